using System.Numerics;
using Platform;
using Raylib_cs;

namespace RunwayRush.Desktop.Input;

/// <summary>
/// The window's input for the engine: the left mouse button (or the first touch) is the finger, in the
/// game viewport's pixels with the origin bottom-left; keys of the main row; gamepads 1..8 by the axis
/// and button names the game reads ("LeftStickX 1", "ButtonA 2"...).
/// </summary>
public sealed class DesktopInput : IInputBackend
{
    public const int MaxPads = 8;

    /// <summary>Where the game's view sits in the window; the runner updates it before each frame.</summary>
    public GameViewport Viewport;
    /// <summary>While false (a pause overlay is open) the game sees no pointer or keys.</summary>
    public bool Enabled = true;

    static readonly (Platform.Key key, KeyboardKey raylib)[] keys = BuildKeys();
    static readonly string[] axisNames = { "LeftStickX", "LeftStickY", "RightStickX", "RightStickY", "TriggerL", "TriggerR", "DPadX", "DPadY" };
    static readonly string[] buttonNames = { "ButtonA", "ButtonB", "ButtonX", "ButtonY", "LB", "RB" };
    static readonly GamepadButton[] buttonCodes =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1,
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

    public void Sample(InputState s)
    {
        s.ClearEdges();
        if (!Enabled)
        {
            // Let go of everything while the game cannot see the player.
            if (s.PointerHeld) { s.PointerHeld = false; s.PointerWentUp = true; }
            foreach (var (k, _) in keys) s.SetKey(k, false, false);
            return;
        }

        bool touch = Raylib.GetTouchPointCount() > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left);
        var pos = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool held = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
        s.PointerPosition = Viewport.WindowToGame(pos);
        bool wasHeld = s.PointerHeld;
        // A press outside the game's view (on the side bars) does not start a touch.
        if (held && !wasHeld && !Viewport.Contains(pos)) held = false;
        s.PointerWentDown = held && !wasHeld;
        s.PointerWentUp = !held && wasHeld;
        s.PointerHeld = held;

        foreach (var (k, rk) in keys) s.SetKey(k, Raylib.IsKeyDown(rk), Raylib.IsKeyPressed(rk));

        for (int p = 0; p < MaxPads; p++)
        {
            bool available = Raylib.IsGamepadAvailable(p);
            if (!available)
            {
                if (padSeen[p]) ClearPad(s, p);
                continue;
            }
            padSeen[p] = true;
            s.SetAxis(axisKeys[p, 0], Dead(Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX)));
            // Sticks report down as positive; the game's y is up.
            s.SetAxis(axisKeys[p, 1], -Dead(Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY)));
            s.SetAxis(axisKeys[p, 2], Dead(Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightX)));
            s.SetAxis(axisKeys[p, 3], -Dead(Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightY)));
            // Triggers rest at -1; the game wants 0 (released) to 1 (pulled).
            s.SetAxis(axisKeys[p, 4], (Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            s.SetAxis(axisKeys[p, 5], (Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightTrigger) + 1f) * 0.5f);
            s.SetAxis(axisKeys[p, 6], (Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceRight) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceLeft) ? 1f : 0f));
            s.SetAxis(axisKeys[p, 7], (Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceUp) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceDown) ? 1f : 0f));
            for (int b = 0; b < buttonCodes.Length; b++)
                s.SetButton(buttonKeys[p, b], Raylib.IsGamepadButtonDown(p, buttonCodes[b]), Raylib.IsGamepadButtonPressed(p, buttonCodes[b]));
        }
    }

    void ClearPad(InputState s, int p)
    {
        padSeen[p] = false;
        for (int i = 0; i < axisNames.Length; i++) s.SetAxis(axisKeys[p, i], 0f);
        for (int b = 0; b < buttonNames.Length; b++) s.SetButton(buttonKeys[p, b], false, false);
    }

    static float Dead(float v) => MathF.Abs(v) < 0.12f ? 0f : v;
}
