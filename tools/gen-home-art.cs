/*
 * Paints the home screen's pictures in code and writes them with a JSON layout that refers to them
 * by name. The top-level statements render each piece into an in-memory list through Add, then
 * write the list as the "home_art" sheet, the background as its own PNG and the layout text from
 * Layouts.Home. The static drawing classes keep no changing state: each method paints back to
 * front on the canvas it is given, mostly at fixed coordinates that fit the size passed to Add. A
 * piece's name, its size and its border therefore have to agree between the Add calls, the drawing
 * code and the layout.
 */
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0
#:project ArtKit/ArtKit.csproj

// Draws the home screen and writes its layout "HomeCanvas": the background, the game's logo, the four
// mode cards (computer, local, online, water sort) with their pictures, the header's round buttons,
// the get-coins pill, the continue pill, the robot's speech bubbles, the lock and the red dot. The
// name plate, coin, avatars, AD badge and guiding hand come from the battle's sheets, so both screens
// share one look: a deep navy ground, glossy round buttons, white plates and the four seat colours.
// Run from the repository root: dotnet run tools/gen-home-art.cs
// Output is deterministic (fixed seeds, the committed font), so re-running changes nothing.
using ArtKit;
using SkiaSharp;

var root = args.Length > 0 ? args[0] : "assets";
var globalAsset = Path.Combine(root, "globalAsset");
var atlasDir = Path.Combine(root, "globalSpriteAtlas");
Directory.CreateDirectory(globalAsset);
Directory.CreateDirectory(atlasDir);
// The font is looked up below the same root as the output, so a root given as an argument must
// already hold fonts/NotoSans-Bold.ttf. Only the logo uses it.
using var font = SKTypeface.FromFile(Path.Combine(root, "fonts", "NotoSans-Bold.ttf"));

var sheet = new List<(string Name, SKBitmap Bitmap, int[]? Border)>();
void Add(string name, int w, int h, Action<SKCanvas> draw, int[]? border = null) => sheet.Add((name, Sheet.Render(w, h, draw), border));

// The border keeps 40 pixels on each side unstretched, which leaves a 16 pixel middle of the 96 to
// grow. The body's outer corners have radius 30 and start 4 in, so they end at 34, inside the
// border. The four pieces with a border are the ones the layout draws as "Sliced".
Add("home_card", 96, 96, Cards.Body, [40, 40, 40, 40]);
Add("home_band", 48, 48, Cards.Band, [20, 20, 20, 20]);
Add("home_robot", 200, 180, Pictures.Robot);
Add("home_family", 240, 180, Pictures.Family);
Add("home_globe", 180, 180, Pictures.Globe);
Add("home_bottles", 220, 180, Pictures.Bottles);
// The icon is handed over as a callback that takes the canvas, a centre and a radius, so a new
// icon for a round button needs that same signature.
Add("home_btn_quit", 96, 96, c => Glossy.RoundButton(c, new SKColor(233, 76, 64), Icons.Power));
// Icons.Gear paints its centre hole in this same blue to make it look cut out, so a new button
// colour has to be changed there too.
Add("home_btn_setting", 96, 96, c => Glossy.RoundButton(c, new SKColor(52, 140, 235), Icons.Gear));
Add("home_btn_share", 96, 96, c => Glossy.RoundButton(c, new SKColor(40, 178, 120), Icons.Share));
Add("home_btn_chess", 96, 96, c => Glossy.RoundButton(c, new SKColor(150, 92, 220), Icons.Pawn));
Add("home_btn_map", 96, 96, c => Glossy.RoundButton(c, new SKColor(245, 150, 40), Icons.Board));
// The size appears twice, once for the bitmap and once for the drawing, and both must match. The
// pill's end radius is 31 and starts 2 in, so the curve ends at 33, just within the border of 34.
Add("home_pill_green", 96, 72, c => Buttons.Pill(c, new SKColor(60, 196, 92), 96, 72), [34, 34, 34, 34]);
Add("home_pill_dark", 64, 48, Buttons.DarkPill, [22, 22, 22, 22]);
Add("home_icon_play", 80, 80, Icons.PlayDisc);
Add("home_bubble", 220, 104, Bubbles.Speech);
Add("home_lock", 64, 76, Icons.Lock);
Add("home_red_dot", 32, 32, Icons.RedDot);
// Logo.Draw centres the word on a fixed width of 560, so this width and the one in Logo.Draw have
// to change together.
Add("home_logo", 560, 200, c => Logo.Draw(c, font));
Add("home_plus", 40, 40, Icons.Plus);

// The names given to Add are what the layout's "sprite" fields use, so renaming a piece means
// changing both places.
Sheet.Write(atlasDir, "home_art", sheet);
// The background is saved on its own instead of joining the sheet; Background.Draw takes its size
// as arguments, and the layout finds it as "home_bg".
Sheet.Save(Path.Combine(globalAsset, "home_bg.png"), 360, 640, Background.Draw);
File.WriteAllText(Path.Combine(globalAsset, "HomeCanvas.layout.json"), Layouts.Home());
Console.WriteLine($"wrote the home pictures and layout under {Path.GetFullPath(root)}");

/// <summary>The navy ground of the home screen: a glow behind the logo, a faint board and confetti of the seat colours.</summary>
internal static class Background
{
    /// <summary>
    /// The order matters: entries 0 to 3 colour the upper left, upper right, lower left and lower
    /// right quarter of the board. Icons.Board lists the same colours in the same order for its
    /// small picture.
    /// </summary>
    private static readonly SKColor[] Seats = [new(250, 198, 31), new(34, 202, 87), new(234, 73, 55), new(30, 144, 255)];

