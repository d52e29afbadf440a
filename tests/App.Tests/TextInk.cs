using QuorelCode.Engine;
using SkiaSharp;

namespace QuorelCode.App.Tests;

/// <summary>Reads a label's drawn text back from a window screenshot.</summary>
internal static class TextInk
{
    /// <summary>
    /// Checks that the label left ink inside its area and returns where the ink runs. For right-to-left
    /// text the first logical word, rendered alone, must sit at the right end of that ink.
    /// </summary>
    public static (int Left, int Right, int X0, int X1) Check(SKBitmap shot, ScreenView view, Text label, bool rightToLeft, string what)
    {
        var node = label.Node;
        var r = node.LocalRect;
        var area = Rect.FromMinMax(node.TransformPoint(r.Min), node.TransformPoint(r.Max));
        var (x0, y0, x1, y1) = ScreenshotTests.ToScreen(view, area);
        var ink = ScreenshotTests.InkMap(shot, x0, y0, x1, y1);
        var (left, right, count) = ScreenshotTests.InkExtent(ink, x0, y0, x1, y1);
        Assert.True(count > 150, $"{what}: only {count} inked pixels");
        if (rightToLeft)
        {
            var firstWord = label.text.Split(' ')[0];
            using var text = new SkiaTextRasterizer();
            var word = text.Render(firstWord, label.Style, 0, view.Scale).Texture!;
            // A tall script can draw a little above and below a tight label box: search that far too.
            var pad = Math.Max(0, (word.Height - (y1 - y0)) / 2 + 2);
            var (mx, score, templateRight) = ScreenshotTests.BestMatch(ink, x0, y0 - pad, x1, y1 + pad, word);
            Assert.True(score > 0.8, $"{what}: first word '{firstWord}' not found (best score {score:F2})");
            Assert.InRange(right - (mx + templateRight), -3, 3);
        }

        return (left, right, x0, x1);
    }

    /// <summary>A centred label: the ink leaves about as much room on its left as on its right.</summary>
    public static void AssertCentred((int Left, int Right, int X0, int X1) e, string what)
    {
        var leftGap = e.Left - e.X0;
        var rightGap = e.X1 - e.Right;
        Assert.True(Math.Abs(leftGap - rightGap) <= 6, $"{what}: not centred (gaps {leftGap} and {rightGap} px)");
    }
}
