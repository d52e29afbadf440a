using QuorelCode.Engine;

namespace QuorelCode.Game.WaterSort;

/// <summary>
/// The scene "BottleGame": the backdrop, the bottles' world (a camera in world units), the scene's
/// buttons and texts ("Canvas", from the layout "BottleGameCanvas"), the front canvas for panels, and
/// the manager.
/// </summary>
public static class BottleGameScene
{
    public const string CanvasLayout = "BottleGameCanvas";

    public const string BackgroundSprite = "ws_background";

    public static void Register(SceneManager scenes) => scenes.Register(BottleWaterManager.SceneName, Build);

    private static void Build(Scene scene)
    {
        var root = scene.Root;
        var cache = AssetCacheManager.GetInstance();
        root.AddChild("UIManager").AddComponent<UIManager>();

        var background = root.AddChild("background");
        background.StretchToParent();
        var backImage = background.AddComponent<Image>();
        backImage.raycastTarget = false;
        if (cache.GetSprite(BackgroundSprite) is { } back)
        {
            backImage.sprite = back;
        }
        else
        {
            backImage.color = Color.Parse("#14365E");
        }

        var world = root.AddChild("world");
        world.AddComponent<WorldCamera>().orthographicSize = 1.8f + BottleWaterManager.CameraMargin;

        Node canvas;
        if (cache.GetPrefab(CanvasLayout) is { } layout)
        {
            canvas = layout.Instantiate(root);
            canvas.Name = "Canvas";
        }
        else
        {
            LogHelper.LogError($"the water-sort scene's layout '{CanvasLayout}' is missing; the scene has no buttons");
            canvas = root.AddChild("Canvas");
        }

        canvas.StretchToParent();

        // Above the bottles (a pouring bottle draws at order 10), below the panels.
        canvas.SetSorting(OrderLayerName.Default, 100);

        var front = root.AddChild(ViewManager.FrontCanvasName);
        front.StretchToParent();
        front.SetSorting(OrderLayerName.FrontUILayer, 0);

        root.AddChild(nameof(BottleWaterManager)).AddComponent<BottleWaterManager>();
    }
}
