using System.Numerics;
using Platform;
using RunwayRush.Hud;
using Vorkel;
using static RunwayRush.Content.Build;
using static RunwayRush.Content.Ui;

namespace RunwayRush.Content;

public static partial class MainScene
{
    public const float ProgressBarWidth = 650f;
    /// <summary>The race's way to the finish, between the level badge and the clock.</summary>
    public const float RaceTrackWidth = 330f;
    /// <summary>How far the race's top row grows with the player's UI scale: the badges and the clock stay side by side.</summary>
    const float TopRowGrowth = 1.6f;
    /// <summary>How far the stage's column grows (the ranking, the likes bar, the crowning's band and title): alike, so it keeps its gaps.</summary>
    const float CannonGrowth = 1.3f;

    /// <summary>
    /// A widget grows with the player's UI scale up to <paramref name="most"/> (big headings not at all,
    /// small texts the most) and always stays inside the view.
    /// </summary>
    static SceneObject Grows(SceneObject o, float most)
    {
        var rt = o.GetComponent<RectTransform>();
        rt.MaxUiScale = most;
        rt.KeepInside = true;
        return o;
    }

    /// <summary>
    /// Carries out of Screens what Entry needs once the canvas is built.
    /// </summary>
    sealed class UiRefs
    {
        public Image Background;
    }

    /// <summary>The canvas: a shared background, one screen per state, and the praise spot that every state can use.</summary>
    static UiRefs Screens()
    {
        var canvas = Root("Canvas");
        canvas.With<Canvas>(c => c.ReferenceResolution = new Vector2(1080, 1920));
        canvas.With<RectTransform>(rt => { rt.SizeDelta = new Vector2(1080, 1920); });

        var background = Fill(canvas, "Background");
        var refs = new UiRefs { Background = Picture(background, Solid, new Color(0.2f, 0.05f, 0.2f, 0.35f)) };
        background.SetActive(false);

        StartScreen(canvas);
        var floor = RaceScreen(canvas);
        FinishScreen(canvas);

        // Praise popups spawn here, in the race and on the stage alike: under the crowning's band, hung
        // from the top and growing as it does, so a large UI scale keeps them clear of it.
        var praise = Grows(Rect(canvas, SceneNames.PraiseSpot, Top, new Vector2(0, -1030), new Vector2(900, 240), Center), CannonGrowth);
        var stack = praise.AddComponent<PraiseStack>();
        stack.Floor.AddRange(floor);
        return refs;
    }

    /// <summary>
    /// Returns the inner content, not the holder. The holder stays active and carries the UIScreen
    /// with its state, while the content starts inactive, so widgets must be added to the returned
    /// object to be hidden with the screen.
    /// </summary>
    static SceneObject ScreenRoot(SceneObject canvas, string name, EGamestate type)
    {
        var holder = Fill(canvas, name);
        holder.With<UIScreen>(s => s.type = type);
        var content = Fill(holder, "Content");
        content.SetActive(false);
        return content;
    }

    static void StartScreen(SceneObject canvas)
    {
        var s = ScreenRoot(canvas, "TapToStartScreen", EGamestate.TapToStart);
        Grows(Label(s, "Title", Top, new Vector2(0, -230), new Vector2(1000, 200), "RUNWAY RUSH", 150, Palette.Gold, Palette.Plum), 1f);
        Grows(Label(s, "Tagline", Top, new Vector2(0, -400), new Vector2(1000, 80), "Catch the looks. Steal the show.", 56, Palette.White, Palette.HotPink), 1.25f);
        // Wide enough for a theme's name or "DAILY PRACTICE" as well as "LEVEL 12".
        var level = Grows(Rect(s, "StartLevel", Top, new Vector2(0, -500), new Vector2(520, 104)), 1.25f);
        Picture(level, Pill, Palette.White);
        Label(level, "StartLevelText", Center, Vector2.Zero, new Vector2(490, 90), "", 60, Palette.HotPink).AddComponent<LevelCaption>();
        ParCard(s);
        Grows(Label(s, SceneNames.FindPlayers, Center, new Vector2(0, 120), new Vector2(800, 200), "", 90, Palette.White, Palette.HotPink), 1f);
        Grows(Button(s, SceneNames.StartButton, Bottom, new Vector2(0, 330), new Vector2(640, 180), "TAP TO START", Palette.HotPink, Palette.White), 1.4f);
        // Hung from its top under the button, with room below: a large UI scale breaks the hint into lines
        // rather than shrink it.
        var hint = Grows(Label(s, "Hint", Bottom, new Vector2(0, 222), new Vector2(1000, 200), "Drag to steer, catch the balls, dodge the bumpers", 44, Palette.Plum, Palette.White, TextAlign.Top), 2f);
        hint.GetComponent<RectTransform>().Pivot = new Vector2(0.5f, 1f);
        hint.GetComponent<TextLabel>().Wrap = true;
        hint.With<DeviceHint>(h => { h.About = DeviceHint.Topic.Steer; h.Tail = ", catch the balls, dodge the bumpers"; });
        StartMenus(s);
    }

