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

        return condition();
    }
}

/// <summary>
/// A test over a temporary assets folder with an engine host made on first use inside the test, so the
/// loop's context is current while the test runs and never stays on the runner's thread between tests
/// (xunit would wait on continuations nobody pumps).
/// </summary>
public abstract class AssetFolderTest : IDisposable
{
    private EngineHost? _host;

    protected AssetFolderTest()
    {
        AssetDatabase.Root = Assets.Path;
    }

    private protected TempFolder Assets { get; } = new();

    private protected ErrorLog Errors { get; } = new();

    protected EngineHost Host => _host ??= new EngineHost(new EngineOptions { Headless = true });

    public void Dispose()
    {
        _host?.Dispose();
        AssetDatabase.Root = null;
        Errors.Dispose();
        Assets.Dispose();
        GC.SuppressFinalize(this);
    }
}
