using QuorelCode.Game.WaterSort;

namespace QuorelCode.Game.Tests.WaterSort;

/// <summary>The pour rule on boards written as strings: one bottle per word, colours bottom first, "-" empty, ":n" its capacity (4 when left out).</summary>
public class PourRuleTests
{
    internal static (List<IReadOnlyList<char>> Layers, List<int> Capacities) Board(string board)
    {
        var layers = new List<IReadOnlyList<char>>();
        var caps = new List<int>();
        foreach (var word in board.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = word.Split(':');
            layers.Add(parts[0] == "-" ? [] : parts[0].ToCharArray());
            caps.Add(parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 4);
        }

        return (layers, caps);
    }

    private static BottleFacts<char> Facts(string bottle)
    {
        var (layers, caps) = Board(bottle);
        return BottleFacts<char>.Of(layers[0], caps[0]);
    }

    [Theory]
    [InlineData("rrb", "bb", TapOutcome.Pour, 1)]           // the whole top run of one fits
    [InlineData("rbb", "r", TapOutcome.Swap, 0)]             // a different top colour: lift that one instead
    [InlineData("rbb", "ggr", TapOutcome.Swap, 0)]           // ... even when the run would not fit (colour before room)
    [InlineData("rbb", "rrr:3", TapOutcome.PutDown, 0)]      // a different colour that is finished cannot be lifted
    [InlineData("gbb", "bbb", TapOutcome.PutDown, 0)]        // same colour, the run of two does not fit: nothing moves (no partial pour)
    [InlineData("gbb", "bb", TapOutcome.Pour, 2)]            // the run of two fits exactly
    [InlineData("gbb", "bbbb", TapOutcome.PutDown, 0)]       // a finished bottle takes nothing
    [InlineData("bbbb:4", "-", TapOutcome.PutDown, 0)]       // a finished bottle cannot pour
    [InlineData("rrrr:5", "-:4", TapOutcome.Pour, 4)]        // into an empty bottle whenever the run fits
    [InlineData("rrrr:5", "-:3", TapOutcome.PutDown, 0)]     // ... and not when it is longer than the capacity
    [InlineData("grr", "gb:2", TapOutcome.Swap, 0)]                // a full bottle of another colour is still lifted instead
    public void A_tap_pours_a_whole_top_run_swaps_on_another_colour_or_puts_the_bottle_down(string lifted, string tapped, TapOutcome outcome, int amount)
    {
        var from = Facts(lifted);
        var to = Facts(tapped);
        if (PourRule.CanLift(from))
        {
            Assert.Equal(outcome, PourRule.Tap(from, to));
        }

        Assert.Equal(amount, PourRule.Amount(from, to));
        Assert.Equal(TapOutcome.PutDown, PourRule.Tap(from, from, sameBottle: true));
    }

    [Theory]
    [InlineData("-", false)]
    [InlineData("rgb", true)]
    [InlineData("rrrr", false)]
    [InlineData("rrr", true)]
    [InlineData("rrr:3", false)]
    public void Only_a_bottle_with_water_that_is_not_finished_can_be_lifted(string bottle, bool liftable) =>
        Assert.Equal(liftable, PourRule.CanLift(Facts(bottle)));

    [Theory]
    [InlineData("rrrr bbbb - -", true)]
    [InlineData("rrr bbb -", true)]               // colours of three layers in bottles of four
    [InlineData("rr:2 bbbb:4 ggg:5 -:1", true)]   // mixed capacities
    [InlineData("rrrr bbbb", true)]               // no empty bottle needed
    [InlineData("- -", true)]
    [InlineData("rr rr bbbb", false)]             // one colour in two bottles
    [InlineData("rrrb bbbr", false)]
    [InlineData("rrrr bbb b", false)]
    public void A_board_is_won_when_every_bottle_is_empty_or_holds_all_of_one_colour(string board, bool won)
    {
        var (layers, caps) = Board(board);
        Assert.Equal(won, PourRule.IsWon(layers));
        if (won)
        {
            Assert.False(PourRule.IsDeadEnd(layers, caps));
        }
    }

    [Theory]
    [InlineData("rgrg grgr", true)]                // full bottles, different tops
    [InlineData("rgrg grg", false)]                // the g fits on g
    [InlineData("rgrg grgr -", false)]             // an empty bottle takes any run
    [InlineData("rgg rgrr:4", true)]               // different tops, one bottle full
    [InlineData("bgg grr:3 bbr:3", true)]          // the only same-colour pair lacks room
    [InlineData("rgg rgg:5", false)]               // gg fits on gg in the larger bottle
    [InlineData("rgg rrgg:5", true)]               // ... but not where either run would spill over
    [InlineData("rrb bbbb rrbr", true)]            // a finished bottle takes nothing: b cannot go on bbbb
    [InlineData("rr bbb rr", false)]               // rr fits on rr
    public void A_dead_end_is_a_board_not_won_with_no_pour_the_tap_rule_allows(string board, bool deadEnd)
    {
        var (layers, caps) = Board(board);
        Assert.Equal(deadEnd, PourRule.IsDeadEnd(layers, caps));
    }
}
