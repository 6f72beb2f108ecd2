using System.Numerics;
using Platform;
using Raylib_cs;
using RunwayRush.Desktop.Input;
using RunwayRush.Desktop.Rendering;
using Color = Platform.Color;
using RColor = Raylib_cs.Color;

namespace RunwayRush.Desktop;

/// <summary>What the player chose on the pause overlay this frame.</summary>
public enum PauseCommand { None, Resume, Restart, Quit, Volume, VolumeDone, Music, Fullscreen }

/// <summary>
/// The pause overlay: resume, restart the level, the sound volume, music on or off, fullscreen, quit.
/// Mouse (hover, click, drag the slider) and keyboard (up and down to choose, Enter or Space to press,
/// left and right for the slider and the switches, Esc to resume). It eases in and out in real time,
/// since game time stands still while it is open.
/// </summary>
public sealed class PauseOverlay
{
    enum Row { Resume, Restart, Volume, Music, Fullscreen, Quit }
    const int Rows = 6;
    const float OpenSeconds = 0.24f, CloseSeconds = 0.14f;
    const float VolumeStep = 0.05f;

    static readonly RColor Green = new(0, 200, 83, 255), Orange = new(255, 167, 38, 255), Red = new(239, 83, 80, 255);
    static readonly RColor Pink = new(255, 46, 136, 255), Track = new(236, 224, 240, 255), Off = new(189, 189, 189, 255);
    static readonly Color Title = Color.Hex(0x6a1b9a), Ink = Color.Hex(0x4a2b55), Hint = Color.Hex(0x757575);

    float shown;
    int focus;
    bool dragging;
    Vector2 lastMouse;

    /// <summary>True while the game is paused (the overlay may still be fading out after it closes).</summary>
    public bool Open { get; private set; }

    /// <summary>Whether any of the overlay is on screen.</summary>
    public bool Visible => Open || shown > 0f;

    /// <summary>Fully eased in (a screenshot of the overlay waits for this).</summary>
    public bool Settled => Open && shown >= 1f;

    public void SetOpen(bool open)
    {
        if (open == Open) return;
        Open = open;
        dragging = false;
        if (open) focus = 0;
    }

    /// <summary>Eases in while open and out while closed; <paramref name="dt"/> in real seconds (part of <see cref="Draw"/>).</summary>
    public void Ease(float dt) => shown = Open ? MathF.Min(1f, shown + dt / OpenSeconds) : MathF.Max(0f, shown - dt / CloseSeconds);

    /// <summary>Keys for the open overlay; Esc itself is the window's (it opens and closes the overlay).</summary>
    public PauseCommand HandleKeys(DesktopSettings s, FrameInput input)
    {
        if (!Open || shown < 0.5f) return PauseCommand.None;
        if (Pressed(input, KeyboardKey.Down) || Pressed(input, KeyboardKey.Tab)) focus = (focus + 1) % Rows;
        if (Pressed(input, KeyboardKey.Up)) focus = (focus + Rows - 1) % Rows;
        var row = (Row)focus;
        bool left = Pressed(input, KeyboardKey.Left), right = Pressed(input, KeyboardKey.Right);
        bool enter = input.KeyPressed((int)KeyboardKey.Enter) || input.KeyPressed((int)KeyboardKey.KpEnter) || input.KeyPressed((int)KeyboardKey.Space);
        switch (row)
        {
            case Row.Volume when left || right:
                float v = Math.Clamp(MathF.Round((s.Volume + (right ? VolumeStep : -VolumeStep)) / VolumeStep) * VolumeStep, 0f, 1f);
                if (v == s.Volume) return PauseCommand.None;
                s.Volume = v;
                return PauseCommand.Volume;
            case Row.Music when left || right || enter: return PauseCommand.Music;
            case Row.Fullscreen when left || right || enter: return PauseCommand.Fullscreen;
        }
        return enter ? Command(row) : PauseCommand.None;
    }

    static bool Pressed(FrameInput input, KeyboardKey k) => input.KeyPressedOrRepeated((int)k);

    static PauseCommand Command(Row r) => r switch
    {
        Row.Resume => PauseCommand.Resume,
        Row.Restart => PauseCommand.Restart,
        Row.Quit => PauseCommand.Quit,
        Row.Music => PauseCommand.Music,
        Row.Fullscreen => PauseCommand.Fullscreen,
        _ => PauseCommand.None,
    };

