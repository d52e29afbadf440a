using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Frame;

public sealed class StartSceneTests : IDisposable
{
    private readonly ErrorLog _errors = new();
    private readonly EngineHost _host = new(new EngineOptions { Headless = true });

    public StartSceneTests()
    {
        AssetCacheManager.ResetForTests();
        PersistentGameObject.ResetForTests();
        _host.Scenes.Register("LoadingScene", LoadingScene.Build);
    }

    public void Dispose()
    {
        _host.Dispose();
        AssetCacheManager.ResetForTests();
        PersistentGameObject.ResetForTests();
        _errors.Dispose();
    }

    [Fact]
    public void The_start_scene_loads_the_shared_assets_fills_its_bar_and_then_shows_every_language()
    {
        _host.Scenes.LoadScene("LoadingScene");
        _host.Step();
        var screen = _host.Scenes.ActiveScene!.Root.Find("FrontCanvas/LoadingScene")!;
        var loading = screen.GetComponent<LoadingScene>()!;
        Assert.False(screen.Find("samples")!.ActiveSelf);

        _host.Complete(loading.Loaded);
        _host.Step();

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
        _host.Scenes.LoadScene("LoadingScene");
        _host.RunFrames(2);
        var first = PersistentGameObject.Instance!;
        var queue = MainThreadCall.GetInstance();

        _host.Scenes.LoadScene("LoadingScene");
        _host.RunFrames(2);

        Assert.Same(first, PersistentGameObject.Instance);
        Assert.Same(_host.Scenes.PersistentRoot, first.Node.Parent);
        Assert.Same(queue, MainThreadCall.GetInstance());
        Assert.Single(_host.Scenes.PersistentRoot.Children);

        // Let the loading finish: a file read completing after the test would post its continuation
        // through the test runner's context into a loop nobody pumps any more, and the run would hang.
        _host.Complete(_host.Scenes.ActiveScene!.Root.Find("FrontCanvas/LoadingScene")!.GetComponent<LoadingScene>()!.Loaded);
    }
}
