using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using SkiaSharp;

namespace QuorelCode.App.Tests;

/// <summary>
/// The board shop, the board offer and the token-skin shop in a window, in English and in Arabic, over
/// a plain backdrop reached through the real start-up, with a profile that owns, rents and lacks boards
/// and skins. The pictures stay in the temp folder ("shop-{lang}-{shot}.png") for a look. Every label
/// draws with glyphs of its script and fits its box; the previews draw the battle's board and tokens.
/// </summary>
public sealed class ShopWindowTests
{
    public static string ShotPath(LanguageCode code, string shot) =>
        Path.Combine(Path.GetTempPath(), $"shop-{code.ToString().ToLowerInvariant()}-{shot}.png");

    [WindowFact]
    public void The_shops_draw_in_english() => ShowShops(LanguageCode.EN);

    [WindowFact]
    public void The_shops_draw_arabic_right_to_left() => ShowShops(LanguageCode.AR);

    private static void ShowShops(LanguageCode code) => HomePanelWindowTests.InGallery(code, null, (host, ui) =>
    {
        // Board 3 bought and in use, board 5 rented for the next 42 minutes, skin 7 bought and worn.
        var info = GlobalInfo.Instance;
        var profile = info.PlayerData!;
        profile.Coin = 12000;
        info.GotNewMap(3, 0, isUseCoin: true);
        info.GotNewMap(5, 1, isUseCoin: false);
        profile.OwnMaps!.Single(e => e.Id == 5).TimeEndStamp =
            DateTime.UtcNow.AddMinutes(42).ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.ChangeCurrentMapWithId(3);
        info.BoughtChess(7);
        info.SetChessCurrentId(7);

        Shoot(host, ui, code, "PanelChangeMap", UIName.GAME_CHANGE_MAP_VIEW, null, panel =>
        {
            // The highest board still to get opens first: its price and the two ways to get it.
            var shop = Assert.IsType<GameMapChangeView>(panel);
            Assert.Equal(8, shop.PreviewMapId);
        });
        Shoot(host, ui, code, "PanelChangeMap-rented", UIName.GAME_CHANGE_MAP_VIEW, null, panel =>
        {
            panel.GetChild<Toggle>("mapTogger_5")!.isOn = true;
        });
        Shoot(host, ui, code, "PanelChangeMap-inuse", UIName.GAME_CHANGE_MAP_VIEW, null, panel =>
        {
            panel.GetChild<Toggle>("mapTogger_3")!.isOn = true;
        });
        Shoot(host, ui, code, "PanelPromotOneMap", UIName.GAME_PROMOTE_ONE_MAP, new PromoteOneMapOffer(2, null), null);
        Shoot(host, ui, code, "PanelPromotOneMap-ad", UIName.GAME_PROMOTE_ONE_MAP, new PromoteOneMapOffer(8, null), null);
        Shoot(host, ui, code, "PanelSelectChess", UIName.GAME_SELECTCHESS_VIEW, null, null);
        Shoot(host, ui, code, "PanelSelectChess-buy", UIName.GAME_SELECTCHESS_VIEW, null, panel =>
        {
            panel.GetChild<Toggle>("Toggle_chess_9")!.isOn = true;
        });
    });

    /// <summary>
    /// The real home screen: the board shop previews board 3 (a board the battle turns) with skin 5, then
    /// a battle starts on it. Points of the board (the four yard frames and yard panels, the middle
    /// triangles) show the same colours in the preview and in the battle; both pictures are kept.
    /// </summary>
    [WindowFact]
    public void The_battle_draws_the_board_the_shop_previewed()
    {
        var data = Directory.CreateTempSubdirectory("ludo-shops-battle-").FullName;
        Application.SetDataPath(data);
        PersistentGameObject.ResetServicesForTests();
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        PlayerPrefs.SetString(I18N.GAME_LANG, "EN");
        GameSettings.IsPromotedChess = 1;
        try
        {
            using var host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = WindowClock.Step });
            host.Scenes.LoadScene(GameScenes.Register(host.Scenes));
            Assert.True(host.RunUntilLoaded(() => QuorelCode.Game.Home.HomeScene.Current != null && UIManager.Instance != null, 6000), "no home screen");
            host.RunSeconds(0.6);
            var info = GlobalInfo.Instance;
            info.GotNewMap(3, 0, isUseCoin: true);
            info.ChangeCurrentMapWithId(3);
            info.BoughtChess(5);
            info.SetChessCurrentId(5);
            var home = QuorelCode.Game.Home.HomeScene.Current!;

