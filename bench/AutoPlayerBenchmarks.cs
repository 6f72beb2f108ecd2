using BenchmarkDotNet.Attributes;
using Platform;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Bench;

/// <summary>
/// The autoplay bot's look at the scene in a steady race frame: finger down, steering among bumpers,
/// pads, rivals and balls in flight. It runs every frame of the attract mode, so it must not allocate.
/// Measured at about 0.6 µs and 0 bytes; scoring every candidate path against fresh searches cost
/// about 7.9 µs and 856 bytes.
/// </summary>
[MemoryDiagnoser]
public class AutoPlayerBenchmarks
{
    HeadlessHost host;
    AutoPlayer bot;
    readonly InputState state = new();

    [GlobalSetup]
    public void Setup()
    {
        bot = new AutoPlayer();
        host = new HeadlessHost(seed: 3);
        host.Engine.InputBackend = bot;
        GameContent.Install(host.Engine);
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        if (!host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.GameRun, 60 * 20))
            throw new InvalidOperationException("the race did not start");
        // Some way down the track, with balls on their way and the finger down.
        host.Seconds(4f);
        bot.Sample(state);
        if (!state.PointerHeld) throw new InvalidOperationException("the bot is not steering");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One sample between engine frames: the same scene seen again, as in a frame with no spawn.</summary>
    [Benchmark]
    public void RaceFrameSample() => bot.Sample(state);
}
