using System.Numerics;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>Inner margins of a layout group in canvas units.</summary>
public struct RectOffset
{
    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public float left;
    public float right;
    public float top;
    public float bottom;

    public readonly float horizontal => left + right;

    public readonly float vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group reads for this node (negative: not set).</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Leave this node out of its parent's layout entirely.</summary>
    public bool ignoreLayout { get; set; }

    public float minWidth { get; set; } = -1;

    public float minHeight { get; set; } = -1;

    public float preferredWidth { get; set; } = -1;

    public float preferredHeight { get; set; } = -1;

    /// <summary>Share of the spare room this node takes when its group controls its size.</summary>
    public float flexibleWidth { get; set; } = -1;

    public float flexibleHeight { get; set; } = -1;

    protected internal override bool WantsUpdate => false;
}

/// <summary>
/// Base of the components that size and place nodes (layout groups, content size fitters). The topmost
/// one in a tree lays out its whole subtree once a frame in LateUpdate: widths top-down first, then
/// heights, so wrapped texts know their width before their height is asked.
/// </summary>
public abstract class LayoutController : Component
{
    private int _builtFrame = -1;

    internal abstract void SetLayoutAxis(int axis);

    protected override void LateUpdate()
    {
        if (!LayoutRebuilder.HasControllerAbove(Node) && _builtFrame != Time.FrameCount)
        {
            _builtFrame = Time.FrameCount;
            LayoutRebuilder.Rebuild(Node);
        }
    }

    internal void MarkBuilt() => _builtFrame = Time.FrameCount;
}

/// <summary>Runs layout passes; call <see cref="ForceRebuildLayoutImmediate"/> after changing a list to read positions at once.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the subtree now (both axes).</summary>
    public static void ForceRebuildLayoutImmediate(Node root) => Rebuild(root);

    /// <summary>Lays out the tree that owns this node unless that already happened this frame.</summary>
    public static void RebuildIfNeeded(Node node)
    {
        LayoutController? top = null;
        for (var n = node; n != null; n = n.Parent)
        {
            var c = FindController(n);
            if (c != null)
            {
                top = c;
            }
        }

        if (top != null)
        {
            top.InvokeLateUpdate();
        }
    }

    internal static bool HasControllerAbove(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (FindController(n) != null)
            {
                return true;
            }
        }

        return false;
    }

    private static LayoutController? FindController(Node n)
    {
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutController lc && lc.Enabled)
            {
                return lc;
            }
        }

        return null;
    }

    internal static void Rebuild(Node root)
    {
        Pass(root, 0);
        Pass(root, 1);
    }

    private static void Pass(Node n, int axis)
    {
        if (!n.ActiveSelf)
        {
            return;
        }

        // Fitters size the node before groups place its children inside it.
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ContentSizeFitter f && f.Enabled)
            {
                f.SetLayoutAxis(axis);
                f.MarkBuilt();
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutGroup g && g.Enabled)
            {
                g.SetLayoutAxis(axis);
                g.MarkBuilt();
            }
        }

        var children = n.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Pass(children[i], axis);
        }
    }
}

