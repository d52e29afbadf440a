using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelWatchAdRollDice": the magic dice. The player picks a value 1 to 6; "use" spends one of the
/// stored uses and posts the value for the judge. The opening value is the battle's free-use flag:
/// a free use goes at once, otherwise a rewarded ad has to be watched first. The ad service's answer
/// only sets a flag that the next frame acts on.
/// </summary>
public sealed class PanelWatchAdRollDiceView : BasePanel
{
    /// <summary>How many uses a new player has.</summary>
    public const int StartUses = 6;

#pragma warning disable IDE1006 // the field names the battle screens use
    private int _defaultPoint;
    private bool _watchAdSuccess;
    private Button? _btnOk;
    private bool _isFreeToUse;
#pragma warning restore IDE1006

    // Half the room the label leaves for the video mark.
    private const float MarkRoom = 28f;

    private bool _used;
    private float? _labelX;

    /// <summary>The chosen value.</summary>
    public int DefaultPoint => _defaultPoint;

    /// <summary>This opening's use needs no ad.</summary>
    public bool IsFreeToUse => _isFreeToUse;

    protected override bool WantsUpdate => true;

    public override void initViewData()
    {
        base.initViewData();
        GetChild<Button>("btn_close")?.onClick.AddListener(() => CloseDialog().Forget());
        DialogTexts.Set(this, "text_title", "magicdice");
        DialogTexts.Set(this, "text_ok", "use");
        for (var i = 1; i <= 6; i++)
        {
            var value = i;
            GetChild<Button>(DiceName(i))?.onClick.AddListener(() => Choose(value));
        }

        Choose(Math.Clamp(Define.FLY_DICE_NUM, 1, 6));
        _btnOk = GetChild<Button>("btn_ok");
        if (_btnOk != null)
        {
            _btnOk.interactable = true;
            _btnOk.onClick.AddListener(OnClickOk);
        }
    }

    public override void initUI(object? value)
    {
        _isFreeToUse = value is true;
        _used = false;
        _watchAdSuccess = false;

        // The video mark shows only when the use costs an ad.
        GetChild("btn_ok/Image")?.SetActive(!_isFreeToUse);
        if (GetChild("btn_ok/text_ok") is { } label)
        {
            // The label keeps room for the mark on its left; without the mark it moves back to the middle.
            _labelX ??= label.AnchoredPosition.X;
            label.AnchoredPosition = new System.Numerics.Vector2(_labelX.Value - (_isFreeToUse ? MarkRoom : 0f), label.AnchoredPosition.Y);
        }
        if (_btnOk != null)
        {
            _btnOk.interactable = true;
        }
    }

    /// <summary>Picks a value and moves the marker onto its die.</summary>
    public void Choose(int value)
    {
        _defaultPoint = value;
        if (GetChild("img_select") is { } marker && GetChild(DiceName(value)) is { } die)
        {
            marker.AnchoredPosition = die.AnchoredPosition;
        }
    }

    /// <summary>"Use": at once when free, else after a watched rewarded ad.</summary>
    public void OnClickOk()
    {
        if (_used)
        {
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickMagicDice);
        if (_isFreeToUse)
        {
            _watchAdSuccess = true;
            return;
        }

        var ads = AdsHelper.GetInstance();
        ads.RewardAdCallBack = result =>
        {
            if (result == EnumAdResult.Success)
            {
                _watchAdSuccess = true;
            }

            if (result >= EnumAdResult.Fail)
            {
                ads.RewardAdCallBack = null;
            }
        };
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_WANT_REWARD_ADS, (int)EnumRewardAdEntry.MAGIC_DICE);
        ads.ShowReward().Forget();
    }

    protected override void Update()
    {
        if (!_watchAdSuccess)
        {
            return;
        }

        _watchAdSuccess = false;
        if (_used)
        {
            return;
        }

        _used = true;
        var before = GameSettings.ComputerWatchNum;
        GameSettings.ComputerWatchNum = before - 1;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.MagicDiceSuc, StartUses - before, _defaultPoint);
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GET_DICENUMBER, _defaultPoint);
        CloseDialog().Forget();
    }

    private static string DiceName(int value) => "dice" + value.ToString(CultureInfo.InvariantCulture);
}
