/*
 * Scrolls a content node by changing its AnchoredPosition, with all measuring done in the
 * viewport's local space. UpdateBounds refreshes _view and _bounds, and the offset and movement
 * helpers rely on both, so it has to run before them. Drag and wheel handlers move the content at
 * once, while LateUpdate does the spring-back and glide and measures the speed of a running drag.
 * MoveContent shifts _bounds along with the node, so later steps in the same call see the new
 * place. NotifyIfMoved then raises onValueChanged if the normalized position has changed.
 */
using System.Numerics;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// A scrolled view: dragging (or the wheel) moves <see cref="content"/> inside <see cref="viewport"/>
/// (give the viewport a <see cref="RectMask2D"/>). Elastic movement lets the content be pulled past its
/// ends and springs it back; clamped movement stops at the ends; a released drag glides on with inertia.
/// The content is expected to be a child of the viewport. Positions are computed in the viewport's space.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so there are no ends. Elastic allows
    /// overshoot that LateUpdate pulls back, and Clamped cuts each move at the end.
    /// </summary>
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    private Node? _content;
    private Node? _viewport;
    /// <summary>
    /// While true, LateUpdate leaves the content to the pointer and only measures its speed.
    /// </summary>
    private bool _dragging;
    /// <summary>
    /// Press point in viewport space, fixed for the length of a drag.
    /// </summary>
    private Vector2 _pointerStart;
    /// <summary>
    /// Lower-left corner of the content's bounds when the drag began. OnDrag works from this start
    /// rather than from the last event, so errors do not add up.
    /// </summary>
    private Vector2 _contentStart;
    /// <summary>
    /// The content's corner at the end of the last LateUpdate, from which the drag speed is taken.
    /// </summary>
    private Vector2 _prevContentMin;
    /// <summary>
    /// False until LateUpdate has stored a corner, so no speed is computed from a stale one.
    /// </summary>
    private bool _hasPrev;
    private Rect _view;
    /// <summary>
    /// Axis-aligned box around the content in viewport space, not clipped to the view.
    /// </summary>
    private Rect _bounds;
    /// <summary>
    /// NaN means no position has been seen yet; NotifyIfMoved then records the first one without
    /// raising the event.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    /// <summary>
    /// The setter exists for CloneInto, which gives each copy its own event.
    /// </summary>
    public UIEvent<Vector2> onValueChanged { get; private set; } = new();

    /// <summary>The node moved by scrolling.</summary>
    public Node? content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The visible window; null means the scroll rect's own node.</summary>
    public Node? viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public bool horizontal { get; set; }

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    /// <summary>Glide speed in viewport units per second.</summary>
    public Vector2 velocity { get; set; }

    public bool IsDragging => _dragging;

    private Node View => _viewport ?? Node;

    /// <summary>0 left/bottom .. 1 right/top.</summary>
    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            // The axes are set one after the other and each may raise onValueChanged, so a
            // listener can see the new x together with the old y.
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>1 shows the top of the content, 0 the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Does not end a drag: while one runs with inertia on, LateUpdate builds up a new velocity.
    /// </summary>
    public void StopMovement() => velocity = Vector2.Zero;

    // ---------------------------------------------------------------- geometry

    /// <summary>Refreshes the view rectangle and the content's bounds in viewport space.</summary>
    private bool UpdateBounds()
    {
        // False means there is no content, and _view and _bounds keep their old values.
        if (_content == null)
        {
            return false;
        }

        var view = View;
        _view = view.LocalRect;
        // System.Numerics applies the left matrix first: content space to world, then world to
        // viewport space.
        var m = _content.LocalToWorld * view.WorldToLocal;
        var r = _content.LocalRect;
        // All four corners are needed, because under rotation any of them can be the outermost.
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        _bounds = Rect.FromMinMax(min, max);
        return true;
    }

    /// <summary>Content bounds treated as at least as large as the view, growing away from the content's pivot.</summary>
    private Rect AdjustedBounds()
    {
        var size = new Vector2(_bounds.Width, _bounds.Height);
        var centre = _bounds.Center;
        var pivot = _content!.Pivot;
        // Positive on an axis where the content is smaller than the view.
        var excess = new Vector2(_view.Width, _view.Height) - size;
        if (excess.X > 0)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = _view.Width;
        }

        // The edge at the pivot stays put. With a view 100 high, content 40 high and pivot 1, the
        // excess is 60, so the centre drops by 30 and the top edge does not move. Short content is
        // thus held at its top instead of counting as past an end.
        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _view.Height;
        }

        return new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>How far the content would have to move back to fill the view after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // Stays zero on disabled axes and when no end is crossed.
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var b = AdjustedBounds();
        if (horizontal)
        {
            // Negative when a gap opens on the left, while maxOffset is positive when one opens on
            // the right. With a view 0..100, content 0..300 and a delta of 20, minOffset is -20,
            // the way back. The adjusted bounds are never narrower than the view, so both cases
            // cannot hold at once.
            var minOffset = _view.X - (b.X + delta.X);
            var maxOffset = _view.XMax - (b.XMax + delta.X);
            // The small tolerance keeps rounding noise at an end from counting as overshoot.
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (vertical)
        {
            var maxOffset = _view.YMax - (b.YMax + delta.Y);
            var minOffset = _view.Y - (b.Y + delta.Y);
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    /// <summary>Moves the content by a delta in viewport space (only along the enabled axes).</summary>
    private void MoveContent(Vector2 viewDelta)
    {
        // Callers may pass both components; a disabled axis is dropped here.
        if (!horizontal)
        {
            viewDelta.X = 0;
        }

        if (!vertical)
        {
            viewDelta.Y = 0;
        }

        if (viewDelta == Vector2.Zero || _content == null)
        {
            return;
        }

        // TransformNormal leaves out translation, since a delta is a direction and not a point.
        // The delta goes through world space into the space of the content's parent, where
        // AnchoredPosition is applied.
        var world = Vector2.TransformNormal(viewDelta, View.LocalToWorld);
        var parent = _content.Parent;
        var local = parent == null ? world : Vector2.TransformNormal(world, parent.WorldToLocal);
        _content.AnchoredPosition += local;
        // Keeps the cached box in step without recomputing the matrices.
        _bounds = new Rect(_bounds.X + viewDelta.X, _bounds.Y + viewDelta.Y, _bounds.Width, _bounds.Height);
    }

    /// <summary>
    /// Gives the visible stretch for a pull past the end. It keeps the sign and approaches viewSize
    /// without reaching it: a pull of 100 in a view of 100 gives (1 - 1 / 1.55) * 100, about 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Returns 0 when there is no content. The result is not clamped, so content pulled past an end
    /// gives values below 0 or above 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        if (!UpdateBounds())
        {
            return 0;
        }

        var b = _bounds;
        var contentSize = axis == 0 ? b.Width : b.Height;
        var viewSize = axis == 0 ? _view.Width : _view.Height;
        var viewMin = axis == 0 ? _view.X : _view.Y;
        var contentMin = axis == 0 ? b.X : b.Y;
        // Also keeps the division below away from a zero or tiny divisor.
        if (contentSize <= viewSize + 0.001f)
        {
            // Nothing to scroll: the top (or left) is shown.
            return axis == 0 ? (viewMin > contentMin ? 1 : 0) : (viewMin > contentMin + 0.001f ? 0 : 1);
        }

        // With the view at 0..100 and content at -50..250, this is 50 / 200 = 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (!UpdateBounds())
        {
            return;
        }

        var b = _bounds;
        var hidden = axis == 0 ? b.Width - _view.Width : b.Height - _view.Height;
        // Content that fits has no range to scroll, so the call does nothing and leaves the
        // velocity as it is.
        if (hidden <= 0)
        {
            return;
        }

        var viewMin = axis == 0 ? _view.X : _view.Y;
        // Inverse of GetNormalized: with viewMin 0 and 200 hidden, a value of 0.25 puts the
        // content's edge at -50. Values outside 0..1 are clamped.
        var wantMin = viewMin - Math.Clamp(value, 0f, 1f) * hidden;
        var delta = wantMin - (axis == 0 ? b.X : b.Y);
        // MoveContent ignores disabled axes, so the flags are switched for the one call. This lets
        // code position an axis that the user cannot scroll. They are restored before listeners
        // run.
        var saveH = horizontal;
        var saveV = vertical;
        horizontal = axis == 0;
        vertical = axis == 1;
        MoveContent(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
        horizontal = saveH;
        vertical = saveV;
        // Stops the glide on both axes, which would otherwise carry the content away from the
        // requested position.
        velocity = Vector2.Zero;
        NotifyIfMoved();
    }

    // ---------------------------------------------------------------- finger and wheel

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // No drag starts without content, and OnDrag then ignores the events that follow.
        if (_content == null)
        {
            return;
        }

        UpdateBounds();
        // From the press point, so the content stays under the finger (the drag threshold is not lost).
        _pointerStart = View.InverseTransformPoint(eventData.pressPosition);
        // Taken from the bounds just refreshed, so it matches the pointer start above.
        _contentStart = _bounds.Min;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !UpdateBounds())
        {
            return;
        }

        // Where the finger would put the content, then held back at the ends.
        var pointer = View.InverseTransformPoint(eventData.position);
        var target = _contentStart + (pointer - _pointerStart);
        // MoveContent takes a step from the current place, so the target is turned into a
        // difference.
        var move = target - _bounds.Min;
        var offset = CalculateOffset(move);
        // At this point the move ends exactly at the edge if the pointer went past it.
        move += offset;
        // The offset points back from the pull, so subtracting its rubber part lets some of the
        // pull through. In a view of 100, a pull of 100 past the end has offset -100, and the
        // content ends up about 35.5 past it.
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0)
            {
                move.X -= RubberDelta(offset.X, _view.Width);
            }

            if (offset.Y != 0)
            {
                move.Y -= RubberDelta(offset.Y, _view.Height);
            }
        }

        MoveContent(move);
        NotifyIfMoved();
    }

    /// <summary>
    /// Keeps the velocity that LateUpdate measured, which becomes the glide.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!UpdateBounds())
        {
            return;
        }

        // Wheel up shows what is above: the content moves down.
        var d = eventData.scrollDelta;
        // The wheel drives the horizontal axis only when vertical scrolling is off. One notch up
        // (d.Y = 1) at sensitivity 40 gives a vertical delta of -40.
        var delta = vertical ? new Vector2(0, -d.Y) : new Vector2(-d.Y, 0);
        delta *= scrollSensitivity;
        // Elastic movement is not cut here; LateUpdate springs any overshoot back.
        if (movementType == MovementType.Clamped)
        {
            delta += CalculateOffset(delta);
        }

        MoveContent(delta);
        NotifyIfMoved();
    }

    // ---------------------------------------------------------------- per frame

    protected override void OnDisable()
    {
        // Without this reset, enabling the component again could resume an old drag or glide, or
        // measure speed against an outdated position.
        _dragging = false;
        _hasPrev = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (_content == null)
        {
            return;
        }

        // Comes before measuring, so the bounds include pending layout changes to the content.
        LayoutRebuilder.RebuildIfNeeded(_content);
        UpdateBounds();
        // Unscaled time keeps scrolling independent of the game's time scale.
        var dt = Time.UnscaledDeltaTime;
        // With no delta this is how far the content is past an end right now.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var move = Vector2.Zero;
            var v = velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var speed = axis == 0 ? v.X : v.Y;
                float step;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // Springs from 0 to the remaining distance, so the result is this frame's
                    // step. The speed carries over between frames through velocity.
                    step = SmoothDamp(0, off, ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }

                    // Close enough: land exactly on the end.
                    if (MathF.Abs(off - step) < 0.05f)
                    {
                        step = off;
                        speed = 0;
                    }
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 falls to 135 after one second, however many frames that
                    // takes.
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }

                    step = speed * dt;
                }
                else
                {
                    // With inertia off, any speed left over from before is dropped.
                    speed = 0;
                    step = 0;
                }

                if (axis == 0)
                {
                    move.X = step;
                    v.X = speed;
                }
                else
                {
                    move.Y = step;
                    v.Y = speed;
                }
            }

            if (movementType == MovementType.Clamped)
            {
                // Cuts the step at the end, and also brings back content that was already outside,
                // for instance after it shrank.
                var back = CalculateOffset(move);
                move += back;
                // The end was reached on this axis, so its speed is dropped instead of pushing
                // against the end each frame.
                if (back.X != 0)
                {
                    v.X = 0;
                }

                if (back.Y != 0)
                {
                    v.Y = 0;
                }
            }

            velocity = v;
            MoveContent(move);
        }

        if (_dragging && inertia && dt > 0 && _hasPrev)
        {
            // Blends the measured speed in to smooth out jitter. At 60 frames per second the
            // weight is about 0.17, and from a dt of 0.1 on the new value replaces the old one.
            var current = (_bounds.Min - _prevContentMin) / dt;
            velocity = Vector2.Lerp(velocity, current, MathF.Min(1, dt * 10));
        }

        // Stored after any movement, so the next frame measures only what happens from here on.
        _prevContentMin = _bounds.Min;
        _hasPrev = true;
        // Also catches changes made outside the handlers, such as a layout rebuild.
        NotifyIfMoved();
    }

    private void NotifyIfMoved()
    {
        var n = normalizedPosition;
        // NaN differs from everything, so the first call gets in here as well.
        if (n != _lastNormalized)
        {
            var first = float.IsNaN(_lastNormalized.X);
            // Stored before the event is raised, so a listener that scrolls again compares against
            // this position.
            _lastNormalized = n;
            if (!first)
            {
                onValueChanged.Invoke(n);
            }
        }
    }

    /// <summary>Critically damped spring towards target (the usual game-maths smooth damp).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The lower limit prevents a division by zero when elasticity is 0.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A cheap rational approximation of e to the power of -x.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step has passed the target from either side: both comparisons are true
        // when moving up, both false when moving down. The output is then held at the target,
        // which makes the velocity zero.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }

    /// <summary>
    /// Follows the base copy by replacing what must not be shared: the copy gets its own event
    /// without listeners, node references passed through remap, and no drag or glide in progress.
    /// </summary>
    protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var s = (ScrollRect)base.CloneInto(target, remap)!;
        s.onValueChanged = new UIEvent<Vector2>();
        s._content = remap(_content);
        s._viewport = remap(_viewport);
        s._dragging = false;
        s._hasPrev = false;
        s.velocity = Vector2.Zero;
        // Makes the copy's first position check silent, as on a new component.
        s._lastNormalized = new Vector2(float.NaN, float.NaN);
        return s;
    }
}
