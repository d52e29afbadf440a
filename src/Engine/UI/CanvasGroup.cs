namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// Controls a whole subtree: its opacity, whether its buttons react (<see cref="interactable"/>) and
/// whether the finger can hit anything in it (<see cref="blocksRaycasts"/>; off lets the finger through).
/// </summary>
public sealed class CanvasGroup : Component, IGroupAlpha, IFadable, IRaycastGroup
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Stops the interactable check from looking at groups above this one.</summary>
    public bool ignoreParentGroups { get; set; }

    float IGroupAlpha.GroupAlpha => _alpha;

    float IFadable.Alpha
    {
        get => alpha;
        set => alpha = value;
    }

    bool IRaycastGroup.BlocksRaycasts => blocksRaycasts;

    protected internal override bool WantsUpdate => false;

    /// <summary>False when an enabled group on the node or above it turns interaction off.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.interactable)
                    {
                        return false;
                    }

                    if (g.ignoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}

/// <summary>Clips the drawing (and the finger) of its children to the node's rectangle; scroll views use it.</summary>
public sealed class RectMask2D : Component, IClipRegion
{
    protected internal override bool WantsUpdate => false;

    /// <summary>The rectangle's bounding box in canvas space.</summary>
    public Rect WorldClipRect
    {
        get
        {
            var r = Node.LocalRect;
            var m = Node.LocalToWorld;
            var a = System.Numerics.Vector2.Transform(r.Min, m);
            var b = System.Numerics.Vector2.Transform(r.Max, m);
            var c = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.X, r.YMax), m);
            var d = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.XMax, r.Y), m);
            var min = System.Numerics.Vector2.Min(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Min(c, d));
            var max = System.Numerics.Vector2.Max(System.Numerics.Vector2.Max(a, b), System.Numerics.Vector2.Max(c, d));
            return Rect.FromMinMax(min, max);
        }
    }
}
