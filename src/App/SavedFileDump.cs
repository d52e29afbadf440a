using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.App;

/// <summary>`App inspect FILE`: a profile or saved-game file as JSON, for support and debugging.</summary>
public static class SavedFileDump
{
    /// <summary>Files past this size are no file of ours.</summary>
    public const long MaxFileBytes = 64L << 20;

    private const string ProfileType = "QuorelCode.Game.Data.PlayerLocalData";

    /// <summary>Prints the JSON and returns 0, or prints one line with the reason and returns 1.</summary>
    public static int Run(string path, TextWriter stdout, TextWriter stderr)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return Fail(stderr, path, "no such file");
            }

            if (info.Length > MaxFileBytes)
            {
                return Fail(stderr, path, $"{info.Length} bytes is larger than any saved file");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(stderr, path, e.Message);
        }

        string json;
        try
        {
            json = NrbfJson.ToJson(new MemoryStream(bytes, writable: false), out var rootType);

            // The game's own reader is stricter than the dump: say so when the game would start over.
            if (rootType == ProfileType)
            {
                GlobalInfo.ReadProfile(new MemoryStream(bytes, writable: false));
            }
        }
        catch (NrbfReadException e)
        {
            return Fail(stderr, path, "not a readable saved file: " + e.Message);
        }

        stdout.WriteLine(json);
        return 0;
    }

    private static int Fail(TextWriter stderr, string path, string reason)
    {
        stderr.WriteLine($"App: inspect {path}: {reason.ReplaceLineEndings(" ")}");
        return 1;
    }
}
