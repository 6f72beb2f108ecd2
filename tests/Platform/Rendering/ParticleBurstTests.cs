/*
 * Runs a particle burst on a headless host and checks its life: it emits on start, dies out after
 * its lifetime, can be fired again by hand, and stays empty when EmitOnStart is off.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform.Rendering;

public class ParticleBurstTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void ABurstEmitsOnStartFadesOutAndCanBurstAgain()
    {
        var o = new SceneObject("Stars");
        o.Transform.Position = new Vector3(0, 2, 0);
        var p = o.AddComponent<ParticleBurst>();
        p.Count = 30;
        p.Lifetime = 0.5f;
        p.Spread = 30f;
        host.Frames(1);
        Assert.Equal(30, p.Alive);
        foreach (var q in p.Live) Assert.True(q.Velocity.Y > 0, "a narrow cone around up");
        // One second is twice the lifetime of 0.5, so the whole burst has expired.
        host.Seconds(1f);
        Assert.False(p.IsPlaying);
        p.Emit();
        Assert.Equal(30, p.Alive);

        var quiet = new SceneObject("Quiet").AddComponent<ParticleBurst>();
        quiet.EmitOnStart = false;
        host.Frames(1);
        Assert.Equal(0, quiet.Alive);
    }
}
