using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;

namespace QuorelCode.App;

/// <summary>
/// Plays whole battles headless, every person's seat under automatic play and the continue question
/// answered "continue", and counts rolls, moves, captures, wins and dice faces: through the real
/// battle session, its systems and views, or (<c>--fast</c>) through the real battle state, judge,
/// seat controllers and computer player on a view layer that ends every throw, walk and wait at
/// once, on several threads. Game g of a run draws from generators seeded by the run's seed and g
/// alone, so both ways and any number of threads print the same figures for a seed.
/// </summary>
public static class BattleSimulator
{
    /// <summary>The shortest virtual step of a frame; a frame in which nothing is due jumps to the next wait or tween end.</summary>
    public const float FrameSeconds = 0.1f;

    /// <summary>The empty scene the start screen hands over to before the first battle.</summary>
    private const string WaitingSceneName = "SimulateWaits";

    /// <summary>Frames one battle may take before it counts as stuck.</summary>
    public const int MaxFramesPerGame = 2_000_000;

    /// <summary>The figures of a run (games per second apart, equal for equal seeds).</summary>
    public sealed class Figures
    {
        public int Games { get; set; }

        public int Seats { get; set; }

        public string Mode { get; set; } = "";

        public int Seed { get; set; }

        public int Level { get; set; }

        public long Rolls { get; set; }

        public long Moves { get; set; }

        public long Captures { get; set; }

        /// <summary>Engine frames the battles took (each at least FrameSeconds of game time).</summary>
        public long Frames { get; set; }

        public SortedDictionary<string, int> WinsBySeat { get; } = new(StringComparer.Ordinal);

        public SortedDictionary<int, int> WinsByAiIndex { get; } = new();

        /// <summary>Games each AI index took part in, to read the wins against.</summary>
        public SortedDictionary<int, int> GamesByAiIndex { get; } = new();

        public SortedDictionary<string, long[]> Faces { get; } = new(StringComparer.Ordinal);

        /// <summary>Played without views (no frames then).</summary>
        public bool Fast { get; set; }

        public int Threads { get; set; } = 1;

        /// <summary>Bytes allocated per game by the playing threads (fast runs only).</summary>
        public double BytesPerGame { get; set; }

        /// <summary>Of those, the bytes of building and wiring the battle before its first roll.</summary>
        public double SetUpBytesPerGame { get; set; }

        public double Seconds { get; set; }

        /// <summary>CPU time of the threads that played the games (0 where the system cannot tell).</summary>
        public double CpuSeconds { get; set; }

        public double GamesPerSecond => Seconds > 0 ? Games / Seconds : 0;

        /// <summary>Games per second of the playing thread's own CPU time: what other processes and the JIT's background thread take is left out.</summary>
        public double GamesPerCpuSecond => CpuSeconds > 0 ? Games / CpuSeconds : 0;
    }

