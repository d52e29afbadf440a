/*
 * Drives the bottom bar through UISystem: which buttons show, the hint bubble, the two offers paid
 * for with an ad, and the dialogs the buttons open. Build seats a battle, hands its data to the
 * system, calls Init and returns the bar it finds under the canvas; StartHost must come before it.
 * Tests then tap buttons and run frames, because ad results and hints are handled by a check that
 * runs every tenth of a second. Dialogs are caught by the static UISystem.PanelOpener, which
 * records them in _opened instead of opening them.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Tests.BattleSession;

/// <summary>The battle screen's bottom bar built from its real layout, with the battle's turn checks running.</summary>
public sealed class UISystemBarTests : SessionTestBase
{
    /// <summary>
    /// Dialogs asked for, in order, with the value handed to them. An empty list means that no tap
    /// got as far as opening one.
    /// </summary>
    private readonly List<(string Name, object? Value)> _opened = new();

    /// <summary>
    /// The finished task lets the code that opens a dialog carry on at once, so a test can look at
    /// _opened right after a tap.
    /// </summary>
    public UISystemBarTests()
    {
        UISystem.PanelOpener = (name, value) =>
        {
            _opened.Add((name, value));
            return Task.CompletedTask;
        };
    }

    /// <summary>
    /// The Local rows show that the last two buttons depend on the number of persons: two persons
    /// hide them even with a computer seated, while one person against a computer gets both. Online
    /// keeps only the magic dice of the four.
    /// </summary>
    public static TheoryData<GameMode, (string, int)[], bool[]> Modes => new()
    {
        // mode, seats (corner, AI), shown: change player, restart, magic dice, skip computer
        { GameMode.Local, [("a", 0), ("c", 0)], [true, true, false, false] },
        { GameMode.Local, [("a", 0), ("b", 0), ("c", 1)], [true, true, false, false] },
        { GameMode.Local, [("a", 0), ("c", 1)], [true, true, true, true] },
        { GameMode.Computer, [("a", 0), ("b", 1), ("c", 1)], [true, true, true, true] },
        { GameMode.Online, [("a", 0), ("c", 1)], [false, false, true, false] },
    };

    public override void Dispose()
    {
        // The hook is static, so left in place it would go on recording dialogs of later tests
        // into this test's list.
        UISystem.PanelOpener = null;
        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_bar_shows_the_buttons_the_mode_and_the_seats_allow_above_the_banner(GameMode mode, (string, int)[] seats, bool[] shown)
    {
        StartHost();
        var (_, ui, bar) = Build(mode, seats);
        Host.RunFrames(5);

        string[] names = ["btnChangePlayer", "btnRestart", "btnGetSix", "btnSkipAI"];
        Assert.Equal(shown, names.Select(n => bar.FindDeep(n)!.ActiveSelf).ToArray());
        Assert.True(bar.FindDeep("btnSetting")!.ActiveSelf);
        Assert.True(bar.FindDeep("btnQuit")!.ActiveSelf);
        // The dice button is also registered under this key for lookup by name. Clean has to take
        // the entry out again, or the lookup would return a destroyed node.
        Assert.Same(bar.FindDeep("btnGetSix"), TransformManager.GetInstance().GetTransform("watchAdGetSix"));
        Assert.False(bar.FindDeep("img_tips")!.ActiveSelf);

        // Bottom edge above the banner, top edge at the canvas top.
        var inset = 1280f * AdsHelper.GetInstance().BannerSize() / Host.View.ScreenSize.Y;
        // The inset scales the banner from screen height to the canvas height of 1280: a banner of
        // 100 on a screen 2000 high would give 1280 * 100 / 2000 = 64. The bar fills the rest, so
        // its offset and its height add up to 1280.
        Assert.Equal(inset, bar.AnchoredPosition.Y, 3);
        Assert.Equal(1280f, bar.AnchoredPosition.Y + bar.Size.Y, 3);
        Assert.Equal(720f, bar.Size.X, 3);
        Assert.Equal(UISystem.SkipButtonColor, bar.FindDeep("btnSkipAI")!.GetComponent<Image>()!.color);

        ui.Clean();
        Assert.True(bar.IsDestroyed);
        Assert.Null(TransformManager.GetInstance().GetTransform("watchAdGetSix"));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_speed_hint_shows_at_most_once_per_battle_on_a_computer_turn_while_skipping_is_off(bool skipping, int hints)
    {
        StartHost();
        Host.Complete(I18N.instance.setLanguage(LanguageCode.EN));
        AdsHelper.GetInstance().Init();
        Host.RunUntil(() => AdsHelper.GetInstance().IsLoadReward(), 600);
        // A separate check on the load, so that an ad that never arrived is not mistaken for a
        // missing hint.
        Assert.True(AdsHelper.GetInstance().IsLoadReward());
        var (data, ui, bar) = Build(GameMode.Computer, [("a", 1), ("c", 0)], skipping);
        var tips = bar.FindDeep("img_tips")!;
        var six = bar.FindDeep("btnGetSix")!;

        // At sixty frames a second this is 0.2 seconds, enough for the tenth of a second check to
        // run. Seat 0 is the computer here and has the first turn.
        Host.RunFrames(12);
        Assert.Equal("0", data.ControllerId);
        Assert.Equal(hints, ui.TipsCount);
        Assert.Equal(hints == 1, tips.ActiveSelf);
        if (hints == 1)
        {
            Assert.Equal(I18N.instance.getValue("speed"), tips.FindChild("Text")!.GetComponent<Text>()!.text);
            Assert.NotEmpty(tips.FindChild("Text")!.GetComponent<Text>()!.text);
            // The speed hint plays "tips2", while the hint about a missing ad plays "tips", so the
            // state tells which of the two is up.
            Assert.Equal("tips2", tips.GetComponent<Animator>()!.CurrentState);
        }

        // On a computer turn the magic dice is greyed out.
        Assert.False(six.GetComponent<Button>()!.interactable);
        Assert.Equal(0.5f, six.GetComponent<CanvasGroup>()!.alpha);

        // The hint goes after its ten seconds and does not come back in this battle.
        Host.RunFrames(60 * 11);
        Assert.False(tips.ActiveSelf);
        // The 660 frames are eleven seconds, one more than the hint lasts. An unchanged count
        // shows that it was not put up a second time in between.
        Assert.Equal(hints, ui.TipsCount);
        ui.Clean();
    }

    /// <summary>
    /// The first value picks the button and the result property to watch; each offer is run with
    /// both outcomes.
    /// </summary>
    public static TheoryData<string, EnumAdResult> AdResults => new()
    {
        { "skip", EnumAdResult.Success },
        { "skip", EnumAdResult.Fail },
        { "dice", EnumAdResult.Success },
        { "dice", EnumAdResult.Fail },
    };

    [Theory]
    [MemberData(nameof(AdResults))]
    public void An_ad_result_is_acted_on_by_the_next_tenth_of_a_second_check(string offer, EnumAdResult result)
    {
        StartHost();

        // Instant ads succeed by themselves; a failure is reported the way the ad service does, from a worker thread.
        var instant = result == EnumAdResult.Success;
        var ads = AdsHelper.GetInstance();
        // LoadOutcome lets the ad load in both modes, so the cases differ only in how the shown ad
        // ends.
        var service = new HouseAdService(instant ? AdsMode.Instant : AdsMode.House) { LoadOutcome = _ => true, LoadSeconds = 0.1f };
        ads.Init(service);
        // The limit is on the wall clock because the loop waits for the service, up to five
        // seconds a turn. Without it, a load that never came would hang the test.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!ads.IsLoadReward())
        {
            Assert.True(DateTime.UtcNow < deadline, "the rewarded ad did not load");
            Host.Step();
            service.WaitForEvents(TimeSpan.FromSeconds(5));
        }

        var (data, ui, bar) = Build(GameMode.Computer, [("a", 0), ("c", 1)]);
        // The dice starts out free, and a free tap opens its dialog directly. Turning that off
        // sends the tap through the ad.
        data.IsMagicDiceFree = false;
        var skipOffer = offer == "skip";
        var button = bar.FindDeep(skipOffer ? "btnSkipAI" : "btnGetSix")!;
        var skipped = new List<GameEventType>();
        GameEventCenter.GetInstance().AddListener(GameEventType.E_SKIP_COMPUTER, () => skipped.Add(GameEventType.E_SKIP_COMPUTER));
        // A function and not a stored value, because the property is read once before the check
        // runs and once after.
        EnumAdResult Pending() => skipOffer ? ui.SkipAdResult : ui.MagicDiceAdResult;

        Assert.True(ads.IsLoadReward(), "loaded before tap");
        Assert.True(button.GetComponent<Button>()!.interactable, "clickable before tap");
        button.GetComponent<Button>()!.onClick.Invoke();
        // The tap leaves exactly one record of the wish for an ad, with the number of the offer in
        // its first field. The button then stays locked until the result has been handled.
        Assert.Equal((int)(skipOffer ? EnumRewardAdEntry.SPEED_COMPUTER : EnumRewardAdEntry.MAGIC_DICE), int.Parse(Assert.Single(Records(EnumOperateType.GAME_WANT_REWARD_ADS)).Item1, System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(button.GetComponent<Button>()!.interactable);
        if (!instant)
        {
            var callback = ads.RewardAdCallBack!;
            var worker = new Thread(() => callback(EnumAdResult.Fail));
            worker.Start();
            // Join makes sure the failure has been delivered before the next asserts. The callback
            // runs off the host's thread, so it may only store the result and must leave the nodes
            // to the check.
            worker.Join();
        }

        // Kept until the check runs; nothing granted yet.
        Assert.Equal(result, Pending());
        Assert.False(data.SkipComputer);
        Assert.Empty(_opened);

        // Ten frames are about 0.17 seconds, so the check has run. It takes the result back to
        // None, unlocks the button and drops the callback, which leaves the offer ready for
        // another try.
        Host.RunFrames(10);
        Assert.Equal(EnumAdResult.None, Pending());
        Assert.True(button.GetComponent<Button>()!.interactable);
        Assert.Null(ads.RewardAdCallBack);
        var granted = result == EnumAdResult.Success;
        if (skipOffer)
        {
            // Success turns skipping on, posts one event and swaps the ad marker for the selected
            // mark. Failure leaves the marker and writes only the fail record.
            Assert.Equal(granted, data.SkipComputer);
            Assert.Equal(granted ? 1 : 0, skipped.Count);
            Assert.Equal(!granted, button.FindChild("img_ad")!.ActiveSelf);
            Assert.Equal(granted, button.FindChild("img_select")!.ActiveSelf);
            Assert.Equal(granted ? 1 : 0, Records(EnumOperateType.SkipComputerSuc).Count);
            Assert.Equal(granted ? 0 : 1, Records(EnumOperateType.SkipComputerFail).Count);
            Assert.Empty(_opened);
        }
        else
        {
            // A watched ad opens the dice dialog with false, where a free dice would pass true. A
            // failed ad opens nothing.
            Assert.Equal(granted ? [(UIName.WATCH_AD_DICE, (object?)false)] : [], _opened);
            Assert.False(data.SkipComputer);
        }

        // A second skip offer is ignored once skipping is on.
        if (skipOffer && granted)
        {
            button.GetComponent<Button>()!.onClick.Invoke();
            Host.RunFrames(10);
            // The click record stays at one too, so the second tap is turned away before anything
            // is logged.
            Assert.Single(Records(EnumOperateType.ClickSkipComputer));
            Assert.Single(skipped);
        }

        ui.Clean();
    }

    [Fact]
    public void Without_a_loaded_ad_the_offers_give_a_hint_or_a_toast_and_change_nothing()
    {
        StartHost();
        Host.Complete(I18N.instance.setLanguage(LanguageCode.EN));
        // AdsHelper.Init is not called in this test, so no rewarded ad is ready when the buttons
        // are tapped.
        var (data, ui, bar) = Build(GameMode.Computer, [("a", 0), ("c", 1)]);
        data.IsMagicDiceFree = false;

        bar.FindDeep("btnSkipAI")!.GetComponent<Button>()!.onClick.Invoke();
        Host.RunFrames(12);
        var tips = bar.FindDeep("img_tips")!;
        Assert.True(tips.ActiveSelf);
        Assert.Equal(I18N.instance.getValue("adtips"), tips.FindChild("Text")!.GetComponent<Text>()!.text);
        Assert.Equal("tips", tips.GetComponent<Animator>()!.CurrentState);
        Assert.True(bar.FindDeep("btnSkipAI")!.GetComponent<Button>()!.interactable);

        bar.FindDeep("btnGetSix")!.GetComponent<Button>()!.onClick.Invoke();
        // Four seconds outlast the hint from the first tap, and the dice tap must not have put up
        // another.
        Host.RunFrames(60 * 4);
        Assert.False(tips.ActiveSelf);
        Assert.False(data.SkipComputer);
        Assert.Empty(Records(EnumOperateType.GAME_WANT_REWARD_ADS));
        Assert.Empty(_opened);
        ui.Clean();
    }

    [Fact]
    public void Without_uses_left_the_magic_dice_is_greyed_out_and_a_tap_opens_nothing()
    {
        StartHost();
        // Set before Build, because the count on the button is checked without running a frame.
        GameSettings.ComputerWatchNum = 0;
        var (data, ui, bar) = Build(GameMode.Computer, [("a", 0), ("c", 1)]);
        var six = bar.FindDeep("btnGetSix")!;

        Assert.Equal("0", six.FindChild("text_count")!.GetComponent<Text>()!.text);
        Assert.False(six.GetComponent<Button>()!.interactable);
        Assert.Equal(0.5f, six.GetComponent<CanvasGroup>()!.alpha);

        Assert.True(data.IsMagicDiceFree);
        // Called directly, past the disabled button, so the handler's own check of the uses left
        // is what stops it, even though the dice is still free.
        ui.OnPlayAdToGetSix();
        Host.RunFrames(10);
        Assert.Equal("getsix_idle", six.GetComponent<Animator>()!.CurrentState);
        Assert.Empty(_opened);
        Assert.Empty(Records(EnumOperateType.GAME_WANT_REWARD_ADS));
        ui.Clean();
    }

    /// <summary>
    /// "seats" is a marker for the seat list, which is compared by reference; the other values are
    /// compared as text. Quit and restart share one dialog and differ only in the PopDialogType
    /// they pass.
    /// </summary>
    public static TheoryData<string, string, string, EnumOperateType[]> Taps => new()
    {
        // button, dialog, its value (as text), records
        { "btnChangePlayer", UIName.GAME_CHANGE_PLAYER_VIEW, "seats", [EnumOperateType.ClickGameChangePeople] },
        { "btnSetting", UIName.GAME_INSIDE_SETTING_VIEW, nameof(GameMode.Computer), [EnumOperateType.ClickGameSetting] },
        { "btnQuit", UIName.GAME_QUIT_VIEW, nameof(PopDialogType.QuitGame), [EnumOperateType.GAME_SETTING_QUIT_GAME, EnumOperateType.ClickGameQuit] },
        { "btnRestart", UIName.GAME_QUIT_VIEW, nameof(PopDialogType.ReplayGame), [] },
        { "btnGetSix", UIName.WATCH_AD_DICE, "True", [] },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_on_a_bar_button_opens_its_dialog_with_its_value(string button, string dialog, string value, EnumOperateType[] records)
    {
        StartHost();
        var (data, ui, bar) = Build(GameMode.Computer, [("a", 0), ("c", 1)]);

        bar.FindDeep(button)!.GetComponent<Button>()!.onClick.Invoke();

        // No frame runs after the tap, so the dialog has to be requested within the click itself.
        var (name, given) = Assert.Single(_opened);
        Assert.Equal(dialog, name);
        if (value == "seats")
        {
            Assert.Same(data.SelectPlayerList, given);
        }
        else
        {
            Assert.Equal(value, given?.ToString());
        }

        foreach (var type in records)
        {
            Assert.Single(Records(type));
        }

        // Leaving saves the game first.
        Assert.Equal(button == "btnQuit", BattleSaveFile.Exists);
        ui.Clean();
    }

    [Fact]
    public void Dialogs_without_a_layout_are_skipped_quietly()
    {
        StartHost();
        // With the hook gone, taps take the real way through UIManager, which is why the manager
        // and the front canvas are added by hand. The plain host prepares no panel layouts.
        UISystem.PanelOpener = null;
        Root.AddChild("UIManager").AddComponent<UIManager>();
        Root.AddChild("FrontCanvas").StretchToParent();
        var (_, ui, bar) = Build(GameMode.Computer, [("a", 0), ("c", 1)]);

        foreach (var button in new[] { "btnChangePlayer", "btnSetting", "btnRestart", "btnGetSix" })
        {
            bar.FindDeep(button)!.GetComponent<Button>()!.onClick.Invoke();
            Host.RunFrames(3);
        }

        Assert.DoesNotContain(Errors, l => l.Contains("no layout", StringComparison.Ordinal));
        ui.Clean();
    }

    /// <summary>
    /// The canvas must be registered before Init, which places the bar under it, and its size of
    /// 720 by 1280 is what the expected positions rest on. Skipping is set before Init as well, so
    /// the first turn check already sees it.
    /// </summary>
    private (BattleDataSystem Data, UISystem Ui, Node Bar) Build(GameMode mode, (string, int)[] seats, bool skipping = false)
    {
        var canvas = Registered("GameCanvas");
        canvas.SizeDelta = new Vector2(720, 1280);
        Registered("EventNode");
        var data = Battle(Param(mode, Seats(seats)));
        data.SkipComputer = skipping;
        var ui = new UISystem();
        ui.SetDependSystem(data);
        ui.Init();
        var bar = canvas.FindChild(UISystem.PanelDownName);
        Assert.NotNull(bar);
        Assert.Same(bar, ui.PanelDown);
        return (data, ui, bar);
    }
}
