using System.Diagnostics;
using System.Runtime.CompilerServices;
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;

namespace QuorelCode.App;

/// <summary>
/// Plays battles without views on several threads. What every battle only reads (the rule
/// constants, the board, the computer player's tables, the level settings) is made ready once on
/// the calling thread; each worker then plays whole games on its own <see cref="InstantBattle"/>
/// and counts into its own tally. Which worker plays which game does not change a game.
/// </summary>
internal sealed class FastRun
{
    private static readonly string[] ConfigNames = ["ai_config", "ai_score", "ai_dice", "online_room"];

    private readonly Dictionary<string, string> _configs;

    private FastRun(Dictionary<string, string> configs)
    {
        _configs = configs;
    }

    /// <summary>What the workers of a run found.</summary>
    public sealed record Result(BattleTally Tally, int Threads, double Seconds, double CpuSeconds, double BytesPerGame, double SetUpBytesPerGame);

    /// <summary>
    /// Sets the standing the seats' personalities come from, the board and the rule constants of
    /// battles like <paramref name="sample"/>, and reads the computer player's tables.
    /// </summary>
    public static FastRun Prepare(EnterGameWithParam sample, int level)
    {
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        GameSettings.GameLevelWithComputer = level;
        GameSettings.GameLevelWithOnline = level;
        LudoMapParseTool.ParseMap();
        InstantBattle.PublishRules(sample);

        var cache = AssetCacheManager.GetInstance();
        cache.LoadListDictionayJson().GetAwaiter().GetResult();
        var configs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in ConfigNames)
        {
            var text = cache.GetCfgContent(name);
            if (text.Length == 0)
            {
                throw new BattleSimulator.SimulationException($"the game's table \"{name}\" is missing");
            }

            configs[name] = text;
        }

        return new FastRun(configs);
    }

    /// <summary>The game's tables by name ("" for any other name).</summary>
    public string Config(string name) => _configs.GetValueOrDefault(name) ?? "";

    /// <summary>The same run with one table replaced (for battles of personalities made up for a measurement).</summary>
    public FastRun With(string name, string text) => new(new Dictionary<string, string>(_configs, StringComparer.Ordinal) { [name] = text });

    /// <summary>Plays games 0 to <paramref name="games"/> − 1, each by <paramref name="play"/> on one worker.</summary>
    public Result Play(int games, int threads, Func<Worker, int, BattleDataSystem> play)
    {
        threads = Math.Clamp(threads, 1, Math.Max(1, games));
        var workers = new Worker[threads];
        for (var i = 0; i < threads; i++)
        {
            workers[i] = new Worker(this);
        }

        var next = new StrongBox<int>(-1);
        var clock = Stopwatch.StartNew();
        if (threads == 1)
        {
            workers[0].Run(games, next, play);
        }
        else
        {
            var running = new Thread[threads];
            for (var i = 0; i < threads; i++)
            {
                var worker = workers[i];
                running[i] = new Thread(() => worker.Run(games, next, play)) { IsBackground = true, Name = "simulate " + i };
                running[i].Start();
            }

            foreach (var thread in running)
            {
                thread.Join();
            }
        }

        var seconds = clock.Elapsed.TotalSeconds;
        var tally = new BattleTally();
        double cpu = 0, bytes = 0, setUp = 0;
        foreach (var worker in workers)
        {
            if (worker.Failure is { } failure)
            {
                throw new BattleSimulator.SimulationException($"game {worker.FailedGame + 1}: {failure.Message}", failure);
            }

            tally.Add(worker.Tally);
            cpu += worker.CpuSeconds;
            bytes += worker.Bytes;
            setUp += worker.SetUpBytes;
        }

        var played = Math.Max(1, tally.Games);
        return new Result(tally, threads, seconds, cpu, bytes / played, setUp / played);
    }

    /// <summary>One playing thread: its battle, its tally and its own measurements.</summary>
    internal sealed class Worker
    {
        private readonly Action<BattleDataSystem, GameEventCenter> _hook;
        private Action<BattleDataSystem>? _arrange;
        private long _builtAt;

        public Worker(FastRun run)
        {
            Battle = new InstantBattle(run.Config);
            _hook = Hook;
        }

        public InstantBattle Battle { get; }

        public BattleTally Tally { get; } = new();

        public double CpuSeconds { get; private set; }

        public long Bytes { get; private set; }

        public long SetUpBytes { get; private set; }

        public Exception? Failure { get; private set; }

        public int FailedGame { get; private set; }

        /// <summary>Plays one battle and counts it; <paramref name="arrange"/> may change the seats before the first turn.</summary>
        public BattleDataSystem Play(EnterGameWithParam param, int decidingSeed, int cosmeticSeed, Action<BattleDataSystem>? arrange = null)
        {
            _arrange = arrange;
            var before = GC.GetAllocatedBytesForCurrentThread();
            _builtAt = before;
            var data = Battle.Play(param, new Random(decidingSeed), cosmeticSeed, _hook);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            SetUpBytes += _builtAt - before;
            Tally.Finished(data);
            return data;
        }

        /// <summary>Takes the next game number until none is left or a game failed.</summary>
        public void Run(int games, StrongBox<int> next, Func<Worker, int, BattleDataSystem> play)
        {
            var cpuStart = BattleSimulator.ThreadCpuSeconds();
            int game;
            while (Failure == null && (game = Interlocked.Increment(ref next.Value)) < games)
            {
                try
                {
                    play(this, game);
                }
                catch (Exception e)
                {
                    Failure = e;
                    FailedGame = game;
                }
            }

            CpuSeconds = BattleSimulator.ThreadCpuSeconds() - cpuStart;
        }

        private void Hook(BattleDataSystem data, GameEventCenter events)
        {
            data.Rolled += Tally.OnRoll;
            data.Moved += Tally.OnMove;
            events.AddListener(GameEventType.E_CHESSMAN_BEKICKED, Tally.OnCapture);
            _arrange?.Invoke(data);
            _builtAt = GC.GetAllocatedBytesForCurrentThread();
        }
    }
}
