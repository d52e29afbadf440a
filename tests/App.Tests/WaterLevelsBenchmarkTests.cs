/*
 * Checks the level-proving benchmark in two ways: as a command in its own process, by exit code
 * and printed lines, and by calling WaterLevelsBenchmark.Run directly with a small level file and
 * string writers, where failures must return 1 and say why.
 */
namespace QuorelCode.App.Tests;

public class WaterLevelsBenchmarkTests
{
    [Fact]
    public void The_command_proves_the_shipped_levels_in_five_rounds_and_prints_the_median()
    {
        var run = AppProcess.Run(["bench", "watersort-levels"]);

        Assert.True(run.ExitCode == 0, run.Stderr);
        var lines = AppProcess.Lines(run.Stdout);
        // The expected count comes from the benchmark's own constant, so changing the number of
        // rounds needs no change here.
        Assert.Equal(WaterLevelsBenchmark.Rounds, lines.Count(l => l.StartsWith("round ", StringComparison.Ordinal) && l.Contains(" levels proved winnable in ", StringComparison.Ordinal)));
        Assert.StartsWith("median: ", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_that_cannot_be_won_or_a_missing_file_fails_the_run_and_names_the_level()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-levels-").FullName;
        try
        {
            var path = Path.Combine(folder, "game_levels.json");
            // Level 1 is winnable: each bottle holds two layers of colour 1 with room for two
            // more. In level 2 both bottles are full at four layers and there is no empty one, so
            // no pour is possible.
            File.WriteAllText(path, """
                { "target": [
                  { "id": 1, "bottles": [ { "colors": [1, 1], "maxColor": 4 }, { "colors": [1, 1], "maxColor": 4 } ] },
                  { "id": 2, "bottles": [ { "colors": [1, 2, 1, 2], "maxColor": 4 }, { "colors": [2, 1, 2, 1], "maxColor": 4 } ] }
                ] }
                """);
            var output = new StringWriter();
            var error = new StringWriter();

            Assert.Equal(1, WaterLevelsBenchmark.Run(path, output, error));
            Assert.Contains("1 of 2 levels not proved winnable: level 2: unsolvable", error.ToString(), StringComparison.Ordinal);

            // Both runs write to the same error writer, so its text piles up; that is why the
            // checks look for a contained message and not for equality.
            Assert.Equal(1, WaterLevelsBenchmark.Run(Path.Combine(folder, "none.json"), output, error));
            Assert.Contains("no level file game_levels to prove", error.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
