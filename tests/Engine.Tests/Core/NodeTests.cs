/*
 * Drives the node tree and its components through a headless host, and checks layout and tree
 * operations on bare nodes. NewHost registers an empty scene, loads it and runs one frame, so a
 * test starts with an active scene whose root takes its nodes. The host tests then change the
 * tree, call host.Step to run frames, and read what the private components or hooks have recorded.
 */
using System.Numerics;

namespace QuorelCode.Engine.Tests.Core;

public class NodeTests
{
    /// <summary>
    /// Logs its callbacks in the order they come; because it overrides Update it belongs to the
    /// components visited each frame.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();

        protected override void Awake() => Calls.Add("Awake");

        protected override void OnEnable() => Calls.Add("OnEnable");

        protected override void Start() => Calls.Add("Start");

        protected override void Update() => Calls.Add("Update");

        protected override void OnDisable() => Calls.Add("OnDisable");

        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    /// <summary>
    /// Overrides Start but not Update, so it must be started and still stay out of the loop
    /// registry.
    /// </summary>
    private sealed class Passive : Component
    {
        public bool HasStarted;

        protected override void Start() => HasStarted = true;
    }

    private sealed class Toggler : Component
    {
        public Component? Other;

        /// <summary>
        /// Switches the other component off and on inside the update pass, where leaving and
        /// rejoining the loop could get it visited twice.
        /// </summary>
        protected override void Update()
        {
            if (Other != null)
            {
                Other.Enabled = false;
                Other.Enabled = true;
            }
        }
    }

    private static EngineHost NewHost(out Scene scene)
    {
        var host = new EngineHost(new EngineOptions { Headless = true });
        host.Scenes.Register("Test", _ => { });
        host.Scenes.LoadScene("Test");
        // The active scene is read as non-null below, which relies on this frame having carried
        // out the load.
        host.Step();
        scene = host.Scenes.ActiveScene!;
        return host;
    }

