using Platform;

namespace RunwayRush.Controls;

/// <summary>What the player's keys do in play.</summary>
public enum ControlAction
{
    /// <summary>Turns the runner left, and the cannon left at the podium.</summary>
    SteerLeft,
    SteerRight,
    /// <summary>Fires one item from the cannon.</summary>
    Fire,
    /// <summary>Presses the start and finish buttons.</summary>
    Confirm,
}

/// <summary>
/// Which keys play the game: two for each <see cref="ControlAction"/> (either may be empty). Enter is
/// always the confirm and fire key and Esc always pauses, whatever is bound, so no set of bindings can
/// lock the player out of the menus; those and the developer keys cannot be bound. A key does one thing
/// in play: binding it takes it from the action that had it, except that fire and confirm may share one
/// (they are never asked for on the same screen).
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 2;
    public static readonly ControlAction[] Actions = { ControlAction.SteerLeft, ControlAction.SteerRight, ControlAction.Fire, ControlAction.Confirm };
    /// <summary>Keys no binding takes: Enter confirms and Esc pauses always, Backspace clears a binding, the rest are the window's and the developer's.</summary>
    static readonly Key[] Reserved = { Key.None, Key.Enter, Key.Escape, Key.Backspace, Key.F1, Key.F2, Key.F11, Key.F12, Key.Digit1, Key.Digit2, Key.Digit3 };

    static readonly Key[,] Default =
    {
        { Key.Left, Key.A },
        { Key.Right, Key.D },
        { Key.Space, Key.Up },
        { Key.Space, Key.None },
    };

    readonly Key[,] keys = new Key[Actions.Length, Slots];

    public KeyBindings() => RestoreDefaults();

    /// <summary>Goes up with every change, so that what shows the keys knows when to write them again.</summary>
    public int Version { get; private set; }

    public Key this[ControlAction action, int slot] => keys[(int)action, slot];

    /// <summary>The default key of that slot.</summary>
    public static Key DefaultKey(ControlAction action, int slot) => Default[(int)action, slot];

    public bool IsDefault
    {
        get
        {
            for (int a = 0; a < Actions.Length; a++)
                for (int s = 0; s < Slots; s++)
                    if (keys[a, s] != Default[a, s]) return false;
            return true;
        }
    }

    public static bool Bindable(Key k) => Array.IndexOf(Reserved, k) < 0 && Enum.IsDefined(k);

    /// <summary>
    /// Binds <paramref name="key"/> to the slot; the action that held it in play lets it go. False, with
    /// nothing changed, for a key that cannot be bound.
    /// </summary>
    public bool Bind(ControlAction action, int slot, Key key)
    {
        if (!Bindable(key) || (uint)slot >= Slots) return false;
        for (int a = 0; a < Actions.Length; a++)
        {
            if (!Clash((ControlAction)a, action)) continue;
            for (int s = 0; s < Slots; s++)
                if (keys[a, s] == key) keys[a, s] = Key.None;
        }
        keys[(int)action, slot] = key;
        Version++;
        return true;
    }

    /// <summary>Empties the slot.</summary>
    public void Clear(ControlAction action, int slot)
    {
        if ((uint)slot >= Slots || keys[(int)action, slot] == Key.None) return;
        keys[(int)action, slot] = Key.None;
        Version++;
    }

    public void RestoreDefaults()
    {
        Array.Copy(Default, keys, keys.Length);
        Version++;
    }

    public void CopyFrom(KeyBindings other)
    {
        if (other == this) return;
        Array.Copy(other.keys, keys, keys.Length);
        Version++;
    }

    public bool SameAs(KeyBindings other)
    {
        for (int a = 0; a < Actions.Length; a++)
            for (int s = 0; s < Slots; s++)
                if (keys[a, s] != other.keys[a, s]) return false;
        return true;
    }

    // Two actions asked for on the same screen cannot share a key: all but fire and confirm.
    static bool Clash(ControlAction a, ControlAction b) =>
        a == b || !((a == ControlAction.Fire && b == ControlAction.Confirm) || (a == ControlAction.Confirm && b == ControlAction.Fire));

    /// <summary>One of the action's keys is down (the fixed Enter not included).</summary>
    public bool Held(ControlAction action)
    {
        for (int s = 0; s < Slots; s++)
        {
            var k = keys[(int)action, s];
            if (k != Key.None && Input.KeyHeld(k)) return true;
        }
        return false;
    }

    /// <summary>One of the action's keys went down this frame (the fixed Enter not included).</summary>
    public bool Pressed(ControlAction action)
    {
        for (int s = 0; s < Slots; s++)
        {
            var k = keys[(int)action, s];
            if (k != Key.None && Input.KeyDown(k)) return true;
        }
        return false;
    }

    /// <summary>The first key bound to the action (None when both slots are empty).</summary>
    public Key First(ControlAction action)
    {
        for (int s = 0; s < Slots; s++)
            if (keys[(int)action, s] != Key.None) return keys[(int)action, s];
        return Key.None;
    }

    /// <summary>How a key is written on screen: arrows as arrows, letters and digits as they are.</summary>
    public static string Label(Key k) => k switch
    {
        Key.None => "—",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        _ => k.ToString(),
    };

    /// <summary>A key by the name <see cref="Key"/> gives it ("Left", "A", "Space"); false for a name that is no key.</summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        return !string.IsNullOrEmpty(name) && char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: false, out key) && Enum.IsDefined(key);
    }

    /// <summary>The name an action is kept under.</summary>
    public static string Name(ControlAction a) => a switch
    {
        ControlAction.SteerLeft => "steerLeft",
        ControlAction.SteerRight => "steerRight",
        ControlAction.Fire => "fire",
        _ => "confirm",
    };
}
