/*
 * Builds two kinds of output in one pass: sprites, then layouts that name them. The top-level
 * statements turn each Art method into a named bitmap through Add, hand the collected list to
 * Sheet.Write, then walk Layouts.All and write each JSON tree. Art and Layouts share no variables
 * and are tied together just by sprite names such as dlg_btn, so a rename has to be made in the
 * Add call and in each layout that uses it. Layouts also name pictures this sheet does not draw,
 * such as map_arrow and dice_06. Art methods use fixed pixel coordinates that fit the canvas size
 * given to Add.
 */
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0
#:project ArtKit/ArtKit.csproj
#:property PublishAot=false

// Draws the battle dialogs' pictures (window, header ribbon, buttons, switches, slider, add/remove
// badges, small icons) onto one sheet and writes the dialogs' layouts into assets/panels.
// Run from the repository root: dotnet run tools/gen-dialog-art.cs
// Output is deterministic (no randomness, no fonts), so re-running changes nothing.
using ArtKit;
using static ArtKit.LayoutKit;
using System.Globalization;
using System.Text.Json.Nodes;
using SkiaSharp;

// The first argument replaces the default folder. Both defaults are relative, so they resolve
// against the current directory, which is why the place the tool is run from matters.
var root = args.Length > 0 ? args[0] : "assets";
var atlasDir = Path.Combine(root, "globalSpriteAtlas");
var panelDir = Path.Combine(root, "panels");
// CreateDirectory makes missing parents and does nothing when the folder exists, so first runs and
// re-runs take the same path.
Directory.CreateDirectory(atlasDir);
Directory.CreateDirectory(panelDir);

// ---------------------------------------------------------------- the sheet

var sheet = new List<(string Name, SKBitmap Bitmap, int[]? Border)>();
// The width and height must agree with the numbers inside the draw method, since the drawings do
// not scale themselves to the canvas. A null border marks a picture with no stretchable middle;
// the bordered ones are those the layouts can use with sliced: true.
void Add(string name, int w, int h, Action<SKCanvas> draw, int[]? border = null) => sheet.Add((name, Sheet.Render(w, h, draw), border));

// The border has to clear the rounded corners, or they distort when the window is stretched. The
// rim starts at 4 with radius 36, so its corner ends at 40, inside the 44 border; 128 - 44 - 44
// leaves 40 pixels to stretch.
Add("dlg_window", 128, 128, Art.Window, [44, 44, 44, 44]);
Add("dlg_header", 96, 72, Art.Header, [40, 40, 30, 30]);
Add("dlg_inset", 64, 64, Art.Inset, [24, 24, 24, 24]);
Add("dlg_btn", 96, 88, Art.ButtonPlate, [40, 40, 36, 40]);
Add("dlg_close", 72, 72, Art.CloseBadge);
// Both states need the same canvas size, because SwitchRow lays the "on" picture over the "off"
// one and stretches it to the same rectangle.
Add("dialog_switch_on", 112, 60, c => Art.Switch(c, true));
Add("dialog_switch_off", 112, 60, c => Art.Switch(c, false));
Add("slider_track", 64, 28, Art.SliderTrack, [14, 14, 13, 13]);
Add("slider_fill", 64, 28, Art.SliderFill, [14, 14, 13, 13]);
Add("slider_handle", 56, 56, Art.SliderHandle);
Add("quorel_add_btn", 64, 64, c => Art.Badge(c, new SKColor(18, 169, 66), true));
Add("quorel_minus_btn", 64, 64, c => Art.Badge(c, new SKColor(239, 73, 73), false));
Add("icon_ad", 48, 40, Art.AdIcon);
Add("dice_select", 120, 120, Art.SelectRing);
Add("icon_sound", 56, 56, Art.SoundIcon);
Add("icon_fling", 56, 56, Art.FlingIcon);
Add("icon_shake", 56, 56, Art.ShakeIcon);
Add("icon_speed", 56, 56, Art.SpeedIcon);
Add("icon_tap", 56, 56, Art.TapIcon);
Add("icon_magic", 150, 150, Art.MagicBurst);
Add("icon_question", 150, 150, Art.QuestionBadge);
// Has to come after the last Add: a picture added later would not be in the list that is written.
Sheet.Write(atlasDir, "dialog_art", sheet, width: 512);

