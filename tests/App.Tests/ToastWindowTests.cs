using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game;
using SkiaSharp;

namespace QuorelCode.App.Tests;

public class ToastWindowTests
{
    /// <summary>Where the picture of a language's toast is kept for a person to look at.</summary>
    public static string ShotPath(LanguageCode code) => Path.Combine(Path.GetTempPath(), $"toast-{code.ToString().ToLowerInvariant()}.png");

    [WindowFact]
    public void A_toast_over_the_start_screen_shows_its_text_on_a_dark_plate() => ShowToast(LanguageCode.EN);

    [WindowFact]
    public void An_arabic_toast_shows_its_text_right_to_left_on_the_plate() => ShowToast(LanguageCode.AR);

    private static void ShowToast(LanguageCode code)
    {
        var data = Directory.CreateTempSubdirectory("ludo-toast-shot-").FullName;
        Application.SetDataPath(data);
        PersistentGameObject.ResetServicesForTests();

        // The app-open ad comes and goes at once.
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "instant");
        try
        {
            // The language comes the way a player's choice does: from the stored setting.
            PlayerPrefs.SetString(I18N.GAME_LANG, code.ToString());
            using var host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = WindowClock.Step });
            host.Scenes.LoadScene(GameScenes.Register(host.Scenes));
            var init = I18N.instance.Init();

            // Over the home screen, where the player meets most toasts.
            Assert.True(host.RunUntilLoaded(() => Game.Home.HomeScene.Current != null && init.IsCompleted, 3000), "the home screen or the texts did not load");
            Assert.Equal(code, I18N.instance.gameLang);
            var scene = host.Scenes.ActiveScene!;
            var manager = UIManager.Instance!;
            var message = I18N.instance.getValue("your_coin_not_enough");
            Assert.NotEqual("", message);
            manager.Toast(message);
            host.RunSeconds(0.6);
            var backend = Assert.IsType<RaylibBackend>(host.Backend);
            var path = ShotPath(code);
            File.Delete(path);
            Assert.True(backend.SaveScreenshot(path));

            using var shot = SKBitmap.Decode(path);
            var view = new ScreenView(new Vector2(720, 1280));
            view.Update(new Vector2(shot.Width, shot.Height));
            var toast = scene.Root.Find("FrontCanvas/toast")!;
            var r = toast.LocalRect;
            var tl = view.CanvasToScreen(toast.TransformPoint(new Vector2(r.X, r.YMax)));
            var br = view.CanvasToScreen(toast.TransformPoint(new Vector2(r.XMax, r.Y)));

            // Inside the plate: mostly its dark colour, with white text ink in the middle band.
            int dark = 0, ink = 0, total = 0;
            for (var y = (int)tl.Y + 6; y < (int)br.Y - 6; y++)
            {
                for (var x = (int)tl.X + 12; x < (int)br.X - 12; x++)
                {
                    var c = shot.GetPixel(x, y);
                    var luma = 0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue;
                    total++;
                    dark += luma < 40 ? 1 : 0;
                    ink += luma > 200 ? 1 : 0;
                }
            }

            Assert.True(dark > total / 2, $"the plate is not dark: {dark} of {total} pixels");
            Assert.True(ink > 300, $"too little text ink on the plate: {ink} pixels");

            // One line, centred on the plate; Arabic starts at its right end.
            var label = toast.Find("Text")!.GetComponent<Text>()!;
            TextInk.AssertCentred(TextInk.Check(shot, view, label, code == LanguageCode.AR, $"{code} toast"), $"{code} toast");
        }
        finally
        {
            PersistentGameObject.ResetServicesForTests();
            Directory.Delete(data, recursive: true);
        }
    }
}
