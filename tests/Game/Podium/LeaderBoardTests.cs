/*
 * Checks the leader board: its rows, progress bar, clock and level label, and the closing of the
 * level. Scores enter through AddLike and reach the UI when a frame runs, so tests add likes,
 * advance the host and read the widgets back from the scene by name. GameFinish then judges the
 * player, places the first three entries of Leaders on the postament and moves the state to
 * Finish. Leaders is sorted as frames run, so its ranking is read after one.
 */
using System.Numerics;
using Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Game.Podium;

public class LeaderBoardTests
{
    static LevelFixture Race(int level = 0)
    {
        var f = new LevelFixture();
        // The save has to be stored before Load to count for this level; level 0 writes nothing
        // and runs without a record.
        if (level != 0) f.Engine.Prefs.SetString(Bootstrap.saveKey, "{\"Level\":" + level + "}");
        f.Load();
        f.StartRace();
        return f;
    }

    static string[] Rows() => Enumerable.Range(1, 3).Select(i => Scene.Find("Row " + i).GetComponent<TextLabel>().Text).ToArray();
    static Image Bar => Scene.Find("ProgressBarValue").GetComponent<Image>();
    static RectTransform Indicator => Scene.Find("ProgressBarIndicator").GetComponent<RectTransform>();

    [Fact]
    public void PanelAndBarStartHiddenAndEmpty()
    {
        using var f = Race();
        f.Host.Frames(1);
        Assert.Equal(Vector3.Zero, f.Board.LeaderBoardPanel.LocalScale);
        Assert.Equal(Vector3.Zero, f.Board.ProgressBar.LocalScale);
        Assert.True(f.Board.LeaderBoardPanel.Owner.ActiveSelf);
        Assert.Equal(3, f.Board.LeaderTexts.Count);
        Assert.Equal(new[] { "", "", "" }, Rows());
        Assert.Equal(0f, Bar.FillAmount);
        Assert.Equal(0f, Indicator.AnchoredPosition.X);
    }

    /// <summary>
    /// The label is the level modulo 8, taken as non-negative, plus 1: 13 gives 5 + 1 = 6 and -9
    /// gives 7 + 1 = 8. C#'s % alone yields -1 for -9, which would show 0.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(7, "8")]
    [InlineData(8, "1")]
    [InlineData(13, "6")]
    [InlineData(-1, "8")] // an edited save: still a level of the cycle
    [InlineData(-9, "8")]
    public void LevelLabelCyclesThroughEight(int level, string shown)
    {
        using var f = Race(level);
        Assert.Equal(shown, Scene.Find("LevelName").GetComponent<TextLabel>().Text);
    }

    [Fact]
    public void RowsShowTheBestThreeWithLikesRoundedAndNeverAnEmptyScore()
    {
        using var f = Race();
        // Likes add up as fractions and are rounded for display: 2.003 + 1.002 = 3.005 shows as 3,
        // and 1.6 as 2. Runners at zero leave their rows blank.
        f.Board.AddLike(f.Opponent(2), 2.003f);
        f.Board.AddLike(f.Opponent(2), 1.002f);
        f.Host.Frames(1);
        var name = f.Board.Leaders.Find(l => l.Transf == f.Opponent(2)).name;
        Assert.Equal(new[] { "3 " + name, "", "" }, Rows());

        f.Board.AddLike(f.PlayerModel, 12);
        f.Board.AddLike(f.Opponent(0), 1.6f);
        f.Board.AddLike(f.Opponent(4), 0.4f);
        f.Host.Frames(1);
        var first = f.Board.Leaders.Find(l => l.Transf == f.Opponent(0)).name;
        Assert.Equal(new[] { "12 YOU", "3 " + name, "2 " + first }, Rows());
        Assert.Equal(f.PlayerModel, f.Board.Leaders[0].Transf);
    }

    [Fact]
    public void UnregisteredRunnersAndEmptyAmountsChangeNoScore()
    {
        using var f = Race();
        // The Player tag is not enough to score; the transform must be registered in Leaders.
        // Negative and NaN amounts are dropped too, since a NaN once added would stay in the
        // total. Time is the field that holds the likes.
        f.Board.AddLike(LevelFixture.Tagged("Stranger", "Player"), 5);
        f.Board.AddLike(f.PlayerModel, -3);
        f.Board.AddLike(f.PlayerModel, float.NaN);
        Assert.All(f.Board.Leaders, l => Assert.Equal(0f, l.Time));
    }

