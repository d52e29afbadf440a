using System.Runtime.CompilerServices;

namespace QuorelCode.Engine;

/// <summary>How a tween with several loops starts each new loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start.</summary>
    Restart,

    /// <summary>Loops go forward and backward in turn.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the previous one ended (values only; other tweens restart).</summary>
    Incremental,
}

/// <summary>
/// A running animation of values over time, as in DOTween: created playing, advanced by
/// <see cref="TweenRunner"/> from the next update on, killed when complete unless auto-kill is off.
/// Settings are chained with the extension methods of <see cref="TweenSettingsExtensions"/>.
/// A tween whose target node (or the node of its target component) is destroyed is killed silently.
/// <c>await tween;</c> resumes when it completes or is killed.
/// </summary>
public abstract class Tween
{
    /// <summary>Tolerance for float clocks landing a hair short of the end.</summary>
    private const double EndTolerance = 1e-6;

    private bool _active = true;
    private bool _playing = true;
    private bool _started;
    private bool _completed;
    private bool _fresh = true;
    private bool _delayComplete;
    private float _delayElapsed;
    private double _elapsed;
    private TaskCompletionSource? _done;
    private Node? _guardNode;
    private Component? _guardComponent;

    internal float DelaySeconds;
    internal int LoopCount = 1;
    internal LoopType Loop;
    internal bool IgnoreTimeScale;
    internal bool AutoKill = true;
    internal Ease EaseType = Ease.OutQuad;
    internal float Overshoot = Eases.DefaultOvershoot;
    internal float Period;
    internal Func<float, float>? CustomEase;
    internal Action? OnStartCallback;
    internal Action? OnUpdateCallback;
    internal Action? OnStepCompleteCallback;
    internal Action? OnCompleteCallback;
    internal Action? OnKillCallback;
    internal Action? OnPlayCallback;
    internal Action? OnPauseCallback;

    protected Tween()
    {
        TweenRunner.Add(this);
    }

    /// <summary>What the tween animates; DOTween.Kill(target) and the destroyed-node check use it.</summary>
    public object? Target { get; private set; }

    /// <summary>Free identifier; DOTween.Kill(id) kills by it too.</summary>
    public object? Id { get; internal set; }

    /// <summary>The sequence driving this tween, or null for a tween of its own.</summary>
    public Sequence? Parent { get; internal set; }

    internal bool Alive => _active;

    internal bool Started => _started;

    internal bool Runs => _active && _playing && !_completed;

    /// <summary>Seconds of its own clock until a running tween ends, delay included (infinity for endless loops).</summary>
    internal double SecondsToEnd => (_delayComplete ? 0 : Math.Max(0, DelaySeconds - _delayElapsed)) + Math.Max(0, FullDuration - _elapsed);

    /// <summary>Length of one loop in seconds.</summary>
    protected internal abstract double LoopDuration { get; }

    internal double FullDuration => LoopCount < 0 ? double.PositiveInfinity : LoopDuration * LoopCount;

    /// <summary>True when the target node, or the node of the target component, is gone.</summary>
    internal bool IsTargetDead =>
        (_guardNode != null && _guardNode.IsDestroyed) ||
        (_guardComponent != null && (_guardComponent.IsDestroyed || _guardComponent.Node is { IsDestroyed: true }));

    internal void SetTargetInternal(object? target)
    {
        Target = target;
        _guardNode = target as Node;
        _guardComponent = target as Component;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>False once killed.</summary>
    public bool IsActive() => _active;

    /// <summary>True while active, not paused and not complete.</summary>
    public bool IsPlaying() => _active && _playing && !_completed;

    public bool IsComplete() => _completed;

    /// <summary>Duration in seconds without the delay (infinity for infinite loops when loops are included).</summary>
    public float Duration(bool includeLoops = true) => (float)(includeLoops ? FullDuration : LoopDuration);

    /// <summary>Seconds played, without the delay.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops)
        {
            return (float)_elapsed;
        }

        SplitLoop(_elapsed, out _, out var pos);
        return (float)pos;
    }

    /// <summary>Share played, 0..1, of the whole tween (of the current loop for infinite loops or includeLoops false).</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        var d = LoopDuration;
        if (d <= 0)
        {
            return _completed ? 1f : 0f;
        }

