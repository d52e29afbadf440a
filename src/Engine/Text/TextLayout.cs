using System.Numerics;

namespace QuorelCode.Engine;

/// <summary>
/// Text shaped and broken into lines, before drawing. All lengths are canvas units; y grows downwards
/// from the top of the block. The rasteriser draws from this; tests and tools read it to check shaping.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(Vector2 size, IReadOnlyList<TextLine> lines)
    {
        Size = size;
        Lines = lines;
    }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Every glyph run of every line, in drawing order.</summary>
    public IEnumerable<GlyphRun> Runs => Lines.SelectMany(l => l.Runs);
}

/// <summary>One line: its glyph runs in visual order (left to right).</summary>
public sealed class TextLine
{
    internal TextLine(int start, int length, bool rightToLeft, float x, float top, float width, float ascent, float descent, IReadOnlyList<GlyphRun> runs)
    {
        Start = start;
        Length = length;
        RightToLeft = rightToLeft;
        X = x;
        Top = top;
        Width = width;
        Ascent = ascent;
        Descent = descent;
        Runs = runs;
    }

    /// <summary>First character of the line in the source text (UTF-16 index).</summary>
    public int Start { get; }

    /// <summary>Characters of the line, trailing spaces excluded.</summary>
    public int Length { get; }

    /// <summary>The paragraph's direction: its first strong character is right-to-left.</summary>
    public bool RightToLeft { get; }

    /// <summary>Left edge inside the block (from the alignment).</summary>
    public float X { get; }

    public float Top { get; }

    public float Width { get; }

    public float Ascent { get; }

    public float Descent { get; }

    public float Height => Ascent + Descent;

    public float Baseline => Top + Ascent;

    public IReadOnlyList<GlyphRun> Runs { get; }
}

/// <summary>Glyphs of one font and direction, shaped together.</summary>
public sealed class GlyphRun
{
    internal GlyphRun(FontFace face, bool rightToLeft, int start, int length, ushort[] glyphs, float[] x, float[] y, float left, float width)
    {
        Face = face;
        RightToLeft = rightToLeft;
        Start = start;
        Length = length;
        Glyphs = glyphs;
        X = x;
        Y = y;
        Left = left;
        Width = width;
    }

    internal FontFace Face { get; }

    public string FontName => Face.Name;

    public bool RightToLeft { get; }

    /// <summary>Source characters the run covers (UTF-16 index and count).</summary>
    public int Start { get; }

    public int Length { get; }

    /// <summary>Glyph ids in visual order; 0 would be the font's missing-glyph box.</summary>
    public ushort[] Glyphs { get; }

    /// <summary>Glyph origins relative to the line's left edge.</summary>
    public float[] X { get; }

    /// <summary>Glyph origins relative to the baseline (down is positive).</summary>
    public float[] Y { get; }

    /// <summary>Left edge of the run relative to the line's left edge.</summary>
    public float Left { get; }

    public float Width { get; }
}
