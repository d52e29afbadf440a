/*
 * Generates the battle art in one pass from top to bottom: boards, corners and the walk shadow are
 * saved as single pictures, while the small pictures are collected in a list that one Sheet.Write
 * call packs at the end. Art, Tokens, Dice and Moods draw in canvas pixels with y pointing down.
 * Layouts writes the matching JSON text with the origin at the board's centre and y pointing up,
 * and reads Art's sizes so that token anchors land on the drawn holes. The two sides are tied
 * together by sprite names alone, so a name given to Add or Sheet.Save must be spelled the same in
 * Layouts. Random detail comes from Rng objects with fixed seeds, so the order in which numbers
 * are drawn is part of the result.
 */
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0
#:project ArtKit/ArtKit.csproj

// Draws the battle screen's pictures and writes their layouts: eight boards with their tintable
// corners, token skins, the die, coins, bubbles, robot faces, banners, hands and the real-dice panel.
// Run from the repository root: dotnet run tools/gen-battle-art.cs
// Output is deterministic (fixed seeds, the committed font), so re-running changes nothing.
using ArtKit;
using System.Globalization;
using System.Text;
using SkiaSharp;

// The first argument replaces the asset root, and every path below hangs on it. The two output
// folders are made here, but fonts/NotoSans-Bold.ttf has to be under the root beforehand, because
// the mood pictures write letters with it. Without an argument the root is relative to the current
// directory.
var root = args.Length > 0 ? args[0] : "assets";
var globalAsset = Path.Combine(root, "globalAsset");
var atlasDir = Path.Combine(root, "globalSpriteAtlas");
Directory.CreateDirectory(globalAsset);
Directory.CreateDirectory(atlasDir);
using var font = SKTypeface.FromFile(Path.Combine(root, "fonts", "NotoSans-Bold.ttf"));

// ---------------------------------------------------------------- boards

var styles = BoardStyle.All;
// A board's number is its place in BoardStyle.All plus one. It names Map1 to Map8, seeds the
// random detail and marks the board that is turned in the shops, so reordering the styles changes
// all three.
for (var i = 0; i < styles.Length; i++)
{
    var n = i + 1;
    // The lambda reads the loop's shared i, so it relies on being run before the loop moves on. n
    // is a fresh variable in each round and would hold its value either way.
    Sheet.Save(Path.Combine(globalAsset, $"Map{n}.png"), Art.BoardPx, Art.BoardPx, (c, _, _) => Art.DrawBoard(c, styles[i], n));
    File.WriteAllText(Path.Combine(globalAsset, $"Map{n}.layout.json"), Layouts.Map(n, styles[i]));
}

string[] corners = ["a", "b", "c", "d"];
for (var k = 0; k < 4; k++)
{
    Sheet.Save(Path.Combine(globalAsset, $"map_corner_{corners[k]}.png"), Art.GridPx, Art.GridPx, (c, _, _) => Art.DrawCorner(c, k));
}

// The walk shadow is tinted with the seat colour, so it is drawn white.
Sheet.Save(Path.Combine(globalAsset, "chessmanshadow.png"), 64, 32, Art.DrawWalkShadow);

// ---------------------------------------------------------------- the sheet

var sheet = new List<(string Name, SKBitmap Bitmap, int[]? Border)>();
void Add(string name, int w, int h, Action<SKCanvas> draw, int[]? border = null) => sheet.Add((name, Sheet.Render(w, h, draw), border));

// The order matters beyond the loop below: the thumbnails take these colours by position, so
// corner a becomes yellow, b green, c red and d blue. The ids become part of the sprite names.
var colours = new (string Id, SKColor Color)[]
{
    ("y", new SKColor(250, 198, 31)),
    ("g", new SKColor(34, 202, 87)),
    ("r", new SKColor(234, 73, 55)),
    ("b", new SKColor(30, 144, 255)),
};
foreach (var (id, colour) in colours)
{
    for (var s = 1; s <= 10; s++)
    {
        // The zero is a fixed part of the name and not padding, so skin 10 gives checkers_y_010.
        // Layouts.Chessman builds its sprite name the same way; changing one without the other
        // breaks the link for that skin.
        Add($"checkers_{id}_0{s}", 40, 52, c => Tokens.Draw(c, s, colour));
    }
}

Add("checkers_hilight", 68, 68, Art.DrawHighlight);
Add("checkers_hilight_arrow", 40, 36, Art.DrawHighlightArrow);
Add("checker_land", 64, 32, Art.DrawLandRing);
for (var v = 0; v <= 6; v++)
{
    Add($"dice_0{v}", 96, 96, c => Dice.Draw(c, v));
}

Add("dice_blur", 128, 128, Dice.DrawBlur);
Add("safe_marker", 44, 44, Art.DrawSafeMarker);
Add("map_star", 36, 36, Art.DrawMapStar);
Add("map_arrow", 36, 36, Art.DrawMapArrow);
Add("coin_pile", 48, 40, Art.DrawCoinPile);
Add("fx_spark", 32, 32, Art.DrawSpark);
foreach (var mood in Moods.All)
{
    // One mood string picks the expression and completes the sprite name. Layouts.Bubble asks for
    // the same bubble name when the person layouts are written further down, so both loops run
    // over Moods.All.
    Add($"bubble_{mood}", 110, 96, c => Moods.DrawBubble(c, mood, font));
    Add($"robot_face_{mood}", 80, 80, c => Moods.DrawRobot(c, mood, font));
}

// The shops' small pictures of the boards: the same drawing as the battle's board, corners tinted
// with the seat colours and the picture turned as a four-seat game turns it.
for (var i = 0; i < styles.Length; i++)
{
    var n = i + 1;
    // Goes through styles[n - 1] rather than styles[i], as n belongs to this round only. The
    // colour array must keep the order of corners a to d. The board is drawn again at full size
    // inside DrawThumbnail and then scaled down.
    Add($"map_{n}", Art.ThumbPx, Art.ThumbPx, c => Art.DrawThumbnail(c, styles[n - 1], n, colours.Select(k => k.Color).ToArray()));
}

Add("pass_ribbon", 360, 96, Art.DrawRibbon);
Add("hand_guide", 96, 112, c => Art.DrawHand(c, false));
Add("hand_magic", 96, 112, c => Art.DrawHand(c, true));
// The border keeps 24 pixels on each side unstretched, which leaves a 16 pixel middle to stretch.
// The drawn corners start 2 pixels in with a radius of 20, so they end at 22 and stay inside the
// border. Layouts.PanelDice shows the sprite as Sliced at 440 by 68.
Add("panel_dice_bg", 64, 64, Art.DrawPanelBg, [24, 24, 24, 24]);

// Has to stay after the last Add, since it writes what the list holds at this moment.
Sheet.Write(atlasDir, "battle_art", sheet);

// ---------------------------------------------------------------- layouts

for (var s = 1; s <= 10; s++)
{
    // Runs over the same ten skins as the token drawing loop above, so each token layout has its
    // sprites in the sheet. The two limits have to change together, and so does the last case in
    // Tokens.
    File.WriteAllText(Path.Combine(globalAsset, $"chessman{s}.layout.json"), Layouts.Chessman(s));
}

// The file name and the name inside the JSON are given separately, so a call must pass the name
// its Layouts method writes, as with person_Kick in both places.
void Layout(string name, string json) => File.WriteAllText(Path.Combine(globalAsset, name + ".layout.json"), json);
// The same method also builds the ring embedded in every token layout. The true here asks for the
// form that is a file of its own: switched on, centred and with a heading line.
Layout("checkers_hilight", Layouts.Highlight("checkers_hilight", true));
Layout("dice", Layouts.Dice());
Layout("CoinOnBoard", Layouts.Coin());
Layout("firework", Layouts.Firework());
foreach (var mood in Moods.All)
{
    Layout("person_" + mood, Layouts.Bubble(mood));
}

Layout("PassPrefab", Layouts.Pass());
Layout("PanelDice", Layouts.PanelDice());
Layout("HandGuide", Layouts.Hand("HandGuide", "hand_guide"));
Layout("HandMagicGuide", Layouts.Hand("HandMagicGuide", "hand_magic"));

Console.WriteLine($"wrote the battle pictures and layouts under {Path.GetFullPath(root)}");

/// <summary>One look of the board: colours and a background texture.</summary>
internal sealed record BoardStyle(
    string Name, SKColor Rim, SKColor Bg, SKColor Bg2, SKColor Tile, SKColor TileEdge, SKColor Panel, SKColor PanelEdge,
    SKColor Line, SKColor Accent, string Texture, string Star)
{
    /// <summary>
    /// Bg colours the middle of the field and Bg2 its outer part. Texture is a key that TileRadius,
    /// DrawTile, DrawTexture and CutSeatAreas compare as text, and a word they don't know falls to
    /// their default look. Star stays a hex string because it is copied as it is into the layout
    /// and parsed to a colour only for the thumbnail.
    /// </summary>
    public static readonly BoardStyle[] All =
    [
        new("classic", new(44, 56, 88), new(247, 242, 230), new(236, 228, 212), new(255, 255, 255), new(196, 188, 172), new(255, 255, 255), new(205, 198, 184), new(60, 60, 70), new(255, 196, 40), "none", "#FFC83A"),
        new("wood", new(92, 56, 30), new(178, 120, 68), new(150, 96, 52), new(244, 220, 176), new(170, 122, 72), new(250, 234, 204), new(176, 128, 80), new(90, 56, 28), new(255, 206, 90), "wood", "#FFD04A"),
        new("night", new(12, 16, 38), new(24, 32, 72), new(14, 20, 50), new(52, 66, 124), new(110, 200, 255), new(36, 48, 98), new(100, 180, 255), new(140, 210, 255), new(120, 220, 255), "stars", "#FFE066"),
        new("candy", new(226, 84, 148), new(255, 212, 230), new(255, 236, 244), new(255, 255, 255), new(238, 150, 190), new(255, 246, 250), new(240, 160, 200), new(200, 70, 130), new(255, 120, 180), "stripes", "#FFB8E0"),
        new("ocean", new(16, 76, 136), new(84, 172, 222), new(60, 140, 200), new(226, 246, 255), new(100, 170, 210), new(236, 250, 255), new(110, 180, 220), new(20, 90, 150), new(255, 220, 120), "waves", "#FFE27A"),
        new("forest", new(42, 86, 38), new(88, 152, 70), new(66, 124, 52), new(238, 232, 196), new(150, 136, 90), new(244, 240, 210), new(150, 140, 96), new(60, 90, 40), new(255, 214, 80), "grass", "#FFD84A"),
        new("marble", new(118, 120, 132), new(234, 234, 238), new(214, 214, 222), new(255, 255, 255), new(176, 178, 190), new(250, 250, 252), new(180, 182, 194), new(90, 92, 104), new(200, 200, 214), "marble", "#E8C25A"),
        new("royal", new(212, 168, 58), new(100, 40, 124), new(74, 26, 96), new(252, 244, 226), new(200, 160, 80), new(255, 248, 234), new(210, 170, 90), new(120, 70, 20), new(255, 210, 80), "damask", "#FFD24A"),
    ];
}

/// <summary>
/// Works in board pixels: a rim, then a grid of 15 by 15 cells with column 0 at the left and row 0
/// at the top. Seat shapes are described once, for the bottom left corner or the bottom arm, and
/// turned in quarter steps for the others, so a change to the base shape reaches all four seats.
/// </summary>
internal static class Art
{
    /// <summary>
    /// A cell's side in pixels. GridPx is 15 times this and is written as a plain number, as are
    /// the yard centres in Layouts.Map (4.5 cells, 211.5) and the size of its flags node, so a new
    /// cell size has to be carried to those places by hand.
    /// </summary>
    public const int Cell = 47;
    public const int GridPx = 705;
    public const int RimPx = 8;
    /// <summary>
    /// The full picture is 705 + 2 * 8 = 721 pixels wide, so its centre is at 360.5 and falls in
    /// the middle of cell (7, 7).
    /// </summary>
    public const int BoardPx = GridPx + 2 * RimPx;

    // Yard holes: offsets from the yard centre; the token anchors sit a little above the hole centres.
    public const float HoleSpread = 52f;
    /// <summary>
    /// With a spread of 52 the hole centres are 104 apart, so 54 pixels stay free between
    /// neighbouring holes. The panel reaches 107 from the yard centre and a hole 52 + 25 = 77,
    /// which leaves 30 pixels of panel around them.
    /// </summary>
    public const float HoleRadius = 25f;
    /// <summary>
    /// Added to y in the layout, where up is positive, so the token's middle sits 10 above the
    /// hole's centre and its foot comes down into the hole.
    /// </summary>
    public const float AnchorLift = 10f;

