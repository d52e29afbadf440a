/*
 * Runs the app's simulate command through AppProcess.Run and judges it by exit code, stdout and
 * stderr alone. SimulateCommandTests covers runs without --fast: repeatable figures, the JSON form
 * and a saved game that must survive. FastSimulateTests covers --fast: the same games as with
 * views, whatever the thread count, refused options and the --matrix ratings. Comparisons work on
 * printed lines, after dropping those that depend on speed or on the way of running. No state is
 * shared between tests, and a fixed seed makes two runs comparable.
 */
using System.Text.Json;

namespace QuorelCode.App.Tests;

public class SimulateCommandTests
{
    [Fact]
    public void Seeded_runs_print_the_same_figures_and_json_carries_the_counts()
    {
        // Mode and level are left out on purpose of the check below: the heading must then report
        // the defaults, computer and level 0.
        string[] args = ["simulate", "--games", "3", "--seats", "2", "--seed", "11"];
        var first = AppProcess.Run(args);
        var second = AppProcess.Run(args);
        Assert.True(first.ExitCode == 0, first.Stderr);

        // Everything but the speed is the same for the same seed.
        static string[] Figures(string stdout) => AppProcess.Lines(stdout).Where(l => !l.StartsWith("games per second", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Figures(first.Stdout), Figures(second.Stdout));
        Assert.Contains("games played: 3 (2 seats, computer, level 0, seed 11)", first.Stdout);
        Assert.Contains(AppProcess.Lines(first.Stdout), l => l.StartsWith("faces of seat 2: ", StringComparison.Ordinal));

        var json = AppProcess.Run([.. args, "--json"]);
        Assert.True(json.ExitCode == 0, json.Stderr);
        // Parse throws on stray text, so with --json stdout must hold one JSON document and
        // nothing else.
        using var doc = JsonDocument.Parse(json.Stdout);
        var root = doc.RootElement;
        Assert.Equal(3, root.GetProperty("games").GetInt32());
        Assert.True(root.GetProperty("gamesPerSecond").GetDouble() > 0);
        if (OperatingSystem.IsLinux())
        {
            // The playing thread's CPU clock is read through libc; a wrong binding reads nothing.
            Assert.True(root.GetProperty("gamesPerCpuSecond").GetDouble() > 0);
        }

        // Each game counts one win for one seat, so the wins over the seats add up to the 3 games
        // played.
        Assert.Equal(3, root.GetProperty("winsBySeat").EnumerateObject().Sum(p => p.Value.GetInt32()));
        Assert.All(root.GetProperty("faces").EnumerateObject(), seat => Assert.Equal(6, seat.Value.GetArrayLength()));
        Assert.True(root.GetProperty("rollsPerGame").GetDouble() > 40);
    }

    /// <summary>
    /// Both modes run because each ends a battle by its own rules for the saved game; the folder is
    /// handed over with --data-dir, so the run really has the file within reach.
    /// </summary>
    [Theory]
    [InlineData("computer")]
    [InlineData("online")]
    public void Simulate_into_a_data_folder_never_touches_the_saved_game_there(string mode)
    {
        var dir = Directory.CreateTempSubdirectory("app-simulate-").FullName;
        try
        {
            // An interrupted game of the player's: a finished battle removes the saved game, an online one too.
            var saved = Path.Combine(dir, "BattleDataSystem.bin");
            var bytes = SavedFileDumpTests.SavedGameBytes();
            File.WriteAllBytes(saved, bytes);

            var run = AppProcess.Run(["simulate", "--games", "1", "--seats", "2", "--seed", "5", "--mode", mode, "--data-dir", dir]);

            Assert.True(run.ExitCode == 0, run.Stderr);
            Assert.Equal(bytes, File.ReadAllBytes(saved));
            // The pattern also matches names such as BattleDataSystem.bin.tmp, so a backup or
            // temporary copy left beside the saved game fails the test too.
            Assert.Equal([saved], Directory.GetFiles(dir, "BattleDataSystem*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>The simulator without views against the one through the real views, and its threads.</summary>
public class FastSimulateTests
{
    // Everything but the speed, the frames (none without views) and the allocation.
    private static string[] Figures(AppProcess.Result run)
    {
        // The exit code is checked first, so a crashed run fails with its stderr instead of as a
        // puzzling difference between lines.
        Assert.True(run.ExitCode == 0, run.Stderr);
        return [.. AppProcess.Lines(run.Stdout).Where(l => !l.StartsWith("games per second", StringComparison.Ordinal)
            && !l.StartsWith("frames per game", StringComparison.Ordinal) && !l.StartsWith("bytes allocated", StringComparison.Ordinal))];
    }

    [Fact]
    public async Task Without_views_every_mode_and_seat_count_plays_the_same_games_as_through_the_views()
    {
        // A few hundred games of each kind, both ways, each run its own process (all at once).
        var kinds = from mode in new[] { "local", "computer", "online" }
                    from seats in new[] { "2", "3", "4" }
                    select (mode, seats);
        // Select is lazy; the ToList at the end starts every process before the first await. Three
        // modes times three seat counts, each with and without views, make 18 runs.
        var runs = kinds.Select(k =>
        {
            string[] args = ["simulate", "--games", "250", "--mode", k.mode, "--seats", k.seats, "--level", "1", "--seed", "23"];
            return (k, Viewed: Task.Run(() => AppProcess.Run(args, timeoutSeconds: 600)), Fast: Task.Run(() => AppProcess.Run([.. args, "--fast", "--threads", "2"])));
        }).ToList();

        foreach (var (kind, viewed, fast) in runs)
        {
            var withViews = Figures(await viewed);
            var without = Figures(await fast);
            Assert.Contains($"games played: 250 ({kind.seats} seats, {kind.mode}, level 1, seed 23)", withViews);
            // Captures must really occur: if none did, equal figures would say nothing about
            // whether both ways handle them alike.
            Assert.Contains(withViews, l => l.StartsWith("captures per game: ", StringComparison.Ordinal) && l != "captures per game: 0.0");
            // Compares line by line and in order, so a figure missing from one output fails as
            // well as a differing number.
            Assert.Equal(withViews, without);
        }
    }

    [Fact]
    public void The_figures_of_a_seed_do_not_depend_on_the_number_of_threads()
    {
        // The negative seed also checks that "-5" is read as the value of --seed and not as an
        // option.
        string[] args = ["simulate", "--fast", "--games", "3000", "--seats", "4", "--mode", "online", "--level", "2", "--seed", "-5"];
        var one = AppProcess.Run([.. args, "--threads", "1"]);
        var several = AppProcess.Run([.. args, "--threads", "5"]);
        Assert.Equal(Figures(one), Figures(several));
        // The thread counts differ while the figures above are equal, so this note has to stand on
        // a line that Figures drops.
        Assert.Contains("(1 thread, no views)", one.Stdout);
        Assert.Contains("(5 threads, no views)", several.Stdout);

        // A different seed plays different games.
        var other = AppProcess.Run(["simulate", "--fast", "--games", "3000", "--seats", "4", "--mode", "online", "--level", "2", "--seed", "6"]);
        // Guards the equality above: a simulator that ignored its seed would pass that check but
        // fail here.
        Assert.NotEqual(Figures(one), Figures(other));

        var json = AppProcess.Run([.. args, "--json"]);
        Assert.True(json.ExitCode == 0, json.Stderr);
        using var doc = System.Text.Json.JsonDocument.Parse(json.Stdout);
        Assert.True(doc.RootElement.GetProperty("fast").GetBoolean());
        Assert.True(doc.RootElement.GetProperty("bytesPerGame").GetDouble() > 0);
        // Without views there are no frames, and the property must be absent, not zero.
        Assert.False(doc.RootElement.TryGetProperty("framesPerGame", out _));
    }

    /// <summary>
    /// The first string of each case is the expected reason; params gathers the rest into the
    /// command line.
    /// </summary>
    [Theory]
    [InlineData("--threads and --matrix need --fast (the battles with views play on one thread)", "simulate", "--games", "3", "--threads", "2")]
    [InlineData("--threads needs a whole number from 1 to 1024, not '0'", "simulate", "--fast", "--games", "3", "--threads", "0")]
    [InlineData("--matrix plays two-seat computer games of its own: leave out --mode, --seats and --level", "simulate", "--fast", "--matrix", "--seats", "4")]
    [InlineData("simulate needs --games N", "simulate", "--fast")]
    [InlineData("unknown option '--threads'", "play", "--threads", "2")]
    public void Bad_fast_options_are_refused_with_a_reason(string reason, params string[] args)
    {
        var run = AppProcess.Run(args);
        // Refused options exit with 2, and the reason goes to stderr.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, run.Stderr);
    }

    [Fact]
    public void The_matrix_rates_every_personality_against_every_other()
    {
        var run = AppProcess.Run(["simulate", "--fast", "--matrix", "--games", "40", "--seed", "3", "--json"]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        using var doc = System.Text.Json.JsonDocument.Parse(run.Stdout);
        var indices = doc.RootElement.GetProperty("indices").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Contains(104, indices);
        Assert.Contains(210, indices);
        var pairings = doc.RootElement.GetProperty("pairings").EnumerateArray().ToList();
        // Each unordered pair meets once and nobody plays itself: n personalities give n(n-1)/2
        // pairings, so 4 would give 6. --games counts per pairing, hence 40 in each.
        Assert.Equal(indices.Length * (indices.Length - 1) / 2, pairings.Count);
        Assert.All(pairings, p => Assert.Equal(40, p.GetProperty("games").GetInt32()));
        Assert.Equal(indices.Length, doc.RootElement.GetProperty("ratings").EnumerateObject().Count());

        var text = AppProcess.Run(["simulate", "--fast", "--matrix", "--games", "40", "--seed", "3"]);
        Assert.Contains("rating (Elo scale, mean 1500), strongest first:", text.Stdout);
    }
}
