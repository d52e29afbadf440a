/*
 * Exercises the assist client against a loopback server: what it does without a usable frame key,
 * how it times its pulse, and when its static instance is cleared. The connection tests write
 * host, port and key into the saved settings through Point and only then call StartAssist, because
 * the client is expected to act on them as it starts. StartAssist subscribes its two listeners
 * before adding the component, so start-up events reach _posted too. CleanUp takes the same two
 * listeners off again.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Network;
using QuorelCode.Network;

namespace QuorelCode.Game.Tests.Network;

public sealed class AssistClientTests : NetworkSceneTest
{
    /// <summary>
    /// Holds events in order of arrival. Tests compare the whole list, so a repeated or misplaced
    /// event fails as surely as a missing one.
    /// </summary>
    private readonly List<GameEventType> _posted = new();

    private void OnStarted() => _posted.Add(GameEventType.E_ASSIST_CLIENT_STARTED);

    private void OnOpened() => _posted.Add(GameEventType.E_NETWORK_ASSIST_OPEN);

    private AssistClient StartAssist()
    {
        var events = GameEventCenter.GetInstance();
        events.AddListener(GameEventType.E_ASSIST_CLIENT_STARTED, OnStarted);
        events.AddListener(GameEventType.E_NETWORK_ASSIST_OPEN, OnOpened);
        return StartScene(n => n.AddComponent<AssistClient>());
    }

    protected override void CleanUp()
    {
        var events = GameEventCenter.GetInstance();
        events.RemoveListener(GameEventType.E_ASSIST_CLIENT_STARTED, OnStarted);
        events.RemoveListener(GameEventType.E_NETWORK_ASSIST_OPEN, OnOpened);
    }

    /// <summary>
    /// A null key leaves the key setting unwritten, which is a different case from a stored key
    /// that cannot be parsed. The server must already exist, since its port was picked by the
    /// system.
    /// </summary>
    private static void Point(LoopbackAssistServer server, string? key)
    {
        PlayerPrefs.SetString(AssistSettings.HostKey, "127.0.0.1");
        PlayerPrefs.SetInt(AssistSettings.PortKey, server.Port);
        if (key != null)
        {
            PlayerPrefs.SetString(AssistSettings.KeyKey, key);
        }
    }

    /// <summary>
    /// The rows are no key at all, 30 hex digits (two short), and 32 characters whose last two are
    /// not hex digits.
    /// </summary>
    [Theory]
    [InlineData(null, "no frame key")]
    [InlineData("0f1e2d3c4b5a69788796a5b4c3d2e1", "32 hexadecimal digits")]
    [InlineData("0f1e2d3c4b5a69788796a5b4c3d2e1zz", "hexadecimal digits")]
    public void Without_a_usable_key_it_warns_once_and_does_not_connect(string? key, string reason)
    {
        using var server = new LoopbackAssistServer();
        Point(server, key);
        var info = new List<string>();
        void Capture(string line) => info.Add(line);
        Debug.InfoLogged += Capture;
        try
        {
            var client = StartAssist();
            // Three seconds leave room for a connect or a second warning, so the zero and single
            // counts below mean something.
            Host.RunSeconds(3);

            Assert.Same(client, AssistClient.Instance);
            Assert.False(client.IsOpened());
            Assert.Equal(0, server.Accepted);
            Assert.Equal([GameEventType.E_ASSIST_CLIENT_STARTED], _posted);
            var warning = Assert.Single(info, l => l.Contains("assist server", StringComparison.Ordinal));
            Assert.Contains(reason, warning, StringComparison.Ordinal);
            if (key != null)
            {
                // Even the first eight characters of a rejected key must stay out of the info and
                // error lines.
                Assert.DoesNotContain(info.Concat(Errors.Lines), l => l.Contains(key[..8], StringComparison.OrdinalIgnoreCase));
            }

            client.SendRequest([1], LogMessageIds.UploadActionLog); // dropped quietly
        }
        finally
        {
            Debug.InfoLogged -= Capture;
        }
    }

    [Fact]
    public void Connected_it_sends_the_pulse_every_thirty_seconds_of_real_time()
    {
        using var server = new LoopbackAssistServer();
        Point(server, FrameKey.ToText(LoopbackAssistServer.Key));
        var client = StartAssist();
        Assert.Same(client, AssistClient.Instance);
        Assert.Equal(AssistSettings.DefaultHost, client.HostName);
        Assert.Equal(server.Port, client.Port);
        Assert.True(Host.StepUntil(() => client.IsOpened() && server.OpenConnections == 1));

        // The open event comes one frame after the socket opened.
        Host.RunFrames(2);
        Assert.Equal([GameEventType.E_ASSIST_CLIENT_STARTED, GameEventType.E_NETWORK_ASSIST_OPEN], _posted);
        var opened = Time.UnscaledTime;

        // A scaled-up game clock does not hurry the pulse.
        Time.timeScale = 4f;
        // The pulse is due 30 seconds after opening, so 29 seconds show nothing and 1.5 more pass
        // the mark. On the scaled clock it would have come after about 7.5 seconds.
        Host.RunSeconds(29);
        Assert.Equal(0, client.PulseRequestTime);
        Host.RunSeconds(1.5);
        Assert.NotEqual(0, client.PulseRequestTime);
        Assert.InRange(Time.UnscaledTime - opened, 30, 31);

        Assert.True(NetworkWait.WaitUntil(() => server.Frames.Count == 1));
        var pulse = server.Frames.Single();
        Assert.Equal(10010200u, pulse.Pack.RequestID);
        // The number 1 as four bytes, low byte first.
        Assert.Equal([1, 0, 0, 0], pulse.Body);
        Assert.Equal(1u, pulse.Pack.SessionID);
        Assert.True(pulse.Pack.Encrypt && pulse.Pack.WaitEcho && pulse.Pack.MsgType == 1);

        Host.RunSeconds(30);
        Assert.True(NetworkWait.WaitUntil(() => server.Frames.Count == 2));
        Assert.Equal(2u, server.Frames.Last().Pack.SessionID);

        // Once closed, no more pulses.
        client.CloseNormal();
        Assert.True(Host.StepUntil(() => !client.IsOpened()));
        Host.RunFrames(2);
        var last = client.PulseRequestTime;
        // 65 seconds would hold two more pulses, so an unchanged time and frame count show that
        // the timer stopped.
        Host.RunSeconds(65);
        Assert.Equal(last, client.PulseRequestTime);
        Assert.Equal(2, server.Frames.Count);
    }

    [Fact]
    public void The_instance_is_forgotten_when_the_component_is_destroyed()
    {
        var client = StartAssist();
        Assert.Same(client, AssistClient.Instance);
        client.Node.Destroy();
        Assert.Null(AssistClient.Instance);
    }

    [Fact]
    public void The_pulse_body_is_little_endian() =>
        Assert.Equal([0x04, 0x03, 0x02, 0x01], MessagePackage.UInt32ToBytes(0x01020304));
}
