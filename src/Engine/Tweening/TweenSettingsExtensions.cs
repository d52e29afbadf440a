namespace QuorelCode.Engine;

/// <summary>Chained tween settings, as DOTween names them; each returns the tween itself.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease)
        where T : Tween
    {
        t.EaseType = ease == Ease.Unset ? Ease.OutQuad : ease;
        t.CustomEase = null;
        return t;
    }

    /// <summary>Ease with an overshoot (Back) or amplitude (Elastic).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot)
        where T : Tween
    {
        t.SetEase(ease).Overshoot = overshoot;
        return t;
    }

    /// <summary>Elastic ease with amplitude and period (normalised to the duration).</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period)
        where T : Tween
    {
        t.SetEase(ease, amplitude).Period = period;
        return t;
    }

    /// <summary>A custom curve from 0..1 to the eased value.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve)
        where T : Tween
    {
        t.CustomEase = curve;
        return t;
    }

    /// <summary>Waits this many seconds before the first play (ignored for tweens already in a sequence).</summary>
    public static T SetDelay<T>(this T t, float delay)
        where T : Tween
    {
        if (t.Parent == null)
        {
            t.DelaySeconds = Math.Max(0f, delay);
        }

        return t;
    }

    /// <summary>Loop count (-1: forever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int loops)
        where T : Tween
    {
        if (t.Parent == null && !t.Started)
        {
            t.LoopCount = loops == 0 ? 1 : Math.Max(-1, loops);
        }

        return t;
    }

    public static T SetLoops<T>(this T t, int loops, LoopType loopType)
        where T : Tween
    {
        if (t.Parent == null && !t.Started)
        {
            t.Loop = loopType;
        }

        return t.SetLoops(loops);
    }

    /// <summary>True: the tween runs on the unscaled clock, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate)
        where T : Tween
    {
        t.IgnoreTimeScale = isIndependentUpdate;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target)
        where T : Tween
    {
        t.SetTargetInternal(target);
        return t;
    }

    public static T SetId<T>(this T t, object? id)
        where T : Tween
    {
        t.Id = id;
        return t;
    }

    /// <summary>Off: the tween stays after completing, so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true)
        where T : Tween
    {
        if (t.Parent == null)
        {
            t.AutoKill = autoKillOnCompletion;
        }

        return t;
    }

    /// <summary>The end value becomes an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true)
        where T : Tweener
    {
        t.Relative = isRelative;
        return t;
    }

    /// <summary>Called when the tween first plays, after its delay.</summary>
    public static T OnStart<T>(this T t, Action action)
        where T : Tween
    {
        t.OnStartCallback = action;
        return t;
    }

    /// <summary>Called after every update of the tween.</summary>
    public static T OnUpdate<T>(this T t, Action action)
        where T : Tween
    {
        t.OnUpdateCallback = action;
        return t;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action action)
        where T : Tween
    {
        t.OnStepCompleteCallback = action;
        return t;
    }

    public static T OnComplete<T>(this T t, Action action)
        where T : Tween
    {
        t.OnCompleteCallback = action;
        return t;
    }

    /// <summary>Called when killed (not when the tween ends because its target was destroyed).</summary>
    public static T OnKill<T>(this T t, Action action)
        where T : Tween
    {
        t.OnKillCallback = action;
        return t;
    }

    public static T OnPlay<T>(this T t, Action action)
        where T : Tween
    {
        t.OnPlayCallback = action;
        return t;
    }

    public static T OnPause<T>(this T t, Action action)
        where T : Tween
    {
        t.OnPauseCallback = action;
        return t;
    }

    /// <summary>Resumes a paused tween.</summary>
    public static T Play<T>(this T t)
        where T : Tween
    {
        t.PlayInternal();
        return t;
    }

    public static T Pause<T>(this T t)
        where T : Tween
    {
        t.PauseInternal();
        return t;
    }
}
