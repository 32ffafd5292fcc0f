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

    // A game on the embedded store signs in on its own machine; here every player shares the one store.
    public Task<IReadOnlyList<string>> CreatePlayersAsync(int runIndex, int count) =>
        Task.FromResult<IReadOnlyList<string>>(Enumerable.Range(0, count).Select(i => $"load{runIndex}p{i:D5}").ToArray());

    public Task<IDocumentStore> SignInAsync(string userId) => Task.FromResult<IDocumentStore>(_store);

    public async ValueTask DisposeAsync()
    {
        await _store.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
