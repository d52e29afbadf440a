/*
 * Turns a string into positioned glyph lines for the rasterizer, holding no state between calls
 * but the font library. Layout splits the text and hands each paragraph to LayoutParagraph, which
 * gives each character a face and a direction level, shapes the runs these form, and passes the
 * measured advances to BreakLines. BuildLine then picks each line's glyphs out of the shaped runs,
 * and Layout finally stacks and aligns the lines. Shaping comes before breaking, so a run cut over
 * two lines is not shaped again. Inside a paragraph, indices are UTF-16 positions from its start;
 * the paragraph's offset is added only when the results are built.
 */
using System.Numerics;
using System.Text;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace QuorelCode.Engine;

/// <summary>
/// Lays text out: paragraphs at "\n", a direction per paragraph from its first strong character,
/// runs of one font and one direction shaped once each with HarfBuzz, greedy line breaking on word
/// boundaries (between any two CJK characters), then each line's runs put in visual order.
/// </summary>
internal sealed class TextShaper
{
    private readonly FontLibrary _fonts;

    public TextShaper(FontLibrary fonts)
    {
        _fonts = fonts;
    }

    /// <summary>
    /// Result of shaping one run. The arrays run parallel, one entry per glyph in visual order.
    /// Clusters hold the paragraph index of the character a glyph came from, and advances and
    /// offsets are fractions of an em, to be multiplied by the font size.
    /// </summary>
    private sealed class ShapedRun
    {
        public required FontFace Face;
        public required int Level;
        public required int Start;
        public required int End;
        public required ushort[] Glyphs;
        public required int[] Clusters;
        public required float[] Advance;
        public required float[] OffsetX;
        public required float[] OffsetY;
    }

    public TextLayout Layout(string text, in TextStyle style, float maxWidth)
    {
        var size = style.Size > 0 ? style.Size : 1f;
        // An infinite limit stands for no wrapping, and BreakLines tests for exactly that value.
        var limit = style.Wrap && maxWidth > 0 ? maxWidth : float.PositiveInfinity;
        var named = style.Font != null ? _fonts.Named(style.Font, style.Bold) : null;
        // Taken from the whole text, so a paragraph of bare ideographs gets the same language as
        // one with kana elsewhere in the string.
        var language = TextScript.CjkLanguage(text);
        var lines = new List<(TextLine Line, float Width)>();
        var offset = 0;
        foreach (var raw in text.Split('\n'))
        {
            var para = raw.EndsWith('\r') ? raw[..^1] : raw;
            LayoutParagraph(para, offset, size, limit, style.Bold, named, language, lines);
            // The raw length still counts a trailing carriage return, and the added one is the
            // newline. For "ab\r\ncd" the second paragraph starts at 3 + 1 = 4, its true index in
            // the source.
            offset += raw.Length + 1;
        }

        // Stack the lines and align each inside the block.
        var blockWidth = 0f;
        // Centre and right alignment need the widest line, so the lines are placed in a second
        // pass.
        foreach (var (_, w) in lines)
        {
            blockWidth = MathF.Max(blockWidth, w);
        }

        var result = new List<TextLine>(lines.Count);
        var top = 0f;
        var height = 0f;
        var spacing = style.LineSpacing > 0 ? style.LineSpacing : 1f;
        foreach (var (l, w) in lines)
        {
            // In a block 100 wide, a line of 60 starts at 0, 20 or 40. The alignment is taken
            // literally and is not mirrored for right-to-left paragraphs.
            var x = HorizontalAlign(style.Alignment) switch
            {
                0 => 0f,
                1 => (blockWidth - w) / 2,
                _ => blockWidth - w,
            };
            result.Add(new TextLine(l.Start, l.Length, l.RightToLeft, x, top, w, l.Ascent, l.Descent, l.Runs));
            // Line spacing moves the next line but adds nothing below the last: two lines of
            // height 20 at spacing 1.5 have tops 0 and 30 and a block height of 50.
            height = top + l.Height;
            top += l.Height * spacing;
        }

        return new TextLayout(new Vector2(blockWidth, height), result);
    }

    /// <summary>
    /// Only the horizontal part matters here; the three left and three centre values are named, and
    /// other values count as right.
    /// </summary>
    private static int HorizontalAlign(TextAlignment a) => a switch
    {
        TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => 0,
        TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => 1,
        _ => 2,
    };

