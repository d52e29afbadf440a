namespace QuorelCode.Game.Battle;

/// <summary>
/// The board questions the computer player asks, all from the asking seat's point of view. The
/// landing cell is the cell a dice value takes a token to on its own path; a token in the yard and
/// a move past the finishing cell have none (<see cref="Tile.Empty"/>).
/// </summary>
public class BaseAISystem : IBattleSystem, IAISystem
{
    /// <summary>Cells a token may pass in one move: the reach of a pursuer or a target.</summary>
    protected const int ReachCells = 6;

    /// <summary>How far ahead the leading-opponent conditions look.</summary>
    protected const int FarAheadCells = 25;

    /// <summary>How far back the leading-opponent conditions look.</summary>
    protected const int FarBehindCells = 100;

    // The gate counts against a full seat even when the game deals fewer tokens, so missing ones count as home.
    private const int GateTokenCount = 4;

    private const int Cells = BattleDataSystem.BoardCells;
    private const int SnapshotSeats = 4;

    private IBattleSystem? _battleDataSystem;
    private IPlayerDataController? _players;
    private IPlayerChessmanController? _chessmen;

    // While a decision is being made the board stands still: the battle's count of the tokens per
    // cell of each seat "0" to "3" (rows 0 to 3) and of all of them (row 4) is read, not the seats.
    private byte[]? _onCell;

    public virtual EnumSystem Name => EnumSystem.AISystem;

    /// <summary>The seats, once the battle data is handed over.</summary>
    protected IPlayerDataController? Players => _players;

    /// <summary>The tokens, once the battle data is handed over.</summary>
    protected IPlayerChessmanController? Chessmen => _chessmen;

    /// <summary>The battle data itself, when it is the game's own (the fast paths need it).</summary>
    protected BattleDataSystem? Data => _battleDataSystem as BattleDataSystem;

    /// <summary>The board is counted for the decision being made.</summary>
    protected bool HasSnapshot => _onCell != null;

    public EnumSystem[] GetDependSystem() => [EnumSystem.BattleDataSystem];

    public bool IsInitFinished() => true;

    /// <summary>Keeps the battle data; anything else is not ours to hold.</summary>
    public void SetDependSystem(IBattleSystem system)
    {
        if (system is IPlayerDataController players and IPlayerChessmanController chessmen)
        {
            _battleDataSystem = system;
            _players = players;
            _chessmen = chessmen;
        }
    }

    public virtual void Init()
    {
    }

    public virtual void Clean()
    {
    }

    public virtual int GetAIDice(string playerId) => 0;

    public virtual int GetChessmanId(string playerId, int diceNumber) => 0;

    // ---- board queries ----

    /// <summary>Every token is in the yard or finished, and at least one is in the yard.</summary>
    public bool CheckAllChessInAirportOrEnd(string playerId) => Seat(playerId)?.CheckAllChessmanInAirport() ?? false;

    /// <summary>The kind of the landing cell (of the current cell for dice 0); HOME for the yard and a missing cell.</summary>
    public EnumMapType GetMapTypeByChessId(string playerId, int tchessmanId, int diceNumber)
    {
        var pos = diceNumber != 0 ? GetPlanePosByDiceNumber(playerId, tchessmanId, diceNumber) : GetPlanePos(playerId, tchessmanId);
        return TypeOf(pos);
    }

    /// <summary>A yard token moves only with the fly value; a board token when the landing cell exists.</summary>
    public bool CanMove(string playerId, Tile chessPos, int diceNumber)
    {
        var cell = Define.GetMapIndex(chessPos);
        if (cell <= 0)
        {
            return chessPos == Tile.Empty && diceNumber == Define.FLY_DICE_NUM;
        }

        if (Seat(playerId) is not { } seat)
        {
            return false;
        }

        LudoMapParseTool.GetEndPath(seat.PositionId, cell, diceNumber, out var end);
        return end > 0;
    }

    /// <summary>Safe only while the safe-area rule is on; with it off not even a start cell shelters.</summary>
    public bool IsInSafeArea(string playerId, int tchessmanId, int diceNumber) =>
        Define.HAS_SAFE_AREA && GetMapTypeByChessId(playerId, tchessmanId, diceNumber) == EnumMapType.SAFE;

    /// <summary>A board token whose landing cell holds another seat's token (safe cells not excluded).</summary>
    public bool CanKillPlane(string playerId, int tchessmanId, int diceNumber)
    {
        if (Define.GetMapIndex(GetPlanePos(playerId, tchessmanId)) <= 0 || Chessmen is not { } chessmen)
        {
            return false;
        }

        var landing = GetPlanePosByDiceNumber(playerId, tchessmanId, diceNumber);
        return Define.GetMapIndex(landing) > 0 && chessmen.IsHaveOtherChessmanOnTile(playerId, landing);
    }

    /// <summary>Progress of the current cell; 0 in the yard.</summary>
    public float GetPlaneMoveBeforeProgress(string playerId, int tchessmanId) =>
        ProgressOf(playerId, GetPlanePos(playerId, tchessmanId));

