using System.Text;

namespace QuorelCode.Game;

/// <summary>
/// Prepares Arabic texts for display. The engine's text stack joins the letters and lays the line out
/// right to left itself, so this only writes the digits as Eastern Arabic digits and leaves letters
/// and diacritics alone; reshaping here as well would shape the text twice.
/// </summary>
public static class ArabicShaper
{
    private const char EasternZero = '\u0660';

    /// <summary>The text with 0-9 written as ٠-٩; format placeholders such as {0} keep their digits.</summary>
    public static string Shape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.AsSpan().ContainsAnyInRange('0', '9'))
        {
            return text;
        }

        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '{' && PlaceholderLength(text, i) is var n and > 0)
            {
                sb.Append(text, i, n);
                i += n - 1;
                continue;
            }

            sb.Append(c is >= '0' and <= '9' ? (char)(EasternZero + (c - '0')) : c);
        }

        return sb.ToString();
    }

    /// <summary>Length of a "{digits}" placeholder starting at i, or 0.</summary>
    private static int PlaceholderLength(string s, int i)
    {
        var j = i + 1;
        while (j < s.Length && char.IsAsciiDigit(s[j]))
        {
            j++;
        }

        return j > i + 1 && j < s.Length && s[j] == '}' ? j - i + 1 : 0;
    }
}
