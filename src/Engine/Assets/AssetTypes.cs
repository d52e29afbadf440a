namespace QuorelCode.Engine;

/// <summary>What a file under assets/ loads as.</summary>
public enum AssetType
{
    /// <summary>A .png picture, or a sprite sheet ("name.atlas.json") that loads as a list of sprites.</summary>
    Sprite,

    /// <summary>A .json, .txt or .bytes file.</summary>
    TextAsset,

    /// <summary>A template from a ".layout.json" file.</summary>
    Prefab,

    /// <summary>Any other file (fonts, ...): listed by <see cref="AssetDatabase.Locations"/>, not loaded by it.</summary>
    Other,

    /// <summary>A .wav sound, or an .ogg one (decoded only while the sound device is open).</summary>
    AudioClip,
}

/// <summary>Where an asset lives, known without loading it.</summary>
/// <param name="Label">The top-level folder under assets/ that holds it.</param>
/// <param name="Name">The asset's name: the file name without its extension(s).</param>
/// <param name="ResourceType">What it loads as.</param>
/// <param name="Path">Full path of the file.</param>
public sealed record AssetLocation(string Label, string Name, AssetType ResourceType, string Path)
{
    /// <summary>True for a sprite sheet description ("name.atlas.json").</summary>
    public bool IsSpriteSheet => ResourceType == AssetType.Sprite && Path.EndsWith(AssetDatabase.AtlasSuffix, StringComparison.OrdinalIgnoreCase);
}

/// <summary>A text or binary file loaded from assets/.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The content as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    public override string ToString() => $"TextAsset({Name}, {Bytes.Length} bytes)";

    private static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return System.Text.Encoding.UTF8.GetString(span);
    }
}

/// <summary>One loaded asset: its name, kind and the object (a <see cref="Sprite"/>, <see cref="TextAsset"/>, <see cref="Prefab"/> or <see cref="AudioClip"/>).</summary>
public readonly record struct LoadedAsset(string Name, AssetType Kind, object Value, AssetLocation Location)
{
    public Sprite? Sprite => Value as Sprite;

    public TextAsset? TextAsset => Value as TextAsset;

    public Prefab? Prefab => Value as Prefab;

    public AudioClip? AudioClip => Value as AudioClip;
}

/// <summary>The result of one load; releasing it frees the textures it created.</summary>
public sealed class AssetHandle
{
    private readonly List<Texture> _textures;
    private List<LoadedAsset> _assets;

    internal AssetHandle(IReadOnlyList<AssetLocation> locations, List<LoadedAsset> assets, List<Texture> textures)
    {
        Locations = locations;
        _assets = assets;
        _textures = textures;
    }

    public IReadOnlyList<AssetLocation> Locations { get; }

    /// <summary>The loaded assets in location order (a sprite sheet gives its sprites in file order).</summary>
    public IReadOnlyList<LoadedAsset> Assets => _assets;

    public bool IsReleased { get; private set; }

    public IEnumerable<Sprite> Sprites => _assets.Select(a => a.Sprite).OfType<Sprite>();

    public IEnumerable<TextAsset> TextAssets => _assets.Select(a => a.TextAsset).OfType<TextAsset>();

    public IEnumerable<Prefab> Prefabs => _assets.Select(a => a.Prefab).OfType<Prefab>();

    public IEnumerable<AudioClip> AudioClips => _assets.Select(a => a.AudioClip).OfType<AudioClip>();

    internal void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        foreach (var t in _textures)
        {
            t.Dispose();
        }

        _textures.Clear();
        _assets = new List<LoadedAsset>();
    }
}
