using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Platform;

namespace RunwayRush.Progress;

/// <summary>
/// Keeps <see cref="ProgressData"/> as one JSON value under its own key of the preference store, apart
/// from the player record and the settings. A damaged entry keeps whatever in it is still good, says what
/// was wrong once in the log, leaves a copy of itself under <see cref="DamagedKey"/> and is written back
/// repaired. An entry written by a later version of the game is read as far as this one understands it
/// and never written over.
/// </summary>
public sealed partial class ProgressStore
{
    /// <summary>The preference key; the player record and the settings live under keys of their own and are never touched here.</summary>
    public const string Key = "game.progress";
    /// <summary>Where the last damaged entry is kept as it was, for whoever wants to look into it.</summary>
    public const string DamagedKey = Key + ".bad";
    /// <summary>The entry's format; a change of format raises it and reads the older ones.</summary>
    public const int Version = 1;
    /// <summary>
    /// Entries are a few kilobytes: three records a layout, <see cref="ProgressData.DaysKept"/> days. The
    /// writer never stores more than this, and a damaged entry larger than this is not copied aside.
    /// </summary>
    public const int MaxChars = 64 * 1024;
    /// <summary>The longest replay name kept with a daily run.</summary>
    public const int MaxReplayName = 120;

    // Upper bounds a real game never reaches; larger numbers are damage.
    const long MaxCount = 1_000_000_000_000;
    const int MaxLikes = 100_000_000, MaxItems = 100_000, MaxSeed = int.MaxValue;
    const double MaxSeconds = 1e12, MaxRaceSeconds = 86_400;

    readonly PreferenceStore prefs;
    readonly Logger log;
    string written;

    public ProgressData Data { get; }

    /// <summary>True when the entry came from a later version of the game: it is read, and left as it is.</summary>
    public bool KeepsNewerEntry { get; }

    public ProgressStore(PreferenceStore prefs, Logger log, int layouts)
    {
        this.prefs = prefs;
        this.log = log;
        if (!prefs.HasKey(Key)) { Data = new ProgressData(layouts); return; }
        string text = prefs.GetString(Key);
        written = text;
        Data = Parse(text, layouts, out var problems, out int version);
        if (version > Version)
        {
            KeepsNewerEntry = true;
            log.Warning($"The progress under \"{Key}\" was written by a later version of the game (format {version}, this one reads {Version}); what this version understands is used, and the entry is left as it is: this session's progress is not saved.");
            return;
        }
        if (problems.Count == 0) return;
        string kept = text.Length <= MaxChars ? $" the entry as it was is kept under \"{DamagedKey}\"" : " the entry was too large to keep a copy of";
        log.Warning($"The progress under \"{Key}\" was partly unreadable ({string.Join("; ", problems)}); the rest is kept and the entry repaired;{kept}.");
        if (text.Length <= MaxChars) prefs.SetString(DamagedKey, text);
        Save();
    }

    /// <summary>Writes the progress now when it differs from what the store holds.</summary>
    public void Save()
    {
        if (KeepsNewerEntry) return;
        string text = ToJson(Data);
        if (text == written) return;
        if (text.Length > MaxChars)
        {
            log.Warning($"The progress takes {text.Length} characters, over the {MaxChars} it may; the last saved progress is kept.");
            return;
        }
        prefs.SetString(Key, text);
        written = text;
    }

    // ---- writing ----

