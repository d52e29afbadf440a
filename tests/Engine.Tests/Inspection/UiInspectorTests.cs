/*
 * Checks the JSON picture of the screen and the writer that saves it to a file. The first test
 * lays out boxes that are open, covered, disabled, hidden or faded, parses the snapshot, and taps
 * where it says a tap will land. The other two run the host with a UiTreeWriter and look at its
 * write count and the file on disk. The fixture and the temporary folder are made for each test
 * and released in Dispose, and a writer is disposed before them.
 */
using System.Numerics;
using System.Text.Json;
using QuorelCode.Engine.Tests.UI;

namespace QuorelCode.Engine.Tests.Inspection;

public sealed class UiInspectorTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        // TopPanel is static, so a callback left set would carry over into later tests.
        UiInspector.TopPanel = null;
        _ui.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void The_tree_lists_what_is_seen_with_window_rectangles_texts_and_whether_a_tap_at_the_centre_lands()
    {
        var open = _ui.Box("open", new Vector2(-200, 300), new Vector2(200, 100));
        open.AddComponent<Button>();
        var label = _ui.Box("label", Vector2.Zero, new Vector2(180, 40), open, image: false).AddComponent<Text>();
        label.text = "Jouer à deux";
        // The label lies over the button's centre. With its raycast off, a tap there goes through
        // to the button, and the label itself is reported as not clickable.
        label.raycastTarget = false;

        var covered = _ui.Box("covered", new Vector2(200, 300), new Vector2(200, 100));
        covered.AddComponent<Button>();
        // A later sibling larger than the covered button: the button stays in the tree, but a tap
        // at its centre lands here.
        _ui.Box("cover", new Vector2(200, 300), new Vector2(260, 140));

        _ui.Box("off", new Vector2(0, -300), new Vector2(100, 100)).AddComponent<Button>().interactable = false;
        _ui.Box("hidden", new Vector2(0, 0), new Vector2(100, 100)).SetActive(false);
        var faded = _ui.Box("faded", new Vector2(0, -500), new Vector2(100, 100));
        // Alpha 0 on the group leaves out the node and its child alike, whereas a disabled button
        // is still listed.
        faded.AddComponent<CanvasGroup>().alpha = 0;
        _ui.Box("faded_child", Vector2.Zero, new Vector2(50, 50), faded);
        UiInspector.TopPanel = () => "PanelSetting";
        _ui.Host.Step();

        using var doc = JsonDocument.Parse(UiInspector.Snapshot(_ui.Host));
        var root = doc.RootElement;
        Assert.Equal("Ui", root.GetProperty("scene").GetString());
        Assert.Equal("PanelSetting", root.GetProperty("topPanel").GetString());
        Assert.Equal(720, root.GetProperty("window").GetProperty("width").GetInt32());
        // Keyed by path, so two listed nodes with the same path would make this throw.
        var nodes = root.GetProperty("nodes").EnumerateArray().ToDictionary(n => n.GetProperty("path").GetString()!, n => n.Clone());

        // Canvas (0, 0) is the window's centre; y runs down in the window.
        Assert.Equal([60f, 290f, 200f, 100f], nodes["Ui/open"].GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()));
        Assert.True(nodes["Ui/open"].GetProperty("clickable").GetBoolean());
        Assert.Equal("Jouer à deux", nodes["Ui/open/label"].GetProperty("text").GetString());
        Assert.False(nodes["Ui/open/label"].GetProperty("clickable").GetBoolean());
        Assert.False(nodes["Ui/covered"].GetProperty("clickable").GetBoolean());
        Assert.False(nodes["Ui/off"].GetProperty("clickable").GetBoolean());
        // A node without text has no text property at all, not an empty one.
        Assert.False(nodes["Ui/cover"].TryGetProperty("text", out _));
        Assert.DoesNotContain("Ui/hidden", nodes.Keys);
        Assert.DoesNotContain("Ui/faded", nodes.Keys);
        Assert.DoesNotContain("Ui/faded_child", nodes.Keys);

        // A tap at the centre the tree gives does what the tree says.
        var clicks = 0;
        open.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        var r = nodes["Ui/open"].GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // The rectangle's centre, (160, 340) in the window, is turned back into canvas
        // coordinates, since the simulator taps there.
        _ui.Sim.Tap(_ui.Host.View.ScreenToCanvas(new Vector2(r[0] + r[2] / 2, r[1] + r[3] / 2)));
        _ui.Flush();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_watched_file_follows_the_screen_at_most_twice_a_second_and_f9_writes_at_once()
    {
        var path = Path.Combine(_dir.Path, "tree", "ui.json");
        using var writer = new UiTreeWriter(_ui.Host, path, watch: true);
        var box = _ui.Box("box", Vector2.Zero, new Vector2(100, 100));
        _ui.Host.RunSeconds(1.2);
        Assert.True(File.Exists(path));
        // 1.2 s is room for more than one write, but the content settled after the first.
        Assert.Equal(1, writer.Writes);

        // Nothing changed: nothing written.
        _ui.Host.RunSeconds(2);
        Assert.Equal(1, writer.Writes);

        // A change every frame is written at most every half second.
        var writes = writer.Writes;
        for (var i = 0; i < 60; i++)
        {
            box.AnchoredPosition = new Vector2(i, 0);
            _ui.Host.Step();
        }

        // Sixty frames last about a second, so half-second spacing gives around two writes; the
        // range allows for where the last one fell.
        Assert.InRange(writer.Writes - writes, 1, 3);
        Assert.Contains("\"Ui/box\"", File.ReadAllText(path), StringComparison.Ordinal);

        _ui.Box("late", new Vector2(0, 300), new Vector2(50, 50));
        _ui.Sim.KeyPress(UiInspector.DumpKey);
        // A single frame is far less than the half-second spacing, so the new box can only be in
        // the file if the key skips that wait.
        _ui.Host.Step();
        Assert.Contains("\"Ui/late\"", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void F9_without_a_file_writes_into_the_data_folder_and_a_bad_path_is_logged_not_thrown()
    {
        var before = Application.persistentDataPath;
        // The data path is process-wide, so it is put back in the finally block even when an
        // assertion fails.
        Application.SetDataPath(_dir.Path);
        try
        {
            using (var writer = new UiTreeWriter(_ui.Host, null, watch: true))
            {
                _ui.Sim.KeyPress(UiInspector.DumpKey);
                _ui.Flush();
                // No path was given; the writer must settle on the default name inside the current
                // data folder.
                Assert.Equal(Path.Combine(_dir.Path, UiInspector.DefaultFileName), writer.FilePath);
                Assert.True(File.Exists(writer.FilePath));
            }

            // A plain file now stands where the next path needs a folder, so that write cannot
            // succeed.
            File.WriteAllText(Path.Combine(_dir.Path, "file"), "");
            using var bad = new UiTreeWriter(_ui.Host, Path.Combine(_dir.Path, "file", "ui.json"), watch: false);
            // The failure shows as a false result and a logged error; an exception here would fail
            // the test.
            Assert.False(bad.WriteNow());
            Assert.Contains(_ui.Errors, l => l.StartsWith("ui tree could not be written", StringComparison.Ordinal));
        }
        finally
        {
            Application.SetDataPath(before);
        }
    }
}
