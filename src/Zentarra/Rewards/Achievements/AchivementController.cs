/*
 * Runs the achievements screen from the first read to the paid claim. Awake closes every button,
 * Start begins getRewards, and that fills _rewards and then refreshes the texts and buttons. A tap
 * builds a PointsMove from the local record, with a guard that checks the freshly read document
 * again, and passes it to Claim. Claim locks the buttons through _claiming and leaves the rest to
 * Finish, which awaits the commit, updates the local record on success and refreshes the screen.
 * Texts and buttons are worked out from User.instance, _rewards and _claiming, so a change to any
 * of these needs SetTextFields and CheckRewardStatus to be called again.
 */
using System.Globalization;
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Cloud.Ledger;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;
using Zentarra.Platform.Database;

namespace Zentarra.Rewards.Achievements;

/// <summary>
/// The achievements screen: reads the reward lists, shows each track's next goal and reward, enables
/// the claim buttons whose goal is reached, and pays a claim together with its new claim index in one
/// commit, so a claim can neither be paid twice nor lost.
/// </summary>
public sealed class AchivementController : Component
{
    /// <summary>
    /// Part of the stored path, so the spelling has to match the database.
    /// </summary>
    public const string Collection = "achivements";
    /// <summary>
    /// Paid for each friend who joined since the last claim, while RateReward is paid once per app
    /// key.
    /// </summary>
    public const long PerInviteReward = 5000;
    public const long RateReward = 1000;

    public IActivities? activities;
    public ClaimAnimationController? animationController;
    public AudioManager? audioSource;

    /// <summary>
    /// The screen's Build assigns these when it adds the component. SetTextFields uses the labels
    /// without null checks, so they must be set before the rewards have been read.
    /// </summary>
    public Label hourlyCount = null!, bonusCount = null!, hugeCount = null!, friendsCount = null!, rateCount = null!, perInviteCount = null!;
    public Label hourlyTitle = null!, bonusTitle = null!, hugeTitle = null!, friendsTitle = null!;
    public Label hourlyReward = null!, bonusReward = null!, hugeReward = null!, friendsReward = null!;
    public Button hourlyClaim = null!, bonusClaim = null!, hugeClaim = null!, friendsCaim = null!, rateClaim = null!, perInviteClaim = null!;

    /// <summary>
    /// The lists as delivered, kept even when they are unusable. Claims are paid from the checked
    /// amounts in _rewards, not from these.
    /// </summary>
    public List<object?>? bonusRewardPoints, hourlyRewardPoints, hugeRewardPoints, invitesRewardPoints;
    public List<string> bonusOrders = new(), hourlyOrders = new(), hugeOrders = new(), friendsOrders = new();

    /// <summary>Beyond the goal texts: how far each track is ("37/50", "Completed").</summary>
    public Label? hourlyProgress, bonusProgress, hugeProgress, friendsProgress;

    /// <summary>Says when the rewards could not be read.</summary>
    public Label? statusText;

    public DialogSystem? dialogSystem;

    /// <summary>
    /// True from the start of a claim until its commit has answered. The claim methods return early
    /// on it, and the refresh methods keep buttons off while it is set.
    /// </summary>
    private bool _claiming;
    /// <summary>
    /// The checked amounts per track, one per goal. Null means not read yet or not usable; the
    /// track then shows "Reward: -" and cannot be claimed.
    /// </summary>
    private readonly Dictionary<AchievementTrack, long[]?> _rewards = new();

    /// <summary>Completes when the start-up read has ended (true when every list was read).</summary>
    public Task<bool>? loading { get; private set; }

    /// <summary>
    /// The key of this app's entry in the per-app maps of the player's record.
    /// </summary>
    private static string AppKey => GameServices.Current.Device.AppKey;
    private static FirebaseController? Gateway => FirebaseController.instance;

