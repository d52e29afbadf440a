namespace QuorelCode.Engine;

/// <summary>Keyboard, pointer and acceleration state of the current frame. (Filled in by the input module.)</summary>
public static class Input
{
    internal static void Reset()
    {
    }

    internal static void BeginFrame(RawInput raw, ScreenView view)
    {
    }
}

/// <summary>Delivers pointer events to the components under the finger. (Filled in by the input module.)</summary>
public static class EventSystem
{
    internal static void Process(EngineHost host)
    {
    }
}