    /// <summary>
    /// Fill is likes / 100 capped at 1, and the indicator's X is 650 times the fill: 12 gives 0.12
    /// and 78.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(12f, 0.12f, 78f)]
    [InlineData(100f, 1f, 650f)]
    [InlineData(140f, 1f, 650f)]
    public void ProgressBarFillsToAHundredLikes(float likes, float fill, float x)
    {
        using var f = Race();
        f.Board.AddLike(f.PlayerModel, likes);
        f.Host.Frames(1);
        Assert.Equal(fill, Bar.FillAmount, 4);
        Assert.Equal(x, Indicator.AnchoredPosition.X, 2);
        Assert.Equal(0f, Indicator.AnchoredPosition.Y);
    }

    /// <summary>
    /// Seconds are cut, not rounded, and the label is written before the decrease: 75 shows 01:15,
    /// where the reverse order would show 01:14. At -3 the label rests while Timer itself goes on
    /// falling.
    /// </summary>
    [Theory]
    [InlineData(75f, "01:15")]
    [InlineData(65.2f, "01:05")]
    [InlineData(9.5f, "00:09")]
    [InlineData(600f, "10:00")]
    [InlineData(-3f, "00:00")] // past zero it rests at 00:00
    public void GameTimeShowsTheTimerBeforeThisFramesDecrease(float timer, string shown)
    {
        using var f = Race();
        f.Board.Timer = timer;
        f.Host.Frames(1);
        Assert.Equal(shown, Scene.Find("GameTime").GetComponent<TextLabel>().Text);
        Assert.Equal(timer - 1f / 60f, f.Board.Timer, 4);
    }

    [Fact]
    public void RunnersWithEqualLikesSwapPlacesEveryFrame()
    {
        using var f = Race();
        f.Board.AddLike(f.Opponent(1), 4);
        f.Board.AddLike(f.Opponent(3), 4);
        f.Board.AddLike(f.PlayerModel, 9);
        f.Host.Frames(1);
        var a = f.Board.Leaders[1].Transf;
        var b = f.Board.Leaders[2].Transf;
        // Which of the two comes first is left open, so both sides are ordered by instance id and
        // compared as sets. The next frame must swap the pair, so a stable sort would fail here.
        Assert.Equal(new[] { f.Opponent(1), f.Opponent(3) }.OrderBy(t => t.InstanceHash()), new[] { a, b }.OrderBy(t => t.InstanceHash()));
        f.Host.Frames(1);
        Assert.Same(b, f.Board.Leaders[1].Transf);
        Assert.Same(a, f.Board.Leaders[2].Transf);
        Assert.Same(f.PlayerModel, f.Board.Leaders[0].Transf);
    }

    [Fact]
    public void FiveOpponentsGetFiveDifferentNamesEvenFromAListWithRepeats()
    {
        using var plain = Race();
        var names = plain.Board.Leaders.Take(5).Select(l => l.name).ToList();
        Assert.Equal(5, names.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n, PlayersNames.DefaultNames));
        // A dealt name is taken out of the list: 64 - 5 = 59.
        Assert.Equal(59, Scene.FindFirst<PlayersNames>().NamesList.Count);
        Assert.Equal(64, PlayersNames.DefaultNames.Distinct().Count());
        // The first level goes before the second is built, since Scene lookups are global; the
        // using declaration disposes plain once more at the end.
        plain.Dispose();

