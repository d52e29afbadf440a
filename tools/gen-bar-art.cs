/*
 * Renders the sprites one by one into a list, hands the list to Sheet.Write as the atlas
 * "bar_art", and then writes five layout texts that refer to sprites by name. Bar, Icons, Plate,
 * Heads and Flags hold the drawing code; they keep no changing state, and what varies between
 * avatars or flags follows from the index. Drawing is in fixed pixel coordinates, so the size
 * given to Add has to fit the numbers inside the drawing method. Sprite names and sizes are
 * repeated by hand in Layouts, so a renamed or resized picture has to be followed up there.
 */
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0
#:project ArtKit/ArtKit.csproj

// Draws the battle screen's bar and seat-plate pictures and writes their layouts: the bottom bar
// "PanelDown" with its six buttons and hint bubble, the robot face "robot_head", the turn ring
// "countDown", the ad marker "PreafbAdFlags" and the own coin plate "PlayerCoinNode"; plus person,
// computer and avatar heads and the country flags. The seat plates themselves are part of the board
// layouts (tools/gen-battle-art.cs) and use the sprites drawn here.
// Run from the repository root: dotnet run tools/gen-bar-art.cs
// Output is deterministic (fixed seeds, the committed font), so re-running changes nothing.
using ArtKit;
using System.Globalization;
using SkiaSharp;

var root = args.Length > 0 ? args[0] : "assets";
var globalAsset = Path.Combine(root, "globalAsset");
var atlasDir = Path.Combine(root, "globalSpriteAtlas");
// Both folders must exist before the writes below; an existing folder is left as it is.
Directory.CreateDirectory(globalAsset);
Directory.CreateDirectory(atlasDir);
using var font = SKTypeface.FromFile(Path.Combine(root, "fonts", "NotoSans-Bold.ttf"));

// Filled by Add and read once by Sheet.Write. Border is null for a picture that is not meant to be
// stretched as a nine-slice.
var sheet = new List<(string Name, SKBitmap Bitmap, int[]? Border)>();
// Renders at once and stores the bitmap, not the drawing action. The loops below depend on that.
void Add(string name, int w, int h, Action<SKCanvas> draw, int[]? border = null) => sheet.Add((name, Sheet.Render(w, h, draw), border));

// Bar buttons: round, glossy, one colour each, a white icon.
Add("bar_btn_quit", 96, 96, c => Glossy.RoundButton(c, new SKColor(233, 76, 64), Icons.Home));
// The same blue is painted as the hole of Icons.Gear, so a change here needs one there.
Add("bar_btn_setting", 96, 96, c => Glossy.RoundButton(c, new SKColor(52, 140, 235), Icons.Gear));
Add("bar_btn_restart", 96, 96, c => Glossy.RoundButton(c, new SKColor(56, 186, 96), Icons.Restart));
Add("bar_btn_change", 96, 96, c => Glossy.RoundButton(c, new SKColor(150, 92, 220), Icons.People));
// The two wide buttons are drawn for 176 x 96, the size PanelDown also shows them at.
Add("bar_btn_getsix", 176, 96, c => Bar.GetSix(c, font));
Add("bar_btn_skip", 176, 96, c => Bar.SkipPill(c));
Add("bar_icon_fast", 64, 44, Icons.FastForward);
Add("bar_badge_ad", 52, 32, c => Bar.AdBadge(c, font));
Add("bar_badge_check", 40, 40, Bar.CheckBadge);
Add("bar_badge_count", 40, 40, Bar.CountBadge);
// The border covers the whole rounded corner: 2 pixels of inset plus a radius of 22 make 24.
// Stretching then touches just the straight parts.
Add("bar_bg", 64, 64, Bar.Background, [24, 24, 24, 24]);
Add("bar_tips", 244, 112, Bar.TipsBubble);

// Seat plates: a white plate tinted with the seat colour, a dark strip under the texts, the head
// frame, the turn ring and the automatic-play switch.
Add("role_plate", 64, 64, Plate.Body, [26, 26, 26, 26]);
// The same sum as for the other nine-slices: 1 + 15 = 16 here, and 2 + 24 = 26 for the plate.
Add("role_strip", 48, 48, Plate.Strip, [16, 16, 16, 16]);
Add("role_head_frame", 80, 80, Plate.HeadFrame);
Add("role_ring", 120, 120, Plate.Ring);
Add("role_turn_glow", 244, 124, Plate.TurnGlow);

// The switch's track and knob are drawn at twice their size (74 x 30 and 26 units) for crisp edges;
// its "AUTO" label is a text of the layout, beside the knob.
Add("switch_off", 148, 60, c => Plate.SwitchTrack(c, false));
Add("switch_on", 148, 60, c => Plate.SwitchTrack(c, true));
Add("switch_knob", 52, 52, Plate.SwitchKnob);
Add("coin_icon", 40, 40, Plate.Coin);

Add("quorel_head02", 96, 96, Heads.Person);
Add("quorel_head03", 96, 96, Heads.Computer);
// A for loop has a single i that all its lambdas capture. Add draws before the loop moves on; if
// the lambdas ran later, they would all see 17.
for (var i = 1; i <= 16; i++)
{
    Add("roleicon_" + i.ToString(CultureInfo.InvariantCulture), 96, 96, c => Heads.Avatar(c, i));
}

for (var i = 1; i <= 24; i++)
{
    // Flag numbers have two digits, flag_01 to flag_24, unlike the avatars, which are roleicon_1
    // to roleicon_16.
    Add("flag_" + i.ToString("00", CultureInfo.InvariantCulture), 48, 32, c => Flags.Draw(c, i));
}

// Has to stay after the last Add, since it gets the list as it stands at this point.
Sheet.Write(atlasDir, "bar_art", sheet);

// Replaces the whole file, so edits made by hand in a layout are lost on the next run.
void Layout(string name, string json) => File.WriteAllText(Path.Combine(globalAsset, name + ".layout.json"), json);
// The hint bubble sits at y = 132, just above the bottom strip, which ends at 10 + 116 = 126. The
// "tips2" animation repeats 132 as the base of its posY keys and bobs up to 140, so moving the
// bubble means changing those keys too.
Layout("PanelDown", Layouts.PanelDown());
Layout("robot_head", Layouts.RobotHead());
Layout("countDown", Layouts.CountDown());
Layout("PreafbAdFlags", Layouts.AdFlag());
Layout("PlayerCoinNode", Layouts.PlayerCoinNode());

