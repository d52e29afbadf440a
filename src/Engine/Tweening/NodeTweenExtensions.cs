using System.Numerics;

namespace QuorelCode.Engine;

/// <summary>
/// Shortcut tweens on nodes and components (DOTween names). Node tweens have the node as target, component
/// tweens the component; either is killed silently once the node is destroyed. Positions are canvas units,
/// rotations degrees about the screen normal; z of 3D arguments is ignored.
/// </summary>
public static class NodeTweenExtensions
{
    // ---------------------------------------------------------------- position

    /// <summary>Moves the node's world position.</summary>
    public static Tweener DOMove(this Node n, Vector2 endValue, float duration) =>
        Vec(n, static n => n.Position, static (n, v) => n.Position = v, endValue, duration);

    public static Tweener DOMove(this Node n, Vector3 endValue, float duration) => n.DOMove(Flat(endValue), duration);

    public static Tweener DOMoveX(this Node n, float endValue, float duration) =>
        Num(() => n.Position.X, x => n.Position = n.Position with { X = x }, endValue, duration, n);

    public static Tweener DOMoveY(this Node n, float endValue, float duration) =>
        Num(() => n.Position.Y, y => n.Position = n.Position with { Y = y }, endValue, duration, n);

    /// <summary>Moves the node's position in its parent's space.</summary>
    public static Tweener DOLocalMove(this Node n, Vector2 endValue, float duration) =>
        Vec(n, static n => n.LocalPosition, static (n, v) => n.LocalPosition = v, endValue, duration);

    public static Tweener DOLocalMove(this Node n, Vector3 endValue, float duration) => n.DOLocalMove(Flat(endValue), duration);

    public static Tweener DOLocalMoveX(this Node n, float endValue, float duration) =>
        Num(() => n.LocalPosition.X, x => n.LocalPosition = n.LocalPosition with { X = x }, endValue, duration, n);

    public static Tweener DOLocalMoveY(this Node n, float endValue, float duration) =>
        Num(() => n.LocalPosition.Y, y => n.LocalPosition = n.LocalPosition with { Y = y }, endValue, duration, n);

    /// <summary>Moves the pivot relative to the anchors (UI placement).</summary>
    public static Tweener DOAnchorPos(this Node n, Vector2 endValue, float duration) =>
        Vec(n, static n => n.AnchoredPosition, static (n, v) => n.AnchoredPosition = v, endValue, duration);

    public static Tweener DOAnchorPosX(this Node n, float endValue, float duration) =>
        Num(() => n.AnchoredPosition.X, x => n.AnchoredPosition = n.AnchoredPosition with { X = x }, endValue, duration, n);

    public static Tweener DOAnchorPosY(this Node n, float endValue, float duration) =>
        Num(() => n.AnchoredPosition.Y, y => n.AnchoredPosition = n.AnchoredPosition with { Y = y }, endValue, duration, n);

    // ---------------------------------------------------------------- scale and rotation

    public static Tweener DOScale(this Node n, Vector2 endValue, float duration) =>
        Vec(n, static n => n.LocalScale, static (n, v) => n.LocalScale = v, endValue, duration);

    public static Tweener DOScale(this Node n, float endValue, float duration) => n.DOScale(new Vector2(endValue), duration);

    public static Tweener DOScale(this Node n, Vector3 endValue, float duration) => n.DOScale(Flat(endValue), duration);

    public static Tweener DOScaleX(this Node n, float endValue, float duration) =>
        Num(() => n.LocalScale.X, x => n.LocalScale = n.LocalScale with { X = x }, endValue, duration, n);

    public static Tweener DOScaleY(this Node n, float endValue, float duration) =>
        Num(() => n.LocalScale.Y, y => n.LocalScale = n.LocalScale with { Y = y }, endValue, duration, n);

    /// <summary>Rotates the world rotation to z degrees.</summary>
    public static Tweener DORotate(this Node n, float endZ, float duration, RotateMode mode = RotateMode.Fast) =>
        Rot(n, static n => n.Rotation, static (n, r) => n.Rotation = r, endZ, duration, mode);

