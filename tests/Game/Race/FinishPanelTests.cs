/*
 * Plays whole levels through LevelFixture and checks what the end panel does to the saved level,
 * the analytics and the scene. A test crowns the player, gives likes and calls GameFinish; the
 * panel then stands in the Finish state until a button is clicked. A click takes effect only at
 * the end of the next frame, when the scene reloads, so Frames(1) comes before any check on the
 * new level. Saved progress goes in through Prefs, which must be filled before Load reads it.
 */
using Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Game.Race;

public class FinishPanelTests
{
    /// <summary>Plays a level to its end with the given likes for the player and presses the panel's button.</summary>
    static void Finish(LevelFixture f, float likes, string button)
    {
        // The order matters: GameFinish settles the result from the crown and the likes already
        // given. The button is found whichever way the level ended, since the fixture shows both
        // of them; the like count picks win or loss, not the button's name.
        f.StartRace();
        f.CrownPlayer();
        f.Board.AddLike(f.PlayerModel, likes);
        f.Board.GameFinish();
        Assert.Equal(EGamestate.Finish, Bootstrap.GetCurrentGamestate());
        Scene.Find(button).GetComponent<Button>().Click();
        f.Host.Frames(1); // the reload happens at the end of this frame
    }

    /// <summary>
    /// Progression events as "status name", oldest first. Loading a level sends "complete" for it
    /// too, so a level played to its end leaves two entries: one from the load, one from the
    /// result.
    /// </summary>
    static List<string> Progressions(LevelFixture f) =>
        f.Engine.Analytics.Sent.Where(e => e.Kind == "progression").Select(e => e.EventOrStatus + " " + e.Name).ToList();

