using System.Numerics;

namespace Platform;

/// <summary>
/// A 64-bit hash of exact values (the bits of every float, not a rounding of it), built up one value at a
/// time: two worlds hash alike only when every value added is bit for bit the same. Each step is a
/// multiplication by an odd number after an exclusive or, which loses nothing, so two different states
/// stay apart whatever is added after. Reused; adding allocates nothing.
/// </summary>
public sealed class StateHasher
{
    const ulong Offset = 0xCBF29CE484222325UL, Prime = 0x100000001B3UL;
    ulong h = Offset;

    public void Reset() => h = Offset;

    /// <summary>The hash so far, its bits spread (a final mix, so that near states read far apart).</summary>
    public ulong Value
    {
        get
        {
            ulong x = h;
            x ^= x >> 33; x *= 0xFF51AFD7ED558CCDUL;
            x ^= x >> 33; x *= 0xC4CEB9FE1A85EC53UL;
            return x ^ (x >> 33);
        }
    }

    public void Add(uint v) => h = (h ^ v) * Prime;
    public void Add(int v) => Add((uint)v);
    public void Add(ulong v) { Add((uint)v); Add((uint)(v >> 32)); }
    public void Add(long v) => Add((ulong)v);
    public void Add(bool v) => Add(v ? 1u : 0u);
    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
    public void Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

    public void Add(string? s)
    {
        if (s == null) { Add(uint.MaxValue); return; }
        Add(s.Length);
        foreach (char c in s) Add((uint)c);
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        Add(bytes.Length);
        foreach (byte b in bytes) Add((uint)b);
    }

    /// <summary>The hash of some bytes on their own.</summary>
    public static ulong Of(ReadOnlySpan<byte> bytes)
    {
        var hasher = new StateHasher();
        hasher.Add(bytes);
        return hasher.Value;
    }

    /// <summary>
    /// What a replay checks every so many frames: the random states (the game's and the looks', which feed
    /// the runners' poses), the game clock and frame count, and the
    /// pose and velocities of every body the physics world holds (in the world's order, which is the order
    /// they were made in); the game adds its own values through <paramref name="more"/>.
    /// </summary>
    public static ulong World(Engine engine, Action<StateHasher>? more, StateHasher hasher)
    {
        hasher.Reset();
        foreach (var r in (ReadOnlySpan<RandomState>)[engine.Random.State, engine.LooksRandom.State])
        {
            hasher.Add(r.S0); hasher.Add(r.S1); hasher.Add(r.S2); hasher.Add(r.S3);
        }
        hasher.Add(engine.Clock.Time);
        hasher.Add(engine.Clock.FrameCount);
        engine.Physics.HashBodies(hasher);
        more?.Invoke(hasher);
        return hasher.Value;
    }
}
