using System.Numerics;
using QuorelCode.Engine;
using SkiaSharp;

namespace QuorelCode.App.Tests;

public class ScreenshotTests
{
    [WindowFact]
    public void The_text_sample_window_draws_every_language_and_arabic_right_to_left()
    {
        var dir = Path.Combine(Path.GetTempPath(), "app-shot-" + Guid.NewGuid().ToString("N"));
        var png = Path.Combine(dir, "out.png");
        var run = AppProcess.Run(new[] { "--screenshot", png, "--frames", "20", "--data-dir", Path.Combine(dir, "data") });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");

        using var shot = SKBitmap.Decode(png);
        Directory.Delete(dir, recursive: true);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        var view = new ScreenView(new Vector2(720, 1280));
        view.Update(new Vector2(shot.Width, shot.Height));
        var ink = InkMap(shot);

        for (var i = 0; i < TextSampleScene.Samples.Count; i++)
        {
            var sample = TextSampleScene.Samples[i];
            var (x0, y0, x1, y1) = TextArea(view, i);
            var (left, right, count) = InkExtent(ink, x0, y0, x1, y1);
            Assert.True(count > 150, $"{sample.Language}: only {count} inked pixels");
            if (!sample.RightToLeft)
            {
                // Left-to-right rows start at the left edge of the text area.
                Assert.InRange(left - x0, -1, 6);
                continue;
            }

            // The first logical word, rendered alone, must be found at the right end of its row.
            var firstWord = sample.Text.Split(' ')[0];
            using var text = new SkiaTextRasterizer();
            var word = text.Render(firstWord, TextSampleScene.StyleFor(sample), 0, view.Scale).Texture!;
            var (mx, score, templateRight) = BestMatch(ink, x0, y0, x1, y1, word);
            Assert.True(score > 0.8, $"first Arabic word not found in its row (best score {score:F2})");
            Assert.InRange(right - (mx + templateRight), -3, 3);
            Assert.InRange(x1 - right, -1, 6);
        }
    }

    [Fact]
    public void The_committed_fonts_alone_cover_every_sample()
    {
        using var text = new SkiaTextRasterizer(useSystemFonts: false);
        foreach (var sample in TextSampleScene.Samples)
        {
            var glyphs = text.Layout(sample.Text, TextSampleScene.RowStyle, 0).Runs.SelectMany(r => r.Glyphs);
            Assert.True(!glyphs.Contains((ushort)0), $"{sample.Language}: a character has no glyph in assets/fonts (rerun tools/subset-cjk-font.sh)");
        }
    }

    private static (int X0, int Y0, int X1, int Y1) TextArea(ScreenView view, int row)
    {
        var r = TextSampleScene.RowRect(row);
        var tl = view.CanvasToScreen(new Vector2(r.X + TextSampleScene.RowPadding, r.YMax));
        var br = view.CanvasToScreen(new Vector2(r.XMax - TextSampleScene.RowPadding, r.Y));
        return ((int)MathF.Round(tl.X), (int)MathF.Round(tl.Y), (int)MathF.Round(br.X), (int)MathF.Round(br.Y));
    }

    /// <summary>How much of the white ink covers each pixel, over the row colour.</summary>
    private static float[,] InkMap(SKBitmap shot)
    {
        var row = TextSampleScene.RowColor;
        var rowLuma = Luma(row.R * 255, row.G * 255, row.B * 255);
        var map = new float[shot.Height, shot.Width];
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var c = shot.GetPixel(x, y);
                map[y, x] = Math.Clamp((Luma(c.Red, c.Green, c.Blue) - rowLuma) / (255 - rowLuma), 0, 1);
            }
        }

        return map;
    }

    private static float Luma(float r, float g, float b) => 0.299f * r + 0.587f * g + 0.114f * b;

    private static (int Left, int Right, int Count) InkExtent(float[,] ink, int x0, int y0, int x1, int y1)
    {
        int left = int.MaxValue, right = -1, count = 0;
        for (var y = y0; y < y1; y++)
        {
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
    private static (int X, double Score, int TemplateRight) BestMatch(float[,] ink, int x0, int y0, int x1, int y1, Texture word)
    {
        var t = new float[word.Height, word.Width];
        var templateRight = 0;
        for (var y = 0; y < word.Height; y++)
        {
            for (var x = 0; x < word.Width; x++)
            {
                t[y, x] = word.Pixels![(y * word.Width + x) * 4 + 3] / 255f;
                if (t[y, x] > 0.5f)
                {
                    templateRight = Math.Max(templateRight, x);
                }
            }
        }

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
