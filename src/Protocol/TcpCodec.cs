using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace QuorelCode.Network;

/// <summary>
/// Frames bodies for the assist server and decodes frames back out of a byte stream.
/// One codec per connection; <see cref="Decode"/> keeps partial frames between calls.
/// </summary>
public sealed class TcpCodec
{
    public const int MSG_HEAD_SIZE_V2 = 6;
    public const int PROTO_VERSION_3 = 3;
    public const int MSG_SIZE_EXCEPTION = 33554432;
    public const int MCCODEC_COMPRESS_START = 24;

    /// <summary>Bytes of version, length and checksum before the varint header.</summary>
    public const int FixedHeadSize = 10;

    private const int AesBlock = 16;
    private const int InflateChunk = 1024;

    // Largest announced length a body is inflated straight into (a game batch is at most about 60 KB).
    private const int ExactInflateMax = 64 * 1024;

    private readonly byte[] _key;
    private readonly int _maxFrameLength;

    // One cipher each way, made once per connection: setting up AES per frame cost more than the
    // encryption itself. Encode and Decode may run on different threads, so each has its own.
    private readonly Aes _encryptor;
    private readonly Aes _decryptor;
    private byte[] _buffer = new byte[4096];
    private int _count;
    private int _streamStartPosition;

    /// <summary>
    /// Creates a codec using the 16-byte frame key shared with the server. Frames longer than
    /// <paramref name="maxFrameLength"/>, or bodies inflating past it, are protocol errors; a server
    /// lowers it so one connection cannot make it hold megabytes.
    /// </summary>
    public TcpCodec(byte[] key, int maxFrameLength = MSG_SIZE_EXCEPTION - 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameLength, FixedHeadSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(maxFrameLength, MSG_SIZE_EXCEPTION);
        _maxFrameLength = maxFrameLength;
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != AesBlock)
        {
            throw new ArgumentException("The frame key must be 16 bytes; fold longer sources with GenerateKey.", nameof(key));
        }
        _key = (byte[])key.Clone();
        _encryptor = Aes.Create();
        _encryptor.Key = _key;
        _decryptor = Aes.Create();
        _decryptor.Key = _key;
    }

    /// <summary>Raised for each complete frame: the plain body and its request id.</summary>
    public event Action<byte[], uint>? OnMessageDecoded;

    /// <summary>
    /// Raised for each complete frame, before <see cref="OnMessageDecoded"/>, with its parsed header:
    /// a server needs the session id to echo and the flags to refuse unencrypted frames.
    /// </summary>
    public event Action<TcpPack, byte[]>? OnFrameDecoded;

    /// <summary>
    /// Raised for each complete frame right after <see cref="OnFrameDecoded"/>, with the zlib stream
    /// the body arrived as (null when it came uncompressed): a server can store those few bytes and
    /// inflate them again later instead of writing the larger plain body.
    /// </summary>
    public event Action<TcpPack, byte[], byte[]?>? OnFrameDecodedCompressed;

    /// <summary>Buffered bytes not yet consumed as whole frames.</summary>
    public long RemainingBytes => _count - _streamStartPosition;

    /// <summary>Builds one frame around <paramref name="data"/>.</summary>
    public byte[] Encode(uint requestId, byte[] data, int msgType, uint sessionId, bool bEchoWait, bool bCrypt)
    {
        ArgumentNullException.ThrowIfNull(data);
        var pack = new TcpPack
        {
            Compress = data.Length > MCCODEC_COMPRESS_START - 1,
            SessionID = sessionId,
            RequestID = requestId,
            MsgType = msgType,
            Encrypt = bCrypt,
            WaitEcho = bEchoWait,
            EncryptFlag = 256,
        };
        byte[] body = Package(pack, data);

        using var stream = new MemoryStream(FixedHeadSize + 16 + body.Length);
        stream.Write(stackalloc byte[FixedHeadSize]);
        pack.SerializeToBuffer(stream);
        stream.Write(body);
        byte[] frame = stream.ToArray();

        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(0, 2), PROTO_VERSION_3);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(2, 4), frame.Length);
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(6, 4), CRC32.GetCrc32(frame));
        return frame;
    }

    /// <summary>
    /// Appends <paramref name="count"/> bytes of <paramref name="data"/> and delivers every complete frame.
    /// Returns 0, or -1 on a protocol error (the connection should then be closed).
    /// </summary>
    public int Decode(byte[] data, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, data.Length);
        Append(data.AsSpan(0, count));
        _streamStartPosition = 0;
        if (_count < MSG_HEAD_SIZE_V2) return 0;

        while (true)
        {
            int start = _streamStartPosition;
            int length = FrameLength(_buffer.AsSpan(start, MSG_HEAD_SIZE_V2));
            if (length < 0) return -1;
            if (_count - start < length) break;
            if (!TryUnframe(_buffer.AsSpan(start, length), out TcpPack pack, out byte[] body, out byte[]? compressed)) return -1;
            _streamStartPosition = start + length;
            Deliver(pack, body, compressed);
            if (_count - _streamStartPosition < MSG_HEAD_SIZE_V2 + 1) break;
        }

        Compact();
        return 0;
    }

    /// <summary>
    /// Decodes one whole frame (exactly the length its head announces) and delivers it, for a caller
    /// that reads the stream frame by frame: nothing is buffered, so such a codec holds no memory
    /// between frames. Returns 0, or -1 on a protocol error.
    /// </summary>
    public int DecodeFrame(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < MSG_HEAD_SIZE_V2 || FrameLength(frame) != frame.Length) return -1;
        if (!TryUnframe(frame, out TcpPack pack, out byte[] body, out byte[]? compressed)) return -1;
        Deliver(pack, body, compressed);
        return 0;
    }

    /// <summary>
    /// The total length announced by a frame's first <see cref="MSG_HEAD_SIZE_V2"/> bytes; -1 when the
    /// version is wrong or the length is outside what this codec accepts.
    /// </summary>
    public int FrameLength(ReadOnlySpan<byte> head)
    {
        if (head.Length < MSG_HEAD_SIZE_V2 || BinaryPrimitives.ReadUInt16BigEndian(head) != PROTO_VERSION_3) return -1;
        uint total = BinaryPrimitives.ReadUInt32BigEndian(head[2..]);
        // Checked before anything is waited for or allocated, so a bogus length costs nothing.
        return total > _maxFrameLength || total < FixedHeadSize ? -1 : (int)total;
    }

    private bool TryUnframe(ReadOnlySpan<byte> bytes, out TcpPack pack, out byte[] body, out byte[]? compressed)
    {
        pack = new TcpPack();
        body = [];
        compressed = null;
        int length = bytes.Length;
        byte[] frame = bytes.ToArray();
        uint crc = BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(6, 4));
        frame.AsSpan(6, 4).Clear();
        if (CRC32.GetCrc32(frame) != crc) return false;

        using var reader = new MemoryStream(frame, FixedHeadSize, length - FixedHeadSize, writable: false);
        if (!pack.ParseFromArray(reader, length - FixedHeadSize, out int rawBodyLength)) return false;
        byte[]? plain = UnPackage(pack, frame.AsSpan(length - rawBodyLength, rawBodyLength).ToArray(), out compressed);
        if (plain == null) return false;
        body = plain;
        return true;
    }

    private void Deliver(TcpPack pack, byte[] body, byte[]? compressed)
    {
        OnFrameDecoded?.Invoke(pack, body);
        OnFrameDecodedCompressed?.Invoke(pack, body, compressed);
        OnMessageDecoded?.Invoke(body, pack.RequestID);
    }

    /// <summary>Compresses then encrypts the body as the header asks, filling in the original lengths.</summary>
    public byte[] Package(TcpPack pack, byte[] data)
    {
        if (pack.Compress)
        {
            pack.CompressOriginaLen = (uint)data.Length;
            data = ZlibCompress(data);
        }
        if (pack.Encrypt)
        {
            pack.EncryptOriginaLen = (uint)data.Length;
            data = ToAESEncrypt(data);
        }
        return data;
    }

    /// <summary>
    /// Undoes <see cref="Package"/> on a received body; null when the header does not fit the body.
    /// Bodies under the 2048 cipher are passed on as received.
    /// </summary>
    public byte[]? UnPackage(TcpPack pack, byte[] raw) => UnPackage(pack, raw, out _);

    private byte[]? UnPackage(TcpPack pack, byte[] raw, out byte[]? compressed)
    {
        compressed = null;
        byte[] data = raw;
        if (pack.HasCipher256Body)
        {
            if (data.Length % AesBlock != 0) return null;
            data = ToAESDecrypt(data, 0, data.Length);
            if (pack.EncryptOriginaLen > data.Length) return null;
            // The sender pads with zeros; anything else there means another key sealed the body.
            if (data.AsSpan((int)pack.EncryptOriginaLen).ContainsAnyExcept((byte)0)) return null;
            data = data.AsSpan(0, (int)pack.EncryptOriginaLen).ToArray();
        }
        if (pack.Compress)
        {
            if (pack.CompressOriginaLen > _maxFrameLength) return null;
            compressed = data;
            data = ZlibDecompress(data, 0, data.Length, _maxFrameLength, (int)pack.CompressOriginaLen);
            // The inflater stops quietly where its input runs out: only a stream ending in the checksum
            // of what came out of it is whole.
            if (!EndsWithChecksumOf(compressed, data)) return null;
        }
        return data;
    }

    /// <summary>True when the last four bytes of a zlib stream are the Adler-32 of <paramref name="inflated"/>.</summary>
    private static bool EndsWithChecksumOf(byte[] stream, byte[] inflated)
    {
        // Two header bytes, at least one of deflate data, four of checksum.
        if (stream.Length < 7) return false;
        return BinaryPrimitives.ReadUInt32BigEndian(stream.AsSpan(stream.Length - 4)) == Adler32(inflated);
    }

    private static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Base = 65521;
        // The most bytes whose sums cannot overflow 32 bits before the next reduction.
        const int Run = 5552;
        uint a = 1, b = 0;
        while (!data.IsEmpty)
        {
            int n = Math.Min(Run, data.Length);
            foreach (byte value in data[..n])
            {
                a += value;
                b += a;
            }
            a %= Base;
            b %= Base;
            data = data[n..];
        }
        return (b << 16) | a;
    }

    /// <summary>zlib stream (header and Adler-32) with deflate level 6.</summary>
    public static byte[] ZlibCompress(byte[] data)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, new ZLibCompressionOptions { CompressionLevel = 6 }, leaveOpen: true))
        {
            zlib.Write(data);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Inflates a zlib stream; throws InvalidDataException on bad data or output past <paramref name="limit"/>.
    /// <paramref name="expectedLength"/> (the length the header announces) only sizes the output: a body
    /// of that length is inflated straight into its array, any other length still comes out whole.
    /// </summary>
    public static byte[] ZlibDecompress(byte[] data, int index, int count, int limit = MSG_SIZE_EXCEPTION - 1, int expectedLength = 0)
    {
        using var input = new MemoryStream(data, index, count, writable: false);
        using var zlib = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        // Trusted only up to a game batch's size: a tiny frame must not make us allocate the limit.
        if (expectedLength > 0 && expectedLength <= Math.Min(limit, ExactInflateMax))
        {
            var exact = new byte[expectedLength];
            int filled = 0, got;
            while (filled < exact.Length && (got = zlib.Read(exact, filled, exact.Length - filled)) > 0) filled += got;
            if (filled < exact.Length) return exact[..filled];
            int next = zlib.ReadByte();
            if (next < 0) return exact;
            // Longer than announced: go on as usual from what came so far.
            output.Write(exact);
            output.WriteByte((byte)next);
            if (output.Length > limit) throw new InvalidDataException("Inflated body exceeds the frame size limit.");
        }
        var chunk = new byte[InflateChunk];
        int read;
        while ((read = zlib.Read(chunk, 0, chunk.Length)) > 0)
        {
            // A tiny frame must not inflate into an unbounded allocation.
            if (output.Length + read > limit)
            {
                throw new InvalidDataException("Inflated body exceeds the frame size limit.");
            }
            output.Write(chunk, 0, read);
        }
        return output.ToArray();
    }

    /// <summary>AES-128-ECB over the data zero-padded to ((length + 16) / 16) * 16 bytes.</summary>
    public byte[] ToAESEncrypt(byte[] data)
    {
        var padded = new byte[(data.Length + AesBlock) / AesBlock * AesBlock];
        data.CopyTo(padded, 0);
        lock (_encryptor)
        {
            return _encryptor.EncryptEcb(padded, PaddingMode.None);
        }
    }

    /// <summary>AES-128-ECB decryption of whole blocks; padding is left for the caller to cut.</summary>
    public byte[] ToAESDecrypt(byte[] data, int offset, int count)
    {
        lock (_decryptor)
        {
            return _decryptor.DecryptEcb(data.AsSpan(offset, count), PaddingMode.None);
        }
    }

    /// <summary>Folds a key source of any length into 16 bytes: the first block, XOR every later block.</summary>
    public static byte[] GenerateKey(byte[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var key = new byte[AesBlock];
        for (int i = 0; i < source.Length; i++)
        {
            key[i % AesBlock] ^= source[i];
        }
        return key;
    }

    /// <summary>Byte swap of a 32-bit value.</summary>
    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>Byte swap of a 16-bit value.</summary>
    public static ushort ReverseBytes(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (_count + bytes.Length > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _count + bytes.Length));
        }
        bytes.CopyTo(_buffer.AsSpan(_count));
        _count += bytes.Length;
    }

    private void Compact()
    {
        int remaining = _count - _streamStartPosition;
        if (remaining > 0 && _streamStartPosition > 0)
        {
            Buffer.BlockCopy(_buffer, _streamStartPosition, _buffer, 0, remaining);
        }
        _count = remaining;
        _streamStartPosition = 0;
    }
}
