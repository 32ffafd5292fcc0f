/*
 * Gives store tests a temp folder, a ready store and a way to open more, and disposes them all
 * afterwards.
 */
using Zentarra.Local.Store;

namespace Zentarra.Local.Tests.Store;

/// <summary>A store in its own temp folder; each test class instance gets a new one.</summary>
public class StoreTestBase : IDisposable
{
    protected readonly TempFolder Folder = new();
    private readonly List<SqliteDocumentStore> _stores = new();

    protected StoreTestBase()
    {
        Store = Open();
    }

    protected SqliteDocumentStore Store { get; }

    protected SqliteDocumentStore Open(SqliteStoreOptions? options = null, string? folder = null)
    {
        // With no folder given, the new store shares its files with Store. Options passed in
        // replace the default ones entirely, the short poll interval included.
        var store = new SqliteDocumentStore(folder ?? Folder.Path, options ?? new SqliteStoreOptions { PollInterval = TimeSpan.FromMilliseconds(50) });
        _stores.Add(store);
        return store;
    }

    protected static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    public void Dispose()
    {
        // Stores close before their folder goes. One that a test has already disposed is disposed
        // again here.
        foreach (var store in _stores)
            store.Dispose();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
