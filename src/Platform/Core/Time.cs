namespace Platform;

/// <summary>The engine clocks. Seconds throughout; game time is scaled by <see cref="TimeScale"/>, real time is not.</summary>
internal sealed class Clock
{
    public const float MaxStep = 1f / 3f;
    public float DeltaTime, UnscaledDeltaTime, FrameDeltaTime;
    public float Time, RealTime, FixedTime;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public int FrameCount;
    public bool InPhysicsStep;
    public float Accumulator;

    public void Advance(float realStep)
    {
        if (realStep < 0) realStep = 0;
        if (realStep > MaxStep) realStep = MaxStep;
        UnscaledDeltaTime = realStep;
        FrameDeltaTime = realStep * TimeScale;
        DeltaTime = FrameDeltaTime;
        Time += FrameDeltaTime;
        RealTime += realStep;
        FrameCount++;
        Accumulator += FrameDeltaTime;
    }
}

/// <summary>Static view of the engine clocks.</summary>
public static class Time
{
    static Clock C => Engine.Current.Clock;
    /// <summary>Game seconds of this frame (the fixed step inside physics-step calls).</summary>
    public static float DeltaTime => C.InPhysicsStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    /// <summary>Game seconds since start.</summary>
    public static float GameTime => C.Time;
    public static float RealTimeSinceStart => C.RealTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static int FrameCount => C.FrameCount;
    /// <summary>Global speed of game time (1 normal, 0.1 slow motion).</summary>
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = Math.Max(0f, value); }
}
