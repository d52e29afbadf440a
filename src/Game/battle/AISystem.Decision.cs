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

    // The decision being scored: the count of the board, the deciding seat's slot and path, and
    // what that path and its ring hold of other seats' tokens (counted when a condition first asks).
    private byte[] _board = [];
    private int _slot;
    private LudoMapParseTool.CornerPath? _path;
    private bool _pathCounted;
    private bool _ringCounted;

    // Other tokens on the path's places before place k (so a window's sum is a difference), the
    // first place from k on that holds any (the path's length when none), and the ring's places.
    private int[] _aheadSums = [];
    private int[] _nextOccupied = [];
    private int[] _ringOthers = [];

    // Lists this long are scored by EvaluateAll; shorter ones ask their conditions one at a time.
    private const int WholeMoveRows = 20;

    // What EvaluateAll found for the move being scored, by condition number.
    private readonly float[] _values = new float[29];

    private const int Cells = BattleDataSystem.BoardCells;
    private const int AllSeatsRow = 4 * Cells;

    /// <summary>Scores every movable unfinished token of the seat by its rows on the counted board and the seat's path.</summary>
    private void ScoreTokens(string playerId, BattlePlayerData seat, LudoMapParseTool.CornerPath path, int dice, ScoreRow[] rows)
    {
        _gate = -1;
        _board = CountedBoard;
        _slot = playerId[0] - '0';
        _path = path;
        _pathCounted = false;
        _ringCounted = false;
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
                landing = dice > 0 ? path.EndOf(cell, dice) : 0;
                if (landing <= 0)
                {
                    continue;
                }
            }
            else if (pos != Tile.Empty || dice != Define.FLY_DICE_NUM)
            {
                continue;
            }

            var move = new Move(playerId, seat, path, pos, cell, landing, dice);

            // A long list asks nearly every condition: all of them at once, sharing what several read.
            var all = rows.Length >= WholeMoveRows;
            if (all)
            {
                EvaluateAll(in move, _values);
            }

            // The same additions in the same order as one by one: the same float.
            var score = 0f;
            var scored = false;
            foreach (var row in rows)
            {
                var v = all && (uint)row.Id < (uint)_values.Length ? _values[row.Id] : Evaluate(row.Id, in move);
                if (v == SUCCESS_CODE)
                {
                    score += row.Score;
                    scored = true;
                }
                else if (v != FAIL_CODE)
                {
                    score += v * row.Score;
                    scored = true;
                }
            }

            if (scored)
            {
                seat.AddChessManInScore(t, score, "");
            }
        }

        _path = null;
        _board = [];
    }

    /// <summary>Conditions 1 to 28 for the move into <paramref name="v"/> (index = condition), each as <see cref="Evaluate"/> has it.</summary>
    private void EvaluateAll(in Move m, float[] v)
    {
        var yardFly = m.Dice == Define.FLY_DICE_NUM && m.Cell <= 0;
        var progress = Progress(m.Progress);
        var kill = KillPlaneOf(m);
        v[0] = FAIL_CODE;
        v[1] = Code(yardFly);
        v[2] = kill;
        v[3] = progress;
        v[4] = m.DiceSafe || !m.HasLanding ? FAIL_CODE : FirstVictimProgress(m.Player, m.LandingCell);
        v[5] = Code(m.DiceSafe);
        v[6] = m.DiceSafe ? progress : FAIL_CODE;
        v[7] = Code(m.Safe);
        v[8] = m.Safe ? progress : FAIL_CODE;
        v[9] = Code(!m.InHomeColumn && m.DiceType == EnumMapType.TURN_TO_DEST);
        v[10] = Code(m.DiceType == EnumMapType.DEST);
        var now = PursuersNow(m);
        v[11] = now;
        v[12] = !m.InHomeColumn && now != FAIL_CODE ? progress : FAIL_CODE;
        var after = PursuersAfter(m);
        v[13] = after;
        v[14] = !m.InHomeColumn && after != FAIL_CODE ? Progress(m.LandingProgress) : FAIL_CODE;
        if (m.InHomeColumn || !m.HasLanding)
        {
            v[15] = v[16] = v[17] = FAIL_CODE;
        }
        else
        {
            v[15] = Code(SumAhead(m.LandingPlace, ReachCells, false) > 0);
            var target = CellAhead(m.LandingPlace, ReachCells, false);
            v[16] = target > 0 ? FirstVictimProgress(m.Player, target) : FAIL_CODE;
            v[17] = Code(target > 0 && !IsSafeCell(target));
        }

        v[18] = Code(m.InHomeColumn && m.HasLanding && m.LandingType != EnumMapType.DEST);
        v[24] = m.HasLanding ? Code(CaptureSavesOwn(m)) : FAIL_CODE;
        v[25] = yardFly ? Count(SumAhead(0, ReachCells, false)) : FAIL_CODE;
        v[26] = yardFly ? Count(SumOnRing(_path!.Cells[0], ReachCells)) : FAIL_CODE;
        v[27] = Code(m.Dice == Define.FLY_DICE_NUM && m.Safe && OwnOn(m.Seat, m.Pos) > 1);
        if (!Gate(m))
        {
            v[19] = v[20] = v[21] = v[22] = v[23] = v[28] = FAIL_CODE;
            return;
        }

        v[28] = kill;
        if (!m.HasLanding)
        {
            v[19] = v[20] = v[21] = v[23] = FAIL_CODE;
        }
        else
        {
            v[19] = Count(SumAhead(m.LandingPlace, FarAheadCells, true));
            var far = StepAhead(m.LandingPlace, FarAheadCells, true);
            v[20] = far is >= 1 and < FarAheadCells ? 1f - (far / (float)FarAheadCells) : FAIL_CODE;
            v[21] = Count(SumBehind(m.LandingPlace));
            var behind = StepOnRing(m.LandingCell, ReachCells);
            v[23] = behind > 0 ? behind / (float)ReachCells : FAIL_CODE;
        }

        if (m.Cell <= 0)
        {
            v[22] = FAIL_CODE;
        }
        else
        {
            var near = StepAhead(m.Place, ReachCells, true);
            v[22] = near > 0 ? near / (float)ReachCells : FAIL_CODE;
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
                return m.InHomeColumn || !m.HasLanding ? FAIL_CODE : Code(SumAhead(m.LandingPlace, ReachCells, false) > 0);
            case 16:
                if (m.InHomeColumn || !m.HasLanding)
                {
                    return FAIL_CODE;
                }

                var target = CellAhead(m.LandingPlace, ReachCells, false);
                return target > 0 ? FirstVictimProgress(m.Player, target) : FAIL_CODE;
            case 17:
                if (m.InHomeColumn || !m.HasLanding)
                {
                    return FAIL_CODE;
                }

                var next = CellAhead(m.LandingPlace, ReachCells, false);
                return Code(next > 0 && !IsSafeCell(next));
            case 18:
                return Code(m.InHomeColumn && m.HasLanding && m.LandingType != EnumMapType.DEST);
            case 19:
                return Gate(m) && m.HasLanding ? Count(SumAhead(m.LandingPlace, FarAheadCells, true)) : FAIL_CODE;
            case 20:
                if (!Gate(m) || !m.HasLanding)
                {
                    return FAIL_CODE;
                }

                var far = StepAhead(m.LandingPlace, FarAheadCells, true);
                return far is >= 1 and < FarAheadCells ? 1f - (far / (float)FarAheadCells) : FAIL_CODE;
            case 21:
                return Gate(m) && m.HasLanding ? Count(SumBehind(m.LandingPlace)) : FAIL_CODE;
            case 22:
                if (!Gate(m) || m.Cell <= 0)
                {
                    return FAIL_CODE;
                }

                var near = StepAhead(m.Place, ReachCells, true);
                return near > 0 ? near / (float)ReachCells : FAIL_CODE;
            case 23:
                if (!Gate(m) || !m.HasLanding)
                {
                    return FAIL_CODE;
                }

                var behind = StepOnRing(m.LandingCell, ReachCells);
                return behind > 0 ? behind / (float)ReachCells : FAIL_CODE;
            case 24:
                return m.HasLanding ? Code(CaptureSavesOwn(m)) : FAIL_CODE;
            case 25:
                return m.Dice == Define.FLY_DICE_NUM && m.Cell <= 0 ? Count(SumAhead(0, ReachCells, false)) : FAIL_CODE;
            case 26:
                return m.Dice == Define.FLY_DICE_NUM && m.Cell <= 0 ? Count(SumOnRing(_path!.Cells[0], ReachCells)) : FAIL_CODE;
            case 27:
                return Code(m.Dice == Define.FLY_DICE_NUM && m.Safe && OwnOn(m.Seat, m.Pos) > 1);
            case 28:
                return Gate(m) ? KillPlaneOf(m) : FAIL_CODE;
            default:
                return FAIL_CODE;
        }
    }

    /// <summary>Dice condition <paramref name="id"/> (1 to 6) for the seat, as the public method of that number computes it; the board is counted.</summary>
    private int DiceFace(BattlePlayerData seat, int slot, LudoMapParseTool.CornerPath path, int id)
    {
        switch (id)
        {
            case 1 or 2:
                return seat.CheckAllChessmanInAirport() ? Define.FLY_DICE_NUM : 0;
            case 3 or 4 or 5 or 6:
                var finish = id <= 4;
                var board = finish ? [] : CountedBoard;
                var cells = path.Cells;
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
                    var from = path.PlaceOf(cell);
                    var to = Math.Min(from + Faces, cells.Length - 1);
                    for (var k = from + 1; k <= to; k++)
                    {
                        var end = cells[k];
                        if (finish ? LudoMapParseTool.IsTerminalPos(end) : board[AllSeatsRow + end] - board[(slot * Cells) + end] > 0)
                        {
                            return k - from;
                        }
                    }
                }

                return 0;
            default:
                return 0;
        }
    }

    /// <summary>Other seats' tokens on a cell of the board, for the deciding seat.</summary>
    private int Others(int cell) => _board[AllSeatsRow + cell] - _board[(_slot * Cells) + cell];

    private float KillPlaneOf(in Move m) => Code(!m.DiceSafe && m.Cell > 0 && m.HasLanding && Others(m.LandingCell) > 0);

    /// <summary>Condition 11: other tokens on the ring cells behind the token where it stands.</summary>
    private float PursuersNow(in Move m) =>
        m.InHomeColumn || m.Safe ? FAIL_CODE : Count(SumOnRing(m.Cell, ReachCells));

    /// <summary>Condition 13: other tokens on the ring cells behind the landing cell.</summary>
    private float PursuersAfter(in Move m) =>
        m.InHomeColumn || m.DiceSafe || !m.HasLanding ? FAIL_CODE : Count(SumOnRing(m.LandingCell, ReachCells));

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

        var landing = m.LandingCell;
        foreach (var (victim, seat) in data.SeatsInOrder)
        {
            var v = victim[0] - '0';
            if (v == _slot || CountOwn(v, landing) == 0 || LudoMapParseTool.Corner(seat.PositionId) is not { } path)
            {
                continue;
            }

            // The first cell ahead of the victim, on its own path, holding a token of a seat other than the victim's.
            var from = path.PlaceOf(landing);
            if (from < 0)
            {
                continue;
            }

            var to = from + ReachCells;
            if (to >= path.Cells.Length)
            {
                continue;
            }

            for (var k = from + 1; k <= to; k++)
            {
                var cell = path.Cells[k];
                if (_board[AllSeatsRow + cell] - _board[(v * Cells) + cell] > 0)
                {
                    if (CountOwn(_slot, cell) > 0 && !IsSafeCell(cell))
                    {
                        return true;
                    }

                    break;
                }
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
            var slot = id[0] - '0';
            if (slot == _slot || CountOwn(slot, cell) == 0)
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

    /// <summary>The deciding seat's path counted: other tokens before each place, and the first occupied place from each.</summary>
    private void CountPath()
    {
        var cells = _path!.Cells;
        if (_aheadSums.Length != cells.Length + 1)
        {
            _aheadSums = new int[cells.Length + 1];
            _nextOccupied = new int[cells.Length + 1];
        }

        var sum = 0;
        for (var k = 0; k < cells.Length; k++)
        {
            _aheadSums[k] = sum;
            sum += Others(cells[k]);
        }

        _aheadSums[cells.Length] = sum;
        _nextOccupied[cells.Length] = cells.Length;
        for (var k = cells.Length - 1; k >= 0; k--)
        {
            _nextOccupied[k] = _aheadSums[k + 1] > _aheadSums[k] ? k : _nextOccupied[k + 1];
        }

        _pathCounted = true;
    }

    /// <summary>
    /// The window of the path's places after <paramref name="from"/>, as <see cref="LudoMapParseTool.PathAhead"/>
    /// has it: its last place, or −1 for an empty window (off the path, or past the finishing cell without a cut).
    /// </summary>
    private int WindowEnd(int from, int count, bool cutAtEnd)
    {
        var length = _path!.Cells.Length;
        if (from < 0 || count <= 0)
        {
            return -1;
        }

        var to = from + count;
        if (to >= length)
        {
            if (!cutAtEnd)
            {
                return -1;
            }

            to = length - 1;
        }

        if (to <= from)
        {
            return -1;
        }

        if (!_pathCounted)
        {
            CountPath();
        }

        return to;
    }

    /// <summary>Other tokens on the next cells of the seat's own path from a place on it.</summary>
    private int SumAhead(int from, int count, bool cutAtEnd)
    {
        var to = WindowEnd(from, count, cutAtEnd);
        return to < 0 ? 0 : _aheadSums[to + 1] - _aheadSums[from + 1];
    }

    /// <summary>1-based place in that window of the first cell holding another token; 0 when none does.</summary>
    private int StepAhead(int from, int count, bool cutAtEnd)
    {
        var to = WindowEnd(from, count, cutAtEnd);
        return to >= 0 && _nextOccupied[from + 1] is var k && k <= to ? k - from : 0;
    }

    /// <summary>The first cell of that window holding another token, or 0.</summary>
    private int CellAhead(int from, int count, bool cutAtEnd)
    {
        var to = WindowEnd(from, count, cutAtEnd);
        return to >= 0 && _nextOccupied[from + 1] is var k && k <= to ? _path!.Cells[k] : 0;
    }

    /// <summary>Other tokens on the cells of the own path behind a place on it, at most 100.</summary>
    private int SumBehind(int from)
    {
        if (from <= 0)
        {
            return 0;
        }

        if (!_pathCounted)
        {
            CountPath();
        }

        return _aheadSums[from] - _aheadSums[Math.Max(0, from - FarBehindCells)];
    }

    /// <summary>Other tokens on each place of the deciding seat's ring.</summary>
    private void CountRing()
    {
        var ring = _path!.Ring;
        if (_ringOthers.Length != ring.Length)
        {
            _ringOthers = new int[ring.Length];
        }

        for (var k = 0; k < ring.Length; k++)
        {
            _ringOthers[k] = Others(ring[k]);
        }

        _ringCounted = true;
    }

    /// <summary>Other tokens on the ring cells behind a cell, nearest first, as <see cref="LudoMapParseTool.RoundBack"/> walks them (none off the ring).</summary>
    private int SumOnRing(int cell, int count) => OnRing(cell, count, first: false);

    /// <summary>1-based place of the first ring cell behind holding another token; 0 when none does.</summary>
    private int StepOnRing(int cell, int count) => OnRing(cell, count, first: true);

    private int OnRing(int cell, int count, bool first)
    {
        if (cell <= 0 || _path!.RingPlaceOf(cell) is not (var from and >= 0))
        {
            return 0;
        }

        if (!_ringCounted)
        {
            CountRing();
        }

        var length = _ringOthers.Length;
        var steps = Math.Min(count, length - 1);
        var sum = 0;
        var at = from;
        for (var k = 1; k <= steps; k++)
        {
            at = at == 0 ? length - 1 : at - 1;
            var others = _ringOthers[at];
            if (first && others > 0)
            {
                return k;
            }

            sum += others;
        }

        return first ? 0 : sum;
    }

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
        public Move(string player, BattlePlayerData seat, LudoMapParseTool.CornerPath path, Tile pos, int cell, int landing, int dice)
        {
            Player = player;
            Seat = seat;
            Dice = dice;
            Pos = pos;
            Cell = cell;
            LandingCell = Math.Max(0, landing);
            Place = cell > 0 ? path.PlaceOf(cell) : -1;
            LandingPlace = LandingCell > 0 ? path.PlaceOf(LandingCell) : -1;
            var type = KindOf(Cell);
            LandingType = KindOf(LandingCell);
            DiceType = dice != 0 ? LandingType : type;
            InHomeColumn = type == EnumMapType.TURN_TO_DEST;
            Safe = Define.HAS_SAFE_AREA && type == EnumMapType.SAFE;
            DiceSafe = Define.HAS_SAFE_AREA && DiceType == EnumMapType.SAFE;
            Progress = Cell > 0 ? path.ProgressOf(Cell) : 0f;
            LandingProgress = LandingCell > 0 ? path.ProgressOf(LandingCell) : 0f;
        }

        public string Player { get; }

        public BattlePlayerData Seat { get; }

        public int Dice { get; }

        public Tile Pos { get; }

        /// <summary>The cell the token stands on (0 or less in the yard).</summary>
        public int Cell { get; }

        /// <summary>The place of <see cref="Cell"/> on the seat's path (−1 off it).</summary>
        public int Place { get; }

        /// <summary>The cell the dice takes it to, 0 when there is none.</summary>
        public int LandingCell { get; }

        /// <summary>The place of <see cref="LandingCell"/> on the seat's path (−1 for none).</summary>
        public int LandingPlace { get; }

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
