using System.Collections.Concurrent;
using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>State an ad adapter reports once the ad service has started.</summary>
public enum AdapterState
{
    NotReady,
    Ready,
}

/// <summary>What the overlay must do for the ad service; the service calls it on the main thread only.</summary>
internal interface IAdPresenter
{
    /// <summary>Shows a full-screen ad; the presenter calls earned (rewarded kinds) and then closed.</summary>
    void ShowFullScreen(AdKind kind, HousePromo promo, Action earned, Action closed);

    void SetBanner(bool visible, AdPosition position, HousePromo promo);

    void SetNative(bool visible, HousePromo promo);
}

/// <summary>
/// The desktop ad service: it serves the game's own promotions ("house ads"). Like a mobile ad
/// service it raises load, reward and close events on a worker thread, so everything that reacts to
/// them has to hand work to the main thread. Loads take <see cref="LoadSeconds"/> on the unscaled
/// engine clock and fail now and then. In <see cref="AdsMode.Instant"/> every load succeeds and
/// every ad finishes inside the call that asked for it; in <see cref="AdsMode.Off"/> the service
/// never starts, so nothing ever loads.
/// </summary>
public sealed class HouseAdService
{
    /// <summary>The adapter name the service reports.</summary>
    public const string AdapterName = "HouseAds";

    private readonly ConcurrentQueue<Action> _mainQueue = new();
    private readonly List<(DesktopAdBase Ad, double Due)> _pendingLoads = new();
    private readonly Random _random;
    private int _nextPromo;
    private Action<IReadOnlyDictionary<string, AdapterState>>? _pendingInit;
    private double _initDue;
    private int _eventsInFlight;

    public HouseAdService(AdsMode mode, int seed = 0)
    {
        Mode = mode;
        _random = seed == 0 ? new Random() : new Random(seed);
    }

    public AdsMode Mode { get; }

    /// <summary>How long a house-ad load takes (unscaled seconds).</summary>
    public float LoadSeconds { get; set; } = 0.8f;

    /// <summary>Share of house-ad loads that fail, as a real network now and then does.</summary>
    public float FailureRate { get; set; } = 0.1f;

    /// <summary>When set, decides each load's outcome instead of chance (true: it loads).</summary>
    public Func<AdKind, bool>? LoadOutcome { get; set; }

    /// <summary>Ad volume (0: muted); house ads make no sound, the value is only kept.</summary>
    public float Volume { get; set; } = 1f;

    public IReadOnlyList<string> TestDevices { get; private set; } = [];

    /// <summary>Display density of the screen the ads are drawn on (window pixels per density-independent pixel).</summary>
    public float DisplayDensity => EngineHost.HasCurrent ? EngineHost.Current.View.Scale * 2f : 2f;

    internal IAdPresenter? Presenter { get; set; }

    /// <summary>Main thread id, to tell worker-thread calls apart.</summary>
    internal int MainThreadId { get; set; } = Environment.CurrentManagedThreadId;

