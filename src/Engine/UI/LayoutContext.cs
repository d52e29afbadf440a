using System.Numerics;
using System.Text.Json;

namespace QuorelCode.Engine;

/// <summary>
/// What a component factory gets while a layout is built: the component's properties with typed readers,
/// the node, node references by relative path ("Fill Area/Fill", "../..", "/" for the layout's root),
/// sprite lookup, and <see cref="Fail"/> for readable errors naming the node.
/// </summary>
public sealed class LayoutContext
{
    private readonly LayoutBuilder _builder;
    private readonly HashSet<string>? _read;
    private readonly ComponentModel _model;

    internal LayoutContext(LayoutBuilder builder, Node node, string nodePath, ComponentModel model, bool trackReads)
    {
        _builder = builder;
        _model = model;
        Node = node;
        NodePath = nodePath;
        ComponentType = model.Type;
        Props = model.Props;
        if (trackReads)
        {
            _read = new HashSet<string>(StringComparer.Ordinal) { "type" };
        }
    }

    public string LayoutName => _builder.LayoutName;

    /// <summary>Root of the tree being built.</summary>
    public Node Root => _builder.Root;

    /// <summary>The node the component goes on.</summary>
    public Node Node { get; }

    /// <summary>Path of the node from the layout's root (root name included), for messages.</summary>
    public string NodePath { get; }

    public string ComponentType { get; }

    /// <summary>True while the document is only being checked (at parse time, before its sprites may be loaded).</summary>
    public bool IsCheckBuild => _builder.Checking;

    /// <summary>The component's JSON object ("type" included).</summary>
    public JsonElement Props { get; }

    /// <summary>
    /// What make reads from the component's JSON, read once per layout and handed to every copy built
    /// from it (the checking build makes it); it must not be changed by the components that use it.
    /// </summary>
    public T Shared<T>(Func<T> make)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (_model.Shared is T kept)
        {
            return kept;
        }

        var made = make();
        _model.Shared = made;
        return made;
    }

    /// <summary>An error naming the layout, node, component and problem; throw it.</summary>
    public FormatException Fail(string message) =>
        new($"layout '{LayoutName}': node '{NodePath}': {ComponentType}: {message}");

    internal IEnumerable<string> UnreadProperties()
    {
        foreach (var p in Props.EnumerateObject())
        {
            if (_read != null && !_read.Contains(p.Name))
            {
                yield return p.Name;
            }
        }
    }

    // ---------------------------------------------------------------- readers

    public bool Has(string key)
    {
        _read?.Add(key);
        return Props.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;
    }

    private bool TryGet(string key, out JsonElement v)
    {
        _read?.Add(key);
        return Props.TryGetProperty(key, out v) && v.ValueKind != JsonValueKind.Null;
    }

    public string? GetString(string key, string? fallback = null)
    {
        if (!TryGet(key, out var v))
        {
            return fallback;
        }

        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail($"'{key}' must be a string");
    }

    public float GetFloat(string key, float fallback)
    {
        if (!TryGet(key, out var v))
        {
            return fallback;
        }

        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Fail($"'{key}' must be a number");
    }

    public int GetInt(string key, int fallback)
    {
        if (!TryGet(key, out var v))
        {
            return fallback;
        }

        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Fail($"'{key}' must be a whole number");
    }

    public bool GetBool(string key, bool fallback)
    {
        if (!TryGet(key, out var v))
        {
            return fallback;
        }

        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"'{key}' must be true or false"),
        };
    }

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] in 0..1.</summary>
    public Color GetColor(string key, Color fallback)
    {
        if (!TryGet(key, out var v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString(), out var c))
        {
            return c;
        }

        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4 && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number))
        {
            var a = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }

        throw Fail($"'{key}' must be a colour such as \"#ff8800\" or [1, 0.5, 0, 1], not {v.GetRawText()}");
    }

    /// <summary>[x, y], or one number for both.</summary>
    public Vector2 GetVector2(string key, Vector2 fallback)
    {
        if (!TryGet(key, out var v))
        {
            return fallback;
        }

        return ReadVector2(v, () => Fail($"'{key}' must be [x, y] or a number, not {v.GetRawText()}"));
    }

    internal static Vector2 ReadVector2(JsonElement v, Func<Exception> error)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            var f = v.GetSingle();
            return new Vector2(f, f);
        }

        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number)
        {
            return new Vector2(v[0].GetSingle(), v[1].GetSingle());
        }

        throw error();
    }

    /// <summary>An enum value by name (case-insensitive) or number.</summary>
    public T GetEnum<T>(string key, T fallback)
        where T : struct, Enum
    {
        if (!TryGet(key, out var v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<T>(v.GetString(), true, out var e) && Enum.IsDefined(e))
        {
            return e;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && Enum.IsDefined(typeof(T), i))
        {
            return (T)Enum.ToObject(typeof(T), i);
        }

        throw Fail($"'{key}' must be one of {string.Join(", ", Enum.GetNames<T>())}, not {v.GetRawText()}");
    }

    /// <summary>Margins: one number, [left, right, top, bottom], or {"left":…, "right":…, "top":…, "bottom":…}.</summary>
    public RectOffset GetPadding(string key, RectOffset fallback)
    {
        if (!TryGet(key, out var v))
        {
            return fallback;
        }

        if (LayoutReader.TryReadEdges(v, out var l, out var r, out var t, out var b))
        {
            return new RectOffset(l, r, t, b);
        }

        throw Fail($"'{key}' must be a number, [left, right, top, bottom] or an object of those, not {v.GetRawText()}");
    }

    // ---------------------------------------------------------------- references

    /// <summary>The node at a path relative to this node ("" or "." is the node itself).</summary>
    public Node ResolveNode(string path)
    {
        var n = path.StartsWith('/') ? Root : Node;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                n = n == Root || n.Parent == null ? throw Fail($"path '{path}' goes above the layout's root") : n.Parent;
                continue;
            }

            n = n.FindChild(part) ?? throw Fail($"no node at '{path}' (no child '{part}' under '{n.Name}')");
        }

        return n;
    }

    /// <summary>The node named by a path property, or null when the property is absent.</summary>
    public Node? GetNode(string key)
    {
        var p = GetString(key);
        return p == null ? null : ResolveNode(p);
    }

    /// <summary>A component on the node named by a path property (built first if it comes later in the file).</summary>
    public T? GetComponent<T>(string key)
        where T : class
    {
        var n = GetNode(key);
        if (n == null)
        {
            return null;
        }

        _builder.EnsureComponents(n);
        return n.GetComponent<T>() ?? throw Fail($"'{key}': node '{n.Name}' has no {typeof(T).Name}");
    }

    /// <summary>A sprite through <see cref="LayoutPrefab.SpriteResolver"/>; a missing one is logged and drawn as plain colour.</summary>
    public Sprite? GetSprite(string key) => ResolveSprite(GetString(key));

    /// <summary>The sprite of that name (null for none), with the error log <see cref="GetSprite"/> writes for a missing one.</summary>
    public Sprite? ResolveSprite(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var resolver = LayoutPrefab.SpriteResolver;
        if (resolver == null)
        {
            return null;
        }

        var s = resolver(name);
        if (s == null && !IsCheckBuild)
        {
            Debug.LogError($"layout '{LayoutName}': node '{NodePath}': sprite '{name}' not found");
        }

        return s;
    }
}
