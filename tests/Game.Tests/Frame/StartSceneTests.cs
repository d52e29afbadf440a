using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Frame;

public sealed class StartSceneTests : IDisposable
{
    private readonly ErrorLog _errors = new();

    public StartSceneTests()
    {
        AssetCacheManager.ResetForTests();
        PersistentGameObject.ResetForTests();
    }

    public void Dispose()
    {
        AssetCacheManager.ResetForTests();
        PersistentGameObject.ResetForTests();
        _errors.Dispose();
    }

    // The host lives inside each test: the loop's context must not stay on the runner's thread between tests.
    private static EngineHost NewHost()
    {
        var host = new EngineHost(new EngineOptions { Headless = true });
        GameScenes.Register(host.Scenes);
        return host;
    }

    [Fact]
    public void The_start_scene_loads_the_shared_assets_fills_its_bar_and_then_shows_every_language()
    {
        using var host = NewHost();
        host.Scenes.LoadScene("LoadingScene");
        host.Step();
        var screen = host.Scenes.ActiveScene!.Root.Find("FrontCanvas/LoadingScene")!;
        var loading = screen.GetComponent<LoadingScene>()!;
        Assert.False(screen.Find("samples")!.ActiveSelf);

        host.Complete(loading.Loaded);
        host.Step();

        var cache = AssetCacheManager.GetInstance();
        Assert.Equal(1f, screen.Find("progress/fill")!.GetComponent<Image>()!.fillAmount);
        Assert.NotNull(cache.GetSprite("PrefabCoin"));
        Assert.NotEqual("", cache.GetCfgContent("online_room"));
        var coin = cache.GetPrefab("PrefabCoin")!.Instantiate(screen);
        Assert.Same(cache.GetSprite("PrefabCoin"), coin.GetComponent<Image>()!.sprite);

        var samples = screen.Find("samples")!;
        Assert.True(samples.ActiveInHierarchy);
        Assert.Equal(LanguageSamples.All.Select(s => "sample_" + s.Code), samples.Children.Select(c => c.Name));
        Assert.Empty(_errors.Lines);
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
        Assert.Single(host.Scenes.PersistentRoot.Children);
    }
}
