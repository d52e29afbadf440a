/*
 * Starts a three-player local battle in the chosen language, then opens, photographs, checks and
 * closes its dialogs one at a time. ShowDialogs prepares the static game state before the host
 * exists and cleans up afterwards, Shoot handles one dialog, and CheckInk judges its title from
 * the screenshot's pixels. CheckInk tells text from plate by brightness alone and locates words
 * with the helpers of ScreenshotTests.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using SkiaSharp;

namespace QuorelCode.App.Tests;

/// <summary>
/// Opens every battle dialog over a running local battle in a window, one language per run, and keeps
/// the pictures in the temp folder ("battle-dialog-{lang}-{panel}.png") for a look. Each title must
/// leave ink inside its box; Arabic titles start at their right end.
/// </summary>
public sealed class BattleDialogWindowTests
{
    public static string ShotPath(LanguageCode code, string panel) =>
        Path.Combine(Path.GetTempPath(), $"battle-dialog-{code.ToString().ToLowerInvariant()}-{panel}.png");

    [WindowFact]
    public void The_battle_dialogs_draw_in_english() => ShowDialogs(LanguageCode.EN);

    [WindowFact]
    public void The_battle_dialogs_fit_long_german_texts() => ShowDialogs(LanguageCode.DE);

    [WindowFact]
    public void The_battle_dialogs_fit_hindi_texts() => ShowDialogs(LanguageCode.HI);

    [WindowFact]
    public void The_battle_dialogs_draw_arabic_right_to_left() => ShowDialogs(LanguageCode.AR);

    private static void ShowDialogs(LanguageCode code)
    {
        var data = Directory.CreateTempSubdirectory("ludo-dialog-shot-").FullName;
        Application.SetDataPath(data);
        PersistentGameObject.ResetServicesForTests();
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        // The language is stored before I18N.Init runs; the check on gameLang below proves that it
        // was taken up.
        PlayerPrefs.SetString(I18N.GAME_LANG, code.ToString());
        // NextScene is static, so its old value is kept and put back in the finally block.
        var nextBefore = LoadingScene.NextScene;
        try
        {
            BattlePlayScene.NextBattle = BattlePlayScene.MakeParam(GameMode.Local, 3);
            BattlePlayScene.Automatic = false;
            LoadingScene.NextScene = BattlePlayScene.SceneName;
            using var host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = WindowClock.Step });
            var first = GameScenes.Register(host.Scenes);
            BattlePlayScene.Register(host.Scenes);
            host.Scenes.LoadScene(first);
            var init = I18N.instance.Init();
            // Texts, scene and UIManager become ready separately, and the dialogs need all three.
            Assert.True(host.RunUntilLoaded(() => init.IsCompleted && host.Scenes.ActiveScene?.Name == BattlePlayScene.SceneName && UIManager.Instance != null, 6000), "the battle did not open");
            host.RunSeconds(1.5);
            Assert.Equal(code, I18N.instance.gameLang);
            var ui = UIManager.Instance!;
            Assert.True(((RaylibBackend)host.Backend).SaveScreenshot(ShotPath(code, "battle")));
            var seats = BattlePlayScene.MakeParam(GameMode.Local, 3).SelectPlayerList;

            Shoot(host, ui, code, UIName.GAME_QUIT_VIEW, m => m.openUI<PanelQuitView>(UIName.GAME_QUIT_VIEW, "", PopDialogType.Continue));
            // Same panel with another argument; the "-app" suffix keeps its picture from replacing
            // the first one.
            Shoot(host, ui, code, UIName.GAME_QUIT_VIEW + "-app", m => m.openUI<PanelQuitView>(UIName.GAME_QUIT_VIEW, "", PopDialogType.QuitApp));
            Shoot(host, ui, code, UIName.GAME_INSIDE_SETTING_VIEW, m => m.openUI<BasePanel>(UIName.GAME_INSIDE_SETTING_VIEW, "", GameMode.Local));
            Shoot(host, ui, code, UIName.GAME_CHANGE_PLAYER_VIEW, m => m.openUI<BasePanel>(UIName.GAME_CHANGE_PLAYER_VIEW, "", seats));
            Shoot(host, ui, code, UIName.WATCH_AD_DICE, m => m.openUI<BasePanel>(UIName.WATCH_AD_DICE, "", false));
            Shoot(host, ui, code, UIName.GAME_RECOMMAND_MAGIC, m => m.OpenUIWithCallBack<BasePanel>(UIName.GAME_RECOMMAND_MAGIC, "", (Action<bool>)(_ => { })));
            Shoot(host, ui, code, UIName.GAME_ONE_TOKEN_OUT_VIEW, m => m.openUI<BasePanel>(UIName.GAME_ONE_TOKEN_OUT_VIEW, "", (int)GameMode.Computer));
        }
        finally
        {
            LoadingScene.NextScene = nextBefore;
            BattlePlayScene.NextBattle = null;
            PersistentGameObject.ResetServicesForTests();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Opens one dialog, lets it settle for 0.6 s, saves and checks it. It then waits for the close
    /// to complete, so the next picture does not show two dialogs.
    /// </summary>
    private static void Shoot<T>(EngineHost host, UIManager ui, LanguageCode code, string shot, Func<UIManager, Task<T?>> open)
        where T : BasePanel
    {
        var opening = open(ui);
        Assert.True(host.RunUntilLoaded(() => opening.IsCompleted, 600), $"{shot} did not open");
        var panel = opening.Result;
        Assert.NotNull(panel);
        host.RunSeconds(0.6);
        var backend = Assert.IsType<RaylibBackend>(host.Backend);
        var path = ShotPath(code, shot);
        // Removes the picture of an earlier run, so an old file cannot pass for a new one.
        // Deleting a missing file is no error.
        File.Delete(path);
        Assert.True(backend.SaveScreenshot(path));

        using var picture = SKBitmap.Decode(path);
        // Rebuilds the canvas-to-pixel mapping from the picture's real size, which may differ from
        // 720 by 1280.
        var view = new ScreenView(new Vector2(720, 1280));
        view.Update(new Vector2(picture.Width, picture.Height));
        var title = panel!.GetChild<Text>("text_title")!;
        Assert.NotEqual("", title.text);
        CheckInk(picture, view, title, code == LanguageCode.AR, $"{code} {shot} title");

        var closing = panel.CloseDialog();
        Assert.True(host.RunUntil(() => closing.IsCompleted, 600), $"{shot} did not close");
    }

    /// <summary>
    /// The label left ink of its own colour inside its box (over whatever plate it sits on); a
    /// right-to-left label's first word, rendered alone, sits at the right end of that ink.
    /// </summary>
    internal static void CheckInk(SKBitmap shot, ScreenView view, Text label, bool rightToLeft, string what)
    {
        var node = label.Node;
        var r = node.LocalRect;
        // Box of the label in screenshot pixels; the loops below leave out its right and bottom
        // edges.
        var (x0, y0, x1, y1) = ScreenshotTests.ToScreen(view, Rect.FromMinMax(node.TransformPoint(r.Min), node.TransformPoint(r.Max)));
        var counts = new int[256];
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                counts[(int)Luma(shot.GetPixel(x, y))]++;
            }
        }

        // The plate is the most common shade that is not the ink's own.
        var c = label.color;
        // Colour channels run from 0 to 1, so this brings the ink to the same 0 to 255 scale as
        // Luma.
        var inkLuma = 255f * ((0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B));
        for (var i = 0; i < counts.Length; i++)
        {
            // Drops shades near the ink, so that heavy text is not taken for the plate. White ink
            // clears shades 216 to 255.
            if (Math.Abs(i - inkLuma) < 40)
            {
                counts[i] = 0;
            }
        }

        var back = (float)Array.IndexOf(counts, counts.Max());
        // Signed on purpose: it is negative for dark text on a light plate, and the division below
        // then still gives 0 for plate and 1 for ink.
        var span = inkLuma - back;
        Assert.True(Math.Abs(span) > 60, $"{what}: the text colour hardly differs from its plate");
        var ink = new float[shot.Height, shot.Width];
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                // With ink 255 and plate 55, a pixel of 155 becomes 0.5. The whole picture is
                // converted because the word search may reach above and below the box.
                ink[y, x] = Math.Clamp((Luma(shot.GetPixel(x, y)) - back) / span, 0f, 1f);
            }
        }

        var (left, right, count) = ScreenshotTests.InkExtent(ink, x0, y0, x1, y1);
        Assert.True(count > 150, $"{what}: only {count} inked pixels");
        Assert.True(left >= x0 - 2 && right <= x1 + 2, $"{what}: the text runs out of its box");
        if (rightToLeft)
        {
            // Text is stored in reading order, so the first word of the string is the one expected
            // at the right end.
            var firstWord = label.text.Split(' ')[0];
            using var text = new SkiaTextRasterizer();
            var word = text.Render(firstWord, label.Style, 0, view.Scale).Texture!;
            // Widens the search when the rendered word is taller than the box: 50 against 40
            // pixels gives 7 extra rows on each side, while a much shorter word gives 0.
            var pad = Math.Max(0, ((word.Height - (y1 - y0)) / 2) + 2);
            var (mx, score, templateRight) = ScreenshotTests.BestMatch(ink, x0, y0 - pad, x1, y1 + pad, word);
            Assert.True(score > 0.7, $"{what}: first word '{firstWord}' not found (best score {score:F2})");
            // Compares the right edge of the matched word with the right edge of all the ink; 4
            // pixels either way are allowed.
            Assert.InRange(right - (mx + templateRight), -4, 4);
        }
    }

    /// <summary>
    /// The weights add up to 1, so the result stays within 0 to 255 and can index the 256 counts.
    /// </summary>
    private static float Luma(SKColor c) => (0.299f * c.Red) + (0.587f * c.Green) + (0.114f * c.Blue);
}
