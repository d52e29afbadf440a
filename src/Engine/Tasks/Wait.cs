namespace QuorelCode.Engine;

/// <summary>
/// Awaitable waits on the engine clock. Each returns a task that completes on the main loop:
/// frame and time waits after the frame's updates, <see cref="EndOfFrame"/> after drawing.
/// A wait never completes in the frame phase it was created in (a wait of 0 s or
/// <see cref="NextFrame"/> resumes on the next frame). Inside a task started with
/// <see cref="Tasks.Run"/> every wait also ends (cancelled) when the owner node is destroyed,
/// whether or not the token is passed.
/// </summary>
public static class Wait
{
    /// <summary>Game seconds: scaled by <see cref="Time.timeScale"/>.</summary>
    public static Task Seconds(float seconds, CancellationToken ct = default) =>
        Scheduler.Add(Scheduler.WaitKind.ScaledTime, Time.TimeSinceStart + seconds, 1, null, true, ct);

    /// <summary>Seconds on the unscaled engine clock (menus, ads, timers that ignore the time scale).</summary>
    public static Task RealSeconds(float seconds, CancellationToken ct = default) =>
        Scheduler.Add(Scheduler.WaitKind.RealTime, Time.UnscaledTime + seconds, 1, null, true, ct);

    public static Task NextFrame(CancellationToken ct = default) => Frames(1, ct);

    /// <summary>Resumes after n frames (at least one).</summary>
    public static Task Frames(int frames, CancellationToken ct = default) =>
        Scheduler.Add(Scheduler.WaitKind.Frames, 0, frames, null, true, ct);

    /// <summary>Resumes after this frame has been drawn (the next frame's end when called at the end of a frame).</summary>
    public static Task EndOfFrame(CancellationToken ct = default) =>
        Scheduler.Add(Scheduler.WaitKind.EndOfFrame, 0, 1, null, true, ct);

    /// <summary>Resumes in the first later frame in which the condition holds (checked once a frame, after the updates).</summary>
    public static Task Until(Func<bool> condition, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Scheduler.Add(Scheduler.WaitKind.Condition, 0, 1, condition, true, ct);
    }

    /// <summary>Resumes in the first later frame in which the condition no longer holds.</summary>
    public static Task While(Func<bool> condition, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Scheduler.Add(Scheduler.WaitKind.Condition, 0, 1, condition, false, ct);
    }

    /// <summary>
    /// Completes when every task has; faulted when any faulted (all errors kept), else cancelled when any was.
    /// The completion is delivered on the main loop even when some tasks finish on other threads.
    /// </summary>
    public static Task WhenAll(params Task[] tasks)
    {
        var all = Task.WhenAll(tasks);
        if (all.IsCompleted)
        {
            return all;
        }

        var done = new TaskCompletionSource();
        all.ContinueWith(
            static (t, s) => LoopPost.Post(_ => LoopPost.CopyOutcome(t, (TaskCompletionSource)s!), s!),
            done,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return done.Task;
    }

    public static Task WhenAll(IEnumerable<Task> tasks) => WhenAll(tasks.ToArray());
}