    /// <summary>
    /// Returns a new paint that the caller owns and should dispose, as with Stroke below. Paints
    /// hold native memory that a using releases promptly.
    /// </summary>
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c };

    /// <summary>
    /// The width is centred on the path, so half of it lies outside the shape. Callers that draw a
    /// fill afterwards cover the inner half and show only the outer one.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    /// <summary>
    /// Goes in a straight line from a at t = 0 to b at t = 1, alpha included. The cast drops the
    /// fraction: red 40 mixed with white at 0.25 gives 93.75, stored as 93. t has to stay within 0
    /// to 1, as nothing here clamps the result to a byte.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Scales the three colour channels and leaves alpha alone. The cast rounds down, so 255 at 0.5
    /// becomes 127. The factor is meant to be from 0 to 1; above that a channel could leave the
    /// byte range.
    /// </summary>
    public static SKColor Dark(SKColor c, float f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    /// <summary>
    /// The colours are spread evenly from y0 to y1 and the end colours continue beyond. The points
    /// are in the canvas's current coordinates, so the shading turns along if the canvas was turned
    /// first.
    /// </summary>
    public static SKShader Vertical(float y0, float y1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, SKShaderTileMode.Clamp);

    /// <summary>
    /// Walks round the centre with points * 2 corners, switching between the outer and the inner
    /// radius. The default of -90 degrees starts straight up, because y points down. With 4 points,
    /// a small inner radius and rot 0 the same method gives a sparkle. The caller disposes the
    /// returned path.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rot = -90f)
    {
        using var b = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            // The step is 180 / points degrees. For five points that is 36, so the corners lie at
            // -90 (outer), -54 (inner), -18 (outer) and so on, and ten of them close the circle.
            var a = (rot + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0)
            {
                b.MoveTo(p);
            }
            else
            {
                b.LineTo(p);
            }
        }

        b.Close();
        return b.Detach();
    }

    public static SKPath Poly(params SKPoint[] pts) => Paint.Poly(pts);

    /// <summary>
    /// A positive inset shrinks the cell on each side and a negative one grows it. Cell (7, 9) runs
    /// from (337, 431) to (384, 478); with 2.5 the tile is 42 pixels wide, with -1 it is 49.
    /// </summary>
    public static SKRect CellRect(int col, int row, float inset = 0) =>
        new(RimPx + col * Cell + inset, RimPx + row * Cell + inset, RimPx + (col + 1) * Cell - inset, RimPx + (row + 1) * Cell - inset);

    /// <summary>Turns the canvas about the board centre by quarter turns clockwise: corner a to b, c, d.</summary>
    public static void Turn(SKCanvas c, int quarter, float centre)
    {
        // Changes the canvas matrix and does not put it back, so a caller either wraps the call in
        // Save and Restore or turns as its last step. Shading drawn afterwards turns too, which is
        // why Rot and its relatives exist for the evenly lit parts.
        c.RotateDegrees(90f * quarter, centre, centre);
    }

    // Corner a (bottom arm) in grid cells; the others are the same turned.
    public static readonly (int Col, int Row)[] HomeColumn = [(7, 9), (7, 10), (7, 11), (7, 12), (7, 13)];
    /// <summary>
    /// Left out of ArmRing together with the home column, since these six cells show the seat
    /// colour instead of a plain tile. The 12 ring cells and these 6 make up the 18 cells of one
    /// arm.
    /// </summary>
    public static readonly (int Col, int Row) StartCell = (6, 13);
    /// <summary>
    /// The plain tiles of the bottom arm. Their order decides which random numbers each tile gets
    /// in DrawBoard, so moving an entry changes the grain of the tiles after it.
    /// </summary>
    public static readonly (int Col, int Row)[] ArmRing =
    [
        (6, 9), (6, 10), (6, 11), (6, 12), (6, 14), (7, 14), (8, 9), (8, 10), (8, 11), (8, 12), (8, 13), (8, 14),
    ];

    /// <summary>
    /// The six by six block at the bottom left, 282 pixels square at inset 0, from (8, 431) to
    /// (290, 713). The inset is applied before the turn, and being equal on all sides it survives
    /// the turn unchanged.
    /// </summary>
    public static SKRect YardRect(float inset, int q = 0) => RotRect(new(RimPx + inset, RimPx + 9 * Cell + inset, RimPx + 6 * Cell - inset, RimPx + 15 * Cell - inset), q);

    // Quarter turns clockwise about the board centre, done on the geometry rather than the canvas so
    // light and shade fall the same way on all four corners.
    public static SKPoint Rot(SKPoint p, int q)
    {
        // The board's centre, 360.5. One turn maps the offset (dx, dy) to (-dy, dx), which is
        // clockwise when y points down. The yard centre (149, 572) goes to (149, 149), the top
        // left yard.
        const float m = RimPx + GridPx / 2f;
        for (var i = 0; i < q; i++)
        {
            p = new SKPoint(m - (p.Y - m), m + (p.X - m));
        }

        return p;
    }

    public static SKRect RotRect(SKRect r, int q)
    {
        // Turning two opposite corners is enough, but a quarter turn changes which of them is left
        // or top. The Min and Max below put the sides back in order, so width and height stay
        // positive.
        var a = Rot(new SKPoint(r.Left, r.Top), q);
        var b = Rot(new SKPoint(r.Right, r.Bottom), q);
        return new SKRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    public static (int Col, int Row) RotCell((int Col, int Row) cell, int q)
    {
        for (var i = 0; i < q; i++)
        {
            // The same clockwise turn as Rot, in whole cells from 0 to 14. The start cell (6, 13)
            // becomes (1, 6), then (8, 1), then (13, 8), which are the cells listed in ArrowCells.
            // It has to stay in step with Rot, or tiles and yards would land on different corners.
            cell = (14 - cell.Row, cell.Col);
        }

        return cell;
    }

    public static SKPoint YardCentre => new(RimPx + 3 * Cell, RimPx + 12 * Cell);

    /// <summary>
    /// The points are computed anew on each enumeration, and a q of 0 leaves them at the bottom
    /// left yard. DrawCorner and CutSeatAreas both read them from here, so the grey holes lie
    /// exactly under the cut ones.
    /// </summary>
    public static IEnumerable<SKPoint> Holes(int q = 0) => BaseHoles().Select(h => Rot(h, q));

    private static IEnumerable<SKPoint> BaseHoles()
    {
        var c = YardCentre;
        yield return new SKPoint(c.X - HoleSpread, c.Y - HoleSpread);
        yield return new SKPoint(c.X + HoleSpread, c.Y - HoleSpread);
        yield return new SKPoint(c.X - HoleSpread, c.Y + HoleSpread);
        yield return new SKPoint(c.X + HoleSpread, c.Y + HoleSpread);
    }

    /// <summary>
    /// The bottom quarter of the middle block of 3 by 3 cells: base from (290, 431) to (431, 431),
    /// tip at the centre (360.5, 360.5). A positive shrink pulls the base ends in and moves the tip
    /// down; -1 makes it slightly larger, so that it reaches under the edge of the cut.
    /// </summary>
    public static SKPath CentreTriangle(float shrink)
    {
        var m = RimPx + 7.5f * Cell;
        var l = RimPx + 6 * Cell;
        var r = RimPx + 9 * Cell;
        var bottom = RimPx + 9 * Cell;
        return Poly(new SKPoint(l + shrink, bottom - shrink * 0.4f), new SKPoint(r - shrink, bottom - shrink * 0.4f), new SKPoint(m, m + shrink * 1.2f));
    }

    /// <summary>Side of a board's small picture on the shop toggles.</summary>
    public const int ThumbPx = 144;

    // Star and start-arrow cells of the layout's "flags" (column, row; arrows with their turn in degrees).
    public static readonly (int Col, int Row)[] StarCells = [(2, 8), (6, 2), (12, 6), (8, 12)];
    /// <summary>
    /// The cells are the start cell turned by quarters. The angles follow the layout's sense,
    /// counter-clockwise, so -90 makes the upward arrow point right. StarCells and this list repeat
    /// the star and arrow tables in Layouts.Map and must be changed with them, or the shop picture
    /// and the battle board differ.
    /// </summary>
    public static readonly (int Col, int Row, int Rot)[] ArrowCells = [(6, 13, 0), (1, 6, -90), (8, 1, 180), (13, 8, 90)];

    /// <summary>
    /// A board as the battle shows it, scaled into the canvas: the four white corners tinted with the
    /// seat colours of corners a to d under the board picture, then the stars and arrows; board 3 turned
    /// by 180 degrees as a game with yellow in the first seat turns it.
    /// </summary>
    public static void DrawThumbnail(SKCanvas c, BoardStyle s, int n, SKColor[] seatColours)
    {
        // The scale is taken from the canvas and expects it to be square and not clipped yet. At
        // 144 pixels it is 144 / 721, about 0.2, and everything below can then be given in full
        // board pixels.
        var size = c.DeviceClipBounds.Width;
        c.Scale(size / (float)BoardPx);
        for (var k = 0; k < 4; k++)
        {
            // A corner picture lies centred under the board picture, one rim in from its edge.
            var quarter = k;
            // Drawn at full size into a picture of its own, because the tint is applied to a
            // finished image. quarter is a copy made in this round, so the lambda does not depend
            // on the shared k.
            using var corner = Sheet.Render(GridPx, GridPx, cc => DrawCorner(cc, quarter));
            // Modulate multiplies the channels: white turns into the seat colour and the corner's
            // greys into darker shades of it. seatColours needs an entry for each of the four
            // corners, in the order a to d.
            using var tint = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateBlendMode(seatColours[k], SKBlendMode.Modulate) };
            using var image = SKImage.FromBitmap(corner);
            c.DrawImage(image, RimPx, RimPx, new SKSamplingOptions(SKFilterMode.Linear), tint);
        }

        var centre = BoardPx / 2f;
        // The half turn begins after the corners are drawn, so the seat colours keep their places
        // while board, stars and arrows turn. The cut-outs still meet the tints, because their
        // pattern is the same after half a turn.
        c.Save();
        if (n == 3)
        {
            c.RotateDegrees(180, centre, centre);
        }

        // The board cuts its see-through parts out of itself, so it is drawn on its own first.
        using (var board = Sheet.Render(BoardPx, BoardPx, bc => DrawBoard(bc, s, n)))
        using (var boardImage = SKImage.FromBitmap(board))
        {
            // The board shrinks to about a fifth here. Mipmaps average the pixels on the way down,
            // where plain linear sampling would skip many of them and make the thin lines flicker
            // or break up.
            c.DrawImage(boardImage, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }

        // Uses the same colour string that Layouts.Map writes for the star images, so both places
        // show the same star.
        using var starTint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(SKColor.Parse(s.Star), SKBlendMode.Modulate) };
        foreach (var (col, row) in StarCells)
        {
            c.Save();
            // Moves to the top left of a 36 pixel picture centred on the cell. For (2, 8) that is
            // x = 360.5 - 235 - 18 = 107.5 and y = 360.5 + 47 - 18 = 389.5.
            c.Translate(centre + ((col - 7) * Cell) - 18, centre + ((row - 7) * Cell) - 18);
            // Goes through a picture of its own so that the colour filter can tint fill, shadow
            // and edge together. The arrows further down carry no tint and are drawn straight onto
            // the canvas.
            using var star = Sheet.Render(36, 36, DrawMapStar);
            using var starImage = SKImage.FromBitmap(star);
            c.DrawImage(starImage, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), starTint);
            c.Restore();
        }

        foreach (var (col, row, rot) in ArrowCells)
        {
            c.Save();
            var x = centre + ((col - 7) * Cell);
            var y = centre + ((row - 7) * Cell);

            // The layout turns counter-clockwise with y up; the canvas has y down.
            c.RotateDegrees(-rot, x, y);
            // Runs after the turn about (x, y), so the arrow's middle at (18, 18) lands on the
            // cell's centre whatever the angle. In the other order the arrow would swing away from
            // its cell.
            c.Translate(x - 18, y - 18);
            DrawMapArrow(c);
            c.Restore();
        }

        c.Restore();
    }

    /// <summary>The tintable picture of one corner: white with soft shading, on a 705 x 705 grid.</summary>
    public static void DrawCorner(SKCanvas c, int quarter)
    {
        // The corner pictures have no rim: shift so the grid maths (which counts the rim) still holds.
        c.Translate(-RimPx, -RimPx);
        // Inset 1 here against 4 for the cut in CutSeatAreas, so the tint reaches 3 pixels under
        // the board's edge and no gap can show between the two pictures. The yard is turned as
        // geometry, so the shading runs from light at the top to darker at the bottom in each
        // corner.
        var yard = YardRect(1, quarter);
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(yard.Top, yard.Bottom, new SKColor(255, 255, 255), new SKColor(226, 226, 226)) })
        {
            c.DrawRoundRect(yard, 26, 26, p);
        }

        using (var hole = new SKPaint { IsAntialias = true, Color = new SKColor(205, 205, 205) })
        {
            foreach (var h in Holes(quarter))
            {
                // Two pixels wider than the hole the board cuts, so the grey fills the opening up
                // to its rim.
                c.DrawCircle(h, HoleRadius + 2, hole);
            }
        }

        using var cell = new SKPaint { IsAntialias = true, Color = new SKColor(250, 250, 250) };
        foreach (var h in HomeColumn.Append(StartCell))
        {
            var (col, row) = RotCell(h, quarter);
            // The cell is grown to 49 pixels while the board cuts a 42 pixel tile above it. The
            // surplus stays hidden and covers small errors from scaling.
            c.DrawRect(CellRect(col, row, -1), cell);
        }

        // The canvas is left turned, which is harmless because the triangle is the last thing
        // drawn. The centre includes the rim, since the shift at the top of the method is still in
        // force. The triangle has one flat colour, so turning it does not turn any light.
        Turn(c, quarter, RimPx + GridPx / 2f);
        using var tri = CentreTriangle(-1);
        using var triPaint = new SKPaint { IsAntialias = true, Color = new SKColor(238, 238, 238) };
        c.DrawPath(tri, triPaint);
    }

    /// <summary>One board look: everything but the seat colours, which show through holes from the corners below.</summary>
    public static void DrawBoard(SKCanvas c, BoardStyle s, int seed)
    {
        var size = (float)BoardPx;
        var centre = size / 2f;
        // The play field inside the rim. The texture and its background are clipped to it, while
        // the rim gradient is painted over the whole square first and shows only at the edge.
        var grid = new SKRect(RimPx, RimPx, RimPx + GridPx, RimPx + GridPx);

        // Rim, then the play field with its texture.
        using (var rim = new SKPaint { IsAntialias = true, Shader = Vertical(0, size, Mix(s.Rim, SKColors.White, 0.25f), s.Rim, Dark(s.Rim, 0.7f)) })
        {
            c.DrawRoundRect(new SKRect(0, 0, size, size), 20, 20, rim);
        }

        // The clip lasts until the Restore after the texture. Wood, stripes and veins are drawn
        // past the field's edge and would run over the rim without it.
        c.Save();
        using (var clip = new SKPathBuilder())
        {
            clip.AddRoundRect(new SKRoundRect(grid, 12, 12));
            using var clipPath = clip.Detach();
            c.ClipPath(clipPath, antialias: true);
        }

        using (var bg = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(centre, centre), GridPx * 0.75f, [s.Bg, s.Bg2], SKShaderTileMode.Clamp) })
        {
            c.DrawRect(grid, bg);
        }

        // The texture has a random sequence of its own, apart from the tiles' sequence below. A
        // change to how many numbers a texture draws therefore leaves the tiles as they are.
        DrawTexture(c, s, grid, new Rng((uint)(seed * 7919)));
        c.Restore();
        // One sequence runs through the tiles of all four arms in turn, so adding a random call
        // for one tile changes the look of those that follow.
        var rng = new Rng((uint)(seed * 104729));

        // Path tiles of the four arms, with the star cells marked by a faint ring (the star itself is in the flags).
        for (var q = 0; q < 4; q++)
        {
            foreach (var cell in ArmRing)
            {
                var (col, row) = RotCell(cell, q);
                // Leaves 2.5 pixels free on each side, so neighbouring tiles are 5 pixels apart.
                // The parity of column plus row forms a checkerboard, which DrawTile uses for the
                // striped look to alternate two tile colours.
                DrawTile(c, s, CellRect(col, row, 2.5f), (col + row) % 2 == 0, rng);
            }
        }

        for (var q = 0; q < 4; q++)
        {
            // Erasing removes whatever is on the canvas, so it comes after the background and the
            // tiles. The lines and the medallion at the centre are drawn later and so stay whole
            // across the cut triangles.
            CutSeatAreas(c, s, q);
        }

        // Centre: the four triangles show the corners; a medallion covers their meeting point.
        using (var line = Stroke(s.Rim, 4))
        {
            // The corners of the middle block, 290 and 431. The grid is symmetric, so the same two
            // numbers serve for x and y, and the diagonals follow the edges where the four
            // triangles meet.
            var l = RimPx + 6 * Cell;
            var r = RimPx + 9 * Cell;
            c.DrawLine(l, l, r, r, line);
            c.DrawLine(r, l, l, r, line);
            c.DrawRect(new SKRect(l, l, r, r), line);
        }

        using (var glow = new SKPaint { IsAntialias = true, Color = Dark(s.Rim, 0.6f).WithAlpha(90) })
        {
            // Larger than the medallion by 3 and moved down by 2, so a dark margin remains around
            // it, heavier at the bottom, like a shadow.
            c.DrawCircle(centre, centre + 2, 23, glow);
        }

        using (var medal = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(centre - 6, centre - 7), 26, [Mix(s.Accent, SKColors.White, 0.6f), s.Accent, Dark(s.Accent, 0.7f)], [0, 0.55f, 1], SKShaderTileMode.Clamp) })
        {
            c.DrawCircle(centre, centre, 20, medal);
        }

        using (var ring = Stroke(Dark(s.Accent, 0.55f), 2.5f))
        {
            c.DrawCircle(centre, centre, 20, ring);
        }

        using (var star = Star(centre, centre + 1, 12, 5))
        using (var starPaint = Fill(new SKColor(255, 255, 255, 235)))
        {
            c.DrawPath(star, starPaint);
        }

        // A soft inner shadow along the rim gives the field some depth.
        using (var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = new SKColor(0, 0, 0, 60), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
        {
            // Drawn after the cuts, so the soft shade also falls over the outer edge of the yards
            // and ties them to the rim. The blur spreads the line on both sides of the field's
            // edge.
            c.DrawRoundRect(new SKRect(RimPx + 1, RimPx + 1, RimPx + GridPx - 1, RimPx + GridPx - 1), 12, 12, inner);
        }

        using (var hi = Stroke(new SKColor(255, 255, 255, 90), 2))
        {
            c.DrawRoundRect(new SKRect(2, 2, size - 2, size - 2), 19, 19, hi);
        }
    }

    /// <summary>
    /// Used for the plain tiles and for the seat coloured ones, so both have the same corners on
    /// one board. On a 42 pixel tile 17 comes close to a circle, while 3 is almost square.
    /// </summary>
    public static float TileRadius(BoardStyle s) => s.Texture switch
    {
        "wood" => 4,
        "stars" => 10,
        "stripes" => 14,
        "waves" => 12,
        "grass" => 17,
        "marble" => 3,
        "damask" => 6,
        _ => 8,
    };

    // Each look has its own tile: planks, glowing glass, candy, sea glass, pebbles, marble slabs, ivory with gold.
    private static void DrawTile(SKCanvas c, BoardStyle s, SKRect r, bool even, Rng rng)
    {
        var radius = TileRadius(s);
        // The striped look alone has two tile colours: odd cells are pink and even ones take the
        // style's own. The other looks ignore the parity.
        var fill = s.Texture == "stripes" && !even ? new SKColor(255, 228, 240) : s.Tile;
        var edge = s.TileEdge;
        // Alpha 0 drops the shadow for the night look, which gets a glow around its tiles instead.
        using var shadow = Fill(Dark(edge, 0.8f).WithAlpha(s.Texture == "stars" ? (byte)0 : (byte)150));
        c.DrawRoundRect(new SKRect(r.Left, r.Top + 2, r.Right, r.Bottom + 1.5f), radius, radius, shadow);
        using var face = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.Bottom, Mix(fill, SKColors.White, 0.5f), fill, Mix(fill, edge, 0.25f)) };
        c.DrawRoundRect(r, radius, radius, face);
        // Holds grain, veins and specks inside the tile's rectangle, as their ends are moved by
        // random amounts. It ends before the outline, which is stroked half outside the rectangle
        // and would lose that half.
        c.Save();
        c.ClipRect(r);
        switch (s.Texture)
        {
            case "wood":
                for (var i = 0; i < 4; i++)
                {
                    // The height keeps 4 pixels away from the top and bottom edges. Two numbers
                    // are drawn per line, one for the height and one for the slant, so a tile uses
                    // eight of the shared sequence.
                    var y = r.Top + rng.Range(4, r.Height - 4);
                    using var grain = Stroke(Dark(fill, 0.82f).WithAlpha(120), 0.9f);
                    c.DrawLine(r.Left, y, r.Right, y + rng.Range(-2, 2), grain);
                }

                break;
            case "marble":
                using (var vein = Stroke(new SKColor(160, 160, 176, 90), 0.9f))
                {
                    var y0 = r.Top + rng.Range(0, r.Height);
                    // The vein may end up to 20 pixels above or below its start, which on a 42
                    // pixel tile often leads out of it. The clip cuts it there.
                    c.DrawLine(r.Left, y0, r.Right, y0 + rng.Range(-20, 20), vein);
                }

                break;
            case "waves":
                using (var bubble = Stroke(new SKColor(255, 255, 255, 200), 1.5f))
                {
                    c.DrawCircle(r.Left + 11, r.Top + 11, 4, bubble);
                    c.DrawCircle(r.Left + 18, r.Top + 7, 2, bubble);
                }

                break;
            case "grass":
                using (var speck = Fill(Dark(fill, 0.85f).WithAlpha(110)))
                {
                    for (var i = 0; i < 4; i++)
                    {
                        c.DrawCircle(r.Left + rng.Range(8, r.Width - 8), r.Top + rng.Range(8, r.Height - 8), rng.Range(1, 2.2f), speck);
                    }
                }

                break;
        }

        c.Restore();
        // The night and royal looks rely on a clear edge, so theirs is nearly or fully opaque and
        // also wider. The others get a fainter line.
        var outlineColour = s.Texture switch
        {
            "stars" => edge.WithAlpha(230),
            "damask" => edge,
            _ => edge.WithAlpha(160),
        };
        using var outline = Stroke(outlineColour, s.Texture is "stars" or "damask" ? 1.8f : 1.2f);
        c.DrawRoundRect(r, radius, radius, outline);
        if (s.Texture == "stars")
        {
            using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = edge.WithAlpha(70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2) };
            c.DrawRoundRect(r, radius, radius, glow);
        }
        else if (s.Texture == "damask")
        {
            using var inner = Stroke(edge.WithAlpha(120), 0.8f);
            // Three pixels in and with a radius 2 smaller, so the second line runs about parallel
            // to the outer one. For this look the radius is 6, so the inner one is 4.
            c.DrawRoundRect(new SKRect(r.Left + 3, r.Top + 3, r.Right - 3, r.Bottom - 3), radius - 2, radius - 2, inner);
        }

        using var gloss = Fill(new SKColor(255, 255, 255, 70));
        c.DrawRoundRect(new SKRect(r.Left + 4, r.Top + 3, r.Right - 4, r.Top + r.Height * 0.38f), radius * 0.7f, radius * 0.7f, gloss);
    }

    // Punches the seat-coloured areas out of the board (yard frame, yard holes, home column, start
    // cell, centre triangle) and lays light and shade over them.
    private static void CutSeatAreas(SKCanvas c, BoardStyle s, int q)
    {
        // Clear sets the covered pixels to transparent and ignores the paint's colour. It works on
        // the canvas's own pixels, so the board needs a picture to itself; on a shared canvas it
        // would erase the corners below as well.
        using var clear = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        // The cut starts 4 pixels inside the yard block, where the corner picture already reaches
        // 3 pixels further out. After this the yard is an empty 274 pixel square that the bevel,
        // edge and panel are built on.
        var yard = YardRect(4, q);
        c.DrawRoundRect(yard, 24, 24, clear);

        // The yard's frame: a bevel over the tint.
        using (var bevel = Stroke(new SKColor(255, 255, 255, 110), 3))
        {
            c.DrawRoundRect(new SKRect(yard.Left + 2.5f, yard.Top + 2.5f, yard.Right - 2.5f, yard.Bottom - 2.5f), 22, 22, bevel);
        }

        using (var edge = Stroke(new SKColor(0, 0, 0, 70), 2))
        {
            c.DrawRoundRect(yard, 24, 24, edge);
        }

        // The inner panel with its four holes.
        var panel = YardRect(34, q);
        // The panel is inset by 34 against 4 for the cut, which leaves a 30 pixel frame where the
        // seat colour shows. The shadow is moved down by 4 and falls on that frame, so it has to
        // be drawn before the panel's face.
        using (var drop = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) })
        {
            c.DrawRoundRect(new SKRect(panel.Left, panel.Top + 4, panel.Right, panel.Bottom + 4), 28, 28, drop);
        }

        using (var face = new SKPaint { IsAntialias = true, Shader = Vertical(panel.Top, panel.Bottom, Mix(s.Panel, SKColors.White, 0.25f), s.Panel, Dark(s.Panel, 0.93f)) })
        {
            c.DrawRoundRect(panel, 28, 28, face);
        }

        // Clips to the rounded panel, because several textures draw beyond the rectangle they are
        // given. The classic one even covers the size of the whole grid from the panel's corner.
        c.Save();
        using (var panelClip = new SKPathBuilder())
        {
            panelClip.AddRoundRect(new SKRoundRect(panel, 28, 28));
            using var clipPath = panelClip.Detach();
            c.ClipPath(clipPath, antialias: true);
        }

        // Grass and waves look like smudges on the small panel; the other textures carry over.
        using (var faint = new SKPaint { Color = new SKColor(255, 255, 255, s.Texture is "grass" or "waves" ? (byte)0 : (byte)110) })
        {
            // The texture is drawn at full strength into a layer, and the Restore lays it down
            // with the paint's alpha, 110 of 255 or about 43 percent. Overlapping strokes are
            // thereby dimmed as a whole and not one by one. With alpha 0 the layer leaves nothing.
            // The fixed seed gives all corners the same random sequence.
            c.SaveLayer(faint);
            DrawTexture(c, s, panel, new Rng(77));
            c.Restore();
        }

        c.Restore();
        using (var rim = Stroke(s.PanelEdge, 2))
        {
            c.DrawRoundRect(panel, 28, 28, rim);
        }

        foreach (var h in Holes(q))
        {
            // Cut after the panel and its texture, or they would fill the hole again. Wash, ring,
            // shade and lip are then laid into the opening in this order, and the tint shows
            // through the half transparent wash.
            c.DrawCircle(h, HoleRadius, clear);

            // A pale wash over the tint, so a token of the same colour stands out in its hole.
            using var wash = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(h.X, h.Y + 4), HoleRadius, [new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 90)], SKShaderTileMode.Clamp) };
            c.DrawCircle(h, HoleRadius, wash);
            using var ring = Stroke(Dark(s.PanelEdge, 0.8f), 2.5f);
            c.DrawCircle(h, HoleRadius, ring);

            // Shade on the upper inside of the hole, light on the lower lip: it reads as a dip.
            using var shade = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(0, 0, 0, 60) };
            // Angles run clockwise from the right, so 200 with a sweep of 140 covers the top of
            // the circle and ends at 340. The lip below starts at 30 and sweeps 120 to 150, along
            // the bottom. The points are turned as geometry, so each corner is lit from the same
            // side.
            c.DrawArc(new SKRect(h.X - HoleRadius + 3, h.Y - HoleRadius + 3, h.X + HoleRadius - 3, h.Y + HoleRadius - 3), 200, 140, false, shade);
            using var lip = Stroke(new SKColor(255, 255, 255, 120), 2);
            c.DrawArc(new SKRect(h.X - HoleRadius - 2, h.Y - HoleRadius - 2, h.X + HoleRadius + 2, h.Y + HoleRadius + 2), 30, 120, false, lip);
        }

        // Home column and start cell: tinted tiles with a gloss.
        var tiles = HomeColumn.Append(StartCell).Select(t => RotCell(t, q)).ToArray();
        // These cells have no plain tile beneath them, as ArmRing leaves them out. What is cut
        // away is the textured field.
        foreach (var (col, row) in tiles)
        {
            var r = CellRect(col, row, 2.5f);
            var radius = TileRadius(s);
            // Takes the same radius and inset as DrawTile, so the tinted cells line up with the
            // plain ones beside them. The gloss and the outline follow, since a later cut would
            // erase them.
            c.DrawRoundRect(r, radius, radius, clear);
            using var gloss = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.Bottom, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0), new SKColor(0, 0, 0, 40)) };
            c.DrawRoundRect(r, radius, radius, gloss);
            using var outline = Stroke(new SKColor(0, 0, 0, 60), 1.2f);
            c.DrawRoundRect(r, radius, radius, outline);
        }

        c.Save();
        // Unlike the yards the triangle is turned with the canvas, between Save and Restore so
        // that the next quarter starts from an unturned canvas.
        Turn(c, q, RimPx + GridPx / 2f);
        using var tri = CentreTriangle(0);
        c.DrawPath(tri, clear);
        // The gradient turns along with the triangle: dark at the tip near the centre at 360.5,
        // light at the base at 431. All four therefore slope in towards the middle, in contrast to
        // the yards, which share one direction of light.
        using var triShade = new SKPaint { IsAntialias = true, Shader = Vertical(RimPx + 7.5f * Cell, RimPx + 9 * Cell, new SKColor(0, 0, 0, 50), new SKColor(255, 255, 255, 50)) };
        c.DrawPath(tri, triShade);
        c.Restore();
    }

    private static void DrawTexture(SKCanvas c, BoardStyle s, SKRect r, Rng rng)
    {
        // Expects the caller to have set a clip, since strokes and shapes run past the rectangle.
        // It serves the whole field and the small yard panels alike, and the number of strokes is
        // the same for both, so they lie closer together on a panel.
        switch (s.Texture)
        {
            case "wood":
                for (var i = 0; i < 90; i++)
                {
                    var y = r.Top + rng.Next() * r.Height;
                    using var b = new SKPathBuilder();
                    b.MoveTo(r.Left, y);
                    var amp = rng.Range(2, 7);
                    var ph = rng.Next() * 6.28f;
                    for (var x = r.Left; x <= r.Right; x += 12)
                    {
                        // A new wavelength is drawn for each point, so the line wavers instead of
                        // following a pure sine. The number of points depends on the rectangle's
                        // width, and with it how many random numbers a line uses up.
                        b.LineTo(x, y + amp * MathF.Sin(ph + x / rng.Range(60, 140)));
                    }

                    using var path = b.Detach();
                    using var grain = Stroke(Dark(s.Bg2, rng.Range(0.7f, 0.95f)).WithAlpha((byte)rng.Range(40, 110)), rng.Range(0.8f, 2.4f));
                    c.DrawPath(path, grain);
                }

                break;
            case "stars":
                for (var i = 0; i < 160; i++)
                {
                    var p = new SKPoint(r.Left + rng.Next() * r.Width, r.Top + rng.Next() * r.Height);
                    // Picks about one star in ten for the four pointed shape. The small dots draw
                    // one more random number for their size, so this choice also shifts the
                    // numbers that later stars get.
                    var big = rng.Next() > 0.9f;
                    using var dot = Fill(new SKColor(255, 255, 255, (byte)rng.Range(60, 200)));
                    if (big)
                    {
                        using var st = Star(p.X, p.Y, 4, 1.3f, 4, 0);
                        c.DrawPath(st, dot);
                    }
                    else
                    {
                        c.DrawCircle(p, rng.Range(0.6f, 1.5f), dot);
                    }
                }

                break;
            case "stripes":
                using (var stripe = Stroke(s.Bg2.WithAlpha(150), 14))
                {
                    // Each stripe moves right by the full height on its way down, a slope of 45
                    // degrees. Starting one height to the left makes the first one reach the lower
                    // left corner, so no wedge stays empty there. The stripes are 14 wide,
                    // measured across, and 40 apart along x.
                    for (var x = -r.Height; x < r.Width + r.Height; x += 40)
                    {
                        c.DrawLine(r.Left + x, r.Top, r.Left + x + r.Height, r.Bottom, stripe);
                    }
                }

                for (var i = 0; i < 70; i++)
                {
                    using var dot = Fill(new SKColor(255, 255, 255, 140));
                    c.DrawCircle(r.Left + rng.Next() * r.Width, r.Top + rng.Next() * r.Height, rng.Range(1.5f, 3.5f), dot);
                }

                break;
            case "waves":
                for (var y = r.Top + 10; y < r.Bottom; y += 22)
                {
                    // Each row gets its own shift of up to 40, one full period, so the crests
                    // don't line up in columns. The row starts 40 to the left of the edge to make
                    // up for that shift.
                    var off = rng.Range(0, 40);
                    for (var x = r.Left - 40 + off; x < r.Right; x += 40)
                    {
                        using var wave = Stroke(new SKColor(255, 255, 255, 70), 2);
                        c.DrawArc(new SKRect(x, y, x + 20, y + 12), 200, 140, false, wave);
                    }
                }

                break;
            case "grass":
                for (var i = 0; i < 900; i++)
                {
                    var x = r.Left + rng.Next() * r.Width;
                    var y = r.Top + rng.Next() * r.Height;
                    var h = rng.Range(4, 9);
                    // The choice between a lighter and a darker blade is a random draw made before
                    // the lean of the blade, so the order of the calls matters for a repeatable
                    // picture. y - h makes the blade grow upward from its root.
                    using var blade = Stroke((rng.Next() > 0.5f ? Mix(s.Bg, SKColors.White, 0.2f) : Dark(s.Bg2, 0.8f)).WithAlpha(150), 1.3f);
                    c.DrawLine(x, y, x + rng.Range(-2, 2), y - h, blade);
                }

                for (var i = 0; i < 40; i++)
                {
                    using var flower = Fill(new SKColor(255, 250, 220, 170));
                    c.DrawCircle(r.Left + rng.Next() * r.Width, r.Top + rng.Next() * r.Height, 1.8f, flower);
                }

                break;
            case "marble":
                for (var i = 0; i < 26; i++)
                {
                    using var b = new SKPathBuilder();
                    var x = r.Left + rng.Next() * r.Width;
                    var y = r.Top + rng.Next() * r.Height;
                    b.MoveTo(x, y);
                    var dx = rng.Range(-1, 1);
                    var dy = rng.Range(-1, 1);
                    for (var k = 0; k < 14; k++)
                    {
                        // The direction itself drifts by small steps, so the vein bends gently and
                        // does not jump about. Nothing holds it inside the rectangle; the clip
                        // trims what leaves.
                        dx += rng.Range(-0.6f, 0.6f);
                        dy += rng.Range(-0.6f, 0.6f);
                        x += dx * 14;
                        y += dy * 14;
                        b.LineTo(x, y);
                    }

                    using var path = b.Detach();
                    using var vein = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rng.Range(0.8f, 2.5f), Color = new SKColor(150, 150, 165, (byte)rng.Range(50, 120)), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.8f) };
                    c.DrawPath(path, vein);
                }

                break;
            case "damask":
                using (var diamond = Stroke(new SKColor(255, 220, 130, 55), 1.5f))
                {
                    // Diamonds reach 12 from their centres, which are 30 apart, so 6 pixels stay
                    // free between their tips. The loops go one step past the edges to draw the
                    // halves that reach in from outside. The dots below start at 15 and so sit
                    // midway between four diamonds.
                    for (var y = r.Top; y < r.Bottom + 30; y += 30)
                    {
                        for (var x = r.Left; x < r.Right + 30; x += 30)
                        {
                            using var d = Poly(new SKPoint(x, y - 12), new SKPoint(x + 12, y), new SKPoint(x, y + 12), new SKPoint(x - 12, y));
                            c.DrawPath(d, diamond);
                        }
                    }
                }

                using (var dots = Fill(new SKColor(255, 220, 130, 70)))
                {
                    for (var y = r.Top + 15; y < r.Bottom; y += 30)
                    {
                        for (var x = r.Left + 15; x < r.Right; x += 30)
                        {
                            c.DrawCircle(x, y, 2, dots);
                        }
                    }
                }

                break;
            default:
                // Classic: a fine checker of the two background tones.
                using (var check = Fill(s.Bg2.WithAlpha(110)))
                {
                    // The limit is the grid's size and not the rectangle's, so on a 214 pixel yard
                    // panel the squares run far past the edge and the caller's clip removes them.
                    for (var y = 0; y < GridPx; y += 24)
                    {
                        // The integer division numbers the rows, and odd rows start 24 further
                        // right: y = 0 gives x = 0, 48 and so on, y = 24 gives 24, 72 and so on.
                        // That shift turns the squares into a checker.
                        for (var x = (y / 24) % 2 * 24; x < GridPx; x += 48)
                        {
                            c.DrawRect(new SKRect(r.Left + x, r.Top + y, r.Left + x + 24, r.Top + y + 24), check);
                        }
                    }
                }

                break;
        }
    }

    public static void DrawWalkShadow(SKCanvas c, int w, int h)
    {
        // The gradient is a circle of radius 1 at the origin that the matrix stretches to an
        // ellipse and then moves to the middle. For 64 by 32 the radii are 31 and 15 and the
        // centre is (32, 16). The scale has to come before the move, or the centre would be
        // stretched as well.
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(
                new SKPoint(0, 0), 1f,
                [new SKColor(255, 255, 255, 235), new SKColor(255, 255, 255, 190), new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0)],
                [0f, 0.5f, 0.82f, 1f], SKShaderTileMode.Clamp,
                SKMatrix.CreateScale(w / 2f - 1, h / 2f - 1).PostConcat(SKMatrix.CreateTranslation(w / 2f, h / 2f))),
        };
        c.DrawOval(new SKRect(1, 1, w - 1, h - 1), paint);
        using var ring = Stroke(new SKColor(255, 255, 255, 170), 1.5f);
        c.DrawOval(new SKRect(w * 0.2f, h * 0.2f, w * 0.8f, h * 0.8f), ring);
    }

    /// <summary>
    /// The ring round a token that may move. It has to read on every board and under every seat colour
    /// (a yellow token on a yellow yard, a pale board, the night board), so it is a thick white band
    /// between two dark edges, with a green glow outside: light on dark, dark on light.
    /// </summary>
    public static void DrawHighlight(SKCanvas c)
    {
        using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, Color = new SKColor(90, 255, 120, 200), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3.5f) };
        c.DrawCircle(34, 34, 27, glow);
        using var dark = Stroke(new SKColor(16, 22, 44), 10.5f);
        // At radius 26 this stroke covers 20.75 to 31.25 and the white one above it 23 to 29, so
        // 2.25 pixels of dark remain on both sides. The picture's half width is 34, which leaves
        // the glow little room to spread further.
        c.DrawCircle(34, 34, 26, dark);
        using var band = Stroke(SKColors.White, 6f);
        c.DrawCircle(34, 34, 26, band);
    }

    /// <summary>The arrow that bobs above a token that may move: white with a dark edge, pointing down at it.</summary>
    public static void DrawHighlightArrow(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(7, 4);
        b.LineTo(33, 4);
        b.LineTo(33, 14);
        b.LineTo(40, 14);
        b.LineTo(20, 34);
        b.LineTo(0, 14);
        b.LineTo(7, 14);
        b.Close();
        using var arrow = b.Detach();
        c.Save();
        c.Translate(2, 1);
        // The path is 40 wide, as much as the picture. Scaled to 0.9 and moved by 2 it runs from 2
        // to 38, which makes room for the dark edge and the shadow.
        c.Scale(0.9f);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f) })
        {
            c.Save();
            c.Translate(1.5f, 2.5f);
            c.DrawPath(arrow, shadow);
            c.Restore();
        }

        // Drawn before the fill, which then covers the inner half of the stroke. What remains is a
        // dark line outside the arrow, and the white area keeps its size.
        using (var edge = Stroke(new SKColor(16, 22, 44), 5))
        {
            c.DrawPath(arrow, edge);
        }

        using var fill = new SKPaint { IsAntialias = true, Shader = Vertical(4, 34, SKColors.White, new SKColor(225, 255, 230)) };
        c.DrawPath(arrow, fill);
        c.Restore();
    }

    public static void DrawLandRing(SKCanvas c)
    {
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 220), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1) };
        c.DrawOval(new SKRect(4, 4, 60, 28), ring);
    }

    public static void DrawSafeMarker(SKCanvas c)
    {
        using var shadow = Fill(new SKColor(0, 0, 0, 70));
        c.DrawCircle(22, 23.5f, 20, shadow);
        using var disc = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(17, 15), 26, [new SKColor(255, 250, 220), new SKColor(255, 214, 80), new SKColor(220, 150, 20)], [0, 0.6f, 1], SKShaderTileMode.Clamp) };
        c.DrawCircle(22, 22, 19, disc);
        using var rim = Stroke(new SKColor(170, 100, 10), 2);
        c.DrawCircle(22, 22, 19, rim);
        using var star = Star(22, 23, 13, 5.5f);
        using var white = Fill(SKColors.White);
        c.DrawPath(star, white);
        using var edge = Stroke(new SKColor(200, 120, 20), 1.2f);
        c.DrawPath(star, edge);
    }

    public static void DrawMapStar(SKCanvas c)
    {
        // The fill goes from white to light grey, because the star's colour is multiplied in later
        // by the layout and the thumbnail. A coloured fill would mix with each board's star
        // colour.
        using var star = Star(18, 19, 16, 7);
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 80), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f) };
        c.Save();
        c.Translate(0, 1.5f);
        c.DrawPath(star, shadow);
        c.Restore();
        using var fill = new SKPaint { IsAntialias = true, Shader = Vertical(3, 34, new SKColor(255, 255, 255), new SKColor(236, 236, 236), new SKColor(200, 200, 200)) };
        c.DrawPath(star, fill);
        using var edge = Stroke(new SKColor(120, 90, 40), 1.5f);
        c.DrawPath(star, edge);
    }

    public static void DrawMapArrow(SKCanvas c)
    {
        // Points straight up when not turned. The angles in ArrowCells and in Layouts.Map count
        // from this direction, so turning the shape here would turn the arrows on every board.
        using var arrow = Poly(new(18, 4), new(31, 18), new(23, 18), new(23, 31), new(13, 31), new(13, 18), new(5, 18));
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f) };
        c.Save();
        c.Translate(0, 1.5f);
        c.DrawPath(arrow, shadow);
        c.Restore();
        using var fill = Fill(new SKColor(255, 255, 255, 240));
        c.DrawPath(arrow, fill);
        using var edge = Stroke(new SKColor(0, 0, 0, 90), 1.2f);
        c.DrawPath(arrow, edge);
    }

    public static void DrawCoinPile(SKCanvas c)
    {
        using var shadow = Fill(new SKColor(0, 0, 0, 70));
        c.DrawOval(new SKRect(3, 31, 45, 39), shadow);
        // Draws one lying coin: the lower oval and a rectangle form the 3 pixel side, and the
        // lighter face covers their top. The coins are about 4 apart in height, so a sliver of
        // each side stays visible in the stack.
        void Coin(float cx, float cy, float rx, float ry)
        {
            using var edge = Fill(new SKColor(176, 108, 12));
            c.DrawOval(new SKRect(cx - rx, cy - ry + 3, cx + rx, cy + ry + 3), edge);
            c.DrawRect(new SKRect(cx - rx, cy, cx + rx, cy + 3), edge);
            using var face = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx - rx * 0.3f, cy - ry * 0.4f), rx * 1.3f, [new SKColor(255, 246, 170), new SKColor(255, 200, 40), new SKColor(222, 146, 16)], [0, 0.6f, 1], SKShaderTileMode.Clamp) };
            c.DrawOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), face);
            using var ring = Stroke(new SKColor(196, 124, 14), 1);
            c.DrawOval(new SKRect(cx - rx * 0.65f, cy - ry * 0.65f, cx + rx * 0.65f, cy + ry * 0.65f), ring);
        }

        // Painted from the bottom of the pile to the top, as a later coin covers the ones under
        // it. Changing the order would put lower coins in front.
        Coin(17, 30, 12, 5);
        Coin(31, 31, 12, 5);
        Coin(17, 26, 12, 5);
        Coin(31, 27, 12, 5);
        Coin(24, 22, 12, 5);
        Coin(24, 18, 12, 5);

        // One coin leaning on the stack, seen face on.
        using var rim = Fill(new SKColor(186, 116, 12));
        c.DrawCircle(34, 17, 10, rim);
        using var face = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(31, 13), 13, [new SKColor(255, 248, 180), new SKColor(255, 204, 44), new SKColor(226, 150, 16)], [0, 0.6f, 1], SKShaderTileMode.Clamp) };
        c.DrawCircle(34, 17, 8.5f, face);
        using var star = Star(34, 17.5f, 5.5f, 2.3f);
        using var starPaint = Fill(new SKColor(255, 250, 215));
        c.DrawPath(star, starPaint);
        using var spark = Star(10, 10, 5, 1.2f, 4, 0);
        using var white = Fill(new SKColor(255, 255, 255, 230));
        c.DrawPath(spark, white);
    }

    public static void DrawSpark(SKCanvas c)
    {
        // Kept pure white, since Layouts.Firework pairs this sprite with four different colours.
        using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(16, 16), 15, [new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0)], [0, 0.35f, 1], SKShaderTileMode.Clamp) };
        c.DrawCircle(16, 16, 15, glow);
        using var star = Star(16, 16, 15, 2.5f, 4, 0);
        using var white = Fill(SKColors.White);
        c.DrawPath(star, white);
    }

    public static void DrawRibbon(SKCanvas c)
    {
        var red = new SKColor(226, 56, 60);
        var dark = new SKColor(150, 26, 36);

        // Tails behind the band, each with a notch.
        using var tail = new SKPaint { IsAntialias = true, Shader = Vertical(24, 86, Dark(red, 0.85f), Dark(red, 0.6f)) };
        // The two tails mirror each other about x = 180: 4 matches 356 and 62 matches 298. A
        // change on one side needs 360 minus the same x on the other.
        using (var left = Poly(new(4, 30), new(62, 30), new(62, 86), new(4, 86), new(22, 58)))
        {
            c.DrawPath(left, tail);
        }

        using (var right = Poly(new(356, 30), new(298, 30), new(298, 86), new(356, 86), new(338, 58)))
        {
            c.DrawPath(right, tail);
        }

        using var fold = Fill(dark);
        // The small dark triangle joins the band's lower edge at y = 74 with the tail's at 86 and
        // looks like cloth folded to the back. It is drawn after the tails and before the band,
        // which overlaps both.
        using (var lf = Poly(new(44, 74), new(62, 86), new(62, 74)))
        {
            c.DrawPath(lf, fold);
        }

        using (var rf = Poly(new(316, 74), new(298, 86), new(298, 74)))
        {
            c.DrawPath(rf, fold);
        }

        var band = new SKRect(44, 10, 316, 74);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 80), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
        {
            c.DrawRoundRect(new SKRect(band.Left, band.Top + 4, band.Right, band.Bottom + 4), 10, 10, shadow);
        }

        using (var face = new SKPaint { IsAntialias = true, Shader = Vertical(band.Top, band.Bottom, new SKColor(255, 120, 110), red, Dark(red, 0.8f)) })
        {
            c.DrawRoundRect(band, 10, 10, face);
        }

        using var gold = Stroke(new SKColor(255, 214, 90), 2.5f);
        c.DrawRoundRect(new SKRect(band.Left + 5, band.Top + 5, band.Right - 5, band.Bottom - 5), 7, 7, gold);
        using var gloss = Fill(new SKColor(255, 255, 255, 50));
        c.DrawRoundRect(new SKRect(band.Left + 7, band.Top + 7, band.Right - 7, band.Top + 26), 6, 6, gloss);
    }

    public static void DrawHand(SKCanvas c, bool magic)
    {
        // A gloved hand pointing up and to the left; the fingertip is near (14, 8).
        var glove = magic ? new SKColor(255, 244, 255) : new SKColor(255, 255, 255);
        var edge = new SKColor(60, 50, 70);
        // One closed outline around glove and fingers, starting at the fingertip. Layouts.Hand
        // places the picture so that this point does the tapping, so moving the tip means
        // adjusting the position keys there.
        using var b = new SKPathBuilder();
        b.MoveTo(14, 8);
        b.CubicTo(20, 2, 28, 6, 30, 12);
        b.LineTo(44, 40);
        b.CubicTo(50, 34, 58, 36, 60, 42);
        b.CubicTo(66, 38, 74, 42, 74, 48);
        b.CubicTo(80, 46, 88, 52, 86, 60);
        b.LineTo(86, 74);
        b.CubicTo(86, 90, 74, 100, 60, 100);
        b.LineTo(50, 100);
        b.CubicTo(40, 100, 32, 94, 28, 86);
        b.LineTo(16, 64);
        b.CubicTo(12, 56, 20, 50, 26, 56);
        b.LineTo(32, 62);
        b.LineTo(10, 18);
        b.CubicTo(8, 14, 10, 10, 14, 8);
        b.Close();
        using var hand = b.Detach();
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 80), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
        c.Save();
        c.Translate(3, 4);
        c.DrawPath(hand, shadow);
        c.Restore();
        using var fill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(10, 10), new SKPoint(86, 100), [glove, Dark(glove, 0.86f)], SKShaderTileMode.Clamp) };
        c.DrawPath(hand, fill);
        using var outline = Stroke(edge, 3);
        c.DrawPath(hand, outline);
        using var crease = Stroke(edge.WithAlpha(140), 2);
        c.DrawLine(58, 44, 60, 56, crease);
        c.DrawLine(72, 50, 73, 60, crease);

        // Cuff.
        var cuffColour = magic ? new SKColor(150, 70, 220) : new SKColor(40, 140, 240);
        using var cuffPaint = new SKPaint { IsAntialias = true, Shader = Vertical(92, 110, Mix(cuffColour, SKColors.White, 0.3f), Dark(cuffColour, 0.8f)) };
        using var cuff = Poly(new(40, 96), new(80, 90), new(86, 106), new(46, 111));
        c.DrawPath(cuff, cuffPaint);
        using var cuffEdge = Stroke(edge, 2.5f);
        c.DrawPath(cuff, cuffEdge);
        if (magic)
        {
            using var gold = Fill(new SKColor(255, 214, 70));
            using var goldEdge = Stroke(new SKColor(180, 110, 10), 1.2f);
            // Each entry is x, y and radius, with 2 added to both coordinates when drawn, so (6,
            // 30, 6) is centred on (8, 32) and just touches the picture's left edge at 2.
            foreach (var (x, y, r) in new[] { (6f, 30f, 6f), (32f, 4f, 4.5f), (4f, 4f, 3.5f) })
            {
                using var st = Star(x + 2, y + 2, r, r * 0.35f, 4, 0);
                c.DrawPath(st, gold);
                c.DrawPath(st, goldEdge);
            }
        }
    }

    public static void DrawPanelBg(SKCanvas c)
    {
        using var shadow = Fill(new SKColor(0, 0, 0, 90));
        c.DrawRoundRect(new SKRect(2, 4, 62, 62), 20, 20, shadow);
        using var face = new SKPaint { IsAntialias = true, Shader = Vertical(2, 60, new SKColor(70, 86, 140, 240), new SKColor(36, 44, 86, 240)) };
        c.DrawRoundRect(new SKRect(2, 2, 62, 60), 20, 20, face);
        using var edge = Stroke(new SKColor(255, 255, 255, 150), 2);
        c.DrawRoundRect(new SKRect(3, 3, 61, 59), 19, 19, edge);
    }
}

