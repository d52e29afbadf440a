/*
 * Pins down two encodings the frame format rests on. A varint stores seven bits per byte, lowest
 * group first, with the top bit set while more bytes follow; values are written to and read back
 * from memory streams. CRC-32 is compared with known results for ASCII texts.
 */
using System.Text;
using QuorelCode.Network;

namespace QuorelCode.Game.Tests.Network;

public class VariableIntTests
{
    [Theory]
    [InlineData(0u, new byte[] { 0x00 })]
    [InlineData(1u, new byte[] { 0x01 })]
    [InlineData(127u, new byte[] { 0x7F })]
    [InlineData(128u, new byte[] { 0x80, 0x01 })]
    [InlineData(300u, new byte[] { 0xAC, 0x02 })]
    [InlineData(16383u, new byte[] { 0xFF, 0x7F })]
    [InlineData(16384u, new byte[] { 0x80, 0x80, 0x01 })]
    [InlineData(10100100u, new byte[] { 0x84, 0xBB, 0xE8, 0x04 })]
    [InlineData(0xFFFFFFFFu, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    public void EncodesAndDecodesEdgeValues(uint value, byte[] bytes)
    {
        // For example, 300 is 2 * 128 + 44: 44 is sent with the continuation bit as 0xAC, then 2
        // as 0x02. Both calls return the number of bytes used.
        using var buffer = new MemoryStream();
        Assert.Equal(bytes.Length, VariableInt.EncodeVarint32(buffer, value));
        Assert.Equal(bytes, buffer.ToArray());

        using var reader = new MemoryStream(bytes);
        Assert.Equal(bytes.Length, VariableInt.GetVarint32Ptr(reader, bytes.Length, out uint decoded));
        Assert.Equal(value, decoded);
    }

    [Theory]
    [InlineData(new byte[] { 0x80 }, 1)]                               // input ends mid-value
    [InlineData(new byte[] { 0x80, 0x01 }, 1)]                         // length allows only one byte
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, 6)] // more than five bytes
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F }, 5)]       // past 32 bits
    [InlineData(new byte[0], 4)]                                       // stream empty
    public void RejectsMalformedInput(byte[] bytes, int length)
    {
        using var reader = new MemoryStream(bytes);
        // 0 can stand for failure because a valid value takes at least one byte. In the 0x1F case
        // the fifth byte has room for only four more bits, so 0x0F is its largest value.
        Assert.Equal(0, VariableInt.GetVarint32Ptr(reader, length, out _));
    }
}

public class CRC32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void MatchesKnownCheckValues(string text, uint expected)
    {
        // The result for "123456789" is the customary check value of the zlib and Ethernet CRC-32,
        // so it tells this variant from others with a different polynomial or bit order.
        Assert.Equal(expected, CRC32.GetCrc32(Encoding.ASCII.GetBytes(text)));
    }
}
