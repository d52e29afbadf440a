/*
 * Paints six pictures onto one transparent canvas, saves it as a PNG and writes an atlas JSON
 * beside it that names the rectangle of each picture. The top-level code hands the drawing
 * functions to At, which moves the origin so that a function draws from (0, 0) whatever its place
 * in the sheet. The offsets passed to At and the rectangles in the JSON are two hand-kept copies
 * of one layout, so a picture that moves or changes size has to change in both. Board and bottles
 * share the colours of Palette.
 */
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0

// Draws the house-ad pictures (the game's own promotions) into one sheet under the label assets/houseAds.
// Run from the repository root: dotnet run tools/gen-ads-art.cs
// Deterministic (no randomness, no fonts): re-running changes nothing.
using SkiaSharp;

var root = args.Length > 0 ? args[0] : "assets";
var dir = Path.Combine(root, "houseAds");
Directory.CreateDirectory(dir);

// The pictures stand in one row, so the width is their sum, 3 x 256 + 128 + 64 + 64 = 1024, and
// the height is that of the tallest.
const int W = 1024;
const int H = 256;
var info = new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul);
using (var surface = SKSurface.Create(info))
{
    var c = surface.Canvas;
    c.Clear(SKColors.Transparent);
    At(c, 0, 0, DrawBoard);
    At(c, 256, 0, DrawTokens);
    At(c, 512, 0, DrawBottles);
    At(c, 768, 0, (k) => DrawRing(k, 128));
    At(c, 896, 0, (k) => DrawCircle(k, 64));
    At(c, 960, 0, (k) => DrawCard(k, 64));
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    // File.Create empties an existing file, so a shorter PNG leaves no tail of the old one behind.
    using var fs = File.Create(Path.Combine(dir, "house_ads.png"));
    data.SaveTo(fs);
}

File.WriteAllText(Path.Combine(dir, "house_ads.atlas.json"), """
{
  "texture": "house_ads.png",
  "sprites": [
    { "name": "ad_art_boards", "x": 0, "y": 0, "w": 256, "h": 256 },
    { "name": "ad_art_tokens", "x": 256, "y": 0, "w": 256, "h": 256 },
    { "name": "ad_art_watersort", "x": 512, "y": 0, "w": 256, "h": 256 },
    { "name": "ad_ring", "x": 768, "y": 0, "w": 128, "h": 128 },
    { "name": "ad_circle", "x": 896, "y": 0, "w": 64, "h": 64 },
    { "name": "ad_card", "x": 960, "y": 0, "w": 64, "h": 64, "border": [24, 24, 24, 24] }
  ]
}

""".TrimStart());
Console.WriteLine($"wrote the house-ad sheet under {Path.GetFullPath(dir)}");

// Save and Restore undo the shift after each picture. Without them the offsets would add up, and
// the picture meant for x = 512 would land at 256 + 512 = 768. Nothing is clipped here, so a
// drawing that leaves its cell paints over its neighbour.
static void At(SKCanvas c, float x, float y, Action<SKCanvas> draw)
{
    c.Save();
    c.Translate(x, y);
    draw(c);
    c.Restore();
}

// The caller owns the paint and disposes it, hence the using at the call sites.
static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color };


