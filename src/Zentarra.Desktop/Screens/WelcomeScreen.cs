/*
 * Sets up the app's opening screen: Configure applies the skin, registers Build under Name and
 * loads that name, and Build fills the root node it is given with two painted views and a label.
 */
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Ui;

namespace Zentarra.Desktop.Screens;

/// <summary>The window's first screen until the game's own start-up screen is wired in: the sky, the fox and the name.</summary>
public static class WelcomeScreen
{
    public const string Name = "welcome";

    public static void Configure(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.Skin = GameSkin.Create();
        app.Screens.Register(Name, Build);
        // Looks the screen up by the name just registered, so registration has to come first.
        app.LoadScreen(Name);
    }

    public static void Build(Node root, App app)
    {
        root.AddChild("sky").Stretch().AddComponent<ArtView>(v => v.Paint = (list, r, _) => NightSky.Draw(list, r));
        root.AddChild("fox").PlaceCentered(240, 240, 0, -90)
            .AddComponent<ArtView>(v => v.Paint = (list, r, a) => FoxArt.Draw(list, r, a));
        // The vertical offset of 90 mirrors the fox's -90, keeping the pair balanced about the
        // centre; change both together.
        root.AddChild("title").PlaceCentered(480, 70, 0, 90)
            .AddComponent<Label>(l =>
            {
                l.Text = "Zentarra";
                l.FontSize = Theme.FontLarge;
                l.Color = Theme.Gold;
            });
    }
}
