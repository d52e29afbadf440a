namespace QuorelCode.Network;

/// <summary>Unsigned 32-bit varints: 7 bits a byte, low group first, high bit on all but the last byte.</summary>
public static class VariableInt
{
    /// <summary>Longest encoding of a 32-bit value.</summary>
    public const int MaxBytes = 5;

    /// <summary>Writes <paramref name="value"/> to <paramref name="buffer"/>; returns the bytes written (1..5).</summary>
    public static int EncodeVarint32(Stream buffer, uint value)
    {
        int count = 0;
        while (value >= 0x80)
        {
            buffer.WriteByte((byte)(value | 0x80));
            value >>= 7;
            count++;
        }
        buffer.WriteByte((byte)value);
        return count + 1;
    }

    /// <summary>
    /// Reads one varint from <paramref name="reader"/> using at most <paramref name="length"/> bytes.
    /// Returns the bytes consumed, or 0 when the input ends first or the value runs past 5 bytes.
    /// </summary>
    public static int GetVarint32Ptr(Stream reader, int length, out uint value)
    {
        value = 0;
        int limit = Math.Min(length, MaxBytes);
        for (int i = 0; i < limit; i++)
        {
            int b = reader.ReadByte();
            if (b < 0)
            {
                value = 0;
                return 0;
            }
            // The fifth byte only has room for the top 4 bits of a 32-bit value.
            if (i == MaxBytes - 1 && b > 0x0F)
            {
                value = 0;
                return 0;
            }
            value |= (uint)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
            {
                return i + 1;
            }
        }
        value = 0;
        return 0;
    }
}
