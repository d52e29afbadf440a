/*
 * Measures how fast log servers store uploaded batches and compares that with inserting the same
 * rows directly. RunAsync runs the sequence: one plain insert round, starting the servers,
 * PrepareAllAsync, WarmUpAsync, the timed uploads, a check of the stored row count, then two more
 * plain rounds. Each client's next batch number is threaded through these steps in its Client
 * record, and UploadAllAsync stops the run when a reply doesn't advance it by one. MakeBatch
 * builds the rows for the servers and for PlainSqlite and PlainPostgresAsync alike, which keeps
 * the two rates comparable. Anything that shouldn't be measured, such as connecting, encoding and
 * creating tables, has to stay ahead of the clock that would otherwise include it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer;

/// <summary>What the <c>bench</c> command runs.</summary>
/// <param name="Database">A PostgreSQL database to bench in (in a schema of its own, dropped after), or null for a temporary SQLite file.</param>
internal sealed record BenchSettings(int Clients, int Batches, int Records, int Instances, DatabaseTarget? Database);

/// <summary>
/// The <c>bench</c> command: servers on loopback ports (one on a throw-away SQLite file, or several
/// sharing a PostgreSQL database) with a throw-away key, and many concurrent clients uploading
/// batches the way the game does, spread over the servers. Then the same rows are inserted plainly,
/// with no server, as a yardstick for the end-to-end rate.
/// </summary>
internal static class Bench
{
    /// <summary>
    /// MakeBatch cycles through these by record index, so record 6 has the first id again. With 50
    /// records, the first two ids occur nine times and the other four eight times.
    /// </summary>
    private static readonly int[] Operations = [190180, 190181, 200100, 200101, 210001, 99999];

    /// <summary>
    /// Prints its figures to output as it goes and throws InvalidDataException when a reply or the
    /// final row count is wrong. With a null database the servers would all be given the same
    /// SQLite file, so the caller must then pass one instance, as Cli.BenchAsync makes sure.
    /// </summary>
    public static async Task RunAsync(BenchSettings settings, TextWriter output, CancellationToken stop)
    {
        (int clients, int batches, int records, int instances, DatabaseTarget? database) = settings;
        string folder = Directory.CreateTempSubdirectory("assist-bench-").FullName;
        byte[] key = RandomNumberGenerator.GetBytes(FrameKey.Length);
        // Stays null until a name is chosen, which tells the outer finally whether there is a
        // schema to drop. It is assigned before the schema is created, so a creation that fails or
        // is cancelled halfway is cleaned up as well.
        string? schema = null;
        try
        {
            string db = Path.Combine(folder, "bench.db");
            string? postgres = null;
            if (database != null)
            {
                // Six random bytes give twelve hex digits, so runs sharing a database don't
                // collide. Lower case matters: the name goes into SQL unquoted, where PostgreSQL
                // folds it to lower case, and it must match the search path set in
                // CreateSchemaAsync.
                schema = "assist_bench_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
                postgres = await CreateSchemaAsync(database.Postgres!, schema, stop).ConfigureAwait(false);
            }
            // The yardstick runs on a settled disk before the servers, and twice after them: its
            // median stands, since a round right after the servers may share the disk with their
            // last writes.
            Func<int, Task<TimeSpan>> plainRound = round => postgres == null
                ? Task.FromResult(PlainSqlite(Path.Combine(folder, $"plain{round}.db"), clients, batches, records))
                : PlainPostgresAsync(postgres, round, clients, batches, records, instances * PostgresLogStore.Writers, stop);
            var plainTimes = new List<TimeSpan> { await plainRound(0).ConfigureAwait(false) };
            // One slot per client. Each upload task assigns only its own index, so no lock is
            // needed.
            var latencies = new double[clients][];
            TimeSpan elapsed;
            TimeSpan written;
            TimeSpan cpu;
            (int Batches, long Compiled) warmUp = (0, 0);
            long jitTimed = 0;
            (int Collections, TimeSpan Paused, long Allocated) gc;
            var servers = new List<LogServer>();
            try
            {
                for (int i = 0; i < instances; i++)
                {
                    var server = new LogServer(new LogServerOptions
                    {
                        Key = key,
                        DatabasePath = db,
                        PostgresConnectionString = postgres,
                        BindAddress = IPAddress.Loopback,
                        Port = 0,
                        // Every simulated device dials from the loopback address.
                        MaxConnectionsPerAddress = clients,
                    });
                    // Added before StartAsync, so that a server whose start fails is still
                    // disposed by the finally below.
                    servers.Add(server);
                    await server.StartAsync(stop).ConfigureAwait(false);
                }
                // Port 0 lets the system pick a port, so the real ones can be read only after the
                // servers have started.
                IPEndPoint[] endPoints = servers.Select(s => new IPEndPoint(IPAddress.Loopback, s.Port)).ToArray();
                // Every client connects, learns its batch number and encodes its batches first: the
                // clock then times the server's work, not the set-up or the simulated devices' own.
                // Untimed rounds of uploads first warm the server's code paths, so the figures are of
                // a running server rather than of its first moments.
                Client[] prepared = await PrepareAllAsync(endPoints, key, clients, records, stop).ConfigureAwait(false);
                warmUp = await WarmUpAsync(prepared, records, stop).ConfigureAwait(false);
                // FirstGuid is read here, after the warm-up has advanced it. Batch b carries log
                // ids b * records + 1 to (b + 1) * records: with 50 records, batch 2 has 101 to
                // 150. Warm-up ids are zero or below, so the two sets never overlap within a user.
                prepared = prepared.Select(client => client with { Frames = client.Connection.Prepare(LogMessageIds.UploadActionLog,
                    Enumerable.Range(0, batches).Select(b => MakeBatch(client.Userid, client.FirstGuid + b, b * records, records))) }).ToArray();
                // The set-up's garbage (the yardstick's rows, the warm-up) is collected now, not while timed.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                long jit0 = System.Runtime.JitInfo.GetCompiledMethodCount();
                // Warm-up rows may still be on their way to the records table. Without this wait
                // their writing would be charged to the timed run.
                await Task.WhenAll(servers.Select(s => s.WhenRecordsWrittenAsync())).WaitAsync(stop).ConfigureAwait(false);
                TimeSpan cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
                long started = Stopwatch.GetTimestamp();
                (int Collections, TimeSpan Paused, long Allocated) gcBefore = (GC.CollectionCount(0), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
                try
                {
                    // Every client runs as its own task and has one upload outstanding at a time,
                    // so the number of clients is also the largest number of batches waiting for a
                    // reply.
                    await Task.WhenAll(prepared.Select((client, i) => Task.Run(async () =>
                        latencies[i] = await UploadAllAsync(client, stop).ConfigureAwait(false), stop))).ConfigureAwait(false);
                }
                finally
                {
                    // Closes the connections even when an upload failed. On success this comes
                    // before the elapsed time is read, so that figure includes the closing; the
                    // reply latencies don't.
                    foreach (Client client in prepared) await client.Connection.DisposeAsync().ConfigureAwait(false);
                }
                elapsed = Stopwatch.GetElapsedTime(started);
                // Differences of process-wide counters, read before the wait below. Collections
                // and allocations by rows that reach the records table later are not in them.
                gc = (GC.CollectionCount(0) - gcBefore.Collections, GC.GetTotalPauseDuration() - gcBefore.Paused,
                    GC.GetTotalAllocatedBytes() - gcBefore.Allocated);
                // Replies come once a batch is stored; with SQLite its rows reach the records table a little later.
                await Task.WhenAll(servers.Select(s => s.WhenRecordsWrittenAsync())).WaitAsync(stop).ConfigureAwait(false);
                // Counted from the same start as elapsed, so it contains that time plus whatever
                // the servers still had to write.
                written = Stopwatch.GetElapsedTime(started);
                jitTimed = System.Runtime.JitInfo.GetCompiledMethodCount() - jit0;
                cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            }
            finally
            {
                // The servers are shut down before the rows are counted and before the later plain
                // rounds, which therefore don't compete with them.
                foreach (LogServer server in servers) await server.DisposeAsync().ConfigureAwait(false);
            }

            // The cast makes the whole product long. The largest settings Cli accepts, 4000 x
            // 1,000,000 x 1000, give 4,000,000,000,000, far beyond an int.
            long expected = (long)clients * batches * records;
            // Percentile picks by position, so the latencies of all clients are merged and sorted
            // first.
            double[] all = latencies.SelectMany(l => l).Order().ToArray();
            string where = postgres == null ? "SQLite" : $"PostgreSQL, {instances} instance{(instances == 1 ? "" : "s")}";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench ({where}): {clients} clients x {batches} batches x {records} records = {expected} records in {elapsed.TotalSeconds:F2} s"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"records per second: {expected / elapsed.TotalSeconds:F0}"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"reply latency ms: median {Percentile(all, 0.5):F2}, p99 {Percentile(all, 0.99):F2}"));
            // Divides by written rather than elapsed, because the plain rounds also count only
            // finished inserts. For example, 2,000,000 records written after 2 s give 1,000,000
            // per second, even if the last reply came sooner.
            double endToEnd = expected / written.TotalSeconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"all records in the records table after {written.TotalSeconds:F2} s: {endToEnd:F0} records per second end to end"));
            // CPU time divided by wall time is the average number of busy cores: 12 s of CPU in 3
            // s prints as 4.0.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"CPU while timed (servers and clients, one process): {cpu.TotalSeconds:F2} s in {written.TotalSeconds:F2} s, {cpu / written:F1} of {Environment.ProcessorCount} cores"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"garbage collections while timed: {gc.Collections}, paused {gc.Paused.TotalMilliseconds:F1} ms, {gc.Allocated / ((long)clients * batches)} bytes allocated per batch (server and clients)"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"not timed: {1 + warmUp.Batches} warm-up batches per client before the clock ({(long)clients * records * (1 + warmUp.Batches)} records, stored too; the JIT compiled {warmUp.Compiled} methods meanwhile, {jitTimed} while timed)"));
            long stored = postgres == null ? CountSqlite(db) : await CountPostgresAsync(postgres, stop).ConfigureAwait(false);
            // The 1 is the upload made in PrepareAsync, and warmUp.Batches are those of
            // WarmUpAsync. With 200 clients, 50 batches of 50 records and 15 warm-up batches, this
            // is 500,000 + 200 x 50 x 16 = 660,000.
            long acknowledged = expected + (long)clients * records * (1 + warmUp.Batches);
            if (stored != acknowledged)
            {
                // Lost and doubled rows both end the run here. The plain rounds use files or
                // tables of their own and so don't disturb the count. The figures above have been
                // printed by now.
                throw new InvalidDataException($"the database holds {stored} records, {acknowledged} were acknowledged");
            }

            for (int round = 1; round < PlainRounds; round++) plainTimes.Add(await plainRound(round).ConfigureAwait(false));
            // Kept in the order the rounds ran, since the report takes element 0 as the round
            // before the servers and the rest as those after. Only the median works on a sorted
            // copy.
            double[] plainRates = plainTimes.Select(t => expected / t.TotalSeconds).ToArray();
            double plainRate = plainRates.Order().ElementAt(plainRates.Length / 2);
            string method = postgres == null
                ? $"{SqliteLogStore.RecordsPerInsert}-row INSERTs, one writer"
                : $"binary COPY over {instances * PostgresLogStore.Writers} connections, as many as the servers write on";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"plain batched inserts of the same rows ({method}, a commit per {clients} batches, a new table each round): median {plainRate:F0} records per second (before the servers {plainRates[0]:F0}, after {string.Join(", ", plainRates.Skip(1).Select(r => r.ToString("F0", CultureInfo.InvariantCulture)))})"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"end to end / plain inserts: {endToEnd / plainRate:F2}"));
        }
        finally
        {
            // The servers were handed this same array, so it is wiped only after the inner finally
            // has disposed them.
            CryptographicOperations.ZeroMemory(key);
            // Takes no cancellation token: the schema must go even when the run ends because stop
            // was signalled.
            if (schema != null) await DropSchemaAsync(database!.Postgres!, schema).ConfigureAwait(false);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// One round before the servers and two after. An odd number gives a true middle value: with
    /// three rates the median is index 3 / 2 = 1. The round number also names each round's file or
    /// table.
    /// </summary>
    private const int PlainRounds = 3;

    // The yardstick's rows carry batch numbers of their own: they go to tables of their own.
    private const int PlainFirstGuid = 1;

    /// <summary>
    /// FirstGuid is the batch number the server expects next from this user, and Frames holds
    /// encoded batches numbered upwards from it. Steps that move on make a changed copy with the
    /// same Connection, so a connection must be disposed once, not once per copy.
    /// </summary>
    private sealed record Client(FrameClient Connection, int Userid, int FirstGuid, byte[][] Frames);

    // Warm-up rounds run until one compiles fewer methods than this, so the clock times code the
    // runtime has finished optimising rather than the JIT at work.
    private const int SettledJitMethods = 20;

    /// <summary>
    /// Each round moves a client's batch number on by this much, and RunAsync needs the total to
    /// know how many rows to expect.
    /// </summary>
    private const int WarmUpBatchesPerRound = 5;

    /// <summary>
    /// Ends the warm-up when the JIT never settles: at most 40 x 5 = 200 batches per client, with
    /// 12 s of pauses in total.
    /// </summary>
    private const int MaxWarmUpRounds = 40;

    private static readonly TimeSpan WarmUpPause = TimeSpan.FromMilliseconds(300);

    /// <summary>Untimed rounds of uploads until the JIT settles: the batches per client they took, and the methods compiled meanwhile.</summary>
    private static async Task<(int Batches, long Compiled)> WarmUpAsync(Client[] clients, int records, CancellationToken stop)
    {
        // The JIT counter covers the whole process, so the result includes methods compiled for
        // the clients as well as for the servers.
        long started = System.Runtime.JitInfo.GetCompiledMethodCount();
        int batches = 0;
        for (int round = 0; round < MaxWarmUpRounds; round++)
        {
            long before = System.Runtime.JitInfo.GetCompiledMethodCount();
            int first = batches;
            await Task.WhenAll(clients.Select((client, i) => Task.Run(async () =>
            {
                // Log ids run downwards from those of PrepareAsync, which used -records + 1 to 0.
                // With 50 records, the first batch here has -99 to -50 and the next -149 to -100.
                // Adding first keeps later rounds from repeating them.
                byte[][] frames = client.Connection.Prepare(LogMessageIds.UploadActionLog, Enumerable.Range(0, WarmUpBatchesPerRound)
                    .Select(b => MakeBatch(client.Userid, client.FirstGuid + b, -(first + b + 2) * records, records)));
                await UploadAllAsync(client with { Frames = frames }, stop).ConfigureAwait(false);
                // Changes the caller's array in place, which is how RunAsync learns the next batch
                // number. A client that came in with 8 leaves a round with 13. Without this, the
                // next round's frames would carry numbers already used.
                clients[i] = client with { FirstGuid = client.FirstGuid + WarmUpBatchesPerRound };
            }, stop))).ConfigureAwait(false);
            batches += WarmUpBatchesPerRound;
            // A pause lets the runtime start counting calls, which it puts off while it still compiles new methods.
            await Task.Delay(WarmUpPause, stop).ConfigureAwait(false);
            // At least three rounds run, so one quiet round early on can't end the warm-up. The
            // difference spans the uploads and the pause, and so includes methods the runtime
            // recompiles in the background.
            if (round >= 2 && System.Runtime.JitInfo.GetCompiledMethodCount() - before < SettledJitMethods) break;
        }
        return (batches, System.Runtime.JitInfo.GetCompiledMethodCount() - started);
    }

    private static async Task<Client[]> PrepareAllAsync(IPEndPoint[] endPoints, byte[] key, int clients, int records, CancellationToken stop)
    {
        // Deals the clients out in turn: with two servers, clients 0, 2 and 4 go to the first, 1
        // and 3 to the second. Counts per server differ by one at most.
        Task<Client>[] tasks = Enumerable.Range(0, clients)
            .Select(i => Task.Run(() => PrepareAsync(endPoints[i % endPoints.Length], key, UserOf(i), records, stop), stop)).ToArray();
        try
        {
            return await Task.WhenAll(tasks).ConfigureAwait(false);
        }
        catch
        {
            // WhenAll throws only after every task has ended, so no connection can still be
            // opening here. Tasks that succeeded own an open connection that nobody will receive;
            // the failed ones closed theirs in PrepareAsync.
            foreach (Task<Client> task in tasks)
            {
                if (task.IsCompletedSuccessfully) await task.Result.Connection.DisposeAsync().ConfigureAwait(false);
            }
            throw;
        }
    }

    /// <summary>
    /// Gives each client a user of its own, since batch numbers are followed per user here. Rounds
    /// uses the same ids, so the plain rows match the uploaded ones.
    /// </summary>
    private static int UserOf(int client) => 100_000 + client;

    private static async Task<Client> PrepareAsync(IPEndPoint endPoint, byte[] key, int userid, int records, CancellationToken stop)
    {
        // From here until the Client is returned, this method owns the connection, and the catch
        // below closes it on any failure.
        FrameClient client = await FrameClient.ConnectAsync(endPoint, key, stop).ConfigureAwait(false);
        try
        {
            // The reply's Guid is the batch number this user must use first. It can't be assumed,
            // so it has to be asked for before anything is uploaded.
            GetActionLogDataResp config = await client.RequestAsync(LogMessageIds.GetActionLogData,
                new GetActionLogDataReq { Userid = userid, Gameid = 1 }, GetActionLogDataResp.Parser, stop).ConfigureAwait(false);
            if (config.Code != 0) throw new InvalidDataException($"configuration refused with code {config.Code}");
            UploadActionLogResp warm = await client.RequestAsync(LogMessageIds.UploadActionLog,
                MakeBatch(userid, config.Guid, -records, records), UploadActionLogResp.Parser, stop).ConfigureAwait(false);
            // An accepted upload answers with the next batch number: batch 7 must be answered with
            // 8. Checking this once here makes a refusal show up before the load starts.
            if (warm.Code != 0 || warm.Guid != config.Guid + 1)
            {
                throw new InvalidDataException($"warm-up upload answered code {warm.Code}, guid {warm.Guid}");
            }
            // Frames stays empty until the warm-up is over, because encoded batches contain their
            // number and that isn't settled yet.
            return new Client(client, userid, warm.Guid, []);
        }
        catch
        {
            await client.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Sends one client's frames strictly one after the other and returns each reply time in
    /// milliseconds, in sending order. No frames give an empty array.
    /// </summary>
    private static async Task<double[]> UploadAllAsync(Client client, CancellationToken stop)
    {
        var latencies = new double[client.Frames.Length];
        // The numbers are already inside the frames. This variable only follows along to check the
        // replies, so FirstGuid must be the number the first frame was encoded with.
        int guid = client.FirstGuid;
        for (int b = 0; b < client.Frames.Length; b++)
        {
            long sent = Stopwatch.GetTimestamp();
            UploadActionLogResp reply = await client.Connection.RequestPreparedAsync(LogMessageIds.UploadActionLog, client.Frames[b],
                UploadActionLogResp.Parser, stop).ConfigureAwait(false);
            // Read before the reply is checked, so the check isn't part of the latency.
            latencies[b] = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
            if (reply.Code != 0 || reply.Guid != guid + 1)
            {
                throw new InvalidDataException($"upload of batch {guid} answered code {reply.Code}, guid {reply.Guid}");
            }
            guid = reply.Guid;
        }
        return latencies;
    }

    /// <summary>A batch shaped like the game's: short numeric fields, client and server times.</summary>
    internal static UploadActionLogReq MakeBatch(int userid, int guid, int firstLogId, int records)
    {
        // The result depends on the arguments alone, with no clock or random values, so the plain
        // rounds can rebuild the timed rows exactly, apart from the batch number.
        var batch = new UploadActionLogReq
        {
            Userid = userid,
            Guid = guid,
            AppVersion = "0.1.0",
            BrannicChannelId = 1,
            BrannicVersion = "1.0.0",
        };
        for (int r = 0; r < records; r++)
        {
            // Times rise by 37 per record, with the server's 250 above the client's: record 2 has
            // 101500074 and 101500324. The text fields below repeat the same two values as nine
            // digits.
            int time = 101_500_000 + r * 37;
            batch.LogInfo.Add(new ActionLogInfo
            {
                LogId = firstLogId + r + 1,
                DateClient = 20261223,
                TimeClient = time,
                DateServer = 20261223,
                TimeServer = time + 250,
                LogNumber = Operations[r % Operations.Length],
                Field1 = (r % 4).ToString(CultureInfo.InvariantCulture),
                Field2 = "1200",
                Field3 = r % 3 == 0 ? "ludo_classic" : "",
                StrTimeClient = time.ToString("D9", CultureInfo.InvariantCulture),
                StrTimeServer = (time + 250).ToString("D9", CultureInfo.InvariantCulture),
            });
        }
        return batch;
    }

    /// <summary>
    /// The timed batches again, decoded ahead like the server's: round <c>b</c> holds every client's
    /// batch <c>b</c>, the most one commit of the servers can gather while each client waits for its reply.
    /// </summary>
    private static UploadActionLogReq[][] Rounds(int clients, int batches, int records) =>
        Enumerable.Range(0, batches)
            .Select(b => Enumerable.Range(0, clients).Select(c => MakeBatch(UserOf(c), PlainFirstGuid + b, b * records, records)).ToArray())
            .ToArray();

    /// <summary>Inserts the rows into a new file of the same records table, a commit per round: the time it took.</summary>
    private static TimeSpan PlainSqlite(string path, int clients, int batches, int records)
    {
        // Built before the clock starts, like everything down to the statements, so that only
        // inserts and commits are timed.
        UploadActionLogReq[][] rounds = Rounds(clients, batches, records);
        using var db = new SqliteConnection(SqliteLogStore.ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        db.Open();
        SqliteLogStore.Execute(db, "PRAGMA journal_mode = WAL");
        // In WAL mode, FULL makes every commit wait until the log is synced to disk, so each round
        // pays for a durable write.
        SqliteLogStore.Execute(db, "PRAGMA synchronous = FULL");
        SqliteLogStore.Execute(db, SqliteLogStore.RecordsTable);
        // One statement takes RecordsPerInsert rows and the other a single row. Both come from the
        // SQL builder in SqliteLogStore and are reused for every batch.
        using var run = new Statement(db, SqliteLogStore.InsertRecordsSql(SqliteLogStore.RecordsPerInsert));
        using var single = new Statement(db, SqliteLogStore.InsertRecordsSql(1));
        long started = Stopwatch.GetTimestamp();
        foreach (UploadActionLogReq[] round in rounds)
        {
            using SqliteTransaction tx = db.BeginTransaction();
            foreach (UploadActionLogReq batch in round) SqliteLogStore.InsertRecords(run, single, batch.Userid, batch.Guid, batch);
            tx.Commit();
        }
        return Stopwatch.GetElapsedTime(started);
    }

    /// <summary>
    /// COPYs the rows into a new table like records over <paramref name="connections"/> connections,
    /// each taking its share of every round in a commit: the time until all are committed.
    /// </summary>
    private static async Task<TimeSpan> PlainPostgresAsync(string connectionString, int table, int clients, int batches, int records,
        int connections, CancellationToken stop)
    {
        // The rows are turned into COPY bytes ahead of the clock, so the timed part only sends and
        // commits them.
        CopyRows[][] rounds = Rounds(clients, batches, records).Select(round => round.Select(b => CopyRows.Encode(b.Userid, b.Guid, b)).ToArray()).ToArray();
        await using NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);
        string name = string.Create(CultureInfo.InvariantCulture, $"plain_records_{table}");
        await using (NpgsqlCommand create = source.CreateCommand($"CREATE TABLE {name} ({PostgresLogStore.RecordColumns})"))
        {
            await create.ExecuteNonQueryAsync(stop).ConfigureAwait(false);
        }
        // Relies on CopyRecords containing exactly "COPY records". If that text changes, Replace
        // finds nothing and the yardstick's rows go into the records table instead.
        string copy = PostgresLogStore.CopyRecords.Replace("COPY records", $"COPY {name}", StringComparison.Ordinal);
        var open = new NpgsqlConnection[connections];
        try
        {
            // Opened before the clock starts. If one fails to open, the slots after it stay null,
            // which the finally allows for.
            for (int i = 0; i < connections; i++) open[i] = await source.OpenConnectionAsync(stop).ConfigureAwait(false);
            long started = Stopwatch.GetTimestamp();
            // Each task works through all rounds on its own connection without waiting for the
            // others, so the time returned is that of the slowest.
            await Task.WhenAll(open.Select((connection, i) => Task.Run(() =>
            {
                foreach (CopyRows[] round in rounds)
                {
                    using NpgsqlTransaction tx = connection.BeginTransaction();
                    // The inner block must end before the commit: disposing the stream is what
                    // completes the COPY, and the connection can't run the commit while it is
                    // open.
                    using (Stream stream = connection.BeginRawBinaryCopy(copy))
                    {
                        stream.Write(CopyRows.Header);
                        // Connection i takes every connections-th batch, starting at i. With 10
                        // clients and 4 connections, connection 1 sends batches 1, 5 and 9. A
                        // connection numbered beyond the clients sends just header and trailer, a
                        // valid COPY of no rows.
                        for (int c = i; c < round.Length; c += connections) stream.Write(round[c].Bytes);
                        stream.Write(CopyRows.Trailer);
                    }
                    tx.Commit();
                }
            }, stop))).ConfigureAwait(false);
            return Stopwatch.GetElapsedTime(started);
        }
        finally
        {
            foreach (NpgsqlConnection? connection in open)
            {
                if (connection != null) await connection.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>A new schema for the run; the connection string that works in it.</summary>
    private static async Task<string> CreateSchemaAsync(NpgsqlConnectionStringBuilder database, string schema, CancellationToken stop)
    {
        await using (var connection = new NpgsqlConnection(database.ConnectionString))
        {
            await connection.OpenAsync(stop).ConfigureAwait(false);
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync(stop).ConfigureAwait(false);
        }
        // A copy of the settings, so the caller's builder stays as it was for DropSchemaAsync. The
        // search path is what sends unqualified table names, such as records, to this schema.
        return new NpgsqlConnectionStringBuilder(database.ConnectionString) { SearchPath = schema }.ConnectionString;
    }

    private static async Task DropSchemaAsync(NpgsqlConnectionStringBuilder database, string schema)
    {
        try
        {
            await using var connection = new NpgsqlConnection(database.ConnectionString);
            await connection.OpenAsync().ConfigureAwait(false);
            // CASCADE is needed because the schema still holds the run's tables, and IF EXISTS
            // covers a run that failed before creating it.
            await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
            await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        catch (NpgsqlException)
        {
            // The database went away during the run; the schema is left for whoever looks after it.
        }
    }

    private static long CountSqlite(string path)
    {
        using var db = new SqliteConnection(SqliteLogStore.ConnectionString(path, SqliteOpenMode.ReadOnly));
        db.Open();
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = "SELECT count(*) FROM records";
        // SQLite returns integers as long, and unboxing needs exactly that type; a cast straight
        // to int would throw.
        return (long)command.ExecuteScalar()!;
    }

    private static async Task<long> CountPostgresAsync(string connectionString, CancellationToken stop)
    {
        // The connection string must be the one from CreateSchemaAsync, whose search path decides
        // which records table is counted.
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(stop).ConfigureAwait(false);
        await using var command = new NpgsqlCommand("SELECT count(*) FROM records", connection);
        return (long)(await command.ExecuteScalarAsync(stop).ConfigureAwait(false))!;
    }

    /// <summary>
    /// Takes the nearest rank from an array sorted in ascending order: q times the length, rounded
    /// up, less one for the index. With 10 values, 0.5 picks index 4 and 0.99 picks index 9. The
    /// clamp keeps the index inside the array, and an empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
