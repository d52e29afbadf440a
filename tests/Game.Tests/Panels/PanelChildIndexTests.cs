using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Panels;

public sealed class PanelChildIndexTests : IDisposable
{
    private EngineHost? _host;
    private BasePanel? _built;

    // Built on first use inside the test: the loop's context must not stay on the runner's thread between tests.
    private BasePanel Panel => _built ??= Build();

    private BasePanel Build()
    {
        _host = new EngineHost(new EngineOptions { Headless = true });
        // panel
        //   bigbtn_start / adFlag     (its key contains "btn_start/adFlag" but is not it)
        //   header / inner / text_title_deep  (depth first would meet this before frame/text_title)
        //   frame / text_title, btn_start / adFlag, row / label
        //   list / row / label        (same key "row/label" later in breadth-first order)
        _host.Scenes.Register("index", scene =>
        {
            var p = scene.Root.AddChild("PanelComputer");
            p.AddChild("bigbtn_start").AddChild("adFlag").Tag = "big";
            p.AddChild("header").AddChild("inner").AddChild("text_title_deep").Tag = "deep";
            var frame = p.AddChild("frame");
            frame.Tag = "frame";
            frame.AddChild("text_title").Tag = "title";
            frame.AddChild("btn_start").AddChild("adFlag").Tag = "flag";
            frame.AddChild("row").AddChild("label").Tag = "first label";
            p.AddChild("list").AddChild("row").AddChild("label").Tag = "second label";
            p.AddComponent<BasePanel>();
        });
        _host.Scenes.LoadScene("index");
        _host.Step();
        return _host.Scenes.ActiveScene!.Root.FindChild("PanelComputer")!.GetComponent<BasePanel>()!;
    }

    public void Dispose() => _host?.Dispose();

    [Theory]
    [InlineData("btn_start/adFlag", "flag")]
    [InlineData("adFlag", "big")]
    [InlineData("text_title", "title")]
    [InlineData("title_deep", "deep")]
    [InlineData("frame/text_title", "title")]
    [InlineData("row/label", "second label")]
    [InlineData("label", "second label")]
    [InlineData("PanelComputer/frame", "frame")]
    [InlineData("nothing", null)]
    public void GetChild_prefers_an_exact_key_then_the_first_key_containing_the_text_breadth_first(string path, string? tag)
    {
        var found = Panel.GetChild(path);

        Assert.Equal(tag, found?.Tag);
    }

    [Fact]
    public void The_root_has_no_key_direct_children_are_keyed_by_the_panel_name_and_typed_lookups_read_the_node()
    {
        Assert.Null(Panel.GetChild("/PanelComputer"));
        Panel.GetChild("frame/text_title")!.AddComponent<Text>().text = "title";
        Assert.Equal("title", Panel.GetChild<Text>("frame/text_title")!.text);
        Assert.Null(Panel.GetChild<Image>("frame/text_title"));
    }

    [Fact]
    public void A_destroyed_panel_finds_nothing()
    {
        var node = Panel.Node;
        node.Destroy();

        Assert.Null(Panel.GetChild("frame/text_title"));
        Assert.Null(Panel.GetChild("text_title"));
    }
}
