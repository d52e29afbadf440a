using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer;

/// <summary>Codes the server puts in the <c>code</c> field of its replies.</summary>
public static class ReplyCode
{
    /// <summary>Accepted (an upload is stored).</summary>
    public const int Ok = 0;

    /// <summary>The body is not the message its id names, or its batch number is unusable; nothing stored.</summary>
    public const int BadRequest = 2;

    /// <summary>The database could not store or read it; nothing stored, the client should resend.</summary>
    public const int StorageFailed = 3;
}

/// <summary>Outcome of one store job: the reply code and the batch number to send back.</summary>
internal readonly record struct StoreResult(int Code, int Guid);

/// <summary>
/// The SQLite database of batches and records (a user's next batch number follows from the batches;
/// the users table only keeps what older versions stored there). One writer thread owns the
/// connection and commits everything queued since its last commit in one transaction; callers get
/// their result only after that commit, so a reply never claims data that is not on disk.
/// </summary>
/// <remarks>
/// A reply's commit journals each new batch once, as its body in <c>pending_batches</c> (the zlib
/// stream it arrived as), rather than inserting each of its records: a few rows per batch instead
/// of one per record keeps replies fast under load. When no upload waits (stopping as soon as one
/// arrives; and for one short turn every 100 ms under a steady load) the same thread expands
/// journalled batches into <c>records</c> in short transactions that insert the rows and delete the journal entries together, so a batch is
/// expanded exactly once even across a crash; on start the backlog is picked up again, and on stop
/// it is finished before the database closes. Checkpoints run on a second connection so that no
/// reply waits for one.
/// </remarks>
internal sealed class LogStore : IDisposable
{
    private const int SchemaVersion = 3;

    // Enough to keep one transaction from growing without bound under a flood of uploads.
    private const int MaxJobsPerCommit = 4096;

    // Records per multi-row insert: one statement step per run instead of one per record.
    private const int RecordsPerInsert = 50;

    private const int RecordColumns = 14;

    // One expansion transaction stops taking batches after this long, so replies queued behind it
    // wait only a few milliseconds.
    private static readonly TimeSpan ExpandBudget = TimeSpan.FromMilliseconds(2);

    private const int MaxBatchesPerExpansion = 256;

    // While replies keep waiting, the journal still gets one expansion turn this often (ms), a
    // single batch long: the same share of the writer as longer, rarer turns, but each reply held
    // behind one waits a fraction of a millisecond instead of a few.
    private const long ExpansionGapUnderLoad = 20;

    // Quiet time (ms) before the writer finishes a checkpoint itself: that holds it for milliseconds.
    private const int QuietBeforeCheckpoint = 20;

    // After a failed expansion (a full disk, say) the journal is retried this much later.
    private static readonly TimeSpan ExpandRetry = TimeSpan.FromSeconds(1);

    // Past this size the writer finishes a checkpoint even under load, so the log starts over
    // (reusing its file) instead of growing for as long as uploads keep coming.
    private const long MaxLogBytes = 64L * 1024 * 1024;

    // How often the write-ahead log is copied into the database file, off the writer thread.
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(100);

    private readonly SqliteConnection _db;
    private readonly SqliteConnection _checkpointDb;
    private readonly Thread _checkpointer;
    private readonly ManualResetEventSlim _stopCheckpoints = new();
    private readonly BlockingCollection<Job> _queue = new();
    private readonly Thread _writer;
    private readonly TextWriter? _log;
    private readonly Func<long> _clock;

    private readonly Statement _selectUser;
    private readonly Statement _insertBatch;
    private readonly Statement _journalBatch;
    private readonly Statement _selectPending;
    private readonly Statement _deletePending;
    private readonly Statement _insertRecord;
    private readonly Statement _insertRecordRun;
    private readonly Statement _synchronousFull;
    private readonly Statement _synchronousNormal;

    // Journal sequence numbers, owned by the writer thread: the last one committed and the last one expanded.
    private long _journalled;
    private long _expanded;
    private long _retryExpansionAt;
    private readonly List<(long Target, TaskCompletionSource Done)> _expandWaiters = [];
    private bool _checkpointCaughtUp;
    private bool _logTooLong;
    private int _disposed;

