/*
 * Keeps pending waits in two static lists and completes them when the frame phases scan those
 * lists. Add turns a request into a Waiter holding its due frame, due time or condition, and
 * returns the waiter's task. A scan or a cancelled token ends the waiter by setting Finished and
 * then posting the task's completion through LoopPost. Cancellation never touches the lists, so an
 * ended waiter stays in its list until the next scan drops it. The lists have no lock, which is
 * why Add refuses other threads while a host exists.
 */
namespace QuorelCode.Engine;

/// <summary>
/// Resumes waiting tasks at their point of the frame: frame and time waits after the updates
/// (<see cref="RunFrame"/>), end-of-frame waits after drawing (<see cref="RunEndOfFrame"/>).
/// A wait never completes in the frame it was created in, except an end-of-frame wait created
/// before that frame's end. Completions are posted to the main loop, so continuations run when
/// the loop pumps right after the phase.
/// </summary>
public static class Scheduler
{
    /// <summary>
    /// Tolerance in seconds, so that a due time missed only by floating-point rounding counts now,
    /// not a frame later.
    /// </summary>
    private const double TimeEpsilon = 1e-6;
    private static readonly List<Waiter> FrameWaiters = new();
    private static readonly List<Waiter> EndWaiters = new();

    /// <summary>Waits not yet completed (for tests and the debug overlay).</summary>
    public static int PendingCount => FrameWaiters.Count + EndWaiters.Count;

    /// <summary>
    /// Detaches waiters from their tokens before dropping them, so a later cancellation no longer
    /// reaches them. Their tasks are not completed here.
    /// </summary>
    internal static void Reset()
    {
        foreach (var w in FrameWaiters)
        {
            w.Release();
        }

        foreach (var w in EndWaiters)
        {
            w.Release();
        }

        FrameWaiters.Clear();
        EndWaiters.Clear();
    }

    /// <summary>Unscaled seconds until the first timed wait is due (infinity when no wait is timed).</summary>
    internal static double SecondsToNextDue(float timeScale)
    {
        var next = double.PositiveInfinity;
        foreach (var w in FrameWaiters)
        {
            if (w.Finished)
            {
                continue;
            }

            if (w.Kind == WaitKind.RealTime)
            {
                // Negative when the wait is already overdue.
                next = Math.Min(next, w.TargetTime - Time.UnscaledTime);
            }
            else if (w.Kind == WaitKind.ScaledTime && timeScale > 0)
            {
                // Converts remaining game time to real time: 1 s left at a scale of 0.5 is 2 s. At
                // scale 0 the wait cannot come due, so it is left out.
                next = Math.Min(next, (w.TargetTime - Time.TimeSinceStart) / timeScale);
            }
        }

        return next;
    }

    /// <summary>
    /// Compacts the list in place while scanning; keep never passes i, so no unread entry is
    /// overwritten. With A and C finished in [A, B, C] and D added by a condition, B moves to slot
    /// 0, D to slot 1, and the last two slots are removed.
    /// </summary>
    internal static void RunFrame()
    {
        var frame = Time.FrameCount;
        var n = FrameWaiters.Count;
        var keep = 0;
        for (var i = 0; i < n; i++)
        {
            var w = FrameWaiters[i];
            if (!w.Finished && w.CreatedFrame < frame)
            {
                Check(w, frame);
            }

            if (!w.Finished)
            {
                FrameWaiters[keep++] = w;
            }
        }

        // Waits created by a condition while scanning stay for the next frame.
        for (var i = n; i < FrameWaiters.Count; i++)
        {
            FrameWaiters[keep++] = FrameWaiters[i];
        }

        FrameWaiters.RemoveRange(keep, FrameWaiters.Count - keep);
    }

    internal static void RunEndOfFrame()
    {
        // Everything queued before this call is due; waits queued by the continuations go to the next frame.
        var n = EndWaiters.Count;
        for (var i = 0; i < n; i++)
        {
            var w = EndWaiters[i];
            if (!w.Finished)
            {
                w.Succeed();
            }
        }

        // New waits are appended behind the first n, so removing that range leaves them queued.
        EndWaiters.RemoveRange(0, n);
    }

