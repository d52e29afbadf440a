using QuorelCode.Engine;
using System.Globalization;

namespace QuorelCode.Game.Battle;

/// <summary>
/// The computer player: token choice by weighted board conditions, and every seat's weighted dice.
/// Which conditions a seat uses, and how much each counts, comes from "ai_config", "ai_score" and
/// "ai_dice" by the seat's AI index.
/// </summary>
public partial class AISystem : BaseAISystem
{
#pragma warning disable IDE1006 // the condition tables and codes keep the names the configuration speaks of
    /// <summary>A condition that does not hold.</summary>
    public const float FAIL_CODE = -1.0f;

    /// <summary>A condition that holds without a measure: the row's weight is added as is.</summary>
    public const float SUCCESS_CODE = 0.0f;

    /// <summary>Score condition n at n − 1: (player id, token index, dice value) to a code or a positive measure.</summary>
    /// <remarks>Per instance, bound to it once <see cref="Init"/> has run, so two battles (or simulated games) never share one.</remarks>
    public IReadOnlyList<Func<string, int, int, float>> AI_GET_SCORE_CONICTION => _initialised ? _scoreTable ??= ScoreTable() : [];

    /// <summary>Dice condition n at n − 1: player id to a useful face 1 to 6, or 0.</summary>
    public IReadOnlyList<Func<string, int>> AI_GET_DICE_CONICTION => _initialised ? _diceTable ??= DiceTable() : [];
#pragma warning restore IDE1006

    /// <summary>Score conditions 1 to this number exist.</summary>
    private const int ScoreConditions = 28;

    /// <summary>Dice conditions 1 to this number exist.</summary>
    private const int DiceConditions = 6;

    /// <summary>Faces of a dice.</summary>
    private const int Faces = 6;

    /// <summary>The weight every face starts with on the weighted path.</summary>
    private const int BaseFaceWeight = 100;

    private const int SeedMin = 4000;
    private const int SeedMax = 9999;

    // Generators of finished battles on this thread, seeded again for the next battle's seats.
    private const int MaxSpareGenerators = 16;

    [ThreadStatic]
    private static Stack<RandomNumberGenerator>? _spareGenerators;

    private Tables _tables = Tables.Empty;
    private IReadOnlyList<Func<string, int, int, float>>? _scoreTable;
    private IReadOnlyList<Func<string, int>>? _diceTable;
    private bool _initialised;
    private readonly Dictionary<string, RandomNumberGenerator> _randomNumberGeneratorDic = new();

    // The same generators of the seats "0" to "3" by slot: one is asked at every roll.
    private readonly RandomNumberGenerator?[] _generators = new RandomNumberGenerator?[4];

    // Scratch of a roll's face weights and a random choice's tokens.
    private readonly int[] _scratchWeights = new int[Faces];
    private readonly int[] _scratchTokens = new int[8];

    // Kept for the rule designers' bookkeeping of missed sixes; nothing reads it yet.
    private readonly Dictionary<string, int> _notGetSixCountDic = new();

    private Random? _random;

    /// <summary>Where the error lines go (a battle without a screen may keep none).</summary>
    public BattleHost Host { get; set; } = BattleHost.Scene;

    /// <summary>Where the configuration texts come from; the simulator and tests hand in their own.</summary>
    public Func<string, string> ConfigSource { get; set; } = name => AssetCacheManager.GetInstance().GetCfgContent(name);

    /// <summary>The engine's integer random source: dice seeds and the random token choice. Seed it for reproducible games.</summary>
    public Random Random
    {
        get => _random ?? GameRandom.Source;
        set => _random = value;
    }

    /// <summary>Reads the three configuration texts and binds the condition tables to this instance.</summary>
    public override void Init()
    {
        // Battles one after another read the same texts: they are parsed once (the tables are only read).
        _tables = Tables.For(ConfigSource("ai_config"), ConfigSource("ai_score"), ConfigSource("ai_dice"));
        _scoreTable = null;
        _diceTable = null;
        _initialised = true;
        ReportBrokenReferences();
    }

