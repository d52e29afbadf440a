using System.ComponentModel;
using System.Diagnostics;

namespace QuorelCode.Engine;

/// <summary>How an attempt to open a web address went.</summary>
public enum UrlOpenStatus
{
    /// <summary>The desktop's URL opener was started with the address.</summary>
    Started,

    /// <summary>Not an absolute http or https address: nothing was started.</summary>
    BadAddress,

    /// <summary>The desktop has no URL opener (or it could not be started).</summary>
    NoOpener,
}

/// <summary>One attempt to open an address: how it started, and the opener's exit code once it ends.</summary>
public sealed class UrlOpening
{
    internal UrlOpening(UrlOpenStatus status, Task<int> exited)
    {
        Status = status;
        Exited = exited;
    }

    public UrlOpenStatus Status { get; }

    /// <summary>
    /// The opener's exit code (0: it handed the address on; xdg-open says 3 or 4 when no browser took
    /// it). Completes at once with -1 when nothing was started.
    /// </summary>
    public Task<int> Exited { get; }
}

/// <summary>
/// Opens web addresses in the desktop's browser through its URL opener ("xdg-open"). The opener is
/// started directly with the address as its one argument, never through a shell, so no character of
/// the address is ever read as a command; only absolute http and https addresses are passed on.
/// </summary>
public static class UrlOpener
{
    public const string DefaultCommand = "xdg-open";

    /// <summary>The opener: a program name looked up in PATH, or a path to one.</summary>
    public static string Command { get; set; } = DefaultCommand;

    public static UrlOpening Open(string? url)
    {
        if (!IsWebAddress(url))
        {
            return new UrlOpening(UrlOpenStatus.BadAddress, Task.FromResult(-1));
        }

        var start = new ProcessStartInfo(Command)
        {
            UseShellExecute = false,
            CreateNoWindow = true,

            // The game's console stays quiet: whatever the opener prints is read and dropped.
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(url!);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Debug.Log($"no URL opener '{Command}': {e.Message}");
            return new UrlOpening(UrlOpenStatus.NoOpener, Task.FromResult(-1));
        }

        if (process == null)
        {
            return new UrlOpening(UrlOpenStatus.NoOpener, Task.FromResult(-1));
        }

        process.StandardInput.Close();
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new UrlOpening(UrlOpenStatus.Started, WaitForExit(process));
    }

    /// <summary>An absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    private static async Task<int> WaitForExit(Process process)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            return process.ExitCode;
        }
    }
}
