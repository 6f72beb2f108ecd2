using System.Numerics;
using Platform;
using Raylib_cs;
using RunwayRush.Controls;
using RunwayRush.Desktop.Input;
using RunwayRush.Desktop.Rendering;
using Color = Platform.Color;
using RColor = Raylib_cs.Color;

namespace RunwayRush.Desktop;

/// <summary>
/// The pause overlay: the <see cref="PauseMenu"/>'s pages drawn over the resting game. Mouse (hover,
/// click, drag a slider, the wheel scrolls a long page), keyboard and gamepads alike (see
/// <see cref="MenuInput"/>). It eases in and out in real time, since game time stands still while it is
/// open. Its rows grow with the player's UI scale: a row whose label and control no longer fit side by
/// side puts the control under the label, and a page taller than the window scrolls to the row in focus.
/// </summary>
public sealed class PauseOverlay
{
    const float OpenSeconds = 0.24f, CloseSeconds = 0.14f;
    const float PanelW = 900f, RowW = 760f, LabelPx = 44f, MinControl = 260f;

    static readonly RColor Green = new(0, 200, 83, 255), Orange = new(255, 167, 38, 255), Red = new(239, 83, 80, 255);
    static readonly RColor Plum = new(123, 63, 160, 255), Gold = new(255, 200, 61, 255);
    static readonly RColor Pink = new(255, 46, 136, 255), Track = new(236, 224, 240, 255), Off = new(189, 189, 189, 255);
    static readonly RColor FocusFill = new(248, 236, 252, 255), KeyBox = new(255, 255, 255, 255), KeyEdge = new(214, 196, 224, 255);
    static readonly Color Title = Color.Hex(0x6a1b9a), Ink = Color.Hex(0x4a2b55), Hint = Color.Hex(0x757575);

    readonly PauseMenu menu = new();
    float shown, scroll;
    bool dragging;
    PauseMenu.Row dragRow;
    int pressedRow = -1;
    Vector2 lastMouse;
    // Where each row of the page was drawn last frame, for the mouse.
    readonly List<(Rectangle row, Rectangle a, Rectangle b)> hits = new();

    /// <summary>True while the game is paused (the overlay may still be fading out after it closes).</summary>
    public bool Open { get; private set; }

    /// <summary>Whether any of the overlay is on screen.</summary>
    public bool Visible => Open || shown > 0f;

    /// <summary>Fully eased in (a screenshot of the overlay waits for this).</summary>
    public bool Settled => Open && shown >= 1f;

    /// <summary>The pages and rows.</summary>
    public PauseMenu Menu => menu;

    /// <summary>Something was done on the overlay this frame (the resting window draws it at once).</summary>
    public bool Stirred { get; private set; }

    public void SetOpen(bool open)
    {
        if (open == Open) return;
        Open = open;
        dragging = false;
        pressedRow = -1;
        if (open) { menu.Reset(); scroll = 0f; }
    }

    /// <summary>Eases in while open and out while closed; <paramref name="dt"/> in real seconds (part of <see cref="Draw"/>).</summary>
    public void Ease(float dt) => shown = Open ? MathF.Min(1f, shown + dt / OpenSeconds) : MathF.Max(0f, shown - dt / CloseSeconds);

    bool Interactive => Open && shown >= 0.5f;

    /// <summary>Keys and pads for the open overlay; Esc and a pad's east button go back a page (the window opens it).</summary>
    public PauseCommand Handle(DesktopSettings s, in MenuInput input)
    {
        Stirred = input.Up || input.Down || input.Left || input.Right || input.Press || input.Back || input.Key != Key.None;
        if (!Interactive) return PauseCommand.None;
        return menu.Handle(s, input);
    }

