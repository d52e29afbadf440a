/*
 * Checks the seat plates against the real layout and atlas files instead of nodes built by hand.
 * Parse reads a layout by name, a test instantiates Map1 under the canvas, adds a PlayerInfoView
 * to a roleHead node and calls InitView with a seat and a game mode. The assertions then read the
 * plate's child nodes. Prefabs that a test needs from the cache are added before InitView runs.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;

namespace QuorelCode.Game.Tests.BattleView;

/// <summary>The seat plates of the committed board layouts, driven by their plate view.</summary>
public sealed class SeatPlateArtTests : BattleViewTest
{
    /// <summary>
    /// Runs after the base constructor, so it overrides a root set there. Root is read back as a
    /// usable folder after being set to null, which is what lets these tests reach the committed
    /// files.
    /// </summary>
    public SeatPlateArtTests() => AssetDatabase.Root = null;

    public override void Dispose()
    {
        // Cleared again before the base class cleans up, so no root set during a test is left
        // behind.
        AssetDatabase.Root = null;
        base.Dispose();
    }

    [Fact]
    public void Every_picture_the_plates_ask_for_is_drawn()
    {
        // One set serves all the atlases, so a name used twice is caught even when the two sprites
        // are in different files. Names are compared by exact case.
        var sprites = new HashSet<string>(StringComparer.Ordinal);
        foreach (var atlas in Directory.EnumerateFiles(Path.Combine(AssetDatabase.Root!, "globalSpriteAtlas"), "*.atlas.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(atlas));
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                Assert.True(sprites.Add(s.GetProperty("name").GetString()!), "a sprite name is drawn twice");
            }
        }

        var wanted = new List<string> { "quorel_head02", "quorel_head03" };
        // The two series are numbered differently: roleicon_1 to roleicon_16 have no padding,
        // flag_01 to flag_24 have two digits. With the two heads that makes 42 names.
        wanted.AddRange(Enumerable.Range(1, 16).Select(i => "roleicon_" + i.ToString(CultureInfo.InvariantCulture)));
        wanted.AddRange(Enumerable.Range(1, 24).Select(i => "flag_" + i.ToString("00", CultureInfo.InvariantCulture)));
        // Except leaves the wanted names that no atlas has, so a failure lists what is missing.
        // Extra sprites do no harm.
        Assert.Equal([], wanted.Except(sprites));
    }

    public static TheoryData<GameMode, int> Seats => new()
    {
        { GameMode.Computer, 1 },
        { GameMode.Local, 0 },
        { GameMode.Online, 0 },
        { GameMode.Online, 1 },
    };

    /// <summary>
    /// The mode outranks the seat's AI flag: the online row with AI 1 shows the flag and the ring
    /// but no robot face. The robot face needs both a computer seat and a mode other than online.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seats))]
    public void A_plate_shows_the_robot_face_for_a_computer_at_home_and_flag_and_turn_ring_online(GameMode mode, int ai)
    {
        using var host = NewHost(out var canvas, out _);
        foreach (var name in new[] { "robot_head", "countDown", "PreafbAdFlags" })
        {
            AssetCacheManager.GetInstance().AddPrefab(Parse(name));
        }

        var map = Parse("Map1").Instantiate(canvas);
        var plate = map.FindDeep("roleHead0")!;
        var view = plate.AddComponent<PlayerInfoView>();
        PlayerInfoView.Random = new Random(3);
        var seat = new SelectPlayerData { Id = 0, Color = "y", PositionId = "a", AI = ai, PlayerName = "Anna-Lena Schmidt-Müller" };

        view.InitView(seat, mode);
        host.Step();

        var online = mode == GameMode.Online;
        var robot = plate.FindChild("img_head")!.FindChild("robot_head");
        // The pattern is false for a missing node as well as for a hidden one, so the plate may
        // either leave out the robot head or switch it off.
        Assert.Equal(!online && ai == 1, robot is { ActiveSelf: true });
        Assert.Equal(online, plate.FindChild("img_flag")!.ActiveSelf);
        Assert.Equal("0%", plate.FindChild("text_precent")!.GetComponent<Text>()!.text);
        Assert.Equal(seat.PlayerName, plate.FindChild("text_name")!.GetComponent<Text>()!.text);
        Assert.True(plate.FindChild("text_name")!.GetComponent<Text>()!.resizeTextForBestFit);
        Assert.Equal(Define.COLOR_MAP["y"], plate.GetComponent<Image>()!.color);

        var ring = plate.FindChild("countDown");
        // Outside online play the ring must not exist at all, whereas the flag is merely inactive.
        Assert.Equal(online, ring != null);
        if (ring != null)
        {
            Assert.False(ring.ActiveSelf);
            // The node is called countDown, but it is registered as CountDown followed by the
            // seat's id, and that key is the one to look it up by.
            Assert.Same(ring, TransformManager.GetInstance().GetTransform("CountDown0"));
            var fill = ring.GetComponent<Image>()!;
            Assert.Equal((Image.Type.Filled, 0f), (fill.type, fill.fillAmount));

            // The ring goes round the seat's die, which sits at the plate's place beside it.
            Assert.Equal(plate.Position, ring.Position);
            // The plate's origin lies outside its own rectangle. A ring placed at the plate's
            // position therefore surrounds the spot beside the plate and does not cover it.
            Assert.False(plate.LocalRect.Contains(Vector2.Zero), "the die's place is beside the plate");
        }

        if (robot != null && ai == 1 && !online)
        {
            var animator = view.FaceAnimator!;
            for (var i = 1; i <= 6; i++)
            {
                Assert.True(animator.HasState("robot_emoji0" + i.ToString(CultureInfo.InvariantCulture)));
            }

            view.PlayFaceAnimation(EnumPersonaification.person_Kick);
            host.RunFrames(30);
            Assert.Equal(["face_Kick"], robot.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
            // Turns seconds into frames at 60 a second, with half a second to spare, so the face
            // has had time to fall back to the default. Comparing whole lists also proves that one
            // face at a time is active.
            host.RunFrames((int)(60 * (PlayerInfoView.FaceSeconds + 0.5f)));
            Assert.Equal(["face_Default"], robot.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        }
    }

    [Fact]
    public void A_persons_plate_has_the_automatic_play_switch_with_its_ad_marker()
    {
        using var host = NewHost(out var canvas, out _);
        AssetCacheManager.GetInstance().AddPrefab(Parse("PreafbAdFlags"));
        var plate = Parse("Map1").Instantiate(canvas).FindDeep("roleHead0")!;
        var view = plate.AddComponent<PlayerInfoView>();
        view.InitView(new SelectPlayerData { Id = 0, Color = "b", PositionId = "a", AI = 0 }, GameMode.Local);
        var switched = new List<(string, bool)>();
        var delegated = false;

        // The first callback tells whether the seat is on automatic play, the second receives the
        // seat's id and the new state, and the third decides whether the ad marker shows. The
        // second sets delegated while recording it, so the third answers false once the switch is
        // on.
        view.UpdateDelegateBySystemTogger(_ => delegated, (id, on) => switched.Add((id, delegated = on)), _ => !delegated);

        var node = plate.FindChild("isDelegate")!;
        Assert.True(node.ActiveSelf);
        Assert.True(node.FindChild("adFlag")!.ActiveSelf);
        var toggle = node.GetComponent<Toggle>()!;
        Assert.Same(node.FindChild("on")!.GetComponent<Image>(), toggle.graphic);
        // Setting the property is enough to fire the callback and refresh the marker. The id
        // arrives as the text "0", although the seat holds the number 0.
        toggle.isOn = true;
        Assert.Equal([("0", true)], switched);
        Assert.False(node.FindChild("adFlag")!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_switch_label_is_readable_and_clear_of_the_knob_in_both_states(bool on)
    {
        using var host = NewHost(out var canvas, out _);
        var plate = Parse("Map1").Instantiate(canvas).FindDeep("roleHead0")!;
        var view = plate.AddComponent<PlayerInfoView>();
        view.InitView(new SelectPlayerData { Id = 0, Color = "y", PositionId = "a", AI = 0 }, GameMode.Local);
        view.UpdateDelegateBySystemTogger(_ => on, (_, _) => { }, _ => false);
        host.Step();

        var node = plate.FindChild("isDelegate")!;
        Assert.Equal(on, node.GetComponent<Toggle>()!.isOn);
        // Both labels are part of the layout, so hidden nodes are filtered out first.
        // Assert.Single then fails if no label or knob is showing, and also if two are.
        var shown = node.SelfAndDescendants().Where(n => n.ActiveInHierarchy).ToList();
        var label = Assert.Single(shown, n => n.GetComponent<Text>() != null);
        var knob = Assert.Single(shown, n => n.Name.StartsWith("knob", StringComparison.Ordinal));
        Assert.Equal(on ? "text_on" : "text_off", label.Name);

        // In a 540-pixel window a canvas unit is 0.75 pixels: the label is at least about 10 pixels high.
        var text = label.GetComponent<Text>()!;
        Assert.Equal("AUTO", text.text);
        // At 0.75 pixels a unit, 14 units come to 10.5 pixels, and the smallest size that best fit
        // may shrink to, 12 units, comes to 9.
        Assert.True(text.resizeTextMinSize >= 12 && text.fontSize >= 14, $"the label is set in {text.fontSize} units");
        Assert.False(label.WorldRect.Overlaps(knob.WorldRect), $"the label {label.WorldRect} runs under the knob {knob.WorldRect}");
        var track = node.WorldRect;
        // Label and knob each have to lie inside the switch's track on all four sides; touching
        // the edge is allowed.
        foreach (var part in new[] { label.WorldRect, knob.WorldRect })
        {
            Assert.True(part.X >= track.X && part.XMax <= track.XMax && part.Y >= track.Y && part.YMax <= track.YMax, $"{part} leaves the track {track}");
        }

        Assert.False(plate.FindChild("text_precent")!.WorldRect.Overlaps(track), "the share of the way home runs into the switch");
    }

    [Fact]
    public void Only_the_plate_whose_turn_it_is_glows()
    {
        using var host = NewHost(out var canvas, out _);
        var map = Parse("Map1").Instantiate(canvas);
        // ToList matters here: without it every pass over the query would add another
        // PlayerInfoView to each plate and initialise it again.
        var views = Enumerable.Range(0, 4).Select(i =>
        {
            var view = map.FindDeep("roleHead" + i.ToString(CultureInfo.InvariantCulture))!.AddComponent<PlayerInfoView>();
            view.InitView(new SelectPlayerData { Id = i, Color = Define.COLOR_ID[i], PositionId = Define.POSITION_ID[i], AI = i == 0 ? 0 : 1 }, GameMode.Computer);
            return view;
        }).ToList();
        // Reads the glow nodes anew at each call, in seat order, so the same helper serves before
        // and after a change of turn.
        bool[] Glowing() => [.. views.Select(v => v.Node.FindChild(PlayerInfoView.TurnGlowName)!.ActiveSelf)];
        Assert.Equal([false, false, false, false], Glowing());

        views[2].SetState(EnumOperateTime.Start, true);
        host.RunFrames(3);
        Assert.Equal([false, false, true, false], Glowing());
        var glow = views[2].Node.FindChild(PlayerInfoView.TurnGlowName)!;
        var plate = views[2].Node.WorldRect;
        // The glow has to reach beyond the plate on every side; one of equal size would fail.
        Assert.True(glow.WorldRect.X < plate.X && glow.WorldRect.XMax > plate.XMax && glow.WorldRect.Y < plate.Y && glow.WorldRect.YMax > plate.YMax, "the glow goes round the plate");

        // Ending one turn and starting the next takes effect at once, as no frame runs before the
        // check.
        views[2].SetState(EnumOperateTime.End, true);
        views[3].SetState(EnumOperateTime.Start, true);
        Assert.Equal([false, false, false, true], Glowing());
    }

    /// <summary>
    /// Fails the test if the layout cannot be located. The result is just parsed: the caller
    /// instantiates it or adds it to the prefab cache.
    /// </summary>
    private static LayoutPrefab Parse(string name)
    {
        var location = AssetDatabase.Locate(name, AssetType.Prefab);
        Assert.NotNull(location);
        return LayoutPrefab.Parse(name, File.ReadAllText(location.Path));
    }
}
