using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using SkiaSharp;

namespace QuorelCode.Engine;

/// <summary>
/// Assets by label: label "X" is the folder assets/X/ with everything below it. Loading reads and
/// decodes files on the thread pool and builds the asset objects back on the calling (main) thread.
/// Files that cannot be read are logged and left out; a load never fails because of one file.
/// </summary>
public static class AssetDatabase
{
    public const string AtlasSuffix = ".atlas.json";
    public const string LayoutSuffix = ".layout.json";

    private static string? _root;
    private static bool _rootSearched;

    /// <summary>
    /// The assets folder: the first folder named "assets" met walking up from the program's folder,
    /// then from the current folder. Tests set their own; setting null searches again.
    /// </summary>
    public static string? Root
    {
        get
        {
            if (_root == null && !_rootSearched)
            {
                _rootSearched = true;
                _root = FindRoot(AppContext.BaseDirectory) ?? FindRoot(Directory.GetCurrentDirectory());
                if (_root == null)
                {
                    Debug.LogError($"no assets folder found above {AppContext.BaseDirectory} or {Directory.GetCurrentDirectory()}");
                }
            }

            return _root;
        }

        set
        {
            _root = value == null ? null : Path.GetFullPath(value);
            _rootSearched = value != null;
        }
    }

    /// <summary>Every asset under the label's folder, in path order. An unknown label has none.</summary>
    public static IReadOnlyList<AssetLocation> Locations(string label)
    {
        ArgumentException.ThrowIfNullOrEmpty(label);
        var root = Root;
        if (root == null)
        {
            return Array.Empty<AssetLocation>();
        }

        var dir = Path.Combine(root, label);
        if (!Directory.Exists(dir))
        {
            return Array.Empty<AssetLocation>();
        }

        List<string> files;
        try
        {
            files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .OrderBy(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"cannot list assets of '{label}': {e.Message}");
            return Array.Empty<AssetLocation>();
        }

        // A picture that a sheet cuts up is loaded through the sheet only.
        var sheetTextures = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in files.Where(f => f.EndsWith(AtlasSuffix, StringComparison.OrdinalIgnoreCase)))
        {
            if (TryReadSheetTexture(f) is { } texturePath)
            {
                sheetTextures.Add(texturePath);
            }
        }

        var result = new List<AssetLocation>(files.Count);
        foreach (var f in files)
        {
            if (sheetTextures.Contains(Path.GetFullPath(f)))
            {
                continue;
            }

            var (name, type) = Classify(f);
            result.Add(new AssetLocation(label, name, type, f));
        }

