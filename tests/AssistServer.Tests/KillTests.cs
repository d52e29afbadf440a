using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer.Tests;

/// <summary>Servers as real processes sharing the test PostgreSQL database, killed while devices upload.</summary>
public class KillTests
{
    private const int Instances = 3;
    private const int Devices = 24;
    private const int Records = 10;
    private const int Kills = 8;

    // Enough batches to keep the servers busy through every kill; the devices stop making new ones after the last.
    private const int MaxBatches = 5000;

    [PostgresFact]
    public async Task Servers_killed_at_random_moments_lose_no_acknowledged_record_and_store_none_twice()
    {
        await using var test = new TestServer(Store.Postgres);
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        CancellationToken token = deadline.Token;
        string keyFile = Path.Combine(test.Folder, "assist.key");
        await File.WriteAllTextAsync(keyFile, FrameKey.ToText(TestServer.Key), token);
        var servers = new ServerProcess?[Instances];
        var random = new Random(23);
        Device[] devices = Enumerable.Range(0, Devices).Select(d => new Device(5000 + d)).ToArray();
        try
        {
            // All three start at once on the empty schema: one creates the tables, the others find them.
            ServerProcess[] started = await Task.WhenAll(Enumerable.Range(0, Instances).Select(_ => ServerProcess.StartAsync(test, keyFile, token)));
            for (int i = 0; i < Instances; i++) servers[i] = started[i];

            using var lastKill = new CancellationTokenSource();
            Task uploading = Task.WhenAll(devices.Select((device, i) =>
                Task.Run(() => device.UploadAllAsync(servers, i % Instances, new Random(i), lastKill.Token, token), token)));

            // Uploads run back to back, so each kill finds batches in every stage: arriving, being
            // committed, committed with the reply not yet sent.
            int kills = 0;
            while (kills < Kills && !uploading.IsCompleted)
            {
                await Task.WhenAny(uploading, Task.Delay(random.Next(100, 300), token));
                if (uploading.IsCompleted) break;
                int victim = random.Next(Instances);
                ServerProcess dying = servers[victim]!;
                servers[victim] = null;
                dying.Kill();
                kills++;
                servers[victim] = await ServerProcess.StartAsync(test, keyFile, token);
            }
            await lastKill.CancelAsync();
            await uploading;

            Assert.Equal(Kills, kills);
            Assert.True(devices.Sum(d => d.Reconnects) >= kills, "the kills cut no upload short");
            foreach (Device device in devices)
            {
                Assert.InRange(device.Made, 1, MaxBatches - 1);
                // The game's rule: a batch is done once answered with code 0, or once the server's batch
                // number has moved past it (its reply was lost, but it was stored).
                Assert.Equal(device.Made, device.Acknowledged + device.StoredUnanswered);
            }
        }
        finally
        {
            foreach (ServerProcess? server in servers) server?.Kill();
        }

        // Every record of every batch made is there exactly once, under the batch numbers 1 to its count.
        long made = devices.Sum(d => (long)d.Made);
        Assert.Equal(made * Records, test.Count("records"));
        Assert.Equal(made * Records, (long)test.Query("SELECT count(DISTINCT (userid, log_id)) FROM records").Single()[0]);
        Assert.Equal(made, test.Count("batches"));
        Assert.Equal(devices.Select(d => new object[] { (long)d.Userid, (long)d.Made, (long)d.Made }),
            test.Query("SELECT userid, count(*), max(guid) FROM batches GROUP BY userid ORDER BY userid"));
    }

    /// <summary>A game device: sends its batches one at a time, resending and reconnecting as the game does.</summary>
    private sealed class Device(int userid)
    {
        public int Userid => userid;

        /// <summary>Batches made (and so to be stored), numbered from 0.</summary>
        public int Made { get; private set; }

        public int Acknowledged { get; private set; }

        public int StoredUnanswered { get; private set; }

        public int Reconnects { get; private set; }

