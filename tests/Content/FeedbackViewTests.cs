using Platform;
using RunwayRush.Content;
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
}
