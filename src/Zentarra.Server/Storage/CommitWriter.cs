/*
 * Carries out a list of document writes by changing copies of the documents' states in memory and
 * sending the outcome as one batch of SQL. CommitAsync locks and reads the states, lets Apply run
 * the operations over them in list order, has the access rules judge the result, and only then
 * builds the Upsert and Remove commands. The states, keyed by path, are shared by all these steps.
 * An exception before the commit leaves nothing written, because the transaction is disposed
 * uncommitted. The callback that announces a commit runs last, and only when something was
 * written.
 */
using Npgsql;
using NpgsqlTypes;
using Zentarra.Platform.Database;

namespace Zentarra.Server.Storage;

/// <summary>
/// Commits a batch in one PostgreSQL transaction: all of its operations or none. The transaction first
/// locks every path it names (advisory locks in one global order, so two batches never deadlock), so
/// the state it reads, its version checks and its writes see no other writer in between, also for
/// documents that do not exist yet. Each changed document gets one new version and one change row.
/// The transaction names its caller, so the database's row policies hold it to the caller's rows.
/// </summary>
internal sealed class CommitWriter(NpgsqlDataSource dataSource, TimeProvider time, Action committed, string settingsPath)
{
    /// <summary>
    /// One document during a commit: the two Before properties keep what was read, the settable
    /// ones hold what the operations so far have made of it. A document not found starts with null
    /// fields and version 0.
    /// </summary>
    internal sealed class State(bool exists, OrderedFields? fields, long version)
    {
        public bool ExistedBefore { get; } = exists;
        public OrderedFields? FieldsBefore { get; } = fields;
        public bool Exists { get; set; } = exists;
        public OrderedFields? Fields { get; set; } = fields;
        public long Version { get; set; } = version;
        /// <summary>
        /// Set by a write that takes effect, not by a version check, so a document that is only
        /// checked is locked and read but not written.
        /// </summary>
        public bool Dirty { get; set; }
    }

    // A version no expectation can name: a document this batch already wrote has a version still to come.
    internal const long Unknown = -1;

