/*
 * Plays three levels of a made-up level file in one run, with simulated taps and a simulated ad
 * service, and checks the outcome both on screen and in the saved profile. The local function Run
 * moves time on: it steps the host until a condition holds, and Wait and Tap are built on it. The
 * ad service, coins, level file and start level must be set before the water-sort scene loads.
 * Later steps rest on earlier ones: the coins won at level 4 pay for the skin at level 5, which
 * shows at level 6.
 */
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.WaterSort;

namespace QuorelCode.App.Tests;

/// <summary>
/// A person in a window, with house ads: reaches a dead end, lets the tip give the extra bottle after
/// its ad, solves the level with it, takes the win panel's coins and sees them arrive; then buys a
/// skin in the shop and finds the next level drawn with it. Pictures of each step are kept in the temp
/// folder ("watersort-flow-{step}.png") for a look.
/// </summary>
public sealed class WaterSortAssistWindowTests
{
    /// <summary>
    /// Colours are listed from the bottom up and each bottle holds two. Pouring the fourth bottle's
    /// 3 onto the third leaves [1, 2], [2, 1], [3, 3] and [4]: the only free place is above the 4,
    /// and neither 1, 2 nor 3 may go there. An extra empty bottle can take the 2 and so free the
    /// board.
    /// </summary>
    private const string DeadEnd = "{ \"colors\": [1, 2], \"maxColor\": 2 }, { \"colors\": [2, 1], \"maxColor\": 2 }, { \"colors\": [3], \"maxColor\": 2 }, { \"colors\": [4, 3], \"maxColor\": 2 }";
    /// <summary>
    /// Winnable in three pours: the 2s into the empty bottle, the 1s onto the 1s, then the
    /// remaining 2s together.
    /// </summary>
    private const string Easy = "{ \"colors\": [1, 1, 2, 2], \"maxColor\": 4 }, { \"colors\": [2, 2, 1, 1], \"maxColor\": 4 }, { \"colors\": [], \"maxColor\": 4 }";

    public static string ShotPath(string step) => Path.Combine(Path.GetTempPath(), $"watersort-flow-{step}.png");

