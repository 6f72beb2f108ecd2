/*
 * Sets up a small scene with the game's installers and two states but no level content, then
 * measures two costs on it: finding systems by type and running one engine frame. Setup hangs five
 * tiny systems under the GameRun state and steps the engine before anything is timed. Both
 * benchmarks share that one host, and the systems do no more than count their calls, so their own
 * work adds little to the figures.
 */
using BenchmarkDotNet.Attributes;
using Platform;
using Vorkel;

namespace RunwayRush.Bench;

/// <summary>
/// The systems' lookup of one another and one frame of hook dispatch; both run many times per frame
/// and must not allocate.
/// </summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    public sealed class Runner : GameSystem, IUpdating, IFixedUpdating
    {
        public int frames, steps;
        public void OnUpdate() => frames++;
        public void OnFixedUpdate() => steps++;
    }

    /// <summary>
    /// Within this class the name means this system, not the Camera component that EngineBenchmarks
    /// adds to its scene.
    /// </summary>
    public sealed class Camera : GameSystem, IUpdating { public int n; public void OnUpdate() => n++; }
    public sealed class Board : GameSystem, IUpdating { public int n; public void OnUpdate() => n++; }
    public sealed class Cannon : GameSystem, IUpdating, IFixedUpdating
    {
        public int n;
        public void OnUpdate() => n++;
        public void OnFixedUpdate() => n++;
    }
    /// <summary>
    /// Implements neither hook interface, so the state also holds a system that has no update
    /// method to call.
    /// </summary>
    public sealed class Finish : GameSystem { }

    HeadlessHost host;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Engine.RegisterScene(0, "Bench", () =>
        {
            var entry = new SceneObject("Game");
            entry.AddComponent<Bootstrap>();
            entry.AddComponent<Vorkel.Pooling.PoolInstaller>();
            entry.AddComponent<PlayerDataInstaller>();
            var states = entry.AddComponent<GameStateInstaller>();
            states.useArray = true;
            states.gameStatesOrder = new List<EGamestate> { EGamestate.Loading, EGamestate.GameRun };
            entry.AddComponent<InjectionsInstaller>();
            entry.AddComponent<CameraInstaller>();
            new SceneObject("UI").AddComponent<UIManager>();

            var loading = new SceneObject("Loading").AddComponent<GameStateSetuper>();
            loading.allowedTransitions.Add(EGamestate.GameRun);
            var run = new SceneObject("GameRun").AddComponent<GameStateSetuper>();
            run.type = EGamestate.GameRun;
            Add<Runner>(run); Add<Camera>(run); Add<Board>(run); Add<Cannon>(run); Add<Finish>(run);
        });
        host.Engine.LoadScene(0);
        host.Frames(2);
    }

    static void Add<T>(GameStateSetuper state) where T : Component, new()
    {
        // The object is parented under its state before the component goes on, so the system
        // already sits below the state when it is attached.
        var o = new SceneObject(typeof(T).Name);
        o.Transform.SetParent(state.Transform, false);
        o.AddComponent<T>();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Ten look-ups, as the player runner makes per frame.</summary>
    [Benchmark]
    public int GetSystemTimesTen()
    {
        int n = 0;
        // Five rounds of two look-ups make the ten. The sum is returned so that the calls cannot
        // be dropped as unused.
        for (int i = 0; i < 5; i++)
        {
            n += Bootstrap.GetSystem<Runner>().frames;
            n += Bootstrap.GetSystem<Cannon>().n;
        }
        return n;
    }

    /// <summary>A whole engine frame: physics-step and frame dispatch to the current state's systems.</summary>
    [Benchmark]
    public void DispatchFrame() => host.Frames(1);
}
