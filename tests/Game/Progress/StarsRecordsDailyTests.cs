using RunwayRush.Content;
using RunwayRush.Progress;
using Xunit;

namespace RunwayRush.Tests.Game.Progress;

/// <summary>The rules of the stars, the records and the daily run, apart from any level.</summary>
public class StarsRecordsDailyTests
{
    // Layout 3 (Citrus, 0-based 2) asks for more than 140 likes for two stars, more than 235 from first place for three.
    [Theory]
    [InlineData(2, 5000, 1, false, 0)]    // a loss wins nothing, however many likes
    [InlineData(2, 51, 1, true, 1)]
    [InlineData(2, 140, 1, true, 1)]      // the par itself is not beaten
    [InlineData(2, 141, 6, true, 2)]      // the second star does not ask for a place
    [InlineData(2, 235, 1, true, 2)]
    [InlineData(2, 236, 1, true, 3)]
    [InlineData(2, 5000, 2, true, 2)]     // the third star needs first place
    [InlineData(12, 5000, 1, true, 1)]    // a layout with no par: the win alone
    [InlineData(-1, 5000, 1, true, 1)]
    public void StarsComeFromTheWinThePairOfParsAndFirstPlace(int layout, int likes, int rank, bool victory, int stars)
    {
        Assert.Equal(140, Pars.For(2).TwoStars);
        Assert.Equal(235, Pars.For(2).ThreeStars);
        Assert.Equal(stars, Stars.For(layout, likes, rank, victory));
    }

    [Fact]
    public void EveryLayoutHasParsAboveTheWinAndInOrder()
    {
        Assert.Equal(Levels.All.Length, Pars.All.Length);
        foreach (var par in Pars.All)
        {
            // Two stars must ask for more than the win's 51 likes, three for more than two.
            Assert.True(par.TwoStars >= 51, par.ToString());
            Assert.True(par.ThreeStars > par.TwoStars, par.ToString());
        }
    }

    [Theory]
    [InlineData(50.5f, 51)]
    [InlineData(50.49f, 50)]
    [InlineData(-3f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(3e12f, int.MaxValue)]
    public void LikesAreKeptAsThePlayerReadsThem(float likes, int whole) => Assert.Equal(whole, Stars.WholeLikes(likes));

    static readonly DateOnly May1 = new(2026, 5, 1), May2 = new(2026, 5, 2);

    [Fact]
    public void ALayoutKeepsItsBestThreeResultsBestFirst()
    {
        var layout = new LayoutProgress();
        Assert.Equal(0, layout.Add(new RunRecord(100, 10, 30f, May1)));
        Assert.Equal(0, layout.Add(new RunRecord(150, 12, 31f, May1)));
        // As many likes in a quicker race ranks first; the same result as one kept goes after it.
        Assert.Equal(0, layout.Add(new RunRecord(150, 11, 29f, May2)));
        Assert.Equal(2, layout.Add(new RunRecord(150, 12, 31f, May2)));
        Assert.Equal(new[] { (150, 29f), (150, 31f), (150, 31f) }, layout.Best.Select(r => (r.Likes, r.RaceSeconds)));
        Assert.Equal(May1, layout.Best[1].Date);
        // Nothing worse than the third gets in, and the first fourth result pushes the third out.
        Assert.Equal(-1, layout.Add(new RunRecord(120, 20, 20f, May2)));
        Assert.Equal(1, layout.Add(new RunRecord(150, 12, 30f, May2)));
        Assert.Equal(LayoutProgress.Kept, layout.Best.Count);
        Assert.Equal(30f, layout.Best[1].RaceSeconds);
        Assert.Equal(May1, layout.Best[2].Date);
    }

    [Fact]
    public void DaysAreKeptInOrderOnePerDayAndOnlyTheNewest()
    {
        var data = new ProgressData();
        for (int i = ProgressData.DaysKept + 5; i >= 1; i--) data.KeepDay(new DailyResult { Day = May1.AddDays(i), Layout = i % 12 });
        Assert.Equal(ProgressData.DaysKept, data.Days.Count);
        Assert.Equal(May1.AddDays(6), data.Days[0].Day);
        Assert.Equal(May1.AddDays(ProgressData.DaysKept + 5), data.Days[^1].Day);
        // The same day again takes the old one's place.
        data.KeepDay(new DailyResult { Day = May1.AddDays(10), Layout = 3, Finished = true, Likes = 77 });
        Assert.Equal(ProgressData.DaysKept, data.Days.Count);
        Assert.Equal(77, data.Day(May1.AddDays(10)).Likes);
        Assert.Null(data.Day(May1));
    }

    // The daily run must be the same in every copy of the game on a day: these are its values for good.
    [Theory]
    [InlineData("2026-01-01", 4, 403925058)]
    [InlineData("2026-03-14", 5, 1865285291)]
    [InlineData("2026-03-15", 6, 298083921)]
    [InlineData("2027-12-31", 11, 273499999)]
    [InlineData("2000-02-29", 7, 89526915)]
    public void TheDailyRunIsDrawnFromTheDate(string date, int layout, int seed)
    {
        var day = DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((layout, seed), DailyRun.For(day, Levels.All.Length));
        Assert.Equal(DailyRun.For(day, 12), DailyRun.For(day, 12));
    }

    [Fact]
    public void OverAYearTheDailyRunGoesThroughEveryLayout()
    {
        var layouts = new HashSet<int>();
        var seeds = new HashSet<int>();
        for (int i = 0; i < 365; i++)
        {
            var (layout, seed) = DailyRun.For(new DateOnly(2026, 1, 1).AddDays(i), 12);
            Assert.InRange(layout, 0, 11);
            Assert.True(seed >= 0);
            layouts.Add(layout);
            seeds.Add(seed);
        }
        Assert.Equal(12, layouts.Count);
        Assert.Equal(365, seeds.Count);
    }

    [Theory]
    [InlineData("2026-05-01T23:30:00-05:00", "2026-05-02")]  // evening in New York is already tomorrow
    [InlineData("2026-05-02T00:30:00+02:00", "2026-05-01")]  // just after midnight in Paris is still yesterday
    [InlineData("2026-05-01T00:00:00+00:00", "2026-05-01")]
    public void TheDailyRunsDayIsTheUtcDay(string moment, string day) =>
        Assert.Equal(DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture),
            DailyRun.DayOf(DateTimeOffset.Parse(moment, System.Globalization.CultureInfo.InvariantCulture)));

    [Theory]
    [InlineData(RunKind.Main, true, RunKind.Main)]
    [InlineData(RunKind.Main, false, RunKind.Main)]
    [InlineData(RunKind.Replay, true, RunKind.Main)]
    [InlineData(RunKind.Replay, false, RunKind.Replay)]
    [InlineData(RunKind.Daily, true, RunKind.Main)]
    [InlineData(RunKind.Daily, false, RunKind.Practice)]
    [InlineData(RunKind.Practice, false, RunKind.Practice)]
    public void AfterALevelAWinGoesBackToTheMainPathALossTriesTheSameAgain(RunKind played, bool victory, RunKind next)
    {
        var run = new RunChoice(played, 5, May1, 42);
        var after = run.After(victory);
        Assert.Equal(next, after.Kind);
        if (next != RunKind.Main) Assert.Equal((5, May1, 42), (after.Layout, after.Day, after.Seed));
        Assert.Equal(played == RunKind.Main, run.AdvancesLevel);
    }
}
