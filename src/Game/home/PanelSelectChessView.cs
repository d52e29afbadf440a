using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelSelectChess", the token-skin shop: ten skins (the first four free), the chosen one previewed as
/// the battle draws it in all four seat colours, on the player's board. An owned or free skin is
/// equipped, any other bought with coins (once: an owned skin is never charged for again). Once a
/// choice is accepted the panel takes no more taps until it has closed.
/// </summary>
public sealed class PanelSelectChessView : ShopPanel
{
    /// <summary>Scale of the four large tokens over the preview board.</summary>
    public const float PreviewTokenScale = 2.2f;

    /// <summary>Side of the preview board, in canvas units.</summary>
    public const float PreviewBoardSide = 380f;

#pragma warning disable IDE1006 // the field names of the token-skin shop
    private int _curSelectChessId;
    private Action? _closeCallBack;
    private int _prviewChessId;
#pragma warning restore IDE1006

    private List<(Toggle Toggle, int Id)> _skins = new();
    private bool _closing;
    private bool _closeStarted;
    private bool _syncing;

    /// <summary>The skin being previewed.</summary>
    public int PreviewChessId => _prviewChessId;

    /// <summary>The skin equipped when the panel opened.</summary>
    public int CurrentChessId => _curSelectChessId;

    protected override string CloseButtonName => "btn_close";

    public override void initViewData()
    {
        base.initViewData();
        Label("text_title", "select_token");
        Label("btnUsing/text_no", "using");
        Label("btn_ok/text_ok", "use");
        GetChild<Button>("btn_ok")?.onClick.AddListener(OnClickOk);
        GetChild<Button>("btnUseCoin")?.onClick.AddListener(OnClickBuy);
        GetChild<Button>("btn_close")?.onClick.AddListener(OnClickClose);

        // Only the skin toggles: any other switch the panel may hold is not a skin.
        _skins = ShopItems.Toggles(Node, ShopItems.SkinTogglePrefix);
        foreach (var (toggle, id) in _skins)
        {
            toggle.onValueChanged.AddListener(on =>
            {
                if (on && !_syncing)
                {
                    ShowSkin(id, toggle);
                }
            });
        }
    }

    /// <summary>Opens on the skin in use.</summary>
    public override void initUI(object? value)
    {
        _closeCallBack = value as Action;
        _closing = false;
        _closeStarted = false;
        OperateLogMgr.GetInstance().FirstLogAction(EnumOperateType.FirstSelectToken);
        _curSelectChessId = BoardLook.PlayerSkin();
        RefreshToggles();
        var toggle = _skins.Find(s => s.Id == _curSelectChessId).Toggle;
        _syncing = true;
        try
        {
            foreach (var (t, _) in _skins)
            {
                t.SetIsOnWithoutNotify(false);
            }

            toggle?.SetIsOnWithoutNotify(true);
        }
        finally
        {
            _syncing = false;
        }

        ShowSkin(_curSelectChessId, toggle);
        MirrorRows(Rows());
    }

    /// <summary>Previews a skin and offers what fits it: "in use", equip, or buy at its price.</summary>
    public void ShowSkin(int skinId, Toggle? toggle)
    {
        toggle?.Node.FindChild("rednew")?.SetActive(false);
        _prviewChessId = skinId;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.SelectTokenType, skinId);
        if (GetChild<Text>("infoTxt") is { } info)
        {
            info.text = Define.ChessMapKeyBoardConfig.TryGetValue(skinId, out var board) ? I18N.instance.getValue("map_keyboard", board) : "";
        }

        var inUse = skinId == _curSelectChessId;
        var usable = ShopItems.IsSkinUsable(skinId);
        GetChild("btnUsing")?.SetActive(inUse);
        GetChild("btn_ok")?.SetActive(!inUse && usable);
        GetChild("btnUseCoin")?.SetActive(!inUse && !usable);
        if (GetChild<Text>("btnUseCoin/text_useCoin") is { } price)
        {
            price.text = ShopItems.Coins(ShopItems.SkinPrice(skinId));
        }

