using Zentarra.Engine.Threading;
using Zentarra.Platform.Database;

namespace Zentarra.Desktop.Composition;

/// <summary>
/// A store on another machine, whose calls count as pending work for their first moments only (as
/// <see cref="BriefTrackingHttpClient"/> does for web requests): a server that answers at once takes no
/// app time in headless runs, like the embedded store, while one that hangs lets the app clock run on.
/// </summary>
internal sealed class BriefTrackingDocumentStore(IDocumentStore inner, PendingWork pendingWork, TimeSpan window) : IDocumentStore
{
    public Task<DocumentSnapshot> GetAsync(string documentPath, CancellationToken cancellationToken = default) =>
        Hold(inner.GetAsync(documentPath, cancellationToken));

    public Task<IReadOnlyList<DocumentSnapshot>> GetCollectionAsync(string collectionPath, CollectionQuery? query = null,
        CancellationToken cancellationToken = default) =>
        Hold(inner.GetCollectionAsync(collectionPath, query, cancellationToken));

    public Task SetAsync(string documentPath, IReadOnlyDictionary<string, object?> fields) => Hold(inner.SetAsync(documentPath, fields));

    public Task UpdateAsync(string documentPath, IReadOnlyDictionary<string, object?> fields) => Hold(inner.UpdateAsync(documentPath, fields));

    public Task<string> AddAsync(string collectionPath, IReadOnlyDictionary<string, object?> fields) => Hold(inner.AddAsync(collectionPath, fields));

    public Task DeleteAsync(string documentPath) => Hold(inner.DeleteAsync(documentPath));

    public Task CommitAsync(WriteBatch batch) => Hold(inner.CommitAsync(batch));

    public IDisposable Listen(string documentPath, Action<DocumentSnapshot> onSnapshot, Action<Exception>? onError = null) =>
        inner.Listen(documentPath, onSnapshot, onError);

    public IDisposable ListenCollection(string collectionPath, CollectionQuery? query, Action<IReadOnlyList<DocumentSnapshot>> onSnapshot,
        Action<Exception>? onError = null) =>
        inner.ListenCollection(collectionPath, query, onSnapshot, onError);

    public void Dispose() => inner.Dispose();

    public ValueTask DisposeAsync() => inner.DisposeAsync();

    private T Hold<T>(T request) where T : Task
    {
        if (!request.IsCompleted)
            _ = pendingWork.Track(Task.WhenAny(request, Task.Delay(window)));
        return request;
    }
}
