/*
 * Holds the shipped level list to the promises the game makes about it: sound data, a win by pours
 * alone, no repeated puzzle, rising difficulty and two tiny teaching levels. The constructor reads
 * the raw configs anew for each test, and LevelSolver and PourRule then judge the boards made from
 * them. Tests that go through many levels gather their failures first, so one run names all the
 * bad levels.
 */
using QuorelCode.Engine;
using QuorelCode.Game.WaterSort;

namespace QuorelCode.Game.Tests.WaterSort;

/// <summary>The level list the game ships, "game_levels", read as the scene reads it.</summary>
public sealed class ShippedLevelsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the log already exists when the list
    /// is read and parsed.
    /// </summary>
    private readonly ErrorLog _errors = new();
    private readonly List<LevelItemConfig> _levels;

    public ShippedLevelsTests()
    {
        var text = File.ReadAllText(Path.Combine(AssetDatabase.Root!, "gameConfig", WaterLevels.ConfigName + ".json"));
        _levels = SerializeTools.ListFromJson<LevelItemConfig>(text);
        // WaterLevels.Parse leaves out levels the scene cannot draw, so equal counts mean that
        // none was dropped.
        Assert.Equal(_levels.Count, WaterLevels.Parse(text).Count);
    }

    public void Dispose() => _errors.Dispose();

    [Fact]
    public void Every_level_fits_the_palette_and_its_bottles_and_leaves_room_for_the_extra_bottle()
    {
        Assert.True(_levels.Count >= 1000, $"{_levels.Count} levels");
        Assert.Empty(_errors.Lines);
        for (var i = 0; i < _levels.Count; i++)
        {
            var level = _levels[i];
            // Ids must run from 1 without gaps; the teaching test relies on this when it reads
            // level id at index id - 1.
            Assert.Equal(i + 1, level.id);
            // Fifteen bottles at most, so that the extra one makes sixteen.
            Assert.InRange(level.bottles.Count, 2, 15);
            foreach (var bottle in level.bottles)
            {
                Assert.InRange(bottle.maxColor, 1, WaterSortTables.MaxCapacity);
                Assert.InRange(bottle.colors.Length, 0, bottle.maxColor);
                Assert.All(bottle.colors, c => Assert.InRange(c, 1, WaterSortTables.PaletteSize));
            }
        }
    }

    [Fact]
    public void Every_level_can_be_won_by_the_pour_rule_without_the_extra_bottle_or_an_undo()
    {
        var failed = new List<string>();
        foreach (var level in _levels)
        {
            var (board, caps) = LevelSolver.Board(level);
            var result = LevelSolver.Solve(board, caps);
            // A board won from the start needs no pour, so it is reported as its own failure
            // whatever the solver answers. GaveUp counts as a failure just like Unsolvable.
            if (PourRule.IsWon(board))
            {
                failed.Add($"level {level.id} is won before the first pour");
            }
            else if (result.Outcome != SolveOutcome.Solved || !LevelSolver.Proves(board, caps, result.Moves))
            {
                failed.Add($"level {level.id}: {result.Outcome} after {result.States} boards");
            }
        }

        Assert.Empty(failed);
    }

    [Fact]
    public void No_two_levels_are_the_same_puzzle_with_bottles_reordered_or_colours_renamed()
    {
        var first = new Dictionary<string, int>(StringComparer.Ordinal);
        var copies = new List<string>();
        foreach (var level in _levels)
        {
            var (board, caps) = LevelSolver.Board(level);
            // TryAdd keeps the first id for a key, so a third copy is also reported against the
            // first level.
            if (!first.TryAdd(LevelSolver.ShapeKey(board, caps), level.id))
            {
                copies.Add($"level {level.id} repeats level {first[LevelSolver.ShapeKey(board, caps)]}");
            }
        }

        Assert.Empty(copies);
    }

    [Fact]
    public void After_the_two_teaching_levels_colours_only_grow_and_spare_places_only_shrink()
    {
        static (int Colours, int Spare) Measure(LevelItemConfig level) =>
            (level.bottles.SelectMany(b => b.colors).Distinct().Count(), level.bottles.Sum(b => b.maxColor - b.colors.Length));

        // Index 3 is level 4, so the first comparison is level 4 with level 3. Equal values pass:
        // neither measure has to change at each level.
        for (var i = 3; i < _levels.Count; i++)
        {
            var (colours, spare) = Measure(_levels[i]);
            var (before, spareBefore) = Measure(_levels[i - 1]);
            Assert.True(colours >= before && spare <= spareBefore, $"level {i + 1}: {colours} colours, {spare} spare places after {before} and {spareBefore}");
        }

        Assert.Equal(12, Measure(_levels[^1]).Colours);
    }

    /// <summary>
    /// A pour that lies on a shortest solution leaves exactly one pour fewer to make. A detour
    /// would leave as many as before or more, so comparing the two counts is enough without
    /// comparing moves.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_teaching_level_is_tiny_and_the_pour_the_hand_shows_starts_a_shortest_solution(int id)
    {
        var level = _levels[id - 1];
        var (board, caps) = LevelSolver.Board(level);
        Assert.True(board.Count <= 3 && board.SelectMany(b => b).Distinct().Count() <= 2, $"level {id} is not tiny");
        var shortest = LevelSolver.Solve(board, caps, SolveGoal.Shortest);

        // The hand points at the first bottle, then at the last one.
        var after = board.Select(b => b.ToList()).ToList();
        var k = PourRule.Amount(BottleFacts<int>.Of(after[0], caps[0]), BottleFacts<int>.Of(after[^1], caps[^1]));
        Assert.True(k > 0, "the first bottle does not pour into the last");
        after[^1].AddRange(after[0].GetRange(after[0].Count - k, k));
        after[0].RemoveRange(after[0].Count - k, k);
        var rest = LevelSolver.Solve(after.Select(b => (IReadOnlyList<int>)b).ToList(), caps, SolveGoal.Shortest);

        Assert.Equal(SolveOutcome.Solved, shortest.Outcome);
        Assert.Equal(shortest.Moves.Count - 1, rest.Moves.Count);
    }
}
