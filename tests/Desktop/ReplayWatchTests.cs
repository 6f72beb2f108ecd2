using Platform;
using RunwayRush.Bot;
using RunwayRush.Desktop;
using RunwayRush.Tests.Content;
using Xunit;

namespace RunwayRush.Tests.Desktop;


/// <summary>A replay watched in the window: its pace, speeds, pause and start again, on an engine of its own.</summary>
public class ReplayWatchTests
{
    static readonly Lazy<byte[]> Level = new(() => ReplayRuns.Record(seed: 4, new AutoPlayer(), levels: 1).Replays[0].File);

    static ReplayWatch Open()
    {
        var watch = ReplayWatch.Open(Replay.Read(Level.Value), "test.replay", () => ContentHook.Resolve(demo: false), TextWriter.Null, out var error);
        Assert.True(watch != null, error);
        return watch;
    }

    [Theory]
    [InlineData(ReplayWatch.NormalSpeed, 1)]
    [InlineData(0, 0)] // half speed: a frame every other window frame
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    public void EachWindowFramePlaysTheRecordedFramesItsTimeHoldsAtTheSpeed(int speed, int perFrame)
    {
        using var watch = Open();
        watch.SetSpeed(speed);
        // The recorded steps are the headless 1/60 s; a window frame of that length.
        var counts = Enumerable.Range(0, 10).Select(_ => watch.Advance(1.0 / 60)).ToArray();
        Assert.Equal(10 * ReplayWatch.Speeds[speed], counts.Sum(), 0.0);
        if (perFrame > 0) Assert.All(counts, n => Assert.Equal(perFrame, n));
        else Assert.Equal(new[] { 0, 1, 0, 1, 0, 1, 0, 1, 0, 1 }, counts);
    }

    [Fact]
    public void PausedNothingPlaysAndAStallPlaysNoMoreThanItsShareAtOnce()
    {
        using var watch = Open();
        watch.Paused = true;
        Assert.Equal(0, watch.Advance(1));
        watch.Paused = false;
        Assert.Equal(ReplayWatch.MaxFramesPerFrame, watch.Advance(5));
        Assert.Equal(ReplayWatch.MaxFramesPerFrame, watch.Player.Played);
    }

    // Started again, it plays on a fresh engine from the first frame, to the same end; and the engine it
    // plays on keeps nothing on disk.
    [Fact]
    public void StartedAgainItPlaysTheSameLevelToTheSameEnd()
    {
        using var watch = Open();
        var engines = new List<Engine> { watch.Engine };
        watch.Started += engines.Add;
        for (int i = 0; i < 300; i++) watch.Advance(1.0 / 60);
        watch.Restart();
        Assert.Equal(0, watch.Player.Played);
        Assert.Equal(2, engines.Count);
        Assert.Null(engines[1].DataDir);
        watch.SetSpeed(3);
        while (!watch.Ended) watch.Advance(0.1);
        Assert.Null(watch.Player.DesyncFrame);
        Assert.Equal(1f, watch.Progress);
        Assert.True(watch.Content.TryTakeLevel(out var line));
        Assert.Equal(Replay.Read(Level.Value).Result.Likes, line.Likes);
        Assert.Equal(0, watch.Advance(1));
        Assert.False(watch.StepOne());
    }
}
