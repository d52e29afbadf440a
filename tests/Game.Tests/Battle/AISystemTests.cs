/*
 * Checks AISystem from single score conditions up to the choice of a token and the roll of a die.
 * NewBattle turns a layout string into a three-seat battle, gives seat 0 a personality from small
 * JSON tables built by Texts, and starts an AISystem on it; tests then call that system and
 * compare values, log lines or generator output. Random results are checked by replaying the same
 * seeds through reference generators. The rules in Define are static, so a test that needs other
 * rules sets them before it builds the battle.
 */
using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;

namespace QuorelCode.Game.Tests.Battle;

/// <summary>
/// The computer player on hand-built positions. Seats 0, 1, 2 sit on corners a, b, c; seat 0 asks.
/// A layout is "seat.token=cellN" with cell a lower-case corner (its path place N) or an upper-case
/// corner (its ring place N); unnamed tokens stay in the yard.
/// </summary>
public sealed class AISystemTests : BattleRulesTest
{
    private const float F = AISystem.FAIL_CODE;
    private const float S = AISystem.SUCCESS_CODE;
    /// <summary>
    /// The id that Texts writes into its personality table. Index 901 is absent from that table and
    /// so stands for a seat without a personality.
    /// </summary>
    private const int TestIndex = 900;

    // Seat 1's tokens 0 and 1 in its home column: the leading-opponent gate holds for seat 0.
    private const string Gate = "1.0=b51 1.1=b52 ";

    /// <summary>
    /// Collects the logged error lines. xUnit creates a new instance of the class for each test
    /// case, so a case starts with its own log.
    /// </summary>
    private readonly ErrorLog _errors = new();