    /// <summary>Starts the service; the callback receives the adapters' states (on a worker thread for house ads).</summary>
    public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> onInitialized)
    {
        switch (Mode)
        {
            case AdsMode.Off:
                return;
            case AdsMode.Instant:
                onInitialized(Adapters());
                return;
            default:
                OnMain(() =>
                {
                    _pendingInit = onInitialized;
                    _initDue = Time.UnscaledTime + 0.3;
                });
                return;
        }
    }

    public void RegisterTestDevices(IEnumerable<string> ids) => TestDevices = ids.ToArray();

    public DesktopAd CreateAd(AdKind kind, string unitId) => new(this, kind, unitId);

    public DesktopBanner CreateBanner(string unitId, AdPosition position) => new(this, unitId, position);

    /// <summary>Runs the service's main-thread work: due loads and queued shows. Called once a frame.</summary>
    public void Tick()
    {
        while (_mainQueue.TryDequeue(out var action))
        {
            action();
        }

        var now = Time.UnscaledTime;
        if (_pendingInit != null && now >= _initDue)
        {
            var init = _pendingInit;
            _pendingInit = null;
            Raise(() => init(Adapters()));
        }

        for (var i = 0; i < _pendingLoads.Count; i++)
        {
            var (ad, due) = _pendingLoads[i];
            if (now < due)
            {
                continue;
            }

            _pendingLoads.RemoveAt(i--);
            FinishLoad(ad, Succeeds(ad.Kind));
        }
    }

    /// <summary>The next promotion to show; they take turns.</summary>
    internal HousePromo NextPromo()
    {
        var all = HousePromo.All;
        var promo = all[_nextPromo % all.Count];
        _nextPromo++;
        return promo;
    }

    internal void RequestLoad(DesktopAdBase ad)
    {
        if (Mode == AdsMode.Off || !ad.BeginLoad())
        {
            return;
        }

        if (Mode == AdsMode.Instant)
        {
            FinishLoad(ad, true);
            return;
        }

        OnMain(() => _pendingLoads.Add((ad, Time.UnscaledTime + LoadSeconds)));
    }

    internal void RequestShow(DesktopAd ad)
    {
        if (!ad.Consume())
        {
            return;
        }

        if (Mode == AdsMode.Instant)
        {
            if (ad.Kind is AdKind.Rewarded or AdKind.RewardedInterstitial)
            {
                ad.RaiseEarned();
            }

            ad.RaisePaid(new AdValue("USD", 0, AdValuePrecision.Estimated));
            ad.RaiseClosed();
            return;
        }

        OnMain(() =>
        {
            if (Presenter == null)
            {
                Raise(() => ad.RaiseClosed());
                return;
            }

            Presenter.ShowFullScreen(
                ad.Kind,
                NextPromo(),
                () => Raise(ad.RaiseEarned),
                () => Raise(() =>
                {
                    ad.RaisePaid(new AdValue("USD", 0, AdValuePrecision.Estimated));
                    ad.RaiseClosed();
                }));
        });
    }

    internal void UpdateBanner(DesktopBanner banner) => OnMain(() =>
        Presenter?.SetBanner(banner.IsVisible, banner.Position, HousePromo.All[banner.PromoIndex % HousePromo.All.Count]));

    internal void UpdateNative(bool visible) => OnMain(() => Presenter?.SetNative(visible, NextPromo()));

    /// <summary>Runs an action on the main thread: now when already there, else at the next tick.</summary>
    internal void OnMain(Action action)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId)
        {
            action();
        }
        else
        {
            _mainQueue.Enqueue(action);
        }
    }

    /// <summary>Raises a service event: inline for instant ads, else on a worker thread.</summary>
    internal void Raise(Action raise)
    {
        if (Mode == AdsMode.Instant)
        {
            raise();
            return;
        }

        Interlocked.Increment(ref _eventsInFlight);
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.Service.Guarded(s.Raise), (Service: this, Raise: raise), preferLocal: false);
    }

    /// <summary>Waits (bounded) until every event raised so far has been handled; true when none is left.</summary>
    internal bool WaitForEvents(TimeSpan limit) =>
        SpinWait.SpinUntil(() => Volatile.Read(ref _eventsInFlight) == 0, limit);

    private void Guarded(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            // An ad handler that throws must not take the service's worker with it.
            Debug.LogError("[Ad] ad event handler failed: " + e);
        }
        finally
        {
            Interlocked.Decrement(ref _eventsInFlight);
        }
    }

    private bool Succeeds(AdKind kind)
    {
        if (LoadOutcome != null)
        {
            return LoadOutcome(kind);
        }

        return Mode == AdsMode.Instant || _random.NextDouble() >= FailureRate;
    }

    private void FinishLoad(DesktopAdBase ad, bool ok)
    {
        if (!ok && Mode == AdsMode.Instant)
        {
            ok = true;
        }

        Raise(() => ad.CompleteLoad(ok, ok ? "" : "No fill: no house ad is available right now"));
    }

    private static Dictionary<string, AdapterState> Adapters() => new() { [AdapterName] = AdapterState.Ready };
}

/// <summary>Load state shared by every ad object of the desktop service.</summary>
public abstract class DesktopAdBase
{
    private const int Idle = 0;
    private const int Loading = 1;
    private const int Ready = 2;
    private int _state;

    private protected DesktopAdBase(HouseAdService service, AdKind kind, string unitId)
    {
        Service = service;
        Kind = kind;
        UnitId = unitId;
    }

    public AdKind Kind { get; }

    public string UnitId { get; }

    public bool IsDestroyed { get; private set; }

    private protected HouseAdService Service { get; }

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public bool IsLoaded() => Volatile.Read(ref _state) == Ready;

    public void LoadAd() => Service.RequestLoad(this);

    public virtual void Destroy()
    {
        IsDestroyed = true;
        Volatile.Write(ref _state, Idle);
    }

    internal bool BeginLoad() => !IsDestroyed && Interlocked.CompareExchange(ref _state, Loading, Idle) == Idle;

