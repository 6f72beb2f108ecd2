using Platform;
using RunwayRush.Progress;
using Xunit;

namespace RunwayRush.Tests.Game.Progress;

/// <summary>The progress service's own rules, on an engine without a level.</summary>
public class PlayerProgressTests
{
    static readonly DateOnly Day = new(2026, 3, 14);

    [Theory]
    [InlineData(true, "2026-03-14-level6.replay", "2026-03-14-level6.replay")]
    [InlineData(true, "../elsewhere.replay", "")]
    [InlineData(false, "2026-03-14-level6.replay", "")]
    public void TheDailyAttemptKeepsItsReplaysNameOnceFinished(bool finished, string name, string kept)
    {
        using var host = new HeadlessHost();
        var progress = PlayerProgress.Of(host.Engine);
        progress.Data.KeepDay(new DailyResult { Day = Day, Layout = 5, Seed = 9, Finished = finished, Likes = 80, Rank = 1, Stars = 1, Victory = finished });
        progress.KeepReplay(Day, name);
        progress.KeepReplay(Day.AddDays(-1), name);
        Assert.Equal(kept, progress.Data.Day(Day).Replay);
        Assert.Null(progress.Data.Day(Day.AddDays(-1)));
        // Kept in the store at once.
        var stored = ProgressStore.Parse(host.Engine.Prefs.GetString(ProgressStore.Key), 12, out _, out _);
        Assert.Equal(kept, stored.Day(Day)?.Replay ?? "");
    }

    [Theory]
    [InlineData(0, 0, true, true, false)]      // a new player: the first layout is next, nothing cleared
    [InlineData(0, 5, false, false, false)]
    [InlineData(3, 2, true, false, true)]      // passed before stars were kept
    [InlineData(3, 3, true, true, false)]      // the next one
    [InlineData(3, 4, false, false, false)]
    [InlineData(14, 11, true, false, true)]    // a second round: every layout was won
    [InlineData(14, 2, true, true, true)]      // the next of the second round is cleared as well
    public void WhatTheMapOffers(int storedLevel, int layout, bool canPlay, bool next, bool cleared)
    {
        using var host = new HeadlessHost();
        var progress = PlayerProgress.Of(host.Engine);
        Assert.Equal(canPlay, progress.CanPlay(layout, storedLevel));
        Assert.Equal(next, progress.NextLayout(storedLevel) == layout);
        Assert.Equal(cleared, progress.IsCleared(layout, storedLevel));
        Assert.Equal(cleared ? 1 : 0, progress.StarsOf(layout, storedLevel));
        // Stars won count, whatever the level.
        progress.Data.Layouts[layout].Stars = 3;
        Assert.True(progress.CanPlay(layout, storedLevel));
        Assert.Equal(3, progress.StarsOf(layout, storedLevel));
    }

    [Fact]
    public void ALayoutThatIsNoneFallsBackToTheMainPath()
    {
        using var host = new HeadlessHost();
        var progress = PlayerProgress.Of(host.Engine);
        progress.Choose(new RunChoice(RunKind.Replay, 12));
        Assert.Equal(RunChoice.Main(4), progress.Begin(storedLevel: 16));
        progress.Choose(new RunChoice(RunKind.Replay, -3));
        Assert.Equal(RunKind.Main, progress.Next.Kind);
    }
}
