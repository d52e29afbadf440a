/*
 * Generates art and layout files for the water-sort scene in one top-level run. The script first
 * fills two sprite lists, writing each skin's bottle layout along the way, then packs the lists
 * into two sheets and writes the backdrop, the remaining layouts and the panels. Skin shapes are
 * held in world units; Frame converts them to pixels, and both the Bottles drawings and the
 * Layouts text use the same frames, so picture and layout sizes agree. Sprites are tied to layouts
 * by name strings alone, so a rename has to be made on both sides.
 */
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0
#:project ArtKit/ArtKit.csproj

// Draws the water-sort game's pictures and writes the layouts that use them: eight bottle skins
// (glass, inside, mouth, the stream's mask, a shop preview), the stream, the finished-bottle
// sparkle, the scene's backdrop, buttons and plates; then the templates "BottlePrefab1".."8",
// "WaterLinePrefab", "firefly" and the scene layout "BottleGameCanvas".
// Run from the repository root: dotnet run tools/gen-watersort-art.cs
// Output is deterministic (seeded, no clock), so re-running changes nothing.
using ArtKit;
using static ArtKit.Paint;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;

// The first argument replaces the output root. Without one, "assets" is taken relative to the
// working directory, so a run from another folder writes its tree there.
var root = args.Length > 0 ? args[0] : "assets";
var atlasDir = Path.Combine(root, "globalSpriteAtlas");
var assetDir = Path.Combine(root, "globalAsset");
// An existing folder is left as it is, so the script can run over an earlier output. The files
// themselves are overwritten, which means hand edits to a generated layout are lost on the next
// run.
Directory.CreateDirectory(atlasDir);
Directory.CreateDirectory(assetDir);

// Sprites for the first sheet. Border is null for a picture shown whole, or four pixel widths for
// one that is nine-sliced; the sprite's name is the key the layouts refer to.
var bottles = new List<(string Name, SKBitmap Bitmap, int[]? Border)>();
var ui = new List<(string Name, SKBitmap Bitmap, int[]? Border)>();
// Four sprites per skin go to the bottles sheet, while the preview goes to the ui sheet with the
// buttons and panel art. Skin 3 gives "bottle3_glass", "bottle3_inside", "bottle3_top" and
// "bottle3_stream_mask" in the first and "bottle03" in the second.
foreach (var skin in Skins.All)
{
    bottles.Add(($"bottle{skin.Id}_glass", Bottles.Glass(skin), null));
    bottles.Add(($"bottle{skin.Id}_inside", Bottles.Inside(skin), null));
    bottles.Add(($"bottle{skin.Id}_top", Bottles.Top(skin), null));
    bottles.Add(($"bottle{skin.Id}_stream_mask", Bottles.StreamMask(skin), null));
    // The id is padded to two digits here and not in the other names. The shop builds the same
    // padded name for its tiles, so the two formats have to change together.
    ui.Add(($"bottle{skin.Id:00}", Bottles.Preview(skin), null));
    // Layouts.Bottle computes its sizes from the same frames that sized the four bitmaps above, so
    // a change to a frame reaches both as long as the whole script is run.
    File.WriteAllText(Path.Combine(assetDir, $"BottlePrefab{skin.Id}.layout.json"), Layouts.Bottle(skin));
}

bottles.Add(("ws_bottle_shadow", Sheet.Render(96, 24, Draw.Shadow), null));
ui.Add(("ws_stream", Sheet.Render(24, 64, Draw.Stream), null));
ui.Add(("ws_sparkle", Sheet.Render(48, 48, Draw.Sparkle), null));
ui.Add(("ws_glow_ring", Sheet.Render(128, 128, Draw.GlowRing), null));
ui.Add(("ws_btn_round", Sheet.Render(112, 112, Draw.RoundButton), null));
ui.Add(("ws_icon_home", Sheet.Render(64, 64, Draw.HomeIcon), null));
ui.Add(("ws_icon_replay", Sheet.Render(64, 64, Draw.ReplayIcon), null));
ui.Add(("ws_icon_undo", Sheet.Render(64, 64, Draw.UndoIcon), null));
ui.Add(("ws_icon_addbottle", Sheet.Render(64, 64, Draw.AddBottleIcon), null));
ui.Add(("ws_icon_skin", Sheet.Render(64, 64, Draw.SkinIcon), null));
ui.Add(("ws_badge", Sheet.Render(40, 40, Draw.Badge), null));
ui.Add(("ws_ad_badge", Sheet.Render(48, 32, Draw.AdBadge), null));
// The plate's rounded ends take 2 + 32 = 34 pixels on each side, which fits in the 36-pixel
// borders. A larger radius in LevelPlate would need wider borders, or the ends would stretch with
// the plate.
ui.Add(("ws_level_plate", Sheet.Render(120, 72, Draw.LevelPlate), [36, 30, 36, 30]));
ui.Add(("ws_cannt", Sheet.Render(48, 48, Draw.CannotMark), null));

// The panels' pictures, the tutorial hand's tap and the hint flags.
ui.Add(("ws_stage", Sheet.Render(160, 160, PanelArt.Stage), [64, 64, 64, 64]));
// The tile's corner takes 2 + 28 = 30 pixels, inside the 36-pixel border, which leaves a 96 - 72 =
// 24 pixel middle to stretch.
ui.Add(("ws_slot", Sheet.Render(96, 96, PanelArt.Slot), [36, 36, 36, 36]));
// The ring's corner ends at 7 + 26 = 33 pixels and the glow's at 34 before its blur, so this
// border is 40 where the plain tile has 36.
ui.Add(("ws_slot_on", Sheet.Render(96, 96, PanelArt.SlotOn), [40, 40, 40, 40]));
ui.Add(("ws_win_bottles", Pictures.WinBottles(), null));
ui.Add(("ws_tip_bottle", Pictures.TipBottle(), null));
ui.Add(("ws_fail_bottles", Pictures.FailBottles(), null));
ui.Add(("ws_ring", Sheet.Render(180, 180, c => PanelArt.Ring(c, new SKColor(255, 196, 46))), null));
ui.Add(("ws_ring_back", Sheet.Render(180, 180, PanelArt.RingBack), null));
// The two flags share one drawing. The last argument picks the mark, so the flags differ in shape
// as well as in colour.
ui.Add(("ws_flag_green", Sheet.Render(80, 96, c => PanelArt.Flag(c, new SKColor(72, 214, 96), new SKColor(24, 140, 56), true)), null));
ui.Add(("ws_flag_red", Sheet.Render(80, 96, c => PanelArt.Flag(c, new SKColor(255, 104, 90), new SKColor(200, 40, 40), false)), null));
ui.Add(("ws_tap_ring", Sheet.Render(96, 96, PanelArt.TapRing), null));

// The sheets are written once both lists are complete. A sprite added to a list below these two
// calls would not reach its sheet.
Sheet.Write(atlasDir, "watersort_bottles", bottles);
Sheet.Write(atlasDir, "watersort_ui", ui);
// The backdrop is saved as a picture of its own and not added to a list. Draw.Background takes the
// size as arguments, so 360 by 640 is set here and nowhere in the drawing.
Sheet.Save(Path.Combine(assetDir, "ws_background.png"), 360, 640, Draw.Background);
File.WriteAllText(Path.Combine(assetDir, "WaterLinePrefab.layout.json"), Layouts.Stream());
File.WriteAllText(Path.Combine(assetDir, "firefly.layout.json"), Layouts.Firefly());
// The layouts written with File.WriteAllText are built as text, with a leading // line; the panels
// below are built as JsonObject trees and go through LayoutKit.Write.
File.WriteAllText(Path.Combine(assetDir, "BottleGameCanvas.layout.json"), Layouts.Canvas());
File.WriteAllText(Path.Combine(assetDir, "WaterHand.layout.json"), GuideLayouts.Hand());
// The first argument becomes the node's name and repeats the file's name; the second has to be one
// of the flag sprites added to the ui list above.
File.WriteAllText(Path.Combine(assetDir, "WaterFlagGreen.layout.json"), GuideLayouts.Flag("WaterFlagGreen", "ws_flag_green"));
File.WriteAllText(Path.Combine(assetDir, "WaterFlagRed.layout.json"), GuideLayouts.Flag("WaterFlagRed", "ws_flag_red"));
var panelDir = Path.Combine(root, "panels");
Directory.CreateDirectory(panelDir);
LayoutKit.Write(panelDir, "PanelChangeBottle", Panels.Shop());
LayoutKit.Write(panelDir, "PromoteOneBottle", Panels.Offer());
LayoutKit.Write(panelDir, "PanelSmallGameOver", Panels.Win());
LayoutKit.Write(panelDir, "PanelSmallGameFailTip", Panels.FailTip());
LayoutKit.Write(panelDir, "PanelSmallGameFail", Panels.Fail());
Console.WriteLine($"wrote the water-sort pictures and layouts under {Path.GetFullPath(root)}");

/// <summary>
/// One skin's glass, in world units (222 picture pixels of the skin tables make one): the inside's
/// floor is at y = −0.5, the lip at half the picture height, the pivot at the middle.
/// </summary>
internal sealed record Skin(int Id, float PictureWidth, float PictureHeight, Func<float, float> Profile, float Corner, SKColor Tint, string Style)
{
    /// <summary>
    /// Divides the skin tables' picture pixels into world units. Skin 1 is 70 by 203, so its
    /// half-width is 35 / 222 = 0.158 and its lip is at 101.5 / 222 = 0.457.
    /// </summary>
    public const float Unit = 222f;

    /// <summary>Picture pixels per world unit of the drawn pictures (about a window pixel at full size).</summary>
    public const float Px = 320f;

    /// <summary>
    /// Thickness of the side walls in world units, about 4 drawn pixels (0.013 * 320). Outline
    /// subtracts it from the half-width and from the corner radius to get the inside.
    /// </summary>
    public const float Wall = 0.013f;

    /// <summary>
    /// Thickness of the glass under the water, about 9 drawn pixels. It lies below y = -0.5, so
    /// changing it moves the outer bottom and leaves the water's floor in place.
    /// </summary>
    public const float Floor = 0.028f;

    /// <summary>How far above the lip a stream is still seen (it falls from the pouring bottle's lip).</summary>
    public const float StreamHeadroom = 0.62f;

    /// <summary>
    /// Half of the table's width. The profiles return 1 at the lip, so this is the half-width at
    /// the mouth; lower down Outer scales it by the profile.
    /// </summary>
    public float HalfWidth => PictureWidth * 0.5f / Unit;

    /// <summary>
    /// The pivot is the picture's middle, so the lip is half the picture height above zero: 0.457
    /// for skin 1 and 96 / 222 = 0.432 for the others.
    /// </summary>
    public float Lip => PictureHeight * 0.5f / Unit;

    /// <summary>
    /// The outer underside, -0.528 for every skin, because the inside's floor is fixed at -0.5 and
    /// does not depend on the picture height.
    /// </summary>
    public float Bottom => -0.5f - Floor;

    /// <summary>Outer half-width at height y (before the bottom's rounding).</summary>
    public float Outer(float y) => HalfWidth * Profile(Math.Clamp((y - Bottom) / (Lip - Bottom), 0, 1));

