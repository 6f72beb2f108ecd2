/*
 * Runs the small gameplay components one at a time on a HeadlessHost and checks their effect on
 * objects, materials, labels, time scale and saved preferences. Each test creates the host first,
 * builds its objects by hand, sets the public fields and then steps frames. Step is the real
 * length of a frame, and Time.TimeScale stretches or stops game time on top of it. Expected values
 * in the timed tests are worked out from frame count, step and speed, so changing one of these
 * means working out the result again.
 */
using System.Numerics;
using Platform;
using RunwayRush;
using Xunit;

namespace RunwayRush.Tests.Util;

public class SmallComponentsTests
{
    /// <summary>
    /// The green and blue parts are 235/255 and 4/255, not pure yellow. Some tests compare this
    /// colour exactly, so the digits must stay as they are.
    /// </summary>
    static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    static readonly Color Green = new(0, 1, 0, 1);

    /// <summary>
    /// Builds an object whose renderer already has a mesh and one material. It must be complete
    /// before a material-driving component is added, because GradientEvaluate has its material as
    /// soon as AddComponent returns.
    /// </summary>
    static SceneObject Painted(string name)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.SharedMaterials.Add(new Material("Paint"));
        return o;
    }

    [Fact]
    public void AutoDestroyWithTimerZeroRemovesItsObjectAtTheEndOfTheStartFrame()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("burst");
        o.AddComponent<AutoDestroy>().Timer = 0f;
        Assert.False(o.IsDestroyed);
        host.Frames(1);
        Assert.True(o.IsDestroyed);
    }

    /// <summary>
    /// A frame is worth 0.1 * 0.5 = 0.05 game seconds. After 30 frames 3 real seconds have passed,
    /// so a timer running on real time would already have removed the object; after 42 frames game
    /// time is 2.1, past the 2 second timer.
    /// </summary>
    [Fact]
    public void AutoDestroyWaitsItsTimerInGameTime()
    {
        using var host = new HeadlessHost { Step = 0.1f };
        var o = new SceneObject("burst");
        o.AddComponent<AutoDestroy>().Timer = 2f;
        Time.TimeScale = 0.5f;
        host.Frames(30); // 1.5 game seconds
        Assert.False(o.IsDestroyed);
        host.Frames(12);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void LookAtFacesTheFinishLine()
    {
        using var host = new HeadlessHost();
        var finish = new SceneObject("Finish line") { Tag = "Finish" };
        finish.Transform.Position = new Vector3(0, 0, 10);
        var arrow = new SceneObject("arrow");
        arrow.Transform.Position = new Vector3(10, 0, 0);
        var look = arrow.AddComponent<LookAt>();
        host.Frames(1);
        Assert.Same(finish.Transform, look.Target);
        // The direction from (10, 0, 0) to (0, 0, 10) is (-10, 0, 10), which normalises to about
        // (-0.7071, 0, 0.7071).
        var f = arrow.Transform.Forward;
        Assert.Equal(-MathF.Sqrt(0.5f), f.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), f.Z, 4);
    }

    /// <summary>
    /// The second frame covers an update made after the search for a finish line has found nothing.
    /// </summary>
    [Fact]
    public void LookAtWithoutAFinishLineLeavesTheObjectAlone()
    {
        using var host = new HeadlessHost();
        var arrow = new SceneObject("arrow");
        arrow.AddComponent<LookAt>();
        host.Frames(2);
        Assert.Equal(Quaternion.Identity, arrow.Transform.Rotation);
    }

    [Fact]
    public void GradientEvaluateHasTheRainbowKeys()
    {
        using var host = new HeadlessHost();
        // No frame runs in this test, so the gradient and the material instance must exist once
        // AddComponent returns.
        var g = Painted("rainbow").AddComponent<GradientEvaluate>();
        var keys = g.myGradient.ColorKeys;
        Assert.Equal(8, keys.Length);
        Assert.Equal(new[] { 0f, 0.083f, 0.25f, 0.416f, 0.583f, 0.75f, 0.916f, 1f }, keys.Select(k => k.Time));
        Assert.Equal(Yellow, g.myGradient.Evaluate(0.25f));
        Assert.Equal(new Color(0.5f, 0, 1, 1), g.myGradient.Evaluate(0.916f));
        // The time 0.333 lies midway between the yellow key at 0.25 and the green key at 0.416, so
        // the result is about (0.5, 0.9608, 0.0078). Blended channels are compared to four
        // decimals because interpolation rounds.
        var half = g.myGradient.Evaluate((0.25f + 0.416f) / 2);
        var blend = Color.Lerp(Yellow, Green, 0.5f);
        Assert.Equal(blend.R, half.R, 4);
        Assert.Equal(blend.G, half.G, 4);
        Assert.Equal(blend.B, half.B, 4);
        Assert.Equal(1f, half.A);
        Assert.Equal("Paint (Instance)", g.MyMat.Name);
    }

    [Theory]
    // At each time scale one frame reaches p = 0.25 of the cycle: the cycle keeps its real-time length.
    [InlineData(1f, 0.125f)]
    [InlineData(0.5f, 0.125f)]
    [InlineData(2f, 0.125f)]
    public void GradientEvaluateShowsYellowAtAQuarterOfTheCycle(float scale, float realStep)
    {
        using var host = new HeadlessHost { Step = realStep };
        var o = Painted("rainbow");
        var g = o.AddComponent<GradientEvaluate>();
        Time.TimeScale = scale;
        // A real step of 0.125 s moves the cycle by 0.25, so one pass through the gradient takes
        // half a real second. At scale 2 the game step is 0.25 s, yet the colour must be the same.
        host.Frames(1);
        Assert.Equal(Yellow, g.MyMat.GetColor("_Color"));
        // The renderer has to draw the very instance the component colours, or the change would
        // not be visible.
        Assert.Same(g.MyMat, o.GetComponent<MeshRenderer>().DrawnMaterial(0));
    }

    [Fact]
    public void GradientEvaluatePingPongsBackAndHoldsWhenTimeStops()
    {
        using var host = new HeadlessHost { Step = 0.125f };
        var g = Painted("rainbow").AddComponent<GradientEvaluate>();
        // Each frame adds 0.25 to t, and past 1 the position runs backwards: 2 - 1.75 = 0.25, the
        // yellow key again.
        host.Frames(7); // t = 1.75: on the way back, at p = 0.25
        Assert.Equal(Yellow, g.MyMat.Color);
        // The cycle makes up for other time scales, so zero is a case of its own: it must freeze
        // the colour, not keep it moving in real time.
        Time.TimeScale = 0f;
        host.Frames(3);
        Assert.Equal(Yellow, g.MyMat.Color);
    }

    [Fact]
    public void WaterfallTexturesScrollsWithCrossedSpeeds()
    {
        using var host = new HeadlessHost { Step = 0.125f };
        var o = Painted("water");
        var w = o.AddComponent<WaterfallTextures>();
        w.scrollSpeedY = 2f;
        w.scrollSpeedX = 4f;
        host.Frames(2);
        // Two frames make 0.25 s. scrollSpeedY drives the x offset, 2 * 0.25 = 0.5, and
        // scrollSpeedX drives the y offset, 4 * 0.25 = 1.
        Assert.Equal(new Vector2(0.5f, 1f), o.GetComponent<MeshRenderer>().DrawnMaterial(0).GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void FpsScriptFollowsTheFrameRateByATenthPerFrame()
    {
        using var host = new HeadlessHost { Step = 0.02f };
        var o = new SceneObject("fps");
        var plain = o.AddComponent<TextLabel>();
        var rich = o.AddComponent<TextLabel>();
        // The two labels share a type, and the Rich flag decides which field each one lands in:
        // txt takes the plain label and TMtext the rich one.
        rich.Rich = true;
        var fps = o.AddComponent<FPSScript>();

        host.Frames(1);
        Assert.Same(plain, fps.txt);
        Assert.Same(rich, fps.TMtext);
        // FPS counts tenths and moves by one per frame, so after one frame it stands for 0.1 and
        // the label reads 0. Ten frames are needed to show 1.
        Assert.Equal("0", plain.Text);
        host.Frames(9);
        Assert.Equal("1", plain.Text);
        Assert.Equal("1", rich.Text);
        // A step of 0.02 s means 50 frames per second, or 500 tenths. The count gets there at
        // frame 500 and must then hold, which the further 100 frames check.
        host.Frames(490);
        Assert.Equal("50", plain.Text);
        Assert.Equal(500, fps.FPS);
        host.Frames(100);
        Assert.Equal("50", rich.Text);
        Assert.Equal(500, fps.FPS);
    }

    [Fact]
    public void FpsScriptFallsBackWhenFramesSlowDown()
    {
        using var host = new HeadlessHost { Step = 0.1f }; // r = 10
        var o = new SceneObject("fps");
        var label = o.AddComponent<TextLabel>();
        var fps = o.AddComponent<FPSScript>();
        // The count starts above the target of 10 * 10 = 100 and drops by one per frame: 105 to
        // 102 in three frames, shown as 10. Three more frames would give 99, but it stops at 100.
        fps.FPS = 105;
        host.Frames(3);
        Assert.Equal(102, fps.FPS);
        Assert.Equal("10", label.Text);
        host.Frames(3);
        Assert.Equal(100, fps.FPS);
    }

    [Fact]
    public void FpsScriptWithoutLabelsStillCounts()
    {
        using var host = new HeadlessHost { Step = 0.02f };
        var fps = new SceneObject("fps").AddComponent<FPSScript>();
        host.Frames(20);
        Assert.Equal(20, fps.FPS);
    }

    /// <summary>
    /// Idle frames must request nothing; the count rises within the TapVibrate call itself, with no
    /// frame in between.
    /// </summary>
    [Fact]
    public void VibrationExVibratesOncePerTap()
    {
        using var host = new HeadlessHost();
        var v = new SceneObject("button").AddComponent<VibrationEX>();
        host.Frames(2);
        Assert.Equal(0, host.Engine.VibrationRequests);
        v.TapVibrate();
        Assert.Equal(1, host.Engine.VibrationRequests);
    }

    /// <summary>Both digit keys going down in the same frame.</summary>
    sealed class BothDigits : IInputBackend
    {
        public bool Fire = true;
        /// <summary>
        /// Edges are cleared on each sample, even when no key is sent, so a key press does not
        /// carry over into the next frame. Fire drops to false after one use, which makes the
        /// double press happen once.
        /// </summary>
        public void Sample(InputState s)
        {
            s.ClearEdges();
            if (!Fire) return;
            s.SetKey(Key.Digit1, true, true);
            s.SetKey(Key.Digit2, true, true);
            Fire = false;
        }
    }

    [Fact]
    public void CheatsSwitchBetweenSlowMotionAndNormalSpeed()
    {
        using var host = new HeadlessHost();
        new SceneObject("cheats").AddComponent<Cheats>();
        host.Frames(1);
        host.Press(Key.Digit2);
        Assert.Equal(0.1f, Time.TimeScale);
        // Slow motion stays on without another key press, until Digit1 ends it.
        host.Frames(5);
        Assert.Equal(0.1f, Time.TimeScale);
        host.Press(Key.Digit1);
        Assert.Equal(1f, Time.TimeScale);
        host.Press(Key.Digit3);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The order in which the component handles the keys shows only here: with both down in one
    /// frame, the effect of Digit2 is the one that remains.
    /// </summary>
    [Fact]
    public void CheatsGiveSlowMotionWhenBothDigitsArriveTogether()
    {
        using var host = new HeadlessHost();
        new SceneObject("cheats").AddComponent<Cheats>();
        host.Frames(1);
        host.Engine.InputBackend = new BothDigits();
        host.Frames(1);
        Assert.Equal(0.1f, Time.TimeScale);
    }

    [Fact]
    public void CheatsResetGameErasesThePreferencesAndQuits()
    {
        // A fresh directory name keeps this test away from real preferences and from other runs.
        var dir = Path.Combine(Path.GetTempPath(), "rr-cheats-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The host is disposed when the try block ends, before the finally block deletes its
            // data directory.
            using var host = new HeadlessHost(dataDir: dir);
            Prefs.SetString("saveKey", "{\"Level\":4}");
            var cheats = new SceneObject("cheats").AddComponent<Cheats>();
            cheats.ResetGame();
            Assert.False(Prefs.HasKey("saveKey"));
            Assert.True(host.Engine.QuitRequested);
            // The file is read while the host is still open, so the erasure must have reached the
            // disk during ResetGame and not wait for shutdown.
            Assert.DoesNotContain("saveKey", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The hooks have no result to check; the test passes as long as neither call throws.
    /// </summary>
    [Fact]
    public void UpgradesIsAGameSystemWithEmptyHooks()
    {
        using var host = new HeadlessHost();
        var u = new SceneObject("upgrades").AddComponent<Upgrades>();
        Assert.IsAssignableFrom<Vorkel.GameSystem>(u);
        u.OnInit();
        u.OnUpdate();
    }
}
