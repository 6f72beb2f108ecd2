/*
 * Tests routines, iterators that a component starts and the engine resumes frame by frame. A
 * routine runs to its first wait inside `StartRoutine`; the engine's routine pass then continues
 * it when a frame, a time span, another routine or a tween is over. xUnit builds the class anew
 * for each test, so each gets a fresh `owner` with an `Inert` component to start routines on. The
 * tests run frames of known length and compare a log or a tick count.
 */
using System.Collections;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class RoutineTests : EngineTest
{
    readonly SceneObject owner;
    readonly Inert host;

    public RoutineTests()
    {
        owner = new SceneObject("owner");
        host = owner.AddComponent<Inert>();
    }

    /// <summary>
    /// Logs one line at the start and one after each finished wait. Because of `params`, a single
    /// bare null would be taken as the array itself and fail at `waits.Length`; two nulls make an
    /// array of two waits.
    /// </summary>
    static IEnumerator Steps(List<string> log, params object[] waits)
    {
        log.Add("begin");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add(FormattableString.Invariant($"after {i} at frame {Time.FrameCount} t={Time.GameTime:0.00}"));
        }
    }

    [Fact]
    public void RunsAtOnceToItsFirstWaitThenOneFramePerNull()
    {
        var log = new List<string>();
        Host.Frames(1);
        var r = host.StartRoutine(Steps(log, null, null));
        Assert.Equal(new[] { "begin" }, log);
        Host.Frames(1);
        // Two frames of 1/60 s are 0.033 s, printed as 0.03; the third brings 0.05.
        Assert.Equal("after 0 at frame 2 t=0.03", log[^1]);
        Host.Frames(1);
        Assert.Equal("after 1 at frame 3 t=0.05", log[^1]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void WaitSecondsUsesGameTimeAndWaitRealSecondsDoesNot()
    {
        Host.Step = 0.1f;
        var game = new List<string>();
        var real = new List<string>();
        host.StartRoutine(Steps(game, new WaitSeconds(0.5f)));
        host.StartRoutine(Steps(real, new WaitRealSeconds(0.5f)));
        // Each frame now adds 0.1 s of real time but 0.05 s of game time, so the same wait of 0.5
        // s takes 5 frames in one routine and 10 in the other.
        Time.TimeScale = 0.5f;
        Host.Frames(4);
        Assert.Single(game); Assert.Single(real);
        Host.Frames(1); // real 0.5 s
        Assert.Single(game);
        Assert.Equal(2, real.Count);
        Host.Frames(5); // game 0.5 s
        Assert.Equal("after 0 at frame 10 t=0.50", game[^1]);
    }

    [Fact]
    public void WaitingForAnotherRoutineOrANestedOne()
    {
        var log = new List<string>();
        // Used in both ways below: yielded directly as a nested iterator, and started as a routine
        // of its own whose handle is yielded.
        IEnumerator Inner()
        {
            log.Add("inner begin");
            yield return new WaitSeconds(0.1f);
            log.Add("inner end");
        }
        IEnumerator Outer()
        {
            log.Add("outer begin");
            yield return Inner();                      // nested: runs at once, outer waits for it
            log.Add("outer after nested");
            var other = host.StartRoutine(Inner());
            yield return other;                        // another routine
            log.Add("outer end");
        }
        host.StartRoutine(Outer());
        Assert.Equal(new[] { "outer begin", "inner begin" }, log);
        Host.Seconds(0.5f);
        Assert.Equal(new[] { "outer begin", "inner begin", "inner end", "outer after nested", "inner begin", "inner end", "outer end" }, log);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void BadWaitsLastOneFrame(float seconds)
    {
        var log = new List<string>();
        host.StartRoutine(Steps(log, new WaitSeconds(seconds), new WaitRealSeconds(seconds)));
        Host.Frames(2);
        // The opening line plus one for each of the two waits, each over after a single frame.
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void WaitingForATween()
    {
        var log = new List<string>();
        IEnumerator Body()
        {
            yield return Tweens.Move(owner.Transform, System.Numerics.Vector3.One, 0.5f);
            log.Add(FormattableString.Invariant($"moved at t={Time.GameTime:0.00} to {owner.Transform.Position.X:0.00}"));
        }
        // The tween's 0.5 s are full in frame 5, so the routine goes on in frame 6, at 0.60.
        Host.Step = 0.1f;
        host.StartRoutine(Body());
        Host.Frames(10);
        // The tween ends in the tween pass after the routine pass, so the routine sees it one frame later.
        Assert.Equal(new[] { "moved at t=0.60 to 1.00" }, log);
    }

    [Fact]
    public void StopsWhenItsObjectIsDeactivatedOrDestroyed()
    {
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }

        host.StartRoutine(Tick());
        Host.Frames(2);
        // One tick inside `StartRoutine` and one for each of the two frames.
        Assert.Equal(3, ticks);
        owner.SetActive(false);
        Host.Frames(2);
        owner.SetActive(true);
        Host.Frames(2);
        Assert.Equal(3, ticks); // deactivation stopped it for good

        host.StartRoutine(Tick());
        Scene.Destroy(owner);
        Host.Frames(3);
        Assert.Equal(5, ticks); // the routine pass of the destroying frame still runs
        // Ended routines leave the engine's count, whether their object was hidden or destroyed.
        Assert.Equal(0, Engine.CallCounts.routines);
    }

    [Fact]
    public void StoppedExplicitlyOrFailing()
    {
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        IEnumerator Fail() { yield return null; throw new InvalidOperationException("routine broke"); }
        var r = host.StartRoutine(Tick());
        host.StartRoutine(Fail());
        Host.Frames(1);
        host.StopRoutine(r);
        Host.Frames(2);
        // One tick at the start and one in the frame before the stop. The other routine's
        // exception in that frame is logged and does not reach the test.
        Assert.Equal(2, ticks);
        Assert.True(LoggedError("routine broke"));

        host.StartRoutine(Tick());
        host.StopAllRoutines();
        Host.Frames(1);
        // The third tick comes from `StartRoutine` itself, before the stop; the frame adds none.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsReportedAndDoesNothing()
    {
        owner.SetActive(false);
        int ticks = 0;
        IEnumerator Tick() { ticks++; yield break; }
        // The caller still gets a handle, one that is already done. The body has no wait before
        // its count, so zero ticks show it was not entered.
        var r = host.StartRoutine(Tick());
        Assert.True(r.IsDone);
        Assert.Equal(0, ticks);
        Assert.Contains(Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("owner"));
    }
}
