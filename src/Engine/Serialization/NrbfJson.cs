/*
 * Turns a binary MS-NRBF stream into readable JSON in two passes over the decoded record graph.
 * ToJson reads the bytes within the limits, has them checked, decodes them and hands the root to a
 * Printer made for that one call. Count must run first: it tallies how often each record is
 * reached, and Write uses the tallies to decide which records get a number. Both passes fetch
 * array contents through Items, whose cache means an array is decoded and charged to the limits
 * once. PlainTypeName and PlainMemberName shorten names unless raw ones are asked for.
 */
using System.Formats.Nrbf;
using System.Globalization;
using System.Reflection.Metadata;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace QuorelCode.Engine;

/// <summary>
/// Shows any MS-NRBF stream as indented JSON without knowing its types (support and debugging).
/// Records carry "$type"; lists print as arrays and dictionaries as objects; a record met a second
/// time prints as {"$ref": n}, pointing at the record printed with "$id": n. Members and types print
/// by their plain names ("PositionId", "List&lt;int&gt;") unless the exact record names are asked for
/// ("&lt;PositionId&gt;k__BackingField" and assembly-qualified type names). The stream is held to the
/// same limits as when it is read into objects.
/// </summary>
public static class NrbfJson
{
    /// <summary>
    /// Ending the prefix at "[[" keeps nested types out: "List`1+Enumerator[[" does not match,
    /// while "List`1[[System.Int32" does.
    /// </summary>
    private const string ListPrefix = "System.Collections.Generic.List`1[[";
    private static readonly string[] DictionaryPrefixes = ["System.Collections.Generic.Dictionary`2[[", "System.Collections.Generic.OrderedDictionary`2[["];

    /// <summary>
    /// Looked up by full name with an ordinal match, so an Int32 from another namespace keeps its
    /// own name.
    /// </summary>
    private static readonly Dictionary<string, string> Keywords = new(StringComparer.Ordinal)
    {
        ["System.Boolean"] = "bool",
        ["System.Byte"] = "byte",
        ["System.SByte"] = "sbyte",
        ["System.Char"] = "char",
        ["System.Int16"] = "short",
        ["System.UInt16"] = "ushort",
        ["System.Int32"] = "int",
        ["System.UInt32"] = "uint",
        ["System.Int64"] = "long",
        ["System.UInt64"] = "ulong",
        ["System.Single"] = "float",
        ["System.Double"] = "double",
        ["System.Decimal"] = "decimal",
        ["System.String"] = "string",
        ["System.Object"] = "object",
    };

    /// <summary>The JSON text of the stream; a stream that is not MS-NRBF throws <see cref="NrbfReadException"/>.</summary>
    public static string ToJson(Stream stream, NrbfLimits? limits = null) => ToJson(stream, out _, limits);

