/*
 * Checks text layout and rasterizing by comparing run, glyph and line data with known properties
 * of the scripts, and by inspecting the pixels of rendered images. Layout gives lines made of runs
 * in layout units, while Render turns the same text into a texture at a given scale. Helper
 * methods pull the alpha channel out of a texture, find its inked columns and locate one picture
 * inside another. Most tests share one rasterizer, disposed after each test; the cache tests
 * create their own with small bounds.
 */
using System.Numerics;
using SkiaSharp;

namespace QuorelCode.Engine.Tests.Typesetting;

public sealed class SkiaTextRasterizerTests : IDisposable
{
    private static readonly TextStyle Style = new(null, 32, Alignment: TextAlignment.UpperLeft);
    private readonly SkiaTextRasterizer _text = new();

    public void Dispose() => _text.Dispose();

    /// <summary>
    /// The first value of each pair serves only as a label in failure messages; the rasterizer is
    /// given just the text.
    /// </summary>
    public static TheoryData<string, string> Samples => new()
    {
        { "en", "Welcome! Roll the dice." },
        { "hi", "स्वागत है! पासा फेंकें।" },
        { "ar", "مرحبًا بك! ارمِ النرد." },
        { "id", "Selamat datang! Lempar dadunya." },
        { "pl", "Witaj! Rzuć kostką." },
        { "de", "Willkommen! Jetzt würfeln." },
        { "fr", "Bienvenue ! Lancez le dé." },
        { "es", "¡Bienvenido! Lanza el dado." },
        { "ja", "ようこそ！サイコロを振ろう。" },
        { "ko", "환영합니다! 주사위를 굴리세요." },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_language_shapes_to_real_glyphs_and_draws_ink(string language, string text)
    {
        // A width of 0 sets no limit, so text without a newline must stay on one line.
        var layout = _text.Layout(text, Style, 0);
        var glyphs = layout.Runs.SelectMany(r => r.Glyphs).ToArray();
        Assert.NotEmpty(glyphs);
        // Glyph 0 is the font's missing-glyph box, so finding it would mean that no font covered a
        // character.
        Assert.DoesNotContain((ushort)0, glyphs);
        Assert.Single(layout.Lines);

        var image = _text.Render(text, Style, 0, 1.5f);
        var texture = Assert.IsType<Texture>(image.Texture);
        // The texture is rounded up to whole pixels and the reported size is converted back from
        // them. A layout 100.3 wide gives 150.45, so 151 pixels, and an image size of about
        // 100.67.
        Assert.Equal((int)MathF.Ceiling(layout.Size.X * 1.5f), texture.Width);
        Assert.Equal(texture.Width / 1.5f, image.Size.X, 3);

        // White ink: colour is white everywhere, coverage lives in alpha only.
        var px = texture.Pixels!;
        var inked = 0;
        // Each pixel takes four bytes, with alpha last.
        for (var i = 0; i < px.Length; i += 4)
        {
            Assert.True(px[i] == 255 && px[i + 1] == 255 && px[i + 2] == 255, language);
            inked += px[i + 3] > 128 ? 1 : 0;
        }

        // The floor grows with the text: more than ten well-covered pixels per character rule out
        // blank or nearly blank pictures.
        Assert.True(inked > text.Length * 10, $"{language}: only {inked} inked pixels");
    }

    [Fact]
    public void Arabic_letters_join_and_the_paragraph_runs_right_to_left()
    {
        // A beh between two others takes its initial, medial and final forms: none is the isolated glyph.
        var isolated = _text.Layout("ب", Style, 0).Runs.Single().Glyphs.Single();
        var joined = _text.Layout("ببب", Style, 0).Runs.Single().Glyphs;
        // Three glyphs for three letters show that none were merged, which the comparison with the
        // isolated form relies on.
        Assert.Equal(3, joined.Length);
        Assert.DoesNotContain(isolated, joined);

        // The first word, drawn alone, is found at the right end of the whole line.
        const string line = "مرحبًا بك! ارمِ النرد.";
        var full = _text.Render(line, Style, 0, 1f);
        var word = _text.Render("مرحبًا", Style, 0, 1f);
        var (x, score) = BestHorizontalMatch(Alpha(full.Texture!), Alpha(word.Texture!));
        Assert.True(score > 0.9, $"first word not found in the line (best score {score:F2})");
        // The right edge of the match must lie within two pixels of the right edge of the line,
        // which leaves room for rounding and edge smoothing.
        Assert.InRange(full.Texture!.Width - (x + word.Texture!.Width), -2, 2);
        Assert.True(_text.Layout(line, Style, 0).Lines[0].RightToLeft);
    }

    [Fact]
    public void Latin_and_digits_inside_right_to_left_text_keep_their_order_and_vice_versa()
    {
        // Visual order of "مرحبا 123 abc" is "abc 123 مرحبا".
        var rtl = _text.Layout("مرحبا 123 abc", Style, 0).Lines[0];
        // Run starts are indices into the string, not visual positions. Five Arabic letters and a
        // space put the digits at 6, and three digits and a space put the Latin word at 10.
        var arabic = rtl.Runs.Single(r => r.Start == 0);
        var digits = rtl.Runs.Single(r => r.Start == 6);
        var latin = rtl.Runs.Single(r => r.Start == 10);
        Assert.True(latin.Left < digits.Left && digits.Left < arabic.Left);
        Assert.False(digits.RightToLeft);
        Assert.True(digits.X[0] < digits.X[1] && digits.X[1] < digits.X[2]);

        // In a left-to-right paragraph the Arabic word sits in place and reads right to left.
        var ltr = _text.Layout("Say مرحبا now", Style, 0).Lines[0];
        Assert.False(ltr.RightToLeft);
        var runs = ltr.Runs.ToList();
        // Asking for more than one glyph leaves out a right-to-left run holding a single glyph,
        // which would otherwise make Single throw.
        var word = runs.Single(r => r.RightToLeft && r.Glyphs.Length > 1);
        Assert.True(runs.IndexOf(word) > 0 && runs.IndexOf(word) < runs.Count - 1);
        // Positions rise along the glyph array even in a right-to-left run, so the array is in
        // visual order, not reading order.
        Assert.True(word.X[0] < word.X[^1]);
    }

    [Theory]
    [InlineData("الانتصارات ١/٣")]
    [InlineData("الانتصارات 1/3")]
    [InlineData("الساعة 10:30")]
    [InlineData("العملات 1,000")]
    public void A_number_with_a_separator_stays_one_left_to_right_piece_in_right_to_left_text(string line)
    {
        // The number's characters (one glyph each) may come from different fonts, so several runs.
        var start = line.IndexOf(' ') + 1;
        var runs = _text.Layout(line, Style, 0).Lines[0].Runs.Where(r => r.Start >= start).ToList();
        Assert.All(runs, r => Assert.False(r.RightToLeft));

        // For each character, finds the one run covering it and takes the position at the same
        // offset in that run. This works only while each character of the number has exactly one
        // glyph.
        var x = Enumerable.Range(start, line.Length - start).Select(i =>
        {
            var r = runs.Single(r => i >= r.Start && i < r.Start + r.Length);
            return r.X[i - r.Start];
        }).ToList();
        Assert.True(x.Zip(x.Skip(1)).All(p => p.First < p.Second), $"glyphs not left to right: {string.Join(", ", x)}");
    }

    [Theory]
    [InlineData("क्ष")]
    [InlineData("त्र")]
    [InlineData("स्व")]
    public void Devanagari_conjuncts_shape_to_fewer_glyphs_than_code_points(string conjunct)
    {
        var glyphs = _text.Layout(conjunct, Style, 0).Runs.SelectMany(r => r.Glyphs).ToArray();
        // Each sample is three code points: a consonant, the joining sign and another consonant.
        // At most two glyphs may remain, so some joining must have taken place.
        Assert.True(glyphs.Length < conjunct.Length, $"{glyphs.Length} glyphs for {conjunct.Length} code points");
        Assert.DoesNotContain((ushort)0, glyphs);
    }

    [Fact]
    public void Lines_wrap_at_word_boundaries_and_break_anywhere_between_cjk_characters()
    {
        const string text = "Roll the dice and move your tokens around the board";
        var layout = _text.Layout(text, Style, 200);
        Assert.True(layout.Lines.Count >= 3);
        foreach (var line in layout.Lines)
        {
            Assert.True(line.Width <= 200.01f, $"line {line.Start} is {line.Width} wide");
            // A line starts on a letter right after a space, so the space at a break belongs to
            // the line before it.
            Assert.NotEqual(' ', text[line.Start]);
            Assert.True(line.Start == 0 || text[line.Start - 1] == ' ', $"line starts mid-word at {line.Start}");
        }

        // The last line must end exactly at the end of the text, so nothing is lost at the tail.
        Assert.Equal(text.Length, layout.Lines[^1].Start + layout.Lines[^1].Length);

        // This text has no spaces, so it can only fit the width by breaking between characters.
        var japanese = _text.Layout("サイコロを振ってコマを進めよう", Style, 130);
        Assert.True(japanese.Lines.Count >= 3);
        Assert.All(japanese.Lines, l => Assert.True(l.Width <= 130.01f));

        // A word wider than the line is cut; explicit newlines always break, even without wrapping.
        Assert.True(_text.Layout("Unbelievablylongword", Style, 100).Lines.Count >= 2);
        var noWrap = Style with { Wrap = false };
        // With wrapping off the width of 50 is ignored and only the newline splits the text. In
        // the next check the empty line between two newlines counts as a line of its own.
        Assert.Equal(2, _text.Layout("one two three\nfour", noWrap, 50).Lines.Count);
        Assert.Equal(3, _text.Layout("a\n\nb", noWrap, 0).Lines.Count);
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 0.5f)]
    [InlineData(TextAlignment.LowerRight, 1f)]
    public void Lines_align_inside_the_block(TextAlignment alignment, float factor)
    {
        var layout = _text.Layout("A long first line\nshort", Style with { Alignment = alignment }, 0);
        var block = layout.Size.X;
        Assert.Equal(layout.Lines[0].Width, block, 3);
        var shortLine = layout.Lines[1];
        // The free space to the left is the block width less the line width, times the factor.
        // With a block of 200 and a line of 60, the offsets would be 0, 70 and 140.
        Assert.Equal((block - shortLine.Width) * factor, shortLine.X, 3);

        // The ink of the short line follows: left edge, middle or right edge of the picture.
        var image = _text.Render("A long first line\nshort", Style with { Alignment = alignment }, 0, 1f);
        // At scale 1 layout units are pixels. Two rows are trimmed at the top and bottom so that
        // ink from the neighbouring line is not counted.
        var (left, right) = InkColumns(Alpha(image.Texture!), (int)shortLine.Top + 2, (int)(shortLine.Top + shortLine.Height) - 2);
        var centre = (left + right) / 2f;
        Assert.InRange(centre, shortLine.X + shortLine.Width / 2 - 4, shortLine.X + shortLine.Width / 2 + 4);
    }

