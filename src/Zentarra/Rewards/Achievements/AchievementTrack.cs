using System.Globalization;
using Zentarra.Account;
using Zentarra.Platform.Database;

namespace Zentarra.Rewards.Achievements;

/// <summary>
/// A track of fixed goals (spins on a wheel, friends brought in) with a reward per goal. Its claim
/// index is the index of the next goal: 0 before the first claim, one past the last goal once done.
/// </summary>
public sealed class AchievementTrack
{
    private AchievementTrack(string id, string claimName, string titleSuffix, string counterKey, string indexKey, bool perApp,
        int[] goals, Func<User, string, int?> counter, Func<User, string, int?> index, Action<User, string, int> setIndex)
    {
        Id = id;
        ClaimName = claimName;
        TitleSuffix = titleSuffix;
        CounterKey = counterKey;
        IndexKey = indexKey;
        PerApp = perApp;
        Goals = goals;
        _counter = counter;
        _index = index;
        _setIndex = setIndex;
    }

    private readonly Func<User, string, int?> _counter;
    private readonly Func<User, string, int?> _index;
    private readonly Action<User, string, int> _setIndex;

    /// <summary>The document of the <c>achivements</c> collection holding this track's rewards (and its field).</summary>
    public string Id { get; }
    /// <summary>The claim operation's name, which starts its activity text.</summary>
    public string ClaimName { get; }
    public string TitleSuffix { get; }
    public string CounterKey { get; }
    public string IndexKey { get; }
    /// <summary>Whether counter and index are maps keyed by the app key (the wheels) or single values (friends).</summary>
    public bool PerApp { get; }
    public IReadOnlyList<int> Goals { get; }
    public int LastIndex => Goals.Count - 1;

    public static readonly AchievementTrack Bonus = new("bonus", "ClaimsBonusReward", " Bonus Spin", "countBonusByGame",
        "lastBonusClaimByGame", true, [50, 100, 250, 500, 1000, 2000, 3000, 5000, 10000],
        (u, k) => Get(u.BonusGameCountDic, k), (u, k) => Get(u.LastBonusClaimByGame, k), (u, k, i) => u.LastBonusClaimByGame[k] = i);

    public static readonly AchievementTrack Hourly = new("hourly", "ClaimsHourlyReward", " Hourly Spin(Only Ads)", "countHourlyByGame",
        "lastHourlyClaimByGame", true, [50, 100, 500, 1000, 2000, 3000, 5000, 10000, 20000],
        (u, k) => Get(u.HourlyGameCountDic, k), (u, k) => Get(u.LastHourlyClaimByGame, k), (u, k, i) => u.LastHourlyClaimByGame[k] = i);

    public static readonly AchievementTrack Huge = new("huge", "ClaimsHugeReward", " Huge Spin", "countHugeByGame",
        "lastHugeClaimByGame", true, [50, 100, 500, 1000, 2000, 3000, 5000, 10000, 20000],
        (u, k) => Get(u.HugeGameCountDic, k), (u, k) => Get(u.LastHugeClaimByGame, k), (u, k, i) => u.LastHugeClaimByGame[k] = i);

    public static readonly AchievementTrack Friends = new("friends", "ClaimsFriendsReward", " Invite your Friends", "countPerInvite",
        "lastFriensClaim", false, [5, 10, 25, 50, 100, 500, 1000],
        (u, _) => u.countPerInvite, (u, _) => u.LastFriendsClaim, (u, _, i) => u.LastFriendsClaim = i);

    public static IReadOnlyList<AchievementTrack> All { get; } = [Bonus, Hourly, Huge, Friends];

    /// <summary>The goals as the text lists the screen fills (and compares as whole numbers).</summary>
    public List<string> Orders() => Goals.Select(g => g.ToString(CultureInfo.InvariantCulture)).ToList();

    public int? Counter(User user, string appKey) => _counter(user, appKey);

    /// <summary>The claim index; a track never claimed is at 0.</summary>
    public int Index(User user, string appKey) => Math.Max(0, _index(user, appKey) ?? 0);

    public void SetIndex(User user, string appKey, int index) => _setIndex(user, appKey, index);

    public bool IsComplete(User user, string appKey) => Index(user, appKey) > LastIndex;

    /// <summary>Whether the next goal is reached and not yet claimed.</summary>
    public bool CanClaim(User user, string appKey)
    {
        var i = Index(user, appKey);
        return i <= LastIndex && (Counter(user, appKey) ?? 0) >= Goals[i];
    }

    /// <summary>The goal shown: the next one, or the last once the track is complete.</summary>
    public int ShownIndex(User user, string appKey) => Math.Min(Index(user, appKey), LastIndex);

    public string Title(User user, string appKey) => Goals[ShownIndex(user, appKey)].ToString(CultureInfo.InvariantCulture) + TitleSuffix;

    /// <summary>How far the player is towards the goal shown ("37/50").</summary>
    public string Progress(User user, string appKey)
    {
        var goal = Goals[ShownIndex(user, appKey)];
        var count = Math.Min(Counter(user, appKey) ?? 0, goal);
        return IsComplete(user, appKey) ? "Completed" : $"{count.ToString(CultureInfo.InvariantCulture)}/{goal.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>The stored counter and index on a fresh document, read the way the record reads them.</summary>
    public (long Counter, long Index) Stored(DocumentSnapshot user, string appKey) =>
        (Whole(Value(user, CounterKey, appKey)) ?? 0, Math.Max(0, Whole(Value(user, IndexKey, appKey)) ?? 0));

    /// <summary>The stored index value after a claim of index <paramref name="claimed"/>: the whole per-app map, or one value.</summary>
    public object IndexValueAfter(DocumentSnapshot user, string appKey, int claimed)
    {
        if (!PerApp) return (long)(claimed + 1);
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (user[IndexKey] is IReadOnlyDictionary<string, object?> stored)
            foreach (var (k, v) in stored) map[k] = v;
        map[appKey] = (long)(claimed + 1);
        return map;
    }

    private object? Value(DocumentSnapshot user, string key, string appKey) =>
        PerApp ? (user[key] as IReadOnlyDictionary<string, object?>)?.GetValueOrDefault(appKey) : user[key];

    internal static long? Whole(object? value) => value switch
    {
        long l => l,
        double d when d == Math.Floor(d) && Math.Abs(d) < 9e15 => (long)d,
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => null,
    };

    private static int? Get(Dictionary<string, int?> map, string key) => map.TryGetValue(key, out var v) ? v : null;
}
