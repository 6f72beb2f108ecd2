using System.Text.Json;

namespace Platform;

/// <summary>
/// The preference store: one JSON object of key to text in prefs.json. Every change is written at once,
/// atomically (temporary file, then rename), so a crash mid-write keeps the old file. Without a usable
/// folder the store works in memory and says so in the log.
/// </summary>
public sealed class PreferenceStore
{
    // Readable files: quotes and accents as they are, not as \u escapes (still valid JSON).
    static readonly JsonSerializerOptions writeOptions = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    readonly Dictionary<string, string> values = new();
    readonly string path;
    readonly Logger log;
    bool writable;

    public string FilePath => path;

    /// <param name="path">prefs.json, or null for a store in memory only.</param>
    /// <param name="writable">False reads the file but never writes it (a read-only data folder).</param>
    public PreferenceStore(string path, Logger log, bool writable = true)
    {
        this.path = path;
        this.log = log;
        this.writable = writable && path != null;
        if (path == null || !File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"The preference file {path} is unreadable ({e.Message}); starting from defaults. " +
                (this.writable ? $"The old file is kept as {path}.bad" : "The file is left as it is"));
            if (this.writable)
                try { File.Copy(path, path + ".bad", overwrite: true); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            values.Clear();
        }
    }

    public bool HasKey(string key) => key != null && values.ContainsKey(key);
    public string GetString(string key, string fallback = "") => key != null && values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Stores the text (null as "") and writes the file at once.</summary>
    public void SetString(string key, string value)
    {
        if (key == null) { log.Error("A preference without a key was not saved"); return; }
        values[key] = value ?? "";
        Flush();
    }

    /// <summary>Removes one key (and writes the file).</summary>
    public void DeleteKey(string key)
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
        if (!writable) return;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(JsonSerializer.SerializeToUtf8Bytes(values, writeOptions));
                fs.Flush(flushToDisk: true); // on disk before the rename makes it the real file
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            log.Warning($"Cannot save preferences to {path} ({e.Message}); progress is kept only until the game quits.");
        }
    }
}

/// <summary>Static view of the preference store.</summary>
public static class Prefs
{
    static PreferenceStore P => Engine.Current.Prefs;
    public static bool HasKey(string key) => P.HasKey(key);
    public static string GetString(string key, string fallback = "") => P.GetString(key, fallback);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
}
