/*
 * Checks how the real length of a frame becomes game time and physics steps. The time scale
 * stretches or stops game time, while unscaled and real time ignore it. Scaled time also fills an
 * accumulator that pays out physics steps of 0.02 s.
 */
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class TimeTests : EngineTest
{
    /// <summary>
    /// The cap of 1/3 s applies before and after scaling: 0.25 s at scale 2 would be 0.5 s and is
    /// cut to 1/3, while the unscaled delta stays 0.25.
    /// </summary>
    [Theory]
    // real step, time scale, expected delta, expected unscaled delta
    [InlineData(0.016f, 1f, 0.016f, 0.016f)]
    [InlineData(0.016f, 0.5f, 0.008f, 0.016f)]
    [InlineData(0.016f, 0f, 0f, 0.016f)]
    [InlineData(2f, 1f, 1f / 3f, 1f / 3f)]     // a stall is capped
    [InlineData(0.25f, 2f, 1f / 3f, 0.25f)]    // the scaled step is capped too
    [InlineData(-1f, 1f, 0f, 0f)]
    public void DeltaTimeIsTheRealStepScaledAndCapped(float step, float scale, float delta, float unscaled)
    {
        Time.TimeScale = scale;
        Engine.Frame(step);
        Approx.Equal(delta, Time.DeltaTime, 1e-6f);
        Approx.Equal(unscaled, Time.UnscaledDeltaTime, 1e-6f);
        Approx.Equal(delta, Time.GameTime, 1e-6f);
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void GameAndRealTimeAccumulate()
    {
        Host.Frames(30);
        Time.TimeScale = 0.5f;
        Host.Frames(30);
        // 30 frames of 1/60 s at full speed give 0.5 s, and 30 at half speed another 0.25 s.
        Approx.Equal(0.75f, Time.GameTime, 1e-4f);
        Approx.Equal(1f, Time.RealTimeSinceStart, 1e-4f);
        Assert.Equal(60, Time.FrameCount);
        Time.TimeScale = -3f;
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// Each row covers one second in total, so 1 / 0.02 = 50 steps are due whatever the frame
    /// length.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.1f, 10, 50)]
    public void PhysicsStepsFollowTheFixedStepAccumulator(float step, int frames, int expectedSteps)
    {
        var counter = new SceneObject("c").AddComponent<PhysicsCounter>();
        Host.Frames(1); // start it
        counter.Steps = 0;
        Host.Step = step;
        // Drops the time left by the warm-up frame, so that the measured second starts from
        // nothing.
        Engine.Clock.Accumulator = 0;
        Host.Frames(frames);
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.All(counter.Deltas, d => Assert.Equal(0.02f, d));
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    [Fact]
    public void SlowMotionSlowsPhysicsAndPauseStopsIt()
    {
        var counter = new SceneObject("c").AddComponent<PhysicsCounter>();
        Host.Frames(1);
        counter.Steps = 0;
        Engine.Clock.Accumulator = 0;
        Time.TimeScale = 0.5f;
        Host.Frames(60);
        // One real second at half speed is 0.5 s of game time, or 25 steps.
        Assert.Equal(25, counter.Steps);
        Time.TimeScale = 0f;
        Host.Frames(60);
        Assert.Equal(25, counter.Steps);
    }
}

public sealed class PhysicsCounter : Component
{
    public int Steps;
    public readonly List<float> Deltas = new();
    protected internal override void OnPhysicsStep() { Steps++; Deltas.Add(Time.DeltaTime); }
}
