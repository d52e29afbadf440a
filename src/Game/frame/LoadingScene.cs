using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// The loading screen: preloads the shared assets and the configuration texts while its bar fills.
/// Until the home screen exists, it then shows one sample line in every shipped language.
/// </summary>
public sealed class LoadingScene : Component
{
    private Image? _barFill;
    private Text? _status;
    private Node? _samples;

    /// <summary>A scene to open once loading is done (the App's quick battle); null stays on this screen.</summary>
    public static string? NextScene { get; set; }

    /// <summary>Completes when the shared assets and configuration texts are loaded.</summary>
    public Task Loaded => _loaded.Task;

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

        _samples = root.AddChild("samples");
        Place(_samples, new Vector2(0, -140), new Vector2(660, 860));
        _samples.SetActive(false);
        var rows = LanguageSamples.All;
        var rowHeight = 860f / rows.Count;
        for (var i = 0; i < rows.Count; i++)
        {
            var (code, text) = rows[i];
            var row = _samples.AddChild("sample_" + code);
            Place(row, new Vector2(0, 430 - rowHeight * (i + 0.5f)), new Vector2(660, rowHeight - 8));
            row.AddComponent<Image>().color = new Color(1, 1, 1, i % 2 == 0 ? 0.06f : 0.03f);
            var label = row.AddChild("text");
            label.StretchToParent();
            label.SizeDelta = new Vector2(-24, 0);
            var lt = label.AddComponent<Text>();
            lt.text = text;
            lt.fontSize = 30;
            lt.wrap = true;
            lt.resizeTextForBestFit = true;
            lt.resizeTextMinSize = 16;
            lt.resizeTextMaxSize = 30;
            lt.alignment = code == "AR" ? TextAlignment.MiddleRight : TextAlignment.MiddleLeft;
        }
    }

    protected override void Start()
    {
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
        if (PersistentGameObject.Instance is { } services)
        {
            await services.Ready;
            await services.ProfileLoaded;
        }

        await AdsHelper.GetInstance().ShowAppOpenAd();

        _loaded.TrySetResult();
        var log = OperateLogMgr.GetInstance();
        log.LogAction(EnumOperateType.EnterLoadingScene);
        log.FirstLogAction(EnumOperateType.FirstEnterLoading);
        if (NextScene is { } next)
        {
            SceneManager.Instance.LoadScene(next).Forget();
            return;
        }

        if (_status != null)
        {
            _status.text = "Ready";
        }

        _samples?.SetActive(true);
    }

    private static void Place(Node n, Vector2 pos, Vector2 size)
    {
        n.AnchoredPosition = pos;
        n.SizeDelta = size;
    }
}
