/*
 * Turns layout JSON into node trees in two stages, with a tree of NodeModel objects in between.
 * LayoutPrefab.Parse runs LayoutReader over the document, tries the result out with a checking
 * LayoutBuilder whose tree is destroyed, and keeps the model; Instantiate runs a new LayoutBuilder
 * over that same model. A build creates the nodes first and then runs the component factories, and
 * a started flag per node lets LayoutContext pull a later node's components forward. Builds of one
 * prefab share its models, including the ComponentModel.Shared slot, so nothing specific to one
 * tree may be stored there.
 */
using System.Numerics;
using System.Text.Json;

namespace QuorelCode.Engine;

/// <summary>
/// A prefab read from a layout document (a JSON node tree, see docs/layout-format.md). Parsing reads the
/// document into a node model and builds it once to check every component, so errors show at parse time;
/// each <see cref="Instantiate"/> then builds a fresh tree from the model (no JSON parsing), running the
/// component factories again so references between components always point into the new tree.
/// Component types come from <see cref="LayoutComponents"/>: register the game's types before parsing.
/// </summary>
public sealed class LayoutPrefab : Prefab
{
    /// <summary>
    /// Shared by all instances and read again on each Instantiate, so a build must not alter it,
    /// apart from filling ComponentModel.Shared.
    /// </summary>
    private readonly NodeModel _root;

    /// <summary>
    /// Private so that a prefab comes only from Parse, after its checking build has passed.
    /// </summary>
    private LayoutPrefab(string name, NodeModel root)
        : base(name)
    {
        _root = root;
    }

    /// <summary>Finds sprites named in layouts (the game points it at its asset cache); null leaves them empty.</summary>
    public static Func<string, Sprite?>? SpriteResolver { get; set; }

    /// <summary>Parses a layout document; throws FormatException with a readable reason on bad input.</summary>
    public static LayoutPrefab Parse(string name, string json)
    {
        JsonDocument doc;
        try
        {
            // JsonDocument rejects comments and trailing commas by default; these options let a
            // layout contain both.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException($"layout '{name}': not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {e.Message}", e);
        }

        // The model has to stand alone, because the document is disposed before the first build
        // and long before later ones.
        NodeModel root;
        using (doc)
        {
            // A null parent path marks the root, whose own name then starts the paths used in
            // messages.
            root = new LayoutReader(name).Read(doc.RootElement, null);
        }

        // One checking build: bad properties and references fail here rather than at first use.
        new LayoutBuilder(name, checking: true).Build(root).Destroy();
        // Reached only when the checking build threw nothing. That build has also run the
        // factories once, so values they keep through LayoutContext.Shared are already there for
        // the first Instantiate.
        return new LayoutPrefab(name, root);
    }

    /// <summary>
    /// Builds the tree detached and attaches it last, so factories run while the root has no parent
    /// and cannot look above the layout. A null parent leaves the new tree a root.
    /// </summary>
    public override Node Instantiate(Node? parent = null)
    {
        // A builder records the nodes of one tree, so each instance needs its own.
        var n = new LayoutBuilder(Name, checking: false).Build(_root);
        n.SetParent(parent);
        return n;
    }
}

/// <summary>One component of a parsed layout node: its JSON, and what its factory keeps for every copy.</summary>
internal sealed class ComponentModel(string type, JsonElement props, LayoutComponents.Registration reg)
{
    /// <summary>
    /// The name the type was registered under; LayoutContext puts it in error messages.
    /// </summary>
    public string Type { get; } = type;

    /// <summary>
    /// Must not depend on the parsed JsonDocument, since factories read it on builds that happen
    /// after the document is disposed.
    /// </summary>
    public JsonElement Props { get; } = props;

    /// <summary>
    /// Found once while reading, so builds do no lookup by type name.
    /// </summary>
    public LayoutComponents.Registration Reg { get; } = reg;

    /// <summary>Read once from <see cref="Props"/> by <see cref="LayoutContext.Shared{T}"/>.</summary>
    public object? Shared;
}