    private void LayoutParagraph(string para, int offset, float size, float limit, bool bold, FontFace? named, string? language, List<(TextLine, float)> lines)
    {
        var primary = named ?? _fonts.Primary(bold);
        if (para.Length == 0)
        {
            // An empty paragraph still yields a line with the main font's height, so blank lines
            // keep their space.
            lines.Add((new TextLine(offset, 0, false, 0, 0, 0, primary.Ascent * size, primary.Descent * size, Array.Empty<GlyphRun>()), 0));
            return;
        }

        // Control characters (tabs) would draw as missing-glyph boxes: shape them as spaces.
        var chars = para.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (chars[i] < ' ')
            {
                chars[i] = ' ';
            }
        }

        // Characters were replaced one for one, so indices into this string still match the source
        // paragraph.
        var s = new string(chars);
        var n = s.Length;
        var faces = new FontFace[n];
        var classes = new BidiClass[n];
        FontFace? prev = null;
        for (var i = 0; i < n;)
        {
            var rune = Rune.GetRuneAt(s, i);
            // When no font has the character, the previous face is kept so the run is not split
            // for a glyph that is missing anyway.
            var face = ChooseFace(rune, prev, named, bold, language) ?? prev ?? primary;
            var cls = TextScript.Classify(rune);
            for (var k = 0; k < rune.Utf16SequenceLength; k++)
            {
                // Both halves of a surrogate pair get the same face and class, so a run boundary
                // cannot fall between them.
                faces[i + k] = face;
                classes[i + k] = cls;
            }

            prev = face;
            i += rune.Utf16SequenceLength;
        }

        // Must come before the levels are resolved, because it turns separators that would be
        // neutral into part of their number.
        JoinNumberSeparators(s, classes);
        var baseLevel = BaseLevel(classes);
        var levels = ResolveLevels(classes, baseLevel);

        // Shape each run of one font and one level once.
        var runs = new List<ShapedRun>();
        // A cluster's whole advance is booked on its first character and its other characters stay
        // at 0. If "fi" becomes one glyph, the first index holds the full width, and the second is
        // no boundary, so no line is cut inside the ligature.
        var charAdvance = new float[n];
        var boundary = new bool[n + 1];
        using (var buffer = new Buffer())
        {
            for (var start = 0; start < n;)
            {
                var end = start + 1;
                while (end < n && faces[end] == faces[start] && levels[end] == levels[start])
                {
                    end++;
                }

                var run = Shape(buffer, s, start, end, faces[start], levels[start], language);
                runs.Add(run);
                // Marked apart from the glyphs, because in a right-to-left run or a merged cluster
                // the first glyph need not belong to the first character.
                boundary[start] = true;
                for (var g = 0; g < run.Glyphs.Length; g++)
                {
                    charAdvance[run.Clusters[g]] += run.Advance[g] * size;
                    boundary[run.Clusters[g]] = true;
                }

                start = end;
            }
        }

