using System.Globalization;
using QuorelCode.Engine;

namespace QuorelCode.Game.Data;

/// <summary>
/// The application state: the one player profile of the process, the coin economy's rules over it,
/// and the identifiers the operation log sends. Main thread only.
/// </summary>
public sealed class GlobalInfo
{
    /// <summary>The profile file in the persistent data folder.</summary>
    public const string PlayerDataFileName = "playerlocaldata.bin";

    /// <summary>The saved game in the persistent data folder.</summary>
    public const string BattleCacheFileName = "BattleDataSystem.bin";

    /// <summary>Logged, followed by the reason, when the profile file cannot be read.</summary>
    public const string ReadFailureText = "[SaveData]读取缓存数据崩溃了 ";

    private static readonly NrbfSerializer<PlayerLocalData> Serializer = new();
    private static GlobalInfo? _instance;
    private string? _guestName;

    private string? _deviceid;

    // The profile file exists but could not be opened: a save would replace coins and purchases with a fresh profile.
    private bool _keepFile;

    private GlobalInfo()
    {
    }

    public static GlobalInfo Instance => _instance ??= new GlobalInfo();

#pragma warning disable IDE1006 // names the operation log and its callers use

    /// <summary>Game number in operation-log requests.</summary>
    public int gameid { get; } = 1012;

    /// <summary>Distribution channel number in log uploads.</summary>
    public int channel { get; } = 1000000198;

    public string gameVersion => Application.version;

    public string lobbyVersion => Application.version;

    /// <summary>Lower-case hexadecimal MD5 of the device's unique identifier.</summary>
    public string deviceid
    {
        get => _deviceid ??= Utility.md5(SystemInfo.deviceUniqueIdentifier);
        set => _deviceid = value;
    }

    /// <summary>The numeric user id; 0 until <see cref="getUniqueID"/> is first asked.</summary>
    public int uniqueID { get; set; }

#pragma warning restore IDE1006

    /// <summary>The profile; null until <see cref="InitLocalData"/> has run.</summary>
    public PlayerLocalData? PlayerData { get; private set; }

    /// <summary>Wall-clock time for rentals (tests set their own).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public static string PlayerDataPath => Path.Combine(Application.persistentDataPath, PlayerDataFileName);

    private PlayerLocalData Data => PlayerData ?? throw new InvalidOperationException("the player profile is not loaded yet");

    /// <summary>Reads a profile stream as the game reads its file; anything else throws <see cref="NrbfReadException"/>.</summary>
    public static PlayerLocalData ReadProfile(Stream stream) => Serializer.Deserialize(stream);

    /// <summary>
    /// Loads the profile file, or starts a fresh profile when there is none or it cannot be decoded;
    /// an undecodable file is kept beside the new one under a dated name. A file that exists but
    /// cannot be opened is left as it is and never replaced in this run: the fresh profile is not saved.
    /// </summary>
    public void InitLocalData()
    {
        var path = PlayerDataPath;

        // A temporary file beside the profile is a save that never reached its rename.
        AtomicFile.RemoveLeftover(path);
        _keepFile = false;
        PlayerLocalData? data = null;
        if (File.Exists(path))
        {
            Stream? stream = null;
            try
            {
                stream = File.OpenRead(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogHelper.LogError(ReadFailureText + e.Message + "; the file is left as it is and this run's progress is not saved");
                _keepFile = true;
            }

            if (stream != null)
            {
                using (stream)
                {
                    try
                    {
                        data = ReadProfile(stream);
                    }
                    catch (NrbfReadException e)
                    {
                        SetAside(path, e.Message);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        LogHelper.LogError(ReadFailureText + e.Message + "; the file is left as it is and this run's progress is not saved");
                        _keepFile = true;
                    }
                }
            }
        }

        data ??= PlayerLocalData.CreateFresh();
        InitNewData(data);
        PlayerData = data;
    }

    /// <summary>
    /// Writes the whole profile. The old file stays until the new one is complete on disk; failures are
    /// ignored. Nothing is written over a profile file this run could not open.
    /// </summary>
    public void SavePlayerData()
    {
        if (PlayerData == null || _keepFile)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllBytes(PlayerDataPath, Serializer.Serialize(PlayerData));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The next save writes the whole profile again.
        }
    }