/// <summary>One node of a parsed layout: everything but the components' properties is already read.</summary>
internal sealed class NodeModel
{
    /// <summary>
    /// Never empty, free of '/', and unique among siblings, because LayoutContext.ResolveNode finds
    /// nodes by splitting a path at '/' and matching names.
    /// </summary>
    public required string Name;
    /// <summary>
    /// Names from the root down joined by '/', for example "Menu/Panel/Title"; used in error
    /// messages.
    /// </summary>
    public required string Path;
    public bool Active = true;
    public string? Tag;
    /// <summary>
    /// False tells the builder to leave the new node's own rectangle values alone. The five vectors
    /// below then hold plain zeros and must not be applied.
    /// </summary>
    public bool HasRect;
    public Vector2 AnchorMin;
    public Vector2 AnchorMax;
    public Vector2 Pivot;
    /// <summary>
    /// On a stretched axis this is minus the sum of the two margins, not a size.
    /// </summary>
    public Vector2 SizeDelta;
    public Vector2 AnchoredPosition;
    /// <summary>
    /// Null means the property was absent and the new node keeps its own scale; the same goes for
    /// Rotation and Sorting.
    /// </summary>
    public Vector2? Scale;
    public float? Rotation;
    public (OrderLayerName Layer, int Order)? Sorting;
    /// <summary>
    /// In document order, which is the order the factories run in for this node.
    /// </summary>
    public readonly List<ComponentModel> Components = new();
    public readonly List<NodeModel> Children = new();
}

