/*
 * Shows a rewarded house ad over a bright panel in a real window and checks the screenshot by
 * sampled pixels, label texts and text ink. Both tests go through ShowRewarded, which sets up the
 * data folder, language, scene and ad service in that order, because each step uses the one
 * before. Nothing advances unless the host is stepped, so Finish and Until step it while they wait
 * for a task or a condition. The language, ad and asset services are static and are reset before
 * and after each run.
 */
using System.Diagnostics;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game;
using SkiaSharp;

namespace QuorelCode.App.Tests;

public sealed class HouseAdScreenshotTests
{
    /// <summary>Where the picture of a language's ad is kept for a look after the run.</summary>
    public static string ShotPath(LanguageCode code) => Path.Combine(Path.GetTempPath(), $"ludo-house-ad-rewarded-{code.ToString().ToLowerInvariant()}.png");

    [WindowFact]
    public void A_rewarded_house_ad_draws_above_the_panels_with_its_countdown() => ShowRewarded(LanguageCode.EN, "4");

    /// <summary>
    /// The expected character is the Arabic-Indic digit for 4, so both languages are checked at the
    /// same moment of the countdown.
    /// </summary>
    [WindowFact]
    public void An_arabic_rewarded_house_ad_counts_down_in_eastern_digits_right_to_left() => ShowRewarded(LanguageCode.AR, "٤");

    /// <summary>
    /// The secondsLeft text is what the countdown must show about 1.5 seconds after the ad appears;
    /// changing that run time changes the expected number.
    /// </summary>
    private static void ShowRewarded(LanguageCode code, string secondsLeft)
    {
        var data = Directory.CreateTempSubdirectory("ludo-ads-shot-").FullName;
        Application.SetDataPath(data);
        AssetCacheManager.ResetForTests();
        AdsHelper.ResetForTests();
        I18N.ResetForTests();
        try
        {
            // Stored before I18N.Init, which has to pick it up; the assertion after Init confirms
            // that it did.
            PlayerPrefs.SetString(I18N.GAME_LANG, code.ToString());
            using var host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = WindowClock.Step });
            host.Scenes.Register("Home", scene =>
            {
                // A bright stand-in panel, to see that the ad covers it.
                var panel = scene.Root.AddChild("HomeCanvas");
                panel.StretchToParent();
                panel.AddComponent<Image>().color = Color.Parse("#F2F2F2");
            });
            host.Scenes.LoadScene("Home");
            host.Step();
            Finish(host, I18N.instance.Init());
            Assert.Equal(code, I18N.instance.gameLang);
            var ads = AdsHelper.GetInstance();
            // Only rewarded and banner ads are set to load, each after 0.2 seconds.
            ads.Init(new HouseAdService(AdsMode.House) { LoadSeconds = 0.2f, LoadOutcome = k => k is AdKind.Rewarded or AdKind.Banner });
            Finish(host, AdArt.LoadAsync());
            Assert.NotNull(AdArt.Get("ad_art_boards"));
            ads.ShowBanner(AdPosition.Bottom);
            Until(host, ads.IsLoadReward);
            ads.RewardAdCallBack = _ => { };
            // Not awaited, since the ad needs frames to go on and this method is the one that
            // steps the host.
            ads.ShowReward().Forget();
            Until(host, () => ads.Overlay!.ShowingKind == AdKind.Rewarded);
            host.RunSeconds(1.5);
            host.Step();

            var path = ShotPath(code);
            Assert.True(host.Backend.SaveScreenshot(path));
            using var shot = SKBitmap.Decode(path);
            var view = host.View;
            // Maps a canvas point, with its origin in the middle and y upwards, to a pixel. On a
            // 720 by 1280 canvas (-350, 630) lies 10 units from the left and top edges.
            SKColor At(float x, float y)
            {
                var p = view.CanvasToScreen(new Vector2(x, y));
                return shot.GetPixel((int)p.X, (int)p.Y);
            }

            // The backdrop dims the bright panel; the card shows the board promotion in its colours.
            var corner = At(-350, 630);
            // The panel beneath is 242 in every channel, so values under 60 show that the backdrop
            // covers it.
            Assert.True(corner.Red < 60 && corner.Green < 60 && corner.Blue < 60, $"backdrop pixel is {corner}");
            var card = At(-305, -300);
            // Adds up the differences of the three channels: (13, 60, 55) against (11, 59, 54)
            // gives 4 and passes.
            Assert.True(Math.Abs(card.Red - 0x0B) + Math.Abs(card.Green - 0x3B) + Math.Abs(card.Blue - 0x36) <= 6, $"card pixel is {card}");
            var yard = At(-150, 320);
            Assert.True(yard.Red > 200 && yard.Green < 100, $"board art pixel is {yard}");
            var full = ads.Overlay!.FullScreenNode;
            var seconds = full.Find("card/countdown/text")!.GetComponent<Text>()!;
            Assert.Equal(secondsLeft, seconds.text);
            TextInk.Check(shot, view, seconds, false, $"{code} countdown");

            // The title and the countdown note are centred on the card; Arabic lines start at their right end.
            var rtl = code == LanguageCode.AR;
            var note = full.Find("card/text_note")!.GetComponent<Text>()!;
            Assert.Equal(I18N.instance.getValue("ad_reward_in", 4), note.text);
            TextInk.AssertCentred(TextInk.Check(shot, view, note, rtl, $"{code} note"), $"{code} note");
            var title = full.Find("card/text_title")!.GetComponent<Text>()!;
            TextInk.AssertCentred(TextInk.Check(shot, view, title, rtl, $"{code} title"), $"{code} title");
        }
        finally
        {
            // The host is disposed by now, as its scope is the try block, so the folder is deleted
            // after the window is gone.
            I18N.ResetForTests();
            AdsHelper.ResetForTests();
            AssetCacheManager.ResetForTests();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// A faulted or cancelled task counts as completed too, which is why the callers assert the
    /// result afterwards.
    /// </summary>
    private static void Finish(EngineHost host, Task task) => Until(host, () => task.IsCompleted);

    /// <summary>
    /// Tests the condition before stepping, so one that already holds costs no frame. The limit is
    /// 20 seconds of real time, not game time.
    /// </summary>
    private static void Until(EngineHost host, Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), "timed out");
            host.Step();
            Thread.Yield();
        }
    }
}