/// <summary>
/// Splits a token into an outline from Shape and markings from Details, both chosen by the same
/// skin number and drawn in the same 40 by 52 pixel space. A new skin needs a case in both, since
/// an unknown number falls to the round figure used for skin 10.
/// </summary>
internal static class Tokens
{
    public static void Draw(SKCanvas c, int skin, SKColor baseColour)
    {
        // All shades are worked out from the one seat colour, so a skin needs no palette of its
        // own: lighter towards the top left, darker towards the bottom right, and a much darker
        // one for the outline.
        var light = Art.Mix(baseColour, SKColors.White, 0.55f);
        var dark = Art.Dark(baseColour, 0.62f);
        var outline = Art.Dark(baseColour, 0.32f);

        using (var ground = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 80), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f) })
        {
            c.DrawOval(new SKRect(6, 44, 34, 51), ground);
        }

        using var body = Shape(skin);
        using var fill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(8, 4), new SKPoint(34, 50), [light, baseColour, dark], [0, 0.45f, 1], SKShaderTileMode.Clamp) };
        c.DrawPath(body, fill);
        using var edge = Art.Stroke(outline, 1.6f);
        c.DrawPath(body, edge);
        Details(c, skin, baseColour, light, dark, outline);
    }

    /// <summary>
    /// Returns the silhouette that Draw fills and outlines, and Draw disposes it. The shapes end
    /// near y = 47, over the ground shadow that lies between 44 and 51.
    /// </summary>
    private static SKPath Shape(int skin)
    {
        using var b = new SKPathBuilder();
        switch (skin)
        {
            case 1:
                // Pawn: ball head, collar, flared body, round base.
                b.AddCircle(20, 12, 8.5f);
                b.AddOval(new SKRect(10, 19.5f, 30, 25.5f));
                b.MoveTo(14, 24);
                b.CubicTo(14, 32, 8, 38, 6, 42);
                b.CubicTo(5, 47, 35, 47, 34, 42);
                b.CubicTo(32, 38, 26, 32, 26, 24);
                b.Close();
                break;
            case 2:
                // Pin: a round head on a point.
                b.MoveTo(20, 47);
                b.CubicTo(14, 38, 5, 30, 5, 19);
                b.CubicTo(5, 10, 12, 3, 20, 3);
                b.CubicTo(28, 3, 35, 10, 35, 19);
                b.CubicTo(35, 30, 26, 38, 20, 47);
                b.Close();
                break;
            case 3:
                // Coin standing on its edge.
                b.AddOval(new SKRect(3, 9, 37, 47));
                break;
            case 4:
                // The star path lives only within this using. Its contour is added to the builder
                // before the path is disposed, so the result does not depend on it.
                using (var star = Art.Star(20, 25, 19, 9))
                {
                    b.AddPath(star);
                }

                break;
            case 5:
                // Gem: table, crown, pavilion.
                b.MoveTo(12, 8);
                b.LineTo(28, 8);
                b.LineTo(37, 19);
                b.LineTo(20, 47);
                b.LineTo(3, 19);
                b.Close();
                break;
            case 6:
                // Castle tower with battlements.
                b.MoveTo(6, 46);
                b.LineTo(6, 40);
                b.LineTo(10, 37);
                b.LineTo(10, 16);
                b.LineTo(6, 14);
                b.LineTo(6, 5);
                b.LineTo(12, 5);
                b.LineTo(12, 9);
                b.LineTo(17, 9);
                b.LineTo(17, 5);
                b.LineTo(23, 5);
                b.LineTo(23, 9);
                b.LineTo(28, 9);
                b.LineTo(28, 5);
                b.LineTo(34, 5);
                b.LineTo(34, 14);
                b.LineTo(30, 16);
                b.LineTo(30, 37);
                b.LineTo(34, 40);
                b.LineTo(34, 46);
                b.Close();
                break;
            case 7:
                // Heart.
                b.MoveTo(20, 46);
                b.CubicTo(8, 36, 2, 28, 2, 18);
                b.CubicTo(2, 10, 8, 6, 13, 6);
                b.CubicTo(17, 6, 19, 9, 20, 12);
                b.CubicTo(21, 9, 23, 6, 27, 6);
                b.CubicTo(32, 6, 38, 10, 38, 18);
                b.CubicTo(38, 28, 32, 36, 20, 46);
                b.Close();
                break;
            case 8:
                // Shield.
                b.MoveTo(20, 4);
                b.CubicTo(26, 8, 31, 9, 36, 9);
                b.CubicTo(36, 28, 32, 39, 20, 47);
                b.CubicTo(8, 39, 4, 28, 4, 9);
                b.CubicTo(9, 9, 14, 8, 20, 4);
                b.Close();
                break;
            case 9:
                // Crown on a cushion.
                b.MoveTo(4, 14);
                b.LineTo(12, 24);
                b.LineTo(20, 8);
                b.LineTo(28, 24);
                b.LineTo(36, 14);
                b.LineTo(34, 36);
                b.LineTo(6, 36);
                b.Close();
                b.AddRoundRect(new SKRoundRect(new SKRect(4, 35, 36, 46), 5, 5));
                break;
            default:
                // A round buddy with little feet.
                b.AddOval(new SKRect(4, 6, 36, 44));
                b.AddOval(new SKRect(8, 40, 18, 47));
                b.AddOval(new SKRect(22, 40, 32, 47));
                break;
        }

        return b.Detach();
    }

    /// <summary>
    /// Drawn last, on top of the fill and the outline. The coordinates are tied to the silhouettes
    /// in Shape, so a changed outline has to be followed here, for example the gem's facet lines,
    /// which end at its corners.
    /// </summary>
    private static void Details(SKCanvas c, int skin, SKColor main, SKColor light, SKColor dark, SKColor outline)
    {
        using var white = Art.Fill(new SKColor(255, 255, 255, 235));
        using var gloss = Art.Fill(new SKColor(255, 255, 255, 150));
        using var line = Art.Stroke(outline.WithAlpha(180), 1.3f);
        switch (skin)
        {
            case 1:
                c.DrawOval(new SKRect(14.5f, 6, 20, 11), gloss);
                c.DrawOval(new SKRect(10, 19.5f, 30, 25.5f), line);
                c.DrawLine(12, 31, 13, 40, Art.Stroke(new SKColor(255, 255, 255, 110), 2));
                break;
            case 2:
                c.DrawCircle(20, 19, 7, white);
                using (var inner = Art.Fill(main))
                {
                    c.DrawCircle(20, 19, 3.5f, inner);
                }

                c.DrawOval(new SKRect(9, 8, 16, 14), gloss);
                break;
            case 3:
                using (var rim = Art.Stroke(dark, 2))
                {
                    c.DrawOval(new SKRect(8, 14, 32, 42), rim);
                }

                using (var star = Art.Star(20, 28.5f, 9, 3.8f))
                {
                    c.DrawPath(star, white);
                }

                c.DrawArc(new SKRect(6, 12, 34, 44), 200, 60, false, Art.Stroke(new SKColor(255, 255, 255, 170), 2));
                break;
            case 4:
                using (var inner = Art.Star(20, 25, 9, 4.3f))
                using (var lp = Art.Fill(light))
                {
                    c.DrawPath(inner, lp);
                }

                c.DrawCircle(15, 19, 2, gloss);
                break;
            case 5:
                using (var facet = Art.Fill(new SKColor(255, 255, 255, 90)))
                using (var f1 = Art.Poly(new(12, 8), new(28, 8), new(24, 19), new(16, 19)))
                {
                    c.DrawPath(f1, facet);
                }

                using (var shade = Art.Fill(dark.WithAlpha(120)))
                using (var f2 = Art.Poly(new(24, 19), new(37, 19), new(20, 47)))
                {
                    c.DrawPath(f2, shade);
                }

                c.DrawLine(3, 19, 37, 19, line);
                c.DrawLine(16, 19, 20, 47, line);
                c.DrawLine(24, 19, 20, 47, line);
                c.DrawLine(16, 19, 12, 8, line);
                c.DrawLine(24, 19, 28, 8, line);
                c.DrawCircle(14, 13, 1.8f, white);
                break;
            case 6:
                using (var door = Art.Fill(outline.WithAlpha(200)))
                {
                    c.DrawRoundRect(new SKRect(16, 28, 24, 37), 4, 4, door);
                    c.DrawRect(new SKRect(18, 17, 22, 23), door);
                }

                c.DrawLine(6, 40, 34, 40, line);
                c.DrawLine(10, 16, 30, 16, line);
                c.DrawRect(new SKRect(12, 18, 14, 34), gloss);
                break;
            case 7:
                c.DrawOval(new SKRect(7, 11, 14, 19), gloss);
                // Follows the left side of the heart a few pixels inside the outline. The path is
                // left open, so the stroke draws a single curve with no line back to its start.
                using (var inner = Art.Stroke(new SKColor(255, 255, 255, 150), 1.6f))
                using (var h = new SKPathBuilder())
                {
                    h.MoveTo(20, 39);
                    h.CubicTo(11, 32, 8, 26, 8, 19);
                    using var hp = h.Detach();
                    c.DrawPath(hp, inner);
                }

                break;
            case 8:
                using (var chevron = Art.Stroke(new SKColor(255, 255, 255, 235), 4))
                {
                    c.DrawLine(10, 20, 20, 29, chevron);
                    c.DrawLine(20, 29, 30, 20, chevron);
                }

                // The shield's own outline drawn again about 4 pixels further in, point by point.
                // It must be changed along with the shape in Shape to stay parallel.
                using (var band = Art.Stroke(light, 1.5f))
                using (var sb = new SKPathBuilder())
                {
                    sb.MoveTo(20, 8);
                    sb.CubicTo(25, 11, 29, 12, 32, 12);
                    sb.CubicTo(32, 27, 29, 36, 20, 43);
                    sb.CubicTo(11, 36, 8, 27, 8, 12);
                    sb.CubicTo(11, 12, 15, 11, 20, 8);
                    sb.Close();
                    using var sp = sb.Detach();
                    c.DrawPath(sp, band);
                }

                break;
            case 9:
                using (var gem = Art.Fill(new SKColor(255, 255, 255, 240)))
                {
                    c.DrawCircle(20, 29, 3, gem);
                    c.DrawCircle(11, 31, 2, gem);
                    c.DrawCircle(29, 31, 2, gem);
                }

                using (var ball = Art.Fill(light))
                {
                    // The balls sit one pixel above the crown's three tips, which Shape puts at
                    // (4, 14), (20, 8) and (36, 14).
                    c.DrawCircle(4, 13, 2.8f, ball);
                    c.DrawCircle(20, 7, 2.8f, ball);
                    c.DrawCircle(36, 13, 2.8f, ball);
                }

                c.DrawLine(6, 36, 34, 36, line);
                c.DrawLine(9, 41, 31, 41, Art.Stroke(new SKColor(255, 255, 255, 120), 1.5f));
                break;
            default:
                // Eyes and a smile.
                c.DrawOval(new SKRect(10, 15, 18, 25), white);
                c.DrawOval(new SKRect(22, 15, 30, 25), white);
                using (var pupil = Art.Fill(new SKColor(30, 30, 40)))
                {
                    c.DrawCircle(15, 21, 2.4f, pupil);
                    c.DrawCircle(27, 21, 2.4f, pupil);
                }

                c.DrawArc(new SKRect(14, 24, 26, 33), 20, 140, false, Art.Stroke(new SKColor(40, 30, 30), 1.8f));
                using (var cheek = Art.Fill(new SKColor(255, 120, 140, 120)))
                {
                    c.DrawCircle(9, 29, 2.5f, cheek);
                    c.DrawCircle(31, 29, 2.5f, cheek);
                }

                c.DrawOval(new SKRect(10, 8, 18, 12), gloss);
                break;
        }
    }
}

