/*
 * Runs the game headlessly in small portrait views and measures the pictures and texts it draws at
 * UI scales from 0.75 to 2. Drawn walks the active canvases and gives each visible object's screen
 * rectangle and text size; the tests hold the rectangles against the view's edges or compare sizes
 * between scales. Each host gets its UiScale before the content is installed and the scene loaded,
 * and is stepped at least one frame before anything is measured.
 */
using Platform;
using RunwayRush.Bot;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>At every UI scale the game's texts and widgets stay inside the view, in a small window too, and the small texts grow.</summary>
public class UiScaleTests
{
    // Drawn parts of the view: pictures and texts, with where they are and how large their text is.
    static IEnumerable<(SceneObject o, Rect r, float px)> Drawn(Engine e)
    {
        var list = new List<(SceneObject, Rect, float)>();
        foreach (var root in e.Roots)
            if (root.ActiveSelf && root.GetComponent<Canvas>() is { } canvas) Walk(root, canvas, e, list);
        return list;
    }

    /// <summary>
    /// An inactive or destroyed object cuts off its whole branch, while one that merely shows
    /// nothing is skipped alone and its children are still visited.
    /// </summary>
    static void Walk(SceneObject o, Canvas canvas, Engine e, List<(SceneObject, Rect, float)> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rt = o.GetComponent<RectTransform>();
        var img = o.GetComponent<Image>();
        var label = o.GetComponent<TextLabel>();
        bool shows = (img != null && img.Enabled && img.Color.A > 0.01f) || (label != null && label.Enabled && !string.IsNullOrEmpty(label.Text));
        if (rt != null && shows)
        {
            // Font size times canvas factor times the object's own draw scale: 30 at a factor of
            // 0.5 and a draw scale of 2 gives 30 px. A picture without a label gets 0.
            float px = label != null ? label.FontSize * canvas.ScaleFactor(e.ScreenWidth, e.ScreenHeight) * rt.DrawScale : 0f;
            into.Add((o, rt.ScreenRect(e.ScreenWidth, e.ScreenHeight), px));
        }
        foreach (var c in o.Transform.Children) Walk(c.Owner, canvas, e, into);
    }

    // The crowning's band spans the view from edge to edge, and its ends may pass them.
    static bool Band(SceneObject o)
    {
        // The climb starts at the object itself, so the band and all below it are exempt, except
        // objects with "Hint" in their own name, which must fit.
        for (var t = o.Transform; t != null; t = t.Parent) if (t.Owner.Name == "KingBand") return !o.Name.Contains("Hint");
        return false;
    }

    [Theory]
    [InlineData(0.75f, 360, 640)]
    [InlineData(1f, 360, 640)]
    [InlineData(1.5f, 360, 640)]
    [InlineData(2f, 360, 640)]
    [InlineData(2f, 540, 960)]
    public void EveryTextAndWidgetStaysInsideTheViewOverAWholeLevel(float scale, int width, int height)
    {
        var bot = new AutoPlayer();
        using var host = new HeadlessHost(seed: 3, width: width, height: height);
        host.Engine.InputBackend = bot;
        host.Engine.UiScale = scale;
        RunwayRush.Content.GameContent.Install(host.Engine);
        host.Engine.LoadScene(RunwayRush.Content.GameContent.MainSceneIndex);
        int loads = 0, looked = 0;
        // Subscribed after the first load, so it counts only later ones; the first of those ends
        // the loop.
        host.Engine.SceneLoaded += _ => loads++;
        var states = new HashSet<EGamestate>();
        for (int frame = 0; frame < 60 * 150 && loads == 0; frame++)
        {
            host.Frames(1);
            // Looks at every fifteenth frame, starting with the first: at most 600 looks in the
            // 9000 frames allowed.
            if (frame % 15 != 0) continue;
            states.Add(ContentHost.State);
            foreach (var (o, r, _) in Drawn(host.Engine))
            {
                if (Band(o)) continue;
                looked++;
                // Half a pixel of slack on each side absorbs rounding.
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                    $"{o.Name} at {r} leaves the {width} x {height} view at UI scale {scale} ({ContentHost.State}, {host.Engine.GameTime:0.0} s)");
            }
        }
        // Shows that the loop ended through a scene load and not by running out of frames.
        Assert.Equal(1, loads);
        // All three states must have been seen on sampled frames, or part of the level went
        // unchecked.
        Assert.Superset(new HashSet<EGamestate> { EGamestate.TapToStart, EGamestate.GameRun, EGamestate.Finish }, states);
        Assert.True(looked > 1000);
    }

    [Fact]
    public void TheSmallTextsGrowWithTheScaleAndTheHeadingsStayAsMade()
    {
        // Each measurement runs in its own host, since the scale is set before loading. First
        // throws if no drawn object has the name.
        float Px(float scale, string name)
        {
            using var host = new HeadlessHost(seed: 3, width: 360, height: 640);
            host.Engine.UiScale = scale;
            RunwayRush.Content.GameContent.Install(host.Engine);
            host.Engine.LoadScene(RunwayRush.Content.GameContent.MainSceneIndex);
            host.Frames(2);
            return Drawn(host.Engine).First(d => d.o.Name == name).px;
        }
        Assert.Equal(Px(1f, "Title"), Px(2f, "Title"), 2);
        // Hint follows the scale in full: 10 px at scale 1 would be 20 at 2 and 7.5 at 0.75.
        // StartLevelText grows by only 1.25 at scale 1.5.
        Assert.Equal(Px(1f, "Hint") * 2f, Px(2f, "Hint"), 2);
        Assert.Equal(Px(1f, "Hint") * 0.75f, Px(0.75f, "Hint"), 2);
        Assert.Equal(Px(1f, "StartLevelText") * 1.25f, Px(1.5f, "StartLevelText"), 2);
    }

    [Theory]
    [InlineData(2f, 360, 640)]
    [InlineData(0.75f, 360, 640)]
    public void TheStartScreensPanelsStayInsideTheViewToo(float scale, int width, int height)
    {
        using var host = new HeadlessHost(seed: 3, width: width, height: height);
        host.Engine.UiScale = scale;
        RunwayRush.Content.GameContent.Install(host.Engine);
        host.Engine.LoadScene(RunwayRush.Content.GameContent.MainSceneIndex);
        host.Frames(2);
        foreach (var button in new[] { SceneNames.MapButton, SceneNames.StatsButton })
        {
            // The result is asserted so that a button that couldn't be pressed fails here, before
            // the wrong screen is measured.
            Assert.True(host.Press(button));
            host.Frames(2);
            int drawn = 0;
            foreach (var (o, r, _) in Drawn(host.Engine))
            {
                if (o.Name.EndsWith("Backdrop", StringComparison.Ordinal)) continue;
                drawn++;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                    $"{o.Name} at {r} leaves the {width} x {height} view at UI scale {scale} with {button}'s panel open");
            }
            // Keeps the loop above from passing with little or nothing drawn.
            Assert.True(drawn > 20);
            // Both rounds share one host, so the panel is left and a frame stepped before the next
            // button is pressed.
            host.Press(Key.Backspace);
            host.Frames(1);
        }
    }
}
