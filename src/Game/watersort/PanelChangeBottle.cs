using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.WaterSort;

/// <summary>
/// "PanelChangeBottle", the bottle shop: eight skins, one toggle each ("mapTogger_{id}"), a large
/// preview of the chosen one, and buying it with coins, renting it for an hour by a rewarded ad, or
/// switching to one already owned. Answers true once the skin in use changed, false when closed.
/// </summary>
public sealed class PanelChangeBottle : BottleSkinPanel
{
    /// <summary>The skin toggles are named "mapTogger_{id}".</summary>
    public const string TogglePrefix = "mapTogger_";

    /// <summary>Seconds after the opening before the opened skin's toggle is turned on.</summary>
    public const float SelectDelay = 0.05f;

#pragma warning disable IDE1006 // the shop's field names
    private int previewBottleId = 1;
#pragma warning restore IDE1006

    private readonly List<(Toggle Toggle, int Id)> _skins = new();
    private Sequence? _select;
    private bool _syncing;

    /// <summary>The skin in the preview.</summary>
    public int PreviewBottleId => previewBottleId;

    /// <summary>The toggle of a skin.</summary>
    public Toggle? ToggleOf(int id) => _skins.Find(s => s.Id == id).Toggle;

    public override void initViewData()
    {
        base.initViewData();
        CloseOnBackdrop(OnClickClose);
        Label("text_title", "change_bottle");
        Label("btn_withAds/text_no", "use");
        Label("btn_switch/text_switch", "use");
        Label("btnUsing/text_using", "using");
        foreach (var toggle in Node.GetComponentsInChildren<Toggle>(true))
        {
            var name = toggle.Node.Name;
            var at = name.LastIndexOf('_');
            if (at < 0 || !int.TryParse(name.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var id) || !BottleSkins.IsSkin(id))
            {
                continue;
            }

            _skins.Add((toggle, id));
            toggle.Node.FindChild("rednew")?.SetActive(false);
            Label(toggle.Node.FindChild("inUse")?.GetComponent<Text>(), "using");
            toggle.onValueChanged.AddListener(on =>
            {
                if (on && !_syncing && !Closing)
                {
                    Select(id);
                }
            });
        }

        GetChild<Button>("btn_withAds")?.onClick.AddListener(OnUseAd);
        GetChild<Button>("btnUseCoin")?.onClick.AddListener(OnUseCoin);
        GetChild<Button>("btn_switch")?.onClick.AddListener(OnSwitch);
        GetChild<Button>("btnClose")?.onClick.AddListener(OnClickClose);
    }

    /// <summary>Opens on the next skin still to have, else on the one in use.</summary>
    public override void initUI(object? value)
    {
        Begin(value);
        var info = GlobalInfo.Instance;
        var current = info.PlayerData != null ? info.GetCurrentBottleId() : 1;
        previewBottleId = info.PlayerData != null && info.CheckBottleCanChangeToMakeTip(out var next) && next >= 2 ? next : current;
        ShowPreview(previewBottleId);
        UpdateBtns();
        MirrorRows(Rows());
        _select?.Kill();
        var opened = previewBottleId;
        _select = DOVirtual.DelayedCall(SelectDelay, () =>
        {
            if (Closing || ToggleOf(opened) is not { } toggle)
            {
                return;
            }

            _syncing = true;
            try
            {
                toggle.isOn = true;
            }
            finally
            {
                _syncing = false;
            }

            toggle.Node.FindChild("rednew")?.SetActive(true);
        }).SetTarget(this);
    }

