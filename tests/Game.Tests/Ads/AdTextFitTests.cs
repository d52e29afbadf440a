/*
 * Measures each house-ad text in each language with the Skia rasteriser, at the smallest size the
 * labels may shrink to, and reports those that still overflow their box. Texts come from the
 * language files in the source tree, found by climbing from the test binaries. Font and box sizes
 * are repeated here as literals, so a change to the overlay's layout has to be made here too.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Ads;

/// <summary>The ad texts of every shipped language fit the boxes the overlay draws them in, shrunk at most as far as the labels may.</summary>
public sealed class AdTextFitTests
{
    public static TheoryData<LanguageCode> Languages => new(Enum.GetValues<LanguageCode>());

    private static string LangFolder()
    {
        // Parent is null at the drive's root, which ends the climb and leads to the exception
        // below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", I18N.LanguageLabel);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("no assets/lang folder above the test binaries");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_ad_text_fits_its_box(LanguageCode code)
    {
        var texts = LanguageFile.Parse(File.ReadAllText(Path.Combine(LangFolder(), $"string_{code}.txt")));
        // A text without arguments skips string.Format, so braces in it are left alone. Arabic is
        // shaped before measuring because joined letter forms differ in width from the separate
        // ones.
        string Text(string key, params object[] args)
        {
            var value = args.Length == 0 ? texts[key] : string.Format(System.Globalization.CultureInfo.InvariantCulture, texts[key], args);
            return code == LanguageCode.AR ? ArabicShaper.Shape(value) : value;
        }

        // Key, font size, bold, box width and height: the full-screen card, the banner strip, the quit-dialog card.
        var boxes = new List<(string Text, string What, float Size, bool Bold, float W, float H, bool Wrap)>();
        foreach (var p in HousePromo.All)
        {
            boxes.Add((Text(p.TitleKey), p.TitleKey + " (card)", 46, true, 600, 80, true));
            boxes.Add((Text(p.BodyKey), p.BodyKey + " (card)", 28, false, 560, 110, true));
            boxes.Add((Text(p.ActionKey), p.ActionKey + " (card)", 34, true, 400, 80, true));
            // Without wrapping the title has to fit on a single line, so its whole width counts
            // against the 360.
            boxes.Add((Text(p.TitleKey), p.TitleKey + " (banner)", 28, true, 360, 40, false));
            boxes.Add((Text(p.ActionKey), p.ActionKey + " (banner)", 24, true, 160, 56, true));
            boxes.Add((Text(p.TitleKey), p.TitleKey + " (native)", 38, true, 540, 60, true));
            boxes.Add((Text(p.BodyKey), p.BodyKey + " (native)", 24, false, 520, 90, true));
            boxes.Add((Text(p.ActionKey), p.ActionKey + " (native)", 30, true, 340, 70, true));
        }

        foreach (var key in new[] { "ad_reward_earned", "ad_close", "ad_continue" })
        {
            boxes.Add((Text(key), key, 28, false, 600, 50, true));
        }

        // The numbers are the ones the countdowns start with, 5 for a reward and 2 for closing.
        boxes.Add((Text("ad_reward_in", 5), "ad_reward_in", 28, false, 600, 50, true));
        boxes.Add((Text("ad_close_in", 2), "ad_close_in", 28, false, 600, 50, true));
        boxes.Add((Text("ad_sponsored"), "ad_sponsored (native)", 22, false, 240, 36, true));
        boxes.Add((Text("ad_sponsored"), "ad_sponsored (banner)", 20, false, 360, 40, false));

        // Leaving system fonts out keeps the measured widths the same whatever fonts a machine has
        // installed.
        using var raster = new SkiaTextRasterizer(useSystemFonts: false);
        // The labels shrink to fit, but no further than this.
        var tooBig = boxes.Select(b => (b, Size: raster.Measure(b.Text, new TextStyle(null, b.Size * AdOverlay.MinTextScale, b.Bold, Wrap: b.Wrap), b.Wrap ? b.W : 0)))
            .Where(m => m.Size.X > m.b.W + 0.5f || m.Size.Y > m.b.H + 0.5f)
            .Select(m => $"{m.b.What} '{m.b.Text}' is {m.Size.X:F0}x{m.Size.Y:F0}, the box {m.b.W}x{m.b.H}")
            .ToList();

        // Half a unit of overflow is tolerated: in a box 600 wide, 600.4 passes and 600.6 fails.
        // The message lists all the texts that are too big, so one run shows everything to shorten
        // in that language.
        Assert.True(tooBig.Count == 0, $"string_{code}: " + string.Join("; ", tooBig));
    }
}
