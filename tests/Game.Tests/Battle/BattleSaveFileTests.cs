/*
 * Checks how BattleSaveFile writes a local battle, reads it back and treats files it cannot use.
 * Most tests start from MidGame, which builds one battle with a distinct value in as many state
 * fields as it can, so a lost or swapped field shows up. TryRead leaves the file in place, while
 * TryTake uses it up, sets it aside or leaves it, depending on what went wrong. Every refused read
 * must give a null battle and a non-empty reason.
 */
using System.Formats.Nrbf;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Tests.Battle;

public sealed class BattleSaveFileTests : BattleDataTest
{
    private static readonly Tile Cell186 = Define.GetMapTilePos(186);

    /// <summary>
    /// Three seats with unusual rules, seat 1 re-seated (so the seat order is not the slot order),
    /// seat 2 in turn after a fly value and a capture, a finished token, passes, coins and a finisher.
    /// </summary>
    private static BattleDataSystem MidGame()
    {
        // The static rules and the battle's own copies below get the same values; the refusal test
        // later changes only the battle's copies to make them disagree with its contents.
        Define.CHESSMAN_COUNT = 3;
        Define.FLY_DICE_NUM = 1;
        var battle = new BattleDataSystem(new EnterGameWithParam
        {
            EnterName = GameSceneName.GameScene,
            GameMode = GameMode.Computer,
            SelectPlayerList = Slots("a", "b*", "c*", ""),
            ChooseMachineLevel = 2,
            Coin = 77,
        })
        {
            ChessCount = 3,
            FlyDiceNumber = 1,
            HasSafeArea = 0,
            HasRealDice = 1,
        };
        battle.Init();
        // Removing seat 1 and adding it again moves it behind seat 2, giving the player order 0,
        // 2, 1 while the slots stay 0, 1, 2.
        battle.RemovePlayer(battle.SelectPlayerList[1]);
        battle.AddPlayer(new SelectPlayerData { Id = 1, PositionId = "b", Color = "g", AI = 1, PlayerName = "again" });
        battle.ChangePlayerChessman("0", 0, Cell186);
        // Token 2 counts as finished on this cell, which is why only tokens 0 and 1 are still
        // available after reading back.
        battle.ChangePlayerChessman("0", 2, Define.GetMapTilePos(127));
        battle.ChangePlayerChessman("1", 1, Define.GetMapTilePos(92));
        battle.SetPlayerFinish("0");
        // Two steps bring the turn to seat 2, so the dice and capture values recorded next belong
        // to the seat in turn.
        battle.NextUser();
        battle.NextUser();
        battle.SetDiceNumberWithPlayerId("2", 1);
        battle.SetDiceNumberWithPlayerId("2", 4);
        battle.SetKickNumberWithPlayerId("2", 1);
        battle.OnPlayerPass("1");
        battle.SetBoardData(93, 30);
        battle.SetBoardData(100, 50);
        battle.SkipComputer = true;
        battle.IsMagicDiceFree = false;
        battle.GetPlayerData("1")!.IsDelegateBySystem = true;
        battle.GetPlayerData("0")!.AddChessManInScore(1, 2.5f, "test");
        return battle;
    }

    /// <summary>
    /// Passes the reader's reason as the assertion message, so a failed read tells why.
    /// </summary>
    private static BattleDataSystem ReadBack()
    {
        Assert.True(BattleSaveFile.TryRead(out var back, out var error), error);
        return back!;
    }

