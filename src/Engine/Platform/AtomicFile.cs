using System.Globalization;

namespace QuorelCode.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a temporary file in the
/// same folder, are flushed to the disk, and the temporary file is renamed over the target. The new
/// file keeps the permissions of the one it replaces.
/// </summary>
public static class AtomicFile
{
    /// <summary>The suffix of the temporary file beside the target.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Read and write for the owner only.</summary>
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Test hook: runs after the temporary file is on disk and before the rename.</summary>
    internal static Action<string>? BeforeRename { get; set; }

    public static string TempPathFor(string path) => path + TempSuffix;

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Replaces the file with the bytes. An existing file's permissions carry over to the new one;
    /// a new file gets <paramref name="newFileMode"/> when given, else the process's default.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? newFileMode = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var mode = ModeToKeep(path) ?? newFileMode;
        var temp = TempPathFor(path);
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // Set on the open file, before any byte is in it: a leftover temporary keeps its old mode
            // through FileMode.Create, and the umask must not widen or narrow what the old file had.
            if (mode is { } m && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(fs.SafeFileHandle, m);
            }

            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }

        BeforeRename?.Invoke(temp);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Removes a temporary file a crash left behind; its content is never trusted.</summary>
    public static void RemoveLeftover(string path)
    {
        var temp = TempPathFor(path);
        try
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"cannot remove the leftover {temp}: {e.Message}");
        }
    }

    /// <summary>
    /// The name a file that could not be decoded is kept under, beside it: "settings.json" becomes
    /// "settings.bad-20260102-030405.json" (local time), with "-2", "-3"... when that name is taken.
    /// </summary>
    public static string AsidePathFor(string path, DateTime now)
    {
        var dir = Path.GetDirectoryName(path) ?? "";
        var stem = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var candidate = Path.Combine(dir, $"{stem}.bad-{stamp}{ext}");
        for (var n = 2; File.Exists(candidate) || Directory.Exists(candidate); n++)
        {
            candidate = Path.Combine(dir, $"{stem}.bad-{stamp}-{n}{ext}");
        }

        return candidate;
    }

    /// <summary>
    /// Moves a file that could not be decoded aside (see <see cref="AsidePathFor"/>) so a new one can
    /// take its place without losing it. False with the reason when it cannot be moved.
    /// </summary>
    public static bool TryMoveAside(string path, out string aside, out string failure)
    {
        aside = "";
        failure = "";
        try
        {
            var target = AsidePathFor(path, DateTime.Now);
            File.Move(path, target, overwrite: false);
            aside = target;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return false;
        }
    }

    private static UnixFileMode? ModeToKeep(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        try
        {
            return File.Exists(path) ? File.GetUnixFileMode(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
