using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Cloud.CashOut;
using Zentarra.Cloud.Ledger;
using Zentarra.Cloud.Notifications;
using Zentarra.Cloud.OtherGames;
using Zentarra.Games.Bets;
using Zentarra.Games.WheelScreens;
using Zentarra.Rewards.Achievements;
using Zentarra.Engine;

namespace Zentarra;

/// <summary>Composes the game on an engine app: services, look, screens, first screen.</summary>
public static class ZentarraGame
{
    /// <summary>The consent gate every launch starts at.</summary>
    public const string FirstScreen = "Start";

    private static readonly Lazy<IReadOnlyList<IScreen>> AllScreens = new(ScreenTable);

    public static IReadOnlyList<IScreen> Screens => AllScreens.Value;

    public static void Configure(App app, GameServices services, string? firstScreen = FirstScreen)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(services);
        LaunchState.Begin(app, services);
        app.Skin = Ui.GameSkin.Create();
        if (services.OnFrame is { } work) ServicePump.Install(app, work);
        foreach (var screen in Screens)
            app.Screens.Register(screen.Name, screen.Build);
        if (firstScreen != null && app.Screens.Contains(firstScreen))
            app.LoadScreen(firstScreen);
    }

    /// <summary>
    /// When the services cannot start (a damaged or locked database, a data folder that cannot be
    /// made), the window still opens and says what is wrong, naming the file.
    /// </summary>
    public static void ShowStartupProblem(App app, string message)
    {
        ArgumentNullException.ThrowIfNull(app);
        LaunchState.Begin(app, services: null);
        app.Skin = Ui.GameSkin.Create();
        app.Screens.Register(StartupProblemScreen.Name, (root, a) => StartupProblemScreen.Build(root, a, message));
        app.LoadScreen(StartupProblemScreen.Name);
    }

    // Written out rather than found by reflection, which would load every type of the game at
    // start-up; a test checks that it names every screen class.
    private static IReadOnlyList<IScreen> ScreenTable()
    {
        IScreen[] screens =
        [
            new ConsentScreen(), new LoginScreen(), new SettingsScreen(), new MainScreen(),
            new HourlySpinScreen(), new HugeSpinScreen(), new BonusSpinScreen(),
            new HeadsOrTailsScreen(), new RedOrBlackScreen(), new DiceScreen(),
            new AchievementsScreen(), new CashOutScreen(), new NotificationsScreen(),
            new PointsHistoryScreen(), new GameListScreen(),
        ];
        var duplicate = screens.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
            throw new InvalidOperationException($"Two screens are named '{duplicate.Key}'.");
        return screens;
    }
}