// ---------------------------------------------------------------- layouts

foreach (var (name, layout) in Layouts.All())
{
    // All is a lazy iterator, so each layout is built just before this call. If building one
    // throws, the layouts ahead of it have already been through Write.
    LayoutKit.Write(panelDir, name, layout);
}

// Full paths are printed so that a run from the wrong directory shows up at once.
Console.WriteLine($"wrote the dialog sheet under {Path.GetFullPath(atlasDir)} and the layouts under {Path.GetFullPath(panelDir)}");

/// <summary>The pictures. Tintable pieces (header, button, inset) are drawn in light greys.</summary>
internal static class Art
{
    /// <summary>
    /// The caller owns the returned paint and must dispose it, as with Stroke and Gradient; hence
    /// the using at each call.
    /// </summary>
    private static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c };

    /// <summary>
    /// A stroke is centred on its path, so half of w falls on each side, and round caps add another
    /// w/2 past the ends of a line. Coordinates near a canvas edge need that much room.
    /// </summary>
    private static SKPaint Stroke(SKColor c, float w) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// The blend runs straight down from r.Top to r.Bottom, so the left and right of r do not
    /// affect the colours. Clamp holds the end colours beyond the rectangle. Pass the bounds of the
    /// shape being filled, or its blend will start or end part way.
    /// </summary>
    private static SKPaint Gradient(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    /// <summary>The dialog window: a navy rim, a soft drop shadow and a light body that darkens a little downwards.</summary>
    public static void Window(SKCanvas c)
    {
        // Painting goes back to front: shadow, rim, body, shine. The shadow reaches y 126 and the
        // rim stops at 122, so it shows mostly below the window.
        using (var shadow = Fill(new SKColor(0, 0, 0, 90)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawRoundRect(new SKRect(4, 8, 124, 126), 36, 36, shadow);
        }

        using (var rim = Fill(new SKColor(36, 52, 96)))
        {
            c.DrawRoundRect(new SKRect(4, 4, 124, 122), 36, 36, rim);
        }

        // Inset 7 pixels from the rim on each side, with the radius cut by the same 7 (36 to 29),
        // which keeps the navy band equally wide around the corners.
        var body = new SKRect(11, 11, 117, 115);
        using (var p = Gradient(body, new SKColor(255, 250, 240), new SKColor(240, 228, 206)))
        {
            c.DrawRoundRect(body, 29, 29, p);
        }

        // Two pixels wide and centred at 13, so it covers 12 to 14 and leaves one pixel of body
        // outside it. The radius again drops by the inset, 29 to 27.
        using var shine = Stroke(new SKColor(255, 255, 255, 200), 2);
        c.DrawRoundRect(new SKRect(13, 13, 115, 113), 27, 27, shine);
    }

    /// <summary>The title ribbon, light so the layout can tint it.</summary>
    public static void Header(SKCanvas c)
    {
        // The shade below is this same rectangle moved down 4 pixels, so once the face is painted
        // over it just a 4-pixel grey lip remains visible at the bottom.
        var r = new SKRect(2, 4, 94, 66);
        using (var shade = Fill(new SKColor(120, 120, 120)))
        {
            c.DrawRoundRect(new SKRect(2, 8, 94, 70), 28, 28, shade);
        }

        using (var p = Gradient(r, new SKColor(255, 255, 255), new SKColor(205, 205, 205)))
        {
            c.DrawRoundRect(r, 28, 28, p);
        }

        // Translucent white changes nothing where the face is already white and lifts it where the
        // gradient has greyed. At y 30 the face is about 234, and alpha 110 raises it to about
        // 243.
        using var gloss = Fill(new SKColor(255, 255, 255, 110));
        c.DrawRoundRect(new SKRect(12, 9, 84, 30), 11, 11, gloss);
    }

    /// <summary>A sunken plate for grouping rows, drawn white: tint it.</summary>
    public static void Inset(SKCanvas c)
    {
        // Pure opaque white lets a multiplying tint come out as the exact colour the layout asks
        // for, such as #E9DDC6.
        using (var p = Fill(new SKColor(255, 255, 255, 255)))
        {
            c.DrawRoundRect(new SKRect(1, 1, 63, 63), 20, 20, p);
        }

        // Translucent black darkens whatever tint is applied instead of needing its own colour.
        // Centred at 2 and 2 wide, its outer side meets the plate's edge at 1.
        using var edge = Stroke(new SKColor(0, 0, 0, 30), 2);
        c.DrawRoundRect(new SKRect(2, 2, 62, 62), 19, 19, edge);
    }

    /// <summary>A pill button with a darker lip below and a gloss band, light grey so the layout tints it.</summary>
    public static void ButtonPlate(SKCanvas c)
    {
        // The lip has the face's size and radius but sits 8 pixels lower (bottom at 86 against
        // 78), so it must be drawn first to leave an 8-pixel edge showing. Labels placed on this
        // plate use a larger bottom margin to stay centred on the face.
        using (var lip = Fill(new SKColor(150, 150, 150)))
        {
            c.DrawRoundRect(new SKRect(2, 10, 94, 86), 34, 34, lip);
        }

        var face = new SKRect(2, 2, 94, 78);
        using (var p = Gradient(face, new SKColor(255, 255, 255), new SKColor(214, 214, 214)))
        {
            c.DrawRoundRect(face, 34, 34, p);
        }

        using var gloss = Fill(new SKColor(255, 255, 255, 120));
        c.DrawRoundRect(new SKRect(14, 8, 82, 32), 12, 12, gloss);
    }

    /// <summary>The round red close badge with a white cross.</summary>
    public static void CloseBadge(SKCanvas c)
    {
        // Radius 34 under a disc of radius 29 leaves a 5-pixel white ring, with 2 pixels free to
        // the canvas edge.
        using (var rim = Fill(new SKColor(255, 255, 255)))
        {
            c.DrawCircle(36, 36, 34, rim);
        }

        var r = new SKRect(7, 7, 65, 65);
        using (var p = Gradient(r, new SKColor(255, 102, 92), new SKColor(206, 44, 44)))
        {
            c.DrawCircle(36, 36, 29, p);
        }

        // Both strokes cross at the centre, 36. With the round caps the arms reach about 19.6
        // pixels from it, well inside the 29-pixel disc.
        using var x = Stroke(SKColors.White, 8);
        c.DrawLine(25, 25, 47, 47, x);
        c.DrawLine(47, 25, 25, 47, x);
    }

    /// <summary>A switch: green with the knob right when on, grey with the knob left when off.</summary>
    public static void Switch(SKCanvas c, bool on)
    {
        // The track is 52 high with radius 26, exactly half, which makes the ends full
        // semicircles.
        var track = new SKRect(3, 5, 109, 57);
        using (var p = Gradient(track, on ? new SKColor(70, 214, 110) : new SKColor(196, 196, 204), on ? new SKColor(26, 160, 72) : new SKColor(150, 150, 162)))
        {
            c.DrawRoundRect(track, 26, 26, p);
        }

        using (var inner = Stroke(new SKColor(0, 0, 0, 50), 2))
        {
            c.DrawRoundRect(new SKRect(4, 6, 108, 56), 25, 25, inner);
        }

        // The two centres are 27 pixels either side of the middle at 56, so the states mirror each
        // other. With radius 21 the knob keeps a 5-pixel gap to the track: 83 + 21 = 104 against
        // 109, and 29 - 21 = 8 against 3.
        var cx = on ? 83f : 29f;
        using (var shadow = Fill(new SKColor(0, 0, 0, 70)))
        {
            // One pixel larger and two lower than the knob, so its lower edge at 55 still lies on
            // the track, which ends at 57.
            c.DrawCircle(cx, 33, 22, shadow);
        }

        using (var knob = Gradient(new SKRect(cx - 21, 10, cx + 21, 52), SKColors.White, new SKColor(226, 226, 232)))
        {
            c.DrawCircle(cx, 31, 21, knob);
        }
    }

    /// <summary>
    /// Uses the same 1 to 63 by 1 to 27 outline as SliderFill, so the fill covers the groove
    /// without a rim when the layout gives both the same height. Change the two shapes together.
    /// </summary>
    public static void SliderTrack(SKCanvas c)
    {
        using var p = Fill(new SKColor(60, 66, 92));
        c.DrawRoundRect(new SKRect(1, 1, 63, 27), 13, 13, p);
        using var edge = Stroke(new SKColor(0, 0, 0, 70), 2);
        c.DrawRoundRect(new SKRect(2, 2, 62, 26), 12, 12, edge);
    }

    /// <summary>
    /// The radius of 13 is half the 26-pixel height, so the bar has round ends like the track's.
    /// </summary>
    public static void SliderFill(SKCanvas c)
    {
        var r = new SKRect(1, 1, 63, 27);
        using var p = Gradient(r, new SKColor(255, 214, 74), new SKColor(245, 150, 20));
        c.DrawRoundRect(r, 13, 13, p);
    }

    /// <summary>
    /// Three stacked discs. The ring of radius 25 under a knob of 19 leaves a 6-pixel gold band;
    /// the shadow ends at 55 against the ring's 53, so 2 pixels of it show below.
    /// </summary>
    public static void SliderHandle(SKCanvas c)
    {
        using (var shadow = Fill(new SKColor(0, 0, 0, 80)))
        {
            c.DrawCircle(28, 31, 24, shadow);
        }

        using (var ring = Fill(new SKColor(245, 150, 20)))
        {
            c.DrawCircle(28, 28, 25, ring);
        }

        using var knob = Gradient(new SKRect(8, 8, 48, 48), SKColors.White, new SKColor(230, 230, 236));
        c.DrawCircle(28, 28, 19, knob);
    }

    /// <summary>A round badge with a plus or a minus.</summary>
    public static void Badge(SKCanvas c, SKColor colour, bool plus)
    {
        using (var rim = Fill(SKColors.White))
        {
            c.DrawCircle(32, 32, 30, rim);
        }

        using (var p = Fill(colour))
        {
            c.DrawCircle(32, 32, 25, p);
        }

        // The bar runs from 19 to 45, and the round caps extend it to 15 and 49, inside the
        // coloured disc that spans 7 to 57.
        using var s = Stroke(SKColors.White, 8);
        c.DrawLine(19, 32, 45, 32, s);
        // The horizontal bar is common to both badges, so swapping plus for minus on a button
        // moves nothing but the vertical stroke.
        if (plus)
        {
            c.DrawLine(32, 19, 32, 45, s);
        }
    }

    /// <summary>The "watch a video" mark on buttons that show a rewarded ad.</summary>
    public static void AdIcon(SKCanvas c)
    {
        using (var p = Fill(new SKColor(255, 208, 40)))
        {
            c.DrawRoundRect(new SKRect(2, 4, 46, 38), 9, 9, p);
        }

        using (var edge = Stroke(new SKColor(150, 90, 0), 2))
        {
            c.DrawRoundRect(new SKRect(3, 5, 45, 37), 8, 8, edge);
        }

        // The builder collects the outline and Detach hands it over as a separate path. Each is
        // its own disposable object, so both have a using; the same pattern recurs wherever a path
        // is built.
        using var playB = new SKPathBuilder();
        playB.MoveTo(18, 12);
        playB.LineTo(33, 21);
        playB.LineTo(18, 30);
        playB.Close();
        using var tri = Fill(new SKColor(120, 60, 0));
        using var play = playB.Detach();
        c.DrawPath(play, tri);
    }

    /// <summary>A gold frame around the chosen die face.</summary>
    public static void SelectRing(SKCanvas c)
    {
        // The blurred glow goes down first so that the crisp ring covers its middle and it shows
        // just as a halo. Nothing fills the centre, so the die underneath stays visible.
        using (var glow = Stroke(new SKColor(255, 220, 80, 110), 12))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawRoundRect(new SKRect(10, 10, 110, 110), 26, 26, glow);
        }

        using var ring = Stroke(new SKColor(255, 190, 30), 7);
        c.DrawRoundRect(new SKRect(9, 9, 111, 111), 26, 26, ring);
        // Covers 12 to 14, overlapping the inner edge of the gold ring, which ends at 12.5, so no
        // gap opens between them.
        using var inner = Stroke(new SKColor(255, 246, 200), 2);
        c.DrawRoundRect(new SKRect(13, 13, 107, 107), 22, 22, inner);
    }

    /// <summary>
    /// Shared by the sound, fling, shake, tap and speed icons. The window rim and the question
    /// badge repeat the same RGB values as literals, so a change of navy has to be made there too.
    /// </summary>
    private static readonly SKColor IconInk = new(36, 52, 96);

    /// <summary>
    /// A speaker outline with two waves. Arc angles are degrees clockwise from three o'clock, so
    /// starting at -50 and sweeping 100 ends at +50, level about the speaker's axis at y 28.
    /// </summary>
    public static void SoundIcon(SKCanvas c)
    {
        using var bodyB = new SKPathBuilder();
        bodyB.MoveTo(8, 21);
        bodyB.LineTo(18, 21);
        bodyB.LineTo(30, 10);
        bodyB.LineTo(30, 46);
        bodyB.LineTo(18, 35);
        bodyB.LineTo(8, 35);
        bodyB.Close();
        using var p = Fill(IconInk);
        using var body = bodyB.Detach();
        c.DrawPath(body, p);
        using var wave = Stroke(IconInk, 4);
        c.DrawArc(new SKRect(26, 18, 42, 38), -50, 100, false, wave);
        c.DrawArc(new SKRect(26, 10, 50, 46), -50, 100, false, wave);
    }

    /// <summary>
    /// The shaft and both barbs meet at (40, 14), where the round caps merge into a clean tip. Move
    /// all three lines together if the tip moves.
    /// </summary>
    public static void FlingIcon(SKCanvas c)
    {
        using var p = Stroke(IconInk, 5);
        c.DrawLine(10, 44, 40, 14, p);
        c.DrawLine(40, 14, 26, 14, p);
        c.DrawLine(40, 14, 40, 28, p);
        using var dot = Fill(IconInk);
        c.DrawCircle(10, 44, 6, dot);
    }

    /// <summary>
    /// Each side arc sweeps 120 degrees around the horizontal: 120 to 240 is centred on 180 and
    /// bulges left, -60 to 60 is centred on 0 and bulges right.
    /// </summary>
    public static void ShakeIcon(SKCanvas c)
    {
        using var p = Stroke(IconInk, 4);
        c.DrawRoundRect(new SKRect(18, 8, 38, 48), 5, 5, p);
        using var dot = Fill(IconInk);
        c.DrawCircle(28, 42, 2.5f, dot);
        c.DrawArc(new SKRect(4, 16, 16, 40), 120, 120, false, p);
        c.DrawArc(new SKRect(40, 16, 52, 40), -60, 120, false, p);
    }

    /// <summary>
    /// The finger bar starts at y 22, the centre of both rings, and is drawn last so that it lies
    /// over their lower halves.
    /// </summary>
    public static void TapIcon(SKCanvas c)
    {
        using var p = Stroke(IconInk, 4);
        c.DrawCircle(28, 22, 9, p);
        c.DrawCircle(28, 22, 17, p);
        using var dot = Fill(IconInk);
        c.DrawRoundRect(new SKRect(23, 22, 33, 52), 5, 5, dot);
    }

    /// <summary>
    /// Starting at 180 and sweeping 180 clockwise gives the upper half of the oval. The oval's
    /// centre is (28, 32), which is also the needle's pivot and the dot's centre, so the three must
    /// move together.
    /// </summary>
    public static void SpeedIcon(SKCanvas c)
    {
        using var p = Stroke(IconInk, 5);
        c.DrawArc(new SKRect(6, 10, 50, 54), 180, 180, false, p);
        c.DrawLine(28, 32, 40, 18, p);
        using var dot = Fill(IconInk);
        c.DrawCircle(28, 32, 5, dot);
    }

    /// <summary>A sparkle burst that sits behind a die face in the magic-dice suggestion.</summary>
    public static void MagicBurst(SKCanvas c)
    {
        // The outer colour has alpha 0 at radius 72, the same radius as the circle, so the glow
        // fades out before its edge could show.
        using (var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(75, 75), 72, [new SKColor(255, 236, 140, 230), new SKColor(255, 190, 60, 0)], SKShaderTileMode.Clamp),
        })
        {
            c.DrawCircle(75, 75, 72, glow);
        }

        using var ray = Fill(new SKColor(255, 255, 255, 200));
        // Eight thin triangles, 45 degrees apart. Even ones point along the axes and reach 70
        // pixels, odd ones are diagonal and reach 52: for i = 1 the tip is at about (111.8,
        // 111.8).
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var len = i % 2 == 0 ? 70f : 52f;
            using var pathB = new SKPathBuilder();
            pathB.MoveTo(75 + MathF.Cos(a) * len, 75 + MathF.Sin(a) * len);
            // The two base corners sit at radius 22, 0.12 radians either side of the ray, making a
            // base about 5.3 pixels wide. In the suggestion dialog the burst is scaled by 180/150,
            // so these bases fall near radius 26, within the 100-wide die picture placed over
            // them.
            pathB.LineTo(75 + MathF.Cos(a + 0.12f) * 22, 75 + MathF.Sin(a + 0.12f) * 22);
            pathB.LineTo(75 + MathF.Cos(a - 0.12f) * 22, 75 + MathF.Sin(a - 0.12f) * 22);
            pathB.Close();
            using var path = pathB.Detach();
            c.DrawPath(path, ray);
        }
    }

    /// <summary>The round question mark of the yes/no dialog.</summary>
    public static void QuestionBadge(SKCanvas c)
    {
        using (var rim = Fill(new SKColor(36, 52, 96)))
        {
            c.DrawCircle(75, 75, 70, rim);
        }

        using (var p = Gradient(new SKRect(10, 10, 140, 140), new SKColor(255, 214, 74), new SKColor(245, 150, 20)))
        {
            c.DrawCircle(75, 75, 62, p);
        }

        using var s = Stroke(SKColors.White, 15);
        using var hookB = new SKPathBuilder();
        // The arc starts at 200 degrees and sweeps 250, ending at 450, which is 90: the bottom of
        // the oval, (75, 80). The next line therefore continues straight down as the stem.
        // Changing either angle puts a kink there.
        hookB.AddArc(new SKRect(50, 32, 100, 80), 200, 250);
        hookB.LineTo(75, 92);
        using var hook = hookB.Detach();
        c.DrawPath(hook, s);
        using var dot = Fill(SKColors.White);
        // The stem's round cap ends at 92 + 7.5 = 99.5 and the dot starts at 105, leaving a gap of
        // 5.5 pixels.
        c.DrawCircle(75, 114, 9, dot);
    }
}

