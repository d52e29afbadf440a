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
    }

    public static TransformManager GetInstance() => _instance ??= new TransformManager();

    /// <summary>Registers the node under the name, replacing an earlier one.</summary>
    public void SetTransform(string name, Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        _cachedTransforms[name] = node;
    }

    /// <summary>The registered node; null when none was registered or it has been destroyed since.</summary>
    public Node? GetTransform(string name) =>
        _cachedTransforms.TryGetValue(name, out var node) && Node.IsAlive(node) ? node : null;

    /// <summary>
    /// Flies num coins from start to end (local positions under the front canvas) along a curve
    /// through <see cref="GetTheMiddlePosition"/>, each taking time seconds, coin i starting after
    /// deltyUnit × i seconds; completes when the last coin has arrived.
    /// </summary>
    public Task PlayGotCoinAnimation(int num, Vector2 start, Vector2 end, float time, float deltyUnit)
    {
        // Filled in when tweens land: the coins need path tweens and delayed starts.
        return Task.CompletedTask;
    }

    /// <summary>The curve's control point: a tenth of the way, turned a quarter to the left.</summary>
    public Vector2 GetTheMiddlePosition(Vector2 start, Vector2 end)
    {
        var d = (end - start) * 0.1f;
        var r = new Vector2(-d.Y, d.X);
        return start + d + r;
    }

    internal static void ResetForTests() => _instance = null;
}
