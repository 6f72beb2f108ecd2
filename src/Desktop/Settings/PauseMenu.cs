using System.Globalization;
using Platform;
using RunwayRush.Controls;

namespace RunwayRush.Desktop;

/// <summary>What the player chose on the pause overlay this frame.</summary>
public enum PauseCommand
{
    None, Resume, Restart, Quit, Fullscreen,
    /// <summary>A setting changed (a slider still moving included): apply the settings, save them a moment later.</summary>
    Changed,
    /// <summary>A setting changed and is settled (a slider let go, a switch, a key): as above, with the click.</summary>
    Settled,
}

/// <summary>One frame's menu input from the keyboard and the pads: directions (held ones repeat), press, back, and the key that went down.</summary>
public struct MenuInput
{
    public bool Up, Down, Left, Right, Press, Back;
    /// <summary>The game's name of a key that went down this frame (for binding), None when none did.</summary>
    public Key Key;
}

/// <summary>
/// The pause overlay's pages and what each row does, apart from how they are drawn: the main page
/// (resume, restart the level, settings, controls, quit), the settings (the volumes, music, fullscreen,
/// UI scale, screen shake, flashes, game speed, the colour-safe look) and the controls (two keys for
/// each action, bound by pressing one, and the defaults back). Up and down choose a row, left and right
/// change a setting or pick a key slot, press presses, back goes a page back or, from the main page,
/// resumes. The mouse reaches the same rows through <see cref="Activate"/>, <see cref="Step"/> and
/// <see cref="Slide"/>.
/// </summary>
public sealed class PauseMenu
{
    public enum Page { Main, Settings, Controls }

    public enum Row
    {
        Resume, Restart, Settings, Controls, Quit,
        Volume, MusicVolume, EffectsVolume, Music, Fullscreen, UiScale, Shake, Flashes, GameSpeed, ColourSafe, Back,
        SteerLeft, SteerRight, Fire, Confirm, RestoreKeys, ControlsBack,
    }

    public enum Kind { Button, Slider, Switch, Keys }

    static readonly Row[] MainRows = { Row.Resume, Row.Restart, Row.Settings, Row.Controls, Row.Quit };
    static readonly Row[] SettingsRows =
    {
        Row.Volume, Row.MusicVolume, Row.EffectsVolume, Row.Music, Row.Fullscreen, Row.UiScale, Row.Shake,
        Row.Flashes, Row.GameSpeed, Row.ColourSafe, Row.Back,
    };
    static readonly Row[] ControlsRows = { Row.SteerLeft, Row.SteerRight, Row.Fire, Row.Confirm, Row.RestoreKeys, Row.ControlsBack };

    const float VolumeStep = 0.05f;

    public Page Current { get; private set; }
    /// <summary>The focused row of the page.</summary>
    public int Focus { get; private set; }
    /// <summary>The focused key slot on a keys row (0 or 1).</summary>
    public int Slot { get; private set; }
    /// <summary>Waiting for the key to bind to the focused slot.</summary>
    public bool Listening { get; private set; }

    public IReadOnlyList<Row> Rows => Current switch { Page.Settings => SettingsRows, Page.Controls => ControlsRows, _ => MainRows };

    public Row Focused => Rows[Focus];

    /// <summary>The main page, its first row.</summary>
    public void Reset() => Show(Page.Main, 0);

    public static Kind KindOf(Row r) => r switch
    {
        Row.Volume or Row.MusicVolume or Row.EffectsVolume or Row.UiScale or Row.Shake or Row.GameSpeed => Kind.Slider,
        Row.Music or Row.Fullscreen or Row.Flashes or Row.ColourSafe => Kind.Switch,
        Row.SteerLeft or Row.SteerRight or Row.Fire or Row.Confirm => Kind.Keys,
        _ => Kind.Button,
    };

    public static string Title(Page p) => p switch { Page.Settings => "Settings", Page.Controls => "Controls", _ => "Paused" };

    public static string Label(Row r) => r switch
    {
        Row.Resume => "Resume",
        Row.Restart => "Restart level",
        Row.Settings => "Settings",
        Row.Controls => "Controls",
        Row.Quit => "Quit",
        Row.Volume => "Sound",
        Row.MusicVolume => "Music volume",
        Row.EffectsVolume => "Effects volume",
        Row.Music => "Music",
        Row.Fullscreen => "Fullscreen",
        Row.UiScale => "UI scale",
        Row.Shake => "Screen shake",
        Row.Flashes => "Flashes",
        Row.GameSpeed => "Game speed",
        Row.ColourSafe => "Colour-safe look",
        Row.SteerLeft => "Steer left",
        Row.SteerRight => "Steer right",
        Row.Fire => "Fire",
        Row.Confirm => "Press buttons",
        Row.RestoreKeys => "Default keys",
        _ => "Back",
    };