        return result;
    }

    /// <summary>The first asset of that name (and type) in any label, or null.</summary>
    public static AssetLocation? Locate(string name, AssetType? type = null)
    {
        var root = Root;
        if (root == null || !Directory.Exists(root))
        {
            return null;
        }

        foreach (var label in Directory.EnumerateDirectories(root).Select(Path.GetFileName).Order(StringComparer.Ordinal))
        {
            var hit = Locations(label!).FirstOrDefault(l => l.Name == name && (type == null || l.ResourceType == type));
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Loads every asset under the label.</summary>
    public static Task<AssetHandle> LoadAsync(string label) => LoadAsync(Locations(label));

    public static Task<AssetHandle> LoadAsync(AssetLocation location) => LoadAsync([location]);

    /// <summary>Loads the given locations; the assets come back in the same order.</summary>
    public static async Task<AssetHandle> LoadAsync(IReadOnlyList<AssetLocation> locations)
    {
        var wanted = locations.Where(l => l.ResourceType != AssetType.Other).ToArray();
        var raws = await Task.WhenAll(wanted.Select(l => Task.Run(() => ReadRaw(l))));

        // Back on the caller's thread (the main loop when called from game code): build and register.
        var assets = new List<LoadedAsset>();
        var textures = new List<Texture>();
        foreach (var raw in raws)
        {
            foreach (var problem in raw.Problems)
            {
                Debug.LogError(problem);
            }

            Build(raw, assets, textures);
        }

        return new AssetHandle(locations, assets, textures);
    }

    /// <summary>Frees what the load created (its textures); assets taken from it should not be drawn afterwards.</summary>
    public static void Release(AssetHandle? handle) => handle?.Release();

    // ------------------------------------------------------------------ lookup

    internal static string? FindRoot(string start)
    {
        try
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // Walking stops at a folder we may not look into.
        }

        return null;
    }

    private static (string Name, AssetType Type) Classify(string path)
    {
        var file = Path.GetFileName(path);
        if (file.EndsWith(LayoutSuffix, StringComparison.OrdinalIgnoreCase))
        {
            return (file[..^LayoutSuffix.Length], AssetType.Prefab);
        }

        if (file.EndsWith(AtlasSuffix, StringComparison.OrdinalIgnoreCase))
        {
            return (file[..^AtlasSuffix.Length], AssetType.Sprite);
        }

        var ext = Path.GetExtension(file).ToLowerInvariant();
        var name = Path.GetFileNameWithoutExtension(file);
        return ext switch
        {
            ".png" => (name, AssetType.Sprite),
            ".json" or ".txt" or ".bytes" => (name, AssetType.TextAsset),
            ".wav" or ".ogg" => (name, AssetType.AudioClip),
            _ => (name, AssetType.Other),
        };
    }

    private static string? TryReadSheetTexture(string atlasPath)
    {
        try
        {
            var sheet = JsonSerializer.Deserialize(File.ReadAllBytes(atlasPath), AssetJsonContext.Default.SpriteSheetFile);
            return string.IsNullOrEmpty(sheet?.Texture)
                ? null
                : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(atlasPath)!, sheet.Texture));
        }
        catch (Exception)
        {
            // Reported when the sheet is loaded.
            return null;
        }
    }

    // ------------------------------------------------------------------ loading

    private sealed class RawAsset
    {
        public required AssetLocation Location { get; init; }

        public List<string> Problems { get; } = new();

        public byte[]? Bytes { get; set; }

        public DecodedImage? Image { get; set; }

        public SpriteSheetFile? Sheet { get; set; }

        public AudioClip? Clip { get; set; }
    }

    private sealed record DecodedImage(int Width, int Height, byte[] Rgba);

    private static RawAsset ReadRaw(AssetLocation loc)
    {
        var raw = new RawAsset { Location = loc };
        try
        {
            switch (loc.ResourceType)
            {
                case AssetType.Sprite when loc.IsSpriteSheet:
                    raw.Sheet = JsonSerializer.Deserialize(File.ReadAllBytes(loc.Path), AssetJsonContext.Default.SpriteSheetFile)
                        ?? throw new JsonException("empty sheet");
                    if (string.IsNullOrEmpty(raw.Sheet.Texture))
                    {
                        throw new JsonException("the sheet names no texture");
                    }

                    raw.Image = DecodePng(Path.Combine(Path.GetDirectoryName(loc.Path)!, raw.Sheet.Texture));
                    break;
                case AssetType.Sprite:
                    raw.Image = DecodePng(loc.Path);
                    break;
                case AssetType.AudioClip:
                    // Sounds are decoded here, off the main thread, like pictures.
                    var bytes = File.ReadAllBytes(loc.Path);
                    raw.Clip = loc.Path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
                        ? OggDecoder.Decode(loc.Name, bytes)
                        : WavFile.Decode(loc.Name, bytes);
                    break;
                default:
                    raw.Bytes = File.ReadAllBytes(loc.Path);
                    break;
            }
        }
        catch (Exception e)
        {
            // Whatever is wrong with one file, the others still load.
            raw.Problems.Add($"asset '{loc.Name}' ({loc.Path}) skipped: {e.Message}");
            raw.Image = null;
            raw.Bytes = null;
            raw.Sheet = null;
            raw.Clip = null;
        }

        return raw;
    }

    /// <summary>Decodes a PNG into straight-alpha RGBA bytes, top row first.</summary>
    private static DecodedImage DecodePng(string path)
    {
        var bytes = File.ReadAllBytes(path);
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("not a picture Skia can read");
        var w = codec.Info.Width;
        var h = codec.Info.Height;
        if (w <= 0 || h <= 0)
        {
            throw new InvalidDataException($"picture has no size ({w}x{h})");
        }

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[w * h * 4];
        var result = codec.GetPixels(info, rgba);
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            throw new InvalidDataException($"picture could not be decoded ({result})");
        }

        return new DecodedImage(w, h, rgba);
    }

    private static void Build(RawAsset raw, List<LoadedAsset> assets, List<Texture> textures)
    {
        var loc = raw.Location;
        switch (loc.ResourceType)
        {
            case AssetType.Sprite when raw.Image != null && raw.Sheet != null:
                BuildSheet(loc, raw.Sheet, raw.Image, assets, textures);
                break;
            case AssetType.Sprite when raw.Image != null:
                var texture = new Texture(loc.Name, raw.Image.Width, raw.Image.Height, raw.Image.Rgba);
                textures.Add(texture);
                assets.Add(new LoadedAsset(loc.Name, AssetType.Sprite, new Sprite(loc.Name, texture), loc));
                break;
            case AssetType.TextAsset when raw.Bytes != null:
                assets.Add(new LoadedAsset(loc.Name, AssetType.TextAsset, new TextAsset(loc.Name, raw.Bytes), loc));
                break;
            case AssetType.AudioClip when raw.Clip != null:
                assets.Add(new LoadedAsset(loc.Name, AssetType.AudioClip, raw.Clip, loc));
                break;
            case AssetType.Prefab when raw.Bytes != null:
                try
                {
                    var json = new TextAsset(loc.Name, raw.Bytes).Text;
                    assets.Add(new LoadedAsset(loc.Name, AssetType.Prefab, LayoutPrefab.Parse(loc.Name, json), loc));
                }
                catch (Exception e)
                {
                    Debug.LogError($"layout '{loc.Name}' ({loc.Path}) skipped: {e.Message}");
                }

                break;
        }
    }

    private static void BuildSheet(AssetLocation loc, SpriteSheetFile sheet, DecodedImage image, List<LoadedAsset> assets, List<Texture> textures)
    {
        var texture = new Texture(Path.GetFileNameWithoutExtension(sheet.Texture), image.Width, image.Height, image.Rgba);
        textures.Add(texture);
        foreach (var s in sheet.Sprites ?? [])
        {
            if (string.IsNullOrEmpty(s.Name) || s.W <= 0 || s.H <= 0 || s.X < 0 || s.Y < 0 || s.X + s.W > image.Width || s.Y + s.H > image.Height)
            {
                Debug.LogError($"sheet '{loc.Name}': sprite '{s.Name}' ({s.X},{s.Y} {s.W}x{s.H}) lies outside its {image.Width}x{image.Height} texture, skipped");
                continue;
            }

            Vector2? pivot = s.Pivot is [var px, var py] ? new Vector2(px, py) : null;
            var border = s.Border is [var l, var b, var r, var t] ? new Border(l, b, r, t) : default;
            var sprite = new Sprite(s.Name, texture, new Rect(s.X, s.Y, s.W, s.H), pivot, border);
            assets.Add(new LoadedAsset(s.Name, AssetType.Sprite, sprite, loc));
        }
    }
}

/// <summary>
/// A sprite sheet description "name.atlas.json" beside its picture:
/// {"texture": "name.png", "sprites": [{"name", "x", "y", "w", "h", "pivot": [px, py], "border": [left, bottom, right, top]}]}.
/// x and y are pixels from the picture's top-left corner; pivot and border are optional.
/// </summary>
internal sealed class SpriteSheetFile
{
    public string Texture { get; set; } = "";

    public List<SpriteSheetEntry>? Sprites { get; set; }
}

internal sealed class SpriteSheetEntry
{
    public string Name { get; set; } = "";

    public int X { get; set; }

    public int Y { get; set; }

    public int W { get; set; }

    public int H { get; set; }

    public float[]? Pivot { get; set; }

    public float[]? Border { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SpriteSheetFile))]
internal sealed partial class AssetJsonContext : JsonSerializerContext
{
}
