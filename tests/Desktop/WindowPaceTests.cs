using Platform;
using RunwayRush.Desktop;
using RunwayRush.Tests.Content;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>The window rests: the game waits behind the overlay, which opens by itself when the player leaves.</summary>
public class WindowPaceTests
{
    sealed class Focus : IWindowFocus
    {
        public bool Focused { get; set; } = true;
        public bool Minimised { get; set; }
    }

    /// <summary>The window's frame as far as the game's clock goes: the pace decides, then the game steps or not.</summary>
    static void WindowFrames(HeadlessHost host, WindowPace pace, PauseOverlay pause, int frames)
    {
        for (int i = 0; i < frames; i++)
            if (pace.GameRuns(pause)) host.Frames(1);
    }

    [Theory]
    [InlineData(false, false)] // another window took the focus
    [InlineData(true, true)]   // minimised (some systems keep the focus)
    [InlineData(false, true)]
    public void LosingTheWindowPausesTheGameUntilThePlayerResumes(bool focused, bool minimised)
    {
        using var host = ContentHost.Start(seed: 2);
        var focus = new Focus();
        var pace = new WindowPace(focus, followFocus: true);
        var pause = new PauseOverlay();
        WindowFrames(host, pace, pause, 30);
        float before = host.Engine.GameTime;
        Assert.True(before > 0.4f);
        Assert.Equal(WindowPace.PlayingFps, pace.TargetFps(pause));

        focus.Focused = focused;
        focus.Minimised = minimised;
        WindowFrames(host, pace, pause, 30);
        Assert.True(pause.Open);
        Assert.Equal(before, host.Engine.GameTime);

        // Coming back shows the overlay still open; the game goes on once the player resumes.
        focus.Focused = true;
        focus.Minimised = false;
        WindowFrames(host, pace, pause, 10);
        Assert.True(pause.Open);
        Assert.Equal(before, host.Engine.GameTime);
        pause.SetOpen(false);
        WindowFrames(host, pace, pause, 10);
        Assert.True(host.Engine.GameTime > before);
    }

    [Fact]
    public void ScreenshotAndMeasurementRunsPlayOnWhateverTheFocus()
    {
        using var host = ContentHost.Start(seed: 2);
        var pace = new WindowPace(new Focus { Focused = false, Minimised = true }, followFocus: false);
        var pause = new PauseOverlay();
        WindowFrames(host, pace, pause, 10);
        Assert.False(pause.Open);
        Assert.True(host.Engine.GameTime > 0f);
        Assert.Equal(WindowPace.PlayingFps, pace.TargetFps(pause));
    }
}

/// <summary>Behind the settled overlay the window draws only when there is something new to show.</summary>
public class WindowRestTests
{
    sealed class Focus : IWindowFocus
    {
        public bool Focused { get; set; } = true;
        public bool Minimised { get; set; }
    }

    [Fact]
    public void TheRestingWindowDrawsOnInputAndTwiceASecondOtherwise()
    {
        var focus = new Focus();
        var pace = new WindowPace(focus, followFocus: true);
        var pause = new PauseOverlay();
        var queue = new RunwayRush.Desktop.Input.InputEventQueue();
        var input = new RunwayRush.Desktop.Input.FrameInput();
        var mouse = new System.Numerics.Vector2(100, 100);
        input.Advance(queue, mouse);
        bool Rests(double now) => pace.Rests(pause, input, pictureKept: true, 540, 960, now);

        // Playing, and while the overlay eases in, every frame is drawn.
        Assert.False(Rests(0));
        pause.SetOpen(true);
        pause.Ease(0.1f);
        Assert.False(Rests(0.1));
        pause.Ease(1f);
        Assert.Equal(WindowPace.PausedFps, pace.TargetFps(pause));
        pace.Drawn(input, 540, 960, 0.2);
        Assert.True(Rests(0.3));
        Assert.False(Rests(0.21 + WindowPace.RedrawSeconds));
        Assert.False(pace.Rests(pause, input, pictureKept: false, 540, 960, 0.3));
        Assert.False(pace.Rests(pause, input, pictureKept: true, 600, 960, 0.3));

        // The mouse moves: drawn; still again: resting.
        input.Advance(queue, mouse + new System.Numerics.Vector2(5, 0));
        Assert.False(Rests(0.35));
        pace.Drawn(input, 540, 960, 0.35);
        Assert.True(Rests(0.4));

        // A key: drawn.
        queue.Add(RunwayRush.Desktop.Input.InputEvent.Key((int)Raylib_cs.KeyboardKey.Down, RunwayRush.Desktop.Input.InputAction.Press));
        input.Advance(queue, mouse + new System.Numerics.Vector2(5, 0));
        Assert.False(Rests(0.45));

        // Another window takes the focus: drawn once, then resting at the lower rate.
        input.Advance(queue, mouse + new System.Numerics.Vector2(5, 0));
        pace.Drawn(input, 540, 960, 0.5);
        focus.Focused = false;
        Assert.False(Rests(0.55));
        pace.Drawn(input, 540, 960, 0.55);
        Assert.True(Rests(0.6));
        Assert.Equal(WindowPace.AwayFps, pace.TargetFps(pause));
    }
}
