/*
 * Build puts the service object and the loading screen into the start scene. The screen's Awake
 * creates its nodes, Start launches LoadAsync, and Update copies the asset cache's progress into
 * the bar. LoadAsync awaits its steps one after another, then completes Loaded and requests the
 * next scene.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// The loading screen: preloads the shared assets and the configuration texts while its bar fills,
/// waits for the start-up services and the app-open ad, then opens the home screen.
/// </summary>
public sealed class LoadingScene : Component
{
    private Image? _barFill;
    private Text? _status;

    /// <summary>A scene to open once loading is done instead of the home screen (battle-only tests).</summary>
    public static string? NextScene { get; set; }

    /// <summary>Completes when the shared assets and configuration texts are loaded.</summary>
    public Task Loaded => _loaded.Task;

    /// <summary>
    /// Completed only after the service and ad waits too, so Loaded finishes later than the asset
    /// preload itself.
    /// </summary>
    private readonly TaskCompletionSource _loaded = new();

    /// <summary>Builds the start scene: the service object and the loading screen.</summary>
    public static void Build(Scene scene)
    {
        scene.Root.AddChild("PersistentGameObject").AddComponent<PersistentGameObject>();
        var canvas = scene.Root.AddChild("FrontCanvas");
        canvas.StretchToParent();
        var screen = canvas.AddChild("LoadingScene");
        screen.StretchToParent();
        screen.AddComponent<LoadingScene>();
    }

    protected override void Awake()
    {
        var root = Node;
        var background = root.AddComponent<Image>();
        background.color = Color.Parse("#1B2A4A");

        var title = root.AddChild("text_title");
        Place(title, new Vector2(0, 470), new Vector2(640, 120));
        var t = title.AddComponent<Text>();
        t.text = "LUDO";
        t.fontSize = 96;
        t.bold = true;
        t.color = Color.Parse("#FFD23F");

        var bar = root.AddChild("progress");
        Place(bar, new Vector2(0, 360), new Vector2(560, 28));
        bar.AddComponent<Image>().color = Color.Parse("#0E1830");
        var fill = bar.AddChild("fill");
        fill.StretchToParent();
        // Relative to the stretched parent: 560 × 28 less 8 each way leaves 552 × 20, so the dark
        // bar shows as a rim.
        fill.SizeDelta = new Vector2(-8, -8);
        _barFill = fill.AddComponent<Image>();
        _barFill.color = Color.Parse("#4CC26B");
        _barFill.type = Image.Type.Filled;
        _barFill.fillMethod = Image.FillMethod.Horizontal;
        _barFill.fillAmount = 0;

        var status = root.AddChild("text_status");
        Place(status, new Vector2(0, 310), new Vector2(560, 40));
        _status = status.AddComponent<Text>();
        _status.fontSize = 24;
        _status.color = new Color(1, 1, 1, 0.7f);
        _status.text = "Loading…";
    }

    protected override void Start()
    {
        // Set before LoadAsync starts, because layouts are parsed during the preload and may need
        // sprites by then.
        LayoutPrefab.SpriteResolver = AssetCacheManager.GetInstance().GetSprite;
        Node.RunTask(LoadAsync);
    }

    protected override void Update()
    {
        if (_barFill != null)
        {
            _barFill.fillAmount = AssetCacheManager.GetInstance().Progress;
        }
    }

    private async Task LoadAsync(CancellationToken ct)
    {
        var cache = AssetCacheManager.GetInstance();
        await cache.PreloadCommonAsset();
        await cache.LoadListDictionayJson();
        // Instance is set in the same Start that replaces the two default completed tasks, so a
        // non-null value here gives the real ones. Without a service object both waits are
        // skipped.
        if (PersistentGameObject.Instance is { } services)
        {
            await services.Ready;
            await services.ProfileLoaded;
        }

        // Must follow ProfileLoaded: that task initializes the ads helper, and also the operation
        // log used below.
        await AdsHelper.GetInstance().ShowAppOpenAd();

        // Code awaiting Loaded may run inside this call, before the log entries and the scene
        // switch.
        _loaded.TrySetResult();
        var log = OperateLogMgr.GetInstance();
        log.LogAction(EnumOperateType.EnterLoadingScene);
        log.FirstLogAction(EnumOperateType.FirstEnterLoading);
        if (_status != null)
        {
            _status.text = "";
        }

        // A null NextScene gives "HomeScene". A set value is not cleared here, so it also applies
        // to a later loading screen.
        SceneManager.Instance.LoadScene(NextScene ?? nameof(GameSceneName.HomeScene)).Forget();
    }

    private static void Place(Node n, Vector2 pos, Vector2 size)
    {
        n.AnchoredPosition = pos;
        n.SizeDelta = size;
    }
}
