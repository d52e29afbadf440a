/*
 * Builds the art sheet "setup_art" and the JSON layouts that refer to its pictures by name. The
 * statements at the top run in order: sprites are cut from "battle_art", Add renders the new
 * pictures into a list, Sheet.Write stores that list, and the trees from Layouts are written last.
 * Drawing classes such as Seats, Robots and Rules paint on a canvas handed to them and share the
 * colours in Ink and Tokens. Layouts draws nothing: it builds node trees whose sprite names must
 * match those passed to Add or those on other sheets. Canvas y grows downwards, while layout y
 * grows upwards from the parent's centre.
 */
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0
#:project ArtKit/ArtKit.csproj
#:property PublishAot=false

// Draws the pictures of the game set-up panels (computer, level chooser, local, special rules and
// their explanations, online rooms) and the online matching screen onto one sheet, and writes their
// layouts: the panels into assets/panels, the matching screen "matching" into assets/globalAsset.
// The windows, ribbons, pill buttons, switches and close badge are the battle dialogs' own
// (tools/gen-dialog-art.cs); dice, coins, avatars, the AD badge and the hand come from the battle's
// sheets; the glossy round buttons are the home header's. Run after those scripts, from the
// repository root: dotnet run tools/gen-setup-art.cs
// Output is deterministic (no randomness, the committed font), so re-running changes nothing.
using System.Globalization;
using System.Text.Json.Nodes;
using ArtKit;
using SkiaSharp;
using static ArtKit.LayoutKit;

// The default is a relative path, so it resolves against the working directory. An argument
// replaces the whole assets root: the font and the battle sheet are then read from there too, so
// that folder has to hold them already.
var root = args.Length > 0 ? args[0] : "assets";
var atlasDir = Path.Combine(root, "globalSpriteAtlas");
var panelDir = Path.Combine(root, "panels");
var globalDir = Path.Combine(root, "globalAsset");
Directory.CreateDirectory(atlasDir);
Directory.CreateDirectory(panelDir);
using var font = SKTypeface.FromFile(Path.Combine(root, "fonts", "NotoSans-Bold.ttf"));

// Pieces of the other sheets the pictures show as they are.
using var dieOne = Sheet.Cut(atlasDir, "battle_art", "dice_01");
using var dieFive = Sheet.Cut(atlasDir, "battle_art", "dice_05");
using var dieSix = Sheet.Cut(atlasDir, "battle_art", "dice_06");
using var star = Sheet.Cut(atlasDir, "battle_art", "map_star");
using var hand = Sheet.Cut(atlasDir, "battle_art", "hand_guide");
// Index n - 1 holds face n, so dice[4] is the five; Rules.RealDice relies on that order. An array
// cannot be held by a using declaration, which is why these six bitmaps are disposed in a loop
// further down.
var dice = Enumerable.Range(1, 6).Select(n => Sheet.Cut(atlasDir, "battle_art", "dice_0" + n.ToString(CultureInfo.InvariantCulture))).ToArray();

// ---------------------------------------------------------------- the sheet

var sheet = new List<(string Name, SKBitmap Bitmap, int[]? Border)>();
// The picture is rendered at once and only the finished bitmap is kept, so whatever a callback
// draws from must exist before its Add call. The border gives the four margins that stay
// unstretched where a layout shows the picture with sliced: true.
void Add(string name, int w, int h, Action<SKCanvas> draw, int[]? border = null) => sheet.Add((name, Sheet.Render(w, h, draw), border));

// The lower corners of the plate's face start curving 46 pixels above the bottom edge (128 - 110 +
// 28), so a border of 48 holds every corner whole and leaves a 32 pixel middle to stretch. Larger
// radii in Seats.Plate need a larger border here.
Add("setup_seat", 128, 128, Seats.Plate, [48, 48, 48, 48]);
// The corners end at 22 (inset 2 plus radius 20), exactly the border. Of the 48 pixel height only
// 4 remain to stretch between the top and bottom margins.
Add("setup_label", 64, 48, Seats.Label, [22, 22, 22, 22]);
Add("setup_board", 560, 560, Seats.Board);
Add("quorel_player_image", 112, 112, Faces.Person);
Add("quorel_computer_image", 112, 112, Faces.RobotHead);
// The icon callback is empty on purpose: the layout lays "setup_rotate" over this button as a
// child of its own, so the arrows can turn while the button's gloss stands still.
Add("setup_btn_change", 96, 96, c => Glossy.RoundButton(c, new SKColor(150, 92, 220), (_, _, _, _) => { }));
Add("setup_rotate", 64, 64, Icons.Rotate);
Add("setup_tip", 200, 96, Seats.Tip);
Add("setup_btn_rule", 96, 96, c => Glossy.RoundButton(c, new SKColor(245, 150, 40), Icons.Scroll));
// Only the left arrow is drawn. The layouts get the right one by setting flipX on the same sprite,
// so a change here shows on both sides.
Add("setup_btn_arrow", 96, 96, c => Glossy.RoundButton(c, new SKColor(52, 140, 235), Icons.ArrowLeft));
// At h = 52 the pawn's scale is exactly 1. With the foot at 56 its head reaches up to y = 7 and
// its foot spans x = 5 to 43, which leaves room for outline and shadow inside 48 by 60.
Add("setup_pawn", 48, 60, c => Tokens.Pawn(c, 24, 56, 52, Tokens.Yellow));
Add("machine_body", 220, 240, Robots.Body);
Add("machine_face", 150, 92, Robots.Face);
for (var n = 1; n <= 5; n++)
{
    // A lambda captures the variable and not its value, and a for loop has one n for all its
    // rounds. The copy gives every callback its own level, whenever it is run.
    var level = n;
    Add("quorel_robothead_eye0" + n.ToString(CultureInfo.InvariantCulture), 130, 56, c => Robots.Eyes(c, level));
}

for (var k = 1; k <= 4; k++)
{
    // Copied for the same reason as the level above. The count must stay within 1 to 4, because
    // Tokens.Row has one colour per pawn.
    var count = k;
    Add("setup_tokens_" + k.ToString(CultureInfo.InvariantCulture), 120, 64, c => Tokens.Row(c, count));
}

// The four rule pictures share the size 480 by 300, which Rules.Frame fills with fixed numbers and
// the "Image" node of PanelRuleExplain repeats. Change the size in all three places together.
Add("quorel_flyone_img", 480, 300, c => Rules.FlyOne(c, dieOne, dieSix));
Add("quorel_tokennum_img", 480, 300, c => Rules.TokenCount(c, font));
Add("quorel_safezone_img", 480, 300, c => Rules.SafeZone(c, star));
Add("quorel_realdice_img", 480, 300, c => Rules.RealDice(c, dieFive, dice, hand));
Add("match_vs", 150, 100, c => Match.Vs(c, font));
Add("match_seat", 150, 150, Match.Seat);

// Has to come after the last Add, since only pictures already in the list reach the sheet.
Sheet.Write(atlasDir, "setup_art", sheet, width: 1024);
// By now the one picture that uses this array is a finished bitmap of its own, so the cut faces
// can go.
foreach (var d in dice)
{
    d.Dispose();
}

// ---------------------------------------------------------------- layouts

foreach (var (name, layout) in Layouts.All())
{
    // All() is an iterator, so a layout is built only when the loop asks for it. If one of them
    // throws while being built, the layouts before it have already been written.
    LayoutKit.Write(panelDir, name, layout);
}

LayoutKit.Write(globalDir, "matching", Layouts.Matching());
Console.WriteLine($"wrote the set-up sheet under {Path.GetFullPath(atlasDir)} and the layouts under {Path.GetFullPath(panelDir)}");

/// <summary>The navy of the dialogs' lines, stars and outlined labels.</summary>
internal static class Ink
{
    public static readonly SKColor Navy = new(36, 52, 96);

    /// <summary>The corners of a five-pointed star around (x, y), first point up.</summary>
    public static SKPath Star(float x, float y, float outer, float inner)
    {
        // Outer and inner corners alternate: even indices are the five points and odd ones the
        // notches between them.
        var pts = new SKPoint[10];
        for (var k = 0; k < 10; k++)
        {
            // Corners are 36 degrees apart, turned back by 90 because angle 0 points right and y
            // grows downwards. For k = 0 the angle is -90 degrees, which gives (x, y - outer), the
            // top point; k = 2 gives -18 degrees, the upper right point.
            var a = (Math.PI * k / 5) - (Math.PI / 2);
            var r = k % 2 == 0 ? outer : inner;
            pts[k] = new SKPoint(x + ((float)Math.Cos(a) * r), y + ((float)Math.Sin(a) * r));
        }

        // The path belongs to the caller, who has to dispose it, as Robots.Eyes does with its
        // spark.
        return Paint.Poly(pts);
    }

    /// <summary>
    /// Draws text centred on x with its baseline, not its middle, at y. The outline is stroked
    /// first and the fill laid over its inner half, so just half of width shows: the 10 used for
    /// "VS" gives a rim of 5 pixels.
    /// </summary>
    public static void Label(SKCanvas c, SKTypeface font, string text, float x, float y, float size, SKColor fill, SKColor outline, float width)
    {
        using var f = new SKFont(font, size);
        using var stroke = Paint.Stroke(outline, width);
        c.DrawText(text, x, y, SKTextAlign.Center, f, stroke);
        using var face = Paint.Fill(fill);
        c.DrawText(text, x, y, SKTextAlign.Center, f, face);
    }
}

