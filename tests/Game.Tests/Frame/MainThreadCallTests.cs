/*
 * Checks that MainThreadCall holds queued calls until the next host step and then runs them on the
 * main thread. Reading _host for the first time builds the engine, loads a scene carrying the
 * component, and steps once so that GetInstance can return it. Tests queue work through _queue,
 * from workers or from the test thread, and then call Step to drain it.
 */
using System.Collections.Concurrent;
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Frame;

public sealed class MainThreadCallTests : IDisposable
{
    private EngineHost? _hostInstance;
    private MainThreadCall? _queueInstance;

    public void Dispose() => _hostInstance?.Dispose();

    // Made on first use inside the test, so the loop's context is current while the test runs and never
    // stays on the runner's thread between tests (xunit would wait on continuations nobody pumps).
    private EngineHost _host
    {
        get
        {
            if (_hostInstance == null)
            {
                _hostInstance = new EngineHost(new EngineOptions { Headless = true });
                _hostInstance.Scenes.Register("Start", s => s.Root.AddChild("Persistent").AddComponent<MainThreadCall>());
                _hostInstance.Scenes.LoadScene("Start");
                _hostInstance.Step();
                _queueInstance = MainThreadCall.GetInstance()!;
            }

            return _hostInstance;
        }
    }

    /// <summary>
    /// Reading _host is what creates _queueInstance, so the comparison is there for its side
    /// effect; the getter itself does not return null.
    /// </summary>
    private MainThreadCall _queue => _host == null ? throw new InvalidOperationException() : _queueInstance!;

    [Fact]
    public void Calls_from_worker_threads_run_on_the_main_thread_next_frame_in_order_per_thread()
    {
        var queue = _queue;
        const int threads = 4;
        const int perThread = 200;
        var ran = new ConcurrentQueue<(int Thread, int Index, int RanOn)>();
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // The gate holds the workers until they have all been started, so that their calls
            // overlap in the queue.
            go.Wait();
            for (var i = 0; i < perThread; i++)
            {
                queue.SafeCallback((th, n) => ran.Enqueue((th, n, Environment.CurrentManagedThreadId)), t, i);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromSeconds(10))));

        // The workers have finished, yet nothing has run: calls wait for a step even when the main
        // thread is idle.
        Assert.Empty(ran);
        _host.Step();

        var all = ran.ToList();
        Assert.Equal(threads * perThread, all.Count);
        Assert.All(all, r => Assert.Equal(_queue.MainThreadID, r.RanOn));
        Assert.Equal(Environment.CurrentManagedThreadId, _queue.MainThreadID);
        for (var t = 0; t < threads; t++)
        {
            // Order is checked within a single worker only, since calls from different workers may
            // interleave in any way.
            Assert.Equal(Enumerable.Range(0, perThread), all.Where(r => r.Thread == t).Select(r => r.Index));
        }
    }

    [Fact]
    public void A_throwing_call_does_not_stop_the_rest_and_a_call_queued_by_a_call_waits_a_frame()
    {
        var log = new List<string>();
        _queue.AddCall(() => log.Add("one"));
        _queue.AddCall(() => throw new InvalidOperationException("socket callback bug"));
        _queue.SafeCallback((a, b, c, d) => log.Add($"{a}{b}{c}{d}"), "t", 'w', 0, 7L);
        // The inner call is added while the queue is being drained, so it misses the first step
        // and runs in the second.
        _queue.AddCall(() => _queue.AddCall(() => log.Add("queued from a call")));

        _host.Step();
        Assert.Equal(["one", "tw07"], log);

        _host.Step();
        Assert.Equal(["one", "tw07", "queued from a call"], log);
    }
}
