namespace QuorelCode.Network;

/// <summary>CRC-32 as zlib and IEEE 802.3 use it (reflected polynomial 0xEDB88320), table driven.</summary>
public static class CRC32
{
    private static readonly uint[] Table = BuildTable();

    /// <summary>Checksum of all of <paramref name="bytes"/>; empty input gives 0.</summary>
    public static uint GetCrc32(byte[] bytes) => GetCrc32(bytes.AsSpan());

    /// <summary>Checksum of a span.</summary>
    public static uint GetCrc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[i] = c;
        }
        return table;
    }
}