        // Eight entries hold five distinct names, so each must be dealt exactly once and the
        // repeats skipped.
        using var f = new LevelFixture
        {
            Configure = x => Scene.FindFirst<PlayersNames>().NamesList = new List<string> { "Ada", "Ada", "Ada", "Bea", "Cleo", "Dora", "Eve", "Eve" },
        };
        f.Load();
        f.StartRace();
        Assert.Equal(5, f.Board.Leaders.Take(5).Select(l => l.name).Distinct().Count());
    }

    /// <summary>
    /// The limit is strict: 50 loses and 50.5 wins.
    /// </summary>
    [Theory]
    [InlineData(50f, false)]
    [InlineData(50.5f, true)]
    public void PlayerWinsAboveFiftyLikesWhateverTheRank(float likes, bool victory)
    {
        using var f = Race();
        f.Board.AddLike(f.Opponent(0), likes + 10); // a better opponent does not matter
        f.Board.AddLike(f.PlayerModel, likes);
        f.Host.Frames(1);
        f.Board.GameFinish();
        Assert.Equal(victory, f.Game.IsVictory);
    }

    [Fact]
    public void ClosingTheLevelPlacesTheBestThreeAndHandsOverToTheFinish()
    {
        using var f = Race();
        f.CrownPlayer();
        // Made after the crowning, which clears balls in flight, so that closing the level still
        // has one to remove.
        var flying = f.RaceBall(LevelFixture.HatItem);
        f.Podium.ModelsCount = 2;
        // Zeroing SpawnTimer before each frame brings out the two models without the two-second
        // waits.
        f.Podium.SpawnTimer = 0f;
        f.Host.Frames(1);
        f.Podium.SpawnTimer = 0f;
        f.Host.Frames(1);
        f.Board.AddLike(f.Opponent(3), 7);
        f.Board.AddLike(f.PlayerModel, 20);
        f.Board.AddLike(f.Opponent(1), 3);
        f.Host.Frames(1);
        // Copied before GameFinish so the checks below keep this order: the player with 20, then
        // 7, then 3.
        var ranking = f.Board.Leaders.Take(3).ToList();
        f.Board.GameFinish();

        var postament = Scene.Find("Postament(Clone)").Transform;
        Assert.Equal(new Vector3(0, 2, 0), postament.Position);
        Assert.True(f.Game.GameOver);
        Assert.Equal(EGamestate.Finish, Bootstrap.GetCurrentGamestate());
        for (int k = 0; k < 3; k++)
        {
            // Children 0 to 2 of the postament are the places and 6 to 8 their name labels. A
            // placed runner ends up unparented, kinematic and at rest.
            var model = ranking[k].Transf;
            Assert.Null(model.Parent);
            Assert.True(Vector3.Distance(postament.GetChild(k).Position, model.Position) < 1e-4f);
            Assert.Equal(ranking[k].name, postament.GetChild(k + 6).GetComponent<WorldText>().Text);
            Assert.Equal(180f, model.EulerAngles.Y, 2);
            var rb = model.GetComponent<RigidBody>();
            Assert.True(rb.IsKinematic);
            Assert.Equal(Vector3.Zero, rb.Velocity);
        }
        Assert.Same(f.PlayerModel, ranking[0].Transf);
        var winner = ranking[0].Transf.GetComponentInChildren<Animator>();
        Assert.False(winner.GetBool("Run"));
        Assert.True(winner.IsTriggerSet("DanceTrigger"));
        Assert.True(ranking[1].Transf.GetComponentInChildren<Animator>().IsTriggerSet("Happy"));
        Assert.True(ranking[2].Transf.GetComponentInChildren<Animator>().IsTriggerSet("Sad"));
        Assert.True(Vector3.Distance(new Vector3(0, 1.5f, 35), f.CameraTransform.Position) < 1e-4f);
        Assert.Equal(15f, f.CameraTransform.EulerAngles.X, 2);
        Assert.Equal("PodiumPosition (1)", f.Podium.Models[1].Parent.Name);
        Assert.NotNull(Scene.Find("WinPanel") ?? Scene.Find("FailPanel"));
        Assert.NotNull(Scene.Find("FailPanel")); // 20 likes: a loss

        f.Host.Frames(1);
        Assert.True(flying.Owner.IsDestroyed);
        f.Board.GameFinish(); // the level closes once
        f.Host.Frames(1);
        Assert.Single(Scene.Roots(), o => o.Name == "Postament(Clone)");
    }
}

/// <summary>
/// Gives transforms a comparable key for OrderBy; the order matters only in being the same for both
/// sequences.
/// </summary>
static class TransformOrder
{
    public static int InstanceHash(this Transform t) => t.Owner.InstanceId;
}