    private IReadOnlyList<Func<string, int>> DiceTable() =>
    [
        AllChessInAirportOrEnd, AllChessInAirportOrEnd,
        HavePlaneCanEnterEnd, HavePlaneCanEnterEnd,
        HavePlaneCanKillPlane, HavePlaneCanKillPlane,
    ];

    private IReadOnlyList<Func<string, int, int, float>> ScoreTable() =>
    [
        OutAirport, KillPlane, PlaneProgress, KilledPlaneProgress, InSafeArea, InSafeAreaProgress, OutSafeArea,
        OutSafeAreaProgress, InFinalArea, InFinal, MoveBeforeNotInSafeAreaAndBackOtherPlane,
        MoveBeforeNotInSafeAreaAndBackOtherPlaneProgress, MoveAfterNotInSafeAreaAndAfterOtherPlane,
        MoveAfterNotInSafeAreaAndAfterOtherPlaneProgress, MoveAfterHaveOtherPlane, MoveBeforeHaveOtherPlaneProgress,
        MoveBeforeHaveOtherPlaneNotInSafeArea, MoveBeforeInTurnToDest, HaveOtherPlaneInTurnToDest1,
        HaveOtherPlaneInTurnToDest2, HaveOtherPlaneInTurnToDest3, HaveOtherPlaneInTurnToDest4,
        HaveOtherPlaneInTurnToDest5, KilledPlaneFrontHaveSelfPlane, OutAirportAfterFrontHaveOtherPlane,
        OutAirportAfterBlackHaveOtherPlane, OutSafeAreaHaveSelfPlane, HaveOtherPlaneInTurnToDest6,
    ];

    /// <summary>The token index (0 to 3) the seat moves with the dice value; 0 when the seat has no data.</summary>
    public override int GetChessmanId(string playerId, int diceNumber)
    {
        if (Seat(playerId) is not { } seat)
        {
            return 0;
        }

        seat.ResetChessManInScore();
        if (_tables.PlanOf(seat.AIIndex) is { HasScoreList: true } plan)
        {
            var rows = plan.Rows;
            if (!OneByOne && seat is BattlePlayerData tokens && LudoMapParseTool.Corner(tokens.PositionId) is { } path && TakeSnapshot())
            {
                try
                {
                    ScoreTokens(playerId, tokens, path, diceNumber, rows);
                }
                finally
                {
                    DropSnapshot();
                }
            }
            else
            {
                seat.GetAvailableChessman(out var available);
                foreach (var t in available)
                {
                    seat.GetChessmanPosition(t, out var pos);
                    if (!CanMove(playerId, pos, diceNumber))
                    {
                        continue;
                    }

                    foreach (var row in rows)
                    {
                        var v = AI_GET_SCORE_CONICTION[row.Id - 1](playerId, t, diceNumber);
                        if (v == SUCCESS_CODE)
                        {
                            seat.AddChessManInScore(t, row.Score, row.Comment);
                        }
                        else if (v != FAIL_CODE)
                        {
                            seat.AddChessManInScore(t, v * row.Score, row.Comment);
                        }
                    }
                }
            }

            var best = seat.GetHightScoreChessmanId();
            if (best >= 0)
            {
                return best;
            }
        }

        return GetRandomChessmanId(playerId, diceNumber);
    }

    /// <summary>A uniformly drawn movable unfinished token (0 when none can move), logged at error level.</summary>
    public int GetRandomChessmanId(string playerId, int diceNumber)
    {
        // Scratch of this instance, not the stack: a method with a stack buffer is compiled without the
        // call profile that lets the dispatches in it be inlined.
        Span<int> chessmanIds = _scratchTokens;
        var count = 0;
        if (Seat(playerId) is { } seat)
        {
            if (seat is BattlePlayerData tokens && tokens.ChessmanCount <= chessmanIds.Length)
            {
                // Movable as CanMove has it, on the seat's own path.
                var path = LudoMapParseTool.Corner(tokens.PositionId);
                for (var t = 0; t < tokens.ChessmanCount; t++)
                {
                    tokens.GetChessmanPosition(t, out var pos);
                    var cell = Define.GetMapIndex(pos);
                    var movable = cell <= 0
                        ? pos == Tile.Empty && diceNumber == Define.FLY_DICE_NUM
                        : path != null && diceNumber > 0 && path.EndOf(cell, diceNumber) > 0;
                    if (movable && !tokens.IsChessmanInTernimal(t))
                    {
                        chessmanIds[count++] = t;
                    }
                }
            }
            else
            {
                var movable = MovableTokens(playerId, seat, diceNumber);
                chessmanIds = movable;
                count = movable.Length;
            }
        }

        var chessmanId = count > 0 ? chessmanIds[Random.Next(count)] : 0;
        if (Host.KeepsLogs)
        {
            Host.LogError(string.Format(CultureInfo.InvariantCulture,
                "[AI]计算分数 playerId = {0} GetRandomChessmanId chessmanIds.Count={1},chessmanId = {2} ", playerId, count, chessmanId));
        }

        return chessmanId;
    }

