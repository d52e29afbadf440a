/*
 * Drives the game with Flow, a chain of taps, waits and checks, and judges the outcome by the live
 * GlobalInfo profile, the nodes of the top panel and the profile file on disk. Play and Restart
 * both go through Boot, which starts a headless host and waits for the home screen; one test
 * builds its own host to catch an ad shown before that. The helpers and tests share _clock,
 * _adsLoad and _host, so a test can move time or stop ads in mid-run. Restart drops the services
 * but keeps the stored data, so what survives it was read from disk.
 */
using System.Globalization;
using System.Text.Json;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.Home;

namespace QuorelCode.Game.Tests.Home;

/// <summary>
/// The board shop, the board offer and the token-skin shop played through the real game headless: the
/// home screen's buttons open them, taps buy, rent and equip, a restart reads the profile back, and the
/// next battle draws what was chosen. Rentals run on a clock the test moves.
/// </summary>
public sealed class ShopTests : HomeTestBase
{
    /// <summary>
    /// One clock serves all the runs within a test, so a rental begun before a restart is measured
    /// against the same time after it.
    /// </summary>
    private readonly MovableClock _clock = new(Today);
    /// <summary>
    /// The host started last. Tests that wrap their host in a using block dispose it there and
    /// again in Dispose, so EngineHost has to bear being disposed twice.
    /// </summary>
    private EngineHost? _host;

    /// <summary>
    /// xUnit calls this after each test case, also when an assertion threw before the test reached
    /// its using block, so a failed test does not leave its host running.
    /// </summary>
    public override void Dispose()
    {
        _host?.Dispose();
        base.Dispose();
    }

    // Whether the test's house ads load (the app-open ad never does, so no test waits for it).
    private volatile bool _adsLoad = true;

    /// <summary>
    /// Starts the game as a player does, on the test's clock: with ads "off", or with house ads from a
    /// service the test controls (loads never fail unless the test says so, and take their 0.8 s).
    /// </summary>
    private (EngineHost Host, Flow Flow) Play(string ads = "off", int coins = 0)
    {
        // Boot returns only after the wait for the home screen, so the profile is loaded by the
        // time the next line changes it.
        var (host, flow) = Boot(ads);
        // Sets the coins in memory only. A test that compares the profile file has to save first,
        // or the file still holds the old amount.
        flow.Do("the coins", () => GlobalInfo.Instance.PlayerData!.Coin = coins);
        return (host, flow);
    }

    /// <summary>A new run of the game on the same data folder.</summary>
    private (EngineHost Host, Flow Flow) Restart(EngineHost host, string ads = "off")
    {
        // The old host goes before the services are reset and the new one starts, so two runs do
        // not work on the same data folder at once.
        host.Dispose();
        // Forgets the service objects of the last run. Without this the new run could go on using
        // the profile in memory, and a check after a restart would prove nothing about what was
        // saved.
        PersistentGameObject.ResetServicesForTests();
        return Boot(ads);
    }

    /// <summary>
    /// Brings a game up to its home screen in a fixed order: ad mode, host, ad service, scene,
    /// clock, then the wait. Neither the profile nor the coins are touched here, which lets Restart
    /// use it too.
    /// </summary>
    private (EngineHost Host, Flow Flow) Boot(string ads, bool appOpen = false)
    {
        // Stored before the host is made and the scene loaded, so code that reads the mode while
        // starting finds the test's value.
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, ads);
        var host = _host = new EngineHost(new EngineOptions { Headless = true });
        // With any other mode the service is left as the game sets it up.
        if (ads == "house")
        {
            // Put in place before the scene loads. The LoadOutcome lambda reads _adsLoad anew at
            // each call, so a test that flips the field changes the loads that come after, not an
            // ad already loaded.
            AdsHelper.GetInstance().Init(new HouseAdService(AdsMode.House)
            {
                FailureRate = 0,
                LoadOutcome = kind => _adsLoad && (appOpen || kind != AdKind.AppOpen),
            });
        }

