#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0
#:project ArtKit/ArtKit.csproj

// Draws the water-sort game's pictures and writes the layouts that use them: eight bottle skins
// (glass, inside, mouth, the stream's mask, a shop preview), the stream, the finished-bottle
// sparkle, the scene's backdrop, buttons and plates; then the templates "BottlePrefab1".."8",
// "WaterLinePrefab", "firefly" and the scene layout "BottleGameCanvas".
// Run from the repository root: dotnet run tools/gen-watersort-art.cs
// Output is deterministic (seeded, no clock), so re-running changes nothing.
using ArtKit;
using static ArtKit.Paint;
using System.Globalization;
using System.Text;
using SkiaSharp;

var root = args.Length > 0 ? args[0] : "assets";
var atlasDir = Path.Combine(root, "globalSpriteAtlas");
var assetDir = Path.Combine(root, "globalAsset");
Directory.CreateDirectory(atlasDir);
Directory.CreateDirectory(assetDir);

var bottles = new List<(string Name, SKBitmap Bitmap, int[]? Border)>();
var ui = new List<(string Name, SKBitmap Bitmap, int[]? Border)>();
foreach (var skin in Skins.All)
{
    bottles.Add(($"bottle{skin.Id}_glass", Bottles.Glass(skin), null));
    bottles.Add(($"bottle{skin.Id}_inside", Bottles.Inside(skin), null));
    bottles.Add(($"bottle{skin.Id}_top", Bottles.Top(skin), null));
    bottles.Add(($"bottle{skin.Id}_stream_mask", Bottles.StreamMask(skin), null));
    ui.Add(($"bottle{skin.Id:00}", Bottles.Preview(skin), null));
    File.WriteAllText(Path.Combine(assetDir, $"BottlePrefab{skin.Id}.layout.json"), Layouts.Bottle(skin));
}

bottles.Add(("ws_bottle_shadow", Sheet.Render(96, 24, Draw.Shadow), null));
ui.Add(("ws_stream", Sheet.Render(24, 64, Draw.Stream), null));
ui.Add(("ws_sparkle", Sheet.Render(48, 48, Draw.Sparkle), null));
ui.Add(("ws_glow_ring", Sheet.Render(128, 128, Draw.GlowRing), null));
ui.Add(("ws_btn_round", Sheet.Render(112, 112, Draw.RoundButton), null));
ui.Add(("ws_icon_home", Sheet.Render(64, 64, Draw.HomeIcon), null));
ui.Add(("ws_icon_replay", Sheet.Render(64, 64, Draw.ReplayIcon), null));
ui.Add(("ws_icon_undo", Sheet.Render(64, 64, Draw.UndoIcon), null));
ui.Add(("ws_icon_addbottle", Sheet.Render(64, 64, Draw.AddBottleIcon), null));
ui.Add(("ws_icon_skin", Sheet.Render(64, 64, Draw.SkinIcon), null));
ui.Add(("ws_badge", Sheet.Render(40, 40, Draw.Badge), null));
ui.Add(("ws_ad_badge", Sheet.Render(48, 32, Draw.AdBadge), null));
ui.Add(("ws_level_plate", Sheet.Render(120, 72, Draw.LevelPlate), [36, 30, 36, 30]));
ui.Add(("ws_cannt", Sheet.Render(48, 48, Draw.CannotMark), null));

Sheet.Write(atlasDir, "watersort_bottles", bottles);
Sheet.Write(atlasDir, "watersort_ui", ui);
Sheet.Save(Path.Combine(assetDir, "ws_background.png"), 360, 640, Draw.Background);
File.WriteAllText(Path.Combine(assetDir, "WaterLinePrefab.layout.json"), Layouts.Stream());
File.WriteAllText(Path.Combine(assetDir, "firefly.layout.json"), Layouts.Firefly());
File.WriteAllText(Path.Combine(assetDir, "BottleGameCanvas.layout.json"), Layouts.Canvas());
Console.WriteLine($"wrote the water-sort pictures and layouts under {Path.GetFullPath(root)}");

/// <summary>
/// One skin's glass, in world units (222 picture pixels of the skin tables make one): the inside's
/// floor is at y = −0.5, the lip at half the picture height, the pivot at the middle.
/// </summary>
internal sealed record Skin(int Id, float PictureWidth, float PictureHeight, Func<float, float> Profile, float Corner, SKColor Tint, string Style)
{
    public const float Unit = 222f;

    /// <summary>Picture pixels per world unit of the drawn pictures (about a window pixel at full size).</summary>
    public const float Px = 320f;

    public const float Wall = 0.013f;

    public const float Floor = 0.028f;

    /// <summary>How far above the lip a stream is still seen (it falls from the pouring bottle's lip).</summary>
    public const float StreamHeadroom = 0.62f;

    public float HalfWidth => PictureWidth * 0.5f / Unit;

    public float Lip => PictureHeight * 0.5f / Unit;

    public float Bottom => -0.5f - Floor;

    /// <summary>Outer half-width at height y (before the bottom's rounding).</summary>
    public float Outer(float y) => HalfWidth * Profile(Math.Clamp((y - Bottom) / (Lip - Bottom), 0, 1));