    [Fact]
    public void Line_spacing_and_bold_change_the_layout()
    {
        var single = _text.Layout("one\ntwo", Style, 0);
        var doubled = _text.Layout("one\ntwo", Style with { LineSpacing = 2f }, 0);
        // Doubling the spacing of two lines adds one line height, not two: it stretches the step
        // between lines but adds nothing below the last.
        Assert.Equal(single.Size.Y + single.Lines[0].Height, doubled.Size.Y, 3);

        var bold = _text.Layout("Roll the dice", Style with { Bold = true }, 0);
        Assert.Contains("Bold", bold.Runs.First().FontName);
        Assert.True(bold.Size.X > single.Size.X);
        // Measures the same words in both weights, so the difference in width comes from the
        // weight alone.
        Assert.True(_text.Measure("Roll the dice", Style with { Bold = true }, 0).X > _text.Measure("Roll the dice", Style, 0).X);
    }

    [Fact]
    public void Characters_missing_from_the_committed_fonts_come_from_the_system()
    {
        // The result is null when no installed font has the character. The glyph and font checks
        // are then skipped, but the text must still split into two runs.
        using var tf = SKFontManager.Default.MatchCharacter('龍');
        var layout = _text.Layout("Dragon 龍", Style, 0);
        Assert.Equal(2, layout.Runs.Count());
        if (tf != null)
        {
            Assert.DoesNotContain((ushort)0, layout.Runs.Last().Glyphs);
            Assert.NotEqual(layout.Runs.First().FontName, layout.Runs.Last().FontName);
        }
    }

