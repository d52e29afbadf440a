using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelOneTokenOut": before a battle, the offer to start with one token out for a rewarded ad. The
/// opening value is the game mode (an int). A watched ad closes the panel and posts E_WATCH_ADS_SUC;
/// refusing posts E_CLOSE_VIEW with the panel's name.
/// </summary>
public sealed class PanelOneTokenOutView : BasePanel
{
#pragma warning disable IDE1006 // the field names the set-up panels use
    private Button? _btnOK;
    private bool _watchAdsSuc;
    private int _gameMode;
#pragma warning restore IDE1006

    /// <summary>The game mode of this opening.</summary>
    public int Mode => _gameMode;

    protected override bool WantsUpdate => true;

    public override void initViewData()
    {
        base.initViewData();
        DialogTexts.Set(this, "text_title", "tokenout");
        DialogTexts.Set(this, "btn_ok/text_ok", "play");
        _btnOK = GetChild<Button>("btn_ok");
        _btnOK?.onClick.AddListener(OnClickOk);
        GetChild<Button>("btn_close")?.onClick.AddListener(OnClickClose);
    }

    public override void initUI(object? value)
    {
        _gameMode = value switch
        {
            int i => i,
            GameMode m => (int)m,
            _ => 0,
        };
        _watchAdsSuc = false;
    }

    public void OnClickClose()
    {
        var loaded = AdsHelper.GetInstance().IsLoadReward() ? 1 : 0;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.NO_CHOOSE_ONE_TOKEN_OUT, _gameMode, loaded);
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_CLOSE_VIEW, Name);
        CloseDialog().Forget();
    }

    public void OnClickOk()
    {
        var ads = AdsHelper.GetInstance();
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.CHOOSE_ONE_TOKEN_OUT, _gameMode, ads.IsLoadReward() ? 1 : 0);
        ads.RewardAdCallBack = result =>
        {
            if (result == EnumAdResult.Success)
            {
                _watchAdsSuc = true;
            }

            if (result >= EnumAdResult.Fail)
            {
                ads.RewardAdCallBack = null;
            }
        };
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_WANT_REWARD_ADS, (int)EnumRewardAdEntry.POP_ONE_TOKEN_OUT, _gameMode);
        ads.ShowReward().Forget();
    }

    protected override void Update()
    {
        if (!_watchAdsSuc)
        {
            return;
        }

        _watchAdsSuc = false;
        CloseDialog().Forget();
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_WATCH_ADS_SUC);
    }
}
