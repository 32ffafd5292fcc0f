using System.Collections;
using System.Globalization;
using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Platform.Device;
using Zentarra.Platform.Http;

namespace Zentarra.Rewards;

/// <summary>
/// The trusted time: the time endpoint's <c>Date</c> header in the device's zone, which the player
/// cannot change. On the way it refuses service during maintenance or when a newer version is
/// required. One instance for the whole run, on a kept node; a second one destroys itself.
/// </summary>
public sealed class CheckTimeController : Component
{
    public const string MaintenanceText = "Maintenance work is in progress";
    public const string UpdateText = "Please Update Your App!";
    public const string NetworkFailText = "Network Connection Fail! Retry";
    /// <summary>Seconds of app time a time request may take.</summary>
    public const double RequestTimeoutSeconds = 30;
    /// <summary>Seconds of app time a check waits for the first settings snapshot before going on without it.</summary>
    public const double SettingsWaitSeconds = 5;

    /// <summary>The dialog layer for loading, failure and retry; looked up on the current screen when empty or gone.</summary>
    public DialogSystem? dialogSystem;

    /// <summary>The single live instance.</summary>
    public static CheckTimeController? instance => LaunchState.Current.App?.Single<CheckTimeController>();

    /// <summary>Raised after a successful check, once <see cref="time"/> holds the new value.</summary>
    public readonly UiEvent0 onTimeReady = new();

    /// <summary>Raised with the failure text when a response arrives but its date cannot be read.</summary>
    public Action<string>? onTimeFail;

    public bool isPaused;

    /// <summary>Outcome of the last check or network probe.</summary>
    public static bool connectionIsActive
    {
        get => LaunchState.Current.ConnectionIsActive;
        set => LaunchState.Current.ConnectionIsActive = value;
    }

    /// <summary>An operators' build: the version check is skipped (maintenance still applies).</summary>
    public bool isAdmin;

    private DateTime _time;
    private double _checkedAt;
    private Routine? _running;

    /// <summary>Whether the last check that ended brought a new trusted time; false until the first one does.</summary>
    public bool lastCheckSucceeded { get; private set; }

    /// <summary>Whether a check has brought a trusted time in this run.</summary>
    public bool hasTime { get; private set; }

    /// <summary>The last trusted time (whole seconds, no zone mark); the zero date until the first success.</summary>
    public DateTime time => _time;

    /// <summary>Puts the app-wide instance on <paramref name="screenRoot"/> unless one already lives.</summary>
    public static CheckTimeController Ensure(Node screenRoot)
    {
        ArgumentNullException.ThrowIfNull(screenRoot);
        if (instance is { IsDestroyed: false } live) return live;
        return screenRoot.AddChild(nameof(CheckTimeController)).AddComponent<CheckTimeController>();
    }

    /// <summary>Asks the platform whether any network is reachable and keeps the answer in <see cref="connectionIsActive"/>.</summary>
    public static bool CheckNetworkStatus()
    {
        connectionIsActive = GameServices.Current.Device.Reachability != NetworkReachability.NotReachable;
        return connectionIsActive;
    }

    protected override void Awake()
    {
        if (!KeepSingleInstance()) return;
        if (GameServices.IsSet && GameServices.Current.Config.IsAdmin) isAdmin = true;
    }

    /// <summary>
    /// The trusted time now: the last checked time plus the app time that has passed since, which the
    /// player cannot change either. Null before the first successful check.
    /// </summary>
    public DateTime? Now
    {
        get
        {
            if (!hasTime) return null;
            var elapsed = Math.Max(0, App.Clock.Time - _checkedAt);
            return _time.AddSeconds(elapsed);
        }
    }

    /// <summary>Whether a check started by <see cref="StartCheck"/> is under way.</summary>
    public bool IsChecking => _running is { IsRunning: true };

    /// <summary>
    /// Starts a check on this app-wide object, so it outlives the caller's screen. While one is in
    /// flight, callers share it instead of sending a second request.
    /// </summary>
    public Routine StartCheck()
    {
        if (_running is { IsRunning: true } running) return running;
        _running = StartRoutine(CheckTime());
        return _running;
    }