internal static class Dice
{
    private static readonly SKColor Ink = new(40, 36, 52);

    /// <summary>
    /// Draws one side of the die on a 96 pixel picture. 0 stands for the resting die and shows a
    /// star in place of pips; 1 to 5 have patterns of their own and any other value gets the six.
    /// </summary>
    public static void Draw(SKCanvas c, int value)
    {
        using (var ground = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
        {
            c.DrawRoundRect(new SKRect(10, 18, 88, 92), 18, 18, ground);
        }

        // Body: a lower band shows the die's thickness, then the face.
        using (var side = new SKPaint { IsAntialias = true, Shader = Art.Vertical(10, 88, new SKColor(210, 206, 222), new SKColor(160, 154, 180)) })
        {
            c.DrawRoundRect(new SKRect(8, 10, 88, 88), 18, 18, side);
        }

        // The face ends at y = 80 and the body behind it at 88, so 8 pixels of the darker side
        // stay visible below and give the die its thickness. The centre used for star and pips,
        // (48, 43), is the middle of this face and not of the picture.
        var face = new SKRect(8, 6, 88, 80);
        using (var top = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(34, 24), 80, [SKColors.White, new SKColor(246, 244, 250), new SKColor(222, 218, 232)], [0, 0.5f, 1], SKShaderTileMode.Clamp) })
        {
            c.DrawRoundRect(face, 18, 18, top);
        }