    /// <summary>Repairs a loaded or new profile; present lists and maps are kept as they are.</summary>
    public static void InitNewData(PlayerLocalData data)
    {
        if (data.Coin < 0)
        {
            data.Coin = 0;
        }

        if (data.CurrentChessId <= 0)
        {
            data.CurrentChessId = 1;
        }

        data.PlayerName ??= "";
        if (data.CoinInLeaderboard < 0)
        {
            data.CoinInLeaderboard = 0;
        }

        if (data.HeadIndex <= 0)
        {
            data.HeadIndex = 1;
        }

        data.OwnMaps ??= [];
        data.OwnBottle ??= [new SimpleDataWithTimeStamp { Id = 1 }];
        data.MachineLevelFinishedData ??= PlayerLocalData.FreshFinishedData();
        data.MachineLevelTipData ??= PlayerLocalData.FreshTipData();
        if (data.MachineLevel < 0)
        {
            data.MachineLevel = 0;
        }

        data.OwnChess ??= [new SimpleDataWithTimeStamp { Id = 1 }];

        // A file may hold null entries; nothing the game writes does.
        data.OwnMaps.RemoveAll(e => e == null);
        data.OwnBottle.RemoveAll(e => e == null);
        data.OwnChess.RemoveAll(e => e == null);
    }

    // ---- coins ----

    public int GetPlayerCoin() => Data.Coin;

    public bool HasPlayerEnoughCoin(int needCoin) => Data.Coin >= needCoin;