    public static void Draw(SKCanvas c, int w, int h)
    {
        using (var ground = Paint.Gradient(0, h, new SKColor(33, 52, 94), new SKColor(14, 22, 44)))
        {
            c.DrawRect(0, 0, w, h, ground);
        }

        // Both ends have the same blue and only the alpha falls to 0, so the glow fades into the
        // ground without a change of hue. For 360 by 640 its centre is (180, 128) and its radius
        // 270.
        using (var glow = Paint.Radial(w / 2f, h * 0.2f, w * 0.75f, new SKColor(86, 132, 220, 120), new SKColor(86, 132, 220, 0)))
        {
            c.DrawRect(0, 0, w, h, glow);
        }

        // A big board, turned and faint, behind the cards.
        c.Save();
        // Moves the origin to the board's centre, (180, 396.8) for 360 by 640, so that the turn
        // below spins the board about its own middle. The negative angle turns it anticlockwise.
        c.Translate(w / 2f, h * 0.62f);
        c.RotateDegrees(-12);
        var s = w * 0.5f;
        for (var i = 0; i < 4; i++)
        {
            // Gives the quarter's top left corner: an even i is the left column and i below 2 the
            // top row. The inset of 4 on each side in the rectangle leaves a gap of 8 between
            // quarters.
            var x = i % 2 == 0 ? -s : 0;
            var y = i < 2 ? -s : 0;
            using var corner = Paint.Fill(Seats[i].WithAlpha(18));
            c.DrawRoundRect(new SKRect(x + 4, y + 4, x + s - 4, y + s - 4), 18, 18, corner);
        }

        using (var lines = Paint.Stroke(new SKColor(255, 255, 255, 12), 1.5f))
        {
            // Draws 15 lines each way. With w = 360, s is 180 and the step 24, so t runs from -168
            // to 168 and the outermost lines stay 12 inside the board's edge.
            for (var k = -7; k <= 7; k++)
            {
                var t = k * s / 7.5f;
                c.DrawLine(t, -s, t, s, lines);
                c.DrawLine(-s, t, s, t, lines);
            }
        }

        // Drops the shift and the turn; the confetti and stars below use plain picture
        // coordinates.
        c.Restore();

        // One seeded sequence feeds both the confetti and the stars. The picture depends on the
        // number and order of the Range calls, so adding or moving one changes what is drawn after
        // it.
        var rng = new Rng(2024);
        for (var i = 0; i < 46; i++)
        {
            var x = rng.Range(0, w);
            var y = rng.Range(0, h);
            // The bounds 40 and 110 both fit a byte, so the cast does not wrap.
            var colour = Seats[i % 4].WithAlpha((byte)rng.Range(40, 110));
            using var dot = Paint.Fill(colour);
            var r = rng.Range(1.5f, 4.5f);
            // Each third piece is a turned square, the others are circles. As colours repeat every
            // 4 and shapes every 3, the squares go through all four colours: i = 0, 3, 6 and 9
            // take entries 0, 3, 2 and 1. The extra Range call for the angle happens only in this
            // branch.
            if (i % 3 == 0)
            {
                c.Save();
                c.Translate(x, y);
                c.RotateDegrees(rng.Range(0, 90));
                c.DrawRect(-r, -r, r * 2, r * 2, dot);
                c.Restore();
            }
            else
            {
                c.DrawCircle(x, y, r, dot);
            }
        }

        for (var i = 0; i < 18; i++)
        {
            // C# evaluates the arguments from left to right, so the order of the draws is x, y,
            // size, alpha. Limiting y to 0.45 of the height keeps the star centres in the upper
            // part, down to 288 of 640.
            Star(c, rng.Range(0, w), rng.Range(0, h * 0.45f), rng.Range(2, 4.5f), (byte)rng.Range(60, 160));
        }
    }

    /// <summary>
    /// Makes a four-pointed sparkle from eight corners that alternate between long tips, 2r from
    /// the centre, and inner corners 0.45r away on both axes. With r = 4 the tips reach 8 pixels
    /// and the inner corners sit at 1.8, so the caller's r is half the star's real reach.
    /// </summary>
    private static void Star(SKCanvas c, float x, float y, float r, byte alpha)
    {
        using var p = Paint.Fill(new SKColor(255, 255, 255, alpha));
        using var path = Paint.Poly(new(x, y - r * 2), new(x + r * 0.45f, y - r * 0.45f), new(x + r * 2, y), new(x + r * 0.45f, y + r * 0.45f),
            new(x, y + r * 2), new(x - r * 0.45f, y + r * 0.45f), new(x - r * 2, y), new(x - r * 0.45f, y - r * 0.45f));
        c.DrawPath(path, p);
    }
}

/// <summary>The mode cards: one light body the layout tints per card, and the darker band under a card's name.</summary>
internal static class Cards
{
    /// <summary>
    /// Paints only whites and near-neutral greys, so that the tint from the layout decides the
    /// card's hue while the light and dark parts keep their contrast. The order is shadow, lip,
    /// face, gloss, rim, each partly covering the one before.
    /// </summary>
    public static void Body(SKCanvas c)
    {
        Paint.Shadow(c, new SKRect(4, 10, 92, 94), 30, 110, 3);
        // The lip has the face's size plus 8 pixels at the bottom, so only a strip from y 84 to 92
        // stays visible under the face and reads as the card's thickness.
        using (var lip = Paint.Fill(new SKColor(150, 150, 160)))
        {
            c.DrawRoundRect(new SKRect(4, 8, 92, 92), 30, 30, lip);
        }

        using (var face = Paint.Gradient(4, 84, new SKColor(255, 255, 255), new SKColor(206, 206, 214)))
        {
            c.DrawRoundRect(new SKRect(4, 4, 92, 84), 30, 30, face);
        }

        // The fade reaches zero alpha at y 44, the bottom of its own rectangle, so the gloss ends
        // without a visible edge.
        using (var gloss = Paint.Gradient(6, 44, new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0)))
        {
            c.DrawRoundRect(new SKRect(10, 8, 86, 44), 24, 24, gloss);
        }

        using var rim = Paint.Stroke(new SKColor(255, 255, 255, 210), 2.5f);
        c.DrawRoundRect(new SKRect(6, 6, 90, 82), 28, 28, rim);
    }

    /// <summary>
    /// The fill is see-through, with alpha 92 of 255, so one sprite gives each card a darker band
    /// in that card's own colour.
    /// </summary>
    public static void Band(SKCanvas c)
    {
        using var p = Paint.Fill(new SKColor(8, 14, 40, 92));
        c.DrawRoundRect(new SKRect(1, 1, 47, 47), 20, 20, p);
    }
}

/// <summary>The pills, in the battle bar's style (the round buttons are the bar's own).</summary>
internal static class Buttons
{
    /// <summary>A pill with a darker lip below and a gloss band; nine-sliced by the layout.</summary>
    public static void Pill(SKCanvas c, SKColor colour, int w, int h)
    {
        // Lip and face are both h - 10 high, so half of that gives fully round ends: 31 for h =
        // 72. The lip is set 6 lower than the face, which leaves a 6 pixel edge showing below. A
        // changed h moves the end of the curve, so the border given to Add has to follow.
        var r = (h - 10) / 2f;
        using (var lip = Paint.Fill(Paint.Mix(colour, SKColors.Black, 0.38f)))
        {
            c.DrawRoundRect(new SKRect(2, 8, w - 2, h - 2), r, r, lip);
        }

        using (var face = Paint.Gradient(2, h - 8, Paint.Mix(colour, SKColors.White, 0.3f), colour))
        {
            c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 8), r, r, face);
        }

        // Ends at half height with zero alpha, so the shine melts into the face. The inset of 12
        // at the sides keeps it away from the round ends.
        using var gloss = Paint.Gradient(4, h / 2f, new SKColor(255, 255, 255, 130), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(new SKRect(12, 6, w - 12, h / 2f), r * 0.6f, r * 0.6f, gloss);
    }

    /// <summary>The dark plate under the name, the level and the score.</summary>
    public static void DarkPill(SKCanvas c)
    {
        // The coordinates are fixed for the 64 by 48 bitmap that Add makes; another size there
        // would leave the plate cut off or off centre.
        using (var p = Paint.Fill(new SKColor(10, 16, 40, 170)))
        {
            c.DrawRoundRect(new SKRect(1, 1, 63, 47), 22, 22, p);
        }

        using var edge = Paint.Stroke(new SKColor(255, 255, 255, 60), 2);
        c.DrawRoundRect(new SKRect(2, 2, 62, 46), 21, 21, edge);
    }
}

