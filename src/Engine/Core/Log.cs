namespace QuorelCode.Engine;

/// <summary>
/// The engine's log. Without a log file, lines go to the console (tools and tests); with one
/// (<see cref="File"/>, the game), every line goes to the file and the console only gets warnings:
/// what the person running the game must know or act on.
/// </summary>
public static class Debug
{
    /// <summary>Receives every error line; tests and the app may attach to it.</summary>
    public static event Action<string>? ErrorLogged;

    /// <summary>Receives every info and warning line.</summary>
    public static event Action<string>? InfoLogged;

    /// <summary>When false, nothing reaches the console (tests keep their output quiet); the file and the sinks still get every line.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>The log file every line goes to, once the game opened one.</summary>
    public static LogFile? File { get; set; }

    public static void Log(string message)
    {
        var file = File;
        file?.Write("info", message);
        if (file == null && WriteToConsole)
        {
            Console.Out.WriteLine(message);
        }

        InfoLogged?.Invoke(message);
    }

    /// <summary>A line for the person running the game (a setting to fix, a missing device): the console too.</summary>
    public static void LogWarning(string message)
    {
        File?.Write("warning", message);
        if (WriteToConsole)
        {
            Console.Error.WriteLine(message);
        }

        InfoLogged?.Invoke(message);
    }

    public static void LogError(string message)
    {
        var file = File;
        file?.Write("error", message);
        if (file == null && WriteToConsole)
        {
            Console.Error.WriteLine("[error] " + message);
        }

        ErrorLogged?.Invoke(message);
    }

    public static void LogException(Exception e) => LogError(e.ToString());
}
