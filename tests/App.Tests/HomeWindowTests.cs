/*
 * Drives the game in a real window through the step chain of WindowGame.Flow: taps and key
 * presses, waits on game state, then assertions. The lambdas look up nodes through
 * HomeScene.Current, UIManager.Instance and TransformManager at the moment they run, because
 * scenes and panels are replaced while a test goes on. The language tests share ShootHome, which
 * saves a screenshot and measures the text drawn in it. Every test disposes its own WindowGame,
 * and the restart test opens two in turn over one data folder, so that the second starts from what
 * the first saved.
 */
using System.Numerics;
using System.Text.Json;
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.Home;
using SkiaSharp;

namespace QuorelCode.App.Tests;

/// <summary>
/// The home screen in a window, as a person meets it, on the virtual clock: its look in four
/// languages, the inspector's tree against real taps, and a battle left midway and continued. The
/// pictures stay in the temp folder ("home-{what}.png") for a look.
/// </summary>
public sealed class HomeWindowTests
{
    /// <summary>The buttons of the home screen, by their path under the home layer.</summary>
    public static readonly string[] HomeButtons =
    [
        "headPanel/btn_quit", "headPanel/btn_setting", "headPanel/btn_share", "headPanel/btn_chesstype",
        "headPanel/btn_changeMap", "headPanel/btn_getcoins", "btn_computer", "btn_local", "btn_online", "btnSmallGame",
    ];

    /// <summary>
    /// The name carries no run number, so "ar" gives home-ar.png on each run and a later run
    /// replaces the earlier picture.
    /// </summary>
    public static string ShotPath(string what) => Path.Combine(Path.GetTempPath(), $"home-{what}.png");

    [WindowFact]
    public void The_home_screen_draws_in_english() => ShootHome(LanguageCode.EN);

    [WindowFact]
    public void The_home_screen_draws_arabic_right_to_left() => ShootHome(LanguageCode.AR);

    [WindowFact]
    public void The_home_screen_draws_hindi() => ShootHome(LanguageCode.HI);

    [WindowFact]
    public void The_home_screen_draws_japanese() => ShootHome(LanguageCode.JP);

    /// <summary>
    /// One snapshot serves the whole loop, so its rectangles have to stay true: whatever a tap
    /// opens is closed again before the next button is tried.
    /// </summary>
    [WindowFact]
    public void The_inspector_names_the_home_buttons_and_a_tap_at_each_rectangles_centre_reaches_that_button()
    {
        using var game = new WindowGame(null);
        var flow = game.Flow;
        // Filled inside the step below and read straight after it, which relies on Do having run
        // its action by the time it returns.
        JsonElement nodes = default;
        flow.Do("take the tree", () =>
        {
            // The document is disposed when the step ends, so the nodes are cloned to outlive it;
            // without Clone, reading them in the loop would throw.
            using var doc = JsonDocument.Parse(UiInspector.Snapshot(game.Host));
            Assert.Equal("HomeScene", doc.RootElement.GetProperty("scene").GetString());
            // An empty name means that no panel is open which could catch the taps meant for the
            // buttons.
            Assert.Equal("", doc.RootElement.GetProperty("topPanel").GetString());
            nodes = doc.RootElement.GetProperty("nodes").Clone();
        });

        foreach (var button in HomeButtons)
        {
            var path = "HomeScene/HomeCanvas/" + button;
            // Single fails both when the path is missing from the tree and when two nodes share
            // it.
            var entry = nodes.EnumerateArray().Single(n => n.GetProperty("path").GetString() == path);
            var rect = entry.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            // Declared inside the loop, so each listener counts for its own button and a late
            // click on an earlier one can't be mistaken for this one.
            var clicks = 0;
            flow.Check($"{button} is listed as clickable", () => Assert.True(entry.GetProperty("clickable").GetBoolean()))
                .Do($"count the clicks of {button}", () => HomeScene.Current!.HomeLayer.Find(button)!.GetComponent<Button>()!.onClick.AddListener(() => clicks++));
            // The clickable check above has already run for this button. Where the water sort
            // scene isn't registered, it is tapped like the others.
            if (button == "btnSmallGame" && game.Host.Scenes.IsRegistered(HomeScene.WaterSortScene))
            {
                // It would leave the home screen: the tree's word is enough for it.
                continue;
            }

            // The rectangle is left, top, width and height in screen units: [100, 40, 60, 20] has
            // its centre at (130, 50). The simulator takes canvas coordinates, hence the
            // conversion.
            var centre = game.Host.View.ScreenToCanvas(new Vector2(rect[0] + rect[2] / 2, rect[1] + rect[3] / 2));
            flow.Do($"tap the centre of {button}", () => Input.Simulator.Tap(centre))
                .WaitFor($"{button} clicked", () => clicks == 1, 2)
                .Do("close what it opened", () => UIManager.Instance!.closeAllUI())
                .Wait(1);
        }
    }

