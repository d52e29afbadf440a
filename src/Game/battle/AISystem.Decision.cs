namespace QuorelCode.Game.Battle;

/// <summary>
/// How a decision is scored many times a roll: the board is counted once (<see cref="BaseAISystem.TakeSnapshot"/>),
/// each movable token's cells and their kinds are worked out once, and every condition of the
/// seat's list reads them. The values are those of the public condition methods above, which ask
/// the board one question at a time; <see cref="OneByOne"/> scores with those instead.
/// </summary>
public partial class AISystem
{
    /// <summary>Score with the public condition methods, one board question at a time (tests compare both ways).</summary>
    internal bool OneByOne { get; set; }

    // The leading-opponent gate of the decision being scored: unknown, shut or open.
    private int _gate;

    /// <summary>Scores every movable unfinished token of the seat by its rows; the board is counted.</summary>
    private void ScoreTokens(string playerId, BattlePlayerData seat, int dice, ScoreRow[] rows)
    {
        _gate = -1;
        for (var t = 0; t < seat.ChessmanCount; t++)
        {
            if (seat.IsChessmanInTernimal(t))
            {
                continue;
            }

            // Movable as CanMove has it: from the yard with the fly value, else when the landing cell exists.
            seat.GetChessmanPosition(t, out var pos);
            var cell = Define.GetMapIndex(pos);
            var landing = 0;
            if (cell > 0)
            {
                LudoMapParseTool.GetEndPath(seat.PositionId, cell, dice, out landing);
                if (landing <= 0)
                {
                    continue;
                }
            }
            else if (pos != Tile.Empty || dice != Define.FLY_DICE_NUM)
            {
                continue;
            }

            var move = new Move(playerId, seat, pos, cell, landing, dice);
            foreach (var row in rows)
            {
                var v = Evaluate(row.Id, in move);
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

    /// <summary>Score condition <paramref name="id"/> (1 to 28) for the move, as the public method of that number computes it.</summary>
    private float Evaluate(int id, in Move m)
    {
        switch (id)
        {
            case 1:
                return Code(m.Dice == Define.FLY_DICE_NUM && m.Cell <= 0);
            case 2:
                return KillPlaneOf(m);
            case 3:
                return Progress(m.Progress);
            case 4:
                return m.DiceSafe || !m.HasLanding ? FAIL_CODE : FirstVictimProgress(m.Player, m.LandingCell);
            case 5:
                return Code(m.DiceSafe);
            case 6:
                return m.DiceSafe ? Progress(m.Progress) : FAIL_CODE;
            case 7:
                return Code(m.Safe);
            case 8:
                return m.Safe ? Progress(m.Progress) : FAIL_CODE;
            case 9:
                return Code(!m.InHomeColumn && m.DiceType == EnumMapType.TURN_TO_DEST);
            case 10:
                return Code(m.DiceType == EnumMapType.DEST);
            case 11:
                return PursuersNow(m);
            case 12:
                return !m.InHomeColumn && PursuersNow(m) != FAIL_CODE ? Progress(m.Progress) : FAIL_CODE;
            case 13:
                return PursuersAfter(m);
            case 14:
                return !m.InHomeColumn && PursuersAfter(m) != FAIL_CODE ? Progress(m.LandingProgress) : FAIL_CODE;
            case 15:
                return m.InHomeColumn || !m.HasLanding ? FAIL_CODE : Code(SumAhead(m.Player, m.Seat, m.LandingCell, ReachCells, false) > 0);
            case 16:
                if (m.InHomeColumn || !m.HasLanding)
                {
                    return FAIL_CODE;
                }

                var target = CellAhead(m.Player, m.Seat, m.LandingCell, ReachCells, false);
                return target > 0 ? FirstVictimProgress(m.Player, target) : FAIL_CODE;
            case 17:
                if (m.InHomeColumn || !m.HasLanding)
                {
                    return FAIL_CODE;
                }

                var next = CellAhead(m.Player, m.Seat, m.LandingCell, ReachCells, false);
                return Code(next > 0 && !IsSafeCell(next));
            case 18:
                return Code(m.InHomeColumn && m.HasLanding && m.LandingType != EnumMapType.DEST);
            case 19:
                return Gate(m) && m.HasLanding ? Count(SumAhead(m.Player, m.Seat, m.LandingCell, FarAheadCells, true)) : FAIL_CODE;
            case 20:
                if (!Gate(m) || !m.HasLanding)
                {
                    return FAIL_CODE;
                }

                var far = StepAhead(m.Player, m.Seat, m.LandingCell, FarAheadCells, true);
                return far is >= 1 and < FarAheadCells ? 1f - (far / (float)FarAheadCells) : FAIL_CODE;
            case 21:
                return Gate(m) && m.HasLanding ? Count(SumBehind(m.Player, m.Seat, m.LandingCell)) : FAIL_CODE;
            case 22:
                if (!Gate(m) || m.Cell <= 0)
                {
                    return FAIL_CODE;
                }

                var near = StepAhead(m.Player, m.Seat, m.Cell, ReachCells, true);
                return near > 0 ? near / (float)ReachCells : FAIL_CODE;
            case 23:
                if (!Gate(m) || !m.HasLanding)
                {
                    return FAIL_CODE;
                }

                var behind = StepOnRing(m.Player, m.Seat, m.LandingCell, ReachCells);
                return behind > 0 ? behind / (float)ReachCells : FAIL_CODE;
            case 24:
                return m.HasLanding ? Code(CaptureSavesOwn(m)) : FAIL_CODE;
            case 25:
                return m.Dice == Define.FLY_DICE_NUM && m.Cell <= 0
                    ? Count(SumAhead(m.Player, m.Seat, BirthCell(m.Seat), ReachCells, false))
                    : FAIL_CODE;
            case 26:
                return m.Dice == Define.FLY_DICE_NUM && m.Cell <= 0
                    ? Count(SumOnRing(m.Player, m.Seat, BirthCell(m.Seat), ReachCells))
                    : FAIL_CODE;
            case 27:
                return Code(m.Dice == Define.FLY_DICE_NUM && m.Safe && OwnOn(m.Seat, m.Pos) > 1);
            case 28:
                return Gate(m) ? KillPlaneOf(m) : FAIL_CODE;
            default:
                return FAIL_CODE;
        }
    }

    /// <summary>Dice condition <paramref name="id"/> (1 to 6) for the seat, as the public method of that number computes it; the board is counted.</summary>
    private int DiceFace(string playerId, BattlePlayerData seat, int id)
    {
        switch (id)
        {
            case 1 or 2:
                return seat.CheckAllChessmanInAirport() ? Define.FLY_DICE_NUM : 0;
            case 3 or 4 or 5 or 6:
                var finish = id <= 4;
                for (var t = 0; t < seat.ChessmanCount; t++)
                {
                    if (seat.IsChessmanInTernimal(t))
                    {
                        continue;
                    }

                    seat.GetChessmanPosition(t, out var pos);
                    var cell = Define.GetMapIndex(pos);
                    if (cell <= 0)
                    {
                        // No landing from the yard: neither a finish nor a capture.
                        continue;
                    }

                    // The landing cells of the values 1 to 6, as far as the path goes.
                    var ahead = LudoMapParseTool.PathAhead(seat.PositionId, cell, Faces, ignoreStep: true);
                    for (var k = 0; k < ahead.Length; k++)
                    {
                        var end = ahead[k];
                        if (finish ? LudoMapParseTool.GetMapType(end) == EnumMapType.DEST : CountOthers(playerId, end) > 0)
                        {
                            return k + 1;
                        }
                    }
                }

                return 0;
            default:
                return 0;
        }
    }

    private float KillPlaneOf(in Move m) => Code(!m.DiceSafe && m.Cell > 0 && m.HasLanding && CountOthers(m.Player, m.LandingCell) > 0);

    /// <summary>Condition 11: other tokens on the ring cells behind the token where it stands.</summary>
    private float PursuersNow(in Move m) =>
        m.InHomeColumn || m.Safe ? FAIL_CODE : Count(SumOnRing(m.Player, m.Seat, m.Cell, ReachCells));

    /// <summary>Condition 13: other tokens on the ring cells behind the landing cell.</summary>
    private float PursuersAfter(in Move m) =>
        m.InHomeColumn || m.DiceSafe || !m.HasLanding ? FAIL_CODE : Count(SumOnRing(m.Player, m.Seat, m.LandingCell, ReachCells));

    private bool Gate(in Move m)
    {
        if (_gate < 0)
        {
            _gate = GetOhterPlaneInTurnDestInside(m.Player, 2) ? 1 : 0;
        }

        return _gate == 1;
    }

    /// <summary>Condition 24: some victim's next target ahead of the landing cell is a token of ours off the safe cells.</summary>
    private bool CaptureSavesOwn(in Move m)
    {
        if (Data is not { } data)
        {
            return false;
        }

        foreach (var (victim, seat) in data.SeatsInOrder)
        {
            if (victim == m.Player || CountOwn(victim[0] - '0', m.LandingCell) == 0)
            {
                continue;
            }

            var cell = CellAhead(victim, seat, m.LandingCell, ReachCells, false);
            if (cell > 0 && CountOwn(m.Player[0] - '0', cell) > 0 && !IsSafeCell(cell))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The progress on its own path of the first other seat (in seat order) with a token on the cell, when it is between 0 and 1.</summary>
    private float FirstVictimProgress(string playerId, int cell)
    {
        if (Data is not { } data)
        {
            return FAIL_CODE;
        }

        foreach (var (id, seat) in data.SeatsInOrder)
        {
            if (id == playerId || CountOwn(id[0] - '0', cell) == 0)
            {
                continue;
            }

            var p = LudoMapParseTool.GetProgress(seat.PositionId, cell);
            if (p > 0f && p < 1f)
            {
                return p;
            }
        }

        return FAIL_CODE;
    }

    /// <summary>Other tokens on the next cells of the seat's own path from a cell on it (none from a cell off it).</summary>
    private int SumAhead(string playerId, IGamePlayerData seat, int cell, int count, bool cutAtEnd)
    {
        var sum = 0;
        foreach (var c in Ahead(seat, cell, count, cutAtEnd))
        {
            sum += CountOthers(playerId, c);
        }

        return sum;
    }

    /// <summary>1-based place of the first of those cells holding another token; 0 when none does.</summary>
    private int StepAhead(string playerId, IGamePlayerData seat, int cell, int count, bool cutAtEnd)
    {
        var cells = Ahead(seat, cell, count, cutAtEnd);
        for (var k = 0; k < cells.Length; k++)
        {
            if (CountOthers(playerId, cells[k]) > 0)
            {
                return k + 1;
            }
        }

        return 0;
    }

    /// <summary>The first of those cells holding another token, or 0.</summary>
    private int CellAhead(string playerId, IGamePlayerData seat, int cell, int count, bool cutAtEnd)
    {
        var cells = Ahead(seat, cell, count, cutAtEnd);
        foreach (var c in cells)
        {
            if (CountOthers(playerId, c) > 0)
            {
                return c;
            }
        }

        return 0;
    }

    private static ReadOnlySpan<int> Ahead(IGamePlayerData seat, int cell, int count, bool cutAtEnd) =>
        cell > 0 && LudoMapParseTool.GetPathIndex(seat.PositionId, cell) >= 0
            ? LudoMapParseTool.PathAhead(seat.PositionId, cell, count, cutAtEnd)
            : [];

    /// <summary>Other tokens on the ring cells behind a cell (none off the ring).</summary>
    private int SumOnRing(string playerId, IGamePlayerData seat, int cell, int count)
    {
        if (cell <= 0)
        {
            return 0;
        }

        Span<int> cells = stackalloc int[LudoMapParseTool.RingLength];
        var n = LudoMapParseTool.RoundBack(seat.PositionId, cell, count, cells);
        var sum = 0;
        for (var k = 0; k < n; k++)
        {
            sum += CountOthers(playerId, cells[k]);
        }

        return sum;
    }

    /// <summary>1-based place of the first ring cell behind holding another token; 0 when none does.</summary>
    private int StepOnRing(string playerId, IGamePlayerData seat, int cell, int count)
    {
        if (cell <= 0)
        {
            return 0;
        }

        Span<int> cells = stackalloc int[LudoMapParseTool.RingLength];
        var n = LudoMapParseTool.RoundBack(seat.PositionId, cell, count, cells);
        for (var k = 0; k < n; k++)
        {
            if (CountOthers(playerId, cells[k]) > 0)
            {
                return k + 1;
            }
        }

        return 0;
    }

    /// <summary>Other tokens on the cells of the own path behind a cell on it, at most 100.</summary>
    private int SumBehind(string playerId, IGamePlayerData seat, int cell)
    {
        if (cell <= 0 || LudoMapParseTool.GetPathIndex(seat.PositionId, cell) < 0)
        {
            return 0;
        }

        var sum = 0;
        foreach (var c in LudoMapParseTool.PathBehind(seat.PositionId, cell, FarBehindCells))
        {
            sum += CountOthers(playerId, c);
        }

        return sum;
    }

    private static int BirthCell(IGamePlayerData seat) => Define.GetMapIndex(LudoMapParseTool.GetBathPos(seat.PositionId));

    /// <summary>The seat's unfinished tokens on the cell.</summary>
    private static int OwnOn(BattlePlayerData seat, Tile pos)
    {
        var count = 0;
        for (var t = 0; t < seat.ChessmanCount; t++)
        {
            seat.GetChessmanPosition(t, out var at);
            count += !seat.IsChessmanInTernimal(t) && at == pos ? 1 : 0;
        }

        return count;
    }

    private static bool IsSafeCell(int cell) => Define.HAS_SAFE_AREA && LudoMapParseTool.GetMapType(cell) == EnumMapType.SAFE;

    /// <summary>What every condition asks of one token and dice value, worked out once.</summary>
    private readonly struct Move
    {
        /// <param name="landing">The cell <paramref name="dice"/> steps ahead (0 when there is none or the token is in the yard).</param>
        public Move(string player, BattlePlayerData seat, Tile pos, int cell, int landing, int dice)
        {
            Player = player;
            Seat = seat;
            Dice = dice;
            Pos = pos;
            Cell = cell;
            LandingCell = Math.Max(0, landing);
            var type = KindOf(Cell);
            LandingType = KindOf(LandingCell);
            DiceType = dice != 0 ? LandingType : type;
            InHomeColumn = type == EnumMapType.TURN_TO_DEST;
            Safe = Define.HAS_SAFE_AREA && type == EnumMapType.SAFE;
            DiceSafe = Define.HAS_SAFE_AREA && DiceType == EnumMapType.SAFE;
            Progress = Cell > 0 ? LudoMapParseTool.GetProgress(seat.PositionId, Cell) : 0f;
            LandingProgress = LandingCell > 0 ? LudoMapParseTool.GetProgress(seat.PositionId, LandingCell) : 0f;
        }

        public string Player { get; }

        public BattlePlayerData Seat { get; }

        public int Dice { get; }

        public Tile Pos { get; }

        /// <summary>The cell the token stands on (0 or less in the yard).</summary>
        public int Cell { get; }

        /// <summary>The cell the dice takes it to, 0 when there is none.</summary>
        public int LandingCell { get; }

        public bool HasLanding => LandingCell > 0;

        public EnumMapType LandingType { get; }

        /// <summary>The kind of the landing cell, or of the current one for a dice of 0.</summary>
        public EnumMapType DiceType { get; }

        public bool InHomeColumn { get; }

        /// <summary>The current cell is safe.</summary>
        public bool Safe { get; }

        /// <summary>The cell of <see cref="DiceType"/> is safe.</summary>
        public bool DiceSafe { get; }

        public float Progress { get; }

        public float LandingProgress { get; }

        private static EnumMapType KindOf(int cell) => cell <= 0 ? EnumMapType.HOME : LudoMapParseTool.GetMapType(cell);
    }

    /// <summary>
    /// A personality's lists resolved to the rows that exist, in list order: its score rows and its
    /// dice rows (condition and weight); whether each list names anything at all.
    /// </summary>
    internal sealed record Plan(ScoreRow[] Rows, (int Id, int Probability)[] Dice, bool HasScoreList, bool HasDiceList);

    /// <summary>A row of a personality's list that exists: its condition, weight and reason.</summary>
    internal readonly record struct ScoreRow(int Id, int Score, string Comment);

    /// <summary>
    /// The three tables as read from their texts, and every personality's list resolved to its rows.
    /// The last texts read are kept: battles one after another (and on other threads) read the same
    /// ones, and the tables are never changed once read.
    /// </summary>
    internal sealed class Tables
    {
        /// <summary>No tables at all (before the first Init).</summary>
        public static readonly Tables Empty = new();

        private static Tables? _last;

        // Personalities by AI index: asked twice a roll. Indices up to a few thousand sit in an array.
        private const int IndexedPlans = 4096;
        private readonly Dictionary<AiConfig, ScoreRow[]> _rows = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<int, Plan> _plans = new();
        private readonly Plan?[] _indexedPlans = [];

        private Tables()
        {
            ConfigText = ScoreText = DiceText = "";
            Configs = [];
            Scores = [];
            Dice = [];
            BrokenReferences = [];
        }

        private Tables(string configs, List<AiConfig> configRows, string scores, List<AiScoreConfig> scoreRows, string dice, List<AiDiceConfig> diceRows)
        {
            ConfigText = configs;
            ScoreText = scores;
            DiceText = dice;
            Configs = ToMap(configRows, r => r.id);
            Scores = ToMap(scoreRows, r => r.ID);
            Dice = ToMap(diceRows, r => r.id);
            var broken = new List<string>();
            foreach (var config in Configs.Values)
            {
                var rows = new List<ScoreRow>();
                foreach (var id in config.score_list ?? [])
                {
                    if (id >= 1 && id <= ScoreConditions && Scores.TryGetValue(id, out var row))
                    {
                        rows.Add(new ScoreRow(id, row.score, row.comment));
                    }
                }

                _rows[config] = [.. rows];
                var faces = new List<(int, int)>();
                foreach (var id in config.dice_list ?? [])
                {
                    if (id >= 1 && id <= DiceConditions && Dice.TryGetValue(id, out var face))
                    {
                        faces.Add((id, face.probability));
                    }
                }

                _plans[config.id] = new Plan(_rows[config], [.. faces], config.score_list is { Length: > 0 }, config.dice_list is { Length: > 0 });
                foreach (var id in (config.score_list ?? []).Distinct())
                {
                    if (id < 1 || id > ScoreConditions || !Scores.ContainsKey(id))
                    {
                        broken.Add($"[AI] ai_config {config.id} names score row {id}, which does not exist; it is skipped");
                    }
                }

                foreach (var id in (config.dice_list ?? []).Distinct())
                {
                    if (id < 1 || id > DiceConditions || !Dice.ContainsKey(id))
                    {
                        broken.Add($"[AI] ai_config {config.id} names dice row {id}, which does not exist; it is skipped");
                    }
                }
            }

            BrokenReferences = broken;
            var top = _plans.Count == 0 ? -1 : _plans.Keys.Max();
            if (top < IndexedPlans && _plans.Keys.All(k => k >= 0))
            {
                _indexedPlans = new Plan?[top + 1];
                foreach (var (index, plan) in _plans)
                {
                    _indexedPlans[index] = plan;
                }
            }
        }

        public string ConfigText { get; }

        public string ScoreText { get; }

        public string DiceText { get; }

        public Dictionary<int, AiConfig> Configs { get; }

        public Dictionary<int, AiScoreConfig> Scores { get; }

        public Dictionary<int, AiDiceConfig> Dice { get; }

        /// <summary>The error lines for ids a list names without a row.</summary>
        public IReadOnlyList<string> BrokenReferences { get; }

        public static Tables For(string configs, string scores, string dice)
        {
            if (Volatile.Read(ref _last) is { } last && Same(last.ConfigText, configs) && Same(last.ScoreText, scores) && Same(last.DiceText, dice))
            {
                return last;
            }

            var configRows = SerializeTools.ListFromJson<AiConfig>(configs);
            var scoreRows = SerializeTools.ListFromJson<AiScoreConfig>(scores);
            var diceRows = SerializeTools.ListFromJson<AiDiceConfig>(dice);
            var tables = new Tables(configs, configRows, scores, scoreRows, dice, diceRows);

            // A text that gave nothing (missing or broken, which was logged) is read again next time, and logged again.
            if (configRows.Count > 0 && scoreRows.Count > 0 && diceRows.Count > 0)
            {
                Volatile.Write(ref _last, tables);
            }

            return tables;
        }

        /// <summary>The personality of an AI index, resolved; null for an index the table lacks.</summary>
        public Plan? PlanOf(int aiIndex) =>
            (uint)aiIndex < (uint)_indexedPlans.Length ? _indexedPlans[aiIndex] : _plans.GetValueOrDefault(aiIndex);

        /// <summary>The rows of a personality's list that exist, in list order (repeats kept).</summary>
        public ScoreRow[] RowsOf(AiConfig config) => _rows.TryGetValue(config, out var rows) ? rows : [];

        private static bool Same(string a, string b) => ReferenceEquals(a, b) || string.Equals(a, b, StringComparison.Ordinal);
    }
}
