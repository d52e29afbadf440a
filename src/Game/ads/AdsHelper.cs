using QuorelCode.Game.Data;
using System.Security.Cryptography;
using System.Text;
using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// The game's one wrapper around the ad service: keeps a rewarded, an interstitial and a rewarded
/// interstitial ad loaded, picks whichever is ready when a caller wants a reward, shows the banner,
/// the app-open ad and the native ad of the quit dialog, and reports outcomes as <see cref="EnumAdResult"/>.
/// The service raises its events on a worker thread: result callbacks run there (handlers store the
/// result), while the close time stamp and the revenue report are handed to the main thread.
/// </summary>
#pragma warning disable IDE1006, CA1707, CA2211 // names the game's code uses
public sealed class AdsHelper
{
    /// <summary>The setting that chooses the ad service: "house" (default), "off" or "instant".</summary>
    public const string AdsModeKey = "ads_mode";

    /// <summary>Ad kind names (kept for reference; nothing reads them).</summary>
    public static readonly List<string> Ads = ["Reward", "Interstitial"];

    public static string BannerAdUnitId = "house/banner";
    public static string InterstitialUnitId = "house/interstitial";
    public static string RewardUnitId = "house/rewarded";
    public static string RewardInterstitialUnitId = "house/rewarded-interstitial";
    public static string OpenAdUnitId = "house/app-open";

