using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform;
using RunwayRush.Controls;

namespace RunwayRush.Desktop;

/// <summary>What the player chose in the pause overlay, and where the window was.</summary>
public sealed class DesktopSettings
{
    public const float DefaultVolume = 0.8f, DefaultMusicVolume = 1f, DefaultEffectsVolume = 1f;
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 16384;
    /// <summary>Window positions beyond this are no screen anyone has.</summary>
    public const int MaxOffset = 65536;

    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume = DefaultVolume;
    /// <summary>
    /// The music's and the effects' own volumes under the master, 0 to 1. An entry written before they were
    /// kept has neither: both stand at full under its master volume, as that entry sounded.
    /// </summary>
    public float MusicVolume = DefaultMusicVolume, EffectsVolume = DefaultEffectsVolume;
    public bool MusicOn = true;
    public bool Fullscreen;

    /// <summary>How large the game's texts and panels are drawn: 0.75 to 2 (1 as made).</summary>
    public float UiScale = 1f;
    /// <summary>How hard the screen shakes: 0 (never) to 2 (twice as hard as made).</summary>
    public float Shake = 1f;
    /// <summary>False leaves out what flashes: the confetti, the sparkle and the praise popping in.</summary>
    public bool Flashes = true;
    /// <summary>How fast the game runs, 0.6 to 1 (as made).</summary>
    public float GameSpeed = 1f;
    /// <summary>Pads, bumpers and balls told apart by shape and pattern too, in colours that stay apart for every eye.</summary>
    public bool ColourSafe;
    /// <summary>The keys that play.</summary>
    public KeyBindings Keys = new();
    /// <summary>The last windowed size in screen coordinates; 0 when none was saved.</summary>
    public int WindowWidth, WindowHeight;
    /// <summary>The last windowed position (top-left corner); null when none was saved.</summary>
    public int? WindowX, WindowY;

    public bool HasWindowSize => WindowWidth > 0 && WindowHeight > 0;
    public bool HasWindowPosition => WindowX.HasValue && WindowY.HasValue;

    public const float MinUiScale = 0.75f, MaxUiScale = 2f, UiScaleStep = 0.25f;
    public const float MaxShake = 2f, ShakeStep = 0.25f;
    public const float MinGameSpeed = 0.6f, GameSpeedStep = 0.1f;

    public DesktopSettings Clone()
    {
        var c = (DesktopSettings)MemberwiseClone();
        c.Keys = new KeyBindings();
        c.Keys.CopyFrom(Keys);
        return c;
    }
}