/// <summary>The seat plates (white, tinted with the seat colour by the panels) and the small board under them.</summary>
internal static class Seats
{
    /// <summary>A rounded plate with a darker rim and a gloss: grey enough that the gloss shows once tinted.</summary>
    public static void Plate(SKCanvas c)
    {
        Paint.Shadow(c, new SKRect(6, 10, 122, 124), 30, 90, 4);
        // The rim runs from y = 4 to 120 and the face above it from 8 to 110, so 4 pixels of rim
        // show at the top and 10 at the bottom. That uneven edge makes the plate look raised.
        using (var rim = Paint.Fill(new SKColor(150, 150, 150)))
        {
            c.DrawRoundRect(new SKRect(4, 4, 124, 120), 32, 32, rim);
        }

        using (var face = Paint.Gradient(8, 112, new SKColor(236, 236, 236), new SKColor(206, 206, 206)))
        {
            c.DrawRoundRect(new SKRect(9, 8, 119, 110), 28, 28, face);
        }

        // The gloss fades to alpha 0 at y = 60, the lower edge of its own rectangle, so no line
        // shows where it ends. Keep the two numbers equal when moving it.
        using var gloss = Paint.Gradient(8, 60, new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(new SKRect(16, 12, 112, 60), 22, 22, gloss);
    }

    /// <summary>The hint bubble beside the rules button: white, its tail pointing left at the button.</summary>
    public static void Tip(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        b.AddRoundRect(new SKRoundRect(new SKRect(18, 4, 196, 88), 24, 24));
        using var body = b.Detach();
        // The tail's base lies at x = 22, 4 pixels inside the bubble's left edge at 18. The
        // overlap keeps a gap from opening between the two white shapes.
        using var tail = Paint.Poly(new SKPoint(22, 34), new SKPoint(2, 48), new SKPoint(22, 60));
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 60)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            // Save and Restore limit the 3 pixel drop to the shadow. Without the Restore the white
            // bubble would move down as well and cover it in the same place.
            c.Save();
            c.Translate(0, 3);
            c.DrawPath(body, shadow);
            c.Restore();
        }

        using var white = Paint.Fill(SKColors.White);
        c.DrawPath(body, white);
        c.DrawPath(tail, white);
        using var rim = Paint.Stroke(new SKColor(36, 52, 96, 60), 2);
        c.DrawPath(body, rim);
    }

    /// <summary>The name plate at the foot of a seat: white, a little see-through.</summary>
    public static void Label(SKCanvas c)
    {
        using var p = Paint.Fill(new SKColor(255, 255, 255, 235));
        c.DrawRoundRect(new SKRect(2, 2, 62, 46), 20, 20, p);
    }

    /// <summary>
    /// A small Ludo board: the navy frame, white cells of the cross, each seat's home column in its
    /// colour and the four triangles in the middle. The seat plates cover its corners.
    /// </summary>
    public static void Board(SKCanvas c)
    {
        // Fifteen cells fill the 560 pixels exactly, about 37.33 each. A corner yard of six cells
        // is therefore 224 pixels wide, the size of the seat buttons that Layouts puts there.
        var cell = 560f / 15f;
        Paint.Shadow(c, new SKRect(8, 12, 552, 556), 40, 90, 6);
        using (var frame = Paint.Fill(Ink.Navy))
        {
            c.DrawRoundRect(new SKRect(4, 4, 556, 556), 40, 40, frame);
        }

        using (var ground = Paint.Fill(new SKColor(246, 240, 226)))
        {
            c.DrawRoundRect(new SKRect(12, 12, 548, 548), 34, 34, ground);
        }

        using var white = Paint.Fill(SKColors.White);
        using var line = Paint.Stroke(new SKColor(36, 52, 96, 60), 1.5f);
        for (var col = 0; col < 15; col++)
        {
            for (var row = 0; row < 15; row++)
            {
                // True when exactly one of the two lies in the middle band 6 to 8, which selects
                // the four arms without the centre. Column 7, row 2 is drawn; 7, 7 is in both
                // bands and left to the triangles; 2, 2 is in neither and left to the seat plate.
                var inCross = (col is >= 6 and <= 8) != (row is >= 6 and <= 8);
                if (!inCross)
                {
                    continue;
                }

                var r = SKRect.Create(col * cell, row * cell, cell, cell);
                // A negative inflate shrinks the cell by 2 pixels on every side, which leaves a
                // gap of 4 between neighbours.
                r.Inflate(-2, -2);
                c.DrawRoundRect(r, 5, 5, white);
                c.DrawRoundRect(r, 5, 5, line);
            }
        }

        // Home columns: yellow up from the bottom, green in from the left, red down from the top, blue in from the right.
        (SKColor Colour, Func<int, (int Col, int Row)> At)[] columns =
        [
            (Tokens.Yellow, k => (7, 14 - k)),
            (Tokens.Green, k => (k, 7)),
            (Tokens.Red, k => (7, k)),
            (Tokens.Blue, k => (14 - k, 7)),
        ];
        // Each entry maps a step k, counted from the board's edge, to a cell. The colour order
        // matches the corner seats a to d in Layouts.SeatBoard, so a home column starts at the
        // side next to its own seat.
        foreach (var (colour, at) in columns)
        {
            using var p = Paint.Fill(colour);
            // Step 0 is skipped, so the outermost cell stays white, and step 5 is the last before
            // the centre. For yellow, k = 1 is row 13 and k = 5 is row 9, while the triangles take
            // rows 6 to 8.
            for (var k = 1; k <= 5; k++)
            {
                var (col, row) = at(k);
                var r = SKRect.Create(col * cell, row * cell, cell, cell);
                r.Inflate(-2, -2);
                c.DrawRoundRect(r, 5, 5, p);
            }
        }

        var mid = 280f;
        // One and a half cells make 56, so the triangles span 224 to 336, precisely the 3 by 3
        // centre that the cross loop leaves empty.
        var h = cell * 1.5f;
        (SKColor Colour, SKPoint A, SKPoint B)[] triangles =
        [
            (Tokens.Yellow, new(mid - h, mid + h), new(mid + h, mid + h)),
            (Tokens.Green, new(mid - h, mid - h), new(mid - h, mid + h)),
            (Tokens.Red, new(mid - h, mid - h), new(mid + h, mid - h)),
            (Tokens.Blue, new(mid + h, mid - h), new(mid + h, mid + h)),
        ];
        // Every triangle has one side of that square as its base and the middle of the board as
        // its tip, so the four meet without overlap. The base lies where the home column of the
        // same colour arrives.
        foreach (var (colour, a, b) in triangles)
        {
            using var p = Paint.Fill(colour);
            using var path = Paint.Poly(a, b, new SKPoint(mid, mid));
            c.DrawPath(path, p);
        }
    }
}

/// <summary>The person and the computer as a seat shows them.</summary>
internal static class Faces
{
    public static void Person(SKCanvas c)
    {
        // The figure is painted from back to front: shadow, shirt, collar, neck, head, hair, face.
        // The neck reaches from 56 to 68, so the shirt's upper edge lies under it and the head,
        // painted later, hides its top.
        Paint.Shadow(c, new SKRect(22, 96, 90, 108), 6, 50, 3);
        using (var shirt = Paint.Gradient(62, 106, SKColors.White, new SKColor(214, 222, 236)))
        {
            c.DrawRoundRect(new SKRect(18, 64, 94, 108), 26, 26, shirt);
        }

        using (var collar = Paint.Fill(new SKColor(59, 139, 235)))
        using (var v = Paint.Poly(new SKPoint(44, 64), new SKPoint(68, 64), new SKPoint(56, 80)))
        {
            c.DrawPath(v, collar);
        }

        using (var neck = Paint.Fill(new SKColor(236, 190, 150)))
        {
            c.DrawRoundRect(new SKRect(48, 56, 64, 68), 5, 5, neck);
        }

        using (var skin = Paint.Gradient(14, 62, new SKColor(255, 224, 190), new SKColor(246, 200, 160)))
        {
            c.DrawCircle(56, 38, 24, skin);
        }

        using (var hair = Paint.Fill(new SKColor(74, 48, 34)))
        {
            // The hair is a disc one pixel larger than the head, clipped to y below 30 so that
            // only a cap remains. The clip must be lifted before the side curl is drawn: the curl
            // reaches down to y = 35 and would lose its lower part.
            c.Save();
            c.ClipRect(new SKRect(28, 10, 84, 30));
            c.DrawCircle(56, 38, 25, hair);
            c.Restore();
            c.DrawCircle(36, 28, 7, hair);
        }

        using var eye = Paint.Fill(Ink.Navy);
        c.DrawCircle(47, 40, 3.2f, eye);
        c.DrawCircle(65, 40, 3.2f, eye);
        using var smile = Paint.Stroke(new SKColor(180, 70, 60), 3);
        // Angles run clockwise from the right because y points down. Starting at 20 and sweeping
        // 140 degrees passes through 90, the lowest point of the oval, which makes the mouth a
        // smile.
        c.DrawArc(new SKRect(47, 40, 65, 54), 20, 140, false, smile);
    }

