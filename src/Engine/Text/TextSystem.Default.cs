namespace QuorelCode.Engine;

public static partial class TextSystem
{
    // Fonts come from the assets/fonts folder next to the program (or above the working directory).
    private static partial ITextRasterizer CreateDefault() => new SkiaTextRasterizer();
}
