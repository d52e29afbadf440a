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

    private readonly ulong MATRIX_A;
    private readonly ulong UPPER_MASK;
    private readonly ulong LOWER_MASK;
    private readonly ulong TEMPERING_MASK_B;
    private readonly ulong TEMPERING_MASK_C;
    private const double FINAL_CONSTANT = 2.3283064365386963e-10;

    // Kept from the reference code; nothing locks on it (one generator per seat, main thread only).
    internal static readonly object syncRoot = new();

    private readonly ulong[] mt = new ulong[N + 1];
    private int mti = N + 1;

    public RandomNumberGenerator(int val)
    {
        MATRIX_A = 0x9908B0DF;
        UPPER_MASK = 0x80000000;
        LOWER_MASK = 0x7FFFFFFF;
        TEMPERING_MASK_B = 0x9D2C5680;
        TEMPERING_MASK_C = 0xEFC60000;
        sgenrand((ulong)(uint)val);
    }

    /// <summary>Seeds the state by the linear congruential rule of the 1998 reference code.</summary>
    public void sgenrand(ulong seed)
    {
        mt[0] = seed & 0xFFFFFFFFUL;
        for (mti = 1; mti < N; mti++)
        {
            mt[mti] = (69069 * mt[mti - 1]) & 0xFFFFFFFFUL;
        }
    }

    /// <summary>The next real in [0, 1).</summary>
    public double genrand()
    {
        ulong y;
        if (mti >= N)
        {
            if (mti == N + 1)
            {
                sgenrand(4357);
            }

            int kk;
            for (kk = 0; kk < N - M; kk++)
            {
                y = (mt[kk] & UPPER_MASK) | (mt[kk + 1] & LOWER_MASK);
                mt[kk] = mt[kk + M] ^ (y >> 1) ^ Mag01(y);
            }
            for (; kk < N - 1; kk++)
            {
                y = (mt[kk] & UPPER_MASK) | (mt[kk + 1] & LOWER_MASK);
                mt[kk] = mt[kk + (M - N)] ^ (y >> 1) ^ Mag01(y);
            }
            y = (mt[N - 1] & UPPER_MASK) | (mt[0] & LOWER_MASK);
            mt[N - 1] = mt[M - 1] ^ (y >> 1) ^ Mag01(y);
            mti = 0;
        }

        y = mt[mti++];
        y ^= TEMPERING_SHIFT_U(y);
        y ^= TEMPERING_SHIFT_S(y) & TEMPERING_MASK_B;
        y ^= TEMPERING_SHIFT_T(y) & TEMPERING_MASK_C;
        y ^= TEMPERING_SHIFT_L(y);
        return y * FINAL_CONSTANT;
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

    private ulong Mag01(ulong y) => (y & 1) == 0 ? 0 : MATRIX_A;

    // Shifts keep the value inside 32 bits, as the reference's unsigned long arithmetic did.
    public static ulong TEMPERING_SHIFT_U(ulong y) => y >> 11;

    public static ulong TEMPERING_SHIFT_S(ulong y) => (y << 7) & 0xFFFFFFFFUL;

    public static ulong TEMPERING_SHIFT_T(ulong y) => (y << 15) & 0xFFFFFFFFUL;

    public static ulong TEMPERING_SHIFT_L(ulong y) => y >> 18;
}
#pragma warning restore IDE1006
