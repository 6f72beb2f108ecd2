using System.Text;
using Platform;

namespace RunwayRush.Desktop.Input;

/// <summary>
/// Gamepad mappings in the community's text format, one pad a line:
/// <c>GUID,name,a:b0,b:b1,...,leftx:a0,...,platform:Linux,</c>. The window library knows many pads
/// already; the game ships a file of its own beside the program and reads one the player may put in the
/// data folder, both named <see cref="FileName"/>, the player's lines winning over the game's for the
/// same pad and system. Both are read as the data folder's files are (no link followed, at most
/// <see cref="MaxBytes"/>), and a line that is not a mapping is reported with its number and left out.
/// </summary>
public static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";
    public const long MaxBytes = 1 << 20;
    /// <summary>The window library skips longer lines.</summary>
    public const int MaxLine = 1023;

    // What a pad's controls may be called, and what else a line may say.
    static readonly HashSet<string> Controls = new(StringComparer.Ordinal)
    {
        "a", "b", "x", "y", "back", "guide", "start", "leftstick", "rightstick", "leftshoulder", "rightshoulder",
        "dpup", "dpdown", "dpleft", "dpright", "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger",
        "misc1", "misc2", "misc3", "misc4", "misc5", "misc6", "paddle1", "paddle2", "paddle3", "paddle4", "touchpad",
    };
    static readonly HashSet<string> Extras = new(StringComparer.Ordinal) { "platform", "crc", "hint", "sdk>=", "sdk<=", "type", "face" };

    /// <summary>One good line: the pad it is for (its GUID and system), and the line as read.</summary>
    public readonly record struct Mapping(string Guid, string Platform, string Line);

    /// <summary>
    /// The mappings in <paramref name="text"/>; each bad line's number and what is wrong with it go to
    /// <paramref name="problems"/>. Blank lines and lines starting with # are comments.
    /// </summary>
    public static List<Mapping> Parse(string text, List<string> problems)
    {
        var found = new List<Mapping>();
        int number = 0;
        foreach (var raw in (text ?? "").Split('\n'))
        {
            number++;
            string line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            string why = Check(line, out var guid, out var platform);
            if (why != null) { problems.Add($"line {number}: {why}"); continue; }
            found.Add(new Mapping(guid, platform, line));
        }
        return found;
    }

    // Null when the line is a mapping; otherwise what is wrong with it.
    static string Check(string line, out string guid, out string platform)
    {
        guid = platform = "";
        if (line.Length > MaxLine) return $"longer than {MaxLine} characters";
        var fields = line.Split(',');
        if (fields.Length < 3) return "not GUID,name,controls";
        guid = fields[0].Trim().ToLowerInvariant();
        if (guid.Length != 32 || !guid.All(Uri.IsHexDigit)) return "the GUID is not 32 hexadecimal digits";
        if (fields[1].Trim().Length == 0) return "the pad has no name";
        int controls = 0;
        for (int i = 2; i < fields.Length; i++)
        {
            string f = fields[i].Trim();
            if (f.Length == 0) continue;
            int colon = f.IndexOf(':');
            if (colon <= 0) return $"\"{f}\" is not name:value";
            string key = f[..colon], value = f[(colon + 1)..];
            // Half axes are written with a sign before the name.
            string control = key.TrimStart('+', '-');
            if (key == "platform") { platform = value; continue; }
            if (Extras.Contains(key)) continue;
            if (!Controls.Contains(control)) return $"\"{key}\" is no control a pad has";
            if (!Source(value)) return $"\"{value}\" for {key} is not a button (b0), an axis (a0, +a0, -a0, a0~) or a hat (h0.1)";
            controls++;
        }
        return controls == 0 ? "it maps no control" : null;
    }

    static bool Source(string v)
    {
        if (v.Length == 0) return false;
        int i = 0;
        if (v[0] is '+' or '-') i++;
        if (i >= v.Length) return false;
        char kind = v[i++];
        if (kind == 'h')
        {
            int dot = v.IndexOf('.', i);
            return dot > i && Digits(v, i, dot) && Digits(v, dot + 1, v.Length);
        }
        if (kind != 'a' && kind != 'b') return false;
        int end = v.EndsWith('~') && kind == 'a' ? v.Length - 1 : v.Length;
        return Digits(v, i, end);
    }

    static bool Digits(string s, int from, int to)
    {
        if (to <= from) return false;
        for (int i = from; i < to; i++) if (!char.IsAsciiDigit(s[i])) return false;
        return true;
    }

    /// <summary>
    /// The text for the window library: the game's mappings, then the player's, each pad and system once
    /// (the player's line where both have one).
    /// </summary>
    public static string Merge(IReadOnlyList<Mapping> game, IReadOnlyList<Mapping> player)
    {
        var players = new HashSet<(string, string)>();
        foreach (var m in player) players.Add((m.Guid, m.Platform));
        var sb = new StringBuilder();
        var written = new HashSet<(string, string)>();
        foreach (var m in game)
            if (!players.Contains((m.Guid, m.Platform)) && written.Add((m.Guid, m.Platform))) sb.Append(m.Line).Append('\n');
        // Within one file a later line for the same pad wins, as the window library would have it.
        var last = new Dictionary<(string, string), string>();
        foreach (var m in player) last[(m.Guid, m.Platform)] = m.Line;
        foreach (var line in last.Values) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Reads a mapping file as the data folder's files are read; null (and why in <paramref name="problem"/>)
    /// when there is none or it cannot be read. A missing file is no problem.
    /// </summary>
    public static string Read(string path, out string problem)
    {
        problem = null;
        var read = DataFiles.Read(path, MaxBytes);
        switch (read.Status)
        {
            case FileReadStatus.Read:
                try { return new UTF8Encoding(false, true).GetString(read.Bytes!); }
                catch (DecoderFallbackException) { problem = "it is not UTF-8 text"; return null; }
            case FileReadStatus.Missing: return null;
            case FileReadStatus.TooLarge: problem = $"it is larger than {MaxBytes / 1024} KiB"; return null;
            default: problem = read.Problem; return null;
        }
    }

    /// <summary>
    /// The game's mappings (beside the program) and the player's (in <paramref name="dataDir"/>, when there
    /// is one), merged for the window library; what was wrong goes to the log, line by line up to a few.
    /// </summary>
    public static string Load(string programDir, string dataDir, Logger log)
    {
        var game = FromFile(Path.Combine(programDir, FileName), "the game's gamepad mappings", log);
        var player = dataDir == null ? new List<Mapping>() : FromFile(Path.Combine(dataDir, FileName), "your gamepad mappings", log);
        if (player.Count > 0) log.Info($"Gamepads: {player.Count} mapping(s) read from {Path.Combine(dataDir, FileName)}.");
        return Merge(game, player);
    }

    const int MostReported = 5;

    static List<Mapping> FromFile(string path, string what, Logger log)
    {
        var text = Read(path, out var problem);
        if (problem != null) { log.Warning($"Gamepads: {what} ({path}) are not read: {problem}."); return new List<Mapping>(); }
        if (text == null) return new List<Mapping>();
        var problems = new List<string>();
        var found = Parse(text, problems);
        if (problems.Count > 0)
        {
            string shown = string.Join("; ", problems.Take(MostReported));
            string more = problems.Count > MostReported ? $" and {problems.Count - MostReported} more" : "";
            log.Warning($"Gamepads: {problems.Count} line(s) of {what} ({path}) are left out: {shown}{more}.");
        }
        return found;
    }
}
