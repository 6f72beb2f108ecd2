using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform.Hosting;

/// <summary>The frame driver's rules, from plain clock readings and game times as the hosts hand them in.</summary>
public class FrameDriverTests
{
    const float Fixed = FrameDriver.FixedStep;

    static FrameDriver Make(string run) => run switch
    {
        "headless" => FrameDriver.Headless(1),
        "screenshot" => FrameDriver.Window(0, shotAt: 6f),
        "screenshot with levels" => FrameDriver.Window(2, shotAt: 60f),
        "window" => FrameDriver.Window(0),
        "frame rate" => FrameDriver.Window(0, benchSeconds: 5f),
        _ => throw new ArgumentException(run),
    };

    [Fact]
    public void TheWindowStepsTheRealTimeSinceItsLastFrame()
    {
        var d = FrameDriver.Window(0);
        double[] clock = { 10.0, 10.02, 10.05, 10.3, 10.3 };
        var steps = clock.Select(t => d.Next(t, gameRuns: true).Step).ToArray();
        // The first frame has nothing to measure from; a long one is passed on whole (the engine caps it).
        Assert.Equal(new[] { Fixed, (float)(10.02 - 10.0), (float)(10.05 - 10.02), (float)(10.3 - 10.05), 0f }, steps);
    }

    // Whatever the clock does between frames, and across a pause, every step is the fixed one: a seed
    // gives one game, and a picture at a game time shows the same moment on any machine.
    [Theory]
    [InlineData("headless")]
    [InlineData("screenshot")]
    [InlineData("screenshot with levels")]
    public void HeadlessAndScreenshotRunsStepExactlyOneSixtiethOfASecond(string run)
    {
        var d = Make(run);
        Assert.True(d.FixedSteps);
        double[] clock = { 0.5, 0.51, 0.6, 0.6, 2.7, 2.71, 2.74 };
        bool[] runs = { true, true, true, false, false, true, true };
        for (int i = 0; i < clock.Length; i++)
        {
            var t = d.Next(clock[i], runs[i]);
            Assert.Equal(runs[i] ? Fixed : 0f, t.Step);
            Assert.Equal(Fixed, t.Effects);
        }
    }

    [Fact]
    public void TheFirstFrameAfterTheGameWaitedIsAnOrdinaryOne()
    {
        var d = FrameDriver.Window(0);
        Assert.Equal(Fixed, d.Next(1.0, true).Step);
        Assert.Equal((float)(1.02 - 1.0), d.Next(1.02, true).Step);
        // Paused for five seconds: no step at all, then one of 1/60 s, not the pause's length nor the frame's.
        for (double t = 1.04; t < 6.0; t += 0.1)
        {
            var waiting = d.Next(t, false);
            Assert.False(waiting.GameRuns);
            Assert.Equal(0f, waiting.Step);
        }
        Assert.Equal(Fixed, d.Next(6.03, true).Step);
        Assert.Equal((float)(6.05 - 6.03), d.Next(6.05, true).Step);
        // One frame's wait is a wait too.
        d.Next(6.07, false);
        Assert.Equal(Fixed, d.Next(6.2, true).Step);
    }

    [Theory]
    // run | game speed asked | speed kept
    [InlineData("headless", 0.6f, 0.6f)]
    [InlineData("screenshot", 0.8f, 0.8f)]
    [InlineData("window", 0.7f, 0.7f)]
    [InlineData("window", 0.2f, 0.6f)]      // no slower than 60 %
    [InlineData("window", 1.5f, 1f)]        // nor faster than made
    [InlineData("window", float.NaN, 1f)]
    public void AGameSpeedScalesEveryStepAndNothingElse(string run, float asked, float kept)
    {
        var d = Make(run);
        d.GameSpeed = asked;
        Assert.Equal(kept, d.GameSpeed);
        var first = d.Next(1.0, true);
        Assert.Equal(Fixed * kept, first.Step);
        var next = d.Next(1.05, true);
        float clock = d.FixedSteps ? Fixed : (float)(1.05 - 1.0);
        Assert.Equal(clock * kept, next.Step, 6);
        // The effects and the sound keep to the clock.
        Assert.Equal(d.FixedSteps ? Fixed : (float)(1.05 - 1.0), next.Effects, 6);
        Assert.Equal((float)(1.05 - 1.0), next.Real, 6);
        Assert.Equal(0f, d.Next(1.1, false).Step);
    }