    /// <summary>Eases, draws and reads the mouse; <paramref name="dt"/> is real seconds since the last frame.</summary>
    public PauseCommand Draw(GameViewport vp, Fonts fonts, UiRenderer ui, DesktopSettings s, FrameInput input, float dt, bool padHints)
    {
        Ease(dt);
        if (shown <= 0f) return PauseCommand.None;

        float fade = Smooth(shown);
        Raylib.DrawRectangle(vp.X, vp.Y, vp.Width, vp.Height, new RColor(20, 10, 30, (int)(150 * fade)));
        // A little overshoot on the way in; straight back out.
        float pop = Open ? 0.86f + 0.14f * Tweens.Evaluate(Platform.Ease.OutBack, shown) : 0.92f + 0.08f * fade;
        float unit = vp.Width / 1080f;
        // Widths keep the panel inside the view; heights and texts grow with the UI scale as far as they may.
        float k = MathF.Min(unit * Math.Clamp(s.UiScale, DesktopSettings.MinUiScale, DesktopSettings.MaxUiScale), vp.Width * 0.96f / PanelW) * pop;
        float t = MathF.Min(unit * Math.Clamp(s.UiScale, DesktopSettings.MinUiScale, DesktopSettings.MaxUiScale), vp.Height / 900f) * pop;
        RColor A(RColor c) => Shapes.WithAlpha(c, fade);
        Color AC(Color c) => c with { A = c.A * fade };

        var rows = menu.Rows;
        // The labels' column is as wide as the page's widest label; when that leaves too little room for
        // the controls, every row of the page puts its control under its label.
        float labelCol = 0f;
        foreach (var row in rows)
            if (PauseMenu.KindOf(row) != PauseMenu.Kind.Button) labelCol = MathF.Max(labelCol, TextDraw.Width(fonts.Bold, PauseMenu.Label(row), LabelPx * t));
        labelCol += 56f * k;
        bool stacked = RowW * k - labelCol < MinControl * k;
        // Heights first: the panel is as tall as its rows, up to the view's height, and scrolls past that.
        float hintPx = MathF.Max(30f * t, MinHintPixels);
        string hints = Hints(fonts, padHints, hintPx, PanelW * k - 40f * t);
        float titleH = 150f * t, footH = TextDraw.LineCount(hints) * hintPx * 1.12f + 36f * t;
        float notesH = menu.Current == PauseMenu.Page.Controls ? 150f * t : 0f;
        float rowsH = 0f;
        Span<float> heights = stackalloc float[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            heights[i] = RowHeight(rows[i], stacked, t);
            rowsH += heights[i] + Gap(rows[i], t);
        }
        float panelH = MathF.Min(titleH + rowsH + notesH + footH, vp.Height * 0.96f);
        float viewH = panelH - titleH - footH;
        var centre = new Vector2(vp.X + vp.Width / 2f, vp.Y + vp.Height / 2f + (1f - fade) * 40f * k);
        var panel = new Rectangle(centre.X - PanelW * k / 2, centre.Y - panelH / 2, PanelW * k, panelH);
        Shapes.Rounded(new Rectangle(panel.X, panel.Y + 14 * k, panel.Width, panel.Height), A(new RColor(0, 0, 0, 60)), 0.08f);
        Shapes.Rounded(panel, A(new RColor(255, 255, 255, 245)), 0.08f * MathF.Min(1f, panel.Width / panel.Height));
        ui.DrawText(fonts.Bold, PauseMenu.Title(menu.Current), new Rectangle(panel.X, panel.Y + 24 * t, panel.Width, 110 * t), 84 * t, TextAlign.Center, AC(Title), Color.Clear);

        // Keep the focused row in sight.
        float focusTop = 0f;
        for (int i = 0; i < menu.Focus; i++) focusTop += heights[i] + Gap(rows[i], t);
        float focusBottom = focusTop + heights[menu.Focus];
        float maxScroll = MathF.Max(0f, rowsH + notesH - viewH);
        if (input != null && Interactive && Raylib.GetMouseWheelMove() is float wheel && wheel != 0f) scroll -= wheel * 80f * t;
        else if (!dragging)
        {
            if (focusTop < scroll) scroll = focusTop;
            if (focusBottom > scroll + viewH) scroll = focusBottom - viewH;
        }
        scroll = Math.Clamp(scroll, 0f, maxScroll);

        var mouse = input.PointerPosition;
        bool moved = Vector2.DistanceSquared(mouse, lastMouse) > 1f;
        lastMouse = mouse;
        var chosen = PauseCommand.None;
        var area = new Rectangle(panel.X, panel.Y + titleH, panel.Width, viewH);
        bool clip = maxScroll > 0f;
        if (clip)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
        }

