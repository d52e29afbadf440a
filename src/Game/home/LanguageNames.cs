namespace QuorelCode.Game;

/// <summary>Each language's name as its own readers write it; the language lists show these whatever the current language.</summary>
public static class LanguageNames
{
    /// <summary>The languages in the order of the language list.</summary>
    public static readonly IReadOnlyList<(LanguageCode Code, string Name)> All =
    [
        (LanguageCode.EN, "English"),
        (LanguageCode.HI, "हिन्दी"),
        (LanguageCode.AR, "العربية"),
        (LanguageCode.IDN, "Bahasa Indonesia"),
        (LanguageCode.PL, "Polski"),
        (LanguageCode.DE, "Deutsch"),
        (LanguageCode.FR, "Français"),
        (LanguageCode.ES, "Español"),
        (LanguageCode.JP, "日本語"),
        (LanguageCode.KO, "한국어"),
    ];

    /// <summary>The name to show: Arabic goes through the same preparation as every Arabic text.</summary>
    public static string Of(LanguageCode code)
    {
        foreach (var (c, name) in All)
        {
            if (c == code)
            {
                return c == LanguageCode.AR ? ArabicShaper.Shape(name) : name;
            }
        }

        return code.ToString();
    }
}
