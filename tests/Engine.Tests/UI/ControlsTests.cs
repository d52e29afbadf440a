/*
 * Checks the UI controls (toggle groups, sliders, input fields, drop-downs, scroll views and
 * cloned panels) by driving them with simulated input rather than by calling their handlers. A
 * test builds nodes through its own UiFixture, sends taps, drags, wheel turns or keys through Sim,
 * then runs frames with Flush or Host before it asserts, because the effects of input are read
 * only after that. MakeSlider, MakeField and MakeScroll build the node trees the controls need,
 * and their sizes are chosen so that expected values can be worked out by hand. Positions are in
 * UI units with y pointing up, and boxes are placed by their centre unless a pivot is changed.
 */
using System.Numerics;

namespace QuorelCode.Engine.Tests.UI;

public class ControlsTests
{
    /// <summary>
    /// Uses three toggles in one group and a shared event log, so that the order of reports can be
    /// checked as well as the final state. The log is cleared between phases, so each list compared
    /// below holds only what the last phase raised.
    /// </summary>
    [Fact]
    public void Toggle_group_keeps_one_on_and_reports_each_change()
    {
        using var ui = new UiFixture();
        var groupNode = ui.Box("tabs", Vector2.Zero, new Vector2(600, 100), image: false);
        var group = groupNode.AddComponent<ToggleGroup>();
        var events = new List<string>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            // Centres at -200, 0 and 200 with a width of 150 leave gaps of 50 between the tabs, so
            // a tap on one tab's centre cannot hit its neighbour.
            var n = ui.Box("tab" + i, new Vector2(-200 + 200 * i, 0), new Vector2(150, 80), groupNode);
            var check = ui.Box("check", Vector2.Zero, new Vector2(20, 20), n);
            var t = n.AddComponent<Toggle>();
            t.graphic = check.GetComponent<Image>();
            t.group = group;
            // The listener needs its own copy of the name. A for loop has one variable i for all
            // its rounds, so a lambda that captured i would read 3 by the time any event came.
            var name = "tab" + i;
            t.onValueChanged.AddListener(on => events.Add($"{name}={on}"));
            toggles[i] = t;
        }

        // A group that needs one on switches the first on when none is.
        ui.Host.Step();
        Assert.True(toggles[0].isOn);
        // The tick is shown and hidden through ToggleAlpha, 1 for on and 0 for off, so the
        // graphic's node and component stay in place in both states.
        Assert.Equal(1f, toggles[0].graphic!.ToggleAlpha);
        Assert.Equal(0f, toggles[1].graphic!.ToggleAlpha);
        // Drops whatever the automatic switch-on reported, so that the next comparison sees the
        // tap alone.
        events.Clear();

        ui.Sim.Tap(toggles[1].Node);
        ui.Flush();
        // The order matters: the toggle that loses its place reports first, then the new one. A
        // listener that shows and hides pages can rely on the old page closing before the new one
        // opens.
        Assert.Equal(new[] { "tab0=False", "tab1=True" }, events);
        Assert.Equal(new[] { toggles[1] }, group.ActiveToggles());

        // Tapping the one that is on leaves it on, unless switching off is allowed.
        events.Clear();
        ui.Sim.Tap(toggles[1].Node);
        ui.Flush();
        Assert.True(toggles[1].isOn);
        Assert.Empty(events);
        // The same tap that was ignored a moment ago now switches the toggle off, which leaves the
        // group with none on. The phase below starts from that empty state.
        group.allowSwitchOff = true;
        ui.Sim.Tap(toggles[1].Node);
        ui.Flush();
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(new[] { "tab1=False" }, events);