    /// <summary>
    /// One check: maintenance, then version, then the time request. Raises <see cref="onTimeReady"/>
    /// or <see cref="onTimeFail"/>; callers may wait for it and then read <see cref="connectionIsActive"/>.
    /// </summary>
    public IEnumerator CheckTime()
    {
        lastCheckSucceeded = false;
        var dialogs = Dialogs();
        if (dialogs != null)
        {
            dialogs.ResetAnimationStates();
            // A maintenance notice took the button away; any later dialog needs it back.
            dialogs.failButton.Node.SetActive(true);
        }

        if (!SettingController.IsLoaded)
        {
            dialogs?.ShowLoading();
            var waitedFrom = App.Clock.Time;
            while (!SettingController.IsLoaded && App.Clock.Time - waitedFrom < SettingsWaitSeconds) yield return null;
            if (!SettingController.IsLoaded) App.Log.Warn($"{nameof(CheckTimeController)}: no settings yet; checking the time without maintenance and version rules.");
        }

        if (ReadSetting(() => SettingController.IsActive, true) == false)
        {
            connectionIsActive = false;
            if (dialogs != null)
            {
                dialogs.ResetAnimationStates();
                dialogs.failButton.OnClick.RemoveAllListeners();
                dialogs.ShowFail(MaintenanceText);
                // No way on while the service is closed: not even closing the notice.
                dialogs.failButton.Node.SetActive(false);
            }
            yield break;
        }

        var ownVersion = GameServices.Current.Device.AppVersion;
        if (!isAdmin && ReadSetting(() => SettingController.VersionControl, false) == true
            && ReadSetting<string?>(() => SettingController.VersionNumber, null) is { } required
            && !string.Equals(required, ownVersion, StringComparison.Ordinal))
        {
            connectionIsActive = false;
            if (dialogs != null)
            {
                dialogs.ResetAnimationStates();
                dialogs.failButton.OnClick.RemoveAllListeners();
                dialogs.failButton.OnClick.AddListener(() =>
                {
                    Dialogs()?.ResetAnimationStates();
                    GameServices.Current.Device.OpenUrl(GameServices.Current.Config.StorePageUrl);
                    GameServices.Current.Device.Quit();
                });
                dialogs.ShowFail(UpdateText);
            }
            yield break;
        }

        dialogs?.ShowLoading();
        var request = AppClockHttp.GetAsync(App, GameServices.Current.Http, GameServices.Current.Config.TimeEndpointUrl, RequestTimeoutSeconds);
        while (!request.IsCompleted) yield return null;
        var response = request.IsCompletedSuccessfully
            ? request.Result
            : new HttpResponse { Outcome = HttpOutcome.ConnectionError, Error = request.Exception?.GetBaseException().Message };

        if (!response.IsSuccess)
        {
            connectionIsActive = false;
            App.Log.Info(NetworkFailText);
            dialogs = Dialogs();
            if (dialogs != null)
            {
                dialogs.ResetAnimationStates();
                dialogs.failButton.OnClick.RemoveAllListeners();
                dialogs.failButton.OnClick.AddListener(() =>
                {
                    Dialogs()?.ResetAnimationStates();
                    StartCheck();
                });
                dialogs.ShowFail(NetworkFailText);
            }
            yield break;
        }

        var header = response.GetHeader("Date");
        if (HttpDate.TryParse(header, out var utc))
        {
            _time = HttpDate.ToLocalWholeSeconds(utc, GameServices.Current.LocalZone);
            _checkedAt = App.Clock.Time;
            hasTime = true;
            lastCheckSucceeded = true;
            onTimeReady.Invoke();
            connectionIsActive = true;
            Dialogs()?.ResetAnimationStates();
            App.Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} CheckTime Result : {1}",
                nameof(CheckTimeController), TimeText.Format(_time)));
        }
        else
        {
            onTimeFail?.Invoke("Invalid string time: " + header + "\n" + " Please report it to support team");
            connectionIsActive = true;
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        App.Log.Info($"{nameof(CheckTimeController)} focus: {hasFocus}");
        if (!hasFocus)
        {
            isPaused = true;
        }
        else if (isPaused)
        {
            isPaused = false;
            StartCheck();
        }
    }

    // The instance outlives screens, so the dialog layer it holds may belong to a closed one.
    private DialogSystem? Dialogs()
    {
        if (dialogSystem == null || dialogSystem.IsDestroyed || dialogSystem.Node.App == null)
            dialogSystem = App.FindComponent<DialogSystem>();
        return dialogSystem;
    }

    // A setting that cannot be read leaves its rule out rather than stopping every check.
    private T ReadSetting<T>(Func<T> read, T whenUnreadable)
    {
        try
        {
            return read();
        }
        catch (SettingControllerException e)
        {
            if (SettingController.IsLoaded) App.Log.Warn($"{nameof(CheckTimeController)}: {e.Message}");
            return whenUnreadable;
        }
    }
}
