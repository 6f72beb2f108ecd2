/*
 * Gathers one Row per played run, either by playing through Balance.Play or by reading
 * tab-separated lines kept by earlier processes, and turns that list into Markdown tables and
 * pass-or-fail checks. The test prints the tables first and asserts afterwards, so the figures are
 * in the output even when a check fails. Tables and targets draw on the same rows through Runs,
 * which filters by player kind and layout, a negative layout meaning all of them together. Layout
 * numbers are zero-based in the code and one-based in the layout setting and the tables. Write and
 * Read must agree on the order of the columns.
 */
using System.Globalization;
using System.Text;
using RunwayRush.Content;
using Xunit;
using Xunit.Abstractions;

namespace RunwayRush.Tests.Content;

/// <summary>
/// The README's balance table: every layout played by the bot, the person-like player and the two idle
/// players. Without settings the person plays each layout once, which must finish with nobody stuck.
/// With RUNWAY_BALANCE_SEEDS=N all four play N seeds a layout and the targets are checked: the bot wins
/// at least 95 %, the person 85 % or more on the first three layouts and less further on, a player who
/// neither steers nor aims at most 5 %, races last 20 to 40 s. tests/Content/balance.sh runs the layouts
/// in several processes at once (RUNWAY_BALANCE_LAYOUTS picks them, RUNWAY_BALANCE_OUT keeps the runs,
/// RUNWAY_BALANCE_FROM reads kept runs back instead of playing).
/// </summary>
public class BalanceTable
{
    readonly ITestOutputHelper output;
    public BalanceTable(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Gives null for a variable that is not set, so callers test for null or empty before using
    /// the text.
    /// </summary>
    static string Setting(string name) => Environment.GetEnvironmentVariable(name);
    /// <summary>
    /// Zero stands for the quick check: an unset, unreadable, zero or negative setting all end up
    /// there.
    /// </summary>
    static int Seeds => int.TryParse(Setting("RUNWAY_BALANCE_SEEDS"), out var n) && n > 0 ? n : 0;
    // Where the seed numbers start: a table measured on seeds its layouts were not tuned on.
    static int FirstSeed => int.TryParse(Setting("RUNWAY_BALANCE_FIRST"), out var n) && n > 0 ? n : 1;

    /// <summary>
    /// Layout is the zero-based index into Levels.All; the Layout inside Run is a separate text
    /// value, and both are kept on file.
    /// </summary>
    internal readonly record struct Row(PlayerKind Who, int Layout, int Seed, LevelRun Run);

    [Fact]
    public void EveryLayoutAsPlayedByEach()
    {
        // An empty setting counts as unset, so only a non-empty folder name switches from playing
        // to reading.
        var rows = Setting("RUNWAY_BALANCE_FROM") is { Length: > 0 } from ? Read(from) : PlayAll();
        output.WriteLine(Table(rows));
        output.WriteLine(RivalsTable(rows));
        output.WriteLine(StarsTable.Table(rows));
        // A player who never fires stays at the cannon: for her, reaching it is the end.
        foreach (var r in rows) Assert.True(r.Who == PlayerKind.Idle ? r.Run.RaceSeconds > 0 : r.Run.Finished, r.Who + " " + r.Run);
        foreach (var r in rows) Assert.True(r.Run.Stuck.Length == 0, r.Who + " " + r.Run);
        // Kept runs go on to CheckTargets even when no seed count is set, because they come from a
        // full measurement made elsewhere.
        if (Seeds == 0 && Setting("RUNWAY_BALANCE_FROM") is not { Length: > 0 })
        {
            // A race of 20 to 40 s (a person's slowest once ran to 46 s); the full runs list every miss instead.
            foreach (var r in rows) Assert.True(r.Run.RaceSeconds is >= 20f and <= 40f, r.Who + " " + r.Run);
            return;
        }
        CheckTargets(rows);
    }

    /// <summary>
    /// Plays every chosen layout with every chosen player and seed, one after another. With no seed
    /// count set, only the person plays and RUNWAY_BALANCE_WHO is ignored; with one, that setting
    /// may name a comma-separated choice of players, and an unknown name throws.
    /// </summary>
    List<Row> PlayAll()
    {
        var layouts = ChosenLayouts();
        var who = Seeds > 0 ? Setting("RUNWAY_BALANCE_WHO") is { Length: > 0 } kinds
            ? Array.ConvertAll(kinds.Split(','), k => Enum.Parse<PlayerKind>(k.Trim(), ignoreCase: true))
            : new[] { PlayerKind.Bot, PlayerKind.Person, PlayerKind.Tapper, PlayerKind.Idle } : new[] { PlayerKind.Person };
        // The quick check has a seed count of 0 but still needs one run. A count of 3 with a first
        // seed of 101 plays 101, 102 and 103.
        int seeds = Math.Max(1, Seeds);
        var rows = new List<Row>();
        string keep = Setting("RUNWAY_BALANCE_OUT");
        foreach (int layout in layouts)
            foreach (var w in who)
                for (int seed = FirstSeed; seed < FirstSeed + seeds; seed++)
                {
                    var row = new Row(w, layout, seed, Balance.Play(w, layout, seed));
                    rows.Add(row);
                    // Each run is written as soon as it is over, so the runs already played
                    // survive if the process stops. Lines are added to what the file holds, so a
                    // fresh measurement needs a fresh file. Read looks for *.tsv in a folder, so
                    // the name given here has to end that way to be found again.
                    if (!string.IsNullOrEmpty(keep)) File.AppendAllText(keep, Write(row) + "\n");
                }
        return rows;
    }

    /// <summary>
    /// Turns the one-based numbers of the setting into zero-based indices: "1, 3" gives 0 and 2. A
    /// blank setting means every layout. A number out of range or unreadable text throws, so a
    /// typing slip cannot quietly shrink the table. A number given twice is played twice.
    /// </summary>
    static List<int> ChosenLayouts()
    {
        var list = new List<int>();
        string pick = Setting("RUNWAY_BALANCE_LAYOUTS");
        if (string.IsNullOrWhiteSpace(pick))
        {
            for (int i = 0; i < Levels.All.Length; i++) list.Add(i);
            return list;
        }
        foreach (var part in pick.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= Levels.All.Length) list.Add(n - 1);
            else throw new ArgumentException($"RUNWAY_BALANCE_LAYOUTS wants layout numbers from 1 to {Levels.All.Length}, not '{part}'");
        return list;
    }

    // ---- kept runs, one line each, so several processes can share the work ----

    static string Write(Row r) => string.Join('\t', r.Who, r.Layout, r.Seed, r.Run.Layout, r.Run.Finished, F(r.Run.RaceSeconds), r.Run.StockAtCrown,
        r.Run.Shots, r.Run.Dressed, F(r.Run.Likes), r.Run.Rank, r.Run.Victory, r.Run.Gained, r.Run.Lost, r.Run.Knocks, r.Run.Stuck,
        F(r.Run.Rival1), F(r.Run.Rival2), F(r.Run.Rival3), r.Run.RowsAtCrown, r.Run.RaceBalls, r.Run.PlayerHits, r.Run.RivalHits, r.Run.Lane);

    /// <summary>
    /// "R" writes enough digits to read the same float back, and the invariant culture keeps the
    /// decimal point a point, so a table from kept runs matches one from runs just played.
    /// </summary>
    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Rebuilds the rows from every .tsv file in the folder. The indices follow the order in Write,
    /// so a column added or moved there has to change here too. Malformed numbers, flags or player
    /// names throw.
    /// </summary>
    static List<Row> Read(string dir)
    {
        var rows = new List<Row>();
        foreach (var file in Directory.GetFiles(dir, "*.tsv"))
            foreach (var line in File.ReadAllLines(file))
            {
                if (line.Length == 0) continue;
                // Empty columns are kept by this split, which matters because Stuck is empty in a
                // good run; dropping it would shift every later index by one.
                var c = line.Split('\t');
                float P(string s) => float.Parse(s, CultureInfo.InvariantCulture);
                int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);
                // The seed column serves twice, here for the run and below for its Row.
                var run = new LevelRun(I(c[2]), c[3], bool.Parse(c[4]), P(c[5]), I(c[6]), I(c[7]), I(c[8]), P(c[9]), I(c[10]), bool.Parse(c[11])) 
                {
                    Gained = I(c[12]), Lost = I(c[13]), Knocks = I(c[14]), Stuck = c[15],
                    Rival1 = P(c[16]), Rival2 = P(c[17]), Rival3 = P(c[18]), RowsAtCrown = I(c[19]),
                    RaceBalls = I(c[20]), PlayerHits = I(c[21]), RivalHits = I(c[22]), Lane = I(c[23]),
                };
                rows.Add(new Row(Enum.Parse<PlayerKind>(c[0]), I(c[1]), I(c[2]), run));
            }
        // The order in which files are listed is not guaranteed and processes finish in any order,
        // so sorting gives the same sequence for the same runs.
        rows.Sort((a, b) => (a.Layout, a.Who, a.Seed).CompareTo((b.Layout, b.Who, b.Seed)));
        return rows;
    }

