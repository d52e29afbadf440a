using System.Net;
using System.Net.Sockets;
using QuorelCode.Network;

namespace QuorelCode.Game.Network;

/// <summary>
/// One TCP connection to the assist server: connects with a time-out, reads into the frame decoder,
/// writes queued frames one at a time. Knows nothing of message meanings.
/// Read and write completions run on I/O threads, so <see cref="OnMessage"/>, <see cref="OnError"/>
/// and a close after a lost connection are raised there; receivers hand them to the main thread.
/// </summary>
#pragma warning disable IDE1006 // field names the game's network code and logs use
public sealed class ZevTcpClient
{
    public enum EClientState
    {
        Connecting = 0,
        Open = 1,
        Closing = 2,
        Closed = 3,
    }

    public enum ECloseCode
    {
        /// <summary>Closed on request.</summary>
        Normal = 0,

        /// <summary>Connect failure, time-out or lost connection.</summary>
        Abnormal = 1,
    }

    public enum DisType
    {
        Exception = 0,
        Disconnect = 1,
    }

    public const int MAX_READ = 8192;
    private const string TAG = "Network";

    private readonly byte[] _key;
    private readonly object locker = new();
    private readonly Queue<byte[]> writeQueue = new();
    private Socket? tcpClient;
    private TcpCodec? tcpCodec;

    // Each connection reads into its own buffer, so a late read of a replaced socket cannot touch the new one's bytes.
    private byte[] byteBuffer = new byte[MAX_READ];
    private int _connectTimeOut = 30;
    private string _server = "";
    private Socket? _lostSocket;
    private volatile EClientState _state = EClientState.Closed;

    /// <summary>A client whose frames are ciphered with the 16-byte key shared with the server.</summary>
    public ZevTcpClient(byte[] frameKey)
    {
        ArgumentNullException.ThrowIfNull(frameKey);
        if (frameKey.Length != FrameKey.Length)
        {
            throw new ArgumentException($"the frame key must be {FrameKey.Length} bytes", nameof(frameKey));
        }

        _key = (byte[])frameKey.Clone();
    }

    public event Action<ZevTcpClient>? OnOpen;

    public event Action<ZevTcpClient, byte[], uint>? OnMessage;

    public event Action<ZevTcpClient, string>? OnError;

    public event Action<ZevTcpClient, ECloseCode>? OnClose;

    public EClientState State => _state;

    /// <summary>Connect time-out in seconds.</summary>
    internal int ConnectTimeOut
    {
        get => _connectTimeOut;
        set => _connectTimeOut = Math.Max(1, value);
    }

    /// <summary>Starts connecting; returns at once. Replaces any earlier socket.</summary>
    public void SendConnect(string host, int port) => ConnectServer(host, port);

    public void ConnectServer(string host, int port) => _ = ConnectAsync(host, port);

    /// <summary>Encodes and queues one frame; dropped unless the connection is open.</summary>
    public void SendMessage(uint msgType, uint requestId, uint sessionId, byte[] body, bool waitEcho, bool encrypt)
    {
        ArgumentNullException.ThrowIfNull(body);
        Socket? sock;
        TcpCodec? codec;
        lock (locker)
        {
            sock = tcpClient;
            codec = tcpCodec;
        }

        if (_state != EClientState.Open || sock == null || codec == null)
        {
            return;
        }

        var frame = codec.Encode(requestId, body, (int)msgType, sessionId, waitEcho, encrypt);
        bool wasEmpty;
        lock (locker)
        {
            if (!ReferenceEquals(sock, tcpClient))
            {
                return;
            }

            wasEmpty = writeQueue.Count == 0;
            writeQueue.Enqueue(frame);
        }

        if (wasEmpty)
        {
            _ = WriteLoopAsync(sock);
        }
    }

    public void CloseNormal() => Close(ECloseCode.Normal);

    public void CloseAbnormal() => Close(ECloseCode.Abnormal);

