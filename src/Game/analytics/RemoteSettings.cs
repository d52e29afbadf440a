using System.Text.Json;
using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// The desktop stand-in for the remote settings service: "remote_config.json" in the data folder, one
/// JSON object of keys and values (<c>{"appVersion": "1.4.0", "useInterstitial": 0}</c>). A key that is
/// missing, of another kind, or a file that is absent or unreadable (logged once per change) answers
/// the caller's default. The file is read again only when it changes.
/// </summary>
internal static class RemoteSettings
{
    public const string FileName = "remote_config.json";

    private static readonly Lock Gate = new();
    private static string? _readPath;
    private static DateTime _readStamp;
    private static Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);

    public static int GetInt(string key, int defaultValue) =>
        Find(key) is { ValueKind: JsonValueKind.Number } v && v.TryGetInt32(out var i) ? i : defaultValue;

    public static string GetString(string key, string defaultValue) =>
        Find(key) is { } v ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Number => v.GetRawText(),
            _ => defaultValue,
        } : defaultValue;

    private static JsonElement? Find(string key)
    {
        var path = Path.Combine(Application.persistentDataPath, FileName);
        lock (Gate)
        {
            var stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
            if (path != _readPath || stamp != _readStamp)
            {
                _readPath = path;
                _readStamp = stamp;
                _values = stamp == DateTime.MinValue ? new(StringComparer.Ordinal) : Read(path);
            }

            return _values.TryGetValue(key, out var v) ? v : null;
        }
    }

    private static Dictionary<string, JsonElement> Read(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                LogHelper.LogError($"{FileName}: not a JSON object; remote settings keep their defaults");
                return new(StringComparer.Ordinal);
            }

            return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            LogHelper.LogError($"{FileName} unreadable, remote settings keep their defaults: {e.Message}");
            return new(StringComparer.Ordinal);
        }
    }
}