    /// <summary>The glass' outline (inset 0) or its inside (inset = the wall), bottom rounded, as points from the top left round to the top right.</summary>
    public List<(float X, float Y)> Outline(bool inside)
    {
        var inset = inside ? Wall : 0f;
        var bottom = inside ? -0.5f : Bottom;
        var corner = MathF.Max(0.004f, Corner - inset);
        var top = inside ? Lip + 0.002f : Lip;
        var left = new List<(float, float)>();
        const int steps = 260;
        for (var i = 0; i <= steps; i++)
        {
            // Finer near the floor, where the rounding turns.
            var t = 1f - (float)i / steps;
            var y = bottom + (top - bottom) * t * t * (3 - 2 * t) * 0.5f + (top - bottom) * t * 0.5f;
            var hw = MathF.Max(0.004f, Outer(y) - inset);
            var above = y - bottom;
            if (above < corner)
            {
                var flat = MathF.Max(0f, hw - corner);
                var dy = corner - above;
                hw = flat + MathF.Sqrt(MathF.Max(0, corner * corner - dy * dy));
            }

            left.Add((-hw, y));
        }

        var points = new List<(float X, float Y)>(left);
        for (var i = left.Count - 1; i >= 0; i--)
        {
            points.Add((-left[i].Item1, left[i].Item2));
        }

        return points;
    }
}

internal static class Skins
{
    private static float Smooth(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Profiles: share of the half-width over the height from the floor (0) to the lip (1). Every mouth is
    // the picture's full width: the pour's tilt is worked out from the picture's top corners.
    public static readonly Skin[] All =
    [
        // The classic tube with round corners and a rolled lip.
        new(1, 70, 203, s => Lerp(0.93f, 1f, Smooth(0.955f, 0.99f, s)), 0.075f, new SKColor(190, 240, 255), "classic"),

        // A flask: broad at the floor, drawn in under the lip, which flares out again.
        new(2, 56, 192, s => Lerp(1f, 0.8f, Smooth(0.1f, 0.86f, s)) + 0.2f * Smooth(0.9f, 1f, s), 0.06f, new SKColor(255, 206, 236), "flask"),

        // A test tube.
        new(3, 30, 192, s => 0.88f + 0.12f * Smooth(0.955f, 1f, s), 0.058f, new SKColor(220, 245, 255), "tube"),

        // A tube with a flat floor and a golden collar.
        new(4, 30, 192, s => 0.88f + 0.12f * Smooth(0.95f, 1f, s), 0.028f, new SKColor(255, 244, 214), "collar"),

        // A potion bottle: a bulging body, a waist and a cork band under the lip.
        new(5, 54, 192, s => Lerp(0.86f + 0.14f * MathF.Sin(Math.Clamp(s / 0.8f, 0, 1) * MathF.PI * 0.9f), 0.8f, Smooth(0.72f, 0.86f, s)) + 0.2f * Smooth(0.9f, 1f, s), 0.09f, new SKColor(226, 206, 255), "potion"),

        // A slim vial with marks.
        new(6, 30, 192, s => 0.9f + 0.1f * Smooth(0.96f, 1f, s), 0.045f, new SKColor(200, 255, 226), "vial"),

        // A milk jar: straight, a thick rim.
        new(7, 58, 192, s => Lerp(0.92f, 1f, Smooth(0.93f, 0.97f, s)), 0.08f, new SKColor(245, 248, 255), "jar"),

        // A cut-crystal bottle with a golden foot, narrowed under the lip.
        new(8, 44, 192, s => Lerp(1f, 0.8f, Math.Clamp((s - 0.74f) / 0.1f, 0, 1)) + 0.2f * Math.Clamp((s - 0.9f) / 0.08f, 0, 1), 0.035f, new SKColor(255, 236, 190), "crystal"),
    ];
}

/// <summary>Picture rectangles in world units and the conversions to pixels.</summary>
internal readonly record struct Frame(float X0, float Y0, float X1, float Y1)
{
    public int W => (int)MathF.Ceiling((X1 - X0) * Skin.Px);

    public int H => (int)MathF.Ceiling((Y1 - Y0) * Skin.Px);

    public float Width => W / Skin.Px;

    public float Height => H / Skin.Px;

    public SKPoint P(float x, float y) => new((x - X0) * Skin.Px, (Y0 + Height - y) * Skin.Px);

    public static Frame Around(float halfWidth, float y0, float y1, float pad = 0.012f) => new(-halfWidth - pad, y0 - pad, halfWidth + pad, y1 + pad);
}

internal static class Bottles
{
    public static Frame GlassFrame(Skin s) => Frame.Around(s.HalfWidth * 1.16f, s.Bottom, s.Lip);

    public static Frame InsideFrame(Skin s) => Frame.Around(s.HalfWidth, -0.5f, s.Lip, 0.004f);

    public static Frame TopFrame(Skin s) => Frame.Around(s.HalfWidth * 1.16f, s.Lip - 0.07f, s.Lip + 0.02f);

    public static Frame StreamFrame(Skin s) => Frame.Around(s.HalfWidth, -0.5f, s.Lip + Skin.StreamHeadroom, 0.004f);

    private static SKPath Path(Frame f, List<(float X, float Y)> points, bool close = true)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(f.P(points[0].X, points[0].Y));
        for (var i = 1; i < points.Count; i++)
        {
            b.LineTo(f.P(points[i].X, points[i].Y));
        }

        if (close)
        {
            b.Close();
        }

        return b.Detach();
    }

