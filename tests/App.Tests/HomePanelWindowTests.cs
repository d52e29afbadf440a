using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.Data;
using SkiaSharp;

namespace QuorelCode.App.Tests;

/// <summary>
/// Opens every settings and small dialog of the home screen in a window, one language per run, over a
/// plain backdrop scene reached through the real start-up, and keeps the pictures in the temp folder
/// ("home-panel-{lang}-{panel}.png") for a look. Every label must draw with glyphs of its script and
/// fit its box; each title leaves ink inside its box, and Arabic titles start at their right end.
/// </summary>
public sealed class HomePanelWindowTests
{
    private const string GalleryScene = "HomePanelGallery";

    public static string ShotPath(LanguageCode code, string panel) =>
        Path.Combine(Path.GetTempPath(), $"home-panel-{code.ToString().ToLowerInvariant()}-{panel}.png");

    [WindowFact]
    public void The_home_dialogs_draw_in_english() => ShowPanels(LanguageCode.EN, "Alex");

    [WindowFact]
    public void The_home_dialogs_draw_arabic_right_to_left() => ShowPanels(LanguageCode.AR, "ليلى");

    [WindowFact]
    public void The_home_dialogs_fit_hindi_texts() => ShowPanels(LanguageCode.HI, "अर्जुन");

    [WindowFact]
    public void The_home_dialogs_draw_japanese() => ShowPanels(LanguageCode.JP, "さくら");

