using System.Numerics;
using Platform;
using Raylib_cs;

namespace RunwayRush.Desktop.Input;

/// <summary>
/// The window's input for the engine and the front end: the left mouse button (or the first touch) is the
/// finger, in the game viewport's pixels with the origin bottom-left; keys of the main row; gamepads 1..8
/// by the axis and button names the game reads ("LeftStickX 1", "ButtonA 2"...), the sticks as raylib
/// reads them (the game takes out their rest). Buttons and keys come
/// from the window's events in order (<see cref="WindowEvents"/>) into <see cref="Frame"/>, one change
/// of each a frame, so a quick click or tap is a press in one frame and a release in the next. Where the
/// events cannot be had, the state raylib polls is used, with its queue of pressed keys for quick taps.
/// </summary>
public sealed class DesktopInput : IInputBackend, IDisposable
{
    public const int MaxPads = 8;

    /// <summary>Where the game's view sits in the window; the runner updates it before each frame.</summary>
    public GameViewport Viewport;
    /// <summary>While false (a pause overlay is open) the game sees no pointer or keys.</summary>
    public bool Enabled = true;
    /// <summary>
    /// For the next sample only, the keys and pad buttons that went down this frame are no press for the
    /// game (the key or button that closed the pause overlay is not also a shot); held ones count as held.
    /// </summary>
    public bool SwallowPresses;

    /// <summary>This window frame's buttons and keys, for the front end (window pixels) and the game.</summary>
    public FrameInput Frame { get; } = new();
    /// <summary>True when the input comes from the window's events, false when it is polled.</summary>
    public bool FromEvents { get; private set; }

