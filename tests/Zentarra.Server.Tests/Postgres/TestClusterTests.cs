/*
 * Creates two databases in the run's cluster and checks, over a live connection to the first, that
 * it has no public tables and that the server listens on no TCP address.
 */
using Npgsql;

namespace Zentarra.Server.Tests.Postgres;

public class TestClusterTests
{
    [Fact]
    public async Task Each_database_is_new_and_reached_over_the_unix_socket_only()
    {
        var first = await TestCluster.Instance.CreateDatabaseAsync();
        var second = await TestCluster.Instance.CreateDatabaseAsync();
        Assert.NotEqual(first, second);

        await using var connection = new NpgsqlConnection(first);
        await connection.OpenAsync();
        // PostgreSQL returns count(*) as a bigint, hence the read with GetInt64 below.
        await using var command = new NpgsqlCommand(
            "SELECT current_setting('listen_addresses'), (SELECT count(*) FROM pg_tables WHERE schemaname = 'public')", connection);
        await using var reader = await command.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        Assert.Equal("", reader.GetString(0));
        Assert.Equal(0L, reader.GetInt64(1));
        Assert.Equal(TestCluster.Instance.SocketFolder, connection.Host);
    }
}
