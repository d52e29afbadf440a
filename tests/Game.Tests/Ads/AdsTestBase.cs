using System.Collections.Concurrent;
using System.Diagnostics;
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Ads;

/// <summary>A headless host on a "Home" scene, a temporary data folder and a fresh ad wrapper.</summary>
public abstract class AdsTestBase : IDisposable
{
    private readonly TempFolder _data = new();

    private EngineHost? _host;
    private int _mainThread;

    protected AdsTestBase()
    {
        Application.SetDataPath(_data.Path);
        AdsHelper.ResetForTests();
        GoogleAnalytics.ResetForTests();
        AssetCacheManager.ResetForTests();
        I18N.ResetForTests();
    }

    // Made on first use inside the test, so the loop's context never stays on the runner's thread
    // between tests (xunit would wait on continuations nobody pumps).
    protected EngineHost Host => _host ??= NewHost();

    /// <summary>The overlay shows the shipped texts of this language.</summary>
    protected virtual LanguageCode Language => LanguageCode.EN;

    private protected ErrorLog Errors { get; } = new();

    protected int MainThread
    {
        get
        {
            _ = Host;
            return _mainThread;
        }
    }

    protected AdsHelper Ads
    {
        get
        {
            _ = Host;
            return AdsHelper.GetInstance();
        }
    }

    protected string DataPath => _data.Path;

    /// <summary>Results as the callbacks received them, with the thread they ran on.</summary>
    protected ConcurrentQueue<(EnumAdResult Result, int Thread)> Results { get; } = new();

    public void Dispose()
    {
        _host?.Dispose();
        AdsHelper.ResetForTests();
        I18N.ResetForTests();
        GoogleAnalytics.ResetForTests();
        AssetCacheManager.ResetForTests();
        Errors.Dispose();
        _data.Dispose();
        GC.SuppressFinalize(this);
    }

    private EngineHost NewHost()
    {
        var host = new EngineHost(new EngineOptions { Headless = true });
        host.Scenes.Register("Home", s => s.Root.AddChild("HomeCanvas"));
        host.Scenes.Register("Battle", s => s.Root.AddChild("GameCanvas"));
        host.Scenes.LoadScene("Home");
        host.Step();
        host.Complete(I18N.instance.setLanguage(Language));
        _mainThread = Environment.CurrentManagedThreadId;
        return host;
    }

    protected HouseAdService StartAds(AdsMode mode, Func<AdKind, bool>? outcome = null, float loadSeconds = 0.5f)
    {
        var service = new HouseAdService(mode, seed: 7) { LoadOutcome = outcome, LoadSeconds = loadSeconds };
        Ads.Init(service);
        return service;
    }

    /// <summary>
    /// One frame, then a bounded wait until the ad service's worker-thread events of that frame have
    /// been handled, so virtual time does not race ahead of them.
    /// </summary>
    protected void Step()
    {
        Host.Step();
        if (Ads.Service is { } service)
        {
            Assert.True(service.WaitForEvents(TimeSpan.FromSeconds(5)), "an ad event was not handled");
        }
    }

    protected void Run(double seconds)
    {
        var end = Time.UnscaledTime + seconds - 1e-6;
        while (Time.UnscaledTime < end)
        {
            Step();
        }
    }

    protected void Record(EnumAdResult result) => Results.Enqueue((result, Environment.CurrentManagedThreadId));

    /// <summary>The error lines so far (worker threads may still be adding).</summary>
    protected List<string> ErrorLines()
    {
        lock (Errors.Lines)
        {
            return Errors.Lines.ToList();
        }
    }

    protected List<EnumAdResult> ResultList() => Results.Select(r => r.Result).ToList();

    /// <summary>Steps frames until the condition holds; worker-thread events need a little wall time too.</summary>
    protected void Pump(Func<bool> condition, string what) => Pump(condition, () => what);

    protected void Pump(Func<bool> condition, Func<string> what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), "timed out waiting for " + what());
            Step();
        }
    }
}
