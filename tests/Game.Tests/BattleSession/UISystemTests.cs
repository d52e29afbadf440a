/*
 * Drives UISystem through the shared event centre and reads what it leaves behind. Each test
 * starts the host, builds a battle with Battle(Param(...)), attaches a UISystem to it through Ui
 * and then posts an event or signals the host. The effects are read from settings counters, log
 * records, the save file, further events or the children of the board node. Result screens and the
 * continue question are static delegates on UISystem, so a test that needs one assigns it before
 * posting. Each test ends with ui.Clean().
 */
using System.Numerics;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Tests.BattleSession;

public sealed class UISystemTests : SessionTestBase
{
    /// <summary>
    /// A null reward means the screens are still opened, but with no coin parameter. The last row
    /// has computer players in both slots: although its mode is Computer, it must change no counter
    /// and pay nothing.
    /// </summary>
    public static TheoryData<GameMode, int, int, int[], EnumGetCoinEntry?> GameOvers => new()
    {
        // mode, AI of slot 0, AI of slot 1 (slot 1 wins), counters (level with computer, level online, computer score, player score), reward
        { GameMode.Computer, 0, 1, [1, 0, 1, 0], EnumGetCoinEntry.ComputerModeFail },
        { GameMode.Computer, 1, 0, [1, 0, 0, 1], EnumGetCoinEntry.ComputerModeWin },
        { GameMode.Online, 1, 0, [0, 1, 0, 0], EnumGetCoinEntry.OnlineModeWin },
        { GameMode.Online, 0, 1, [0, 1, 0, 0], null },
        { GameMode.Local, 0, 1, [0, 0, 0, 0], null },
        { GameMode.Local, 1, 0, [0, 0, 0, 0], null },
        { GameMode.Computer, 1, 1, [0, 0, 0, 0], null },
    };

    [Theory]
    [MemberData(nameof(GameOvers))]
    public void The_end_of_a_game_counts_by_mode_and_winner_and_hands_the_reward_to_the_result_screens(
        GameMode mode, int firstAI, int winnerAI, int[] counters, EnumGetCoinEntry? reward)
    {
        StartHost();
        GlobalInfo.Instance.InitLocalData();
        var data = Battle(Param(mode, Seats(("a", firstAI), ("c", winnerAI)), coin: 500, level: 2));
        var ui = Ui(data);
        var shown = new List<BattleCoinParam?>();
        // The recorder also stores null, so Assert.Single below proves that the screens were
        // opened exactly once even in the rows without a reward. It returns a finished task, so
        // the ending has nothing to wait for.
        UISystem.ResultScreens = (system, coins) =>
        {
            Assert.Same(ui, system);
            shown.Add(coins);
            return Task.CompletedTask;
        };
        // Finishing order is the ranking: seat 1 goes first and wins, which is why the log record
        // below must read "1,0".
        data.SetPlayerFinish("1");
        data.SetPlayerFinish("0");

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GAME_OVER);

        Assert.True(data.GameOver);
        Assert.Equal(counters, new[] { GameSettings.GameLevelWithComputer, GameSettings.GameLevelWithOnline, GameSettings.ComputerScore, GameSettings.PlayerScore });
        var given = Assert.Single(shown);
        Assert.Equal(reward, given?.CoinEntry);
        if (given != null)
        {
            Assert.Equal(500, given.BasicCoin);
        }