    /// <summary>The race and the cannon's read-outs; returns those at the foot of the view, which the praise keeps off.</summary>
    static RectTransform[] RaceScreen(SceneObject canvas)
    {
        var s = ScreenRoot(canvas, "GameRunScreen", EGamestate.GameRun);

        var badge = Grows(Rect(s, "LevelBadge", TopLeft, new Vector2(40, -50), new Vector2(300, 110)), TopRowGrowth);
        Picture(badge, Pill, Palette.White);
        Label(badge, "LevelCaption", Left, new Vector2(30, 0), new Vector2(170, 90), "LEVEL", 52, Palette.Plum, null, TextAlign.Left);
        Label(badge, SceneNames.LevelName, Left, new Vector2(200, 0), new Vector2(80, 90), "1", 64, Palette.HotPink, null, TextAlign.Left);

        var clock = Grows(Rect(s, "Clock", TopRight, new Vector2(-40, -50), new Vector2(260, 110)), TopRowGrowth);
        Picture(clock, Pill, Palette.White);
        Label(clock, SceneNames.GameTime, Center, Vector2.Zero, new Vector2(240, 100), "01:15", 64, Palette.Plum);

        // In the race: the items carried under the level badge, the way to the finish between badge and clock.
        var items = Grows(Rect(s, "ItemsBadge", TopLeft, new Vector2(40, -180), new Vector2(300, 110)), TopRowGrowth);
        items.With<LegacyAnimation>(a => a.Clip = AnimationClip.Pulse(0.25f, 0.15f));
        Picture(items, Pill, Palette.White);
        Label(items, "ItemsCaption", Left, new Vector2(30, 0), new Vector2(170, 90), "ITEMS", 52, Palette.Plum, null, TextAlign.Left);
        var itemCount = Label(items, "ItemsCount", Left, new Vector2(200, 0), new Vector2(90, 90), "0", 64, Palette.HotPink, null, TextAlign.Left);
        var way = Grows(Rect(s, "RaceProgress", Top, new Vector2(0, -88), new Vector2(RaceTrackWidth + 60, 76)), TopRowGrowth);
        var track = Rect(way, "RaceTrack", Left, new Vector2(0, 0), new Vector2(RaceTrackWidth, 40), new Vector2(0f, 0.5f));
        Picture(track, Pill, new Color(1f, 1f, 1f, 0.85f));
        var wayFill = Fill(track, "RaceTrackFill");
        var wayImage = wayFill.With<Image>(i => { i.Sprite = Pill; i.Color = Palette.Pink; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0; i.RaycastTarget = false; });
        Picture(Rect(way, "RaceFinish", Left, new Vector2(RaceTrackWidth + 34, 0), new Vector2(74, 74), new Vector2(0.5f, 0.5f)), Star, Palette.Gold);
        var runner = Rect(track, "RaceMarker", Left, Vector2.Zero, new Vector2(62, 62), new Vector2(0.5f, 0.5f));
        Picture(runner, Circle, Palette.White);
        var runnerMarker = runner.GetComponent<RectTransform>();
        Picture(Rect(runner, "RaceMarkerDot", Center, Vector2.Zero, new Vector2(44, 44)), Circle, Palette.HotPink);
        s.With<RaceHud>(h =>
        {
            h.Items = itemCount.GetComponent<TextLabel>();
            h.ItemsBadge = items;
            h.Progress = way;
            h.ProgressFill = wayImage;
            h.ProgressMarker = runnerMarker;
            h.TrackWidth = RaceTrackWidth;
            h.Badge = badge.GetComponent<RectTransform>();
            h.Clock = clock.GetComponent<RectTransform>();
        });

        // At the cannon: the shots left, beside the barrel where the designer aims.
        var shots = Grows(Rect(s, "ShotsBadge", Bottom, new Vector2(-330, 70), new Vector2(260, 190)), 1.6f);
        shots.With<LegacyAnimation>(a => a.Clip = AnimationClip.Pulse(0.25f, 0.18f));
        Picture(shots, Rounded, new Color(1f, 1f, 1f, 0.92f));
        var shotCount = Label(shots, "ShotsCount", Top, new Vector2(0, -14), new Vector2(240, 110), "", 96, Palette.HotPink, null);
        var shotCaption = Label(shots, "ShotsCaption", Bottom, new Vector2(0, 18), new Vector2(240, 60), "", 40, Palette.Plum, null);
        shots.SetActive(false);
        s.With<CannonHud>(h => { h.Badge = shots; h.Count = shotCount.GetComponent<TextLabel>(); h.Caption = shotCaption.GetComponent<TextLabel>(); });

        // The ranking: its first three labels are the rows, the heading comes after them.
        var panel = Grows(Rect(s, SceneNames.LeaderBoardPanel, Top, new Vector2(0, -200), new Vector2(720, 380)), CannonGrowth);
        Picture(panel, Rounded, new Color(1f, 1f, 1f, 0.92f));
        var medals = new List<SceneObject>();
        for (int k = 0; k < 3; k++)
        {
            var row = Rect(panel, "Row_" + (k + 1), Top, new Vector2(40, -120 - k * 82), new Vector2(560, 76));
            Text(row, "", 56, k == 0 ? Palette.DeepGold : Palette.Plum, align: TextAlign.Left);
            var medal = Rect(panel, "Medal_" + (k + 1), TopLeft, new Vector2(40, -120 - k * 82), new Vector2(64, 64));
            Picture(medal, k == 0 ? CrownIcon : Circle, k == 0 ? Palette.Gold : k == 1 ? Color.Hex(0xC8CFE0) : Color.Hex(0xD9925B));
            medal.SetActive(false);
            medals.Add(medal);
        }
        panel.With<RankingMedals>(m => m.Medals = medals);
        Label(panel, "Heading", Top, new Vector2(0, -20), new Vector2(700, 80), "TOP LOOKS", 58, Palette.HotPink);

        var bar = Grows(Rect(s, SceneNames.ProgressBar, Top, new Vector2(0, -650), new Vector2(ProgressBarWidth, 60)), CannonGrowth);
        bar.With<LegacyAnimation>(a => a.Clip = AnimationClip.Pulse(0.3f, 0.15f));
        Picture(bar, Pill, new Color(1f, 1f, 1f, 0.85f));
        var fill = Fill(bar, SceneNames.ProgressBarValue);
        fill.With<Image>(i => { i.Sprite = Pill; i.Color = Palette.HotPink; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0; i.RaycastTarget = false; });
        var goal = Rect(bar, "Goal", Left, new Vector2(ProgressBarWidth / 2, 0), new Vector2(8, 80), new Vector2(0.5f, 0.5f));
        Picture(goal, Solid, Palette.Gold);
        var marker = Rect(bar, SceneNames.ProgressBarIndicator, Left, Vector2.Zero, new Vector2(84, 84), new Vector2(0.5f, 0.5f));
        // At the bar's end the heart hangs half over it: it too stays inside the view.
        marker.GetComponent<RectTransform>().KeepInside = true;
        Picture(marker, Heart, Color.Hex(0xFF3366));
        // Above the heart's reach, and drawn after it: the mark stays readable as the heart passes.
        Label(bar, "GoalLabel", Left, new Vector2(ProgressBarWidth / 2, 70), new Vector2(120, 50), "50", 44, Palette.Gold, Palette.Plum).GetComponent<RectTransform>().Pivot = new Vector2(0.5f, 0.5f);

        // The crowning's band: behind the banner text, shown with it (the front end eases it in).
        // Hung from the top as the ranking and the likes bar above it are, and growing as they do, so a
        // large UI scale keeps it under them. It spans the view, and its ends may pass the edges.
        var band = Rect(s, "KingBand", Top, new Vector2(0, -830), new Vector2(1080, 220), Center);
        band.GetComponent<RectTransform>().MaxUiScale = CannonGrowth;
        Picture(band, new Sprite("rounded", 0.08f), Palette.Plum with { A = 0.9f });
        Picture(Rect(band, "EdgeTop", Top, new Vector2(0, -10), new Vector2(1080, 10)), Solid, Palette.Gold);
        Picture(Rect(band, "EdgeBottom", Bottom, new Vector2(0, 10), new Vector2(1080, 10)), Solid, Palette.Gold);
        var hint = Grows(Label(band, "KingHint", Bottom, new Vector2(0, 20), new Vector2(1000, 60), "Drag to aim, release to fire", 46, Palette.White), 2f);
        hint.With<DeviceHint>(h => h.About = DeviceHint.Topic.Aim);
        band.SetActive(false);

        var king = Grows(Label(s, SceneNames.KingText, Top, new Vector2(0, -800), new Vector2(1040, 150), "", 124, Palette.Gold, Palette.HotPink), CannonGrowth);
        king.GetComponent<RectTransform>().Pivot = Center;
        king.With<LegacyAnimation>(a => a.Clip = AnimationClip.PopIn(0.45f, 0.25f));
        king.With<DesignerBand>(b => { b.Band = band; b.Hint = hint; });
        return new[] { shots.GetComponent<RectTransform>(), way.GetComponent<RectTransform>() };
    }

