using Zentarra.Account;
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Database;
using Zentarra.Server.Storage;

namespace Zentarra.Server.Access;

/// <summary>
/// Points are money: a player's commit that changes their stored <c>totalPoints</c> must add, in the same
/// commit, one new entry to their ledger whose amount is the difference and whose balance is the new
/// total; entries already in a ledger are never changed or removed by a player. Operators are not held
/// to it (their tool writes its own entries).
/// </summary>
internal static class PointsRule
{
    public sealed record Refusal(string Path, string Message);

    public static Refusal? Violation(IReadOnlyDictionary<string, CommitWriter.State> states)
    {
        foreach (var (path, state) in states)
        {
            if (!state.Dirty)
                continue;
            var segments = path.Split('/');
            if (segments.Length == 4 && segments[0] == "users" && segments[2] == PointsLedger.Collection && state.ExistedBefore)
                return new Refusal(path, $"Ledger entry {path} cannot be changed or removed.");
            if (segments.Length != 2 || segments[0] != "users" || !state.Exists)
                continue;
            // Writing back the stored value (a full record update) changes nothing.
            if (state.ExistedBefore && DocumentValues.DeepEquals(Raw(state.FieldsBefore!), Raw(state.Fields!)))
                continue;
            var before = state.ExistedBefore ? Total(state.FieldsBefore!) : 0;
            var after = Total(state.Fields!);
            if (before == after && after is not null)
                continue;
            if (before is null || after is null)
                return new Refusal(path, $"The points total of {path} is not a whole number.");
            var ledger = path + "/" + PointsLedger.Collection + "/";
            var entries = states.Where(s => s.Key.StartsWith(ledger, StringComparison.Ordinal) && s.Key.IndexOf('/', ledger.Length) < 0
                                            && s.Value is { Dirty: true, Exists: true, ExistedBefore: false }).ToList();
            var change = after.Value - before.Value;
            if (entries.Count != 1 || entries[0].Value.Fields!.TryGetValue("amount", out var amount) is false || amount is not long a || a != change
                || !entries[0].Value.Fields!.TryGetValue("balanceAfter", out var balance) || balance is not long b || b != after.Value)
                return new Refusal(path, $"A change of the points total of {path} by {change} needs one new ledger entry of that amount and balance {after}.");
        }
        return null;
    }

    private static object? Raw(IReadOnlyDictionary<string, object?> fields) => fields.TryGetValue("totalPoints", out var value) ? value : null;

    private static long? Total(IReadOnlyDictionary<string, object?> fields)
    {
        if (!fields.TryGetValue("totalPoints", out var stored))
            return 0;
        return PointsText.TryParseLong(PointsText.FromStored(stored), out var total) ? total : null;
    }
}
