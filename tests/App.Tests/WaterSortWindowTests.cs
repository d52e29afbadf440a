using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.WaterSort;
using SkiaSharp;

namespace QuorelCode.App.Tests;

/// <summary>
/// A person plays the water-sort puzzle in a window on a fresh data folder: solves level 1 and level
/// 2 by tapping bottles, sees the level move on, quits, starts the game again and finds level 3
/// waiting. A picture taken while water pours is kept for a person to look at.
/// </summary>
public class WaterSortWindowTests
{
    public static string ShotPath(string what) => Path.Combine(Path.GetTempPath(), $"watersort-{what}.png");

    [WindowFact]
    public void A_person_solves_levels_one_and_two_by_tapping_bottles_and_finds_level_three_after_a_restart()
    {
        using var game = new FreshGame("watersort");
        var data = game.Data;
        using (var host = OpenScene())
        {
            var manager = BottleWaterManager.GetInstance()!;
            Assert.Equal(1, manager.CurrentLevel);
            SolveByTaps(host, manager, shotMidPour: false);
            TakeReward(host);
            Assert.True(host.RunUntilLoaded(() => manager.bottles.Count > 0 && manager.bottles[0].Name == "2_b_0" && manager.bottles.All(b => b.HasStarted), 600), "level 2 did not follow");
            Assert.Equal("Level 2", LevelText(host));
            Assert.True(host.Backend.SaveScreenshot(ShotPath("level2")));
            SolveByTaps(host, manager, shotMidPour: true);
            TakeReward(host);
            Assert.True(host.RunUntilLoaded(() => manager.bottles.Count > 0 && manager.bottles[0].Name == "3_b_0", 600), "level 3 did not follow");
        }

        // The level reached is on disk already, and the game starts again from nothing but the data folder.
        using (var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, PlayerPrefs.FileName))))
        {
            Assert.Equal(3, settings.RootElement.GetProperty("water_sort_level").GetProperty("value").GetInt32());
        }

        PersistentGameObject.ResetServicesForTests();
        Application.SetDataPath(data);
        using (var host = OpenScene())
        {
            var manager = BottleWaterManager.GetInstance()!;
            Assert.Equal(3, manager.CurrentLevel);
            Assert.Equal("3_b_0", manager.bottles[0].Name);
            Assert.Equal("Level 3", LevelText(host));
        }

        using var shot = SKBitmap.Decode(ShotPath("pour"));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }

    private static EngineHost OpenScene()
    {
        // A fixed step per frame: the pours' seconds pass in frames, not in real time.
        var host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = 1f / 30f });
        FreshGame.Start(host);
        host.Scenes.LoadScene(BottleWaterManager.SceneName);
        Assert.True(host.RunUntilLoaded(() => BottleWaterManager.GetInstance() is { } m && m.bottles.Count > 0 && m.bottles.All(b => b.HasStarted), 300), "no bottles");
        return host;
    }

    private static string LevelText(EngineHost host) =>
        host.Scenes.ActiveScene!.Root.Find("Canvas/levelTxt")!.GetComponent<Text>()!.text;

    /// <summary>Finds the pours that win the board on screen and taps them: source, then destination, waiting for each to end.</summary>
    private static void SolveByTaps(EngineHost host, BottleWaterManager manager, bool shotMidPour)
    {
        // A panel before (the win panel) fades out first.
        host.RunSeconds(0.5);
        var board = manager.bottles.Select(b => (IReadOnlyList<int>)b.Colors.Select(c => manager.DefineColors.IndexOf(c) + 1).ToList()).ToList();
        var solved = LevelSolver.Solve(board, manager.bottles.Select(b => b.MaxColor).ToList());
        Assert.Equal(SolveOutcome.Solved, solved.Outcome);
        var moves = solved.Moves;
        var level = manager.CurrentLevel;
        foreach (var (from, to) in moves)
        {
            // Buttons and bottles as a person meets them: tap, let the tap land, tap the next.
            Tap(host, manager.bottles[from].Node);
            Assert.Same(manager.bottles[from], manager.InputBottle);
            Tap(host, manager.bottles[to].Node);
            Assert.Equal(EnumBottleState.Pour, manager.bottles[from].State);
            if (shotMidPour && !File.Exists(ShotPath("pour") + ".taken"))
            {
                Assert.True(host.RunUntil(() => manager.bottles[from].Stream != null, 600));
                host.RunFrames(4);
                Assert.True(host.Backend.SaveScreenshot(ShotPath("pour")));
                File.WriteAllText(ShotPath("pour") + ".taken", "");
            }

            Assert.True(host.RunUntil(() => manager.CurrentLevel != level || manager.bottles.All(b => b.State == EnumBottleState.Idle), 900), "a pour did not end");
        }

        File.Delete(ShotPath("pour") + ".taken");
        Assert.Equal(level + 1, manager.CurrentLevel);
    }

    /// <summary>The win panel: "no, thanks" once it has settled; its coins go to the plate and the next level follows.</summary>
    private static void TakeReward(EngineHost host)
    {
        Assert.True(host.RunUntil(() => UIManager.Instance?.TopPanel is PanelSmallGameWinView, 300), "no win panel");
        host.RunSeconds(0.7);
        Tap(host, UIManager.Instance!.TopPanel!.GetChild("nothanks")!);
    }

    private static void Tap(EngineHost host, Node node)
    {
        Input.Simulator.Tap(node);
        Assert.True(host.RunUntil(() => Input.Simulator.IsIdle, 30));
        host.Step();
    }
}