/// <summary>
/// Holds two kinds of icon. Power, Gear, Share, Pawn and Board draw around a centre x, y with a
/// reach r and serve as callbacks for the round buttons. PlayDisc, Lock, RedDot and Plus draw a
/// whole sprite at fixed coordinates that match the size passed to Add.
/// </summary>
internal static class Icons
{
    public static void Power(SKCanvas c, float x, float y, float r)
    {
        using var p = Paint.Stroke(SKColors.White, 6);
        // Angles grow clockwise from the right, so the arc runs from the upper right through the
        // bottom to the upper left and leaves a 60 degree gap centred on the top. The upright line
        // is then drawn through that gap.
        c.DrawArc(new SKRect(x - r * 0.85f, y - r * 0.75f, x + r * 0.85f, y + r * 0.95f), -60, 300, false, p);
        c.DrawLine(x, y - r, x, y + 1, p);
    }

    public static void Gear(SKCanvas c, float x, float y, float r)
    {
        using var p = Paint.Fill(SKColors.White);
        for (var i = 0; i < 8; i++)
        {
            // Each tooth is drawn pointing up and turned by its own multiple of 45 degrees. Saving
            // and restoring per tooth keeps the turns from adding up.
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(i * 45);
            c.DrawRoundRect(new SKRect(-4.5f, -r, 4.5f, -r * 0.5f), 2, 2, p);
            c.Restore();
        }

        // The disc of 0.72r covers the inner ends of the teeth, which reach in to 0.5r, so teeth
        // and disc merge into one shape.
        c.DrawCircle(x, y, r * 0.72f, p);
        // Not a real hole but a dot in the button's colour, which must equal the blue passed to
        // Glossy.RoundButton for the settings button.
        using var hole = Paint.Fill(new SKColor(52, 140, 235));
        c.DrawCircle(x, y, r * 0.3f, hole);
    }

    public static void Share(SKCanvas c, float x, float y, float r)
    {
        // The stroke width and the dot radius of 7 are fixed, while the three points move with r;
        // a much smaller r would make the dots run together.
        using var line = Paint.Stroke(SKColors.White, 4.5f);
        using var dot = Paint.Fill(SKColors.White);
        var a = new SKPoint(x - r * 0.6f, y);
        var b = new SKPoint(x + r * 0.55f, y - r * 0.6f);
        var d = new SKPoint(x + r * 0.55f, y + r * 0.6f);
        c.DrawLine(a, b, line);
        c.DrawLine(a, d, line);
        // The dots come after the lines so that they cover the line ends.
        c.DrawCircle(a, 7, dot);
        c.DrawCircle(b, 7, dot);
        c.DrawCircle(d, 7, dot);
    }

    public static void Pawn(SKCanvas c, float x, float y, float r)
    {
        using var p = Paint.Fill(SKColors.White);
        // Head, body and base overlap slightly in the same white and so form one outline: the head
        // reaches down to 0.12r above the centre while the body begins at 0.2r above it, and the
        // body ends 0.07r below the top of the base.
        c.DrawCircle(x, y - r * 0.5f, r * 0.38f, p);
        using var body = Paint.Poly(new(x - r * 0.25f, y - r * 0.2f), new(x + r * 0.25f, y - r * 0.2f), new(x + r * 0.55f, y + r * 0.65f), new(x - r * 0.55f, y + r * 0.65f));
        c.DrawPath(body, p);
        c.DrawRoundRect(new SKRect(x - r * 0.75f, y + r * 0.58f, x + r * 0.75f, y + r * 0.9f), 4, 4, p);
    }

    public static void Board(SKCanvas c, float x, float y, float r)
    {
        using var p = Paint.Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(x - r, y - r, x + r, y + r), 6, 6, p);
        SKColor[] seats = [new(250, 198, 31), new(34, 202, 87), new(234, 73, 55), new(30, 144, 255)];
        var s = r * 0.78f;
        for (var i = 0; i < 4; i++)
        {
            // Puts each centre just over half a square from the middle. With r = 20, s is 15.6, so
            // a square runs from 2 to 15.6 on its side of the middle: a white gap of 4 between
            // squares and a white frame of 4.4 around them.
            var cx = i % 2 == 0 ? x - s / 2 - 1 : x + s / 2 + 1;
            var cy = i < 2 ? y - s / 2 - 1 : y + s / 2 + 1;
            using var q = Paint.Fill(seats[i]);
            c.DrawRoundRect(new SKRect(cx - s / 2 + 1, cy - s / 2 + 1, cx + s / 2 - 1, cy + s / 2 - 1), 3, 3, q);
        }
    }

    public static void PlayDisc(SKCanvas c)
    {
        using (var ring = Paint.Fill(new SKColor(255, 255, 255)))
        {
            c.DrawCircle(40, 40, 36, ring);
        }

        // The orange disc has a radius 5 smaller than the white one below it, and that difference
        // is the white ring.
        using (var face = Paint.Gradient(8, 72, new SKColor(255, 214, 80), new SKColor(245, 160, 20)))
        {
            c.DrawCircle(40, 40, 31, face);
        }

        using var tri = Paint.Fill(SKColors.White);
        // The triangle spans x 32 to 58, which looks shifted to the right, but its centre of mass
        // lies at (32 + 58 + 32) / 3, about 40.7, close to the disc's centre at 40.
        using var path = Paint.Poly(new(32, 24), new(58, 40), new(32, 56));
        c.DrawPath(path, tri);
    }

    public static void Lock(SKCanvas c)
    {
        using (var shackle = Paint.Stroke(new SKColor(200, 204, 214), 9))
        {
            // Draws the upper half of an ellipse, which ends at y 26 on both sides. The two lines
            // carry it on to y 34, below the body's top at 30, so the body drawn later hides the
            // open ends.
            c.DrawArc(new SKRect(14, 6, 50, 46), 180, 180, false, shackle);
            c.DrawLine(14, 26, 14, 34, shackle);
            c.DrawLine(50, 26, 50, 34, shackle);
        }

        Paint.Shadow(c, new SKRect(6, 32, 58, 74), 10, 90, 2);
        using (var body = Paint.Gradient(30, 72, new SKColor(255, 210, 80), new SKColor(226, 150, 20)))
        {
            c.DrawRoundRect(new SKRect(6, 30, 58, 72), 10, 10, body);
        }

        using var hole = Paint.Fill(new SKColor(120, 70, 10));
        // The round hole reaches down to y 54 and the slot starts at 50, so the two join into one
        // keyhole.
        c.DrawCircle(32, 48, 6, hole);
        c.DrawRect(new SKRect(29.5f, 50, 34.5f, 62), hole);
    }

    public static void RedDot(SKCanvas c)
    {
        using (var rim = Paint.Fill(SKColors.White))
        {
            c.DrawCircle(16, 16, 15, rim);
        }

        // Its radius is 3 less than the white disc's, which leaves a white ring that sets the dot
        // off from a coloured button or card.
        using var dot = Paint.Gradient(4, 28, new SKColor(255, 96, 84), new SKColor(214, 30, 30));
        c.DrawCircle(16, 16, 12, dot);
    }

    public static void Plus(SKCanvas c)
    {
        using (var disc = Paint.Fill(SKColors.White))
        {
            c.DrawCircle(20, 20, 18, disc);
        }

        using var bar = Paint.Stroke(new SKColor(40, 160, 70), 6);
        // Both bars are 20 long and cross in the disc's centre at (20, 20), so they stay well
        // inside its radius of 18.
        c.DrawLine(20, 10, 20, 30, bar);
        c.DrawLine(10, 20, 30, 20, bar);
    }
}

