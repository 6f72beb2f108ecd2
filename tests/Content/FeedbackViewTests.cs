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
}
