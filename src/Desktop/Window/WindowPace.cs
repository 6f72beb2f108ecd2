using System.Numerics;
using Raylib_cs;
using RunwayRush.Desktop.Input;

namespace RunwayRush.Desktop;

/// <summary>Whether the player can see and use the window.</summary>
public interface IWindowFocus
{
    bool Focused { get; }
    bool Minimised { get; }
}

/// <summary>The real window's focus, as the window system reports it.</summary>
public sealed class RaylibFocus : IWindowFocus
{
    public bool Focused => Raylib.IsWindowFocused();
    public bool Minimised => Raylib.IsWindowMinimized();
}

/// <summary>
/// The window's pace. The game waits behind the pause overlay, and the overlay opens by itself when
/// the window loses the player (another window takes the focus, or it is minimised), as desktop games
/// do; it stays open until the player resumes. While the game waits and the overlay has eased in,
/// nothing moves but the overlay under the mouse: the window draws only when the player does something
/// (and a few times a second at most then), and otherwise twice a second, in case it was uncovered.
/// </summary>
public sealed class WindowPace
{
    public const int PlayingFps = 60, PausedFps = 10, AwayFps = 4;
    /// <summary>Between two pictures of a resting window, at most this long (seconds).</summary>
    public const double RedrawSeconds = 0.5;
    /// <summary>How long a resting frame sleeps before it looks at the input again (milliseconds).</summary>
    public const int RestMilliseconds = 40;

    readonly IWindowFocus focus;
    readonly bool followFocus;
    double drawnAt = double.NegativeInfinity;
    Vector2 drawnMouse;
    int drawnWidth, drawnHeight;
    bool drawnAway;

    /// <param name="followFocus">False for screenshot and measurement runs: they play on whatever the focus does.</param>
    public WindowPace(IWindowFocus focus, bool followFocus)
    {
        this.focus = focus ?? throw new ArgumentNullException(nameof(focus));
        this.followFocus = followFocus;
    }

    /// <summary>The player is not there: the window is unfocused or minimised (and that counts here).</summary>
    public bool Away => followFocus && (focus.Minimised || !focus.Focused);

    /// <summary>Once a window frame, before the game's frame: true when the game runs this frame.</summary>
    public bool GameRuns(PauseOverlay pause)
    {
        if (Away && !pause.Open) pause.SetOpen(true);
        return !pause.Open;
    }

    /// <summary>
    /// True when this frame need not be drawn: the game waits behind the settled overlay, its picture is
    /// kept, and since the last picture nothing happened that the overlay would show (no key or button,
    /// the mouse where it was, the same window size and focus), for less than <see cref="RedrawSeconds"/>.
    /// </summary>
    public bool Rests(PauseOverlay pause, FrameInput input, bool pictureKept, int width, int height, double now)
    {
        if (!followFocus || !pause.Settled || !pictureKept) return false;
        if (input.PointerPressed || input.PointerReleased || input.AnyKeyChanged) return false;
        if (input.PointerHeld) return false; // a drag on the slider
        if (Vector2.DistanceSquared(input.PointerPosition, drawnMouse) > 0.25f) return false;
        if (width != drawnWidth || height != drawnHeight || Away != drawnAway) return false;
        return now - drawnAt < RedrawSeconds;
    }

    /// <summary>A picture was drawn at <paramref name="now"/> (seconds) with the mouse and window as they are.</summary>
    public void Drawn(FrameInput input, int width, int height, double now)
    {
        drawnAt = now;
        drawnMouse = input.PointerPosition;
        drawnWidth = width;
        drawnHeight = height;
        drawnAway = Away;
    }

    /// <summary>The frame rate the window should hold now.</summary>
    public int TargetFps(PauseOverlay pause)
    {
        if (!followFocus || !pause.Settled) return PlayingFps;
        return Away ? AwayFps : PausedFps;
    }
}
