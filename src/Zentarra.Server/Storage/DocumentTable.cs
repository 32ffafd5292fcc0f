using Npgsql;
using NpgsqlTypes;
using Zentarra.Platform.Database;

namespace Zentarra.Server.Storage;

/// <summary>
/// Reads of the shared store: one document, or the documents directly in a collection in a query's order.
/// Each read is one batch (one implicit transaction) that first names its caller for the row policies.
/// </summary>
internal sealed class DocumentTable(NpgsqlDataSource dataSource)
{
    public async Task<DocumentSnapshot> GetAsync(Access.Caller caller, string path, CancellationToken cancellationToken)
    {
        var command = new NpgsqlBatchCommand("SELECT fields::text, field_order, version FROM documents WHERE path = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = path, NpgsqlDbType = NpgsqlDbType.Text });
        await using var batch = Named(caller, command);
        await using var reader = await batch.ExecuteReaderAsync(cancellationToken);
        await reader.NextResultAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return DocumentSnapshot.Missing(path);
        return new DocumentSnapshot(path, true, StoredFields.Decode(reader.GetString(0), reader.GetFieldValue<string[]>(1), path), reader.GetInt64(2));
    }

    public async Task<IReadOnlyList<DocumentSnapshot>> GetCollectionAsync(Access.Caller caller, string collectionPath, CollectionQuery query,
        CancellationToken cancellationToken)
    {
        if (query.OrderBy is null && query.Limit is { } first
            && await ReadFirstByIdAsync(caller, collectionPath, first, query.Descending, cancellationToken) is { } page)
            return page;
        var docs = await ReadAsync(caller, "SELECT path, fields::text, field_order, version FROM documents WHERE parent = $1",
            collectionPath, null, cancellationToken);
        return FieldOrder.Apply(docs, query);
    }

    // The first documents by id through the index (a ledger's newest page). "C" ordering is by code
    // point, the contract's by UTF-16 unit; they differ only where surrogates meet U+E000 and above,
    // so a page holding either is left to the full read. Null means: use the full read.
    private async Task<IReadOnlyList<DocumentSnapshot>?> ReadFirstByIdAsync(Access.Caller caller, string collectionPath, int limit, bool descending,
        CancellationToken cancellationToken)
    {
        var docs = await ReadAsync(caller, "SELECT path, fields::text, field_order, version FROM documents WHERE parent = $1 ORDER BY id "
            + (descending ? "DESC" : "ASC") + " LIMIT $2", collectionPath, limit, cancellationToken);
        return docs.Any(d => d.Id.Any(c => c >= '\uD800')) ? null : docs;
    }

    private async Task<List<DocumentSnapshot>> ReadAsync(Access.Caller caller, string sql, string parent, int? limit, CancellationToken cancellationToken)
    {
        var command = new NpgsqlBatchCommand(sql);
        command.Parameters.Add(new NpgsqlParameter { Value = parent, NpgsqlDbType = NpgsqlDbType.Text });
        if (limit is { } l)
            command.Parameters.Add(new NpgsqlParameter { Value = l, NpgsqlDbType = NpgsqlDbType.Integer });
        var docs = new List<DocumentSnapshot>();
        await using var batch = Named(caller, command);
        await using var reader = await batch.ExecuteReaderAsync(cancellationToken);
        await reader.NextResultAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            var path = reader.GetString(0);
            docs.Add(new DocumentSnapshot(path, true, StoredFields.Decode(reader.GetString(1), reader.GetFieldValue<string[]>(2), path), reader.GetInt64(3)));
        }
        return docs;
    }

    private NpgsqlBatch Named(Access.Caller caller, NpgsqlBatchCommand read)
    {
        var batch = dataSource.CreateBatch();
        batch.BatchCommands.Add(Access.RowSecurity.Name(caller));
        batch.BatchCommands.Add(read);
        return batch;
    }
}