            home.OnShowChangeMapView();
            Assert.True(host.RunUntil(() => UIManager.Instance!.TopPanel is GameMapChangeView, 600), "no board shop");
            host.RunSeconds(0.6);
            var shop = (GameMapChangeView)UIManager.Instance!.TopPanel!;
            shop.GetChild<Toggle>("mapTogger_3")!.isOn = true;
            host.RunSeconds(0.5);
            var preview = Sample(host, shop.GetChild("imgPreview")!.FindChild("map")!, ShotPath(LanguageCode.EN, "preview-board3"));
            var closing = shop.CloseDialog();
            Assert.True(host.RunUntil(() => closing.IsCompleted, 600));

            home.OnSwithLayer(QuorelCode.Game.BattleView.BattlePlayScene.MakeParam(GameMode.Computer, 4));
            Assert.True(host.RunUntilLoaded(() => TransformManager.GetInstance().GetTransform("chessman3_3") != null, 1200), "no battle");
            host.RunSeconds(0.5);
            var battle = Sample(host, home.Layer!.Board!, ShotPath(LanguageCode.EN, "battle-board3"));

            for (var i = 0; i < preview.Count; i++)
            {
                var (p, b) = (preview[i], battle[i]);
                Assert.True(
                    Math.Abs(p.Red - b.Red) <= 48 && Math.Abs(p.Green - b.Green) <= 48 && Math.Abs(p.Blue - b.Blue) <= 48,
                    $"board point {SamplePoints[i]}: the preview shows {p}, the battle {b}");
            }
        }
        finally
        {
            PersistentGameObject.ResetServicesForTests();
            Directory.Delete(data, recursive: true);
        }
    }

    // Board points clear of tokens, plates, dice and coins: yard frames, yard panels, the middle triangles.
    private static readonly Vector2[] SamplePoints =
    [
        new(-338, -211.5f), new(-338, 211.5f), new(338, 211.5f), new(338, -211.5f),
        new(-211.5f, -211.5f), new(-211.5f, 211.5f), new(211.5f, 211.5f), new(211.5f, -211.5f),
        new(0, -40), new(-40, 0), new(0, 40), new(40, 0),
    ];

    /// <summary>Saves the window and reads the colours of the board's sample points in it.</summary>
    private static List<SKColor> Sample(EngineHost host, Node map, string path)
    {
        File.Delete(path);
        Assert.True(Assert.IsType<RaylibBackend>(host.Backend).SaveScreenshot(path));
        using var picture = SKBitmap.Decode(path);
        var view = new ScreenView(new Vector2(720, 1280));
        view.Update(new Vector2(picture.Width, picture.Height));
        return SamplePoints.Select(p =>
        {
            var s = view.CanvasToScreen(map.TransformPoint(p));
            return picture.GetPixel((int)s.X, (int)s.Y);
        }).ToList();
    }

    /// <summary>Opens the panel by name, lets it settle, acts on it, saves the picture and checks its labels.</summary>
    private static void Shoot(EngineHost host, UIManager ui, LanguageCode code, string shot, string name, object? value, Action<BasePanel>? act)
    {
        var opening = ui.openUI<BasePanel>(name, "", value);
        Assert.True(host.RunUntil(() => opening.IsCompleted, 600), $"{shot} did not open");
        var panel = opening.Result;
        Assert.NotNull(panel);
        host.RunSeconds(0.6);
        act?.Invoke(panel!);
        host.RunSeconds(0.6);
        var backend = Assert.IsType<RaylibBackend>(host.Backend);
        var path = ShotPath(code, shot);
        File.Delete(path);
        Assert.True(backend.SaveScreenshot(path));
        HomePanelWindowTests.CheckLabels(panel!.Node, $"{code} {shot}");
        if (panel.GetChild<Text>("text_title") is { } title)
        {
            using var picture = SKBitmap.Decode(path);
            var view = new ScreenView(new Vector2(720, 1280));
            view.Update(new Vector2(picture.Width, picture.Height));
            BattleDialogWindowTests.CheckInk(picture, view, title, code == LanguageCode.AR, $"{code} {shot} title");
        }

        var closing = panel.CloseDialog();
        Assert.True(host.RunUntil(() => closing.IsCompleted, 600), $"{shot} did not close");
        host.RunSeconds(0.3);
    }
}
