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
