using Microsoft.Data.Sqlite;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Store;

/// <summary>One read of the documents directly in a collection, in a query's order; shared by reads and query listeners.</summary>
internal static class CollectionReader
{
    public static IReadOnlyList<DocumentSnapshot> Read(SqliteConnection connection, string filePath, string collectionPath,
        CollectionQuery query, CancellationToken cancellationToken = default)
    {
        if (query.OrderBy is null && query.Limit is { } first && ReadFirstById(connection, filePath, collectionPath, first, query.Descending) is { } page)
            return page;
        var rows = StoreErrors.Guard(filePath, () =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT id, version, data FROM documents WHERE parent = $parent AND data IS NOT NULL";
            command.Parameters.AddWithValue("$parent", collectionPath);
            var list = new List<(string Path, long Seq, string Data)>();
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                cancellationToken.ThrowIfCancellationRequested();
                list.Add((collectionPath + "/" + reader.GetString(0), reader.GetInt64(1), reader.GetString(2)));
            }
            return list;
        });

        var docs = new DocumentSnapshot[rows.Count];
        for (var i = 0; i < rows.Count; i++)
            docs[i] = new DocumentSnapshot(rows[i].Path, true, TypedJson.Decode(rows[i].Data, rows[i].Path), rows[i].Seq);

        return FieldOrder.Apply(docs, query);
    }

    // The first documents by id, read through the key's index instead of reading the whole collection
    // (a ledger's newest entries). SQLite orders text by code point, the ordering here is by UTF-16
    // unit; the two differ only where surrogates meet U+E000 and above, so a page holding either is
    // left to the full read. Null means: use the full read.
    private static DocumentSnapshot[]? ReadFirstById(SqliteConnection connection, string filePath, string collectionPath, int limit, bool descending)
    {
        var rows = StoreErrors.Guard(filePath, () =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT id, version, data FROM documents WHERE parent = $parent AND data IS NOT NULL ORDER BY id "
                + (descending ? "DESC" : "ASC") + " LIMIT $limit";
            command.Parameters.AddWithValue("$parent", collectionPath);
            command.Parameters.AddWithValue("$limit", limit);
            var list = new List<(string Id, long Seq, string Data)>(Math.Min(limit, 256));
            using var reader = command.ExecuteReader();
            while (reader.Read())
                list.Add((reader.GetString(0), reader.GetInt64(1), reader.GetString(2)));
            return list;
        });
        foreach (var row in rows)
            if (row.Id.Any(c => c >= '\uD800'))
                return null;
        var docs = new DocumentSnapshot[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            var path = collectionPath + "/" + rows[i].Id;
            docs[i] = new DocumentSnapshot(path, true, TypedJson.Decode(rows[i].Data, path), rows[i].Seq);
        }
        return docs;
    }
}
