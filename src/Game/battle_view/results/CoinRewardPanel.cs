using System.Globalization;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.BattleView;

/// <summary>
/// What the panels that pay a reward share (the coin panel after a battle, the water-sort win panel):
/// the reward's number in "coins/txtRewardCoin", the "nothanks" text that takes it plain, the states
/// of "content" and "coins", and the pay-out's flight of coins to the player's plate while the number
/// counts down and the plate counts up.
/// </summary>
public abstract class CoinRewardPanel : BasePanel
{
    /// <summary>Length of the coin count-down and the plate's count-up, in seconds.</summary>
    public const float CountSeconds = 1.97f;

    /// <summary>Where the coins fly when there is no coin plate (front canvas units).</summary>
    public static readonly Vector2 NoPlateTarget = new(0, 600);

    private TaskCompletionSource<int> _paid = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The reward's number.</summary>
    protected Text? RewardText { get; private set; }

    /// <summary>Completes with the coins paid once they are added and saved (reset by each opening).</summary>
    public Task<int> PaidOut => _paid.Task;

    /// <summary>The reward for a multiplier: the base times it, halves to the even neighbour; 1 when it is not positive.</summary>
    public static int RewardFor(int basic, float times)
    {
        if (times <= 0f)
        {
            times = 1f;
        }

        return (int)Math.Round(basic * (double)times, MidpointRounding.ToEven);
    }

    public override void initViewData()
    {
        base.initViewData();
        RewardText = GetChild<Text>("coins/txtRewardCoin");
    }

    protected void ShowReward(int value)
    {
        if (RewardText != null)
        {
            RewardText.text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>"nothanks" shown and taking taps, or neither.</summary>
    protected void SetNoThanks(bool on)
    {
        if (GetChild("nothanks") is not { } noThanks)
        {
            return;
        }

        noThanks.SetActive(on);
        if (noThanks.GetComponent<Button>() is { } button)
        {
            button.interactable = on;
        }
    }

    /// <summary>Plays an animator state of a node of the panel, when it has that state.</summary>
    protected void PlayState(string path, string state)
    {
        if (GetChild(path) is { } node && node.GetComponent<Animator>() is { } animator && animator.HasState(state))
        {
            animator.Play(state);
        }
    }

    /// <summary>
    /// Ten coins fly from "coins" to the plate's coin (shown and brought to the front) while the number
    /// counts down to 0 and the plate counts up by coins; completes when all three have ended (or the
    /// scene went). Adding the coins to the profile is the caller's.
    /// </summary>
    protected async Task FlyCoins(int coins, Node? canvas, Node? plate)
    {
        var registry = TransformManager.GetInstance();
        var start = Vector2.Zero;
        if (canvas != null && GetChild("coins") is { } from)
        {
            start = canvas.InverseTransformPoint(from.Position);
        }

        var end = NoPlateTarget;
        if (plate != null)
        {
            plate.SetActive(true);
            plate.SetAsLastSibling();
            if (canvas != null && plate.FindDeep("coin") is { } coin)
            {
                end = canvas.InverseTransformPoint(coin.Position);
            }
        }

        var steps = new List<Task> { registry.PlayGotCoinAnimation(10, start, end, 0.8f, 0.13f) };
        if (plate?.GetComponent<PlayerNameCoinView>() is { } view)
        {
            steps.Add(view.PlayerUpdateCoinsAnimation(coins, CountSeconds));
        }

        steps.Add(CountDown(coins));
        try
        {
            await Wait.WhenAll(steps);
        }
        catch (OperationCanceledException)
        {
            // The flights end with the scene; the caller pays all the same.
        }
    }

    /// <summary>A new opening pays anew.</summary>
    protected void ResetPaidOut() => _paid = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// The pay-out: the coins fly (<see cref="FlyCoins"/>), are added to the profile and saved; a moment
    /// later (unless the panel is gone) beforeClose runs, the close callback runs and the panel closes.
    /// </summary>
    protected async Task PayOut(int coins, Node? canvas, Node? plate, Action? beforeClose = null)
    {
        await FlyCoins(coins, canvas, plate);
        GoogleAnalytics.LogEarnVirtualCurrencyEvent("coin", coins);
        if (GlobalInfo.Instance.PlayerData != null)
        {
            GlobalInfo.Instance.UpdatePlayerCoin(coins);
            GlobalInfo.Instance.SavePlayerData();
        }

        _paid.TrySetResult(coins);
        if (IsDestroyed)
        {
            return;
        }

        try
        {
            await Wait.RealSeconds(0.4f, Node.DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        beforeClose?.Invoke();
        var callback = OnCloseCallBack;
        OnCloseCallBack = null;
        callback?.Invoke();
        await CloseDialog();
    }

    private Task CountDown(int from)
    {
        if (RewardText is not { } text)
        {
            return Task.CompletedTask;
        }

        DOTween.Kill(text);
        return DOTween.To(v => ShowReward((int)v), from, 0f, CountSeconds).SetTarget(text).SetUpdate(true).AsyncWaitForCompletion();
    }
}
