using QuorelCode.Engine;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.BattleView;

/// <summary>
/// The swinging multiplier needle of the coin panel: it swings over a dial of segments until the ad
/// button is tapped, then grants the multiplier under the needle once the rewarded ad has played
/// (at once when no ad is loaded; 1 when the ad failed).
/// </summary>
public sealed class RotateRewardView : Component
{
    /// <summary>Delay between the tap and the ad, in real seconds.</summary>
    public const float AdDelay = 0.3f;

    /// <summary>Needle animation speed while it swings.</summary>
    public const float SwingSpeed = 1.5f;

    /// <summary>The needle's swing state.</summary>
    public const string SwingState = "swing";

#pragma warning disable IDE1006, CA1051 // the names the coin panel and its layout use
    /// <summary>Segment boundaries in degrees, largest first.</summary>
    public List<float> RotateAngles = [58, 18, 9, -4, -20, -56];

    /// <summary>The multiplier of each segment.</summary>
    public List<float> Times = [1.5f, 4, 1.5f, 3, 2];

    public Node? rotateNail;

    /// <summary>The ad entry logged with the request.</summary>
    public int RewardAdEntry;

    /// <summary>Called with the granted multiplier.</summary>
    public Action<float>? RewardCallBack;

    /// <summary>Called every frame with the multiplier under the needle.</summary>
    public Action<float>? OnUpdateRotation;

    /// <summary>Called when the ad button is tapped.</summary>
    public Action? OnTouchWatchAds;

    private EnumAdResult _watchAdResultToGetTimesCoin = EnumAdResult.None;
    private int _chooseTimes = 1;
    private Sequence? _waitTimeToShowAds;
#pragma warning restore IDE1006, CA1051

    private Button? _button;
    private bool _wired;

    protected override bool WantsUpdate => true;

    /// <summary>The segment chosen by the last tap.</summary>
    public int ChooseTimes => _chooseTimes;

    /// <summary>The needle's angle, taken into -180..180 degrees.</summary>
    public float NeedleAngle => rotateNail == null ? 0f : Normalize(rotateNail.LocalRotation);

    /// <summary>The segment for a needle angle: the largest index whose boundary is at or above it (-1 above the first).</summary>
    public int SegmentAt(float angle)
    {
        var w = Normalize(angle);
        var segment = -1;
        for (var i = 0; i < RotateAngles.Count; i++)
        {
            if (w <= RotateAngles[i])
            {
                segment = i;
            }
        }

        return segment;
    }

    /// <summary>The multiplier of a segment; a segment outside the list (past either end) counts as the first.</summary>
    public float TimesOf(int segment) =>
        Times.Count == 0 ? 1f : segment >= 0 && segment < Times.Count ? Times[segment] : Times[0];

    /// <summary>The multiplier for a needle angle.</summary>
    public float TimesAt(float angle) => TimesOf(SegmentAt(angle));

    /// <summary>Needle back at the first boundary, swinging again; the button takes taps.</summary>
    public void InitNode()
    {
        Wire();
        if (rotateNail != null)
        {
            rotateNail.LocalRotation = 58f;
            if (rotateNail.GetComponent<Animator>() is { } animator && animator.HasState(SwingState))
            {
                animator.Play(SwingState);
                animator.speed = SwingSpeed;
            }
        }

        Node.FindDeep("btn_again")?.FindChild("adFlag")?.SetActive(true);
        if (_button != null)
        {
            _button.interactable = true;
        }
    }

    /// <summary>Drops the pending ad request and stops the button from taking taps.</summary>
    public void Clean()
    {
        _waitTimeToShowAds?.Kill();
        _waitTimeToShowAds = null;
        if (_button != null)
        {
            _button.interactable = false;
        }
    }

    /// <summary>The ad button: the needle stops and the multiplier under it is asked for with a rewarded ad.</summary>
    public void OnTouchAgain()
    {
        if (rotateNail?.GetComponent<Animator>() is { } animator)
        {
            animator.speed = 0f;
        }

        OnTouchWatchAds?.Invoke();
        if (_button != null)
        {
            _button.interactable = false;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_WANT_REWARD_ADS, RewardAdEntry);
        _chooseTimes = SegmentAt(NeedleAngle);
        _waitTimeToShowAds?.Kill();
        _waitTimeToShowAds = DOVirtual.DelayedCall(AdDelay, ShowAd, ignoreTimeScale: true);
    }

    protected override void Start()
    {
        Wire();
        InitNode();
    }

    protected override void Update()
    {
        OnUpdateRotation?.Invoke(TimesAt(NeedleAngle));
        switch (_watchAdResultToGetTimesCoin)
        {
            case EnumAdResult.Success:
                _watchAdResultToGetTimesCoin = EnumAdResult.None;
                RewardCallBack?.Invoke(TimesOf(_chooseTimes));
                break;
            case EnumAdResult.Fail:
                _watchAdResultToGetTimesCoin = EnumAdResult.None;
                RewardCallBack?.Invoke(1f);
                break;
        }
    }

    protected override void OnDestroy()
    {
        Clean();
        var ads = AdsHelper.GetInstance();
        if (ads.RewardAdCallBack == OnAdResult)
        {
            ads.RewardAdCallBack = null;
        }
    }

    private void Wire()
    {
        if (_wired)
        {
            return;
        }

        _wired = true;
        rotateNail ??= Node.FindDeep("rotateNail");
        var button = Node.FindDeep("btn_again");
        _button = button?.GetComponent<Button>();
        if (button?.FindChild("text_again")?.GetComponent<Text>() is { } label)
        {
            label.text = I18N.instance.getValue("take_reward");
        }

        _button?.onClick.AddListener(OnTouchAgain);
    }

    private void ShowAd()
    {
        _waitTimeToShowAds = null;
        if (IsDestroyed)
        {
            return;
        }

        var ads = AdsHelper.GetInstance();
        if (ads.IsLoadReward())
        {
            ads.RewardAdCallBack = OnAdResult;
            ads.ShowReward().Forget();
        }
        else
        {
            // No ad to show: the chosen multiplier is granted anyway.
            _watchAdResultToGetTimesCoin = EnumAdResult.Success;
        }
    }

    private void OnAdResult(EnumAdResult result)
    {
        _watchAdResultToGetTimesCoin = result;
        if (result is EnumAdResult.Fail or EnumAdResult.Success)
        {
            var ads = AdsHelper.GetInstance();
            if (ads.RewardAdCallBack == OnAdResult)
            {
                ads.RewardAdCallBack = null;
            }
        }
    }

    private static float Normalize(float angle)
    {
        var w = angle % 360f;
        if (w > 180f)
        {
            w -= 360f;
        }
        else if (w <= -180f)
        {
            w += 360f;
        }

        return w;
    }
}
