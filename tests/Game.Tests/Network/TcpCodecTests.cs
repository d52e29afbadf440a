/*
 * Checks the TCP frame codec from both ends: frames it encodes are compared with expected bytes or
 * fed back to it, and hand-built or damaged frames test what it refuses. A frame is a ten-byte
 * head (version, total length, CRC-32, big-endian), then a varint header, then the body, which may
 * be compressed and encrypted. Decode takes whatever one socket read brought, keeps an unfinished
 * frame inside the codec, raises an event per finished frame, and returns 0, or -1 for a protocol
 * error. That buffer is per-instance state, so tests of independent streams create a new codec.
 * Later tests call the static zlib, key and byte-order helpers directly.
 */
using System.Buffers.Binary;
using System.Text;
using QuorelCode.Network;

namespace QuorelCode.Game.Tests.Network;

public class TcpCodecTests
{
    /// <summary>
    /// Sixteen ASCII characters, because the codec's constructor refuses other key lengths such as
    /// 15 and 32.
    /// </summary>
    private static readonly byte[] Key = Encoding.ASCII.GetBytes("0123456789abcdef");

    /// <summary>
    /// Subscribe before calling Decode: messages are raised while Decode runs, so the returned list
    /// fills up as a side effect and can be asserted as soon as Decode returns.
    /// </summary>
    private static List<(byte[] Body, uint RequestId)> Collect(TcpCodec codec)
    {
        var got = new List<(byte[], uint)>();
        codec.OnMessageDecoded += (body, id) => got.Add((body, id));
        return got;
    }

    /// <summary>
    /// Gives a repeatable pattern, so expected bodies can be rebuilt instead of stored. Body(5) is
    /// 0, 7, 14, 21, 28; since 251 is prime the first 251 bytes all differ, and after that the
    /// pattern repeats, which lets long bodies compress.
    /// </summary>
    private static byte[] Body(int length) =>
        Enumerable.Range(0, length).Select(i => (byte)(i * 7 % 251)).ToArray();

    [Fact]
    public void SmallFrameHasTheExactByteLayout()
    {
        byte[] frame = new TcpCodec(Key).Encode(1, Encoding.ASCII.GetBytes("abc"), 1, 0, false, false);

        // Total 16 is the ten-byte head, three one-byte varints and three body bytes. At 3 bytes
        // the body is below the compression threshold and it is not encrypted, so the header
        // carries no original-length fields.
        byte[] expected =
        [
            0x00, 0x03,             // version 3
            0x00, 0x00, 0x00, 0x10, // total length 16
            0xCA, 0x16, 0x9D, 0x09, // CRC-32 of the frame with these four bytes zero
            0x28,                   // flags: type 1 (0x08) | cipher 256 (0x20)
            0x00,                   // session id
            0x01,                   // request id
            0x61, 0x62, 0x63,       // body
        ];
        Assert.Equal(expected, frame);
    }

    /// <summary>
    /// The lengths sit on the edges: 0 for an empty body, 23 and 24 around the compression
    /// threshold, 15 and 16 around the AES block size, and 5000 and 70000 for bodies whose lengths
    /// need varints of more than one byte.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(23, false)]
    [InlineData(24, false)]
    [InlineData(5000, false)]
    [InlineData(0, true)]
    [InlineData(15, true)]
    [InlineData(16, true)]
    [InlineData(24, true)]
    [InlineData(70000, true)]
    public void FramesRoundTrip(int length, bool encrypt)
    {
        var codec = new TcpCodec(Key);
        var got = Collect(codec);
        byte[] body = Body(length);

        byte[] frame = codec.Encode(10100100, body, 1, 77, true, encrypt);

        // 0 means no protocol error, not a count of messages; delivery is checked separately
        // through the collected list.
        Assert.Equal(0, codec.Decode(frame, frame.Length));
        var (decoded, id) = Assert.Single(got);
        Assert.Equal(body, decoded);
        Assert.Equal(10100100u, id);
        Assert.Equal(0, codec.RemainingBytes);
    }

