/*
 * Checks the battle judge: which tokens a roll may move, what a landing does, how tokens sharing a
 * cell are laid out, and how turns, finishes, removals and automatic play proceed. A test that
 * needs a game opens a host, calls Battle for fresh data and a judge, writes token cells straight
 * into the data, then calls the judge or posts events and reads back data, controllers, events and
 * log records. Record must come before the action, because it hears later posts only. Battle
 * leaves the judge unstarted: AddControllers is enough for direct calls, while tests of event
 * handling or timing call Judge.Init and Clean. The event centre, view registry and time scale are
 * process-wide, so the base class resets them.
 */
using System.Globalization;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Tests.Battle;

/// <summary>
/// Covers a single move: the choice of tokens for a roll, the result of landing, and the drawing of
/// stacks. The judge is called directly here and is not started with Init, so no turn runs in the
/// background.
/// </summary>
public sealed class JudgeMoveTests : JudgeTestBase
{
    /// <summary>Seat 0 (corner a) with its tokens set up as the scenario says; every token has a view.</summary>
    private void Scenario(string name)
    {
        var home = Cell("a", 56);
        switch (name)
        {
            // Nothing is placed: a new game already has all four tokens in the yard.
            case "yard":
                break;
            // Token 0 is three places short of home (53 + 3 = 56), while tokens 1 to 3 stay in the
            // yard.
            case "nearHome":
                Place("0", 0, Cell("a", 53));
                break;
            // Token 0 needs exactly 2 to get home and the other three are already there, so no
            // yard token can use a 6.
            case "blocked":
                Place("0", 0, Cell("a", 54));
                for (var j = 1; j < 4; j++)
                {
                    Place("0", j, home);
                }

                break;
            // Tokens 1 and 2 share a cell and tokens 0 and 3 stay in the yard, which gives two
            // groups with different needs: the yard needs a 6, the stack can use a small roll.
            case "stacked":
                Place("0", 1, Cell("a", 10));
                Place("0", 2, Cell("a", 10));
                break;
        }
    }

    /// <summary>
    /// Home must be reached exactly: from 53 a 3 lands on 56, but a 4 would need 57 and is refused.
    /// Tokens in one place form a group. If one group can move, its lowest token alone is offered,
    /// as with nearHome and 6, where yard tokens 1 to 3 give "1". If two groups can move, every
    /// token is listed, yard first: "0,3,1,2". A 6 allows an action even when nothing can move, so
    /// blocked with 6 gives true and an empty list.
    /// </summary>
    [Theory]
    [InlineData("yard", 6, true, "0")]
    [InlineData("yard", 1, false, "")]
    [InlineData("yard", 5, false, "")]
    [InlineData("nearHome", 1, true, "0")]
    [InlineData("nearHome", 3, true, "0")]
    [InlineData("nearHome", 4, false, "")]
    [InlineData("nearHome", 6, true, "1")]
    [InlineData("blocked", 6, true, "")]
    [InlineData("blocked", 2, true, "0")]
    [InlineData("blocked", 3, false, "")]
    [InlineData("stacked", 3, true, "1")]
    [InlineData("stacked", 6, true, "0,3,1,2")]
    public void A_roll_allows_an_action_and_offers_one_token_per_single_group(string scenario, int dice, bool canAct, string offered)
    {
        using var host = NewHost();
        Battle(GameMode.Computer, H, C, E, E);
        var views = RegisterTokens("0");
        Scenario(scenario);

        // The two calls answer different questions, so both are checked: a roll can allow an
        // action while offering no token.
        Assert.Equal(canAct, Judge.OnCheckCanAction("0", dice));
        var tokens = Judge.OnPrepareChessmanCanMove("0", dice);
        Assert.Equal(offered, string.Join(",", tokens));
        foreach (var t in tokens)
        {
            // Offering a token also writes to its view: it is marked as prepared and given the
            // number of steps it would walk.
            Assert.True(views[t].Prepared);
            Assert.Equal(dice, views[t].Step);
        }

        if (scenario == "stacked" && dice == 3)
        {
            // Both tokens on the cell are marked; the seat is offered the lower one only.
            Assert.True(views[2].Prepared);
            Assert.False(views[0].Prepared);
        }
    }

