using System.Collections;
using System.Globalization;
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Cloud.Ledger;
using Zentarra.Engine;
using Zentarra.Games.Sound;
using Zentarra.Platform.Database;

namespace Zentarra.Rewards;

public sealed partial class TimeContoller
{
    public const int DailyMinPoints = DailyReward.MinPoints;
    /// <summary>Exclusive: the daily amount is at most 499.</summary>
    public const int DailyMaxPoints = DailyReward.MaxPoints;
    public const string DailyNotDueText = "Your daily reward has already been claimed.";

    private Routine? _dailyClaim;

    /// <summary>Whether a daily claim is under way, from the tap until its dialog is up.</summary>
    public bool IsClaimingDaily => _dailyClaim is { IsRunning: true };

    /// <summary>Bound to the daily gift button.</summary>
    public void GiveDailyClaim()
    {
        if (IsClaimingDaily) return;
        claimButton.Interactable = false;
        _dailyClaim = StartRoutine(DailyClaim());
    }

    // The claim stamps a time just checked, and only while the reward is still due; the points and
    // the claim time are one commit, and the player's record changes only once it has succeeded.
    private IEnumerator DailyClaim()
    {
        var slot = _slots[TimedEntry.Daily];
        dialogSystem.ResetAnimationStates();
        dialogSystem.ShowLoading();
        if (_check == null) yield break;
        var check = _check.StartCheck();
        while (check.IsRunning) yield return null;
        if (!_check.lastCheckSucceeded || _check.Now is not { } now) yield break;
        // The check's readiness pass has set the gift button: disabled means not due (or no record).
        if (!claimButton.Interactable || User.instance is not { } user) yield break;
        claimButton.Interactable = false;

        var amount = App.Random.Range(DailyMinPoints, DailyMaxPoints);
        App.Log.Info("Points: " + amount.ToString(CultureInfo.InvariantCulture));
        var claimTime = TimeText.Format(now);
        var appKey = AppKey;
        var field = TimedEntry.Daily.FieldName;
        var gateway = FirebaseController.instance;
        if (gateway == null)
        {
            App.Log.Error("Daily claim: there is no gateway; nothing paid.");
            yield break;
        }
        string? storedElsewhere = null;
        var move = new PointsMove(amount, PointsSource.Daily)
        {
            Reference = claimTime,
            Guard = doc =>
            {
                storedElsewhere = StoredEntry(doc, field, appKey);
                return EntryReadiness.Of(storedElsewhere, TimedEntry.Daily.Period, now).Kind == ReadinessKind.Available
                    ? null
                    : DailyNotDueText;
            },
            Stage = (tx, doc) => tx.Update(doc.Path, new Dictionary<string, object?>
            {
                [field] = WithEntry(doc, field, appKey, claimTime),
            }),
        };
        var task = gateway.MovePointsAsync(move);
        while (!task.IsCompleted) yield return null;
        var result = task.Result;
        if (!result.Succeeded)
        {
            dialogSystem.ResetAnimationStates();
            dialogSystem.ShowFail(result.Message ?? "Update Error");
            // A claim made elsewhere is in the record now; otherwise the reward is still due.
            if (result.Message == DailyNotDueText && storedElsewhere != null && User.instance is { } current)
                TimedEntry.Daily.TimesOf(current)[appKey] = storedElsewhere;
            IsDailyRewardReadyForPlayer();
            yield break;
        }
        TimedEntry.Daily.TimesOf(User.instance ?? user)[appKey] = claimTime;
        ShowDailyClaimDialog(amount);
    }

    private void ShowDailyClaimDialog(int amount)
    {
        var confirmed = false;
        dialogSystem.claimButton.Interactable = true;
        dialogSystem.ResetAnimationStates();
        dialogSystem.AddListennerToClaimButton(() =>
        {
            // The points are in already; the button only confirms, once.
            if (confirmed) return;
            confirmed = true;
            dialogSystem.claimButton.Interactable = false;
            dialogSystem.ResetAnimationStates();
            IsDailyRewardReadyForPlayer();
            audioManager?.PlayAudio(AudioType.claim);
            activities?.LogActivity("Günlük Ödül Alındı: " + amount.ToString(CultureInfo.InvariantCulture), ActivityType.ClaimPoints);
            ScheduleReminder(TimedEntry.Daily.Reminder);
            ClaimAnimationController.Find(App)?.PlayAnimation(amount);
        });
        dialogSystem.claimPointsText.Text = string.Format(CultureInfo.InvariantCulture, "Daliy Reward {0} PTS", amount);
        dialogSystem.ShowClaim(false);
    }

    private static string? StoredEntry(DocumentSnapshot doc, string field, string appKey) =>
        doc[field] is IReadOnlyDictionary<string, object?> map && map.TryGetValue(appKey, out var value) && value != null
            ? value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture)
            : null;

    // The map as stored now, with this app's entry replaced: other apps' entries stay as they are.
    private static Dictionary<string, object?> WithEntry(DocumentSnapshot doc, string field, string appKey, string value)
    {
        var merged = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (doc[field] is IReadOnlyDictionary<string, object?> map)
            foreach (var (key, v) in map) merged[key] = v;
        merged[appKey] = value;
        return merged;
    }
}