    public override void Dispose()
    {
        _errors.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Columns are name, layout, condition number, token, dice, expected score and safe rule.
    /// Progress counts places from 1 over the 57 cells of a path, so a10 gives 11/57. A captured
    /// token is measured on its own path: a12 is place 38 for seat 2, hence 39/57. Distance scores
    /// fall evenly: a target 5 ahead of the landing cell gives 1 - 5/25 = 0.8 in condition 20, and
    /// one 3 ahead gives 1 - 3/6 = 0.5 in condition 22.
    /// </summary>
    public static TheoryData<string, string, int, int, int, float, bool> Conditions => new()
    {
        { "out on the fly value", "", 1, 0, 6, S, true },
        { "yard without the fly value", "", 1, 0, 5, F, true },
        { "board token on the fly value", "0.0=a10", 1, 0, 6, F, true },
        { "capture", "0.0=a10 2.0=a12", 2, 0, 2, S, true },
        { "capture target on a start cell", "0.0=a10 2.0=a13", 2, 0, 3, F, true },
        { "start cell with the safe rule off", "0.0=a10 2.0=a13", 2, 0, 3, S, false },
        { "own token on the landing cell", "0.0=a10 0.1=a12", 2, 0, 2, F, true },
        { "progress", "0.0=a10", 3, 0, 1, 11f / 57, true },
        { "progress on the last cell", "0.0=a56", 3, 0, 1, F, true },
        { "progress in the yard", "", 3, 0, 6, F, true },
        { "victim progress skips a seat off its path", "0.0=a10 1.0=a12 2.0=a12", 4, 0, 2, 39f / 57, true },
        { "victim on a safe landing cell", "0.0=a10 2.0=a13", 4, 0, 3, F, true },
        { "victim on a start cell, rule off", "0.0=a10 2.0=a13", 4, 0, 3, 40f / 57, false },
        { "lands on a star", "0.0=a5", 5, 0, 3, S, true },
        { "lands on a plain cell", "0.0=a5", 5, 0, 2, F, true },
        { "lands on a star, rule off", "0.0=a5", 5, 0, 3, F, false },
        { "sheltered progress", "0.0=a5", 6, 0, 3, 6f / 57, true },
        { "sheltered progress, plain cell", "0.0=a5", 6, 0, 2, F, true },
        { "leaves a star", "0.0=a8", 7, 0, 1, S, true },
        { "leaves the start cell", "0.0=a0", 7, 0, 1, S, true },
        { "leaves the start cell, rule off", "0.0=a0", 7, 0, 1, F, false },
        { "exposed progress", "0.0=a8", 8, 0, 1, 9f / 57, true },
        { "enters the home column", "0.0=a49", 9, 0, 2, S, true },
        { "already in the home column", "0.0=a51", 9, 0, 1, F, true },
        { "stops short of the home column", "0.0=a48", 9, 0, 2, F, true },
        { "finishes", "0.0=a52", 10, 0, 4, S, true },
        { "does not finish", "0.0=a52", 10, 0, 3, F, true },
        { "two pursuers behind", "0.0=a10 1.0=a5 2.0=a7", 11, 0, 1, 2f, true },
        { "standing on a star", "0.0=a8 1.0=a5", 11, 0, 1, F, true },
        { "pursuer seven behind", "0.0=a10 1.0=a3", 11, 0, 1, F, true },
        { "start cell shelters", "0.0=a0 1.0=a50", 11, 0, 1, F, true },
        { "start cell, rule off, ring wraps", "0.0=a0 1.0=a50 2.0=A51", 11, 0, 1, 2f, false },
        { "threatened progress", "0.0=a10 1.0=a5", 12, 0, 1, 11f / 57, true },
        { "nobody behind", "0.0=a10", 12, 0, 1, F, true },
        { "pursuers behind the landing cell", "0.0=a10 1.0=a9 2.0=a11", 13, 0, 4, 2f, true },
        { "landing on a star", "0.0=a2 1.0=a3", 13, 0, 6, F, true },
        { "exposed landing progress", "0.0=a10 1.0=a9", 14, 0, 4, 15f / 57, true },
        { "target six ahead of the landing cell", "0.0=a10 2.0=a18", 15, 0, 2, S, true },
        { "target seven ahead", "0.0=a10 2.0=a19", 15, 0, 2, F, true },
        { "target progress", "0.0=a10 2.0=a15", 16, 0, 2, 42f / 57, true },
        { "target progress of the first occupied cell", "0.0=a10 2.0=a15 1.0=a14", 16, 0, 2, 2f / 57, true },
        { "target not sheltered", "0.0=a10 2.0=a15", 17, 0, 2, S, true },
        { "target on a start cell", "0.0=a10 2.0=a13", 17, 0, 2, F, true },
        { "target on a start cell, rule off", "0.0=a10 2.0=a13", 17, 0, 2, S, false },
        { "step inside the home column", "0.0=a51", 18, 0, 2, S, true },
        { "finishing from the home column", "0.0=a51", 18, 0, 5, F, true },
        { "step on the ring", "0.0=a10", 18, 0, 2, F, true },
        { "gate, two targets ahead", Gate + "0.0=a10 2.0=a20 2.1=a30", 19, 0, 2, 2f, true },
        { "no gate", "0.0=a10 2.0=a20", 19, 0, 2, F, true },
        { "gate, target 5 ahead", Gate + "0.0=a10 2.0=a17", 20, 0, 2, 0.8f, true },
        { "gate, target 24 ahead", Gate + "0.0=a10 2.0=a36", 20, 0, 2, 0.04f, true },
        { "gate, target 25 ahead", Gate + "0.0=a10 2.0=a37", 20, 0, 2, F, true },
        { "gate, two behind on the own path", Gate + "0.0=a10 2.0=a3 2.1=a5", 21, 0, 2, 2f, true },
        { "gate, target 3 ahead of the current cell", Gate + "0.0=a10 2.0=a13", 22, 0, 1, 0.5f, true },
        { "gate, yard token", Gate + "2.0=a3", 22, 0, 6, F, true },
        { "gate, pursuer 3 behind the landing cell", Gate + "0.0=a10 2.0=a9", 23, 0, 2, 0.5f, true },
        { "capture saves our token ahead", "0.0=a10 0.1=a15 2.0=a12", 24, 0, 2, S, true },
        { "our token ahead is sheltered", "0.0=a10 0.1=a13 2.0=a12", 24, 0, 2, F, true },
        { "nothing to capture", "0.0=a10 0.1=a15", 24, 0, 2, F, true },
        { "targets in front of the start cell", "2.0=a3 2.1=a3", 25, 0, 6, 2f, true },
        { "targets in front, no fly value", "2.0=a3", 25, 0, 5, F, true },
        { "pursuer behind the start cell", "1.0=a50", 26, 0, 6, 1f, true },
        { "leaves a shared star", "0.0=a8 0.1=a8", 27, 0, 6, S, true },
        { "leaves a star alone", "0.0=a8", 27, 0, 6, F, true },
        { "shared star without the fly value", "0.0=a8 0.1=a8", 27, 0, 5, F, true },
        { "gate and capture", Gate + "0.0=a10 2.0=a12", 28, 0, 2, S, true },
        { "capture without the gate", "0.0=a10 2.0=a12", 28, 0, 2, F, true },
    };

    /// <summary>
    /// Calls one condition directly through its delegate, so neither score weights nor the choice
    /// of a token take part. The name appears in the failure message alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conditions))]
    public void Score_condition_on_a_built_position(string name, string layout, int id, int token, int dice, float expected, bool safeArea)
    {
        Define.HAS_SAFE_AREA = safeArea;
        var (_, ai) = NewBattle(layout);

        // Conditions are numbered from 1 while the list starts at 0, hence the subtraction.
        var value = ai.AI_GET_SCORE_CONICTION[id - 1]("0", token, dice);

        Assert.True(Math.Abs(expected - value) < 1e-5f, $"{name}: condition {id} gave {value}, expected {expected}");
    }

    /// <summary>
    /// The gate asks whether the first other seat has at least two tokens in its home column or
    /// finished. b56 is the last cell and counts like b51. Tokens are counted against four, so a
    /// game with two a seat starts with two already counted, while one with three starts with one,
    /// which is too few.
    /// </summary>
    [Theory]
    [InlineData(4, "", false)]
    [InlineData(4, "1.0=b51 1.1=b52", true)]
    [InlineData(4, "1.0=b56 1.1=b53", true)]
    [InlineData(4, "1.0=b51", false)]
    [InlineData(4, "2.0=c51 2.1=c52", false)] // only the first other seat is looked at
    [InlineData(2, "", true)] // two tokens a seat: the two missing ones count as finished
    [InlineData(3, "", false)]
    public void Leading_opponent_gate(int tokens, string layout, bool holds)
    {
        Define.CHESSMAN_COUNT = tokens;
        var (_, ai) = NewBattle(layout);

        Assert.Equal(holds, ai.GetOhterPlaneInTurnDestInside("0", 2));
    }

    /// <summary>
    /// A yard token needs exactly the fly value, whatever that is set to. A token on the path needs
    /// enough cells left: from a55 a 1 reaches the last cell a56, and a 2 would pass it.
    /// </summary>
    [Theory]
    [InlineData("", 0, 6, 6, true)]
    [InlineData("", 0, 5, 6, false)]
    [InlineData("", 0, 4, 4, true)]
    [InlineData("0.0=a55", 0, 1, 6, true)]
    [InlineData("0.0=a55", 0, 2, 6, false)]
    public void A_token_can_move_when_its_move_exists(string layout, int token, int dice, int fly, bool can)
    {
        Define.FLY_DICE_NUM = fly;
        var (_, ai) = NewBattle(layout);

        Assert.Equal(can, ai.CanMove("0", ai.GetPlanePos("0", token), dice));
    }

    /// <summary>
    /// From a48 eight cells remain up to a56. A window of 6 fits and finds the token on a50, a
    /// strict window of 9 does not fit and finds nothing, and the step search over 25 is cut at the
    /// end and still reports distance 2.
    /// </summary>
    [Fact]
    public void Windows_ahead_are_strict_or_cut_at_the_end_as_asked()
    {
        var (_, ai) = NewBattle("0.0=a48 2.0=a50");
        var pos = ai.GetPlanePos("0", 0);

        Assert.Equal(1, ai.GetMoveAfterOtherPlaneCount("0", pos, 6, false));
        Assert.Equal(0, ai.GetMoveAfterOtherPlaneCount("0", pos, 9, false)); // nine cells do not remain
        Assert.Equal(2, ai.GetCurPosOtherPlaneStep("0", pos, 25, false)); // cut at the end, still found
        Assert.Equal(1, ai.GetOtherPlaneCountInFrontOrBack("0", pos, false));
        Assert.Equal(new Dictionary<string, List<int>> { ["2"] = [0] }, ai.GetMoveAfterOtherPlaneInfo("0", pos, 6));
        Assert.Empty(ai.GetMoveAfterOtherPlaneInfo("0", pos, 9));
        Assert.Equal(0, ai.GetMoveAfterOtherPlaneCount("0", Cell("a52"), 6, true)); // the home column is off the ring
        Assert.Equal(EnumMapType.HOME, ai.GetMapTypeByChessId("0", 1, 6));
    }

    /// <summary>
    /// The highest non-zero sum wins, and a zero never competes. With rows 3, 5 and 7 token 0 gets
    /// 30 for landing on a13, loses 20 for leaving a8 and adds a little progress, so it stays above
    /// 10; token 1 has progress alone, less than 5. Listing row 7 twice takes 20 more from token 0,
    /// which drops below zero and loses.
    /// </summary>
    [Theory]
    [InlineData("1", "0.2=a10 0.3=a20", 6, 1)] // tokens 0 and 1 tie out of the yard: the later one
    [InlineData("7", "0.0=a8 0.1=a10", 1, 0)] // -5 beats a token that scored nothing
    [InlineData("3,5,7", "0.0=a8 0.1=a20", 5, 0)]
    [InlineData("3,5,7,7", "0.0=a8 0.1=a20", 5, 1)] // the repeated row counts twice and turns the choice
    public void The_best_scoring_token_is_chosen(string scoreList, string layout, int dice, int expected)
    {
        var (_, ai) = NewBattle(layout, Texts(scoreList, "1:40 3:10 5:30 7:" + (scoreList == "7" ? "-5" : "-20")));

        Assert.Equal(expected, ai.GetChessmanId("0", dice));
        Assert.Empty(_errors.Lines);
    }

    /// <summary>
    /// A die of 1 leaves the two yard tokens out, so 0 and 1 are the candidates. The three cases
    /// reach the random choice by different ways: a row that scores nobody, an empty row list, and
    /// an index without a personality.
    /// </summary>
    [Theory]
    [InlineData(TestIndex, "10")] // nobody can finish: every movable token scores 0
    [InlineData(TestIndex, "")]
    [InlineData(901, "10")] // no personality for the index
    public void Without_a_score_the_choice_is_random_among_movable_tokens_with_one_error_line(int aiIndex, string scoreList)
    {
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 40; seed++)
        {
            var (data, ai) = NewBattle("0.0=a10 0.1=a20", Texts(scoreList, "10:70"), seed, aiIndex);
            // Drops lines from building this battle and from earlier seeds, so the single line
            // asserted below must come from the choice itself.
            _errors.Lines.Clear();

            var chosen = ai.GetChessmanId("0", 1);

            seen.Add(chosen);
            var line = Assert.Single(_errors.Lines);
            Assert.Equal($"[AI]计算分数 playerId = 0 GetRandomChessmanId chessmanIds.Count=2,chessmanId = {chosen} ", line);
            // Minus one means that no token holds a non-zero score after the random choice.
            Assert.Equal(-1, data.GetPlayerData("0")!.GetHightScoreChessmanId());
        }

        // Over forty seeds both tokens must turn up; a choice stuck on one of them would satisfy
        // every check inside the loop.
        Assert.Equal(new[] { 0, 1 }, seen.Order());
    }

