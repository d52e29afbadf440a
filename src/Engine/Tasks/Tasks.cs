namespace QuorelCode.Engine;

/// <summary>
/// Tasks owned by nodes. <see cref="Run"/> starts a body that ends when its owner node is destroyed:
/// its token is the owner's <see cref="Node.DestroyToken"/>, and engine waits and tween awaits made
/// anywhere inside it are cancelled with the owner even when the token is not passed on. An
/// exception ends that task only and is written to the error log; cancellation ends it silently.
/// </summary>
public static class Tasks
{
    private static readonly AsyncLocal<CancellationToken> Owner = new();

    /// <summary>The destroy token of the node owning the running task (none outside owned tasks).</summary>
    internal static CancellationToken AmbientToken => Owner.Value;

    /// <summary>
    /// Starts body now (up to its first await) on behalf of owner. The returned task never faults: it
    /// completes when the body ends, however it ends (done, cancelled by the owner, failed and logged).
    /// </summary>
    public static Task Run(Node owner, Func<CancellationToken, Task> body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        var ct = owner.DestroyToken;
        return ct.IsCancellationRequested ? Task.CompletedTask : RunOwned(owner.Name, ct, body);
    }

    /// <summary>Same as <see cref="Run"/> with this node as the owner.</summary>
    public static Task RunTask(this Node owner, Func<CancellationToken, Task> body) => Run(owner, body);

    /// <summary>Lets a task run on unobserved: a failure is written to the error log, cancellation is ignored.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task);
            return;
        }

        task.ContinueWith(static t => Report(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The task, or a cancelled one as soon as the token is cancelled; either way completed on the main loop.</summary>
    internal static Task WithCancellation(Task task, CancellationToken ct)
    {
        if (!ct.CanBeCanceled || task.IsCompleted)
        {
            return task;
        }

        if (ct.IsCancellationRequested)
        {
            return Task.FromCanceled(ct);
        }

        var done = new TaskCompletionSource();
        var reg = ct.UnsafeRegister(static s => LoopPost.Post(static x => ((TaskCompletionSource)x!).TrySetCanceled(), s!), done);
        task.ContinueWith(
            t =>
            {
                reg.Dispose();
                LoopPost.CopyOutcome(t, done);
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return done.Task;
    }

    private static async Task RunOwned(string ownerName, CancellationToken ct, Func<CancellationToken, Task> body)
    {
        Owner.Value = ct;
        try
        {
            await body(ct);
        }
        catch (OperationCanceledException)
        {
            // The owner went away (or the body gave up): the task simply ends.
        }
        catch (Exception e)
        {
            Debug.LogError($"task of '{ownerName}' failed: {e}");
        }
    }

    private static void Report(Task t)
    {
        if (t.IsFaulted)
        {
            var e = t.Exception!;
            Debug.LogError("task failed: " + (e.InnerExceptions.Count == 1 ? e.InnerException : e));
        }
    }
}
