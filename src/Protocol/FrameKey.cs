using System.Globalization;
using System.Text;

namespace QuorelCode.Network;

/// <summary>
/// The 16-byte frame key shared by the game and the log server, written as 32 hexadecimal digits
/// (in a setting or alone in a key file). Never logged.
/// </summary>
public static class FrameKey
{
    public const int Length = 16;

    /// <summary>
    /// The most a key file is read: the 32 digits with room for a byte-order mark, a line end and a
    /// little white space. A longer file is not a key file, and nothing more of it is read.
    /// </summary>
    public const int MaxFileBytes = 48;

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

    /// <summary>
    /// Reads a key file (a leading <c>~</c> or <c>~user</c> names a home folder); false with a reason when
    /// it is missing, not a regular file, unreadable or malformed. Devices and pipes are refused before
    /// they are opened, and at most <see cref="MaxFileBytes"/> + 1 bytes are ever read.
    /// </summary>
    public static bool TryReadFile(string path, out byte[] key, out string problem)
    {
        key = [];
        if (!TryExpandHome(path, out string full, out problem))
        {
            problem = $"key file {path}: {problem}";
            return false;
        }

        string text;
        try
        {
            if (Directory.Exists(full))
            {
                problem = $"key file {path} is a directory";
                return false;
            }
            if (!File.Exists(full))
            {
                problem = $"key file {path} does not exist";
                return false;
            }
            if (UnixFiles.Kind(full) is { } kind && kind != UnixFiles.RegularFile)
            {
                problem = $"key file {path} is {kind}, not a regular file";
                return false;
            }

            var head = new byte[MaxFileBytes + 1];
            int read = 0;
            using (var stream = new FileStream(full, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite, BufferSize = 0 }))
            {
                for (int n; read < head.Length && (n = stream.Read(head, read, head.Length - read)) > 0;)
                {
                    read += n;
                }
            }
            if (read > MaxFileBytes)
            {
                problem = $"key file {path} is too large to be a key file";
                return false;
            }
            text = new UTF8Encoding(false, true).GetString(head, 0, read).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or DecoderFallbackException)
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

    /// <summary>
    /// A leading <c>~</c> (alone or before a '/') becomes the home folder, and <c>~user</c> that user's
    /// home folder from the user database, as a shell does; other paths are returned as they are.
    /// </summary>
    public static bool TryExpandHome(string path, out string expanded, out string problem)
    {
        expanded = path;
        problem = "";
        if (!path.StartsWith('~'))
        {
            return true;
        }

        int slash = path.IndexOf('/');
        string user = slash < 0 ? path[1..] : path[1..slash];
        string rest = slash < 0 ? "" : path[slash..];
        string? home = user.Length == 0 ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : UnixFiles.HomeOf(user);
        if (string.IsNullOrEmpty(home))
        {
            problem = user.Length == 0 ? "there is no home folder to expand ~ to" : $"there is no user '{user}' to expand ~{user} to";
            return false;
        }

        expanded = rest.Length == 0 ? home : home.TrimEnd('/') + rest;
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