/// <summary>Reads a layout document into <see cref="NodeModel"/>s, checking its structure.</summary>
internal sealed class LayoutReader
{
    /// <summary>
    /// A new node property has to be added here as well as read in Read, or documents using it are
    /// rejected. Matching is case-sensitive, so "Name" is an unknown property.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "tag", "rect", "scale", "rot", "sorting", "components", "children",
    };

    /// <summary>
    /// The same gate for the "rect" object, checked by ReadRect.
    /// </summary>
    private static readonly HashSet<string> RectKeys = new(StringComparer.Ordinal)
    {
        "anchorMin", "anchorMax", "pivot", "pos", "size", "stretch", "margins",
    };

    private readonly string _layout;

    public LayoutReader(string layout)
    {
        _layout = layout;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Fail(...) inside
    /// conditional and switch expressions.
    /// </summary>
    private FormatException Fail(string path, string message) => new($"layout '{_layout}': node '{path}': {message}");

    /// <summary>
    /// Reads one node and, by recursion, its children. The first problem found ends the whole read
    /// with a FormatException.
    /// </summary>
    public NodeModel Read(JsonElement el, string? parentPath)
    {
        // The name is not known yet, so early errors point at the parent: a bad child of "Menu" is
        // reported as "Menu/?".
        var where = parentPath == null ? "(root)" : parentPath + "/?";
        if (el.ValueKind != JsonValueKind.Object)
        {
            throw Fail(where, $"a node must be a JSON object, not {el.ValueKind}");
        }

        // Used when "name" is absent. Two unnamed siblings both become "Node" and fail the
        // duplicate check below.
        var name = "Node";
        if (el.TryGetProperty("name", out var nameEl))
        {
            // A JSON null or an empty string is an error here, not a request for the default name.
            name = nameEl.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(nameEl.GetString())
                ? nameEl.GetString()!
                : throw Fail(where, "'name' must be a non-empty string");
        }

        // '/' separates the steps of a path, so no path could reach a node with one in its name.
        if (name.Contains('/'))
        {
            throw Fail(where, $"node name '{name}' must not contain '/'");
        }

        var path = parentPath == null ? name : parentPath + "/" + name;
        // Checked before the values are read, so a misspelling such as "chidren" stops the parse
        // instead of silently dropping a subtree.
        foreach (var p in el.EnumerateObject())
        {
            if (!NodeKeys.Contains(p.Name))
            {
                throw Fail(path, $"unknown property '{p.Name}' (a node has {string.Join(", ", NodeKeys)})");
            }
        }

        var model = new NodeModel { Name = name, Path = path };
        if (el.TryGetProperty("active", out var active))
        {
            model.Active = active.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(path, "'active' must be true or false"),
            };
        }

        if (el.TryGetProperty("tag", out var tag))
        {
            model.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString() : throw Fail(path, "'tag' must be a string");
        }

        if (el.TryGetProperty("rect", out var rect))
        {
            ReadRect(model, rect, path);
        }

        if (el.TryGetProperty("scale", out var scale))
        {
            // The error is passed as a function, so its text is built only on failure. One number
            // sets both axes: 2 becomes (2, 2).
            model.Scale = LayoutContext.ReadVector2(scale, () => Fail(path, $"'scale' must be a number or [x, y], not {scale.GetRawText()}"));
        }

        if (el.TryGetProperty("rot", out var rot))
        {
            model.Rotation = rot.ValueKind == JsonValueKind.Number ? rot.GetSingle() : throw Fail(path, "'rot' must be a number of degrees");
        }

        if (el.TryGetProperty("sorting", out var sorting))
        {
            model.Sorting = ReadSorting(sorting, path);
        }

        if (el.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                throw Fail(path, "'components' must be an array");
            }

            foreach (var c in comps.EnumerateArray())
            {
                // The kind is tested first because TryGetProperty throws InvalidOperationException
                // on anything but an object.
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                {
                    throw Fail(path, $"each component must be an object with a \"type\" string, not {Shorten(c.GetRawText())}");
                }

                var type = t.GetString()!;
                // Types have to be registered before Parse is called; the error lists the known
                // ones in ordinal order.
                if (!LayoutComponents.TryGet(type, out var reg))
                {
                    throw Fail(path, $"unknown component type '{type}' (registered: {string.Join(", ", LayoutComponents.RegisteredTypes.Order(StringComparer.Ordinal))})");
                }

                // A standalone copy outlives the document.
                model.Components.Add(new ComponentModel(type, c.Clone(), reg));
            }
        }

        if (el.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw Fail(path, "'children' must be an array");
            }

            foreach (var ch in children.EnumerateArray())
            {
                var child = Read(ch, path);
                // Path steps pick a child by name, so a second sibling of the same name would make
                // references ambiguous. The comparison is case-sensitive.
                if (model.Children.Any(x => x.Name == child.Name))
                {
                    throw Fail(child.Path, "two children of one node have the same name");
                }

                model.Children.Add(child);
            }
        }

        return model;
    }

    /// <summary>
    /// Keeps quoted JSON in messages to 60 characters: 60 pass unchanged, while 61 are cut to the
    /// first 57 plus three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";

    /// <summary>
    /// Reduces the document's pos, size, stretch and margins to the anchor values a node takes.
    /// Properties left out give a zero-sized rectangle centred on its parent.
    /// </summary>
    private void ReadRect(NodeModel model, JsonElement rect, string path)
    {
        if (rect.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, "'rect' must be an object");
        }

        foreach (var p in rect.EnumerateObject())
        {
            if (!RectKeys.Contains(p.Name))
            {
                throw Fail(path, $"unknown rect property '{p.Name}' (a rect has {string.Join(", ", RectKeys)})");
            }
        }

        // Returns the fallback only when the key is absent; a JSON null is an error. A single
        // number is accepted and fills both components.
        Vector2 Vec(string key, Vector2 fallback) =>
            rect.TryGetProperty(key, out var v)
                ? LayoutContext.ReadVector2(v, () => Fail(path, $"rect '{key}' must be [x, y], not {v.GetRawText()}"))
                : fallback;

        var centre = new Vector2(0.5f, 0.5f);
        var anchorMin = Vec("anchorMin", centre);
        var anchorMax = Vec("anchorMax", centre);
        var pivot = Vec("pivot", centre);
        var pos = Vec("pos", Vector2.Zero);
        var size = Vec("size", Vector2.Zero);

        bool sx = false, sy = false;
        if (rect.TryGetProperty("stretch", out var st))
        {
            (sx, sy) = st.ValueKind switch
            {
                JsonValueKind.True => (true, true),
                JsonValueKind.False => (false, false),
                JsonValueKind.String when st.GetString() == "x" => (true, false),
                JsonValueKind.String when st.GetString() == "y" => (false, true),
                _ => throw Fail(path, $"rect 'stretch' must be true, false, \"x\" or \"y\", not {st.GetRawText()}"),
            };
        }

        // Without "margins" these stay zero, so a stretched axis covers the parent's full extent.
        float l = 0, r = 0, t = 0, b = 0;
        if (rect.TryGetProperty("margins", out var m))
        {
            // Margins would have no effect without a stretched axis, so they are refused rather
            // than ignored. An explicit "stretch": false is refused the same way.
            if (!sx && !sy)
            {
                throw Fail(path, "rect 'margins' only apply with 'stretch'");
            }

            if (!TryReadEdges(m, out l, out r, out t, out b))
            {
                throw Fail(path, $"rect 'margins' must be a number, [left, right, top, bottom] or an object of those, not {m.GetRawText()}");
            }
        }

        // A stretched axis spans the parent minus the margins; pos still shifts it.
        var sizeDelta = size;
        var anchored = pos;
        // Any anchorMin.X, anchorMax.X and size.X given are overridden here. With margins left 10
        // and right 30, pivot 0.5 and pos 0, the size delta is -40 and the position 10 - 40 * 0.5
        // = -10. In a parent 200 wide that is a rectangle from 10 to 170.
        if (sx)
        {
            anchorMin.X = 0;
            anchorMax.X = 1;
            sizeDelta.X = -(l + r);
            anchored.X = pos.X + l + sizeDelta.X * pivot.X;
        }

        // Measured from the bottom edge, since y grows upwards. With top 20, bottom 5 and pivot 1,
        // the size delta is -25 and the position 5 - 25 = -20, which puts the top edge 20 below
        // the parent's.
        if (sy)
        {
            anchorMin.Y = 0;
            anchorMax.Y = 1;
            sizeDelta.Y = -(t + b);
            anchored.Y = pos.Y + b + sizeDelta.Y * pivot.Y;
        }

        model.HasRect = true;
        model.AnchorMin = anchorMin;
        model.AnchorMax = anchorMax;
        model.Pivot = pivot;
        model.SizeDelta = sizeDelta;
        model.AnchoredPosition = anchored;
    }

    /// <summary>
    /// Both properties are optional: an empty object gives the Default layer and order 0.
    /// </summary>
    private (OrderLayerName, int) ReadSorting(JsonElement s, string path)
    {
        if (s.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, "'sorting' must be an object {\"layer\": name, \"order\": n}");
        }

        var layer = OrderLayerName.Default;
        var order = 0;
        foreach (var p in s.EnumerateObject())
        {
            switch (p.Name)
            {
                case "layer":
                    // Enum.TryParse also accepts digits in a string, even for values the enum
                    // lacks, so IsDefined has to follow it. Names are case-sensitive here, unlike
                    // in LayoutContext.GetEnum.
                    if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse(p.Value.GetString(), false, out layer) || !Enum.IsDefined(layer))
                    {
                        throw Fail(path, $"sorting layer must be one of {string.Join(", ", Enum.GetNames<OrderLayerName>())}, not {p.Value.GetRawText()}");
                    }

                    break;
                case "order":
                    // TryGetInt32 returns false for fractions such as 1.5 and for values outside
                    // the int range.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out order))
                    {
                        throw Fail(path, "sorting 'order' must be a whole number");
                    }

                    break;
                default:
                    throw Fail(path, $"unknown sorting property '{p.Name}' (layer, order)");
            }
        }

        return (layer, order);
    }

    /// <summary>
    /// Shared by rect margins and LayoutContext.GetPadding. Bad shapes return false instead of
    /// throwing, so each caller words its own error; after false the outputs may be partly filled
    /// and must not be used.
    /// </summary>
    internal static bool TryReadEdges(JsonElement v, out float left, out float right, out float top, out float bottom)
    {
        // Edges missing from an object stay zero: {"left": 5} gives 5, 0, 0, 0.
        left = right = top = bottom = 0;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                left = right = top = bottom = v.GetSingle();
                return true;
            // The order is left, right, top, bottom. An array of any other length, or with a
            // non-number in it, falls through to false.
            case JsonValueKind.Array when v.GetArrayLength() == 4 && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number):
                left = v[0].GetSingle();
                right = v[1].GetSingle();
                top = v[2].GetSingle();
                bottom = v[3].GetSingle();
                return true;
            case JsonValueKind.Object:
                foreach (var p in v.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number)
                    {
                        return false;
                    }

                    switch (p.Name)
                    {
                        case "left":
                            left = p.Value.GetSingle();
                            break;
                        case "right":
                            right = p.Value.GetSingle();
                            break;
                        case "top":
                            top = p.Value.GetSingle();
                            break;
                        case "bottom":
                            bottom = p.Value.GetSingle();
                            break;
                        // A misspelled edge fails the whole value instead of counting as zero.
                        default:
                            return false;
                    }
                }

                return true;
            default:
                return false;
        }
    }

}

