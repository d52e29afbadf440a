/*
 * Paints each picture with Skia through Add, gathers the bitmaps in one list and hands the
 * finished list to Sheet.Write as the "result_art" sheet, then writes two JSON layouts as plain
 * text. Draw holds the painting code, in fixed pixel coordinates that fit the width and height
 * given in the matching Add call, so the two must change together. Layouts refers to the pictures
 * by the names passed to Add, so a renamed picture has to be renamed there too. The dial's drawn
 * centre also ties into the pivots in the coin layout.
 */
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0
#:project ArtKit/ArtKit.csproj

// Draws the end-of-game screens' pictures (plates, ribbons, trophy, the multiplier dial and its
// needle, buttons, medals, row plates) and writes the two panel layouts that use them.
// Run from the repository root: dotnet run tools/gen-result-art.cs
// Output is deterministic (no randomness, the committed font), so re-running changes nothing.
using ArtKit;
using System.Globalization;
using SkiaSharp;

// The default is relative to the working directory, which is why the run has to start at the
// repository root. A first argument replaces it, for example to write into a scratch copy of the
// assets.
var root = args.Length > 0 ? args[0] : "assets";
var atlasDir = Path.Combine(root, "globalSpriteAtlas");
var panelDir = Path.Combine(root, "panels");
// CreateDirectory makes missing parents and does nothing when the folder exists. The fonts folder
// is only read, so it must already be under the root.
Directory.CreateDirectory(atlasDir);
Directory.CreateDirectory(panelDir);
// The dial and the medals share this typeface through their lambdas, so it has to stay undisposed
// until the last Add has run. A top-level using keeps it until the program ends.
using var font = SKTypeface.FromFile(Path.Combine(root, "fonts", "NotoSans-Bold.ttf"));

// The dial's segments: boundaries in degrees (counter-clockwise from straight up) and multipliers.
float[] angles = [58, 18, 9, -4, -20, -56];
// Segment i lies between angles[i] and angles[i + 1], so the angles must fall steadily and number
// one more than the multipliers. Here 4 sits between 18 and 9 degrees and the last 2 between -20
// and -56. The multipliers reach the output only as painted labels, so a change here alters the
// picture and no data in the layouts.
float[] times = [1.5f, 4, 1.5f, 3, 2];

// Border holds the nine-slice margins in pixels. It is null for the pictures that the layouts show
// without "Sliced".
var sheet = new List<(string Name, SKBitmap Bitmap, int[]? Border)>();
// Rendering is called here and not when the sheet is written, so the list holds finished bitmaps
// and the drawing lambda is not kept.
void Add(string name, int w, int h, Action<SKCanvas> draw, int[]? border = null) => sheet.Add((name, Sheet.Render(w, h, draw), border));

// The rim's corners end 42 pixels in (an inset of 2 plus a radius of 40), so a border of 48 keeps
// them out of the stretched part. That leaves a middle of 120 - 2 * 48 = 24 pixels to stretch.
Add("result_plate", 120, 120, Draw.Plate, [48, 48, 48, 48]);
Add("result_ribbon_win", 480, 120, c => Draw.Ribbon(c, new SKColor(255, 196, 46), new SKColor(226, 120, 20)));
Add("result_ribbon_lose", 480, 120, c => Draw.Ribbon(c, new SKColor(126, 156, 214), new SKColor(70, 96, 160)));
Add("result_shine", 256, 256, Draw.Shine);
Add("result_trophy", 170, 170, Draw.Trophy);
Add("result_coin", 96, 96, Draw.Coin);
// The layout shows the dial at this same 480 by 260 and works out its pivot from the height.
// Another height here needs a new pivot there.
Add("reward_dial", 480, 260, c => Draw.Dial(c, angles, times, font));
Add("reward_needle", 40, 220, Draw.Needle);
// The body's corners end at 3 + 36 = 39, just inside the border of 40, which leaves 16 pixels in
// the middle to stretch. A larger corner radius needs a larger border, or the curve would be
// pulled out of shape on wide buttons.
Add("result_btn_green", 96, 96, c => Draw.Button(c, new SKColor(98, 214, 92), new SKColor(40, 150, 52)), [40, 40, 40, 40]);
Add("result_btn_blue", 96, 96, c => Draw.Button(c, new SKColor(72, 170, 255), new SKColor(28, 104, 214)), [40, 40, 40, 40]);
Add("result_ad_flag", 56, 56, Draw.AdFlag);
Add("result_row", 96, 96, Draw.Row, [40, 40, 40, 40]);
Add("result_score_bg", 96, 96, Draw.ScoreBg, [40, 40, 40, 40]);
Add("result_talkbar", 96, 96, Draw.TalkBar, [44, 44, 36, 36]);
Add("result_kill", 44, 44, Draw.Kill);
Add("result_reset", 56, 56, Draw.Reset);
// Produces quorel_finalnum_01 to quorel_finalnum_04. The layout's template row names only the
// first of them.
for (var place = 1; place <= 4; place++)
{
    // The lambda captures the loop variable itself, which a for loop shares between its rounds. It
    // therefore has to run during Add; a call put off until after the loop would see 5 for each
    // medal.
    Add($"quorel_finalnum_0{place}", 72, 72, c => Draw.Medal(c, place, font));
}

// Comes after the last Add because it takes the whole list; a picture added below this line would
// be missing from the sheet.
Sheet.Write(atlasDir, "result_art", sheet);
// WriteAllText replaces the file, so hand edits to either layout are lost on the next run and
// belong in Layouts instead. Both texts start with // lines, so whatever reads them has to accept
// comments, which strict JSON does not allow.
File.WriteAllText(Path.Combine(panelDir, "PanelLudoGetCoinGameOver.layout.json"), Layouts.CoinPanel());
File.WriteAllText(Path.Combine(panelDir, "PanelGameOver.layout.json"), Layouts.RankPanel());
Console.WriteLine($"wrote the result pictures and layouts under {Path.GetFullPath(root)}");

