using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;

namespace QuorelCode.App.Tests;

/// <summary>
/// A person plays a two-seat game against the computer in a window, only by tapping: the die when
/// it is theirs to roll, a highlighted token when there is a choice, then the coin panel and the
/// ranking, declining the magic dice on the way. Pictures of the battle, the offer, the coin panel
/// and the ranking are kept for a person to look at.
/// </summary>
public class PersonPlaysWindowTests
{
    public static string ShotPath(string what) => Path.Combine(Path.GetTempPath(), $"person-plays-{what}.png");

    [WindowFact]
    public void A_person_taps_through_a_two_seat_computer_game_to_the_coin_panel_and_the_ranking()
    {
        var data = Directory.CreateTempSubdirectory("ludo-person-plays-").FullName;
        Application.SetDataPath(data);
        PersistentGameObject.ResetServicesForTests();
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        GameRandom.InitState(21);
        try
        {
            // A fixed step per frame: the game's waits pass in frames, not in real seconds.
            using var host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = 0.1f });
            FreshGame.Start(host);
            BattlePlayScene.Register(host.Scenes);
            BattlePlayScene.NextBattle = BattlePlayScene.MakeParam(GameMode.Computer, 2);
            host.Scenes.LoadScene(BattlePlayScene.SceneName);

            var registry = TransformManager.GetInstance();
            int taps = 0, rolls = 0, frame = 0;
            bool battleShot = false, offered = false;
            Node? coinPanel = null, ranking = null;
            while (ranking == null)
            {
                Assert.True(++frame < 60_000, $"no ranking after {frame} frames ({rolls} rolls, {taps} token taps)");
                host.Step();
                var front = host.Scenes.ActiveScene?.Root.FindChild(ViewManager.FrontCanvasName);
                if (front?.FindChild("PanelGameOver") is { ActiveInHierarchy: true } over && coinPanel != null)
                {
                    host.RunFrames(10);
                    Assert.True(host.Backend.SaveScreenshot(ShotPath("ranking")));
                    ranking = over;
                    break;
                }

                if (coinPanel == null && front?.FindChild("PanelLudoGetCoinGameOver") is { ActiveInHierarchy: true } coins)
                {
                    host.RunFrames(10);
                    Assert.True(host.Backend.SaveScreenshot(ShotPath("coins")));
                    coinPanel = coins;
                    Input.Simulator.Tap(coins.FindDeep("nothanks")!);
                    continue;
                }

                if (!Input.Simulator.IsIdle)
                {
                    continue;
                }

                // The second pass offers the magic dice once; the person declines.
                if (!offered && front?.FindChild(UIName.GAME_RECOMMAND_MAGIC) is { ActiveInHierarchy: true } offer)
                {
                    host.RunFrames(10);
                    Assert.True(host.Backend.SaveScreenshot(ShotPath("magic-offer")));
                    Input.Simulator.Tap(offer.FindDeep("btn_close")!);
                    offered = true;
                    continue;
                }

                // The person's die, when it is theirs to roll.
                if (registry.GetTransform("diceNode0")?.GetComponent<RollDice>() is { CanTouch: true } die && die.Node.ActiveInHierarchy)
                {
                    Input.Simulator.Tap(die.Node);
                    rolls++;
                    continue;
                }

                // A highlighted token of the person's seat, when there is a choice.
                for (var j = 0; j < 4; j++)
                {
                    if (registry.GetTransform("chessman0_" + j)?.GetComponent<ChessManView>() is { Prepared: true } token)
                    {
                        if (!battleShot && taps >= 3)
                        {
                            Assert.True(host.Backend.SaveScreenshot(ShotPath("battle")));
                            battleShot = true;
                        }

                        Input.Simulator.Tap(token.Node);
                        taps++;
                        break;
                    }
                }
            }

            Assert.NotNull(coinPanel);
            Assert.True(offered, "the person's second pass offered no magic dice");
            Assert.True(rolls > 10, $"the person rolled only {rolls} times");
            Assert.True(File.Exists(ShotPath("coins")) && File.Exists(ShotPath("ranking")));
        }
        finally
        {
            BattlePlayScene.NextBattle = null;
            Time.timeScale = 1;
            GameRandom.Reset();
            PersistentGameObject.ResetServicesForTests();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