/// <summary>Builds a node tree from a parsed layout: all nodes first, then components (so paths resolve).</summary>
internal sealed class LayoutBuilder
{
    /// <summary>
    /// Holds an entry for each node of this tree. Started turns true when the node's factories
    /// begin, not when they finish.
    /// </summary>
    private readonly Dictionary<Node, (NodeModel Model, bool Started)> _entries = new();
    /// <summary>
    /// Parents come before their children and siblings keep document order; component building
    /// follows this list.
    /// </summary>
    private readonly List<Node> _order = new();
    private readonly bool _checking;

    /// <summary>True for the build that only checks a document at parse time.</summary>
    public bool Checking => _checking;

    /// <summary>
    /// Meant for one Build call, since the two collections are not cleared.
    /// </summary>
    public LayoutBuilder(string layoutName, bool checking)
    {
        LayoutName = layoutName;
        _checking = checking;
    }

    public string LayoutName { get; }

    /// <summary>
    /// Null until Build has created all the nodes; factories run after that, so LayoutContext can
    /// rely on it.
    /// </summary>
    public Node Root { get; private set; } = null!;

    public Node Build(NodeModel root)
    {
        Root = Create(root, null);
        // Nodes already handled through an earlier reference return at once from EnsureComponents.
        // Nothing is added to the list in this phase, so iterating over it is valid.
        foreach (var n in _order)
        {
            EnsureComponents(n);
        }

        return Root;
    }