        using (var edge = Art.Stroke(new SKColor(120, 112, 140), 2))
        {
            c.DrawRoundRect(new SKRect(8, 6, 88, 88), 18, 18, edge);
        }

        using (var gloss = Art.Stroke(new SKColor(255, 255, 255, 220), 3))
        {
            c.DrawArc(new SKRect(14, 11, 50, 40), 190, 70, false, gloss);
        }

        var cx = 48f;
        var cy = 43f;
        if (value == 0)
        {
            // At rest the die shows a star: tap me.
            using var star = Art.Star(cx, cy + 1, 24, 10);
            using var starFill = new SKPaint { IsAntialias = true, Shader = Art.Vertical(cy - 24, cy + 24, new SKColor(255, 226, 100), new SKColor(255, 170, 30)) };
            c.DrawPath(star, starFill);
            using var starEdge = Art.Stroke(new SKColor(200, 110, 10), 2);
            c.DrawPath(star, starEdge);
            using var shine = Art.Fill(new SKColor(255, 255, 255, 170));
            c.DrawCircle(cx - 6, cy - 6, 3, shine);
            return;
        }

        // The distance between pip rows. Patterns are given as -1, 0 and 1 and multiplied by it,
        // so columns fall at x = 28, 48, 68 and rows at y = 23, 43, 63. With a radius of 7.5 the
        // outer pips stay well inside the face.
        const float d = 20f;
        var pips = value switch
        {
            1 => new[] { (0f, 0f) },
            2 => [(-1f, -1f), (1f, 1f)],
            3 => [(-1f, -1f), (0f, 0f), (1f, 1f)],
            4 => [(-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f)],
            5 => [(-1f, -1f), (1f, -1f), (0f, 0f), (-1f, 1f), (1f, 1f)],
            _ => [(-1f, -1f), (1f, -1f), (-1f, 0f), (1f, 0f), (-1f, 1f), (1f, 1f)],
        };
        // A single pip is larger and red, the others are small and dark. The gradient below takes
        // its size from the radius and so fits both.
        var radius = value == 1 ? 11f : 7.5f;
        var colour = value == 1 ? new SKColor(220, 40, 50) : Ink;
        foreach (var (px, py) in pips)
        {
            var x = cx + px * d;
            var y = cy + py * d;
            // A white disc of the same size, 1.2 lower than the pip. The pip covers all but a thin
            // crescent at the bottom, which reads as light on the edge of a dent.
            using var dip = Art.Fill(new SKColor(255, 255, 255, 200));
            c.DrawCircle(x, y + 1.2f, radius, dip);
            using var pip = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(x - radius * 0.3f, y - radius * 0.3f), radius * 1.3f, [Art.Mix(colour, SKColors.White, 0.25f), colour, Art.Dark(colour, 0.7f)], [0, 0.6f, 1], SKShaderTileMode.Clamp) };
            c.DrawCircle(x, y, radius, pip);
        }
    }

    /// <summary>Swirl drawn over the spinning die.</summary>
    public static void DrawBlur(SKCanvas c)
    {
        for (var i = 0; i < 3; i++)
        {
            // The rings shrink and fade towards the middle: the first has radius 50, width 6 and
            // alpha 200, the last radius 34, width 4 and alpha 120.
            var r = 50f - i * 8;
            using var arc = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = 6 - i, Color = new SKColor(255, 255, 255, (byte)(200 - i * 40)), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f) };
            var rect = new SKRect(64 - r, 64 - r, 64 + r, 64 + r);
            // Each ring has two arcs that start half a turn apart, 100 and 70 degrees long, and
            // leave gaps so that the rotation can be seen. The next ring starts 120 degrees
            // further, which spreads the gaps.
            c.DrawArc(rect, i * 120f, 100, false, arc);
            c.DrawArc(rect, i * 120f + 180, 70, false, arc);
        }
    }
}

