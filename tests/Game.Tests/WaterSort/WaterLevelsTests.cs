/*
 * Checks how level text becomes drawable levels and where the bottles of a level stand.
 * WaterLevels.Parse is fed broken and shipped lists, with the error log telling which levels were
 * dropped and why; the shipped ones are then solved as the scene would read them. BottleLayout is
 * compared with worked positions for one row, two rows and a level too wide for the usual width.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.WaterSort;

namespace QuorelCode.Game.Tests.WaterSort;

public sealed class WaterLevelsTests : IDisposable
{
    private readonly ErrorLog _errors = new();

    public void Dispose() => _errors.Dispose();

    [Fact]
    public void Levels_the_scene_cannot_draw_are_left_out_with_a_line_each_and_values_of_zero_or_less_are_no_layer()
    {
        // Levels 2 to 6 each break one rule: colour 13, five layers in one bottle, capacity 0,
        // three layers in a bottle for two, no bottles. Level 7 stays, with colour 12 in a bottle
        // filled to the brim.
        const string text = """
            { "target": [
              { "id": 1, "bottles": [ { "colors": [1, 0, 2, -1], "maxColor": 4 }, { "colors": [], "maxColor": 2 } ] },
              { "id": 2, "bottles": [ { "colors": [13], "maxColor": 4 } ] },
              { "id": 3, "bottles": [ { "colors": [1, 2, 3, 4, 5], "maxColor": 5 } ] },
              { "id": 4, "bottles": [ { "colors": [1], "maxColor": 0 } ] },
              { "id": 5, "bottles": [ { "colors": [1, 2, 3], "maxColor": 2 } ] },
              { "id": 6, "bottles": [] },
              { "id": 7, "bottles": [ { "colors": [12, 12], "maxColor": 2 } ] }
            ] }
            """;

        var levels = WaterLevels.Parse(text);

        Assert.Equal([1, 7], levels.Select(l => l.id));
        // The 0 and the -1 are skipped and the order of the rest is kept, so [1, 0, 2, -1] reads
        // as [1, 2].
        Assert.Equal([1, 2], WaterLevels.Layers(levels[0].bottles[0]));
        Assert.Equal(5, _errors.Lines.Count);
        Assert.Contains(_errors.Lines, l => l.Contains("level 2 of game_levels (id 2)", StringComparison.Ordinal) && l.Contains("colour 13", StringComparison.Ordinal));
        Assert.Contains(_errors.Lines, l => l.Contains("id 3", StringComparison.Ordinal) && l.Contains("holds 5 layers", StringComparison.Ordinal));
        Assert.Contains(_errors.Lines, l => l.Contains("id 5", StringComparison.Ordinal) && l.Contains("3 layers but holds 2", StringComparison.Ordinal));
        Assert.Contains(_errors.Lines, l => l.Contains("id 6", StringComparison.Ordinal) && l.Contains("no bottles", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null, empty text and broken JSON must all end in an empty list, not in an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ \"target\": [] }")]
    [InlineData("not json")]
    public void A_missing_or_empty_level_list_reads_as_no_levels(string? text) => Assert.Empty(WaterLevels.Parse(text));

    [Fact]
    public void The_shipped_levels_use_the_palette_fit_their_bottles_and_can_be_solved_with_the_pour_rule()
    {
        var text = File.ReadAllText(Path.Combine(AssetDatabase.Root!, "gameConfig", "game_levels.json"));
        var levels = WaterLevels.Parse(text);

        Assert.True(levels.Count >= 12, $"{levels.Count} levels");
        // Parse writes a line for each level it drops, so an empty log shows the loop below covers
        // the whole list.
        Assert.Empty(_errors.Lines);
        foreach (var level in levels)
        {
            var board = level.bottles.Select(b => (IReadOnlyList<int>)WaterLevels.Layers(b)).ToList();
            var caps = level.bottles.Select(b => b.maxColor).ToList();
            Assert.False(PourRule.IsWon(board), $"level {level.id} is solved from the start");
            Assert.True(LevelSolver.Solve(board, caps).Outcome == SolveOutcome.Solved, $"level {level.id} cannot be solved");
        }
    }

    /// <summary>
    /// Steps are one slot of 0.2882883 plus a gap. Five in 1.8 leave (1.8 - 5 × 0.2882883) / 4 =
    /// 0.08964, a step of 0.37793; rows of three and four have a gap of 0.2, a step of 0.48829.
    /// Nine bottles split into five at -0.5 and four at 0.7.
    /// </summary>
    [Theory]
    [InlineData(1, 1.8f, new[] { 0f, 0f })]
    [InlineData(5, 1.8f, new[] { -0.75586f, 0f, -0.37793f, 0f, 0f, 0f, 0.37793f, 0f, 0.75586f, 0f })]
    [InlineData(6, 1.8f, new[] { -0.48829f, -0.5f, 0f, -0.5f, 0.48829f, -0.5f, -0.48829f, 0.7f, 0f, 0.7f, 0.48829f, 0.7f })]
    [InlineData(9, 1.8f, new[] { -0.75586f, -0.5f, -0.37793f, -0.5f, 0f, -0.5f, 0.37793f, -0.5f, 0.75586f, -0.5f, -0.73243f, 0.7f, -0.24414f, 0.7f, 0.24414f, 0.7f, 0.73243f, 0.7f })]
    public void Bottles_stand_in_one_row_below_six_and_two_rows_from_six_spaced_by_the_row_budget(int n, float width, float[] xy)
    {
        var layout = BottleLayout.ForLevel(n);

        Assert.Equal(width, layout.Width, 4);
        for (var i = 0; i < n; i++)
        {
            // The expected numbers are x and y in turn, so bottle i reads entries 2i and 2i + 1.
            Assert.Equal(new Vector2(xy[2 * i], xy[2 * i + 1]), layout.Positions[i], Vector2Near);
        }
    }

    [Fact]
    public void Wide_levels_widen_the_row_budget_and_the_camera_with_it()
    {
        // Seven slots alone take 2.018, more than 1.8, so the width has to grow.
        var layout = BottleLayout.ForLevel(14);

        // Seven a row: 7 × 0.2882883 + 6 × 0.01, the gap 0.01 + one bottle's slot per step.
        Assert.Equal(2.078018f, layout.Width, 4);
        Assert.Equal(0.2982883f, layout.Positions[1].X - layout.Positions[0].X, 4);
    }

    /// <summary>
    /// Vectors closer than 0.0001 count as equal. The constant hash keeps near-equal vectors from
    /// getting different hash codes.
    /// </summary>
    private static readonly IEqualityComparer<Vector2> Vector2Near =
        EqualityComparer<Vector2>.Create((a, b) => Vector2.Distance(a, b) < 1e-4f, _ => 0);
}
