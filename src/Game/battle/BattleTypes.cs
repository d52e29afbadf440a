namespace QuorelCode.Game.Battle;

/// <summary>How a game is played.</summary>
public enum GameMode
{
    /// <summary>People and computer seats passing one device.</summary>
    Local = 0,

    /// <summary>The user against computer seats of a chosen level.</summary>
    Computer = 1,

    /// <summary>A room with an entry fee; the other seats are computer-driven.</summary>
    Online = 2,
}

/// <summary>The battle systems; each reports its own value through its <c>Name</c>.</summary>
public enum EnumSystem
{
    None = 0,
    BattleDataSystem = 1,
    JudgeSystem = 2,
    ViewInitSystem = 3,
    UISystem = 4,
    AISystem = 5,
    ChessManPersonificationSystem = 6,
    GameQuestSystem = 7,
    CoinOnBoardSystem = 8,
}

/// <summary>The lifetime counters that unlock board skins; the name is the setting key.</summary>
public enum EnumQuestId
{
    RollTimes = 0,
    WinTime = 1,
    WatchAd = 2,
}

/// <summary>The states a seat controller goes through in one turn.</summary>
public enum EnumPlayerState
{
    None = 0,
    Init = 1,
    Dice = 2,
    Dicing = 3,
    SelectChessman = 4,
    SelectingChessman = 5,
    ChessmanWalk = 6,
    Finish = 7,
}

#pragma warning disable IDE1006 // the mood names are also the asset names of their bubbles

/// <summary>Moods of tokens and computer players.</summary>
public enum EnumPersonaification
{
    person_Default = 0,
    person_Kick = 1,
    person_BeKicked = 2,
    person_Finished = 3,
    person_Waiting = 4,
    person_SeeSix = 5,
}

#pragma warning restore IDE1006

/// <summary>
/// The parameters of one game. A value: every holder has its own copy. The slot list inside is
/// shared on purpose, so the battle state and its parameters name the same slots.
/// </summary>
public record struct EnterGameWithParam
{
    public EnterGameWithParam()
    {
    }

    /// <summary>The layer to show: <see cref="GameSceneName.GameScene"/> starts a battle.</summary>
    public GameSceneName EnterName;

    /// <summary>The four seat slots; slot index = seat id. Null only in a <c>default</c> value.</summary>
    public List<SelectPlayerData> SelectPlayerList = [];

    public GameMode GameMode;

    /// <summary>Resume the saved game instead of starting a new one.</summary>
    public bool ContinueGame;

    /// <summary>Computer level chosen on the computer set-up panel.</summary>
    public int ChooseMachineLevel;

    /// <summary>Every seat starts with its first token on its start cell.</summary>
    public bool ShowAdsTokenOut;

    /// <summary>Entry fee of an online room; 500 picks the easier computer band.</summary>
    public int Coin;
}

/// <summary>One seat slot; part of the saved game.</summary>
public sealed class SelectPlayerData
{
    /// <summary>Slot index 0 to 3; its decimal text is the seat's player id.</summary>
    public int Id;

    /// <summary>Colour id "y", "g", "r" or "b".</summary>
    public string Color = "";

    /// <summary>Corner id "a" to "d"; empty for an empty slot.</summary>
    public string PositionId = "";

    /// <summary>1 for a computer seat.</summary>
    public int AI;

    public string PlayerName = "";

    /// <summary>Personality index chosen by the set-up panel (the battle picks its own).</summary>
    public int AIIndex;

    public int MachineLevel;

    /// <summary>Whether the slot holds a player.</summary>
    public bool IsOccupied => !string.IsNullOrEmpty(PositionId);

    public SelectPlayerData Clone() => (SelectPlayerData)MemberwiseClone();
}

/// <summary>A quest condition: the counter and the value that completes it (0 or less: none).</summary>
public sealed class GameQuestConfigItem
{
    public EnumQuestId QuestId;

    public int Complete;
}

/// <summary>A pile of coins collected from a board cell.</summary>
public sealed class CoinDataOnBoard
{
    /// <summary>The cell index.</summary>
    public int PosId;

    /// <summary>The collection is doubled by a watched ad.</summary>
    public bool WatchAd;
}

/// <summary>The coin reward of a finished game, handed to the coin result panel.</summary>
public sealed class BattleCoinParam
{
    public int BasicCoin;

    public int MachineLevel;

    public EnumGetCoinEntry CoinEntry;
}
