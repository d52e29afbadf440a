/*
 * Walks a serialized byte array from header to end record with one forward cursor and throws at
 * the first thing that breaks the grammar or a limit. Check makes a fresh instance and calls Run,
 * which hands top-level positions to Value; Value chooses the walk by record type and recurses
 * through Members, BinaryArray and Records. Class stores the layout of a described class, because
 * a later record may give just its id and its bytes can't be measured otherwise. Those layouts,
 * the cursor and two running totals are per stream, so an instance serves one walk. Check does not
 * test the stream size; ReadBounded does that beforehand.
 */
using System.Buffers.Binary;

namespace QuorelCode.Engine;

/// <summary>
/// A first pass over an MS-NRBF stream that walks its record grammar without building anything and
/// refuses the stream, before the decoder sees it, when it holds more records, members, array
/// elements, nesting or bytes than <see cref="NrbfLimits"/> allow. The decoder keeps every record in
/// memory at many times the bytes it takes in the file (a run of nulls is a few bytes for any
/// count), so a stream it is given must already be known to be small; this pass itself keeps little
/// more than the member layouts of the classes it meets.
/// </summary>
public sealed class NrbfScanner
{
    // Type, library and member names of our files are a few hundred characters at most.
    private const int MaxNameBytes = 4096;
    /// <summary>
    /// The most dimensions a .NET array can have.
    /// </summary>
    private const int MaxRank = 32;

    private readonly byte[] _bytes;
    private readonly NrbfLimits _limits;
    /// <summary>
    /// Keyed by the object id of the record that described the class, which is what ClassWithId
    /// refers back to.
    /// </summary>
    private readonly Dictionary<int, Layout> _classes = new();
    /// <summary>
    /// Index of the next unread byte. Reads go through Need first, so it stays within 0 and the
    /// array's length.
    /// </summary>
    private int _at;
    private long _records;
    /// <summary>
    /// Running total of class members and array elements over the whole stream, charged before they
    /// are walked.
    /// </summary>
    private long _values;

    private NrbfScanner(byte[] bytes, NrbfLimits limits)
    {
        _bytes = bytes;
        _limits = limits;
    }

    /// <summary>
    /// The whole stream, read no further than the size limit allows; a longer stream is refused
    /// (a seekable one by its length, without reading it). Read failures pass through as they are.
    /// </summary>
    public static byte[] ReadBounded(Stream stream, NrbfLimits limits)
    {
        var max = limits.MaxStreamBytes;
        // Measures what is left from the current position, not the whole length: position 100 in a
        // stream of 1100 bytes gives 1000.
        if (stream.CanSeek && stream.Length - stream.Position is var length && length > max)
        {
            throw new NrbfReadException($"it is {length} bytes, more than the {max} a saved file may have");
        }

        // A stream that can't seek has no length to ask for, so the limit is found while reading;
        // a null result means it was passed.
        return BoundedRead.ReadAtMost(stream, max) ?? throw new NrbfReadException($"it is more than the {max} bytes a saved file may have");
    }

    /// <summary>Walks the stream from its header to its end record; throws <see cref="NrbfReadException"/> with the reason in words.</summary>
    public static void Check(byte[] bytes, NrbfLimits limits) => new NrbfScanner(bytes, limits).Run();

    private void Run()
    {
        if (_bytes.Length == 0)
        {
            throw Fail("the file is empty");
        }

        // The header is one type byte and four 32-bit integers, 1 + 4 * 4 = 17 bytes. The length
        // test comes second, so the first byte must already be known to exist.
        if (_bytes[0] != (byte)NrbfRecord.SerializedStreamHeader || _bytes.Length < 17)
        {
            throw Fail("it does not start with an object-graph header");
        }

        _at = 17;
        while (true)
        {
            if (_at >= _bytes.Length)
            {
                throw Fail($"it ends after {_bytes.Length} bytes without its end record");
            }

            // The end record is looked for here and not in Value, where meeting it means that a
            // record was cut short.
            if (_bytes[_at] == (byte)NrbfRecord.MessageEnd)
            {
                _at++;
                break;
            }

            Value(0);
        }

        // The end record must be the last byte, so data appended after it is refused and not
        // ignored.
        if (_at != _bytes.Length)
        {
            throw Fail($"{_bytes.Length - _at} bytes follow the end record");
        }
    }

