using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Ads;

public sealed class AdOverlayTests : AdsTestBase
{
    [Fact]
    public void A_full_screen_ad_takes_every_tap_from_the_panels_and_its_close_button_works_after_two_seconds()
    {
        var panelButton = Host.Scenes.ActiveScene!.Root.AddChild("btn_panel");
        panelButton.SizeDelta = new(400, 400);
        panelButton.AddComponent<Image>();
        var clicks = 0;
        panelButton.AddComponent<Button>().onClick.AddListener(() => clicks++);
        StartAds(AdsMode.House, kind => kind == AdKind.Interstitial);
        Pump(Ads.IsInterstitialAdLoaded, "the interstitial");

        Ads.ShowInterstitial().Forget();
        var overlay = Ads.Overlay!;
        var close = overlay.FullScreenNode.Find("card/btn_close")!;
        var note = overlay.FullScreenNode.Find("card/text_note")!.GetComponent<Text>()!;
        Assert.Equal("Close in 2", note.text);
        Input.Simulator.Tap(panelButton);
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
        Assert.Equal(0, clicks);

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
        Ads.ShowReward().Forget();
        Assert.Equal(AdKind.Interstitial, overlay.ShowingKind);
        Run(AdOverlay.InterstitialCloseSeconds);
        Assert.True(overlay.Close());
        Assert.Equal(AdKind.Rewarded, overlay.ShowingKind);
        Assert.Equal("5", overlay.FullScreenNode.Find("card/countdown/text")!.GetComponent<Text>()!.text);
    }
}

public sealed class AdOverlayArabicTests : AdsTestBase
{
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
        Assert.Equal(TextAlignment.MiddleRight, overlay.BannerNode.Find("text_title")!.GetComponent<Text>()!.alignment);

        Run(AdOverlay.RewardSeconds);
        Assert.Equal("حصلت على المكافأة!", overlay.FullScreenNode.Find("card/text_note")!.GetComponent<Text>()!.text);
    }
}