    protected override void Awake()
    {
        activities ??= GetComponent<IActivities>();
        audioSource ??= GetComponent<AudioManager>();
        SetOrders();
        // Each track gets an entry before anything is read, because later lookups use the indexer,
        // which throws on a missing key.
        foreach (var track in AchievementTrack.All) _rewards[track] = null;
        DisableAll();
    }

    protected override void Start()
    {
        App.Log.Info("AchivementController started.");
        dialogSystem ??= App.FindComponent<DialogSystem>();
        animationController ??= ClaimAnimationController.Find(App);
        // The read is not awaited here; the task is kept so that others can wait for it.
        loading = getRewards();
    }

    public void SetOrders()
    {
        bonusOrders = AchievementTrack.Bonus.Orders();
        hourlyOrders = AchievementTrack.Hourly.Orders();
        hugeOrders = AchievementTrack.Huge.Orders();
        friendsOrders = AchievementTrack.Friends.Orders();
    }

    /// <summary>Reads the four reward lists one after another; a list that is missing or malformed leaves its track closed.</summary>
    public async Task<bool> getRewards()
    {
        // A failed read ends the whole method with false, leaving the later lists unread. An
        // unusable list only closes its own track, and the loop goes on, though the result is
        // false then too.
        var db = GameServices.Current.Db;
        var complete = true;
        foreach (var track in AchievementTrack.All)
        {
            DocumentSnapshot snapshot;
            try
            {
                snapshot = await db.GetAsync(DocumentPath.Combine(Collection, track.Id));
            }
            catch (Exception e)
            {
                // The screen may have been left during the await, so its labels must not be
                // touched any more.
                if (IsDestroyed) return false;
                App.Log.Error($"Reading the {track.Id} rewards failed: {FirebaseController.Innermost(e).Message}");
                if (statusText != null) statusText.Text = "Rewards could not be loaded. Try again later.";
                return false;
            }
            if (IsDestroyed) return false;
            // The field holding the list has the same name as the document, for example "bonus" in
            // achivements/bonus. A missing field or one of another type gives null here.
            var values = snapshot[track.Id] as IReadOnlyList<object?>;
            SetRewardList(track, values?.ToList());
            var amounts = ReadAmounts(track, values);
            if (amounts == null)
            {
                complete = false;
                App.Log.Error($"The rewards document {Collection}/{track.Id} has no list of {track.Goals.Count} whole amounts; the track stays closed.");
            }
            _rewards[track] = amounts;
        }
        App.Log.Info("Get Rewards...");
        SetTextFields();
        CheckRewardStatus();
        return complete;
    }

    /// <summary>
    /// Without a signed-in record the labels stay as they are. The counts on the badges are the raw
    /// counters, while title, reward and progress follow the goal shown.
    /// </summary>
    public void SetTextFields()
    {
        var user = User.instance;
        if (user == null) return;
        var key = AppKey;
        hourlyCount.Text = Digits(AchievementTrack.Hourly.Counter(user, key));
        bonusCount.Text = Digits(AchievementTrack.Bonus.Counter(user, key));
        hugeCount.Text = Digits(AchievementTrack.Huge.Counter(user, key));
        // A missing rating entry gives an empty text, whereas a missing friend count is shown as
        // "0" below.
        rateCount.Text = Digits(Rated(user, key));
        friendsCount.Text = user.countPerInvite.HasValue ? Digits(user.countPerInvite) : "0";
        // Friends not yet paid for: with 7 invited and the last claim made at 4, this shows 3.
        perInviteCount.Text = user.countPerInvite.HasValue
            ? (user.countPerInvite.Value - (user.LastPerInviteClaim ?? 0)).ToString(CultureInfo.InvariantCulture)
            : "0";
        foreach (var (track, title, reward, progress) in Texts())
        {
            title.Text = track.Title(user, key);
            var amounts = _rewards[track];
            // ShownIndex stays within the goals, and usable amounts hold one entry per goal, so
            // the index fits. Once all nine bonus goals are claimed the index is 9, and entry 8,
            // the last, stays on show.
            reward.Text = amounts == null ? "Reward: -" : string.Format("Reward: {0} Points", amounts[track.ShownIndex(user, key)]);
            if (progress != null) progress.Text = track.Progress(user, key);
        }
        App.Log.Info("Last Bonus Claim index: " + AchievementTrack.Bonus.Index(user, key).ToString(CultureInfo.InvariantCulture));
        rateClaim.Interactable = !_claiming && (Rated(user, key) ?? 0) == 0;
    }