    /// <summary>
    /// Both calls return 0, and the log tells them apart: an unknown seat returns without a line,
    /// while a seat with nothing to move still reports a random choice from zero candidates.
    /// </summary>
    [Fact]
    public void A_seat_without_data_gets_token_0_and_nothing_movable_gives_0()
    {
        var (_, ai) = NewBattle("0.0=a55", Texts("3", "3:10"));

        Assert.Equal(0, ai.GetChessmanId("7", 3));
        Assert.Empty(_errors.Lines);
        Assert.Equal(0, ai.GetChessmanId("0", 3)); // a55 + 3 passes the finish, the rest wait for a six
        Assert.Equal("[AI]计算分数 playerId = 0 GetRandomChessmanId chessmanIds.Count=0,chessmanId = 0 ", Assert.Single(_errors.Lines));
    }

    // ---- dice ----

    [Fact]
    public void An_empty_dice_list_rolls_uniformly_from_the_seats_own_generator_one_output_a_roll()
    {
        var (_, ai) = NewBattle("", Texts("3", "3:10", diceList: ""), seed: 77);
        var seeds = new Random(77);
        // Seeds are drawn from the system's Random in the order in which seats first roll, so seat
        // 0 gets the first and seat 1 the second.
        var first = new RandomNumberGenerator(seeds.Next(4000, 10000));
        var second = new RandomNumberGenerator(seeds.Next(4000, 10000));
        var counts = new int[7];

        for (var i = 0; i < 600; i++)
        {
            // The rolls alternate on purpose: if the seats shared a generator, the two reference
            // sequences would stop matching.
            var a = ai.GetAIDice("0");
            var b = ai.GetAIDice("1");
            Assert.Equal((int)first.Generate(1, 6), a);
            Assert.Equal((int)second.Generate(1, 6), b);
            counts[a]++;
        }

        Assert.Null(ai.GetDiceWeights("0"));
        // Index 0 is skipped because faces start at 1. With 600 rolls each face is expected about
        // 100 times, and the seed is fixed, so the result does not vary between runs.
        Assert.All(counts.Skip(1), c => Assert.InRange(c, 60, 140));
    }

