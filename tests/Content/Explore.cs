/*
 * Lets the bot play at seed 3 without a window and writes states, positions and shots to the test
 * output; it asserts nothing, so only an exception fails it.
 */
using Platform;
using RunwayRush.Content;
using Vorkel;
using Xunit;
using Xunit.Abstractions;

namespace RunwayRush.Tests.Content;

public class Explore
{
    readonly ITestOutputHelper log;
    public Explore(ITestOutputHelper log) { this.log = log; }

    [Fact]
    public void Run()
    {
        var bot = new AutoPlayer();
        using var host = new HeadlessHost(seed: 3);
        host.Engine.InputBackend = bot;
        GameContent.Install(host.Engine);
        host.Engine.LoadScene(0);
        // Starts outside the named states so that the first state read is logged as a change too.
        var last = (EGamestate)(-1);
        // At 60 frames a second this caps the run at 120 s; the first level report ends it sooner.
        for (int f = 0; f < 60 * 120; f++)
        {
            host.Frames(1);
            var s = Bootstrap.GetCurrentGamestate();
            if (s != last) { log.WriteLine($"{host.Engine.GameTime:F1}s state {s}"); last = s; }
            if (f % 120 == 0)
            {
                var p = Scene.FindAllWithTag("Player");
                var pl = p.Count > 0 ? p[0].Transform.Position : default;
                log.WriteLine($"{host.Engine.GameTime:F1}s players={p.Count} p0={pl} balls={Scene.FindAllWithTag("CannonBall").Count} podium={Scene.FindAllWithTag("PodiumModel").Count} shots={bot.ShotsFired}");
            }
            if (LevelReport.TryTake(out var r)) { log.WriteLine(r.ToString()); break; }
        }
        // Without its first letter the search matches both "Error" and "error".
        foreach (var l in host.Engine.Logger.Lines) if (l.Contains("rror")) log.WriteLine(l);
    }
}
