using System.Diagnostics;
using System.Numerics;

namespace QuorelCode.Engine;

/// <summary>How the engine runs: window or headless, sizes, clock.</summary>
public sealed class EngineOptions
{
    public bool Headless { get; set; }

    public int WindowWidth { get; set; } = 540;

    public int WindowHeight { get; set; } = 960;

    /// <summary>The portrait canvas the game lays out on; letterboxed into the window.</summary>
    public Vector2 ReferenceSize { get; set; } = new(720, 1280);

    public string Title { get; set; } = "Ludo";

    /// <summary>Virtual clock step of headless runs, seconds.</summary>
    public float FixedDelta { get; set; } = 1f / 60f;

    /// <summary>
    /// When set, a window's clock also advances by this fixed step per frame instead of real time, so
    /// a window test plays minutes of game in seconds and the same way every time.
    /// </summary>
    public float? WindowFixedDelta { get; set; }

    /// <summary>
    /// Headless runs only: a frame in which nothing timed is due jumps the clock straight to the next
    /// timed wait or tween end (at least <see cref="FixedDelta"/>, at most <see cref="MaxIdleSkip"/>),
    /// so a run that mostly waits takes few frames. Waits still resume in the order they fall due.
    /// </summary>
    public bool SkipIdleTime { get; set; }

    /// <summary>The longest jump of <see cref="SkipIdleTime"/>, seconds.</summary>
    public float MaxIdleSkip { get; set; } = 5f;

    /// <summary>Whether each frame's CPU time is measured into the host's stats (off for runs that never read them).</summary>
    public bool MeasureFrames { get; set; } = true;

    public bool VSync { get; set; } = true;

    /// <summary>
    /// The most frames a second a window draws (read every frame, so it may change while running);
    /// 0 draws as fast as the machine (or the display's vsync) allows. Not used headless or with
    /// <see cref="WindowFixedDelta"/>, whose frames run as fast as they can on purpose.
    /// </summary>
    public int TargetFrameRate { get; set; } = DefaultFrameRate;

    public const int DefaultFrameRate = 60;

    public Color ClearColor { get; set; } = new(0.08f, 0.1f, 0.16f, 1f);

    /// <summary>Builds the window backend; null uses the raylib window.</summary>
    public Func<EngineOptions, IRenderBackend>? BackendFactory { get; set; }
}

/// <summary>Per-frame figures of the last frame, for the benchmark and the debug overlay.</summary>
public sealed class FrameStats
{
    public double UpdateMs { get; internal set; }

    public double RenderMs { get; internal set; }

    public double FrameCpuMs { get; internal set; }

    public int Drawables { get; internal set; }

    public int DrawCalls { get; internal set; }

    public int Vertices { get; internal set; }
}

