namespace QuorelCode.Network;

/// <summary>The parsed variable-length header of one frame.</summary>
public sealed class TcpPack
{
    /// <summary>Flag bits of the header's first varint.</summary>
    public const uint FlagCompress = 0x01;
    public const uint FlagEncrypt = 0x02;
    public const uint FlagWaitEcho = 0x04;
    public const uint FlagType1 = 0x08;
    public const uint FlagType2 = 0x10;
    public const uint FlagCipher256 = 0x20;
    public const uint FlagCipher2048 = 0x40;
    public const uint FlagType4 = 0x80;

    public bool Compress;
    public bool Encrypt;
    public uint EncryptOriginaLen;
    public uint CompressOriginaLen;
    public int EncryptFlag = 256;
    public bool WaitEcho;
    public int MsgType = 1;
    public uint SessionID;
    public uint RequestID;

    /// <summary>True when the body is encrypted with the cipher this client can undo.</summary>
    internal bool HasCipher256Body => Encrypt && EncryptFlag == 256;

    /// <summary>The flags varint for this header.</summary>
    public uint Flags
    {
        get
        {
            uint flags = 0;
            if (Compress) flags |= FlagCompress;
            if (Encrypt) flags |= FlagEncrypt;
            if (WaitEcho) flags |= FlagWaitEcho;
            flags |= MsgType switch { 1 => FlagType1, 2 => FlagType2, 4 => FlagType4, _ => 0u };
            flags |= EncryptFlag == 2048 ? FlagCipher2048 : FlagCipher256;
            return flags;
        }
    }

    /// <summary>Writes flags, the optional lengths, SessionID and RequestID; returns the bytes written.</summary>
    public int SerializeToBuffer(Stream writer)
    {
        int count = VariableInt.EncodeVarint32(writer, Flags);
        if (HasCipher256Body) count += VariableInt.EncodeVarint32(writer, EncryptOriginaLen);
        if (Compress) count += VariableInt.EncodeVarint32(writer, CompressOriginaLen);
        count += VariableInt.EncodeVarint32(writer, SessionID);
        count += VariableInt.EncodeVarint32(writer, RequestID);
        return count;
    }

    /// <summary>
    /// Parses the header from the next <paramref name="length"/> bytes of <paramref name="reader"/>
    /// (header and body). False when a varint is cut short or malformed.
    /// </summary>
    public bool ParseFromArray(Stream reader, int length, out int rawBodyLength)
    {
        rawBodyLength = 0;
        int used = 0;
        if (!Read(reader, length, ref used, out uint flags)) return false;

        Compress = (flags & FlagCompress) != 0;
        Encrypt = (flags & FlagEncrypt) != 0;
        WaitEcho = (flags & FlagWaitEcho) != 0;
        if ((flags & FlagType1) != 0) MsgType = 1;
        else if ((flags & FlagType2) != 0) MsgType = 2;
        else if ((flags & FlagType4) != 0) MsgType = 4;
        if ((flags & FlagCipher256) != 0) EncryptFlag = 256;
        else if ((flags & FlagCipher2048) != 0) EncryptFlag = 2048;

        if (HasCipher256Body && !Read(reader, length, ref used, out EncryptOriginaLen)) return false;
        if (Compress && !Read(reader, length, ref used, out CompressOriginaLen)) return false;
        if (!Read(reader, length, ref used, out SessionID)) return false;
        if (!Read(reader, length, ref used, out RequestID)) return false;

        rawBodyLength = length - used;
        return true;
    }

    private static bool Read(Stream reader, int length, ref int used, out uint value)
    {
        int n = VariableInt.GetVarint32Ptr(reader, length - used, out value);
        used += n;
        return n > 0;
    }
}
