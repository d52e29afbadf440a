namespace QuorelCode.Engine;

/// <summary>The engine's log. Errors go to stderr and to any attached sink (tests capture them).</summary>
public static class Debug
{
    /// <summary>Receives every error line; tests and the app may attach to it.</summary>
    public static event Action<string>? ErrorLogged;

    /// <summary>Receives every info line.</summary>
    public static event Action<string>? InfoLogged;

    /// <summary>When false, lines are only passed to the sinks (tests keep their output quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Log(string message)
    {
        if (WriteToConsole)
        {
            Console.Out.WriteLine(message);
        }

        InfoLogged?.Invoke(message);
    }

    public static void LogError(string message)
    {
        if (WriteToConsole)
        {
            Console.Error.WriteLine("[error] " + message);
        }

        ErrorLogged?.Invoke(message);
    }

    public static void LogException(Exception e) => LogError(e.ToString());
}
