using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using RunwayRush.Hud;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>What the player reads on screen about how she is doing, headless against the authored scene.</summary>
public class FeedbackViewTests
{
    static HeadlessHost Race(int seed)
    {
        var host = ContentHost.Start(seed);
        host.Frames(3);
        Assert.True(host.Press("StartButton"));
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
        return host;
    }

    /// <summary>The praise popups on screen now, oldest first: their rectangles in screen pixels.</summary>
    static List<Rect> PopupsOnScreen(HeadlessHost host)
    {
        var list = new List<Rect>();
        foreach (var child in Scene.Find("congrats").Transform.Children)
        {
            var o = child.Owner;
            var label = o.GetComponent<TextLabel>();
            if (o.IsDestroyed || !o.ActiveSelf || label == null || !label.Enabled || string.IsNullOrEmpty(label.Text)) continue;
            list.Add(o.GetComponent<RectTransform>().ScreenRect(host.Engine.ScreenWidth, host.Engine.ScreenHeight));
        }
        return list;
    }

    static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(3, 0)]   // three at once (a catch and two thefts in one step)
    [InlineData(5, 6)]   // one every tenth of a second
    [InlineData(4, 40)]  // far enough apart that some have gone
    public void PraisePopupsNeverOverlap(int count, int framesApart)
    {
        using var host = Race(seed: 5);
        var cannon = Bootstrap.GetSystem<RunCannonFire>();
        int most = 0;
        for (int i = 0; i < count; i++)
        {
            cannon.AddPlayerItem(-1);
            for (int f = 0; f < Math.Max(1, framesApart); f++)
            {
                host.Frames(1);
                var shown = PopupsOnScreen(host);
                most = Math.Max(most, shown.Count);
                for (int a = 0; a < shown.Count; a++)
                    for (int b = a + 1; b < shown.Count; b++)
                        Assert.False(Overlap(shown[a], shown[b]), $"popups {a} and {b} overlap: {shown[a]} and {shown[b]}");
            }
        }
        Assert.InRange(most, 1, PraiseStack.Shown);
        // The newest sits where popups appear.
        var spot = Scene.Find("congrats").GetComponent<RectTransform>().ScreenRect(host.Engine.ScreenWidth, host.Engine.ScreenHeight);
        var newest = PopupsOnScreen(host)[^1];
        Assert.Equal(spot.Center.Y, newest.Center.Y, 1f);
        // They still go after their time.
        host.Seconds(1.5f);
        Assert.Empty(PopupsOnScreen(host));
    }

    [Theory]
    [InlineData(0, "LEVEL 1")]
    [InlineData(2, "LEVEL 3")]
    [InlineData(9, "LEVEL 2")]
    public void TheStartScreenNamesTheLevelAsTheRaceLabelDoes(int stored, string expected)
    {
        using var host = ContentHost.Start(seed: 1);
        Bootstrap.playerData.Level = stored;
        Bootstrap.SaveGame();
        host.Engine.LoadScene(0);
        host.Frames(2);
        Assert.Equal(expected, Scene.Find("StartLevelText").GetComponent<TextLabel>().Text);
        Assert.True(host.Press("StartButton"));
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
        Assert.Equal(expected, "LEVEL " + Scene.Find("LevelName").GetComponent<TextLabel>().Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFinishPanelShowsTheLikesAgainstWhatAWinNeeds(bool bot)
    {
        IInputBackend input = bot ? new AutoPlayer() : new Balance.Tapper(fires: true);
        using var host = ContentHost.Start(seed: 3, input);
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.Finish, 60 * 150));
        host.Frames(1);
        float likes = Bootstrap.GetSystem<LeaderBoard>().Leaders.Find(l => l.name == LeaderBoard.PlayerName).Time;
        bool won = likes > 50f;
        Assert.Equal(bot, won);
        var panel = Scene.Find(won ? "WinPanel" : "FailPanel");
        Assert.NotNull(panel);
        string Text(string name) => ContentHost.FindBelow(panel.Transform, name).GetComponent<TextLabel>().Text;
        Assert.Equal(51, LiveValues.LikesToWin);
        Assert.Equal(FinishScore.Text(likes, 51), Text("ScoreText"));
        // The panel's own words stay as they are.
        Assert.Equal(won ? "FABULOUS!" : "SO CLOSE!", Text("Title"));
        Assert.Equal(won ? "The crowd loves your collection" : "Win more than 50 likes to move on", Text("Line"));
    }

    [Theory]
    [InlineData(36f, "36 likes  ·  51 needed")]
    [InlineData(0f, "0 likes  ·  51 needed")]
    [InlineData(50f, "50 likes  ·  51 needed")]
    [InlineData(50.49f, "50 likes  ·  51 needed")]
    [InlineData(50.5f, "51 likes  ·  51 needed")]
    [InlineData(219.004f, "219 likes  ·  51 needed")]
    public void TheScoreReadsAsTheWinIs(float likes, string expected)
    {
        Assert.Equal(expected, FinishScore.Text(likes, 51));
    }

    static string LabelText(string name) => Scene.Find(name)?.GetComponent<TextLabel>()?.Text;

    [Fact]
    public void InTheRaceTheItemsCarriedAndTheWayToTheFinishAreShown()
    {
        var bot = new AutoPlayer();
        using var host = ContentHost.Start(seed: 3, bot);
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
        host.Frames(2);
        var fill = Scene.Find("RaceTrackFill").GetComponent<Image>();
        var marker = Scene.Find("RaceMarker").GetComponent<RectTransform>();
        Assert.InRange(fill.FillAmount, 0f, 0.05f);
        float last = 0f;
        int changes = 0, shown = -1;
        while (!LiveValues.Crowned)
        {
            host.Frames(1);
            if (LiveValues.Crowned) break;
            // The count is the stock as the game announces it, every frame; the way only grows.
            Assert.Equal(LiveValues.Stock.ToString(System.Globalization.CultureInfo.InvariantCulture), LabelText("ItemsCount"));
            if (LiveValues.Stock != shown) { changes++; shown = LiveValues.Stock; }
            Assert.True(fill.FillAmount >= last - 0.01f, $"the way went back from {last} to {fill.FillAmount}");
            Assert.Equal(fill.FillAmount * MainScene.RaceTrackWidth, marker.AnchoredPosition.X, 2f);
            last = fill.FillAmount;
            Assert.True(host.Engine.GameTime < 120f);
        }
        Assert.True(changes > 2, "the stock never changed in the race");
        Assert.InRange(last, 0.93f, 1f);
        // At the cannon the race's read-out goes; the stock is counted there as shots.
        host.Frames(1);
        Assert.Null(Scene.Find("ItemsBadge"));
        Assert.Null(Scene.Find("RaceProgress"));
    }

    [Fact]
    public void TheRankingShowsAMedalOnlyBesideARowWithARunner()
    {
        using var host = Race(seed: 5);
        var board = Bootstrap.GetSystem<LeaderBoard>();
        bool[] Medals() => Enumerable.Range(1, 3).Select(k => Scene.Find("Medal_" + k)?.ActiveSelf ?? false).ToArray();
        host.Frames(1);
        Assert.Equal(new[] { false, false, false }, Medals());

        board.AddLike(LiveValues.Player, 12);
        host.Frames(1);
        Assert.Equal(new[] { true, false, false }, Medals());
        board.AddLike(board.Leaders.Find(l => l.Transf != LiveValues.Player).Transf, 3);
        host.Frames(1);
        Assert.Equal(new[] { true, true, false }, Medals());
        Assert.Equal("", LabelText("Row_3"));
    }

    [Theory]
    [InlineData(5, "5", "shots left")]
    [InlineData(1, "1", "shot left")]
    public void AtTheCannonTheShotsLeftAreShownAndTheHintStaysUntilTheFirstShot(int keep, string count, string caption)
    {
        using var host = Race(seed: 6);
        // The developer shortcut: ten random items and the crown.
        host.Press(Key.Digit3);
        host.Frames(2);
        Assert.True(LiveValues.Crowned);
        var cannon = Bootstrap.GetSystem<RunCannonFire>();
        cannon.TrimStock(keep - 1);
        cannon.AddPlayerItem(-1); // the game announces the stock as it changes
        host.Frames(1);
        Assert.Equal(count, LabelText("ShotsCount"));
        Assert.Equal(caption, LabelText("ShotsCaption"));

        // Long after the crowning the hint still waits for the first shot.
        host.Seconds(6f);
        Assert.Equal("Drag to aim, release to fire", LabelText("KingHint"));
        host.Tap(new System.Numerics.Vector2(540, 900));
        host.Frames(1);
        Assert.Null(Scene.Find("KingHint"));
        if (keep == 1)
        {
            // The last shot: nothing left to count.
            Assert.Null(Scene.Find("ShotsBadge"));
            return;
        }
        Assert.Equal((keep - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), LabelText("ShotsCount"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(160f)]
    [InlineData(-260f)]
    public void TheAimGuideShowsThePathTheShotThenFlies(float drag)
    {
        using var host = Race(seed: 6);
        host.Press(Key.Digit3);
        // The race's last shot may still be kicking the barrel back for a few frames.
        host.Frames(20);
        var guide = Scene.FindFirst<AimGuide>();
        Assert.NotNull(Scene.Find("AimMarks"));
        var from = new System.Numerics.Vector2(540, 900);
        host.Drag(from, from + new System.Numerics.Vector2(drag, 0), 6);
        host.Frames(1);
        var path = guide.Path.ToArray();
        Assert.True(guide.Lands);
        Assert.True(path.Length > 5);
        // The dots lie on it.
        foreach (var dot in Scene.Find("AimMarks").Transform.Children)
            if (dot.Owner.Name == "AimDot") Assert.True(DistanceToPath(dot.Position, path) < 1e-3f);

        var cannon = Bootstrap.GetSystem<RunCannonFire>();
        int before = cannon.BallsRigids.Count;
        host.Release();
        Assert.Equal(before + 1, cannon.BallsRigids.Count);
        var ball = cannon.BallsRigids[^1];
        // Until it meets something the ball flies the path the guide showed.
        int frames = 0;
        while (SceneObject.Exists(ball) && ball.GetComponent<BallScript>() is { activated: false } && frames < 120)
        {
            float off = DistanceToPath(ball.Transform.Position, path, out int segment);
            // On the last step it touches (and bounces, or dresses a model).
            if (segment >= path.Length - 1) break;
            Assert.True(off < 0.02f, $"frame {frames}: the ball is {off} off the guide's path at {ball.Transform.Position}");
            host.Frames(1);
            frames++;
        }
        Assert.True(frames > 10);
        // And it touches down (or reaches a model) where the guide's path ends.
        Assert.True(System.Numerics.Vector3.Distance(ball.Transform.Position, path[^1]) < 0.25f, $"{ball.Transform.Position} is not near {path[^1]}");
    }

    [Fact]
    public void TheAimGuideWorksTheFlightOutAgainOnlyWhenTheAimChanges()
    {
        using var host = Race(seed: 6);
        host.Press(Key.Digit3);
        // The race's last shot may still be kicking the barrel back for a few frames.
        host.Frames(20);
        var guide = Scene.FindFirst<AimGuide>();
        var cannon = Bootstrap.GetSystem<RunCannonFire>();
        int flights = guide.Flights;
        Assert.True(flights > 0);

        // Held still while the models come out and walk: what the shot meets is looked at again, its flight is not.
        host.Seconds(2f);
        Assert.Equal(flights, guide.Flights);
        // And what it shows is still the flight of a shot fired now.
        var now = new System.Numerics.Vector3[AimGuide.MaxSteps + 1];
        ShotFlight.Fly(cannon.Pivot, ShotFlight.CrownedPower, cannon.BallPrefab.GetComponent<RigidBody>(), Physics.Gravity, Time.FixedDeltaTime, now);
        var path = guide.Path.ToArray();
        Assert.True(path.Length > 5);
        Assert.Equal(now.AsSpan(0, path.Length - 1).ToArray(), path[..^1]);

        // Each frame of a drag turns the cannon: a new flight for each, and no more.
        var from = new System.Numerics.Vector2(540, 900);
        host.Drag(from, from + new System.Numerics.Vector2(120, 0), 6);
        Assert.InRange(guide.Flights - flights, 2, 8);
    }

    static float DistanceToPath(System.Numerics.Vector3 p, System.Numerics.Vector3[] path) => DistanceToPath(p, path, out _);

    /// <summary>How far <paramref name="p"/> is from the path, and the index of the nearest segment's end.</summary>
    static float DistanceToPath(System.Numerics.Vector3 p, System.Numerics.Vector3[] path, out int segment)
    {
        float best = float.MaxValue;
        segment = 0;
        for (int i = 1; i < path.Length; i++)
        {
            var a = path[i - 1];
            var ab = path[i] - a;
            float t = Math.Clamp(System.Numerics.Vector3.Dot(p - a, ab) / MathF.Max(1e-9f, ab.LengthSquared()), 0f, 1f);
            float d = System.Numerics.Vector3.Distance(p, a + ab * t);
            if (d < best) { best = d; segment = i; }
        }
        return best;
    }

    [Fact]
    public void TheAimGuideEndsOnTheModelAShotWillDress()
    {
        using var host = Race(seed: 6);
        host.Press(Key.Digit3);
        // The models come out onto the runway one by one.
        host.Seconds(12f);
        var guide = Scene.FindFirst<AimGuide>();
        var podium = Bootstrap.GetSystem<PodiumModels>();
        Assert.True(podium.Models.Count > 4);
        var from = new System.Numerics.Vector2(540, 900);
        host.Input.PointerDown(from);
        host.Frames(1);
        // Sweep the aim until the guide ends on a model, not on the floor.
        bool onModel = false;
        for (int x = 0; x < 600 && !onModel; x += 10)
        {
            host.Input.PointerMove(from + new System.Numerics.Vector2(x % 2 == 0 ? x : -x, 0));
            host.Frames(1);
            onModel = guide.Lands && guide.Landing.Y > 0.3f;
        }
        Assert.True(onModel, "no aim ended on a model");
        var end = guide.Path[^1];
        int dressed = podium.Dressed;
        var cannon = Bootstrap.GetSystem<RunCannonFire>();
        host.Input.PointerUp();
        host.Frames(1);
        var ball = cannon.BallsRigids[^1];
        Assert.True(host.RunUntil(() => !SceneObject.Exists(ball) || ball.GetComponent<BallScript>().activated, 120));
        Assert.Equal(dressed + 1, podium.Dressed);
        // Caught where the guide said (the model walks on a little meanwhile).
        Assert.True(System.Numerics.Vector3.Distance(ball.Transform.Position, end) < 0.4f, $"caught at {ball.Transform.Position}, the guide ended at {end}");
    }
}
