#:project ../src/Protocol/Protocol.csproj

// Measures the log server's resident memory under a flood of slow clients, as a separate process.
// Each run starts the server (a new key and database in a temporary folder), opens the slow
// sockets, each sending the head of a large frame and all but its last kilobyte and then one byte per
// interval, samples the server's resident memory while they hold on, closes them and samples it
// again. A well-behaved client from another address asks for its batch number once a second.
// Prints each run and the medians.
//
// Run from the repository root:
//   dotnet build src/AssistServer -c Release
//   dotnet run tools/bench-server-flood.cs -- [--server DLL] [--sockets 4096] [--addresses 1]
//       [--frame 262144] [--interval 5] [--hold 15] [--settle 10] [--runs 3]
// --addresses spreads the sockets over that many loopback addresses (127.0.1.1, 127.0.1.2, ...);
// the well-behaved client comes from 127.0.0.1.
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

var options = new Dictionary<string, string>();
for (int i = 0; i + 1 < args.Length; i += 2) options[args[i].TrimStart('-')] = args[i + 1];
string serverDll = options.GetValueOrDefault("server", "src/AssistServer/bin/Release/net10.0/AssistServer.dll");
int sockets = Number("sockets", 4096);
int addresses = Number("addresses", 1);
int frameLength = Number("frame", 256 * 1024);
TimeSpan interval = TimeSpan.FromSeconds(Number("interval", 5));
TimeSpan hold = TimeSpan.FromSeconds(Number("hold", 15));
TimeSpan settle = TimeSpan.FromSeconds(Number("settle", 10));
int runs = Number("runs", 3);
if (!File.Exists(serverDll))
{
    Console.Error.WriteLine($"no server at {serverDll}: build it first (dotnet build src/AssistServer -c Release)");
    return 1;
}

Console.WriteLine($"{sockets} slow sockets from {addresses} address(es), frames of {frameLength} bytes, " +
    $"one byte every {interval.TotalSeconds:0} s, held {hold.TotalSeconds:0} s, sampled again {settle.TotalSeconds:0} s after closing");
var results = new List<Run>();
for (int run = 1; run <= runs; run++)
{
    Run result = await RunOnceAsync();
    results.Add(result);
    Console.WriteLine($"run {run}: idle {Mb(result.Idle)}, under the flood peak {Mb(result.Peak)}, after closing {Mb(result.After)}; " +
        $"sockets still open at the end of the hold {result.OpenAtEnd}, well-behaved requests answered {result.Answered}/{result.Asked}");
}
Console.WriteLine($"median: idle {Mb(Median(r => r.Idle))}, under the flood peak {Mb(Median(r => r.Peak))}, after closing {Mb(Median(r => r.After))}; " +
    $"sockets still open at the end of the hold {Median(r => r.OpenAtEnd)}, well-behaved requests answered {Median(r => r.Answered)}/{Median(r => r.Asked)}");
return 0;

long Median(Func<Run, long> figure)
{
    long[] values = results.Select(figure).Order().ToArray();
    return values[values.Length / 2];
}

int Number(string name, int fallback) =>
    options.TryGetValue(name, out string? text) ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0):0} MiB";