    private LogStore(SqliteConnection db, SqliteConnection checkpointDb, TextWriter? log, Func<long> clock)
    {
        _db = db;
        _checkpointDb = checkpointDb;
        _log = log;
        _clock = clock;
        // A user's next number follows from the batches kept; users holds what older servers stored.
        _selectUser = new Statement(db,
            """
            SELECT max(coalesce((SELECT max(guid) + 1 FROM batches WHERE userid = ?1), 1),
                       coalesce((SELECT next_guid FROM users WHERE userid = ?1), 1))
            """);
        _insertBatch = new Statement(db,
            """
            INSERT INTO batches (userid, guid, received_at, record_count, app_version, brannic_channel_id, brannic_version)
            VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7)
            ON CONFLICT (userid, guid) DO NOTHING
            """);
        _journalBatch = new Statement(db, "INSERT INTO pending_batches (userid, guid, body, compressed) VALUES (?1, ?2, ?3, ?4)");
        _selectPending = new Statement(db, "SELECT seq, userid, guid, body, compressed FROM pending_batches ORDER BY seq LIMIT ?1");
        _deletePending = new Statement(db, "DELETE FROM pending_batches WHERE seq <= ?1");
        _insertRecord = new Statement(db, InsertRecordsSql(1));
        _insertRecordRun = new Statement(db, InsertRecordsSql(RecordsPerInsert));
        _synchronousFull = new Statement(db, "PRAGMA synchronous = FULL");
        _synchronousNormal = new Statement(db, "PRAGMA synchronous = NORMAL");

        using (var bounds = new Statement(db, "SELECT coalesce(min(seq) - 1, 0), coalesce(max(seq), 0) FROM pending_batches"))
        {
            bounds.Read();
            _expanded = bounds.Int64(0);
            _journalled = bounds.Int64(1);
            bounds.Reset();
        }
        if (_journalled > _expanded)
        {
            _log?.WriteLine($"AssistServer: expanding {_journalled - _expanded} stored batches left from the last run");
        }
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "AssistServer store writer" };
        _writer.Start();
        _checkpointer = new Thread(CheckpointLoop) { IsBackground = true, Name = "AssistServer store checkpointer" };
        _checkpointer.Start();
    }

    /// <summary>Opens (creating if needed) the database at <paramref name="path"/>; throws SqliteException when it cannot.</summary>
    public static LogStore Open(string path, TextWriter? log = null, Func<long>? clock = null)
    {
        var db = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        SqliteConnection? checkpointDb = null;
        try
        {
            db.Open();
            // Larger pages mean fewer page splits per insert; it only takes effect on a new file.
            Execute(db, "PRAGMA page_size = 4096");
            using (SqliteCommand wal = db.CreateCommand())
            {
                wal.CommandText = "PRAGMA journal_mode = WAL";
                string mode = (string)wal.ExecuteScalar()!;
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                {
                    throw new InvalidDataException($"the database cannot use write-ahead logging (journal mode {mode})");
                }
            }
            // Each commit reaches the disk before its replies go out: a code 0 means stored.
            Execute(db, "PRAGMA synchronous = FULL");
            CreateSchema(db);
            // A checkpoint in a commit would hold that commit's replies for tens of milliseconds;
            // a second connection checkpoints alongside the writer instead.
            Execute(db, "PRAGMA wal_autocheckpoint = 0");
            Execute(db, $"PRAGMA journal_size_limit = {MaxLogBytes}");
            checkpointDb = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
            checkpointDb.Open();
            Execute(checkpointDb, "PRAGMA wal_autocheckpoint = 0");
            Execute(checkpointDb, "PRAGMA synchronous = FULL");
            return new LogStore(db, checkpointDb, log, clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        }
        catch
        {
            checkpointDb?.Dispose();
            db.Dispose();
            throw;
        }
    }

    /// <summary>Connection string without pooling, so closing the store really closes the file.</summary>
    public static string ConnectionString(string path, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString();

    /// <summary>The batch number the user should send next (1 for a user never seen).</summary>
    public Task<StoreResult> GetCurrentGuidAsync(int userid) => Enqueue(new Job(userid, null, null));

    /// <summary>
    /// Stores a batch once per (userid, guid) and returns the user's next batch number.
    /// <paramref name="body"/> is the upload's protobuf body, or with <paramref name="compressed"/> the
    /// zlib stream it arrived as (about a third of its size, so the commit writes less); the journal
    /// keeps those bytes as they are and the indexer builds the records from them.
    /// </summary>
    public Task<StoreResult> StoreBatchAsync(UploadSummary batch, byte[] body, bool compressed) =>
        Enqueue(new Job(batch.Userid, batch, body) { Compressed = compressed });

    /// <summary>
    /// Completes once every batch stored before the call is in <c>records</c> (or the store has
    /// stopped; a batch not expanded then is expanded on the next start).
    /// </summary>
    public Task WhenExpandedAsync()
    {
        var job = new Job(0, null, null) { Expansion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) };
        try
        {
            _queue.Add(job);
        }
        catch (InvalidOperationException)
        {
            return Task.CompletedTask;
        }
        return job.Expansion.Task;
    }

    /// <summary>Finishes every queued job and the journal's expansion, stops the writer and closes the database.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _queue.CompleteAdding();
        _writer.Join();
        _stopCheckpoints.Set();
        _checkpointer.Join();
        _checkpointDb.Dispose();
        _stopCheckpoints.Dispose();
        foreach (Statement statement in new[] { _selectUser, _insertBatch, _journalBatch, _selectPending,
                     _deletePending, _insertRecord, _insertRecordRun, _synchronousFull, _synchronousNormal })
        {
            statement.Dispose();
        }
        _db.Dispose();
        _queue.Dispose();
    }

    private Task<StoreResult> Enqueue(Job job)
    {
        try
        {
            _queue.Add(job);
        }
        catch (InvalidOperationException)
        {
            // Shutting down: the job was never queued, so it must not look stored.
            return Task.FromResult(new StoreResult(ReplyCode.StorageFailed, job.Batch?.Guid ?? 0));
        }
        return job.Done.Task;
    }

    private bool ExpansionDue => _expanded < _journalled && Environment.TickCount64 >= _retryExpansionAt;

    private void WriterLoop()
    {
        var group = new List<Job>();
        long lastExpansion = Environment.TickCount64;
        while (true)
        {
            bool checkpointDue = Volatile.Read(ref _checkpointCaughtUp);
            int wait = ExpansionDue ? 0
                : checkpointDue ? QuietBeforeCheckpoint
                : _expanded < _journalled ? (int)Math.Max(1, _retryExpansionAt - Environment.TickCount64)
                : Timeout.Infinite;
            if (_queue.TryTake(out Job? first, wait))
            {
                group.Add(first);
                while (group.Count < MaxJobsPerCommit && _queue.TryTake(out Job? next))
                {
                    group.Add(next);
                }
                CommitGroup(group);
                group.Clear();
                if (Volatile.Read(ref _logTooLong))
                {
                    Volatile.Write(ref _logTooLong, false);
                    FinishCheckpoint();
                }
                // Replies come first; the journal is expanded when nothing waits, and under a
                // steady load still gets a short turn now and then so it cannot fall behind forever.
                if (ExpansionDue && Environment.TickCount64 - lastExpansion >= ExpansionGapUnderLoad)
                {
                    ExpandSome(whileIdle: false);
                    lastExpansion = Environment.TickCount64;
                }
            }
            else if (_queue.IsCompleted)
            {
                break;
            }
            else if (ExpansionDue)
            {
                // A lull, which under load lasts only until the replies just sent bring the next
                // uploads: the turn ends as soon as one waits, so no commit waits behind it.
                ExpandSome(whileIdle: true);
            }
            else if (checkpointDue)
            {
                FinishCheckpoint();
            }
        }
        while (_expanded < _journalled && ExpandSome(whileIdle: true))
        {
        }
        foreach ((_, TaskCompletionSource done) in _expandWaiters) done.TrySetResult();
        _expandWaiters.Clear();
    }

    /// <summary>
    /// Copies the few log frames written since the background checkpoint, so the next transaction
    /// starts the write-ahead log over instead of growing it; only once the uploads pause.
    /// </summary>
    private void FinishCheckpoint()
    {
        Volatile.Write(ref _checkpointCaughtUp, false);
        int rc = raw.sqlite3_wal_checkpoint_v2(_db.Handle!, "main", raw.SQLITE_CHECKPOINT_PASSIVE, out _, out _);
        if (rc != raw.SQLITE_OK && rc != raw.SQLITE_BUSY)
        {
            _log?.WriteLine($"AssistServer: checkpoint failed: {raw.sqlite3_errstr(rc).utf8_to_string()}");
        }
    }

    private void CheckpointLoop()
    {
        using SqliteCommand checkpoint = _checkpointDb.CreateCommand();
        // Passive: copies what it can without waiting for the writer or blocking it.
        checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        (long Log, long Copied) last = (0, 0);
        while (!_stopCheckpoints.Wait(CheckpointInterval))
        {
            try
            {
                (long Log, long Copied) now;
                using (SqliteDataReader result = checkpoint.ExecuteReader())
                {
                    result.Read();
                    now = (result.GetInt64(1), result.GetInt64(2));
                }
                // Only a log that changed needs the writer's finishing step; an idle server stays idle.
                if (now.Log > 0 && now != last) Volatile.Write(ref _checkpointCaughtUp, true);
                last = now;
                var file = new FileInfo(_checkpointDb.DataSource + "-wal");
                if (file.Exists && file.Length > MaxLogBytes) Volatile.Write(ref _logTooLong, true);
            }
            catch (SqliteException e)
            {
                // The log just grows until the next one succeeds; nothing stored is at risk.
                _log?.WriteLine($"AssistServer: checkpoint failed: {e.Message}");
            }
        }
    }

    private void CommitGroup(List<Job> group)
    {
        List<Job>? waits = null;
        List<Job>? writes = null;
        foreach (Job job in group)
        {
            if (job.Expansion != null) (waits ??= []).Add(job);
            else (writes ??= []).Add(job);
        }
        if (writes != null) Commit(writes);
        if (waits != null)
        {
            foreach (Job wait in waits) _expandWaiters.Add((_journalled, wait.Expansion!));
            ReleaseExpandWaiters();
        }
    }

    private void Commit(List<Job> group)
    {
        var results = new StoreResult[group.Count];
        long journalled = _journalled;
        try
        {
            // Set before every reply's commit: an expansion in between runs without waiting for the disk.
            _synchronousFull.Execute();
            using (SqliteTransaction tx = _db.BeginTransaction())
            {
                long now = _clock();
                for (int i = 0; i < group.Count; i++)
                {
                    results[i] = Apply(group[i], now, ref journalled);
                }
                tx.Commit();
            }
        }
        catch (Exception e)
        {
            if (group.Count > 1)
            {
                // One job may be at fault; give every job its own chance.
                foreach (Job job in group)
                {
                    Commit([job]);
                }
                return;
            }
            _log?.WriteLine($"AssistServer: storage failed: {e.Message}");
            Job failed = group[0];
            failed.Done.TrySetResult(new StoreResult(ReplyCode.StorageFailed, failed.Batch?.Guid ?? 0));
            return;
        }
        _journalled = journalled;
        for (int i = 0; i < group.Count; i++)
        {
            group[i].Done.TrySetResult(results[i]);
        }
    }

    private StoreResult Apply(Job job, long now, ref long journalled)
    {
        UploadSummary? batch = job.Batch;
        if (batch == null)
        {
            return new StoreResult(ReplyCode.Ok, CurrentGuid(job.Userid));
        }
        // The next number is guid + 1, which must still fit the reply's int32.
        if (batch.Guid < 0 || batch.Guid == int.MaxValue)
        {
            return new StoreResult(ReplyCode.BadRequest, CurrentGuid(job.Userid));
        }

        bool isNew = _insertBatch.Bind(1, batch.Userid).Bind(2, batch.Guid).Bind(3, now).Bind(4, batch.RecordCount)
            .Bind(5, batch.AppVersion).Bind(6, batch.BrannicChannelId).Bind(7, batch.BrannicVersion).Execute() == 1;
        if (isNew && batch.RecordCount > 0)
        {
            _journalBatch.Bind(1, batch.Userid).Bind(2, batch.Guid).BindBlob(3, job.Body).Bind(4, job.Compressed ? 1 : 0).Execute();
            journalled = _journalBatch.LastInsertRowId;
        }

        // Read after the insert, so it counts this batch (or the newer ones a resend arrives after).
        return new StoreResult(ReplyCode.Ok, CurrentGuid(batch.Userid));
    }

    /// <summary>
    /// Expands the oldest journalled batches into records: <paramref name="whileIdle"/>, within the
    /// time budget and only until an upload is queued; otherwise just one batch. False when it failed.
    /// </summary>
    private bool ExpandSome(bool whileIdle)
    {
        long last = _expanded;
        try
        {
            // The rows and the journal entries go together; should this commit be lost to a power
            // cut, the entries are still journalled and are expanded again, so it need not wait
            // for the disk (the next reply's commit flushes it anyway).
            _synchronousNormal.Execute();
            using (SqliteTransaction tx = _db.BeginTransaction())
            {
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                _selectPending.Bind(1, MaxBatchesPerExpansion);
                try
                {
                    while (_selectPending.Read())
                    {
                        long seq = _selectPending.Int64(0);
                        UploadActionLogReq batch = ParseJournalled(_selectPending.Blob(3), _selectPending.Int64(4) != 0);
                        InsertRecords((int)_selectPending.Int64(1), (int)_selectPending.Int64(2), batch);
                        last = seq;
                        if (System.Diagnostics.Stopwatch.GetElapsedTime(started) >= ExpandBudget) break;
                        if (!whileIdle || _queue.Count > 0) break;
                    }
                }
                finally
                {
                    _selectPending.Reset();
                }
                _deletePending.Bind(1, last).Execute();
                tx.Commit();
            }
        }
        catch (Exception e)
        {
            _log?.WriteLine($"AssistServer: expanding stored batches failed, retrying: {e.Message}");
            _retryExpansionAt = Environment.TickCount64 + (long)ExpandRetry.TotalMilliseconds;
            return false;
        }
        // An empty read means nothing is left to expand.
        _expanded = last > _expanded ? last : _journalled;
        _retryExpansionAt = 0;
        ReleaseExpandWaiters();
        return true;
    }

    /// <summary>A journalled body back as its batch; <paramref name="compressed"/> when it is kept as a zlib stream.</summary>
    internal static UploadActionLogReq ParseJournalled(ReadOnlySpan<byte> body, bool compressed) =>
        compressed
            ? UploadActionLogReq.Parser.ParseFrom(TcpCodec.ZlibDecompress(body.ToArray(), 0, body.Length))
            : UploadActionLogReq.Parser.ParseFrom(body);

    private void ReleaseExpandWaiters()
    {
        _expandWaiters.RemoveAll(w =>
        {
            if (w.Target > _expanded) return false;
            w.Done.TrySetResult();
            return true;
        });
    }

    private void InsertRecords(int userid, int guid, UploadActionLogReq batch)
    {
        int count = batch.LogInfo.Count;
        int done = 0;
        for (; done + RecordsPerInsert <= count; done += RecordsPerInsert)
        {
            for (int i = 0; i < RecordsPerInsert; i++)
            {
                BindRecord(_insertRecordRun, i * RecordColumns, userid, guid, batch.LogInfo[done + i]);
            }
            _insertRecordRun.Execute();
        }
        for (; done < count; done++)
        {
            BindRecord(_insertRecord, 0, userid, guid, batch.LogInfo[done]).Execute();
        }
    }

    private static Statement BindRecord(Statement statement, int first, int userid, int guid, ActionLogInfo r) =>
        statement.Bind(first + 1, userid).Bind(first + 2, guid).Bind(first + 3, r.LogId).Bind(first + 4, r.DateClient)
            .Bind(first + 5, r.TimeClient).Bind(first + 6, r.DateServer).Bind(first + 7, r.TimeServer)
            .Bind(first + 8, r.LogNumber).Bind(first + 9, r.Field1).Bind(first + 10, r.Field2).Bind(first + 11, r.Field3)
            .Bind(first + 12, r.Field4).Bind(first + 13, r.StrTimeClient).Bind(first + 14, r.StrTimeServer);

    private static string InsertRecordsSql(int rows)
    {
        var sql = new System.Text.StringBuilder(
            "INSERT INTO records (userid, guid, log_id, date_client, time_client, date_server, time_server, log_number, " +
            "field1, field2, field3, field4, str_time_client, str_time_server) VALUES ");
        for (int row = 0; row < rows; row++)
        {
            sql.Append(row == 0 ? "(" : ", (");
            for (int column = 1; column <= RecordColumns; column++)
            {
                if (column > 1) sql.Append(", ");
                sql.Append('?').Append(row * RecordColumns + column);
            }
            sql.Append(')');
        }
        return sql.ToString();
    }

    private int CurrentGuid(int userid) => (int)(_selectUser.Bind(1, userid).ExecuteScalar() ?? 1);

    private static void Execute(SqliteConnection db, string sql)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void CreateSchema(SqliteConnection db)
    {
        using SqliteTransaction tx = db.BeginTransaction();
        using SqliteCommand command = db.CreateCommand();
        command.Transaction = tx;
        command.CommandText =
            """
            -- Written by older versions; still read, so their users keep their batch numbers.
            CREATE TABLE IF NOT EXISTS users (
                userid INTEGER PRIMARY KEY,
                next_guid INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS batches (
                userid INTEGER NOT NULL,
                guid INTEGER NOT NULL,
                received_at INTEGER NOT NULL,
                record_count INTEGER NOT NULL,
                app_version TEXT NOT NULL,
                brannic_channel_id INTEGER NOT NULL,
                brannic_version TEXT NOT NULL,
                PRIMARY KEY (userid, guid)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS records (
                userid INTEGER NOT NULL,
                guid INTEGER NOT NULL,
                log_id INTEGER NOT NULL,
                date_client INTEGER NOT NULL,
                time_client INTEGER NOT NULL,
                date_server INTEGER NOT NULL,
                time_server INTEGER NOT NULL,
                log_number INTEGER NOT NULL,
                field1 TEXT NOT NULL,
                field2 TEXT NOT NULL,
                field3 TEXT NOT NULL,
                field4 TEXT NOT NULL,
                str_time_client TEXT NOT NULL,
                str_time_server TEXT NOT NULL
            );
            -- No index on records: every index costs each of the many inserts per commit; the
            -- per-batch look-up the server needs is the batches primary key.
            CREATE TABLE IF NOT EXISTS pending_batches (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                userid INTEGER NOT NULL,
                guid INTEGER NOT NULL,
                body BLOB NOT NULL,
                compressed INTEGER NOT NULL DEFAULT 0
            );
            -- Stored batches whose records are not yet in records: the protobuf body as uploaded,
            -- or (compressed = 1) the zlib stream it arrived as.
            """;
        command.ExecuteNonQuery();
        command.CommandText = "PRAGMA user_version";
        long version = (long)command.ExecuteScalar()!;
        // Version 1 lacked only the journal, created above; version 2's journal held plain bodies only.
        if (version == 2)
        {
            command.CommandText = "ALTER TABLE pending_batches ADD COLUMN compressed INTEGER NOT NULL DEFAULT 0";
            command.ExecuteNonQuery();
        }
        if (version is 0 or 1 or 2)
        {
            command.CommandText = $"PRAGMA user_version = {SchemaVersion}";
            command.ExecuteNonQuery();
        }
        else if (version != SchemaVersion)
        {
            throw new InvalidDataException($"database schema version {version} is not the {SchemaVersion} this server writes");
        }
        tx.Commit();
    }

    private sealed class Job(int userid, UploadSummary? batch, byte[]? body)
    {
        public int Userid { get; } = userid;

        /// <summary>The batch to store, or null for a look-up of the user's batch number.</summary>
        public UploadSummary? Batch { get; } = batch;

        /// <summary>The batch's protobuf encoding, or its zlib stream when <see cref="Compressed"/>, journalled as it came.</summary>
        public byte[]? Body { get; } = body;

        public bool Compressed { get; init; }

        /// <summary>Set for a wait until the journal is expanded up to now.</summary>
        public TaskCompletionSource? Expansion { get; init; }

        public TaskCompletionSource<StoreResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