    /// <summary>
    /// Creates a node and its subtree without components.
    /// </summary>
    private Node Create(NodeModel model, Node? parent)
    {
        var node = new Node(model.Name) { Tag = model.Tag };
        if (model.HasRect)
        {
            node.AnchorMin = model.AnchorMin;
            node.AnchorMax = model.AnchorMax;
            node.Pivot = model.Pivot;
            node.SizeDelta = model.SizeDelta;
            node.AnchoredPosition = model.AnchoredPosition;
        }

        if (model.Scale is { } s)
        {
            node.LocalScale = s;
        }

        if (model.Rotation is { } r)
        {
            node.LocalRotation = r;
        }

        if (model.Sorting is { } so)
        {
            node.SetSorting(so.Layer, so.Order);
        }

        // Done before any component is added, so the components of an inactive node join a node
        // that is already inactive.
        if (!model.Active)
        {
            node.SetActive(false);
        }

        node.SetParent(parent);
        // Registered before the recursion, which is what puts parents ahead of children in the
        // list.
        _entries[node] = (model, false);
        _order.Add(node);
        foreach (var c in model.Children)
        {
            Create(c, node);
        }

        return node;
    }

    /// <summary>Adds a node's components (once); a reference to a later node builds that node's components first.</summary>
    internal void EnsureComponents(Node node)
    {
        // Nodes outside this tree are ignored. The flag also ends cycles: if A refers to B and B
        // back to A, the second call for A returns at once, and B finds only those components of A
        // that were added before the reference.
        if (!_entries.TryGetValue(node, out var e) || e.Started)
        {
            return;
        }

        // Set before the loop; setting it afterwards would let a circular reference recurse
        // without end.
        _entries[node] = (e.Model, true);
        foreach (var model in e.Model.Components)
        {
            var (type, props, reg) = (model.Type, model.Props, model.Reg);
            // Reads are tracked only in the checking build and only for strict types, so ordinary
            // instances do not pay for the set.
            var ctx = new LayoutContext(this, node, e.Model.Path, model, _checking && reg.Strict);
            try
            {
                var made = reg.Factory(node, props, ctx);
                // A factory may return null, return a component it has already attached, or return
                // a loose one. Only the last is added here, which avoids adding a component twice.
                if (made != null && made.Node == null)
                {
                    node.AddComponent(made);
                }
            }
            catch (FormatException)
            {
                // Already a readable layout error, possibly from another node reached through a
                // reference; wrapping it would blame this node.
                throw;
            }
            catch (Exception ex)
            {
                // Turns any other exception into the FormatException that Parse promises, with the
                // node and component named.
                throw ctx.Fail($"could not be built: {ex.Message}");
            }

            // Has to come after the factory, whose calls on the context fill the set of read
            // names. A strict factory that takes a value straight from props leaves it unrecorded,
            // and the property is then reported as unknown.
            if (_checking && reg.Strict)
            {
                foreach (var unread in ctx.UnreadProperties())
                {
                    throw ctx.Fail($"unknown property '{unread}'");
                }
            }
        }
    }
}