    /// <summary>A soft stroke: the glow along the glass' edge.</summary>
    private static SKPaint Glow(SKColor c, float w, float blur)
    {
        var p = Stroke(c, w);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        return p;
    }

    /// <summary>The inside: opaque where water may be, lighter in the middle (the water shader shades by it).</summary>
    public static SKBitmap Inside(Skin s)
    {
        var f = InsideFrame(s);
        return Sheet.Render(f.W, f.H, c => DrawInside(c, f, s));
    }

    private static void DrawInside(SKCanvas c, Frame f, Skin s)
    {
        using var path = Path(f, s.Outline(inside: true));
        var l = f.P(-s.HalfWidth, 0).X;
        var r = f.P(s.HalfWidth, 0).X;
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(l, 0), new SKPoint(r, 0),
                [new SKColor(150, 150, 150), new SKColor(255, 255, 255), new SKColor(238, 238, 238), new SKColor(140, 140, 140)],
                [0f, 0.32f, 0.66f, 1f],
                SKShaderTileMode.Clamp),
        };
        c.DrawPath(path, paint);
    }

    /// <summary>The stream's mask: the inside and a column above the mouth, where the stream falls in.</summary>
    public static SKBitmap StreamMask(Skin s)
    {
        var f = StreamFrame(s);
        return Sheet.Render(f.W, f.H, c =>
        {
            using var white = Fill(SKColors.White);
            using var path = Path(f, s.Outline(inside: true));
            c.DrawPath(path, white);
            var hw = MathF.Max(s.Outer(s.Lip) - Skin.Wall, 0.05f) + 0.02f;
            hw = MathF.Min(hw, s.HalfWidth);
            var tl = f.P(-hw, s.Lip + Skin.StreamHeadroom);
            var br = f.P(hw, s.Lip - 0.08f);
            c.DrawRect(new SKRect(tl.X, tl.Y, br.X, br.Y), white);
        });
    }

    /// <summary>The glass, drawn over the water: a faint tint, bright edges, a floor, highlights and the skin's decoration.</summary>
    public static SKBitmap Glass(Skin s)
    {
        var f = GlassFrame(s);
        return Sheet.Render(f.W, f.H, c => DrawGlass(c, f, s));
    }

    private static void DrawGlass(SKCanvas c, Frame f, Skin s)
    {
        var outline = s.Outline(inside: false);
        using var outer = Path(f, outline);
        using var inner = Path(f, s.Outline(inside: true));
        using var open = Path(f, outline, close: false);

        // Glass body: the tint, stronger at the sides.
        var l = f.P(-s.HalfWidth, 0).X;
        var r = f.P(s.HalfWidth, 0).X;
        using (var tint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(l, 0), new SKPoint(r, 0),
                [s.Tint.WithAlpha(70), s.Tint.WithAlpha(18), s.Tint.WithAlpha(14), s.Tint.WithAlpha(80)],
                [0f, 0.3f, 0.7f, 1f],
                SKShaderTileMode.Clamp),
        })
        {
            c.DrawPath(outer, tint);
        }

        // The wall between outline and inside, and the thicker floor.
        c.Save();
        c.ClipPath(outer, antialias: true);
        using (var wall = Fill(new SKColor(255, 255, 255, 70)))
        {
            using var ring = outer.Op(inner, SKPathOp.Difference);
            if (ring != null)
            {
                c.DrawPath(ring, wall);
            }
        }

        // A tall highlight on the left and a thin one on the right, and a shine on the floor.
        var floorY = f.P(0, -0.5f).Y;
        var bodyTop = f.P(0, s.Lip - 0.12f).Y;
        using (var shine = Fill(new SKColor(255, 255, 255, 120)))
        {
            shine.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.2f);
            var x = f.P(-s.HalfWidth * 0.58f, 0).X;
            var w = MathF.Max(3f, s.HalfWidth * 0.2f * Skin.Px);
            c.DrawRoundRect(new SKRect(x - w / 2, bodyTop + 10, x + w / 2, floorY - 18), w / 2, w / 2, shine);
            shine.Color = new SKColor(255, 255, 255, 70);
            var x2 = f.P(s.HalfWidth * 0.7f, 0).X;
            var w2 = MathF.Max(2f, w * 0.35f);
            c.DrawRoundRect(new SKRect(x2 - w2 / 2, bodyTop + 24, x2 + w2 / 2, floorY - 40), w2 / 2, w2 / 2, shine);
            shine.Color = new SKColor(255, 255, 255, 90);
            var fl = f.P(-s.HalfWidth * 0.6f, -0.5f - Skin.Floor * 0.4f);
            var fr = f.P(s.HalfWidth * 0.6f, -0.5f - Skin.Floor * 0.4f);
            c.DrawOval(new SKRect(fl.X, fl.Y - 3, fr.X, fr.Y + 3), shine);
        }

        Decorate(c, f, s);
        c.Restore();

        // Edges: a bright outline and a softer line along the inside.
        using (var glow = Glow(new SKColor(255, 255, 255, 90), 5f, 2f))
        {
            c.DrawPath(open, glow);
        }

        using (var edge = Stroke(new SKColor(255, 255, 255, 235), 2.4f))
        {
            c.DrawPath(open, edge);
        }

        using (var edgeIn = Stroke(s.Tint.WithAlpha(150), 1.2f))
        {
            c.DrawPath(inner, edgeIn);
        }
    }

    private static void Decorate(SKCanvas c, Frame f, Skin s)
    {
        switch (s.Style)
        {
            case "collar":
            {
                // A golden collar under the lip.
                GoldBand(c, f, f.P(0, s.Lip - 0.055f).Y, f.P(0, s.Lip - 0.03f).Y);
                break;
            }

            case "vial":
            {
                // Measuring marks on the left, one per layer, short ones between.
                using var mark = Stroke(new SKColor(255, 255, 255, 170), 1.6f);
                for (var i = 1; i <= 7; i++)
                {
                    var y = f.P(0, -0.5f + 0.105f * i).Y;
                    var x0 = f.P(-s.HalfWidth + 0.004f, 0).X;
                    var len = (i % 2 == 0 ? 0.5f : 0.3f) * s.HalfWidth * Skin.Px;
                    c.DrawLine(x0, y, x0 + len, y, mark);
                }

                break;
            }

            case "crystal":
            {
                // Facets: vertical cuts, and a golden foot.
                using var facet = Stroke(new SKColor(255, 255, 255, 110), 1.4f);
                foreach (var share in new[] { -0.5f, 0f, 0.5f })
                {
                    var x = f.P(s.HalfWidth * share, 0).X;
                    c.DrawLine(x, f.P(0, s.Lip - 0.16f).Y, x, f.P(0, -0.46f).Y, facet);
                }

                GoldBand(c, f, f.P(0, -0.5f).Y, f.P(0, s.Bottom).Y + 2);
                break;
            }

            case "potion":
            {
                // A few bubbles of light in the glass.
                using var dot = Fill(new SKColor(255, 255, 255, 120));
                var rng = new Rng(55);
                for (var i = 0; i < 6; i++)
                {
                    var p = f.P(rng.Range(-0.6f, 0.6f) * s.HalfWidth, rng.Range(-0.4f, 0.2f));
                    c.DrawCircle(p, rng.Range(1.2f, 2.6f), dot);
                }

                break;
            }
        }
    }

    /// <summary>A band of gold across the picture between two pixel rows, lit from above.</summary>
    private static void GoldBand(SKCanvas c, Frame f, float y0, float y1)
    {
        using var gold = Gradient(y0, y1, new SKColor(255, 228, 125), new SKColor(190, 128, 28));
        c.DrawRect(new SKRect(0, y0, f.W, y1), gold);
    }

    /// <summary>The mouth: a rim drawn over everything, hidden while the bottle pours.</summary>
    public static SKBitmap Top(Skin s)
    {
        var f = TopFrame(s);
        return Sheet.Render(f.W, f.H, c =>
        {
            var hw = s.Outer(s.Lip);
            var ry = MathF.Max(0.008f, hw * 0.16f);
            var tl = f.P(-hw, s.Lip + ry);
            var br = f.P(hw, s.Lip - ry);
            var oval = new SKRect(tl.X, tl.Y, br.X, br.Y);
            switch (s.Style)
            {
                case "potion":
                {
                    // A cork band under the lip.
                    var b0 = f.P(-hw * 0.98f, s.Lip - 0.012f);
                    var b1 = f.P(hw * 0.98f, s.Lip - 0.05f);
                    using var cork = new SKPaint
                    {
                        IsAntialias = true,
                        Shader = SKShader.CreateLinearGradient(new SKPoint(b0.X, 0), new SKPoint(b1.X, 0), [new SKColor(150, 98, 52), new SKColor(214, 160, 98), new SKColor(132, 84, 42)], SKShaderTileMode.Clamp),
                    };
                    c.DrawRoundRect(new SKRect(b0.X, b0.Y, b1.X, b1.Y), 3, 3, cork);
                    break;
                }

                case "jar":
                {
                    var b0 = f.P(-hw, s.Lip);
                    var b1 = f.P(hw, s.Lip - 0.04f);
                    using var rim = Fill(new SKColor(255, 255, 255, 110));
                    c.DrawRoundRect(new SKRect(b0.X, b0.Y, b1.X, b1.Y), 4, 4, rim);
                    break;
                }
            }

            using (var inside = Fill(new SKColor(255, 255, 255, 40)))
            {
                c.DrawOval(oval, inside);
            }

            using (var rimLine = Stroke(new SKColor(255, 255, 255, 245), 2.4f))
            {
                c.DrawOval(oval, rimLine);
            }
        });
    }

    /// <summary>The shop's picture of a skin: the glass holding four layers.</summary>
    public static SKBitmap Preview(Skin s)
    {
        var f = GlassFrame(s);
        SKColor[] layers = [new(0x1a, 0xcc, 0xfc), new(0xe5, 0x35, 0x26), new(0xf3, 0xc9, 0x15), new(0x16, 0xba, 0x3d)];
        using var water = Sheet.Render(f.W, f.H, c =>
        {
            using var path = Path(f, s.Outline(inside: true));
            c.ClipPath(path, antialias: true);
            for (var i = 0; i < layers.Length; i++)
            {
                var top = f.P(0, -0.5f + 0.21f * (i + 1)).Y;
                var bottom = f.P(0, -0.5f + 0.21f * i).Y + (i == 0 ? 40 : 0.5f);
                using var paint = Fill(layers[i]);
                c.DrawRect(new SKRect(0, top, f.W, bottom), paint);
            }

            using var light = Fill(new SKColor(255, 255, 255, 110));
            var surface = f.P(0, -0.5f + 0.84f).Y;
            c.DrawRect(new SKRect(0, surface, f.W, surface + 3), light);
        });
        return Sheet.Render(f.W, f.H, c =>
        {
            using var img = SKImage.FromBitmap(water);
            c.DrawImage(img, 0, 0, SKSamplingOptions.Default);
            DrawGlass(c, f, s);
            var tf = TopFrame(s);
            using var top = Top(s);
            using var topImg = SKImage.FromBitmap(top);
            var at = f.P(tf.X0, tf.Y0 + tf.Height);
            c.DrawImage(topImg, at.X, at.Y, SKSamplingOptions.Default);
        });
    }
}

