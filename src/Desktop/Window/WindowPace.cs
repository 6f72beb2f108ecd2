using Raylib_cs;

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
/// nothing moves but the overlay under the mouse, so the window draws a few frames a second, fewer
/// still while nobody is looking.
/// </summary>
public sealed class WindowPace
{
    public const int PlayingFps = 60, PausedFps = 10, AwayFps = 4;

    readonly IWindowFocus focus;
    readonly bool followFocus;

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

    /// <summary>The frame rate the window should hold now.</summary>
    public int TargetFps(PauseOverlay pause)
    {
        if (!followFocus || !pause.Settled) return PlayingFps;
        return Away ? AwayFps : PausedFps;
    }
}
