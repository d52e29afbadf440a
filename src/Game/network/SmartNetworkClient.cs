using QuorelCode.Network;
using static QuorelCode.Game.Network.ZevTcpClient;

namespace QuorelCode.Game.Network;

/// <summary>
/// Races two socket connections to one server (the host's IPv4 and IPv6 addresses) and keeps the
/// first that opens. Every socket event is handed to the main thread before it is handled, so the
/// owner's events come on the main thread.
/// </summary>
#pragma warning disable IDE1006 // field names the game's network code and logs use
public sealed class SmartNetworkClient : IDisposable
{
    /// <summary>How many losing sockets have closed.</summary>
    public enum EWaiting
    {
        None = 0,
        One = 1,
        Two = 2,
    }

    private const string TAG = "Network";

    private readonly byte[] _key;
    private ZevTcpClient? ipv6TcpClient;
    private ZevTcpClient? ipv4TcpClient;
    private ZevTcpClient? _workingClient;
    private Action<SmartNetworkClient>? onOpen;
    private Action<SmartNetworkClient, byte[], uint>? onMessage;
    private Action<SmartNetworkClient, string>? onError;
    private Action<SmartNetworkClient, ECloseCode>? onClose;
    private EClientState clientState = EClientState.Closed;
    private EWaiting eWaiting = EWaiting.None;
    private MainThreadCall? _mainThread;

    /// <summary>A client whose frames are ciphered with the 16-byte key shared with the server.</summary>
    public SmartNetworkClient(byte[] frameKey)
    {
        ArgumentNullException.ThrowIfNull(frameKey);
        if (frameKey.Length != FrameKey.Length)
        {
            throw new ArgumentException($"the frame key must be {FrameKey.Length} bytes", nameof(frameKey));
        }

        _key = (byte[])frameKey.Clone();
    }

    /// <summary>The address the IPv4 socket dialled in the current attempt.</summary>
    public string IPv4CacheHostName { get; private set; } = "";

    /// <summary>The address the IPv6 socket dialled in the current attempt.</summary>
    public string IPv6CacheHostName { get; private set; } = "";

    public EClientState State => clientState;

    internal EWaiting Waiting => eWaiting;

    /// <summary>Connect time-out of the sockets, seconds.</summary>
    internal int ConnectTimeOut { get; set; } = 30;

    /// <summary>Sets the four owner handlers (once; a later call replaces them).</summary>
    public void RegisterEventHandler(
        Action<SmartNetworkClient> open,
        Action<SmartNetworkClient, byte[], uint> message,
        Action<SmartNetworkClient, string> error,
        Action<SmartNetworkClient, ECloseCode> close)
    {
        onOpen = open;
        onMessage = message;
        onError = error;
        onClose = close;
    }

    /// <summary>Starts a dual connect. Main thread; needs the main-thread queue.</summary>
    public void SendConnect(string host, int port)
    {
        _mainThread = MainThreadCall.GetInstance()
            ?? throw new InvalidOperationException("the main-thread queue is not running");

        // Sockets of an earlier attempt are let go; their events no longer count.
        DropSockets();
        _workingClient = null;
        clientState = EClientState.Connecting;
        eWaiting = EWaiting.None;
        ipv4TcpClient = NewSocket();
        ipv6TcpClient = NewSocket();

        var hosts = HostMgr.GetInstance();
        IPv4CacheHostName = hosts.CachedHostName(host, true);
        IPv6CacheHostName = hosts.CachedHostName(host, false);
        ipv4TcpClient.SendConnect(IPv4CacheHostName, port);
        ipv6TcpClient.SendConnect(IPv6CacheHostName, port);
    }

    public void SendMessage(uint msgType, uint requestId, uint sessionId, byte[] body, bool waitEcho, bool encrypt) =>
        _workingClient?.SendMessage(msgType, requestId, sessionId, body, waitEcho, encrypt);

    public void CloseNormal() => _workingClient?.CloseNormal();

    public void CloseAbnormal() => _workingClient?.CloseAbnormal();

    /// <summary>Closes both sockets, even mid-connect, and ignores whatever they report afterwards.</summary>
    public void Dispose()
    {
        DropSockets();
        _workingClient = null;
        clientState = EClientState.Closed;
    }

    private ZevTcpClient NewSocket()
    {
        var client = new ZevTcpClient(_key) { ConnectTimeOut = ConnectTimeOut };
        client.OnOpen += c => Post(() => HandleOpen(c));
        client.OnMessage += (c, body, requestId) => Post(() => HandleMessage(c, body, requestId));
        client.OnError += (c, message) => Post(() => HandleError(c, message));
        client.OnClose += (c, code) => Post(() => HandleClose(c, code));
        return client;
    }

    private void Post(Action action) => _mainThread?.SafeCallback(action);

    private void DropSockets()
    {
        var old4 = ipv4TcpClient;
        var old6 = ipv6TcpClient;
        ipv4TcpClient = null;
        ipv6TcpClient = null;
        old4?.CloseNormal();
        old6?.CloseNormal();
    }

    private bool IsMine(ZevTcpClient c) => ReferenceEquals(c, ipv4TcpClient) || ReferenceEquals(c, ipv6TcpClient);

    private void HandleOpen(ZevTcpClient c)
    {
        if (!IsMine(c))
        {
            return;
        }

        if (_workingClient == null)
        {
            _workingClient = c;
            clientState = EClientState.Open;
            onOpen?.Invoke(this);
        }
        else if (!ReferenceEquals(c, _workingClient))
        {
            c.CloseNormal();
        }
    }

    private void HandleMessage(ZevTcpClient c, byte[] body, uint requestId)
    {
        if (IsMine(c) && ReferenceEquals(c, _workingClient))
        {
            onMessage?.Invoke(this, body, requestId);
        }
    }

    private void HandleError(ZevTcpClient c, string message)
    {
        if (IsMine(c) && ReferenceEquals(c, _workingClient))
        {
            onError?.Invoke(this, message);
        }
    }

    private void HandleClose(ZevTcpClient c, ECloseCode code)
    {
        if (!IsMine(c))
        {
            return;
        }

        if (ReferenceEquals(c, _workingClient))
        {
            clientState = EClientState.Closed;
            onClose?.Invoke(this, code);
            return;
        }

        if (eWaiting < EWaiting.Two)
        {
            eWaiting++;
        }

        if (_workingClient == null && eWaiting == EWaiting.Two
            && ipv4TcpClient!.State == EClientState.Closed && ipv6TcpClient!.State == EClientState.Closed)
        {
            LogHelper.Log($"{TAG}: both connections failed");
            clientState = EClientState.Closed;
            onClose?.Invoke(this, code);
        }
    }
}
#pragma warning restore IDE1006
