namespace QuorelCode.App.Tests;

/// <summary>A test that needs a window: skipped, with the reason, when there is no display (run under xvfb-run -a).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!HasDisplay)
        {
            Skip = "needs a display: DISPLAY is not set (run the tests under xvfb-run -a)";
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