    /// <summary>
    /// Every face starts at 100, and a condition that holds adds its probability to the face that
    /// would bring it about. From a52 a 4 finishes, so face 4 becomes 300; from a10 a 3 captures on
    /// a13. Two conditions on the same face add up, as in 100 + 300 + 50 = 450.
    /// </summary>
    [Theory]
    [InlineData("", "1", "1:300", new[] { 100, 100, 100, 100, 100, 400 })]
    [InlineData("", "1,2", "1:300 2:50", new[] { 100, 100, 100, 100, 100, 450 })] // two conditions on one face
    [InlineData("", "5", "5:300", new[] { 100, 100, 100, 100, 100, 100 })] // nothing to capture: adds nothing
    [InlineData("0.0=a52", "3,1", "3:200 1:300", new[] { 100, 100, 100, 300, 100, 100 })] // a token out: no yard help
    [InlineData("0.0=a10 1.0=a13", "6", "6:200", new[] { 100, 100, 300, 100, 100, 100 })] // captures on a start cell too
    public void Dice_conditions_weight_their_faces_and_the_draw_takes_two_outputs(string layout, string diceList, string diceRows, int[] weights)
    {
        var (_, ai) = NewBattle(layout, Texts("3", "3:10", diceList, diceRows), seed: 5);
        var reference = new RandomNumberGenerator(new Random(5).Next(4000, 10000));

        // Asking for the weights must not advance the generator, or the replay below would be out
        // of step.
        Assert.Equal(weights, ai.GetDiceWeights("0"));
        for (var i = 0; i < 200; i++)
        {
            // The first output of each weighted roll is thrown away, and the second, between 1 and
            // the weight total, picks the face. Leaving this call out would shift the whole
            // sequence.
            reference.Generate(1, 6);
            var r = (int)reference.Generate(1, weights.Sum());
            Assert.Equal(AISystem.PickFace(weights, r), ai.GetAIDice("0"));
        }
    }