    /// <summary>
    /// Throws DocumentNotFoundException for an update of a missing document,
    /// DocumentConflictException for a failed version check and DocumentAccessDeniedException for a
    /// broken rule; each ends the whole batch.
    /// </summary>
    public async Task CommitAsync(IReadOnlyList<WriteOperation> operations, Access.Caller caller, CancellationToken cancellationToken)
    {
        // An empty batch opens no connection and wakes nobody.
        if (operations.Count == 0)
            return;
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // A new player's friend is found first, so the friend's record is locked in order with the rest.
        // Crediting the friend is the server's own step, the one part of a player's commit beyond their rows.
        Auth.ReferralCredits.Candidate? referral = null;
        // Only a commit that sets the player's own record can credit a friend.
        var ownRecord = caller.IsOperator ? null : DocumentPath.Combine("users", caller.UserId!);
        if (ownRecord is not null && operations.Any(o => o.Kind == WriteKind.Set && o.Path == ownRecord))
        {
            // The search runs under the operator's name because it reaches beyond the player's
            // rows. LockAndReadAsync names the caller again before it reads anything.
            await Access.RowSecurity.NameAsync(connection, transaction, Access.Caller.Operator, cancellationToken);
            referral = await Auth.ReferralCredits.FindAsync(connection, transaction, operations, caller.UserId!, cancellationToken);
        }
        // OfType drops the null left when there is no referral. Operations on A, A and B with a
        // friend F give A, B and F, each to be locked once.
        var paths = operations.Select(o => o.Path).Append(referral?.ReferrerPath).OfType<string>().Distinct(StringComparer.Ordinal).ToArray();

        var friend = referral?.ReferrerPath;
        // One round trip names the caller, locks every path and reads the caller's own.
        var states = await LockAndReadAsync(connection, transaction, caller, paths, paths.Where(p => p != friend).ToArray(), cancellationToken);
        // The friend's path is already locked, but its row lies outside what the caller may see,
        // so it is read under the operator's name. The caller must be named again straight after,
        // or the rule queries and the caller's own writes would run with the operator's rights.
        if (friend is not null)
        {
            await Access.RowSecurity.NameAsync(connection, transaction, Access.Caller.Operator, cancellationToken);
            states[friend] = (await ReadStatesAsync(connection, transaction, [friend], cancellationToken))[friend];
            await Access.RowSecurity.NameAsync(connection, transaction, caller, cancellationToken);
        }
        // Taken once, after the locks are held, so server timestamps, the rules and updated_at all
        // agree on one moment.
        var commitTime = time.GetUtcNow();
        foreach (var operation in operations)
            Apply(operation, states[operation.Path], commitTime);
        // The rules judge the final states, not each operation, and nothing has been sent yet, so
        // their queries see the tables without this batch. PointsRule is asked only when
        // RecordRules finds no violation.
        if (!caller.IsOperator
            && (Access.RecordRules.Violation(caller.UserId!, states, commitTime)
                ?? await Access.PointsRule.ViolationAsync(states, commitTime, new Facts(connection, transaction, settingsPath), cancellationToken)) is { } violation)
            throw new DocumentAccessDeniedException(violation.Path, violation.Message);
        // Comes after the rules, so the credit is not judged as something the player wrote.
        if (referral is not null)
            await Auth.ReferralCredits.ApplyAsync(connection, transaction, referral, states, commitTime, cancellationToken);

        await using var batch = new NpgsqlBatch(connection, transaction);
        foreach (var (path, state) in states)
        {
            // The friend's row waits for the end of the batch, where the name is switched.
            if (!state.Dirty || path == friend)
                continue;
            // A path that was missing, then set and deleted in the same batch, is dirty but
            // matches neither branch: there is no row to remove and no change to report. An
            // existing one deleted and then set becomes a single upsert.
            if (state.Exists)
                batch.BatchCommands.Add(Upsert(path, state.Fields!, commitTime));
            else if (state.ExistedBefore)
                batch.BatchCommands.Add(Remove(path, commitTime));
        }
        // Commands in a batch run in order, so only this last upsert runs under the operator's
        // name; the caller's writes come before the switch.
        if (friend is not null && states[friend] is { Dirty: true, Exists: true } credited)
        {
            batch.BatchCommands.Add(Access.RowSecurity.Name(Access.Caller.Operator));
            batch.BatchCommands.Add(Upsert(friend, credited.Fields!, commitTime));
        }
        // A batch of passing version checks has no commands; it still commits, but changes nothing
        // for a listener to read.
        if (batch.BatchCommands.Count > 0)
            await batch.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        // Must follow the commit: the change feed reads on another connection, which can't see the
        // new change rows before it.
        if (batch.BatchCommands.Count > 0)
            committed();
    }

    // Read inside the commit's transaction, after its paths are locked: a second claim of the same
    // player waits for the first and then sees its entry.
    private sealed class Facts(NpgsqlConnection connection, NpgsqlTransaction transaction, string settingsPath) : Access.ICommitFacts
    {
        /// <summary>
        /// An aggregate over no rows still returns one row holding null, which fails the type test,
        /// so a ledger without a daily entry gives null.
        /// </summary>
        public async Task<DateTimeOffset?> LastDailyAsync(string ledgerPath, CancellationToken cancellationToken)
        {
            await using var read = new NpgsqlCommand(
                "SELECT max(updated_at) FROM documents WHERE parent = $1 AND fields->'source'->>'v' = 'daily'", connection, transaction);
            read.Parameters.Add(new NpgsqlParameter { Value = ledgerPath, NpgsqlDbType = NpgsqlDbType.Text });
            return await read.ExecuteScalarAsync(cancellationToken) is DateTime last ? new DateTimeOffset(last, TimeSpan.Zero) : null;
        }

        /// <summary>
        /// The date is stored as UTC ticks in a field typed 'ts'. IS DISTINCT FROM also counts a
        /// cash-out with no status, which a plain &lt;&gt; would drop because comparing with null
        /// is not true.
        /// </summary>
        public async Task<DateTimeOffset?> LastCashOutAsync(string userId, CancellationToken cancellationToken)
        {
            await using var read = new NpgsqlCommand($"""
                SELECT max((fields->'date'->>'v')::bigint) FROM documents
                WHERE parent = 'cashouts' AND fields->'userId'->>'v' = $1 AND fields->'date'->>'t' = 'ts'
                  AND fields->'status'->>'v' IS DISTINCT FROM '{Zentarra.Cloud.Ledger.CashOutLimits.Rejected}'
                """, connection, transaction);
            read.Parameters.Add(new NpgsqlParameter { Value = userId, NpgsqlDbType = NpgsqlDbType.Text });
            return await read.ExecuteScalarAsync(cancellationToken) is long ticks ? new DateTimeOffset(ticks, TimeSpan.Zero) : null;
        }