    [Theory]
    [InlineData(23, false)]
    [InlineData(24, true)]
    public void CompressionStartsAtTwentyFourBytes(int length, bool compressed)
    {
        byte[] frame = new TcpCodec(Key).Encode(5, Body(length), 1, 0, false, false);

        var pack = new TcpPack();
        // Skips the ten-byte head, since TcpPack parses only the varint header that follows it.
        // The length passed in must shrink by the same ten bytes.
        using var reader = new MemoryStream(frame, 10, frame.Length - 10);
        Assert.True(pack.ParseFromArray(reader, frame.Length - 10, out _));
        Assert.Equal(compressed, pack.Compress);
        // The original length travels only with a compressed body. At 23 bytes the field is absent
        // and reads as 0; at 24 it holds 24.
        Assert.Equal(compressed ? (uint)length : 0u, pack.CompressOriginaLen);
    }

    [Fact]
    public void EncryptedSixteenByteBodyTakesTwoBlocksOnTheWire()
    {
        var codec = new TcpCodec(Key);
        var got = Collect(codec);
        // A body that already fills a block still gets padding, so 16 bytes become 32. The
        // receiver needs EncryptOriginaLen to know that only the first 16 are content.
        byte[] frame = codec.Encode(3, Body(16), 1, 0, false, true);

        // Flags 0x2A, EncryptOriginaLen 16, session 0, request 3: four header bytes.
        Assert.Equal(10 + 4 + 32, frame.Length);
        Assert.Equal([0x2A, 0x10, 0x00, 0x03], frame[10..14]);
        codec.Decode(frame, frame.Length);
        Assert.Equal(Body(16), Assert.Single(got).Body);
    }

    [Fact]
    public void MessageTypeFourUsesTwoFlagBytes()
    {
        byte[] frame = new TcpCodec(Key).Encode(1, [9], 4, 0, true, false);

        // 0x80 | 0x20 | 0x04 = 0xA4 does not fit seven bits.
        Assert.Equal([0xA4, 0x01], frame[10..12]);
        var pack = new TcpPack();
        using var reader = new MemoryStream(frame, 10, frame.Length - 10);
        Assert.True(pack.ParseFromArray(reader, frame.Length - 10, out int rawBody));
        Assert.Equal(4, pack.MsgType);
        Assert.True(pack.WaitEcho);
        // The out value is what is left after the header has been read, here the single byte 9.
        Assert.Equal(1, rawBody);
    }

    [Fact]
    public void FrameSplitAtEveryByteIsDeliveredOnceAfterTheSecondRead()
    {
        var sender = new TcpCodec(Key);
        // Forty bytes with encryption on, so the cuts also fall inside a header that carries both
        // original lengths.
        byte[] frame = sender.Encode(42, Body(40), 1, 1, true, true);

        // Runs from 1 to Length - 1, so both reads hold at least one byte and the cut passes
        // through the head, the varints and the body. A new codec per cut keeps leftovers of one
        // round out of the next.
        for (int cut = 1; cut < frame.Length; cut++)
        {
            var codec = new TcpCodec(Key);
            var got = Collect(codec);
            Assert.Equal(0, codec.Decode(frame[..cut], cut));
            Assert.Empty(got);
            Assert.Equal(cut, codec.RemainingBytes);
            byte[] rest = frame[cut..];
            Assert.Equal(0, codec.Decode(rest, rest.Length));
            Assert.Equal(Body(40), Assert.Single(got).Body);
            Assert.Equal(0, codec.RemainingBytes);
        }
    }

