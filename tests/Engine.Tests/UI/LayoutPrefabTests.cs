/*
 * Checks that a JSON layout is parsed into a prefab, that each Instantiate call builds a separate
 * node tree with its references resolved inside that tree, and that faulty documents are rejected
 * with a message naming the place. The first test reads the Panel document, the error test uses
 * one-line documents, and the last one registers a component type of its own.
 * LayoutPrefab.SpriteResolver is static state: it has to be set before instantiating a layout that
 * names sprites, and it is reset afterwards.
 */
using System.Numerics;

namespace QuorelCode.Engine.Tests.UI;

public class LayoutPrefabTests
{
    /// <summary>
    /// Covers many features in one document: sorting, stretch with margins, tags, an inactive node
    /// and references between components. The two tabs name the same group in two ways, ".." going
    /// up from the tab and "/tabs" starting at the root. The line with slashes and the commas
    /// before closing brackets are part of the string and test what the parser tolerates. Changing
    /// a number here means changing the values worked out in the test below.
    /// </summary>
    private const string Panel = """
        {
          // comments and trailing commas are allowed
          "name": "panel_settings",
          "rect": { "size": [600, 800] },
          "sorting": { "layer": "FrontUILayer", "order": 3 },
          "components": [ { "type": "Image", "sprite": "frame", "imageType": "Sliced", "color": "#ff000080" } ],
          "children": [
            { "name": "tabs",
              "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0.5, 1], "stretch": "x", "margins": [10, 30, 0, 0], "size": [0, 80] },
              "components": [ { "type": "ToggleGroup" } ],
              "children": [
                { "name": "tab_sound", "rect": { "pos": [-100, -40], "size": [150, 60] },
                  "components": [ { "type": "Image" }, { "type": "Toggle", "group": "..", "graphic": "check", "isOn": true } ],
                  "children": [ { "name": "check", "components": [ { "type": "Image", "raycastTarget": false } ] } ] },
                { "name": "tab_music", "rect": { "pos": [100, -40], "size": [150, 60] },
                  "components": [ { "type": "Image" }, { "type": "Toggle", "group": "/tabs", "graphic": "check" } ],
                  "children": [ { "name": "check", "components": [ { "type": "Image", "raycastTarget": false } ] } ] },
              ] },
            { "name": "volume", "rect": { "pos": [0, 100], "size": [300, 40] },
              "components": [ { "type": "Slider", "fillRect": "fill_area/fill", "handleRect": "handle_area/handle",
                                "maxValue": 10, "wholeNumbers": true, "value": 4 } ],
              "children": [
                { "name": "fill_area", "rect": { "stretch": true }, "children": [ { "name": "fill", "components": [ { "type": "Image" } ] } ] },
                { "name": "handle_area", "rect": { "stretch": true, "margins": 10 }, "children": [ { "name": "handle", "rect": { "size": [20, 0] } } ] }
              ] },
            { "name": "title", "active": false, "tag": "header", "scale": 1.5, "rot": 10,
              "components": [ { "type": "Text", "text": "Settings", "fontSize": 40, "alignment": "UpperLeft", "bestFit": true } ] },
            { "name": "btn_close", "rect": { "anchorMin": [1, 1], "anchorMax": [1, 1], "pos": [-40, -40], "size": [60, 60] },
              "components": [ { "type": "Image" }, { "type": "Button", "pressedColor": [0.5, 0.5, 0.5] } ] },
          ]
        }
        """;

