using System.Threading.Channels;
using Npgsql;
using NpgsqlTypes;
using Zentarra.Platform.Database;

namespace Zentarra.Server.Storage;

/// <summary>One change as a listener gets it: the change's number and the document's state it left.</summary>
internal sealed record FeedChange(long Seq, string Parent, DocumentSnapshot Snapshot);

/// <summary>
/// What a listening connection is told: changes of what it listens to, then the horizon they reach; or,
/// as a resync, the current state of the documents it listens to, when the changes it missed are pruned.
/// </summary>
internal sealed record FeedMessage(IReadOnlyList<FeedChange> Changes, long Horizon, bool Resync = false);

/// <summary>
/// Reads the change table for every listening connection of this server: one loop reads the changes
/// between the last horizon and the current one (woken by this server's commits, and at least every
/// poll interval for other servers' commits) and hands each subscriber the ones it listens to.
/// A subscriber joining from an older horizon first gets the changes it missed from the table, or a
/// resync when some of them are already pruned (<see cref="ChangePruner"/>).
/// </summary>
internal sealed class ChangeFeed : IAsyncDisposable
{
    private const string HorizonSql = "SELECT pg_snapshot_xmin(pg_current_snapshot())::text::bigint";
    private const string ChangesSql = """
        SELECT seq, path, parent, fields::text, field_order FROM changes
        WHERE xid >= $1::text::xid8 AND xid < $2::text::xid8
        """;
    private const string ListenedSql = " AND (path = ANY($3) OR parent = ANY($4))";
    // Read after the changes: a pruning that took any of them has raised it by then.
    private const string PrunedSql = "SELECT pruned_below FROM change_window";
    private const string CurrentSql = "SELECT path, fields::text, field_order, version FROM documents WHERE path = ANY($1)";

    public sealed class Subscriber(IReadOnlySet<string> documents, IReadOnlySet<string> collections)
    {
        internal Channel<FeedMessage> Channel { get; } = System.Threading.Channels.Channel.CreateUnbounded<FeedMessage>(new UnboundedChannelOptions { SingleReader = true });
        public ChannelReader<FeedMessage> Messages => Channel.Reader;
        internal IReadOnlySet<string> Documents => documents;
        internal IReadOnlySet<string> Collections => collections;
        internal long LastHorizon { get; set; }
    }

    /// <summary>How often a listener without changes is told the horizon it may resume from.</summary>
    private static readonly TimeSpan HorizonInterval = TimeSpan.FromSeconds(1);

    private readonly NpgsqlDataSource _dataSource;
    private readonly TimeSpan _pollInterval;
    private readonly ILogger _log;
    private readonly object _gate = new();
    private readonly List<Subscriber> _subscribers = new();
    // Who listens to what, so a change finds its listeners without asking every one of them.
    private readonly Dictionary<string, List<Subscriber>> _byDocument = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Subscriber>> _byCollection = new(StringComparer.Ordinal);
    private long _lastHorizonRound;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private long _horizon;

    private ChangeFeed(NpgsqlDataSource dataSource, TimeSpan pollInterval, ILogger log, long horizon)
    {
        _dataSource = dataSource;
        _pollInterval = pollInterval;
        _log = log;
        _horizon = horizon;
        _loop = Task.Run(RunAsync);
    }

    public static async Task<ChangeFeed> StartAsync(NpgsqlDataSource dataSource, TimeSpan pollInterval, ILogger log)
    {
        await using var command = dataSource.CreateCommand(HorizonSql);
        return new ChangeFeed(dataSource, pollInterval, log, (long)(await command.ExecuteScalarAsync())!);
    }

    /// <summary>A commit on this server: read the table now rather than at the next poll.</summary>
    public void Committed()
    {
        if (_wake.CurrentCount == 0)
            _wake.Release();
    }

