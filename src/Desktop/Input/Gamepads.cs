using Raylib_cs;

namespace RunwayRush.Desktop.Input;

/// <summary>
/// The gamepads as the front end sees them, once a window frame, whether the game runs or not: which are
/// plugged in (one pulled out is said, so the game can pause), their Start, south (A) and east (B)
/// buttons, and the d-pad or the left stick as menu directions that repeat while held. Any pad counts.
/// </summary>
public sealed class Gamepads
{
    public const int Max = DesktopInput.MaxPads;
    /// <summary>A stick pushed this far is a direction in a menu.</summary>
    public const float MenuPush = 0.5f;
    /// <summary>A direction held repeats after this long, then this often (seconds).</summary>
    public const double RepeatAfter = 0.4, RepeatEvery = 0.12;

    readonly bool[] present = new bool[Max];
    readonly string[] names = new string[Max];
    readonly HoldRepeat[] directions = new HoldRepeat[4];

    /// <summary>Pads that went away this frame (their numbers from 1), and pads that came.</summary>
    public readonly List<(int pad, string name)> Lost = new(), Found = new();
    public bool StartPressed { get; private set; }
    public bool SouthPressed { get; private set; }
    public bool EastPressed { get; private set; }
    /// <summary>Up, down, left, right this frame: pressed, or repeating while held.</summary>
    public bool Up { get; private set; }
    public bool Down { get; private set; }
    public bool Left { get; private set; }
    public bool Right { get; private set; }
    /// <summary>A pad's button or direction was pressed or is held this frame.</summary>
    public bool Busy { get; private set; }
    public bool AnyPresent { get; private set; }

    /// <summary>Reads raylib's pads (after the window's events were polled), <paramref name="now"/> in real seconds.</summary>
    public void Update(double now)
    {
        Lost.Clear();
        Found.Clear();
        StartPressed = SouthPressed = EastPressed = Busy = AnyPresent = false;
        bool up = false, down = false, left = false, right = false;
        for (int p = 0; p < Max; p++)
        {
            bool here = Raylib.IsGamepadAvailable(p);
            if (here != present[p])
            {
                present[p] = here;
                if (here) { names[p] = Raylib.GetGamepadName_(p) ?? "gamepad"; Found.Add((p + 1, names[p])); }
                else Lost.Add((p + 1, names[p] ?? "gamepad"));
            }
            if (!here) continue;
            AnyPresent = true;
            StartPressed |= Raylib.IsGamepadButtonPressed(p, GamepadButton.MiddleRight);
            SouthPressed |= Raylib.IsGamepadButtonPressed(p, GamepadButton.RightFaceDown);
            EastPressed |= Raylib.IsGamepadButtonPressed(p, GamepadButton.RightFaceRight);
            float x = Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX), y = Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY);
            up |= Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceUp) || y < -MenuPush;
            down |= Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceDown) || y > MenuPush;
            left |= Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceLeft) || x < -MenuPush;
            right |= Raylib.IsGamepadButtonDown(p, GamepadButton.LeftFaceRight) || x > MenuPush;
        }
        Up = directions[0].Next(up, now);
        Down = directions[1].Next(down, now);
        Left = directions[2].Next(left, now);
        Right = directions[3].Next(right, now);
        Busy |= up || down || left || right || StartPressed || SouthPressed || EastPressed;
    }
}

/// <summary>A held control's presses: one as it goes down, then after <see cref="Gamepads.RepeatAfter"/> one every <see cref="Gamepads.RepeatEvery"/>.</summary>
public struct HoldRepeat
{
    bool held;
    double since, last;

    /// <summary>Whether this frame (at <paramref name="now"/>, real seconds) is a press, given whether the control is held.</summary>
    public bool Next(bool on, double now)
    {
        if (!on) { held = false; return false; }
        if (!held) { held = true; since = last = now; return true; }
        if (now - since < Gamepads.RepeatAfter || now - last < Gamepads.RepeatEvery) return false;
        last = now;
        return true;
    }
}