Console.WriteLine($"wrote the bar and plate pictures and layouts under {Path.GetFullPath(root)}");

/// <summary>
/// Pictures for the button bar. They are layered from back to front, usually shadow, face and edge,
/// so the order of the draw calls decides what stays visible.
/// </summary>
internal static class Bar
{
    /// <summary>The magic-dice button: a golden pill with a six die and sparkles.</summary>
    public static void GetSix(SKCanvas c, SKTypeface font)
    {
        var gold = new SKColor(255, 186, 40);
        Pill(c, gold, 176, 96);
        // The die is 56 x 56 at the left of the pill; the sparkles take the space from x = 98 to
        // 153 on its right.
        var die = new SKRect(24, 18, 80, 74);
        using (var shade = Paint.Fill(new SKColor(150, 80, 0, 110)))
        {
            // Shifted 2 right and 4 down and drawn before the die, so it shows as a shadow at the
            // lower right.
            c.DrawRoundRect(new SKRect(die.Left + 2, die.Top + 4, die.Right + 2, die.Bottom + 4), 12, 12, shade);
        }

        using (var white = Paint.Gradient(die.Top, die.Bottom, SKColors.White, new SKColor(232, 226, 214)))
        {
            c.DrawRoundRect(die, 12, 12, white);
        }

        using (var pip = Paint.Fill(new SKColor(214, 50, 50)))
        {
            // Two columns at x = 40 and 64 and three rows at y = 31, 46 and 61 give the six pips.
            foreach (var px in new[] { die.Left + 16, die.Right - 16 })
            {
                foreach (var py in new[] { die.Top + 13, die.MidY, die.Bottom - 13 })
                {
                    c.DrawCircle(px, py, 5.5f, pip);
                }
            }
        }

        using var star = Paint.Fill(SKColors.White);
        Sparkle(c, 112, 30, 9, star);
        Sparkle(c, 140, 58, 13, star);
        Sparkle(c, 104, 68, 6, star);
        _ = font;
    }

    /// <summary>The skip-computer pill, white so the game's colour tints it; lighter at the top.</summary>
    public static void SkipPill(SKCanvas c)
    {
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 90)))
        {
            // Six pixels lower than the face, so a strip of shadow shows under the pill.
            c.DrawRoundRect(new SKRect(4, 10, 172, 92), 40, 40, shadow);
        }

        using (var face = Paint.Gradient(4, 88, SKColors.White, new SKColor(205, 205, 205)))
        {
            c.DrawRoundRect(new SKRect(4, 4, 172, 86), 40, 40, face);
        }

        using var edge = Paint.Stroke(new SKColor(255, 255, 255, 255), 3);
        // The 3 pixel line is centred on a rectangle 2 inside the face, so it runs from 0.5 to 3.5
        // pixels within the face's edge.
        c.DrawRoundRect(new SKRect(6, 6, 170, 84), 38, 38, edge);
    }

    /// <summary>
    /// An orange plate with a play triangle on the left and the letters beside it. The layouts show
    /// it on the skip button and, smaller, on the automatic-play switch.
    /// </summary>
    public static void AdBadge(SKCanvas c, SKTypeface font)
    {
        using (var bg = Paint.Gradient(2, 30, new SKColor(255, 120, 60), new SKColor(226, 64, 40)))
        {
            c.DrawRoundRect(new SKRect(1, 1, 51, 31), 9, 9, bg);
        }

        using (var edge = Paint.Stroke(SKColors.White, 2))
        {
            c.DrawRoundRect(new SKRect(2, 2, 50, 30), 8, 8, edge);
        }

        using (var tri = Paint.Fill(SKColors.White))
        {
            using var path = Paint.Poly(new(9, 9), new(19, 16), new(9, 23));
            c.DrawPath(path, tri);
        }

        Paint.Text(c, font, "AD", 34, 23, 17, SKColors.White);
    }

    public static void CheckBadge(SKCanvas c)
    {
        using (var bg = Paint.Fill(new SKColor(52, 196, 92)))
        {
            c.DrawCircle(20, 20, 18, bg);
        }

        using (var edge = Paint.Stroke(SKColors.White, 3))
        {
            // The line covers radius 15.5 to 18.5 and so hides the rim of the green disc, which
            // ends at 18.
            c.DrawCircle(20, 20, 17, edge);
        }

        using var tick = Paint.Stroke(SKColors.White, 4.5f);
        // The two strokes of the tick share the point (17.5, 27); move it in both lines or the
        // tick breaks apart.
        c.DrawLine(11, 20, 17.5f, 27, tick);
        c.DrawLine(17.5f, 27, 29, 13, tick);
    }

    /// <summary>
    /// Holds no number: PanelDown puts the text node "text_count" over it, so the count can change
    /// without a new picture.
    /// </summary>
    public static void CountBadge(SKCanvas c)
    {
        using (var bg = Paint.Gradient(2, 38, new SKColor(255, 86, 86), new SKColor(206, 30, 40)))
        {
            c.DrawCircle(20, 20, 18, bg);
        }

        using var edge = Paint.Stroke(SKColors.White, 3);
        c.DrawCircle(20, 20, 17, edge);
    }

    /// <summary>The bar behind the buttons: a dark see-through plate with a light edge (nine-slice).</summary>
    public static void Background(SKCanvas c)
    {
        using (var face = Paint.Gradient(2, 62, new SKColor(40, 52, 96, 215), new SKColor(20, 26, 56, 215)))
        {
            c.DrawRoundRect(new SKRect(2, 2, 62, 62), 22, 22, face);
        }

        using var edge = Paint.Stroke(new SKColor(255, 255, 255, 90), 2);
        // At inset 3 the 2 pixel line spans 2 to 4, so its outer side meets the edge of the plate.
        c.DrawRoundRect(new SKRect(3, 3, 61, 61), 21, 21, edge);
    }

    /// <summary>The hint bubble, its tail pointing down at the bar.</summary>
    public static void TipsBubble(SKCanvas c)
    {
        var body = new SKRect(3, 3, 241, 94);
        // The tail starts at y = 90, above the bottom of the body at 94, so the two overlap and no
        // gap can show.
        using var tail = Paint.Poly(new(106, 90), new(122, 109), new(138, 90));
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 70)))
        {
            c.DrawRoundRect(new SKRect(body.Left, body.Top + 3, body.Right, body.Bottom + 3), 22, 22, shadow);
        }

        using var edge = Paint.Stroke(new SKColor(230, 160, 40), 3);
        // The order joins the two shapes. The tail's outline goes first, so that the body covers
        // its upper end; the tail's face goes last and wipes out the piece of the body's outline
        // that would cut it off.
        c.DrawPath(tail, edge);
        // One gradient spans body and tail, from y = 3 to 110, so the colours agree where they
        // meet.
        using var face = Paint.Gradient(3, 110, new SKColor(255, 253, 240), new SKColor(255, 236, 190));
        c.DrawRoundRect(body, 22, 22, face);
        c.DrawRoundRect(body, 22, 22, edge);
        c.DrawPath(tail, face);
    }

    /// <summary>
    /// Builds a button with some thickness from four layers. For h = 96 the shadow ends at y = 92,
    /// the dark rim at 90 and the face at 84, which leaves 6 pixels of rim visible below the face
    /// but 2 at the sides.
    /// </summary>
    private static void Pill(SKCanvas c, SKColor colour, int w, int h)
    {
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 90)))
        {
            c.DrawRoundRect(new SKRect(4, 10, w - 4, h - 4), 40, 40, shadow);
        }

        using (var rim = Paint.Fill(Paint.Mix(colour, SKColors.Black, 0.35f)))
        {
            c.DrawRoundRect(new SKRect(4, 6, w - 4, h - 6), 40, 40, rim);
        }

        using (var face = Paint.Gradient(4, h - 10, Paint.Mix(colour, SKColors.White, 0.35f), colour))
        {
            c.DrawRoundRect(new SKRect(6, 4, w - 6, h - 12), 37, 37, face);
        }

        // The white fades to full transparency at y = 40, where the shape ends, so the gloss has
        // no visible lower edge.
        using var gloss = Paint.Gradient(6, 40, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(new SKRect(18, 8, w - 18, 40), 18, 18, gloss);
    }

    /// <summary>
    /// A four-pointed star that reaches r from its centre; the curves bend towards the centre
    /// point. The paint belongs to the caller and is reused for several stars, so it is not
    /// disposed here.
    /// </summary>
    private static void Sparkle(SKCanvas c, float x, float y, float r, SKPaint paint)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(x, y - r);
        b.QuadTo(x, y, x + r, y);
        b.QuadTo(x, y, x, y + r);
        b.QuadTo(x, y, x - r, y);
        b.QuadTo(x, y, x, y - r);
        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, paint);
    }
}

