using BenchmarkDotNet.Attributes;
using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Bench;

/// <summary>
/// The autoplay bot's look at the scene in a steady race frame: finger down, steering among bumpers,
/// pads, rivals and balls in flight, perfectly or like a person. It runs every frame of the attract
/// mode, so it must not allocate. Measured at about 3.0 µs (perfect) and 2.0 µs (person), 0 bytes; the
/// bot before it timed each bumper along the runner's real path took 0.9 µs on the same scene (three
/// runs side by side, bench/README.md); scoring every candidate path against fresh searches once cost
/// about 7.9 µs and 856 bytes.
/// </summary>
[MemoryDiagnoser]
public class AutoPlayerBenchmarks
{
    HeadlessHost host;
    IInputBackend bot;
    readonly InputState state = new();

    [Params("perfect", "person")]
    public string Kind;

    [GlobalSetup]
    public void Setup()
    {
        bot = new AutoPlayer(Kind == "person" ? PlayStyle.Person(3) : PlayStyle.Perfect);
        host = new HeadlessHost(seed: 3);
        host.Engine.InputBackend = bot;
        GameContent.Install(host.Engine);
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        // The fourth layout: bumpers, pads and balls sweeping between the walls.
        Bootstrap.playerData.Level = 3;
        Bootstrap.SaveGame();
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        if (!host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.GameRun, 60 * 20))
            throw new InvalidOperationException("the race did not start");
        // Some way down the track, with balls about to meet her and the finger down.
        host.Seconds(8f);
        bot.Sample(state);
        if (!state.PointerHeld) throw new InvalidOperationException("the bot is not steering");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One sample between engine frames: the same scene seen again, as in a frame with no spawn.</summary>
    [Benchmark]
    public void RaceFrameSample() => bot.Sample(state);
}
