namespace QuorelCode.Game.Data;

/// <summary>
/// The player profile, stored whole in "playerlocaldata.bin". The fields are the file's members,
/// in the file's order: do not reorder, rename or add fields without a reader for old files.
/// </summary>
public sealed class PlayerLocalData
{
    /// <summary>Boards owned or rented; board 1 needs no entry.</summary>
    public List<SimpleDataWithTimeStamp>? OwnMaps;

    /// <summary>Bottle skins owned or rented.</summary>
    public List<SimpleDataWithTimeStamp>? OwnBottle;

    /// <summary>Token skins owned.</summary>
    public List<SimpleDataWithTimeStamp>? OwnChess;

    public int CurrentMap;

    public int CurrentBottle;

    public int CurrentChessId;

    /// <summary>Name override; the name itself lives in the "playerName" setting.</summary>
    public string? PlayerName;

    public int Coin;

    public int CoinInLeaderboard;

    /// <summary>Computer level of the next computer game, 0..4 (shown as 1..5).</summary>
    public int MachineLevel;

    /// <summary>Avatar 1..16 (sprite "roleicon_" + number).</summary>
    public int HeadIndex;

    /// <summary>1-based index into the nation list of the profile editor.</summary>
    public int Nation;

    /// <summary>Games won against each computer level.</summary>
    public Dictionary<int, int>? MachineLevelFinishedData;

    /// <summary>Whether the tip announcing a newly opened level was shown, per level.</summary>
    public Dictionary<int, bool>? MachineLevelTipData;

    /// <summary>A first-start profile before normalisation: no token skins yet and avatar 0.</summary>
    public static PlayerLocalData CreateFresh() => new()
    {
        OwnMaps = [],
        OwnBottle = [new SimpleDataWithTimeStamp { Id = 1 }],
        OwnChess = null,
        CurrentMap = 1,
        CurrentBottle = 1,
        CurrentChessId = 1,
        PlayerName = "",
        Coin = 0,
        CoinInLeaderboard = 0,
        MachineLevel = 0,
        HeadIndex = 0,
        Nation = 1,
        MachineLevelFinishedData = FreshFinishedData(),
        MachineLevelTipData = FreshTipData(),
    };

    internal static Dictionary<int, int> FreshFinishedData() => new() { [0] = 0, [1] = 0, [2] = 0, [3] = 0, [4] = 0 };

    internal static Dictionary<int, bool> FreshTipData() => new() { [0] = true, [1] = false, [2] = false, [3] = false, [4] = false };
}

/// <summary>An owned item: its number and, for a rental, the end as the decimal text of a UTC file time.</summary>
public sealed class SimpleDataWithTimeStamp
{
    public int Id;

    /// <summary>Null or empty: owned for ever.</summary>
    public string? TimeEndStamp;

    public bool IsPermanent => string.IsNullOrEmpty(TimeEndStamp);
}