    /// <summary>The action a keys row binds.</summary>
    public static ControlAction ActionOf(Row r) => r switch
    {
        Row.SteerLeft => ControlAction.SteerLeft,
        Row.SteerRight => ControlAction.SteerRight,
        Row.Fire => ControlAction.Fire,
        _ => ControlAction.Confirm,
    };

    /// <summary>A switch's state.</summary>
    public static bool On(DesktopSettings s, Row r) => r switch
    {
        Row.Music => s.MusicOn,
        Row.Fullscreen => s.Fullscreen,
        Row.Flashes => s.Flashes,
        Row.ColourSafe => s.ColourSafe,
        _ => false,
    };

    // A slider's range, step and value.
    static (float min, float max, float step) Range(Row r) => r switch
    {
        Row.UiScale => (DesktopSettings.MinUiScale, DesktopSettings.MaxUiScale, DesktopSettings.UiScaleStep),
        Row.Shake => (0f, DesktopSettings.MaxShake, DesktopSettings.ShakeStep),
        Row.GameSpeed => (DesktopSettings.MinGameSpeed, 1f, DesktopSettings.GameSpeedStep),
        _ => (0f, 1f, VolumeStep),
    };

    static ref float Value(DesktopSettings s, Row r)
    {
        switch (r)
        {
            case Row.MusicVolume: return ref s.MusicVolume;
            case Row.EffectsVolume: return ref s.EffectsVolume;
            case Row.UiScale: return ref s.UiScale;
            case Row.Shake: return ref s.Shake;
            case Row.GameSpeed: return ref s.GameSpeed;
            default: return ref s.Volume;
        }
    }

    /// <summary>Where a slider stands, 0 (its least) to 1.</summary>
    public static float Fraction(DesktopSettings s, Row r)
    {
        var (min, max, _) = Range(r);
        return Math.Clamp((Value(s, r) - min) / (max - min), 0f, 1f);
    }

