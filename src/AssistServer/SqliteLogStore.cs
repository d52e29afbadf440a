using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer;

/// <summary>
/// The SQLite database of batches and records (a user's next batch number follows from the batches;
/// the users table only keeps what older versions stored there). One writer thread owns the
/// connection and commits everything queued since its last commit in one transaction; callers get
/// their result only after that commit, so a reply never claims data that is not on disk.
/// </summary>
/// <remarks>
/// A reply's commit journals each new batch once, as its body in <c>pending_batches</c> (the zlib
/// stream it arrived as), rather than inserting each of its records: a few rows per batch instead
/// of one per record keeps replies fast through a burst. The batch stays in memory as it was decoded
/// on receipt, and the writer only binds its records into <c>records</c>: under load inside the next
/// reply commits (a couple of milliseconds' worth each), and when no upload waits in short
/// transactions of their own (stopping as soon as one arrives). The rows go in with the deletion
/// of their journal entries, so a batch is expanded exactly once even across a crash. The journal holds at most
/// <see cref="LogServerOptions.MaxJournalRecords"/> records: past that, a commit writes its batches'
/// records itself, and replies come at the rate the disk takes records instead of the journal
/// growing. On start the journal left by a crash is read back and expanded; on stop it is finished
/// before the database closes. Checkpoints run on a second connection so that no reply waits for one.
/// Commits do not wait for the disk themselves: a flusher thread syncs the write-ahead log after
/// them and only then releases their results, so the writer runs the next transaction while the
/// disk works, and one sync often covers several commits.
/// </remarks>
internal sealed class SqliteLogStore : LogStore
{
    private const int SchemaVersion = 4;

    // Enough to keep one transaction from growing without bound under a flood of uploads.
    private const int MaxJobsPerCommit = 4096;

    // Records per multi-row insert: one statement step per run instead of one per record.
    internal const int RecordsPerInsert = 50;

    private const int RecordColumns = 14;

    // One expansion transaction stops taking batches after this long, so replies queued behind it
    // wait only a few milliseconds.
    private static readonly TimeSpan ExpandBudget = TimeSpan.FromMilliseconds(2);

    private const int MaxBatchesPerExpansion = 256;

    // While replies keep waiting, the journal left by a crash still gets one expansion turn this
    // often (ms), a single batch long: the same share of the writer as longer, rarer turns, but each reply held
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
    private readonly BlockingCollection<StoreJob> _queue = new();
    private readonly Thread _writer;
    private readonly TextWriter? _log;
    private readonly long _maxJournalRecords;
    private readonly Action<int>? _writingRecords;

    private readonly Statement _selectUser;
    private readonly Statement _insertAbove;
    private readonly Statement _findBatch;
    private readonly Statement _insertBatch;
    private readonly Statement _insertRenumbered;
    private readonly Statement _journalBatch;
    private readonly Statement _selectPending;
    private readonly Statement _deletePending;
    private readonly Statement _insertRecord;
    private readonly Statement _insertRecordRun;
    private readonly Thread _flusher;
    private readonly BlockingCollection<Flush> _flushes = new();
    private readonly string _logPath;
    private FileStream? _logFile;

    // Reply commits made by the writer, and how many of them the flusher has seen reach the disk.
    private long _commits;
    private long _synced;

    // Journalled batches as decoded on receipt, oldest first, owned by the writer thread; those a
    // crash left behind (sequence numbers up to _leftOver) are read back from the journal instead.
    private readonly Queue<Journalled> _journal = new();
    private long _leftOver;

    // Journal sequence numbers, owned by the writer thread: the last one committed and the last one expanded.
    private long _journalled;
    private long _expanded;
    private long _journalRecords;
    private long _retryExpansionAt;
    private bool _expansionFailed;
    private readonly List<(long Target, TaskCompletionSource Done)> _expandWaiters = [];
    private bool _checkpointCaughtUp;
    private bool _logTooLong;
    private int _disposed;