    private static void Check(Waiter w, int frame)
    {
        switch (w.Kind)
        {
            case WaitKind.Frames:
                if (frame >= w.TargetFrame)
                {
                    w.Succeed();
                }

                break;
            case WaitKind.ScaledTime:
                if (Time.TimeSinceStart >= w.TargetTime - TimeEpsilon)
                {
                    w.Succeed();
                }

                break;
            case WaitKind.RealTime:
                if (Time.UnscaledTime >= w.TargetTime - TimeEpsilon)
                {
                    w.Succeed();
                }

                break;
            case WaitKind.Condition:
                bool holds;
                try
                {
                    // Expected is true for Wait.Until and false for Wait.While, so one comparison
                    // serves both.
                    holds = w.Condition!() == w.Expected;
                }
                catch (Exception e)
                {
                    // The exception goes to this wait's own task, and the scan continues with the
                    // other waiters.
                    w.Fail(e);
                    break;
                }

                if (holds)
                {
                    w.Succeed();
                }

                break;
        }
    }

    /// <summary>
    /// A token that is already cancelled yields a cancelled task and queues nothing, with ct taking
    /// precedence over the owner's token. Frame counts below 1 are raised to 1: Frames(0) in frame
    /// 10 targets frame 11.
    /// </summary>
    internal static Task Add(WaitKind kind, double targetTime, int frames, Func<bool>? condition, bool expected, CancellationToken ct)
    {
        CheckThread();
        var ambient = Tasks.AmbientToken;
        if (ct.IsCancellationRequested)
        {
            return Task.FromCanceled(ct);
        }

        if (ambient.IsCancellationRequested)
        {
            return Task.FromCanceled(ambient);
        }

        var w = new Waiter
        {
            Kind = kind,
            CreatedFrame = Time.FrameCount,
            TargetFrame = Time.FrameCount + Math.Max(1, frames),
            TargetTime = targetTime,
            Condition = condition,
            Expected = expected,
        };
        w.Watch(ct);
        // Inside an owned task the caller often passes the owner's token itself; registering it
        // once is enough.
        if (ambient != ct)
        {
            w.Watch(ambient);
        }

        (kind == WaitKind.EndOfFrame ? EndWaiters : FrameWaiters).Add(w);
        return w.Tcs.Task;
    }

    private static void CheckThread()
    {
        if (EngineHost.HasCurrent && !EngineHost.Current.Context.IsMainThread)
        {
            throw new InvalidOperationException("engine waits are created on the main thread only; hand work over with the main loop context");
        }
    }

    internal enum WaitKind
    {
        Frames,
        ScaledTime,
        RealTime,
        Condition,
        EndOfFrame,
    }

    private sealed class Waiter
    {
        private static readonly Action<object?> OnCancelled = s => ((Waiter)s!).Cancel();
        private static readonly SendOrPostCallback PostSucceed = s => ((Waiter)s!).Tcs.TrySetResult();
        private static readonly SendOrPostCallback PostCancel = s =>
        {
            var w = (Waiter)s!;
            w.Tcs.TrySetCanceled(w._cancelledBy);
        };

        public readonly TaskCompletionSource Tcs = new();
        public WaitKind Kind;
        public int CreatedFrame;
        public int TargetFrame;
        public double TargetTime;
        public Func<bool>? Condition;
        public bool Expected;
        /// <summary>
        /// Volatile because a token may be cancelled on another thread while the main thread scans.
        /// </summary>
        public volatile bool Finished;
        private CancellationTokenRegistration _first;
        private CancellationTokenRegistration _second;
        private CancellationToken _cancelledBy;
        private int _watched;

        public void Watch(CancellationToken ct)
        {
            // A token that can never be cancelled takes no slot, so the ambient token may land in
            // _first.
            if (!ct.CanBeCanceled)
            {
                return;
            }

            var reg = ct.UnsafeRegister(OnCancelled, this);
            if (_watched++ == 0)
            {
                _first = reg;
            }
            else
            {
                _second = reg;
            }
        }

        public void Succeed()
        {
            Finished = true;
            Release();
            LoopPost.Post(PostSucceed, this);
        }

        public void Fail(Exception e)
        {
            Finished = true;
            Release();
            // The lambda captures e, so unlike the other two callbacks it cannot be a shared
            // static delegate.
            LoopPost.Post(s => ((Waiter)s!).Tcs.TrySetException(e), this);
        }

        private void Cancel()
        {
            if (Finished)
            {
                return;
            }

            Finished = true;
            // Stored before posting because PostCancel reads it later. If both tokens are
            // cancelled, the first one registered is reported.
            _cancelledBy = _first.Token.IsCancellationRequested ? _first.Token : _second.Token;
            LoopPost.Post(PostCancel, this);
        }

        public void Release()
        {
            Condition = null;
            // Disposing a registration that was never made does nothing, so unused slots need no
            // check.
            _first.Dispose();
            _second.Dispose();
        }
    }
}
