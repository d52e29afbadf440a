/*
 * Runs the TCP client against a loopback server and checks the order of its open, message, error
 * and close events. A typical test starts an engine host and a server, connects, steps the host
 * until the client is open, then exchanges frames and compares the recorded events with an exact
 * list. Connecting is awaited by stepping host frames, while traffic on an open connection is
 * awaited with NetworkWait. A connection lost after opening gives an error and an abnormal close;
 * one that never opened gives only the close.
 */
using System.Collections.Concurrent;
using QuorelCode.Engine;
using QuorelCode.Game.Network;
using static QuorelCode.Game.Network.ZevTcpClient;

namespace QuorelCode.Game.Tests.Network;

public sealed class ZevTcpClientTests
{
    /// <summary>
    /// Records events as text so a whole sequence can be compared in one assertion; bodies appear
    /// as hex. The queue is a concurrent one because handlers may add to it while the test thread
    /// polls it. The client uses the server's key, without which neither side could read the
    /// other's frames.
    /// </summary>
    private static (ZevTcpClient Client, ConcurrentQueue<string> Events) NewClient()
    {
        var client = new ZevTcpClient(LoopbackAssistServer.Key);
        var events = new ConcurrentQueue<string>();
        client.OnOpen += _ => events.Enqueue("open");
        client.OnMessage += (_, body, id) => events.Enqueue($"message {id} {Convert.ToHexString(body)}");
        client.OnError += (_, m) => events.Enqueue($"error '{m}'");
        client.OnClose += (_, code) => events.Enqueue($"close {code}");
        return (client, events);
    }

    private static EngineHost NewHost() => new(new EngineOptions { Headless = true });

    [Fact]
    public void Frames_are_written_one_at_a_time_in_order_and_arrive_whole()
    {
        using var host = NewHost();
        using var server = new LoopbackAssistServer();
        var (client, events) = NewClient();
        client.SendConnect("127.0.0.1", server.Port);
        // Sending must wait for this state, since SendMessage on a client without a connection
        // drops the message silently.
        Assert.True(host.StepUntil(() => client.State == EClientState.Open));

        // A large first frame takes many socket writes; the small one must not slip in between them.
        var big = new byte[600_000];
        // Random bytes do not compress, so the frame stays near 600,000 bytes on the wire. An
        // array of zeros would shrink to a few writes and no longer test the interleaving.
        new Random(7).NextBytes(big);
        var small = new byte[] { 1, 2, 3 };
        client.SendMessage(1, 501, 9, big, true, true);
        client.SendMessage(1, 502, 10, small, true, true);

        Assert.True(NetworkWait.WaitUntil(() => server.Frames.Count == 2));
        var frames = server.Frames.ToArray();
        Assert.Equal([501u, 502u], frames.Select(f => f.Pack.RequestID));
        Assert.Equal([9u, 10u], frames.Select(f => f.Pack.SessionID));
        Assert.Equal(big, frames[0].Body);
        Assert.Equal(small, frames[1].Body);
        Assert.All(frames, f => Assert.True(f.Pack.Encrypt && f.Pack.WaitEcho && f.Pack.MsgType == 1));

        client.CloseNormal();
        // No waiting is needed here: the close event is raised before CloseNormal returns, and a
        // normal close brings no error event.
        Assert.Equal(["open", "close Normal"], events);
        Assert.Equal(EClientState.Closed, client.State);
    }

    [Fact]
    public void Frames_from_the_server_are_raised_with_their_request_id()
    {
        using var host = NewHost();
        using var server = new LoopbackAssistServer();
        var (client, events) = NewClient();
        client.SendConnect("127.0.0.1", server.Port);
        // The client can be open before the server has registered the connection. Without the
        // second condition, SendToAll might find nobody to send to.
        Assert.True(host.StepUntil(() => client.State == EClientState.Open && server.OpenConnections == 1));

        // Both frames go out in one send, so the client has to split them itself. The one-byte
        // body is below the compression threshold and the forty-byte body above it.
        var two = LoopbackAssistServer.Frame(77, [0xAA]).Concat(LoopbackAssistServer.Frame(78, new byte[40])).ToArray();
        server.SendToAll(two);
        // Three events: the earlier open plus two messages.
        Assert.True(NetworkWait.WaitUntil(() => events.Count == 3));
        Assert.Equal(["open", "message 77 AA", "message 78 " + new string('0', 80)], events);
        client.CloseNormal();
    }

    [Fact]
    public void A_server_that_closes_at_once_gives_open_then_error_then_abnormal_close()
    {
        using var host = NewHost();
        using var server = new LoopbackAssistServer(closeAtOnce: true);
        var (client, events) = NewClient();
        client.SendConnect("127.0.0.1", server.Port);

        Assert.True(host.StepUntil(() => events.Count == 3));
        // The error text is empty for a lost connection, and the error comes before the close.
        Assert.Equal(["open", "error ''", "close Abnormal"], events);
        Assert.Equal(EClientState.Closed, client.State);
    }

