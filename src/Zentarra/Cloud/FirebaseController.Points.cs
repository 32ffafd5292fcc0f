using System.Collections;
using Zentarra.Account;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud;

public sealed partial class FirebaseController
{
    private int _pointsWritesInFlight;
    private long _pointsStamp;

    /// <summary>
    /// Adds won points: the new total is computed from the shared record, set on it at once (so a second
    /// points operation started before this one completes adds to it) and written as text.
    /// </summary>
    public IEnumerator SavePoints(string point)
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
        if (!PointsText.TryParse(point, out var amount))
        {
            Log.Error($"SavePoints: the points \"{point}\" are not a number; nothing written.");
            yield break;
        }
        var sum = total + amount;
        if (!double.IsFinite(sum))
        {
            Log.Error("SavePoints: the new total is out of range; nothing written.");
            yield break;
        }
        var task = WritePoints(user, PointsText.Format(sum));
        if (task == null) yield break;
        yield return new WaitForTaskCompletion(task, Log);
        if (!task.IsCompletedSuccessfully)
        {
            Log.Error("Update Error");
            yield break;
        }
        Log.Info("Update Done");
        onPointChange.Invoke();
    }

    /// <summary>Adds won points given as a number (no text formatting on the caller's side).</summary>
    public IEnumerator SavePoints(long point) => SavePoints(PointsText.FormatWhole(point));

    /// <summary>Takes a stake: the total less the stake's absolute value, whatever its sign.</summary>
    public IEnumerator BetPoints(string point)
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
        var left = (long)total - Math.Abs((long)stake);
        if (left < int.MinValue)
        {
            Log.Error("BetPoints: the new total is out of range; nothing written.");
            yield break;
        }
        var task = WritePoints(user, PointsText.FormatWhole(left));
        if (task == null) yield break;
        yield return new WaitForTaskCompletion(task, Log);
        if (!task.IsCompletedSuccessfully)
        {
            Log.Error("Update Error");
            yield break;
        }
        onPointChange.Invoke();
    }

    public IEnumerator BetPoints(int point) => BetPoints(PointsText.FormatWhole(point));

    /// <summary>Stores a per-app map of optional counts; an entry without a value is stored as null.</summary>
    public IEnumerator UpdateCountField(string fieldName, IReadOnlyDictionary<string, int?> dicData)
    {
        if (dicData == null)
            return Refused($"UpdateCountField: no map given for '{fieldName}'; nothing written.");
        return UpdateRoutine("users", Fields(fieldName, CopyCounts(dicData)), logOutcome: false);
    }

    /// <summary>Stores one value under a top-level key, unchanged.</summary>
    public IEnumerator UpdateCountField(string fieldName, object? newData) =>
        UpdateRoutine("users", Fields(fieldName, newData), logOutcome: false);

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
        return UpdateRoutine(collection, new Dictionary<string, object?>(data, StringComparer.Ordinal), logOutcome: true);
    }

    // ---- helpers ----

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

    /// <summary>
    /// Sets the record's total and issues the write. Null when no player is signed in (nothing changed).
    /// A failed write is followed up here, not in the caller's routine, so the record is put right even
    /// when the caller's screen has closed.
    /// </summary>
    private Task? WritePoints(User user, string newTotal)
    {
        var userId = CurrentUserId;
        if (userId == null)
        {
            Log.Error("Points write: no player is signed in; nothing written.");
            return null;
        }
        user.TotalPoints = newTotal;
        _pointsStamp++;
        _pointsWritesInFlight++;
        var path = UserDocumentPath(userId);
        var task = Issue(() => db.UpdateAsync(path, Fields("totalPoints", newTotal)));
        // The store tracks its own calls as pending work; this follow-up only runs after them.
        _ = FollowPointsWriteAsync(task, path);
        return task;
    }

    /// <summary>
    /// After a failed points write, the shown balance would no longer match the stored one. Once no other
    /// points write is pending (a later one carries this total anyway), the stored total is read back
    /// into the record, unless a newer points operation has started meanwhile.
    /// </summary>
    private async Task FollowPointsWriteAsync(Task write, string path)
    {
        try
        {
            await write;
        }
        catch (Exception)
        {
            _pointsWritesInFlight--;
            if (_pointsWritesInFlight == 0 && !IsDestroyed)
                StartRoutine(RestoreStoredTotal(path, _pointsStamp));
            return;
        }
        _pointsWritesInFlight--;
    }

    // A failed write, and the read below, can end at once, inside the operation that issued the write.
    // Looking only from the next frame on lets a points operation started in the same frame count as
    // newer, however fast the store answers, so the total that operation carries stays.
    private IEnumerator RestoreStoredTotal(string path, long stamp)
    {
        yield return null;
        if (stamp != _pointsStamp || _pointsWritesInFlight != 0)
            yield break;
        Task<DocumentSnapshot> read;
        try
        {
            read = db.GetAsync(path);
        }
        catch (Exception e)
        {
            read = Task.FromException<DocumentSnapshot>(e);
        }
        while (!read.IsCompleted)
            yield return null;
        if (!read.IsCompletedSuccessfully)
        {
            var error = read.Exception is { } faulted ? Innermost(faulted).Message : "the read was cancelled";
            Log.Error($"The stored total of {path} could not be read back: {error}");
            yield break;
        }
        var stored = read.Result;
        if (stamp != _pointsStamp || _pointsWritesInFlight != 0 || User.instance is not { } user)
            yield break;
        var text = PointsText.FromStored(stored["totalPoints"]);
        if (!stored.Exists || text == null || user.UserId is { } id && id != stored.Id)
            yield break;
        if (user.TotalPoints != text)
        {
            Log.Warn($"The points write failed; the balance is back to the stored {text}.");
            user.TotalPoints = text;
        }
    }
}
