/*
 * Runs top to bottom in two stages. Add renders pictures into the shared sheet list, which
 * Sheet.Write packs into one image; then Layouts.All builds a JSON tree for each dialog and
 * LayoutKit.Write saves it. The stages are tied together by strings alone: a layout's
 * Image("chip_on") refers to the name given to Add, so a rename has to be made in both places.
 * Icons, Plates and Flags draw with coordinates fixed to the picture sizes passed to Add, using
 * paints and paths from Ink that the drawing method must dispose.
 */
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0
#:project ArtKit/ArtKit.csproj
#:property PublishAot=false

// Draws the pictures of the home screen's settings and small dialogs (settings, language list,
// profile editor with its nation flags, record, name prompt, rate us, update, share) onto one
// sheet and writes their layouts into assets/panels, plus the record's line "PrefabTextNode" into
// assets/globalAsset. The window, ribbon, buttons, switches and close badge are the battle dialogs'
// own (tools/gen-dialog-art.cs), so all dialogs look alike.
// Run from the repository root: dotnet run tools/gen-home-panel-art.cs
// Output is deterministic (no randomness, no fonts), so re-running changes nothing.
using System.Globalization;
using System.Text.Json.Nodes;
using ArtKit;
using SkiaSharp;
using static ArtKit.LayoutKit;

// The first argument replaces the output root. Without it the path is relative to the current
// directory, which is why the working directory matters.
var root = args.Length > 0 ? args[0] : "assets";
var atlasDir = Path.Combine(root, "globalSpriteAtlas");
var panelDir = Path.Combine(root, "panels");
var globalDir = Path.Combine(root, "globalAsset");
Directory.CreateDirectory(atlasDir);
Directory.CreateDirectory(panelDir);

// ---------------------------------------------------------------- the sheet

var sheet = new List<(string Name, SKBitmap Bitmap, int[]? Border)>();
// Renders at once, so a drawing that throws stops the run before the sheet or a layout is written.
// The border is given for the pictures that layouts stretch with sliced: true; the others pass
// null and keep their drawn proportions.
void Add(string name, int w, int h, Action<SKCanvas> draw, int[]? border = null) => sheet.Add((name, Sheet.Render(w, h, draw), border));

Add("icon_bell", 56, 56, Icons.Bell);
Add("icon_globe", 56, 56, c => Icons.Globe(c, 28, 28, 22, Icons.Ink, 4));
Add("icon_chevron", 28, 44, Icons.Chevron);
Add("icon_pencil", 48, 48, Icons.Pencil);
Add("icon_dropdown", 36, 24, Icons.DropArrow);
// The border must enclose the rounded corner, or stretching would distort it. Here the wash starts
// at 3 with radius 22, so its corner ends at 25, inside 26. The next plates follow the same rule:
// 2 + 26 = 28 within 30, and 2 + 14 = 16 within 18 for the row.
Add("chip_on", 64, 64, Plates.ChipOn, [26, 26, 26, 26]);
Add("input_plate", 80, 80, Plates.Input, [30, 30, 30, 30]);
Add("list_panel", 80, 80, Plates.List, [30, 30, 30, 30]);
Add("list_row_on", 48, 48, Plates.RowOn, [18, 18, 18, 18]);
Add("avatar_slot", 112, 112, Plates.AvatarSlot);
Add("avatar_ring", 128, 128, Plates.AvatarRing);
Add("avatar_big_ring", 176, 176, Plates.BigRing);
// The centre sits 2 below the middle because a five-pointed star reaches the full radius upwards
// but about 0.81 of it downwards: with radius 44 it spans roughly 6 to 86 before its shadow.
Add("rate_star", 96, 96, c => Icons.Star(c, 48, 50, 44));
Add("icon_update", 168, 168, Icons.Update);
Add("share_art", 360, 170, Icons.Share);
Add("history_icon_1", 56, 56, Icons.Person);
Add("history_icon_2", 56, 56, Icons.Calendar);
Add("history_icon_3", 56, 56, Icons.Die);
Add("history_icon_4", 56, 56, c => Icons.Star(c, 28, 29, 25));
// A code added to Flags.Codes also needs a case in Flags.Body; otherwise Body throws here and
// nothing is written.
foreach (var code in Flags.Codes)
{
    // The size must equal Flags.W and Flags.H, since the flags are drawn in those units and not
    // scaled to the canvas they get.
    Add("nation_flag_" + code, 72, 48, c => Flags.Draw(c, code));
}

// Has to follow the last Add, because the list is packed as it stands at this call.
Sheet.Write(atlasDir, "home_panel_art", sheet, width: 1024);

// ---------------------------------------------------------------- layouts

foreach (var (name, layout) in Layouts.All())
{
    LayoutKit.Write(panelDir, name, layout);
}

// Goes to globalAsset instead of panels because it is a single line to be repeated inside the
// record's "Panel" node, not a dialog with its own window.
LayoutKit.Write(globalDir, "PrefabTextNode", Layouts.TextLine());
Console.WriteLine($"wrote the home panel sheet under {Path.GetFullPath(atlasDir)} and the layouts under {Path.GetFullPath(panelDir)}");

/// <summary>Paints.</summary>
internal static class Ink
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c };

    /// <summary>
    /// Round caps lengthen a line by half its width at both ends, so a line of width 6 reaches 3
    /// units past its end points. They also close the corner where two separate lines meet, which
    /// Chevron and the ticks rely on.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// The gradient is fixed to canvas coordinates, not to the shape painted with it. Above top the
    /// colour stays a and below bottom it stays b, so the two values should match the shape's own
    /// extent.
    /// </summary>
    public static SKPaint Vertical(float top, float bottom, SKColor a, SKColor b) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [a, b], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Joins the points in the given order and closes the outline, so the first point need not be
    /// repeated. An empty sequence gives an empty path. The caller owns the path and must dispose
    /// it.
    /// </summary>
    public static SKPath Poly(IEnumerable<SKPoint> pts)
    {
        using var b = new SKPathBuilder();
        var first = true;
        foreach (var p in pts)
        {
            // The first point has to open the contour with MoveTo; a LineTo there would start the
            // outline from the origin.
            if (first)
            {
                b.MoveTo(p);
                first = false;
            }
            else
            {
                b.LineTo(p);
            }
        }

        b.Close();
        return b.Detach();
    }

    /// <summary>The corners of an n-pointed star around (x, y), first point straight up (turned by rot degrees).</summary>
    public static IEnumerable<SKPoint> StarPoints(float x, float y, float outer, float inner, int n = 5, float rot = 0)
    {
        // An n-pointed star has 2n corners, tips and notches in turn, so n = 5 yields ten points
        // 36 degrees apart.
        for (var k = 0; k < n * 2; k++)
        {
            // Angle 0 points right and y grows downwards, so subtracting a quarter turn puts
            // corner 0 at the top and a positive rot turns clockwise. For n = 5, k = 1 lands at
            // -54 degrees, the notch right of the top tip.
            var a = (Math.PI * k / n) - (Math.PI / 2) + (rot * Math.PI / 180);
            var r = k % 2 == 0 ? outer : inner;
            yield return new SKPoint(x + ((float)Math.Cos(a) * r), y + ((float)Math.Sin(a) * r));
        }
    }

    /// <summary>
    /// ratio is the notch radius as a share of the tip radius: outer 10 with 0.4 puts the notches
    /// at 4. Values near 1 give a blunt, almost round star.
    /// </summary>
    public static void StarShape(SKCanvas c, float x, float y, float outer, SKColor colour, int n = 5, float ratio = 0.4f, float rot = 0)
    {
        using var path = Poly(StarPoints(x, y, outer, outer * ratio, n, rot));
        using var p = Fill(colour);
        c.DrawPath(path, p);
    }
}

/// <summary>Small line icons in the dialogs' navy, and the larger pictures.</summary>
internal static class Icons
{
    /// <summary>
    /// Inside this class the field hides the Ink class of the same name, so the paint helpers are
    /// reached as global::Ink here.
    /// </summary>
    public static readonly SKColor Ink = new(36, 52, 96);

