using System.Collections;
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;

namespace Zentarra.Rewards;

/// <summary>
/// The main screen's four timed entries (hourly, bonus and huge wheel, daily gift): whether each is
/// available at the trusted time, a live countdown on those that are not, and the way into a wheel
/// only after a fresh check has confirmed it. Entries stay disabled until a check has succeeded.
/// </summary>
public sealed partial class TimeContoller : Component
{
    /// <summary>What the entries show before the first trusted time has arrived.</summary>
    public const string NoTimeYetText = "--:--:--";
    public const string InvalidTimeText = "Invalid Time";
    /// <summary>The longest pause between checks of a countdown that keeps finding its entry at zero.</summary>
    public const double MaxZeroRecheckSeconds = 60;

    public DialogSystem dialogSystem = null!;
    public Button claimButton = null!;
    public Label giftCountDownText = null!;
    public Node timeIconGift = null!;
    public Button hourlySpinButton = null!;
    public Label hourlySpinCountDownText = null!;
    public Node timeIconHourly = null!;
    public Button bonusSpinButton = null!;
    public Label bonusSpinCountDownText = null!;
    public Node timeIconBonus = null!;
    public Button hugeSpinButton = null!;
    public Label hugeSpinCountDownText = null!;
    public Node timeIconHuge = null!;
    public const string dateFormat = TimeText.Pattern;
    public AudioManager? audioManager;
    public IActivities? activities;

    private readonly Dictionary<TimedEntry, Slot> _slots = new();
    private readonly List<(TimedEntry Entry, Action Check)> _readyListeners = new();
    private CheckTimeController? _check;
    private Routine? _opening;

    private sealed class Slot(TimedEntry entry, Button button, Label text, Node icon)
    {
        public TimedEntry Entry { get; } = entry;
        public Button Button { get; } = button;
        public Label Text { get; } = text;
        public Node Icon { get; } = icon;
        public Routine? Countdown;
        public DateTime CountingTo;
        public int ZeroChecks;
    }

    private static string AppKey => GameServices.Current.Device.AppKey;

    protected override void Awake()
    {
        audioManager ??= GetComponent<AudioManager>();
        activities ??= GetComponent<IActivities>();
        _slots[TimedEntry.Hourly] = new Slot(TimedEntry.Hourly, hourlySpinButton, hourlySpinCountDownText, timeIconHourly);
        _slots[TimedEntry.Bonus] = new Slot(TimedEntry.Bonus, bonusSpinButton, bonusSpinCountDownText, timeIconBonus);
        _slots[TimedEntry.Daily] = new Slot(TimedEntry.Daily, claimButton, giftCountDownText, timeIconGift);
        _slots[TimedEntry.Huge] = new Slot(TimedEntry.Huge, hugeSpinButton, hugeSpinCountDownText, timeIconHuge);
        foreach (var slot in _slots.Values)
        {
            slot.Button.Interactable = false;
            slot.Text.Text = NoTimeYetText;
            slot.Icon.SetActive(true);
        }
    }

    protected override void Start()
    {
        _check = CheckTimeController.instance;
        if (_check == null)
        {
            App.Log.Error($"{nameof(TimeContoller)}: there is no trusted-time service; the timed entries stay closed.");
            return;
        }
        _readyListeners.Add((TimedEntry.Hourly, IsHourlySpinReadyForPlayer));
        _readyListeners.Add((TimedEntry.Bonus, IsBonusSpinReadyForPlayer));
        _readyListeners.Add((TimedEntry.Daily, IsDailyRewardReadyForPlayer));
        _readyListeners.Add((TimedEntry.Huge, IsHugeSpinReadyForPlayer));
        foreach (var (_, check) in _readyListeners) _check.onTimeReady.AddListener(check);
        _check.onTimeFail += HandleOnTimeFail;
        // A trusted time from earlier in this run already opens the panel; the check below refreshes it.
        if (_check.hasTime) foreach (var (_, check) in _readyListeners) check();
        _check.StartCheck();
    }