    /// <summary>The glass' outline (inset 0) or its inside (inset = the wall), bottom rounded, as points from the top left round to the top right.</summary>
    public List<(float X, float Y)> Outline(bool inside)
    {
        // Both outlines come from one formula, and the inset is what separates them: the inside is
        // the outer half-width less the wall at the same height.
        var inset = inside ? Wall : 0f;
        var bottom = inside ? -0.5f : Bottom;
        // Taking the wall off the radius keeps the inner turn following the outer one. The
        // smallest case is skin 4, 0.028 - 0.013 = 0.015; the lower limit keeps the radius above
        // zero for a sharper corner.
        var corner = MathF.Max(0.004f, Corner - inset);
        // The inside reaches slightly above the lip, so subtracting it from the outer shape leaves
        // the mouth open instead of a thin strip across it. Outer clamps the height, so the width
        // there is still the lip's.
        var top = inside ? Lip + 0.002f : Lip;
        var left = new List<(float, float)>();
        // Gives 261 points a side and 522 in all, enough for the short rounding and the narrow
        // flare under the lip to look smooth at the drawn scale.
        const int steps = 260;
        for (var i = 0; i <= steps; i++)
        {
            // Finer near the floor, where the rounding turns.
            var t = 1f - (float)i / steps;
            // Averages an even spacing with a smoothstep one, so t = 1 gives the top and t = 0 the
            // bottom exactly. The spacing is halved at both ends: the last step above the floor
            // covers about 0.2% of the height, where an even step would cover 0.38%.
            var y = bottom + (top - bottom) * t * t * (3 - 2 * t) * 0.5f + (top - bottom) * t * 0.5f;
            // The lower limit keeps the two sides from touching or crossing if a profile were
            // narrower than the wall.
            var hw = MathF.Max(0.004f, Outer(y) - inset);
            var above = y - bottom;
            if (above < corner)
            {
                // The floor's flat part. The corner radius must not exceed the half-width near the
                // floor: flat would stop at zero and the quarter circle would widen the shape to
                // the radius. Skin 3 is closest, with 0.0676 * 0.88 = 0.0595 against a corner of
                // 0.058, which makes it almost a half circle.
                var flat = MathF.Max(0f, hw - corner);
                var dy = corner - above;
                // Quarter circle: at the floor dy equals the corner, the root is 0 and the
                // half-width is just the flat part; at the corner's height dy is 0 and the full
                // half-width is back, so the side continues without a step. The inner maximum
                // stops a rounding error from giving the root a negative number.
                hw = flat + MathF.Sqrt(MathF.Max(0, corner * corner - dy * dy));
            }

            left.Add((-hw, y));
        }

        // The left side runs from the lip down to the floor. The right side is appended in
        // reverse, so the points form one continuous line whose two open ends are at the mouth.
        var points = new List<(float X, float Y)>(left);
        for (var i = left.Count - 1; i >= 0; i--)
        {
            // Mirrors the left side about x = 0, so a skin's two sides cannot differ.
            points.Add((-left[i].Item1, left[i].Item2));
        }

        return points;
    }
}

/// <summary>
/// The skin table and the two curves its profiles are built from. A profile gets the height share
/// from Skin.Outer, already clamped to 0..1, and returns a share of the half-width. For the flask
/// at 0.48 Smooth(0.1, 0.86, 0.48) is 0.5, so the width is 0.9; at 1 it is 0.8 + 0.2 = 1. Other
/// code relies on the order as well as on the ids: Pictures takes the first entry as the classic
/// bottle.
/// </summary>
internal static class Skins
{
    /// <summary>
    /// Eases from 0 at a to 1 at b with level ends, which keeps the glass free of kinks where a
    /// curve begins. Outside a..b it stays at 0 or 1, so terms can be added without affecting the
    /// rest of the height. a and b must differ, since their difference is the divisor.
    /// </summary>
    private static float Smooth(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Does not clamp t itself; the profiles pass a value that Smooth or Math.Clamp has already
    /// limited to 0..1.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Profiles: share of the half-width over the height from the floor (0) to the lip (1). Every mouth is
    // the picture's full width: the pour's tilt is worked out from the picture's top corners.
    public static readonly Skin[] All =
    [
        // The classic tube with round corners and a rolled lip.
        new(1, 70, 203, s => Lerp(0.93f, 1f, Smooth(0.955f, 0.99f, s)), 0.075f, new SKColor(190, 240, 255), "classic"),

        // A flask: broad at the floor, drawn in under the lip, which flares out again.
        new(2, 56, 192, s => Lerp(1f, 0.8f, Smooth(0.1f, 0.86f, s)) + 0.2f * Smooth(0.9f, 1f, s), 0.06f, new SKColor(255, 206, 236), "flask"),

        // A test tube.
        new(3, 30, 192, s => 0.88f + 0.12f * Smooth(0.955f, 1f, s), 0.058f, new SKColor(220, 245, 255), "tube"),

        // A tube with a flat floor and a golden collar.
        new(4, 30, 192, s => 0.88f + 0.12f * Smooth(0.95f, 1f, s), 0.028f, new SKColor(255, 244, 214), "collar"),

        // A potion bottle: a bulging body, a waist and a cork band under the lip.
        new(5, 54, 192, s => Lerp(0.86f + 0.14f * MathF.Sin(Math.Clamp(s / 0.8f, 0, 1) * MathF.PI * 0.9f), 0.8f, Smooth(0.72f, 0.86f, s)) + 0.2f * Smooth(0.9f, 1f, s), 0.09f, new SKColor(226, 206, 255), "potion"),

        // A slim vial with marks.
        new(6, 30, 192, s => 0.9f + 0.1f * Smooth(0.96f, 1f, s), 0.045f, new SKColor(200, 255, 226), "vial"),

        // A milk jar: straight, a thick rim.
        new(7, 58, 192, s => Lerp(0.92f, 1f, Smooth(0.93f, 0.97f, s)), 0.08f, new SKColor(245, 248, 255), "jar"),

        // A cut-crystal bottle with a golden foot, narrowed under the lip.
        new(8, 44, 192, s => Lerp(1f, 0.8f, Math.Clamp((s - 0.74f) / 0.1f, 0, 1)) + 0.2f * Math.Clamp((s - 0.9f) / 0.08f, 0, 1), 0.035f, new SKColor(255, 236, 190), "crystal"),
    ];
}

/// <summary>Picture rectangles in world units and the conversions to pixels.</summary>
internal readonly record struct Frame(float X0, float Y0, float X1, float Y1)
{
    /// <summary>
    /// Rounds up so the picture holds the whole rectangle. Skin 1's glass is 0.3898 units wide, or
    /// 124.7 pixels, and gets 125.
    /// </summary>
    public int W => (int)MathF.Ceiling((X1 - X0) * Skin.Px);

    public int H => (int)MathF.Ceiling((Y1 - Y0) * Skin.Px);

    /// <summary>
    /// The size after rounding to whole pixels, not X1 - X0. Layouts must use this one: a sprite
    /// laid out at the unrounded size would be squeezed by up to a pixel against the outline drawn
    /// in it.
    /// </summary>
    public float Width => W / Skin.Px;

    public float Height => H / Skin.Px;

    /// <summary>
    /// Turns world y, which grows upward, into pixel y, which grows downward. Y0 lands exactly on
    /// the picture's bottom edge and X0 on its left edge, so what the rounding added ends up at the
    /// top and the right.
    /// </summary>
    public SKPoint P(float x, float y) => new((x - X0) * Skin.Px, (Y0 + Height - y) * Skin.Px);

    /// <summary>
    /// The padding leaves room for antialiasing and strokes that lie across the outline. The
    /// default is about 4 pixels; the inside and the stream mask, which are filled without an
    /// outline stroke, pass 0.004, a little over 1 pixel.
    /// </summary>
    public static Frame Around(float halfWidth, float y0, float y1, float pad = 0.012f) => new(-halfWidth - pad, y0 - pad, halfWidth + pad, y1 + pad);
}

/// <summary>
/// Draws a skin's sprites. Each has a frame that fixes its rectangle in world units and a method
/// that renders within that frame. Layouts.Bottle reads the same frames, so sprites of different
/// sizes still line up in the game.
/// </summary>
internal static class Bottles
{
    /// <summary>
    /// Wider than the glass by 16% a side, which leaves room for the edge glow. TopFrame uses the
    /// same half-width, so the two pictures have the same left edge and width.
    /// </summary>
    public static Frame GlassFrame(Skin s) => Frame.Around(s.HalfWidth * 1.16f, s.Bottom, s.Lip);

    /// <summary>
    /// Spans the full half-width although the water is narrower by the wall, and reaches from the
    /// floor to the lip. Its width equals the stream mask's, so the two differ in height alone.
    /// </summary>
    public static Frame InsideFrame(Skin s) => Frame.Around(s.HalfWidth, -0.5f, s.Lip, 0.004f);

    /// <summary>
    /// A strip around the lip: 0.07 below for the cork or the jar's rim and 0.02 above for the
    /// upper half of the mouth's oval. The padding adds 0.012 to both.
    /// </summary>
    public static Frame TopFrame(Skin s) => Frame.Around(s.HalfWidth * 1.16f, s.Lip - 0.07f, s.Lip + 0.02f);

    /// <summary>
    /// Same floor and sides as InsideFrame, but taller by the headroom, so the sprite covers the
    /// falling stream as well as the water's space.
    /// </summary>
    public static Frame StreamFrame(Skin s) => Frame.Around(s.HalfWidth, -0.5f, s.Lip + Skin.StreamHeadroom, 0.004f);

    /// <summary>
    /// Converts world points to a pixel path in the given frame. It reads the first point before
    /// the loop, so the list must not be empty; Outline gives 522 points.
    /// </summary>
    private static SKPath Path(Frame f, List<(float X, float Y)> points, bool close = true)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(f.P(points[0].X, points[0].Y));
        for (var i = 1; i < points.Count; i++)
        {
            b.LineTo(f.P(points[i].X, points[i].Y));
        }

        // Closing adds the line across the mouth, which fills and clips need. The open form is for
        // strokes that must leave the mouth free.
        if (close)
        {
            b.Close();
        }

        return b.Detach();
    }

    /// <summary>A soft stroke: the glow along the glass' edge.</summary>
    private static SKPaint Glow(SKColor c, float w, float blur)
    {
        var p = Stroke(c, w);
        // The blur softens the stroke on both sides, so the line appears wider than the width
        // passed in.
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        return p;
    }

    /// <summary>The inside: opaque where water may be, lighter in the middle (the water shader shades by it).</summary>
    public static SKBitmap Inside(Skin s)
    {
        var f = InsideFrame(s);
        return Sheet.Render(f.W, f.H, c => DrawInside(c, f, s));
    }