    /// <summary>Adds a signed change (not clamped, not saved) and announces the new balance.</summary>
    public void UpdatePlayerCoin(int coin)
    {
        Data.Coin += coin;
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_UPDATE_PLAER_COINS);
    }

    // ---- boards ----

    public int GetCurrentMapId() => Data.CurrentMap;

    public void ChangeCurrentMapWithId(int mapId) => Data.CurrentMap = mapId;

    public bool CanUseMap(int mapId) => CanUse(Data.OwnMaps!, mapId);

    public void GotNewMap(int mapId, int hours, bool isUseCoin) => Grant(Data.OwnMaps!, mapId, hours, isUseCoin);

    /// <summary>How long a rented board is still usable; null for a board owned for ever, never granted or run out.</summary>
    public TimeSpan? GetMapRentalLeft(int mapId)
    {
        var entry = Find(Data.OwnMaps!, mapId);
        if (entry == null || entry.IsPermanent)
        {
            return null;
        }

        var left = EndTime(entry) - UtcNow;
        return left >= TimeSpan.Zero ? left : null;
    }

    /// <summary>
    /// The board to play and show as equipped: the current one, or board 1 once the current board's
    /// rental has run out (equipped and saved, so the profile says so too).
    /// </summary>
    public int GetUsableCurrentMapId()
    {
        // Board 1 needs no entry among the owned boards; falling back from it to itself would only rewrite the profile.
        var mapId = Data.CurrentMap;
        if (mapId != 1 && !CanUseMap(mapId))
        {
            mapId = 1;
            Data.CurrentMap = mapId;
            SavePlayerData();
        }

        return mapId;
    }

    /// <summary>The first board, in offer order, that is neither current nor usable (newMapId 1 when none).</summary>
    public bool CheckMapCanChangeToMakeTip(out int newMapId)
    {
        newMapId = 1;
        foreach (var id in Define.OfferedMapOrder)
        {
            if (id == Data.CurrentMap || CanUseMap(id))
            {
                continue;
            }

            newMapId = id;
            return true;
        }

        return false;
    }

    /// <summary>The first board, in offer order, that is not current, not usable and affordable (-1 when none).</summary>
    public void CheckMapCanBuyToMakeTip(out int mapId)
    {
        mapId = -1;
        foreach (var id in Define.OfferedMapOrder)
        {
            if (id == Data.CurrentMap || id < 2 || CanUseMap(id))
            {
                continue;
            }

            if (HasPlayerEnoughCoin(Define.GetItemPrice(Define.KeyBoardType, id)))
            {
                mapId = id;
                return;
            }
        }
    }

    // ---- bottle skins ----

    public int GetCurrentBottleId() => Data.CurrentBottle;

    public void ChangeCurrentBottleWithId(int bottleId)
    {
        if (IsOwnBottle(bottleId))
        {
            Data.CurrentBottle = bottleId;
        }
    }

    /// <summary>An entry exists, expired or not.</summary>
    public bool IsOwnBottle(int bottleId) => Find(Data.OwnBottle!, bottleId) != null;

    public bool CanUseBottle(int bottleId) => CanUse(Data.OwnBottle!, bottleId);

    public void GotNewBottleWithId(int bottleId, int hours, bool isUseCoin) => Grant(Data.OwnBottle!, bottleId, hours, isUseCoin);

    /// <summary>The first bottle skin 2..8 that is not current and not owned or expired (newBottleId 1 when none).</summary>
    public bool CheckBottleCanChangeToMakeTip(out int newBottleId)
    {
        newBottleId = 1;
        for (var id = 1; id <= 8; id++)
        {
            if (id == 1 || id == Data.CurrentBottle)
            {
                continue;
            }

            var entry = Find(Data.OwnBottle!, id);
            if (entry == null || (!entry.IsPermanent && EndTime(entry) < UtcNow))
            {
                newBottleId = id;
                return true;
            }
        }

        return false;
    }

    // ---- token skins ----

    public bool CanOwnChess(int chessId) => PlayerData?.OwnChess != null && Find(PlayerData.OwnChess, chessId) != null;

    public void BoughtChess(int chessId)
    {
        if (PlayerData?.OwnChess is { } owned && Find(owned, chessId) == null)
        {
            owned.Add(new SimpleDataWithTimeStamp { Id = chessId });
        }
    }

    public int GetCurrentChessId() => Data.CurrentChessId;

    public void SetChessCurrentId(int chessId) => Data.CurrentChessId = chessId;

    // ---- computer levels ----

    public int GetMachineLevel() => PlayerData?.MachineLevel ?? 0;

    public void SetMachineLevel(int level)
    {
        if (PlayerData != null)
        {
            PlayerData.MachineLevel = level;
        }
    }

    public void SuccessLudoGameWithMachineLevel(int machineLevel, bool isSuccess)
    {
        if (!isSuccess)
        {
            return;
        }

        var wins = Data.MachineLevelFinishedData!;
        wins[machineLevel] = wins.GetValueOrDefault(machineLevel) + 1;
    }

    public int GetFinishedLudoGameWithMachineLevel(int machineLevel) =>
        machineLevel < 0 ? 0 : Data.MachineLevelFinishedData!.GetValueOrDefault(machineLevel);

    public bool IsFinishedLudoGameWithMachineLevel(int machineLevel, int finishedCount) =>
        GetFinishedLudoGameWithMachineLevel(machineLevel) >= finishedCount;

    /// <summary>
    /// The level whose unlock tip is due, or -1: the lowest level above the stored one that its wins at
    /// the level below have opened and that was not announced yet.
    /// </summary>
    public int NewMachineLevelTip()
    {
        if (PlayerData is not { } data)
        {
            return -1;
        }

        var unlock = Define.UnlockConditionFromMachineLevel;
        for (var level = Math.Max(data.MachineLevel + 1, 1); level < unlock.Count; level++)
        {
            if (data.MachineLevelTipData?.GetValueOrDefault(level) == true)
            {
                continue;
            }

            if (IsFinishedLudoGameWithMachineLevel(level - 1, unlock[level]))
            {
                return level;
            }
        }

        return -1;
    }

    public void MakeMachineLevelTip(int machineLevel)
    {
        if (PlayerData?.MachineLevelTipData is { } tips)
        {
            tips[machineLevel] = true;
        }
    }

    // ---- name, avatar, nation ----

    /// <summary>
    /// The profile's name, else the "playerName" setting, else a guest name. The guest name is not stored,
    /// but it is drawn once a run: a plate that refreshes must not show a new name every time.
    /// </summary>
    public string GetPlayerName()
    {
        if (!string.IsNullOrEmpty(Data.PlayerName))
        {
            return Data.PlayerName;
        }

        var stored = PlayerPrefs.GetString(KeyPlayerPref.PLAYER_NAME, "");
        if (!string.IsNullOrEmpty(stored))
        {
            return stored;
        }

        return _guestName ??= "Guest" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture);
    }

    public int GetPlayerHeadIndex()
    {
        if (Data.HeadIndex <= 0)
        {
            Data.HeadIndex = 1;
        }

        return Data.HeadIndex;
    }

    public void UpdatePlayerHeadIndex(int index)
    {
        if (index > 0)
        {
            Data.HeadIndex = index;
        }
    }

    public int GetPlayerNation() => Data.Nation;

    public void UpdatePlayerNation(int nation)
    {
        if (nation > 0)
        {
            Data.Nation = nation;
        }
    }

    // ---- saved game, user id ----

    /// <summary>Whether a saved game waits in the persistent data folder.</summary>
    public bool GetGameCacheIsExit() => Battle.BattleSaveFile.Exists;

