#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0

// Draws the panel framework's sprite sheet (toast plate, loading spinner) into assets/globalSpriteAtlas.
// Run from the repository root: dotnet run tools/gen-ui-art.cs
// Output is deterministic (no randomness, no fonts), so re-running changes nothing.
using SkiaSharp;

var root = args.Length > 0 ? args[0] : "assets";
var atlasDir = Path.Combine(root, "globalSpriteAtlas");
Directory.CreateDirectory(atlasDir);

// Left: a white rounded plate, cut as a nine-slice so one picture fits any toast or panel size.
// Right: a white ring that fades along its length; turning it reads as a spinner.
const int Plate = 64;
const int Corner = 24;
const int Spinner = 64;
var info = new SKImageInfo(Plate + Spinner, 64, SKColorType.Rgba8888, SKAlphaType.Premul);
using (var surface = SKSurface.Create(info))
{
    var c = surface.Canvas;
    c.Clear(SKColors.Transparent);
    using (var plate = new SKPaint { IsAntialias = true, Color = SKColors.White })
    {
        c.DrawRoundRect(new SKRect(1, 1, Plate - 1, 63), Corner - 2, Corner - 2, plate);
    }

    DrawSpinner(c, Plate, 0, Spinner);
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    using var fs = File.Create(Path.Combine(atlasDir, "frame_ui.png"));
    data.SaveTo(fs);
}

File.WriteAllText(Path.Combine(atlasDir, "frame_ui.atlas.json"), $$"""
{
  "texture": "frame_ui.png",
  "sprites": [
    { "name": "ui_plate", "x": 0, "y": 0, "w": {{Plate}}, "h": 64, "border": [{{Corner}}, {{Corner}}, {{Corner}}, {{Corner}}] },
    { "name": "ui_spinner", "x": {{Plate}}, "y": 0, "w": {{Spinner}}, "h": 64, "pivot": [0.5, 0.5] }
  ]
}

""");
Console.WriteLine($"wrote the panel sheet under {Path.GetFullPath(atlasDir)}");

static void DrawSpinner(SKCanvas c, float x, float y, float size)
{
    var cx = x + size / 2f;
    var cy = y + size / 2f;
    var stroke = size * 0.13f;
    var r = size / 2f - stroke / 2f - 1;
    var box = new SKRect(cx - r, cy - r, cx + r, cy + r);

    // One arc whose opacity rises along its length (a sweep gradient turned to start at twelve o'clock).
    const float Sweep = 300f;
    using var paint = new SKPaint
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = stroke,
        Shader = SKShader.CreateSweepGradient(
            new SKPoint(cx, cy),
            [new SKColor(255, 255, 255, 16), SKColors.White, SKColors.White],
            [0f, Sweep / 360f, 1f],
            SKMatrix.CreateRotationDegrees(-90, cx, cy)),
    };
    c.DrawArc(box, -90, Sweep, false, paint);

    using var head = new SKPaint { IsAntialias = true, Color = SKColors.White };
    var a = (-90 + Sweep) * MathF.PI / 180f;
    c.DrawCircle(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a), stroke / 2f, head);
}