    private static void DrawInside(SKCanvas c, Frame f, Skin s)
    {
        using var path = Path(f, s.Outline(inside: true));
        // The gradient runs over the full half-width and not over the narrower inside, so the
        // darkest stops lie at or just beyond the water's edges.
        var l = f.P(-s.HalfWidth, 0).X;
        var r = f.P(s.HalfWidth, 0).X;
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(l, 0), new SKPoint(r, 0),
                [new SKColor(150, 150, 150), new SKColor(255, 255, 255), new SKColor(238, 238, 238), new SKColor(140, 140, 140)],
                [0f, 0.32f, 0.66f, 1f],
                SKShaderTileMode.Clamp),
        };
        c.DrawPath(path, paint);
    }

    /// <summary>The stream's mask: the inside and a column above the mouth, where the stream falls in.</summary>
    public static SKBitmap StreamMask(Skin s)
    {
        var f = StreamFrame(s);
        return Sheet.Render(f.W, f.H, c =>
        {
            using var white = Fill(SKColors.White);
            using var path = Path(f, s.Outline(inside: true));
            c.DrawPath(path, white);
            // In the present table the lip's half-width equals HalfWidth, so taking off 0.013 and
            // adding 0.02 gives slightly more than HalfWidth, and the next line limits it. The
            // column is therefore as wide as the mouth for all eight skins.
            var hw = MathF.Max(s.Outer(s.Lip) - Skin.Wall, 0.05f) + 0.02f;
            hw = MathF.Min(hw, s.HalfWidth);
            var tl = f.P(-hw, s.Lip + Skin.StreamHeadroom);
            // The column starts 0.08 below the lip and overlaps the inside, so no gap can show
            // between the two white shapes where the stream enters.
            var br = f.P(hw, s.Lip - 0.08f);
            c.DrawRect(new SKRect(tl.X, tl.Y, br.X, br.Y), white);
        });
    }

    /// <summary>The glass, drawn over the water: a faint tint, bright edges, a floor, highlights and the skin's decoration.</summary>
    public static SKBitmap Glass(Skin s)
    {
        var f = GlassFrame(s);
        return Sheet.Render(f.W, f.H, c => DrawGlass(c, f, s));
    }

    private static void DrawGlass(SKCanvas c, Frame f, Skin s)
    {
        // The same points build two paths: a closed one for fill and clip and an open one for the
        // edge strokes. The layers go on in order: tint, wall, highlights, decoration, edges.
        var outline = s.Outline(inside: false);
        using var outer = Path(f, outline);
        using var inner = Path(f, s.Outline(inside: true));
        using var open = Path(f, outline, close: false);

        // Glass body: the tint, stronger at the sides.
        var l = f.P(-s.HalfWidth, 0).X;
        var r = f.P(s.HalfWidth, 0).X;
        using (var tint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(l, 0), new SKPoint(r, 0),
                [s.Tint.WithAlpha(70), s.Tint.WithAlpha(18), s.Tint.WithAlpha(14), s.Tint.WithAlpha(80)],
                [0f, 0.3f, 0.7f, 1f],
                SKShaderTileMode.Clamp),
        })
        {
            c.DrawPath(outer, tint);
        }

        // The wall between outline and inside, and the thicker floor.
        c.Save();
        // From here to Restore drawing is cut to the outer shape. The highlights, and above all
        // the gold bands that run across the whole picture, rely on this clip.
        c.ClipPath(outer, antialias: true);
        using (var wall = Fill(new SKColor(255, 255, 255, 70)))
        {
            // Outer shape minus inside leaves the side walls and the floor. Op returns null when
            // the operation fails, and the glass is then drawn without this layer.
            using var ring = outer.Op(inner, SKPathOp.Difference);
            if (ring != null)
            {
                c.DrawPath(ring, wall);
            }
        }

        // A tall highlight on the left and a thin one on the right, and a shine on the floor.
        var floorY = f.P(0, -0.5f).Y;
        var bodyTop = f.P(0, s.Lip - 0.12f).Y;
        using (var shine = Fill(new SKColor(255, 255, 255, 120)))
        {
            shine.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.2f);
            var x = f.P(-s.HalfWidth * 0.58f, 0).X;
            // A fifth of the half-width in pixels: about 10 for skin 1 and 4.3 for the narrow
            // tubes. The minimum keeps the blurred strip visible on a slimmer skin.
            var w = MathF.Max(3f, s.HalfWidth * 0.2f * Skin.Px);
            c.DrawRoundRect(new SKRect(x - w / 2, bodyTop + 10, x + w / 2, floorY - 18), w / 2, w / 2, shine);
            shine.Color = new SKColor(255, 255, 255, 70);
            var x2 = f.P(s.HalfWidth * 0.7f, 0).X;
            // About a third of the left highlight. The narrow tubes would get 4.3 * 0.35 = 1.5
            // pixels, so there the minimum of 2 applies.
            var w2 = MathF.Max(2f, w * 0.35f);
            c.DrawRoundRect(new SKRect(x2 - w2 / 2, bodyTop + 24, x2 + w2 / 2, floorY - 40), w2 / 2, w2 / 2, shine);
            shine.Color = new SKColor(255, 255, 255, 90);
            var fl = f.P(-s.HalfWidth * 0.6f, -0.5f - Skin.Floor * 0.4f);
            var fr = f.P(s.HalfWidth * 0.6f, -0.5f - Skin.Floor * 0.4f);
            c.DrawOval(new SKRect(fl.X, fl.Y - 3, fr.X, fr.Y + 3), shine);
        }

        // Has to stay between ClipPath and Restore, since the decorations do not follow the glass'
        // shape themselves.
        Decorate(c, f, s);
        // The clip ends before the edges are stroked. With it still active the outer half of each
        // line, which lies outside the path, would be cut away.
        c.Restore();

        // Edges: a bright outline and a softer line along the inside.
        using (var glow = Glow(new SKColor(255, 255, 255, 90), 5f, 2f))
        {
            // Uses the open path, so no bright line crosses the mouth; the sprite from Top
            // supplies the rim there.
            c.DrawPath(open, glow);
        }

        using (var edge = Stroke(new SKColor(255, 255, 255, 235), 2.4f))
        {
            c.DrawPath(open, edge);
        }

        using (var edgeIn = Stroke(s.Tint.WithAlpha(150), 1.2f))
        {
            // This path is closed, so the faint tinted line also runs across the mouth, at the top
            // of the inside.
            c.DrawPath(inner, edgeIn);
        }
    }

    private static void Decorate(SKCanvas c, Frame f, Skin s)
    {
        // The style strings come from the skin table and have to match exactly. Styles without a
        // case, such as "classic" and "jar", get no decoration here; "jar" gets its rim in Top,
        // and "potion" is handled in both places.
        switch (s.Style)
        {
            case "collar":
            {
                // A golden collar under the lip.
                GoldBand(c, f, f.P(0, s.Lip - 0.055f).Y, f.P(0, s.Lip - 0.03f).Y);
                break;
            }

            case "vial":
            {
                // Measuring marks on the left, one per layer, short ones between.
                using var mark = Stroke(new SKColor(255, 255, 255, 170), 1.6f);
                // A layer is 0.21 high, the step Filled uses, so marks 0.105 apart fall on each
                // boundary and halfway between. Mark 2 is at the top of the first layer and mark 7
                // at -0.5 + 0.735 = 0.235.
                for (var i = 1; i <= 7; i++)
                {
                    var y = f.P(0, -0.5f + 0.105f * i).Y;
                    var x0 = f.P(-s.HalfWidth + 0.004f, 0).X;
                    // Even marks are the layer boundaries and are longer: half of the half-width,
                    // against 0.3 of it for the ones between.
                    var len = (i % 2 == 0 ? 0.5f : 0.3f) * s.HalfWidth * Skin.Px;
                    c.DrawLine(x0, y, x0 + len, y, mark);
                }

                break;
            }

            case "crystal":
            {
                // Facets: vertical cuts, and a golden foot.
                using var facet = Stroke(new SKColor(255, 255, 255, 110), 1.4f);
                // The shares keep the cuts at the middle and halfway to each side. They stop 0.16
                // below the lip, just under where this skin starts to narrow, so they stay on the
                // straight part.
                foreach (var share in new[] { -0.5f, 0f, 0.5f })
                {
                    var x = f.P(s.HalfWidth * share, 0).X;
                    c.DrawLine(x, f.P(0, s.Lip - 0.16f).Y, x, f.P(0, -0.46f).Y, facet);
                }

                // Covers the thick floor from the inside's floor to the underside. The 2 extra
                // pixels reach past the outline, and the clip trims them to the rounded foot.
                GoldBand(c, f, f.P(0, -0.5f).Y, f.P(0, s.Bottom).Y + 2);
                break;
            }

            case "potion":
            {
                // A few bubbles of light in the glass.
                using var dot = Fill(new SKColor(255, 255, 255, 120));
                // The fixed seed gives the same six bubbles on each run. The numbers are drawn in
                // the order x, y, radius, so an extra draw between them would move the bubbles
                // that follow.
                var rng = new Rng(55);
                for (var i = 0; i < 6; i++)
                {
                    var p = f.P(rng.Range(-0.6f, 0.6f) * s.HalfWidth, rng.Range(-0.4f, 0.2f));
                    c.DrawCircle(p, rng.Range(1.2f, 2.6f), dot);
                }

                break;
            }
        }
    }

    /// <summary>A band of gold across the picture between two pixel rows, lit from above.</summary>
    private static void GoldBand(SKCanvas c, Frame f, float y0, float y1)
    {
        // The band is a plain rectangle over the picture's full width. It takes the glass' shape
        // from the clip that DrawGlass has set, so GoldBand is not usable on its own.
        using var gold = Gradient(y0, y1, new SKColor(255, 228, 125), new SKColor(190, 128, 28));
        c.DrawRect(new SKRect(0, y0, f.W, y1), gold);
    }

    /// <summary>The mouth: a rim drawn over everything, hidden while the bottle pours.</summary>
    public static SKBitmap Top(Skin s)
    {
        var f = TopFrame(s);
        return Sheet.Render(f.W, f.H, c =>
        {
            // At the lip this is the full half-width, so the rim's ends meet the outline's top
            // corners in the glass sprite.
            var hw = s.Outer(s.Lip);
            // The oval's half-height sets how far the mouth seems tipped toward the viewer. Skin 1
            // gets 0.158 * 0.16 = 0.025 world units, or 8 pixels; the narrow tubes get 0.011,
            // still above the minimum.
            var ry = MathF.Max(0.008f, hw * 0.16f);
            var tl = f.P(-hw, s.Lip + ry);
            var br = f.P(hw, s.Lip - ry);
            var oval = new SKRect(tl.X, tl.Y, br.X, br.Y);
            // These parts are drawn first, so the oval of the mouth lies over them. Styles without
            // a case get the oval alone.
            switch (s.Style)
            {
                case "potion":
                {
                    // A cork band under the lip.
                    var b0 = f.P(-hw * 0.98f, s.Lip - 0.012f);
                    var b1 = f.P(hw * 0.98f, s.Lip - 0.05f);
                    // The gradient runs left to right between the band's own ends, dark, light,
                    // dark, which makes the flat rectangle look round.
                    using var cork = new SKPaint
                    {
                        IsAntialias = true,
                        Shader = SKShader.CreateLinearGradient(new SKPoint(b0.X, 0), new SKPoint(b1.X, 0), [new SKColor(150, 98, 52), new SKColor(214, 160, 98), new SKColor(132, 84, 42)], SKShaderTileMode.Clamp),
                    };
                    c.DrawRoundRect(new SKRect(b0.X, b0.Y, b1.X, b1.Y), 3, 3, cork);
                    break;
                }

                case "jar":
                {
                    var b0 = f.P(-hw, s.Lip);
                    var b1 = f.P(hw, s.Lip - 0.04f);
                    using var rim = Fill(new SKColor(255, 255, 255, 110));
                    c.DrawRoundRect(new SKRect(b0.X, b0.Y, b1.X, b1.Y), 4, 4, rim);
                    break;
                }
            }

            using (var inside = Fill(new SKColor(255, 255, 255, 40)))
            {
                c.DrawOval(oval, inside);
            }

            using (var rimLine = Stroke(new SKColor(255, 255, 255, 245), 2.4f))
            {
                c.DrawOval(oval, rimLine);
            }
        });
    }

    /// <summary>The shop's picture of a skin: the glass holding four layers.</summary>
    public static SKBitmap Preview(Skin s) =>
        Filled(s, [new(0x1a, 0xcc, 0xfc), new(0xe5, 0x35, 0x26), new(0xf3, 0xc9, 0x15), new(0x16, 0xba, 0x3d)]);

    /// <summary>A skin's glass holding the given layers, bottom first, with its mouth.</summary>
    public static SKBitmap Filled(Skin s, SKColor[] layers)
    {
        var f = GlassFrame(s);
        // The water is rendered to a bitmap of its own, where the clip to the inside can stay set
        // to the end. It is then drawn under the glass and mouth in the second pass.
        using var water = Sheet.Render(f.W, f.H, c =>
        {
            using var path = Path(f, s.Outline(inside: true));
            c.ClipPath(path, antialias: true);
            // Each layer is 0.21 high, counted up from the floor. Four layers end at -0.5 + 0.84 =
            // 0.34, below the lowest lip at 0.432; a fifth would reach 0.55, above the lip, and be
            // cut off.
            for (var i = 0; i < layers.Length; i++)
            {
                var top = f.P(0, -0.5f + 0.21f * (i + 1)).Y;
                // The first layer runs 40 pixels below the floor, and the clip gives it the
                // rounded bottom. The others reach half a pixel into the layer below, so no light
                // seam shows between two antialiased edges.
                var bottom = f.P(0, -0.5f + 0.21f * i).Y + (i == 0 ? 40 : 0.5f);
                using var paint = Fill(layers[i]);
                c.DrawRect(new SKRect(0, top, f.W, bottom), paint);
            }

            // An empty array is allowed and leaves the bottle dry. Without this test the surface
            // line would be drawn on the floor of an empty bottle.
            if (layers.Length > 0)
            {
                using var light = Fill(new SKColor(255, 255, 255, 110));
                var surface = f.P(0, -0.5f + 0.21f * layers.Length).Y;
                c.DrawRect(new SKRect(0, surface, f.W, surface + 3), light);
            }
        });
        return Sheet.Render(f.W, f.H, c =>
        {
            // Painting order matters: water, then the glass over it, then the mouth over both, the
            // same order as the children in Layouts.Bottle.
            using var img = SKImage.FromBitmap(water);
            c.DrawImage(img, 0, 0, SKSamplingOptions.Default);
            DrawGlass(c, f, s);
            var tf = TopFrame(s);
            using var top = Top(s);
            using var topImg = SKImage.FromBitmap(top);
            // The mouth picture's top left corner in the glass picture's pixels. Both frames have
            // the same left edge, so x comes out as 0 and just the height is worked out.
            var at = f.P(tf.X0, tf.Y0 + tf.Height);
            c.DrawImage(topImg, at.X, at.Y, SKSamplingOptions.Default);
        });
    }
}

/// <summary>
/// Draws the sprites that belong to no single skin, and the backdrop. Apart from Background and the
/// overloads with a position, the methods use fixed pixel coordinates and fit the canvas size given
/// to Sheet.Render at the top; a new size there needs new numbers here.
/// </summary>
internal static class Draw
{
    /// <summary>
    /// Fills the 96 by 24 sprite exactly: radius 48 across and 48 * 0.25 = 12 down. The bottle
    /// layout uses the same 4 to 1 ratio for the shadow's size.
    /// </summary>
    public static void Shadow(SKCanvas c) => Shadow(c, 48, 12, 48, new SKColor(0, 8, 24, 120), 0.25f);

