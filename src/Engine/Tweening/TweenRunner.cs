namespace QuorelCode.Engine;

/// <summary>Advances running tweens. (Filled in by the tweening module.)</summary>
public static class TweenRunner
{
    internal static void Reset()
    {
    }

    internal static void Update(float deltaTime, float unscaledDeltaTime)
    {
    }
}
