using System.Numerics;
using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>The small pool of token shadows under "GameCanvas" that walking tokens borrow.</summary>
public static class TransformPoolManager
{
    public const int ShadowCount = 6;

    /// <summary>
    /// The shadow template is drawn in canvas units at a token's size, so it needs no scaling up
    /// (pictures sized in world units at 100 pixels a unit would need × 100 here).
    /// </summary>
    public const float ShadowScale = 1f;

    private static readonly List<Node> _transforms = new();

    /// <summary>Shadows waiting in the pool.</summary>
    public static int Count
    {
        get
        {
            DropDestroyed();
            return _transforms.Count;
        }
    }

    /// <summary>Fills the pool with six inactive shadows under "GameCanvas", unless it holds more than five.</summary>
    public static void Init()
    {
        // A shadow destroyed with its scene cannot be lent out again.
        DropDestroyed();
        if (_transforms.Count > 5)
        {
            return;
        }

        var canvas = TransformManager.GetInstance().GetTransform("GameCanvas");
        if (canvas == null)
        {
            return;
        }

        var prefab = AssetCacheManager.GetInstance().GetPrefab("chessmanshadow");
        if (prefab == null)
        {
            LogHelper.LogError("the template \"chessmanshadow\" is not loaded; tokens walk without shadows");
            return;
        }

        for (var i = 0; i < ShadowCount; i++)
        {
            var shadow = prefab.Instantiate(canvas);
            shadow.SetSorting(OrderLayerName.ChessmanLayer);
            shadow.LocalPosition = Vector2.Zero;
            shadow.LocalScale = new Vector2(ShadowScale, ShadowScale);
            shadow.Name = string.Format("shadow_{0}", i);
            shadow.SetActive(false);
            _transforms.Add(shadow);
        }
    }

    /// <summary>Takes the first shadow, or null when the pool is empty.</summary>
    public static Node? Get()
    {
        DropDestroyed();
        if (_transforms.Count == 0)
        {
            return null;
        }

        var shadow = _transforms[0];
        _transforms.RemoveAt(0);
        return shadow;
    }

    /// <summary>Gives a shadow back; it goes to the end of the pool.</summary>
    public static void Push(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        _transforms.Add(node);
    }

    internal static void ResetForTests() => _transforms.Clear();

    private static void DropDestroyed() => _transforms.RemoveAll(n => n.IsDestroyed);
}
