using Zentarra.Desktop.Composition;
using Zentarra.Engine;
using Zentarra.Engine.Animation;
using Zentarra.Engine.Hosting;
using Zentarra.Platform.Config;

namespace Zentarra.Server.Tests.Game;

/// <summary>
/// The whole game on the headless host with a virtual clock, composed as the desktop composes it,
/// pointed at a shared server. Tests tap, step and look; waits are bounded in real time, since the
/// server answers on real sockets.
/// </summary>
public sealed class ServerGame : IDisposable
{
    public const string Password = "burrow-42";

    private readonly EmbeddedGame _game;

    public ServerGame(Uri serverUrl, DateTimeOffset start)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "zentarra-srvgame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        _game = new EmbeddedGame(app => new EmbeddedServicesOptions
        {
            DataDir = DataDir,
            Config = new AppConfig { ServerUrl = serverUrl.AbsoluteUri, DataDir = DataDir },
            Clock = app.Clock,
            Clipboard = Host!.Clipboard,
            Log = app.Log,
            PendingWork = app.PendingWork,
            DesktopNotifications = false,
            SeedDefaults = false,
            LocalZone = TimeZoneInfo.Utc,
            Opened = app.Services.Opened,
        });
        Host = new HeadlessHost(_game.Configure, new HeadlessOptions
        {
            StartTime = start,
            PreferencesFile = Path.Combine(DataDir, "preferences.json"),
        });
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public App App => Host.App;
    public ServerServices Services => _game.Server ?? throw new InvalidOperationException("The game is not on a server: " + _game.StartProblem);

    public ServerGame Launch()
    {
        Host.Launch();
        Host.Step();
        return this;
    }

    /// <summary>Steps frames until the condition holds, at most <paramref name="realSeconds"/> of real time.</summary>
    public void WaitReal(Func<bool> condition, string what, double realSeconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new Xunit.Sdk.XunitException($"Timed out after {realSeconds} real seconds waiting for {what}. Visible: "
                    + string.Join(" | ", Host.Visible().Select(v => v.ToString()))
                    + "\nDialogs: " + DialogStates()
                    + "\nLast log lines:\n" + string.Join("\n", Host.Log.Lines.TakeLast(40).Select(l => l.Level + " " + l.Text)));
            Host.Step();
            Thread.Sleep(1);
        }
    }

    // The dialogs' animator states and the time check's, which say more than what is visible.
    private string DialogStates()
    {
        var d = App.FindComponent<Zentarra.Games.Dialogs.DialogSystem>();
        static string Of(Animator? a) => a == null ? "-" : a.CurrentState + (a.IsInTransition ? " (moving)" : "");
        var check = Zentarra.Rewards.CheckTimeController.instance;
        return d == null ? "none" : $"loading {Of(d.loadingAnimator)}, fail {Of(d.failAnimator)} \"{d.failMessage.Text}\", claim {Of(d.claimAnimator)}"
            + $"; time check: {(check == null ? "none" : $"checking {check.IsChecking}, succeeded {check.lastCheckSucceeded}")}";
    }

    public string Text(string id) => Host.Get<Engine.Ui.Label>(id).Text;

    public bool Enabled(string id) => Host.Get<Engine.Ui.Button>(id).Interactable;

    public bool FailShown(string text) => Host.IsVisible("failMessage") && Text("failMessage") == text;

    /// <summary>The failure dialog is up with <paramref name="text"/>: shown, not fading out after a tap.</summary>
    public bool FailUp(string text) =>
        App.FindComponent<Zentarra.Games.Dialogs.DialogSystem>()?.failAnimator is { CurrentState: "Shown" } && FailShown(text);

    /// <summary>Accepts the consent, registers <paramref name="email"/> through the forms and waits for the main screen.</summary>
    public void Register(string email)
    {
        WaitReal(() => App.CurrentScreen == "Login" || Host.IsVisible("AcceptPolicy"), "the consent panel or the login screen");
        if (App.CurrentScreen != "Login") Host.Tap("AcceptPolicy");
        WaitReal(FormsReady, "the forms");
        Host.Tap("OpenregisterPanel");
        WaitReal(() => Host.IsVisible("registerEmail"), "the registration form");
        Host.Type("registerEmail", email);
        Host.Type("registerPassword", Password);
        Host.Tap("privacyPolicy");
        Host.Tap("Register");
        WaitReal(() => App.CurrentScreen == "MainScene", "the main screen");
    }

    /// <summary>Accepts the consent when asked, signs in through the login form and waits for the main screen.</summary>
    public void SignIn(string email)
    {
        WaitReal(() => App.CurrentScreen == "Login" || Host.IsVisible("AcceptPolicy"), "the consent panel or the login screen");
        if (App.CurrentScreen != "Login") Host.Tap("AcceptPolicy");
        WaitReal(FormsReady, "the forms");
        Host.Type("loginEmail", email);
        Host.Type("loginPassword", Password);
        Host.Tap("Login");
        WaitReal(() => App.CurrentScreen == "MainScene", "the main screen");
    }

    // The start's check of the accounts service is over and its loading overlay gone.
    private bool FormsReady() => App.CurrentScreen == "Login"
        && App.FindComponent<Zentarra.Account.LoginUIController>() is { authRepository.auth: not null } && LoadingDown;

    /// <summary>No loading overlay covers the screen.</summary>
    public bool LoadingDown =>
        App.FindComponent<Zentarra.Games.Dialogs.DialogSystem>()?.loadingAnimator is { CurrentState: "Hidden", IsInTransition: false };

    /// <summary>No failure dialog covers the screen, not even while it fades out.</summary>
    public bool FailDown =>
        App.FindComponent<Zentarra.Games.Dialogs.DialogSystem>()?.failAnimator is { CurrentState: "Hidden", IsInTransition: false };

    public void Dispose()
    {
        try
        {
            Host.Dispose();
            _game.Dispose();
        }
        finally
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