        /// <summary>Uploads batch after batch until <paramref name="enough"/>, then finishes the one on its disk.</summary>
        public async Task UploadAllAsync(ServerProcess?[] servers, int instance, Random random, CancellationToken enough, CancellationToken token)
        {
            UploadActionLogReq? inFlight = null;
            while (inFlight != null || (!enough.IsCancellationRequested && Made < MaxBatches))
            {
                ServerProcess? server = servers[instance];
                try
                {
                    if (server == null) throw new SocketException((int)SocketError.ConnectionRefused);
                    await using FrameClient client = await FrameClient.ConnectAsync(server.EndPoint, TestServer.Key, token);
                    int guid;
                    if (inFlight != null)
                    {
                        // The game's upload timer may fire before the new connection's batch number has
                        // come: it sends the batch still on its disk again, which may well be stored already.
                        UploadActionLogResp again = await TestServer.UploadAsync(client, inFlight, token);
                        guid = again.Guid;
                        if (again.Code == 0)
                        {
                            Acknowledged++;
                            inFlight = null;
                        }
                    }
                    else
                    {
                        GetActionLogDataResp config = await TestServer.ConfigAsync(client, userid, token);
                        if (config.Code != 0) throw new IOException($"batch number refused with code {config.Code}");
                        guid = config.Guid;
                    }
                    while (true)
                    {
                        if (inFlight != null && inFlight.Guid != guid)
                        {
                            StoredUnanswered++;
                            inFlight = null;
                        }
                        if (inFlight == null)
                        {
                            if (enough.IsCancellationRequested || Made == MaxBatches) break;
                            inFlight = Batch(Made++, guid);
                        }
                        UploadActionLogResp reply = await TestServer.UploadAsync(client, inFlight, token);
                        guid = reply.Guid;
                        if (reply.Code == 0)
                        {
                            Acknowledged++;
                            inFlight = null;
                        }
                    }
                }
                catch (Exception e) when (e is IOException or SocketException or EndOfStreamException)
                {
                    // The server went away: the next one, as a load balancer would pick it.
                    Reconnects++;
                    instance = (instance + 1) % Instances;
                    await Task.Delay(random.Next(5, 20), token);
                }
            }
        }

        private UploadActionLogReq Batch(int index, int guid)
        {
            var batch = new UploadActionLogReq { Userid = userid, Guid = guid, AppVersion = "1.0.0" };
            for (int r = 0; r < Records; r++)
            {
                batch.LogInfo.Add(new ActionLogInfo { LogId = index * Records + r + 1, LogNumber = 190180, Field1 = $"{index}" });
            }
            return batch;
        }
    }

    /// <summary>The built AssistServer run as a process over the test's database.</summary>
    private sealed class ServerProcess
    {
        private readonly Process _process;

        private ServerProcess(Process process, IPEndPoint endPoint)
        {
            _process = process;
            EndPoint = endPoint;
        }

        public IPEndPoint EndPoint { get; }

        public static async Task<ServerProcess> StartAsync(TestServer test, string keyFile, CancellationToken token)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "AssistServer.dll"), "--port", "0", "--bind", "127.0.0.1",
                         "--db", test.DatabaseArgument, "--key-file", keyFile })
            {
                start.ArgumentList.Add(arg);
            }
            start.Environment["PGPASSWORD"] = TestPostgres.Password ?? "";
            Process process = Process.Start(start)!;
            var errors = new System.Text.StringBuilder();
            process.ErrorDataReceived += (_, line) =>
            {
                lock (errors) errors.AppendLine(line.Data);
            };
            process.BeginErrorReadLine();
            string? line = await process.StandardOutput.ReadLineAsync(token);
            const string Prefix = "AssistServer listening on ";
            if (line == null || !line.StartsWith(Prefix, StringComparison.Ordinal))
            {
                process.Kill();
                await process.WaitForExitAsync(token);
                lock (errors) throw new InvalidOperationException($"the server did not start: {line} {errors}");
            }
            return new ServerProcess(process, IPEndPoint.Parse(line[Prefix.Length..]));
        }

        /// <summary>SIGKILL: no graceful stop, no flushing, as a crash or kill -9.</summary>
        public void Kill()
        {
            try
            {
                _process.Kill();
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
