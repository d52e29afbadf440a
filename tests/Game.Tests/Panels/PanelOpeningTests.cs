/*
 * Checks how the UI manager opens, reopens, closes and masks panels, using a headless PanelScene
 * built for each test case. A test asks the manager to open a panel, then lets the host carry the
 * returned task to its result with Complete or advances time with Step, RunFrames and RunSeconds.
 * It then looks at three places that must agree: the front canvas's child nodes, the manager's
 * OpenPanels list and what SamplePanel recorded in Values and ViewDataCount. A second class
 * repeats the opening in a scene that has no front canvas.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Panels;

public sealed class PanelOpeningTests : IDisposable
{
    // Made on first use inside the test, so the loop's context is current while the test runs and never
    // stays on the runner's thread between tests (xunit would wait on continuations nobody pumps).
    private PanelScene? _sInstance;

    private PanelScene _s => _sInstance ??= new();

    /// <summary>
    /// xunit makes a new instance for each test case and disposes it afterwards, so cases share no
    /// scene. The field is null if a test never touched _s, hence the conditional call.
    /// </summary>
    public void Dispose() => _sInstance?.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opening_the_same_panel_twice_in_one_frame_makes_one_panel_and_one_entry(bool layoutAlreadyLoaded)
    {
        var manager = _s.Manager;
        if (layoutAlreadyLoaded)
        {
            // Reading the layout beforehand lets the first opening finish inside its own call.
            // Without it the first task is still pending when the second request arrives, so the
            // two cases cover both sides of the wait.
            Assert.NotNull(UIAssetLoader.Load(PanelScene.Sample));
        }

        var first = manager.openUI<SamplePanel>(UIName.GAME_COMPUTER_VIEW, PanelScene.Sample, 1);
        var second = manager.openUI<SamplePanel>(UIName.GAME_COMPUTER_VIEW, PanelScene.Sample, 2);

        // The duplicate request ends at once with null, even while the first is still loading. Its
        // value 2 is dropped, which is why Values holds just 1 further down.
        Assert.True(second.IsCompleted);
        Assert.Null(_s.Host.Complete(second));
        Assert.Equal(layoutAlreadyLoaded, first.IsCompleted);
        var panel = _s.Host.Complete(first)!;
        _s.Host.Step();
        Assert.Single(_s.Front.Children, c => c.Name == UIName.GAME_COMPUTER_VIEW);
        Assert.Equal(new[] { UIName.GAME_COMPUTER_VIEW }, _s.Manager.OpenPanels.Select(p => p.Name));
        Assert.Equal(new object?[] { 1 }, panel.Values);
        Assert.Equal(1, panel.ViewDataCount);
        Assert.True(panel.Node.ActiveInHierarchy);
        Assert.Empty(_s.Errors.Lines);
    }

    [Fact]
    public void A_reopened_panel_keeps_its_node_and_wiring_gets_a_fresh_fill_and_keeps_earlier_callbacks()
    {
        var results = new List<int>();
        var panel = _s.Host.Complete(_s.Manager.OpenUIWithCallBack<SamplePanel>(PanelScene.Sample, "", "first", results.Add))!;
        _s.Host.Complete(_s.Manager.CloseUI());
        Assert.False(panel.Node.ActiveSelf);
        Assert.Empty(_s.Manager.OpenPanels);

        var again = _s.Open(value: "second");

        Assert.Same(panel, again);
        Assert.Single(_s.Front.Children, c => c.Name == PanelScene.Sample);
        Assert.True(again.Node.ActiveInHierarchy);
        // The two counts differ on purpose: initViewData ran for the first opening alone, while
        // initUI ran for both, so Values has two entries and ViewDataCount stays 1.
        Assert.Equal(1, again.ViewDataCount);
        Assert.Equal(new object?[] { "first", "second" }, again.Values);
        // The second opening passed no callback, so a 3 arriving in results proves the one given
        // at the first opening is still attached.
        again.OnCloseCallBackWithInt!(3);
        Assert.Equal(new[] { 3 }, results);

        // Reopened in its animator's opening state, so it animates again.
        Assert.Equal(BasePanel.OpenState, again.Node.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void A_panel_stretches_over_the_front_canvas_above_its_mask_and_the_mask_swallows_taps_for_a_fifth_of_a_second()
    {
        var below = _s.Host.Scenes.ActiveScene!.Root.Find("HomeCanvas/btn_below")!;
        var panel = _s.Open();
        panel.Node.SetActive(false);

        // The mask sits under the panel; with the panel hidden a tap hits the mask, not the button below.
        var mask = _s.Front.Children.Single(c => c.Name == UIManager.UnTouchMaskName);
        Assert.True(mask.GetSiblingIndex() < panel.Node.GetSiblingIndex());
        Assert.Equal(_s.Front.Size, panel.Node.Size);
        _s.Sim.Tap(InputSimulator.CenterOf(below));
        _s.Host.RunFrames(2);
        Assert.Equal(0, _s.BelowClicks);

        // The wait takes the total beyond the mask's 0.2 s, so the same tap that was swallowed
        // before now reaches the button.
        _s.Host.RunSeconds(0.25);
        Assert.False(Node.IsAlive(mask));
        _s.Sim.Tap(InputSimulator.CenterOf(below));
        _s.Host.RunFrames(2);
        Assert.Equal(1, _s.BelowClicks);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(0f)]
    public void The_touch_mask_goes_after_exactly_its_time_in_real_seconds_whatever_the_time_scale(float timeScale)
    {
        // A mask timed in game seconds would go four times too early at scale 4 and stay forever
        // at scale 0.
        Time.timeScale = timeScale;
        var mask = _s.Manager.CreateUnTouchMask(0.2f)!;
        Assert.Same(_s.Front, mask.Parent);
        Assert.Equal(_s.Front.Size, mask.Size);

        // The 0.2 s last 12 frames of 1/60 s, so the mask must survive frame 11 and be gone after
        // frame 12.
        _s.Host.RunFrames(11);
        Assert.True(Node.IsAlive(mask));
        _s.Host.RunFrames(1);
        Assert.False(Node.IsAlive(mask));

        // Zero keeps the mask until someone removes it.
        var kept = _s.Manager.CreateUnTouchMask(0)!;
        _s.Host.RunFrames(60);
        Assert.True(Node.IsAlive(kept));
    }

    [Fact]
    public void Waiting_to_open_a_panel_that_is_open_waits_a_frame_then_opens_it_on_top_again()
    {
        var panel = _s.Open();
        var frame = Time.FrameCount;

        var reopened = _s.Manager.waitOpenUI<SamplePanel>(PanelScene.Sample, "", "again");
        Assert.False(reopened.IsCompleted);
        var result = _s.Host.Complete(reopened);

        Assert.Equal(frame + 1, Time.FrameCount);
        Assert.Same(panel, result);
        // The null comes from the plain Open above and "again" from the wait: the panel is filled
        // a second time, not made anew.
        Assert.Equal(new object?[] { null, "again" }, panel.Values);
    }

    [Fact]
    public void A_panel_with_no_layout_logs_and_opens_nothing()
    {
        var panel = _s.Host.Complete(_s.Manager.openUI<SamplePanel>("PanelMissing"));

        Assert.Null(panel);
        Assert.Contains(_s.Errors.Lines, l => l.Contains("PanelMissing"));
        Assert.Empty(_s.Manager.OpenPanels);
        Assert.Null(_s.PanelNode("PanelMissing"));
    }
}

public sealed class PanelWithoutFrontCanvasTests : IDisposable
{
    // Made on first use inside the test, so the loop's context is current while the test runs and never
    // stays on the runner's thread between tests (xunit would wait on continuations nobody pumps).
    private PanelScene? _sInstance;

    private PanelScene _s => _sInstance ??= new(withFrontCanvas: false);

    public void Dispose() => _sInstance?.Dispose();

    [Fact]
    public void Without_a_front_canvas_opening_logs_and_returns_none()
    {
        var panel = _s.Host.Complete(_s.Manager.openUI<SamplePanel>(PanelScene.Sample));

        Assert.Null(panel);
        Assert.Contains(_s.Errors.Lines, l => l.Contains("not find FontCanvas"));
        Assert.Empty(_s.Manager.OpenPanels);
        // The mask needs the front canvas as its parent, so without one the call gives null
        // instead of a node.
        Assert.Null(_s.Manager.CreateUnTouchMask(0.2f));
    }
}