    public static void RobotHead(SKCanvas c)
    {
        Paint.Shadow(c, new SKRect(20, 94, 92, 106), 6, 50, 3);
        // Uses the same shell as the large robot with smaller measures. The bulb's centre comes to
        // 20 - 12 - 0.7 = 7.3, so with radius 7 it just fits under the top of the canvas; a longer
        // antenna would be cut off.
        Robots.Shell(c, new SKRect(16, 20, 96, 98), 24, 12, 7, 10, 26, 4);

        using (var visor = Paint.Gradient(32, 86, new SKColor(44, 62, 120), new SKColor(20, 30, 66)))
        {
            c.DrawRoundRect(new SKRect(26, 32, 86, 84), 16, 16, visor);
        }

        using var eye = Paint.Radial(44, 54, 9, new SKColor(190, 250, 255), new SKColor(60, 200, 255));
        c.DrawCircle(44, 55, 7, eye);
        using var eye2 = Paint.Radial(68, 54, 9, new SKColor(190, 250, 255), new SKColor(60, 200, 255));
        c.DrawCircle(68, 55, 7, eye2);
        using var smile = Paint.Stroke(new SKColor(120, 230, 255), 3.5f);
        c.DrawArc(new SKRect(46, 56, 66, 74), 20, 140, false, smile);
    }
}

/// <summary>The white line icons of the round buttons.</summary>
internal static class Icons
{
    /// <summary>Two arrows chasing each other round a circle: the colours turn.</summary>
    public static void Rotate(SKCanvas c)
    {
        using var s = Paint.Stroke(SKColors.White, 7);
        using var head = Paint.Fill(SKColors.White);
        var box = new SKRect(12, 12, 52, 52);
        // Two arcs of 120 degrees start half a turn apart, which leaves two gaps of 60 degrees for
        // the arrowheads.
        foreach (var start in new[] { 200f, 20f })
        {
            c.DrawArc(box, start, 120, false, s);
            var end = (start + 120) * MathF.PI / 180;
            // The arc's end point has to be worked out by hand for the arrowhead. Radius 20 and
            // centre 32 follow from the box 12 to 52 and must change with it. For the arc starting
            // at 200 the end is at 320 degrees, about (47.3, 19.1).
            var tip = new SKPoint(32 + (20 * MathF.Cos(end)), 32 + (20 * MathF.Sin(end)));
            // The tangent in the direction the arc is drawn, clockwise on the screen. The
            // arrowhead points 11 pixels along it, and its base extends 9 pixels to either side
            // along the radius.
            var along = new SKPoint(-MathF.Sin(end), MathF.Cos(end));
            var outward = new SKPoint(MathF.Cos(end), MathF.Sin(end));
            using var arrow = Paint.Poly(
                new SKPoint(tip.X + (along.X * 11), tip.Y + (along.Y * 11)),
                new SKPoint(tip.X + (outward.X * 9), tip.Y + (outward.Y * 9)),
                new SKPoint(tip.X - (outward.X * 9), tip.Y - (outward.Y * 9)));
            c.DrawPath(arrow, head);
        }
    }

    /// <summary>A rule scroll: a sheet with rolled ends and three lines.</summary>
    public static void Scroll(SKCanvas c, float x, float y, float r)
    {
        using var sheet = Paint.Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(x - (r * 0.75f), y - r, x + (r * 0.75f), y + r), 6, 6, sheet);
        // The rolls are wider than the sheet (0.95 against 0.75 of r) and are painted after it, so
        // they cover its upper and lower edge. Their 11 pixel height is fixed and does not scale
        // with r.
        using var roll = Paint.Fill(new SKColor(255, 236, 200));
        c.DrawRoundRect(new SKRect(x - (r * 0.95f), y - r - 4, x + (r * 0.95f), y - r + 7), 5, 5, roll);
        c.DrawRoundRect(new SKRect(x - (r * 0.95f), y + r - 7, x + (r * 0.95f), y + r + 4), 5, 5, roll);
        using var lines = Paint.Stroke(new SKColor(214, 120, 10), 4);
        // Three lines at -0.45, 0 and 0.45 of r, so the middle one runs through the icon's centre.
        for (var k = -1; k <= 1; k++)
        {
            c.DrawLine(x - (r * 0.45f), y + (k * r * 0.45f), x + (r * 0.45f), y + (k * r * 0.45f), lines);
        }
    }

    public static void ArrowLeft(SKCanvas c, float x, float y, float r)
    {
        using var s = Paint.Stroke(SKColors.White, 10);
        // Both strokes share the point 0.35 r left of the centre, the arrow's tip. Move it in both
        // calls or the arrow comes apart.
        c.DrawLine(x + (r * 0.3f), y - (r * 0.6f), x - (r * 0.35f), y, s);
        c.DrawLine(x - (r * 0.35f), y, x + (r * 0.3f), y + (r * 0.6f), s);
    }
}

/// <summary>Tokens in the seat colours: a pawn with a round head on a wide foot.</summary>
internal static class Tokens
{
    /// <summary>
    /// These four colours stand for seats a to d in this order wherever pawns, home columns or
    /// yards are drawn. The layouts tint the seat plates with separate, darker hex values in Seat
    /// calls, so a new seat colour needs a change there too.
    /// </summary>
    public static readonly SKColor Yellow = new(250, 198, 31);
    public static readonly SKColor Green = new(34, 176, 87);
    public static readonly SKColor Red = new(226, 71, 63);
    public static readonly SKColor Blue = new(45, 135, 235);

    /// <summary>A pawn standing on (x, foot), h tall.</summary>
    public static void Pawn(SKCanvas c, float x, float foot, float h, SKColor colour)
    {
        // All measures below are written for a pawn 52 tall and multiplied by s, line widths and
        // blur included, so a small pawn keeps its proportions. At h = 34, as in the yards, s is
        // about 0.65.
        var s = h / 52f;
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 70)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2 * s);
            c.DrawOval(new SKRect(x - (17 * s), foot - (5 * s), x + (17 * s), foot + (2 * s)), shadow);
        }

        using var rim = Paint.Fill(Paint.Mix(colour, SKColors.Black, 0.45f));
        using var face = Paint.Gradient(foot - h, foot, Paint.Mix(colour, SKColors.White, 0.35f), colour);
        // The body is 7 wide on either side at the neck and flares to 17 near the foot. The second
        // curve mirrors the first, so the two sets of numbers have to be changed as a pair.
        using var body = new SKPathBuilder();
        body.MoveTo(x - (7 * s), foot - (30 * s));
        body.CubicTo(x - (9 * s), foot - (18 * s), x - (16 * s), foot - (10 * s), x - (17 * s), foot - (4 * s));
        body.LineTo(x + (17 * s), foot - (4 * s));
        body.CubicTo(x + (16 * s), foot - (10 * s), x + (9 * s), foot - (18 * s), x + (7 * s), foot - (30 * s));
        body.Close();
        using var path = body.Detach();
        // Outlines of body and head are both drawn before either is filled. The head dips 3 units
        // into the body, and the fills then hide the outline there, so the two read as one piece.
        using (var outline = Paint.Stroke(Paint.Mix(colour, SKColors.Black, 0.45f), 3 * s))
        {
            c.DrawPath(path, outline);
            c.DrawCircle(x, foot - (38 * s), 11 * s, outline);
            c.DrawRoundRect(new SKRect(x - (19 * s), foot - (7 * s), x + (19 * s), foot), 3 * s, 3 * s, rim);
        }

        c.DrawPath(path, face);
        c.DrawCircle(x, foot - (38 * s), 11 * s, face);
        using var gloss = Paint.Fill(new SKColor(255, 255, 255, 150));
        c.DrawCircle(x - (4 * s), foot - (42 * s), 3.5f * s, gloss);
    }

    /// <summary>A row of count pawns in the seat colours, for the tokens-per-seat choice.</summary>
    public static void Row(SKCanvas c, int count)
    {
        // One colour per pawn, so a count above 4 would run past the end of the array and throw.
        SKColor[] colours = [Yellow, Green, Red, Blue];
        var gap = 26f;
        // Centres the row on x = 60, the middle of the 120 pixel picture. Four pawns start at 60 -
        // 39 = 21 and stand at 21, 47, 73 and 99; a single pawn stands at 60.
        var x0 = 60 - ((count - 1) * gap / 2);
        for (var i = 0; i < count; i++)
        {
            // The pawns are 26 apart while a foot is about 36 wide, so they overlap and each one
            // stands partly in front of the one before it.
            Pawn(c, x0 + (i * gap), 60, 50, colours[i]);
        }
    }
}

/// <summary>The computer levels' robots: one body, a face the panel tints per level, and eyes per level.</summary>
internal static class Robots
{
    /// <summary>A robot's head: the antenna and its red bulb on top, the gold ears at the sides, the light shell.</summary>
    public static void Shell(SKCanvas c, SKRect head, float radius, float antenna, float bulb, float earW, float earH, float stick)
    {
        var x = head.MidX;
        using (var line = Paint.Stroke(new SKColor(220, 228, 240), stick))
        {
            // The stick begins 2 pixels below the head's top edge. The shell, painted last, covers
            // that end, so no gap shows between antenna and head.
            c.DrawLine(x, head.Top + 2, x, head.Top - antenna, line);
        }

        var top = head.Top - antenna - (bulb * 0.1f);
        using (var light = Paint.Radial(x, top, bulb * 1.15f, new SKColor(255, 120, 110), new SKColor(220, 40, 40)))
        {
            c.DrawCircle(x, top, bulb, light);
        }

        // The ears sit a little above the middle, by 7 percent of the head's height. For the large
        // robot that is 102 - 9.8 = 92.2.
        var mid = head.MidY - (head.Height * 0.07f);
        using (var ears = Paint.Fill(new SKColor(255, 196, 40)))
        {
            // Seven tenths of an ear stick out and the remaining three tenths reach under the
            // shell. This works only because the shell is drawn after the ears.
            c.DrawRoundRect(new SKRect(head.Left - (earW * 0.7f), mid - (earH / 2), head.Left + (earW * 0.3f), mid + (earH / 2)), earW * 0.4f, earW * 0.4f, ears);
            c.DrawRoundRect(new SKRect(head.Right - (earW * 0.3f), mid - (earH / 2), head.Right + (earW * 0.7f), mid + (earH / 2)), earW * 0.4f, earW * 0.4f, ears);
        }

        using var shell = Paint.Gradient(head.Top, head.Bottom, new SKColor(250, 252, 255), new SKColor(192, 204, 226));
        c.DrawRoundRect(head, radius, radius, shell);
    }

