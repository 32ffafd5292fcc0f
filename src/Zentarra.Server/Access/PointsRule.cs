using System.Globalization;
using Zentarra.Account;
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Database;
using Zentarra.Server.Storage;

namespace Zentarra.Server.Access;

/// <summary>What a points check needs to know beyond the commit itself, read in the commit's transaction.</summary>
internal interface ICommitFacts
{
    /// <summary>When the newest daily-reward entry of a ledger collection was committed; null when it has none.</summary>
    Task<DateTimeOffset?> LastDailyAsync(string ledgerPath, CancellationToken cancellationToken);

    /// <summary>The date of the player's newest cash-out request in the queue that was not refused; null when there is none.</summary>
    Task<DateTimeOffset?> LastCashOutAsync(string userId, CancellationToken cancellationToken);

    /// <summary>The fields of the settings document; null when it does not exist.</summary>
    Task<IReadOnlyDictionary<string, object?>?> SettingsAsync(CancellationToken cancellationToken);
}

/// <summary>
/// Points are money: a player's commit that changes their stored <c>totalPoints</c> must add, in the same
/// commit, one new entry to their ledger whose amount is the difference and whose balance is the new
/// total; entries already in a ledger are never changed or removed by a player. Each entry's source is
/// checked as far as the server cheaply can: only the game's own sources, with their sign, stamped with
/// the commit's time; the daily reward in its range and once per period by the server's clock; a
/// cash-out's deduction matching the request queued with it (its bitcoin amount at the settings' point
/// value, its minimum, its balance, seven days after the last request not refused); never for a blocked player. An opening entry records the balance
/// already stored. Operators are
/// not held to it (their tool writes its own entries, grants and refunds).
/// </summary>
internal static class PointsRule
{
    public sealed record Refusal(string Path, string Message);

    // The sources a player's own game moves points by, with the sign of their amounts.
    private static readonly Dictionary<PointsSource, int> PlayerSources = new()
    {
        [PointsSource.Daily] = 1, [PointsSource.HourlyWheel] = 1, [PointsSource.HugeWheel] = 1, [PointsSource.BonusWheel] = 1,
        [PointsSource.BetWin] = 1, [PointsSource.Achievement] = 1, [PointsSource.OfferWall] = 1, [PointsSource.Survey] = 1,
        [PointsSource.BetStake] = -1, [PointsSource.CashOut] = -1,
    };

    private const string Queue = "cashouts";
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    public static async Task<Refusal?> ViolationAsync(IReadOnlyDictionary<string, CommitWriter.State> states, DateTimeOffset commitTime,
        ICommitFacts facts, CancellationToken cancellationToken)
    {
        var entriesByUser = new Dictionary<string, List<(string Path, OrderedFields Fields)>>(StringComparer.Ordinal);
        foreach (var (path, state) in states)
        {
            if (!state.Dirty)
                continue;
            var segments = path.Split('/');
            if (segments.Length == 4 && segments[0] == "users" && segments[2] == PointsLedger.Collection)
            {
                if (state.ExistedBefore)
                    return new Refusal(path, $"Ledger entry {path} cannot be changed or removed.");
                var user = "users/" + segments[1];
                if (!entriesByUser.TryGetValue(user, out var entries))
                    entriesByUser[user] = entries = [];
                entries.Add((path, state.Fields!));
            }
            else if (segments.Length == 2 && segments[0] == "users" && state.Exists)
                entriesByUser.TryAdd(path, []);
        }
        // Every request queued must be the one a cash-out entry of this commit refers to.
        var queued = states.Where(s => s.Value is { Dirty: true, Exists: true, ExistedBefore: false } && s.Key.StartsWith(Queue + "/", StringComparison.Ordinal))
            .Select(s => s.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var (user, entries) in entriesByUser)
            if (await CheckAsync(user, states.GetValueOrDefault(user), entries, queued, states, commitTime, facts, cancellationToken) is { } refusal)
                return refusal;
        return queued.FirstOrDefault() is { } alone
            ? new Refusal(alone, $"The cash-out request {alone} comes only with its deduction from the balance.")
            : null;
    }