    // ---- the table and the targets ----

    static readonly PlayerKind[] Columns = { PlayerKind.Bot, PlayerKind.Person, PlayerKind.Tapper, PlayerKind.Idle };

    /// <summary>
    /// Builds one line per layout that has rows, then a line over all of them. The cells have to be
    /// added in the order of the ten header columns.
    /// </summary>
    static string Table(List<Row> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| layout | theme | won: bot | person | tapper | idle | race, bot (min / mean / max) | race, person | items at the crown: bot / person / tapper | likes: bot / person / tapper |");
        sb.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        // Only layouts that were played get a line, in rising order, so a partial run gives a
        // shorter table.
        var layouts = new SortedSet<int>();
        foreach (var r in rows) layouts.Add(r.Layout);
        foreach (int l in layouts)
        {
            var cells = new List<string> { (l + 1).ToString(CultureInfo.InvariantCulture), Themes.All[Levels.All[l].Theme].Name };
            foreach (var w in Columns) cells.Add(Won(rows, l, w));
            cells.Add(Race(rows, l, PlayerKind.Bot));
            cells.Add(Race(rows, l, PlayerKind.Person));
            cells.Add(string.Join(" / ", Mean(rows, l, PlayerKind.Bot, r => r.StockAtCrown), Mean(rows, l, PlayerKind.Person, r => r.StockAtCrown), Mean(rows, l, PlayerKind.Tapper, r => r.StockAtCrown)));
            cells.Add(string.Join(" / ", Mean(rows, l, PlayerKind.Bot, r => r.Likes, "F0"), Mean(rows, l, PlayerKind.Person, r => r.Likes, "F0"), Mean(rows, l, PlayerKind.Tapper, r => r.Likes, "F0")));
            sb.AppendLine("| " + string.Join(" | ", cells) + " |");
        }
        // Passing -1 pools the runs of all layouts, so this line weighs each run equally instead
        // of averaging the lines above. The theme cell stays blank.
        var all = new List<string> { "all", "" };
        foreach (var w in Columns) all.Add(Won(rows, -1, w));
        all.Add(Race(rows, -1, PlayerKind.Bot));
        all.Add(Race(rows, -1, PlayerKind.Person));
        all.Add(string.Join(" / ", Mean(rows, -1, PlayerKind.Bot, r => r.StockAtCrown), Mean(rows, -1, PlayerKind.Person, r => r.StockAtCrown), Mean(rows, -1, PlayerKind.Tapper, r => r.StockAtCrown)));
        all.Add(string.Join(" / ", Mean(rows, -1, PlayerKind.Bot, r => r.Likes, "F0"), Mean(rows, -1, PlayerKind.Person, r => r.Likes, "F0"), Mean(rows, -1, PlayerKind.Tapper, r => r.Likes, "F0")));
        sb.AppendLine("| " + string.Join(" | ", all) + " |");
        return sb.ToString();
    }