    [WindowFact]
    public void A_battle_left_midway_is_continued_from_the_home_screen_where_it_stopped()
    {
        // The parameter takes the window straight into a two-seat battle against the computer,
        // without a tap on the home screen.
        using var game = new WindowGame(null, BattlePlayScene.MakeParam(GameMode.Computer, 2));
        var flow = game.Flow;
        var registry = TransformManager.GetInstance();
        Tile[] before = [];
        // Both are needed before play: Tokens reads the battle data through the layer's
        // SystemManager, and the rolls need the die's node.
        flow.WaitFor("the battle", () => HomeScene.Current!.Layer?.SystemManager != null && registry.GetTransform("diceNode0") != null, 20);
        var rolls = 0;
        // The condition also plays the game: each time it is polled it makes at most one tap, on
        // the die or on a token, and then reports whether enough has been played.
        flow.WaitFor("three rolls of the person's die", () =>
        {
            // While an earlier tap is still being carried out nothing new is sent, so one turn of
            // the die isn't tapped and counted twice.
            if (Input.Simulator.IsIdle)
            {
                // The die comes first. Only when it can't be rolled is the first prepared token of
                // seat 0 tapped, which is how a choice of moves gets settled.
                if (registry.GetTransform("diceNode0")?.GetComponent<RollDice>() is { CanTouch: true } die && die.Node.ActiveInHierarchy)
                {
                    Input.Simulator.Tap(die.Node);
                    rolls++;
                }
                else if (Enumerable.Range(0, 4).Select(j => registry.GetTransform("chessman0_" + j)?.GetComponent<ChessManView>()).FirstOrDefault(t => t is { Prepared: true }) is { } token)
                {
                    Input.Simulator.Tap(token.Node);
                }
            }

            // Three counted taps are not enough alone; the die must also be touchable in the same
            // poll.
            return rolls >= 3 && registry.GetTransform("diceNode0")?.GetComponent<RollDice>() is { CanTouch: true };
        }, 120)
            .Do("the battle as it stands", () => before = Tokens())
            .Do("picture", () => Assert.True(game.Host.Backend.SaveScreenshot(ShotPath("battle"))))
            .Tap("the leave button", () => game.Host.Scenes.ActiveScene!.Root.FindDeep("btnQuit"))
            .WaitFor("the leave question", () => UIManager.Instance!.TopPanel is PanelQuitView { DialogType: PopDialogType.QuitGame })
            .Wait(0.6)
            .Tap("yes", () => UIManager.Instance!.TopPanel!.GetChild("btn_yes"))
            .WaitFor("home", () => HomeScene.Current is { InBattle: false })
            .Wait(1)
            .Do("the token shop offered after the first game, closed", () =>
            {
                // The shop may or may not be on top here, and the test goes on either way. Its
                // close button is invoked directly, without a simulated tap.
                if (UIManager.Instance!.TopPanel is PanelSelectChessView shop)
                {
                    shop.GetChild<Button>("btn_close")!.onClick.Invoke();
                }
            })
            .Wait(1)
            .Check("the continue button over the saved game", () =>
            {
                // The file and the button are checked together: the save must exist on disk and
                // the home screen must offer it.
                Assert.True(File.Exists(BattleSaveFile.Path));
                Assert.True(HomeScene.Current!.HomeLayer.Find("btn_continue")!.ActiveInHierarchy);
                Assert.True(game.Host.Backend.SaveScreenshot(ShotPath("continue")));
            })
            .Tap("continue", () => HomeScene.Current!.HomeLayer.Find("btn_continue"))
            .WaitFor("the battle again", () => Define.LastSceneName == GameSceneName.GameScene && registry.GetTransform("diceNode0") != null, 20)
            .Wait(1)
            .Check("every token where it stood", () =>
            {
                Assert.Equal(before, Tokens());
                Assert.True(game.Host.Backend.SaveScreenshot(ShotPath("continued")));
            });

        // Gives eight tiles in a fixed order, four of seat "0" and then four of seat "2", so that
        // two calls compare position by position. The data system is fetched on every call because
        // the continued battle has its own layer.
        static Tile[] Tokens()
        {
            var data = (BattleDataSystem)HomeScene.Current!.Layer!.SystemManager!.Get(EnumSystem.BattleDataSystem)!;
            return [.. from seat in new[] { "0", "2" } from j in Enumerable.Range(0, 4) select data.GetChessmanViewPosition(seat, j)];
        }
    }

