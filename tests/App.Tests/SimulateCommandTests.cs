using System.Text.Json;

namespace QuorelCode.App.Tests;

public class SimulateCommandTests
{
    [Fact]
    public void Seeded_runs_print_the_same_figures_and_json_carries_the_counts()
    {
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
        using var doc = JsonDocument.Parse(json.Stdout);
        var root = doc.RootElement;
        Assert.Equal(3, root.GetProperty("games").GetInt32());
        Assert.True(root.GetProperty("gamesPerSecond").GetDouble() > 0);
        if (OperatingSystem.IsLinux())
        {
            // The playing thread's CPU clock is read through libc; a wrong binding reads nothing.
            Assert.True(root.GetProperty("gamesPerCpuSecond").GetDouble() > 0);
        }

        Assert.Equal(3, root.GetProperty("winsBySeat").EnumerateObject().Sum(p => p.Value.GetInt32()));
        Assert.All(root.GetProperty("faces").EnumerateObject(), seat => Assert.Equal(6, seat.Value.GetArrayLength()));
        Assert.True(root.GetProperty("rollsPerGame").GetDouble() > 40);
    }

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
            Assert.Equal([saved], Directory.GetFiles(dir, "BattleDataSystem*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
