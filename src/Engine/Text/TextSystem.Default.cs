namespace QuorelCode.Engine;

public static partial class TextSystem
{
    // Replaced by the Skia/HarfBuzz rasteriser in the text module.
    private static partial ITextRasterizer CreateDefault() =>
        throw new NotSupportedException("no text rasteriser is built yet");
}
