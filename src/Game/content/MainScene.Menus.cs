using System.Globalization;
using System.Numerics;
using Platform;
using RunwayRush.Controls;
using RunwayRush.Hud;
using RunwayRush.Menus;
using RunwayRush.Progress;
using Vorkel;
using static RunwayRush.Content.Ui;

namespace RunwayRush.Content;

/// <summary>
/// The start screen's way to the player's progress: the level's par, a row of buttons, and the panels
/// they open over the screen (the level map, the daily run, the statistics); and the finish screen's
/// stars and records line.
/// </summary>
public static partial class MainScene
{
    static readonly Color Backdrop = Palette.Plum with { A = 0.6f };
    static readonly Color Card = Palette.White;
    // A tall card keeps small corners (the shared rounded shape would round it into a pill).
    static readonly Sprite CardShape = new("rounded", 0.05f);

    /// <summary>The card of the level's pars, under the level caption (it goes as the start button is pressed).</summary>
    static void ParCard(SceneObject screen)
    {
        var par = Grows(Rect(screen, "ParCard", Top, new Vector2(0, -625), new Vector2(800, 130)), 1.25f);
        Picture(par, Rounded, new Color(1f, 1f, 1f, 0.88f));
        Label(par, "ParText", Center, Vector2.Zero, new Vector2(760, 120), "", 44, Palette.Plum);
        par.AddComponent<ParCard>();
    }

