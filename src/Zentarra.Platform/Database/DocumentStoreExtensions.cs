namespace Zentarra.Platform.Database;

public static class DocumentStoreExtensions
{
    public static Task<IReadOnlyList<DocumentSnapshot>> GetCollectionAsync(this IDocumentStore store, string collectionPath,
        string? orderBy, bool descending = false, int? limit = null, CancellationToken cancellationToken = default) =>
        store.GetCollectionAsync(collectionPath, new CollectionQuery(orderBy, descending, limit), cancellationToken);

    /// <summary>
    /// Read-modify-write of documents without lost updates: <paramref name="body"/> reads through the
    /// transaction and stages writes; the commit fails when a read document changed meanwhile, and the
    /// body then runs again on fresh reads (up to <paramref name="maxAttempts"/> times).
    /// </summary>
    public static async Task<T> RunTransactionAsync<T>(this IDocumentStore store, Func<DocumentTransaction, Task<T>> body,
        int maxAttempts = 5)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxAttempts, 1);
        for (var attempt = 1; ; attempt++)
        {
            var transaction = new DocumentTransaction(store);
            var result = await body(transaction);
            try
            {
                await store.CommitAsync(transaction.Batch);
                return result;
            }
            catch (DocumentConflictException) when (attempt < maxAttempts)
            {
            }
        }
    }
}
