/*
 * Follows pointer and key input from window events to what the engine reads. Events wait in an
 * InputEventQueue, and each FrameInput.Advance takes them from the front until one would change
 * the same key or button a second time in that frame; that event and those behind it wait for the
 * next. The first tests call Advance by hand, while WindowFrames puts DesktopInput behind a
 * headless game to check the viewport and a real button. HiddenSymbolsTests covers the lookup of
 * the native functions that callbacks are set through.
 */
using System.Numerics;
using Platform;
using Raylib_cs;
using RunwayRush.Desktop;
using RunwayRush.Desktop.Input;
using RunwayRush.Tests.Content;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>Window events into frames: nothing pressed between two frames is lost, and the order is kept.</summary>
public class InputEventTests
{
    const int Esc = (int)KeyboardKey.Escape, Enter = (int)KeyboardKey.Enter, A = (int)KeyboardKey.A;
    /// <summary>
    /// Two different places, so a test can tell an event's own position from the mouse position
    /// handed to Advance.
    /// </summary>
    static readonly Vector2 At = new(100, 200), Elsewhere = new(300, 50);

    static (bool held, bool down, bool up) Pointer(FrameInput f) => (f.PointerHeld, f.PointerPressed, f.PointerReleased);
    static (bool held, bool pressed) Key(FrameInput f, int k) => (f.KeyHeld(k), f.KeyPressed(k));

    [Fact]
    public void AClickBetweenTwoFramesIsAPressInOneAndAReleaseInTheNext()
    {
        var q = new InputEventQueue();
        var f = new FrameInput();
        q.Add(InputEvent.Button(0, InputAction.Press, At));
        q.Add(InputEvent.Button(0, InputAction.Release, At));

        // The mouse has already moved on, but a frame that shows a click must report where the
        // click happened, or a fast move would make it land on something else.
        f.Advance(q, Elsewhere);
        Assert.Equal((true, true, false), Pointer(f));
        Assert.Equal(At, f.PointerPosition);
        f.Advance(q, Elsewhere);
        Assert.Equal((false, false, true), Pointer(f));
        Assert.Equal(At, f.PointerPosition);
        // Nothing more to show: the pointer follows the mouse again.
        f.Advance(q, Elsewhere);
        Assert.Equal((false, false, false), Pointer(f));
        Assert.Equal(Elsewhere, f.PointerPosition);
    }

    [Fact]
    public void AQuickTapOfAKeyIsSeenAndADoubleClickIsTwoClicks()
    {
        var q = new InputEventQueue();
        var f = new FrameInput();
        q.Add(InputEvent.Key(Esc, InputAction.Press));
        q.Add(InputEvent.Key(Esc, InputAction.Release));
        for (int i = 0; i < 2; i++)
        {
            q.Add(InputEvent.Button(0, InputAction.Press, At));
            q.Add(InputEvent.Button(0, InputAction.Release, At));
        }

        var seen = new List<string>();
        // Frame by frame: Esc down; Esc up and click down; click up; click down; click up. That
        // takes five frames, and the sixth shows that nothing is repeated afterwards.
        for (int frame = 0; frame < 6; frame++)
        {
            f.Advance(q, At);
            if (f.KeyPressed(Esc)) seen.Add("esc down");
            if (f.PointerPressed) seen.Add("click down");
            if (f.PointerReleased) seen.Add("click up");
        }
        // Esc goes down with the first press; its release waits a frame, and the rest behind it.
        Assert.Equal(new[] { "esc down", "click down", "click up", "click down", "click up" }, seen);
        Assert.False(f.KeyHeld(Esc));
    }