internal static class Draw
{
    public static void Shadow(SKCanvas c)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(48, 12), 48, [new SKColor(0, 8, 24, 120), new SKColor(0, 8, 24, 0)], SKShaderTileMode.Clamp),
        };
        c.Save();
        c.Scale(1, 0.25f, 48, 12);
        c.DrawCircle(48, 12, 48, p);
        c.Restore();
    }

    /// <summary>The stream: white (tinted by the water's colour), round in section: a lighter core, soft sides.</summary>
    public static void Stream(SKCanvas c)
    {
        using var p = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0), new SKPoint(24, 0),
                [new SKColor(200, 200, 200, 0), new SKColor(215, 215, 215, 255), new SKColor(255, 255, 255, 255), new SKColor(205, 205, 205, 255), new SKColor(190, 190, 190, 0)],
                [0f, 0.2f, 0.45f, 0.8f, 1f],
                SKShaderTileMode.Clamp),
        };
        c.DrawRect(new SKRect(0, 0, 24, 64), p);
    }

    public static void Sparkle(SKCanvas c)
    {
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(24, 24), 24, [new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(24, 24, 24, glow);
        using var star = Fill(SKColors.White);
        using var b = new SKPathBuilder();
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4 - MathF.PI / 2;
            var r = i % 2 == 0 ? 23f : 5f;
            var pt = new SKPoint(24 + r * MathF.Cos(a), 24 + r * MathF.Sin(a));
            if (i == 0)
            {
                b.MoveTo(pt);
            }
            else
            {
                b.LineTo(pt);
            }
        }

        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, star);
    }

    public static void GlowRing(SKCanvas c)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(
                new SKPoint(64, 64), 64,
                [new SKColor(255, 255, 255, 0), new SKColor(255, 250, 200, 0), new SKColor(255, 246, 190, 230), new SKColor(255, 214, 90, 120), new SKColor(255, 214, 90, 0)],
                [0f, 0.55f, 0.72f, 0.84f, 1f],
                SKShaderTileMode.Clamp),
        };
        c.DrawCircle(64, 64, 64, p);
    }

    /// <summary>A round glossy button: a deep turquoise disc in a white rim with a drop shadow.</summary>
    public static void RoundButton(SKCanvas c)
    {
        using (var drop = Fill(new SKColor(0, 20, 50, 90)))
        {
            drop.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawCircle(56, 60, 50, drop);
        }

        using (var rim = Gradient(4, 104, new SKColor(255, 255, 255), new SKColor(190, 226, 255)))
        {
            c.DrawCircle(56, 54, 50, rim);
        }

        using (var body = Gradient(10, 98, new SKColor(64, 214, 236), new SKColor(22, 120, 214)))
        {
            c.DrawCircle(56, 54, 44, body);
        }

        using var gloss = Gradient(12, 54, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0));
        c.DrawOval(new SKRect(22, 14, 90, 56), gloss);
    }

    private static SKPaint IconPaint() => new() { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    private static void IconShadow(SKCanvas c, Action<SKCanvas, SKPaint> shape)
    {
        using var shadow = IconPaint();
        shadow.Color = new SKColor(0, 40, 90, 120);
        c.Save();
        c.Translate(0, 2.5f);
        shape(c, shadow);
        c.Restore();
        using var paint = IconPaint();
        shape(c, paint);
    }

    public static void HomeIcon(SKCanvas c) => IconShadow(c, (k, p) =>
    {
        using var b = new SKPathBuilder();
        b.MoveTo(10, 32);
        b.LineTo(32, 12);
        b.LineTo(54, 32);
        using var roof = b.Detach();
        k.DrawPath(roof, p);
        using var b2 = new SKPathBuilder();
        b2.MoveTo(17, 30);
        b2.LineTo(17, 52);
        b2.LineTo(47, 52);
        b2.LineTo(47, 30);
        using var walls = b2.Detach();
        k.DrawPath(walls, p);
        using var door = new SKPaint { IsAntialias = true, Color = p.Color };
        k.DrawRoundRect(new SKRect(27, 38, 37, 52), 3, 3, door);
    });

    private static void Arrow(SKCanvas k, SKPaint p, float startDeg, float sweepDeg, bool headAtEnd)
    {
        var rect = new SKRect(14, 14, 50, 50);
        using var b = new SKPathBuilder();
        b.ArcTo(rect, startDeg, sweepDeg, true);
        using var arc = b.Detach();
        k.DrawPath(arc, p);
        var a = (headAtEnd ? startDeg + sweepDeg : startDeg) * MathF.PI / 180f;
        var tip = new SKPoint(32 + 18 * MathF.Cos(a), 32 + 18 * MathF.Sin(a));
        var dir = MathF.Sign(sweepDeg) * (headAtEnd ? 1 : -1);
        var tangent = new SKPoint(-MathF.Sin(a) * dir, MathF.Cos(a) * dir);
        var normal = new SKPoint(MathF.Cos(a), MathF.Sin(a));
        using var head = new SKPaint { IsAntialias = true, Color = p.Color };
        using var hb = new SKPathBuilder();
        hb.MoveTo(tip.X + tangent.X * 9, tip.Y + tangent.Y * 9);
        hb.LineTo(tip.X + normal.X * 9 - tangent.X * 4, tip.Y + normal.Y * 9 - tangent.Y * 4);
        hb.LineTo(tip.X - normal.X * 9 - tangent.X * 4, tip.Y - normal.Y * 9 - tangent.Y * 4);
        hb.Close();
        using var hp = hb.Detach();
        k.DrawPath(hp, head);
    }

    public static void ReplayIcon(SKCanvas c) => IconShadow(c, (k, p) => Arrow(k, p, -60, 290, true));

    public static void UndoIcon(SKCanvas c) => IconShadow(c, (k, p) => Arrow(k, p, 200, 200, false));

    private static void SmallBottle(SKCanvas k, SKPaint p, float cx)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(cx - 5, 10);
        b.LineTo(cx - 5, 22);
        b.CubicTo(cx - 14, 26, cx - 14, 30, cx - 14, 36);
        b.LineTo(cx - 14, 50);
        b.QuadTo(cx - 14, 56, cx - 8, 56);
        b.LineTo(cx + 8, 56);
        b.QuadTo(cx + 14, 56, cx + 14, 50);
        b.LineTo(cx + 14, 36);
        b.CubicTo(cx + 14, 30, cx + 14, 26, cx + 5, 22);
        b.LineTo(cx + 5, 10);
        using var path = b.Detach();
        p.StrokeWidth = 5;
        k.DrawPath(path, p);
    }

    public static void AddBottleIcon(SKCanvas c) => IconShadow(c, (k, p) =>
    {
        SmallBottle(k, p, 26);
        p.StrokeWidth = 6;
        k.DrawLine(50, 12, 50, 32, p);
        k.DrawLine(40, 22, 60, 22, p);
    });

    public static void SkinIcon(SKCanvas c) => IconShadow(c, (k, p) =>
    {
        SmallBottle(k, p, 32);
        using var dot = new SKPaint { IsAntialias = true, Color = p.Color };
        k.DrawCircle(52, 14, 4, dot);
        k.DrawCircle(12, 20, 3, dot);
    });

    public static void Badge(SKCanvas c)
    {
        using var rim = Fill(SKColors.White);
        c.DrawCircle(20, 20, 19, rim);
        using var body = Gradient(4, 36, new SKColor(255, 110, 90), new SKColor(220, 40, 40));
        c.DrawCircle(20, 20, 16, body);
    }

    /// <summary>The "watch an ad" mark: a play sign on a golden tag.</summary>
    public static void AdBadge(SKCanvas c)
    {
        using var tag = Gradient(2, 30, new SKColor(255, 222, 90), new SKColor(240, 150, 20));
        c.DrawRoundRect(new SKRect(2, 2, 46, 30), 8, 8, tag);
        using var play = Fill(SKColors.White);
        using var b = new SKPathBuilder();
        b.MoveTo(19, 8);
        b.LineTo(32, 16);
        b.LineTo(19, 24);
        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, play);
    }

    /// <summary>The level line's plate: a deep blue pill with a light edge (nine-sliced).</summary>
    public static void LevelPlate(SKCanvas c)
    {
        using (var drop = Fill(new SKColor(0, 10, 30, 80)))
        {
            drop.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawRoundRect(new SKRect(4, 8, 116, 68), 30, 30, drop);
        }

        using (var edge = Gradient(2, 66, new SKColor(160, 230, 255), new SKColor(70, 150, 230)))
        {
            c.DrawRoundRect(new SKRect(2, 2, 118, 66), 32, 32, edge);
        }

        using var body = Gradient(6, 62, new SKColor(38, 92, 170), new SKColor(18, 48, 108));
        c.DrawRoundRect(new SKRect(6, 6, 114, 62), 28, 28, body);
    }

    public static void CannotMark(SKCanvas c)
    {
        using var rim = Fill(SKColors.White);
        c.DrawCircle(24, 24, 22, rim);
        using var body = Fill(new SKColor(230, 60, 60));
        c.DrawCircle(24, 24, 18, body);
        using var x = Stroke(SKColors.White, 5);
        c.DrawLine(16, 16, 32, 32, x);
        c.DrawLine(32, 16, 16, 32, x);
    }

    /// <summary>The scene's backdrop: a deep sea-blue gradient with soft light, bubbles and a glow behind the bottles.</summary>
    public static void Background(SKCanvas c, int w, int h)
    {
        using (var sky = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [new SKColor(36, 98, 168), new SKColor(24, 70, 138), new SKColor(14, 38, 86)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
        })
        {
            c.DrawRect(new SKRect(0, 0, w, h), sky);
        }

        using (var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.48f), w * 0.8f, [new SKColor(120, 220, 255, 70), new SKColor(120, 220, 255, 0)], SKShaderTileMode.Clamp),
        })
        {
            c.DrawRect(new SKRect(0, 0, w, h), glow);
        }

        var rng = new Rng(20260518);
        for (var i = 0; i < 16; i++)
        {
            var x = rng.Range(0, w);
            var y = rng.Range(0, h);
            var r = rng.Range(14, 60);
            using var bokeh = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [new SKColor(200, 240, 255, (byte)rng.Range(10, 28)), new SKColor(200, 240, 255, 0)], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(x, y, r, bokeh);
        }

        for (var i = 0; i < 26; i++)
        {
            var x = rng.Range(8, w - 8);
            var y = rng.Range(8, h - 8);
            var r = rng.Range(1.5f, 5f);
            using var ring = Stroke(new SKColor(220, 246, 255, (byte)rng.Range(40, 90)), 1.1f);
            c.DrawCircle(x, y, r, ring);
            using var spot = Fill(new SKColor(255, 255, 255, 70));
            c.DrawCircle(x - r * 0.35f, y - r * 0.35f, r * 0.28f, spot);
        }

        // A faint floor line the lower bottle row stands over.
        using var floor = Gradient(h * 0.86f, h, new SKColor(8, 24, 60, 0), new SKColor(8, 24, 60, 120));
        c.DrawRect(new SKRect(0, h * 0.86f, w, h), floor);
    }
}