        boundary[n] = true;
        foreach (var (ls, le) in BreakLines(s, charAdvance, boundary, limit))
        {
            var trimmed = le;
            // Trailing spaces are dropped from the line's length and width, so they do not shift
            // centred or right-aligned text.
            while (trimmed > ls && TextScript.IsSpace(s[trimmed - 1]))
            {
                trimmed--;
            }

            var line = BuildLine(runs, ls, trimmed, offset, size, primary, baseLevel == 1, out var width);
            lines.Add((line, width));
        }
    }

    private FontFace? ChooseFace(Rune rune, FontFace? prev, FontFace? named, bool bold, string? language)
    {
        var cp = rune.Value;
        // A font named by the style wins for whatever it covers, even for marks and spaces after a
        // character drawn with a fallback face.
        if (named != null && named.Covers(cp))
        {
            return named;
        }

        // Marks stay with their base letter; spaces and punctuation with the text around them.
        if (prev != null && (TextScript.Attaches(rune) || ((TextScript.IsNeutral(rune) || TextScript.IsSpace(cp)) && prev.Covers(cp))))
        {
            return prev;
        }

        return _fonts.Find(cp, bold, language);
    }

    private static ShapedRun Shape(Buffer buffer, string s, int start, int end, FontFace face, int level, string? language)
    {
        buffer.ClearContents();
        // The whole paragraph is passed with a range, so the shaper sees the neighbouring
        // characters and reports clusters as paragraph indices, not run indices.
        buffer.AddUtf16(s, start, end - start);
        buffer.Direction = (level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        if (language != null)
        {
            buffer.Language = new Language(language);
        }

        // Fills in only what is still unset, such as the script, so direction and language have to
        // be set before it.
        buffer.GuessSegmentProperties();
        face.Shaper.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var count = infos.Length;
        // Converts font units to ems: an advance of 600 at 1000 units per em becomes 0.6, which is
        // 12 at size 20.
        var em = 1f / face.UnitsPerEm;
        var run = new ShapedRun
        {
            Face = face,
            Level = level,
            Start = start,
            End = end,
            Glyphs = new ushort[count],
            Clusters = new int[count],
            Advance = new float[count],
            OffsetX = new float[count],
            OffsetY = new float[count],
        };
        for (var g = 0; g < count; g++)
        {
            // After shaping, this field holds a glyph id and no longer a character code.
            run.Glyphs[g] = (ushort)infos[g].Codepoint;
            // Callers index per-character arrays with the cluster, so it is kept inside the run.
            run.Clusters[g] = Math.Clamp((int)infos[g].Cluster, start, end - 1);
            run.Advance[g] = positions[g].XAdvance * em;
            run.OffsetX[g] = positions[g].XOffset * em;
            run.OffsetY[g] = positions[g].YOffset * em;
        }

        return run;
    }

    /// <summary>
    /// Returns 0 for left to right and 1 for right to left. Digits, neutrals and marks do not
    /// decide, so "12" followed by Hebrew is right to left, and text without any letter is left to
    /// right.
    /// </summary>
    private static int BaseLevel(BidiClass[] classes)
    {
        foreach (var c in classes)
        {
            if (c == BidiClass.L)
            {
                return 0;
            }

            if (c == BidiClass.R)
            {
                return 1;
            }
        }

        return 0;
    }

    /// <summary>
    /// One separator between two digits ("1/3", "10:30", "1,000") belongs to the number, so the number
    /// stays one left-to-right piece inside right-to-left text instead of having its parts swapped.
    /// </summary>
    private static void JoinNumberSeparators(string s, BidiClass[] classes)
    {
        // The first and last characters are left out because a separator needs a digit on both
        // sides. Two separators in a row are not joined, as each has a neutral neighbour.
        for (var i = 1; i + 1 < s.Length; i++)
        {
            if (classes[i] == BidiClass.N && classes[i - 1] == BidiClass.EN && classes[i + 1] == BidiClass.EN
                && s[i] is ',' or '.' or '/' or ':' or '\u00A0' or '\u060C' or '\u066B' or '\u066C')
            {
                classes[i] = BidiClass.EN;
            }
        }
    }

    /// <summary>Embedding levels: marks follow their base, digits after Latin are Latin, neutrals take the side of their neighbours.</summary>
    private static int[] ResolveLevels(BidiClass[] input, int baseLevel)
    {
        var n = input.Length;
        // The steps below rewrite classes in place, so they work on a copy and leave the caller's
        // array alone.
        var t = (BidiClass[])input.Clone();
        var baseClass = baseLevel == 1 ? BidiClass.R : BidiClass.L;
        for (var i = 0; i < n; i++)
        {
            if (t[i] == BidiClass.NSM)
            {
                // Going forward, a chain of marks copies the base's class one after another; a
                // mark with nothing before it is treated as neutral.
                t[i] = i > 0 ? t[i - 1] : BidiClass.N;
            }
        }

        // Starts from the paragraph direction, so leading digits in a left-to-right paragraph
        // become L. Digits stay EN only when the last letter, or the paragraph itself, is
        // right-to-left.
        var lastStrong = baseClass;
        for (var i = 0; i < n; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R)
            {
                lastStrong = t[i];
            }
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.L)
            {
                t[i] = BidiClass.L;
            }
        }

        for (var i = 0; i < n;)
        {
            if (t[i] != BidiClass.N)
            {
                i++;
                continue;
            }

            var j = i;
            while (j < n && t[j] == BidiClass.N)
            {
                j++;
            }

            // Neutrals take a direction that both sides share, and otherwise the paragraph's. The
            // space between a Latin and a Hebrew word in a left-to-right paragraph is therefore L.
            // Text edges count as the paragraph direction.
            var before = i > 0 ? Strong(t[i - 1]) : baseClass;
            var after = j < n ? Strong(t[j]) : baseClass;
            var resolved = before == after ? before : baseClass;
            for (var k = i; k < j; k++)
            {
                t[k] = resolved;
            }

            i = j;
        }

        var levels = new int[n];
        for (var i = 0; i < n; i++)
        {
            // Even levels read left to right and odd ones right to left. Numbers in right-to-left
            // text get 2, so they keep their digit order while moving with the text around them;
            // Latin gets 0 or 2, depending on the paragraph.
            levels[i] = (baseLevel, t[i]) switch
            {
                (0, BidiClass.L) => 0,
                (0, BidiClass.R) => 1,
                (0, _) => 2,
                (_, BidiClass.R) => 1,
                _ => 2,
            };
        }

        return levels;

        // The digits still marked EN belong to right-to-left text, so neutrals next to them see R.
        static BidiClass Strong(BidiClass c) => c == BidiClass.EN ? BidiClass.R : c;
    }

    /// <summary>Greedy breaking into [start, end) ranges: words move whole to the next line, a word wider than a line is cut between clusters.</summary>
    private static List<(int Start, int End)> BreakLines(string s, float[] advance, bool[] boundary, float limit)
    {
        var result = new List<(int, int)>();
        var n = s.Length;
        if (float.IsPositiveInfinity(limit))
        {
            result.Add((0, n));
            return result;
        }

        var lineStart = 0;
        var lineWidth = 0f;
        var unitStart = 0;
        // Runs one past the last character so that the final unit is closed as well.
        for (var i = 1; i <= n; i++)
        {
            // A break needs both a cluster start and a permitted character pair; either alone
            // leaves the unit open.
            if (i < n && !(boundary[i] && TextScript.CanBreakBetween(PrevRune(s, i), Rune.GetRuneAt(s, i).Value)))
            {
                continue;
            }

            // [unitStart, i) is one unbreakable unit (a word and its trailing spaces).
            var unitWidth = 0f;
            var inkWidth = 0f;
            for (var k = unitStart; k < i; k++)
            {
                unitWidth += advance[k];
                if (!TextScript.IsSpace(s[k]))
                {
                    inkWidth = unitWidth;
                }
            }

            // Trailing spaces may hang over the edge. With limit 100 and 60 used, a word of 40
            // plus a space of 5 still fits, and the next word then starts a new line. The second
            // test avoids emitting an empty line.
            if (lineWidth + inkWidth > limit && lineStart < unitStart)
            {
                result.Add((lineStart, unitStart));
                lineStart = unitStart;
                lineWidth = 0;
            }

            if (inkWidth > limit)
            {
                // Too wide alone: cut it between clusters.
                var w = lineWidth;
                for (var k = unitStart; k < i; k++)
                {
                    // With limit 25 and five letters 10 wide, the cuts give 2, 2 and 1 letters.
                    // Requiring k to be past the line start leaves at least one cluster on each
                    // line, so a cluster wider than the limit still makes progress.
                    if (boundary[k] && k > lineStart && w + advance[k] > limit && !TextScript.IsSpace(s[k]))
                    {
                        result.Add((lineStart, k));
                        lineStart = k;
                        w = 0;
                    }

                    w += advance[k];
                }

                // The last piece stays open, so following words can share its line.
                lineWidth = w;
            }
            else
            {
                lineWidth += unitWidth;
            }

            unitStart = i;
        }

        result.Add((lineStart, n));
        return result;
    }

    /// <summary>
    /// Gives the full code point before index i, joining a surrogate pair, so the break rules see a
    /// supplementary ideograph as one character.
    /// </summary>
    private static int PrevRune(string s, int i) =>
        i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? char.ConvertToUtf32(s[i - 2], s[i - 1]) : s[i - 1];

    /// <summary>
    /// Takes the trimmed range [start, end) of the paragraph. An empty range selects no glyphs and
    /// gives a line with the main font's height.
    /// </summary>
    private static TextLine BuildLine(List<ShapedRun> runs, int start, int end, int offset, float size, FontFace primary, bool rtl, out float width)
    {
        var segments = new List<(ShapedRun Run, int From, int To, int Level)>();
        foreach (var r in runs)
        {
            if (r.End <= start || r.Start >= end)
            {
                continue;
            }

            // Glyphs come in visual order, so those of the line's characters sit together.
            int from = -1, to = -1;
            for (var g = 0; g < r.Glyphs.Length; g++)
            {
                if (r.Clusters[g] >= start && r.Clusters[g] < end)
                {
                    if (from < 0)
                    {
                        from = g;
                    }

                    to = g + 1;
                }
            }

            if (from >= 0)
            {
                segments.Add((r, from, to, r.Level));
            }
        }

        // Reverse from the highest level down to the lowest odd one: the visual order of the runs.
        if (segments.Count > 1)
        {
            var max = segments.Max(x => x.Level);
            // Without an odd level this is int.MaxValue, the loop below does not run, and the
            // logical order stands.
            var minOdd = segments.Where(x => (x.Level & 1) == 1).Select(x => x.Level).DefaultIfEmpty(int.MaxValue).Min();
            for (var lev = max; lev >= minOdd; lev--)
            {
                for (var i = 0; i < segments.Count;)
                {
                    if (segments[i].Level < lev)
                    {
                        i++;
                        continue;
                    }

                    var j = i;
                    while (j < segments.Count && segments[j].Level >= lev)
                    {
                        j++;
                    }

                    // For right-to-left runs A, 12, B with levels 1, 2, 1, the pass at level 2
                    // turns "12" over as a single run, and the pass at level 1 gives B, 12, A.
                    // Only whole runs move; the glyphs inside them are already in visual order.
                    segments.Reverse(i, j - i);
                    i = j;
                }
            }
        }

        var glyphRuns = new List<GlyphRun>(segments.Count);
        var pen = 0f;
        // A line with glyphs starts from 0 and grows to its tallest face, so the main font adds
        // height only where it is used.
        var ascent = segments.Count == 0 ? primary.Ascent : 0f;
        var descent = segments.Count == 0 ? primary.Descent : 0f;
        foreach (var (r, from, to, level) in segments)
        {
            var count = to - from;
            var glyphs = new ushort[count];
            var xs = new float[count];
            var ys = new float[count];
            var left = pen;
            // Clusters descend in right-to-left runs, so the covered source range needs both
            // extremes, not the first and last glyph.
            int cmin = int.MaxValue, cmax = int.MinValue;
            for (var g = 0; g < count; g++)
            {
                var src = from + g;
                glyphs[g] = r.Glyphs[src];
                xs[g] = pen + r.OffsetX[src] * size;
                // The shaper's y axis points up and the layout's points down.
                ys[g] = -r.OffsetY[src] * size;
                pen += r.Advance[src] * size;
                cmin = Math.Min(cmin, r.Clusters[src]);
                cmax = Math.Max(cmax, r.Clusters[src]);
            }

            // The last cluster may span several characters, so the run reaches to the next
            // cluster's start. With clusters 0 and 2 and only the first on this line, the length
            // is 2.
            var runEnd = Math.Min(end, Math.Min(r.End, NextClusterAfter(r, cmax)));
            glyphRuns.Add(new GlyphRun(r.Face, (level & 1) == 1, offset + cmin, runEnd - cmin, glyphs, xs, ys, left, pen - left));
            ascent = MathF.Max(ascent, r.Face.Ascent);
            descent = MathF.Max(descent, r.Face.Descent);
        }

        width = pen;
        // Left edge and top stay 0 here because they depend on the other lines; Layout fills them
        // in.
        return new TextLine(offset + start, end - start, rtl, 0, 0, pen, ascent * size, descent * size, glyphRuns);
    }

    /// <summary>
    /// Scans the full array because cluster order depends on direction; when no later cluster
    /// exists, the run's end is the answer.
    /// </summary>
    private static int NextClusterAfter(ShapedRun r, int cluster)
    {
        var next = r.End;
        foreach (var c in r.Clusters)
        {
            if (c > cluster && c < next)
            {
                next = c;
            }
        }

        return next;
    }
}