internal static class Moods
{
    /// <summary>
    /// The names serve as switch keys here and as parts of sprite and layout names, so renaming one
    /// means changing the cases and the files together. Default has no case of its own and takes
    /// the plain face.
    /// </summary>
    public static readonly string[] All = ["Default", "Kick", "BeKicked", "Finished", "Waiting", "SeeSix"];

    public static void DrawBubble(SKCanvas c, string mood, SKTypeface font)
    {
        var edge = new SKColor(70, 64, 92);
        using var shape = new SKPathBuilder();
        shape.AddRoundRect(new SKRoundRect(new SKRect(4, 3, 106, 78), 26, 26));
        using var bubble = shape.Detach();
        using var tail = Art.Poly(new(24, 70), new(30, 93), new(46, 72));
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2) };
        c.Save();
        c.Translate(1.5f, 2.5f);
        c.DrawPath(bubble, shadow);
        c.DrawPath(tail, shadow);
        c.Restore();
        using var white = new SKPaint { IsAntialias = true, Shader = Art.Vertical(3, 90, SKColors.White, new SKColor(236, 236, 246)) };
        using var outline = Art.Stroke(edge, 3);
        // Both outlines come first and both fills after them. The fills cover the inner halves of
        // the strokes, also where tail and bubble overlap, so the two join without a line between
        // them. Filling and outlining one shape at a time would leave a seam.
        c.DrawPath(tail, outline);
        c.DrawPath(bubble, outline);
        c.DrawPath(bubble, white);
        c.DrawPath(tail, white);

        // These two moods write letters to the right of the face, so the face moves 13 pixels left
        // of the middle at 55 to make room.
        var face = mood is "Waiting" or "SeeSix" ? new SKPoint(42, 41) : new SKPoint(55, 41);
        DrawEmoji(c, mood, face.X, face.Y, 27);
        switch (mood)
        {
            case "Waiting":
                Text(c, font, "z", 78, 38, 16, new SKColor(80, 130, 230));
                Text(c, font, "z", 87, 28, 20, new SKColor(80, 130, 230));
                Text(c, font, "Z", 95, 18, 24, new SKColor(80, 130, 230));
                break;
            case "SeeSix":
                Text(c, font, "6!", 87, 54, 34, new SKColor(230, 50, 60), new SKColor(120, 10, 20));
                break;
            case "Kick":
                using (var boom = Art.Star(92, 18, 11, 5, 8))
                using (var boomPaint = Art.Fill(new SKColor(255, 150, 40)))
                {
                    c.DrawPath(boom, boomPaint);
                }

                Text(c, font, "!", 92, 24, 16, SKColors.White);
                break;
            case "Finished":
                using (var gold = Art.Fill(new SKColor(255, 196, 40)))
                {
                    foreach (var (x, y, r) in new[] { (17f, 18f, 6f), (93f, 20f, 7f), (92f, 60f, 5f), (18f, 60f, 4.5f) })
                    {
                        using var st = Art.Star(x, y, r, r * 0.4f, 4, 0);
                        c.DrawPath(st, gold);
                    }
                }

                break;
            case "BeKicked":
                using (var puff = Art.Fill(new SKColor(170, 180, 200, 200)))
                {
                    c.DrawCircle(90, 22, 5, puff);
                    c.DrawCircle(96, 30, 3.5f, puff);
                }

                break;
        }
    }

    /// <summary>
    /// x is the middle of the text and y its baseline, so the letters stand above y. The font is
    /// shared and belongs to the caller, while the sized SKFont is made and released for each call.
    /// </summary>
    private static void Text(SKCanvas c, SKTypeface font, string text, float x, float y, float size, SKColor colour, SKColor? outline = null)
    {
        using var f = new SKFont(font, size);
        if (outline is { } o)
        {
            // Painted before the fill, which covers the inner half of the 3 pixel stroke. About
            // 1.5 pixels remain around the letters, and their shapes stay clear.
            using var stroke = new SKPaint { IsAntialias = true, Color = o, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeJoin = SKStrokeJoin.Round };
            c.DrawText(text, x, y, SKTextAlign.Center, f, stroke);
        }

        using var fill = Art.Fill(colour);
        c.DrawText(text, x, y, SKTextAlign.Center, f, fill);
    }

    /// <summary>A round yellow face with the mood's expression.</summary>
    public static void DrawEmoji(SKCanvas c, string mood, float cx, float cy, float r)
    {
        var skin = mood == "BeKicked" ? new SKColor(255, 214, 90) : new SKColor(255, 204, 50);
        using var face = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx - r * 0.35f, cy - r * 0.4f), r * 1.5f, [new SKColor(255, 240, 150), skin, new SKColor(236, 150, 20)], [0, 0.55f, 1], SKShaderTileMode.Clamp) };
        c.DrawCircle(cx, cy, r, face);
        using var rim = Art.Stroke(new SKColor(190, 110, 10), 2);
        c.DrawCircle(cx, cy, r, rim);
        var ink = new SKColor(80, 44, 20);
        using var inkFill = Art.Fill(ink);
        using var inkLine = Art.Stroke(ink, 2.6f);
        // The eyes' distance from the middle. Positions such as this scale with r, but eye sizes,
        // brows and line widths are fixed pixels chosen for the radius of 27 that DrawBubble
        // passes. There the eyes lie about 9.7 to each side and 4.9 above the centre.
        var ex = r * 0.36f;
        var ey = cy - r * 0.18f;
        switch (mood)
        {
            // The brows' inner ends lie 4 pixels lower than the outer ones, which makes the look
            // fierce. BeKicked has the inner ends higher, and the same two lines then read as
            // worry.
            case "Kick":
                // Fierce brows, a wide grin.
                c.DrawLine(cx - ex - 6, ey - 9, cx - ex + 5, ey - 5, inkLine);
                c.DrawLine(cx + ex + 6, ey - 9, cx + ex - 5, ey - 5, inkLine);
                c.DrawCircle(cx - ex, ey + 1, 3.2f, inkFill);
                c.DrawCircle(cx + ex, ey + 1, 3.2f, inkFill);
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(cx - r * 0.55f, cy + r * 0.18f);
                    // A quadratic curve reaches only halfway towards its control point. The
                    // mouth's lowest point is therefore at (0.18 + 0.95) / 2, about 0.57 of the
                    // radius below the centre, and stays inside the face.
                    b.QuadTo(cx, cy + r * 0.95f, cx + r * 0.55f, cy + r * 0.18f);
                    b.Close();
                    using var mouth = b.Detach();
                    c.DrawPath(mouth, inkFill);
                    using var teeth = Art.Fill(SKColors.White);
                    c.DrawRect(new SKRect(cx - r * 0.42f, cy + r * 0.2f, cx + r * 0.42f, cy + r * 0.34f), teeth);
                }

                break;
            case "BeKicked":
                // Worried brows, a frown, a tear.
                c.DrawLine(cx - ex - 5, ey - 5, cx - ex + 5, ey - 9, inkLine);
                c.DrawLine(cx + ex + 5, ey - 5, cx + ex - 5, ey - 9, inkLine);
                c.DrawCircle(cx - ex, ey + 2, 3, inkFill);
                c.DrawCircle(cx + ex, ey + 2, 3, inkFill);
                // From 200 over 140 degrees the arc follows the top of its oval, which bends the
                // mouth down. The default mood draws from 20 over the same sweep along the bottom
                // and gets a smile.
                c.DrawArc(new SKRect(cx - r * 0.4f, cy + r * 0.3f, cx + r * 0.4f, cy + r * 0.8f), 200, 140, false, inkLine);
                using (var tear = Art.Fill(new SKColor(90, 170, 255)))
                using (var tb = new SKPathBuilder())
                {
                    var tx = cx + ex + 2;
                    var ty = ey + 6;
                    tb.MoveTo(tx, ty);
                    tb.CubicTo(tx + 5, ty + 7, tx + 4, ty + 12, tx, ty + 12);
                    tb.CubicTo(tx - 4, ty + 12, tx - 5, ty + 7, tx, ty);
                    tb.Close();
                    using var tp = tb.Detach();
                    c.DrawPath(tp, tear);
                }

                break;
            case "Finished":
                // Happy closed eyes and an open laugh.
                c.DrawArc(new SKRect(cx - ex - 5, ey - 3, cx - ex + 5, ey + 6), 190, 160, false, inkLine);
                c.DrawArc(new SKRect(cx + ex - 5, ey - 3, cx + ex + 5, ey + 6), 190, 160, false, inkLine);
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(cx - r * 0.5f, cy + r * 0.12f);
                    b.QuadTo(cx, cy + r * 1.0f, cx + r * 0.5f, cy + r * 0.12f);
                    b.Close();
                    using var mouth = b.Detach();
                    c.DrawPath(mouth, inkFill);
                    using var tongue = Art.Fill(new SKColor(240, 100, 110));
                    c.DrawOval(new SKRect(cx - r * 0.22f, cy + r * 0.38f, cx + r * 0.22f, cy + r * 0.55f), tongue);
                }

                using (var blush = Art.Fill(new SKColor(255, 120, 120, 120)))
                {
                    c.DrawCircle(cx - r * 0.62f, cy + r * 0.2f, 3.5f, blush);
                    c.DrawCircle(cx + r * 0.62f, cy + r * 0.2f, 3.5f, blush);
                }

                break;
            case "Waiting":
                // Sleepy lids and a small flat mouth.
                c.DrawLine(cx - ex - 5, ey + 2, cx - ex + 5, ey + 2, inkLine);
                c.DrawLine(cx + ex - 5, ey + 2, cx + ex + 5, ey + 2, inkLine);
                c.DrawOval(new SKRect(cx - 4, cy + r * 0.35f, cx + 4, cy + r * 0.6f), inkFill);
                break;
            case "SeeSix":
                // Wide eyes, an O of surprise.
                using (var eyeWhite = Art.Fill(SKColors.White))
                {
                    c.DrawCircle(cx - ex, ey, 6, eyeWhite);
                    c.DrawCircle(cx + ex, ey, 6, eyeWhite);
                }

                c.DrawCircle(cx - ex, ey, 6, Art.Stroke(ink, 1.5f));
                c.DrawCircle(cx + ex, ey, 6, Art.Stroke(ink, 1.5f));
                c.DrawCircle(cx - ex, ey + 1, 3, inkFill);
                c.DrawCircle(cx + ex, ey + 1, 3, inkFill);
                c.DrawOval(new SKRect(cx - 6, cy + r * 0.28f, cx + 6, cy + r * 0.75f), inkFill);
                break;
            default:
                c.DrawCircle(cx - ex, ey + 1, 3.2f, inkFill);
                c.DrawCircle(cx + ex, ey + 1, 3.2f, inkFill);
                c.DrawArc(new SKRect(cx - r * 0.45f, cy - r * 0.05f, cx + r * 0.45f, cy + r * 0.6f), 20, 140, false, inkLine);
                break;
        }

        using var shine = Art.Fill(new SKColor(255, 255, 255, 130));
        c.DrawOval(new SKRect(cx - r * 0.6f, cy - r * 0.8f, cx - r * 0.15f, cy - r * 0.5f), shine);
    }

    /// <summary>A robot head, light grey so the seat plate can tint it; the visor shows the mood.</summary>
    public static void DrawRobot(SKCanvas c, string mood, SKTypeface font)
    {
        // Works in fixed pixels on an 80 by 80 picture. The parts go from back to front: antenna
        // and ears, the head over them, then the visor and the mood's lines on it, so the
        // expression must be drawn last but for the gloss.
        var edge = new SKColor(50, 56, 70);
        using var outline = Art.Stroke(edge, 2.5f);
        using var metal = new SKPaint { IsAntialias = true, Shader = Art.Vertical(14, 74, SKColors.White, new SKColor(200, 204, 214)) };

        // Antenna, ears, head.
        c.DrawLine(40, 14, 40, 6, Art.Stroke(edge, 2.5f));
        using (var ball = Art.Fill(new SKColor(255, 90, 90)))
        {
            c.DrawCircle(40, 6, 4.5f, ball);
        }

        c.DrawCircle(40, 6, 4.5f, outline);
        // The ears are drawn before the head, which covers 4 pixels of each: the left one spans 4
        // to 14 and the head starts at 10. They therefore look attached without needing an exact
        // fit.
        foreach (var x in new[] { 4f, 66f })
        {
            var ear = new SKRect(x, 34, x + 10, 54);
            c.DrawRoundRect(ear, 4, 4, metal);
            c.DrawRoundRect(ear, 4, 4, outline);
        }

        var head = new SKRect(10, 14, 70, 74);
        c.DrawRoundRect(head, 16, 16, metal);
        c.DrawRoundRect(head, 16, 16, outline);

        var visor = new SKRect(17, 24, 63, 62);
        using (var screen = new SKPaint { IsAntialias = true, Shader = Art.Vertical(visor.Top, visor.Bottom, new SKColor(40, 50, 70), new SKColor(20, 24, 36)) })
        {
            c.DrawRoundRect(visor, 11, 11, screen);
        }

        // Two paints of one colour: this one for lines and rings, the next for filled eyes. A
        // circle drawn with this paint is an open ring, which gives SeeSix its wide eyes and the
        // default mood its dots.
        using var glow = new SKPaint { IsAntialias = true, Color = new SKColor(170, 250, 255), Style = SKPaintStyle.Stroke, StrokeWidth = 3.2f, StrokeCap = SKStrokeCap.Round };
        using var glowFill = Art.Fill(new SKColor(170, 250, 255));
        switch (mood)
        {
            case "Kick":
                c.DrawLine(24, 33, 34, 38, glow);
                c.DrawLine(56, 33, 46, 38, glow);
                c.DrawCircle(30, 41, 3, glowFill);
                c.DrawCircle(50, 41, 3, glowFill);
                c.DrawArc(new SKRect(28, 42, 52, 56), 10, 160, false, glow);
                break;
            case "BeKicked":
                c.DrawLine(25, 34, 33, 42, glow);
                c.DrawLine(33, 34, 25, 42, glow);
                c.DrawLine(47, 34, 55, 42, glow);
                c.DrawLine(55, 34, 47, 42, glow);
                c.DrawArc(new SKRect(30, 49, 50, 60), 200, 140, false, glow);
                break;
            case "Finished":
                c.DrawArc(new SKRect(23, 34, 35, 44), 190, 160, false, glow);
                c.DrawArc(new SKRect(45, 34, 57, 44), 190, 160, false, glow);
                c.DrawArc(new SKRect(27, 40, 53, 56), 10, 160, false, glow);
                break;
            case "Waiting":
                c.DrawLine(24, 40, 35, 40, glow);
                c.DrawLine(45, 40, 56, 40, glow);
                c.DrawLine(34, 52, 46, 52, glow);
                using (var f = new SKFont(font, 13))
                using (var zz = Art.Fill(new SKColor(170, 250, 255)))
                {
                    c.DrawText("z", 58, 33, SKTextAlign.Center, f, zz);
                }

                break;
            case "SeeSix":
                c.DrawCircle(30, 39, 6, glow);
                c.DrawCircle(50, 39, 6, glow);
                c.DrawCircle(40, 53, 4, glow);
                break;
            default:
                c.DrawCircle(30, 39, 4, glowFill);
                c.DrawCircle(50, 39, 4, glowFill);
                c.DrawArc(new SKRect(31, 44, 49, 54), 20, 140, false, glow);
                break;
        }

        using var gloss = Art.Stroke(new SKColor(255, 255, 255, 90), 2.5f);
        c.DrawArc(new SKRect(20, 27, 50, 50), 195, 50, false, gloss);
    }
}