/// <summary>The robot's speech bubble: white, a tail at its lower right pointing down to the robot.</summary>
internal static class Bubbles
{
    public static void Speech(SKCanvas c)
    {
        // The body's middle is at y 45 while the 104 high picture has its middle at 52. That is
        // why the layout puts the bubble's texts 7 above the centre, and a change to the body or
        // the tail has to be carried over there.
        var body = new SKRect(4, 4, 216, 86);
        Paint.Shadow(c, new SKRect(6, 8, 214, 90), 26, 70, 3);
        using var fill = Paint.Fill(SKColors.White);
        c.DrawRoundRect(body, 26, 26, fill);
        // The tail starts at y 80, 6 inside the body, and uses the same fill, so no seam shows.
        // Its tip at y 102 stays within the 104 pixel height.
        using var tail = Paint.Poly(new(160, 80), new(196, 80), new(192, 102));
        c.DrawPath(tail, fill);
        using var edge = Paint.Stroke(new SKColor(36, 52, 96, 60), 2);
        c.DrawRoundRect(new SKRect(5, 5, 215, 85), 25, 25, edge);
    }
}

/// <summary>The pictures on the mode cards.</summary>
internal static class Pictures
{
    /// <summary>
    /// Draws the robot for a 200 by 180 bitmap, mirrored about x = 100. The parts are painted from
    /// back to front, so the antenna's lower end vanishes behind the head.
    /// </summary>
    public static void Robot(SKCanvas c)
    {
        Paint.Shadow(c, new SKRect(46, 160, 154, 176), 8, 70, 4);

        // Antenna.
        using (var stick = Paint.Stroke(new SKColor(220, 228, 240), 6))
        {
            c.DrawLine(100, 34, 100, 14, stick);
        }

        using (var bulb = Paint.Radial(100, 12, 12, new SKColor(255, 120, 110), new SKColor(220, 40, 40)))
        {
            c.DrawCircle(100, 12, 10, bulb);
        }

        // Head.
        using (var head = Paint.Gradient(30, 126, new SKColor(250, 252, 255), new SKColor(196, 208, 228)))
        {
            c.DrawRoundRect(new SKRect(30, 30, 170, 126), 34, 34, head);
        }

        // The ears overlap the head by 4 pixels on each side and are painted over it, so no gap
        // appears between them.
        using (var ears = Paint.Fill(new SKColor(255, 196, 40)))
        {
            c.DrawRoundRect(new SKRect(18, 62, 34, 96), 7, 7, ears);
            c.DrawRoundRect(new SKRect(166, 62, 182, 96), 7, 7, ears);
        }

        using (var visor = Paint.Gradient(46, 110, new SKColor(44, 62, 120), new SKColor(20, 30, 66)))
        {
            c.DrawRoundRect(new SKRect(44, 46, 156, 110), 24, 24, visor);
        }

        // The gradient's centre sits 2 above the circle's, at y 74 instead of 76, which puts the
        // bright spot high in the eye. The second eye repeats this mirrored, at x 124.
        using (var eye = Paint.Radial(76, 74, 14, new SKColor(190, 250, 255), new SKColor(60, 200, 255)))
        {
            c.DrawCircle(76, 76, 12, eye);
        }

        using (var eye2 = Paint.Radial(124, 74, 14, new SKColor(190, 250, 255), new SKColor(60, 200, 255)))
        {
            c.DrawCircle(124, 76, 12, eye2);
        }

        using (var smile = Paint.Stroke(new SKColor(120, 230, 255), 5))
        {
            // Runs from 20 to 160 degrees, which passes the bottom of the ellipse, so the mouth
            // curves upwards at its ends.
            c.DrawArc(new SKRect(82, 76, 118, 100), 20, 140, false, smile);
        }

        // Body peeking below.
        using (var body = Paint.Gradient(126, 172, new SKColor(255, 206, 60), new SKColor(240, 150, 20)))
        {
            c.DrawRoundRect(new SKRect(56, 128, 144, 172), 18, 18, body);
        }

        using var chest = Paint.Fill(new SKColor(255, 255, 255, 200));
        c.DrawCircle(100, 150, 9, chest);
    }

    public static void Family(SKCanvas c)
    {
        Paint.Shadow(c, new SKRect(24, 160, 216, 176), 8, 70, 4);
        // The two large figures stand 58 to either side of x = 120. The small one is painted last
        // and so stands in front of them. Its lower y makes up for its scale: its body ends at 84
        // + 112 * 0.78, about 171, next to 170 for the others.
        Person(c, 62, 58, 1.0f, new SKColor(255, 224, 189), new SKColor(234, 73, 55), new SKColor(60, 40, 30));
        Person(c, 178, 58, 1.0f, new SKColor(198, 134, 90), new SKColor(30, 144, 255), new SKColor(20, 20, 24));
        Person(c, 120, 84, 0.78f, new SKColor(241, 194, 150), new SKColor(34, 202, 87), new SKColor(200, 140, 50));

        // A die between them.
        c.Save();
        // Moves the origin to the die's centre, so the square and its pips can be given around
        // zero and turn together. The three pips lie on one diagonal.
        c.Translate(120, 150);
        c.RotateDegrees(-14);
        using (var die = Paint.Gradient(-18, 18, SKColors.White, new SKColor(220, 222, 232)))
        {
            c.DrawRoundRect(new SKRect(-18, -18, 18, 18), 7, 7, die);
        }

        using var pip = Paint.Fill(new SKColor(234, 73, 55));
        c.DrawCircle(-8, -8, 4, pip);
        c.DrawCircle(0, 0, 4, pip);
        c.DrawCircle(8, 8, 4, pip);
        c.Restore();
    }