#pragma warning disable IDE1006 // the name the operation log uses

    /// <summary>The numeric user id from the digest of <see cref="deviceid"/>, computed once.</summary>
    public int getUniqueID()
    {
        if (uniqueID > 0)
        {
            return uniqueID;
        }

        uniqueID = UniqueIdFromDigest(Utility.md5(deviceid));
        return uniqueID;
    }

#pragma warning restore IDE1006

    /// <summary>
    /// The first 8 hexadecimal digits as a signed number, always in 1..2147483647: a positive number
    /// stays, one not above 0 is moved up by 2147483647, and the two that would still not be positive
    /// (80000000 and 80000001) are moved up once more.
    /// </summary>
    internal static int UniqueIdFromDigest(string digest)
    {
        var n = unchecked((int)uint.Parse(digest.AsSpan(0, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
        if (n > 0)
        {
            return n;
        }

        n = unchecked(n + int.MaxValue);
        return n > 0 ? n : n + int.MaxValue;
    }

    /// <summary>Forgets the instance (tests start each case from a process-fresh state).</summary>
    internal static void ResetInstance() => _instance = null;

    private DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;

    private static SimpleDataWithTimeStamp? Find(List<SimpleDataWithTimeStamp> list, int id) => list.Find(e => e.Id == id);

    private bool CanUse(List<SimpleDataWithTimeStamp> list, int id)
    {
        var entry = Find(list, id);
        if (entry == null)
        {
            return false;
        }

        return entry.IsPermanent || EndTime(entry) >= UtcNow;
    }

    /// <summary>A stamp is read as a double and truncated; one that is no file time counts as long expired.</summary>
    private static DateTime EndTime(SimpleDataWithTimeStamp entry)
    {
        if (double.TryParse(entry.TimeEndStamp, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            && d >= 0 && d < DateTime.MaxValue.ToFileTimeUtc())
        {
            return DateTime.FromFileTimeUtc((long)d);
        }

        return DateTime.MinValue;
    }

    /// <summary>
    /// A purchase owns the item for ever; a rental ends hours from now. A rental never shortens what the
    /// player owns for ever: a permanent entry stays permanent.
    /// </summary>
    private void Grant(List<SimpleDataWithTimeStamp> list, int id, int hours, bool isUseCoin)
    {
        var stamp = isUseCoin ? "" : UtcNow.AddHours(hours).ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);
        var entry = Find(list, id);
        if (entry != null)
        {
            if (!isUseCoin && entry.IsPermanent)
            {
                return;
            }

            entry.TimeEndStamp = stamp;
        }
        else
        {
            list.Add(new SimpleDataWithTimeStamp { Id = id, TimeEndStamp = stamp });
        }
    }

    /// <summary>An undecodable profile is kept under a dated name; if it cannot be moved it is not replaced either.</summary>
    private void SetAside(string path, string reason)
    {
        if (AtomicFile.TryMoveAside(path, out var aside, out var failure))
        {
            LogHelper.LogError($"{ReadFailureText}{reason}; kept as {Path.GetFileName(aside)}, starting with a fresh profile");
            return;
        }

        LogHelper.LogError($"{ReadFailureText}{reason}; it cannot be moved aside ({failure}), so it is left as it is and this run's progress is not saved");
        _keepFile = true;
    }
}
