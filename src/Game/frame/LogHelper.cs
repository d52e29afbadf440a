using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>The game's log: the engine's log, which goes to the log file in the data folder.</summary>
public static class LogHelper
{
    public static void LogError(string message) => Debug.LogError(message);

    public static void Log(string message) => Debug.Log(message);

    /// <summary>For the person running the game (a setting to fix): also on the console.</summary>
    public static void LogWarning(string message) => Debug.LogWarning(message);
}