/// <summary>
/// Home, Gear, Restart and People share the signature that Glossy.RoundButton takes: the centre (x,
/// y) and the radius r to draw in. FastForward draws straight into its own 64 x 44 picture.
/// </summary>
internal static class Icons
{
    public static void Home(SKCanvas c, float x, float y, float r)
    {
        using var fill = Paint.Fill(SKColors.White);
        // A roof band: three outer points and, 6 to 8 pixels further in, three inner ones on the
        // way back.
        using var roof = Paint.Poly(new(x - r, y - 1), new(x, y - r), new(x + r, y - 1), new(x + r - 6, y - 1), new(x, y - r + 8), new(x - r + 6, y - 1));
        c.DrawPath(roof, fill);
        // Starts one pixel above the ends of the roof, so no seam shows between roof and walls.
        c.DrawRect(new SKRect(x - r + 6, y - 2, x + r - 6, y + r - 2), fill);
        using var door = Paint.Fill(new SKColor(200, 60, 50));
        c.DrawRoundRect(new SKRect(x - 5, y + 5, x + 5, y + r - 2), 3, 3, door);
    }

    public static void Gear(SKCanvas c, float x, float y, float r)
    {
        using var fill = Paint.Fill(SKColors.White);
        var pts = new List<SKPoint>();
        const int teeth = 8;
        // Sixteen steps of 22.5 degrees, starting at the top. A step adds two points at one
        // radius: step 0 runs from -90 to -67.5 degrees at r, step 1 on to -45 at 0.76 r. The jump
        // between the radii draws the side of a tooth.
        for (var i = 0; i < teeth * 2; i++)
        {
            var a = Math.PI * 2 * i / (teeth * 2) - Math.PI / 2;
            var a2 = Math.PI * 2 * (i + 1) / (teeth * 2) - Math.PI / 2;
            var rr = i % 2 == 0 ? r : r * 0.76f;
            var p1 = new SKPoint(x + (float)Math.Cos(a) * rr, y + (float)Math.Sin(a) * rr);
            var p2 = new SKPoint(x + (float)Math.Cos(a2) * rr, y + (float)Math.Sin(a2) * rr);
            pts.Add(p1);
            pts.Add(p2);
        }

        using var path = Paint.Poly([.. pts]);
        c.DrawPath(path, fill);
        // Not a real hole but a disc in the colour of the settings button.
        using var hole = Paint.Fill(new SKColor(52, 140, 235));
        c.DrawCircle(x, y, r * 0.34f, hole);
    }

    public static void Restart(SKCanvas c, float x, float y, float r)
    {
        using var stroke = Paint.Stroke(SKColors.White, 6.5f);
        var box = new SKRect(x - r + 3, y - r + 3, x + r - 3, y + r - 3);
        // Angles count clockwise from the right. The arc starts at -60 degrees and sweeps 290 to
        // end at 230, which leaves a gap of 70 degrees at the top.
        c.DrawArc(box, -60, 290, false, stroke);
        using var fill = Paint.Fill(SKColors.White);
        // The arrowhead is placed on the start of the arc, so the angle and the radius r - 3
        // repeat those of the arc and its box.
        var a = -60 * Math.PI / 180;
        var ex = x + (float)Math.Cos(a) * (r - 3);
        var ey = y + (float)Math.Sin(a) * (r - 3);
        using var head = Paint.Poly(new(ex + 9, ey + 4), new(ex - 9, ey - 8), new(ex + 2, ey - 14));
        c.DrawPath(head, fill);
    }