    /// <summary>
    /// The running totals are 100, 200, 300, 400, 500 and 900. A draw equal to a total still
    /// belongs to that face, so 500 gives 5 and 501 gives 6.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(100, 1)]
    [InlineData(101, 2)]
    [InlineData(500, 5)]
    [InlineData(501, 6)]
    [InlineData(900, 6)]
    public void The_draw_maps_to_the_first_face_whose_running_weight_reaches_it(int r, int face) =>
        Assert.Equal(face, AISystem.PickFace([100, 100, 100, 100, 100, 400], r));

    [Theory]
    [InlineData(false, 4000)]
    [InlineData(true, 9999)]
    public void Seeds_lie_between_4000_and_9999(bool highest, int seed)
    {
        var source = new EdgeRandom(highest);
        var (_, ai) = NewBattle("", Texts("3", "3:10"));
        // Replacing Random after Init still takes effect, because a seat's seed is drawn at its
        // first roll.
        ai.Random = source;
        var reference = new RandomNumberGenerator(seed);

        for (var i = 0; i < 20; i++)
        {
            Assert.Equal((int)reference.Generate(1, 6), ai.GetAIDice("0"));
        }

        // Twenty rolls ask for one seed, which shows that the seat keeps its generator. The upper
        // bound is exclusive, so 9999 is the highest seed.
        Assert.Equal(new[] { (4000, 10000) }, source.Calls);
    }

