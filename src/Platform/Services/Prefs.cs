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
    // Readable files: quotes and accents as they are, not as \u escapes (still valid JSON).
    static readonly JsonSerializerOptions writeOptions = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A store of a few short texts is far smaller; anything bigger is not read (nor copied).</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>Kept copies of damaged files: prefs.json.bad, then prefs.json.bad.2 and on up to this number.</summary>
    public const int MaxBackups = 50;

    readonly Dictionary<string, string> values = new();
    readonly string? path;
    readonly Logger log;
    bool writable;
    // A failed write is reported once; later writes still try, and say when saving works again.
    bool failing;

    public string? FilePath => path;

    /// <param name="path">prefs.json, or null for a store in memory only.</param>
    /// <param name="writable">False reads the file but never writes it (a read-only data folder).</param>
    public PreferenceStore(string? path, Logger log, bool writable = true)
    {
        this.path = path;
        this.log = log;
        this.writable = writable && path != null;
        if (path == null || !File.Exists(path)) return;
        var dropped = new List<string>();
        string? problem = null;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > MaxFileBytes) problem = $"{size} bytes, far more than preferences take";
            else
            {
                ReadOnlyMemory<byte> bytes = File.ReadAllBytes(path);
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
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem != null)
        {
            values.Clear();
            // Out of the way, so the next launch starts clean; kept, since it may hold the only copy of something.
            SetAside(move: true, $"The preference file {path} is unreadable ({problem}); starting from defaults.");
        }
        else if (dropped.Count > 0)
        {
            foreach (var name in dropped) values.Remove(name);
            // The good entries stay in use; the next write would drop the others, so a copy keeps them.
            SetAside(move: false, $"The preference file {path} has entries that are not readable texts ({string.Join(", ", dropped)}); they are ignored.");
        }
    }

    /// <summary>Keeps the damaged file under the first free backup name and says where; without one, the file is never written over.</summary>
    void SetAside(bool move, string what)
    {
        if (!writable || path == null) { log.Warning(what + " The file is left as it is."); return; }
        string? kept = null, failure = null;
        try
        {
            kept = SameBackup() ?? FreeBackupName();
            if (kept != null && !File.Exists(kept))
            {
                if (move) File.Move(path, kept);
                else File.Copy(path, kept);
            }
            else if (kept != null && move) File.Delete(path); // its very bytes are kept already
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = null;
            failure = e.Message;
        }
        if (kept != null) { log.Warning(move ? $"{what} The old file is kept as {kept}." : $"{what} A copy of the file is kept as {kept}."); return; }
        writable = false;
        log.Warning($"{what} It cannot be kept aside ({failure ?? $"{MaxBackups} old copies are there already"}), so it is left as it is and nothing is saved until the game quits.");
    }

    string BackupName(int n) => n == 1 ? path + ".bad" : path + ".bad." + n;

    string? FreeBackupName()
    {
        for (int n = 1; n <= MaxBackups; n++)
            if (!File.Exists(BackupName(n))) return BackupName(n);
        return null;
    }

    // A launch that saved nothing leaves the same damaged file for the next one: one copy is enough.
    string? SameBackup()
    {
        if (path == null) return null;
        var info = new FileInfo(path);
        if (info.Length > MaxFileBytes) return null;
        byte[]? bytes = null;
        for (int n = 1; n <= MaxBackups; n++)
        {
            var b = new FileInfo(BackupName(n));
            if (!b.Exists || b.Length != info.Length) continue;
            bytes ??= File.ReadAllBytes(path);
            if (bytes.AsSpan().SequenceEqual(File.ReadAllBytes(b.FullName))) return b.FullName;
        }
        return null;
    }

    public bool HasKey(string? key) => key != null && values.ContainsKey(key);
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(fallback))]
    public string? GetString(string? key, string? fallback = "") => key != null && values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Stores the text (null as "") and writes the file at once.</summary>
    public void SetString(string? key, string? value)
    {
        if (key == null) { log.Error("A preference without a key was not saved"); return; }
        values[key] = value ?? "";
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

    void Flush()
    {
        if (!writable || path == null) return;
        var tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(JsonSerializer.SerializeToUtf8Bytes(values, writeOptions));
                fs.Flush(flushToDisk: true); // on disk before the rename makes it the real file
            }
            File.Move(tmp, path, overwrite: true);
            if (failing) log.Info($"Preferences are saved to {path} again.");
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // A half temporary file is never the real one; leave no litter either.
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            if (failing) return;
            failing = true;
            log.Warning($"Cannot save preferences to {path} ({e.Message}); the last saved file is kept, and changes are kept only until the game quits unless a later save works.");
        }
    }
}

/// <summary>Static view of the preference store.</summary>
public static class Prefs
{
    static PreferenceStore P => Engine.Current.Prefs;
    public static bool HasKey(string? key) => P.HasKey(key);
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(fallback))]
    public static string? GetString(string? key, string? fallback = "") => P.GetString(key, fallback);
    public static void SetString(string? key, string? value) => P.SetString(key, value);
    public static void DeleteKey(string? key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
}
