using Npgsql;
using NpgsqlTypes;

namespace Zentarra.Server.Storage;

/// <summary>
/// Keeps the change table to a window: now and then it notes the current horizon with the time, and
/// deletes the changes of transactions below the newest horizon noted at least the retention ago (all
/// of them committed by then), raising <c>change_window</c> in the same transaction so a listener
/// resuming from below it gets a resync instead of a gap. It never cuts above what this server's own
/// feed has read.
/// </summary>
internal sealed class ChangePruner : IAsyncDisposable
{
    private const string HorizonSql = "SELECT pg_snapshot_xmin(pg_current_snapshot())::text::bigint";

    private readonly NpgsqlDataSource _dataSource;
    private readonly TimeProvider _time;
    private readonly TimeSpan _retention;
    private readonly TimeSpan _interval;
    private readonly Func<long> _feedHorizon;
    private readonly ILogger _log;
    private readonly Queue<(DateTimeOffset At, long Horizon)> _noted = new();
    private readonly SemaphoreSlim _round = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public ChangePruner(NpgsqlDataSource dataSource, TimeProvider time, TimeSpan retention, TimeSpan interval, Func<long> feedHorizon, ILogger log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(retention, TimeSpan.Zero);
        _dataSource = dataSource;
        _time = time;
        _retention = retention;
        _interval = interval;
        _feedHorizon = feedHorizon;
        _log = log;
        _loop = interval == Timeout.InfiniteTimeSpan ? Task.CompletedTask : Task.Run(RunAsync);
    }

    /// <summary>One round: notes the horizon of now, prunes what fell out of the window. The number of changes deleted.</summary>
    public async Task<int> PruneAsync(CancellationToken cancellationToken = default)
    {
        await _round.WaitAsync(cancellationToken);
        try
        {
            var now = _time.GetUtcNow();
            await using (var horizon = _dataSource.CreateCommand(HorizonSql))
                _noted.Enqueue((now, Math.Min((long)(await horizon.ExecuteScalarAsync(cancellationToken))!, _feedHorizon())));
            long cut = 0;
            while (_noted.TryPeek(out var noted) && noted.At <= now - _retention)
                cut = _noted.Dequeue().Horizon;
            if (cut == 0)
                return 0;
            await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            await using var batch = new NpgsqlBatch(connection, transaction);
            var raise = new NpgsqlBatchCommand("UPDATE change_window SET pruned_below = GREATEST(pruned_below, $1)");
            raise.Parameters.Add(new NpgsqlParameter { Value = cut, NpgsqlDbType = NpgsqlDbType.Bigint });
            var delete = new NpgsqlBatchCommand("DELETE FROM changes WHERE xid < $1::text::xid8");
            delete.Parameters.Add(new NpgsqlParameter { Value = cut.ToString(System.Globalization.CultureInfo.InvariantCulture), NpgsqlDbType = NpgsqlDbType.Text });
            batch.BatchCommands.Add(raise);
            batch.BatchCommands.Add(delete);
            await batch.ExecuteNonQueryAsync(cancellationToken);
            await transaction.CommitAsync(cancellationToken);
            return delete.RecordsAffected;
        }
        finally
        {
            _round.Release();
        }
    }

    private async Task RunAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await PruneAsync(_stop.Token);
                await Task.Delay(_interval, _stop.Token);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (NpgsqlException e)
            {
                _log.LogError(e, "Pruning the change table failed; trying again");
                try
                {
                    await Task.Delay(_interval, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop.ConfigureAwait(false);
    }
}