    /// <summary>
    /// The outline mirrors around x = 28 (14 with 42, 9 with 47), so a point moved on one side
    /// needs its partner moved too. The clapper spans y 42 to 52 and so hangs exactly below the
    /// flat bottom edge.
    /// </summary>
    public static void Bell(SKCanvas c)
    {
        using var body = global::Ink.Fill(Ink);
        using var b = new SKPathBuilder();
        b.MoveTo(28, 8);
        b.CubicTo(16, 8, 14, 20, 14, 28);
        b.LineTo(14, 36);
        b.LineTo(9, 42);
        b.LineTo(47, 42);
        b.LineTo(42, 36);
        b.LineTo(42, 28);
        b.CubicTo(42, 20, 40, 8, 28, 8);
        b.Close();
        using var bell = b.Detach();
        c.DrawPath(bell, body);
        c.DrawCircle(28, 47, 5, body);
        c.DrawCircle(28, 7, 3, body);
    }

    /// <summary>A globe: a ring, the equator, two meridians and two parallels.</summary>
    public static void Globe(SKCanvas c, float x, float y, float r, SKColor colour, float w)
    {
        using var s = global::Ink.Stroke(colour, w);
        c.DrawCircle(x, y, r, s);
        // The narrow oval supplies both curved meridians in one call, its sides 0.45 r left and
        // right of the centre.
        c.DrawOval(new SKRect(x - (r * 0.45f), y - r, x + (r * 0.45f), y + r), s);
        c.DrawLine(x - r, y, x + r, y, s);
        c.DrawLine(x, y - r, x, y + r, s);
        using var thin = global::Ink.Stroke(colour, w * 0.7f);
        // Half a radius above the centre the ring is about 0.87 r wide on either side, so ending
        // at 0.85 r keeps the parallels from sticking out of it.
        c.DrawLine(x - (r * 0.85f), y - (r * 0.5f), x + (r * 0.85f), y - (r * 0.5f), thin);
        c.DrawLine(x - (r * 0.85f), y + (r * 0.5f), x + (r * 0.85f), y + (r * 0.5f), thin);
    }

    public static void Chevron(SKCanvas c)
    {
        using var s = global::Ink.Stroke(Ink, 6);
        c.DrawLine(8, 8, 20, 22, s);
        c.DrawLine(20, 22, 8, 36, s);
    }

    public static void Pencil(SKCanvas c)
    {
        c.Save();
        // The pencil is drawn upright with its point at (24, 45) and then turned clockwise about
        // the picture's centre, which brings the point to about (9, 39), lower left. Edit the
        // shapes in the upright position.
        c.RotateDegrees(45, 24, 24);
        using (var wood = global::Ink.Fill(new SKColor(245, 166, 35)))
        {
            c.DrawRoundRect(new SKRect(18, 4, 30, 34), 3, 3, wood);
        }

        // Painted after the wood so that it covers the wood's upper end.
        using (var rubber = global::Ink.Fill(new SKColor(226, 71, 63)))
        {
            c.DrawRoundRect(new SKRect(18, 2, 30, 10), 3, 3, rubber);
        }

        using (var tip = global::Ink.Poly([new SKPoint(18, 34), new SKPoint(30, 34), new SKPoint(24, 45)]))
        using (var tipPaint = global::Ink.Fill(new SKColor(250, 226, 180)))
        {
            c.DrawPath(tip, tipPaint);
        }

        // The lead must stay inside the wooden cone. At y = 41 the cone is about 2.2 units wide on
        // either side of its axis and the lead takes 2.
        using (var lead = global::Ink.Poly([new SKPoint(22, 41), new SKPoint(26, 41), new SKPoint(24, 45)]))
        using (var leadPaint = global::Ink.Fill(Ink))
        {
            c.DrawPath(lead, leadPaint);
        }

        c.Restore();
    }

    public static void DropArrow(SKCanvas c)
    {
        using var path = global::Ink.Poly([new SKPoint(4, 5), new SKPoint(32, 5), new SKPoint(18, 21)]);
        using var p = global::Ink.Fill(Ink);
        c.DrawPath(path, p);
    }

