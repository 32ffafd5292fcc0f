/*
 * Writes one document through the remote store, then looks at it from two sides: with plain SQL,
 * to pin the layout in the documents table, and through the store, to check that values and key
 * order survive the round trip.
 */
using Npgsql;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Server.Tests.Postgres;

namespace Zentarra.Server.Tests.Store;

public class StoredFormTests
{
    [Fact]
    public async Task A_document_is_stored_as_typed_jsonb_with_its_order_and_nested_maps_as_pairs_and_reads_back_alike()
    {
        var database = await TestCluster.Instance.CreateDatabaseAsync();
        await using var server = await ZentarraServer.StartAsync(new ServerOptions { ConnectionString = database, Urls = ["http://127.0.0.1:0"] });
        using var store = new ServerDocumentStore(server.Addresses[0], new ServerStoreOptions { Token = await server.Tokens.IssueOperatorAsync() });
        // The keys are deliberately not in alphabetical order at any level, because jsonb does not
        // keep the key order of objects. "0012" would lose its zeros if it were stored as a
        // number.
        var fields = new OrderedFields
        {
            ["totalPoints"] = "0012",
            ["countHourly"] = new OrderedFields { ["zeta"] = 3L, ["alpha"] = new OrderedFields { ["y"] = 1.5, ["b"] = null } },
            ["deviceIds"] = new List<object?> { "d2", "d1" }.AsReadOnly(),
            ["isBlocked"] = false,
        };

        await store.SetAsync("users/u1", fields);

        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            // Each value sits under 'v', and a map's 'v' is an array of name and value pairs. So
            // ->0->>0 is the first pair's name, zeta, and ->1->1->'v'->0->>0 goes into the second
            // pair's value, alpha, and takes its first name, y.
            await using var read = new NpgsqlCommand("""
                SELECT field_order, fields->'totalPoints'->>'v', jsonb_typeof(fields->'countHourly'->'v'),
                       fields->'countHourly'->'v'->0->>0, fields->'countHourly'->'v'->1->1->'v'->0->>0
                FROM documents WHERE path = 'users/u1'
                """, connection);
            await using var row = await read.ExecuteReaderAsync();
            Assert.True(await row.ReadAsync());
            Assert.Equal(["totalPoints", "countHourly", "deviceIds", "isBlocked"], row.GetFieldValue<string[]>(0));
            Assert.Equal("0012", row.GetString(1));
            Assert.Equal("array", row.GetString(2));
            Assert.Equal("zeta", row.GetString(3));
            Assert.Equal("y", row.GetString(4));
        }
        var back = await store.GetAsync("users/u1");
        Assert.True(DocumentValues.DeepEquals(fields, back.Fields));
        // Key order is asserted separately, one level at a time: the document, countHourly, then
        // alpha.
        Assert.Equal(fields.Keys, back.Fields.Keys);
        var nested = (IReadOnlyDictionary<string, object?>)back["countHourly"]!;
        Assert.Equal(["zeta", "alpha"], nested.Keys);
        Assert.Equal(["y", "b"], ((IReadOnlyDictionary<string, object?>)nested["alpha"]!).Keys);
    }
}