    /// <summary>
    /// Decides every claim button anew. Without a user, or while a claim is out, all of them go
    /// off.
    /// </summary>
    public void CheckRewardStatus()
    {
        var user = User.instance;
        if (user == null || _claiming)
        {
            DisableAll();
            return;
        }
        var key = AppKey;
        // A track's button needs both usable amounts and a reached goal, so a track whose list was
        // not read stays closed even when the player has enough spins.
        foreach (var (track, button) in Buttons())
            button.Interactable = _rewards[track] != null && track.CanClaim(user, key);
        if (user.LastPerInviteClaim == null)
        {
            App.Log.Info("last per invite claim is null");
            App.Log.Info("count: " + Digits(user.countPerInvite));
        }
        // A missing value counts as 0, so a player who has never claimed can do so from the first
        // friend on.
        perInviteClaim.Interactable = (user.countPerInvite ?? 0) > (user.LastPerInviteClaim ?? 0);
        rateClaim.Interactable = (Rated(user, key) ?? 0) == 0;
    }

    public void ClaimsBonusReward() => ClaimTrack(AchievementTrack.Bonus);
    public void ClaimsHourlyReward() => ClaimTrack(AchievementTrack.Hourly);
    public void ClaimsHugeReward() => ClaimTrack(AchievementTrack.Huge);
    public void ClaimsFriendsReward() => ClaimTrack(AchievementTrack.Friends);

    /// <summary>
    /// Pays for all friends since the last claim in one move: with 7 invited and 4 already paid
    /// for, that is 3 * 5000 = 15000 points, and the stored claim mark becomes 7.
    /// </summary>
    public void ClaimsPerInviteReward()
    {
        var user = User.instance;
        if (_claiming || user == null) return;
        var count = user.countPerInvite ?? 0;
        var last = user.LastPerInviteClaim ?? 0;
        if (count <= last) return;
        var move = new PointsMove((count - last) * PerInviteReward, PointsSource.Achievement)
        {
            Reference = "perInvite:" + count.ToString(CultureInfo.InvariantCulture),
            AlsoSet = new Dictionary<string, object?> { ["lastPerInviteClaim"] = (long)count },
            Guard = doc =>
                AchievementTrack.Whole(doc["countPerInvite"]) == count && (AchievementTrack.Whole(doc["lastPerInviteClaim"]) ?? 0) == last
                    ? null
                    : "This reward has already been claimed.",
        };
        Claim(move, "ClaimsPerInviteReward", u => u.LastPerInviteClaim = count);
    }

    /// <summary>The rating reward once, then the store page (every time).</summary>
    public void RateUs()
    {
        // The claim is only started here, not awaited, so the store page opens at once, whatever
        // becomes of the reward. It opens without a signed-in user as well.
        var user = User.instance;
        if (user != null && (Rated(user, AppKey) ?? 0) == 0 && !_claiming)
        {
            rateClaim.Interactable = false;
            ClaimRateReward();
        }
        GameServices.Current.Device.OpenUrl(GameServices.Current.Config.StorePageUrl);
    }

