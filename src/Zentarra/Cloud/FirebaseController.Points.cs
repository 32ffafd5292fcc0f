using System.Collections;
using Zentarra.Account;
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud;

public sealed partial class FirebaseController
{
    /// <summary>
    /// Adds won points from <paramref name="source"/> through the ledger: the stored total plus the amount,
    /// in one commit with its entry. The shared record shows the new total at once (so a second points
    /// operation started before this one completes adds to it) and takes the stored total once committed;
    /// a failed or refused move takes its amount back off the record.
    /// </summary>
    public IEnumerator SavePoints(string point, PointsSource source, string? reference = null)
    {
        var user = User.instance;
        if (user == null)
        {
            Log.Error("SavePoints: there is no user record.");
            yield break;
        }
        if (!PointsText.TryParse(user.TotalPoints, out var total))
        {
            Log.Error($"SavePoints: the stored total \"{user.TotalPoints}\" is not a number; nothing written.");
            yield break;
        }
        if (!PointsText.TryParseLong(point, out var amount))
        {
            var why = PointsText.TryParse(point, out _) ? "not a whole number" : "not a number";
            Log.Error($"SavePoints: the points \"{point}\" are {why}; nothing written.");
            yield break;
        }
        var task = StartShownMove(user, total, new PointsMove(amount, source) { Reference = reference });
        if (task == null) yield break;
        while (!task.IsCompleted)
            yield return null;
        if (!task.Result.Succeeded)
        {
            Log.Error("Update Error");
            yield break;
        }
        Log.Info("Update Done");
        onPointChange.Invoke();
    }

    /// <summary>Adds won points given as a number (no text formatting on the caller's side).</summary>
    public IEnumerator SavePoints(long point, PointsSource source, string? reference = null) =>
        SavePoints(PointsText.FormatWhole(point), source, reference);

    /// <summary>
    /// Takes a stake through the ledger (<see cref="PointsSource.BetStake"/>): the absolute value of the
    /// stake, whatever its sign. A stake above the balance is refused before anything is written.
    /// </summary>
    public IEnumerator BetPoints(string point, string? reference = null)
    {
        var user = User.instance;
        if (user == null)
        {
            Log.Error("BetPoints: there is no user record.");
            yield break;
        }
        if (!PointsText.TryParseWhole(user.TotalPoints, out var total))
        {
            Log.Error($"BetPoints: the stored total \"{user.TotalPoints}\" is not a 32-bit whole number; nothing written.");
            yield break;
        }
        if (!PointsText.TryParseWhole(point, out var stake))
        {
            Log.Error($"BetPoints: the stake \"{point}\" is not a 32-bit whole number; nothing written.");
            yield break;
        }
        var amount = -Math.Abs((long)stake);
        if (total + amount < 0)
        {
            Log.Error($"BetPoints: the stake {-amount} is more than the balance {total}; nothing written.");
            Log.Error("Update Error");
            yield break;
        }
        var task = StartShownMove(user, total, new PointsMove(amount, PointsSource.BetStake) { Reference = reference });
        if (task == null) yield break;
        while (!task.IsCompleted)
            yield return null;
        if (!task.Result.Succeeded)
        {
            Log.Error("Update Error");
            yield break;
        }
        onPointChange.Invoke();
    }

    public IEnumerator BetPoints(int point, string? reference = null) => BetPoints(PointsText.FormatWhole(point), reference);

    /// <summary>Stores a per-app map of optional counts; an entry without a value is stored as null.</summary>
    public IEnumerator UpdateCountField(string fieldName, IReadOnlyDictionary<string, int?> dicData)
    {
        if (dicData == null)
            return Refused($"UpdateCountField: no map given for '{fieldName}'; nothing written.");
        if (fieldName == TotalPointsKey)
            return Refused($"UpdateCountField: points move only through the ledger; '{TotalPointsKey}' is not written.");
        return UpdateRoutine("users", Fields(fieldName, CopyCounts(dicData)), logOutcome: false);
    }

