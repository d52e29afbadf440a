using QuorelCode.Game.Battle;

namespace QuorelCode.Game.Tests.Battle;

public class RandomNumberGeneratorTests
{
    [Fact]
    public void Seed_4357_reproduces_the_reference_sequence()
    {
        // First words of the 1998 reference program's output for sgenrand(4357).
        uint[] reference = [3510405877, 4290933890, 2191955339, 564929546, 152112058];
        var generator = new RandomNumberGenerator(4357);

        foreach (uint word in reference)
        {
            Assert.Equal(word / 4294967296.0, generator.genrand());
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_stream_and_the_whole_state_is_cycled()
    {
        var a = new RandomNumberGenerator(4000);
        var b = new RandomNumberGenerator(4000);
        var c = new RandomNumberGenerator(9999);

        // More than 624 draws, so the twist runs more than once.
        var first = Enumerable.Range(0, 2000).Select(_ => a.genrand()).ToList();
        Assert.Equal(first, Enumerable.Range(0, 2000).Select(_ => b.genrand()));
        Assert.NotEqual(first.Take(10), Enumerable.Range(0, 10).Select(_ => c.genrand()));
        Assert.All(first, v => Assert.InRange(v, 0.0, 0.9999999999));
    }

    [Fact]
    public void Integer_draws_cover_the_bounds_and_reversed_bounds_give_nan()
    {
        var generator = new RandomNumberGenerator(4357);
        var faces = Enumerable.Range(0, 6000).Select(_ => generator.Generate(1, 6)).ToList();

        Assert.Equal(new double[] { 1, 2, 3, 4, 5, 6 }, faces.Distinct().Order());
        Assert.All(faces.GroupBy(f => f), g => Assert.InRange(g.Count(), 850, 1150));
        Assert.True(double.IsNaN(generator.Generate(6, 1)));
        Assert.True(double.IsNaN(generator.Generate(2.0, 1.0)));
    }
}