    [WindowFact]
    public void From_the_home_screen_a_person_opens_each_dialog_switches_to_arabic_and_back_keeps_the_sound_off_over_a_restart_and_quits()
    {
        // Shared by both windows below; it is the only link between them that the test sets up,
        // and it is deleted at the end even if a step fails.
        var data = Directory.CreateTempSubdirectory("ludo-home-person-").FullName;
        try
        {
            using (var game = new WindowGame(null, data: data))
            {
                var flow = game.Flow;
                Node HomeNode(string path) => HomeScene.Current!.HomeLayer.Find(path)!;
                // Null while no panel is open or the open one has no such child.
                Node? InTop(string path) => UIManager.Instance!.TopPanel?.GetChild(path);
                // Waits until the named panel is the top one, then a little longer, before the
                // next step acts on it.
                void Opens(string button, string panel) => flow.Tap(button, () => HomeNode(button))
                    .WaitFor(panel, () => TopPanel() == panel)
                    .Wait(0.6);
                // Expects one Escape to leave no panel at all, so call it only with a single panel
                // open. The record lies over the profile and is therefore closed by its own steps,
                // which wait for the profile to return.
                void ClosesWithEscape() => flow.Press(Key.Escape).WaitFor("no panel", () => TopPanel() == "").Wait(0.6);

                Opens("headPanel/btn_setting", UIName.GAME_SETTING_VIEW);
                ClosesWithEscape();
                Opens("headPanel/btn_share", UIName.GAME_SHARE_VIEW);
                ClosesWithEscape();
                Opens("headPanel/playerName", UIName.EDIT_INFOR);
                flow.Tap("my record", () => InTop("btn_role_infor"))
                    .WaitFor("the record", () => TopPanel() == UIName.GAME_HISTORY_VIEW)
                    .Wait(0.6)
                    .Press(Key.Escape)
                    .WaitFor("back in the profile", () => TopPanel() == UIName.EDIT_INFOR)
                    .Wait(0.6);
                ClosesWithEscape();

                // Arabic comes first so that the second round is a real change too, and the sound
                // steps after the loop run in English.
                foreach (var code in new[] { LanguageCode.AR, LanguageCode.EN })
                {
                    Opens("headPanel/btn_setting", UIName.GAME_SETTING_VIEW);
                    flow.Tap("language", () => InTop("btn_language"))
                        .WaitFor("the language list", () => TopPanel() == UIName.GAME_LANGUAGE_VIEW)
                        .Wait(0.6)
                        .Tap(code.ToString(), () => InTop(PanelLanguageView.RowName(code)))
                        .Tap("OK", () => InTop("btn_ok"))
                        .WaitFor("the language", () => I18N.instance.gameLang == code)
                        .Wait(0.6)
                        .Check("home in that language, panels gone", () =>
                        {
                            // The expected text comes from the table of the language now set, so a
                            // label that kept its old text after the switch fails here.
                            Assert.Equal(I18N.instance.getValue("localGame"), HomeNode("btn_local/family/computer").GetComponent<Text>()!.text);
                            Assert.Equal("", TopPanel());
                            Assert.True(game.Host.Backend.SaveScreenshot(ShotPath("switched-" + code.ToString().ToLowerInvariant())));
                        });
                }

                Opens("headPanel/btn_setting", UIName.GAME_SETTING_VIEW);
                flow.Tap("sound off", () => InTop("toggleSound"))
                    .Check("off", () => Assert.Equal(0, GameSettings.Sound));
                ClosesWithEscape();
            }

            // The first window is already disposed at this point, and the same folder is passed
            // again, which makes this a restart with the saved settings.
            using (var again = new WindowGame(null, data: data))
            {
                // The setting is read before anything is touched. Later the first Escape closes
                // the settings, the second one, with no panel left, brings up the quit question,
                // and Enter accepts it.
                again.Flow.Check("still off after a restart", () => Assert.Equal(0, GameSettings.Sound))
                    .Tap("settings", () => HomeScene.Current!.HomeLayer.Find("headPanel/btn_setting"))
                    .WaitFor("the settings", () => TopPanel() == UIName.GAME_SETTING_VIEW)
                    .Check("the switch shows it", () => Assert.False(UIManager.Instance!.TopPanel!.GetChild<Toggle>("toggleSound")!.isOn))
                    .Wait(0.6)
                    .Press(Key.Escape)
                    .WaitFor("no panel", () => TopPanel() == "")
                    .Wait(0.6)
                    .Press(Key.Escape)
                    .WaitFor("the quit question", () => UIManager.Instance!.TopPanel is PanelQuitView { DialogType: PopDialogType.QuitApp })
                    .Wait(0.6)
                    .Press(Key.Enter)
                    .WaitFor("the game quits", () => again.Host.QuitRequested);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        // Turns both a missing UIManager and a missing top panel into "", so comparing with ""
        // asks whether nothing is open.
        static string TopPanel() => UIManager.Instance?.GetTopUIName() ?? "";
    }

    /// <summary>
    /// Starts the game in the given language, takes one picture and checks the four card names
    /// against its pixels. The picture has to be saved before the last check decodes it.
    /// </summary>
    private static void ShootHome(LanguageCode code)
    {
        using var game = new WindowGame(code);
        var shot = ShotPath(code.ToString().ToLowerInvariant());
        game.Flow.Wait(1)
            .Check("the language", () => Assert.Equal(code, I18N.instance.gameLang))
            .Do("picture", () =>
            {
                // Removes the picture of an earlier run, so that the measurements below can't be
                // made on an old one. Deleting a file that isn't there does nothing.
                File.Delete(shot);
                Assert.True(game.Host.Backend.SaveScreenshot(shot));
            })
            .Check("every card name inside its band, right to left in Arabic", () =>
            {
                using var picture = SKBitmap.Decode(shot);
                // Labels are laid out on a 720 by 1280 canvas; updating the view with the
                // picture's own size lets canvas positions be matched to its pixels.
                var view = new ScreenView(new Vector2(720, 1280));
                view.Update(new Vector2(picture.Width, picture.Height));
                foreach (var path in new[] { "btn_computer/robot/computer", "btn_local/family/computer", "btn_online/TxtGameName", "btnSmallGame/TxtGameName" })
                {
                    var label = HomeScene.Current!.HomeLayer.Find(path)!.GetComponent<Text>()!;
                    // An empty label would leave no ink to measure, so it is ruled out first.
                    Assert.NotEqual("", label.text);
                    var ink = TextInk.Check(picture, view, label, code == LanguageCode.AR, $"{code} {path}");
                    // Allows 2 units of overhang on each side: a box from 100 to 300 accepts ink
                    // from 98 to 302.
                    Assert.True(ink.Left >= ink.X0 - 2 && ink.Right <= ink.X1 + 2, $"{code} {path}: the text runs out of its box");
                    TextInk.AssertCentred(ink, $"{code} {path}");
                }
            });
    }
}
