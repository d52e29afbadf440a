using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.WaterSort;

/// <summary>
/// "PromoteOneBottle", the skin offer between levels: the next skin still to have, for its price when
/// the coins suffice, else for a rewarded ad (an hour). Answers true once the skin in use changed,
/// false when closed. With no skin left to have it offers nothing and answers false at once.
/// </summary>
public sealed class PromoteOneBottle : BottleSkinPanel
{
#pragma warning disable IDE1006 // the offer's field names
    private int promotedId = 1;
    private int basicCoin = 100;
#pragma warning restore IDE1006

    /// <summary>The skin offered.</summary>
    public int PromotedId => promotedId;

    /// <summary>Its price.</summary>
    public int BasicCoin => basicCoin;

    public override void initViewData()
    {
        base.initViewData();
        CloseOnBackdrop(OnClickClose);
        Label("text_title", "change_one_bottle");
        Label("btn_withAds/text_no", "use");
        GetChild<Button>("btn_withAds")?.onClick.AddListener(OnUseAd);
        GetChild<Button>("btnUseCoin")?.onClick.AddListener(OnUseCoin);
        GetChild<Button>("btnClose")?.onClick.AddListener(OnClickClose);
    }

    public override void initUI(object? value)
    {
        Begin(value);
        var info = GlobalInfo.Instance;
        promotedId = 1;
        if (info.PlayerData == null || !info.CheckBottleCanChangeToMakeTip(out promotedId) || promotedId < 2)
        {
            // Every skin is had: selling the default would spend coins on it, renting it would time it out.
            promotedId = 1;
            Answer(false);
            return;
        }

        ShowPreview(promotedId);
        basicCoin = BottleSkins.Price(promotedId);
        if (GetChild<Text>("text_useCoin") is { } price)
        {
            price.text = basicCoin.ToString(CultureInfo.InvariantCulture);
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.BOTTLE_POP_PROMOT, promotedId);
        var affordable = info.HasPlayerEnoughCoin(basicCoin);
        GetChild("btnUseCoin")?.SetActive(affordable);
        GetChild("btn_withAds")?.SetActive(!affordable);
        MirrorRows([GetChild("btnUseCoin"), GetChild("btn_withAds")]);
    }

    /// <summary>"btnUseCoin": buys the offered skin for ever.</summary>
    public void OnUseCoin()
    {
        var id = promotedId;
        if (Closing || id < 2)
        {
            return;
        }

        if (!GlobalInfo.Instance.HasPlayerEnoughCoin(BottleSkins.Price(id)))
        {
            Toast("your_coin_not_enough");
            return;
        }

        if (BottleSkins.Buy(id))
        {
            OperateLogMgr.GetInstance().LogAction(EnumOperateType.BUY_BOTTLE, id, 0);
            Answer(true);
        }
    }

    /// <summary>"btn_withAds": rents the offered skin for an hour once a rewarded ad has paid.</summary>
    public void OnUseAd()
    {
        var id = promotedId;
        if (Closing || id < 2)
        {
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.BOTTLE_POP_PROMOT_USE, id, AdsHelper.GetInstance().IsLoadReward() ? 1 : 0);
        RequestRent(id, "load_reward");
    }

    protected override void OnRented(int id) => Answer(true);

    private void OnClickClose()
    {
        if (Closing)
        {
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.BOTTLE_POP_PROMOT_CLOSE, promotedId);
        Answer(false);
    }
}
