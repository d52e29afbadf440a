namespace QuorelCode.Game.Battle;

/// <summary>One of the battle systems the session builds, wires and cleans.</summary>
public interface IBattleSystem
{
    /// <summary>The systems this one needs, in the order they are handed over.</summary>
    EnumSystem[] GetDependSystem();

    bool IsInitFinished();

    /// <summary>Hands over one dependency; the receiver keeps it under the interface it needs.</summary>
    void SetDependSystem(IBattleSystem system);

    void Init();

    void Clean();

    /// <summary>The key the session keeps the system under.</summary>
    EnumSystem Name { get; }
}

/// <summary>The battle state as the systems hold it; cast it to the controller interfaces.</summary>
public interface IBattleDataInterface
{
}

/// <summary>Turn bookkeeping of the battle state.</summary>
public interface IBattleJudgeController
{
    bool IsMagicDiceFree { get; set; }

    /// <summary>Player id of the seat whose turn it is.</summary>
    string ControllerId { get; }

    /// <summary>Player ids in finishing order.</summary>
    string[] RankplayersId { get; set; }

    /// <summary>Player ids of all occupied slots, in slot order.</summary>
    string[] AllJoinedPlayerId { get; }

    bool SkipComputer { get; set; }

    bool GameOver { get; set; }

    void NextUser();

    void SetPlayerFinish(string playerId);

    /// <summary>Ranks the seats that have not finished after the finishers, the furthest along first.</summary>
    void RankUnfinished();

    bool CanDice(string playerId);

    bool CanAction(string playerId);

    void SetDiceNumberWithPlayerId(string playerId, int diceNumber);

    void SetKickNumberWithPlayerId(string playerId, int chessmanNumber);

    int GetCachedDiceCount(int dice);

    void OnPlayerPass(string playerId);

    int GetPlayerPassCount(string playerId);

    /// <summary>Resets the seat's pass count to 0.</summary>
    void RetPlayerPassCount(string playerId);

    int GetKillNumber(string playerId);
}

/// <summary>The seats of the battle.</summary>
public interface IPlayerDataController
{
    EnterGameWithParam GameParam { get; }

    List<SelectPlayerData> SelectPlayerList { get; }

    /// <summary>The new seat's player id, or the empty string when it already sits.</summary>
    string AddPlayer(SelectPlayerData playerData);

    /// <summary>The removed seat's player id, or the empty string when it did not sit.</summary>
    string RemovePlayer(SelectPlayerData playerData);

    IGamePlayerData? GetPlayerData(string id);
}

/// <summary>The tokens on the board.</summary>
public interface IPlayerChessmanController
{
    void ChangePlayerChessman(string playerId, int chessmanId, Tile pos);

    Tile GetChessmanViewPosition(string playerId, int chessmanId);

    bool IsHaveOtherChessmanOnTile(string playerId, Tile pos);

    /// <summary>Player id to the indices of that seat's tokens on the cell, for every seat with one there.</summary>
    void GetChessmanCountOnTile(Tile pos, out Dictionary<string, List<int>> infos);

    void GetOtherChessmanCountOnTile(string playerId, Tile pos, out Dictionary<string, List<int>> infos);

    /// <summary>How many tokens of every seat stand on the cell.</summary>
    int CountChessmanOnTile(Tile pos)
    {
        GetChessmanCountOnTile(pos, out var infos);
        return infos.Values.Sum(tokens => tokens.Count);
    }

    /// <summary>How many tokens of the other seats stand on the cell (0 for the yard).</summary>
    int CountOtherChessmanOnTile(string playerId, Tile pos)
    {
        if (pos == Tile.Empty)
        {
            return 0;
        }

        GetOtherChessmanCountOnTile(playerId, pos, out var infos);
        return infos.Values.Sum(tokens => tokens.Count);
    }

    bool IsAllChessmanFinished(string playerId);

    /// <summary>0 to 1: how far the seat's tokens have come along their path.</summary>
    float GetPathPercent(string playerId);

    int ChessCount { get; }
}

/// <summary>The lifetime quest counters.</summary>
public interface IGameQuestController
{
    void SaveQuest(EnumQuestId questId, int progress);
}

/// <summary>Coins lying on board cells.</summary>
public interface IBoardDataController
{
    void SetBoardData(int posId, int value);

    int GetBoardData(int posId);

    int CountBoardItemCount();
}

/// <summary>One seat's tokens.</summary>
public interface IGamePlayerData
{
    bool IsWatchAdToGetDelegateRight { get; set; }

    bool IsDelegateBySystem { get; set; }

    string PositionId { get; }

    string Id { get; }

    int AIIndex { get; }

    int PassCount { get; set; }

    void ChangeChessmanToTernimal(int chessmanId);

    void ChangeChessmanPosition(int chessmanId, Tile pos);

    void GetChessmanPosition(int chessmanId, out Tile pos);

    void GetChessmanId(out List<int> chessmanIds, Tile pos);

    /// <summary>How many of the seat's tokens stand on the cell.</summary>
    int CountChessmanOn(Tile pos)
    {
        GetChessmanId(out var tokens, pos);
        return tokens.Count;
    }

    void GetAvailableChessman(out List<int> chessmans);

    void ResetChessManInScore();

    void AddChessManInScore(int chessmanId, float score, string reason);

    int GetHightScoreChessmanId();

    bool CheckAllChessmanInAirport();
}

/// <summary>What the judge asks of the computer.</summary>
public interface IAISystem
{
    /// <summary>The dice value for a computer seat.</summary>
    int GetAIDice(string playerId);

    /// <summary>The index of the token the computer moves.</summary>
    int GetChessmanId(string playerId, int diceNumber);
}