    /// <summary>Declared for app-open ads; the game never expires them.</summary>
    public static readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);

    /// <summary>Seconds of scene time after a closed ad during which interstitials are skipped.</summary>
    public const float InterstitialPause = 10f;

    /// <summary>Seconds the wrapper waits for a requested ad before it reports <see cref="EnumAdResult.Fail"/>.</summary>
    public const float ShowWaitSeconds = 8f;

    /// <summary>Seconds between background preloads.</summary>
    public const float PreloadInterval = 4f;

    private const string AppId = "house-ads-app";
    private const string NativeUnitId = "house/native";

    private static AdsHelper? _instance;

    private DesktopBanner? _bannerView;
    private DesktopAd? _interstitialAd;
    private DesktopAd? _rewardedAd;
    private DesktopAd? _rewardedInterstitialAd;
    private DesktopAd? _appOpenAd;

    private volatile Action<EnumAdResult>? _rewardAdCallBack;
    private volatile Action<EnumAdResult>? _interstitialAdCallBack;
    private HousePromo? _pendingPromo;

    private volatile bool _isLoadingRewardAd;
    private volatile bool _isLoadingInterstitialAd;
    private volatile bool _isLoadingRewardInterstitialAd;
    private volatile bool _loadOpenAdING;
    private volatile bool _appOpenTried;
    private int _appOpenShown;
    private volatile EnumAdStatus _BannerStatus = EnumAdStatus.Init;
    private volatile bool _isAdInitialize;
    private double _restrictInterestitialAdTime;
    private NativeAdActivity? _jo;

    // Loads seen so far, so a wait that ends after its ad arrived and was shown reports no failure.
    private int _rewardLoads;
    private int _interstitialLoads;

    private HouseAdService? _service;
    private Node? _overlayNode;
    private double _nextPreload;

    public static AdsHelper GetInstance() => _instance ??= new AdsHelper();

    /// <summary>Result callback of the current rewarded request.</summary>
    public Action<EnumAdResult>? RewardAdCallBack
    {
        get => _rewardAdCallBack;
        set => _rewardAdCallBack = value;
    }

    /// <summary>Result callback of the current interstitial request.</summary>
    public Action<EnumAdResult>? InterstitialAdCallBack
    {
        get => _interstitialAdCallBack;
        set => _interstitialAdCallBack = value;
    }

    /// <summary>
    /// Opens what a house ad promotes when its action is tapped (the home screen sets it while it runs);
    /// false when that cannot open now, so the promotion waits for <see cref="TakePendingPromo"/>.
    /// </summary>
    public Func<HousePromo, bool>? PromoHandler { get; set; }

    /// <summary>The ad service, once <see cref="Init()"/> has run.</summary>
    public HouseAdService? Service => _service;

    public AdsMode Mode => _service?.Mode ?? ReadMode();

    /// <summary>Banner state as its load events left it.</summary>
    public EnumAdStatus BannerStatus => _BannerStatus;

    /// <summary>The service reported an adapter ready.</summary>
    public bool IsAdInitialized => _isAdInitialize;

    /// <summary><see cref="AdClock"/> when the last rewarded or interstitial ad closed; 0 before any.</summary>
    public double RestrictInterstitialAdTime => Volatile.Read(ref _restrictInterestitialAdTime);

    /// <summary>
    /// The clock of the interstitial pause: real seconds since start. It runs on across scene loads, so
    /// a close stamped in one scene is compared in the next on the same clock, and the battle's faster
    /// game speed does not shorten the pause.
    /// </summary>
    public static double AdClock => Time.RealtimeSinceStartup;

    /// <summary>The node the ad overlay is drawn under, once initialised.</summary>
    public Node? OverlayNode => _overlayNode;

    public AdOverlay? Overlay => _overlayNode?.GetComponent<AdOverlay>();

    internal bool HasRewardedAd => _rewardedAd != null;

    internal bool IsRewardedLoaded => _rewardedAd?.IsLoaded() == true;

    /// <summary>Starts the ad service, the overlay above all panels and the native ad. Call once at start-up.</summary>
    public void Init() => Init(null);

    /// <summary>Starts with the given ad service (tests and tools choose its load times and outcomes).</summary>
    public void Init(HouseAdService? service)
    {
        if (_service != null)
        {
            return;
        }

        _service = service ?? new HouseAdService(ReadMode());
        _service.MainThreadId = Environment.CurrentManagedThreadId;
        _nextPreload = 0;

        _overlayNode = SceneManager.Instance.PersistentRoot.AddChild("AdsOverlay");
        _overlayNode.StretchToParent();
        _overlayNode.SetSorting(OrderLayerName.FrontUILayer, AdOverlay.SortingOrder);
        var overlay = _overlayNode.AddComponent<AdOverlay>();
        if (MainThreadCall.GetInstance() == null)
        {
            _overlayNode.AddComponent<MainThreadCall>();
        }

        _service.Presenter = overlay;
        AdArt.LoadAsync().Forget();

        _service.Initialize(OnAdaptersReady);

        _jo = new NativeAdActivity(_service);
        _jo.Call("initNativeAd", AppId, NativeUnitId, true);
    }

    /// <summary>A rewarded ad exists and something can be shown for it (it, a rewarded interstitial or the interstitial).</summary>
    public bool IsLoadReward()
    {
        var rewarded = _rewardedAd;
        return rewarded != null
            && (rewarded.IsLoaded() || _rewardedInterstitialAd != null || _interstitialAd?.IsLoaded() == true);
    }

    /// <summary>Requests a rewarded ad now unless one is loaded or loading.</summary>
    public void LoadRewardRightNow()
    {
        if (_rewardedAd == null && _isAdInitialize)
        {
            CreateRewarded();
        }

        RequestRewarded();
    }

    /// <summary>Shows a rewarded ad, falling back to a rewarded interstitial and then to the interstitial.</summary>
    public async Task ShowReward()
    {
        var rewarded = _rewardedAd;
        if (rewarded == null)
        {
            return;
        }

        if (rewarded.IsLoaded())
        {
            rewarded.Show();
            return;
        }

        if (UseInterstitial() && _rewardedInterstitialAd != null)
        {
            ShowRewardInterestialAd(RewardAdCallBack);
            return;
        }

        var interstitial = _interstitialAd;
        if (interstitial != null && interstitial.IsLoaded())
        {
            // The interstitial's close counts as the reward.
            InterstitialAdCallBack = RewardAdCallBack;
            interstitial.Show();
            return;
        }

        var loads = Volatile.Read(ref _rewardLoads);
        RewardAdCallBack?.Invoke(EnumAdResult.Wait);
        RequestRewarded();
        await Wait.RealSeconds(ShowWaitSeconds);
        if (!rewarded.IsLoaded() && Volatile.Read(ref _rewardLoads) == loads)
        {
            RewardAdCallBack?.Invoke(EnumAdResult.Fail);
        }
    }

    public bool IsInterstitialAdLoaded() => _interstitialAd?.IsLoaded() == true;

    /// <summary>Shows an interstitial unless an ad closed less than 10 s ago.</summary>
    public async Task ShowInterstitial()
    {
        var restrict = RestrictInterstitialAdTime;
        if (restrict > 0 && AdClock - restrict < InterstitialPause)
        {
            return;
        }

        var interstitial = _interstitialAd;
        if (interstitial == null)
        {
            return;
        }

        if (interstitial.IsLoaded())
        {
            interstitial.Show();
            return;
        }

        var loads = Volatile.Read(ref _interstitialLoads);
        InterstitialAdCallBack?.Invoke(EnumAdResult.Wait);
        RequestInterstitial();
        await Wait.RealSeconds(ShowWaitSeconds);
        if (!interstitial.IsLoaded() && Volatile.Read(ref _interstitialLoads) == loads)
        {
            InterstitialAdCallBack?.Invoke(EnumAdResult.Fail);
        }
    }

    /// <summary>A rewarded interstitial ad is held.</summary>
    public bool IsLoadedRewardInterestialAd() => _rewardedInterstitialAd != null;

    /// <summary>Shows the held rewarded interstitial; the reward is reported to showAction and the ad is dropped.</summary>
    public void ShowRewardInterestialAd(Action<EnumAdResult>? showAction)
    {
        var ad = _rewardedInterstitialAd;
        if (ad == null)
        {
            return;
        }

        var earned = false;
        ad.OnUserEarnedReward += () =>
        {
            earned = true;
            showAction?.Invoke(EnumAdResult.Success);
            ad.Destroy();
            Interlocked.CompareExchange(ref _rewardedInterstitialAd, null, ad);
        };

        // Closed without the reward: say so, as the rewarded ad does, or the caller waits for ever.
        ad.OnAdClosed += () =>
        {
            if (!earned)
            {
                showAction?.Invoke(EnumAdResult.Fail);
            }
        };
        ad.Show();
    }

    /// <summary>A house ad's action was tapped: what it promotes opens now, or once the home screen can open it.</summary>
    public void OpenPromo(HousePromo promo)
    {
        _pendingPromo = null;
        if (PromoHandler?.Invoke(promo) != true)
        {
            _pendingPromo = promo;
        }
    }

    /// <summary>A tapped promotion that could not open yet (the app-open ad plays before the home screen is up); taken once.</summary>
    public HousePromo? TakePendingPromo()
    {
        var promo = _pendingPromo;
        _pendingPromo = null;
        return promo;
    }

    public void ClearAdCallBack()
    {
        RewardAdCallBack = null;
        InterstitialAdCallBack = null;
    }

    /// <summary>Shows the banner, creating it on first use and asking for a load while it has none.</summary>
    public void ShowBanner(AdPosition position)
    {
        if (_service == null)
        {
            return;
        }

        if (_bannerView == null)
        {
            _bannerView = _service.CreateBanner(BannerAdUnitId, position);
            _bannerView.OnAdLoaded += () => _BannerStatus = EnumAdStatus.LoadedSuccess;
            _bannerView.OnAdFailedToLoad += _ => _BannerStatus = EnumAdStatus.LoadedFailed;
        }

        _bannerView.Show();
        if (!_bannerView.IsLoaded())
        {
            _bannerView.LoadAd();
        }
    }

    public void HideBanner() => _bannerView?.Hide();

    /// <summary>Banner height in window pixels: display density × 50 (0 when ads are off: no strip is drawn).</summary>
    public float BannerSize()
    {
        if (Mode == AdsMode.Off)
        {
            return 0;
        }

        var density = _service?.DisplayDensity ?? (EngineHost.HasCurrent ? EngineHost.Current.View.Scale * 2f : 2f);
        return density * 50f;
    }

    /// <summary>Shows the app-open ad after 1 s when it has loaded; without one it waits 3 s and ends.</summary>
    public async Task ShowAppOpenAd()
    {
        var ad = _appOpenAd;
        if (ad == null || !ad.IsLoaded())
        {
            await Wait.RealSeconds(3f);
            return;
        }

        await Wait.RealSeconds(1f);
        if (Interlocked.Exchange(ref _appOpenShown, 1) == 0)
        {
            ad.Show();
        }
    }

    public bool isNativeReady() => _jo?.Call<bool>("isNativeReady") == true;

    public void ShowNative()
    {
        if (isNativeReady())
        {
            _jo!.Call("showNativeAd");
        }
    }

    public void HideNative() => _jo?.Call("hideNativeAd");

    /// <summary>Frame work: the service's main-thread queue and the 4-second preload.</summary>
    internal void Tick()
    {
        _service?.Tick();
        if (!_isAdInitialize || Time.UnscaledTime < _nextPreload)
        {
            return;
        }

        // No preloading under a full-screen ad: an ad that arrives while its caller's callback is
        // still set would be shown straight after the one on screen.
        if (_overlayNode?.GetComponent<AdOverlay>()?.ShowingKind != null)
        {
            return;
        }

        _nextPreload = Time.UnscaledTime + PreloadInterval;
        Preload();
    }

    /// <summary>Forgets the singleton (tests, one per engine host).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        AdArt.ResetForTests();
    }

    private static AdsMode ReadMode()
    {
        var value = PlayerPrefs.GetString(AdsModeKey, "house");
        switch (value)
        {
            case "house":
                return AdsMode.House;
            case "off":
                return AdsMode.Off;
            case "instant":
                return AdsMode.Instant;
            default:
                LogHelper.LogError($"[Ad] unknown {AdsModeKey} '{value}': using house ads");
                return AdsMode.House;
        }
    }

    private static bool UseInterstitial() =>
        GoogleAnalytics.GetRemoteConfigIntValue(RemoteKey.RewardInterstitial, 1) == 1;

    /// <summary>The eight test devices registered with the service (32 hexadecimal characters each).</summary>
    private static IEnumerable<string> TestDeviceIds() =>
        Enumerable.Range(1, 8).Select(i => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes("house-test-device-" + i))));

    // Runs on the service's thread.
    private void OnAdaptersReady(IReadOnlyDictionary<string, AdapterState> adapters)
    {
        foreach (var state in adapters.Values)
        {
            if (state != AdapterState.Ready)
            {
                continue;
            }

            _service!.RegisterTestDevices(TestDeviceIds());
            _service.Volume = 0;
            _isAdInitialize = true;
            LoadAppOpenAd();
        }
    }

    private void LoadAppOpenAd()
    {
        if (_loadOpenAdING || _appOpenTried)
        {
            return;
        }

        _loadOpenAdING = true;
        _appOpenTried = true;
        var ad = _service!.CreateAd(AdKind.AppOpen, OpenAdUnitId);
        ad.OnAdLoaded += () =>
        {
            _loadOpenAdING = false;
            _appOpenAd = ad;
            OnMainThread(() => ShowAppOpenAd().Forget());
        };
        ad.OnAdFailedToLoad += error =>
        {
            _loadOpenAdING = false;
            LogHelper.LogError("[Ad] app open ad failed to load an ad with error : " + error);
        };
        ad.LoadAd();
    }

    private void Preload()
    {
        if (_interstitialAd == null)
        {
            CreateInterstitial();
        }

        if (_rewardedAd == null)
        {
            CreateRewarded();
        }

        RequestInterstitial();
        RequestRewarded();
        if (UseInterstitial() && _rewardedInterstitialAd == null && !_isLoadingRewardInterstitialAd)
        {
            LoadRewardInterstitial();
        }
    }

    private void RequestRewarded()
    {
        var ad = _rewardedAd;
        if (ad == null || ad.IsLoaded() || _isLoadingRewardAd)
        {
            return;
        }

        _isLoadingRewardAd = true;
        ad.LoadAd();
    }

    private void RequestInterstitial()
    {
        var ad = _interstitialAd;
        if (ad == null || ad.IsLoaded() || _isLoadingInterstitialAd)
        {
            return;
        }

        _isLoadingInterstitialAd = true;
        ad.LoadAd();
    }

    private void CreateInterstitial()
    {
        var ad = _service!.CreateAd(AdKind.Interstitial, InterstitialUnitId);
        ad.OnAdLoaded += () =>
        {
            _isLoadingInterstitialAd = false;
            Interlocked.Increment(ref _interstitialLoads);
            var callback = InterstitialAdCallBack;
            if (callback != null)
            {
                callback(EnumAdResult.Loaded);
                if (InterstitialAdCallBack != null)
                {
                    ad.Show();
                }
            }
        };
        ad.OnAdFailedToLoad += _ =>
        {
            _isLoadingInterstitialAd = false;
            InterstitialAdCallBack?.Invoke(EnumAdResult.Fail);
        };
        ad.OnAdClosed += () =>
        {
            OnMainThread(MarkAdClosed);
            InterstitialAdCallBack?.Invoke(EnumAdResult.Success);
            _isLoadingInterstitialAd = false;
        };
        ad.OnAdPaid += OnAdPaid;
        _interstitialAd = ad;
    }

    private void CreateRewarded()
    {
        var ad = _service!.CreateAd(AdKind.Rewarded, RewardUnitId);
        ad.OnAdLoaded += () =>
        {
            _isLoadingRewardAd = false;
            Interlocked.Increment(ref _rewardLoads);
            var callback = RewardAdCallBack;
            if (callback != null)
            {
                callback(EnumAdResult.Loaded);
                if (RewardAdCallBack != null)
                {
                    ad.Show();
                }
            }
        };
        ad.OnAdFailedToLoad += _ =>
        {
            _isLoadingRewardAd = false;
            RewardAdCallBack?.Invoke(EnumAdResult.Fail);
        };
        var earned = false;
        ad.OnUserEarnedReward += () =>
        {
            earned = true;
            RewardAdCallBack?.Invoke(EnumAdResult.Success);
        };
        ad.OnAdClosed += () =>
        {
            _isLoadingRewardAd = false;
            OnMainThread(MarkAdClosed);
            // Closed without the reward: say so, or a caller that greyed its button waits for ever.
            if (!earned)
            {
                RewardAdCallBack?.Invoke(EnumAdResult.Fail);
            }
        };
        ad.OnAdPaid += OnAdPaid;
        _rewardedAd = ad;
    }

    private void LoadRewardInterstitial()
    {
        _isLoadingRewardInterstitialAd = true;
        var ad = _service!.CreateAd(AdKind.RewardedInterstitial, RewardInterstitialUnitId);
        ad.OnAdLoaded += () =>
        {
            _rewardedInterstitialAd = ad;
            _isLoadingRewardInterstitialAd = false;
        };
        ad.OnAdFailedToLoad += _ => _isLoadingRewardInterstitialAd = false;
        ad.LoadAd();
    }

    private void MarkAdClosed() => Volatile.Write(ref _restrictInterestitialAdTime, AdClock);

    // Runs on the service's thread: analytics calls belong to the main thread.
    private void OnAdPaid(AdValue value)
    {
        if (string.IsNullOrEmpty(value.CurrencyCode)
            || value.Precision is not (AdValuePrecision.Estimated or AdValuePrecision.Precise))
        {
            return;
        }

        OnMainThread(() => GoogleAnalytics.LogAdPaidEvent(value.CurrencyCode, value.ValueMicros / 1_000_000f));
    }

    private void OnMainThread(Action action)
    {
        if (MainThreadCall.GetInstance() is { } queue)
        {
            queue.SafeCallback(action);
        }
        else
        {
            _service?.OnMain(action);
        }
    }
}
#pragma warning restore IDE1006, CA1707, CA2211
