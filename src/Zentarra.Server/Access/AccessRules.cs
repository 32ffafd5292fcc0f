using Zentarra.Platform.Database;

namespace Zentarra.Server.Access;

/// <summary>
/// What a player may touch: their own user document and everything under it, read and write, and the
/// shared collections the game reads (settings, policy, games, achivements, notifications), read only.
/// Players may also add entries to the activity log and the cash-out queue (<see cref="RecordRules"/>).
/// Nothing of another player, nor the list of users. Operators may do everything.
/// </summary>
public static class AccessRules
{
    // "achivements" is spelled as the game and the seed store it.
    private static readonly HashSet<string> SharedCollections = new(StringComparer.Ordinal)
    {
        "settings", "policy", "games", "achivements", "notifications",
    };

    // Shown on the consent screen, before there is a session.
    private static readonly HashSet<string> GuestCollections = new(StringComparer.Ordinal) { "policy" };

    public static bool CanReadDocument(Caller caller, string path) =>
        caller.IsOperator || Own(caller, path)
        || (caller.IsGuest ? GuestCollections : SharedCollections).Contains(FirstSegment(path));

    public static bool CanReadCollection(Caller caller, string collectionPath) =>
        caller.IsOperator || Own(caller, collectionPath) || (!caller.IsGuest && SharedCollections.Contains(FirstSegment(collectionPath)));

    public static bool CanWrite(Caller caller, string path) => caller.IsOperator || Own(caller, path);

    /// <summary>A set may also add an entry to the activity log or the cash-out queue; what it holds is checked at the commit.</summary>
    public static bool CanSet(Caller caller, string path) =>
        CanWrite(caller, path) || (caller.UserId is { Length: > 0 } && IsSignedEntry(path));

    /// <summary>The first operation of a batch the caller may not do, or null when it may do them all.</summary>
    public static WriteOperation? FirstRefused(Caller caller, IEnumerable<WriteOperation> operations) =>
        operations.FirstOrDefault(o => o.Kind switch
        {
            WriteKind.ExpectVersion => !CanReadDocument(caller, o.Path),
            WriteKind.Set => !CanSet(caller, o.Path),
            _ => !CanWrite(caller, o.Path),
        });

    private static bool IsSignedEntry(string path)
    {
        var slash = path.IndexOf('/');
        return slash > 0 && path.IndexOf('/', slash + 1) < 0 && RecordRules.SignedCollections.Contains(path[..slash]);
    }

    // Under users/{own id}: the document itself or anything below it, never a neighbour sharing a prefix.
    private static bool Own(Caller caller, string path)
    {
        if (caller.UserId is not { Length: > 0 } uid)
            return false;
        var root = "users/" + uid;
        return path == root || path.StartsWith(root + "/", StringComparison.Ordinal);
    }

    private static string FirstSegment(string path)
    {
        var slash = path.IndexOf('/');
        return slash < 0 ? path : path[..slash];
    }
}
