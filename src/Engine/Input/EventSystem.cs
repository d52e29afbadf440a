using System.Numerics;

namespace QuorelCode.Engine;

/// <summary>
/// Delivers pointer events to the components under the finger. Each frame it hit-tests the finger
/// against the raycast targets in drawing order (topmost first) and sends every event to the nearest
/// node, from the hit node up through its ancestors, that has an enabled handler for it; all handlers of
/// that type on that node receive it. A click needs the release on the same click handler without a drag
/// (moving past <see cref="DragThreshold"/> pixels is a drag, whether or not something handles it).
/// </summary>
public static class EventSystem
{
    private static readonly List<RaycastItem> Targets = new();
    private static readonly PointerEventData Data = new();
    private static readonly List<Node> Hovered = new();
    private static readonly List<Node> NewHovered = new();
    private static Node? _upTarget;
    private static Node? _clickTarget;
    private static Node? _selected;
    private static Node? _lastClickNode;
    private static RaycastResult _hit;
    private static Vector2 _lastPosition;
    private static bool _hasLast;

    /// <summary>Movement in window pixels before a press becomes a drag.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds between two clicks that count as a double click.</summary>
    public static float MultiClickTime { get; set; } = 0.3f;

    /// <summary>False ignores the finger entirely (screen transitions use it).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The pointer state of the current or last press.</summary>
    public static PointerEventData Pointer => Data;

    /// <summary>The topmost node under the finger as of this frame.</summary>
    public static Node? PointerOver => _hit.node;

    /// <summary>True when the finger is over any raycast target.</summary>
    public static bool IsPointerOverNode() => Node.IsAlive(_hit.node);

    /// <summary>The node holding keyboard focus (an input field being edited), if any.</summary>
    public static Node? CurrentSelected => Node.IsAlive(_selected) ? _selected : null;

    /// <summary>Moves keyboard focus: the old holder gets OnDeselect, the new one OnSelect.</summary>
    public static void SetSelected(Node? node)
    {
        if (node == _selected)
        {
            return;
        }

        var old = _selected;
        _selected = node;
        if (Node.IsAlive(old))
        {
            Execute<IDeselectHandler>(old, static (h, _) => h.OnDeselect());
        }

        if (Node.IsAlive(node) && _selected == node)
        {
            Execute<ISelectHandler>(node, static (h, _) => h.OnSelect());
        }
    }

    internal static void Reset()
    {
        Targets.Clear();
        Hovered.Clear();
        NewHovered.Clear();
        _upTarget = _clickTarget = _selected = _lastClickNode = null;
        _hit = default;
        _hasLast = false;
        Enabled = true;
        var d = Data;
        d.pointerPress = d.pointerDrag = d.pointerEnter = null;
        d.pointerCurrentRaycast = d.pointerPressRaycast = default;
        d.dragging = false;
        d.eligibleForClick = false;
        d.clickCount = 0;
        d.clickTime = 0;
    }

    // ---------------------------------------------------------------- raycasting

    /// <summary>All targets under a canvas point, topmost first.</summary>
    public static void RaycastAll(Vector2 canvasPoint, List<RaycastResult> results)
    {
        results.Clear();
        if (!EngineHost.HasCurrent)
        {
            return;
        }

        DrawOrder.CollectRaycastTargets(EngineHost.Current.Scenes.Roots(), Targets);
        for (var i = Targets.Count - 1; i >= 0; i--)
        {
            if (IsHit(Targets[i], canvasPoint))
            {
                results.Add(new RaycastResult(Targets[i].Node, Targets[i].Target));
            }
        }
    }

    /// <summary>The topmost target under a canvas point.</summary>
    public static RaycastResult Raycast(Vector2 canvasPoint)
    {
        if (!EngineHost.HasCurrent)
        {
            return default;
        }

        DrawOrder.CollectRaycastTargets(EngineHost.Current.Scenes.Roots(), Targets);
        for (var i = Targets.Count - 1; i >= 0; i--)
        {
            if (IsHit(Targets[i], canvasPoint))
            {
                return new RaycastResult(Targets[i].Node, Targets[i].Target);
            }
        }

        return default;
    }

