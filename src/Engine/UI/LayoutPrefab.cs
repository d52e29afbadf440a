namespace QuorelCode.Engine;

/// <summary>A prefab read from a layout file. (Filled in by the UI module.)</summary>
public sealed class LayoutPrefab : Prefab
{
    private LayoutPrefab(string name)
        : base(name)
    {
    }

    /// <summary>Parses a layout document; throws FormatException with a readable reason on bad input.</summary>
    public static LayoutPrefab Parse(string name, string json) =>
        throw new NotSupportedException("layouts are not built yet");

    public override Node Instantiate(Node? parent = null) => throw new NotSupportedException();
}
