using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;

namespace QuorelCode.App;

/// <summary>
/// `App inspect FILE [--raw]`: a profile or saved-game file as JSON, for support and debugging. The
/// file is held to the limits the game reads it with; one the game would not read is refused with
/// what was expected and what was found, in words.
/// </summary>
public static class SavedFileDump
{
    private const string ProfileType = "QuorelCode.Game.Data.PlayerLocalData";
    private const string SavedGameType = "QuorelCode.Game.Battle.BattleDataSystem";

    private enum Kind
    {
        Either,
        Profile,
        SavedGame,
    }

    /// <summary>Files past this size are no file of ours.</summary>
    public static long MaxFileBytes => NrbfLimits.Default.MaxStreamBytes;

    /// <summary>Prints the JSON and returns 0, or prints one line with the reason and returns 1.</summary>
    public static int Run(string path, TextWriter stdout, TextWriter stderr, bool raw = false)
    {
        var expected = ExpectedKind(path);
        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                return Fail(stderr, path, "it is a folder, not a file");
            }

            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return Fail(stderr, path, "no such file");
            }

            if (info.Length > MaxFileBytes)
            {
                return NotSaved(stderr, path, expected, $"a file of {info.Length} bytes, more than the {MaxFileBytes} a saved file may have");
            }

            using var stream = info.OpenRead();
            bytes = NrbfScanner.ReadBounded(stream, NrbfLimits.Default);
        }
        catch (NrbfReadException e)
        {
            return NotSaved(stderr, path, expected, "a file that " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(stderr, path, e.Message);
        }

        string json;
        string rootType;
        try
        {
            json = NrbfJson.ToJson(new MemoryStream(bytes, writable: false), out rootType, NrbfLimits.Default, raw);
        }
        catch (NrbfReadException e)
        {
            return NotSaved(stderr, path, expected, Describe(bytes, e.Message));
        }

        var found = rootType switch
        {
            ProfileType => Kind.Profile,
            SavedGameType => Kind.SavedGame,
            _ => Kind.Either,
        };
        if (found == Kind.Either)
        {
            return NotSaved(stderr, path, expected, $"an object graph of {PlainName(rootType)}");
        }

        if (expected != Kind.Either && found != expected)
        {
            return NotSaved(stderr, path, expected, Name(found));
        }

        // The game's own readers are stricter than the dump: say so when the game would not take the file.
        if (GameRefuses(found, bytes) is { } reason)
        {
            return NotSaved(stderr, path, expected, $"{Name(found)} the game cannot read ({reason})");
        }

        stdout.WriteLine(json);
        return 0;
    }

    /// <summary>What the file's name says it holds; a file moved aside keeps its name's stem.</summary>
    private static Kind ExpectedKind(string path)
    {
        var name = Path.GetFileName(path);
        if (name.StartsWith(Path.GetFileNameWithoutExtension(GlobalInfo.PlayerDataFileName), StringComparison.OrdinalIgnoreCase))
        {
            return Kind.Profile;
        }

        return name.StartsWith(Path.GetFileNameWithoutExtension(GlobalInfo.BattleCacheFileName), StringComparison.OrdinalIgnoreCase)
            ? Kind.SavedGame
            : Kind.Either;
    }

    private static string Name(Kind kind) => kind switch
    {
        Kind.Profile => "a player profile",
        Kind.SavedGame => "a saved game",
        _ => "a player profile or a saved game",
    };

    private static string? GameRefuses(Kind kind, byte[] bytes)
    {
        try
        {
            if (kind == Kind.Profile)
            {
                GlobalInfo.ReadProfile(new MemoryStream(bytes, writable: false));
                return null;
            }

            return BattleSaveFile.TryRead(new MemoryStream(bytes, writable: false), out _, out var error) ? null : error;
        }
        catch (NrbfReadException e)
        {
            return e.Message;
        }
    }

    /// <summary>What a file that is no object-graph stream looks like, in words.</summary>
    private static string Describe(byte[] bytes, string reason)
    {
        if (bytes.Length == 0)
        {
            return "an empty file";
        }

        if (bytes[0] != 0)
        {
            return LooksLikeText(bytes) ? "text, not an object-graph stream" : "bytes that are not an object-graph stream";
        }

        return $"an object-graph stream that cannot be read: {reason}";
    }

    private static bool LooksLikeText(byte[] bytes)
    {
        var head = bytes.AsSpan(0, Math.Min(bytes.Length, 512));

        // The sample may end inside a character.
        for (var i = 0; i < 3 && head.Length > 0 && head[^1] >= 0x80; i++)
        {
            head = head[..^1];
        }

        if (!System.Text.Unicode.Utf8.IsValid(head))
        {
            return false;
        }

        return System.Text.Encoding.UTF8.GetString(head).All(c => !char.IsControl(c) || c is '\n' or '\r' or '\t');
    }

    private static string PlainName(string fullName)
    {
        try
        {
            return NrbfJson.PlainTypeName(System.Reflection.Metadata.TypeName.Parse(fullName));
        }
        catch (ArgumentException)
        {
            return fullName;
        }
    }

    private static int NotSaved(TextWriter stderr, string path, Kind expected, string found) =>
        Fail(stderr, path, $"not a saved file: expected {Name(expected)}, found {found}");

    private static int Fail(TextWriter stderr, string path, string reason)
    {
        stderr.WriteLine($"App: inspect {path}: {reason.ReplaceLineEndings(" ")}");
        return 1;
    }
}
