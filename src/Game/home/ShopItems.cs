using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game;

/// <summary>What the board and token-skin shops share: ids from toggle names, locks, prices and the spend event.</summary>
public static class ShopItems
{
    /// <summary>The board toggles are named "mapTogger_{id}".</summary>
    public const string BoardTogglePrefix = "mapTogger_";

    /// <summary>The skin toggles are named "Toggle_chess_{id}".</summary>
    public const string SkinTogglePrefix = "Toggle_chess_";

    /// <summary>The currency the shops charge in, as the spend event names it.</summary>
    public const string Currency = "coin";

    /// <summary>
    /// The id in a toggle's name: the name is the prefix followed by a plain decimal number. Anything
    /// else (another toggle of the panel, a name with a sign, spaces or no number) is no item: null.
    /// </summary>
    public static int? IdOf(string name, string prefix)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!name.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var digits = name.AsSpan(prefix.Length);
        if (digits.IsEmpty || digits.Length > 9)
        {
            return null;
        }

        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
            {
                return null;
            }
        }

        return int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>The toggles of an item kind under root, with their ids, in tree order.</summary>
    public static List<(Toggle Toggle, int Id)> Toggles(Node root, string prefix)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = new List<(Toggle, int)>();
        foreach (var toggle in root.GetComponentsInChildren<Toggle>(true))
        {
            if (IdOf(toggle.Node.Name, prefix) is { } id)
            {
                found.Add((toggle, id));
            }
        }

        return found;
    }

    /// <summary>A board still to get: one of the boards the shop sells (2 to 8) that the player may not use now.</summary>
    public static bool IsMapLocked(int mapId) => Define.MapQuest.ContainsKey(mapId) && !GlobalInfo.Instance.CanUseMap(mapId);

    public static int MapPrice(int mapId) => Define.GetItemPrice(Define.KeyBoardType, mapId);

    public static int SkinPrice(int skinId) => Define.GetItemPrice(Define.ChessTypes, skinId);

    /// <summary>A skin the player may wear: owned, or free.</summary>
    public static bool IsSkinUsable(int skinId) => GlobalInfo.Instance.CanOwnChess(skinId) || SkinPrice(skinId) <= 0;

    /// <summary>The analytics spend event of a purchase: the grade's name, the currency and the coins paid (a positive amount).</summary>
    public static void LogSpend(IReadOnlyList<EnumGetCoinEntry> grades, int id, int paid)
    {
        ArgumentNullException.ThrowIfNull(grades);
        if (id >= 1 && id <= grades.Count)
        {
            GoogleAnalytics.LogSpendVirtualCurrencyEvent(grades[id - 1].ToString(), Currency, Math.Abs(paid));
        }
    }

    /// <summary>A coin amount as the shops write it.</summary>
    public static string Coins(int coins) => coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>Time left as a clock shows it: "42:07", or "1:00:00" from an hour on.</summary>
    public static string ClockText(TimeSpan left)
    {
        var seconds = (long)Math.Ceiling(Math.Max(0, left.TotalSeconds));
        var h = seconds / 3600;
        var m = seconds / 60 % 60;
        var s = seconds % 60;
        return h > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", h, m, s)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", m, s);
    }
}

/// <summary>The shops' panels: Escape presses the panel's close button, and previews are rebuilt in place.</summary>
public abstract class ShopPanel : LocalizedPanel
{
    /// <summary>The name of the panel's close button.</summary>
    protected virtual string CloseButtonName => "btnClose";

    /// <summary>Escape closes through the close button, as a tap on it does.</summary>
    public override void OnBackKey()
    {
        if (GetChild<Button>(CloseButtonName) is { } close && close.Node.ActiveInHierarchy && close.IsInteractable())
        {
            close.onClick.Invoke();
        }
    }

    /// <summary>Removes what a node holds (the last preview) before a new one is built there.</summary>
    protected static void Clear(Node? holder)
    {
        if (holder == null)
        {
            return;
        }

        foreach (var old in holder.Children.ToList())
        {
            old.Destroy();
        }
    }
}