    // ---- the shipped tables ----

    [Fact]
    public void The_shipped_tables_parse_and_name_only_rows_that_exist()
    {
        AssetDatabase.Root = null;
        var folder = Path.Combine(AssetDatabase.Root!, "gameConfig");
        string Read(string name) => File.ReadAllText(Path.Combine(folder, name + ".json"));

        var configs = SerializeTools.ListFromJson<AiConfig>(Read("ai_config"));
        var scores = SerializeTools.ListFromJson<AiScoreConfig>(Read("ai_score"));
        var dice = SerializeTools.ListFromJson<AiDiceConfig>(Read("ai_dice"));

        // Compared without sorting, so the score rows must also stand in the file in the order 1
        // to 28; the personalities below may come in any order.
        Assert.Equal(Enumerable.Range(1, 28), scores.Select(s => s.ID));
        Assert.All(scores, s => Assert.False(string.IsNullOrWhiteSpace(s.comment)));
        Assert.Equal(Enumerable.Range(1, 6), dice.Select(d => d.id));
        Assert.All(dice, d => Assert.True(d.probability > 0));
        int[] indices = [1, 2, 3, 11, 101, 102, 103, 104, .. Enumerable.Range(201, 10)];
        Assert.Equal(indices, configs.Select(c => c.id).Order());
        var weight = scores.ToDictionary(s => s.ID, s => s.score);
        foreach (var config in configs)
        {
            Assert.All(config.score_list, id => Assert.InRange(id, 1, 28));
            Assert.All(config.dice_list, id => Assert.InRange(id, 1, 6));

            // A negative row could leave a token below a zero-score one, and the choice takes any non-zero score
            // over zero: the progress row gives every board token a positive base.
            if (config.score_list.Any(id => weight[id] < 0))
            {
                Assert.Contains(3, config.score_list);
            }
        }

        var ai = new AISystem { ConfigSource = Read };
        ai.Init();
        Assert.Empty(_errors.Lines);
    }

    /// <summary>
    /// Rows 40 and 5 are both missing from the score table, which accounts for two lines. Token 0
    /// would land on the star a8 with a 3, yet row 5 cannot reward it, so progress decides for
    /// token 1 on a20.
    /// </summary>
    [Fact]
    public void A_table_naming_a_missing_row_is_reported_and_the_row_skipped()
    {
        var texts = Texts("3,40,5", "3:10");
        var (_, ai) = NewBattle("0.0=a5 0.1=a20", texts);

        Assert.Equal(2, _errors.Lines.Count(l => l.Contains("score row")));
        Assert.Equal(1, ai.GetChessmanId("0", 3)); // only progress counts: the further token
    }

