namespace QuorelCode.Game;

/// <summary>
/// Reads a language file: one "key:value" per line feed, empty lines skipped. A line is split at every
/// ':'; the first piece is the key and the value is the other pieces joined with nothing between them,
/// so a value can never hold a colon. A line without ':' gives its key an empty value. Spaces and a
/// trailing carriage return stay in the value as written.
/// </summary>
public static class LanguageFile
{
    /// <summary>The key/value pairs of the file; a repeated key keeps its first value and is reported in <paramref name="problems"/>.</summary>
    public static Dictionary<string, string> Parse(string content, List<string>? problems = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        var dict = new Dictionary<string, string>(StringComparer.Ordinal);
        var lineNo = 0;
        foreach (var line in content.Split('\n'))
        {
            lineNo++;
            if (line.Length == 0)
            {
                continue;
            }

            var pieces = line.Split(':');
            var key = pieces[0];
            var value = pieces.Length > 1 ? string.Concat(pieces.AsSpan(1)) : "";
            if (!dict.TryAdd(key, value))
            {
                problems?.Add($"line {lineNo}: key '{key}' appears twice");
            }
        }

        return dict;
    }
}
