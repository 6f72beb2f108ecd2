/*
 * Checks which engine the static `Engine` facade reports as current, how a change of it is
 * announced, and what the frame profiler counts. The tests build their hosts by hand, because they
 * need two engines side by side or count frames from a known start. The current engine and the
 * `CurrentChanged` handlers are static state, so hosts have to be disposed and handlers removed,
 * or a later test would meet them.
 */
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class EngineTests
{
    [Fact]
    public void TheFacadesUseTheEngineThatRunsAndFailClearlyWithoutOne()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        // The host built last is current from its construction on, before it has run a frame.
        Assert.Same(b.Engine, Engine.Current);
        a.Frames(1); // running a frame makes it current again
        Assert.Same(a.Engine, Engine.Current);
        a.Dispose();
        b.Dispose();
        Assert.Null(Engine.CurrentOrNull);
        var e = Assert.Throws<InvalidOperationException>(() => Engine.Current);
        Assert.Contains("no engine", e.Message);
    }

    [Fact]
    public void EachChangeOfTheCurrentEngineIsAnnouncedOnceAndAFailingHandlerStopsNoOther()
    {
        var seen = new List<Engine>();
        Action record = () => seen.Add(Engine.CurrentOrNull);
        Action fail = () => throw new InvalidOperationException("boom");
        // The failing handler subscribes first, so `record` is reached only if the exception is
        // caught for each handler.
        Engine.CurrentChanged += fail;
        Engine.CurrentChanged += record;
        try
        {
            var a = new HeadlessHost();
            a.Frames(3);
            a.Engine.LoadScene(RegisterEmpty(a.Engine));
            // One entry, from the construction: the three frames and the scene load find `a`
            // already current.
            Assert.Equal(new[] { a.Engine }, seen);
            Assert.Contains(a.Engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));

            var b = new HeadlessHost();
            a.Frames(1);
            // Loading a scene makes its engine current too, which gives the fourth entry without a
            // frame of `b`.
            b.Engine.LoadScene(RegisterEmpty(b.Engine));
            Assert.Equal(new[] { a.Engine, b.Engine, a.Engine, b.Engine }, seen);

            a.Dispose(); // not the current one: nothing changes
            Assert.Equal(4, seen.Count);
            b.Dispose();
            Assert.Equal(new Engine[] { a.Engine, b.Engine, a.Engine, b.Engine, null }, seen);
        }
        finally
        {
            Engine.CurrentChanged -= fail;
            Engine.CurrentChanged -= record;
        }
    }

    /// <summary>
    /// Returns the scene index so that it can stand as the argument of `LoadScene`: the
    /// registration then runs before the load.
    /// </summary>
    static int RegisterEmpty(Engine e)
    {
        e.RegisterScene(0, "Empty", () => { });
        return 0;
    }

    [Fact]
    public void TheFrameProfileSumsPhasesOnlyWhenOn()
    {
        using var host = new HeadlessHost();
        new SceneObject("o").AddComponent<FrameOnly>();
        host.Frames(5);
        Assert.Equal(0, host.Engine.Profile.Frames);
        host.Engine.Profile.Enabled = true;
        host.Frames(10);
        Assert.Equal(10, host.Engine.Profile.Frames);
        Assert.All(Enum.GetValues<FramePhase>(), p => Assert.True(host.Engine.Profile.MeanMicroseconds(p) >= 0));
        Assert.Contains("FrameCalls", host.Engine.Profile.Report());
        host.Engine.Profile.Reset();
        Assert.Equal(0, host.Engine.Profile.Frames);
    }
}
