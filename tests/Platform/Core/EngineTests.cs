/*
 * Checks which engine Engine.Current names as hosts are built, run, loaded and disposed, and how
 * the frame profile's switch, count and reset behave. Each test makes its own hosts, because the
 * first needs two alive at once and disposes them midway.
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
        Assert.Same(b.Engine, Engine.Current);
        a.Frames(1); // running a frame makes it current again
        Assert.Same(a.Engine, Engine.Current);
        b.Engine.RegisterScene(0, "Empty", () => { });
        b.Engine.LoadScene(0); // and so does loading a scene
        Assert.Same(b.Engine, Engine.Current);
        a.Dispose(); // not the current one: nothing changes
        Assert.Same(b.Engine, Engine.Current);
        // Here b is current and a is already gone, so no engine is left to name.
        b.Dispose();
        Assert.Null(Engine.CurrentOrNull);
        var e = Assert.Throws<InvalidOperationException>(() => Engine.Current);
        Assert.Contains("no engine", e.Message);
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
        // Ten, not fifteen: the five frames run while the profile was off stay uncounted.
        Assert.Equal(10, host.Engine.Profile.Frames);
        Assert.All(Enum.GetValues<FramePhase>(), p => Assert.True(host.Engine.Profile.MeanMicroseconds(p) >= 0));
        Assert.Contains("FrameCalls", host.Engine.Profile.Report());
        host.Engine.Profile.Reset();
        Assert.Equal(0, host.Engine.Profile.Frames);
    }
}
