using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace QuorelCode.Engine;

/// <summary>
/// The persistent key-value settings: int, float and string values kept apart by kind, in one JSON
/// file ("settings.json") in the data folder. Read on first use. A change reaches the disk a moment
/// later (changes meanwhile share one write, so at most a few writes a second), and at once through
/// <see cref="Flush"/>, <see cref="Save"/> and when the application pauses or quits; every write is
/// atomic. A value that cannot be read drops only its key; a file that cannot be decoded is kept
/// beside the new one; a file that cannot be opened is never replaced.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "settings.json";

    /// <summary>A real settings file is a few kilobytes; a larger one is refused without being read.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private static readonly Lock Gate = new();

    // Held for a whole write, so writes reach the disk in the order their values were taken.
    private static readonly Lock WriteGate = new();
    private static Dictionary<string, Entry>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;

    // The file is there but could not be opened: it is not ours to replace until a later run reads it.
    private static bool _keepFile;
    private static Timer? _timer;
    private static bool _writeArmed;

    static PlayerPrefs()
    {
        // Leaving Main or Environment.Exit still writes what changed in the last moment.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => WritePending(deferred: true);
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int = 0, float Float = 0, string? Text = null);

    /// <summary>The settings file in use (in the current data folder).</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>A quarter of a second: a crash loses at most that much, and a burst of changes costs four writes a second.</summary>
    public static readonly TimeSpan DefaultWriteDelay = TimeSpan.FromMilliseconds(250);

    /// <summary>How long after a change it is written; changes meanwhile join the same write. Infinite turns the deferred writes off.</summary>
    public static TimeSpan WriteDelay { get; set; } = DefaultWriteDelay;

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
                MarkChanged();
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values().Clear();
            MarkChanged();
        }
    }

    /// <summary>Writes the settings file now (temporary file, flush to disk, rename). Failures are logged.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            Values();
            _dirty = true;
        }

        WritePending(deferred: false);
    }

    /// <summary>
    /// Writes pending changes now, if there are any; true when every change is on disk. Whatever
    /// relies on a value surviving a crash (a record number about to leave the device) calls this first.
    /// </summary>
    public static bool Flush() => WritePending(deferred: false);

    /// <summary>Writes pending changes, if there are any.</summary>
    internal static void SaveIfDirty() => Flush();

    /// <summary>
    /// Writes pending changes before the data folder changes, unless the old folder is gone:
    /// whoever removed it wanted nothing kept there.
    /// </summary>
    internal static void SaveBeforeLeavingFolder() => WritePending(deferred: true);

    /// <summary>Forgets the values in memory without saving (the next use reads the file again).</summary>
    internal static void Unload()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
            _dirty = false;
            _keepFile = false;
            _writeArmed = false;
            _timer?.Change(Timeout.Infinite, Timeout.Infinite);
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
            MarkChanged();
        }
    }

    /// <summary>Under the gate: the values differ from the file; a write follows shortly.</summary>
    private static void MarkChanged()
    {
        _dirty = true;
        if (_writeArmed || WriteDelay == Timeout.InfiniteTimeSpan)
        {
            return;
        }

        _writeArmed = true;
        _timer ??= new Timer(_ => WritePending(deferred: true));
        _timer.Change(WriteDelay, Timeout.InfiniteTimeSpan);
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
        _values = Read(path, out _keepFile);
        _loadedFrom = path;
        _dirty = false;
        return _values;
    }

    private static Dictionary<string, Entry> Read(string path, out bool keepFile)
    {
        keepFile = false;
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        byte[]? bytes;
        try
        {
            if (!File.Exists(path))
            {
                return values;
            }

            bytes = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"settings file {path} cannot be read ({e.Message}); this run keeps its settings in memory and leaves the file as it is");
            keepFile = true;
            return values;
        }

        if (bytes == null)
        {
            keepFile = !SetAside(path, $"it is larger than {MaxFileBytes} bytes");
            return values;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            keepFile = !SetAside(path, e.Message);
            return values;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                keepFile = !SetAside(path, "the top level is not an object");
                return values;
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // One bad value costs only its own key.
                if (ReadEntry(p.Value, out var entry) is { } problem)
                {
                    values.Remove(p.Name);
                    Debug.LogError($"settings file {path}: \"{p.Name}\" dropped: {problem}");
                }
                else
                {
                    values[p.Name] = entry;
                }
            }
        }

        return values;
    }

    /// <summary>The whole file, or null when it is larger than a settings file may be (read no further than that).</summary>
    private static byte[]? ReadBounded(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return BoundedRead.ReadAtMost(fs, MaxFileBytes);
    }

    /// <summary>Keeps an undecodable file under a dated name so the next write cannot lose it; false when it stays in place.</summary>
    private static bool SetAside(string path, string reason)
    {
        if (AtomicFile.TryMoveAside(path, out var aside, out var failure))
        {
            Debug.LogError($"settings file {path} is unreadable ({reason}); kept as {Path.GetFileName(aside)}, starting with empty settings");
            return true;
        }

        Debug.LogError($"settings file {path} is unreadable ({reason}) and cannot be moved aside ({failure}); this run keeps its settings in memory and leaves the file as it is");
        return false;
    }

    /// <summary>The value of one key, or the reason it cannot be used (the value itself is never logged: it may be a key).</summary>
    private static string? ReadEntry(JsonElement e, out Entry entry)
    {
        entry = default;

        // A hand-edited file may give plain values: text is a string, a whole number an int, any other number a float.
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                entry = new Entry(Kind.String, Text: e.GetString()!);
                return null;
            case JsonValueKind.Number:
                return IsWholeNumber(e) ? ReadInt(e, out entry) : ReadFloat(e, out entry);
            case JsonValueKind.Object:
                break;
            default:
                return $"a {e.ValueKind.ToString().ToLowerInvariant()} is no setting value (give a number, a text or {{\"type\": ..., \"value\": ...}})";
        }

        if (!e.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            return "no \"type\" text";
        }

        if (!e.TryGetProperty("value", out var value))
        {
            return "no \"value\"";
        }

        var type = typeElement.GetString();
        switch (type)
        {
            case "int":
                return value.ValueKind == JsonValueKind.Number && IsWholeNumber(value) ? ReadInt(value, out entry) : "an \"int\" value is not a whole number";
            case "float" when value.ValueKind == JsonValueKind.Number:
                return ReadFloat(value, out entry);
            case "float" when value.ValueKind == JsonValueKind.String:
                // Non-finite floats have no JSON number form and are stored as text.
                var text = value.GetString()!;
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                    && (float.IsFinite(f) || text is "Infinity" or "-Infinity" or "NaN"))
                {
                    entry = new Entry(Kind.Float, Float: f);
                    return null;
                }

                return "a \"float\" text that is no number in range";
            case "float":
                return "a \"float\" value is not a number";
            case "string":
                if (value.ValueKind != JsonValueKind.String)
                {
                    return "a \"string\" value is not a text";
                }

                entry = new Entry(Kind.String, Text: value.GetString()!);
                return null;
            default:
                return $"unknown value type '{type}'";
        }
    }

    private static bool IsWholeNumber(JsonElement number) => number.GetRawText().AsSpan().IndexOfAny('.', 'e', 'E') < 0;

    private static string? ReadInt(JsonElement number, out Entry entry)
    {
        entry = default;
        if (!number.TryGetInt32(out var whole))
        {
            return "a whole number outside -2147483648..2147483647";
        }

        entry = new Entry(Kind.Int, Int: whole);
        return null;
    }

    private static string? ReadFloat(JsonElement number, out Entry entry)
    {
        entry = default;
        if (!number.TryGetSingle(out var f) || !float.IsFinite(f))
        {
            return "a number outside the range of a float";
        }

        entry = new Entry(Kind.Float, Float: f);
        return null;
    }

    /// <summary>
    /// Writes the values if they changed; true when nothing is left unwritten. A deferred write (the
    /// timer, the process ending) leaves a folder that is gone alone; an explicit one creates it.
    /// </summary>
    private static bool WritePending(bool deferred)
    {
        lock (WriteGate)
        {
            Dictionary<string, Entry> values;
            string path;
            byte[] bytes;
            lock (Gate)
            {
                _writeArmed = false;
                if (_values == null || !_dirty)
                {
                    return true;
                }

                if (_keepFile)
                {
                    return false;
                }

                values = _values;
                path = _loadedFrom ?? FilePath;
                if (deferred && !Directory.Exists(Path.GetDirectoryName(path)))
                {
                    return false;
                }

                bytes = Serialize(values);
                _dirty = false;
            }

            try
            {
                // The file may hold the frame key: a new one is the owner's only; a replaced one keeps its mode.
                AtomicFile.WriteAllBytes(path, bytes, AtomicFile.PrivateFileMode);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (Gate)
                {
                    if (ReferenceEquals(values, _values))
                    {
                        _dirty = true;
                    }
                }

                Debug.LogError($"cannot save settings to {path}: {e.Message}");
                return false;
            }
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
