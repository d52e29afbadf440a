using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// Everything shared that the game creates at run time, loaded once at start-up and then looked up
/// by name: templates and sprites (the first registration of a name wins) and configuration texts
/// (a later text of a name replaces the earlier one).
/// </summary>
public sealed class AssetCacheManager
{
    public const string SpriteAtlasLabel = "globalSpriteAtlas";
    public const string GlobalAssetLabel = "globalAsset";
    public const string GameConfigLabel = "gameConfig";

    private static AssetCacheManager? _instance;

    private readonly Dictionary<string, Prefab> _globalLoadedDictionary = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _globalLoadedSpritesDictionary = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _dataCfgCache = new(StringComparer.Ordinal);

    private int _preloadTotal;
    private int _preloadDone;
    private bool _preloadFinished;
    private int _configTotal;
    private int _configDone;
    private bool _configFinished;

    private AssetCacheManager()
    {
    }

    public static AssetCacheManager GetInstance() => _instance ??= new AssetCacheManager();

    /// <summary>
    /// How far the start-up loading is, 0 to 1, for the loading bar: the shared assets count for
    /// four fifths, the configuration texts for the rest.
    /// </summary>
    public float Progress
    {
        get
        {
            var preload = _preloadFinished ? 1f : _preloadTotal == 0 ? 0f : (float)_preloadDone / _preloadTotal;
            var config = _configFinished ? 1f : _configTotal == 0 ? 0f : (float)_configDone / _configTotal;
            return Math.Clamp(preload * 0.8f + config * 0.2f, 0f, 1f);
        }
    }

    /// <summary>Loads the sprite atlases, then the loose sprites and templates of the shared labels.</summary>
    public async Task PreloadCommonAsset()
    {
        _preloadFinished = false;
        _preloadDone = 0;
        var atlases = AssetDatabase.Locations(SpriteAtlasLabel).Where(l => l.ResourceType == AssetType.Sprite).ToList();
        var shared = AssetDatabase.Locations(GlobalAssetLabel);
        var sprites = shared.Where(l => l.ResourceType == AssetType.Sprite).ToList();
        var objects = shared.Where(l => l.ResourceType == AssetType.Prefab).ToList();
        _preloadTotal = atlases.Count + sprites.Count + objects.Count;

        foreach (var atlas in atlases)
        {
            var handle = await AssetDatabase.LoadAsync(atlas);
            RegisterSprites(handle.Sprites);
            Interlocked.Increment(ref _preloadDone);
        }

        if (sprites.Count > 0)
        {
            RegisterSprites(await LoadCounting(sprites, () => Interlocked.Increment(ref _preloadDone), h => h.Sprites));
        }

        if (objects.Count > 0)
        {
            foreach (var prefab in await LoadCounting(objects, () => Interlocked.Increment(ref _preloadDone), h => h.Prefabs))
            {
                AddPrefab(prefab);
            }
        }

        _preloadFinished = true;
    }

    /// <summary>Loads every configuration text of the "gameConfig" label into the text cache.</summary>
    public async Task LoadListDictionayJson()
    {
        _configFinished = false;
        _configDone = 0;
        var texts = AssetDatabase.Locations(GameConfigLabel).Where(l => l.ResourceType == AssetType.TextAsset).ToList();
        _configTotal = texts.Count;
        var handles = await Task.WhenAll(texts.Select(async l =>
        {
            var h = await AssetDatabase.LoadAsync(l);
            Interlocked.Increment(ref _configDone);
            return h;
        }));

        foreach (var handle in handles)
        {
            foreach (var text in handle.TextAssets)
            {
                _dataCfgCache[text.Name] = text.Text;
            }

            // The texts are copied out; the loaded files are not needed any more.
            AssetDatabase.Release(handle);
        }

        _configFinished = true;
    }

    /// <summary>The preloaded template of that name, or null.</summary>
    public Prefab? GetPrefab(string name) => _globalLoadedDictionary.GetValueOrDefault(name);

    /// <summary>The preloaded sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _globalLoadedSpritesDictionary.GetValueOrDefault(name);

    /// <summary>The configuration text of that name, or "".</summary>
    public string GetCfgContent(string name) => _dataCfgCache.GetValueOrDefault(name) ?? "";

    /// <summary>Registers a template unless one of that name exists; true when it was added.</summary>
    internal bool AddPrefab(Prefab prefab) => _globalLoadedDictionary.TryAdd(prefab.Name, prefab);

    /// <summary>Replaces a configuration text (tests give a scene its own tables).</summary>
    internal void SetCfgContent(string name, string text) => _dataCfgCache[name] = text;

    /// <summary>Registers a sprite unless one of that name exists; true when it was added.</summary>
    internal bool AddSprite(Sprite sprite) => _globalLoadedSpritesDictionary.TryAdd(sprite.Name, sprite);

    internal static void ResetForTests() => _instance = null;

    /// <summary>Loads locations side by side, ticking progress as each arrives; the results keep location order.</summary>
    private static async Task<List<TAsset>> LoadCounting<TAsset>(
        List<AssetLocation> locations, Action tick, Func<AssetHandle, IEnumerable<TAsset>> pick)
    {
        var handles = await Task.WhenAll(locations.Select(async l =>
        {
            var h = await AssetDatabase.LoadAsync(l);
            tick();
            return h;
        }));
        return handles.SelectMany(pick).ToList();
    }

    private void RegisterSprites(IEnumerable<Sprite> sprites)
    {
        foreach (var s in sprites)
        {
            AddSprite(s);
        }
    }
}
