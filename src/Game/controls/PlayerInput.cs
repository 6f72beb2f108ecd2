using Platform;

namespace RunwayRush.Controls;

/// <summary>The kind of device the player used last.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>A move of a menu's highlight.</summary>
public enum MenuStep { None, Up, Down, Left, Right }

/// <summary>The start screen's panels, each with a key and a pad button of its own.</summary>
public enum MenuShortcut { Levels, Daily, Stats }

/// <summary>
/// What the player's keys and gamepads mean to the game, one per engine (<see cref="Of"/>): steering
/// from the bound keys, the d-pad and the left stick; fire and confirm from the bound keys, Enter and the
/// south button (A); back from the east button (B); and the device used last, which the hints follow.
/// Any of gamepads 1 to <see cref="Pads"/> plays. The bindings are the player's (the front end copies
/// them in) and outlive scene loads, as the engine's services do. Reading allocates nothing.
/// </summary>
public sealed class PlayerInput
{
    public const int Pads = 8;
    /// <summary>A stick's rest: deflections below this read as none, and the rest of the throw is spread over 0 to 1.</summary>
    public const float DeadZone = 0.1f;

    static readonly string[] StickX = PadNames("LeftStickX"), DPadX = PadNames("DPadX"), DPadY = PadNames("DPadY");
    static readonly string[] South = PadNames("ButtonA"), East = PadNames("ButtonB");
    static readonly string[] StickY = PadNames("LeftStickY");
    /// <summary>The start screen's panels' keys and pad buttons, in the order of <see cref="MenuShortcut"/>.</summary>
    static readonly Key[] ShortcutKeys = { Key.L, Key.D, Key.S };
    static readonly string[][] ShortcutButtons = { PadNames("ButtonX"), PadNames("ButtonY"), PadNames("RB") };
    static readonly string[] ShortcutButtonLabels = { "X", "Y", "RB" };
    /// <summary>A stick pushed this far is a direction in a menu.</summary>
    const float MenuPush = 0.5f;
    static readonly string[][] AnyButton = { South, East, PadNames("ButtonX"), PadNames("ButtonY"), PadNames("LB"), PadNames("RB"), PadNames("ButtonStart"), PadNames("ButtonBack") };
    static readonly string[][] AnyAxis = { StickX, StickY, DPadX, DPadY };

    readonly Engine engine;
    int lookedAt = -1;
    InputDevice last;
    // The pads' menu direction the frame before, so a held one steps once.
    MenuStep padHeld, step;

    PlayerInput(Engine engine) => this.engine = engine;