    private static async Task<Refusal?> CheckAsync(string user, CommitWriter.State? record, List<(string Path, OrderedFields Fields)> entries,
        HashSet<string> queued, IReadOnlyDictionary<string, CommitWriter.State> states, DateTimeOffset commitTime, ICommitFacts facts,
        CancellationToken cancellationToken)
    {
        if (record is not { Exists: true })
            return entries.Count == 0 ? null : new Refusal(entries[0].Path, $"A ledger entry comes with the record {user} in the same commit.");
        // Writing back the stored value (a full record update) changes nothing.
        var unchanged = !record.Dirty || (record.ExistedBefore && DocumentValues.DeepEquals(Raw(record.FieldsBefore!), Raw(record.Fields!)));
        var before = record.ExistedBefore ? Total(record.FieldsBefore!) : 0;
        var after = unchanged ? before : Total(record.Fields!);
        if (!unchanged && (before is null || after is null))
            return new Refusal(user, $"The points total of {user} is not a whole number.");

        var moves = new List<(string Path, OrderedFields Fields)>();
        foreach (var entry in entries)
        {
            if (entry.Fields.GetValueOrDefault("source") as string != PointsSource.Opening.StoredName())
            {
                moves.Add(entry);
                continue;
            }
            // The opening entry records the balance found when the ledger starts; it moves nothing.
            if (DocumentPath.IdOf(entry.Path) != PointsLedger.EntryId(1) || before is not { } opened
                || entry.Fields.GetValueOrDefault("amount") is not long openedAmount || openedAmount != opened
                || entry.Fields.GetValueOrDefault("balanceAfter") is not long openedBalance || openedBalance != opened)
                return new Refusal(entry.Path, $"An opening entry is entry {PointsLedger.EntryId(1)} of the ledger, with the balance stored before.");
        }

        var change = after - before ?? 0;
        if (moves.Count == 0)
            return change == 0 ? null : NeedsEntry(user, change, after);
        // The game keeps a blocked player out; one that does not is still paid nothing and queues nothing.
        if (record.ExistedBefore && record.FieldsBefore!.GetValueOrDefault("isBlocked") is true)
            return new Refusal(moves[0].Path, $"The points of a blocked player ({user}) do not move.");
        if (moves.Count > 1)
            return NeedsEntry(user, change, after);
        var (path, fields) = moves[0];
        if (fields.GetValueOrDefault("amount") is not long amount || amount != change
            || fields.GetValueOrDefault("balanceAfter") is not long balance || balance != after)
            return NeedsEntry(user, change, after);
        if (!PointsSources.TryParse(fields.GetValueOrDefault("source") as string, out var source) || !PlayerSources.TryGetValue(source, out var sign))
            return new Refusal(path, $"Points from \"{fields.GetValueOrDefault("source")}\" are only an operator's to move.");
        if (change * sign < 0)
            return new Refusal(path, $"{source.StoredName()} entries move points {(sign > 0 ? "up" : "down")} only.");
        if (fields.GetValueOrDefault("time") is not DateTimeOffset time || time != commitTime)
            return new Refusal(path, "A ledger entry's time is the server's commit time.");

        if (source == PointsSource.Daily)
        {
            if (change < DailyReward.MinPoints || change >= DailyReward.MaxPoints)
                return new Refusal(path, $"A daily reward is {DailyReward.MinPoints} to {DailyReward.MaxPoints - 1} points.");
            if (await facts.LastDailyAsync(DocumentPath.ParentOf(path), cancellationToken) is { } last && commitTime - last < DailyReward.Period)
                return new Refusal(path, "The daily reward was already paid within the last 24 hours.");
        }
        if (source == PointsSource.CashOut)
            return await CashOutAsync(user, path, fields, -change, after!.Value, queued, states, commitTime, facts, cancellationToken);
        return null;
    }