    /// <summary>The JSON text of the stream and the full type name of its root record.</summary>
    public static string ToJson(Stream stream, out string rootTypeName, NrbfLimits? limits = null, bool raw = false)
    {
        limits ??= NrbfLimits.Default;

        // Read failures of the stream itself pass through; everything about its content is a read failure.
        var bytes = NrbfScanner.ReadBounded(stream, limits);
        SerializationRecord root;
        try
        {
            // Check goes over the raw bytes before the decoder builds any records from them.
            NrbfScanner.Check(bytes, limits);
            root = NrbfDecoder.Decode(new MemoryStream(bytes, writable: false), new PayloadOptions(), leaveOpen: true);
        }
        catch (Exception e) when (e is not NrbfReadException)
        {
            throw new NrbfReadException(e.Message, e);
        }

        // The caller gets the full name whatever raw says; raw affects only the JSON text.
        rootTypeName = root.TypeName.FullName;
        try
        {
            var printer = new Printer(limits, raw);
            // Without this pass every tally would read as 0, no "$id" would be written, and each
            // "$ref" would carry the number 0.
            printer.Count(root, 0);
            using var ms = new MemoryStream();
            // The inner using disposes the writer, which flushes its buffer into ms, before
            // ToArray copies the bytes; copying earlier could cut the text short. The relaxed
            // encoder leaves the angle brackets of type names legible, where the default one would
            // escape them.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                printer.Write(w, root, 0);
            }

            return System.Text.Encoding.UTF8.GetString(ms.ToArray());
        }
        catch (Exception e) when (e is not NrbfReadException)
        {
            throw new NrbfReadException(e.Message, e);
        }
    }

    /// <summary>A type as C# writes it, without namespaces or assemblies: "OrderedDictionary&lt;string, object&gt;", "Tile[]".</summary>
    public static string PlainTypeName(TypeName type)
    {
        if (type.IsArray)
        {
            // Rank 2 adds one comma, so a two-dimensional array of System.Int32 becomes "int[,]";
            // a plain vector gets "[]".
            var rank = type.IsSZArray ? 1 : type.GetArrayRank();
            return PlainTypeName(type.GetElementType()) + "[" + new string(',', rank - 1) + "]";
        }

        if (type.IsConstructedGenericType)
        {
            // The definition is named without its arguments, then each argument goes through the
            // same rules: Dictionary`2 of System.String and System.Int32 gives "Dictionary<string,
            // int>".
            var name = PlainTypeName(type.GetGenericTypeDefinition());
            return name + "<" + string.Join(", ", type.GetGenericArguments().Select(PlainTypeName)) + ">";
        }

        if (Keywords.TryGetValue(type.FullName, out var keyword))
        {
            return keyword;
        }

        var plain = type.Name;
        // Cuts off the arity mark, so "List`1" becomes "List".
        var tick = plain.IndexOf('`');
        if (tick >= 0)
        {
            plain = plain[..tick];
        }

        // Recursion puts the declaring types in front, joined by a dot where the record name has a
        // plus: "Board+Tile" becomes "Board.Tile".
        return type.IsNested ? PlainTypeName(type.DeclaringType!) + "." + plain : plain;
    }

    /// <summary>A member as declared: an auto-property's backing field "&lt;PositionId&gt;k__BackingField" is "PositionId".</summary>
    public static string PlainMemberName(string name)
    {
        const string suffix = ">k__BackingField";
        // For "Base+<Id>k__BackingField" open is 5, so "Base+" is joined to "Id" and gives
        // "Base+Id". A name lacking the bracket or the suffix comes back untouched.
        var open = name.IndexOf('<');
        if (open < 0 || !name.EndsWith(suffix, StringComparison.Ordinal) || open > name.Length - suffix.Length)
        {
            return name;
        }

        // A base class's field keeps its "Base+" prefix, which tells it from a field of the same name.
        return name[..open] + name[(open + 1)..^suffix.Length];
    }

    /// <summary>
    /// Holds the state of one conversion. Record ids mean something only within one decoded stream,
    /// so each call needs a new instance.
    /// </summary>
    private sealed class Printer(NrbfLimits limits, bool raw)
    {
        /// <summary>
        /// How often Count reached each record; above 1 the record needs a number.
        /// </summary>
        private readonly Dictionary<SerializationRecordId, int> _references = new();
        /// <summary>
        /// The number of each record already printed, with 0 for one printed without an "$id".
        /// </summary>
        private readonly Dictionary<SerializationRecordId, int> _printed = new();
        private readonly Dictionary<SerializationRecordId, object?[]> _items = new();
        private long _elements;
        /// <summary>
        /// The last number handed out; numbering starts at 1 and follows print order.
        /// </summary>
        private int _numbered;

        /// <summary>First pass: how often each record is reached, to know which need an "$id".</summary>
        public void Count(object? value, int depth)
        {
            // Primitive records have no children and are printed in full wherever they occur, so
            // they are neither counted nor numbered.
            if (value is not SerializationRecord r || r is PrimitiveTypeRecord)
            {
                return;
            }

            // Write carries a depth too but does not compare it, so nesting is bounded here. The
            // root is at depth 0; with a MaxDepth of 64, a record at depth 64 passes and one at 65
            // throws.
            if (depth > limits.MaxDepth)
            {
                throw new NrbfReadException($"records nested deeper than {limits.MaxDepth}");
            }

            // A missing entry leaves n at 0, so the first visit stores 1. Later visits raise the
            // tally but do not go down again, which ends cycles and avoids walking shared branches
            // repeatedly.
            var seen = _references.TryGetValue(r.Id, out var n);
            _references[r.Id] = n + 1;
            if (seen)
            {
                return;
            }

            foreach (var child in Children(r))
            {
                Count(child, depth + 1);
            }
        }

        public void Write(Utf8JsonWriter w, object? value, int depth)
        {
            switch (value)
            {
                case null:
                    w.WriteNullValue();
                    return;
                case PrimitiveTypeRecord p:
                    WritePrimitive(w, p.Value);
                    return;
                case SerializationRecord r:
                    WriteRecord(w, r, depth);
                    return;
                default:
                    WritePrimitive(w, value);
                    return;
            }
        }

        private void WriteRecord(Utf8JsonWriter w, SerializationRecord r, int depth)
        {
            if (_printed.TryGetValue(r.Id, out var number))
            {
                w.WriteStartObject();
                w.WriteNumber("$ref", number);
                w.WriteEndObject();
                return;
            }

            int? id = _references.GetValueOrDefault(r.Id) > 1 ? ++_numbered : null;
            // Stored before the children are written: a class record that contains itself then
            // finds its own entry and prints a "$ref" instead of recursing without end.
            _printed[r.Id] = id ?? 0;
            switch (r)
            {
                // A bare JSON array has no place for an "$id", so a list reached more than once
                // takes the object form below, with its contents under "items".
                case ClassRecord c when IsList(c) && id == null:
                    WriteList(w, c, depth);
                    return;
                // Likewise, an "$id" among the entries would look like one of the keys, so a
                // shared dictionary nests them under "entries".
                case ClassRecord c when IsDictionary(c) && id == null:
                    WriteDictionary(w, c, depth);
                    return;
                case ClassRecord c:
                    w.WriteStartObject();
                    w.WriteString("$type", raw ? c.TypeName.FullName : PlainTypeName(c.TypeName));
                    if (id is { } n)
                    {
                        w.WriteNumber("$id", n);
                    }

                    if (IsList(c))
                    {
                        w.WritePropertyName("items");
                        WriteList(w, c, depth);
                    }
                    else if (IsDictionary(c))
                    {
                        w.WritePropertyName("entries");
                        WriteDictionary(w, c, depth);
                    }
                    else
                    {
                        // A dictionary stored without KeyValuePairs also ends up here and shows
                        // its members like any other class.
                        foreach (var name in c.MemberNames)
                        {
                            w.WritePropertyName(raw ? name : PlainMemberName(name));
                            Write(w, c.GetRawValue(name), depth + 1);
                        }
                    }

                    w.WriteEndObject();
                    return;
                case ArrayRecord a:
                    WriteArray(w, a, depth);
                    return;
                default:
                    w.WriteStringValue(r.RecordType.ToString());
                    return;
            }
        }

        private void WriteList(Utf8JsonWriter w, ClassRecord list, int depth)
        {
            // The backing array may have spare slots: with _size 3 and an array of 4, three items
            // print. If _size is not an int, every slot prints.
            var size = list.GetRawValue("_size") is int s ? s : int.MaxValue;
            var items = Items(list.GetRawValue("_items"));
            w.WriteStartArray();
            for (var i = 0; i < items.Length && i < size; i++)
            {
                Write(w, items[i], depth + 1);
            }

            w.WriteEndArray();
        }

        private void WriteDictionary(Utf8JsonWriter w, ClassRecord dict, int depth)
        {
            w.WriteStartObject();
            // Version, comparer and hash size are left out. OfType drops null slots, and a null
            // KeyValuePairs gives an empty object.
            foreach (var pair in Items(dict.GetRawValue("KeyValuePairs")).OfType<ClassRecord>())
            {
                var key = pair.GetRawValue("key");
                // JSON property names must be text, so the int key 5 becomes "5" and a null key
                // "null", whatever the machine's culture.
                w.WritePropertyName(key switch
                {
                    PrimitiveTypeRecord p => Convert.ToString(p.Value, CultureInfo.InvariantCulture) ?? "",
                    IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                    _ => key?.ToString() ?? "null",
                });
                Write(w, pair.GetRawValue("value"), depth + 1);
            }

            w.WriteEndObject();
        }

        private void WriteArray(Utf8JsonWriter w, ArrayRecord a, int depth)
        {
            w.WriteStartArray();
            foreach (var item in Items(a))
            {
                Write(w, item, depth + 1);
            }

            w.WriteEndArray();
        }

        private static void WritePrimitive(Utf8JsonWriter w, object? v)
        {
            switch (v)
            {
                case null: w.WriteNullValue(); break;
                case bool b: w.WriteBooleanValue(b); break;
                case string s: w.WriteStringValue(s); break;
                // JSON has no NaN or infinity and the writer throws on them, so only finite values
                // are written as numbers; the others become strings such as "NaN".
                case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
                case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
                case float or double: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                case long l: w.WriteNumberValue(l); break;
                case ulong u: w.WriteNumberValue(u); break;
                case int or short or sbyte or byte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); break;
                // Values such as char and decimal end up here and print as strings.
                default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
            }
        }

        /// <summary>
        /// The member tests protect WriteList, which reads both by name; GetRawValue throws for a
        /// name the record lacks.
        /// </summary>
        private static bool IsList(ClassRecord c) =>
            c.TypeName.FullName.StartsWith(ListPrefix, StringComparison.Ordinal) && c.HasMember("_items") && c.HasMember("_size");

        private static bool IsDictionary(ClassRecord c) =>
            DictionaryPrefixes.Any(p => c.TypeName.FullName.StartsWith(p, StringComparison.Ordinal)) && c.HasMember("KeyValuePairs");

        /// <summary>
        /// Includes members the JSON omits, such as spare list slots, so a record can be numbered
        /// although no "$ref" to it is printed.
        /// </summary>
        private IEnumerable<object?> Children(SerializationRecord r) => r switch
        {
            ClassRecord c => c.MemberNames.Select(c.GetRawValue),
            ArrayRecord a => Items(a),
            _ => [],
        };

        private object?[] Items(object? value)
        {
            // An array of several dimensions, or a value that is no array, counts as empty.
            if (value is not ArrayRecord a || a.Rank != 1)
            {
                return [];
            }

            if (_items.TryGetValue(a.Id, out var known))
            {
                return known;
            }

            var length = a.Lengths[0];
            // The declared length is tested before GetArray, because a few bytes can declare a
            // long run of nulls that GetArray would allocate in full.
            _elements += length;
            if (length > limits.MaxArrayLength || _elements > limits.MaxTotalElements)
            {
                throw new NrbfReadException($"an array of {length} elements is longer than our files hold");
            }

            return _items[a.Id] = a switch
            {
                SZArrayRecord<SerializationRecord> records => records.GetArray(allowNulls: true),
                SZArrayRecord<object> objects => objects.GetArray(allowNulls: true),
                SZArrayRecord<string> strings => strings.GetArray(allowNulls: true),
                _ => a.GetArray(ElementArrayType(a), allowNulls: true).Cast<object?>().ToArray(),
            };
        }

        /// <summary>
        /// GetArray must be told the array type. An element type not listed here, such as decimal,
        /// throws; as Count fetches arrays first, that happens before any JSON is written.
        /// </summary>
        private static Type ElementArrayType(ArrayRecord a)
        {
            // Primitive arrays: the element type is named by the record ("System.Int32[]").
            foreach (var t in new[] { typeof(bool[]), typeof(byte[]), typeof(sbyte[]), typeof(short[]), typeof(ushort[]), typeof(int[]), typeof(uint[]), typeof(long[]), typeof(ulong[]), typeof(float[]), typeof(double[]), typeof(char[]) })
            {
                if (a.TypeNameMatches(t))
                {
                    return t;
                }
            }

            throw new NrbfReadException($"an array of {a.TypeName.FullName} is not shown");
        }
    }
}
