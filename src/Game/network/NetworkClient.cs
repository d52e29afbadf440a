using Google.Protobuf;
using QuorelCode.Engine;
using static QuorelCode.Game.Network.ZevTcpClient;

namespace QuorelCode.Game.Network;

/// <summary>
/// A long-lived request channel to one server: numbered requests, handlers by message id, up to
/// three connect attempts in a row after failures. Every event is handled on the main thread.
/// </summary>
#pragma warning disable IDE1006 // field names the game's network code and logs use
public class NetworkClient : Component
{
    private const string TAG = "Network";

    protected SmartNetworkClient? smartTcpClient;
    protected readonly Dictionary<uint, Action<byte[]>> networkMessageHandlers = new();
    protected uint sessionId;
    protected bool destroyed;
    protected bool isOpening;
    protected bool isRetrying;
    protected MainThreadCall? mainThreadCall;
    protected int autoConnRetry;
    protected int maxAutoConnRetry = 3;
    protected Sequence? pulseTween;
    protected Sequence? retryTween;
    protected long pulseRequestTime;
    private string _hostName = "";
    private double _connectStart;
    private byte[]? _clientKey;

    /// <summary>Server host name or address; white space is trimmed.</summary>
    public string HostName
    {
        get => _hostName;
        set => _hostName = (value ?? "").Trim();
    }

    public int Port { get; set; }

    /// <summary>The 16-byte key frames are ciphered with; needed before connecting.</summary>
    public byte[]? FrameKey { get; set; }

    /// <summary>Real time (engine clock, seconds) the last connect started.</summary>
    public double ConnectStart => _connectStart;

    /// <summary>The request counter: the last session id sent.</summary>
    internal uint SessionId => sessionId;

    internal SmartNetworkClient? Smart => smartTcpClient;

    public bool IsOpened() => smartTcpClient is { State: EClientState.Open };

    /// <summary>Connects, allowing three attempts in a row again.</summary>
    public void StartConnect()
    {
        autoConnRetry = 0;
        Connect();
    }

    public void SendRequest(IMessage message, uint messageId)
    {
        ArgumentNullException.ThrowIfNull(message);
        SendRequest(message.ToByteArray(), messageId);
    }

    /// <summary>Sends one request; dropped without notice while not connected.</summary>
    public void SendRequest(byte[] body, uint messageId)
    {
        ArgumentNullException.ThrowIfNull(body);
        sessionId += 1;
        SendTcpMessage(1, messageId, sessionId, true, body);
    }

    /// <summary>Every frame of this channel is encrypted.</summary>
    public void SendTcpMessage(uint msgType, uint requestId, uint session, bool waitEcho, byte[] body)
    {
        if (!IsOpened())
        {
            return;
        }

        try
        {
            smartTcpClient!.SendMessage(msgType, requestId, session, body, waitEcho, true);
        }
        catch (Exception e)
        {
            LogHelper.LogError($"{TAG}: sending {requestId} failed: {e.Message}");
            CloseNormal();
        }
    }

    /// <summary>Handles replies of one id; an id that already has a handler keeps it.</summary>
    public void RegisteNetworkMessageHandler(uint messageId, Action<byte[]> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        networkMessageHandlers.TryAdd(messageId, handler);
    }

    public void UnRegisteNetworkMessageHandler(uint messageId) => networkMessageHandlers.Remove(messageId);

    public void CloseNormal() => smartTcpClient?.CloseNormal();

    public void CloseAbnormal() => smartTcpClient?.CloseAbnormal();

    protected override void Awake()
    {
        Application.Quitting += OnQuitting;
    }

    protected override void Start()
    {
        mainThreadCall = MainThreadCall.GetInstance();
        if (FrameKey != null)
        {
            EnsureClient();
        }
    }

    protected override void OnDestroy()
    {
        destroyed = true;
        Application.Quitting -= OnQuitting;
        pulseTween?.Kill();
        pulseTween = null;
        retryTween?.Kill();
        retryTween = null;
        CloseNormal();

        // Sockets still connecting are closed too; nothing they report is handled any more.
        smartTcpClient?.Dispose();
    }

    protected virtual void OnTcpClientClose(SmartNetworkClient client, ECloseCode code)
    {
        pulseTween?.Kill();
        pulseTween = null;
        isOpening = false;
        isRetrying = false;
        if (code == ECloseCode.Normal)
        {
            return;
        }

        autoConnRetry += 1;
        if (autoConnRetry >= maxAutoConnRetry)
        {
            autoConnRetry = 0;
            OnTcpClientTryFailed();
            return;
        }

        isRetrying = true;
        retryTween?.Kill();
        retryTween = DOVirtual.DelayedCall(1f, () =>
        {
            retryTween = null;
            Connect();
        }, ignoreTimeScale: true);
    }

    /// <summary>Three attempts in a row failed; nothing more is tried until <see cref="StartConnect"/>.</summary>
    protected virtual void OnTcpClientTryFailed()
    {
        LogHelper.Log($"{TAG}: {_hostName}:{Port} unreachable after {maxAutoConnRetry} attempts");
    }

    protected virtual void OnTcpClientOpen(SmartNetworkClient client)
    {
        autoConnRetry = 0;
        isOpening = false;
        isRetrying = false;
    }

    protected virtual void OnTcpClientError(SmartNetworkClient client, string message)
    {
        isOpening = false;
        isRetrying = false;
    }

    protected virtual void OnTcpClientMessage(SmartNetworkClient client, byte[] body, uint requestId)
    {
        if (!networkMessageHandlers.TryGetValue(requestId, out var handler))
        {
            return;
        }

        try
        {
            handler(body);
        }
        catch (Exception e)
        {
            LogHelper.LogError($"{TAG}: handler of {requestId} failed: {e.Message}");
        }
    }

    protected virtual void ConnectStarted()
    {
    }

    protected virtual void SocketConfig()
    {
    }

    private void Connect()
    {
        if (destroyed || isOpening || IsOpened())
        {
            return;
        }

        try
        {
            EnsureClient();
            _connectStart = Time.RealtimeSinceStartup;
            isOpening = true;
            ConnectStarted();
            smartTcpClient!.SendConnect(_hostName, Port);
        }
        catch (Exception e)
        {
            isOpening = false;
            LogHelper.LogError("asset server:" + e.Message);
            CloseAbnormal();
        }
    }

    /// <summary>The dual client for the current key, made anew when the key changed.</summary>
    private void EnsureClient()
    {
        var key = FrameKey ?? throw new InvalidOperationException("no frame key set");
        if (smartTcpClient != null && _clientKey != null && key.AsSpan().SequenceEqual(_clientKey))
        {
            return;
        }

        smartTcpClient?.Dispose();
        var client = new SmartNetworkClient(key);
        _clientKey = (byte[])key.Clone();
        client.RegisterEventHandler(
            c => Relay(() => OnTcpClientOpen(c), c),
            (c, body, requestId) => Relay(() => OnTcpClientMessage(c, body, requestId), c),
            (c, message) => Relay(() => OnTcpClientError(c, message), c),
            (c, code) => Relay(() => OnTcpClientClose(c, code), c));
        smartTcpClient = client;
        SocketConfig();
    }

    private void Relay(Action handle, SmartNetworkClient from)
    {
        var queue = mainThreadCall ?? MainThreadCall.GetInstance();
        queue?.SafeCallback(() =>
        {
            if (!destroyed && ReferenceEquals(from, smartTcpClient))
            {
                handle();
            }
        });
    }

    private void OnQuitting() => CloseNormal();
}
#pragma warning restore IDE1006
