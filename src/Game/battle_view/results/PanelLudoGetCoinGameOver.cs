using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.BattleView;

/// <summary>
/// The coins of a finished game: the base amount, multiplied by the needle when the player watches
/// a rewarded ad, or taken plain with "nothanks". The coins fly to the player's coin plate, are added
/// to the profile and saved; then the close callback opens the ranking.
/// </summary>
public sealed class PanelLudoGetCoinGameOver : CoinRewardPanel
{
#pragma warning disable IDE1006 // the panel's field names
    private int basicCoin;
    private BattleCoinParam? _coinParam;
    private Tweener? _tweenRepeated;
    private float _lastTimes;
    private int _lastCoinValue;
    private int _entryPotIt;
#pragma warning restore IDE1006

    private RotateRewardView? _rotate;
    private bool _paying;

    /// <summary>The amount before the multiplier.</summary>
    public int BasicCoin => basicCoin;

    /// <summary>0 after a win, 1 after a loss.</summary>
    public int EntryPotIt => _entryPotIt;

    /// <summary>The needle.</summary>
    public RotateRewardView? Rotate => _rotate;


    /// <summary>The base amount of a reward: the fixed amount when there is one, else the entry's coins plus the level bonus.</summary>
    public static int BaseAmount(BattleCoinParam value) =>
        value.BasicCoin > 0
            ? value.BasicCoin
            : Define.GetCoinEntriesConfig.GetValueOrDefault(value.CoinEntry) + Define.GetExtraCoinWithMachineLevel.GetValueOrDefault(value.MachineLevel);

    public override void initViewData()
    {
        base.initViewData();
        var rotateNode = GetChild("content/rotate");
        if (rotateNode != null)
        {
            _rotate = rotateNode.GetOrAddComponent<RotateRewardView>();
            _rotate.OnTouchWatchAds = () => SetNoThanks(false);
            _rotate.RewardCallBack = times => RewardCallBack(times).Forget();
            _rotate.OnUpdateRotation = OnUpdateRotation;
        }

        if (GetChild("content/nothanks") is { } noThanks)
        {
            if (noThanks.GetComponent<Text>() is { } label)
            {
                label.text = I18N.instance.getValue("no_thanks");
            }

            noThanks.GetComponent<Button>()?.onClick.AddListener(() => OnTouchNoThanks(null));
        }
    }

    public override void initUI(object? value)
    {
        SetNoThanks(true);
        _paying = false;
        ResetPaidOut();
        if (value is not BattleCoinParam param)
        {
            Debug.LogError("the coin panel opened without a reward");
            return;
        }

        _coinParam = param;
        if (param.BasicCoin > 0)
        {
            // The online entry fee is fixed: paid at once, the needle multiplies it again.
            if (GlobalInfo.Instance.PlayerData != null)
            {
                GlobalInfo.Instance.UpdatePlayerCoin(param.BasicCoin);
            }
        }

        basicCoin = BaseAmount(param);
        var win = param.CoinEntry is EnumGetCoinEntry.ComputerModeWin or EnumGetCoinEntry.OnlineModeWin;
        _entryPotIt = win ? 0 : 1;
        if (_rotate != null)
        {
            _rotate.RewardAdEntry = param.CoinEntry switch
            {
                EnumGetCoinEntry.ComputerModeWin => (int)EnumRewardAdEntry.ROTATION_REWARD_LDWIN,
                EnumGetCoinEntry.OnlineModeWin => (int)EnumRewardAdEntry.ONLINE_OVER_ADS,
                _ => (int)EnumRewardAdEntry.ROTATION_REWARD_LDFAIL,
            };
        }

        PlayState("content", win ? "Ludo_computer_win" : "Ludo_computer_lose");
        PlayState("coins", win ? "coinschange01" : "coinschange03");
        _rotate?.InitNode();
        _tweenRepeated?.Kill();
        _tweenRepeated = null;
        _lastTimes = 0f;
        _lastCoinValue = basicCoin;
        ShowReward(basicCoin);
    }

    /// <summary>"nothanks": the plain amount, without the needle.</summary>
    public void OnTouchNoThanks(object? pointerEvent)
    {
        _ = pointerEvent;
        if (_paying)
        {
            return;
        }

        _tweenRepeated?.Kill();
        _tweenRepeated = null;
        SetNoThanks(false);
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.POP_ROTATION_REWARD, _entryPotIt, 1);
        _rotate?.Clean();
        OnGetCoinUpdateAndPlay(basicCoin).Forget();
    }

    /// <summary>Flies the coins to the player's plate while both counts run, adds and saves them, then closes.</summary>
    public async Task OnGetCoinUpdateAndPlay(int coinReward)
    {
        if (_paying)
        {
            return;
        }

        _paying = true;
        var plateNode = TransformManager.GetInstance().GetTransform(BattleNodes.CoinPlate);
        var win = _coinParam?.CoinEntry is EnumGetCoinEntry.ComputerModeWin or EnumGetCoinEntry.OnlineModeWin;
        if (win)
        {
            PlayState("coins", "coinschange04");
        }
        else if (_coinParam?.CoinEntry == EnumGetCoinEntry.ComputerModeFail)
        {
            PlayState("coins", "coinschange05");
        }

        await PayOut(coinReward, BattleNodes.FrontCanvas(), plateNode, () => plateNode?.SetActive(false));
    }

    /// <summary>The needle's preview: counts the shown amount to the base times the multiplier under it.</summary>
    private void OnUpdateRotation(float times)
    {
        if (_paying || Math.Abs(times - _lastTimes) < 1e-6f)
        {
            return;
        }

        _tweenRepeated?.Kill();
        _lastTimes = times;
        var target = (int)(basicCoin * times);
        _tweenRepeated = DOTween.To(v =>
        {
            _lastCoinValue = (int)v;
            ShowReward(_lastCoinValue);
        }, _lastCoinValue, target, 0.12f).SetUpdate(true);
    }

    /// <summary>The needle's grant: shows the reward, waits a moment, pays it.</summary>
    private async Task RewardCallBack(float times)
    {
        if (_paying)
        {
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.POP_ROTATION_REWARD, _entryPotIt, 0);
        var reward = RewardFor(basicCoin, times);
        _tweenRepeated?.Kill();
        _tweenRepeated = null;
        if (RewardText != null)
        {
            DOTween.Kill(RewardText);
        }

        ShowReward(reward);
        try
        {
            await Wait.RealSeconds(0.4f, Node.DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        await OnGetCoinUpdateAndPlay(reward);
    }
}