    [Fact]
    public void Mid_game_comes_back_whole_and_resumes_with_one_roll()
    {
        var saved = MidGame();
        Assert.Equal("2", saved.ControllerId);
        BattleSaveFile.Save(saved);

        var back = ReadBack();

        Assert.Equal("2", back.ControllerId);
        Assert.Equal(["0", "2", "1"], back.PlayerIds);
        Assert.Equal([1, 4], back.DiceNumberCached);
        // One roll is left: the turn starts with 1, the fly value 1 costs nothing, the 4 costs one
        // and the capture gives one back.
        Assert.Equal(1, back.RemainingChances);
        Assert.Equal((0, 0, 1), (back.GetKillNumber("0"), back.GetKillNumber("1"), back.GetKillNumber("2")));
        Assert.Equal(1, back.GetPlayerPassCount("1"));
        Assert.Equal(["0"], back.RankplayersId);
        Assert.Equal([(93, 30), (100, 50)], back.BoardData.OrderBy(kv => kv.Key).Select(kv => (kv.Key, kv.Value)));
        Assert.Equal((3, 1, 0, 1), (back.ChessCount, back.FlyDiceNumber, back.HasSafeArea, back.HasRealDice));
        Assert.True(back.SkipComputer);
        Assert.False(back.IsMagicDiceFree);
        Assert.True(back.GetPlayerData("1")!.IsDelegateBySystem);
        Assert.Equal(1, back.GetPlayerData("0")!.GetHightScoreChessmanId());

        // The saved battle is still in memory, so each seat is compared with it directly instead
        // of with repeated literals.
        foreach (var id in new[] { "0", "1", "2" })
        {
            Assert.Equal(Enumerable.Range(0, 3).Select(t => saved.GetChessmanViewPosition(id, t)), Enumerable.Range(0, 3).Select(t => back.GetChessmanViewPosition(id, t)));
            Assert.Equal(saved.GetPlayerData(id)!.AIIndex, back.GetPlayerData(id)!.AIIndex);
            Assert.Equal(((BattlePlayerData)saved.GetPlayerData(id)!).ColorId, ((BattlePlayerData)back.GetPlayerData(id)!).ColorId);
        }

        // Seat 0 was ranked by SetPlayerFinish with only one token finished. The ranking therefore
        // has to come from the file; working it out again from the tokens would lose it.
        Assert.False(back.IsAllChessmanFinished("0"));
        Assert.False(back.GetPlayerData("0")!.CheckAllChessmanInAirport());
        back.GetPlayerData("0")!.GetAvailableChessman(out var left);
        Assert.Equal([0, 1], left);

        // One slot list, shared by the parameters and the state, with the slots as they were.
        Assert.Same(back.SelectPlayerList, back.GameParam.SelectPlayerList);
        Assert.Equal(
            saved.SelectPlayerList.Select(s => (s.Id, s.PositionId, s.Color, s.AI, s.PlayerName)),
            back.SelectPlayerList.Select(s => (s.Id, s.PositionId, s.Color, s.AI, s.PlayerName)));
        Assert.Equal((GameSceneName.GameScene, GameMode.Computer, 2, 77), (back.GameParam.EnterName, back.GameParam.GameMode, back.GameParam.ChooseMachineLevel, back.GameParam.Coin));

        // Init also has to accept a restored battle: it may not deal a new turn, so chances, dice,
        // captures, controller and player order must stay as read.
        back.Init();

        Assert.Equal(1, back.RemainingChances);
        Assert.Equal("2", back.ControllerId);
        Assert.Equal([1, 4], back.DiceNumberCached);
        Assert.Equal(1, back.GetKillNumber("2"));
        Assert.True(back.SkipComputer);
        Assert.Equal(["0", "2", "1"], back.PlayerIds);
    }

    [Fact]
    public void File_holds_the_state_fields_in_their_order()
    {
        // Decodes the raw records without building a battle, so the check sees the names as
        // written. The sequences are compared in order, so a renamed, moved, added or dropped
        // field fails here.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(BattleSaveFile.Serialize(MidGame())));

        Assert.Equal(
            [
                "_playerDatas", "_currentPlayerId", "_rankPlayerIds", "_isInitFinished", "_diceNumberCached", "_kickNumberCached",
                "_KillNumberCached", "_playerIdGetNewChance", "<GameParam>k__BackingField", "<SelectPlayerList>k__BackingField",
                "<SkipComputer>k__BackingField", "<IsMagicDiceFree>k__BackingField", "_boardData", "_chessCount", "_flyingDice",
                "_hasSafeArea", "_hasRealDice", "_isGameOver",
            ],
            root.MemberNames);
        // A dictionary is stored as an array of key and value pairs; the first pair's value is the
        // record of one player.
        var pairs = (SZArrayRecord<SerializationRecord>)root.GetClassRecord("_playerDatas")!.GetRawValue("KeyValuePairs")!;
        var first = ((ClassRecord)pairs.GetArray()[0]!).GetClassRecord("value")!;
        Assert.Equal(
            [
                "<PositionId>k__BackingField", "<ColorId>k__BackingField", "<IsDelegateBySystem>k__BackingField",
                "<IsWatchAdToGetDelegateRight>k__BackingField", "<PassCount>k__BackingField", "_chessManDatas",
                "_chessManInTernimal", "_chessManInScore", "_aiIndex", "_playerId",
            ],
            first.MemberNames);
    }

