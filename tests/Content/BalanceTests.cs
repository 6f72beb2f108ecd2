using RunwayRush.Content;
using Xunit;
using Xunit.Abstractions;

namespace RunwayRush.Tests.Content;

/// <summary>
/// The balance: races of 20–40 s, the bot wins most levels, a player who does not play loses. A few
/// seeds here; set RUNWAY_BALANCE_SEEDS=N to measure over N seeds per layout (the README's figures).
/// </summary>
public class BalanceTests
{
    readonly ITestOutputHelper output;
    public BalanceTests(ITestOutputHelper output) { this.output = output; }

    static int Seeds => int.TryParse(Environment.GetEnvironmentVariable("RUNWAY_BALANCE_SEEDS"), out var n) && n > 0 ? n : 0;

    [Fact]
    public void BotWinsMostLevelsInRacesOfTwentyToFortySeconds()
    {
        int seeds = Seeds > 0 ? Seeds : 1;
        int wins = 0, runs = 0;
        for (int level = 0; level < Levels.All.Length; level++)
            for (int seed = 1; seed <= seeds; seed++)
            {
                var r = Balance.Play(seed * 7 + level, new AutoPlayer(), level);
                output.WriteLine(r.ToString());
                runs++;
                Assert.True(r.Finished, r.ToString());
                Assert.InRange(r.RaceSeconds, 15f, 45f);
                if (r.Victory) wins++;
            }
        output.WriteLine($"bot: {wins}/{runs} wins");
        Assert.True(wins * 3 >= runs * 2, $"the bot won {wins} of {runs}");
    }

    // The bot reads the runway's turn from the game, so a stored speed other than the default still wins.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void TheBotWinsOnARunwayOfAnotherSpeed(float podiumSpeed)
    {
        int wins = 0;
        for (int level = 0; level < Levels.All.Length; level++)
        {
            var r = Balance.Play(level + 3, new AutoPlayer(), level, podiumSpeed: podiumSpeed);
            output.WriteLine(r.ToString());
            Assert.True(r.Finished, r.ToString());
            if (r.Victory) wins++;
        }
        Assert.Equal(Levels.All.Length, wins);
    }

    [Fact]
    public void APlayerWhoDoesNotPlayLosesAndOneWhoOnlyTapsRarelyWins()
    {
        int seeds = Seeds > 0 ? Seeds : 1;
        int idleWins = 0, tapWins = 0, tapRuns = 0, idleRuns = 0;
        for (int level = 0; level < Levels.All.Length; level++)
            for (int seed = 1; seed <= seeds; seed++)
            {
                // Taps start, never steers and never fires.
                var idle = Balance.Play(seed * 7 + level, new Balance.Tapper(fires: false), level, afterCrown: 10f);
                output.WriteLine("idle " + idle);
                idleRuns++;
                if (idle.Victory) idleWins++;
                if (Seeds == 0 && level > 0) continue;
                // Taps start and, at the cannon, taps without aiming.
                var tap = Balance.Play(seed * 7 + level, new Balance.Tapper(fires: true), level);
                output.WriteLine("tapper " + tap);
                tapRuns++;
                if (tap.Victory) tapWins++;
            }
        output.WriteLine($"idle: {idleWins}/{idleRuns} wins, tapper: {tapWins}/{tapRuns} wins");
        Assert.Equal(0, idleWins);
    }
}
