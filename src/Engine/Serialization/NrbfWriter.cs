/*
 * Turns an object graph into a stream by draining a queue: Write queues the root, writes the
 * header, then passes each queued object to WriteObject until none is left. WriteValue puts
 * numbers, strings and structs in place, but for other objects it writes a reference and queues
 * the target, so cycles end and long chains don't deepen the call stack. Lists and dictionaries
 * are first rebuilt as synthetic records with the member names .NET uses. Objects, strings,
 * structs and libraries take their ids from one counter. A library record must come out before the
 * record that names it, which fixes the order of calls in the record writers.
 */
using System.Collections;
using System.Text;

namespace QuorelCode.Engine;

/// <summary>
/// Writes one object graph as an MS-NRBF stream, laid out as .NET's own binary formatter lays it
/// out: the root record first, then every referenced object once, in the order first met; structs
/// inline; a second reference to an object or string is a member reference.
/// </summary>
internal sealed class NrbfWriter
{
    /// <summary>
    /// The placeholders take a QualifiedName, that is type name and assembly, hence the double
    /// brackets around each argument.
    /// </summary>
    private const string ComparerName = "System.Collections.Generic.GenericEqualityComparer`1[[{0}]]";
    private const string PairName = "System.Collections.Generic.KeyValuePair`2[[{0}],[{1}]]";

