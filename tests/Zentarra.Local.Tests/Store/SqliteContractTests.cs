/*
 * Runs the shared store contract suites against the SQLite store. Each test class inherits its
 * tests from a contract base class and adds only how a store is opened and how to clean up. Both
 * go through a SqliteContractStores, so stores opened within one test work on the same folder and
 * can see each other's data.
 */
using Zentarra.Local.Store;
using Zentarra.Platform.Database;
using Zentarra.TestSupport.StoreContract;

namespace Zentarra.Local.Tests.Store;

/// <summary>The embedded store under the store contract: every store opened by one test shares one data folder.</summary>
internal sealed class SqliteContractStores : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Each call builds a new store and keeps no reference to it, so closing it is up to the
    /// caller. A null time means the system clock; the 50 ms poll interval keeps waits for
    /// listeners short.
    /// </summary>
    public IDocumentStore Open(TimeProvider? commitTime) => new SqliteDocumentStore(_folder.Path, new SqliteStoreOptions
    {
        PollInterval = TimeSpan.FromMilliseconds(50),
        Time = commitTime ?? TimeProvider.System,
    });

    /// <summary>
    /// Disposes the folder alone; the stores opened on it aren't tracked here.
    /// </summary>
    public void Dispose() => _folder.Dispose();
}

public sealed class SqliteWriteContractTests : StoreWriteContract
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this field gives every test a fresh folder.
    /// </summary>
    private readonly SqliteContractStores _stores = new();
    protected override Task<IDocumentStore> OpenStoreAsync(TimeProvider? commitTime) => Task.FromResult(_stores.Open(commitTime));
    protected override Task CleanUpAsync() { _stores.Dispose(); return Task.CompletedTask; }
}

public sealed class SqliteQueryContractTests : StoreQueryContract
{
    private readonly SqliteContractStores _stores = new();
    protected override Task<IDocumentStore> OpenStoreAsync(TimeProvider? commitTime) => Task.FromResult(_stores.Open(commitTime));
    protected override Task CleanUpAsync() { _stores.Dispose(); return Task.CompletedTask; }
}

public sealed class SqliteValueContractTests : StoreValueContract
{
    private readonly SqliteContractStores _stores = new();
    protected override Task<IDocumentStore> OpenStoreAsync(TimeProvider? commitTime) => Task.FromResult(_stores.Open(commitTime));
    protected override Task CleanUpAsync() { _stores.Dispose(); return Task.CompletedTask; }
}

public sealed class SqliteListenerContractTests : StoreListenerContract
{
    private readonly SqliteContractStores _stores = new();
    protected override Task<IDocumentStore> OpenStoreAsync(TimeProvider? commitTime) => Task.FromResult(_stores.Open(commitTime));
    protected override Task CleanUpAsync() { _stores.Dispose(); return Task.CompletedTask; }
}

public sealed class SqliteQueryListenerContractTests : StoreQueryListenerContract
{
    private readonly SqliteContractStores _stores = new();
    protected override Task<IDocumentStore> OpenStoreAsync(TimeProvider? commitTime) => Task.FromResult(_stores.Open(commitTime));
    protected override Task CleanUpAsync() { _stores.Dispose(); return Task.CompletedTask; }
}