        // Without notify: no events, but the group rule still holds.
        events.Clear();
        toggles[2].isOn = true;
        toggles[0].SetIsOnWithoutNotify(true);
        // Toggle 2 went on from an empty group, so only its own event is logged. Switching toggle
        // 0 on silently also put toggle 2 off silently: a "tab2=False" here would mean the quiet
        // call had leaked an event through the group.
        Assert.Equal(new[] { "tab2=True" }, events);
        Assert.Equal(new[] { toggles[0] }, group.ActiveToggles());
    }

    /// <summary>
    /// Builds a 200-wide slider centred on its position, with a range of 0 to 10, so one unit of
    /// value is 20 units of width. The fill and the handle each sit in an area stretched over the
    /// whole slider, because the slider places them by moving their anchors within that parent.
    /// </summary>
    private static (Slider Slider, Node Fill) MakeSlider(UiFixture ui)
    {
        var node = ui.Box("slider", Vector2.Zero, new Vector2(200, 20));
        var fillArea = ui.Box("fill_area", Vector2.Zero, Vector2.Zero, node, image: false);
        fillArea.StretchToParent();
        var fill = ui.Box("fill", Vector2.Zero, Vector2.Zero, fillArea);
        var handleArea = ui.Box("handle_area", Vector2.Zero, Vector2.Zero, node, image: false);
        handleArea.StretchToParent();
        var handle = ui.Box("handle", Vector2.Zero, new Vector2(20, 0), handleArea);
        var slider = node.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.maxValue = 10;
        return (slider, fill);
    }

    /// <summary>
    /// The same tap is used in both rows: with whole numbers on, 3.4 is rounded to 3, and the fill
    /// has to follow the rounded value, not the finger.
    /// </summary>
    [Theory]
    [InlineData(false, 3.4f)]
    [InlineData(true, 3f)]
    public void Slider_takes_its_value_from_the_tap_position(bool wholeNumbers, float expected)
    {
        using var ui = new UiFixture();
        var (slider, fill) = MakeSlider(ui);
        slider.wholeNumbers = wholeNumbers;
        var reported = new List<float>();
        slider.onValueChanged.AddListener(reported.Add);

        // The slider spans x from -100 to 100, so the tap lands at -32, which is 34% of the way
        // along and stands for 3.4 out of 10.
        ui.Sim.Tap(new Vector2(-100 + 200 * 0.34f, 0));
        ui.Flush();
        Assert.Equal(expected, slider.value, 3);
        // One tap gives exactly one report, although pressing and releasing are separate pointer
        // events.
        Assert.Equal(new[] { slider.value }, reported);
        Assert.Equal(expected / 10f, fill.AnchorMax.X, 3);
        // The fill's width comes from its anchors: 3.4 gives an anchor of 0.34, and 0.34 of 200 is
        // 68, the same as 20 × 3.4.
        Assert.Equal(20 * expected, fill.Size.X, 2);

        // Grabbing the handle and dragging it past the end: the maximum, reported along the way.
        var handle = slider.handleRect!;
        // The drag ends at x = 300, far beyond the slider's right edge at 100, so the value must
        // be clamped to 10 and not run on to 20.
        ui.Sim.Drag(InputSimulator.CenterOf(handle), new Vector2(300, 0), 4);
        ui.Flush();
        Assert.Equal(10f, slider.value);
        Assert.Equal(10f, reported[^1]);

        slider.SetValueWithoutNotify(1);
        // The last report is still 10 although the value is now 1, which shows that the quiet
        // setter changed the value without calling listeners.
        Assert.Equal(10f, reported[^1]);
        Assert.Equal(0.1f, slider.normalizedValue, 4);
    }

    /// <summary>
    /// Builds a 300 × 60 field with a text node and a placeholder node inside it. A limit of 0
    /// means no limit, as the content type test relies on. Both texts have raycastTarget off, so
    /// that a tap is taken by the field's own box and not by the labels lying over it.
    /// </summary>
    private static InputField MakeField(UiFixture ui, Vector2 pos, int limit = 0, InputField.ContentType type = InputField.ContentType.Standard)
    {
        var node = ui.Box("field", pos, new Vector2(300, 60));
        var textNode = ui.Box("text", Vector2.Zero, new Vector2(280, 50), node, image: false);
        var text = textNode.AddComponent(new Text { alignment = TextAlignment.MiddleLeft, raycastTarget = false });
        var ph = ui.Box("placeholder", Vector2.Zero, new Vector2(280, 50), node, image: false);
        var field = node.AddComponent<InputField>();
        field.textComponent = (Text)text;
        field.placeholder = (Text)ph.AddComponent(new Text { text = "Name...", raycastTarget = false });
        field.characterLimit = limit;
        field.contentType = type;
        return field;
    }

    /// <summary>
    /// Follows one field through focus, editing, the limit, the caret, Enter and loss of focus. The
    /// later phases build on the text left by the earlier ones, so a change to one key sequence
    /// shifts all the expected strings after it.
    /// </summary>
    [Fact]
    public void Input_field_edits_through_injected_keys_and_characters()
    {
        using var ui = new UiFixture();
        var field = MakeField(ui, Vector2.Zero, limit: 5);
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);

        ui.Sim.Tap(field.Node);
        ui.Flush();
        Assert.True(field.isFocused);
        Assert.True(field.IsCaretVisible);
        Assert.Same(field.Node, EventSystem.CurrentSelected);

        // The caret stands at 3 after "abc" and at 1 after two steps left, so Backspace removes
        // the "a" before it and leaves the caret at 0 in front of "bc".
        ui.Sim.TypeText("abc").KeyPress(Key.Left).KeyPress(Key.Left).KeyPress(Key.Backspace);
        ui.Flush();
        Assert.Equal("bc", field.text);
        Assert.Equal(0, field.caretPosition);
        Assert.False(field.placeholder!.Enabled);

        // Only two of these fit the limit of five.
        ui.Sim.TypeText("xyz1234").KeyPress(Key.End).KeyPress(Key.Backspace).KeyPress(Key.Home).KeyPress(Key.Delete);
        // Typing starts at caret 0 in front of "bc": x, y and z go in and make "xyzbc", which is
        // five long, so 1234 is refused. End and Backspace then take the "c", Home and Delete take
        // the "x", and "yzb" remains.
        ui.Flush();
        Assert.Equal("yzb", field.text);
        Assert.Equal("yzb", field.textComponent!.text);
        // Nine entries for more key presses than that: refused characters and plain caret moves
        // raise no change event, and each accepted edit raises one with the full new text.
        Assert.Equal(new[] { "a", "ab", "abc", "bc", "xbc", "xybc", "xyzbc", "xyzb", "yzb" }, changes);

        // The caret blinks on the real clock.
        ui.Host.RunSeconds(0.7);
        Assert.False(field.IsCaretVisible);

        // Enter ends the edit: it reports the final text once, drops the focus and clears the
        // event system's selection, so later keys have no field to go to.
        ui.Sim.KeyPress(Key.Enter);
        ui.Flush();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "yzb" }, ended);
        Assert.Null(EventSystem.CurrentSelected);

        // Typing while not focused changes nothing; a tap elsewhere ends editing too.
        ui.Sim.TypeText("q");
        ui.Flush();
        // Focus, one character and a tap at y = 500, well clear of the 60-high field, are sent as
        // one sequence, so their order must be kept. The "q" lands after "yzb", as the tap in the
        // middle of the field is to the right of the short, left-aligned text.
        ui.Sim.Tap(field.Node).TypeText("q").Tap(new Vector2(0, 500));
        ui.Flush();
        Assert.Equal("yzbq", field.text);
        Assert.Equal(new[] { "yzb", "yzbq" }, ended);
    }

    /// <summary>
    /// Text is filtered as it is typed, character by character. For whole numbers a minus sign is
    /// kept at the start only, so "-12a-3" loses the "a" and the second minus. Names lose leading
    /// spaces and get a capital at the start of each word, but the letter after an apostrophe stays
    /// as typed. Standard text passes unchanged, emoji included.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(InputField.ContentType.Name, "  ann o'neil", "Ann O'neil")]
    [InlineData(InputField.ContentType.Standard, "Zoë 9!", "Zoë 9!")]
    // Every script, with its marks; a mark with no letter before it is no name.
    [InlineData(InputField.ContentType.Name, "अर्जुन सिंह", "अर्जुन सिंह")]
    [InlineData(InputField.ContentType.Name, "\u064Eمُحَمَّد", "مُحَمَّد")]
    [InlineData(InputField.ContentType.Name, "さくら ゆうき", "さくら ゆうき")]
    [InlineData(InputField.ContentType.Name, "\u093F\u0915", "क")]
    [InlineData(InputField.ContentType.Standard, "민준🎲", "민준🎲")]
    public void Input_field_content_types_filter_what_is_typed(InputField.ContentType type, string typed, string expected)
    {
        using var ui = new UiFixture();
        var field = MakeField(ui, Vector2.Zero, type: type);
        ui.Sim.Tap(field.Node).TypeText(typed);
        ui.Flush();
        Assert.Equal(expected, field.text);
    }

    /// <summary>
    /// Three ways of counting meet here: characters as read, code points, and the char indexes that
    /// caretPosition uses. The limit and the arrow keys work on the first, Backspace on the second.
    /// </summary>
    [Fact]
    public void The_limit_counts_characters_as_a_reader_does_and_the_caret_steps_over_them()
    {
        using var ui = new UiFixture();
        var field = MakeField(ui, Vector2.Zero, limit: 3);

        // "कि", "ता" and "ब" are three characters to a reader, five code points; the fourth does not fit.
        ui.Sim.Tap(field.Node).TypeText("किताबx");
        ui.Flush();
        Assert.Equal("किताब", field.text);
        Assert.Equal(3, InputField.CountCharacters(field.text));

        // Left steps over a whole character; Backspace takes back the last code point, the vowel sign first.
        ui.Sim.KeyPress(Key.Left).KeyPress(Key.Left);
        ui.Flush();
        // From the end at index 5, the first step passes "ब" to index 4 and the second passes both
        // code points of "ता" to index 2, just behind the vowel sign of "कि".
        Assert.Equal(2, field.caretPosition);
        ui.Sim.KeyPress(Key.Backspace);
        ui.Flush();
        Assert.Equal("कताब", field.text);

        // Text set from code is cut at a character's end, never inside one.
        field.text = "🎲🎲🎲🎲";
        // Each die is one character to the reader but two chars in a .NET string. A cut after
        // three chars would split the second die's surrogate pair, so the limit has to be applied
        // to whole characters, which leaves six chars.
        Assert.Equal("🎲🎲🎲", field.text);
        Assert.False(InputField.IsRightToLeft(field.text));
        // The string begins with Arabic-Indic digits, which have no strong direction in Unicode,
        // so the answer has to come from the letters behind them.
        Assert.True(InputField.IsRightToLeft("١٢ ليلى"));
    }

    /// <summary>
    /// Runs the same steps twice, once with a template list and once with none set, in which case
    /// the drop-down must make its own list. Both runs expect the same item names and the same
    /// behaviour.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dropdown_opens_chooses_by_tap_and_closes_on_a_tap_outside(bool withTemplate)
    {
        using var ui = new UiFixture();
        var node = ui.Box("dropdown", new Vector2(0, 300), new Vector2(300, 60));
        var caption = ui.Box("label", Vector2.Zero, new Vector2(280, 60), node, image: false).AddComponent<Text>();
        var dd = node.AddComponent<Dropdown>();
        dd.captionText = caption;
        if (withTemplate)
        {
            // Template: list below the drop-down, a content node and one 50-high item with a toggle and label.
            var tpl = ui.Box("Template", new Vector2(0, -30), new Vector2(300, 200), node);
            tpl.AnchorMin = tpl.AnchorMax = new Vector2(0.5f, 0);
            // Pivots and anchors at the top edge make the list and its content grow downwards when
            // more items are added, and keep the first item in place.
            tpl.Pivot = new Vector2(0.5f, 1);
            var content = ui.Box("Content", Vector2.Zero, new Vector2(300, 50), tpl, image: false);
            content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
            content.Pivot = new Vector2(0.5f, 1);
            var item = ui.Box("Item", new Vector2(0, -25), new Vector2(300, 50), content);
            item.AnchorMin = item.AnchorMax = new Vector2(0.5f, 1);
            item.AddComponent<Toggle>();
            var label = ui.Box("Item Label", Vector2.Zero, new Vector2(280, 50), item, image: false).AddComponent<Text>();
            dd.template = tpl;
            dd.itemText = label;
            // The template is only a pattern and must stay hidden. The end of the test checks that
            // opening and closing the list twice has left it in place and inactive.
            tpl.SetActive(false);
        }

        dd.AddOptions(new[] { "Red", "Green", "Blue" });
        var chosen = new List<int>();
        dd.onValueChanged.AddListener(chosen.Add);
        // Adding options fills the caption from the current value, which is 0, before any choice
        // is made.
        Assert.Equal("Red", caption.text);

        ui.Sim.Tap(node);
        ui.Flush();
        Assert.True(dd.IsExpanded);
        var list = dd.ListNode!;
        // Items are named by their index and text, counted from 0, so the third option is "Item 2:
        // Blue".
        var blue = list.FindDeep("Item 2: Blue")!;
        Assert.Equal("Blue", blue.GetComponentInChildren<Text>()!.text);

        // The list sits above everything: tap the third item.
        Assert.Same(blue, EventSystem.GetEventHandler<IPointerClickHandler>(EventSystem.Raycast(InputSimulator.CenterOf(blue)).node));
        ui.Sim.Tap(blue);
        ui.Flush();
        Assert.Equal(2, dd.value);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("Blue", caption.text);
        Assert.False(dd.IsExpanded);
        // The reference taken before the choice now points at a destroyed node: closing throws the
        // list away, so list nodes must not be kept from one opening to the next.
        Assert.True(list.IsDestroyed);

        // Open again, tap far outside: closed, nothing chosen, and the blocker is gone.
        ui.Sim.Tap(node).Tap(new Vector2(0, -500));
        ui.Flush();
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
        // The blocker hangs directly under the root, outside the drop-down's own tree, so it has
        // to be removed separately. One left behind would go on catching taps meant for other
        // controls.
        Assert.Null(ui.Root.FindChild("Blocker"));
        if (withTemplate)
        {
            Assert.False(node.FindChild("Template")!.ActiveSelf);
        }
    }

    /// <summary>A 300 × 400 viewport at the centre with a content column of ten 100-high rows.</summary>
    private static (ScrollRect Scroll, Node Content) MakeScroll(UiFixture ui, ScrollRect.MovementType movement, bool inertia)
    {
        var view = ui.Box("view", Vector2.Zero, new Vector2(300, 400));
        view.AddComponent<RectMask2D>();
        var content = ui.Box("content", Vector2.Zero, new Vector2(0, 0), view, image: false);
        // The content is as wide as the view and hangs from its top edge. AnchoredPosition.Y is
        // therefore 0 at the top and grows as one scrolls down, up to 600, which is the 1000 of
        // content less the 400 of view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AddComponent(new VerticalLayoutGroup { childControlWidth = true, childForceExpandWidth = true });
        // The layout group stacks the rows and the fitter takes its preferred height, 10 × 100 =
        // 1000. Neither number is set by hand, so adding rows changes the scroll range.
        content.AddComponent(new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize });
        for (var i = 0; i < 10; i++)
        {
            ui.Box("row" + i, Vector2.Zero, new Vector2(0, 100), content);
        }

        var scroll = view.AddComponent(new ScrollRect { content = content, movementType = movement, inertia = inertia });
        // Layout needs a frame to run. Without this step the callers would measure a content node
        // that still has no height.
        ui.Host.Step();
        return ((ScrollRect)scroll, content);
    }

    /// <summary>
    /// Inertia is off, so any movement after the finger lifts comes from the elastic spring alone.
    /// </summary>
    [Fact]
    public void Scroll_rect_follows_the_drag_and_springs_back_past_the_ends()
    {
        using var ui = new UiFixture();
        var (scroll, content) = MakeScroll(ui, ScrollRect.MovementType.Elastic, inertia: false);
        Assert.Equal(1000, content.Size.Y);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        var rows = content.Children;
        Assert.Equal(50, rows[1].Position.Y, 1); // row 1's centre, 150 below the view's top edge

        // Drag up 150: the content moves with the finger.
        var positions = new List<Vector2>();
        scroll.onValueChanged.AddListener(positions.Add);
        ui.Sim.Drag(new Vector2(0, -100), new Vector2(0, 50), 5);
        ui.Flush();
        Assert.Equal(150, content.AnchoredPosition.Y, 1);
        // The normalized position is 1 at the top and 0 at the bottom: 1 - 150 / 600 = 0.75.
        Assert.Equal(0.75f, scroll.verticalNormalizedPosition, 3);
        Assert.NotEmpty(positions);

        // Pull the top down past its end: held back while dragging, sprung back after.
        scroll.verticalNormalizedPosition = 1;
        ui.Sim.PointerDown(Vector2.Zero).PointerMove(new Vector2(0, -100)).PointerMove(new Vector2(0, -200));
        ui.Host.RunFrames(3);
        // Past the top end the content's y is negative, so the sign is turned to get the distance
        // pulled. The finger moved 200, and the content must follow by less than that but still
        // visibly, hence the range of 20 to 150.
        var pulled = -content.AnchoredPosition.Y;
        Assert.InRange(pulled, 20, 150);
        ui.Sim.PointerUp(new Vector2(0, -200));
        ui.Host.RunFrames(60);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        // Two wheel notches towards the user scroll down by 2 × 40.
        ui.Sim.Scroll(Vector2.Zero, -2);
        // This relies on the content being back at 0 after the spring, so that two notches end at
        // exactly 80.
        ui.Flush();
        Assert.Equal(80, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Clamped_scroll_stops_at_the_ends_and_inertia_glides_to_them()
    {
        using var ui = new UiFixture();
        var (scroll, content) = MakeScroll(ui, ScrollRect.MovementType.Clamped, inertia: true);

        // The content already stands at its top end, so pulling down must not move it at all, in
        // contrast to the elastic mode.
        ui.Sim.Drag(Vector2.Zero, new Vector2(0, -150), 3);
        ui.Flush();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);

        // A fast flick upwards: it keeps going after release and stops at the bottom end (600).
        ui.Sim.Drag(new Vector2(0, -150), new Vector2(0, 150), 3);
        ui.Host.RunFrames(4);
        var atRelease = content.AnchoredPosition.Y;
        ui.Host.RunFrames(120);
        Assert.True(content.AnchoredPosition.Y > atRelease + 50, $"glided from {atRelease} to {content.AnchoredPosition.Y}");
        // The finger covers only 300 of the 600, so the rest of the way has to come from the glide
        // after release.
        Assert.Equal(600, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        // Reaching the end also clears the velocity. If it were kept, the content would still be
        // pushing against the end.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    /// <summary>
    /// Cloning has to map references to nodes and components inside the panel onto their
    /// counterparts in the copy, while lists must be duplicated and listeners left behind. The
    /// panel holds one control of each kind that has such references.
    /// </summary>
    [Fact]
    public void Cloned_controls_point_into_the_copy_and_share_no_lists_or_listeners()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", Vector2.Zero, new Vector2(600, 600), image: false);
        var group = panel.AddComponent<ToggleGroup>();
        var tab = ui.Box("tab", new Vector2(-200, 200), new Vector2(100, 60), panel);
        var check = ui.Box("check", Vector2.Zero, new Vector2(20, 20), tab);
        var toggle = tab.AddComponent<Toggle>();
        toggle.group = group;
        toggle.graphic = check.GetComponent<Image>();
        var (slider, _) = MakeSlider(ui);
        // MakeSlider puts the slider elsewhere, so it is moved under the panel to be part of the
        // tree that is cloned.
        slider.Node.SetParent(panel);
        var ddNode = ui.Box("dd", new Vector2(0, -200), new Vector2(200, 60), panel);
        var dd = ddNode.AddComponent<Dropdown>();
        dd.captionText = (Text)ui.Box("caption", Vector2.Zero, new Vector2(200, 60), ddNode, image: false).AddComponent(new Text());
        dd.AddOptions(new[] { "one", "two" });
        var button = ui.Box("btn", new Vector2(200, 200), new Vector2(100, 60), panel).AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Host.Step();

        var copy = panel.Clone(ui.Root);
        copy.Position = new Vector2(0, -2000); // out of the finger's way
        ui.Host.Step();

        var t2 = copy.Find("tab")!.GetComponent<Toggle>()!;
        Assert.Equal(tab.Components.Count, copy.Find("tab")!.Components.Count);
        Assert.Same(copy.GetComponent<ToggleGroup>(), t2.group);
        Assert.Same(copy.Find("tab/check")!.GetComponent<Image>(), t2.graphic);
        // Both groups are checked, since a copy that kept the old reference would show up as a
        // second entry in the original's list.
        Assert.Equal(new[] { toggle }, group.Toggles);
        Assert.Equal(new[] { t2 }, t2.group!.Toggles);
        var s2 = copy.Find("slider")!.GetComponent<Slider>()!;
        Assert.Same(copy.Find("slider/fill_area/fill"), s2.fillRect);
        var d2 = copy.Find("dd")!.GetComponent<Dropdown>()!;
        Assert.Same(copy.Find("dd/caption")!.GetComponent<Text>(), d2.captionText);
        d2.options.Add(new Dropdown.OptionData("three"));
        // The copy now has three options and the original still has two, so the lists are separate
        // objects.
        Assert.Equal(2, dd.options.Count);
        var b2 = copy.Find("btn")!.GetComponent<Button>()!;
        Assert.Equal(0, b2.onClick.ListenerCount);
        b2.onClick.Invoke();
        Assert.Equal(0, clicks);

        // The copy's slider moves its own fill only.
        s2.value = 7;
        Assert.Equal(0.7f, s2.fillRect!.AnchorMax.X, 4);
        // The original slider was never moved from 0, so its fill must still end at 0 while the
        // copy's ends at 7 / 10.
        Assert.Equal(0f, slider.fillRect!.AnchorMax.X, 4);
    }
}
