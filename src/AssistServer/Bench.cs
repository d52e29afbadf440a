using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer;

/// <summary>
/// The <c>bench</c> command: an in-process server on a loopback port with a throw-away database and
/// key, and many concurrent clients uploading batches the way the game does.
/// </summary>
internal static class Bench
{
    private static readonly int[] Operations = [190180, 190181, 200100, 200101, 210001, 99999];

    public static async Task RunAsync(int clients, int batches, int records, TextWriter output, CancellationToken stop)
    {
        string folder = Directory.CreateTempSubdirectory("assist-bench-").FullName;
        byte[] key = RandomNumberGenerator.GetBytes(FrameKey.Length);
        try
        {
            string db = Path.Combine(folder, "bench.db");
            var latencies = new double[clients][];
            TimeSpan elapsed;
            TimeSpan written;
            (int Collections, TimeSpan Paused, long Allocated) gc;
            await using (var server = new LogServer(new LogServerOptions
            {
                Key = key,
                DatabasePath = db,
                BindAddress = IPAddress.Loopback,
                Port = 0,
                // Every simulated device dials from the loopback address.
                MaxConnectionsPerAddress = clients,
            }))
            {
                await server.StartAsync(stop).ConfigureAwait(false);
                var endPoint = new IPEndPoint(IPAddress.Loopback, server.Port);
                // Every client connects, learns its batch number and encodes its batches first: the
                // clock then times the server's work, not the set-up or the simulated devices' own.
                // One untimed batch each first also warms the server's code paths, so the figures are
                // of a running server rather than of its first moments.
                Client[] prepared = await PrepareAllAsync(endPoint, key, clients, batches, records, stop).ConfigureAwait(false);
                await server.WhenRecordsWrittenAsync().WaitAsync(stop).ConfigureAwait(false);
                long started = Stopwatch.GetTimestamp();
                (int Collections, TimeSpan Paused, long Allocated) gcBefore = (GC.CollectionCount(0), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
                try
                {
                    await Task.WhenAll(prepared.Select((client, i) => Task.Run(async () =>
                        latencies[i] = await UploadAllAsync(client, stop).ConfigureAwait(false), stop))).ConfigureAwait(false);
                }
                finally
                {
                    foreach (Client client in prepared) await client.Connection.DisposeAsync().ConfigureAwait(false);
                }
                elapsed = Stopwatch.GetElapsedTime(started);
                gc = (GC.CollectionCount(0) - gcBefore.Collections, GC.GetTotalPauseDuration() - gcBefore.Paused,
                    GC.GetTotalAllocatedBytes() - gcBefore.Allocated);
                // Replies come once a batch is stored; its rows reach the records table a little later.
                await server.WhenRecordsWrittenAsync().WaitAsync(stop).ConfigureAwait(false);
                written = Stopwatch.GetElapsedTime(started);
            }

            long expected = (long)clients * batches * records;
            double[] all = latencies.SelectMany(l => l).Order().ToArray();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: {clients} clients x {batches} batches x {records} records = {expected} records in {elapsed.TotalSeconds:F2} s"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"records per second: {expected / elapsed.TotalSeconds:F0}"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"reply latency ms: median {Percentile(all, 0.5):F2}, p99 {Percentile(all, 0.99):F2}"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"all records in the records table after {written.TotalSeconds:F2} s: {expected / written.TotalSeconds:F0} records per second end to end"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"garbage collections while timed: {gc.Collections}, paused {gc.Paused.TotalMilliseconds:F1} ms, {gc.Allocated / ((long)clients * batches)} bytes allocated per batch (server and clients)"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"not timed: 1 warm-up batch per client before the clock ({(long)clients * records} records, stored too)"));
            long stored = CountRecords(db);
            long acknowledged = expected + (long)clients * records;
            if (stored != acknowledged)
            {
                throw new InvalidDataException($"the database holds {stored} records, {acknowledged} were acknowledged");
            }
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed record Client(FrameClient Connection, int FirstGuid, byte[][] Frames);

    private static async Task<Client[]> PrepareAllAsync(IPEndPoint endPoint, byte[] key, int clients, int batches, int records,
        CancellationToken stop)
    {
        Task<Client>[] tasks = Enumerable.Range(0, clients)
            .Select(i => Task.Run(() => PrepareAsync(endPoint, key, 100_000 + i, batches, records, stop), stop)).ToArray();
        try
        {
            return await Task.WhenAll(tasks).ConfigureAwait(false);
        }
        catch
        {
            foreach (Task<Client> task in tasks)
            {
                if (task.IsCompletedSuccessfully) await task.Result.Connection.DisposeAsync().ConfigureAwait(false);
            }
            throw;
        }
    }

    private static async Task<Client> PrepareAsync(IPEndPoint endPoint, byte[] key, int userid, int batches, int records,
        CancellationToken stop)
    {
        FrameClient client = await FrameClient.ConnectAsync(endPoint, key, stop).ConfigureAwait(false);
        try
        {
            GetActionLogDataResp config = await client.RequestAsync(LogMessageIds.GetActionLogData,
                new GetActionLogDataReq { Userid = userid, Gameid = 1 }, GetActionLogDataResp.Parser, stop).ConfigureAwait(false);
            if (config.Code != 0) throw new InvalidDataException($"configuration refused with code {config.Code}");
            UploadActionLogResp warm = await client.RequestAsync(LogMessageIds.UploadActionLog,
                MakeBatch(userid, config.Guid, batches * records, records), UploadActionLogResp.Parser, stop).ConfigureAwait(false);
            if (warm.Code != 0 || warm.Guid != config.Guid + 1)
            {
                throw new InvalidDataException($"warm-up upload answered code {warm.Code}, guid {warm.Guid}");
            }
            byte[][] frames = client.Prepare(LogMessageIds.UploadActionLog,
                Enumerable.Range(0, batches).Select(b => MakeBatch(userid, warm.Guid + b, b * records, records)));
            return new Client(client, warm.Guid, frames);
        }
        catch
        {
            await client.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static async Task<double[]> UploadAllAsync(Client client, CancellationToken stop)
    {
        var latencies = new double[client.Frames.Length];
        int guid = client.FirstGuid;
        for (int b = 0; b < client.Frames.Length; b++)
        {
            long sent = Stopwatch.GetTimestamp();
            UploadActionLogResp reply = await client.Connection.RequestPreparedAsync(LogMessageIds.UploadActionLog, client.Frames[b],
                UploadActionLogResp.Parser, stop).ConfigureAwait(false);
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

    private static long CountRecords(string path)
    {
        using var db = new SqliteConnection(LogStore.ConnectionString(path, SqliteOpenMode.ReadOnly));
        db.Open();
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = "SELECT count(*) FROM records";
        return (long)command.ExecuteScalar()!;
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
