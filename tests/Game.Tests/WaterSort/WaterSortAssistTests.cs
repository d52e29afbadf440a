/*
 * Plays the helps of the water sort scene from the player's side: undo, the extra bottle with its
 * dead-end tip, and the hand and flags of the first levels. Each test opens a level written as
 * text, taps bottles or buttons, and compares the board text, the manager's state and the recorded
 * operations. Ads are played by the test as well: UseAds turns them on, WaitForAds lets them load,
 * and AnswerAd or WatchAd decides how one ends. Rewards and pours take effect over later steps, so
 * checks come after Settle or StepUntil.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;
using QuorelCode.Game.WaterSort;

namespace QuorelCode.Game.Tests.WaterSort;

/// <summary>Undo, the extra bottle and the first levels' guidance, played through the scene.</summary>
public sealed class WaterSortAssistTests : WaterSortSceneTest
{
    /// <summary>A dead end after its first pour (4 onto 3), won with one extra bottle: 2 into it, 1 onto 1, 2 onto 2.</summary>
    private const string DeadEndLevel = "12:2 21:2 3:2 43:2";

    /// <summary>
    /// The first tap lifts and the second pours; Settle then lets the pour run out. Tests that need
    /// a pour still under way call Tap themselves, because an undo is refused until the bottles
    /// rest.
    /// </summary>
    private void Pour(int from, int to)
    {
        Tap(from);
        Tap(to);
        Settle();
    }

    private Node Revert => Host.Scenes.ActiveScene!.Root.Find("Canvas/bottomNodes/btnRevert")!;

    private Node AddBottle => Host.Scenes.ActiveScene!.Root.Find("Canvas/bottomNodes/btnAddBottle")!;

    [Fact]
    public void Undos_walk_back_the_pours_in_order_two_free_then_one_per_rewarded_ad_and_a_refused_ad_changes_nothing()
    {
        UseAds();
        // Level 4 is the first that shows the assist buttons, so the undo and extra bottle tests
        // are stored there.
        Open(Levels("1212 - -"), storedLevel: 4);
        WaitForAds();
        // The pours run "121 2 -", "12 2 1", "1 22 1". The undos below have to pass through the
        // same boards backwards.
        Pour(0, 1);
        Pour(0, 2);
        Pour(0, 1);
        Assert.Equal("1 22 1", Board());
        Assert.Equal("2", Revert.Find("Image/times")!.GetComponent<Text>()!.text);

        // Free undos: the last pour first, exactly its layers, and the badge counts down to the ad mark.
        ClickScene("bottomNodes/btnRevert");
        Assert.Equal("12 2 1", Board());
        Assert.Equal("1", Revert.Find("Image/times")!.GetComponent<Text>()!.text);
        Assert.True(Revert.FindChild("Image")!.ActiveSelf);
        ClickScene("bottomNodes/btnRevert");
        Assert.Equal("121 2 -", Board());
        Assert.False(Revert.FindChild("Image")!.ActiveSelf);
        Assert.True(Revert.FindChild("adFlags")!.ActiveSelf);
        Assert.Equal(0, Manager.FreeRevertTimes);

        // The third asks for a rewarded ad; refused, nothing changes, also when the ad runs out after.
        ClickScene("bottomNodes/btnRevert");
        Assert.True(Recorded(EnumOperateType.GAME_WANT_REWARD_ADS, "15"));
        Assert.True(Manager.IsWaitingForRevertAd);
        // The refusal comes before the ad ends, so the end that follows must not pay after all.
        // The one recorded pour stays and can still be undone.
        AnswerAd(EnumAdResult.Fail);
        WatchAd();
        Assert.Equal("121 2 -", Board());
        Assert.False(Manager.IsWaitingForRevertAd);
        Assert.Single(Manager.PlayerOperations);

        // Watched to its end, the ad pays one undo.
        WaitForAds();
        ClickScene("bottomNodes/btnRevert");
        WatchAd();
        // The reward is taken up in a later step, not in the ad's own callback, hence the short
        // wait.
        Assert.True(StepUntil(() => Board() == "1212 - -", 10));
        Assert.Empty(Manager.PlayerOperations);
    }

    [Fact]
    public void Undo_says_when_there_is_nothing_to_undo_a_pour_still_runs_or_no_ad_is_there_and_spends_a_free_undo_only_on_a_pour()
    {
        // Ads are not turned on in this test, so once the free undos are gone the button can only
        // answer with the no_ads line.
        Open(Levels("1212 - -"), storedLevel: 4);
        ClearToast();
        ClickScene("bottomNodes/btnRevert");
        Assert.Equal(Say("no_operattion"), ToastText());
        Assert.Equal(2, Manager.FreeRevertTimes);

        Tap(0);
        Tap(1);
        ClearToast();
        // The pour has begun but not ended: the undo is refused, the pour finishes untouched, and
        // the free count stays at 2.
        ClickScene("bottomNodes/btnRevert");
        Assert.Equal(Say("wait_pouring_finished"), ToastText());
        Settle();
        Assert.Equal("121 2 -", Board());
        Assert.Equal(2, Manager.FreeRevertTimes);

        ClickScene("bottomNodes/btnRevert");
        Assert.Equal("1212 - -", Board());
        // The only pour is already undone, so this click finds nothing and the count stays at the
        // 1 left by the undo before it.
        ClickScene("bottomNodes/btnRevert");
        Assert.Equal(1, Manager.FreeRevertTimes);

        Pour(0, 1);
        // This spends the second free undo, which leaves the next pour to be undone by an ad that
        // is not there.
        ClickScene("bottomNodes/btnRevert");
        Pour(0, 1);
        ClearToast();
        ClickScene("bottomNodes/btnRevert");
        Assert.Equal(Say("no_ads"), ToastText());
        Assert.Equal("121 2 -", Board());
        // No callback may stay behind, or an ad shown later could still pay for this refused undo.
        Assert.Null(AdsHelper.GetInstance().RewardAdCallBack);
    }

    [Fact]
    public void An_undo_puts_a_lifted_bottle_down_first_so_no_pour_of_nothing_is_recorded_or_charged_for()
    {
        Open(Levels("1212 - -"), storedLevel: 4);
        Pour(0, 1);
        // The bottle just filled is in the player's hand when the undo comes. It must be let go
        // first, as the undo takes its only layer away.
        Tap(1);
        Assert.Same(Bottles[1], Manager.InputBottle);

        ClickScene("bottomNodes/btnRevert");
        Assert.Null(Manager.InputBottle);
        Assert.Equal("1212 - -", Board());
        Settle();
        // The undone bottle has to come to rest at its own place, not at the height it was lifted
        // to.
        Assert.Equal(Bottles[1].OldPos, Bottles[1].Node.LocalPosition);

        // The emptied bottle cannot be lifted; nothing pours from it and nothing is recorded.
        Tap(1);
        Tap(2);
        Settle();
        Assert.Empty(Manager.PlayerOperations);
        Assert.All(Bottles, b => Assert.Equal(EnumBottleState.Idle, b.State));
        // With no pour recorded this click must cost nothing: one of the two free undos is still
        // there.
        ClickScene("bottomNodes/btnRevert");
        Assert.Equal(1, Manager.FreeRevertTimes);
    }

    [Fact]
    public void An_undo_ad_that_loads_late_is_still_waited_for_and_a_paid_undo_waits_until_every_bottle_rests()
    {
        UseAds();
        Open(Levels("1212 - -"), storedLevel: 4);
        WaitForAds();
        // Two rounds of pour and undo use up both free undos, so the third undo needs an ad.
        Pour(0, 1);
        ClickScene("bottomNodes/btnRevert");
        Pour(0, 1);
        ClickScene("bottomNodes/btnRevert");
        Assert.Equal(0, Manager.FreeRevertTimes);

        // Loading is a step on the way: the callback stays, so the ad service can still show it and report.
        Pour(0, 1);
        ClickScene("bottomNodes/btnRevert");
        var callback = AdsHelper.GetInstance().RewardAdCallBack;
        AnswerAd(EnumAdResult.Wait);
        AnswerAd(EnumAdResult.Loaded);
        Step();
        // Wait and Loaded are not final answers. Dropping the callback on either would lose the
        // reward that arrives later.
        Assert.Same(callback, AdsHelper.GetInstance().RewardAdCallBack);
        Assert.True(Manager.IsWaitingForRevertAd);

        // A pour starts before the reward arrives: the undo waits for it, then undoes it.
        Manager.SelectBottle(Bottles[0]);
        Manager.SelectBottle(Bottles[2]);
        Assert.Equal(EnumBottleState.Pour, Bottles[0].State);
        AnswerAd(EnumAdResult.Success);
        Step();
        Step();
        // The reward is kept as Success while the pour runs, and both pours are still recorded.
        // Undoing now would change bottles in the middle of their movement.
        Assert.Equal(EnumAdResult.Success, Manager.WatchAdToRevertResult);
        Assert.Equal(2, Manager.PlayerOperations.Count);
        Assert.True(StepUntil(() => Manager.PlayerOperations.Count == 1, 600));
        // The late pour, 1 into the third bottle, is the one taken back; the earlier pour of 2
        // remains.
        Assert.Equal("121 2 -", Board());
        Assert.All(Bottles, b => Assert.Equal(EnumBottleState.Idle, b.State));
    }

    [Fact]
    public void An_undo_paid_by_a_fallback_ad_is_not_followed_by_a_second_ad_that_finished_loading_meanwhile()
    {
        // No rewarded ad at first: the rewarded interstitial stands in for it.
        UseAds(kind => kind == AdKind.RewardedInterstitial);
        Open(Levels("1212 - -"), storedLevel: 4);
        var ads = AdsHelper.GetInstance();
        Assert.True(StepUntil(() => ads.IsLoadReward() && ads.IsLoadedRewardInterestialAd(), 1200));
        // Three pours with two free undos between them leave one pour on the board and no free
        // undo.
        for (var i = 0; i < 3; i++)
        {
            Pour(0, 1);
            if (i < 2)
            {
                ClickScene("bottomNodes/btnRevert");
            }
        }

        // A rewarded ad loads while the stand-in plays (asked for again should a load still under way fail).
        ClickScene("bottomNodes/btnRevert");
        Assert.Equal(AdKind.RewardedInterstitial, ads.Overlay!.ShowingKind);
        // From here any kind of ad may load, so a rewarded ad becomes ready behind the one being
        // shown.
        AdService!.LoadOutcome = _ => true;
        Assert.True(StepUntil(() =>
        {
            ads.LoadRewardRightNow();
            return ads.IsRewardedLoaded;
        }, 120));
        WatchAd();
        StepSeconds(1);
        Assert.Null(ads.Overlay.ShowingKind);
        Assert.Equal("1212 - -", Board());
    }

    [Fact]
    public void At_a_dead_end_the_tip_takes_the_extra_bottle_by_itself_after_its_ad_and_the_level_is_then_won_and_paid()
    {
        UseAds();
        Open(Levels(DeadEndLevel), storedLevel: 4);
        WaitForAds();
        var camera = Manager.MainCamera!.orthographicSize;
        // 3 goes onto 3 and gives "12 21 33 4". The tops are 2, 1, 3 and 4, and none has a match
        // with room, so the level is stuck.
        Pour(3, 2);
        var tip = WaitPanel<PanelSmallGameFailTip>();
        Assert.True(Recorded(EnumOperateType.SmallGameWaterSortLevelOver, "4", "0"));
        Assert.Equal(1, Manager.failTime);
        Assert.Equal("5", tip.GetChild<Text>("waitTxt")!.text);
        // Three seconds take the count from 5 to 2; the extra 0.05 keeps the check clear of the
        // moment the number changes.
        StepSeconds(3.05);
        Assert.Equal("2", tip.GetChild<Text>("waitTxt")!.text);

        // Left alone the tip says yes about 6 s after opening; the bottle comes with the ad's reward.
        StepSeconds(3.1);
        Assert.True(Recorded(EnumOperateType.GAME_WANT_REWARD_ADS, "9"));
        Assert.True(Recorded(EnumOperateType.SmallGameWaterSortAddBottle, "4", "1"));
        // Saying yes only asks for the ad. The bottle must not appear before the reward.
        Assert.Equal(4, Bottles.Count);
        WatchAd();
        // Being in the list is not enough: the new bottle must have started before it is checked
        // and tapped.
        Assert.True(StepUntil(() => Bottles.Count == 5 && Bottles[4].HasStarted, 10));
        var extra = Bottles[4];
        Assert.Equal("4_b_4", extra.Name);
        Assert.Equal((4, 0), (extra.MaxColor, extra.Colors.Count));
        Assert.Equal(EnumAddBottle.Added, Manager.watchAdToAddBottle);
        Assert.Equal(BottleLayout.WithExtraBottle(5, Manager.measureCameraSize), Bottles.Select(b => b.OldPos));
        // All five bottles are placed anew, three in one row and two in the other. A level built
        // with five stands in a single row, so the positions are compared with WithExtraBottle and
        // not with ForLevel.
        Assert.Equal(new[] { -0.5f, -0.5f, -0.5f, 0.7f, 0.7f }, Bottles.Select(b => b.OldPos.Y));
        Assert.Equal(camera, Manager.MainCamera.orthographicSize);
        Assert.False(AddBottle.ActiveSelf);

        // The dead end is winnable now.
        Pour(0, 4);
        Pour(1, 0);
        Pour(1, 4);
        Assert.Equal("11 - 33 4 22", Board());
        var win = WaitPanel<PanelSmallGameWinView>();
        win.OnTouchNoThanks();
        Assert.Equal(50, Host.Complete(win.PaidOut));
        Assert.Equal(50, GlobalInfo.Instance.GetPlayerCoin());
        // The coins are read back from the file too, so the payout is known to be saved and not
        // only held in memory.
        using var file = File.OpenRead(GlobalInfo.PlayerDataPath);
        Assert.Equal(50, GlobalInfo.ReadProfile(file).Coin);
    }

    [Fact]
    public void The_extra_bottle_button_gives_one_bottle_a_level_that_takes_any_colour_and_is_offered_again_at_the_next_build()
    {
        UseAds();
        Open(Levels("12 21 -"), storedLevel: 4);
        WaitForAds();
        Assert.True(AddBottle.ActiveSelf);
        ClickScene("bottomNodes/btnAddBottle");
        WatchAd();
        Assert.True(StepUntil(() => Bottles.Count == 4 && Bottles[3].HasStarted, 10));
        Assert.False(AddBottle.ActiveSelf);
        // With four bottles the third one moves to the second row, so adding a bottle also shifts
        // those already there.
        Assert.Equal(new[] { 0.7f }, Bottles.Skip(2).Take(1).Select(b => b.OldPos.Y));

        // Any colour goes into it.
        Pour(1, 3);
        Assert.Equal("12 2 - 1", Board());

        // A second one in the same level is refused with the warning line, for two seconds.
        WaitForAds();
        // The button is hidden by now, so the manager is called directly to reach its refusal.
        Manager.OnAddNewBottle(true);
        var warn = Host.Scenes.ActiveScene!.Root.Find("Canvas/failWarn")!;
        Assert.True(warn.ActiveSelf);
        Assert.Equal(Say("use_it_onetime"), warn.GetComponent<Text>()!.text);
        Assert.Equal(4, Bottles.Count);
        StepSeconds(2.1);
        Assert.False(warn.ActiveSelf);

        // The level built again offers it again.
        Manager.OnReplay();
        WaitForLevel();
        Assert.True(AddBottle.ActiveSelf);
        Assert.Equal(3, Bottles.Count);
        WaitForAds();
        ClickScene("bottomNodes/btnAddBottle");
        WatchAd();
        Assert.True(StepUntil(() => Bottles.Count == 4, 10));
    }

    [Fact]
    public void An_extra_bottle_ad_that_fails_gives_nothing_and_leaves_the_button_for_another_try()
    {
        UseAds();
        Open(Levels("12 21 -"), storedLevel: 4);
        WaitForAds();
        ClickScene("bottomNodes/btnAddBottle");
        // The ad reports failure first and ends afterwards, and that end must not count as a
        // reward. The state goes back to UnAdd so the button can ask again.
        AnswerAd(EnumAdResult.Fail);
        WatchAd();
        StepSeconds(0.5);
        Assert.Equal(3, Bottles.Count);
        Assert.Equal(EnumAddBottle.UnAdd, Manager.watchAdToAddBottle);
        Assert.Equal(0, Manager.failTime);
        Assert.True(AddBottle.ActiveSelf);
    }

    public static TheoryData<string> UngivableBottles => new() { "too many bottles", "ad gone" };

    [Theory]
    [MemberData(nameof(UngivableBottles))]
    public void A_tip_whose_extra_bottle_cannot_be_given_goes_on_to_the_fail_panel(string why)
    {
        UseAds();
        // Twelve more bottles make sixteen, which leaves no place for another. Each is full with
        // one layer, so it neither pours nor takes and the same first pour still ends in a dead
        // end.
        var level = why == "too many bottles" ? DeadEndLevel + " 5:1 6:1 7:1 8:1 9:1 a:1 b:1 c:1 5:1 6:1 7:1 8:1" : DeadEndLevel;
        Open(Levels(level), storedLevel: 4);
        WaitForAds();
        Pour(3, 2);
        WaitPanel<PanelSmallGameFailTip>();
        if (why == "ad gone")
        {
            // The rewarded-interstitial ad is used up while the tip counts, and no new one loads.
            AdService!.LoadOutcome = kind => kind == AdKind.Rewarded;
            AdsHelper.GetInstance().ShowRewardInterestialAd(null);
        }

        var count = Bottles.Count;
        // The long limit leaves time for the tip to count down and find out that it cannot give
        // the bottle.
        WaitPanel<PanelSmallGameFailView>(1200);
        Assert.Equal(count, Bottles.Count);
        Assert.Equal(EnumWaterSortState.Finished, Manager.GameState);
        Assert.Equal(0, Manager.failTime);
    }

    [Fact]
    public void No_at_the_tip_stops_its_countdown_so_no_bottle_arrives_behind_the_fail_panel()
    {
        UseAds();
        Open(Levels(DeadEndLevel), storedLevel: 4);
        WaitForAds();
        Pour(3, 2);
        var tip = WaitPanel<PanelSmallGameFailTip>();
        StepSeconds(1);
        Click(tip, "btn_no");
        Assert.False(tip.IsCounting);
        WaitPanel<PanelSmallGameFailView>();
        // Eight seconds is longer than the tip's whole countdown of about six, so a countdown
        // still running would have asked for its ad by now.
        StepSeconds(8);
        Assert.Equal(4, Bottles.Count);
        Assert.Null(AdsHelper.GetInstance().Overlay!.ShowingKind);
        Assert.False(Recorded(EnumOperateType.GAME_WANT_REWARD_ADS, "9"));
        Assert.IsType<PanelSmallGameFailView>(UIManager.Instance!.TopPanel);
    }

    [Fact]
    public void A_dead_end_after_the_extra_bottle_opens_the_fail_panel_without_the_tip()
    {
        UseAds();
        Open(Levels("1:2 21 31:2 45:2"), storedLevel: 4);
        WaitForAds();
        // 1 goes onto 1 and gives "11 21 3 45". The remaining 1 finds its colour only in a full
        // bottle, so this is the first dead end.
        Pour(2, 0);
        WaitPanel<PanelSmallGameFailTip>();
        StepSeconds(6.2);
        WatchAd();
        Assert.True(StepUntil(() => Bottles.Count == 5 && Bottles[4].HasStarted, 10));
        Assert.Equal(2, Manager.failTime);

        // Still stuck with it: no second tip, the fail panel at once.
        Pour(1, 4);
        // Thirty steps are far too few for a tip to count down, so the fail panel must have opened
        // directly.
        WaitPanel<PanelSmallGameFailView>(30);
        Assert.Equal(0, Manager.failTime);
    }

    // ------------------------------------------------------------------ guidance

    [Fact]
    public void The_hand_taps_the_first_bottle_of_level_one_moves_to_the_last_when_it_is_lifted_and_goes_with_the_pour()
    {
        // The three levels are alike, and play starts on the first, where the hand is shown.
        Open(Levels("111 1", "111 1", "111 1"));
        var hand = Manager.GuideHand!;
        Assert.Equal(BottleWaterManager.HandName, hand.Name);
        Assert.Equal(new Vector2(0.3f), hand.LocalScale);
        // The hand swings from 0.7 below the first bottle; once that bottle is lifted, the swing
        // over the last bottle starts 0.6 below.
        AssertLoop(hand, Bottles[0].OldPos, -0.7f);

        Tap(0);
        Assert.Same(hand, Manager.GuideHand);
        AssertLoop(hand, Bottles[^1].OldPos, -0.6f);

        Tap(1);
        Assert.Null(Manager.GuideHand);
        Assert.True(hand.IsDestroyed);
    }

    /// <summary>Over one loop the hand goes from below the bottle up to 0.3 under its middle and back.</summary>
    private void AssertLoop(Node hand, Vector2 bottle, float start)
    {
        var ys = new List<float>();
        // The samples have to cover a whole loop, since the lowest and highest points are read
        // from them whatever phase the hand is in. At each step it must also stay in line with the
        // bottle.
        for (var i = 0; i < 120; i++)
        {
            Assert.Equal(bottle.X, hand.LocalPosition.X, 3);
            ys.Add(hand.LocalPosition.Y - bottle.Y);
            Host.Step();
        }

        Assert.Equal(start, ys.Min(), 2);
        Assert.Equal(-0.3f, ys.Max(), 2);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_hand_shows_on_levels_one_and_two_only(int level, bool shown)
    {
        Open(Levels("12 2 -"), storedLevel: level);
        // Level 3 is the first without the hand, although it still has the flags.
        Assert.Equal(shown, Manager.GuideHand != null);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    public void Lifting_a_bottle_flags_every_other_bottle_on_levels_two_and_three(int level, int flags)
    {
        Open(Levels("12 2 - 21"), storedLevel: level);
        Tap(0);
        // Four bottles with one lifted leave three to flag; the lifted bottle gets none.
        Assert.Equal(flags, Manager.waterFlagList.Count);
        if (flags > 0)
        {
            // The 2 on top goes onto the 2 and into the empty bottle, not onto the 1.
            var byBottle = Bottles.Skip(1).Select(b => Manager.waterFlagList.Single(f => Vector2.Distance(f.LocalPosition, b.OldPos + new Vector2(0, 0.2f)) < 1e-4f).Name).ToList();
            Assert.Equal([BottleWaterManager.GreenFlagAsset, BottleWaterManager.GreenFlagAsset, BottleWaterManager.RedFlagAsset], byBottle);
            // The mark on the bottle itself must agree with the flag above it: only the bottle
            // topped with 1 refuses the lifted 2.
            Assert.Equal([false, false, true], Bottles.Skip(1).Select(b => b.Node.FindChild("canntTouch")!.ActiveSelf));
        }

        // Tapping the lifted bottle again puts it down, and the flags and marks have to go with
        // it.
        Tap(0);
        Assert.Empty(Manager.waterFlagList);
        Assert.All(Bottles, b => Assert.False(b.Node.FindChild("canntTouch")!.ActiveSelf));
    }

    [Fact]
    public void A_flag_over_a_bottle_still_filling_counts_the_water_on_its_way_as_a_tap_does()
    {
        // The middle bottle holds two layers, so the first pour fills it completely although the
        // water is still on its way.
        Open(Levels("11 -:2 11"), storedLevel: 2);
        Tap(0);
        Tap(1);
        Assert.Equal(EnumBottleState.TakeWater, Bottles[1].State);
        Tap(2);
        Assert.Same(Bottles[2], Manager.InputBottle);
        // Flags are found by their place, 0.2 above the bottle, so their order in the list does
        // not matter. Single also fails if two flags stand over one bottle.
        var flag = Manager.waterFlagList.Single(f => Vector2.Distance(f.LocalPosition, Bottles[1].OldPos + new Vector2(0, 0.2f)) < 1e-4f);
        Assert.Equal(BottleWaterManager.RedFlagAsset, flag.Name);

        // And a tap agrees: that bottle is full already, so the lifted one is put down.
        Manager.SelectBottle(Bottles[1]);
        Assert.Null(Manager.InputBottle);
        Settle();
        // Only the first pour has happened: the third bottle keeps its layers because the full one
        // refused them.
        Assert.Equal("- 11 11", Board());
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void The_assist_buttons_show_from_level_four(int level, bool shown)
    {
        Open(Levels("12 2 -"), storedLevel: level);
        foreach (var name in new[] { "btnRevert", "btnAddBottle", "btnChangeBottle" })
        {
            Assert.Equal(shown, Host.Scenes.ActiveScene!.Root.Find("Canvas/bottomNodes/" + name)!.ActiveSelf);
        }

        // The list holds the same three entries at both levels, so it tells which nodes can be
        // hidden and not whether they are hidden now.
        Assert.Equal(3, Manager.HiddenBeforeFtue.Count);
    }
}