    /// <summary>
    /// Draws one figure with x, y as the centre of its face. Each offset, radius and line width is
    /// multiplied by s, so the figure keeps its proportions at any scale.
    /// </summary>
    private static void Person(SKCanvas c, float x, float y, float s, SKColor skin, SKColor shirt, SKColor hair)
    {
        using (var body = Paint.Gradient(y + 40 * s, y + 110 * s, Paint.Mix(shirt, SKColors.White, 0.2f), shirt))
        {
            c.DrawRoundRect(new SKRect(x - 40 * s, y + 42 * s, x + 40 * s, y + 112 * s), 30 * s, 30 * s, body);
        }

        using (var face = Paint.Fill(skin))
        {
            c.DrawCircle(x, y, 30 * s, face);
        }

        using (var top = Paint.Fill(hair))
        {
            // Fills the upper half of an ellipse. Its flat lower edge lies at y - 5.5s, above the
            // eyes, whose tops are at y - 1.4s, so hair never covers them.
            c.DrawArc(new SKRect(x - 31 * s, y - 33 * s, x + 31 * s, y + 22 * s), 180, 180, true, top);
        }

        using var eye = Paint.Fill(new SKColor(30, 30, 40));
        c.DrawCircle(x - 10 * s, y + 2 * s, 3.4f * s, eye);
        c.DrawCircle(x + 10 * s, y + 2 * s, 3.4f * s, eye);
        using var mouth = Paint.Stroke(new SKColor(160, 60, 60), 3 * s);
        c.DrawArc(new SKRect(x - 9 * s, y + 4 * s, x + 9 * s, y + 17 * s), 20, 140, false, mouth);
    }

    public static void Globe(SKCanvas c)
    {
        Paint.Shadow(c, new SKRect(40, 162, 140, 176), 8, 70, 4);
        using (var sea = Paint.Radial(72, 62, 96, new SKColor(120, 210, 255), new SKColor(24, 110, 210)))
        {
            c.DrawCircle(90, 86, 74, sea);
        }

        c.Save();
        // With radius 74 on a 148 pixel square, this clip is exactly the circle of the sea. It is
        // needed because two of the land ovals reach past the globe's edge.
        c.ClipRoundRect(new SKRoundRect(new SKRect(16, 12, 164, 160), 74, 74), antialias: true);
        using (var land = Paint.Fill(new SKColor(60, 196, 100)))
        {
            c.DrawOval(new SKRect(34, 36, 96, 84), land);
            c.DrawOval(new SKRect(70, 70, 128, 142), land);
            c.DrawOval(new SKRect(110, 28, 168, 70), land);
            c.DrawOval(new SKRect(10, 100, 56, 140), land);
        }

        using (var grid = Paint.Stroke(new SKColor(255, 255, 255, 70), 2))
        {
            c.DrawOval(new SKRect(52, 12, 128, 160), grid);
            c.DrawLine(16, 86, 164, 86, grid);
            c.DrawOval(new SKRect(16, 50, 164, 122), grid);
        }

        // Lifts the clip before the shine and the link, since the dashed arc lies outside the
        // globe and would otherwise be cut away.
        c.Restore();
        using (var shine = Paint.Gradient(14, 80, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0)))
        {
            c.DrawOval(new SKRect(40, 18, 120, 70), shine);
        }

        // Two players linked round the world.
        using var link = Paint.Stroke(new SKColor(255, 214, 80), 4);
        // Dashes are 8 long with gaps of 7, counted along the arc.
        link.PathEffect = SKPathEffect.CreateDash([8, 7], 0);
        // The arc passes over the top from 200 to 340 degrees and ends near (11, 61) and (169,
        // 61). The dots of radius 9 are painted afterwards and cover both ends.
        c.DrawArc(new SKRect(6, 6, 174, 174), 200, 140, false, link);
        using var a = Paint.Fill(new SKColor(255, 214, 80));
        c.DrawCircle(12, 56, 9, a);
        c.DrawCircle(168, 56, 9, a);
    }

    public static void Bottles(SKCanvas c)
    {
        Paint.Shadow(c, new SKRect(24, 160, 196, 176), 8, 70, 4);
        // One row per bottle, from left to right, with the colours in each row listed from the
        // bottom layer upwards.
        SKColor[][] layers =
        [
            [new(234, 73, 55), new(30, 144, 255), new(250, 198, 31)],
            [new(34, 202, 87), new(234, 73, 55), new(250, 198, 31)],
            [new(30, 144, 255), new(34, 202, 87), new(190, 90, 230)],
        ];
        for (var i = 0; i < 3; i++)
        {
            // Centres are at x 48, 110 and 172. The middle bottle has its top at 16 and the outer
            // ones at 30; as all share the same bottom, the middle one is taller. Its cork reaches
            // 8 above the top, so it still fits in the picture.
            Bottle(c, 48 + i * 62, 24 + (i == 1 ? -8 : 6), layers[i]);
        }
    }

    private static void Bottle(SKCanvas c, float x, float top, SKColor[] layers)
    {
        var w = 48f;
        var bottom = 164f;
        var neck = new SKRect(x - 12, top, x + 12, top + 16);
        // The body starts 2 above the neck's lower edge, so the two outlines touch without a gap.
        var body = new SKRect(x - w / 2, top + 14, x + w / 2, bottom);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(body, 18, 18), antialias: true);
        // Shares out the height between the bottom and 40 below the top evenly. With top = 30 and
        // three layers each gets (164 - 30 - 40) / 3, about 31.3, and the upper 26 pixels of the
        // body stay empty.
        var h = (bottom - top - 40) / layers.Length;
        for (var i = 0; i < layers.Length; i++)
        {
            using var water = Paint.Gradient(bottom - h * (i + 1), bottom - h * i, Paint.Mix(layers[i], SKColors.White, 0.18f), layers[i]);
            // Each layer reaches 1 pixel below its own range, over the top of the layer beneath,
            // so no thin line shows between them. The clip set above rounds off the corners of the
            // lowest layer.
            c.DrawRect(new SKRect(body.Left, bottom - h * (i + 1), body.Right, bottom - h * i + 1), water);
        }

        // The outline has to be drawn without the clip, which would cut off the outer half of its
        // 4 pixel line.
        c.Restore();
        using var glass = Paint.Stroke(new SKColor(255, 255, 255, 230), 4);
        c.DrawRoundRect(body, 18, 18, glass);
        c.DrawRoundRect(neck, 5, 5, glass);
        using var shine = Paint.Stroke(new SKColor(255, 255, 255, 150), 4);
        c.DrawLine(x - w / 2 + 9, top + 34, x - w / 2 + 9, bottom - 24, shine);
        using var cork = Paint.Fill(new SKColor(196, 140, 80));
        c.DrawRoundRect(new SKRect(x - 10, top - 8, x + 10, top + 4), 3, 3, cork);
    }
}

