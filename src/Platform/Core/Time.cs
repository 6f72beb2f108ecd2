namespace Platform;

/// <summary>
/// The engine clocks. Seconds throughout; game time is scaled by <see cref="TimeScale"/>, real time is
/// not. Totals are kept in double so long sessions keep sub-millisecond precision.
/// </summary>
internal sealed class Clock
{
    /// <summary>Longest step one frame may take (a stall does not throw the game forward).</summary>
    public const float MaxStep = 1f / 3f;
    public float DeltaTime, UnscaledDeltaTime;
    public double Time, RealTime, FixedTime;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public int FrameCount;
    public bool InPhysicsStep;
    public double Accumulator;

    public void Advance(float realStep)
    {
        if (!(realStep > 0)) realStep = 0; // also NaN
        RealTime += realStep;
        if (realStep > MaxStep) realStep = MaxStep;
        UnscaledDeltaTime = realStep;
        DeltaTime = MathF.Min(realStep * TimeScale, MaxStep);
        Time += DeltaTime;
        FrameCount++;
        Accumulator += DeltaTime;
    }

    /// <summary>Takes one fixed step out of the accumulated game time, if it holds one.</summary>
    public bool TakeFixedStep()
    {
        // A hair of tolerance so 1/60 s frames give exactly 50 steps a second despite rounding.
        if (Accumulator < FixedDeltaTime - 1e-7) return false;
        Accumulator -= FixedDeltaTime;
        if (Accumulator < 0) Accumulator = 0;
        return true;
    }
}

/// <summary>Static view of the engine clocks (seconds).</summary>
public static class Time
{
    static Clock C => Engine.Current.Clock;
    /// <summary>Game seconds of this frame: real step × <see cref="TimeScale"/>, at most 1/3 s; the fixed step inside physics-step calls.</summary>
    public static float DeltaTime => C.InPhysicsStep ? C.FixedDeltaTime : C.DeltaTime;
    /// <summary>Real seconds of this frame (at most 1/3 s), not scaled.</summary>
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    /// <summary>Game seconds since start (scaled, advanced at the start of each frame).</summary>
    public static float GameTime => (float)C.Time;
    /// <summary>Real seconds since start, stalls included.</summary>
    public static float RealTimeSinceStart => (float)C.RealTime;
    /// <summary>Game seconds between physics steps (0.02).</summary>
    public static float FixedDeltaTime => C.FixedDeltaTime;
    /// <summary>Frames run so far; the first frame reads 1.</summary>
    public static int FrameCount => C.FrameCount;
    /// <summary>True inside physics-step calls.</summary>
    public static bool InPhysicsStep => C.InPhysicsStep;
    /// <summary>Global speed of game time (1 normal, 0.1 slow motion, 0 paused); negative values read as 0.</summary>
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value > 0f ? value : 0f; }
}
