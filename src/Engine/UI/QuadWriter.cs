using System.Numerics;
using System.Runtime.CompilerServices;

namespace QuorelCode.Engine;

/// <summary>
/// Vertex helpers for the UI drawables. The transform is written out by hand: it measured several
/// times faster than Vector2.Transform(Vector2, Matrix3x2) here, and drawing does little else.
/// </summary>
internal static class QuadWriter
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Apply(in Matrix3x2 m, Vector2 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M31, p.X * m.M12 + p.Y * m.M22 + m.M32);

    /// <summary>A local rectangle as two counter-clockwise triangles; uvMin is the picture's top-left.</summary>
    [SkipLocalsInit]
    public static void AddRect(DrawList list, Texture? texture, Rect r, in Matrix3x2 m, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        Span<Vertex> v = stackalloc Vertex[6];
        var bl = new Vertex(Apply(m, new Vector2(r.X, r.Y)), new Vector2(uvMin.X, uvMax.Y), c);
        var tr = new Vertex(Apply(m, new Vector2(r.XMax, r.YMax)), new Vector2(uvMax.X, uvMin.Y), c);
        v[0] = bl;
        v[1] = new Vertex(Apply(m, new Vector2(r.XMax, r.Y)), uvMax, c);
        v[2] = tr;
        v[3] = bl;
        v[4] = tr;
        v[5] = new Vertex(Apply(m, new Vector2(r.X, r.YMax)), uvMin, c);
        list.AddTriangles(texture, v);
    }
}
