/*
 * Checks the camera shake, the catch pop and the watcher that sets them off in a running level.
 * The first two tests drive Feel by itself and move its clock by hand through Now, so each moment
 * is exact. The other two register a GameFeel on a hosted game and call its Frame from inside the
 * RunUntil condition, which keeps it in step with the game while the test waits. They then read
 * the counters on the shared Feel to see what the level caused.
 */
using System.Numerics;
using Platform;
using RunwayRush.Bot;
using RunwayRush.Desktop;
using RunwayRush.Desktop.Rendering;
using RunwayRush.Tests.Content;
using Vorkel;
using Xunit;
using Xunit.Abstractions;

namespace RunwayRush.Tests.Desktop;

public class FeelTests
{
    readonly ITestOutputHelper output;
    public FeelTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void AShakeIsAFunctionOfGameTimeAndDiesAwayQuickly()
    {
        // Two separate instances get the same clock and the same shake, so equal turns can only
        // come from the time and strength, not from random state.
        var a = new Feel { Now = 10f };
        var b = new Feel { Now = 10f };
        a.Shake(1f);
        b.Shake(1f);
        a.Now = b.Now = 10.05f;
        Assert.NotEqual(Vector3.Zero, a.ShakeTurn());
        Assert.Equal(a.ShakeTurn(), b.ShakeTurn());   // the same moment shakes the same way: screenshots repeat
        // The turn is an angle in radians; three degrees is about 0.052.
        Assert.True(a.ShakeTurn().Length() < 3f * MathUtil.Deg2Rad);
        a.Enabled = false;
        Assert.Equal(Vector3.Zero, a.ShakeTurn());    // paused: still picture
        a.Enabled = true;
        // At 0.4 s after the shake began the turn must be exactly zero, so that Shaken hands back
        // the view unchanged.
        a.Now = 10.4f;
        Assert.Equal(Vector3.Zero, a.ShakeTurn());
        var view = Matrix4x4.CreateTranslation(1, 2, 3);
        Assert.Equal(view, a.Shaken(view));
    }

    [Fact]
    public void APopStretchesThenSquashesAndSettlesBackOnlyOnItsTarget()
    {
        Assert.Equal(Vector3.One, Feel.PopScale(Feel.PopSeconds));
        // The ratio of height to width is above 1 in a stretch and below 1 in a squash. The start
        // values lie outside the expected range, so the first sample replaces both.
        float tallest = 0f, flattest = 9f;
        for (float t = 0f; t < Feel.PopSeconds; t += 0.01f)
        {
            var s = Feel.PopScale(t);
            tallest = MathF.Max(tallest, s.Y / s.X);
            flattest = MathF.Min(flattest, s.Y / s.X);
            float volume = s.X * s.Y * s.Z;
            Assert.InRange(volume, 0.85f, 1.6f);
        }
        Assert.True(tallest > 1.2f && flattest < 0.95f, $"stretch {tallest}, squash {flattest}");

        using var host = new HeadlessHost(1);
        var feel = new Feel { Now = 5f };
        var model = new SceneObject("model").Transform;
        var other = new SceneObject("other").Transform;
        feel.PopOf(model);
        feel.PopOf(model);   // a second catch restarts the pop
        // The second pop began at 5, so its age is 0.1 s; the small tolerance absorbs the rounding
        // of 5.1 minus 5 in floats.
        feel.Now = 5.1f;
        Assert.True(feel.TryScale(model, out var scale));
        Assert.True(Vector3.Distance(Feel.PopScale(0.1f), scale) < 1e-3f);
        Assert.False(feel.TryScale(other, out _));
        feel.Now = 5f + Feel.PopSeconds + 0.01f;
        Assert.False(feel.TryScale(model, out _));
    }

    [Fact]
    public void AWholeLevelGivesPopsOnCatchesShakesOnTheDesignersShotsAndConfettiAtTheWin()
    {
        var bot = new AutoPlayer();
        using var host = ContentHost.Start(seed: 1, bot);
        var feel = new Feel();
        var watcher = new GameFeel(host.Engine, feel);
        GameMoments.Of(host.Engine).Add(watcher);
        // The watcher runs before the condition is read, so a condition on WinSince sees the value
        // of this very frame.
        bool Step(Func<bool> done) { watcher.Frame(); return done(); }

        Assert.True(host.RunUntil(() => Step(() => ContentHost.State == EGamestate.GameRun), 60 * 15));
        var data = Bootstrap.GetSystem<PlayerGameData>().GameData;
        float raceAt = host.Engine.GameTime;
        Assert.True(host.RunUntil(() => Step(() => ContentHost.Crowned(data.Player)), 60 * 60));
        float crownAt = host.Engine.GameTime;
        Assert.True(feel.Pops > 0, "catches pop their catcher");
        // Taken at the crowning, so shakes from the race do not count towards the shots. With five
        // items in stock, five further shakes are needed before the win.
        int shakes = feel.Shakes;
        int stock = Bootstrap.GetSystem<RunCannonFire>().PlayerItems.Count;
        Assert.Null(watcher.WinSince);

        Assert.True(host.RunUntil(() => Step(() => watcher.WinSince != null), 60 * 60));
        float winAt = host.Engine.GameTime;
        Assert.True(feel.Shakes - shakes >= stock, $"{feel.Shakes - shakes} shakes for {stock} shots");
        // Seconds takes no condition to carry the watcher, so Frame is called once by hand before
        // WinSince is read.
        host.Seconds(1f);
        watcher.Frame();
        Assert.Equal(1f, watcher.WinSince.Value, 1);
        output.WriteLine($"race {raceAt:F2} s, crowned {crownAt:F2} s, win panel {winAt:F2} s; {feel.Pops} pops, {feel.Shakes} shakes");

        // The next level starts clean.
        Assert.True(host.RunUntil(() => Step(() => ContentHost.State == EGamestate.TapToStart && watcher.WinSince == null), 60 * 30));
    }

    [Fact]
    public void RunningIntoABumperShakesTheCamera()
    {
        using var host = ContentHost.Start(seed: 2);
        var feel = new Feel();
        var watcher = new GameFeel(host.Engine, feel);
        GameMoments.Of(host.Engine).Add(watcher);
        // No bot plays here, so the test's own tap has to start the level.
        host.Tap(new Vector2(540, 330));
        Assert.True(host.RunUntil(() => { watcher.Frame(); return ContentHost.State == EGamestate.GameRun; }, 60 * 15));
        var player = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
        watcher.Frame();
        int before = feel.Shakes;

        var bumper = new SceneObject("Bumper") { Tag = "Obstacle" };
        bumper.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 0.4f);
        // Placed just ahead of the player along z, so the run itself carries the player into it.
        bumper.Transform.Position = player.Position + new Vector3(0f, 1f, 0.9f);
        host.RunUntil(() => { watcher.Frame(); return feel.Shakes > before; }, 60 * 2);
        Assert.True(feel.Shakes > before);
        // RunUntil stops on the frame that counted the shake, so it has had no time to die away.
        Assert.NotEqual(Vector3.Zero, feel.ShakeTurn());
    }
}
