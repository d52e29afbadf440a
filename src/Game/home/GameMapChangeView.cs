using QuorelCode.Engine;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelChangeMap", the board shop: eight board toggles (lock and price while a board is still to get,
/// a clock while it is rented, a red dot until first looked at), a large preview of the chosen board as
/// the battle builds it, and buying it with coins, renting it for an hour by a rewarded ad, or equipping
/// it. A rental goes to the board that was previewed when the ad was asked for, and only while that
/// board is still locked; a board the player may use is never charged for; every equip is saved.
/// </summary>
public sealed class GameMapChangeView : ShopPanel
{
    /// <summary>Hours a rewarded ad rents a board for.</summary>
    public const int RentHours = 1;

    /// <summary>Side of the board in the preview, in canvas units.</summary>
    public const float PreviewSide = 540f;

    /// <summary>Seconds between two looks at the rentals while the panel is open (a rental may end meanwhile).</summary>
    private const float RentalCheckSeconds = 0.25f;

#pragma warning disable IDE1006 // the field names of the board shop
    private Node? imgPreview;
    private Node? btnUseAd;
    private Text? infoTxt;
    private int previewMapId = -1;
    private int equipMapId = -1;
    private Action? _closeCallBack;
    private int basicCoin = 100;
#pragma warning restore IDE1006

    private readonly RewardAdRequest _ad = new();
    private List<(Toggle Toggle, int Id)> _boards = new();
    private int _rentMapId = -1;
    private bool _closing;
    private bool _syncing;
    private float _nextRentalCheck;
    private string _rentalState = "";

    /// <summary>The board in the preview.</summary>
    public int PreviewMapId => previewMapId;

    /// <summary>The board the panel shows as equipped.</summary>
    public int EquipMapId => equipMapId;

    /// <summary>Price of the previewed board.</summary>
    public int BasicCoin => basicCoin;

    /// <summary>The board a rewarded ad asked for now would rent, -1 while none is asked for.</summary>
    public int RentMapId => _rentMapId;

    protected override bool WantsUpdate => true;

    public override void initViewData()
    {
        base.initViewData();
        imgPreview = GetChild("imgPreview");
        btnUseAd = GetChild("btns/btn_Change");
        infoTxt = GetChild<Text>("btns/txtUnlockInfo");
        Label("text_title", "changemap_title");
        Label("btnUsing/text_no", "using");
        Label("btnUseIt/text_Buy", "use");
        Label("btn_Change/text_rent", "rent_one_hour");

        // Only the board toggles: any other switch the panel may hold is not a board.
        _boards = ShopItems.Toggles(Node, ShopItems.BoardTogglePrefix);
        foreach (var (toggle, id) in _boards)
        {
            var name = toggle.Node.Name;
            toggle.onValueChanged.AddListener(on =>
            {
                if (!on || _syncing)
                {
                    return;
                }

                ShowMapPreview(id, toggle);
                OperateLogMgr.GetInstance().LogAction(EnumOperateType.SELECT_MAP_TYPE, name);
            });
        }

        GetChild<Button>("btns/btnUseCoin")?.onClick.AddListener(OnUseCoin);
        GetChild<Button>("btns/btn_Change")?.onClick.AddListener(OnRentByAd);
        GetChild<Button>("btnUseIt")?.onClick.AddListener(OnUseIt);
        GetChild<Button>("btnClose")?.onClick.AddListener(OnClickClose);
    }

    /// <summary>Opens on the highest board still to get (when there is one), else on the last board looked at or the one equipped.</summary>
    public override void initUI(object? value)
    {
        _closeCallBack = value as Action;
        _closing = false;
        _rentMapId = -1;
        _ad.Clear();
        var info = GlobalInfo.Instance;
        if (info.PlayerData == null)
        {
            return;
        }

        // A board whose rental ran out is no longer the one in use.
        equipMapId = info.GetUsableCurrentMapId();
        if (info.CheckMapCanChangeToMakeTip(out var offered) && offered > 1)
        {
            previewMapId = offered;
        }

        var show = previewMapId >= 2 ? previewMapId : equipMapId;
        basicCoin = ShopItems.MapPrice(show);
        RefreshToggles();
        var toggle = _boards.Find(b => b.Id == show).Toggle;
        if (toggle != null)
        {
            _syncing = true;
            try
            {
                toggle.SetIsOnWithoutNotify(true);
            }
            finally
            {
                _syncing = false;
            }
        }

        ShowMapPreview(show, toggle);
        MirrorRows(Rows());
    }

