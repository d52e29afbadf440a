/*
 * Measures frame CPU time in the water-sort scene while four bottles pour together. Run first
 * loads the game's own start scene and waits for its loading to finish, then opens the water-sort
 * scene and replaces its levels with the small one held here. Each time the bottles come to rest
 * it undoes the previous pours and starts the same four again. The first round is left out of the
 * figures, and only frames with exactly four pouring bottles are sampled.
 */
using System.Diagnostics;
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.WaterSort;

namespace QuorelCode.App;

/// <summary>
/// `bench watersort`: the water-sort scene in a window with four pours running at once, again and again
/// (four bottles tilting and streaming into four others, undone when they end); prints the median and
/// 95th-percentile CPU milliseconds of the frames in which all four pour.
/// </summary>
public static class WaterSortBenchmark
{
    /// <summary>Four bottles with a run of two on colour 1 below, four empty ones above (never won: colour 1 stays apart).</summary>
    private const string Level = """
        { "target": [ { "id": 1, "bottles": [
          { "colors": [1, 2, 2], "maxColor": 4 }, { "colors": [1, 4, 4], "maxColor": 4 }, { "colors": [1, 6, 6], "maxColor": 4 }, { "colors": [1, 8, 8], "maxColor": 4 },
          { "colors": [], "maxColor": 4 }, { "colors": [], "maxColor": 4 }, { "colors": [], "maxColor": 4 }, { "colors": [], "maxColor": 4 } ] } ] }
        """;

    /// <summary>
    /// Returns 1 when the scene does not open or no frame with four pours was sampled, otherwise 0.
    /// </summary>
    public static int Run(EngineOptions options, double seconds, TextWriter output, TextWriter error, Task? warmUp = null)
    {
        using var host = new EngineHost(options);
        warmUp?.Wait();
        host.Scenes.LoadScene(GameScenes.Register(host.Scenes));
        host.Step();
        var loading = host.Scenes.ActiveScene?.Root.Find("FrontCanvas/LoadingScene")?.GetComponent<LoadingScene>();
        var wait = Stopwatch.StartNew();
        // A null loading component fails the pattern, so the wait is skipped; after 60 seconds the
        // run goes on regardless.
        while (loading is { Loaded.IsCompleted: false } && wait.Elapsed < TimeSpan.FromSeconds(60) && !host.QuitRequested)
        {
            host.Step();
        }

        host.Scenes.LoadScene(BottleWaterManager.SceneName);
        host.RunFrames(3);
        if (BottleWaterManager.GetInstance() is not { } manager)
        {
            error.WriteLine("App: the water-sort scene did not open");
            return 1;
        }

        manager.gameLevelItems = WaterLevels.Parse(Level);
        manager.CurrentLevel = 1;
        manager.StartNewGameLevel(1, 0);
        // The count must match the bottles in Level, because the rounds below pair index i with i
        // + 4.
        host.RunUntil(() => manager.bottles.Count == 8 && manager.bottles.All(b => b.HasStarted), 600);

        var samples = new List<double>();
        var updates = new List<double>();
        var renders = new List<double>();
        var cycles = 0;
        var clock = Stopwatch.StartNew();
        var measuring = false;
        while (!host.QuitRequested)
        {
            var bottles = manager.bottles;
            // An idle state alone is not enough: a bottle's node may still be tweening, and a new
            // round must start from rest.
            if (bottles.All(b => b.State == EnumBottleState.Idle) && !bottles.Any(b => DOTween.IsTweening(b.Node)))
            {
                // The first round warms up (JIT, uploads); then for the given seconds.
                if (cycles == 1)
                {
                    // Reached once, when the warm-up round has ended, since cycles grows below.
                    // The restart keeps warm-up time out of the limit.
                    measuring = true;
                    clock.Restart();
                }

                // Checked only between rounds, so a started round is played out even past the
                // limit.
                if (measuring && clock.Elapsed.TotalSeconds >= seconds)
                {
                    break;
                }

                // Emptying the operation list brings the board back to its start, so the same four
                // pours are possible again.
                while (manager.PlayerOperations.Count > 0)
                {
                    manager.OnRevertOneOperationAfterWatchAd();
                }

                for (var i = 0; i < 4; i++)
                {
                    // The first selection names the source and the second the target, so bottle 0
                    // pours into bottle 4, 1 into 5, and so on.
                    manager.SelectBottle(bottles[i]);
                    manager.SelectBottle(bottles[i + 4]);
                }

                cycles++;
            }

            host.Step();
            if (measuring && manager.bottles.Count(b => b.State == EnumBottleState.Pour) == 4)
            {
                samples.Add(host.Stats.FrameCpuMs);
                updates.Add(host.Stats.UpdateMs);
                // Whatever the update did not use is counted as drawing and the rest.
                renders.Add(host.Stats.FrameCpuMs - host.Stats.UpdateMs);
            }
        }

        // Each list is sorted on its own, so equal indexes no longer mean the same frame and the
        // two part medians need not add up to the total.
        samples.Sort();
        updates.Sort();
        renders.Sort();
        var mode = host.IsHeadless ? "headless" : "window";
        // One is taken off cycles for the warm-up round; the drawable and draw-call counts are
        // those the host holds after the last step.
        output.WriteLine($"bench watersort ({mode}): {samples.Count} frames with four bottles pouring, {cycles - 1} rounds, {host.Stats.Drawables} drawables, {host.Stats.DrawCalls} draw calls");
        output.WriteLine($"cpu ms/frame: median {Percentile(samples, 0.5):0.000}, p95 {Percentile(samples, 0.95):0.000}");
        output.WriteLine($"of which update median {Percentile(updates, 0.5):0.000}, drawing and the rest median {Percentile(renders, 0.5):0.000} (p95 {Percentile(updates, 0.95):0.000} and {Percentile(renders, 0.95):0.000})");
        return samples.Count > 0 ? 0 : 1;
    }

    private static double Percentile(List<double> sorted, double p) => FrameBenchmark.Percentile(sorted, p);
}
