/*
 * Starts the game as a separate process and judges it by what it leaves outside itself: exit code,
 * screenshot and UI tree JSON. One test makes a bounded run with a screenshot and reads the tree
 * afterwards. The two live tests go through StartWithTree, then alternate WaitForTree, which polls
 * the tree file until a condition holds, with Xdotool, which sends real mouse and key input to the
 * window. Click points come from node rectangles in that file, so a tree has to be read before a
 * click and read again once the layout moves. Stop ends the process and removes its folder even
 * when an assertion fails.
 */
using System.Diagnostics;
using System.Text.Json;

namespace QuorelCode.App.Tests;

/// <summary>
/// The UI inspector from outside the game, as a script would use it: the tree written with a
/// screenshot, and the live file that lets xdotool find a button, click it and quit the game.
/// </summary>
public sealed class UiTreeProcessTests
{
    /// <summary>
    /// A run bounded by --frames ends by itself, so the tree can be read once after exit with no
    /// polling.
    /// </summary>
    [WindowFact]
    public void With_a_screenshot_the_tree_of_that_frame_names_every_home_button_as_clickable()
    {
        var dir = Directory.CreateTempSubdirectory("ludo-ui-tree-").FullName;
        try
        {
            // The settings file has to be there before the process starts, since the game runs on
            // this folder from its first frame.
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\"ads_mode\": \"instant\"}");
            var png = Path.Combine(dir, "home.png");
            var tree = Path.Combine(dir, "tree.json");
            var run = AppProcess.Run(["--data-dir", data, "--screenshot", png, "--frames", "240", "--ui-tree", tree]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            Assert.True(File.Exists(png));
            // The finally block deletes dir with the picture in it, so a copy goes where a person
            // can still look at it.
            File.Copy(png, HomeWindowTests.ShotPath("process"), overwrite: true);

            using var doc = JsonDocument.Parse(File.ReadAllText(tree));
            var root = doc.RootElement;
            Assert.Equal("HomeScene", root.GetProperty("scene").GetString());
            Assert.Equal(540, root.GetProperty("window").GetProperty("width").GetInt32());
            // A node's path is its chain of names from the scene down, so renaming or moving a
            // button on the home canvas breaks this lookup.
            foreach (var button in HomeWindowTests.HomeButtons)
            {
                var node = Find(root, "HomeScene/HomeCanvas/" + button);
                Assert.True(node.HasValue, $"{button} is not in the tree");
                Assert.True(node!.Value.GetProperty("clickable").GetBoolean(), $"{button} is not clickable");
                var r = Rect(node.Value);
                // The rectangle is x, y, width, height in window pixels. It must lie wholly within
                // 540 by 960 and be over 20 pixels each way: x 500 with width 60 fails, because it
                // ends at 560.
                Assert.True(r[0] >= 0 && r[1] >= 0 && r[0] + r[2] <= 540 && r[1] + r[3] <= 960 && r[2] > 20 && r[3] > 20, $"{button}: {string.Join(",", r)}");
            }

            Assert.Equal("Computer", Find(root, "HomeScene/HomeCanvas/btn_computer/robot/computer")!.Value.GetProperty("text").GetString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each input is followed by a wait for the tree to show its effect, so a key is not sent
    /// before the game has handled the one before it.
    /// </summary>
    [WindowFact]
    public void A_script_reads_the_live_tree_clicks_the_quit_button_with_xdotool_and_quits_through_the_dialog()
    {
        var (game, dir, tree) = StartWithTree("live", "instant");
        try
        {
            // Waiting for clickable as well as for the node matters, because a button can be in
            // the tree before it takes input. While the node is missing Find gives null, the
            // pattern fails and the wait goes on.
            var home = WaitForTree(tree, t => Find(t, "HomeScene/HomeCanvas/headPanel/btn_quit") is { } q && q.GetProperty("clickable").GetBoolean(), "the home screen");
            // The buttons' double-tap guard takes no tap in their first half second.
            Thread.Sleep(800);
            // With --sync xdotool waits until the process has a visible window. It prints one id
            // per line, and the first is used for the later commands.
            var window = Xdotool("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            var r = Rect(Find(home, "HomeScene/HomeCanvas/headPanel/btn_quit")!.Value);
            // A press held for a frame or two, as a finger does (the window reads the button once a frame).
            Xdotool("mousemove", "--window", window, Whole(r[0] + r[2] / 2), Whole(r[1] + r[3] / 2), "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            WaitForTree(tree, t => t.GetProperty("topPanel").GetString() == "PanelQuit", "the quit question after the click");

            // Keys go to the focused window (sent to a window directly, GLFW ignores them).
            Xdotool("windowfocus", "--sync", window);
            Xdotool("key", "Escape");
            // An empty topPanel means that no panel is open. The next Escape must start from
            // there, as the same key both opens the question and closes it.
            WaitForTree(tree, t => t.GetProperty("topPanel").GetString() == "", "the question closed by Escape");

            Xdotool("key", "Escape");
            WaitForTree(tree, t => t.GetProperty("topPanel").GetString() == "PanelQuit", "the quit question from Escape");
            Thread.Sleep(700);
            Xdotool("key", "Return");
            // WaitForExit comes first because ExitCode throws while the process is still running.
            Assert.True(game.WaitForExit(20_000), "the game did not quit on Enter");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            Stop(game, dir);
        }
    }

    /// <summary>
    /// Ads are off here, so nothing comes between the win panel and level 2. The two taps pour the
    /// single layer of the second bottle onto the three in the first.
    /// </summary>
    [WindowFact]
    public void A_script_finds_the_bottles_of_the_water_sort_puzzle_in_the_tree_and_pours_level_one_with_xdotool()
    {
        var (game, dir, tree) = StartWithTree("water", "off", "watersort");
        try
        {
            // Level 1: three layers in the first bottle, one in the second; each bottle a clickable node with its rectangle.
            const string first = "BottleGame/world/1_b_0", second = "BottleGame/world/1_b_1";
            // Both bottles must be clickable in the same tree, so the two rectangles read below
            // belong to one frame.
            var level1 = WaitForTree(tree, t => Find(t, first) is { } a && a.GetProperty("clickable").GetBoolean() && Find(t, second) is { } b && b.GetProperty("clickable").GetBoolean(), "the bottles of level 1");
            Assert.Equal("BottleGame", level1.GetProperty("scene").GetString());
            Assert.Equal("Level 1", Find(level1, "BottleGame/Canvas/levelTxt")!.Value.GetProperty("text").GetString());
            var (a, b) = (Rect(Find(level1, first)!.Value), Rect(Find(level1, second)!.Value));
            // The first bottle must end left of where the second begins, be tall enough to hit,
            // and the second must end above the window's lower edge at 960.
            Assert.True(a[0] + a[2] < b[0] && a[2] > 30 && a[3] > 100 && b[1] + b[3] < 960, $"{string.Join(",", a)} / {string.Join(",", b)}");

            var window = Xdotool("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // Source first, then target: b is the bottle poured from and a the one poured into.
            // Swapping them would ask for a different pour.
            foreach (var r in new[] { b, a })
            {
                Xdotool("mousemove", "--window", window, Whole(r[0] + r[2] / 2), Whole(r[1] + r[3] / 2), "mousedown", "1", "sleep", "0.1", "mouseup", "1");
                Thread.Sleep(400);
            }

            // The win panel: its "no, thanks" takes the coins, then level 2 follows.
            const string noThanks = "BottleGame/FrontCanvas/PanelSmallGameOver/content/nothanks";
            // The button can already be clickable while the panel is still moving, so this wait
            // only proves that the panel came.
            WaitForTree(tree, t => t.GetProperty("topPanel").GetString() == "PanelSmallGameOver" && Find(t, noThanks) is { } n && n.GetProperty("clickable").GetBoolean(), "the win panel");

            // Read again once its opening animation has settled.
            Thread.Sleep(1000);
            // The rectangle must come from this later tree; one taken during the animation could
            // put the click beside the button.
            var won = WaitForTree(tree, t => Find(t, noThanks) != null, "the win panel settled");
            var button = Rect(Find(won, noThanks)!.Value);
            Xdotool("mousemove", "--window", window, Whole(button[0] + button[2] / 2), Whole(button[1] + button[3] / 2), "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            // Bottle nodes are named by level and then index from zero, so 2_b_0 can only appear
            // once level 2 has been built.
            var level2 = WaitForTree(tree, t => Find(t, "BottleGame/world/2_b_0") != null, "level 2 after the pour");
            Assert.Equal("Level 2", Find(level2, "BottleGame/Canvas/levelTxt")!.Value.GetProperty("text").GetString());
        }
        finally
        {
            Stop(game, dir);
        }
    }

    /// <summary>The game in a process of its own on a fresh data folder, keeping its UI tree in a file there.</summary>
    private static (Process Game, string Dir, string Tree) StartWithTree(string name, string adsMode, params string[] command)
    {
        // The tree file lies beside the data folder and not in it, so the game's own data stays
        // apart from what the test reads. A command such as watersort goes before the options;
        // with none, the options stand alone.
        var dir = Directory.CreateTempSubdirectory($"ludo-ui-{name}-").FullName;
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"ads_mode\": \"{adsMode}\"}}");
        var tree = Path.Combine(dir, "tree.json");
        return (AppProcess.Start([.. command, "--data-dir", data, "--ui-tree", tree]), dir, tree);
    }

    /// <summary>
    /// HasExited has to be read before Dispose, which lets go of the process handle. A game that
    /// quit by itself is only disposed of; one still running, as after a failed assertion, is
    /// killed with its children.
    /// </summary>
    private static void Stop(Process game, string dir)
    {
        if (!game.HasExited)
        {
            game.Kill(entireProcessTree: true);
        }

        game.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Compares the whole path and takes the first match. The cast to a nullable makes a missing
    /// node come out as null, where FirstOrDefault would otherwise give an undefined element.
    /// </summary>
    private static JsonElement? Find(JsonElement root, string path) =>
        root.GetProperty("nodes").EnumerateArray().Where(n => n.GetProperty("path").GetString() == path).Select(n => (JsonElement?)n.Clone()).FirstOrDefault();

    /// <summary>
    /// Gives x, y, width, height in the file's order; callers add half of the width and height to
    /// get the centre.
    /// </summary>
    private static float[] Rect(JsonElement node) => [.. node.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle())];

    /// <summary>
    /// xdotool is given whole pixels: x 100 with width 61 has its centre at 130.5 and is sent as
    /// 130, since MathF.Round takes a half to the even number.
    /// </summary>
    private static string Whole(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads the file as a script would, until it shows what is wanted (bounded; the game runs in real time).</summary>
    private static JsonElement WaitForTree(string path, Func<JsonElement, bool> wanted, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(40))
        {
            // A file not yet written and one that cannot be read at this moment are treated alike:
            // try again in 100 ms. Other exceptions, such as one for text that is not valid JSON,
            // end the wait at once.
            if (File.Exists(path))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(path));
                    if (wanted(doc.RootElement))
                    {
                        // The clone is needed because the document is disposed on return, and its
                        // elements cannot be read after that.
                        return doc.RootElement.Clone();
                    }
                }
                catch (IOException)
                {
                }
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"the ui tree never showed {what}");
    }

    /// <summary>
    /// Runs one xdotool command to its end and returns what it printed. A non-zero exit code fails
    /// the test with the tool's own error text.
    /// </summary>
    private static string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            // ArgumentList passes each argument as it is, so none needs quoting.
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20_000), $"xdotool {string.Join(' ', args)} hung");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error}");
        return output;
    }
}