    private int[] MovableTokens(string playerId, IGamePlayerData seat, int diceNumber)
    {
        seat.GetAvailableChessman(out var available);
        return [.. available.Where(t =>
        {
            seat.GetChessmanPosition(t, out var pos);
            return CanMove(playerId, pos, diceNumber);
        })];
    }

    /// <summary>Gives the seats' generators back for the next battle on this thread: nothing rolls any more.</summary>
    public override void Clean()
    {
        var spare = _spareGenerators ??= [];
        foreach (var generator in _randomNumberGeneratorDic.Values)
        {
            if (spare.Count < MaxSpareGenerators)
            {
                spare.Push(generator);
            }
        }

        _randomNumberGeneratorDic.Clear();
        Array.Clear(_generators);
        base.Clean();
    }

    /// <summary>The seat's next dice value, 1 to 6, from its own generator.</summary>
    public override int GetAIDice(string playerId)
    {
        var slot = BattleNodes.SeatSlot(playerId);
        var generator = slot >= 0 ? _generators[slot] : null;
        if (generator == null && !_randomNumberGeneratorDic.TryGetValue(playerId, out generator))
        {
            var seed = Random.Next(SeedMin, SeedMax + 1);
            if (_spareGenerators is { Count: > 0 } spare)
            {
                // Seeding sets every word of the generator: a used one starts exactly as a new one would.
                generator = spare.Pop();
                generator.sgenrand((ulong)(uint)seed);
            }
            else
            {
                generator = new RandomNumberGenerator(seed);
            }

            _randomNumberGeneratorDic[playerId] = generator;
            if (slot >= 0)
            {
                _generators[slot] = generator;
            }
        }

        var u = (int)generator.Generate(1, Faces);
        Span<int> weights = _scratchWeights;
        if (!DiceWeights(playerId, weights))
        {
            return u;
        }

        var sum = 0;
        foreach (var w in weights)
        {
            sum += w;
        }

        return PickFace(weights, (int)generator.Generate(1, sum));
    }

    /// <summary>The face whose running weight sum, from face 1 up, first reaches <paramref name="r"/>.</summary>
    internal static int PickFace(int[] weights, int r) => PickFace(weights.AsSpan(), r);

    private static int PickFace(ReadOnlySpan<int> weights, int r)
    {
        var sum = 0;
        for (var face = 1; face <= weights.Length; face++)
        {
            sum += weights[face - 1];
            if (sum >= r)
            {
                return face;
            }
        }

        return weights.Length;
    }

    /// <summary>The six face weights of the seat's next roll, or null when it rolls uniformly (no data, no config, empty dice list).</summary>
    public int[]? GetDiceWeights(string playerId)
    {
        var weights = new int[Faces];
        return DiceWeights(playerId, weights) ? weights : null;
    }