    public static void Body(SKCanvas c)
    {
        Paint.Shadow(c, new SKRect(50, 222, 170, 238), 8, 70, 4);
        // The head fills y = 32 to 172 of the 240 high picture. PanelChooseMachine places the face
        // 22 above the centre, so its 92 pixels cover y = 52 to 144 and lie within the head.
        // Moving the head means moving the "face" and "eye" nodes too.
        Shell(c, new SKRect(20, 32, 200, 172), 40, 20, 11, 20, 44, 7);

        using (var rim = Paint.Stroke(new SKColor(150, 164, 190), 3))
        {
            c.DrawRoundRect(new SKRect(21, 33, 199, 171), 39, 39, rim);
        }

        using (var body = Paint.Gradient(176, 234, new SKColor(255, 206, 60), new SKColor(240, 150, 20)))
        {
            c.DrawRoundRect(new SKRect(60, 176, 160, 234), 20, 20, body);
        }

        using var chest = Paint.Fill(new SKColor(255, 255, 255, 210));
        c.DrawCircle(110, 205, 11, chest);
    }

    /// <summary>The visor, white with a soft shade and a gloss so the tint keeps some depth.</summary>
    public static void Face(SKCanvas c)
    {
        // Pure white at the top and grey below: a tint then gives the full colour above and a
        // darker shade below, which a flat white would not.
        using (var face = Paint.Gradient(0, 92, new SKColor(255, 255, 255), new SKColor(200, 200, 200)))
        {
            c.DrawRoundRect(new SKRect(2, 2, 148, 90), 26, 26, face);
        }

        using var gloss = Paint.Gradient(4, 40, new SKColor(255, 255, 255, 160), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(new SKRect(14, 6, 136, 40), 18, 18, gloss);
    }

    /// <summary>Eyes that look fiercer level by level: friendly dots, wide eyes, a squint, a frown, a fierce glare.</summary>
    public static void Eyes(SKCanvas c, int level)
    {
        using var ink = Paint.Fill(new SKColor(22, 30, 58));
        using var glint = Paint.Fill(SKColors.White);
        using var brow = Paint.Stroke(new SKColor(22, 30, 58), 7);
        // The eyes are centred at 35 and 95, equally far from the middle of the 130 pixel picture.
        // side is -1 for the left eye and 1 for the right, and mirrors whatever is multiplied by
        // it.
        foreach (var (x, side) in new[] { (35f, -1f), (95f, 1f) })
        {
            switch (level)
            {
                case 1:
                    c.DrawCircle(x, 30, 12, ink);
                    c.DrawCircle(x + 4, 25, 4, glint);
                    break;
                case 2:
                    c.DrawOval(new SKRect(x - 13, 12, x + 13, 48), ink);
                    c.DrawCircle(x + 4, 22, 5, glint);
                    break;
                case 3:
                    c.DrawRoundRect(new SKRect(x - 15, 24, x + 15, 42), 8, 8, ink);

                    c.DrawCircle(x + 5, 30, 3.5f, glint);
                    break;
                // Takes levels 4 and 5, which share the cut eye and the brow. Any number other
                // than 1, 2 or 3 would land here as well.
                default:
                    // A frown: eyes cut by a slanted brow, the inner end lower.
                    c.Save();
                    // The path is closed on the sides and at the bottom well outside the eye's
                    // radius of 14, so its slanted upper edge is the one that trims the eye.
                    using (var cut = Paint.Poly(new SKPoint(x - 18, 14 - (side * 6)), new SKPoint(x + 18, 14 + (side * 6)), new SKPoint(x + 18, 54), new SKPoint(x - 18, 54)))
                    {
                        c.ClipPath(cut, antialias: true);
                    }

                    c.DrawCircle(x, 34, 14, ink);
                    // The clip has to end before the brow is drawn, since the brow lies along the
                    // clip's upper edge and would be partly cut away.
                    c.Restore();
                    c.DrawLine(x - 16, 12 - (side * 6), x + 16, 12 + (side * 6), brow);
                    // Level 5 gets a yellow star in the place of the white glint, shifted 3 pixels
                    // towards the outer side of the face: to x = 32 on the left and 98 on the
                    // right.
                    if (level == 5)
                    {
                        using var fire = Paint.Fill(new SKColor(255, 230, 120));
                        using var spark = Ink.Star(x + (side * 3), 36, 6, 2.5f);
                        c.DrawPath(spark, fire);
                    }
                    else
                    {
                        c.DrawCircle(x + 3, 34, 3.5f, glint);
                    }

                    break;
            }
        }
    }
}

/// <summary>The pictures that explain the house rules, on a light board ground.</summary>
internal static class Rules
{
    private static readonly SKColor Ground = new(222, 232, 246);

    private static void Frame(SKCanvas c)
    {
        // Paints the whole 480 by 300 canvas, so the rule pictures call it first; anything drawn
        // earlier would vanish under it.
        using var ground = Paint.Gradient(0, 300, new SKColor(234, 242, 252), Ground);
        c.DrawRoundRect(new SKRect(0, 0, 480, 300), 28, 28, ground);
    }

    private static void Cell(SKCanvas c, float x, float y, float size, SKColor colour)
    {
        // x and y are the cell's upper left corner, not its centre. A pawn meant to stand in the
        // middle therefore needs x + size / 2.
        Paint.Shadow(c, new SKRect(x + 1, y + 3, x + size - 1, y + size + 2), 8, 40, 2);
        using var p = Paint.Fill(colour);
        c.DrawRoundRect(new SKRect(x, y, x + size, y + size), 9, 9, p);
        using var line = Paint.Stroke(new SKColor(36, 52, 96, 70), 2);
        c.DrawRoundRect(new SKRect(x, y, x + size, y + size), 9, 9, line);
    }

    /// <summary>A seat's yard: the corner in its colour with a light square inside.</summary>
    private static void Yard(SKCanvas c, SKRect r, SKColor colour)
    {
        Paint.Shadow(c, new SKRect(r.Left + 2, r.Top + 4, r.Right + 2, r.Bottom + 5), 18, 60, 3);
        using (var outer = Paint.Fill(colour))
        {
            c.DrawRoundRect(r, 18, 18, outer);
        }

        // SKRect is a value type, so this is a copy and shrinking it leaves r alone. A yard 180
        // wide loses 25.2 on each side.
        var inner = r;
        inner.Inflate(-r.Width * 0.14f, -r.Height * 0.14f);
        using var light = Paint.Fill(new SKColor(255, 250, 240));
        c.DrawRoundRect(inner, 12, 12, light);
    }

    private static void Check(SKCanvas c, float x, float y, float r, bool yes)
    {
        using (var badge = Paint.Fill(yes ? new SKColor(47, 180, 87) : new SKColor(226, 71, 63)))
        {
            c.DrawCircle(x, y, r, badge);
        }

        // The stroke and all points below are fractions of r, so the mark keeps its shape at any
        // size. The two strokes of the tick share the point (x - 0.1 r, y + 0.38 r).
        using var s = Paint.Stroke(SKColors.White, r * 0.28f);
        if (yes)
        {
            c.DrawLine(x - (r * 0.45f), y, x - (r * 0.1f), y + (r * 0.38f), s);
            c.DrawLine(x - (r * 0.1f), y + (r * 0.38f), x + (r * 0.5f), y - (r * 0.35f), s);
        }
        else
        {
            c.DrawLine(x - (r * 0.38f), y - (r * 0.38f), x + (r * 0.38f), y + (r * 0.38f), s);
            c.DrawLine(x + (r * 0.38f), y - (r * 0.38f), x - (r * 0.38f), y + (r * 0.38f), s);
        }
    }

    /// <summary>A token's move through the air: a dashed curve in the dialogs' navy.</summary>
    private static void Hop(SKCanvas c, SKPoint from, SKPoint over, SKPoint to, byte alpha)
    {
        using var line = Paint.Stroke(new SKColor(36, 52, 96, alpha), 5);
        // Twelve pixels of line followed by nine of gap, starting with a line at the token's old
        // place.
        line.PathEffect = SKPathEffect.CreateDash([12, 9], 0);
        using var b = new SKPathBuilder();
        b.MoveTo(from);
        // The point named over only pulls the curve and is not touched by it. The middle of the
        // hop is (from + 2 * over + to) / 4: for the one in FlyOne that is (201, 173), although
        // over lies at y = 130.
        b.QuadTo(over, to);
        using var arc = b.Detach();
        c.DrawPath(arc, line);
    }

