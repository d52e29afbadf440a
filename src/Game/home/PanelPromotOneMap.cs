using QuorelCode.Engine;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>The board the home screen offers before a game, and what to call once the offer is over.</summary>
public sealed record PromoteOneMapOffer(int MapId, Action<bool>? Callback);

/// <summary>
/// "PanelPromotOneMap": one board offered before a game, shown as the battle builds it, with its price:
/// bought with coins when the player can pay, else rented for an hour by a rewarded ad. The opening
/// value names the board (the one the home screen chose) and the callback, which hears exactly once
/// whether the player got it. A failed ad leaves the offer open for another try, for the same board.
/// </summary>
public sealed class PanelPromotOneMap : ShopPanel
{
    /// <summary>Side of the board in the preview, in canvas units.</summary>
    public const float PreviewSide = 500f;

#pragma warning disable IDE1006 // the field names of the board offer
    private int newMapId = -1;
    private Action<bool>? actionCallBack;
    private int basicCoin = 100;
#pragma warning restore IDE1006

    private readonly RewardAdRequest _ad = new();
    private bool _closing;
    private bool _closeStarted;

    /// <summary>The board on offer.</summary>
    public int NewMapId => newMapId;

    /// <summary>Its price.</summary>
    public int BasicCoin => basicCoin;

    protected override bool WantsUpdate => true;

    /// <summary>
    /// The board to offer: the dearest one the player can buy with coins, else the highest one still to
    /// get (for an ad); 1 or less when there is none.
    /// </summary>
    public static int FindOffer(GlobalInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.CheckMapCanBuyToMakeTip(out var mapId);
        if (mapId <= 1)
        {
            info.CheckMapCanChangeToMakeTip(out mapId);
        }

        return mapId;
    }

    public override void initViewData()
    {
        base.initViewData();
        Label("text_title", "changemap_unlock_title");
        Label("btn_Change/text_no", "ok");
        GetChild<Button>("btnClose")?.onClick.AddListener(OnClickClose);
        GetChild<Button>("btnUseCoin")?.onClick.AddListener(OnUseCoin);
        GetChild<Button>("btn_Change")?.onClick.AddListener(OnWatchAd);
    }

    /// <summary>Takes the board and the callback (a bare callback offers the board <see cref="FindOffer"/> names).</summary>
    public override void initUI(object? value)
    {
        _closing = false;
        _closeStarted = false;
        _ad.Clear();
        var info = GlobalInfo.Instance;
        switch (value)
        {
            case PromoteOneMapOffer offer:
                actionCallBack = offer.Callback;
                newMapId = offer.MapId;
                break;
            default:
                actionCallBack = value as Action<bool>;
                newMapId = info.PlayerData == null ? 1 : FindOffer(info);
                break;
        }

        if (newMapId < 1)
        {
            newMapId = 1;
        }

        if (GetChild("imgPreview") is { } preview)
        {
            Clear(preview);
            BoardLook.CreateShowcase(preview, newMapId, BoardLook.PlayerSkin(), PreviewSide);
        }

        basicCoin = ShopItems.MapPrice(newMapId);
        if (GetChild<Text>("text_useCoin") is { } price)
        {
            price.text = ShopItems.Coins(basicCoin);
        }

        var affordable = info.PlayerData != null && info.HasPlayerEnoughCoin(basicCoin);
        GetChild("btnUseCoin")?.SetActive(affordable);
        GetChild("btn_Change")?.SetActive(!affordable);
        MirrorRows([GetChild("btnUseCoin"), GetChild("btn_Change")]);
    }

    /// <summary>However the offer closes, its callback hears once (false unless the board was got).</summary>
    public override async Task CloseDialog(Action? closeAction = null)
    {
        if (_closeStarted)
        {
            return;
        }

        _closeStarted = true;
        _closing = true;
        _ad.Clear();
        Report(false);
        await base.CloseDialog(closeAction);
    }

    protected override void Update()
    {
        var result = _ad.Take();
        if (result < EnumAdResult.Fail || _closing)
        {
            return;
        }

        // A failed ad keeps the offer (and its board) for another try.
        if (result == EnumAdResult.Success && newMapId > 0)
        {
            Got(isUseCoin: false);
        }
    }

    private void OnClickClose()
    {
        if (_closing)
        {
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_MAP_CHANGE_CLOSE);
        CloseDialog().Forget();
    }

    /// <summary>"btnUseCoin": buys the board for ever when the coins suffice; a board the player may use already costs nothing.</summary>
    public void OnUseCoin()
    {
        if (_closing)
        {
            return;
        }

        var info = GlobalInfo.Instance;
        if (!ShopItems.IsMapLocked(newMapId))
        {
            Equip();
            return;
        }

        var price = ShopItems.MapPrice(newMapId);
        if (!info.HasPlayerEnoughCoin(price))
        {
            Toast("your_coin_not_enough");
            return;
        }

        // Accepted: nothing on the panel acts again.
        _closing = true;
        info.UpdatePlayerCoin(-price);
        info.ChangeCurrentMapWithId(newMapId);
        info.SavePlayerData();
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.BUY_MAP, newMapId, 0);
        ShopItems.LogSpend(Define.KeyBoardType, newMapId, price);
        Got(isUseCoin: true);
    }

    /// <summary>"btn_Change": a rewarded ad rents the board for an hour; without an ad the offer closes.</summary>
    public void OnWatchAd()
    {
        if (_closing)
        {
            return;
        }

        if (!ShopItems.IsMapLocked(newMapId))
        {
            Equip();
            return;
        }

        if (!_ad.ShowRewarded(EnumRewardAdEntry.POP_PROMOT_CHANGEMAP))
        {
            Toast("no_ads");
            CloseDialog().Forget();
        }
    }

    /// <summary>Grants the board (for ever, or for an hour), equips it, saves, reports true and closes.</summary>
    private void Got(bool isUseCoin)
    {
        _closing = true;
        var info = GlobalInfo.Instance;
        Toast("newMapEquit");
        info.GotNewMap(newMapId, GameMapChangeView.RentHours, isUseCoin);

        info.ChangeCurrentMapWithId(newMapId);
        GoogleAnalytics.LogEvent("change_map");
        info.SavePlayerData();
        Report(true);
        CloseDialog().Forget();
    }

    /// <summary>The offered board is usable already: equipped for nothing.</summary>
    private void Equip()
    {
        _closing = true;
        var info = GlobalInfo.Instance;
        info.ChangeCurrentMapWithId(newMapId);
        info.SavePlayerData();
        Toast("newMapEquit");
        Report(true);
        CloseDialog().Forget();
    }

    private void Report(bool got)
    {
        var callback = actionCallBack;
        actionCallBack = null;
        callback?.Invoke(got);
    }
}
