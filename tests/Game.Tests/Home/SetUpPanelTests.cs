/*
 * Opens the set-up panels from the home screen, taps through them and compares the battle they ask
 * for with what was chosen. RecordStarts listens to layer switches and keeps those that enter a
 * battle, so "nothing started" and "started once" are read from one list. Open, OpenOnline, TapIn
 * and ToRoom add common steps to a test's Flow, while In and Panel look at the panel on top at
 * that moment. The mode given to Start decides how ads behave, and WatchOffers counts the rewarded
 * ads asked for. Recorders and watchers are attached after Start and before the taps they are to
 * see.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Home;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Tests.Home;

/// <summary>
/// The computer, local and online set-up panels headless, from the home screen, through their real
/// layouts and taps: what they start, store, charge and show, and how they take ad results.
/// </summary>
public sealed class SetUpPanelTests : HomeTestBase
{
    /// <summary>
    /// Stays empty until RecordStarts is called, so an Assert.Empty on it means something only in a
    /// test that made that call. xUnit builds a new instance for each case, so nothing carries
    /// over.
    /// </summary>
    private readonly List<EnterGameWithParam> _started = new();

    private void RecordStarts() =>
        GameEventCenter.GetInstance().AddListener<EnterGameWithParam>(GameEventType.E_SWITCH_LAYER, p =>
        {
            // The same event also takes the player back home, with another EnterName; those
            // switches are not starts.
            if (p.EnterName == GameSceneName.GameScene)
            {
                _started.Add(p);
            }
        });

    /// <summary>
    /// Looked up anew on each use, because the top panel changes as a test goes along.
    /// </summary>
    private static BasePanel Top => UIManager.Instance!.TopPanel!;

    /// <summary>
    /// IsType wants exactly T, so a base class such as SetUpPanel fails here; a null top panel
    /// fails too.
    /// </summary>
    private static T Panel<T>()
        where T : BasePanel => Assert.IsType<T>(UIManager.Instance!.TopPanel);

    /// <summary>
    /// The path is resolved in the panel on top when the call runs. That is why steps pass it
    /// inside a lambda: the same name can belong to the chooser at one step and to the set-up at
    /// the next.
    /// </summary>
    private static Node In(string path) => Top.GetChild(path) ?? throw new InvalidOperationException($"no {path} in {Top.Name}");

    /// <summary>
    /// Gives an empty text, not null, when the toast does not exist yet.
    /// </summary>
    private static string Toast() => UIManager.Instance?.UIDefaultRoot?.Find("toast/Text")?.GetComponent<Text>()?.text ?? "";

    /// <summary>
    /// Expected texts go through the same translation as the panel's own, so the checks hold in
    /// whatever language the game runs.
    /// </summary>
    private static string Value(string key, params object[] values) => I18N.instance.getValue(key, values);

    /// <summary>
    /// The home button of a set-up, tapped, and the panel open and ready for taps. The board offer that
    /// may come first (an ad could pay for a board) is turned down: its answer goes on to the set-up.
    /// </summary>
    private static Flow Open(Flow flow, string button, string panel)
    {
        // Lives across the polls below. The offer may stay on top for several polls while it
        // closes, and one back key is all it should get; another could close the set-up that
        // follows.
        var answered = false;
        return flow.Tap(button, () => HomeNode(button))
            .WaitFor(panel, () =>
            {
                // Turning the offer down is done inside the wait, as it may or may not appear; a
                // separate step waiting for it would hang whenever it does not.
                if (!answered && TopPanel == UIName.GAME_PROMOTE_ONE_MAP)
                {
                    answered = true;
                    UIManager.Instance!.TopPanel!.OnBackKey();
                }

                return TopPanel == panel;
            })
            .Wait(0.6);
    }

    /// <summary>A tap, then the double-tap guard of that button waited out.</summary>
    private static Flow TapIn(Flow flow, string path) => flow.Tap(path, () => In(path)).Wait(0.55);

    /// <summary>
    /// Writes the four seats as one string: the position letter with C for a computer or P for a
    /// person, and a dash for an empty seat. So "aP,-,cC,-" is a person on a, a computer on c, and
    /// b and d empty.
    /// </summary>
    private static string Seats(SetUpPanel panel) =>
        string.Join(",", panel.Seats.Select(s => s.IsOccupied ? s.PositionId + (s.AI == 1 ? "C" : "P") : "-"));

    /// <summary>
    /// Holds log ids, not a plain count, because one record is seen again on every frame that it
    /// waits in the list.
    /// </summary>
    private readonly HashSet<long> _offers = new();

    /// <summary>Rewarded ads asked for so far (the log's records leave its waiting list after a second, so every frame is looked at).</summary>
    private int Offers() => _offers.Count;

    /// <summary>
    /// The hook hangs on the root of the active scene, so it is installed once home is up and
    /// before the tap that could ask for an ad.
    /// </summary>
    private void WatchOffers(EngineHost host) =>
        host.Scenes.ActiveScene!.Root.AddChild("offers").AddComponent<FrameHook>().Tick = () =>
        {
            foreach (var info in OperateLogMgr.GetInstance().WaitingLogInfos)
            {
                // The waiting list holds other kinds of records as well; only the request for a
                // rewarded ad counts as an offer.
                if (info.LogNumber == (int)EnumOperateType.GAME_WANT_REWARD_ADS)
                {
                    _offers.Add(info.LogId);
                }
            }
        };

    /// <summary>
    /// Goes past GlobalInfo's copy in memory, so a level that was set but not saved is noticed.
    /// </summary>
    private static int ReadProfileLevel()
    {
        using var file = File.OpenRead(GlobalInfo.PlayerDataPath);
        return GlobalInfo.ReadProfile(file).MachineLevel;
    }

    // ---------------------------------------------------------------- computer

    [Fact]
    public void The_computer_set_up_seats_colours_level_and_start_post_exactly_the_battle_chosen()
    {
        // Stored before Start so that the name can be told apart from a default when the battle's
        // player list is compared at the end.
        GameSettings.PlayerName = "Alex";
        var (host, flow) = Start();
        using (host)
        {
            // Attached before the set-up opens, so that an unwanted early start would be recorded
            // too.
            RecordStarts();
            Open(flow, "btn_computer", UIName.GAME_COMPUTER_VIEW)
                .Check("you against one computer", () =>
                {
                    var panel = Panel<PanelComputerView>();
                    Assert.Equal("aP,-,cC,-", Seats(panel));
                    Assert.Equal(Value("You"), In("btn_a/text_player").GetComponent<Text>()!.text);
                    Assert.Equal(Value("computer"), In("btn_c/text_player").GetComponent<Text>()!.text);
                    Assert.True(In("btn_b/text_noboby").ActiveSelf);
                    Assert.Equal("1", In("btn_level/text_level_num").GetComponent<Text>()!.text);
                });
            TapIn(flow, "btn_4").Check("b and d join as computers", () => Assert.Equal("aP,bC,cC,dC", Seats(Panel<PanelComputerView>())));
            // Tapping the count already chosen must leave the seats as they are, not rebuild or
            // turn them.
            TapIn(flow, "btn_4").Check("the same count changes nothing", () => Assert.Equal("aP,bC,cC,dC", Seats(Panel<PanelComputerView>())));
            TapIn(flow, "btn_2").Check("back to two", () => Assert.Equal("aP,-,cC,-", Seats(Panel<PanelComputerView>())));
            TapIn(flow, "btn_change").Check("the colours turn one seat on, and the seats show them", () =>
            {
                var panel = Panel<PanelComputerView>();
                // The last colour moves to the front and the others go one seat on: y, g, r, b
                // becomes b, y, g, r.
                Assert.Equal(["b", "y", "g", "r"], panel.Seats.Select(s => s.Color));
                // The seat's image is compared with the colour map, so the list inside the panel
                // and what the player sees have to agree.
                Assert.Equal(Define.COLOR_MAP["b"], In("seats/btn_a").GetComponent<Image>()!.color);
            });
            TapIn(flow, "btn_change");
            TapIn(flow, "btn_change");
            // With the earlier turn this is the fourth: b y g r, then r b y g, then g r b y, and
            // finally y g r b as at the start.
            TapIn(flow, "btn_change").Check("four turns bring them back", () => Assert.Equal(["y", "g", "r", "b"], Panel<PanelComputerView>().Seats.Select(s => s.Color)));

            // The level: two wins at level 1 open level 2, which the chooser offers first.
            flow.Do("two wins at the first level", () =>
            {
                // Levels count from 0 in the data and from 1 on screen, so wins at 0 are wins at
                // the level shown as 1.
                GlobalInfo.Instance.SuccessLudoGameWithMachineLevel(0, true);
                GlobalInfo.Instance.SuccessLudoGameWithMachineLevel(0, true);
            })
                .Tap("the level", () => In("btn_level"))
                .WaitFor("the chooser", () => TopPanel == UIName.GAME_CHOOSE_MACHINE_LEVEL)
                .Wait(0.6)
                .Check("level 2 offered and open", () =>
                {
                    var chooser = Panel<PanelChooseMachineView>();
                    // 1 in the data is the level whose button reads "level 2".
                    Assert.Equal(1, chooser.ShownLevel);
                    Assert.True(chooser.ShownLevelOpen);
                    Assert.Equal(Value("level", 2), In("btn_ok/text_ok").GetComponent<Text>()!.text);
                })
                .Tap("choose it", () => In("btn_ok"))
                .WaitFor("back on the set-up", () => TopPanel == UIName.GAME_COMPUTER_VIEW)
                .Check("stored in the profile on disk and shown", () =>
                {
                    Assert.Equal(1, GlobalInfo.Instance.GetMachineLevel());
                    // Memory and disk are compared separately, since the choice has to be saved
                    // right away and not at the end of the battle.
                    Assert.Equal(1, ReadProfileLevel());
                    Assert.Equal("2", In("btn_level/text_level_num").GetComponent<Text>()!.text);
                })
                .Wait(0.6)
                .Tap("play", () => In("btn_start"))
                .WaitFor("the battle", () => Home.Layer?.SystemManager != null)
                .Check("one battle with the seats, colours and level chosen", () =>
                {
                    var param = Assert.Single(_started);
                    // Assert.Single has already ruled out a second start. The tuple then fixes
                    // mode, new game, level 1 as counted from 0, no token out and no fee.
                    Assert.Equal((GameMode.Computer, false, 1, false, 0), (param.GameMode, param.ContinueGame, param.ChooseMachineLevel, param.ShowAdsTokenOut, param.Coin));
                    // The computer sits on the third seat, c, yet its name ends in 2.
                    Assert.Equal(["Alex", Value("computerGame") + "2"], param.SelectPlayerList.Where(s => s.IsOccupied).Select(s => s.PlayerName));
                    // The level is written to all four seats, the empty ones included.
                    Assert.All(param.SelectPlayerList, s => Assert.Equal(1, s.MachineLevel));
                    Assert.Equal("aP,-,cC,-", string.Join(",", param.SelectPlayerList.Select(s => s.IsOccupied ? s.PositionId + (s.AI == 1 ? "C" : "P") : "-")));
                    Assert.True(Home.InBattle);
                    Assert.Equal("", TopPanel);
                });
        }
    }

    /// <summary>
    /// A level opens through wins at the one right below it. One win at level 0 gives 1/2 for level
    /// 1, and two wins open it. Level 2 asks for three wins at level 1, and as the wins here were
    /// all at level 0 it shows 0/3.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, "1/2")]
    [InlineData(2, 1, true, "")]
    [InlineData(2, 2, false, "0/3")]
    public void A_level_is_locked_until_the_wins_at_the_level_below_are_won(int winsAtFirst, int shown, bool open, string needed)
    {
        var (host, flow) = Start();
        using (host)
        {
            flow.Do("wins at the first level", () =>
            {
                for (var i = 0; i < winsAtFirst; i++)
                {
                    GlobalInfo.Instance.SuccessLudoGameWithMachineLevel(0, true);
                }

                // The chooser is opened directly so that the recommended level can be one that is
                // still locked. The callback does nothing; a wrong choice would show in the stored
                // level at the end.
                UIManager.Instance!.OpenUIWithCallBack<BasePanel>(UIName.GAME_CHOOSE_MACHINE_LEVEL, "", new ChooseMachineLevelUIData { NowMachineLevel = 0, RecommandMachineLevel = shown }, (Action<int>)(_ => { })).Forget();
            })
                .WaitFor("the chooser", () => TopPanel == UIName.GAME_CHOOSE_MACHINE_LEVEL)
                .Wait(0.6)
                .Check("the OK button and the wins still needed", () =>
                {
                    Assert.Equal(shown, Panel<PanelChooseMachineView>().ShownLevel);
                    // Three signs have to agree: the button works, the lock is hidden and no
                    // missing wins are named when the level is open, and the reverse when it is
                    // not.
                    Assert.Equal(open, In("btn_ok").GetComponent<Button>()!.interactable);
                    Assert.Equal(!open, In("btn_ok/lock").ActiveSelf);
                    Assert.Equal(open ? "" : Value("win_level", needed), In("text_content").GetComponent<Text>()!.text);
                    // The reward is 150 plus the extra for the level shown, not for the level the
                    // player is on, and it is displayed for a locked level too.
                    Assert.Equal((150 + Define.GetExtraCoinWithMachineLevel[shown]).ToString(System.Globalization.CultureInfo.InvariantCulture), In("winReward").GetComponent<Text>()!.text);
                })
                .Press(Key.Escape)
                .WaitFor("closed without choosing", () => TopPanel == "")
                .Check("the level stays", () => Assert.Equal(0, GlobalInfo.Instance.GetMachineLevel()));
        }
    }

    /// <summary>
    /// Here the player never opens the chooser: the start itself moves the stored level up, for the
    /// following game and not for this one.
    /// </summary>
    [Fact]
    public void A_level_opened_by_the_wins_so_far_becomes_the_level_of_the_next_game_once()
    {
        var (host, flow) = Start();
        using (host)
        {
            RecordStarts();
            flow.Do("two wins at the first level", () =>
            {
                GlobalInfo.Instance.SuccessLudoGameWithMachineLevel(0, true);
                GlobalInfo.Instance.SuccessLudoGameWithMachineLevel(0, true);
            });
            Open(flow, "btn_computer", UIName.GAME_COMPUTER_VIEW)
                .Tap("play", () => In("btn_start"))
                .WaitFor("the battle", () => _started.Count == 1)
                .Check("this game at level 1, the next at level 2, announced once and kept", () =>
                {
                    // The battle still carries the old level although the profile already holds
                    // the new one, so the battle's level has to be fixed before the profile is
                    // raised.
                    Assert.Equal(0, _started[0].ChooseMachineLevel);
                    Assert.Equal(1, GlobalInfo.Instance.GetMachineLevel());
                    Assert.True(GlobalInfo.Instance.PlayerData!.MachineLevelTipData![1]);
                    Assert.Equal(1, ReadProfileLevel());
                    // Returns -1 because the tip for level 1 is already marked as given, so the
                    // same rise is not announced twice.
                    Assert.Equal(-1, GlobalInfo.Instance.NewMachineLevelTip());
                });
        }
    }

    // ---------------------------------------------------------------- one token out and the ad results

    [Theory]
    [InlineData("btn_computer", UIName.GAME_COMPUTER_VIEW)]
    [InlineData("btn_local", UIName.GAME_LOCAL_VIEW)]
    public void One_token_out_without_an_ad_says_so_and_stays_on_the_set_up(string button, string panel)
    {
        // In the "off" mode no ad can be shown, so the token out that was switched on cannot be
        // earned and the start has to stop.
        var (host, flow) = Start("off");
        using (host)
        {
            RecordStarts();
            Open(flow, button, panel);
            // The switch marks the start button as one that costs an ad, before play is tapped.
            TapIn(flow, "btn_tokenout")
                .Check("the AD mark on the start", () => Assert.True(In("btn_start/adFlag").ActiveSelf))
                .Tap("play", () => In("btn_start"))
                .Wait(2)
                .Check("told, still on the set-up, nothing started", () =>
                {
                    // Two seconds have passed since the tap, time enough for a delayed start to
                    // show itself.
                    Assert.Equal(Value("no_ads"), Toast());
                    Assert.Equal(panel, TopPanel);
                    Assert.Empty(_started);
                    // The start has to be usable again, or the player would be stuck on the panel
                    // after the refusal.
                    Assert.True(In("btn_start").GetComponent<Button>()!.IsInteractable());
                });
        }
    }

    /// <summary>
    /// With the switch on, play leads to the ad and the token is out. With it off, an offer comes
    /// first: watching gives the token, and declining still starts the battle, only without it.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void One_token_out_comes_with_a_watched_ad_or_the_offer(bool switchedOn, bool watchOffer, bool tokenOut)
    {
        var (host, flow) = Start("instant");
        using (host)
        {
            RecordStarts();
            // Waited for before the set-up opens, because without a loaded ad these cases would
            // end in the no-ads answer.
            flow.WaitFor("a rewarded ad", () => AdsHelper.GetInstance().IsLoadReward());
            Open(flow, "btn_computer", UIName.GAME_COMPUTER_VIEW);
            // This step is skipped for the two offer rows, so the panel keeps its switch off and
            // play brings up the offer.
            if (switchedOn)
            {
                TapIn(flow, "btn_tokenout");
            }

            flow.Tap("play", () => In("btn_start"));
            // The offer is a panel of its own on top of the set-up, so In finds btn_ok and
            // btn_close there.
            if (!switchedOn)
            {
                flow.WaitFor("the offer", () => TopPanel == UIName.GAME_ONE_TOKEN_OUT_VIEW)
                    .Wait(0.6)
                    .Tap(watchOffer ? "watch" : "no thanks", () => In(watchOffer ? "btn_ok" : "btn_close"));
            }

            flow.WaitFor("the battle", () => _started.Count > 0)
                .Wait(1)
                .Check("one battle, with a token out or not", () => Assert.Equal(tokenOut, Assert.Single(_started).ShowAdsTokenOut));
        }
    }

    /// <summary>
    /// A result has to end with the panel that asked for it. If it were remembered, the next
    /// opening of the set-up would start a battle that nobody asked for.
    /// </summary>
    [Fact]
    public void An_ad_result_that_comes_after_the_panel_closed_starts_nothing_when_it_opens_again()
    {
        var (host, flow) = Start("house");
        using (host)
        {
            RecordStarts();
            var ads = AdsHelper.GetInstance();
            // Keeps hold of the callback that closing the panel clears, so that it can still be
            // called afterwards, like a result already on its way.
            Action<EnumAdResult>? shown = null;
            // "house" ads run in the overlay and take time, which leaves a gap for closing the
            // panel while one plays. Making each load succeed keeps the test from depending on
            // chance.
            flow.Do("ads that always load", () => ads.Service!.LoadOutcome = _ => true)
                .WaitFor("a rewarded ad", ads.IsLoadReward);
            Open(flow, "btn_computer", UIName.GAME_COMPUTER_VIEW);
            TapIn(flow, "btn_tokenout")
                .Tap("play", () => In("btn_start"))
                .WaitFor("the ad", () => ads.Overlay?.ShowingKind != null)
                .Do("the panel goes while the ad plays", () =>
                {
                    // Taken while the ad is showing and before the close, because a later step
                    // finds RewardAdCallBack null.
                    shown = ads.RewardAdCallBack;
                    Assert.NotNull(shown);
                    Panel<PanelComputerView>().CloseDialog().Forget();
                })
                .WaitFor("closed", () => TopPanel == "")
                .Check("its callback went with it", () => Assert.Null(ads.RewardAdCallBack))
                .Do("the ad service reports from its thread what it had in hand", () => Task.Run(() => shown!(EnumAdResult.Success)).Wait())
                .Wait(AdOverlay.RewardSeconds + AdOverlay.RewardAutoCloseSeconds + 1)
                .Do("the computer set-up again", () => Home.EnterComputerModeView())
                .WaitFor("open", () => TopPanel == UIName.GAME_COMPUTER_VIEW)
                .Wait(2)
                .Check("nothing started by itself", () =>
                {
                    // By now the late success was reported from a pool thread, the ad had time to
                    // run out and close, and the reopened panel has been open for two seconds.
                    Assert.Empty(_started);
                    Assert.False(Home.InBattle);
                });
        }
    }

    /// <summary>
    /// Both panels share the same guard: while Starting is true, an answer to the offer or a
    /// watched ad must not begin another battle. Online has the fee at stake as well.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Local)]
    [InlineData(GameMode.Online)]
    public void Results_that_come_while_a_start_is_under_way_start_no_second_battle_and_charge_once(GameMode mode)
    {
        var (host, flow) = Start("off");
        using (host)
        {
            RecordStarts();
            // Kept in a local because the wait on Starting reads it after the tap, when the panel
            // may no longer be on top.
            SetUpPanel? panel = null;
            if (mode == GameMode.Online)
            {
                // 600 coins pay for the first room, so the start goes by the fee and needs no ad.
                OpenOnline(flow, 600);
            }
            else
            {
                Open(flow, "btn_local", UIName.GAME_LOCAL_VIEW);
            }

            // IsAssignableFrom is used because the panel is the local or the online one, and
            // IsType would refuse both for their base class.
            flow.Do("the panel", () => panel = Assert.IsAssignableFrom<SetUpPanel>(Top))
                .Tap("play", () => In("btn_start"))
                .WaitFor("the start under way", () => panel!.Starting)
                .Do("a late offer answer and a late watched ad", () =>
                {
                    // Both events are posted by hand, so no ad has to be loaded or watched to
                    // produce these results.
                    var events = GameEventCenter.GetInstance();
                    events.PostEvent(GameEventType.E_CLOSE_VIEW, UIName.GAME_ONE_TOKEN_OUT_VIEW);
                    events.PostEvent(GameEventType.E_WATCH_ADS_SUC);
                })
                .WaitFor("the battle", () => Home.Layer?.SystemManager != null, 15)
                .Wait(2)
                .Check("one battle, without a token out, paid once", () =>
                {
                    Assert.False(Assert.Single(_started).ShowAdsTokenOut);
                    // Online, 600 less one fee of 100 leaves 500; a second charge would leave 400.
                    // A local game costs nothing, and the new profile stays at 0.
                    Assert.Equal(mode == GameMode.Online ? 500 : 0, GlobalInfo.Instance.GetPlayerCoin());
                });
        }
    }

    // ---------------------------------------------------------------- local and the special rules

    [Fact]
    public void Local_seats_turn_from_empty_to_computer_to_person_and_a_game_keeps_two()
    {
        // Reopening keeps the number of taken seats and not their places: b and c were taken as
        // computers, and two people on a and c come back.
        var (host, flow) = Start();
        using (host)
        {
            RecordStarts();
            Open(flow, "btn_local", UIName.GAME_LOCAL_VIEW)
                .Check("two people", () => Assert.Equal("aP,-,cP,-", Seats(Panel<PanelLocalView>())));
            // One seat goes round through three states: empty, computer, person, and empty again.
            // The three taps on d walk the whole circle.
            TapIn(flow, "seats/btn_d").Check("empty to computer", () => Assert.Equal("aP,-,cP,dC", Seats(Panel<PanelLocalView>())));
            TapIn(flow, "seats/btn_d").Check("computer to person", () => Assert.Equal("aP,-,cP,dP", Seats(Panel<PanelLocalView>())));
            TapIn(flow, "seats/btn_d").Check("person to empty", () => Assert.Equal("aP,-,cP,-", Seats(Panel<PanelLocalView>())));
            // Only a and c are taken here, so c cannot be emptied; it turns to a computer instead.
            TapIn(flow, "seats/btn_c").Check("with two seats a person turns computer", () =>
            {
                Assert.Equal("aP,-,cC,-", Seats(Panel<PanelLocalView>()));
                Assert.Equal(Value("computer"), In("btn_c/text_player").GetComponent<Text>()!.text);
            });
            // Choosing a count makes people of all the seats it takes, so c is a person again
            // after having been a computer.
            TapIn(flow, "btn_3").Check("three people", () =>
            {
                Assert.Equal("aP,bP,cP,-", Seats(Panel<PanelLocalView>()));
                Assert.True(In("btn_3").GetComponent<Toggle>()!.isOn);
                Assert.Equal(Value("human"), In("btn_b/text_player").GetComponent<Text>()!.text);
            });
            // With three people, a can still be emptied. That leaves b and c, which must both stay
            // taken, so their taps turn them into computers, and the result is "-,bC,cC,-".
            TapIn(flow, "seats/btn_a");
            TapIn(flow, "seats/btn_b");
            TapIn(flow, "seats/btn_c")
                .Check("computers only", () => Assert.Equal("-,bC,cC,-", Seats(Panel<PanelLocalView>())))
                .Tap("play", () => In("btn_start"))
                .Check("refused with a shake", () => Assert.True(DOTween.IsTweening(In("seats/btn_b"))))
                .Wait(1.5)
                .Check("nothing started", () =>
                {
                    // The start was refused because no person is left to play; the wait covers a
                    // start that would come only after the shake.
                    Assert.Empty(_started);
                    Assert.Equal(UIName.GAME_LOCAL_VIEW, TopPanel);
                })
                .Do("close", () => Panel<PanelLocalView>().CloseDialog().Forget())
                .WaitFor("home", () => TopPanel == "")
                .Do("open again", () => Home.EnterLocalModeView())
                .WaitFor("open", () => TopPanel == UIName.GAME_LOCAL_VIEW)
                .Check("every seat a person again, as many as were taken", () => Assert.Equal("aP,-,cP,-", Seats(Panel<PanelLocalView>())));
        }
    }

    [Fact]
    public void A_local_game_with_two_tokens_no_safe_cells_and_a_one_to_come_out_plays_by_those_rules()
    {
        // The rules are chosen through the rules panel and then looked for in the running battle's
        // systems, so the whole way from the toggles to the judge is covered.
        var (host, flow) = Start();
        using (host)
        {
            RecordStarts();
            Open(flow, "btn_local", UIName.GAME_LOCAL_VIEW);
            TapIn(flow, "btn_3");
            // The first tap empties c, as two others remain, and the second one fills it with a
            // computer.
            TapIn(flow, "seats/btn_c");
            TapIn(flow, "seats/btn_c").Check("two people and a computer", () => Assert.Equal("aP,bP,cC,-", Seats(Panel<PanelLocalView>())));
            flow.Tap("the rules", () => In("btnRule"))
                .WaitFor("the rules", () => TopPanel == UIName.GAME_SPECIAL_RULE_VIEW)
                .Wait(0.6)
                .Check("real dice is a rule here", () => Assert.True(In("rule4").ActiveInHierarchy));
            // The three taps ask for two tokens, switch the safe cells off, which are on by
            // default, and let a token out on a one in place of a six.
            TapIn(flow, "rule2/Toggle2");
            TapIn(flow, "rule3/rule3Toggle");
            TapIn(flow, "rule1/rule1TogglerOne")
                .Check("stored at once", () => Assert.Equal((2, 0, 1), (GameSettings.TokenNumber, GameSettings.HaveSafe, GameSettings.TokenFlyStartNumber)))
                .Tap("close", () => In("btnClose"))
                .WaitFor("back", () => TopPanel == UIName.GAME_LOCAL_VIEW)
                .Wait(0.6)
                .Tap("play", () => In("btn_start"))
                .WaitFor("the battle, waiting for the first person's roll", () => Home.Layer?.SystemManager?.Get(EnumSystem.JudgeSystem) is JudgeSystem j && j.IsInitFinished() && TransformManager.GetInstance().GetTransform("diceNode0") != null)
                .Wait(1)
                .Check("two tokens a seat, leaving the yard on a one only, captures on a star", () =>
                {
                    var manager = Home.Layer!.SystemManager!;
                    var data = (BattleDataSystem)manager.Get(EnumSystem.BattleDataSystem)!;
                    var judge = (JudgeSystem)manager.Get(EnumSystem.JudgeSystem)!;
                    Assert.Equal(GameMode.Local, Assert.Single(_started).GameMode);
                    // Seats are numbered by their place, so a, b and c become "0", "1" and "2",
                    // and the empty d has no id.
                    Assert.Equal(["0", "1", "2"], data.AllJoinedPlayerId);
                    Assert.Equal((2, 1, 0), (data.ChessCount, data.FlyDiceNumber, data.HasSafeArea));
                    // The battle also carries its token count over into this shared value, which
                    // has to match ChessCount.
                    Assert.Equal(2, Define.CHESSMAN_COUNT);
                    // All tokens are still in the yard, so whether seat 0 can act depends on the
                    // number that lets one out: 1 does, 6 does not.
                    Assert.True(judge.OnCheckCanAction("0", 1));
                    Assert.False(judge.OnCheckCanAction("0", 6));
                    // Both tokens could leave on a one, but just token 0 is offered, since two
                    // tokens in the yard are interchangeable.
                    Assert.Equal([0], judge.OnPrepareChessmanCanMove("0", 1));

                    // A star cell of the path, a token of seat 1 on it, and one of seat 0 landing there.
                    var star = LudoMapParseTool.peoplePath["a"][8];
                    // Makes sure that the cell would be safe under the normal rules; on an
                    // ordinary cell the capture below would prove nothing.
                    Assert.Contains(star, LudoMapParseTool.safePoses);
                    var cell = Define.GetMapTilePos(star);
                    data.ChangePlayerChessman("1", 0, cell);
                    // Completes the landing before the next lines look at its result. The position
                    // passed in is where seat 1's token stands.
                    host.Complete(judge.OnChessWalkFinish("0", 0, cell));
                    Assert.Equal(1, data.GetKillNumber("0"));
                    // Tile.Empty is the position of a token that is not on the path, so the
                    // captured one has gone back.
                    Assert.Equal(Tile.Empty, data.GetChessmanViewPosition("1", 0));
                });
        }
    }

    /// <summary>
    /// The rules live in GameSettings and not in the panel, so leaving with Escape does not undo a
    /// change and the other set-up shows the same choice.
    /// </summary>
    [Fact]
    public void The_rules_are_stored_the_moment_they_change_and_real_dice_only_shows_for_a_local_game()
    {
        var (host, flow) = Start();
        using (host)
        {
            Open(flow, "btn_computer", UIName.GAME_COMPUTER_VIEW)
                .Tap("the rules", () => In("btnRule"))
                .WaitFor("the rules", () => TopPanel == UIName.GAME_SPECIAL_RULE_VIEW)
                .Wait(0.6)
                .Check("no real dice in a computer game; the stored rules shown", () =>
                {
                    // These are the stored rules before any tap: a six to come out, four tokens
                    // and safe cells on.
                    Assert.False(In("rule4").ActiveSelf);
                    Assert.True(In("rule1/rule1TogglerSix").GetComponent<Toggle>()!.isOn);
                    Assert.True(In("rule2/Toggle4").GetComponent<Toggle>()!.isOn);
                    Assert.True(In("rule3/rule3Toggle").GetComponent<Toggle>()!.isOn);
                });
            TapIn(flow, "rule2/Toggle1")
                .Check("one token at once", () => Assert.Equal(1, GameSettings.TokenNumber))
                .Tap("the safe cells' picture", () => In("rule3/tip"))
                .WaitFor("the explanation", () => TopPanel == UIName.GAME_SPECIAL_RULE_EXPLAIN)
                .Check("its picture and its words", () =>
                {
                    // One name serves both as the sprite and as the key of the title, so picture
                    // and words belong together.
                    Assert.Same(AssetCacheManager.GetInstance().GetSprite("quorel_safezone_img"), In("Image").GetComponent<Image>()!.sprite);
                    Assert.Equal(Value("quorel_safezone_img"), In("text_title").GetComponent<Text>()!.text);
                })
                .Wait(0.6)
                .Press(Key.Escape)
                .WaitFor("back on the rules", () => TopPanel == UIName.GAME_SPECIAL_RULE_VIEW)
                .Wait(0.6)
                .Press(Key.Escape)
                .WaitFor("closed without a cancel", () => TopPanel == UIName.GAME_COMPUTER_VIEW)
                .Check("still one token", () => Assert.Equal(1, GameSettings.TokenNumber))
                .Do("close the set-up", () => Panel<PanelComputerView>().CloseDialog().Forget())
                .WaitFor("home", () => TopPanel == "")
                .Wait(0.5)
                .Do("the local set-up and its rules", () => Home.EnterLocalModeView())
                .WaitFor("local", () => TopPanel == UIName.GAME_LOCAL_VIEW)
                .Wait(0.6)
                .Tap("the rules", () => In("btnRule"))
                .WaitFor("the rules", () => TopPanel == UIName.GAME_SPECIAL_RULE_VIEW)
                .Check("real dice here, one token still chosen", () =>
                {
                    // The rules panel was opened from the local set-up this time, and that alone
                    // brings rule4 back.
                    Assert.True(In("rule4").ActiveSelf);
                    Assert.True(In("rule2/Toggle1").GetComponent<Toggle>()!.isOn);
                    // The toggles of one rule exclude each other: choosing one token has switched
                    // four off.
                    Assert.False(In("rule2/Toggle4").GetComponent<Toggle>()!.isOn);
                });
        }
    }

    // ---------------------------------------------------------------- online

    private static Flow OpenOnline(Flow flow, int coins) =>
        flow.Do("a finished computer game and the coins", () =>
        {
            // Without this the tap on the online button is answered with a toast and the wait for
            // the rooms would run out.
            GameSettings.GameLevelWithComputer = 1;
            // UpdatePlayerCoin adds to the balance, so the difference is passed to land exactly on
            // the wanted sum: from 0 to 600 it adds 600, and from 700 it would take 100 away.
            GlobalInfo.Instance.UpdatePlayerCoin(coins - GlobalInfo.Instance.GetPlayerCoin());
        })
            .Tap("online", () => HomeNode("btn_online"))
            .WaitFor("the rooms", () => TopPanel == UIName.GAME_ONLINE_VIEW)
            .Wait(0.6);

    /// <summary>Steps through the rooms to the one of that fee.</summary>
    private static Flow ToRoom(Flow flow, int fee)
    {
        // Eight steps of at most one room each; steps left over do nothing once the fee matches.
        // The loop relies on fees that rise from left to right.
        for (var i = 0; i < 8; i++)
        {
            flow.Do("towards the room of " + fee, () =>
            {
                var panel = Panel<PanelOnlineView>();
                if (panel.CurrentRoom!.coin < fee)
                {
                    // Calls the panel's method directly, so no tap guard has to be waited out
                    // between two steps.
                    panel.OnClickRight();
                }
                else if (panel.CurrentRoom.coin > fee)
                {
                    panel.OnClickLeft();
                }
            });
        }

        // A list without such a fee fails here, with the name of the step, and not later in the
        // test.
        return flow.Check("the room of " + fee, () => Assert.Equal(fee, Panel<PanelOnlineView>().CurrentRoom!.coin));
    }

    [Fact]
    public void Before_a_finished_computer_game_the_online_button_only_says_so()
    {
        var (host, flow) = Start();
        using (host)
        {
            flow.Tap("online", () => HomeNode("btn_online"))
                .Wait(1)
                .Check("the toast, no rooms", () =>
                {
                    Assert.Equal(Value("online_tips"), Toast());
                    Assert.Equal("", TopPanel);
                    // The panel was not even created, which says more than TopPanel being empty:
                    // that would also be true of one opened and closed again.
                    Assert.Null(UIManager.Instance!.UIDefaultRoot!.FindChild(UIName.GAME_ONLINE_VIEW));
                });
        }
    }

    /// <summary>
    /// The room is the last one whose threshold the balance reaches: 999 stays below 1000 and gives
    /// room 0, 1200 lies between 1000 and 5000 and gives room 1, and 70000 passes them all and
    /// gives room 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(999, 0)]
    [InlineData(1200, 1)]
    [InlineData(70000, 2)]
    public void The_room_recommended_for_the_balance_is_shown_first_and_the_arrows_stop_at_the_ends(int coins, int room)
    {
        var (host, flow) = Start();
        using (host)
        {
            // A table of its own keeps the expected rooms independent of the shipped list. It is
            // put in before the panel opens and reads it.
            flow.Do("rooms from 0, 1000 and 5000 coins", () => AssetCacheManager.GetInstance().SetCfgContent(PanelOnlineView.RoomConfigName,
                """{"target": [{"id": 1, "coin": 100, "aiList": [201], "recom_coin": 0}, {"id": 2, "coin": 500, "aiList": [202], "recom_coin": 1000}, {"id": 3, "coin": 800, "aiList": [203], "recom_coin": 5000}]}"""));
            OpenOnline(flow, coins)
                .Check("the room", () =>
                {
                    var panel = Panel<PanelOnlineView>();
                    Assert.Equal(room, panel.RoomIndex);
                    // With three rooms the left arrow is off at index 0 and the right one at index
                    // 2, so room 1 has both.
                    Assert.Equal(room > 0, In("btn_left").GetComponent<Button>()!.interactable);
                    Assert.Equal(room < 2, In("btn_right").GetComponent<Button>()!.interactable);
                    Assert.Equal(panel.CurrentRoom!.coin.ToString(System.Globalization.CultureInfo.InvariantCulture), In("btn_start/text_coin").GetComponent<Text>()!.text);
                    // The ad mark follows the fee and not the threshold: 0 coins do not pay 100
                    // and show it, while 999 coins do and hide it.
                    Assert.Equal(coins < panel.CurrentRoom.coin, In("btn_start/img_ad").ActiveSelf);
                });
        }
    }

    [Fact]
    public void A_room_the_player_can_pay_for_takes_exactly_its_fee_and_seats_guests_from_its_list()
    {
        var (host, flow) = Start();
        using (host)
        {
            RecordStarts();
            // 600 coins cover the fee of 500 and leave 100, a remainder that shows a missing, a
            // double or a wrong charge.
            OpenOnline(flow, 600);
            TapIn(flow, "btn_4");
            ToRoom(flow, 500)
                .Check("no ad needed", () => Assert.False(In("btn_start/img_ad").ActiveSelf))
                .Tap("play", () => In("btn_start"))
                .WaitFor("the matching screen", () => TransformManager.GetInstance().GetTransform("PanelMatch") is { ActiveSelf: true })
                .Check("the fee taken and kept on disk", () =>
                {
                    // The fee is already gone while the guests are still being looked for, and it
                    // is on disk as well, so quitting at this point does not give it back.
                    Assert.Equal(100, GlobalInfo.Instance.GetPlayerCoin());
                    using var file = File.OpenRead(GlobalInfo.PlayerDataPath);
                    Assert.Equal(100, GlobalInfo.ReadProfile(file).Coin);
                })
                .WaitFor("the guests found", () => TransformManager.GetInstance().GetTransform("PanelMatch")!.GetComponent<MatchingView>()!.AllFound)
                .WaitFor("the battle", () => Home.Layer?.SystemManager != null, 15)
                .Check("an online battle of four with three guests of the room", () =>
                {
                    var param = Assert.Single(_started);
                    // Coin carries the fee of the room into the battle.
                    Assert.Equal((GameMode.Online, 500, false), (param.GameMode, param.Coin, param.ShowAdsTokenOut));
                    var room = Panel2Room(500);
                    var guests = param.SelectPlayerList.Where(s => s.AI == 1).ToList();
                    Assert.Equal(3, guests.Count);
                    // The name is "Guest" with a number from 1000 to 9999, and the next check
                    // wants the three to differ.
                    Assert.All(guests, g => Assert.Matches("^Guest[1-9][0-9]{3}$", g.PlayerName));
                    Assert.Equal(3, guests.Select(g => g.PlayerName).Distinct().Count());
                    // The personalities come from the chosen room's own list and not from that of
                    // another room.
                    Assert.All(guests, g => Assert.Contains(g.AIIndex, room.aiList));
                    Assert.Equal(0, param.SelectPlayerList[0].AIIndex);
                    // The matching screen has to name the same guests in the same order as the
                    // battle's seats.
                    Assert.Equal(guests.Select(g => g.PlayerName), TransformManager.GetInstance().GetTransform("PanelMatch")!.GetComponent<MatchingView>()!.OpponentNames);
                    // Looked at again after the battle has begun, because a second charge on
                    // entering would show only here.
                    Assert.Equal(100, GlobalInfo.Instance.GetPlayerCoin());
                });
        }

        // Single throws if no room or more than one has that fee, so the test cannot quietly
        // compare with the wrong list.
        static OnlineRoomConfig Panel2Room(int fee) =>
            SerializeTools.ListFromJson<OnlineRoomConfig>(AssetCacheManager.GetInstance().GetCfgContent(PanelOnlineView.RoomConfigName)).Single(r => r.coin == fee);
    }

    /// <summary>
    /// The failure must lead back to the open set-up: no battle, no fee, and no new ad asked for on
    /// its own.
    /// </summary>
    [Fact]
    public void Too_few_coins_offer_the_ad_and_a_failed_ad_starts_nothing_takes_nothing_and_asks_no_more()
    {
        var (host, flow) = Start("house");
        using (host)
        {
            RecordStarts();
            WatchOffers(host);
            var ads = AdsHelper.GetInstance();
            flow.Do("ads that always load", () => ads.Service!.LoadOutcome = _ => true)
                .WaitFor("a rewarded ad", ads.IsLoadReward);
            // 400 coins are 100 short of the room's fee, so an ad is the only way in.
            OpenOnline(flow, 400);
            ToRoom(flow, 500)
                .Check("the AD mark", () => Assert.True(In("btn_start/img_ad").ActiveSelf))
                .Tap("play", () => In("btn_start"))
                .WaitFor("the ad", () => ads.Overlay?.ShowingKind != null)
                .Check("one offer, the start waiting", () =>
                {
                    Assert.Equal(1, Offers());
                    // The button is off while the ad is pending, so a second tap cannot ask for
                    // another.
                    Assert.False(In("btn_start").GetComponent<Button>()!.interactable);
                })
                .Do("the ad fails (as a refused one does)", () => Task.Run(() => ads.RewardAdCallBack!(EnumAdResult.Fail)).Wait())
                .Wait(AdOverlay.RewardSeconds + AdOverlay.RewardAutoCloseSeconds + AdsHelper.ShowWaitSeconds + 2)
                .Check("nothing started or taken, no second ad, the start free again", () =>
                {
                    // The wait before this covers the whole ad, its automatic close and the time a
                    // new ad would need to come up, so a repeated attempt would have been counted.
                    Assert.Empty(_started);
                    Assert.Equal(400, GlobalInfo.Instance.GetPlayerCoin());
                    Assert.Equal(1, Offers());
                    Assert.Equal(UIName.GAME_ONLINE_VIEW, TopPanel);
                    // The button comes back after the failure, so the player can try again by
                    // choice.
                    Assert.True(In("btn_start").GetComponent<Button>()!.interactable);
                });
        }
    }

    [Fact]
    public void A_watched_ad_enters_a_room_the_coins_do_not_pay_for_and_the_balance_stays()
    {
        var (host, flow) = Start("instant");
        using (host)
        {
            RecordStarts();
            WatchOffers(host);
            // The ad has to be loaded before play is tapped, or the start would end with the
            // no-ads message.
            flow.WaitFor("a rewarded ad", () => AdsHelper.GetInstance().IsLoadReward());
            OpenOnline(flow, 400);
            ToRoom(flow, 500)
                .Tap("play", () => In("btn_start"))
                .WaitFor("the battle", () => _started.Count == 1)
                .Wait(1)
                .Check("in for the ad, 400 coins kept", () =>
                {
                    // The battle is told the full fee of 500 even though the ad stood in for it,
                    // while the player's own coins stay at 400.
                    Assert.Equal(500, _started[0].Coin);
                    Assert.Equal(400, GlobalInfo.Instance.GetPlayerCoin());
                    Assert.Equal(1, Offers());
                });
        }
    }

    [Fact]
    public void With_no_ad_to_show_the_online_start_says_so_and_offers_nothing_again()
    {
        var (host, flow) = Start("house");
        using (host)
        {
            RecordStarts();
            WatchOffers(host);
            var ads = AdsHelper.GetInstance();
            // Changing the outcome affects later loads alone; an ad that was loaded before is
            // still there and has to be used up first.
            flow.Do("ads that never load from now on", () => ads.Service!.LoadOutcome = _ => false)
                .WaitFor("what had loaded already used up", () =>
                {
                    // Polled until nothing is loaded and nothing is showing. Each pass shows a
                    // loaded ad, closes the one showing once it may be closed, or just waits, and
                    // the limit of 60 leaves time for several ads.
                    if (ads.Overlay?.ShowingKind == null && ads.IsLoadReward())
                    {
                        ads.ShowReward().Forget();
                    }
                    else if (ads.Overlay is { CanClose: true } overlay)
                    {
                        overlay.Close();
                    }

                    return !ads.IsLoadReward() && ads.Overlay?.ShowingKind == null;
                }, 60);
            // With 0 coins no fee can be paid, so this start depends on an ad.
            OpenOnline(flow, 0)
                .Tap("play", () => In("btn_start"))
                .Check("told at once", () => Assert.Equal(Value("no_ads"), Toast()))
                .Wait(3 * AdsHelper.ShowWaitSeconds)
                .Check("no ad was asked to show, nothing started", () =>
                {
                    // No request was recorded over three full waiting periods, so the panel has
                    // not gone on trying in the background.
                    Assert.Equal(0, Offers());
                    Assert.Null(ads.Overlay?.ShowingKind);
                    Assert.Empty(_started);
                    Assert.True(In("btn_start").GetComponent<Button>()!.interactable);
                });
        }
    }

    /// <summary>
    /// Two different reasons with a message each: there are no rooms at all, or there is a room
    /// with nobody listed to play in it.
    /// </summary>
    [Theory]
    [InlineData("""{"target": []}""", "online_no_room")]
    [InlineData("""{"target": [{"id": 1, "coin": 100, "aiList": [], "recom_coin": 0}]}""", "online_room_closed")]
    public void Without_a_room_or_its_players_the_start_is_off_and_the_panel_says_why(string rooms, string why)
    {
        var (host, flow) = Start();
        using (host)
        {
            RecordStarts();
            flow.Do("the table", () => AssetCacheManager.GetInstance().SetCfgContent(PanelOnlineView.RoomConfigName, rooms));
            // 1000 coins would pay the fee of 100, so the start cannot be off for lack of money.
            OpenOnline(flow, 1000)
                .Check("start off, the reason shown", () =>
                {
                    Assert.False(In("btn_start").GetComponent<Button>()!.interactable);
                    Assert.True(In("text_message").ActiveSelf);
                    Assert.Equal(Value(why), In("text_message").GetComponent<Text>()!.text);
                    // Neither table has a further room, so there is nothing to the right.
                    Assert.False(In("btn_right").GetComponent<Button>()!.interactable);
                })
                .Do("a start anyway", () => Panel<PanelOnlineView>().OnClickStart(false))
                .Wait(1)
                .Check("nothing", () =>
                {
                    // OnClickStart was called past the disabled button, so the refusal has to come
                    // from the panel's own logic, and it must not charge either.
                    Assert.Empty(_started);
                    Assert.Equal(1000, GlobalInfo.Instance.GetPlayerCoin());
                });
        }
    }

    [Fact]
    public void Every_new_battle_refills_the_magic_dice_offers_and_a_continued_one_keeps_what_it_had()
    {
        // The token-skin shop was shown once already, so home after the game opens nothing over the continue button.
        GameSettings.IsPromotedChess = 1;
        var (host, flow) = Start();
        using (host)
        {
            // Starting from 0 makes the refill visible; a full counter would look the same whether
            // it was filled again or not.
            flow.Do("the offers used up", () => GameSettings.ComputerWatchNum = 0);
            Open(flow, "btn_local", UIName.GAME_LOCAL_VIEW);
            // Seat c turns from a person into a computer, so the local game is one against the
            // computer.
            TapIn(flow, "seats/btn_c")
                .Tap("play against a computer", () => In("btn_start"))
                .WaitFor("the battle", () => Home.Layer?.SystemManager != null)
                .Check("refilled", () => Assert.Equal(HomeScene.MagicDiceOffers, GameSettings.ComputerWatchNum))
                .Do("two left, a saved game, and home", () =>
                {
                    // Set to 2, which is neither empty nor what a refill would have to leave, and
                    // written before the switch so that home already finds the save and offers
                    // continue.
                    GameSettings.ComputerWatchNum = 2;
                    WriteSave(SavedBattle());
                    GameEventCenter.GetInstance().PostEvent(GameEventType.E_SWITCH_LAYER, new EnterGameWithParam { EnterName = GameSceneName.HomeScene });
                })
                .WaitFor("home", () => !Home.InBattle)
                .Wait(0.6)
                .Tap("continue", () => HomeNode("btn_continue"))
                .WaitFor("the battle again", () => Home.Layer?.SystemManager != null)
                .Check("the continued game keeps its two", () => Assert.Equal(2, GameSettings.ComputerWatchNum));
        }
    }
}
