using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace QuorelCode.Engine;

/// <summary>
/// One font as both libraries see it: the Skia typeface that draws glyphs and the HarfBuzz font that
/// shapes them. HarfBuzz works at a scale of one unit per font unit, so shaped positions divide by
/// <see cref="UnitsPerEm"/> to become ems and the layout is the same at every pixel size.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly Dictionary<int, bool> _covers = new();
    private readonly Blob _blob;
    private readonly Face _face;

    private FontFace(string name, SKTypeface typeface, Blob blob, int index, bool fakeBold)
    {
        Name = name;
        Typeface = typeface;
        FakeBold = fakeBold;
        _blob = blob;
        _face = new Face(blob, index);
        UnitsPerEm = Math.Max(1, _face.UnitsPerEm);
        Shaper = new HarfBuzzSharp.Font(_face);
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
        if (Shaper.TryGetHorizontalFontExtents(out var extents))
        {
            Ascent = extents.Ascender / (float)UnitsPerEm;
            Descent = -extents.Descender / (float)UnitsPerEm;
        }

        if (Ascent + Descent <= 0)
        {
            Ascent = 0.9f;
            Descent = 0.25f;
        }
    }

    public string Name { get; }

    public SKTypeface Typeface { get; }

    public HarfBuzzSharp.Font Shaper { get; }

    public int UnitsPerEm { get; }

    /// <summary>Line box above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Line box below the baseline, in ems (positive).</summary>
    public float Descent { get; }

    /// <summary>Drawn with Skia's synthetic emboldening because no bold cut exists.</summary>
    public bool FakeBold { get; }

    public static FontFace? FromFile(string path, bool fakeBold = false)
    {
        var typeface = SKTypeface.FromFile(path);
        if (typeface == null)
        {
            return null;
        }

        return new FontFace(Path.GetFileNameWithoutExtension(path), typeface, Blob.FromFile(path), 0, fakeBold);
    }

    public static FontFace? FromTypeface(SKTypeface typeface, bool fakeBold = false)
    {
        var stream = typeface.OpenStream(out var index);
        if (stream == null)
        {
            return null;
        }

        return new FontFace(typeface.FamilyName + (typeface.IsBold ? " Bold" : string.Empty), typeface, stream.ToHarfBuzzBlob(), index, fakeBold);
    }

    /// <summary>True when the font has a real glyph (not .notdef) for the code point.</summary>
    public bool Covers(int codepoint)
    {
        if (!_covers.TryGetValue(codepoint, out var has))
        {
            has = Shaper.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0;
            _covers[codepoint] = has;
        }

        return has;
    }

    public void Dispose()
    {
        Shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }

    public override string ToString() => Name;
}