    readonly InputEventQueue queue = new();
    // What the polled state was last frame, for the events it implies.
    bool polledPointer;
    readonly bool[] polledKeys = new bool[FrameInput.KeyCount];
    // A press that began outside the game's view (on the side bars) is not the game's until it is let go.
    bool gameHeld;
    static readonly (Platform.Key key, KeyboardKey raylib)[] keys = BuildKeys();
    // Every key anything reads: the game's and the front end's own.
    static readonly KeyboardKey[] watched = Watched();
    static readonly string[] axisNames = { "LeftStickX", "LeftStickY", "RightStickX", "RightStickY", "TriggerL", "TriggerR", "DPadX", "DPadY" };
    static readonly string[] buttonNames = { "ButtonA", "ButtonB", "ButtonX", "ButtonY", "LB", "RB", "ButtonStart", "ButtonBack" };
    static readonly GamepadButton[] buttonCodes =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleRight, GamepadButton.MiddleLeft,
    };
    // Names made once: sampling allocates nothing.
    static readonly string[,] axisKeys = Names(axisNames);
    static readonly string[,] buttonKeys = Names(buttonNames);
    readonly bool[] padSeen = new bool[MaxPads];

    static string[,] Names(string[] baseNames)
    {
        var r = new string[MaxPads, baseNames.Length];
        for (int p = 0; p < MaxPads; p++)
            for (int i = 0; i < baseNames.Length; i++) r[p, i] = baseNames[i] + " " + (p + 1);
        return r;
    }

    static (Platform.Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Platform.Key, KeyboardKey)>
        {
            (Platform.Key.Digit0, KeyboardKey.Zero), (Platform.Key.Digit1, KeyboardKey.One), (Platform.Key.Digit2, KeyboardKey.Two),
            (Platform.Key.Digit3, KeyboardKey.Three), (Platform.Key.Digit4, KeyboardKey.Four), (Platform.Key.Digit5, KeyboardKey.Five),
            (Platform.Key.Digit6, KeyboardKey.Six), (Platform.Key.Digit7, KeyboardKey.Seven), (Platform.Key.Digit8, KeyboardKey.Eight),
            (Platform.Key.Digit9, KeyboardKey.Nine),
            (Platform.Key.Space, KeyboardKey.Space), (Platform.Key.Enter, KeyboardKey.Enter), (Platform.Key.Escape, KeyboardKey.Escape),
            (Platform.Key.Tab, KeyboardKey.Tab), (Platform.Key.Backspace, KeyboardKey.Backspace),
            (Platform.Key.Left, KeyboardKey.Left), (Platform.Key.Right, KeyboardKey.Right), (Platform.Key.Up, KeyboardKey.Up), (Platform.Key.Down, KeyboardKey.Down),
            (Platform.Key.LeftShift, KeyboardKey.LeftShift), (Platform.Key.RightShift, KeyboardKey.RightShift),
            (Platform.Key.LeftControl, KeyboardKey.LeftControl), (Platform.Key.RightControl, KeyboardKey.RightControl),
            (Platform.Key.F1, KeyboardKey.F1), (Platform.Key.F2, KeyboardKey.F2), (Platform.Key.F11, KeyboardKey.F11), (Platform.Key.F12, KeyboardKey.F12),
        };
        for (int i = 0; i < 26; i++) list.Add((Platform.Key.A + i, KeyboardKey.A + i));
        return list.ToArray();
    }

    static KeyboardKey[] Watched()
    {
        var list = new List<KeyboardKey> { KeyboardKey.F3, KeyboardKey.KpEnter };
        foreach (var (_, rk) in keys) list.Add(rk);
        return list.ToArray();
    }

    /// <summary>The game's name of the first of its keys that went down this frame; None when none did.</summary>
    public Platform.Key KeyPressed()
    {
        foreach (var (k, rk) in keys)
            if (Frame.KeyPressed((int)rk)) return k;
        return Platform.Key.None;
    }

    /// <summary>Gives the window library more gamepad mappings (see <see cref="GamepadMappings"/>); false when it refused them.</summary>
    public static bool UseMappings(string text) => string.IsNullOrEmpty(text) || Raylib.SetGamepadMappings(text) > 0;

    /// <summary>Once the window is open: reads its events from now on, or says why it polls instead.</summary>
    public bool Attach(out string why) => FromEvents = WindowEvents.TryInstall(queue, out why);

    public void Dispose()
    {
        if (FromEvents) WindowEvents.Uninstall();
        FromEvents = false;
    }

    /// <summary>Events not yet seen by a frame, oldest first (the window's, or those the polled state implies).</summary>
    public InputEventQueue Events => queue;

    /// <summary>Once per window frame, before anything reads the input.</summary>
    public void BeginFrame()
    {
        if (!FromEvents) QueuePolled();
        Advance(Raylib.GetMousePosition());
        if (FromEvents && queue.Count == 0) Reconcile();
    }

    /// <summary>The frame step alone: the queued events into <see cref="Frame"/>, the mouse now at <paramref name="mouseNow"/> (window pixels).</summary>
    public void Advance(Vector2 mouseNow) => Frame.Advance(queue, mouseNow);

    static bool PointerDownNow() => Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;

    /// <summary>Without the window's events: the changes of the polled state since the last frame, as events.</summary>
    void QueuePolled()
    {
        var at = Raylib.GetMousePosition();
        bool down = PointerDownNow();
        if (down != polledPointer) queue.Add(InputEvent.Button(0, down ? InputAction.Press : InputAction.Release, at));
        polledPointer = down;
        // Keys pressed since the last frame, in order; one already let go was a quick tap.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((uint)k >= FrameInput.KeyCount) continue;
            bool now = Raylib.IsKeyDown((KeyboardKey)k);
            if (polledKeys[k]) queue.Add(InputEvent.Key(k, InputAction.Release));
            queue.Add(InputEvent.Key(k, InputAction.Press));
            if (!now) queue.Add(InputEvent.Key(k, InputAction.Release));
            polledKeys[k] = now;
        }
        foreach (var rk in watched)
        {
            int k = (int)rk;
            bool now = Raylib.IsKeyDown(rk);
            if (now != polledKeys[k]) queue.Add(InputEvent.Key(k, now ? InputAction.Press : InputAction.Release));
            else if (now && Raylib.IsKeyPressedRepeat(rk)) queue.Add(InputEvent.Key(k, InputAction.Repeat));
            polledKeys[k] = now;
        }
    }

    /// <summary>With every event seen, the frame must agree with raylib's state; a lost event is mended here.</summary>
    void Reconcile()
    {
        bool down = PointerDownNow();
        if (down != Frame.PointerHeld) queue.Add(InputEvent.Button(0, down ? InputAction.Press : InputAction.Release, Raylib.GetMousePosition()));
        foreach (var rk in watched)
        {
            bool now = Raylib.IsKeyDown(rk);
            if (now != Frame.KeyHeld((int)rk)) queue.Add(InputEvent.Key((int)rk, now ? InputAction.Press : InputAction.Release));
        }
    }

    public void Sample(InputState s)
    {
        s.ClearEdges();
        bool presses = !SwallowPresses;
        SwallowPresses = false;
        if (!Enabled)
        {
            // Let go of everything while the game cannot see the player.
            if (s.PointerHeld) { s.PointerHeld = false; s.PointerWentUp = true; }
            foreach (var (k, _) in keys) s.SetKey(k, false, false);
            return;
        }

        var f = Frame;
        var pos = f.PointerPosition;
        s.PointerPosition = Viewport.WindowToGame(pos);
        bool wasHeld = s.PointerHeld;
        // A press on the side bars is not a touch; the finger counts once it is over the game's view.
        if (!f.PointerHeld) gameHeld = false;
        else if (f.PointerPressed || !gameHeld) gameHeld = Viewport.Contains(pos);
        bool held = gameHeld;
        s.PointerWentDown = held && (!wasHeld || f.PointerPressed);
        s.PointerWentUp = !held && wasHeld;
        s.PointerHeld = held;

        foreach (var (k, rk) in keys) s.SetKey(k, f.KeyHeld((int)rk), presses && f.KeyPressed((int)rk));

        for (int p = 0; p < MaxPads; p++)
        {
            bool available = Raylib.IsGamepadAvailable(p);
            if (!available)
            {
                if (padSeen[p]) ClearPad(s, p);
                continue;
            }
            padSeen[p] = true;
            s.SetAxis(axisKeys[p, 0], Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX));
            // Sticks report down as positive; the game's y is up.
            s.SetAxis(axisKeys[p, 1], -Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY));
            s.SetAxis(axisKeys[p, 2], Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightX));
            s.SetAxis(axisKeys[p, 3], -Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightY));
            // Triggers rest at -1; the game wants 0 (released) to 1 (pulled).
            s.SetAxis(axisKeys[p, 4], (Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            s.SetAxis(axisKeys[p, 5], (Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightTrigger) + 1f) * 0.5f);
            s.SetAxis(axisKeys[p, 6], (Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceRight) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceLeft) ? 1f : 0f));
            s.SetAxis(axisKeys[p, 7], (Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceUp) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceDown) ? 1f : 0f));
            for (int b = 0; b < buttonCodes.Length; b++)
                s.SetButton(buttonKeys[p, b], Raylib.IsGamepadButtonDown(p, buttonCodes[b]), presses && Raylib.IsGamepadButtonPressed(p, buttonCodes[b]));
        }
    }

    void ClearPad(InputState s, int p)
    {
        padSeen[p] = false;
        for (int i = 0; i < axisNames.Length; i++) s.SetAxis(axisKeys[p, i], 0f);
        for (int b = 0; b < buttonNames.Length; b++) s.SetButton(buttonKeys[p, b], false, false);
    }

}