    private static bool IsHit(in RaycastItem item, Vector2 p) =>
        item.Target.RaycastTarget && (item.Clip is not { } c || c.Contains(p)) && item.Target.IsRaycastHit(p);

    // ---------------------------------------------------------------- the frame

    internal static void Process(EngineHost host)
    {
        if (!Input.mousePresent)
        {
            return;
        }

        var pos = Input.mousePosition;
        var pressed = Input.GetMouseButtonDown(0);
        var released = Input.GetMouseButtonUp(0);
        var held = Input.GetMouseButton(0);
        var wheel = Input.mouseScrollDelta;
        var moved = !_hasLast || pos != _lastPosition;
        Data.delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        Data.position = pos;
        _lastPosition = pos;
        _hasLast = true;

        if (!Enabled)
        {
            CancelPress();
            return;
        }

        // A still finger keeps its last hit unless that node went away.
        if (moved || pressed || released || wheel != Vector2.Zero || (_hit.node != null && !Node.IsAlive(_hit.node)))
        {
            _hit = Raycast(pos);
        }

        Data.pointerCurrentRaycast = _hit;
        UpdateHover(_hit.node);

        if (pressed)
        {
            Press();
        }

        if (held && !pressed && moved)
        {
            Move(host.View.Scale);
        }

        if (released)
        {
            Release();
        }

        if (wheel != Vector2.Zero && _hit.node != null)
        {
            Data.scrollDelta = wheel;
            ExecuteHierarchy<IScrollHandler>(_hit.node, static (h, d) => h.OnScroll(d));
        }
    }

    private static void Press()
    {
        var d = Data;
        var hit = _hit.node;
        d.Reset();
        d.pressPosition = d.position;
        d.pointerPressRaycast = _hit;
        d.eligibleForClick = true;
        d.dragging = false;
        d.useDragThreshold = true;
        d.delta = Vector2.Zero;

        // A press moves keyboard focus to the nearest selectable, or away from the current one.
        SetSelected(GetEventHandler<ISelectHandler>(hit));

        var down = ExecuteHierarchy<IPointerDownHandler>(hit, static (h, e) => h.OnPointerDown(e));
        _clickTarget = GetEventHandler<IPointerClickHandler>(hit);
        _upTarget = GetEventHandler<IPointerUpHandler>(hit);
        d.pointerPress = down ?? _clickTarget ?? _upTarget;
        d.pointerDrag = GetEventHandler<IDragHandler>(hit);
        if (d.pointerDrag != null)
        {
            Execute<IInitializePotentialDragHandler>(d.pointerDrag, static (h, e) => h.OnInitializePotentialDrag(e));
        }
    }

    private static void Move(float pixelsPerUnit)
    {
        var d = Data;
        if (d.pointerPress == null && d.pointerDrag == null && _upTarget == null && _clickTarget == null)
        {
            return;
        }

        if (!d.dragging)
        {
            var travelled = (d.position - d.pressPosition).Length() * pixelsPerUnit;
            var beyond = travelled >= DragThreshold;
            if (beyond)
            {
                d.eligibleForClick = false;
            }

            if (Node.IsAlive(d.pointerDrag) && (beyond || !d.useDragThreshold))
            {
                Execute<IBeginDragHandler>(d.pointerDrag, static (h, e) => h.OnBeginDrag(e));
                d.dragging = true;
                d.eligibleForClick = false;

                // Dragging something else (a list under a button) releases the pressed one.
                if (_upTarget != null && _upTarget != d.pointerDrag)
                {
                    Execute<IPointerUpHandler>(_upTarget, static (h, e) => h.OnPointerUp(e));
                    _upTarget = null;
                    d.pointerPress = null;
                }
            }
        }

        if (d.dragging && Node.IsAlive(d.pointerDrag))
        {
            Execute<IDragHandler>(d.pointerDrag, static (h, e) => h.OnDrag(e));
        }
    }

