using System.Reflection;

namespace QuorelCode.Engine;

/// <summary>What a CLR type becomes in the stream.</summary>
internal enum NrbfKind
{
    Primitive,
    Enum,
    String,

    /// <summary>A declared object or interface field: the value's own record says what it is.</summary>
    Object,

    /// <summary>A class of ours: one record, referenced from every place that holds it.</summary>
    Record,

    /// <summary>A struct of ours: written inline where it is held.</summary>
    ValueRecord,
    Array,
    List,
    Dictionary,

    /// <summary>A core-library class known by name only (a dictionary's comparer and pair array).</summary>
    SystemClass,
}

/// <summary>One serialised member of a record: its name in the stream and the field behind it.</summary>
internal sealed record NrbfMember(string Name, FieldInfo Field, NrbfShape Shape);

/// <summary>
/// The stream form of one CLR type: record name, library, member layout. Both the writer and the
/// reader work from these, so a file is read back by the same rules that wrote it.
/// </summary>
internal sealed class NrbfShape
{
    /// <summary>The assembly name .NET records for its own core types.</summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private NrbfMember[]? _members;

    private NrbfShape(Type type, NrbfKind kind)
    {
        Type = type;
        Kind = kind;
    }

    public Type Type { get; }

    public NrbfKind Kind { get; }

    public NrbfPrimitive Primitive { get; private init; }

    /// <summary>Array and list element, dictionary value.</summary>
    public NrbfShape? Element { get; private init; }

    /// <summary>Dictionary key.</summary>
    public NrbfShape? Key { get; private init; }

    /// <summary>The record type name without its assembly (records, lists, dictionaries, arrays).</summary>
    public string Name { get; private set; } = "";

    /// <summary>The library (assembly simple name) of our own records; null for the core library.</summary>
    public string? Library { get; private init; }

    /// <summary>Name plus assembly, as it appears inside generic type names.</summary>
    public string QualifiedName => Library != null ? $"{Name}, {Library}" : $"{Name}, {CoreLibrary}";

    /// <summary>Serialised members of a record, in stream order.</summary>
    public IReadOnlyList<NrbfMember> Members => _members ?? [];

    /// <summary>Records, lists and dictionaries are held by reference; a struct is copied inline.</summary>
    public bool IsReference => Kind is NrbfKind.Record or NrbfKind.Array or NrbfKind.List or NrbfKind.Dictionary;

    /// <summary>A member type that is a core-library class given by name.</summary>
    public static NrbfShape ForSystemClass(string name) => new(typeof(object), NrbfKind.SystemClass) { Name = name };

    /// <summary>The shapes of a set of types and everything their fields reach.</summary>
    internal sealed class Registry
    {
        // One serializer may be used from several threads; shapes are added lazily (array types).
        private readonly Lock _gate = new();
        private readonly Dictionary<Type, NrbfShape> _shapes = new();
        private readonly Dictionary<(string Name, string Library), NrbfShape> _records = new();
        private bool _sealed;

        /// <summary>From now on no record type is added: a value of another type is refused, not learned.</summary>
        public void Seal()
        {
            lock (_gate)
            {
                _sealed = true;
            }
        }

        public NrbfShape Get(Type type)
        {
            lock (_gate)
            {
                if (_shapes.TryGetValue(type, out var known))
                {
                    return known;
                }

                var shape = Create(type);
                if (_sealed && shape.Kind is NrbfKind.Record or NrbfKind.ValueRecord)
                {
                    throw new NotSupportedException($"{type} is not one of the serializer's types; pass it as an extra type");
                }

                _shapes[type] = shape;
                if (shape.Kind is NrbfKind.Record or NrbfKind.ValueRecord)
                {
                    _records[(shape.Name, shape.Library!)] = shape;

                    // Members after registering, so records that refer to each other end.
                    shape._members = CollectMembers(type);
                }

                return shape;
            }
        }

        /// <summary>A record of ours by its stream names (for object and interface fields).</summary>
        public NrbfShape? FindRecord(string name, string library)
        {
            lock (_gate)
            {
                return _records.TryGetValue((name, library), out var s) ? s : null;
            }
        }

