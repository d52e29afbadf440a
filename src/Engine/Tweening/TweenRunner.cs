namespace QuorelCode.Engine;

/// <summary>
/// Advances the running tweens once a frame (after the updates and the frame's tasks). Tweens created
/// during a frame start advancing on the next call, those created by tween callbacks on the next frame;
/// kills and new tweens inside callbacks are safe. Steady-state updates allocate nothing.
/// </summary>
public static class TweenRunner
{
    private static readonly List<Tween> Running = new();
    private static readonly List<Tween> Added = new();

    /// <summary>Tweens of their own (not nested) that are alive, including those not yet advanced.</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in Running)
            {
                n += t.Alive && t.Parent == null ? 1 : 0;
            }

            foreach (var t in Added)
            {
                n += t.Alive && t.Parent == null ? 1 : 0;
            }

            return n;
        }
    }

    internal static void Add(Tween t)
    {
        if (EngineHost.HasCurrent && !EngineHost.Current.Context.IsMainThread)
        {
            throw new InvalidOperationException("tweens are created on the main thread only; hand work over with the main loop context");
        }

        Added.Add(t);
    }

    internal static void Reset()
    {
        Running.Clear();
        Added.Clear();
        TweenRandom.Reset();
    }

    internal static void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (Added.Count > 0)
        {
            Running.AddRange(Added);
            Added.Clear();
        }

        var n = Running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = Running[i];
            if (!t.Runs || t.Parent != null)
            {
                continue;
            }

            if (t.IsTargetDead)
            {
                t.KillSilently();
                continue;
            }

            try
            {
                t.Tick(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception e)
            {
                Debug.LogError($"tween failed and was killed: {e}");
                t.KillSilently();
            }
        }

        var keep = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.Alive && t.Parent == null)
            {
                Running[keep++] = t;
            }
        }

        Running.RemoveRange(keep, Running.Count - keep);
    }

    /// <summary>Unscaled seconds until the first running tween of its own ends (infinity when none will).</summary>
    internal static double SecondsToNextEnd(float timeScale)
    {
        var next = double.PositiveInfinity;
        foreach (var list in (ReadOnlySpan<List<Tween>>)[Running, Added])
        {
            foreach (var t in list)
            {
                if (!t.Runs || t.Parent != null)
                {
                    continue;
                }

                var left = t.IgnoreTimeScale ? t.SecondsToEnd : timeScale > 0 ? t.SecondsToEnd / timeScale : double.PositiveInfinity;
                next = Math.Min(next, left);
            }
        }

        return next;
    }

    /// <summary>Calls action on every live tween of its own (a snapshot count, so tweens added meanwhile wait).</summary>
    internal static int ForEach(object? targetOrId, Action<Tween> action)
    {
        var count = 0;
        count += Visit(Running, targetOrId, action);
        count += Visit(Added, targetOrId, action);
        return count;
    }

    private static int Visit(List<Tween> list, object? targetOrId, Action<Tween> action)
    {
        var count = 0;
        var n = list.Count;
        for (var i = 0; i < n && i < list.Count; i++)
        {
            var t = list[i];
            if (!t.Alive || t.Parent != null)
            {
                continue;
            }

            if (targetOrId == null || Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId))
            {
                count++;
                action(t);
            }
        }

        return count;
    }
}
