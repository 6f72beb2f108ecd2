using Platform;
using RunwayRush.Bot;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>
/// Two games in one process, their engines stepped in turn: each plays exactly the levels it plays alone,
/// so nothing of one level (registries, pools, screens, layout, random draws) is shared between engines.
/// </summary>
public class TwoEnginesTests
{
    const int Levels = 2;
    const int MaxFrames = Levels * 200 * ContentHost.FramesPerSecond;

    /// <summary>One game: the content, the bot at the input, and the lines of the levels it has finished.</summary>
    sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly List<string> Lines = new();

        public Game(int seed) => Host = ContentHost.Start(seed, new AutoPlayer());

        public bool Done => Lines.Count >= Levels;

        public void Frame()
        {
            if (Done) return;
            Host.Frames(1);
            while (LevelReport.Of(Host.Engine).TryTake(out var r))
                Lines.Add(new LevelLine(r.Level, r.Layout, r.Likes, r.Rank, r.Victory).ToString());
        }

        public void Dispose() => Host.Dispose();
    }

    static List<string> Alone(int seed)
    {
        using var game = new Game(seed);
        for (int i = 0; i < MaxFrames && !game.Done; i++) game.Frame();
        Assert.True(game.Done, $"seed {seed} alone finished {game.Lines.Count} of {Levels} levels");
        return game.Lines;
    }

    [Theory]
    [InlineData(1, 2, 0)]    // started together
    [InlineData(3, 1, 1500)] // the second starts 25 s into the first one's level
    public void EachOfTwoEnginesSteppedInTurnPlaysWhatItPlaysAlone(int firstSeed, int secondSeed, int head)
    {
        var firstAlone = Alone(firstSeed);
        var secondAlone = Alone(secondSeed);
        Assert.NotEqual(firstAlone, secondAlone);

        using var first = new Game(firstSeed);
        for (int i = 0; i < head; i++) first.Frame();
        using var second = new Game(secondSeed);
        for (int i = 0; i < MaxFrames && !(first.Done && second.Done); i++)
        {
            first.Frame();
            // Between the two frames the first engine's game is what the class-level names read.
            if (!first.Done) Assert.Same(GameSession.Of(first.Host.Engine), GameSession.Current);
            second.Frame();
        }

        Assert.Equal(firstAlone, first.Lines);
        Assert.Equal(secondAlone, second.Lines);
        foreach (var game in new[] { first, second })
            Assert.DoesNotContain(game.Host.Engine.Logger.Lines, l => l.Level != LogLevel.Info);
    }
}
