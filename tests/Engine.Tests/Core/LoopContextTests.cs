using Xunit.Sdk;

namespace QuorelCode.Engine.Tests.Core;

public sealed class LoopContextTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    [Fact]
    public void A_host_puts_the_previous_context_back_on_its_own_thread_and_leaves_another_thread_s_alone()
    {
        var before = new SynchronizationContext();
        var other = new SynchronizationContext();
        SynchronizationContext? afterOwn = null, afterOther = null;
        EngineHost? host = null;
        OnThread(() =>
        {
            SynchronizationContext.SetSynchronizationContext(before);
            using (new EngineHost(new EngineOptions { Headless = true }))
            {
            }

            afterOwn = SynchronizationContext.Current;
            host = new EngineHost(new EngineOptions { Headless = true });
        });
        OnThread(() =>
        {
            SynchronizationContext.SetSynchronizationContext(other);
            host!.Dispose();
            afterOther = SynchronizationContext.Current;
        });

        Assert.Same(before, afterOwn);
        Assert.Same(other, afterOther);
        Assert.False(EngineHost.HasCurrent);
    }

    /// <summary>
    /// A test owning its host starts async work before making the host; the work resumes through xunit's
    /// context, before the host is made or while the test waits on it, and still runs when the test returns.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_test_that_starts_async_work_before_its_host_fails_instead_of_hanging_the_run(bool resumesFirst)
    {
        var (finished, error) = RunLikeXunit(owned =>
        {
            var release = new TaskCompletionSource();
            var resumed = new TaskCompletionSource();
            _ = Linger(resumesFirst ? null : release.Task, resumed);
            var host = owned.Start();
            release.SetResult();
            host.Complete(resumed.Task);
        });

        Assert.True(finished, "xunit's wait after the test never ended");
        Assert.Contains("before its engine host was made", error?.Message);
    }

    [Fact]
    public void A_test_whose_async_work_starts_on_its_host_ends_normally()
    {
        var (finished, error) = RunLikeXunit(owned =>
        {
            var host = owned.Start();
            var release = new TaskCompletionSource();
            var resumed = new TaskCompletionSource();
            _ = Linger(release.Task, resumed);
            _ = Task.Run(release.SetResult);
            host.Complete(resumed.Task);
        });

        Assert.True(finished);
        Assert.Null(error);
    }

    // Resumes at once (without a release) or once released, says so, then keeps its thread a while.
    private static async Task Linger(Task? release, TaskCompletionSource resumed)
    {
        if (release == null)
        {
            await Task.Yield();
        }
        else
        {
            await release;
        }

        resumed.SetResult();
        Thread.Sleep(300);
    }

    /// <summary>
    /// Runs a test body the way xunit runs a synchronous test of a class owning its host: the class is made,
    /// the test runs inside xunit's context built around the current one, then xunit waits for that context's
    /// work with whatever context the test left current, and the class is disposed. Bounded in time.
    /// </summary>
    private static (bool Finished, Exception? Error) RunLikeXunit(Action<OwnedHost> body)
    {
        OwnedHost? owned = null;
        Task<Exception?>? run = null;
        OnThread(() =>
        {
            owned = new OwnedHost();
            var runner = new AsyncTestSyncContext(SynchronizationContext.Current);
            SynchronizationContext.SetSynchronizationContext(runner);
            run = Invoke(() => body(owned), runner);
        });

        try
        {
            var finished = run!.Wait(Limit);
            return (finished, finished ? run.Result : null);
        }
        finally
        {
            owned?.Dispose();
        }
    }

    // Waits even after a failure, the stricter of what a runner may do.
    private static async Task<Exception?> Invoke(Action body, AsyncTestSyncContext runner)
    {
        Exception? error = null;
        try
        {
            body();
        }
        catch (Exception e)
        {
            error = e;
        }

        return await runner.WaitForCompletionAsync() ?? error;
    }

    private static void OnThread(Action action)
    {
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(Limit));
        Assert.Null(error);
    }
}