    private static void Release()
    {
        var d = Data;
        var hit = _hit.node;
        if (_upTarget != null)
        {
            Execute<IPointerUpHandler>(_upTarget, static (h, e) => h.OnPointerUp(e));
        }

        if (_clickTarget != null && d.eligibleForClick && GetEventHandler<IPointerClickHandler>(hit) == _clickTarget)
        {
            var now = (float)Time.UnscaledTime;
            d.clickCount = _lastClickNode == _clickTarget && now - d.clickTime < MultiClickTime ? d.clickCount + 1 : 1;
            d.clickTime = now;
            _lastClickNode = _clickTarget;
            Execute<IPointerClickHandler>(_clickTarget, static (h, e) => h.OnPointerClick(e));
        }

        if (d.dragging)
        {
            ExecuteHierarchy<IDropHandler>(hit, static (h, e) => h.OnDrop(e));
            if (Node.IsAlive(d.pointerDrag))
            {
                Execute<IEndDragHandler>(d.pointerDrag, static (h, e) => h.OnEndDrag(e));
            }
        }

        d.dragging = false;
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.pointerDrag = null;
        _upTarget = null;
        _clickTarget = null;
    }

    /// <summary>Ends a press without a click (the event system was switched off mid-press).</summary>
    private static void CancelPress()
    {
        var d = Data;
        if (_upTarget != null)
        {
            Execute<IPointerUpHandler>(_upTarget, static (h, e) => h.OnPointerUp(e));
        }

        if (d.dragging && Node.IsAlive(d.pointerDrag))
        {
            Execute<IEndDragHandler>(d.pointerDrag, static (h, e) => h.OnEndDrag(e));
        }

        d.dragging = false;
        d.eligibleForClick = false;
        d.pointerPress = d.pointerDrag = null;
        _upTarget = _clickTarget = null;
        UpdateHover(null);
    }

    /// <summary>Enter/exit go to every handler on the hovered chain that changed (no bubbling).</summary>
    private static void UpdateHover(Node? over)
    {
        if (over == Data.pointerEnter && (over == null || Node.IsAlive(over)))
        {
            return;
        }

        NewHovered.Clear();
        for (var n = over; n != null; n = n.Parent)
        {
            NewHovered.Add(n);
        }

        for (var i = 0; i < Hovered.Count; i++)
        {
            var n = Hovered[i];
            if (!NewHovered.Contains(n) && Node.IsAlive(n))
            {
                Execute<IPointerExitHandler>(n, static (h, e) => h.OnPointerExit(e));
            }
        }

        Data.pointerEnter = over;
        for (var i = NewHovered.Count - 1; i >= 0; i--)
        {
            var n = NewHovered[i];
            if (!Hovered.Contains(n))
            {
                Execute<IPointerEnterHandler>(n, static (h, e) => h.OnPointerEnter(e));
            }
        }

        Hovered.Clear();
        Hovered.AddRange(NewHovered);
    }

    // ---------------------------------------------------------------- dispatch

    private static bool HasHandler<T>(Node n)
        where T : class
    {
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && comps[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The nearest node, from start up through its ancestors, with an enabled handler of type T.</summary>
    public static Node? GetEventHandler<T>(Node? start)
        where T : class
    {
        for (var n = start; n != null; n = n.Parent)
        {
            if (n.ActiveInHierarchy && HasHandler<T>(n))
            {
                return n;
            }
        }

        return null;
    }

    /// <summary>Sends an event to every enabled handler of type T on the node; false when there was none.</summary>
    public static bool Execute<T>(Node? node, Action<T, PointerEventData> call)
        where T : class
    {
        if (!Node.IsAlive(node) || !node!.ActiveInHierarchy)
        {
            return false;
        }

        var any = false;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T h && c.IsActiveAndEnabled)
            {
                any = true;
                try
                {
                    call(h, Data);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }

                // A handler may remove components or destroy the node.
                if (!Node.IsAlive(node))
                {
                    break;
                }
            }
        }

        return any;
    }

    /// <summary>Sends an event to the nearest handler node; returns that node.</summary>
    public static Node? ExecuteHierarchy<T>(Node? start, Action<T, PointerEventData> call)
        where T : class
    {
        var n = GetEventHandler<T>(start);
        if (n != null)
        {
            Execute(n, call);
        }

        return n;
    }
}
