using System.Text.Json.Nodes;
using Zentarra.Local.Store;
using Zentarra.Platform.Config;
using Zentarra.Platform.Database;

namespace Zentarra.Admin;

/// <summary>What every command works with: the data folder, the configuration, the output and the store.</summary>
public sealed class AdminContext : IAsyncDisposable
{
    private SqliteDocumentStore? _store;

    public AdminContext(string dataDir, AppConfig config, bool json, TextWriter output, TextWriter error, TextReader input)
    {
        DataDir = dataDir;
        Config = config;
        Json = json;
        Out = output;
        Err = error;
        In = input;
    }

    public string DataDir { get; }
    public AppConfig Config { get; }
    public bool Json { get; }
    public TextWriter Out { get; }
    public TextWriter Err { get; }
    public TextReader In { get; }

    public string SettingsPath => DocumentPath.Combine("settings", Config.SettingsDocumentId);
    public string PolicyPath => DocumentPath.Combine("policy", Config.PolicyDocumentId);

    /// <summary>
    /// The document store of the data folder. Only 'seed' creates one: every other command refuses a
    /// folder without a database rather than creating an empty one in a mistyped place.
    /// </summary>
    public IDocumentStore Store(bool create = false)
    {
        if (_store is not null)
            return _store;
        if (!create && !File.Exists(Path.Combine(DataDir, StoreDatabaseFile)))
            throw new CommandFailedException($"No Zentarra database in {DataDir}: start the game once or run 'seed' first (or pass --data-dir).");
        _store = new SqliteDocumentStore(DataDir);
        return _store;
    }

    private const string StoreDatabaseFile = "zentarra.db";

    public void WriteJson(JsonNode? node) => Out.WriteLine(node?.ToJsonString(AdminJson.Indented) ?? "null");

    public async ValueTask DisposeAsync()
    {
        if (_store is not null)
            await _store.DisposeAsync();
    }
}