    /// <summary>A one on the die takes a token out of the yard onto its start cell, as a six does.</summary>
    public static void FlyOne(SKCanvas c, SKBitmap one, SKBitmap six)
    {
        Frame(c);
        Yard(c, new SKRect(28, 92, 208, 272), Tokens.Yellow);
        // Three pawns stand in the yard's grid of four places. The lower right place, (146, 236),
        // stays empty because the hop below starts there; the fourth pawn is the one on the start
        // cell.
        Tokens.Pawn(c, 92, 168, 50, Tokens.Yellow);
        Tokens.Pawn(c, 146, 168, 50, Tokens.Yellow);
        Tokens.Pawn(c, 92, 236, 50, Tokens.Yellow);
        for (var k = 0; k < 4; k++)
        {
            // Cells of 50 set 56 apart leave gaps of 6. The first runs from 236 to 286, so the
            // pawn at x = 261 stands in its middle.
            Cell(c, 236 + (k * 56), 208, 50, k == 0 ? Tokens.Yellow : SKColors.White);
        }

        Tokens.Pawn(c, 261, 252, 50, Tokens.Yellow);

        // The hop from the yard to the start cell.
        Hop(c, new SKPoint(146, 236), new SKPoint(200, 130), new SKPoint(258, 196), 150);

        // The arrowhead is placed by hand around the hop's end at (258, 196). It does not follow
        // the curve, so it has to be moved along with that point.
        using (var head = Paint.Fill(new SKColor(36, 52, 96, 170)))
        using (var tip = Paint.Poly(new SKPoint(262, 204), new SKPoint(246, 192), new SKPoint(262, 186)))
        {
            c.DrawPath(tip, head);
        }

        // The choice: a six, or a one.
        Sheet.Blit(c, six, new SKRect(240, 40, 324, 124));
        Sheet.Blit(c, one, new SKRect(376, 40, 460, 124));
        using var swap = Paint.Stroke(Ink.Navy, 6);
        using var heads = Paint.Fill(Ink.Navy);
        // The upper arrow points right, to the one, and the lower arrow left, to the six. Each
        // line ends inside its triangle (366 between 360 and 372), so its blunt end stays hidden.
        c.DrawLine(334, 70, 366, 70, swap);
        c.DrawLine(334, 94, 366, 94, swap);
        using (var right = Paint.Poly(new SKPoint(372, 70), new SKPoint(360, 61), new SKPoint(360, 79)))
        using (var left = Paint.Poly(new SKPoint(328, 94), new SKPoint(340, 85), new SKPoint(340, 103)))
        {
            c.DrawPath(right, heads);
            c.DrawPath(left, heads);
        }
    }

    /// <summary>Four yards holding one, two, three and four tokens: how many each seat plays.</summary>
    public static void TokenCount(SKCanvas c, SKTypeface font)
    {
        Frame(c);
        SKColor[] colours = [Tokens.Yellow, Tokens.Green, Tokens.Red, Tokens.Blue];
        for (var k = 0; k < 4; k++)
        {
            // Yards 100 wide at steps of 116 begin at 16 and end at 464, which leaves the same
            // margin of 16 on both sides.
            var x = 16 + (k * 116);
            Yard(c, new SKRect(x, 76, x + 100, 176), colours[k]);
            (float X, float Y)[] spots = [(0.34f, 0.5f), (0.66f, 0.5f), (0.34f, 0.84f), (0.66f, 0.84f)];
            var shown = k + 1;
            for (var t = 0; t < shown; t++)
            {
                // Positions are fractions of the yard and give the pawn's foot, not its middle.
                // One pawn stands centred and larger, two stand side by side at 0.72, and three or
                // four take places from the 2 by 2 grid. With three, the lower right place stays
                // empty.
                var (sx, sy) = shown == 1 ? (0.5f, 0.76f) : shown == 2 ? (spots[t].X, 0.72f) : spots[t];
                Tokens.Pawn(c, x + (sx * 100), 76 + (sy * 100), shown == 1 ? 50 : 34, colours[k]);
            }

            Ink.Label(c, font, (k + 1).ToString(CultureInfo.InvariantCulture), x + 50, 250, 56, SKColors.White, Ink.Navy, 8);
        }
    }

    /// <summary>Two tokens of different seats share a star cell, under a shield: nobody is captured there.</summary>
    public static void SafeZone(SKCanvas c, SKBitmap star)
    {
        Frame(c);
        for (var k = 0; k < 5; k++)
        {
            // Cell k = 2 is tinted and runs from x = 202 to 278. Its centre, 240, is what the star
            // and the two pawns at 219 and 261 are placed around.
            Cell(c, 30 + (k * 86), 170, 76, k == 2 ? new SKColor(255, 236, 170) : SKColors.White);
        }

        // The star stays in sight above the two tokens that share its cell.
        Sheet.Blit(c, star, new SKRect(214, 172, 266, 224));
        // The pawns are painted after the star. At h = 42 their heads start near y = 204, so the
        // star, from 172 to 224, stays clear in its upper part.
        Tokens.Pawn(c, 219, 244, 42, Tokens.Red);
        Tokens.Pawn(c, 261, 244, 42, Tokens.Blue);
        Tokens.Pawn(c, 68, 238, 54, Tokens.Green);

        // The would-be capture from the left stops at the shield.
        Hop(c, new SKPoint(84, 160), new SKPoint(140, 96), new SKPoint(186, 150), 130);

        Check(c, 150, 108, 18, yes: false);

        // The outline is symmetrical about x = 300 and spans y = 40 to 156. A point changed on one
        // side needs its mirror image changed on the other.
        using var shield = new SKPathBuilder();
        shield.MoveTo(300, 40);
        shield.CubicTo(330, 54, 352, 56, 370, 54);
        shield.CubicTo(372, 104, 350, 134, 300, 156);
        shield.CubicTo(250, 134, 228, 104, 230, 54);
        shield.CubicTo(248, 56, 270, 54, 300, 40);
        shield.Close();
        using var path = shield.Detach();
        Paint.Shadow(c, new SKRect(238, 52, 366, 160), 30, 50, 5);
        using (var rim = Paint.Fill(new SKColor(24, 120, 60)))
        {
            c.DrawPath(path, rim);
        }

        // Scales the same path to 86 percent about (300, 98), the middle of the shield. Canvas
        // transforms apply to points in reverse order: shift to the origin, shrink, shift back.
        // The left edge moves from 230 to 239.8, which leaves nearly 10 pixels of dark rim.
        c.Save();
        c.Translate(300, 98);
        c.Scale(0.86f);
        c.Translate(-300, -98);
        using (var face = Paint.Gradient(40, 156, new SKColor(96, 220, 130), new SKColor(40, 170, 80)))
        {
            c.DrawPath(path, face);
        }

        c.Restore();
        using var tick = Paint.Stroke(SKColors.White, 11);
        c.DrawLine(272, 96, 292, 118, tick);
        c.DrawLine(292, 118, 330, 78, tick);
    }

    /// <summary>A die rolled on the table, and the tap on the same number in the game.</summary>
    public static void RealDice(SKCanvas c, SKBitmap five, SKBitmap[] faces, SKBitmap hand)
    {
        Frame(c);

        // A die on the table, turned a little, with its shadow.
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 60)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawOval(new SKRect(40, 224, 190, 252), shadow);
        }

        // A negative angle turns counter-clockwise. The rotation has to be undone before the
        // number panel is drawn, or that would be tilted too.
        c.Save();
        c.RotateDegrees(-12, 114, 160);
        Sheet.Blit(c, five, new SKRect(54, 96, 174, 216));
        c.Restore();

        // The number panel with the five chosen.
        using (var plate = Paint.Fill(Ink.Navy))
        {
            c.DrawRoundRect(new SKRect(228, 60, 456, 240), 24, 24, plate);
        }

        for (var n = 0; n < 6; n++)
        {
            // The six faces form two rows of three: n % 3 gives the column and the whole-number
            // division n / 3 the row. For n = 4 that is column 1, row 1, so x = 316 and y = 158.
            var x = 246 + (n % 3 * 70);
            var y = 78 + (n / 3 * 80);
            // Index 4 is the five, the same number as the large die. The glow reaches 6 pixels
            // beyond the face and is painted first, so it remains as a frame around it.
            if (n == 4)
            {
                using var glow = Paint.Fill(new SKColor(255, 214, 74));
                c.DrawRoundRect(new SKRect(x - 6, y - 6, x + 62, y + 62), 16, 16, glow);
            }

            Sheet.Blit(c, faces[n], new SKRect(x, y, x + 56, y + 56));
        }

        // Drawn last so that it lies on top. Its place is set by hand over the chosen face, which
        // covers x = 316 to 372 and y = 158 to 214; choosing another number means moving the hand
        // as well.
        Sheet.Blit(c, hand, new SKRect(330, 170, 390, 240));
    }
}

/// <summary>The matching screen: the gold "VS" and an empty seat waiting for a player.</summary>
internal static class Match
{
    public static void Vs(SKCanvas c, SKTypeface font)
    {
        using (var glow = Paint.Radial(75, 50, 70, new SKColor(255, 214, 74, 120), new SKColor(255, 214, 74, 0)))
        {
            c.DrawCircle(75, 50, 70, glow);
        }

        // The y value is the text's baseline, so the letters stand above 74 and not around it.
        Ink.Label(c, font, "VS", 75, 74, 66, new SKColor(255, 206, 50), new SKColor(120, 60, 0), 10);
    }