    /// <summary>Joins the feed from <paramref name="after"/> (a horizon a listener was given; null: from now).</summary>
    public async Task<Subscriber> SubscribeAsync(IReadOnlySet<string> documents, IReadOnlySet<string> collections, long? after,
        CancellationToken cancellationToken)
    {
        var subscriber = new Subscriber(documents, collections);
        long joinedAt;
        lock (_gate)
        {
            joinedAt = _horizon;
            subscriber.LastHorizon = joinedAt;
            _subscribers.Add(subscriber);
            foreach (var document in documents)
                Index(_byDocument, document).Add(subscriber);
            foreach (var collection in collections)
                Index(_byCollection, collection).Add(subscriber);
        }
        try
        {
            // Changes before the live loop's horizon come from the table, ahead of every live message.
            var from = after is { } a && a < joinedAt ? a : joinedAt;
            var first = new FeedMessage([], joinedAt);
            if (from < joinedAt)
            {
                var (missed, prunedBelow) = await ReadAsync(from, joinedAt, subscriber, cancellationToken);
                // The documents' state of now, read after joining: every later change comes live.
                first = prunedBelow > from
                    ? new FeedMessage(await ReadCurrentAsync(documents, cancellationToken), joinedAt, Resync: true)
                    : new FeedMessage(missed, joinedAt);
            }
            lock (_gate)
            {
                var live = new List<FeedMessage>();
                while (subscriber.Channel.Reader.TryRead(out var message))
                    live.Add(message);
                subscriber.Channel.Writer.TryWrite(first);
                foreach (var message in live)
                    subscriber.Channel.Writer.TryWrite(message);
            }
            return subscriber;
        }
        catch
        {
            Unsubscribe(subscriber);
            throw;
        }
    }

    /// <summary>The horizon the live loop has read up to: every change below it has been handed out.</summary>
    public long Horizon
    {
        get
        {
            lock (_gate)
                return _horizon;
        }
    }

    public void Unsubscribe(Subscriber subscriber)
    {
        lock (_gate)
        {
            if (_subscribers.Remove(subscriber))
            {
                foreach (var document in subscriber.Documents)
                    Unindex(_byDocument, document, subscriber);
                foreach (var collection in subscriber.Collections)
                    Unindex(_byCollection, collection, subscriber);
            }
        }
        subscriber.Channel.Writer.TryComplete();
    }

    private static List<Subscriber> Index(Dictionary<string, List<Subscriber>> index, string key)
    {
        if (!index.TryGetValue(key, out var list))
            index[key] = list = new List<Subscriber>(1);
        return list;
    }

    private static void Unindex(Dictionary<string, List<Subscriber>> index, string key, Subscriber subscriber)
    {
        if (index.TryGetValue(key, out var list) && list.Remove(subscriber) && list.Count == 0)
            index.Remove(key);
    }

    // Under the gate: each change goes to the subscribers of its document or its collection; the others
    // hear of the new horizon (their resume point) at most once per HorizonInterval, not after every commit.
    private void Publish(IReadOnlyList<FeedChange> changes, long horizon)
    {
        var picked = new Dictionary<Subscriber, List<FeedChange>>();
        foreach (var change in changes)
        {
            if (_byDocument.TryGetValue(change.Snapshot.Path, out var byDocument))
                foreach (var subscriber in byDocument)
                    Add(subscriber, change);
            if (_byCollection.TryGetValue(change.Parent, out var byCollection))
                foreach (var subscriber in byCollection)
                    Add(subscriber, change);
        }
        foreach (var (subscriber, list) in picked)
        {
            subscriber.LastHorizon = horizon;
            subscriber.Channel.Writer.TryWrite(new FeedMessage(list, horizon));
        }
        var now = Environment.TickCount64;
        if (now - _lastHorizonRound < (long)HorizonInterval.TotalMilliseconds)
            return;
        _lastHorizonRound = now;
        foreach (var subscriber in _subscribers)
        {
            if (subscriber.LastHorizon == horizon)
                continue;
            subscriber.LastHorizon = horizon;
            subscriber.Channel.Writer.TryWrite(new FeedMessage([], horizon));
        }

        void Add(Subscriber subscriber, FeedChange change)
        {
            if (!picked.TryGetValue(subscriber, out var list))
                picked[subscriber] = list = new List<FeedChange>();
            // A document listened to both by path and by collection gets its change once.
            if (list.Count == 0 || !ReferenceEquals(list[^1], change))
                list.Add(change);
        }
    }