        host.Scenes.LoadScene(GameScenes.Register(host.Scenes));
        // Set before the wait below lets the game run, so a rental looked at during start-up is
        // measured on the test's time; the flow sets it once more when the home screen is up.
        GlobalInfo.Instance.Clock = _clock;
        var flow = new Flow(host);
        // Both are waited for because the helpers below use UIManager.Instance without a null
        // check and the taps start from nodes of the home screen.
        flow.WaitFor("the home screen", () => HomeScene.Current != null && UIManager.Instance != null, 30)
            .Do("the test's clock", () => GlobalInfo.Instance.Clock = _clock)
            .Wait(0.6);
        return (host, flow);
    }

    /// <summary>A rewarded ad of its own is loaded (not only an interstitial to fall back on) and no ad is on screen.</summary>
    private static bool RewardedReady() => AdsHelper.GetInstance().IsRewardedLoaded && AdsHelper.GetInstance().Overlay!.ShowingKind == null;

    /// <summary>
    /// Assert.IsType wants the exact type, so a wrong panel, a subclass or no panel at all fails
    /// the test here instead of at some later cast.
    /// </summary>
    private static T Top<T>()
        where T : BasePanel => Assert.IsType<T>(UIManager.Instance!.TopPanel);

    /// <summary>
    /// Looks the node up at the moment of the call. The steps pass it inside lambdas for that
    /// reason: a node taken earlier could belong to a panel that has since closed. A wrong path
    /// throws and names itself.
    /// </summary>
    private static Node Child(string path) => UIManager.Instance!.TopPanel!.GetChild(path) ?? throw new InvalidOperationException($"no {path} on the panel");

    /// <summary>
    /// Gives null when any part of the path to the toast is missing. It reads the text alone and
    /// does not ask whether the toast is still visible.
    /// </summary>
    private static string? Toast() => UIManager.Instance?.UIDefaultRoot?.Find("toast/Text")?.GetComponent<Text>()?.text;

    /// <summary>
    /// Expected messages come from the game's own table, so the checks hold in whatever language
    /// the run uses.
    /// </summary>
    private static string Text(string key) => I18N.instance.getValue(key);

    /// <summary>
    /// ActiveInHierarchy also needs the parents to be active, so a button in a hidden group counts
    /// as not shown. A path that does not exist throws, so a mistyped name cannot pass as hidden.
    /// </summary>
    private static bool Shown(string path) => Child(path).ActiveInHierarchy;

    /// <summary>
    /// Reads the file again at each call and leaves the live profile alone, so a match shows that
    /// the game has already written the change.
    /// </summary>
    private static PlayerLocalData Saved()
    {
        using var file = File.OpenRead(GlobalInfo.PlayerDataPath);
        return GlobalInfo.ReadProfile(file);
    }

    /// <summary>The spend events analytics received, as (item, value).</summary>
    private static List<(string Item, double Value)> Spent()
    {
        var path = GoogleAnalytics.App?.FilePath;
        // No analytics or no file yet means that nothing was spent, which lets a test assert an
        // empty list without an event having been logged.
        if (path == null || !File.Exists(path))
        {
            return [];
        }

        var spent = new List<(string, double)>();
        // The log holds one JSON object per line, so each line is parsed by itself.
        foreach (var line in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // Other events share the log; only the spend events are sure to have the two
            // parameters read below.
            if (root.GetProperty("event").GetString() == AnalyticsNames.EventSpendVirtualCurrency)
            {
                var p = root.GetProperty("params");
                spent.Add((p.GetProperty(AnalyticsNames.ParameterItemName).GetString()!, p.GetProperty(AnalyticsNames.ParameterValue).GetDouble()));
            }
        }

        return spent;
    }

    /// <summary>
    /// Has to start from the home screen, where the button is. The wait after the panel is on top
    /// gives it time to settle before the first tap.
    /// </summary>
    private static Flow OpenBoardShop(Flow flow) =>
        flow.Tap("the board button", () => HomeNode("headPanel/btn_changeMap"))
            .WaitFor("the board shop", () => UIManager.Instance!.TopPanel is GameMapChangeView)
            .Wait(0.6);

    /// <summary>Once a rewarded ad is ready: a board previewed, its rent button tapped, the ad on screen.</summary>
    private static Flow RentByAd(Flow flow, int board) =>
        flow.WaitFor("a rewarded ad", RewardedReady, 30)
            .Tap($"board {board}", () => Child($"mapTogger_{board}"))
            .Tap("rent it", () => Child("btns/btn_Change"))
            .WaitFor("the ad", () => AdsHelper.GetInstance().Overlay!.ShowingKind != null);

    /// <summary>
    /// The same steps as OpenBoardShop for the token skins, and again only from the home screen.
    /// </summary>
    private static Flow OpenSkinShop(Flow flow) =>
        flow.Tap("the token button", () => HomeNode("headPanel/btn_chesstype"))
            .WaitFor("the token shop", () => UIManager.Instance!.TopPanel is PanelSelectChessView)
            .Wait(0.6);

    /// <summary>What a battle or a preview shows of a board: its picture, its turn, the corner colours and the yard tokens' sprites.</summary>
    private static (string Picture, float Turn, string Corners, string Tokens) Look(Node map, Func<string, int, Node?> token)
    {
        // The callers pass different roots, the preview's map or the battle's board, but both
        // contain an img_map node; that is what makes the two results comparable.
        var picture = map.FindDeep("img_map")!;
        // Takes the corners in the order of POSITION_ID and joins their colours, so the same
        // colours in other corners give a different text.
        var corners = string.Join(",", Define.POSITION_ID.Select(l => BoardLook.Corner(map, l)!.GetComponent<Image>()!.color.ToString()));
        // Token 0 stands for each of the four seats. A missing token adds an empty entry rather
        // than shortening the list, so the entry at index 0 stays seat 0 even when other seats are
        // vacant.
        var tokens = string.Join(",", Enumerable.Range(0, 4).Select(i => token(i.ToString(CultureInfo.InvariantCulture), 0)?.GetComponent<Image>()?.sprite?.Name));
        return (picture.GetComponent<Image>()!.sprite!.Name, picture.LocalRotation, corners, tokens);
    }

    private static EnterGameWithParam FourPeople()
    {
        // Starts from the normal parameters of a local game for four, so only the kind of player
        // differs from what the game itself would pass.
        var param = BattlePlayScene.MakeParam(GameMode.Local, 4);
        foreach (var seat in param.SelectPlayerList)
        {
            // AI 0 makes the seat a person's. The test that uses this expects the player's skin on
            // all four seats, whereas the computer battle above compares the person's seat only.
            seat.AI = 0;
        }

        return param;
    }

    // ---------------------------------------------------------------- buying and equipping boards

    [Fact]
    public void A_board_bought_with_coins_costs_its_price_once_stays_after_a_restart_and_the_next_battle_draws_it_as_previewed()
    {
        // The price is 15,990, so the test starts with 32,100 coins and expects 16,110 after one
        // purchase; a second charge would leave 120.
        var price = Define.GetItemPrice(Define.KeyBoardType, 3);
        // Enough for two: a second purchase of the same board would go through.
        var (host, flow) = Play(coins: (2 * price) + 120);
        (string, float, string, string) previewed = default;
        // No board has been tapped yet, so the first check is about the shop's own choice: with
        // only board 1 in use, board 8 is previewed.
        OpenBoardShop(flow)
            .Check("the highest board still to get comes first", () => Assert.Equal(8, Top<GameMapChangeView>().PreviewMapId))
            .Tap("board 3", () => Child("mapTogger_3"))
            .Check("its price and the ways to get it", () =>
            {
                Assert.Equal(3, Top<GameMapChangeView>().PreviewMapId);
                // Written out rather than taken from price, so a change in the price table shows
                // up here as well.
                Assert.Equal("15990", Child("btnUseCoin/text_useCoin").GetComponent<Text>()!.text);
                Assert.True(Shown("btns/btnUseCoin") && Shown("btns/btn_Change"));
                // The four buttons split by state: buy and rent for a locked board, use for one
                // that is usable, and a mark for the one in use. Checking the hidden ones too
                // catches two states shown at once.
                Assert.False(Shown("btns/btnUseIt") || Shown("btns/btnUsing"));
                Assert.True(Shown("mapTogger_3/lock") && Shown("mapTogger_3/price"));
            })
            .Tap("buy", () => Child("btns/btnUseCoin"))
            .Check("paid once, owned for ever, equipped and saved", () =>
            {
                Assert.Equal(price + 120, GlobalInfo.Instance.GetPlayerCoin());
                // Assert.Single also fails on a double entry, which a repeated purchase could
                // leave even if the coins were right.
                var entry = Assert.Single(GlobalInfo.Instance.PlayerData!.OwnMaps!);
                Assert.Equal((3, true), (entry.Id, entry.IsPermanent));
                Assert.Equal(3, GlobalInfo.Instance.GetCurrentMapId());
                // Read from the file, so board and coins were both saved by the purchase itself
                // and not at some later save.
                Assert.Equal((3, price + 120), (Saved().CurrentMap, Saved().Coin));
                Assert.True(Shown("btns/btnUsing"));
                Assert.False(Shown("btns/btnUseCoin") || Shown("btns/btn_Change") || Shown("mapTogger_3/lock"));
            })
            .Wait(0.6)
            .Do("the buy button tapped again where it was", () => Top<GameMapChangeView>().OnUseCoin())
            .Check("nothing charged for a board already owned", () => Assert.Equal(price + 120, GlobalInfo.Instance.GetPlayerCoin()))
            .Do("the preview", () => previewed = Look(Child("imgPreview").FindChild("map")!, (seat, j) => Child("imgPreview").FindDeep($"chessman{seat}_{j}")))
            .Tap("close", () => Child("btnClose"))
            .WaitFor("home", () => TopPanel == "")
            .Check("the spend event names the grade and the coins paid", () => Assert.Equal(("KeyBoardAdvanced", (double)price), Assert.Single(Spent())));

        (host, flow) = Restart(host);
        // Restart has already disposed the first host, so the using block covers the second one
        // only.
        using (host)
        {
            flow.Check("still owned and equipped", () =>
                {
                    // These values can only have come from the stored profile, since the services
                    // of the first run are gone.
                    Assert.Equal(3, GlobalInfo.Instance.GetCurrentMapId());
                    Assert.True(GlobalInfo.Instance.CanUseMap(3));
                    Assert.Equal(price + 120, GlobalInfo.Instance.GetPlayerCoin());
                })
                .Do("a battle", () => Home.OnSwithLayer(BattlePlayScene.MakeParam(GameMode.Computer, 4)))
                .WaitFor("the board", () => TransformManager.GetInstance().GetTransform("chessman0_0") != null)
                .Check("the battle draws board 3 as the shop showed it", () =>
                {
                    // The battle's tokens are found through TransformManager and not below the
                    // board node, which is why Look takes the token lookup as a parameter.
                    var battle = Look(Home.Layer!.Board!, (seat, j) => TransformManager.GetInstance().GetTransform($"chessman{seat}_{j}"));
                    Assert.Equal("Map3", battle.Picture);
                    // The look was taken from the shop before it closed and before the restart, so
                    // this compares two separate drawings of the same board.
                    Assert.Equal(previewed.Item1, battle.Picture);
                    Assert.Equal(previewed.Item2, battle.Turn);
                    Assert.Equal(previewed.Item3, battle.Corners);

                    // The person's seat wears the player's skin, as the preview's tokens do.
                    Assert.Equal(previewed.Item4!.Split(',')[0], battle.Tokens.Split(',')[0]);
                });
        }
    }

    /// <summary>
    /// Board 3 costs 15,990 and the player has 100, so the purchase must be refused without
    /// changing the profile in memory or on disk.
    /// </summary>
    [Fact]
    public void Too_few_coins_say_so_and_buy_nothing()
    {
        var (host, flow) = Play(coins: 100);
        using (host)
        {
            byte[]? before = null;
            OpenBoardShop(flow)
                .Tap("board 3", () => Child("mapTogger_3"))
                .Do("the stored profile", () =>
                {
                    // Saves first so that the file holds the 100 coins. Otherwise a harmless save
                    // between the two readings would change the bytes and look like a purchase.
                    GlobalInfo.Instance.SavePlayerData();
                    before = File.ReadAllBytes(GlobalInfo.PlayerDataPath);
                })
                .Tap("buy", () => Child("btns/btnUseCoin"))
                .Check("the toast, nothing bought, nothing paid", () =>
                {
                    Assert.Equal(Text("your_coin_not_enough"), Toast());
                    Assert.Equal(100, GlobalInfo.Instance.GetPlayerCoin());
                    // The list itself must exist: a null here fails the test just as an entry
                    // would.
                    Assert.Empty(GlobalInfo.Instance.PlayerData!.OwnMaps!);
                    Assert.Equal(1, GlobalInfo.Instance.GetCurrentMapId());
                    // Compares the whole file, so a change to any stored field is caught, not only
                    // to coins or boards. A save that writes the same bytes again would pass.
                    Assert.Equal(before, File.ReadAllBytes(GlobalInfo.PlayerDataPath));
                    Assert.True(Shown("btns/btnUseCoin"));
                    Assert.Empty(Spent());
                });
        }
    }

    /// <summary>
    /// Owning and equipping are separate steps: the board is first owned but not in use, and one
    /// tap on the use button must equip it and write the file.
    /// </summary>
    [Fact]
    public void Equipping_an_owned_board_is_saved_at_once()
    {
        var (host, flow) = Play();
        using (host)
        {
            // With isUseCoin the board is owned for ever, yet no coins are taken: the player has
            // none here. It is not equipped either, which is why the use button shows afterwards.
            flow.Do("board 6 owned", () => GlobalInfo.Instance.GotNewMap(6, 0, isUseCoin: true));
            OpenBoardShop(flow)
                .Tap("board 6", () => Child("mapTogger_6"))
                .Check("usable: only the equip button", () =>
                {
                    Assert.True(Shown("btns/btnUseIt"));
                    Assert.False(Shown("btns/btnUseCoin") || Shown("btns/btn_Change") || Shown("btns/btnUsing"));
                })
                .Tap("use it", () => Child("btns/btnUseIt"))
                .Check("equipped and already on disk", () =>
                {
                    Assert.Equal(6, GlobalInfo.Instance.GetCurrentMapId());
                    // Nothing in the test asks for a save after the tap, so the file must have
                    // been written by the equip step.
                    Assert.Equal(6, Saved().CurrentMap);
                    Assert.True(Shown("btns/btnUsing"));
                });
        }
    }

    // ---------------------------------------------------------------- renting boards by an ad

    [Fact]
    public void A_board_rented_by_an_ad_is_usable_at_once_for_one_hour_that_a_restart_does_not_extend()
    {
        var (host, flow) = Play("house");
        // The clock stands still between assignments, so the moment of the reward equals start
        // however long the ad takes to load and play.
        var start = _clock.Now;
        // The reward is waited for while the ad may still be on screen: the rental begins when the
        // reward is paid, not when the ad closes.
        RentByAd(OpenBoardShop(flow), 4)
            .WaitFor("the reward", () => GlobalInfo.Instance.CanUseMap(4), 15)
            .Check("rented for an hour, equipped and saved", () =>
            {
                Assert.Equal(4, GlobalInfo.Instance.GetCurrentMapId());
                // An exact hour can be asserted only because the test's clock did not move while
                // the ad played.
                Assert.Equal(TimeSpan.FromHours(1), GlobalInfo.Instance.GetMapRentalLeft(4));
                Assert.Equal(4, Saved().CurrentMap);
                // Play gave no coins, so this shows that the rental neither charges nor pays any.
                Assert.Equal(0, GlobalInfo.Instance.GetPlayerCoin());
            })
            .WaitFor("the ad gone", () => AdsHelper.GetInstance().Overlay!.ShowingKind == null, 15)
            .Check("the shop shows it in use, with the time left", () =>
            {
                Assert.True(Shown("btns/btnUsing") && Shown("mapTogger_4/clock"));
                // The first reading is a full hour and so has an hour part, 1:00:00; after 59
                // minutes the same label falls back to minutes and seconds, 01:00.
                Assert.Equal(I18N.instance.getValue("rent_time_left", "1:00:00"), Child("btns/txtUnlockInfo").GetComponent<Text>()!.text);
            })
            .Do("59 minutes on", () => _clock.Now = start.AddMinutes(59))
            .Wait(0.5)
            .Check("one minute left", () => Assert.Equal(I18N.instance.getValue("rent_time_left", "01:00"), Child("btns/txtUnlockInfo").GetComponent<Text>()!.text))
            .Do("61 minutes on", () => _clock.Now = start.AddMinutes(61))
            .Wait(0.5)
            .Check("the open shop locks it again", () =>
            {
                // The rental ended at 60 minutes and the clock is at 61. The shop was not
                // reopened, so the open panel must notice the end by itself.
                Assert.False(GlobalInfo.Instance.CanUseMap(4));
                Assert.True(Shown("btns/btnUseCoin") && Shown("btns/btn_Change") && Shown("mapTogger_4/lock"));
                // The board in use has run out, so the shop goes back to board 1, which needs no
                // purchase.
                Assert.Equal(1, Top<GameMapChangeView>().EquipMapId);
            });

        // A new run one minute before the end: the stored end holds, it does not start again.
        _clock.Now = start.AddMinutes(59);
        (host, flow) = Restart(host);
        // The end is stored as start plus 60 minutes, and the clock was set back to 59. A restart
        // that began the hour anew would give 60 minutes here. The shop having seen the rental end
        // at 61 minutes must not have erased it either.
        flow.Check("still rented, the minute left", () => Assert.Equal(TimeSpan.FromMinutes(1), GlobalInfo.Instance.GetMapRentalLeft(4)));
        // Moved before the restart, so this run starts with a rental that is already over and no
        // shop was open to see it end.
        _clock.Now = start.AddMinutes(61);
        (host, flow) = Restart(host);
        using (host)
        {
            flow.Check("over", () => Assert.False(GlobalInfo.Instance.CanUseMap(4)));
            OpenBoardShop(flow)
                .Check("board 1 is in use again, board 4 is to get", () =>
                {
                    Assert.Equal(1, Top<GameMapChangeView>().EquipMapId);
                    // The file must name board 1 as well; otherwise the stored profile would go on
                    // pointing at a board the player may no longer use.
                    Assert.Equal(1, Saved().CurrentMap);
                    Assert.True(Shown("mapTogger_4/lock"));
                })
                .Tap("close", () => Child("btnClose"))
                .WaitFor("home", () => TopPanel == "")
                .Do("a battle", () => Home.OnSwithLayer(BattlePlayScene.MakeParam(GameMode.Computer, 2)))
                .WaitFor("the board", () => Home.Layer?.SystemManager != null)
                .Check("the battle plays on board 1", () => Assert.Equal("Map1", Home.Layer!.Board!.FindDeep("img_map")!.GetComponent<Image>()!.sprite!.Name));
        }
    }

    /// <summary>
    /// Two things are kept apart: the answer the game receives, and the ad that plays on
    /// afterwards. Once the answer was a failure, the reward of the same ad must not find a
    /// listener.
    /// </summary>
    [Fact]
    public void An_ad_that_fails_or_closes_before_its_reward_rents_nothing_and_a_late_reward_goes_nowhere()
    {
        var (host, flow) = Play("house");
        using (host)
        {
            // The test calls the callback itself in place of the ad service, while the ad is still
            // on the overlay. The ad then runs to its end in the normal way and tries to pay.
            RentByAd(OpenBoardShop(flow), 4)
                .Do("the ad service: closed without the reward", () => AdsHelper.GetInstance().RewardAdCallBack!(EnumAdResult.Fail))
                .Wait(0.2)
                .Check("nothing rented, nobody waits for this ad any more", () =>
                {
                    Assert.False(GlobalInfo.Instance.CanUseMap(4));
                    // The callback is dropped once it has been answered; if it stayed, the reward
                    // still to come would rent the board after all.
                    Assert.Null(AdsHelper.GetInstance().RewardAdCallBack);
                    // -1 means that no rental is waiting for an ad.
                    Assert.Equal(-1, Top<GameMapChangeView>().RentMapId);
                })
                .WaitFor("the ad over", () => AdsHelper.GetInstance().Overlay!.ShowingKind == null, 15)
                .Check("its reward paid nothing", () =>
                {
                    Assert.False(GlobalInfo.Instance.CanUseMap(4));
                    Assert.Equal(1, GlobalInfo.Instance.GetCurrentMapId());
                    // The rent button is offered again, so the failure has not used up the
                    // player's chance.
                    Assert.True(Shown("btns/btn_Change"));
                });
        }
    }

    /// <summary>
    /// Renting without an ad must end at once and must not leave a request that a later ad could
    /// fulfil.
    /// </summary>
    [Fact]
    public void Without_an_ad_renting_says_so_and_an_ad_that_loads_later_neither_shows_nor_rents()
    {
        // Set before Play, so that the very first loads of the run fail and no ad is in store when
        // the shop opens.
        _adsLoad = false;
        // 20,000 coins pay for board 3 at 15,990, so the test can show that a purchase made
        // meanwhile is untouched.
        var (host, flow) = Play("house", coins: 20000);
        using (host)
        {
            OpenBoardShop(flow)
                .Check("no ad", () => Assert.False(AdsHelper.GetInstance().IsLoadReward()))
                .Tap("board 5", () => Child("mapTogger_5"))
                .Tap("rent it", () => Child("btns/btn_Change"))
                .Check("the toast and no callback left behind", () =>
                {
                    Assert.Equal(Text("no_ads"), Toast());
                    // A callback left here would be answered by the next rewarded ad and rent
                    // board 5 without the player asking again.
                    Assert.Null(AdsHelper.GetInstance().RewardAdCallBack);
                })
                .Do("ads load again", () => _adsLoad = true)
                .Tap("board 3", () => Child("mapTogger_3"))
                .Tap("buy it", () => Child("btns/btnUseCoin"))
                .WaitFor("a rewarded ad loaded", () => AdsHelper.GetInstance().IsLoadReward(), 30)
                .Wait(6)
                .Check("no ad came by itself, nothing was rented, the bought board stays bought", () =>
                {
                    // The flow has waited until a rewarded ad was loaded and then a while longer,
                    // so an empty overlay means that none was started, not that none was to be
                    // had.
                    Assert.Null(AdsHelper.GetInstance().Overlay!.ShowingKind);
                    Assert.False(GlobalInfo.Instance.CanUseMap(5));
                    Assert.True(GlobalInfo.Instance.PlayerData!.OwnMaps!.Single(e => e.Id == 3).IsPermanent);
                });
        }
    }

    /// <summary>
    /// The reward comes some time after the tap, and the player's state may change in between. The
    /// first half changes the preview, the second buys the very board that is being rented.
    /// </summary>
    [Fact]
    public void A_reward_rents_the_board_asked_for_only_while_it_is_locked_and_never_limits_a_bought_one()
    {
        var (host, flow) = Play("house");
        using (host)
        {
            // The preview is switched through the toggle itself, because the ad is on screen at
            // this point. Board 4, the one asked for when the ad began, must still be the one
            // rented.
            RentByAd(OpenBoardShop(flow), 4)
                .Do("another board previewed meanwhile", () => Child("mapTogger_7").GetComponent<Toggle>()!.isOn = true)
                .WaitFor("the reward", () => GlobalInfo.Instance.CanUseMap(4), 15)
                .Check("board 4 rented, not board 7", () =>
                {
                    Assert.False(GlobalInfo.Instance.CanUseMap(7));
                    Assert.Equal(4, GlobalInfo.Instance.GetCurrentMapId());
                })
                .WaitFor("the ad gone", () => AdsHelper.GetInstance().Overlay!.ShowingKind == null, 15)
                .WaitFor("the next ad loaded", RewardedReady, 30)
                .Tap("board 5", () => Child("mapTogger_5"))
                .Tap("rent board 5", () => Child("btns/btn_Change"))
                .Do("board 5 bought for ever before the reward comes", () => GlobalInfo.Instance.GotNewMap(5, 0, isUseCoin: true))
                .WaitFor("the ad over", () => AdsHelper.GetInstance().Overlay!.ShowingKind == null, 15)
                .Check("still owned for ever; the reward did not equip it either", () =>
                {
                    // A reward that overwrote the entry would turn a bought board into one that
                    // ends after an hour.
                    Assert.True(GlobalInfo.Instance.PlayerData!.OwnMaps!.Single(e => e.Id == 5).IsPermanent);
                    // Board 4 from the first ad stays equipped: a reward that has nothing to
                    // unlock changes nothing else.
                    Assert.Equal(4, GlobalInfo.Instance.GetCurrentMapId());
                });
        }
    }

    /// <summary>
    /// A board counts as seen once it has been previewed. The first visit shows only board 8, so
    /// the dot must stay; the second goes through boards 2 to 8.
    /// </summary>
    [Fact]
    public void The_red_dot_stays_until_every_new_board_was_looked_at()
    {
        var (host, flow) = Play();
        using (host)
        {
            OpenBoardShop(flow)
                .Tap("close", () => Child("btnClose"))
                .WaitFor("home", () => TopPanel == "")
                .Wait(0.5)
                .Check("boards left unseen", () =>
                {
                    // The flag and the dot are both checked, since the value in TempData could be
                    // right while the button on the home screen is not updated.
                    Assert.Equal(1, Define.TempData["mapRedDot"]);
                    Assert.True(HomeNode("headPanel/btn_changeMap/rednew").ActiveSelf);
                });
            // Board 1 is left out of the loop below; the player has it from the start and it does
            // not keep the dot lit.
            OpenBoardShop(flow);
            for (var n = 2; n <= 8; n++)
            {
                // A for loop has one n for all its rounds, so the lambda captures a copy of its
                // own; otherwise a lambda run later would see the final value.
                var id = n;
                flow.Do($"board {id}", () => Child($"mapTogger_{id}").GetComponent<Toggle>()!.isOn = true);
            }

            // Closes with Escape where the first visit used the button, so the dot must be brought
            // up to date on this way out too.
            flow.Press(Key.Escape)
                .WaitFor("home", () => TopPanel == "")
                .Check("all seen", () =>
                {
                    Assert.Equal(0, Define.TempData["mapRedDot"]);
                    Assert.False(HomeNode("headPanel/btn_changeMap/rednew").ActiveSelf);
                });
        }
    }

    // ---------------------------------------------------------------- the board offer

    [Fact]
    public void The_offer_shows_the_board_the_home_screen_picked_and_a_purchase_is_charged_once_before_the_set_up()
    {
        // 15,980 coins buy board 2 (twice over) but no dearer board; board 8 is the highest still to get.
        var (host, flow) = Play("house", coins: 15980);
        // Board 3 at 15,990 is just 10 coins out of reach, which leaves board 2 as the dearest the
        // coins can buy.
        using (host)
        {
            // A rewarded ad is ready on purpose, so an offer of board 8 for an ad is possible too.
            // The checks show that a board the coins can buy comes first, and without a rent
            // button.
            flow.WaitFor("a rewarded ad", RewardedReady, 30)
                .Wait(HomeScene.PromotionPause)
                .Tap("computer", () => HomeNode("btn_computer"))
                .WaitFor("the offer", () => UIManager.Instance!.TopPanel is PanelPromotOneMap)
                .Wait(0.6)
                .Check("board 2 for coins only", () =>
                {
                    Assert.Equal(2, Top<PanelPromotOneMap>().NewMapId);
                    Assert.Equal("Map2", Child("imgPreview").FindDeep("img_map")!.GetComponent<Image>()!.sprite!.Name);
                    Assert.Equal("7990", Child("btnUseCoin/text_useCoin").GetComponent<Text>()!.text);
                    Assert.True(Shown("btnUseCoin"));
                    Assert.False(Shown("btn_Change"));
                })
                .Tap("buy", () => Child("btnUseCoin"))
                .Do("a second tap while it closes", () =>
                {
                    // While it closes, the panel may no longer be on top, so it is looked up by
                    // name below the root; if it is already gone the second tap is simply left
                    // out.
                    if (UIManager.Instance!.UIDefaultRoot!.FindChild(UIName.GAME_PROMOTE_ONE_MAP)?.GetComponent<PanelPromotOneMap>() is { } offer)
                    {
                        offer.OnUseCoin();
                    }
                })
                .WaitFor("the offer gone", () => UIManager.Instance!.TopPanel is not PanelPromotOneMap)
                .WaitFor("the computer set-up (its layout loads off the loop)", () => TopPanel == UIName.GAME_COMPUTER_VIEW || Toast() == Text(HomeScene.ComingSoonKey))
                .Check("paid once, owned, equipped, then the computer set-up", () =>
                {
                    // 15,980 less 7,990 leaves 7,990. A second charge would have gone through and
                    // left 0, so the amount shows that the double tap counted once.
                    Assert.Equal(7990, GlobalInfo.Instance.GetPlayerCoin());
                    Assert.True(GlobalInfo.Instance.PlayerData!.OwnMaps!.Single(e => e.Id == 2).IsPermanent);
                    Assert.Equal((2, 7990), (Saved().CurrentMap, Saved().Coin));
                    // Either the set-up panel or the coming-soon toast is accepted, as in the wait
                    // above. The message prints both values because a bare false would not say
                    // which was missing.
                    Assert.True(TopPanel == UIName.GAME_COMPUTER_VIEW || Toast() == Text(HomeScene.ComingSoonKey), $"top {TopPanel}, toast {Toast()}");
                    Assert.Equal(("KeyBoardNormal", 7990d), Assert.Single(Spent()));
                });
        }
    }

    /// <summary>
    /// A failed ad leaves the offer open and unanswered, and the next ad must still rent the same
    /// board.
    /// </summary>
    [Fact]
    public void After_a_failed_ad_the_offer_keeps_its_board_so_a_second_ad_still_rents_it()
    {
        var (host, flow) = Play("house");
        using (host)
        {
            // Three states: null while the offer is open, true once the board was got, false when
            // it closed without it.
            bool? answer = null;
            flow.WaitFor("a rewarded ad", RewardedReady, 30)
                .Do("the offer", () => UIManager.Instance!.openUI<BasePanel>(UIName.GAME_PROMOTE_ONE_MAP, "", new PromoteOneMapOffer(PanelPromotOneMap.FindOffer(GlobalInfo.Instance), got => answer = got)).Forget())
                .WaitFor("open", () => UIManager.Instance!.TopPanel is PanelPromotOneMap)
                .Wait(0.6)
                .Check("board 8 for an ad", () =>
                {
                    // The player has no coins, so FindOffer falls back to the highest board still
                    // to get and the panel offers an ad in place of a price.
                    Assert.Equal(8, Top<PanelPromotOneMap>().NewMapId);
                    Assert.True(Shown("btn_Change"));
                    Assert.False(Shown("btnUseCoin"));
                })
                .Tap("watch", () => Child("btn_Change"))
                .WaitFor("the ad", () => AdsHelper.GetInstance().Overlay!.ShowingKind != null)
                .Do("the ad service: closed without the reward", () => AdsHelper.GetInstance().RewardAdCallBack!(EnumAdResult.Fail))
                .WaitFor("the ad over", () => AdsHelper.GetInstance().Overlay!.ShowingKind == null, 15)
                .Check("still open, still board 8, nothing got", () =>
                {
                    Assert.Equal(8, Top<PanelPromotOneMap>().NewMapId);
                    Assert.False(GlobalInfo.Instance.CanUseMap(8));
                    // Still null: a failed ad must not answer the caller, who would take that as
                    // the end of the offer.
                    Assert.Null(answer);
                })
                .WaitFor("the next ad loaded", RewardedReady, 30)
                .Tap("watch again", () => Child("btn_Change"))
                .WaitFor("the answer", () => answer != null, 15)
                .Check("board 8 rented and equipped", () =>
                {
                    Assert.True(answer);
                    Assert.True(GlobalInfo.Instance.CanUseMap(8));
                    Assert.Equal(8, GlobalInfo.Instance.GetCurrentMapId());
                    // The offer closes as it answers, so the player learns of the new board from
                    // the toast.
                    Assert.Equal(Text("newMapEquit"), Toast());
                });
        }
    }

    /// <summary>
    /// The two refusals end differently: having no ad closes the offer and answers false, whereas
    /// too few coins leave it open without an answer.
    /// </summary>
    [Fact]
    public void Without_an_ad_or_enough_coins_the_offer_says_so_and_closes_with_nothing_got()
    {
        _adsLoad = false;
        var (host, flow) = Play("house");
        using (host)
        {
            bool? answer = null;
            // Opened directly with board 8, so the test depends neither on what the home screen
            // would pick nor on its pause between promotions.
            flow.Do("the offer of board 8", () => UIManager.Instance!.openUI<BasePanel>(UIName.GAME_PROMOTE_ONE_MAP, "", new PromoteOneMapOffer(8, got => answer = got)).Forget())
                .WaitFor("open", () => UIManager.Instance!.TopPanel is PanelPromotOneMap)
                .Wait(0.6)
                .Tap("watch", () => Child("btn_Change"))
                .WaitFor("closed", () => answer != null && TopPanel == "")
                .Check("no ads, nothing got, no callback left", () =>
                {
                    Assert.Equal(Text("no_ads"), Toast());
                    Assert.False(answer);
                    Assert.False(GlobalInfo.Instance.CanUseMap(8));
                    Assert.Null(AdsHelper.GetInstance().RewardAdCallBack);
                })
                .Do("the coin button of an offer the player cannot pay", () =>
                {
                    // Reset, because the false from the first offer would otherwise hide whether
                    // the second one has answered.
                    answer = null;
                    UIManager.Instance!.openUI<BasePanel>(UIName.GAME_PROMOTE_ONE_MAP, "", new PromoteOneMapOffer(8, got => answer = got)).Forget();
                })
                .WaitFor("open again", () => UIManager.Instance!.TopPanel is PanelPromotOneMap)
                .Do("tapped anyway", () => Top<PanelPromotOneMap>().OnUseCoin())
                .Check("too few coins, still open", () =>
                {
                    Assert.Equal(Text("your_coin_not_enough"), Toast());
                    Assert.Null(answer);
                    Assert.Equal(0, GlobalInfo.Instance.GetPlayerCoin());
                    Assert.False(GlobalInfo.Instance.CanUseMap(8));
                });
        }
    }

    /// <summary>
    /// Leaving the offer must lead on to the computer set-up that the player tapped for, and a tap
    /// soon afterwards must go there without a new offer.
    /// </summary>
    [Fact]
    public void Closing_the_offer_or_having_no_ad_enters_the_set_up_and_a_second_tap_within_ten_seconds_skips_the_offer()
    {
        var (host, flow) = Play("house", coins: 20000);
        using (host)
        {
            // The pause has to pass before the first tap, or the home screen would hold the offer
            // back just as it does for the second tap at the end.
            flow.WaitFor("the app-open ad gone", () => AdsHelper.GetInstance().Overlay!.ShowingKind == null, 15)
                .Wait(HomeScene.PromotionPause)
                .Tap("computer", () => HomeNode("btn_computer"))
                .WaitFor("the offer", () => UIManager.Instance!.TopPanel is PanelPromotOneMap)
                .Check("the dearest board the coins buy", () => Assert.Equal(5, Top<PanelPromotOneMap>().NewMapId))
                .Wait(0.6)
                .Press(Key.Escape)
                .WaitFor("gone", () => UIManager.Instance!.TopPanel is not PanelPromotOneMap)
                .WaitFor("the computer set-up (its layout loads off the loop)", () => TopPanel == UIName.GAME_COMPUTER_VIEW || Toast() == Text(HomeScene.ComingSoonKey))
                .Check("nothing bought, the set-up entered", () =>
                {
                    // Escape counts as a refusal: the coins are untouched although they would have
                    // paid for board 5.
                    Assert.Equal(20000, GlobalInfo.Instance.GetPlayerCoin());
                    Assert.True(TopPanel == UIName.GAME_COMPUTER_VIEW || Toast() == Text(HomeScene.ComingSoonKey));
                })
                .Do("back home", () => UIManager.Instance!.closeAllUI())
                .Wait(0.6)
                .Tap("computer again", () => HomeNode("btn_computer"))
                .Wait(0.5)
                .Check("no offer within ten seconds", () => Assert.IsNotType<PanelPromotOneMap>(UIManager.Instance!.TopPanel));
        }
    }

    // ---------------------------------------------------------------- token skins

    [Fact]
    public void A_skin_bought_and_equipped_is_worn_by_every_seat_of_the_next_battle_in_its_four_colours()
    {
        // Enough for two purchases: a second one of the same skin would go through.
        var (host, flow) = Play(coins: 2500);
        // The skin costs 1,000 of the 2,500 coins, so one purchase leaves 1,500 and a second would
        // leave 500.
        using (host)
        {
            OpenSkinShop(flow)
                .Check("the skin in use", () =>
                {
                    // The shop opens on the skin being worn, unlike the board shop, which opens on
                    // a board still to get.
                    Assert.Equal(1, Top<PanelSelectChessView>().PreviewChessId);
                    Assert.True(Shown("btnUsing"));
                })
                .Tap("skin 8", () => Child("Toggle_chess_8"))
                .Check("its price, and the board it belongs to", () =>
                {
                    Assert.True(Shown("btnUseCoin"));
                    Assert.False(Shown("btn_ok") || Shown("btnUsing"));
                    Assert.Equal("1000", Child("btnUseCoin/text_useCoin").GetComponent<Text>()!.text);
                    // The label under skin 8 names board 6: a skin's number is not the number of
                    // its board.
                    Assert.Equal(I18N.instance.getValue("map_keyboard", 6), Child("infoTxt").GetComponent<Text>()!.text);
                    // Compares names and order, so the preview must hold exactly four tokens, one
                    // for each colour, in this sequence.
                    Assert.Equal(
                        ["checkers_y_08", "checkers_g_08", "checkers_r_08", "checkers_b_08"],
                        Child("preview/tokens").Children.Select(t => t.GetComponent<Image>()!.sprite!.Name));
                })
                .Tap("buy", () => Child("btnUseCoin"))
                .Do("a second tap while it closes", () => UIManager.Instance!.UIDefaultRoot!.FindChild(UIName.GAME_SELECTCHESS_VIEW)!.GetComponent<PanelSelectChessView>()!.OnClickBuy())
                .WaitFor("closed", () => TopPanel == "")
                .Check("paid once, owned, worn, saved", () =>
                {
                    Assert.Equal(1500, GlobalInfo.Instance.GetPlayerCoin());
                    Assert.True(GlobalInfo.Instance.CanOwnChess(8));
                    // Buying a skin also puts it on, and both the skin and the coins left are in
                    // the file by the time the shop has closed.
                    Assert.Equal((8, 1500), (Saved().CurrentChessId, Saved().Coin));
                    Assert.Equal(("ChessAdvaced", 1000d), Assert.Single(Spent()));
                })
                .Do("a battle of four people", () => Home.OnSwithLayer(FourPeople()))
                .WaitFor("the tokens", () => TransformManager.GetInstance().GetTransform("chessman3_3") != null)
                .Check("every seat in skin 8, in its colour", () =>
                {
                    // The flow waited for chessman3_3, the last token this loop reads, before it
                    // began.
                    var registry = TransformManager.GetInstance();
                    for (var seat = 0; seat < 4; seat++)
                    {
                        for (var j = 0; j < 4; j++)
                        {
                            // The colour letter comes from the seat and the number from the skin.
                            // For the letter y, skin 8 gives checkers_y_08, the same form of name
                            // the shop's preview showed.
                            Assert.Equal($"checkers_{Define.COLOR_ID[seat]}_08", registry.GetTransform($"chessman{seat}_{j}")!.GetComponent<Image>()!.sprite!.Name);
                        }
                    }
                });
        }
    }

    /// <summary>
    /// The rows are a free skin, one bought with exactly its price, the same one a single coin
    /// short, and one owned already. Both purchase rows show the buy button, so only the tap tells
    /// whether the coins are enough.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "btn_ok", false)]
    [InlineData(6, 1000, "btnUseCoin", false)]
    [InlineData(6, 999, "btnUseCoin", false)]
    [InlineData(9, 0, "btn_ok", true)]
    public void A_free_or_owned_skin_is_equipped_for_nothing_and_too_few_coins_buy_none(int skin, int coins, string button, bool owned)
    {
        var (host, flow) = Play(coins: coins);
        using (host)
        {
            if (owned)
            {
                // Gives ownership without a charge, so the row for skin 9 can expect its 0 coins
                // unchanged.
                flow.Do("owned already", () => GlobalInfo.Instance.BoughtChess(skin));
            }

            // A price of 0 is what marks a skin as free.
            var free = Define.GetItemPrice(Define.ChessTypes, skin) == 0;
            // For skin 6 at 1,000, a player with 1,000 coins can afford it and one with 999
            // cannot; free and owned skins skip the comparison.
            var affordable = free || owned || coins >= Define.GetItemPrice(Define.ChessTypes, skin);
            OpenSkinShop(flow)
                .Tap($"skin {skin}", () => Child($"Toggle_chess_{skin}"))
                .Check("the button for it", () => Assert.True(Shown(button)))
                .Tap(button, () => Child(button))
                .Wait(0.5)
                .Check("worn when it could be, paid only when bought", () =>
                {
                    Assert.Equal(affordable ? skin : 1, GlobalInfo.Instance.GetCurrentChessId());
                    // Only a real purchase costs anything: 1,000 coins become 0, while 999 stay
                    // 999 and the free and owned rows keep their 0.
                    Assert.Equal(free || owned || !affordable ? coins : coins - 1000, GlobalInfo.Instance.GetPlayerCoin());

                    // A free skin is worn, not owned.
                    Assert.Equal(owned || (affordable && !free), GlobalInfo.Instance.CanOwnChess(skin));
                    if (!affordable)
                    {
                        Assert.Equal(Text("your_coin_not_enough"), Toast());
                        // After a refusal the shop stays open, so the player can choose another
                        // skin.
                        Assert.Equal(UIName.GAME_SELECTCHESS_VIEW, TopPanel);
                    }
                });
        }
    }

    /// <summary>
    /// The stored IsPromotedChess flag makes the prompt come once: the first call opens the shop
    /// and sets the flag, and the second must then open nothing.
    /// </summary>
    [Fact]
    public void The_token_shop_after_a_game_left_midway_comes_once()
    {
        var (host, flow) = Play();
        using (host)
        {
            flow.Do("back from a game", () => Home.ShowAfterGamePrompts())
                .WaitFor("the shop", () => UIManager.Instance!.TopPanel is PanelSelectChessView)
                .Wait(0.6)
                .Tap("close", () => Child("btn_close"))
                .WaitFor("home", () => TopPanel == "")
                .Check("promoted", () => Assert.Equal(1, GameSettings.IsPromotedChess))
                .Do("back from another game", () => Home.ShowAfterGamePrompts())
                .Wait(0.6)
                .Check("not again", () => Assert.Equal("", TopPanel));
        }
    }

    // ---------------------------------------------------------------- the house ads

    private static string PanelOf(HousePromo promo) => promo.Id switch
    {
        HousePromo.Boards => UIName.GAME_CHANGE_MAP_VIEW,
        HousePromo.Tokens => UIName.GAME_SELECTCHESS_VIEW,
        _ => "",
    };

    /// <summary>
    /// The ad appears while the game is still loading, when there is no home screen to open a shop
    /// on, so its action has to be kept until one exists.
    /// </summary>
    [Fact]
    public void The_action_of_the_app_open_ad_opens_its_shop_once_the_home_screen_is_up()
    {
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "house");
        // Does not use Boot, which holds back app-open ads and returns only when the home screen
        // is up. The host is still stored in _host so that Dispose finds it.
        var host = _host = new EngineHost(new EngineOptions { Headless = true });
        // No LoadOutcome is given here, so nothing in the test stops the app-open ad from loading.
        AdsHelper.GetInstance().Init(new HouseAdService(AdsMode.House) { FailureRate = 0 });
        host.Scenes.LoadScene(GameScenes.Register(host.Scenes));
        var flow = new Flow(host);
        HousePromo? promo = null;
        flow.WaitFor("the app-open ad during loading", () => AdsHelper.GetInstance().Overlay?.ShowingKind == AdKind.AppOpen, 30)
            .Check("before the home screen", () => Assert.Null(HomeScene.Current))
            .Wait(AdOverlay.AppOpenCloseSeconds)
            .Do("its action", () =>
            {
                // Noted before the tap, because the tap closes the ad and the overlay then no
                // longer shows a promotion to ask about.
                promo = AdsHelper.GetInstance().Overlay!.ShowingPromo;
                Input.Simulator.Tap(AdsHelper.GetInstance().Overlay!.FullScreenNode.Find("card/btn_action")!);
            })
            .WaitFor("the ad closed", () => AdsHelper.GetInstance().Overlay!.ShowingKind == null)
            .WaitFor("the home screen with the shop", () => HomeScene.Current != null && TopPanel == PanelOf(promo!), 30)
            .Check("a shop's promotion", () => Assert.Equal(HousePromo.Boards, promo!.Id));
    }

    /// <summary>
    /// An interstitial may not be left early, so its shop opens only after it closes; a banner
    /// covers nothing, and its shop opens at once.
    /// </summary>
    [Fact]
    public void The_actions_of_an_interstitial_and_of_the_banner_open_the_shops_they_promote()
    {
        var (host, flow) = Play("house");
        using (host)
        {
            var ads = AdsHelper.GetInstance();
            var overlay = ads.Overlay!;
            HousePromo? promo = null;
            // The app-open ad has to be gone first, as the overlay shows one full-screen ad at a
            // time and the checks read ShowingKind.
            flow.WaitFor("the app-open ad gone and an interstitial loaded", () => overlay.ShowingKind == null && ads.IsInterstitialAdLoaded(), 30)
                .Do("an interstitial", () => ads.ShowInterstitial().Forget())
                .WaitFor("on screen", () => overlay.ShowingKind == AdKind.Interstitial)
                .Do("its action, before it may close", () =>
                {
                    // Kept for after the close. Which promotion comes is not fixed, and PanelOf
                    // turns one without a shop into an empty name, which then matches the plain
                    // home screen.
                    promo = overlay.ShowingPromo;
                    Input.Simulator.Tap(overlay.FullScreenNode.Find("card/btn_action")!);
                })
                .Wait(0.5)
                .Check("the ad plays on, nothing opened yet", () =>
                {
                    // The tap has been taken but must not cut the ad short or put a panel beneath
                    // it.
                    Assert.Equal(AdKind.Interstitial, overlay.ShowingKind);
                    Assert.Equal("", TopPanel);
                })
                .Wait(AdOverlay.InterstitialCloseSeconds)
                .Do("closed", () => Assert.True(overlay.Close()))
                .WaitFor("its shop, if it promotes one", () => TopPanel == PanelOf(promo!))
                .Do("closed again", () => UIManager.Instance!.closeAllUI())
                .WaitFor("home", () => TopPanel == "")
                .Do("a banner for the token shop", () => ((IAdPresenter)overlay).SetBanner(true, AdPosition.Bottom, HousePromo.All.Single(p => p.Id == HousePromo.Tokens)))
                .Do("its action", () =>
                {
                    // The banner has a promotion of its own, separate from ShowingPromo, and here
                    // the test has set it to the token shop.
                    promo = overlay.BannerPromo;
                    Input.Simulator.Tap(overlay.BannerNode.Find("btn_action")!);
                })
                .WaitFor("its shop at once", () => TopPanel == PanelOf(promo!));
        }
    }

    /// <summary>A clock the test moves; local time is UTC.</summary>
    private sealed class MovableClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Time passes only when a test assigns this, and readers see the new value at their next
        /// call.
        /// </summary>
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;

        /// <summary>
        /// Without this the machine's own zone would apply, and whatever the game works out from
        /// local dates could differ from one machine to another.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