    /// <summary>A seat not yet taken: a dark disc with a light rim.</summary>
    public static void Seat(SKCanvas c)
    {
        using (var rim = Paint.Fill(new SKColor(255, 255, 255, 200)))
        {
            c.DrawCircle(75, 75, 70, rim);
        }

        // The dark disc has radius 63 inside the rim's 70, which leaves a light ring of 7. An
        // avatar drawn at 0.8 of the seat's size fits into the disc, which takes up 0.84 of it.
        using (var face = Paint.Gradient(10, 140, new SKColor(60, 84, 140), new SKColor(30, 44, 84)))
        {
            c.DrawCircle(75, 75, 63, face);
        }

        using var mark = Paint.Stroke(new SKColor(255, 255, 255, 150), 9);
        using var b = new SKPathBuilder();
        // The curve rises on the left, bends over to the right and comes back to the middle, where
        // it ends at y = 88. With the separate dot at 106 it forms a question mark.
        b.MoveTo(58, 58);
        b.CubicTo(58, 38, 92, 38, 92, 58);
        b.CubicTo(92, 72, 75, 72, 75, 88);
        using var q = b.Detach();
        c.DrawPath(q, mark);
        using var dot = Paint.Fill(new SKColor(255, 255, 255, 150));
        c.DrawCircle(75, 106, 6, dot);
    }
}

/// <summary>The layouts of the set-up panels and the matching screen.</summary>
internal static class Layouts
{
    /// <summary>
    /// Serves both as the animator's default and as the key of the opening state, so the two cannot
    /// drift apart.
    /// </summary>
    private const string OpenState = "gamestartopen";
    private const string CloseState = "gamestartclose";
    private const string Cream = "#FFF8EC";

    /// <summary>
    /// The name in each pair is the one handed to LayoutKit.Write, and it repeats the root name
    /// that the builder puts into the tree. Matching is absent because it goes to another folder.
    /// </summary>
    public static IEnumerable<(string Name, JsonObject Layout)> All()
    {
        yield return ("PanelComputer", Computer());
        yield return ("PanelChooseMachine", ChooseMachine());
        yield return ("PanelLocal", Local());
        yield return ("PanelGameSpecialRule", SpecialRule());
        yield return ("PanelRuleExplain", RuleExplain());
        yield return ("PanelOnline", Online());
    }