    public static int Run(CommandLine options, TextWriter output, TextWriter error)
    {
        var mode = options.Mode switch
        {
            "local" => GameMode.Local,
            "online" => GameMode.Online,
            _ => GameMode.Computer,
        };
        var seed = options.Seed ?? Environment.TickCount;
        string? temporary = null;
        try
        {
            // A run leaves the player's own profile and settings alone, and never touches a saved game
            // it did not write: with --data-dir its battles are saved in a temporary folder all the same.
            temporary = Directory.CreateTempSubdirectory("ludo-simulate-").FullName;
            var dataDir = options.DataDir ?? temporary;
            if (options.DataDir != null)
            {
                BattleSaveFile.Folder = temporary;
            }

            Application.SetDataPath(Path.GetFullPath(dataDir));
            var threads = options.Threads ?? Environment.ProcessorCount;
            if (options.Matrix)
            {
                var matrix = AiMatrix.Play(options.Games ?? AiMatrix.DefaultGamesPerPairing, seed, threads);
                output.Write(options.Json ? AiMatrix.ToJson(matrix) : AiMatrix.ToText(matrix));
                return 0;
            }

            var figures = options.Fast
                ? PlayFast(mode, options.Seats, options.Games ?? 1, seed, options.Level, threads)
                : Play(mode, options.Seats, options.Games ?? 1, seed, options.Level);
            output.Write(options.Json ? ToJson(figures) : ToText(figures));
            return 0;
        }
        catch (SimulationException e)
        {
            error.WriteLine($"App: simulate: {e.Message}");
            return 1;
        }
        finally
        {
            BattleSaveFile.Folder = null;

            // Nothing left for the deferred settings write to put into a folder that is going.
            PlayerPrefs.Flush();
            if (temporary != null)
            {
                try
                {
                    Directory.Delete(temporary, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>Plays the battles in this process (the data folder must already be set).</summary>
    public static Figures Play(GameMode mode, int seats, int games, int seed, int level = 0)
    {
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        // The battle logs some choices at error level by design; thousands of games would drown the figures.
        var console = QuorelCode.Engine.Debug.WriteToConsole;
        QuorelCode.Engine.Debug.WriteToConsole = false;
        var figures = new Figures { Seats = seats, Mode = mode.ToString().ToLowerInvariant(), Seed = seed, Level = level };

        using var host = new EngineHost(new EngineOptions { Headless = true, FixedDelta = FrameSeconds, SkipIdleTime = true, MeasureFrames = false });
        // Nobody hears a simulation: sounds keep their timing without computing samples.
        AudioMixer.Current.MixesWithoutDevice = false;
        var first = GameScenes.Register(host.Scenes);
        BattlePlayScene.Register(host.Scenes);

        // Once loaded, the start screen goes on to an empty scene rather than the home screen, whose
        // prompts and speech bubble have no place between simulated battles.
        host.Scenes.Register(WaitingSceneName, _ => { });
        LoadingScene.NextScene = WaitingSceneName;
        _ = host.Scenes.LoadScene(first);
        host.Step();
        var loading = host.Scenes.ActiveScene?.Root.FindDeep("LoadingScene")?.GetComponent<LoadingScene>()
            ?? throw new SimulationException("the start scene has no loading screen");
        var clock = Stopwatch.StartNew();
        while (!loading.Loaded.IsCompleted)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new SimulationException("the game's assets did not load within 60 s");
            }

            host.Step();
            Thread.Yield();
        }

        BattleDataSystem? finished = null;
        var tally = new BattleTally();
        void OnFinished(BattleDataSystem data) => finished = data;
        void OnRoll(BattleDataSystem data, string seat, int value) => tally.OnRoll(seat, value);
        void OnMoved(BattleDataSystem data, string seat, int token, Tile pos) => tally.OnMove(seat, token, pos);
        var onCaptured = tally.OnCapture;

        var events = GameEventCenter.GetInstance();
        BattlePlayScene.Automatic = true;
        BattlePlayScene.Finished += OnFinished;
        BattleDataSystem.RollRecorded += OnRoll;
        BattleDataSystem.TokenMoved += OnMoved;
        events.AddListener(GameEventType.E_CHESSMAN_BEKICKED, onCaptured);
        try
        {
            clock.Restart();
            var cpuStart = ThreadCpuSeconds();
            for (var game = 0; game < games; game++)
            {
                // Every game starts from the same standing, so the seats' personalities stay put.
                GameSettings.GameLevelWithComputer = level;
                GameSettings.GameLevelWithOnline = level;
                var (deciding, cosmetic) = GameSeeds(seed, game);
                GameRandom.Use(new Random(deciding), new Random(cosmetic));
                finished = null;
                BattlePlayScene.NextBattle = BattlePlayScene.MakeParam(mode, seats);
                _ = host.Scenes.LoadScene(BattlePlayScene.SceneName);
                var frames = 0;
                while (finished == null)
                {
                    if (++frames > MaxFramesPerGame)
                    {
                        throw new SimulationException($"game {game + 1} did not finish within {MaxFramesPerGame} frames");
                    }

                    host.Step();
                }

                tally.Frames += frames;
                tally.Finished(finished);
            }

            figures.Seconds = clock.Elapsed.TotalSeconds;
            figures.CpuSeconds = ThreadCpuSeconds() - cpuStart;
            tally.CopyTo(figures);
        }
        finally
        {
            BattlePlayScene.Automatic = false;
            BattlePlayScene.NextBattle = null;
            LoadingScene.NextScene = null;
            BattlePlayScene.Finished -= OnFinished;
            BattleDataSystem.RollRecorded -= OnRoll;
            BattleDataSystem.TokenMoved -= OnMoved;
            events.RemoveListener(GameEventType.E_CHESSMAN_BEKICKED, onCaptured);
            Time.timeScale = 1;
            GameRandom.Reset();
            QuorelCode.Engine.Debug.WriteToConsole = console;
        }

        return figures;
    }

    /// <summary>
    /// Plays the battles without views on <paramref name="threads"/> threads, each game on one thread
    /// from its own generators (the data folder must already be set).
    /// </summary>
    public static Figures PlayFast(GameMode mode, int seats, int games, int seed, int level = 0, int threads = 1)
    {
        var figures = new Figures { Seats = seats, Mode = mode.ToString().ToLowerInvariant(), Seed = seed, Level = level, Fast = true };
        var run = FastRun.Prepare(BattlePlayScene.MakeParam(mode, seats), level);
        var result = run.Play(games, threads, (worker, game) =>
        {
            var (deciding, cosmetic) = GameSeeds(seed, game);
            return worker.Play(BattlePlayScene.MakeParam(mode, seats), deciding, cosmetic);
        });
        result.Tally.CopyTo(figures);
        figures.Threads = result.Threads;
        figures.Seconds = result.Seconds;
        figures.CpuSeconds = result.CpuSeconds;
        figures.BytesPerGame = result.BytesPerGame;
        figures.SetUpBytesPerGame = result.SetUpBytesPerGame;
        return figures;
    }

    /// <summary>The seeds of game <paramref name="game"/> of a run: its deciding draws and its looks. Depends on nothing else.</summary>
    public static (int Deciding, int Cosmetic) GameSeeds(int seed, int game)
    {
        var mixed = SplitMix(((ulong)(uint)seed << 32) | (uint)game);
        return ((int)(mixed >> 33), (int)(SplitMix(mixed) >> 33));
    }

    private static ulong SplitMix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    public static string ToText(Figures f)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine(inv, $"games played: {f.Games} ({f.Seats} seats, {f.Mode}, level {f.Level}, seed {f.Seed})");
        text.AppendLine(inv, $"rolls per game: {Per(f.Rolls, f.Games)}");
        text.AppendLine(inv, $"moves per game: {Per(f.Moves, f.Games)}");
        text.AppendLine(inv, $"captures per game: {Per(f.Captures, f.Games)}");
        if (!f.Fast)
        {
            text.AppendLine(inv, $"frames per game: {Per(f.Frames, f.Games)} (each at least {FrameSeconds:0.00} s of game time, up to the next wait or tween end)");
        }

        text.AppendLine("wins by seat: " + string.Join(", ", f.WinsBySeat.Select(w => FormattableString.Invariant($"{w.Key}: {w.Value} ({Percent(w.Value, f.Games)})"))));
        text.AppendLine("wins by AI index: " + string.Join(", ", f.GamesByAiIndex.Select(g =>
            FormattableString.Invariant($"{g.Key}: {f.WinsByAiIndex.GetValueOrDefault(g.Key)} of {g.Value}"))));
        foreach (var (seat, faces) in f.Faces)
        {
            long total = faces.Sum();
            var counts = string.Join(" ", faces.Select((n, i) => FormattableString.Invariant($"{i + 1}:{n} ({Percent(n, total)})")));
            text.AppendLine(inv, $"faces of seat {seat}: {counts}");
        }

        var how = f.Fast ? string.Format(inv, " ({0} thread{1}, no views)", f.Threads, f.Threads == 1 ? "" : "s") : "";
        text.AppendLine(inv, $"games per second: {f.GamesPerSecond:0.0}{how}");
        if (f.CpuSeconds > 0)
        {
            text.AppendLine(inv, $"games per second of the playing thread{(f.Threads == 1 ? "'s" : "s'")} CPU time: {f.GamesPerCpuSecond:0.0}");
        }

        if (f.Fast)
        {
            text.AppendLine(inv, $"bytes allocated per game: {f.BytesPerGame:0} (building the battle {f.SetUpBytesPerGame:0}, playing it {f.BytesPerGame - f.SetUpBytesPerGame:0})");
        }

        return text.ToString();
    }

    public static string ToJson(Figures f)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteNumber("games", f.Games);
            json.WriteNumber("gamesPerSecond", Math.Round(f.GamesPerSecond, 2));
            json.WriteNumber("gamesPerCpuSecond", Math.Round(f.GamesPerCpuSecond, 2));
            json.WriteNumber("seats", f.Seats);
            json.WriteString("mode", f.Mode);
            json.WriteNumber("seed", f.Seed);
            json.WriteNumber("level", f.Level);
            json.WriteNumber("rollsPerGame", Math.Round(Mean(f.Rolls, f.Games), 2));
            json.WriteNumber("movesPerGame", Math.Round(Mean(f.Moves, f.Games), 2));
            json.WriteNumber("capturesPerGame", Math.Round(Mean(f.Captures, f.Games), 2));
            if (f.Fast)
            {
                json.WriteBoolean("fast", true);
                json.WriteNumber("threads", f.Threads);
                json.WriteNumber("bytesPerGame", Math.Round(f.BytesPerGame));
                json.WriteNumber("setUpBytesPerGame", Math.Round(f.SetUpBytesPerGame));
            }
            else
            {
                json.WriteNumber("framesPerGame", Math.Round(Mean(f.Frames, f.Games), 2));
            }

            json.WriteStartObject("winsBySeat");
            foreach (var (seat, wins) in f.WinsBySeat)
            {
                json.WriteNumber(seat, wins);
            }

            json.WriteEndObject();
            json.WriteStartObject("winsByAiIndex");
            foreach (var (index, games) in f.GamesByAiIndex)
            {
                json.WriteStartObject(index.ToString(CultureInfo.InvariantCulture));
                json.WriteNumber("games", games);
                json.WriteNumber("wins", f.WinsByAiIndex.GetValueOrDefault(index));
                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteStartObject("faces");
            foreach (var (seat, faces) in f.Faces)
            {
                json.WriteStartArray(seat);
                foreach (var n in faces)
                {
                    json.WriteNumberValue(n);
                }

                json.WriteEndArray();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + Environment.NewLine;
    }

    // CLOCK_THREAD_CPUTIME_ID on Linux: the calling thread's own CPU time.
    private const int ClockThreadCpuTime = 3;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    internal static double ThreadCpuSeconds()
    {
        try
        {
            return OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds + (t.Nanoseconds / 1e9) : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private static double Mean(long total, int games) => games == 0 ? 0 : (double)total / games;

    private static string Per(long total, int games) => Mean(total, games).ToString("0.0", CultureInfo.InvariantCulture);

    private static string Percent(long part, long whole) =>
        (whole == 0 ? 0 : 100.0 * part / whole).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    internal sealed class SimulationException(string message, Exception? inner = null) : Exception(message, inner);
}