    [Fact]
    public void A_parsed_layout_instantiates_into_independent_trees()
    {
        using var ui = new UiFixture();
        var frame = new Sprite("frame", new Texture("frame", 32, 32, null), border: new Border(8, 8, 8, 8));
        LayoutPrefab.SpriteResolver = name => name == "frame" ? frame : null;
        // The resolver is shared by the whole process, so it is reset even when an assertion
        // fails; otherwise later tests would be handed this test's sprites.
        try
        {
            var prefab = LayoutPrefab.Parse("settings", Panel);
            var a = prefab.Instantiate(ui.Root);
            var b = prefab.Instantiate(ui.Root);
            // Lets the controls take up their state, such as the toggles joining their groups,
            // before it is read.
            ui.Host.Step();

            Assert.NotSame(a, b);
            // Both instances go through the same checks, so a reference from the second one into
            // the first would fail at an Assert.Same.
            foreach (var n in new[] { a, b })
            {
                Assert.Equal("panel_settings", n.Name);
                Assert.True(n.OverrideSorting);
                Assert.Equal(OrderLayerName.FrontUILayer, n.SortingLayer);
                Assert.Equal(3, n.SortingOrder);
                var img = n.GetComponent<Image>()!;
                Assert.Same(frame, img.sprite);
                Assert.Equal(Image.Type.Sliced, img.type);
                // The last two digits of "#ff000080" are the alpha: hexadecimal 80 is 128, about
                // half of 255.
                Assert.Equal(128 / 255f, img.color.A, 3);

                // Stretched along x within 10 / 30 margins, 80 high, its top at the panel's top.
                var tabs = n.Find("tabs")!;
                // The panel is 600 wide, and margins of 10 on the left and 30 on the right leave
                // 560.
                Assert.Equal(new Vector2(560, 80), tabs.Size);
                // The pivot is the middle of the top edge: the left edge of the panel at -300,
                // plus the margin of 10, plus half of 560, gives -10. The top of an 800-high panel
                // centred on 0 is at 400.
                Assert.Equal(new Vector2(-300 + 10 + 280, 400), tabs.Position);
                // A single margin number applies to all four sides: 300 × 40 less 10 on each side
                // is 280 × 20.
                Assert.Equal(new Vector2(280, 20), n.Find("volume/handle_area")!.Size);

                var title = n.Find("title")!;
                Assert.False(title.ActiveSelf);
                Assert.Equal("header", title.Tag);
                // One number for the scale is used for both axes.
                Assert.Equal(new Vector2(1.5f, 1.5f), title.LocalScale);
                Assert.Equal(10f, title.LocalRotation);
                var text = title.GetComponent<Text>()!;
                Assert.Equal(("Settings", 40f, TextAlignment.UpperLeft, true), (text.text, text.fontSize, text.alignment, text.resizeTextForBestFit));

                // References point into the same instance.
                var slider = n.Find("volume")!.GetComponent<Slider>()!;
                Assert.Equal(4f, slider.value);
                Assert.Same(n.Find("volume/fill_area/fill"), slider.fillRect);
                // The value of 4 from the document has already moved the fill: 4 of 10 gives an
                // anchor of 0.4.
                Assert.Equal(0.4f, slider.fillRect!.AnchorMax.X, 4);
                var sound = n.Find("tabs/tab_sound")!.GetComponent<Toggle>()!;
                var music = n.Find("tabs/tab_music")!.GetComponent<Toggle>()!;
                Assert.Same(tabs.GetComponent<ToggleGroup>(), sound.group);
                Assert.Same(sound.group, music.group);
                Assert.Same(n.Find("tabs/tab_music/check")!.GetComponent<Image>(), music.graphic);
                // The group lists exactly its own two tabs, in document order. A toggle from the
                // other instance would appear here as an extra entry.
                Assert.Equal(new[] { sound, music }, sound.group!.Toggles);
                Assert.Equal(new Color(0.5f, 0.5f, 0.5f), n.Find("btn_close")!.GetComponent<Button>()!.pressedColor);
            }

            // A sprite that loads after the layout was read is found by the copies made from then on.
            var late = new Sprite("late", new Texture("late", 8, 8, null));
            // The same name now gives another sprite. The new copy must get it, so names are
            // resolved when a copy is made and not when the layout is parsed, while the copy made
            // earlier keeps the sprite it was given.
            LayoutPrefab.SpriteResolver = name => name == "frame" ? late : null;
            var c = prefab.Instantiate(ui.Root);
            Assert.Same(late, c.GetComponent<Image>()!.sprite);
            Assert.Same(frame, a.GetComponent<Image>()!.sprite);
            // The third copy occupies the same place as the first, so it is removed before the tap
            // below, which it could otherwise receive.
            c.Destroy();

            // State and listeners are per instance.
            var clicks = 0;
            a.Find("btn_close")!.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
            // The listener was added to one copy's button only; a count other than 0 here would
            // mean the two share an event object.
            Assert.Equal(0, b.Find("btn_close")!.GetComponent<Button>()!.onClick.ListenerCount);
            a.GetComponent<Image>()!.color = Color.Blue;
            Assert.NotEqual(Color.Blue, b.GetComponent<Image>()!.color);

            // Tapping a's music tab switches a's group only (b lies under a: move it away first).
            b.Position = new Vector2(0, -2000);
            ui.Sim.Tap(a.Find("tabs/tab_music")!);
            ui.Flush();
            // All four toggles are checked: the tapped copy has changed over to music, and the
            // other still has the state from the document, with sound on.
            Assert.True(a.Find("tabs/tab_music")!.GetComponent<Toggle>()!.isOn);
            Assert.False(a.Find("tabs/tab_sound")!.GetComponent<Toggle>()!.isOn);
            Assert.True(b.Find("tabs/tab_sound")!.GetComponent<Toggle>()!.isOn);
            Assert.False(b.Find("tabs/tab_music")!.GetComponent<Toggle>()!.isOn);
        }
        finally
        {
            LayoutPrefab.SpriteResolver = null;
        }
    }

