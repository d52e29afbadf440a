using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// Finds the layouts the panel framework builds by address (the layout's name, anywhere under
/// assets/): first among the templates preloaded at start-up, then among those loaded here before.
/// Panels load on demand in the background; toasts, masks and spinners are needed at once and are
/// read synchronously when they were not preloaded.
/// </summary>
public static class UIAssetLoader
{
    private static readonly Dictionary<string, Prefab> Loaded = new(StringComparer.Ordinal);

    /// <summary>The layout at that address if it is already loaded, else null.</summary>
    public static Prefab? Cached(string address) =>
        AssetCacheManager.GetInstance().GetPrefab(address) ?? Loaded.GetValueOrDefault(address);

    /// <summary>The layout at that address, read now when needed; null (and an error line) when there is none.</summary>
    public static Prefab? Load(string address)
    {
        if (Cached(address) is { } known)
        {
            return known;
        }

        if (Locate(address) is not { } location)
        {
            return null;
        }

        try
        {
            GameLayoutComponents.RegisterAll();
            var prefab = LayoutPrefab.Parse(address, File.ReadAllText(location.Path));
            Loaded[address] = prefab;
            return prefab;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"layout '{address}' ({location.Path}) cannot be used: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The layout at that address, loaded in the background when needed. Completes at once when it is
    /// already loaded; null (and an error line) when there is none.
    /// </summary>
    public static async Task<Prefab?> LoadAsync(string address)
    {
        if (Cached(address) is { } known)
        {
            return known;
        }

        if (Locate(address) is not { } location)
        {
            return null;
        }

        GameLayoutComponents.RegisterAll();
        var handle = await AssetDatabase.LoadAsync(location);
        var prefab = handle.Prefabs.FirstOrDefault();
        if (prefab == null)
        {
            // The asset database has logged why the layout was skipped.
            return null;
        }

        // Two loads of one address may overlap; the first one to finish is kept.
        return Loaded.TryAdd(address, prefab) ? prefab : Loaded[address];
    }

    internal static void ResetForTests() => Loaded.Clear();

    private static AssetLocation? Locate(string address)
    {
        var location = AssetDatabase.Locate(address, AssetType.Prefab);
        if (location == null)
        {
            Debug.LogError($"no layout '{address}' under {AssetDatabase.Root ?? "(no assets folder)"}");
        }

        return location;
    }
}
