namespace QuorelCode.Game;

/// <summary>
/// Reads a language file: one "key:value" per line feed, empty lines skipped. A line is split at its
/// first ':'; everything after it is the value, colons included ("time_left:Time: {0}"). A line
/// without ':' gives its key an empty value. Spaces and a trailing carriage return stay in the value
/// as written.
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

            var colon = line.IndexOf(':');
            var key = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? "" : line[(colon + 1)..];
            if (!dict.TryAdd(key, value))
            {
                problems?.Add($"line {lineNo}: key '{key}' appears twice");
            }
        }

        return dict;
    }
}