/// <summary>Sizes a node as layout sees it: layout elements, groups, sprites and texts.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The preferred size of a node along an axis (0: width, 1: height). A LayoutElement value wins;
    /// otherwise the largest of its groups, texts and sprite images; a node with none keeps its size.
    /// </summary>
    public static float GetPreferredSize(Node n, int axis)
    {
        var fromElement = -1f;
        var best = 0f;
        var any = false;
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled)
            {
                continue;
            }

            switch (c)
            {
                case LayoutElement e:
                    fromElement = MathF.Max(fromElement, axis == 0 ? e.preferredWidth : e.preferredHeight);
                    break;
                case LayoutGroup g:
                    any = true;
                    best = MathF.Max(best, g.GetPreferred(axis));
                    break;
                case Image img when img.sprite != null:
                    any = true;
                    best = MathF.Max(best, axis == 0 ? img.preferredWidth : img.preferredHeight);
                    break;
                case Text t:
                    any = true;
                    best = MathF.Max(best, axis == 0 ? t.preferredWidth : t.preferredHeight);
                    break;
            }
        }

        if (fromElement >= 0)
        {
            return fromElement;
        }

        return any ? best : Get(n.Size, axis);
    }

    /// <summary>Spare-room weight: LayoutElement's flexible value, else the group's force-expand default.</summary>
    internal static float GetFlexible(Node n, int axis, float fallback)
    {
        var e = n.GetComponent<LayoutElement>();
        if (e is { Enabled: true })
        {
            var f = axis == 0 ? e.flexibleWidth : e.flexibleHeight;
            if (f >= 0)
            {
                return f;
            }
        }

        return fallback;
    }

    internal static bool IgnoresLayout(Node n) => n.GetComponent<LayoutElement>() is { Enabled: true, ignoreLayout: true };

    internal static bool HasFitter(Node n, int axis) =>
        n.GetComponent<ContentSizeFitter>() is { Enabled: true } f &&
        (axis == 0 ? f.horizontalFit : f.verticalFit) != ContentSizeFitter.FitMode.Unconstrained;

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    /// <summary>
    /// Places a child along one axis: pos is the distance of its near edge from the parent's left (x) or
    /// top (y) edge. Anchors on that axis move to that edge; setters run only on change to keep transforms clean.
    /// </summary>
    internal static void SetChildAlongAxis(Node child, int axis, float pos, float size)
    {
        var edge = axis == 0 ? 0f : 1f;
        var amin = child.AnchorMin;
        var amax = child.AnchorMax;
        var sd = child.SizeDelta;
        var ap = child.AnchoredPosition;
        SetAxis(ref amin, axis, edge);
        SetAxis(ref amax, axis, edge);
        SetAxis(ref sd, axis, size);
        var pivot = Get(child.Pivot, axis);
        SetAxis(ref ap, axis, axis == 0 ? pos + size * pivot : -pos - size * (1 - pivot));
        if (child.AnchorMin != amin)
        {
            child.AnchorMin = amin;
        }

        if (child.AnchorMax != amax)
        {
            child.AnchorMax = amax;
        }

        if (child.SizeDelta != sd)
        {
            child.SizeDelta = sd;
        }

        if (child.AnchoredPosition != ap)
        {
            child.AnchoredPosition = ap;
        }
    }

    /// <summary>0, 0.5 or 1: where spare room puts the children along an axis (y measured from the top).</summary>
    internal static float AlignmentOnAxis(TextAlignment a, int axis) =>
        (axis == 0 ? Text.HorizontalPart(a) : Text.VerticalPart(a)) * 0.5f;
}

/// <summary>Base of the layout groups: children in a row, column or grid inside the padding.</summary>
public abstract class LayoutGroup : LayoutController
{
    private List<Node> _scratch = new();

    public RectOffset padding { get; set; }

    public TextAlignment childAlignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Preferred size from the children (0: width, 1: height).</summary>
    internal abstract float GetPreferred(int axis);

    /// <summary>The children that take part: active and not ignoring layout.</summary>
    protected List<Node> LayoutChildren()
    {
        _scratch.Clear();
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveSelf && !LayoutUtility.IgnoresLayout(c))
            {
                _scratch.Add(c);
            }
        }

        return _scratch;
    }

    protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        // The scratch list is per instance; a memberwise copy would share it.
        var g = (LayoutGroup)base.CloneInto(target, remap)!;
        g._scratch = new List<Node>();
        return g;
    }
}

