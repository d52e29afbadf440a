/*
 * Drives NetworkClient against a loopback server or a refused port and checks reconnecting,
 * closing, session numbers, reply handlers and the host cache. RecordingClient notes each callback
 * and its thread before calling the base method, so Events shows the order of calls. StartClient
 * only configures the component; Connect then dials and steps the host until the link is up.
 * Client callbacks run on the thread that steps the host, so tests step to move the client on and
 * merely wait for what the server's threads do.
 */
using System.Text.Json;
using QuorelCode.Game.Network;
using QuorelCode.Network;
using QuorelCode.Network.Proto;
using static QuorelCode.Game.Network.ZevTcpClient;

namespace QuorelCode.Game.Tests.Network;

public sealed class NetworkClientTests : NetworkSceneTest
{
    /// <summary>Records every event it handles, and the thread it ran on.</summary>
    private sealed class RecordingClient : NetworkClient
    {
        public List<string> Events { get; } = new();

        public HashSet<int> Threads { get; } = new();

        protected override void OnTcpClientOpen(SmartNetworkClient client)
        {
            Note("open");
            base.OnTcpClientOpen(client);
        }

        protected override void OnTcpClientError(SmartNetworkClient client, string message)
        {
            Note("error");
            base.OnTcpClientError(client, message);
        }

        protected override void OnTcpClientClose(SmartNetworkClient client, ECloseCode code)
        {
            Note($"close {code}");
            base.OnTcpClientClose(client, code);
        }

        protected override void OnTcpClientTryFailed()
        {
            Note("failed");
            base.OnTcpClientTryFailed();
        }