    /// <summary>A slider's value as written beside it.</summary>
    public static string ValueText(DesktopSettings s, Row r)
    {
        float v = Value(s, r);
        if (r == Row.Shake) return v <= 0.001f ? "Off" : v.ToString("0.##", CultureInfo.InvariantCulture) + "x";
        return ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The longest text a slider's value may show (for its room).</summary>
    public const string WidestValue = "100%";

    /// <summary>One frame of keys and pads; the command it gives.</summary>
    public PauseCommand Handle(DesktopSettings s, in MenuInput input)
    {
        if (Listening) return Listen(s, input);
        int n = Rows.Count;
        if (input.Down) { Focus = (Focus + 1) % n; Slot = 0; }
        if (input.Up) { Focus = (Focus + n - 1) % n; Slot = 0; }
        if (input.Back) return Back();
        var row = Focused;
        if (input.Left || input.Right)
        {
            var c = Step(s, row, input.Right ? 1 : -1);
            if (c != PauseCommand.None) return c;
        }
        return input.Press ? Activate(s, row, Slot) : PauseCommand.None;
    }

    /// <summary>Back a page; from the main page, resume.</summary>
    public PauseCommand Back()
    {
        if (Listening) { Listening = false; return PauseCommand.None; }
        if (Current == Page.Main) return PauseCommand.Resume;
        Show(Page.Main, Current == Page.Settings ? Array.IndexOf(MainRows, Row.Settings) : Array.IndexOf(MainRows, Row.Controls));
        return PauseCommand.None;
    }

    /// <summary>Moves the focus (the mouse is over a row and, on a keys row, a slot).</summary>
    public void Hover(int row, int slot = 0)
    {
        if (Listening || (uint)row >= (uint)Rows.Count) return;
        Focus = row;
        Slot = Math.Clamp(slot, 0, KeyBindings.Slots - 1);
    }

    /// <summary>Presses a row (a key slot on a keys row).</summary>
    public PauseCommand Activate(DesktopSettings s, Row row, int slot = 0)
    {
        switch (row)
        {
            case Row.Resume: return PauseCommand.Resume;
            case Row.Restart: return PauseCommand.Restart;
            case Row.Quit: return PauseCommand.Quit;
            case Row.Settings: Show(Page.Settings, 0); return PauseCommand.None;
            case Row.Controls: Show(Page.Controls, 0); return PauseCommand.None;
            case Row.Back or Row.ControlsBack: return Back();
            case Row.RestoreKeys:
                if (s.Keys.IsDefault) return PauseCommand.None;
                s.Keys.RestoreDefaults();
                return PauseCommand.Settled;
            case Row.Fullscreen: return PauseCommand.Fullscreen;
        }
        switch (KindOf(row))
        {
            case Kind.Switch: return Toggle(s, row);
            case Kind.Keys:
                Focus = Math.Max(0, IndexOf(row));
                Slot = Math.Clamp(slot, 0, KeyBindings.Slots - 1);
                Listening = true;
                return PauseCommand.None;
        }
        return PauseCommand.None;
    }

    /// <summary>Left (−1) or right (1) on a row: a slider's step, a switch, the other key slot.</summary>
    public PauseCommand Step(DesktopSettings s, Row row, int direction)
    {
        switch (KindOf(row))
        {
            case Kind.Slider:
            {
                var (min, max, step) = Range(row);
                ref float v = ref Value(s, row);
                float next = Math.Clamp(MathF.Round((v + direction * step - min) / step) * step + min, min, max);
                if (MathF.Abs(next - v) < 1e-4f) return PauseCommand.None;
                v = next;
                return PauseCommand.Settled;
            }
            case Kind.Switch:
                return row == Row.Fullscreen ? PauseCommand.Fullscreen : Toggle(s, row);
            case Kind.Keys:
                Slot = Math.Clamp(Slot + direction, 0, KeyBindings.Slots - 1);
                return PauseCommand.None;
        }
        return PauseCommand.None;
    }

    /// <summary>A slider dragged to <paramref name="fraction"/> of its track, in its steps; <paramref name="done"/> when let go.</summary>
    public PauseCommand Slide(DesktopSettings s, Row row, float fraction, bool done)
    {
        if (KindOf(row) != Kind.Slider) return PauseCommand.None;
        var (min, max, step) = Range(row);
        // The volumes follow the mouse smoothly; the others keep to their steps.
        float v = min + Math.Clamp(fraction, 0f, 1f) * (max - min);
        if (row is not (Row.Volume or Row.MusicVolume or Row.EffectsVolume)) v = MathF.Round((v - min) / step) * step + min;
        ref float value = ref Value(s, row);
        bool moved = MathF.Abs(v - value) > 0.001f;
        if (moved) value = Math.Clamp(v, min, max);
        return done ? PauseCommand.Settled : moved ? PauseCommand.Changed : PauseCommand.None;
    }

    PauseCommand Listen(DesktopSettings s, in MenuInput input)
    {
        var action = ActionOf(Focused);
        if (input.Back || input.Key == Key.Escape) { Listening = false; return PauseCommand.None; }
        if (input.Key == Key.Backspace)
        {
            Listening = false;
            if (s.Keys[action, Slot] == Key.None) return PauseCommand.None;
            s.Keys.Clear(action, Slot);
            return PauseCommand.Settled;
        }
        // A key that cannot be bound (Enter, the window's keys) is passed over: the next one counts.
        if (input.Key == Key.None || !KeyBindings.Bindable(input.Key)) return PauseCommand.None;
        Listening = false;
        if (s.Keys[action, Slot] == input.Key) return PauseCommand.None;
        s.Keys.Bind(action, Slot, input.Key);
        return PauseCommand.Settled;
    }

    static PauseCommand Toggle(DesktopSettings s, Row row)
    {
        switch (row)
        {
            case Row.Music: s.MusicOn = !s.MusicOn; break;
            case Row.Flashes: s.Flashes = !s.Flashes; break;
            case Row.ColourSafe: s.ColourSafe = !s.ColourSafe; break;
            default: return PauseCommand.None;
        }
        return PauseCommand.Settled;
    }

    int IndexOf(Row row)
    {
        var rows = Rows;
        for (int i = 0; i < rows.Count; i++) if (rows[i] == row) return i;
        return -1;
    }

    void Show(Page page, int focus)
    {
        Current = page;
        Focus = focus;
        Slot = 0;
        Listening = false;
    }
}
