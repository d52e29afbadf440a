using QuorelCode.Engine;
using QuorelCode.Network;
using static QuorelCode.Game.Network.ZevTcpClient;

namespace QuorelCode.Game.Network;

/// <summary>
/// The channel to the assist server, which receives the operation logs. Connects at start when a
/// frame key is configured and sends a keep-alive pulse every 30 seconds while connected.
/// </summary>
#pragma warning disable IDE1006 // field names the game's network code and logs use
public class AssistClient : NetworkClient, IAssistChannel
{
    public const uint PulseMessageId = LogMessageIds.KeepAlive;
    private const float PulseSeconds = 30f;

    public static AssistClient? Instance { get; private set; }

    /// <summary>Milliseconds since 1970-01-01 UTC of the last pulse.</summary>
    public long PulseRequestTime => pulseRequestTime;

    /// <summary>The operation log asks for a reconnect after an outage; without a key there is nothing to connect.</summary>
    void IAssistChannel.StartConnect()
    {
        if (FrameKey != null)
        {
            StartConnect();
        }
    }

    public static void GetAssistHostPort(out string host, out int port)
    {
        host = AssistSettings.Host;
        port = AssistSettings.Port;
    }

    /// <summary>Picks the server and key from the settings and connects; without a usable key it stays idle.</summary>
    public void ActiveAssist()
    {
        GetAssistHostPort(out var host, out var port);
        HostName = host;
        Port = port;
        if (AssistSettings.TryGetKey(out var key, out var problem))
        {
            FrameKey = key;
            StartConnect();
        }
        else
        {
            // No key at all is how the game ships; a key that is set but unusable is the player's to fix.
            var line = $"assist server not used: {problem}";
            if (AssistSettings.IsKeyConfigured)
            {
                LogHelper.LogWarning(line);
            }
            else
            {
                LogHelper.Log(line);
            }
        }

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_ASSIST_CLIENT_STARTED);
    }

    public void RequestPulse()
    {
        pulseRequestTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        sessionId += 1;
        SendTcpMessage(1, PulseMessageId, sessionId, true, MessagePackage.UInt32ToBytes(1));
    }

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void Start()
    {
        base.Start();
        ActiveAssist();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnTcpClientOpen(SmartNetworkClient client)
    {
        if (destroyed)
        {
            return;
        }

        base.OnTcpClientOpen(client);
        pulseTween?.Kill();
        pulseTween = DOVirtual.DelayedCall(PulseSeconds, RequestPulse, ignoreTimeScale: true).SetLoops(-1);
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_NETWORK_ASSIST_OPEN);
    }

    protected override void OnTcpClientError(SmartNetworkClient client, string message)
    {
        if (!destroyed)
        {
            base.OnTcpClientError(client, message);
        }
    }

    protected override void OnTcpClientClose(SmartNetworkClient client, ECloseCode code)
    {
        if (!destroyed)
        {
            base.OnTcpClientClose(client, code);
        }
    }

    protected override void OnTcpClientMessage(SmartNetworkClient client, byte[] body, uint requestId)
    {
        if (!destroyed)
        {
            base.OnTcpClientMessage(client, body, requestId);
        }
    }
}
#pragma warning restore IDE1006

/// <summary>Byte forms of message bodies.</summary>
public static class MessagePackage
{
    /// <summary>The value as 4 bytes, least significant first.</summary>
    public static byte[] UInt32ToBytes(uint value)
    {
        var bytes = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        return bytes;
    }
}