    /// <summary>A soft round shadow squashed flat (squash: its height over its width) around (x, y).</summary>
    public static void Shadow(SKCanvas c, float x, float y, float r, SKColor colour, float squash)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [colour, colour.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        c.Save();
        // Scaling about (x, y) flattens circle and gradient together and leaves the centre in
        // place. Scaling about the origin would move the shadow up the picture.
        c.Scale(1, squash, x, y);
        c.DrawCircle(x, y, r, p);
        c.Restore();
    }

    /// <summary>The stream: white (tinted by the water's colour), round in section: a lighter core, soft sides.</summary>
    public static void Stream(SKCanvas c)
    {
        using var p = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0), new SKPoint(24, 0),
                [new SKColor(200, 200, 200, 0), new SKColor(215, 215, 215, 255), new SKColor(255, 255, 255, 255), new SKColor(205, 205, 205, 255), new SKColor(190, 190, 190, 0)],
                [0f, 0.2f, 0.45f, 0.8f, 1f],
                SKShaderTileMode.Clamp),
        };
        // The gradient has no vertical part, so the sprite can be stretched to any fall height
        // without showing it.
        c.DrawRect(new SKRect(0, 0, 24, 64), p);
    }

    public static void Sparkle(SKCanvas c) => Sparkle(c, 24, 24, 24, new SKColor(255, 255, 255, 200), 23, 5);

    /// <summary>A four-pointed white star of the given outer and inner radius in a soft glow.</summary>
    public static void Sparkle(SKCanvas c, float x, float y, float glowRadius, SKColor glowColour, float outer, float inner)
    {
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), glowRadius, [glowColour, glowColour.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(x, y, glowRadius, glow);
        using var star = Fill(SKColors.White);
        using var b = new SKPathBuilder();
        // Eight corners in turn, outer and inner, give four points. A smaller inner radius makes
        // the rays thinner.
        for (var i = 0; i < 8; i++)
        {
            // Starts at -90 degrees, which is straight up because pixel y grows downward, and goes
            // on in steps of 45. For the 48-pixel sprite the first point is (24, 24 - 23) = (24,
            // 1).
            var a = i * MathF.PI / 4 - MathF.PI / 2;
            var r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
            if (i == 0)
            {
                b.MoveTo(pt);
            }
            else
            {
                b.LineTo(pt);
            }
        }

        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, star);
    }

    /// <summary>
    /// The centre stays transparent up to 55% of the radius, so the bottle shows through. The light
    /// peaks at 72%, or 46 pixels out, and falls to nothing at the edge, so the square sprite has
    /// no visible border.
    /// </summary>
    public static void GlowRing(SKCanvas c)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(
                new SKPoint(64, 64), 64,
                [new SKColor(255, 255, 255, 0), new SKColor(255, 250, 200, 0), new SKColor(255, 246, 190, 230), new SKColor(255, 214, 90, 120), new SKColor(255, 214, 90, 0)],
                [0f, 0.55f, 0.72f, 0.84f, 1f],
                SKShaderTileMode.Clamp),
        };
        c.DrawCircle(64, 64, 64, p);
    }

    /// <summary>A round glossy button: a deep turquoise disc in a white rim with a drop shadow.</summary>
    public static void RoundButton(SKCanvas c)
    {
        using (var drop = Fill(new SKColor(0, 20, 50, 90)))
        {
            drop.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            // The shadow is 6 pixels lower than the disc and has the same radius, so it shows
            // mainly along the lower edge.
            c.DrawCircle(56, 60, 50, drop);
        }

        using (var rim = Gradient(4, 104, new SKColor(255, 255, 255), new SKColor(190, 226, 255)))
        {
            c.DrawCircle(56, 54, 50, rim);
        }

        using (var body = Gradient(10, 98, new SKColor(64, 214, 236), new SKColor(22, 120, 214)))
        {
            // Radius 44 on a rim of 50 leaves a white ring 6 pixels wide.
            c.DrawCircle(56, 54, 44, body);
        }

        using var gloss = Gradient(12, 54, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0));
        c.DrawOval(new SKRect(22, 14, 90, 56), gloss);
    }

    /// <summary>
    /// Returns a new paint on each call. The shapes change the stroke width as they draw, so a
    /// shared paint would carry one pass' width into the next.
    /// </summary>
    private static SKPaint IconPaint() => new() { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Runs the shape twice: dark and 2.5 pixels lower, then white on top. A shape must therefore
    /// take its colour from the paint it is handed; a fixed colour would also appear in the shadow
    /// pass.
    /// </summary>
    private static void IconShadow(SKCanvas c, Action<SKCanvas, SKPaint> shape)
    {
        using var shadow = IconPaint();
        shadow.Color = new SKColor(0, 40, 90, 120);
        c.Save();
        c.Translate(0, 2.5f);
        shape(c, shadow);
        c.Restore();
        using var paint = IconPaint();
        shape(c, paint);
    }

    public static void HomeIcon(SKCanvas c) => IconShadow(c, (k, p) =>
    {
        using var b = new SKPathBuilder();
        b.MoveTo(10, 32);
        b.LineTo(32, 12);
        b.LineTo(54, 32);
        using var roof = b.Detach();
        k.DrawPath(roof, p);
        using var b2 = new SKPathBuilder();
        b2.MoveTo(17, 30);
        b2.LineTo(17, 52);
        b2.LineTo(47, 52);
        b2.LineTo(47, 30);
        using var walls = b2.Detach();
        k.DrawPath(walls, p);
        // The paint passed in strokes outlines, so a filled part needs one of its own. Copying the
        // colour keeps it right in both the shadow and the white pass.
        using var door = new SKPaint { IsAntialias = true, Color = p.Color };
        k.DrawRoundRect(new SKRect(27, 38, 37, 52), 3, 3, door);
    });

    /// <summary>
    /// Draws part of a circle of radius 18 around (32, 32) with a triangular head at one end.
    /// Angles are in degrees and grow clockwise on screen, as y points down. headAtEnd chooses
    /// whether the head points along the sweep or back against it.
    /// </summary>
    private static void Arrow(SKCanvas k, SKPaint p, float startDeg, float sweepDeg, bool headAtEnd)
    {
        var rect = new SKRect(14, 14, 50, 50);
        using var b = new SKPathBuilder();
        // The last argument starts a new contour at the arc's first point, so no line is drawn to
        // it from elsewhere.
        b.ArcTo(rect, startDeg, sweepDeg, true);
        using var arc = b.Detach();
        k.DrawPath(arc, p);
        // The angle of the end that carries the head. Replay gives -60 + 290 = 230 degrees, at the
        // upper left; undo uses its start, 200 degrees, at the left.
        var a = (headAtEnd ? startDeg + sweepDeg : startDeg) * MathF.PI / 180f;
        var tip = new SKPoint(32 + 18 * MathF.Cos(a), 32 + 18 * MathF.Sin(a));
        // Gives the tangent its sense of travel. Both icons sweep clockwise, so the replay head at
        // the end gets +1 and points clockwise, and the undo head at the start gets -1 and points
        // the other way.
        var dir = MathF.Sign(sweepDeg) * (headAtEnd ? 1 : -1);
        var tangent = new SKPoint(-MathF.Sin(a) * dir, MathF.Cos(a) * dir);
        var normal = new SKPoint(MathF.Cos(a), MathF.Sin(a));
        using var head = new SKPaint { IsAntialias = true, Color = p.Color };
        using var hb = new SKPathBuilder();
        // The nose lies 9 pixels ahead of the arc's end and the base 4 behind it, reaching 9 to
        // each side. The head is thus 13 long and 18 wide and covers the line's round cap.
        hb.MoveTo(tip.X + tangent.X * 9, tip.Y + tangent.Y * 9);
        hb.LineTo(tip.X + normal.X * 9 - tangent.X * 4, tip.Y + normal.Y * 9 - tangent.Y * 4);
        hb.LineTo(tip.X - normal.X * 9 - tangent.X * 4, tip.Y - normal.Y * 9 - tangent.Y * 4);
        hb.Close();
        using var hp = hb.Detach();
        k.DrawPath(hp, head);
    }

    /// <summary>
    /// The 290-degree sweep leaves a 70-degree gap, which the arrowhead partly fills.
    /// </summary>
    public static void ReplayIcon(SKCanvas c) => IconShadow(c, (k, p) => Arrow(k, p, -60, 290, true));

    public static void UndoIcon(SKCanvas c) => IconShadow(c, (k, p) => Arrow(k, p, 200, 200, false));

    /// <summary>
    /// A bottle outline about the vertical line x = cx, 28 pixels wide and open at the top. The
    /// left side is drawn down and the right side back up with mirrored offsets, so a change to one
    /// side has to be repeated on the other.
    /// </summary>
    private static void SmallBottle(SKCanvas k, SKPaint p, float cx)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(cx - 5, 10);
        b.LineTo(cx - 5, 22);
        b.CubicTo(cx - 14, 26, cx - 14, 30, cx - 14, 36);
        b.LineTo(cx - 14, 50);
        b.QuadTo(cx - 14, 56, cx - 8, 56);
        b.LineTo(cx + 8, 56);
        b.QuadTo(cx + 14, 56, cx + 14, 50);
        b.LineTo(cx + 14, 36);
        b.CubicTo(cx + 14, 30, cx + 14, 26, cx + 5, 22);
        b.LineTo(cx + 5, 10);
        using var path = b.Detach();
        // Changes the caller's paint and does not restore it. Whatever is stroked afterwards with
        // the same paint needs its own width, as the plus sign in AddBottleIcon sets.
        p.StrokeWidth = 5;
        k.DrawPath(path, p);
    }

    public static void AddBottleIcon(SKCanvas c) => IconShadow(c, (k, p) =>
    {
        // The bottle stands left of the middle, at 26 instead of 32, which leaves the upper right
        // corner to the plus centred at (50, 22).
        SmallBottle(k, p, 26);
        p.StrokeWidth = 6;
        k.DrawLine(50, 12, 50, 32, p);
        k.DrawLine(40, 22, 60, 22, p);
    });

    public static void SkinIcon(SKCanvas c) => IconShadow(c, (k, p) =>
    {
        SmallBottle(k, p, 32);
        using var dot = new SKPaint { IsAntialias = true, Color = p.Color };
        k.DrawCircle(52, 14, 4, dot);
        k.DrawCircle(12, 20, 3, dot);
    });

    public static void Badge(SKCanvas c)
    {
        using var rim = Fill(SKColors.White);
        c.DrawCircle(20, 20, 19, rim);
        using var body = Gradient(4, 36, new SKColor(255, 110, 90), new SKColor(220, 40, 40));
        c.DrawCircle(20, 20, 16, body);
    }

    /// <summary>The "watch an ad" mark: a play sign on a golden tag.</summary>
    public static void AdBadge(SKCanvas c)
    {
        using var tag = Gradient(2, 30, new SKColor(255, 222, 90), new SKColor(240, 150, 20));
        c.DrawRoundRect(new SKRect(2, 2, 46, 30), 8, 8, tag);
        using var play = Fill(SKColors.White);
        using var b = new SKPathBuilder();
        b.MoveTo(19, 8);
        b.LineTo(32, 16);
        b.LineTo(19, 24);
        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, play);
    }

    /// <summary>The level line's plate: a deep blue pill with a light edge (nine-sliced).</summary>
    public static void LevelPlate(SKCanvas c) =>
        Plate(c, new SKRect(2, 2, 118, 66), 32, new SKColor(0, 10, 30, 80), 3, (new SKColor(160, 230, 255), new SKColor(70, 150, 230)), (new SKColor(38, 92, 170), new SKColor(18, 48, 108)));

    /// <summary>A rounded plate: a blurred drop shadow a little below it, a lit edge, and the body 4 pixels inside the edge.</summary>
    public static void Plate(SKCanvas c, SKRect edge, float radius, SKColor drop, float blur, (SKColor Top, SKColor Bottom) rim, (SKColor Top, SKColor Bottom) body)
    {
        using (var shadow = Fill(drop))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
            // The shadow is 2 pixels narrower a side and reaches 2 below the edge, so it appears
            // as a thin line of shade underneath. The canvas needs that margin plus the blur below
            // the plate.
            c.DrawRoundRect(new SKRect(edge.Left + 2, edge.Top + 6, edge.Right - 2, edge.Bottom + 2), radius - 2, radius - 2, shadow);
        }

        using (var lit = Gradient(edge.Top, edge.Bottom, rim.Top, rim.Bottom))
        {
            c.DrawRoundRect(edge, radius, radius, lit);
        }

        // The inset and the smaller radius go together: taking 4 off both keeps the rim equally
        // wide round the corners. The radius passed in should be larger than 4.
        var inner = new SKRect(edge.Left + 4, edge.Top + 4, edge.Right - 4, edge.Bottom - 4);
        using var fill = Gradient(inner.Top, inner.Bottom, body.Top, body.Bottom);
        c.DrawRoundRect(inner, radius - 4, radius - 4, fill);
    }

    public static void CannotMark(SKCanvas c)
    {
        using var rim = Fill(SKColors.White);
        c.DrawCircle(24, 24, 22, rim);
        using var body = Fill(new SKColor(230, 60, 60));
        c.DrawCircle(24, 24, 18, body);
        using var x = Stroke(SKColors.White, 5);
        c.DrawLine(16, 16, 32, 32, x);
        c.DrawLine(32, 16, 16, 32, x);
    }

    /// <summary>The scene's backdrop: a deep sea-blue gradient with soft light, bubbles and a glow behind the bottles.</summary>
    public static void Background(SKCanvas c, int w, int h)
    {
        using (var sky = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [new SKColor(36, 98, 168), new SKColor(24, 70, 138), new SKColor(14, 38, 86)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
        })
        {
            c.DrawRect(new SKRect(0, 0, w, h), sky);
        }

        using (var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.48f), w * 0.8f, [new SKColor(120, 220, 255, 70), new SKColor(120, 220, 255, 0)], SKShaderTileMode.Clamp),
        })
        {
            c.DrawRect(new SKRect(0, 0, w, h), glow);
        }

        // A fixed seed places the bokeh and the bubbles. Both loops draw from this one sequence,
        // so adding a draw, or changing the first loop's count, also moves everything placed after
        // it.
        var rng = new Rng(20260518);
        for (var i = 0; i < 16; i++)
        {
            var x = rng.Range(0, w);
            // Centres may lie right at the border; these soft discs are meant to run off the
            // picture, unlike the bubbles below.
            var y = rng.Range(0, h);
            var r = rng.Range(14, 60);
            using var bokeh = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [new SKColor(200, 240, 255, (byte)rng.Range(10, 28)), new SKColor(200, 240, 255, 0)], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(x, y, r, bokeh);
        }

        for (var i = 0; i < 26; i++)
        {
            // The margin of 8 exceeds the largest radius of 5 plus half the stroke, so the bubbles
            // are not cut by the picture's edge.
            var x = rng.Range(8, w - 8);
            var y = rng.Range(8, h - 8);
            var r = rng.Range(1.5f, 5f);
            using var ring = Stroke(new SKColor(220, 246, 255, (byte)rng.Range(40, 90)), 1.1f);
            c.DrawCircle(x, y, r, ring);
            using var spot = Fill(new SKColor(255, 255, 255, 70));
            // The spot is offset up and to the left in proportion to the radius, so small and
            // large bubbles appear lit from the same side.
            c.DrawCircle(x - r * 0.35f, y - r * 0.35f, r * 0.28f, spot);
        }

        // A faint floor line the lower bottle row stands over.
        using var floor = Gradient(h * 0.86f, h, new SKColor(8, 24, 60, 0), new SKColor(8, 24, 60, 120));
        // Darkens the lowest 14% of the picture. The gradient starts fully transparent, so no hard
        // line shows where it begins.
        c.DrawRect(new SKRect(0, h * 0.86f, w, h), floor);
    }
}

