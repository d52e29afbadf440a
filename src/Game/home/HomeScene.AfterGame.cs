using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Home;

/// <summary>The interstitial and the prompts after a game, and the get-coins rewarded ad.</summary>
public sealed partial class HomeScene
{
    /// <summary>Coins the get-coins ad pays.</summary>
    public const int GetCoinsReward = 500;

    /// <summary>Seconds the plate counts the paid coins up.</summary>
    public const float CoinCountSeconds = 1.97f;

    // Results written by ad callbacks (any thread) and taken by the frame loop in one step.
    private int _showOtherDialogAfterIntersAds;
    private int _watchAdsResult;
    private Task? _coinFlight;

    /// <summary>The coin flight of the last paid get-coins ad (tests wait for it).</summary>
    public Task CoinFlight => _coinFlight ?? Task.CompletedTask;

    // ---------------------------------------------------------------- after a game

    /// <summary>
    /// Back home after a game: an interstitial when one is loaded; the prompts follow whatever the ad's
    /// final result, and come at once when no ad is shown (none loaded, or held back by the pause after
    /// the last ad, which reports nothing).
    /// </summary>
    private void OfferAfterGameAd()
    {
        var ads = AdsHelper.GetInstance();
        if (!ads.IsInterstitialAdLoaded())
        {
            SetAfterGameResult(EnumAdResult.Success);
            return;
        }

        ads.InterstitialAdCallBack = OnAfterGameInterstitial;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_WANT_INTER_ADS, 1);
        ads.ShowInterstitial().Forget();
        if (ads.IsInterstitialAdLoaded())
        {
            // Still loaded: the pause after the last ad kept it back, and no result will come.
            if (ads.InterstitialAdCallBack == OnAfterGameInterstitial)
            {
                ads.InterstitialAdCallBack = null;
            }

            SetAfterGameResult(EnumAdResult.Success);
        }
    }

    private void OnAfterGameInterstitial(EnumAdResult result)
    {
        if (result is not (EnumAdResult.Success or EnumAdResult.Fail))
        {
            return;
        }

        var ads = AdsHelper.GetInstance();
        if (ads.InterstitialAdCallBack == OnAfterGameInterstitial)
        {
            ads.InterstitialAdCallBack = null;
        }

        SetAfterGameResult(result);
    }

    private void SetAfterGameResult(EnumAdResult result) => Interlocked.Exchange(ref _showOtherDialogAfterIntersAds, (int)result);

    private void CheckAfterGameAds()
    {
        var result = (EnumAdResult)Interlocked.Exchange(ref _showOtherDialogAfterIntersAds, (int)EnumAdResult.None);
        if (result is EnumAdResult.Success or EnumAdResult.Fail)
        {
            ShowAfterGamePrompts();
        }
    }

    /// <summary>
    /// After a finished game: the name prompt for a player who never gave a name, else the rate-us
    /// question after a won game; after a game left midway, the update prompt once the token shop was
    /// shown, else the token shop once. Prompts whose panel this build lacks are skipped.
    /// </summary>
    public void ShowAfterGamePrompts()
    {
        var temp = Define.TempData;
        var ui = UIManager.Instance;
        if (temp.TryGetValue("winerIsPlayer", out var winner))
        {
            var named = false;
            if (InputUserNameView.IsNameMissing() && PanelAvailable(UIName.GAME_INPUT_NAME))
            {
                named = true;
                ui?.openUI<BasePanel>(UIName.GAME_INPUT_NAME).Forget();
            }

            // The rate-us panel keeps the day it was asked.
            if (!named && winner == 0 && PanelRateUsView.IsDue(LoginDate.Today) && PanelAvailable(UIName.GAME_RATE_US))
            {
                ui?.openUI<BasePanel>(UIName.GAME_RATE_US).Forget();
            }

            temp.Remove("winerIsPlayer");
            homeViewLayer.Find("headPanel/playerName")?.GetComponent<PlayerNameCoinView>()?.OnChangePlayerDisplay();
            return;
        }

        if (GameSettings.IsPromotedChess == 1)
        {
            if (PanelAvailable(UIName.UPDATE_APP_VIEW) && PanelUpdateAppView.TakeNewerVersion() != null)
            {
                ui?.openUI<BasePanel>(UIName.UPDATE_APP_VIEW).Forget();
            }

            return;
        }

        if (!PanelAvailable(UIName.GAME_SELECTCHESS_VIEW))
        {
            return;
        }

        // The token shop once; closing it comes back here (a set-up after it would discard the game just left).
        ui?.OpenUIWithCallBack<BasePanel>(UIName.GAME_SELECTCHESS_VIEW, "", (Action)(() =>
        {
            GameSettings.IsPromotedChess = 1;
            UpdateRedDot();
        })).Forget();
    }

    // ---------------------------------------------------------------- get coins

    /// <summary>500 coins for a rewarded ad; "no_ads" when none can be shown.</summary>
    public void OnClickGetCoins()
    {
        var ads = AdsHelper.GetInstance();
        ads.ClearAdCallBack();
        if (!ads.IsLoadReward())
        {
            ads.LoadRewardRightNow();
            Toast("no_ads");
            return;
        }

        ads.RewardAdCallBack = result =>
        {
            Interlocked.Exchange(ref _watchAdsResult, (int)result);
            if (result > EnumAdResult.Loaded)
            {
                ads.ClearAdCallBack();
            }
        };
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_WANT_REWARD_ADS, (int)EnumRewardAdEntry.MAIN_WATCH_ADS);
        ads.ShowReward().Forget();
    }

    private void CheckGetCoinsAd()
    {
        if ((EnumAdResult)Interlocked.Exchange(ref _watchAdsResult, (int)EnumAdResult.None) == EnumAdResult.Success)
        {
            PayGetCoins();
        }
    }

    /// <summary>The coins are the player's at once (leaving the screen loses nothing); then they fly to the plate.</summary>
    private void PayGetCoins()
    {
        var info = GlobalInfo.Instance;
        if (info.PlayerData == null)
        {
            return;
        }

        var plate = TransformManager.GetInstance().GetTransform(BattleNodes.CoinPlate);
        var view = plate?.GetComponent<PlayerNameCoinView>();
        var shown = view?.Coins ?? info.GetPlayerCoin();
        info.UpdatePlayerCoin(GetCoinsReward);
        info.SavePlayerData();
        GoogleAnalytics.LogEarnVirtualCurrencyEvent("coin", GetCoinsReward);
        _coinFlight = FlyCoins(plate, view, shown).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
    }

    private Task FlyCoins(Node? plate, PlayerNameCoinView? view, int shown)
    {
        var front = UIManager.Instance?.UIDefaultRoot;
        var end = new Vector2(0, 600);
        if (front != null && plate?.FindDeep("coin") is { } coin)
        {
            end = front.InverseTransformPoint(coin.Position);
        }

        AudioManager.main?.AddPlay(AudioConfig.ADD);
        var steps = new List<Task> { TransformManager.GetInstance().PlayGotCoinAnimation(10, Vector2.Zero, end, 0.8f, 0.13f) };
        if (view != null)
        {
            steps.Add(view.PlayCountUp(shown, shown + GetCoinsReward, CoinCountSeconds));
        }

        return Wait.WhenAll(steps);
    }
}
