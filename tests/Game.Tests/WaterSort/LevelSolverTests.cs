/*
 * Checks LevelSolver against boards small enough to search completely and against hand-made ones.
 * A breadth-first search built on PourRule alone supplies the expected pour counts for seeded
 * random boards, and LevelSolver.Proves then replays the solver's own moves. The hand-made boards
 * come from the text notation of PourRuleTests.Board and cover single rules, move numbering, shape
 * keys and refused input. Colours reach the solver as integers, bottom layer first, with the
 * capacities in a parallel list.
 */
using QuorelCode.Game.WaterSort;

namespace QuorelCode.Game.Tests.WaterSort;

public class LevelSolverTests
{
    /// <summary>Every board reachable by <see cref="PourRule.Amount"/>, breadth first: the fewest pours that win, or -1.</summary>
    private static int FewestPoursByBruteForce(List<List<int>> start, List<int> caps)
    {
        // Sorting the bottle texts gives boards that differ only in bottle order one key, which
        // keeps the search small. The capacity is part of each text because equal contents in a
        // larger bottle allow other pours.
        string Key(List<List<int>> b) => string.Join('|', b.Select((x, i) => caps[i] + ":" + string.Join(',', x)).Order(StringComparer.Ordinal));
        var seen = new HashSet<string> { Key(start) };
        var queue = new Queue<(List<List<int>> Board, int Depth)>();
        queue.Enqueue((start, 0));
        // The queue hands out boards in order of depth, so the first won board found has the
        // fewest pours. Testing on removal also gives 0 for a start that is already won.
        while (queue.TryDequeue(out var item))
        {
            if (PourRule.IsWon(item.Board.Select(x => (IReadOnlyList<int>)x).ToList()))
            {
                return item.Depth;
            }

            for (var i = 0; i < item.Board.Count; i++)
            {
                for (var j = 0; j < item.Board.Count; j++)
                {
                    var k = i == j ? 0 : PourRule.Amount(BottleFacts<int>.Of(item.Board[i], caps[i]), BottleFacts<int>.Of(item.Board[j], caps[j]));
                    if (k > 0)
                    {
                        // Each successor needs its own inner lists: boards still in the queue
                        // would change if the pour were made in place.
                        var next = item.Board.Select(x => x.ToList()).ToList();
                        next[j].AddRange(next[i].GetRange(next[i].Count - k, k));
                        next[i].RemoveRange(next[i].Count - k, k);
                        if (seen.Add(Key(next)))
                        {
                            queue.Enqueue((next, item.Depth + 1));
                        }
                    }
                }
            }
        }

        return -1;
    }

    [Theory]
    [InlineData(3, 1, false)]
    [InlineData(3, 2, false)]
    [InlineData(4, 1, false)]
    [InlineData(5, 1, false)]
    [InlineData(4, 2, true)]
    [InlineData(5, 2, true)]
    public void Shortest_solutions_and_unwinnable_boards_agree_with_a_brute_force_search_under_the_pour_rule(int colours, int spare, bool mixedCapacities)
    {
        // The seed depends only on the case, for example 310 for (3, 1, false) and 421 for (4, 2,
        // true), so a failing board comes back on the next run.
        var rng = new Random(colours * 100 + spare * 10 + (mixedCapacities ? 1 : 0));
        int won = 0, lost = 0;
        for (var round = 0; round < 40; round++)
        {
            var n = colours + spare;
            // The upper bound of Next is exclusive: mixed boards keep two bottles of 4 and draw 2,
            // 3 or 4 for the others.
            var caps = Enumerable.Range(0, n).Select(i => mixedCapacities && i >= 2 ? rng.Next(2, 5) : 4).ToList();
            // Four layers of each colour are shuffled by random sort keys; with 3 colours that
            // makes 12 layers.
            var layers = Enumerable.Range(1, colours).SelectMany(c => Enumerable.Repeat(c, 4)).OrderBy(_ => rng.Next()).ToList();
            var board = caps.Select(_ => new List<int>()).ToList();
            foreach (var c in layers)
            {
                int b;
                // A full bottle is drawn again, so layers land unevenly and bottles may start part
                // filled or empty.
                do
                {
                    b = rng.Next(n);
                }
                while (board[b].Count >= caps[b]);
                board[b].Add(c);
            }

            var view = board.Select(x => (IReadOnlyList<int>)x).ToList();
            var expected = FewestPoursByBruteForce(board, caps);
            var shortest = LevelSolver.Solve(view, caps, SolveGoal.Shortest);
            var any = LevelSolver.Solve(view, caps);
            var text = string.Join(' ', board.Select((x, i) => string.Concat(x) + ":" + caps[i]));
            if (expected < 0)
            {
                lost++;
                // The brute force has visited all reachable boards here, so a solver that claims a
                // win or gives up is wrong under either goal.
                Assert.True(shortest.Outcome == SolveOutcome.Unsolvable && any.Outcome == SolveOutcome.Unsolvable, text);
                continue;
            }

            won++;
            Assert.True(shortest.Outcome == SolveOutcome.Solved && any.Outcome == SolveOutcome.Solved, text);
            // Only the Shortest goal is held to the minimum; the default goal merely has to give
            // moves that win.
            Assert.Equal(expected, shortest.Moves.Count);
            Assert.True(LevelSolver.Proves(view, caps, shortest.Moves), text);
            Assert.True(LevelSolver.Proves(view, caps, any.Moves), text);
        }

        // These counts keep the test from passing on one kind of board alone. Losses are demanded
        // only for one spare bottle with equal capacities.
        Assert.True(won > 0, "no board could be won");
        if (spare == 1 && !mixedCapacities)
        {
            Assert.True(lost > 0, "every board with one spare bottle could be won");
        }
    }