/// <summary>
/// The main loop. One host exists at a time; it owns the scenes, the clock, the component registry and
/// the backend. Each frame: clock, input, starts, updates, tasks, tweens, late updates, drawing,
/// end-of-frame tasks, then the pending scene load.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? _current;
    private readonly LoopRegistry _loop = new();
    private readonly DrawList _drawList = new();
    private readonly List<DrawItem> _drawItems = new();
    private readonly RawInput _raw = new();
    private readonly SynchronizationContext? _previousContext;
    private readonly FramePacer _pacer = new();
    private bool _quitRequested;
    private bool _paused;
    private bool _disposed;

    public EngineHost(EngineOptions? options = null)
    {
        if (_current != null && !_current._disposed)
        {
            throw new InvalidOperationException("an engine host is already running; dispose it first");
        }

        Options = options ?? new EngineOptions();
        Time.Reset();
        LoopRegistry.Current = _loop;
        Context = new MainLoopContext(Environment.CurrentManagedThreadId);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        View = new ScreenView(Options.ReferenceSize);
        Backend = Options.Headless
            ? new HeadlessBackend(Options.ReferenceSize, Options.FixedDelta)
            : (Options.BackendFactory ?? RaylibBackend.Create)(Options);
        View.Update(Backend.ScreenSize);
        Scenes = new SceneManager(Options.ReferenceSize);
        _current = this;
        Scheduler.Reset();
        TweenRunner.Reset();
        Input.Reset();
    }

    /// <summary>The running host.</summary>
    public static EngineHost Current => _current ?? throw new InvalidOperationException("no engine host is running");

    public static bool HasCurrent => _current is { _disposed: false };

    public EngineOptions Options { get; }

    public IRenderBackend Backend { get; }

    public bool IsHeadless => !Backend.HasWindow;

    public ScreenView View { get; }

    public SceneManager Scenes { get; }

    public MainLoopContext Context { get; }

    public FrameStats Stats { get; } = new();

    /// <summary>The drawables of the last collected frame in drawing order.</summary>
    public IReadOnlyList<DrawItem> DrawItems => _drawItems;

    public bool QuitRequested => _quitRequested || Backend.CloseRequested;

    /// <summary>Raised with true when the window is minimised or loses focus, false when it comes back.</summary>
    public event Action<bool>? ApplicationPause;

    /// <summary>Raised once before the loop ends.</summary>
    public event Action? ApplicationQuit;

    /// <summary>Raised at the very start of each frame, after the clock advanced.</summary>
    public event Action? FrameStarted;

    /// <summary>Raised once a frame has been updated and drawn, before a pending scene switch; the tree is what the frame showed.</summary>
    public event Action? FrameEnded;

    public void RequestQuit() => _quitRequested = true;

    /// <summary>Collects the drawables of the loaded scenes in drawing order (also used for hit testing).</summary>
    public IReadOnlyList<DrawItem> CollectDrawItems()
    {
        DrawOrder.Collect(Scenes.Roots(), _drawItems);
        return _drawItems;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        var measure = Options.MeasureFrames;
        var start = measure ? Stopwatch.GetTimestamp() : 0;
        Time.Advance(NextDelta());
        FrameStarted?.Invoke();

        if (Backend.IsPaused != _paused)
        {
            _paused = Backend.IsPaused;
            ApplicationPause?.Invoke(_paused);
        }

        View.Update(Backend.ScreenSize);
        Backend.PollInput(_raw);
        Input.BeginFrame(_raw, View);
        EventSystem.Process(this);
        Context.Pump();

        _loop.RunStarts();
        _loop.RunUpdates(late: false);
        Context.Pump();

        Scheduler.RunFrame();
        Context.Pump();

        TweenRunner.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Context.Pump();

        _loop.RunStarts();
        _loop.RunUpdates(late: true);
        Context.Pump();

        var updated = measure ? Stopwatch.GetTimestamp() : 0;
        if (measure)
        {
            Stats.UpdateMs = Stopwatch.GetElapsedTime(start, updated).TotalMilliseconds;
        }

        if (Backend.HasWindow)
        {
            RenderFrame();
            if (Options.WindowFixedDelta == null)
            {
                _pacer.Wait(Options.TargetFrameRate);
            }
        }

        if (measure)
        {
            Stats.RenderMs = Stopwatch.GetElapsedTime(updated).TotalMilliseconds;
        }

        Scheduler.RunEndOfFrame();
        Context.Pump();
        FrameEnded?.Invoke();
        Scenes.ProcessPendingLoad();
        Context.Pump();
        if (measure)
        {
            Stats.FrameCpuMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds - (Backend is IWaitsForVsync w ? w.LastWaitMs : 0)
                - _pacer.LastWait.TotalMilliseconds;
        }
    }

    private float NextDelta()
    {
        var delta = Math.Clamp(Options.WindowFixedDelta ?? Backend.FrameDelta, 0f, 0.1f);
        if (!Options.SkipIdleTime || Backend.HasWindow)
        {
            return delta;
        }

        var next = Math.Min(Scheduler.SecondsToNextDue(Time.timeScale), TweenRunner.SecondsToNextEnd(Time.timeScale));
        return (float)Math.Clamp(next, delta, Math.Max(delta, Options.MaxIdleSkip));
    }

    private void RenderFrame()
    {
        BuildFrame();
        Stats.Drawables = _drawItems.Count;
        Stats.DrawCalls = _drawList.DrawCalls;
        Stats.Vertices = _drawList.VertexCount;
        Backend.Render(_drawList, View, Options.ClearColor);
    }

    /// <summary>
    /// Collects the drawables and lets each add its triangles, as a rendered frame does, without
    /// handing them to the backend: headless runs and tests read what a window would draw.
    /// </summary>
    public DrawList BuildFrame()
    {
        CollectDrawItems();
        _drawList.Clear();
        foreach (var item in _drawItems)
        {
            _drawList.Alpha = item.Alpha;
            _drawList.Clip = item.Clip;
            _drawList.Mask = item.Mask;
            var material = item.Drawable is IShaded s ? s.ShadedMaterial : null;
            _drawList.Material = material;
            // Only a material's program reads the node's transform; a mask carries its own.
            if (material != null)
            {
                _drawList.NodeTransform = item.Node.LocalToWorld;
            }

            try
            {
                item.Drawable.Draw(_drawList);
            }
            catch (Exception e)
            {
                Debug.LogError($"drawing {item.Node.Path} failed: {e.Message}");
            }
        }

        return _drawList;
    }

    /// <summary>Runs frames until quit is requested.</summary>
    public void Run()
    {
        while (!QuitRequested)
        {
            Step();
        }

        NotifyQuit();
    }

    /// <summary>Runs exactly n frames (or fewer when quit is requested).</summary>
    public void RunFrames(int n)
    {
        for (var i = 0; i < n && !QuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until the condition holds; false when it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Runs frames until the virtual clock has advanced by the given unscaled seconds.</summary>
    public void RunSeconds(double seconds)
    {
        var end = Time.UnscaledTime + seconds - 1e-9;
        while (Time.UnscaledTime < end && !QuitRequested)
        {
            Step();
        }
    }

    private bool _quitNotified;

    /// <summary>Tells listeners the application is quitting (once).</summary>
    public void NotifyQuit()
    {
        if (_quitNotified)
        {
            return;
        }

        _quitNotified = true;
        ApplicationQuit?.Invoke();
    }

    /// <summary>Test hook: acts as if the window was minimised (true) or restored (false).</summary>
    public void SimulatePause(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }

        _paused = paused;
        ApplicationPause?.Invoke(paused);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        NotifyQuit();
        Scenes.UnloadAll();
        TweenRunner.Reset();
        Scheduler.Reset();
        _loop.Clear();
        Backend.Dispose();
        _disposed = true;
        if (_current == this)
        {
            _current = null;
        }

        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}

/// <summary>Backends that block in vsync report the wait so frame CPU time can exclude it.</summary>
public interface IWaitsForVsync
{
    double LastWaitMs { get; }
}
