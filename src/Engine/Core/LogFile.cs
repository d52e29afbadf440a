using System.Globalization;
using System.Text;

namespace QuorelCode.Engine;

/// <summary>
/// A log file that never grows past a bound: when the next line would take it over
/// <see cref="MaxBytes"/>, it becomes "name.1" (the older ones move up to "name.{Keep}", the oldest
/// goes) and a new file starts. Each line carries its local time and level and is flushed at once,
/// so a crash keeps what came before it. Safe to write from any thread.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeep = 2;

    private readonly object _lock = new();
    private FileStream? _stream;
    private long _length;

    private LogFile(string path, long maxBytes, int keep)
    {
        Path = path;
        MaxBytes = maxBytes;
        Keep = keep;
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>Older files kept beside the current one.</summary>
    public int Keep { get; }

    /// <summary>Opens (appending) or creates the file and its folder; throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static LogFile Open(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        var full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        var log = new LogFile(full, maxBytes, keep);
        log.OpenStream();
        return log;
    }

    /// <summary>
    /// Opens the file and makes it <see cref="Debug.File"/>; when it cannot be opened the log stays on
    /// the console and one warning says why. Dispose the result to close it again.
    /// </summary>
    public static LogFile? Start(string path)
    {
        try
        {
            var log = Open(path);
            Debug.File = log;
            return log;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"cannot write the log file {path}: {e.Message}; the log goes to the console");
            return null;
        }
    }

    public void Write(string level, string message)
    {
        var line = Encoding.UTF8.GetBytes(
            DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " [" + level + "] " + message + "\n");
        lock (_lock)
        {
            try
            {
                if (_stream == null)
                {
                    return;
                }

                if (_length > 0 && _length + line.Length > MaxBytes)
                {
                    Rotate();
                }

                _stream.Write(line);
                _stream.Flush();
                _length += line.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk or a vanished folder ends file logging; the game goes on.
                _stream?.Dispose();
                _stream = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _stream?.Dispose();
            _stream = null;
        }

        if (Debug.File == this)
        {
            Debug.File = null;
        }
    }

    private void OpenStream()
    {
        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = _stream.Length;
        if (_length >= MaxBytes)
        {
            Rotate();
        }
    }

    private void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        if (Keep == 0)
        {
            System.IO.File.Delete(Path);
        }
        else
        {
            System.IO.File.Delete(Numbered(Keep));
            for (var i = Keep - 1; i >= 1; i--)
            {
                if (System.IO.File.Exists(Numbered(i)))
                {
                    System.IO.File.Move(Numbered(i), Numbered(i + 1));
                }
            }

            System.IO.File.Move(Path, Numbered(1));
        }

        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = 0;
    }

    private string Numbered(int i) => Path + "." + i.ToString(CultureInfo.InvariantCulture);
}