    public static void People(SKCanvas c, float x, float y, float r)
    {
        // The figure behind is see-through and drawn first; the opaque one in front covers it
        // where their shoulders overlap, from x - 1 to x + 8.
        using var back = Paint.Fill(new SKColor(255, 255, 255, 170));
        c.DrawCircle(x + 9, y - 9, 7, back);
        c.DrawRoundRect(new SKRect(x - 1, y, x + 21, y + r - 2), 9, 9, back);
        using var front = Paint.Fill(SKColors.White);
        c.DrawCircle(x - 6, y - 6, 9, front);
        c.DrawRoundRect(new SKRect(x - 20, y + 5, x + 8, y + r + 2), 11, 11, front);
    }

    public static void FastForward(SKCanvas c)
    {
        using var fill = Paint.Gradient(4, 40, new SKColor(255, 236, 120), new SKColor(255, 186, 30));
        using var edge = Paint.Stroke(new SKColor(120, 70, 0), 2);
        // The triangles span 4 to 32 and 30 to 58, so the second one lies 2 pixels over the first.
        foreach (var dx in new[] { 4f, 30f })
        {
            using var path = Paint.Poly(new(dx, 5), new(dx + 28, 22), new(dx, 39));
            c.DrawPath(path, fill);
            c.DrawPath(path, edge);
        }
    }
}

/// <summary>
/// Pieces of the seat plates, the automatic-play switch and the coin. Body and Strip are
/// nine-slices; the others are drawn whole.
/// </summary>
internal static class Plate
{
    public static void Body(SKCanvas c)
    {
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 80)))
        {
            // Three pixels lower than the face, and still inside the 64 pixel picture, where it
            // ends at 63.
            c.DrawRoundRect(new SKRect(2, 5, 62, 63), 24, 24, shadow);
        }

        using (var face = Paint.Gradient(2, 60, SKColors.White, new SKColor(200, 200, 200)))
        {
            c.DrawRoundRect(new SKRect(2, 2, 62, 60), 24, 24, face);
        }

        using var edge = Paint.Stroke(SKColors.White, 3);
        // Half of the 3 pixel line is 1.5, so at 3.5 its outer side falls on 2, the edge of the
        // face.
        c.DrawRoundRect(new SKRect(3.5f, 3.5f, 60.5f, 58.5f), 22, 22, edge);
    }

    public static void Strip(SKCanvas c)
    {
        // See-through, so the colour of the plate behind it stays visible.
        using var fill = Paint.Fill(new SKColor(10, 14, 30, 120));
        c.DrawRoundRect(new SKRect(1, 1, 47, 47), 15, 15, fill);
    }

    public static void HeadFrame(SKCanvas c)
    {
        // A rounded square, white: a robot face drawn on white fills it edge to edge.
        using (var fill = Paint.Fill(new SKColor(255, 255, 255)))
        {
            c.DrawRoundRect(new SKRect(1, 1, 79, 79), 14, 14, fill);
        }

        using var ring = Paint.Stroke(new SKColor(30, 36, 60, 150), 2);
        // Spans 1 to 3 pixels from the picture's side, flush with the edge of the white fill.
        c.DrawRoundRect(new SKRect(2, 2, 78, 78), 13, 13, ring);
    }

    /// <summary>The turn ring around the seat's die; the game fills it round as the time runs.</summary>
    public static void Ring(SKCanvas c)
    {
        // The glow covers radius 46 to 58 and the ring on top 49 to 55, so 3 pixels of glow show
        // on both sides. The full circle is drawn; the "countDown" layout starts it at fillAmount
        // 0.
        using var glow = Paint.Stroke(new SKColor(255, 240, 120, 110), 12);
        c.DrawCircle(60, 60, 52, glow);
        using var ring = Paint.Stroke(new SKColor(255, 222, 50), 6);
        c.DrawCircle(60, 60, 52, ring);
    }

    /// <summary>
    /// The glow round the plate of the seat whose turn it is: a bright halo and a light ring hugging the
    /// 200 x 80 plate (drawn 22 units out on every side), clear inside.
    /// </summary>
    public static void TurnGlow(SKCanvas c)
    {
        // The place of the plate within the picture: 200 x 80, with 22 pixels around it, which
        // makes 244 x 124.
        var edge = new SKRect(22, 22, 222, 102);
        using (var halo = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 20, Color = new SKColor(255, 208, 40, 255), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
        {
            c.DrawRoundRect(Grow(edge, 9), 32, 32, halo);
        }

        using (var dark = Paint.Stroke(new SKColor(20, 24, 48, 230), 9))
        {
            c.DrawRoundRect(Grow(edge, 4.5f), 28, 28, dark);
        }

        using (var ring = Paint.Stroke(new SKColor(255, 250, 225), 6))
        {
            c.DrawRoundRect(Grow(edge, 4.5f), 28, 28, ring);
        }

        using var gold = Paint.Stroke(new SKColor(255, 196, 20), 2);
        c.DrawRoundRect(Grow(edge, 4.5f), 28, 28, gold);
    }

    /// <summary>
    /// Moves all four sides out, so width and height grow by twice the amount.
    /// </summary>
    private static SKRect Grow(SKRect r, float by) => new(r.Left - by, r.Top - by, r.Right + by, r.Bottom + by);

    /// <summary>The switch's track without its knob: green when on, grey when off, a white rim.</summary>
    public static void SwitchTrack(SKCanvas c, bool on)
    {
        // The state changes nothing but this colour, so the two pictures have the same outline and
        // can be swapped without a jump.
        var track = on ? new SKColor(46, 190, 92) : new SKColor(104, 110, 126);
        using (var fill = Paint.Gradient(2, 58, Paint.Mix(track, SKColors.White, 0.18f), Paint.Mix(track, SKColors.Black, 0.12f)))
        {
            // The track is 56 high and the radius 28, half of that, which makes the ends full half
            // circles.
            c.DrawRoundRect(new SKRect(2, 2, 146, 58), 28, 28, fill);
        }

        using (var inner = Paint.Stroke(new SKColor(0, 0, 0, 60), 3))
        {
            c.DrawRoundRect(new SKRect(6, 6, 142, 54), 24, 24, inner);
        }

        using var edge = Paint.Stroke(new SKColor(255, 255, 255, 230), 4);
        c.DrawRoundRect(new SKRect(3, 3, 145, 57), 27, 27, edge);
    }

    public static void SwitchKnob(SKCanvas c)
    {
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2) })
        {
            // Two pixels lower than the knob and blurred, so it shows mostly below it.
            c.DrawCircle(26, 28, 22, shadow);
        }

        using (var knob = Paint.Gradient(3, 49, SKColors.White, new SKColor(208, 212, 222)))
        {
            c.DrawCircle(26, 26, 22, knob);
        }

        using var rim = Paint.Stroke(new SKColor(150, 156, 170), 2);
        // The 2 pixel line covers radius 20 to 22 and ends flush with the knob.
        c.DrawCircle(26, 26, 21, rim);
    }

    public static void Coin(SKCanvas c)
    {
        using (var rim = Paint.Fill(new SKColor(196, 120, 10)))
        {
            // The rim is larger than the face and 2 lower. At the bottom 4 pixels of it show, at
            // the top none, which gives the coin its thickness.
            c.DrawCircle(20, 21, 18, rim);
        }

        using (var face = Paint.Gradient(3, 36, new SKColor(255, 232, 110), new SKColor(250, 176, 30)))
        {
            c.DrawCircle(20, 19, 16, face);
        }

        using var mark = Paint.Stroke(new SKColor(200, 120, 10), 3);
        c.DrawCircle(20, 19, 9, mark);
    }
}

