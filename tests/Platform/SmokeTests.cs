/*
 * Steps the headless host frame by frame and checks that a small game is decided by its seed. Run
 * builds a host, loads a scene whose Spawner draws its places, distances and delays from Rng,
 * plays three seconds and flattens the root objects into one text; the seed test compares such
 * texts.
 */
using System.Collections;
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class SmokeTests
{
    [Fact]
    public void HeadlessHostRunsFrames()
    {
        using var host = new HeadlessHost();
        host.Frames(10);
        Assert.Equal(10, host.Engine.FrameCount);
        Assert.True(host.RunUntil(() => host.Engine.FrameCount == 20));
        Assert.False(host.RunUntil(() => false, maxFrames: 5));
    }

    /// <summary>Spawns at random places over time and wanders: everything the seed decides.</summary>
    sealed class Spawner : Component
    {
        readonly SceneObject template;
        public Spawner() { }
        public Spawner(SceneObject template) { this.template = template; }

        protected internal override void OnStart() => StartRoutine(Spawn());

        IEnumerator Spawn()
        {
            // Ten waits of at most 0.2 s put the last spawn near 1.8 s at the latest. Its move
            // takes up to 1 s more, so everything settles within the three seconds of Run.
            for (int i = 0; i < 10; i++)
            {
                var o = Scene.Instantiate(template, new Vector3(Rng.Range(-5f, 5f), 0, Rng.Range(0, 100)), Quaternion.Identity);
                Tweens.Move(o.Transform, o.Transform.Position + new Vector3(0, 0, Rng.Range(1f, 3f)), Rng.Range(0.2f, 1f));
                if (Rng.Range(0, 3) == 0) Scene.Destroy(o, Rng.Range(0.1f, 0.5f));
                yield return new WaitSeconds(Rng.Range(0.05f, 0.2f));
            }
        }
    }

    static string Run(int seed)
    {
        using var host = new HeadlessHost(seed);
        var template = SceneObject.CreateTemplate("Runner");
        host.Engine.RegisterScene(0, "Race", () => new SceneObject("Spawner").AddComponent(new Spawner(template)));
        host.Engine.LoadScene(0);
        host.Seconds(3f);
        // Invariant formatting keeps the decimal point the same on every machine.
        return string.Join(";", host.Engine.Roots.Select(r => FormattableString.Invariant($"{r.Name}@{r.Transform.Position.X:0.000},{r.Transform.Position.Z:0.000}")));
    }

    [Fact]
    public void OneSeedGivesOneGame()
    {
        var a = Run(11);
        Assert.Equal(a, Run(11));
        Assert.NotEqual(a, Run(12));
        Assert.Contains("Runner(Clone)", a);
    }
}