/// <summary>
/// Writes the bottle, stream, effect and canvas layouts as text. Numbers are formatted by F, and
/// positions come from the frames in Bottles, so the sprites keep their places when a skin's
/// measures change. Each text opens with a // line, which a strict JSON parser refuses, so whatever
/// reads these files has to accept comments.
/// </summary>
internal static class Layouts
{
    /// <summary>
    /// At most five decimals, with a point whatever the machine's language. Under a culture with a
    /// decimal comma, 0.5 would otherwise become "0,5" and break the arrays.
    /// </summary>
    private static string F(float v) => v.ToString("0.#####", CultureInfo.InvariantCulture);

    /// <summary>A child placed at the bottle's pivot (the parent's pivot is its anchor point).</summary>
    private static string Rect(float anchorY, Frame f, float pivotY, float posX, float posY) =>
        $"\"rect\": {{ \"anchorMin\": [0.5, {F(anchorY)}], \"anchorMax\": [0.5, {F(anchorY)}], \"pivot\": [0.5, {F(pivotY)}], \"pos\": [{F(posX)}, {F(posY)}], \"size\": [{F(f.Width)}, {F(f.Height)}] }}";

    /// <summary>The share of a frame's height below y.</summary>
    private static float Below(Frame f, float y) => (y - f.Y0) / f.Height;

    /// <summary>
    /// Puts the skin's sprites on one node so that world height 0 of each falls on the bottle's
    /// pivot. The water and mask do it by pivot: their own zero height is their pivot, at position
    /// 0. The glass and mouth do it by position: pivot in the middle, moved by the height of their
    /// frame's centre.
    /// </summary>
    public static string Bottle(Skin s)
    {
        var glass = Bottles.GlassFrame(s);
        var inside = Bottles.InsideFrame(s);
        var top = Bottles.TopFrame(s);
        var stream = Bottles.StreamFrame(s);

        // The bottle's own rectangle is the glass; its pivot is the middle the pours are lined up by.
        var py = Below(glass, 0);
        // The shadow is 1.9 times as wide as the bottle, or 0.6 for skin 1, so its faded ends show
        // on both sides of the foot.
        var shadowW = s.HalfWidth * 2 * 1.9f;
        var sb = new StringBuilder();
        // With two dollar signs single braces are plain JSON and double ones insert a value. The
        // collider is larger than the glass by 0.06 and 0.12, which makes narrow bottles easier to
        // tap, and its offset moves it from the pivot to the glass' centre: (-1.08 + 1.0094) / 2 =
        // -0.035 for skin 1.
        sb.Append(CultureInfo.InvariantCulture, $$"""
            // Bottle skin {{s.Id}} ({{s.Style}}); written by tools/gen-watersort-art.cs. World units: the inside's floor is at -0.5, the lip at {{F(s.Lip)}}.
            {
              "name": "BottlePrefab{{s.Id}}",
              "rect": { "pivot": [0.5, {{F(py)}}], "size": [{{F(glass.Width)}}, {{F(glass.Height)}}] },
              "components": [ { "type": "BoxCollider2D", "size": [{{F(glass.Width + 0.06f)}}, {{F(glass.Height + 0.12f)}}], "offset": [0, {{F((glass.Y0 + glass.Y0 + glass.Height) / 2)}}] } ],
              "children": [
                { "name": "shadow", "rect": { "anchorMin": [0.5, {{F(py)}}], "anchorMax": [0.5, {{F(py)}}], "pos": [0, {{F(s.Bottom - 0.005f)}}], "size": [{{F(shadowW)}}, {{F(shadowW * 0.25f)}}] }, "components": [ { "type": "Image", "sprite": "ws_bottle_shadow", "raycastTarget": false } ] },
                { "name": "water", {{Rect(py, inside, Below(inside, 0), 0, 0)}}, "components": [ { "type": "Image", "sprite": "bottle{{s.Id}}_inside", "raycastTarget": false } ] },
                { "name": "mask", {{Rect(py, stream, Below(stream, 0), 0, 0)}}, "components": [ { "type": "SpriteMask", "sprite": "bottle{{s.Id}}_stream_mask" } ] },
                { "name": "glass", {{Rect(py, glass, 0.5f, 0, glass.Y0 + glass.Height / 2)}}, "components": [ { "type": "Image", "sprite": "bottle{{s.Id}}_glass", "raycastTarget": false } ] },
                { "name": "maskTop", {{Rect(py, top, 0.5f, 0, top.Y0 + top.Height / 2)}}, "components": [ { "type": "Image", "sprite": "bottle{{s.Id}}_top", "raycastTarget": false } ] },
                { "name": "canntTouch", "active": false, "rect": { "anchorMin": [0.5, {{F(py)}}], "anchorMax": [0.5, {{F(py)}}], "pos": [0, {{F(s.Lip + 0.1f)}}], "size": [0.13, 0.13] }, "components": [ { "type": "Image", "sprite": "ws_cannt", "raycastTarget": false } ] }
              ]
            }

            """);
        return sb.ToString();
    }

    /// <summary>
    /// The pivot is at the top edge, so a larger vertical scale lengthens the stream downward and
    /// leaves its upper end at the lip.
    /// </summary>
    public static string Stream() => """
        // The water stream poured into a bottle; written by tools/gen-watersort-art.cs. Its top is at the
        // node's place; the pouring bottle scales it to (0.2, fall height), so it is 0.05 world units wide.
        {
          "name": "WaterLinePrefab",
          "rect": { "pivot": [0.5, 1], "size": [0.25, 1] },
          "components": [ { "type": "Image", "sprite": "ws_stream", "raycastTarget": false } ]
        }

        """;

    /// <summary>
    /// The ring grows from 0.25 to 1.5 times its 0.62 units, to 0.93 across, within 0.55 seconds
    /// and is transparent by 0.7. Neither the ring's state nor the two particle effects loop, so
    /// the effect runs once each time it is created.
    /// </summary>
    public static string Firefly() => """
        // The finished-bottle effect: a ring of light and sparkles over the bottle; written by tools/gen-watersort-art.cs.
        // The ring is in world units; particles move in canvas units.
        {
          "name": "firefly",
          "children": [
            {
              "name": "ring",
              "rect": { "size": [0.62, 0.62] },
              "components": [
                { "type": "Image", "sprite": "ws_glow_ring", "raycastTarget": false },
                {
                  "type": "Animator",
                  "default": "flash",
                  "states": {
                    "flash": {
                      "length": 1.0,
                      "tracks": [
                        { "path": "", "prop": "scale", "keys": [[0, 0.25], [0.55, 1.5, "OutCubic"]] },
                        { "path": "", "prop": "alpha", "keys": [[0, 1], [0.25, 1], [0.7, 0, "InQuad"]] }
                      ]
                    }
                  }
                }
              ]
            },
            { "name": "sparkles", "components": [ { "type": "ParticleEffect", "sprite": "ws_sparkle", "burst": 24, "rate": 0, "duration": 0.1, "loop": false, "lifetime": [0.6, 1.2], "speed": [110, 300], "direction": [0, 360], "gravity": 160, "damping": 1.6, "size": [30, 6], "colors": ["#FFF7C8", "#FFC84000"], "spin": [-200, 200] } ] },
            { "name": "glow", "components": [ { "type": "ParticleEffect", "sprite": "ws_sparkle", "burst": 6, "rate": 12, "duration": 0.9, "loop": false, "lifetime": [0.5, 1.0], "speed": [30, 80], "direction": [70, 110], "gravity": -80, "area": [70, 40], "size": [16, 4], "colors": ["#E8FFFFF0", "#7FE9FF00"] } ] }
          ]
        }

        """;

    /// <summary>
    /// anchor and pos are pasted in as JSON text, so they must be complete arrays. extra lands
    /// directly after the icon inside "children" and therefore has to start with a comma when it is
    /// not empty. The "active" and "tag" keys are written just when they differ from an active,
    /// untagged node.
    /// </summary>
    private static string Button(string name, string anchor, string pos, string icon, bool active, string extra = "", string? tag = null) => $$"""
                { "name": "{{name}}", {{(active ? "" : "\"active\": false, ")}}{{(tag == null ? "" : $"\"tag\": \"{tag}\", ")}}"rect": { "anchorMin": {{anchor}}, "anchorMax": {{anchor}}, "pos": {{pos}}, "size": [104, 104] },
                  "components": [ { "type": "Image", "sprite": "ws_btn_round" }, { "type": "Button" }, { "type": "ButtonEffectBehaviour" } ],
                  "children": [ { "name": "icon", "rect": { "pos": [0, 4], "size": [60, 60] }, "components": [ { "type": "Image", "sprite": "{{icon}}", "raycastTarget": false } ] }{{extra}} ] }
        """;