    [Fact]
    public void AGameSpeedIsWhatTheEngineIsGivenAndAnnounced()
    {
        using var host = new HeadlessHost();
        var d = FrameDriver.Headless(1);
        var announced = new List<float>();
        d.Stepping += announced.Add;
        d.GameSpeed = 0.75f;
        for (int i = 0; i < 60; i++) d.Frame(host.Engine, i / 60.0, gameRuns: true);
        Assert.All(announced, s => Assert.Equal(Fixed * 0.75f, s));
        Assert.Equal(0.75f, host.Engine.GameTime, 4);
    }

    [Theory]
    [InlineData(0.02, 0.02f)]
    [InlineData(0.1, 0.1f)]
    [InlineData(0.5, 0.1f)]  // a stall does not throw the effects to their end
    [InlineData(4.0, 0.1f)]
    public void EffectsGetTheRealTimeCappedAtATenthOfASecond(double frame, float effects)
    {
        var d = FrameDriver.Window(0);
        d.Next(3.0, true);
        var playing = d.Next(3.0 + frame, true);
        // The same behind the pause: the overlay eases on it.
        var paused = d.Next(3.0 + 2 * frame, false);
        foreach (var t in new[] { playing, paused })
        {
            Assert.Equal((float)frame, t.Real, 1e-6f);
            Assert.Equal(effects, t.Effects, 1e-6f);
        }
    }

    [Fact]
    public void OnlyARunningGameIsSteppedAndEveryStepIsAnnouncedWithItsExactValue()
    {
        using var host = new HeadlessHost();
        var d = FrameDriver.Window(0);
        var heard = new List<float>();
        d.Stepping += heard.Add;
        var given = new List<float>();
        double[] clock = { 0.0, 0.013, 0.031, 0.2, 0.4, 0.417 };
        bool[] runs = { true, true, false, false, true, true };
        for (int i = 0; i < clock.Length; i++)
        {
            var t = d.Frame(host.Engine, clock[i], runs[i]);
            if (t.GameRuns) given.Add(t.Step);
        }
        Assert.Equal(4, host.Engine.FrameCount);
        Assert.Equal(given, heard);
        Assert.Equal(new[] { Fixed, (float)0.013, Fixed, (float)(0.417 - 0.4) }, heard);
        Assert.Equal(heard.Sum(), host.Engine.GameTime, 1e-6f);
    }

    [Theory]
    [InlineData(0, 1)] // a headless run plays at least one level
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void HeadlessPlaysTheLevelsAskedFor(int asked, int played)
    {
        var d = FrameDriver.Headless(asked);
        float t = 0;
        for (int i = 0; i < played; i++)
        {
            Assert.True(d.WantsLevels);
            Assert.Equal(RunState.Playing, d.Judge(t += 30, false));
            d.LevelFinished(t);
        }
        Assert.False(d.WantsLevels);
        Assert.Equal(played, d.Levels);
        Assert.Equal(RunState.Playing, d.Judge(t, false));
        d.SceneLoaded();
        Assert.Equal(RunState.Done, d.Judge(t + Fixed, false));
    }

    [Fact]
    public void AWindowWithoutLevelsToFinishPlaysOnAndNeverGivesUp()
    {
        var d = FrameDriver.Window(0);
        for (int i = 0; i < 50; i++)
        {
            d.LevelFinished(i * 40f);
            d.SceneLoaded();
            Assert.True(d.WantsLevels);
            Assert.Equal(RunState.Playing, d.Judge(i * 40f + 1, false));
        }
        Assert.Equal(RunState.Playing, d.Judge(1e6f, false));
    }

