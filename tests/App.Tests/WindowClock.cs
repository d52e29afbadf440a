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