    /// <summary>A gold star with a darker rim and a gloss on its upper half.</summary>
    public static void Star(SKCanvas c, float x, float y, float r)
    {
        // Works from back to front: a blurred shadow 3 units lower, the full star as rim, then a
        // smaller star as face. What the face leaves uncovered is the visible rim.
        using (var shadow = global::Ink.Fill(new SKColor(0, 0, 0, 60)))
        using (var shadowPath = global::Ink.Poly(global::Ink.StarPoints(x, y + 3, r, r * 0.48f)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
            c.DrawPath(shadowPath, shadow);
        }

        using var path = global::Ink.Poly(global::Ink.StarPoints(x, y, r, r * 0.48f));
        using (var rim = global::Ink.Fill(new SKColor(214, 120, 10)))
        {
            c.DrawPath(path, rim);
        }

        // The face is kept as one path because the gloss below paints it a second time.
        using var inner = global::Ink.Poly(global::Ink.StarPoints(x, y + 1, r * 0.84f, r * 0.40f));
        using (var face = global::Ink.Vertical(y - r, y + r, new SKColor(255, 226, 90), new SKColor(250, 160, 20)))
        {
            c.DrawPath(inner, face);
        }

        c.Save();
        // Clipping limits the gloss to the part above the centre. For r = 44 at y = 50 the band
        // runs from 6 to 45.6. The Save and Restore around it keep the clip from affecting later
        // drawing.
        c.ClipRect(new SKRect(x - r, y - r, x + r, y - (r * 0.1f)));
        using (var gloss = global::Ink.Fill(new SKColor(255, 255, 255, 70)))
        {
            c.DrawPath(inner, gloss);
        }

        c.Restore();
    }

    /// <summary>A green badge with a white box and an arrow going up out of it.</summary>
    public static void Update(SKCanvas c)
    {
        // The glow fades to alpha 0 at radius 84, which is the picture's edge, so no hard border
        // shows. The badge covers it out to 66 and leaves the outer band visible.
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(84, 84), 84, [new SKColor(120, 220, 140, 150), new SKColor(120, 220, 140, 0)], SKShaderTileMode.Clamp) })
        {
            c.DrawCircle(84, 84, 84, glow);
        }

        using (var rim = global::Ink.Fill(Ink))
        {
            c.DrawCircle(84, 84, 66, rim);
        }

        using (var face = global::Ink.Vertical(24, 144, new SKColor(76, 214, 112), new SKColor(30, 150, 70)))
        {
            c.DrawCircle(84, 84, 59, face);
        }

        using var white = global::Ink.Fill(SKColors.White);
        using var tray = global::Ink.Stroke(SKColors.White, 9);
        // Three strokes form a tray open at the top. The shaft starts at y = 58 while the head
        // ends at 66, an overlap of 8 that prevents a seam between them.
        c.DrawLine(50, 98, 50, 114, tray);
        c.DrawLine(50, 114, 118, 114, tray);
        c.DrawLine(118, 114, 118, 98, tray);
        c.DrawRoundRect(new SKRect(77, 58, 91, 104), 4, 4, white);
        using var head = global::Ink.Poly([new SKPoint(60, 66), new SKPoint(84, 36), new SKPoint(108, 66)]);
        c.DrawPath(head, white);
    }

    /// <summary>Three tokens in the seat colours joined by share lines, around a round share badge.</summary>
    public static void Share(SKCanvas c)
    {
        // These centres are repeated as plain numbers in the three lines below, so moving a token
        // means changing both.
        var spots = new[] { (60f, 110f, new SKColor(250, 198, 31)), (180f, 48f, new SKColor(52, 140, 235)), (300f, 110f, new SKColor(56, 186, 96)) };
        using (var line = global::Ink.Stroke(new SKColor(36, 52, 96, 120), 7))
        {
            // The round caps add 3.5 units to both ends of a dash, so the 10-unit gap shows as
            // about 3 and the 14-unit dash as about 21.
            line.PathEffect = SKPathEffect.CreateDash([14, 10], 0);
            c.DrawLine(60, 110, 180, 48, line);
            c.DrawLine(180, 48, 300, 110, line);
            c.DrawLine(60, 110, 300, 110, line);
        }

        // Tokens come after the lines so that they hide the line ends running into their centres.
        foreach (var (x, y, colour) in spots)
        {
            Token(c, x, y, colour);
        }

        // Placed over the middle of the lower line. It spans y 88 to 156, just clear of the top
        // token, which ends at 82.
        using (var badge = global::Ink.Fill(Ink))
        {
            c.DrawCircle(180, 122, 34, badge);
        }

        using var s = global::Ink.Stroke(SKColors.White, 5);
        using var dot = global::Ink.Fill(SKColors.White);
        c.DrawLine(168, 122, 192, 108, s);
        c.DrawLine(168, 122, 192, 136, s);
        c.DrawCircle(166, 122, 7, dot);
        c.DrawCircle(194, 107, 7, dot);
        c.DrawCircle(194, 137, 7, dot);
    }

    /// <summary>
    /// Stacks a blurred ground shadow, a navy disc of 34, a coloured disc of 29 that leaves a
    /// 5-unit rim, and a pale centre. The shadow reaches 40 below y before blurring, which limits
    /// how low a token can sit in the picture.
    /// </summary>
    private static void Token(SKCanvas c, float x, float y, SKColor colour)
    {
        using (var shadow = global::Ink.Fill(new SKColor(0, 0, 0, 70)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawOval(new SKRect(x - 30, y + 26, x + 30, y + 40), shadow);
        }

        using (var rim = global::Ink.Fill(Ink))
        {
            c.DrawCircle(x, y, 34, rim);
        }

        using (var face = global::Ink.Vertical(y - 30, y + 30, Lighter(colour), colour))
        {
            c.DrawCircle(x, y, 29, face);
        }

        using var centre = global::Ink.Fill(new SKColor(255, 255, 255, 220));
        c.DrawCircle(x, y, 12, centre);
    }

    /// <summary>
    /// Moves each channel halfway to 255. The sums are computed as int, so they cannot overflow a
    /// byte: 52 becomes (52 + 255) / 2 = 153, and 255 stays 255.
    /// </summary>
    private static SKColor Lighter(SKColor c) => new((byte)((c.Red + 255) / 2), (byte)((c.Green + 255) / 2), (byte)((c.Blue + 255) / 2));

    public static void Person(SKCanvas c)
    {
        using var p = global::Ink.Fill(Ink);
        c.DrawCircle(28, 18, 10, p);
        // Two radii of 12 do not fit a height of 20, so Skia scales them down to 10 and the
        // shoulders become a full pill shape.
        c.DrawRoundRect(new SKRect(10, 32, 46, 52), 12, 12, p);
    }

    public static void Calendar(SKCanvas c)
    {
        using (var page = global::Ink.Fill(SKColors.White))
        {
            c.DrawRoundRect(new SKRect(7, 11, 49, 50), 6, 6, page);
        }

        using (var top = global::Ink.Fill(new SKColor(226, 71, 63)))
        {
            c.DrawRoundRect(new SKRect(7, 11, 49, 23), 6, 6, top);
            // Squares off the lower corners of the red header, which the rounded rectangle above
            // would leave cut away from the page.
            c.DrawRect(new SKRect(7, 17, 49, 23), top);
        }

        // The outline comes after page and header so that it covers both of their edges with one
        // even line.
        using var s = global::Ink.Stroke(Ink, 3);
        c.DrawRoundRect(new SKRect(7, 11, 49, 50), 6, 6, s);
        c.DrawLine(18, 6, 18, 15, s);
        c.DrawLine(38, 6, 38, 15, s);
        using var dot = global::Ink.Fill(Ink);
        for (var r = 0; r < 2; r++)
        {
            for (var k = 0; k < 3; k++)
            {
                // Day marks are 6 units square at a pitch of 10: columns start at 15, 25 and 35,
                // rows at 29 and 39, ending at 41 and 45 inside the page.
                c.DrawRoundRect(new SKRect(15 + (k * 10), 29 + (r * 10), 21 + (k * 10), 35 + (r * 10)), 1.5f, 1.5f, dot);
            }
        }
    }

    public static void Die(SKCanvas c)
    {
        using (var face = global::Ink.Fill(SKColors.White))
        {
            c.DrawRoundRect(new SKRect(8, 8, 48, 48), 9, 9, face);
        }

        using (var s = global::Ink.Stroke(Ink, 3))
        {
            c.DrawRoundRect(new SKRect(8, 8, 48, 48), 9, 9, s);
        }

        using var pip = global::Ink.Fill(new SKColor(226, 71, 63));
        // The five pips lie 10 units from the centre (28, 28) in both directions, so the face
        // stays symmetrical.
        foreach (var (x, y) in new[] { (18f, 18f), (38f, 18f), (28f, 28f), (18f, 38f), (38f, 38f) })
        {
            c.DrawCircle(x, y, 4.2f, pip);
        }
    }
}

/// <summary>Plates of the lists, fields and avatar grid.</summary>
internal static class Plates
{
    /// <summary>The mark of a chosen language: a gold frame over a light gold wash.</summary>
    public static void ChipOn(SKCanvas c)
    {
        // The wash is translucent because this picture is laid over the chip's own plate, which
        // must still show through it.
        using (var wash = Ink.Fill(new SKColor(255, 214, 74, 90)))
        {
            c.DrawRoundRect(new SKRect(3, 3, 61, 61), 22, 22, wash);
        }

        using var frame = Ink.Stroke(new SKColor(245, 150, 20), 5);
        c.DrawRoundRect(new SKRect(4, 4, 60, 60), 21, 21, frame);
    }

    /// <summary>A white field with a navy rim and a soft inner shadow at the top.</summary>
    public static void Input(SKCanvas c)
    {
        // The rim is a full plate with a smaller one painted on top, leaving 4 units visible. The
        // inner radius is 26 - 4 = 22, which keeps the rim equally thick around the corners.
        using (var rim = Ink.Fill(new SKColor(36, 52, 96)))
        {
            c.DrawRoundRect(new SKRect(2, 2, 78, 78), 26, 26, rim);
        }

        // A light grey at the top fading to white downwards is what gives the impression of a
        // shadow inside the field.
        using (var face = Ink.Vertical(6, 74, new SKColor(236, 238, 244), SKColors.White))
        {
            c.DrawRoundRect(new SKRect(6, 6, 74, 74), 22, 22, face);
        }
    }

    /// <summary>The background of an open list: white with a navy rim and a drop shadow.</summary>
    public static void List(SKCanvas c)
    {
        // Rim and face end higher than in Input, at 76 and 72, to leave room under them for the
        // shadow that reaches 78 before its blur.
        using (var shadow = Ink.Fill(new SKColor(0, 0, 0, 90)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawRoundRect(new SKRect(4, 7, 76, 78), 24, 24, shadow);
        }

        using (var rim = Ink.Fill(new SKColor(36, 52, 96)))
        {
            c.DrawRoundRect(new SKRect(2, 2, 78, 76), 24, 24, rim);
        }

        using var face = Ink.Fill(new SKColor(255, 252, 246));
        c.DrawRoundRect(new SKRect(6, 6, 74, 72), 20, 20, face);
    }

    public static void RowOn(SKCanvas c)
    {
        using var p = Ink.Fill(new SKColor(255, 214, 74, 150));
        c.DrawRoundRect(new SKRect(2, 2, 46, 46), 14, 14, p);
    }

    /// <summary>The round seat behind each avatar of the grid.</summary>
    public static void AvatarSlot(SKCanvas c)
    {
        using (var p = Ink.Vertical(6, 106, new SKColor(255, 250, 240), new SKColor(226, 212, 186)))
        {
            c.DrawCircle(56, 56, 52, p);
        }

        // A line of width 2 on radius 51 covers 50 to 52, so its outer side is flush with the
        // disc.
        using var edge = Ink.Stroke(new SKColor(0, 0, 0, 40), 2);
        c.DrawCircle(56, 56, 51, edge);
    }

    /// <summary>The gold ring around the chosen avatar, with a check badge.</summary>
    public static void AvatarRing(SKCanvas c)
    {
        // The glow lies on the ring's own radius but is wider and blurred, so it shows on both
        // sides of the sharp ring drawn over it.
        using (var glow = Ink.Stroke(new SKColor(255, 220, 80, 120), 12))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawCircle(64, 64, 56, glow);
        }

        // The band runs from 52.5 to 59.5 around the centre. An avatar of the grid is 104 wide, 52
        // from its centre, so the ring encloses it when the picture is shown at its drawn size of
        // 128.
        using (var ring = Ink.Stroke(new SKColor(245, 150, 20), 7))
        {
            c.DrawCircle(64, 64, 56, ring);
        }

        using (var badge = Ink.Fill(new SKColor(47, 180, 87)))
        using (var rim = Ink.Fill(SKColors.White))
        {
            // The white disc goes first and the green one on top, leaving a 4-unit white border
            // that separates the badge from the gold ring.
            c.DrawCircle(104, 104, 19, rim);
            c.DrawCircle(104, 104, 15, badge);
        }

        using var tick = Ink.Stroke(SKColors.White, 4.5f);
        c.DrawLine(97, 104, 102, 109, tick);
        c.DrawLine(102, 109, 111, 98, tick);
    }