    private SqliteLogStore(SqliteConnection db, SqliteConnection checkpointDb, LogServerOptions options)
    {
        _db = db;
        _checkpointDb = checkpointDb;
        _log = options.Log;
        _maxJournalRecords = options.MaxJournalRecords;
        _writingRecords = options.WritingRecords;
        const string nextGuid =
            """
            max(coalesce((SELECT max(guid) + 1 FROM batches WHERE userid = ?1), 1),
                coalesce((SELECT next_guid FROM users WHERE userid = ?1), 1))
            """;
        // A user's next number follows from the batches kept; users holds what older servers stored.
        _selectUser = new Statement(db, "SELECT " + nextGuid);
        // The usual upload: a new number above the user's highest, which no resend carries (a batch is
        // stored under its own number or a higher one). One statement checks and stores it.
        _insertAbove = new Statement(db,
            $"""
            INSERT INTO batches (userid, guid, received_at, record_count, app_version, brannic_channel_id, brannic_version, digest)
            SELECT ?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8 WHERE ?2 >= {nextGuid}
            """);
        // The same body again is a resend; a batch stored before digests were kept is known by its number.
        _findBatch = new Statement(db, "SELECT guid FROM batches WHERE userid = ?1 AND (digest = ?2 OR (guid = ?3 AND digest IS NULL))");
        _insertBatch = new Statement(db,
            """
            INSERT INTO batches (userid, guid, received_at, record_count, app_version, brannic_channel_id, brannic_version, digest)
            VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8)
            ON CONFLICT (userid, guid) DO NOTHING
            """);
        // Another batch holds the number the upload carries: the database gives it the user's next one.
        _insertRenumbered = new Statement(db,
            $"""
            INSERT INTO batches (userid, guid, received_at, record_count, app_version, brannic_channel_id, brannic_version, digest)
            SELECT ?1, next, ?3, ?4, ?5, ?6, ?7, ?8 FROM (SELECT {nextGuid} AS next) WHERE next < 2147483647
            RETURNING guid
            """);
        _journalBatch = new Statement(db, "INSERT INTO pending_batches (userid, guid, body, compressed) VALUES (?1, ?2, ?3, ?4)");
        _selectPending = new Statement(db, "SELECT seq, userid, guid, body, compressed FROM pending_batches WHERE seq <= ?2 ORDER BY seq LIMIT ?1");
        _deletePending = new Statement(db, "DELETE FROM pending_batches WHERE seq <= ?1");
        _insertRecord = new Statement(db, InsertRecordsSql(1));
        _insertRecordRun = new Statement(db, InsertRecordsSql(RecordsPerInsert));
        _logPath = db.DataSource + "-wal";

        using (var bounds = new Statement(db,
                   """
                   SELECT coalesce(min(seq) - 1, 0), coalesce(max(seq), 0),
                          (SELECT coalesce(sum(b.record_count), 0) FROM pending_batches p JOIN batches b USING (userid, guid))
                   FROM pending_batches
                   """))
        {
            bounds.Read();
            _expanded = bounds.Int64(0);
            _journalled = bounds.Int64(1);
            _journalRecords = bounds.Int64(2);
            bounds.Reset();
        }
        _leftOver = _journalled;
        if (_journalled > _expanded)
        {
            _log?.WriteLine($"AssistServer: expanding {_journalled - _expanded} stored batches left from the last run");
        }
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "AssistServer store writer" };
        _writer.Start();
        _checkpointer = new Thread(CheckpointLoop) { IsBackground = true, Name = "AssistServer store checkpointer" };
        _checkpointer.Start();
        _flusher = new Thread(FlushLoop) { IsBackground = true, Name = "AssistServer store flusher" };
        _flusher.Start();
    }

    /// <summary>Opens (creating if needed) the database at <paramref name="path"/>; throws SqliteException when it cannot.</summary>
    public static SqliteLogStore Open(string path, LogServerOptions options)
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
            // Each commit reaches the disk before its replies go out (a code 0 means stored), but the
            // flusher syncs the log for it, so the writer need not wait.
            Execute(db, "PRAGMA synchronous = NORMAL");
            CreateSchema(db);
            // A checkpoint in a commit would hold that commit's replies for tens of milliseconds;
            // a second connection checkpoints alongside the writer instead.
            Execute(db, "PRAGMA wal_autocheckpoint = 0");
            Execute(db, $"PRAGMA journal_size_limit = {MaxLogBytes}");
            checkpointDb = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
            checkpointDb.Open();
            Execute(checkpointDb, "PRAGMA wal_autocheckpoint = 0");
            Execute(checkpointDb, "PRAGMA synchronous = FULL");
            return new SqliteLogStore(db, checkpointDb, options);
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

    public override long Backlog => Interlocked.Read(ref _journalRecords);

    public override Task<StoreResult> GetCurrentGuidAsync(int userid) => Enqueue(_queue, new StoreJob(userid, null));

    public override Task<StoreResult> StoreBatchAsync(Upload upload) => Enqueue(_queue, new StoreJob(upload.Userid, upload));

    public override Task WhenExpandedAsync()
    {
        var job = new StoreJob(0, null) { Expansion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) };
        return TryQueue(_queue, job) ? job.Expansion.Task : Task.CompletedTask;
    }

    /// <summary>Finishes every queued job and the journal's expansion, stops the writer and closes the database.</summary>
    public override void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _queue.CompleteAdding();
        _writer.Join();
        _flushes.CompleteAdding();
        _flusher.Join();
        _stopCheckpoints.Set();
        _checkpointer.Join();
        _checkpointDb.Dispose();
        _stopCheckpoints.Dispose();
        foreach (Statement statement in new[] { _selectUser, _insertAbove, _findBatch, _insertBatch, _insertRenumbered, _journalBatch,
                     _selectPending, _deletePending, _insertRecord, _insertRecordRun })
        {
            statement.Dispose();
        }
        _db.Dispose();
        _logFile?.Dispose();
        _queue.Dispose();
        _flushes.Dispose();
    }

    private bool ExpansionDue => _expanded < _journalled && Environment.TickCount64 >= _retryExpansionAt;

    private void WriterLoop()
    {
        var group = new List<StoreJob>();
        long lastExpansion = Environment.TickCount64;
        while (true)
        {
            bool checkpointDue = Volatile.Read(ref _checkpointCaughtUp);
            int wait = ExpansionDue ? 0
                : checkpointDue ? QuietBeforeCheckpoint
                : _expanded < _journalled ? (int)Math.Max(1, _retryExpansionAt - Environment.TickCount64)
                : Timeout.Infinite;
            if (_queue.TryTake(out StoreJob? first, wait))
            {
                group.Add(first);
                while (group.Count < MaxJobsPerCommit && _queue.TryTake(out StoreJob? next))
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
                if (ExpansionDue && _expanded < _leftOver && Environment.TickCount64 - lastExpansion >= ExpansionGapUnderLoad)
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

    private void CommitGroup(List<StoreJob> group)
    {
        List<StoreJob>? waits = null;
        List<StoreJob>? writes = null;
        foreach (StoreJob job in group)
        {
            if (job.Expansion != null) (waits ??= []).Add(job);
            else (writes ??= []).Add(job);
        }
        if (writes != null)
        {
            var completed = new List<(StoreJob, StoreResult)>(writes.Count);
            CommitIsolated(writes, Commit, (job, result) => completed.Add((job, result)), _log);
            // Results wait for the disk, look-ups included: a batch number may count a batch whose commit is not synced yet.
            if (completed.Count > 0) _flushes.Add(new Flush(Interlocked.Read(ref _commits), completed));
        }
        if (waits != null)
        {
            foreach (StoreJob wait in waits) _expandWaiters.Add((_journalled, wait.Expansion!));
            ReleaseExpandWaiters();
        }
    }

    /// <summary>One transaction for the group; when the journal's expansion in it failed, once more without it.</summary>
    private StoreResult[] Commit(List<StoreJob> group)
    {
        _expansionFailed = false;
        try
        {
            return CommitOnce(group, expand: true);
        }
        catch (SqliteException) when (_expansionFailed)
        {
            // The batches are still safe in the journal; their records follow once they can be written.
            return CommitOnce(group, expand: false);
        }
    }

    /// <summary>One transaction for the group; what it journalled joins the in-memory journal only once committed.</summary>
    private StoreResult[] CommitOnce(List<StoreJob> group, bool expand)
    {
        var results = new StoreResult[group.Count];
        var journalled = new List<Journalled>();
        long journalRecords = _journalRecords;
        (int Batches, long Last, long Records) expanded;
        using (SqliteTransaction tx = _db.BeginTransaction())
        {
            // First, so the room it frees in the journal is there for this group.
            expanded = expand ? ExpandWithReplies() : (0, 0, 0);
            journalRecords -= expanded.Records;
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            for (int i = 0; i < group.Count; i++)
            {
                results[i] = Apply(group[i], now, journalled, ref journalRecords);
            }
            tx.Commit();
        }
        Interlocked.Increment(ref _commits);
        if (expanded.Batches > 0)
        {
            for (int i = 0; i < expanded.Batches; i++) _journal.Dequeue();
            _expanded = _journal.Count == 0 ? _journalled : expanded.Last;
        }
        foreach (Journalled entry in journalled) _journal.Enqueue(entry);
        if (journalled.Count > 0) _journalled = journalled[^1].Seq;
        Interlocked.Exchange(ref _journalRecords, journalRecords);
        if (expanded.Batches > 0) ReleaseExpandWaiters();
        return results;
    }

    /// <summary>
    /// Under load, the journal is expanded inside the reply commits: their one sync then covers the
    /// records too, and each cycle of the writer is one transaction instead of two. Only batches
    /// journalled by earlier commits, within the expansion budget; the caller dequeues them once
    /// committed. A failure here fails the transaction, which <see cref="Commit"/> then runs again without it.
    /// </summary>
    private (int Batches, long Last, long Records) ExpandWithReplies()
    {
        if (_journal.Count == 0 || _expanded < _leftOver || Environment.TickCount64 < _retryExpansionAt) return (0, 0, 0);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int batches;
        long last = 0;
        long records = 0;
        try
        {
            batches = ExpandFromMemory(() => System.Diagnostics.Stopwatch.GetElapsedTime(started) >= ExpandBudget, ref last, ref records);
            _deletePending.Bind(1, last).Execute();
        }
        catch (SqliteException e)
        {
            PostponeExpansion(e);
            _expansionFailed = true;
            throw;
        }
        return (batches, last, records);
    }

    private StoreResult Apply(StoreJob job, long now, List<Journalled> journalled, ref long journalRecords)
    {
        Upload? upload = job.Upload;
        if (upload == null)
        {
            return new StoreResult(ReplyCode.Ok, CurrentGuid(job.Userid));
        }
        if (!upload.HasUsableGuid)
        {
            return new StoreResult(ReplyCode.BadRequest, CurrentGuid(job.Userid));
        }

        // The writer holds the database's only write lock from here to the commit, so these few
        // statements act as one: no other writer can take the number between them.
        if (BindBatch(_insertAbove, upload, now).Bind(2, upload.Guid).Execute() == 1)
        {
            StoreRecords(upload, upload.Guid, journalled, ref journalRecords);
            return new StoreResult(ReplyCode.Ok, upload.Guid + 1);
        }
        if (_findBatch.Bind(1, upload.Userid).BindBlob(2, upload.Digest).Bind(3, upload.Guid).ExecuteScalar() == null)
        {
            BindBatch(_insertBatch, upload, now).Bind(2, upload.Guid);
            int guid = upload.Guid;
            if (_insertBatch.Execute() == 0)
            {
                long? renumbered = BindBatch(_insertRenumbered, upload, now).ExecuteScalar();
                // Only when the user's numbers have run out.
                if (renumbered == null) return new StoreResult(ReplyCode.BadRequest, CurrentGuid(job.Userid));
                guid = (int)renumbered.Value;
            }
            StoreRecords(upload, guid, journalled, ref journalRecords);
        }

        // Read after the insert, so it counts this batch (or the newer ones a resend arrives after).
        return new StoreResult(ReplyCode.Ok, CurrentGuid(upload.Userid));
    }

    /// <summary>Journals a new batch's records, or writes them when the journal is full.</summary>
    private void StoreRecords(Upload upload, int guid, List<Journalled> journalled, ref long journalRecords)
    {
        if (upload.RecordCount == 0) return;
        if (journalRecords + upload.RecordCount <= _maxJournalRecords)
        {
            _journalBatch.Bind(1, upload.Userid).Bind(2, guid).BindBlob(3, upload.Received).Bind(4, upload.Compressed ? 1 : 0).Execute();
            journalled.Add(new Journalled(_journalBatch.LastInsertRowId, upload.Userid, guid, upload.Batch));
            journalRecords += upload.RecordCount;
        }
        else
        {
            // The journal is full: this reply waits for its own records instead.
            WriteRecords(upload.Userid, guid, upload.Batch);
        }
    }

    private static Statement BindBatch(Statement statement, Upload upload, long now)
    {
        UploadActionLogReq batch = upload.Batch;
        return statement.Bind(1, upload.Userid).Bind(3, now).Bind(4, upload.RecordCount).Bind(5, batch.AppVersion)
            .Bind(6, batch.BrannicChannelId).Bind(7, batch.BrannicVersion).BindBlob(8, upload.Digest);
    }

    /// <summary>
    /// Expands the oldest journalled batches into records: <paramref name="whileIdle"/>, within the
    /// time budget and only until an upload is queued; otherwise just one batch. False when it failed.
    /// </summary>
    private bool ExpandSome(bool whileIdle)
    {
        long last = _expanded;
        int fromMemory = 0;
        long records = 0;
        try
        {
            // The rows and the journal entries go together; should this commit be lost to a power
            // cut, the entries are still journalled and are expanded again, so it need not wait
            // for the disk (the next reply's flush covers it anyway).
            using (SqliteTransaction tx = _db.BeginTransaction())
            {
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                bool Enough() => System.Diagnostics.Stopwatch.GetElapsedTime(started) >= ExpandBudget || !whileIdle || _queue.Count > 0;
                if (_expanded < _leftOver)
                {
                    // Left by a crash: read back and decoded here, the one time the writer decodes.
                    _selectPending.Bind(1, MaxBatchesPerExpansion).Bind(2, _leftOver);
                    try
                    {
                        while (_selectPending.Read())
                        {
                            UploadActionLogReq batch = ParseJournalled(_selectPending.Blob(3), _selectPending.Int64(4) != 0);
                            WriteRecords((int)_selectPending.Int64(1), (int)_selectPending.Int64(2), batch);
                            last = _selectPending.Int64(0);
                            records += batch.LogInfo.Count;
                            if (Enough()) break;
                        }
                    }
                    finally
                    {
                        _selectPending.Reset();
                    }
                    // An empty read means nothing of it is left.
                    if (last == _expanded) last = _leftOver;
                }
                else
                {
                    fromMemory = ExpandFromMemory(Enough, ref last, ref records);
                }
                _deletePending.Bind(1, last).Execute();
                tx.Commit();
            }
        }
        catch (Exception e)
        {
            PostponeExpansion(e);
            return false;
        }
        for (int i = 0; i < fromMemory; i++) _journal.Dequeue();
        Interlocked.Add(ref _journalRecords, -records);
        _expanded = _journal.Count == 0 && last >= _leftOver ? _journalled : last;
        _retryExpansionAt = 0;
        ReleaseExpandWaiters();
        return true;
    }

    /// <summary>A failed expansion is logged and the journal tried again later; its batches stay journalled meanwhile.</summary>
    private void PostponeExpansion(Exception e)
    {
        _log?.WriteLine($"AssistServer: expanding stored batches failed, retrying: {e.Message}");
        _retryExpansionAt = Environment.TickCount64 + (long)ExpandRetry.TotalMilliseconds;
    }

    /// <summary>Writes the records of the oldest batches of the in-memory journal until <paramref name="enough"/>: how many it wrote.</summary>
    private int ExpandFromMemory(Func<bool> enough, ref long last, ref long records)
    {
        int batches = 0;
        foreach (Journalled entry in _journal)
        {
            WriteRecords(entry.Userid, entry.Guid, entry.Batch);
            last = entry.Seq;
            records += entry.Batch.LogInfo.Count;
            batches++;
            if (batches >= MaxBatchesPerExpansion || enough()) break;
        }
        return batches;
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

    private void WriteRecords(int userid, int guid, UploadActionLogReq batch)
    {
        _writingRecords?.Invoke(batch.LogInfo.Count);
        InsertRecords(_insertRecordRun, _insertRecord, userid, guid, batch);
    }

    /// <summary>Binds and steps a batch's records: runs of <see cref="RecordsPerInsert"/> rows, then single rows.</summary>
    internal static void InsertRecords(Statement run, Statement single, int userid, int guid, UploadActionLogReq batch)
    {
        int count = batch.LogInfo.Count;
        int done = 0;
        for (; done + RecordsPerInsert <= count; done += RecordsPerInsert)
        {
            for (int i = 0; i < RecordsPerInsert; i++)
            {
                BindRecord(run, i * RecordColumns, userid, guid, batch.LogInfo[done + i]);
            }
            run.Execute();
        }
        for (; done < count; done++)
        {
            BindRecord(single, 0, userid, guid, batch.LogInfo[done]).Execute();
        }
    }

    private static Statement BindRecord(Statement statement, int first, int userid, int guid, ActionLogInfo r) =>
        statement.Bind(first + 1, userid).Bind(first + 2, guid).Bind(first + 3, r.LogId).Bind(first + 4, r.DateClient)
            .Bind(first + 5, r.TimeClient).Bind(first + 6, r.DateServer).Bind(first + 7, r.TimeServer)
            .Bind(first + 8, r.LogNumber).Bind(first + 9, r.Field1).Bind(first + 10, r.Field2).Bind(first + 11, r.Field3)
            .Bind(first + 12, r.Field4).Bind(first + 13, r.StrTimeClient).Bind(first + 14, r.StrTimeServer);

    internal static string InsertRecordsSql(int rows)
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

    internal static void Execute(SqliteConnection db, string sql)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The records table's definition, shared with the bench's plain-insert comparison.</summary>
    internal const string RecordsTable =
        """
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
        """;

    private static void CreateSchema(SqliteConnection db)
    {
        using SqliteTransaction tx = db.BeginTransaction();
        using SqliteCommand command = db.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "PRAGMA user_version";
        long version = (long)command.ExecuteScalar()!;
        if (version is < 0 or > SchemaVersion) throw UnknownSchema(version, SchemaVersion);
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
                digest BLOB,
                PRIMARY KEY (userid, guid)
            ) WITHOUT ROWID;
            """ + RecordsTable +
            """
            -- No index on records: every index costs each of the many inserts per commit; the
            -- per-batch look-ups the server needs are on batches.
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
        // Version 1 lacked only the journal, created above; version 2's journal held plain bodies
        // only; version 3's batches had no digest (NULL for those batches now).
        if (!HasColumn(db, "pending_batches", "compressed"))
        {
            command.CommandText = "ALTER TABLE pending_batches ADD COLUMN compressed INTEGER NOT NULL DEFAULT 0";
            command.ExecuteNonQuery();
        }
        if (!HasColumn(db, "batches", "digest"))
        {
            command.CommandText = "ALTER TABLE batches ADD COLUMN digest BLOB";
            command.ExecuteNonQuery();
        }
        command.CommandText = "CREATE UNIQUE INDEX IF NOT EXISTS batches_digest ON batches (userid, digest)";
        command.ExecuteNonQuery();
        if (version != SchemaVersion)
        {
            command.CommandText = $"PRAGMA user_version = {SchemaVersion}";
            command.ExecuteNonQuery();
        }
        tx.Commit();
    }

    internal static bool HasColumn(SqliteConnection db, string table, string column)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = "SELECT count(*) FROM pragma_table_info(?1) WHERE name = ?2";
        command.Parameters.AddWithValue("?1", table);
        command.Parameters.AddWithValue("?2", column);
        return (long)command.ExecuteScalar()! > 0;
    }

    /// <summary>
    /// Syncs the write-ahead log whenever commits wait for it and then releases their results: every
    /// commit handed over before a sync started is on disk when it returns.
    /// </summary>
    private void FlushLoop()
    {
        var waiting = new List<Flush>();
        while (_flushes.TryTake(out Flush? first, Timeout.Infinite))
        {
            waiting.Add(first);
            while (_flushes.TryTake(out Flush? next)) waiting.Add(next);
            long needed = waiting.Max(f => f.Commits);
            string? failure = null;
            if (needed > _synced)
            {
                try
                {
                    _logFile ??= new FileStream(_logPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
                    _logFile.Flush(flushToDisk: true);
                    _synced = needed;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    failure = e.Message;
                    _log?.WriteLine($"AssistServer: syncing the database log failed: {failure}");
                }
            }
            foreach (Flush flush in waiting)
            {
                foreach ((StoreJob job, StoreResult result) in flush.Results)
                {
                    // Committed, but perhaps not on disk: the game sends it again, and a resend is stored once.
                    job.Done.TrySetResult(failure == null ? result : result with { Code = ReplyCode.StorageFailed });
                }
            }
            waiting.Clear();
        }
    }

    /// <summary>Results of a group, released once the log holds the first <see cref="Commits"/> reply commits on disk.</summary>
    private sealed record Flush(long Commits, List<(StoreJob Job, StoreResult Result)> Results);

    /// <summary>A batch in the journal, as decoded on receipt, under the number it was stored with.</summary>
    private sealed record Journalled(long Seq, int Userid, int Guid, UploadActionLogReq Batch);
}