    [Fact]
    public void TwoFramesInOneReadArriveInOrderAndAPartialThirdWaits()
    {
        var codec = new TcpCodec(Key);
        var got = Collect(codec);
        byte[] a = codec.Encode(1, Body(5), 1, 0, false, false);
        byte[] b = codec.Encode(2, Body(50), 1, 0, false, true);
        byte[] c = codec.Encode(3, Body(30), 1, 0, false, false);
        // Eight bytes of the third frame include its whole length field but only half of its
        // checksum, so the codec has to wait even though it could already know the frame's size.
        byte[] stream = [.. a, .. b, .. c[..8]];

        Assert.Equal(0, codec.Decode(stream, stream.Length));
        Assert.Equal([1u, 2u], got.Select(g => g.RequestId));
        Assert.Equal(8, codec.RemainingBytes);

        byte[] rest = c[8..];
        codec.Decode(rest, rest.Length);
        Assert.Equal([1u, 2u, 3u], got.Select(g => g.RequestId));
        Assert.Equal(Body(30), got[2].Body);
    }

    [Fact]
    public void DecodeUsesOnlyTheCountedBytes()
    {
        var codec = new TcpCodec(Key);
        var got = Collect(codec);
        byte[] frame = codec.Encode(8, Body(3), 1, 0, false, false);
        // Mimics a reused receive buffer that is larger than the data read. If the codec looked at
        // the array's length instead of the count, the eight trailing bytes would show up in
        // RemainingBytes.
        byte[] read = [.. frame, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF];

        Assert.Equal(0, codec.Decode(read, frame.Length));
        Assert.Single(got);
        Assert.Equal(0, codec.RemainingBytes);
    }