    public static void BigRing(SKCanvas c)
    {
        using (var shadow = Ink.Fill(new SKColor(0, 0, 0, 70)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawCircle(88, 92, 80, shadow);
        }

        using (var gold = Ink.Vertical(8, 168, new SKColor(255, 226, 90), new SKColor(235, 140, 20)))
        {
            c.DrawCircle(88, 88, 82, gold);
        }

        // Leaves a gold band 10 units wide. The profile avatar is 136 across, 68 from its centre,
        // and so fits within this disc of 72.
        using var inner = Ink.Fill(new SKColor(255, 250, 240));
        c.DrawCircle(88, 88, 72, inner);
    }
}

/// <summary>The nations' flags, simplified to what reads at 72 × 48: the list's flag pictures.</summary>
internal static class Flags
{
    /// <summary>
    /// These strings must match the cases in Body exactly, including case, and they also end up in
    /// the picture names, such as nation_flag_IN. "world" is the one entry drawn as a globe instead
    /// of a flag.
    /// </summary>
    public static readonly string[] Codes =
    [
        "world", "IN", "PK", "BD", "AE", "MA", "DZ", "JO", "TN", "ID", "MY", "PL", "DE", "FR", "BE",
        "IT", "ES", "AR", "BR", "US", "CA", "GB", "JP", "KR", "NG", "TR",
    ];

    private const float W = 72;
    private const float H = 48;

    /// <summary>
    /// Splits a 0xRRGGBB number by shifting and keeping the low byte: 0xFF9933 gives 255, 153, 51.
    /// The result is opaque.
    /// </summary>
    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Draws a flag in three passes: the design from Body, a light and dark veil, and an edge line.
    /// Body can fill the whole 72 by 48 field without caring about corners or margins, because
    /// clipping and scaling are set up here.
    /// </summary>
    public static void Draw(SKCanvas c, string code)
    {
        var r = new SKRect(1, 1, W - 1, H - 1);
        c.Save();
        // The clip is set before the move and scale so that it stays in picture coordinates, 1
        // unit from the edges.
        c.ClipRoundRect(new SKRoundRect(r, 5, 5), antialias: true);
        c.Translate(1, 1);
        // Shrinks the field to 70 by 46. With the move of 1, the corner (72, 48) lands on (71,
        // 47), so a design's outer parts are not lost to the margin.
        c.Scale((W - 2) / W, (H - 2) / H);
        Body(c, code);
        c.Restore();

        // One light from above and a thin dark edge, on every flag alike.
        c.Save();
        // The Restore above dropped the clip along with the scale, so it has to be set again for
        // the veil.
        c.ClipRoundRect(new SKRoundRect(r, 5, 5), antialias: true);
        using (var gloss = Ink.Vertical(0, H, new SKColor(255, 255, 255, 60), new SKColor(0, 0, 0, 40)))
        {
            c.DrawRect(r, gloss);
        }

        c.Restore();
        using var edge = Ink.Stroke(new SKColor(0, 0, 0, 90), 1.5f);
        c.DrawRoundRect(new SKRect(1.5f, 1.5f, W - 1.5f, H - 1.5f), 5, 5, edge);
    }

    /// <summary>
    /// Takes two opposite corners. In Layouts the name Rect comes from the static import and takes
    /// a position and a size, so the arguments cannot be carried over between the classes.
    /// </summary>
    private static void Rect(SKCanvas c, float x0, float y0, float x1, float y1, uint rgb)
    {
        using var p = Ink.Fill(C(rgb));
        c.DrawRect(new SKRect(x0, y0, x1, y1), p);
    }

    /// <summary>
    /// Bands run from top to bottom in equal heights; three give 16 units each. Flags with uneven
    /// bands, such as "ES", place their rectangles themselves.
    /// </summary>
    private static void Horizontal(SKCanvas c, params uint[] bands)
    {
        var h = H / bands.Length;
        for (var i = 0; i < bands.Length; i++)
        {
            Rect(c, 0, i * h, W, (i + 1) * h, bands[i]);
        }
    }

    /// <summary>
    /// Bands run from left to right in equal widths; three give 24 units each.
    /// </summary>
    private static void Vertical(SKCanvas c, params uint[] bands)
    {
        var w = W / bands.Length;
        for (var i = 0; i < bands.Length; i++)
        {
            Rect(c, i * w, 0, (i + 1) * w, H, bands[i]);
        }
    }