    /// <summary>One record in a member or top-level position, with any library records before it.</summary>
    private void Value(int depth)
    {
        // Nested values recurse, so this also bounds the call stack. With a limit of 2, a
        // top-level record is at 0, its member at 1, that member's member at 2, and one more level
        // is refused.
        if (depth > _limits.MaxDepth)
        {
            throw Fail($"records are nested deeper than {_limits.MaxDepth}");
        }

        while (true)
        {
            var type = (NrbfRecord)Byte();
            // Library records are counted too, as the loop comes back here for the record that
            // follows them.
            CountRecord();
            switch (type)
            {
                case NrbfRecord.BinaryLibrary:
                    Int32();
                    Name();
                    continue;
                case NrbfRecord.ClassWithId:
                    Int32();
                    var metadata = Int32();
                    // Without the layout there is no telling how many bytes the members take, so
                    // the description must come earlier in the stream.
                    if (!_classes.TryGetValue(metadata, out var layout))
                    {
                        throw Fail($"a record refers to class {metadata}, which was not described before it");
                    }

                    Members(layout, depth);
                    return;
                case NrbfRecord.SystemClassWithMembers:
                    Members(Class(typed: false, library: false), depth);
                    return;
                case NrbfRecord.ClassWithMembers:
                    Members(Class(typed: false, library: true), depth);
                    return;
                case NrbfRecord.SystemClassWithMembersAndTypes:
                    Members(Class(typed: true, library: false), depth);
                    return;
                case NrbfRecord.ClassWithMembersAndTypes:
                    Members(Class(typed: true, library: true), depth);
                    return;
                case NrbfRecord.BinaryObjectString:
                    Int32();
                    Text();
                    return;
                case NrbfRecord.BinaryArray:
                    BinaryArray(depth);
                    return;
                case NrbfRecord.MemberPrimitiveTyped:
                    Primitive(PrimitiveType());
                    return;
                case NrbfRecord.MemberReference:
                    // References are stepped over and not followed, so objects that point at each
                    // other can't make the walk loop or add to the depth.
                    Int32();
                    return;
                case NrbfRecord.ObjectNull:
                    return;
                case NrbfRecord.ArraySinglePrimitive:
                    Int32();
                    var length = Length();
                    var element = PrimitiveType();
                    // Elements of this array are bare values with no record byte; the type is
                    // given once, after the length.
                    for (var i = 0; i < length; i++)
                    {
                        Primitive(element);
                    }

                    return;
                case NrbfRecord.ArraySingleObject:
                case NrbfRecord.ArraySingleString:
                    Int32();
                    Records(Length(), depth);
                    return;
                case NrbfRecord.ObjectNullMultiple256:
                case NrbfRecord.ObjectNullMultiple:
                    throw Fail("a run of nulls stands outside an array");
                case NrbfRecord.MessageEnd:
                    throw Fail("the end record comes inside a record");
                case NrbfRecord.SerializedStreamHeader:
                    throw Fail("a second header comes inside the stream");
                default:
                    throw Fail($"record type {(byte)type} at byte {_at - 1} is not one a saved file holds");
            }
        }
    }

    /// <summary>
    /// Reads a class description and returns its layout, leaving the cursor at the first member
    /// value. The id is registered before Members runs, so a member may already refer to the class
    /// by id.
    /// </summary>
    private Layout Class(bool typed, bool library)
    {
        var id = Int32();
        Name();
        var count = Int32();
        // Checked before the names are read and the two arrays allocated, so their size is bounded
        // by the limit.
        if (count < 0 || count > _limits.MaxMembersPerClass)
        {
            throw Fail($"a class has {count} members, more than the {_limits.MaxMembersPerClass} a saved file's classes have");
        }

        for (var i = 0; i < count; i++)
        {
            Name();
        }

        var kinds = new NrbfBinaryType[count];
        var primitives = new NrbfPrimitive[count];
        if (typed)
        {
            // Two passes, because the stream lists the type bytes of the members together and then
            // the extra details together. For an int and a class member that is: two type bytes,
            // the int's primitive code, the class name and library id.
            for (var i = 0; i < count; i++)
            {
                kinds[i] = BinaryType();
            }

            for (var i = 0; i < count; i++)
            {
                primitives[i] = TypeInfo(kinds[i]);
            }
        }
        else
        {
            // An untyped description doesn't say what its members are, so each is walked as a full
            // record that names its own type.
            Array.Fill(kinds, NrbfBinaryType.Object);
        }

        if (library)
        {
            Int32();
        }

        var layout = new Layout(kinds, primitives);

        // A later record of the same class names it by this id; a repeated id is the decoder's to refuse.
        _classes[id] = layout;
        return layout;
    }