    // ---- helpers ----

    private static (BattleDataSystem Data, AISystem Ai) NewBattle(string layout, Dictionary<string, string>? texts = null, int seed = 1, int aiIndex = TestIndex)
    {
        var slots = Enumerable.Range(0, 3).Select(i => new SelectPlayerData
        {
            Id = i, PositionId = Define.POSITION_ID[i], Color = Define.COLOR_ID[i], PlayerName = "p" + i,
        }).ToList();
        var data = new BattleDataSystem(new EnterGameWithParam { GameMode = GameMode.Local, SelectPlayerList = slots });
        // Init assigns personalities itself, so the index under test has to be set after it or it
        // would be overwritten.
        data.Init();
        ((BattlePlayerData)data.GetPlayerData("0")!).AIIndex = aiIndex;
        foreach (var item in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits an item such as "0.1=a12" into seat "0", token 1 and cell "a12". An item
            // without a dot or an equals sign throws here.
            var (seat, rest) = (item[..item.IndexOf('.')], item[(item.IndexOf('.') + 1)..]);
            var token = int.Parse(rest[..rest.IndexOf('=')], CultureInfo.InvariantCulture);
            data.ChangePlayerChessman(seat, token, Cell(rest[(rest.IndexOf('=') + 1)..]));
        }

        texts ??= Texts("", "");
        // A table name missing from the dictionary yields empty text instead of an exception.
        var ai = new AISystem { ConfigSource = name => texts.GetValueOrDefault(name, ""), Random = new Random(seed) };
        // The battle must be attached before Init and before any question about the board.
        ai.SetDependSystem(data);
        ai.Init();
        return (data, ai);
    }

    /// <summary>
    /// The two notations are needed because a seat's path leaves the ring after place 50: A51 is a
    /// ring cell, whereas a51 is the first cell of the home column.
    /// </summary>
    private static Tile Cell(string name)
    {
        var corner = char.ToLowerInvariant(name[0]).ToString();
        var place = int.Parse(name[1..], CultureInfo.InvariantCulture);
        var cells = char.IsUpper(name[0]) ? LudoMapParseTool.peopleRoundPath[corner] : LudoMapParseTool.peoplePath[corner];
        return Define.GetMapTilePos(cells[place]);
    }

    /// <summary>Tables for the test personality: rows as "id:weight" pairs.</summary>
    private static Dictionary<string, string> Texts(string scoreList, string scoreRows, string diceList = "", string diceRows = "")
    {
        // Turns "1:40 3:10" into one JSON object per pair, with extra appended inside each object.
        // An empty string gives no rows and so an empty list.
        static string Rows(string rows, string key, string value, string extra) => string.Join(",",
            rows.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split(':'))
                .Select(p => $"{{\"{key}\":{p[0]},\"{value}\":{p[1]}{extra}}}"));

        return new()
        {
            ["ai_config"] = $"{{\"target\":[{{\"id\":{TestIndex},\"score_list\":[{scoreList}],\"dice_list\":[{diceList}]}}]}}",
            ["ai_score"] = $"{{\"target\":[{Rows(scoreRows, "ID", "score", ",\"comment\":\"test\"")}]}}",
            ["ai_dice"] = $"{{\"target\":[{Rows(diceRows, "id", "probability", "")}]}}",
        };
    }

    /// <summary>Always answers the lowest or the highest value asked for, and remembers the bounds.</summary>
    private sealed class EdgeRandom(bool highest) : Random
    {
        public List<(int, int)> Calls { get; } = [];

        /// <summary>
        /// The upper bound of Next is exclusive, so the highest possible answer is one below it.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            Calls.Add((minValue, maxValue));
            return highest ? maxValue - 1 : minValue;
        }
    }
}
