using BenchmarkDotNet.Attributes;
using Platform;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Bench;

/// <summary>
/// The entry component's dispatch of one frame to the game's own systems in a race: the physics-step
/// hooks, then the frame hooks of every system of the race state, on the real level with the finger
/// down. No physics, animation or drawing: only what the systems themselves do per frame.
/// Run: dotnet run -c Release --project bench -- --filter '*GameDispatchBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class GameDispatchBenchmarks
{
    HeadlessHost host;
    Component entry;
    PlayerControls player;
    RunCannonFire cannon;
    System.Numerics.Vector3 start;
    int calls;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 3);
        GameContent.Install(host.Engine);
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        Scene.FindFirst<GameStarter>().StartGame();
        if (!host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.GameRun, 60 * 20))
            throw new InvalidOperationException("the race did not start");
        host.Input.PointerDown(new System.Numerics.Vector2(540, 600));
        host.Frames(30);
        entry = Scene.FindFirst<Bootstrap>();
        player = Bootstrap.GetSystem<PlayerControls>();
        cannon = Bootstrap.GetSystem<RunCannonFire>();
        // No shot while measuring: a shot makes a ball, which is a spawn frame, not a steady one.
        cannon.Timer = float.MaxValue;
        start = player.Rigid.Transform.Position;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One physics-step dispatch and one frame dispatch to the race state's systems.</summary>
    [Benchmark]
    public void RaceStateDispatch()
    {
        // The runner moves on with every call; put her back now and then so she stays on the track.
        if (++calls % 600 == 0) player.Rigid.Transform.Position = start;
        entry.OnPhysicsStep();
        entry.OnFrame();
    }
}