    [Fact]
    public void Images_are_cached_by_text_style_width_and_scale_and_evicted_beyond_the_bound()
    {
        using var text = new SkiaTextRasterizer(maxImages: 3);
        var a = text.Render("alpha", Style, 0, 1f);
        Assert.Same(a, text.Render("alpha", Style, 0, 1f));
        // Scale and style are part of the cache key, so these two calls add entries and fill the
        // cache to its bound of three.
        Assert.NotSame(a, text.Render("alpha", Style, 0, 2f));
        Assert.NotSame(a, text.Render("alpha", Style with { Bold = true }, 0, 1f));
        Assert.Equal(3, text.CachedImages);

        // "alpha" at scale 1 is the least recently used: the next entry evicts it and frees its texture.
        text.Render("beta", Style, 0, 1f);
        Assert.Equal(3, text.CachedImages);
        Assert.True(a.Texture!.IsDisposed);
        var again = text.Render("alpha", Style, 0, 1f);
        Assert.NotSame(a, again);
        Assert.False(again.Texture!.IsDisposed);

        // Uploaded (pixels dropped) and then released by a closed window: drawn anew rather than handed out blank.
        again.Texture.Pixels = null;
        var redrawn = text.Render("alpha", Style, 0, 1f);
        Assert.NotSame(again, redrawn);
        Assert.NotNull(redrawn.Texture!.Pixels);

        var empty = text.Render(string.Empty, Style, 0, 1f);
        // Text without ink gives an image with no texture, so callers must allow for null.
        Assert.Null(empty.Texture);
        Assert.Null(text.Render("   ", Style, 0, 1f).Texture);
    }

