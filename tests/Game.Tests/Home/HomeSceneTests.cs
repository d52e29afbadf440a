/*
 * Drives the home screen in a headless engine host and checks what it shows, writes to disk and
 * restores. Settings and save files that start-up reads are put in place before Start, which loads
 * the scenes, waits for home and hands back the host and a Flow. The Flow then taps nodes, presses
 * keys and polls conditions, while its checks read shared state (GlobalInfo, GameSettings, Define,
 * UIManager) and the files in the temporary data folder. Each test disposes its own host, and the
 * base class resets the shared services around it, so a test sets up what it needs itself.
 */
using System.Globalization;
using System.Reflection;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.Home;

namespace QuorelCode.Game.Tests.Home;

/// <summary>The home screen headless: start-up, the saved game, the buttons, the keyboard, pause and quit.</summary>
public sealed class HomeSceneTests : HomeTestBase
{
    /// <summary>
    /// This test builds the host itself instead of calling Start, because it has to hook
    /// SceneLoaded before the first scene is loaded.
    /// </summary>
    [Fact]
    public void A_fresh_install_opens_home_after_loading_with_continue_hidden_online_locked_and_the_computer_guide()
    {
        // What was ready when the home scene was built.
        (float Progress, bool Config, bool Profile)? atHome = null;
        using var host = new EngineHost(new EngineOptions { Headless = true });
        // The values are copied inside the event, since by the time the flow looks at the home
        // screen a late load would have caught up and hidden a wrong order. If home never loads,
        // atHome stays null and the comparison fails.
        host.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name == HomeScene.SceneName)
            {
                atHome = (AssetCacheManager.GetInstance().Progress, AssetCacheManager.GetInstance().GetCfgContent("online_room") != "", GlobalInfo.Instance.PlayerData != null);
            }
        };
        host.Scenes.LoadScene(GameScenes.Register(host.Scenes));
        // A fixed clock makes the two login strings checked below predictable.
        GlobalInfo.Instance.Clock = new FixedTimeProvider(Today);
        // The first wait allows up to 30 for loading. The 0.6 after it outlasts the buttons'
        // half-second tap guard, which Start would otherwise have waited out.
        new Flow(host)
            .WaitFor("the home screen", () => HomeScene.Current != null, 30)
            .Wait(0.6)
            .Check("loaded before home", () => Assert.Equal((1f, true, true), atHome))
            .Check("the fresh home screen", () =>
            {
                Assert.Equal(HomeScene.SceneName, host.Scenes.ActiveScene!.Name);
                Assert.False(HomeNode("btn_continue").ActiveSelf);
                var online = HomeNode("btn_online");
                // Half grey is the tint of the locked button; the test of the unlocked button
                // expects a light blue in the same place.
                Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), online.GetComponent<Image>()!.color);
                Assert.True(online.FindChild("img_lock")!.ActiveSelf);
                Assert.False(online.FindChild("rednew")!.ActiveSelf);
                Assert.True(HomeNode("btn_computer/guide").ActiveSelf);
                Assert.Equal("03/14/2025", GameSettings.FirstLogin);
                Assert.Equal("03/14/2025", GameSettings.NowLogin);
                Assert.Equal(GameSceneName.HomeScene, Define.LastSceneName);
                Assert.Equal("Computer", HomeNode("btn_computer/robot/computer").GetComponent<Text>()!.text);
                Assert.Equal("Level 1", HomeNode("btnSmallGame/Text").GetComponent<Text>()!.text);
                // Assert.Same asks for the very node of this home screen, so an entry left over
                // from another scene would fail even with the same name.
                Assert.Same(HomeNode("headPanel/playerName"), TransformManager.GetInstance().GetTransform("PlayerNameCoin"));
            })
            .Tap("the online button", () => HomeNode("btn_online"))
            .Check("online refused before a computer game", () => Assert.Equal(I18N.instance.getValue("online_tips"), Toast()));
        // Anything logged during the whole run fails the test, apart from this one expected line.
        Assert.DoesNotContain(Errors.Lines, l => l != "firebase app is ok!");
    }

    /// <summary>
    /// The counterpart of the locked button in the fresh-install test: the single setting below
    /// turns the lock off, the red dot on and the tint to colour.
    /// </summary>
    [Fact]
    public void Online_opens_up_after_a_finished_computer_game()
    {
        // Stored before Start, so the home screen finds it when it first draws the button.
        GameSettings.GameLevelWithComputer = 1;
        var (host, flow) = Start();
        using (host)
        {
            flow.Check("online in colour with its red dot", () =>
            {
                var online = HomeNode("btn_online");
                Assert.Equal(new Color(0.5882353f, 0.9098039f, 1f, 1f), online.GetComponent<Image>()!.color);
                Assert.False(online.FindChild("img_lock")!.ActiveSelf);
                Assert.True(online.FindChild("rednew")!.ActiveSelf);
            });
        }
    }

    /// <summary>
    /// MidGame and GameOver are both written by the real serializer and differ in the GameOver flag
    /// alone, while Unreadable is plain text in the save's place. That separates a save that can be
    /// read but is finished from one that cannot be read.
    /// </summary>
    public enum SavedKind
    {
        MidGame,
        GameOver,
        Unreadable,
    }

    /// <summary>
    /// One flag stands for both the file and the button, because the two have to agree: a kept save
    /// is offered, and a save that is not offered no longer lies at its path.
    /// </summary>
    [Theory]
    [InlineData(SavedKind.MidGame, true)]
    [InlineData(SavedKind.GameOver, false)]
    [InlineData(SavedKind.Unreadable, false)]
    public void At_start_only_a_saved_game_that_can_go_on_is_kept_and_offered(SavedKind kind, bool kept)
    {
        LudoMapParseTool.ParseMap();
        switch (kind)
        {
            case SavedKind.Unreadable:
                File.WriteAllText(BattleSaveFile.Path, "not a saved game");
                break;
            default:
                WriteSave(SavedBattle(over: kind == SavedKind.GameOver));
                break;
        }

        var (host, flow) = Start();
        using (host)
        {
            flow.Check("the file and the continue button", () =>
            {
                Assert.Equal(kept, File.Exists(BattleSaveFile.Path));
                Assert.Equal(kept, HomeNode("btn_continue").ActiveSelf);
                // The error line belongs to the unreadable save alone; a finished one is dropped
                // without being reported, so this must be false for GameOver.
                Assert.Equal(kind == SavedKind.Unreadable, Errors.Lines.Any(l => l.StartsWith(HomeScene.SavedGameUnreadable, StringComparison.Ordinal)));

                // An unreadable one is kept aside for a look, not lost.
                var aside = Directory.GetFiles(Data.Path, Path.GetFileNameWithoutExtension(GlobalInfo.BattleCacheFileName) + ".bad-*").Where(f => f != BattleSaveFile.Path);
                // The pattern takes the save's name without its extension and looks for the .bad-
                // suffix. A finished save leaves no such copy, so the expected value is true in
                // one of the three cases.
                Assert.Equal(kind == SavedKind.Unreadable, aside.Any());
            });
        }
    }

    /// <summary>
    /// Guards the moment of deletion: a player who only looks at the set-up screens can still
    /// continue the old game, and the switch to the battle layer is what removes it.
    /// </summary>
    [Fact]
    public void The_saved_game_stays_through_a_set_up_and_goes_only_when_a_new_battle_starts()
    {
        LudoMapParseTool.ParseMap();
        WriteSave(SavedBattle());
        var (host, flow) = Start();
        using (host)
        {
            flow.Tap("computer", () => HomeNode("btn_computer"))
                .Tap("local", () => HomeNode("btn_local"))
                .Check("the save is still there", () =>
                {
                    // Two set-up buttons have been tapped by now and no battle has begun. The
                    // first tap is also what stores ClickComputer and hides the guide.
                    Assert.True(File.Exists(BattleSaveFile.Path));
                    Assert.Equal(1, GameSettings.ClickComputer);
                    Assert.False(HomeNode("btn_computer/guide").ActiveSelf);
                })
                .Do("a new battle starts", () => GameEventCenter.GetInstance().PostEvent(GameEventType.E_SWITCH_LAYER, BattlePlayScene.MakeParam(GameMode.Computer, 2)))
                .WaitFor("the battle", () => Define.LastSceneName == GameSceneName.GameScene)
                .Check("the old save is gone and the game layer shows", () =>
                {
                    // The event was posted directly, so the removal checked here is done on the
                    // way into the battle and does not depend on a panel's start button.
                    Assert.False(File.Exists(BattleSaveFile.Path));
                    Assert.True(Home.InBattle);
                    Assert.False(Home.HomeLayer.ActiveSelf);
                    Assert.Equal(1, GameSettings.PlayGameTime);
                });
        }
    }

    /// <summary>
    /// A full round trip: a token is moved, Escape saves, Enter leaves, and the continued battle
    /// has to hold that same token position.
    /// </summary>
    [Fact]
    public void Leaving_a_battle_with_escape_and_enter_saves_it_and_continue_plays_it_on()
    {
        // The token shop was offered after an earlier game, so nothing covers the continue button.
        GameSettings.IsPromotedChess = 1;
        // Set before Start, this makes the game enter a battle straight from loading, so the flow
        // begins by waiting for the battle and not by tapping on home.
        HomeScene.StartBattle = BattlePlayScene.MakeParam(GameMode.Computer, 2);
        var (host, flow) = Start();
        using (host)
        {
            // Filled in by a later step and compared after the reload; a local is needed because
            // the battle's own data object is replaced in between.
            var moved = Tile.Empty;
            // The order matters: the save is looked for while the leave question is still open, so
            // it has been written by the first Escape and not by the answer.
            flow.WaitFor("the battle", () => Home.Layer?.SystemManager != null)
                .Wait(2)
                .Do("a token on the board", () =>
                {
                    var data = (BattleDataSystem)Home.Layer!.SystemManager!.Get(EnumSystem.BattleDataSystem)!;
                    moved = Define.GetMapTilePos(LudoMapParseTool.GetPosIndexWithPlayerPosIdAndIndex("a", 5));
                    // Token 2 of seat 0 is put on a known path cell, a place it would not have in
                    // a newly started battle, so a restart cannot pass for a continued game.
                    data.ChangePlayerChessman("0", 2, moved);
                })
                .Press(Key.Escape)
                .WaitFor("the leave question", () => UIManager.Instance!.TopPanel is PanelQuitView { DialogType: PopDialogType.QuitGame })
                .Check("saved on leaving", () => Assert.True(File.Exists(BattleSaveFile.Path)))
                .Press(Key.Enter)
                .WaitFor("home", () => !Home.InBattle && Home.HomeLayer.ActiveSelf)
                .Wait(0.6)
                .Check("continue offered", () => Assert.True(HomeNode("btn_continue").ActiveInHierarchy))
                .Tap("continue", () => HomeNode("btn_continue"))
                .WaitFor("the battle again", () => Home.Layer?.SystemManager != null)
                .Check("the token where it was", () =>
                {
                    var data = (BattleDataSystem)Home.Layer!.SystemManager!.Get(EnumSystem.BattleDataSystem)!;
                    Assert.Equal(moved, data.GetChessmanViewPosition("0", 2));
                    // Continuing uses the save up: once the battle runs again, the file is gone.
                    Assert.False(File.Exists(BattleSaveFile.Path));
                });
        }
    }

    /// <summary>
    /// At home Escape leads to the QuitApp question, where a battle gives QuitGame. The pause
    /// between the two presses lets the panel finish opening before it is closed.
    /// </summary>
    [Fact]
    public void Escape_at_home_asks_to_quit_and_closes_the_question_again()
    {
        var (host, flow) = Start();
        using (host)
        {
            flow.Press(Key.Escape)
                .WaitFor("the quit question", () => UIManager.Instance!.TopPanel is PanelQuitView { DialogType: PopDialogType.QuitApp })
                .Wait(0.5)
                .Press(Key.Escape)
                .WaitFor("no panel", () => TopPanel == "")
                .Check("still at home, not in water sort", () => Assert.Equal(HomeScene.SceneName, host.Scenes.ActiveScene!.Name));
        }
    }

    /// <summary>
    /// Payment and animation are separate: the balance and the file change first, and the coins
    /// that fly afterwards must not add anything.
    /// </summary>
    [Fact]
    public void The_get_coins_ad_pays_500_once_at_once_and_the_coins_then_fly()
    {
        var (host, flow) = Start("instant");
        using (host)
        {
            var before = 0;
            // The balance is read after the ad has loaded and just before the tap, so the
            // difference seen later comes from this one reward.
            flow.WaitFor("a rewarded ad", () => AdsHelper.GetInstance().IsLoadReward())
                .Do("the balance", () => before = GlobalInfo.Instance.GetPlayerCoin())
                .Tap("get coins", () => HomeNode("headPanel/btn_getcoins"))
                .WaitFor("the payment", () => GlobalInfo.Instance.GetPlayerCoin() != before)
                .Check("paid and saved before the coins land", () =>
                {
                    Assert.Equal(before + HomeScene.GetCoinsReward, GlobalInfo.Instance.GetPlayerCoin());
                    // The flight still being under way is what proves that the payment did not
                    // wait for it.
                    Assert.False(Home.CoinFlight.IsCompleted);
                    // Read from disk because the balance in memory would be right even if nothing
                    // had been saved.
                    using var file = File.OpenRead(GlobalInfo.PlayerDataPath);
                    Assert.Equal(before + HomeScene.GetCoinsReward, GlobalInfo.ReadProfile(file).Coin);
                })
                .WaitFor("the flight", () => Home.CoinFlight.IsCompleted)
                .Wait(3)
                .Check("once", () =>
                {
                    // Three more seconds after the landing give a second payment the time to show
                    // up. The label is compared as well, since it could stop short of the balance.
                    Assert.Equal(before + HomeScene.GetCoinsReward, GlobalInfo.Instance.GetPlayerCoin());
                    Assert.Equal((before + HomeScene.GetCoinsReward).ToString(CultureInfo.InvariantCulture), HomeNode("headPanel/playerName/coin/textCoin").GetComponent<Text>()!.text);
                });
        }
    }

    [Fact]
    public void Get_coins_without_an_ad_says_so()
    {
        var (host, flow) = Start("off");
        using (host)
        {
            // The balance is compared again after a wait of three seconds, so a reward that
            // arrives late would be noticed.
            var before = GlobalInfo.Instance.GetPlayerCoin();
            flow.Tap("get coins", () => HomeNode("headPanel/btn_getcoins"))
                .Check("the no-ads toast", () => Assert.Equal(I18N.instance.getValue("no_ads"), Toast()))
                .Wait(3)
                .Check("nothing paid", () => Assert.Equal(before, GlobalInfo.Instance.GetPlayerCoin()));
        }
    }

    /// <summary>
    /// Closing an ad starts a pause in which no interstitial is shown, even with the next one
    /// loaded. The prompts after a game must run all the same and not hang on the ad.
    /// </summary>
    [Fact]
    public void The_prompts_after_a_game_come_even_when_the_pause_after_an_ad_holds_the_interstitial_back()
    {
        var (host, flow) = Start("instant");
        using (host)
        {
            var ads = AdsHelper.GetInstance();
            // Two interstitials are needed: the first is shown to start the pause, and the second
            // has to be ready so that only the pause can hold it back.
            flow.WaitFor("an interstitial", ads.IsInterstitialAdLoaded)
                .Do("an ad closes", () => ads.ShowInterstitial().Forget())
                .WaitFor("the next interstitial", ads.IsInterstitialAdLoaded)
                .Do("back home after a won game", () =>
                {
                    // This entry marks a game that has just ended. The prompts take it out, which
                    // is how the check below knows that they ran.
                    Define.TempData["winerIsPlayer"] = 0;
                    GameEventCenter.GetInstance().PostEvent(GameEventType.E_SWITCH_LAYER, new EnterGameWithParam { EnterName = GameSceneName.HomeScene });
                })
                .Wait(0.5)
                .Check("the ad was held back and the prompts ran", () =>
                {
                    // Still loaded means it was not used up by being shown.
                    Assert.True(ads.IsInterstitialAdLoaded());
                    Assert.False(Define.TempData.ContainsKey("winerIsPlayer"));
                });
        }
    }

    /// <summary>
    /// Two separate moments of saving are tested, and the coins change before each, so the second
    /// check cannot pass on what the first one wrote.
    /// </summary>
    [Fact]
    public void Coming_back_from_pause_and_quitting_write_the_profile_and_the_settings()
    {
        var (host, flow) = Start();
        using (host)
        {
            flow.Do("changes in memory, then a pause and a return", () =>
                {
                    GlobalInfo.Instance.UpdatePlayerCoin(123);
                    PlayerPrefs.SetInt("homeTestMark", 1);
                    // Pause and return are sent back to back; the check covers the pair and does
                    // not tell which of the two did the writing.
                    host.SimulatePause(true);
                    host.SimulatePause(false);
                })
                .Check("both on disk", () =>
                {
                    Assert.Equal(GlobalInfo.Instance.GetPlayerCoin(), ReadCoins());
                    Assert.Contains("homeTestMark", File.ReadAllText(PlayerPrefs.FilePath), StringComparison.Ordinal);
                })
                .Do("more coins, then quit", () =>
                {
                    GlobalInfo.Instance.UpdatePlayerCoin(7);
                    host.NotifyQuit();
                })
                .Check("saved on the way out", () => Assert.Equal(GlobalInfo.Instance.GetPlayerCoin(), ReadCoins()));
        }

        // Opens the file anew on each call and closes it again before the next save needs it.
        static int ReadCoins()
        {
            using var file = File.OpenRead(GlobalInfo.PlayerDataPath);
            return GlobalInfo.ReadProfile(file).Coin;
        }
    }

    /// <summary>
    /// A handler left on the static event would keep the old scene alive and run once more per
    /// visit, hence the counts of one, none and one again.
    /// </summary>
    [Fact]
    public void The_language_listener_goes_with_the_home_scene()
    {
        var (host, flow) = Start();
        using (host)
        {
            // An empty scene is enough: it only has to take the place of home.
            host.Scenes.Register("Elsewhere", _ => { });
            flow.Check("one while home lives", () => Assert.Equal(1, HomeLanguageHandlers()))
                .Do("to another scene", () => host.Scenes.LoadScene("Elsewhere").Forget())
                .WaitFor("the other scene", () => host.Scenes.ActiveScene?.Name == "Elsewhere")
                .Check("none after it went", () => Assert.Equal(0, HomeLanguageHandlers()))
                .Do("home again", () => host.Scenes.LoadScene(HomeScene.SceneName).Forget())
                .WaitFor("home", () => HomeScene.Current != null)
                .Check("one again", () => Assert.Equal(1, HomeLanguageHandlers()))
                .Do("switch to French", () => I18N.instance.setLanguage(LanguageCode.FR).Forget())
                .WaitFor("French", () => I18N.instance.gameLang == LanguageCode.FR)
                .Check("the home texts follow", () => Assert.Equal(I18N.instance.getValue("localGame"), HomeNode("btn_local/family/computer").GetComponent<Text>()!.text));
        }

        static int HomeLanguageHandlers()
        {
            // A field-like event keeps its subscribers in a private static field of the same name,
            // which only reflection can reach from here. The field is null without subscribers,
            // and that counts as 0.
            var field = typeof(I18N).GetField(nameof(I18N.OnLanguageChanged), BindingFlags.NonPublic | BindingFlags.Static)!;
            var handlers = (Delegate?)field.GetValue(null);
            // Handlers of other objects are left out by looking at the target, so the number is
            // that of the home scene alone.
            return handlers?.GetInvocationList().Count(d => d.Target is HomeScene) ?? 0;
        }
    }

    /// <summary>
    /// The test adapts to what is registered: an available panel or scene has to open, and a
    /// missing one has to answer with the toast.
    /// </summary>
    [Fact]
    public void Missing_panels_and_the_water_sort_game_give_the_coming_soon_toast()
    {
        var (host, flow) = Start();
        using (host)
        {
            var soon = I18N.instance.getValue(HomeScene.ComingSoonKey);
            // If the text equalled its key, a missing translation would satisfy the toast checks
            // below.
            flow.Check("a real text", () => Assert.NotEqual(HomeScene.ComingSoonKey, soon))
                .Tap("the board shop", () => HomeNode("headPanel/btn_changeMap"));
            if (!HomeScene.PanelAvailable(UIName.GAME_CHANGE_MAP_VIEW))
            {
                flow.Check("no board shop yet", () => Assert.Equal(soon, Toast()));
            }
            else
            {
                flow.WaitFor("the board shop", () => TopPanel == UIName.GAME_CHANGE_MAP_VIEW)
                    .Wait(0.6)
                    .Press(Key.Escape)
                    .WaitFor("home", () => TopPanel == "")
                    .Wait(0.5);
            }

            // Clears the message of the board shop, which is the same text and would otherwise let
            // the water-sort check pass without a new toast.
            flow.Do("no toast", () => UIManager.Instance!.Toast(""))
                .Tap("water sort", () => HomeNode("btnSmallGame"));
            if (host.Scenes.IsRegistered(HomeScene.WaterSortScene))
            {
                flow.WaitFor("the water-sort scene", () => host.Scenes.ActiveScene?.Name == HomeScene.WaterSortScene);
                return;
            }

            flow.Check("no water sort yet", () =>
            {
                Assert.Equal(HomeScene.SceneName, host.Scenes.ActiveScene!.Name);
                Assert.Equal(soon, Toast());
                // The home buttons have to be fully visible still, so a refused tap has not left
                // them faded out.
                Assert.True(HomeNode("btn_local").GetComponent<CanvasGroup>()!.alpha > 0.99f);
            });
        }
    }

    /// <summary>
    /// Gives null when any node on the way is missing, so a comparison fails with a readable
    /// message and no exception.
    /// </summary>
    private static string? Toast() => UIManager.Instance?.UIDefaultRoot?.Find("toast/Text")?.GetComponent<Text>()?.text;
}