// A small Ludo board: four yards, the cross of paths and the coloured home triangle.
static void DrawBoard(SKCanvas c)
{
    const float s = 256;
    const float m = 14;
    // The board is 15 cells wide inside the margin: (256 - 28) / 15 = 15.2 pixels a cell.
    const float cell = (s - 2 * m) / 15f;
    using var shadow = Fill(new SKColor(0, 0, 0, 70));
    c.DrawRoundRect(new SKRect(m + 4, m + 8, s - m + 4, s - m + 8), 18, 18, shadow);
    using var boardPaint = Fill(SKColors.White);
    c.DrawRoundRect(new SKRect(m, m, s - m, s - m), 16, 16, boardPaint);

    // Paired by index with the corners below: red top left, green top right, blue bottom left,
    // yellow bottom right. The lanes and home triangles repeat this arrangement by hand.
    SKColor[] yards = [Palette.Red, Palette.Green, Palette.Blue, Palette.Yellow];
    (int Col, int Row)[] corners = [(0, 0), (9, 0), (0, 9), (9, 9)];
    for (var i = 0; i < 4; i++)
    {
        var (col, row) = corners[i];
        var r = new SKRect(m + col * cell, m + row * cell, m + (col + 6) * cell, m + (row + 6) * cell);
        using var yard = Fill(yards[i]);
        c.DrawRoundRect(r, 10, 10, yard);
        var inner = new SKRect(r.Left + cell, r.Top + cell, r.Right - cell, r.Bottom - cell);
        c.DrawRoundRect(inner, 8, 8, boardPaint);
        foreach (var (dx, dy) in new[] { (1.3f, 1.3f), (2.7f, 1.3f), (1.3f, 2.7f), (2.7f, 2.7f) })
        {
            c.DrawCircle(r.Left + (dx + 0.5f) * cell, r.Top + (dy + 0.5f) * cell, cell * 0.55f, yard);
        }
    }

    // Path cells with a coloured home lane on each arm.
    using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f, Color = new SKColor(0xB0, 0xB8, 0xC8) };
    for (var col = 0; col < 15; col++)
    {
        for (var row = 0; row < 15; row++)
        {
            // True when exactly one of column and row lies in the middle band. (7, 2) is a path
            // cell, while the yard cell (2, 2) and the home cell (7, 7) are skipped, which leaves
            // 72 cells.
            var inCross = (col is >= 6 and <= 8) != (row is >= 6 and <= 8);
            if (!inCross)
            {
                continue;
            }

            var r = new SKRect(m + col * cell, m + row * cell, m + (col + 1) * cell, m + (row + 1) * cell);
            // A lane has five cells: the outermost cell of the arm, such as (7, 0), matches no
            // case and keeps the white of the board.
            SKColor? lane = (col, row) switch
            {
                (7, >= 1 and <= 5) => Palette.Green,
                (7, >= 9 and <= 13) => Palette.Blue,
                (>= 1 and <= 5, 7) => Palette.Red,
                (>= 9 and <= 13, 7) => Palette.Yellow,
                _ => null,
            };
            if (lane is { } lc)
            {
                using var lanePaint = Fill(lc);
                c.DrawRect(r, lanePaint);
            }

            // Outlined after the fill, because the inner half of the line lies on the cell and a
            // later fill would cover it.
            c.DrawRect(r, line);
        }
    }

    // The home square: four triangles meeting in the middle.
    var h0 = m + 6 * cell;
    var h1 = m + 9 * cell;
    // With h0 = 105.2 and h1 = 150.8 the middle is 128, the centre of the picture.
    var mid = new SKPoint((h0 + h1) / 2, (h0 + h1) / 2);
    (SKPoint A, SKPoint B, SKColor Color)[] tris =
    [
        (new(h0, h0), new(h0, h1), Palette.Red),
        (new(h0, h0), new(h1, h0), Palette.Green),
        (new(h1, h0), new(h1, h1), Palette.Yellow),
        (new(h0, h1), new(h1, h1), Palette.Blue),
    ];
    foreach (var (a, b, color) in tris)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(a);
        path.LineTo(b);
        path.LineTo(mid);
        path.Close();
        // Detach takes the finished path out of the builder, so both objects need disposing.
        using var p = path.Detach();
        using var paint = Fill(color);
        c.DrawPath(p, paint);
    }
}

// Three glossy tokens of new skins with a few sparkles.
static void DrawTokens(SKCanvas c)
{
    Token(c, 70, 150, 0.8f, new SKColor(0xFF, 0x8F, 0xB1), new SKColor(0xC2, 0x2E, 0x6A));
    Token(c, 186, 150, 0.8f, new SKColor(0x7C, 0xF0, 0xE0), new SKColor(0x12, 0x8C, 0x8C));
    // Drawn last because it overlaps the two smaller tokens: its left foot is at x = 80, while the
    // left token reaches 108.4.
    Token(c, 128, 138, 1f, new SKColor(0xFF, 0xE2, 0x7A), new SKColor(0xD9, 0x8A, 0x00));
    Sparkle(c, 40, 54, 14);
    Sparkle(c, 214, 70, 11);
    Sparkle(c, 178, 30, 8);
}

// Offsets are multiplied by k and counted from (cx, cy), so k scales the token about that point.
// At k = 1 it reaches from cy - 84, the top of the head, to cy + 98, the bottom of the shadow.
static void Token(SKCanvas c, float cx, float cy, float k, SKColor light, SKColor dark)
{
    using var shadow = Fill(new SKColor(0, 0, 0, 80));
    c.DrawOval(new SKRect(cx - 52 * k, cy + 78 * k, cx + 52 * k, cy + 98 * k), shadow);
    // The gradient runs sideways, so its y values do not matter. Bell and collar share it and
    // their shading lines up.
    using var body = new SKPaint
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(cx - 50 * k, 0), new SKPoint(cx + 50 * k, 0), [light, dark], SKShaderTileMode.Clamp),
    };
    using var bell = new SKPathBuilder();
    bell.MoveTo(cx - 48 * k, cy + 88 * k);
    bell.CubicTo(cx - 44 * k, cy + 30 * k, cx - 20 * k, cy + 10 * k, cx - 16 * k, cy - 18 * k);
    bell.LineTo(cx + 16 * k, cy - 18 * k);
    bell.CubicTo(cx + 20 * k, cy + 10 * k, cx + 44 * k, cy + 30 * k, cx + 48 * k, cy + 88 * k);
    bell.Close();
    using var bellPath = bell.Detach();
    c.DrawPath(bellPath, body);
    c.DrawRoundRect(new SKRect(cx - 34 * k, cy - 28 * k, cx + 34 * k, cy - 14 * k), 7 * k, 7 * k, body);
    // The light sits up and left of the head's centre. The far rim is about 46 k from it, beyond
    // the 44 k radius, where Clamp holds the dark colour.
    using var head = new SKPaint
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx - 10 * k, cy - 62 * k), 44 * k, [SKColors.White, light, dark], [0f, 0.35f, 1f], SKShaderTileMode.Clamp),
    };
    c.DrawCircle(cx, cy - 52 * k, 32 * k, head);
    using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5 * k, StrokeCap = SKStrokeCap.Round, Color = new SKColor(255, 255, 255, 150) };
    c.DrawLine(cx - 24 * k, cy + 70 * k, cx - 12 * k, cy + 12 * k, shine);
}