/// <summary>Children in a column (vertical) or a row (horizontal) with spacing between them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }

    /// <summary>Set the children's widths (otherwise their own widths are kept).</summary>
    public bool childControlWidth { get; set; }

    public bool childControlHeight { get; set; }

    /// <summary>Controlled children share the spare room along this axis (cross axis: fill the width).</summary>
    public bool childForceExpandWidth { get; set; }

    public bool childForceExpandHeight { get; set; }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;

    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private float PaddingOn(int axis) => axis == 0 ? padding.horizontal : padding.vertical;

    private float LeadingPadding(int axis) => axis == 0 ? padding.left : padding.top;

    /// <summary>The size a child takes along an axis before spare room is shared.</summary>
    private float ChildSize(Node c, int axis) =>
        Controls(axis) || LayoutUtility.HasFitter(c, axis) ? LayoutUtility.GetPreferredSize(c, axis) : LayoutUtility.Get(c.Size, axis);

    internal override float GetPreferred(int axis)
    {
        var children = LayoutChildren();
        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var s = ChildSize(children[i], axis);
            total = axis == MainAxis ? total + s : MathF.Max(total, s);
        }

        if (axis == MainAxis && children.Count > 1)
        {
            total += spacing * (children.Count - 1);
        }

        return total + PaddingOn(axis);
    }

    internal override void SetLayoutAxis(int axis)
    {
        var children = LayoutChildren();
        var inner = LayoutUtility.Get(Node.Size, axis) - PaddingOn(axis);
        var align = LayoutUtility.AlignmentOnAxis(childAlignment, axis);
        var lead = LeadingPadding(axis);
        if (axis != MainAxis)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i];
                var size = Controls(axis)
                    ? (Expands(axis) ? inner : MathF.Min(ChildSize(c, axis), inner))
                    : ChildSize(c, axis);
                LayoutUtility.SetChildAlongAxis(c, axis, lead + (inner - size) * align, size);
            }

            return;
        }

        Span<float> sizes = children.Count <= 256 ? stackalloc float[children.Count] : new float[children.Count];
        var total = 0f;
        var flexSum = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            sizes[i] = ChildSize(children[i], axis);
            total += sizes[i];
            if (Controls(axis))
            {
                flexSum += LayoutUtility.GetFlexible(children[i], axis, Expands(axis) ? 1 : 0);
            }
        }

        total += spacing * Math.Max(0, children.Count - 1);
        var spare = inner - total;
        if (spare > 0 && flexSum > 0)
        {
            for (var i = 0; i < children.Count; i++)
            {
                sizes[i] += spare * LayoutUtility.GetFlexible(children[i], axis, Expands(axis) ? 1 : 0) / flexSum;
            }

            spare = 0;
        }

        var pos = lead + spare * align;
        for (var i = 0; i < children.Count; i++)
        {
            LayoutUtility.SetChildAlongAxis(children[i], axis, pos, sizes[i]);
            pos += sizes[i] + spacing;
        }
    }
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Children as equal cells, filled row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    public Vector2 cellSize { get; set; } = new(100, 100);

    public Vector2 spacing { get; set; }

    public Constraint constraint { get; set; }

    public int constraintCount { get; set; } = 2;

    private int Columns(int count)
    {
        if (count == 0)
        {
            return 1;
        }

        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                return Math.Max(1, constraintCount);
            case Constraint.FixedRowCount:
                return Math.Max(1, (count + constraintCount - 1) / Math.Max(1, constraintCount));
            default:
                var inner = Node.Size.X - padding.horizontal;
                return Math.Max(1, (int)MathF.Floor((inner + spacing.X + 1e-3f) / (cellSize.X + spacing.X)));
        }
    }

    internal override float GetPreferred(int axis)
    {
        var n = LayoutChildren().Count;
        var cols = constraint == Constraint.Flexible && axis == 0 ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))) : Columns(n);
        if (axis == 0)
        {
            var c = Math.Min(cols, Math.Max(1, n));
            return padding.horizontal + c * cellSize.X + (c - 1) * spacing.X;
        }

        var rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    internal override void SetLayoutAxis(int axis)
    {
        var children = LayoutChildren();
        var n = children.Count;
        var cols = Columns(n);
        var used = axis == 0 ? Math.Min(cols, Math.Max(1, n)) : (n + cols - 1) / cols;
        var cell = LayoutUtility.Get(cellSize, axis);
        var gap = LayoutUtility.Get(spacing, axis);
        var block = used * cell + Math.Max(0, used - 1) * gap;
        var inner = LayoutUtility.Get(Node.Size, axis) - (axis == 0 ? padding.horizontal : padding.vertical);
        var start = (axis == 0 ? padding.left : padding.top) + (inner - block) * LayoutUtility.AlignmentOnAxis(childAlignment, axis);
        for (var i = 0; i < n; i++)
        {
            var index = axis == 0 ? i % cols : i / cols;
            LayoutUtility.SetChildAlongAxis(children[i], axis, start + index * (cell + gap), cell);
        }
    }
}

/// <summary>Sizes its own node to the preferred size of its content (a list growing with its rows).</summary>
public sealed class ContentSizeFitter : LayoutController
{
    public enum FitMode
    {
        Unconstrained,
        PreferredSize,
    }

    public FitMode horizontalFit { get; set; }

    public FitMode verticalFit { get; set; }

    internal override void SetLayoutAxis(int axis)
    {
        if ((axis == 0 ? horizontalFit : verticalFit) != FitMode.PreferredSize)
        {
            return;
        }

        var size = Node.Size;
        var want = LayoutUtility.GetPreferredSize(Node, axis);
        if (LayoutUtility.Get(size, axis) != want)
        {
            LayoutUtility.SetAxis(ref size, axis, want);
            Node.Size = size;
        }
    }
}