    /// <summary>
    /// The real keyboard path: the X server's keyboard (driven by xdotool) types names in four scripts
    /// into the focused name prompt, the way a person with those keyboard layouts would. The names'
    /// characters are put on spare keys first, so the keys mean the same however late the window reads
    /// them; each name ends on a space, which the prompt trims.
    /// </summary>
    [WindowFact]
    public void Names_typed_on_the_keyboard_in_any_script_reach_the_name_prompt()
    {
        var data = Directory.CreateTempSubdirectory("ludo-home-typing-").FullName;
        Application.SetDataPath(data);
        PersistentGameObject.ResetServicesForTests();
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        PlayerPrefs.SetString(I18N.GAME_LANG, "EN");
        var nextBefore = LoadingScene.NextScene;
        try
        {
            LoadingScene.NextScene = GalleryScene;
            using var host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = WindowClock.Step, Title = "ludo-typing-test" });
            var first = GameScenes.Register(host.Scenes);
            host.Scenes.Register(GalleryScene, BuildGallery);
            host.Scenes.LoadScene(first);
            var init = I18N.instance.Init();
            Assert.True(host.RunUntilLoaded(() => init.IsCompleted && host.Scenes.ActiveScene?.Name == GalleryScene && UIManager.Instance != null, 6000), "the gallery did not open");
            var ui = UIManager.Instance!;
            string[] names = ["Zoë", "अर्जुन", "ليلى", "さくら"];
            using var keys = XKeymap.For(names);
            Assert.NotNull(keys);
            foreach (var name in names)
            {
                var opening = ui.openUI<BasePanel>(UIName.GAME_INPUT_NAME);
                Assert.True(host.RunUntilLoaded(() => opening.IsCompleted, 600));
                var panel = Assert.IsType<InputUserNameView>(opening.Result);
                host.RunSeconds(0.5);
                var field = panel.GetChild<InputField>("InputFieldPlayerName")!;
                field.text = "";
                Assert.True(field.isFocused);

                var start = new System.Diagnostics.ProcessStartInfo("xdotool")
                {
                    ArgumentList = { "search", "--sync", "--name", "ludo-typing-test", "windowfocus", "--sync", "key", "--delay", "100" },
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                };
                foreach (var key in XKeymap.KeyNames(name + " "))
                {
                    start.ArgumentList.Add(key);
                }

                using var typing = System.Diagnostics.Process.Start(start)!;
                Assert.True(host.RunUntilLoaded(() => typing.HasExited, 3000), "xdotool did not finish");
                host.RunFrames(10);
                Assert.Equal(name + " ", field.text);
                Assert.True(((RaylibBackend)host.Backend).SaveScreenshot(ShotPath(LanguageCode.EN, "typed-" + Array.IndexOf(names, name))));

                panel.GetChild<Button>("btn_ok")!.onClick.Invoke();
                host.RunSeconds(0.5);
                Assert.Equal(name, GameSettings.PlayerName);
            }
        }
        finally
        {
            LoadingScene.NextScene = nextBefore;
            PersistentGameObject.ResetServicesForTests();
            Directory.Delete(data, recursive: true);
        }
    }

    private static void ShowPanels(LanguageCode code, string typedName) => InGallery(code, () =>
    {
        GameSettings.PlayerName = typedName;
        GameSettings.FirstLogin = "03/14/2025";
        GameSettings.PlayGameTime = 12;
        GameSettings.PlayerScore = 5;
    }, (host, ui) =>
    {
        Shoot(host, ui, code, UIName.GAME_SETTING_VIEW, null);
        Shoot(host, ui, code, UIName.GAME_LANGUAGE_VIEW, null);
        Shoot(host, ui, code, UIName.EDIT_INFOR, null);
        Shoot(host, ui, code, UIName.EDIT_INFOR + "-nations", null, panel =>
        {
            var list = panel.GetChild<Dropdown>("Dropdown")!;
            list.value = 5;
            list.Show();
            host.RunSeconds(0.3);
            Assert.NotNull(list.ListNode);
            return list.ListNode!;
        });
        Shoot(host, ui, code, UIName.GAME_HISTORY_VIEW, null);
        Shoot(host, ui, code, UIName.GAME_INPUT_NAME, null, panel =>
        {
            // Typed in the language's own script, through the keyboard path.
            var field = panel.GetChild<InputField>("InputFieldPlayerName")!;
            field.text = "";
            Input.Simulator.TypeText(typedName);
            host.RunFrames(3);
            Assert.Equal(typedName, field.text);
            return panel.Node;
        });
        Shoot(host, ui, code, UIName.GAME_RATE_US, null);
        Shoot(host, ui, code, UIName.UPDATE_APP_VIEW, null);
        Shoot(host, ui, code, UIName.GAME_SHARE_VIEW, null);
        Shoot(host, ui, code, UIName.GAME_QUIT_VIEW + "-app", PopDialogType.QuitApp);
    });

    /// <summary>
    /// A window on a fresh data folder, in one language with ads off, through the real start-up to a
    /// plain backdrop scene with the panel manager, where body runs; prepare sets settings first.
    /// </summary>
    internal static void InGallery(LanguageCode code, Action? prepare, Action<EngineHost, UIManager> body)
    {
        var data = Directory.CreateTempSubdirectory("ludo-gallery-").FullName;
        Application.SetDataPath(data);
        PersistentGameObject.ResetServicesForTests();
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        PlayerPrefs.SetString(I18N.GAME_LANG, code.ToString());
        prepare?.Invoke();
        var nextBefore = LoadingScene.NextScene;
        try
        {
            LoadingScene.NextScene = GalleryScene;
            using var host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = WindowClock.Step });
            var first = GameScenes.Register(host.Scenes);
            host.Scenes.Register(GalleryScene, BuildGallery);
            host.Scenes.LoadScene(first);
            var init = I18N.instance.Init();
            Assert.True(host.RunUntilLoaded(() => init.IsCompleted && host.Scenes.ActiveScene?.Name == GalleryScene && UIManager.Instance != null, 6000), "the gallery did not open");
            host.RunSeconds(0.5);
            Assert.Equal(code, I18N.instance.gameLang);
            body(host, UIManager.Instance!);
        }
        finally
        {
            LoadingScene.NextScene = nextBefore;
            PersistentGameObject.ResetServicesForTests();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A backdrop in the home screen's colours with the canvases and the panel manager.</summary>
    private static void BuildGallery(Scene scene)
    {
        var home = scene.Root.AddChild(ViewManager.HomeCanvasName);
        home.StretchToParent();
        home.AddComponent<Image>().color = Color.Parse("#2F6FC9");
        scene.Root.AddChild(ViewManager.FrontCanvasName).StretchToParent();
        scene.Root.AddChild("UIManager").AddComponent<UIManager>();
    }

    /// <summary>Opens the panel by name, lets it settle, optionally acts on it, saves the picture and checks its labels.</summary>
    private static void Shoot(EngineHost host, UIManager ui, LanguageCode code, string shot, object? value, Func<BasePanel, Node>? act = null)
    {
        var name = shot.Split('-')[0];
        var opening = ui.openUI<BasePanel>(name, "", value);
        Assert.True(host.RunUntilLoaded(() => opening.IsCompleted, 600), $"{shot} did not open");
        var panel = opening.Result;
        Assert.NotNull(panel);
        host.RunSeconds(0.6);
        var checkedRoot = act?.Invoke(panel!) ?? panel!.Node;
        host.RunFrames(2);
        var backend = Assert.IsType<RaylibBackend>(host.Backend);
        var path = ShotPath(code, shot);
        File.Delete(path);
        Assert.True(backend.SaveScreenshot(path));

        CheckLabels(checkedRoot, $"{code} {shot}");
        if (panel.GetChild<Text>("text_title") is { } title && checkedRoot == panel.Node)
        {
            using var picture = SKBitmap.Decode(path);
            var view = new ScreenView(new Vector2(720, 1280));
            view.Update(new Vector2(picture.Width, picture.Height));
            Assert.NotEqual("", title.text);
            BattleDialogWindowTests.CheckInk(picture, view, title, code == LanguageCode.AR, $"{code} {shot} title");
        }

        if (name == UIName.EDIT_INFOR)
        {
            panel.GetChild<Dropdown>("Dropdown")?.Hide();
        }

        var closing = panel.CloseDialog();
        Assert.True(host.RunUntil(() => closing.IsCompleted, 600), $"{shot} did not close");
    }

    /// <summary>Every shown label has a glyph for each character and fits its box at the size it is drawn.</summary>
    internal static void CheckLabels(Node root, string what)
    {
        using var text = new SkiaTextRasterizer();
        var labels = root.GetComponentsInChildren<Text>().Where(t => t.Node.ActiveInHierarchy && t.Enabled && t.text.Length > 0).ToList();
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            var r = label.Node.LocalRect;
            var style = label.Style;
            var layout = text.Layout(label.text, style, style.Wrap ? r.Width : 0);
            Assert.True(!layout.Runs.SelectMany(run => run.Glyphs).Contains((ushort)0), $"{what}: '{label.text}' ({label.Node.Path}) has a character without a glyph");
            Assert.True(layout.Size.X <= r.Width + 1 && layout.Size.Y <= r.Height + 1, $"{what}: '{label.text}' ({label.Node.Path}) is {layout.Size} in a box of {r.Width} x {r.Height}");
        }
    }
}