    /// <summary>
    /// Builds the screen layer over the bottles. The replay button and the texts hang from the top
    /// edge, the other four buttons from the bottom strip; the badges are put into two of them as
    /// extra children.
    /// </summary>
    public static string Canvas()
    {
        // Both badges occupy nearly the same corner, and the ad mark starts inactive, so the count
        // is what shows at first. The "2" is starting text.
        const string revertBadges = """
            ,
                    { "name": "Image", "rect": { "pos": [36, 36], "size": [40, 40] }, "components": [ { "type": "Image", "sprite": "ws_badge", "raycastTarget": false } ],
                      "children": [ { "name": "times", "rect": { "size": [40, 40] }, "components": [ { "type": "Text", "text": "2", "fontSize": 22, "bold": true, "raycastTarget": false } ] } ] },
                    { "name": "adFlags", "active": false, "rect": { "pos": [34, 38], "size": [48, 32] }, "components": [ { "type": "Image", "sprite": "ws_ad_badge", "raycastTarget": false } ] }
            """;
        // The same ad mark as on the undo button, but active from the start and without a count
        // beside it. The text begins with the comma that Button's extra needs.
        const string addBadge = """
            ,
                    { "name": "adFlags", "rect": { "pos": [34, 38], "size": [48, 32] }, "components": [ { "type": "Image", "sprite": "ws_ad_badge", "raycastTarget": false } ] }
            """;
        // "bottomNodes" is anchored to the bottom edge and stretched across the width. Its buttons
        // anchor to its lower left, middle and right, so they stay 96 units above the bottom on a
        // screen of any height or width.
        return $$"""
            // The water-sort scene's buttons and texts over the bottles; written by tools/gen-watersort-art.cs.
            // The undo, extra-bottle and skin buttons are tagged "HiddenBeforeFtue": the scene hides them on levels 1 to 3.
            {
              "name": "BottleGameCanvas",
              "children": [
                { "name": "levelPlate", "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pos": [52, -64], "size": [236, 76] }, "components": [ { "type": "Image", "sprite": "ws_level_plate", "imageType": "Sliced", "raycastTarget": false } ] },
                { "name": "levelTxt", "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pos": [52, -62], "size": [200, 62] }, "components": [ { "type": "Text", "text": "", "fontSize": 38, "bold": true, "bestFit": true, "minSize": 18, "maxSize": 38, "wrap": false, "raycastTarget": false } ] },
                { "name": "guideTips", "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pos": [0, -170], "size": [660, 60] }, "components": [ { "type": "Text", "text": "", "fontSize": 32, "bold": true, "color": "#FFF2A8", "bestFit": true, "minSize": 18, "maxSize": 32, "raycastTarget": false } ] },
                { "name": "failWarn", "active": false, "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pos": [0, -226], "size": [660, 56] }, "components": [ { "type": "Text", "text": "", "fontSize": 30, "bold": true, "color": "#FF9A8A", "bestFit": true, "minSize": 16, "maxSize": 30, "raycastTarget": false } ] },
            {{Button("btnReplay", "[1, 1]", "[-74, -66]", "ws_icon_replay", true)}},
                {
                  "name": "bottomNodes",
                  "rect": { "stretch": "x", "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "size": [0, 1280] },
                  "children": [
            {{Button("btnBack", "[0, 0]", "[84, 96]", "ws_icon_home", true)}},
            {{Button("btnRevert", "[0.5, 0]", "[-92, 96]", "ws_icon_undo", true, revertBadges, "HiddenBeforeFtue")}},
            {{Button("btnAddBottle", "[0.5, 0]", "[92, 96]", "ws_icon_addbottle", true, addBadge, "HiddenBeforeFtue")}},
            {{Button("btnChangeBottle", "[1, 0]", "[-84, 96]", "ws_icon_skin", true, "", "HiddenBeforeFtue")}}
                  ]
                }
              ]
            }

            """;
    }
}

/// <summary>The pictures of the water-sort panels and guidance, in the scene's sea blue and the dialogs' gold.</summary>
internal static class PanelArt
{
    /// <summary>The preview's stage: a rounded pane of the scene's water blue with a light rim (nine-sliced).</summary>
    public static void Stage(SKCanvas c)
    {
        using (var drop = Fill(new SKColor(0, 12, 40, 70)))
        {
            drop.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            // The pane's corner reaches 2 + 56 = 58 pixels in, inside the 64-pixel borders set at
            // the top. A 32-pixel middle is left to stretch.
            c.DrawRoundRect(new SKRect(4, 8, 156, 158), 54, 54, drop);
        }

        using (var rim = Gradient(2, 156, new SKColor(170, 232, 255), new SKColor(64, 142, 224)))
        {
            c.DrawRoundRect(new SKRect(2, 2, 158, 154), 56, 56, rim);
        }

        using (var body = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 148), [new SKColor(46, 118, 196), new SKColor(26, 74, 146), new SKColor(16, 44, 100)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp),
        })
        {
            c.DrawRoundRect(new SKRect(8, 8, 152, 148), 50, 50, body);
        }

        using var gloss = Gradient(10, 60, new SKColor(255, 255, 255, 46), new SKColor(255, 255, 255, 0));
        // The gloss lies within the sliced borders for most of its height, so a taller stage
        // repeats the middle of the pane and keeps the shine at the top.
        c.DrawRoundRect(new SKRect(14, 12, 146, 64), 44, 44, gloss);
    }

    /// <summary>A skin's tile in the shop: a pale card with a soft edge (nine-sliced).</summary>
    public static void Slot(SKCanvas c) =>
        Draw.Plate(c, new SKRect(2, 2, 94, 90), 28, new SKColor(20, 40, 80, 60), 2.5f, (new SKColor(196, 220, 246), new SKColor(150, 182, 222)), (new SKColor(250, 253, 255), new SKColor(222, 236, 250)));

    /// <summary>The chosen tile's frame: a glowing gold ring, open in the middle (nine-sliced).</summary>
    public static void SlotOn(SKCanvas c)
    {
        using (var glow = Stroke(new SKColor(255, 210, 80, 150), 10))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            // The glow is stroked first and wider than the ring, 10 pixels against 6, so after the
            // blur it shows on both sides of the gold.
            c.DrawRoundRect(new SKRect(8, 8, 88, 88), 26, 26, glow);
        }

        // Built here because the line needs a stroke and a gradient together, while Stroke takes
        // one colour and Gradient is used for fills.
        using var ring = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 6,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 6), new SKPoint(0, 90), [new SKColor(255, 236, 140), new SKColor(240, 160, 30)], SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(new SKRect(7, 7, 89, 89), 26, 26, ring);
    }

    /// <summary>The countdown's ring (white-gold), filled round as the seconds run.</summary>
    public static void Ring(SKCanvas c, SKColor colour)
    {
        // Radius 76 with a 16-pixel line covers 68 to 84 pixels from the centre, the same band as
        // the track in RingBack. The countdown lays one sprite on the other, so radius and width
        // must stay equal in both.
        using var ring = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 16,
            StrokeCap = SKStrokeCap.Round,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 10), new SKPoint(0, 170), [Mix(colour, SKColors.White, 0.4f), colour], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(90, 90, 76, ring);
    }

    /// <summary>The ring's track and the disc in it.</summary>
    public static void RingBack(SKCanvas c)
    {
        using (var disc = Gradient(14, 166, new SKColor(255, 255, 255), new SKColor(232, 240, 252)))
        {
            // Radius 70 reaches 2 pixels under the track's inner edge at 68, so no gap opens
            // between disc and track.
            c.DrawCircle(90, 90, 70, disc);
        }

        using var track = Stroke(new SKColor(36, 52, 90, 60), 16);
        c.DrawCircle(90, 90, 76, track);
    }

    /// <summary>A hint flag: a round badge on a short pin that points down into the bottle; a down arrow (pour here) or a bar (not here).</summary>
    public static void Flag(SKCanvas c, SKColor light, SKColor dark, bool pourHere)
    {
        using (var shadow = Fill(new SKColor(0, 20, 50, 80)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
            c.DrawCircle(40, 40, 34, shadow);
        }

        using (var pin = Fill(SKColors.White))
        {
            // The pin's upper edge is at 62, above the badge's lower edge at 38 + 34 = 72. The
            // badge is drawn later and hides the join. The tip at 92 sits near the picture's
            // bottom, which GuideLayouts.Flag puts at the node's place.
            using var path = Poly(new SKPoint(26, 62), new SKPoint(54, 62), new SKPoint(40, 92));
            c.DrawPath(path, pin);
        }

        using (var rim = Fill(SKColors.White))
        {
            c.DrawCircle(40, 38, 34, rim);
        }

        using (var body = Gradient(8, 68, light, dark))
        {
            c.DrawCircle(40, 38, 29, body);
        }

        using (var gloss = Gradient(10, 36, new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0)))
        {
            c.DrawOval(new SKRect(20, 12, 60, 36), gloss);
        }

        using var mark = Stroke(SKColors.White, 7);
        // The arrow's three lines meet around (40, 53), with round heads left to the paint from
        // Stroke; the bar is one horizontal line through the badge's centre.
        if (pourHere)
        {
            c.DrawLine(40, 22, 40, 52, mark);
            c.DrawLine(28, 41, 40, 53, mark);
            c.DrawLine(52, 41, 40, 53, mark);
        }
        else
        {
            c.DrawLine(25, 38, 55, 38, mark);
        }
    }

    /// <summary>The ring a tap leaves under the fingertip.</summary>
    public static void TapRing(SKCanvas c)
    {
        // Transparent out to 60% of the radius, brightest at 80%, about 37 pixels out, and clear
        // again at the edge. The layout then enlarges the sprite and fades it.
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(48, 48), 46, [new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 0)], [0f, 0.6f, 0.8f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(48, 48, 46, glow);
    }
}

/// <summary>The panels' illustrations, drawn from the skins' own glass.</summary>
internal static class Pictures
{
    /// <summary>
    /// Water colours for the panel pictures. Bottles.Preview writes four of them out again as its
    /// own values, so a change of colour has to be made in both places.
    /// </summary>
    private static readonly SKColor Blue = new(0x1a, 0xcc, 0xfc);
    private static readonly SKColor Yellow = new(0xf3, 0xc9, 0x15);
    private static readonly SKColor Green = new(0x16, 0xba, 0x3d);
    private static readonly SKColor Red = new(0xe5, 0x35, 0x26);
    private static readonly SKColor Purple = new(0xbf, 0x3c, 0xbe);

    /// <summary>Draws a bottle picture with its foot at (x, y), scaled, turned by degrees about its foot.</summary>
    private static void Put(SKCanvas c, SKBitmap bottle, float x, float y, float scale, float degrees = 0)
    {
        // Wraps the bitmap for drawing. The caller keeps ownership of the bitmap and disposes it;
        // just this image is released here.
        using var image = SKImage.FromBitmap(bottle);
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(degrees);
        c.Scale(scale);
        // The picture is drawn with the middle of its bottom edge at the origin. Since the canvas
        // was moved to (x, y) before turning and scaling, that point stays fixed and the bottle
        // tilts about its foot.
        c.DrawImage(image, new SKRect(-bottle.Width / 2f, -bottle.Height, bottle.Width / 2f, 0), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        c.Restore();
    }

    /// <summary>
    /// Fixes the star's proportions, so a sparkle is given by one radius: with r = 24 the points
    /// reach 22.8 pixels and the notches lie at 5.3, inside a glow of 24.
    /// </summary>
    private static void Sparkle(SKCanvas c, float x, float y, float r) => Draw.Sparkle(c, x, y, r, new SKColor(255, 250, 210, 220), r * 0.95f, r * 0.22f);

    /// <summary>The win panel's picture: three bottles, each full of one colour, and sparkles.</summary>
    public static SKBitmap WinBottles()
    {
        var skin = Skins.All[0];
        // The bottles are rendered first at full size and scaled down when placed. The using
        // declarations keep the bitmaps until the method returns, after the callback that draws
        // them.
        using var blue = Bottles.Filled(skin, [Blue, Blue, Blue, Blue]);
        using var yellow = Bottles.Filled(skin, [Yellow, Yellow, Yellow, Yellow]);
        using var green = Bottles.Filled(skin, [Green, Green, Green, Green]);
        return Sheet.Render(300, 280, c =>
        {
            Put(c, blue, 78, 270, 0.72f, -9);
            Put(c, green, 222, 270, 0.72f, 9);
            // The middle bottle is drawn last, so it overlaps the two tilted ones. Skin 1's
            // picture is 323 pixels high, so at 0.8 it is 258 and stands from y = 262 up to about
            // 4, just inside the canvas.
            Put(c, yellow, 150, 262, 0.8f);
            Sparkle(c, 40, 70, 24);
            Sparkle(c, 262, 52, 20);
            Sparkle(c, 196, 24, 14);
            Sparkle(c, 100, 30, 12);
        });
    }

    /// <summary>The dead-end tip's picture: an empty bottle with a green plus.</summary>
    public static SKBitmap TipBottle()
    {
        // No layers: Filled then draws glass and mouth alone, without a water surface.
        using var empty = Bottles.Filled(Skins.All[0], []);
        return Sheet.Render(220, 300, c =>
        {
            using (var halo = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(100, 170), 98, [new SKColor(120, 220, 255, 120), new SKColor(120, 220, 255, 0)], SKShaderTileMode.Clamp),
            })
            {
                c.DrawCircle(100, 170, 98, halo);
            }

            // At 0.86 the bottle is 278 pixels high and reaches from 292 up to about 14 in the
            // 300-pixel picture. The plus comes after it and covers its lower right side.
            Put(c, empty, 100, 292, 0.86f);
            using (var rim = Fill(SKColors.White))
            {
                c.DrawCircle(168, 222, 42, rim);
            }

            using (var body = Gradient(184, 260, new SKColor(98, 214, 92), new SKColor(40, 150, 52)))
            {
                c.DrawCircle(168, 222, 36, body);
            }

            using var plus = Stroke(SKColors.White, 10);
            c.DrawLine(168, 202, 168, 242, plus);
            c.DrawLine(148, 222, 188, 222, plus);
        });
    }

    /// <summary>The fail panel's picture: two bottles of mixed water, a little apart.</summary>
    public static SKBitmap FailBottles()
    {
        var skin = Skins.All[0];
        // The first colour is the lowest layer. No two neighbours are equal in either bottle, so
        // each shows four separate bands.
        using var left = Bottles.Filled(skin, [Red, Blue, Purple, Yellow]);
        using var right = Bottles.Filled(skin, [Green, Yellow, Red, Blue]);
        return Sheet.Render(300, 280, c =>
        {
            // One wide shadow serves both bottles: 130 pixels to each side of the middle and 26 up
            // and down, drawn before them so they stand on it.
            Draw.Shadow(c, 150, 268, 130, new SKColor(36, 52, 90, 70), 0.2f);

            Put(c, left, 100, 268, 0.78f, -5);
            Put(c, right, 202, 268, 0.78f, 5);
        });
    }
}