    private void Members(Layout layout, int depth)
    {
        // Charged even if the members are few bytes, since a class with many null members still
        // costs the decoder a value for each.
        CountValues(layout.Kinds.Length);
        for (var i = 0; i < layout.Kinds.Length; i++)
        {
            if (layout.Kinds[i] == NrbfBinaryType.Primitive)
            {
                Primitive(layout.Primitives[i]);
            }
            else
            {
                Value(depth + 1);
            }
        }
    }

    private void BinaryArray(int depth)
    {
        Int32();
        var shape = Byte();
        if (shape > 5)
        {
            throw Fail($"array shape {shape} is not one of the format's");
        }

        var rank = Int32();
        // Shapes 0 and 3 are the single-dimension ones, so a rank other than 1 contradicts them.
        if (rank < 1 || rank > MaxRank || (shape is 0 or 3 && rank != 1))
        {
            throw Fail($"an array of rank {rank} is not one a saved file holds");
        }

        long count = 1;
        for (var i = 0; i < rank; i++)
        {
            var length = Int32();
            if (length < 0)
            {
                throw Fail("an array has a negative length");
            }

            // The product is a long and is tested after each dimension: 70000 * 70000 is 4.9
            // billion, past what an int holds. A dimension of 0 makes the count 0, and it stays 0.
            count *= length;
            if (count > _limits.MaxArrayLength)
            {
                throw TooLong(count);
            }
        }

        // Shapes from 3 up carry a lower bound for each dimension. They don't change the element
        // count, so they are read past.
        if (shape >= 3)
        {
            for (var i = 0; i < rank; i++)
            {
                Int32();
            }
        }

        var kind = BinaryType();
        var primitive = TypeInfo(kind);
        CountArray(count);
        if (kind == NrbfBinaryType.Primitive)
        {
            for (long i = 0; i < count; i++)
            {
                Primitive(primitive);
            }
        }
        else
        {
            Records(count, depth);
        }
    }

    private int Length()
    {
        var length = Int32();
        if (length < 0)
        {
            throw Fail("an array has a negative length");
        }

        // The length is charged before the caller walks the elements, so a huge claimed length
        // fails at once.
        CountArray(length);
        return length;
    }

    /// <summary>Array elements: records, where a run of nulls stands for several.</summary>
    private void Records(long count, int depth)
    {
        long filled = 0;
        while (filled < count)
        {
            long nulls;
            // Peeks, because a plain element must be left whole for Value, which reads the type
            // byte itself. Runs of nulls are handled here since Value refuses them.
            switch ((NrbfRecord)Peek())
            {
                case NrbfRecord.ObjectNullMultiple256:
                    _at++;
                    nulls = Byte();
                    break;
                case NrbfRecord.ObjectNullMultiple:
                    _at++;
                    nulls = Int32();
                    break;
                default:
                    Value(depth + 1);
                    filled++;
                    continue;
            }

            // Value counts its own records; a run of nulls doesn't pass through it and is counted
            // here as one record, whatever its length.
            CountRecord();
            // With 10 elements and 3 filled, a run of 7 fits and 8 is refused. A run below 1 would
            // fill nothing or move the count backwards.
            if (nulls < 1 || nulls > count - filled)
            {
                throw Fail("a run of nulls runs past the end of its array");
            }

            filled += nulls;
        }
    }

    /// <summary>
    /// Reads the detail that follows some type bytes. Kinds not listed have none, so the cursor
    /// stays put for them.
    /// </summary>
    private NrbfPrimitive TypeInfo(NrbfBinaryType kind)
    {
        switch (kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                return PrimitiveType();
            case NrbfBinaryType.SystemClass:
                Name();
                break;
            case NrbfBinaryType.Class:
                Name();
                Int32();
                break;
        }

        return NrbfPrimitive.None;
    }

    private NrbfBinaryType BinaryType()
    {
        var b = Byte();
        return b <= 7 ? (NrbfBinaryType)b : throw Fail($"member type {b} is not one of the format's");
    }

