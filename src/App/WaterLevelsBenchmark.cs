using System.Diagnostics;
using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.WaterSort;

namespace QuorelCode.App;

/// <summary>
/// `bench watersort-levels`: proves every level of the shipped "game_levels" winnable (the file read and
/// parsed as the scene reads it, each level solved and its solution replayed under the pour rule), five
/// times in a row on one thread, and prints each round's wall and CPU time and the median.
/// </summary>
public static class WaterLevelsBenchmark
{
    public const int Rounds = 5;

    /// <summary>The level file the game ships (null when the assets cannot be found).</summary>
    public static string? ShippedFile() =>
        AssetDatabase.Locations(AssetCacheManager.GameConfigLabel).FirstOrDefault(l => l.Name == WaterLevels.ConfigName)?.Path;

    /// <summary>Exit code 0 when every level is proved, 1 when one is not or the file is missing.</summary>
    public static int Run(string? path, TextWriter output, TextWriter error)
    {
        if (path == null || !File.Exists(path))
        {
            error.WriteLine($"App: no level file {WaterLevels.ConfigName} to prove{(path == null ? "" : " at " + path)}");
            return 1;
        }

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"bench watersort-levels: {path}, {Rounds} rounds on one thread");
        var walls = new List<double>();
        var cpus = new List<double>();
        var process = Process.GetCurrentProcess();
        for (var round = 1; round <= Rounds; round++)
        {
            process.Refresh();
            var cpuStart = process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            var levels = WaterLevels.Parse(File.ReadAllText(path));
            long boards = 0;
            var slowest = (Level: 0, Ms: 0.0);
            var failed = new List<string>();
            foreach (var level in levels)
            {
                var start = clock.Elapsed.TotalMilliseconds;
                var (board, caps) = LevelSolver.Board(level);
                var result = LevelSolver.Solve(board, caps);
                boards += result.States;
                if (result.Outcome != SolveOutcome.Solved || !LevelSolver.Proves(board, caps, result.Moves))
                {
                    failed.Add($"level {level.id}: {result.Outcome.ToString().ToLowerInvariant()} after {result.States} boards");
                }

                var ms = clock.Elapsed.TotalMilliseconds - start;
                if (ms > slowest.Ms)
                {
                    slowest = (level.id, ms);
                }
            }

            clock.Stop();
            process.Refresh();
            var cpu = (process.TotalProcessorTime - cpuStart).TotalSeconds;
            if (failed.Count > 0 || levels.Count == 0)
            {
                error.WriteLine(levels.Count == 0 ? $"App: {path} holds no playable level" : $"App: {failed.Count} of {levels.Count} levels not proved winnable: {string.Join("; ", failed.Take(10))}");
                return 1;
            }

            walls.Add(clock.Elapsed.TotalSeconds);
            cpus.Add(cpu);
            output.WriteLine(string.Create(inv, $"round {round}: {levels.Count} levels proved winnable in {clock.Elapsed.TotalSeconds:0.000} s ({cpu:0.000} s CPU), {boards} boards searched, slowest level {slowest.Level} in {slowest.Ms:0.0} ms"));
        }

        output.WriteLine(string.Create(inv, $"median: {Median(walls):0.000} s wall, {Median(cpus):0.000} s CPU for the whole file (target under 10 s on one core)"));
        return 0;
    }

    private static double Median(List<double> values) => FrameBenchmark.Percentile(values.Order().ToList(), 0.5);
}
