using System.Buffers.Binary;
using System.Text;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer;

/// <summary>
/// A batch's records as rows of PostgreSQL's binary COPY format, in the column order of
/// <see cref="PostgresLogStore.CopyRecords"/>: encoded on the connection that received the batch, so
/// the store's writer only streams bytes.
/// </summary>
internal sealed class CopyRows
{
    private const short Columns = 14;
    private const int IntColumns = 8;
    private const int TextColumns = Columns - IntColumns;

    // Field count, then each field's length before it.
    private const int FixedRowBytes = 2 + IntColumns * (4 + 4) + TextColumns * 4;

    // Where a row's guid value starts: after the field count, the userid field and the guid's length.
    private const int GuidOffset = 2 + 4 + 4 + 4;

    private CopyRows(byte[] bytes, int guid)
    {
        Bytes = bytes;
        Guid = guid;
    }

    /// <summary>The signature, flags and header extension length that start every binary COPY stream.</summary>
    public static ReadOnlySpan<byte> Header => [(byte)'P', (byte)'G', (byte)'C', (byte)'O', (byte)'P', (byte)'Y', (byte)'\n', 0xFF, (byte)'\r', (byte)'\n', 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>The field count -1 that ends it.</summary>
    public static ReadOnlySpan<byte> Trailer => [0xFF, 0xFF];

    public byte[] Bytes { get; }

    /// <summary>The batch number the rows carry.</summary>
    public int Guid { get; private set; }

    public static CopyRows Encode(int userid, int guid, UploadActionLogReq batch)
    {
        int size = 0;
        foreach (ActionLogInfo r in batch.LogInfo)
        {
            size += FixedRowBytes + Utf8Length(r.Field1) + Utf8Length(r.Field2) + Utf8Length(r.Field3) + Utf8Length(r.Field4)
                    + Utf8Length(r.StrTimeClient) + Utf8Length(r.StrTimeServer);
        }
        var bytes = new byte[size];
        Span<byte> rest = bytes;
        foreach (ActionLogInfo r in batch.LogInfo)
        {
            BinaryPrimitives.WriteInt16BigEndian(rest, Columns);
            rest = rest[2..];
            Int(ref rest, userid);
            Int(ref rest, guid);
            Int(ref rest, r.LogId);
            Int(ref rest, r.DateClient);
            Int(ref rest, r.TimeClient);
            Int(ref rest, r.DateServer);
            Int(ref rest, r.TimeServer);
            Int(ref rest, r.LogNumber);
            Text(ref rest, r.Field1);
            Text(ref rest, r.Field2);
            Text(ref rest, r.Field3);
            Text(ref rest, r.Field4);
            Text(ref rest, r.StrTimeClient);
            Text(ref rest, r.StrTimeServer);
        }
        return new CopyRows(bytes, guid);
    }

    /// <summary>Rewrites every row's batch number (a batch stored under another number than it carried).</summary>
    public void SetGuid(int guid)
    {
        if (guid == Guid) return;
        Span<byte> bytes = Bytes;
        int pos = 0;
        while (pos < bytes.Length)
        {
            BinaryPrimitives.WriteInt32BigEndian(bytes[(pos + GuidOffset)..], guid);
            pos += 2;
            for (int field = 0; field < Columns; field++)
            {
                pos += 4 + Math.Max(0, BinaryPrimitives.ReadInt32BigEndian(bytes[pos..]));
            }
        }
        Guid = guid;
    }

    /// <summary>PostgreSQL text cannot hold U+0000, which protobuf strings may: it is kept as U+FFFD.</summary>
    public static string Storable(string value) => value.Contains('\0', StringComparison.Ordinal) ? value.Replace('\0', '\uFFFD') : value;

    private static int Utf8Length(string value) => Encoding.UTF8.GetByteCount(Storable(value));

    private static void Int(ref Span<byte> rest, int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(rest, 4);
        BinaryPrimitives.WriteInt32BigEndian(rest[4..], value);
        rest = rest[8..];
    }

    private static void Text(ref Span<byte> rest, string value)
    {
        int length = Encoding.UTF8.GetBytes(Storable(value), rest[4..]);
        BinaryPrimitives.WriteInt32BigEndian(rest, length);
        rest = rest[(4 + length)..];
    }
}
