/*
 * Covers a level from loading to the first moment of the race: choice of layout, dressing of the
 * runners, search for players, countdown and first camera move. Saved data and Configure hooks
 * must be in place before Load, because loading reads them. Pressing the start button then spawns
 * opponents until Finded is set, the countdown follows, and the game state turns to GameRun.
 * Lanes, outfit colours and hairs are drawn from shared lists on the starter that shrink with each
 * runner, which is how duplicates are avoided.
 */
using System.Numerics;
using Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Game.Race;

public class LevelStartTests
{
    /// <summary>
    /// Lane k lies at -1.875 + 0.75 × k for k from 0 to 5, so the six lanes are symmetric about x =
    /// 0.
    /// </summary>
    static readonly float[] LaneX = { -1.875f, -1.125f, -0.375f, 0.375f, 1.125f, 1.875f };

    [Theory]
    [InlineData(0, -1, "Level000", "Layout 1(Clone)")]
    [InlineData(1, -1, "Level001", "Layout 2(Clone)")]
    [InlineData(5, -1, "Level005", "Layout 2(Clone)")]
    [InlineData(12, 3, "Level012", "Layout 3(Clone)")]
    [InlineData(1234, -1, "Level1234", "Layout 1(Clone)")]
    // An edited save with a negative level still selects an existing layout.
    [InlineData(-1, -1, "Level-001", "Layout 2(Clone)")]
    [InlineData(-4, -1, "Level-004", "Layout 1(Clone)")]
    public void LevelNumberSelectsTheLayoutAndNamesTheLevel(int level, int startLevel, string analyticsName, string layout)
    {
        // A StartLevel of -1 leaves the choice to the level number, where the even cases give
        // Layout 1 and the odd ones Layout 2. A StartLevel of 3 forces Layout 3 for level 12,
        // while the analytics name still follows the saved level. Names are padded to three
        // digits, longer numbers are kept whole, and a minus sign comes before the padding.
        using var f = new LevelFixture();
        f.Engine.Prefs.SetString(Bootstrap.saveKey, "{\"Level\":" + level + "}");
        f.Configure = x => x.Loading.StartLevel = startLevel;
        f.Load();

        Assert.NotNull(Scene.Find(layout));
        var progression = f.Engine.Analytics.Sent.Single(e => e.Kind == "progression");
        Assert.Equal("complete", progression.EventOrStatus);
        Assert.Equal(analyticsName, progression.Name);
    }

    [Fact]
    public void StartLineDressesThePlayerAndHandsThePodiumTheFullLists()
    {
        using var f = new LevelFixture().Load();
        var model = f.PlayerModel;

        Assert.Contains(model.Position.X, LaneX);
        Assert.Equal(0.212f, model.Position.Y, 4);
        Assert.Equal(-12.2f, model.Position.Z, 4);
        Assert.Equal(5, f.Starter.Offsets.Count);
        // Turns the x position back into a lane number, for example (0.375 + 1.875) / 0.75 = 3;
        // the lane the player took must be gone from the free ones.
        Assert.DoesNotContain((model.Position.X + 1.875f) / 0.75f, f.Starter.Offsets.Select(o => (float)Math.Round(o)));

        // The podium got all six colours and hairs before one was consumed here.
        Assert.Equal(LevelFixture.Colors, f.Podium.BikiniColors);
        Assert.Equal(f.HairTemplates, f.Podium.Hairs);
        Assert.Equal(5, f.Starter.BikiniColors.Count);
        Assert.Equal(5, f.Starter.Hairs.Count);
        var outfit = model.GetComponentInChildren<SkinnedMeshRenderer>().Materials[1].Color;
        Assert.Contains(outfit, LevelFixture.Colors);
        // The colour the player wears has been taken out of the list, so no opponent can draw it
        // again.
        Assert.DoesNotContain(outfit, f.Starter.BikiniColors);
        var hair = My.FindChildByName(model, "Head").Children.Single(c => c.Name.StartsWith("Hair"));
        Assert.Equal(-90f, Signed(hair.LocalEulerAngles.X), 2);

        Assert.False(f.Game.Wind.ActiveSelf);
        Assert.Same(f.Camera.Sign, Scene.Find("Sign(Clone)").Transform);
        // This is the same offset, 1.3 up and 2 back, that the race camera follows.
        Assert.Equal(model.Position + new Vector3(0, 1.3f, -2), f.Starter.CameraPos);
        foreach (var crowd in new[] { "People_L", "People_R" })
            foreach (var a in Scene.Find(crowd).GetComponentsInChildren<Animator>())
                Assert.Contains(a.Controller?.Name, new[] { "Viewers_1", "Viewers_2", "Viewers_3" });
        Assert.Equal(1, Scene.Find("StartButton").GetComponent<Button>().ListenerCount);
    }

