using Xunit;
using Zentarra.Platform.Database;

namespace Zentarra.TestSupport.StoreContract;

/// <summary>
/// What every document store must do, run against each implementation: a test project derives a class
/// per contract part and says how to open its store. Each test class instance gets fresh, empty data.
/// </summary>
public abstract class StoreContractBase : IAsyncLifetime
{
    private readonly List<IDocumentStore> _stores = new();
    private IDocumentStore? _store;

    /// <summary>The store most tests use.</summary>
    protected IDocumentStore Store => _store ?? throw new InvalidOperationException("The store is opened in InitializeAsync.");

    /// <summary>
    /// Opens a store over this instance's data: the first call creates the data, later ones give another
    /// client of the same data (another process, another player's game). <paramref name="commitTime"/>,
    /// when given, is the clock its commits write as server timestamps.
    /// </summary>
    protected abstract Task<IDocumentStore> OpenStoreAsync(TimeProvider? commitTime);

    /// <summary>Releases what <see cref="OpenStoreAsync"/> made, after its stores are closed.</summary>
    protected virtual Task CleanUpAsync() => Task.CompletedTask;

    protected async Task<IDocumentStore> OpenAsync(TimeProvider? commitTime = null)
    {
        var store = await OpenStoreAsync(commitTime);
        _stores.Add(store);
        return store;
    }

    protected static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    public async Task InitializeAsync() => _store = await OpenAsync();

    public async Task DisposeAsync()
    {
        foreach (var store in _stores)
            await store.DisposeAsync();
        await CleanUpAsync();
    }
}