    /// <summary>Progress of the landing cell; 0 when there is none.</summary>
    public float GetPlaneMoveAfterProgress(string playerId, int tchessmanId, int diceNumber) =>
        ProgressOf(playerId, GetPlanePosByDiceNumber(playerId, tchessmanId, diceNumber));

    public Tile GetPlanePos(string playerId, int tchessmanId)
    {
        if (Seat(playerId) is not { } seat)
        {
            return Tile.Empty;
        }

        seat.GetChessmanPosition(tchessmanId, out var pos);
        return pos;
    }

    public Tile GetPlanePosByDiceNumber(string playerId, int tchessmanId, int diceNumber)
    {
        var cell = Define.GetMapIndex(GetPlanePos(playerId, tchessmanId));
        if (cell <= 0 || Seat(playerId) is not { } seat)
        {
            return Tile.Empty;
        }

        LudoMapParseTool.GetEndPath(seat.PositionId, cell, diceNumber, out var end);
        return end > 0 ? Define.GetMapTilePos(end) : Tile.Empty;
    }

    /// <summary>Other tokens on the next cells of the own path (empty when fewer remain) or on the ring cells behind.</summary>
    public int GetMoveAfterOtherPlaneCount(string playerId, Tile chessPos, int moveNumber, bool isBack) =>
        (isBack ? RingBehind(playerId, chessPos, moveNumber) : Ahead(playerId, chessPos, moveNumber, cutAtEnd: false))
        .Sum(cell => CountOthers(playerId, cell));

    /// <summary>1-based place of the first cell holding another token, ahead (cut at the path's end) or behind on the ring; 0 when none.</summary>
    public int GetCurPosOtherPlaneStep(string playerId, Tile chessPos, int moveNumber, bool isBack) =>
        FirstOccupied(playerId, isBack ? RingBehind(playerId, chessPos, moveNumber) : Ahead(playerId, chessPos, moveNumber, cutAtEnd: true));

    /// <summary>The other tokens on the first occupied cell of the next cells (strict window); empty when none.</summary>
    public Dictionary<string, List<int>> GetMoveAfterOtherPlaneInfo(string playerId, Tile chessPos, int moveNumber)
    {
        var window = Ahead(playerId, chessPos, moveNumber, cutAtEnd: false);
        var step = FirstOccupied(playerId, window);
        return step > 0 ? GetCurPosOtherPlaneInfo(playerId, Define.GetMapTilePos(window[step - 1]), moveNumber) : new();
    }

    /// <summary>The other tokens on the cell, seat by seat in seat order, indices ascending.</summary>
    public Dictionary<string, List<int>> GetCurPosOtherPlaneInfo(string playerId, Tile chessPos, int moveNumber)
    {
        if (Chessmen is not { } chessmen || chessPos == Tile.Empty)
        {
            return new();
        }

        chessmen.GetOtherChessmanCountOnTile(playerId, chessPos, out var infos);
        return infos;
    }

    /// <summary>Other tokens on the next 25 cells of the own path (cut at the end) or on up to 100 cells behind it.</summary>
    public int GetOtherPlaneCountInFrontOrBack(string playerId, Tile chessPos, bool isBack)
    {
        List<int> cells;
        if (isBack)
        {
            cells = [];
            if (OnPath(playerId, chessPos) is { } corner)
            {
                LudoMapParseTool.GetBackPath(corner, Define.GetMapIndex(chessPos), FarBehindCells, out cells);
            }
        }
        else
        {
            cells = Ahead(playerId, chessPos, FarAheadCells, cutAtEnd: true);
        }

        return cells.Sum(cell => CountOthers(playerId, cell));
    }

    /// <summary>
    /// The leading-opponent gate: the first other occupied seat in seat order has at least
    /// <paramref name="num"/> tokens finished (missing tokens of a short game count as finished) or in its home column.
    /// </summary>
    public bool GetOhterPlaneInTurnDestInside(string playerId, int num)
    {
        if (Players is not { } players)
        {
            return false;
        }

        foreach (var slot in players.SelectPlayerList)
        {
            var id = slot.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (id == playerId || !slot.IsOccupied)
            {
                continue;
            }

            if (players.GetPlayerData(id) is not { } rival)
            {
                return false;
            }

            return GateCount(rival) >= num;
        }

        return false;
    }

    /// <summary>The rival's tokens that count for the gate: finished (missing ones included) or in the home column.</summary>
    private static int GateCount(IGamePlayerData rival)
    {
        if (rival is BattlePlayerData tokens)
        {
            // Asked at every decision of the full lists: counted without building the list.
            var count = GateTokenCount;
            for (var t = 0; t < tokens.ChessmanCount; t++)
            {
                if (tokens.IsChessmanInTernimal(t))
                {
                    continue;
                }

                tokens.GetChessmanPosition(t, out var at);
                count += TypeOf(at) == EnumMapType.TURN_TO_DEST ? 0 : -1;
            }

            return count;
        }

        rival.GetAvailableChessman(out var left);
        var inColumn = 0;
        foreach (var t in left)
        {
            rival.GetChessmanPosition(t, out var pos);
            if (TypeOf(pos) == EnumMapType.TURN_TO_DEST)
            {
                inColumn++;
            }
        }

        return GateTokenCount - left.Count + inColumn;
    }

