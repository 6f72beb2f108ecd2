namespace Platform;

/// <summary>Seedable uniform random numbers (xoshiro128**): one seed gives one game.</summary>
public sealed class RandomSource
{
    uint s0, s1, s2, s3;

    public RandomSource(int seed) { Reseed(seed); }

    public void Reseed(int seed)
    {
        // splitmix32 to spread the seed over the state
        uint z = (uint)seed + 0x9E3779B9u;
        uint Next() { z += 0x9E3779B9u; uint r = z; r = (r ^ (r >> 16)) * 0x85EBCA6Bu; r = (r ^ (r >> 13)) * 0xC2B2AE35u; return r ^ (r >> 16); }
        s0 = Next(); s1 = Next(); s2 = Next(); s3 = Next();
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = RotL(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t; s3 = RotL(s3, 11);
        return result;
    }

    /// <summary>The generator's whole state: set it back and the same numbers follow (a replay starts a later level this way, tests compare streams).</summary>
    public RandomState State
    {
        get => new(s0, s1, s2, s3);
        set
        {
            (s0, s1, s2, s3) = (value.S0, value.S1, value.S2, value.S3);
            // All zeros would stay zero for ever.
            if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
        }
    }

    static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>
    /// Moves the state 2^64 draws on, as that many calls would: a stream made from the same seed and
    /// jumped once never meets the unjumped one within any game's lifetime.
    /// </summary>
    public void Jump()
    {
        ReadOnlySpan<uint> jump = [0x8764000bu, 0xf542d2d3u, 0x6fa035c3u, 0x77f2db5bu];
        uint t0 = 0, t1 = 0, t2 = 0, t3 = 0;
        foreach (uint word in jump)
            for (int b = 0; b < 32; b++)
            {
                if ((word & (1u << b)) != 0) { t0 ^= s0; t1 ^= s1; t2 ^= s2; t3 ^= s3; }
                NextUInt();
            }
        s0 = t0; s1 = t1; s2 = t2; s3 = t3;
    }

    /// <summary>Uniform integer in [min, max); max is never returned. Returns min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 24 random bits over 2^24 - 1 steps so that both 0 and 1 can occur.
        float u = (NextUInt() >> 8) / 16777215f;
        if (u >= 1f) return max;
        float v = min + (max - min) * u;
        // Rounding must not step outside the range.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>Uniform float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}

/// <summary>The four words of a <see cref="RandomSource"/>.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);

/// <summary>
/// Static view of the engine's random sources: <see cref="Range(int, int)"/> and the rest draw from the
/// game's own (what happens), <see cref="Looks"/> is for what is only seen.
/// </summary>
public static class Rng
{
    static RandomSource R => Engine.Current.Random;
    /// <summary>The running engine's <see cref="Engine.LooksRandom"/>.</summary>
    public static RandomSource Looks => Engine.Current.LooksRandom;
    public static int Range(int min, int max) => R.Range(min, max);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value;
}