    private static void Disc(SKCanvas c, float x, float y, float r, uint rgb)
    {
        using var p = Ink.Fill(C(rgb));
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>A crescent opening to the right: a disc with a disc of the field's colour cut from it.</summary>
    private static void Crescent(SKCanvas c, float x, float y, float r, float cut, float shift, uint colour, uint field)
    {
        // Nothing is really cut out: the second disc paints the field's colour over the first.
        // This works on a plain field, and anything standing inside the crescent must be drawn
        // afterwards. For "PK" the left edges are 45 - 13 = 32 and 49 - 11 = 38, so the crescent
        // is 6 thick there.
        Disc(c, x, y, r, colour);
        Disc(c, x + shift, y, cut, field);
    }

    private static void Star(SKCanvas c, float x, float y, float r, uint rgb, int n = 5, float rot = 0, float ratio = 0.4f) =>
        Ink.StarShape(c, x, y, r, C(rgb), n, ratio, rot);

    private static void Body(SKCanvas c, string code)
    {
        switch (code)
        {
            case "world":
                using (var sea = Ink.Vertical(0, H, C(0x4FA9E8), C(0x2570C4)))
                {
                    c.DrawRect(new SKRect(0, 0, W, H), sea);
                }

                Icons.Globe(c, W / 2, H / 2, 17, SKColors.White, 2.6f);
                break;
            case "IN":
                Horizontal(c, 0xFF9933, 0xFFFFFF, 0x138808);
                using (var wheel = Ink.Stroke(C(0x000080), 1.6f))
                {
                    c.DrawCircle(W / 2, H / 2, 6.5f, wheel);
                    // Twelve lines through the centre, 15 degrees apart, make 24 spokes. They
                    // reach 6 units out and so end within the ring of 6.5.
                    for (var k = 0; k < 12; k++)
                    {
                        var a = k * Math.PI / 12;
                        c.DrawLine(W / 2 - (float)(Math.Cos(a) * 6), H / 2 - (float)(Math.Sin(a) * 6), W / 2 + (float)(Math.Cos(a) * 6), H / 2 + (float)(Math.Sin(a) * 6), wheel);
                    }
                }

                break;
            case "PK":
                Rect(c, 0, 0, W, H, 0x01411C);
                Rect(c, 0, 0, W / 4, H, 0xFFFFFF);
                Crescent(c, 45, 24, 13, 11, 4, 0xFFFFFF, 0x01411C);
                Star(c, 51, 18, 4.5f, 0xFFFFFF, rot: 20);
                break;
            case "BD":
                Rect(c, 0, 0, W, H, 0x006A4E);
                Disc(c, W * 0.45f, H / 2, 14, 0xF42A41);
                break;
            case "AE":
                Horizontal(c, 0x00732F, 0xFFFFFF, 0x000000);
                // Drawn after the bands because it covers their left quarter.
                Rect(c, 0, 0, W / 4, H, 0xFF0000);
                break;
            case "MA":
                Rect(c, 0, 0, W, H, 0xC1272D);
                using (var pentagram = Ink.Stroke(C(0x006233), 2.4f))
                {
                    // Equal outer and inner radii put all ten points on one circle; keeping the
                    // even ones leaves the five tips.
                    var pts = Ink.StarPoints(W / 2, H / 2 + 1, 12, 12).Where((_, i) => i % 2 == 0).ToArray();
                    // Joining every second tip, 0, 2, 4, 1, 3, draws the star as five crossing
                    // lines rather than as an outline. Poly adds the last line back to 0.
                    using var path = Ink.Poly([pts[0], pts[2], pts[4], pts[1], pts[3]]);
                    c.DrawPath(path, pentagram);
                }

                break;
            case "DZ":
                Rect(c, 0, 0, W / 2, H, 0x006633);
                Rect(c, W / 2, 0, W, H, 0xFFFFFF);
                Crescent(c, 35, 24, 12, 10, 3.5f, 0xD21034, 0xFFFFFF);
                using (var behind = Ink.Fill(C(0x006633)))
                {
                    // The crescent's cut straddles both halves: repaint the green part of the cut.
                    c.Save();
                    c.ClipRect(new SKRect(0, 0, W / 2, H));
                    // Must repeat the cut disc of the Crescent call: x is 35 + 3.5 = 38.5 and the
                    // radius is 10. If one changes, so must the other, or white would remain on
                    // the green half.
                    c.DrawCircle(38.5f, 24, 10, behind);
                    c.Restore();
                }

                Star(c, 42, 24, 5, 0xD21034, rot: -18);
                break;
            case "JO":
                Horizontal(c, 0x000000, 0xFFFFFF, 0x007A3D);
                using (var wedge = Ink.Poly([new SKPoint(0, 0), new SKPoint(W * 0.5f, H / 2), new SKPoint(0, H)]))
                using (var red = Ink.Fill(C(0xCE1126)))
                {
                    c.DrawPath(wedge, red);
                }

                Star(c, 12, 24, 4.5f, 0xFFFFFF, n: 7, ratio: 0.5f);
                break;
            case "TN":
                Rect(c, 0, 0, W, H, 0xE70013);
                Disc(c, W / 2, H / 2, 14, 0xFFFFFF);
                // The field colour is white here, since the crescent stands on the white disc. Its
                // cut reaches x = 46.8 and the disc ends at 50, so no white spills onto the red.
                Crescent(c, W / 2, H / 2, 10, 8, 2.8f, 0xE70013, 0xFFFFFF);
                Star(c, W / 2 + 3, H / 2, 5, 0xE70013, rot: -18);
                break;
            case "ID":
                Horizontal(c, 0xFF0000, 0xFFFFFF);
                break;
            case "MY":
                for (var i = 0; i < 14; i++)
                {
                    // Multiplying before dividing gives neighbouring stripes the same edge value.
                    // The u suffixes are needed because a conditional of two int literals would
                    // not convert to the uint parameter.
                    Rect(c, 0, i * H / 14, W, (i + 1) * H / 14, i % 2 == 0 ? 0xCC0001u : 0xFFFFFFu);
                }

                // Eight of fourteen stripes tall, about 27.4, so the corner field ends on a stripe
                // edge. The crescent and star are centred on half of that, 13.7.
                Rect(c, 0, 0, W / 2, H * 8 / 14, 0x010066);
                Crescent(c, 14, 13.7f, 9, 7.5f, 2.8f, 0xFFCC00, 0x010066);
                Star(c, 26, 13.7f, 6.5f, 0xFFCC00, n: 14, ratio: 0.45f);
                break;
            case "PL":
                Horizontal(c, 0xFFFFFF, 0xDC143C);
                break;
            case "DE":
                Horizontal(c, 0x000000, 0xDD0000, 0xFFCE00);
                break;
            case "FR":
                Vertical(c, 0x0055A4, 0xFFFFFF, 0xEF4135);
                break;
            case "BE":
                Vertical(c, 0x000000, 0xFDDA24, 0xEF3340);
                break;
            case "IT":
                Vertical(c, 0x009246, 0xFFFFFF, 0xCE2B37);
                break;
            case "ES":
                Rect(c, 0, 0, W, H, 0xAA151B);
                Rect(c, 0, H / 4, W, H * 3 / 4, 0xF1BF00);
                break;
            case "AR":
                Horizontal(c, 0x74ACDF, 0xFFFFFF, 0x74ACDF);
                Star(c, W / 2, H / 2, 7, 0xF6B40E, n: 16, ratio: 0.6f);
                Disc(c, W / 2, H / 2, 4, 0xF6B40E);
                break;
            case "BR":
                Rect(c, 0, 0, W, H, 0x009C3B);
                using (var rhombus = Ink.Poly([new SKPoint(W / 2, 5), new SKPoint(W - 6, H / 2), new SKPoint(W / 2, H - 5), new SKPoint(6, H / 2)]))
                using (var yellow = Ink.Fill(C(0xFFDF00)))
                {
                    c.DrawPath(rhombus, yellow);
                }

                Disc(c, W / 2, H / 2, 11, 0x002776);
                using (var band = Ink.Stroke(SKColors.White, 2.4f))
                {
                    c.Save();
                    // A 22-unit square with corner radius 11 is a circle, so the band is cut to
                    // the blue disc.
                    c.ClipRoundRect(new SKRoundRect(new SKRect(W / 2 - 11, H / 2 - 11, W / 2 + 11, H / 2 + 11), 11, 11), antialias: true);
                    // Angles run clockwise from the right, so 200 to 310 passes over the top of
                    // the oval. The oval's highest point is (32, 18), which makes the band arch
                    // across the disc and fall to the right.
                    c.DrawArc(new SKRect(W / 2 - 26, H / 2 - 6, W / 2 + 18, H / 2 + 40), 200, 110, false, band);
                    c.Restore();
                }

                break;
            case "US":
                for (var i = 0; i < 13; i++)
                {
                    // Thirteen stripes with red on the even indexes, so the first and the last are
                    // both red.
                    Rect(c, 0, i * H / 13, W, (i + 1) * H / 13, i % 2 == 0 ? 0xB22234u : 0xFFFFFFu);
                }

                Rect(c, 0, 0, W * 0.42f, H * 7 / 13, 0x3C3B6E);
                for (var row = 0; row < 5; row++)
                {
                    // Rows of six and five stars alternate, the shorter ones shifted by 2.45, half
                    // the step of 4.9. This gives 28 stars, the last column ending near x = 28.7
                    // inside the blue field of 30.2.
                    for (var col = 0; col < (row % 2 == 0 ? 6 : 5); col++)
                    {
                        var x = 2.6f + (col * 4.9f) + (row % 2 == 0 ? 0 : 2.45f);
                        Star(c, x, 2.8f + (row * 4.9f), 1.6f, 0xFFFFFF);
                    }
                }

                break;
            case "CA":
                Rect(c, 0, 0, W, H, 0xFFFFFF);
                Rect(c, 0, 0, W / 4, H, 0xD80621);
                Rect(c, W * 3 / 4, 0, W, H, 0xD80621);
                MapleLeaf(c, W / 2, H / 2 + 1, 15);
                break;
            case "GB":
                UnionJack(c);
                break;
            case "JP":
                Rect(c, 0, 0, W, H, 0xFFFFFF);
                Disc(c, W / 2, H / 2, 14.4f, 0xBC002D);
                break;
            case "KR":
                Rect(c, 0, 0, W, H, 0xFFFFFF);
                Taegeuk(c, W / 2, H / 2, 11);
                // The flags in the array give the bars from top to bottom before the turn; true is
                // an unbroken bar. Opposite corners share an angle, and the two diagonals use
                // opposite signs.
                Trigram(c, 14, 9, -56, [true, true, true]);
                Trigram(c, 58, 39, -56, [false, false, false]);
                Trigram(c, 58, 9, 56, [false, true, false]);
                Trigram(c, 14, 39, 56, [true, false, true]);
                break;
            case "NG":
                Vertical(c, 0x008751, 0xFFFFFF, 0x008751);
                break;
            case "TR":
                Rect(c, 0, 0, W, H, 0xE30A17);
                Crescent(c, 28, 24, 12, 9.6f, 3.1f, 0xFFFFFF, 0xE30A17);
                Star(c, 40, 24, 5.5f, 0xFFFFFF, rot: -18);
                break;
            // An unknown code fails loudly here instead of leaving a blank picture on the sheet.
            default:
                throw new ArgumentException("no flag for " + code);
        }
    }

    /// <summary>
    /// The outline is given in units of s around (x, y), clockwise from the top tip. The left half
    /// repeats the right one in reverse order with x negated, so (0.76, -0.56) pairs with (-0.76,
    /// -0.56), and both must be changed together. With s = 15 and y = 25 the leaf spans y 10 to
    /// 32.5.
    /// </summary>
    private static void MapleLeaf(SKCanvas c, float x, float y, float s)
    {
        (float, float)[] leaf =
        [
            (0, -1), (0.14f, -0.74f), (0.3f, -0.82f), (0.24f, -0.42f), (0.5f, -0.64f), (0.46f, -0.5f), (0.76f, -0.56f),
            (0.64f, -0.3f), (0.74f, -0.22f), (0.36f, 0.06f), (0.42f, 0.22f), (0.06f, 0.14f), (0.06f, 0.5f),
            (-0.06f, 0.5f), (-0.06f, 0.14f), (-0.42f, 0.22f), (-0.36f, 0.06f), (-0.74f, -0.22f), (-0.64f, -0.3f),
            (-0.76f, -0.56f), (-0.46f, -0.5f), (-0.5f, -0.64f), (-0.24f, -0.42f), (-0.3f, -0.82f), (-0.14f, -0.74f),
        ];
        using var path = Ink.Poly(leaf.Select(p => new SKPoint(x + (p.Item1 * s), y + (p.Item2 * s))));
        using var red = Ink.Fill(C(0xD80621));
        c.DrawPath(path, red);
    }

    /// <summary>
    /// The order of layers matters: field, white diagonals, red diagonals, white cross, red cross.
    /// The upright cross has to hide the middle of the diagonals. In both cases the white shows 3
    /// units on either side of the red: (9 - 3) / 2 and 7 - 4.
    /// </summary>
    private static void UnionJack(SKCanvas c)
    {
        Rect(c, 0, 0, W, H, 0x012169);
        using (var white = Ink.Stroke(SKColors.White, 9))
        {
            c.DrawLine(0, 0, W, H, white);
            c.DrawLine(W, 0, 0, H, white);
        }

        using (var red = Ink.Stroke(C(0xC8102E), 3))
        {
            c.DrawLine(0, 0, W, H, red);
            c.DrawLine(W, 0, 0, H, red);
        }

        Rect(c, W / 2 - 7, 0, W / 2 + 7, H, 0xFFFFFF);
        Rect(c, 0, H / 2 - 7, W, H / 2 + 7, 0xFFFFFF);
        Rect(c, W / 2 - 4, 0, W / 2 + 4, H, 0xC8102E);
        Rect(c, 0, H / 2 - 4, W, H / 2 + 4, 0xC8102E);
    }

    /// <summary>The red and blue circle, the halves divided by an S, tilted like the flag's.</summary>
    private static void Taegeuk(SKCanvas c, float x, float y, float r)
    {
        c.Save();
        // 33.7 degrees is the slope of the flag's diagonal, the arctangent of 48 / 72.
        c.RotateDegrees(33.7f, x, y);
        using var red = Ink.Fill(C(0xCD2E3A));
        using var blue = Ink.Fill(C(0x0047A0));
        // With the centre included, an arc of 180 degrees fills a half disc. Starting at 180 it is
        // the upper half, starting at 0 the lower.
        c.DrawArc(new SKRect(x - r, y - r, x + r, y + r), 180, 180, true, red);
        c.DrawArc(new SKRect(x - r, y - r, x + r, y + r), 0, 180, true, blue);
        // Two discs of half the radius turn the straight border into an S: the red one bulges into
        // the blue half, the blue one into the red. They must follow the halves they overlap.
        c.DrawCircle(x - (r / 2), y, r / 2, red);
        c.DrawCircle(x + (r / 2), y, r / 2, blue);
        c.Restore();
    }

    /// <summary>Three bars across the diagonal; a broken bar is two halves.</summary>
    private static void Trigram(SKCanvas c, float x, float y, float angle, bool[] solid)
    {
        // The bars are laid out level around (x, y) and the rotation tilts the whole group, so
        // positions here ignore the angle.
        c.Save();
        c.RotateDegrees(angle, x, y);
        using var ink = Ink.Fill(SKColors.Black);
        const float len = 13;
        const float bar = 2.2f;
        const float gap = 1.6f;
        for (var i = 0; i < 3; i++)
        {
            // Bars step by 2.2 + 1.6 = 3.8, which puts their tops at y - 5.2, y - 1.4 and y + 2.4.
            // The array must hold at least three entries.
            var top = y - 5.2f + (i * (bar + gap));
            if (solid[i])
            {
                c.DrawRect(new SKRect(x - (len / 2), top, x + (len / 2), top + bar), ink);
            }
            else
            {
                c.DrawRect(new SKRect(x - (len / 2), top, x - 1.2f, top + bar), ink);
                // The two halves stop 1.2 short of the middle on both sides, leaving an opening of
                // 2.4.
                c.DrawRect(new SKRect(x + 1.2f, top, x + (len / 2), top + bar), ink);
            }
        }

        c.Restore();
    }
}

/// <summary>The layouts. Node names are the contract the panel classes look up.</summary>
internal static class Layouts
{
    /// <summary>
    /// The name in each pair is passed to LayoutKit.Write and equals the root node name that the
    /// method gives to Panel, so keep the two in step.
    /// </summary>
    public static IEnumerable<(string Name, JsonObject Layout)> All()
    {
        yield return ("PanelSetting", Setting());
        yield return ("PanelLanguage", Language());
        yield return ("PanelEditInfor", EditInformation());
        yield return ("PanelHistory", History());
        yield return ("PanelChangePlayerName", NamePrompt());
        yield return ("PanelRateUs", RateUs());
        yield return ("PanelUpdateApp", UpdateApp());
        yield return ("PanelShare", Share());
    }

