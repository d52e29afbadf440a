/*
 * Checks a client that dials a host with two sockets at once, keeps one connection and reports to
 * its owner through the main-thread queue. The base class supplies the headless host and the scene
 * holding that queue, and events reach the owner only while the host runs frames. A loopback
 * server counts accepted and open connections, so the tests can see both ends.
 */
using QuorelCode.Game.Network;
using static QuorelCode.Game.Network.ZevTcpClient;

namespace QuorelCode.Game.Tests.Network;

public sealed class SmartNetworkClientTests : NetworkSceneTest
{
    /// <summary>
    /// Turns each callback into a line of text, so one comparison checks the kind, order and number
    /// of events, and notes the thread each one arrived on.
    /// </summary>
    private sealed class Owner
    {
        public List<string> Events { get; } = new();

        public List<int> Threads { get; } = new();

        public void Attach(SmartNetworkClient client) => client.RegisterEventHandler(
            _ => Add("open"),
            (_, _, id) => Add($"message {id}"),
            (_, m) => Add($"error '{m}'"),
            (_, code) => Add($"close {code}"));

        private void Add(string e)
        {
            Events.Add(e);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    [Fact]
    public void When_both_sockets_fail_the_owner_gets_one_close_on_the_main_thread()
    {
        StartScene(n => n);
        var client = new SmartNetworkClient(LoopbackAssistServer.Key);
        var owner = new Owner();
        owner.Attach(client);

        client.SendConnect("127.0.0.1", NetworkWait.RefusedPort());
        Assert.Equal(EClientState.Connecting, client.State);
        Assert.True(Host.StepUntil(() => owner.Events.Count > 0));
        // The extra frames give a second close, one per failed socket, the chance to arrive and
        // break the comparison below.
        Host.RunFrames(30);

        Assert.Equal(["close Abnormal"], owner.Events);
        // The test thread steps the host, so it is the main thread here.
        Assert.All(owner.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.Equal(EClientState.Closed, client.State);
        Assert.Equal(SmartNetworkClient.EWaiting.Two, client.Waiting);
    }

    [Fact]
    public void The_first_socket_to_open_is_kept_and_the_other_is_closed()
    {
        using var server = new LoopbackAssistServer();
        StartScene(n => n);
        var client = new SmartNetworkClient(LoopbackAssistServer.Key);
        var owner = new Owner();
        owner.Attach(client);

        // An address literal is dialled by both sockets, so both reach the server.
        client.SendConnect("127.0.0.1", server.Port);
        Assert.Equal("127.0.0.1", client.IPv4CacheHostName);
        Assert.Equal("127.0.0.1", client.IPv6CacheHostName);
        // Both connections must have been accepted first; otherwise the later check for one open
        // connection could pass before the second socket had even arrived.
        Assert.True(Host.StepUntil(() => owner.Events.Count > 0 && server.Accepted == 2));
        Assert.True(Host.StepUntil(() => server.OpenConnections == 1));
        Host.RunFrames(10);
        Assert.Equal(["open"], owner.Events);
        Assert.Equal(EClientState.Open, client.State);

        client.SendMessage(1, 42, 1, [4, 2], true, true);
        // No frames are needed here, because the server receives on its own; the close below is an
        // owner event and does need them.
        Assert.True(NetworkWait.WaitUntil(() => server.Frames.Count == 1));

        client.CloseNormal();
        Assert.True(Host.StepUntil(() => owner.Events.Count == 2));
        Assert.Equal(["open", "close Normal"], owner.Events);
        Assert.Equal(EClientState.Closed, client.State);
    }

    [Fact]
    public void Disposing_mid_connect_closes_both_sockets_and_reports_nothing()
    {
        using var server = new LoopbackAssistServer();
        StartScene(n => n);
        var client = new SmartNetworkClient(LoopbackAssistServer.Key);
        var owner = new Owner();
        owner.Attach(client);

        client.SendConnect("127.0.0.1", server.Port);
        client.Dispose();
        // Frames run before the count is checked, since it is also 0 while neither socket has
        // reached the server, and a late event would surface here.
        Host.RunFrames(30);
        Assert.True(Host.StepUntil(() => server.OpenConnections == 0));
        Assert.Empty(owner.Events);
    }

    [Fact]
    public void Connecting_without_the_main_thread_queue_fails_loudly()
    {
        // StartScene is deliberately not called, so no queue exists and the call throws at once
        // instead of losing events later.
        var client = new SmartNetworkClient(LoopbackAssistServer.Key);
        Assert.Throws<InvalidOperationException>(() => client.SendConnect("127.0.0.1", 1));
        // A key of the wrong length is refused by the constructor, before any connect.
        Assert.Throws<ArgumentException>(() => new SmartNetworkClient(new byte[15]));
    }
}