    /// <summary>A toggle turned on: its skin in the preview.</summary>
    public void Select(int id)
    {
        previewBottleId = id;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.BOTTLE_CLICK_CHANGE_BOTTLE_CHECK, id);
        ShowPreview(id);
        UpdateBtns();
    }

    /// <summary>The price of the previewed skin and what can be done with it, and every skin's tile.</summary>
    public void UpdateBtns()
    {
        if (GetChild<Text>("text_useCoin") is { } price)
        {
            price.text = BottleSkins.Price(previewBottleId).ToString(CultureInfo.InvariantCulture);
        }

        var info = GlobalInfo.Instance;
        var current = info.PlayerData != null && info.GetCurrentBottleId() == previewBottleId;
        var usable = !current && info.PlayerData != null && BottleSkins.IsUsable(previewBottleId);
        GetChild("btnUsing")?.SetActive(current);
        GetChild("btn_switch")?.SetActive(usable);
        GetChild("btn_withAds")?.SetActive(!current && !usable);
        GetChild("btnUseCoin")?.SetActive(!current && !usable);
        RefreshSkins();
    }

    /// <summary>"btn_switch": the previewed skin, owned and usable, goes in use.</summary>
    public void OnSwitch()
    {
        var id = previewBottleId;
        if (Closing || !BottleSkins.IsUsable(id))
        {
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.BOTTLE_CLICK_CHNAGE_BOTTLE_SWITCH, id);
        BottleSkins.Switch(id);
        UpdateBtns();
        Answer(true);
    }

    /// <summary>"btnUseCoin": buys the previewed skin for ever when the coins suffice.</summary>
    public void OnUseCoin()
    {
        var id = previewBottleId;
        if (Closing || id < 1 || BottleSkins.IsOwnedForEver(id))
        {
            return;
        }

        if (!GlobalInfo.Instance.HasPlayerEnoughCoin(BottleSkins.Price(id)))
        {
            Toast("your_coin_not_enough");
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.BUY_BOTTLE, id, 1);
        if (BottleSkins.Buy(id))
        {
            UpdateBtns();
            Answer(true);
        }
    }

    /// <summary>"btn_withAds": rents the previewed skin for an hour once a rewarded ad has paid.</summary>
    public void OnUseAd()
    {
        var id = previewBottleId;
        if (Closing || id <= 0)
        {
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.BOTTLE_CLICK_CHNAGE_BOTTLE_USE, id, AdsHelper.GetInstance().IsLoadReward() ? 1 : 0);
        RequestRent(id, "no_ads");
    }

    protected override void OnRented(int id)
    {
        UpdateBtns();
        Answer(true);
    }

    private void OnClickClose()
    {
        if (Closing)
        {
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.BOTTLE_CLICK_CHNAGE_BOTTLE_CLOSE);
        Answer(false);
    }

    /// <summary>Closing leaves every toggle off and every "new" mark hidden for the next opening.</summary>
    protected override void OnClosing()
    {
        _select?.Kill();
        _select = null;
        _syncing = true;
        try
        {
            foreach (var (toggle, _) in _skins)
            {
                toggle.isOn = false;
                toggle.Node.FindChild("rednew")?.SetActive(false);
            }
        }
        finally
        {
            _syncing = false;
        }
    }

    /// <summary>What reads the other way round in Arabic: the tiles, the two buttons, and icon and text inside them.</summary>
    private IEnumerable<Node?> Rows()
    {
        yield return GetChild("maps");
        yield return GetChild("btns");
        yield return GetChild("btn_withAds");
        yield return GetChild("btnUseCoin");
        foreach (var (toggle, _) in _skins)
        {
            yield return toggle.Node;
            yield return toggle.Node.FindChild("price");
        }
    }

    /// <summary>Each skin's tile: the lock and price of one still to have, the check of one owned, the mark of the one in use.</summary>
    private void RefreshSkins()
    {
        var info = GlobalInfo.Instance;
        if (info.PlayerData == null)
        {
            return;
        }

        var current = info.GetCurrentBottleId();
        foreach (var (toggle, id) in _skins)
        {
            var node = toggle.Node;
            var usable = BottleSkins.IsUsable(id);
            node.FindChild("lock")?.SetActive(!usable);
            node.FindChild("owned")?.SetActive(usable && id != current);
            node.FindChild("inUse")?.SetActive(id == current);
            if (node.FindChild("price") is { } tag)
            {
                tag.SetActive(!usable);
                if (tag.FindChild("text_price")?.GetComponent<Text>() is { } text)
                {
                    text.text = BottleSkins.Price(id).ToString(CultureInfo.InvariantCulture);
                }
            }
        }
    }
}
