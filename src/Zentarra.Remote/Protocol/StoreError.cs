using System.Text.Json;
using System.Text.Json.Nodes;
using Zentarra.Platform.Database;

namespace Zentarra.Remote.Protocol;

/// <summary>
/// A refused store operation as it travels: <c>{"error","message","path"}</c> plus the versions of a
/// conflict, with the HTTP status that fits (404 missing document, 409 conflict, 400 bad request).
/// </summary>
public static class StoreError
{
    public const string NotFound = "not-found";
    public const string Conflict = "conflict";
    public const string Invalid = "invalid";
    public const string Unavailable = "unavailable";
    public const string Denied = "denied";
    public const string Unauthenticated = "unauthenticated";

    public static (int Status, string Body) From(Exception error) => error switch
    {
        DocumentNotFoundException e => (404, Body(NotFound, e.Message, e.Path)),
        DocumentAccessDeniedException e => (403, Body(Denied, e.Message, e.Path)),
        UnauthenticatedException e => (401, Body(Unauthenticated, e.Message, null)),
        DocumentConflictException e => (409, Body(Conflict, e.Message, e.Path, e.ExpectedVersion, e.ActualVersion)),
        ArgumentException or FormatException or JsonException => (400, Body(Invalid, error.Message, null)),
        _ => (503, Body(Unavailable, "The document database is not available.", null)),
    };

    /// <summary>The exception the embedded store would have thrown for the same refusal.</summary>
    public static Exception ToException(int status, string body, string serverUrl)
    {
        JsonNode? node = null;
        try
        {
            node = JsonNode.Parse(body);
        }
        catch (JsonException)
        {
            // Not one of ours (a proxy's page); reported below by status.
        }
        var kind = node?["error"]?.GetValue<string>();
        var message = node?["message"]?.GetValue<string>() ?? $"The server answered {status}.";
        var path = node?["path"]?.GetValue<string>();
        return kind switch
        {
            NotFound when path is not null => new DocumentNotFoundException(path),
            Conflict when path is not null => new DocumentConflictException(path,
                node?["expected"]?.GetValue<long>() ?? 0, node?["actual"]?.GetValue<long>() ?? 0),
            Invalid => new ArgumentException(message),
            Denied when path is not null => new DocumentAccessDeniedException(path, message),
            Unauthenticated => new SessionRefusedException(serverUrl, message),
            _ when status == 401 => new SessionRefusedException(serverUrl, message),
            // Its database is away, or a gateway in front of it: for the player that is the network failing.
            Unavailable => new DocumentStoreUnreachableException($"The server {serverUrl} could not do it: {message}", serverUrl),
            null when status is 502 or 503 or 504 => new DocumentStoreUnreachableException($"The server {serverUrl} could not do it: {message}", serverUrl),
            _ => new DocumentStoreException($"The server {serverUrl} could not do it: {message}", serverUrl),
        };
    }

    private static string Body(string kind, string message, string? path, long? expected = null, long? actual = null)
    {
        var obj = new JsonObject { ["error"] = kind, ["message"] = message };
        if (path is not null) obj["path"] = path;
        if (expected is { } x) obj["expected"] = x;
        if (actual is { } y) obj["actual"] = y;
        return obj.ToJsonString();
    }
}

/// <summary>A request without a session token the server knows.</summary>
public sealed class UnauthenticatedException() : Exception("The session token is missing, unknown or ended.");
