/*
 * Tests BattleDataSystem, the state of a running game: seats, turns, rolls left, token positions,
 * finishing order, captures and computer personalities. BattleDataTest gives each test its own
 * data folder and helpers that build slots and battles; Init must run before the battle is
 * questioned, and a replaced Random must be in place before Init. FixedRandom makes personality
 * draws predictable and records their range. Tests drive the battle through its public calls, with
 * seat ids that are the slot indexes as text.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Tests.Battle;

/// <summary>A battle over a temporary data folder, so settings never leak between tests.</summary>
public abstract class BattleDataTest : BattleRulesTest
{
    private readonly TempFolder _data = new();

    /// <summary>
    /// Runs before the body of any derived test, so settings that a test writes go to its own
    /// folder.
    /// </summary>
    protected BattleDataTest()
    {
        Application.SetDataPath(_data.Path);
    }

    protected string DataPath => _data.Path;

    public override void Dispose()
    {
        // Settings are saved while the temporary folder still exists; only then is the folder
        // disposed and the base class cleaned up.
        PlayerPrefs.Save();
        _data.Dispose();
        base.Dispose();
    }

    /// <summary>Four slots; "" leaves a slot empty, a trailing "*" makes it a computer seat.</summary>
    protected static List<SelectPlayerData> Slots(params string[] corners) =>
    [
        .. corners.Select((c, i) => new SelectPlayerData
        {
            Id = i,
            PositionId = c.TrimEnd('*'),
            Color = c.Length == 0 ? "" : Define.COLOR_ID[i],
            AI = c.EndsWith('*') ? 1 : 0,
            PlayerName = "p" + i,
        }),
    ];

    /// <summary>
    /// Builds and initialises a battle in one step. Tests that need other entry parameters, such as
    /// a different coin amount, construct the system themselves and must call Init on their own.
    /// </summary>
    protected static BattleDataSystem NewBattle(GameMode mode, List<SelectPlayerData> slots, bool tokenOut = false, Random? random = null)
    {
        var battle = new BattleDataSystem(new EnterGameWithParam
        {
            EnterName = GameSceneName.GameScene,
            GameMode = mode,
            SelectPlayerList = slots,
            ShowAdsTokenOut = tokenOut,
            Coin = 500,
        });
        // Set before Init because Init draws the personalities of online computer seats from it.
        if (random != null)
        {
            battle.Random = random;
        }

        battle.Init();
        return battle;
    }

    protected static BattleDataSystem FourSeats() => NewBattle(GameMode.Local, Slots("a", "b", "c", "d"));

    /// <summary>Passes the turn until the seat plays (before anyone has finished).</summary>
    protected static void TurnTo(BattleDataSystem battle, string id)
    {
        // Four passes cover a full round of seats. The limit keeps a seat that never gets the turn
        // from looping forever, and the assertion below then reports it.
        for (var i = 0; i < 4 && battle.ControllerId != id; i++)
        {
            battle.NextUser();
        }

        Assert.Equal(id, battle.ControllerId);
    }
}

/// <summary>Always draws the same number and remembers the range it was asked for.</summary>
internal sealed class FixedRandom(int value) : Random
{
    /// <summary>
    /// Stays null until the first draw, which lets a test prove that nothing was drawn at all.
    /// </summary>
    public (int Min, int Max)? Asked { get; private set; }

    public override int Next(int minValue, int maxValue)
    {
        Asked = (minValue, maxValue);
        return value;
    }
}

public sealed class BattleDataSystemTests : BattleDataTest
{
    /// <summary>
    /// Ids come from slot positions and are not renumbered, so filling slots 1 and 3 gives seats
    /// "1" and "3", and an empty slot has no player data.
    /// </summary>
    [Fact]
    public void Init_seats_the_occupied_slots_and_the_first_one_starts()
    {
        var battle = NewBattle(GameMode.Local, Slots("", "b", "", "d"));

        Assert.Equal("1", battle.ControllerId);
        Assert.Equal(["1", "3"], battle.AllJoinedPlayerId);
        Assert.Equal(["1", "3"], battle.PlayerIds);
        Assert.Null(battle.GetPlayerData("0"));
        Assert.Equal("b", battle.GetPlayerData("1")!.PositionId);
        Assert.Equal(1, battle.RemainingChances);
        Assert.True(battle.IsInitFinished());
        Assert.True(battle.IsMagicDiceFree);
        Assert.Same(battle.SelectPlayerList, battle.GameParam.SelectPlayerList);
        Assert.Equal(EnumSystem.BattleDataSystem, battle.Name);
        Assert.Empty(battle.GetDependSystem());
    }

    // d<n>: roll n; k<n>: a move captures n tokens; f: token 0 reaches its finishing cell.
    [Theory]
    [InlineData(6, "d6", 1)]
    [InlineData(6, "d3", 0)]
    [InlineData(6, "d6 d6", 1)]
    [InlineData(6, "d6 d3 k1", 1)]
    [InlineData(6, "d3 k2", 1)]
    [InlineData(6, "d3 k0", 0)]
    [InlineData(6, "d4 f", 1)]
    [InlineData(6, "d4 f f", 1)]
    [InlineData(1, "d1", 1)]
    [InlineData(1, "d6", 0)]
    public void Rolls_left_in_a_turn(int fly, string script, int left)
    {
        // The fly value is a setting: when it is 1, a roll of 1 earns another roll and a 6 does
        // not.
        Define.FLY_DICE_NUM = fly;
        var battle = FourSeats();
        foreach (var action in script.Split(' '))
        {
            // The action "f" carries no number, so n falls back to 0 and is not used.
            var n = action.Length > 1 ? int.Parse(action[1..]) : 0;
            switch (action[0])
            {
                case 'd': battle.SetDiceNumberWithPlayerId("0", n); break;
                case 'k': battle.SetKickNumberWithPlayerId("0", n); break;
                case 'f': battle.ChangePlayerChessman("0", 0, Define.GetMapTilePos(127)); break;
            }
        }

        // A turn starts with one roll. In "d6 d3 k1" the 6 uses it and earns another, the 3 uses
        // that one, and the capture brings the count back to 1. Capturing two tokens still earns
        // one roll, and reporting the same token as finished twice earns nothing more.
        Assert.Equal(left, battle.RemainingChances);
        Assert.Equal(left > 0, battle.CanDice("0"));
    }

    /// <summary>
    /// Two fly values in a row still allow a move, and the third forbids it.
    /// </summary>
    [Fact]
    public void Third_fly_value_stops_the_turn_and_the_cache_keeps_the_last_three()
    {
        var battle = FourSeats();
        battle.SetDiceNumberWithPlayerId("0", 6);
        battle.SetDiceNumberWithPlayerId("0", 6);
        Assert.True(battle.CanAction("0"));

        battle.SetDiceNumberWithPlayerId("0", 6);
        Assert.False(battle.CanAction("0"));
        Assert.Equal(3, battle.GetCachedDiceCount(6));

        // The cache holds three rolls and drops the oldest, so 6, 6, 6 followed by 2 leaves 6, 6,
        // 2 and the seat may act again.
        battle.SetDiceNumberWithPlayerId("0", 2);
        Assert.Equal([6, 6, 2], battle.DiceNumberCached);
        Assert.True(battle.CanAction("0"));
        Assert.Equal(1, battle.GetCachedDiceCount(2));
    }

    /// <summary>
    /// The search goes round the table, skipping empty slots and finished seats. When everyone else
    /// has finished, as with seats 0 and 1 done and slot 2 empty, the turn returns to seat 3
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c", "d" }, "0", new string[0], "1")]
    [InlineData(new[] { "a", "b", "c", "d" }, "3", new string[0], "0")]
    [InlineData(new[] { "a", "", "c", "d" }, "0", new string[0], "2")]
    [InlineData(new[] { "a", "b", "c", "d" }, "0", new[] { "1", "2" }, "3")]
    [InlineData(new[] { "a", "b", "", "d" }, "3", new[] { "0", "1" }, "3")]
    [InlineData(new[] { "a", "", "", "d" }, "3", new string[0], "0")]
    public void Turn_passes_to_the_next_seat_still_playing(string[] corners, string current, string[] finished, string next)
    {
        var battle = NewBattle(GameMode.Local, Slots(corners));
        TurnTo(battle, current);
        // Uses up the roll and fills the cache, so the checks after NextUser show that both are
        // really reset.
        battle.SetDiceNumberWithPlayerId(current, 3);
        // The finished seats are set after TurnTo, whose passes expect that nobody has finished
        // yet.
        battle.RankplayersId = finished;

        battle.NextUser();

        Assert.Equal(next, battle.ControllerId);
        Assert.Equal(1, battle.RemainingChances);
        Assert.Empty(battle.DiceNumberCached);
    }

    /// <summary>
    /// The limit follows the number of seats taken, not four: with two seats one finisher ends the
    /// game, with three it takes two.
    /// </summary>
    [Theory]
    [InlineData(4, 3, true)]
    [InlineData(4, 2, false)]
    [InlineData(3, 2, true)]
    [InlineData(2, 1, true)]
    [InlineData(2, 0, false)]
    public void Game_is_over_when_all_but_one_seat_finished(int seats, int finished, bool over)
    {
        var battle = NewBattle(GameMode.Local, Slots([.. new[] { "a", "b", "c", "d" }.Take(seats)]));
        for (var i = 0; i < finished; i++)
        {
            battle.SetPlayerFinish(i.ToString());
        }

        Assert.Equal(over, battle.GameOver);
    }

    [Fact]
    public void Game_over_sticks_once_reached_and_a_seat_finishes_once()
    {
        var battle = FourSeats();
        battle.SetPlayerFinish("0");
        // Finishing again must not add a second entry. If it did, seat 1 would make the third
        // finisher and end the game too early.
        battle.SetPlayerFinish("0");
        battle.SetPlayerFinish("1");
        Assert.Equal(["0", "1"], battle.RankplayersId);
        Assert.False(battle.GameOver);

        battle.SetPlayerFinish("2");
        Assert.True(battle.GameOver);
        // Emptying the ranking does not reopen the game; the flag stays set until it is assigned
        // false.
        battle.RankplayersId = [];
        Assert.True(battle.GameOver);
        battle.GameOver = false;
        Assert.False(battle.GameOver);
    }

    /// <summary>
    /// Zero means not scored and is passed over, so among 0, -2, -1, 0 the answer is token 2 with
    /// -1, and four zeros give -1 for no token. On a tie the later token wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 2f, 2f, -1f }, 2)]
    [InlineData(new[] { 0f, 0f, 0f, 0f }, -1)]
    [InlineData(new[] { 5f, 3f, 0f, 0f }, 0)]
    [InlineData(new[] { 0f, -2f, -1f, 0f }, 2)]
    public void Highest_scoring_token_later_one_on_a_tie(float[] scores, int expected)
    {
        var seat = FourSeats().GetPlayerData("0")!;
        // Without the reset this 9 would stay with token 0 and win in several of the cases.
        seat.AddChessManInScore(0, 9f, "reset below");
        seat.ResetChessManInScore();
        for (var i = 0; i < scores.Length; i++)
        {
            seat.AddChessManInScore(i, scores[i], "test");
        }

        Assert.Equal(expected, seat.GetHightScoreChessmanId());
    }

    // y: in the yard; f: finished; b: on the board.
    [Theory]
    [InlineData("yyyy", true)]
    [InlineData("ffff", false)]
    [InlineData("fyfy", true)]
    [InlineData("yyby", false)]
    [InlineData("fffb", false)]
    public void All_in_the_yard_means_none_on_the_board_and_one_waiting(string tokens, bool expected)
    {
        // Tokens marked y need no call, since a new battle starts with them in the yard. Finished
        // tokens do not count as on the board, so "fyfy" holds, but "ffff" does not because nobody
        // is waiting.
        var battle = FourSeats();
        for (var i = 0; i < 4; i++)
        {
            if (tokens[i] == 'f')
            {
                battle.ChangePlayerChessman("0", i, Define.GetMapTilePos(127));
            }
            else if (tokens[i] == 'b')
            {
                battle.ChangePlayerChessman("0", i, Define.GetMapTilePos(186));
            }
        }

        Assert.Equal(expected, battle.GetPlayerData("0")!.CheckAllChessmanInAirport());
        Assert.Equal(tokens == "ffff", battle.IsAllChessmanFinished("0"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_token_out_puts_every_seats_first_token_on_its_start_cell(bool tokenOut)
    {
        // Three tokens a seat also let the test ask for token 3, which does not exist and reads as
        // empty.
        Define.CHESSMAN_COUNT = 3;
        var battle = NewBattle(GameMode.Computer, Slots("a", "b*", "c*", "d*"), tokenOut);

        foreach (var (id, corner) in new[] { ("0", "a"), ("1", "b"), ("2", "c"), ("3", "d") })
        {
            // The start cell depends on the seat's corner, and people and computer seats are
            // treated alike.
            var start = tokenOut ? LudoMapParseTool.GetBathPos(corner) : Tile.Empty;
            Assert.Equal([start, Tile.Empty, Tile.Empty], Enumerable.Range(0, 3).Select(t => battle.GetChessmanViewPosition(id, t)));
            Assert.Equal(Tile.Empty, battle.GetChessmanViewPosition(id, 3));
        }
    }

    /// <summary>
    /// Against the computer, levels 0 and 2 give 101 and 103, while levels 3 and 4 pair computer 1
    /// with 104 on the person's seat. Online, level 0 gives a fixed 203; otherwise a draw is added
    /// to 200 for 500 coins or 205 for 1000, so the fixed 4 gives 204 and 209.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Local, 0, 0, 0, 104, 11)]
    [InlineData(GameMode.Computer, 0, 0, 0, 101, 1)]
    [InlineData(GameMode.Computer, 2, 0, 0, 103, 3)]
    [InlineData(GameMode.Computer, 3, 0, 0, 1, 104)]
    [InlineData(GameMode.Computer, 4, 0, 0, 1, 104)]
    [InlineData(GameMode.Online, 0, 0, 0, 203, 11)]
    [InlineData(GameMode.Online, 0, 2, 500, 200, 11)]
    [InlineData(GameMode.Online, 0, 2, 1000, 205, 11)]
    public void Computer_personality_by_mode_and_level(GameMode mode, int computerLevel, int onlineLevel, int coin, int computerBase, int human)
    {
        GameSettings.GameLevelWithComputer = computerLevel;
        GameSettings.GameLevelWithOnline = onlineLevel;
        var random = new FixedRandom(4);
        var battle = new BattleDataSystem(new EnterGameWithParam { GameMode = mode, SelectPlayerList = Slots("a", "b*"), Coin = coin })
        {
            Random = random,
        };
        battle.Init();

        var drawn = mode == GameMode.Online && onlineLevel != 0;
        Assert.Equal(computerBase + (drawn ? 4 : 0), battle.GetPlayerData("1")!.AIIndex);
        Assert.Equal(human, battle.GetPlayerData("0")!.AIIndex);
        // The upper bound is exclusive, so the draw lies between 1 and 5 and personalities come
        // from 201 to 205 or 206 to 210. A null range proves that the other modes draw nothing.
        Assert.Equal(drawn ? (1, 6) : null, random.Asked);
    }

    /// <summary>
    /// The slot's own index 208 is ignored while the online setting is 0 and used once it is not.
    /// The person's seat stays at 11 in both cases.
    /// </summary>
    [Theory]
    [InlineData(0, 203)]
    [InlineData(3, 208)]
    public void An_online_seat_plays_the_personality_its_room_drew_after_the_first_online_game(int onlineGames, int expected)
    {
        GameSettings.GameLevelWithOnline = onlineGames;
        var slots = Slots("a", "b*");
        slots[1].AIIndex = 208;
        var battle = new BattleDataSystem(new EnterGameWithParam { GameMode = GameMode.Online, SelectPlayerList = slots, Coin = 2500 });
        battle.Init();

        Assert.Equal(expected, battle.GetPlayerData("1")!.AIIndex);
        Assert.Equal(11, battle.GetPlayerData("0")!.AIIndex);
    }

    [Fact]
    public void Removing_the_seat_in_turn_passes_the_turn_and_a_seat_added_again_comes_last()
    {
        var battle = FourSeats();
        // Gives the seat a capture count, so that the later zero shows it was cleared on removal.
        battle.SetKickNumberWithPlayerId("0", 2);
        var slot0 = battle.SelectPlayerList[0];

        Assert.Equal("0", battle.RemovePlayer(slot0));

        Assert.Equal("1", battle.ControllerId);
        Assert.Equal("", battle.SelectPlayerList[0].PositionId);
        Assert.Null(battle.GetPlayerData("0"));
        Assert.Equal(0, battle.GetKillNumber("0"));
        Assert.Equal(["1", "2", "3"], battle.AllJoinedPlayerId);
        // Removing a seat that is already gone returns an empty id and leaves the turn alone.
        Assert.Equal("", battle.RemovePlayer(slot0));

        // The slot passed in is a new object, so the seat is found by its id and not by reference.
        Assert.Equal("1", battle.RemovePlayer(new SelectPlayerData { Id = 1 }));
        Assert.Equal("2", battle.ControllerId);
        // Adding the seat back puts it at the end of the turn order and does not take the turn
        // from seat 2. A second add of the same id is refused with an empty id.
        Assert.Equal("1", battle.AddPlayer(new SelectPlayerData { Id = 1, PositionId = "b", Color = "g" }));
        Assert.Equal("", battle.AddPlayer(new SelectPlayerData { Id = 1, PositionId = "b", Color = "g" }));
        Assert.Equal(["2", "3", "1"], battle.PlayerIds);
        Assert.Equal("2", battle.ControllerId);
    }

    /// <summary>
    /// The roll made before the removal must survive, since the turn of seat 0 is still running.
    /// </summary>
    [Fact]
    public void Removing_another_seat_keeps_the_turn()
    {
        var battle = FourSeats();
        battle.SetDiceNumberWithPlayerId("0", 6);

        Assert.Equal("2", battle.RemovePlayer(battle.SelectPlayerList[2]));

        Assert.Equal("0", battle.ControllerId);
        Assert.Equal([6], battle.DiceNumberCached);
    }

    [Fact]
    public void Tokens_on_cells_by_seat()
    {
        var battle = FourSeats();
        var cell = Define.GetMapTilePos(91);
        battle.ChangePlayerChessman("0", 1, cell);
        battle.ChangePlayerChessman("0", 3, cell);
        battle.ChangePlayerChessman("1", 0, cell);
        // Seat 9 does not exist, so this call changes nothing and the seat is absent from the
        // counts below.
        battle.ChangePlayerChessman("9", 0, cell);

        battle.GetChessmanCountOnTile(cell, out var all);
        // Sorted by seat because the order of a dictionary is not something to rely on.
        Assert.Equal([("0", new[] { 1, 3 }), ("1", new[] { 0 })], all.OrderBy(kv => kv.Key).Select(kv => (kv.Key, kv.Value.ToArray())));
        battle.GetOtherChessmanCountOnTile("0", cell, out var others);
        Assert.Equal(["1"], others.Keys);
        Assert.True(battle.IsHaveOtherChessmanOnTile("0", cell));
        Assert.False(battle.IsHaveOtherChessmanOnTile("2", Define.GetMapTilePos(92)));
        // Yard tokens share the empty position, but it is not a cell on which seats can meet, so
        // the answer is false.
        Assert.False(battle.IsHaveOtherChessmanOnTile("0", Tile.Empty));
        Assert.Equal(Tile.Empty, battle.GetChessmanViewPosition("9", 0));
        Assert.Equal(4, battle.ChessCount);

        // Available means not finished: yard token 0 and the tokens on the board are listed alike,
        // and token 2 drops out once it reaches its last cell.
        battle.GetPlayerData("0")!.GetAvailableChessman(out var available);
        Assert.Equal([0, 1, 2, 3], available);
        battle.ChangePlayerChessman("0", 2, Define.GetMapTilePos(127));
        battle.GetPlayerData("0")!.GetAvailableChessman(out available);
        Assert.Equal([0, 1, 3], available);
        Assert.Equal(Define.GetMapTilePos(127), battle.GetChessmanViewPosition("0", 2));
    }

    /// <summary>
    /// Passes and captures add up per seat, so captures of 2 and 1 make 3. Calls for the unknown
    /// seat 7 are ignored, and reading it gives 0 or false instead of an exception.
    /// </summary>
    [Fact]
    public void Passes_captures_and_unknown_seats()
    {
        var battle = FourSeats();
        battle.OnPlayerPass("2");
        battle.OnPlayerPass("2");
        battle.OnPlayerPass("7");
        Assert.Equal((2, 0), (battle.GetPlayerPassCount("2"), battle.GetPlayerPassCount("7")));
        battle.RetPlayerPassCount("2");
        Assert.Equal(0, battle.GetPlayerPassCount("2"));

        battle.SetKickNumberWithPlayerId("3", 2);
        battle.SetKickNumberWithPlayerId("3", 1);
        battle.SetKickNumberWithPlayerId("7", 1);
        Assert.Equal((3, 0), (battle.GetKillNumber("3"), battle.GetKillNumber("7")));
        Assert.False(battle.CanDice("7"));
        Assert.False(battle.IsAllChessmanFinished("7"));
    }

    [Fact]
    public void Quests_add_to_their_settings_and_board_coins_clear_at_zero()
    {
        var battle = FourSeats();
        battle.SaveQuest(EnumQuestId.RollTimes, 2);
        battle.SaveQuest(EnumQuestId.RollTimes, 3);
        battle.SaveQuest(EnumQuestId.WatchAd, 1);
        // RollTimes adds up to 5 across two saves, WinTime stays at 0, and WatchAd keeps its own
        // count.
        Assert.Equal((5, 0, 1), (GameSettings.GetQuestProgress("RollTimes"), GameSettings.GetQuestProgress("WinTime"), GameSettings.GetQuestProgress("WatchAd")));

        battle.SetBoardData(50, 20);
        battle.SetBoardData(60, 10);
        // A negative amount stores nothing, so cell 70 reads 0 and the count stays at 2. Setting
        // an existing cell to 0 removes its entry, which lowers the count to 1.
        battle.SetBoardData(70, -1);
        Assert.Equal((20, 0, 2), (battle.GetBoardData(50), battle.GetBoardData(70), battle.CountBoardItemCount()));
        battle.SetBoardData(50, 0);
        Assert.Equal((0, 1), (battle.GetBoardData(50), battle.CountBoardItemCount()));
    }
}
