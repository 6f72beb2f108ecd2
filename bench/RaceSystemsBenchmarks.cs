using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Bench;

/// <summary>
/// One steady race frame of each per-frame game system on the real level, with a finger down, the
/// cannon between shots and models on the podium runway: none of them may allocate (shot and spawn
/// frames may).
/// </summary>
[MemoryDiagnoser]
public class RaceSystemsBenchmarks
{
    HeadlessHost host;
    PlayerControls player;
    EnemyControls enemies;
    RunCannonFire cannon;
    LeaderBoard board;
    PodiumModels podium;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 3);
        GameContent.Install(host.Engine);
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        Scene.FindFirst<GameStarter>().StartGame();
        if (!host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.GameRun, 60 * 20))
            throw new InvalidOperationException("the race did not start");
        player = Bootstrap.GetSystem<PlayerControls>();
        enemies = Bootstrap.GetSystem<EnemyControls>();
        cannon = Bootstrap.GetSystem<RunCannonFire>();
        board = Bootstrap.GetSystem<LeaderBoard>();
        podium = Bootstrap.GetSystem<PodiumModels>();
        host.Input.PointerDown(new Vector2(540, 600));
        host.Frames(30);
        // Likes on the board so that its rows show text, and no shot due while measuring.
        board.AddLike(enemies.Girls[0], 3.002f);
        board.AddLike(enemies.Girls[1], 3.002f);
        cannon.Timer = float.MaxValue;
        // Three models on the runway and no further spawn while measuring.
        for (int i = 0; i < 3; i++)
        {
            podium.ModelsCount = 1;
            podium.SpawnTimer = 0f;
            host.Frames(1);
        }
        podium.SpawnTimer = float.MaxValue;
        host.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void PlayerControlsFrame() => player.OnUpdate();

    [Benchmark]
    public void EnemyControlsFrame() => enemies.OnUpdate();

    [Benchmark]
    public void RunCannonFireFrame() => cannon.OnUpdate();

    /// <summary>Ranking with two tied runners (they swap every frame), rows, progress and the countdown label.</summary>
    [Benchmark]
    public void LeaderBoardFrame() => board.OnUpdate();

    /// <summary>The runway turning with three models walking it, between spawns.</summary>
    [Benchmark]
    public void PodiumModelsFrame() => podium.OnUpdate();
}