    /// <summary>The row of buttons above TAP TO START and the panels they open.</summary>
    static void StartMenus(SceneObject screen)
    {
        // It grows as far as the start button under it, so a large UI scale keeps it clear of the button.
        var row = Grows(Rect(screen, "StartMenu", Bottom, new Vector2(0, 560), new Vector2(1000, 130)), 1.4f);
        var map = Button(row, SceneNames.MapButton, Center, new Vector2(-330, 0), new Vector2(300, 130), "LEVELS", Palette.White, Palette.HotPink);
        var daily = Button(row, SceneNames.DailyButton, Center, new Vector2(0, 0), new Vector2(300, 130), "DAILY", Palette.White, Palette.HotPink);
        var dot = Rect(daily, "DailyDot", TopRight, new Vector2(-6, -6), new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        Picture(dot, Circle, Palette.Gold);
        var stats = Button(row, SceneNames.StatsButton, Center, new Vector2(330, 0), new Vector2(300, 130), "STATS", Palette.White, Palette.HotPink);
        KeyCap(map, Shortcut(MenuShortcut.Levels, InputDevice.Keyboard), Shortcut(MenuShortcut.Levels, InputDevice.Gamepad));
        KeyCap(daily, Shortcut(MenuShortcut.Daily, InputDevice.Keyboard), Shortcut(MenuShortcut.Daily, InputDevice.Gamepad));
        KeyCap(stats, Shortcut(MenuShortcut.Stats, InputDevice.Keyboard), Shortcut(MenuShortcut.Stats, InputDevice.Gamepad));

        // The panels come last on the screen: drawn over everything and the first to take a click.
        var menus = Fill(screen, "Menus");
        var mapPanel = MapPanel(menus);
        var dailyPanel = DailyRunPanel(menus);
        var statsPanel = StatisticsPanel(menus);
        menus.With<StartMenu>(m =>
        {
            m.Row = row;
            m.Map = map.GetComponent<Button>();
            m.Daily = daily.GetComponent<Button>();
            m.Stats = stats.GetComponent<Button>();
            m.DailyDot = dot;
            m.MapPanel = mapPanel;
            m.DailyPanel = dailyPanel;
            m.StatsPanel = statsPanel;
        });
    }

    /// <summary>
    /// A panel: a backdrop over the whole screen (it takes the clicks meant for what lies under it, and a
    /// tap on it closes the panel) and the card over it.
    /// </summary>
    static (SceneObject holder, SceneObject card, Button backdrop) MenuCard(SceneObject menus, string name, Vector2 size, string title)
    {
        var holder = Fill(menus, name);
        var backdrop = Fill(holder, name + "Backdrop");
        // Shaded rather than solid: a solid button would be drawn raised, as a button is.
        Picture(backdrop, Ui.Gradient, Backdrop, raycast: true);
        var outside = backdrop.AddComponent<Button>();
        // A card as tall as the view: the UI scale grows it a little, and it keeps inside the view.
        var card = Grows(Rect(holder, name + "Card", Center, Vector2.Zero, size), 1.2f);
        Picture(card, CardShape, Card, raycast: true);
        Label(card, "Title", Top, new Vector2(0, -30), new Vector2(size.X - 60, 100), title, 84, Palette.HotPink);
        return (holder, card, outside);
    }

    static string Shortcut(MenuShortcut panel, InputDevice device) => PlayerInput.ShortcutLabel(panel, device);

    /// <summary>The cap over a button's top left corner that names its key or pad button (none for the pointer).</summary>
    static void KeyCap(SceneObject button, string keyboard, string pad)
    {
        float width = Math.Max(keyboard.Length, pad.Length) <= 2 ? 72 : 132;
        var cap = Rect(button, "KeyCap", TopLeft, new Vector2(width / 2 + 12, 0), new Vector2(width, 54), new Vector2(0.5f, 0.5f));
        Picture(cap, Pill, Palette.Plum);
        var text = Label(cap, "KeyCapText", Center, Vector2.Zero, new Vector2(width - 8, 48), "", 36, Palette.White).GetComponent<TextLabel>();
        cap.SetActive(false);
        button.With<KeyCap>(k => { k.Cap = cap; k.Label = text; k.Keyboard = keyboard; k.Gamepad = pad; });
    }

    /// <summary>A panel's button; its back button's cap says Esc and B, its main one's Enter and A.</summary>
    static (Button button, TextLabel caption) MenuButton(SceneObject parent, string name, float x, string caption, Color fill, float width = 420, bool back = false)
    {
        var o = Button(parent, name, Bottom, new Vector2(x, 44), new Vector2(width, 140), caption, fill, Palette.White);
        if (back) KeyCap(o, "Esc", "B");
        else KeyCap(o, "Enter", "A");
        return (o.GetComponent<Button>(), o.Transform.GetChild(0).Owner.GetComponent<TextLabel>());
    }

    static LevelMap MapPanel(SceneObject menus)
    {
        const float cardW = 310, cardH = 232, stepX = 325, stepY = 247, firstY = -200;
        var (holder, card, outside) = MenuCard(menus, SceneNames.LevelMapPanel, new Vector2(1020, 1800), "LEVEL MAP");
        var total = Label(card, "StarsTotal", Top, new Vector2(0, -122), new Vector2(960, 60), "", 48, Palette.DeepGold).GetComponent<TextLabel>();

        var cards = new List<MapCard>();
        for (int i = 0; i < Levels.All.Length; i++)
        {
            var theme = LayoutNames.ThemeOf(i);
            var at = new Vector2((i % LevelMap.Columns - 1) * stepX, firstY - i / LevelMap.Columns * stepY);
            // The selection's gold edge lies under the card.
            var ring = Rect(card, "MapRing_" + (i + 1), Top, at + new Vector2(0, 9), new Vector2(cardW + 18, cardH + 18));
            var ringImage = Picture(ring, Rounded, Palette.Gold);
            ring.SetActive(false);

            var tile = Rect(card, SceneNames.MapCard(i), Top, at, new Vector2(cardW, cardH));
            var tileImage = Picture(tile, Rounded, theme.Runway, raycast: true);
            tile.AddComponent<Button>();
            bool dark = Luminance(theme.Runway) < 0.45f;
            var badge = Rect(tile, "Badge", TopLeft, new Vector2(14, -14), new Vector2(84, 84));
            Picture(badge, Circle, theme.Accent);
            var number = Label(badge, "Number", Center, Vector2.Zero, new Vector2(80, 80), (i + 1).ToString(CultureInfo.InvariantCulture), 50, Palette.White).GetComponent<TextLabel>();
            var name = Label(tile, "Name", Top, new Vector2(0, -108), new Vector2(290, 60), theme.Name, 44, dark ? Palette.White : Palette.Plum).GetComponent<TextLabel>();
            var starRow = Rect(tile, "Stars", Bottom, new Vector2(0, 18), new Vector2(222, 64));
            var stars = new List<Image>();
            for (int k = 0; k < Stars.Most; k++)
                stars.Add(Picture(Rect(starRow, "Star_" + (k + 1), Center, new Vector2((k - 1) * 74, 0), new Vector2(64, 64)), Star, Palette.Gold));
            var next = Rect(tile, "Next", TopRight, new Vector2(-12, -16), new Vector2(132, 56));
            Picture(next, Pill, Palette.HotPink);
            Label(next, "NextText", Center, Vector2.Zero, new Vector2(124, 50), "NEXT", 36, Palette.White);
            // Not reached yet: a veil that leaves the theme showing, and the word where the stars would be.
            var locked = Fill(tile, "Lock");
            Picture(locked, Rounded, Palette.White with { A = 0.35f });
            var lockPill = Rect(locked, "LockPill", Bottom, new Vector2(0, 20), new Vector2(200, 60));
            Picture(lockPill, Pill, Palette.Plum with { A = 0.85f });
            Label(lockPill, "LockText", Center, Vector2.Zero, new Vector2(190, 54), "LOCKED", 36, Palette.White);

            cards.Add(tile.With<MapCard>(c =>
            {
                c.Layout = i;
                c.Tile = tileImage;
                c.Ring = ringImage;
                c.Number = number;
                c.Caption = name;
                c.Stars = stars;
                c.StarRow = starRow;
                c.Next = next;
                c.Lock = locked;
            }));
        }

        var title = Label(card, "Chosen", Top, new Vector2(0, -1192), new Vector2(960, 72), "", 62, Palette.HotPink).GetComponent<TextLabel>();
        var par = Label(card, "ChosenPar", Top, new Vector2(0, -1268), new Vector2(960, 112), "", 44, Palette.Plum).GetComponent<TextLabel>();
        var records = Label(card, "ChosenRecords", Top, new Vector2(0, -1388), new Vector2(960, 176), "", 44, Palette.Ink).GetComponent<TextLabel>();
        var (back, _) = MenuButton(card, SceneNames.MapBackButton, -250, "BACK", Palette.Plum, 400, back: true);
        var (play, playCaption) = MenuButton(card, SceneNames.MapPlayButton, 240, "PLAY", Palette.HotPink, 460);

        return menus.With<LevelMap>(m =>
        {
            m.Panel = holder;
            m.Back = back;
            m.Outside = outside;
            m.Cards = cards;
            m.Total = total;
            m.Title = title;
            m.Par = par;
            m.Records = records;
            m.Play = play;
            m.PlayCaption = playCaption;
        });
    }

    static DailyPanel DailyRunPanel(SceneObject menus)
    {
        var (holder, card, outside) = MenuCard(menus, SceneNames.DailyPanel, new Vector2(980, 1600), "DAILY RUN");
        var date = Label(card, "Date", Top, new Vector2(0, -135), new Vector2(920, 64), "", 44, Palette.Plum).GetComponent<TextLabel>();
        var swatch = Rect(card, "Swatch", Top, new Vector2(0, -220), new Vector2(880, 150));
        var swatchImage = Picture(swatch, Rounded, Palette.Blush);
        var layout = Label(swatch, "Layout", Center, Vector2.Zero, new Vector2(840, 120), "", 64, Palette.HotPink, Palette.White).GetComponent<TextLabel>();
        var par = Label(card, "Par", Top, new Vector2(0, -395), new Vector2(920, 112), "", 44, Palette.Plum).GetComponent<TextLabel>();
        var status = Label(card, "Status", Top, new Vector2(0, -525), new Vector2(920, 120), "", 46, Palette.Ink).GetComponent<TextLabel>();
        Label(card, "HistoryTitle", Top, new Vector2(0, -680), new Vector2(920, 64), "LAST DAYS", 50, Palette.DeepGold);
        var history = Label(card, "History", Top, new Vector2(0, -750), new Vector2(920, 420), "", 42, Palette.Plum, null, TextAlign.Top).GetComponent<TextLabel>();
        var (back, _) = MenuButton(card, SceneNames.DailyBackButton, -240, "BACK", Palette.Plum, 400, back: true);
        var (play, playCaption) = MenuButton(card, SceneNames.DailyPlayButton, 240, "PLAY", Palette.HotPink, 440);
        return menus.With<DailyPanel>(d =>
        {
            d.Panel = holder;
            d.Back = back;
            d.Outside = outside;
            d.Date = date;
            d.Swatch = swatchImage;
            d.Layout = layout;
            d.Par = par;
            d.Status = status;
            d.History = history;
            d.Play = play;
            d.PlayCaption = playCaption;
        });
    }

    static StatsPage StatisticsPanel(SceneObject menus)
    {
        const float rowH = 112, firstY = -165;
        var (holder, card, outside) = MenuCard(menus, SceneNames.StatsPanel, new Vector2(940, 1500), "STATISTICS");
        var values = new List<TextLabel>();
        for (int i = 0; i < StatsPage.Captions.Length; i++)
        {
            var row = Rect(card, "Row_" + (i + 1), Top, new Vector2(0, firstY - i * rowH), new Vector2(860, rowH - 12));
            Picture(row, Pill, i % 2 == 0 ? Palette.Blush : new Color(1f, 1f, 1f, 0f));
            Label(row, "Caption", Left, new Vector2(36, 0), new Vector2(500, 80), StatsPage.Captions[i], 48, Palette.Plum, null, TextAlign.Left);
            values.Add(Label(row, "Value", Right, new Vector2(-36, 0), new Vector2(320, 80), "", 52, Palette.HotPink, null, TextAlign.Right).GetComponent<TextLabel>());
        }
        var (back, _) = MenuButton(card, SceneNames.StatsBackButton, 0, "BACK", Palette.Plum, back: true);
        return menus.With<StatsPage>(p =>
        {
            p.Panel = holder;
            p.Back = back;
            p.Outside = outside;
            p.Values = values;
        });
    }

    /// <summary>Above the finish panels: the level's stars and the records' line ("NEW BEST").</summary>
    static void FinishRecords(SceneObject screen)
    {
        var holder = Fill(screen, "FinishStars");
        // They grow with the UI scale as the panels under them do, so they stay above them.
        var row = Grows(Rect(holder, "StarsRow", Bottom, new Vector2(0, 880), new Vector2(600, 190)), 1.3f);
        var stars = new List<Image>();
        for (int k = 0; k < Stars.Most; k++)
        {
            bool middle = k == 1;
            var star = Rect(row, "Star_" + (k + 1), Bottom, new Vector2((k - 1) * 180, middle ? 24 : 0), new Vector2(middle ? 180 : 150, middle ? 180 : 150));
            star.With<LegacyAnimation>(a => a.Clip = AnimationClip.PopIn(0.35f, 0.3f));
            stars.Add(Picture(star, Star, Palette.Gold));
        }
        var best = Grows(Rect(holder, SceneNames.FinishBest, Bottom, new Vector2(0, 764), new Vector2(460, 100)), 1.3f);
        var pill = Picture(best, Pill, Palette.Gold);
        var text = Label(best, "BestText", Center, Vector2.Zero, new Vector2(430, 90), "", 54, Palette.Plum).GetComponent<TextLabel>();
        holder.With<FinishStars>(f => { f.Row = row; f.Stars = stars; f.Best = best; f.BestText = text; f.BestPill = pill; });
    }

    static float Luminance(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
}
