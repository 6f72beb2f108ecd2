/*
 * Runs the real game content in a headless host, with a bot at the controls, and restarts it once
 * from the finish panel and once in mid-race. Both tests build the host with Start, step it with
 * RunUntil until a game state shows, call Restart, and then compare the layout, the level line and
 * the save on disk. Level numbers count from 0, so Level 1 belongs to "Level_2_Update".
 */
using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using RunwayRush.Desktop;
using RunwayRush.Tests.Content;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>The pause overlay's "Restart level", as the window carries it out between two frames: the game's own restart.</summary>
public class RestartTests
{
    static HeadlessHost Start(IGameContent content, IInputBackend input, string dir)
    {
        var host = new HeadlessHost(seed: 3, dataDir: dir);
        host.Engine.InputBackend = input;
        content.Install(host.Engine);
        host.Engine.LoadScene(0);
        return host;
    }

    /// <summary>
    /// The save is JSON inside JSON: prefs.json holds the player record as a string under
    /// Bootstrap.saveKey, so it has to be parsed twice.
    /// </summary>
    static int SavedLevel(string dir)
    {
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        using var record = System.Text.Json.JsonDocument.Parse(prefs.RootElement.GetProperty(Bootstrap.saveKey).GetString()!);
        return record.RootElement.GetProperty("Level").GetInt32();
    }

    [Fact]
    public void RestartingAtTheFinishPanelOfAWonLevelKeepsTheWinAndPlaysTheNextLevel()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = ContentHook.Resolve(demo: false);
            using var host = Start(content, new AutoPlayer(), dir);
            Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.Finish, 60 * 150));
            Assert.True(content.TryTakeLevel(out var line));
            Assert.True(line.Victory);
            // Taken before the restart, because the wait below can only tell the next level from
            // the won one by comparing layouts.
            var won = LevelLayout.Current;
            // The finish panel is up; the player pauses and restarts instead of pressing its button.
            content.Restart(host.Engine);
            Assert.True(host.RunUntil(() => LevelLayout.Current != won && ContentHost.State == EGamestate.TapToStart, 60));
            Assert.Equal(1, Bootstrap.playerData.Level);
            Assert.Equal(1, SavedLevel(dir));
            Assert.Equal("Level_2_Update", LevelLayout.Current.LayoutName);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void RestartingInTheRaceStartsTheSameLevelAfresh()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = ContentHook.Resolve(demo: false);
            using var host = Start(content, new AutoPlayer(), dir);
            Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 20));
            host.Seconds(3f);
            // The log starts after the race is under way, so the one LevelOpened it holds comes
            // from the restart and not from the first opening.
            var log = new Tests.Game.MomentLog(host.Engine);
            content.Restart(host.Engine);
            Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.TapToStart, 60));
            Assert.Equal(new LevelOpened(0), log.One<LevelOpened>());
            Assert.Empty(log.All<LevelClosed>());
            Assert.Equal(0, SavedLevel(dir));
            Assert.Equal("Level_1_Update", LevelLayout.Current.LayoutName);
            // The abandoned attempt leaves no level line behind; the next one to be taken belongs
            // to the replay.
            Assert.False(content.TryTakeLevel(out _));
            // And it plays on to a finish as any level does.
            Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.Finish, 60 * 150));
            Assert.True(content.TryTakeLevel(out var line));
            Assert.Equal(0, line.Level);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