/// <summary>The tutorial hand and the hint flags: templates that live among the bottles, in world units.</summary>
internal static class GuideLayouts
{
    /// <summary>
    /// "WaterHand": the fingertip is at the node's place (the battle's pointing hand); "tap02" is the ring
    /// a tap leaves. States "tap_idel" (a slow breath) and "tap_anim" (a press with its ring). The scene
    /// places it at scale 0.3.
    /// </summary>
    public static string Hand() => """
        // The water-sort tutorial hand; written by tools/gen-watersort-art.cs. World units before the scene's scale 0.3:
        // the fingertip is at the node's place. "tap_idel" breathes, "tap_anim" presses and leaves the ring "tap02".
        {
          "name": "WaterHand",
          "rect": { "size": [1, 1] },
          "components": [
            {
              "type": "Animator",
              "default": "tap_idel",
              "states": {
                "tap_idel": {
                  "length": 1.2,
                  "loop": true,
                  "tracks": [
                    { "path": "tap02", "prop": "active", "keys": [[0, 0]] },
                    { "path": "hand", "prop": "scale", "keys": [[0, 1], [0.6, 1.05, "InOutSine"], [1.2, 1, "InOutSine"]] }
                  ]
                },
                "tap_anim": {
                  "length": 0.5,
                  "tracks": [
                    { "path": "hand", "prop": "scale", "keys": [[0, 1], [0.15, 0.86, "OutQuad"], [0.5, 1, "InOutSine"]] },
                    { "path": "tap02", "prop": "active", "keys": [[0, 1]] },
                    { "path": "tap02", "prop": "scale", "keys": [[0, 0.4], [0.5, 1.7, "OutQuad"]] },
                    { "path": "tap02", "prop": "alpha", "keys": [[0, 0.95], [0.5, 0, "InQuad"]] }
                  ]
                }
              }
            }
          ],
          "children": [
            { "name": "tap02", "active": false, "rect": { "size": [0.9, 0.9] }, "components": [ { "type": "Image", "sprite": "ws_tap_ring", "raycastTarget": false } ] },
            { "name": "hand", "rect": { "pos": [0.44, -0.58], "size": [0.96, 1.12] }, "components": [ { "type": "Image", "sprite": "hand_guide", "raycastTarget": false } ] }
          ]
        }

        """;

    /// <summary>A hint flag: its pin's tip at the node's place, the badge above it, bobbing a little.</summary>
    public static string Flag(string name, string sprite) => $$"""
        // A water-sort hint flag; written by tools/gen-watersort-art.cs. World units: the pin's tip is at the node's place.
        {
          "name": "{{name}}",
          "rect": { "size": [0.2, 0.24] },
          "components": [
            {
              "type": "Animator",
              "default": "bob",
              "states": {
                "bob": { "length": 1.0, "loop": true, "tracks": [ { "path": "img", "prop": "posY", "keys": [[0, 0.12], [0.5, 0.145, "InOutSine"], [1.0, 0.12, "InOutSine"]] } ] }
              }
            }
          ],
          "children": [
            { "name": "img", "rect": { "pos": [0, 0.12], "size": [0.2, 0.24] }, "components": [ { "type": "Image", "sprite": "{{sprite}}", "raycastTarget": false } ] }
          ]
        }

        """;
}

/// <summary>
/// The five panels of the water-sort scene, in the dialogs' frame (tools/ArtKit/LayoutKit.cs) and the
/// result screens' wheel and coin plate: the node names are the ones the panel classes look for.
/// </summary>
internal static class Panels
{
    /// <summary>
    /// Pictures made here take no touches unless asked, so an icon on a button does not catch the
    /// tap meant for it. The aspect key is added afterwards and just when wanted, because
    /// LayoutKit.Image is not passed such an option.
    /// </summary>
    private static JsonObject Image(string sprite, string colour = "#FFFFFF", bool sliced = false, bool raycast = false, bool preserve = false) =>
        LayoutKit.Image(sprite, colour, sliced, raycast).Also(o =>
        {
            if (preserve)
            {
                o["preserveAspect"] = true;
            }
        });

    /// <summary>
    /// A node with one component and no children, placed by centre and size. Children need
    /// LayoutKit.Node directly.
    /// </summary>
    private static JsonObject Leaf(string name, float x, float y, float w, float h, JsonObject component, bool active = true) =>
        LayoutKit.Node(name, LayoutKit.Rect(x, y, w, h), LayoutKit.List(component), active: active);

    /// <summary>
    /// Text in the shared style whose size may shrink to 12. The key argument is a text key such as
    /// "use" in most calls and a starting value such as "5" or "990" in others.
    /// </summary>
    private static JsonObject Label(string name, float x, float y, float w, float h, string key, float size, string colour = "#FFFFFF") =>
        Leaf(name, x, y, w, h, LayoutKit.Text(key, size, colour, min: 12));

    /// <summary>A pill button with an icon at its left and a label beside it.</summary>
    private static JsonObject IconButton(string name, float x, float y, float w, float h, string colour, string icon, string textName, string key, bool active = true) =>
        LayoutKit.Node(name, LayoutKit.Rect(x, y, w, h), LayoutKit.List(LayoutKit.Image("dlg_btn", colour, sliced: true), LayoutKit.ButtonComponent(), LayoutKit.Effect()), LayoutKit.List(
            Leaf("icon", -w / 2 + 52, 4, 56, 56, Image(icon, preserve: true)),
            Label(textName, 28, 4, w - 130, h - 30, key, 40)), active);

    /// <summary>
    /// Renames LayoutKit's close button to "btnClose". Panels that add it also pass closeButton:
    /// false to LayoutKit.Panel, so they do not ask for a second one.
    /// </summary>
    private static JsonObject CloseBadge(float x, float y) => LayoutKit.CloseButton(x, y).Also(o => o["name"] = "btnClose");

    /// <summary>The stage a skin stands on: the water-blue pane, a slow shine, the bottle and its shadow.</summary>
    private static JsonObject Preview(float x, float y, float w, float h, float bottleH) =>
        LayoutKit.Node("mappreview_bg", LayoutKit.Rect(x, y, w, h), LayoutKit.List(LayoutKit.Image("ws_stage", sliced: true, raycast: false)), LayoutKit.List(
            LayoutKit.Node("shine", LayoutKit.Rect(0, 0, h * 1.1f, h * 1.1f), LayoutKit.List(
                Image("result_shine", "#FFFFFF70"),
                new JsonObject
                {
                    ["type"] = "Animator",
                    ["default"] = "spin",
                    ["updateMode"] = "UnscaledTime",
                    ["states"] = new JsonObject { ["spin"] = new JsonObject { ["length"] = 12, ["loop"] = true, ["tracks"] = LayoutKit.List(new JsonObject { ["path"] = "", ["prop"] = "rot", ["keys"] = new JsonArray(LayoutKit.Arr(0, 0), LayoutKit.Arr(12, -360)) }) } },
                })),
            Leaf("shadow", 0, -bottleH / 2 + 4, bottleH * 0.7f, bottleH * 0.16f, Image("ws_bottle_shadow")),
            Leaf("imgPreview", 0, 6, bottleH * 0.56f, bottleH, Image("bottle01", preserve: true))));

    /// <summary>"PanelChangeBottle": the preview, eight skin tiles in two rows, and the buy, rent, switch and in-use buttons.</summary>
    public static JsonObject Shop()
    {
        // The panel's own size. The close badge is placed from it, 22 units in from the upper
        // right corner, while the other positions below are plain numbers that need adjusting by
        // hand if it changes.
        const float w = 660, h = 1080;
        var tiles = new JsonArray();
        // The count and the ids have to agree with Skins.All, since each tile shows the preview
        // sprite named after its id. A ninth skin would need a third row as well as a higher
        // limit.
        for (var id = 1; id <= 8; id++)
        {
            // Four tiles a row. Id 6 gives column 1 and row 1, which places it at x = -219 + 146 =
            // -73 and y = 98 - 196 = -98.
            var col = (id - 1) % 4;
            var row = (id - 1) / 4;
            // Steps of 146 under tiles 136 wide leave gaps of 10, and the columns at -219, -73, 73
            // and 219 are centred. The row step of 196 for tiles 186 high gives the same gap.
            var x = -219 + col * 146;
            var y = 98 - row * 196;
            // The cast selects JsonArray.Add(JsonNode) instead of the generic Add, which goes
            // through serialization and is marked as unsuited to trimmed builds. In the tile
            // "price" and "inUse" share one place, as do "lock" and "owned"; the second of each
            // pair starts inactive, so code that shows one has to hide the other.
            tiles.Add((JsonNode)LayoutKit.Node($"mapTogger_{id}", LayoutKit.Rect(x, y, 136, 186), LayoutKit.List(
                LayoutKit.Image("ws_slot", sliced: true),
                new JsonObject { ["type"] = "Toggle", ["group"] = "..", ["graphic"] = "Checkmark", ["isOn"] = false, ["transition"] = "None" },
                LayoutKit.Effect()), LayoutKit.List(
                LayoutKit.Node("Checkmark", LayoutKit.Stretch(-6, -6, -6, -6), LayoutKit.List(Image("ws_slot_on", sliced: true))),
                Leaf("img", 0, 18, 64, 130, Image($"bottle{id:00}", preserve: true)),
                LayoutKit.Node("price", LayoutKit.Rect(0, -70, 124, 34), null, LayoutKit.List(
                    Leaf("coin", -42, 0, 26, 26, Image("coin_icon")),
                    Leaf("text_price", 14, 0, 86, 32, LayoutKit.Text("", 24, "#8A5A00", "MiddleLeft", 12)))),
                Label("inUse", 0, -70, 124, 34, "using", 22, "#2FA24E").Also(o => o["active"] = false),
                Leaf("lock", 46, 68, 34, 34, Image("home_lock", preserve: true)),
                Leaf("owned", 46, 68, 34, 34, Image("bar_badge_check", preserve: true), active: false),
                Leaf("rednew", -50, 74, 26, 26, Image("home_red_dot"), active: false))));
        }

        // Each tile's toggle names its group as "..", its parent, so the tiles must stay direct
        // children of "maps", which holds the ToggleGroup. allowSwitchOff permits the starting
        // state, in which no tile is on. In "btns" the two pay buttons stand side by side, and
        // "btn_switch" and "btnUsing" lie over the middle, inactive until needed.
        var body = LayoutKit.List(
            CloseBadge(w / 2 - 22, h / 2 - 22),
            Preview(0, 300, 560, 340, 284),
            LayoutKit.Node("maps", LayoutKit.Rect(0, -90, 600, 390), LayoutKit.List(new JsonObject { ["type"] = "ToggleGroup", ["allowSwitchOff"] = true }), tiles),
            LayoutKit.Node("btns", LayoutKit.Rect(0, -418, 600, 120), null, LayoutKit.List(
                IconButton("btn_withAds", -150, 0, 280, 112, LayoutKit.Green, "icon_ad", "text_no", "use"),
                IconButton("btnUseCoin", 150, 0, 280, 112, LayoutKit.Gold, "coin_icon", "text_useCoin", "990"),
                LayoutKit.PillButton("btn_switch", 0, 0, 340, 112, LayoutKit.Blue, "text_switch", "use").Also(o => o["active"] = false),
                LayoutKit.Node("btnUsing", LayoutKit.Rect(0, 0, 340, 112), LayoutKit.List(LayoutKit.Image("dlg_btn", "#A3ACBD", sliced: true, raycast: false)), LayoutKit.List(
                    LayoutKit.Node("text_using", LayoutKit.Stretch(18, 18, 6, 14), LayoutKit.List(LayoutKit.Text("using", 40)))), active: false))));
        return LayoutKit.Panel("PanelChangeBottle", "PanelChangeBottle", w, h, "change_bottle", body, closeOnBackdrop: true, closeButton: false);
    }