/// <summary>The dialogs' layouts. Node names are the contract the panel classes look up.</summary>
internal static class Layouts
{
    /// <summary>
    /// Yields the output name with each tree. The same name is passed to Panel inside the builder,
    /// so change both together. A new dialog is not written until it has a line here.
    /// </summary>
    public static IEnumerable<(string Name, JsonObject Layout)> All()
    {
        yield return ("PanelQuit", Quit());
        yield return ("PanelGameSetting", GameSetting());
        yield return ("PanelPeopleChange", PeopleChange());
        yield return ("PanelWatchAdRollDice", MagicDice());
        yield return ("PanelRecommandUseMagicDice", Suggestion());
        yield return ("PanelOneTokenOut", TokenOut());
    }

    // ---- the dialogs

    // The title sits in the window itself: the panel moves it and the buttons when a native ad takes the top half.
    private static JsonObject Quit() => Panel("PanelQuit", "PanelQuitView", 645, 500, null, List(
        Node("text_title", Rect(0, 100, 560, 150), List(Text("leavegame", 60, Navy, "MiddleCenter", 18))),
        PillButton("btn_yes", -134, -150, 240, 104, Green, "text_yes", "yes", 60),
        PillButton("btn_no", 134, -150, 240, 104, Red, "text_no", "no", 60)), closeOnBackdrop: false, closeButton: false);

