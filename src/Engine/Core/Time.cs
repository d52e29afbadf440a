namespace QuorelCode.Engine;

/// <summary>
/// The engine clock. Scaled time follows <see cref="timeScale"/>; unscaled and real time do not.
/// In headless runs the clock is virtual and advances a fixed step each frame.
/// </summary>
public static class Time
{
    /// <summary>Global time scale for game waits and tweens (the battle sets 4 while the computer is skipped).</summary>
#pragma warning disable IDE1006 // the name the game code uses
    public static float timeScale { get; set; } = 1f;
#pragma warning restore IDE1006

    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Unscaled seconds since start, on the engine clock.</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Seconds since start that ignore the time scale (same clock as <see cref="UnscaledTime"/>).</summary>
    public static double RealtimeSinceStartup => UnscaledTime;

    public static int FrameCount { get; private set; }

    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeSinceStart = 0;
        UnscaledTime = 0;
        FrameCount = 0;
    }

    internal static void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        UnscaledTime += unscaledDelta;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
