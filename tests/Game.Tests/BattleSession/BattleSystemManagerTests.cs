/*
 * Tests how BattleSystemManager sets up a battle: building the systems, handing each its
 * dependencies, initialising them and choosing the rules. The battle data system is the real one,
 * while the other systems are FakeSystem objects that write each call into the shared _calls list,
 * so order can be asserted as plain text. Manager builds a manager over those fakes, and Run
 * carries a set-up to its end and returns the battle data. The remaining tests use Run to see
 * where the rules come from (settings, a saved game or fixed online values) and what becomes of
 * the save file.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Tests.BattleSession;

public sealed class BattleSystemManagerTests : SessionTestBase
{
    /// <summary>
    /// The order in which Manager passes the factories, and therefore the expected order of
    /// building, initialising and cleaning. BattleDataSystem is absent because the manager puts it
    /// in front itself.
    /// </summary>
    private static readonly EnumSystem[] BuildOrder =
    [
        EnumSystem.ChessManPersonificationSystem, EnumSystem.ViewInitSystem, EnumSystem.UISystem, EnumSystem.AISystem,
        EnumSystem.JudgeSystem, EnumSystem.GameQuestSystem, EnumSystem.CoinOnBoardSystem,
    ];

    private readonly List<string> _calls = new();
    private readonly Dictionary<EnumSystem, FakeSystem> _fakes = new();

    [Fact]
    public void Systems_are_built_in_order_wired_after_the_wait_and_initialised_one_by_one_before_the_end_is_announced()
    {
        StartHost();
        var finished = 0;
        GameEventCenter.GetInstance().AddListener(GameEventType.E_BATTLE_INIT_FINISHED, () =>
        {
            finished++;
            // Written into the same list as the systems' calls, so the final comparison also
            // proves that the announcement comes last.
            _calls.Add("finished");
        });

        // The computer player reports ready only when the test says so: the judge's wiring has to wait for it.
        var aiReady = false;
        var manager = Manager(s =>
        {
            if (s.Name == EnumSystem.AISystem)
            {
                s.Ready = () => aiReady;
            }
        });
        var started = Time.TimeSinceStart;
        var init = manager.Init(Param(GameMode.Local, Seats(("a", 0), ("c", 1))));

        // No frame has run since Init was called, so the systems are built before its first wait.
        Assert.Equal([EnumSystem.BattleDataSystem, .. BuildOrder], manager.Systems.Select(s => s.Name));
        // Half a second in, nothing may be wired yet; the first call is expected only after about
        // 0.6 seconds.
        Host.RunUntil(() => Time.TimeSinceStart - started >= 0.5);
        Assert.Empty(_calls);

        Host.RunUntil(() => _calls.Count > 0);
        Assert.True(Time.TimeSinceStart - started >= 0.59, $"{Time.TimeSinceStart} {started}");
        Host.RunFrames(5);
        // The judge depends on the data and on the computer player. The first is ready and handed
        // over; the second is not, so the set-up stands still between the two, although "init
        // AISystem" has already been recorded.
        Assert.Equal("set JudgeSystem<-BattleDataSystem", _calls[^1]);
        Assert.False(init.IsCompleted);

        aiReady = true;
        Host.RunUntil(() => init.IsCompleted, 100);
        Assert.True(init.IsCompletedSuccessfully, init.Status + " " + init.Exception);
        Assert.Equal(
            [
                "set ChessManPersonificationSystem<-BattleDataSystem", "init ChessManPersonificationSystem",
                "set ViewInitSystem<-BattleDataSystem", "init ViewInitSystem",
                "set UISystem<-BattleDataSystem", "init UISystem",
                "set AISystem<-BattleDataSystem", "init AISystem",
                "set JudgeSystem<-BattleDataSystem", "set JudgeSystem<-AISystem", "init JudgeSystem",
                "set GameQuestSystem<-BattleDataSystem", "init GameQuestSystem",
                "set CoinOnBoardSystem<-BattleDataSystem", "init CoinOnBoardSystem",
                "finished",
            ],
            _calls);
        Assert.Equal(1, finished);
        var data = Assert.IsType<BattleDataSystem>(manager.Get(EnumSystem.BattleDataSystem));
        Assert.True(data.IsInitFinished());
        // The judge got the manager's own instances, in the order its GetDependSystem lists them.
        Assert.Same(data, _fakes[EnumSystem.JudgeSystem].Given[0]);
        Assert.Same(_fakes[EnumSystem.AISystem], _fakes[EnumSystem.JudgeSystem].Given[1]);

        manager.Clean();
        // Cleaning follows the build order. The real data system writes nothing into _calls, so it
        // does not show here.
        Assert.Equal(BuildOrder.Select(n => "clean " + n), _calls.Where(c => c.StartsWith("clean", StringComparison.Ordinal)));
        Assert.Empty(manager.Systems);
    }

    [Fact]
    public void A_failing_system_ends_the_set_up_with_its_failure_and_nothing_is_announced()
    {
        StartHost();
        var finished = false;
        GameEventCenter.GetInstance().AddListener(GameEventType.E_BATTLE_INIT_FINISHED, () => finished = true);
        var manager = Manager(s => s.Fails = s.Name == EnumSystem.AISystem);

        var init = manager.Init(Param(GameMode.Computer, Seats(("a", 0), ("c", 1))));
        Host.RunUntil(() => init.IsCompleted, 200);

        // A faulted task wraps its failure in an AggregateException, hence the inner exception.
        var error = Assert.IsType<InvalidOperationException>(init.Exception?.InnerException);
        Assert.Equal("AISystem broke", error.Message);
        Assert.False(finished);
        // The judge comes after the computer player in the order, so the failure must stop the
        // set-up before reaching it.
        Assert.DoesNotContain("init JudgeSystem", _calls);
    }

    /// <summary>
    /// The rows show which settings each mode takes over. Local takes them all, and slider 0.5
    /// gives speed 2. Computer ignores real dice and the slider: 1 would mean speed 3, yet 1 is
    /// expected. Online ignores them all and plays with 6, 4, safe cells and no real dice.
    /// </summary>
    public static TheoryData<GameMode, int[], float, int[], bool[], int> Rules => new()
    {
        // mode, settings (fly, tokens, safe, real), speed slider, expected (fly, tokens), expected (safe, real), expected speed
        { GameMode.Local, [6, 4, 1, 0], 0f, [6, 4], [true, false], 1 },
        { GameMode.Local, [1, 2, 0, 1], 0.5f, [1, 2], [false, true], 2 },
        { GameMode.Computer, [1, 2, 0, 1], 1f, [1, 2], [false, false], 1 },
        { GameMode.Online, [1, 2, 0, 1], 1f, [6, 4], [true, false], 1 },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_fresh_battle_takes_its_rules_from_the_settings_except_online(
        GameMode mode, int[] settings, float speed, int[] expected, bool[] flags, int walkSpeed)
    {
        StartHost();
        (GameSettings.TokenFlyStartNumber, GameSettings.TokenNumber, GameSettings.HaveSafe, GameSettings.RealDice) =
            (settings[0], settings[1], settings[2], settings[3]);
        GameSettings.ChessmanSpeed = speed;

        var data = Run(Param(mode, Seats(("a", 0), ("c", 1))));

        Assert.Equal((expected[0], expected[1]), (Define.FLY_DICE_NUM, Define.CHESSMAN_COUNT));
        Assert.Equal((flags[0], flags[1]), (Define.HAS_SAFE_AREA, Define.HAS_REAL_DICE));
        Assert.Equal(walkSpeed, Define.CHESSMAN_WALK_SPEED);
        Assert.Equal((expected[0], expected[1]), (data.FlyDiceNumber, data.ChessCount));
        Assert.True(data.IsMagicDiceFree);
        // The logged rules are fly number, token count, safe and real dice joined by "#", so the
        // second row gives "1#2#0#1".
        var rules = $"{expected[0]}#{expected[1]}#{(flags[0] ? 1 : 0)}#{(flags[1] ? 1 : 0)}";
        Assert.Equal((mode.ToString(), OperateLogMgr.FormatParam(rules), ""), Assert.Single(Records(EnumOperateType.StartGame)));
    }

    [Fact]
    public void Continuing_without_a_saved_game_starts_fresh_with_the_current_settings()
    {
        StartHost();
        GameSettings.TokenNumber = 3;

        var data = Run(Param(GameMode.Computer, Seats(("a", 0), ("c", 1)), continueGame: true));

        // The 3 comes from the setting, and the empty error list below shows that a missing save
        // counts as normal.
        Assert.Equal(3, data.ChessCount);
        Assert.Equal(3, Define.CHESSMAN_COUNT);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_restored_game_keeps_its_own_rules_and_its_turn_and_uses_the_file_up()
    {
        StartHost();
        var saved = new BattleDataSystem(Param(GameMode.Local, Seats(("a", 0), ("b", 0), ("c", 1)))) { ChessCount = 2, FlyDiceNumber = 1, HasSafeArea = 0 };
        // The static count is 2 only while the saved battle initialises and then returns to 4, so
        // the 2 found after restoring has to come from the file.
        Define.CHESSMAN_COUNT = 2;
        saved.Init();
        Define.CHESSMAN_COUNT = 4;
        // Moves the turn from seat "0" to seat "1", which makes a restored turn distinguishable
        // from a fresh one.
        saved.NextUser();
        BattleSaveFile.Save(saved);
        Assert.True(BattleSaveFile.Exists);
        (GameSettings.TokenNumber, GameSettings.TokenFlyStartNumber, GameSettings.HaveSafe) = (4, 6, 1);

        // The parameters name two seats and the file holds three; finding all three below proves
        // that the file wins.
        var data = Run(Param(GameMode.Local, Seats(("a", 0), ("c", 1)), continueGame: true));

        Assert.Empty(Errors);
        Assert.Equal((2, 1, false), (Define.CHESSMAN_COUNT, Define.FLY_DICE_NUM, Define.HAS_SAFE_AREA));
        Assert.Equal("1", data.ControllerId);
        Assert.Equal(["0", "1", "2"], data.AllJoinedPlayerId);
        // Restoring consumes the save, so the same position cannot be resumed a second time from
        // this file.
        Assert.False(BattleSaveFile.Exists);
        Assert.Equal(OperateLogMgr.FormatParam("1#2#0#0"), Assert.Single(Records(EnumOperateType.StartGame)).Item2);
    }

    /// <summary>
    /// Online play drops the save even when asked to continue. A new local game leaves it, so it
    /// can still be resumed later.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Online, true)]
    [InlineData(GameMode.Online, false)]
    [InlineData(GameMode.Local, false)]
    public void An_online_game_removes_a_saved_game_and_a_new_local_game_leaves_it(GameMode mode, bool continueGame)
    {
        StartHost();
        var saved = Battle(Param(GameMode.Local, Seats(("a", 0), ("c", 1))));
        // Makes the save differ from the settings: 4 tokens and three players at the end can only
        // belong to a fresh battle.
        saved.ChessCount = 2;
        BattleSaveFile.Save(saved);

        var data = Run(Param(mode, Seats(("a", 0), ("b", 1), ("c", 1)), continueGame));

        Assert.Equal(mode != GameMode.Online, BattleSaveFile.Exists);
        Assert.Equal(["0", "1", "2"], data.AllJoinedPlayerId);
        Assert.Equal(4, data.ChessCount);
    }

    [Fact]
    public void A_broken_saved_game_is_logged_kept_aside_and_replaced_by_a_fresh_battle()
    {
        StartHost();
        // Five bytes that do not form a saved battle: reading the file works, but restoring from
        // it fails.
        File.WriteAllBytes(BattleSaveFile.Path, [1, 2, 3, 4, 5]);

        var data = Run(Param(GameMode.Computer, Seats(("a", 0), ("c", 1)), continueGame: true));

        var line = Assert.Single(Errors);
        Assert.StartsWith("[SaveData]读取缓存数据崩溃了 ", line, StringComparison.Ordinal);
        // The line must go on after the fixed prefix, so that the log also says something about
        // the failure.
        Assert.True(line.Length > "[SaveData]读取缓存数据崩溃了 ".Length);
        Assert.False(BattleSaveFile.Exists);
        // The unreadable file is renamed rather than deleted, and its bytes stay as they were.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(BattleSaveFile.Path)!, "BattleDataSystem.bad-*.bin"));
        Assert.Equal([1, 2, 3, 4, 5], File.ReadAllBytes(aside));
        Assert.Equal(["0", "1"], data.AllJoinedPlayerId);
    }

    [Fact]
    public void A_saved_game_that_cannot_be_opened_outlives_the_fresh_battle_played_instead()
    {
        StartHost();

        // Every read of the file fails with an I/O error, as on a failing disk (root included).
        File.CreateSymbolicLink(BattleSaveFile.Path, "/proc/self/mem");

        var data = Run(Param(GameMode.Computer, Seats(("a", 0), ("c", 1)), continueGame: true));
        // Both ways of touching the file are tried, saving a running battle and then a finished
        // one. Neither may replace or remove a save that could not be read, since the failure may
        // be temporary.
        BattleSaveFile.Save(data);
        data.GameOver = true;
        BattleSaveFile.Save(data);

        Assert.StartsWith("[SaveData]读取缓存数据崩溃了 ", Assert.Single(Errors), StringComparison.Ordinal);
        // Looks at the link itself, because its target cannot be read; an overwritten or deleted
        // save would no longer be this link.
        Assert.Equal("/proc/self/mem", new FileInfo(BattleSaveFile.Path).LinkTarget);
        Assert.Equal(["0", "1"], data.AllJoinedPlayerId);
    }

    /// <summary>
    /// Plain fakes are ready at once, so a set-up that is not complete within the limit of 200
    /// fails here, with its exception as the message if there is one.
    /// </summary>
    private BattleDataSystem Run(EnterGameWithParam param)
    {
        var manager = Manager(_ => { });
        var init = manager.Init(param);
        Host.RunUntil(() => init.IsCompleted, 200);
        Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());
        return Assert.IsType<BattleDataSystem>(manager.Get(EnumSystem.BattleDataSystem));
    }

    /// <summary>
    /// Each factory applies setUp before the manager receives the fake, so a test can make one
    /// system slow or failing from the outset. The fake is also kept by name for later checks.
    /// </summary>
    private BattleSystemManager Manager(Action<FakeSystem> setUp) =>
        new([.. BuildOrder.Select(name => (Func<IBattleSystem>)(() =>
        {
            var fake = new FakeSystem(name, _calls);
            setUp(fake);
            _fakes[name] = fake;
            return fake;
        }))]);

    /// <summary>Stands in for a battle system; writes what the session does with it.</summary>
    private sealed class FakeSystem(EnumSystem name, List<string> calls) : IBattleSystem
    {
        public List<IBattleSystem> Given { get; } = new();

        /// <summary>
        /// Ready by default; a test swaps in its own condition to hold up the systems that depend
        /// on this one.
        /// </summary>
        public Func<bool> Ready { get; set; } = () => true;

        public bool Fails { get; set; }

        public EnumSystem Name => name;

        /// <summary>
        /// Only the judge has a second dependency, which is what lets the tests see the wait
        /// between two hand-overs.
        /// </summary>
        public EnumSystem[] GetDependSystem() =>
            name == EnumSystem.JudgeSystem ? [EnumSystem.BattleDataSystem, EnumSystem.AISystem] : [EnumSystem.BattleDataSystem];

        public bool IsInitFinished() => Ready();

        public void SetDependSystem(IBattleSystem system)
        {
            Given.Add(system);
            calls.Add($"set {name}<-{system.Name}");
        }

        public void Init()
        {
            // Throws before recording, so a failed system leaves no "init" line in the list.
            if (Fails)
            {
                throw new InvalidOperationException($"{name} broke");
            }

            calls.Add($"init {name}");
        }

        public void Clean() => calls.Add($"clean {name}");
    }
}