    public static string ToJson(ProgressData data)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartArray("layouts");
            for (int i = 0; i < data.Layouts.Length; i++)
            {
                var l = data.Layouts[i];
                if (l.Stars == 0 && l.Best.Count == 0) continue;
                w.WriteStartObject();
                w.WriteNumber("layout", i + 1);
                w.WriteNumber("stars", l.Stars);
                w.WriteStartArray("best");
                foreach (var r in l.Best)
                {
                    w.WriteStartObject();
                    w.WriteNumber("likes", r.Likes);
                    w.WriteNumber("items", r.Items);
                    w.WriteNumber("race", Math.Round(r.RaceSeconds, 2));
                    w.WriteString("date", Date(r.Date));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();

            var s = data.Stats;
            w.WriteStartObject("stats");
            w.WriteNumber("played", s.LevelsPlayed);
            w.WriteNumber("won", s.LevelsWon);
            w.WriteNumber("caught", s.ItemsCaught);
            w.WriteNumber("stolen", s.ItemsStolen);
            w.WriteNumber("bumpers", s.BumpersHit);
            w.WriteNumber("dressings", s.Dressings);
            w.WriteNumber("streak", s.Streak);
            w.WriteNumber("bestStreak", s.BestStreak);
            w.WriteNumber("seconds", Math.Round(s.SecondsPlayed, 1));
            w.WriteEndObject();

            w.WriteStartArray("daily");
            foreach (var d in data.Days)
            {
                w.WriteStartObject();
                w.WriteString("date", Date(d.Day));
                w.WriteNumber("layout", d.Layout + 1);
                w.WriteNumber("seed", d.Seed);
                w.WriteBoolean("finished", d.Finished);
                w.WriteNumber("likes", d.Likes);
                w.WriteNumber("rank", d.Rank);
                w.WriteNumber("stars", d.Stars);
                w.WriteBoolean("victory", d.Victory);
                if (d.Replay.Length > 0) w.WriteString("replay", d.Replay);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static string Date(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // ---- reading ----

    /// <summary>
    /// Reads an entry, keeping each good part and the default for each bad one. <paramref name="problems"/>
    /// says what was wrong (empty when nothing was); <paramref name="version"/> is the entry's format
    /// (0 when it has none). Unknown members are ignored, so a later version's entry still loads.
    /// </summary>
    public static ProgressData Parse(string text, int layouts, out List<string> problems, out int version)
    {
        problems = new List<string>();
        version = 0;
        var data = new ProgressData(layouts);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text ?? ""); }
        catch (JsonException) { problems.Add("not JSON"); return data; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problems.Add("not a JSON object"); return data; }
            var p = new Problems(problems);
            if (!root.TryGetProperty("version", out var v)) problems.Add("no version");
            else if (Whole(v, 1, int.MaxValue) is long n) version = (int)n;
            else problems.Add("version is not a whole number from 1");
            ReadLayouts(root, data, p);
            ReadStats(root, data.Stats, p);
            ReadDays(root, data, p);
        }
        return data;
    }

    /// <summary>Collects the problems of one reading; one line for each kind and place, however many entries share it.</summary>
    readonly struct Problems
    {
        readonly List<string> list;
        public Problems(List<string> list) { this.list = list; }
        public void Add(string problem)
        {
            if (!list.Contains(problem)) list.Add(problem);
        }
    }

    static void ReadLayouts(JsonElement root, ProgressData data, Problems p)
    {
        if (!root.TryGetProperty("layouts", out var all)) return;
        if (all.ValueKind != JsonValueKind.Array) { p.Add("layouts is not a list"); return; }
        var seen = new HashSet<long>();
        foreach (var e in all.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) { p.Add("a layout is not an object"); continue; }
            if (!e.TryGetProperty("layout", out var number) || Whole(number, 1, data.Layouts.Length) is not long n)
            {
                p.Add($"a layout's number is not one from 1 to {data.Layouts.Length}");
                continue;
            }
            if (!seen.Add(n)) { p.Add($"layout {n} is there twice (the first is kept)"); continue; }
            var layout = data.Layouts[n - 1];
            if (e.TryGetProperty("stars", out var stars))
            {
                if (Whole(stars, 0, Stars.Most) is long s) layout.Stars = (int)s;
                else p.Add($"layout {n}'s stars are not 0 to {Stars.Most}");
            }
            if (!e.TryGetProperty("best", out var best)) continue;
            if (best.ValueKind != JsonValueKind.Array) { p.Add($"layout {n}'s records are not a list"); continue; }
            int read = 0;
            foreach (var r in best.EnumerateArray())
            {
                if (ReadRecord(r) is not RunRecord record) { p.Add($"a record of layout {n} is unreadable"); continue; }
                read++;
                layout.Add(record);
            }
            if (read > LayoutProgress.Kept) p.Add($"layout {n} has more than {LayoutProgress.Kept} records (the best are kept)");
        }
    }

    static RunRecord? ReadRecord(JsonElement r)
    {
        if (r.ValueKind != JsonValueKind.Object) return null;
        if (!r.TryGetProperty("likes", out var likes) || Whole(likes, 0, MaxLikes) is not long l) return null;
        if (!r.TryGetProperty("items", out var items) || Whole(items, 0, MaxItems) is not long i) return null;
        if (!r.TryGetProperty("race", out var race) || Number(race, 0, MaxRaceSeconds) is not double s) return null;
        if (!r.TryGetProperty("date", out var date) || ReadDate(date) is not DateOnly d) return null;
        return new RunRecord((int)l, (int)i, (float)s, d);
    }