    /// <summary>"PromoteOneBottle": one skin on its stage, for coins or for an ad.</summary>
    public static JsonObject Offer()
    {
        const float w = 600, h = 760;
        // Both buttons have the same place and size, and the ad one starts inactive. Exactly one
        // should be active at a time, or the later one covers the other.
        var body = LayoutKit.List(
            CloseBadge(w / 2 - 22, h / 2 - 22),
            Preview(0, 80, 480, 420, 350),
            IconButton("btnUseCoin", 0, -240, 360, 116, LayoutKit.Gold, "coin_icon", "text_useCoin", "990"),
            IconButton("btn_withAds", 0, -240, 360, 116, LayoutKit.Green, "icon_ad", "text_no", "use", active: false));
        return LayoutKit.Panel("PromoteOneBottle", "PromoteOneBottle", w, h, "change_one_bottle", body, closeOnBackdrop: true, closeButton: false);
    }

    /// <summary>"PanelSmallGameFailTip": an empty bottle with a plus, the countdown ring and "no".</summary>
    public static JsonObject FailTip()
    {
        // The track, the filling ring and the number are centred on the same x of 120, and the two
        // rings have equal rectangles so their bands coincide. "waitRing" is written out by hand
        // because it needs the radial fill keys: from the top, counter-clockwise.
        var body = LayoutKit.List(
            Leaf("stage", 0, 64, 500, 330, LayoutKit.Image("ws_stage", sliced: true, raycast: false)),
            Leaf("icon", -100, 64, 200, 272, Image("ws_tip_bottle", preserve: true)),
            Leaf("ring_back", 120, 70, 170, 170, Image("ws_ring_back")),
            Leaf("waitRing", 120, 70, 170, 170, new JsonObject { ["type"] = "Image", ["sprite"] = "ws_ring", ["imageType"] = "Filled", ["fillMethod"] = "Radial360", ["fillOrigin"] = "Top", ["fillClockwise"] = false, ["raycastTarget"] = false }),
            Label("waitTxt", 120, 74, 120, 110, "5", 76, LayoutKit.Navy),
            Leaf("adFlag", 186, 0, 52, 52, Image("result_ad_flag")),
            LayoutKit.PillButton("btn_no", 0, -235, 320, 104, "#8391AD", "text_no", "no_thanks"));
        return LayoutKit.Panel("PanelSmallGameFailTip", "PanelSmallGameFailTip", 600, 700, "addNewBottleTip", body, closeOnBackdrop: true, closeButton: false);
    }

    /// <summary>"PanelSmallGameFail": bottles of mixed water, the message and "play again".</summary>
    public static JsonObject Fail()
    {
        // The stage is left out here: the picture, which carries its own shadow, stands straight
        // on the dialog, followed by the message and one button.
        var body = LayoutKit.List(
            Leaf("icon", 0, 130, 300, 280, Image("ws_fail_bottles", preserve: true)),
            Leaf("contentmsg", 0, -70, 520, 110, LayoutKit.Text("addNewBottleTip", 38, LayoutKit.Navy, min: 14)),
            IconButton("btn_restart", 0, -225, 340, 110, LayoutKit.Green, "ws_icon_replay", "text_restart", "again"));
        // The title is null, so the message in the body is the panel's one text besides the
        // button's. It uses the key that serves as the title of the tip panel.
        return LayoutKit.Panel("PanelSmallGameFail", "PanelSmallGameFailView", 600, 640, null, body, closeOnBackdrop: true, closeButton: false);
    }

    /// <summary>
    /// "PanelSmallGameOver": the result screens' plate, ribbon and wheel over a picture of finished bottles;
    /// "coins" plays "coinschange03" while the reward swings and "coinschange06" while it is paid.
    /// </summary>
    public static JsonObject Win()
    {
        // One animated property. path is relative to the node that carries the Animator, with ""
        // for that node itself, and each key is a pair of time in seconds and value. Renaming a
        // child that a path mentions breaks its animation.
        static JsonObject Track(string path, string prop, params float[][] keys)
        {
            var k = new JsonArray();
            foreach (var key in keys)
            {
                // As in Shop, the cast picks the JsonNode overload of Add.
                k.Add((JsonNode)LayoutKit.Arr(key));
            }

            return new JsonObject { ["path"] = path, ["prop"] = prop, ["keys"] = k };
        }

        // The unscaled clock lets these animations run while game time is stopped. Without a
        // default state no "default" key is written: "coins" and the needle name no starting
        // state, whereas the panel and its shine do.
        static JsonObject Animator(JsonObject states, string? defaultState = null)
        {
            var a = new JsonObject { ["type"] = "Animator", ["updateMode"] = "UnscaledTime", ["states"] = states };
            if (defaultState != null)
            {
                a["default"] = defaultState;
            }

            return a;
        }

        // Wraps tracks into a state. The length is separate from the keys, so it has to be at
        // least the last key's time; "loop" is written just for states that repeat.
        static JsonObject State(float length, bool loop, params JsonObject[] tracks)
        {
            var s = new JsonObject { ["length"] = length, ["tracks"] = LayoutKit.List(tracks) };
            if (loop)
            {
                s["loop"] = true;
            }

            return s;
        }

        // Opening fades the whole panel in and lets "content" grow from 0.6 past full size to 1.06
        // before settling at 1. The alpha track works on the root, which is why the root carries a
        // CanvasGroup. These nodes are kept in variables and each is added once: a JSON node can
        // have one parent, and a second Add would throw.
        var open = Animator(new JsonObject
        {
            ["winopen"] = State(0.3f, false, Track("", "alpha", [0, 0], [0.15f, 1]), Track("content", "scale", [0, 0.6f], [0.2f, 1.06f], [0.3f, 1])),
            ["winclose"] = State(0.2f, false, Track("", "alpha", [0, 1], [0.2f, 0]), Track("content", "scale", [0, 1], [0.2f, 0.8f])),
        }, "winopen");
        // Both states drive the child "coin" and leave the number still. "coinschange06" swells
        // the coin to 1.3 and rocks it 12 degrees each way during the first 0.6 seconds, then ends
        // slightly smaller at 0.9.
        var coins = LayoutKit.Node("coins", LayoutKit.Rect(0, 230, 400, 110), LayoutKit.List(
            LayoutKit.Image("result_score_bg", sliced: true, raycast: false),
            Animator(new JsonObject
            {
                ["coinschange03"] = State(0.5f, false, Track("coin", "scale", [0, 0.5f], [0.5f, 1])),
                ["coinschange06"] = State(2f, false, Track("coin", "scale", [0, 1], [0.15f, 1.3f], [0.4f, 1], [1.6f, 1], [2, 0.9f]), Track("coin", "rot", [0, 0], [0.2f, 12], [0.4f, -12], [0.6f, 0])),
            })), LayoutKit.List(
            Leaf("coin", -130, 0, 88, 88, Image("result_coin")),
            Leaf("txtRewardCoin", 40, 2, 250, 90, LayoutKit.Text("50", 64, "#FFD84A", min: 24))));
        // Dial and needle share one turning point: 0.0769 * 260 and 0.0909 * 220 both come to 20
        // units above their lower edges, and both stand at (0, 0). A new height for either needs a
        // new pivot share. The needle starts at 58 degrees, the first key of "swing", so it does
        // not jump when the swing begins; it goes to -58 and back in 2.4 seconds.
        var wheel = LayoutKit.Node("RotateReward", LayoutKit.Rect(0, -60, 480, 300), null, LayoutKit.List(
            LayoutKit.Node("dial", new JsonObject { ["pivot"] = LayoutKit.Arr(0.5f, 0.0769f), ["pos"] = LayoutKit.Arr(0, 0), ["size"] = LayoutKit.Arr(480, 260) }, LayoutKit.List(Image("reward_dial"))),
            new JsonObject
            {
                ["name"] = "rotateNail",
                ["rect"] = new JsonObject { ["pivot"] = LayoutKit.Arr(0.5f, 0.0909f), ["pos"] = LayoutKit.Arr(0, 0), ["size"] = LayoutKit.Arr(40, 220) },
                ["rot"] = 58,
                ["components"] = LayoutKit.List(Image("reward_needle"), Animator(new JsonObject { ["swing"] = State(2.4f, true, Track("", "rot", [0, 58], [1.2f, -58], [2.4f, 58])) })),
            },
            LayoutKit.Node("btn_again", LayoutKit.Rect(0, -120, 380, 104), LayoutKit.List(LayoutKit.Image("result_btn_green", sliced: true), new JsonObject { ["type"] = "Button", ["pressedColor"] = "#C8C8C8", ["disabledColor"] = "#8C8C8CB4" }, LayoutKit.Effect()), LayoutKit.List(
                Leaf("adFlag", -140, 4, 56, 56, Image("result_ad_flag")),
                Label("text_again", 28, 4, 270, 76, "take_reward", 40)))));
        // Text and button sit on one node, so the words themselves are the touch area, without a
        // plate behind them. The wide 360 by 64 rectangle gives the finger more room than the
        // letters.
        var noThanks = LayoutKit.Node("nothanks", LayoutKit.Rect(0, -330, 360, 64), LayoutKit.List(
            new JsonObject { ["type"] = "Text", ["text"] = "no_thanks", ["fontSize"] = 32, ["color"] = "#C9D6F0", ["bestFit"] = true, ["minSize"] = 16, ["maxSize"] = 32 },
            new JsonObject { ["type"] = "Button", ["transition"] = "None" },
            LayoutKit.Effect()));
        // The order of the list is the order of layers: shine, plate, bottles, ribbon, then the
        // controls. The bottles' lower edge is at 478 - 126 = 352 and the ribbon's upper edge at
        // 360 + 60 = 420, so the ribbon crosses their feet. The 270 by 252 size keeps the
        // picture's 300 by 280 shape.
        var content = LayoutKit.Node("content", LayoutKit.Rect(0, 0, 620, 1000), null, LayoutKit.List(
            LayoutKit.Node("shine", LayoutKit.Rect(0, 440, 440, 440), LayoutKit.List(Image("result_shine"), Animator(new JsonObject { ["spin"] = State(8, true, Track("", "rot", [0, 0], [8, -360])) }, "spin"))),
            LayoutKit.Node("plate", LayoutKit.Rect(0, -30, 600, 800), LayoutKit.List(LayoutKit.Image("result_plate", sliced: true))),
            Leaf("bottles", 0, 478, 270, 252, Image("ws_win_bottles", preserve: true)),
            Leaf("ribbon", 0, 360, 480, 120, Image("result_ribbon_win")),
            coins,
            wheel,
            noThanks));
        // This panel builds its root itself instead of calling LayoutKit.Panel: a stretched node
        // with the group for the fade, a dark backdrop, the open and close animation and the view
        // component. The node must keep "content" as its direct child, since the animation
        // addresses it by that path.
        return new JsonObject
        {
            ["name"] = "PanelSmallGameOver",
            ["rect"] = new JsonObject { ["stretch"] = true },
            ["components"] = LayoutKit.List(new JsonObject { ["type"] = "CanvasGroup" }, LayoutKit.Image("ui_plate", "#050A18C8", sliced: true), open, new JsonObject { ["type"] = "PanelSmallGameWinView" }),
            ["children"] = LayoutKit.List(content),
        };
    }
}
