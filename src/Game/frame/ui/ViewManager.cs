using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// The three named top-level canvases of a scene, found by name on first use and remembered:
/// "HomeCanvas" (home screen), "GameCanvas" (board and battle) and "FrontCanvas" (topmost; panels,
/// masks and toasts). A remembered canvas that was destroyed with its scene is looked up again.
/// </summary>
public class ViewManager : Component
{
    public const string HomeCanvasName = "HomeCanvas";
    public const string GameCanvasName = "GameCanvas";
    public const string FrontCanvasName = "FrontCanvas";

    private static readonly Dictionary<string, Node> Canvases = new(StringComparer.Ordinal);

    protected override bool WantsUpdate => false;

    /// <summary>The topmost canvas, or null when the scene has none.</summary>
    public Node? GetFrontCanvas() => Lookup(FrontCanvasName);

    public Node? GetHomeCanvas() => Lookup(HomeCanvasName);

    /// <summary>The remembered "GameCanvas" (set by the battle layer), else the scene's node of that name.</summary>
    public Node? GetGameCanvas() => Lookup(GameCanvasName);

    public void SetGameCanvas(Node? canvas)
    {
        if (canvas == null)
        {
            Canvases.Remove(GameCanvasName);
        }
        else
        {
            Canvases[GameCanvasName] = canvas;
        }
    }

    /// <summary>Forgets every remembered canvas; the home and water-sort scenes call it when they start.</summary>
    public void ClearCanvasCached() => Canvases.Clear();

    private Node? Lookup(string name)
    {
        if (Canvases.TryGetValue(name, out var known) && Node.IsAlive(known) && known.Scene != null)
        {
            return known;
        }

        Canvases.Remove(name);
        var root = Node.Scene?.Root ?? SceneManager.Instance.ActiveScene?.Root;
        var found = root == null ? null : root.Name == name ? root : root.FindChild(name) ?? root.FindDeep(name);
        if (found != null)
        {
            Canvases[name] = found;
        }

        return found;
    }
}
