using System.Diagnostics;
using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Games.Dialogs;
using Zentarra.Local.Device;
using Zentarra.Platform.Config;
using Zentarra.Platform.Device;
using Zentarra.Rewards;
using Zentarra.Tests.Support;

namespace Zentarra.Tests.Time;

/// <summary>
/// The game on a screen that holds the trusted-time service and a dialog layer, with the settings
/// listener running and a device whose browser and quit are recorded instead of really happening.
/// </summary>
public sealed class TimeCheckGame : IDisposable
{
    public const string HostScreen = "TimeCheckHost";
    public const string OtherScreen = "TimeCheckOther";

    public TimeCheckGame(string timeEndpointUrl, string version = "1.0.0", bool isAdmin = false, TimeZoneInfo? zone = null)
    {
        Game = new GameHarness(new GameHarnessOptions
        {
            Config = new AppConfig { TimeEndpointUrl = timeEndpointUrl, Version = version, IsAdmin = isAdmin },
        }).Launch();
        var services = Game.Services.Game;
        Device = new DesktopDeviceServices(services.Config, Game.DataDir, new DesktopDeviceOptions
        {
            StartProcess = info => { Opened.Add(string.Join(" ", info.ArgumentList)); return true; },
            Quit = () => QuitCount++,
            Probe = () => Reachability,
        });
        ServiceSwap.With(services, http: new TrackedHttpClient(services.Http, Game.App.PendingWork), zone: zone, device: Device);
        App.Screens.Register(HostScreen, (root, _) =>
        {
            CheckTimeController.Ensure(root);
            DialogSystem.AddTo(root);
        });
        App.Screens.Register(OtherScreen, (root, _) => DialogSystem.AddTo(root));
        App.LoadScreen(HostScreen);
        Game.Host.Step();
        // Started on the main thread, as the sign-in path does, so snapshots arrive there too.
        App.Post(() => SettingController.ListenChanges(App.Log));
        if (!StepUntilReal(() => SettingController.IsLoaded))
            throw new Xunit.Sdk.XunitException("No settings arrived. Log:\n" + string.Join("\n", Game.Host.Log.Lines.Select(l => l.ToString())));
    }

    public GameHarness Game { get; }
    public App App => Game.App;
    public DesktopDeviceServices Device { get; }
    public List<string> Opened { get; } = new();
    public int QuitCount { get; private set; }
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public CheckTimeController Controller => CheckTimeController.instance ?? throw new InvalidOperationException("No trusted-time service.");
    public DialogSystem Dialogs => App.FindComponent<DialogSystem>() ?? throw new InvalidOperationException("No dialog layer.");

    /// <summary>Writes settings keys and waits until the game's settings map shows them.</summary>
    public void SetSettings(IReadOnlyDictionary<string, object?> fields)
    {
        var path = "settings/" + Game.Services.Game.Config.SettingsDocumentId;
        Game.Services.Store.UpdateAsync(path, fields).GetAwaiter().GetResult();
        if (!StepUntilReal(() => fields.All(f => SettingController.settings != null
            && SettingController.settings.TryGetValue(f.Key, out var v) && Equals(v, f.Value))))
            throw new Xunit.Sdk.XunitException("The settings change did not arrive.");
    }

    /// <summary>Starts a check on the service and steps until it has finished.</summary>
    public void RunCheck(double virtualSeconds = 10)
    {
        var routine = Controller.StartCheck();
        if (!Game.Host.RunUntil(() => !routine.IsRunning, TimeSpan.FromSeconds(virtualSeconds)))
            throw new Xunit.Sdk.XunitException("The trusted-time check did not finish. Log:\n"
                + string.Join("\n", Game.Host.Log.Lines.Select(l => l.ToString())));
        Settle();
    }

    /// <summary>
    /// Steps frames until the condition holds, bounded in real time: snapshots of the settings
    /// listener come from the store's own thread, which the virtual clock does not wait for.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, double realSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            Game.Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>A few frames for dialog animations to end.</summary>
    public void Settle() => Game.Host.Advance(TimeSpan.FromSeconds(1));

    public bool FailShown(string text) => Game.Host.IsVisible("failMessage") && Dialogs.failMessage.Text == text;

    public void Dispose() => Game.Dispose();
}
