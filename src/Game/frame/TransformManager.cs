using System.Numerics;
using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>Named scene nodes that code elsewhere needs ("HomeCanvas", "GameCanvas", ...), and the coin flight.</summary>
public sealed class TransformManager
{
    private static TransformManager? _instance;

    private readonly Dictionary<string, Node> _cachedTransforms = new(StringComparer.Ordinal);

    private TransformManager()
    {
        Version++;
    }

    /// <summary>Changes whenever a name is registered or forgotten (or the registry is made anew), so lookups may be kept until then.</summary>
    internal static int Version { get; private set; }

    public static TransformManager GetInstance() => _instance ??= new TransformManager();

    /// <summary>Registers the node under the name, replacing an earlier one.</summary>
    public void SetTransform(string name, Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        _cachedTransforms[name] = node;
        Version++;
    }

    /// <summary>Forgets the name; true when it was registered.</summary>
    public bool RemoveTransform(string name)
    {
        Version++;
        return _cachedTransforms.Remove(name);
    }

    /// <summary>The registered node; null when none was registered or it has been destroyed since.</summary>
    public Node? GetTransform(string name) =>
        _cachedTransforms.TryGetValue(name, out var node) && Node.IsAlive(node) ? node : null;

    /// <summary>
    /// Flies num coins from start to end (local positions under the front canvas) along a curve
    /// through <see cref="GetTheMiddlePosition"/>, each taking time seconds, coin i starting after
    /// deltyUnit × i seconds; completes when the last coin has arrived.
    /// </summary>
    public async Task PlayGotCoinAnimation(int num, Vector2 start, Vector2 end, float time, float deltyUnit)
    {
        var canvas = FrontCanvas();
        var coin = AssetCacheManager.GetInstance().GetPrefab("PrefabCoin");
        if (canvas == null || coin == null || num <= 0)
        {
            return;
        }

        var middle = GetTheMiddlePosition(start, end);
        var flights = new Task[num];
        for (var i = 0; i < num; i++)
        {
            var node = coin.Instantiate(canvas);
            node.LocalPosition = start;
            var tween = node.DOLocalPath(new[] { start, middle, end }, time, PathType.CatmullRom)
                .SetDelay(deltyUnit * i)
                .OnComplete(node.Destroy);
            flights[i] = tween.AsyncWaitForCompletion();
        }

        await Wait.WhenAll(flights);
    }

    /// <summary>The topmost canvas of the current scene, where panels and flying coins live.</summary>
    private static Node? FrontCanvas()
    {
        var scene = SceneManager.Instance.ActiveScene;
        return scene == null ? null : scene.Root.Name == "FrontCanvas" ? scene.Root : scene.Root.FindDeep("FrontCanvas");
    }

    /// <summary>The curve's control point: a tenth of the way, turned a quarter to the left.</summary>
    public Vector2 GetTheMiddlePosition(Vector2 start, Vector2 end)
    {
        var d = (end - start) * 0.1f;
        var r = new Vector2(-d.Y, d.X);
        return start + d + r;
    }

    internal static void ResetForTests()
    {
        _instance = null;
        Version++;
    }
}