        if (includeLoops && LoopCount >= 0)
        {
            return (float)(_elapsed / FullDuration);
        }

        SplitLoop(_elapsed, out _, out var pos);
        return (float)(pos / d);
    }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops()
    {
        var d = LoopDuration;
        if (_completed)
        {
            return Math.Max(LoopCount, 1);
        }

        return d <= 0 ? 0 : (int)Math.Min(int.MaxValue, Math.Floor(_elapsed / d));
    }

    // ---------------------------------------------------------------- control

    internal void PlayInternal()
    {
        if (!_active || Parent != null || _completed || _playing)
        {
            return;
        }

        _playing = true;
        Invoke(OnPlayCallback);
    }

    internal void PauseInternal()
    {
        if (!_active || Parent != null || !_playing)
        {
            return;
        }

        _playing = false;
        Invoke(OnPauseCallback);
    }

    /// <summary>Goes back to the start (values included) and plays again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!_active || Parent != null)
        {
            return;
        }

        if (_started)
        {
            GotoElapsed(0, silent: true);
        }

        _completed = false;
        _fresh = true;
        _delayElapsed = 0;
        _delayComplete = !includeDelay;
        _playing = true;
    }

    /// <summary>Jumps to the end, calling OnComplete; killed afterwards when auto-kill is on.</summary>
    public void Complete()
    {
        if (!_active || Parent != null)
        {
            return;
        }

        if (IsTargetDead)
        {
            KillSilently();
            return;
        }

        CompleteCore();
        if (AutoKill && _active)
        {
            Kill();
        }
    }

    /// <summary>Stops the tween for good (after jumping to the end when complete is true); calls OnKill.</summary>
    public void Kill(bool complete = false)
    {
        if (!_active || Parent != null)
        {
            return;
        }

        if (complete && !IsTargetDead)
        {
            CompleteCore();
            if (!_active)
            {
                return;
            }
        }

        _active = false;
        OnKilled();
        Invoke(OnKillCallback);
        NotifyDone();
    }

    /// <summary>Ends the tween without any callback (its target is gone); awaits still complete.</summary>
    internal void KillSilently()
    {
        if (!_active)
        {
            return;
        }

        _active = false;
        OnKilled();
        NotifyDone();
    }

    /// <summary>Hook for sequences to end their nested tweens.</summary>
    private protected virtual void OnKilled()
    {
    }

    /// <summary>A task that completes when the tween completes or is killed (inside an owned task: cancelled with the owner).</summary>
    public Task AsyncWaitForCompletion()
    {
        if (!_active || _completed)
        {
            return Task.CompletedTask;
        }

        _done ??= new TaskCompletionSource();
        return Tasks.WithCancellation(_done.Task, Tasks.AmbientToken);
    }

    /// <summary>Makes <c>await tween;</c> work.</summary>
    public TaskAwaiter GetAwaiter() => AsyncWaitForCompletion().GetAwaiter();

    private void NotifyDone()
    {
        if (_done != null)
        {
            var d = _done;
            _done = null;
            LoopPost.Result(d);
        }
    }

    private void CompleteCore()
    {
        if (_completed)
        {
            return;
        }

        _delayComplete = true;
        if (LoopCount >= 0)
        {
            GotoElapsed(FullDuration, silent: false);
            return;
        }

        // Infinite loops complete at the end of the loop being played.
        var d = LoopDuration;
        var loop = d > 0 ? (long)Math.Floor(_elapsed / d) : 0;
        var wasStarted = _started;
        if (!_started)
        {
            _started = true;
            Startup();
            Invoke(OnStartCallback);
        }

        var from = d > 0 ? _elapsed - loop * d : 0;
        Cycle(loop, from, d, !wasStarted || _fresh, silent: false);
        _fresh = false;
        _elapsed = (loop + 1) * d;
        FinishCompletion(1);
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>Advances a tween of its own by dt seconds (the delay first).</summary>
    internal void Tick(float dt)
    {
        if (!_delayComplete)
        {
            _delayElapsed += dt;
            if (_delayElapsed < DelaySeconds)
            {
                return;
            }

            dt = _delayElapsed - DelaySeconds;
            _delayComplete = true;
        }

        GotoElapsed(_elapsed + dt, silent: false);
        if (_completed && AutoKill && _active)
        {
            Kill();
        }
    }

    /// <summary>
    /// Moves to a total played time (loops included, delay excluded), applying values and, unless
    /// silent, calling OnStart, OnUpdate, OnStepComplete and OnComplete as DOTween orders them.
    /// </summary>
    internal void GotoElapsed(double e, bool silent)
    {
        if (!_active || (Parent != null && IsTargetDead))
        {
            return;
        }

        var d = LoopDuration;
        var full = FullDuration;
        if (e < 0)
        {
            e = 0;
        }

        if (e >= full - EndTolerance)
        {
            e = full;
        }

        var prev = _elapsed;
        var first = !_started;
        if (!first && e == prev && !(_fresh && e == 0))
        {
            return;
        }

        if (first)
        {
            _started = true;
            Startup();
            if (!silent)
            {
                Invoke(OnStartCallback);
                if (!_active)
                {
                    return;
                }
            }
        }

        _elapsed = e;
        long steps = 0;
        if (d <= 0)
        {
            Cycle(0, 0, 0, _fresh, silent);
            _fresh = false;
        }
        else if (e >= prev)
        {
            SplitLoop(prev, out var loop, out var pos);
            SplitLoop(e, out var endLoop, out var endPos);
            var incl = _fresh;
            _fresh = false;
            while (loop < endLoop)
            {
                Cycle(loop, pos, d, incl, silent);
                if (!_active)
                {
                    return;
                }

                steps++;
                loop++;
                pos = 0;
                incl = Loop != LoopType.Yoyo;
                if (incl)
                {
                    RewindLoop(silent: true);
                }
            }

            Cycle(endLoop, pos, endPos, incl, silent);
        }
        else
        {
            SplitLoop(prev, out var loop, out var pos);
            SplitLoop(e, out var endLoop, out var endPos);
            while (loop > endLoop)
            {
                Cycle(loop, pos, 0, false, silent);
                loop--;
                pos = d;
            }

            Cycle(endLoop, pos, endPos, false, silent);
            _completed = false;
            _fresh = e == 0;
        }

        if (!_active)
        {
            return;
        }

        if (e >= full && !_completed)
        {
            if (!silent)
            {
                Invoke(OnUpdateCallback);
                for (var i = 0; i < steps && _active; i++)
                {
                    Invoke(OnStepCompleteCallback);
                }
            }

            FinishCompletion(silent ? 0 : 1);
            return;
        }

        if (!silent)
        {
            Invoke(OnUpdateCallback);
            for (var i = 0; i < steps && _active; i++)
            {
                Invoke(OnStepCompleteCallback);
            }
        }
    }

    private void FinishCompletion(int callbacks)
    {
        _completed = true;
        if (callbacks > 0 && _active)
        {
            Invoke(OnStepCompleteCallback);
            if (_active)
            {
                Invoke(OnCompleteCallback);
            }
        }

        NotifyDone();
    }

    private void SplitLoop(double e, out long loop, out double pos)
    {
        var d = LoopDuration;
        if (d <= 0)
        {
            loop = 0;
            pos = 0;
            return;
        }

        if (LoopCount >= 0 && e >= FullDuration)
        {
            loop = Math.Max(LoopCount, 1) - 1;
            pos = d;
            return;
        }

        loop = (long)Math.Floor(e / d);
        pos = e - loop * d;
        if (pos < 0)
        {
            pos = 0;
        }
    }

    /// <summary>Reads start values; called once, when the tween first plays (after its delay).</summary>
    private protected abstract void Startup();

    /// <summary>
    /// Plays part of one loop, from one position in the loop to another (seconds). includeFrom is true when
    /// the loop is entered at its start, so things placed exactly at "from" happen too.
    /// </summary>
    private protected abstract void Cycle(long loop, double from, double to, bool includeFrom, bool silent);

    /// <summary>Puts things back to their state at the start of a loop before a restarted loop plays.</summary>
    private protected virtual void RewindLoop(bool silent)
    {
    }

    internal void Invoke(Action? callback)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogError($"tween callback failed: {e}");
        }
    }
}