    /// <summary>
    /// graphic is a node path below the toggle, such as "switch/on"; group is a path to the node
    /// holding the ToggleGroup. A null leaves the key out of the JSON altogether, so a toggle
    /// without a group carries no link to others.
    /// </summary>
    private static JsonObject Toggle(string? graphic, bool on = false, string? group = null, string transition = "None")
    {
        var t = new JsonObject { ["type"] = "Toggle", ["isOn"] = on, ["transition"] = transition };
        if (graphic != null)
        {
            t["graphic"] = graphic;
        }

        if (group != null)
        {
            t["group"] = group;
        }

        return t;
    }

    /// <summary>A row that is one switch: icon, label, and the battle dialogs' switch picture at its end.</summary>
    private static JsonObject SwitchRow(string rowName, string icon, string textName, string key, float y) =>
        Node(rowName, Rect(0, y, 540, 96), List(Image("dlg_inset", RowPlate, sliced: true), Toggle("switch/on", on: true), Effect()), List(
            Node("icon", Rect(-226, 0, 52, 52), List(Image(icon, raycast: false))),
            Node(textName, Rect(-40, 0, 300, 80), List(Text(key, 34, Navy, "MiddleLeft", 14))),
            Node("switch", Rect(200, 0, 112, 60), List(Image("dialog_switch_off", raycast: false)), List(
                Node("on", Stretch(), List(Image("dialog_switch_on", raycast: false)))))));