    [Fact]
    public void A_token_without_a_view_is_not_offered_and_the_landing_hint_marks_a_capture()
    {
        using var host = NewHost();
        Battle(GameMode.Computer, H, C, E, E);
        var views = RegisterTokens("0");
        // Replaces the registered view of token 0 with a bare node that has no ChessManView. The
        // token itself stays in the data and could walk from 10 to 12, so only the lack of a view
        // keeps it out of the result.
        TransformManager.GetInstance().SetTransform("chessman0_0", new Node("gone"));
        Place("0", 0, Cell("a", 10));
        Place("0", 1, Cell("a", 12));
        // Two steps ahead of token 1 (12 + 2 = 14), so that its landing hint has an enemy to
        // capture.
        Place("1", 0, Cell("a", 14));

        Assert.Equal([1], Judge.OnPrepareChessmanCanMove("0", 2));
        Assert.True(views[1].CanStepDestination);
        // The hint path ends on the landing cell itself, place 14 of corner a's path.
        Assert.Equal(LudoMapParseTool.peoplePath["a"][14], views[1].ToStepDestinationPath[^1]);
    }

    [Fact]
    public void The_third_fly_value_of_a_turn_allows_nothing()
    {
        using var host = NewHost();
        Battle(GameMode.Computer, H, C, E, E);
        // The check works from the values recorded for the turn. With two sixes recorded a 6 is
        // still allowed, since yard tokens can leave; once the third is recorded the same call
        // returns false, though the tokens have not changed.
        Data.SetDiceNumberWithPlayerId("0", 6);
        Data.SetDiceNumberWithPlayerId("0", 6);
        Assert.True(Judge.OnCheckCanAction("0", 6));
        Data.SetDiceNumberWithPlayerId("0", 6);
        Assert.False(Judge.OnCheckCanAction("0", 6));
    }

