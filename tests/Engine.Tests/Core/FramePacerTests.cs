using System.Diagnostics;

namespace QuorelCode.Engine.Tests.Core;

/// <summary>The frame rate cap on a clock the test moves: what it sleeps, not how long anything takes.</summary>
public sealed class FramePacerTests
{
    private long _now = 1000;
    private readonly List<double> _sleptMs = new();

    private FramePacer NewPacer() => new(() => _now, t =>
    {
        _sleptMs.Add(t.TotalMilliseconds);
        _now += t.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
    });

    private void Work(double ms) => _now += (long)(ms * Stopwatch.Frequency / 1000);

    private double NowMs => _now * 1000.0 / Stopwatch.Frequency;

    [Fact]
    public void Quick_frames_are_held_to_the_rate_and_a_late_frame_is_made_up_by_the_next()
    {
        var pacer = NewPacer();
        pacer.Wait(60);
        var start = NowMs;
        for (var i = 0; i < 60; i++)
        {
            Work(2);
            pacer.Wait(60);
        }

        // Sixty frames of 2 ms of work take one second, almost all of it asleep.
        Assert.InRange(NowMs - start, 999.0, 1001.0);
        Assert.All(_sleptMs, ms => Assert.InRange(ms, 14.5, 14.8));

        // 20 ms of work overran its frame by about 3.3 ms: the next frame sleeps that much less.
        _sleptMs.Clear();
        Work(20);
        pacer.Wait(60);
        Work(2);
        pacer.Wait(60);
        Assert.InRange(Assert.Single(_sleptMs), 11.2, 11.5);
    }

    [Fact]
    public void A_loop_far_behind_starts_the_beat_again_and_no_rate_never_sleeps()
    {
        var pacer = NewPacer();
        pacer.Wait(60);
        Work(500);
        pacer.Wait(60);
        Work(2);
        pacer.Wait(60);
        Assert.InRange(Assert.Single(_sleptMs), 14.5, 14.8);

        _sleptMs.Clear();
        for (var i = 0; i < 10; i++)
        {
            Work(1);
            pacer.Wait(0);
        }

        Assert.Empty(_sleptMs);
        Assert.Equal(TimeSpan.Zero, pacer.LastWait);
    }
}
