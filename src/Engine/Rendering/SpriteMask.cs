using System.Numerics;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>A shape the drawing of a subtree is limited to (see <see cref="SpriteMask"/>).</summary>
public interface IMaskRegion
{
    /// <summary>The picture whose opacity is the shape; null lets nothing through.</summary>
    Sprite? MaskSprite { get; }

    /// <summary>The rectangle the picture is stretched over, in the mask node's space.</summary>
    Rect MaskRect { get; }

    /// <summary>The mask node's local-to-canvas transform.</summary>
    Matrix3x2 MaskToCanvas { get; }
}

/// <summary>
/// Draws the node's subtree only where its picture is opaque, the picture stretched over the node's
/// rectangle (a glass's inside, a window's outline). It draws nothing itself and leaves hit testing
/// alone. The window backend draws the masked triangles through <see cref="Shader.MaskedSprite"/>, or
/// through a drawable's own program when that reads the mask uniforms. The nearest mask above a
/// drawable is the one that applies.
/// </summary>
public sealed class SpriteMask : Component, IMaskRegion
{
    public Sprite? sprite { get; set; }

    protected internal override bool WantsUpdate => false;

    Sprite? IMaskRegion.MaskSprite => sprite;

    Rect IMaskRegion.MaskRect => Node.LocalRect;

    Matrix3x2 IMaskRegion.MaskToCanvas => Node.LocalToWorld;

    /// <summary>
    /// How much of a drawing at this canvas point the mask lets through (0 outside its rectangle), read
    /// from the picture's pixels while they are in memory (always headless); 1 inside the rectangle otherwise.
    /// </summary>
    public float AlphaAt(Vector2 canvasPoint)
    {
        if (sprite == null)
        {
            return 0f;
        }

        var local = Node.InverseTransformPoint(canvasPoint);
        var r = Node.LocalRect;
        if (r.Width <= 0 || r.Height <= 0 || !r.Contains(local))
        {
            return 0f;
        }

        var pixels = sprite.Texture.Pixels;
        if (pixels == null)
        {
            return 1f;
        }

        var u = (local.X - r.X) / r.Width;
        var v = (r.YMax - local.Y) / r.Height;
        var px = (int)Math.Clamp(sprite.Rect.X + u * sprite.Rect.Width, 0, sprite.Texture.Width - 1);
        var py = (int)Math.Clamp(sprite.Rect.Y + v * sprite.Rect.Height, 0, sprite.Texture.Height - 1);
        return pixels[(py * sprite.Texture.Width + px) * 4 + 3] / 255f;
    }
}
