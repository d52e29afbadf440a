using System.Numerics;

namespace QuorelCode.Engine;

/// <summary>
/// Named float, colour and vector values a drawable is drawn with (shader parameters). With a
/// <see cref="Shader"/> the window backend hands every value to the program's uniform of the same
/// name each time the drawable is drawn; headless runs keep the values only, so game code and tests
/// read back exactly what a GPU would get. Without a shader a "_Color" entry tints the drawable.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(string name = "Material")
    {
        Name = name;
    }

    public Material(Shader shader)
        : this(shader.Name)
    {
        Shader = shader;
    }

    public string Name { get; }

    /// <summary>The program the values are meant for; null draws the plain picture.</summary>
    public Shader? Shader { get; set; }

    /// <summary>Grows with every change of a value: a frame drawn with other values is another picture even when no vertex moved.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.White;

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        Version++;
    }

    /// <summary>A vector value (a vec4 uniform; a vec2 uniform takes its first two components).</summary>
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Version++;
    }

    public Material Clone()
    {
        var m = new Material(Name) { Shader = Shader };
        foreach (var (k, v) in _floats)
        {
            m._floats[k] = v;
        }

        foreach (var (k, v) in _colors)
        {
            m._colors[k] = v;
        }

        foreach (var (k, v) in _vectors)
        {
            m._vectors[k] = v;
        }

        return m;
    }
}

/// <summary>A drawable whose triangles are drawn with a material's shader (see <see cref="Shader"/>).</summary>
public interface IShaded
{
    /// <summary>The material whose program draws this drawable now, or null for the plain picture.</summary>
    Material? ShadedMaterial { get; }
}

/// <summary>A component whose opacity can be faded (images, texts, canvas groups).</summary>
public interface IFadable
{
    float Alpha { get; set; }
}

/// <summary>A component with a colour tint (images, texts).</summary>
public interface IColored
{
    Color Color { get; set; }
}

/// <summary>A component drawn partly by a fill amount 0..1 (rings, bars).</summary>
public interface IFillable
{
    float FillAmount { get; set; }
}
