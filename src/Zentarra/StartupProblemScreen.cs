/*
 * Lays out the one screen shown when startup failed: sky, fox, a card with the caller's message
 * and a Close button that asks the app to quit. It needs no game services, since
 * ShowStartupProblem begins the launch with none, but reads app.Skin, which must be set first.
 */
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Ui;

namespace Zentarra;

/// <summary>What the window shows when the game's services could not start.</summary>
internal static class StartupProblemScreen
{
    public const string Name = "StartupProblem";

    public static void Build(Node root, App app, string message)
    {
        root.AddChild("sky").Stretch().AddComponent<ArtView>(v => v.Paint = (list, r, _) => NightSky.Draw(list, r));
        root.AddChild("fox").PlaceCentered(180, 180, 0, -250)
            .AddComponent<ArtView>(v => v.Paint = (list, r, a) => FoxArt.Draw(list, r, a));
        var card = root.AddPanel("problemCard", app.Skin);
        card.Node.PlaceCentered(460, 300, 0, 40);
        card.Node.AddLabel("problemTitle", "Zentarra cannot start", TextSize.Medium).Node.StretchTop(28, 48, 20, 20);
        // The message can be of any length, so it wraps; the inset of 84 starts it below the
        // title, which ends at 28 + 48 = 76.
        var text = card.Node.AddLabel("problemMessage", message, TextSize.Small, ColorRole.Muted);
        text.Wrap = true;
        text.Node.Stretch(28, 84, 28, 28);
        root.AddButton("Quit", "Close", app.RequestQuit).Node.StretchBottom(120, 72, 80, 80);
    }
}
