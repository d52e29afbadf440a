using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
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
/// The SQLite database of batches, records and users' batch numbers. One writer thread owns the
/// connection and commits everything queued since its last commit in one transaction; callers get
/// their result only after that commit, so a reply never claims data that is not on disk.
/// </summary>
internal sealed class LogStore : IDisposable
{
    private const int SchemaVersion = 1;

    // Enough to keep one transaction from growing without bound under a flood of uploads.
    private const int MaxJobsPerCommit = 4096;

    private readonly SqliteConnection _db;
    private readonly BlockingCollection<Job> _queue = new();
    private readonly Thread _writer;
    private readonly TextWriter? _log;
    private readonly Func<long> _clock;

    private readonly Statement _selectUser;
    private readonly Statement _insertBatch;
    private readonly Statement _insertRecord;
    private readonly Statement _raiseUser;
    private int _disposed;

    private LogStore(SqliteConnection db, TextWriter? log, Func<long> clock)
    {
        _db = db;
        _log = log;
        _clock = clock;
        _selectUser = new Statement(db, "SELECT next_guid FROM users WHERE userid = ?1");
        _insertBatch = new Statement(db,
            """
            INSERT INTO batches (userid, guid, received_at, record_count, app_version, brannic_channel_id, brannic_version)
            VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7)
            ON CONFLICT (userid, guid) DO NOTHING
            """);
        _insertRecord = new Statement(db,
            """
            INSERT INTO records (userid, guid, log_id, date_client, time_client, date_server, time_server, log_number,
                                 field1, field2, field3, field4, str_time_client, str_time_server)
            VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11, ?12, ?13, ?14)
            """);
        _raiseUser = new Statement(db,
            """
            INSERT INTO users (userid, next_guid) VALUES (?1, ?2)
            ON CONFLICT (userid) DO UPDATE SET next_guid = max(next_guid, excluded.next_guid)
            RETURNING next_guid
            """);
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "AssistServer store writer" };
        _writer.Start();
    }

    /// <summary>Opens (creating if needed) the database at <paramref name="path"/>; throws SqliteException when it cannot.</summary>
    public static LogStore Open(string path, TextWriter? log = null, Func<long>? clock = null)
    {
        var db = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            db.Open();
            // Larger pages mean fewer page splits per insert; it only takes effect on a new file.
            Execute(db, "PRAGMA page_size = 16384");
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
            return new LogStore(db, log, clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Connection string without pooling, so closing the store really closes the file.</summary>
    public static string ConnectionString(string path, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString();

    /// <summary>The batch number the user should send next (1 for a user never seen).</summary>
    public Task<StoreResult> GetCurrentGuidAsync(int userid) => Enqueue(new Job(userid, null));

    /// <summary>Stores a batch once per (userid, guid) and returns the user's next batch number.</summary>
    public Task<StoreResult> StoreBatchAsync(UploadActionLogReq batch) => Enqueue(new Job(batch.Userid, batch));

    /// <summary>Finishes every queued job, stops the writer and closes the database.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _queue.CompleteAdding();
        _writer.Join();
        _selectUser.Dispose();
        _insertBatch.Dispose();
        _insertRecord.Dispose();
        _raiseUser.Dispose();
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

    private void WriterLoop()
    {
        var group = new List<Job>();
        while (_queue.TryTake(out Job? first, Timeout.Infinite))
        {
            group.Add(first);
            while (group.Count < MaxJobsPerCommit && _queue.TryTake(out Job? next))
            {
                group.Add(next);
            }
            CommitGroup(group);
            group.Clear();
        }
    }

    private void CommitGroup(List<Job> group)
    {
        var results = new StoreResult[group.Count];
        try
        {
            using (SqliteTransaction tx = _db.BeginTransaction())
            {
                long now = _clock();
                for (int i = 0; i < group.Count; i++)
                {
                    results[i] = Apply(group[i], now);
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
                    CommitGroup([job]);
                }
                return;
            }
            _log?.WriteLine($"AssistServer: storage failed: {e.Message}");
            Job failed = group[0];
            failed.Done.TrySetResult(new StoreResult(ReplyCode.StorageFailed, failed.Batch?.Guid ?? 0));
            return;
        }
        for (int i = 0; i < group.Count; i++)
        {
            group[i].Done.TrySetResult(results[i]);
        }
    }

    private StoreResult Apply(Job job, long now)
    {
        UploadActionLogReq? batch = job.Batch;
        if (batch == null)
        {
            return new StoreResult(ReplyCode.Ok, CurrentGuid(job.Userid));
        }
        // The next number is guid + 1, which must still fit the reply's int32.
        if (batch.Guid < 0 || batch.Guid == int.MaxValue)
        {
            return new StoreResult(ReplyCode.BadRequest, CurrentGuid(job.Userid));
        }

        bool isNew = _insertBatch.Bind(1, batch.Userid).Bind(2, batch.Guid).Bind(3, now).Bind(4, batch.LogInfo.Count)
            .Bind(5, batch.AppVersion).Bind(6, batch.BrannicChannelId).Bind(7, batch.BrannicVersion).Execute() == 1;
        if (isNew)
        {
            _insertRecord.Bind(1, batch.Userid).Bind(2, batch.Guid);
            foreach (ActionLogInfo r in batch.LogInfo)
            {
                _insertRecord.Bind(3, r.LogId).Bind(4, r.DateClient).Bind(5, r.TimeClient).Bind(6, r.DateServer)
                    .Bind(7, r.TimeServer).Bind(8, r.LogNumber).Bind(9, r.Field1).Bind(10, r.Field2).Bind(11, r.Field3)
                    .Bind(12, r.Field4).Bind(13, r.StrTimeClient).Bind(14, r.StrTimeServer).Execute();
            }
        }

        long next = _raiseUser.Bind(1, batch.Userid).Bind(2, batch.Guid + 1).ExecuteScalar()
            ?? throw new InvalidOperationException("the user upsert returned no row");
        return new StoreResult(ReplyCode.Ok, (int)next);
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
            """;
        command.ExecuteNonQuery();
        command.CommandText = "PRAGMA user_version";
        long version = (long)command.ExecuteScalar()!;
        if (version == 0)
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

    private sealed class Job(int userid, UploadActionLogReq? batch)
    {
        public int Userid { get; } = userid;

        /// <summary>The batch to store, or null for a look-up of the user's batch number.</summary>
        public UploadActionLogReq? Batch { get; } = batch;

        public TaskCompletionSource<StoreResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