    [Fact]
    public void Online_games_are_not_saved_and_a_finished_game_removes_the_file()
    {
        var online = NewBattle(GameMode.Online, Slots("a", "b*", "c*", "d*"));
        BattleSaveFile.Save(online);
        Assert.False(BattleSaveFile.Exists);

        var local = FourSeats();
        BattleSaveFile.Save(local);
        Assert.True(BattleSaveFile.Exists);
        // The temporary path used for writing must be empty again once the save is done.
        Assert.False(File.Exists(AtomicFile.TempPathFor(BattleSaveFile.Path)));

        local.GameOver = true;
        // Saving a finished battle deletes the earlier save, so a decided game cannot be resumed.
        BattleSaveFile.Save(local);
        Assert.False(BattleSaveFile.Exists);
        // The file is already gone, so this also checks that deleting nothing does not throw.
        BattleSaveFile.Delete();
    }

    [Fact]
    public void Saving_into_a_blocked_place_fails_quietly()
    {
        // A directory standing at the file's path makes both writing and reading fail. Save must
        // swallow that, while TryRead reports it.
        Directory.CreateDirectory(BattleSaveFile.Path);
        BattleSaveFile.Save(FourSeats());

        Assert.False(BattleSaveFile.TryRead(out var back, out var error));
        Assert.Null(back);
        Assert.NotEmpty(error);
        Directory.Delete(BattleSaveFile.Path, recursive: true);
    }

