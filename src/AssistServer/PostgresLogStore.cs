using System.Collections.Concurrent;
using Npgsql;

namespace QuorelCode.AssistServer;

/// <summary>
/// Batches and records in a PostgreSQL database that several servers share. One writer thread per
/// server owns a connection and commits everything queued since its last commit in one transaction:
/// the batch rows through <c>assist_store_batches</c>, which numbers them inside the database, and
/// their records through a binary COPY, so a reply's code 0 means its records are committed too.
/// Batch-number look-ups read on pooled connections of their own, never waiting for the writer.
/// </summary>
/// <remarks>
/// There is no journal to expand later, as the SQLite store has: a journal entry would belong to the
/// server that wrote it, and one that dies would leave it to be claimed by another. Writing the
/// records in the reply's commit keeps every committed batch complete, and replies come at the rate
/// the database takes records.
/// </remarks>
internal sealed class PostgresLogStore : LogStore
{
    internal const int SchemaVersion = 2;

    // The advisory-lock class of this server's locks ("ASST"); the second key is a user number, or
    // 0 for the schema.
    private const int LockClass = 0x41535354;

    private const int MaxJobsPerCommit = 4096;

    // Writers, each with a connection and a transaction of its own: while some wait for their
    // commits, the others copy and number the next groups. A server's rate rose by a third from
    // two writers to four (bench, 200 clients on one server); more servers gained little from it.
    internal const int Writers = 4;

    private const int ReadConnections = 8;

    // What assist_store_batches fails with when a group cannot be stored under the numbers it carries.
    private const string NotAsCarried = "AS001";

    // A deadlock or serialization failure is retried this often before the jobs are tried alone.
    private const int TransientRetries = 3;

    internal const string CopyRecords =
        "COPY records (userid, guid, log_id, date_client, time_client, date_server, time_server, log_number, " +
        "field1, field2, field3, field4, str_time_client, str_time_server) FROM STDIN (FORMAT BINARY)";

    private readonly NpgsqlDataSource _source;
    private readonly BlockingCollection<StoreJob> _queue = new();
    private readonly Thread[] _writers;
    private readonly TextWriter? _log;
    private readonly Action<int>? _writingRecords;

    // Each writer's own connection, used by that writer's thread only.
    private readonly NpgsqlConnection?[] _connections;
    private long _queuedRecords;
    private int _disposed;

    private PostgresLogStore(NpgsqlDataSource source, NpgsqlConnection connection, LogServerOptions options)
    {
        _source = source;
        _log = options.Log;
        _writingRecords = options.WritingRecords;
        _connections = new NpgsqlConnection?[Writers];
        _connections[0] = connection;
        _writers = new Thread[Writers];
        for (int i = 0; i < Writers; i++)
        {
            int writer = i;
            _writers[i] = new Thread(() => WriterLoop(writer)) { IsBackground = true, Name = $"AssistServer store writer {i + 1}" };
            _writers[i].Start();
        }
    }