    private readonly NrbfShape.Registry _shapes;
    private readonly BinaryWriter _out;
    /// <summary>
    /// Compares by identity, so two equal but separate objects keep separate records, and a type's
    /// own Equals is not called.
    /// </summary>
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Compares by content, unlike the object ids: equal strings share one record even if they are
    /// separate instances.
    /// </summary>
    private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);

    // Class name -> id of the record that carried its member list; later records of the class point at it.
    private readonly Dictionary<string, int> _classMetadata = new(StringComparer.Ordinal);
    /// <summary>
    /// Objects that have an id and may already be referred to, but whose records are still to be
    /// written.
    /// </summary>
    private readonly Queue<(object Value, NrbfShape Shape, int Id)> _pending = new();

    // Synthetic members whose type is a core-library class known only by name.
    private readonly Dictionary<string, NrbfShape> _systemShapes = new(StringComparer.Ordinal);
    private int _nextId = 1;

    private NrbfWriter(NrbfShape.Registry shapes, Stream stream)
    {
        _shapes = shapes;
        // The caller owns the stream, so it is left open. BinaryWriter's little-endian numbers and
        // length-prefixed strings are the forms this format uses.
        _out = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
    }

    /// <summary>A synthetic record: a dictionary's comparer or one of its key/value pairs.</summary>
    private sealed record SystemRecord(string Name, (string Name, NrbfShape Shape, object? Value)[] Members);

    /// <summary>A synthetic array of synthetic records (the dictionary's pairs).</summary>
    private sealed record SystemRecordArray(string ElementName, SystemRecord[] Items);

    public static void Write(NrbfShape.Registry shapes, Stream stream, object root)
    {
        var shape = shapes.Get(root.GetType());
        // Tested before the first byte is written, so a list, array or struct as root leaves the
        // stream untouched.
        if (shape.Kind != NrbfKind.Record)
        {
            throw new NotSupportedException($"the root of a file is a class record, not {root.GetType()}");
        }

        var w = new NrbfWriter(shapes, stream);
        // Must come before the header, which holds the root's id, and before anything else is
        // queued. As the first id given out, it is 1.
        var rootId = w.Reference(root, shape);

        // Header: record type, root id, header id, major 1, minor 0.
        w._out.Write((byte)NrbfRecord.SerializedStreamHeader);
        w._out.Write(rootId);
        w._out.Write(-1);
        w._out.Write(1);
        w._out.Write(0);
        // Writing an object may queue more, so the loop ends when the whole reachable graph is
        // out.
        while (w._pending.TryDequeue(out var next))
        {
            w.WriteObject(next.Value, next.Shape, next.Id);
        }

        w._out.Write((byte)NrbfRecord.MessageEnd);
        w._out.Flush();
    }

    private NrbfShape Int32Shape => _shapes.Get(typeof(int));

    private int NewId() => _nextId++;

    /// <summary>The id of a referenced object, queueing it the first time.</summary>
    private int Reference(object value, NrbfShape shape)
    {
        if (_ids.TryGetValue(value, out var id))
        {
            return id;
        }

        id = NewId();
        // The id is fixed before the object is written. If A holds B and B holds A, B finds A's id
        // here and refers to it instead of queueing it again.
        _ids[value] = id;
        _pending.Enqueue((value, shape, id));
        return id;
    }

    /// <summary>
    /// Writes a library record on the spot at first use, so call it between records and not after a
    /// record's first byte is out.
    /// </summary>
    private int Library(string name)
    {
        if (_libraries.TryGetValue(name, out var id))
        {
            return id;
        }

        id = NewId();
        _libraries[name] = id;
        _out.Write((byte)NrbfRecord.BinaryLibrary);
        _out.Write(id);
        _out.Write(name);
        return id;
    }

    private void WriteObject(object value, NrbfShape shape, int id)
    {
        // Synthetic objects are told by their own type, because their shape is a SystemClass one,
        // which the switch on kinds below refuses.
        switch (value)
        {
            case SystemRecord sys:
                WriteSystemRecord(sys, id);
                return;
            case SystemRecordArray pairs:
                WriteBinaryArrayHead(id, pairs.Items.Length, NrbfBinaryType.SystemClass, pairs.ElementName, null);
                foreach (var p in pairs.Items)
                {
                    // Pairs stand inline in the array. The first one carries the member list and
                    // the later ones point back at it.
                    WriteSystemRecord(p, NewId());
                }

                return;
        }

        switch (shape.Kind)
        {
            case NrbfKind.Record or NrbfKind.ValueRecord:
                WriteRecord(value, shape, id);
                break;
            case NrbfKind.Array:
                WriteArray((Array)value, shape.Element!, id);
                break;
            case NrbfKind.List:
                WriteList((IList)value, shape, id);
                break;
            case NrbfKind.Dictionary:
                WriteDictionary((IDictionary)value, shape, id);
                break;
            default:
                throw new NotSupportedException($"{shape.Type} is not a record");
        }
    }

    private void WriteRecord(object value, NrbfShape shape, int id)
    {
        var members = shape.Members;
        // The library and those named by member types go out now, while no byte of this record is
        // written yet.
        var libraryId = Library(shape.Library!);
        foreach (var m in members)
        {
            EnsureLibraries(m.Shape);
        }

        // If the first record of a class has id 3 and a later one id 7, the later one is written
        // as ClassWithId, 7, 3, and then its values.
        if (_classMetadata.TryGetValue(shape.Name, out var metadataId))
        {
            _out.Write((byte)NrbfRecord.ClassWithId);
            _out.Write(id);
            _out.Write(metadataId);
        }
        else
        {
            // Set before the members are written, so a struct of the same type boxed in an object
            // field can already point at this record.
            _classMetadata[shape.Name] = id;
            _out.Write((byte)NrbfRecord.ClassWithMembersAndTypes);
            WriteClassInfo(id, shape.Name, members.Select(m => m.Name));
            WriteMemberTypes(members.Select(m => m.Shape).ToArray());
            _out.Write(libraryId);
        }

        // Values carry no names, so they must follow the same order as the names and types written
        // for the class.
        foreach (var m in members)
        {
            WriteValue(m.Field.GetValue(value), m.Shape);
        }
    }

    private void WriteSystemRecord(SystemRecord record, int id)
    {
        // Same order of steps as WriteRecord, but a core-library class has no library id of its
        // own; its members may still need one.
        foreach (var m in record.Members)
        {
            EnsureLibraries(m.Shape);
        }

        if (_classMetadata.TryGetValue(record.Name, out var metadataId))
        {
            _out.Write((byte)NrbfRecord.ClassWithId);
            _out.Write(id);
            _out.Write(metadataId);
        }
        else
        {
            _classMetadata[record.Name] = id;
            _out.Write((byte)NrbfRecord.SystemClassWithMembersAndTypes);
            WriteClassInfo(id, record.Name, record.Members.Select(m => m.Name));
            WriteMemberTypes(record.Members.Select(m => m.Shape).ToArray());
        }

        foreach (var m in record.Members)
        {
            WriteValue(m.Value, m.Shape);
        }
    }

    private void WriteList(IList list, NrbfShape shape, int id)
    {
        // The items array holds exactly the elements; .NET's spare capacity carries no information.
        var items = Array.CreateInstance(shape.Element!.Type, list.Count);
        list.CopyTo(items, 0);
        // Array shapes can still be added after the registry is sealed. An array of collections
        // has no shape, so a list of lists is refused here.
        var arrayShape = _shapes.Get(items.GetType());
        WriteSystemRecord(
            new SystemRecord(shape.Name, [("_items", arrayShape, items), ("_size", Int32Shape, list.Count), ("_version", Int32Shape, 0)]),
            id);
    }

    private void WriteDictionary(IDictionary dict, NrbfShape shape, int id)
    {
        var key = shape.Key!;
        var value = shape.Element!;
        var pairName = string.Format(PairName, key.QualifiedName, value.QualifiedName);
        // Sized by the count and filled in enumeration order, which is how an ordered map keeps
        // its order in the stream.
        var pairs = new SystemRecord[dict.Count];
        var i = 0;
        foreach (DictionaryEntry e in dict)
        {
            pairs[i++] = new SystemRecord(pairName, [("key", key, e.Key), ("value", value, e.Value)]);
        }

        // Made from the key type's name alone and without members; the type name is what it has to
        // say.
        var comparer = new SystemRecord(string.Format(ComparerName, key.QualifiedName), []);
        var members = new (string, NrbfShape, object?)[]
        {
            ("Version", Int32Shape, dict.Count),
            ("Comparer", SystemShape(comparer.Name), comparer),
            ("HashSize", Int32Shape, HashSize(dict.Count)),
            ("KeyValuePairs", SystemShape(pairName + "[]"), new SystemRecordArray(pairName, pairs)),
        };
        // The comparer and the pair array are queued as objects in their own right, so they follow
        // later and are not nested in this record.
        WriteSystemRecord(new SystemRecord(shape.Name, members), id);
    }

    /// <summary>The bucket count .NET would report: the smallest prime of at least the count (and at least 3).</summary>
    private static int HashSize(int count)
    {
        // A count of 0 gives 3. A count of 8 passes over 8, 9 and 10 and gives 11.
        for (var n = Math.Max(3, count); ; n++)
        {
            var prime = true;
            // Trial division up to the square root is enough, since a larger divisor would come
            // with a smaller one.
            for (var d = 2; d * d <= n; d++)
            {
                if (n % d == 0)
                {
                    prime = false;
                    break;
                }
            }

            if (prime)
            {
                return n;
            }
        }
    }

    private NrbfShape SystemShape(string name)
    {
        if (!_systemShapes.TryGetValue(name, out var s))
        {
            s = NrbfShape.ForSystemClass(name);
            _systemShapes[name] = s;
        }

        return s;
    }

    private void WriteArray(Array array, NrbfShape element, int id)
    {
        switch (element.Kind)
        {
            case NrbfKind.Primitive or NrbfKind.Enum:
                // Numbers and enums are packed with no record byte per element; the type is given
                // once, after the length.
                _out.Write((byte)NrbfRecord.ArraySinglePrimitive);
                _out.Write(id);
                _out.Write(array.Length);
                _out.Write((byte)element.Primitive);
                foreach (var v in array)
                {
                    WritePrimitive(v, element.Primitive);
                }

                return;
            case NrbfKind.String:
                _out.Write((byte)NrbfRecord.ArraySingleString);
                _out.Write(id);
                _out.Write(array.Length);
                break;
            case NrbfKind.Object:
                _out.Write((byte)NrbfRecord.ArraySingleObject);
                _out.Write(id);
                _out.Write(array.Length);
                break;
            default:
                // The call to Library is an argument, so it runs before the head is written and
                // its record lands in front of the array. Elements here are classes or structs of
                // ours, which have a library.
                WriteBinaryArrayHead(id, array.Length, NrbfBinaryType.Class, element.Name, Library(element.Library!));
                break;
        }

        // Nulls come out one record at a time through WriteValue, not as runs. Structs stand
        // inline and classes become references.
        foreach (var v in array)
        {
            WriteValue(v, element);
        }
    }

    private void WriteBinaryArrayHead(int id, int length, NrbfBinaryType type, string elementName, int? libraryId)
    {
        _out.Write((byte)NrbfRecord.BinaryArray);
        _out.Write(id);
        _out.Write((byte)0); // single-dimension
        _out.Write(1); // rank
        _out.Write(length);
        _out.Write((byte)type);
        _out.Write(elementName);
        // Core-library elements are given by name alone, so they pass null and no id is written.
        if (libraryId is { } lib)
        {
            _out.Write(lib);
        }
    }

    private void WriteClassInfo(int id, string name, IEnumerable<string> memberNames)
    {
        // Made into an array because the count must be written before the names.
        var names = memberNames.ToArray();
        _out.Write(id);
        _out.Write(name);
        _out.Write(names.Length);
        foreach (var n in names)
        {
            _out.Write(n);
        }
    }

    private void WriteMemberTypes(NrbfShape[] shapes)
    {
        // The type bytes go out together first, then the details in a second pass. For an int, a
        // string and a class member: three type bytes, the int's primitive code, nothing for the
        // string, and the class's name and library id.
        foreach (var s in shapes)
        {
            _out.Write((byte)BinaryTypeOf(s));
        }

        foreach (var s in shapes)
        {
            switch (BinaryTypeOf(s))
            {
                case NrbfBinaryType.Primitive or NrbfBinaryType.PrimitiveArray:
                    // An array member gives its element's code. An enum gives the code of its
                    // underlying integer.
                    _out.Write((byte)(s.Kind == NrbfKind.Array ? s.Element!.Primitive : s.Primitive));
                    break;
                case NrbfBinaryType.SystemClass:
                    _out.Write(s.Name);
                    break;
                case NrbfBinaryType.Class:
                    _out.Write(s.Name);
                    // Looks the id up without calling Library, which could put a library record in
                    // the middle of this one. EnsureLibraries must therefore have run for the same
                    // members, or the lookup throws.
                    _out.Write(_libraries[s.Library!]);
                    break;
            }
        }
    }

    /// <summary>Libraries named in a member's type info must precede the record that names them.</summary>
    private void EnsureLibraries(NrbfShape s)
    {
        if (BinaryTypeOf(s) == NrbfBinaryType.Class)
        {
            Library(s.Library!);
        }
    }

    /// <summary>
    /// The type byte and the details that WriteMemberTypes writes both depend on this choice. An
    /// array of our own records counts as a class named like "X[]" in its element's library; lists
    /// and dictionaries fall to the last case as core-library classes.
    /// </summary>
    private static NrbfBinaryType BinaryTypeOf(NrbfShape s) => s.Kind switch
    {
        NrbfKind.Primitive or NrbfKind.Enum => NrbfBinaryType.Primitive,
        NrbfKind.String => NrbfBinaryType.String,
        NrbfKind.Object => NrbfBinaryType.Object,
        NrbfKind.Array => s.Element!.Kind switch
        {
            NrbfKind.Primitive or NrbfKind.Enum => NrbfBinaryType.PrimitiveArray,
            NrbfKind.String => NrbfBinaryType.StringArray,
            NrbfKind.Object => NrbfBinaryType.ObjectArray,
            _ => NrbfBinaryType.Class,
        },
        NrbfKind.Record or NrbfKind.ValueRecord => NrbfBinaryType.Class,
        _ => NrbfBinaryType.SystemClass,
    };

    private void WriteValue(object? value, NrbfShape shape)
    {
        switch (shape.Kind)
        {
            // No record byte here: the class's member types already tell the reader how wide the
            // value is.
            case NrbfKind.Primitive or NrbfKind.Enum:
                WritePrimitive(value!, shape.Primitive);
                return;
        }

        switch (value)
        {
            case null:
                _out.Write((byte)NrbfRecord.ObjectNull);
                return;
            case string s:
                // The first use writes the text where it stands and later ones refer to it.
                // Strings held in object fields come through here too, so they share the same
                // records.
                if (_strings.TryGetValue(s, out var sid))
                {
                    WriteReference(sid);
                }
                else
                {
                    sid = NewId();
                    _strings[s] = sid;
                    _out.Write((byte)NrbfRecord.BinaryObjectString);
                    _out.Write(sid);
                    _out.Write(s);
                }

                return;
            case SystemRecord or SystemRecordArray:
                WriteReference(Reference(value, shape));
                return;
        }

        // An object, interface or abstract field says nothing of its value, so the runtime type
        // decides. A record type that the sealed registry doesn't know is refused by Get.
        var actual = shape.Kind == NrbfKind.Object ? _shapes.Get(value.GetType()) : shape;
        switch (actual.Kind)
        {
            case NrbfKind.Primitive or NrbfKind.Enum:
                // A number held in an object field carries its own type.
                _out.Write((byte)NrbfRecord.MemberPrimitiveTyped);
                // A boxed enum is written as its underlying integer, so its enum type is not in
                // the stream.
                _out.Write((byte)actual.Primitive);
                WritePrimitive(value, actual.Primitive);
                return;
            case NrbfKind.ValueRecord:
                // A struct is copied and has no identity to share, so it takes a new id that is
                // not kept in _ids. Structs within structs recurse here.
                WriteRecord(value, actual, NewId());
                return;
            default:
                WriteReference(Reference(value, actual));
                return;
        }
    }

    private void WriteReference(int id)
    {
        _out.Write((byte)NrbfRecord.MemberReference);
        _out.Write(id);
    }

    private void WritePrimitive(object value, NrbfPrimitive type)
    {
        // Enums arrive boxed as their own type, and Convert brings them to the underlying integer.
        // Float and double can't underlie an enum, so a plain cast does for them.
        switch (type)
        {
            case NrbfPrimitive.Boolean: _out.Write(Convert.ToBoolean(value)); break;
            case NrbfPrimitive.Byte: _out.Write(Convert.ToByte(value)); break;
            case NrbfPrimitive.Double: _out.Write((double)value); break;
            case NrbfPrimitive.Int16: _out.Write(Convert.ToInt16(value)); break;
            case NrbfPrimitive.Int32: _out.Write(Convert.ToInt32(value)); break;
            case NrbfPrimitive.Int64: _out.Write(Convert.ToInt64(value)); break;
            case NrbfPrimitive.SByte: _out.Write(Convert.ToSByte(value)); break;
            case NrbfPrimitive.Single: _out.Write((float)value); break;
            case NrbfPrimitive.UInt16: _out.Write(Convert.ToUInt16(value)); break;
            case NrbfPrimitive.UInt32: _out.Write(Convert.ToUInt32(value)); break;
            case NrbfPrimitive.UInt64: _out.Write(Convert.ToUInt64(value)); break;
            default: throw new NotSupportedException($"primitive {type}");
        }
    }
}
