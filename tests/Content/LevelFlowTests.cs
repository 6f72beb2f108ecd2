using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>Whole levels played headless by the bot, through pointer events only.</summary>
public class LevelFlowTests
{
    const int LevelFrames = 60 * 150;

    [Fact]
    public void BotPlaysALevelFromStartButtonToNextLevel()
    {
        var bot = new AutoPlayer();
        using var host = ContentHost.Start(seed: 3, bot);
        Assert.Equal(EGamestate.TapToStart, ContentHost.State);
        Assert.Equal("Level_1_Update(Clone)", LevelLayout.Current.Owner.Name);

        // The bot taps start; the search and the countdown lead into the race.
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
        Assert.Null(Scene.Find("StartButton"));
        var player = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
        Assert.Equal(6, Scene.FindAllWithTag("Player").Count);

        // The race ends at the finish line with the crown.
        Assert.True(host.RunUntil(() => ContentHost.Crowned(player), 60 * 60));
        Assert.Equal("YOU ARE DESIGNER", Scene.Find("KingText").GetComponent<TextLabel>().Text);
        Assert.Same(player, Bootstrap.GetSystem<PlayerGameData>().GameData.King);
        Assert.NotNull(ContentHost.FindBelow(player, "Crown(Clone)"));

        // The bot fires its whole stock at the podium, one release a ball; the last shot closes the level.
        int stock = Bootstrap.GetSystem<RunCannonFire>().PlayerItems.Count;
        Assert.True(stock > 0);
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.Finish, 60 * 60));
        Assert.Equal(new[] { "TapToStart", "GameRun", "Finish" }, ContentHost.StateChanges(host));
        Assert.Equal(stock, bot.ShotsFired);
        Assert.True(LevelReport.Of(host.Engine).TryTake(out var result));
        Assert.False(LevelReport.Of(host.Engine).TryTake(out _));
        Assert.Equal(0, result.Level);
        Assert.Equal("Level_1_Update", result.Layout);
        Assert.InRange(result.Rank, 1, 6);
        Assert.Equal(result.Likes > 50, result.Victory);
        Assert.Equal(result.Victory, Scene.Find("WinPanel") != null);
        Assert.Equal(!result.Victory, Scene.Find("FailPanel") != null);
        Assert.True(result.Victory, $"the bot should win this seed, it had {result.Likes} likes");

        // The bot presses the panel's button: the scene reloads with the next level.
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.TapToStart && Scene.Find("FinishScreen") != null && Scene.Find("WinPanel") == null, 60 * 10));
        Assert.Equal(1, Bootstrap.playerData.Level);
        Assert.Equal("Level_2_Update(Clone)", LevelLayout.Current.Owner.Name);
        Assert.Equal(1, bot.LevelsFinished);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGameEndedAtTheFinishPanelKeepsTheWin(bool win)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-finish-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = ContentHost.Start(seed: 3, new AutoPlayer(), dir))
            {
                var player = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
                Assert.True(host.RunUntil(() => ContentHost.Crowned(player), 60 * 75));
                if (!win) Bootstrap.GetSystem<RunCannonFire>().TrimStock(0);
                Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.Finish, 60 * 60));
                Assert.Equal(win, Scene.Find("WinPanel") != null);
                // The panel shows and the game ends there (the window closed, Quit, a signal, a kill): its button is never pressed.
                host.Seconds(0.5f);
                Assert.Equal(EGamestate.Finish, ContentHost.State);
            }
            using var next = ContentHost.Start(seed: 3, null, dir);
            Assert.Equal(win ? 1 : 0, Bootstrap.playerData.Level);
            Assert.Equal(win ? "Level_2_Update(Clone)" : "Level_1_Update(Clone)", LevelLayout.Current.Owner.Name);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheBotPlaysByWhatTheRaceShowsNotByTheNamesOfItsObjects()
    {
        // One seed twice: as built, and with every object the bot could find by name renamed once the
        // game has found it (the marker over the player, the clock, the cannon, its muzzle and seat, the
        // buttons). The bot plays the same level either way, to the finish panel's button.
        var plain = PlayToTheEnd(rename: false);
        var renamed = PlayToTheEnd(rename: true);
        Assert.Equal(plain, renamed);
        Assert.True(renamed.Result.Victory);
        Assert.True(renamed.Shots > 0);
    }

    static (LevelResult Result, int Shots) PlayToTheEnd(bool rename)
    {
        var bot = new AutoPlayer();
        using var host = ContentHost.Start(seed: 3, bot);
        Assert.True(host.RunUntil(() =>
        {
            if (rename) RenameFound(ContentHost.State);
            return bot.LevelsFinished == 1;
        }, LevelFrames));
        Assert.True(LevelReport.Of(host.Engine).TryTake(out var result));
        return (result, bot.ShotsFired);
    }

    // What the systems of each state have found by name as the state began.
    static void RenameFound(EGamestate state)
    {
        string[] names = state switch
        {
            EGamestate.TapToStart => [SceneNames.StartButton],
            EGamestate.GameRun => [SceneNames.GameTime, SceneNames.Cannon, SceneNames.Muzzle, SceneNames.KingSeat, "PlayerSign(Clone)"],
            EGamestate.Finish => [SceneNames.NextButton, SceneNames.RetryButton],
            _ => [],
        };
        foreach (var name in names)
            for (var o = Scene.Find(name); o != null; o = Scene.Find(name)) o.Name = "Renamed";
    }

    [Fact]
    public void CrownedWithAnEmptyStockTheBotWaitsForTheFailPanelAndRetriesTheLevel()
    {
        var bot = new AutoPlayer();
        using var host = ContentHost.Start(seed: 3, bot);
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
        var player = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
        Assert.True(host.RunUntil(() => ContentHost.Crowned(player), 60 * 60));

        // Nothing to fire: the stage ends by itself, and the bot's releases fire nothing.
        Bootstrap.GetSystem<RunCannonFire>().TrimStock(0);
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.Finish, 60 * 5));
        Assert.Equal(0, bot.ShotsFired);
        Assert.True(LevelReport.Of(host.Engine).TryTake(out var result));
        Assert.False(result.Victory);
        Assert.NotNull(Scene.Find("RatryButton"));

        // The bot lifts its finger, taps "RatryButton" and starts the same level again.
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.TapToStart && Scene.Find("FailPanel") == null, 60 * 10));
        Assert.Equal(1, bot.LevelsFinished);
        Assert.Equal(0, Bootstrap.playerData.Level);
        Assert.Equal("Level_1_Update(Clone)", LevelLayout.Current.Owner.Name);
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
    }

    [Fact]
    public void ResultsAreReportedOncePerLevelOverSeveralLevels()
    {
        var bot = new AutoPlayer();
        using var host = ContentHost.Start(seed: 11, bot);
        var results = new List<LevelResult>();
        for (int frame = 0; frame < LevelFrames * 3 && results.Count < 3; frame++)
        {
            host.Frames(1);
            while (LevelReport.Of(host.Engine).TryTake(out var r)) results.Add(r);
        }
        Assert.Equal(3, results.Count);
        int wins = 0;
        foreach (var r in results)
        {
            // The level number at a level's start grows by one after each win.
            Assert.Equal(wins, r.Level);
            Assert.Equal("Level_" + (r.Level % Levels.All.Length + 1) + "_Update", r.Layout);
            if (r.Victory) wins++;
        }
    }

    [Fact]
    public void APlayerWhoNeverSteersNorFiresCannotWin()
    {
        // Taps start, then leaves the finger off: the runner runs straight down a middle lane, catches
        // what comes her way, and nothing is ever fired.
        using var host = ContentHost.Start(seed: 10);
        Assert.True(host.Press("StartButton"));
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
        host.Seconds(60);
        Assert.NotEqual(EGamestate.Finish, ContentHost.State);
        Assert.True(ContentHost.Crowned(Bootstrap.GetSystem<PlayerGameData>().GameData.Player));
        Assert.True(LiveValues.Stock > 0);
        var you = Bootstrap.GetSystem<LeaderBoard>().Leaders.Find(l => l.name == LeaderBoard.PlayerName);
        Assert.Equal(0f, you.Time);
        Assert.False(LevelReport.Of(host.Engine).TryTake(out _));
    }
}
