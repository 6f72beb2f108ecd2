/*
 * Applies DesktopSettings through SettingsEffects and checks what the running game, the frame
 * driver, the shake and the extracted picture make of them. Most tests start a host, measure, call
 * Apply, run a frame or more and measure again, since the scene takes up a change as frames run.
 * The shake test needs no host and compares two Feel objects, while the flashes test builds a
 * small scene of its own and uses the overload of Apply that takes a Feel and an extractor.
 */
using System.Numerics;
using Platform;
using RunwayRush.Bot;
using RunwayRush.Controls;
using RunwayRush.Desktop;
using RunwayRush.Desktop.Rendering;
using RunwayRush.Desktop.Rendering.Extraction;
using RunwayRush.Tests.Content;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>Each setting changes what it says, in the game headless and in the front end's effects.</summary>
public class SettingsEffectsTests
{
    /// <summary>
    /// Measures in screen units through the static Engine.Current, so a host has to be started
    /// first.
    /// </summary>
    static float Width(string name) => Scene.Find(name).GetComponent<RectTransform>().ScreenRect(Engine.Current.ScreenWidth, Engine.Current.ScreenHeight).Width;

    [Theory]
    [InlineData(0.75f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void TheUiScaleGrowsTheGamesTextsAndWidgets(float scale)
    {
        using var host = ContentHost.Start(seed: 1);
        host.Frames(2);
        float badge = Width("StartLevel");
        // The canvas factor at a fixed 1080 by 1920 stands for the text size; it is read before
        // Apply to have something to compare with.
        float px = Scene.Find("StartLevelText").GetComponent<TextLabel>().Owner.GetComponent<RectTransform>().Canvas.ScaleFactor(1080, 1920);
        SettingsEffects.Apply(new DesktopSettings { UiScale = scale }, host.Engine, FrameDriver.Headless(1));
        host.Frames(1);
        // The level's pill grows up to a quarter larger than made.
        Assert.Equal(badge * MathF.Min(scale, 1.25f), Width("StartLevel"), 1);
        Assert.Equal(px * scale, Scene.Find("StartLevelText").GetComponent<RectTransform>().Canvas.ScaleFactor(1080, 1920), 4);
    }

    [Fact]
    public void TheGameSpeedSlowsTheGameThroughTheFrameDriver()
    {
        using var host = ContentHost.Start(seed: 1);
        var driver = FrameDriver.Headless(1);
        SettingsEffects.Apply(new DesktopSettings { GameSpeed = 0.6f }, host.Engine, driver);
        float start = host.Engine.GameTime;
        // The driver is handed its clock, so no real time passes: 600 frames of 1/60 second are 10
        // seconds, and at speed 0.6 the game moves on by 6.
        for (int i = 0; i < 600; i++) driver.Frame(host.Engine, i / 60.0, gameRuns: true);
        Assert.Equal(6f, host.Engine.GameTime - start, 2);
    }

    [Fact]
    public void RemappedKeysPlayAndTheOldOnesNoLonger()
    {
        using var host = ContentHost.Start(seed: 1);
        var s = new DesktopSettings();
        // Slot 0 of SteerRight holds the Right arrow by default, so binding L there pushes that
        // arrow out, which the end of the test relies on.
        s.Keys.Bind(ControlAction.SteerRight, 0, Key.L);
        SettingsEffects.Apply(s, host.Engine, FrameDriver.Headless(1));
        Assert.Equal(Key.L, PlayerInput.Of(host.Engine).Keys[ControlAction.SteerRight, 0]);
        host.Input.KeyDown(Key.L);
        host.Frames(1);
        Assert.Equal(1f, PlayerInput.Of(host.Engine).Steer);
        // L must be up before Right goes down, or the steering could still come from L.
        host.Input.KeyUp(Key.L);
        host.Input.KeyDown(Key.Right);
        host.Frames(2);
        Assert.Equal(0f, PlayerInput.Of(host.Engine).Steer);
    }

    [Fact]
    public void TheColourSafeLookShowsItsPadsBumpersAndBallsAndGoesBackAtOnce()
    {
        // The fourth layout has pads, bumpers and the balls.
        using var host = ContentHost.StartAt(seed: 4, level: 3, new AutoPlayer());
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
        host.Seconds(2f);
        var pads = Scene.FindAllWithTag("SpeedUp");
        // Obstacles without a "Safe" part are other kinds and have no second look to switch, so
        // they are left out.
        var bumpers = Scene.FindAllWithTag("Obstacle").FindAll(o => ContentHost.FindBelow(o.Transform, "Safe") != null);
        // Assert.All passes on an empty list, so without these two checks a layout lacking pads or
        // bumpers would prove nothing.
        Assert.NotEmpty(pads);
        Assert.NotEmpty(bumpers);
        // Both halves matter: one look has to be on and the other off, so showing the two together
        // fails Safe as well as Plain.
        bool Safe(SceneObject o) => ContentHost.FindBelow(o.Transform, "Safe").Owner.ActiveSelf && !ContentHost.FindBelow(o.Transform, "Plain").Owner.ActiveSelf;
        bool Plain(SceneObject o) => !ContentHost.FindBelow(o.Transform, "Safe").Owner.ActiveSelf && ContentHost.FindBelow(o.Transform, "Plain").Owner.ActiveSelf;
        // Marks are looked for among the scene's roots, as they are not children of the balls;
        // hidden and destroyed ones do not count.
        int Marks() => Scene.Roots().Count(o => o.Name == "CannonBallMark(Clone)" && o.ActiveSelf && !o.IsDestroyed);
        Assert.All(pads, o => Assert.True(Plain(o)));
        Assert.Equal(0, Marks());

        SettingsEffects.Apply(new DesktopSettings { ColourSafe = true }, host.Engine, FrameDriver.Headless(1));
        host.Frames(1);
        Assert.All(pads, o => Assert.True(Safe(o)));
        Assert.All(bumpers, o => Assert.True(Safe(o)));
        var balls = Bootstrap.GetSystem<RunCannonFire>().BallsRigids;
        Assert.NotEmpty(balls);
        Assert.Equal(balls.Count, Marks());
        // The mark rides with its ball, and the ball carries no more children than its items.
        host.Frames(1);
        foreach (var rb in balls)
        {
            var ball = rb.Transform;
            Assert.DoesNotContain(ball.Children, c => c.Owner.Name.Contains("Mark"));
            Assert.Contains(Scene.Roots(), o => o.Name == "CannonBallMark(Clone)" && o.Transform.Position == ball.Position && o.Transform.LocalScale == ball.LocalScale);
        }

        SettingsEffects.Apply(new DesktopSettings(), host.Engine, FrameDriver.Headless(1));
        host.Frames(1);
        Assert.All(pads, o => Assert.True(Plain(o)));
        Assert.All(bumpers, o => Assert.True(Plain(o)));
        Assert.Equal(0, Marks());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void ScreenShakeScalesEveryShakeAndNoneIsNone(float shake)
    {
        // Two equal shakes, started at 3 and read at 3.05, differ only in ShakeScale, so their
        // lengths must stand in that ratio. The scale is set after the shake has begun and still
        // applies; at 0 the turn has no length.
        var plain = new Feel { Now = 3f };
        var feel = new Feel { Now = 3f };
        plain.Shake(0.6f);
        feel.Shake(0.6f);
        plain.Now = feel.Now = 3.05f;
        feel.ShakeScale = shake;
        Assert.Equal(plain.ShakeTurn().Length() * shake, feel.ShakeTurn().Length(), 5);
    }

    [Fact]
    public void FlashesOffLeaveTheSparklesOutOfThePicture()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -5);
        var burst = new SceneObject("Stars").AddComponent<ParticleBurst>();
        // Long enough for particles to be alive still after the two frames below.
        burst.Lifetime = 5f;
        host.Frames(2);
        var extractor = new SceneExtractor();
        var feel = new Feel();
        // Particles must be seen first, or the empty list after Apply could come from a burst that
        // never began. No frame runs in between, so only the setting can remove them.
        Assert.NotEmpty(extractor.Extract(host.Engine, 540f / 960f, 960f).Particles);
        SettingsEffects.Apply(new DesktopSettings { Flashes = false, Shake = 0.25f }, feel, extractor);
        Assert.Empty(extractor.Extract(host.Engine, 540f / 960f, 960f).Particles);
        Assert.Equal(0.25f, feel.ShakeScale);
    }
}
