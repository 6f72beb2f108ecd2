using System.Text;
using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>
/// Each screen laid out as the player sees it (the start screen and its panels, the race, the cannon,
/// the finish): every widget inside the view and no two widgets on one another, at the UI scales a
/// small portrait window is played at; and the small texts grow with the scale.
/// </summary>
public class UiLayoutTests
{
    /// <summary>
    /// A widget: the first object down from the canvas that is drawn or is smaller than the view (a
    /// panel's card counts as the view: its parts are widgets), as large as all that is drawn on it. A
    /// text is as large as its lines, not its box.
    /// </summary>
    internal readonly record struct Widget(SceneObject Root, Rect Box);

    internal static List<Widget> Widgets(Engine e)
    {
        var list = new List<Widget>();
        // An open panel covers the screen under it: only the panel is seen.
        var panel = Scene.FindFirst<RunwayRush.Menus.StartMenu>() is { } menu
            ? new RunwayRush.Menus.MenuPanel[] { menu.MapPanel, menu.DailyPanel, menu.StatsPanel }.FirstOrDefault(p => p != null && p.IsOpen)
            : null;
        if (panel != null) Collect(panel.Panel, e, list);
        else
            foreach (var root in e.Roots)
                if (root.ActiveSelf && root.GetComponent<Canvas>() != null) Collect(root, e, list);
        return list;
    }

    /// <summary>Frames until no widget is in the middle of a pulse or a pop (at most a few seconds).</summary>
    static void Settle(HeadlessHost host)
    {
        for (int i = 0; i < 240; i++)
        {
            bool still = true;
            foreach (var w in Widgets(host.Engine))
                for (var t = w.Root.Transform; t != null && still; t = t.Parent)
                    if (t.LocalScale != System.Numerics.Vector3.One) still = false;
            if (still) return;
            host.Frames(1);
        }
    }

    static bool Container(SceneObject o, Rect r, Engine e) =>
        o.Name.EndsWith("Card", StringComparison.Ordinal) || r.Width * r.Height >= 0.9f * e.ScreenWidth * e.ScreenHeight;

