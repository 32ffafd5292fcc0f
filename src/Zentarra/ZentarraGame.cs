using System.Reflection;
using Zentarra.Account;
using Zentarra.Engine;

namespace Zentarra;

/// <summary>Composes the game on an engine app: services, look, screens, first screen.</summary>
public static class ZentarraGame
{
    /// <summary>The consent gate every launch starts at.</summary>
    public const string FirstScreen = "Start";

    private static readonly Lazy<IReadOnlyList<IScreen>> AllScreens = new(DiscoverScreens);

    public static IReadOnlyList<IScreen> Screens => AllScreens.Value;

    public static void Configure(App app, GameServices services, string? firstScreen = FirstScreen)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(services);
        SharedState.ResetAll();
        User.instance = null;
        GameServices.Current = services;
        ApplyLook(app.Theme);
        if (services.OnFrame is { } work) ServicePump.Install(app, work);
        foreach (var screen in Screens)
            app.Screens.Register(screen.Name, screen.Build);
        if (firstScreen != null && app.Screens.Contains(firstScreen))
            app.LoadScreen(firstScreen);
    }

    // The engine's widget defaults take the game's night-sky palette.
    private static void ApplyLook(Engine.Ui.Theme theme)
    {
        theme.BackgroundTop = Ui.Theme.SkyTop;
        theme.BackgroundBottom = Ui.Theme.SkyBottom;
        theme.Surface = Ui.Theme.Card;
        theme.SurfaceRaised = Ui.Theme.CardRaised;
        theme.Shadow = Ui.Theme.CardShadow;
        theme.Scrim = Ui.Theme.Scrim;
        theme.Primary = Ui.Theme.Gold;
        theme.OnPrimary = Ui.Theme.OnGold;
        theme.Text = Ui.Theme.Text;
        theme.TextMuted = Ui.Theme.TextDim;
        theme.Danger = Ui.Theme.Negative;
        theme.Success = Ui.Theme.Positive;
        theme.Disabled = Ui.Theme.Disabled;
        theme.Focus = Ui.Theme.Gold;
        theme.FontSmall = Ui.Theme.FontSmall;
        theme.FontMedium = Ui.Theme.FontMedium;
        theme.FontLarge = Ui.Theme.FontLarge;
    }

    private static IReadOnlyList<IScreen> DiscoverScreens()
    {
        var screens = new List<IScreen>();
        foreach (var type in typeof(ZentarraGame).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(IScreen).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) == null) continue;
            screens.Add((IScreen)Activator.CreateInstance(type)!);
        }
        var duplicate = screens.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
            throw new InvalidOperationException($"Two screens are named '{duplicate.Key}'.");
        return screens;
    }
}