    [Fact]
    public void An_undecodable_saved_game_is_kept_under_a_dated_name_and_a_read_one_is_used_up()
    {
        // Three bytes that are no serialized battle: the file opens, but decoding fails, so
        // TryTake renames it and keeps its bytes.
        File.WriteAllBytes(BattleSaveFile.Path, [0, 1, 2]);

        Assert.False(BattleSaveFile.TryTake(out var back, out var error));
        Assert.Null(back);
        Assert.False(BattleSaveFile.Exists);
        var aside = Assert.Single(Directory.GetFiles(DataPath, "BattleDataSystem.bad-*.bin"));
        Assert.Contains("kept as " + Path.GetFileName(aside), error);
        Assert.Equal([0, 1, 2], File.ReadAllBytes(aside));

        BattleSaveFile.Save(MidGame());
        // A successful take removes the save, so the same game cannot be resumed twice. The file
        // set aside earlier must survive this.
        Assert.True(BattleSaveFile.TryTake(out back, out error), error);
        Assert.Equal("2", back!.ControllerId);
        Assert.False(BattleSaveFile.Exists);
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void A_saved_game_that_cannot_be_opened_is_neither_replaced_nor_removed_by_saves_until_deleted()
    {
        // Every read of the file fails with an I/O error, as on a failing disk (root included).
        File.CreateSymbolicLink(BattleSaveFile.Path, "/proc/self/mem");

        // Unlike undecodable bytes, an I/O error says nothing about the contents, which may still
        // be good, so the file is not even renamed.
        Assert.False(BattleSaveFile.TryTake(out var back, out var error));
        Assert.Null(back);
        Assert.Contains("left as it is", error);
        var fresh = MidGame();
        // Both kinds of save are tried after the failed take: a running game would normally
        // replace the file and a finished one would remove it.
        BattleSaveFile.Save(fresh);
        fresh.GameOver = true;
        BattleSaveFile.Save(fresh);
        // Reading the link target proves that the link itself is still there, without opening what
        // it points to.
        Assert.Equal("/proc/self/mem", new FileInfo(BattleSaveFile.Path).LinkTarget);
        Assert.Empty(Directory.GetFiles(DataPath, "*.bad-*"));

        // Choosing a new game over it removes it; saving works again.
        BattleSaveFile.Delete();
        BattleSaveFile.Save(MidGame());
        Assert.True(BattleSaveFile.TryRead(out _, out error), error);
    }

    [Fact]
    public void Missing_file_is_reported_not_thrown()
    {
        Assert.False(BattleSaveFile.TryRead(out var back, out var error));
        Assert.Null(back);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Truncated_file_is_a_read_failure_with_a_reason()
    {
        var bytes = BattleSaveFile.Serialize(MidGame());
        // Tries every seventh length, starting with the empty file, and each of the last 15
        // lengths, where only the tail is missing. For 1000 bytes the tail part is 985 to 999; the
        // full length is never tried.
        foreach (var length in Enumerable.Range(0, bytes.Length).Where(n => n % 7 == 0 || n > bytes.Length - 16))
        {
            File.WriteAllBytes(BattleSaveFile.Path, bytes[..length]);
            Assert.False(BattleSaveFile.TryRead(out var back, out var error));
            Assert.Null(back);
            Assert.NotEmpty(error);
        }
    }

    [Fact]
    public void Damaged_bytes_never_crash_the_reader()
    {
        var bytes = BattleSaveFile.Serialize(MidGame());
        // Damages one byte at a time on a fresh copy. XOR with a non-zero value always changes the
        // byte, for example 0x00 becomes 0x5A. Either outcome of the read is accepted, but an
        // exception fails the test.
        for (var i = 0; i < bytes.Length; i++)
        {
            var damaged = (byte[])bytes.Clone();
            damaged[i] ^= 0x5A;
            if (BattleSaveFile.TryRead(new MemoryStream(damaged), out var back, out var error))
            {
                // What still reads is playable: its seats and slots are whole.
                Assert.NotNull(back);
                Assert.All(back.PlayerIds, id => Assert.NotNull(back.GetPlayerData(id)));
                back.Init();
            }
            else
            {
                Assert.NotEmpty(error);
            }
        }
    }

    /// <summary>
    /// Each case decodes as valid serialized data but is wrong in content, so the refusal must come
    /// from checks made after decoding.
    /// </summary>
    [Theory]
    [InlineData("profile")]
    [InlineData("tokens")]
    [InlineData("rules")]
    [InlineData("turn")]
    public void Readable_files_that_are_not_a_playable_battle_are_refused(string what)
    {
        byte[] bytes;
        if (what == "profile")
        {
            // A well-formed file whose root is a player profile, not a battle.
            bytes = new NrbfSerializer<PlayerLocalData>().Serialize(PlayerLocalData.CreateFresh());
        }
        else
        {
            var battle = MidGame();
            switch (what)
            {
                // Claims four tokens per seat, although the battle was set up with three.
                case "tokens": battle.ChessCount = 4; break;
                // A die shows 1 to 6, so a fly value of 9 could never be rolled.
                case "rules": battle.FlyDiceNumber = 9; break;
                // Leaves seat 3 as the only player in a battle whose turn had been given to seat
                // 2.
                case "turn": battle.RemovePlayer(battle.SelectPlayerList[2]); battle.RemovePlayer(battle.SelectPlayerList[1]); battle.RemovePlayer(battle.SelectPlayerList[0]); battle.AddPlayer(new SelectPlayerData { Id = 3, PositionId = "d" }); break;
            }

            bytes = BattleSaveFile.Serialize(battle);
        }

        File.WriteAllBytes(BattleSaveFile.Path, bytes);
        Assert.False(BattleSaveFile.TryRead(out var back, out var error));
        Assert.Null(back);
        Assert.NotEmpty(error);
    }
}
