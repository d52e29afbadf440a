using System.Numerics;

namespace QuorelCode.Engine;

/// <summary>
/// A scene node: name, parent and ordered children, active flag, transform and UI rectangle.
/// Coordinates are canvas units with y pointing up and rotation counter-clockwise in degrees.
/// A node's pivot is placed at its anchor reference point inside the parent's rectangle plus
/// <see cref="AnchoredPosition"/>; with a zero-sized parent that is simply the parent's pivot.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Vector2 _anchoredPosition;
    private Vector2 _localScale = Vector2.One;
    private float _localRotation;
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta;
    private bool _worldDirty = true;
    private Matrix3x2 _localToWorld;
    private CancellationTokenSource? _destroyCts;

    private string _name;

    public Node(string name = "Node")
    {
        _name = name;
    }

    public string Name
    {
        get => _name;
        set
        {
            if (_name != value)
            {
                _name = value;
                Touch(_parent);
            }
        }
    }

    /// <summary>
    /// Grows whenever a node below this one is renamed, moved or reordered, or a component list
    /// changes on this node or below it, so what was found from here by path (an animator's bound
    /// tracks) can be kept until then.
    /// </summary>
    internal int StructureVersion { get; private set; }

    private static void Touch(Node? node)
    {
        for (var n = node; n != null; n = n._parent)
        {
            n.StructureVersion++;
        }
    }

    /// <summary>Free-form tag, used by layouts and tests to mark nodes.</summary>
    public string? Tag { get; set; }

    public Node? Parent => _parent;

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene the node belongs to (through its root), or null when detached.</summary>
    public Scene? Scene => Root.OwnerScene;

    internal Scene? OwnerScene { get; set; }

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent != null)
            {
                n = n._parent;
            }

            return n;
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Cancelled when the node is destroyed; tasks owned by the node wait on it.</summary>
    public CancellationToken DestroyToken
    {
        get
        {
            if (IsDestroyed)
            {
                return new CancellationToken(true);
            }

            _destroyCts ??= new CancellationTokenSource();
            return _destroyCts.Token;
        }
    }

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this node and all its ancestors are active and it sits in a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActive();
    }

    private bool ComputeActive() =>
        _activeSelf && !IsDestroyed && (_parent != null ? _parent._activeInHierarchy : OwnerScene is { IsLoaded: true });

    internal void RefreshActive()
    {
        var now = ComputeActive();
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;
        if (now)
        {
            // Awake/OnEnable run parent first, then children (as a tree is switched on).
            using (var components = new Snapshot<Component>(_components))
            {
                for (var i = 0; i < components.Count; i++)
                {
                    components[i].InternalActivate();
                }
            }

            using var children = new Snapshot<Node>(_children);
            for (var i = 0; i < children.Count; i++)
            {
                children[i].RefreshActive();
            }
        }
        else
        {
            using (var children = new Snapshot<Node>(_children))
            {
                for (var i = 0; i < children.Count; i++)
                {
                    children[i].RefreshActive();
                }
            }

            using var components = new Snapshot<Component>(_components);
            for (var i = 0; i < components.Count; i++)
            {
                components[i].InternalDeactivate();
            }
        }
    }

    /// <summary>A pooled copy of a list, so callbacks may change the list while it is walked without an allocation per switch.</summary>
    private readonly struct Snapshot<T> : IDisposable
        where T : class
    {
        private readonly T[]? _items;

        // Most nodes hold one component or one child: that one needs no pooled array.
        private readonly T? _single;

        public Snapshot(List<T> list)
        {
            Count = list.Count;
            if (Count == 1)
            {
                _single = list[0];
            }
            else if (Count > 1)
            {
                _items = System.Buffers.ArrayPool<T>.Shared.Rent(Count);
                list.CopyTo(_items);
            }
        }

        public int Count { get; }

        public T this[int i] => _items == null ? _single! : _items[i];

        public void Dispose()
        {
            if (_items != null)
            {
                Array.Clear(_items, 0, Count);
                System.Buffers.ArrayPool<T>.Shared.Return(_items);
            }
        }
    }

    // ---------------------------------------------------------------- hierarchy

    public void SetParent(Node? parent, bool worldPositionStays = false)
    {
        if (parent == _parent)
        {
            return;
        }

        if (parent != null)
        {
            for (var p = parent; p != null; p = p._parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"cannot make '{Name}' a child of its own descendant '{parent.Name}'");
                }
            }
        }

        var world = worldPositionStays ? Position : default;
        var worldRot = worldPositionStays ? Rotation : 0;
        Touch(_parent);
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        Touch(parent);
        if (worldPositionStays)
        {
            Position = world;
            Rotation = worldRot;
        }

        MarkWorldDirty();
        RefreshActive();
    }

    /// <summary>Creates a child node.</summary>
    public Node AddChild(string name)
    {
        var n = new Node(name);
        n.SetParent(this);
        return n;
    }

    public Node GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            return;
        }

        var list = _parent._children;
        var target = Math.Clamp(index, 0, list.Count - 1);
        if (target < list.Count && list[target] == this)
        {
            return;
        }

        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Touch(_parent);
    }

    /// <summary>Moves the node to the end of its parent's children, so it draws above its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Direct child by name.</summary>
    public Node? FindChild(string name) => FindChild(name.AsSpan());

    /// <summary>Descendant by a relative path such as "btn_start/text_start" (inactive nodes included).</summary>
    public Node? Find(string path)
    {
        var n = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            if (part.IsEmpty)
            {
                continue;
            }

            n = n.FindChild(part);
            if (n == null)
            {
                return null;
            }
        }

        return n;
    }

    private Node? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var c in _children)
        {
            if (name.SequenceEqual(c.Name))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>First descendant (depth first, self excluded) with that name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }

            var d = c.FindDeep(name);
            if (d != null)
            {
                return d;
            }
        }

        return null;
    }

    /// <summary>Path from the root, names joined by '/'.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    /// <summary>Path relative to an ancestor ("" for the ancestor itself).</summary>
    public string PathFrom(Node ancestor)
    {
        if (this == ancestor)
        {
            return "";
        }

        var parts = new List<string>();
        for (var n = this; n != null && n != ancestor; n = n._parent)
        {
            parts.Add(n.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }

    public bool IsChildOf(Node ancestor)
    {
        for (var p = this; p != null; p = p._parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>This node and all descendants, depth first, parents before children.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
        {
            foreach (var d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.Node != null)
        {
            throw new InvalidOperationException("component already belongs to a node");
        }

        component.Attach(this);
        _components.Add(component);
        Touch(this);
        if (_activeInHierarchy)
        {
            component.InternalActivate();
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        var components = _components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>()
        where T : class => _components.OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && !n._activeInHierarchy && n != this)
            {
                continue;
            }

            var c = n.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        Collect(this);
        return list;

        void Collect(Node n)
        {
            if (!includeInactive && !n._activeSelf)
            {
                return;
            }

            foreach (var c in n._components)
            {
                if (c is T t)
                {
                    list.Add(t);
                }
            }

            foreach (var ch in n._children)
            {
                Collect(ch);
            }
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c))
        {
            Touch(this);
        }
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys the node and its subtree now: components get OnDisable and OnDestroy, owned tasks end.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var c in _children.ToArray())
        {
            c.Destroy();
        }

        var wasActive = _activeInHierarchy;
        IsDestroyed = true;
        if (wasActive)
        {
            _activeInHierarchy = false;
            foreach (var c in _components.ToArray())
            {
                c.InternalDeactivate();
            }
        }

        foreach (var c in _components.ToArray())
        {
            c.InternalDestroy();
        }

        Touch(_parent);
        _parent?._children.Remove(this);
        _parent = null;
        _destroyCts?.Cancel();
        _destroyCts?.Dispose();
        _destroyCts = null;
        Destroyed?.Invoke(this);
    }

    /// <summary>Raised once after the node has been destroyed.</summary>
    public event Action<Node>? Destroyed;

    /// <summary>Unity-style null check: false for null and for destroyed nodes.</summary>
    public static bool IsAlive(Node? n) => n is { IsDestroyed: false };

    // ---------------------------------------------------------------- cloning

    /// <summary>A deep copy of this subtree (components copied by their <see cref="Component.CloneInto"/>), placed under parent.</summary>
    public Node Clone(Node? parent = null)
    {
        // Components are copied once, after the whole tree exists, so references into the subtree can be remapped.
        var copy = CloneStructure();
        CopyComponents(this, copy, copy, this);
        copy.SetParent(parent);
        return copy;
    }

    private Node CloneStructure()
    {
        var copy = new Node(Name)
        {
            Tag = Tag,
            _activeSelf = _activeSelf,
            _anchoredPosition = _anchoredPosition,
            _localScale = _localScale,
            _localRotation = _localRotation,
            _anchorMin = _anchorMin,
            _anchorMax = _anchorMax,
            _pivot = _pivot,
            _sizeDelta = _sizeDelta,
            OverrideSorting = OverrideSorting,
            SortingLayer = SortingLayer,
            SortingOrder = SortingOrder,
        };
        foreach (var child in _children)
        {
            var cc = child.CloneStructure();
            cc._parent = copy;
            copy._children.Add(cc);
        }

        return copy;
    }

    private static void CopyComponents(Node src, Node dst, Node dstRoot, Node srcRoot)
    {
        foreach (var c in src._components)
        {
            var clone = c.CloneInto(dst, n => Remap(n, srcRoot, dstRoot));
            if (clone != null)
            {
                dst._components.Add(clone);
            }
        }

        for (var i = 0; i < src._children.Count; i++)
        {
            CopyComponents(src._children[i], dst._children[i], dstRoot, srcRoot);
        }
    }

    /// <summary>Maps a node of the source subtree to its copy; nodes outside the subtree map to themselves.</summary>
    private static Node? Remap(Node? n, Node srcRoot, Node dstRoot)
    {
        if (n == null || !n.IsChildOf(srcRoot))
        {
            return n;
        }

        // By sibling indexes rather than names: siblings may share a name.
        Span<int> indexes = stackalloc int[64];
        var depth = 0;
        for (var p = n; p != srcRoot; p = p._parent!)
        {
            if (depth == indexes.Length)
            {
                return dstRoot.Find(n.PathFrom(srcRoot));
            }

            indexes[depth++] = p._parent!._children.IndexOf(p);
        }

        var d = dstRoot;
        for (var i = depth - 1; i >= 0; i--)
        {
            d = d._children[indexes[i]];
        }

        return d;
    }

    // ---------------------------------------------------------------- sorting

    /// <summary>When true, this subtree draws on its own <see cref="SortingLayer"/> and <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    public OrderLayerName SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>Sets layer and order and turns on <see cref="OverrideSorting"/>.</summary>
    public void SetSorting(OrderLayerName layer, int order = 0)
    {
        OverrideSorting = true;
        SortingLayer = layer;
        SortingOrder = order;
    }

    // ---------------------------------------------------------------- rectangle

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            // Views write the same values frame after frame; only a change dirties the subtree.
            if (_anchorMin != value)
            {
                _anchorMin = value;
                MarkWorldDirty();
            }
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax != value)
            {
                _anchorMax = value;
                MarkWorldDirty();
            }
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot != value)
            {
                _pivot = value;
                MarkWorldDirty();
            }
        }
    }

    /// <summary>Size minus the stretched part given by the anchors (the size itself when anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta != value)
            {
                _sizeDelta = value;
                MarkWorldDirty();
            }
        }
    }

    /// <summary>Rectangle size in local units.</summary>
    public Vector2 Size
    {
        get
        {
            var ps = _parent?.Size ?? Vector2.Zero;
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }

        set
        {
            var ps = _parent?.Size ?? Vector2.Zero;
            SizeDelta = value - ps * (_anchorMax - _anchorMin);
        }
    }

    /// <summary>Sets anchors to stretch over the whole parent with no margin.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        MarkWorldDirty();
    }

    /// <summary>The rectangle in this node's own space (origin at the pivot).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    // ---------------------------------------------------------------- transform

    /// <summary>Pivot position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition != value)
            {
                _anchoredPosition = value;
                MarkWorldDirty();
            }
        }
    }

    /// <summary>Pivot position in the parent's space (relative to the parent's pivot).</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference() + _anchoredPosition;
        set => AnchoredPosition = value - AnchorReference();
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale != value)
            {
                _localScale = value;
                MarkWorldDirty();
            }
        }
    }

    /// <summary>Rotation about the screen normal, degrees, counter-clockwise; any value (beyond 360 too).</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation != value)
            {
                _localRotation = value;
                MarkWorldDirty();
            }
        }
    }

    private Vector2 AnchorReference()
    {
        if (_parent == null)
        {
            return Vector2.Zero;
        }

        var pr = _parent.LocalRect;
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale) *
        Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(LocalPosition);

    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                _localToWorld = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _worldDirty = false;
            }

            return _localToWorld;
        }
    }

    public Matrix3x2 WorldToLocal
    {
        get
        {
            Matrix3x2.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>World position of the pivot.</summary>
    public Vector2 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
                return;
            }

            LocalPosition = Vector2.Transform(value, _parent.WorldToLocal);
        }
    }

    /// <summary>World rotation in degrees (sum of local rotations).</summary>
    public float Rotation
    {
        get => _localRotation + (_parent?.Rotation ?? 0);
        set => LocalRotation = value - (_parent?.Rotation ?? 0);
    }

    /// <summary>Product of local scales up the tree.</summary>
    public Vector2 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    /// <summary>This node's rectangle in world space: the bounds of its four corners (turned nodes get the box around them).</summary>
    public Rect WorldRect
    {
        get
        {
            var r = LocalRect;
            var m = LocalToWorld;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>True when the world point lies inside this node's rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world) => LocalRect.Contains(InverseTransformPoint(world));

    private void MarkWorldDirty()
    {
        // A dirty node's descendants are dirty too (computing a child cleans its parents first).
        if (_worldDirty)
        {
            return;
        }

        _worldDirty = true;
        foreach (var c in _children)
        {
            c.MarkWorldDirty();
        }
    }

    public override string ToString() => $"Node({Path})";
}

/// <summary>Axis-aligned rectangle; Y is the bottom edge in y-up spaces.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>True when the two rectangles share some area (touching edges do not count).</summary>
    public bool Overlaps(Rect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    public Rect Intersect(Rect o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax);
        var y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
