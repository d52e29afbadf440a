/*
 * Starts a four-player battle against the computer, ends it early by posting the game-over event,
 * and photographs the two panels that follow. The tests differ in the language they pass to
 * ShowResults, which boots an engine host on a temporary data folder, loads the start scene and
 * then the battle, writes a finishing order, and waits for the coin panel and after it the
 * ranking. Shoot saves a picture and fails if too few bright pixels are found. The battle is
 * handed over through static members of BattlePlayScene, so the finally block resets them for
 * later tests.
 */
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using SkiaSharp;

namespace QuorelCode.App.Tests;

/// <summary>The coin panel and the ranking drawn in a window, in English, German and Arabic.</summary>
public class ResultScreensWindowTests
{
    /// <summary>Where a picture is kept for a person to look at.</summary>
    public static string ShotPath(string panel, LanguageCode code) =>
        Path.Combine(Path.GetTempPath(), $"result-{panel}-{code.ToString().ToLowerInvariant()}.png");

    [WindowFact]
    public void The_coin_panel_and_the_ranking_draw_in_english() => ShowResults(LanguageCode.EN);

    [WindowFact]
    public void The_coin_panel_and_the_ranking_draw_long_german_texts() => ShowResults(LanguageCode.DE);

    [WindowFact]
    public void The_coin_panel_and_the_ranking_draw_arabic() => ShowResults(LanguageCode.AR);

    private static void ShowResults(LanguageCode code)
    {
        var data = Directory.CreateTempSubdirectory("ludo-result-shot-").FullName;
        Application.SetDataPath(data);
        PersistentGameObject.ResetServicesForTests();
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        BattleSystemManager? started = null;
        void OnStarted(BattleSystemManager m) => started = m;
        // Subscribed before the battle scene loads, because this handler is how the test gets the
        // manager it reads below. The event is static, so the finally block must detach the
        // handler again.
        BattlePlayScene.Started += OnStarted;
        try
        {
            PlayerPrefs.SetString(I18N.GAME_LANG, code.ToString());
            using var host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = WindowClock.Step });
            host.Scenes.LoadScene(GameScenes.Register(host.Scenes));
            BattlePlayScene.Register(host.Scenes);
            host.Step();
            var loading = host.Scenes.ActiveScene!.Root.Find("FrontCanvas/LoadingScene")!.GetComponent<LoadingScene>()!;
            var init = I18N.instance.Init();
            Assert.True(host.RunUntilLoaded(() => loading.Loaded.IsCompleted && init.IsCompleted, 3000), "the start screen or the texts did not load");

            var param = BattlePlayScene.MakeParam(GameMode.Computer, 4);
            param.ChooseMachineLevel = 2;
            BattlePlayScene.NextBattle = param;
            host.Scenes.LoadScene(BattlePlayScene.SceneName);
            Assert.True(host.RunUntilLoaded(() => started != null, 3000), "the battle did not start");
            var battle = (BattleDataSystem)started!.Get(EnumSystem.BattleDataSystem)!;
            // Kicks of 4, 2 and 1 fall in the same order as the ranking 0, 2, 1; seat 3 gets no
            // count and comes last.
            battle.SetKickNumberWithPlayerId("0", 4);
            battle.SetKickNumberWithPlayerId("2", 2);
            battle.SetKickNumberWithPlayerId("1", 1);
            battle.RankplayersId = ["0", "2", "1", "3"];
            GameEventCenter.GetInstance().PostEvent(GameEventType.E_GAME_OVER);

            var front = host.Scenes.ActiveScene!.Root.FindChild(ViewManager.FrontCanvasName)!;
            PanelLudoGetCoinGameOver? coins = null;
            // The lookup is repeated while the host runs because the panel may not exist yet. A
            // null fails the pattern, so coins is set once the wait succeeds.
            Assert.True(host.RunUntil(() => (coins = front.FindChild(UIName.LUDO_GAMEOVER_GET_COIN)?.GetComponent<PanelLudoGetCoinGameOver>()) is { Node.ActiveSelf: true }, 600), "no coin panel");
            host.RunSeconds(1.0);
            var backend = Assert.IsType<RaylibBackend>(host.Backend);
            Shoot(backend, ShotPath("coins", code));

            // The coin panel is declined before the ranking is waited for; its handler is called
            // directly, not through a tap.
            coins!.OnTouchNoThanks(null);
            PanelGameOver? ranking = null;
            Assert.True(host.RunUntil(() => (ranking = front.FindChild(UIName.GAMEOVER_VIEW)?.GetComponent<PanelGameOver>()) is { Node.ActiveSelf: true }, 1200), "no ranking");
            host.RunSeconds(1.0);
            Shoot(backend, ShotPath("ranking", code));
            Assert.Equal(4, ranking!.Rows.Count);
        }
        finally
        {
            BattlePlayScene.Started -= OnStarted;
            BattlePlayScene.NextBattle = null;
            PersistentGameObject.ResetServicesForTests();
            Directory.Delete(data, recursive: true);
        }
    }

    // The picture must hold more than the dark mask: the plate and its buttons are drawn.
    private static void Shoot(RaylibBackend backend, string path)
    {
        // An older picture is removed first, so a stale file cannot pass for this run's.
        File.Delete(path);
        Assert.True(backend.SaveScreenshot(path));
        using var shot = SKBitmap.Decode(path);
        var bright = 0;
        for (var y = 0; y < shot.Height; y += 4)
        {
            for (var x = 0; x < shot.Width; x += 4)
            {
                var c = shot.GetPixel(x, y);
                // One pixel in 16 is sampled, and it counts as bright when its channels add up to
                // more than 360, an average above 120. The 201 samples needed stand for some 3200
                // pixels.
                bright += c.Red + c.Green + c.Blue > 360 ? 1 : 0;
            }
        }

        Assert.True(bright > 200, $"{path}: almost nothing drawn ({bright} bright samples)");
    }
}