    private async Task RunAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await _wake.WaitAsync(_pollInterval, _stop.Token);
                await using var command = _dataSource.CreateCommand(HorizonSql);
                var next = (long)(await command.ExecuteScalarAsync(_stop.Token))!;
                long from;
                lock (_gate)
                    from = _horizon;
                if (next <= from)
                    continue;
                var (changes, prunedBelow) = await ReadAsync(from, next, null, _stop.Token);
                lock (_gate)
                {
                    _horizon = next;
                    if (prunedBelow > from)
                        DropAll();
                    else
                        Publish(changes, next);
                }
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or DocumentStoreException)
            {
                _log.LogError(e, "Reading the change table failed; trying again");
                await Task.Delay(_pollInterval).ConfigureAwait(false);
            }
        }
    }

    // Under the gate: this loop fell behind a pruning (another server's, after a long stall here). Every
    // stream ends; each listener connects again from its horizon and gets a resync.
    private void DropAll()
    {
        _log.LogWarning("Changes not yet read were pruned; {Count} listening connections resume with a resync", _subscribers.Count);
        foreach (var subscriber in _subscribers)
            subscriber.Channel.Writer.TryComplete();
        _subscribers.Clear();
        _byDocument.Clear();
        _byCollection.Clear();
    }

    // The changes of transactions in [from, to), of what the subscriber listens to (all without one), in
    // commit order; and how far the table is pruned, read after them.
    private async Task<(List<FeedChange> Changes, long PrunedBelow)> ReadAsync(long from, long to, Subscriber? subscriber,
        CancellationToken cancellationToken)
    {
        await using var batch = _dataSource.CreateBatch();
        var read = new NpgsqlBatchCommand(subscriber is null ? ChangesSql : ChangesSql + ListenedSql);
        read.Parameters.Add(new NpgsqlParameter { Value = from.ToString(System.Globalization.CultureInfo.InvariantCulture), NpgsqlDbType = NpgsqlDbType.Text });
        read.Parameters.Add(new NpgsqlParameter { Value = to.ToString(System.Globalization.CultureInfo.InvariantCulture), NpgsqlDbType = NpgsqlDbType.Text });
        if (subscriber is not null)
        {
            read.Parameters.Add(new NpgsqlParameter { Value = subscriber.Documents.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            read.Parameters.Add(new NpgsqlParameter { Value = subscriber.Collections.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        }
        batch.BatchCommands.Add(read);
        batch.BatchCommands.Add(new NpgsqlBatchCommand(PrunedSql));
        var changes = new List<FeedChange>();
        await using var reader = await batch.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            var path = reader.GetString(1);
            var snapshot = reader.IsDBNull(3)
                ? DocumentSnapshot.Missing(path)
                : new DocumentSnapshot(path, true, StoredFields.Decode(reader.GetString(3), reader.GetFieldValue<string[]>(4), path), reader.GetInt64(0));
            changes.Add(new FeedChange(reader.GetInt64(0), reader.GetString(2), snapshot));
        }
        await reader.NextResultAsync(cancellationToken);
        var prunedBelow = await reader.ReadAsync(cancellationToken) ? reader.GetInt64(0) : 0;
        changes.Sort((a, b) => a.Seq.CompareTo(b.Seq));
        return (changes, prunedBelow);
    }

    // Each listened document as it is now (a missing one as missing), numbered by its version.
    private async Task<List<FeedChange>> ReadCurrentAsync(IReadOnlySet<string> documents, CancellationToken cancellationToken)
    {
        var found = new Dictionary<string, FeedChange>(StringComparer.Ordinal);
        if (documents.Count > 0)
        {
            await using var command = _dataSource.CreateCommand(CurrentSql);
            command.Parameters.Add(new NpgsqlParameter { Value = documents.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                var path = reader.GetString(0);
                var snapshot = new DocumentSnapshot(path, true, StoredFields.Decode(reader.GetString(1), reader.GetFieldValue<string[]>(2), path), reader.GetInt64(3));
                found[path] = new FeedChange(snapshot.Version, DocumentPath.ParentOf(path), snapshot);
            }
        }
        return documents.Select(path => found.TryGetValue(path, out var change) ? change
            : new FeedChange(0, DocumentPath.ParentOf(path), DocumentSnapshot.Missing(path))).ToList();
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop.ConfigureAwait(false);
        lock (_gate)
        {
            foreach (var subscriber in _subscribers)
                subscriber.Channel.Writer.TryComplete();
            _subscribers.Clear();
        }
    }
}
