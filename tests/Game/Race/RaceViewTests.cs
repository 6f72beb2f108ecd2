using Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Game.Race;

public class RaceViewTests
{
    static RectTransform Rect(string name) => Scene.Find(name).GetComponent<RectTransform>();

    [Fact]
    public void EachButtonShowsWhileItsScreenDoesAndTheRaceWhileItsStateLasts()
    {
        using var f = new LevelFixture().Load();
        Assert.Same(Rect("StartButton"), RaceView.StartButton);
        Assert.Null(RaceView.FinishButton);
        Assert.False(RaceView.RaceShown);
        Assert.Same(f.PlayerModel, RaceView.Player);

        f.StartRace();
        Assert.Null(RaceView.StartButton); // it hides once pressed
        Assert.True(RaceView.RaceShown);
        Assert.Same(Scene.Find("KingPos").Transform, RaceView.Seat);
        Assert.Same(Scene.Find("Cannon").Transform, RaceView.Cannon);
        Assert.Same(Scene.Find("Pivot").Transform, RaceView.Muzzle);

        f.CrownPlayer();
        Assert.True(RaceView.RaceShown); // the cannon stage is still the race's screen
        f.Board.GameFinish();
        Assert.False(RaceView.RaceShown);
        // The fixture shows both buttons: the next level's comes first, the other once it is hidden.
        Assert.Same(Rect("NextButton"), RaceView.FinishButton);
        Scene.Find("NextButton").SetActive(false);
        Assert.Same(Rect("RatryButton"), RaceView.FinishButton);

        // Pressed, the scene reloads: the old panel's buttons are gone with it.
        Scene.Find("RatryButton").GetComponent<Button>().Click();
        f.Host.Frames(1);
        Assert.Null(RaceView.FinishButton);
    }

    [Fact]
    public void RivalsBallsAndModelsAreThoseInPlayInTheOrderTheyCame()
    {
        using var f = new LevelFixture().Load();
        f.StartRace();
        var rivals = new List<Transform>();
        RaceView.Rivals(rivals);
        Assert.Equal(Enumerable.Range(0, 5).Select(f.Opponent), rivals);
        Assert.DoesNotContain(f.PlayerModel, rivals);
        f.Opponent(2).Owner.SetActive(false);
        rivals.Clear();
        RaceView.Rivals(rivals);
        Assert.Equal(new[] { 0, 1, 3, 4 }.Select(f.Opponent), rivals);

        var first = f.RaceBall(LevelFixture.HatItem).GetComponent<RigidBody>();
        var second = f.RaceBall(LevelFixture.ShoesItem).GetComponent<RigidBody>();
        var balls = new List<RigidBody>();
        RaceView.Balls(balls);
        Assert.Equal(new[] { first, second }, balls);
        Scene.Destroy(first.Owner);
        f.Host.Frames(1);
        balls.Clear();
        RaceView.Balls(balls);
        Assert.Equal(new[] { second }, balls);

        f.Podium.ModelsCount = 2;
        f.Podium.SpawnTimer = 0f;
        f.Host.Seconds(f.Podium.SpawnTime + 0.1f);
        var models = new List<Transform>();
        RaceView.Models(models);
        Assert.Equal(f.Podium.Models, models);
        Assert.Equal(2, models.Count);

        // The fixture lays no track: nothing to dodge or take, and no finish line to reach.
        Assert.Empty(RaceView.Bumpers);
        Assert.Empty(RaceView.Pads);
        Assert.Equal(float.MaxValue, RaceView.FinishZ);
    }
}
