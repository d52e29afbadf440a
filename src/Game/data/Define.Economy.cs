namespace QuorelCode.Game;

/// <summary>What a coin-earning entry pays or an item grade costs; the name is the item name analytics reports.</summary>
public enum EnumGetCoinEntry
{
    UnKnow = 0,
    ComputerModeWin = 1,
    ComputerModeFail = 2,
    WaterSortWin = 3,
    KeyBoardNormal = 4,
    KeyBoardAdvanced = 5,
    KeyBoardSSR = 6,
    BottleNormal = 7,
    BottleAdvanced = 8,
    BottleSSR = 9,
    ChessNormal = 10,
    ChessAdvaced = 11,
    OnlineModeWin = 12,
}

/// <summary>The coin economy: rewards, prices, item grades and computer-level tables.</summary>
public static partial class Define
{
    /// <summary>Coins per entry. <see cref="EnumGetCoinEntry.UnKnow"/> and online wins (paid by the room) have none.</summary>
    public static readonly IReadOnlyDictionary<EnumGetCoinEntry, int> GetCoinEntriesConfig = new Dictionary<EnumGetCoinEntry, int>
    {
        [EnumGetCoinEntry.ComputerModeWin] = 150,
        [EnumGetCoinEntry.ComputerModeFail] = 100,
        [EnumGetCoinEntry.WaterSortWin] = 50,
        [EnumGetCoinEntry.KeyBoardNormal] = 7990,
        [EnumGetCoinEntry.KeyBoardAdvanced] = 15990,
        [EnumGetCoinEntry.KeyBoardSSR] = 39900,
        [EnumGetCoinEntry.BottleNormal] = 990,
        [EnumGetCoinEntry.BottleAdvanced] = 4990,
        [EnumGetCoinEntry.BottleSSR] = 8990,
        [EnumGetCoinEntry.ChessNormal] = 0,
        [EnumGetCoinEntry.ChessAdvaced] = 1000,
    };

    /// <summary>Grade of boards 1..8, at position id - 1.</summary>
    public static readonly IReadOnlyList<EnumGetCoinEntry> KeyBoardType =
    [
        EnumGetCoinEntry.KeyBoardNormal, EnumGetCoinEntry.KeyBoardNormal,
        EnumGetCoinEntry.KeyBoardAdvanced, EnumGetCoinEntry.KeyBoardAdvanced, EnumGetCoinEntry.KeyBoardAdvanced,
        EnumGetCoinEntry.KeyBoardSSR, EnumGetCoinEntry.KeyBoardSSR, EnumGetCoinEntry.KeyBoardSSR,
    ];

    /// <summary>Grade of bottle skins 1..8, at position id - 1.</summary>
    public static readonly IReadOnlyList<EnumGetCoinEntry> BottleTypes =
    [
        EnumGetCoinEntry.BottleNormal, EnumGetCoinEntry.BottleNormal,
        EnumGetCoinEntry.BottleAdvanced, EnumGetCoinEntry.BottleAdvanced, EnumGetCoinEntry.BottleAdvanced,
        EnumGetCoinEntry.BottleSSR, EnumGetCoinEntry.BottleSSR, EnumGetCoinEntry.BottleSSR,
    ];

    /// <summary>Grade of token skins 1..10, at position id - 1.</summary>
    public static readonly IReadOnlyList<EnumGetCoinEntry> ChessTypes =
    [
        EnumGetCoinEntry.ChessNormal, EnumGetCoinEntry.ChessNormal, EnumGetCoinEntry.ChessNormal, EnumGetCoinEntry.ChessNormal,
        EnumGetCoinEntry.ChessAdvaced, EnumGetCoinEntry.ChessAdvaced, EnumGetCoinEntry.ChessAdvaced,
        EnumGetCoinEntry.ChessAdvaced, EnumGetCoinEntry.ChessAdvaced, EnumGetCoinEntry.ChessAdvaced,
    ];

    /// <summary>Token skin -> the board it belongs to (the token-skin shop shows the board number).</summary>
    public static readonly IReadOnlyDictionary<int, int> ChessMapKeyBoardConfig = new Dictionary<int, int>
    {
        [5] = 2,
        [6] = 3,
        [7] = 4,
        [8] = 6,
        [9] = 7,
        [10] = 8,
    };

    /// <summary>Extra coins on a computer-game reward, by computer level.</summary>
    public static readonly IReadOnlyDictionary<int, int> GetExtraCoinWithMachineLevel = new Dictionary<int, int>
    {
        [0] = 0,
        [1] = 25,
        [2] = 50,
        [3] = 100,
        [4] = 150,
        [5] = 150,
    };

    /// <summary>Wins needed at the level below to open each level; level 0 is always open.</summary>
    public static readonly IReadOnlyList<int> UnlockConditionFromMachineLevel = [0, 2, 3, 4, 5];

    /// <summary>One entry per computer level; only its length is used, to clamp a chosen level.</summary>
    public static readonly IReadOnlyList<int> AIIndexFromMachineLevel = [3, 9, 14, 16, 20];

    /// <summary>
    /// The boards a purchase or rental offer may name, in the order offers visit them (the key order
    /// of the board quest table).
    /// </summary>
    public static readonly IReadOnlyList<int> OfferedMapOrder = [8, 7, 6, 5, 4, 3, 2];

    /// <summary>The price of item id from its grade list (position id - 1); 0 outside the list or for a grade without coins.</summary>
    public static int GetItemPrice(IReadOnlyList<EnumGetCoinEntry> grades, int id) =>
        id >= 1 && id <= grades.Count && GetCoinEntriesConfig.TryGetValue(grades[id - 1], out var coins) ? coins : 0;
}
