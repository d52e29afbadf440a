/*
 * Drives the game in a window through flow steps (tap, wait, check) that have run by the time
 * their call returns, so plain code between them can read the outcome. ShootPanels walks through
 * the panels in one language and checks a picture at each stop. The long test plays real games
 * until two are won, then opens a second game on the same data folder; OpenLevelTwo runs in both.
 * Lookups go through the static UIManager and HomeScene at the moment of use, because the top
 * panel changes along the way.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.Home;
using SkiaSharp;

namespace QuorelCode.App.Tests;

/// <summary>
/// The game set-up panels in a window, reached from the home screen by taps as a person reaches them,
/// one language per run: the computer set-up with its level chooser, the local set-up, the special
/// rules with each rule's picture, the online rooms and the matching screen. The pictures stay in
/// the temp folder ("setup-{lang}-{what}.png") for a look; every shown label must have its glyphs
/// and fit its box, and each title leaves ink inside its box (from its right end in Arabic).
/// </summary>
public sealed class SetUpWindowTests
{
    /// <summary>
    /// Language and panel are both in the name, so the runs for several languages do not overwrite
    /// one another's pictures.
    /// </summary>
    public static string ShotPath(LanguageCode code, string what) =>
        Path.Combine(Path.GetTempPath(), $"setup-{code.ToString().ToLowerInvariant()}-{what}.png");

    [WindowFact]
    public void The_set_up_panels_draw_in_english() => ShootPanels(LanguageCode.EN);

    [WindowFact]
    public void The_set_up_panels_draw_arabic_right_to_left() => ShootPanels(LanguageCode.AR);

    [WindowFact]
    public void The_set_up_panels_fit_hindi_texts() => ShootPanels(LanguageCode.HI);

    [WindowFact]
    public void The_set_up_panels_fit_the_other_languages()
    {
        // Each language gets its own game, opened and closed inside ShootPanels. The first failure
        // ends the loop, so the languages after it are not tried.
        foreach (var code in new[] { LanguageCode.DE, LanguageCode.ES, LanguageCode.FR, LanguageCode.IDN, LanguageCode.JP, LanguageCode.KO, LanguageCode.PL })
        {
            ShootPanels(code);
        }
    }

    /// <summary>
    /// From a fresh data folder a person opens the computer set-up, keeps two seats and level 1,
    /// picks one token a seat in the special rules (short games), and plays by tapping the die and the
    /// tokens until two games are won; each game ends on the coin panel ("no thanks") and the ranking
    /// ("home"), and home shows the coins paid. Then the level chooser offers level 2 open, and it
    /// still is after the game is started again on the same data folder.
    /// </summary>
    [WindowFact]
    public void A_person_wins_at_level_one_and_level_two_opens_and_stays_open_after_a_restart()
    {
        // The folder is made here and not left to the game, as it must outlive the first game for
        // the second to start on it. It is deleted after both are closed.
        var data = Directory.CreateTempSubdirectory("ludo-setup-person-").FullName;
        try
        {
            using (var game = new WindowGame(LanguageCode.EN, data: data, step: 0.1f))
            {
                var flow = game.Flow;
                var registry = TransformManager.GetInstance();
                Node Home(string path) => HomeScene.Current!.HomeLayer.Find(path)!;
                // Throws with the path when no panel is open or the child is missing, so a failed
                // step names what it was looking for.
                Node InTop(string path) => UIManager.Instance!.TopPanel?.GetChild(path) ?? throw new InvalidOperationException($"no {path}");
                string TopName() => UIManager.Instance!.GetTopUIName();
                var games = 0;
                // The earliest unscaled time for the next answer to a prompt. The magic dice offer
                // and the prompts at home share it, and it carries over from one game to the next.
                var nextOfferTap = 0.0;
                // Levels are counted from 0 here, so index 0 is the level that the set-up panel
                // shows as "1".
                int Wins() => GlobalInfo.Instance.GetFinishedLudoGameWithMachineLevel(0);
                while (Wins() < 2)
                {
                    // Games may be lost, so the loop runs until two are won but gives up after
                    // six. The counter rises before the check: the seventh round fails with "in 6
                    // games".
                    Assert.True(++games <= 6, $"{Wins()} wins in {games - 1} games");
                    var coins = 0;
                    // Read before the battle, so that the check at the end of the round can
                    // compare the balance with it.
                    flow.Do("the coins before", () => coins = GlobalInfo.Instance.GetPlayerCoin())
                        .Tap("computer", () => Home("btn_computer"))
                        .WaitFor("the computer set-up", () => TopName() == UIName.GAME_COMPUTER_VIEW)
                        .Wait(0.6)
                        .Check("two seats, level 1", () =>
                        {
                            Assert.True(InTop("btn_2").GetComponent<Toggle>()!.isOn);
                            Assert.Equal("1", InTop("btn_level/text_level_num").GetComponent<Text>()!.text);
                        });
                    // The token choice is made in the first round; later rounds go straight to
                    // play without setting it again.
                    if (games == 1)
                    {
                        flow.Tap("the rules", () => InTop("btnRule"))
                            .WaitFor("the rules", () => TopName() == UIName.GAME_SPECIAL_RULE_VIEW)
                            .Wait(0.6)
                            .Tap("one token a seat", () => InTop("rule2/Toggle1"))
                            .Wait(0.6)
                            .Tap("OK", () => InTop("btn_start"))
                            .WaitFor("back", () => TopName() == UIName.GAME_COMPUTER_VIEW)
                            .Wait(0.6);
                    }

                    // The battle counts as begun when its system manager exists and the die of
                    // seat 0 is registered, since the next step looks that die up by name.
                    flow.Tap("play", () => InTop("btn_start"))
                        .WaitFor("the battle", () => HomeScene.Current!.Layer?.SystemManager != null && registry.GetTransform("diceNode0") != null, 30)
                        .WaitFor("the coin panel, tapping the die and the tokens meanwhile", () =>
                        {
                            // This condition also plays: while the coin panel is absent, a poll
                            // sends at most one input and returns false, so the wait goes on. The
                            // order matters, as the offer is dealt with before the die, and the
                            // die before the token.
                            var front = UIManager.Instance!.UIDefaultRoot!;
                            if (front.FindChild("PanelLudoGetCoinGameOver") is { ActiveInHierarchy: true })
                            {
                                return true;
                            }

                            // While a simulated input is still under way nothing new is sent, so
                            // taps do not pile up.
                            if (!Input.Simulator.IsIdle)
                            {
                                return false;
                            }

                            // The magic dice offer is declined, once its button takes taps.
                            if (front.FindChild(UIName.GAME_RECOMMAND_MAGIC) is { ActiveInHierarchy: true } offer)
                            {
                                // The tap is repeated at most once in 0.7 seconds until the offer
                                // is gone, as an early tap may find the button not ready.
                                if (Time.UnscaledTime >= nextOfferTap)
                                {
                                    nextOfferTap = Time.UnscaledTime + 0.7;
                                    Input.Simulator.Tap(offer.FindDeep("btn_close")!);
                                }
                            }
                            else if (registry.GetTransform("diceNode0")?.GetComponent<RollDice>() is { CanTouch: true } die && die.Node.ActiveInHierarchy)
                            {
                                // Tapped when the die accepts touches and is visible; outside the
                                // person's turn the poll falls through and merely waits.
                                Input.Simulator.Tap(die.Node);
                            }
                            else if (registry.GetTransform("chessman0_0")?.GetComponent<ChessManView>() is { Prepared: true } token)
                            {
                                // One token is enough to look for, because the first round chose
                                // one token a seat.
                                Input.Simulator.Tap(token.Node);
                            }

                            return false;
                        }, 1800)
                        .Wait(1.5)
                        .Tap("no thanks", () => UIManager.Instance!.UIDefaultRoot!.FindChild("PanelLudoGetCoinGameOver")!.FindDeep("nothanks"))
                        .WaitFor("the ranking", () => UIManager.Instance!.UIDefaultRoot!.FindChild(UIName.GAMEOVER_VIEW) is { ActiveInHierarchy: true }, 30)
                        .Wait(1)
                        .Tap("home", () => UIManager.Instance!.UIDefaultRoot!.FindChild(UIName.GAMEOVER_VIEW)!.FindDeep("btn_exit"))
                        .WaitFor("home, the prompts answered", () =>
                        {
                            // Another condition that acts: it succeeds once the battle is left,
                            // input is idle and no panel is open, and until then it answers
                            // whichever prompt is on top.
                            if (HomeScene.Current is not { InBattle: false } || !Input.Simulator.IsIdle)
                            {
                                return false;
                            }

                            var top = UIManager.Instance!.TopPanel;
                            if (top == null)
                            {
                                return true;
                            }

                            // One answer a moment, as a person gives them (a panel's buttons wait half a second).
                            if (Time.UnscaledTime < nextOfferTap)
                            {
                                return false;
                            }

                            // Set before the answer is sent, so the next one comes at least 0.8
                            // seconds later, whichever prompt it is for.
                            nextOfferTap = Time.UnscaledTime + 0.8;
                            if (top is InputUserNameView name)
                            {
                                var field = name.GetChild<InputField>("InputFieldPlayerName")!;
                                // The name prompt takes two turns: the first clears the field and
                                // types, and a later one finds "Alex" there and taps OK. Clearing
                                // first keeps the typed text from joining a name already filled
                                // in.
                                if (field.text != "Alex")
                                {
                                    field.text = "";
                                    Input.Simulator.TypeText("Alex");
                                }
                                else
                                {
                                    Input.Simulator.Tap(name.GetChild("btn_ok")!);
                                }
                            }
                            else
                            {
                                // Other prompts are not looked into; Escape is sent until none is
                                // left on top.
                                Input.Simulator.KeyPress(Key.Escape);
                            }

                            return false;
                        }, 60)
                        .Wait(1)
                        .Check("the coins of the game on the plate", () =>
                        {
                            // Checked after lost games too, so the balance must grow whatever the
                            // result. The plate on the home screen must show the same number,
                            // formatted without regard to the machine's culture.
                            Assert.True(GlobalInfo.Instance.GetPlayerCoin() > coins);
                            Assert.Equal(GlobalInfo.Instance.GetPlayerCoin().ToString(System.Globalization.CultureInfo.InvariantCulture), Home("headPanel/playerName/coin/textCoin").GetComponent<Text>()!.text);
                        });
                }

                // Still inside the first game: level 2 must be open straight after the second win,
                // before anything is loaded anew.
                OpenLevelTwo(game, "after-wins");
            }

            // The first game is disposed by now, so what this one knows about the wins can come
            // from the data folder alone.
            using (var again = new WindowGame(LanguageCode.EN, data: data))
            {
                // Exactly 2, because the loop above stops as soon as the second win is counted.
                again.Flow.Check("the wins kept", () => Assert.Equal(2, GlobalInfo.Instance.GetFinishedLudoGameWithMachineLevel(0)));
                OpenLevelTwo(again, "after-restart");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Home → computer → the level chooser, stepped to level 2 when it is not shown first: it is open.</summary>
    private static void OpenLevelTwo(WindowGame game, string what)
    {
        Node InTop(string path) => UIManager.Instance!.TopPanel!.GetChild(path)!;
        string TopName() => UIManager.Instance!.GetTopUIName();
        game.Flow.Tap("computer", () => HomeScene.Current!.HomeLayer.Find("btn_computer"))
            .WaitFor("the computer set-up", () => TopName() == UIName.GAME_COMPUTER_VIEW)
            .Wait(0.6)
            .Tap("the level", () => InTop("btn_level"))
            .WaitFor("the chooser", () => TopName() == UIName.GAME_CHOOSE_MACHINE_LEVEL)
            .Wait(0.6)
            .Do("to level 2", () =>
            {
                // The chooser may open on either level, so the tap to the right depends on what is
                // shown. ShownLevel counts from 0: 0 is level 1, and the check below expects 1 for
                // level 2. The second of waiting that follows gives the change time to finish.
                if (((PanelChooseMachineView)UIManager.Instance!.TopPanel!).ShownLevel == 0)
                {
                    Input.Simulator.Tap(InTop("btnRight"));
                }
            })
            .Wait(1)
            .Check("level 2 open", () =>
            {
                var chooser = (PanelChooseMachineView)UIManager.Instance!.TopPanel!;
                // Openness is checked from the chooser's own flag, from the OK button that can be
                // pressed, and from the hidden lock, so state and display must agree.
                Assert.Equal(1, chooser.ShownLevel);
                Assert.True(chooser.ShownLevelOpen);
                Assert.True(InTop("btn_ok").GetComponent<Button>()!.IsInteractable());
                Assert.False(InTop("btn_ok/lock").ActiveSelf);
                // The suffix keeps the picture after the wins apart from the one after the
                // restart.
                Assert.True(game.Host.Backend.SaveScreenshot(ShotPath(LanguageCode.EN, "level-two-" + what)));
            });
    }

    private static void ShootPanels(LanguageCode code)
    {
        // The player name is set here in code, while the playthrough above starts without one and
        // types it at the prompt.
        using var game = new WindowGame(code, prepare: () =>
        {
            GameSettings.GameLevelWithComputer = 1;
            GameSettings.PlayerName = "Alex";
            GameSettings.RealDice = 1;
        });
        var flow = game.Flow;
        Node Home(string path) => HomeScene.Current!.HomeLayer.Find(path)!;
        BasePanel Top() => UIManager.Instance!.TopPanel!;
        Node InTop(string path) => Top().GetChild(path) ?? throw new InvalidOperationException($"no {path} in {Top().Name}");
        // Waits until the named panel is on top and then 0.7 seconds more, because a panel's
        // buttons take no taps for the first half second. It is called after going back as well as
        // after opening, since a tap sent too early would be lost.
        void Opened(string panel) => flow.WaitFor(panel, () => UIManager.Instance!.GetTopUIName() == panel).Wait(0.7);
        // Saves the picture before checking anything, so a failed label or title check still
        // leaves an image to look at.
        void Shoot(string what) => flow.Do("picture of " + what, () =>
        {
            var path = ShotPath(code, what);
            // Removes the picture of an earlier run, so the decoding below cannot read an old one.
            File.Delete(path);
            Assert.True(game.Host.Backend.SaveScreenshot(path));
            var panel = Top();
            HomePanelWindowTests.CheckLabels(panel.Node, $"{code} {what}");
            // The ink check applies to panels with a title inside a header; on others this lookup
            // gives null, and the label check is the whole test.
            if (panel.Node.FindDeep("header")?.FindDeep("text_title")?.GetComponent<Text>() is { } title)
            {
                using var picture = SKBitmap.Decode(path);
                // The view is built for a 720 by 1280 canvas and updated to the picture's real
                // size, so the title's box in canvas units lands on the right pixels.
                var view = new ScreenView(new Vector2(720, 1280));
                view.Update(new Vector2(picture.Width, picture.Height));
                BattleDialogWindowTests.CheckInk(picture, view, title, code == LanguageCode.AR, $"{code} {what} title");
            }
        });

        // Comes before the online rooms are visited, because the balance decides which of them can
        // be paid for.
        flow.Do("coins for the dearer rooms", () => GlobalInfo.Instance.UpdatePlayerCoin(3000))
            .Tap("computer", () => Home("btn_computer"));
        Opened(UIName.GAME_COMPUTER_VIEW);
        flow.Tap("four seats", () => InTop("btn_4"))
            .Tap("one token out", () => InTop("btn_tokenout"))
            .Wait(0.5);
        Shoot("computer");
        flow.Tap("the level", () => InTop("btn_level"));
        Opened(UIName.GAME_CHOOSE_MACHINE_LEVEL);
        flow.Tap("a level up", () => InTop("btnRight")).Wait(0.7);
        Shoot("level");
        // Escape closes the chooser and uncovers the set-up panel beneath it, so the walk goes on
        // from there without returning home.
        flow.Press(Key.Escape);
        Opened(UIName.GAME_COMPUTER_VIEW);
        flow.Tap("the rules", () => InTop("btnRule"));
        Opened(UIName.GAME_SPECIAL_RULE_VIEW);
        Shoot("rules-computer");
        flow.Press(Key.Escape);
        Opened(UIName.GAME_COMPUTER_VIEW);
        // An empty top name means that no panel is left open, so the buttons on the home screen
        // can be reached again.
        flow.Press(Key.Escape).WaitFor("home", () => UIManager.Instance!.GetTopUIName() == "").Wait(0.8)
            .Tap("local", () => Home("btn_local"));
        Opened(UIName.GAME_LOCAL_VIEW);
        // A second tap on one button waits out its double-tap guard, as a person's does.
        flow.Tap("three seats", () => InTop("btn_3"))
            .Tap("seat c empty", () => InTop("seats/btn_c"))
            .Wait(0.6)
            .Tap("seat c a computer", () => InTop("seats/btn_c"))
            .Wait(0.5)
            .Check("a and b people, c a computer, d empty", () =>
            {
                // Each seat becomes its position followed by its AI value, or an empty text when
                // nobody sits there: "b0" is a person at b and "c1" a computer at c. The two taps
                // on seat c thus lead from a person through empty to a computer, and choosing
                // three seats leaves d empty.
                var seats = ((PanelLocalView)Top()).Seats;
                Assert.Equal(["a0", "b0", "c1", ""], seats.Select(s => s.IsOccupied ? s.PositionId + s.AI : ""));
            });
        Shoot("local");
        flow.Tap("the rules", () => InTop("btnRule"));
        Opened(UIName.GAME_SPECIAL_RULE_VIEW);
        Shoot("rules-local");
        for (var rule = 1; rule <= 4; rule++)
        {
            // A for loop has one variable shared by the lambdas made in it; the copy gives the
            // steps of this round their own number.
            var r = rule;
            flow.Tap($"rule {r}'s tip", () => InTop($"rule{r}/tip"));
            Opened(UIName.GAME_SPECIAL_RULE_EXPLAIN);
            Shoot("explain-" + r);
            flow.Press(Key.Escape);
            // The rules panel must be back on top before the next tip is tapped, since InTop
            // searches the panel that is on top at that moment.
            Opened(UIName.GAME_SPECIAL_RULE_VIEW);
        }

        flow.Press(Key.Escape);
        Opened(UIName.GAME_LOCAL_VIEW);
        flow.Press(Key.Escape).WaitFor("home", () => UIManager.Instance!.GetTopUIName() == "").Wait(0.8)
            .Tap("online", () => Home("btn_online"));
        Opened(UIName.GAME_ONLINE_VIEW);
        flow.Tap("four seats", () => InTop("btn_4")).Wait(0.5);
        Shoot("online");
        // The pause lets one move finish before the next tap on the same button.
        for (var i = 0; i < 3; i++)
        {
            flow.Tap("a dearer room", () => InTop("btn_right")).Wait(0.6);
        }

        flow.Check("a room the coins do not pay for", () =>
        {
            // Both the position and its effect are checked: the walk must have arrived at room
            // index 4, and the start button there must show its ad image because the coins fall
            // short.
            Assert.Equal(4, ((PanelOnlineView)Top()).RoomIndex);
            Assert.True(InTop("btn_start/img_ad").ActiveSelf);
        });
        Shoot("online-ad");
        // As many steps back as were taken forward, since the play button is meant to start a
        // match paid with coins.
        for (var i = 0; i < 3; i++)
        {
            flow.Tap("back to a room the coins pay for", () => InTop("btn_left")).Wait(0.6);
        }

        // The matching screen hangs in the home scene's game layer and is not a panel of
        // UIManager. The wait needs it to be visible with its players found, so the picture shows
        // filled seats.
        flow.Tap("play", () => InTop("btn_start"))
            .WaitFor("the matching screen", () => HomeScene.Current!.GameLayer.FindChild("matching") is { ActiveInHierarchy: true } m && m.GetComponent<MatchingView>()!.AllFound, 20)
            .Wait(0.2)
            .Do("picture of the matching screen", () =>
            {
                // Shoot cannot be used here, as it checks the top panel; the same steps of
                // deleting, saving and checking labels are repeated on the matching node, without
                // a title check.
                var path = ShotPath(code, "matching");
                File.Delete(path);
                Assert.True(game.Host.Backend.SaveScreenshot(path));
                HomePanelWindowTests.CheckLabels(HomeScene.Current!.GameLayer.FindChild("matching")!, $"{code} matching");
            });
    }
}
