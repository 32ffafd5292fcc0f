using System.Text;
using System.Text.Json;
using Zentarra.Platform.Database;
using Zentarra.Remote.Protocol;

namespace Zentarra.Remote;

/// <summary>
/// The game's one listening connection to the server (server-sent events) for all of a store's
/// listeners. It names every listened document and collection; when the set changes or the
/// connection drops, it connects again from the last horizon it was given, so the server replays what
/// happened meanwhile and no change is lost. Each listener first reads its document or query itself,
/// then gets the states the stream brings that are newer than what it last delivered.
/// </summary>
internal sealed class ChangeStream : IDisposable
{
    private readonly HttpClient _http;
    private readonly TimeSpan _retryDelay;
    private readonly Func<string?> _token;
    private readonly object _gate = new();
    private readonly List<IStreamListener> _listeners = new();
    private readonly CancellationTokenSource _stop = new();
    private CancellationTokenSource? _connection;
    /// <summary>
    /// Null until the first event arrives; it outlives single connections, so each new address can
    /// resume from it.
    /// </summary>
    private long? _horizon;
    /// <summary>
    /// True from the first failed attempt until an event is read, so that one outage is reported
    /// once, however many retries it takes.
    /// </summary>
    private bool _failing;

    public ChangeStream(HttpClient http, TimeSpan retryDelay, Func<string?> token)
    {
        _http = http;
        _retryDelay = retryDelay;
        _token = token;
    }

    internal interface IStreamListener
    {
        string? Document { get; }
        string? Collection { get; }
        void OnChange(long seq, DocumentSnapshot snapshot);
        void OnConnected();
        /// <summary>The server no longer had every change since the resume point: here is the state of now instead.</summary>
        void OnResync(IReadOnlyList<(long Seq, DocumentSnapshot Snapshot)> current);
        void OnFailed(Exception error);
    }

    public void Add(IStreamListener listener)
    {
        lock (_gate)
        {
            _listeners.Add(listener);
            Reconnect();
        }
    }

    public void Remove(IStreamListener listener)
    {
        lock (_gate)
        {
            if (_listeners.Remove(listener))
                Reconnect();
        }
    }

    /// <summary>Connects again from the last horizon, carrying the session token of now.</summary>
    public void Renew()
    {
        lock (_gate)
            Reconnect();
    }

    // Under the gate: drop the current connection and open one for the current set.
    private void Reconnect()
    {
        // Cancel has to come before Dispose: disposing alone would leave the old loop running
        // beside the new one.
        _connection?.Cancel();
        _connection?.Dispose();
        _connection = null;
        if (_listeners.Count == 0 || _stop.IsCancellationRequested)
            return;
        _connection = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        // Address and token are taken here, under the gate, because a later Reconnect may change
        // the set or dispose this source before the task starts.
        var uri = BuildUri();
        var token = _connection.Token;
        _ = Task.Run(() => RunAsync(uri, token));
    }

    private string BuildUri()
    {
        var uri = new StringBuilder(StoreWire.ListenRoute).Append('?');
        if (_horizon is { } h)
            uri.Append("after=").Append(h).Append('&');
        // Nulls drop out and duplicates merge: two listeners on "users/1" give one
        // document=users%2F1. Escaping also keeps "=" out of names, so a name cannot pass for the
        // "after=" that RunAsync looks for.
        foreach (var document in _listeners.Select(l => l.Document).OfType<string>().Distinct())
            uri.Append("document=").Append(Uri.EscapeDataString(document)).Append('&');
        foreach (var collection in _listeners.Select(l => l.Collection).OfType<string>().Distinct())
            uri.Append("collection=").Append(Uri.EscapeDataString(collection)).Append('&');
        return uri.ToString().TrimEnd('&');
    }

    private async Task RunAsync(string uri, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                if (_token() is { } session)
                    request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session);
                using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    throw StoreError.ToException((int)response.StatusCode, await response.Content.ReadAsStringAsync(token).ConfigureAwait(false),
                        _http.BaseAddress?.ToString() ?? "");
                using var body = new StreamReader(await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false), Encoding.UTF8);
                // Resumed from a horizon, the server replays everything since; only a first connection
                // leaves a gap between the listeners' own reads and the stream's start.
                var connected = uri.Contains("after=", StringComparison.Ordinal);
                while (await body.ReadLineAsync(token).ConfigureAwait(false) is { } line)
                {
                    if (!line.StartsWith("data: ", StringComparison.Ordinal))
                        continue;
                    using var json = JsonDocument.Parse(line.AsMemory(6));
                    var (changes, horizon, resync) = StoreWire.ReadChanges(json.RootElement);
                    IStreamListener[] listeners;
                    lock (_gate)
                    {
                        if (token.IsCancellationRequested)
                            return;
                        listeners = _listeners.ToArray();
                        _horizon = horizon;
                        uri = BuildUri();
                        _failing = false;
                    }
                    if (!connected)
                    {
                        connected = true;
                        foreach (var listener in listeners)
                            listener.OnConnected();
                    }
                    if (resync)
                    {
                        foreach (var listener in listeners)
                            listener.OnResync(changes);
                        continue;
                    }
                    foreach (var (seq, snapshot) in changes)
                        foreach (var listener in listeners)
                            listener.OnChange(seq, snapshot);
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or FormatException
                                          or DocumentStoreException or ArgumentException or OperationCanceledException)
            {
                IStreamListener[] listeners;
                bool report;
                lock (_gate)
                {
                    listeners = _listeners.ToArray();
                    report = !_failing;
                    _failing = true;
                }
                if (report)
                {
                    var error = e as DocumentStoreException ?? new DocumentStoreException("The server's change stream failed: " + e.Message, null, e);
                    foreach (var listener in listeners)
                        listener.OnFailed(error);
                }
            }
            try
            {
                await Task.Delay(_retryDelay, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // Cancel first: the connection's source is linked to this one, and once disposed it
            // would no longer pass the cancellation on to the loop.
            _stop.Cancel();
            _connection?.Dispose();
            _connection = null;
            _listeners.Clear();
        }
    }
}