        hits.Clear();
        float x0 = centre.X - RowW * k / 2, y = area.Y - scroll;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var r = new Rectangle(x0, y, RowW * k, heights[i]);
            bool visible = r.Y + r.Height > area.Y && r.Y < area.Y + area.Height;
            var (a, b) = DrawRow(fonts, ui, s, row, r, stacked ? 0f : labelCol, k, t, i == menu.Focus && Interactive, fade, input);
            hits.Add((visible ? r : default, a, b));
            y += heights[i] + Gap(row, t);
        }
        if (menu.Current == PauseMenu.Page.Controls)
            ui.DrawText(fonts.Regular, "Enter always fires and presses, Esc always pauses.\nPad: stick or d-pad steer and aim, A fires and presses,\nB goes back, Start pauses.",
                new Rectangle(x0, y, RowW * k, notesH), 30 * t, TextAlign.Top, AC(Hint), Color.Clear);
        if (clip)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }

        if (Interactive) chosen = Mouse(s, input, moved);
        ui.DrawText(fonts.Regular, hints, new Rectangle(panel.X + 20f * t, panel.Y + panelH - footH + 14f * t, panel.Width - 40f * t, footH - 28f * t), hintPx, TextAlign.Center, Hint with { A = Hint.A * fade }, Color.Clear);
        return chosen;
    }

    // The mouse on the rows drawn: hover to focus, click to press, drag a slider.
    PauseCommand Mouse(DesktopSettings s, FrameInput input, bool moved)
    {
        var mouse = input.PointerPosition;
        int over = -1, slot = 0;
        for (int i = 0; i < hits.Count; i++)
        {
            if (!Raylib.CheckCollisionPointRec(mouse, hits[i].row)) continue;
            over = i;
            if (hits[i].b.Width > 0 && Raylib.CheckCollisionPointRec(mouse, hits[i].b)) slot = 1;
            break;
        }
        if (over >= 0 && moved && !dragging) menu.Hover(over, slot);
        if (input.PointerPressed || input.PointerReleased || moved) Stirred = true;
        var rows = menu.Rows;
        if (input.PointerPressed)
        {
            pressedRow = over;
            if (over >= 0 && PauseMenu.KindOf(rows[over]) == PauseMenu.Kind.Slider)
            {
                var track = hits[over].a;
                var grab = new Rectangle(track.X - 30, hits[over].row.Y, track.Width + 60, hits[over].row.Height);
                if (Raylib.CheckCollisionPointRec(mouse, grab)) { dragging = true; dragRow = rows[over]; menu.Hover(over); }
            }
        }
        if (dragging)
        {
            int i = IndexOf(dragRow);
            var track = i >= 0 ? hits[i].a : default;
            float f = (mouse.X - track.X) / MathF.Max(1f, track.Width);
            bool done = !input.PointerHeld;
            if (done) dragging = false;
            return menu.Slide(s, dragRow, f, done);
        }
        if (!input.PointerReleased) return PauseCommand.None;
        int pressed = pressedRow;
        pressedRow = -1;
        if (over < 0 || over != pressed) return PauseCommand.None;
        var row = rows[over];
        // A switch and a button press where they are; a keys row listens on the slot clicked.
        if (PauseMenu.KindOf(row) == PauseMenu.Kind.Slider) return PauseCommand.None;
        if (PauseMenu.KindOf(row) == PauseMenu.Kind.Keys && !Raylib.CheckCollisionPointRec(mouse, hits[over].a) && !Raylib.CheckCollisionPointRec(mouse, hits[over].b))
            return PauseCommand.None;
        return menu.Activate(s, row, slot);
    }

    int IndexOf(PauseMenu.Row row)
    {
        var rows = menu.Rows;
        for (int i = 0; i < rows.Count; i++) if (rows[i] == row) return i;
        return -1;
    }

    static float Gap(PauseMenu.Row row, float t) => (PauseMenu.KindOf(row) == PauseMenu.Kind.Button ? 26f : 14f) * t;

    static float RowHeight(PauseMenu.Row row, bool stacked, float t) =>
        PauseMenu.KindOf(row) == PauseMenu.Kind.Button ? 112f * t : stacked ? 160f * t : 96f * t;

    /// <param name="labelCol">The labels' column (window pixels); 0 puts the control under the label.</param>
    (Rectangle a, Rectangle b) DrawRow(Fonts fonts, UiRenderer ui, DesktopSettings s, PauseMenu.Row row, Rectangle r, float labelCol, float k, float t, bool focused, float fade, FrameInput input)
    {
        RColor A(RColor c) => Shapes.WithAlpha(c, fade);
        Color AC(Color c) => c with { A = c.A * fade };
        var kind = PauseMenu.KindOf(row);
        if (kind == PauseMenu.Kind.Button)
        {
            var c = row switch
            {
                PauseMenu.Row.Quit => Red,
                PauseMenu.Row.Restart => Orange,
                PauseMenu.Row.Resume => Green,
                PauseMenu.Row.RestoreKeys => Pink,
                _ => Plum,
            };
            bool over = Raylib.CheckCollisionPointRec(input.PointerPosition, r);
            if (focused) Shapes.Rounded(new Rectangle(r.X - 8 * t, r.Y - 8 * t, r.Width + 16 * t, r.Height + 16 * t), A(Gold), 0.4f);
            bool down = over && input.PointerHeld && !dragging;
            float lip = r.Height * 0.08f;
            if (!down) Shapes.Rounded(new Rectangle(r.X, r.Y + lip, r.Width, r.Height - lip), A(Shapes.Shade(c, 0.68f)), 0.4f);
            var face = new Rectangle(r.X, r.Y + (down ? lip * 0.75f : 0), r.Width, r.Height - lip);
            Shapes.Rounded(face, A(over ? Shapes.Shade(c, 1.08f) : c), 0.4f);
            string label = PauseMenu.Label(row) + (row is PauseMenu.Row.Settings or PauseMenu.Row.Controls ? "  ›" : "");
            ui.DrawText(fonts.Bold, label, new Rectangle(face.X + 20 * k, face.Y, face.Width - 40 * k, face.Height), 52 * t, TextAlign.Center, AC(Color.White), Color.Clear);
            return (default, default);
        }

        if (focused) Shapes.Rounded(r, A(FocusFill), 0.3f);
        bool stacked = labelCol <= 0f;
        float pad = 26f * k;
        float lineH = stacked ? 66f * t : r.Height;
        ui.DrawText(fonts.Bold, PauseMenu.Label(row), new Rectangle(r.X + pad, r.Y + (stacked ? 8 * t : 0), r.Width - 2 * pad, lineH), LabelPx * t, TextAlign.Left, AC(Ink), Color.Clear);
        // The control's band: the rest of the row beside the label, or the whole width under it.
        var band = stacked
            ? new Rectangle(r.X + pad, r.Y + lineH, r.Width - 2 * pad, r.Height - lineH - 8 * t)
            : new Rectangle(r.X + labelCol, r.Y, r.Width - labelCol - pad, r.Height);
        float mid = band.Y + band.Height / 2;
        switch (kind)
        {
            case PauseMenu.Kind.Slider:
            {
                float valueW = TextDraw.Width(fonts.Bold, PauseMenu.WidestValue, 40f * t) + 12f * k;
                float knobR = MathF.Min(24f * t, band.Height * 0.36f);
                var track = new Rectangle(band.X + knobR, mid - 12f * t, MathF.Max(10f, band.Width - valueW - 2 * knobR - 10f * k), 24f * t);
                float f = PauseMenu.Fraction(s, row);
                Shapes.Rounded(track, A(Track), 0.5f);
                if (f > 0f) Shapes.Rounded(new Rectangle(track.X, track.Y, MathF.Max(track.Height, track.Width * f), track.Height), A(Pink), 0.5f);
                var knob = new Vector2(track.X + track.Width * f, mid);
                float kr = dragging && dragRow == row ? knobR * 1.15f : knobR;
                Raylib.DrawCircleV(knob + new Vector2(0, 4 * t), kr, A(new RColor(0, 0, 0, 50)));
                Raylib.DrawCircleV(knob, kr, A(Pink));
                Raylib.DrawCircleV(knob, kr * 0.62f, A(RColor.White));
                ui.DrawText(fonts.Bold, PauseMenu.ValueText(s, row), new Rectangle(band.X + band.Width - valueW, band.Y, valueW, band.Height), 40f * t, TextAlign.Right, AC(Ink), Color.Clear);
                return (track, default);
            }
            case PauseMenu.Kind.Switch:
            {
                bool on = PauseMenu.On(s, row);
                float ph = MathF.Min(68f * t, band.Height * 0.8f), pw = ph * 2.1f;
                var pill = new Rectangle(band.X + band.Width - pw, mid - ph / 2, pw, ph);
                Shapes.Rounded(pill, A(on ? Green : Off), 0.5f);
                float knobX = on ? pill.X + pill.Width - pill.Height / 2 : pill.X + pill.Height / 2;
                Raylib.DrawCircleV(new Vector2(knobX, mid + 3 * t), ph * 0.4f, A(new RColor(0, 0, 0, 40)));
                Raylib.DrawCircleV(new Vector2(knobX, mid), ph * 0.4f, A(RColor.White));
                ui.DrawText(fonts.Bold, on ? "ON" : "OFF", new Rectangle(pill.X - 130f * t, band.Y, 115f * t, band.Height), 40f * t, TextAlign.Right, AC(on ? Color.Hex(0x00a050) : Hint), Color.Clear);
                return (pill, default);
            }
            default:
            {
                var action = PauseMenu.ActionOf(row);
                float gap = 16f * k, bh = MathF.Min(72f * t, band.Height * 0.82f);
                float bw = (band.Width - gap) / 2;
                var boxA = new Rectangle(band.X, mid - bh / 2, bw, bh);
                var boxB = new Rectangle(band.X + bw + gap, mid - bh / 2, bw, bh);
                for (int slot = 0; slot < KeyBindings.Slots; slot++)
                {
                    var box = slot == 0 ? boxA : boxB;
                    bool chosen = focused && menu.Slot == slot;
                    bool listening = chosen && menu.Listening;
                    Shapes.Rounded(new Rectangle(box.X - 3 * t, box.Y - 3 * t, box.Width + 6 * t, box.Height + 6 * t), A(chosen ? Pink : KeyEdge), 0.35f);
                    Shapes.Rounded(box, A(listening ? FocusFill : KeyBox), 0.35f);
                    var key = s.Keys[action, slot];
                    string text = listening ? "press a key" : KeyBindings.Label(key);
                    ui.DrawText(fonts.Bold, text, new Rectangle(box.X + 8 * t, box.Y, box.Width - 16 * t, box.Height), (listening ? 32f : 40f) * t, TextAlign.Center, AC(key == Key.None && !listening ? Hint : Ink), Color.Clear);
                }
                return (boxA, boxB);
            }
        }
    }

    /// <summary>The smallest size the key hints are drawn at (window pixels); below it nobody reads them.</summary>
    const float MinHintPixels = 12f;

    static readonly string[] Listening = { "Esc cancel", "Backspace clear" };
    static readonly string[] KeysMain = { "Esc resume", "↑ ↓ choose", "← → change", "Enter press" };
    static readonly string[] KeysPage = { "Esc back", "↑ ↓ choose", "← → change", "Enter press" };
    static readonly string[] PadMain = { "B resume", "↑ ↓ choose", "← → change", "A press" };
    static readonly string[] PadPage = { "B back", "↑ ↓ choose", "← → change", "A press" };

    /// <summary>The hints at the panel's foot, in as many lines as <paramref name="room"/> needs (pad buttons after a pad was used).</summary>
    string Hints(Fonts fonts, bool pad, float px, float room)
    {
        var parts = menu.Listening ? Listening
            : menu.Current == PauseMenu.Page.Main ? (pad ? PadMain : KeysMain)
            : pad ? PadPage : KeysPage;
        const string Dot = "  ·  ";
        string line = string.Join(Dot, parts);
        var font = fonts.Regular;
        if (TextDraw.Width(font, line, px) <= room) return line;
        if (parts.Length == 4 && TextDraw.Width(font, parts[0] + Dot + parts[1], px) <= room && TextDraw.Width(font, parts[2] + Dot + parts[3], px) <= room)
            return parts[0] + Dot + parts[1] + "\n" + parts[2] + Dot + parts[3];
        return string.Join("\n", parts);
    }

    static float Smooth(float t) => t * t * (3f - 2f * t);
}
