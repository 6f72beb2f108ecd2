using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using RunwayRush.Content;
using RunwayRush.Desktop.Rendering.Extraction;
using Vorkel;

namespace RunwayRush.Bench;

/// <summary>
/// The renderer's extraction of one frame of the real level six seconds into the race, at 540 × 960:
/// with the six runners moving (their batches baked again) and with nothing moving (the walk, culling
/// and the choice of levels only). Neither may allocate.
/// </summary>
[MemoryDiagnoser]
public class ExtractionBenchmarks
{
    HeadlessHost host;
    SceneExtractor extractor;
    List<SceneObject> runners;
    float nudge = 0.01f;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 3, width: 540, height: 960);
        GameContent.Install(host.Engine);
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        extractor = new SceneExtractor();
        Scene.FindFirst<GameStarter>().StartGame();
        if (!host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.GameRun, 60 * 20))
            throw new InvalidOperationException("the race did not start");
        host.Input.PointerDown(new Vector2(540, 600));
        // Some seconds into the race, every mesh seen once (their levels of detail made).
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Frames(1);
            extractor.Extract(host.Engine, 540f / 960f, 960f);
        }
        runners = Scene.FindAllWithTag("Player");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public RenderFrame RunnersMoving()
    {
        nudge = -nudge;
        foreach (var r in runners) r.Transform.Position += new Vector3(nudge, 0, 0);
        return extractor.Extract(host.Engine, 540f / 960f, 960f);
    }

    [Benchmark]
    public RenderFrame StillFrame() => extractor.Extract(host.Engine, 540f / 960f, 960f);
}
