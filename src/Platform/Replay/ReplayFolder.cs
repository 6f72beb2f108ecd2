using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Where replays are kept: <c>replays/</c> in the data folder. Each level's replay is a file of its own,
/// <c>NNNNNN-LAYOUT.replay</c> (NNNNNN counts up); the last <see cref="KeepRecent"/> are kept, and the best
/// finished level of each layout (a win over a loss, then more likes) also as <c>best-LAYOUT.replay</c>.
/// The folder is held under <see cref="MaxFolderBytes"/>: the oldest replays go first, the best ones last.
/// A fault's replay goes beside <c>game.log</c> as <c>fault-NNNNNN-LAYOUT.replay</c> (the last
/// <see cref="KeepFaults"/> are kept). The data folder's rules hold: nothing is reached through a link (a
/// link named <c>replays</c> turns replays off), every file is replaced atomically, and files that are not
/// the game's are left alone.
/// </summary>
public sealed class ReplayFolder
{
    public const string FolderName = "replays";
    public const int KeepRecent = 20, KeepFaults = 5, KeepNamed = 30;
    public const long MaxFolderBytes = 8L << 20;
    const string BestPrefix = "best-", FaultPrefix = "fault-";

    readonly string dataDir;
    readonly Logger log;
    readonly DataDisk disk;
    bool warned, swept;

    public ReplayFolder(string dataDir, Logger log, DataDisk? disk = null)
    {
        this.dataDir = dataDir;
        this.log = log;
        this.disk = disk ?? DataDisk.Real;
    }

    public string Path => System.IO.Path.Combine(dataDir, FolderName);

    /// <summary>Keeps a level's replay by the rules above; the path it was written to, or null (said in the log) when it could not be.</summary>
    public string? Keep(RecordedLevel level) => Keep(level, null, out _);

    /// <summary>
    /// Keeps a level's replay, and also as <paramref name="keepAs"/> (a daily attempt's <c>daily-DATE</c>: the last
    /// <see cref="KeepNamed"/> of each prefix before the first dash are kept, apart from the numbered ones);
    /// <paramref name="keptAs"/> is the path of that copy, or null.
    /// </summary>
    public string? Keep(RecordedLevel level, string? keepAs, out string? keptAs)
    {
        keptAs = null;
        if (!Ready()) return null;
        string layout = Safe(level.Layout);
        var recent = Numbered(Path, "");
        long next = recent.Count > 0 ? recent[^1].Number + 1 : 1;
        var path = System.IO.Path.Combine(Path, Name("", next, layout));
        if (!Write(path, level.File)) return null;
        if (level.Summary.Outcome == ReplayOutcome.Finished && level.Layout.Length > 0) KeepIfBest(level, layout);
        if (Safe(keepAs) is { Length: > 0 } named && IsNamed(named + ReplayFormat.Extension))
        {
            var copy = System.IO.Path.Combine(Path, named + ReplayFormat.Extension);
            if (Write(copy, level.File)) keptAs = copy;
        }
        Prune();
        return path;
    }

    /// <summary>Keeps a fault's replay beside the log; the path, or null (said in the log).</summary>
    public string? KeepFault(RecordedLevel level)
    {
        var faults = Numbered(dataDir, FaultPrefix);
        long next = faults.Count > 0 ? faults[^1].Number + 1 : 1;
        var path = System.IO.Path.Combine(dataDir, Name(FaultPrefix, next, Safe(level.Layout)));
        if (!Write(path, level.File)) return null;
        faults = Numbered(dataDir, FaultPrefix);
        for (int i = 0; i < faults.Count - KeepFaults; i++) Delete(faults[i].Path);
        return path;
    }

    /// <summary>The replays kept, newest first (the numbered ones, then the best of each layout).</summary>
    public IReadOnlyList<string> List()
    {
        var all = new List<string>();
        if (!IsFolder(Path)) return all;
        var recent = Numbered(Path, "");
        for (int i = recent.Count - 1; i >= 0; i--) all.Add(recent[i].Path);
        foreach (var best in Bests()) all.Add(best);
        return all;
    }

    bool Ready()
    {
        try
        {
            if (IsFolder(Path)) return Swept();
            if (DataFiles.Exists(Path)) return Warn($"{Path} is not a folder of its own (a link or a file is in its place); replays are not kept");
            Directory.CreateDirectory(Path);
            return IsFolder(Path) || Warn($"{Path} could not be made; replays are not kept");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Warn($"{Path} could not be made ({e.Message}); replays are not kept");
        }
    }

    // A write cut short by a crash leaves its temporary file; it is the game's, and regular, so it goes.
    bool Swept()
    {
        if (swept) return true;
        swept = true;
        foreach (var tmp in Directory.GetFiles(Path, "*" + ReplayFormat.Extension + ".tmp"))
            if (DataFiles.IsRegularFile(tmp)) Delete(tmp);
        return true;
    }

    static bool IsFolder(string path)
    {
        var info = new DirectoryInfo(path);
        return info.Exists && info.LinkTarget == null;
    }

    bool Warn(string why)
    {
        if (!warned) log.Warning(why + ".");
        warned = true;
        return false;
    }