    /// <summary>
    /// Does not look at _claiming itself; RateUs checks that before calling.
    /// </summary>
    public void ClaimRateReward()
    {
        var user = User.instance;
        if (user == null) return;
        var key = AppKey;
        // A missing map or entry counts as not rated. The stage step builds the new map from the
        // document, not from the local record, so entries of other app keys stay as they are
        // stored.
        var move = new PointsMove(RateReward, PointsSource.Achievement)
        {
            Reference = "rate",
            Guard = doc => (AchievementTrack.Whole((doc["isRatedByGame"] as IReadOnlyDictionary<string, object?>)?.GetValueOrDefault(key)) ?? 0) == 0
                ? null
                : "The rating reward has already been claimed.",
            Stage = (tx, doc) => tx.Update(doc.Path, new Dictionary<string, object?> { ["isRatedByGame"] = MapWith(doc["isRatedByGame"], key, 1) }),
        };
        Claim(move, "ClaimRateReward", u => u.IsRatedByGame[key] = 1);
    }

    /// <summary>
    /// Claims the next goal of one track. With bonus index 0 and 60 spins, the goal of 50 is
    /// reached: the first amount is paid under the reference "bonus:0" and the index moves to 1.
    /// </summary>
    private void ClaimTrack(AchievementTrack track)
    {
        var user = User.instance;
        var amounts = _rewards[track];
        if (_claiming || user == null || amounts == null) return;
        var key = AppKey;
        if (!track.CanClaim(user, key)) return;
        // The index is fixed here and captured by the guard, the stage step and the local update,
        // so all three speak of the same goal even if the record changes while the commit is out.
        var i = track.Index(user, key);
        var amount = amounts[i];
        var move = new PointsMove(amount, PointsSource.Achievement)
        {
            Reference = $"{track.Id}:{i.ToString(CultureInfo.InvariantCulture)}",
            Guard = doc =>
            {
                // The local check may rest on an old record. If the document already stands at
                // index 3 while this claim is for 2, the goal has been paid and the move is
                // refused.
                var (counter, index) = track.Stored(doc, key);
                if (index != i) return "This reward has already been claimed.";
                return counter < track.Goals[i] ? "This goal is not reached yet." : null;
            },
            Stage = (tx, doc) => tx.Update(doc.Path, new Dictionary<string, object?> { [track.IndexKey] = track.IndexValueAfter(doc, key, i) }),
        };
        Claim(move, track.ClaimName + ": " + amount.ToString(CultureInfo.InvariantCulture), u => track.SetIndex(u, key, i + 1));
    }

    // One claim at a time: every claim button is off from the tap until the commit has answered.
    private void Claim(PointsMove move, string activity, Action<User> applyLocally)
    {
        // Looked up before the lock is set, so a missing gateway does not leave _claiming on.
        var gateway = Gateway;
        if (gateway == null)
        {
            App.Log.Error("No gateway: the claim is not made.");
            return;
        }
        _claiming = true;
        DisableAll();
        // Runs on by itself; the outcome reaches the player through Finish, not through the
        // caller.
        _ = Finish(gateway.MovePointsAsync(move), move.Amount, activity, applyLocally);
    }

    private async Task Finish(Task<PointsMoveResult> commit, long amount, string activity, Action<User> applyLocally)
    {
        var result = await commit;
        // Cleared before the refresh at the end, since both refresh methods keep buttons off while
        // it is set.
        _claiming = false;
        if (result.Succeeded)
        {
            // The record may have been replaced by a snapshot while the commit was out: the one shown
            // now takes the claim, until the snapshot of this commit arrives.
            if (User.instance is { } current) applyLocally(current);
            // Like the local update, this comes before the check for a destroyed component: the
            // points are paid even if the player has left the screen, so the claim is still
            // logged.
            activities?.LogActivity(activity, ActivityType.ClaimPoints);
        }
        // From here on only the screen is concerned: animation, sound, dialog, labels and buttons.
        if (IsDestroyed) return;
        if (result.Succeeded)
        {
            (animationController ?? ClaimAnimationController.Find(App))?.PlayAnimation(amount);
            audioSource?.PlayAudio(AudioType.claim);
        }
        else
        {
            dialogSystem ??= App.FindComponent<DialogSystem>();
            dialogSystem?.ShowFail(result.Message ?? "The reward could not be claimed.");
        }
        // After a success this shows the next goal; after a failure it gives back the buttons that
        // Claim switched off.
        SetTextFields();
        CheckRewardStatus();
    }