    // The whole row is the switch: a tap anywhere on it flips the picture at its end.
    private static JsonObject SwitchRow(string rowName, string icon, string textName, string key, float y) =>
        Node(rowName, Rect(0, y, 540, 96), List(
            Image("dlg_inset", "#E9DDC6", sliced: true),
            new JsonObject { ["type"] = "Toggle", ["graphic"] = "switch/on", ["isOn"] = true, ["transition"] = "None" },
            Effect()), List(
            Node("icon", Rect(-226, 0, 52, 52), List(Image(icon, raycast: false))),
            Node(textName, Rect(-40, 0, 300, 80), List(Text(key, 34, Navy, "MiddleLeft", 14))),
            Node("switch", Rect(200, 0, 112, 60), List(Image("dialog_switch_off", raycast: false)), List(
                Node("on", new JsonObject { ["stretch"] = true }, List(Image("dialog_switch_on", raycast: false)))))));

    /// <summary>
    /// The slider finds its parts by the paths fill_area/fill and handle_area/handle, and each
    /// switch row finds its picture by switch/on, so renaming those child nodes means changing the
    /// strings as well.
    /// </summary>
    private static JsonObject GameSetting()
    {
        // Rows are 96 high and 110 apart, leaving 14 between them. The three textSpeed labels
        // share one rectangle and overlap unless just one is active. The slider is 56 high, and
        // margins of 14 above and below leave 28 for the groove and fill, the height of their art.
        var body = List(
            SwitchRow("toggleSound", "icon_sound", "text_sound", "sound", 250),
            SwitchRow("toggleShake", "icon_shake", "text_shakeroll", "shake_to_roll", 140),
            // Fling and tap are one choice seen from two sides: the tap row mirrors the fling switch.
            SwitchRow("toggleFlingDice", "icon_fling", "text_dicerolling", "fling_dice_rolling", 30),
            SwitchRow("toggleInstanceDice", "icon_tap", "text_dicerolling", "instant_roll", -80),
            Node("speed", Rect(0, -240, 540, 170), List(Image("dlg_inset", "#E9DDC6", sliced: true, raycast: false)), List(
                Node("icon", Rect(-226, 40, 52, 52), List(Image("icon_speed", raycast: false))),
                Node("textSpeed_0", Rect(40, 40, 380, 64), List(Text("textSpeed_0", 36, Navy))),
                Node("textSpeed_1", Rect(40, 40, 380, 64), List(Text("textSpeed_1", 36, Navy))),
                Node("textSpeed_2", Rect(40, 40, 380, 64), List(Text("textSpeed_2", 36, Navy))),
                Node("sliderChessmanSpeed", Rect(0, -32, 460, 56), List(
                    new JsonObject { ["type"] = "Slider", ["fillRect"] = "fill_area/fill", ["handleRect"] = "handle_area/handle", ["value"] = 0.5f, ["transition"] = "None" }), List(
                    Node("bg", new JsonObject { ["stretch"] = true, ["margins"] = Arr(0, 0, 14, 14) }, List(Image("slider_track", sliced: true))),
                    Node("fill_area", new JsonObject { ["stretch"] = true, ["margins"] = Arr(0, 0, 14, 14) }, null, List(
                        Node("fill", new JsonObject { ["stretch"] = true }, List(Image("slider_fill", sliced: true, raycast: false))))),
                    Node("handle_area", new JsonObject { ["stretch"] = true, ["margins"] = Arr(0, 0, 0, 0) }, null, List(
                        Node("handle", Rect(0, 0, 56, 0), List(Image("slider_handle", raycast: false))))))))));
        return Panel("PanelGameSetting", "PanelGameSettingView", 620, 820, "settings", body);
    }

