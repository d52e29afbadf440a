using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Panels;

public sealed class PanelWidgetTests : IDisposable
{
    // Made on first use inside the test, so the loop's context is current while the test runs and never
    // stays on the runner's thread between tests (xunit would wait on continuations nobody pumps).
    private PanelScene? _sInstance;

    private PanelScene _s => _sInstance ??= new();

    public void Dispose()
    {
        ButtonEffectBehaviour.ClickSound = null;
        _sInstance?.Dispose();
    }

    [Fact]
    public void A_second_press_within_half_a_second_is_swallowed_until_the_finger_lifts()
    {
        var sounds = 0;
        ButtonEffectBehaviour.ClickSound = () => sounds++;
        var panel = _s.Open();
        var button = panel.GetChild<Button>("btn_start")!;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = InputSimulator.CenterOf(button.Node);

        // Within 0.5 s of the button's creation the first press counts as the quick second one.
        _s.Sim.Tap(at);
        _s.Host.RunFrames(2);
        Assert.Equal(0, clicks);
        Assert.True(button.Enabled);

        _s.Host.RunSeconds(0.6);
        _s.Sim.Tap(at);
        _s.Host.RunFrames(2);
        Assert.Equal(1, clicks);

        // 0.3 s later: held down, the button is off; lifted, it is back and the click was swallowed.
        _s.Host.RunSeconds(0.3);
        _s.Sim.PointerDown(at);
        _s.Host.Step();
        Assert.False(button.Enabled);
        _s.Sim.PointerUp(at);
        _s.Host.Step();
        Assert.True(button.Enabled);
        Assert.Equal(1, clicks);

        // The guard counts from the latest press, not the latest click.
        _s.Host.RunSeconds(0.4);
        _s.Sim.Tap(at);
        _s.Host.RunFrames(2);
        Assert.Equal(1, clicks);
        _s.Host.RunSeconds(0.55);
        _s.Sim.Tap(at);
        _s.Host.RunFrames(2);
        Assert.Equal(2, clicks);
        Assert.Equal(5, sounds);
    }

    [Fact]
    public void The_guard_follows_real_time_not_the_game_time_scale()
    {
        var panel = _s.Open();
        var button = panel.GetChild<Button>("btn_close")!;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Time.timeScale = 4f;

        // 0.3 real seconds are 1.2 game seconds: still too soon.
        _s.Host.RunSeconds(0.3);
        _s.Sim.Tap(button.Node);
        _s.Host.RunFrames(2);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_new_toast_reuses_the_one_node_shows_only_the_new_text_and_restarts_its_animation()
    {
        _s.Manager.Toast("first");
        var toast = _s.Front.FindChild(UIManager.ToastNodeName)!;
        var animator = toast.GetComponent<Animator>()!;
        var group = toast.GetComponent<CanvasGroup>()!;
        Assert.NotNull(toast.GetComponent<ToastView>());
        Assert.Equal(ToastView.ShowState, animator.CurrentState);
        _s.Host.RunSeconds(1.9);
        Assert.True(animator.GetCurrentStateInfo().normalizedTime > 0.8f);
        Assert.True(group.alpha < 1f);

        _s.Open();
        _s.Manager.Toast("second");

        Assert.Same(toast, _s.Front.FindChild(UIManager.ToastNodeName));
        Assert.Single(_s.Front.Children, c => c.Name == UIManager.ToastNodeName);
        Assert.Equal("second", toast.FindChild("Text")!.GetComponent<Text>()!.text);
        Assert.Equal(0f, animator.GetCurrentStateInfo().normalizedTime);
        Assert.Same(toast, _s.Front.Children[^1]);
        _s.Host.RunSeconds(0.5);
        Assert.Equal(1f, group.alpha);

        // The animation alone decides how long it stays.
        _s.Host.RunSeconds(2);
        Assert.Equal(0f, group.alpha);
        _s.Manager.Toast(null);
        Assert.Equal("", toast.FindChild("Text")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_spinner_goes_into_a_button_as_its_last_child_turns_and_comes_out_again()
    {
        var panel = _s.Open();
        var button = panel.GetChild("btn_start")!;

        var spinner = _s.Manager.AddLoadingInButton(button)!;

        Assert.Equal(UIManager.LoadingNodeName, spinner.Name);
        Assert.Same(button.Children[^1], spinner);
        Assert.Equal(System.Numerics.Vector2.Zero, spinner.LocalPosition);
        var ring = spinner.FindChild("ring")!;
        Time.timeScale = 0f;
        _s.Host.RunSeconds(0.3);
        Assert.NotEqual(0f, ring.LocalRotation);

        _s.Manager.RemoveLoadingInButton(button);
        Assert.False(Node.IsAlive(spinner));
        Assert.Null(button.FindChild(UIManager.LoadingNodeName));
        _s.Manager.RemoveLoadingInButton(button);
        Assert.Empty(_s.Errors.Lines);
    }
}