    [Fact]
    public void EventsOfDifferentKeysAndTheMouseKeepTheirOrder()
    {
        var q = new InputEventQueue();
        var f = new FrameInput();
        // A down, click down, A up, A down again, click up: A's second change must wait for the next frame,
        // and so must the release of the mouse behind it.
        q.Add(InputEvent.Key(A, InputAction.Press));
        q.Add(InputEvent.Button(0, InputAction.Press, At));
        q.Add(InputEvent.Key(A, InputAction.Release));
        q.Add(InputEvent.Key(A, InputAction.Press));
        q.Add(InputEvent.Button(0, InputAction.Release, At));

        f.Advance(q, At);
        Assert.Equal((true, true), Key(f, A));
        Assert.Equal((true, true, false), Pointer(f));
        f.Advance(q, At);
        Assert.Equal((false, false), Key(f, A));
        // The mouse is still held but has no press or release in this frame, because its release
        // is queued behind A's second press.
        Assert.Equal((true, false, false), Pointer(f));
        f.Advance(q, At);
        Assert.Equal((true, true), Key(f, A));
        Assert.Equal((false, false, true), Pointer(f));
        // Three frames were enough to use up all five events.
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void RepeatsAreForMenusOnlyAndOtherButtonsAndUnknownKeysAreIgnored()
    {
        var q = new InputEventQueue();
        var f = new FrameInput();
        q.Add(InputEvent.Key(Enter, InputAction.Press));
        f.Advance(q, At);
        // A repeat counts for KeyPressedOrRepeated but not for KeyPressed, so holding a key can
        // move through a menu without triggering a game action again.
        q.Add(InputEvent.Key(Enter, InputAction.Repeat));
        q.Add(InputEvent.Button(1, InputAction.Press, At));
        // GLFW reports a key it does not know as -1, which must not be used as an index.
        q.Add(InputEvent.Key(-1, InputAction.Press));
        q.Add(InputEvent.Key(Enter, InputAction.Press)); // a second press of a held key changes nothing
        f.Advance(q, At);
        Assert.True(f.KeyHeld(Enter));
        Assert.False(f.KeyPressed(Enter));
        Assert.True(f.KeyPressedOrRepeated(Enter));
        Assert.False(f.PointerHeld);
        // With no new event the repeat is over after one frame, although the key was never
        // released.
        f.Advance(q, At);
        Assert.False(f.KeyPressedOrRepeated(Enter));
    }

    [Fact]
    public void AFullQueueRefusesAndCounts()
    {
        // With room for two, the third Add neither throws nor grows the queue; it only raises
        // Dropped.
        var q = new InputEventQueue(2);
        for (int i = 0; i < 3; i++) q.Add(InputEvent.Key(A, InputAction.Press));
        Assert.Equal(2, q.Count);
        Assert.Equal(1, q.Dropped);
    }

    /// <summary>The window's order of things, headless: the frame input advances, then the engine samples it.</summary>
    sealed class WindowFrames : IInputBackend
    {
        public readonly DesktopInput Input = new();
        /// <summary>
        /// Where the cursor is now, in window coordinates; tests set it separately from the
        /// positions carried by events.
        /// </summary>
        public Vector2 Mouse;
        /// <summary>
        /// Advance has to come first: sampling before it would hand the engine the previous frame's
        /// input.
        /// </summary>
        public void Sample(InputState s) { Input.Advance(Mouse); Input.Sample(s); }
    }

    [Fact]
    public void AnInstantClickOnTheStartButtonStartsTheLevel()
    {
        var window = new WindowFrames();
        using var host = ContentHost.Start(seed: 4, window);
        // Without a viewport that matches the engine's screen, window positions would not map to
        // the right place in the game.
        window.Input.Viewport = GameViewport.Fit(host.Engine.ScreenWidth, host.Engine.ScreenHeight);
        host.Frames(5);
        var button = Scene.Find("StartButton").GetComponent<RectTransform>().ScreenRect(host.Engine.ScreenWidth, host.Engine.ScreenHeight).Center;
        // The button's centre is in game coordinates, while events and the mouse use window
        // coordinates, so it is converted back.
        var at = window.Input.Viewport.GameToWindow(button);
        window.Mouse = at;

        // Down and up before the next frame, as a touchpad tap or xdotool's click delivers them.
        window.Input.Events.Add(InputEvent.Button(0, InputAction.Press, at));
        window.Input.Events.Add(InputEvent.Button(0, InputAction.Release, at));
        // The press and the release each need a frame of their own, so a single frame would not
        // complete the click.
        host.Frames(3);
        Assert.True(Bootstrap.GetSystem<GameStarter>().FireCannon);
        Assert.Null(Scene.Find("StartButton"));
    }

    [Fact]
    public void APressOnTheSideBarsIsNotATouchUntilTheFingerReachesTheView()
    {
        var window = new WindowFrames();
        using var host = ContentHost.Start(seed: 4, window);
        // A wide window: the 9:16 view in the middle, bars at the sides.
        var vp = GameViewport.Fit(2000, 1000);
        window.Input.Viewport = vp;
        // At 1000 high, a 9:16 view is about 562 wide, which leaves bars of about 719. Half of
        // vp.X is therefore well inside the left one.
        var bar = new Vector2(vp.X / 2f, 500);
        window.Input.Events.Add(InputEvent.Button(0, InputAction.Press, bar));
        window.Mouse = bar;
        host.Frames(1);
        Assert.False(global::Platform.Input.PointerHeld);
        // Only the mouse moves here; no new button event is queued.
        window.Mouse = new Vector2(vp.X + vp.Width / 2f, 500);
        host.Frames(1);
        Assert.True(global::Platform.Input.PointerHeld);
        // The touch begins on the frame the pointer enters the view, so the game sees a proper
        // press and not a pointer that is suddenly held.
        Assert.True(global::Platform.Input.PointerDown);
        window.Input.Events.Add(InputEvent.Button(0, InputAction.Release, window.Mouse));
        host.Frames(1);
        Assert.True(global::Platform.Input.PointerUp);
    }
}

/// <summary>The window library's callbacks are found in the native library that ships with the program.</summary>
public class HiddenSymbolsTests
{
    [Fact]
    public void TheWindowLibrarysFunctionsAreFoundAndCheckedAgainstTheExports()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The assembly is passed so that the library is searched for the way Raylib's own imports
        // are.
        Assert.True(System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib));
        var names = new[] { "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback" };
        // InitWindow and CloseWindow are the exported functions the result is checked against; the
        // three names are the ones being looked up. On failure, why becomes the assertion message.
        Assert.True(HiddenSymbols.TryResolve(lib, "InitWindow", "CloseWindow", names, out var at, out var why), why);
        Assert.All(at, a => Assert.NotEqual(IntPtr.Zero, a));
        // Different functions must have different addresses, so a lookup that gave one answer for
        // several names fails here.
        Assert.Equal(names.Length, at.Distinct().Count());
    }

    [Fact]
    public void AnythingElseIsARefusalWithAReason()
    {
        var text = Path.GetTempFileName();
        try
        {
            File.WriteAllText(text, "not a library");
            Assert.False(HiddenSymbols.TryRead(text, new[] { "glfwInit" }, out _, out var why));
            Assert.Contains("not an ELF file", why);
            // This path was never created, which separates a file that can't be read from one that
            // is read but has the wrong format.
            Assert.False(HiddenSymbols.TryRead(text + ".missing", new[] { "glfwInit" }, out _, out why));
            Assert.Contains("could not be read", why);
            // Returning from inside the try still runs the finally block, so the temp file is
            // deleted on other systems too.
            if (!OperatingSystem.IsLinux()) return;
            var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
            // The library is real and only the function name is made up, so the refusal has to
            // come from the symbol search and not from the file checks.
            Assert.False(HiddenSymbols.TryRead(lib, new[] { "glfwNoSuchThing" }, out _, out why));
            Assert.Contains("no function glfwNoSuchThing", why);
        }
        finally { File.Delete(text); }
    }
}