    private static JsonObject Toggle(string? graphic, bool on = false, string? group = null)
    {
        // graphic is the path from the toggle to the node that shows its "on" look, such as "on"
        // or "switch/on". group is a path as well: the chips pass "..", so their parent must carry
        // the component made by Group. Both keys are left out when null.
        var t = new JsonObject { ["type"] = "Toggle", ["isOn"] = on, ["transition"] = "None" };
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

    private static JsonObject Group(bool allowSwitchOff = false) => new() { ["type"] = "ToggleGroup", ["allowSwitchOff"] = allowSwitchOff };

    /// <summary>The window's animator on "content": it grows in and shrinks away, and the backdrop fades with it.</summary>
    private static JsonObject WindowAnimator() => new()
    {
        ["type"] = "Animator",
        ["default"] = OpenState,
        ["updateMode"] = "UnscaledTime",
        ["states"] = new JsonObject
        {
            [OpenState] = new JsonObject
            {
                ["length"] = 0.3f,
                ["tracks"] = List(
                    new JsonObject { ["path"] = "Win", ["prop"] = "scale", ["keys"] = new JsonArray(Arr(0, 0.7f), Arr(0.3f, 1)), ["ease"] = "OutBack" },
                    new JsonObject { ["path"] = "Win", ["prop"] = "alpha", ["keys"] = new JsonArray(Arr(0, 0), Arr(0.14f, 1)) },
                    new JsonObject { ["path"] = "dim", ["prop"] = "alpha", ["keys"] = new JsonArray(Arr(0, 0), Arr(0.2f, 1)) }),
            },
            [CloseState] = new JsonObject
            {
                ["length"] = 0.3f,
                ["tracks"] = List(
                    new JsonObject { ["path"] = "Win", ["prop"] = "scale", ["keys"] = new JsonArray(Arr(0, 1), Arr(0.3f, 0.75f)), ["ease"] = "InBack" },
                    new JsonObject { ["path"] = "Win", ["prop"] = "alpha", ["keys"] = new JsonArray(Arr(0, 1), Arr(0.3f, 0)) },
                    new JsonObject { ["path"] = "dim", ["prop"] = "alpha", ["keys"] = new JsonArray(Arr(0, 1), Arr(0.3f, 0)) }),
            },
        },
    };

    /// <summary>
    /// A set-up panel: the class on the root, and "content" holding the animator, the backdrop "dim"
    /// (it keeps taps from the faded home cards; only the close button closes) and the window "Win"
    /// with its ribbon "header/text_title" and close badge.
    /// </summary>
    private static JsonObject SetUpFrame(string name, string panelClass, float w, float h, string titleKey, JsonArray body)
    {
        // The ribbon is at most 500 wide: a window of 660 would allow 550 and gets 500. Its centre
        // lies 8 below the window's upper edge, so at 92 high it stands out over that edge.
        var win = List(
            Node("header", Rect(0, h / 2 - 8, Math.Min(w - 110, 500), 92), List(Image("dlg_header", Gold, sliced: true, raycast: false)), List(
                Node("text_title", Stretch(30, 30, 8, 18), List(Text(titleKey, 44))))),
            CloseButton(w / 2 - 22, h / 2 - 22));
        foreach (var child in body)
        {
            // A JsonNode can have one parent only, and these children still belong to body. Adding
            // them directly would throw, so copies go into the window; later changes to the nodes
            // in body do not reach the layout.
            win.Add(child!.DeepClone());
        }

        // The names "dim" and "Win" are the paths that the tracks in WindowAnimator use, so rename
        // them in both places. Both nodes carry a CanvasGroup to go with the alpha tracks.
        var dim = Node("dim", Stretch(), List(new JsonObject { ["type"] = "CanvasGroup" }, Image(null, "#000000B4")));
        var window = Node("Win", Rect(0, 0, w, h), List(new JsonObject { ["type"] = "CanvasGroup" }, Image("dlg_window", "#FFFFFF", sliced: true)), win);
        return new JsonObject
        {
            ["name"] = name,
            ["rect"] = new JsonObject { ["stretch"] = true },
            ["components"] = List(new JsonObject { ["type"] = panelClass }),
            ["children"] = List(Node("content", Stretch(), List(WindowAnimator()), List(dim, window))),
        };
    }

    /// <summary>A choice among exclusive chips: a light plate, the gold mark while chosen, a label.</summary>
    private static JsonObject Chip(string name, float x, float y, float w, float h, string key, bool on) =>
        Node(name, Rect(x, y, w, h), List(Image("dlg_btn", Cream, sliced: true), Toggle("on", on, ".."), Effect()), List(
            Node("on", Stretch(), List(Image("chip_on", sliced: true, raycast: false))),
            Node("text", Stretch(16, 16, 6, 14), List(Text(key, 32, Navy, "MiddleCenter", 14)))));

    /// <summary>The seat-count chips "btn_2" … in a row under "players".</summary>
    private static JsonObject Counts(float y, params int[] counts)
    {
        // Two chips are 250 wide and three are 180, which fits the 580 pixel row: 520 and 580 in
        // all. Four chips of 180 would need 780.
        var w = counts.Length == 2 ? 250f : 180f;
        var gap = 20f;
        var chips = new JsonArray();
        for (var i = 0; i < counts.Length; i++)
        {
            // Spreads the chips evenly around 0. Two of them land at -135 and 135, three at -200,
            // 0 and 200.
            var x = (i - ((counts.Length - 1) / 2f)) * (w + gap);
            var n = counts[i].ToString(CultureInfo.InvariantCulture);
            // The first count starts chosen, since the group does not allow all chips to be off.
            // The chips share one text key, so here the number itself appears only in the node's
            // name, as in "btn_2".
            chips.Add(Chip("btn_" + n, x, 0, w, 84, "seat_count", i == 0));
        }

        return Node("players", Rect(0, y, 580, 90), List(Group()), chips);
    }

    /// <summary>One seat button: the plate the panel tints, the picture, the name on its plate, and "nobody".</summary>
    private static JsonObject Seat(string pos, float x, float y, string tint) =>
        Node("btn_" + pos, Rect(x, y, 224, 224), List(Image("setup_seat", tint, sliced: true), ButtonComponent(), Effect()), List(
            // The name's plate hangs under the picture, so both go away together on an empty seat.
            Node("img_player", Rect(0, 26, 112, 112), List(Image("quorel_player_image", raycast: false)), List(
                Node("plate", Rect(0, -96, 196, 56), List(Image("setup_label", sliced: true, raycast: false))))),
            Node("text_player", Rect(0, -70, 176, 50), List(Text("You", 30, Navy, "MiddleCenter", 14))),
            Node("text_noboby", Rect(0, 0, 200, 90), List(Text("nobody", 36, "#FFFFFF", "MiddleCenter", 14)), active: false)));

    /// <summary>The four seats at the corners of a small board, with an optional centre button.</summary>
    private static JsonObject SeatBoard(float y, float size, JsonObject? centre)
    {
        // Board and seats are laid out at 560 and the whole node is scaled afterwards, so the
        // numbers below hold for every size. 540 gives a scale of about 0.96 and 470 about 0.84.
        var s = size / 560f;
        // A seat of 224 centred at 168 reaches from 56 to 280, flush with the board's edge, and so
        // covers the six by six cells of its corner.
        var off = 168f;
        var seats = List(
            Node("board", Stretch(), List(Image("setup_board", raycast: false))),
            Seat("a", -off, -off, "#DFB01D"),
            Seat("b", -off, off, "#1AA045"),
            Seat("c", off, off, "#BB3A2C"),
            Seat("d", off, -off, "#1873CC"),
            centre);
        // The rectangle keeps its unscaled 560, so neighbours have to be placed by the size passed
        // in and not by this one.
        return Node("seats", Rect(0, y, 560, 560), null, seats).Also(n => n["scale"] = s);
    }

    /// <summary>The colour button in the middle of the board; its "Image" turns.</summary>
    private static JsonObject ChangeButton() =>
        Node("btn_change", Rect(0, 0, 112, 112), List(Image("setup_btn_change"), ButtonComponent(), Effect()), List(
            Node("Image", Rect(0, 2, 64, 64), List(Image("setup_rotate", raycast: false)))));

    /// <summary>The one-token-out switch row.</summary>
    private static JsonObject TokenOutRow(float y) =>
        Node("btn_tokenout", Rect(0, y, 580, 92), List(Image("dlg_inset", RowPlate, sliced: true), Toggle("switch/on"), Effect()), List(
            Node("icon", Rect(-246, 2, 44, 56), List(Image("setup_pawn", raycast: false))),
            Node("text_tokenout", Rect(-40, 0, 330, 80), List(Text("tokenout", 32, Navy, "MiddleLeft", 14))),
            Node("switch", Rect(212, 0, 112, 60), List(Image("dialog_switch_off", raycast: false)), List(
                Node("on", Stretch(), List(Image("dialog_switch_on", raycast: false)))))));

    /// <summary>The start button: "Play", and the AD badge while the start needs an ad.</summary>
    private static JsonObject StartButton(float x, float y, float w, JsonObject? extra = null)
    {
        var b = PillButton("btn_start", x, y, w, 112, Green, "text_start", "play", 46);
        var children = (JsonArray)b["children"]!;
        // This badge becomes the second child, right after the label. Online removes it by that
        // position, so nothing may be put between the two without a change there.
        children.Add(Node("adFlag", Rect((w / 2) - 22, 40, 64, 40), List(Image("bar_badge_ad", raycast: false)), active: false));
        if (extra != null)
        {
            children.Add(extra);
        }

        return b;
    }

    /// <summary>The rules button with its bobbing hint above it.</summary>
    private static JsonObject[] RuleButton(float x, float y) =>
    [
        Node("btnRule", Rect(x, y, 104, 104), List(Image("setup_btn_rule"), ButtonComponent(), Effect())),
        Node("img_tips", Rect(x + 150, y, 200, 96), List(Image("setup_tip", raycast: false), new JsonObject
        {
            ["type"] = "Animator",
            ["default"] = "tips2",
            ["states"] = new JsonObject
            {
                ["tips2"] = new JsonObject
                {
                    ["length"] = 1.4f,
                    ["loop"] = true,
                    ["tracks"] = List(new JsonObject { ["path"] = "", ["prop"] = "posX", ["keys"] = new JsonArray(Arr(0, x + 150), new JsonArray(0.7f, x + 158, "InOutSine"), new JsonArray(1.4f, x + 150, "InOutSine")) }),
                },
            },
        }), List(Node("Text", Stretch(26, 10, 8, 8), List(Text("localrules", 24, Navy, "MiddleCenter", 10))))),
    ];

    private static JsonObject Computer()
    {
        // Rows are placed by their centres. The board at 60 with a height of 540 reaches from 330
        // down to -210, between the chips, which end at 355, and the token row, which begins at
        // -212. There is little slack, so a taller row means moving those below it.
        var body = List(
            Counts(400, 2, 4),
            SeatBoard(60, 540, ChangeButton()),
            TokenOutRow(-258),
            Node("btn_level", Rect(0, -362, 580, 92), List(Image("dlg_inset", RowPlate, sliced: true), ButtonComponent(), Effect()), List(
                Node("icon", Rect(-246, 2, 62, 56), List(Image("home_robot", raycast: false))),
                Node("text_level", Rect(-50, 0, 310, 80), List(Text("level_word", 32, Navy, "MiddleLeft", 14))),
                Node("text_level_num", Rect(170, 0, 90, 80), List(Text("1", 44, "#3B6FD8", "MiddleCenter", 14))),
                Node("arrow", Rect(246, 0, 28, 44), List(Image("icon_chevron", raycast: false))))),
            StartButton(150, -478, 300));
        // RuleButton returns two siblings, the button and its hint. The hint's animation holds
        // absolute x values derived from the argument: for -246 it swings between -96 and -88.
        // Move the pair through that argument, not by editing the hint's rectangle alone.
        foreach (var n in RuleButton(-246, -478))
        {
            body.Add(n);
        }

        return SetUpFrame("PanelComputer", "PanelComputerView", 660, 1100, "computerGame", body);
    }

    private static JsonObject Local()
    {
        // A plain picture of a die takes the centre here, with no button component, so the colours
        // cannot be changed from this panel's board.
        var centre = Node("centre", Rect(0, 0, 96, 96), List(Image("dice_06", raycast: false)));
        var body = List(
            Counts(350, 2, 3, 4),
            SeatBoard(20, 540, centre),
            TokenOutRow(-298),
            StartButton(150, -414, 300));
        foreach (var n in RuleButton(-246, -414))
        {
            body.Add(n);
        }

        return SetUpFrame("PanelLocal", "PanelLocalView", 660, 980, "localGame", body);
    }

    private static JsonObject Online()
    {
        var stars = new JsonArray();
        for (var i = 0; i < 6; i++)
        {
            // Six stars at steps of 40 run from -100 to 100 and are thus centred in the row.
            stars.Add(Node("star" + (i + 1).ToString(CultureInfo.InvariantCulture), Rect(-100 + (i * 40), 0, 38, 38), List(Image("rate_star", raycast: false))));
        }

        var room = Node("room", Rect(0, 318, 420, 190), List(Image("dlg_inset", "#2E3F6B", sliced: true, raycast: false)), List(
            Node("text_room", Rect(0, 52, 380, 60), List(Text("room_name", 40, "#FFFFFF", "MiddleCenter", 14))),
            Node("stars", Rect(0, 4, 260, 40), null, stars),
            Node("text_prize", Rect(0, -52, 380, 56), List(Text("room_prize", 32, "#FFD54A", "MiddleCenter", 14))),
            Node("recommend", Rect(130, 92, 200, 56), List(Image("dlg_header", Green, sliced: true, raycast: false)), List(
                Node("text_recommend", Stretch(16, 16, 4, 12), List(Text("recommended", 24, "#FFFFFF", "MiddleCenter", 10)))), active: false)));
        var coins = Node("coins", Rect(-190, 462, 200, 56), List(Image("dlg_inset", "#2E3F6BE0", sliced: true, raycast: false)), List(
            Node("coin", Rect(-66, 0, 40, 40), List(Image("coin_icon", raycast: false))),
            Node("text_balance", Rect(20, 0, 120, 48), List(Text("0", 30, "#FFFFFF", "MiddleLeft", 12)))));
        var fee = Node("coin", Rect(74, 4, 44, 44), List(Image("coin_icon", raycast: false)));
        var start = StartButton(0, -480, 420);
        // This is the button's own child list and not a copy, so the edits below change the
        // button. The label, its first child, is moved left and narrowed to make room for the fee.
        var children = (JsonArray)start["children"]!;
        ((JsonObject)children[0]!)["rect"] = new JsonObject { ["pos"] = Arr(-70, 4), ["size"] = Arr(220, 84) };
        children.Add(fee);
        children.Add(Node("text_coin", Rect(150, 4, 110, 70), List(Text("0", 38, "#FFFFFF", "MiddleLeft", 14))));
        children.Add(Node("img_ad", Rect(190, 40, 64, 40), List(Image("bar_badge_ad", raycast: false)), active: false));
        // Drops "adFlag", which StartButton always adds as the second child; "img_ad" takes over
        // its role here. The nodes added above went to the end of the list, so index 1 still means
        // the badge.
        children.RemoveAt(1);
        // The hidden message at -386 takes the strip between the board, which ends at -353, and
        // the start button, whose upper edge is at -424.
        var body = List(
            coins,
            room,
            Node("btn_left", Rect(-272, 318, 96, 96), List(Image("setup_btn_arrow"), ButtonComponent(), Effect())),
            Node("btn_right", Rect(272, 318, 96, 96), List(Image("setup_btn_arrow").Also(i => i["flipX"] = true), ButtonComponent(), Effect())),
            Counts(168, 2, 4),
            SeatBoard(-118, 470, ChangeButton()),
            Node("text_message", Rect(0, -386, 580, 56), List(Text("online_no_room", 28, "#C0392B", "MiddleCenter", 12)), active: false),
            start);
        return SetUpFrame("PanelOnline", "PanelOnlineView", 660, 1120, "online", body);
    }

    private static JsonObject ChooseMachine()
    {
        var robots = new JsonArray();
        for (var n = 1; n <= 5; n++)
        {
            // Robots stand 260 apart in a strip, the first in the centre of the view. The mask
            // around them is 600 wide, so at the start the second one, from 150 to 370, is cut at
            // 300. All five begin with the level 1 eyes.
            robots.Add(Node("machine" + n.ToString(CultureInfo.InvariantCulture), Rect((n - 1) * 260, 0, 220, 240), List(Image("machine_body", raycast: false)), List(
                Node("face", Rect(0, 22, 150, 92), List(Image("machine_face", raycast: false))),
                Node("eye", Rect(0, 22, 130, 56), List(Image("quorel_robothead_eye01", raycast: false))))));
        }

        // The next statement reaches the button component as the second entry of the pill's
        // component list, so it depends on the order PillButton gives them. The opaque white set
        // as its disabled colour keeps a locked level's button from being dimmed.
        var ok = PillButton("btn_ok", 0, -250, 380, 112, "#FFFFFF", "text_ok", "level", 44);
        ((JsonObject)((JsonArray)ok["components"]!)[1]!)["disabledColor"] = "#FFFFFFFF";
        ((JsonArray)ok["children"]!).Add(Node("lock", Rect(-140, 6, 48, 57), List(Image("home_lock", raycast: false)), active: false));
        var body = List(
            Node("robots", Rect(0, 150, 600, 290), List(new JsonObject { ["type"] = "RectMask2D" }), robots),
            Node("btnLeft", Rect(-272, 150, 96, 96), List(Image("setup_btn_arrow"), ButtonComponent())),
            Node("btnRight", Rect(272, 150, 96, 96), List(Image("setup_btn_arrow").Also(i => i["flipX"] = true), ButtonComponent())),
            Node("reward", Rect(0, -40, 440, 80), List(Image("dlg_inset", RowPlate, sliced: true, raycast: false)), List(
                Node("text_reward", Rect(-60, 0, 260, 70), List(Text("level_reward", 30, Navy, "MiddleRight", 12))),
                Node("coin", Rect(102, 0, 44, 44), List(Image("coin_icon", raycast: false))),
                Node("winReward", Rect(170, 0, 90, 64), List(Text("150", 36, "#D4820A", "MiddleLeft", 12))))),
            Node("text_content", Rect(0, -132, 560, 60), List(Text("", 30, "#C0392B", "MiddleCenter", 12))),
            ok);
        var panel = Panel("PanelChooseMachine", "PanelChooseMachineView", 660, 720, "choose_level", body);

        // Only a tap beside the window (or Escape) closes without choosing.
        var win = (JsonArray)((JsonObject)((JsonArray)panel["children"]!)[1]!)["children"]!;
        // Only a property of a child changes while the list is walked, not the list itself, so the
        // loop may go on. A node without a name yields null in the comparison and is passed over.
        foreach (var n in win)
        {
            if ((string?)n!["name"] == "btn_close")
            {
                n["active"] = false;
            }
        }

        return panel;
    }

    /// <summary>A rule: its name, its tip button at the end, and its choices below.</summary>
    private static JsonObject RuleRow(int rule, float y, JsonArray controls, JsonObject[]? components = null)
    {
        // The number ties the row together: rule 1 becomes the node "rule1" with the label
        // "ruleTxt1", and the label's name is its text key too.
        var r = rule.ToString(CultureInfo.InvariantCulture);
        var children = List(
            Node("ruleTxt" + r, Rect(-44, 34, 470, 54), List(Text("ruleTxt" + r, 32, Navy, "MiddleLeft", 14))),
            Node("tip", Rect(246, 34, 56, 56), List(Image("icon_question"), ButtonComponent(), Effect())));
        foreach (var c in controls)
        {
            // Copied because the control still belongs to the array it was passed in, and a node
            // with a parent cannot be added to another.
            children.Add(c!.DeepClone());
        }

        var comps = List(Image("dlg_inset", RowPlate, sliced: true, raycast: false));
        // Rows with exclusive choices pass a toggle group here. It must sit on the row itself,
        // because the chips look for their group in the parent. Rows with a switch pass nothing,
        // and null counts as an empty list.
        foreach (var c in components ?? [])
        {
            comps.Add(c);
        }

        return Node("rule" + r, Rect(0, y, 580, 150), comps, children);
    }

    /// <summary>A choice with a picture: a light plate, the gold mark while chosen.</summary>
    private static JsonObject PictureChip(string name, float x, float w, string sprite, float pw, float ph, bool on) =>
        Node(name, Rect(x, -30, w, 76), List(Image("dlg_btn", Cream, sliced: true), Toggle("on", on, ".."), Effect()), List(
            Node("on", Stretch(), List(Image("chip_on", sliced: true, raycast: false))),
            Node("Image", Rect(0, 3, pw, ph), List(Image(sprite, raycast: false)))));

    private static JsonObject Switch(string name) =>
        Node(name, Rect(0, -30, 112, 60), List(Image("dialog_switch_off"), Toggle("on"), Effect()), List(
            Node("on", Stretch(), List(Image("dialog_switch_on", raycast: false)))));

    private static JsonObject SpecialRule()
    {
        var tokens = new JsonArray();
        for (var k = 1; k <= 4; k++)
        {
            // Four chips of 124 at steps of 134 stand at -201, -67, 67 and 201, with 10 between
            // them. The one for four tokens starts chosen.
            tokens.Add(PictureChip("Toggle" + k.ToString(CultureInfo.InvariantCulture), -201 + ((k - 1) * 134), 124, "setup_tokens_" + k.ToString(CultureInfo.InvariantCulture), 100, 54, k == 4));
        }

        // Rows are 150 high and 160 apart, which leaves 10 between them. The chip names carry the
        // rule number, while those of rule 2 are plain "Toggle1" to "Toggle4".
        var body = List(
            RuleRow(1, 280, List(PictureChip("rule1TogglerSix", -80, 140, "dice_06", 60, 60, true), PictureChip("rule1TogglerOne", 80, 140, "dice_01", 60, 60, false)), [Group()]),
            RuleRow(2, 120, tokens, [Group()]),
            RuleRow(3, -40, List(Switch("rule3Toggle"))),
            RuleRow(4, -200, List(Switch("rule4Toggle"))),
            PillButton("btn_start", 0, -336, 320, 104, Green, "text_start", "ok", 44));
        var panel = Panel("PanelGameSpecialRule", "PanelSpecialGameRule", 660, 840, "gamerule_title", body);
        var win = (JsonArray)((JsonObject)((JsonArray)panel["children"]!)[1]!)["children"]!;
        // Renames the close button after Panel has built it. Unlike the level chooser, which hides
        // the button, this panel keeps it in use under the name "btnClose".
        foreach (var n in win)
        {
            if ((string?)n!["name"] == "btn_close")
            {
                n["name"] = "btnClose";
            }
        }

        return panel;
    }

    private static JsonObject RuleExplain()
    {
        // The inner image has the size of the rule pictures, so they appear unscaled with 20
        // pixels of plate around them. The sprite's name is used a second time as the text key of
        // its caption.
        var body = List(
            Node("picture", Rect(0, 56, 520, 340), List(Image("dlg_inset", RowPlate, sliced: true, raycast: false)), List(
                Node("Image", Rect(0, 0, 480, 300), List(Image("quorel_safezone_img", raycast: false))))),
            Node("text_title", Rect(0, -192, 560, 120), List(Text("quorel_safezone_img", 34, Navy, "MiddleCenter", 14))));
        var panel = Panel("PanelRuleExplain", "GameSpecialRuleExplainView", 640, 640, "gamerule_title", body);

        // The ribbon names the rules; the rule itself is the caption under its picture.
        var win = (JsonArray)((JsonObject)((JsonArray)panel["children"]!)[1]!)["children"]!;
        // First throws if there is no header, so a change in what Panel builds stops the run
        // instead of writing a layout with the wrong names.
        var header = (JsonObject)win.First(n => (string?)n!["name"] == "header")!;
        // The ribbon's text and the caption would otherwise both be called "text_title", and a
        // search by name could find the wrong one.
        header["children"]![0]!["name"] = "text_header";
        return panel;
    }

    /// <summary>
    /// The online matching screen "matching": the player against the seats still being filled, "VS"
    /// between them and a spinner. The matching view fills the names and pictures.
    /// </summary>
    public static JsonObject Matching()
    {
        // The node is 70 taller than the avatar: ring and picture move up by 35 and the name goes
        // below them. At size 150 the ring ends at -40 and the name's box runs from -52 to -102,
        // inside the node's lower edge at -110.
        JsonObject Player(string name, float x, float y, float size, string picture) =>
            Node(name, Rect(x, y, size, size + 70), null, List(
                Node("ring", Rect(0, 35, size, size), List(Image("match_seat", raycast: false))),
                Node(picture, Rect(0, 35, size * 0.8f, size * 0.8f), List(Image("roleicon_1", raycast: false))),
                Node("text_name", Rect(0, -(size / 2) - 2, 260, 50), List(Text("", 30, "#FFFFFF", "MiddleCenter", 12)))));

        var me = Player("me", 0, -300, 200, "role_avata");
        // The ring is the first child that Player adds. Its whole component list is replaced, so
        // the player's own avatar shows a finished ring in place of the empty seat with the
        // question mark.
        var ring = (JsonObject)((JsonArray)me["children"]!)[0]!;
        ring["components"] = List(Image("avatar_big_ring", raycast: false));
        // Seats are 220 apart and the middle one stands 30 higher, which sets the three in a
        // shallow arc.
        var opponents = Node("opponents", Rect(0, 200, 680, 240), null, List(
            Player("seat1", -220, 0, 150, "avatar"),
            Player("seat2", 0, 30, 150, "avatar"),
            Player("seat3", 220, 0, 150, "avatar")));
        // The battle turns it while the screen shows.
        var spinner = Node("spinner", Rect(0, -500, 64, 64), List(Image("ui_spinner", raycast: false)));
        return Node("matching", new JsonObject { ["stretch"] = true }, List(Image(null, "#0E1A33FA"), new JsonObject { ["type"] = "MatchingView" }), List(
            Node("title", Rect(0, 470, 640, 90), List(Text("matching_title", 48, "#FFFFFF", "MiddleCenter", 16))),
            opponents,
            Node("vs", Rect(0, -40, 150, 100), List(Image("match_vs", raycast: false))),
            me,
            spinner));
    }
}
