using System.Globalization;
using System.Text;

namespace QuorelCode.Engine;

/// <summary>Bidirectional class of a character, reduced to what a game's UI strings need.</summary>
internal enum BidiClass : byte
{
    /// <summary>Left-to-right letter.</summary>
    L,

    /// <summary>Right-to-left letter (Arabic, Hebrew).</summary>
    R,

    /// <summary>Digit: laid out left to right, but takes the side of its neighbours.</summary>
    EN,

    /// <summary>Space, punctuation, symbol: takes the direction around it.</summary>
    N,

    /// <summary>Combining mark: follows the character before it.</summary>
    NSM,
}

/// <summary>Character properties for font choice, direction and line breaking.</summary>
internal static class TextScript
{
    public static BidiClass Classify(Rune rune)
    {
        var cp = rune.Value;
        var cat = Rune.GetUnicodeCategory(rune);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
        {
            return BidiClass.NSM;
        }

        if (cp == 0x200E)
        {
            return BidiClass.L;
        }

        if (cp == 0x200F)
        {
            return BidiClass.R;
        }

        if (cat == UnicodeCategory.DecimalDigitNumber)
        {
            // Arabic-Indic digits read left to right inside right-to-left text like European ones.
            return cp is (>= '0' and <= '9') or (>= 0xFF10 and <= 0xFF19) or (>= 0x0660 and <= 0x0669) or (>= 0x06F0 and <= 0x06F9)
                ? BidiClass.EN
                : BidiClass.L;
        }

        if (IsRightToLeftBlock(cp))
        {
            // Arabic comma and similar separators stay neutral; letters and Arabic punctuation are R.
            return cp is 0x060C or 0x066B or 0x066C ? BidiClass.N : BidiClass.R;
        }

        return cat switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber => BidiClass.L,
            _ => BidiClass.N,
        };
    }

    private static bool IsRightToLeftBlock(int cp) =>
        cp is (>= 0x0590 and <= 0x08FF) or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF)
            or (>= 0x10800 and <= 0x10FFF) or (>= 0x1E800 and <= 0x1EFFF);

    /// <summary>Marks and joiners must be shaped with the character they attach to.</summary>
    public static bool Attaches(Rune rune)
    {
        var cp = rune.Value;
        if (cp is 0x200C or 0x200D or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF))
        {
            return true;
        }

        return Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.EnclosingMark;
    }

    /// <summary>Spaces, punctuation and symbols: drawn with the font of the text around them when it can.</summary>
    public static bool IsNeutral(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.SpaceSeparator or UnicodeCategory.ConnectorPunctuation
            or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation
            or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.OtherPunctuation
            or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol
            or UnicodeCategory.Format or UnicodeCategory.DecimalDigitNumber;

    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 || (cp >= 0x2000 && cp <= 0x200A) || cp == 0x205F;

    /// <summary>Ideographs, kana and Hangul: a line may break between any two of them.</summary>
    public static bool IsCjk(int cp) =>
        cp is (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x2FDF) or (>= 0x3040 and <= 0x30FF) or (>= 0x3130 and <= 0x318F)
            or (>= 0x31F0 and <= 0x31FF) or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x2FFFF) || (cp >= 0x3000 && cp <= 0x303F) || (cp >= 0xFF00 && cp <= 0xFFEF);

    private const string NoBreakBefore = "!%),.:;?]}¢°’”‰′″℃、。々〉》」』】〕ゝゞ゛゜ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ・ーヽヾ！％），．：；？］｝｡｣､･ｧｨｩｪｫｬｭｮｯｰ";
    private const string NoBreakAfter = "$(£¥[{‘“〈《「『【〔＄（［｛｢￡￥";

    /// <summary>Whether a line may break between prev and cur (cur starting the new line).</summary>
    public static bool CanBreakBetween(int prev, int cur)
    {
        if (IsSpace(cur))
        {
            return false;
        }

        if (IsSpace(prev) || prev == 0x200B)
        {
            return true;
        }

        if (cur <= 0xFFFF && NoBreakBefore.Contains((char)cur))
        {
            return false;
        }

        if (prev <= 0xFFFF && NoBreakAfter.Contains((char)prev))
        {
            return false;
        }

        if (IsCjk(prev) || IsCjk(cur))
        {
            return true;
        }

        return prev is '-' or 0x2013 or '/' && cur < 0x10000 && char.IsLetterOrDigit((char)cur);
    }

    /// <summary>A language hint for font fallback and shaping: Japanese or Korean forms of shared characters.</summary>
    public static string? CjkLanguage(string text)
    {
        var han = false;
        foreach (var r in text.EnumerateRunes())
        {
            var cp = r.Value;
            if (cp is (>= 0x3040 and <= 0x30FF) or (>= 0x31F0 and <= 0x31FF))
            {
                return "ja";
            }

            if (cp is (>= 0xAC00 and <= 0xD7AF) or (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F))
            {
                return "ko";
            }

            han |= cp is (>= 0x4E00 and <= 0x9FFF) or (>= 0x3400 and <= 0x4DBF);
        }

        return han ? "ja" : null;
    }
}