        private void Note(string e)
        {
            Events.Add(e);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    private RecordingClient StartClient(string host, int port) =>
        StartScene(n =>
        {
            var c = n.AddComponent<RecordingClient>();
            // The blanks around the name check that the client trims it; a later test compares
            // HostName with the bare address.
            c.HostName = "  " + host + " ";
            c.Port = port;
            c.FrameKey = LoopbackAssistServer.Key;
            return c;
        });

    private void Connect(RecordingClient client, LoopbackAssistServer server, int connections)
    {
        client.StartConnect();
        // A connect dials two sockets and keeps one. Waiting for the exact count makes sure the
        // server has let go of the loser, so a later DropAll hits the connection in use.
        Assert.True(Host.StepUntil(() => client.IsOpened() && server.OpenConnections == connections));
    }

    [Fact]
    public void Three_failed_attempts_in_a_row_stop_reconnecting_until_asked_again()
    {
        var client = StartClient("127.0.0.1", NetworkWait.RefusedPort());
        client.StartConnect();
        Assert.True(Host.StepUntil(() => client.Events.Contains("failed")));
        // Further seconds in which a fourth attempt would show up in Events.
        Host.RunSeconds(5);

        // Each attempt fails on both sockets and still counts once.
        Assert.Equal(["close Abnormal", "close Abnormal", "close Abnormal", "failed"], client.Events);
        Assert.Equal([Environment.CurrentManagedThreadId], client.Threads);
        Assert.False(client.IsOpened());

        client.StartConnect();
        Assert.True(Host.StepUntil(() => client.Events.Count(e => e == "failed") == 2));
        // Two rounds of three closes and one "failed": asking again starts the attempt count from
        // zero.
        Assert.Equal(8, client.Events.Count);
    }

    [Fact]
    public void A_normal_close_never_reconnects()
    {
        using var server = new LoopbackAssistServer();
        var client = StartClient("127.0.0.1", server.Port);
        Assert.Equal("127.0.0.1", client.HostName);
        Connect(client, server, 1);
        // Waits until both dials of this one connect are accepted; otherwise a late second one
        // would look like a reconnect in the final count.
        Assert.True(Host.StepUntil(() => server.Accepted == 2));

        client.CloseNormal();
        Assert.True(Host.StepUntil(() => client.Events.Contains("close Normal")));
        Host.RunSeconds(5);

        Assert.Equal(["open", "close Normal"], client.Events);
        Assert.Equal(2, server.Accepted);
        Assert.False(client.IsOpened());
    }

    [Fact]
    public void Lost_connections_reconnect_and_the_session_counter_runs_on()
    {
        using var server = new LoopbackAssistServer();
        var client = StartClient("127.0.0.1", server.Port);

        client.SendRequest([0], 10100100); // not connected: dropped, but counted
        Connect(client, server, 1);
        Assert.Equal(1u, client.SessionId);

        // More drops than the attempt limit: an open in between starts the count again.
        for (var round = 0; round < 4; round++)
        {
            client.SendRequest([(byte)round], 10100100);
            Assert.True(NetworkWait.WaitUntil(() => server.Frames.Count == round + 1));
            server.DropAll();
            // One open came before the loop, so round 0 waits for the second open and round 3 for
            // the fifth.
            Assert.True(Host.StepUntil(() => client.Events.Count(e => e == "open") == round + 2 && server.OpenConnections == 1));
        }

        var frames = server.Frames.ToArray();
        // The dropped request used number 1, so the wire starts at 2, and reconnecting does not
        // reset the counter.
        Assert.Equal([2u, 3u, 4u, 5u], frames.Select(f => f.Pack.SessionID));
        Assert.All(frames, f =>
        {
            Assert.Equal(10100100u, f.Pack.RequestID);
            Assert.True(f.Pack.Encrypt && f.Pack.WaitEcho && f.Pack.MsgType == 1);
        });
        // A lost connection reports the error first and the close after it.
        Assert.Equal(["open", "error", "close Abnormal"], client.Events.Take(3));
        Assert.DoesNotContain("failed", client.Events);
    }

    [Fact]
    public void The_first_request_ever_sent_carries_session_one()
    {
        using var server = new LoopbackAssistServer();
        var client = StartClient("127.0.0.1", server.Port);
        Connect(client, server, 1);
        var request = new UploadActionLogReq { Userid = 5, AppVersion = "1.2.3" };
        client.SendRequest(request, LogMessageIds.UploadActionLog);
        Assert.True(NetworkWait.WaitUntil(() => server.Frames.Count == 1));
        var frame = server.Frames.Single();
        Assert.Equal(1u, frame.Pack.SessionID);
        Assert.Equal(LogMessageIds.UploadActionLog, frame.Pack.RequestID);
        Assert.Equal(request, UploadActionLogReq.Parser.ParseFrom(frame.Body));
    }

    [Fact]
    public void Replies_go_to_the_handler_of_their_request_id()
    {
        // One request brings three replies: 700 with the body reversed, 999 that has no handler,
        // and 701 whose handler was taken away.
        using var server = new LoopbackAssistServer
        {
            Reply = f => f.Pack.RequestID == 700
                ? [(700u, f.Body.Reverse().ToArray()), (999u, [9]), (701u, [1])]
                : [],
        };
        var client = StartClient("127.0.0.1", server.Port);
        var first = new List<byte[]>();
        var second = new List<byte[]>();
        var removed = new List<byte[]>();
        var threads = new HashSet<int>();
        client.RegisteNetworkMessageHandler(700, b =>
        {
            first.Add(b);
            threads.Add(Environment.CurrentManagedThreadId);
        });
        // A second handler for the same id is expected to stay silent: the first one registered
        // keeps the id.
        client.RegisteNetworkMessageHandler(700, second.Add);
        client.RegisteNetworkMessageHandler(701, removed.Add);
        client.UnRegisteNetworkMessageHandler(701);
        Connect(client, server, 1);

        client.SendRequest([1, 2, 3], 700);
        Assert.True(Host.StepUntil(() => first.Count == 1));
        // Ten more frames let the replies for 999 and 701 come through, so the empty lists below
        // prove something.
        Host.RunFrames(10);

        Assert.Equal([3, 2, 1], first.Single());
        Assert.Empty(second);
        Assert.Empty(removed);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.True(client.IsOpened());
    }

    [Fact]
    public void A_host_name_is_dialled_first_then_its_cached_address()
    {
        using var server = new LoopbackAssistServer();
        var client = StartClient("localhost", server.Port);
        client.StartConnect();
        // Nothing is cached yet, so both sockets get the name itself.
        Assert.Equal("localhost", client.Smart!.IPv4CacheHostName);
        Assert.Equal("localhost", client.Smart.IPv6CacheHostName);
        Assert.True(Host.StepUntil(() => client.IsOpened() && File.Exists(DnsFile)));

        using var json = JsonDocument.Parse(File.ReadAllBytes(DnsFile));
        var entry = Assert.Single(json.RootElement.GetProperty("dnscache").EnumerateArray());
        Assert.Equal("localhost", entry.GetProperty("host").GetString());
        var ip = entry.GetProperty("ip").GetString()!;
        var ipv4 = entry.GetProperty("ipv4").GetBoolean();
        // Either family may win the race, so the checks that follow depend on which address was
        // stored.
        Assert.Contains(ip, (string[])["127.0.0.1", "[::1]"]);
        Assert.Equal(ip == "127.0.0.1", ipv4);

        client.CloseNormal();
        Assert.True(Host.StepUntil(() => !client.IsOpened() && client.Events.Contains("close Normal")));
        var before = server.Remotes.Count;
        client.StartConnect();
        // Only the family that won has a cached address; the other one still dials by name.
        Assert.Equal(ip, ipv4 ? client.Smart.IPv4CacheHostName : client.Smart.IPv6CacheHostName);
        Assert.Equal("localhost", ipv4 ? client.Smart.IPv6CacheHostName : client.Smart.IPv4CacheHostName);
        Assert.True(Host.StepUntil(() => client.IsOpened()));
        if (ipv4 || server.HasIpv6)
        {
            var dialled = System.Net.IPAddress.Parse(ip.Trim('[', ']'));
            // Skipping the earlier entries leaves out the first connect, which may have come from
            // the same address.
            Assert.True(NetworkWait.WaitUntil(() => server.Remotes.Skip(before).Contains(dialled)));
        }
    }

    [Fact]
    public void Destroying_the_component_closes_the_connection_and_stops_retrying()
    {
        using var server = new LoopbackAssistServer();
        var client = StartClient("127.0.0.1", server.Port);
        Connect(client, server, 1);
        server.DropAll();
        // At this point a reconnect is still to come, which is what destroying the component has
        // to cancel.
        Assert.True(Host.StepUntil(() => client.Events.Contains("close Abnormal")));

        client.Node.Destroy();
        // The losing socket of the first connect may still be accepted late; let that settle first.
        NetworkWait.WaitUntil(() => false, 0.3);
        // Taken after the pause as the baseline; a retry that was still alive would raise it
        // during the three seconds of stepping.
        var accepted = server.Accepted;
        Host.RunSeconds(3);
        NetworkWait.WaitUntil(() => false, 0.3);
        Assert.Equal(accepted, server.Accepted);
        Assert.True(NetworkWait.WaitUntil(() => server.OpenConnections == 0));
    }

    [Fact]
    public void Without_a_key_a_connect_is_refused_with_a_logged_error()
    {
        // Built by hand because StartClient would set a key. The refusal comes before any
        // dialling, so not even a close is recorded.
        var client = StartScene(n => n.AddComponent<RecordingClient>());
        client.HostName = "127.0.0.1";
        client.Port = 1;
        client.StartConnect();
        Host.RunFrames(5);
        Assert.False(client.IsOpened());
        Assert.Contains(Errors.Lines, l => l.StartsWith("asset server:", StringComparison.Ordinal));
        Assert.Empty(client.Events);
    }
}