internal static class Layouts
{
    private static string F(float v) => v.ToString("0.#####", CultureInfo.InvariantCulture);

    /// <summary>A child placed at the bottle's pivot (the parent's pivot is its anchor point).</summary>
    private static string Rect(float anchorY, Frame f, float pivotY, float posX, float posY) =>
        $"\"rect\": {{ \"anchorMin\": [0.5, {F(anchorY)}], \"anchorMax\": [0.5, {F(anchorY)}], \"pivot\": [0.5, {F(pivotY)}], \"pos\": [{F(posX)}, {F(posY)}], \"size\": [{F(f.Width)}, {F(f.Height)}] }}";

    /// <summary>The share of a frame's height below y.</summary>
    private static float Below(Frame f, float y) => (y - f.Y0) / f.Height;

    public static string Bottle(Skin s)
    {
        var glass = Bottles.GlassFrame(s);
        var inside = Bottles.InsideFrame(s);
        var top = Bottles.TopFrame(s);
        var stream = Bottles.StreamFrame(s);

        // The bottle's own rectangle is the glass; its pivot is the middle the pours are lined up by.
        var py = Below(glass, 0);
        var shadowW = s.HalfWidth * 2 * 1.9f;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $$"""
            // Bottle skin {{s.Id}} ({{s.Style}}); written by tools/gen-watersort-art.cs. World units: the inside's floor is at -0.5, the lip at {{F(s.Lip)}}.
            {
              "name": "BottlePrefab{{s.Id}}",
              "rect": { "pivot": [0.5, {{F(py)}}], "size": [{{F(glass.Width)}}, {{F(glass.Height)}}] },
              "components": [ { "type": "BoxCollider2D", "size": [{{F(glass.Width + 0.06f)}}, {{F(glass.Height + 0.12f)}}], "offset": [0, {{F((glass.Y0 + glass.Y0 + glass.Height) / 2)}}] } ],
              "children": [
                { "name": "shadow", "rect": { "anchorMin": [0.5, {{F(py)}}], "anchorMax": [0.5, {{F(py)}}], "pos": [0, {{F(s.Bottom - 0.005f)}}], "size": [{{F(shadowW)}}, {{F(shadowW * 0.25f)}}] }, "components": [ { "type": "Image", "sprite": "ws_bottle_shadow", "raycastTarget": false } ] },
                { "name": "water", {{Rect(py, inside, Below(inside, 0), 0, 0)}}, "components": [ { "type": "Image", "sprite": "bottle{{s.Id}}_inside", "raycastTarget": false } ] },
                { "name": "mask", {{Rect(py, stream, Below(stream, 0), 0, 0)}}, "components": [ { "type": "SpriteMask", "sprite": "bottle{{s.Id}}_stream_mask" } ] },
                { "name": "glass", {{Rect(py, glass, 0.5f, 0, glass.Y0 + glass.Height / 2)}}, "components": [ { "type": "Image", "sprite": "bottle{{s.Id}}_glass", "raycastTarget": false } ] },
                { "name": "maskTop", {{Rect(py, top, 0.5f, 0, top.Y0 + top.Height / 2)}}, "components": [ { "type": "Image", "sprite": "bottle{{s.Id}}_top", "raycastTarget": false } ] },
                { "name": "canntTouch", "active": false, "rect": { "anchorMin": [0.5, {{F(py)}}], "anchorMax": [0.5, {{F(py)}}], "pos": [0, {{F(s.Lip + 0.1f)}}], "size": [0.13, 0.13] }, "components": [ { "type": "Image", "sprite": "ws_cannt", "raycastTarget": false } ] }
              ]
            }

            """);
        return sb.ToString();
    }

    public static string Stream() => """
        // The water stream poured into a bottle; written by tools/gen-watersort-art.cs. Its top is at the
        // node's place; the pouring bottle scales it to (0.2, fall height), so it is 0.05 world units wide.
        {
          "name": "WaterLinePrefab",
          "rect": { "pivot": [0.5, 1], "size": [0.25, 1] },
          "components": [ { "type": "Image", "sprite": "ws_stream", "raycastTarget": false } ]
        }

        """;

    public static string Firefly() => """
        // The finished-bottle effect: a ring of light and sparkles over the bottle; written by tools/gen-watersort-art.cs.
        // The ring is in world units; particles move in canvas units.
        {
          "name": "firefly",
          "children": [
            {
              "name": "ring",
              "rect": { "size": [0.62, 0.62] },
              "components": [
                { "type": "Image", "sprite": "ws_glow_ring", "raycastTarget": false },
                {
                  "type": "Animator",
                  "default": "flash",
                  "states": {
                    "flash": {
                      "length": 1.0,
                      "tracks": [
                        { "path": "", "prop": "scale", "keys": [[0, 0.25], [0.55, 1.5, "OutCubic"]] },
                        { "path": "", "prop": "alpha", "keys": [[0, 1], [0.25, 1], [0.7, 0, "InQuad"]] }
                      ]
                    }
                  }
                }
              ]
            },
            { "name": "sparkles", "components": [ { "type": "ParticleEffect", "sprite": "ws_sparkle", "burst": 24, "rate": 0, "duration": 0.1, "loop": false, "lifetime": [0.6, 1.2], "speed": [110, 300], "direction": [0, 360], "gravity": 160, "damping": 1.6, "size": [30, 6], "colors": ["#FFF7C8", "#FFC84000"], "spin": [-200, 200] } ] },
            { "name": "glow", "components": [ { "type": "ParticleEffect", "sprite": "ws_sparkle", "burst": 6, "rate": 12, "duration": 0.9, "loop": false, "lifetime": [0.5, 1.0], "speed": [30, 80], "direction": [70, 110], "gravity": -80, "area": [70, 40], "size": [16, 4], "colors": ["#E8FFFFF0", "#7FE9FF00"] } ] }
          ]
        }

        """;

    private static string Button(string name, string anchor, string pos, string icon, bool active, string extra = "") => $$"""
                { "name": "{{name}}", {{(active ? "" : "\"active\": false, ")}}"rect": { "anchorMin": {{anchor}}, "anchorMax": {{anchor}}, "pos": {{pos}}, "size": [104, 104] },
                  "components": [ { "type": "Image", "sprite": "ws_btn_round" }, { "type": "Button" }, { "type": "ButtonEffectBehaviour" } ],
                  "children": [ { "name": "icon", "rect": { "pos": [0, 4], "size": [60, 60] }, "components": [ { "type": "Image", "sprite": "{{icon}}", "raycastTarget": false } ] }{{extra}} ] }
        """;

    public static string Canvas()
    {
        const string revertBadges = """
            ,
                    { "name": "Image", "rect": { "pos": [36, 36], "size": [40, 40] }, "components": [ { "type": "Image", "sprite": "ws_badge", "raycastTarget": false } ],
                      "children": [ { "name": "times", "rect": { "size": [40, 40] }, "components": [ { "type": "Text", "text": "2", "fontSize": 22, "bold": true, "raycastTarget": false } ] } ] },
                    { "name": "adFlags", "active": false, "rect": { "pos": [34, 38], "size": [48, 32] }, "components": [ { "type": "Image", "sprite": "ws_ad_badge", "raycastTarget": false } ] }
            """;
        return $$"""
            // The water-sort scene's buttons and texts over the bottles; written by tools/gen-watersort-art.cs.
            // The undo, extra-bottle and skin buttons stay hidden until the assists are part of the game.
            {
              "name": "BottleGameCanvas",
              "children": [
                { "name": "levelPlate", "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pos": [52, -64], "size": [236, 76] }, "components": [ { "type": "Image", "sprite": "ws_level_plate", "imageType": "Sliced", "raycastTarget": false } ] },
                { "name": "levelTxt", "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pos": [52, -62], "size": [200, 62] }, "components": [ { "type": "Text", "text": "", "fontSize": 38, "bold": true, "bestFit": true, "minSize": 18, "maxSize": 38, "wrap": false, "raycastTarget": false } ] },
                { "name": "guideTips", "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pos": [0, -170], "size": [660, 60] }, "components": [ { "type": "Text", "text": "", "fontSize": 32, "bold": true, "color": "#FFF2A8", "bestFit": true, "minSize": 18, "maxSize": 32, "raycastTarget": false } ] },
                { "name": "failWarn", "active": false, "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pos": [0, -226], "size": [660, 56] }, "components": [ { "type": "Text", "text": "", "fontSize": 30, "bold": true, "color": "#FF9A8A", "bestFit": true, "minSize": 16, "maxSize": 30, "raycastTarget": false } ] },
            {{Button("btnReplay", "[1, 1]", "[-74, -66]", "ws_icon_replay", true)}},
                {
                  "name": "bottomNodes",
                  "rect": { "stretch": "x", "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "size": [0, 1280] },
                  "children": [
            {{Button("btnBack", "[0, 0]", "[84, 96]", "ws_icon_home", true)}},
            {{Button("btnRevert", "[0.5, 0]", "[-92, 96]", "ws_icon_undo", false, revertBadges)}},
            {{Button("btnAddBottle", "[0.5, 0]", "[92, 96]", "ws_icon_addbottle", false)}},
            {{Button("btnChangeBottle", "[1, 0]", "[-84, 96]", "ws_icon_skin", false)}}
                  ]
                }
              ]
            }

            """;
    }
}
