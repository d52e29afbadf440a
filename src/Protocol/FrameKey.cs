using System.Globalization;

namespace QuorelCode.Network;

/// <summary>
/// The 16-byte frame key shared by the game and the log server, written as 32 hexadecimal digits
/// (in a setting or alone in a key file). Never logged.
/// </summary>
public static class FrameKey
{
    public const int Length = 16;

    /// <summary>Parses 32 hex digits (surrounding white space allowed); false with a reason otherwise.</summary>
    public static bool TryParse(string? text, out byte[] key, out string problem)
    {
        key = [];
        string digits = (text ?? "").Trim();
        if (digits.Length != Length * 2)
        {
            problem = $"the key must be {Length * 2} hexadecimal digits, found {digits.Length} characters";
            return false;
        }
        foreach (char c in digits)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                problem = "the key must contain only hexadecimal digits (0-9, a-f)";
                return false;
            }
        }
        key = Convert.FromHexString(digits);
        problem = "";
        return true;
    }

    /// <summary>Reads a key file; false with a reason when it is missing, unreadable or malformed.</summary>
    public static bool TryReadFile(string path, out byte[] key, out string problem)
    {
        key = [];
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = $"key file {path} does not exist";
                return false;
            }
            // A key file is one short line; anything big is not one.
            if (info.Length > 1024)
            {
                problem = $"key file {path} is too large to be a key file";
                return false;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot read key file {path}: {e.Message}";
            return false;
        }
        if (!TryParse(text, out key, out string reason))
        {
            problem = $"key file {path}: {reason}";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>32 lower-case hex digits of a key, for writing a key file.</summary>
    public static string ToText(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != Length) throw new ArgumentException($"a frame key is {Length} bytes", nameof(key));
        return Convert.ToHexString(key).ToLower(CultureInfo.InvariantCulture);
    }
}
