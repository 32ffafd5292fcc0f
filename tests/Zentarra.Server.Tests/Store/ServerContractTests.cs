/*
 * Runs the shared store contract suites against the client store talking to a real server over
 * PostgreSQL. The tests themselves are inherited; each class only supplies the store through
 * OpenStoreAsync and the teardown through CleanUpAsync, both passed on to its own ServerStores.
 */
using Zentarra.Platform.Database;
using Zentarra.TestSupport.StoreContract;

namespace Zentarra.Server.Tests.Store;

public sealed class ServerWriteContractTests : StoreWriteContract
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own ServerStores and with
    /// it a database of its own, created on the first open.
    /// </summary>
    private readonly ServerStores _stores = new();
    protected override Task<IDocumentStore> OpenStoreAsync(TimeProvider? commitTime) => _stores.OpenAsync(commitTime);
    protected override Task CleanUpAsync() => _stores.DisposeAsync().AsTask();
}

public sealed class ServerQueryContractTests : StoreQueryContract
{
    private readonly ServerStores _stores = new();
    protected override Task<IDocumentStore> OpenStoreAsync(TimeProvider? commitTime) => _stores.OpenAsync(commitTime);
    protected override Task CleanUpAsync() => _stores.DisposeAsync().AsTask();
}

public sealed class ServerValueContractTests : StoreValueContract
{
    private readonly ServerStores _stores = new();
    protected override Task<IDocumentStore> OpenStoreAsync(TimeProvider? commitTime) => _stores.OpenAsync(commitTime);
    protected override Task CleanUpAsync() => _stores.DisposeAsync().AsTask();
}

public sealed class ServerListenerContractTests : StoreListenerContract
{
    private readonly ServerStores _stores = new();
    /// <summary>
    /// Without a commit time, repeated opens share one server; with one, each open starts another
    /// server on the same database using that clock.
    /// </summary>
    protected override Task<IDocumentStore> OpenStoreAsync(TimeProvider? commitTime) => _stores.OpenAsync(commitTime);
    protected override Task CleanUpAsync() => _stores.DisposeAsync().AsTask();
}

public sealed class ServerQueryListenerContractTests : StoreQueryListenerContract
{
    private readonly ServerStores _stores = new();
    protected override Task<IDocumentStore> OpenStoreAsync(TimeProvider? commitTime) => _stores.OpenAsync(commitTime);
    protected override Task CleanUpAsync() => _stores.DisposeAsync().AsTask();
}