        private static NrbfPrimitive PrimitiveOf(Type t) => Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => NrbfPrimitive.Boolean,
            TypeCode.Byte => NrbfPrimitive.Byte,
            TypeCode.Double => NrbfPrimitive.Double,
            TypeCode.Int16 => NrbfPrimitive.Int16,
            TypeCode.Int32 => NrbfPrimitive.Int32,
            TypeCode.Int64 => NrbfPrimitive.Int64,
            TypeCode.SByte => NrbfPrimitive.SByte,
            TypeCode.Single => NrbfPrimitive.Single,
            TypeCode.UInt16 => NrbfPrimitive.UInt16,
            TypeCode.UInt32 => NrbfPrimitive.UInt32,
            TypeCode.UInt64 => NrbfPrimitive.UInt64,
            _ => NrbfPrimitive.None,
        };

        private NrbfShape Create(Type type)
        {
            if (type.IsEnum)
            {
                var p = PrimitiveOf(Enum.GetUnderlyingType(type));
                return new NrbfShape(type, NrbfKind.Enum) { Primitive = p, Name = type.FullName!, Library = LibraryOf(type) };
            }

            if (type.IsPrimitive)
            {
                var p = PrimitiveOf(type);
                if (p == NrbfPrimitive.None)
                {
                    throw new NotSupportedException($"{type} is not stored in our files");
                }

                return new NrbfShape(type, NrbfKind.Primitive) { Primitive = p, Name = type.FullName! };
            }

            if (type == typeof(string))
            {
                return new NrbfShape(type, NrbfKind.String) { Name = "System.String" };
            }

            if (type == typeof(object) || type.IsInterface || type.IsAbstract)
            {
                return new NrbfShape(type, NrbfKind.Object) { Name = "System.Object" };
            }

            if (type.IsArray)
            {
                if (type.GetArrayRank() != 1 || type != type.GetElementType()!.MakeArrayType())
                {
                    throw new NotSupportedException($"{type}: only single-dimension arrays are stored");
                }

                var element = Get(type.GetElementType()!);
                if (element.Kind is NrbfKind.Array or NrbfKind.List or NrbfKind.Dictionary)
                {
                    throw new NotSupportedException($"{type}: arrays of collections are not stored");
                }

                return new NrbfShape(type, NrbfKind.Array) { Element = element, Name = element.Name + "[]", Library = element.Library };
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = Get(type.GetGenericArguments()[0]);
                return new NrbfShape(type, NrbfKind.List)
                {
                    Element = element,
                    Name = $"System.Collections.Generic.List`1[[{element.QualifiedName}]]",
                };
            }

            if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) || type.GetGenericTypeDefinition() == typeof(OrderedDictionary<,>)))
            {
                var args = type.GetGenericArguments();
                var key = Get(args[0]);
                var value = Get(args[1]);
                if (key.Kind is not (NrbfKind.Primitive or NrbfKind.Enum or NrbfKind.String))
                {
                    throw new NotSupportedException($"{type}: dictionary keys are numbers or text");
                }

                // An ordered map keeps the dictionary's member layout; its pairs are written and read in its order.
                var mapName = type.GetGenericTypeDefinition() == typeof(Dictionary<,>) ? "Dictionary" : "OrderedDictionary";
                return new NrbfShape(type, NrbfKind.Dictionary)
                {
                    Key = key,
                    Element = value,
                    Name = $"System.Collections.Generic.{mapName}`2[[{key.QualifiedName}],[{value.QualifiedName}]]",
                };
            }

            if (type.IsGenericType || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            {
                throw new NotSupportedException($"{type} is not stored in our files");
            }

            return new NrbfShape(type, type.IsValueType ? NrbfKind.ValueRecord : NrbfKind.Record)
            {
                Name = type.FullName!,
                Library = LibraryOf(type),
            };
        }

        private static string LibraryOf(Type type) => type.Assembly.GetName().Name!;

        /// <summary>Instance fields, the type's own first, then each base class's with "Base+" in front, as .NET names them.</summary>
        private NrbfMember[] CollectMembers(Type type)
        {
            var members = new List<NrbfMember>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            {
                var prefix = t == type ? "" : t.Name + "+";
                var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), false))
                    .OrderBy(f => f.MetadataToken);
                foreach (var f in fields)
                {
                    members.Add(new NrbfMember(prefix + f.Name, f, Get(f.FieldType)));
                }
            }

            return members.ToArray();
        }
    }
}
