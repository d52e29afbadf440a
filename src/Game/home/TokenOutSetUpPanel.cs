using QuorelCode.Engine;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// The set-up panels that offer the one-token-out start and the special rules (computer and local).
/// With "btn_tokenout" on, the start shows a rewarded ad: a watched ad starts with one token out, one
/// that fails starts without; with no ad to show the player is told so and stays on the panel. With it
/// off, the one-token-out offer "PanelOneTokenOut" comes first when an ad could be shown.
/// </summary>
public abstract class TokenOutSetUpPanel : SetUpPanel
{
    private Toggle? _tokenOut;

    /// <summary>Whether the one-token-out start is asked for.</summary>
    public bool TokenOut => _tokenOut?.isOn == true;

    /// <summary>The reward entry the token-out ad is logged with.</summary>
    protected abstract EnumRewardAdEntry TokenOutEntry { get; }

    /// <summary>The log of the special-rules button.</summary>
    protected abstract EnumOperateType RuleLog { get; }

    /// <summary>Starts the game with these seats, with or without one token out.</summary>
    public abstract void OnClickStart(bool tokenOut);

    /// <summary>The token-out switch, the start and rules buttons and the texts both panels share.</summary>
    protected void WireTokenOutAndStart()
    {
        _tokenOut = GetChild<Toggle>("btn_tokenout");
        _tokenOut?.onValueChanged.AddListener(on =>
        {
            OperateLogMgr.GetInstance().LogAction(EnumOperateType.TOGGLE_ONE_TOKEN_OUT, (int)Mode, on ? 1 : 2);
            GetChild("btn_start/adFlag")?.SetActive(on);
        });
        GetChild("btn_start/adFlag")?.SetActive(TokenOut);
        GetChild<Button>("btn_start")?.onClick.AddListener(OnClickStartButton);
        GetChild<Button>("btnRule")?.onClick.AddListener(() =>
        {
            OperateLogMgr.GetInstance().LogAction(RuleLog);
            UIManager.Instance?.openUI<BasePanel>(UIName.GAME_SPECIAL_RULE_VIEW, "", Mode).Forget();
        });

        Label("text_tokenout", "tokenout");
        Label("btn_start/text_start", "play");
        Label("img_tips/Text", "localrules");
        foreach (var pos in Define.POSITION_ID)
        {
            Label("btn_" + pos + "/text_noboby", "nobody");
        }

        if (GetChild<Animator>("img_tips") is { } tips && tips.HasState("tips2"))
        {
            tips.Play("tips2");
        }
    }

    /// <summary>
    /// The start button: with one token out asked for, the rewarded ad (or "no_ads" and nothing else);
    /// otherwise the one-token-out offer when an ad could be shown, else the game at once.
    /// </summary>
    public void OnClickStartButton()
    {
        if (Busy || WaitingForAd)
        {
            return;
        }

        var ads = AdsHelper.GetInstance();
        if (TokenOut)
        {
            ShowRewardAd(TokenOutEntry, EnumAdResult.Loaded);
            return;
        }

        if (ads.IsLoadReward() && Home.HomeScene.PanelAvailable(UIName.GAME_ONE_TOKEN_OUT_VIEW))
        {
            UIManager.Instance?.openUI<BasePanel>(UIName.GAME_ONE_TOKEN_OUT_VIEW, "", (int)Mode).Forget();
            return;
        }

        SetAdResult(EnumAdResult.Fail);
    }

    protected override void OnAdResult(EnumAdResult result) => OnClickStart(result == EnumAdResult.Success);

    protected override void OnWatchAdsSuc() => OnClickStart(true);

    protected override void OnOtherPanelClosed(string panel)
    {
        if (panel == UIName.GAME_ONE_TOKEN_OUT_VIEW)
        {
            OnClickStart(false);
        }
    }
}
