namespace QuorelCode.Engine;

/// <summary>Multiplies the opacity of a whole subtree (canvas groups).</summary>
public interface IGroupAlpha
{
    float GroupAlpha { get; }
}

/// <summary>Clips a subtree to a rectangle in canvas space (scroll views).</summary>
public interface IClipRegion
{
    Rect WorldClipRect { get; }
}

/// <summary>One drawable in drawing order, with the opacity, clip and shape mask inherited from its ancestors.</summary>
public readonly record struct DrawItem(IDrawable Drawable, Node Node, int Layer, int Order, int Index, float Alpha, Rect? Clip, IMaskRegion? Mask = null);

/// <summary>One finger target in drawing order, with the clip inherited from its ancestors.</summary>
public readonly record struct RaycastItem(IRaycastTarget Target, Component Component, Node Node, int Layer, int Order, int Index, Rect? Clip);

/// <summary>
/// Puts the drawables of the loaded scenes in drawing order: by sorting layer, then order, then tree
/// order (parents before children, earlier siblings first). Hit testing walks the same list backwards.
/// </summary>
public static class DrawOrder
{
    private static readonly Comparison<DrawItem> Compare = (a, b) => CompareKeys(a.Layer, a.Order, a.Index, b.Layer, b.Order, b.Index);

    /// <summary>Layer first, then order, then tree order.</summary>
    private static int CompareKeys(int layerA, int orderA, int indexA, int layerB, int orderB, int indexB)
    {
        var c = layerA.CompareTo(layerB);
        if (c != 0)
        {
            return c;
        }

        c = orderA.CompareTo(orderB);
        return c != 0 ? c : indexA.CompareTo(indexB);
    }

    public static void Collect(IEnumerable<Node> roots, List<DrawItem> items)
    {
        items.Clear();
        var index = 0;
        foreach (var root in roots)
        {
            Visit(root, 0, 0, 1f, null, null, items, ref index);
        }

        items.Sort(Compare);
    }

    private static void Visit(Node n, int layer, int order, float alpha, Rect? clip, IMaskRegion? mask, List<DrawItem> items, ref int index)
    {
        if (!n.ActiveInHierarchy)
        {
            return;
        }

        if (n.OverrideSorting)
        {
            layer = (int)n.SortingLayer;
            order = n.SortingOrder;
        }

        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (c is IGroupAlpha g)
            {
                alpha *= g.GroupAlpha;
            }
        }

        if (alpha <= 0f)
        {
            return;
        }

        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IDrawable d && c.IsActiveAndEnabled)
            {
                items.Add(new DrawItem(d, n, layer, order, index++, alpha, clip, mask));
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IClipRegion r && comps[i].IsActiveAndEnabled)
            {
                clip = clip is { } cl ? cl.Intersect(r.WorldClipRect) : r.WorldClipRect;
            }

            // The nearest mask wins: a subtree is drawn inside one shape.
            if (comps[i] is IMaskRegion m && comps[i].IsActiveAndEnabled)
            {
                mask = m;
            }
        }

        var children = n.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], layer, order, alpha, clip, mask, items, ref index);
        }
    }

    private static readonly Comparison<RaycastItem> CompareTargets = (a, b) => CompareKeys(a.Layer, a.Order, a.Index, b.Layer, b.Order, b.Index);

    /// <summary>
    /// Collects the finger targets in the same order as the drawables (topmost last). Unlike drawing,
    /// transparent subtrees still catch the finger; a group with blocksRaycasts off lets it through.
    /// </summary>
    public static void CollectRaycastTargets(IEnumerable<Node> roots, List<RaycastItem> items)
    {
        items.Clear();
        var index = 0;
        foreach (var root in roots)
        {
            VisitTargets(root, 0, 0, null, items, ref index);
        }

        items.Sort(CompareTargets);
    }

    private static void VisitTargets(Node n, int layer, int order, Rect? clip, List<RaycastItem> items, ref int index)
    {
        if (!n.ActiveInHierarchy)
        {
            return;
        }

        if (n.OverrideSorting)
        {
            layer = (int)n.SortingLayer;
            order = n.SortingOrder;
        }

        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IRaycastGroup { BlocksRaycasts: false } && comps[i].IsActiveAndEnabled)
            {
                return;
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IRaycastTarget t && c.IsActiveAndEnabled)
            {
                items.Add(new RaycastItem(t, c, n, layer, order, index++, clip));
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IClipRegion r && comps[i].IsActiveAndEnabled)
            {
                clip = clip is { } cl ? cl.Intersect(r.WorldClipRect) : r.WorldClipRect;
            }
        }

        var children = n.Children;
        for (var i = 0; i < children.Count; i++)
        {
            VisitTargets(children[i], layer, order, clip, items, ref index);
        }
    }
}