    public Tile GetBathPos(string playerId) =>
        Seat(playerId) is { } seat ? LudoMapParseTool.GetBathPos(seat.PositionId) : Tile.Empty;

    /// <summary>The seat's unfinished tokens on the cell.</summary>
    public int GetSelfPlaneCountInCurPos(string playerId, Tile chessPos)
    {
        if (Seat(playerId) is not { } seat)
        {
            return 0;
        }

        seat.GetAvailableChessman(out var left);
        var count = 0;
        foreach (var t in left)
        {
            seat.GetChessmanPosition(t, out var pos);
            if (pos == chessPos)
            {
                count++;
            }
        }

        return count;
    }

    // ---- helpers ----

    protected IGamePlayerData? Seat(string playerId) => Players?.GetPlayerData(playerId);

    /// <summary>HOME for the yard and index 0 or below, else the board's kind of the cell.</summary>
    protected static EnumMapType TypeOf(Tile pos)
    {
        var cell = Define.GetMapIndex(pos);
        return cell <= 0 ? EnumMapType.HOME : LudoMapParseTool.GetMapType(cell);
    }

    /// <summary>Safe for the computer: the rule is on and the cell is a start or star cell.</summary>
    protected static bool IsSafeCell(Tile pos) => Define.HAS_SAFE_AREA && TypeOf(pos) == EnumMapType.SAFE;

    /// <summary>Progress of a cell on the seat's own path; 0 off it.</summary>
    protected float ProgressOf(string playerId, Tile pos)
    {
        var cell = Define.GetMapIndex(pos);
        return cell > 0 && Seat(playerId) is { } seat ? LudoMapParseTool.GetProgress(seat.PositionId, cell) : 0f;
    }

    /// <summary>Tokens of every seat but the asking one on the cell.</summary>
    protected int CountOthers(string playerId, int cell)
    {
        if (_onCell is { } board && playerId is [>= '0' and <= '3'] && (uint)cell < Cells)
        {
            return board[(SnapshotSeats * Cells) + cell] - board[((playerId[0] - '0') * Cells) + cell];
        }

        return Chessmen?.CountOtherChessmanOnTile(playerId, Define.GetMapTilePos(cell)) ?? 0;
    }

    /// <summary>Tokens of the seat in slot <paramref name="slot"/> on the cell; only while the board is counted.</summary>
    protected int CountOwn(int slot, int cell) => _onCell![(slot * Cells) + cell];

    /// <summary>The counted board (rows 0 to 3 by slot, row 4 all seats); only while the board is counted.</summary>
    protected byte[] CountedBoard => _onCell!;

    /// <summary>
    /// Reads the battle's count of the board for a decision: true when there is one (every seat is
    /// one of "0" to "3" with its tokens in the game's own records). <see cref="DropSnapshot"/> ends it.
    /// </summary>
    protected bool TakeSnapshot()
    {
        if (_onCell != null || Data is not { } data)
        {
            return false;
        }

        _onCell = data.Board();
        return _onCell != null;
    }

    /// <summary>Ends the decision on the counted board: the tokens may move again.</summary>
    protected void DropSnapshot() => _onCell = null;

    /// <summary>The seat's corner when the cell lies on its own path, else null (a window from there is empty).</summary>
    private string? OnPath(string playerId, Tile pos)
    {
        var cell = Define.GetMapIndex(pos);
        return cell > 0 && Seat(playerId) is { } seat && LudoMapParseTool.GetPathIndex(seat.PositionId, cell) >= 0
            ? seat.PositionId
            : null;
    }

    private List<int> Ahead(string playerId, Tile pos, int count, bool cutAtEnd)
    {
        if (OnPath(playerId, pos) is not { } corner)
        {
            return [];
        }

        LudoMapParseTool.GetPath(corner, Define.GetMapIndex(pos), count, out var cells, cutAtEnd);
        return cells;
    }

    /// <summary>Ring cells behind; empty off the ring (home column, finish, yard).</summary>
    private List<int> RingBehind(string playerId, Tile pos, int count)
    {
        var cell = Define.GetMapIndex(pos);
        if (cell <= 0 || Seat(playerId) is not { } seat)
        {
            return [];
        }

        LudoMapParseTool.GetRoundBackPath(seat.PositionId, cell, count, out var cells);
        return cells;
    }

    private int FirstOccupied(string playerId, List<int> cells)
    {
        for (var k = 0; k < cells.Count; k++)
        {
            if (CountOthers(playerId, cells[k]) > 0)
            {
                return k + 1;
            }
        }

        return 0;
    }
}