async Task<Run> RunOnceAsync()
{
    string folder = Directory.CreateTempSubdirectory("assist-flood-").FullName;
    Process? server = null;
    var flood = new List<Socket>();
    try
    {
        string keyFile = Path.Combine(folder, "assist.key");
        using (Process keygen = Process.Start(Start(["keygen", "--key-file", keyFile]))!)
        {
            await keygen.WaitForExitAsync();
        }
        byte[] key = Convert.FromHexString(File.ReadAllText(keyFile).Trim());
        server = Process.Start(Start(["--key-file", keyFile, "--port", "0", "--bind", "127.0.0.1", "--db", Path.Combine(folder, "assist.db")]))!;
        string line = await server.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the server did not start");
        int port = int.Parse(line[(line.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
        var endPoint = new IPEndPoint(IPAddress.Loopback, port);
        await Task.Delay(1000);
        long idle = Resident(server.Id);

        var stop = new CancellationTokenSource();
        var probe = ProbeAsync(endPoint, key, stop.Token);
        long peak = idle;
        // All but the last kilobyte, so the trickle never completes the frame.
        var head = new byte[frameLength - 1024];
        Random.Shared.NextBytes(head);
        BinaryPrimitives.WriteUInt16BigEndian(head, (ushort)TcpCodec.PROTO_VERSION_3);
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(2), frameLength);
        await Parallel.ForAsync(0, sockets, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(new IPAddress([127, 0, (byte)(1 + i % addresses / 250), (byte)(1 + i % addresses % 250)]), 0));
                await socket.ConnectAsync(endPoint);
                lock (flood) flood.Add(socket);
                // As much of the frame as the socket buffers take; a server that stops reading must not stall the flood.
                socket.Blocking = false;
                int sent = 0;
                while (sent < head.Length)
                {
                    int n = socket.Send(head, sent, head.Length - sent, SocketFlags.None, out SocketError error);
                    if (error != SocketError.Success || n <= 0) break;
                    sent += n;
                }
            }
            catch (SocketException)
            {
                // Refused or cut by the server: that socket holds nothing.
            }
        });
        long started = Stopwatch.GetTimestamp();
        long nextByte = started;
        var one = new byte[] { 0 };
        while (Stopwatch.GetElapsedTime(started) < hold)
        {
            if (Stopwatch.GetTimestamp() >= nextByte)
            {
                nextByte += (long)(interval.TotalSeconds * Stopwatch.Frequency);
                foreach (Socket socket in flood)
                {
                    socket.Send(one, 0, 1, SocketFlags.None, out _);
                }
            }
            peak = Math.Max(peak, Resident(server.Id));
            await Task.Delay(250);
        }
        int open = flood.Count(s => !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0));
        foreach (Socket socket in flood) socket.Dispose();
        flood.Clear();
        await Task.Delay(settle);
        long after = Resident(server.Id);
        await stop.CancelAsync();
        (int asked, int answered) = await probe;
        return new Run(idle, peak, after, open, asked, answered);
    }
    finally
    {
        foreach (Socket socket in flood) socket.Dispose();
        if (server != null)
        {
            server.Kill();
            await server.WaitForExitAsync();
            server.Dispose();
        }
        Directory.Delete(folder, recursive: true);
    }
}

ProcessStartInfo Start(string[] arguments)
{
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    info.ArgumentList.Add(serverDll);
    foreach (string argument in arguments) info.ArgumentList.Add(argument);
    return info;
}

static long Resident(int pid)
{
    foreach (string line in File.ReadLines($"/proc/{pid}/status"))
    {
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
        {
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
    }
    return 0;
}

// Once a second a new connection from 127.0.0.1 asks for a batch number; counts the replies that came within 5 s.
static async Task<(int Asked, int Answered)> ProbeAsync(IPEndPoint endPoint, byte[] key, CancellationToken stop)
{
    int asked = 0, answered = 0;
    var codec = new TcpCodec(key);
    byte[] request = codec.Encode(LogMessageIds.GetActionLogData, new GetActionLogDataReq { Userid = 1, Gameid = 7 }.ToByteArray(), 1, 1, true, true);
    while (!stop.IsCancellationRequested)
    {
        asked++;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(endPoint, timeout.Token);
            await socket.SendAsync(request, SocketFlags.None, timeout.Token);
            var reply = new byte[256];
            if (await socket.ReceiveAsync(reply, SocketFlags.None, timeout.Token) > 0) answered++;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
        }
        try
        {
            await Task.Delay(1000, stop);
        }
        catch (OperationCanceledException)
        {
        }
    }
    return (asked, answered);
}

internal readonly record struct Run(long Idle, long Peak, long After, long OpenAtEnd, long Asked, long Answered);