/// <summary>
/// Round 96 x 96 heads, all on a disc of radius 44 around (48, 48). Drawings that reach beyond the
/// disc are clipped to the same circle, so a change of its size has to be made in Disc and in the
/// ClipCircle calls.
/// </summary>
internal static class Heads
{
    private static readonly SKColor[] Backgrounds =
    [
        new(255, 179, 71), new(102, 204, 255), new(255, 128, 160), new(140, 220, 120),
        new(180, 140, 255), new(255, 214, 90), new(90, 200, 190), new(255, 150, 90),
    ];

    private static readonly SKColor[] Skins = [new(255, 224, 189), new(241, 194, 150), new(198, 134, 90), new(141, 85, 54)];

    /// <summary>
    /// Hair colours; the shape of the hair is chosen separately in Avatar.
    /// </summary>
    private static readonly SKColor[] Hair = [new(60, 40, 30), new(20, 20, 24), new(200, 140, 50), new(160, 60, 30), new(230, 210, 150)];

    public static void Person(SKCanvas c)
    {
        Disc(c, new SKColor(80, 150, 240));
        using var body = Paint.Fill(SKColors.White);
        c.DrawCircle(48, 38, 17, body);
        c.Save();
        // The shoulders are an oval that runs down to y = 110, below the picture; the clip gives
        // them the curve of the disc.
        Paint.ClipCircle(c, 48, 48, 44);

        c.DrawOval(new SKRect(18, 60, 78, 110), body);
        c.Restore();
    }

    public static void Computer(SKCanvas c)
    {
        // Built from back to front: disc, white case, dark screen, stand, and last the eyes and
        // mouth on the screen.
        Disc(c, new SKColor(120, 130, 150));
        using var frame = Paint.Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(20, 24, 76, 64), 6, 6, frame);
        using var screen = Paint.Fill(new SKColor(40, 60, 110));
        c.DrawRoundRect(new SKRect(25, 29, 71, 59), 3, 3, screen);
        c.DrawRect(new SKRect(44, 64, 52, 72), frame);
        c.DrawRoundRect(new SKRect(32, 72, 64, 77), 2, 2, frame);
        using var eye = Paint.Fill(new SKColor(120, 230, 255));
        c.DrawCircle(40, 42, 4, eye);
        c.DrawCircle(56, 42, 4, eye);
        using var mouth = Paint.Stroke(new SKColor(120, 230, 255), 2.5f);
        c.DrawLine(41, 51, 55, 51, mouth);
    }

    /// <summary>Avatar i: a face with one of eight backgrounds, four skin tones and five hair styles.</summary>
    public static void Avatar(SKCanvas c, int i)
    {
        // int times uint is worked out as long, and the cast keeps the low 32 bits: i = 2 gives
        // 5308871522, which becomes 1013904226. The seed depends on i alone, so an avatar looks
        // the same on every run.
        var rng = new Rng((uint)(i * 2654435761u));
        // i starts at 1; 0 would give the index -1 and throw. Avatars 1 and 9 share a background.
        Disc(c, Backgrounds[(i - 1) % Backgrounds.Length]);
        // The added i / 5 keeps avatars with the same background apart: 1 gets skin 1, while 9
        // gets (9 + 1) % 4 = 2.
        var skin = Skins[(i + (i / 5)) % Skins.Length];
        // As 3 and 5 have no common factor, five avatars in a row get five different colours: 3,
        // 1, 4, 2, 0.
        var hair = Hair[(i * 3) % Hair.Length];
        c.Save();
        Paint.ClipCircle(c, 48, 48, 44);

        // Four places further in the list of eight than the background, so the shirt never takes
        // the same entry.
        var shirt = Paint.Mix(Backgrounds[(i + 3) % Backgrounds.Length], SKColors.Black, 0.25f);
        using (var body = Paint.Fill(shirt))
        {
            c.DrawOval(new SKRect(20, 70, 76, 118), body);
        }

        using var hairPaint = Paint.Fill(hair);
        // 0 is plain hair, 1 long hair, 2 a bun and 3 a cap. Long hair is drawn here, before the
        // face; bun and cap come after it, on top of the hair.
        var style = i % 4;
        if (style == 1)
        {
            // Long hair behind the face.
            c.DrawRoundRect(new SKRect(24, 26, 72, 80), 20, 20, hairPaint);
        }

        using (var face = Paint.Fill(skin))
        {
            // The head, then an ear on each side; they cover the middle of the long hair and leave
            // its edges visible.
            c.DrawCircle(48, 48, 20, face);
            c.DrawCircle(27, 50, 5, face);
            c.DrawCircle(69, 50, 5, face);
        }

        // Hair on top.
        c.DrawArc(new SKRect(27, 26, 69, 66), 180, 180, true, hairPaint);

        if (style == 2)
        {
            c.DrawCircle(48, 24, 9, hairPaint);
        }
        else if (style == 3)
        {
            using var cap = Paint.Fill(new SKColor(230, 60, 60));
            // The upper half of an oval, with a peak that sticks out to the right; it lies over
            // the top of the hair.
            c.DrawArc(new SKRect(26, 22, 70, 60), 180, 180, true, cap);
            c.DrawRoundRect(new SKRect(44, 38, 78, 43), 2, 2, cap);
        }

        c.Restore();
        using var eye = Paint.Fill(new SKColor(30, 30, 40));
        // Eyes and glasses all use this one height, so the small random shift moves them together.
        var ey = 49 + rng.Range(-1, 1);
        c.DrawCircle(41, ey, 2.6f, eye);
        c.DrawCircle(55, ey, 2.6f, eye);
        using var mouth = Paint.Stroke(new SKColor(150, 50, 50), 2.2f);
        // From 20 degrees through 90, the lowest point, to 160: the bottom of an oval, which reads
        // as a smile.
        c.DrawArc(new SKRect(42, 52, 54, 61), 20, 140, false, mouth);
        // Avatars 5, 10 and 15 wear glasses. The bridge runs from 41 + 5.5 to 55 - 5.5, the inner
        // sides of the two lenses.
        if (i % 5 == 0)
        {
            using var glasses = Paint.Stroke(new SKColor(30, 30, 40), 1.8f);
            c.DrawCircle(41, ey, 5.5f, glasses);
            c.DrawCircle(55, ey, 5.5f, glasses);
            c.DrawLine(46.5f, ey, 49.5f, ey, glasses);
        }
    }

    private static void Disc(SKCanvas c, SKColor colour)
    {
        // The gradient spans 4 to 92, which is 48 - 44 to 48 + 44, the full height of the disc.
        using var bg = Paint.Gradient(4, 92, Paint.Mix(colour, SKColors.White, 0.3f), colour);
        c.DrawCircle(48, 48, 44, bg);
    }
}

