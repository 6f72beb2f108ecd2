using System.Numerics;

namespace Platform;

/// <summary>Keys the game and the front end use. Digits are the main row.</summary>
public enum Key
{
    None, Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Enter, Escape, Tab, Backspace, Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, F1, F2, F11, F12,
}

/// <summary>What the backend reports for one frame. Positions in screen pixels, origin bottom-left, y up.</summary>
public sealed class InputState
{
    public bool PointerHeld;
    public bool PointerWentDown;
    public bool PointerWentUp;
    public Vector2 PointerPosition;
    internal readonly bool[] keysHeld = new bool[(int)Key.F12 + 1];
    internal readonly bool[] keysDown = new bool[(int)Key.F12 + 1];
    internal readonly Dictionary<string, float> axes = new();
    internal readonly HashSet<string> buttonsDown = new();
    internal readonly Dictionary<string, bool> buttonsHeld = new();

    public void SetKey(Key k, bool held, bool wentDown) { keysHeld[(int)k] = held; keysDown[(int)k] = wentDown; }
    public void SetAxis(string name, float value) => axes[name] = value;
    public void SetButton(string name, bool held, bool wentDown) { buttonsHeld[name] = held; if (wentDown) buttonsDown.Add(name); }

    /// <summary>Clears the per-frame edges (went down / went up) before a new sample.</summary>
    public void ClearEdges()
    {
        PointerWentDown = PointerWentUp = false;
        Array.Clear(keysDown);
        buttonsDown.Clear();
    }
}

/// <summary>Fills <see cref="InputState"/> once per frame, at the start of the frame.</summary>
public interface IInputBackend
{
    void Sample(InputState state);
}

/// <summary>No input at all (headless runs without a bot).</summary>
public sealed class NullInput : IInputBackend
{
    public void Sample(InputState state) { state.ClearEdges(); }
}

/// <summary>
/// Input driven by code (tests and the bot): queue pointer and key actions; each is applied at the
/// next frame's sample, so a press and a release queued together arrive in two frames.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly Queue<Action<InputState>> pending = new();
    Vector2 position;
    bool held;
    readonly HashSet<Key> keysHeld = new();
    readonly Dictionary<string, float> axes = new();

    public Vector2 Position => position;
    public bool Held => held;

    /// <summary>Finger down at a point (one frame).</summary>
    public void PointerDown(Vector2 at) => pending.Enqueue(s => { position = at; held = true; s.PointerWentDown = true; });
    /// <summary>Finger moves (same frame as the next queued action or alone).</summary>
    public void PointerMove(Vector2 to) => pending.Enqueue(s => { position = to; });
    public void PointerUp() => pending.Enqueue(s => { held = false; s.PointerWentUp = true; });
    public void KeyDown(Key k) => pending.Enqueue(s => { keysHeld.Add(k); s.SetKey(k, true, true); });
    public void KeyUp(Key k) => pending.Enqueue(s => { keysHeld.Remove(k); s.SetKey(k, false, false); });
    public void SetAxis(string name, float value) => axes[name] = value;
    public void ButtonDown(string name) => pending.Enqueue(s => s.SetButton(name, true, true));
    public void ButtonUp(string name) => pending.Enqueue(s => s.SetButton(name, false, false));
    /// <summary>A frame without any queued change.</summary>
    public void Idle() => pending.Enqueue(static _ => { });

    /// <summary>Moves the finger at once, outside the queue (for bots that steer every frame).</summary>
    public void SetPositionNow(Vector2 at) => position = at;
    public int Queued => pending.Count;

    public void Sample(InputState s)
    {
        s.ClearEdges();
        if (pending.Count > 0) pending.Dequeue()(s);
        s.PointerHeld = held;
        s.PointerPosition = position;
        foreach (var k in keysHeld) s.keysHeld[(int)k] = true;
        foreach (var kv in axes) s.axes[kv.Key] = kv.Value;
    }
}

/// <summary>Static view of this frame's input.</summary>
public static class Input
{
    static InputState S => Engine.Current.InputState;

    /// <summary>The primary pointer (first touch or left mouse button) went down this frame.</summary>
    public static bool PointerDown => S.PointerWentDown;
    public static bool PointerUp => S.PointerWentUp;
    public static bool PointerHeld => S.PointerHeld;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public static Vector2 PointerPosition => S.PointerPosition;

    public static bool KeyDown(Key k) => S.keysDown[(int)k];
    public static bool KeyHeld(Key k) => S.keysHeld[(int)k];

    /// <summary>False while no gamepad axis or button has ever been reported (the pads need not be looked at).</summary>
    public static bool AnyPad => S.axes.Count > 0 || S.buttonsHeld.Count > 0;

    /// <summary>Gamepad axis by name (for example "LeftStickX 1"); 0 when unknown.</summary>
    public static float Axis(string name) => S.axes.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>Gamepad button by name (for example "ButtonA 1") went down this frame.</summary>
    public static bool ButtonDown(string name) => S.buttonsDown.Contains(name);
    public static bool ButtonHeld(string name) => S.buttonsHeld.TryGetValue(name, out var v) && v;
}