    static void ReadStats(JsonElement root, PlayStats s, Problems p)
    {
        if (!root.TryGetProperty("stats", out var e)) return;
        if (e.ValueKind != JsonValueKind.Object) { p.Add("stats is not an object"); return; }
        Count(e, "played", ref s.LevelsPlayed, p);
        Count(e, "won", ref s.LevelsWon, p);
        Count(e, "caught", ref s.ItemsCaught, p);
        Count(e, "stolen", ref s.ItemsStolen, p);
        Count(e, "bumpers", ref s.BumpersHit, p);
        Count(e, "dressings", ref s.Dressings, p);
        Count(e, "streak", ref s.Streak, p);
        Count(e, "bestStreak", ref s.BestStreak, p);
        if (e.TryGetProperty("seconds", out var seconds))
        {
            if (Number(seconds, 0, MaxSeconds) is double d) s.SecondsPlayed = d;
            else p.Add("stats seconds is not a number of seconds");
        }
        // Counts that cannot both be true: the smaller one is the damaged one.
        if (s.LevelsWon > s.LevelsPlayed) { p.Add("stats won is more than played"); s.LevelsPlayed = s.LevelsWon; }
        if (s.BestStreak < s.Streak) { p.Add("stats bestStreak is less than streak"); s.BestStreak = s.Streak; }
    }

    static void Count(JsonElement e, string name, ref long value, Problems p)
    {
        if (!e.TryGetProperty(name, out var v)) return;
        if (Whole(v, 0, MaxCount) is long n) value = n;
        else p.Add($"stats {name} is not a count");
    }

    static void ReadDays(JsonElement root, ProgressData data, Problems p)
    {
        if (!root.TryGetProperty("daily", out var all)) return;
        if (all.ValueKind != JsonValueKind.Array) { p.Add("daily is not a list"); return; }
        var seen = new HashSet<DateOnly>();
        int read = 0;
        foreach (var e in all.EnumerateArray())
        {
            if (ReadDay(e, data.Layouts.Length, p) is not DailyResult day) { p.Add("a daily run is unreadable"); continue; }
            if (!seen.Add(day.Day)) { p.Add($"the daily run of {Date(day.Day)} is there twice (the first is kept)"); continue; }
            read++;
            data.KeepDay(day);
        }
        if (read > ProgressData.DaysKept) p.Add($"daily has more than {ProgressData.DaysKept} days (the newest are kept)");
    }

    static DailyResult ReadDay(JsonElement e, int layouts, Problems p)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("date", out var date) || ReadDate(date) is not DateOnly d) return null;
        if (!e.TryGetProperty("layout", out var layout) || Whole(layout, 1, layouts) is not long l) return null;
        if (!e.TryGetProperty("seed", out var seed) || Whole(seed, 0, MaxSeed) is not long s) return null;
        var day = new DailyResult { Day = d, Layout = (int)l - 1, Seed = (int)s };
        if (!e.TryGetProperty("finished", out var finished) || finished.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
        day.Finished = finished.GetBoolean();
        if (!day.Finished) return day;
        // A finished attempt's result must all be there: half a result would show a score never made.
        if (!e.TryGetProperty("likes", out var likes) || Whole(likes, 0, MaxLikes) is not long k) return null;
        if (!e.TryGetProperty("rank", out var rank) || Whole(rank, 1, 6) is not long r) return null;
        if (!e.TryGetProperty("stars", out var stars) || Whole(stars, 0, Stars.Most) is not long st) return null;
        if (!e.TryGetProperty("victory", out var victory) || victory.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
        day.Likes = (int)k;
        day.Rank = (int)r;
        day.Stars = (int)st;
        day.Victory = victory.GetBoolean();
        if (e.TryGetProperty("replay", out var replay))
        {
            if (replay.ValueKind == JsonValueKind.String && IsReplayName(replay.GetString())) day.Replay = replay.GetString();
            else p.Add($"the replay of {Date(d)} is not a replay's file name (the result is kept without it)");
        }
        return day;
    }

    /// <summary>
    /// A replay's file name as the game makes them: letters, digits, dots, dashes and underscores, not
    /// starting with a dot. Anything else (a path, a name that climbs out of the replays folder) is refused,
    /// since the name is later opened as a file there.
    /// </summary>
    public static bool IsReplayName(string name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxReplayName && name[0] != '.' && ReplayName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial Regex ReplayName();

    static DateOnly? ReadDate(JsonElement e) =>
        e.ValueKind == JsonValueKind.String && DateOnly.TryParseExact(e.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    static long? Whole(JsonElement e, long min, long max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long n)) return null;
        return n >= min && n <= max ? n : null;
    }

    static double? Number(JsonElement e, double min, double max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d)) return null;
        return d >= min && d <= max ? d : null;
    }
}
