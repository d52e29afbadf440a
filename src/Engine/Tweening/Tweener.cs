using System.Numerics;

namespace QuorelCode.Engine;

/// <summary>A tween that animates one value from its start (read when it first plays) to an end value.</summary>
public abstract class Tweener : Tween
{
    private readonly double _duration;

    private protected Tweener(float duration)
    {
        _duration = Math.Max(0f, duration);
    }

    /// <summary>When true the end value is an offset from the start value.</summary>
    internal bool Relative;

    protected internal override double LoopDuration => _duration;

    private protected sealed override void Cycle(long loop, double from, double to, bool includeFrom, bool silent)
    {
        if (IsTargetDead)
        {
            return;
        }

        var t = _duration > 0 ? (float)(to / _duration) : 1f;
        if (Loop == LoopType.Yoyo && (loop & 1) == 1)
        {
            t = 1f - t;
        }

        Evaluate(t, Loop == LoopType.Incremental ? loop : 0);
    }

    /// <summary>Applies the value at raw (uneased) time t of a loop; loop counts finished incremental loops.</summary>
    private protected abstract void Evaluate(float t, long loop);

    private protected float EaseAt(float t) =>
        CustomEase != null ? (t <= 0f ? 0f : t >= 1f ? 1f : CustomEase(t)) : Eases.Evaluate(EaseType, t, Overshoot, Period);
}

/// <summary>Arithmetic a value tween needs.</summary>
internal interface ITweenMath<T>
{
    static abstract T Add(T a, T b);

    static abstract T Sub(T a, T b);

    static abstract T Scale(T a, float s);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Add(float a, float b) => a + b;

    public static float Sub(float a, float b) => a - b;

    public static float Scale(float a, float s) => a * s;
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public static Vector2 Sub(Vector2 a, Vector2 b) => a - b;

    public static Vector2 Scale(Vector2 a, float s) => a * s;
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color Sub(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public static Color Scale(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
}

/// <summary>Start-to-end tween of a value; subclasses say how it is read and written.</summary>
internal abstract class ValueTweenerBase<T, TMath> : Tweener
    where TMath : ITweenMath<T>
{
    private readonly T _endSetting;
    private readonly Func<T, T, T>? _adjustEnd;
    private T _start = default!;
    private T _change = default!;

    private protected ValueTweenerBase(T end, float duration, Func<T, T, T>? adjustEnd)
        : base(duration)
    {
        _endSetting = end;
        _adjustEnd = adjustEnd;
    }

    private protected abstract T Get();

    private protected abstract void Set(T value);

    private protected override void Startup()
    {
        _start = Get();
        var end = Relative ? TMath.Add(_start, _endSetting) : _endSetting;
        if (_adjustEnd != null)
        {
            end = _adjustEnd(_start, end);
        }

        _change = TMath.Sub(end, _start);
    }

    private protected override void Evaluate(float t, long loop) =>
        Set(TMath.Add(_start, TMath.Scale(_change, loop + EaseAt(t))));
}

/// <summary>Start-to-end tween of a value read and written through delegates.</summary>
internal sealed class ValueTweener<T, TMath> : ValueTweenerBase<T, TMath>
    where TMath : ITweenMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;

    public ValueTweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, T>? adjustEnd = null)
        : base(end, duration, adjustEnd)
    {
        _getter = getter;
        _setter = setter;
    }

    private protected override T Get() => _getter();

    private protected override void Set(T value) => _setter(value);
}

/// <summary>
/// Start-to-end tween of a member of an owner (a node's position, an image's opacity) through accessors
/// that capture nothing, so a shortcut tween costs one object instead of a closure and two delegates more.
/// </summary>
internal sealed class MemberTweener<TOwner, T, TMath> : ValueTweenerBase<T, TMath>
    where TOwner : class
    where TMath : ITweenMath<T>
{
    private readonly TOwner _owner;
    private readonly Func<TOwner, T> _getter;
    private readonly Action<TOwner, T> _setter;

    public MemberTweener(TOwner owner, Func<TOwner, T> getter, Action<TOwner, T> setter, T end, float duration, Func<T, T, T>? adjustEnd = null)
        : base(end, duration, adjustEnd)
    {
        _owner = owner;
        _getter = getter;
        _setter = setter;
    }

    private protected override T Get() => _getter(_owner);

    private protected override void Set(T value) => _setter(_owner, value);
}

/// <summary>Moves along a path through waypoints at constant speed (the eased time picks the distance).</summary>
internal sealed class PathTweener : Tweener
{
    /// <summary>Points sampled per Catmull-Rom segment.</summary>
    internal const int Resolution = 10;

