/*
 * Drives the ad overlay in a running host with simulated taps and checks which ad shows, when it
 * may close and what its action button opens. Most tests start the ads with a predicate naming the
 * kinds that load, pump until they have loaded, then ask for them through Ads. One talks to the
 * overlay directly as an IAdPresenter, with no ad loaded. Taps are queued input, so frames must
 * run after a tap before its effect can be checked.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Ads;

public sealed class AdOverlayTests : AdsTestBase
{
    [Fact]
    public void A_full_screen_ad_takes_every_tap_from_the_panels_and_its_close_button_works_after_two_seconds()
    {
        // A large button in the middle of the active scene, lying under the ad, counts the taps
        // that get through.
        var panelButton = Host.Scenes.ActiveScene!.Root.AddChild("btn_panel");
        panelButton.SizeDelta = new(400, 400);
        panelButton.AddComponent<Image>();
        var clicks = 0;
        panelButton.AddComponent<Button>().onClick.AddListener(() => clicks++);
        StartAds(AdsMode.House, kind => kind == AdKind.Interstitial);
        Pump(Ads.IsInterstitialAdLoaded, "the interstitial");

        Ads.ShowInterstitial().Forget();
        // No frame runs between the request and these lookups: a loaded ad is put up within the
        // ShowInterstitial call itself.
        var overlay = Ads.Overlay!;
        var close = overlay.FullScreenNode.Find("card/btn_close")!;
        var note = overlay.FullScreenNode.Find("card/text_note")!.GetComponent<Text>()!;
        Assert.Equal("Close in 2", note.text);
        Input.Simulator.Tap(panelButton);
        // One second delivers the tap yet stays short of the two-second delay; the next 1.1 s
        // bring the total to 2.1.
        Run(1);
        Assert.Equal(0, clicks);
        Assert.False(close.ActiveSelf);

        Run(1.1);
        Assert.True(close.ActiveSelf);
        Assert.Equal("Close", note.text);
        Input.Simulator.Tap(close);
        Step();
        Step();
        Assert.Null(overlay.ShowingKind);
        Assert.False(overlay.FullScreenNode.ActiveSelf);
        // The tap that closed the ad must not also reach the button beneath it.
        Assert.Equal(0, clicks);

        // With the ad gone the same tap counts, which shows that the zeros above came from the
        // overlay and not from a dead button.
        Input.Simulator.Tap(panelButton);
        Step();
        Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Ads_asked_for_while_one_is_on_screen_follow_it_one_after_another()
    {
        StartAds(AdsMode.House, kind => kind is AdKind.Interstitial or AdKind.Rewarded);
        Pump(() => Ads.IsInterstitialAdLoaded() && Ads.IsRewardedLoaded, "both ads");
        var overlay = Ads.Overlay!;

        Ads.ShowInterstitial().Forget();
        // The second request neither replaces the first ad nor is lost; it waits until the overlay
        // is free.
        Ads.ShowReward().Forget();
        Assert.Equal(AdKind.Interstitial, overlay.ShowingKind);
        Run(AdOverlay.InterstitialCloseSeconds);
        Assert.True(overlay.Close());
        // Close brings up the waiting ad before it returns, and the countdown starts afresh at 5.
        Assert.Equal(AdKind.Rewarded, overlay.ShowingKind);
        Assert.Equal("5", overlay.FullScreenNode.Find("card/countdown/text")!.GetComponent<Text>()!.text);
    }
}

public sealed class AdOverlayShopPromoTests : AdsTestBase
{
    [Fact]
    public void A_tapped_action_opens_its_promotion_when_the_ad_is_over_and_waits_while_nothing_can_open_it()
    {
        StartAds(AdsMode.House, kind => kind is AdKind.Rewarded or AdKind.Banner);
        Pump(() => Ads.IsRewardedLoaded, "the rewarded ad");
        var overlay = Ads.Overlay!;
        var opened = new List<string>();
        var canOpen = false;
        // The handler's return value says whether the promotion could be opened. The id is
        // recorded even when the answer is false, so the list shows attempts, not successes.
        Ads.PromoHandler = promo =>
        {
            opened.Add(promo.Id);
            return canOpen;
        };

        // A rewarded ad's action: it still plays to its reward, then what it promotes opens.
        var paid = false;
        // The |= keeps an earlier Success when another result follows it.
        Ads.RewardAdCallBack = r => paid |= r == EnumAdResult.Success;
        Ads.ShowReward().Forget();
        Step();
        var promo = overlay.ShowingPromo!;
        Input.Simulator.Tap(overlay.FullScreenNode.Find("card/btn_action")!);
        Step();
        Step();
        Assert.Equal(AdKind.Rewarded, overlay.ShowingKind);
        // The tap is only remembered: the ad keeps playing and the handler isn't asked until the
        // ad has closed.
        Assert.Empty(opened);
        Run(AdOverlay.RewardSeconds + 0.1);
        Assert.True(paid);
        Assert.True(overlay.Close());
        Assert.Equal([promo.Id], opened);

        // Nothing could open it (no home screen yet): it waits, once.
        Assert.Same(promo, Ads.TakePendingPromo());
        // Taking the pending promotion also clears it, so a second call gets null.
        Assert.Null(Ads.TakePendingPromo());

        // The banner's action opens at once.
        canOpen = true;
        var tokens = HousePromo.All.Single(p => p.Id == HousePromo.Tokens);
        ((IAdPresenter)overlay).SetBanner(true, AdPosition.Bottom, tokens);
        Input.Simulator.Tap(overlay.BannerNode.Find("btn_action")!);
        Step();
        Step();
        Assert.Equal([promo.Id, HousePromo.Tokens], opened);
        // This time the handler returned true, so nothing is kept for later.
        Assert.Null(Ads.TakePendingPromo());
    }
}

public sealed class AdOverlayArabicTests : AdsTestBase
{
    /// <summary>
    /// Has the test base run this class in Arabic.
    /// </summary>
    protected override LanguageCode Language => LanguageCode.AR;

    [Fact]
    public void In_Arabic_the_countdown_uses_eastern_digits_and_the_banner_texts_end_at_the_right()
    {
        StartAds(AdsMode.House, kind => kind is AdKind.Rewarded or AdKind.Banner);
        Pump(() => Ads.IsRewardedLoaded, "the rewarded ad");
        Ads.ShowBanner(AdPosition.Bottom);
        Ads.ShowReward().Forget();
        var overlay = Ads.Overlay!;
        Step();

        Assert.Equal("٥", overlay.FullScreenNode.Find("card/countdown/text")!.GetComponent<Text>()!.text);
        Assert.Equal("المكافأة بعد ٥ ث", overlay.FullScreenNode.Find("card/text_note")!.GetComponent<Text>()!.text);
        Assert.Equal("إعلان", overlay.FullScreenNode.Find("card/ad_badge/text")!.GetComponent<Text>()!.text);
        Pump(() => overlay.BannerNode.ActiveSelf, "the banner");
        // Arabic reads from right to left, so the title is aligned to the right edge.
        Assert.Equal(TextAlignment.MiddleRight, overlay.BannerNode.Find("text_title")!.GetComponent<Text>()!.alignment);

        Run(AdOverlay.RewardSeconds);
        Assert.Equal("حصلت على المكافأة!", overlay.FullScreenNode.Find("card/text_note")!.GetComponent<Text>()!.text);
    }
}

public sealed class AdOverlayPromoTests : AdsTestBase
{
    [Fact]
    public void The_water_sort_ad_opens_its_game_from_play_now_and_its_close_line_closes_it_like_the_cross()
    {
        // Gives the promotion's action a scene to load, so the active scene's name can prove that
        // the game opened.
        Host.Scenes.Register(nameof(GameSceneName.BottleGame), s => s.Root.AddChild("bottles"));
        // No kind loads here, so the service has no ad of its own to put in the way of those the
        // test presents.
        StartAds(AdsMode.House, _ => false);
        Step();
        var overlay = Ads.Overlay!;
        IAdPresenter presenter = overlay;
        var promo = HousePromo.All.Single(p => p.Id == "watersort");
        // Both counters run on through all the ads shown below, so later checks compare totals.
        int closed = 0, earned = 0;

        // "Close in 2" does nothing yet; "Close" closes.
        presenter.ShowFullScreen(AdKind.Interstitial, promo, () => earned++, () => closed++);
        // The note label is itself the tap target here, not the cross.
        var note = overlay.FullScreenNode.Find("card/text_note")!;
        Input.Simulator.Tap(note);
        Run(0.1);
        Assert.Equal(AdKind.Interstitial, overlay.ShowingKind);
        Run(AdOverlay.InterstitialCloseSeconds);
        Assert.Equal("Close", note.GetComponent<Text>()!.text);
        Input.Simulator.Tap(note);
        Run(0.1);
        Assert.Null(overlay.ShowingKind);
        Assert.Equal(1, closed);
        Assert.Equal("Home", Host.Scenes.ActiveScene!.Name);

        // "Play now" ends the ad there and then (no reward for an unfinished one) and opens the puzzle.
        presenter.ShowFullScreen(AdKind.Rewarded, promo, () => earned++, () => closed++);
        Assert.Equal("Play now", overlay.FullScreenNode.Find("card/btn_action/text")!.GetComponent<Text>()!.text);
        Input.Simulator.Tap(overlay.FullScreenNode.Find("card/btn_action")!);
        Run(0.1);
        Assert.Null(overlay.ShowingKind);
        // Two closes, one for each ad so far, and no reward, because the rewarded ad was cut
        // short.
        Assert.Equal((2, 0), (closed, earned));
        Assert.Equal(nameof(GameSceneName.BottleGame), Host.Scenes.ActiveScene!.Name);

        // A shop's promotion opens its shop once the ad is over: before it may close, the ad stays up.
        presenter.ShowFullScreen(AdKind.Interstitial, HousePromo.All.Single(p => p.Id == "boards"), () => earned++, () => closed++);
        // Unlike "Play now", this action doesn't end the ad; 0.1 s later the interstitial is still
        // inside its closing delay.
        Input.Simulator.Tap(overlay.FullScreenNode.Find("card/btn_action")!);
        Run(0.1);
        Assert.Equal(AdKind.Interstitial, overlay.ShowingKind);
    }
}
