using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace RunwayRush.Bench;

/// <summary>
/// One physics step at the game's scale: 20 dynamic bodies (runners and balls) moving on a track among
/// 300 static colliders, with contacts and trigger overlaps going on. Expected: no allocation.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    HeadlessHost host;
    PhysicsWorld world;
    readonly List<RigidBody> runners = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost { Step = 0.02f };
        world = host.Engine.Physics;
        var rng = new Random(7);
        // A long floor, lane walls, obstacles and pads along z.
        Box("Floor", new Vector3(0, -0.5f, 100), new Vector3(12, 1, 220), false);
        for (int i = 0; i < 299; i++)
        {
            var p = new Vector3(rng.Next(-5, 6), 0.5f, 5 + i * 0.65f);
            Box(i % 5 == 0 ? "SpeedUp" : "Obstacle", p, new Vector3(0.8f, 1, 0.4f), trigger: i % 5 == 0);
        }
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject(i < 12 ? "Girl" : "CannonBall");
            o.Transform.Position = new Vector3(-5 + (i % 6) * 2, i < 12 ? 0 : 0.5f, 2 + i * 3);
            if (i < 12)
            {
                var c = o.AddComponent<CapsuleCollider>();
                c.Center = new Vector3(0, 0.55f, 0); c.Radius = 0.25f; c.Height = 1.1f;
            }
            else o.AddComponent<SphereCollider>().Radius = 0.3f;
            var rb = o.AddComponent<RigidBody>();
            rb.FreezeRotation = i < 12;
            rb.Velocity = new Vector3(0, 0, i < 12 ? 0 : -8);
            runners.Add(rb);
        }
        for (int i = 0; i < 200; i++) StepOnce(); // settle: pairs exist, arrays have grown
    }

    static void Box(string name, Vector3 position, Vector3 size, bool trigger)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
    }

    void MoveRunners()
    {
        // Runners are moved by their transform each frame, as the game does; they wrap round the track.
        for (int i = 0; i < 12; i++)
        {
            var t = runners[i].Transform;
            var p = t.Position + new Vector3(0, 0, 0.12f);
            if (p.Z > 200) p.Z = 2;
            t.Position = p;
        }
        for (int i = 12; i < 20; i++)
        {
            var t = runners[i].Transform;
            if (t.Position.Z < 0 || t.Position.Y < -5) { t.Position = new Vector3(t.Position.X, 0.5f, 195); runners[i].Velocity = new Vector3(0, 0, -8); }
        }
    }

    void StepOnce()
    {
        MoveRunners();
        world.Step(0.02f);
        world.DeliverReports();
    }

    /// <summary>One physics step with its reports.</summary>
    [Benchmark]
    public void Step() => StepOnce();

    /// <summary>A whole engine frame of one fixed step around the same scene.</summary>
    [Benchmark]
    public void Frame()
    {
        MoveRunners();
        host.Engine.Frame(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