    /// <summary>Fills the six face weights; false when the seat rolls uniformly (no data, no config, empty dice list).</summary>
    private bool DiceWeights(string playerId, Span<int> weights)
    {
        if (Seat(playerId) is not { } seat || _tables.PlanOf(seat.AIIndex) is not { HasDiceList: true } plan)
        {
            return false;
        }

        weights.Fill(BaseFaceWeight);
        var slot = BattleNodes.SeatSlot(playerId);
        var path = LudoMapParseTool.Corner(seat.PositionId);
        var fast = !OneByOne && seat is BattlePlayerData && slot >= 0 && path != null;
        var counted = false;
        try
        {
            foreach (var (id, probability) in plan.Dice)
            {
                // Only the capture conditions look at other seats' tokens.
                if (fast && id >= 5 && !counted)
                {
                    fast = counted = TakeSnapshot();
                }

                var face = fast ? DiceFace((BattlePlayerData)seat, slot, path!, id) : AI_GET_DICE_CONICTION[id - 1](playerId);
                if (face is >= 1 and <= Faces)
                {
                    weights[face - 1] += probability;
                }
            }
        }
        finally
        {
            if (counted)
            {
                DropSnapshot();
            }
        }

        // A negative weight in a hand-edited table must not make the draw skip faces or run dry.
        var sum = 0;
        for (var i = 0; i < Faces; i++)
        {
            weights[i] = Math.Max(0, weights[i]);
            sum += weights[i];
        }

        return sum > 0;
    }

    // ---- dice conditions ----

    public int AllChessInAirportOrEnd(string playerId) => CheckAllChessInAirportOrEnd(playerId) ? Define.FLY_DICE_NUM : 0;

    public int HavePlaneCanEnterEnd(string playerId) =>
        FirstFace(playerId, (t, v) => GetMapTypeByChessId(playerId, t, v) == EnumMapType.DEST);

    public int HavePlaneCanKillPlane(string playerId) => FirstFace(playerId, (t, v) => CanKillPlane(playerId, t, v));

    // ---- score conditions ----

    public float OutAirport(string playerId, int t, int dice) => Code(dice == Define.FLY_DICE_NUM && InYard(playerId, t));

    public float KillPlane(string playerId, int t, int dice) =>
        Code(!IsInSafeArea(playerId, t, dice) && CanKillPlane(playerId, t, dice));

    public float PlaneProgress(string playerId, int t, int dice) => Progress(GetPlaneMoveBeforeProgress(playerId, t));

    public float KilledPlaneProgress(string playerId, int t, int dice)
    {
        if (IsInSafeArea(playerId, t, dice) || Landing(playerId, t, dice) is not { } landing)
        {
            return FAIL_CODE;
        }

        return FirstVictimProgress(GetCurPosOtherPlaneInfo(playerId, landing, 0));
    }

    public float InSafeArea(string playerId, int t, int dice) => Code(IsInSafeArea(playerId, t, dice));

    public float InSafeAreaProgress(string playerId, int t, int dice) =>
        IsInSafeArea(playerId, t, dice) ? Progress(GetPlaneMoveBeforeProgress(playerId, t)) : FAIL_CODE;

    public float OutSafeArea(string playerId, int t, int dice) => Code(IsInSafeArea(playerId, t, 0));

    public float OutSafeAreaProgress(string playerId, int t, int dice) =>
        IsInSafeArea(playerId, t, 0) ? Progress(GetPlaneMoveBeforeProgress(playerId, t)) : FAIL_CODE;

    public float InFinalArea(string playerId, int t, int dice) =>
        Code(!InHomeColumn(playerId, t) && GetMapTypeByChessId(playerId, t, dice) == EnumMapType.TURN_TO_DEST);

    public float InFinal(string playerId, int t, int dice) => Code(GetMapTypeByChessId(playerId, t, dice) == EnumMapType.DEST);

    public float MoveBeforeNotInSafeAreaAndBackOtherPlane(string playerId, int t, int dice)
    {
        if (InHomeColumn(playerId, t) || IsInSafeArea(playerId, t, 0))
        {
            return FAIL_CODE;
        }

        return Count(GetMoveAfterOtherPlaneCount(playerId, GetPlanePos(playerId, t), ReachCells, true));
    }

    public float MoveBeforeNotInSafeAreaAndBackOtherPlaneProgress(string playerId, int t, int dice) =>
        !InHomeColumn(playerId, t) && MoveBeforeNotInSafeAreaAndBackOtherPlane(playerId, t, dice) != FAIL_CODE
            ? Progress(GetPlaneMoveBeforeProgress(playerId, t))
            : FAIL_CODE;