/// <summary>
/// Keeps <see cref="DesktopSettings"/> as one JSON value under its own key of the preference store,
/// apart from the player record. A damaged entry keeps whatever in it is still good, says what was
/// wrong once in the log and is written back repaired; nothing in it can stop the game from starting.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>The preference key; the player record lives under its own key and is never touched here.</summary>
    public const string Key = "desktop.settings";
    /// <summary>Changes this close together (a dragged slider, a held key) are written once.</summary>
    public const float SaveDelay = 0.5f;

    readonly PreferenceStore prefs;
    string written;
    double changedAt = double.NaN;

    public DesktopSettings Current { get; }

    /// <summary>True while a change waits for its write.</summary>
    public bool Pending => !double.IsNaN(changedAt);

    public SettingsStore(PreferenceStore prefs, Logger log)
    {
        this.prefs = prefs;
        if (!prefs.HasKey(Key)) { Current = new DesktopSettings(); return; }
        string text = prefs.GetString(Key);
        Current = Parse(text, out var problems);
        written = text;
        if (problems.Count == 0) return;
        log.Warning($"The settings under \"{Key}\" were partly unreadable ({string.Join("; ", problems)}); the rest is kept and the entry repaired.");
        Save();
    }

    /// <summary>Notes a change made at <paramref name="now"/> (real seconds); <see cref="SaveIfDue"/> writes it a moment later.</summary>
    public void Changed(double now) => changedAt = now;

    /// <summary>Writes a noted change once it has settled for <see cref="SaveDelay"/>.</summary>
    public void SaveIfDue(double now)
    {
        if (Pending && now - changedAt >= SaveDelay) Save();
    }

    /// <summary>Writes the settings now when they differ from what the store holds.</summary>
    public void Save()
    {
        changedAt = double.NaN;
        string text = ToJson(Current);
        if (text == written) return;
        prefs.SetString(Key, text);
        written = text;
    }

    public static string ToJson(DesktopSettings s)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("volume", Stored(s.Volume));
            w.WriteNumber("musicVolume", Stored(s.MusicVolume));
            w.WriteNumber("effectsVolume", Stored(s.EffectsVolume));
            w.WriteBoolean("music", s.MusicOn);
            w.WriteBoolean("fullscreen", s.Fullscreen);
            w.WriteNumber("uiScale", Stored(s.UiScale, DesktopSettings.MinUiScale, DesktopSettings.MaxUiScale));
            w.WriteNumber("shake", Stored(s.Shake, 0f, DesktopSettings.MaxShake));
            w.WriteBoolean("flashes", s.Flashes);
            w.WriteNumber("gameSpeed", Stored(s.GameSpeed, DesktopSettings.MinGameSpeed, 1f));
            w.WriteBoolean("colourSafe", s.ColourSafe);
            w.WriteStartObject("keys");
            foreach (var a in KeyBindings.Actions)
            {
                w.WriteStartArray(KeyBindings.Name(a));
                for (int slot = 0; slot < KeyBindings.Slots; slot++)
                {
                    var k = s.Keys[a, slot];
                    if (k == Platform.Key.None) w.WriteNullValue();
                    else w.WriteStringValue(k.ToString());
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            if (s.HasWindowSize || s.HasWindowPosition)
            {
                w.WriteStartObject("window");
                if (s.HasWindowPosition) { w.WriteNumber("x", s.WindowX.Value); w.WriteNumber("y", s.WindowY.Value); }
                if (s.HasWindowSize) { w.WriteNumber("width", s.WindowWidth); w.WriteNumber("height", s.WindowHeight); }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads an entry, keeping each good value and the default for each bad one; out-of-range numbers are
    /// clamped. <paramref name="problems"/> says what was wrong (empty when nothing was). Unknown fields
    /// are ignored, so a later version's entry still loads.
    /// </summary>
    public static DesktopSettings Parse(string text, out List<string> problems)
    {
        problems = new List<string>();
        var s = new DesktopSettings();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text ?? ""); }
        catch (JsonException) { problems.Add("not JSON"); return s; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problems.Add("not a JSON object"); return s; }
            ReadNumber(root, "volume", 0f, 1f, ref s.Volume, problems);
            ReadNumber(root, "musicVolume", 0f, 1f, ref s.MusicVolume, problems);
            ReadNumber(root, "effectsVolume", 0f, 1f, ref s.EffectsVolume, problems);
            ReadBool(root, "music", ref s.MusicOn, problems);
            ReadBool(root, "fullscreen", ref s.Fullscreen, problems);
            ReadNumber(root, "uiScale", DesktopSettings.MinUiScale, DesktopSettings.MaxUiScale, ref s.UiScale, problems);
            ReadNumber(root, "shake", 0f, DesktopSettings.MaxShake, ref s.Shake, problems);
            ReadBool(root, "flashes", ref s.Flashes, problems);
            ReadNumber(root, "gameSpeed", DesktopSettings.MinGameSpeed, 1f, ref s.GameSpeed, problems);
            ReadBool(root, "colourSafe", ref s.ColourSafe, problems);
            if (root.TryGetProperty("keys", out var keys)) ReadKeys(keys, s.Keys, problems);
            if (root.TryGetProperty("window", out var win))
            {
                if (win.ValueKind != JsonValueKind.Object) problems.Add("window is not an object");
                else
                {
                    // A position needs both corners' coordinates and a size both sides; each half stands alone.
                    int? x = ReadInt(win, "x", -DesktopSettings.MaxOffset, DesktopSettings.MaxOffset, problems);
                    int? y = ReadInt(win, "y", -DesktopSettings.MaxOffset, DesktopSettings.MaxOffset, problems);
                    int? w = ReadInt(win, "width", DesktopSettings.MinWidth, DesktopSettings.MaxSide, problems);
                    int? h = ReadInt(win, "height", DesktopSettings.MinHeight, DesktopSettings.MaxSide, problems);
                    if (x.HasValue && y.HasValue) { s.WindowX = x; s.WindowY = y; }
                    else if (x.HasValue || y.HasValue) problems.Add("window position is incomplete");
                    if (w.HasValue && h.HasValue) { s.WindowWidth = w.Value; s.WindowHeight = h.Value; }
                    else if (w.HasValue || h.HasValue) problems.Add("window size is incomplete");
                }
            }
        }
        return s;
    }

    static float Stored(float volume) => Stored(volume, 0f, 1f);

    static float Stored(float value, float min, float max) => MathF.Round(Math.Clamp(float.IsNaN(value) ? min : value, min, max), 3);

    static void ReadNumber(JsonElement root, string name, float min, float max, ref float value, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var v)) return;
        // Compared as the floats they are kept in: 0.6 written is 0.6f read, not a hair below it.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && float.IsFinite((float)d))
        {
            float f = (float)d;
            value = Math.Clamp(f, min, max);
            if (f < min || f > max) problems.Add($"{name} {Num(d)} is outside {Num(min)} to {Num(max)}");
        }
        else problems.Add($"{name} is not a number");
    }

    /// <summary>
    /// Each action's keys as a list of up to two names (null for an empty slot); an action whose entry is
    /// bad keeps its default keys, and a key named for two actions stays with the later one.
    /// </summary>
    static void ReadKeys(JsonElement e, KeyBindings keys, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object) { problems.Add("keys is not an object"); return; }
        var wanted = new List<(ControlAction action, int slot, Platform.Key key)>();
        foreach (var a in KeyBindings.Actions)
        {
            string name = KeyBindings.Name(a);
            if (!e.TryGetProperty(name, out var list)) continue;
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > KeyBindings.Slots)
            {
                problems.Add($"keys {name} is not a list of up to {KeyBindings.Slots} key names");
                continue;
            }
            var slots = new Platform.Key[KeyBindings.Slots];
            bool good = true;
            int slot = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Null) { slot++; continue; }
                if (item.ValueKind != JsonValueKind.String || !KeyBindings.TryParse(item.GetString(), out var k) || !KeyBindings.Bindable(k))
                {
                    problems.Add($"keys {name} holds {item.GetRawText()}, which is no key that can be bound");
                    good = false;
                    break;
                }
                slots[slot++] = k;
            }
            if (!good) continue;
            for (int i = 0; i < KeyBindings.Slots; i++) keys.Clear(a, i);
            for (int i = 0; i < KeyBindings.Slots; i++)
                if (slots[i] != Platform.Key.None) { keys.Bind(a, i, slots[i]); wanted.Add((a, i, slots[i])); }
        }
        foreach (var (a, i, k) in wanted)
            if (keys[a, i] != k) problems.Add($"keys {KeyBindings.Name(a)}: {k} is bound to another action as well");
    }

    static void ReadBool(JsonElement root, string name, ref bool value, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var e)) return;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) value = e.GetBoolean();
        else problems.Add($"{name} is not true or false");
    }

    static int? ReadInt(JsonElement obj, string name, int min, int max, List<string> problems)
    {
        if (!obj.TryGetProperty(name, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || d != Math.Floor(d))
        {
            problems.Add($"window {name} is not a whole number");
            return null;
        }
        if (d < min || d > max) problems.Add($"window {name} {Num(d)} is outside {min} to {max}");
        return (int)Math.Clamp(d, min, max);
    }

    static string Num(double d) => d.ToString("G6", CultureInfo.InvariantCulture);
}

