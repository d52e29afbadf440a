using QuorelCode.Engine;

namespace QuorelCode.Game.BattleView;

/// <summary>Scene lookups the battle views share.</summary>
internal static class BattleViewNodes
{
    /// <summary>The topmost canvas of the running scene, where banners and plates live.</summary>
    public static Node? FrontCanvas()
    {
        var scene = SceneManager.Instance.ActiveScene;
        if (scene == null)
        {
            return null;
        }

        return scene.Root.Name == ViewManager.FrontCanvasName ? scene.Root : scene.Root.FindDeep(ViewManager.FrontCanvasName);
    }

    /// <summary>The battle canvas: the registered one, else the scene's node of that name.</summary>
    public static Node? GameCanvas()
    {
        var registered = TransformManager.GetInstance().GetTransform(ViewManager.GameCanvasName);
        if (registered != null)
        {
            return registered;
        }

        var scene = SceneManager.Instance.ActiveScene;
        if (scene == null)
        {
            return null;
        }

        return scene.Root.Name == ViewManager.GameCanvasName ? scene.Root : scene.Root.FindDeep(ViewManager.GameCanvasName);
    }
}