    // The contest: what the rivals earned in the race, the rows the leaderboard showed at the crown and
    // where the player finished.
    static string RivalsTable(List<Row> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| layout | rivals' likes at the crown, best / second / third: bot's races | person's races | three rows at the crown: bot / person / tapper | first place: bot / person / tapper | person's rank, won / lost | balls in the person's races: fired / hers / rivals' |");
        sb.AppendLine("| --- | --- | --- | --- | --- | --- | --- |");
        var layouts = new SortedSet<int>();
        foreach (var r in rows) layouts.Add(r.Layout);
        // The -1 is appended after the sorted layouts, not put into the set, where it would sort
        // first; the "all" line therefore comes last.
        foreach (int l in layouts.Append(-1))
        {
            var cells = new List<string> { l < 0 ? "all" : (l + 1).ToString(CultureInfo.InvariantCulture) };
            foreach (var w in new[] { PlayerKind.Bot, PlayerKind.Person })
                cells.Add(string.Join(" / ", Mean(rows, l, w, r => r.Rival1, "F0"), Mean(rows, l, w, r => r.Rival2, "F0"), Mean(rows, l, w, r => r.Rival3, "F0")));
            cells.Add(string.Join(" / ", Count(rows, l, PlayerKind.Bot, r => r.RowsAtCrown >= 3), Count(rows, l, PlayerKind.Person, r => r.RowsAtCrown >= 3), Count(rows, l, PlayerKind.Tapper, r => r.RowsAtCrown >= 3)));
            cells.Add(string.Join(" / ", Count(rows, l, PlayerKind.Bot, r => r.Rank == 1), Count(rows, l, PlayerKind.Person, r => r.Rank == 1), Count(rows, l, PlayerKind.Tapper, r => r.Rank == 1)));
            // The person's rank is averaged separately over won and lost runs, so a dash on one
            // side means she had no such run.
            cells.Add(MeanRank(rows, l, true) + " / " + MeanRank(rows, l, false));
            cells.Add(string.Join(" / ", Mean(rows, l, PlayerKind.Person, r => r.RaceBalls), Mean(rows, l, PlayerKind.Person, r => r.PlayerHits), Mean(rows, l, PlayerKind.Person, r => r.RivalHits)));
            sb.AppendLine("| " + string.Join(" | ", cells) + " |");
        }
        return sb.ToString();
    }