    [Fact]
    public void WinAtLevelZeroShowsTheWinPanelAndTheButtonStartsLevelOne()
    {
        using var f = new LevelFixture().Load();
        f.StartRace();
        f.CrownPlayer();
        f.Board.AddLike(f.PlayerModel, 55);
        f.Board.GameFinish();
        Assert.NotNull(Scene.Find("WinPanel"));
        Assert.Null(Scene.Find("FailPanel"));
        Assert.Equal(1, f.Record.Level);
        // The first entry came with the load, the second with the win. The level in the record is
        // already 1 here, yet the result is still reported under the level that was played.
        Assert.Equal(new[] { "complete Level000", "complete Level000" }, Progressions(f));

        Scene.Find("NextButton").GetComponent<Button>().Click();
        f.Host.Frames(1);
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetCurrentGamestate());
        Assert.Equal(1, Bootstrap.playerData.Level);
        Assert.Contains("\"Level\":1", f.Engine.Prefs.GetString(Bootstrap.saveKey));
        Assert.Equal("complete Level001", Progressions(f)[^1]);
        Assert.NotNull(Scene.Find("Layout 2(Clone)"));
        // A fresh level: nobody crowned, nothing over.
        Assert.Null(f.Game.King);
        Assert.False(f.Game.GameOver);
        Assert.False(f.Game.IsVictory);
    }

    // The window can show the level just played again; a headless run cannot, so its panel has no such button.
    [Theory]
    [InlineData(true, 55f)]
    [InlineData(true, 20f)]
    [InlineData(false, 55f)]
    public void ThePanelOffersToWatchTheLevelJustPlayedWhereTheHostCanShowIt(bool offered, float likes)
    {
        // The offer is set before Load, so that the panel is built with the host's answer already
        // known. Both a win (55) and a loss (20) must show the button.
        using var f = new LevelFixture();
        var offer = ReplayOffer.Of(f.Engine);
        offer.Available = offered;
        int asked = 0;
        offer.Asked += () => asked++;
        f.Load();
        f.StartRace();
        f.CrownPlayer();
        f.Board.AddLike(f.PlayerModel, likes);
        f.Board.GameFinish();
        var watch = Scene.Find("WatchButton");
        Assert.Equal(offered, watch != null);
        if (!offered) return;
        watch.GetComponent<Button>().Click();
        f.Host.Frames(1);
        // Watching is no choice of the panel's: the level stays where it is, the record unsaved.
        Assert.Equal((1, EGamestate.Finish), (asked, Bootstrap.GetCurrentGamestate()));
    }

    [Fact]
    public void FailureAtLevelThreeRetriesLevelThree()
    {
        using var f = new LevelFixture();
        // Written before Load, because the level to play is read from the save as the scene
        // starts.
        f.Engine.Prefs.SetString(Bootstrap.saveKey, "{\"Level\":3}");
        f.Load();
        Finish(f, 45, "RatryButton");
        Assert.Equal(3, Bootstrap.playerData.Level);
        // Load, loss at 45 likes, reload: three events for one level, with only the middle one
        // telling the result.
        Assert.Equal(new[] { "complete Level003", "fail Level003", "complete Level003" }, Progressions(f));
        Assert.NotNull(Scene.Find("Layout 2(Clone)"));
    }

    [Fact]
    public void AWinAtTheLargestLevelStaysThereInsteadOfWrappingToNegative()
    {
        // One more than int.MaxValue would wrap to int.MinValue in unchecked arithmetic, and that
        // negative level would be saved. The win must leave both the memory and the save at the
        // maximum.
        using var f = new LevelFixture();
        f.Engine.Prefs.SetString(Bootstrap.saveKey, $"{{\"Level\":{int.MaxValue}}}");
        f.Load();
        Finish(f, 60, "NextButton");
        Assert.Equal(int.MaxValue, Bootstrap.playerData.Level);
        Assert.Contains($"\"Level\":{int.MaxValue}", f.Engine.Prefs.GetString(Bootstrap.saveKey));
    }

    [Fact]
    public void TheWinPanelSavesTheIncrementAsItShowsSoQuittingThereKeepsIt()
    {
        using var f = new LevelFixture().Load();
        f.StartRace();
        f.CrownPlayer();
        f.Board.AddLike(f.PlayerModel, 60);
        f.Board.GameFinish();
        // No button has been pressed: GameFinish alone has to raise the level and write it out.
        Assert.Equal(1, f.Record.Level);
        Assert.Contains("\"Level\":1", f.Engine.Prefs.GetString(Bootstrap.saveKey));
    }

    [Fact]
    public void BothButtonsInOneFrameRestartOnce()
    {
        using var f = new LevelFixture().Load();
        f.StartRace();
        f.CrownPlayer();
        f.Board.AddLike(f.PlayerModel, 60);
        f.Board.GameFinish();
        // Both clicks fall in the same frame, before the reload has removed the panel. The win has
        // already made the level 1, so a second step would show as level 2, and a second reload as
        // another Level001 event.
        Scene.Find("NextButton").GetComponent<Button>().Click();
        Scene.Find("RatryButton").GetComponent<Button>().Click();
        f.Host.Frames(1);
        Assert.Equal(1, Bootstrap.playerData.Level);
        Assert.Equal(1, f.Engine.Analytics.Sent.Count(e => e.Name == "Level001"));
    }

    [Fact]
    public void AnalyticsStartOncePerLaunch()
    {
        // Configure places the analytics object in the scene; the two finishes below reload it
        // twice. One "game start" and one instance must be left after that.
        using var f = new LevelFixture { Configure = x => new SceneObject("Analytics").AddComponent<AnalyticsCallSingleton>() };
        f.Load();
        Assert.True(f.Engine.Analytics.Initialized);
        Finish(f, 10, "RatryButton");
        Finish(f, 10, "NextButton");
        Assert.Equal(1, f.Engine.Analytics.Sent.Count(e => e.Kind == "design" && e.EventOrStatus == "game start"));
        Assert.Single(Scene.FindAll<AnalyticsCallSingleton>());
    }
}