    /// <summary>
    /// "ab ba -" takes three pours: b into the empty bottle, a onto the bared a, then b onto b. "aa
    /// aa" is not won at the start because one colour stands in two bottles.
    /// </summary>
    [Theory]
    [InlineData("aa:2 aa:2 -:4", SolveOutcome.Unsolvable, 0)]    // finished bottles cannot pour, though the big one would take both
    [InlineData("aa:3 aa:3 -:4", SolveOutcome.Solved, 2)]        // ... bottles with room left can, each whole run at once
    [InlineData("ab ba -", SolveOutcome.Solved, 3)]
    [InlineData("aab bba", SolveOutcome.Unsolvable, 0)]          // no pour at all: a different top colour refuses
    [InlineData("aa aa", SolveOutcome.Solved, 1)]
    public void Solves_by_the_game_rule_only(string text, SolveOutcome outcome, int pours)
    {
        var (layers, caps) = PourRuleTests.Board(text);
        // The solver takes numbers from 1 up, so 'a' becomes 1 and 'b' becomes 2.
        var board = layers.Select(b => (IReadOnlyList<int>)b.Select(c => c - 'a' + 1).ToList()).ToList();

        var result = LevelSolver.Solve(board, caps, SolveGoal.Shortest);

        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(pours, result.Moves.Count);
        Assert.True(outcome != SolveOutcome.Solved || LevelSolver.Proves(board, caps, result.Moves));
    }

    [Fact]
    public void Pours_name_the_bottles_in_the_order_the_level_gives_them_and_a_false_list_proves_nothing()
    {
        // Equal bottles and empty ones in several places: the search treats them as one, the answer must not.
        List<IReadOnlyList<int>> board = [[], [1, 2, 1, 2], [2, 1, 2, 1], [], [3, 3, 3], [3]];
        List<int> caps = [4, 4, 4, 4, 4, 4];

        var result = LevelSolver.Solve(board, caps, SolveGoal.Shortest);

        Assert.Equal(SolveOutcome.Solved, result.Outcome);
        Assert.True(LevelSolver.Proves(board, caps, result.Moves));
        // Without its last pour a shortest list stops short of the win. The next two lists start
        // with a pour the rule refuses, 2 onto a full bottle topped with 1 and a bottle into
        // itself, and that alone must sink the winning moves after it.
        Assert.False(LevelSolver.Proves(board, caps, result.Moves.Take(result.Moves.Count - 1)));
        Assert.False(LevelSolver.Proves(board, caps, [(1, 2), .. result.Moves]));
        Assert.False(LevelSolver.Proves(board, caps, [(0, 0), .. result.Moves]));
        // A state limit of 2 is too small for this board, and running out must be told apart from
        // Unsolvable.
        Assert.True(LevelSolver.Solve(board, caps, maxStates: 2).Outcome == SolveOutcome.GaveUp);
    }

    /// <summary>
    /// "aab" and "abb" differ under any renaming, since one has its run of two at the bottom and
    /// the other on top. "ab ba" has two different tops where "ab ab" has equal ones.
    /// </summary>
    [Theory]
    [InlineData("aab bba -", "- bba aab", true)]     // bottles reordered
    [InlineData("aab bba -", "ccd ddc -", true)]     // colours renamed
    [InlineData("abc cab bca", "bca abc cab", true)]
    [InlineData("aab bba -", "abb baa -", false)]
    [InlineData("aab bba -", "aab bba -:3", false)]  // another capacity
    [InlineData("ab ba", "ab ab", false)]
    public void Two_boards_share_a_shape_key_exactly_when_they_are_the_same_puzzle(string first, string second, bool same)
    {
        static string Key(string text)
        {
            var (layers, caps) = PourRuleTests.Board(text);
            return LevelSolver.ShapeKey(layers.Select(b => (IReadOnlyList<int>)b.Select(c => (int)c).ToList()).ToList(), caps);
        }

        Assert.Equal(same, Key(first) == Key(second));
    }

    /// <summary>
    /// The cases are a colour numbered 16, three layers in a bottle for two, and a capacity of 5.
    /// Assert.Throws wants exactly ArgumentException, so a derived type would fail.
    /// </summary>
    [Theory]
    [InlineData(new[] { 16 }, 4)]
    [InlineData(new[] { 1, 2, 3 }, 2)]
    [InlineData(new[] { 1 }, 5)]
    public void A_board_the_search_cannot_hold_is_refused(int[] layers, int capacity) =>
        Assert.Throws<ArgumentException>(() => LevelSolver.Solve([layers], [capacity]));
}
