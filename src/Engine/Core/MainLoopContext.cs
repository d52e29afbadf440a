using System.Collections.Concurrent;

namespace QuorelCode.Engine;

/// <summary>
/// Synchronisation context of the main loop: continuations of awaited tasks are queued here and run
/// by the loop, so async game code always resumes on the main thread. Posts from other threads are safe.
/// </summary>
public sealed class MainLoopContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Cb, object? State)> _queue = new();

    public MainLoopContext(int mainThreadId)
    {
        MainThreadId = mainThreadId;
    }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    error = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (error != null)
        {
            throw new AggregateException(error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs queued continuations, including those queued while running, up to a bound per call.</summary>
    public int Pump(int max = 100_000)
    {
        // The loop pumps several times a frame, mostly with nothing queued.
        if (_queue.IsEmpty)
        {
            return 0;
        }

        var ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (ran < max && _queue.TryDequeue(out var item))
            {
                ran++;
                try
                {
                    item.Cb(item.State);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }

        return ran;
    }

    public bool HasWork => !_queue.IsEmpty;
}
