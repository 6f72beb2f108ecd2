using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RunwayRush.Desktop.Input;

/// <summary>
/// The window system's mouse-button and key events, each as it happens, queued in order. Raylib reads
/// the input once a frame as a state, so a press and a release that both come between two frames leave
/// no trace there; the window library it is built on (GLFW, inside the native raylib library) calls back
/// for every event. Its functions are not exported, so they are found through the library's symbol table
/// (<see cref="HiddenSymbols"/>); ours are put in front of raylib's callbacks, which they call first, so
/// raylib keeps its own state as before. One window per process.
/// </summary>
public static unsafe class WindowEvents
{
    static readonly string[] Functions = { "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback" };

    static InputEventQueue queue;
    static IntPtr window;
    static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setMouse, setKey;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibMouse;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> raylibKey;

    public static bool Installed => queue != null;

    /// <summary>
    /// After the window is open: queues its events into <paramref name="into"/> from now on. False, with
    /// the reason, when the window library's functions cannot be reached; nothing is changed then.
    /// </summary>
    public static bool TryInstall(InputEventQueue into, out string why)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (Installed) { why = "already reading another queue"; return false; }
        IntPtr lib;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out lib)) { why = "the raylib library could not be found"; return false; }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { why = e.Message; return false; }
        if (!HiddenSymbols.TryResolve(lib, "InitWindow", "CloseWindow", Functions, out var at, out why)) return false;

        var current = (delegate* unmanaged[Cdecl]<IntPtr>)at[0];
        var w = current();
        if (w == IntPtr.Zero) { why = "no window is open"; return false; }
        window = w;
        setMouse = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)at[1];
        setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)at[2];
        queue = into;
        raylibMouse = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setMouse(w, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        raylibKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)setKey(w, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        why = null;
        return true;
    }

    /// <summary>Gives raylib its callbacks back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        setMouse(window, (IntPtr)raylibMouse);
        setKey(window, (IntPtr)raylibKey);
        queue = null;
        window = IntPtr.Zero;
        raylibMouse = null;
        raylibKey = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMouseButton(IntPtr w, int button, int action, int mods)
    {
        if (raylibMouse != null) raylibMouse(w, button, action, mods);
        // Raylib has followed the cursor event by event, so this is where the button changed.
        queue?.Add(InputEvent.Button(button, (InputAction)Math.Clamp(action, 0, 2), Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnKey(IntPtr w, int key, int scancode, int action, int mods)
    {
        if (raylibKey != null) raylibKey(w, key, scancode, action, mods);
        queue?.Add(InputEvent.Key(key, (InputAction)Math.Clamp(action, 0, 2)));
    }
}
