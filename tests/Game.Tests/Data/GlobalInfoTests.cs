/*
 * Tests the player profile held by the GlobalInfo singleton: how it is loaded, changed, saved and
 * recovered, and the identifiers kept beside it. The constructor points the application at a
 * temporary folder, drops the old instance and gives the new one a clock moved by hand. A test
 * then calls InitLocalData, acts through GlobalInfo and checks the object in memory, the file on
 * disk or the captured error lines. Restart and RestartOnClock stand for a new process, so a value
 * seen after them came from the file or from the defaults.
 */
using System.Formats.Nrbf;
using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Tests.Data;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// The start is a fixed UTC instant, so the rental ends computed from it are the same on every
    /// run and in every time zone.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Time moves only when a test assigns Now, so reading the clock twice in a row gives the same
    /// instant.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed class GlobalInfoTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly ErrorLog _errors = new();
    private readonly ManualClock _clock = new();

    /// <summary>
    /// Order matters. The data path is set before the instance is dropped, so whatever the next
    /// instance reads comes from this test's folder. The clock is set last, because it belongs to
    /// the instance and a reset loses it.
    /// </summary>
    public GlobalInfoTests()
    {
        Application.SetDataPath(_data.Path);
        GlobalInfo.ResetInstance();
        Info.Clock = _clock;
    }

    /// <summary>
    /// Looks the singleton up on each use instead of keeping it, so after a restart Info means the
    /// new instance. A local variable taken before the restart still points to the old one.
    /// </summary>
    private static GlobalInfo Info => GlobalInfo.Instance;

    private string ProfileFile => Path.Combine(_data.Path, GlobalInfo.PlayerDataFileName);

    /// <summary>
    /// The folder goes last, after the reset and the settings save, so neither runs against a
    /// deleted folder.
    /// </summary>
    public void Dispose()
    {
        GlobalInfo.ResetInstance();
        PlayerPrefs.Save();
        _errors.Dispose();
        _data.Dispose();
    }

    /// <summary>A new process: the instance is created again and loads the file.</summary>
    private static GlobalInfo Restart()
    {
        // The new instance does not get the manual clock here. Tests that depend on rental time
        // need RestartOnClock instead.
        GlobalInfo.ResetInstance();
        GlobalInfo.Instance.InitLocalData();
        return GlobalInfo.Instance;
    }

    [Fact]
    public void First_start_gives_the_fresh_profile_and_writes_nothing()
    {
        Info.InitLocalData();
        var p = Info.PlayerData!;

        Assert.Equal((0, 1, 1, 1, 0, 1, 1), (p.Coin, p.CurrentMap, p.CurrentBottle, p.CurrentChessId, p.MachineLevel, p.HeadIndex, p.Nation));
        Assert.Empty(p.OwnMaps!);
        // The starting bottle and token skin are permanent entries, not rentals. Boards start with
        // no entry at all, although board 1 is the current one.
        Assert.Equal([(1, true)], p.OwnBottle!.Select(e => (e.Id, e.IsPermanent)));
        Assert.Equal([(1, true)], p.OwnChess!.Select(e => (e.Id, e.IsPermanent)));
        Assert.Equal("", p.PlayerName);
        Assert.Equal(0, p.CoinInLeaderboard);
        Assert.Equal([(0, 0), (1, 0), (2, 0), (3, 0), (4, 0)], p.MachineLevelFinishedData!.Select(kv => (kv.Key, kv.Value)));
        // Level 0 starts as already tipped, since it is open from the start and needs no
        // announcement. Levels 1 to 4 still have theirs to come.
        Assert.Equal([(0, true), (1, false), (2, false), (3, false), (4, false)], p.MachineLevelTipData!.Select(kv => (kv.Key, kv.Value)));
        // Loading alone must not create the file; it appears only after a save.
        Assert.False(File.Exists(ProfileFile));
        Assert.Empty(_errors.Lines);
    }

    [Fact]
    public void Saved_profile_reads_back_equal()
    {
        Info.InitLocalData();
        var p = Info.PlayerData!;
        // The entries use three kinds of end stamp: null, a number as text, and the empty string.
        // Null and empty both mean permanent, but each must come back as it was stored and not be
        // turned into the other.
        p.OwnMaps!.Add(new SimpleDataWithTimeStamp { Id = 3, TimeEndStamp = null });
        p.OwnMaps.Add(new SimpleDataWithTimeStamp { Id = 5, TimeEndStamp = "134170000000000000" });
        p.OwnBottle!.Add(new SimpleDataWithTimeStamp { Id = 4, TimeEndStamp = "" });
        p.OwnChess!.Add(new SimpleDataWithTimeStamp { Id = 7 });
        p.CurrentMap = 5;
        p.CurrentBottle = 4;
        p.CurrentChessId = 7;
        p.PlayerName = "Zoë 名字";
        p.Coin = 123456;
        p.CoinInLeaderboard = 99;
        p.MachineLevel = 3;
        p.HeadIndex = 16;
        p.Nation = 42;
        p.MachineLevelFinishedData![2] = 9;
        p.MachineLevelFinishedData.Remove(4);
        p.MachineLevelTipData![1] = true;
        Info.SavePlayerData();

        // The variable p still holds the profile of the dropped instance, so the values saved can
        // be compared with the values read.
        var back = Restart().PlayerData!;

        Assert.Equal([(3, null), (5, "134170000000000000")], back.OwnMaps!.Select(e => (e.Id, e.TimeEndStamp)));
        Assert.Equal([(1, null), (4, "")], back.OwnBottle!.Select(e => (e.Id, e.TimeEndStamp)));
        Assert.Equal([1, 7], back.OwnChess!.Select(e => e.Id));
        Assert.Equal((5, 4, 7, "Zoë 名字"), (back.CurrentMap, back.CurrentBottle, back.CurrentChessId, back.PlayerName));
        Assert.Equal((123456, 99, 3, 16, 42), (back.Coin, back.CoinInLeaderboard, back.MachineLevel, back.HeadIndex, back.Nation));

        // A level missing from a stored map stays missing.
        Assert.Equal([(0, 0), (1, 0), (2, 9), (3, 0)], back.MachineLevelFinishedData!.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(p.MachineLevelTipData, back.MachineLevelTipData);
    }

    [Fact]
    public void Profile_file_is_the_named_class_record_with_its_members_in_order()
    {
        Info.InitLocalData();
        Info.SavePlayerData();

        // Decodes the raw records without building the profile class, so the test sees the names
        // as stored. A round trip through the same serializer would not notice a renamed or moved
        // member; this does.
        using var stream = File.OpenRead(ProfileFile);
        var root = (ClassRecord)NrbfDecoder.Decode(stream);

        Assert.Equal("QuorelCode.Game.Data.PlayerLocalData", root.TypeName.FullName);
        Assert.Equal(
            [
                "OwnMaps", "OwnBottle", "OwnChess", "CurrentMap", "CurrentBottle", "CurrentChessId", "PlayerName", "Coin",
                "CoinInLeaderboard", "MachineLevel", "HeadIndex", "Nation", "MachineLevelFinishedData", "MachineLevelTipData",
            ],
            root.MemberNames);
        var bottles = root.GetClassRecord("OwnBottle")!;
        Assert.StartsWith("System.Collections.Generic.List`1[[QuorelCode.Game.Data.SimpleDataWithTimeStamp", bottles.TypeName.FullName);
        // A generic list is stored as its fields, with the elements in the backing array "_items".
        // That array can be longer than the list, so only slot 0 is read, which holds the bottle
        // every fresh profile owns.
        var entry = (ClassRecord)((SZArrayRecord<SerializationRecord>)bottles.GetArrayRecord("_items")!).GetArray()[0]!;
        Assert.Equal(["Id", "TimeEndStamp"], entry.MemberNames);
        Assert.Null(entry.GetRawValue("TimeEndStamp"));
    }

    [Fact]
    public void Negative_coins_stay_in_memory_and_read_back_as_zero()
    {
        Info.InitLocalData();
        // Traced: 0 + 100 - 200 = -100. The update does not clamp, so the running game sees the
        // debt, while the value after a save and a restart is 0.
        Info.UpdatePlayerCoin(100);
        Info.UpdatePlayerCoin(-200);
        Assert.Equal(-100, Info.GetPlayerCoin());
        Info.SavePlayerData();

        Assert.Equal(0, Restart().GetPlayerCoin());
    }

    [Fact]
    public void Coin_change_is_announced()
    {
        Info.InitLocalData();
        var posts = 0;
        // The delegate is kept in a variable so that the same one can be removed again. The
        // removal sits in a finally block because the event centre is shared, and a listener left
        // behind would also run in later tests.
        EventHandle onCoins = () => posts++;
        GameEventCenter.GetInstance().AddListener(GameEventType.E_UPDATE_PLAER_COINS, onCoins);
        try
        {
            Info.UpdatePlayerCoin(5);
        }
        finally
        {
            GameEventCenter.GetInstance().RemoveListener(GameEventType.E_UPDATE_PLAER_COINS, onCoins);
        }

        Assert.Equal(1, posts);
        // The comparison includes equality: with 5 coins a price of 5 can be paid and a price of 6
        // cannot.
        Assert.True(Info.HasPlayerEnoughCoin(5));
        Assert.False(Info.HasPlayerEnoughCoin(6));
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("truncated")]
    [InlineData("wrong type")]
    [InlineData("empty")]
    public void Undecodable_profile_is_logged_kept_under_a_dated_name_and_replaced_by_a_fresh_one(string kind)
    {
        // A good profile with 500 coins is saved first. It supplies the bytes to truncate, and its
        // balance makes the later check for 0 coins meaningful.
        Info.InitLocalData();
        Info.UpdatePlayerCoin(500);
        Info.SavePlayerData();
        var good = File.ReadAllBytes(ProfileFile);
        // The four cases fail at different points: bytes that are not the format at all, a valid
        // start that breaks off halfway, a well-formed stream holding another class, and a file of
        // length zero.
        byte[] bad = kind switch
        {
            "corrupt" => [.. "not a profile at all"u8],
            "truncated" => good[..(good.Length / 2)],
            "wrong type" => new NrbfSerializer<SimpleDataWithTimeStamp>().Serialize(new SimpleDataWithTimeStamp { Id = 500 }),
            _ => [],
        };
        File.WriteAllBytes(ProfileFile, bad);

        var info = Restart();

        var line = Assert.Single(_errors.Lines);
        Assert.StartsWith(GlobalInfo.ReadFailureText, line);
        Assert.True(line.Length > GlobalInfo.ReadFailureText.Length, "the reason follows the text");
        // The bad file is moved, not copied: its normal name is free, and the same bytes are found
        // under the dated name. The log line gives that new name so the file can be found.
        Assert.False(File.Exists(ProfileFile));
        var aside = Assert.Single(Directory.GetFiles(_data.Path, "playerlocaldata.bad-*.bin"));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(0, info.GetPlayerCoin());
        Assert.Equal([1], info.PlayerData!.OwnChess!.Select(e => e.Id));

        // Saving works again after the bad file was moved aside, and it leaves the kept copy
        // untouched.
        info.SavePlayerData();
        Assert.True(File.Exists(ProfileFile));
        Assert.Equal(bad, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Profile_that_cannot_be_opened_is_left_as_it_is_and_never_saved_over()
    {
        // Every read of the file fails with an I/O error, as on a failing disk (root included).
        File.CreateSymbolicLink(ProfileFile, "/proc/self/mem");

        // A read failure differs from undecodable content: the data may still be good, so the file
        // is neither moved aside nor overwritten. Play goes on with a fresh profile in memory,
        // here with 50 coins, and the save does nothing to the file.
        var info = Restart();
        info.UpdatePlayerCoin(50);
        info.SavePlayerData();

        Assert.StartsWith(GlobalInfo.ReadFailureText, Assert.Single(_errors.Lines));
        // The unchanged link target shows that no save replaced the link. A save that renames a
        // finished file over this path would have put a regular file here.
        Assert.Equal("/proc/self/mem", new FileInfo(ProfileFile).LinkTarget);
        Assert.Empty(Directory.GetFiles(_data.Path, "*.bad-*"));
        Assert.Equal(50, info.GetPlayerCoin());

        // Once the file reads again, the next run loads it and saves as usual.
        File.Delete(ProfileFile);
        info = Restart();
        info.UpdatePlayerCoin(7);
        info.SavePlayerData();
        Assert.Equal(7, Restart().GetPlayerCoin());
    }

    [Fact]
    public void Save_interrupted_before_its_rename_leaves_the_old_profile()
    {
        Info.InitLocalData();
        Info.UpdatePlayerCoin(300);
        Info.SavePlayerData();

        // What a kill during the next save leaves: the old file and a partial temporary file beside it.
        Info.UpdatePlayerCoin(700);
        // The live profile holds 300 + 700 = 1000 coins at this point, but only its first 40 bytes
        // reach the temporary file. Getting 300 after the restart proves that the load used the
        // old file and not this one.
        var partial = new NrbfSerializer<PlayerLocalData>().Serialize(Info.PlayerData!);
        File.WriteAllBytes(AtomicFile.TempPathFor(ProfileFile), partial[..40]);

        var info = Restart();

        Assert.Equal(300, info.GetPlayerCoin());
        // The load also clears the leftover temporary file and logs nothing, as an interrupted
        // save is an expected state and not an error.
        Assert.False(File.Exists(AtomicFile.TempPathFor(ProfileFile)));
        Assert.Empty(_errors.Lines);
    }

    [Fact]
    public void Failed_save_is_ignored_and_keeps_the_old_file()
    {
        Info.InitLocalData();
        Info.UpdatePlayerCoin(300);
        Info.SavePlayerData();
        var before = File.ReadAllBytes(ProfileFile);

        // A folder where the temporary file goes makes the write fail.
        Directory.CreateDirectory(AtomicFile.TempPathFor(ProfileFile));
        // Memory moves on to 300 + 1 = 301 while the file keeps its old bytes. The failed save
        // throws nothing to the caller.
        Info.UpdatePlayerCoin(1);
        Info.SavePlayerData();

        Assert.Equal(before, File.ReadAllBytes(ProfileFile));
        Assert.Equal(301, Info.GetPlayerCoin());
    }

    [Fact]
    public void Rented_board_is_usable_for_its_hour_and_buying_it_makes_it_permanent()
    {
        Info.InitLocalData();
        var start = _clock.Now;
        // Without coins, the amount 1 gives a rental of one hour. With isUseCoin true the item
        // becomes permanent, and the later call shows that the amount 1 does not limit it then.
        Info.GotNewMap(3, 1, isUseCoin: false);
        Assert.True(Info.CanUseMap(3));

        _clock.Now = start.AddMinutes(59);
        Assert.True(Info.CanUseMap(3));
        _clock.Now = start.AddMinutes(61);
        Assert.False(Info.CanUseMap(3));

        // The rental has already run out but its entry is still in the list. Buying changes that
        // entry by emptying its stamp, so the board is not listed twice.
        Info.GotNewMap(3, 1, isUseCoin: true);
        var entry = Assert.Single(Info.PlayerData!.OwnMaps!);
        Assert.Equal((3, ""), (entry.Id, entry.TimeEndStamp));
        _clock.Now = start.AddYears(10);
        Assert.True(Info.CanUseMap(3));
    }

    [Fact]
    public void A_rental_never_limits_an_item_owned_for_ever_and_renews_a_running_one()
    {
        Info.InitLocalData();
        Info.GotNewMap(4, 0, isUseCoin: true);
        Info.GotNewBottleWithId(6, 0, isUseCoin: true);
        // These rentals come after the purchases and must leave the permanent stamps alone.
        // Writing an end time here would take a bought item away after an hour.
        Info.GotNewMap(4, 1, isUseCoin: false);
        Info.GotNewBottleWithId(6, 1, isUseCoin: false);
        Assert.True(Info.PlayerData!.OwnMaps!.Single(e => e.Id == 4).IsPermanent);
        Assert.True(Info.PlayerData.OwnBottle!.Single(e => e.Id == 6).IsPermanent);
        Assert.Null(Info.GetMapRentalLeft(4));

        // A second rental of a rented board starts its hour again.
        var start = _clock.Now;
        Info.GotNewMap(5, 1, isUseCoin: false);
        // Traced: 40 minutes into the hour 20 are left. The second rental sets the time left to 60
        // minutes and does not add up to 80, and the board keeps a single entry.
        _clock.Now = start.AddMinutes(40);
        Assert.Equal(TimeSpan.FromMinutes(20), Info.GetMapRentalLeft(5));
        Info.GotNewMap(5, 1, isUseCoin: false);
        Assert.Equal(TimeSpan.FromHours(1), Info.GetMapRentalLeft(5));
        Assert.Single(Info.PlayerData.OwnMaps!, e => e.Id == 5);
        _clock.Now = start.AddHours(3);
        // Null stands both for a permanent board, as with board 4 above, and for a rental that is
        // over. A caller that must tell them apart also needs CanUseMap.
        Assert.Null(Info.GetMapRentalLeft(5));
    }

    [Fact]
    public void A_current_board_whose_rental_ran_out_falls_back_to_board_one_and_stays_so_after_a_restart()
    {
        Info.InitLocalData();
        var start = _clock.Now;
        Info.GotNewMap(4, 1, isUseCoin: false);
        Info.ChangeCurrentMapWithId(4);
        Info.SavePlayerData();

        // The end is a stored time: a new process in the hour keeps the rental, one after it does not.
        _clock.Now = start.AddMinutes(59);
        // Within the hour the stored choice of board 4 survives. This restart must not alter the
        // file, because the next one starts from it.
        Assert.Equal(4, RestartOnClock().GetUsableCurrentMapId());
        _clock.Now = start.AddMinutes(61);
        var info = RestartOnClock();
        Assert.False(info.CanUseMap(4));
        Assert.Equal(1, info.GetUsableCurrentMapId());
        // The test calls no save after the rental ran out, so the fallback to board 1 was written
        // to the file by the game code itself. GetCurrentMapId reads the stored choice, without
        // asking whether the board is usable.
        Assert.Equal(1, RestartOnClock().GetCurrentMapId());
    }

    /// <summary>
    /// Sets the clock between the reset and the load, so that a time check during loading already
    /// sees the test's time. Restart skips this step.
    /// </summary>
    private GlobalInfo RestartOnClock()
    {
        GlobalInfo.ResetInstance();
        Info.Clock = _clock;
        Info.InitLocalData();
        return Info;
    }

    [Fact]
    public void Rental_stamp_is_the_decimal_utc_file_time_of_its_end()
    {
        Info.InitLocalData();
        Info.GotNewBottleWithId(5, 1, isUseCoin: false);

        var stamp = Info.PlayerData!.OwnBottle!.Single(e => e.Id == 5).TimeEndStamp;
        // The expected stamp is computed separately from the clock: start plus one hour, as UTC
        // file time, written with the invariant culture so that the digits do not depend on the
        // machine's language.
        Assert.Equal(_clock.Now.UtcDateTime.AddHours(1).ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture), stamp);
        Assert.True(Info.IsOwnBottle(5));
        _clock.Now = _clock.Now.AddHours(2);
        // Owning and using are separate questions. The expired entry stays in the list, so
        // IsOwnBottle is still true an hour after the end, while CanUseBottle is false.
        Assert.True(Info.IsOwnBottle(5));
        Assert.False(Info.CanUseBottle(5));
    }

    [Fact]
    public void Bottle_use_and_change()
    {
        Info.InitLocalData();
        Assert.False(Info.CanUseBottle(3));
        Info.GotNewBottleWithId(3, 0, isUseCoin: true);
        Assert.True(Info.CanUseBottle(3));

        // Bottle 4 is not owned, so the change is ignored and bottle 1 stays current. Bottle 3 was
        // bought above and is accepted.
        Info.ChangeCurrentBottleWithId(4);
        Assert.Equal(1, Info.GetCurrentBottleId());
        Info.ChangeCurrentBottleWithId(3);
        Assert.Equal(3, Info.GetCurrentBottleId());
    }

    [Fact]
    public void Board_offer_visits_eight_down_to_two()
    {
        Info.InitLocalData();
        // Unlike a bottle, a board can be made current without being owned. Board 8 is then
        // skipped as the current one and 7 as owned, so 6 is the first offer.
        Info.ChangeCurrentMapWithId(8);
        Info.GotNewMap(7, 0, isUseCoin: true);

        Assert.True(Info.CheckMapCanChangeToMakeTip(out var offered));
        Assert.Equal(6, offered);

        // An expired rental is offered again.
        Info.GotNewMap(6, 1, isUseCoin: false);
        _clock.Now = _clock.Now.AddHours(2);
        Assert.True(Info.CheckMapCanChangeToMakeTip(out offered));
        Assert.Equal(6, offered);

        for (var id = 2; id <= 8; id++)
        {
            Info.GotNewMap(id, 0, isUseCoin: true);
        }

        // With boards 2 to 8 all permanent there is nothing to offer: the result is false and the
        // out value is board 1.
        Assert.False(Info.CheckMapCanChangeToMakeTip(out offered));
        Assert.Equal(1, offered);
    }

    /// <summary>
    /// Boards 1 and 2 cost 7990, boards 3 to 5 cost 15990 and boards 6 to 8 cost 39900. The search
    /// goes from 8 down, past the current board and the ones too dear. With 15990 coins the answer
    /// is 5, or 4 when 5 is current. One coin short of the cheapest gives -1.
    /// </summary>
    [Theory]
    [InlineData(7990, 1, 2)]
    [InlineData(7989, 1, -1)]
    [InlineData(15990, 1, 5)]
    [InlineData(15990, 5, 4)]
    [InlineData(39900, 1, 8)]
    [InlineData(39900, 8, 7)]
    public void Affordable_board_is_the_first_in_offer_order(int coins, int current, int expected)
    {
        Info.InitLocalData();
        Info.UpdatePlayerCoin(coins);
        Info.ChangeCurrentMapWithId(current);

        Info.CheckMapCanBuyToMakeTip(out var mapId);

        Assert.Equal(expected, mapId);
    }

    [Fact]
    public void Affordable_board_skips_usable_boards()
    {
        Info.InitLocalData();
        Info.UpdatePlayerCoin(39900);
        // An hour's rental is enough to keep board 8 out of the purchase tip, so 7 comes next at
        // the same price.
        Info.GotNewMap(8, 1, isUseCoin: false);

        Info.CheckMapCanBuyToMakeTip(out var mapId);

        Assert.Equal(7, mapId);
    }

    [Fact]
    public void Bottle_offer_rises_from_two_and_takes_expired_rentals()
    {
        Info.InitLocalData();
        Info.ChangeCurrentBottleWithId(1);
        Assert.True(Info.CheckBottleCanChangeToMakeTip(out var offered));
        Assert.Equal(2, offered);

        // Bottles are offered upwards from 2. Bottle 2 is bought and 3 is rented, so 4 is offered.
        // After two hours the rental is over and 3 comes first again.
        Info.GotNewBottleWithId(2, 0, isUseCoin: true);
        Info.GotNewBottleWithId(3, 1, isUseCoin: false);
        Assert.True(Info.CheckBottleCanChangeToMakeTip(out offered));
        Assert.Equal(4, offered);

        _clock.Now = _clock.Now.AddHours(2);
        Assert.True(Info.CheckBottleCanChangeToMakeTip(out offered));
        Assert.Equal(3, offered);

        for (var id = 2; id <= 8; id++)
        {
            Info.GotNewBottleWithId(id, 0, isUseCoin: true);
        }

        Assert.False(Info.CheckBottleCanChangeToMakeTip(out offered));
        Assert.Equal(1, offered);
    }

    [Fact]
    public void Token_skins_are_bought_once()
    {
        // Before the profile is loaded, the question answers false even for the starting skin 1,
        // and a purchase is dropped. The check for skin 5 after the load confirms that nothing was
        // kept.
        Assert.False(Info.CanOwnChess(1));
        Info.BoughtChess(5);

        Info.InitLocalData();
        Assert.True(Info.CanOwnChess(1));
        Assert.False(Info.CanOwnChess(5));
        // Buying the same skin twice leaves one entry, so callers need not check first.
        Info.BoughtChess(5);
        Info.BoughtChess(5);
        Assert.Equal([1, 5], Info.PlayerData!.OwnChess!.Select(e => e.Id));
    }

    [Fact]
    public void Level_guards_answer_before_the_profile_is_loaded()
    {
        // Without a loaded profile the readers return neutral values, -1 for no tip and 0 for the
        // level. The setters and the save do nothing, so an early call cannot write a file.
        Assert.Equal(-1, Info.NewMachineLevelTip());
        Assert.Equal(0, Info.GetMachineLevel());
        Info.SetMachineLevel(3);
        Info.MakeMachineLevelTip(1);
        Info.SavePlayerData();
        Assert.False(File.Exists(ProfileFile));
    }

    [Fact]
    public void Level_wins_are_counted_per_level()
    {
        Info.InitLocalData();
        Info.SuccessLudoGameWithMachineLevel(1, isSuccess: true);
        Info.SuccessLudoGameWithMachineLevel(1, isSuccess: false);
        Assert.Equal(1, Info.GetFinishedLudoGameWithMachineLevel(1));
        Info.SuccessLudoGameWithMachineLevel(1, isSuccess: true);
        Assert.True(Info.IsFinishedLudoGameWithMachineLevel(1, 2));

        // A level above the table's count is created at 0 and counted.
        Info.SuccessLudoGameWithMachineLevel(9, isSuccess: true);
        Assert.Equal(1, Info.GetFinishedLudoGameWithMachineLevel(9));
        // A negative level has no counter and reads as 0 wins. Level -1 still passes the check
        // against the first unlock entry, which is the case of the level before level 0.
        Assert.Equal(0, Info.GetFinishedLudoGameWithMachineLevel(-1));
        Assert.True(Info.IsFinishedLudoGameWithMachineLevel(-1, Define.UnlockConditionFromMachineLevel[0]));
    }

    /// <summary>Wins at levels 0..4, the stored level, the levels already tipped, and the tip that is due.</summary>
    public static TheoryData<int[], int, int[], int> Tips => new()
    {
        { [0, 0, 0, 0, 0], 0, [], -1 },
        { [1, 0, 0, 0, 0], 0, [], -1 },
        // Two wins at level 0 open level 1, and every level after it opens the same way.
        { [2, 0, 0, 0, 0], 0, [], 1 },
        { [2, 3, 0, 0, 0], 1, [], 2 },
        { [2, 3, 4, 0, 0], 2, [], 3 },
        { [2, 3, 4, 5, 0], 3, [], 4 },
        // The lowest due level first; one already tipped is skipped.
        { [2, 3, 0, 0, 0], 0, [], 1 },
        { [2, 3, 0, 0, 0], 0, [1], 2 },
        // Nothing at or below the stored level, nothing past the last level.
        { [2, 3, 4, 5, 9], 4, [], -1 },
        { [2, 0, 0, 0, 0], 1, [], -1 },
        { [2, 2, 0, 0, 0], 1, [], -1 },
    };

    /// <summary>
    /// Traced for wins 2, 3, 0, 0, 0 with stored level 0 and level 1 tipped: level 1 is open but
    /// already announced, level 2 is open through the three wins at level 1, so 2 is due. With only
    /// two wins at level 1 and stored level 1, level 2 stays closed and the answer is -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tips))]
    public void The_tip_names_the_lowest_newly_opened_level_above_the_stored_one(int[] wins, int stored, int[] tipped, int due)
    {
        Info.InitLocalData();
        for (var level = 0; level < wins.Length; level++)
        {
            for (var n = 0; n < wins[level]; n++)
            {
                Info.SuccessLudoGameWithMachineLevel(level, true);
            }
        }

        // Set after the wins are played, so the stored level is the one of the row whatever the
        // wins did.
        Info.SetMachineLevel(stored);
        foreach (var level in tipped)
        {
            Info.MakeMachineLevelTip(level);
        }

        Assert.Equal(due, Info.NewMachineLevelTip());
        // Rows without a due tip carry -1 and stop here. For the others, marking the tip must make
        // the next question return another level or -1, or the player would see the same tip
        // again.
        if (due > 0)
        {
            Info.MakeMachineLevelTip(due);
            Assert.NotEqual(due, Info.NewMachineLevelTip());
        }
    }

    [Fact]
    public void Player_name_falls_back_to_the_setting_then_a_guest_name()
    {
        Info.InitLocalData();
        // Neither the profile nor the settings hold a name yet, so a guest name with a four-digit
        // number is made. It must stay the same on each call, as the player would otherwise change
        // names between screens.
        var guest = Info.GetPlayerName();
        Assert.Matches("^Guest[1-9][0-9]{3}$", guest);
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(guest, Info.GetPlayerName()));
        Assert.DoesNotContain("Guest9999", Enumerable.Range(0, 200).Select(_ => Info.GetPlayerName()));

        GameSettings.PlayerName = "Asha";
        Assert.Equal("Asha", Info.GetPlayerName());
        // The name in the profile wins over the one in the settings, which wins over the guest
        // name.
        Info.PlayerData!.PlayerName = "Override";
        Assert.Equal("Override", Info.GetPlayerName());
    }

    [Fact]
    public void Avatar_and_nation_take_only_positive_values()
    {
        Info.InitLocalData();
        // A stored avatar of 0 is read as 1. The updates below refuse 0 and -3 and leave the old
        // values in place.
        Info.PlayerData!.HeadIndex = 0;
        Assert.Equal(1, Info.GetPlayerHeadIndex());

        Info.UpdatePlayerHeadIndex(0);
        Info.UpdatePlayerNation(-3);
        Assert.Equal((1, 1), (Info.GetPlayerHeadIndex(), Info.GetPlayerNation()));
        Info.UpdatePlayerHeadIndex(12);
        Info.UpdatePlayerNation(30);
        Assert.Equal((12, 30), (Info.GetPlayerHeadIndex(), Info.GetPlayerNation()));
    }

    /// <summary>
    /// Only the first eight hex digits count, read as an unsigned 32-bit number. The expected
    /// values fit this rule: above 2147483647, subtract 2147483649; if the result is then not
    /// positive, add 2147483647. So 80000002 is 2147483650 and gives 1, while 80000000 gives -1 and
    /// ends as 2147483646.
    /// </summary>
    [Theory]
    [InlineData("ffffffff0123", 2147483646)]
    [InlineData("00000000abcd", 2147483647)]
    [InlineData("7fffffff0000", 2147483647)]
    [InlineData("0000002a9999", 42)]
    [InlineData("80000002ffff", 1)]
    [InlineData("80000000ffff", 2147483646)] // would be -1
    [InlineData("80000001ffff", 2147483647)] // would be 0
    public void Unique_id_from_the_digest_prefix_is_always_positive(string digest, int expected)
    {
        Assert.Equal(expected, GlobalInfo.UniqueIdFromDigest(digest));
    }

    [Fact]
    public void Unique_id_is_the_digest_of_the_device_digest_and_is_kept()
    {
        Info.deviceid = Utility.md5("device-1");
        var expected = GlobalInfo.UniqueIdFromDigest(Utility.md5(Utility.md5("device-1")));

        Assert.Equal(expected, Info.getUniqueID());
        // The first call stores its result in uniqueID, so a device id changed afterwards has no
        // effect on this instance.
        Info.deviceid = Utility.md5("device-2");
        Assert.Equal(expected, Info.getUniqueID());
        Assert.Equal(expected, Info.uniqueID);
    }

    [Fact]
    public void Identifiers_of_the_operation_log()
    {
        Assert.Equal(1012, Info.gameid);
        Assert.Equal(1000000198, Info.channel);
        Assert.Equal(Application.version, Info.gameVersion);
        Assert.Matches("^[0-9a-f]{32}$", Info.deviceid);
        // The id is 0 until getUniqueID is first called. The digest rule tested above turns a
        // result of 0 into 2147483647, so 0 does not clash with a computed id.
        Assert.Equal(0, Info.uniqueID);
    }

    [Fact]
    public void Saved_game_presence_is_the_battle_file()
    {
        Assert.False(Info.GetGameCacheIsExit());
        // One byte is enough: the answer depends on the file being there and not on what it holds.
        File.WriteAllBytes(Path.Combine(_data.Path, GlobalInfo.BattleCacheFileName), [1]);
        Assert.True(Info.GetGameCacheIsExit());
    }
}
