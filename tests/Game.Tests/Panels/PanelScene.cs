using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Panels;

/// <summary>A sample panel class that records how the framework drives it.</summary>
public sealed class SamplePanel : BasePanel
{
    public int ViewDataCount { get; private set; }

    public List<object?> Values { get; } = new();

    public override void initViewData()
    {
        base.initViewData();
        ViewDataCount++;
    }

    public override void initUI(object? value) => Values.Add(value);
}

/// <summary>
/// A headless scene with a home canvas, a front canvas and a panel manager, over a copy of the
/// repository's shared assets plus the sample panel layout under the label "panels".
/// </summary>
internal sealed class PanelScene : IDisposable
{
    public const string Sample = "PanelSample";

    private readonly TempFolder _assets = new();
    private readonly Func<string, Sprite?>? _resolver = LayoutPrefab.SpriteResolver;

    public PanelScene(bool withFrontCanvas = true)
    {
        AssetDatabase.Root = null;
        var repoAssets = AssetDatabase.Root!;
        foreach (var label in new[] { AssetCacheManager.GlobalAssetLabel, AssetCacheManager.SpriteAtlasLabel })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(repoAssets, label)))
            {
                File.Copy(file, _assets.File(Path.Combine(label, Path.GetFileName(file))));
            }
        }

        var sample = Path.Combine(Path.GetDirectoryName(repoAssets)!, "tests", "Game.Tests", "Panels", "Layouts", Sample + ".layout.json");
        File.Copy(sample, _assets.File(Path.Combine("panels", Sample + ".layout.json")));
        AssetDatabase.Root = _assets.Path;
        AssetCacheManager.ResetForTests();
        UIAssetLoader.ResetForTests();
        GameLayoutComponents.RegisterAll();
        var cache = AssetCacheManager.GetInstance();
        LayoutPrefab.SpriteResolver = cache.GetSprite;
        Host.Complete(cache.PreloadCommonAsset());

        Host.Scenes.Register("PanelTest", scene =>
        {
            var home = scene.Root.AddChild(ViewManager.HomeCanvasName);
            home.StretchToParent();
            var below = home.AddChild("btn_below");
            below.SizeDelta = new System.Numerics.Vector2(720, 1280);
            below.AddComponent<Image>();
            below.AddComponent<Button>().onClick.AddListener(() => BelowClicks++);
            if (withFrontCanvas)
            {
                scene.Root.AddChild(ViewManager.FrontCanvasName).StretchToParent();
            }

            scene.Root.AddChild("UIManager").AddComponent<UIManager>();
        });
        Host.Scenes.LoadScene("PanelTest");
        Host.Step();
    }

    public EngineHost Host { get; } = new(new EngineOptions { Headless = true });

    public ErrorLog Errors { get; } = new();

    public InputSimulator Sim => Input.Simulator;

    /// <summary>Clicks on the home-screen button that lies under every panel.</summary>
    public int BelowClicks { get; private set; }

    public UIManager Manager => UIManager.Instance!;

    public Node Front => Manager.GetFrontCanvas()!;

    public Node? PanelNode(string name = Sample) => Front.FindChild(name);

    /// <summary>Opens the sample panel; its layout is read first, so the opening is done within the call.</summary>
    public SamplePanel Open(string name = Sample, object? value = null)
    {
        Assert.NotNull(UIAssetLoader.Load(Sample));
        var panel = Host.Complete(Manager.openUI<SamplePanel>(name, Sample, value));
        Assert.NotNull(panel);
        return panel!;
    }

    public void Dispose()
    {
        Host.Dispose();
        Time.timeScale = 1f;
        AssetDatabase.Root = null;
        AssetCacheManager.ResetForTests();
        UIAssetLoader.ResetForTests();
        LayoutPrefab.SpriteResolver = _resolver;
        Errors.Dispose();
        _assets.Dispose();
    }
}