/// <summary>Made-up flags: stripes, crosses, discs and stars in fixed colour sets.</summary>
internal static class Flags
{
    /// <summary>
    /// The loops in Draw need at least three different colours in this list; with fewer they would
    /// never end.
    /// </summary>
    private static readonly SKColor[] Palette =
    [
        new(206, 17, 38), new(0, 82, 180), new(255, 255, 255), new(0, 146, 70), new(252, 209, 22),
        new(20, 20, 20), new(255, 130, 0), new(100, 180, 240), new(130, 30, 60),
    ];

    public static void Draw(SKCanvas c, int i)
    {
        var rng = new Rng((uint)(i * 40503u + 17));
        // Scales a random number to an index; the modulo keeps it within the list even if the
        // product came out as the length itself. Each call moves the generator on, so an added or
        // removed pick changes the colours that follow.
        SKColor Pick() => Palette[(int)(rng.Next() * Palette.Length) % Palette.Length];
        var a = Pick();
        var b = Pick();
        // Picks again until the colours differ, as a shape in the colour of its ground would
        // vanish. The third colour is checked against both others.
        while (b == a)
        {
            b = Pick();
        }

        // Picked for all designs, though the disc and the cross do not use it.
        var d = Pick();
        while (d == a || d == b)
        {
            d = Pick();
        }

        var r = new SKRect(1, 1, 47, 31);
        c.Save();
        // Lets the designs paint plain rectangles and still get round corners.
        c.ClipRoundRect(new SKRoundRect(r, 4, 4), antialias: true);

        using var pa = Paint.Fill(a);
        using var pb = Paint.Fill(b);
        using var pd = Paint.Fill(d);
        // The six designs take turns: flags 1, 7, 13 and 19 have upright bands. With 24 flags a
        // design comes up four times, in colours that follow from i.
        switch ((i - 1) % 6)
        {
            case 0: // three upright bands
                // The whole flag is filled first and the outer bands laid over it, so the middle
                // band is what remains, x from 16 to 32.
                c.DrawRect(r, pb);
                c.DrawRect(new SKRect(1, 1, 16, 31), pa);
                c.DrawRect(new SKRect(32, 1, 47, 31), pd);
                break;
            case 1: // three flat bands
                c.DrawRect(r, pb);
                c.DrawRect(new SKRect(1, 1, 47, 11), pa);
                c.DrawRect(new SKRect(1, 21, 47, 31), pd);
                break;
            case 2: // a disc
                c.DrawRect(r, pa);
                c.DrawCircle(22, 16, 8, pb);
                break;
            case 3: // a cross
                c.DrawRect(r, pa);
                // Both bars are 7 wide; the upright one stands left of the middle and the flat one
                // is centred on y = 16.
                c.DrawRect(new SKRect(14, 1, 21, 31), pb);
                c.DrawRect(new SKRect(1, 12.5f, 47, 19.5f), pb);
                break;
            case 4: // a wedge at the hoist
                c.DrawRect(new SKRect(1, 1, 47, 16), pa);
                c.DrawRect(new SKRect(1, 16, 47, 31), pb);
                // The wedge covers the left part of both halves and points to their border at y =
                // 16.
                using (var wedge = Paint.Poly(new(1, 1), new(20, 16), new(1, 31)))
                {
                    c.DrawPath(wedge, pd);
                }

                break;
            default: // a star on two bands
                c.DrawRect(new SKRect(1, 1, 47, 16), pa);
                c.DrawRect(new SKRect(1, 16, 47, 31), pb);
                var points = new SKPoint[10];
                // Ten points, 36 degrees apart and starting at the top, alternate between radius 7
                // and 3. Even ones are the five tips, the first at (24, 9).
                for (var k = 0; k < 10; k++)
                {
                    var ang = Math.PI * 2 * k / 10 - Math.PI / 2;
                    var rad = k % 2 == 0 ? 7f : 3f;
                    points[k] = new SKPoint(24 + (float)Math.Cos(ang) * rad, 16 + (float)Math.Sin(ang) * rad);
                }

                using (var star = Paint.Poly(points))
                {
                    c.DrawPath(star, pd);
                }

                break;
        }

        // Lifts the clip first, because the outer half of the edge line lies outside the clipped
        // shape.
        c.Restore();
        using var edge = Paint.Stroke(new SKColor(0, 0, 0, 70), 1.5f);
        c.DrawRoundRect(r, 4, 4, edge);
    }
}