    private async Task ConnectAsync(string host, int port)
    {
        host = (host ?? "").Trim().TrimStart('[').TrimEnd(']');
        _server = string.Format("{0}:{1}", host, port);
        Socket sock;
        try
        {
            sock = CreateSocket();
        }
        catch (SocketException e)
        {
            // Without a socket there is nothing to close; the failure is still reported.
            LogHelper.LogError($"{TAG}: cannot create a socket for {_server}: {e.Message}");
            Socket? old;
            lock (locker)
            {
                old = tcpClient;
                tcpClient = null;
                tcpCodec = null;
                writeQueue.Clear();
                _state = EClientState.Closed;
            }

            old?.Dispose();
            OnClose?.Invoke(this, ECloseCode.Abnormal);
            return;
        }

        var codec = new TcpCodec(_key);
        codec.OnMessageDecoded += (body, requestId) => OnDecoded(codec, body, requestId);
        var buffer = new byte[MAX_READ];
        Socket? replaced;
        lock (locker)
        {
            replaced = tcpClient;
            tcpClient = sock;
            tcpCodec = codec;
            byteBuffer = buffer;
            writeQueue.Clear();
            _lostSocket = null;
            _state = EClientState.Connecting;
        }

        replaced?.Dispose();

        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(_connectTimeOut));
            EndPoint target = IPAddress.TryParse(host, out var address)
                ? new IPEndPoint(address, port)
                : new DnsEndPoint(host, port);
            await sock.ConnectAsync(target, timeout.Token);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException
                                      or ArgumentException or NotSupportedException)
        {
            if (IsCurrent(sock))
            {
                LogHelper.Log(e is OperationCanceledException
                    ? $"{TAG}: connect to {_server} timed out after {_connectTimeOut} s"
                    : $"{TAG}: connect to {_server} failed: {e.Message}");
                Close(ECloseCode.Abnormal);
            }
            else
            {
                sock.Dispose();
            }

            return;
        }

        bool current;
        lock (locker)
        {
            current = ReferenceEquals(sock, tcpClient);
            if (current && sock.Connected)
            {
                _state = EClientState.Open;
            }
        }

        if (!current)
        {
            // Closed or replaced while connecting.
            sock.Dispose();
            return;
        }

        if (_state != EClientState.Open)
        {
            Close(ECloseCode.Abnormal);
            return;
        }

        OnOpen?.Invoke(this);
        _ = ReadLoopAsync(sock, codec, buffer);
    }

    private static Socket CreateSocket()
    {
        try
        {
            return new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = true, NoDelay = true };
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressFamilyNotSupported)
        {
            // A machine without IPv6 still reaches IPv4 servers.
            return new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        }
    }

    private bool IsCurrent(Socket sock)
    {
        lock (locker)
        {
            return ReferenceEquals(sock, tcpClient);
        }
    }

    private async Task ReadLoopAsync(Socket sock, TcpCodec codec, byte[] buffer)
    {
        while (true)
        {
            int count;
            try
            {
                count = await sock.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                LostConnection(sock, DisType.Exception);
                return;
            }

            if (!IsCurrent(sock))
            {
                return;
            }

            if (count <= 0)
            {
                LostConnection(sock, DisType.Disconnect);
                return;
            }

            int result;
            try
            {
                result = codec.Decode(buffer, count);
            }
            catch (Exception e)
            {
                // Cipher or zlib failures mean the stream can no longer be trusted.
                LogHelper.Log($"{TAG}: bad frame from {_server}: {e.GetType().Name}");
                result = -1;
            }

            if (result == -1)
            {
                LostConnection(sock, DisType.Exception);
                return;
            }

            Array.Clear(buffer);
        }
    }

    private async Task WriteLoopAsync(Socket sock)
    {
        while (true)
        {
            byte[] frame;
            lock (locker)
            {
                if (!ReferenceEquals(sock, tcpClient) || writeQueue.Count == 0)
                {
                    return;
                }

                // The head stays queued while it is written, so later frames wait for it.
                frame = writeQueue.Peek();
            }

            if (!sock.Connected)
            {
                // A frame left at the head would stall the queue for good.
                LostConnection(sock, DisType.Disconnect);
                return;
            }

            try
            {
                var sent = 0;
                while (sent < frame.Length)
                {
                    var n = await sock.SendAsync(frame.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
                    if (n <= 0)
                    {
                        throw new SocketException((int)SocketError.ConnectionReset);
                    }

                    sent += n;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                LostConnection(sock, DisType.Exception);
                return;
            }

            lock (locker)
            {
                if (!ReferenceEquals(sock, tcpClient))
                {
                    return;
                }

                writeQueue.Dequeue();
                if (writeQueue.Count == 0)
                {
                    return;
                }
            }
        }
    }

    private void OnDecoded(TcpCodec codec, byte[] body, uint requestId)
    {
        bool current;
        lock (locker)
        {
            current = ReferenceEquals(codec, tcpCodec);
        }

        if (current && _state == EClientState.Open)
        {
            OnMessage?.Invoke(this, body, requestId);
        }
    }

    private void LostConnection(Socket sock, DisType type)
    {
        lock (locker)
        {
            // Reads and writes may both notice the loss; it is reported once.
            if (!ReferenceEquals(sock, tcpClient) || ReferenceEquals(sock, _lostSocket))
            {
                return;
            }

            _lostSocket = sock;
        }

        LogHelper.Log($"{TAG}: connection to {_server} lost ({type})");
        OnError?.Invoke(this, "");
        Close(ECloseCode.Abnormal);
    }

    private void Close(ECloseCode code)
    {
        Socket? sock;
        lock (locker)
        {
            writeQueue.Clear();
            _state = EClientState.Closed;
            sock = tcpClient;
            tcpClient = null;
            tcpCodec = null;
        }

        if (sock == null)
        {
            return;
        }

        try
        {
            if (sock.Connected)
            {
                sock.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone; disposing below is all that is left.
        }

        // A socket still connecting is disposed too, so its attempt ends.
        sock.Dispose();
        OnClose?.Invoke(this, code);
    }
}
#pragma warning restore IDE1006
