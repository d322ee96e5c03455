using Tavlo.Game.Puzzle.Rules;

namespace Tavlo.LevelGen.Simulation;

/// <summary>
/// Our own seeded generator (xoshiro256**), so that the results do not depend on the runtime's
/// Random implementation. Range(a, b) draws a ≤ x &lt; b; Fraction() draws 0 ≤ x ≤ 1, both ends included,
/// matching the game's two kinds of draw.
/// </summary>
public sealed class Rng : IDraws
{
    private ulong s0, s1, s2, s3;

    public Rng(ulong seed)
    {
        s0 = SplitMix(ref seed);
        s1 = SplitMix(ref seed);
        s2 = SplitMix(ref seed);
        s3 = SplitMix(ref seed);
    }

    public static ulong Mix(params ReadOnlySpan<ulong> parts)
    {
        ulong h = 0x243F6A8885A308D3UL;
        foreach (var p in parts)
        {
            h ^= p + 0x9E3779B97F4A7C15UL + (h << 6) + (h >> 2);
            var t = h;
            h = SplitMix(ref t);
        }
        return h;
    }

    private static ulong SplitMix(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        var z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextUInt64()
    {
        var result = ulong.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = ulong.RotateLeft(s3, 45);
        return result;
    }

    /// <summary>Uniform integer with a ≤ x &lt; b.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) throw new ArgumentOutOfRangeException(nameof(b), "empty range");
        var span = (ulong)(b - a);
        // Rejection keeps the draw unbiased.
        var limit = ulong.MaxValue - ulong.MaxValue % span;
        ulong v;
        do v = NextUInt64(); while (v >= limit);
        return a + (int)(v % span);
    }

    /// <summary>Uniform fraction with 0 ≤ x ≤ 1.</summary>
    public double Fraction() => (NextUInt64() >> 40) / (double)((1UL << 24) - 1);
}