/// <summary>
/// Texts of the layout files. They open with a // line, which plain JSON does not have, so the
/// reader must accept comments. Texts with values to fill in use $$, where {{ }} marks a value and
/// single braces stay literal.
/// </summary>
internal static class Layouts
{
    /// <summary>
    /// The bar over the whole canvas (the game anchors it above the banner): the four round buttons in
    /// a strip at the top, the two ad buttons at the bottom with the hint bubble above them.
    /// </summary>
    public static string PanelDown() => $$"""
        // The battle screen's buttons; written by tools/gen-bar-art.cs.
        {
          "name": "PanelDown",
          "rect": { "stretch": true },
          "children": [
            {
              "name": "bar_top",
              "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "pos": [0, -6], "size": [708, 88] },
              "components": [ { "type": "Image", "sprite": "bar_bg", "imageType": "Sliced", "raycastTarget": false } ],
              "children": [
        {{RoundButton("btnQuit", "bar_btn_quit", -300)}},
        {{RoundButton("btnRestart", "bar_btn_restart", -206)}},
        {{RoundButton("btnChangePlayer", "bar_btn_change", 206)}},
        {{RoundButton("btnSetting", "bar_btn_setting", 300)}}
              ]
            },
            {
              "name": "bar_bottom",
              "rect": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "pos": [0, 10], "size": [420, 116] },
              "components": [ { "type": "Image", "sprite": "bar_bg", "imageType": "Sliced", "raycastTarget": false } ],
              "children": [
                {
                  "name": "btnGetSix",
                  "rect": { "pos": [-102, 0], "size": [176, 96] },
                  "components": [
                    { "type": "Image", "sprite": "bar_btn_getsix" },
                    { "type": "Button", "pressedColor": "#D0D0D0", "disabledColor": "#8C8C8C" },
                    { "type": "CanvasGroup" },
                    {
                      "type": "Animator",
                      "default": "getsix_idle",
                      "states": {
                        "getsix_idle": { "length": 0.2, "tracks": [ { "path": "", "prop": "scale", "keys": [[0, 1], [0.2, 1]] } ] },
                        "getsix_use": {
                          "length": 1.2,
                          "loop": true,
                          "tracks": [ { "path": "", "prop": "scale", "keys": [[0, 1], [0.3, 1.08, "InOutSine"], [0.6, 1, "InOutSine"], [1.2, 1]] } ]
                        }
                      }
                    }
                  ],
                  "children": [
                    { "name": "count_bg", "rect": { "pos": [70, 30], "size": [40, 40] }, "components": [ { "type": "Image", "sprite": "bar_badge_count", "raycastTarget": false } ] },
                    { "name": "text_count", "rect": { "pos": [70, 31], "size": [36, 32] }, "components": [ { "type": "Text", "text": "6", "fontSize": 22, "bold": true, "bestFit": true, "minSize": 12, "maxSize": 22, "raycastTarget": false } ] }
                  ]
                },
                {
                  "name": "btnSkipAI",
                  "rect": { "pos": [102, 0], "size": [176, 96] },
                  "components": [
                    { "type": "Image", "sprite": "bar_btn_skip" },
                    { "type": "Button", "pressedColor": "#D0D0D0", "disabledColor": "#8C8C8C" },
                    { "type": "CanvasGroup" }
                  ],
                  "children": [
                    { "name": "icon", "rect": { "pos": [-8, -3], "size": [64, 44] }, "components": [ { "type": "Image", "sprite": "bar_icon_fast", "raycastTarget": false } ] },
                    { "name": "img_ad", "rect": { "pos": [64, 30], "size": [52, 32] }, "components": [ { "type": "Image", "sprite": "bar_badge_ad", "raycastTarget": false } ] },
                    { "name": "img_select", "active": false, "rect": { "pos": [68, 30], "size": [40, 40] }, "components": [ { "type": "Image", "sprite": "bar_badge_check", "raycastTarget": false } ] }
                  ]
                }
              ]
            },
            {
              "name": "img_tips",
              "active": false,
              "rect": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "pos": [0, 132], "size": [244, 112] },
              "components": [
                { "type": "Image", "sprite": "bar_tips", "raycastTarget": false },
                {
                  "type": "Animator",
                  "updateMode": "UnscaledTime",
                  "states": {
                    "tips": {
                      "length": 3.25,
                      "tracks": [ { "path": "", "prop": "scale", "keys": [[0, 0.3], [0.25, 1.06, "OutBack"], [0.4, 1], [2.9, 1], [3.25, 0.85, "InQuad"]] } ]
                    },
                    "tips2": {
                      "length": 10,
                      "tracks": [
                        { "path": "", "prop": "scale", "keys": [[0, 0.3], [0.25, 1.06, "OutBack"], [0.4, 1], [9.7, 1], [10, 0.85, "InQuad"]] },
                        { "path": "", "prop": "posY", "keys": [[0, 132], [0.4, 132], [1.2, 140, "InOutSine"], [2, 132, "InOutSine"], [2.8, 140, "InOutSine"], [3.6, 132, "InOutSine"], [4.4, 140, "InOutSine"], [5.2, 132, "InOutSine"], [6, 140, "InOutSine"], [6.8, 132, "InOutSine"], [7.6, 140, "InOutSine"], [8.4, 132, "InOutSine"], [10, 132]] }
                      ]
                    }
                  }
                }
              ],
              "children": [
                { "name": "Text", "rect": { "pos": [0, 9], "size": [216, 76] }, "components": [ { "type": "Text", "text": "", "fontSize": 24, "color": "#3A2A10", "bold": true, "bestFit": true, "minSize": 12, "maxSize": 24, "raycastTarget": false } ] }
              ]
            }
          ]
        }

        """;