    public static Tweener DORotate(this Node n, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        n.DORotate(endValue.Z, duration, mode);

    public static Tweener DOLocalRotate(this Node n, float endZ, float duration, RotateMode mode = RotateMode.Fast) =>
        Rot(n, static n => n.LocalRotation, static (n, r) => n.LocalRotation = r, endZ, duration, mode);

    public static Tweener DOLocalRotate(this Node n, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        n.DOLocalRotate(endValue.Z, duration, mode);

    // ---------------------------------------------------------------- punch and shake

    /// <summary>Kicks the local position by punch and springs back, overshooting to the other side (elasticity 0..1).</summary>
    public static Tweener DOPunchPosition(this Node n, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Punch(punch, duration, vibrato, elasticity, out var offsets, out var shares);
        return new OffsetsTweener(() => n.LocalPosition, v => n.LocalPosition = v, offsets, shares, duration).SetTarget(n);
    }

    public static Tweener DOPunchPosition(this Node n, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        n.DOPunchPosition(Flat(punch), duration, vibrato, elasticity);

    /// <summary>Kicks the local rotation by punch degrees and springs back.</summary>
    public static Tweener DOPunchRotation(this Node n, float punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Punch(new Vector2(punch, 0), duration, vibrato, elasticity, out var offsets, out var shares);
        return new OffsetsTweener(() => new Vector2(n.LocalRotation, 0), v => n.LocalRotation = v.X, offsets, shares, duration).SetTarget(n);
    }

    /// <summary>Only z (the screen normal) is used.</summary>
    public static Tweener DOPunchRotation(this Node n, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        n.DOPunchRotation(punch.Z, duration, vibrato, elasticity);

    /// <summary>Punches the local scale by punch (added to the scale) and springs back.</summary>
    public static Tweener DOPunchScale(this Node n, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Punch(punch, duration, vibrato, elasticity, out var offsets, out var shares);
        return new OffsetsTweener(() => n.LocalScale, v => n.LocalScale = v, offsets, shares, duration).SetTarget(n);
    }

    public static Tweener DOPunchScale(this Node n, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        n.DOPunchScale(Flat(punch), duration, vibrato, elasticity);

    /// <summary>Shakes the local position randomly within strength units, calming down when fadeOut is on.</summary>
    public static Tweener DOShakePosition(this Node n, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        n.DOShakePosition(duration, new Vector2(strength), vibrato, randomness, fadeOut);

    public static Tweener DOShakePosition(this Node n, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        Shake(strength, duration, vibrato, randomness, fadeOut, out var offsets, out var shares);
        return new OffsetsTweener(() => n.LocalPosition, v => n.LocalPosition = v, offsets, shares, duration).SetTarget(n);
    }

    public static Tweener DOShakePosition(this Node n, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        n.DOShakePosition(duration, Flat(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to strength degrees.</summary>
    public static Tweener DOShakeRotation(this Node n, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        Shake(new Vector2(strength, 0), duration, vibrato, randomness, fadeOut, out var offsets, out var shares);
        for (var i = 0; i < offsets.Length; i++)
        {
            // Rotation is one number: keep the horizontal part of each kick.
            offsets[i] = new Vector2(offsets[i].X, 0);
        }

        return new OffsetsTweener(() => new Vector2(n.LocalRotation, 0), v => n.LocalRotation = v.X, offsets, shares, duration).SetTarget(n);
    }

    // ---------------------------------------------------------------- paths

    /// <summary>
    /// Moves the world position along a path that starts at the current position and goes through the
    /// waypoints, at constant speed (Catmull-Rom curves are sampled 10 points per segment).
    /// </summary>
    public static Tweener DOPath(this Node n, Vector2[] path, float duration, PathType pathType = PathType.Linear) =>
        new PathTweener(() => n.Position, v => n.Position = v, (Vector2[])path.Clone(), duration, pathType).SetTarget(n);

    public static Tweener DOPath(this Node n, Vector3[] path, float duration, PathType pathType = PathType.Linear) =>
        n.DOPath(Flat(path), duration, pathType);

    /// <summary>As <see cref="DOPath(Node, Vector2[], float, PathType)"/> in the parent's space.</summary>
    public static Tweener DOLocalPath(this Node n, Vector2[] path, float duration, PathType pathType = PathType.Linear) =>
        new PathTweener(() => n.LocalPosition, v => n.LocalPosition = v, (Vector2[])path.Clone(), duration, pathType).SetTarget(n);

    public static Tweener DOLocalPath(this Node n, Vector3[] path, float duration, PathType pathType = PathType.Linear) =>
        n.DOLocalPath(Flat(path), duration, pathType);

    // ---------------------------------------------------------------- components and materials

    /// <summary>Fades the opacity of an image, text or canvas group.</summary>
    public static Tweener DOFade(this IFadable f, float endValue, float duration) =>
        new MemberTweener<IFadable, float, FloatMath>(f, static f => f.Alpha, static (f, a) => f.Alpha = a, endValue, duration).SetTarget(f);

    public static Tweener DOColor(this IColored c, Color endValue, float duration) =>
        new MemberTweener<IColored, Color, ColorMath>(c, static c => c.Color, static (c, v) => c.Color = v, endValue, duration).SetTarget(c);

    public static Tweener DOFillAmount(this IFillable f, float endValue, float duration) =>
        new MemberTweener<IFillable, float, FloatMath>(f, static f => f.FillAmount, static (f, v) => f.FillAmount = v, Math.Clamp(endValue, 0f, 1f), duration).SetTarget(f);

    /// <summary>Tweens a named float of a material (shader parameter).</summary>
    public static Tweener DOFloat(this Material m, float endValue, string property, float duration) =>
        Num(() => m.GetFloat(property), v => m.SetFloat(property, v), endValue, duration, m);

    public static Tweener DOColor(this Material m, Color endValue, string property, float duration) =>
        new ValueTweener<Color, ColorMath>(() => m.GetColor(property), v => m.SetColor(property, v), endValue, duration).SetTarget(m);

    // ---------------------------------------------------------------- kill shortcuts

    /// <summary>Kills the tweens whose target is this node (not those of its components).</summary>
    public static int DOKill(this Node n, bool complete = false) => DOTween.Kill(n, complete);

    /// <summary>Kills the tweens whose target is this component.</summary>
    public static int DOKill(this Component c, bool complete = false) => DOTween.Kill(c, complete);

    public static int DOKill(this Material m, bool complete = false) => DOTween.Kill(m, complete);

    // ---------------------------------------------------------------- helpers

    private static Tweener Num(Func<float> get, Action<float> set, float end, float duration, object target) =>
        new ValueTweener<float, FloatMath>(get, set, end, duration).SetTarget(target);

    private static Tweener Vec(Node n, Func<Node, Vector2> get, Action<Node, Vector2> set, Vector2 end, float duration) =>
        new MemberTweener<Node, Vector2, Vector2Math>(n, get, set, end, duration).SetTarget(n);

    private static Tweener Rot(Node n, Func<Node, float> get, Action<Node, float> set, float end, float duration, RotateMode mode) =>
        new MemberTweener<Node, float, FloatMath>(n, get, set, end, duration, mode == RotateMode.Fast ? ShortestEnd : null).SetTarget(n);

    /// <summary>The end angle reached the short way round from start.</summary>
    private static float ShortestEnd(float start, float end)
    {
        var delta = (end - start) % 360f;
        if (delta > 180f)
        {
            delta -= 360f;
        }
        else if (delta < -180f)
        {
            delta += 360f;
        }

        return start + delta;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static Vector2[] Flat(Vector3[] path)
    {
        var r = new Vector2[path.Length];
        for (var i = 0; i < path.Length; i++)
        {
            r[i] = Flat(path[i]);
        }

        return r;
    }

    /// <summary>
    /// Punch offsets: the kick, then alternating rebounds that shrink to zero; later swings last longer.
    /// </summary>
    private static void Punch(Vector2 punch, float duration, int vibrato, float elasticity, out Vector2[] offsets, out float[] shares)
    {
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        var count = Math.Max(2, (int)(vibrato * duration));
        offsets = new Vector2[count];
        shares = new float[count];
        var magnitude = punch.Length();
        var dir = magnitude > 0 ? punch / magnitude : Vector2.Zero;
        var decay = magnitude / count;
        for (var i = 0; i < count; i++)
        {
            shares[i] = (i + 1f) / count;
            if (i == count - 1)
            {
                offsets[i] = Vector2.Zero;
            }
            else if (i == 0)
            {
                offsets[i] = punch;
            }
            else
            {
                offsets[i] = i % 2 == 1 ? -dir * magnitude * elasticity : dir * magnitude;
            }

            magnitude -= decay;
        }
    }

    private static void Shake(Vector2 strength, float duration, int vibrato, float randomness, bool fadeOut, out Vector2[] offsets, out float[] shares)
    {
        var count = Math.Max(2, (int)(vibrato * duration));
        offsets = new Vector2[count];
        shares = new float[count];
        var angle = TweenRandom.Range(0f, 360f);
        for (var i = 0; i < count; i++)
        {
            shares[i] = 1f;
            if (i == count - 1)
            {
                offsets[i] = Vector2.Zero;
                break;
            }

            var fade = fadeOut ? (count - i) / (float)count : 1f;
            var rad = angle * MathF.PI / 180f;
            offsets[i] = new Vector2(MathF.Cos(rad) * strength.X, MathF.Sin(rad) * strength.Y) * fade;
            angle = angle - 180f + TweenRandom.Range(-randomness, randomness);
        }
    }
}

/// <summary>Seeded randomness of shakes, reset with the engine so runs repeat.</summary>
internal static class TweenRandom
{
    private static Random _random = new(12345);

    public static void Reset() => _random = new Random(12345);

    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