/// <summary>
/// Painters for the single pictures, with small paint factories at the top and a star outline at
/// the bottom that several of them share. Coordinates are pixels with y growing downwards, and
/// later calls cover earlier ones, so the order of the draw calls is part of each picture.
/// </summary>
internal static class Draw
{
    /// <summary>
    /// Gives a new paint on each call, which the caller owns and disposes. The style stays at
    /// Skia's default, which is fill.
    /// </summary>
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c };

    /// <summary>
    /// A stroke is centred on its outline, so half of w falls outside the shape. Outlines near the
    /// canvas edge need that much room or they are clipped.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    /// <summary>
    /// The gradient is fixed to canvas rows y0 to y1 and not to the shape being filled, so moving a
    /// shape means moving its range too. Clamp carries the end colours on beyond the range.
    /// </summary>
    public static SKPaint Vertical(float y0, float y1, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, SKShaderTileMode.Clamp),
    };

    // Navy plate with a gold rim and a soft inner light, cut as a nine-slice.
    public static void Plate(SKCanvas c)
    {
        // The gold rim is no stroke but a full plate with a smaller navy one painted over it.
        // Insets of 2 and 9 leave 7 pixels of gold, and the radius drops by the same 7, from 40 to
        // 33, so the rim keeps its width round the corners.
        using var rim = Vertical(0, 120, new SKColor(255, 222, 120), new SKColor(214, 142, 36));
        c.DrawRoundRect(new SKRect(2, 2, 118, 118), 40, 40, rim);
        using var body = Vertical(8, 112, new SKColor(52, 78, 140), new SKColor(28, 42, 86));
        c.DrawRoundRect(new SKRect(9, 9, 111, 111), 33, 33, body);
        // White at alpha 22 of 255 only lightens the navy a little. It has to follow the body,
        // which is opaque and would hide it.
        using var gloss = Fill(new SKColor(255, 255, 255, 22));
        c.DrawRoundRect(new SKRect(14, 14, 106, 50), 26, 26, gloss);
    }

    /// <summary>
    /// The tails go first so that the band covers their inner ends: the band starts at x 50 and the
    /// tails reach to 70. The dark colour is used for the tails, the lower end of the band and the
    /// star outlines.
    /// </summary>
    public static void Ribbon(SKCanvas c, SKColor light, SKColor dark)
    {
        using var tail = Fill(dark);
        // Draws the same left tail twice, the second time mirrored, so both ends stay alike when
        // the points are changed.
        foreach (var flip in new[] { false, true })
        {
            // Save and Restore keep the mirroring inside this round. Without them the band and
            // stars drawn later would be mirrored as well.
            c.Save();
            if (flip)
            {
                // Mirrors about the vertical line x = 240, the middle of the 480 wide canvas, so
                // the tip at x 4 lands on 476.
                c.Scale(-1, 1, 240, 0);
            }

            using var path = new SKPathBuilder();
            path.MoveTo(4, 40);
            path.LineTo(70, 40);
            path.LineTo(70, 104);
            path.LineTo(4, 104);
            // The notch of the swallowtail: y 72 is halfway between the tail's edges at 40 and
            // 104.
            path.LineTo(26, 72);
            path.Close();
            c.DrawPath(path, tail);
            c.Restore();
        }

        using var band = Vertical(16, 96, light, dark);
        using var bandPath = new SKPathBuilder();
        bandPath.MoveTo(50, 22);
        // A quadratic curve passes only halfway towards its control point. From ends at y 22 with
        // the control at 4, the top reaches y 13 in the middle; the lower edge rises from 92 to 83
        // in the same way, so the band arches by 9 pixels and stays 70 high there.
        bandPath.QuadTo(240, 4, 430, 22);
        bandPath.LineTo(430, 92);
        bandPath.QuadTo(240, 74, 50, 92);
        bandPath.Close();
        c.DrawPath(bandPath, band);
        using var edge = Stroke(new SKColor(255, 255, 255, 110), 3);
        c.DrawPath(bandPath, edge);

        // Three stars on the band, the middle one larger.
        using var star = Fill(new SKColor(255, 252, 236));
        using var starEdge = Stroke(dark, 3);
        // The middle star's y of 48 is the centre of the arched band at that point, halfway
        // between 13 and 83. The outer stars sit 6 pixels lower because the band drops towards its
        // ends.
        foreach (var (x, y, r) in new[] { (182f, 54f, 17f), (240f, 48f, 24f), (298f, 54f, 17f) })
        {
            using var path = StarPath(x, y, r, r * 0.45f);
            c.DrawPath(path, star);
            c.DrawPath(path, starEdge);
        }
    }

    public static void Shine(SKCanvas c)
    {
        // One gradient centred on the canvas serves all the rays. It fades to alpha 0 at radius
        // 128, which is also the distance to the nearest canvas edge, so no ray ends in a visible
        // cut.
        using var ray = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128, [new SKColor(255, 236, 150, 200), new SKColor(255, 236, 150, 0)], SKShaderTileMode.Clamp),
        };
        for (var i = 0; i < 12; i++)
        {
            // The rays start 30 degrees apart and are 13 wide, leaving gaps of 17; the first runs
            // from 0 to 13 degrees, the second from 30 to 43. Twelve steps of 30 close the full
            // circle.
            var a0 = i * 30f * MathF.PI / 180f;
            var a1 = a0 + 13f * MathF.PI / 180f;
            using var path = new SKPathBuilder();
            path.MoveTo(128, 128);
            path.LineTo(128 + 128 * MathF.Cos(a0), 128 + 128 * MathF.Sin(a0));
            path.LineTo(128 + 128 * MathF.Cos(a1), 128 + 128 * MathF.Sin(a1));
            path.Close();
            c.DrawPath(path, ray);
        }
    }

    public static void Trophy(SKCanvas c)
    {
        // One gradient spans the cup, stem and base, so the shading runs on from part to part as
        // if they were a single piece.
        using var gold = Vertical(20, 150, new SKColor(255, 230, 110), new SKColor(224, 140, 20));
        using var edge = Stroke(new SKColor(150, 84, 10), 4);
        using var handles = Stroke(new SKColor(236, 160, 30), 11);
        // Skia measures angles clockwise from the right. Starting at 90 and sweeping 180 gives the
        // left half of the oval, and starting at -90 gives the right half. The two rectangles
        // mirror each other about x = 85, the canvas middle. The handles come before the cup, so
        // the cup covers them where they overlap.
        c.DrawArc(new SKRect(18, 36, 66, 88), 90, 180, false, handles);
        c.DrawArc(new SKRect(104, 36, 152, 88), -90, 180, false, handles);
        using var cup = new SKPathBuilder();
        cup.MoveTo(40, 26);
        cup.LineTo(130, 26);
        cup.CubicTo(130, 90, 112, 112, 85, 116);
        cup.CubicTo(58, 112, 40, 90, 40, 26);
        cup.Close();
        c.DrawPath(cup, gold);
        c.DrawPath(cup, edge);
        // The stem starts at 114, above the cup's lowest point at 116, and ends at 134, below the
        // base's top at 132. The overlaps leave no gap, and drawing it after the cup's outline
        // hides that outline at the join.
        c.DrawRect(new SKRect(76, 114, 94, 134), gold);
        c.DrawRoundRect(new SKRect(50, 132, 120, 156), 6, 6, gold);
        c.DrawRoundRect(new SKRect(50, 132, 120, 156), 6, 6, edge);
        using var star = Fill(new SKColor(255, 255, 255, 230));
        c.DrawPath(StarPath(85, 64, 20, 9), star);
        using var gloss = Fill(new SKColor(255, 255, 255, 70));
        c.DrawOval(new SKRect(50, 32, 66, 80), gloss);
    }

    public static void Coin(SKCanvas c)
    {
        using var rim = Vertical(4, 92, new SKColor(255, 226, 90), new SKColor(210, 128, 10));
        c.DrawCircle(48, 48, 44, rim);
        using var face = Vertical(12, 84, new SKColor(255, 210, 60), new SKColor(240, 164, 24));
        c.DrawCircle(48, 48, 34, face);
        using var mark = Fill(new SKColor(255, 244, 190));
        c.DrawPath(StarPath(48, 48, 20, 9), mark);
        // The outline is painted last, on the rim's own radius. Half its width of 3 lies outside,
        // so it reaches 45.5 from the centre and still fits the 48 available.
        using var edge = Stroke(new SKColor(170, 96, 6), 3);
        c.DrawCircle(48, 48, 44, edge);
    }

    // A half dial around (240, 240): one coloured segment per multiplier, between the given boundaries.
    public static void Dial(SKCanvas c, float[] angles, float[] times, SKTypeface font)
    {
        // The centre at y 240 is 20 pixels above the bottom of the 260 high canvas. The layout's
        // dial pivot of 0.0769 is that 20 / 260, so moving the centre here means changing the
        // pivot there.
        const float cx = 240, cy = 240, outer = 226, inner = 118;
        SKColor[] colours = [new(84, 196, 255), new(255, 82, 112), new(84, 196, 255), new(255, 168, 38), new(128, 222, 96)];
        using var back = Fill(new SKColor(16, 24, 52));
        // Leaves a dark rim of 8 pixels outside the segments. The circle would reach down to y
        // 474, so the canvas clips its lower part.
        c.DrawCircle(cx, cy, outer + 8, back);
        // Runs over the multipliers, reading one boundary ahead; angles must have at least one
        // entry more than times or angles[i + 1] fails on the last round.
        for (var i = 0; i < times.Length; i++)
        {
            var hi = angles[i];
            var lo = angles[i + 1];
            using var path = new SKPathBuilder();
            // The boundaries count anticlockwise from straight up and Skia counts clockwise from
            // the right, hence -90 - hi. For 58 to 18 the arc starts at -148 and sweeps 40 to
            // -108. The true starts a new contour instead of joining on with a line.
            path.ArcTo(new SKRect(cx - outer, cy - outer, cx + outer, cy + outer), -90 - hi, hi - lo, true);
            // Runs back along the inner circle with a negative sweep, from -108 to -148 in the
            // same example. With false, a straight line joins it to the outer arc's end, and Close
            // adds the other side. A sweep in the same direction would cross the shape over
            // itself.
            path.ArcTo(new SKRect(cx - inner, cy - inner, cx + inner, cy + inner), -90 - lo, lo - hi, false);
            path.Close();
            // The remainder lets the colours repeat if the dial ever gets more than five segments.
            using var paint = Fill(colours[i % colours.Length]);
            c.DrawPath(path, paint);
            using var line = Stroke(new SKColor(16, 24, 52), 3);
            c.DrawPath(path, line);

            // The label goes at the middle of the segment, both in angle and between the two
            // radii, which gives r = 172. For 58 to 18 the middle is 38 degrees, and the label
            // lands near (134, 104).
            var mid = (hi + lo) / 2f * MathF.PI / 180f;
            var r = (outer + inner) / 2f;
            // The format drops a zero decimal, giving "x1.5" but "x4". The invariant culture keeps
            // the decimal point the same on each machine, so the picture does not depend on the
            // locale.
            var label = "x" + times[i].ToString("0.#", CultureInfo.InvariantCulture);
            // Narrow segments read along the radius, wide ones across it.
            var narrow = hi - lo < 20;
            // Segments under 20 degrees get the smaller size. With the present boundaries those
            // are the 9, 13 and 16 degree ones; the 40 and 36 degree ones get 30.
            var size = narrow ? 24f : 30f;
            using var text = new SKFont(font, size);
            using var ink = Fill(SKColors.White);
            using var shadow = Fill(new SKColor(0, 0, 0, 110));
            // Sine goes with x and is subtracted because the angle is measured from straight up
            // and grows to the left, so positive angles land left of the centre.
            var x = cx - r * MathF.Sin(mid);
            var y = cy - r * MathF.Cos(mid);
            c.Save();
            // RotateDegrees turns clockwise, so the minus sign tilts the label with its segment.
            // The extra -90 makes a narrow label run outwards along the radius: the one centred on
            // 13.5 degrees is turned by -103.5. Turning about (x, y) keeps the label on its spot.
            c.RotateDegrees(-(hi + lo) / 2f + (narrow ? -90 : 0), x, y);
            // DrawText places the baseline, not the middle, so y is lowered by 0.36 of the size to
            // centre the digits roughly: 10.8 pixels at size 30. The shadow is drawn first, 1.5
            // pixels off in the turned axes, so it falls in a different direction on each segment.
            c.DrawText(label, x + 1.5f, y + size * 0.36f + 1.5f, SKTextAlign.Center, text, shadow);
            c.DrawText(label, x, y + size * 0.36f, SKTextAlign.Center, text, ink);
            c.Restore();
        }

        using var hub = Fill(new SKColor(16, 24, 52));
        c.DrawCircle(cx, cy, inner - 10, hub);
        // Clear mode erases to transparent; a see-through colour in the normal mode would leave
        // the pixels as they are. It must come last, and it removes the rows below y 254, so the
        // dark backing ends 14 pixels under the centre.
        using var clear = new SKPaint { BlendMode = SKBlendMode.Clear };
        c.DrawRect(new SKRect(0, cy + 14, 480, 260), clear);
    }

    // The needle points up from its hub; the hub's centre is 20 pixels above the bottom edge.
    public static void Needle(SKCanvas c)
    {
        using var path = new SKPathBuilder();
        // The tip is 196 pixels above the hub's centre at y 200. In the layout that centre lies on
        // the dial's, so the tip ends inside the coloured ring, which runs from radius 118 to 226.
        path.MoveTo(20, 4);
        path.LineTo(31, 196);
        path.LineTo(9, 196);
        path.Close();
        using var body = Vertical(4, 200, new SKColor(255, 250, 230), new SKColor(255, 200, 60));
        c.DrawPath(path, body);
        using var edge = Stroke(new SKColor(120, 70, 10), 2.5f);
        c.DrawPath(path, edge);
        using var hub = Fill(new SKColor(255, 196, 46));
        // Covers the blunt lower end of the blade, so it is drawn after it. The layout's needle
        // pivot of 0.0909 is 20 / 220, this centre's height over the canvas height; moving the hub
        // without changing it would make the needle wobble.
        c.DrawCircle(20, 200, 17, hub);
        c.DrawCircle(20, 200, 17, edge);
        using var dot = Fill(new SKColor(120, 70, 10));
        c.DrawCircle(20, 200, 5, dot);
    }

    public static void Button(SKCanvas c, SKColor light, SKColor dark)
    {
        using var shade = Fill(new SKColor(0, 0, 0, 80));
        // The shade reaches down to 94 and the body only to 88, so a strip of 6 pixels shows below
        // as a drop shadow. The body's centre is therefore at y 45, a little above the middle of
        // the picture.
        c.DrawRoundRect(new SKRect(3, 10, 93, 94), 36, 36, shade);
        using var body = Vertical(2, 88, light, dark);
        c.DrawRoundRect(new SKRect(3, 2, 93, 88), 36, 36, body);
        using var gloss = Fill(new SKColor(255, 255, 255, 70));
        c.DrawRoundRect(new SKRect(12, 8, 84, 36), 16, 16, gloss);
        // This pale outline lies 1 pixel inside the body, with its radius reduced by 1 to match,
        // so it follows the body's own curve.
        using var edge = Stroke(new SKColor(255, 255, 255, 150), 2.5f);
        c.DrawRoundRect(new SKRect(4, 3, 92, 87), 35, 35, edge);
    }

    public static void AdFlag(SKCanvas c)
    {
        using var bg = Fill(new SKColor(255, 255, 255));
        c.DrawRoundRect(new SKRect(4, 10, 52, 46), 9, 9, bg);
        using var play = Fill(new SKColor(40, 150, 52));
        using var tri = new SKPathBuilder();
        // The triangle spans y 18 to 38, centred on 28 like the white plate behind it, which runs
        // from 10 to 46.
        tri.MoveTo(22, 18);
        tri.LineTo(38, 28);
        tri.LineTo(22, 38);
        tri.Close();
        c.DrawPath(tri, play);
    }

    // White where the seat colour should be strong (the left band), half see-through over the rest.
    public static void Row(SKCanvas c)
    {
        // The fill has the same alpha of 120, a little under half, over the whole body. Only the
        // rim of 3 pixels is stronger, at 230.
        using var body = Fill(new SKColor(255, 255, 255, 120));
        c.DrawRoundRect(new SKRect(2, 2, 94, 94), 30, 30, body);
        using var edge = Stroke(new SKColor(255, 255, 255, 230), 3);
        c.DrawRoundRect(new SKRect(3, 3, 93, 93), 29, 29, edge);
    }

    public static void ScoreBg(SKCanvas c)
    {
        // The dark fill is slightly see-through at alpha 220, while the gold rim is opaque.
        using var body = Fill(new SKColor(12, 18, 42, 220));
        c.DrawRoundRect(new SKRect(2, 2, 94, 94), 28, 28, body);
        using var edge = Stroke(new SKColor(255, 210, 90), 3);
        c.DrawRoundRect(new SKRect(3, 3, 93, 93), 27, 27, edge);
    }

    public static void TalkBar(SKCanvas c)
    {
        using var body = Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(14, 4, 94, 92), 26, 26, body);
        using var tail = new SKPathBuilder();
        // The tail's base at x 16 overlaps the bubble, which starts at 14, so no seam shows. That
        // works because the white is opaque; a see-through colour would be doubled in the overlap.
        // The tail points left, where the rank panel places the robot.
        tail.MoveTo(16, 40);
        tail.LineTo(0, 50);
        tail.LineTo(16, 60);
        tail.Close();
        c.DrawPath(tail, body);
    }

    public static void Kill(SKCanvas c)
    {
        using var blade = Stroke(new SKColor(236, 240, 250), 5);
        using var grip = Stroke(new SKColor(255, 190, 60), 7);
        // The two blades mirror each other about x = 22, the canvas middle: 8 pairs with 36 and 32
        // with 12.
        c.DrawLine(8, 8, 32, 32, blade);
        c.DrawLine(36, 8, 12, 32, blade);
        // Each grip crosses the lower end of its blade at a right angle: (32, 32) lies on the line
        // from (28, 36) to (38, 26). Drawn last, the grips cover the blade ends.
        c.DrawLine(28, 36, 38, 26, grip);
        c.DrawLine(16, 36, 6, 26, grip);
    }

    public static void Reset(SKCanvas c)
    {
        using var bg = Fill(new SKColor(255, 196, 46));
        c.DrawCircle(28, 28, 26, bg);
        using var arrow = Stroke(new SKColor(60, 40, 10), 5);
        // Sweeps 290 degrees clockwise from -60, leaving a gap of 70 degrees at the top. The arc
        // has radius 14 and starts near (35, 16), which is where the arrow head is put; changing
        // the start angle means moving the head's points too.
        c.DrawArc(new SKRect(14, 14, 42, 42), -60, 290, false, arrow);
        using var head = Fill(new SKColor(60, 40, 10));
        using var tip = new SKPathBuilder();
        tip.MoveTo(36, 6);
        tip.LineTo(44, 20);
        tip.LineTo(30, 20);
        tip.Close();
        c.DrawPath(tip, head);
    }

    public static void Medal(SKCanvas c, int place, SKTypeface font)
    {
        // The first three places have colours of their own. The last arm takes 4 and any other
        // number, so an unexpected place still gives a medal.
        var (light, dark) = place switch
        {
            1 => (new SKColor(255, 226, 90), new SKColor(214, 140, 16)),
            2 => (new SKColor(236, 240, 248), new SKColor(150, 160, 180)),
            3 => (new SKColor(244, 176, 120), new SKColor(170, 96, 44)),
            _ => (new SKColor(120, 140, 190), new SKColor(64, 80, 130)),
        };
        using var rim = Vertical(4, 68, light, dark);
        c.DrawCircle(36, 36, 32, rim);
        // Uses the rim's two colours the other way round, so the face looks sunk into the rim
        // instead of merging with it.
        using var face = Vertical(10, 62, dark, light);
        c.DrawCircle(36, 36, 25, face);
        using var text = new SKFont(font, 34);
        using var ink = Fill(SKColors.White);
        using var shadow = Fill(new SKColor(0, 0, 0, 120));
        var label = place.ToString(CultureInfo.InvariantCulture);
        // The baseline at 48 is 12 below the medal's centre at 36, about a third of the text size,
        // which centres the digit by eye. The shadow goes under the white digit, so it is drawn
        // first.
        c.DrawText(label, 36 + 1.5f, 48 + 1.5f, SKTextAlign.Center, text, shadow);
        c.DrawText(label, 36, 48, SKTextAlign.Center, text, ink);
    }

    /// <summary>
    /// Builds a closed five-pointed star around (cx, cy). The inner radius sets how deep the
    /// notches are; the callers here use a little under half of the outer one.
    /// </summary>
    public static SKPath StarPath(float cx, float cy, float outer, float inner)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            // Ten corners alternate between points and notches, 36 degrees apart. An odd number of
            // steps would break the alternation where the outline closes.
            var r = i % 2 == 0 ? outer : inner;
            // The -90 puts the first point straight up. For centre (48, 48) with radii 20 and 9,
            // corner 0 is (48, 28) and corner 1, at -54 degrees, is about (53.3, 40.7).
            var a = (-90 + i * 36) * MathF.PI / 180f;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0)
            {
                path.MoveTo(p);
            }
            else
            {
                path.LineTo(p);
            }
        }

        path.Close();
        // Detach hands the finished outline over as a path of its own, so it outlives the builder,
        // which is disposed on return.
        return path.Detach();
    }

}

