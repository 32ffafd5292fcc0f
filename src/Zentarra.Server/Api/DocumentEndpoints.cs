using System.Globalization;
using System.Text.Json;
using Npgsql;
using Zentarra.Platform.Database;
using Zentarra.Remote.Protocol;
using Zentarra.Server.Access;
using Zentarra.Server.Storage;

namespace Zentarra.Server.Api;

/// <summary>
/// The document store over HTTP: read one document, read a collection, commit a batch, listen. Every
/// request carries a session token (<c>Authorization: Bearer</c>); what it may touch is
/// <see cref="AccessRules"/>' business, checked before the database is asked.
/// </summary>
internal static class DocumentEndpoints
{
    public static void Map(WebApplication app, DocumentTable table, CommitWriter writer, ChangeFeed feed, SessionTokens tokens, ILogger log)
    {
        app.MapGet(StoreWire.ListenRoute, (HttpContext http) => ListenAsync(http, feed, tokens));

        // A game reads the policy before anyone signs in; every other call needs a session.
        app.MapGet(StoreWire.DocumentRoute, (HttpContext http) => Answer(http, tokens, log, guests: true, async (caller, ct) =>
        {
            var path = DocumentPath.ValidateDocument(Query(http, "path") ?? throw new FormatException("'path' is missing."));
            if (!AccessRules.CanReadDocument(caller, path))
                throw caller.IsGuest ? new UnauthenticatedException() : Denied(path);
            return StoreWire.WriteDocument(await table.GetAsync(caller, path, ct));
        }));

        app.MapGet(StoreWire.CollectionRoute, (HttpContext http) => Answer(http, tokens, log, guests: false, async (caller, ct) =>
        {
            var path = DocumentPath.ValidateCollection(Query(http, "path") ?? throw new FormatException("'path' is missing."));
            if (!AccessRules.CanReadCollection(caller, path))
                throw Denied(path);
            var query = new CollectionQuery(Query(http, "orderBy"), Query(http, "descending") == "true", Limit(Query(http, "limit")));
            query.Validate();
            return StoreWire.WriteCollection(await table.GetCollectionAsync(caller, path, query, ct));
        }));

        app.MapPost(StoreWire.CommitRoute, (HttpContext http) => Answer(http, tokens, log, guests: false, async (caller, ct) =>
        {
            using var body = await JsonDocument.ParseAsync(http.Request.Body, cancellationToken: ct);
            var operations = StoreWire.ReadCommit(body.RootElement);
            if (AccessRules.FirstRefused(caller, operations) is { } refused)
                throw Denied(refused.Path);
            // The commit goes on when the caller hangs up: a write is all or nothing, never cut half way.
            await writer.CommitAsync(operations, caller, CancellationToken.None);
            return "{}";
        }));
    }

    // A server-sent event stream: one "changes" event per horizon the feed reaches, until the caller hangs up.
    private static async Task ListenAsync(HttpContext http, ChangeFeed feed, SessionTokens tokens)
    {
        HashSet<string> documents, collections;
        long? after;
        Caller caller;
        try
        {
            caller = await AuthenticateAsync(http, tokens);
            documents = http.Request.Query["document"].Select(p => DocumentPath.ValidateDocument(p!)).ToHashSet(StringComparer.Ordinal);
            collections = http.Request.Query["collection"].Select(p => DocumentPath.ValidateCollection(p!)).ToHashSet(StringComparer.Ordinal);
            after = Query(http, "after") is { } text
                ? long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) ? h : throw new FormatException($"'{text}' is not a horizon.")
                : null;
            if (documents.FirstOrDefault(p => !AccessRules.CanReadDocument(caller, p)) is { } document)
                throw Denied(document);
            if (collections.FirstOrDefault(p => !AccessRules.CanReadCollection(caller, p)) is { } collection)
                throw Denied(collection);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or DocumentStoreException or NpgsqlException or UnauthenticatedException)
        {
            var (status, body) = StoreError.From(e);
            http.Response.StatusCode = status;
            http.Response.ContentType = StoreWire.ContentType;
            await http.Response.WriteAsync(body);
            return;
        }
        // The stream closes when its session ends (sign-out, deletion, a password reset).
        using var watch = http.RequestServices.GetRequiredService<Auth.SessionRevocations>()
            .Open(http.Request.Headers.Authorization.ToString()["Bearer ".Length..].Trim(), caller.UserId, http.RequestAborted);
        var ct = watch.Token;
        var subscriber = await feed.SubscribeAsync(documents, collections, after, ct);
        try
        {
            http.Response.ContentType = "text/event-stream";
            http.Response.Headers.CacheControl = "no-cache";
            await http.Response.Body.FlushAsync(ct);
            await foreach (var message in subscriber.Messages.ReadAllAsync(ct))
            {
                var data = StoreWire.WriteChanges(message.Changes.Select(c => (c.Seq, c.Snapshot)), message.Horizon, message.Resync);
                await http.Response.WriteAsync("event: changes\ndata: " + data + "\n\n", ct);
                await http.Response.Body.FlushAsync(ct);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The listener went away.
        }
        finally
        {
            feed.Unsubscribe(subscriber);
        }
    }

    // A token that is sent must be known, even where a guest may read: a game whose session ended is told so.
    private static async Task<Caller> AuthenticateAsync(HttpContext http, SessionTokens tokens, bool guests = false)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (guests && header.Length == 0)
            return Caller.Guest;
        if (!header.StartsWith(prefix, StringComparison.Ordinal) || header.Length == prefix.Length)
            throw new UnauthenticatedException();
        return await tokens.ResolveAsync(header[prefix.Length..].Trim(), http.RequestAborted) ?? throw new UnauthenticatedException();
    }

    private static DocumentAccessDeniedException Denied(string path) => new(path, $"Not allowed to touch {path}.");

    /// <summary>
    /// Takes the first value when a parameter is repeated, and null when it is absent.
    /// </summary>
    private static string? Query(HttpContext http, string name) =>
        http.Request.Query.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;

    /// <summary>
    /// No parameter means no limit; "10" gives 10, while "1.5" or a parameter present without a
    /// value is refused.
    /// </summary>
    private static int? Limit(string? text) =>
        text is null ? null
        : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var limit) ? limit
        : throw new FormatException($"The limit '{text}' is not a whole number.");

    // Writes the answer itself: a handler taking HttpContext and returning a Task is a plain request
    // delegate, whose result would be dropped.
    private static async Task Answer(HttpContext http, SessionTokens tokens, ILogger log, bool guests, Func<Caller, CancellationToken, Task<string>> work)
    {
        string body;
        var status = 200;
        try
        {
            body = await work(await AuthenticateAsync(http, tokens, guests), http.RequestAborted);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (e is DocumentStoreException or ArgumentException or FormatException or JsonException
                                      or NpgsqlException or InvalidOperationException or UnauthenticatedException)
        {
            if (e is NpgsqlException or InvalidOperationException or InvalidDocumentException)
                log.LogError(e, "Store operation {Path} failed", http.Request.Path.Value);
            (status, body) = StoreError.From(e);
        }
        http.Response.StatusCode = status;
        http.Response.ContentType = StoreWire.ContentType;
        await http.Response.WriteAsync(body, http.RequestAborted);
    }
}
