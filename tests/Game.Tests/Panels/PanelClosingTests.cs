/*
 * Checks how the panel manager closes panels: when a panel leaves the open list, when its node is
 * hidden and when the caller's action runs. Leaving the list is immediate; a panel in its open
 * state then plays the closing animation, and hiding and the action wait for its end. The tests
 * share a lazily built scene and move time forward themselves by running host frames, so a closing
 * task is started and inspected later instead of awaited.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Panels;

public sealed class PanelClosingTests : IDisposable
{
    // Made on first use inside the test, so the loop's context is current while the test runs and never
    // stays on the runner's thread between tests (xunit would wait on continuations nobody pumps).
    private PanelScene? _sInstance;

    private PanelScene _s => _sInstance ??= new();

    /// <summary>
    /// Reads the field, not the property, so that disposing does not build a scene for a test that
    /// never used one.
    /// </summary>
    public void Dispose() => _sInstance?.Dispose();

    [Fact]
    public void Closing_in_winopen_plays_winclose_to_its_end_before_hiding_and_calling_back()
    {
        var panel = _s.Open();
        _s.Host.RunSeconds(0.5);
        var animator = panel.Node.GetComponent<Animator>()!;
        Assert.Equal(BasePanel.OpenState, animator.CurrentState);
        var closed = 0;

        // Awaiting here would never finish, because the animation advances only when this test
        // runs frames.
        var closing = _s.Manager.CloseUI(() => closed++);

        // Off the list at once, still shown while the animation runs (0.25 s = 15 frames).
        Assert.False(_s.Manager.HasActiveWithName(PanelScene.Sample));
        Assert.Equal(BasePanel.CloseState, animator.CurrentState);
        // After 14 of the 15 frames nothing may have happened yet; the single frame that follows
        // must hide the panel and run the action.
        _s.Host.RunFrames(14);
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal(0, closed);
        _s.Host.RunFrames(1);
        Assert.False(panel.Node.ActiveSelf);
        Assert.Equal(1, closed);
        Assert.True(closing.IsCompleted);
        // Closing hides the node but keeps it in the scene, ready for the next opening.
        Assert.Same(panel.Node, _s.PanelNode());
    }

    [Fact]
    public void A_panel_opened_again_while_it_closes_stays_shown_and_can_be_closed_again()
    {
        var panel = _s.Open();
        _s.Host.RunSeconds(0.5);
        var animator = panel.Node.GetComponent<Animator>()!;
        var closed = 0;
        var closing = _s.Manager.CloseUI(() => closed++);
        // Five of the closing animation's 15 frames, so the reopening falls in the middle of it.
        _s.Host.RunFrames(5);

        var again = _s.Open();
        Assert.Same(panel, again);
        Assert.Equal(BasePanel.OpenState, animator.CurrentState);
        _s.Host.RunSeconds(0.5);
        // The interrupted closing still completes and runs its action once, but it must not hide
        // the panel that has been opened again in the meantime.
        Assert.True(closing.IsCompleted);
        Assert.Equal(1, closed);
        Assert.True(panel.Node.ActiveSelf);
        Assert.True(_s.Manager.HasActiveWithName(PanelScene.Sample));

        var last = _s.Manager.CloseUI(() => closed++);
        _s.Host.RunSeconds(0.5);
        Assert.True(last.IsCompleted);
        Assert.Equal(2, closed);
        Assert.False(panel.Node.ActiveSelf);
    }

    /// <summary>
    /// "idle" stands for a state other than the open one, and null means that the animator is
    /// removed. In both cases there is no closing animation to wait for.
    /// </summary>
    [Theory]
    [InlineData("idle")]
    [InlineData(null)]
    public void Closing_outside_winopen_hides_at_once_and_runs_the_action_in_the_same_frame(string? state)
    {
        var panel = _s.Open();
        var animator = panel.Node.GetComponent<Animator>()!;
        if (state == null)
        {
            animator.Destroy();
        }
        else
        {
            animator.Play(state);
        }

        var frame = Time.FrameCount;
        var closed = false;
        var closing = _s.Manager.CloseUIWitName(PanelScene.Sample, () => closed = true);

        Assert.True(closing.IsCompleted);
        Assert.True(closed);
        Assert.False(panel.Node.ActiveSelf);
        // No host frame ran in between, so hiding and the action happened inside the
        // CloseUIWitName call.
        Assert.Equal(frame, Time.FrameCount);
    }

    [Fact]
    public void The_open_list_follows_openings_and_closings_by_name_and_from_the_top()
    {
        _s.Open("A");
        _s.Open("B");
        _s.Open("C");
        Assert.Equal("C", _s.Manager.GetTopUIName());
        _s.Host.RunSeconds(0.3);

        // Takes a panel out of the middle of the list. The empty and the unknown name after it
        // must leave the list as it is, giving A, C.
        _s.Manager.CloseUIWitName("B").Forget();
        _s.Manager.CloseUIWitName("").Forget();
        _s.Manager.CloseUIWitName("nothing").Forget();
        Assert.Equal(new[] { "A", "C" }, _s.Manager.OpenPanels.Select(p => p.Name));
        _s.Manager.CloseUI().Forget();
        Assert.Equal("A", _s.Manager.GetTopUIName());

        _s.Open("D");
        _s.Manager.closeAllUI();
        Assert.Empty(_s.Manager.OpenPanels);
        Assert.Equal("", _s.Manager.GetTopUIName());
        // closeAllUI empties the list at once, but the nodes stay visible until their 0.25 s
        // animations have run.
        _s.Host.RunSeconds(0.5);
        Assert.All(new[] { "A", "B", "C", "D" }, n => Assert.False(_s.PanelNode(n)!.ActiveSelf));

        _s.Open("E");
        _s.Manager.Toast("hello");
        _s.Manager.ForceCleanAllUI();
        // Unlike normal closing, the forced clean-up removes the nodes themselves, including the
        // toast, without any frame being run.
        Assert.Empty(_s.Front.Children);
        Assert.Empty(_s.Manager.OpenPanels);
        Assert.Empty(_s.Errors.Lines);
    }

    [Fact]
    public void A_tap_on_the_backdrop_closes_the_panel_and_a_tap_on_its_frame_does_not()
    {
        var panel = _s.Open();
        _s.Host.RunSeconds(0.6);

        _s.Sim.Tap(InputSimulator.CenterOf(panel.GetChild("frame/text_title")!));
        _s.Host.RunFrames(2);
        Assert.True(_s.Manager.HasActiveWithName(PanelScene.Sample));

        // A point at the left edge of the screen, outside the panel's frame, so the tap reaches
        // the backdrop.
        _s.Sim.Tap(new System.Numerics.Vector2(0, 500));
        _s.Host.RunFrames(2);
        Assert.False(_s.Manager.HasActiveWithName(PanelScene.Sample));
        // Longer than the 0.25 s closing animation, after which the node is hidden.
        _s.Host.RunSeconds(0.3);
        Assert.False(panel.Node.ActiveSelf);
    }

    [Fact]
    public void A_panel_destroyed_during_its_closing_animation_ends_the_closing_without_the_action()
    {
        var panel = _s.Open();
        _s.Host.RunSeconds(0.3);
        var called = false;
        var closing = _s.Manager.CloseUI(() => called = true);

        _s.Host.RunFrames(3);
        panel.Node.Destroy();
        _s.Host.RunFrames(2);

        // The closing must end without a fault or cancellation although its node is gone. The
        // action is skipped here, unlike when a closing panel is opened again.
        Assert.True(closing.IsCompletedSuccessfully);
        Assert.False(called);
        Assert.Empty(_s.Errors.Lines);
    }
}
