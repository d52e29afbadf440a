using QuorelCode.Engine;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.WaterSort;

/// <summary>
/// "PanelSmallGameOver", the win panel: the level's reward, which the reward wheel multiplies when the
/// player watches a rewarded ad, or "nothanks" takes plain. The coins fly to the player's plate and
/// are added to the profile and saved, once, whichever way was taken; then the close callback starts
/// the next level.
/// </summary>
public sealed class PanelSmallGameWinView : CoinRewardPanel
{
    /// <summary>The reward's number swings between the reward and this many times it until a choice is made.</summary>
    public const float PreviewTimes = 4f;

#pragma warning disable IDE1006 // the panel's field names
    private int basicCoin = 100;
    private int _entryPotIt = 2;
    private Tweener? _rewardCoinTween;
#pragma warning restore IDE1006

    private RotateRewardView? _wheel;
    private bool _paying;

    /// <summary>The reward before the wheel.</summary>
    public int BasicCoin => basicCoin;

    /// <summary>The reward wheel.</summary>
    public RotateRewardView? Wheel => _wheel;

    /// <summary>True from the choice (wheel or "nothanks") on: the reward is on its way.</summary>
    public bool IsPaying => _paying;

    public override void initViewData()
    {
        base.initViewData();
        if (GetChild("RotateReward") is { } wheel)
        {
            _wheel = wheel.GetOrAddComponent<RotateRewardView>();
            _wheel.OnTouchWatchAds = () => SetNoThanks(false);
            _wheel.RewardCallBack = times => OnWheelReward(times).Forget();
        }

        if (GetChild("nothanks") is { } noThanks)
        {
            if (noThanks.GetComponent<Text>() is { } label)
            {
                label.text = I18N.instance.getValue("no_thanks");
            }

            noThanks.GetComponent<Button>()?.onClick.AddListener(OnTouchNoThanks);
        }
    }

    /// <summary>Opened with the reward (an int).</summary>
    public override void initUI(object? value)
    {
        _paying = false;
        ResetPaidOut();
        basicCoin = value is int reward && reward > 0 ? reward : 100;
        _entryPotIt = 2;
        SetNoThanks(true);
        if (_wheel != null)
        {
            _wheel.RewardAdEntry = (int)EnumRewardAdEntry.ROTATION_REWARD_WATERWIN;
            _wheel.InitNode();
        }

        PlayState("coins", "coinschange03");

        // The number swings from the reward to four times it and back until the player chooses.
        _rewardCoinTween?.Kill();
        ShowReward(basicCoin);
        _rewardCoinTween = DOTween.To(v => ShowReward((int)Math.Round(v, MidpointRounding.ToEven)), basicCoin, basicCoin * PreviewTimes, 0.6f)
            .SetLoops(-1, LoopType.Yoyo)
            .SetTarget(this)
            .SetUpdate(true);
    }

    /// <summary>"nothanks": the plain reward, without the wheel.</summary>
    public void OnTouchNoThanks()
    {
        if (_paying)
        {
            return;
        }

        StopSwing();
        SetNoThanks(false);
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.POP_ROTATION_REWARD, _entryPotIt, 1);
        _wheel?.Clean();
        Pay(basicCoin).Forget();
    }

    /// <summary>Escape takes the plain reward, as "nothanks" does, while no choice is made.</summary>
    public override void OnBackKey()
    {
        if (GetChild("nothanks") is { ActiveInHierarchy: true })
        {
            OnTouchNoThanks();
        }
    }

    /// <summary>The wheel's multiplier: the reward times it, shown a moment, then paid.</summary>
    private async Task OnWheelReward(float times)
    {
        if (_paying)
        {
            return;
        }

        _paying = true;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.POP_ROTATION_REWARD, _entryPotIt, 1);
        StopSwing();
        var coins = RewardFor(basicCoin, times);
        ShowReward(coins);
        try
        {
            await Wait.RealSeconds(0.4f, Node.DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        await Pay(coins, alreadyPaying: true);
    }

    /// <summary>
    /// Flies the coins to the player's plate while the panel counts down and the plate counts up, then
    /// adds them to the profile and saves, waits a moment and lets the next level start.
    /// </summary>
    private async Task Pay(int coins, bool alreadyPaying = false)
    {
        if (_paying && !alreadyPaying)
        {
            return;
        }

        _paying = true;
        PlayState("coins", "coinschange06");
        await PayOut(coins, UIManager.Instance?.GetFrontCanvas(), TransformManager.GetInstance().GetTransform(BottleWaterManager.CoinPlateName));
    }

    private void StopSwing()
    {
        _rewardCoinTween?.Kill();
        _rewardCoinTween = null;
    }

    protected override void OnDestroy()
    {
        StopSwing();
        base.OnDestroy();
    }
}