/// <summary>
/// Holds the panel texts as raw strings. Window is shared by both: it fades the root's alpha and
/// scales the child called "content", so each panel needs a CanvasGroup on its root and a child of
/// that name. It ends without a comma and must stay the last entry in the components list.
/// </summary>
internal static class Layouts
{
    // Opening and closing of both panels: the dark mask fades, the dialog pops.
    private const string Window = """
            {
              "type": "Animator",
              "default": "winopen",
              "updateMode": "UnscaledTime",
              "states": {
                "winopen": { "length": 0.3, "tracks": [
                  { "path": "", "prop": "alpha", "keys": [[0, 0], [0.15, 1]] },
                  { "path": "content", "prop": "scale", "keys": [[0, 0.6], [0.2, 1.06, "OutQuad"], [0.3, 1, "InOutSine"]] } ] },
                "winclose": { "length": 0.2, "tracks": [
                  { "path": "", "prop": "alpha", "keys": [[0, 1], [0.2, 0]] },
                  { "path": "content", "prop": "scale", "keys": [[0, 1], [0.2, 0.8, "InQuad"]] } ] }
              }
            }
""";

    /// <summary>
    /// With $$, single braces are plain JSON and only {{Window}} is filled in. The dial and needle
    /// both sit at (0, 0) in "rotate" with pivots on their drawn hubs, so the needle turns about
    /// the dial's centre. Its resting angle of 58 equals the first and last keys of "swing", so
    /// neither starting nor looping makes it jump. The win and lose states each set all five of
    /// shine, trophy, robot and the two ribbons, so a switch leaves nothing over from the other
    /// state; a new picture belongs in both. Track paths are child names.
    /// </summary>
    public static string CoinPanel() => $$"""
        // The coins of a finished game with the multiplier needle; written by tools/gen-result-art.cs.
        // "content" plays "Ludo_computer_win" or "Ludo_computer_lose"; "coins" plays "coinschange01".."05".
        {
          "name": "PanelLudoGetCoinGameOver",
          "rect": { "stretch": true },
          "components": [
            { "type": "CanvasGroup" },
            { "type": "Image", "sprite": "ui_plate", "imageType": "Sliced", "color": "#050A18C8" },
        {{Window}}
          ],
          "children": [
            {
              "name": "content",
              "rect": { "size": [620, 1000] },
              "components": [
                {
                  "type": "Animator",
                  "updateMode": "UnscaledTime",
                  "states": {
                    "Ludo_computer_win": { "length": 8, "loop": true, "tracks": [
                      { "path": "shine", "prop": "active", "keys": [[0, 1]] },
                      { "path": "trophy", "prop": "active", "keys": [[0, 1]] },
                      { "path": "robot", "prop": "active", "keys": [[0, 0]] },
                      { "path": "ribbon_win", "prop": "active", "keys": [[0, 1]] },
                      { "path": "ribbon_lose", "prop": "active", "keys": [[0, 0]] },
                      { "path": "shine", "prop": "rot", "keys": [[0, 0], [8, -360]] },
                      { "path": "trophy", "prop": "scale", "keys": [[0, 1], [1, 1.08, "InOutSine"], [2, 1, "InOutSine"], [3, 1.08, "InOutSine"], [4, 1, "InOutSine"], [5, 1.08, "InOutSine"], [6, 1, "InOutSine"], [7, 1.08, "InOutSine"], [8, 1, "InOutSine"]] } ] },
                    "Ludo_computer_lose": { "length": 2, "loop": true, "tracks": [
                      { "path": "shine", "prop": "active", "keys": [[0, 0]] },
                      { "path": "trophy", "prop": "active", "keys": [[0, 0]] },
                      { "path": "robot", "prop": "active", "keys": [[0, 1]] },
                      { "path": "ribbon_win", "prop": "active", "keys": [[0, 0]] },
                      { "path": "ribbon_lose", "prop": "active", "keys": [[0, 1]] },
                      { "path": "robot", "prop": "rot", "keys": [[0, 0], [0.5, 8, "InOutSine"], [1.5, -8, "InOutSine"], [2, 0, "InOutSine"]] } ] }
                  }
                }
              ],
              "children": [
                { "name": "shine", "rect": { "pos": [0, 420], "size": [420, 420] }, "components": [ { "type": "Image", "sprite": "result_shine", "raycastTarget": false } ] },
                { "name": "plate", "rect": { "pos": [0, -30], "size": [600, 800] }, "components": [ { "type": "Image", "sprite": "result_plate", "imageType": "Sliced" } ] },
                { "name": "trophy", "rect": { "pos": [0, 450], "size": [170, 170] }, "components": [ { "type": "Image", "sprite": "result_trophy", "raycastTarget": false } ] },
                { "name": "robot", "active": false, "rect": { "pos": [0, 450], "size": [150, 150] }, "components": [ { "type": "Image", "sprite": "robot_face_Kick", "raycastTarget": false } ] },
                { "name": "ribbon_win", "rect": { "pos": [0, 360], "size": [480, 120] }, "components": [ { "type": "Image", "sprite": "result_ribbon_win", "raycastTarget": false } ] },
                { "name": "ribbon_lose", "active": false, "rect": { "pos": [0, 360], "size": [480, 120] }, "components": [ { "type": "Image", "sprite": "result_ribbon_lose", "raycastTarget": false } ] },
                {
                  "name": "coins",
                  "rect": { "pos": [0, 230], "size": [400, 110] },
                  "components": [
                    { "type": "Image", "sprite": "result_score_bg", "imageType": "Sliced", "raycastTarget": false },
                    {
                      "type": "Animator",
                      "updateMode": "UnscaledTime",
                      "states": {
                        "coinschange01": { "length": 0.5, "tracks": [ { "path": "coin", "prop": "scale", "keys": [[0, 0.3], [0.3, 1.25, "OutQuad"], [0.5, 1, "InOutSine"]] } ] },
                        "coinschange03": { "length": 0.5, "tracks": [ { "path": "coin", "prop": "scale", "keys": [[0, 0.5], [0.5, 1, "OutQuad"]] } ] },
                        "coinschange04": { "length": 2, "tracks": [ { "path": "coin", "prop": "scale", "keys": [[0, 1], [0.15, 1.3, "OutQuad"], [0.4, 1, "InOutSine"], [1.6, 1], [2, 0.9]] }, { "path": "coin", "prop": "rot", "keys": [[0, 0], [0.2, 12], [0.4, -12], [0.6, 0]] } ] },
                        "coinschange05": { "length": 2, "tracks": [ { "path": "coin", "prop": "scale", "keys": [[0, 1], [0.2, 1.15, "OutQuad"], [0.5, 1, "InOutSine"], [2, 0.9]] } ] }
                      }
                    }
                  ],
                  "children": [
                    { "name": "coin", "rect": { "pos": [-130, 0], "size": [88, 88] }, "components": [ { "type": "Image", "sprite": "result_coin", "raycastTarget": false } ] },
                    { "name": "txtRewardCoin", "rect": { "pos": [40, 2], "size": [250, 90] }, "components": [ { "type": "Text", "text": "0", "fontSize": 64, "bold": true, "color": "#FFD84A", "bestFit": true, "minSize": 24, "maxSize": 64, "raycastTarget": false } ] }
                  ]
                },
                {
                  "name": "rotate",
                  "rect": { "pos": [0, -60], "size": [480, 300] },
                  "children": [
                    { "name": "dial", "rect": { "pos": [0, 0], "pivot": [0.5, 0.0769], "size": [480, 260] }, "components": [ { "type": "Image", "sprite": "reward_dial", "raycastTarget": false } ] },
                    {
                      "name": "rotateNail",
                      "rect": { "pos": [0, 0], "pivot": [0.5, 0.0909], "size": [40, 220] },
                      "rot": 58,
                      "components": [
                        { "type": "Image", "sprite": "reward_needle", "raycastTarget": false },
                        {
                          "type": "Animator",
                          "updateMode": "UnscaledTime",
                          "states": {
                            "swing": { "length": 2.4, "loop": true, "tracks": [ { "path": "", "prop": "rot", "keys": [[0, 58], [1.2, -58, "InOutSine"], [2.4, 58, "InOutSine"]] } ] }
                          }
                        }
                      ]
                    },
                    {
                      "name": "btn_again",
                      "rect": { "pos": [0, -120], "size": [380, 104] },
                      "components": [
                        { "type": "Image", "sprite": "result_btn_green", "imageType": "Sliced" },
                        { "type": "Button", "pressedColor": "#C8C8C8", "disabledColor": "#8C8C8CB4" },
                        { "type": "ButtonEffectBehaviour" }
                      ],
                      "children": [
                        { "name": "adFlag", "rect": { "pos": [-140, 4], "size": [56, 56] }, "components": [ { "type": "Image", "sprite": "result_ad_flag", "raycastTarget": false } ] },
                        { "name": "text_again", "rect": { "pos": [28, 4], "size": [270, 76] }, "components": [ { "type": "Text", "text": "take_reward", "fontSize": 40, "bold": true, "bestFit": true, "minSize": 16, "maxSize": 40, "raycastTarget": false } ] }
                      ]
                    }
                  ]
                },
                {
                  "name": "nothanks",
                  "rect": { "pos": [0, -330], "size": [360, 64] },
                  "components": [
                    { "type": "Text", "text": "no_thanks", "fontSize": 32, "color": "#C9D6F0", "bestFit": true, "minSize": 16, "maxSize": 32 },
                    { "type": "Button", "transition": "None" },
                    { "type": "ButtonEffectBehaviour" }
                  ]
                }
              ]
            }
          ]
        }

        """;

