using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.Data;
using QuorelCode.Game.WaterSort;
using SkiaSharp;

namespace QuorelCode.App.Tests;

/// <summary>
/// The water-sort panels and guidance in a window, one language per run, over the real scene reached
/// through the start screen: the shop, the skin offer, the win panel, the dead-end tip and the fail
/// panel, the scene with its assist buttons, and level 2 with the hand and the hint flags. The
/// pictures are kept in the temp folder ("watersort-panel-{lang}-{what}.png") for a look; every label
/// has its glyphs and fits its box, and each title leaves ink (Arabic from its right end).
/// </summary>
public sealed class WaterSortPanelWindowTests
{
    public static string ShotPath(LanguageCode code, string what) =>
        Path.Combine(Path.GetTempPath(), $"watersort-panel-{code.ToString().ToLowerInvariant()}-{what}.png");

    [WindowFact]
    public void The_water_sort_panels_draw_in_english() => ShowPanels(LanguageCode.EN);

    [WindowFact]
    public void The_water_sort_panels_draw_arabic_right_to_left() => ShowPanels(LanguageCode.AR);

    private static void ShowPanels(LanguageCode code)
    {
        using var game = new FreshGame("watersort-panels");
        PlayerPrefs.SetString(I18N.GAME_LANG, code.ToString());
        using var host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = WindowClock.Step });
        FreshGame.Start(host);
        var info = GlobalInfo.Instance;
        info.UpdatePlayerCoin(1200);
        info.GotNewBottleWithId(2, 0, true);
        info.GotNewBottleWithId(3, 1, false);
        info.SavePlayerData();

        // Level 2 first: the hand, then a lifted bottle with its flags.
        BottleWaterManager.StartLevelOverride = 2;
        host.Scenes.LoadScene(BottleWaterManager.SceneName);
        Assert.True(host.RunUntil(() => BottleWaterManager.GetInstance() is { } m && m.bottles.Count > 0 && m.bottles.All(b => b.HasStarted), 600), "no bottles");
        var manager = BottleWaterManager.GetInstance()!;
        Assert.Equal(code, I18N.instance.gameLang);
        host.RunSeconds(0.8);
        Assert.NotNull(manager.GuideHand);
        Save(host, code, "level2-hand");
        Tap(host, manager.bottles[0].Node);
        host.RunSeconds(0.6);
        Assert.Equal(2, manager.waterFlagList.Count);
        Save(host, code, "level2-flags");

        // Level 5: the assist buttons, then each panel.
        BottleWaterManager.StartLevelOverride = 5;
        host.Scenes.LoadScene(BottleWaterManager.SceneName);
        Assert.True(host.RunUntil(() => BottleWaterManager.GetInstance() is { } m && m != manager && m.bottles.Count > 0 && m.bottles.All(b => b.HasStarted), 600), "no bottles at level 5");
        manager = BottleWaterManager.GetInstance()!;
        host.RunSeconds(0.5);
        Save(host, code, "level5");
        var ui = UIManager.Instance!;
        Shoot(host, code, "PanelChangeBottle", () => manager.OnChangeBottle());
        Shoot(host, code, "PromoteOneBottle", () => ui.OpenUIWithCallBack<PromoteOneBottle>(UIName.GAME_PROMOTE_BOTTLE, "", (Action<bool>)(_ => { })).Forget());
        Shoot(host, code, "PanelSmallGameOver", manager.OpenGameWinView);
        Shoot(host, code, "PanelSmallGameFailTip", () => ui.OpenUIWithCallBack<PanelSmallGameFailTip>(UIName.SMALL_GAME_FAIL_TIP_VIEW, "", (Action<bool>)(_ => { })).Forget());
        Shoot(host, code, "PanelSmallGameFail", () => ui.OpenUIWithCallBack<PanelSmallGameFailView>(UIName.SMALL_GAME_FAIL_VIEW, "", null, () => { }).Forget());
    }

    private static void Shoot(EngineHost host, LanguageCode code, string name, Action open)
    {
        var ui = UIManager.Instance!;
        open();
        Assert.True(host.RunUntil(() => ui.TopPanel?.Name == name, 600), $"{name} did not open");
        var panel = ui.TopPanel!;
        host.RunSeconds(0.7);
        var path = Save(host, code, name);
        HomePanelWindowTests.CheckLabels(panel.Node, $"{code} {name}");
        if (panel.GetChild<Text>("text_title") is { } title)
        {
            using var picture = SKBitmap.Decode(path);
            var view = new ScreenView(new Vector2(720, 1280));
            view.Update(new Vector2(picture.Width, picture.Height));
            Assert.NotEqual("", title.text);
            BattleDialogWindowTests.CheckInk(picture, view, title, code == LanguageCode.AR, $"{code} {name} title");
        }

        var closing = panel.CloseDialog();
        Assert.True(host.RunUntil(() => closing.IsCompleted, 600), $"{name} did not close");
        host.RunFrames(2);
    }

    private static string Save(EngineHost host, LanguageCode code, string what)
    {
        var path = ShotPath(code, what);
        File.Delete(path);
        Assert.True(host.Backend.SaveScreenshot(path));
        return path;
    }

    private static void Tap(EngineHost host, Node node)
    {
        Input.Simulator.Tap(node);
        Assert.True(host.RunUntil(() => Input.Simulator.IsIdle, 30));
        host.Step();
    }
}
