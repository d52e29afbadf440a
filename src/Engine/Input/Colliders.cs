using System.Numerics;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>Base of the finger-catching shapes of world objects (chessmen, dice); they draw nothing.</summary>
public abstract class Collider2D : Component, IRaycastTarget
{
    /// <summary>Centre of the shape relative to the node's pivot, in local units.</summary>
    public Vector2 offset { get; set; }

    /// <summary>Off: the collider stays but the finger passes through.</summary>
    public bool RaycastTarget { get; set; } = true;

    protected internal override bool WantsUpdate => false;

    public bool IsRaycastHit(Vector2 canvasPoint)
    {
        var m = Node.LocalToWorld;
        if (!Matrix3x2.Invert(m, out var inv))
        {
            return false;
        }

        return ContainsLocal(Vector2.Transform(canvasPoint, inv) - offset);
    }

    /// <summary>True when a point relative to the shape's centre lies inside it.</summary>
    protected abstract bool ContainsLocal(Vector2 p);
}

/// <summary>A rectangle catching the finger. A zero size means the node's own rectangle.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; }

    protected override bool ContainsLocal(Vector2 p)
    {
        if (size == Vector2.Zero)
        {
            return Node.LocalRect.Contains(p);
        }

        return MathF.Abs(p.X) <= size.X / 2 && MathF.Abs(p.Y) <= size.Y / 2;
    }
}

/// <summary>A circle catching the finger. A zero radius means half the smaller side of the node's rectangle.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; }

    protected override bool ContainsLocal(Vector2 p)
    {
        var r = radius;
        if (r <= 0)
        {
            var s = Node.Size;
            r = MathF.Min(s.X, s.Y) / 2;
        }

        return p.LengthSquared() <= r * r;
    }
}