    /// <summary>Takes the loaded ad for showing; false when there was none.</summary>
    internal bool Consume() => Interlocked.CompareExchange(ref _state, Idle, Ready) == Ready;

    internal void CompleteLoad(bool ok, string error)
    {
        if (IsDestroyed)
        {
            return;
        }

        Volatile.Write(ref _state, ok ? Ready : Idle);
        if (ok)
        {
            OnLoaded();
            OnAdLoaded?.Invoke();
        }
        else
        {
            OnAdFailedToLoad?.Invoke(error);
        }
    }

    private protected virtual void OnLoaded()
    {
    }
}

/// <summary>A full-screen ad object: interstitial, rewarded, rewarded interstitial or app-open.</summary>
public sealed class DesktopAd : DesktopAdBase
{
    internal DesktopAd(HouseAdService service, AdKind kind, string unitId)
        : base(service, kind, unitId)
    {
    }

    public event Action? OnUserEarnedReward;

    public event Action? OnAdClosed;

    public event Action<AdValue>? OnAdPaid;

    /// <summary>Shows the ad if it is loaded; safe from any thread.</summary>
    public void Show() => Service.RequestShow(this);

    internal void RaiseEarned() => OnUserEarnedReward?.Invoke();

    internal void RaiseClosed() => OnAdClosed?.Invoke();

    internal void RaisePaid(AdValue value) => OnAdPaid?.Invoke(value);
}

/// <summary>A banner strip; it shows itself once loaded unless it was hidden.</summary>
public sealed class DesktopBanner : DesktopAdBase
{
    private static int _promoCounter;
    private volatile bool _wanted = true;

    internal DesktopBanner(HouseAdService service, string unitId, AdPosition position)
        : base(service, AdKind.Banner, unitId)
    {
        Position = position;
    }

    public AdPosition Position { get; }

    internal int PromoIndex { get; private set; }

    internal bool IsVisible => _wanted && IsLoaded();

    public void Show()
    {
        _wanted = true;
        Service.UpdateBanner(this);
    }

    public void Hide()
    {
        _wanted = false;
        Service.UpdateBanner(this);
    }

    public override void Destroy()
    {
        base.Destroy();
        Service.UpdateBanner(this);
    }

    private protected override void OnLoaded()
    {
        PromoIndex = Interlocked.Increment(ref _promoCounter);
        Service.UpdateBanner(this);
    }
}

/// <summary>
/// The desktop stand-in for the phone activity that runs the native ad: the ad wrapper calls its
/// methods by name, as it would through the platform bridge.
/// </summary>
public sealed class NativeAdActivity
{
    private readonly HouseAdService _service;
    private volatile bool _ready;
    private volatile bool _showing;

    public NativeAdActivity(HouseAdService service)
    {
        _service = service;
    }

    public bool IsShowing => _showing;

    /// <summary>Calls a method that returns nothing: "initNativeAd", "showNativeAd", "hideNativeAd".</summary>
    public void Call(string method, params object[] args)
    {
        switch (method)
        {
            case "initNativeAd":
                InitNativeAd(args);
                break;
            case "showNativeAd":
                if (_ready)
                {
                    _showing = true;
                    _service.UpdateNative(true);
                }

                break;
            case "hideNativeAd":
                _showing = false;
                _service.UpdateNative(false);
                break;
            default:
                Debug.LogError($"[Ad] the activity has no method '{method}'");
                break;
        }
    }

    /// <summary>Calls a method with a result: "isNativeReady".</summary>
    public T Call<T>(string method)
    {
        if (method == "isNativeReady" && _ready is T ready)
        {
            return ready;
        }

        Debug.LogError($"[Ad] the activity has no method '{method}' returning {typeof(T).Name}");
        return default!;
    }

    private void InitNativeAd(object[] args)
    {
        if (args.Length != 3 || args[0] is not string || args[1] is not string || args[2] is not bool)
        {
            Debug.LogError("[Ad] initNativeAd needs the application id, the native ad-unit id and a flag");
            return;
        }

        var loader = new NativeLoader(_service, (string)args[1]);
        loader.OnAdLoaded += () => _ready = true;

        // A failed native load tries again (after the usual load time) until one arrives.
        loader.OnAdFailedToLoad += _ => loader.LoadAd();
        loader.LoadAd();
    }

    private sealed class NativeLoader(HouseAdService service, string unitId) : DesktopAdBase(service, AdKind.Native, unitId);
}
