using System.Numerics;
using Raylib_cs;
using RunwayRush.Desktop.Input;
using RunwayRush.Desktop.Rendering;
using Color = Platform.Color;
using RColor = Raylib_cs.Color;
using TextAlign = Platform.TextAlign;

namespace RunwayRush.Desktop;

/// <summary>What the player asked of the replay being watched.</summary>
public enum ReplayCommand { None, Pause, Speed0, Speed1, Speed2, Speed3, Again, Back }

/// <summary>
/// Drawn over a replay being watched: the "REPLAY" badge, the speed, how far it has played, and its
/// buttons (pause, 0.5x to 4x, again, back); the keys do the same (Space, 1 to 4, R, Esc).
/// </summary>
public sealed class ReplayBar
{
    static readonly RColor Pink = new(255, 46, 136, 255), Dark = new(24, 14, 32, 200);
    static readonly RColor Light = new(255, 255, 255, 235), Red = new(229, 57, 53, 255);
    static readonly string[] SpeedLabels = { "0.5x", "1x", "2x", "4x" };
    const string Hints = "R to watch again  ·  Esc to go back\nSpace pause  ·  1 2 3 4 speed";
    const string HintsNoBack = "R to watch again\nSpace pause  ·  1 2 3 4 speed";

    string desyncText;
    int desyncFrame = -1;
    // The button the pointer went down on: a button acts when it is let go on the same one, so the click
    // that opened the replay (let go over the bar) presses nothing.
    ReplayCommand pressed;

    /// <summary>The replay's keys this frame.</summary>
    public static ReplayCommand Keys(FrameInput keys, bool canGoBack)
    {
        if (keys.KeyPressed((int)KeyboardKey.Space)) return ReplayCommand.Pause;
        for (int i = 0; i < SpeedLabels.Length; i++)
            if (keys.KeyPressed((int)KeyboardKey.One + i) || keys.KeyPressed((int)KeyboardKey.Kp1 + i)) return ReplayCommand.Speed0 + i;
        if (keys.KeyPressed((int)KeyboardKey.R)) return ReplayCommand.Again;
        if (canGoBack && keys.KeyPressed((int)KeyboardKey.Escape)) return ReplayCommand.Back;
        return ReplayCommand.None;
    }

    /// <summary>Draws the badge and the bar over the game view and reads the mouse on its buttons.</summary>
    public ReplayCommand Draw(GameViewport vp, Fonts fonts, UiRenderer ui, ReplayWatch watch, FrameInput input, bool canGoBack, bool interactive)
    {
        float k = vp.Width / 1080f;
        Rectangle R(float x, float y, float w, float h) => new(vp.X + x * k, vp.Y + y * k, w * k, h * k);
        var chosen = ReplayCommand.None;
        var mouse = input.PointerPosition;
        if (!interactive || input.PointerPressed) pressed = ReplayCommand.None;

        // At the foot of the view, clear of the game's read-outs: the bar, with a tab above its right end
        // that says it is a replay and at what speed.
        const float BarY = 1920 - 156, BarH = 142;
        var tab = R(600, BarY - 74, 432, 84);
        Shapes.Rounded(tab, Pink, 0.45f);
        Raylib.DrawCircleV(new Vector2(tab.X + 40 * k, tab.Y + 36 * k), 12 * k, RColor.White);
        ui.DrawText(fonts.Bold, "REPLAY", R(664, BarY - 74, 200, 72), 44 * k, TextAlign.Left, Color.White, Color.Clear);
        var state = R(866, BarY - 66, 150, 56);
        Shapes.Rounded(state, RColor.White, 0.5f);
        ui.DrawText(fonts.Bold, watch.Paused ? "PAUSED" : SpeedLabels[watch.Speed], state, (watch.Paused ? 28 : 34) * k, TextAlign.Center, Color.Hex(0xFF2E88), Color.Clear);
        Shapes.Rounded(R(24, BarY, 1032, BarH), Dark, 0.3f);
        var track = R(64, BarY + 18, 952, 12);
        Shapes.Rounded(track, new RColor(255, 255, 255, 70), 1f);
        Shapes.Rounded(new Rectangle(track.X, track.Y, MathF.Max(track.Height, track.Width * watch.Progress), track.Height), Pink, 1f);

        if (watch.Player.DesyncFrame is int frame)
        {
            if (frame != desyncFrame) { desyncFrame = frame; desyncText = $"It plays differently here from frame {frame} on"; }
            var warn = R(90, BarY - 170, 900, 70);
            Shapes.Rounded(warn, Red, 0.5f);
            ui.DrawText(fonts.Bold, desyncText, warn, 34 * k, TextAlign.Center, Color.White, Color.Clear);
        }

        float x = 64, y = BarY + 44;
        // 160 + 4 x 100 + 150 + 140, with their gaps, fit the bar's 952.
        Button(ref chosen, watch.Ended ? "AGAIN" : watch.Paused ? "PLAY" : "PAUSE", watch.Ended ? ReplayCommand.Again : ReplayCommand.Pause, 160, false);
        x += 10;
        for (int i = 0; i < SpeedLabels.Length; i++) Button(ref chosen, SpeedLabels[i], ReplayCommand.Speed0 + i, 100, watch.Speed == i);
        x += 10;
        if (!watch.Ended) Button(ref chosen, "AGAIN", ReplayCommand.Again, 150, false);
        if (canGoBack) Button(ref chosen, "BACK", ReplayCommand.Back, 140, false);

        if (watch.Ended && watch.Player.DesyncFrame == null)
        {
            var card = R(140, 1380, 800, 200);
            Shapes.Rounded(card, Light, 0.3f);
            ui.DrawText(fonts.Bold, "THE END", R(140, 1392, 800, 80), 64 * k, TextAlign.Center, Color.Hex(0xFF2E88), Color.Clear);
            ui.DrawText(fonts.Regular, canGoBack ? Hints : HintsNoBack, R(140, 1472, 800, 90), 32 * k, TextAlign.Center, Color.Hex(0x4a2b55), Color.Clear);
        }
        return chosen;

        void Button(ref ReplayCommand chosen, string label, ReplayCommand command, float width, bool on)
        {
            var r = R(x, y, width, 84);
            bool over = interactive && Raylib.CheckCollisionPointRec(mouse, r);
            if (over && input.PointerPressed) pressed = command;
            Shapes.Rounded(r, on ? Pink : over ? Shapes.Shade(Light, 0.92f) : Light, 0.5f);
            ui.DrawText(fonts.Bold, label, r, 36 * k, TextAlign.Center, on ? Color.White : Color.Hex(0x4a2b55), Color.Clear);
            if (over && input.PointerReleased && pressed == command) { chosen = command; pressed = ReplayCommand.None; }
            x += width + 10;
        }
    }
}
