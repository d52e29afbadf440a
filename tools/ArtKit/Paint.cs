/*
 * Supplies drawing helpers on top of SkiaSharp and a round button composed from them. The paint
 * and path factories return new native-backed objects that the caller disposes, as Shadow, Text
 * and RoundButton do with using. RoundButton paints back to front at fixed coordinates around x =
 * 48, so its canvas must be scaled or moved for another size or place.
 */
using SkiaSharp;

namespace ArtKit;

/// <summary>Paints, gradients and shapes the art scripts draw with.</summary>
public static class Paint
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c };

    public static SKPaint Stroke(SKColor c, float w) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    /// <summary>
    /// Runs vertically only; clamping keeps the top colour above y0 and the bottom colour below y1.
    /// </summary>
    public static SKPaint Gradient(float y0, float y1, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [top, bottom], SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(float x, float y, float r, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>A soft drop shadow under a rounded rectangle.</summary>
    public static void Shadow(SKCanvas c, SKRect r, float radius, byte alpha, float blur)
    {
        // The blur is centred on r with no offset, so draw the shadow before the shape that covers
        // it.
        using var p = Fill(new SKColor(0, 0, 0, alpha));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawRoundRect(r, radius, radius, p);
    }

    /// <summary>
    /// Blends each channel, alpha included, from a at t = 0 to b at t = 1. The cast drops the
    /// fraction: 0 to 255 at 0.5 gives 127. Keep t within 0 to 1, or a channel can leave the byte
    /// range.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Needs at least one point, as the first is read unconditionally; the outline closes itself,
    /// so don't repeat that point at the end.
    /// </summary>
    public static SKPath Poly(params SKPoint[] pts)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(pts[0]);
        for (var i = 1; i < pts.Length; i++)
        {
            b.LineTo(pts[i]);
        }

        b.Close();
        return b.Detach();
    }

    /// <summary>
    /// The clip stays on the canvas until the caller restores a state saved earlier.
    /// </summary>
    public static void ClipCircle(SKCanvas c, float x, float y, float r) =>
        c.ClipRoundRect(new SKRoundRect(new SKRect(x - r, y - r, x + r, y + r), r, r), antialias: true);

    /// <summary>
    /// x is the middle of the text, while y is its baseline, not its vertical centre.
    /// </summary>
    public static void Text(SKCanvas c, SKTypeface font, string text, float x, float y, float size, SKColor colour)
    {
        using var f = new SKFont(font, size);
        using var fill = Fill(colour);
        c.DrawText(text, x, y, SKTextAlign.Center, f, fill);
    }
}

/// <summary>The glossy round button of the battle bar and the home header.</summary>
public static class Glossy
{
    /// <summary>A glossy disc with a darker rim, a drop shadow and the icon in white.</summary>
    public static void RoundButton(SKCanvas c, SKColor colour, Action<SKCanvas, float, float, float> icon)
    {
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 80)))
        {
            // Sits 4 lower than the rim at the same radius, so only a crescent shows below it.
            c.DrawCircle(48, 51, 43, shadow);
        }

        using (var rim = Paint.Fill(Paint.Mix(colour, SKColors.Black, 0.35f)))
        {
            c.DrawCircle(48, 47, 43, rim);
        }

        // The face spans y 6 to 84 inside the rim's 4 to 90, leaving a thicker edge at the bottom.
        using (var face = Paint.Gradient(8, 84, Paint.Mix(colour, SKColors.White, 0.3f), colour))
        {
            c.DrawCircle(48, 45, 39, face);
        }

        using (var gloss = Paint.Gradient(8, 44, new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0)))
        {
            c.DrawOval(new SKRect(20, 10, 76, 44), gloss);
        }

        // Comes last to lie over the gloss, and receives the face's centre and a size of 22.
        icon(c, 48, 45, 22);
    }
}