    /// <summary>
    /// The functions change the given array in place and return it, so they need a freshly encoded
    /// frame. The two oversized lengths must be refused at once: treated as merely incomplete, the
    /// frame would be buffered and Decode would return 0. 0xFFFFFFFF also covers a length that
    /// turns into -1 when read as a signed int.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
    {
        { "wrong version", f => { f[1] = 2; return f; } },
        { "checksum", f => { f[9] ^= 0x01; return f; } },
        { "body byte", f => { f[^1] ^= 0x40; return f; } },
        { "length at the limit", f => { BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(2), TcpCodec.MSG_SIZE_EXCEPTION); return f; } },
        { "length beyond int", f => { BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(2), 0xFFFFFFFF); return f; } },
        { "length shorter than the head", f => { BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(2), 9); return f; } },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void MalformedFramesAreProtocolErrors(string what, Func<byte[], byte[]> corrupt)
    {
        var codec = new TcpCodec(Key);
        var got = Collect(codec);
        byte[] frame = corrupt(codec.Encode(1, Body(30), 1, 0, false, true));

        // Compared by hand instead of with Assert.Equal so that a failure prints the name of the
        // corruption.
        Assert.True(codec.Decode(frame, frame.Length) == -1, what);
        Assert.Empty(got);
    }

    [Fact]
    public void TruncatedHeaderInsideAValidChecksumIsAProtocolError()
    {
        // A frame whose varint header runs off its end: rebuilt with a correct length and CRC.
        byte[] frame = [0x00, 0x03, 0, 0, 0, 12, 0, 0, 0, 0, 0xA8, 0x80];
        // The checksum is computed while its own four bytes are still zero, as the codec does it.
        // With length 12 and the CRC correct, only the header can fail: 0xA8 and 0x80 both
        // announce another byte, and none follows.
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(6), CRC32.GetCrc32(frame));
        var codec = new TcpCodec(Key);

        Assert.Equal(-1, codec.Decode(frame, frame.Length));
    }

    [Fact]
    public void TruncatedFrameStaysBufferedWithoutDelivery()
    {
        var codec = new TcpCodec(Key);
        var got = Collect(codec);
        byte[] frame = codec.Encode(1, Body(100), 1, 0, false, true);

        // One missing byte is not an error, because the next read may bring it. All received bytes
        // must stay in the buffer until then.
        Assert.Equal(0, codec.Decode(frame, frame.Length - 1));
        Assert.Empty(got);
        Assert.Equal(frame.Length - 1, codec.RemainingBytes);
    }

    [Fact]
    public void WrongKeyNeverYieldsTheBody()
    {
        byte[] otherKey = Encoding.ASCII.GetBytes("fedcba9876543210");
        var sender = new TcpCodec(Key);

        // The sender's zero padding does not decrypt to zeros under another key: the frame is refused,
        // compressed or not, before anything is inflated or delivered.
        foreach (int length in new[] { 20, 200 })
        {
            var receiver = new TcpCodec(otherKey);
            var got = Collect(receiver);
            byte[] frame = sender.Encode(1, Body(length), 1, 0, false, true);
            Assert.Equal(-1, receiver.Decode(frame, frame.Length));
            Assert.Empty(got);
        }
    }

    /// <summary>
    /// Builds a frame with a header Encode would not write, yet with a valid length and checksum,
    /// so Decode gets as far as the header. The order matters: the CRC covers the length field, so
    /// the length is written first and the CRC last, over a zeroed checksum field.
    /// </summary>
    private static byte[] HandFrame(byte[] header, byte[] body)
    {
        byte[] frame = [0x00, 0x03, 0, 0, 0, 0, 0, 0, 0, 0, .. header, .. body];
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(2), frame.Length);
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(6), CRC32.GetCrc32(frame));
        return frame;
    }

    [Fact]
    public void CipherFlagsDecideWhatIsDecrypted()
    {
        var codec = new TcpCodec(Key);
        var got = Collect(codec);
        byte[] cipherText = codec.ToAESEncrypt(Body(5));

        // Encrypt with neither cipher bit counts as 256: length 5 is read and the body decrypted.
        byte[] implicit256 = HandFrame([0x0A, 0x05, 0x00, 0x11], cipherText);
        // Cipher 2048: no EncryptOriginaLen, the body is passed on as received.
        byte[] cipher2048 = HandFrame([0x4A, 0x00, 0x12], cipherText);
        // Decoding both in one call also shows that the first frame's cipher settings do not carry
        // over to the second.
        byte[] both = [.. implicit256, .. cipher2048];

        Assert.Equal(0, codec.Decode(both, both.Length));
        Assert.Equal(2, got.Count);
        Assert.Equal(Body(5), got[0].Body);
        Assert.Equal(cipherText, got[1].Body);
        Assert.Equal([0x11u, 0x12u], got.Select(g => g.RequestId));
    }

    [Fact]
    public void EncryptedLengthLongerThanTheBodyIsAProtocolError()
    {
        var codec = new TcpCodec(Key);
        // 0x40 claims 64 original bytes, more than the encrypted form of a five-byte body holds.
        // HandFrame makes the checksum valid, so the refusal comes from the length itself.
        byte[] frame = HandFrame([0x2A, 0x40, 0x00, 0x01], codec.ToAESEncrypt(Body(5)));

        Assert.Equal(-1, codec.Decode(frame, frame.Length));
    }

    [Fact]
    public void InflatingPastTheFrameLimitIsRefused()
    {
        // Zeros pack into a small stream, so only the output size can trigger the refusal.
        // Inflating to exactly MSG_SIZE_EXCEPTION bytes is already too much.
        byte[] bomb = TcpCodec.ZlibCompress(new byte[TcpCodec.MSG_SIZE_EXCEPTION]);

        Assert.Throws<InvalidDataException>(() => TcpCodec.ZlibDecompress(bomb, 0, bomb.Length));
    }

    [Fact]
    public void CompressedBodyIsAZlibStream()
    {
        byte[] packed = TcpCodec.ZlibCompress(Body(100));

        // RFC 1950 header: deflate, 32K window, default-level bits, checksum divisible by 31.
        Assert.Equal(0x78, packed[0]);
        // For example, the common header 0x78 0x9C is 30876, which is 31 * 996.
        Assert.Equal(0, ((packed[0] << 8) | packed[1]) % 31);
        Assert.Equal(Body(100), TcpCodec.ZlibDecompress(packed, 0, packed.Length));
    }

    [Fact]
    public void KeyMustBeSixteenBytes()
    {
        Assert.Throws<ArgumentException>(() => new TcpCodec(new byte[15]));
        // 32 bytes would be a valid AES key size, yet the codec insists on exactly 16.
        Assert.Throws<ArgumentException>(() => new TcpCodec(new byte[32]));
    }

    [Fact]
    public void GenerateKeyFoldsLongSourcesAndKeepsSixteenByteOnes()
    {
        byte[] sixteen = Body(16);
        Assert.Equal(sixteen, TcpCodec.GenerateKey(sixteen));

        // Bytes past the sixteenth are XORed back in from the start: byte 16 (0xFF) lands on index
        // 0 and turns 0x00 into 0xFF, byte 17 (0x01) lands on index 1 and turns 0x07 into 0x06.
        byte[] source = [.. Body(16), 0xFF, 0x01];
        byte[] expected = Body(16);
        expected[0] ^= 0xFF;
        expected[1] ^= 0x01;
        Assert.Equal(expected, TcpCodec.GenerateKey(source));
    }

    [Fact]
    public void ReverseBytesSwapsOrder()
    {
        Assert.Equal(0x78563412u, TcpCodec.ReverseBytes(0x12345678u));
        // The cast keeps this on the 16-bit overload; reversed as a uint, 0x1234 would give
        // 0x34120000.
        Assert.Equal((ushort)0x3412, TcpCodec.ReverseBytes((ushort)0x1234));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2999)]
    [InlineData(3000)]
    [InlineData(3001)]
    [InlineData(1_000_000)]
    public void AnnouncedLengthOnlySizesTheInflatedBody(int announced)
    {
        // The header's length may be wrong or hostile; the body that comes out is what was compressed.
        byte[] body = new byte[3000];
        // A thousand random bytes followed by 2000 zeros mix data that hardly compresses with data
        // that compresses well.
        new Random(7).NextBytes(body.AsSpan(0, 1000));
        byte[] packed = TcpCodec.ZlibCompress(body);
        // 4096 is the output limit and the real size is 3000. An announced 1,000,000 is above that
        // limit and must still succeed, as only the bytes actually produced count against it.
        Assert.Equal(body, TcpCodec.ZlibDecompress(packed, 0, packed.Length, 4096, announced));
        // A limit one byte below the real size throws for the whole range of announced lengths, so
        // a small announcement cannot slip a larger body through.
        Assert.Throws<InvalidDataException>(() => TcpCodec.ZlibDecompress(packed, 0, packed.Length, 2999, announced));
    }

    [Fact]
    public void CompressedFramesAlsoHandOverTheBytesAsReceived()
    {
        var codec = new TcpCodec(Key);
        var got = new List<(byte[] Body, byte[]? Compressed)>();
        // The third argument is the body after decryption but before inflating, which is why
        // ZlibDecompress can read it directly below. It is null when the frame was not compressed,
        // as for the three-byte body.
        codec.OnFrameDecodedCompressed += (_, body, compressed) => got.Add((body, compressed));
        byte[] large = Encoding.ASCII.GetBytes(new string('a', 500));
        byte[] small = [1, 2, 3];
        byte[] both = [.. codec.Encode(5, large, 1, 1, false, true), .. codec.Encode(5, small, 1, 2, false, true)];
        Assert.Equal(0, codec.Decode(both, both.Length));
        Assert.Equal(2, got.Count);
        Assert.Equal(large, got[0].Body);
        Assert.Equal(large, TcpCodec.ZlibDecompress(got[0].Compressed!, 0, got[0].Compressed!.Length));
        Assert.Equal(small, got[1].Body);
        Assert.Null(got[1].Compressed);
    }
}
