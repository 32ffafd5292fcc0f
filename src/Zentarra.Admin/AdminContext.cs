using Zentarra.Local.Auth;
using System.Text.Json.Nodes;
using Zentarra.Local.Store;
using Zentarra.Platform.Config;
using Zentarra.Platform.Database;
using Zentarra.Remote;

namespace Zentarra.Admin;

/// <summary>
/// What every command works with: where the documents are (a data folder, or a shared server with an
/// operator token), the configuration, the output and the store. Commands get the store from
/// <see cref="Store"/> and do not know which kind it is; what only a data folder has they ask for
/// through <see cref="RequireDataFolder"/>.
/// </summary>
public sealed class AdminContext : IAsyncDisposable
{
    private readonly string? _dataDir;
    private readonly string? _token;
    private IDocumentStore? _store;

    private AdminContext(string? dataDir, Uri? server, string? token, AppConfig config, bool json, TextWriter output, TextWriter error, TextReader input)
    {
        _dataDir = dataDir;
        Server = server;
        _token = token;
        Config = config;
        Json = json;
        Out = output;
        Err = error;
        In = input;
        Accounts = dataDir is null ? new ServerAccounts(server!, token!) : new DataFolderAccounts(dataDir);
    }

    /// <summary>Works on the data folder <paramref name="dataDir"/>.</summary>
    public AdminContext(string dataDir, AppConfig config, bool json, TextWriter output, TextWriter error, TextReader input)
        : this(dataDir, null, null, config, json, output, error, input)
    {
    }

    /// <summary>Works on the shared server at <paramref name="server"/> with an operator token.</summary>
    public static AdminContext ForServer(Uri server, string operatorToken, AppConfig config, bool json, TextWriter output, TextWriter error,
        TextReader input) => new(null, server, operatorToken, config, json, output, error, input);

    /// <summary>The shared server, or null on a data folder.</summary>
    public Uri? Server { get; }

    /// <summary>Where the documents are, in the operator's words.</summary>
    public string Where => Server is null ? $"the data folder {_dataDir}" : $"the server {Server}";

    public AppConfig Config { get; }
    public bool Json { get; }
    public TextWriter Out { get; }
    public TextWriter Err { get; }
    public TextReader In { get; }

    /// <summary>The sign-in accounts beside the user documents.</summary>
    public IAccountDirectory Accounts { get; }

    public string SettingsPath => DocumentPath.Combine("settings", Config.SettingsDocumentId);
    public string PolicyPath => DocumentPath.Combine("policy", Config.PolicyDocumentId);

    /// <summary>
    /// The data folder, for what only it holds; with --server a usage error saying that
    /// <paramref name="what"/> needs one.
    /// </summary>
    public string RequireDataFolder(string what) =>
        _dataDir ?? throw new UsageException($"{what} needs a data folder: run it with --data-dir on the machine that holds it, without --server.");

    /// <summary>
    /// The mail and SMS the accounts service sent, newest first: the data folder's outbox, or the
    /// server's (read with the operator token).
    /// </summary>
    public async Task<IReadOnlyList<OutboxMessage>> ReadOutboxAsync(OutboxChannel? channel, int? limit)
    {
        if (Server is null)
        {
            if (!Directory.Exists(_dataDir))
                throw new CommandFailedException($"No Zentarra data folder {_dataDir}: start the game once (or pass --data-dir).");
            return new Outbox(_dataDir!).Read(channel, limit);
        }
        var wire = channel switch { OutboxChannel.Mail => "mail", OutboxChannel.Sms => "sms", _ => null };
        var messages = await OperatorOutbox.ReadAsync(Server, _token!, wire, limit);
        return messages.Select(m => new OutboxMessage(m.Id, m.Channel == "mail" ? OutboxChannel.Mail : OutboxChannel.Sms,
            m.To, m.Subject, m.Body, m.CreatedAt, m.Link, FilePath: "")).ToList();
    }

    /// <summary>
    /// The document store. On a data folder, only 'seed' creates one: every other command refuses a
    /// folder without a database rather than creating an empty one in a mistyped place.
    /// </summary>
    public IDocumentStore Store(bool create = false)
    {
        if (_store is not null)
            return _store;
        if (Server is not null)
            return _store = new ServerDocumentStore(Server, new ServerStoreOptions { Token = _token });
        if (!create && !File.Exists(Path.Combine(_dataDir!, StoreDatabaseFile)))
            throw new CommandFailedException($"No Zentarra database in {_dataDir}: start the game once or run 'seed' first (or pass --data-dir).");
        _store = new SqliteDocumentStore(_dataDir!);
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