        ShowPreview(skinId);
    }

    /// <summary>Runs the opening's callback, then closes; a second close while the first runs does nothing.</summary>
    public override async Task CloseDialog(Action? closeAction = null)
    {
        if (_closeStarted)
        {
            return;
        }

        _closeStarted = true;
        _closing = true;
        var callback = _closeCallBack;
        _closeCallBack = null;
        callback?.Invoke();
        await base.CloseDialog(closeAction);
    }

    protected override void OnLanguageSwitched(LanguageCode code)
    {
        if (Node.ActiveSelf)
        {
            ShowSkin(_prviewChessId, null);
            MirrorRows(Rows());
        }
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>"btn_ok": equips the skin of the chosen toggle, when the player owns it or it is free.</summary>
    public void OnClickOk()
    {
        var skinId = ChosenSkin();
        if (_closing || skinId <= 0 || !ShopItems.IsSkinUsable(skinId))
        {
            return;
        }

        Equip(skinId, "equip_new_chess");
    }

    /// <summary>"btnUseCoin": buys the previewed skin for ever when the coins suffice; an owned or free skin is only equipped.</summary>
    public void OnClickBuy()
    {
        var skinId = _prviewChessId;
        if (_closing || skinId <= 0)
        {
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.BUY_CHESS, skinId);
        if (ShopItems.IsSkinUsable(skinId))
        {
            Equip(skinId, "equip_new_chess");
            return;
        }

        var info = GlobalInfo.Instance;
        var price = ShopItems.SkinPrice(skinId);
        if (!info.HasPlayerEnoughCoin(price))
        {
            Toast("your_coin_not_enough");
            return;
        }

        _closing = true;
        info.UpdatePlayerCoin(-price);
        info.BoughtChess(skinId);
        ShopItems.LogSpend(Define.ChessTypes, skinId, price);
        Equip(skinId, "own_new_chess_got");
    }

    private void OnClickClose()
    {
        if (_closing)
        {
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.SelectTokenClose);
        CloseDialog().Forget();
    }

    /// <summary>Wears the skin, saves, says so and closes.</summary>
    private void Equip(int skinId, string toastKey)
    {
        _closing = true;
        var info = GlobalInfo.Instance;
        info.SetChessCurrentId(skinId);
        info.SavePlayerData();
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.SelectTokenOk, _curSelectChessId, skinId);
        Toast(toastKey);
        CloseDialog().Forget();
    }

    /// <summary>The id of the toggle that is on in the window's group, else the previewed skin.</summary>
    private int ChosenSkin()
    {
        var on = GetChild<ToggleGroup>("Win")?.GetFirstActiveToggle() ?? _skins.Find(s => s.Toggle.isOn).Toggle;
        return on != null && ShopItems.IdOf(on.Node.Name, ShopItems.SkinTogglePrefix) is { } id ? id : _prviewChessId;
    }

    // ---------------------------------------------------------------- preview and toggles

    /// <summary>Four tokens of the skin in the seat colours, large, over the player's board with the skin in every yard.</summary>
    private void ShowPreview(int skinId)
    {
        if (GetChild("preview/tokens") is { } row)
        {
            Clear(row);
            var seats = BoardLook.ShowcaseSeats;
            for (var i = 0; i < seats.Count; i++)
            {
                var token = BoardLook.CreateToken(row, skinId, seats[i].Color, "token_" + seats[i].Color);
                if (token == null)
                {
                    continue;
                }

                token.LocalScale = new Vector2(PreviewTokenScale);
                token.AnchoredPosition = new Vector2((i - 1.5f) * 130f, 0);

                // The wobble a token gives when it lands.
                if (token.GetComponent<Animator>() is { } animator && animator.States.Keys.FirstOrDefault() is { } state)
                {
                    animator.Play(state);
                }
            }
        }

        if (GetChild("preview/board") is { } board)
        {
            Clear(board);
            var info = GlobalInfo.Instance;
            var mapId = info.PlayerData == null ? 1 : info.GetUsableCurrentMapId();
            BoardLook.CreateShowcase(board, mapId, skinId, PreviewBoardSide);
        }
    }

    /// <summary>Each toggle shows the price of a skin still to buy, or the check of one the player may wear.</summary>
    private void RefreshToggles()
    {
        foreach (var (toggle, id) in _skins)
        {
            var node = toggle.Node;
            var usable = ShopItems.IsSkinUsable(id);
            node.FindChild("owned")?.SetActive(usable);
            if (node.FindChild("price") is { } tag)
            {
                tag.SetActive(!usable);
                if (tag.FindChild("text_price")?.GetComponent<Text>() is { } text)
                {
                    text.text = ShopItems.Coins(ShopItems.SkinPrice(id));
                }
            }
        }
    }

    private IEnumerable<Node?> Rows()
    {
        yield return GetChild("skins");
        yield return GetChild("btnUseCoin");
        foreach (var (toggle, _) in _skins)
        {
            yield return toggle.Node.FindChild("price");
        }
    }
}