    // The request queued with the deduction: the player's, leaving the new balance, and worth exactly the
    // points taken at the settings' point value, no less than the type's minimum.
    private static async Task<Refusal?> CashOutAsync(string user, string entryPath, OrderedFields entry, long points, long balance,
        HashSet<string> queued, IReadOnlyDictionary<string, CommitWriter.State> states, DateTimeOffset commitTime, ICommitFacts facts,
        CancellationToken cancellationToken)
    {
        var requestPath = entry.GetValueOrDefault("reference") as string;
        if (requestPath is null || !queued.Remove(requestPath))
            return new Refusal(entryPath, "A cash-out entry refers to the request queued in the same commit.");
        var request = states[requestPath].Fields!;
        var historyPrefix = user + "/" + Queue + "/";
        if (!states.Any(s => s.Key.StartsWith(historyPrefix, StringComparison.Ordinal) && s.Key.IndexOf('/', historyPrefix.Length) < 0
                             && s.Value is { Dirty: true, Exists: true, ExistedBefore: false } && DocumentValues.DeepEquals(s.Value.Fields, request)))
            return new Refusal(requestPath, "A cash-out request is kept in the player's history in the same commit.");
        if (Whole(request, "totalPoints") != balance)
            return new Refusal(requestPath, $"The request's totalPoints must be the balance it leaves, {balance}.");
        if (request.GetValueOrDefault("willPay") is not bool willPay || willPay != points < CashOutLimits.WillPayBelow)
            return new Refusal(requestPath, $"willPay is true exactly for requests below {CashOutLimits.WillPayBelow} points.");
        var settings = await facts.SettingsAsync(cancellationToken);
        if (settings is null || Whole(settings, CashOutLimits.PointValueKey) is not { } value || value <= 0)
            return new Refusal(requestPath, "The settings hold no point value to check the cash-out against.");
        if (CashOutLimits.MinimumKey(request.GetValueOrDefault("CashoutType") as string) is not { } minimumKey)
            return new Refusal(requestPath, "A cash-out request is of type FaucetPay or Wallet.");
        if (Whole(settings, minimumKey) is not { } minimum)
            return new Refusal(requestPath, $"The settings hold no {minimumKey} to check the cash-out against.");
        if (points < minimum)
            return new Refusal(requestPath, $"A cash-out of this type is at least {minimum} points.");
        // The game prints points × value / 10^13 with 13 decimals from a double: allow its rounding, nothing more.
        var expected = points * (decimal)value / CashOutLimits.PointValueUnits;
        if (request.GetValueOrDefault("bitcoinAmount") is not string text
            || !decimal.TryParse(text, NumberStyles.Number, EnUs, out var bitcoin)
            || Math.Abs(bitcoin - expected) > 0.0000000000001m + expected / 1_000_000_000_000m)
            return new Refusal(requestPath, $"The request's bitcoinAmount must be {expected.ToString(EnUs)} for {points} points.");
        if (await facts.LastCashOutAsync(DocumentPath.IdOf(user), cancellationToken) is { } last && commitTime - last < CashOutLimits.Wait)
            return new Refusal(requestPath, $"A cash-out waits {CashOutLimits.Wait.TotalDays:0} days after the last one that was not refused.");
        return null;
    }

    private static Refusal NeedsEntry(string user, long change, long? after) =>
        new(user, $"A change of the points total of {user} by {change} needs one new ledger entry of that amount and balance {after}.");

    private static object? Raw(IReadOnlyDictionary<string, object?> fields) => fields.TryGetValue("totalPoints", out var value) ? value : null;

    private static long? Total(IReadOnlyDictionary<string, object?> fields)
    {
        if (!fields.TryGetValue("totalPoints", out var stored))
            return 0;
        return PointsText.TryParseLong(PointsText.FromStored(stored), out var total) ? total : null;
    }

    // A whole number stored as a number or as its digits; null for anything else.
    private static long? Whole(IReadOnlyDictionary<string, object?> fields, string name) => fields.GetValueOrDefault(name) switch
    {
        long l => l,
        double d when d == Math.Floor(d) && Math.Abs(d) < 9e15 => (long)d,
        string s when PointsText.TryParseLong(s, out var parsed) => parsed,
        _ => null,
    };
}
