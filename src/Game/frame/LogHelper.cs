using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>The game's error log: the engine's error log.</summary>
public static class LogHelper
{
    public static void LogError(string message) => Debug.LogError(message);

    public static void Log(string message) => Debug.Log(message);
}