    public float MoveAfterNotInSafeAreaAndAfterOtherPlane(string playerId, int t, int dice)
    {
        if (InHomeColumn(playerId, t) || IsInSafeArea(playerId, t, dice) || Landing(playerId, t, dice) is not { } landing)
        {
            return FAIL_CODE;
        }

        return Count(GetMoveAfterOtherPlaneCount(playerId, landing, ReachCells, true));
    }

    public float MoveAfterNotInSafeAreaAndAfterOtherPlaneProgress(string playerId, int t, int dice) =>
        !InHomeColumn(playerId, t) && MoveAfterNotInSafeAreaAndAfterOtherPlane(playerId, t, dice) != FAIL_CODE
            ? Progress(GetPlaneMoveAfterProgress(playerId, t, dice))
            : FAIL_CODE;

    public float MoveAfterHaveOtherPlane(string playerId, int t, int dice)
    {
        if (InHomeColumn(playerId, t) || Landing(playerId, t, dice) is not { } landing)
        {
            return FAIL_CODE;
        }

        return Code(GetMoveAfterOtherPlaneCount(playerId, landing, ReachCells, false) > 0);
    }

    public float MoveBeforeHaveOtherPlaneProgress(string playerId, int t, int dice)
    {
        if (InHomeColumn(playerId, t) || Landing(playerId, t, dice) is not { } landing)
        {
            return FAIL_CODE;
        }

        return FirstVictimProgress(GetMoveAfterOtherPlaneInfo(playerId, landing, ReachCells));
    }

    public float MoveBeforeHaveOtherPlaneNotInSafeArea(string playerId, int t, int dice)
    {
        if (InHomeColumn(playerId, t) || Landing(playerId, t, dice) is not { } landing)
        {
            return FAIL_CODE;
        }

        foreach (var (seatId, tokens) in GetMoveAfterOtherPlaneInfo(playerId, landing, ReachCells))
        {
            if (!IsSafeCell(GetPlanePos(seatId, tokens[0])))
            {
                return SUCCESS_CODE;
            }
        }

        return FAIL_CODE;
    }

    public float MoveBeforeInTurnToDest(string playerId, int t, int dice) =>
        Code(InHomeColumn(playerId, t) && Landing(playerId, t, dice) is { } landing && TypeOf(landing) != EnumMapType.DEST);

    public float HaveOtherPlaneInTurnToDest1(string playerId, int t, int dice) =>
        Gate(playerId) && Landing(playerId, t, dice) is { } landing
            ? Count(GetOtherPlaneCountInFrontOrBack(playerId, landing, false))
            : FAIL_CODE;

    public float HaveOtherPlaneInTurnToDest2(string playerId, int t, int dice)
    {
        if (!Gate(playerId) || Landing(playerId, t, dice) is not { } landing)
        {
            return FAIL_CODE;
        }

        var k = GetCurPosOtherPlaneStep(playerId, landing, FarAheadCells, false);
        return k is >= 1 and < FarAheadCells ? 1f - (k / (float)FarAheadCells) : FAIL_CODE;
    }

    public float HaveOtherPlaneInTurnToDest3(string playerId, int t, int dice) =>
        Gate(playerId) && Landing(playerId, t, dice) is { } landing
            ? Count(GetOtherPlaneCountInFrontOrBack(playerId, landing, true))
            : FAIL_CODE;

    public float HaveOtherPlaneInTurnToDest4(string playerId, int t, int dice)
    {
        if (!Gate(playerId) || InYard(playerId, t))
        {
            return FAIL_CODE;
        }

        var k = GetCurPosOtherPlaneStep(playerId, GetPlanePos(playerId, t), ReachCells, false);
        return k > 0 ? k / (float)ReachCells : FAIL_CODE;
    }

    public float HaveOtherPlaneInTurnToDest5(string playerId, int t, int dice)
    {
        if (!Gate(playerId) || Landing(playerId, t, dice) is not { } landing)
        {
            return FAIL_CODE;
        }

        var k = GetCurPosOtherPlaneStep(playerId, landing, ReachCells, true);
        return k > 0 ? k / (float)ReachCells : FAIL_CODE;
    }

