using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Bench;

/// <summary>
/// What recording a replay costs a frame, on the real level in its race: the recorder's work before and
/// after the engine's frame (the view and the step, then the input coded against the frame before, and
/// every sixtieth frame the world's hash), without the engine's frame itself. The finger moves every frame
/// and a key changes now and then, as in play. A steady frame must allocate nothing.
/// Run: dotnet run -c Release --project bench -- --filter '*ReplayBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    const int Frames = 6000;
    HeadlessHost host;
    ReplayRecorder recorder;
    InputState input;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 3);
        GameContent.Install(host.Engine);
        recorder = new ReplayRecorder(host.Engine, null, new ReplayIdentity("bench", 1, "game", "bot", 3), new GameReplay());
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        Scene.FindFirst<RunwayRush.GameStarter>().StartGame();
        if (!host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.GameRun, 60 * 20))
            throw new InvalidOperationException("the race did not start");
        input = host.Engine.InputState;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        recorder.Dispose();
        host.Dispose();
    }

    // A level's worth of frames an invocation, from a fresh level's buffer (which keeps its room).
    [Benchmark(OperationsPerInvoke = Frames)]
    public int RecordFrame() => Record(window: false);

    // The same with the window's steps: whole microseconds, a little different every frame.
    [Benchmark(OperationsPerInvoke = Frames)]
    public int RecordWindowFrame() => Record(window: true);

    int Record(bool window)
    {
        recorder.ClearFrames();
        var s = input;
        for (int i = 0; i < Frames; i++)
        {
            recorder.BeforeFrame(window ? (float)((16_667 + (i * 7919 % 1200) - 600) / 1e6) : FrameDriver.FixedStep);
            s.PointerHeld = true;
            s.PointerPosition = new Vector2(540f + 120f * MathF.Sin(i * 0.05f), 700f + i * 0.01f);
            s.SetKey(Key.Space, i % 240 < 3, i % 240 == 0);
            recorder.AfterFrame();
        }
        return recorder.Frames;
    }
}