    /// <summary>A language choice: a light plate, the gold mark while chosen, the name.</summary>
    private static JsonObject Chip(string name, float x, float y, float w, float h, string labelName, string text, bool on, string group) =>
        Node(name, Rect(x, y, w, h), List(Image("dlg_btn", "#FFF8EC", sliced: true), Toggle("on", on, group), Effect()), List(
            Node("on", Stretch(), List(Image("chip_on", sliced: true, raycast: false))),
            Node(labelName, Stretch(20, 20, 6, 14), List(Text(text, 34, Navy, "MiddleCenter", 14)))));

    private static JsonObject Setting()
    {
        var chips = new JsonArray();
        (string Name, string Text)[] quick = [("toggleEn", "English"), ("toggleHI", "हिन्दी"), ("toggleAr", "العربية"), ("toggleFr", "Français")];
        // Fills a two by two grid: index 0 is at (-135, 50), 1 at (135, 50), 2 at (-135, -50) and
        // 3 at (135, -50). The group path ".." works because the chips become direct children of
        // languageGroup, which carries the ToggleGroup.
        for (var i = 0; i < quick.Length; i++)
        {
            // The group starts with English chosen, as a group that must show one would; the panel clears it on opening.
            chips.Add(Chip(quick[i].Name, i % 2 == 0 ? -135 : 135, i < 2 ? 50 : -50, 256, 88, "text_sound", quick[i].Text, i == 0, ".."));
        }

        // Rows are 96 high at a pitch of 110, leaving gaps of 14. The language group sets
        // allowSwitchOff so that all four chips can be off, as when the current language is
        // Polish, which is in the full list but has no chip here.
        var body = List(
            SwitchRow("toggleSound", "icon_sound", "text_sound", "sound", 220),
            SwitchRow("Toggle_notification", "icon_bell", "text_notifi", "notificationon", 110),
            Node("btn_language", Rect(0, 0, 540, 96), List(Image("dlg_inset", RowPlate, sliced: true), ButtonComponent(), Effect()), List(
                Node("icon", Rect(-226, 0, 52, 52), List(Image("icon_globe", raycast: false))),
                Node("text_language", Rect(-90, 0, 200, 80), List(Text("language", 34, Navy, "MiddleLeft", 14))),
                Node("text_current", Rect(105, 0, 230, 80), List(Text("English", 30, "#3B6FD8", "MiddleRight", 14))),
                Node("arrow", Rect(240, 0, 28, 44), List(Image("icon_chevron", raycast: false))))),
            Node("languageGroup", Rect(0, -170, 540, 200), List(new JsonObject { ["type"] = "ToggleGroup", ["allowSwitchOff"] = true }), chips));
        return Panel("PanelSetting", "PanelSettingView", 620, 720, "settings", body);
    }

    private static JsonObject Language()
    {
        var rows = new JsonArray();
        (string Code, string Name)[] all =
        [
            ("en", "English"), ("hi", "हिन्दी"), ("ar", "العربية"), ("idn", "Bahasa Indonesia"), ("pl", "Polski"),
            ("de", "Deutsch"), ("fr", "Français"), ("es", "Español"), ("jp", "日本語"), ("ko", "한국어"),
        ];
        // Integer division turns the index into a row: 0 and 1 are at y = 200, 8 and 9 at -200.
        // Ten chips of height 88 thus reach 244 from the centre, within the list's 260; a sixth
        // row would not fit. The node names come from the codes, so these are part of the lookup
        // contract.
        for (var i = 0; i < all.Length; i++)
        {
            rows.Add(Chip("btn_" + all[i].Code, i % 2 == 0 ? -136 : 136, 200 - (i / 2 * 100), 260, 88, "text", all[i].Name, i == 0, "/Win/list"));
        }

        // This group does not set allowSwitchOff, unlike the one in Setting. The chips name it by
        // the rooted path "/Win/list", so renaming or moving the "list" node breaks that link.
        var body = List(
            Node("list", Rect(0, 40, 560, 520), List(new JsonObject { ["type"] = "ToggleGroup" }), rows),
            PillButton("btn_ok", 0, -270, 300, 100, Green, "text_ok", "ok", 44));
        return Panel("PanelLanguage", "PanelLanguageView", 620, 760, "language", body);
    }

    /// <summary>
    /// textComponent and placeholder name the child nodes below, so those names must stay in step.
    /// The icon is placed from the left edge: for w = 380 its centre is at -154 and it covers 16 to
    /// 56 from the edge, clear of the text, which starts at 66.
    /// </summary>
    private static JsonObject Field(string name, float x, float y, float w, float h) =>
        Node(name, Rect(x, y, w, h), List(
            Image("input_plate", sliced: true),
            new JsonObject { ["type"] = "InputField", ["textComponent"] = "Text", ["placeholder"] = "Placeholder", ["characterLimit"] = 16 }), List(
            Node("icon", Rect((-w / 2) + 36, 0, 40, 40), List(Image("icon_pencil", raycast: false))),
            Node("Placeholder", Stretch(66, 20, 8, 8), List(Text("your_name", 32, "#9AA0B4", "MiddleCenter", 14))),
            Node("Text", Stretch(66, 20, 8, 8), List(Text("", 34, Navy, "MiddleCenter", 14)))));

    /// <summary>
    /// Builds the pop-up part of the Dropdown in EditInformation: a framed scroll area with one
    /// Item as the pattern for a nation's row. The Dropdown finds label and flag through full
    /// paths, so renaming a level here means changing those too.
    /// </summary>
    private static JsonObject NationList()
    {
        // Anchored to the top of its parent, with its centre 38 down, half of its height of 76, so
        // the row starts exactly at the top edge. The row's image is fully transparent and, unlike
        // the pictures inside, does not turn raycast off.
        var item = Node("Item", new JsonObject { ["anchorMin"] = Arr(0.5f, 1), ["anchorMax"] = Arr(0.5f, 1), ["pos"] = Arr(0, -38), ["size"] = Arr(388, 76) },
            List(Image(null, "#FFFFFF00"), Toggle("ItemOn")), List(
                Node("ItemOn", Stretch(4, 4, 3, 3), List(Image("list_row_on", sliced: true, raycast: false))),
                Node("ItemFlag", Rect(-148, 0, 60, 40), List(Image(null, raycast: false))),
                Node("ItemLabel", Stretch(100, 16, 4, 4), List(Text("", 30, Navy, "MiddleLeft", 14)))));
        // The pivot at the top edge makes the content extend downwards when its height grows,
        // keeping the first row in place.
        var content = Node("Content", new JsonObject { ["anchorMin"] = Arr(0.5f, 1), ["anchorMax"] = Arr(0.5f, 1), ["pivot"] = Arr(0.5f, 1), ["pos"] = Arr(0, 0), ["size"] = Arr(388, 76) }, null, List(item));
        // Insets of 6 on both sides leave 400 - 12 = 388, the width of content and item. The 480
        // units of height show a little over six rows.
        var viewport = Node("Viewport", Stretch(6, 6, 10, 10), List(new JsonObject { ["type"] = "RectMask2D" }, Image(null, "#FFFFFF00")), List(content));
        // Anchored to the bottom of the dropdown with its own pivot at the top, so the list hangs
        // 4 units below the field. It is written inactive and is not visible until activated.
        return Node("Template", new JsonObject { ["anchorMin"] = Arr(0.5f, 0), ["anchorMax"] = Arr(0.5f, 0), ["pivot"] = Arr(0.5f, 1), ["pos"] = Arr(0, -4), ["size"] = Arr(400, 500) },
            List(Image("list_panel", sliced: true), new JsonObject { ["type"] = "ScrollRect", ["content"] = "Viewport/Content", ["viewport"] = "Viewport", ["movementType"] = "Clamped" }),
            List(viewport), active: false);
    }