    /// <summary>
    /// The safe-area switch decides for star cells only. Another corner's start cell protects its
    /// tokens even with the switch off, and a plain cell protects nobody either way.
    /// </summary>
    public static TheoryData<string, bool, bool> Landings => new()
    {
        // cell kind, safe cells on, captured
        { "plain", true, true },
        { "plain", false, true },
        { "star", true, false },
        { "star", false, true },
        { "otherStart", true, false },
        { "otherStart", false, false },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public async Task Landing_on_two_enemy_tokens_captures_both_unless_the_cell_is_safe(string kind, bool safeCells, bool captured)
    {
        using var host = NewHost();
        Define.HAS_SAFE_AREA = safeCells;
        Battle(GameMode.Computer, C, C, E, E);
        AddControllers();
        Record(GameEventType.E_CHESSMAN_KICK, GameEventType.E_CHESSMAN_BEKICKED);
        var cell = kind switch
        {
            "plain" => Cell("a", 10),
            "star" => Cell("a", 8),
            _ => Define.GetMapTilePos(LudoMapParseTool.birthPoses["b"]),
        };
        // Guards the test data, not the judge: place 8 must be a safe cell that is no start cell,
        // and the other two kinds must not be. If the map changed, this would fail before the
        // capture results could mislead.
        Assert.Equal(kind == "star", LudoMapParseTool.safePoses.Contains(Define.GetMapIndex(cell)) && !LudoMapParseTool.IsBirthPos(Define.GetMapIndex(cell)));
        Place("1", 1, cell);
        Place("1", 3, cell);
        Place("0", 0, Cell("a", 5));
        // Read before the landing, because the checks below compare the change in chances and not
        // a fixed total.
        var rolls = Data.RemainingChances;

        await Judge.OnChessWalkFinish("0", 0, cell);

        Assert.Equal(cell, Data.GetChessmanViewPosition("0", 0));
        Assert.Equal(captured ? 2 : 0, Data.GetKillNumber("0"));
        // Two tokens captured by one landing add 2 to the kill number but only one extra roll.
        Assert.Equal(rolls + (captured ? 1 : 0), Data.RemainingChances);
        // A captured token goes back to Tile.Empty, while a protected one keeps its cell and
        // shares it with the arriving token.
        Assert.Equal(captured ? Tile.Empty : cell, Data.GetChessmanViewPosition("1", 1));
        Assert.Equal(captured ? Tile.Empty : cell, Data.GetChessmanViewPosition("1", 3));
        // The capturing token is announced once per landing, however many it hits; each captured
        // token gets its own event, in token order.
        Assert.Equal(captured ? ["chessman0_0"] : [], Posted(GameEventType.E_CHESSMAN_KICK));
        Assert.Equal(captured ? ["chessman1_1", "chessman1_3"] : [], Posted(GameEventType.E_CHESSMAN_BEKICKED));
    }

    [Fact]
    public async Task Own_tokens_on_the_landing_cell_are_never_captured_and_reaching_home_finishes_the_token()
    {
        using var host = NewHost();
        Battle(GameMode.Computer, C, C, E, E);
        AddControllers();
        Record(GameEventType.E_CHESSMAN_FINISH);
        Place("0", 1, Cell("a", 10));
        await Judge.OnChessWalkFinish("0", 0, Cell("a", 10));
        Assert.Equal(0, Data.GetKillNumber("0"));
        Assert.Equal(Cell("a", 10), Data.GetChessmanViewPosition("0", 1));

        // Taken after the first landing, so the count covers only the two landings that follow.
        var rolls = Data.RemainingChances;
        await Judge.OnChessWalkFinish("0", 2, Cell("a", 56));
        // Place 0 is the corner's own start cell, not home. This landing posts E_CHESSMAN_FINISH
        // too, but together the two landings add just one chance.
        await Judge.OnChessWalkFinish("0", 3, Cell("a", 0));
        Assert.Equal(rolls + 1, Data.RemainingChances);
        Assert.Equal(["chessman0_2", "chessman0_3"], Posted(GameEventType.E_CHESSMAN_FINISH));
    }

    /// <summary>
    /// The key is the smallest layout with room for the count, so 5 tokens use the 12-place layout
    /// and 13 use the 16-place one. Counts up to 4 here are drawn at 0.8, larger ones at 0.5.
    /// </summary>
    public static TheoryData<int, int, float> Stacks => new()
    {
        // tokens on the cell, layout key, scale
        { 2, 2, 0.8f },
        { 4, 4, 0.8f },
        { 5, 12, 0.5f },
        { 13, 16, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Tokens_sharing_a_cell_take_the_smallest_layout_that_fits_them(int count, int key, float scale)
    {
        var cell = Cell("a", 10);
        var names = Enumerable.Range(0, count).Select(i => "t" + i).ToList();
        var places = JudgeSystem.StackLayout(cell, names);

        Assert.Equal(count, places.Count);
        var centre = Define.GetGameViewPos(cell);
        for (var i = 0; i < count; i++)
        {
            Assert.Equal("t" + i, places[i].Token);
            Assert.Equal(scale, places[i].Scale);
            // Offsets are taken in list order from the cell's centre, so places beyond the count
            // stay unused when the layout is larger than the stack.
            Assert.Equal(centre + Define.CHESS_POS[key][i], places[i].Position);
            // The sorting order starts at the cell's map index and drops by one for each further
            // token, so the first token is drawn in front.
            Assert.Equal(Define.GetMapIndex(cell) - i, places[i].Order);
        }
    }

    /// <summary>
    /// Moves and restored games place tokens through different entry points. Both must give the
    /// same position, scale and order, or a stack would shift when a saved game is opened.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(13)]
    public void A_stack_stands_the_same_after_a_move_and_after_a_restore(int count)
    {
        using var host = NewHost();
        var cell = Cell("a", 10);
        var views = Enumerable.Range(0, count).Select(i => new Node("t" + i).AddComponent<ChessManView>()).ToList();
        // The names are passed in the order of the views, so entry i of the layout belongs to view
        // i.
        var moved = JudgeSystem.StackLayout(cell, [.. views.Select(v => v.Node.Name)]);

        // The board set-up lays out a restored game's stacks.
        ViewInitSystem.SpreadOnCell(views, cell, animate: false);

        for (var i = 0; i < count; i++)
        {
            var view = views[i];
            Assert.Equal(new Vector2(moved[i].Position.X, moved[i].Position.Y), view.Node.LocalPosition);
            // The layout's scale is relative: it multiplies the view's own ScaleValue.
            Assert.Equal(new Vector2(view.ScaleValue * moved[i].Scale), view.Node.LocalScale);
            Assert.Equal(moved[i].Order, view.Node.SortingOrder);
        }
    }

    /// <summary>
    /// One token needs no offset or shrinking, and an empty cell gives an empty layout and no
    /// error.
    /// </summary>
    [Fact]
    public void A_lone_token_stands_at_the_centre_at_full_scale()
    {
        var cell = Cell("b", 3);
        var place = Assert.Single(JudgeSystem.StackLayout(cell, ["x"]));
        Assert.Equal((1f, Define.GetGameViewPos(cell)), (place.Scale, place.Position));
        Assert.Empty(JudgeSystem.StackLayout(cell, []));
    }
}

/// <summary>
/// Covers what happens between moves: ranking, passing the turn, dice limits, removed seats and the
/// timers. Tests that depend on event listeners or frames start the judge with Init.
/// </summary>
public sealed class JudgeTurnTests : JudgeTestBase
{
    /// <summary>
    /// Puts all the seat's tokens on place 56 of its own corner's path. It writes only data, so no
    /// landing events or extra chances arise, and the judge notices the finish at the next
    /// OnPlayerFinish. The seat must still be in the game.
    /// </summary>
    private void FinishAll(string playerId)
    {
        var corner = Data.GetPlayerData(playerId)!.PositionId;
        for (var j = 0; j < Define.CHESSMAN_COUNT; j++)
        {
            Place(playerId, j, Cell(corner, 56));
        }
    }

    /// <summary>
    /// The game ends once no person is left playing, and the remaining computer seats are then
    /// ranked too. A computer seat finishing first, or one of two persons, ranks only itself and
    /// asks to continue. Of the two games that end, the one with two seats logs the interstitial
    /// request and the one with four does not.
    /// </summary>
    public static TheoryData<int[], int, string, bool, bool> Finishes => new()
    {
        // slot kinds, the seat that finishes, ranking after, game over posted, interstitial asked for
        { new[] { H, C, C, C }, 0, "0,1,2,3", true, false },
        { new[] { H, C, C, C }, 1, "1", false, false },
        { new[] { H, C, E, E }, 0, "0,1", true, true },
        { new[] { H, H, C, E }, 0, "0", false, false },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void A_seat_that_finishes_is_ranked_and_the_game_ends_or_asks_to_continue(int[] kinds, int finisher, string ranking, bool over, bool interstitial)
    {
        using var host = NewHost();
        Battle(GameMode.Computer, kinds);
        AddControllers();
        Record(GameEventType.E_GAME_OVER, GameEventType.E_GAME_CONTINUE_VIEW);
        // OnPlayerFinish judges the seat whose turn it is, so the turn is first moved from seat 0
        // to the finisher.
        for (var i = 0; i < finisher; i++)
        {
            Data.NextUser();
        }

        FinishAll(Data.ControllerId);
        Judge.OnPlayerFinish();

        Assert.Equal(ranking, string.Join(",", Data.RankplayersId));
        Assert.Equal(over, Data.GameOver);
        // Exactly one of the two events follows a finish: game over or the question whether to
        // continue.
        Assert.Equal(over ? 1 : 0, Posted(GameEventType.E_GAME_OVER).Count);
        Assert.Equal(over ? 0 : 1, Posted(GameEventType.E_GAME_CONTINUE_VIEW).Count);
        Assert.Equal(interstitial ? 1 : 0, Logged(EnumOperateType.GAME_WANT_INTER_ADS));

        // The mode reads as in the game's start and end records.
        var seat = OperateLogMgr.FormatParam(finisher.ToString(CultureInfo.InvariantCulture));
        Assert.Equal([(nameof(GameMode.Computer), seat)], Records(EnumOperateType.PlayerTokenEnd));
    }

    [Fact]
    public void Computer_seats_left_when_the_last_person_finishes_rank_by_how_far_they_came()
    {
        using var host = NewHost();
        Battle(GameMode.Computer, H, C, C, C);
        AddControllers();
        Place("2", 0, Cell("c", 10));
        Place("3", 0, Cell("d", 30));
        Place("3", 1, Cell("d", 2));
        // Two tokens at 10 separate summed progress from the furthest token: by the furthest
        // alone, seats 1 and 2 would tie at 10.
        Place("1", 0, Cell("b", 10));
        Place("1", 1, Cell("b", 10));

        FinishAll("0");
        Judge.OnPlayerFinish();

        // Progress 32, 20 and 10 places of 56 per token: seat 3, then 1, then 2.
        Assert.Equal("0,3,1,2", string.Join(",", Data.RankplayersId));
        Assert.True(Data.GameOver);
    }

    [Fact]
    public void A_finisher_who_leaves_neither_ends_the_game_nor_stays_ranked()
    {
        using var host = NewHost();
        Battle(GameMode.Local, H, H, C, E);
        // Starts the judge, so that it hears the continue and remove events posted below.
        Judge.Init();
        Record(GameEventType.E_GAME_OVER, GameEventType.E_GAME_CONTINUE_VIEW);
        FinishAll("0");
        Judge.OnPlayerFinish();
        Assert.Single(Posted(GameEventType.E_GAME_CONTINUE_VIEW));
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GAME_CONTINUE);
        Assert.Equal("1", Data.ControllerId);

        // The payload is the slot record of the seat, not its id.
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_REMOVE_PLAYER, Data.SelectPlayerList[0]);
        host.RunFrames(30);

        Assert.Empty(Data.RankplayersId);
        Assert.False(Data.GameOver);
        BattleSaveFile.Save(Data);
        Assert.True(BattleSaveFile.Exists, "the game in play is still saved");

        // A game saved with the leaver still in the order plays on as well.
        Data.RankplayersId = ["0"];
        // Seat 0 has left, so its entry in the order must not count towards the end of the game.
        Assert.False(Data.GameOver);
        Data.RankplayersId = [];

        // Seats 1 and 2 still decide the game between them.
        FinishAll("1");
        Judge.OnPlayerFinish();
        Assert.Equal("1,2", string.Join(",", Data.RankplayersId));
        Assert.True(Data.GameOver);
        Assert.Single(Posted(GameEventType.E_GAME_OVER));
        Judge.Clean();
    }

    /// <summary>
    /// An offer needs a single person who plays by hand in a computer or local game. Online mode, a
    /// second person or automatic play each rule it out.
    /// </summary>
    public static TheoryData<GameMode, int[], bool, bool> MagicOffers => new()
    {
        // mode, slot kinds, the person plays automatically, offered on the second pass
        { GameMode.Computer, new[] { H, C, E, E }, false, true },
        { GameMode.Local, new[] { H, C, C, E }, false, true },
        { GameMode.Online, new[] { H, C, E, E }, false, false },
        { GameMode.Local, new[] { H, H, E, E }, false, false },
        { GameMode.Computer, new[] { H, C, E, E }, true, false },
    };

    [Theory]
    [MemberData(nameof(MagicOffers))]
    public void The_only_persons_second_pass_offers_the_magic_dice_once(GameMode mode, int[] kinds, bool automatic, bool offered)
    {
        using var host = NewHost();
        // The question is a static delegate shared by all tests, so it is kept here and put back
        // in the finally block even if an assertion fails.
        var ask = PlayerControllerForRealPerson.AskToUseMagicDice;
        var asked = new List<int>();
        try
        {
            Battle(mode, kinds);
            var banner = new Node(BattleNodes.PassBanner);
            TransformManager.GetInstance().SetTransform(banner.Name, banner);
            Data.GetPlayerData("0")!.IsDelegateBySystem = automatic;
            Judge.Init();
            var person = Judge.PlayerControllers["0"];
            // Answers yes at once and notes the pass count at that moment, which shows both when
            // the question came and how often.
            PlayerControllerForRealPerson.AskToUseMagicDice = _ =>
            {
                asked.Add(person.PlayerPassTime);
                return Task.FromResult<bool?>(true);
            };
            Record(GameEventType.E_PLAYER_FINISHED);

            for (var pass = 1; pass <= 3; pass++)
            {
                // Every token is in the yard: a 3 moves nothing.
                var roll = Judge.OnRollAnimationComplete("0", 3);
                // The pass takes frames to complete, so the host is run until the task ends, with
                // a limit that keeps a stuck task from hanging the test.
                Assert.True(host.RunUntil(() => roll.IsCompleted, 200));
                Assert.Equal(pass, person.PlayerPassTime);
                Assert.Equal(pass, Posted(GameEventType.E_PLAYER_FINISHED).Count);
                if (pass == 2)
                {
                    // The answer is recorded (read before the log's cache write takes it).
                    Assert.Equal(offered ? [("1", "")] : [], Records(EnumOperateType.POP_TO_USE_MAGIC_TIP));
                }

                // The other seats have tokens left, so finishing their turns merely hands the turn
                // on until it is seat 0's again.
                while (Data.ControllerId != "0")
                {
                    Judge.OnPlayerFinish();
                }
            }

            // The pass count already reads 2 when the question comes, and the third pass does not
            // ask again.
            Assert.Equal(offered ? [2] : [], asked);
            Judge.Clean();
        }
        finally
        {
            PlayerControllerForRealPerson.AskToUseMagicDice = ask;
        }
    }

    [Fact]
    public void A_seat_with_tokens_left_passes_the_turn_to_the_next_seat()
    {
        using var host = NewHost();
        Battle(GameMode.Computer, H, C, C, E);
        AddControllers();
        // One token at home is not a finish, as the other three are still in the yard.
        Place("0", 0, Cell("a", 56));
        Judge.OnPlayerFinish();
        Assert.Equal("1", Data.ControllerId);
        Assert.Equal(EnumPlayerState.Dice, Judge.PlayerControllers["1"].State);
        Assert.Equal(EnumPlayerState.Finish, Judge.PlayerControllers["0"].State);
        Assert.Empty(Data.RankplayersId);
    }

    /// <summary>
    /// Each share becomes a whole percentage between "#" and a comma. Exact halves go to the even
    /// neighbour: 12.5 gives 12, 37.5 gives 38 and 62.5 gives 62. The value 24.49 is no half and
    /// simply rounds down to 24.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.125f, 0.375f, 0.625f, 0f }, "#12,#38,#62,#0,")]
    [InlineData(new[] { 0.2449f, 1f }, "#24,#100,")]
    public void The_progress_text_rounds_halves_to_even(float[] percents, string text) =>
        Assert.Equal(text, JudgeSystem.ProgressText(percents));

    [Theory]
    [InlineData(6)]
    [InlineData(1)]
    public void After_two_fly_values_every_seat_rolls_any_face_but_the_fly_value(int fly)
    {
        using var host = NewHost();
        Define.FLY_DICE_NUM = fly;
        Battle(GameMode.Computer, H, C, E, E);
        AI.Dice = fly;
        // Shows that the fly value can come up before the limit applies; the fake AI supplies it,
        // even for a person's seat.
        Assert.Equal(fly, Judge.OnGetDiceNumber("0"));
        Data.SetDiceNumberWithPlayerId("0", fly);
        Data.SetDiceNumberWithPlayerId("0", fly);

        // Both fly values were recorded for seat 0, yet seat 1 is limited as well. The fake AI
        // still answers with the fly value, so the judge must replace it.
        foreach (var seat in new[] { "0", "1" })
        {
            // With 300 rolls, each of the five remaining faces is practically certain to appear,
            // so the set shows both that the fly value is missing and that no other face is. The
            // judge's random source has a fixed seed.
            var values = Enumerable.Range(0, 300).Select(_ => Judge.OnGetDiceNumber(seat)).ToHashSet();
            Assert.Equal(Enumerable.Range(1, 6).Where(v => v != fly), values.Order());
        }
    }

    [Fact]
    public async Task With_fly_value_one_a_third_one_makes_the_seat_pass()
    {
        using var host = NewHost();
        Define.FLY_DICE_NUM = 1;
        Battle(GameMode.Computer, H, C, E, E);
        AddControllers();
        // A token at place 10 could walk one step, so the pass must come from the third fly value
        // and not from a lack of moves.
        Place("0", 0, Cell("a", 10));
        Record(GameEventType.E_PLAYER_FINISHED, GameEventType.E_ROLL_DICE_COMPLETE);
        // Two ones are recorded beforehand; the roll completed below counts as the third.
        Data.SetDiceNumberWithPlayerId("0", 1);
        Data.SetDiceNumberWithPlayerId("0", 1);

        await Judge.OnRollAnimationComplete("0", 1);

        Assert.Single(Posted(GameEventType.E_PLAYER_FINISHED));
        Assert.Empty(Posted(GameEventType.E_ROLL_DICE_COMPLETE));

        // A roll of another seat is not this turn's.
        await Judge.OnRollAnimationComplete("1", 1);
        Assert.Single(Posted(GameEventType.E_PLAYER_FINISHED));
    }

    [Fact]
    public void Removing_the_seat_whose_turn_it_is_starts_the_next_seats_turn()
    {
        using var host = NewHost();
        Battle(GameMode.Local, C, C, C, E);
        Judge.Init();
        host.RunFrames(10);
        Assert.Equal(EnumPlayerState.Dice, Judge.PlayerControllers["0"].State);

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_REMOVE_PLAYER, Data.SelectPlayerList[0]);

        // Checked straight after the post, without running frames: the turn, the controllers and
        // the player data must already be updated when the event returns.
        Assert.Equal("1", Data.ControllerId);
        Assert.False(Judge.PlayerControllers.ContainsKey("0"));
        Assert.Equal(EnumPlayerState.Dice, Judge.PlayerControllers["1"].State);
        Assert.Null(Data.GetPlayerData("0"));
        host.RunFrames(120);
        Judge.Clean();
    }

    [Fact]
    public void E_AUTO_switches_the_seat_to_automatic_play_once_and_not_after_Clean()
    {
        using var host = NewHost();
        Battle(GameMode.Local, H, C, E, E);
        Judge.Init();
        // The second Init must not add a second listener; otherwise the single E_AUTO below would
        // be logged twice.
        Judge.Init();
        var events = GameEventCenter.GetInstance();

        events.PostEvent(GameEventType.E_AUTO, "1");
        Assert.True(Data.GetPlayerData("1")!.IsDelegateBySystem);
        Assert.Equal(1, Logged(EnumOperateType.GAME_AUTO_BY_SYSTEM));
        Assert.False(Judge.isShowAdFlag("1"));

        Judge.Clean();
        // The flag is cleared by hand so that a listener left behind by Clean would show up by
        // setting it again.
        Data.GetPlayerData("1")!.IsDelegateBySystem = false;
        events.PostEvent(GameEventType.E_AUTO, "1");
        Assert.False(Data.GetPlayerData("1")!.IsDelegateBySystem);
        Assert.Equal(1, Logged(EnumOperateType.GAME_AUTO_BY_SYSTEM));
        Assert.Empty(Judge.PlayerControllers);
    }

    [Fact]
    public void Skipping_the_computer_speeds_up_a_computer_turn_only_until_the_next_start()
    {
        using var host = NewHost();
        Battle(GameMode.Computer, C, H, E, E);
        Judge.Init();
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_SKIP_COMPUTER);
        Assert.Equal(PlayerControllerForComputer.SkipTimeScale, Time.timeScale);

        // Ends the computer's turn. Starting the person's turn puts the time scale back to 1, and
        // a skip posted during that turn changes nothing.
        Judge.OnPlayerFinish();
        Assert.Equal("1", Data.ControllerId);
        Assert.Equal(1f, Time.timeScale);
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_SKIP_COMPUTER);
        Assert.Equal(1f, Time.timeScale);
        Judge.Clean();
    }

    [Fact]
    public void An_idle_online_person_gets_the_bored_token_after_6_s_and_automatic_play_after_20_s()
    {
        using var host = NewHost();
        Battle(GameMode.Online, H, C, E, E);
        var ringNode = new Node("CountDown0");
        var ring = ringNode.AddComponent<Image>();
        // The ring is found by its registered name and switched on when the turn starts, so it
        // must be registered before Init.
        TransformManager.GetInstance().SetTransform(ringNode.Name, ringNode);
        Record(GameEventType.E_WAIT_TOO_LONG_EMOJI, GameEventType.E_AUTO, GameEventType.E_AUTO_GET_DICENUMBER);
        Judge.Init();
        Assert.True(ringNode.ActiveSelf);

        // At 60 frames a second this is 7 s, past the 6 s mark but well short of 20 s.
        host.RunFrames(7 * 60);
        Assert.Equal(["0"], Posted(GameEventType.E_WAIT_TOO_LONG_EMOJI));
        Assert.Empty(Posted(GameEventType.E_AUTO));

        // Brings the total to 21 s. Automatic play then takes over, asks for a dice number and
        // hides the emptied ring, and the waiting emoji is not posted a second time.
        host.RunFrames(14 * 60);
        Assert.Equal(["0"], Posted(GameEventType.E_AUTO));
        Assert.True(Data.GetPlayerData("0")!.IsDelegateBySystem);
        Assert.Equal(["0"], Posted(GameEventType.E_AUTO_GET_DICENUMBER));
        Assert.False(ringNode.ActiveSelf);
        Assert.Equal(0f, ring.fillAmount);
        Assert.Equal(["0"], Posted(GameEventType.E_WAIT_TOO_LONG_EMOJI));
        Judge.Clean();
    }
}
