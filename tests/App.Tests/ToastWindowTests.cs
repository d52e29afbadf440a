using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game;
using SkiaSharp;

namespace QuorelCode.App.Tests;

public class ToastWindowTests
{
    /// <summary>Where the picture is kept for a person to look at.</summary>
    public static readonly string ShotPath = Path.Combine(Path.GetTempPath(), "toast-en.png");

    [WindowFact]
    public void A_toast_over_the_start_screen_shows_its_text_on_a_dark_plate()
    {
        // A fresh start in a folder of its own; the app-open ad comes and goes at once.
        Application.SetDataPath(Directory.CreateTempSubdirectory("toast-shot-").FullName);
        PersistentGameObject.ResetServicesForTests();
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "instant");
        using var host = new EngineHost(new EngineOptions { VSync = false });
        host.Scenes.LoadScene(GameScenes.Register(host.Scenes));
        host.Step();
        var scene = host.Scenes.ActiveScene!;
        var loading = scene.Root.Find("FrontCanvas/LoadingScene")!.GetComponent<LoadingScene>()!;
        Assert.True(host.RunUntil(() => loading.Loaded.IsCompleted, 3000), "the start screen did not load");

        var manager = scene.Root.AddChild("UIManager").AddComponent<UIManager>();
        manager.Toast("Not enough coins! Watch a video to get 100 coins.");
        host.RunSeconds(0.6);
        var backend = Assert.IsType<RaylibBackend>(host.Backend);
        File.Delete(ShotPath);
        Assert.True(backend.SaveScreenshot(ShotPath));

        using var shot = SKBitmap.Decode(ShotPath);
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
    }
}
