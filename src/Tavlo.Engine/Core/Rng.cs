/*
 * Supplies repeatable random numbers through Rng and unrepeatable ones, from the platform's
 * cryptographic generator, through SecureRandom. Seed stretches one int into the four state words
 * of Rng by way of SplitMix. NextUInt advances that state and the other draws go through it, so
 * one extra draw anywhere shifts what later callers of the same instance get.
 */
using System.Security.Cryptography;

namespace Tavlo.Engine.Core;

/// <summary>The shared pseudo-random generator (xoshiro128**), seedable for tests.</summary>
public sealed class Rng
{
    private uint _s0, _s1, _s2, _s3;

    public Rng(int seed) => Seed(seed);
    public Rng() : this(Environment.TickCount ^ (int)DateTime.UtcNow.Ticks) { }

    public void Seed(int seed)
    {
        // The step through uint prevents sign extension: -1 becomes 0xFFFFFFFF, not 64 set bits.
        var x = (ulong)(uint)seed;
        _s0 = (uint)SplitMix(ref x); _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x); _s3 = (uint)SplitMix(ref x);
    }

    private static ulong SplitMix(ref ulong x)
    {
        // Also advances the caller's x, so the four calls in Seed each start from a different
        // value.
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        var result = RotL(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t; _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Integer in [min, max); max ≤ min gives min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        // Returns without drawing, so an empty range leaves the sequence where it was.
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (uint)(maxExclusive - minInclusive);
        // For Range(3, 7) the span is 4, the remainder 0 to 3 and the result 3 to 6.
        return minInclusive + (int)(NextUInt() % span);
    }

    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;
}

public static class SecureRandom
{
    public static byte[] GetBytes(int count) => RandomNumberGenerator.GetBytes(count);
    public static void Fill(Span<byte> buffer) => RandomNumberGenerator.Fill(buffer);
}