    bool Write(string path, byte[] bytes)
    {
        try
        {
            if (DataFiles.Exists(path) && !DataFiles.IsRegularFile(path)) return Warn($"{path} is in the way and is not a file; that replay is not kept");
            DataFiles.Replace(path, bytes, disk);
            disk.SyncFolder(System.IO.Path.GetDirectoryName(path)!);
            if (warned) log.Info("Replays are kept again.");
            warned = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Warn($"A replay could not be written to {path} ({e.Message})");
        }
    }

    void KeepIfBest(RecordedLevel level, string layout)
    {
        var best = System.IO.Path.Combine(Path, BestPrefix + layout + ReplayFormat.Extension);
        var old = disk.Read(best, ReplayFormat.MaxFileBytes);
        if (old.Bytes != null && Replay.TryReadSummary(old.Bytes, out var kept) && !level.Summary.BeatsAsBest(kept)) return;
        Write(best, level.File);
    }

    // Past the count, then past the size: the oldest numbered replays go, then the oldest bests and named ones.
    void Prune()
    {
        var recent = Numbered(Path, "");
        int drop = Math.Max(0, recent.Count - KeepRecent);
        for (int i = 0; i < drop; i++) Delete(recent[i].Path);
        recent.RemoveRange(0, drop);
        var named = Named();
        foreach (var group in named.GroupBy(n => System.IO.Path.GetFileName(n).Split('-')[0]))
        {
            var list = group.ToList();
            for (int i = 0; i < list.Count - KeepNamed; i++) Delete(list[i]);
        }
        var bests = Bests();
        bests.AddRange(Named());
        long total = 0;
        foreach (var r in recent) total += SizeOf(r.Path);
        foreach (var b in bests) total += SizeOf(b);
        // The newest replay stays whatever its size: it is the one a player asks for.
        for (int i = 0; total > MaxFolderBytes && i < recent.Count - 1; i++)
        {
            total -= SizeOf(recent[i].Path);
            Delete(recent[i].Path);
        }
        bests.Sort((a, b) => File.GetLastWriteTimeUtc(a).CompareTo(File.GetLastWriteTimeUtc(b)));
        for (int i = 0; total > MaxFolderBytes && i < bests.Count; i++)
        {
            total -= SizeOf(bests[i]);
            Delete(bests[i]);
        }
    }

    static long SizeOf(string path)
    {
        var info = new FileInfo(path);
        return info.Exists && info.LinkTarget == null ? info.Length : 0;
    }

    void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Warn($"An old replay, {path}, could not be removed ({e.Message})"); }
    }

    List<string> Bests() => Regular(name => name.StartsWith(BestPrefix, StringComparison.Ordinal));

    /// <summary>The copies kept under a name of the content's (<c>daily-2027-01-02</c>), in name order.</summary>
    List<string> Named() => Regular(IsNamed);

    // Neither numbered nor a best: a word of small letters, a dash, then the rest (daily-2027-01-02.replay).
    static bool IsNamed(string name)
    {
        int dash = name.IndexOf('-');
        if (dash < 1 || name.StartsWith(BestPrefix, StringComparison.Ordinal) || name.StartsWith(FaultPrefix, StringComparison.Ordinal)) return false;
        for (int i = 0; i < dash; i++) if (!char.IsAsciiLetterLower(name[i])) return false;
        return true;
    }

    List<string> Regular(Func<string, bool> named)
    {
        var list = new List<string>();
        foreach (var path in Files(Path))
        {
            var name = System.IO.Path.GetFileName(path);
            if (named(name) && name.EndsWith(ReplayFormat.Extension, StringComparison.Ordinal) && new FileInfo(path).LinkTarget == null) list.Add(path);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>The files PREFIX + digits + "-..." + extension in a folder, oldest (lowest number) first; links and the like are not the game's.</summary>
    static List<(long Number, string Path)> Numbered(string folder, string prefix)
    {
        var list = new List<(long, string)>();
        foreach (var path in Files(folder))
        {
            var name = System.IO.Path.GetFileName(path);
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(ReplayFormat.Extension, StringComparison.Ordinal)) continue;
            int dash = name.IndexOf('-', prefix.Length);
            if (dash < 0 || !long.TryParse(name.AsSpan(prefix.Length, dash - prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long n)) continue;
            if (new FileInfo(path).LinkTarget != null) continue;
            list.Add((n, path));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    static IEnumerable<string> Files(string folder)
    {
        try { return Directory.GetFiles(folder, "*" + ReplayFormat.Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    static string Name(string prefix, long number, string layout) =>
        prefix + number.ToString("000000", CultureInfo.InvariantCulture) + "-" + (layout.Length > 0 ? layout : "level") + ReplayFormat.Extension;

    /// <summary>A layout's name as a piece of a file name: letters, digits, '_' and '-' only, at most 40 of them.</summary>
    internal static string Safe(string? layout)
    {
        var sb = new StringBuilder();
        foreach (char c in layout ?? "")
        {
            if (sb.Length == 40) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        }
        return sb.ToString();
    }
}
