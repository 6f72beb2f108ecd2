using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform;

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
    /// <summary>The last windowed size in screen coordinates; 0 when none was saved.</summary>
    public int WindowWidth, WindowHeight;
    /// <summary>The last windowed position (top-left corner); null when none was saved.</summary>
    public int? WindowX, WindowY;

    public bool HasWindowSize => WindowWidth > 0 && WindowHeight > 0;
    public bool HasWindowPosition => WindowX.HasValue && WindowY.HasValue;

    public DesktopSettings Clone() => (DesktopSettings)MemberwiseClone();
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
            ReadVolume(root, "volume", ref s.Volume, problems);
            ReadVolume(root, "musicVolume", ref s.MusicVolume, problems);
            ReadVolume(root, "effectsVolume", ref s.EffectsVolume, problems);
            ReadBool(root, "music", ref s.MusicOn, problems);
            ReadBool(root, "fullscreen", ref s.Fullscreen, problems);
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

    static float Stored(float volume) => MathF.Round(Math.Clamp(volume, 0f, 1f), 3);

    static void ReadVolume(JsonElement root, string name, ref float value, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var v)) return;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d))
        {
            value = (float)Math.Clamp(d, 0.0, 1.0);
            if (d < 0.0 || d > 1.0) problems.Add($"{name} {Num(d)} is outside 0 to 1");
        }
        else problems.Add($"{name} is not a number");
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