    static string Count(List<Row> rows, int layout, PlayerKind who, Func<LevelRun, bool> holds)
    {
        int n = 0, yes = 0;
        foreach (var r in Runs(rows, layout, who)) { n++; if (holds(r)) yes++; }
        return n == 0 ? "–" : yes + " of " + n;
    }

    static string MeanRank(List<Row> rows, int layout, bool won)
    {
        float sum = 0;
        int n = 0;
        foreach (var r in Runs(rows, layout, PlayerKind.Person))
            if (r.Victory == won) { sum += r.Rank; n++; }
        return n == 0 ? "–" : (sum / n).ToString("F1", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The one filter behind all figures. It is lazy and walks the whole list again on each use,
    /// and yields nothing for a player who was not played, which callers must handle before
    /// dividing.
    /// </summary>
    static IEnumerable<LevelRun> Runs(List<Row> rows, int layout, PlayerKind who)
    {
        foreach (var r in rows) if (r.Who == who && (layout < 0 || r.Layout == layout)) yield return r.Run;
    }

    static string Won(List<Row> rows, int layout, PlayerKind who)
    {
        int n = 0, won = 0;
        foreach (var r in Runs(rows, layout, who)) { n++; if (r.Victory) won++; }
        return n == 0 ? "–" : won + " of " + n;
    }

    static string Race(List<Row> rows, int layout, PlayerKind who)
    {
        float min = float.MaxValue, max = 0, sum = 0;
        int n = 0;
        foreach (var r in Runs(rows, layout, who))
        {
            // A run without a race time would drag the minimum and the mean towards zero, so it is
            // left out of the count as well.
            if (r.RaceSeconds <= 0) continue;
            // Races of 24, 30 and 36 s come out as "24.0 / 30.0 / 36.0 s".
            min = MathF.Min(min, r.RaceSeconds); max = MathF.Max(max, r.RaceSeconds); sum += r.RaceSeconds; n++;
        }
        return n == 0 ? "–" : string.Create(CultureInfo.InvariantCulture, $"{min:F1} / {sum / n:F1} / {max:F1} s");
    }

    static string Mean(List<Row> rows, int layout, PlayerKind who, Func<LevelRun, float> of, string format = "F1")
    {
        float sum = 0;
        int n = 0;
        foreach (var r in Runs(rows, layout, who)) { sum += of(r); n++; }
        return n == 0 ? "–" : (sum / n).ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// NaN marks a player without runs. Comparisons with NaN are false, so CheckTargets reports no
    /// miss for a player left out of the measurement.
    /// </summary>
    static float Rate(List<Row> rows, int layout, PlayerKind who)
    {
        int n = 0, won = 0;
        foreach (var r in Runs(rows, layout, who)) { n++; if (r.Victory) won++; }
        return n == 0 ? float.NaN : won / (float)n;
    }

    /// <summary>
    /// Collects all misses before failing, so one long measurement shows everything that is off
    /// target.
    /// </summary>
    void CheckTargets(List<Row> rows)
    {
        var misses = new List<string>();
        var layouts = new SortedSet<int>();
        foreach (var r in rows) layouts.Add(r.Layout);
        foreach (int l in layouts)
        {
            string name = "layout " + (l + 1);
            // The limit itself passes: 19 of 20 is enough, 18 of 20 is a miss.
            if (Rate(rows, l, PlayerKind.Bot) < 0.95f) misses.Add($"{name}: the bot won {Won(rows, l, PlayerKind.Bot)}");
            float person = Rate(rows, l, PlayerKind.Person);
            // The first three layouts are also held to the 50 % floor below, so a person winning 8
            // of 20 there gives two misses.
            if (l < 3 && person < 0.85f) misses.Add($"{name}: the person won {Won(rows, l, PlayerKind.Person)}, wants 85 % or more");
            if (person < 0.5f) misses.Add($"{name}: the person won {Won(rows, l, PlayerKind.Person)}, wants 50 % or more");
            // One win in 20 is still allowed, two are a miss.
            if (Rate(rows, l, PlayerKind.Tapper) > 0.05f) misses.Add($"{name}: the tapper won {Won(rows, l, PlayerKind.Tapper)}");
            // Race length is judged run by run, not on the mean, so each race outside the range
            // adds its own miss. Runs without a race time are passed over.
            foreach (var w in Columns)
                foreach (var r in Runs(rows, l, w))
                    if (r.RaceSeconds > 0 && (r.RaceSeconds < 20f || r.RaceSeconds > 40f)) misses.Add($"{name}: {w} raced {r.RaceSeconds:F1} s");
        }
        // The hardest layout asks the most of a person: 50 to 70 % there.
        float hardest = float.MaxValue;
        // MathF.Min hands NaN on, so if the person is missing from any layout the result is NaN
        // and the check below stays silent.
        foreach (int l in layouts) hardest = MathF.Min(hardest, Rate(rows, l, PlayerKind.Person));
        // Checked only when every layout has rows, since a selection may lack the hardest one. The
        // lower end, 50 %, is covered by the floor in the loop above.
        if (layouts.Count == Levels.All.Length && hardest > 0.7f) misses.Add($"the hardest layout still lets the person win {hardest:P0}");
        misses.AddRange(StarsTable.Misses(rows));
        foreach (var m in misses) output.WriteLine("miss: " + m);
        Assert.True(misses.Count == 0, string.Join("; ", misses));
    }
}
