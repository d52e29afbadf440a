using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using QuorelCode.Network;

namespace QuorelCode.AssistServer;

/// <summary>
/// A minimal client of the frame protocol, as the game speaks it: type 1, WaitEcho, encrypted,
/// one session number per request. Used by the bench command and the tests.
/// </summary>
internal sealed class FrameClient : IAsyncDisposable
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly TcpCodec _codec;
    private readonly Queue<(TcpPack Pack, byte[] Body)> _received = new();
    private readonly byte[] _buffer = new byte[16 * 1024];
    private uint _sessionId;

    private FrameClient(Socket socket, byte[] key)
    {
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _codec = new TcpCodec(key);
        _codec.OnFrameDecoded += (pack, body) => _received.Enqueue((pack, body));
    }

    /// <summary>The session number of the last request sent.</summary>
    public uint LastSessionId => _sessionId;

    public static async Task<FrameClient> ConnectAsync(IPEndPoint endPoint, byte[] key, CancellationToken cancellationToken = default)
    {
        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endPoint, cancellationToken).ConfigureAwait(false);
            return new FrameClient(socket, key);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Sends one request frame under a new session number.</summary>
    public Task SendAsync(uint requestId, byte[] body, CancellationToken cancellationToken = default)
    {
        _sessionId++;
        byte[] frame = _codec.Encode(requestId, body, 1, _sessionId, bEchoWait: true, bCrypt: true);
        return SendRawAsync(frame, cancellationToken);
    }

    /// <summary>
    /// Encodes requests ahead of time under the session numbers they will be sent with; send them
    /// in order with <see cref="RequestPreparedAsync"/>, with no other request in between.
    /// </summary>
    public byte[][] Prepare(uint requestId, IEnumerable<IMessage> requests)
    {
        uint session = _sessionId;
        return requests.Select(r => _codec.Encode(requestId, r.ToByteArray(), 1, ++session, bEchoWait: true, bCrypt: true)).ToArray();
    }

    /// <summary>Sends the next frame from <see cref="Prepare"/> and parses its reply.</summary>
    public async Task<TReply> RequestPreparedAsync<TReply>(uint requestId, byte[] frame, MessageParser<TReply> parser,
        CancellationToken cancellationToken = default)
        where TReply : IMessage<TReply>
    {
        _sessionId++;
        await SendRawAsync(frame, cancellationToken).ConfigureAwait(false);
        return await ReplyAsync(requestId, parser, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Sends bytes as they are.</summary>
    public async Task SendRawAsync(byte[] bytes, CancellationToken cancellationToken = default) =>
        await _stream.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);

    /// <summary>Sends a request and parses the next reply, which must come under the same id.</summary>
    public async Task<TReply> RequestAsync<TReply>(uint requestId, IMessage request, MessageParser<TReply> parser,
        CancellationToken cancellationToken = default)
        where TReply : IMessage<TReply>
    {
        await SendAsync(requestId, request.ToByteArray(), cancellationToken).ConfigureAwait(false);
        return await ReplyAsync(requestId, parser, cancellationToken).ConfigureAwait(false);
    }

    private async Task<TReply> ReplyAsync<TReply>(uint requestId, MessageParser<TReply> parser, CancellationToken cancellationToken)
        where TReply : IMessage<TReply>
    {
        (TcpPack pack, byte[] body) = await ReceiveAsync(cancellationToken).ConfigureAwait(false);
        if (pack.RequestID != requestId || pack.SessionID != _sessionId)
        {
            throw new InvalidDataException(
                $"reply {pack.RequestID}/{pack.SessionID} does not answer request {requestId}/{_sessionId}");
        }
        return parser.ParseFrom(body);
    }

    /// <summary>The next frame from the server; throws EndOfStreamException when the server closes first.</summary>
    public async Task<(TcpPack Pack, byte[] Body)> ReceiveAsync(CancellationToken cancellationToken = default)
    {
        while (_received.Count == 0)
        {
            int read = await _stream.ReadAsync(_buffer, cancellationToken).ConfigureAwait(false);
            if (read == 0) throw new EndOfStreamException("the server closed the connection");
            if (_codec.Decode(_buffer, read) < 0) throw new InvalidDataException("the server sent a bad frame");
        }
        return _received.Dequeue();
    }

    /// <summary>
    /// Reads until the server closes the connection; true when it did, false when a frame came instead.
    /// </summary>
    public async Task<bool> WaitClosedAsync(CancellationToken cancellationToken)
    {
        try
        {
            while (true)
            {
                int read = await _stream.ReadAsync(_buffer, cancellationToken).ConfigureAwait(false);
                if (read == 0) return true;
                if (_codec.Decode(_buffer, read) < 0 || _received.Count > 0) return false;
            }
        }
        catch (IOException)
        {
            // A reset counts as closed.
            return true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stream.DisposeAsync().ConfigureAwait(false);
        _socket.Dispose();
    }
}
