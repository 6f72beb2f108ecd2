using Platform;
using RunwayRush.Desktop;
using RunwayRush.Tests.Content;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>
/// The level lines of a few seeds, exactly as the program prints them headless. Code that only reports
/// what happens (sounds, displays, reports) must leave them as they are; a change of a game rule or of
/// the bot shows up here and is pinned again on purpose.
/// </summary>
public class LevelLinesTests
{
    /// <summary>The game's content with another player at the input.</summary>
    sealed class Played(IGameContent content, Func<IInputBackend> player) : IGameContent
    {
        public string Name => content.Name;
        public void Install(Engine engine) => content.Install(engine);
        public IInputBackend CreateBot() => player();
        public bool TryTakeLevel(out LevelLine line) => content.TryTakeLevel(out line);
    }

    static string[] Play(int seed, int levels, IGameContent content, string style = null, int storedLevel = 0)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-lines-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (storedLevel > 0) ContentHost.StartStored(seed, dir, storedLevel).Dispose();
            var o = new StringWriter(); var e = new StringWriter();
            var args = new List<string> { "--headless", "--autoplay" };
            if (style != null) args.Add(style);
            args.AddRange(new[] { "--levels", levels.ToString(App.Culture), "--seed", seed.ToString(App.Culture), "--data-dir", dir });
            Assert.Null(CommandLineParser.Parse(args.ToArray(), o, e, out var options));
            Assert.Equal(0, HeadlessRunner.Run(options, content, o, e));
            return o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(1,
        "level=0 layout=Level_1_Update likes=2716 rank=1 victory=true",
        "level=1 layout=Level_2_Update likes=2217 rank=1 victory=true",
        "level=2 layout=Level_3_Update likes=1720 rank=1 victory=true")]
    [InlineData(2,
        "level=0 layout=Level_1_Update likes=2025 rank=1 victory=true",
        "level=1 layout=Level_2_Update likes=2151 rank=1 victory=true",
        "level=2 layout=Level_3_Update likes=952 rank=1 victory=true")]
    [InlineData(3,
        "level=0 layout=Level_1_Update likes=3012 rank=1 victory=true",
        "level=1 layout=Level_2_Update likes=2028 rank=1 victory=true",
        "level=2 layout=Level_3_Update likes=1231 rank=1 victory=true")]
    public void TheBotsLevelsComeOutAsPinned(int seed, params string[] expected)
    {
        Assert.Equal(expected, Play(seed, expected.Length, ContentHook.Resolve(demo: false)));
    }

    // The person-like player's slips are drawn from the seed: the same seed, the same game.
    [Theory]
    [InlineData(1,
        "level=0 layout=Level_1_Update likes=378 rank=1 victory=true",
        "level=1 layout=Level_2_Update likes=357 rank=1 victory=true",
        "level=2 layout=Level_3_Update likes=142 rank=1 victory=true")]
    public void ThePersonLikePlayersLevelsComeOutAsPinned(int seed, params string[] expected)
    {
        Assert.Equal(expected, Play(seed, expected.Length, ContentHook.Resolve(demo: false), "human"));
    }

    // The balance harness reaches a later layout as the program does, from a stored level number on a
    // fresh start: its level is the very one `--seed` plays with that record.
    [Theory]
    [InlineData("human", 4, 3)]
    [InlineData("bot", 9, 5)]
    public void TheBalanceHarnessPlaysALaterLayoutAsTheProgramDoes(string style, int layout, int seed)
    {
        var run = Balance.Play(style == "human" ? PlayerKind.Person : PlayerKind.Bot, layout, seed);
        var line = new LevelLine(layout, run.Layout, run.Likes, run.Rank, run.Victory).ToString();
        Assert.Equal(new[] { line }, Play(Balance.GameSeed(layout, seed), 1, ContentHook.Resolve(demo: false), style, storedLevel: layout));
    }

    // A player who taps but never steers or aims mostly loses, and plays the same level again.
    [Theory]
    [InlineData(9,
        "level=0 layout=Level_1_Update likes=0 rank=6 victory=false",
        "level=0 layout=Level_1_Update likes=0 rank=6 victory=false")]
    [InlineData(11,
        "level=0 layout=Level_1_Update likes=10 rank=1 victory=false",
        "level=0 layout=Level_1_Update likes=6 rank=2 victory=false")]
    public void ATappersLevelsComeOutAsPinned(int seed, params string[] expected)
    {
        var content = new Played(ContentHook.Resolve(demo: false), () => new Balance.Tapper(fires: true));
        Assert.Equal(expected, Play(seed, expected.Length, content));
    }
}
