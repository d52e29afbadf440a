using System.Text;

namespace QuorelCode.AssistServer;

/// <summary>
/// What a reply's commit needs of an upload, read straight from its protobuf body: the batch row's
/// fields and the number of records. The records themselves are built later, by the indexer, from
/// the journalled bytes, so the reply path allocates a few strings instead of hundreds of objects.
/// </summary>
/// <remarks>
/// <see cref="Read"/> accepts only bodies that <c>UploadActionLogReq.Parser</c> accepts too (it walks
/// every record's fields as well), so a batch acknowledged here can always be expanded later. It is
/// a little stricter: groups, which no protobuf 3 writer emits, are refused.
/// </remarks>
internal sealed record UploadSummary(int Userid, int Guid, int RecordCount, string AppVersion, int BrannicChannelId, string BrannicVersion)
{
    private const int Varint = 0;
    private const int Fixed64 = 1;
    private const int LengthDelimited = 2;
    private const int Fixed32 = 5;

    /// <summary>The summary of an <c>UploadActionLogReq</c> body; null when the body is not one.</summary>
    public static UploadSummary? Read(ReadOnlySpan<byte> body)
    {
        int userid = 0, guid = 0, records = 0, channel = 0;
        string appVersion = "", brannicVersion = "";
        int pos = 0;
        while (pos < body.Length)
        {
            if (!TryReadTag(body, ref pos, out int field, out int wireType)) return null;
            switch (field, wireType)
            {
                case (1, Varint):
                    if (!TryReadInt32(body, ref pos, out userid)) return null;
                    break;
                case (2, Varint):
                    if (!TryReadInt32(body, ref pos, out guid)) return null;
                    break;
                case (3, LengthDelimited):
                    if (!TryReadLength(body, ref pos, out ReadOnlySpan<byte> record) || !IsWellFormed(record)) return null;
                    records++;
                    break;
                case (5, LengthDelimited):
                    if (!TryReadText(body, ref pos, out ReadOnlySpan<byte> app)) return null;
                    appVersion = Encoding.UTF8.GetString(app);
                    break;
                case (6, Varint):
                    if (!TryReadInt32(body, ref pos, out channel)) return null;
                    break;
                case (7, LengthDelimited):
                    if (!TryReadText(body, ref pos, out ReadOnlySpan<byte> version)) return null;
                    brannicVersion = Encoding.UTF8.GetString(version);
                    break;
                default:
                    // is_incomplete, unknown fields and known ones in another wire type: the parser skips them too.
                    if (!TrySkip(body, ref pos, wireType)) return null;
                    break;
            }
        }
        return new UploadSummary(userid, guid, records, appVersion, channel, brannicVersion);
    }

    /// <summary>
    /// A record's fields all end inside it and its text fields (7 to 12) are UTF-8, as the parser
    /// demands; any varint reads as an int32, and other fields are skipped.
    /// </summary>
    private static bool IsWellFormed(ReadOnlySpan<byte> message)
    {
        int pos = 0;
        while (pos < message.Length)
        {
            if (!TryReadTag(message, ref pos, out int field, out int wireType)) return false;
            bool ok = field is >= 7 and <= 12 && wireType == LengthDelimited
                ? TryReadText(message, ref pos, out _)
                : TrySkip(message, ref pos, wireType);
            if (!ok) return false;
        }
        return true;
    }

    private static bool TryReadText(ReadOnlySpan<byte> data, ref int pos, out ReadOnlySpan<byte> utf8) =>
        TryReadLength(data, ref pos, out utf8) && System.Text.Unicode.Utf8.IsValid(utf8);

    private static bool TryReadTag(ReadOnlySpan<byte> data, ref int pos, out int field, out int wireType)
    {
        field = 0;
        wireType = 0;
        int start = pos;
        if (!TryReadVarint(data, ref pos, out ulong tag) || pos - start > 5 || tag > uint.MaxValue) return false;
        field = (int)(tag >> 3);
        wireType = (int)(tag & 7);
        return field != 0;
    }

    private static bool TrySkip(ReadOnlySpan<byte> data, ref int pos, int wireType)
    {
        switch (wireType)
        {
            case Varint:
                return TryReadVarint(data, ref pos, out _);
            case Fixed64:
                return Advance(data, ref pos, 8);
            case LengthDelimited:
                return TryReadLength(data, ref pos, out _);
            case Fixed32:
                return Advance(data, ref pos, 4);
            default:
                // Groups (3, 4) and the undefined wire types 6 and 7.
                return false;
        }
    }

    private static bool Advance(ReadOnlySpan<byte> data, ref int pos, int count)
    {
        if (data.Length - pos < count) return false;
        pos += count;
        return true;
    }

    private static bool TryReadLength(ReadOnlySpan<byte> data, ref int pos, out ReadOnlySpan<byte> value)
    {
        value = default;
        int start = pos;
        if (!TryReadVarint(data, ref pos, out ulong length) || pos - start > 5 || length > (ulong)(data.Length - pos)) return false;
        value = data.Slice(pos, (int)length);
        pos += (int)length;
        return true;
    }

    /// <summary>An int32 field: the low 32 bits of a varint of up to ten bytes, as the parser reads it.</summary>
    private static bool TryReadInt32(ReadOnlySpan<byte> data, ref int pos, out int value)
    {
        bool ok = TryReadVarint(data, ref pos, out ulong raw);
        value = unchecked((int)(uint)raw);
        return ok;
    }

    private static bool TryReadVarint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (pos >= data.Length) return false;
            byte b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}
