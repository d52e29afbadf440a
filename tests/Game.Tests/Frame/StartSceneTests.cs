using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Tests.Frame;

public sealed class StartSceneTests : IDisposable
{
    private readonly ErrorLog _errors = new();
    private readonly TempFolder _data = new();

    public StartSceneTests()
    {
        PersistentGameObject.ResetServicesForTests();
        Application.SetDataPath(_data.Path);
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "instant");
    }

    public void Dispose()
    {
        PersistentGameObject.ResetServicesForTests();
        _errors.Dispose();
        _data.Dispose();
    }

    // The host lives inside each test: the loop's context must not stay on the runner's thread between tests.
    private static EngineHost NewHost()
    {
        var host = new EngineHost(new EngineOptions { Headless = true });
        GameScenes.Register(host.Scenes);
        return host;
    }

    [Fact]
    public void The_start_scene_loads_the_shared_assets_fills_its_bar_and_then_opens_the_home_screen()
    {
        using var host = NewHost();
        host.Scenes.LoadScene("LoadingScene");
        host.Step();
        var screen = host.Scenes.ActiveScene!.Root.Find("FrontCanvas/LoadingScene")!;
        var loading = screen.GetComponent<LoadingScene>()!;
        var fill = screen.Find("progress/fill")!.GetComponent<Image>()!;

        // The screen goes at the end of the frame that finished loading: read its bar while it is there.
        var shown = 0f;
        host.RunUntilLoaded(() =>
        {
            if (!fill.IsDestroyed)
            {
                shown = fill.fillAmount;
            }

            return loading.Loaded.IsCompleted;
        });

        var cache = AssetCacheManager.GetInstance();
        Assert.Equal(1f, shown);
        Assert.NotNull(cache.GetSprite("PrefabCoin"));
        Assert.NotEqual("", cache.GetCfgContent("online_room"));
        var coin = cache.GetPrefab("PrefabCoin")!.Instantiate(host.Scenes.ActiveScene!.Root);
        Assert.Same(cache.GetSprite("PrefabCoin"), coin.GetComponent<Image>()!.sprite);

        // The board is parsed at start-up, before any battle asks for a path.
        Assert.NotEqual(0, Game.Battle.LudoMapParseTool.GetPosIndexWithPlayerPosIdAndIndex("a", 1));

        host.Step();
        Assert.Equal("HomeScene", host.Scenes.ActiveScene!.Name);

        // The analytics start-up line goes to the error log by design; nothing else may.
        Assert.All(_errors.Lines, l => Assert.Equal("firebase app is ok!", l));
    }

    [Fact]
    public void A_reloaded_start_scene_leaves_the_first_service_object_in_place()
    {
        using var host = NewHost();
        host.Scenes.LoadScene("LoadingScene");
        host.RunFrames(2);
        var first = PersistentGameObject.Instance!;
        var queue = MainThreadCall.GetInstance();

        host.Scenes.LoadScene("LoadingScene");
        host.RunFrames(2);

        Assert.Same(first, PersistentGameObject.Instance);
        Assert.Same(host.Scenes.PersistentRoot, first.Node.Parent);
        Assert.Same(queue, MainThreadCall.GetInstance());
        Assert.Single(host.Scenes.PersistentRoot.Children, c => c.Name == "PersistentGameObject");
        Assert.NotNull(GlobalInfo.Instance.PlayerData);
    }
}
