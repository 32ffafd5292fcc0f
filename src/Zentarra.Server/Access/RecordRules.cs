using Zentarra.Platform.Database;
using Zentarra.Server.Storage;

namespace Zentarra.Server.Access;

/// <summary>
/// What a player's commit may do to the documents it is allowed to touch: their own record keeps the
/// fields only operators set (<c>isBlocked</c>, and <c>countPerInvite</c>, which pays the friends'
/// achievements), and names the player as <c>userId</c>; activity entries and cash-out queue requests are
/// only added, never changed or removed, each names the caller as its <c>userId</c> and is dated by the
/// commit (the operators read both lists by <c>date</c>). Writing back a
/// stored value (the full record update) changes nothing and passes.
/// </summary>
internal static class RecordRules
{
    /// <summary>Top-level collections a player may add entries to (never read, change or remove).</summary>
    public static readonly IReadOnlySet<string> SignedCollections = new HashSet<string>(StringComparer.Ordinal) { "activities", "cashouts" };

    // Each with the value a new record may hold; a missing field counts as that value.
    private static readonly (string Name, object Default)[] OperatorFields = [("isBlocked", false), ("countPerInvite", 0L)];

    public static PointsRule.Refusal? Violation(string userId, IReadOnlyDictionary<string, CommitWriter.State> states, DateTimeOffset commitTime)
    {
        var ownPath = "users/" + userId;
        foreach (var (path, state) in states)
        {
            if (!state.Dirty)
                continue;
            if (path == ownPath)
            {
                if (Record(path, userId, state) is { } refusal)
                    return refusal;
                continue;
            }
            var slash = path.IndexOf('/');
            if (slash > 0 && path.IndexOf('/', slash + 1) < 0 && SignedCollections.Contains(path[..slash]))
            {
                if (state.ExistedBefore || !state.Exists)
                    return new PointsRule.Refusal(path, $"{path} is an entry of the record; it is only added, never changed or removed.");
                if (!state.Fields!.TryGetValue("userId", out var named) || named as string != userId)
                    return new PointsRule.Refusal(path, $"A new entry in {path[..slash]} must name the signed-in player as its userId.");
                if (state.Fields.GetValueOrDefault("date") is not DateTimeOffset date || date != commitTime)
                    return new PointsRule.Refusal(path, $"A new entry in {path[..slash]} is dated by the server (a server timestamp).");
            }
        }
        return null;
    }

    private static PointsRule.Refusal? Record(string path, string userId, CommitWriter.State state)
    {
        if (!state.Exists)
            return state.FieldsBefore is { } stored && Value(stored, "isBlocked", false) is true
                ? new PointsRule.Refusal(path, "A blocked player's record cannot be removed.")
                : null;
        var fields = state.Fields!;
        foreach (var (name, initial) in OperatorFields)
        {
            var before = state.ExistedBefore ? Value(state.FieldsBefore!, name, initial) : initial;
            if (!DocumentValues.DeepEquals(before, Value(fields, name, initial)))
                return new PointsRule.Refusal(path, $"Only an operator changes {name} of {path}.");
        }
        if (fields.TryGetValue("userId", out var named) && named as string != userId
            && !(state.ExistedBefore && state.FieldsBefore!.TryGetValue("userId", out var was) && DocumentValues.DeepEquals(was, named)))
            return new PointsRule.Refusal(path, $"The userId of {path} must be the player's own id.");
        return null;
    }

    // Missing and null count as the field's initial value; a whole double as its whole number.
    private static object? Value(IReadOnlyDictionary<string, object?> fields, string name, object initial) =>
        fields.TryGetValue(name, out var value) ? value switch
        {
            null => initial,
            double d when initial is long && d == Math.Floor(d) && Math.Abs(d) < 9e15 => (long)d,
            _ => value,
        } : initial;
}