        // Only a won computer game counts towards the computer levels.
        Assert.Equal(winnerAI == 0 && mode == GameMode.Computer ? 1 : 0, GlobalInfo.Instance.GetFinishedLudoGameWithMachineLevel(2));
        Assert.Equal((mode.ToString(), OperateLogMgr.FormatParam("1,0"), "2"), Assert.Single(Records(EnumOperateType.GameOver)));
        ui.Clean();
    }

    [Fact]
    public void The_end_of_a_game_removes_the_saved_game_and_without_result_screens_shows_nothing()
    {
        StartHost();
        GlobalInfo.Instance.InitLocalData();
        var data = Battle(Param(GameMode.Computer, Seats(("a", 0), ("c", 1))));
        var ui = Ui(data);
        // Saving first and asserting that the file exists keeps the later check meaningful;
        // without it, "no file" would also hold if nothing had ever been saved.
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_SAVE_GAME);
        Assert.True(BattleSaveFile.Exists);
        data.SetPlayerFinish("0");

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GAME_OVER);

        Assert.False(BattleSaveFile.Exists);
        Assert.Empty(Errors);
        ui.Clean();
    }

    [Theory]
    [InlineData(GameMode.Local, true)]
    [InlineData(GameMode.Computer, true)]
    [InlineData(GameMode.Online, false)]
    public void A_game_in_progress_is_saved_on_pause_and_quit_while_the_battle_screen_lives_and_never_online(GameMode mode, bool saved)
    {
        StartHost();
        // This node plays the battle screen. It is registered before Ui calls Init, and its
        // destruction further down is what must end the saving.
        var eventNode = Registered("EventNode");
        var data = Battle(Param(mode, Seats(("a", 0), ("c", 1))));
        var ui = Ui(data);

        Host.SimulatePause(true);
        Assert.Equal(saved, BattleSaveFile.Exists);
        Host.SimulatePause(false);

        // The file left by the pause is removed, so the next assertion can be met only by a save
        // made on quit.
        BattleSaveFile.Delete();
        Host.NotifyQuit();
        Assert.Equal(saved, BattleSaveFile.Exists);

        // Once the battle screen is gone, pausing saves nothing.
        BattleSaveFile.Delete();
        // The UISystem has not been cleaned yet at this point, so the end of the node alone has to
        // stop the saving.
        eventNode.Destroy();
        Host.Step();
        Host.SimulatePause(true);
        Assert.False(BattleSaveFile.Exists);
        ui.Clean();
    }

    [Theory]
    [InlineData(null, GameEventType.E_GAME_CONTINUE)]
    [InlineData(true, GameEventType.E_GAME_CONTINUE)]
    [InlineData(false, GameEventType.E_GAME_OVER)]
    public void The_continue_question_decides_between_playing_on_and_ending_the_game(bool? answer, GameEventType expected)
    {
        StartHost();
        var data = Battle(Param(GameMode.Local, Seats(("a", 0), ("b", 0), ("c", 1))));
        var ui = Ui(data);
        // Keeps the question open until the test answers it, which makes it possible to check that
        // no decision is posted in the meantime.
        var answers = new TaskCompletionSource<bool>();
        // With null the question stays unassigned, and the game must then go on by itself:
        // E_GAME_CONTINUE follows without any answer.
        if (answer != null)
        {
            UISystem.ContinueQuestion = () => answers.Task;
        }

        var posted = new List<GameEventType>();
        using var watch = GameEventCenter.GetInstance().EventAsObservable().Subscribe(new Collect(posted));

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GAME_CONTINUE_VIEW);
        // The decision arrives through a task, so a few frames have to run before the posted
        // events are compared, here and again after the answer.
        Host.RunFrames(3);
        if (answer is { } a)
        {
            Assert.Equal([GameEventType.E_GAME_CONTINUE_VIEW], posted);
            answers.SetResult(a);
            Host.RunFrames(3);
        }

        Assert.Equal([GameEventType.E_GAME_CONTINUE_VIEW, expected], posted);
        ui.Clean();
    }

    [Fact]
    public void No_to_the_continue_question_ranks_the_seats_still_playing_by_how_far_they_came()
    {
        StartHost();
        GlobalInfo.Instance.InitLocalData();
        var data = Battle(Param(GameMode.Local, Seats(("a", 0), ("b", 0), ("c", 1), ("d", 1))));
        var ui = Ui(data);
        string[]? ranked = null;
        // Reads the ranking at the moment the screens open, which proves that the unfinished seats
        // were already ranked by then and not afterwards.
        UISystem.ResultScreens = (system, _) =>
        {
            ranked = system.BattleData!.RankplayersId;
            return Task.CompletedTask;
        };
        UISystem.ContinueQuestion = () => Task.FromResult(false);
        // Turns a place on a corner's path into the map tile there, so a token can be set down a
        // known number of places along its own way.
        Tile At(string corner, int place) => Define.GetMapTilePos(LudoMapParseTool.peoplePath[corner][place]);
        // Only seat 2 finishes properly. Seats 0 and 1 get one token each on the path and seat 3
        // none, so the three distances to rank are 12, 30 and nothing.
        data.SetPlayerFinish("2");
        data.ChangePlayerChessman("0", 0, At("a", 12));
        data.ChangePlayerChessman("1", 0, At("b", 30));

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GAME_CONTINUE_VIEW);
        Host.RunFrames(3);

        // The finisher, then seat 1 (30 places), seat 0 (12), and seat 3 still in its yard.
        Assert.Equal(["2", "1", "0", "3"], Assert.IsType<string[]>(ranked));
        Assert.Equal(OperateLogMgr.FormatParam("2,1,0,3"), Assert.Single(Records(EnumOperateType.GameOver)).Item2);
        ui.Clean();
    }

    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 4)]
    public void Safe_cells_get_their_markers_on_the_board(bool safeArea, int markers)
    {
        StartHost();
        // The switch, the board node and the marker asset must all be in place before Ui, because
        // Init is the only call that can put the markers on the board here.
        Define.HAS_SAFE_AREA = safeArea;
        var map = Registered("img_map");
        BuiltPrefab.Register(UISystem.SafeAreaAsset);
        var ui = Ui(Battle(Param(GameMode.Local, Seats(("a", 0), ("c", 1)))));

        LudoMapParseTool.GetAllSafePath(out var cells);
        Assert.Equal(markers, cells.Count);
        // Both name lists are sorted first, since the order in which markers are added is not part
        // of the rule.
        Assert.Equal(cells.Select(c => "safe_" + c).Order(), map.Children.Select(c => c.Name).Order());
        foreach (var cell in cells)
        {
            // A marker is placed relative to the board node, so the expected place is the cell's
            // view position less GameViewOffset.
            var pos = Define.GetGameViewPos(Define.GetMapTilePos(cell)) - Define.GameViewOffset;
            Assert.Equal(new Vector2(pos.X, pos.Y), map.FindChild("safe_" + cell)!.LocalPosition);
        }

        // The board's objects go with the battle.
        ui.Clean();
        // The children are counted only after a further frame, which lets their removal take
        // effect.
        Host.Step();
        Assert.Empty(map.Children);
    }

    [Fact]
    public void Without_the_marker_asset_the_board_stays_bare()
    {
        StartHost();
        var map = Registered("img_map");
        // The board node is registered but SafeAreaAsset is not, so Init has to cope with an asset
        // it cannot find.
        var ui = Ui(Battle(Param(GameMode.Local, Seats(("a", 0), ("c", 1)))));

        Assert.Empty(map.Children);
        ui.Clean();
    }

    [Fact]
    public void A_restart_posts_the_same_seats_and_mode_as_a_new_game()
    {
        StartHost();
        AdsHelper.GetInstance().Init();
        var seats = Seats(("a", 0), ("c", 1));
        // The continue flag, the coins and the ad switch start at values a restart must not carry
        // over: true, 300 and true have to come out as false, 0 and false. Mode and level 4 have
        // to survive.
        var data = Battle(Param(GameMode.Computer, seats, continueGame: true, coin: 300, level: 4) with { ShowAdsTokenOut = true });
        var ui = Ui(data);
        EnterGameWithParam? switched = null;
        GameEventCenter.GetInstance().AddListener<EnterGameWithParam>(GameEventType.E_SWITCH_LAYER, p => switched = p);

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_RESTART_GAME);

        var param = Assert.IsType<EnterGameWithParam>(switched);
        Assert.Equal((GameSceneName.GameScene, GameMode.Computer, false, 4, false, 0),
            (param.EnterName, param.GameMode, param.ContinueGame, param.ChooseMachineLevel, param.ShowAdsTokenOut, param.Coin));
        // The very same list object is handed on, so the new game sees the seats of the old one
        // and not a copy.
        Assert.Same(data.SelectPlayerList, param.SelectPlayerList);
        Assert.Equal("4", Assert.Single(Records(EnumOperateType.GAME_WANT_INTER_ADS)).Item1);
        ui.Clean();
    }

    [Fact]
    public void Using_the_magic_dice_ends_the_free_use()
    {
        StartHost();
        var data = Battle(Param(GameMode.Computer, Seats(("a", 0), ("c", 1))));
        var ui = Ui(data);
        // Checked beforehand so that the final assertion shows a change made by the event.
        Assert.True(data.IsMagicDiceFree);

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GET_DICENUMBER, 3);

        Assert.False(data.IsMagicDiceFree);
        ui.Clean();
    }

    /// <summary>
    /// The battle data has to be set before Init. The caller owns the result and must call Clean on
    /// it.
    /// </summary>
    private static UISystem Ui(BattleDataSystem data)
    {
        var ui = new UISystem();
        ui.SetDependSystem(data);
        ui.Init();
        return ui;
    }

    /// <summary>
    /// Notes events in the order they arrive, so a test can compare the whole sequence and would
    /// notice an extra one.
    /// </summary>
    private sealed class Collect(List<GameEventType> posted) : IObserver<GameEventType>
    {
        public void OnCompleted()
        {
        }

        public void OnError(Exception error)
        {
        }

        public void OnNext(GameEventType value) => posted.Add(value);
    }
}
