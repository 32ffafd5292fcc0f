using Zentarra.Engine;
using Zentarra.Platform.Database;

namespace Zentarra.Account;

/// <summary>
/// One launch's listener on the operators' settings document and the latest map it delivered;
/// <see cref="SettingController"/> reads through it. Disposed with its launch.
/// </summary>
public sealed class SettingsFeed : IDisposable
{
    private readonly object _gate = new();
    private IDisposable? _listener;
    private IDocumentStore? _listenedStore;
    private string? _listenedPath;
    private bool _listenerFailed;
    private bool _disposed;

    /// <summary>The latest snapshot's fields; null until the first snapshot arrives. Replaced whole, never edited.</summary>
    public IReadOnlyDictionary<string, object?>? Map { get; private set; }

    /// <summary>Raised on the main thread after each snapshot has replaced <see cref="Map"/>.</summary>
    public event Action? Changed;

    /// <summary>
    /// Listens to the document at <paramref name="path"/>. While already listening to the same
    /// document in the same store the one listener stays (a second would only deliver the same
    /// map again), unless it has reported a failure: then it is registered afresh.
    /// </summary>
    public void Listen(IDocumentStore store, string path, ILog log)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_listener != null && !_listenerFailed && ReferenceEquals(_listenedStore, store) && _listenedPath == path)
                return;
            _listener?.Dispose();
            _listenedStore = store;
            _listenedPath = path;
            _listenerFailed = false;
            _listener = store.Listen(path, snapshot => OnSnapshot(snapshot, log), error =>
            {
                _listenerFailed = true;
                log.Error("Settings listener failed: " + error.Message);
            });
        }
    }

    private void OnSnapshot(DocumentSnapshot snapshot, ILog log)
    {
        if (!snapshot.Exists)
        {
            // Keeping the last map beats failing every getter while the document is being replaced.
            log.Warn($"The settings document {snapshot.Path} does not exist; keeping the last settings.");
            return;
        }
        var map = new Dictionary<string, object?>(snapshot.Fields, StringComparer.Ordinal);
        _listenerFailed = false;
        log.Info("Settings received: " + DocumentJson.ToJson(map));
        Map = map;
        Changed?.Invoke();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _listener?.Dispose();
            _listener = null;
            Changed = null;
        }
    }
}
