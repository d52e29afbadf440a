using System.Diagnostics;
using QuorelCode.Engine;
using SkiaSharp;
using Debug = QuorelCode.Engine.Debug;

namespace QuorelCode.Tests;

/// <summary>A temporary folder removed at the end of the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("ludo-test-").FullName;
    }

    public string Path { get; }

    public string File(string relative, string? text = null)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        if (text != null)
        {
            System.IO.File.WriteAllText(full, text);
        }

        return full;
    }

    /// <summary>A one-colour PNG of the given size.</summary>
    public void Png(string relative, int w, int h) =>
        TestPictures.WritePng(File(relative), w, h, TestPictures.Solid(w, h, 200, 120, 40, 255));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects the engine's error lines while alive and keeps the console quiet.</summary>
internal sealed class ErrorLog : IDisposable
{
    private readonly bool _console;

    public ErrorLog()
    {
        _console = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        Debug.ErrorLogged += OnError;
    }

    public List<string> Lines { get; } = new();

    public void Dispose()
    {
        Debug.ErrorLogged -= OnError;
        Debug.WriteToConsole = _console;
    }

    private void OnError(string line)
    {
        lock (Lines)
        {
            Lines.Add(line);
        }
    }
}

internal static class TestPictures
{
    /// <summary>Writes a PNG whose pixels are given as straight-alpha RGBA, top row first.</summary>
    public static void WritePng(string path, int w, int h, byte[] rgba)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, data.ToArray());
    }

    public static byte[] Solid(int w, int h, byte r, byte g, byte b, byte a)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }

        return px;
    }
}

internal static class HostExtensions
{
    /// <summary>Steps the loop until the task (whose continuations run on the loop) is done; bounded in wall time.</summary>
    public static void Complete(this EngineHost host, Task task)
    {
        var sw = Stopwatch.StartNew();
        while (!task.IsCompleted && sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step();
            Thread.Yield();
        }

        OwnedHost.ThrowIfRunnerWork(host);
        Assert.True(task.IsCompleted, "the load did not finish");
        task.GetAwaiter().GetResult();
    }

    public static T Complete<T>(this EngineHost host, Task<T> task)
    {
        Complete(host, (Task)task);
        return task.Result;
    }

    /// <summary>Steps the loop until the condition holds, for one that waits on work off the loop (a panel loading); bounded in wall time, not frames.</summary>
    public static bool RunUntilLoaded(this EngineHost host, Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition() && sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step();
            Thread.Yield();
        }

        OwnedHost.ThrowIfRunnerWork(host);
        return condition();
    }
}

/// <summary>
/// The engine host of a test class that keeps one across the test method: made inside the test, so the loop's
/// context is current while the test runs, and disposed with the class. Such a test returns with the loop's
/// context still current; if work on xunit's own context of the test is running then, xunit queues its wait
/// for that work on the loop, which nobody steps again, and the run hangs. Only async code that ran before the
/// host was made resumes through xunit's context (on the thread pool, off the loop), so a test doing that fails
/// when its host is made or waited on, once that work has ended.
/// </summary>
internal sealed class OwnedHost : IDisposable
{
    // One test runs at a time in these assemblies.
    private static OwnedHost? _current;
    private readonly RunnerContext _runner = new();
    private readonly SynchronizationContext? _outer = SynchronizationContext.Current;
    private EngineHost? _host;
    private bool _failed;

    /// <summary>Made with the test class: xunit builds the test's context around the one current then.</summary>
    public OwnedHost()
    {
        SynchronizationContext.SetSynchronizationContext(_runner);
        _current = this;
    }

    /// <summary>The host once made, else null.</summary>
    public EngineHost? Host
    {
        get
        {
            if (_host != null)
            {
                Check();
            }

            return _host;
        }
    }

    /// <summary>Makes the test's host; an earlier one is disposed first (a test may start the game again).</summary>
    public EngineHost Start(EngineOptions? options = null)
    {
        Check();
        _host?.Dispose();
        _host = new EngineHost(options ?? new EngineOptions { Headless = true });
        return _host;
    }

    /// <summary>Fails the test when async code of it ran before its host was made.</summary>
    public static void ThrowIfRunnerWork(EngineHost host)
    {
        if (_current is { } owned && owned._host == host)
        {
            owned.Check();
        }
    }

    public void Dispose()
    {
        _host?.Dispose();
        if (SynchronizationContext.Current == _runner)
        {
            SynchronizationContext.SetSynchronizationContext(_outer);
        }

        if (_current == this)
        {
            _current = null;
        }
    }

    private void Check()
    {
        if (_failed || _runner.Posted == 0)
        {
            return;
        }

        // Failing while that work still runs would leave xunit the same wait on the loop.
        _failed = true;
        _runner.WaitIdle(TimeSpan.FromSeconds(20));
        throw new InvalidOperationException(
            "async code of this test ran before its engine host was made, so it resumed on the thread pool instead of the loop; make the host first");
    }

    /// <summary>Runs posts on the thread pool, as no context does, and counts them.</summary>
    private sealed class RunnerContext : SynchronizationContext
    {
        private int _posted;
        private int _running;

        public int Posted => Volatile.Read(ref _posted);

        public override void Post(SendOrPostCallback d, object? state)
        {
            Interlocked.Increment(ref _posted);
            Interlocked.Increment(ref _running);
            ThreadPool.QueueUserWorkItem(
                _ =>
                {
                    try
                    {
                        d(state);
                    }
                    finally
                    {
                        Interlocked.Decrement(ref _running);
                    }
                },
                null);
        }

        public void WaitIdle(TimeSpan limit) => SpinWait.SpinUntil(() => Volatile.Read(ref _running) == 0, limit);
    }
}

/// <summary>A test over a temporary assets folder with an engine host the class owns, made on first use inside the test.</summary>
public abstract class AssetFolderTest : IDisposable
{
    private readonly OwnedHost _host = new();

    protected AssetFolderTest()
    {
        AssetDatabase.Root = Assets.Path;
    }

    private protected TempFolder Assets { get; } = new();

    private protected ErrorLog Errors { get; } = new();

    protected EngineHost Host => _host.Host ?? _host.Start();

    public void Dispose()
    {
        _host.Dispose();
        AssetDatabase.Root = null;
        Errors.Dispose();
        Assets.Dispose();
        GC.SuppressFinalize(this);
    }
}
