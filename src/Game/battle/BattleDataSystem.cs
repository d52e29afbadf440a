using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Battle;

/// <summary>
/// The whole state of one battle: seats, turn, rolls of this turn, captures, finishing order, token
/// cells, coins on the board and the rule parameters. Other systems reach it only through the
/// controller interfaces. Its fields are the saved game's members, in the file's order: do not
/// reorder, rename or add stored fields without a reader for old files.
/// </summary>
public class BattleDataSystem : IBattleSystem, IBattleDataInterface, IBattleJudgeController, IPlayerDataController,
    IPlayerChessmanController, IGameQuestController, IBoardDataController
{
    /// <summary>Rolls the turn cache keeps.</summary>
    public const int DiceCacheSize = 3;

    // Seat order matters (the first seat added starts), so the map keeps insertion order, also in the file.
    private OrderedDictionary<string, IGamePlayerData> _playerDatas = new();
    private string _currentPlayerId = "";
    private List<string> _rankPlayerIds = [];
    private bool _isInitFinished;
    private List<int> _diceNumberCached = [];
    private Dictionary<string, int> _kickNumberCached = new();
#pragma warning disable IDE1006 // the file's member name
    private Dictionary<string, int> _KillNumberCached = new();
#pragma warning restore IDE1006
    private int _playerIdGetNewChance;

    public BattleDataSystem()
        : this(new EnterGameWithParam())
    {
    }

    /// <summary>A fresh battle with the default rules (fly value 6, 4 tokens, safe stars, no real dice).</summary>
    public BattleDataSystem(EnterGameWithParam param)
    {
        param.SelectPlayerList ??= [];
        GameParam = param;
        SelectPlayerList = param.SelectPlayerList;
        IsMagicDiceFree = true;
    }

    public EnterGameWithParam GameParam { get; set; }

    /// <summary>The four seat slots; the same list object as <see cref="GameParam"/>'s.</summary>
    public List<SelectPlayerData> SelectPlayerList { get; set; }

    /// <summary>Computer turns are played without waiting.</summary>
    public bool SkipComputer { get; set; }

    /// <summary>The magic dice is still free.</summary>
    public bool IsMagicDiceFree { get; set; }

    private Dictionary<int, int>? _boardData;
    private int _chessCount = 4;
    private int _flyingDice = 6;
    private int _hasSafeArea = 1;
    private int _hasRealDice;
    private bool _isGameOver;

    // Not stored: a restored battle draws from the shared source.
    [NonSerialized]
    private Random? _random;

    // The seats "0" to "3" by slot, made again after every change of the seat map (null: not made
    // yet, as after reading a file). Seats are looked up many times a roll.
    [NonSerialized]
    private IGamePlayerData?[]? _seatsBySlot;

    // Every seat of the map is one of "0" to "3", so the slots above are all there is.
    [NonSerialized]
    private bool _onlySlotted;

    // The seats in the map's order, made with the slots.
    [NonSerialized]
    private (string Id, IGamePlayerData Seat)[]? _seatsInOrder;

    // The tokens per cell of the seats "0" to "3" (rows 0 to 3) and of all of them (row 4), kept up
    // to date move by move: asked for many cells a roll. Made again when a seat changed other than
    // by a move of this battle (the seats' change counts at the last update tell).
    [NonSerialized]
    private byte[]? _onCell;

    [NonSerialized]
    private BattlePlayerData?[]? _boardSeats;

    [NonSerialized]
    private int[]? _boardChanges;

    /// <summary>Cells of the board (its rows of <see cref="Board"/>).</summary>
    internal const int BoardCells = LudoMapParseTool.Size * LudoMapParseTool.Size;

    private const int BoardSeats = 4;

    public virtual EnumSystem Name => EnumSystem.BattleDataSystem;

    /// <summary>Tokens per seat.</summary>
    public int ChessCount
    {
        get => _chessCount;
        set => _chessCount = value;
    }

    /// <summary>The roll that brings a token out and gives another roll.</summary>
    public int FlyDiceNumber
    {
        get => _flyingDice;
        set => _flyingDice = value;
    }

    /// <summary>1 when star cells are safe.</summary>
    public int HasSafeArea
    {
        get => _hasSafeArea;
        set => _hasSafeArea = value;
    }

    /// <summary>1 when the user enters real dice values.</summary>
    public int HasRealDice
    {
        get => _hasRealDice;
        set => _hasRealDice = value;
    }

    /// <summary>Where the online personality draw comes from (tests set a seeded one).</summary>
    public Random Random
    {
        get => _random ?? GameRandom.Source;
        set => _random = value;
    }

    /// <summary>Rolls the current seat still has in this turn.</summary>
    public int RemainingChances => _playerIdGetNewChance;

    /// <summary>Player ids of the seats in the order they were added.</summary>
    public IEnumerable<string> PlayerIds => _playerDatas.Keys;

    /// <summary>The last rolls of this turn, oldest first.</summary>
    public IReadOnlyList<int> DiceNumberCached => _diceNumberCached;

    // ---- IBattleSystem ----

    public EnumSystem[] GetDependSystem() => [];

    public bool IsInitFinished() => _isInitFinished;

    public void SetDependSystem(IBattleSystem system)
    {
    }

    /// <summary>Seats the occupied slots of a new battle; a restored battle only gives its current seat a fresh turn of one roll.</summary>
    public void Init()
    {
        _playerIdGetNewChance = 1;
        if (_isInitFinished)
        {
            return;
        }

        SkipComputer = false;
        var param = GameParam;
        param.SelectPlayerList ??= [];
        GameParam = param;
        SelectPlayerList = param.SelectPlayerList;
        _diceNumberCached = [];
        _kickNumberCached = new();
        _KillNumberCached = new();
        _playerDatas = new();
        _seatsBySlot = null;
        _rankPlayerIds = [];
        _currentPlayerId = "";

        // A copy: AddPlayer writes each slot back into the list.
        foreach (var slot in SelectPlayerList.ToArray())
        {
            if (slot is { IsOccupied: true })
            {
                AddPlayer(slot);
            }
        }

        _isInitFinished = true;
        _boardData ??= new();
    }

    public void Clean()
    {
    }

    // ---- IPlayerDataController ----

    public string AddPlayer(SelectPlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        if (playerData.Id < 0)
        {
            return "";
        }

        while (SelectPlayerList.Count <= playerData.Id)
        {
            SelectPlayerList.Add(new SelectPlayerData { Id = SelectPlayerList.Count });
        }

        SelectPlayerList[playerData.Id] = playerData;
        var id = IdOf(playerData.Id);
        if (_playerDatas.ContainsKey(id))
        {
            return "";
        }

        var seat = new BattlePlayerData(playerData.PositionId, playerData.Color);
        seat.Init(id, GameParam.ShowAdsTokenOut);
        seat.AIIndex = ChooseAIIndex(playerData.AI == 1, playerData.AIIndex);
        _playerDatas.Add(id, seat);
        _seatsBySlot = null;
        _diceNumberCached = [];
        _kickNumberCached[id] = 0;
        _KillNumberCached[id] = 0;
        if (_currentPlayerId.Length == 0)
        {
            _currentPlayerId = id;
        }

        return id;
    }

    public string RemovePlayer(SelectPlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        if (playerData.Id >= 0 && playerData.Id < SelectPlayerList.Count && SelectPlayerList[playerData.Id] is { } slot)
        {
            slot.PositionId = "";
        }

        var id = IdOf(playerData.Id);
        if (!_playerDatas.ContainsKey(id))
        {
            return "";
        }

        if (id == _currentPlayerId)
        {
            NextUser();
        }

        // A seat that leaves is no finisher: left in the order, it would rank above the seats still
        // playing and could end their game.
        _rankPlayerIds.Remove(id);
        _playerDatas.Remove(id);
        _seatsBySlot = null;
        _kickNumberCached.Remove(id);
        _KillNumberCached.Remove(id);
        return id;
    }

    public IGamePlayerData? GetPlayerData(string id) =>
        id is [>= '0' and <= '3'] ? (_seatsBySlot ?? SeatsBySlot)[id[0] - '0'] : _playerDatas.GetValueOrDefault(id);

    // ---- IBattleJudgeController ----

    public string ControllerId => _currentPlayerId;

    public string[] RankplayersId
    {
        get => [.. _rankPlayerIds];
        set => _rankPlayerIds = [.. value ?? []];
    }

    public string[] AllJoinedPlayerId
    {
        get
        {
            // Asked several times a roll: counted first, so the array is the only allocation.
            var slots = SelectPlayerList;
            var count = 0;
            foreach (var slot in slots)
            {
                count += slot is { IsOccupied: true } ? 1 : 0;
            }

            var ids = new string[count];
            count = 0;
            for (var i = 0; i < slots.Count; i++)
            {
                if (slots[i] is { IsOccupied: true })
                {
                    ids[count++] = IdOf(i);
                }
            }

            return ids;
        }
    }

    public bool GameOver
    {
        get
        {
            if (!_isGameOver)
            {
                // Only seats still sitting count, also in a file saved with a removed finisher in the order.
                var occupied = 0;
                var finished = 0;
                for (var i = 0; i < SelectPlayerList.Count; i++)
                {
                    if (SelectPlayerList[i] is { IsOccupied: true })
                    {
                        occupied++;
                        finished += _rankPlayerIds.Contains(IdOf(i)) ? 1 : 0;
                    }
                }

                _isGameOver = finished >= occupied - 1;
            }

            return _isGameOver;
        }

        set => _isGameOver = value;
    }

    /// <summary>
    /// The turn passes to the next occupied slot that has not finished, wrapping round; the current
    /// slot itself comes last. The new seat starts with one roll and an empty roll cache.
    /// </summary>
    public void NextUser()
    {
        var slots = SelectPlayerList.Count;
        var c = BattleNodes.SeatSlot(_currentPlayerId);
        if (c < 0 && !int.TryParse(_currentPlayerId, NumberStyles.None, CultureInfo.InvariantCulture, out c))
        {
            c = -1;
        }

        var current = c >= 0 && c < slots ? c : -1;
        for (var step = 1; step <= slots; step++)
        {
            var index = (current + step + slots) % slots;
            var id = IdOf(index);
            if (SelectPlayerList[index] is { IsOccupied: true } && !_rankPlayerIds.Contains(id))
            {
                _currentPlayerId = id;
                break;
            }
        }

        _playerIdGetNewChance = 1;
        _diceNumberCached.Clear();
    }

    /// <summary>Appends the seat to the finishing order; a seat finishes once.</summary>
    public void SetPlayerFinish(string playerId)
    {
        if (!_rankPlayerIds.Contains(playerId))
        {
            _rankPlayerIds.Add(playerId);
        }
    }

    /// <summary>
    /// Ranks the occupied seats that have not finished after those that have: the furthest along
    /// first (<see cref="GetPathPercent"/>), equal progress in slot order.
    /// </summary>
    public void RankUnfinished()
    {
        var left = AllJoinedPlayerId.Where(id => !_rankPlayerIds.Contains(id)).ToList();

        // A stable sort: equal progress keeps the slot order.
        foreach (var id in left.OrderByDescending(GetPathPercent))
        {
            _rankPlayerIds.Add(id);
        }
    }

    public bool CanDice(string playerId) =>
        GetPlayerData(playerId) is { } seat && HasUnfinishedToken(seat) && _playerIdGetNewChance > 0;

    /// <summary>False after the third fly value in a row in one turn.</summary>
    public bool CanAction(string playerId) => GetCachedDiceCount(Define.FLY_DICE_NUM) < DiceCacheSize;

    /// <summary>Raised for every roll recorded in a turn: the seat and the value (the simulator counts faces).</summary>
    public static event Action<BattleDataSystem, string, int>? RollRecorded;

    /// <summary>Raised for every token put on a cell, the yard included (the simulator counts moves).</summary>
    public static event Action<BattleDataSystem, string, int, Tile>? TokenMoved;

    /// <summary>Every roll this battle records (battles played side by side count their own); not stored.</summary>
    [field: NonSerialized]
    public event Action<string, int>? Rolled;

    /// <summary>Every token this battle puts on a cell, the yard included; not stored.</summary>
    [field: NonSerialized]
    public event Action<string, int, Tile>? Moved;

    /// <summary>Records a roll of the current seat; the fly value keeps the roll count, any other uses one up.</summary>
    public void SetDiceNumberWithPlayerId(string playerId, int diceNumber)
    {
        RollRecorded?.Invoke(this, _currentPlayerId, diceNumber);
        Rolled?.Invoke(_currentPlayerId, diceNumber);
        if (_diceNumberCached.Count >= DiceCacheSize)
        {
            _diceNumberCached.RemoveRange(0, _diceNumberCached.Count - DiceCacheSize + 1);
        }

        _diceNumberCached.Add(diceNumber);
        if (diceNumber != Define.FLY_DICE_NUM)
        {
            _playerIdGetNewChance--;
        }
    }

    /// <summary>Counts captures; a capturing move gives one extra roll however many tokens it took.</summary>
    public void SetKickNumberWithPlayerId(string playerId, int chessmanNumber)
    {
        if (!_playerDatas.ContainsKey(playerId))
        {
            return;
        }

        _kickNumberCached[playerId] = _kickNumberCached.GetValueOrDefault(playerId) + chessmanNumber;
        _KillNumberCached[playerId] = _KillNumberCached.GetValueOrDefault(playerId) + chessmanNumber;
        if (chessmanNumber > 0)
        {
            _playerIdGetNewChance++;
        }
    }

    public int GetCachedDiceCount(int dice)
    {
        var count = 0;
        foreach (var d in _diceNumberCached)
        {
            count += d == dice ? 1 : 0;
        }

        return count;
    }

    public int GetKillNumber(string playerId) => _KillNumberCached.GetValueOrDefault(playerId);

    public void OnPlayerPass(string playerId)
    {
        if (GetPlayerData(playerId) is { } seat)
        {
            seat.PassCount++;
        }
    }

    public int GetPlayerPassCount(string playerId) => GetPlayerData(playerId)?.PassCount ?? 0;

    public void RetPlayerPassCount(string playerId)
    {
        if (GetPlayerData(playerId) is { } seat)
        {
            seat.PassCount = 0;
        }
    }

    // ---- IPlayerChessmanController ----

    /// <summary>Moves a token; reaching a finishing cell marks it finished and gives one extra roll.</summary>
    public void ChangePlayerChessman(string playerId, int chessmanId, Tile pos)
    {
        if (GetPlayerData(playerId) is not { } seat)
        {
            return;
        }

        // Whether the board counts this seat right before the move: then the move alone updates it.
        var slot = seat is BattlePlayerData tokens ? BoardSlot(tokens) : -1;
        var counted = slot >= 0;
        var from = Tile.Empty;
        if (counted)
        {
            seat.GetChessmanPosition(chessmanId, out from);
        }

        var cell = Define.GetMapIndex(pos);
        if (cell > 0 && LudoMapParseTool.IsTerminalPos(cell) && !IsFinished(seat, chessmanId))
        {
            seat.ChangeChessmanToTernimal(chessmanId);
            _playerIdGetNewChance++;
        }

        seat.ChangeChessmanPosition(chessmanId, pos);
        if (counted)
        {
            MoveOnBoard(slot, (BattlePlayerData)seat, chessmanId, from, pos);
        }

        TokenMoved?.Invoke(this, playerId, chessmanId, pos);
        Moved?.Invoke(playerId, chessmanId, pos);
    }

    public Tile GetChessmanViewPosition(string playerId, int chessmanId)
    {
        if (GetPlayerData(playerId) is not { } seat)
        {
            return Tile.Empty;
        }

        seat.GetChessmanPosition(chessmanId, out var pos);
        return pos;
    }

    public bool IsHaveOtherChessmanOnTile(string playerId, Tile pos)
    {
        if (pos == Tile.Empty)
        {
            return false;
        }

        return CountOtherChessmanOnTile(playerId, pos) > 0;
    }

    public void GetChessmanCountOnTile(Tile pos, out Dictionary<string, List<int>> infos) =>
        infos = TokensOn(pos, except: null);

    public void GetOtherChessmanCountOnTile(string playerId, Tile pos, out Dictionary<string, List<int>> infos) =>
        infos = TokensOn(pos, except: playerId);

    public int CountChessmanOnTile(Tile pos)
    {
        if (BoardCell(pos) is var cell and >= 0 && Board() is { } board)
        {
            return board[(BoardSeats * BoardCells) + cell];
        }

        var count = 0;
        if (OnlySlotted(out var slots))
        {
            foreach (var seat in slots)
            {
                count += seat is BattlePlayerData tokens ? tokens.CountChessmanOn(pos) : seat?.CountChessmanOn(pos) ?? 0;
            }

            return count;
        }

        foreach (var (_, seat) in _playerDatas)
        {
            count += seat.CountChessmanOn(pos);
        }

        return count;
    }

    // The computer players ask this for many cells a move; counting spares building the lists.
    public int CountOtherChessmanOnTile(string playerId, Tile pos)
    {
        if (pos == Tile.Empty)
        {
            return 0;
        }

        var asking = playerId is [>= '0' and <= '3'] ? playerId[0] - '0' : -1;
        if (asking >= 0 && BoardCell(pos) is var cell and >= 0 && Board() is { } board)
        {
            return board[(BoardSeats * BoardCells) + cell] - board[(asking * BoardCells) + cell];
        }

        var count = 0;
        if (OnlySlotted(out var slots))
        {
            for (var i = 0; i < slots.Length; i++)
            {
                if (i != asking)
                {
                    count += slots[i]?.CountChessmanOn(pos) ?? 0;
                }
            }

            return count;
        }

        foreach (var (id, seat) in _playerDatas)
        {
            if (id != playerId)
            {
                count += seat.CountChessmanOn(pos);
            }
        }

        return count;
    }

    /// <summary>0 to 1: the seat's progress, each token on the board adding its share of the path (the yard adds nothing).</summary>
    public float GetPathPercent(string playerId)
    {
        if (GetPlayerData(playerId) is not { } seat)
        {
            return 0f;
        }

        var count = seat is BattlePlayerData data ? data.ChessmanCount : Define.CHESSMAN_COUNT;
        var sum = 0f;
        for (var j = 0; j < count; j++)
        {
            seat.GetChessmanPosition(j, out var pos);
            if (pos != Tile.Empty)
            {
                sum += LudoMapParseTool.GetPathPercent(seat.PositionId, Define.GetMapIndex(pos)) / Define.CHESSMAN_COUNT;
            }
        }

        return sum;
    }

    public bool IsAllChessmanFinished(string playerId) => GetPlayerData(playerId) is { } seat && !HasUnfinishedToken(seat);

    // ---- IGameQuestController ----

    /// <summary>Adds to the lifetime counter named by the quest.</summary>
    public void SaveQuest(EnumQuestId questId, int progress)
    {
        var key = questId.ToString();
        PlayerPrefs.SetInt(key, GameSettings.GetQuestProgress(key) + progress);
    }

    // ---- IBoardDataController ----

    /// <summary>Coins on a cell; 0 or less clears it.</summary>
    public void SetBoardData(int posId, int value)
    {
        _boardData ??= new();
        if (value <= 0)
        {
            _boardData.Remove(posId);
        }
        else
        {
            _boardData[posId] = value;
        }
    }

    public int GetBoardData(int posId) => _boardData?.GetValueOrDefault(posId) ?? 0;

    public int CountBoardItemCount() => _boardData?.Count ?? 0;

    /// <summary>Cells holding coins, with their amounts.</summary>
    public IReadOnlyDictionary<int, int> BoardData => _boardData ?? [];

    // ---- saved game ----

    /// <summary>Why a state read from a file cannot be played, or null when it can.</summary>
    internal string? CheckRestored()
    {
        if (_playerDatas == null || _currentPlayerId == null || _rankPlayerIds == null || _diceNumberCached == null
            || _kickNumberCached == null || _KillNumberCached == null || SelectPlayerList == null || GameParam.SelectPlayerList == null)
        {
            return "the saved battle has missing values";
        }

        if (_chessCount is < 1 or > 4 || _flyingDice is < 1 or > 6 || _diceNumberCached.Count > DiceCacheSize)
        {
            return "the saved battle has rule values out of range";
        }

        if (SelectPlayerList.Any(s => s == null || s.PositionId == null || s.Color == null || s.PlayerName == null))
        {
            return "the saved battle has an incomplete seat slot";
        }

        foreach (var (id, data) in _playerDatas)
        {
            if (data is not BattlePlayerData seat || seat.Id != id)
            {
                return $"the saved battle has a broken seat {id}";
            }

            if (seat.Check(_chessCount) is { } problem)
            {
                return problem;
            }
        }

        return _playerDatas.Count > 0 && !_playerDatas.ContainsKey(_currentPlayerId)
            ? $"the saved turn belongs to seat '{_currentPlayerId}', which does not sit"
            : null;
    }

    private static string IdOf(int slot) => BattleNodes.SeatId(slot);

    /// <summary>The seats "0" to "3" by slot; the map's own order is kept by the map.</summary>
    private IGamePlayerData?[] SeatsBySlot
    {
        get
        {
            if (_seatsBySlot is { } slots)
            {
                return slots;
            }

            slots = new IGamePlayerData?[4];
            var inOrder = new (string, IGamePlayerData)[_playerDatas.Count];
            var onlySlotted = true;
            var k = 0;
            foreach (var (id, seat) in _playerDatas)
            {
                inOrder[k++] = (id, seat);
                if (id is [>= '0' and <= '3'])
                {
                    slots[id[0] - '0'] = seat;
                }
                else
                {
                    onlySlotted = false;
                }
            }

            _onlySlotted = onlySlotted;
            _seatsInOrder = inOrder;
            return _seatsBySlot = slots;
        }
    }

    /// <summary>The seats by slot, and whether they are all the seats there are (every id "0" to "3").</summary>
    internal bool OnlySlotted(out IGamePlayerData?[] slots)
    {
        slots = SeatsBySlot;
        return _onlySlotted;
    }

    /// <summary>The seats with their ids in the map's order (the order seats were added), without building anything.</summary>
    internal (string Id, IGamePlayerData Seat)[] SeatsInOrder
    {
        get
        {
            _ = SeatsBySlot;
            return _seatsInOrder!;
        }
    }

    /// <summary>
    /// The tokens per cell: row s × <see cref="BoardCells"/> + cell for the seat in slot s (0 to 3),
    /// row 4 for all seats; null when the seats are not all slotted seats of this game's own kind.
    /// Valid until a token moves; read only.
    /// </summary>
    internal byte[]? Board()
    {
        if (!OnlySlotted(out var slots))
        {
            return null;
        }

        var board = _onCell;
        var seats = _boardSeats;
        var changes = _boardChanges;
        if (board != null && seats != null && changes != null)
        {
            var same = true;
            for (var i = 0; i < BoardSeats && same; i++)
            {
                var seat = slots[i] as BattlePlayerData;
                same = ReferenceEquals(seat, seats[i]) && (seat == null || seat.Changes == changes[i]) && (seat != null || slots[i] == null);
            }

            if (same)
            {
                return board;
            }
        }

        return CountBoard(slots);
    }

    /// <summary>The seat's slot when the board is valid and counts the seat right now, else −1.</summary>
    private int BoardSlot(BattlePlayerData seat)
    {
        var slot = seat.Id is [>= '0' and <= '3'] ? seat.Id[0] - '0' : -1;
        return slot >= 0 && _boardSeats is { } seats && ReferenceEquals(seats[slot], seat) && _boardChanges![slot] == seat.Changes
            && _onCell != null && Board() != null ? slot : -1;
    }

    /// <summary>One token of a counted seat went from one cell to another: the board follows.</summary>
    private void MoveOnBoard(int slot, BattlePlayerData seat, int token, Tile from, Tile to)
    {
        var board = _onCell!;
        if ((uint)token < (uint)seat.ChessmanCount)
        {
            if (BoardCell(from) is var a and >= 0)
            {
                board[(slot * BoardCells) + a]--;
                board[(BoardSeats * BoardCells) + a]--;
            }

            if (BoardCell(to) is var b and >= 0)
            {
                board[(slot * BoardCells) + b]++;
                board[(BoardSeats * BoardCells) + b]++;
            }
        }

        _boardChanges![slot] = seat.Changes;
    }

    private byte[]? CountBoard(IGamePlayerData?[] slots)
    {
        var board = _onCell ??= new byte[(BoardSeats + 1) * BoardCells];
        var seats = _boardSeats ??= new BattlePlayerData?[BoardSeats];
        var changes = _boardChanges ??= new int[BoardSeats];
        Array.Clear(board);
        Array.Clear(seats);
        for (var i = 0; i < BoardSeats; i++)
        {
            if (slots[i] is not { } slot)
            {
                continue;
            }

            // A count fits a byte with room to spare: a saved game holds at most four tokens a seat.
            if (slot is not BattlePlayerData seat || seat.ChessmanCount > 8)
            {
                Array.Clear(seats);
                _onCell = null;
                return null;
            }

            seats[i] = seat;
            changes[i] = seat.Changes;
            for (var j = 0; j < seat.ChessmanCount; j++)
            {
                seat.GetChessmanPosition(j, out var pos);
                if (BoardCell(pos) is var cell and >= 0)
                {
                    board[(i * BoardCells) + cell]++;
                    board[(BoardSeats * BoardCells) + cell]++;
                }
            }
        }

        return board;
    }

    /// <summary>The board index of a cell (row × 15 + column), −1 for the yard or a position off the board.</summary>
    internal static int BoardCell(Tile pos) =>
        (uint)pos.Col < LudoMapParseTool.Size && (uint)pos.Row < LudoMapParseTool.Size ? Define.GetMapIndex(pos) : -1;

    private static bool HasUnfinishedToken(IGamePlayerData seat)
    {
        if (seat is BattlePlayerData data)
        {
            for (var i = 0; i < data.ChessmanCount; i++)
            {
                if (!data.IsChessmanInTernimal(i))
                {
                    return true;
                }
            }

            return false;
        }

        seat.GetAvailableChessman(out var left);
        return left.Count > 0;
    }

    /// <summary>Finished, or not a token of the seat at all.</summary>
    private static bool IsFinished(IGamePlayerData seat, int chessmanId)
    {
        if (seat is BattlePlayerData data)
        {
            return (uint)chessmanId >= (uint)data.ChessmanCount || data.IsChessmanInTernimal(chessmanId);
        }

        seat.GetAvailableChessman(out var left);
        return !left.Contains(chessmanId);
    }

    private Dictionary<string, List<int>> TokensOn(Tile pos, string? except)
    {
        var infos = new Dictionary<string, List<int>>();
        foreach (var (id, seat) in _playerDatas)
        {
            if (id == except)
            {
                continue;
            }

            seat.GetChessmanId(out var tokens, pos);
            if (tokens.Count > 0)
            {
                infos[id] = tokens;
            }
        }

        return infos;
    }

    /// <summary>
    /// The computer personality a new seat plays with, by mode and settings. An online room's seat
    /// plays the personality its room drew for it (roomPick), after the first online game.
    /// </summary>
    private int ChooseAIIndex(bool computer, int roomPick)
    {
        switch (GameParam.GameMode)
        {
            case GameMode.Computer:
                var level = GameSettings.GameLevelWithComputer;
                return computer ? (level <= 2 ? level + 101 : 1) : (level <= 2 ? level + 1 : 104);
            case GameMode.Online:
                if (!computer)
                {
                    return 11;
                }

                if (GameSettings.GameLevelWithOnline == 0)
                {
                    return 203;
                }

                if (roomPick > 0)
                {
                    return roomPick;
                }

                return (GameParam.Coin == 500 ? 200 : 205) + Random.Next(1, 6);
            default:
                return computer ? 104 : 11;
        }
    }
}
