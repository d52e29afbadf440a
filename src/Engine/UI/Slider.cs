/*
 * Drives a slider control from pointer input, property setters and changes to its bounds. Every
 * route to a new value ends in the private Set(float, bool), which limits and stores the value,
 * moves the driven rectangles and only then calls the listeners. A press goes through
 * OnPointerDown, later movement through OnDrag, and both turn a finger position into a value in
 * UpdateDrag. The press must come first, because it sets the grab offset that the following drags
 * subtract.
 */
using System.Numerics;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by tapping or dragging along the
/// slider. The fill rectangle is stretched to the value and the handle placed at it through their anchors.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    /// <summary>
    /// The bounds may be stored in either order; Set sorts them before clamping.
    /// </summary>
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private Node? _fillRect;
    private Node? _handleRect;
    private Direction _direction;
    /// <summary>
    /// Distance along the axis from the handle's centre to the finger, in ClickRect's local units;
    /// renewed by each accepted press.
    /// </summary>
    private float _grabOffset;

    public UIEvent<float> onValueChanged { get; private set; } = new();

    public float minValue
    {
        get => _min;
        set
        {
            _min = value;
            // Re-applying the stored value pulls it inside the new bound, so listeners can fire
            // here: raising the minimum from 0 to 5 with a value of 2 reports 5.
            Set(_value, true);
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value mapped to 0..1.</summary>
    public float normalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0. Descending bounds still work: from
        // 10 to 0, a value of 7.5 gives 0.25.
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => this.value = _min + (_max - _min) * value;
    }

    /// <summary>Stretched from the start to the value (its anchors are driven).</summary>
    public Node? fillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value (its anchors are driven).</summary>
    public Node? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower limit exceeds the upper one, hence the sorting.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }

        var changed = v != _value;
        // Stored before the listeners run, so they read the new value. The visuals are refreshed
        // even when it is unchanged, since the bounds may have moved.
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    protected override void OnEnable() => UpdateVisuals();

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = Axis;
        if (_fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                // A reversed fill grows from the high end: at 0.25 its anchors run from 0.75 to 1,
                // while the other axis keeps its full span.
                Set(ref min, axis, 1 - n);
            }
            else
            {
                Set(ref max, axis, n);
            }

            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }

        if (_handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1 - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }

        static void Set(ref Vector2 v, int axis, float value)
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
    }

    /// <summary>The rectangle the value runs along: the handle's or fill's parent, or the slider itself.</summary>
    private Node ClickRect => _handleRect?.Parent ?? _fillRect?.Parent ?? Node;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base method returns nothing to show that it ignored the press, so the state is
        // checked again.
        if (!IsInteractable())
        {
            return;
        }

        // Grabbing the handle keeps the value where it is; a tap elsewhere jumps to the finger.
        _grabOffset = 0;
        if (_handleRect != null && _handleRect.ActiveInHierarchy && _handleRect.ContainsWorldPoint(eventData.position))
        {
            var area = ClickRect;
            var local = area.InverseTransformPoint(eventData.position);
            var centre = area.InverseTransformPoint(_handleRect.TransformPoint(_handleRect.LocalRect.Center));
            _grabOffset = Axis == 0 ? local.X - centre.X : local.Y - centre.Y;
            return;
        }

        UpdateDrag(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        // Checked on each move, so a slider switched off in mid-drag stops following the finger.
        if (IsInteractable())
        {
            UpdateDrag(eventData.position);
        }
    }

    private void UpdateDrag(Vector2 canvasPoint)
    {
        var area = ClickRect;
        var r = area.LocalRect;
        var local = area.InverseTransformPoint(canvasPoint);
        var len = Axis == 0 ? r.Width : r.Height;
        // A rectangle without length gives no usable position, so the value stays as it is.
        if (len <= 0)
        {
            return;
        }

        // With r.X at -100, a length of 200, the finger at 56 and a grab offset of 6, t is 0.75; a
        // reversed slider then takes 0.25.
        var t = Axis == 0 ? (local.X - _grabOffset - r.X) / len : (local.Y - _grabOffset - r.Y) / len;
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = Reversed ? 1 - t : t;
    }

    protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var s = (Slider)base.CloneInto(target, remap)!;
        // A fresh event keeps listeners added to one slider from firing for the other.
        s.onValueChanged = new UIEvent<float>();
        s._fillRect = remap(_fillRect);
        s._handleRect = remap(_handleRect);
        return s;
    }
}
