using System.Net.Sockets;
using Google.Protobuf;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer;

/// <summary>
/// One game connection: reads frames one at a time, answers each request in order and closes on
/// anything that is not a well-formed frame sealed with the shared key. A frame must arrive whole
/// within <see cref="LogServerOptions.FrameTimeout"/> of its first byte; small ones go into a buffer
/// of the connection's own, larger ones into one leased from the server-wide <see cref="FrameBudget"/>
/// and dropped as soon as the frame is decoded, so an idle connection holds only that small buffer.
/// </summary>
internal sealed class Connection(Socket socket, byte[] key, LogServerOptions options, LogStore store, FrameBudget budget)
{
    // The configuration request and the keep-alive pulse are a few dozen bytes: they never wait for the budget.
    internal const int SmallFrame = 1024;

    private readonly TcpCodec _codec = new(key, options.MaxFrameLength);
    private readonly List<(TcpPack Pack, byte[] Body, byte[]? Compressed)> _frames = [];
    private readonly byte[] _small = new byte[SmallFrame];

    /// <summary>Serves until the peer leaves, misbehaves, idles out or the server stops receiving.</summary>
    public async Task RunAsync(CancellationToken stopReceiving, CancellationToken stopSending)
    {
        using var receive = CancellationTokenSource.CreateLinkedTokenSource(stopReceiving);
        using var send = CancellationTokenSource.CreateLinkedTokenSource(stopSending);
        _codec.OnFrameDecodedCompressed += (pack, body, compressed) => _frames.Add((pack, body, compressed));
        await using var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            while (true)
            {
                receive.CancelAfter(options.IdleTimeout);
                int read = await stream.ReadAsync(_small.AsMemory(0, TcpCodec.MSG_HEAD_SIZE_V2), receive.Token).ConfigureAwait(false);
                if (read == 0) return;
                // From its first byte on, the frame has a deadline that trickling bytes do not move.
                receive.CancelAfter(options.FrameTimeout);
                await stream.ReadExactlyAsync(_small.AsMemory(read, TcpCodec.MSG_HEAD_SIZE_V2 - read), receive.Token).ConfigureAwait(false);
                int length = _codec.FrameLength(_small.AsSpan(0, TcpCodec.MSG_HEAD_SIZE_V2));
                if (length < 0) return;

                bool broken = await ReadFrameAsync(stream, length, receive).ConfigureAwait(false);
                receive.CancelAfter(Timeout.Infinite);
                foreach ((TcpPack pack, byte[] body, byte[]? compressed) in _frames)
                {
                    if (!await HandleAsync(stream, pack, body, compressed, send).ConfigureAwait(false)) return;
                }
                _frames.Clear();
                if (broken) return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // Idle, too slow, stopped, reset or timed out while writing: this connection ends, the others go on.
        }
        finally
        {
            _frames.Clear();
        }
    }

    /// <summary>
    /// Reads the rest of a frame whose head is in the small buffer and decodes it; true when it is
    /// broken. Cancelling <paramref name="receive"/> (the deadline, a stop, or the budget making room
    /// for a newer frame) abandons it; the lease is given back only once the buffer is out of use.
    /// </summary>
    private async Task<bool> ReadFrameAsync(NetworkStream stream, int length, CancellationTokenSource receive)
    {
        _frames.Clear();
        int head = TcpCodec.MSG_HEAD_SIZE_V2;
        if (length <= SmallFrame)
        {
            await stream.ReadExactlyAsync(_small.AsMemory(head, length - head), receive.Token).ConfigureAwait(false);
            return Decode(_small.AsSpan(0, length));
        }

        using FrameBudget.Lease lease = await budget.TakeAsync(length, receive).ConfigureAwait(false);
        byte[] frame = GC.AllocateUninitializedArray<byte>(length);
        _small.AsSpan(0, head).CopyTo(frame);
        await stream.ReadExactlyAsync(frame.AsMemory(head), receive.Token).ConfigureAwait(false);
        return Decode(frame);
    }

    private bool Decode(ReadOnlySpan<byte> frame)
    {
        try
        {
            return _codec.DecodeFrame(frame) < 0;
        }
        catch (Exception)
        {
            // Bad compressed data or a body that does not decrypt: the codec passes these on.
            return true;
        }
    }

    private async Task<bool> HandleAsync(NetworkStream stream, TcpPack pack, byte[] body, byte[]? compressed, CancellationTokenSource send)
    {
        // Only frames sealed with the shared key are served; a plain frame proves nothing about its sender.
        if (!pack.Encrypt || pack.EncryptFlag != 256) return false;

        IMessage? reply;
        switch (pack.RequestID)
        {
            case LogMessageIds.GetActionLogData:
                reply = await ConfigAsync(body).ConfigureAwait(false);
                break;
            case LogMessageIds.UploadActionLog:
                reply = await UploadAsync(body, compressed).ConfigureAwait(false);
                break;
            default:
                // The keep-alive pulse and ids this server does not know get no reply.
                return true;
        }

        byte[] frame = _codec.Encode(pack.RequestID, reply.ToByteArray(), 1, pack.SessionID, bEchoWait: false, bCrypt: true);
        send.CancelAfter(options.WriteTimeout);
        await stream.WriteAsync(frame, send.Token).ConfigureAwait(false);
        send.CancelAfter(Timeout.Infinite);
        return true;
    }

    private async Task<IMessage> ConfigAsync(byte[] body)
    {
        GetActionLogDataReq request;
        try
        {
            request = GetActionLogDataReq.Parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException)
        {
            return new GetActionLogDataResp { Code = ReplyCode.BadRequest, TimeStamp = Now() };
        }
        StoreResult result = await store.GetCurrentGuidAsync(request.Userid).ConfigureAwait(false);
        return new GetActionLogDataResp { Code = result.Code, TimeStamp = Now(), Guid = result.Guid, Zone = 0 };
    }

    private async Task<IMessage> UploadAsync(byte[] body, byte[]? compressed)
    {
        // Decoded here, once: the store's writer only binds what this hands it.
        Upload? upload = Upload.Decode(body, compressed);
        // User numbers start at 1: a 0 is what an empty or garbled body reads as.
        if (upload == null || upload.Userid <= 0) return new UploadActionLogResp { Code = ReplyCode.BadRequest, TimeStamp = Now() };
        StoreResult result = await store.StoreBatchAsync(upload).ConfigureAwait(false);
        return new UploadActionLogResp { Code = result.Code, Guid = result.Guid, TimeStamp = Now() };
    }

    /// <summary>Server clock in seconds since 1970 UTC, as the int32 the replies carry.</summary>
    private static int Now() => (int)Math.Clamp(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 0, int.MaxValue);
}
