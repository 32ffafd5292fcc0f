using Microsoft.Data.Sqlite;
using Zentarra.Engine.Files;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Store;

/// <summary>The database file: connection set-up, schema, and the row-level reads shared by readers and the writer.</summary>
internal sealed class StoreDatabase
{
    public const string FileName = "zentarra.db";

    // Rows are clustered by collection so a collection read is one range scan.
    // Tombstones keep deletions ordered for listeners; very old ones are dropped at open.
    private const long TombstoneRetention = 100_000;

    /// <summary>
    /// Also identifies the connection pool, so ReleasePool has to use this same string.
    /// </summary>
    private readonly string _connectionString;

    public StoreDatabase(string dataFolder, SqliteStoreOptions options)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(DataFolder, FileName);
        ReadOnly = options.ReadOnly;
        BusyTimeout = options.BusyTimeout;
        try
        {
            // Read-only mode must leave the disk untouched, so neither folder nor file is created.
            if (!ReadOnly)
                AtomicFile.CreatePrivateFolder(DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StoreFileException(DataFolder, "The data folder cannot be created", e);
        }
        if (!ReadOnly)
            CreatePrivateFile(FilePath);
        if (ReadOnly && !File.Exists(FilePath))
            throw new StoreFileException(FilePath, "The database file does not exist");

        // The timeout is in whole seconds and 0 would mean no limit, hence the rounding up and the
        // minimum of 1: 2.5 s becomes 3, and 0 becomes 1.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = ReadOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(BusyTimeout.TotalSeconds)),
        }.ToString();
    }

    // SQLite gives its -wal and -shm files the mode of the database file, so creating that one
    // private keeps all three private. A file that cannot be made is reported by the opening.
    private static void CreatePrivateFile(string path)
    {
        if (File.Exists(path)) return;
        try
        {
            // Opened and closed at once to leave an empty file, which SQLite accepts as a new
            // database.
            AtomicFile.OpenPrivate(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite).Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // SQLite's own open says what is wrong with the place.
        }
    }

    public string DataFolder { get; }
    public string FilePath { get; }
    /// <summary>
    /// Starts from the options; Initialize can turn it on but nothing turns it off. Read it after
    /// Initialize to get the final answer.
    /// </summary>
    public bool ReadOnly { get; private set; }
    public TimeSpan BusyTimeout { get; }

    public SqliteConnection Open(bool forWriting = false)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {(long)BusyTimeout.TotalMilliseconds};");
            // In WAL mode, FULL syncs the log at each commit, so a commit that has returned
            // survives a power loss.
            if (forWriting)
                Execute(connection, "PRAGMA synchronous = FULL;");
            return connection;
        }
        catch (SqliteException e)
        {
            // The caller never receives this connection, so it has to be released here.
            connection.Dispose();
            throw StoreErrors.FromSqlite(e, FilePath);
        }
    }

    /// <summary>Creates the schema when needed and checks that the file is a usable store.</summary>
    public void Initialize(SqliteConnection connection)
    {
        StoreErrors.Guard(FilePath, () =>
        {
            // SQLite may quietly fall back to read-only when the file cannot be written, so the
            // connection is asked what it actually got.
            if (!ReadOnly && SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                ReadOnly = true;
            if (ReadOnly)
            {
                if (Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE name = 'documents'") is not 1L)
                    throw new StoreFileException(FilePath, "The database file holds no document store");
                return 0;
            }
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL;") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new StoreFileException(FilePath, $"The database file cannot use write-ahead logging (mode {mode})");
            // IMMEDIATE takes the write lock first, so two processes opening a new file take
            // turns. The statements can be repeated on an existing store: its tables and its seq
            // value are kept.
            Execute(connection, """
                BEGIN IMMEDIATE;
                CREATE TABLE IF NOT EXISTS documents (
                    parent TEXT NOT NULL,
                    id TEXT NOT NULL,
                    data TEXT,
                    version INTEGER NOT NULL,
                    PRIMARY KEY (parent, id)
                ) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS store_meta (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL);
                INSERT OR IGNORE INTO store_meta (key, value) VALUES ('seq', 0), ('schema', 1);
                COMMIT;
                """);
            using var prune = connection.CreateCommand();
            // With seq at 250000, deletion markers below version 150000 go; with seq at 500 the
            // limit is negative and none do. Live rows have data and are not matched.
            prune.CommandText = "DELETE FROM documents WHERE data IS NULL AND version < (SELECT value FROM store_meta WHERE key = 'seq') - $keep";
            prune.Parameters.AddWithValue("$keep", TombstoneRetention);
            prune.ExecuteNonQuery();
            return 0;
        });
    }

    /// <summary>One stored row: its change number (also for deletions) and its stored form (null when deleted or never written).</summary>
    public readonly record struct Row(long Seq, string? Data);

    /// <summary>
    /// A document never written gives Seq 0 and null data; a deleted one gives null data with the
    /// change number of its deletion.
    /// </summary>
    public static Row ReadRow(SqliteConnection connection, string path, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT version, data FROM documents WHERE parent = $parent AND id = $id";
        command.Parameters.AddWithValue("$parent", DocumentPath.ParentOf(path));
        command.Parameters.AddWithValue("$id", DocumentPath.IdOf(path));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return new Row(0, null);
        return new Row(reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1));
    }

    public static DocumentSnapshot ToSnapshot(string path, Row row) =>
        row.Data is null
            ? DocumentSnapshot.Missing(path)
            : new DocumentSnapshot(path, true, TypedJson.Decode(row.Data, path), row.Seq);

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first column of the first row, or null when there is no row. Integers arrive as
    /// long, which callers rely on when they cast or compare.
    /// </summary>
    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Loads the database engine and readies its code with a throw-away in-memory database, so that
    /// a start can do this while other work (the window, the command line) is under way.
    /// </summary>
    public static void LoadEngine()
    {
        using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        Execute(connection, "PRAGMA busy_timeout = 1;");
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT $a";
        command.Parameters.AddWithValue("$a", 1L);
        using var reader = command.ExecuteReader();
        while (reader.Read()) reader.GetInt64(0);
    }

    /// <summary>
    /// The connection is never opened; it serves to name the pool. Clearing closes the idle
    /// connections, which would otherwise keep the file open.
    /// </summary>
    public void ReleasePool()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