    private static JsonObject EditInformation()
    {
        // The seats first, so the avatars and their rings draw over them.
        var cells = new JsonArray();
        // Counts from 0 while the avatars below count from 1, but both fill the same four by four
        // grid at a pitch of 130. Slot 5 and avatar 6 are both in column 1, row 1, at (-65, 65).
        for (var n = 0; n < 16; n++)
        {
            cells.Add(Node("slot" + n.ToString("00", CultureInfo.InvariantCulture), Rect(-195 + (n % 4 * 130), 195 - (n / 4 * 130), 112, 112), List(Image("avatar_slot", raycast: false))));
        }

        for (var n = 1; n <= 16; n++)
        {
            var col = (n - 1) % 4;
            var row = (n - 1) / 4;
            // Node names are padded to two digits (roleavata01) while picture names are not
            // (roleicon_1). The first avatar starts chosen, matching the roleicon_1 shown large in
            // the profile.
            cells.Add(Node("roleavata" + n.ToString("00", CultureInfo.InvariantCulture), Rect(-195 + (col * 130), 195 - (row * 130), 104, 104), List(
                Image("roleicon_" + n.ToString(CultureInfo.InvariantCulture)), Toggle("ring", n == 1, "..", "ColorTint"), Effect()), List(
                Node("ring", Rect(0, 0, 128, 128), List(Image("avatar_ring", raycast: false))))));
        }

        // The paths for itemText and itemImage follow the nesting built in NationList. Flag
        // pictures start without a sprite, and their 60 by 40 size keeps the 3 to 2 shape of the
        // drawn flags.
        var dropdown = Node("Dropdown", Rect(96, -52, 380, 84), List(
            Image("input_plate", sliced: true),
            new JsonObject
            {
                ["type"] = "Dropdown",
                ["template"] = "Template",
                ["captionText"] = "Label",
                ["captionImage"] = "Flag",
                ["itemText"] = "Template/Viewport/Content/Item/ItemLabel",
                ["itemImage"] = "Template/Viewport/Content/Item/ItemFlag",
                ["transition"] = "None",
            },
            Effect()), List(
            Node("Flag", Rect(-136, 0, 60, 40), List(Image(null, raycast: false))),
            Node("Label", Stretch(92, 56, 6, 6), List(Text("", 30, Navy, "MiddleCenter", 14))),
            Node("Arrow", Rect(158, 0, 36, 24), List(Image("icon_dropdown", raycast: false))),
            NationList()));
        // The avatars node carries the ToggleGroup that the cells reach as "..", so the cells must
        // remain its direct children.
        var body = List(
            Node("profile", Rect(0, 330, 600, 220), List(Image("dlg_inset", RowPlate, sliced: true, raycast: false)), List(
                Node("avatar", Rect(-196, 0, 176, 176), List(Image("avatar_big_ring", raycast: false)), List(
                    Node("roleavata_img", Rect(0, 0, 136, 136), List(Image("roleicon_1", raycast: false))))),
                Field("InputFieldPlayerName", 96, 52, 380, 84),
                dropdown)),
            Node("avatars", Rect(0, -80, 600, 560), List(Image("dlg_inset", "#2E3F6B", sliced: true, raycast: false), new JsonObject { ["type"] = "ToggleGroup" }), cells),
            PillButton("btn_role_infor", -150, -440, 280, 100, Blue, "text_infor", "my_record", 38),
            PillButton("btn_OK", 150, -440, 280, 100, Green, "text_ok", "ok", 44));
        return Panel("PanelEditInfor", "PanelEditInformationView", 660, 1080, "edit_profile", body);
    }

    /// <summary>
    /// The box starts empty and its VerticalLayoutGroup stacks whatever lines are put in. It leaves
    /// their height alone, so a line keeps its 106 units: four lines take 2 * 14 + 4 * 106 + 3 * 12
    /// = 488 of the 500 available. Both buttons name their label text_restart, so look it up
    /// through its button.
    /// </summary>
    private static JsonObject History() => Panel("PanelHistory", "PanelHistoryView", 620, 760, "my_record", List(
        Node("Panel", Rect(0, 40, 560, 500), List(
            Image("dlg_inset", RowPlate, sliced: true, raycast: false),
            new JsonObject
            {
                ["type"] = "VerticalLayoutGroup",
                ["padding"] = 14,
                ["spacing"] = 12,
                ["childAlignment"] = "UpperCenter",
                ["childControlWidth"] = true,
                ["childForceExpandWidth"] = true,
                ["childControlHeight"] = false,
                ["childForceExpandHeight"] = false,
            })),
        PillButton("btnChangeName", -150, -290, 280, 100, Blue, "text_restart", "modifyname", 38),
        PillButton("btnOK", 150, -290, 280, 100, Green, "text_restart", "ok", 44)));

    /// <summary>One line of the record: a picture and a text that wraps and shrinks to fit.</summary>
    public static JsonObject TextLine() =>
        Node("PrefabTextNode", new JsonObject { ["size"] = Arr(530, 106) }, List(
            Image("dlg_inset", "#FFF8EC", sliced: true, raycast: false),
            new JsonObject { ["type"] = "LayoutElement", ["preferredHeight"] = 106 }), List(
            Node("icon", Rect(-222, 0, 56, 56), List(Image("history_icon_1", raycast: false))),
            Node("Text", Stretch(84, 18, 8, 8), List(Text("", 30, Navy, "MiddleLeft", 14)))));

    /// <summary>
    /// Differs from the other dialogs in passing closeOnBackdrop: false, so a tap beside the window
    /// is not a way past the name field. The field shares its node name with the one in
    /// EditInformation.
    /// </summary>
    private static JsonObject NamePrompt() => Panel("PanelChangePlayerName", "InputUserNameView", 620, 520, "tell_us_yourname", List(
        Field("InputFieldPlayerName", 0, 40, 520, 100),
        PillButton("btn_ok", 0, -140, 300, 100, Green, "text_ok", "ok", 44)), closeOnBackdrop: false);

    private static JsonObject RateUs()
    {
        var stars = new JsonArray();
        for (var i = 0; i < 5; i++)
        {
            // The middle star is largest and the row falls off evenly: 80, 92, 104, 92, 80, with
            // heights 0, 6, 14, 6, 0. At a pitch of 100 the halves of two neighbours add up to at
            // most 52 + 46 = 98, so they do not overlap.
            var big = i == 2 ? 104f : i is 1 or 3 ? 92f : 80f;
            stars.Add(Node("star" + (i + 1).ToString(CultureInfo.InvariantCulture), Rect(-200 + (i * 100), i == 2 ? 14 : i is 1 or 3 ? 6 : 0, big, big), List(Image("rate_star", raycast: false))));
        }

        return Panel("PanelRateUs", "PanelRateUsView", 620, 700, "rateus", List(
            Node("stars", Rect(0, 170, 560, 120), null, stars),
            Node("Image", Rect(0, -20, 540, 180), List(Image("dlg_inset", RowPlate, sliced: true, raycast: false)), List(
                Node("Text", Stretch(24, 24, 14, 14), List(Text("rateus_tips", 36, Navy, "MiddleCenter", 14))))),
            PillButton("btn_ok", 0, -230, 320, 100, Green, "text_ok", "rateus", 44)));
    }

    /// <summary>
    /// The icon is laid out at 168 by 168, the size it is drawn at, so it is not rescaled within
    /// the layout.
    /// </summary>
    private static JsonObject UpdateApp() => Panel("PanelUpdateApp", "PanelUpdateAppView", 620, 700, "updateAppTitle", List(
        Node("icon", Rect(0, 160, 168, 168), List(Image("icon_update", raycast: false))),
        Node("Text", Rect(0, -40, 540, 170), List(Text("updateAppContent", 34, Navy, "MiddleCenter", 14))),
        PillButton("btn_ok", 0, -235, 300, 100, Green, "text_ok", "ok", 44)));

    /// <summary>
    /// text_address is written empty and has to be filled when the dialog is used. The art node
    /// keeps the 360 by 170 size of the drawn picture.
    /// </summary>
    private static JsonObject Share() => Panel("PanelShare", "PanelShareView", 620, 640, "share", List(
        Node("art", Rect(0, 150, 360, 170), List(Image("share_art", raycast: false))),
        Node("text_share", Rect(0, -20, 540, 140), List(Text("share_tips", 34, Navy, "MiddleCenter", 14))),
        Node("address", Rect(0, -175, 540, 110), List(Image("input_plate", sliced: true, raycast: false)), List(
            Node("text_address", Stretch(24, 24, 10, 10), List(Text("", 28, "#3B6FD8", "MiddleCenter", 12)))))));
}
