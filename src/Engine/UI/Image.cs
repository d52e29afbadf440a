using System.Numerics;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// A sprite (or a plain colour when it has none) drawn into the node's rectangle: stretched, nine-sliced
/// by the sprite's border, or partly filled (bars and rings) by <see cref="fillAmount"/>.
/// One sprite pixel is one canvas unit.
/// </summary>
public sealed class Image : Graphic, IFillable
{
    public enum Type
    {
        Simple,
        Sliced,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial360,
    }

    /// <summary>Where a horizontal fill starts (<see cref="fillOrigin"/>).</summary>
    public enum OriginHorizontal
    {
        Left,
        Right,
    }

    /// <summary>Where a vertical fill starts.</summary>
    public enum OriginVertical
    {
        Bottom,
        Top,
    }

    /// <summary>Where a radial fill starts.</summary>
    public enum Origin360
    {
        Bottom,
        Right,
        Top,
        Left,
    }

    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }

    public Type type { get; set; }

    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin { get; set; }

    public bool fillClockwise { get; set; } = true;

    /// <summary>Part drawn when <see cref="type"/> is Filled, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sliced: draw the centre cell too.</summary>
    public bool fillCenter { get; set; } = true;

    /// <summary>Keep the sprite's proportions inside the rectangle (Simple and Filled).</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Mirror the picture left to right.</summary>
    public bool FlipX { get; set; }

    float IFillable.FillAmount
    {
        get => fillAmount;
        set => fillAmount = value;
    }

    public override float preferredWidth => sprite?.Width ?? 0;

    public override float preferredHeight => sprite?.Height ?? 0;

    /// <summary>Sizes the node to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null)
        {
            Node.Size = new Vector2(sprite.Width, sprite.Height);
        }
    }

    public override void Draw(DrawList list)
    {
        if (!TryGetDrawColor(out var c))
        {
            return;
        }

        var r = Node.LocalRect;
        if (r.Width == 0 || r.Height == 0)
        {
            return;
        }

        var m = Node.LocalToWorld;
        var tex = sprite?.Texture;
        SpriteUv(out var uvMin, out var uvMax);
        if (preserveAspect && sprite != null && type != Type.Sliced)
        {
            r = FitAspect(r, sprite.Width / sprite.Height, Node.Pivot);
        }

        switch (type)
        {
            case Type.Sliced when sprite != null && !sprite.Border.IsZero:
                DrawSliced(list, tex!, r, m, uvMin, uvMax, c);
                break;
            case Type.Filled:
                DrawFilled(list, tex, r, m, uvMin, uvMax, c);
                break;
            default:
                QuadWriter.AddRect(list, tex, r, m, uvMin, uvMax, c);
                break;
        }
    }

    /// <summary>The sprite's texture rectangle as uv (v down); FlipX swaps the horizontal ends.</summary>
    private void SpriteUv(out Vector2 uvMin, out Vector2 uvMax)
    {
        if (sprite == null)
        {
            uvMin = Vector2.Zero;
            uvMax = Vector2.One;
        }
        else
        {
            var t = sprite.Texture;
            var sr = sprite.Rect;
            uvMin = new Vector2(sr.X / t.Width, sr.Y / t.Height);
            uvMax = new Vector2(sr.XMax / t.Width, sr.YMax / t.Height);
        }

        if (FlipX)
        {
            (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        }
    }

    private static Rect FitAspect(Rect r, float aspect, Vector2 pivot)
    {
        if (aspect <= 0 || float.IsNaN(aspect))
        {
            return r;
        }

        var w = r.Width;
        var h = r.Height;
        if (w / h > aspect)
        {
            w = h * aspect;
        }
        else
        {
            h = w / aspect;
        }

        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y + (r.Height - h) * pivot.Y, w, h);
    }

    [System.Runtime.CompilerServices.SkipLocalsInit]
    private void DrawSliced(DrawList list, Texture tex, Rect r, Matrix3x2 m, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        var b = sprite!.Border;
        var flip = FlipX;

        // Borders shrink together when the rectangle is smaller than they are.
        float left = flip ? b.Right : b.Left, right = flip ? b.Left : b.Right;
        float bottom = b.Bottom, top = b.Top;
        var sx = left + right > r.Width ? r.Width / (left + right) : 1f;
        var sy = bottom + top > r.Height ? r.Height / (bottom + top) : 1f;

        Span<float> xs = stackalloc float[4] { r.X, r.X + left * sx, r.XMax - right * sx, r.XMax };
        Span<float> ys = stackalloc float[4] { r.Y, r.Y + bottom * sy, r.YMax - top * sy, r.YMax };

        // uv: u runs with x (reversed when flipped); v runs down, so the bottom row uses uvMax.Y.
        var tw = (float)tex.Width;
        var th = (float)tex.Height;
        var du = flip ? -1f : 1f;
        Span<float> us = stackalloc float[4] { uvMin.X, uvMin.X + du * left / tw, uvMax.X - du * right / tw, uvMax.X };
        Span<float> vs = stackalloc float[4] { uvMax.Y, uvMax.Y - bottom / th, uvMin.Y + top / th, uvMin.Y };

        // The 4 × 4 grid points, transformed once.
        Span<Vector2> grid = stackalloc Vector2[16];
        for (var j = 0; j < 4; j++)
        {
            for (var i = 0; i < 4; i++)
            {
                grid[j * 4 + i] = QuadWriter.Apply(m, new Vector2(xs[i], ys[j]));
            }
        }

        Span<Vertex> v = stackalloc Vertex[54];
        var n = 0;
        for (var j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 0)
            {
                continue;
            }

            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || (i == 1 && j == 1 && !fillCenter))
                {
                    continue;
                }

                var bl = new Vertex(grid[j * 4 + i], new Vector2(us[i], vs[j]), c);
                var tr = new Vertex(grid[(j + 1) * 4 + i + 1], new Vector2(us[i + 1], vs[j + 1]), c);
                v[n++] = bl;
                v[n++] = new Vertex(grid[j * 4 + i + 1], new Vector2(us[i + 1], vs[j]), c);
                v[n++] = tr;
                v[n++] = bl;
                v[n++] = tr;
                v[n++] = new Vertex(grid[(j + 1) * 4 + i], new Vector2(us[i], vs[j + 1]), c);
            }
        }

        list.AddTriangles(tex, v[..n]);
    }

    private void DrawFilled(DrawList list, Texture? tex, Rect r, Matrix3x2 m, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        var f = _fillAmount;
        if (f <= 0f)
        {
            return;
        }

        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * f;
                var part = fillOrigin == (int)OriginHorizontal.Right ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                AddMappedRect(list, tex, r, part, m, uvMin, uvMax, c);
                break;
            }

            case FillMethod.Vertical:
            {
                var h = r.Height * f;
                var part = fillOrigin == (int)OriginVertical.Top ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                AddMappedRect(list, tex, r, part, m, uvMin, uvMax, c);
                break;
            }

            default:
                DrawRadial(list, tex, r, m, uvMin, uvMax, c, f);
                break;
        }
    }

    private static Vector2 MapUv(Rect r, Vector2 p, Vector2 uvMin, Vector2 uvMax) =>
        new(uvMin.X + (p.X - r.X) / r.Width * (uvMax.X - uvMin.X), uvMax.Y - (p.Y - r.Y) / r.Height * (uvMax.Y - uvMin.Y));

    private static void AddMappedRect(DrawList list, Texture? tex, Rect full, Rect part, Matrix3x2 m, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        // uv of the part's top-left and bottom-right corners (AddRect's uvMin is the top-left).
        var tl = MapUv(full, new Vector2(part.X, part.YMax), uvMin, uvMax);
        var br = MapUv(full, new Vector2(part.XMax, part.Y), uvMin, uvMax);
        QuadWriter.AddRect(list, tex, part, m, tl, br, c);
    }

    /// <summary>
    /// A pie from the centre: it starts at the origin side's midpoint and sweeps fillAmount × 360°,
    /// following the rectangle's edge (angles are measured with the rectangle squashed to a square).
    /// </summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    private void DrawRadial(DrawList list, Texture? tex, Rect r, Matrix3x2 m, Vector2 uvMin, Vector2 uvMax, Color c, float f)
    {
        var start = (Origin360)Math.Clamp(fillOrigin, 0, 3) switch
        {
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            Origin360.Left => 180f,
            _ => 270f,
        };
        var dir = fillClockwise ? -1f : 1f;
        var sweep = f * 360f;

        Span<Vector2> pts = stackalloc Vector2[6];
        var n = 0;
        pts[n++] = EdgePoint(start);

        // Corners sit at 45° + k·90° in the squashed square; take those strictly inside the sweep.
        var k = dir > 0 ? MathF.Floor((start - 45f) / 90f) + 1 : MathF.Ceiling((start - 45f) / 90f) - 1;
        for (var corner = 45f + 90f * k; (corner - start) * dir < sweep && n < 5; corner += 90f * dir)
        {
            // Corner k·90° + 45°: (1, 1), (-1, 1), (-1, -1), (1, -1) for k mod 4 = 0..3.
            var q = (((int)MathF.Round((corner - 45f) / 90f) % 4) + 4) % 4;
            pts[n++] = new Vector2(q is 0 or 3 ? 1 : -1, q < 2 ? 1 : -1);
        }

        pts[n++] = EdgePoint(start + dir * sweep);

        var centre = r.Center;
        var half = new Vector2(r.Width / 2, r.Height / 2);
        Span<Vertex> v = stackalloc Vertex[15];
        var cv = new Vertex(QuadWriter.Apply(m, centre), MapUv(r, centre, uvMin, uvMax), c);
        var count = 0;
        for (var i = 0; i + 1 < n; i++)
        {
            var p0 = centre + pts[i] * half;
            var p1 = centre + pts[i + 1] * half;

            // Keep every triangle counter-clockwise like the quads.
            var (a, b) = dir > 0 ? (p0, p1) : (p1, p0);
            v[count++] = cv;
            v[count++] = new Vertex(QuadWriter.Apply(m, a), MapUv(r, a, uvMin, uvMax), c);
            v[count++] = new Vertex(QuadWriter.Apply(m, b), MapUv(r, b, uvMin, uvMax), c);
        }

        list.AddTriangles(tex, v[..count]);

        static Vector2 EdgePoint(float degrees)
        {
            var a = degrees * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        }
    }
}
