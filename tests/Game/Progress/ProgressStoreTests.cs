/*
 * Checks how player progress is turned into JSON, read back, repaired and kept in the preference
 * store. Most tests start from Sample, write it with ToJson, spoil the text and give it to Parse,
 * which returns usable data together with a list of problems. The later ones go through a real
 * preferences file: they put an entry in it, build a ProgressStore, whose constructor does the
 * reading and repairing, and open the file again to see what was written. The 12 passed throughout
 * is the number of layouts.
 */
using Platform;
using RunwayRush.Progress;
using Xunit;

namespace RunwayRush.Tests.Game.Progress;

/// <summary>The progress entry in the preference store: written and read back, repaired when damaged, kept small.</summary>
public class ProgressStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own directory
    /// and no case sees another's file.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rr-progress-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(dir, "prefs.json");

    public ProgressStoreTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A directory that cannot be deleted because of an IOException is left behind, so that
    /// cleaning up does not fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static readonly DateOnly Day = new(2026, 5, 1);

    /// <summary>
    /// The damage cases search for literal pieces of this data's JSON, such as "caught":312 or the
    /// date 2026-05-04, which is Day plus three. Changing a value here means changing those cases,
    /// and a piece they replace must stay unique in the text.
    /// </summary>
    static ProgressData Sample()
    {
        var data = new ProgressData(12);
        data.Layouts[0].Stars = 3;
        data.Layouts[0].Add(new RunRecord(640, 31, 27.25f, Day));
        data.Layouts[0].Add(new RunRecord(480, 28, 29.5f, Day.AddDays(3)));
        data.Layouts[6].Stars = 1;
        data.Layouts[6].Add(new RunRecord(66, 9, 33.1f, Day));
        // A layout with stars but no record (cleared before records were kept) is kept too.
        data.Layouts[11].Stars = 2;
        // Won must not exceed played, nor the streak the best streak, or reading would report a
        // problem even for undamaged data.
        var s = data.Stats;
        (s.LevelsPlayed, s.LevelsWon, s.ItemsCaught, s.ItemsStolen, s.BumpersHit, s.Dressings, s.Streak, s.BestStreak, s.SecondsPlayed) = (14, 11, 312, 40, 57, 190, 2, 6, 1234.5);
        data.KeepDay(new DailyResult { Day = Day, Layout = 4, Seed = 123456, Finished = true, Likes = 140, Rank = 1, Stars = 2, Victory = true, Replay = "2026-05-01-level5.replay" });
        // An attempt begun but not finished: it has no result or replay, and must still read back
        // as unfinished.
        data.KeepDay(new DailyResult { Day = Day.AddDays(1), Layout = 9, Seed = 99 });
        return data;
    }

    [Fact]
    public void WhatIsWrittenReadsBackTheSameAndClean()
    {
        var text = ProgressStore.ToJson(Sample());
        var back = ProgressStore.Parse(text, 12, out var problems, out int version);
        Assert.Empty(problems);
        Assert.Equal(ProgressStore.Version, version);
        // Comparing the two texts covers each field that is written at all. A value lost in
        // writing would be missing from both, so the checks below compare with the numbers in
        // Sample.
        Assert.Equal(text, ProgressStore.ToJson(back));
        Assert.Equal(new[] { 640, 480 }, back.Layouts[0].Best.Select(r => r.Likes));
        Assert.Equal(27.25f, back.Layouts[0].Best[0].RaceSeconds);
        Assert.Equal(2, back.Layouts[11].Stars);
        Assert.Equal(1234.5, back.Stats.SecondsPlayed);
        Assert.Equal("2026-05-01-level5.replay", back.Day(Day).Replay);
        Assert.False(back.Day(Day.AddDays(1)).Finished);
    }

    // Each case damages one part of a good entry; that part takes its default, everything else is kept.
    [Theory]
    [InlineData("\"stars\":3", "\"stars\":\"three\"", "layout 1's stars")]
    [InlineData("\"stars\":3", "\"stars\":7", "layout 1's stars")]
    [InlineData("\"likes\":480", "\"likes\":-480", "a record of layout 1")]
    [InlineData("\"race\":29.5", "\"race\":1e400", "a record of layout 1")]
    [InlineData("\"date\":\"2026-05-04\"", "\"date\":\"tomorrow\"", "a record of layout 1")]
    [InlineData("\"layout\":7,", "\"layout\":13,", "a layout's number")]
    [InlineData("\"caught\":312", "\"caught\":\"lots\"", "stats caught")]
    [InlineData("\"dressings\":190", "\"dressings\":1.5", "stats dressings")]
    [InlineData("\"seconds\":1234.5", "\"seconds\":-1", "stats seconds")]
    [InlineData("\"bestStreak\":6", "\"bestStreak\":1", "bestStreak is less than streak")]
    [InlineData("\"replay\":\"2026-05-01-level5.replay\"", "\"replay\":\"../../.ssh/authorized_keys\"", "the replay of 2026-05-01")]
    [InlineData("\"replay\":\"2026-05-01-level5.replay\"", "\"replay\":\"/etc/passwd\"", "the replay of 2026-05-01")]
    [InlineData("\"rank\":1", "\"rank\":0", "a daily run")]
    [InlineData("\"version\":1", "\"version\":\"one\"", "version")]
    [InlineData("\"version\":1,", "", "no version")]
    public void ADamagedPartTakesItsDefaultAndTheRestIsKept(string good, string bad, string problem)
    {
        // The damage is of several kinds: a wrong type, a value out of range (7 stars, layout 13
        // of 12), a number too large for a float (1e400), a file name with a path in it, and a
        // missing version.
        var text = ProgressStore.ToJson(Sample());
        // If the written format changes, Replace would find nothing and the case would test
        // undamaged text; this fails first and shows why.
        Assert.Contains(good, text);
        var damaged = text.Replace(good, bad, StringComparison.Ordinal);
        var data = ProgressStore.Parse(damaged, 12, out var problems, out _);
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
        // What was not touched reads as it was written.
        var clean = ProgressStore.Parse(text, 12, out _, out _);
        // Counts the compared values that differ from the undamaged reading. A record with likes
        // of -480, for example, is dropped, so layout 1 has one record instead of two and the
        // count is 1.
        int differences = 0;
        differences += Differs(clean.Layouts[0].Stars, data.Layouts[0].Stars);
        differences += Differs(clean.Layouts[0].Best.Count, data.Layouts[0].Best.Count);
        differences += Differs(clean.Layouts[6].Best.Count, data.Layouts[6].Best.Count);
        differences += Differs(clean.Layouts[11].Stars, data.Layouts[11].Stars);
        differences += Differs(clean.Stats.LevelsPlayed, data.Stats.LevelsPlayed) + Differs(clean.Stats.LevelsWon, data.Stats.LevelsWon);
        differences += Differs(clean.Stats.ItemsCaught, data.Stats.ItemsCaught) + Differs(clean.Stats.Dressings, data.Stats.Dressings);
        differences += Differs(clean.Stats.SecondsPlayed, data.Stats.SecondsPlayed) + Differs(clean.Stats.BestStreak, data.Stats.BestStreak);
        differences += Differs(clean.Days.Count, data.Days.Count);
        // A daily run that was dropped is already counted by the number of days, and there is no
        // replay left to compare.
        if (data.Day(Day) != null) differences += Differs(clean.Day(Day).Replay, data.Day(Day).Replay);
        // Zero is allowed because damage to the version changes none of these values.
        Assert.InRange(differences, 0, 1);
        // Repaired, it reads back clean.
        ProgressStore.Parse(ProgressStore.ToJson(data), 12, out var none, out _);
        Assert.Empty(none);
    }

    [Fact]
    public void CountsThatContradictEachOtherAreMadeToAgree()
    {
        // Here neither number is thrown away: the lower one is raised to the higher. 3 played with
        // 9 won becomes 9 and 9, and a best streak of 2 under a streak of 4 becomes 4.
        var data = ProgressStore.Parse("{\"version\":1,\"stats\":{\"played\":3,\"won\":9,\"streak\":4,\"bestStreak\":2}}", 12, out var problems, out _);
        Assert.Equal(2, problems.Count);
        Assert.Equal((9L, 9L), (data.Stats.LevelsPlayed, data.Stats.LevelsWon));
        Assert.Equal((4L, 4L), (data.Stats.Streak, data.Stats.BestStreak));
    }

    /// <summary>
    /// Gives 0 or 1 so the results can be added up. The default comparer also takes null, which a
    /// replay name may be.
    /// </summary>
    static int Differs<T>(T a, T b) => EqualityComparer<T>.Default.Equals(a, b) ? 0 : 1;

    /// <summary>
    /// Parse does not throw on any of these; it names the problem and returns data at its defaults.
    /// The last three are good JSON with one section of the wrong type, and they hold nothing else
    /// that could be kept.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("{\"version\":1,\"layouts\":[{\"layout\":1,", "not JSON")]   // cut off mid-write
    [InlineData("[1,2,3]", "not a JSON object")]
    [InlineData("null", "not a JSON object")]
    [InlineData("{\"version\":1,\"layouts\":{\"1\":3}}", "layouts is not a list")]
    [InlineData("{\"version\":1,\"stats\":[]}", "stats is not an object")]
    [InlineData("{\"version\":1,\"daily\":\"today\"}", "daily is not a list")]
    public void AnEntryThatIsNoProgressAtAllReadsAsNew(string text, string problem)
    {
        var data = ProgressStore.Parse(text, 12, out var problems, out _);
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
        Assert.Equal(0, data.TotalStars);
        Assert.Equal(0, data.Stats.LevelsPlayed);
        Assert.Empty(data.Days);
    }

    [Fact]
    public void TooManyRecordsOrDaysKeepTheBestAndTheNewest()
    {
        // Likes rise from 100 to 600, so keeping simply the first three would leave the worst ones
        // and fail.
        var records = string.Join(",", Enumerable.Range(1, 6).Select(i => $"{{\"likes\":{i * 100},\"items\":{i},\"race\":30,\"date\":\"2026-05-01\"}}"));
        // 45 days in a row, which must stay more than DaysKept for anything to be cut.
        var days = string.Join(",", Enumerable.Range(0, 45).Select(i => $"{{\"date\":\"{Day.AddDays(i):yyyy-MM-dd}\",\"layout\":1,\"seed\":{i},\"finished\":false}}"));
        var text = $"{{\"version\":1,\"layouts\":[{{\"layout\":2,\"stars\":1,\"best\":[{records}]}}],\"daily\":[{days}]}}";
        var data = ProgressStore.Parse(text, 12, out var problems, out _);
        // Layouts are numbered from 1 in the text and from 0 in the list, so layout 2 is found at
        // index 1.
        Assert.Equal(new[] { 600, 500, 400 }, data.Layouts[1].Best.Select(r => r.Likes));
        Assert.Equal(ProgressData.DaysKept, data.Days.Count);
        Assert.Equal(Day.AddDays(44), data.Days[^1].Day);
        // One problem for the records and one for the days, not one for each entry cut.
        Assert.Equal(2, problems.Count);
    }

    [Fact]
    public void AFullEntryStaysFarBelowTheCap()
    {
        // Fills the data with long numbers, more records and days than are kept, and replay names
        // of the greatest length, to get close to the longest text the store would write.
        var data = new ProgressData(12);
        foreach (var layout in data.Layouts)
        {
            layout.Stars = 3;
            // Likes go down by one each time, so the records are not equal to each other.
            for (int i = 0; i < 5; i++) layout.Add(new RunRecord(99_999_999 - i, 99_999, 86_399.99f, new DateOnly(9999, 12, 31)));
        }
        var s = data.Stats;
        s.LevelsPlayed = s.LevelsWon = s.ItemsCaught = s.ItemsStolen = s.BumpersHit = s.Dressings = s.Streak = s.BestStreak = 999_999_999_999;
        s.SecondsPlayed = 999_999_999_999;
        for (int i = 0; i < 100; i++)
            data.KeepDay(new DailyResult { Day = Day.AddDays(i), Layout = 11, Seed = int.MaxValue, Finished = true, Likes = 99_999_999, Rank = 6, Stars = 3, Victory = true, Replay = new string('r', ProgressStore.MaxReplayName) });
        int length = ProgressStore.ToJson(data).Length;
        // Half the cap is the bound, so there is room for new fields before an entry could grow
        // too long. Raising a kept count or a name's length eats into it.
        Assert.InRange(length, 1, ProgressStore.MaxChars / 2);
    }

    [Fact]
    public void ADamagedEntryIsRepairedWithOneWarningAndItsCopyKeptWhileTheOtherEntriesStay()
    {
        var log = new Logger();
        var prefs = new PreferenceStore(File_, log);
        prefs.SetString("saveKey", "{\"PodiumSpeed\":0.25,\"Level\":7,\"RegDate\":\"\",\"SessionCounter\":0}");
        prefs.SetString("desktop.settings", "{\"volume\":0.4,\"music\":false,\"fullscreen\":false}");
        var damaged = ProgressStore.ToJson(Sample()).Replace("\"caught\":312", "\"caught\":\"lots\"", StringComparison.Ordinal);
        prefs.SetString(ProgressStore.Key, damaged);

        // A second PreferenceStore on the same file reads what reached the disk, as the next
        // launch would, instead of values held in memory by the first.
        var store = new ProgressStore(new PreferenceStore(File_, log), log, 12);
        // The log is shared with both preference stores, so a warning from either of them would
        // fail this as well.
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("stats caught", warning.Text);
        Assert.Equal(3, store.Data.Layouts[0].Stars);
        // The spoiled count falls to 0 while its neighbour keeps 40, so the repair goes value by
        // value and not by section.
        Assert.Equal(0, store.Data.Stats.ItemsCaught);
        Assert.Equal(40, store.Data.Stats.ItemsStolen);

        var after = new PreferenceStore(File_, new Logger());
        Assert.Equal("{\"PodiumSpeed\":0.25,\"Level\":7,\"RegDate\":\"\",\"SessionCounter\":0}", after.GetString("saveKey"));
        Assert.Equal("{\"volume\":0.4,\"music\":false,\"fullscreen\":false}", after.GetString("desktop.settings"));
        // The damaged text is kept unchanged under its own key, so what the repair dropped can
        // still be looked up.
        Assert.Equal(damaged, after.GetString(ProgressStore.DamagedKey));
        // The entry was written back repaired: the next launch reads it without a word.
        var quiet = new Logger();
        var again = new ProgressStore(after, quiet, 12);
        Assert.DoesNotContain(quiet.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal(ProgressStore.ToJson(store.Data), ProgressStore.ToJson(again.Data));
    }

    [Fact]
    public void AnEntryOfALaterVersionIsReadAndNeverWrittenOver()
    {
        var log = new Logger();
        var prefs = new PreferenceStore(File_, log);
        // Imitates an entry from a later version: a higher number and a field this one has no
        // place for.
        var newer = ProgressStore.ToJson(Sample()).Replace("\"version\":1", "\"version\":2,\"medals\":[1,2]", StringComparison.Ordinal);
        prefs.SetString(ProgressStore.Key, newer);
        var store = new ProgressStore(prefs, log, 12);
        Assert.True(store.KeepsNewerEntry);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("later version", StringComparison.Ordinal));
        Assert.Equal(3, store.Data.Layouts[0].Stars);
        // Changes the data, so that Save has something new it could write.
        store.Data.Stats.LevelsPlayed++;
        store.Save();
        // Byte for byte the same: writing it here would put this version's form in its place and
        // could lose the added field. What is earned meanwhile stays in memory.
        Assert.Equal(newer, new PreferenceStore(File_, new Logger()).GetString(ProgressStore.Key));
    }

    /// <summary>
    /// Letters, digits, hyphen, underscore and inner dots pass. Both kinds of slash and the colon
    /// are refused whatever the platform, and so are a leading dot, a space and an empty name.
    /// </summary>
    [Theory]
    [InlineData("2026-05-01-level5.replay", true)]
    [InlineData("daily_2026.05.01", true)]
    [InlineData("", false)]
    [InlineData(".hidden", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:x", false)]
    [InlineData("name with space", false)]
    public void AReplaysNameIsAPlainFileName(string name, bool ok) => Assert.Equal(ok, ProgressStore.IsReplayName(name));
}
