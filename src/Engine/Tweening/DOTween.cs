using System.Numerics;

namespace QuorelCode.Engine;

/// <summary>Waypoint interpolation of path tweens.</summary>
public enum PathType
{
    Linear,
    CatmullRom,
}

/// <summary>How a rotation tween reaches its end angle.</summary>
public enum RotateMode
{
    /// <summary>The shortest way, never more than half a turn.</summary>
    Fast,

    /// <summary>Straight from the start angle to the end angle, whole turns included.</summary>
    FastBeyond360,
}

/// <summary>Creates and controls tweens (the DOTween entry points the game uses).</summary>
public static class DOTween
{
    /// <summary>Kept for start-up code that initialises the tween engine; nothing needs setting up.</summary>
    public static void Init()
    {
    }

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new ValueTweener<float, FloatMath>(getter, setter, endValue, duration);

    /// <summary>Whole numbers: the value is tweened as a float and rounded when written.</summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        new ValueTweener<float, FloatMath>(() => getter(), v => setter((int)MathF.Round(v)), endValue, duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new ValueTweener<Vector2, Vector2Math>(getter, setter, endValue, duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new ValueTweener<Color, ColorMath>(getter, setter, endValue, duration);

    /// <summary>A tween of a value that lives only in the setter.</summary>
    public static Tweener To(Action<float> setter, float startValue, float endValue, float duration)
    {
        var v = startValue;
        return new ValueTweener<float, FloatMath>(() => v, x => setter(v = x), endValue, duration);
    }

    public static Sequence Sequence() => new();

    /// <summary>Kills the tweens whose target or id is the given object; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) =>
        TweenRunner.ForEach(targetOrId ?? throw new ArgumentNullException(nameof(targetOrId)), complete ? KillCompleting : KillOnly);

    public static int KillAll(bool complete = false) => TweenRunner.ForEach(null, complete ? KillCompleting : KillOnly);

    // Kills are asked for many times a turn, mostly of nothing: no closure per call.
    private static readonly Action<Tween> KillOnly = static t => t.Kill(false);
    private static readonly Action<Tween> KillCompleting = static t => t.Kill(true);

    /// <summary>Completes the tweens whose target or id is the given object.</summary>
    public static int Complete(object targetOrId) =>
        TweenRunner.ForEach(targetOrId ?? throw new ArgumentNullException(nameof(targetOrId)), t => t.Complete());

    public static int Pause(object targetOrId) => TweenRunner.ForEach(targetOrId, t => t.PauseInternal());

    public static int Play(object targetOrId) => TweenRunner.ForEach(targetOrId, t => t.PlayInternal());

    /// <summary>True when a live tween has this target or id (and, when asked, is playing).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        var found = false;
        TweenRunner.ForEach(targetOrId, t => found |= !alsoCheckIfIsPlaying || t.IsPlaying());
        return found;
    }

    /// <summary>Number of live tweens of their own (nested ones not counted).</summary>
    public static int TotalActiveTweens() => TweenRunner.ActiveCount;
}

/// <summary>Tweens without a target: delayed calls and virtual values.</summary>
public static class DOVirtual
{
    /// <summary>
    /// Calls back after a delay, on the real (unscaled) clock unless told otherwise. With loops it calls
    /// back at the end of every loop, so <c>.SetLoops(-1)</c> makes a repeating timer.
    /// </summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = DOTween.Sequence().AppendInterval(delay);
        s.OnStepCompleteCallback = callback;
        s.IgnoreTimeScale = ignoreTimeScale;
        return s;
    }

    /// <summary>Tweens a float from one value to another, handing each value to onUpdate.</summary>
    public static Tweener Float(float from, float to, float duration, Action<float> onUpdate) =>
        DOTween.To(onUpdate, from, to, duration);

    /// <summary>The value between from and to at a fraction of the way, eased.</summary>
    public static float EasedValue(float from, float to, float lifetimePercentage, Ease ease) =>
        from + (to - from) * Eases.Evaluate(ease, lifetimePercentage);
}