/// <summary>"LUDO" in the four seat colours on a white, outlined plate, with a star over the O.</summary>
internal static class Logo
{
    /// <summary>
    /// Indexed by letter position, so a longer word in Draw needs as many colours here.
    /// </summary>
    private static readonly SKColor[] Letters = [new(250, 198, 31), new(34, 202, 87), new(234, 73, 55), new(30, 144, 255)];

    public static void Draw(SKCanvas c, SKTypeface typeface)
    {
        using var font = new SKFont(typeface, 150) { Embolden = true };
        const string word = "LUDO";
        // Measures the letters one at a time because each is also drawn alone, with its own colour
        // and height.
        var widths = word.Select(ch => font.MeasureText(ch.ToString())).ToArray();
        // Adds the gap of 12 between letters but not after the last one: 3 gaps, so 36, for four
        // letters. If the widths came to 440, the total would be 476 and the first letter would
        // start at x 42.
        var total = widths.Sum() + 12 * (word.Length - 1);
        var x = (560 - total) / 2;
        const float baseline = 158;
        for (var i = 0; i < word.Length; i++)
        {
            var ch = word[i].ToString();
            // Raises the second and fourth letter by 10, as y grows downwards. The offset goes
            // into all four passes and the gradient, so a letter moves as a whole.
            var dy = i % 2 == 0 ? 0 : -10;
            using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 110)))
            {
                shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
                c.DrawText(ch, x + 4, baseline + dy + 10, SKTextAlign.Left, font, shadow);
            }

            // A stroke lies half outside the letter's edge, so this one reaches 11 out and the
            // white one below reaches 6, leaving a 5 pixel navy border. The final fill covers the
            // inner halves. That is why the wide stroke must come first and the fill last;
            // together the strokes form the plate around the word.
            using (var outline = Paint.Stroke(new SKColor(20, 30, 62), 22))
            {
                c.DrawText(ch, x, baseline + dy, SKTextAlign.Left, font, outline);
            }

            using (var rim = Paint.Stroke(SKColors.White, 12))
            {
                c.DrawText(ch, x, baseline + dy, SKTextAlign.Left, font, rim);
            }

            using (var fill = Paint.Gradient(40 + dy, baseline + dy, Paint.Mix(Letters[i], SKColors.White, 0.35f), Letters[i]))
            {
                c.DrawText(ch, x, baseline + dy, SKTextAlign.Left, font, fill);
            }

            // Must use the same gap as the total above, or the word would no longer be centred.
            // Letters are finished one by one, so a later outline can lie over the letter before
            // it.
            x += widths[i] + 12;
        }
    }
}

/// <summary>
/// Builds the layout as text from small templates that Home puts together. The raw strings start
/// with two dollar signs, so single braces are plain JSON and only double braces insert a value.
/// The helpers return bare fragments: the caller has to supply the commas between them, and nothing
/// here checks that the result is well formed.
/// </summary>
internal static class Layouts
{
    /// <summary>A round header button with its click sound and double-tap guard.</summary>
    private static string Round(string name, string sprite, float x, float y, string extra = "") => $$"""
                {
                  "name": "{{name}}",
                  "rect": { "pos": [{{x}}, {{y}}], "size": [84, 84] },
                  "components": [
                    { "type": "Image", "sprite": "{{sprite}}" },
                    { "type": "Button", "pressedColor": "#C8C8C8" },
                    { "type": "ButtonEffectBehaviour" }
                  ]{{extra}}
                }
        """;

    /// <summary>
    /// Begins with a comma because Round inserts it right after its "components" list, as a further
    /// field of the same object. The position is relative to the button: (28, 28) puts the dot at
    /// the upper right of an 84 pixel button.
    /// </summary>
    private static string RedDot(float x, float y) => $$"""
        , "children": [ { "name": "rednew", "rect": { "pos": [{{x}}, {{y}}], "size": [30, 30] }, "components": [ { "type": "Image", "sprite": "home_red_dot", "raycastTarget": false } ] } ]
        """;

    /// <summary>The name of a card on its dark band.</summary>
    private static string Label(string name, float x, float y) => $$"""
        { "name": "{{name}}", "rect": { "pos": [{{x}}, {{y}}], "size": [290, 62] }, "components": [ { "type": "Text", "text": "", "fontSize": 38, "bold": true, "bestFit": true, "minSize": 16, "maxSize": 38, "wrap": false, "raycastTarget": false } ] }
        """;

    /// <summary>
    /// The y is relative to the card's centre. A card 330 high passes -121 and one 320 high passes
    /// -116, so in both cases the 70 high band ends 9 above the card's lower edge.
    /// </summary>
    private static string Band(float y) => $$"""
        { "name": "band", "rect": { "pos": [0, {{y}}], "size": [300, 70] }, "components": [ { "type": "Image", "sprite": "home_band", "imageType": "Sliced", "raycastTarget": false } ] }
        """;

    /// <summary>
    /// Returns only the fields from "name" to "components", without the surrounding braces, so that
    /// Home can add a "children" list to the same object. Home has to write the opening brace, the
    /// comma after this part and the closing brace. Cards are 330 wide and placed at x -172 and
    /// 172, which leaves 14 between the two columns.
    /// </summary>
    private static string Card(string name, float x, float y, float h, string tint) => $$"""
            "name": "{{name}}",
              "rect": { "pos": [{{x}}, {{y}}], "size": [330, {{h}}] },
              "components": [
                { "type": "Image", "sprite": "home_card", "imageType": "Sliced", "color": "{{tint}}" },
                { "type": "Button", "pressedColor": "#D8D8D8" },
                { "type": "ButtonEffectBehaviour" },
                { "type": "CanvasGroup" }
              ]
        """;

