namespace QuorelCode.Game.WaterSort;

/// <summary>What the rules need to know of one bottle: its layers, the colour and length of its top run, its capacity.</summary>
/// <typeparam name="TColor">Colour identity: palette colours in the scene, palette numbers in tools.</typeparam>
/// <param name="Layers">Layers in the bottle, those still flowing in included.</param>
/// <param name="Top">Colour of the top layer (ignored when the bottle is empty).</param>
/// <param name="TopRun">Layers of the top colour in a row from the top.</param>
/// <param name="Capacity">Layers the bottle holds.</param>
public readonly record struct BottleFacts<TColor>(int Layers, TColor Top, int TopRun, int Capacity)
    where TColor : IEquatable<TColor>
{
    public bool IsEmpty => Layers <= 0;

    /// <summary>Full of one colour: nothing may be poured into it or lifted out of it.</summary>
    public bool IsFinished => Layers > 0 && TopRun >= Capacity;

    /// <summary>The facts of a bottle given as its layers from the bottom up.</summary>
    public static BottleFacts<TColor> Of(IReadOnlyList<TColor> layers, int capacity)
    {
        if (layers.Count == 0)
        {
            return new BottleFacts<TColor>(0, default!, 0, capacity);
        }

        var top = layers[^1];
        var run = 1;
        while (run < layers.Count && layers[layers.Count - 1 - run].Equals(top))
        {
            run++;
        }

        return new BottleFacts<TColor>(layers.Count, top, run, capacity);
    }
}

/// <summary>What a tap on a bottle does while another bottle is lifted.</summary>
public enum TapOutcome
{
    /// <summary>Put the lifted bottle down; nothing is lifted.</summary>
    PutDown,

    /// <summary>Put the lifted bottle down and lift the tapped one instead.</summary>
    Swap,

    /// <summary>Pour the lifted bottle's whole top run into the tapped one.</summary>
    Pour,
}

/// <summary>
/// The water-sort rule, free of any screen: which bottle may be lifted, what a tap on a second bottle
/// does, how many layers a pour moves (always a whole top run, never part of one), and when a board is
/// won or at a dead end. The scene and the level tools use exactly this.
/// </summary>
public static class PourRule
{
    /// <summary>A bottle may be lifted when it holds water and is not finished.</summary>
    public static bool CanLift<T>(in BottleFacts<T> bottle)
        where T : IEquatable<T> => !bottle.IsEmpty && !bottle.IsFinished;

    /// <summary>
    /// A tap on <paramref name="tapped"/> while <paramref name="lifted"/> is up: a finished bottle takes
    /// nothing; a bottle of another top colour is lifted instead (when it may be lifted at all) before its
    /// room is asked about; a top run that does not fit whole is not poured.
    /// </summary>
    public static TapOutcome Tap<T>(in BottleFacts<T> lifted, in BottleFacts<T> tapped, bool sameBottle = false)
        where T : IEquatable<T>
    {
        if (sameBottle || tapped.IsFinished)
        {
            return TapOutcome.PutDown;
        }

        if (!tapped.IsEmpty && !tapped.Top.Equals(lifted.Top))
        {
            return CanLift(tapped) ? TapOutcome.Swap : TapOutcome.PutDown;
        }

        return Fits(lifted, tapped) ? TapOutcome.Pour : TapOutcome.PutDown;
    }

    /// <summary>Layers a pour from one bottle into another moves: its whole top run, or 0 when the pour is not allowed.</summary>
    public static int Amount<T>(in BottleFacts<T> from, in BottleFacts<T> to)
        where T : IEquatable<T> =>
        CanLift(from) && Tap(from, to) == TapOutcome.Pour ? from.TopRun : 0;

    /// <summary>
    /// Won when every bottle is empty or holds all the layers of one colour there are on the board
    /// (whatever its capacity and however many layers that colour has).
    /// </summary>
    public static bool IsWon<T>(IReadOnlyList<IReadOnlyList<T>> bottles)
        where T : IEquatable<T>
    {
        var totals = new Dictionary<T, int>();
        foreach (var layers in bottles)
        {
            foreach (var c in layers)
            {
                totals[c] = totals.GetValueOrDefault(c) + 1;
            }
        }

        foreach (var layers in bottles)
        {
            if (layers.Count == 0)
            {
                continue;
            }

            var facts = BottleFacts<T>.Of(layers, int.MaxValue);
            if (facts.TopRun != layers.Count || totals[facts.Top] != layers.Count)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when any bottle may pour into another under <see cref="Amount"/>.</summary>
    public static bool HasLegalPour<T>(IReadOnlyList<BottleFacts<T>> bottles)
        where T : IEquatable<T>
    {
        for (var i = 0; i < bottles.Count; i++)
        {
            if (!CanLift(bottles[i]))
            {
                continue;
            }

            for (var j = 0; j < bottles.Count; j++)
            {
                if (i != j && Amount(bottles[i], bottles[j]) > 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>A dead end: not won, and no pour is allowed.</summary>
    public static bool IsDeadEnd<T>(IReadOnlyList<IReadOnlyList<T>> bottles, IReadOnlyList<int> capacities)
        where T : IEquatable<T>
    {
        if (IsWon(bottles))
        {
            return false;
        }

        var facts = new BottleFacts<T>[bottles.Count];
        for (var i = 0; i < bottles.Count; i++)
        {
            facts[i] = BottleFacts<T>.Of(bottles[i], capacities[i]);
        }

        return !HasLegalPour(facts);
    }

    private static bool Fits<T>(in BottleFacts<T> from, in BottleFacts<T> to)
        where T : IEquatable<T> => from.TopRun + Math.Max(0, to.Layers) <= to.Capacity;
}
