/*
 * Checks RandomNumberGenerator, a Mersenne Twister with 624 words of state, against known output
 * and against a second implementation. BlockTwister renews its whole state at once, so agreement
 * over several blocks shows that the generator's own stepping loses or repeats no word. The last
 * test covers the bounded draws that are built on the raw stream.
 */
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
            // Dividing by 2 to the power of 32 is exact in a double, so the values can be compared
            // without a tolerance.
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
        // The largest word gives (2^32 - 1) / 2^32, about 0.99999999977, which is just under this
        // limit; 1.0 must not occur.
        Assert.All(first, v => Assert.InRange(v, 0.0, 0.9999999999));
    }

    [Theory]
    [InlineData(4357u)]
    [InlineData(1u)]
    [InlineData(123456789u)]
    [InlineData(0xFFFFFFFFu)]
    public void Drawing_word_by_word_gives_the_whole_block_twist_also_after_reseeding(uint seed)
    {
        // The constructor takes an int, so an unchecked cast carries the bits over: 0xFFFFFFFF
        // becomes -1 and has to seed like the unsigned value.
        var generator = new RandomNumberGenerator((int)seed);
        var reference = new BlockTwister(seed);
        // 1500 draws are two blocks of 624 and 252 words of a third, which leaves the generator
        // mid-block for the reseeding below.
        for (var i = 0; i < 1500; i++)
        {
            Assert.Equal(reference.Next(), generator.genrand());
        }

        // A used generator seeded again mid-block starts as a new one.
        generator.sgenrand(seed ^ 0x5A5A5A5Au);
        reference = new BlockTwister(seed ^ 0x5A5A5A5Au);
        for (var i = 0; i < 1300; i++)
        {
            Assert.Equal(reference.Next(), generator.genrand());
        }
    }

    /// <summary>The reference program's way: seed every word, then twist all 624 at once when they run out.</summary>
    private sealed class BlockTwister
    {
        private readonly uint[] _mt = new uint[624];
        private int _next = 624;

        public BlockTwister(uint seed)
        {
            _mt[0] = seed;
            for (var i = 1; i < 624; i++)
            {
                _mt[i] = _mt[i - 1] * 69069;
            }
        }

        public double Next()
        {
            if (_next >= 624)
            {
                // The order matters because the twist works in place: from k = 227 on, k + 397
                // wraps round to words that this same loop has already renewed.
                for (var k = 0; k < 624; k++)
                {
                    var y = (_mt[k] & 0x80000000u) | (_mt[(k + 1) % 624] & 0x7FFFFFFFu);
                    _mt[k] = _mt[(k + 397) % 624] ^ (y >> 1) ^ ((y & 1) != 0 ? 0x9908B0DFu : 0u);
                }

                _next = 0;
            }

            // The tempering works on a copy; changing the stored word would spoil the next twist.
            var w = _mt[_next++];
            w ^= w >> 11;
            w ^= (w << 7) & 0x9D2C5680u;
            w ^= (w << 15) & 0xEFC60000u;
            w ^= w >> 18;
            return w * 2.3283064365386963e-10;
        }
    }

    [Fact]
    public void Integer_draws_cover_the_bounds_and_reversed_bounds_give_nan()
    {
        var generator = new RandomNumberGenerator(4357);
        var faces = Enumerable.Range(0, 6000).Select(_ => generator.Generate(1, 6)).ToList();

        Assert.Equal(new double[] { 1, 2, 3, 4, 5, 6 }, faces.Distinct().Order());
        // An even spread is 1000 per face. The seed is fixed, so the counts are the same on each
        // run and the margin cannot fail by chance.
        Assert.All(faces.GroupBy(f => f), g => Assert.InRange(g.Count(), 850, 1150));
        Assert.True(double.IsNaN(generator.Generate(6, 1)));
        Assert.True(double.IsNaN(generator.Generate(2.0, 1.0)));
    }
}
