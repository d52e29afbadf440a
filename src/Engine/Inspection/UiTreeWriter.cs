namespace QuorelCode.Engine;

/// <summary>
/// Keeps a host's UI inspector file: F9 writes it at once; in watch mode it is rewritten whenever
/// what is on screen changed, at most every <see cref="UiInspector.WatchInterval"/> seconds of the
/// engine clock, so a script outside the process always reads the current screen.
/// </summary>
public sealed class UiTreeWriter : IDisposable
{
    private readonly EngineHost _host;
    private readonly string? _path;
    private readonly bool _watch;
    private string? _written;
    private double _nextCheck;

    /// <param name="host">the engine host whose screen is written</param>
    /// <param name="path">the file; null writes F9's document to <see cref="UiInspector.DefaultPath"/></param>
    /// <param name="watch">rewrite the file whenever the screen changes</param>
    public UiTreeWriter(EngineHost host, string? path, bool watch)
    {
        _host = host;
        _path = path;
        _watch = watch && path != null;
        host.FrameEnded += OnFrameEnded;
    }

    /// <summary>The file F9 and the watch write.</summary>
    public string FilePath => _path ?? UiInspector.DefaultPath;

    /// <summary>How many times the file was written.</summary>
    public int Writes { get; private set; }

    /// <summary>Writes the file now, whatever was written before; false (and a logged line) when it cannot be written.</summary>
    public bool WriteNow() => Write(UiInspector.Snapshot(_host));

    public void Dispose() => _host.FrameEnded -= OnFrameEnded;

    private void OnFrameEnded()
    {
        if (Input.GetKeyDown(UiInspector.DumpKey))
        {
            if (WriteNow())
            {
                Debug.Log($"ui tree written to {FilePath}");
            }

            return;
        }

        if (!_watch || Time.UnscaledTime < _nextCheck)
        {
            return;
        }

        _nextCheck = Time.UnscaledTime + UiInspector.WatchInterval;
        var snapshot = UiInspector.Snapshot(_host);
        if (snapshot != _written)
        {
            Write(snapshot);
        }
    }

    private bool Write(string snapshot)
    {
        try
        {
            var full = Path.GetFullPath(FilePath);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(dir);
            }

            AtomicFile.WriteAllText(full, snapshot);
            _written = snapshot;
            Writes++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"ui tree could not be written to {FilePath}: {e.Message}");
            return false;
        }
    }
}