/// <summary>The layout files, written as text so they read like the hand-written ones.</summary>
internal static class Layouts
{
    /// <summary>
    /// Writes at most two decimals and no trailing zeros: -211.5 stays as it is and 102 has no
    /// point. The invariant culture keeps the decimal point a point; a comma from the machine's
    /// language would break the JSON arrays.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns a grid cell into the layout's coordinates, with the origin at the board's centre,
    /// which is cell (7, 7), and y pointing up. Rows count downward, hence the swapped subtraction:
    /// (6, 13) becomes (-47, -282).
    /// </summary>
    private static (float X, float Y) Board(float col, float row) => ((col - 7) * Art.Cell, (7 - row) * Art.Cell);

    public static string Map(int n, BoardStyle s)
    {
        // Corner a's yard centre is cell (2.5, 11.5); b, c, d are the quarter turns of it.
        var yards = new (string Id, float X, float Y, float PlateX, float PlateY)[]
        {
            ("a", -211.5f, -211.5f, -222, -402),
            ("b", -211.5f, 211.5f, -222, 402),
            ("c", 211.5f, 211.5f, 222, 402),
            ("d", 211.5f, -211.5f, 222, -402),
        };
        var sb = new StringBuilder();
        // The file begins with a comment line, so whatever reads it has to accept JSON with
        // comments. The counterparts below do the same.
        sb.Append(CultureInfo.InvariantCulture, $"// Board {n} ({s.Name}); written by tools/gen-battle-art.cs.\n");
        sb.Append(CultureInfo.InvariantCulture, $"{{\n  \"name\": \"Map{n}\",\n  \"rect\": {{ \"size\": [{Art.GridPx}, {Art.GridPx}] }},\n  \"children\": [\n");

        // The corners lie under the board picture, whose holes let their tint show.
        for (var i = 0; i < 4; i++)
        {
            // The index ties together the corner letter, its sprite and the number in the roleHead
            // name, in the same order as the corner pictures. Order among the children counts as
            // well: what is written later lies above what came before.
            var y = yards[i];
            sb.Append(CultureInfo.InvariantCulture, $"    {{\n      \"name\": \"pos_{y.Id}\",\n      \"rect\": {{ \"size\": [{Art.GridPx}, {Art.GridPx}] }},\n");
            sb.Append(CultureInfo.InvariantCulture, $"      \"components\": [ {{ \"type\": \"Image\", \"sprite\": \"map_corner_{y.Id}\", \"raycastTarget\": false }} ],\n");
            sb.Append("      \"children\": [\n");
            sb.Append(RoleHead(i, y.PlateX, y.PlateY)).Append(",\n");
            for (var j = 0; j < 4; j++)
            {
                // Token places go left to right and top to bottom: 0 and 1 in the upper row, 2 and
                // 3 in the lower. They are not turned with the seat. For corner a token 0 is at
                // -211.5 - 52 = -263.5 and -211.5 + 52 + 10 = -149.5.
                var dx = j % 2 == 0 ? -Art.HoleSpread : Art.HoleSpread;
                var dy = j < 2 ? Art.HoleSpread : -Art.HoleSpread;
                sb.Append(CultureInfo.InvariantCulture, $"        {{ \"name\": \"chessman{j}\", \"rect\": {{ \"pos\": [{F(y.X + dx)}, {F(y.Y + dy + Art.AnchorLift)}], \"size\": [40, 52] }} }}");
                sb.Append(j < 3 ? ",\n" : "\n");
            }

            sb.Append("      ]\n    },\n");
        }

        // Written after the corners so that it covers them. It shares their centre but is 721 wide
        // against 705, so the rim stands out 8 on each side and the cut-outs fall on the tinted
        // areas.
        sb.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": \"img_map\", \"rect\": {{ \"size\": [{Art.BoardPx}, {Art.BoardPx}] }}, \"components\": [ {{ \"type\": \"Image\", \"sprite\": \"Map{n}\", \"raycastTarget\": false }} ] }},\n");

        // Star cells and the start arrows (pointing the way the seat's tokens walk off).
        var stars = new (string Name, int Col, int Row)[] { ("star_a", 2, 8), ("star_b", 6, 2), ("star_c", 12, 6), ("star_d", 8, 12) };
        // The same cells and angles as Art.ArrowCells, with names added, and the stars above
        // repeat Art.StarCells. The thumbnails read those lists, so edit both together.
        var arrows = new (string Name, int Col, int Row, int Rot)[] { ("arrow_a", 6, 13, 0), ("arrow_b", 1, 6, -90), ("arrow_c", 8, 1, 180), ("arrow_d", 13, 8, 90) };
        sb.Append("    {\n      \"name\": \"flags\",\n      \"rect\": { \"size\": [705, 705] },\n      \"children\": [\n");
        // Gathered first and joined with commas afterwards, so that the last entry has none behind
        // it, which strict JSON would reject.
        var items = new List<string>();
        foreach (var (name, col, row) in stars)
        {
            var (x, y) = Board(col, row);
            items.Add($"        {{ \"name\": \"{name}\", \"rect\": {{ \"pos\": [{F(x)}, {F(y)}], \"size\": [36, 36] }}, \"components\": [ {{ \"type\": \"Image\", \"sprite\": \"map_star\", \"color\": \"{s.Star}\", \"raycastTarget\": false }} ] }}");
        }

        foreach (var (name, col, row, rot) in arrows)
        {
            var (x, y) = Board(col, row);
            items.Add($"        {{ \"name\": \"{name}\", \"rect\": {{ \"pos\": [{F(x)}, {F(y)}], \"size\": [36, 36] }}, \"rot\": {rot}, \"components\": [ {{ \"type\": \"Image\", \"sprite\": \"map_arrow\", \"raycastTarget\": false }} ] }}");
        }

