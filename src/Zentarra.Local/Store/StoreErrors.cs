/*
 * Maps SQLite result codes to messages fit for a user and keeps the SQLite exception as the inner
 * one. Guard applies this to a whole step, while callers with their own catch use FromSqlite
 * directly.
 */
using Microsoft.Data.Sqlite;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Store;

/// <summary>Turns SQLite failures into store exceptions that name the database file.</summary>
internal static class StoreErrors
{
    public const string Locked = "The database file is locked by another process";
    public const string ReadOnly = "The database file is read-only";
    public const string Corrupt = "The database file is corrupt or not a database";

    public static StoreFileException FromSqlite(SqliteException e, string filePath)
    {
        // The low byte is the primary code, so extended variants share a message: 261 & 0xFF is 5,
        // reported as locked.
        var problem = (e.SqliteErrorCode & 0xFF) switch
        {
            5 or 6 => Locked,
            8 => ReadOnly,
            11 or 26 => Corrupt,
            13 => "The disk holding the database file is full",
            14 => "The database file cannot be opened",
            10 => "The database file cannot be read or written",
            _ => $"The database failed ({e.Message.TrimEnd('.')})",
        };
        return new StoreFileException(filePath, problem, e);
    }

    /// <summary>Runs a database step, letting store exceptions through and wrapping SQLite ones.</summary>
    public static T Guard<T>(string filePath, Func<T> step)
    {
        try
        {
            return step();
        }
        catch (SqliteException e)
        {
            throw FromSqlite(e, filePath);
        }
    }
}
