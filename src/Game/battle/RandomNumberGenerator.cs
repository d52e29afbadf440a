namespace QuorelCode.Game.Battle;

/// <summary>
/// The 1998 Mersenne Twister (MT19937 with its sgenrand seeding), one per seat, so that each seat's
/// dice come from its own reproducible stream. Not safe for concurrent use.
/// </summary>
#pragma warning disable IDE1006 // the generator's classic names
public sealed class RandomNumberGenerator
{
    private const int N = 624;
    private const int M = 397;

    // The reference's unsigned long words only ever held 32 bits: 32-bit words give the same stream.
    private const uint MATRIX_A = 0x9908B0DF;
    private const uint UPPER_MASK = 0x80000000;
    private const uint LOWER_MASK = 0x7FFFFFFF;
    private const uint TEMPERING_MASK_B = 0x9D2C5680;
    private const uint TEMPERING_MASK_C = 0xEFC60000;
    private const double FINAL_CONSTANT = 2.3283064365386963e-10;

    // Kept from the reference code; nothing locks on it (one generator per seat, main thread only).
    internal static readonly object syncRoot = new();

    // 69069 to the power M: the seeding's factor from word k to word k + M.
    private static readonly uint SeedStepM = Power(69069, M);

    private readonly uint[] mt = new uint[N + 1];
    private int mti = N + 1;

    // A block is twisted word by word as it is drawn (a seat draws far fewer than 624 words a game).
    // Right after seeding the old words are not stored but worked out as the seeding would have
    // written them: the seeding word at mti and the one M further on.
    private bool _seeding;
    private uint _seedWord;
    private uint _seedWordM;

    public RandomNumberGenerator(int val)
    {
        sgenrand((ulong)(uint)val);
    }

    /// <summary>Seeds the state by the linear congruential rule of the 1998 reference code.</summary>
    public void sgenrand(ulong seed)
    {
        var word = (uint)(seed & 0xFFFFFFFFUL);
        _seeding = true;
        _seedWord = word;
        _seedWordM = word * SeedStepM;
        mti = N;
    }

    /// <summary>The next real in [0, 1).</summary>
    public double genrand()
    {
        if (mti >= N)
        {
            if (mti == N + 1)
            {
                sgenrand(4357);
            }

            mti = 0;
        }

        var y = NextWord(mti++);
        y ^= y >> 11;
        y ^= (y << 7) & TEMPERING_MASK_B;
        y ^= (y << 15) & TEMPERING_MASK_C;
        y ^= y >> 18;
        return y * FINAL_CONSTANT;
    }

    /// <summary>Word <paramref name="kk"/> of the next block, twisted in place exactly as the whole-block twist would.</summary>
    private uint NextWord(int kk)
    {
        var mt = this.mt;
        uint current, next, far;
        if (_seeding)
        {
            current = _seedWord;
            next = kk < N - 1 ? current * 69069 : mt[0];
            far = kk < N - M ? _seedWordM : mt[kk + M - N];
            _seedWord = next;
            _seedWordM *= 69069;
            if (kk == N - 1)
            {
                _seeding = false;
            }
        }
        else
        {
            current = mt[kk];
            next = mt[kk < N - 1 ? kk + 1 : 0];
            far = mt[kk < N - M ? kk + M : kk + M - N];
        }

        var y = (current & UPPER_MASK) | (next & LOWER_MASK);
        var word = far ^ (y >> 1) ^ Mag01(y);
        mt[kk] = word;
        return word;
    }

    private static uint Power(uint factor, int exponent)
    {
        var result = 1u;
        for (var i = 0; i < exponent; i++)
        {
            result *= factor;
        }

        return result;
    }

    public double Generate() => genrand();

    /// <summary>An integer from lowerBound to higherBound inclusive, as a double; NaN for reversed bounds.</summary>
    public double Generate(int lowerBound, int higherBound)
    {
        if (higherBound < lowerBound) return double.NaN;
        return Math.Floor(((double)higherBound - lowerBound + 1) * genrand() + lowerBound);
    }

    /// <summary>A real from lowerBound up to higherBound + 1; NaN for reversed bounds.</summary>
    public double Generate(double lowerBound, double higherBound)
    {
        if (lowerBound > higherBound) return double.NaN;
        return (higherBound - lowerBound + 1) * genrand() + lowerBound;
    }

    private static uint Mag01(uint y) => (0u - (y & 1)) & MATRIX_A;

    // Shifts keep the value inside 32 bits, as the reference's unsigned long arithmetic did.
    public static ulong TEMPERING_SHIFT_U(ulong y) => y >> 11;

    public static ulong TEMPERING_SHIFT_S(ulong y) => (y << 7) & 0xFFFFFFFFUL;

    public static ulong TEMPERING_SHIFT_T(ulong y) => (y << 15) & 0xFFFFFFFFUL;

    public static ulong TEMPERING_SHIFT_L(ulong y) => y >> 18;
}
#pragma warning restore IDE1006
