/*
 * Plays the water sorting scene headless through BottleWaterManager, from opening a stored level
 * to winning, failing, replaying and leaving it. A test opens a scene with the shipped or a short
 * made-up level list, taps bottles by index, and lets frames run until the pours have settled. It
 * then compares the board, the bottles' states, the shader values, the undo records, the log and
 * the level stored on disk. Taps change the manager's state at once while the animation follows
 * over later frames, so many checks sit deliberately before or after a wait.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;
using QuorelCode.Game.WaterSort;

namespace QuorelCode.Game.Tests.WaterSort;

/// <summary>
/// Levels takes one string per level, with bottles separated by spaces. Digits are colour numbers
/// from the bottom up, "-" is an empty bottle and ":n" sets how many layers it holds, four if left
/// out. Board returns the current state in the same form without the sizes, so "122 22 1 -" becomes
/// "1 2222 1 -" after bottle 0 pours into bottle 1.
/// </summary>
public sealed class BottleWaterManagerTests : WaterSortSceneTest
{
    [Fact]
    public void The_scene_opens_at_the_stored_level_lays_out_its_bottles_and_hands_the_water_shader_their_layers()
    {
        Open(storedLevel: 3);

        // Level 3 of the shipped list: five bottles in one row, named by level and index.
        Assert.Equal(3, Manager.CurrentLevel);
        // Level numbers start at 1 and list entries at 0, so level 3 plays entry 2.
        Assert.Equal(2, Manager.LevelConfigId);
        var level = Manager.gameLevelItems[2];
        Assert.Equal(level.bottles.Count, Bottles.Count);
        Assert.Equal(Enumerable.Range(0, Bottles.Count).Select(i => "3_b_" + i), Bottles.Select(b => b.Name));
        var layout = BottleLayout.ForLevel(Bottles.Count);
        Assert.Equal(layout.Positions, Bottles.Select(b => b.Node.LocalPosition));
        Assert.Equal(layout.Width + 0.3f, Manager.MainCamera!.orthographicSize, 4);
        Assert.Equal("Level 3", TransformManager.GetInstance().GetTransform("Canvas/levelTxt")!.GetComponent<Text>()!.text);
        Assert.Equal(3, StoredLevelOnDisk());
        Assert.True(Recorded(EnumOperateType.SmallGameWaterSortEnter, "3"));
        Assert.True(Recorded(EnumOperateType.GAME_WANT_INTER_ADS, "8"));
        Assert.Contains("倒水:保存3", Log.Lines);
        Assert.Contains(File.ReadLines(Path.Combine(DataPath, "analytics_events.jsonl")), l => l.Contains("\"event\":\"watersort\"", StringComparison.Ordinal) && l.Contains("\"level\":3", StringComparison.Ordinal));

        // The shader's parameters: a colour per layer from the bottom, the layer borders and the surface.
        var bottle = Bottles[0];
        var water = bottle.WaterMaterial!;
        Assert.Same(WaterShader.Program, water.Shader);
        var layers = WaterLevels.Layers(level.bottles[0]);
        for (var n = 1; n <= layers.Count; n++)
        {
            // Both counts start at 1: layer n sits at layers[n - 1], and its colour number c is
            // found at DefineColors[c - 1].
            Assert.Equal(Manager.DefineColors[layers[n - 1] - 1], water.GetColor("_Color" + n));
        }

        for (var n = 1; n <= 4; n++)
        {
            // Each layer is 0.21 high, starting from -0.5, so the four borders lie at -0.29,
            // -0.08, 0.13 and 0.34. The surface below uses the same formula with the number of
            // layers in the bottle.
            Assert.Equal(0.21f * n - 0.5f, water.GetFloat("_FV" + n), 5);
        }

        Assert.Equal(0.21f * layers.Count - 0.5f, water.GetFloat("_FillAmount"), 5);
        Assert.Equal(1f, water.GetFloat("_ScaleAndRotateMutil"));
        // A parameter name the shader does not declare would have no effect on the drawing, so
        // each name set on the material is checked against the program.
        Assert.All(water.Floats.Keys.Concat(water.Colors.Keys), name => Assert.True(WaterShader.Program.Declares(name), name));
        Assert.DoesNotContain(Log.Lines, l => l != "倒水:保存3" && l != "firebase app is ok!");
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(-3, 1, 0)]
    [InlineData(12, 12, 11)]
    public void A_stored_level_picks_its_list_entry_and_one_of_zero_or_less_plays_level_one(int stored, int level, int entry)
    {
        Open(storedLevel: stored);

        Assert.Equal((level, entry), (Manager.CurrentLevel, Manager.LevelConfigId));
        // The corrected number is written back too: a stored 0 or -3 becomes 1 on disk, not just
        // in memory.
        Assert.Equal(level, StoredLevelOnDisk());
        Assert.Equal(Level(level) + "_b_0", Bottles[0].Name);
    }

    [Fact]
    public void Levels_past_the_end_replay_a_random_level_of_the_upper_half_kept_until_the_number_changes()
    {
        // A short list, so that 200 draws meet every entry of its upper half.
        Open(Levels(Enumerable.Repeat("1122 2211 -", 12).ToArray()));
        var count = Manager.gameLevelItems.Count;
        var picked = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            // The number cycles through 13, 14 and 15, so it differs from the one before on each
            // pass and forces a new draw. With 12 entries the draw must fall within 6 to 11, and
            // all six have to turn up.
            Manager.CurrentLevel = count + 1 + i % 3;
            Assert.InRange(Manager.LevelConfigId, count / 2, count - 1);
            picked.Add(Manager.LevelConfigId);
        }

        Assert.Equal(count - count / 2, picked.Count);
        Manager.CurrentLevel = count + 1;
        var kept = Manager.LevelConfigId;
        // A replay leaves the level number alone, so it must build the entry already drawn and not
        // pick another.
        Manager.OnReplay();
        WaitForLevel();
        Assert.Equal(kept, Manager.LevelConfigId);
        Assert.Equal(Manager.gameLevelItems[kept].bottles.Count, Bottles.Count);
    }

    [Fact]
    public void Without_a_level_list_the_scene_shows_its_level_and_no_bottles_without_failing()
    {
        Open(levels: "");

        Assert.Empty(Manager.gameLevelItems);
        Assert.Empty(Bottles);
        Assert.Equal(1, Manager.CurrentLevel);
        Assert.Equal("Level 1", TransformManager.GetInstance().GetTransform("Canvas/levelTxt")!.GetComponent<Text>()!.text);
        // Asks for the win check on a board without bottles, then runs on for 120 frames, to show
        // that neither throws nor brings up a level.
        Manager.CheckLevelComplete();
        Host.RunFrames(120);
        Assert.Empty(Bottles);
        Assert.Contains(Log.Lines, l => l.Contains("no level list to play", StringComparison.Ordinal));
    }

    [Fact]
    public void Taps_lift_put_down_refuse_a_run_that_does_not_fit_and_swap_to_a_nearly_full_bottle_of_another_colour()
    {
        // Bottle 0 has a run of two 2s on top, bottle 2 shows a 3 with one place free, and bottle
        // 3 shows a 2 with one place free. Each refusal below rests on one of these differences.
        Open(Levels("122 3 413 322 -"));

        // An empty bottle is not lifted.
        Tap(4);
        Assert.Null(Manager.InputBottle);
        Tap(0);
        Assert.Same(Bottles[0], Manager.InputBottle);
        // The selection changes with the tap, but the bottle moves over several frames, so its
        // position is read after the movement has ended.
        Host.RunFrames(20);
        Assert.Equal(Bottles[0].OldPos + new Vector2(0, 0.1f), Bottles[0].Node.LocalPosition);

        // The same bottle again: down.
        Tap(0);
        Assert.Null(Manager.InputBottle);
        Host.RunFrames(20);
        Assert.Equal(Bottles[0].OldPos, Bottles[0].Node.LocalPosition);

        // Another top colour, three layers of four: the selection moves there (the colour is asked first).
        Tap(0);
        Tap(2);
        Assert.Same(Bottles[2], Manager.InputBottle);

        // The same colour but no room for the whole run of two: down, and nothing moves.
        Tap(0);
        // Bottle 2 was the lifted one, so this tap swaps the selection back to bottle 0 by the
        // same rule: another top colour, three layers of four.
        Assert.Same(Bottles[0], Manager.InputBottle);
        Tap(3);
        Assert.Null(Manager.InputBottle);
        Host.RunFrames(30);
        Assert.Equal("122 3 413 322 -", Board());
        // A refused pour must leave no undo record, or a later undo would move layers that were
        // never poured.
        Assert.Empty(Manager.PlayerOperations);
    }

    [Fact]
    public void A_pour_moves_the_whole_top_run_with_the_sounds_the_finish_effect_and_an_undo_record()
    {
        Open(Levels("122 22 1 -"));
        Tap(0);
        Tap(1);
        Assert.Equal(EnumBottleState.Pour, Bottles[0].State);
        Assert.Equal(EnumBottleState.TakeWater, Bottles[1].State);

        // The incoming layers count at once for later taps, and the stream is drawn inside the receiving bottle only.
        Assert.Equal(4, Bottles[1].RealColorSize);
        // RunUntil gives false when 600 frames pass without a stream. The null then fails the next
        // assertion clearly instead of raising an error further on.
        var stream = Host.RunUntil(() => Bottles[0].Stream != null, 600) ? Bottles[0].Stream! : null;
        Assert.NotNull(stream);
        Assert.Equal(Bottle.StreamName, stream.Name);
        Assert.Same(Bottles[1].StreamParent, stream.Parent);
        var mask = Bottles[1].StreamParent.GetComponent<SpriteMask>()!;
        Assert.Same(mask, Host.CollectDrawItems().Single(i => i.Node == stream).Mask);
        Assert.Equal(Manager.DefineColors[1].R, stream.GetComponent<Image>()!.color.R);
        // Samples the mask 0.3 below the bottle's resting position to show that it is opaque
        // inside the bottle, where the stream has to be visible.
        Assert.True(mask.AlphaAt(Manager.World!.TransformPoint(Bottles[1].OldPos + new Vector2(0, -0.3f))) > 0.9f);
        Assert.Contains(AudioManager.main!.audios, a => a.clip?.name == AudioConfig.SmallGamePouring);

        Settle();
        Assert.Equal("1 2222 1 -", Board());
        Assert.Null(Bottles[0].Stream);
        Assert.Equal(0f, Bottles[0].Node.LocalRotation);
        Assert.Equal(Bottles[0].OldPos, Bottles[0].Node.LocalPosition);
        // The record reads from bottle 0, to bottle 1, two layers, in colour number 2, which is
        // DefineColors[1].
        Assert.Equal(new FromtoBottle(0, 1, 2, Manager.DefineColors[1]), Assert.Single(Manager.PlayerOperations));
        Assert.True(Bottles[1].IsFinished);
        var sparkle = Manager.World!.FindChild("firefly");
        Assert.NotNull(sparkle);
        Assert.Equal(Bottles[1].OldPos + new Vector2(0, 0.25f), sparkle.LocalPosition);
        Host.RunFrames(90);
        Assert.True(sparkle.IsDestroyed);
        Assert.Contains(AudioManager.main.audios, a => a.clip?.name == AudioConfig.SmallGameCompleteCup);
        Assert.Equal(Bottles[1].WaterMaterial!.GetFloat("_FillAmount"), Bottles[1].FillFor(4));

        // The undo puts the two layers back, at once.
        Manager.OnRevertOneOperationAfterWatchAd();
        // No frame runs between the undo and this check, so the layers must come back within the
        // call, without an animation. The used record is gone as well.
        Assert.Equal("122 22 1 -", Board());
        Assert.Empty(Manager.PlayerOperations);
        Assert.Equal(Bottles[0].FillFor(3), Bottles[0].WaterMaterial!.GetFloat("_FillAmount"));
    }

    [Fact]
    public void Two_bottles_pouring_into_one_arrive_in_tap_order_and_it_stays_receiving_until_the_last_has_arrived()
    {
        // Bottle 2 starts empty and takes two layers from bottle 0, then one from bottle 1. The
        // fourth bottle's mixed layers keep the level from being won when those pours end.
        Open(Levels("33 3 - 1212"));
        Tap(0);
        Tap(2);
        // Once the first source has flown over and tilts above the bottle, the second one pours in too.
        Host.RunFrames(45);
        Tap(1);
        Tap(2);
        var target = Bottles[2];
        Assert.Equal(EnumBottleState.Pour, Bottles[1].State);
        // Both pours are counted from their taps: two layers from the first and one from the
        // second, though neither may have arrived yet.
        Assert.Equal(3, target.RealColorSize);

        // Sample every frame: the fill never passes the settled layers, and the bottle is never free while water is on its way.
        var firstDone = false;
        while (Bottles[0].State != EnumBottleState.Idle || Bottles[1].State != EnumBottleState.Idle)
        {
            Host.Step();
            // The drawn surface may lag behind the settled layers but never run ahead of them; the
            // small allowance covers float rounding.
            Assert.True(target.WaterMaterial!.GetFloat("_FillAmount") <= target.FillFor(target.NumberOfColorInBottle) + 1e-5f);
            if (Bottles[0].State == EnumBottleState.Idle && Bottles[1].State != EnumBottleState.Idle)
            {
                firstDone = true;
                Assert.Equal(EnumBottleState.TakeWater, target.State);

                // Lifting it mid-fill is refused.
                Input.Simulator.Tap(target.Node);
                Host.RunUntil(() => Input.Simulator.IsIdle, 20);
                Assert.Null(Manager.InputBottle);
            }

            // Ends the test with a failure if a source bottle never returns to idle, instead of
            // looping forever.
            Assert.True(Time.FrameCount < 100_000);
        }

        // Without this the test could pass with both pours ending in the same frame, and the
        // checks made between the two arrivals would never have run.
        Assert.True(firstDone, "the first pour did not end before the second");
        Settle();
        Assert.Equal(EnumBottleState.Idle, target.State);
        Assert.Equal(0, target.IncomingPours);
        Assert.Equal("- - 333 1212", Board());
        Assert.Equal([(0, 2, 2), (1, 2, 1)], Manager.PlayerOperations.Select(o => (o.FromBottleId, o.ToBottleId, o.ColorNum)));
        Assert.Equal(target.FillFor(3), target.WaterMaterial!.GetFloat("_FillAmount"), 5);
    }

    [Fact]
    public void A_win_stores_the_next_level_at_once_and_the_next_level_follows()
    {
        // One pour wins the first level: the single 1 from bottle 1 fills bottle 0. The second
        // level has three bottles, so the change of board can be recognised by count and name.
        Open(Levels("111 1", "1122 2211 -"));

        // The first level's tip line walks the player through the first pour.
        var tips = Host.Scenes.ActiveScene!.Root.Find("Canvas/guideTips")!.GetComponent<Text>()!;
        Assert.Equal("Tap a bottle to pick it up.", tips.text);
        Tap(1);
        Assert.Equal("Now tap another bottle to pour into it.", tips.text);
        Tap(0);
        Assert.Equal("", tips.text);
        // RunUntil stops as soon as the state is Finished, so the checks below see the stored
        // level before a later frame could change it.
        var won = Host.RunUntil(() => Manager.GameState == EnumWaterSortState.Finished, 2000);

        // The very frame the win is seen, before any result panel: the next level is the one stored.
        Assert.True(won);
        Assert.Equal(2, Manager.CurrentLevel);
        Assert.Equal(2, StoredLevelOnDisk());
        // The last value tells the result: "1" for a win here, "0" in the dead-end test.
        Assert.True(Recorded(EnumOperateType.SmallGameWaterSortLevelOver, "1", "1"));
        Assert.Contains(AudioManager.main!.audios, a => a.clip?.name == AudioConfig.SmallGameSuccess);
        Assert.Null(Manager.InputBottle);

        // The win panel; its "no, thanks" pays and the next level follows.
        var win = WaitPanel<PanelSmallGameWinView>();
        win.OnTouchNoThanks();
        Assert.True(Host.RunUntil(() => Bottles.Count == 3 && Bottles[0].Name == "2_b_0", 600));
        WaitForLevel();
        Assert.Equal(EnumWaterSortState.Started, Manager.GameState);
        Assert.Equal("1122 2211 -", Board());
        Assert.Equal("Level 2", TransformManager.GetInstance().GetTransform("Canvas/levelTxt")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_colour_of_three_layers_in_bottles_of_mixed_sizes_wins_once_every_bottle_holds_all_of_one_colour()
    {
        // The 2 from bottle 0 makes 222 in bottle 1, then the 1 from bottle 2 makes 111 in bottle
        // 0. That bottle holds three of its four layers, so a win asks for all layers of a colour
        // together, not for full bottles.
        Open(Levels("112:4 22:3 1:2"));
        Tap(0);
        Tap(1);
        Settle();
        Tap(2);
        Tap(0);
        Assert.True(Host.RunUntil(() => Manager.GameState == EnumWaterSortState.Finished, 2000));
        Assert.Equal("111 222 -", Board());
        Assert.Equal(2, StoredLevelOnDisk());
    }

    [Fact]
    public void A_dead_end_is_seen_when_only_a_finished_bottle_could_take_or_give_and_the_level_starts_again_with_nothing_lifted()
    {
        // After 1 goes onto 1, the first bottle is finished (2 of 2): the 1 on top of the second could only
        // go there. Nothing can be poured, though an old pair test would have counted the finished bottle.
        Open(Levels("1:2 21 31:2 45:2"));
        Tap(2);
        Tap(0);
        Host.RunFrames(10);

        // A bottle lifted while the pour runs is put down at the dead end.
        Tap(3);
        Assert.Same(Bottles[3], Manager.InputBottle);
        Assert.True(Host.RunUntil(() => Manager.GameState == EnumWaterSortState.Finished, 2000));
        Assert.Null(Manager.InputBottle);
        Assert.Equal("11 21 3 45", Board());
        Assert.True(Recorded(EnumOperateType.SmallGameWaterSortLevelOver, "1", "0"));
        // A lost level does not move the stored number on, unlike a win, which stores the next one
        // at once.
        Assert.Equal(1, StoredLevelOnDisk());

        // Without an ad for an extra bottle the fail panel says so at once; it plays the same level again.
        var fail = WaitPanel<PanelSmallGameFailView>();
        Assert.Equal(Say("addNewBottleTip"), fail.GetChild<Text>("contentmsg")!.text);
        Click(fail, "btn_restart");
        Assert.True(Host.RunUntil(() => Manager.GameState == EnumWaterSortState.Started, 600));
        WaitForLevel();
        Assert.Equal("1 21 31 45", Board());
        Assert.Equal(0, Manager.failTime);
    }

    [Fact]
    public void A_level_rebuilt_while_a_bottle_is_lifted_forgets_it_and_the_first_tap_lifts_a_new_bottle()
    {
        Open(Levels("12 2 -"));
        Tap(0);
        Assert.NotNull(Manager.InputBottle);

        // As after a fail panel or the skin offer: the level is built again directly.
        Manager.StartNewGameLevel(Manager.CurrentLevel, Manager.LevelConfigId);
        WaitForLevel();

        Assert.Null(Manager.InputBottle);
        // If the old selection were still held, this tap would count as choosing a target and lift
        // nothing. The pour that follows puts the 2 onto "12", giving "122".
        Tap(1);
        Assert.Same(Bottles[1], Manager.InputBottle);
        Tap(0);
        Settle();
        Assert.Equal("122 - -", Board());
    }

    [Fact]
    public void A_level_rebuilt_mid_pour_ends_the_old_pour_without_touching_the_new_bottles()
    {
        Open(Levels("12 2 -"));
        Tap(0);
        Tap(1);
        // The stream exists only while water is running, so waiting for it places the replay in
        // the middle of the pour. The old source is kept in a variable because Bottles will list
        // the new ones after the rebuild.
        Host.RunUntil(() => Bottles[0].Stream != null, 600);
        var oldSource = Bottles[0];

        Manager.OnReplay();
        WaitForLevel();
        // Gives anything left of the old pour time to act, so that a late layer, stream or undo
        // record would show up on the new board.
        Host.RunFrames(300);

        Assert.True(oldSource.IsDestroyed);
        Assert.Equal("12 2 -", Board());
        Assert.All(Bottles, b => Assert.Equal(EnumBottleState.Idle, b.State));
        Assert.All(Bottles, b => Assert.Null(b.StreamParent.FindChild(Bottle.StreamName)));
        Assert.Empty(Manager.PlayerOperations);
        Assert.DoesNotContain(Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(8, 8, false)]
    [InlineData(2, 2, false)]
    [InlineData(9, 1, true)]
    public void Every_skin_with_a_picture_builds_its_level_and_one_without_falls_back_to_skin_one(int skin, int used, bool logged)
    {
        // The skin is given and chosen in the before step because the scene reads it while it
        // builds the bottles. Skins 8 and 2 are used as they are; skin 9 ends as skin 1 with a log
        // line.
        Open(Levels("12 2 -"), before: () =>
        {
            GlobalInfo.Instance.GotNewBottleWithId(skin, 0, true);
            GlobalInfo.Instance.ChangeCurrentBottleWithId(skin);
        });

        Assert.Equal(used, Manager.CurrentBottleId);
        Assert.Equal(3, Bottles.Count);
        // Skins are numbered from 1 and the tables from 0, so skin 8 reads entry 7.
        Assert.Equal(WaterSortTables.BottleAngles[used - 1], Bottles[0].RotationValues);
        Assert.Equal(WaterSortTables.BottleWidth[used - 1], Bottles[0].ImageWidth);
        Assert.Equal("bottle" + used + "_glass", Bottles[0].Node.FindChild("glass")!.GetComponent<Image>()!.sprite!.Name);
        Assert.Equal(logged, Log.Lines.Any(l => l.Contains("skin " + skin + " cannot be drawn", StringComparison.Ordinal)));

        // Its bottles pour like any other.
        Tap(0);
        Tap(1);
        Settle();
        Assert.Equal("1 22 -", Board());
    }

    [Fact]
    public void A_skin_whose_hour_has_run_out_gives_way_to_skin_one_in_the_profile_too()
    {
        Open(Levels("12 2 -"), before: () =>
        {
            GlobalInfo.Instance.GotNewBottleWithId(3, 1, false);
            GlobalInfo.Instance.ChangeCurrentBottleWithId(3);
            // Skin 3 was granted for one hour, and moving the clock on by two puts it past its end
            // before the scene opens.
            GlobalInfo.Instance.Clock = new ShiftedClock(TimeSpan.FromHours(2));
        });

        Assert.Equal(1, Manager.CurrentBottleId);
        Assert.Equal(1, GlobalInfo.Instance.GetCurrentBottleId());
        GlobalInfo.Instance.Clock = TimeProvider.System;
    }

    [Theory]
    [InlineData("1112", 0)] // a run of one out of four: the least tilt
    [InlineData("111", 3)]  // all of it one run: the most
    [InlineData("2211", 1)]
    public void A_bottle_tilts_to_the_angle_of_how_much_of_it_pours(string source, int angleIndex)
    {
        // The second bottle is empty, so the whole top run fits whatever its colour, and the tilt
        // depends on the source alone. For "2211" that is a run of two out of four, which gives
        // index 1.
        Open(Levels(source + " -"));
        var bottle = Bottles[0];
        var expected = bottle.RotationValues[angleIndex];
        Tap(0);
        Tap(1);
        var largest = 0f;
        while (bottle.State != EnumBottleState.RevertBack)
        {
            Host.Step();
            // The bottle turns back upright after pouring, so its greatest angle has to be caught
            // frame by frame until it starts its way back.
            largest = MathF.Max(largest, bottle.Node.LocalRotation);
        }

        Assert.Equal(expected, largest, 3);
        Settle();
        if (angleIndex == 3)
        {
            // Emptied: the water ends tweened to nothing.
            Assert.Equal(-1f, bottle.WaterMaterial!.GetFloat("_FillAmount"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_button_or_the_escape_key_leaves_for_the_home_scene_or_the_start_screen_before_there_is_one(bool key)
    {
        Open(Levels("12 2 -"));

        // Buttons take no press in their first half second.
        Host.RunFrames(40);
        if (key)
        {
            Input.Simulator.KeyPress(Key.Escape);
        }
        else
        {
            Input.Simulator.Tap(Host.Scenes.ActiveScene!.Root.Find("Canvas/bottomNodes/btnBack")!);
        }

        // The expected scene depends on what is registered with the host: the home scene if it is
        // there, otherwise "LoadingScene".
        var home = Host.Scenes.IsRegistered(BottleWaterManager.HomeSceneName) ? BottleWaterManager.HomeSceneName : "LoadingScene";
        Assert.True(Host.RunUntil(() => Host.Scenes.ActiveScene?.Name == home, 60));
        Assert.True(Recorded(EnumOperateType.SmallGameWaterSortBack, "1"));
        // Leaving must also clear the shared instance, so that later callers do not reach a
        // manager whose scene is gone.
        Assert.Null(BottleWaterManager.GetInstance());
    }
}