    /// <summary>
    /// The blocks are stacked by hand: robot 257 to 367, list -200 to 240, score board -340 to
    /// -220, buttons -445 to -345, above the plate's end at -470. A taller block needs the others
    /// moved. The speech bubble is a child of the robot, so the robot's scaling and hopping carry
    /// it along. "Content" is 440 high like its scroll view, room for four rows of 100. In a row
    /// the columns nearly touch: the name ends at 130, the capture icon covers 148 to 192 and the
    /// count starts at 193.
    /// </summary>
    public static string RankPanel() => $$"""
        // The finishing order with captures, the computer-game score board, again and home; written by
        // tools/gen-result-art.cs. The game copies "rankItem0" for each further seat.
        {
          "name": "PanelGameOver",
          "rect": { "stretch": true },
          "components": [
            { "type": "CanvasGroup" },
            { "type": "Image", "sprite": "ui_plate", "imageType": "Sliced", "color": "#050A18C8" },
        {{Window}}
          ],
          "children": [
            {
              "name": "content",
              "rect": { "size": [640, 1100] },
              "children": [
                {
                  "name": "Win",
                  "rect": { "stretch": true },
                  "children": [
                    { "name": "shine", "rect": { "pos": [0, 460], "size": [380, 380] }, "components": [ { "type": "Image", "sprite": "result_shine", "raycastTarget": false } ] },
                    { "name": "plate", "rect": { "pos": [0, -20], "size": [620, 900] }, "components": [ { "type": "Image", "sprite": "result_plate", "imageType": "Sliced" } ] },
                    { "name": "trophy", "rect": { "pos": [0, 490], "size": [150, 150] }, "components": [ { "type": "Image", "sprite": "result_trophy", "raycastTarget": false } ] },
                    { "name": "ribbon", "rect": { "pos": [0, 410], "size": [480, 120] }, "components": [ { "type": "Image", "sprite": "result_ribbon_win", "raycastTarget": false } ] },
                    {
                      "name": "btn_computer",
                      "rect": { "pos": [0, 312], "size": [560, 110] },
                      "components": [
                        {
                          "type": "Animator",
                          "updateMode": "UnscaledTime",
                          "states": {
                            "btncomputer01": { "length": 0.4, "tracks": [ { "path": "robot", "prop": "scale", "keys": [[0, 0.4], [0.3, 1.1, "OutQuad"], [0.4, 1]] } ] },
                            "btncomputer02": { "length": 1.2, "loop": true, "tracks": [ { "path": "robot", "prop": "scale", "keys": [[0, 1]] }, { "path": "robot", "prop": "posY", "keys": [[0, 0], [0.3, 8, "OutQuad"], [0.6, 0, "InQuad"], [1.2, 0]] } ] },
                            "btncomputer03": { "length": 1.6, "loop": true, "tracks": [ { "path": "robot", "prop": "scale", "keys": [[0, 1], [0.8, 0.95, "InOutSine"], [1.6, 1, "InOutSine"]] } ] }
                          }
                        }
                      ],
                      "children": [
                        {
                          "name": "robot",
                          "rect": { "pos": [-210, 0], "size": [110, 110] },
                          "components": [ { "type": "Image", "sprite": "robot_face_Default", "raycastTarget": false } ],
                          "children": [
                            {
                              "name": "talkbar_bg",
                              "rect": { "pos": [275, 0], "size": [400, 100] },
                              "components": [ { "type": "Image", "sprite": "result_talkbar", "imageType": "Sliced", "raycastTarget": false } ],
                              "children": [
                                { "name": "Text01", "rect": { "pos": [10, 22], "size": [350, 44] }, "components": [ { "type": "Text", "text": "robot_word_1", "fontSize": 30, "bold": true, "color": "#22305A", "bestFit": true, "minSize": 14, "maxSize": 30, "raycastTarget": false } ] },
                                { "name": "Text02", "rect": { "pos": [10, -22], "size": [350, 44] }, "components": [ { "type": "Text", "text": "robot_word_2", "fontSize": 28, "color": "#3A4A78", "bestFit": true, "minSize": 14, "maxSize": 28, "raycastTarget": false } ] }
                              ]
                            }
                          ]
                        }
                      ]
                    },
                    {
                      "name": "Scroll View",
                      "rect": { "pos": [0, 20], "size": [560, 440] },
                      "components": [ { "type": "RectMask2D" }, { "type": "ScrollRect", "content": "Viewport/Content", "viewport": "Viewport", "movementType": "Clamped" } ],
                      "children": [
                        {
                          "name": "Viewport",
                          "rect": { "stretch": true },
                          "children": [
                            {
                              "name": "Content",
                              "rect": { "stretch": "x", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 440] },
                              "children": [
                                {
                                  "name": "rankItem0",
                                  "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pos": [0, -50], "size": [540, 100] },
                                  "children": [
                                    { "name": "img_bg", "rect": { "stretch": true, "margins": [0, 0, 4, 4] }, "components": [ { "type": "Image", "sprite": "result_row", "imageType": "Sliced", "raycastTarget": false } ] },
                                    { "name": "img_rank", "rect": { "pos": [-222, 0], "size": [72, 72] }, "components": [ { "type": "Image", "sprite": "quorel_finalnum_01", "raycastTarget": false } ] },
                                    { "name": "text_name", "rect": { "pos": [-20, 0], "size": [300, 70] }, "components": [ { "type": "Text", "text": "", "fontSize": 34, "bold": true, "alignment": "MiddleLeft", "wrap": false, "bestFit": true, "minSize": 16, "maxSize": 34, "raycastTarget": false } ] },
                                    { "name": "img_kill", "rect": { "pos": [170, 0], "size": [44, 44] }, "components": [ { "type": "Image", "sprite": "result_kill", "raycastTarget": false } ] },
                                    { "name": "text_kill", "rect": { "pos": [225, 0], "size": [64, 60] }, "components": [ { "type": "Text", "text": "0", "fontSize": 36, "bold": true, "bestFit": true, "minSize": 16, "maxSize": 36, "raycastTarget": false } ] }
                                  ]
                                }
                              ]
                            }
                          ]
                        }
                      ]
                    },
                    {
                      "name": "scorebroad",
                      "rect": { "pos": [0, -280], "size": [560, 120] },
                      "children": [
                        {
                          "name": "score_bg",
                          "rect": { "stretch": true },
                          "components": [ { "type": "Image", "sprite": "result_score_bg", "imageType": "Sliced", "raycastTarget": false } ],
                          "children": [
                            { "name": "text_com", "rect": { "pos": [-165, 26], "size": [190, 40] }, "components": [ { "type": "Text", "text": "computer", "fontSize": 26, "color": "#C9D6F0", "bestFit": true, "minSize": 20, "maxSize": 26, "raycastTarget": false } ] },
                            { "name": "comscore", "rect": { "pos": [-165, -18], "size": [190, 56] }, "components": [ { "type": "Text", "text": "0", "fontSize": 46, "bold": true, "color": "#FF8A8A", "raycastTarget": false } ] },
                            { "name": "text_vs", "rect": { "pos": [-20, -4], "size": [80, 60] }, "components": [ { "type": "Text", "text": ":", "fontSize": 46, "bold": true, "color": "#FFD84A", "raycastTarget": false } ] },
                            { "name": "text_you", "rect": { "pos": [125, 26], "size": [190, 40] }, "components": [ { "type": "Text", "text": "player", "fontSize": 26, "color": "#C9D6F0", "bestFit": true, "minSize": 20, "maxSize": 26, "raycastTarget": false } ] },
                            { "name": "youscore", "rect": { "pos": [125, -18], "size": [190, 56] }, "components": [ { "type": "Text", "text": "0", "fontSize": 46, "bold": true, "color": "#8CF08C", "raycastTarget": false } ] }
                          ]
                        },
                        {
                          "name": "RepossessButton",
                          "rect": { "pos": [248, 0], "size": [60, 60] },
                          "components": [ { "type": "Image", "sprite": "result_reset" }, { "type": "Button", "pressedColor": "#C8C8C8" }, { "type": "ButtonEffectBehaviour" } ]
                        }
                      ]
                    },
                    {
                      "name": "btn_again",
                      "rect": { "pos": [-145, -395], "size": [270, 100] },
                      "components": [ { "type": "Image", "sprite": "result_btn_green", "imageType": "Sliced" }, { "type": "Button", "pressedColor": "#C8C8C8", "disabledColor": "#8C8C8CB4" }, { "type": "ButtonEffectBehaviour" } ],
                      "children": [ { "name": "text_again", "rect": { "pos": [0, 4], "size": [236, 72] }, "components": [ { "type": "Text", "text": "again", "fontSize": 36, "bold": true, "bestFit": true, "minSize": 14, "maxSize": 36, "raycastTarget": false } ] } ]
                    },
                    {
                      "name": "btn_exit",
                      "rect": { "pos": [145, -395], "size": [270, 100] },
                      "components": [ { "type": "Image", "sprite": "result_btn_blue", "imageType": "Sliced" }, { "type": "Button", "pressedColor": "#C8C8C8", "disabledColor": "#8C8C8CB4" }, { "type": "ButtonEffectBehaviour" } ],
                      "children": [ { "name": "text_exit", "rect": { "pos": [0, 4], "size": [236, 72] }, "components": [ { "type": "Text", "text": "home", "fontSize": 36, "bold": true, "bestFit": true, "minSize": 14, "maxSize": 36, "raycastTarget": false } ] } ]
                    }
                  ]
                }
              ]
            }
          ]
        }

        """;
}

/// <summary>
/// Lets the painters pass a path builder straight to DrawPath, as they would a finished path.
/// </summary>
internal static class PathDrawing
{
    public static void DrawPath(this SKCanvas c, SKPathBuilder b, SKPaint paint)
    {
        // A snapshot leaves the builder intact, so the same outline can be filled and then
        // stroked, as the ribbon's band is. The call below takes an SKPath and so binds to the
        // canvas's own method, not back to this extension.
        using var path = b.Snapshot();
        c.DrawPath(path, paint);
    }
}
