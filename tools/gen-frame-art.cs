/*
 * Draws three small PNG pictures with SkiaSharp and writes them below a root folder, taken from
 * the first argument or "assets" when there is none. The top-level statements create the two
 * target folders, then call Save once per picture with a size and a drawing method. Save owns the
 * surface and the file, while the Draw methods only paint on the canvas they get. DrawCoin serves
 * both PrefabCoin.png and the sheet frame_common.png, so changing it alters two pictures.
 */
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0

// Draws the shared start-up pictures of assets/globalAsset and assets/globalSpriteAtlas.
// Run from the repository root: dotnet run tools/gen-frame-art.cs
// Output is deterministic (no randomness, no fonts), so re-running changes nothing.
using SkiaSharp;

var root = args.Length > 0 ? args[0] : "assets";
var globalAsset = Path.Combine(root, "globalAsset");
var atlasDir = Path.Combine(root, "globalSpriteAtlas");
Directory.CreateDirectory(globalAsset);
Directory.CreateDirectory(atlasDir);

Save(Path.Combine(globalAsset, "PrefabCoin.png"), 64, 64, DrawCoin);
Save(Path.Combine(globalAsset, "chessmanshadow.png"), 64, 32, DrawShadow);

// A small sheet: a round dot (tinted plates, badges) and a small coin icon for counters.
Save(Path.Combine(atlasDir, "frame_common.png"), 64, 32, (c, w, h) =>
{
    c.Save();
    DrawDot(c, 32, 32);
    c.Restore();
    c.Save();
    // Moves to the right half and halves the scale, so a coin drawn for 64 by 64 fills x 32 to 64.
    // Translate has to come first, or the shift would shrink to 16.
    c.Translate(32, 0);
    c.Scale(0.5f);
    DrawCoin(c, 64, 64);
    c.Restore();
});

Console.WriteLine($"wrote pictures under {Path.GetFullPath(root)}");

static void Save(string path, int w, int h, Action<SKCanvas, int, int> draw)
{
    var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
    using var surface = SKSurface.Create(info);
    surface.Canvas.Clear(SKColors.Transparent);
    draw(surface.Canvas, w, h);
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    using var fs = File.Create(path);
    data.SaveTo(fs);
}

static void DrawCoin(SKCanvas c, int w, int h)
{
    var cx = w / 2f;
    var cy = h / 2f;
    // Leaves a 2 pixel margin: r is 30 for w = 64, and the later sizes are fractions of it. It
    // ignores h, so a canvas lower than it is wide would cut the coin.
    var r = w / 2f - 2;
    using var rim = new SKPaint { IsAntialias = true, Color = new SKColor(0xB8, 0x73, 0x0A) };
    c.DrawCircle(cx, cy, r, rim);
    using var face = new SKPaint
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(
            new SKPoint(cx - r * 0.3f, cy - r * 0.35f), r * 1.2f,
            [new SKColor(0xFF, 0xF3, 0x9A), new SKColor(0xFF, 0xC8, 0x1E), new SKColor(0xE0, 0x92, 0x10)],
            [0f, 0.55f, 1f], SKShaderTileMode.Clamp),
    };
    c.DrawCircle(cx, cy, r * 0.86f, face);
    using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.08f, Color = new SKColor(0xC9, 0x80, 0x0C) };
    c.DrawCircle(cx, cy, r * 0.62f, ring);

    // A five-pointed star stamped in the middle.
    using var builder = new SKPathBuilder();
    for (var i = 0; i < 10; i++)
    {
        // Starts at the top, since y grows downwards, and steps 36 degrees. Even points lie on the
        // outer radius (13.5 for r = 30), odd ones on the inner (5.7).
        var a = -MathF.PI / 2 + i * MathF.PI / 5;
        var rr = i % 2 == 0 ? r * 0.45f : r * 0.19f;
        var p = new SKPoint(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        if (i == 0)
        {
            builder.MoveTo(p);
        }
        else
        {
            builder.LineTo(p);
        }
    }

    builder.Close();
    using var star = builder.Detach();
    using var starPaint = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF8, 0xD0) };
    c.DrawPath(star, starPaint);
    using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.07f, StrokeCap = SKStrokeCap.Round, Color = new SKColor(255, 255, 255, 170) };
    c.DrawArc(new SKRect(cx - r * 0.75f, cy - r * 0.75f, cx + r * 0.75f, cy + r * 0.75f), 200, 50, false, shine);
}

static void DrawShadow(SKCanvas c, int w, int h)
{
    // The gradient is made on a unit circle, then scaled to radii 31 and 15 for 64 by 32 and moved
    // to the centre, so it reaches zero alpha right at the oval's edge.
    using var paint = new SKPaint
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(
            new SKPoint(0, 0), 1f,
            [new SKColor(0, 0, 0, 150), new SKColor(0, 0, 0, 90), new SKColor(0, 0, 0, 0)],
            [0f, 0.6f, 1f], SKShaderTileMode.Clamp,
            SKMatrix.CreateScale(w / 2f - 1, h / 2f - 1).PostConcat(SKMatrix.CreateTranslation(w / 2f, h / 2f))),
    };
    c.DrawOval(new SKRect(1, 1, w - 1, h - 1), paint);
}

static void DrawDot(SKCanvas c, int w, int h)
{
    using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
    c.DrawCircle(w / 2f, h / 2f, w / 2f - 1, paint);
}
