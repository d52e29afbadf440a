namespace QuorelCode.Engine;

/// <summary>Resumes waiting tasks at their point of the frame. (Filled in by the tasks module.)</summary>
public static class Scheduler
{
    internal static void Reset()
    {
    }

    internal static void RunFrame()
    {
    }

    internal static void RunEndOfFrame()
    {
    }
}