    /// <summary>Connects, creating the tables when the database has none; throws NpgsqlException or InvalidDataException.</summary>
    public static PostgresLogStore Open(string connectionString, LogServerOptions options)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "AssistServer";
        // The writers' connections and a few for batch-number look-ups, which queue for them: several
        // servers on one database must stay well within its connection limit.
        builder.MaxPoolSize = Math.Min(builder.MaxPoolSize, Writers + ReadConnections);
        NpgsqlDataSource source = NpgsqlDataSource.Create(builder.ConnectionString);
        NpgsqlConnection? connection = null;
        try
        {
            connection = source.OpenConnection();
            CreateSchema(connection);
            return new PostgresLogStore(source, connection, options);
        }
        catch
        {
            connection?.Dispose();
            source.Dispose();
            throw;
        }
    }

    public override long Backlog => Interlocked.Read(ref _queuedRecords);

    public override async Task<StoreResult> GetCurrentGuidAsync(int userid)
    {
        try
        {
            return new StoreResult(ReplyCode.Ok, await ReadCurrentGuidAsync(userid).ConfigureAwait(false));
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            _log?.WriteLine($"AssistServer: reading a batch number failed: {e.Message}");
            return new StoreResult(ReplyCode.StorageFailed, 0);
        }
    }

    public override async Task<StoreResult> StoreBatchAsync(Upload upload)
    {
        if (!upload.HasUsableGuid)
        {
            StoreResult current = await GetCurrentGuidAsync(upload.Userid).ConfigureAwait(false);
            return current with { Code = current.Code == ReplyCode.Ok ? ReplyCode.BadRequest : current.Code };
        }
        // Encoded here, on the connection's thread: the writer only streams the bytes.
        var job = new StoreJob(upload.Userid, upload) { Rows = CopyRows.Encode(upload.Userid, upload.Guid, upload.Batch) };
        Interlocked.Add(ref _queuedRecords, upload.RecordCount);
        if (!TryQueue(_queue, job))
        {
            // Shutting down: the job was never queued, so it must not look stored.
            Interlocked.Add(ref _queuedRecords, -upload.RecordCount);
            return new StoreResult(ReplyCode.StorageFailed, upload.Guid);
        }
        return await job.Done.Task.ConfigureAwait(false);
    }

    /// <summary>Every acknowledged batch's records are committed with it.</summary>
    public override Task WhenExpandedAsync() => Task.CompletedTask;

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _queue.CompleteAdding();
        foreach (Thread writer in _writers) writer.Join();
        foreach (NpgsqlConnection? connection in _connections) connection?.Dispose();
        _source.Dispose();
        _queue.Dispose();
    }

    private async Task<int> ReadCurrentGuidAsync(int userid)
    {
        NpgsqlConnection connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            using var command = new NpgsqlCommand("SELECT coalesce(max(guid), 0) + 1 FROM batches WHERE userid = $1", connection);
            command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = userid });
            return (int)(await command.ExecuteScalarAsync().ConfigureAwait(false))!;
        }
    }

    private void WriterLoop(int writer)
    {
        var group = new List<StoreJob>();
        while (_queue.TryTake(out StoreJob? first, Timeout.Infinite))
        {
            group.Add(first);
            while (group.Count < MaxJobsPerCommit && _queue.TryTake(out StoreJob? next)) group.Add(next);
            long records = group.Sum(job => (long)job.Upload!.RecordCount);
            Write(writer, group);
            Interlocked.Add(ref _queuedRecords, -records);
            group.Clear();
        }
    }

    private void Write(int writer, List<StoreJob> group)
    {
        StoreResult[] Commit(List<StoreJob> jobs) => this.Commit(writer, jobs);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                StoreResult[] results = Commit(group);
                for (int i = 0; i < group.Count; i++) group[i].Done.TrySetResult(results[i]);
                return;
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure
                                                  && attempt < TransientRetries)
            {
                // Another server held a lock this one needed; nothing was stored, so the group goes again.
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException or TimeoutException)
            {
                if (_connections[writer] is not { State: System.Data.ConnectionState.Open })
                {
                    // The database went away: every job of the group fails alike, and the next group reconnects.
                    _log?.WriteLine($"AssistServer: storage failed: {e.Message}");
                    DropConnection(writer);
                    foreach (StoreJob job in group) job.Done.TrySetResult(new StoreResult(ReplyCode.StorageFailed, job.Upload!.Guid));
                    return;
                }
                // One job may be at fault; give every job its own chance.
                CommitIsolated(group, Commit, static (job, result) => job.Done.TrySetResult(result), _log);
                return;
            }
        }
    }

    private void DropConnection(int writer)
    {
        _connections[writer]?.Dispose();
        _connections[writer] = null;
    }

    /// <summary>
    /// One transaction for the group. Usually every batch is new under the number it carries: its
    /// records go first, and the numbering and the commit follow in one round trip. When one is a
    /// resend or needs another number, the database refuses that, the transaction is rolled back,
    /// and the group goes the long way: numbers first, then only the new batches' records.
    /// </summary>
    private StoreResult[] Commit(int writer, List<StoreJob> group)
    {
        if (_connections[writer] is not { State: System.Data.ConnectionState.Open })
        {
            DropConnection(writer);
            _connections[writer] = _source.OpenConnection();
        }
        NpgsqlConnection connection = _connections[writer]!;
        // Users in ascending order: two servers' transactions then take their users' locks in the
        // same order, and neither waits for the other in a circle.
        int[] order = Enumerable.Range(0, group.Count).OrderBy(i => group[i].Userid).ThenBy(i => group[i].Upload!.Guid).ToArray();
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return CommitAsCarried(connection, group, order, now) ?? CommitNumbered(connection, group, order, now);
    }

    /// <summary>Records, then numbers and commit in one round trip; null (nothing stored) when a batch cannot keep its number.</summary>
    private StoreResult[]? CommitAsCarried(NpgsqlConnection connection, List<StoreJob> group, int[] order, long now)
    {
        var results = new StoreResult[group.Count];
        using NpgsqlTransaction transaction = connection.BeginTransaction();
        WriteRecords(connection, group, order, group.Select(job => (int?)job.Upload!.Guid).ToArray());
        using var batch = new NpgsqlBatch(connection, transaction);
        batch.BatchCommands.Add(StoreBatchesCommand(group, order, now, asCarried: true));
        // Reached only when the numbering succeeded: an error skips the rest of the batch.
        batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        try
        {
            using NpgsqlDataReader reader = batch.ExecuteReader();
            while (reader.Read()) results[order[reader.GetInt32(0) - 1]] = new StoreResult(ReplyCode.Ok, reader.GetInt32(2));
            while (reader.NextResult())
            {
            }
        }
        catch (PostgresException e) when (e.SqlState == NotAsCarried)
        {
            transaction.Rollback();
            return null;
        }
        return results;
    }

    /// <summary>Numbers from the database, then the new batches' records, then the commit.</summary>
    private StoreResult[] CommitNumbered(NpgsqlConnection connection, List<StoreJob> group, int[] order, long now)
    {
        var results = new StoreResult[group.Count];
        var stored = new int?[group.Count];
        using NpgsqlTransaction transaction = connection.BeginTransaction();
        using (var command = new NpgsqlBatch(connection, transaction))
        {
            command.BatchCommands.Add(StoreBatchesCommand(group, order, now, asCarried: false));
            using NpgsqlDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                int job = order[reader.GetInt32(0) - 1];
                int next = reader.GetInt32(2);
                if (reader.IsDBNull(1))
                {
                    // The user's numbers have run out.
                    results[job] = new StoreResult(ReplyCode.BadRequest, next);
                    continue;
                }
                if (reader.GetBoolean(3)) stored[job] = reader.GetInt32(1);
                results[job] = new StoreResult(ReplyCode.Ok, next);
            }
        }
        WriteRecords(connection, group, order, stored);
        transaction.Commit();
        return results;
    }

    private static NpgsqlBatchCommand StoreBatchesCommand(List<StoreJob> group, int[] order, long now, bool asCarried)
    {
        var command = new NpgsqlBatchCommand("SELECT idx, stored_guid, next_guid, is_new FROM assist_store_batches($1, $2, $3, $4, $5, $6, $7, $8, $9)");
        Upload[] uploads = order.Select(i => group[i].Upload!).ToArray();
        command.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = uploads.Select(u => u.Userid).ToArray() });
        command.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = uploads.Select(u => u.Guid).ToArray() });
        command.Parameters.Add(new NpgsqlParameter<byte[][]> { TypedValue = uploads.Select(u => u.Digest).ToArray() });
        command.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = uploads.Select(u => u.RecordCount).ToArray() });
        command.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = uploads.Select(u => CopyRows.Storable(u.Batch.AppVersion)).ToArray() });
        command.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = uploads.Select(u => u.Batch.BrannicChannelId).ToArray() });
        command.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = uploads.Select(u => CopyRows.Storable(u.Batch.BrannicVersion)).ToArray() });
        command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = now });
        command.Parameters.Add(new NpgsqlParameter<bool> { TypedValue = asCarried });
        return command;
    }

    /// <summary>COPYs the records of the jobs with a number in <paramref name="guids"/>, under that number.</summary>
    private void WriteRecords(NpgsqlConnection connection, List<StoreJob> group, int[] order, int?[] guids)
    {
        int records = 0;
        for (int i = 0; i < group.Count; i++)
        {
            if (guids[i] != null) records += group[i].Upload!.RecordCount;
        }
        if (records == 0) return;
        _writingRecords?.Invoke(records);
        using Stream copy = connection.BeginRawBinaryCopy(CopyRecords);
        copy.Write(CopyRows.Header);
        foreach (int i in order)
        {
            if (guids[i] is not int guid) continue;
            CopyRows rows = group[i].Rows!;
            rows.SetGuid(guid);
            copy.Write(rows.Bytes);
        }
        copy.Write(CopyRows.Trailer);
    }

    /// <summary>The records table's columns, shared with the bench's plain-insert comparison.</summary>
    internal const string RecordColumns =
        """
            userid integer NOT NULL,
            guid integer NOT NULL,
            log_id integer NOT NULL,
            date_client integer NOT NULL,
            time_client integer NOT NULL,
            date_server integer NOT NULL,
            time_server integer NOT NULL,
            log_number integer NOT NULL,
            field1 text NOT NULL,
            field2 text NOT NULL,
            field3 text NOT NULL,
            field4 text NOT NULL,
            str_time_client text NOT NULL,
            str_time_server text NOT NULL
        """;

    // Version 1 differed only in this function, which could scan every stored batch per group.
    private static readonly string StoreBatchesFunction =
        $"""
        -- Stores a group of batches, in the order given, and returns for each (by its place, from 1)
        -- the number it is stored under (NULL when the user's numbers have run out), the user's next
        -- number, and whether it is new (false for a resend). A user's batches are numbered under a
        -- lock on that user held to the commit, so servers sharing the database never give out one
        -- number twice: a batch whose number another batch holds gets the user's next one. With
        -- p_as_carried, the caller has already written the records under the numbers the batches
        -- carry: unless every batch is new under its own number, it stores nothing and fails with
        -- SQLSTATE {NotAsCarried}, and the caller rolls back.
        DROP FUNCTION IF EXISTS assist_store_batches(integer[], integer[], bytea[], integer[], text[], integer[], text[], bigint);
        CREATE FUNCTION assist_store_batches(p_userid integer[], p_guid integer[], p_digest bytea[], p_count integer[],
                                             p_app text[], p_channel integer[], p_version text[], p_received bigint,
                                             p_as_carried boolean DEFAULT false)
        RETURNS TABLE (idx integer, stored_guid integer, next_guid integer, is_new boolean)
        LANGUAGE plpgsql AS $$
        DECLARE
            n bigint;
            total integer := coalesce(array_length(p_userid, 1), 0);
        BEGIN
            -- In ascending order, as every server takes them, so no two transactions wait in a circle.
            PERFORM pg_advisory_xact_lock({LockClass}, u) FROM (SELECT DISTINCT unnest(p_userid) AS u) users ORDER BY u;
            -- From here on each statement sees what other transactions committed before the locks were granted.

            -- The usual group: every batch under a new number above its user's highest, which no
            -- resend carries (a batch is stored under its own number or a higher one). One probe of
            -- the key per batch: the plan stays an index look-up however many batches are stored.
            IF (SELECT bool_and(x.g > coalesce((SELECT max(b.guid) FROM batches b WHERE b.userid = x.u), 0))
                       AND count(DISTINCT (x.u, x.g)) = total
                FROM unnest(p_userid, p_guid) AS x(u, g)) THEN
                INSERT INTO batches (userid, guid, received_at, record_count, app_version, brannic_channel_id, brannic_version, digest)
                SELECT x.u, x.g, p_received, x.c, x.a, x.ch, x.v, x.d
                FROM unnest(p_userid, p_guid, p_digest, p_count, p_app, p_channel, p_version) AS x(u, g, d, c, a, ch, v);
                RETURN QUERY
                    SELECT x.i::integer, x.g, (max(x.g) OVER (PARTITION BY x.u ORDER BY x.i)) + 1, true
                    FROM unnest(p_userid, p_guid) WITH ORDINALITY AS x(u, g, i)
                    ORDER BY x.i;
                RETURN;
            END IF;
            IF p_as_carried THEN
                RAISE EXCEPTION 'a batch of the group is a resend or carries a number already taken' USING ERRCODE = '{NotAsCarried}';
            END IF;

            -- Otherwise one batch at a time.
            FOR i IN 1 .. total LOOP
                idx := i;
                SELECT b.guid INTO stored_guid FROM batches b WHERE b.userid = p_userid[i] AND b.digest = p_digest[i];
                is_new := NOT FOUND;
                IF is_new THEN
                    IF EXISTS (SELECT 1 FROM batches b WHERE b.userid = p_userid[i] AND b.guid = p_guid[i]) THEN
                        SELECT max(b.guid)::bigint + 1 INTO n FROM batches b WHERE b.userid = p_userid[i];
                    ELSE
                        n := p_guid[i];
                    END IF;
                    IF n < 2147483647 THEN
                        INSERT INTO batches (userid, guid, received_at, record_count, app_version, brannic_channel_id, brannic_version, digest)
                        VALUES (p_userid[i], n, p_received, p_count[i], p_app[i], p_channel[i], p_version[i], p_digest[i]);
                        stored_guid := n;
                    ELSE
                        stored_guid := NULL;
                        is_new := false;
                    END IF;
                END IF;
                SELECT coalesce(max(b.guid), 0) + 1 INTO next_guid FROM batches b WHERE b.userid = p_userid[i];
                RETURN NEXT;
            END LOOP;
        END
        $$;
        """;

    private static readonly string Schema =
        $"""
        CREATE TABLE assist_schema (version integer NOT NULL);
        INSERT INTO assist_schema (version) VALUES ({SchemaVersion});
        CREATE TABLE batches (
            userid integer NOT NULL,
            guid integer NOT NULL,
            received_at bigint NOT NULL,
            record_count integer NOT NULL,
            app_version text NOT NULL,
            brannic_channel_id integer NOT NULL,
            brannic_version text NOT NULL,
            -- Tells a resend (the same body) from another batch that carries the same number.
            digest bytea NOT NULL,
            PRIMARY KEY (userid, guid)
        );
        CREATE UNIQUE INDEX batches_digest ON batches (userid, digest);
        -- No index on records: every index costs each of the many rows per commit.
        CREATE TABLE records (
        {RecordColumns}
        );
        """ + StoreBatchesFunction;

    private static void CreateSchema(NpgsqlConnection connection)
    {
        using NpgsqlTransaction transaction = connection.BeginTransaction();
        using var command = new NpgsqlCommand { Connection = connection, Transaction = transaction };
        command.CommandText = "SHOW server_encoding";
        string encoding = (string)command.ExecuteScalar()!;
        if (!string.Equals(encoding, "UTF8", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException($"the database's encoding is {encoding}; the log server needs UTF8");
        }
        // Servers starting together on an empty database: one creates the tables, the others wait and see them.
        command.CommandText = $"SELECT pg_advisory_xact_lock({LockClass}, 0)";
        command.ExecuteNonQuery();
        command.CommandText = "SELECT to_regclass(quote_ident(current_schema()) || '.assist_schema') IS NOT NULL";
        if (command.ExecuteScalar() is true)
        {
            command.CommandText = "SELECT version FROM assist_schema";
            var versions = new List<int>();
            using (NpgsqlDataReader reader = command.ExecuteReader())
            {
                while (reader.Read()) versions.Add(reader.GetInt32(0));
            }
            if (versions.Count != 1) throw new InvalidDataException($"the database's assist_schema table holds {versions.Count} versions, not one");
            if (versions[0] == 1)
            {
                command.CommandText = StoreBatchesFunction + $"UPDATE assist_schema SET version = {SchemaVersion};";
                command.ExecuteNonQuery();
            }
            else if (versions[0] != SchemaVersion)
            {
                throw UnknownSchema(versions[0], SchemaVersion);
            }
        }
        else
        {
            command.CommandText = Schema;
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }
}
