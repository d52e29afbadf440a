/*
 * Runs an assist server inside the test process, along with helpers for waiting on it. Each
 * listener has an accept thread, which starts one serving thread per kept connection; Serve cuts
 * the byte stream into frames, Parse decodes them, and the results go to Frames and then to Reply.
 * Tests look on from their own thread, which is why the results sit in concurrent queues and the
 * open sockets behind a lock. StepUntil is for conditions that need the engine to advance,
 * WaitUntil for those that only need the server's threads.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using QuorelCode.Engine;
using QuorelCode.Network;

namespace QuorelCode.Game.Tests.Network;

/// <summary>One frame as the server read it.</summary>
internal sealed record ReceivedFrame(int Connection, TcpPack Pack, byte[] Body);

/// <summary>
/// A small assist server on the loopback interface (IPv4, and IPv6 on the same port when the machine
/// has it) that speaks the frame codec with <see cref="Key"/>. Frames are recorded; replies are
/// whatever <see cref="Reply"/> returns. Everything is stopped and joined on dispose.
/// </summary>
internal sealed class LoopbackAssistServer : IDisposable
{
    public static readonly byte[] Key = Convert.FromHexString("0f1e2d3c4b5a69788796a5b4c3d2e1f0");

    private readonly List<TcpListener> _listeners = new();
    private readonly List<Thread> _threads = new();
    /// <summary>
    /// Locked on itself: accept threads add, serving threads remove, and the test thread counts and
    /// copies.
    /// </summary>
    private readonly List<Socket> _connections = new();
    private volatile bool _stopping;
    /// <summary>
    /// Counts connections closed at once as well; the new value also serves as the connection's id,
    /// starting at 1.
    /// </summary>
    private int _accepted;

    public LoopbackAssistServer(bool closeAtOnce = false)
    {
        // Set before the accept threads start, so it already holds for the first connection.
        CloseAtOnce = closeAtOnce;
        // Port 0 lets the system choose a free port. The IPv6 listener then takes the same number,
        // so a client can dial both families with one port.
        var v4 = new TcpListener(IPAddress.Loopback, 0);
        v4.Start();
        _listeners.Add(v4);
        Port = ((IPEndPoint)v4.LocalEndpoint).Port;
        try
        {
            var v6 = new TcpListener(IPAddress.IPv6Loopback, Port);
            v6.Server.DualMode = false;
            v6.Start();
            _listeners.Add(v6);
            HasIpv6 = true;
        }
        catch (SocketException)
        {
            // Without IPv6, or with the port taken there, the server carries on with IPv4 alone;
            // tests read HasIpv6 before expecting an IPv6 connection.
            HasIpv6 = false;
        }

        foreach (var l in _listeners)
        {
            Spawn(() => AcceptLoop(l));
        }
    }

    public int Port { get; }

    public bool HasIpv6 { get; }

    /// <summary>Accept and close each connection at once.</summary>
    public bool CloseAtOnce { get; set; }

    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Remote addresses of accepted connections, in order.</summary>
    public ConcurrentQueue<IPAddress> Remotes { get; } = new();

    public ConcurrentQueue<ReceivedFrame> Frames { get; } = new();

    /// <summary>Frames to answer a received one with (request id, body).</summary>
    public Func<ReceivedFrame, IEnumerable<(uint RequestId, byte[] Body)>>? Reply { get; set; }

    /// <summary>Connections currently open.</summary>
    public int OpenConnections
    {
        get
        {
            lock (_connections)
            {
                // Connected reflects the socket's last operation, so a client that has left may be
                // counted until Serve notices and removes its socket.
                return _connections.Count(c => c.Connected);
            }
        }
    }

    /// <summary>An encrypted frame as the server sends it.</summary>
    public static byte[] Frame(uint requestId, byte[] body, byte[]? key = null) =>
        new TcpCodec(key ?? Key).Encode(requestId, body, 1, 0, false, true);

    /// <summary>Writes raw bytes to every open connection.</summary>
    public void SendToAll(byte[] bytes)
    {
        // Works on a copy so that the lock is not held while a send blocks. A connection that has
        // just failed is skipped.
        foreach (var c in Snapshot())
        {
            try
            {
                c.Send(bytes);
            }
            catch (SocketException)
            {
            }
        }
    }

    /// <summary>Drops every open connection (the client sees a lost connection).</summary>
    public void DropAll()
    {
        foreach (var c in Snapshot())
        {
            try
            {
                // Shutting down, rather than disposing, makes the blocked Receive in Serve return
                // 0; Serve then removes and disposes of the socket itself.
                c.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
            }
        }
    }

    public void Dispose()
    {
        // The order matters: the flag ends the loops, stopping the listeners breaks AcceptSocket,
        // and disposing of the sockets breaks Receive. Only then can the joins finish, each
        // waiting ten seconds at most.
        _stopping = true;
        foreach (var l in _listeners)
        {
            l.Stop();
        }

        foreach (var c in Snapshot())
        {
            c.Dispose();
        }

        foreach (var t in _threads)
        {
            t.Join(TimeSpan.FromSeconds(10));
        }
    }

    private List<Socket> Snapshot()
    {
        lock (_connections)
        {
            return _connections.ToList();
        }
    }

    private void Spawn(Action body)
    {
        // A background thread cannot keep the test process alive if it gets stuck.
        var t = new Thread(() => body()) { IsBackground = true };
        lock (_threads)
        {
            _threads.Add(t);
        }

        t.Start();
    }

    private void AcceptLoop(TcpListener listener)
    {
        while (!_stopping)
        {
            Socket socket;
            try
            {
                socket = listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Both accept threads can arrive here at the same time, hence the atomic increment.
            var id = Interlocked.Increment(ref _accepted);
            Remotes.Enqueue(((IPEndPoint)socket.RemoteEndPoint!).Address);
            if (CloseAtOnce)
            {
                socket.Dispose();
                continue;
            }

            lock (_connections)
            {
                // Added before Serve starts, so that the removal at its end finds the socket.
                _connections.Add(socket);
            }

            Spawn(() => Serve(socket, id));
        }
    }

    private void Serve(Socket socket, int id)
    {
        // TCP keeps no message boundaries: one receive may bring half a frame or several. The
        // unused rest stays here for the next round.
        var pending = new List<byte>();
        var chunk = new byte[8192];
        try
        {
            while (!_stopping)
            {
                var n = socket.Receive(chunk);
                if (n <= 0)
                {
                    break;
                }

                pending.AddRange(chunk.AsSpan(0, n).ToArray());
                while (pending.Count >= 6)
                {
                    var head = pending.GetRange(0, 6).ToArray();
                    // The big-endian length at offset 2 counts the whole frame, including these
                    // six bytes. With a length of 40, 25 pending bytes wait for more, while 50
                    // yield one frame and leave 10.
                    var length = (int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(2));
                    if (pending.Count < length)
                    {
                        break;
                    }

                    var frame = pending.GetRange(0, length).ToArray();
                    pending.RemoveRange(0, length);
                    var received = Parse(id, frame);
                    Frames.Enqueue(received);
                    // Reply runs on this serving thread, after the frame was recorded; when it is
                    // null, nothing is sent back.
                    foreach (var (requestId, body) in Reply?.Invoke(received) ?? [])
                    {
                        socket.Send(Frame(requestId, body));
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            lock (_connections)
            {
                _connections.Remove(socket);
            }

            socket.Dispose();
        }
    }

    /// <summary>
    /// Reads the frame twice: once from offset 10 for the header fields that tests inspect, and
    /// once through a new codec, which hands over the decoded body by its event during Decode.
    /// </summary>
    private static ReceivedFrame Parse(int id, byte[] frame)
    {
        var pack = new TcpPack();
        using (var reader = new MemoryStream(frame, 10, frame.Length - 10))
        {
            Assert.True(pack.ParseFromArray(reader, frame.Length - 10, out _), "the client sent a malformed header");
        }

        byte[]? body = null;
        var codec = new TcpCodec(Key);
        codec.OnMessageDecoded += (b, _) => body = b;
        Assert.Equal(0, codec.Decode(frame, frame.Length));
        return new ReceivedFrame(id, pack, body ?? throw new InvalidOperationException("no body decoded"));
    }
}

internal static class NetworkWait
{
    /// <summary>Steps the loop until the condition holds or a generous real-time deadline passes.</summary>
    public static bool StepUntil(this EngineHost host, Func<bool> condition, double seconds = 20)
    {
        // The condition is tested before the deadline, so one that already holds returns true
        // without a step.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            host.Step();
            // Gives the socket threads time to work between frames.
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Waits (without stepping) until the condition holds or the deadline passes.</summary>
    public static bool WaitUntil(Func<bool> condition, double seconds = 20)
    {
        // With a condition that stays false this is a plain pause of the given length; some tests
        // use it that way.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Thread.Sleep(2);
        }

        return true;
    }

    /// <summary>A loopback port nothing listens on (bound once, then released).</summary>
    public static int RefusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
