namespace QuorelCode.Engine;

/// <summary>A template object: instantiating it builds a fresh node tree.</summary>
public abstract class Prefab
{
    protected Prefab(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Builds a new copy under parent (null: detached).</summary>
    public abstract Node Instantiate(Node? parent = null);
}

/// <summary>A prefab that clones a node tree built in code.</summary>
public sealed class NodePrefab : Prefab
{
    private readonly Node _template;

    public NodePrefab(Node template)
        : base(template.Name)
    {
        _template = template;
    }

    public override Node Instantiate(Node? parent = null) => _template.Clone(parent);
}