    [WindowFact]
    public void A_person_takes_the_extra_bottle_at_a_dead_end_wins_the_coins_and_buys_a_skin_the_next_level_is_drawn_with()
    {
        using var game = new FreshGame("watersort-flow");
        using var host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = WindowClock.Step });
        // Only the two rewarded kinds load, so no other kind of ad can come between the steps. The
        // fixed seed keeps the service's choices the same from run to run.
        var service = new HouseAdService(AdsMode.House, seed: 4) { LoadOutcome = kind => kind is AdKind.Rewarded or AdKind.RewardedInterstitial, LoadSeconds = 0.2f };
        AdsHelper.GetInstance().Init(service);
        FreshGame.Start(host);
        // Checks the condition before each step and once more at the end, so a condition that
        // already holds costs no frame. After each step it waits for the ad events to be handled,
        // which keeps the ad service in line with the frames.
        bool Run(Func<bool> condition, int frames)
        {
            for (var i = 0; i < frames && !condition(); i++)
            {
                host.Step();
                Assert.True(service.WaitForEvents(TimeSpan.FromSeconds(5)), "an ad event was not handled");
            }

            return condition();
        }

        // The condition never holds, so all the frames are run; rounding up means the wait is not
        // shorter than asked.
        void Wait(double seconds) => Run(() => false, (int)Math.Ceiling(seconds / WindowClock.Step));

        // The extra frame after the simulator falls idle lets the game act on the finished tap
        // before the test goes on.
        void Tap(Node node)
        {
            Input.Simulator.Tap(node);
            Assert.True(Run(() => Input.Simulator.IsIdle, 30));
            Run(() => false, 1);
        }

        void Shot(string step) => Assert.True(host.Backend.SaveScreenshot(ShotPath(step)));

        var info = GlobalInfo.Instance;
        info.UpdatePlayerCoin(1000);
        info.SavePlayerData();
        // Ids follow the order of the array from 1, which makes DeadEnd level 4 and leaves Easy
        // for levels 5 and 6.
        var levels = string.Join(", ", new[] { Easy, Easy, Easy, DeadEnd, Easy, Easy }.Select((b, i) => $"{{ \"id\": {i + 1}, \"bottles\": [{b}] }}"));
        AssetCacheManager.GetInstance().SetCfgContent(WaterLevels.ConfigName, $"{{ \"target\": [{levels}] }}");
        BottleWaterManager.StartLevelOverride = 4;
        host.Scenes.LoadScene(BottleWaterManager.SceneName);
        // The bottles can be in the list before they have started, so both are waited for before
        // the first tap.
        Assert.True(Run(() => BottleWaterManager.GetInstance() is { } m && m.bottles.Count == 4 && m.bottles.All(b => b.HasStarted), 300), "no bottles");
        var manager = BottleWaterManager.GetInstance()!;
        var ads = AdsHelper.GetInstance();
        // The ads must be ready before the dead end, since the tip shows one without being tapped.
        Assert.True(Run(() => ads.IsLoadReward() && ads.IsLoadedRewardInterestialAd(), 900), "no ads loaded");
        Wait(0.5);

        // The dead end: the tip counts down and takes the extra bottle by itself, after its ad.
        Tap(manager.bottles[3].Node);
        Tap(manager.bottles[2].Node);
        Assert.True(Run(() => UIManager.Instance!.TopPanel is PanelSmallGameFailTip, 300), "no tip at the dead end");
        Wait(1.2);
        Shot("tip");
        // Waiting for the ad to appear and then to go proves that it was shown; the second check
        // alone would hold before it started.
        Assert.True(Run(() => ads.Overlay!.ShowingKind != null, 300), "the tip's ad did not come");
        Assert.True(Run(() => ads.Overlay!.ShowingKind == null, 600), "the ad did not end");
        Assert.True(Run(() => manager.bottles.Count == 5 && manager.bottles[4].HasStarted, 60), "no extra bottle");
        Wait(0.5);
        Shot("extra-bottle");

        // Solved with it; the win panel's plain reward flies to the plate and is saved.
        SolveByTaps(manager, Tap, Run);
        Assert.True(Run(() => UIManager.Instance!.TopPanel is PanelSmallGameWinView, 300), "no win panel");
        var win = (PanelSmallGameWinView)UIManager.Instance!.TopPanel!;
        Wait(0.8);
        Shot("win");
        Tap(win.GetChild("nothanks")!);
        Wait(1);
        Shot("coins");
        // The payout runs on after the tap, so plate and file are read only once it has completed:
        // 1000 + 50 = 1050.
        Assert.True(Run(() => win.PaidOut.IsCompleted, 300), "the coins were not paid");
        var plate = TransformManager.GetInstance().GetTransform(BottleWaterManager.CoinPlateName)!.GetComponent<PlayerNameCoinView>()!;
        Assert.Equal("1050", plate.ShownCoins);
        Assert.Equal(1050, Saved().Coin);

        // The skin offer of level 5 is declined; the shop then sells skin 2, which the next level is drawn with.
        Assert.True(Run(() => UIManager.Instance!.TopPanel is PromoteOneBottle, 300), "no skin offer");
        var offer = UIManager.Instance!.TopPanel!;
        Wait(0.6);
        Tap(offer.GetChild("btnClose")!);
        // The name 5_b_0 tells the new board from the old one, and no panel may be left open to
        // take the next taps.
        Assert.True(Run(() => manager.bottles.Count == 3 && manager.bottles[0].Name == "5_b_0" && manager.bottles.All(b => b.HasStarted) && UIManager.Instance!.OpenPanels.Count == 0, 300), "level 5 did not start");
        Wait(0.5);
        Tap(host.Scenes.ActiveScene!.Root.Find("Canvas/bottomNodes/btnChangeBottle")!);
        Assert.True(Run(() => UIManager.Instance!.TopPanel is PanelChangeBottle, 300), "no shop");
        var shop = (PanelChangeBottle)UIManager.Instance!.TopPanel!;
        Wait(0.6);
        Assert.Equal(2, shop.PreviewBottleId);
        Shot("shop");
        Tap(shop.GetChild("btnUseCoin")!);
        Assert.True(Run(() => !shop.Node.ActiveSelf, 60), "the shop did not close");
        Assert.Equal(2, info.GetCurrentBottleId());
        // Buying makes skin 2 the current one at once, but the board already on screen keeps the
        // glass it was built with.
        Assert.Equal("bottle1_glass", Glass(manager, 0));
        Wait(0.3);
        SolveByTaps(manager, Tap, Run);
        Assert.True(Run(() => UIManager.Instance!.TopPanel is PanelSmallGameWinView, 300), "no win panel at level 5");
        win = (PanelSmallGameWinView)UIManager.Instance!.TopPanel!;
        Wait(0.6);
        Tap(win.GetChild("nothanks")!);
        Assert.True(Run(() => manager.bottles.Count == 3 && manager.bottles[0].Name == "6_b_0" && manager.bottles.All(b => b.HasStarted), 600), "level 6 did not start");
        Wait(0.6);
        Shot("skin2");
        Assert.All(manager.bottles, (_, i) => Assert.Equal("bottle2_glass", Glass(manager, i)));
        // Index 1 of the table is skin 2, so the bottle's size follows the skin as well as its
        // picture.
        Assert.Equal(WaterSortTables.BottleWidth[1], manager.bottles[0].ImageWidth);
        // 1050 less 990 for the skin, plus 50 for winning level 5, leaves 110.
        Assert.Equal(1050 - 990 + 50, Saved().Coin);
        Assert.Equal(2, Saved().CurrentBottle);
    }

    private static string Glass(BottleWaterManager manager, int i) => manager.bottles[i].Node.FindChild("glass")!.GetComponent<Image>()!.sprite!.Name;

    /// <summary>
    /// Reads the profile back from disk, so the checks prove that it was saved and not just changed
    /// in memory.
    /// </summary>
    private static PlayerLocalData Saved()
    {
        using var file = File.OpenRead(GlobalInfo.PlayerDataPath);
        return GlobalInfo.ReadProfile(file);
    }

    /// <summary>Taps the pours the game's solver finds for the board on screen, each after the last has ended.</summary>
    private static void SolveByTaps(BottleWaterManager manager, Action<Node> tap, Func<Func<bool>, int, bool> run)
    {
        // The solver wants numbers and the bottles hold colours, so each colour becomes its place
        // in DefineColors plus one: the first colour is 1.
        var board = manager.bottles.Select(b => (IReadOnlyList<int>)b.Colors.Select(c => manager.DefineColors.IndexOf(c) + 1).ToList()).ToList();
        var solved = LevelSolver.Solve(board, manager.bottles.Select(b => b.MaxColor).ToList());
        Assert.Equal(SolveOutcome.Solved, solved.Outcome);
        // The moves were worked out for the board as it stood, so they must be played in order and
        // in full. The last pour may end the level, which is why Finished also ends the wait.
        foreach (var (from, to) in solved.Moves)
        {
            tap(manager.bottles[from].Node);
            tap(manager.bottles[to].Node);
            Assert.True(run(() => manager.GameState == EnumWaterSortState.Finished || manager.bottles.All(b => b.State == EnumBottleState.Idle), 300), "a pour did not end");
        }
    }
}