    /// <summary>Six faces on top of each other; each state shows one with a small bounce.</summary>
    public static string RobotHead()
    {
        // The order counts: index 0 becomes the state robot_emoji01 and index 5 robot_emoji06. The
        // words also form the node names face_... and the sprite names robot_face_..., so a new
        // spelling changes both.
        string[] moods = ["Default", "Waiting", "Kick", "Finished", "SeeSix", "BeKicked"];
        var states = new List<string>();
        for (var s = 0; s < moods.Length; s++)
        {
            // The empty path stands beside "face_..." paths in the other tracks; this one scales
            // from 0.9 over 1.08 to 1 within the 0.3 length of the state.
            var tracks = new List<string> { "{ \"path\": \"\", \"prop\": \"scale\", \"keys\": [[0, 0.9], [0.15, 1.08, \"OutQuad\"], [0.3, 1, \"InOutSine\"]] }" };
            // A state sets all six faces, true for its own and false for the rest, so one face
            // shows whichever state came before. With the bounce that makes seven tracks.
            for (var k = 0; k < moods.Length; k++)
            {
                tracks.Add($"{{ \"path\": \"face_{moods[k]}\", \"prop\": \"active\", \"keys\": [[0, {(k == s ? "true" : "false")}]] }}");
            }

            // The 0 before the number is fixed text, which gives two digits for up to nine moods.
            // Doubled braces come out as single ones.
            states.Add($"        \"robot_emoji0{s + 1}\": {{ \"length\": 0.3, \"tracks\": [\n          {string.Join(",\n          ", tracks)}\n        ] }}");
        }

        // At the start just the first face is active, in agreement with the default state
        // robot_emoji01.
        var faces = moods.Select((m, k) =>
            $"    {{ \"name\": \"face_{m}\", \"active\": {(k == 0 ? "true" : "false")}, \"rect\": {{ \"size\": [64, 64] }}, \"components\": [ {{ \"type\": \"Image\", \"sprite\": \"robot_face_{m}\", \"raycastTarget\": false }} ] }}");
        // string.Join puts commas between the items and none after the last, which JSON would not
        // allow.
        return "// The computer seat's robot face; written by tools/gen-bar-art.cs. robot_emoji01..06: default, waiting, kick, finished, six, kicked.\n"
            + "{\n  \"name\": \"robot_head\",\n  \"rect\": { \"size\": [64, 64] },\n  \"components\": [\n    {\n      \"type\": \"Animator\",\n      \"default\": \"robot_emoji01\",\n      \"updateMode\": \"UnscaledTime\",\n      \"states\": {\n"
            + string.Join(",\n", states) + "\n      }\n    }\n  ],\n  \"children\": [\n" + string.Join(",\n", faces) + "\n  ]\n}\n";
    }

    /// <summary>
    /// The size is that of the role_ring picture, 120 x 120, and a fillAmount of 0 starts the ring
    /// empty.
    /// </summary>
    public static string CountDown() => """
        // The turn ring around a seat's die, filled round from the top as the time runs; written by tools/gen-bar-art.cs.
        {
          "name": "countDown",
          "rect": { "size": [120, 120] },
          "components": [ { "type": "Image", "sprite": "role_ring", "imageType": "Filled", "fillMethod": "Radial360", "fillOrigin": "Top", "fillAmount": 0, "raycastTarget": false } ]
        }

        """;

    /// <summary>
    /// Shows the 52 x 32 badge at 34 x 21, which keeps its proportions almost exactly.
    /// </summary>
    public static string AdFlag() => """
        // The ad marker on a seat's automatic-play switch; written by tools/gen-bar-art.cs.
        {
          "name": "PreafbAdFlags",
          "rect": { "pos": [36, 20], "size": [34, 21] },
          "components": [ { "type": "Image", "sprite": "bar_badge_ad", "raycastTarget": false } ]
        }

        """;

    /// <summary>
    /// Frame and head have the same position; at 62 against 56 the frame leaves a border of 3
    /// around the head. Name and coin texts hold placeholders, empty and "0".
    /// </summary>
    public static string PlayerCoinNode() => """
        // The player's own plate with name, head and coins, at the top of the battle screen; written by tools/gen-bar-art.cs.
        {
          "name": "PlayerCoinNode",
          "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "pos": [0, -14], "size": [250, 76] },
          "components": [ { "type": "Image", "sprite": "bar_bg", "imageType": "Sliced", "raycastTarget": false } ],
          "children": [
            { "name": "player_frame", "rect": { "pos": [-88, 0], "size": [62, 62] }, "components": [ { "type": "Image", "sprite": "role_head_frame", "raycastTarget": false } ] },
            { "name": "player", "rect": { "pos": [-88, 0], "size": [56, 56] }, "components": [ { "type": "Image", "sprite": "roleicon_1", "raycastTarget": false } ] },
            { "name": "nameTxt", "rect": { "pos": [30, 15], "size": [160, 30] }, "components": [ { "type": "Text", "text": "", "fontSize": 22, "bold": true, "alignment": "MiddleLeft", "bestFit": true, "minSize": 12, "maxSize": 22, "wrap": false, "raycastTarget": false } ] },
            {
              "name": "coin",
              "rect": { "pos": [-40, -16], "size": [26, 26] },
              "components": [ { "type": "Image", "sprite": "coin_icon", "raycastTarget": false } ],
              "children": [
                { "name": "textCoin", "rect": { "pos": [72, 0], "size": [116, 28] }, "components": [ { "type": "Text", "text": "0", "fontSize": 22, "bold": true, "color": "#FFD54A", "alignment": "MiddleLeft", "bestFit": true, "minSize": 12, "maxSize": 22, "wrap": false, "raycastTarget": false } ] }
              ]
            }
          ]
        }

        """;

    /// <summary>
    /// Gives one child node without a comma; PanelDown adds the commas between the buttons. x is
    /// the offset within the 708 wide strip, where a button at 300 ends at 300 + 39 = 339, inside
    /// the half width of 354.
    /// </summary>
    private static string RoundButton(string name, string sprite, int x) => $$"""
                { "name": "{{name}}", "rect": { "pos": [{{x}}, 0], "size": [78, 78] }, "components": [ { "type": "Image", "sprite": "{{sprite}}" }, { "type": "Button", "pressedColor": "#C8C8C8", "disabledColor": "#8C8C8C" }, { "type": "CanvasGroup" } ] }
        """.TrimEnd();
}
