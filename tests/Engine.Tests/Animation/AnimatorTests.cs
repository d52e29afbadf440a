/*
 * Animator clips are played on small node trees inside a running host, and the pose, time and
 * events they leave are read back. States come from AddState in code or from the JSON that
 * ConfigureFromJson reads, and a test then calls Play, moves the host's clock on and checks node
 * values, GetCurrentStateInfo and what the event handlers collected. Handlers are attached before
 * the play they watch, because Play and enabling write the first pose at once, with no frame in
 * between.
 */
using System.Text.Json;
using QuorelCode.Engine.Tests.Timing;

namespace QuorelCode.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Two tests share this text: one passes it straight to ConfigureFromJson, the other embeds it
    /// as a component of a layout. Its paths are relative to the animated node, so the tree under
    /// test needs a child called "bg".
    /// </summary>
    private const string PanelJson = """
        {"type":"Animator","default":"winopen","states":{
          "winopen":{"length":0.25,"tracks":[
            {"path":"","prop":"scale","keys":[[0,0.8],[0.25,1]],"ease":"OutBack"},
            {"path":"bg","prop":"alpha","keys":[[0,0],[0.15,1]]}]},
          "winclose":{"length":0.2,"tracks":[
            {"path":"","prop":"scale","keys":[[0,1],[0.2,0.5,"InQuad"]]},
            {"path":"bg","prop":"active","keys":[[0,true],[0.1,false]]}],
            "events":[{"time":0.1,"name":"half"}]}}}
        """;

    /// <summary>
    /// Alpha starts at 1 and nothing in the class changes it, so any other value must have been
    /// written by the animator or by the test itself.
    /// </summary>
    private sealed class Fader : Component, IFadable
    {
        public float Alpha { get; set; } = 1f;

        protected internal override bool WantsUpdate => false;
    }

    /// <summary>
    /// Each row advances the one-second clip by two lengths per clock second: 1 × 2, 0.5 × 4, and 2
    /// alone where the unscaled mode ignores the time scale of 4. The same expected numbers
    /// therefore fit all three rows.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 1f, 2f)]
    [InlineData(AnimatorUpdateMode.Normal, 0.5f, 4f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 4f, 2f)]
    public void Normalized_time_follows_speed_and_clock_and_a_one_shot_state_ends_once(AnimatorUpdateMode mode, float timeScale, float speed)
    {
        using var s = new SceneHost();
        var node = s.Root.AddChild("n");
        var anim = node.AddComponent<Animator>();
        anim.speed = speed;
        anim.UpdateMode = mode;
        anim.AddState("grow", new AnimationClip(1f).AddTrack("", AnimatedProperty.ScaleX, Ease.Linear, new Keyframe(0, 0), new Keyframe(1, 1)));
        var ended = new List<(string State, double At)>();
        anim.StateEnded += n => ended.Add((n, Time.UnscaledTime));
        Time.timeScale = timeScale;
        var start = Time.UnscaledTime;
        anim.Play("grow");
        Assert.Equal(0, node.LocalScale.X);

        s.RunUntilClock(start + 0.25);
        var info = anim.GetCurrentStateInfo();
        Assert.True(info.IsName("grow"));
        Assert.Equal(1f, info.length);
        Assert.Equal(0.5f, info.normalizedTime, 3);
        Assert.Equal(0.5f, node.LocalScale.X, 3);

        s.RunUntilClock(start + 1);
        // Normalized time runs on past the end (1 s × 2 = 2) while the pose stays at the last key.
        Assert.Equal(2f, anim.GetCurrentStateInfo().normalizedTime, 3);
        Assert.Equal(1f, node.LocalScale.X);
        var end = Assert.Single(ended);
        Assert.Equal("grow", end.State);
        // The handler stores the clock at the moment it is called, so this checks when the end was
        // reported: half a second after the start.
        Assert.Equal(0.5, end.At - start, 2);

        // Played out, the state holds its last pose and leaves later changes by others alone.
        node.LocalScale = new System.Numerics.Vector2(3, 3);
        s.RunUntilClock(start + 1.5);
        Assert.Equal(3f, node.LocalScale.X);
        // The second argument starts the state part way through. It also restarts a state that had
        // played out, so the value of 3 set from outside is overwritten at once.
        anim.Play("grow", 0.5f);
        Assert.Equal(0.5f, node.LocalScale.X, 3);
    }

    [Fact]
    public void Looping_states_wrap_the_pose_and_raise_their_events_every_loop()
    {
        using var s = new SceneHost();
        var anim = s.Root.AddChild("n").AddComponent<Animator>();
        var events = new List<string>();
        anim.EventRaised += events.Add;
        anim.AddState("spin", new AnimationClip(0.5f, loop: true)
            .AddTrack("", AnimatedProperty.Rotation, Ease.Linear, new Keyframe(0, 0), new Keyframe(0.5f, 360))
            .AddEvent(0, "start")
            .AddEvent(0.25f, "half"));
        var ended = false;
        anim.StateEnded += _ => ended = true;
        anim.Play("spin");

        // 1.1 s over a clip of 0.5 s is 2.2 loops. "start" falls at 0, 0.5 and 1.0 and "half" at
        // 0.25 and 0.75, which makes five events, and the remaining 0.2 loop leaves the rotation
        // at 0.2 × 360 = 72.
        s.Host.RunSeconds(1.1);

        Assert.Equal(new[] { "start", "half", "start", "half", "start" }, events);
        Assert.Equal(2.2f, anim.GetCurrentStateInfo().normalizedTime, 2);
        Assert.Equal(72f, anim.Node.LocalRotation, 0);
        Assert.False(ended);
    }

    [Fact]
    public void Panel_states_from_data_open_on_enable_and_close_to_the_end()
    {
        using var s = new SceneHost();
        var panel = s.Root.AddChild("panel");
        // The panel is switched off before the animator is added, so the default state begins only
        // at the later SetActive(true), when the child, its fader and the handler are in place.
        panel.SetActive(false);
        var bg = panel.AddChild("bg");
        var fader = bg.AddComponent<Fader>();
        var anim = Animator.ConfigureFromJson(panel.AddComponent<Animator>(), JsonDocument.Parse(PanelJson).RootElement);
        var halves = 0;
        anim.EventRaised += e => halves += e == "half" ? 1 : 0;

        panel.SetActive(true);
        Assert.True(anim.GetCurrentStateInfo().IsName("winopen"));
        Assert.Equal(0.8f, panel.LocalScale.X, 3);
        Assert.Equal(0f, fader.Alpha);
        // Twice the 0.25 s length of "winopen", so both tracks rest on their last key and
        // normalized time is past 1.
        s.Host.RunSeconds(0.5);
        Assert.True(anim.GetCurrentStateInfo().IsName("winopen"));
        Assert.True(anim.GetCurrentStateInfo().normalizedTime > 1);
        Assert.Equal(1f, panel.LocalScale.X);
        Assert.Equal(1f, fader.Alpha);

        var closed = false;
        panel.RunTask(async ct =>
        {
            anim.Play("winclose", 0);
            await Wait.Until(() => anim.GetCurrentStateInfo().normalizedTime >= 1, ct);
            // Runs inside the panel's own task. The line after it must still execute, since the
            // test waits for that flag.
            panel.SetActive(false);
            closed = true;
        });
        // Half of the 0.2 s close: the key at 0.1 has already switched "bg" off, but the wait for
        // normalized time 1 is not over.
        s.Host.RunSeconds(0.1);
        Assert.False(closed);
        Assert.False(bg.ActiveSelf);
        Assert.True(s.Host.RunUntil(() => closed, 30));
        Assert.Equal(0.5f, panel.LocalScale.X);
        Assert.Equal(1, halves);

        // Enabling again starts the default state afresh instead of resuming "winclose".
        panel.SetActive(true);
        Assert.True(anim.GetCurrentStateInfo().IsName("winopen"));

        var copy = panel.Clone(s.Root);
        Assert.True(copy.GetComponent<Animator>()!.GetCurrentStateInfo().IsName("winopen"));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_state_with_fewer_tracks_drives_only_its_own_tracks()
    {
        using var s = new SceneHost();
        var node = s.Root.AddChild("n");
        var fader = node.AddChild("bg").AddComponent<Fader>();
        var anim = node.AddComponent<Animator>()
            .AddState("two", new AnimationClip(1f)
                .AddTrack("", AnimatedProperty.Scale, Ease.Linear, new Keyframe(0, 2), new Keyframe(1, 2))
                .AddTrack("bg", AnimatedProperty.Alpha, Ease.Linear, new Keyframe(0, 0.5f), new Keyframe(1, 0.5f)))
            .AddState("one", new AnimationClip(1f, loop: true).AddTrack("", AnimatedProperty.Scale, Ease.Linear, new Keyframe(0, 3), new Keyframe(1, 3)));
        anim.Play("two");
        Assert.Equal(0.5f, fader.Alpha);

        anim.Play("one");
        // Set after Play, so a leftover alpha track from "two" would pull it back to 0.5 during
        // the run.
        fader.Alpha = 1f;
        s.Host.RunSeconds(0.5);
        Assert.Equal(3f, node.LocalScale.X);
        Assert.Equal(1f, fader.Alpha);
    }

    [Fact]
    public void A_replayed_state_drives_the_nodes_and_components_its_paths_name_now()
    {
        using var s = new SceneHost();
        var node = s.Root.AddChild("n");
        var a = node.AddChild("bg").AddComponent<Fader>();
        var b = node.AddChild("other").AddComponent<Fader>();
        var anim = node.AddComponent<Animator>()
            .AddState("dim", new AnimationClip(1f).AddTrack("bg", AnimatedProperty.Alpha, Ease.Linear, new Keyframe(0, 0.25f), new Keyframe(1, 0.25f)));
        // Both faders are reset to 1 first, so only the one the path reaches can read 0.25. The
        // function captures the variables a and b, not their values, so it follows the later
        // assignment of a new fader to a. The argument must be one of the two.
        void Replay(Fader expected)
        {
            a.Alpha = b.Alpha = 1f;
            anim.Play("dim");
            Assert.Equal(0.25f, expected.Alpha);
            Assert.Equal(1f, (expected == a ? b : a).Alpha);
        }

        Replay(a);

        // Each kind of change to the tree alone must be seen by the next play.
        a.Node.Name = "x";
        b.Node.Name = "bg";
        Replay(b);

        // Both children are now called "bg", and the earlier sibling wins. That is why the
        // reordering below is enough to move the target to b.
        a.Node.Name = "bg";
        Replay(a);

        b.Node.SetAsFirstSibling();
        Replay(b);

        b.Node.SetParent(s.Root);
        Replay(a);

        a.Destroy();
        // Played while the "bg" node has no fader, so the next replay shows that finding nothing
        // once does not stick when a component is added later.
        anim.Play("dim");
        a = a.Node.AddComponent<Fader>();
        Replay(a);

        // b comes back behind a, so a stays the target until its whole node is destroyed.
        b.Node.SetParent(node);
        Replay(a);
        a.Node.Destroy();
        Replay(b);

        b.Node.SetParent(s.Root);
        // No child matches the path during this play. It must pass quietly, and the play after b
        // returns must find it again.
        anim.Play("dim");
        b.Node.SetParent(node);
        Replay(b);
    }

    [Fact]
    public void Copies_of_a_layout_share_their_clips_and_still_play_on_their_own()
    {
        using var s = new SceneHost();
        // The layout gives "bg" no component, so the alpha track of "winopen" has no fader to
        // drive. The final check on Errors requires that this is not reported.
        var prefab = LayoutPrefab.Parse("panel", "{\"name\":\"panel\",\"components\":[" + PanelJson + "],\"children\":[{\"name\":\"bg\"}]}");
        var a = prefab.Instantiate(s.Root);
        var b = prefab.Instantiate(s.Root);
        var animA = a.GetComponent<Animator>()!;
        var animB = b.GetComponent<Animator>()!;
        // The clip is one shared object, so time and current state must be kept per animator, or
        // the play on a would also move b.
        Assert.Same(animA.States["winclose"], animB.States["winclose"]);

        animA.Play("winclose");
        s.Host.RunSeconds(0.5);
        Assert.True(animB.GetCurrentStateInfo().IsName("winopen"));
        Assert.Equal(0.5f, a.LocalScale.X);
        Assert.Equal(1f, b.LocalScale.X);
        Assert.False(a.FindChild("bg")!.ActiveSelf);
        Assert.True(b.FindChild("bg")!.ActiveSelf);
        Assert.Empty(s.Errors);
    }

    /// <summary>
    /// Each row breaks one rule, and its expected text is the part of the message that names the
    /// place or the rule. The rows must stay well-formed JSON, because a parse failure throws a
    /// different exception type and Assert.Throws accepts only the exact one.
    /// </summary>
    [Theory]
    [InlineData("""{"states":{"a":{"tracks":[{"prop":"wobble","keys":[[0,1]]}]}}}""", "unknown property 'wobble'")]
    [InlineData("""{"states":{"a":{"tracks":[{"prop":"scale","keys":[]}]}}}""", "track 0 needs a non-empty")]
    [InlineData("""{"states":{"a":{"tracks":[{"prop":"scale","keys":[[0,1,"Wobbly"]]}]}}}""", "unknown ease")]
    [InlineData("""{"states":{"a":{"tracks":[{"prop":"scale","keys":[["0",1]]}]}}}""", "a key is [time, value]")]
    [InlineData("""{"default":"b","states":{"a":{"length":1}}}""", "default state 'b'")]
    [InlineData("""{"states":{"a":{"length":"long"}}}""", "'a': \"length\" must be a number")]
    public void Bad_animator_data_is_rejected_with_the_place_of_the_fault(string json, string expected)
    {
        var anim = new Animator();
        var e = Assert.Throws<FormatException>(() => Animator.ConfigureFromJson(anim, JsonDocument.Parse(json).RootElement));
        Assert.Contains(expected, e.Message);
    }
}
