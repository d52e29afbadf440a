namespace QuorelCode.Engine;

/// <summary>Named float and colour values a drawable reads when it draws (shader-like parameters).</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name = "Material")
    {
        Name = name;
    }

    public string Name { get; }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.White;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Material Clone()
    {
        var m = new Material(Name);
        foreach (var (k, v) in _floats)
        {
            m._floats[k] = v;
        }

        foreach (var (k, v) in _colors)
        {
            m._colors[k] = v;
        }

        return m;
    }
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
