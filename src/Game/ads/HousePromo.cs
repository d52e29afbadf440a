using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>One of the game's own promotions that the house ads show; <see cref="Scene"/> is the scene its action button opens, if any.</summary>
public sealed record HousePromo(string Id, string TitleKey, string BodyKey, string ActionKey, string Art, Color Top, Color Bottom, Color Accent, string? Scene = null)
{
    /// <summary>The board shop's promotion ("Change board").</summary>
    public const string Boards = "boards";

    /// <summary>The token-skin shop's promotion ("Pick a skin").</summary>
    public const string Tokens = "tokens";

    /// <summary>The water-sort game's promotion.</summary>
    public const string WaterSort = "watersort";

    /// <summary>Every promotion, in the order the ads take turns.</summary>
    public static IReadOnlyList<HousePromo> All { get; } =
    [
        new(Boards, "ad_promo_boards_title", "ad_promo_boards_body", "ad_promo_boards_action", "ad_art_boards",
            Color.Parse("#1E6F5C"), Color.Parse("#0B3B36"), Color.Parse("#FFD23F")),
        new(Tokens, "ad_promo_tokens_title", "ad_promo_tokens_body", "ad_promo_tokens_action", "ad_art_tokens",
            Color.Parse("#6A3FB5"), Color.Parse("#2B1559"), Color.Parse("#FF8FB1")),
        new(WaterSort, "ad_promo_watersort_title", "ad_promo_watersort_body", "ad_promo_watersort_action", "ad_art_watersort",
            Color.Parse("#1F7AC9"), Color.Parse("#0C2E5C"), Color.Parse("#7CF0E0"), nameof(GameSceneName.BottleGame)),
    ];

    /// <summary>
    /// Opens a promotion's scene: a battle in progress is saved first; while the start screen is still
    /// loading it goes on to that scene instead of its own next one once it is done.
    /// </summary>
    internal static void OpenScene(string scene)
    {
        if (!EngineHost.HasCurrent)
        {
            return;
        }

        var scenes = SceneManager.Instance;
        if (!scenes.IsRegistered(scene) || scenes.ActiveScene?.Name == scene)
        {
            return;
        }

        if (scenes.ActiveScene?.Root.GetComponentInChildren<LoadingScene>() is { Loaded.IsCompleted: false })
        {
            LoadingScene.NextScene = scene;
            return;
        }

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_SAVE_GAME);
        scenes.LoadScene(scene).Forget();
    }
}

/// <summary>The house-ad pictures (label "houseAds"), loaded once when the ads start.</summary>
public static class AdArt
{
    /// <summary>The asset label of the house-ad sheet.</summary>
    public const string Label = "houseAds";

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    private static Task? _loading;

    private static volatile bool _isLoaded;

    public static bool IsLoaded => _isLoaded;

    /// <summary>Starts loading the sheet (once); views drawn before it arrives use plain colours.</summary>
    public static Task LoadAsync() => _loading ??= Load();

    /// <summary>A house-ad sprite, or the shared sprite of that name, or null.</summary>
    public static Sprite? Get(string name) =>
        Sprites.TryGetValue(name, out var s) ? s : AssetCacheManager.GetInstance().GetSprite(name);

    internal static void ResetForTests()
    {
        Sprites.Clear();
        _loading = null;
        _isLoaded = false;
    }

    // Loaded off the main loop: nothing of it waits for a frame, so it can outlive a closed engine.
    private static Task Load() => Task.Run(async () =>
    {
        var locations = AssetDatabase.Locations(Label).Where(l => l.ResourceType == AssetType.Sprite).ToList();
        if (locations.Count == 0)
        {
            return;
        }

        var handle = await AssetDatabase.LoadAsync(locations).ConfigureAwait(false);
        foreach (var sprite in handle.Sprites)
        {
            Sprites.TryAdd(sprite.Name, sprite);
        }

        _isLoaded = true;
    });
}