    private void DisableAll()
    {
        foreach (var (_, button) in Buttons()) button.Interactable = false;
        if (perInviteClaim != null) perInviteClaim.Interactable = false;
        if (rateClaim != null) rateClaim.Interactable = false;
    }

    /// <summary>
    /// Pairs each track with its button and leaves out buttons not set, so DisableAll can run in
    /// Awake whether or not the screen has assigned them yet.
    /// </summary>
    private IEnumerable<(AchievementTrack, Button)> Buttons()
    {
        if (bonusClaim != null) yield return (AchievementTrack.Bonus, bonusClaim);
        if (hourlyClaim != null) yield return (AchievementTrack.Hourly, hourlyClaim);
        if (hugeClaim != null) yield return (AchievementTrack.Huge, hugeClaim);
        if (friendsCaim != null) yield return (AchievementTrack.Friends, friendsCaim);
    }

    /// <summary>
    /// Unlike Buttons, this does not filter: titles and rewards must be set, and only the progress
    /// label may be null.
    /// </summary>
    private IEnumerable<(AchievementTrack, Label, Label, Label?)> Texts()
    {
        yield return (AchievementTrack.Bonus, bonusTitle, bonusReward, bonusProgress);
        yield return (AchievementTrack.Hourly, hourlyTitle, hourlyReward, hourlyProgress);
        yield return (AchievementTrack.Huge, hugeTitle, hugeReward, hugeProgress);
        yield return (AchievementTrack.Friends, friendsTitle, friendsReward, friendsProgress);
    }

    private void SetRewardList(AchievementTrack track, List<object?>? values)
    {
        if (track == AchievementTrack.Bonus) bonusRewardPoints = values;
        else if (track == AchievementTrack.Hourly) hourlyRewardPoints = values;
        else if (track == AchievementTrack.Huge) hugeRewardPoints = values;
        else invitesRewardPoints = values;
    }

    /// <summary>One whole, non-negative amount per goal, or null when the list cannot be used.</summary>
    internal static long[]? ReadAmounts(AchievementTrack track, IReadOnlyList<object?>? values)
    {
        // Entries beyond the goals are ignored, but a shorter list is refused: the friends track
        // has 7 goals, so 8 values will do and 6 will not.
        if (values == null || values.Count < track.Goals.Count) return null;
        var amounts = new long[track.Goals.Count];
        for (var i = 0; i < amounts.Length; i++)
        {
            // Whole numbers also count when stored as 500.0 or "500"; 2.5 does not. One bad entry
            // rejects the whole list, so no goal is offered with a doubtful amount.
            if (AchievementTrack.Whole(values[i]) is not { } amount || amount < 0) return null;
            amounts[i] = amount;
        }
        return amounts;
    }

    /// <summary>
    /// Null when there is no entry for the key; callers read that as not rated.
    /// </summary>
    private static int? Rated(User user, string key) => user.IsRatedByGame.TryGetValue(key, out var v) ? v : null;

    /// <summary>
    /// Copies the stored map and sets one key, because the update is given the whole map: {a: 1}
    /// with key b becomes {a: 1, b: 1}. A missing or differently typed value starts from an empty
    /// map.
    /// </summary>
    private static Dictionary<string, object?> MapWith(object? stored, string key, long value)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (stored is IReadOnlyDictionary<string, object?> existing)
            foreach (var (k, v) in existing) map[k] = v;
        map[key] = value;
        return map;
    }

    private static string Digits(int? value) => value?.ToString(CultureInfo.InvariantCulture) ?? "";
}
