/*
 * Runs queued write batches against SQLite on one dedicated thread and reports each batch's
 * outcome through a task. Enqueue only adds to the queue; Run gathers what is waiting and
 * CommitGroup applies it, numbering each change from a counter stored in the database itself. The
 * dispatcher hears of the changes just before the commit, and the tasks complete only after the
 * outcome is known. Once the thread has started, the connection and its cached commands are used
 * there without a lock, and Dispose joins the thread before releasing them.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Store;

/// <summary>A committed change of one document, in commit order; <see cref="Snapshot"/> is its state after the commit.</summary>
internal sealed record CommittedChange(string Path, long Seq, DocumentSnapshot Snapshot);

/// <summary>
/// The single background writer: takes batches from a queue, commits waiting batches together in one
/// durable transaction (each in its own savepoint, so a failing batch leaves the others intact) and
/// reports what changed.
/// </summary>
internal sealed class StoreWriter : IDisposable
{
    private const int MaxGroup = 64;

    private sealed record Request(IReadOnlyList<WriteOperation> Operations, TaskCompletionSource Completion);

    private readonly StoreDatabase _db;
    private readonly TimeProvider _time;
    private readonly ChangeDispatcher _listeners;
    private readonly BlockingCollection<Request> _queue = new();
    private readonly Thread _thread;
    /// <summary>
    /// Null when the database is read-only; the thread still runs then, so that queued requests are
    /// failed instead of left pending.
    /// </summary>
    private readonly SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _tombstone;

    public StoreWriter(StoreDatabase db, TimeProvider time, ChangeDispatcher listeners)
    {
        _db = db;
        _time = time;
        _listeners = listeners;
        if (!db.ReadOnly)
            _connection = db.Open(forWriting: true);
        // Started last, because Run uses the fields assigned above.
        _thread = new Thread(Run) { IsBackground = true, Name = "zentarra-store-writer" };
        _thread.Start();
    }

    public Task Enqueue(IReadOnlyList<WriteOperation> operations)
    {
        // Without this option, a caller's continuation could run inside SetResult on the writer
        // thread and hold up later commits.
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            _queue.Add(new Request(operations, completion));
        }
        catch (InvalidOperationException)
        {
            // Add throws once CompleteAdding has been called; the caller gets that through the
            // task, not as an exception from Enqueue.
            completion.SetException(new ObjectDisposedException(nameof(SqliteDocumentStore), "The document store has been closed."));
        }
        return completion.Task;
    }

    private void Run()
    {
        var group = new List<Request>(MaxGroup);
        // Blocks while the queue is empty and ends only when adding is complete and the queue is
        // drained, so requests accepted before Dispose are still processed.
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            group.Clear();
            group.Add(first);
            // TryTake does not wait, so a lone request commits at once. With 100 requests waiting,
            // the first transaction takes 64 and the next 36.
            while (group.Count < MaxGroup && _queue.TryTake(out var next))
                group.Add(next);
            CommitGroup(group);
        }
    }

    private void CommitGroup(List<Request> group)
    {
        if (_connection is null)
        {
            foreach (var request in group)
                request.Completion.SetException(new StoreFileException(_db.FilePath, StoreErrors.ReadOnly));
            return;
        }

        // Parallel to group: a null entry means that batch succeeded.
        var failures = new Exception?[group.Count];
        var changes = new List<CommittedChange>();
        try
        {
            // IMMEDIATE takes the write lock up front, so no other connection can change the
            // counter between reading it and storing it.
            StoreDatabase.Execute(_connection, "BEGIN IMMEDIATE;");
            try
            {
                var seq = (long)StoreDatabase.Scalar(_connection, "SELECT value FROM store_meta WHERE key = 'seq'")!;
                // Read once, so server timestamps resolved anywhere in this group are equal.
                var commitTime = _time.GetUtcNow();
                for (var i = 0; i < group.Count; i++)
                {
                    StoreDatabase.Execute(_connection, "SAVEPOINT batch;");
                    var requestChanges = new List<CommittedChange>();
                    var seqBefore = seq;
                    try
                    {
                        foreach (var operation in group[i].Operations)
                            Apply(operation, ref seq, commitTime, requestChanges);
                        StoreDatabase.Execute(_connection, "RELEASE batch;");
                        // Reached only after the release, so a failed batch's changes are never
                        // announced.
                        AddCollapsed(changes, requestChanges);
                    }
                    catch (Exception e) when (e is DocumentStoreException or ArgumentException)
                    {
                        // ROLLBACK TO undoes the writes but leaves the savepoint open; RELEASE
                        // then removes it. Other exceptions, SqliteException included, escape this
                        // handler and fail the whole group.
                        StoreDatabase.Execute(_connection, "ROLLBACK TO batch; RELEASE batch;");
                        failures[i] = e;
                        // Numbers used by the failed batch are handed out again: if it started at
                        // 10 and reached 12, the next write still gets 11.
                        seq = seqBefore;
                    }
                }
                // Stored in the same transaction as the rows, so counter and versions cannot drift
                // apart.
                using (var setSeq = _connection.CreateCommand())
                {
                    setSeq.CommandText = "UPDATE store_meta SET value = $seq WHERE key = 'seq'";
                    setSeq.Parameters.AddWithValue("$seq", seq);
                    setSeq.ExecuteNonQuery();
                }
                _listeners.Committing(changes);
                try { StoreDatabase.Execute(_connection, "COMMIT;"); }
                catch
                {
                    _listeners.Abandoned(changes);
                    throw;
                }
            }
            catch
            {
                // Ends the transaction so that the next group can begin one on this connection.
                TryRollback();
                throw;
            }
        }
        catch (SqliteException e)
        {
            var error = StoreErrors.FromSqlite(e, _db.FilePath);
            foreach (var request in group)
                request.Completion.SetException(error);
            return;
        }
        catch (Exception e)
        {
            foreach (var request in group)
                request.Completion.SetException(e);
            return;
        }

        if (changes.Count > 0)
            _listeners.Committed(changes);
        // Runs after Committed returns, so the dispatcher has been told before any awaiting caller
        // resumes.
        for (var i = 0; i < group.Count; i++)
        {
            if (failures[i] is { } failure)
                group[i].Completion.SetException(failure);
            else
                group[i].Completion.SetResult();
        }
    }

    // One notification per document per batch: the state the batch left it in.
    private static void AddCollapsed(List<CommittedChange> all, List<CommittedChange> batch)
    {
        // Keeps an entry only if no later one has the same path: A1, B2, A3 becomes B2, A3, still
        // in ascending sequence.
        for (var i = 0; i < batch.Count; i++)
        {
            var later = false;
            for (var j = i + 1; j < batch.Count && !later; j++)
                later = batch[j].Path == batch[i].Path;
            if (!later)
                all.Add(batch[i]);
        }
    }

    /// <summary>
    /// Reads use the writing connection, so an operation sees the effects of earlier ones in its
    /// batch and group. The sequence advances only when a row is written.
    /// </summary>
    private void Apply(WriteOperation operation, ref long seq, DateTimeOffset commitTime, List<CommittedChange> changes)
    {
        var path = operation.Path;
        switch (operation.Kind)
        {
            case WriteKind.Set:
            {
                var fields = TypedJson.ResolveFields(operation.Fields!, commitTime);
                Write(path, fields, ++seq, changes);
                break;
            }
            case WriteKind.Update:
            {
                var row = StoreDatabase.ReadRow(_connection!, path);
                if (row.Data is null)
                    throw new DocumentNotFoundException(path);
                var fields = TypedJson.Decode(row.Data, path);
                // Merges by key: {a:1, b:2} updated with {b:3} gives {a:1, b:3}, whereas Set
                // replaces all fields.
                foreach (var (key, value) in operation.Fields!)
                    fields[key] = TypedJson.ResolveServerTimestamps(value, commitTime);
                Write(path, fields, ++seq, changes);
                break;
            }
            case WriteKind.Delete:
            {
                var row = StoreDatabase.ReadRow(_connection!, path);
                // Deleting a missing document succeeds without using a number or reporting a
                // change.
                if (row.Data is null)
                    break;
                _tombstone ??= Prepare("UPDATE documents SET data = NULL, version = $version WHERE parent = $parent AND id = $id", "$version", "$parent", "$id");
                _tombstone.Parameters["$version"].Value = ++seq;
                _tombstone.Parameters["$parent"].Value = DocumentPath.ParentOf(path);
                _tombstone.Parameters["$id"].Value = DocumentPath.IdOf(path);
                _tombstone.ExecuteNonQuery();
                changes.Add(new CommittedChange(path, seq, DocumentSnapshot.Missing(path)));
                break;
            }
            case WriteKind.ExpectVersion:
            {
                var row = StoreDatabase.ReadRow(_connection!, path);
                // A deleted document counts as version 0 although its row keeps a version, so
                // expecting 0 means it must not exist.
                var actual = row.Data is null ? 0 : row.Seq;
                if (actual != operation.ExpectedVersion)
                    throw new DocumentConflictException(path, operation.ExpectedVersion, actual);
                break;
            }
            default:
                throw new ArgumentException($"Unknown write kind {operation.Kind}.");
        }
    }

    private void Write(string path, OrderedFields fields, long seq, List<CommittedChange> changes)
    {
        // The conflict branch also revives a deleted document, whose row remains with null data.
        _upsert ??= Prepare("""
            INSERT INTO documents (parent, id, data, version) VALUES ($parent, $id, $data, $version)
            ON CONFLICT (parent, id) DO UPDATE SET data = excluded.data, version = excluded.version
            """, "$parent", "$id", "$data", "$version");
        _upsert.Parameters["$parent"].Value = DocumentPath.ParentOf(path);
        _upsert.Parameters["$id"].Value = DocumentPath.IdOf(path);
        _upsert.Parameters["$data"].Value = TypedJson.Encode(fields);
        _upsert.Parameters["$version"].Value = seq;
        _upsert.ExecuteNonQuery();
        changes.Add(new CommittedChange(path, seq, new DocumentSnapshot(path, true, fields, seq)));
    }

    /// <summary>
    /// Parameters start without values and keep their last ones between uses, so callers must set
    /// each before executing.
    /// </summary>
    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection!.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private void TryRollback()
    {
        try
        {
            StoreDatabase.Execute(_connection!, "ROLLBACK;");
        }
        catch (SqliteException)
        {
            // No transaction left to roll back (SQLite already ended it).
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        // A thread joining itself would wait forever.
        if (Thread.CurrentThread != _thread)
            _thread.Join();
        _upsert?.Dispose();
        _tombstone?.Dispose();
        _connection?.Dispose();
    }
}
