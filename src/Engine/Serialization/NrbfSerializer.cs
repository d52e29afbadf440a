namespace QuorelCode.Engine;

/// <summary>
/// Reads and writes object graphs as MS-NRBF streams (the binary format of .NET remoting). Types are
/// our own classes and structs with their instance fields as members, in declaration order; fields
/// may be numbers, bools, enums (stored as their integer), strings, records, single-dimension
/// arrays, <see cref="List{T}"/>, <see cref="Dictionary{TKey, TValue}"/> and
/// <see cref="OrderedDictionary{TKey, TValue}"/> (pairs kept in its order). Reading never loads a
/// type named by the file: only the given root type, the types its fields reach and the extra types
/// (implementations behind interface fields) are accepted.
/// </summary>
public sealed class NrbfSerializer
{
    private readonly NrbfShape.Registry _shapes = new();

    public NrbfSerializer(Type rootType, params Type[] extraTypes)
    {
        RootType = rootType;
        _shapes.Get(rootType);
        foreach (var t in extraTypes)
        {
            _shapes.Get(t);
        }

        _shapes.Seal();
    }

    public Type RootType { get; }

    public NrbfLimits Limits { get; init; } = NrbfLimits.Default;

    public void Serialize(Stream stream, object graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (!RootType.IsInstanceOfType(graph))
        {
            throw new ArgumentException($"expected a {RootType}, got {graph.GetType()}", nameof(graph));
        }

        NrbfWriter.Write(_shapes, stream, graph);
    }

    public byte[] Serialize(object graph)
    {
        using var ms = new MemoryStream();
        Serialize(ms, graph);
        return ms.ToArray();
    }

    /// <summary>Reads one graph; anything but a graph of the expected shape throws <see cref="NrbfReadException"/>.</summary>
    public object Deserialize(Stream stream) => NrbfReader.Read(_shapes, stream, RootType, Limits);

    public object Deserialize(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        return Deserialize(ms);
    }
}

/// <summary>The typed form of <see cref="NrbfSerializer"/>.</summary>
public sealed class NrbfSerializer<T>
    where T : class
{
    private readonly NrbfSerializer _inner;

    public NrbfSerializer(params Type[] extraTypes)
        : this(NrbfLimits.Default, extraTypes)
    {
    }

    public NrbfSerializer(NrbfLimits limits, params Type[] extraTypes)
    {
        _inner = new NrbfSerializer(typeof(T), extraTypes) { Limits = limits };
    }

    public void Serialize(Stream stream, T graph) => _inner.Serialize(stream, graph);

    public byte[] Serialize(T graph) => _inner.Serialize(graph);

    public T Deserialize(Stream stream) => (T)_inner.Deserialize(stream);

    public T Deserialize(byte[] bytes) => (T)_inner.Deserialize(bytes);
}
