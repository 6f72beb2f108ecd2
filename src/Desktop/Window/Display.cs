using System.Runtime.InteropServices;

namespace RunwayRush.Desktop;

/// <summary>
/// Whether a window can be opened at all, found out before the native window start-up, which crashes the
/// process (rather than failing) on a display that is set but cannot be reached. The window is an X11 one
/// on Linux and the BSDs, so there the check opens an X connection itself.
/// </summary>
/// <remarks>
/// The connection is held until the window is open (<see cref="ReleaseCheck"/>): an X server whose last
/// client leaves resets itself (Xvfb does), and a window opened during that reset finds no display.
/// </remarks>
public static class Display
{
    static IntPtr held;

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    static extern int XCloseDisplay(IntPtr display);

    /// <summary>True when a window can be opened; otherwise false with what is missing, as the end of "cannot open a window: ...".</summary>
    public static bool CanOpen(out string why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string x = Environment.GetEnvironmentVariable("DISPLAY");
        string wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // The window speaks X11 only: a Wayland desktop serves it through XWayland, which sets DISPLAY.
        string onWayland = string.IsNullOrEmpty(wayland) ? "" : $"; WAYLAND_DISPLAY is set ({wayland}), but the window needs X11, which a Wayland desktop gives through XWayland";
        if (string.IsNullOrEmpty(x))
        {
            why = "no display: DISPLAY is empty" + onWayland;
            return false;
        }
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = "no display can be used: the X11 library (libX11.so.6) is not installed";
            return false;
        }
        if (display == IntPtr.Zero)
        {
            why = $"no display: DISPLAY is {x}, but no X display answers there (it is gone, or not this user's)" + onWayland;
            return false;
        }
        held = display;
        return true;
    }

    /// <summary>Closes the check's connection once the window has its own.</summary>
    public static void ReleaseCheck()
    {
        if (held == IntPtr.Zero) return;
        XCloseDisplay(held);
        held = IntPtr.Zero;
    }
}
