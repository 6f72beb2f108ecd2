using System.Numerics;
using Platform;
using RunwayRush.Content;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>The twelve layouts: each loads as its level, and its pieces leave the runners a way through.</summary>
public class LayoutTests
{
    public static TheoryData<int> Layouts()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Levels.All.Length; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void TwelveLayoutsAreCycledThroughByTheStoredLevel()
    {
        Assert.Equal(12, Levels.All.Length);
        using var host = ContentHost.Start(seed: 1);
        Assert.Equal(12, Scene.FindFirst<Loading>().LevelsCount);
        for (int i = 0; i < Levels.All.Length; i++) Assert.Equal("Level_" + (i + 1) + "_Update", Levels.All[i].Name);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EachLayoutLoadsAsItsLevelWithItsThemeAndEverythingOnTheRunway(int layout)
    {
        using var host = ContentHost.Start(seed: 1);
        // Level 12 + layout plays the same layout as level layout: the stored level cycles through the twelve.
        Bootstrap.playerData.Level = layout + 12;
        Bootstrap.SaveGame();
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        var plan = Levels.All[layout];
        var spawned = LevelLayout.Current;
        Assert.Equal(plan.Name, spawned.LayoutName);
        Assert.Equal(Themes.All[plan.Theme].Name, spawned.ThemeName);
        Assert.Equal(Themes.All[plan.Theme].SkyTop, RenderSettings.Environment.SkyTop);
        Assert.Equal(EGamestate.TapToStart, ContentHost.State);

        Assert.Equal(plan.FinishZ, Scene.FindWithTag("Finish").Transform.Position.Z, 3);
        float start = GameStarter.LanePosition(0).Z;
        foreach (var tag in new[] { "Obstacle", "SpeedUp" })
            foreach (var o in Scene.FindAllWithTag(tag))
            {
                var at = o.Transform.Position;
                // Between the start line and a little short of the finish, and within the walls.
                Assert.InRange(at.Z, start + 2f, plan.FinishZ - 3f);
                Assert.InRange(at.X, -Levels.HalfWidth, Levels.HalfWidth);
            }
        Assert.Equal(plan.Bumpers.Length, Scene.FindAll<SlidingObstacle>().FindAll(s => s.Owner.Name.StartsWith("Bumper_", StringComparison.Ordinal)).Count);
        Assert.Equal(plan.Pads.Length, Scene.FindAllWithTag("SpeedUp").Count);
        Assert.Equal(plan.Flap.HasValue, Scene.Find("BallFlap") != null);
    }

    // A runner knocked off her lane can end up anywhere across the runway: no bumper may cover any line
    // across it for good, or a runner who never steers would run into it again and again. Each line must
    // be clear long enough in every swing for a runner to pass the bumper. (Dividers stand along the
    // runway instead, and the flap past the finish line is out of the runners' reach.)
    [Fact]
    public void EveryBumperLeavesEveryLineAcrossTheRunwayFreeLongEnoughToPass()
    {
        const float PassSeconds = 0.4f;
        var content = new ContentSet();
        var tight = new List<string>();
        foreach (var layout in content.Layouts)
            foreach (var slider in layout.GetComponentsInChildren<SlidingObstacle>(true))
            {
                if (!slider.Owner.Name.StartsWith("Bumper_", StringComparison.Ordinal)) continue;
                float reach = slider.GetComponent<BoxCollider>().Size.X / 2 + RunnerModel.CapsuleRadius;
                const int Looks = 240;
                for (float x = -Levels.HalfWidth + RunnerModel.CapsuleRadius; x <= Levels.HalfWidth - RunnerModel.CapsuleRadius; x += 0.05f)
                {
                    // The longest clear stretch of one swing, counted round the end of the swing into its start.
                    int longest = 0, run = 0;
                    for (int k = 0; k < 2 * Looks; k++)
                    {
                        bool clear = MathF.Abs(x - slider.XAt(slider.Period * k / Looks)) >= reach;
                        run = clear ? run + 1 : 0;
                        longest = Math.Max(longest, Math.Min(run, Looks));
                    }
                    float seconds = slider.Period * longest / Looks;
                    if (seconds < PassSeconds)
                    {
                        tight.Add($"{layout.Name} {slider.Owner.Name} at z {slider.Transform.Position.Z} leaves x {x:F2} clear for {seconds:F2} s");
                        break;
                    }
                }
            }
        Assert.True(tight.Count == 0, string.Join("\n", tight));
    }

    // A divider sways a little, never into a lane the runners start in: a runner who never steers is never
    // knocked back by it (its slippery nose, which knocks nobody, may brush her aside).
    [Fact]
    public void DividersSwayClearOfTheLanesTheRunnersStartIn()
    {
        var content = new ContentSet();
        var touching = new List<string>();
        int dividers = 0;
        foreach (var layout in content.Layouts)
            foreach (var box in layout.GetComponentsInChildren<BoxCollider>(true))
            {
                if (!box.Owner.Name.StartsWith("Divider_", StringComparison.Ordinal)) continue;
                Assert.Equal(SceneTags.Obstacle, box.Owner.Tag);
                dividers++;
                var slider = box.GetComponent<SlidingObstacle>();
                float half = box.Size.X / 2;
                for (int lane = 0; lane < 6; lane++)
                {
                    float x = GameStarter.LanePosition(lane).X;
                    for (int k = 0; k < 240; k++)
                    {
                        float at = slider != null ? slider.XAt(slider.Period * k / 240) : box.Transform.Position.X;
                        if (MathF.Abs(x - at) < half + RunnerModel.CapsuleRadius)
                        {
                            touching.Add($"{layout.Name} {box.Owner.Name} reaches the lane at x {x}");
                            break;
                        }
                    }
                }
            }
        Assert.True(dividers > 0);
        Assert.True(touching.Count == 0, string.Join("\n", touching));
    }

    public static TheoryData<int, float> DividerMeetings()
    {
        var data = new TheoryData<int, float>();
        for (int i = 0; i < Levels.All.Length; i++)
            if (Levels.All[i].Rails.Length > 0)
                foreach (float off in new[] { 0f, 0.05f, 0.25f }) data.Add(i, off);
        return data;
    }

    // A runner knocked onto a divider's line meets its front head on (or nearly): she slides off it to one
    // side and runs on, never held there for seconds on end (they were held up to ten seconds, knocked
    // straight back by the front piece again and again), also between the pieces of a corridor.
    [Theory]
    [MemberData(nameof(DividerMeetings))]
    public void ARunnerWhoMeetsADividerHeadOnRunsPastIt(int layout, float offset)
    {
        foreach (var rail in Levels.All[layout].Rails)
        {
            var dir = Path.Combine(Path.GetTempPath(), "rr-divider-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var host = ContentHost.StartStored(seed: 1, dir, layout, input: new Balance.Tapper(fires: false));
                Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 30));
                var rival = Bootstrap.GetSystem<EnemyControls>().Girls[0];
                rival.Position = new Vector3(rail.X + offset, rival.Position.Y, rail.Z - 2f);
                rival.Owner.GetComponent<RigidBody>().Velocity = Vector3.Zero;
                // Where she was each frame: no stretch of 5 s may pass without a step's progress (the balance allows 6).
                var trail = new List<float>();
                float end = rail.Z + rail.Length + 0.5f;
                while (rival.Position.Z < end && trail.Count < 60 * 20)
                {
                    host.Frames(1);
                    trail.Add(rival.Position.Z);
                }
                Assert.True(rival.Position.Z >= end, $"{Levels.All[layout].Name}: a rival {offset} off the divider at x {rail.X}, z {rail.Z} was still at z {rival.Position.Z:F1} after 20 s");
                const int Window = 5 * 60;
                for (int i = Window; i < trail.Count; i++)
                {
                    float low = float.MaxValue, high = float.MinValue;
                    for (int k = i - Window; k <= i; k++) { low = MathF.Min(low, trail[k]); high = MathF.Max(high, trail[k]); }
                    Assert.True(high - low >= 1f, $"{Levels.All[layout].Name}: a rival {offset} off the divider at x {rail.X}, z {rail.Z} was held near z {low:F1} for 5 s");
                }
            }
            finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        }
    }

    // The bot passes over lines clear of a bumper's whole swing without working out where it is, so the
    // swing must never leave the reach it states: positive and negative slides, a still one, and times
    // from the start to late in a long level, the sine's argument grown large. (The bot keeps a margin of
    // a thousandth beyond it; rounding may take a swing a hair past the reach, never that far.)
    [Theory]
    [InlineData(0.5f, 1.2f, 3f, 0f)]
    [InlineData(-1.5f, -0.8f, 2.2f, 0.37f)]
    [InlineData(0f, 2f, 0.7f, 0.9f)]
    [InlineData(1f, 1f, 0f, 0.25f)]
    public void ABumperNeverSlidesBeyondItsReach(float center, float slide, float period, float phase)
    {
        var slider = new SlidingObstacle { CenterX = center, Slide = slide, Period = period, Phase = phase };
        float widest = 0;
        for (float t = 0; t < 600f; t += 0.0137f)
        {
            float off = MathF.Abs(slider.XAt(t) - center);
            Assert.True(off <= slider.Reach + 1e-4f, $"at {t} s the bumper is {off} from its centre, beyond its reach {slider.Reach}");
            widest = MathF.Max(widest, off);
        }
        // And the reach is not loose: the bumper gets there (a still one stays put).
        Assert.Equal(slider.Reach, widest, 2);
    }
}