        sb.Append(string.Join(",\n", items)).Append("\n      ]\n    }\n  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// A seat plate (its sprites come from tools/gen-bar-art.cs): the white plate the game tints with the
    /// seat colour, the head in its frame (the robot face goes under "img_head"), name and share of the
    /// way home on a dark strip, the flag of online games and the automatic-play switch. The plate's
    /// place (its pivot) is beside it towards the board's middle: the seat's die and turn ring sit there.
    /// </summary>
    private static string RoleHead(int i, float x, float y)
    {
        // The sign of x decides on which side of the board the plate lies, and pivot and place are
        // mirrored by it. A value of 0 would count as right.
        var left = x < 0;
        // Pivots are fractions of the plate's size. 1.3 of 200 lies 60 beyond the right edge and
        // -0.3 lies 60 before the left one, so the node's own point is beside the plate, on the
        // side of the board's middle.
        var pivot = left ? "[1.3, 0.5]" : "[-0.3, 0.5]";
        // Moves the point inward to match the pivot. For x = -222 the place is -70, the plate's
        // middle is 0.8 * 200 = 160 to the left of it at -230, and the plate spans -330 to -130.
        // The right side gives the mirror image at 230.
        var place = F(left ? x + 152 : x - 152);
        // With two dollar signs a value is inserted by double braces, and single braces are plain
        // text. The JSON can so be written unescaped, here and in the other templates that take
        // values.
        return $$"""
                {
                  "name": "roleHead{{i}}",
                  "rect": { "pos": [{{place}}, {{F(y)}}], "pivot": {{pivot}}, "size": [200, 80] },
                  "components": [ { "type": "Image", "sprite": "role_plate", "imageType": "Sliced", "raycastTarget": false } ],
                  "children": [
                    {
                      "name": "turn_glow",
                      "active": false,
                      "rect": { "size": [244, 124] },
                      "components": [
                        { "type": "Image", "sprite": "role_turn_glow", "raycastTarget": false },
                        {
                          "type": "Animator",
                          "default": "glow",
                          "states": {
                            "glow": {
                              "length": 1.0,
                              "loop": true,
                              "tracks": [
                                { "path": "", "prop": "alpha", "keys": [[0, 1], [0.5, 0.7, "InOutSine"], [1.0, 1, "InOutSine"]] },
                                { "path": "", "prop": "scale", "keys": [[0, 1], [0.5, 1.05, "InOutSine"], [1.0, 1, "InOutSine"]] }
                              ]
                            }
                          }
                        }
                      ]
                    },
                    { "name": "text_strip", "rect": { "pos": [30, 0], "size": [128, 68] }, "components": [ { "type": "Image", "sprite": "role_strip", "imageType": "Sliced", "raycastTarget": false } ] },
                    { "name": "head_frame", "rect": { "pos": [-62, 0], "size": [70, 70] }, "components": [ { "type": "Image", "sprite": "role_head_frame", "raycastTarget": false } ] },
                    { "name": "img_head", "rect": { "pos": [-62, 0], "size": [64, 64] }, "components": [ { "type": "Image", "sprite": "quorel_head02", "preserveAspect": true, "raycastTarget": false } ] },
                    { "name": "img_flag", "active": false, "rect": { "pos": [-38, -25], "size": [30, 20] }, "components": [ { "type": "Image", "raycastTarget": false } ] },
                    { "name": "text_name", "rect": { "pos": [30, 15], "size": [120, 30] }, "components": [ { "type": "Text", "text": "", "fontSize": 22, "bold": true, "bestFit": true, "minSize": 11, "maxSize": 22, "wrap": false, "raycastTarget": false } ] },
                    { "name": "text_precent", "rect": { "pos": [-9, -16], "size": [50, 26] }, "components": [ { "type": "Text", "text": "0%", "fontSize": 20, "color": "#FFE680", "bold": true, "bestFit": true, "minSize": 11, "maxSize": 20, "wrap": false, "raycastTarget": false } ] },
                    {
                      "name": "isDelegate",
                      "active": false,
                      "rect": { "pos": [56, -16], "size": [74, 30] },
                      "components": [
                        { "type": "Image", "sprite": "switch_off" },
                        { "type": "Toggle", "graphic": "on", "transition": "None" }
                      ],
                      "children": [
                        { "name": "knob_off", "rect": { "pos": [-22, 0], "size": [26, 26] }, "components": [ { "type": "Image", "sprite": "switch_knob", "raycastTarget": false } ] },
                        { "name": "text_off", "rect": { "pos": [14, 0], "size": [40, 24] }, "components": [ { "type": "Text", "text": "AUTO", "fontSize": 16, "bold": true, "bestFit": true, "minSize": 12, "maxSize": 16, "wrap": false, "raycastTarget": false } ] },
                        {
                          "name": "on",
                          "rect": { "size": [74, 30] },
                          "components": [ { "type": "Image", "sprite": "switch_on", "raycastTarget": false } ],
                          "children": [
                            { "name": "knob_on", "rect": { "pos": [22, 0], "size": [26, 26] }, "components": [ { "type": "Image", "sprite": "switch_knob", "raycastTarget": false } ] },
                            { "name": "text_on", "rect": { "pos": [-14, 0], "size": [40, 24] }, "components": [ { "type": "Text", "text": "AUTO", "fontSize": 16, "bold": true, "bestFit": true, "minSize": 12, "maxSize": 16, "wrap": false, "raycastTarget": false } ] }
                          ]
                        }
                      ]
                    }
                  ]
                }
        """.TrimEnd();
    }

    public static string Chessman(int s)
    {
        // The state's name depends on the skin: 1 and 2 share one name, the rest share the other.
        // A name that is looked up elsewhere has to be changed there too.
        var state = s <= 2 ? "checker01_default" : "checker03_default";

        // Scale and place belong to the game (stacking, selection), so the landing plays on rotation
        // and on children only: a wobble and a ripple, livelier for the fancier skins.
        var rotation = s <= 2
            ? "[[0, 0], [0.08, -12, \"OutQuad\"], [0.18, 9, \"InOutSine\"], [0.28, -5, \"InOutSine\"], [0.36, 2], [0.42, 0]]"
            : "[[0, 0], [0.07, -16, \"OutQuad\"], [0.16, 13, \"InOutSine\"], [0.25, -8, \"InOutSine\"], [0.33, 4, \"InOutSine\"], [0.4, -1], [0.44, 0]]";
        // The yellow sprite is only the one a token starts with, and it has to exist in the sheet
        // for each skin. The collider is 4 larger than the picture in both directions, for easier
        // touching. The landing ring fades to 0 at 0.4 and is switched off at 0.44, just inside
        // the state's length of 0.45.
        return $$"""
            // Token skin {{s}}; written by tools/gen-battle-art.cs. The sprite is set by the game per seat colour.
            {
              "name": "chessman{{s}}",
              "rect": { "size": [40, 52] },
              "components": [
                { "type": "Image", "sprite": "checkers_y_0{{s}}" },
                { "type": "BoxCollider2D", "size": [44, 56] },
                {
                  "type": "Animator",
                  "states": {
                    "{{state}}": {
                      "length": 0.45,
                      "tracks": [
                        { "path": "", "prop": "rotation", "keys": {{rotation}} },
                        { "path": "land", "prop": "active", "keys": [[0, true], [0.44, false]] },
                        { "path": "land", "prop": "scale", "keys": [[0, 0.5], [0.4, 1.5, "OutQuad"]] },
                        { "path": "land", "prop": "alpha", "keys": [[0, 1], [0.4, 0]] }
                      ]
                    }
                  }
                }
              ],
              "children": [
            {{Highlight("highlight", false, 2)}},
                {
                  "name": "land",
                  "active": false,
                  "rect": { "pos": [0, -21], "size": [48, 24] },
                  "sorting": { "layer": "ChessmanLayer", "order": 0 },
                  "components": [ { "type": "Image", "sprite": "checker_land", "raycastTarget": false } ]
                }
              ]
            }

            """;
    }

    /// <summary>
    /// Serves two uses. Standalone gives a complete file, active and centred. Otherwise the text is
    /// an inactive child for Chessman, 14 lower so that the ring lies around the token's foot, and
    /// indent tells how deep it is nested.
    /// </summary>
    public static string Highlight(string name, bool standalone, int indent = 0)
    {
        // The ring lies under the token; the arrow bobs above it, drawn over every token (order 600 is
        // above any cell's order plus the marked token's raise).
        var text = $$"""
            {
              "name": "{{name}}",
              "active": {{(standalone ? "true" : "false")}},
              "rect": { "pos": [0, {{(standalone ? 0 : -14)}}], "size": [68, 68] },
              "sorting": { "layer": "ChessmanLayer", "order": 0 },
              "components": [
                { "type": "Image", "sprite": "checkers_hilight", "raycastTarget": false },
                {
                  "type": "Animator",
                  "default": "pulse",
                  "states": {
                    "pulse": {
                      "length": 0.8,
                      "loop": true,
                      "tracks": [
                        { "path": "", "prop": "scale", "keys": [[0, 0.94], [0.4, 1.1, "InOutSine"], [0.8, 0.94, "InOutSine"]] },
                        { "path": "", "prop": "alpha", "keys": [[0, 1], [0.4, 0.8, "InOutSine"], [0.8, 1, "InOutSine"]] },
                        { "path": "arrow", "prop": "posY", "keys": [[0, 50], [0.4, 60, "InOutSine"], [0.8, 50, "InOutSine"]] }
                      ]
                    }
                  }
                }
              ],
              "children": [
                {
                  "name": "arrow",
                  "rect": { "pos": [0, 50], "size": [30, 27] },
                  "sorting": { "layer": "ChessmanLayer", "order": 600 },
                  "components": [ { "type": "Image", "sprite": "checkers_hilight_arrow", "raycastTarget": false } ]
                }
              ]
            }
            """;
        // Only the file form gets the heading and the final line break. The nested form is
        // returned without either, as Chessman puts a comma straight after it.
        if (standalone)
        {
            return "// The ring under a token that may move; written by tools/gen-battle-art.cs.\n" + text + "\n";
        }

        // Two spaces per level are put in front of every line, so an indent of 2 gives four. This
        // affects only how the file reads, not its meaning.
        var pad = new string(' ', indent * 2);
        return string.Join("\n", text.Split('\n').Select(l => pad + l));
    }

    public static string Dice()
    {
        // The game rests the die at scale 1.35 (about 92 units), so every state starts and ends there.
        const string blurOff = """{ "path": "dice_up/blur", "prop": "active", "keys": [[0, false]] }""";
        // Writes the inside of one roll state. The spin and the blur end at spinEnd, before
        // length, so the remaining time belongs to the bounce in scaleKeys: with 0.45 and 0.6 the
        // die dips to 1.22 at 0.5 and is back at 1.35 at the end. The caller supplies the outer
        // braces and keys that fit the length.
        static string Roll(float length, float spinEnd, int turns, string scaleKeys)
        {
            // Whole turns only, so the die ends upright: 2 turns give -720. The last two rotation
            // keys hold that value until the state ends.
            var spin = -360 * turns;
            return $$"""
                      "length": {{F(length)}},
                      "tracks": [
                        { "path": "", "prop": "rotation", "keys": [[0, 0], [{{F(spinEnd)}}, {{spin}}, "OutCubic"], [{{F(length)}}, {{spin}}]] },
                        { "path": "", "prop": "scale", "keys": {{scaleKeys}} },
                        { "path": "dice_up/blur", "prop": "active", "keys": [[0, true], [{{F(spinEnd)}}, false]] },
                        { "path": "dice_up/blur", "prop": "rotation", "keys": [[0, 0], [{{F(spinEnd)}}, -540]] },
                        { "path": "dice_up/blur", "prop": "alpha", "keys": [[0, 1], [{{F(spinEnd)}}, 0.2, "InQuad"]] }
                      ]
            """;
        }

        // The states at rest and on touch both switch the blur off at time 0, so a roll that is
        // cut short does not leave the swirl on the die. The resting pose is repeated as a scale
        // of 1.35 in the node, in dicestop and at both ends of the roll keys, and those places
        // have to agree.
        return $$"""
            // The die; written by tools/gen-battle-art.cs. Rest sprite "dice_00", faces "dice_01".."dice_06".
            {
              "name": "dice",
              "rect": { "size": [68, 68] },
              "scale": 1.35,
              "components": [
                { "type": "Image", "sprite": "dice_00" },
                { "type": "Button", "transition": "None" },
                {
                  "type": "Animator",
                  "default": "dicestop",
                  "states": {
                    "dicestop": {
                      "length": 0.1,
                      "tracks": [
                        { "path": "", "prop": "scale", "keys": [[0, 1.35]] },
                        {{blurOff}}
                      ]
                    },
                    "dicetouch": {
                      "length": 0.5,
                      "loop": true,
                      "tracks": [
                        { "path": "", "prop": "scale", "keys": [[0, 1.45], [0.25, 1.55, "InOutSine"], [0.5, 1.45, "InOutSine"]] },
                        { "path": "", "prop": "rotation", "keys": [[0, 0], [0.125, 9, "OutSine"], [0.375, -9, "InOutSine"], [0.5, 0, "InSine"]] },
                        {{blurOff}}
                      ]
                    },
                    "clickrolldice": {
            {{Roll(0.6f, 0.45f, 2, "[[0, 1.35], [0.15, 1.75, \"OutQuad\"], [0.42, 1.35, \"InQuad\"], [0.5, 1.22, \"OutQuad\"], [0.6, 1.35, \"OutBack\"]]")}}
                    },
                    "rolldice1": {
            {{Roll(0.9f, 0.72f, 3, "[[0, 1.35], [0.22, 1.9, \"OutQuad\"], [0.5, 1.6, \"InOutSine\"], [0.68, 1.35, \"InQuad\"], [0.76, 1.2, \"OutQuad\"], [0.9, 1.35, \"OutBack\"]]")}}
                    },
                    "rolldice2": {
            {{Roll(0.6f, 0.45f, 2, "[[0, 1.35], [0.16, 1.7, \"OutQuad\"], [0.42, 1.35, \"InQuad\"], [0.5, 1.22, \"OutQuad\"], [0.6, 1.35, \"OutBack\"]]")}}
                    }
                  }
                }
              ],
              "children": [
                {
                  "name": "dice_up",
                  "rect": { "size": [68, 68] },
                  "children": [
                    { "name": "blur", "active": false, "rect": { "size": [96, 96] }, "components": [ { "type": "Image", "sprite": "dice_blur", "raycastTarget": false } ] }
                  ]
                }
              ]
            }

            """;
    }

    public static string Coin() => """
        // A pile of coins lying on a cell; written by tools/gen-battle-art.cs. Right at scale 1.
        {
          "name": "CoinOnBoard",
          "rect": { "size": [44, 37] },
          "components": [ { "type": "Image", "sprite": "coin_pile", "raycastTarget": false } ]
        }

        """;

    public static string Firework()
    {
        // Four bursts set apart from each other around the node, with x to the right and y up.
        // They share the white fx_spark sprite and differ in colour and place.
        var bursts = new (string Name, string Colour, int X, int Y)[]
        {
            ("burst_gold", "#FFD040", 0, 60), ("burst_red", "#FF5A5A", -150, -40), ("burst_blue", "#4FB4FF", 150, -20), ("burst_green", "#5AE07A", 20, -160),
        };
        var items = bursts.Select(b => $$"""
                { "name": "{{b.Name}}", "rect": { "pos": [{{b.X}}, {{b.Y}}] }, "components": [ { "type": "ParticleEffect", "preset": "firework", "color": "{{b.Colour}}", "sprite": "fx_spark", "size": [18, 5] } ] }
            """);
        return $$"""
            // Bursts of sparks when a token gets home; written by tools/gen-battle-art.cs.
            {
              "name": "firework",
              "children": [
            {{string.Join(",\n", items)}}
              ]
            }

            """;
    }

    /// <summary>
    /// Across, the pivot matches the drawn tail: 0.27 * 110 is about 30, the x of its tip in
    /// DrawBubble. Down, -0.3 * 96 puts it about 29 below the picture, so the bubble floats above
    /// its point. The pop grows out of that pivot, since scaling happens around it.
    /// </summary>
    public static string Bubble(string mood) => $$"""
        // Mood bubble; written by tools/gen-battle-art.cs. The pivot is the tip of its tail, so it sits above the point it is placed at.
        {
          "name": "person_{{mood}}",
          "rect": { "size": [110, 96], "pivot": [0.27, -0.3] },
          "components": [
            { "type": "Image", "sprite": "bubble_{{mood}}", "raycastTarget": false },
            {
              "type": "Animator",
              "default": "pop",
              "states": {
                "pop": { "tracks": [ { "path": "", "prop": "scale", "keys": [[0, 0.2], [0.18, 1.12, "OutQuad"], [0.28, 1, "InOutSine"]] } ] }
              }
            }
          ]
        }

        """;

    /// <summary>
    /// Starts switched off and pops in when shown. The text is 6 above the middle because the
    /// ribbon's band is: it runs from 10 to 74 in a picture 96 high, so its centre is at 42 and not
    /// 48. The box of 250 fits inside the gold line.
    /// </summary>
    public static string Pass() => """
        // The "no move" banner; written by tools/gen-battle-art.cs. The game fills "text".
        {
          "name": "PassPrefab",
          "active": false,
          "rect": { "size": [360, 96] },
          "components": [
            { "type": "Image", "sprite": "pass_ribbon", "raycastTarget": false },
            {
              "type": "Animator",
              "default": "show",
              "states": {
                "show": { "tracks": [ { "path": "", "prop": "scale", "keys": [[0, 0.6], [0.16, 1.1, "OutQuad"], [0.26, 1, "InOutSine"]] } ] }
              }
            }
          ],
          "children": [
            { "name": "text", "rect": { "pos": [0, 6], "size": [250, 56] }, "components": [ { "type": "Text", "text": "Pass", "fontSize": 38, "bold": true, "bestFit": true, "minSize": 18, "maxSize": 38, "raycastTarget": false } ] }
          ]
        }

        """;

    public static string PanelDice()
    {
        // Six buttons 68 apart, centred on the panel: -170, -102, -34, 34, 102, 170. Each is 58
        // wide, so 10 stay free between them, and the outer edges at 199 keep within the panel's
        // half width of 220. The value picks both the name and the die's face.
        var buttons = Enumerable.Range(1, 6).Select(v => $$"""
                { "name": "btn_{{v}}", "rect": { "pos": [{{F(-170 + (v - 1) * 68)}}, 0], "size": [58, 58] }, "components": [ { "type": "Image", "sprite": "dice_0{{v}}" }, { "type": "Button", "pressedColor": "#C8C8C8" } ] }
            """);
        return $$"""
            // Enter the value of a real die; written by tools/gen-battle-art.cs. Button i enters i + 1. Low
            // enough to sit in the strip between a bottom plate and the bar.
            {
              "name": "PanelDice",
              "rect": { "size": [440, 68] },
              "components": [ { "type": "Image", "sprite": "panel_dice_bg", "imageType": "Sliced" } ],
              "children": [
            {{string.Join(",\n", buttons)}}
              ]
            }

            """;
    }

    /// <summary>
    /// The tip is drawn at (14, 8) in a 96 by 112 picture, 34 left of its middle and 48 above it.
    /// With the child at (44, -58) the tip rests at (10, -10); at the tap the child is at (34, -46)
    /// and slightly smaller, which brings the tip to within about 3 of the node's place. The keys
    /// end where they began, so the loop has no jump.
    /// </summary>
    public static string Hand(string name, string sprite) => $$"""
        // Pointing hand; written by tools/gen-battle-art.cs. The fingertip is at the node's place; the child taps toward it.
        {
          "name": "{{name}}",
          "rect": { "size": [96, 112] },
          "components": [
            {
              "type": "Animator",
              "default": "tap",
              "states": {
                "tap": {
                  "length": 0.9,
                  "loop": true,
                  "tracks": [
                    { "path": "hand", "prop": "posX", "keys": [[0, 44], [0.3, 34, "InOutSine"], [0.45, 34], [0.9, 44, "InOutSine"]] },
                    { "path": "hand", "prop": "posY", "keys": [[0, -58], [0.3, -46, "InOutSine"], [0.45, -46], [0.9, -58, "InOutSine"]] },
                    { "path": "hand", "prop": "scale", "keys": [[0, 1], [0.3, 0.92, "InOutSine"], [0.45, 0.92], [0.9, 1, "InOutSine"]] }
                  ]
                }
              }
            }
          ],
          "children": [
            { "name": "hand", "rect": { "pos": [44, -58], "size": [96, 112] }, "components": [ { "type": "Image", "sprite": "{{sprite}}", "raycastTarget": false } ] }
          ]
        }

        """;
}
