/*
 * Checks TransformManager's point maths, coin flight and name registry, together with the shadow
 * pool kept by TransformPoolManager. The managers hold static state, so the constructor and
 * Dispose both reset them and no test sees what another left behind. Tests that need nodes go
 * through _scene, whose getter reads _host and so builds the headless engine on first use; the
 * maths test touches neither and runs without an engine. Prefabs and canvases have to be
 * registered before the call that looks them up.
 */
using System.Numerics;
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Frame;

public sealed class TransformManagerTests : IDisposable
{
    /// <summary>
    /// Disposed after the host, so it is still there while the engine shuts down.
    /// </summary>
    private readonly ErrorLog _errors = new();
    private EngineHost? _hostInstance;
    private Scene? _sceneInstance;

    public TransformManagerTests()
    {
        TransformManager.ResetForTests();
        AssetCacheManager.ResetForTests();
        TransformPoolManager.ResetForTests();
    }

    // Made on first use inside the test, so the loop's context is current while the test runs and never
    // stays on the runner's thread between tests (xunit would wait on continuations nobody pumps).
    private EngineHost _host
    {
        get
        {
            if (_hostInstance == null)
            {
                _hostInstance = new EngineHost(new EngineOptions { Headless = true });
                _hostInstance.Scenes.Register("HomeScene", _ => { });
                _hostInstance.Scenes.LoadScene("HomeScene");
                _hostInstance.Step();
                _sceneInstance = _hostInstance.Scenes.ActiveScene!;
            }

            return _hostInstance;
        }
    }

    /// <summary>
    /// Reading _host is what creates the scene, so the comparison is there for its side effect. The
    /// getter never returns null, and the throw only completes the expression.
    /// </summary>
    private Scene _scene => _host == null ? throw new InvalidOperationException() : _sceneInstance!;

    public void Dispose()
    {
        // Stays null in a test that never asked for the engine, such as the middle point one.
        _hostInstance?.Dispose();
        TransformManager.ResetForTests();
        AssetCacheManager.ResetForTests();
        TransformPoolManager.ResetForTests();
        _errors.Dispose();
    }

    [Theory]
    [InlineData(0, 0, 10, 0, 1, 1)]
    [InlineData(0, 0, 0, 10, -1, 1)]
    [InlineData(100, 50, -100, 250, 60, 50)]
    [InlineData(5, 5, 5, 5, 5, 5)]
    public void The_middle_point_is_a_tenth_of_the_way_plus_that_turned_left(float sx, float sy, float ex, float ey, float mx, float my)
    {
        // From (100, 50) to (-100, 250) the way is (-200, 200) and a tenth of it (-20, 20). Turned
        // left, (x, y) becomes (-y, x), here (-20, -20), so the point is (100 - 20 - 20, 50 + 20 -
        // 20) = (60, 50).
        var m = TransformManager.GetInstance().GetTheMiddlePosition(new Vector2(sx, sy), new Vector2(ex, ey));

        Assert.Equal(mx, m.X, 4);
        Assert.Equal(my, m.Y, 4);
    }

    [Fact]
    public void A_coin_flight_of_ten_coins_ends_after_the_last_start_plus_one_flight()
    {
        var front = _scene.Root.AddChild("FrontCanvas");
        AssetCacheManager.GetInstance().AddPrefab(new NodePrefab(new Node("PrefabCoin") { SizeDelta = new Vector2(40, 40) }));
        var start = new Vector2(-200, -300);
        var end = new Vector2(0, 600);

        var flight = TransformManager.GetInstance().PlayGotCoinAnimation(10, start, end, 0.8f, 0.13f);
        _host.Step();
        Assert.Equal(10, front.ChildCount);
        // The first coin is left out because it has no start delay and may already have moved in
        // this step.
        Assert.All(front.Children.Skip(1), c => Assert.Equal(start, c.LocalPosition));

        var begun = Time.UnscaledTime;
        Assert.True(_host.RunUntil(() => flight.IsCompleted, 600));
        // The tenth coin starts after 9 × 0.13 = 1.17 seconds and flies for 0.8, which makes 1.97.
        // Both sides are rounded to one decimal, so frame steps may shift the end slightly.
        Assert.Equal(1.97, Time.UnscaledTime - begun, 1);
        Assert.Equal(0, front.ChildCount);
        Assert.Empty(_errors.Lines);
    }

    [Fact]
    public void A_registered_node_is_replaced_by_name_and_reads_as_missing_once_destroyed()
    {
        var manager = TransformManager.GetInstance();
        var first = _scene.Root.AddChild("HomeCanvas");
        var second = _scene.Root.AddChild("HomeCanvas");
        manager.SetTransform("HomeCanvas", first);
        manager.SetTransform("HomeCanvas", second);
        Assert.Same(second, manager.GetTransform("HomeCanvas"));

        second.Destroy();
        // The name was not unregistered; the manager itself has to notice that its node is
        // destroyed.
        Assert.Null(manager.GetTransform("HomeCanvas"));
        Assert.Null(manager.GetTransform("never registered"));
    }

    [Fact]
    public void The_shadow_pool_fills_once_with_six_inactive_shadows_and_then_runs_dry()
    {
        var canvas = _scene.Root.AddChild("GameCanvas");
        var template = new Node("chessmanshadow") { SizeDelta = new Vector2(40, 20) };
        AssetCacheManager.GetInstance().AddPrefab(new NodePrefab(template));

        // Without the canvas nothing happens.
        TransformPoolManager.Init();
        Assert.Equal(0, TransformPoolManager.Count);

        TransformManager.GetInstance().SetTransform("GameCanvas", canvas);
        TransformPoolManager.Init();
        // A second call on a filled pool must add nothing, or the canvas would hold twelve
        // shadows.
        TransformPoolManager.Init();

        Assert.Equal(["shadow_0", "shadow_1", "shadow_2", "shadow_3", "shadow_4", "shadow_5"], canvas.Children.Select(c => c.Name));
        Assert.All(canvas.Children, s =>
        {
            Assert.False(s.ActiveSelf);
            Assert.Equal(OrderLayerName.ChessmanLayer, s.SortingLayer);
            Assert.True(s.OverrideSorting);
            Assert.Equal(Vector2.Zero, s.LocalPosition);
            Assert.Equal(new Vector2(TransformPoolManager.ShadowScale), s.LocalScale);
        });

        var taken = Enumerable.Range(0, 6).Select(_ => TransformPoolManager.Get()!).ToList();
        Assert.Equal(canvas.Children.ToList(), taken);
        Assert.Null(TransformPoolManager.Get());

        // The pool is empty here, so the next Get can only return the shadow just given back.
        TransformPoolManager.Push(taken[3]);
        Assert.Same(taken[3], TransformPoolManager.Get());
    }

    [Fact]
    public void Shadows_destroyed_with_their_scene_are_not_lent_out_and_the_pool_refills()
    {
        var canvas = _scene.Root.AddChild("GameCanvas");
        AssetCacheManager.GetInstance().AddPrefab(new NodePrefab(new Node("chessmanshadow")));
        TransformManager.GetInstance().SetTransform("GameCanvas", canvas);
        TransformPoolManager.Init();

        canvas.Destroy();
        var fresh = _scene.Root.AddChild("GameCanvas");
        TransformManager.GetInstance().SetTransform("GameCanvas", fresh);
        // The pool was filled with shadows that went down with the old canvas. Init must not count
        // them as stock, and it fills from the canvas now registered under the name.
        TransformPoolManager.Init();

        Assert.Equal(6, fresh.ChildCount);
        Assert.Same(fresh, TransformPoolManager.Get()!.Parent);
    }
}