    private NrbfPrimitive PrimitiveType()
    {
        var b = Byte();
        // Zero is refused apart from the enum test, so it can't pass even where the enum names it.
        return Enum.IsDefined((NrbfPrimitive)b) && b != 0 ? (NrbfPrimitive)b : throw Fail($"primitive type {b} is not one of the format's");
    }

    private void Primitive(NrbfPrimitive type)
    {
        switch (type)
        {
            case NrbfPrimitive.Boolean or NrbfPrimitive.Byte or NrbfPrimitive.SByte:
                Skip(1);
                break;
            case NrbfPrimitive.Int16 or NrbfPrimitive.UInt16:
                Skip(2);
                break;
            case NrbfPrimitive.Int32 or NrbfPrimitive.UInt32 or NrbfPrimitive.Single:
                Skip(4);
                break;
            case NrbfPrimitive.Double or NrbfPrimitive.Int64 or NrbfPrimitive.UInt64 or NrbfPrimitive.TimeSpan or NrbfPrimitive.DateTime:
                Skip(8);
                break;
            case NrbfPrimitive.Char:
                // One character as UTF-8: its lead byte tells how many bytes.
                var lead = Peek();
                // Peek left the lead byte unread, so it is part of the length skipped. A lead of
                // 0x41 gives 1 byte, 0xC3 gives 2, 0xE2 gives 3 and 0xF0 gives 4.
                Skip(lead < 0x80 ? 1 : lead < 0xE0 ? 2 : lead < 0xF0 ? 3 : 4);
                break;
            // The format stores a decimal as text, so it has no fixed width.
            case NrbfPrimitive.Decimal or NrbfPrimitive.String:
                Text();
                break;
            default:
                throw Fail($"primitive type {(byte)type} is not one of the format's");
        }
    }

    private void Name()
    {
        if (Text() > MaxNameBytes)
        {
            throw Fail($"a name is longer than {MaxNameBytes} bytes");
        }
    }

    /// <summary>A length-prefixed UTF-8 text; returns its length in bytes.</summary>
    private int Text()
    {
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            // Shifts of 0, 7, 14, 21 and 28 make five bytes, enough for 32 bits.
            if (shift > 28)
            {
                throw Fail("a text length takes more than five bytes");
            }

            var b = Byte();
            // Each byte adds seven bits, lowest first, and its high bit says that more follow.
            // 0xAC 0x02 gives 44 + (2 << 7) = 300.
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        // The fifth byte can reach the sign bit, and a negative length would move the cursor
        // backwards in Skip.
        if (length < 0)
        {
            throw Fail("a text has a negative length");
        }

        Skip(length);
        return length;
    }

    private int Int32()
    {
        Need(4);
        var v = BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(_at, 4));
        _at += 4;
        return v;
    }

    private byte Byte()
    {
        Need(1);
        return _bytes[_at++];
    }

    private byte Peek()
    {
        Need(1);
        return _bytes[_at];
    }

    private void Skip(long n)
    {
        Need(n);
        // The cast can't lose anything: Need has just shown that n is no more than the bytes left,
        // which is an int.
        _at += (int)n;
    }

    private void Need(long n)
    {
        // Compares with the bytes left instead of adding n to the cursor, so a very large n can't
        // overflow the sum.
        if (n > _bytes.Length - _at)
        {
            throw Fail($"it ends in the middle of a record, after {_bytes.Length} bytes");
        }
    }

    private void CountRecord()
    {
        // Exactly the limit is accepted; the next record is refused.
        if (++_records > _limits.MaxRecords)
        {
            throw Fail($"it holds more than the {_limits.MaxRecords} records a saved file has");
        }
    }

    private void CountArray(long length)
    {
        if (length > _limits.MaxArrayLength)
        {
            throw TooLong(length);
        }

        CountValues(length);
    }

    private void CountValues(long n)
    {
        _values += n;
        if (_values > _limits.MaxTotalElements)
        {
            throw Fail($"it holds more than the {_limits.MaxTotalElements} values a saved file has");
        }
    }

    private NrbfReadException TooLong(long length) =>
        Fail($"an array of {length} elements is longer than the {_limits.MaxArrayLength} a saved file holds");

    private static NrbfReadException Fail(string reason) => new(reason);

    /// <summary>
    /// The two arrays run side by side by member index. An entry in Primitives has meaning where
    /// its kind is Primitive or PrimitiveArray.
    /// </summary>
    private sealed record Layout(NrbfBinaryType[] Kinds, NrbfPrimitive[] Primitives);
}