    private static JsonObject PeopleChange()
    {
        var rows = new JsonArray();
        // Produces player0 to player3, numbered from zero. Each row starts out with the "add"
        // label and the plus badge.
        for (var i = 0; i < 4; i++)
        {
            // Gives 180, 55, -70 and -195. Rows are 110 high, so a step of 125 keeps 15 between
            // them.
            var y = 180 - i * 125;
            rows.Add(Node($"player{i}", Rect(0, y, 540, 110), List(Image("dlg_inset", "#E9DDC6", sliced: true, raycast: false)), List(
                Node("img_chess", Rect(-210, 4, 40, 52), List(Image(null, raycast: false))),
                Node("btnBig", Rect(40, 0, 300, 84), List(Image("dlg_btn", Green, sliced: true), ButtonComponent(), Effect()), List(
                    Node("Text", new JsonObject { ["stretch"] = true, ["margins"] = Arr(18, 18, 6, 12) }, List(Text("add", 36))))),
                Node("btnSmall", Rect(228, 0, 64, 64), List(Image("quorel_add_btn"), ButtonComponent(), Effect())))));
        }

        return Panel("PanelPeopleChange", "PanelPeopleChangeView", 620, 680, "add_removeplayer", rows);
    }

    private static JsonObject MagicDice()
    {
        // The plate goes in first because later siblings are drawn over earlier ones; added after
        // the dice it would cover them.
        var body = new JsonArray
        {
            Node("dice_plate", Rect(0, 70, 540, 300), List(Image("dlg_inset", "#2E3F6B", sliced: true, raycast: false))),
        };
        // Counts from 1 so that i is the number in both the node name and the sprite name, dice1
        // with dice_01. The fixed "dice_0" prefix suits single digits.
        for (var i = 1; i <= 6; i++)
        {
            // Shifts to zero before splitting into three columns and two rows. For i = 5 the
            // column is 1 and the row is 1, which puts the die at (0, 0); i = 6 lands at (160, 0).
            var col = (i - 1) % 3;
            var row = (i - 1) / 3;
            body.Add(Node($"dice{i}", Rect(-160 + col * 160, 140 - row * 140, 110, 110), List(
                Image("dice_0" + i.ToString(CultureInfo.InvariantCulture)), ButtonComponent(), Effect())));
        }

        // Starts on die 6, whose position is also (160, 0). It is 132 wide against the die's 110,
        // so it overhangs by 11 on each side, and raycast is off so taps reach the die below.
        body.Add(Node("img_select", Rect(160, 0, 132, 132), List(Image("dice_select", raycast: false))));
        // The label leaves room on its left for the video mark; the panel centres it when the mark is hidden.
        body.Add(Node("btn_ok", Rect(0, -200, 340, 104), List(Image("dlg_btn", Green, sliced: true), ButtonComponent(), Effect()), List(
            Node("text_ok", new JsonObject { ["stretch"] = true, ["margins"] = Arr(80, 24, 6, 14) }, List(Text("use", 44))),
            Node("Image", Rect(-122, 4, 48, 40), List(Image("icon_ad", raycast: false))))));
        return Panel("PanelWatchAdRollDice", "PanelWatchAdRollDiceView", 620, 640, "magicdice", body);
    }

