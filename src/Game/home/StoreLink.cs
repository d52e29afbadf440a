using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>Opens the game's store page in the desktop's browser; says so in a toast when no browser takes it.</summary>
public static class StoreLink
{
    /// <summary>The store's details-page address; the application identifier follows it.</summary>
    public const string DetailsPageAddress = "https://play.google.com/store/apps/details?id=";

    /// <summary>Shown when the desktop has no URL opener, or the opener found no browser.</summary>
    public const string NoBrowserKey = "no_browser";

    /// <summary>The page a rating is given on.</summary>
    public static string RatePage => DetailsPageAddress + Application.identifier;

    /// <summary>Starts opening the address; a failure now or when the opener gives up shows the toast.</summary>
    public static void Open(string address)
    {
        var opening = UrlOpener.Open(address);
        if (opening.Status != UrlOpenStatus.Started)
        {
            Debug.LogError($"store page not opened ({opening.Status}): {address}");
            ToastNoBrowser();
            return;
        }

        WatchAsync(opening, address).Forget();
    }

    private static async Task WatchAsync(UrlOpening opening, string address)
    {
        var code = await opening.Exited;
        if (code != 0)
        {
            Debug.LogError($"the URL opener gave up on {address} (exit code {code})");
            ToastNoBrowser();
        }
    }

    private static void ToastNoBrowser() => UIManager.Instance?.Toast(I18N.instance.getValue(NoBrowserKey));
}