        public async Task<IReadOnlyDictionary<string, object?>?> SettingsAsync(CancellationToken cancellationToken)
        {
            await using var read = new NpgsqlCommand("SELECT fields::text, field_order FROM documents WHERE path = $1", connection, transaction);
            read.Parameters.Add(new NpgsqlParameter { Value = settingsPath, NpgsqlDbType = NpgsqlDbType.Text });
            await using var reader = await read.ExecuteReaderAsync(cancellationToken);
            return await reader.ReadAsync(cancellationToken) ? StoredFields.Decode(reader.GetString(0), reader.GetFieldValue<string[]>(1), settingsPath) : null;
        }
    }

    // One round trip: name the caller for the transaction, lock every path, then read the states of
    // those to read, which no other writer can change before this commit.
    private static async Task<Dictionary<string, State>> LockAndReadAsync(NpgsqlConnection connection, NpgsqlTransaction transaction,
        Access.Caller caller, string[] lockPaths, string[] readPaths, CancellationToken cancellationToken)
    {
        // The locks are taken in order of the hash, not of the path: batches naming A, B and B, A
        // both begin with the lower key. DISTINCT works on the hash too, so two paths that share
        // one take a single lock. PostgreSQL holds the locks until the transaction ends.
        var lockAll = new NpgsqlBatchCommand("""
            SELECT count(pg_advisory_xact_lock(k)) FROM (SELECT DISTINCT hashtextextended(p, 0) AS k FROM unnest($1::text[]) AS p ORDER BY 1) AS keys
            """);
        lockAll.Parameters.Add(new NpgsqlParameter { Value = lockPaths, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        // The read has to be a later statement than the lock. Under the default read committed
        // level each statement sees what was committed when it began, so after waiting for another
        // writer it sees that writer's result.
        return await ReadAsync(connection, transaction, [Access.RowSecurity.Name(caller), lockAll], readPaths, cancellationToken);
    }

    /// <summary>
    /// Takes no lock itself, so the paths must be locked already for the states to hold until the
    /// commit.
    /// </summary>
    private static Task<Dictionary<string, State>> ReadStatesAsync(NpgsqlConnection connection, NpgsqlTransaction transaction,
        string[] paths, CancellationToken cancellationToken) => ReadAsync(connection, transaction, [], paths, cancellationToken);

    /// <summary>
    /// Runs the given commands and then the read in one round trip. The result has an entry for
    /// each requested path, found or not, so callers can index it directly.
    /// </summary>
    private static async Task<Dictionary<string, State>> ReadAsync(NpgsqlConnection connection, NpgsqlTransaction transaction,
        NpgsqlBatchCommand[] before, string[] paths, CancellationToken cancellationToken)
    {
        var states = new Dictionary<string, State>(StringComparer.Ordinal);
        await using (var batch = new NpgsqlBatch(connection, transaction))
        {
            foreach (var command in before)
                batch.BatchCommands.Add(command);
            var read = new NpgsqlBatchCommand("SELECT path, fields::text, field_order, version FROM documents WHERE path = ANY($1)");
            read.Parameters.Add(new NpgsqlParameter { Value = paths, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            batch.BatchCommands.Add(read);
            await using var reader = await batch.ExecuteReaderAsync(cancellationToken);
            // Each command in front must yield exactly one result set. With the caller's name and
            // the lock query there, two steps reach the document rows.
            for (var skip = 0; skip < before.Length; skip++)
                await reader.NextResultAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                var path = reader.GetString(0);
                states[path] = new State(true, StoredFields.Decode(reader.GetString(1), reader.GetFieldValue<string[]>(2), path), reader.GetInt64(3));
            }
        }
        // TryAdd keeps the states just read and fills in only the paths without a row.
        foreach (var path in paths)
            states.TryAdd(path, new State(false, null, 0));
        return states;
    }

    /// <summary>
    /// Changes the state in memory only. A later operation on the same path starts from what the
    /// earlier ones left, so the order of the list matters.
    /// </summary>
    private static void Apply(WriteOperation operation, State state, DateTimeOffset commitTime)
    {
        switch (operation.Kind)
        {
            case WriteKind.Set:
                state.Fields = TypedJson.ResolveFields(operation.Fields!, commitTime);
                state.Exists = true;
                state.Dirty = true;
                state.Version = Unknown;
                break;
            case WriteKind.Update:
                if (!state.Exists)
                    throw new DocumentNotFoundException(operation.Path);
                // Fields starts as the same object as FieldsBefore, so the update goes into a new
                // OrderedFields; writing into the current one would also alter the record of what
                // was read. Keys the operation doesn't name keep their values.
                var fields = new OrderedFields(state.Fields!);
                foreach (var (key, value) in operation.Fields!)
                    fields[key] = TypedJson.ResolveServerTimestamps(value, commitTime);
                state.Fields = fields;
                state.Dirty = true;
                state.Version = Unknown;
                break;
            case WriteKind.Delete:
                // Deleting a missing document is no error and leaves no change row.
                if (!state.Exists)
                    break;
                state.Exists = false;
                state.Fields = null;
                state.Dirty = true;
                state.Version = 0;
                break;
            case WriteKind.ExpectVersion:
                // A missing document counts as version 0, so expecting 0 means it must not exist.
                // With version 7 stored, expecting 7 passes; after a set in the same batch the
                // actual version is -1, so expecting 7 conflicts and the exception reports 0
                // instead of -1.
                var actual = state.Exists ? state.Version : 0;
                if (actual != operation.ExpectedVersion)
                    throw new DocumentConflictException(operation.Path, operation.ExpectedVersion, Math.Max(actual, 0));
                break;
            default:
                throw new ArgumentException($"Unknown write kind {operation.Kind}.");
        }
    }

    /// <summary>
    /// The new version is drawn from change_seq and returned by the first insert to become the
    /// change's seq, so the row and its change carry the same number. On a conflict parent and id
    /// stay as they are, since both derive from the path.
    /// </summary>
    private static NpgsqlBatchCommand Upsert(string path, OrderedFields fields, DateTimeOffset commitTime)
    {
        var (json, order) = StoredFields.Encode(fields);
        var command = new NpgsqlBatchCommand("""
            WITH written AS (
                INSERT INTO documents (path, parent, id, fields, field_order, version, updated_at)
                VALUES ($1, $2, $3, $4::jsonb, $5, nextval('change_seq'), $6)
                ON CONFLICT (path) DO UPDATE SET fields = excluded.fields, field_order = excluded.field_order,
                    version = excluded.version, updated_at = excluded.updated_at
                RETURNING version)
            INSERT INTO changes (seq, path, parent, fields, field_order, committed_at) SELECT version, $1, $2, $4::jsonb, $5, $6 FROM written
            """);
        command.Parameters.Add(new NpgsqlParameter { Value = path, NpgsqlDbType = NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = DocumentPath.ParentOf(path), NpgsqlDbType = NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = DocumentPath.IdOf(path), NpgsqlDbType = NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = json, NpgsqlDbType = NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = order, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        // Npgsql accepts only a DateTime of kind UTC for timestamptz, which UtcDateTime provides.
        command.Parameters.Add(new NpgsqlParameter { Value = commitTime.UtcDateTime, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        return command;
    }

    /// <summary>
    /// The change row leaves out the fields, and the change feed reads null fields as a missing
    /// document. It is built from the deleted row, so if nothing was deleted no change is recorded.
    /// Its seq comes from the same sequence as the versions, which keeps removals in order with
    /// upserts.
    /// </summary>
    private static NpgsqlBatchCommand Remove(string path, DateTimeOffset commitTime)
    {
        var command = new NpgsqlBatchCommand("""
            WITH removed AS (DELETE FROM documents WHERE path = $1 RETURNING path, parent)
            INSERT INTO changes (seq, path, parent, committed_at) SELECT nextval('change_seq'), path, parent, $2 FROM removed
            """);
        command.Parameters.Add(new NpgsqlParameter { Value = path, NpgsqlDbType = NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = commitTime.UtcDateTime, NpgsqlDbType = NpgsqlDbType.TimestampTz });
        return command;
    }
}
