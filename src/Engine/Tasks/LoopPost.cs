namespace QuorelCode.Engine;

/// <summary>
/// Completes engine tasks through the main loop's queue, so every awaiting continuation runs while
/// the loop pumps between phases and never inside the engine's own iteration over waits or tweens.
/// </summary>
internal static class LoopPost
{
    private static readonly SendOrPostCallback SetResultCallback = s => ((TaskCompletionSource)s!).TrySetResult();

    public static void Result(TaskCompletionSource tcs) => Post(SetResultCallback, tcs);

    public static void Post(SendOrPostCallback callback, object state)
    {
        if (EngineHost.HasCurrent)
        {
            EngineHost.Current.Context.Post(callback, state);
        }
        else
        {
            callback(state);
        }
    }

    /// <summary>Copies the outcome of a finished task onto a completion source.</summary>
    public static void CopyOutcome(Task from, TaskCompletionSource to)
    {
        if (from.IsFaulted)
        {
            to.TrySetException(from.Exception!.InnerExceptions);
        }
        else if (from.IsCanceled)
        {
            to.TrySetCanceled();
        }
        else
        {
            to.TrySetResult();
        }
    }
}