    /// <summary>Shows a board in the preview and what can be done with it.</summary>
    public void ShowMapPreview(int mapId, Toggle? toggle)
    {
        toggle?.Node.FindChild("rednew")?.SetActive(false);
        previewMapId = mapId;
        basicCoin = ShopItems.MapPrice(mapId);
        if (imgPreview != null)
        {
            Clear(imgPreview);
            BoardLook.CreateShowcase(imgPreview, mapId, BoardLook.PlayerSkin(), PreviewSide);
        }

        UpdateChangeBtn();
    }

    /// <summary>Price, information line and the buttons for the previewed board.</summary>
    public void UpdateChangeBtn()
    {
        if (GetChild<Text>("text_useCoin") is { } price)
        {
            price.text = ShopItems.Coins(basicCoin);
        }

        if (infoTxt != null)
        {
            infoTxt.text = "";
            infoTxt.Node.LocalScale = System.Numerics.Vector2.One;
        }

        var locked = ShopItems.IsMapLocked(previewMapId);
        var equipped = previewMapId == equipMapId;
        GetChild("btns/btn_Change")?.SetActive(locked);
        GetChild("btns/btnUseCoin")?.SetActive(locked);
        GetChild("btns/btnUseIt")?.SetActive(!locked && !equipped);
        GetChild("btns/btnUsing")?.SetActive(!locked && equipped);

        // A rented board says how long it stays.
        if (!locked && infoTxt != null && GlobalInfo.Instance.PlayerData != null && GlobalInfo.Instance.GetMapRentalLeft(previewMapId) is { } left)
        {
            infoTxt.text = I18N.instance.getValue("rent_time_left", ShopItems.ClockText(left));
        }

        RefreshToggles();
    }

    /// <summary>Tells the home screen whether a red dot is left, runs the opening's callback, then closes.</summary>
    public override async Task CloseDialog(Action? closeAction = null)
    {
        if (_closing)
        {
            return;
        }

        _closing = true;

        // An ad that paid this very frame still rents its board.
        TakeAdResult();
        _ad.Clear();
        _rentMapId = -1;
        Define.TempData["mapRedDot"] = _boards.Any(b => b.Toggle.Node.FindChild("rednew")?.ActiveSelf == true) ? 1 : 0;
        var callback = _closeCallBack;
        _closeCallBack = null;
        callback?.Invoke();
        await base.CloseDialog(closeAction);
    }

    protected override void Update()
    {
        TakeAdResult();
        if (_closing || GlobalInfo.Instance.PlayerData == null || Time.UnscaledTime < _nextRentalCheck)
        {
            return;
        }

        _nextRentalCheck = (float)Time.UnscaledTime + RentalCheckSeconds;
        var state = RentalState();
        if (state != _rentalState)
        {
            // A rental ended, or its clock moved on; a board in use whose rental ended gives way to board 1.
            if (ShopItems.IsMapLocked(equipMapId))
            {
                equipMapId = GlobalInfo.Instance.GetUsableCurrentMapId();
            }

            UpdateChangeBtn();
        }
    }

    protected override void OnLanguageSwitched(LanguageCode code)
    {
        if (Node.ActiveSelf)
        {
            UpdateChangeBtn();
            MirrorRows(Rows());
        }
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>"btnUseCoin": buys the previewed board for ever, when it is still to get and the coins suffice.</summary>
    public void OnUseCoin()
    {
        var mapId = previewMapId;
        if (_closing || !ShopItems.IsMapLocked(mapId))
        {
            return;
        }

        var info = GlobalInfo.Instance;
        var price = ShopItems.MapPrice(mapId);
        if (!info.HasPlayerEnoughCoin(price))
        {
            Toast("your_coin_not_enough");
            return;
        }

        info.UpdatePlayerCoin(-price);
        info.SavePlayerData();
        ShopItems.LogSpend(Define.KeyBoardType, mapId, price);
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.BUY_MAP, mapId, 1);
        OnGetNewMap(mapId, true);
    }

