/*
 * Rebuilds typed objects from a decoded MS-NRBF stream, guided by shapes that describe the
 * expected types. Read is the way in: it reads and checks the bytes, decodes them and passes the
 * root to Materialize, which picks a method by the shape's kind; those methods call Materialize
 * again for nested values. _done and _open, keyed by record id, carry shared references and cycle
 * detection through that recursion, while _elements adds up array sizes. An instance serves a
 * single Read, and content that does not fit ends in an NrbfReadException. NrbfLimits holds the
 * bounds that this code and the JSON printer apply.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Runtime.CompilerServices;

namespace QuorelCode.Engine;

/// <summary>
/// Builds an object graph from an MS-NRBF stream decoded by System.Formats.Nrbf, which never loads a
/// type named by the file. Only the record names and member layouts that <see cref="NrbfWriter"/>
/// produces for the expected types are accepted; objects referenced twice come back as one object.
/// </summary>
internal sealed class NrbfReader
{
    private const string ComparerName = "System.Collections.Generic.GenericEqualityComparer`1[[{0}]]";
    private const string PairName = "System.Collections.Generic.KeyValuePair`2[[{0}],[{1}]]";
    /// <summary>
    /// CheckMembers compares these names in order, so the sequence matters as much as the spelling;
    /// the same goes for the two arrays below.
    /// </summary>
    private static readonly string[] ListMembers = ["_items", "_size", "_version"];
    private static readonly string[] DictionaryMembers = ["Version", "Comparer", "HashSize", "KeyValuePairs"];
    private static readonly string[] PairMembers = ["key", "value"];

    private readonly NrbfShape.Registry _shapes;
    private readonly NrbfLimits _limits;
    /// <summary>
    /// Finished objects by record id. An object enters only once it is complete, so a half-built
    /// one is not handed out.
    /// </summary>
    private readonly Dictionary<SerializationRecordId, object> _done = new();
    /// <summary>
    /// Records being built at this moment, from the root down to the current one.
    /// </summary>
    private readonly HashSet<SerializationRecordId> _open = new();
    /// <summary>
    /// Running total of array lengths and dictionary pairs, held against MaxTotalElements.
    /// </summary>
    private long _elements;

    private NrbfReader(NrbfShape.Registry shapes, NrbfLimits limits)
    {
        _shapes = shapes;
        _limits = limits;
    }

    public static object Read(NrbfShape.Registry shapes, Stream stream, Type rootType, NrbfLimits limits)
    {
        // Read failures of the stream itself are no verdict on the file and pass through as they are.
        var bytes = NrbfScanner.ReadBounded(stream, limits);
        try
        {
            NrbfScanner.Check(bytes, limits);
            using var within = new MemoryStream(bytes, writable: false);
            var root = NrbfDecoder.Decode(within, new PayloadOptions(), leaveOpen: true);
            // The decoder stops at the end record, so leftover bytes show as a position short of
            // the length. leaveOpen keeps the stream usable for this test.
            if (within.Position != within.Length)
            {
                throw Fail("bytes follow the end record");
            }

            var reader = new NrbfReader(shapes, limits);
            var shape = shapes.Get(rootType);
            if (root is not ClassRecord)
            {
                throw Fail("the root is not a class record");
            }

            return reader.Materialize(root, shape, 0) ?? throw Fail("the root is null");
        }
        catch (NrbfReadException)
        {
            throw;
        }
        catch (Exception e)
        {
            // The decoder reports a malformed stream with several exception types; all of them mean "not our file".
            throw new NrbfReadException(e.Message, e);
        }
    }

    private static NrbfReadException Fail(string reason) => new(reason);

    /// <summary>
    /// Takes a primitive or string out of its record wrapper, so the type tests that follow see a
    /// plain int or string either way.
    /// </summary>
    private static object? Unwrap(object? raw) => raw is PrimitiveTypeRecord p ? p.Value : raw;

    private object? Materialize(object? raw, NrbfShape shape, int depth)
    {
        // A list uses up two levels: held by the root, it sits at depth 1, its backing array at 2
        // and its elements at 3.
        if (depth > _limits.MaxDepth)
        {
            throw Fail($"records nested deeper than {_limits.MaxDepth}");
        }

        raw = Unwrap(raw);
        switch (shape.Kind)
        {
            case NrbfKind.Primitive:
                // The type must match exactly, without widening: an int in the stream is refused
                // for a long field, and so is null.
                return raw != null && raw.GetType() == shape.Type ? raw : throw Mismatch(raw, shape);
            case NrbfKind.Enum:
                // Enums are expected as bare numbers of their underlying type, so an enum based on
                // byte takes only a byte.
                return raw != null && raw.GetType() == Enum.GetUnderlyingType(shape.Type) ? Enum.ToObject(shape.Type, raw) : throw Mismatch(raw, shape);
            case NrbfKind.String:
                return raw is null or string ? raw : throw Mismatch(raw, shape);
            case NrbfKind.Object:
                return MaterializeObject(raw, shape, depth);
        }

        if (raw == null)
        {
            // A struct cannot be null; the reference kinds can.
            return shape.Kind == NrbfKind.ValueRecord ? throw Mismatch(raw, shape) : null;
        }

        if (raw is not SerializationRecord record)
        {
            throw Mismatch(raw, shape);
        }

        if (_done.TryGetValue(record.Id, out var existing))
        {
            // A second reference to the same record: the same object, if it was read as the same type.
            return existing.GetType() == shape.Type ? existing : throw Mismatch(raw, shape);
        }

        // An id still in _open means the record was reached from inside itself. Its object is not
        // finished, so there is nothing to return, and a cyclic graph is refused.
        if (!_open.Add(record.Id))
        {
            throw Fail($"record {shape.Name} refers back to itself");
        }

        object result = shape.Kind switch
        {
            NrbfKind.Record or NrbfKind.ValueRecord => MaterializeRecord(AsClass(record, shape), shape, depth),
            NrbfKind.Array => MaterializeArray(record, shape, depth),
            NrbfKind.List => MaterializeList(AsClass(record, shape), shape, depth),
            NrbfKind.Dictionary => MaterializeDictionary(AsClass(record, shape), shape, depth),
            _ => throw Mismatch(raw, shape),
        };
        // Runs on success only. A failure leaves the id behind, which does no harm because the
        // exception ends Read and the reader is dropped.
        _open.Remove(record.Id);
        // A struct has no identity to preserve, so a further reference to its record builds the
        // value again.
        if (shape.Kind != NrbfKind.ValueRecord)
        {
            _done[record.Id] = result;
        }

        return result;
    }

    /// <summary>
    /// Here the stream's own type name chooses the shape, but only among the records the registry
    /// finds, and the type found must be assignable to the field's type.
    /// </summary>
    private object? MaterializeObject(object? raw, NrbfShape shape, int depth)
    {
        switch (raw)
        {
            case null:
                return null;
            // Types not listed, such as char and decimal, fall to the default case and are
            // refused, as are arrays.
            case string or bool or byte or sbyte or short or ushort or int or uint or long or ulong or float or double:
                return shape.Type.IsInstanceOfType(raw) ? raw : throw Mismatch(raw, shape);
            case ClassRecord c:
                var library = c.TypeName.AssemblyName?.Name;
                var actual = library == null ? null : _shapes.FindRecord(c.TypeName.FullName, library);
                if (actual == null || !shape.Type.IsAssignableFrom(actual.Type))
                {
                    throw Fail($"{c.TypeName.FullName} is not stored in a field of {shape.Type.Name}");
                }

                // The depth stays the same because this is the same record, now with a concrete
                // shape; Materialize then deals with sharing and cycles.
                return Materialize(c, actual, depth);
            default:
                throw Mismatch(raw, shape);
        }
    }

    private object MaterializeRecord(ClassRecord record, NrbfShape shape, int depth)
    {
        CheckName(record, shape.Name, shape.Library);
        CheckMembers(record, shape.Members.Select(m => m.Name));
        // No constructor or field initializer runs, so a field that is not among the shape's
        // members keeps its default value.
        var obj = RuntimeHelpers.GetUninitializedObject(shape.Type);
        foreach (var m in shape.Members)
        {
            // For a struct, obj is a box and SetValue writes into that box, so the fields survive
            // in the returned object.
            m.Field.SetValue(obj, Materialize(record.GetRawValue(m.Name), m.Shape, depth + 1));
        }

        return obj;
    }

    private Array MaterializeArray(SerializationRecord record, NrbfShape shape, int depth)
    {
        if (record is not ArrayRecord array || array.Rank != 1)
        {
            throw Mismatch(record, shape);
        }

        var length = array.Lengths[0];
        // Counted before any GetArray call below, so an oversized declared length is refused
        // before memory is taken for it.
        CountElements(length);
        var element = shape.Element!;
        switch (element.Kind)
        {
            case NrbfKind.Primitive:
                return Values(array, element.Type);
            case NrbfKind.Enum:
                // Enum arrays are stored as numbers: for an enum based on int this reads an int[],
                // then converts each number into a new array of the enum type.
                var numbers = Values(array, Enum.GetUnderlyingType(element.Type));
                var enums = Array.CreateInstance(element.Type, numbers.Length);
                for (var i = 0; i < numbers.Length; i++)
                {
                    enums.SetValue(Enum.ToObject(element.Type, numbers.GetValue(i)!), i);
                }

                return enums;
            case NrbfKind.String:
                return array is SZArrayRecord<string> strings ? strings.GetArray(allowNulls: true) : throw Mismatch(record, shape);
        }

        object?[] items = array switch
        {
            SZArrayRecord<SerializationRecord> records => records.GetArray(allowNulls: true),
            SZArrayRecord<object> objects => objects.GetArray(allowNulls: true),
            _ => throw Mismatch(record, shape),
        };
        // GetArray lets null slots through, and Materialize decides: null stays null for a class
        // element and is refused for a struct.
        var result = Array.CreateInstance(element.Type, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            result.SetValue(Materialize(items[i], element, depth + 1), i);
        }

        return result;
    }

    private static Array Values(ArrayRecord array, Type type)
    {
        // The decoder typed the array from the file; anything other than the expected element type is refused.
        var expected = type.MakeArrayType();
        // Both tests must hold: with int expected, a byte[] record fails on its type name and an
        // object[] holding ints fails on its record type.
        return array.RecordType == SerializationRecordType.ArraySinglePrimitive && array.TypeNameMatches(expected)
            ? array.GetArray(expected, allowNulls: false)
            : throw Fail($"expected an array of {type.Name}");
    }

    private object MaterializeList(ClassRecord record, NrbfShape shape, int depth)
    {
        CheckName(record, shape.Name, null);
        CheckMembers(record, ListMembers);
        var size = Int32(record, "_size");
        // Only the type is checked; the value is dropped.
        Int32(record, "_version");
        // The backing array is a record of its own, read as a T[] and counted against the limits.
        // Spare slots past _size are read and checked too, then left out of the list.
        var items = (Array?)Materialize(record.GetRawValue("_items"), _shapes.Get(shape.Element!.Type.MakeArrayType()), depth + 1)
            ?? throw Fail("a list without items");
        // With 4 items, a _size of 3 is accepted and gives 3 entries, while 5 would make the loop
        // below read past the end.
        if (size < 0 || size > items.Length)
        {
            throw Fail($"list size {size} outside its {items.Length} items");
        }

        // The size is passed as the capacity, so the list need not grow while it is filled.
        var list = (IList)Activator.CreateInstance(shape.Type, size)!;
        for (var i = 0; i < size; i++)
        {
            list.Add(items.GetValue(i));
        }

        return list;
    }

    private object MaterializeDictionary(ClassRecord record, NrbfShape shape, int depth)
    {
        var key = shape.Key!;
        var value = shape.Element!;
        CheckName(record, shape.Name, null);
        CheckMembers(record, DictionaryMembers);
        Int32(record, "Version");
        Int32(record, "HashSize");
        if (Unwrap(record.GetRawValue("Comparer")) is not ClassRecord comparer)
        {
            throw Fail("a dictionary without its comparer");
        }

        // The comparer must be the generic one for the key type and have no members. It is not
        // rebuilt: the dictionary created below uses the default comparer of its key type.
        CheckName(comparer, string.Format(ComparerName, key.QualifiedName), null);
        CheckMembers(comparer, []);

        if (Unwrap(record.GetRawValue("KeyValuePairs")) is not SZArrayRecord<SerializationRecord> pairs)
        {
            throw Fail("a dictionary without its pairs");
        }

        // Each pair counts as one element here; arrays inside a key or value are counted when they
        // are reached.
        CountElements(pairs.Length);
        var pairName = string.Format(PairName, key.QualifiedName, value.QualifiedName);
        var dict = (IDictionary)Activator.CreateInstance(shape.Type)!;
        foreach (var item in pairs.GetArray(allowNulls: false))
        {
            if (item is not ClassRecord pair)
            {
                throw Fail("a dictionary pair that is not a record");
            }

            CheckName(pair, pairName, null);
            CheckMembers(pair, PairMembers);
            var k = Materialize(pair.GetRawValue("key"), key, depth + 1) ?? throw Fail("a dictionary key is null");
            // Add would throw on a duplicate as well; testing first lets the message name the key.
            if (dict.Contains(k))
            {
                throw Fail($"dictionary key {k} appears twice");
            }

            dict.Add(k, Materialize(pair.GetRawValue("value"), value, depth + 1));
        }

        return dict;
    }

    private void CountElements(long count)
    {
        // With the default limits, two arrays of 16,384 bring the total to exactly 32,768 and
        // pass; one more element makes 32,769 and is refused, however short its array.
        _elements += count;
        if (count > _limits.MaxArrayLength || _elements > _limits.MaxTotalElements)
        {
            throw Fail($"an array of {count} elements is longer than our files hold");
        }
    }

    private static int Int32(ClassRecord record, string member) =>
        Unwrap(record.GetRawValue(member)) is int v ? v : throw Fail($"{member} is not a 32-bit integer");

    private static ClassRecord AsClass(SerializationRecord record, NrbfShape shape) =>
        record as ClassRecord ?? throw Mismatch(record, shape);

    /// <summary>
    /// A null library stands for a core type, whose record may name "mscorlib" or no assembly.
    /// Otherwise only the simple assembly name is compared, so a different assembly version passes.
    /// Generic arguments are part of the full name and are compared with it.
    /// </summary>
    private static void CheckName(SerializationRecord record, string name, string? library)
    {
        var typeName = record.TypeName;
        var recordLibrary = typeName.AssemblyName?.Name;
        var libraryOk = library == null ? recordLibrary is null or "mscorlib" : recordLibrary == library;
        if (typeName.FullName != name || !libraryOk)
        {
            throw Fail($"found {typeName.AssemblyQualifiedName} where {name} belongs");
        }
    }

    /// <summary>
    /// Names and order must both match, with none missing or extra. If the member list of a stored
    /// type changes, files written with the earlier layout are refused.
    /// </summary>
    private static void CheckMembers(ClassRecord record, IEnumerable<string> expected)
    {
        if (!record.MemberNames.SequenceEqual(expected))
        {
            throw Fail($"{record.TypeName.FullName} has members ({string.Join(", ", record.MemberNames)}), expected ({string.Join(", ", expected)})");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression
    /// within a conditional or a switch.
    /// </summary>
    private static NrbfReadException Mismatch(object? raw, NrbfShape shape)
    {
        var found = raw switch
        {
            null => "null",
            SerializationRecord r => r.RecordType + " " + r.TypeName.FullName,
            _ => raw.GetType().Name,
        };
        return Fail($"found {found} where {shape.Type.Name} belongs");
    }
}

/// <summary>
/// Upper bounds that keep a hostile file from making the reader allocate without end. A real profile
/// or saved game is a few kilobytes with under 150 records and 250 values; every bound is far above
/// that and keeps what the decoder builds to a few megabytes.
/// </summary>
public sealed record NrbfLimits
{
    /// <summary>
    /// Shared by callers. The properties are init-only, so a caller that needs another bound makes
    /// a copy using a with expression and leaves this instance as it is.
    /// </summary>
    public static readonly NrbfLimits Default = new();

    /// <summary>Bytes of one stream; a longer one is refused without being read.</summary>
    public long MaxStreamBytes { get; init; } = 1L << 20;

    /// <summary>Records of one stream, nulls and references included.</summary>
    public long MaxRecords { get; init; } = 4_096;

    /// <summary>Members of one class.</summary>
    public int MaxMembersPerClass { get; init; } = 256;

    /// <summary>Elements of one array, list or dictionary.</summary>
    public int MaxArrayLength { get; init; } = 16_384;

    /// <summary>Values of one stream: the members of every record and the elements of every array together.</summary>
    public long MaxTotalElements { get; init; } = 32_768;

    /// <summary>Records inside records.</summary>
    public int MaxDepth { get; init; } = 64;
}