    // After the last level the run waits for the finish screen to move on (it saves as it does), but
    // not for ever.
    [Theory]
    [InlineData("headless", 4f, 4f)]
    [InlineData("headless", null, FrameDriver.MaxSecondsToClose)]
    [InlineData("screenshot with levels", 2.5f, 2.5f)]
    [InlineData("screenshot with levels", null, FrameDriver.MaxSecondsToClose)]
    public void AfterTheLastLevelTheRunEndsAtTheNextLoadOrAfterTheGrace(string run, float? loadAfter, float endsAfter)
    {
        var d = Make(run);
        float last = 100f;
        for (int i = 0; i < d.LevelsToFinish; i++) d.LevelFinished(last);
        float ended = float.NaN;
        for (int frame = 0; frame <= 60 * 40; frame++)
        {
            float t = last + frame * Fixed;
            if (loadAfter is float l && frame == (int)MathF.Round(l / Fixed)) d.SceneLoaded();
            if (d.Judge(t, false) == RunState.Done) { ended = t - last; break; }
        }
        Assert.Equal(endsAfter, ended, Fixed / 2);
    }

    [Fact]
    public void HeadlessGivesUpWhenNoLevelFinishesInTime()
    {
        var d = FrameDriver.Headless(3);
        Assert.Equal(RunState.Playing, d.Judge(FrameDriver.MaxSecondsPerLevel, false));
        Assert.Equal(RunState.GaveUp, d.Judge(FrameDriver.MaxSecondsPerLevel + Fixed, false));

        // The time runs from the last finished level.
        d = FrameDriver.Headless(3);
        d.LevelFinished(500f);
        Assert.Equal(RunState.Playing, d.Judge(500f + FrameDriver.MaxSecondsPerLevel, false));
        Assert.Equal(RunState.GaveUp, d.Judge(500.1f + FrameDriver.MaxSecondsPerLevel, false));

        // A player in the window may take as long as she likes.
        var w = FrameDriver.Window(3);
        Assert.Equal(RunState.Playing, w.Judge(10 * FrameDriver.MaxSecondsPerLevel, false));
    }

    [Theory]
    [InlineData("headless", 0)]
    [InlineData("headless", 1)]   // in the grace after the last level
    [InlineData("window", 0)]
    [InlineData("screenshot with levels", 2)]
    public void TheGameAskingToQuitEndsTheRunAtOnce(string run, int levelsFinished)
    {
        var d = Make(run);
        for (int i = 0; i < levelsFinished; i++) d.LevelFinished(10f * (i + 1));
        Assert.Equal(RunState.Playing, d.Judge(25f, false));
        Assert.Equal(RunState.Done, d.Judge(25f, true));
    }

    [Theory]
    [InlineData(5.99f, false)]
    [InlineData(6f, true)]
    [InlineData(7.5f, true)]
    public void TheScreenshotIsDueOnceTheGameTimeReachesIt(float gameTime, bool due)
    {
        Assert.Equal(due, Make("screenshot").ShotDue(gameTime));
        Assert.False(Make("window").ShotDue(gameTime));
        Assert.False(Make("headless").ShotDue(gameTime));
    }

    [Theory]
    [InlineData("headless", true, false)]
    [InlineData("window", false, true)]
    [InlineData("screenshot", true, false)]
    [InlineData("frame rate", false, false)] // measured at the real pace, in the plain window
    public void WhichRunsStepFixedAndWhichFollowTheWindowsFocus(string run, bool fixedSteps, bool followsFocus)
    {
        var d = Make(run);
        Assert.Equal(fixedSteps, d.FixedSteps);
        Assert.Equal(followsFocus, d.FollowsFocus);
    }

    [Fact]
    public void AFrameRateRunGoesAsFastAsItCanLeavingOutItsFirstSecond()
    {
        var bench = Make("frame rate");
        Assert.Equal(0, bench.TargetFps(60));
        Assert.Equal(0, bench.TargetFps(4));
        Assert.True(bench.BenchWarmingUp(0.99));
        Assert.False(bench.BenchWarmingUp(1.0));
        Assert.False(bench.BenchOver(5.99));
        Assert.True(bench.BenchOver(6.0));

        // Any other run holds the pace the display's window asks for, and measures nothing.
        var window = Make("window");
        Assert.Equal(60, window.TargetFps(60));
        Assert.Equal(10, window.TargetFps(10));
        Assert.False(window.BenchWarmingUp(0.5));
        Assert.False(window.BenchOver(1e9));
    }
}
