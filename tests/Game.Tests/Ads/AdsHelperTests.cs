/*
 * Checks the calls that game code makes on Ads: asking for a reward, interstitial, banner, native
 * or app-open ad, and the results that come back through the callbacks. Each test picks a mode
 * and, where it matters, which kinds load and how slowly, then advances host time with Step, Run
 * or Pump. Results are recorded together with the thread they arrive on, because a reward's
 * Success can come from a worker thread while Wait comes from the main one. Callbacks stay set
 * until cleared, so tests clear them between requests.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Ads;

public sealed class AdsHelperTests : AdsTestBase
{
    /// <summary>What game callers do: keep the result, and let go of the callbacks once it is final.</summary>
    private void RecordAndClear(EnumAdResult result)
    {
        Record(result);
        // Relies on the order of the enum: Wait and Loaded must not rank above Loaded, or the
        // callback would be dropped before the final Success or Fail arrives.
        if (result > EnumAdResult.Loaded)
        {
            Ads.ClearAdCallBack();
        }
    }

    /// <summary>Asks for an interstitial as a game caller does; true when one was shown and closed.</summary>
    private bool TryInterstitial()
    {
        // The callback is cleared as soon as ShowInterstitial returns, so only a Success reported
        // during the call counts. That suits AdsMode.Instant, where the ad is shown and closed at
        // once; an ad that stays on screen would give false.
        var shown = false;
        Ads.InterstitialAdCallBack = r => shown |= r == EnumAdResult.Success;
        Ads.ShowInterstitial().Forget();
        Ads.ClearAdCallBack();
        return shown;
    }

    [Fact]
    public void With_only_an_interstitial_loaded_a_reward_shows_the_interstitial_and_succeeds_when_it_closes()
    {
        StartAds(AdsMode.House, kind => kind == AdKind.Interstitial);
        Pump(() => Ads.IsInterstitialAdLoaded(), "the interstitial to load");
        Assert.False(Ads.IsRewardedLoaded);
        Assert.False(Ads.IsLoadedRewardInterestialAd());
        Assert.True(Ads.IsLoadReward());
        // The predicate refuses the app-open ad too; its failure is logged, and the test waits for
        // that before asking for the reward.
        Pump(() => ErrorLines().Any(l => l.StartsWith("[Ad] app open ad failed to load an ad with error : ", StringComparison.Ordinal)), "the app-open failure");

        Ads.ClearAdCallBack();
        Ads.RewardAdCallBack = Record;
        Ads.ShowReward().Forget();

        var overlay = Ads.Overlay!;
        Assert.Equal(AdKind.Interstitial, overlay.ShowingKind);
        // Close refuses and returns false until the interstitial's delay has passed.
        Assert.False(overlay.Close());
        Run(AdOverlay.InterstitialCloseSeconds + 0.1);
        // Being closable isn't enough: an interstitial standing in for a rewarded ad pays only
        // when it closes.
        Assert.DoesNotContain(EnumAdResult.Success, ResultList());

        Assert.True(overlay.Close());
        Pump(() => ResultList().Contains(EnumAdResult.Success), "the reward");
        Ads.ClearAdCallBack();
        var success = Results.First(r => r.Result == EnumAdResult.Success);
        // Success arrives off the main thread, so a callback must not assume it can touch
        // main-thread state.
        Assert.NotEqual(MainThread, success.Thread);
        Assert.Null(overlay.ShowingKind);
        Pump(() => Ads.RestrictInterstitialAdTime > 0, "the close time stamp");
        // Zero means that no close has been stamped yet; a real stamp lies between the start and
        // the present AdClock.
        Assert.InRange(Ads.RestrictInterstitialAdTime, 0.1, AdsHelper.AdClock);
    }

    [Fact]
    public void A_rewarded_house_ad_counts_down_five_seconds_then_earns_the_reward_on_a_worker_thread()
    {
        StartAds(AdsMode.House, _ => true);
        Pump(() => Ads.IsRewardedLoaded, "the rewarded ad to load");

        Ads.RewardAdCallBack = RecordAndClear;
        Ads.ShowReward().Forget();
        var overlay = Ads.Overlay!;
        Pump(() => overlay.ShowingKind != null, "the ad to show");
        Assert.Equal(AdKind.Rewarded, overlay.ShowingKind);
        var full = overlay.FullScreenNode;
        Assert.True(full.ActiveInHierarchy, $"{full.ActiveSelf} {full.Parent!.ActiveInHierarchy} {full.Parent.Parent!.ActiveInHierarchy} {Host.Scenes.Persistent.IsLoaded}");
        Assert.Equal("5", full.Find("card/countdown/text")!.GetComponent<Text>()!.text);
        Assert.Equal("Reward in 5 s", full.Find("card/text_note")!.GetComponent<Text>()!.text);
        Assert.False(full.Find("card/btn_close")!.ActiveSelf);

        // With 2.5 of the 5 seconds left the label rounds up to 3, and the ring is about half
        // full.
        Run(2.5);
        Assert.Equal("3", full.Find("card/countdown/text")!.GetComponent<Text>()!.text);
        Assert.InRange(full.Find("card/countdown/ring")!.GetComponent<Image>()!.fillAmount, 0.45f, 0.55f);
        // 4.8 seconds in all, just short of the reward, so the ad neither pays nor closes.
        Run(2.3);
        Assert.DoesNotContain(EnumAdResult.Success, ResultList());
        Assert.False(overlay.Close());

        Pump(() => ResultList().Contains(EnumAdResult.Success), "the reward");
        // Loaded reports are left out of the comparison; what matters is a single Success with no
        // Wait or Fail beside it.
        Assert.Equal([EnumAdResult.Success], ResultList().Where(r => r != EnumAdResult.Loaded));
        Assert.NotEqual(MainThread, Results.Single(r => r.Result == EnumAdResult.Success).Thread);
        Assert.True(full.Find("card/btn_close")!.ActiveSelf);
        // The reward is earned but the ad is still open, and the pause between interstitials is
        // counted from the close.
        Assert.Equal(0, Ads.RestrictInterstitialAdTime);

        // Unclosed, it closes by itself a little later; the time stamp is set on the main thread.
        Pump(() => overlay.ShowingKind == null, "the ad to close");
        Pump(() => Ads.RestrictInterstitialAdTime > 0, "the close time stamp");
        // The ad can't close before its countdown ends, so the stamp is at least RewardSeconds.
        Assert.InRange(Ads.RestrictInterstitialAdTime, AdOverlay.RewardSeconds, AdsHelper.AdClock);
    }

    [Fact]
    public void A_rewarded_ad_that_closes_without_its_reward_reports_a_failure()
    {
        StartAds(AdsMode.House, _ => true);
        Pump(() => Ads.IsRewardedLoaded, "the rewarded ad to load");

        // With nothing to present it on, the service closes the ad at once, unearned.
        Ads.Service!.Presenter = null;
        Ads.RewardAdCallBack = RecordAndClear;
        Ads.ShowReward().Forget();

        Pump(() => ResultList().Contains(EnumAdResult.Fail), "the failure");
        Assert.DoesNotContain(EnumAdResult.Success, ResultList());
    }

    [Fact]
    public void Interstitials_pause_for_ten_seconds_after_an_ad_across_scene_loads_and_at_any_game_speed()
    {
        StartAds(AdsMode.Instant);
        Step();
        Assert.True(Ads.IsInterstitialAdLoaded());

        // The clock needn't start at zero, so the stamp is checked against this reading plus the
        // 20 seconds run below.
        var start = AdsHelper.AdClock;
        Run(20);
        Assert.True(TryInterstitial());
        Step();
        // Kept in unscaled time, so the waits below can be worked out whatever the game speed.
        var closedAt = Time.UnscaledTime;
        Assert.InRange(Ads.RestrictInterstitialAdTime, start + 20, start + 20.2);

        // Loaded again, but within 10 s of the close it is skipped, in this scene and the next,
        // and the computer-skipping game speed does not hurry the pause.
        Run(4);
        Assert.True(Ads.IsInterstitialAdLoaded());
        Assert.False(TryInterstitial());
        Host.Scenes.LoadScene("Battle");
        // At four times the speed, the next 4 seconds would count as 16 on a scaled clock, making
        // 20 with the 4 before and ending the pause. In real time only about 8 have passed, so the
        // ad is still refused.
        Time.timeScale = 4f;
        Run(4);
        Assert.False(TryInterstitial());

        // Ten seconds after the close, in the new scene: shown.
        Run(closedAt + AdsHelper.InterstitialPause - 0.5 - Time.UnscaledTime);
        // About 9.5 seconds after the close, still too early; the next 0.6 s bring it to 10.1,
        // past the limit.
        Assert.False(TryInterstitial());
        Run(0.6);
        Assert.True(TryInterstitial());
        // The time scale is static, so it is put back for whatever runs next.
        Time.timeScale = 1f;
    }

    [Fact]
    public void A_reward_with_nothing_loaded_reports_wait_at_once_and_fail_eight_seconds_later()
    {
        // A 60-second load far outlasts the eight-second wait, so the ad exists but can't become
        // ready in time.
        StartAds(AdsMode.House, _ => true, loadSeconds: 60);
        Pump(() => Ads.HasRewardedAd, "the rewarded ad object");
        Assert.False(Ads.IsLoadReward());

        Ads.RewardAdCallBack = Record;
        Ads.ShowReward().Forget();
        // Wait is reported within the ShowReward call, before any frame has run.
        Assert.Equal([EnumAdResult.Wait], ResultList());
        Assert.All(Results, r => Assert.Equal(MainThread, r.Thread));

        // The check stops 0.2 s short of the deadline, then goes 0.1 s past it, which pins Fail to
        // the eighth second.
        Run(AdsHelper.ShowWaitSeconds - 0.2);
        Assert.Equal([EnumAdResult.Wait], ResultList());
        Run(0.3);
        Assert.Equal([EnumAdResult.Wait, EnumAdResult.Fail], ResultList());
    }

    [Fact]
    public void An_ad_that_arrives_while_its_caller_waits_is_reported_loaded_and_shown_without_a_later_failure()
    {
        // The predicate captures this variable, so setting it to true later lets the next load
        // succeed.
        var rewardedLoads = false;
        StartAds(AdsMode.House, kind => kind == AdKind.Rewarded && rewardedLoads, loadSeconds: 1);
        Ads.RewardAdCallBack = Record;
        // A failed load reports Fail through the reward callback even though no reward has been
        // asked for. It is cleared away below so that it can't be taken for an answer to the
        // request.
        Pump(() => ResultList().Contains(EnumAdResult.Fail), "the first rewarded load to fail");
        Assert.False(Ads.IsLoadReward());
        Ads.ClearAdCallBack();
        Results.Clear();
        rewardedLoads = true;

        Ads.RewardAdCallBack = RecordAndClear;
        Ads.ShowReward().Forget();
        Assert.Equal([EnumAdResult.Wait], ResultList());
        Pump(() => Ads.Overlay!.ShowingKind == AdKind.Rewarded, () => $"the rewarded ad to show: {string.Join(",", ResultList())} {Ads.Overlay!.ShowingKind} loaded={Ads.IsRewardedLoaded}");
        // Loaded comes before the ad's own result and isn't final, so RecordAndClear keeps the
        // callback.
        Assert.Equal([EnumAdResult.Wait, EnumAdResult.Loaded], ResultList());

        // Runs beyond the eight-second limit that began with Wait: the ad's arrival must have
        // called off the pending Fail.
        Run(AdsHelper.ShowWaitSeconds + 1);
        Pump(() => ResultList().Contains(EnumAdResult.Success), "the reward");
        Run(5);
        // The extra 5 seconds would have brought out a late Fail or a second Success.
        Assert.Equal([EnumAdResult.Wait, EnumAdResult.Loaded, EnumAdResult.Success], ResultList());
    }

    [Fact]
    public void A_held_rewarded_interstitial_comes_before_the_interstitial_and_is_dropped_after_its_reward()
    {
        // With the rewarded ad missing, both fallbacks are loaded, so the choice between them
        // shows their order.
        StartAds(AdsMode.House, kind => kind != AdKind.Rewarded);
        Pump(() => Ads.IsLoadedRewardInterestialAd() && Ads.IsInterstitialAdLoaded(), "the fallbacks to load");

        Ads.RewardAdCallBack = Record;
        Ads.ShowReward().Forget();
        Assert.Equal(AdKind.RewardedInterstitial, Ads.Overlay!.ShowingKind);
        // The interstitial is left untouched for later use.
        Assert.True(Ads.IsInterstitialAdLoaded());

        Pump(() => ResultList().Contains(EnumAdResult.Success), "the reward");
        // Together with the wait above, this shows that Success came once and last: for Loaded,
        // Success it looks only at Loaded.
        Assert.DoesNotContain(EnumAdResult.Success, ResultList().Take(ResultList().Count - 1));
        Assert.False(Ads.IsLoadedRewardInterestialAd());
    }

    [Fact]
    public void The_banner_strip_sits_at_the_bottom_at_banner_height_and_hides()
    {
        // Starts by refusing the banner alone, then lets it load on the second request.
        var ok = false;
        StartAds(AdsMode.House, kind => kind != AdKind.Banner || ok);
        Pump(() => Ads.IsAdInitialized, "the service");
        var banner = Ads.Overlay!.BannerNode;

        Ads.ShowBanner(AdPosition.Bottom);
        Pump(() => Ads.BannerStatus == EnumAdStatus.LoadedFailed, "the failed banner");
        Step();
        Assert.False(banner.ActiveSelf);

        ok = true;
        Ads.ShowBanner(AdPosition.Bottom);
        Pump(() => banner.ActiveSelf, "the banner");
        Assert.Equal(EnumAdStatus.LoadedSuccess, Ads.BannerStatus);
        // BannerSize is in screen pixels; dividing by the view's scale gives canvas units, where
        // the strip is 100 high.
        Assert.Equal(100f, Ads.BannerSize() / Host.View.Scale, 3);
        var bottomLeft = banner.TransformPoint(banner.LocalRect.Min);
        var topRight = banner.TransformPoint(banner.LocalRect.Max);
        // The canvas is 720 by 1280 around its centre, so its bottom edge is at -640 and the top
        // of the strip at -640 + 100 = -540.
        Assert.Equal(-640f, bottomLeft.Y, 2);
        Assert.Equal(-540f, topRight.Y, 2);
        Assert.Equal(720f, topRight.X - bottomLeft.X, 2);

        Ads.HideBanner();
        Step();
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void The_native_card_shows_only_when_ready_and_hides_again()
    {
        StartAds(AdsMode.Instant);
        var card = Ads.Overlay!.NativeNode;
        Assert.True(Ads.isNativeReady());

        Ads.ShowNative();
        // The card appears and goes within the calls themselves; no frame is needed.
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal("Ad", card.Find("ad_badge/text")!.GetComponent<Text>()!.text);
        Ads.HideNative();
        Assert.False(card.ActiveInHierarchy);
        Assert.Empty(Errors.Lines);
    }

    [Fact]
    public void With_ads_off_nothing_ever_loads_and_the_app_open_wait_ends_after_three_seconds()
    {
        StartAds(AdsMode.Off);
        // The caller waits on this task, so it has to complete even when no ad will ever come: not
        // yet at 2.9 s, done by 3.1 s.
        var appOpen = Ads.ShowAppOpenAd();
        Run(2.9);
        Assert.False(appOpen.IsCompleted);
        Run(0.2);
        Assert.True(appOpen.IsCompletedSuccessfully);

        Ads.ShowBanner(AdPosition.Bottom);
        Ads.LoadRewardRightNow();
        Ads.RewardAdCallBack = Record;
        Ads.ShowReward().Forget();
        Ads.ShowInterstitial().Forget();
        Ads.ShowNative();
        Run(20);

        Assert.False(Ads.IsAdInitialized);
        Assert.False(Ads.IsLoadReward());
        Assert.False(Ads.isNativeReady());
        // With ads off the callback isn't called at all, not even with the Wait that a merely
        // unloaded ad reports.
        Assert.Empty(Results);
        Assert.Equal(0f, Ads.BannerSize());
        var overlay = Ads.Overlay!;
        Assert.False(overlay.BannerNode.ActiveSelf || overlay.NativeNode.ActiveSelf || overlay.FullScreenNode.ActiveSelf);
        Assert.Empty(Errors.Lines);
    }

    [Fact]
    public void A_loaded_app_open_ad_shows_once_above_the_next_scene()
    {
        // Nothing here asks for the app-open ad before it shows: loading it is enough.
        StartAds(AdsMode.House, kind => kind == AdKind.AppOpen);
        Pump(() => Ads.Overlay!.ShowingKind == AdKind.AppOpen, "the app-open ad");
        // The overlay hangs under the persistent root, which is why the ad outlives the scene
        // change below.
        Assert.Same(Host.Scenes.PersistentRoot, Ads.OverlayNode!.Parent);

        Host.Scenes.LoadScene("Battle");
        Step();
        Assert.Equal(AdKind.AppOpen, Ads.Overlay!.ShowingKind);
        Run(AdOverlay.AppOpenAutoCloseSeconds);
        Assert.Null(Ads.Overlay.ShowingKind);

        // Asking again does not show it a second time.
        var again = Ads.ShowAppOpenAd();
        // Just over the three-second wait, so the task has ended without showing an ad.
        Run(3.1);
        Assert.True(again.IsCompleted);
        Assert.Null(Ads.Overlay.ShowingKind);
    }

    [Fact]
    public void Revenue_of_a_shown_ad_reaches_analytics_from_the_main_thread()
    {
        GoogleAnalytics.StatusOverride = () => 0;
        GoogleAnalytics.InitFirebaseAndFlurry();
        // Analytics starts up in the background, so the test waits for it before an ad can produce
        // revenue.
        Assert.True(SpinWait.SpinUntil(() => GoogleAnalytics.InitTask.IsCompleted, TimeSpan.FromSeconds(10)));
        StartAds(AdsMode.Instant);
        Step();

        Assert.True(TryInterstitial());
        var file = Path.Combine(DataPath, LocalAnalyticsService.FileName);
        // The ad is over but its revenue isn't in the file yet; only the next Step writes it,
        // which places the logging on the main thread. The file may not exist at this point.
        Assert.False(File.Exists(file) && File.ReadAllText(file).Contains("generate_lead", StringComparison.Ordinal));
        Step();
        Assert.Contains("\"event\":\"generate_lead\",\"params\":{\"currency\":\"USD\",\"value\":0}", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, AdsMode.House, false)]
    [InlineData("house", AdsMode.House, false)]
    [InlineData("off", AdsMode.Off, false)]
    [InlineData("instant", AdsMode.Instant, false)]
    [InlineData("sometimes", AdsMode.House, true)]
    public void The_ads_mode_setting_chooses_the_service(string? setting, AdsMode expected, bool complains)
    {
        // A null setting leaves the key unset, which tests the default: House, without an error.
        if (setting != null)
        {
            PlayerPrefs.SetString(AdsHelper.AdsModeKey, setting);
        }

        Ads.Init();
        Assert.Equal(expected, Ads.Service!.Mode);
        // An unknown word such as "sometimes" also falls back to House, but logs an error that
        // names the key.
        Assert.Equal(complains, Errors.Lines.Any(l => l.Contains(AdsHelper.AdsModeKey, StringComparison.Ordinal)));
    }
}