    /// <summary>Eases, draws and reads the mouse; <paramref name="dt"/> is real seconds since the last frame.</summary>
    public PauseCommand Draw(GameViewport vp, Fonts fonts, UiRenderer ui, DesktopSettings s, FrameInput input, float dt)
    {
        Ease(dt);
        if (shown <= 0f) return PauseCommand.None;

        float fade = Smooth(shown);
        Raylib.DrawRectangle(vp.X, vp.Y, vp.Width, vp.Height, new RColor(20, 10, 30, (int)(150 * fade)));
        // A little overshoot on the way in; straight back out.
        float scale = Open ? 0.86f + 0.14f * Tweens.Evaluate(Platform.Ease.OutBack, shown) : 0.92f + 0.08f * fade;
        float k = vp.Width / 1080f * scale;
        var centre = new Vector2(vp.X + vp.Width / 2f, vp.Y + vp.Height / 2f + (1f - fade) * 40f * k);
        Rectangle R(float x, float y, float w, float h) => new(centre.X + x * k, centre.Y + y * k, w * k, h * k);
        RColor A(RColor c) => Shapes.WithAlpha(c, fade);
        Color AC(Color c) => c with { A = c.A * fade };

        const float PanelW = 860f, PanelH = 1080f, Top = -PanelH / 2;
        var panel = R(-PanelW / 2, Top, PanelW, PanelH);
        Shapes.Rounded(new Rectangle(panel.X, panel.Y + 14 * k, panel.Width, panel.Height), A(new RColor(0, 0, 0, 60)), 0.08f);
        Shapes.Rounded(panel, A(new RColor(255, 255, 255, 245)), 0.08f);
        ui.DrawText(fonts.Bold, "Paused", R(-PanelW / 2, Top + 36, PanelW, 110), 84 * k, TextAlign.Center, AC(Title), Color.Clear);

        var mouse = input.PointerPosition;
        bool moved = Vector2.DistanceSquared(mouse, lastMouse) > 1f;
        lastMouse = mouse;
        bool interactive = Open && shown >= 0.5f;
        bool click = interactive && input.PointerReleased;
        bool press = interactive && input.PointerPressed;
        var chosen = PauseCommand.None;

        const float RowW = 680f, RowX = -RowW / 2;
        float y = Top + 180;
        for (int i = 0; i < Rows; i++)
        {
            var row = (Row)i;
            bool button = row is Row.Resume or Row.Restart or Row.Quit;
            float h = button ? 124f : 104f;
            var r = R(RowX, y, RowW, h);
            bool over = interactive && Raylib.CheckCollisionPointRec(mouse, r);
            if (over && moved) focus = i;
            bool focused = interactive && focus == i;

            if (button)
            {
                var c = row == Row.Quit ? Red : row == Row.Restart ? Orange : Green;
                if (focused) Shapes.Rounded(new Rectangle(r.X - 8 * k, r.Y - 8 * k, r.Width + 16 * k, r.Height + 16 * k), A(new RColor(255, 200, 61, 255)), 0.4f);
                bool down = over && input.PointerHeld;
                float lip = r.Height * 0.08f;
                if (!down) Shapes.Rounded(new Rectangle(r.X, r.Y + lip, r.Width, r.Height - lip), A(Shapes.Shade(c, 0.68f)), 0.4f);
                var face = new Rectangle(r.X, r.Y + (down ? lip * 0.75f : 0), r.Width, r.Height - lip);
                Shapes.Rounded(face, A(over ? Shapes.Shade(c, 1.08f) : c), 0.4f);
                string label = row == Row.Resume ? "Resume" : row == Row.Restart ? "Restart level" : "Quit";
                ui.DrawText(fonts.Bold, label, face, 56 * k, TextAlign.Center, AC(Color.White), Color.Clear);
                if (over && click) chosen = Command(row);
            }
            else
            {
                if (focused) Shapes.Rounded(r, A(new RColor(248, 236, 252, 255)), 0.4f);
                string label = row == Row.Volume ? "Sound" : row == Row.Music ? "Music" : "Fullscreen";
                ui.DrawText(fonts.Bold, label, R(RowX + 30, y, 260, h), 50 * k, TextAlign.Left, AC(Ink), Color.Clear);
                if (row == Row.Volume)
                {
                    var track = R(RowX + 270, y + h / 2 - 14, 250, 28);
                    var hit = new Rectangle(track.X - 30 * k, r.Y, track.Width + 60 * k, r.Height);
                    if (press && Raylib.CheckCollisionPointRec(mouse, hit)) { dragging = true; focus = i; }
                    if (dragging && interactive)
                    {
                        float v = Math.Clamp((mouse.X - track.X) / MathF.Max(1f, track.Width), 0f, 1f);
                        if (MathF.Abs(v - s.Volume) > 0.001f) { s.Volume = v; chosen = PauseCommand.Volume; }
                        if (!input.PointerHeld) { dragging = false; chosen = PauseCommand.VolumeDone; }
                    }
                    Shapes.Rounded(track, A(Track), 0.5f);
                    float vol = Math.Clamp(s.Volume, 0f, 1f);
                    if (vol > 0f) Shapes.Rounded(new Rectangle(track.X, track.Y, MathF.Max(track.Height, track.Width * vol), track.Height), A(Pink), 0.5f);
                    var knob = new Vector2(track.X + track.Width * vol, track.Y + track.Height / 2);
                    float kr = (dragging ? 30f : 26f) * k;
                    Raylib.DrawCircleV(knob + new Vector2(0, 4 * k), kr, A(new RColor(0, 0, 0, 50)));
                    Raylib.DrawCircleV(knob, kr, A(Pink));
                    Raylib.DrawCircleV(knob, kr * 0.62f, A(RColor.White));
                    // The knob at full volume ends short of the figure's widest text ("100%").
                    ui.DrawText(fonts.Bold, $"{(int)MathF.Round(vol * 100f)}%", R(RowX + 570, y, 100, h), 40 * k, TextAlign.Right, AC(Ink), Color.Clear);
                }
                else
                {
                    bool on = row == Row.Music ? s.MusicOn : s.Fullscreen;
                    var pill = R(RowX + RowW - 30 - 150, y + h / 2 - 36, 150, 72);
                    Shapes.Rounded(pill, A(on ? Green : Off), 0.5f);
                    float knobX = on ? pill.X + pill.Width - pill.Height / 2 : pill.X + pill.Height / 2;
                    Raylib.DrawCircleV(new Vector2(knobX, pill.Y + pill.Height / 2 + 3 * k), pill.Height * 0.4f, A(new RColor(0, 0, 0, 40)));
                    Raylib.DrawCircleV(new Vector2(knobX, pill.Y + pill.Height / 2), pill.Height * 0.4f, A(RColor.White));
                    ui.DrawText(fonts.Bold, on ? "ON" : "OFF", R(RowX + RowW - 30 - 150 - 120, y, 105, h), 40 * k, TextAlign.Right, AC(on ? Color.Hex(0x00a050) : Hint), Color.Clear);
                    if (over && click) chosen = Command(row);
                }
            }
            y += h + (button ? 30f : 18f);
        }
        DrawKeyHints(vp, fonts, ui, R(-PanelW / 2, Top + PanelH - 80, PanelW, 50), panel, 30 * k, fade);
        return chosen;
    }

