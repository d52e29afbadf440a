using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace QuorelCode.Engine;

/// <summary>
/// The persistent key-value settings: int, float and string values kept apart by kind, in one JSON
/// file ("settings.json") in the data folder. Read on first use; written by <see cref="Save"/> and
/// when the application pauses or quits, always atomically.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "settings.json";

    private static readonly Lock Gate = new();
    private static Dictionary<string, Entry>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int = 0, float Float = 0, string? Text = null);

    /// <summary>The settings file in use (in the current data folder).</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, Int: value));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, Float: value));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, Text: value));
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Values().ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values().Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values().Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the settings file now (temporary file, flush to disk, rename). Failures are logged.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            Values();
            WriteLocked();
        }
    }

    /// <summary>Writes pending changes, if there are any.</summary>
    internal static void SaveIfDirty()
    {
        lock (Gate)
        {
            if (_values != null && _dirty)
            {
                WriteLocked();
            }
        }
    }

    /// <summary>Forgets the values in memory without saving (the next use reads the file again).</summary>
    internal static void Unload()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
            _dirty = false;
        }
    }

    private static bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // A value of another kind reads as missing, as with the defaults of the callers.
            return Values().TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values()[key] = entry;
            _dirty = true;
        }
    }

    private static Dictionary<string, Entry> Values()
    {
        Application.EnsureHooked();
        if (_values != null)
        {
            return _values;
        }

        var path = FilePath;
        AtomicFile.RemoveLeftover(path);
        _values = Read(path);
        _loadedFrom = path;
        _dirty = false;
        return _values;
    }

    private static Dictionary<string, Entry> Read(string path)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return values;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = ReadEntry(p.Value);
            }

            return values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Debug.LogError($"settings file {path} is unreadable, starting with empty settings: {e.Message}");
            values.Clear();
            return values;
        }
    }

    private static Entry ReadEntry(JsonElement e)
    {
        // A hand-edited file may give plain values: text is a string, a whole number an int, any other number a float.
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return new Entry(Kind.String, Text: e.GetString()!);
            case JsonValueKind.Number:
                return e.TryGetInt32(out var whole) ? new Entry(Kind.Int, Int: whole) : new Entry(Kind.Float, Float: e.GetSingle());
        }

        var type = e.GetProperty("type").GetString();
        var value = e.GetProperty("value");
        return type switch
        {
            "int" => new Entry(Kind.Int, Int: value.GetInt32()),

            // Non-finite floats have no JSON number form and are stored as text.
            "float" => new Entry(
                Kind.Float,
                Float: value.ValueKind == JsonValueKind.String
                    ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : value.GetSingle()),
            "string" => new Entry(Kind.String, Text: value.GetString() ?? throw new FormatException("string value is null")),
            _ => throw new FormatException($"unknown value type '{type}'"),
        };
    }

    private static void WriteLocked()
    {
        var path = _loadedFrom ?? FilePath;
        try
        {
            AtomicFile.WriteAllBytes(path, Serialize(_values!));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"cannot save settings to {path}: {e.Message}");
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(e.Float))
                        {
                            w.WriteNumber("value", e.Float);
                        }
                        else
                        {
                            w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.Text);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        return ms.ToArray();
    }
}