    /// <summary>
    /// Gives two tracks for one node: alpha from one value to the other, and scale from s0 to s1.
    /// Only the scale track has an ease. The end time 0.25 is written into the keys and must equal
    /// the state lengths in States.
    /// </summary>
    private static string Fade(string path, float from, float to, float s0, float s1, string ease) => $$"""
                { "path": "{{path}}", "prop": "alpha", "keys": [[0, {{from}}], [0.25, {{to}}]] },
                { "path": "{{path}}", "prop": "scale", "keys": [[0, {{s0}}], [0.25, {{s1}}]], "ease": "{{ease}}" }
        """;

    private static string States()
    {
        // These are the names of direct children of HomeCanvas, the node that holds the Animator,
        // and must match the names in Home exactly. All five nodes also carry a CanvasGroup, so a
        // newly added part should have one too.
        string[] parts = ["btn_computer", "btn_local", "btn_online", "btnSmallGame", "btn_continue"];
        // Join puts a comma between the parts but none after the last, as JSON demands. Closing
        // fades alpha from 1 to 0 while the part shrinks to 0.85.
        var close = string.Join(",\n", parts.Select(p => Fade(p, 1, 0, 1, 0.85f, "InQuad")));
        // The reverse of closing, ending at alpha 1 and scale 1. OutBack goes a little past the
        // final size before it settles.
        var open = string.Join(",\n", parts.Select(p => Fade(p, 0, 1, 0.85f, 1, "OutBack")));
        return $$"""
            "states": {
              "homeclose": { "length": 0.25, "tracks": [
        {{close}}
              ] },
              "homeopen": { "length": 0.25, "tracks": [
        {{open}}
              ] }
            }
        """;
    }

