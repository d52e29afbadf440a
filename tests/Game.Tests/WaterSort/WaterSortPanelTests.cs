/*
 * Drives the water-sort scene through its skin shop, skin offer and win panel, and checks the
 * outcome in the panels, the live profile and the files on disk. A scene test calls UseAds first
 * if it needs ads, then Open, whose before callback hands out skins or coins once the profile is
 * loaded but before the scene is shown. From there it clicks or taps, steps the headless loop
 * until a panel, payout or level is ready, and asserts. Info, Own and SetCoins work on the live
 * profile, while Saved reads the file afresh, so a change that was never written is noticed.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;
using QuorelCode.Game.WaterSort;

namespace QuorelCode.Game.Tests.WaterSort;

/// <summary>The bottle shop, the skin offer and the win panel, reached from the scene as a player reaches them.</summary>
public sealed class WaterSortPanelTests : WaterSortSceneTest
{
    /// <summary>
    /// Looked up at each use and not kept in a field, because the base class resets the services
    /// around every test and a kept instance would go stale.
    /// </summary>
    private static GlobalInfo Info => GlobalInfo.Instance;

    /// <summary>
    /// Needs a loaded profile, so the tests call it from the before callback of Open.
    /// </summary>
    private static void Own(params int[] skins)
    {
        foreach (var skin in skins)
        {
            Info.GotNewBottleWithId(skin, 0, true);
        }
    }

    /// <summary>
    /// UpdatePlayerCoin takes a change, not a balance, so the difference is passed: with 50 coins
    /// held, SetCoins(990) adds 940.
    /// </summary>
    private static void SetCoins(int coins) => Info.UpdatePlayerCoin(coins - Info.GetPlayerCoin());

    /// <summary>The profile as the file on disk holds it.</summary>
    private static PlayerLocalData Saved()
    {
        using var file = File.OpenRead(GlobalInfo.PlayerDataPath);
        return GlobalInfo.ReadProfile(file);
    }

    /// <summary>
    /// WaitPanel returns as soon as the shop is the active top panel; the extra 0.1 s lets a few
    /// more frames run before a test reads or clicks it.
    /// </summary>
    private PanelChangeBottle OpenShop()
    {
        ClickScene("bottomNodes/btnChangeBottle");
        var shop = WaitPanel<PanelChangeBottle>();
        StepSeconds(0.1);
        return shop;
    }

    /// <summary>
    /// Sets the toggle itself instead of clicking a button; the shop reacts to the change of isOn.
    /// An id without a toggle ends in a null reference.
    /// </summary>
    private static void Pick(PanelChangeBottle shop, int skin) => shop.ToggleOf(skin)!.isOn = true;

    /// <summary>
    /// Reads the node's own flag only, whatever its parents are; Click is stricter and wants the
    /// button active in the whole hierarchy.
    /// </summary>
    private static bool Shown(BasePanel panel, string path) => panel.GetChild(path)!.ActiveSelf;

    /// <summary>
    /// Goes by the sprite on the bottle's node, so it tells what is drawn, which may differ from
    /// the skin the profile names until the next level is built.
    /// </summary>
    private string GlassOf(int bottle) => Bottles[bottle].Node.FindChild("glass")!.GetComponent<Image>()!.sprite!.Name;

    /// <summary>Wins the one-pour level on screen and takes the plain reward; returns the win panel.</summary>
    private PanelSmallGameWinView WinAndTakeReward()
    {
        // The panels before fade out first.
        StepSeconds(0.5);
        // Fits the board "111 1" only: bottle 0 pours its three layers onto the one in bottle 1,
        // which then holds four of one colour, and the level is won.
        Tap(0);
        Tap(1);
        var win = WaitPanel<PanelSmallGameWinView>();
        win.OnTouchNoThanks();
        // Runs the loop until the payout has finished, so callers may check coins straight away.
        Host.Complete(win.PaidOut);
        return win;
    }

    // ------------------------------------------------------------------ the shop

    [Fact]
    public void The_shop_opens_on_the_next_skin_to_have_and_shows_for_each_skin_what_can_be_done_with_it()
    {
        Open(Levels("1212 - -"), storedLevel: 4, before: () => Own(2, 3));
        var shop = OpenShop();
        Assert.True(Recorded(EnumOperateType.BOTTLE_CLICK_CHANGE_BOTTLE, "0"));
        Assert.Equal(Say("change_bottle"), shop.GetChild<Text>("text_title")!.text);

        // Skins 2 and 3 are owned and 1 is in use: it opens on 4, its toggle on and marked new.
        Assert.Equal(4, shop.PreviewBottleId);
        Assert.True(shop.ToggleOf(4)!.isOn);
        Assert.True(shop.ToggleOf(4)!.Node.FindChild("rednew")!.ActiveSelf);
        Assert.Equal("bottle04", shop.GetChild<Image>("mappreview_bg/imgPreview")!.sprite!.Name);
        Assert.Equal("4990", shop.GetChild<Text>("text_useCoin")!.text);
        // The four flags are, in order, ad, coins, switch and in use; comparing them as one tuple
        // also catches a button that should have been hidden.
        Assert.Equal((true, true, false, false), (Shown(shop, "btn_withAds"), Shown(shop, "btnUseCoin"), Shown(shop, "btn_switch"), Shown(shop, "btnUsing")));
        bool Tile(int id, string mark) => shop.ToggleOf(id)!.Node.FindChild(mark)!.ActiveSelf;
        Assert.True(Tile(1, "inUse"));
        Assert.All(new[] { 2, 3 }, id => Assert.True(Tile(id, "owned") && !Tile(id, "lock")));
        // Range takes a start and a count, so this covers skins 4 to 8, the ones not owned.
        Assert.All(Enumerable.Range(4, 5), id => Assert.True(Tile(id, "lock") && Tile(id, "price")));

        // An owned skin can be switched to; the one in use only says so.
        Pick(shop, 2);
        Assert.True(Recorded(EnumOperateType.BOTTLE_CLICK_CHANGE_BOTTLE_CHECK, "2"));
        Assert.Equal((false, false, true, false), (Shown(shop, "btn_withAds"), Shown(shop, "btnUseCoin"), Shown(shop, "btn_switch"), Shown(shop, "btnUsing")));
        Pick(shop, 1);
        Assert.Equal((false, false, false, true), (Shown(shop, "btn_withAds"), Shown(shop, "btnUseCoin"), Shown(shop, "btn_switch"), Shown(shop, "btnUsing")));

        // Closed: nothing changed, every toggle off for the next opening.
        ClearToast();
        Click(shop, "btnClose");
        Assert.True(Recorded(EnumOperateType.BOTTLE_CLICK_CHNAGE_BOTTLE_CLOSE));
        // The toast was emptied just before the click, so any text here would have come from
        // closing the shop.
        Assert.Equal("", ToastText());
        Assert.All(Enumerable.Range(1, 8), id => Assert.False(shop.ToggleOf(id)!.isOn));
        Assert.All(Enumerable.Range(1, 8), id => Assert.False(shop.ToggleOf(id)!.Node.FindChild("rednew")!.ActiveSelf));
        Assert.Equal(1, Info.GetCurrentBottleId());
    }

    /// <summary>
    /// The balance equals the price of skin 6, so it ends at exactly 0: a purchase must go through
    /// when nothing is left over.
    /// </summary>
    [Fact]
    public void A_skin_bought_with_the_last_coins_is_paid_for_and_saved_together_and_the_next_level_is_drawn_with_it()
    {
        Open(Levels("1212 - -"), storedLevel: 4, before: () => SetCoins(8990));
        var shop = OpenShop();
        Pick(shop, 6);
        ClearToast();
        Click(shop, "btnUseCoin");

        Assert.Equal(0, Info.GetPlayerCoin());
        Assert.Equal(6, Info.GetCurrentBottleId());
        Assert.True(BottleSkins.IsOwnedForEver(6));
        Assert.True(Recorded(EnumOperateType.BUY_BOTTLE, "6", "1"));
        // Read right after the click, without further waiting: coins and skin must both be in the
        // file by then, or a stop in between could leave one without the other.
        var saved = Saved();
        Assert.Equal((0, 6), (saved.Coin, saved.CurrentBottle));
        Assert.Contains(saved.OwnBottle!, e => e.Id == 6 && e.IsPermanent);
        Assert.Contains(File.ReadLines(Path.Combine(DataPath, "analytics_events.jsonl")), l => l.Contains("BottleSSR", StringComparison.Ordinal));
        Assert.Equal(Say("next_level_use_new_bottle"), ToastText());
        Assert.True(StepUntil(() => !shop.Node.ActiveSelf, 30));

        // This level stays as it was drawn; the next one has the new skin, picture and geometry together.
        Assert.Equal("bottle1_glass", GlassOf(0));
        // A replay builds the level again, and it is this build that takes up the new skin;
        // WaitForLevel must follow before the bottles are read.
        Manager.OnReplay();
        WaitForLevel();
        Assert.Equal(6, Manager.CurrentBottleId);
        Assert.All(Enumerable.Range(0, Bottles.Count), i => Assert.Equal("bottle6_glass", GlassOf(i)));
        // The tables count from zero, so skin 6 has its values at index 5.
        Assert.Equal(WaterSortTables.BottleAngles[5], Bottles[0].RotationValues);
        Assert.Equal((WaterSortTables.BottleHeight[5], WaterSortTables.BottleWidth[5], WaterSortTables.BottleLeftX[5]), (Bottles[0].ImageHeight, Bottles[0].ImageWidth, Bottles[0].LeftTopXForBottleMove));
    }

    /// <summary>
    /// UseAds is not called here, so the ads mode stays "off" as the base class sets it, and the ad
    /// button has nothing to play.
    /// </summary>
    [Fact]
    public void Without_enough_coins_or_an_ad_the_shop_says_so_stays_open_and_changes_nothing()
    {
        Open(Levels("1212 - -"), storedLevel: 4, before: () => SetCoins(4989));
        var shop = OpenShop();
        Pick(shop, 3);
        ClearToast();
        Click(shop, "btnUseCoin");
        Assert.Equal(Say("your_coin_not_enough"), ToastText());
        ClearToast();
        Click(shop, "btn_withAds");
        Assert.Equal(Say("no_ads"), ToastText());
        // A refused request must leave no callback behind, or a later ad could pay for this one.
        Assert.Null(AdsHelper.GetInstance().RewardAdCallBack);
        Assert.True(Recorded(EnumOperateType.BOTTLE_CLICK_CHNAGE_BOTTLE_USE, "3", "0"));
        Assert.True(shop.Node.ActiveSelf);
        Assert.Equal(4989, Info.GetPlayerCoin());
        Assert.False(Info.IsOwnBottle(3));
        Assert.Equal(1, Info.GetCurrentBottleId());
    }

    [Fact]
    public void A_skin_rented_by_an_ad_comes_only_with_the_ads_reward_and_is_gone_an_hour_later()
    {
        // Must come before Open, which builds the ad service only if the loads are already set.
        UseAds();
        Open(Levels("1212 - -"), storedLevel: 4);
        WaitForAds();
        var shop = OpenShop();
        Assert.Equal(2, shop.PreviewBottleId);
        Click(shop, "btn_withAds");
        Assert.True(Recorded(EnumOperateType.GAME_WANT_REWARD_ADS, "10"));
        Assert.Equal(2, shop.RentId);

        // Refused: nothing, and the shop stays.
        AnswerAd(EnumAdResult.Fail);
        // The refusal has reached the callback already; the ad still on screen now plays to its
        // end, and that must not hand over the skin after all.
        WatchAd();
        Assert.False(Info.IsOwnBottle(2));
        Assert.True(shop.Node.ActiveSelf);

        // The first ad is used up, so another has to load before the button can work again.
        WaitForAds();
        Click(shop, "btn_withAds");
        WatchAd();
        Assert.True(StepUntil(() => !shop.Node.ActiveSelf, 60));
        Assert.Equal(2, Info.GetCurrentBottleId());
        Assert.Contains(Saved().OwnBottle!, e => e.Id == 2 && !e.IsPermanent);
        Assert.True(Info.CanUseBottle(2));

        // Only the clock the profile reads is moved, to one minute past the hour; the scene's own
        // time runs on as before.
        Info.Clock = new ShiftedClock(TimeSpan.FromMinutes(61));
        try
        {
            Assert.False(Info.CanUseBottle(2));
            Manager.OnReplay();
            WaitForLevel();
            Assert.Equal(1, Manager.CurrentBottleId);
        }
        finally
        {
            // Put back even when an assertion throws, so the shifted time does not outlive this
            // check.
            Info.Clock = TimeProvider.System;
        }
    }

    [Fact]
    public void A_skin_ad_answers_the_shop_only_so_an_undo_waiting_for_its_own_ad_is_not_done_by_it()
    {
        UseAds();
        Open(Levels("1212 - -"), storedLevel: 4);
        WaitForAds();
        // Uses up the undos that need no ad: two pours are each taken back at once, and the third
        // undo below has to wait for one.
        for (var i = 0; i < 2; i++)
        {
            Tap(0);
            Tap(1);
            Settle();
            ClickScene("bottomNodes/btnRevert");
        }

        Tap(0);
        Tap(1);
        Settle();
        ClickScene("bottomNodes/btnRevert");
        Assert.True(Manager.IsWaitingForRevertAd);

        // The shop asks for its skin's ad before the undo's has paid: each ad answers its own asker.
        Manager.OnChangeBottle();
        var shop = WaitPanel<PanelChangeBottle>();
        StepSeconds(0.1);
        Click(shop, "btn_withAds");

        // The undo's ad plays to its end, then the skin's.
        Assert.True(StepUntil(() => AdsHelper.GetInstance().Overlay!.ShowingKind == null, 1200));
        Assert.True(StepUntil(() => !shop.Node.ActiveSelf, 30));
        StepSeconds(0.5);
        Assert.Equal(2, Info.GetCurrentBottleId());
        // From "1212 - -" the third pour moved the top 2 into bottle 1. It still stands and is the
        // one operation on record, so the skin's ad did not take it back.
        Assert.Equal("121 2 -", Board());
        Assert.Single(Manager.PlayerOperations);
    }

    [Fact]
    public void Switching_to_an_owned_skin_saves_it_and_answers_changed()
    {
        Open(Levels("1212 - -"), storedLevel: 4, before: () => Own(2));
        var shop = OpenShop();
        Pick(shop, 2);
        ClearToast();
        Click(shop, "btn_switch");
        Assert.True(Recorded(EnumOperateType.BOTTLE_CLICK_CHNAGE_BOTTLE_SWITCH, "2"));
        // Comes from the file, so the switch must be written as part of the click and not at some
        // later save.
        Assert.Equal(2, Saved().CurrentBottle);
        Assert.Equal(Say("next_level_use_new_bottle"), ToastText());
        Assert.True(StepUntil(() => !shop.Node.ActiveSelf, 30));
    }

    // ------------------------------------------------------------------ the offer

    [Fact]
    public void With_every_skin_owned_no_offer_comes_and_nothing_is_spent_or_rented()
    {
        UseAds();
        Open(Levels("111 1"), storedLevel: 3, before: () =>
        {
            Own(2, 3, 4, 5, 6, 7, 8);
            SetCoins(10000);
        });
        WaitForAds();
        WinAndTakeReward();
        // A bottle's name begins with its level number, so "4_b_0" means the level after stored
        // level 3 is on screen and the moment for an offer has passed.
        Assert.True(StepUntil(() => Bottles.Count > 0 && Bottles[0].Name == "4_b_0", 600));
        Assert.Equal(0, Manager.LastChangeBottleLevel);
        Assert.False(Recorded(EnumOperateType.BOTTLE_POP_PROMOT));
        // 10000 coins and the plain reward of 50, with nothing taken off.
        Assert.Equal(10050, Info.GetPlayerCoin());
        Assert.Contains(Info.PlayerData!.OwnBottle!, e => e.Id == 1 && e.IsPermanent);

        // Opened all the same, the offer has nothing to sell and answers no at once.
        var answers = new List<bool>();
        // The open is not awaited, hence the steps after it; answers are gathered in a list so
        // that a second call of the callback would show too.
        UIManager.Instance!.OpenUIWithCallBack<PromoteOneBottle>(UIName.GAME_PROMOTE_BOTTLE, "", (Action<bool>)answers.Add).Forget();
        StepSeconds(0.5);
        Assert.Equal([false], answers);
        Assert.Equal(10050, Info.GetPlayerCoin());
        Assert.True(BottleSkins.IsOwnedForEver(1));

        // Renting what is owned for ever keeps it for ever.
        Assert.True(BottleSkins.Rent(5));
        Assert.True(BottleSkins.IsOwnedForEver(5));
    }

    [Fact]
    public void A_declined_offer_comes_back_only_four_levels_later()
    {
        Open(Levels("111 1"), storedLevel: 3, before: () => SetCoins(990));
        WinAndTakeReward();
        var offer = WaitPanel<PromoteOneBottle>();
        Assert.Equal(2, offer.PromotedId);
        // Holds the level reached by the win, 4 after level 3, and the wait for the next offer
        // counts from it.
        Assert.Equal(4, Manager.LastChangeBottleLevel);
        Assert.True(Recorded(EnumOperateType.BOTTLE_POP_PROMOT, "2"));
        Click(offer, "btnClose");
        Assert.True(Recorded(EnumOperateType.BOTTLE_POP_PROMOT_CLOSE, "2"));
        for (var level = 4; level <= 7; level++)
        {
            // Waits for the new level's name and for all its bottles to have started; otherwise
            // the taps could land on bottles of the level just won.
            Assert.True(StepUntil(() => Bottles.Count > 0 && Bottles[0].Name == Level(level) + "_b_0" && Bottles.All(b => b.HasStarted), 600), "level " + level);
            WinAndTakeReward();
            // Wins of levels 4, 5 and 6 must bring no offer. The win of level 7 reaches level 8,
            // four after the last offer, so it is left out here and checked after the loop.
            if (level < 7)
            {
                StepSeconds(1);
                Assert.IsNotType<PromoteOneBottle>(UIManager.Instance!.TopPanel);
            }
        }

        WaitPanel<PromoteOneBottle>();
        Assert.Equal(8, Manager.LastChangeBottleLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skin_taken_from_the_offer_is_the_one_the_next_level_is_drawn_with(bool byAd)
    {
        if (byAd)
        {
            UseAds();
        }

        // The win adds 50 before the offer opens: 0 becomes 50, too little for the price of 990,
        // so only the ad is offered; 1000 becomes 1050, so only the coin button shows.
        Open(Levels("111 1"), storedLevel: 3, before: () => SetCoins(byAd ? 0 : 1000));
        if (byAd)
        {
            WaitForAds();
        }

        WinAndTakeReward();
        var offer = WaitPanel<PromoteOneBottle>();
        Assert.Equal("990", offer.GetChild<Text>("text_useCoin")!.text);
        Assert.Equal((!byAd, byAd), (Shown(offer, "btnUseCoin"), Shown(offer, "btn_withAds")));
        if (byAd)
        {
            // Refused first: nothing; then watched.
            Click(offer, "btn_withAds");
            AnswerAd(EnumAdResult.Fail);
            WatchAd();
            Assert.False(Info.IsOwnBottle(2));
            Assert.True(offer.Node.ActiveSelf);
            WaitForAds();
            Click(offer, "btn_withAds");
            Assert.True(Recorded(EnumOperateType.BOTTLE_POP_PROMOT_USE, "2", "1"));
            WatchAd();
        }
        else
        {
            Click(offer, "btnUseCoin");
            Assert.True(Recorded(EnumOperateType.BUY_BOTTLE, "2", "0"));
            // 1000 coins plus the reward of 50 less the price of 990.
            Assert.Equal(60, Saved().Coin);
        }

        Assert.True(StepUntil(() => Bottles.Count > 0 && Bottles[0].Name == "4_b_0" && Bottles.All(b => b.HasStarted), 600));
        Assert.Equal(2, Manager.CurrentBottleId);
        Assert.Equal("bottle2_glass", GlassOf(0));
        // A skin taken by ad is a rental, one paid with coins is kept for ever.
        Assert.Equal(byAd, !BottleSkins.IsOwnedForEver(2));
        Assert.Equal(2, Saved().CurrentBottle);
    }

    // ------------------------------------------------------------------ the win panel

    [Fact]
    public void The_plain_reward_is_paid_once_into_the_profile_file_and_the_plate_counts_it_up()
    {
        Open(Levels("111 1", "111 1"));
        Tap(0);
        Tap(1);
        var win = WaitPanel<PanelSmallGameWinView>();
        Assert.Equal(50, win.BasicCoin);

        // Until the player chooses, the number swings between the reward and four times it.
        var shown = new List<int>();
        var text = win.GetChild<Text>("coins/txtRewardCoin")!;
        for (var i = 0; i < 80; i++)
        {
            shown.Add(int.Parse(text.text, System.Globalization.CultureInfo.InvariantCulture));
            Host.Step();
        }

        // Four times 50 must be hit exactly, while the lower end has a little room, since the 80
        // sampled frames may step past the lowest number.
        Assert.Equal(200, shown.Max());
        Assert.InRange(shown.Min(), 50, 52);

        // Two touches and the back key in a row stand for an impatient player; only the first may
        // pay, so the balance below must be 50 and not 100 or 150.
        win.OnTouchNoThanks();
        win.OnTouchNoThanks();
        win.OnBackKey();
        Assert.Equal(50, Host.Complete(win.PaidOut));
        Assert.True(Recorded(EnumOperateType.POP_ROTATION_REWARD, "2", "1"));
        Assert.True(Host.RunUntil(() => Bottles.Count > 0 && Bottles[0].Name == "2_b_0", 600));
        // Gives the plate time to count up; the balance itself is complete already.
        Host.RunSeconds(1);
        Assert.Equal(50, Info.GetPlayerCoin());
        Assert.Equal(50, Saved().Coin);
        var plate = TransformManager.GetInstance().GetTransform(BottleWaterManager.CoinPlateName)!;
        Assert.Equal("50", plate.GetComponent<QuorelCode.Game.BattleView.PlayerNameCoinView>()!.ShownCoins);
        Assert.Contains(File.ReadLines(Path.Combine(DataPath, "analytics_events.jsonl")), l => l.Contains("earn_virtual_currency", StringComparison.Ordinal));
    }

    [Fact]
    public void The_wheel_pays_its_multiple_once_after_the_ad_has_played()
    {
        UseAds();
        Open(Levels("111 1", "111 1"));
        WaitForAds();
        Tap(0);
        Tap(1);
        var win = WaitPanel<PanelSmallGameWinView>();
        StepSeconds(0.6);
        Click(win, "RotateReward/btn_again");
        Assert.False(Shown(win, "nothanks"));
        Assert.True(Recorded(EnumOperateType.GAME_WANT_REWARD_ADS, "13"));
        // Taken after the click has fixed the choice and before the ad plays, so the payout is
        // held to what the player stopped on.
        var times = win.Wheel!.TimesOf(win.Wheel.ChooseTimes);
        WatchAd();
        var paid = Host.Complete(win.PaidOut);
        Assert.Equal(PanelSmallGameWinView.RewardFor(50, times), paid);
        Assert.True(paid > 50);
        Assert.True(Host.RunUntil(() => Bottles.Count > 0 && Bottles[0].Name == "2_b_0", 600));
        // The profile began without coins, so a balance equal to the one payout shows that neither
        // the plain reward nor a second payment was added.
        Assert.Equal(paid, Info.GetPlayerCoin());
        Assert.Equal(paid, Saved().Coin);
    }

    /// <summary>
    /// Needs no scene, as RewardFor is static: 50 times 2.5 gives 125, while 0 and -1 both give the
    /// plain 50, so a bad multiple never costs the player the level's reward.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 125)]
    [InlineData(1.5f, 75)]
    [InlineData(4f, 200)]
    [InlineData(0f, 50)]
    [InlineData(-1f, 50)]
    public void The_wheels_multiple_of_the_level_reward_rounds_halves_to_even_and_counts_nothing_below_one(float times, int coins) =>
        Assert.Equal(coins, PanelSmallGameWinView.RewardFor(50, times));
}