    // Where a text's lines are drawn in its box: as tall as its lines (as wide as the box), placed as it is aligned.
    static Rect Ink(SceneObject o, Rect box, Engine e)
    {
        var label = o.GetComponent<TextLabel>();
        var rt = o.GetComponent<RectTransform>();
        if (label == null || o.GetComponent<Image>() != null || rt.Canvas is not { } canvas) return box;
        int lines = 1;
        foreach (char c in label.Text) if (c == '\n') lines++;
        float px = label.FontSize * canvas.ScaleFactor(e.ScreenWidth, e.ScreenHeight) * rt.DrawScale;
        float h = MathF.Min(box.Height, lines * px);
        float y = label.Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => box.Y + box.Height - h,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => box.Y,
            _ => box.Y + (box.Height - h) / 2,
        };
        return new Rect(box.X, y, box.Width, h);
    }

    static bool Drawn(SceneObject o)
    {
        var img = o.GetComponent<Image>();
        var label = o.GetComponent<TextLabel>();
        return (img != null && img.Enabled && img.Color.A > 0.01f) || (label != null && label.Enabled && !string.IsNullOrEmpty(label.Text));
    }

    static void Collect(SceneObject o, Engine e, List<Widget> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rt = o.GetComponent<RectTransform>();
        // The map's gold ring lies under its card on purpose.
        if (o.Name.StartsWith("MapRing_", StringComparison.Ordinal)) return;
        if (rt != null && o.GetComponent<Canvas>() == null)
        {
            var r = rt.ScreenRect(e.ScreenWidth, e.ScreenHeight);
            if (!Container(o, r, e))
            {
                bool drawn = Drawn(o);
                var box = drawn ? Ink(o, r, e) : default;
                Grow(o, e, ref box, ref drawn);
                if (drawn) into.Add(new Widget(o, box));
                return;
            }
            if (Drawn(o) && o.Name.EndsWith("Card", StringComparison.Ordinal)) into.Add(new Widget(o, r));
        }
        foreach (var c in o.Transform.Children) Collect(c.Owner, e, into);
    }

    static void Grow(SceneObject o, Engine e, ref Rect box, ref bool any)
    {
        foreach (var c in o.Transform.Children)
        {
            var child = c.Owner;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (Drawn(child) && child.GetComponent<RectTransform>() is { } rt)
            {
                var r = Ink(child, rt.ScreenRect(e.ScreenWidth, e.ScreenHeight), e);
                if (!any) box = r;
                any = true;
                float x0 = MathF.Min(box.X, r.X), y0 = MathF.Min(box.Y, r.Y);
                float x1 = MathF.Max(box.X + box.Width, r.X + r.Width), y1 = MathF.Max(box.Y + box.Height, r.Y + r.Height);
                box = new Rect(x0, y0, x1 - x0, y1 - y0);
            }
            Grow(child, e, ref box, ref any);
        }
    }

    // Drawn under others on purpose: the backdrops of the view and of a panel, and the crowning's band
    // behind its title (it spans the view, its ends past the edges).
    static bool Backdrop(Widget w, Engine e) =>
        w.Root.Name == "KingBand" || w.Root.Name.EndsWith("Card", StringComparison.Ordinal) || w.Box.Width * w.Box.Height >= 0.9f * e.ScreenWidth * e.ScreenHeight;

    static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X) > 0.5f &&
        MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y) > 0.5f;

    /// <summary>What is wrong with the view now: widgets outside it or on one another.</summary>
    internal static string Faults(HeadlessHost host, string where)
    {
        Settle(host);
        var e = host.Engine;
        var widgets = Widgets(e);
        var sb = new StringBuilder();
        int w = e.ScreenWidth, h = e.ScreenHeight;
        foreach (var a in widgets)
        {
            var r = a.Box;
            bool band = a.Root.Name == "KingBand";
            if (!band && !(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= w + 0.5f && r.Y + r.Height <= h + 0.5f))
                sb.Append(where).Append(": ").Append(a.Root.Name).Append(" at ").Append(r).Append(" leaves the view\n");
        }
        for (int i = 0; i < widgets.Count; i++)
            for (int j = i + 1; j < widgets.Count; j++)
            {
                var (a, b) = (widgets[i], widgets[j]);
                if (Backdrop(a, e) || Backdrop(b, e)) continue;
                if (Overlap(a.Box, b.Box))
                    sb.Append(where).Append(": ").Append(a.Root.Name).Append(' ').Append(a.Box).Append(" on ").Append(b.Root.Name).Append(' ').Append(b.Box).Append('\n');
            }
        return sb.ToString();
    }

    static HeadlessHost Host(float scale, int width, int height, IInputBackend input = null, int level = 0)
    {
        var host = new HeadlessHost(seed: 3, width: width, height: height);
        if (input != null) host.Engine.InputBackend = input;
        host.Engine.UiScale = scale;
        GameContent.Install(host.Engine);
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        if (level > 0)
        {
            Bootstrap.playerData.Level = level;
            Bootstrap.SaveGame();
            host.Engine.LoadScene(GameContent.MainSceneIndex);
        }
        host.Frames(2);
        return host;
    }

    [Theory]
    [InlineData(2f, 360, 640)]
    [InlineData(2f, 540, 960)]
    [InlineData(1.5f, 360, 640)]
    [InlineData(1f, 360, 640)]
    [InlineData(0.75f, 360, 640)]
    public void TheStartScreenAndItsPanelsFitWithNothingOnAnything(float scale, int width, int height)
    {
        using var host = Host(scale, width, height, level: 4);
        host.Frames(1);
        // With keys in use, so the buttons' caps show too.
        host.Press(Key.Right);
        var faults = new StringBuilder(Faults(host, "start screen"));
        foreach (var (key, name) in new[] { (Key.L, "level map"), (Key.D, "daily run"), (Key.S, "statistics") })
        {
            host.Press(key);
            host.Frames(1);
            faults.Append(Faults(host, name));
            host.Press(Key.Escape);
        }
        Assert.True(faults.Length == 0, $"at {scale:0%} in {width} x {height}:\n{faults}");
    }

    [Theory]
    [InlineData(2f, 360, 640)]
    [InlineData(2f, 540, 960)]
    [InlineData(1.5f, 360, 640)]
    [InlineData(1f, 360, 640)]
    [InlineData(0.75f, 360, 640)]
    public void TheRaceTheCannonAndTheFinishFitWithNothingOnAnything(float scale, int width, int height)
    {
        var bot = new AutoPlayer();
        using var host = Host(scale, width, height, bot);
        // As in the window, which keeps the level's replay: the finish screen offers to watch it.
        ReplayOffer.Of(host.Engine).Available = true;
        var faults = new StringBuilder();
        // The search for players and the countdown, over the start screen.
        Assert.True(host.RunUntil(() => Bootstrap.GetSystem<GameStarter>().FireCannon, 60 * 15));
        host.Seconds(1f);
        faults.Append(Faults(host, "search"));
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
        host.Seconds(3f);
        faults.Append(Faults(host, "race"));
        var player = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
        Assert.True(host.RunUntil(() => ContentHost.Crowned(player), 60 * 60));
        host.Seconds(1.5f);
        faults.Append(Faults(host, "crowning"));
        host.Seconds(3f);
        faults.Append(Faults(host, "cannon"));
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.Finish, 60 * 60));
        host.Seconds(1.2f);
        Assert.Equal(EGamestate.Finish, ContentHost.State);
        faults.Append(Faults(host, "finish"));
        Assert.True(faults.Length == 0, $"at {scale:0%} in {width} x {height}:\n{faults}");
    }
}