    static void FinishScreen(SceneObject canvas)
    {
        var s = ScreenRoot(canvas, "FinishScreen", EGamestate.Finish);
        Panel(s, SceneNames.WinPanel, "FABULOUS!", "The crowd loves your collection", SceneNames.NextButton, "NEXT LEVEL", Palette.HotPink);
        Panel(s, SceneNames.FailPanel, "SO CLOSE!", "Win more than 50 likes to move on", SceneNames.RetryButton, "TRY AGAIN", Palette.Plum);
        FinishRecords(s);
        // Under the panels, growing as they do: a large UI scale keeps it clear of them.
        Grows(Button(s, SceneNames.WatchButton, Bottom, new Vector2(0, 14), new Vector2(460, 92), "WATCH REPLAY", new Color(1f, 1f, 1f, 0.92f), Palette.Plum), 1.3f);
    }

    static void Panel(SceneObject screen, string name, string title, string line, string button, string caption, Color accent)
    {
        var panel = Grows(Rect(screen, name, Bottom, new Vector2(0, 120), new Vector2(900, 620)), 1.3f);
        Picture(panel, Rounded, new Color(1f, 1f, 1f, 0.95f));
        Label(panel, "Title", Top, new Vector2(0, -30), new Vector2(880, 150), title, 112, accent, Palette.Gold);
        // The score under the title: the likes made against what a win needs.
        // The text keeps to the right of the heart however many likes it reads.
        var score = Rect(panel, "Score", Top, new Vector2(0, -185), new Vector2(760, 96));
        Picture(score, Pill, Palette.Blush);
        Picture(Rect(score, "ScoreHeart", Left, new Vector2(24, 0), new Vector2(64, 64)), Heart, Color.Hex(0xFF3366));
        Label(score, "ScoreText", Center, new Vector2(40, 0), new Vector2(640, 84), "", 50, Palette.Plum).AddComponent<FinishScore>();
        Label(panel, "Line", Top, new Vector2(0, -296), new Vector2(880, 80), line, 46, Palette.Plum);
        Button(panel, button, Bottom, new Vector2(0, 60), new Vector2(580, 160), caption, accent, Palette.White);
    }
}
