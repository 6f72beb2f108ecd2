using Xunit;
using Xunit.Abstractions;

namespace RunwayRush.Tests.Soak;

/// <summary>
/// Levels back to back in one session, with the bot and with random input. The short form runs with
/// every test run; RUNWAY_SOAK_LEVELS=200 dotnet test --filter Soak is the long one.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    const int ShortForm = 12;

    static int Levels =>
        int.TryParse(Environment.GetEnvironmentVariable("RUNWAY_SOAK_LEVELS"), out int n) && n > SoakRun.WarmUpRestarts ? n : ShortForm;

    [Fact]
    public void TheBotPlaysLevelAfterLevelWithoutErrorsLeaksOrABadSave()
    {
        using var soak = new SoakRun(seed: 11, () => new RunwayRush.Content.AutoPlayer());
        int levels = Levels, victories = 0;
        for (int i = 0; i < levels; i++)
        {
            // A level takes 25 to 60 s of game time; twice the longest is a bot that is stuck.
            soak.PlayUntilRestart(maxSeconds: 150, restartWhenLate: false);
            Assert.Equal(i + 1, soak.Finished.Count);
            if (soak.Finished[^1].Victory) victories++;
            Assert.Equal(victories, soak.StoredLevel);
        }
        output.WriteLine($"{levels} levels, {victories} won, {soak.GameTime:F0} s of game time");
        soak.AssertCleanLog();
        soak.AssertFlat();
        output.WriteLine(soak.HeapSummary);
        soak.AssertRelaunchReadsTheSave();
    }

    [Fact]
    public void RandomInputRestartsLevelAfterLevelWithoutErrorsLeaksOrABadSave()
    {
        using var soak = new SoakRun(seed: 5, () => new RandomFinger(seed: 5));
        var limits = new Random(5);
        int levels = Levels;
        for (int i = 0; i < levels; i++)
        {
            // Restart from anywhere: the search, the countdown, the race, the cannon, the podium or the panel.
            float limit = 4f + limits.NextSingle() * 80f;
            soak.PlayUntilRestart(limit, restartWhenLate: true);
            Assert.Equal(i + 1, soak.Restarts);
        }
        output.WriteLine($"{levels} restarts, {soak.Finished.Count} levels finished, level {soak.StoredLevel} stored, {soak.GameTime:F0} s of game time");
        soak.AssertCleanLog();
        soak.AssertFlat();
        output.WriteLine(soak.HeapSummary);
        soak.AssertRelaunchReadsTheSave();
    }
}