    /// <summary>Stores one value under a top-level key, unchanged.</summary>
    public IEnumerator UpdateCountField(string fieldName, object? newData)
    {
        if (fieldName == TotalPointsKey)
            return Refused($"UpdateCountField: points move only through the ledger; '{TotalPointsKey}' is not written.");
        return UpdateRoutine("users", Fields(fieldName, newData), logOutcome: false);
    }

    /// <summary>Stores the per-app play-time map of the game named by <paramref name="gameStats"/>.</summary>
    public IEnumerator SetGamePlayTime(GameStats gameStats, IReadOnlyDictionary<string, string?> dicData)
    {
        ArgumentNullException.ThrowIfNull(gameStats);
        var key = gameStats.FieldName;
        if (key.Length == 0)
            return Refused($"SetGamePlayTime: the game type {(int)gameStats.type} has no play-time key; nothing written.", "Update Error");
        if (dicData == null)
            return Refused("SetGamePlayTime: no map given; nothing written.", "Update Error");
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (appKey, time) in dicData) map[appKey] = time;
        return UpdateRoutine("users", Fields(key, map), logOutcome: true);
    }

    public IEnumerator UpdateHourlyAdLength(User theUser) =>
        UpdateCountField("hourlyAdLengthByGame", (theUser ?? throw new ArgumentNullException(nameof(theUser))).HourlyAdLengthByGame);

    public IEnumerator UpdateHugeAdLength(User theUser) =>
        UpdateCountField("hugeAdLengthByGame", (theUser ?? throw new ArgumentNullException(nameof(theUser))).HugeAdLengthByGame);

    public IEnumerator UpdateBonusAdLength(User theUser) =>
        UpdateCountField("bonusAdLengthByGame", (theUser ?? throw new ArgumentNullException(nameof(theUser))).BonusAdLengthByGame);

    /// <summary>Stores the bet's amount to win.</summary>
    public IEnumerator UpdateToWin(int amount) => UpdateRoutine("users", Fields("toWin", (long)amount), logOutcome: false);

    /// <summary>Reads the stored amount to win afresh; fails when the read fails or the document has none.</summary>
    public async Task<object?> GetToWin()
    {
        var userId = CurrentUserId ?? throw new InvalidOperationException("No player is signed in.");
        var snapshot = await db.GetAsync(UserDocumentPath(userId));
        if (!snapshot.Exists)
            throw new DocumentNotFoundException(snapshot.Path);
        if (!snapshot.Contains("toWin"))
            throw new KeyNotFoundException($"The user document {snapshot.Path} has no 'toWin' field.");
        return snapshot["toWin"];
    }

    /// <summary>Updates the named fields of the signed-in player's document in <paramref name="collection"/>.</summary>
    public IEnumerator UpdateUserData(IReadOnlyDictionary<string, object?> data, string collection)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(collection);
        if (collection == UserRepository.UsersCollection && data.ContainsKey(TotalPointsKey))
            return Refused($"UpdateUserData: points move only through the ledger; nothing written.", "Update Error");
        return UpdateRoutine(collection, new Dictionary<string, object?>(data, StringComparer.Ordinal), logOutcome: true);
    }

    // ---- helpers ----

    private const string TotalPointsKey = "totalPoints";

    // A routine that writes nothing; like every routine, it does its logging only once started.
    private IEnumerator Refused(params string[] lines)
    {
        foreach (var line in lines) Log.Error(line);
        yield break;
    }

    private static Dictionary<string, object?> Fields(string key, object? value) => new(StringComparer.Ordinal) { [key] = value };

    private static Dictionary<string, object?> CopyCounts(IReadOnlyDictionary<string, int?> map)
    {
        var copy = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (appKey, count) in map)
            copy[appKey] = count.HasValue ? (long)count.Value : null;
        return copy;
    }
}
