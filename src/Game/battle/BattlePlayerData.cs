using System.Runtime.CompilerServices;

namespace QuorelCode.Game.Battle;

/// <summary>
/// One seat's tokens. Its fields are members of the saved game, in the file's order: do not
/// reorder or rename them.
/// </summary>
public sealed class BattlePlayerData : IGamePlayerData
{
    public BattlePlayerData(string positionId, string colorId)
    {
        PositionId = positionId;
        ColorId = colorId;
    }

    /// <summary>Corner id "a" to "d".</summary>
    public string PositionId { get; private set; }

    /// <summary>Colour id.</summary>
    public string ColorId { get; private set; }

    /// <summary>The seat is being played automatically.</summary>
    public bool IsDelegateBySystem { get; set; }

    /// <summary>The user has earned automatic play by watching an ad.</summary>
    public bool IsWatchAdToGetDelegateRight { get; set; }

    public int PassCount { get; set; }

    // Stored after the properties above: the file lists them in this order.
    private Tile[] _chessManDatas = [];
    private int[] _chessManInTernimal = [];
    private float[] _chessManInScore = [];
    private int _aiIndex;
    private string _playerId = "";

    // Not stored: counts every change of a token's cell or finish, so a count of the board can tell it is still right.
    [NonSerialized]
    private int _changes;

    /// <summary>Goes up whenever a token of the seat moves or finishes.</summary>
    internal int Changes => _changes;

    /// <summary>The seat's player id.</summary>
    public string Id => _playerId;

    /// <summary>The computer personality of the seat's dice and moves.</summary>
    public int AIIndex
    {
        get => _aiIndex;
        set => _aiIndex = value;
    }

    /// <summary>Tokens of the seat.</summary>
    public int ChessmanCount => _chessManDatas.Length;

    /// <summary>
    /// <see cref="Define.CHESSMAN_COUNT"/> tokens, all in the yard, except that token 0 stands on the
    /// corner's start cell when <paramref name="tokenout"/> is set; personality 3 until the battle picks one.
    /// </summary>
    public void Init(string id, bool tokenout)
    {
        var count = Math.Max(0, Define.CHESSMAN_COUNT);
        _chessManDatas = new Tile[count];
        Array.Fill(_chessManDatas, Tile.Empty);
        if (tokenout && count > 0)
        {
            _chessManDatas[0] = LudoMapParseTool.GetBathPos(PositionId);
        }

        _chessManInTernimal = new int[count];
        _chessManInScore = new float[count];
        _aiIndex = 3;
        _playerId = id;
        _changes++;
    }

    public void ChangeChessmanToTernimal(int chessmanId)
    {
        if (IsToken(chessmanId))
        {
            _chessManInTernimal[chessmanId] = 1;
            _changes++;
        }
    }

    public void ChangeChessmanPosition(int chessmanId, Tile pos)
    {
        if (IsToken(chessmanId))
        {
            _chessManDatas[chessmanId] = pos;
            _changes++;
        }
    }

    /// <summary>The token's cell; <see cref="Tile.Empty"/> for an index the seat does not have.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void GetChessmanPosition(int chessmanId, out Tile pos) =>
        pos = IsToken(chessmanId) ? _chessManDatas[chessmanId] : Tile.Empty;

    /// <summary>Whether the token has finished.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsChessmanInTernimal(int chessmanId) => IsToken(chessmanId) && _chessManInTernimal[chessmanId] == 1;

    /// <summary>How many of the seat's tokens stand on the cell (without building the list).</summary>
    public int CountChessmanOn(Tile pos)
    {
        var count = 0;
        foreach (var at in _chessManDatas)
        {
            count += at == pos ? 1 : 0;
        }

        return count;
    }

    /// <summary>Indices of the seat's tokens on the cell, ascending.</summary>
    public void GetChessmanId(out List<int> chessmanIds, Tile pos)
    {
        chessmanIds = [];
        for (var i = 0; i < _chessManDatas.Length; i++)
        {
            if (_chessManDatas[i] == pos)
            {
                chessmanIds.Add(i);
            }
        }
    }

    /// <summary>Indices of the tokens that have not finished, ascending.</summary>
    public void GetAvailableChessman(out List<int> chessmans)
    {
        chessmans = [];
        for (var i = 0; i < _chessManInTernimal.Length; i++)
        {
            if (_chessManInTernimal[i] != 1)
            {
                chessmans.Add(i);
            }
        }
    }

    public void ResetChessManInScore() => Array.Clear(_chessManInScore);

    /// <summary>Adds to the token's score in the computer's current decision; the reason is for debugging only.</summary>
    public void AddChessManInScore(int chessmanId, float score, string reason)
    {
        if (IsToken(chessmanId))
        {
            _chessManInScore[chessmanId] += score;
        }
    }

    /// <summary>The token's score in the computer's current decision (0 for an index the seat does not have).</summary>
    internal float ScoreOf(int chessmanId) => IsToken(chessmanId) ? _chessManInScore[chessmanId] : 0f;

    /// <summary>The token with the highest non-zero score, the later one on a tie; −1 when all are 0.</summary>
    public int GetHightScoreChessmanId()
    {
        var best = -1;
        for (var i = 0; i < _chessManInScore.Length; i++)
        {
            var s = _chessManInScore[i];
            if (s != 0f && (best < 0 || s >= _chessManInScore[best]))
            {
                best = i;
            }
        }

        return best;
    }

    /// <summary>No token is out on the board and at least one waits in the yard.</summary>
    public bool CheckAllChessmanInAirport()
    {
        var inYard = false;
        for (var i = 0; i < _chessManDatas.Length; i++)
        {
            if (_chessManInTernimal[i] == 1)
            {
                continue;
            }

            if (_chessManDatas[i] != Tile.Empty)
            {
                return false;
            }

            inYard = true;
        }

        return inYard;
    }

    /// <summary>Why a record read from a file cannot be played, or null when it can.</summary>
    internal string? Check(int chessCount)
    {
        if (PositionId == null || ColorId == null || _playerId == null || _chessManDatas == null || _chessManInTernimal == null || _chessManInScore == null)
        {
            return "a seat has missing values";
        }

        return _chessManDatas.Length != chessCount || _chessManInTernimal.Length != chessCount || _chessManInScore.Length != chessCount
            ? $"seat {_playerId} does not have {chessCount} tokens"
            : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsToken(int chessmanId) => chessmanId >= 0 && chessmanId < _chessManDatas.Length;
}
