/*
 * Searches a sorting puzzle for a winning list of pours. Solve keeps a stack of boards, each with
 * the pours that led to it, and leaves the legality and size of a pour and the win test to
 * PourRule. Key turns a board into text for the set of boards already met. The path returned is
 * the first one found, not necessarily the shortest.
 */
using QuorelCode.Game.WaterSort;

namespace QuorelCode.Tests;

/// <summary>
/// A depth-first search over boards of palette numbers under the game's pour rule: a list of pours
/// (from, to) that wins, or null. Boards that differ only in the order of their bottles are searched once.
/// </summary>
internal static class WaterSortSolver
{
    /// <summary>
    /// Null has two meanings: the reachable boards ran out without a win, or more than maxStates
    /// distinct boards were met.
    /// </summary>
    public static List<(int From, int To)>? Solve(IReadOnlyList<IReadOnlyList<int>> board, IReadOnlyList<int> capacities, int maxStates = 2_000_000)
    {
        var seen = new HashSet<string>();
        var stack = new Stack<(List<List<int>> State, List<(int, int)> Path)>();
        var start = board.Select(b => b.ToList()).ToList();
        seen.Add(Key(start, capacities));
        stack.Push((start, []));
        while (stack.Count > 0)
        {
            var (state, path) = stack.Pop();
            if (PourRule.IsWon(state.Select(b => (IReadOnlyList<int>)b).ToList()))
            {
                return path;
            }

            var facts = state.Select((b, i) => BottleFacts<int>.Of(b, capacities[i])).ToArray();
            for (var i = 0; i < state.Count; i++)
            {
                for (var j = 0; j < state.Count; j++)
                {
                    var k = i == j ? 0 : PourRule.Amount(facts[i], facts[j]);
                    if (k == 0)
                    {
                        continue;
                    }

                    // Copies every bottle, since the popped board is the source for the remaining
                    // pairs too.
                    var next = state.Select(b => b.ToList()).ToList();
                    // The end of a list is the bottle's top; the units must be copied before the
                    // next line removes them.
                    next[j].AddRange(next[i].GetRange(next[i].Count - k, k));
                    next[i].RemoveRange(next[i].Count - k, k);
                    // Boards are marked when pushed, so none waits on the stack twice.
                    if (seen.Add(Key(next, capacities)))
                    {
                        if (seen.Count > maxStates)
                        {
                            return null;
                        }

                        stack.Push((next, [.. path, (i, j)]));
                    }
                }
            }
        }

        return null;
    }

    private static string Key(List<List<int>> board, IReadOnlyList<int> capacities)
    {
        var bottles = new string[board.Count];
        for (var i = 0; i < board.Count; i++)
        {
            // The capacity is part of the text, so equal contents in bottles of different sizes
            // stay distinct: [1,1] in a bottle of 4 gives "4:1,1".
            bottles[i] = capacities[i] + ":" + string.Join(',', board[i]);
        }

        Array.Sort(bottles, StringComparer.Ordinal);
        return string.Join('|', bottles);
    }
}