    protected override void OnDestroy()
    {
        if (_check == null) return;
        foreach (var (_, check) in _readyListeners) _check.onTimeReady.RemoveListener(check);
        _check.onTimeFail -= HandleOnTimeFail;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) return;
        // The check that follows the return re-runs the readiness checks and their countdowns.
        dialogSystem.ResetAnimationStates();
        foreach (var slot in _slots.Values) StopCountdown(slot);
        StopRoutine(_opening);
        _opening = null;
    }

    public void IsHourlySpinReadyForPlayer() => Evaluate(_slots[TimedEntry.Hourly]);
    public void IsBonusSpinReadyForPlayer() => EvaluateBonus(_slots[TimedEntry.Bonus]);
    public void IsDailyRewardReadyForPlayer() => Evaluate(_slots[TimedEntry.Daily]);
    public void IsHugeSpinReadyForPlayer() => Evaluate(_slots[TimedEntry.Huge]);

    /// <summary>Shows the failure text of a check whose answer carried no readable date.</summary>
    public async void HandleOnTimeFail(string msj)
    {
        await App.Delay(0.003);
        if (IsDestroyed) return;
        dialogSystem.ResetAnimationStates();
        dialogSystem.ShowFail(msj);
    }

    private void Evaluate(Slot slot)
    {
        if (_check?.Now is not { } now || User.instance is not { } user) return;
        var stored = slot.Entry.StoredTime(user, AppKey);
        var readiness = EntryReadiness.Of(stored, slot.Entry.Period, now);
        switch (readiness.Kind)
        {
            case ReadinessKind.Available:
                if (stored == null && slot.Entry != TimedEntry.Daily)
                    App.Log.Info(slot.Entry == TimedEntry.Huge
                        ? "Last Huge Spin Play Time by game is not found first play player can play..."
                        : "Last Spin Play Time by game is not found first play player can play...");
                ShowAvailable(slot);
                break;
            case ReadinessKind.Unreadable:
                if (slot.Entry == TimedEntry.Daily) App.Log.Info(stored + " is invalid time");
                ShowTimeError(slot);
                break;
            default:
                ShowWaiting(slot, readiness.Due);
                break;
        }
    }

    // The bonus entry is open while spins remain in its window; a window begins when the last one ended
    // or when no play time is stored at all (otherwise the wheel would never record one).
    private void EvaluateBonus(Slot slot)
    {
        if (_check?.Now is not { } now || User.instance is not { } user) return;
        try
        {
            var stored = slot.Entry.StoredTime(user, AppKey);
            if (stored == null) App.Log.Info("BonusPlayTimeByGame Key not found " + AppKey);
            var readiness = EntryReadiness.Of(stored, slot.Entry.Period, now);
            if (readiness.Kind == ReadinessKind.Unreadable)
            {
                ShowTimeError(slot);
                return;
            }
            var counts = user.BonusAdLengthByGame;
            if (readiness.Kind == ReadinessKind.Available)
            {
                if (!counts.TryGetValue(AppKey, out var left) || left != BonusWindow.Spins)
                    StartBonusWindow(user);
                ShowAvailable(slot);
                return;
            }
            if (!counts.TryGetValue(AppKey, out var count))
            {
                App.Log.Info("Update User for bonus ad length...");
                StartBonusWindow(user);
                ShowAvailable(slot);
            }
            else if (count > 0)
            {
                ShowAvailable(slot);
            }
            else
            {
                ShowWaiting(slot, readiness.Due);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            App.Log.Warn($"{nameof(TimeContoller)}: the bonus entry could not be evaluated: {e.Message}");
        }
    }

    private void StartBonusWindow(User user)
    {
        user.BonusAdLengthByGame[AppKey] = BonusWindow.Spins;
        if (FirebaseController.instance is { } gateway) StartRoutine(gateway.UpdateBonusAdLength(user));
    }

    private void ShowAvailable(Slot slot)
    {
        StopCountdown(slot);
        slot.ZeroChecks = 0;
        slot.Text.Text = slot.Entry.AvailableText;
        slot.Icon.SetActive(false);
        slot.Button.Interactable = true;
    }

    private void ShowTimeError(Slot slot)
    {
        StopCountdown(slot);
        slot.Icon.SetActive(true);
        slot.Button.Interactable = false;
        slot.Text.Text = TimedEntry.TimeErrorText;
    }

    private void ShowWaiting(Slot slot, DateTime due)
    {
        slot.Icon.SetActive(true);
        slot.Button.Interactable = false;
        if (due != slot.CountingTo) slot.ZeroChecks = 0;
        slot.CountingTo = due;
        // One countdown per entry: a fresh evaluation replaces the running one.
        StopCountdown(slot);
        slot.Countdown = StartRoutine(CountDown(slot, due));
    }

    private void StopCountdown(Slot slot)
    {
        StopRoutine(slot.Countdown);
        slot.Countdown = null;
    }

    // What is left is worked out from the trusted time and the app clock at every tick, so long
    // frames or a jump of the clock never leave it behind.
    private IEnumerator CountDown(Slot slot, DateTime due)
    {
        while (true)
        {
            if (_check?.Now is not { } now) yield break;
            var left = due - now;
            var wholeSeconds = EntryReadiness.WholeSecondsLeft(left);
            if (wholeSeconds > 0)
            {
                slot.Text.Text = EntryReadiness.Format(left);
                // Wake when the shown second changes.
                yield return Wait.Seconds(Math.Max(left.TotalSeconds - (wholeSeconds - 1), 0.001));
                continue;
            }
            slot.Text.Text = EntryReadiness.Format(TimeSpan.Zero);
            // The trusted time is in whole seconds: it passes the boundary one second after it.
            var passed = due.AddSeconds(1) - now;
            if (passed > TimeSpan.Zero) yield return Wait.Seconds(passed.TotalSeconds);
            // A check that still finds the entry waiting (a lagging time source) is repeated after
            // a growing pause rather than at once.
            if (slot.ZeroChecks > 0)
                yield return Wait.Seconds(Math.Min(MaxZeroRecheckSeconds, Math.Pow(2, slot.ZeroChecks - 1)));
            slot.ZeroChecks++;
            var check = _check.StartCheck();
            while (check.IsRunning) yield return null;
            // On success the readiness checks have run and replaced this countdown. On failure the
            // check's dialog offers the retry, whose success re-runs them.
            yield break;
        }
    }
}