    private readonly Func<Vector2> _getter;
    private readonly Action<Vector2> _setter;
    private readonly Vector2[] _waypoints;
    private readonly PathType _type;
    private Vector2[] _points = Array.Empty<Vector2>();
    private float[] _lengths = Array.Empty<float>();

    public PathTweener(Func<Vector2> getter, Action<Vector2> setter, Vector2[] waypoints, float duration, PathType type)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _waypoints = waypoints;
        _type = type;
    }

    private protected override void Startup()
    {
        var wps = new Vector2[_waypoints.Length + 1];
        wps[0] = _getter();
        _waypoints.CopyTo(wps, 1);
        _points = _type == PathType.CatmullRom ? SampleCatmullRom(wps) : wps;
        _lengths = new float[_points.Length];
        for (var i = 1; i < _points.Length; i++)
        {
            _lengths[i] = _lengths[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
        }
    }

    private protected override void Evaluate(float t, long loop) => _setter(PointAt(EaseAt(t)));

    /// <summary>Point at a fraction of the path's length (beyond 0..1 it extends the end segments, for overshooting eases).</summary>
    internal Vector2 PointAt(float fraction)
    {
        var n = _points.Length;
        if (n == 1 || _lengths[n - 1] <= 0f)
        {
            return _points[n - 1];
        }

        var dist = fraction * _lengths[n - 1];
        var i = 1;
        if (dist >= _lengths[n - 1])
        {
            i = n - 1;
        }
        else if (dist > 0f)
        {
            // Binary search for the first sample at or beyond the distance.
            int lo = 1, hi = n - 1;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (_lengths[mid] < dist)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            i = lo;
        }

        var segment = _lengths[i] - _lengths[i - 1];
        var u = segment > 0f ? (dist - _lengths[i - 1]) / segment : 1f;
        return Vector2.Lerp(_points[i - 1], _points[i], u);
    }

    /// <summary>
    /// Samples an open Catmull-Rom spline through the points; the end control points are the second point
    /// (before the start) and the last point mirrored over the one before it (after the end).
    /// </summary>
    internal static Vector2[] SampleCatmullRom(Vector2[] wps)
    {
        if (wps.Length < 2)
        {
            return wps;
        }

        var segments = wps.Length - 1;
        var result = new Vector2[segments * Resolution + 1];
        var before = wps[1];
        var after = wps[^1] + (wps[^1] - wps[^2]);
        var k = 0;
        for (var s = 0; s < segments; s++)
        {
            var a = s == 0 ? before : wps[s - 1];
            var b = wps[s];
            var c = wps[s + 1];
            var d = s + 2 < wps.Length ? wps[s + 2] : after;
            for (var j = 0; j < Resolution; j++)
            {
                var u = j / (float)Resolution;
                result[k++] = CatmullRom(a, b, c, d, u);
            }
        }

        result[k] = wps[^1];
        return result;
    }

    private static Vector2 CatmullRom(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u)
    {
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * ((-a + 3f * b - 3f * c + d) * u3 + (2f * a - 5f * b + 4f * c - d) * u2 + (-a + c) * u + 2f * b);
    }
}

/// <summary>
/// Goes through a list of offsets from the start value, each over its own share of the time and eased
/// within its own stretch (punches and shakes); the last offset is zero, so it ends where it began.
/// </summary>
internal sealed class OffsetsTweener : Tweener
{
    private readonly Func<Vector2> _getter;
    private readonly Action<Vector2> _setter;
    private readonly Vector2[] _offsets;
    private readonly float[] _ends;
    private Vector2 _start;

    /// <param name="shares">Relative duration of each offset; normalised to the whole duration.</param>
    public OffsetsTweener(Func<Vector2> getter, Action<Vector2> setter, Vector2[] offsets, float[] shares, float duration)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _offsets = offsets;
        _ends = new float[shares.Length];
        var sum = 0f;
        foreach (var s in shares)
        {
            sum += s;
        }

        var acc = 0f;
        for (var i = 0; i < shares.Length; i++)
        {
            acc += shares[i];
            _ends[i] = sum > 0 ? acc / sum : (i + 1f) / shares.Length;
        }

        _ends[^1] = 1f;
    }

    private protected override void Startup() => _start = _getter();

    private protected override void Evaluate(float t, long loop)
    {
        var i = 0;
        while (i < _ends.Length - 1 && t > _ends[i])
        {
            i++;
        }

        var segStart = i == 0 ? 0f : _ends[i - 1];
        var from = i == 0 ? Vector2.Zero : _offsets[i - 1];
        var span = _ends[i] - segStart;
        var u = span > 0 ? (t - segStart) / span : 1f;
        _setter(_start + Vector2.Lerp(from, _offsets[i], EaseAt(u)));
    }
}
