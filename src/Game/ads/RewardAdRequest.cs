using QuorelCode.Engine;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// One rewarded ad a screen asks for (an undo, an extra bottle, a board or skin rental): its own result callback,
/// which only stores the final result (the ad service calls it on its own thread), for the owner to
/// act on in its next frame. Loading and waiting are not results: an ad that loads late is still shown.
/// Clearing takes the callback off the ad service, so a late answer reaches nobody.
/// </summary>
public sealed class RewardAdRequest
{
    private readonly Action<EnumAdResult> _callback;
    private int _result;
    private volatile bool _waiting;
    private volatile bool _loading;

    public RewardAdRequest() => _callback = OnResult;

    /// <summary>True from the show until its final result arrived or the request was cleared.</summary>
    public bool IsWaiting => _waiting;

    /// <summary>
    /// The rewarded-ad protocol: clear the old callbacks; without an ad ask for one and return false
    /// (the caller tells the player); else register this request, log the wish with the entry and show.
    /// </summary>
    public bool ShowRewarded(EnumRewardAdEntry entry)
    {
        var ads = AdsHelper.GetInstance();
        ads.ClearAdCallBack();
        Reset();
        if (!ads.IsLoadReward())
        {
            ads.LoadRewardRightNow();
            return false;
        }

        _waiting = true;
        var rewardedReady = ads.IsRewardedLoaded;
        ads.RewardAdCallBack = _callback;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_WANT_REWARD_ADS, (int)entry);
        ads.ShowReward().Forget();

        // Served by a fallback ad (it holds this callback itself): a rewarded ad that finishes loading
        // meanwhile must not be shown after it. Only an ad still loading ("Wait") needs the callback left set.
        if (!rewardedReady && !_loading && ads.RewardAdCallBack == _callback)
        {
            ads.RewardAdCallBack = null;
        }

        return true;
    }

    /// <summary>The same with the held rewarded-interstitial ad; false when none is held.</summary>
    public bool ShowRewardedInterstitial(EnumRewardAdEntry entry)
    {
        var ads = AdsHelper.GetInstance();
        ads.ClearAdCallBack();
        Reset();
        if (!ads.IsLoadedRewardInterestialAd())
        {
            return false;
        }

        _waiting = true;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_WANT_REWARD_ADS, (int)entry);
        ads.ShowRewardInterestialAd(_callback);
        return true;
    }

    /// <summary>The final result (Fail or Success) that arrived since the last call, else None.</summary>
    public EnumAdResult Take() => (EnumAdResult)Interlocked.Exchange(ref _result, (int)EnumAdResult.None);

    /// <summary>Forgets the request: its callback comes off the ad service and a result not yet taken is dropped.</summary>
    public void Clear()
    {
        Detach();
        Reset();
    }

    private void Reset()
    {
        _waiting = false;
        _loading = false;
        Interlocked.Exchange(ref _result, (int)EnumAdResult.None);
    }

    private void OnResult(EnumAdResult result)
    {
        // Wait and Loaded are steps on the way: the ad service shows a late ad while the callback is set.
        if (result == EnumAdResult.Wait)
        {
            _loading = true;
        }

        if (!_waiting || result is not (EnumAdResult.Fail or EnumAdResult.Success))
        {
            return;
        }

        _waiting = false;
        Interlocked.Exchange(ref _result, (int)result);
        Detach();
    }

    // The service hands a reward callback to the interstitial it falls back to: it comes off there too,
    // or the close of some later interstitial would count as this reward.
    private void Detach()
    {
        var ads = AdsHelper.GetInstance();
        if (ads.RewardAdCallBack == _callback)
        {
            ads.RewardAdCallBack = null;
        }

        if (ads.InterstitialAdCallBack == _callback)
        {
            ads.InterstitialAdCallBack = null;
        }
    }
}