    static float Signed(float deg) => deg > 180 ? deg - 360 : deg;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(11)]
    public void SixRunnersTakeSixLanesSixColoursAndSixDanceNumbers(int seed)
    {
        // Several seeds are tried because lanes, colours and the dance offset are drawn at random;
        // the rules must hold whatever the draw.
        using var f = new LevelFixture(seed);
        f.Load();
        f.StartRace();

        var runners = Scene.FindAllWithTag("Player").Select(o => o.Transform).ToList();
        Assert.Equal(6, runners.Count);
        // The player's model exists from loading on and the opponents are spawned after the press,
        // so it comes first in the tag search.
        Assert.Same(f.PlayerModel, runners[0]);
        Assert.Empty(f.Starter.Offsets);
        Assert.Empty(f.Starter.BikiniColors);
        Assert.Empty(f.Starter.Hairs);
        // Opponents are registered in spawn order; x positions recorded at registration are the lanes.
        Assert.Equal(LaneX, f.Enemies.GirlsStartPoses.Select(p => p.X).Append(f.Player.StartPos.X).OrderBy(x => x).Select(x => (float)Math.Round(x, 3)));
        // Both sides are sorted by the same weighted channel sum, so the comparison ignores which
        // runner got which colour.
        Assert.Equal(LevelFixture.Colors.OrderBy(c => c.R * 4 + c.G * 2 + c.B), runners.Select(r => r.GetComponentInChildren<SkinnedMeshRenderer>().Materials[1].Color).OrderBy(c => c.R * 4 + c.G * 2 + c.B));

        int offset = f.Starter.Offset;
        int Dance(Transform r) => r.GetChild(0).GetComponent<Animator>().GetInteger("Dance");
        // The player counts as the sixth runner, k = 5. With an offset of 3 the player gets (3 +
        // 5) % 6 + 1 = 3 and the opponents get 4, 5, 6, 1 and 2, so the numbers wrap without
        // repeating.
        Assert.Equal((offset + 5) % 6 + 1, Dance(f.PlayerModel));
        for (int k = 0; k < 5; k++) Assert.Equal((offset + k) % 6 + 1, Dance(f.Opponent(k)));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, runners.Select(Dance).OrderBy(d => d));
    }

    [Fact]
    public void EmptyHairListLeavesEveryHeadBare()
    {
        // Every draw now meets an empty list, which has to mean no hair and not an index error.
        using var f = new LevelFixture { Configure = x => x.Starter.Hairs = new List<SceneObject>() };
        f.Load();
        f.StartRace();
        foreach (var o in Scene.FindAllWithTag("Player"))
            Assert.Equal(1, My.FindChildByName(o.Transform, "Head").ChildCount); // the hat point only
        Assert.Empty(f.Podium.Hairs);
    }

    [Fact]
    public void PressSearchesWithCyclingDotsThenCountsDownThreeAndAHalfSeconds()
    {
        using var f = new LevelFixture().Load();
        var label = Scene.Find("FindPlayers").GetComponent<TextLabel>();

        Assert.True(f.Host.Press("StartButton"));
        Assert.True(f.Starter.FireCannon);
        Assert.False(Scene.Find("StartPanel").Transform.Find("StartButton").Owner.ActiveSelf);
        // The press spawned the first opponent and showed the label.
        Assert.Equal(2, Scene.FindAllWithTag("Player").Count);
        Assert.StartsWith("Find players", label.Text);

        var seen = new HashSet<string>();
        float searchStart = global::Platform.Time.GameTime;
        // The condition doubles as a sampler: it notes the label's text each time it is evaluated
        // while the search is running.
        Assert.True(f.Host.RunUntil(() => { seen.Add(label.Text); return f.Starter.Finded; }, 1000));
        float search = global::Platform.Time.GameTime - searchStart;
        Assert.InRange(search, 0f, 7.6f);
        // The length of the search varies with the random draws, and a short one can end before
        // all the dots have been shown, so the full cycle is demanded only above 2.1 seconds.
        if (search > 2.1f) Assert.Superset(new HashSet<string> { "Find players", "Find players.", "Find players..", "Find players..." }, seen);
        Assert.Equal(new Vector2(800, 800), label.GetComponent<RectTransform>().SizeDelta);
        Assert.Equal(400f, label.FontSize);

        float countdownStart = global::Platform.Time.GameTime;
        var texts = new List<string>();
        Assert.True(f.Host.RunUntil(() =>
        {
            // Stores a text only when it differs from the last one, which leaves the sequence of
            // changes and not one entry per frame.
            if (texts.Count == 0 || texts[^1] != label.Text) texts.Add(label.Text);
            return Bootstrap.GetCurrentGamestate() == EGamestate.GameRun;
        }, 1000));
        // The window around 3.5 seconds is 0.04 wide, a little over two frames at 60 per second,
        // to allow for the frame on which the state changes.
        Assert.InRange(global::Platform.Time.GameTime - countdownStart, 3.49f, 3.53f);
        // The first sample may still be the search text, so leading "Find" entries are dropped
        // before comparing.
        Assert.Equal(new[] { "3", "2", "1", "GO!" }, texts.SkipWhile(t => t.StartsWith("Find")));
        Assert.Equal(new Vector3(1.25f), label.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 4.2f, -18), f.Starter.CameraPos);
    }

    [Fact]
    public void CountdownDigitsPopAndShrinkBackOverOneSecond()
    {
        using var f = new LevelFixture().Load();
        var label = Scene.Find("FindPlayers").GetComponent<TextLabel>();
        f.Starter.StartGame();
        Assert.True(f.Host.RunUntil(() => label.Text == "3", 1000));
        Assert.Equal(1.25f, label.Transform.LocalScale.X, 2);
        f.Host.Seconds(0.5f);
        // An even shrink from 1.25 to 1 would read 1.125 after half a second, well inside this
        // range.
        Assert.InRange(label.Transform.LocalScale.X, 1.0f, 1.2f);
        Assert.True(f.Host.RunUntil(() => label.Text == "2", 100));
        // The upper bound lets the new digit be caught at its full 1.25 pop on the very frame it
        // appears.
        Assert.InRange(label.Transform.LocalScale.X, 1.0f, 1.26f);
    }

    [Fact]
    public void CannonRunsFromThePressAndCameraPullsBackPerFrame()
    {
        // The cannon has to be allowed to fire here, since the test counts its balls.
        using var f = new LevelFixture { QuietCannon = false }.Load();
        var cam = f.CameraTransform;
        var start = cam.Position;
        f.Host.Frames(1);
        // A fixed fifth of the way per frame.
        Assert.Equal(start + (f.Starter.CameraPos - start) * 0.2f, cam.Position);
        Assert.Empty(f.Cannon.BallsRigids);

        f.Host.Seconds(2f);
        Assert.Empty(f.Cannon.BallsRigids); // nothing fires before the press
        f.Starter.StartGame();
        // The first shot must come within 1.1 seconds of the press, while the search or countdown
        // may still be going on.
        f.Host.Seconds(1.1f);
        Assert.NotEmpty(f.Cannon.BallsRigids);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FingerStateAtTheStartOfTheRaceIsTracked(bool holding)
    {
        using var f = new LevelFixture().Load();
        f.Starter.StartGame();
        f.Host.Input.PointerDown(new Vector2(500, 500));
        f.Host.Frames(1);
        // The finger is lifted during the search, long before GameRun, so the race has to begin
        // with the touch flag cleared.
        if (!holding) { f.Host.Input.PointerUp(); f.Host.Frames(1); }
        Assert.True(f.Host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.GameRun, 1000));
        Assert.Equal(holding, f.Game.touched);
    }

    [Fact]
    public void ASecondPressStartsNothingMore()
    {
        using var f = new LevelFixture().Load();
        f.Starter.StartGame();
        // The second call comes before any frame has run, while the first search is still open.
        f.Starter.StartGame();
        Assert.True(f.Host.RunUntil(() => f.Starter.Finded, 1000));
        // Five opponents and the player; a second search running alongside would spawn more.
        Assert.Equal(6, Scene.FindAllWithTag("Player").Count);
    }
}
