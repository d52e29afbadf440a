using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>One of the game's own promotions that the house ads show.</summary>
public sealed record HousePromo(string Id, string TitleKey, string BodyKey, string ActionKey, string Art, Color Top, Color Bottom, Color Accent)
{
    /// <summary>Every promotion, in the order the ads take turns.</summary>
    public static IReadOnlyList<HousePromo> All { get; } =
    [
        new("boards", "ad_promo_boards_title", "ad_promo_boards_body", "ad_promo_boards_action", "ad_art_boards",
            Color.Parse("#1E6F5C"), Color.Parse("#0B3B36"), Color.Parse("#FFD23F")),
        new("tokens", "ad_promo_tokens_title", "ad_promo_tokens_body", "ad_promo_tokens_action", "ad_art_tokens",
            Color.Parse("#6A3FB5"), Color.Parse("#2B1559"), Color.Parse("#FF8FB1")),
        new("watersort", "ad_promo_watersort_title", "ad_promo_watersort_body", "ad_promo_watersort_action", "ad_art_watersort",
            Color.Parse("#1F7AC9"), Color.Parse("#0C2E5C"), Color.Parse("#7CF0E0")),
    ];
}

/// <summary>
/// The ad overlay's texts by key. Until the localization lands every key has its English text here;
/// <see cref="Get"/> is the one place to switch to <c>I18N.getValue</c>.
/// </summary>
public static class AdTexts
{
    /// <summary>English texts of the ad keys (the language files carry the translations).</summary>
    public static IReadOnlyDictionary<string, string> English { get; } = new Dictionary<string, string>
    {
        ["ad_badge"] = "Ad",
        ["ad_reward_in"] = "Reward in {0} s",
        ["ad_reward_earned"] = "Reward earned!",
        ["ad_close"] = "Close",
        ["ad_close_in"] = "Close in {0}",
        ["ad_continue"] = "Continue to the game",
        ["ad_sponsored"] = "Sponsored",
        ["ad_promo_boards_title"] = "New boards to play on",
        ["ad_promo_boards_body"] = "Jungle, ocean, desert and more: pick a fresh board in the board shop.",
        ["ad_promo_boards_action"] = "Change board",
        ["ad_promo_tokens_title"] = "Shiny token skins",
        ["ad_promo_tokens_body"] = "Give your tokens a new look and race home in style.",
        ["ad_promo_tokens_action"] = "Pick a skin",
        ["ad_promo_watersort_title"] = "Water Sort Puzzle",
        ["ad_promo_watersort_body"] = "Pour the colours until every bottle holds one. Earn coins on every level!",
        ["ad_promo_watersort_action"] = "Play now",
    };

    /// <summary>The text of a key, with its placeholders filled.</summary>
    public static string Get(string key, params object[] args)
    {
        // TODO(lead): return I18N.getValue(key, args) once I18N is merged; the keys above go into every language file.
        var text = English.TryGetValue(key, out var value) ? value : key;
        return args.Length == 0 ? text : string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args);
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
