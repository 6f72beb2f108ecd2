using System.Text.Json;

namespace Platform;

/// <summary>
/// The preference store: one JSON object of key to text in prefs.json. Every change is written at once,
/// atomically (temporary file, then rename), so a crash mid-write keeps the old file. Without a usable
/// folder the store works in memory and says so in the log. A damaged file is never written over before
/// it is kept under a backup name of its own (prefs.json.bad, prefs.json.bad.2, ...); what it holds that
/// is still good stays in use.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>
    /// A store of a few short texts is far smaller. Anything bigger is not read (nor copied), and the store
    /// never writes more than this either, so what it saves it can always read back.
    /// </summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>Kept copies of damaged files: prefs.json.bad, then prefs.json.bad.2 and on up to this number.</summary>
    public const int MaxBackups = 50;

    readonly Dictionary<string, string> values = new();
    readonly string? path;
    readonly Logger log;
    readonly DataDisk disk;
    // Why the folder is no longer this session's to write (another copy may own it now); null while it is.
    readonly Func<string?>? owned;
    bool writable;
    // A failed write is reported once; later writes still try, and say when saving works again.
    bool failing;
    // The file holds just what is in memory: the last write went through, folder and all, and nothing
    // changed since. Storing the same text again then has nothing to write (the restart saves the record
    // the finish panel has saved already, and the disk's flushes cost milliseconds).
    bool onDisk;

    public string? FilePath => path;
    /// <summary>False when nothing is written this session (no folder, a read-only one, a file that could not be read or kept).</summary>
    public bool Writable => writable;

    /// <param name="path">prefs.json, or null for a store in memory only.</param>
    /// <param name="writable">False reads the file but never writes it (a read-only data folder).</param>
    /// <param name="disk">How the file reaches the disk; null for the real one.</param>
    /// <param name="lost">Asked before every save: null while the folder is still this session's, otherwise why it is not.</param>
    public PreferenceStore(string? path, Logger log, bool writable = true, DataDisk? disk = null, Func<string?>? lost = null)
    {
        this.path = path;
        this.log = log;
        this.disk = disk ?? DataDisk.Real;
        owned = lost;
        this.writable = writable && path != null;
        if (path == null) return;
        var read = this.disk.Read(path, MaxFileBytes);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                return;
            case FileReadStatus.NotAFile:
            case FileReadStatus.Denied:
            case FileReadStatus.Failed:
                // Trouble reading is no damage: the file may hold the player's progress, so it stays, and a
                // save this session would only replace it with less.
                this.writable = false;
                log.Warning($"The preference file {path} cannot be read ({read.Problem}); it is left as it is, the game starts from defaults and saves nothing until it quits.");
                return;
            case FileReadStatus.TooLarge:
                SetAside(null, $"The preference file {path} is unreadable ({read.Problem}); starting from defaults.");
                return;
        }
        var dropped = new List<string>();
        string? problem = null;
        try
        {
            ReadOnlyMemory<byte> bytes = read.Bytes!;
            if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            // From bytes, so that text that is not UTF-8 is refused rather than quietly changed.
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "not a JSON object";
            else
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    // A text with a broken escape (half a surrogate pair) shows only when it is read.
                    string? name = null, value = null;
                    try
                    {
                        name = p.Name;
                        if (p.Value.ValueKind == JsonValueKind.String) value = p.Value.GetString();
                    }
                    catch (InvalidOperationException) { }
                    if (name != null && value != null) values[name] = value;
                    else dropped.Add(name ?? "an entry with an unreadable name");
                }
        }
        catch (JsonException e) { problem = e.Message; }
        if (problem != null)
        {
            values.Clear();
            // Out of the way, so the next launch starts clean; kept, since it may hold the only copy of something.
            SetAside(null, $"The preference file {path} is unreadable ({problem}); starting from defaults.");
        }
        else if (dropped.Count > 0)
        {
            foreach (var name in dropped) values.Remove(name);
            // The good entries stay in use; the next write would drop the others, so a copy keeps them.
            SetAside(read.Bytes, $"The preference file {path} has entries that are not readable texts ({string.Join(", ", dropped)}); they are ignored.");
        }
    }

    /// <summary>
    /// Keeps the damaged file under the first free backup name and says where: moved there, or with
    /// <paramref name="copy"/> (the bytes that were read) a copy written there. Without one, the file is never written over.
    /// </summary>
    void SetAside(byte[]? copy, string what)
    {
        if (!writable) { log.Warning(what + " The file is left as it is."); return; }
        string? kept = null, failure = null;
        try
        {
            kept = SameBackup(copy) ?? FreeBackupName();
            if (kept != null && !DataFiles.Exists(kept))
            {
                if (copy == null) File.Move(path!, kept);
                else DataFiles.WriteNew(kept, copy, disk);
            }
            else if (kept != null && copy == null) File.Delete(path!); // its very bytes are kept already
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = null;
            failure = e.Message;
        }
        if (kept != null) { log.Warning(copy == null ? $"{what} The old file is kept as {kept}." : $"{what} A copy of the file is kept as {kept}."); return; }
        writable = false;
        log.Warning($"{what} It cannot be kept aside ({failure ?? $"{MaxBackups} old copies are there already"}), so it is left as it is and nothing is saved until the game quits.");
    }

    string BackupName(int n) => n == 1 ? path + ".bad" : path + ".bad." + n;

    string? FreeBackupName()
    {
        for (int n = 1; n <= MaxBackups; n++)
            if (!DataFiles.Exists(BackupName(n))) return BackupName(n);
        return null;
    }

    // A launch that saved nothing leaves the same damaged file for the next one: one copy is enough.
    string? SameBackup(byte[]? bytes)
    {
        if (bytes == null)
        {
            var read = disk.Read(path!, MaxFileBytes);
            if (read.Status != FileReadStatus.Read || read.Bytes == null) return null;
            bytes = read.Bytes;
        }
        for (int n = 1; n <= MaxBackups; n++)
        {
            var b = new FileInfo(BackupName(n));
            if (!b.Exists || b.LinkTarget != null || b.Length != bytes.Length) continue;
            var other = disk.Read(b.FullName, MaxFileBytes);
            if (other.Bytes != null && bytes.AsSpan().SequenceEqual(other.Bytes)) return b.FullName;
        }
        return null;
    }

    public bool HasKey(string? key) => key != null && values.ContainsKey(key);
    /// <summary>Every entry as it stands (a replay keeps them as its level started).</summary>
    internal IReadOnlyDictionary<string, string> Entries => values;
    public string? GetString(string? key, string? fallback = "") => key != null && values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Stores the text (null as "") and writes the file at once, unless it holds that text already.</summary>
    public void SetString(string? key, string? value)
    {
        if (key == null) { log.Error("A preference without a key was not saved"); return; }
        value ??= "";
        if (onDisk && values.TryGetValue(key, out var stored) && stored == value) return;
        values[key] = value;
        Flush();
    }

    /// <summary>Removes one key (and writes the file).</summary>
    public void DeleteKey(string? key)
    {
        if (key != null && values.Remove(key)) Flush();
    }

    /// <summary>Removes every key and writes an empty store.</summary>
    public void DeleteAll()
    {
        values.Clear();
        Flush();
    }

    /// <summary>The file's bytes: one compact JSON object, texts as UTF-8 (only what JSON must escape is escaped).</summary>
    public static byte[] Encode(IReadOnlyDictionary<string, string> entries)
    {
        var sb = new System.Text.StringBuilder("{");
        foreach (var (key, value) in entries)
        {
            if (sb.Length > 1) sb.Append(',');
            Json.AppendString(sb, key);
            sb.Append(':');
            Json.AppendString(sb, value);
        }
        return System.Text.Encoding.UTF8.GetBytes(sb.Append('}').ToString());
    }

    void Flush()
    {
        onDisk = false;
        if (!writable || path == null) return;
        if (owned?.Invoke() is { } lost)
        {
            // Another copy may be playing on the folder now: writing would put this session over its progress.
            writable = false;
            log.Warning($"Progress is no longer saved to {path}: {lost}. Changes are kept only until the game quits.");
            return;
        }
        var bytes = Encode(values);
        if (bytes.Length > MaxFileBytes)
        {
            Failed($"the preferences take {bytes.Length} bytes, over the {MaxFileBytes} the game reads back");
            return;
        }
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            DataFiles.Replace(path, bytes, disk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Failed(e.Message);
            return;
        }
        try
        {
            // The rename itself is on disk only once the folder is.
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) disk.SyncFolder(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) log.Warning($"Preferences were written to {path}, but its folder could not be flushed to disk ({e.Message}); a power cut now could lose them.");
            failing = true;
            return;
        }
        if (failing) log.Info($"Preferences are saved to {path} again.");
        failing = false;
        onDisk = true;
    }

    void Failed(string why)
    {
        if (failing) return;
        failing = true;
        log.Warning($"Cannot save preferences to {path} ({why}); the last saved file is kept, and changes are kept only until the game quits unless a later save works.");
    }
}

/// <summary>Static view of the preference store.</summary>
public static class Prefs
{
    static PreferenceStore P => Engine.Current.Prefs;
    public static bool HasKey(string? key) => P.HasKey(key);
    public static string? GetString(string? key, string? fallback = "") => P.GetString(key, fallback);
    public static void SetString(string? key, string? value) => P.SetString(key, value);
    public static void DeleteKey(string? key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
}