    public static PlayerInput Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new PlayerInput(e));
    }

    /// <summary>The running engine's.</summary>
    public static PlayerInput Current => Of(Engine.Current);

    /// <summary>The keys that play; change them in place (the front end copies the player's settings in).</summary>
    public KeyBindings Keys { get; } = new();

    /// <summary>The device the player used last: a press of the pointer, a key that plays, a pad's button or a push of its stick.</summary>
    public InputDevice LastDevice
    {
        get
        {
            Observe();
            return last;
        }
    }

    /// <summary>
    /// Which way, and how hard, the player steers this frame, −1 (left) to 1: a steering key held counts
    /// in full, the d-pad too, the left stick as far as it is pushed past its rest. Left and right together
    /// cancel out.
    /// </summary>
    public float Steer
    {
        get
        {
            float s = 0f;
            if (Keys.Held(ControlAction.SteerLeft)) s -= 1f;
            if (Keys.Held(ControlAction.SteerRight)) s += 1f;
            for (int p = 0; p < Pads && Input.AnyPad; p++)
            {
                s += Math.Clamp(Input.Axis(DPadX[p]), -1f, 1f);
                s += Deadened(Input.Axis(StickX[p]));
            }
            return Math.Clamp(s, -1f, 1f);
        }
    }

    /// <summary>The cannon fires: a fire key, Enter or the south button went down this frame.</summary>
    public bool FirePressed => Keys.Pressed(ControlAction.Fire) || Input.KeyDown(Key.Enter) || PadPressed(South);

    /// <summary>A shown button is pressed: a confirm key, Enter or the south button went down this frame.</summary>
    public bool ConfirmPressed => Keys.Pressed(ControlAction.Confirm) || Input.KeyDown(Key.Enter) || PadPressed(South);

    /// <summary>The east button went down this frame.</summary>
    public bool BackPressed => PadPressed(East);

    /// <summary>A menu's main button: what presses the shown buttons, and Space whatever is bound.</summary>
    public bool MenuConfirmPressed => ConfirmPressed || Input.KeyDown(Key.Space);

    /// <summary>A menu closes: Esc, Backspace or the east button (B).</summary>
    public bool MenuBackPressed => Input.KeyDown(Key.Escape) || Input.KeyDown(Key.Backspace) || BackPressed;

    /// <summary>
    /// Where a menu's highlight moves this frame: the arrows, the bound steering keys, the d-pad or the
    /// left stick, one step a press (a pad's direction held steps once).
    /// </summary>
    public MenuStep Step
    {
        get
        {
            Observe();
            return step;
        }
    }

    /// <summary>
    /// The key or pad button of a start screen panel went down this frame. A key bound to press the
    /// buttons presses the start button instead.
    /// </summary>
    public bool ShortcutPressed(MenuShortcut panel)
    {
        var key = ShortcutKeys[(int)panel];
        bool keyed = Input.KeyDown(key) && Keys[ControlAction.Confirm, 0] != key && Keys[ControlAction.Confirm, 1] != key;
        return keyed || PadPressed(ShortcutButtons[(int)panel]);
    }

    /// <summary>How a panel's shortcut is written on screen for a device ("L", "X"); empty for the pointer.</summary>
    public static string ShortcutLabel(MenuShortcut panel, InputDevice device) => device switch
    {
        InputDevice.Keyboard => KeyBindings.Label(ShortcutKeys[(int)panel]),
        InputDevice.Gamepad => ShortcutButtonLabels[(int)panel],
        _ => "",
    };

    /// <summary>A stick's reading with its rest taken out: 0 inside <see cref="DeadZone"/>, then 0 to 1 over the rest of the throw.</summary>
    public static float Deadened(float v)
    {
        if (float.IsNaN(v)) return 0f;
        float a = MathF.Abs(v);
        if (a <= DeadZone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - DeadZone) / (1f - DeadZone));
    }

    static bool PadPressed(string[] names)
    {
        if (!Input.AnyPad) return false;
        for (int p = 0; p < Pads; p++)
            if (Input.ButtonDown(names[p])) return true;
        return false;
    }

    /// <summary>
    /// Takes note of what was used this frame (the pointer first, then keys, then pads); once a frame is
    /// enough, and more is harmless. The game's entry calls it every frame.
    /// </summary>
    public void Observe()
    {
        int frame = engine.FrameCount;
        if (frame == lookedAt) return;
        lookedAt = frame;
        var pad = PadDirection();
        step = KeyStep();
        if (step == MenuStep.None && pad != padHeld) step = pad;
        padHeld = pad;
        if (Input.PointerDown) { last = InputDevice.Pointer; return; }
        if (KeysUsed()) { last = InputDevice.Keyboard; return; }
        if (PadUsed()) last = InputDevice.Gamepad;
    }

    MenuStep KeyStep()
    {
        if (Input.KeyDown(Key.Up)) return MenuStep.Up;
        if (Input.KeyDown(Key.Down)) return MenuStep.Down;
        if (Input.KeyDown(Key.Left) || Keys.Pressed(ControlAction.SteerLeft)) return MenuStep.Left;
        if (Input.KeyDown(Key.Right) || Keys.Pressed(ControlAction.SteerRight)) return MenuStep.Right;
        return MenuStep.None;
    }

    // The d-pad or the left stick of any pad, as one direction (up and down first). The stick's y grows downward.
    static MenuStep PadDirection()
    {
        if (!Input.AnyPad) return MenuStep.None;
        float x = 0f, y = 0f;
        for (int p = 0; p < Pads; p++)
        {
            x += Input.Axis(DPadX[p]) + Input.Axis(StickX[p]);
            y += Input.Axis(DPadY[p]) - Input.Axis(StickY[p]);
        }
        if (y > MenuPush) return MenuStep.Up;
        if (y < -MenuPush) return MenuStep.Down;
        if (x < -MenuPush) return MenuStep.Left;
        if (x > MenuPush) return MenuStep.Right;
        return MenuStep.None;
    }

    bool KeysUsed()
    {
        foreach (var a in KeyBindings.Actions)
            if (Keys.Pressed(a)) return true;
        if (Input.KeyDown(Key.Enter) || KeyStep() != MenuStep.None || Input.KeyDown(Key.Escape) || Input.KeyDown(Key.Backspace)) return true;
        foreach (var k in ShortcutKeys)
            if (Input.KeyDown(k)) return true;
        return false;
    }

    static bool PadUsed()
    {
        if (!Input.AnyPad) return false;
        foreach (var names in AnyButton)
            if (PadPressed(names)) return true;
        foreach (var names in AnyAxis)
            for (int p = 0; p < Pads; p++)
                if (MathF.Abs(Input.Axis(names[p])) > 0.5f) return true;
        return false;
    }

    static string[] PadNames(string name)
    {
        var r = new string[Pads];
        for (int p = 0; p < Pads; p++) r[p] = name + " " + (p + 1);
        return r;
    }
}
