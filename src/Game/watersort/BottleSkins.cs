using System.Globalization;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.WaterSort;

/// <summary>
/// The bottle skins as the shop and the offer sell them: prices by grade, the preview pictures, and
/// the three ways to get one (buy, rent for an hour after an ad, switch to an owned one), each saved
/// before the panel reports back.
/// </summary>
public static class BottleSkins
{
    /// <summary>Hours a rewarded ad rents a skin for.</summary>
    public const int RentHours = 1;

    /// <summary>The currency purchases are reported in.</summary>
    public const string Currency = "coin";

    /// <summary>A skin id the shop sells or shows: 1 to 8.</summary>
    public static bool IsSkin(int id) => id >= 1 && id <= WaterSortTables.SkinCount;

    /// <summary>The coins a skin costs (the amount of its grade).</summary>
    public static int Price(int id) =>
        IsSkin(id) ? Define.GetCoinEntriesConfig[Define.BottleTypes[id - 1]] : 0;

    /// <summary>The shop's picture of a skin: "bottle" and the id in two digits.</summary>
    public static string PreviewSprite(int id) => "bottle" + id.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The skin may be drawn now: the default, owned for ever, or rented and not run out.</summary>
    public static bool IsUsable(int id) => id == 1 || (IsSkin(id) && GlobalInfo.Instance.CanUseBottle(id));

    /// <summary>Owned for ever (the default always is).</summary>
    public static bool IsOwnedForEver(int id) =>
        id == 1 || GlobalInfo.Instance.PlayerData?.OwnBottle?.Any(e => e.Id == id && e.IsPermanent) == true;

    /// <summary>
    /// Buys a skin for ever and puts it in use: the coins are spent and then everything is saved at
    /// once, so quitting afterwards keeps neither the skin without the payment nor the other way round.
    /// False (nothing changes) without enough coins or for a skin that is owned for ever already.
    /// </summary>
    public static bool Buy(int id)
    {
        var info = GlobalInfo.Instance;
        var price = Price(id);
        if (!IsSkin(id) || info.PlayerData == null || IsOwnedForEver(id) || !info.HasPlayerEnoughCoin(price))
        {
            return false;
        }

        info.GotNewBottleWithId(id, 0, true);
        info.ChangeCurrentBottleWithId(id);
        info.UpdatePlayerCoin(-price);
        info.SavePlayerData();
        GoogleAnalytics.LogSpendVirtualCurrencyEvent(Define.BottleTypes[id - 1].ToString(), Currency, price);
        return true;
    }

    /// <summary>
    /// Rents a skin for an hour and puts it in use, saved. A skin owned for ever stays owned for ever
    /// (the profile's grant rule): it is only put in use.
    /// </summary>
    public static bool Rent(int id)
    {
        var info = GlobalInfo.Instance;
        if (!IsSkin(id) || info.PlayerData == null)
        {
            return false;
        }

        info.GotNewBottleWithId(id, RentHours, false);

        info.ChangeCurrentBottleWithId(id);
        info.SavePlayerData();
        return true;
    }

    /// <summary>Puts a usable skin in use, saved; false for one that may not be used.</summary>
    public static bool Switch(int id)
    {
        var info = GlobalInfo.Instance;
        if (info.PlayerData == null || !IsUsable(id))
        {
            return false;
        }

        info.ChangeCurrentBottleWithId(id);
        info.SavePlayerData();
        return true;
    }
}