    /// <summary>"btns/btn_Change": rents the previewed board for an hour after a rewarded ad.</summary>
    public void OnRentByAd()
    {
        var mapId = previewMapId;
        if (_closing || !ShopItems.IsMapLocked(mapId))
        {
            return;
        }

        var ads = AdsHelper.GetInstance();
        if (!ads.IsLoadReward())
        {
            // Nothing is left waiting for the ad that now loads: it is not shown by itself, and rents nothing.
            _ad.Clear();
            _rentMapId = -1;
            ads.LoadRewardRightNow();
            Toast("no_ads");
            return;
        }

        _rentMapId = mapId;
        _ad.ShowRewarded(EnumRewardAdEntry.CHANGE_MAP);
    }

    /// <summary>"btnUseIt": equips the previewed board (one the player may use) and saves.</summary>
    public void OnUseIt()
    {
        var mapId = previewMapId;
        if (!_closing && mapId is >= 1 and <= BoardLook.BoardCount && !ShopItems.IsMapLocked(mapId))
        {
            var info = GlobalInfo.Instance;
            info.ChangeCurrentMapWithId(mapId);
            info.SavePlayerData();
            equipMapId = mapId;
            OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_MAP_USE, mapId, 1);
        }

        UpdateChangeBtn();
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

    /// <summary>Owns (coins) or rents (ad) a board, equips it and saves.</summary>
    private void OnGetNewMap(int mapId, bool isUseCoin)
    {
        var info = GlobalInfo.Instance;
        info.GotNewMap(mapId, RentHours, isUseCoin);
        info.ChangeCurrentMapWithId(mapId);
        info.SavePlayerData();
        GoogleAnalytics.LogEvent("change_map");
        equipMapId = mapId;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_MAP_USE, mapId, 0);
        UpdateChangeBtn();
    }

    private void TakeAdResult()
    {
        var result = _ad.Take();
        if (result is not (EnumAdResult.Fail or EnumAdResult.Success))
        {
            return;
        }

        var mapId = _rentMapId;
        _rentMapId = -1;

        // The board asked for, and only while it still needs renting: a board bought meanwhile stays bought.
        if (result == EnumAdResult.Success && mapId > 0 && ShopItems.IsMapLocked(mapId))
        {
            OnGetNewMap(mapId, false);
        }
    }

    // ---------------------------------------------------------------- toggles

    /// <summary>Each toggle shows its board's lock and price, the check of a usable board and the clock of a rented one.</summary>
    private void RefreshToggles()
    {
        if (GlobalInfo.Instance.PlayerData == null)
        {
            return;
        }

        foreach (var (toggle, id) in _boards)
        {
            var node = toggle.Node;
            var locked = ShopItems.IsMapLocked(id);
            node.FindChild("lock")?.SetActive(locked);
            node.FindChild("owned")?.SetActive(!locked);
            node.FindChild("clock")?.SetActive(!locked && GlobalInfo.Instance.GetMapRentalLeft(id) != null);
            if (node.FindChild("price") is { } tag)
            {
                tag.SetActive(locked);
                if (tag.FindChild("text_price")?.GetComponent<Text>() is { } text)
                {
                    text.text = ShopItems.Coins(ShopItems.MapPrice(id));
                }
            }
        }

        _rentalState = RentalState();
    }

    /// <summary>What a rental changes on screen: which boards are locked, and the previewed board's clock to the second.</summary>
    private string RentalState()
    {
        var info = GlobalInfo.Instance;
        var locks = string.Concat(_boards.Select(b => ShopItems.IsMapLocked(b.Id) ? '1' : '0'));
        var left = info.GetMapRentalLeft(previewMapId);
        return left is { } l ? locks + ShopItems.ClockText(l) : locks;
    }

    private IEnumerable<Node?> Rows()
    {
        yield return GetChild("maps");
        yield return GetChild("btns");
        yield return GetChild("btns/btnUseCoin");
        yield return btnUseAd;
        foreach (var (toggle, _) in _boards)
        {
            yield return toggle.Node.FindChild("price");
        }
    }
}
