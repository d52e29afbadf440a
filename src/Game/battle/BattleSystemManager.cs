using QuorelCode.Engine;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Battle;

/// <summary>Runs one game of Ludo: builds, wires, initialises and cleans the battle systems.</summary>
public class BattleSystemManager
{
    /// <summary>The wait between building the systems and wiring them, so the board can draw its first frames.</summary>
    public const float WireDelaySeconds = 0.6f;

    // Enumerates in insertion order: systems are wired and initialised in the order they were added.
    private readonly OrderedDictionary<EnumSystem, IBattleSystem> _systems = new();
    private readonly IReadOnlyList<Func<IBattleSystem>> _factories;

    public BattleSystemManager()
        : this(DefaultFactories())
    {
    }

    /// <summary>A session that builds its systems (after the battle state) with these factories, in this order.</summary>
    internal BattleSystemManager(IReadOnlyList<Func<IBattleSystem>> factories)
    {
        _factories = factories ?? throw new ArgumentNullException(nameof(factories));
    }

    /// <summary>The systems in the order they were added.</summary>
    public IEnumerable<IBattleSystem> Systems => _systems.Values;

    /// <summary>The real systems in the order the battle needs them; the board map is built as soon as its view system exists.</summary>
    internal static Func<IBattleSystem>[] DefaultFactories() =>
    [
        () => new ChessManPersonificationSystem(),
        () =>
        {
            var view = new ViewInitSystem();
            view.InitMap();
            return view;
        },
        () => new UISystem(),
        () => new AISystem(),
        () => new JudgeSystem(),
        () => new GameQuestSystem(),
        () => new CoinOnBoardSystem(),
    ];

    /// <summary>Adds a system under its <see cref="IBattleSystem.Name"/>; a second system under the same key is an error.</summary>
    public void Add(IBattleSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!_systems.TryAdd(system.Name, system))
        {
            throw new InvalidOperationException($"the battle already has a {system.Name}");
        }
    }

    /// <summary>The system kept under the key, or null.</summary>
    public IBattleSystem? Get(EnumSystem name) => _systems.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// Builds the battle: rule parameters, the saved or a fresh battle state, the systems in their
    /// fixed order, then wires and initialises them one by one and announces the end of set-up.
    /// A failing system ends the set-up with its failure (nothing is announced then).
    /// </summary>
    public async Task Init(EnterGameWithParam param, CancellationToken ct = default)
    {
        param.SelectPlayerList ??= [];
        Define.CHESSMAN_WALK_SPEED = param.GameMode == GameMode.Local ? Define.GetChessmanWalkSpeed(GameSettings.ChessmanSpeed) : 1;
        _systems.Clear();

        var data = ReadSavedGame(param);
        if (param.GameMode == GameMode.Online && BattleSaveFile.Exists)
        {
            BattleSaveFile.Delete();
        }

        data ??= FreshBattle(param);
        PublishRules(data);
        Add(data);

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.StartGame, data.GameParam.GameMode, RuleText(data));

        foreach (var create in _factories)
        {
            Add(create());
        }

        await Wait.Seconds(WireDelaySeconds, ct);
        foreach (var system in _systems.Values.ToArray())
        {
            foreach (var name in system.GetDependSystem())
            {
                var dependency = Get(name) ?? throw new InvalidOperationException($"{system.Name} needs a {name}, which the battle does not have");
                if (!dependency.IsInitFinished())
                {
                    await Wait.Until(dependency.IsInitFinished, ct);
                }

                system.SetDependSystem(dependency);
            }

            system.Init();
        }

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_BATTLE_INIT_FINISHED);
    }

    /// <summary>Cleans every system in order and forgets them; the saved game stays.</summary>
    public void Clean()
    {
        foreach (var system in _systems.Values.ToArray())
        {
            system.Clean();
        }

        _systems.Clear();
    }

    /// <summary>The four rule values as the start record carries them: fly value, tokens, safe cells, real dice.</summary>
    internal static string RuleText(BattleDataSystem data) =>
        string.Join('#', data.FlyDiceNumber, data.ChessCount, data.HasSafeArea, data.HasRealDice);

    /// <summary>The saved battle when the player asked to continue one; a file that was read is used up, one that could not be is kept.</summary>
    private static BattleDataSystem? ReadSavedGame(EnterGameWithParam param)
    {
        if (!param.ContinueGame || param.GameMode == GameMode.Online || !BattleSaveFile.Exists)
        {
            return null;
        }

        var ok = BattleSaveFile.TryTake(out var data, out var error);
        if (ok && data != null)
        {
            return data;
        }

        LogHelper.LogError(GlobalInfo.ReadFailureText + error);
        return null;
    }

    /// <summary>The battle's rule parameters become the shared constants all rule code reads.</summary>
    internal static void PublishRules(BattleDataSystem data)
    {
        Define.FLY_DICE_NUM = data.FlyDiceNumber;
        Define.CHESSMAN_COUNT = data.ChessCount;
        Define.HAS_SAFE_AREA = data.HasSafeArea == 1;
        Define.HAS_REAL_DICE = data.HasRealDice == 1;
    }

    /// <summary>Whether the shared constants hold the battle's rule parameters.</summary>
    internal static bool RulesPublished(BattleDataSystem data) =>
        Define.FLY_DICE_NUM == data.FlyDiceNumber && Define.CHESSMAN_COUNT == data.ChessCount
        && Define.HAS_SAFE_AREA == (data.HasSafeArea == 1) && Define.HAS_REAL_DICE == (data.HasRealDice == 1);

    /// <summary>A new battle with the rule settings; online rooms always play the standard rules.</summary>
    internal static BattleDataSystem FreshBattle(EnterGameWithParam param)
    {
        var online = param.GameMode == GameMode.Online;
        return new BattleDataSystem(param)
        {
            IsMagicDiceFree = true,
            // A setting outside what the rule panel stores falls back to the standard rule.
            FlyDiceNumber = online ? 6 : InRange(GameSettings.TokenFlyStartNumber, 1, 6, 6),
            ChessCount = online ? 4 : InRange(GameSettings.TokenNumber, 1, 4, 4),
            HasSafeArea = online ? 1 : GameSettings.HaveSafe,
            HasRealDice = param.GameMode == GameMode.Local ? GameSettings.RealDice : 0,
        };
    }

    private static int InRange(int value, int min, int max, int fallback) => value >= min && value <= max ? value : fallback;
}
