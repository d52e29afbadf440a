/*
 * Checks that the bundled fonts cover the sample text of the listed languages, and holds helpers
 * that measure text in screenshots. ToScreen turns a canvas rectangle into pixel corners, InkMap
 * turns a picture into ink coverage from 0 to 1, and InkExtent and BestMatch search such a map for
 * ink or for a rendered word. The corners x1 and y1 are exclusive in the pixel loops, and the map
 * is indexed row first.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game;
using SkiaSharp;

namespace QuorelCode.App.Tests;

public class ScreenshotTests
{
    [Fact]
    public void The_committed_fonts_alone_cover_every_sample()
    {
        // With system fonts off, a character missing from the bundled fonts cannot be filled in by
        // a font installed on the machine. Glyph 0 is the font's "missing character" glyph.
        using var text = new SkiaTextRasterizer(useSystemFonts: false);
        foreach (var (code, sample) in LanguageSamples.All)
        {
            var glyphs = text.Layout(sample, new TextStyle(null, 30), 0).Runs.SelectMany(r => r.Glyphs);
            Assert.True(!glyphs.Contains((ushort)0), $"{code}: a character has no glyph in assets/fonts (rerun tools/subset-cjk-font.sh)");
        }
    }

    internal static (int X0, int Y0, int X1, int Y1) ToScreen(ScreenView view, Rect r)
    {
        // Canvas y grows upwards and screen y downwards, so the top left corner on screen comes
        // from YMax and the bottom right from Y.
        var tl = view.CanvasToScreen(new Vector2(r.X, r.YMax));
        var br = view.CanvasToScreen(new Vector2(r.XMax, r.Y));
        return ((int)MathF.Round(tl.X), (int)MathF.Round(tl.Y), (int)MathF.Round(br.X), (int)MathF.Round(br.Y));
    }

    /// <summary>How much of the white ink covers each pixel of the row, over the row's own background (its most common shade).</summary>
    internal static float[,] InkMap(SKBitmap shot, int x0, int y0, int x1, int y1)
    {
        var counts = new int[256];
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = shot.GetPixel(x, y);
                counts[(int)Luma(c.Red, c.Green, c.Blue)]++;
            }
        }

        // The commonest shade is taken as background, so the area must hold more plain ground than
        // ink of one shade. On a tie the darker shade wins, being found first.
        var backLuma = (float)Array.IndexOf(counts, counts.Max());
        var map = new float[shot.Height, shot.Width];
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var c = shot.GetPixel(x, y);
                // The whole picture is mapped, so callers can look beyond the area. With a
                // background of 55, a shade of 155 gives (155 - 55) / 200 = 0.5; shades darker
                // than the background become 0.
                map[y, x] = Math.Clamp((Luma(c.Red, c.Green, c.Blue) - backLuma) / (255 - backLuma), 0, 1);
            }
        }

        return map;
    }

    private static float Luma(float r, float g, float b) => 0.299f * r + 0.587f * g + 0.114f * b;

    internal static (int Left, int Right, int Count) InkExtent(float[,] ink, int x0, int y0, int x1, int y1)
    {
        int left = int.MaxValue, right = -1, count = 0;
        for (var y = y0; y < y1; y++)
        {
            // Looks 8 pixels past both sides to catch text that spills out of its box, so the area
            // must lie at least that far inside the picture. Without ink the result is
            // int.MaxValue, -1 and a count of 0.
            for (var x = x0 - 8; x < x1 + 8; x++)
            {
                if (ink[y, x] > 0.5f)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    count++;
                }
            }
        }

        return (left, right, count);
    }

    /// <summary>Best normalised cross-correlation of the word's coverage inside the area; returns its x and the template's rightmost ink column.</summary>
    internal static (int X, double Score, int TemplateRight) BestMatch(float[,] ink, int x0, int y0, int x1, int y1, Texture word)
    {
        var t = new float[word.Height, word.Width];
        var templateRight = 0;
        for (var y = 0; y < word.Height; y++)
        {
            for (var x = 0; x < word.Width; x++)
            {
                // The template is the word's alpha channel, the fourth byte of each pixel, scaled
                // to 0 to 1 like the ink map.
                t[y, x] = word.Pixels![(y * word.Width + x) * 4 + 3] / 255f;
                if (t[y, x] > 0.5f)
                {
                    templateRight = Math.Max(templateRight, x);
                }
            }
        }

        // If the word is larger than the widened area, no offset is tried and X stays -1 with the
        // lowest possible score.
        var best = (X: -1, Score: double.MinValue);
        for (var oy = y0 - 6; oy + word.Height <= y1 + 6; oy++)
        {
            for (var ox = x0 - 4; ox + word.Width <= x1 + 4; ox++)
            {
                double sab = 0, saa = 0, sbb = 0;
                for (var y = 0; y < word.Height; y++)
                {
                    for (var x = 0; x < word.Width; x++)
                    {
                        double p = ink[oy + y, ox + x], q = t[y, x];
                        sab += p * q;
                        saa += p * p;
                        sbb += q * q;
                    }
                }

                // Dividing by both strengths makes the score independent of brightness: a word
                // drawn at half strength still scores 1. An empty patch or an empty template gives
                // 0 instead of a division by zero.
                var score = saa > 0 && sbb > 0 ? sab / Math.Sqrt(saa * sbb) : 0;
                if (score > best.Score)
                {
                    best = (ox, score);
                }
            }
        }

        return (best.X, best.Score, templateRight);
    }
}
