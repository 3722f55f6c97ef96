/*
 * Each draw advances a 48-bit state through Next and takes its top bits, so the kind and order of
 * calls decide all later numbers. Gaussians are made in pairs, the second kept for the next call.
 * Reseeding also drops that kept value.
 */
namespace Client.Shell;

/// <summary>
/// Java's 48-bit linear congruential generator, so that a script draws from a seed the same numbers as Java code
/// does (multiplier 0x5DEECE66D, increment 11, the seed scrambled by the multiplier).
/// </summary>
public sealed class JavaRandom
{
    const long Multiplier = 0x5DEECE66DL;
    const long Mask = (1L << 48) - 1;
    long _seed;
    double _nextGaussian;
    bool _haveNextGaussian;

    public JavaRandom() : this(DateTime.UtcNow.Ticks ^ Environment.TickCount64) { }

    public JavaRandom(long seed) => setSeed(seed);

    public void setSeed(long seed)
    {
        _seed = (seed ^ Multiplier) & Mask;
        _haveNextGaussian = false;
    }

    int Next(int bits)
    {
        unchecked
        {
            _seed = (_seed * Multiplier + 0xBL) & Mask;
            return (int)((ulong)_seed >> (48 - bits));
        }
    }

    public int nextInt() => Next(32);

    /// <summary>A number in [0, bound); bound must be positive.</summary>
    public int nextInt(int bound)
    {
        if (bound <= 0) throw new ArgumentOutOfRangeException(nameof(bound), "bound must be positive");
        // For a power of two the draw's top bits are the result: bound 8 keeps the top 3 of 31.
        if ((bound & -bound) == bound) return (int)((bound * (long)Next(31)) >> 31);
        int bits, val;
        do
        {
            // Draws from the incomplete last block are repeated, as they would favour low values:
            // with bound 3, 2147483646 gives val 0 and the sum overflows to negative.
            bits = Next(31);
            val = bits % bound;
        }
        while (unchecked(bits - val + (bound - 1)) < 0);
        return val;
    }

    /// <summary>
    /// The low half is signed, so a negative one takes 1 from the high half.
    /// </summary>
    public long nextLong() => unchecked(((long)Next(32) << 32) + Next(32));

    public bool nextBoolean() => Next(1) != 0;

    public float nextFloat() => Next(24) / (float)(1 << 24);

    public double nextDouble() => (((long)Next(26) << 27) + Next(27)) * (1.0 / (1L << 53));

    public double nextGaussian()
    {
        if (_haveNextGaussian)
        {
            _haveNextGaussian = false;
            return _nextGaussian;
        }
        double v1, v2, s;
        do
        {
            // The logarithm and division below need s strictly between 0 and 1.
            v1 = 2 * nextDouble() - 1;
            v2 = 2 * nextDouble() - 1;
            s = v1 * v1 + v2 * v2;
        }
        while (s >= 1 || s == 0);
        var multiplier = Math.Sqrt(-2 * Math.Log(s) / s);
        _nextGaussian = v2 * multiplier;
        _haveNextGaussian = true;
        return v1 * multiplier;
    }
}
