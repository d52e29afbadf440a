/*
 * Checks easing curves, tweens, delayed calls, sequences and paths by running a headless scene for
 * a known time and comparing values and callback order with results worked out by hand. SceneHost
 * steps at 60 frames a second, so 30 frames are half a second, multiplied by the time scale for
 * tweens that follow it. Tweens are registered with static state when created and advance as the
 * host steps. The allocation test also calls the runner directly to measure it alone.
 */
using System.Numerics;
using QuorelCode.Engine.Tests.Timing;

namespace QuorelCode.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without changing this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_runs_from_0_to_1_without_jumps(Ease ease)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 4);
        var prev = 0f;
        for (var i = 1; i <= 1000; i++)
        {
            var v = Eases.Evaluate(ease, i / 1000f);
            // Bounds the change per thousandth of the way and not the value itself, so eases that
            // overshoot 0 or 1 still pass.
            Assert.True(MathF.Abs(v - prev) < 0.05f, $"{ease} jumps from {prev} to {v} at {i / 1000f}");
            prev = v;
        }
    }

    [Fact]
    public void Default_ease_is_out_quad_and_time_scale_applies_unless_the_tween_ignores_it()
    {
        using var s = new SceneHost();
        float a = 0, b = 0, c = 0;
        var coins = 0;
        DOTween.To(() => a, v => a = v, 1f, 1f);
        DOTween.To(() => coins, v => coins = v, 500, 1f).SetEase(Ease.Linear);
        DOTween.To(() => b, v => b = v, 1f, 2f).SetEase(Ease.Linear);
        DOTween.To(() => c, v => c = v, 1f, 2f).SetEase(Ease.Linear).SetUpdate(true);

        // Half a second gives 1 - (1 - 0.5)² = 0.75 for the default ease, 0.5 / 2 = 0.25 for the
        // linear two-second tween and 250 of the 500 coins.
        s.Host.RunFrames(30);
        Assert.Equal(0.75f, a, 3);
        Assert.Equal(0.25f, b, 3);
        Assert.Equal(250, coins);

        Time.timeScale = 4;
        // Fifteen frames are 0.25 real seconds but 1 game second. The one-second tweens finish,
        // the scaled linear one reaches 1.5 / 2 = 0.75, and the one ignoring the scale reaches
        // 0.75 / 2 = 0.375. Only the last two remain active.
        s.Host.RunFrames(15);
        Assert.Equal(1f, a);
        Assert.Equal(0.75f, b, 3);
        Assert.Equal(0.375f, c, 3);
        Assert.Equal(2, DOTween.TotalActiveTweens());
    }

    [Fact]
    public void Delayed_calls_use_real_time_by_default_and_repeat_with_loops()
    {
        using var s = new SceneHost();
        Time.timeScale = 4;
        var start = Time.UnscaledTime;
        double real = -1, scaled = -1;
        var pulses = 0;
        DOVirtual.DelayedCall(1f, () => real = Time.UnscaledTime - start);
        DOVirtual.DelayedCall(1f, () => scaled = Time.UnscaledTime - start, ignoreTimeScale: false);
        var timer = DOVirtual.DelayedCall(0.5f, () => pulses++).SetLoops(-1);

        // The extra hundredth makes sure the fourth pulse, due at 2.0, falls inside the run. The
        // second after Kill must add no more pulses.
        s.Host.RunSeconds(2.01);
        timer.Kill();
        s.Host.RunSeconds(1);

        Assert.Equal(1.0, real, 2);
        Assert.Equal(0.25, scaled, 2);
        Assert.Equal(4, pulses);
    }

    [Fact]
    public void Sequence_places_appended_joined_and_inserted_items_and_calls_back_in_order()
    {
        using var s = new SceneHost();
        var node = s.Root.AddChild("n");
        var log = new List<string>();
        float x = 0, y = 0;
        // Append goes after the current end, Join starts together with the last appended item, and
        // Insert uses an absolute time. So x and the scale start at 0, the inserted move runs from
        // 0.1 to 0.2, and y is added at 0.5 but moves from 0.75 to 1.25 because of its delay.
        var seq = DOTween.Sequence()
            .AppendCallback(() => log.Add("begin"))
            .Append(DOTween.To(() => x, v => x = v, 10, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("x done")))
            .Join(node.DOScale(2, 0.25f).SetEase(Ease.Linear))
            .Append(DOTween.To(() => y, v => y = v, 10, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).OnStart(() => log.Add($"y starts x={x}")))
            .Insert(0.1f, node.DOMoveX(50, 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("end"))
            .OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));

        Assert.Equal(1.25f, seq.Duration(), 4);
        s.Host.RunSeconds(0.25);
        Assert.Equal(5, x, 3);
        Assert.Equal(2, node.LocalScale.X, 3);
        Assert.Equal(50, node.Position.X, 3);
        // At 0.7 s the delay of y still has 0.05 s to go, so y has not moved. At 1.0 s it is
        // halfway through its half second, hence 5.
        s.Host.RunSeconds(0.45);
        Assert.Equal(0, y);
        s.Host.RunSeconds(0.3);
        Assert.Equal(5, y, 3);
        s.Host.RunSeconds(0.25);

        Assert.Equal(10, y);
        // At the end the sequence's own callback comes first, then step, complete and kill. The
        // logged x=10 shows that OnStart of the delayed tween fired only after x had finished.
        Assert.Equal(new[] { "begin", "x done", "y starts x=10", "end", "step", "complete", "kill" }, log);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Yoyo_and_infinite_restart_loops_replay_values_and_callbacks()
    {
        using var s = new SceneHost();
        var node = s.Root.AddChild("n");
        var marks = new List<string>();
        var steps = 0;
        DOTween.Sequence()
            .Append(node.DOLocalMoveX(100, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => marks.Add($"mid {node.LocalPosition.X:0}"))
            .SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(() => steps++);
        // After 0.75 s the move has gone out for 0.5 s and come back for 0.25 s, so it stands at
        // 50. The callback at 0.25 fires once in each direction, which gives two marks.
        s.Host.RunSeconds(0.75);
        Assert.Equal(50, node.LocalPosition.X, 1);
        s.Host.RunSeconds(0.5);
        Assert.Equal(0, node.LocalPosition.X);
        Assert.Equal(2, steps);
        Assert.Equal(2, marks.Count);

        var other = s.Root.AddChild("o");
        var loops = 0;
        var forever = DOTween.Sequence()
            .Append(other.DOLocalMoveY(10, 0.25f).SetEase(Ease.Linear))
            .Append(other.DOLocalMoveY(20, 0.25f).SetEase(Ease.Linear))
            .SetLoops(-1)
            .OnStepComplete(() => loops++);
        // One cycle lasts 0.5 s, so 1.1 s is two full loops plus 0.1 s. Y has restarted from 0 and
        // reached 10 * 0.1 / 0.25 = 4.
        s.Host.RunSeconds(1.1);
        Assert.Equal(4, other.LocalPosition.Y, 1);
        Assert.Equal(2, loops);
        Assert.True(forever.IsPlaying());
        Assert.True(float.IsPositiveInfinity(forever.Duration()));

        forever.Kill();
        s.Host.RunSeconds(0.5);
        // Kill without completing leaves the value where it was.
        Assert.Equal(4, other.LocalPosition.Y, 1);
        Assert.False(forever.IsActive());
    }

    [Fact]
    public void Catmull_rom_path_goes_through_every_waypoint_at_constant_speed()
    {
        using var s = new SceneHost();
        var node = s.Root.AddChild("n");
        node.Position = new Vector2(0, 0);
        var waypoints = new[] { new Vector3(100, 100, 5), new Vector3(200, 0, 0), new Vector3(300, 100, 0) };
        node.DOPath(waypoints, 1f, PathType.CatmullRom).SetEase(Ease.Linear);
        var samples = new List<Vector2>();
        for (var i = 0; i < 60; i++)
        {
            s.Host.Step();
            samples.Add(node.Position);
        }

        foreach (var w in waypoints)
        {
            // The node moves at least 7 units a frame on average, so a sample seldom lands exactly
            // on a waypoint. Five units allow for that gap but not for a path that cuts the
            // corner.
            var nearest = samples.Min(p => Vector2.Distance(p, new Vector2(w.X, w.Y)));
            Assert.True(nearest < 5, $"path misses {w} by {nearest}");
        }

        Assert.Equal(new Vector2(300, 100), samples[^1]);
        var steps = samples.Zip(samples.Skip(1), Vector2.Distance).ToList();
        // Compares the longest and shortest frame-to-frame distance. A curve sampled evenly by its
        // parameter instead of its length could speed up and slow down beyond this ratio.
        Assert.True(steps.Max() / steps.Min() < 1.2f, $"speed varies from {steps.Min()} to {steps.Max()}");
    }

    [Fact]
    public void Rotation_modes_punches_and_relative_moves_end_where_expected()
    {
        using var s = new SceneHost();
        var a = s.Root.AddChild("a");
        var b = s.Root.AddChild("b");
        var c = s.Root.AddChild("c");
        a.LocalRotation = 350;
        b.LocalRotation = 350;
        var peakPunch = 0f;
        // The default mode takes the shorter way, 20 degrees forward from 350, and ends at 370
        // without wrapping back to 10. FastBeyond360 below goes to the given 720 as it stands.
        a.DOLocalRotate(10, 0.5f);
        b.DOLocalRotate(720, 0.5f, RotateMode.FastBeyond360);
        c.DOPunchPosition(new Vector2(0, 30), 0.5f).OnUpdate(() => peakPunch = MathF.Max(peakPunch, c.LocalPosition.Y));
        c.DOPunchRotation(new Vector3(0, 0, 20), 0.5f);
        s.Host.RunSeconds(0.25);
        Assert.InRange(a.LocalRotation, 350, 370);

        s.Host.RunSeconds(0.3);
        Assert.Equal(370, a.LocalRotation, 3);
        Assert.Equal(720, b.LocalRotation, 3);
        // A punch swings away and comes back, so it must end exactly at the starting position. Its
        // peak is gathered through OnUpdate because the end state does not show it.
        Assert.Equal(Vector2.Zero, c.LocalPosition);
        Assert.Equal(0, c.LocalRotation, 3);
        Assert.Equal(30, peakPunch, 0);
    }

    [Fact]
    public void Kill_by_target_and_destroyed_targets_end_tweens_and_release_awaits()
    {
        using var s = new SceneHost();
        var a = s.Root.AddChild("a");
        var b = s.Root.AddChild("b");
        var calls = new List<string>();
        var killed = a.DOMoveX(100, 1).OnComplete(() => calls.Add("a complete")).OnKill(() => calls.Add("a kill"));
        a.DOScale(3, 1);
        var completedByKill = b.DOMoveY(50, 1).OnComplete(() => calls.Add("b complete"));
        var bAwait = completedByKill.AsyncWaitForCompletion();
        var doomed = b.AddChild("child");
        var silent = doomed.DOMoveX(10, 1).OnComplete(() => calls.Add("doomed complete")).OnKill(() => calls.Add("doomed kill"));
        var silentAwait = silent.AsyncWaitForCompletion();
        var resumed = false;
        // Awaits the tween itself. Killing it without completing must still release the await, or
        // this method would stay suspended.
        async Task AwaitKilled()
        {
            await killed;
            resumed = true;
        }

        AwaitKilled().Forget();

        s.Host.RunFrames(10);
        // Both tweens of a are counted. For b the result is 1, since the tween on its child has
        // another target; completing it jumps to 50 and fires OnComplete.
        Assert.Equal(2, DOTween.Kill(a));
        Assert.Equal(1, b.DOKill(complete: true));
        doomed.Destroy();
        s.Host.RunFrames(2);

        // Destroying the target fires neither OnComplete nor OnKill, so nothing from the doomed
        // child appears here, although its await was released.
        Assert.Equal(new[] { "a kill", "b complete" }, calls);
        Assert.Equal(50, b.Position.Y);
        Assert.True(bAwait.IsCompletedSuccessfully);
        Assert.True(silentAwait.IsCompletedSuccessfully);
        Assert.False(silent.IsActive());
        Assert.True(resumed);
        Assert.False(DOTween.IsTweening(a));
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    [Fact]
    public void Tweens_created_or_killed_by_callbacks_during_the_update_are_safe()
    {
        using var s = new SceneHost();
        float x = 0, y = 0;
        Tween? second = null;
        Tween? victim = null;
        var framesAtStart = -1;
        // Runs while the runner is going through its tweens, so one tween is removed and another
        // added in the middle of an update. The victim is captured as a variable and is assigned
        // before the first frame.
        DOTween.To(() => x, v => x = v, 1, 0.1f).OnComplete(() =>
        {
            victim!.Kill();
            framesAtStart = Time.FrameCount;
            second = DOTween.To(() => y, v => y = v, 1, 1f).SetEase(Ease.Linear);
        });
        victim = DOTween.To(() => y, v => y = v, -1, 10f);

        s.Host.RunUntil(() => second != null);
        // A tween created during an update is not advanced in that same pass; its first 1/60 s
        // comes with the next step.
        Assert.Equal(0, second!.Elapsed());
        s.Host.Step();
        Assert.Equal(1 / 60f, second.Elapsed(), 4);
        Assert.False(victim.IsActive());
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_hundred_and_fifty_running_tweens_update_without_allocating()
    {
        using var s = new SceneHost();
        for (var i = 0; i < 150; i++)
        {
            var n = s.Root.AddChild("n" + i);
            // Gives 50 each of a looping move, an eased scale and a looping sequence of two joined
            // tweens. None lasts less than 10 s, so no loop or tween ends while allocations are
            // measured.
            switch (i % 3)
            {
                case 0:
                    n.DOMove(new Vector2(i, 100), 100).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    n.DOScale(2, 50).SetEase(Ease.OutBack);
                    break;
                default:
                    DOTween.Sequence().Append(n.DOLocalRotate(90, 10)).Join(n.DOLocalMoveX(5, 10)).SetLoops(-1);
                    break;
            }
        }

        // These frames come first so that one-time work at the start of the tweens is over before
        // the counter is read.
        s.Host.RunFrames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Calling the runner directly leaves the rest of the host's frame out of the
            // measurement. The counter covers only the current thread, so the update must run on
            // it.
            TweenRunner.Update(1 / 6000f, 1 / 6000f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