    [Fact]
    public void The_byte_budget_bounds_the_cache_too()
    {
        using var text = new SkiaTextRasterizer(maxImages: 100, maxBytes: 200_000);
        // ToList renders all twenty at once and in order. That is far below the bound of 100
        // images, so only the byte budget can evict: the oldest texture goes and the newest stays.
        var images = Enumerable.Range(0, 20).Select(i => text.Render($"line number {i}", Style, 0, 2f)).ToList();
        Assert.True(text.CachedBytes <= 200_000);
        Assert.True(images[0].Texture!.IsDisposed);
        Assert.False(images[^1].Texture!.IsDisposed);
    }

    /// <summary>
    /// Returns coverage from 0 to 1, indexed by row and then column. In a texture 10 wide, the
    /// pixel at x 2, y 1 is read from byte (1 * 10 + 2) * 4 + 3 = 51. The pixels must still be in
    /// memory.
    /// </summary>
    private static float[,] Alpha(Texture t)
    {
        var a = new float[t.Height, t.Width];
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                a[y, x] = t.Pixels![(y * t.Width + x) * 4 + 3] / 255f;
            }
        }

        return a;
    }

    /// <summary>
    /// Takes rows from y0 up to but not including y1, clamped to the picture, and counts pixels
    /// more than half covered. With no ink it returns int.MaxValue and -1.
    /// </summary>
    private static (int Left, int Right) InkColumns(float[,] a, int y0, int y1)
    {
        int left = int.MaxValue, right = -1;
        for (var y = Math.Max(0, y0); y < Math.Min(a.GetLength(0), y1); y++)
        {
            for (var x = 0; x < a.GetLength(1); x++)
            {
                if (a[y, x] > 0.5f)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }

        return (left, right);
    }

    /// <summary>Normalised cross-correlation of the template slid along the picture (same height).</summary>
    private static (int X, double Score) BestHorizontalMatch(float[,] picture, float[,] template)
    {
        var h = Math.Min(picture.GetLength(0), template.GetLength(0));
        var tw = template.GetLength(1);
        var best = (X: -1, Score: double.MinValue);
        // A template wider than the picture never enters the loop. The result is then -1 with the
        // lowest possible score, which fails the caller's threshold.
        for (var x = 0; x + tw <= picture.GetLength(1); x++)
        {
            double sab = 0, saa = 0, sbb = 0;
            for (var y = 0; y < h; y++)
            {
                for (var i = 0; i < tw; i++)
                {
                    double p = picture[y, x + i], t = template[y, i];
                    sab += p * t;
                    saa += p * p;
                    sbb += t * t;
                }
            }

            // Alpha is never negative, so the score runs from 0 to 1 and reaches 1 when the window
            // is proportional to the template. A blank window scores 0, which avoids dividing by
            // zero.
            var score = saa > 0 && sbb > 0 ? sab / Math.Sqrt(saa * sbb) : 0;
            if (score > best.Score)
            {
                best = (x, score);
            }
        }

        return best;
    }

    [Fact]
    public void Measure_matches_the_rendered_size()
    {
        var size = _text.Measure("Roll the dice", Style, 0);
        var image = _text.Render("Roll the dice", Style, 0, 0.75f);
        // Rounding up to a whole pixel at scale 0.75 can add up to 1 / 0.75, about 1.33 units, but
        // must never make the image smaller than the measured size.
        Assert.InRange(image.Size.X - size.X, 0, 1 / 0.75f);
        Assert.InRange(image.Size.Y - size.Y, 0, 1 / 0.75f);
        // Only the width of empty text must be zero; the height is masked out and may be anything.
        Assert.Equal(Vector2.Zero, _text.Measure(string.Empty, Style, 0) with { Y = 0 });
    }
}
