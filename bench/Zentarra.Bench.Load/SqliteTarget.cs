using Zentarra.Local.Store;
using Zentarra.Platform.Database;

namespace Zentarra.Bench.Load;

/// <summary>The embedded store in a temporary folder, shared by every player of the run (its one writer serves them all).</summary>
internal sealed class SqliteTarget : ILoadTarget
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zentarra-load-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteDocumentStore _store;

    public SqliteTarget() => _store = new SqliteDocumentStore(_folder);

    public string Name => "sqlite";

    public IDocumentStore Operator => _store;

    public bool PlayersOwnTheirStore => false;

    public Task<IDocumentStore> SignInAsync(string userId) => Task.FromResult<IDocumentStore>(_store);

    public async ValueTask DisposeAsync()
    {
        await _store.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
