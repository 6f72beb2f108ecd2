using BenchmarkDotNet.Attributes;
using Platform;
using RunwayRush.Content;

namespace RunwayRush.Bench;

/// <summary>
/// What a spawn adds to a frame: copying one of the game's templates into the running level (a podium
/// model with its bones, meshes and relays; a cannon ball carrying one clothing item), creation calls
/// included, and destroying it at the end of the same frame. Compare with <see cref="IdleFrame"/>, the
/// same frame with no spawn. Spawns are the dearest race frames, so they set its 99th percentile.
/// Run: dotnet run -c Release --project bench -- --filter '*SpawnBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class SpawnBenchmarks
{
    HeadlessHost host;
    ContentSet content;
    SceneObject item;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 3);
        content = GameContent.Install(host.Engine);
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        host.Frames(10);
        foreach (var spec in content.Items)
            if (spec.Pieces.Count > 0) { item = spec.Pieces[0]; break; }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A frame of the level waiting at its start button.</summary>
    [Benchmark(Baseline = true)]
    public void IdleFrame() => host.Engine.Frame(1f / 60f);

    [Benchmark]
    public void PodiumModelFrame()
    {
        Scene.Destroy(Scene.Instantiate(content.PodiumModel));
        host.Engine.Frame(1f / 60f);
    }

    [Benchmark]
    public void BallWithItemFrame()
    {
        var ball = Scene.Instantiate(content.Ball);
        Scene.Instantiate(item, ball.Transform);
        Scene.Destroy(ball);
        host.Engine.Frame(1f / 60f);
    }
}