// The control point of all four curves is the centre, which pulls the sides inwards; straight
// lines would give a diamond.
static void Sparkle(SKCanvas c, float cx, float cy, float r)
{
    using var path = new SKPathBuilder();
    path.MoveTo(cx, cy - r);
    path.QuadTo(cx, cy, cx + r, cy);
    path.QuadTo(cx, cy, cx, cy + r);
    path.QuadTo(cx, cy, cx - r, cy);
    path.QuadTo(cx, cy, cx, cy - r);
    path.Close();
    using var p = path.Detach();
    using var paint = Fill(new SKColor(0xFF, 0xF8, 0xD0));
    c.DrawPath(p, paint);
}

// Three glass bottles of sorted colours, one pouring into another.
static void DrawBottles(SKCanvas c)
{
    Bottle(c, 58, [Palette.Red, Palette.Red, Palette.Blue, Palette.Yellow]);
    Bottle(c, 128, [Palette.Green, Palette.Green, Palette.Green]);
    Bottle(c, 198, [Palette.Blue, Palette.Blue, Palette.Blue, Palette.Blue]);
    using var stream = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, Color = Palette.Green };
    using var arc = new SKPathBuilder();
    // The stream ends at y = 56, four pixels below the mouth of the middle bottle, and has the
    // green of its layers.
    arc.MoveTo(106, 34);
    arc.QuadTo(128, 10, 128, 56);
    using var arcPath = arc.Detach();
    c.DrawPath(arcPath, stream);
}

// Layers are listed from the bottom up, and the height leaves room for four.
static void Bottle(SKCanvas c, float cx, SKColor[] layers)
{
    const float top = 52;
    const float bottom = 236;
    const float half = 26;
    var outline = new SKRoundRect(new SKRect(cx - half, top, cx + half, bottom), half, half);
    var clip = new SKRoundRect(new SKRect(cx - half + 5, top + 5, cx + half - 5, bottom - 5), half - 5, half - 5);
    using var glass = Fill(new SKColor(255, 255, 255, 60));
    c.DrawRoundRect(outline, glass);
    c.Save();
    // The layers are plain rectangles wider than the inside of the glass; this clip rounds them
    // off. It is lifted before the rim is drawn, which lies outside it.
    c.ClipRoundRect(clip, SKClipOperation.Intersect, true);
    // 174 / 4.6 is about 37.8, so four layers take 151 pixels and leave some 23 empty at the top.
    var layer = (bottom - top - 10) / 4.6f;
    for (var i = 0; i < layers.Length; i++)
    {
        using var paint = Fill(layers[i]);
        var y1 = bottom - 5 - i * layer;
        c.DrawRect(new SKRect(cx - half, y1 - layer, cx + half, y1), paint);
    }

    using var highlight = Fill(new SKColor(255, 255, 255, 90));
    c.DrawRect(new SKRect(cx - half + 9, top, cx - half + 15, bottom), highlight);
    c.Restore();
    using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(255, 255, 255, 220) };
    c.DrawRoundRect(outline, rim);
    c.DrawLine(cx - half - 4, top, cx + half + 4, top, rim);
}

static void DrawRing(SKCanvas c, int size)
{
    using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.1f, Color = SKColors.White };
    // For size 128 the radius is 56.3 and half the stroke 6.4, so the ring ends at 62.7, inside
    // the 64 available.
    c.DrawCircle(size / 2f, size / 2f, size / 2f - size * 0.06f, paint);
}

static void DrawCircle(SKCanvas c, int size)
{
    using var paint = Fill(SKColors.White);
    c.DrawCircle(size / 2f, size / 2f, size / 2f - 1, paint);
}

static void DrawCard(SKCanvas c, int size)
{
    using var paint = Fill(SKColors.White);
    // The corner ends at 1 + 22 = 23 pixels, within the 24 pixel border in the JSON, so stretching
    // the middle does not distort it.
    c.DrawRoundRect(new SKRect(1, 1, size - 1, size - 1), 22, 22, paint);
}

static class Palette
{
    public static readonly SKColor Red = new(0xE8, 0x3B, 0x3B);
    public static readonly SKColor Green = new(0x2E, 0xB8, 0x5C);
    public static readonly SKColor Yellow = new(0xFF, 0xC8, 0x1E);
    public static readonly SKColor Blue = new(0x2F, 0x7B, 0xE6);
}
