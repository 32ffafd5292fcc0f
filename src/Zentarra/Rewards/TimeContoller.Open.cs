using System.Collections;
using Zentarra.Cloud.Notifications;
using Zentarra.Games.Sound;

namespace Zentarra.Rewards;

public sealed partial class TimeContoller
{
    public void LoadHourlyGame() => StartOpening(TimedEntry.Hourly);
    public void LoadBonusGame() => StartOpening(TimedEntry.Bonus);
    public void LoadHugeGame() => StartOpening(TimedEntry.Huge);

    public IEnumerator CheckTimeAgainForHourlySpin() => CheckTimeAgain(_slots[TimedEntry.Hourly]);
    public IEnumerator CheckTimeAgainForBonusSpin() => CheckTimeAgain(_slots[TimedEntry.Bonus]);
    public IEnumerator CheckTimeAgainForHugeSpin() => CheckTimeAgain(_slots[TimedEntry.Huge]);

    /// <summary>Whether a wheel is being opened (its fresh check is under way).</summary>
    public bool IsOpening => _opening is { IsRunning: true };

    // One opening at a time: a second tap while the check runs would open twice.
    private void StartOpening(TimedEntry entry)
    {
        if (IsOpening) return;
        _opening = StartRoutine(CheckTimeAgain(_slots[entry]));
    }

    private IEnumerator CheckTimeAgain(Slot slot)
    {
        dialogSystem.ResetAnimationStates();
        dialogSystem.ShowLoading();
        if (_check == null) yield break;
        var check = _check.StartCheck();
        while (check.IsRunning) yield return null;
        // Only a check that brought a fresh time may open a wheel; its readiness checks have set the button.
        if (!_check.lastCheckSucceeded || !slot.Button.Interactable || slot.Entry.Screen == null) yield break;
        ScheduleReminder(slot.Entry.Reminder);
        App.LoadScreen(slot.Entry.Screen);
    }

    /// <summary>Schedules a reminder unless the player has switched reminders off.</summary>
    private void ScheduleReminder(Reminder reminder)
    {
        if (!SoundPreferences.Read(App.Preferences, SoundPreferences.Notification)) return;
        LocalNotController.SendNotification(App, reminder);
    }
}