    [Fact]
    public void Lifecycle_runs_in_order_through_activation_and_destruction()
    {
        using var host = NewHost(out var scene);
        var parent = scene.Root.AddChild("parent");
        parent.SetActive(false);
        var probe = parent.AddChild("child").AddComponent<Probe>();
        // Under an inactive parent not even Awake runs; it waits until the parent is switched on.
        Assert.Empty(probe.Calls);

        parent.SetActive(true);
        host.Step();
        // Off and on again adds a second OnDisable and OnEnable, but no second Awake or Start. The
        // step after Destroy lets the destruction finish and must bring no further Update.
        parent.SetActive(false);
        parent.SetActive(true);
        parent.Destroy();
        host.Step();

        Assert.Equal(
            new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "OnDisable", "OnDestroy" },
            probe.Calls);
        Assert.True(probe.Node.IsDestroyed);
        Assert.True(probe.Node.DestroyToken.IsCancellationRequested);
    }

    [Fact]
    public void Only_components_that_update_are_visited_each_frame_and_switching_during_a_pass_is_safe()
    {
        using var host = NewHost(out var scene);
        var before = LoopRegistry.Current.Count;
        var passive = scene.Root.AddChild("passive").AddComponent<Passive>();
        var toggler = scene.Root.AddChild("toggler").AddComponent<Toggler>();
        var probe = scene.Root.AddChild("probe").AddComponent<Probe>();
        toggler.Other = probe;
        host.Step();
        Assert.True(passive.HasStarted);
        // The two are the toggler and the probe; the passive component has started but is not
        // counted.
        Assert.Equal(before + 2, LoopRegistry.Current.Count);

        // Switched off and on by an earlier component, the probe updates once a frame, never twice.
        for (var i = 0; i < 40; i++)
        {
            host.Step();
        }

        // The loop gives 40 updates; 41 allows for one in the step before it.
        Assert.InRange(probe.Calls.Count(c => c == "Update"), 40, 41);
        probe.Node.Destroy();
        toggler.Other = null;
        host.Step();
        Assert.Equal(before + 1, LoopRegistry.Current.Count);
    }

    [Fact]
    public void A_frame_hook_ticks_once_a_frame_after_the_waits_while_its_node_is_active()
    {
        using var host = NewHost(out var scene);
        var node = scene.Root.AddChild("hooked");
        var log = new List<string>();
        var waiter = scene.Root.AddChild("waiter");
        waiter.RunTask(async ct =>
        {
            while (true)
            {
                await Wait.NextFrame(ct);
                log.Add("wait " + Time.FrameCount);
            }
        });
        var hook = node.AddComponent<FrameHook>();
        hook.Tick = () => log.Add("tick " + Time.FrameCount);
        host.Step();
        // The expected log is counted from this first hooked frame, whatever number the host has
        // reached.
        var first = Time.FrameCount;
        host.Step();
        node.SetActive(false);
        host.Step();
        node.SetActive(true);
        host.Step();
        hook.Destroy();
        host.Step();
        waiter.Destroy();

        // Within a frame the wait must come before the tick. If first is 5, frame 7 (node
        // inactive) and frame 9 (hook destroyed) hold only their wait.
        string[] Frame(int f, bool ticks) => ticks ? ["wait " + f, "tick " + f] : ["wait " + f];
        Assert.Equal(
            [.. Frame(first, true), .. Frame(first + 1, true), .. Frame(first + 2, false), .. Frame(first + 3, true), .. Frame(first + 4, false)],
            log);
    }

    [Fact]
    public void Anchors_pivot_and_stretch_place_children_in_the_parent_rectangle()
    {
        var parent = new Node("p") { SizeDelta = new Vector2(200, 100) };
        var corner = parent.AddChild("corner");
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        corner.Pivot = new Vector2(1, 1);
        corner.SizeDelta = new Vector2(20, 10);
        // The parent spans 200 x 100 about its centre, so its top right is (100, 50); anchor and
        // pivot at (1, 1) put the child's position there.
        Assert.Equal(new Vector2(100, 50), corner.Position);

        var fill = parent.AddChild("fill");
        fill.StretchToParent();
        fill.SizeDelta = new Vector2(-20, -20);
        // When stretched, SizeDelta is added to the parent's size: 200 - 20 by 100 - 20.
        Assert.Equal(new Vector2(180, 80), fill.Size);

        parent.LocalRotation = 90;
        parent.LocalScale = new Vector2(2, 2);
        var p = corner.Position;
        // Doubled, (100, 50) becomes (200, 100), and a quarter turn counterclockwise takes that to
        // (-100, 200).
        Assert.Equal(-100, p.X, 3);
        Assert.Equal(200, p.Y, 3);
        Assert.True(corner.ContainsWorldPoint(p + new Vector2(5, -5)));

        // Turned and doubled, the corner's 20 x 10 box stands 20 wide and 40 tall, right of its pivot and below it.
        var box = corner.WorldRect;
        Assert.Equal((-100f, 160f, 20f, 40f), (MathF.Round(box.X, 3), MathF.Round(box.Y, 3), MathF.Round(box.Width, 3), MathF.Round(box.Height, 3)));
        Assert.True(box.Overlaps(parent.WorldRect));
        // After the turn the fill spans x from -80 to 80, and the corner's box ends at x = -80.
        Assert.False(box.Overlaps(fill.WorldRect), "the inset fill only touches the corner");
        Assert.False(box.Overlaps(new Rect(box.XMax, box.Y, 5, 5)), "touching edges do not overlap");
    }

    [Fact]
    public void Paths_siblings_and_clones()
    {
        var root = new Node("root");
        var a = root.AddChild("a");
        a.AddChild("b").AddChild("c");
        var d = root.AddChild("d");
        Assert.Equal("root/a/b/c", root.Find("a/b/c")!.Path);
        Assert.Null(root.Find("a/x"));
        // Empty segments are skipped, so leading, doubled and trailing slashes change nothing, and
        // an empty path gives the node itself.
        Assert.Same(root.Find("a/b"), root.Find("/a//b/"));
        Assert.Same(root, root.Find(""));

        a.SetAsLastSibling();
        Assert.Same(d, root.GetChild(0));

        var copy = a.Clone(root);
        Assert.NotSame(a, copy);
        Assert.NotNull(copy.Find("b/c"));
        Assert.Equal(3, root.ChildCount);
        // Hanging the root under its own descendant would close a cycle, so it is refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.Find("a/b")));
    }
}
