/*
 * Carries out document reads, writes and listening against a remote server. Reads validate their
 * arguments and go through SendAsync inside Guarded. Single writes are built as a one-operation
 * WriteBatch by Commit and handed to CommitAsync, which sends them as one request. SendAsync
 * attaches the session's current token and turns transport failures and refusals into store
 * exceptions. Listeners share one ChangeStream for news and use GetAsync or GetCollectionAsync for
 * direct reads. The session is shared with its other users and is not disposed here; a token
 * change makes the stream renew itself.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zentarra.Platform.Database;
using Zentarra.Remote.Protocol;

namespace Zentarra.Remote;

/// <summary>
/// The document store of a shared Zentarra server, over HTTP. Paths and values are checked here as the
/// embedded store checks them, so a bad write fails before it is sent; the server's refusals come back as
/// the same exceptions (<see cref="DocumentNotFoundException"/>, <see cref="DocumentConflictException"/>,
/// <see cref="ArgumentException"/>), a server that cannot be reached or whose answer is lost as <see cref="DocumentStoreUnreachableException"/>.
/// A failed write is never sent again by the store: whether it landed is for the caller to find out.
/// </summary>
public sealed class ServerDocumentStore : IDocumentStore
{
    private readonly HttpClient _http;
    private readonly ServerSession _session;
    private readonly ServerStoreOptions _options;
    /// <summary>
    /// A separate client because HttpClient.Timeout applies to the whole client, and the limit for
    /// ordinary requests would cut the long-lived listening connection.
    /// </summary>
    private readonly HttpClient _streamHttp;
    private readonly ChangeStream _stream;
    /// <summary>
    /// 0 while open, 1 once disposed; an int so that Interlocked.Exchange can let a single Dispose
    /// call through.
    /// </summary>
    private int _disposed;

    /// <summary>A store whose requests carry <see cref="ServerStoreOptions.Token"/> (the operators' tool, a fixed session).</summary>
    public ServerDocumentStore(Uri serverUrl, ServerStoreOptions? options = null, HttpMessageHandler? handler = null)
        : this(new ServerSession(serverUrl, options?.Token), options, handler)
    {
    }

    /// <summary>A store whose requests carry <paramref name="session"/>'s token of the moment; its listeners follow a new one.</summary>
    public ServerDocumentStore(ServerSession session, ServerStoreOptions? options = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        _session = session;
        _options = options ?? new ServerStoreOptions();
        var serverUrl = session.ServerUrl;
        // A handler passed in serves both clients and stays the caller's to dispose; without one,
        // each client creates and owns its own.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // The routes start with a slash, so they resolve from the root of the host: a path such as
        // /app in the server address is dropped.
        _http.BaseAddress = serverUrl;
        _http.Timeout = _options.RequestTimeout;
        // The listening connection stays open; only its requests' own time limits apply.
        _streamHttp = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _streamHttp.BaseAddress = serverUrl;
        _streamHttp.Timeout = Timeout.InfiniteTimeSpan;
        // The token is handed over as a function, not a value, so the stream can read the one
        // valid at the time it connects.
        _stream = new ChangeStream(_streamHttp, _options.ReconnectDelay, () => _session.Token);
        // The session may outlive this store. Dispose has to take the handler off again, or the
        // session would keep the store alive and go on renewing a disposed stream.
        _session.TokenChanged += OnTokenChanged;
        ServerUrl = serverUrl;
    }

    // Another player, or nobody: the stream must stop listening with the old session at once.
    private void OnTokenChanged(object? sender, EventArgs e) => _stream.Renew();

    public Uri ServerUrl { get; }

    public Task<DocumentSnapshot> GetAsync(string documentPath, CancellationToken cancellationToken = default) =>
        Guarded(async () =>
        {
            var path = DocumentPath.ValidateDocument(documentPath);
            // Escaping turns users/42 into users%2F42 and keeps characters such as & from starting
            // another parameter.
            using var json = await SendAsync(HttpMethod.Get, StoreWire.DocumentRoute + "?path=" + Uri.EscapeDataString(path), null, cancellationToken);
            return StoreWire.ReadDocument(json.RootElement);
        });

    public Task<IReadOnlyList<DocumentSnapshot>> GetCollectionAsync(string collectionPath, CollectionQuery? query = null,
        CancellationToken cancellationToken = default) =>
        Guarded(async () =>
        {
            var path = DocumentPath.ValidateCollection(collectionPath);
            query ??= new CollectionQuery();
            query.Validate();
            // Only options that are set are added. Path "scores", OrderBy "points", Descending and
            // Limit 10 give ?path=scores&orderBy=points&descending=true&limit=10.
            var uri = new StringBuilder(StoreWire.CollectionRoute).Append("?path=").Append(Uri.EscapeDataString(path));
            if (query.OrderBy is not null)
                uri.Append("&orderBy=").Append(Uri.EscapeDataString(query.OrderBy));
            if (query.Descending)
                uri.Append("&descending=true");
            if (query.Limit is { } limit)
                uri.Append("&limit=").Append(limit);
            using var json = await SendAsync(HttpMethod.Get, uri.ToString(), null, cancellationToken);
            return StoreWire.ReadCollection(json.RootElement);
        });

    /// <summary>
    /// The batch is built inside the lambda so that Commit can turn an ArgumentException for a bad
    /// path or value into a failed task.
    /// </summary>
    public Task UpdateAsync(string documentPath, IReadOnlyDictionary<string, object?> fields) =>
        Commit(() => new WriteBatch().Update(documentPath, fields));

    public Task SetAsync(string documentPath, IReadOnlyDictionary<string, object?> fields) =>
        Commit(() => new WriteBatch().Set(documentPath, fields));

    /// <summary>
    /// The shortcut needs both a missing token and a remembered deleted account that owns the path.
    /// Setting a new token clears DeletedAccount, so after the next sign-in every delete goes to
    /// the server again.
    /// </summary>
    public Task DeleteAsync(string documentPath)
    {
        // The game removes a deleted account's own document after the account; the server already removed it with the account.
        if (_session.Token is null && _session.DeletedAccount is { } deleted && OwnedBy(documentPath, deleted))
            return Task.CompletedTask;
        return Commit(() => new WriteBatch().Delete(documentPath));
    }

    private static bool OwnedBy(string documentPath, string uid)
    {
        // The slash in the prefix test keeps similar ids apart: for uid 42, users/42 and
        // users/42/items/1 match, users/421 does not.
        var root = "users/" + uid;
        return documentPath == root || documentPath.StartsWith(root + "/", StringComparison.Ordinal);
    }

    public async Task<string> AddAsync(string collectionPath, IReadOnlyDictionary<string, object?> fields)
    {
        var id = "";
        await Commit(() =>
        {
            var batch = new WriteBatch();
            // The id is known before anything is sent, and is captured here because Commit returns
            // only a task. The caller receives it only if the commit succeeds, since a failure
            // leaves at the await.
            id = batch.Add(collectionPath, fields);
            return batch;
        });
        return id;
    }

    public Task CommitAsync(WriteBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        // Copied at the time of the call, so operations added to the batch afterwards are not part
        // of this commit. A null batch is thrown directly, not through the task.
        var operations = batch.Operations.ToArray();
        return Guarded(async () =>
        {
            // An empty batch succeeds without a request. The 0 is a filler, as Guarded needs a
            // result type.
            if (operations.Length == 0)
                return 0;
            // A write cannot be cancelled by the caller, only run into the request timeout. The
            // answer's content is ignored, as a refusal has already been thrown by SendAsync.
            using var _ = await SendAsync(HttpMethod.Post, StoreWire.CommitRoute, StoreWire.WriteCommit(operations), CancellationToken.None);
            return 0;
        });
    }

    /// <summary>
    /// Runs the builder at once and returns its argument and disposal failures as a failed task, so
    /// callers of the single writes meet them at the await.
    /// </summary>
    private Task Commit(Func<WriteBatch> build)
    {
        WriteBatch batch;
        try
        {
            ObjectDisposedException.ThrowIf(_disposed != 0, this);
            batch = build();
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException)
        {
            return Task.FromException(e);
        }
        return CommitAsync(batch);
    }

    /// <summary>
    /// Unlike the reads and single writes, bad arguments and a disposed store throw here directly,
    /// before anything is registered. The listener captures the current synchronization context
    /// when constructed, so call this on the thread that should receive the callbacks. Disposing
    /// the result ends the listening.
    /// </summary>
    public IDisposable Listen(string documentPath, Action<DocumentSnapshot> onSnapshot, Action<Exception>? onError = null)
    {
        DocumentPath.ValidateDocument(documentPath);
        ArgumentNullException.ThrowIfNull(onSnapshot);
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        var listener = new DocumentStreamListener(_stream, documentPath, () => GetAsync(documentPath), onSnapshot, onError);
        // Start joins the stream before its first direct read, so a change arriving in between is
        // not lost.
        listener.Start();
        return listener;
    }

    public IDisposable ListenCollection(string collectionPath, CollectionQuery? query,
        Action<IReadOnlyList<DocumentSnapshot>> onSnapshot, Action<Exception>? onError = null)
    {
        DocumentPath.ValidateCollection(collectionPath);
        query ??= new CollectionQuery();
        query.Validate();
        ArgumentNullException.ThrowIfNull(onSnapshot);
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        // The stream only signals that something in the collection changed; the result itself
        // comes from running the whole query again through this function.
        var listener = new QueryStreamListener(_stream, collectionPath, () => GetCollectionAsync(collectionPath, query), onSnapshot, onError);
        listener.Start();
        return listener;
    }

    /// <summary>
    /// Sends one request and returns the parsed answer, which the caller must dispose. Everything
    /// read from it has to be taken out before that.
    /// </summary>
    private async Task<JsonDocument> SendAsync(HttpMethod method, string relativeUri, string? body, CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        using var request = new HttpRequestMessage(method, relativeUri);
        // The token is read once per request, so a sign-in or sign-out affects the next request
        // and not one under way. Without a token the header is left out.
        if (_session.Token is { } token)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue(StoreWire.ContentType));
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new DocumentStoreUnreachableException($"The server {ServerUrl} cannot be reached: {e.Message}", ServerUrl.ToString(), e);
        }
        catch (TaskCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a TaskCanceledException. The filter above
            // picks out that case, while a cancellation asked for by the caller passes through
            // unchanged.
            throw new DocumentStoreUnreachableException($"The server {ServerUrl} did not answer in time.", ServerUrl.ToString(), e);
        }
        using (response)
        {
            string text;
            try
            {
                text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException
                                      || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
            {
                throw new DocumentStoreUnreachableException($"The answer of the server {ServerUrl} was cut off: {e.Message}", ServerUrl.ToString(), e);
            }
            // The body is read before the status is judged because ToException needs its kind and
            // path: a 409 with "conflict" and a path becomes a DocumentConflictException.
            if (!response.IsSuccessStatusCode)
                throw StoreError.ToException((int)response.StatusCode, text, ServerUrl.ToString());
            try
            {
                // A successful answer without a body counts as an empty object. That suits a
                // commit, which ignores the content; a read then fails in StoreWire with a
                // FormatException, which Guarded converts.
                return JsonDocument.Parse(text.Length == 0 ? "{}" : text);
            }
            catch (JsonException e)
            {
                throw new DocumentStoreException($"The server {ServerUrl} answered something that is not a store answer.", ServerUrl.ToString(), e);
            }
        }
    }

    // Checks and failures reach the caller through the task, as with the embedded store.
    private static async Task<T> Guarded<T>(Func<Task<T>> operation)
    {
        // The operation is started inside the try of an async method, so even what it throws
        // before its first await ends up in the task. Only FormatException, raised by the
        // StoreWire readers for a malformed answer, is converted; other exceptions pass as they
        // are.
        try
        {
            return await operation().ConfigureAwait(false);
        }
        catch (FormatException e)
        {
            throw new DocumentStoreException("The server answered a document in a form that cannot be read: " + e.Message, null, e);
        }
    }

    public void Dispose()
    {
        // Only the first call goes on, so disposing twice, or through both Dispose and
        // DisposeAsync, does no harm.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        // Detached first so that later token changes no longer reach the stream; the stream then
        // goes before the client it runs on.
        _session.TokenChanged -= OnTokenChanged;
        _stream.Dispose();
        _http.Dispose();
        _streamHttp.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