    /// <summary>
    /// The text opens with a comment line, so its reader has to accept comments in JSON. Positions
    /// are relative to the parent: the label under "robot" at (40, -6) uses (-40, -115) to land on
    /// the band at (0, -121), and the one under "family" at (0, 34) uses -155 for the same reason.
    /// Moving a picture means correcting its label. The "tap" loop of "guide" starts and ends at
    /// -30 and scale 1, so it repeats without a jump, and that -30 repeats the y of the node's own
    /// "pos".
    /// </summary>
    public static string Home() => $$"""
        // The home screen's layer; written by tools/gen-home-art.cs.
        {
          "name": "HomeCanvas",
          "rect": { "stretch": true },
          "components": [
            { "type": "Image", "sprite": "home_bg", "raycastTarget": true },
            {
              "type": "Animator",
              "updateMode": "UnscaledTime",
        {{States()}}
            }
          ],
          "children": [
            {
              "name": "headPanel",
              "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "pos": [0, -8], "size": [708, 200] },
              "children": [
                { "name": "strip", "rect": { "pos": [0, 52], "size": [708, 96] }, "components": [ { "type": "Image", "sprite": "bar_bg", "imageType": "Sliced", "raycastTarget": false } ] },
        {{Round("btn_quit", "home_btn_quit", -302, 52)}},
                {
                  "name": "playerName",
                  "rect": { "pos": [-104, 52], "size": [272, 76] },
                  "components": [ { "type": "Image", "sprite": "home_pill_dark", "imageType": "Sliced" } ],
                  "children": [
                    { "name": "player_frame", "rect": { "pos": [-100, 0], "size": [64, 64] }, "components": [ { "type": "Image", "sprite": "role_head_frame", "raycastTarget": false } ] },
                    { "name": "player", "rect": { "pos": [-100, 0], "size": [58, 58] }, "components": [ { "type": "Image", "sprite": "roleicon_1", "raycastTarget": false } ] },
                    { "name": "nameTxt", "rect": { "pos": [36, 15], "size": [180, 30] }, "components": [ { "type": "Text", "text": "", "fontSize": 24, "bold": true, "alignment": "MiddleLeft", "bestFit": true, "minSize": 12, "maxSize": 24, "wrap": false, "raycastTarget": false } ] },
                    {
                      "name": "coin",
                      "rect": { "pos": [-38, -16], "size": [28, 28] },
                      "components": [ { "type": "Image", "sprite": "coin_icon", "raycastTarget": false } ],
                      "children": [
                        { "name": "textCoin", "rect": { "pos": [82, 0], "size": [128, 30] }, "components": [ { "type": "Text", "text": "0", "fontSize": 24, "bold": true, "color": "#FFD54A", "alignment": "MiddleLeft", "bestFit": true, "minSize": 12, "maxSize": 24, "wrap": false, "raycastTarget": false } ] }
                      ]
                    }
                  ]
                },
                {
                  "name": "btn_getcoins",
                  "rect": { "pos": [118, 52], "size": [156, 68] },
                  "components": [
                    { "type": "Image", "sprite": "home_pill_green", "imageType": "Sliced" },
                    { "type": "Button", "pressedColor": "#C8C8C8" },
                    { "type": "ButtonEffectBehaviour" }
                  ],
                  "children": [
                    { "name": "coin", "rect": { "pos": [-46, 3], "size": [36, 36] }, "components": [ { "type": "Image", "sprite": "coin_icon", "raycastTarget": false } ] },
                    { "name": "text", "rect": { "pos": [18, 3], "size": [84, 40] }, "components": [ { "type": "Text", "text": "+500", "fontSize": 30, "bold": true, "bestFit": true, "minSize": 14, "maxSize": 30, "wrap": false, "raycastTarget": false } ] },
                    { "name": "ad", "rect": { "pos": [62, 30], "size": [46, 28] }, "components": [ { "type": "Image", "sprite": "bar_badge_ad", "raycastTarget": false } ] }
                  ]
                },
        {{Round("btn_setting", "home_btn_setting", 302, 52)}},
        {{Round("btn_share", "home_btn_share", 118, -50)}},
        {{Round("btn_chesstype", "home_btn_chess", 210, -50)}},
        {{Round("btn_changeMap", "home_btn_map", 302, -50, RedDot(28, 28))}}
              ]
            },
            { "name": "logo", "rect": { "pos": [0, 345], "size": [504, 180] }, "components": [ { "type": "Image", "sprite": "home_logo", "raycastTarget": false } ] },
            {
              "name": "btn_continue",
              "rect": { "pos": [0, 205], "size": [440, 96] },
              "components": [
                { "type": "Image", "sprite": "home_pill_green", "imageType": "Sliced" },
                { "type": "Button", "pressedColor": "#C8C8C8" },
                { "type": "ButtonEffectBehaviour" },
                { "type": "CanvasGroup" }
              ],
              "children": [
                {
                  "name": "img_continue",
                  "rect": { "pos": [-170, 3], "size": [70, 70] },
                  "components": [ { "type": "Image", "sprite": "home_icon_play" }, { "type": "Button", "pressedColor": "#C8C8C8" } ]
                },
                { "name": "label", "rect": { "pos": [34, 3], "size": [300, 70] }, "components": [ { "type": "Text", "text": "", "fontSize": 40, "bold": true, "bestFit": true, "minSize": 16, "maxSize": 40, "wrap": false, "raycastTarget": false } ] }
              ]
            },
            {
        {{Card("btn_computer", -172, -30, 330, "#3F8CFF")}},
              "children": [
        {{Band(-121)}},
                {
                  "name": "robot",
                  "rect": { "pos": [40, -6], "size": [170, 153] },
                  "components": [ { "type": "Image", "sprite": "home_robot", "raycastTarget": false } ],
                  "children": [
        {{Label("computer", -40, -115)}},
                    {
                      "name": "speak",
                      "rect": { "pos": [-92, 106], "size": [220, 104] },
                      "children": [
                        {
                          "name": "speak1",
                          "rect": { "stretch": true },
                          "components": [ { "type": "Image", "sprite": "home_bubble", "raycastTarget": false } ],
                          "children": [
                            { "name": "playerTxt", "rect": { "pos": [0, 7], "size": [190, 66] }, "components": [ { "type": "Text", "text": "", "fontSize": 24, "bold": true, "color": "#24345A", "bestFit": true, "minSize": 11, "maxSize": 24, "raycastTarget": false } ] },
                            { "name": "defaultWord", "rect": { "pos": [0, 7], "size": [190, 66] }, "components": [ { "type": "Text", "text": "", "fontSize": 24, "bold": true, "color": "#24345A", "bestFit": true, "minSize": 11, "maxSize": 24, "raycastTarget": false } ] }
                          ]
                        },
                        {
                          "name": "speak2",
                          "active": false,
                          "rect": { "stretch": true },
                          "components": [ { "type": "Image", "sprite": "home_bubble", "raycastTarget": false } ],
                          "children": [
                            { "name": "head_player", "rect": { "pos": [-76, 7], "size": [48, 48] }, "components": [ { "type": "Image", "sprite": "quorel_head02", "raycastTarget": false } ] },
                            { "name": "playerTxt", "rect": { "pos": [-28, 7], "size": [52, 50] }, "components": [ { "type": "Text", "text": "0", "fontSize": 34, "bold": true, "color": "#24345A", "bestFit": true, "minSize": 12, "maxSize": 34, "wrap": false, "raycastTarget": false } ] },
                            { "name": "colon", "rect": { "pos": [0, 9], "size": [16, 50] }, "components": [ { "type": "Text", "text": ":", "fontSize": 34, "bold": true, "color": "#24345A", "raycastTarget": false } ] },
                            { "name": "aiTxt", "rect": { "pos": [28, 7], "size": [52, 50] }, "components": [ { "type": "Text", "text": "0", "fontSize": 34, "bold": true, "color": "#24345A", "bestFit": true, "minSize": 12, "maxSize": 34, "wrap": false, "raycastTarget": false } ] },
                            { "name": "head_ai", "rect": { "pos": [76, 7], "size": [48, 48] }, "components": [ { "type": "Image", "sprite": "quorel_head03", "raycastTarget": false } ] }
                          ]
                        },
                        {
                          "name": "speak3",
                          "active": false,
                          "rect": { "stretch": true },
                          "components": [ { "type": "Image", "sprite": "home_bubble", "raycastTarget": false } ],
                          "children": [
                            { "name": "daysTxt", "rect": { "pos": [0, 7], "size": [190, 66] }, "components": [ { "type": "Text", "text": "", "fontSize": 24, "bold": true, "color": "#24345A", "bestFit": true, "minSize": 11, "maxSize": 24, "raycastTarget": false } ] }
                          ]
                        }
                      ]
                    }
                  ]
                },
                {
                  "name": "guide",
                  "rect": { "pos": [128, -30], "size": [72, 85] },
                  "components": [
                    { "type": "Image", "sprite": "hand_guide", "raycastTarget": false },
                    {
                      "type": "Animator",
                      "default": "tap",
                      "states": {
                        "tap": { "length": 0.9, "loop": true, "tracks": [
                          { "path": "", "prop": "posY", "keys": [[0, -30], [0.45, -44, "InOutSine"], [0.9, -30, "InOutSine"]] },
                          { "path": "", "prop": "scale", "keys": [[0, 1], [0.45, 0.92, "InOutSine"], [0.9, 1, "InOutSine"]] }
                        ] }
                      }
                    }
                  ]
                }
              ]
            },
            {
        {{Card("btn_local", 172, -30, 330, "#FFA22E")}},
              "children": [
        {{Band(-121)}},
                {
                  "name": "family",
                  "rect": { "pos": [0, 34], "size": [240, 180] },
                  "components": [ { "type": "Image", "sprite": "home_family", "raycastTarget": false } ],
                  "children": [
        {{Label("computer", 0, -155)}}
                  ]
                }
              ]
            },
            {
        {{Card("btn_online", -172, -390, 320, "#FFFFFF")}},
              "children": [
        {{Band(-116)}},
                { "name": "globe", "rect": { "pos": [0, 26], "size": [166, 166] }, "components": [ { "type": "Image", "sprite": "home_globe", "raycastTarget": false } ] },
        {{Label("TxtGameName", 0, -116)}},
                { "name": "img_lock", "rect": { "pos": [118, 96], "size": [58, 69] }, "components": [ { "type": "Image", "sprite": "home_lock", "raycastTarget": false } ] },
                { "name": "rednew", "rect": { "pos": [140, 124], "size": [32, 32] }, "components": [ { "type": "Image", "sprite": "home_red_dot", "raycastTarget": false } ] }
              ]
            },
            {
        {{Card("btnSmallGame", 172, -390, 320, "#A868F0")}},
              "children": [
        {{Band(-116)}},
                {
                  "name": "back",
                  "rect": { "pos": [0, 18], "size": [200, 164] },
                  "components": [ { "type": "Image", "sprite": "home_bottles", "raycastTarget": false } ],
                  "children": [
                    { "name": "rednew", "rect": { "pos": [120, 92], "size": [32, 32] }, "components": [ { "type": "Image", "sprite": "home_red_dot", "raycastTarget": false } ] }
                  ]
                },
                { "name": "level_bg", "rect": { "pos": [-88, 116], "size": [130, 44] }, "components": [ { "type": "Image", "sprite": "home_pill_dark", "imageType": "Sliced", "raycastTarget": false } ] },
                { "name": "Text", "rect": { "pos": [-88, 116], "size": [118, 40] }, "components": [ { "type": "Text", "text": "", "fontSize": 24, "bold": true, "color": "#FFD54A", "bestFit": true, "minSize": 11, "maxSize": 24, "wrap": false, "raycastTarget": false } ] },
        {{Label("TxtGameName", 0, -116)}}
              ]
            }
          ]
        }

        """;
}