    /// <summary>
    /// Each row pairs a faulty document with a piece of the message it must give, usually with the
    /// path of the node, such as 'root/btn'. Property names are matched by exact case, so
    /// "fontsize" is unknown although "fontSize" exists. Misspelt names are errors and are not
    /// skipped, so that a typing mistake in a layout is noticed.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"x\", ", "layout 'bad': not valid JSON")]
    [InlineData("[1, 2]", "node '(root)': a node must be a JSON object")]
    [InlineData("""{ "name": "root", "children": [ { "name": "btn", "components": [ { "type": "Bogus" } ] } ] }""", "node 'root/btn': unknown component type 'Bogus'")]
    [InlineData("""{ "name": "root", "components": [ { "type": "Image", "color": "blue-ish" } ] }""", "node 'root': Image: 'color' must be a colour")]
    [InlineData("""{ "name": "root", "components": [ { "type": "Text", "fontsize": 30 } ] }""", "node 'root': Text: unknown property 'fontsize'")]
    [InlineData("""{ "name": "root", "components": [ { "type": "Slider", "fillRect": "area/fill" } ] }""", "Slider: no node at 'area/fill' (no child 'area' under 'root')")]
    [InlineData("""{ "name": "root", "components": [ { "type": "Toggle", "group": "." } ] }""", "Toggle: 'group': node 'root' has no ToggleGroup")]
    [InlineData("""{ "name": "root", "chidren": [] }""", "node 'root': unknown property 'chidren'")]
    [InlineData("""{ "name": "root", "rect": { "size": [1, 2, 3] } }""", "node 'root': rect 'size' must be [x, y]")]
    [InlineData("""{ "name": "root", "sorting": { "layer": "Top" } }""", "sorting layer must be one of Default, ChessmanLayer")]
    [InlineData("""{ "name": "root", "children": [ { "name": "a" }, { "name": "a" } ] }""", "node 'root/a': two children of one node have the same name")]
    [InlineData("""{ "name": "root", "components": [ { "type": "Image", "imageType": "Tiled" } ] }""", "'imageType' must be one of Simple, Sliced, Filled")]
    public void Bad_documents_give_readable_errors(string json, string expected)
    {
        // Parse alone has to throw, with no Instantiate call, so broken references are found at
        // load time too. Assert.Throws wants exactly FormatException, so a JSON syntax error must
        // be turned into one as well.
        var e = Assert.Throws<FormatException>(() => LayoutPrefab.Parse("bad", json));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The factory receives a context that reads properties and resolves paths. The marker sits on
    /// the root and its target two levels below, so nodes further on in the document must exist by
    /// the time the factory asks for them.
    /// </summary>
    [Fact]
    public void Game_types_register_by_name_and_may_reference_later_nodes()
    {
        LayoutComponents.Register("Marker", (node, props, ctx) =>
        {
            var m = new Marker { Label = ctx.GetString("label", "?")!, Target = ctx.GetComponent<Text>("target") };
            return m;
        });
        // "extra" is read by nobody and still causes no error: the strict check on property names
        // shown by the error test does not apply to a type registered with a factory.
        var prefab = LayoutPrefab.Parse("game", """
            { "name": "root", "components": [ { "type": "Marker", "label": "hi", "target": "later/deeper", "extra": 1 } ],
              "children": [ { "name": "later", "children": [ { "name": "deeper", "components": [ { "type": "Text", "text": "t" } ] } ] } ] }
            """);
        // Instantiating without a parent gives detached trees, which is enough here as no frame is
        // run.
        foreach (var n in new[] { prefab.Instantiate(), prefab.Instantiate() })
        {
            // Each instance runs the factories, so the reference lands in its own tree.
            var marker = n.GetComponent<Marker>()!;
            Assert.Equal("hi", marker.Label);
            Assert.Same(n.Find("later/deeper")!.GetComponent<Text>(), marker.Target);
        }
    }

    /// <summary>A game component with a plain reference to another component (no clone support of its own).</summary>
    private sealed class Marker : Component
    {
        public string Label { get; set; } = "";

        /// <summary>
        /// Set once by the factory from the path in the document, so it is right for the instance
        /// being built and needs no remapping afterwards.
        /// </summary>
        public Text? Target { get; set; }
    }
}
