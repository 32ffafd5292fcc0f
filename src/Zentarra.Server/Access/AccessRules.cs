using Zentarra.Platform.Database;

namespace Zentarra.Server.Access;

/// <summary>
/// What a player may touch: their own user document and everything under it, read and write, and the
/// shared collections the game reads (settings, policy, games, achivements, notifications), read only.
/// Nothing of another player, nor the list of users. Operators may do everything.
/// </summary>
public static class AccessRules
{
    // "achivements" is spelled as the game and the seed store it.
    private static readonly HashSet<string> SharedCollections = new(StringComparer.Ordinal)
    {
        "settings", "policy", "games", "achivements", "notifications",
    };

    public static bool CanReadDocument(Caller caller, string path) =>
        caller.IsOperator || Own(caller, path) || SharedCollections.Contains(FirstSegment(path));

    public static bool CanReadCollection(Caller caller, string collectionPath) =>
        caller.IsOperator || Own(caller, collectionPath) || SharedCollections.Contains(FirstSegment(collectionPath));

    public static bool CanWrite(Caller caller, string path) => caller.IsOperator || Own(caller, path);

    /// <summary>The first operation of a batch the caller may not do, or null when it may do them all.</summary>
    public static WriteOperation? FirstRefused(Caller caller, IEnumerable<WriteOperation> operations) =>
        operations.FirstOrDefault(o => o.Kind == WriteKind.ExpectVersion ? !CanReadDocument(caller, o.Path) : !CanWrite(caller, o.Path));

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
