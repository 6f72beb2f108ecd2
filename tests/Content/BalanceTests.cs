using RunwayRush.Bot;
using RunwayRush.Content;
using Xunit;
using Xunit.Abstractions;

namespace RunwayRush.Tests.Content;

/// <summary>
/// The balance: races of 20–40 s on every layout, the bot wins them, a player who neither steers nor aims
/// rarely does, and nobody is left stuck on the track. A few seeds here; the README's table is measured
/// over more with RUNWAY_BALANCE_SEEDS (see <see cref="BalanceTable"/>).
/// </summary>
public class BalanceTests
{
    readonly ITestOutputHelper output;
    public BalanceTests(ITestOutputHelper output) { this.output = output; }

    public static TheoryData<int> Layouts()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Levels.All.Length; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheBotWinsEveryLayoutInARaceOfTwentyToFortySecondsAndNobodyIsStuck(int layout)
    {
        for (int seed = 1; seed <= 2; seed++)
        {
            var r = Balance.Play(PlayerKind.Bot, layout, seed);
            output.WriteLine(r.ToString());
            Assert.True(r.Finished, r.ToString());
            Assert.InRange(r.RaceSeconds, 20f, 40f);
            Assert.Equal("", r.Stuck);
            Assert.True(r.Victory, r.ToString());
        }
    }

    [Fact]
    public void APlayerWhoNeverSteersNorAimsReachesEveryFinishButRarelyWins()
    {
        int wins = 0;
        for (int layout = 0; layout < Levels.All.Length; layout++)
        {
            var r = Balance.Play(PlayerKind.Tapper, layout, seed: 1);
            output.WriteLine(r.ToString());
            // Held up by bumpers, never stopped: she is crowned, and no rival is left stuck behind.
            Assert.True(r.RaceSeconds > 0, r.ToString());
            Assert.Equal("", r.Stuck);
            if (r.Victory) wins++;
        }
        Assert.True(wins <= 1, $"the tapper won {wins} of {Levels.All.Length}");
    }

    // Coral Reef and Gold Gala were where a player who never steers won most (one level in eight on each):
    // her few items reach the podium only by luck. Twenty-four seeds of each look at that rate (eight were
    // too few: a change of a last bit anywhere in the game moved them from one win to two).
    [Theory]
    [InlineData(6)]
    [InlineData(9)]
    public void APlayerWhoNeverSteersRarelyWinsWhereSheOnceDid(int layout)
    {
        int wins = 0;
        for (int seed = 1; seed <= 24; seed++)
        {
            var r = Balance.Play(PlayerKind.Tapper, layout, seed);
            output.WriteLine(r.ToString());
            Assert.Equal("", r.Stuck);
            if (r.Victory) wins++;
        }
        Assert.True(wins <= 3, $"the tapper won {wins} of 24 on {Levels.All[layout].Name}");
    }

    // The bot reads the runway's turn from the game, so a stored speed other than the default still wins.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void TheBotWinsOnARunwayOfAnotherSpeed(float podiumSpeed)
    {
        // Three layouts of different lengths and themes are enough: the runway's speed is the same everywhere.
        foreach (int level in new[] { 0, 5, 11 })
        {
            var r = Balance.Play(level + 3, new AutoPlayer(), level, podiumSpeed: podiumSpeed);
            output.WriteLine(r.ToString());
            Assert.True(r.Finished, r.ToString());
            Assert.True(r.Victory, r.ToString());
        }
    }

    // Each figure of the person-like player, made worse, costs her: later and rougher steering and more
    // unnoticed balls bring fewer items to the cannon; more misjudged aims dress fewer models per shot.
    [Theory]
    [InlineData("reaction")]
    [InlineData("attention")]
    [InlineData("aim")]
    public void APersonLikePlayerDoesWorseAsHerFiguresGetWorse(string figure)
    {
        var good = PlayStyle.Person(0) with { ReactionDelay = 0.1f, SteerError = 0.05f, Overshoot = 0.05f, MissChance = 0.05f, AimError = 0.5f, AimMisjudge = 0f };
        var bad = figure switch
        {
            "reaction" => good with { ReactionDelay = 0.55f, SteerError = 0.45f, Overshoot = 0.5f },
            "attention" => good with { MissChance = 0.6f },
            _ => good with { AimError = 4f, AimMisjudge = 0.6f },
        };
        float goodScore = 0, badScore = 0;
        foreach (int layout in new[] { 2, 9 })
            for (int seed = 1; seed <= 2; seed++)
            {
                int s = Balance.GameSeed(layout, seed);
                var g = Balance.Play(s, new AutoPlayer(good with { Seed = s }), layout);
                var b = Balance.Play(s, new AutoPlayer(bad with { Seed = s }), layout);
                output.WriteLine("good " + g);
                output.WriteLine("bad  " + b);
                Assert.True(g.Finished && b.Finished);
                goodScore += figure == "aim" ? g.Dressed / (float)Math.Max(1, g.Shots) : g.StockAtCrown;
                badScore += figure == "aim" ? b.Dressed / (float)Math.Max(1, b.Shots) : b.StockAtCrown;
            }
        output.WriteLine($"{figure}: {goodScore:F2} against {badScore:F2}");
        Assert.True(badScore < goodScore, $"{figure}: the worse player scored {badScore:F2}, the better {goodScore:F2}");
    }
}
