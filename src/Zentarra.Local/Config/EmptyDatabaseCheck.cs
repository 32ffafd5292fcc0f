using Microsoft.Data.Sqlite;
using Zentarra.Local.Auth;
using Zentarra.Local.Store;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Config;

/// <summary>
/// An empty (0-byte) database file beside one that still holds players is lost or replaced data, not
/// a new installation: opening it would create a fresh store (and seed it) or a fresh accounts file,
/// and the players would find no record of themselves. Such a folder is refused before anything is
/// opened, so nothing in it changes.
/// </summary>
public static class EmptyDatabaseCheck
{
    public const string EmptyStore = "The database file is empty although the accounts file beside it holds accounts; nothing was changed";
    public const string EmptyAccounts = "The accounts file is empty although the database beside it holds players; nothing was changed";

    /// <summary>Throws <see cref="StoreFileException"/> naming the empty file when the folder is in that state.</summary>
    public static void Run(string dataDir)
    {
        var store = Path.Combine(dataDir, StoreDatabase.FileName);
        var accounts = Path.Combine(dataDir, AuthDatabase.FileName);
        if (IsEmpty(store) && Holds(accounts, "SELECT EXISTS (SELECT 1 FROM accounts)"))
            throw new StoreFileException(store, EmptyStore);
        if (IsEmpty(accounts) && Holds(store, "SELECT EXISTS (SELECT 1 FROM documents WHERE parent = 'users' AND data IS NOT NULL)"))
            throw new StoreFileException(accounts, EmptyAccounts);
    }

    // Empty means no bytes in the file and none waiting in its write-ahead log.
    private static bool IsEmpty(string file)
    {
        var info = new FileInfo(file);
        if (!info.Exists || info.Length != 0) return false;
        var wal = new FileInfo(file + "-wal");
        return !wal.Exists || wal.Length == 0;
    }

    private static bool Holds(string file, string query)
    {
        if (!File.Exists(file) || new FileInfo(file).Length == 0) return false;
        try
        {
            // Without a write-ahead log the file is complete, and an immutable open creates no side files.
            var wal = new FileInfo(file + "-wal");
            var source = wal.Exists && wal.Length > 0 ? file : new Uri(Path.GetFullPath(file)).AbsoluteUri + "?immutable=1";
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = source,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = query;
            return command.ExecuteScalar() is 1L;
        }
        catch (SqliteException)
        {
            // Unreadable: the file's own opening reports that, better than a guess here.
            return false;
        }
    }
}
