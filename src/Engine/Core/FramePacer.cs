using System.Diagnostics;

namespace QuorelCode.Engine;

/// <summary>
/// Holds a window's frames to a rate by sleeping out what is left of each frame's time. Frames keep
/// to a fixed beat (a frame that wakes a little late is made up by the next), and a loop that falls
/// more than a frame behind starts the beat again rather than rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<long> _now;
    private readonly Action<TimeSpan> _sleep;
    private long _next;

    /// <param name="now">Stopwatch ticks (tests pass their own clock).</param>
    /// <param name="sleep">How to wait (tests record instead).</param>
    public FramePacer(Func<long>? now = null, Action<TimeSpan>? sleep = null)
    {
        _now = now ?? Stopwatch.GetTimestamp;
        _sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>How long the last <see cref="Wait"/> slept.</summary>
    public TimeSpan LastWait { get; private set; }

    /// <summary>Call once a frame, after it was drawn: sleeps until the next frame of this rate is due; a rate of 0 or less does not wait.</summary>
    public void Wait(int framesPerSecond)
    {
        LastWait = TimeSpan.Zero;
        var now = _now();
        if (framesPerSecond <= 0)
        {
            _next = 0;
            return;
        }

        var period = Stopwatch.Frequency / framesPerSecond;
        if (_next == 0 || now - _next >= period)
        {
            _next = now + period;
            return;
        }

        if (now < _next)
        {
            LastWait = TimeSpan.FromTicks((_next - now) * TimeSpan.TicksPerSecond / Stopwatch.Frequency);
            _sleep(LastWait);
        }

        _next += period;
    }
}