    public float KilledPlaneFrontHaveSelfPlane(string playerId, int t, int dice)
    {
        if (Landing(playerId, t, dice) is not { } landing)
        {
            return FAIL_CODE;
        }

        foreach (var victim in GetCurPosOtherPlaneInfo(playerId, landing, 0).Keys)
        {
            // What the victim would hit next on its own way: a token of ours there is the one this capture saves.
            if (GetMoveAfterOtherPlaneInfo(victim, landing, ReachCells).TryGetValue(playerId, out var mine)
                && !IsSafeCell(GetPlanePos(playerId, mine[0])))
            {
                return SUCCESS_CODE;
            }
        }

        return FAIL_CODE;
    }

    public float OutAirportAfterFrontHaveOtherPlane(string playerId, int t, int dice) =>
        dice == Define.FLY_DICE_NUM && InYard(playerId, t)
            ? Count(GetMoveAfterOtherPlaneCount(playerId, GetBathPos(playerId), ReachCells, false))
            : FAIL_CODE;

    public float OutAirportAfterBlackHaveOtherPlane(string playerId, int t, int dice) =>
        dice == Define.FLY_DICE_NUM && InYard(playerId, t)
            ? Count(GetMoveAfterOtherPlaneCount(playerId, GetBathPos(playerId), ReachCells, true))
            : FAIL_CODE;

    public float OutSafeAreaHaveSelfPlane(string playerId, int t, int dice) =>
        Code(dice == Define.FLY_DICE_NUM && IsInSafeArea(playerId, t, 0)
             && GetSelfPlaneCountInCurPos(playerId, GetPlanePos(playerId, t)) > 1);

    public float HaveOtherPlaneInTurnToDest6(string playerId, int t, int dice) =>
        Gate(playerId) ? KillPlane(playerId, t, dice) : FAIL_CODE;

    // ---- helpers ----

    private static float Code(bool holds) => holds ? SUCCESS_CODE : FAIL_CODE;

    private static float Progress(float p) => p > 0f && p < 1f ? p : FAIL_CODE;

    private static float Count(int n) => n > 0 ? n : FAIL_CODE;

    internal static Dictionary<int, T> ToMap<T>(List<T> rows, Func<T, int> key)
    {
        var map = new Dictionary<int, T>();
        foreach (var row in rows)
        {
            if (row != null)
            {
                map[key(row)] = row;
            }
        }

        return map;
    }


    private bool Gate(string playerId) => GetOhterPlaneInTurnDestInside(playerId, 2);

    private bool InYard(string playerId, int t) => Define.GetMapIndex(GetPlanePos(playerId, t)) <= 0;

    private bool InHomeColumn(string playerId, int t) => TypeOf(GetPlanePos(playerId, t)) == EnumMapType.TURN_TO_DEST;

    private Tile? Landing(string playerId, int t, int dice)
    {
        var landing = GetPlanePosByDiceNumber(playerId, t, dice);
        return landing == Tile.Empty ? null : landing;
    }

    /// <summary>Seat by seat, the first token's progress on its own path, skipping the yard and the finish.</summary>
    private float FirstVictimProgress(Dictionary<string, List<int>> infos)
    {
        foreach (var (seatId, tokens) in infos)
        {
            var p = ProgressOf(seatId, GetPlanePos(seatId, tokens[0]));
            if (p > 0f && p < 1f)
            {
                return p;
            }
        }

        return FAIL_CODE;
    }

    private int FirstFace(string playerId, Func<int, int, bool> useful)
    {
        if (Seat(playerId) is not { } seat)
        {
            return 0;
        }

        seat.GetAvailableChessman(out var tokens);
        foreach (var t in tokens)
        {
            for (var v = 1; v <= Faces; v++)
            {
                if (useful(t, v))
                {
                    return v;
                }
            }
        }

        return 0;
    }

    /// <summary>Names every id a personality lists that has no row to apply, once, so a table slip is seen and skipped.</summary>
    private void ReportBrokenReferences()
    {
        foreach (var line in _tables.BrokenReferences)
        {
            Host.LogError(line);
        }
    }
}