    const string HintsLine = "Esc resume  ·  ↑ ↓ choose  ·  ← → change  ·  F11 fullscreen";
    const string HintsTwoLines = "Esc resume  ·  ↑ ↓ choose\n← → change  ·  F11 fullscreen";
    const string HintsFourLines = "Esc resume\n↑ ↓ choose\n← → change\nF11 fullscreen";
    /// <summary>The smallest size the key hints are drawn at (window pixels); below it nobody reads them.</summary>
    const float MinHintPixels = 12f;

    /// <summary>
    /// The key hints at the panel's foot; in a window too small for them there, at a readable size under
    /// the panel in as many lines as the width needs.
    /// </summary>
    static void DrawKeyHints(GameViewport vp, Fonts fonts, UiRenderer ui, Rectangle foot, Rectangle panel, float px, float fade)
    {
        var font = fonts.Regular;
        if (px >= MinHintPixels && TextDraw.Width(font, HintsLine, px) <= foot.Width)
        {
            ui.DrawText(font, HintsLine, foot, px, TextAlign.Center, Hint with { A = Hint.A * fade }, Color.Clear);
            return;
        }
        px = MathF.Max(px, MinHintPixels);
        float room = vp.Width - 2 * px;
        string text = TextDraw.Width(font, HintsLine, px) <= room ? HintsLine
            : TextDraw.Width(font, "← → change  ·  F11 fullscreen", px) <= room ? HintsTwoLines
            : HintsFourLines;
        float height = TextDraw.LineCount(text) * px * 1.12f;
        // Under the panel, kept inside the view.
        float top = MathF.Min(panel.Y + panel.Height + px * 0.6f, vp.Y + vp.Height - height - px * 0.3f);
        ui.DrawText(font, text, new Rectangle(vp.X + px, top, room, height), px, TextAlign.Top, new Color(1f, 1f, 1f, 0.92f * fade), Color.Clear);
    }

    static float Smooth(float t) => t * t * (3f - 2f * t);
}