/// <summary>A rectangle in screen coordinates: a window or a monitor.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>Where a remembered window may reopen: on a monitor that is still there, and no larger than it.</summary>
public static class WindowPlacement
{
    /// <summary>How much of the window's top edge must lie on a monitor to be grabbed and moved.</summary>
    public const int MinVisibleWidth = 120, MinVisibleHeight = 40;

    /// <summary>
    /// The window to open: the remembered size (or <paramref name="size"/> when none), shrunk to fit the
    /// monitor it lands on; the remembered position when enough of the window's top shows on a monitor,
    /// otherwise centred on <paramref name="monitors"/>[0]. With no monitors known the position is left
    /// alone (null) and the size kept.
    /// </summary>
    public static (int width, int height, (int x, int y)? position) Restore(DesktopSettings s, int defaultWidth, int defaultHeight, IReadOnlyList<ScreenRect> monitors)
    {
        int w = s.HasWindowSize ? s.WindowWidth : defaultWidth;
        int h = s.HasWindowSize ? s.WindowHeight : defaultHeight;
        if (monitors == null || monitors.Count == 0) return (w, h, null);

        ScreenRect? home = null;
        if (s.HasWindowPosition)
            foreach (var m in monitors)
                if (TopVisible(new ScreenRect(s.WindowX.Value, s.WindowY.Value, w, h), m)) { home = m; break; }
        var mon = home ?? monitors[0];
        if (mon.Width <= 0 || mon.Height <= 0) return (w, h, null);
        // Larger than the monitor would hide the title bar or the edges: keep the shape, shrink to fit.
        float fit = MathF.Min(1f, MathF.Min(mon.Width / (float)w, mon.Height / (float)h));
        if (fit < 1f)
        {
            w = Math.Max(DesktopSettings.MinWidth, (int)(w * fit));
            h = Math.Max(DesktopSettings.MinHeight, (int)(h * fit));
        }
        if (home != null)
        {
            // On its monitor, but nudged so the whole window is there when it now fits.
            int x = Math.Clamp(s.WindowX.Value, mon.X, Math.Max(mon.X, mon.Right - w));
            int y = Math.Clamp(s.WindowY.Value, mon.Y, Math.Max(mon.Y, mon.Bottom - h));
            return (w, h, (x, y));
        }
        return (w, h, (mon.X + (mon.Width - w) / 2, mon.Y + (mon.Height - h) / 2));
    }

    static bool TopVisible(ScreenRect win, ScreenRect mon)
    {
        int left = Math.Max(win.X, mon.X), right = Math.Min(win.Right, mon.Right);
        int top = Math.Max(win.Y, mon.Y), bottom = Math.Min(win.Y + MinVisibleHeight, mon.Bottom);
        return right - left >= Math.Min(MinVisibleWidth, win.Width) && bottom - top >= MinVisibleHeight;
    }
}