    public static TheoryData<string, byte[]> BadStreams()
    {
        var wrongVersion = LoopbackAssistServer.Frame(5, [1, 2, 3]);
        // Changes the low byte of the two-byte version field, where the codec expects 3.
        wrongVersion[1] = 4;

        // Compressed and ciphered with another key: the inflater meets garbage and throws.
        var otherKey = Convert.FromHexString("ffeeddccbbaa99887766554433221100");
        var wrongKey = LoopbackAssistServer.Frame(6, new byte[200], otherKey);
        return new TheoryData<string, byte[]> { { "wrong version", wrongVersion }, { "wrong key", wrongKey } };
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void A_bad_frame_from_the_server_is_a_lost_connection(string what, byte[] bytes)
    {
        using var host = NewHost();
        using var server = new LoopbackAssistServer();
        var (client, events) = NewClient();
        client.SendConnect("127.0.0.1", server.Port);
        Assert.True(host.StepUntil(() => client.State == EClientState.Open && server.OpenConnections == 1));

        server.SendToAll(bytes);
        Assert.True(NetworkWait.WaitUntil(() => events.Count == 3), what);
        Assert.Equal(["open", "error ''", "close Abnormal"], events);
        // The events alone do not prove that the socket was released. The server notices the close
        // a little later, hence the wait.
        Assert.True(NetworkWait.WaitUntil(() => server.OpenConnections == 0), "the client kept the socket");
    }

    [Fact]
    public void A_refused_port_closes_abnormally_without_an_error()
    {
        using var host = NewHost();
        var (client, events) = NewClient();
        client.SendConnect("127.0.0.1", NetworkWait.RefusedPort());

        Assert.True(host.StepUntil(() => !events.IsEmpty));
        // Extra frames give a late error or a second close the chance to appear before the list is
        // compared.
        host.RunFrames(5);
        Assert.Equal(["close Abnormal"], events);
        Assert.Equal(EClientState.Closed, client.State);
    }

    [Fact]
    public void Closing_or_sending_without_a_connection_does_nothing()
    {
        // No engine host is created, as these calls must return without doing any work. The client
        // starts out Closed, and closing it again raises no event.
        var (client, events) = NewClient();
        client.SendMessage(1, 1, 1, [1], true, true);
        client.CloseNormal();
        client.CloseAbnormal();

        Assert.Empty(events);
        Assert.Equal(EClientState.Closed, client.State);
    }

    [Fact]
    public void A_bracketed_ipv6_address_is_dialled_without_its_brackets()
    {
        using var host = NewHost();
        using var server = new LoopbackAssistServer();
        if (!server.HasIpv6)
        {
            return; // no IPv6 loopback on this machine
        }

        var (client, _) = NewClient();
        client.SendConnect("[::1]", server.Port);
        Assert.True(host.StepUntil(() => client.State == EClientState.Open));
        // The remote address seen by the server proves that the connection really ran over IPv6
        // and did not fall back to 127.0.0.1.
        Assert.True(NetworkWait.WaitUntil(() => server.Remotes.Contains(System.Net.IPAddress.IPv6Loopback)));
        client.CloseNormal();
    }

    [Fact]
    public void A_new_connect_replaces_the_old_socket_and_its_events_stop()
    {
        using var host = NewHost();
        using var server = new LoopbackAssistServer();
        var (client, events) = NewClient();
        client.SendConnect("127.0.0.1", server.Port);
        Assert.True(host.StepUntil(() => client.State == EClientState.Open && server.OpenConnections == 1));

        // Connects again without closing first; the client itself has to drop the old socket.
        client.SendConnect("127.0.0.1", server.Port);
        // Accepted counts connections over the server's lifetime and reaches 2, while
        // OpenConnections falls back to 1 once the old socket is gone.
        Assert.True(host.StepUntil(() => events.Count(e => e == "open") == 2 && server.Accepted == 2));
        Assert.True(NetworkWait.WaitUntil(() => server.OpenConnections == 1));
        host.RunFrames(5);
        // The replaced socket must end silently: a close event from it would look to the listener
        // like the end of the new connection.
        Assert.Equal(["open", "open"], events);

        client.SendMessage(1, 3, 3, [3], true, true);
        Assert.True(NetworkWait.WaitUntil(() => server.Frames.Count == 1));
        // Connections are numbered from 1, so 2 shows that the message went through the new
        // socket.
        Assert.Equal(2, server.Frames.Single().Connection);
        client.CloseNormal();
    }

    [Fact]
    public void A_connect_that_hangs_ends_at_the_time_out_as_an_abnormal_close()
    {
        using var host = NewHost();

        // A listener that never accepts, with its queue already full, leaves further connects hanging.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start(0);
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var fillers = new List<System.Net.Sockets.Socket>();
        var log = new ConcurrentQueue<string>();
        void Capture(string line) => log.Enqueue(line);
        try
        {
            // These connects only occupy the queue. Their tasks are discarded because some may
            // never finish, and the sockets are kept so that the finally block can end them.
            for (var i = 0; i < 4; i++)
            {
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                fillers.Add(s);
                _ = s.ConnectAsync(System.Net.IPAddress.Loopback, port);
            }

            // Gives the fillers time to take their places; otherwise the client's own connect
            // might still get one and open.
            Thread.Sleep(200);
            // The log event is static and outlives the test, so the handler has to be removed in
            // the finally block, even after a failed assertion.
            Debug.InfoLogged += Capture;
            var (client, events) = NewClient();
            client.ConnectTimeOut = 1;
            client.SendConnect("127.0.0.1", port);
            Assert.True(host.StepUntil(() => !events.IsEmpty));
            Assert.Equal(["close Abnormal"], events);
            Assert.Equal(EClientState.Closed, client.State);
            // A refused port gives the same events and state, so only the log line proves that the
            // time-out ended this attempt.
            Assert.Contains(log, l => l.Contains($"127.0.0.1:{port} timed out", StringComparison.Ordinal));
        }
        finally
        {
            Debug.InfoLogged -= Capture;
            fillers.ForEach(s => s.Dispose());
            listener.Stop();
        }
    }
}
