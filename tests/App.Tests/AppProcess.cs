/*
 * Launches App.dll through the dotnet host with both output streams redirected, for tests that
 * need a real process. Run blocks until the process ends and returns its exit code and texts,
 * while Start returns at once with a live process. Both take their launch settings from Info, so
 * the working directory is the tests' own output folder.
 */
using System.Diagnostics;

namespace QuorelCode.App.Tests;

/// <summary>Runs the built App (App.dll beside the tests) as its own process.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 90)
    {
        var info = Info(args);
        environment?.Invoke(info.Environment);
        using var process = Process.Start(info)!;
        // Both reads begin before the wait, because a child that fills a redirected pipe stops
        // until someone empties it and would then never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"App {string.Join(' ', info.ArgumentList.Skip(1))} did not finish in {timeoutSeconds} s");
        }

        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the App and leaves it running (its output is read and dropped); the caller ends it.</summary>
    public static Process Start(IEnumerable<string> args)
    {
        var process = Process.Start(Info(args))!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        // Without these reads a long-running App would block once a pipe is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static ProcessStartInfo Info(IEnumerable<string> args)
    {
        // Reuses the dotnet executable the tests run under; any other host process falls back to
        // "dotnet" from the PATH.
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
