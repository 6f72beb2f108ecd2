using Raylib_cs;

namespace RunwayRush.Desktop;

/// <summary>
/// Puts the window back where the player left it, keeps the settings up to date as it is moved or
/// resized, and switches fullscreen. The remembered size is always the windowed one.
/// </summary>
public sealed class WindowState
{
    /// <summary>After a switch the window manager takes a moment to settle; sizes seen meanwhile are not the player's.</summary>
    const double SettleSeconds = 0.5;

    readonly DesktopSettings settings;
    readonly bool fixedWindow;
    double trackFrom;

    public bool Fullscreen { get; private set; }

    /// <param name="fixedWindow">Screenshot and measurement runs: neither restored nor remembered.</param>
    public WindowState(DesktopSettings settings, bool fixedWindow)
    {
        this.settings = settings;
        this.fixedWindow = fixedWindow;
    }

    /// <summary>Before the window is shown: size (unless --size was given), place, then fullscreen.</summary>
    public void Restore(DesktopOptions o)
    {
        if (fixedWindow) return;
        var monitors = new List<ScreenRect>();
        int count = Raylib.GetMonitorCount();
        int current = Math.Clamp(Raylib.GetCurrentMonitor(), 0, Math.Max(0, count - 1));
        // The monitor the system opened the window on comes first: the one to centre on.
        for (int k = 0; k < count; k++)
        {
            int i = (current + k) % count;
            var p = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var wanted = settings.Clone();
        if (o.SizeGiven) { wanted.WindowWidth = o.Width; wanted.WindowHeight = o.Height; }
        var (w, h, pos) = WindowPlacement.Restore(wanted, o.Width, o.Height, monitors);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        if (pos is var (x, y)) Raylib.SetWindowPosition(x, y);
        if (settings.Fullscreen) SetFullscreen(true, Raylib.GetTime());
    }

    public void SetFullscreen(bool on, double now)
    {
        if (fixedWindow || on == Fullscreen) { if (!fixedWindow) settings.Fullscreen = on; return; }
        if (on) Track(double.MaxValue); // remember the window as it is before it fills the screen
        Raylib.ToggleBorderlessWindowed();
        Fullscreen = on;
        settings.Fullscreen = on;
        trackFrom = now + SettleSeconds;
    }

    /// <summary>Copies the window's place into the settings; true when it changed.</summary>
    public bool Track(double now)
    {
        if (fixedWindow || Fullscreen || (now < trackFrom && now != double.MaxValue)) return false;
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized()) return false;
        var p = Raylib.GetWindowPosition();
        int x = (int)p.X, y = (int)p.Y, w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < DesktopSettings.MinWidth || h < DesktopSettings.MinHeight) return false;
        if (settings.WindowX == x && settings.WindowY == y && settings.WindowWidth == w && settings.WindowHeight == h) return false;
        (settings.WindowX, settings.WindowY, settings.WindowWidth, settings.WindowHeight) = (x, y, w, h);
        return true;
    }
}
