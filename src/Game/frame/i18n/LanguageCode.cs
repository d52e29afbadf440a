namespace QuorelCode.Game;

/// <summary>The languages the game ships. The name is what the "game_language" setting stores and what names the language file.</summary>
public enum LanguageCode
{
    EN = 0,
    HI = 1,
    AR = 2,
    IDN = 3,
    PL = 4,
    DE = 5,
    FR = 6,
    ES = 7,
    JP = 8,
    KO = 9,
}

/// <summary>Horizontal alignment a language's font set asks for.</summary>
public enum I18NAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>A language's font set: the font and the optional line spacing, size offset and alignment that go with it.</summary>
public sealed class I18NFonts
{
    public LanguageCode lang { get; init; }

    /// <summary>Font family name; null keeps each label's own font.</summary>
    public string? font { get; init; }

    public bool customLineSpacing { get; init; }

    public float lineSpacing { get; init; } = 1f;

    public bool customFontSizeOffset { get; init; }

    /// <summary>Percent added to (or taken from) each label's own size.</summary>
    public int fontSizeOffsetPercent { get; init; }

    public bool customAlignment { get; init; }

    public I18NAlignment alignment { get; init; } = I18NAlignment.Left;

    /// <summary>
    /// The sets the game uses. Every language draws through the engine's per-character fallback anyway;
    /// these pick the script's own font first (so its metrics set the line), give Devanagari's tall
    /// marks a little more room, and turn left-anchored labels to the right for Arabic.
    /// </summary>
    public static IReadOnlyList<I18NFonts> GameDefaults { get; } =
    [
        new() { lang = LanguageCode.AR, font = "NotoSansArabic", customAlignment = true, alignment = I18NAlignment.Right },
        new() { lang = LanguageCode.HI, font = "NotoSansDevanagari", customLineSpacing = true, lineSpacing = 1.15f },
    ];
}
