/*
 * Drives awaitable waits and node-owned tasks by stepping a headless host, then compares the
 * simulated clock, frame counts and logs with exact expectations. Tests start tasks on the scene
 * root or a child, then call Step, RunFrames, RunSeconds or RunUntil, so time passes by frames and
 * not by sleeping. One test builds its own host to get steps of varying length; the others use
 * SceneHost. The clock, the time scale and the scheduler are static, so the host is disposed at
 * the end of every test.
 */
namespace QuorelCode.Engine.Tests.Timing;

public class WaitTests
{
    private sealed class Starter : Component
    {
        public Func<Task>? OnFirstUpdate;

        protected override void Update()
        {
            // The delegate runs synchronously up to its first incomplete await, so its waits are
            // created inside the update phase. Clearing the field afterwards keeps later frames
            // from starting it again.
            OnFirstUpdate?.Invoke().Forget();
            OnFirstUpdate = null;
        }
    }

    [Fact]
    public void Time_scale_speeds_up_game_waits_but_not_real_time_waits()
    {
        using var s = new SceneHost();
        Time.timeScale = 4;
        var start = Time.UnscaledTime;
        double scaledDone = -1, realDone = -1;
        Tasks.Run(s.Root, async _ =>
        {
            await Wait.Seconds(2);
            scaledDone = Time.UnscaledTime - start;
        });
        Tasks.Run(s.Root, async _ =>
        {
            await Wait.RealSeconds(2);
            realDone = Time.UnscaledTime - start;
        });

        // At scale 4 the game wait takes 2 / 4 = 0.5 real seconds. Stopping one 60 Hz frame
        // earlier, at about 0.483 s, proves that it does not finish early.
        s.RunUntilClock(start + 0.5 - 1.0 / 60);
        Assert.Equal(-1, scaledDone);
        s.Host.RunUntil(() => realDone >= 0);

        Assert.Equal(0.5, scaledDone, 3);
        Assert.Equal(2.0, realDone, 3);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Skipping_idle_time_jumps_to_each_wait_and_tween_end_in_the_order_they_fall_due()
    {
        Debug.WriteToConsole = false;
        using var host = new EngineHost(new EngineOptions { Headless = true, FixedDelta = 0.1f, SkipIdleTime = true, MaxIdleSkip = 5f });
        host.Scenes.Register("Test", _ => { });
        host.Scenes.LoadScene("Test");
        host.Step();
        var root = host.Scenes.ActiveScene!.Root;
        Time.timeScale = 2;
        var start = Time.UnscaledTime;
        var done = new List<(string What, double At)>();
        void Mark(string what) => done.Add((what, Math.Round(Time.UnscaledTime - start, 3)));
        Tasks.Run(root, async _ =>
        {
            await Wait.Seconds(5f); // 2.5 s at twice the speed
            Mark("scaled");
        });
        Tasks.Run(root, async _ =>
        {
            await Wait.RealSeconds(1f);
            Mark("real");
            await Wait.RealSeconds(0.05f); // shorter than a step: a step never goes below it
            Mark("short");
        });
        Tasks.Run(root, async _ =>
        {
            await root.AddChild("t").DOLocalMoveX(10, 1.5f).AsyncWaitForCompletion(); // 0.75 s scaled
            Mark("tween");
        });

        var frames = 0;
        // The frame limit keeps a wait that never ends from hanging the test. The counter is not
        // raised once all four marks are in, so it equals the number of steps made.
        while (done.Count < 4 && frames++ < 100)
        {
            host.Step();
        }

        Assert.Equal([("tween", 0.75), ("real", 1.0), ("short", 1.1), ("scaled", 2.5)], done);
        // Fixed steps of 0.1 s would need 25 frames to reach 2.5 s, so at most 8 shows that idle
        // time was skipped.
        Assert.InRange(frames, 4, 8);

        // With nothing timed left the clock moves by the longest jump.
        var before = Time.UnscaledTime;
        host.Step();
        Assert.Equal(5.0, Time.UnscaledTime - before, 3);
    }

    [Fact]
    public void Waits_created_in_a_frame_resume_in_a_later_phase_or_frame()
    {
        using var s = new SceneHost();
        var log = new List<string>();
        var starter = s.Root.AddChild("starter").AddComponent<Starter>();
        starter.OnFirstUpdate = async () =>
        {
            var f = Time.FrameCount;
            // The continuation is tied to the synchronization context current during the update,
            // so it writes to the log through that context and not from a pool thread. Without a
            // current context this call would throw.
            var zero = Wait.Seconds(0).ContinueWith(_ => log.Add($"0s +{Time.FrameCount - f}"), TaskScheduler.FromCurrentSynchronizationContext());
            var next = Wait.NextFrame().ContinueWith(_ => log.Add($"next +{Time.FrameCount - f}"), TaskScheduler.FromCurrentSynchronizationContext());
            await Wait.EndOfFrame();
            log.Add($"end +{Time.FrameCount - f}");
            // This wait is created in the end phase of frame +0, so it resumes at the end of frame
            // +1. The three frames counted from there give +4.
            await Wait.EndOfFrame();
            log.Add($"end again +{Time.FrameCount - f}");
            await Wait.Frames(3);
            log.Add($"3 frames +{Time.FrameCount - f}");
            await Task.WhenAll(zero, next);
        };

        s.Host.RunFrames(8);

        Assert.Equal(new[] { "end +0", "0s +1", "next +1", "end again +1", "3 frames +4" }, log);
        Assert.Equal(0, Scheduler.PendingCount);
    }

    [Fact]
    public void Until_and_while_check_once_a_frame_and_when_all_waits_for_the_last()
    {
        using var s = new SceneHost();
        var flag = false;
        var checks = 0;
        var until = Wait.Until(() =>
        {
            checks++;
            return flag;
        });
        var whileRunning = Wait.While(() => !flag);
        var all = Wait.WhenAll(until, whileRunning, Wait.Frames(10));

        // The first five frames poll with the flag down. The sixth sees it raised and ends both
        // waits, while Frames(10) holds the combined task until frame ten. The count stays at 6
        // because a finished wait is no longer polled.
        s.Host.RunFrames(5);
        Assert.Equal(5, checks);
        flag = true;
        s.Host.Step();
        Assert.True(until.IsCompletedSuccessfully && whileRunning.IsCompletedSuccessfully);
        Assert.False(all.IsCompleted);

        s.Host.RunFrames(4);
        Assert.True(all.IsCompletedSuccessfully);
        Assert.Equal(6, checks);
    }

    [Fact]
    public void Destroying_the_owner_ends_its_task_silently_even_when_waits_do_not_get_the_token()
    {
        using var s = new SceneHost();
        var owner = s.Root.AddChild("panel");
        var mover = s.Root.AddChild("mover");
        var reached = new List<string>();
        var cancelledSeen = 0;
        Tasks.Run(owner, async ct =>
        {
            reached.Add("start");
            await Wait.Seconds(1, ct);
            reached.Add("after token wait");
        });
        owner.RunTask(async _ =>
        {
            try
            {
                // No token is passed, yet destroying the owner makes this await throw. Rethrowing
                // lets the cancellation reach the task runner, which ends the task without logging
                // an error.
                await Wait.Seconds(1);
            }
            catch (OperationCanceledException)
            {
                cancelledSeen++;
                throw;
            }

            reached.Add("after plain wait");
        });
        owner.RunTask(async _ =>
        {
            // The tween belongs to another node and keeps playing; only the awaiting task ends.
            await mover.DOMoveX(100, 2);
            reached.Add("after tween");
        });

        s.Host.RunFrames(10);
        owner.Destroy();
        // Three seconds outlast both one-second waits and the two-second tween, so a task that
        // wrongly resumed would show up in the list.
        s.Host.RunSeconds(3);

        Assert.Equal(new[] { "start" }, reached);
        Assert.Equal(1, cancelledSeen);
        Assert.Equal(100, mover.Position.X, 3);
        Assert.Empty(s.Errors);
        Assert.Equal(0, Scheduler.PendingCount);
        Assert.True(Tasks.Run(owner, _ => throw new InvalidOperationException("never started")).IsCompleted);
    }

    [Fact]
    public void An_exception_ends_only_its_own_task_and_is_logged()
    {
        using var s = new SceneHost();
        var ticks = 0;
        s.Root.RunTask(async ct =>
        {
            while (true)
            {
                await Wait.NextFrame(ct);
                ticks++;
            }
        });
        var failing = s.Root.RunTask(async _ =>
        {
            await Wait.Frames(3);
            throw new InvalidOperationException("broken step");
        });
        async Task Unowned()
        {
            await Wait.NextFrame();
            throw new FormatException("bad data");
        }

        Unowned().Forget();
        s.Host.RunFrames(10);

        // The returned task succeeds although its body threw: the exception is logged, not passed
        // on to whoever holds the task. The endless loop still ticks in all 10 frames, seven of
        // them after the failure.
        Assert.True(failing.IsCompletedSuccessfully);
        Assert.Equal(10, ticks);
        Assert.Equal(2, s.Errors.Count);
        Assert.Contains(s.Errors, e => e.Contains("bad data") && e.StartsWith("task failed"));
        Assert.Contains(s.Errors, e => e.Contains("broken step") && e.Contains("'Test'"));
    }
}
