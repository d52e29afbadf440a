using System.Globalization;

namespace QuorelCode.Game.Battle;

/// <summary>
/// Whole battles played to their ranking at once, without a screen: the real battle state, computer
/// player, judge and seat controllers, wired in the session's order, on an <see cref="InstantBattleHost"/>.
/// Every person's seat plays automatically (switched on as the battle screen's automatic runs do)
/// and the continue question is answered "continue". One instance plays one battle after another on
/// one thread; instances on other threads share nothing that changes.
/// </summary>
public sealed class InstantBattle
{
    /// <summary>Rolls a battle may take before it counts as stuck.</summary>
    public const int MaxRollsPerGame = 100_000;

    private readonly InstantBattleHost _host = new();
    private readonly Func<string, string> _configs;

    // The computer player and the judge of every battle this instance plays, set up again for each.
    private readonly AISystem _ai;
    private readonly JudgeSystem _judge;
    private readonly EventHandle _onContinueView;
    private readonly EventHandle _onGameOver;
    private bool _over;

    /// <param name="configs">The configuration texts of the computer player by name ("ai_config", "ai_score", "ai_dice").</param>
    public InstantBattle(Func<string, string> configs)
    {
        _configs = configs ?? throw new ArgumentNullException(nameof(configs));
        _onContinueView = () => _host.Events.PostEvent(GameEventType.E_GAME_CONTINUE);
        _onGameOver = () => _over = true;
        _ai = new AISystem { ConfigSource = _configs, Host = _host };
        _judge = new JudgeSystem { Host = _host };
    }

    /// <summary>The host of the battle being played (its bus carries the battle's events).</summary>
    public InstantBattleHost Host => _host;

    /// <summary>
    /// Makes the rule settings the shared rule constants, as a battle session does when it starts.
    /// Call it once, before battles are played on any thread: they only read the constants.
    /// </summary>
    public static void PublishRules(EnterGameWithParam param) => BattleSystemManager.PublishRules(BattleSystemManager.FreshBattle(param));

    /// <summary>
    /// Plays a fresh battle with these seats to its ranking. <paramref name="random"/> makes every
    /// draw that decides the game (seat generators' seeds, random choices, online personalities);
    /// <paramref name="started"/> sees the battle state before the first turn.
    /// </summary>
    public BattleDataSystem Play(EnterGameWithParam param, Random random, int cosmeticSeed, Action<BattleDataSystem, GameEventCenter>? started = null)
    {
        ArgumentNullException.ThrowIfNull(random);
        var data = BattleSystemManager.FreshBattle(param);
        if (!BattleSystemManager.RulesPublished(data))
        {
            throw new InvalidOperationException("the rule constants are not this battle's: publish them before playing");
        }

        data.Random = random;
        var ai = _ai;
        var judge = _judge;
        ai.Random = random;
        judge.Random = random;
        _host.Begin(data, cosmeticSeed);
        var events = _host.Events;
        _over = false;
        events.AddListener(GameEventType.E_GAME_CONTINUE_VIEW, _onContinueView);
        events.AddListener(GameEventType.E_GAME_OVER, _onGameOver);
        try
        {
            // The session's order: the battle state, the computer player, then the judge, which starts the first turn.
            data.Init();
            ai.SetDependSystem(data);
            ai.Init();
            judge.SetDependSystem(data);
            judge.SetDependSystem(ai);
            started?.Invoke(data, events);
            judge.Init();
            events.PostEvent(GameEventType.E_BATTLE_INIT_FINISHED);
            foreach (var slot in data.SelectPlayerList)
            {
                if (slot.IsOccupied && slot.AI == 0)
                {
                    _host.Watch(judge.OnDelegatePlayBySystem(slot.Id.ToString(CultureInfo.InvariantCulture), true));
                }
            }

            var rolls = 0;
            while (!_over && _host.Failure == null && _host.LandNext())
            {
                if (++rolls > MaxRollsPerGame)
                {
                    throw new InvalidOperationException($"the battle did not end within {MaxRollsPerGame} rolls");
                }
            }

            if (_host.Failure is { } failure)
            {
                throw new InvalidOperationException("the battle failed: " + failure.Message, failure);
            }

            if (!_over)
            {
                throw new InvalidOperationException("the battle stopped before its end: no roll under way");
            }

            return data;
        }
        finally
        {
            judge.Clean();
            ai.Clean();
            data.Clean();
        }
    }
}
