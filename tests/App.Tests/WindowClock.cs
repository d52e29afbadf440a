namespace QuorelCode.App.Tests;

/// <summary>
/// Window tests run on the virtual clock: every frame moves the game on by a fixed step, so the
/// game's waits pass in frames (as fast as the window draws) and a run plays the same each time.
/// </summary>
internal static class WindowClock
{
    /// <summary>Game seconds per frame; animations still get several frames each.</summary>
    public const float Step = 1f / 30f;
}

/// <summary>Waits for work that happens off the loop (files, layouts, fonts), whose time is wall time, not frames.</summary>
internal static class WindowWait
{
    /// <summary>
    /// Steps frames until the condition holds. It gives up only once both the frames and the wall time
    /// are spent: on a busy machine a load can take longer than any number of frames drawn meanwhile.
    /// </summary>
    public static bool RunUntilLoaded(this QuorelCode.Engine.EngineHost host, Func<bool> condition, int frames, double wallSeconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; !condition(); frame++)
        {
            if (frame >= frames && clock.Elapsed.TotalSeconds >= wallSeconds)
            {
                return false;
            }

            host.Step();
        }

        return true;
    }
}