    /// <summary>
    /// The burst and the die share the centre (0, 120), and the burst is listed first so that it
    /// stays behind. The view name here is not the panel name plus "View", so it cannot be derived
    /// from it.
    /// </summary>
    private static JsonObject Suggestion() => Panel("PanelRecommandUseMagicDice", "PanelAskToUseMagicDice", 620, 600, "tips", List(
        Node("img_burst", Rect(0, 120, 180, 180), List(Image("icon_magic", raycast: false))),
        Node("img_dice", Rect(0, 120, 100, 100), List(Image("dice_06", raycast: false))),
        Node("infoTxt", Rect(0, -25, 520, 120), List(Text("command_use_magic", 36, Navy, "MiddleCenter", 14))),
        PillButton("btn_ok", 0, -185, 300, 104, Green, "text_ok", "ok", 44)), closeOnBackdrop: false);

    /// <summary>
    /// Children of board_plate are placed relative to its centre. The same token appears twice: at
    /// -90 in the yard with alpha 80 hex, about half, and at 120 enlarged one and a half times,
    /// with the arrow between them. On btn_ok the video mark ends at -98 and the label's 80 margin
    /// starts it at -90, so they stay 8 apart.
    /// </summary>
    private static JsonObject TokenOut() => Panel("PanelOneTokenOut", "PanelOneTokenOutView", 620, 600, "tokenout", List(
        Node("board_plate", Rect(0, 70, 400, 200), List(Image("dlg_inset", "#2E3F6B", sliced: true, raycast: false)), List(
            Node("yard", Rect(-90, 0, 150, 150), List(Image("dlg_inset", "#FAC61F", sliced: true, raycast: false))),
            Node("token_home", Rect(-90, 0, 40, 52), List(Image("checkers_y_01", "#FFFFFF80", raycast: false))),
            Node("arrow", Rect(30, 0, 50, 50), List(Image("map_arrow", raycast: false))).Also(a => a["rot"] = -90),
            Node("token_out", Rect(120, 0, 60, 78), List(Image("checkers_y_01", raycast: false))))),
        Node("btn_ok", Rect(0, -170, 340, 104), List(Image("dlg_btn", Green, sliced: true), ButtonComponent(), Effect()), List(
            Node("text_ok", new JsonObject { ["stretch"] = true, ["margins"] = Arr(80, 24, 6, 14) }, List(Text("play", 44))),
            Node("Image", Rect(-122, 4, 48, 40), List(Image("icon_ad", raycast: false)))))), closeOnBackdrop: false);
}
