using System.Numerics;

namespace QuorelCode.Engine;

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How a run of text is shaped and laid out. Size is in canvas units.</summary>
public readonly record struct TextStyle(
    string? Font,
    float Size,
    bool Bold = false,
    TextAlignment Alignment = TextAlignment.MiddleCenter,
    bool Wrap = true,
    float LineSpacing = 1f);

/// <summary>
/// Text rasterised into a texture of white ink (alpha carries coverage; tint it with the vertex colour).
/// <see cref="Size"/> is the laid-out block in canvas units; the texture has Size × pixel scale pixels.
/// </summary>
public sealed class TextImage
{
    public TextImage(Texture? texture, Vector2 size, int lineCount)
    {
        Texture = texture;
        Size = size;
        LineCount = lineCount;
    }

    /// <summary>Null for empty text.</summary>
    public Texture? Texture { get; }

    public Vector2 Size { get; }

    public int LineCount { get; }
}

/// <summary>Shapes and rasterises text (joining, right-to-left, conjuncts, font fallback).</summary>
public interface ITextRasterizer
{
    /// <summary>Size of the laid-out text in canvas units; maxWidth ≤ 0 means one line per paragraph.</summary>
    Vector2 Measure(string text, in TextStyle style, float maxWidth);

    /// <summary>The text as a texture, cached by (text, style, width, pixel scale).</summary>
    TextImage Render(string text, in TextStyle style, float maxWidth, float pixelScale);
}

/// <summary>The process-wide text rasteriser (set up by the text module on first use).</summary>
public static partial class TextSystem
{
    private static ITextRasterizer? _rasterizer;

    public static ITextRasterizer Rasterizer
    {
        get => _rasterizer ??= CreateDefault();
        set => _rasterizer = value;
    }

    private static partial ITextRasterizer CreateDefault();
}
