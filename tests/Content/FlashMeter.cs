using System.Numerics;
using Platform;

namespace RunwayRush.Tests.Content;

/// <summary>
/// A luminance estimate of what flashes on screen, frame by frame, over a grid of cells on the game view:
/// the canvases' pictures and texts (as the UI draws them: colour, alpha, how much of its box a shape or
/// a text inks), the particles, the world labels and a win's confetti, laid over a mid-grey scene. In each cell a flash is
/// a pair of opposing changes of at least <see cref="Step"/> in relative luminance (sRGB made linear);
/// <see cref="MostFlashesInASecond"/> is the most any cell had in any second. The scene's own meshes
/// move and cut rather than flash, and are left out.
/// </summary>
internal sealed class FlashMeter
{
    public const float Step = 0.1f;
    public const int Columns = 4, Rows = 7;
    // What the UI lies over: the runway, the crowd and the sky average about this.
    const float Scene = 0.3f;

    readonly float[] cells = new float[Columns * Rows];
    readonly float[] extreme = new float[Columns * Rows];
    readonly int[] direction = new int[Columns * Rows];
    readonly List<float>[] changes = new List<float>[Columns * Rows];
    int width, height;

    public FlashMeter()
    {
        for (int i = 0; i < changes.Length; i++) changes[i] = new List<float>();
        Array.Fill(extreme, float.NaN);
    }

    /// <summary>The most flashes one cell had within one second, and where and when.</summary>
    public (int flashes, int cell, float at) MostFlashesInASecond()
    {
        var best = (0, -1, 0f);
        for (int c = 0; c < changes.Length; c++)
        {
            var list = changes[c];
            for (int i = 0, j = 0; i < list.Count; i++)
            {
                while (list[i] - list[j] > 1f) j++;
                // Two opposing changes make a flash.
                int flashes = (i - j + 1) / 2;
                if (flashes > best.Item1) best = (flashes, c, list[j]);
            }
        }
        return best;
    }

    /// <summary>Reads this frame of <paramref name="engine"/> at game time <paramref name="now"/>, with the confetti of a win <paramref name="confettiSince"/> seconds ago.</summary>
    public void Frame(Engine engine, float now, float? confettiSince = null)
    {
        width = engine.ScreenWidth;
        height = engine.ScreenHeight;
        Array.Fill(cells, Scene);
        var cam = Camera.Main;
        foreach (var root in engine.Roots)
        {
            if (!root.ActiveSelf || root.IsDestroyed) continue;
            if (root.GetComponent<Canvas>() != null) Ui(root);
            else World(root.Transform, cam);
        }
        if (confettiSince is float since) Confetti(since);
        for (int c = 0; c < cells.Length; c++) Track(c, cells[c], now);
    }

    void Track(int c, float v, float now)
    {
        if (float.IsNaN(extreme[c])) { extreme[c] = v; return; }
        float d = v - extreme[c];
        if (direction[c] >= 0 && d > 0 || direction[c] <= 0 && d < 0)
        {
            // Further the same way: the turning point moves on.
            if (direction[c] != 0) { extreme[c] = v; return; }
        }
        if (MathF.Abs(d) >= Step)
        {
            direction[c] = MathF.Sign(d) > 0 ? 1 : -1;
            extreme[c] = v;
            changes[c].Add(now);
        }
    }

    void Ui(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null)
        {
            var r = rt.ScreenRect(width, height);
            var img = o.GetComponent<Image>();
            if (img != null && img.Enabled && img.FillAmount > 0f)
                Lay(r.X, r.Y, r.Width * (img.FillMethod == FillMethod.Horizontal ? img.FillAmount : 1f), r.Height, Inked(img.Sprite?.Shape), img.Color);
            var label = o.GetComponent<TextLabel>();
            if (label != null && label.Enabled && !string.IsNullOrEmpty(label.Text))
            {
                float px = label.FontSize * (rt.Canvas?.ScaleFactor(width, height) ?? 1f) * rt.DrawScale;
                // Glyphs ink about a third of the box a line takes; an outline about half as much again.
                float w = MathF.Min(r.Width, label.Text.Length * px * 0.55f), h = MathF.Min(r.Height, px * 1.1f);
                float x = r.X + (r.Width - w) / 2, y = r.Y + (r.Height - h) / 2;
                if (label.Outline.A > 0.01f) Lay(x, y, w, h, 0.2f, label.Outline);
                Lay(x, y, w, h, 0.32f, label.Color);
            }
        }
        foreach (var c in o.Transform.Children) Ui(c.Owner);
    }

    void World(Transform t, Camera cam)
    {
        if (!t.Owner.ActiveSelf || cam == null) return;
        foreach (var comp in t.Owner.Components)
        {
            if (comp is ParticleBurst b && b.Enabled)
            {
                foreach (var p in b.Live)
                {
                    var c = b.ColorOf(p);
                    if (c.A <= 0.01f) continue;
                    var at = cam.WorldToScreenPoint(p.Position);
                    if (at.Z <= 0.05f) continue;
                    float px = Pixels(cam, p.Size, at.Z);
                    Lay(at.X - px / 2, at.Y - px / 2, px, px, b.Shape == "solid" ? 1f : 0.6f, c);
                }
            }
            else if (comp is WorldText wt && !string.IsNullOrEmpty(wt.Text))
            {
                var at = cam.WorldToScreenPoint(t.Position);
                if (at.Z <= 0.05f) continue;
                float px = MathF.Min(Pixels(cam, wt.Size, at.Z), height * 0.2f);
                float w = wt.Text.Length * px * 0.55f;
                Lay(at.X - w / 2, at.Y - px / 2, w, px, 0.32f, wt.Color);
            }
        }
        foreach (var c in t.Children) World(c, cam);
    }

    // Each piece by its area (a turned piece covers as much as a straight one).
    void Confetti(float since)
    {
        float u = width / 1080f;
        for (int i = 0; i < RunwayRush.Desktop.Rendering.Feel.ConfettiPieces; i++)
        {
            if (!RunwayRush.Desktop.Rendering.Feel.ConfettiPiece(i, since, out var at, out var size, out _, out var c)) continue;
            float w = size.X * u, h = MathF.Max(2f * u, size.Y * u);
            Lay(at.X * u - w / 2, height - at.Y * u - h / 2, w, h, 1f, new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f));
        }
    }

    float Pixels(Camera cam, float size, float depth) =>
        cam.Orthographic ? size * height / (2f * cam.OrthographicSize) : size * height / (2f * depth * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f));

    static float Inked(string shape) => shape switch
    {
        "circle" or "ring" => 0.785f,
        "heart" => 0.6f,
        "star" or "crown" => 0.45f,
        "rounded" => 0.92f,
        _ => 1f,
    };

    // Over the cells it covers, by the share of each it covers.
    void Lay(float x, float y, float w, float h, float ink, Color color)
    {
        if (w <= 0f || h <= 0f || color.A <= 0.003f) return;
        float lum = Luminance(color);
        float cw = width / (float)Columns, ch = height / (float)Rows;
        int c0 = Math.Max(0, (int)(x / cw)), c1 = Math.Min(Columns - 1, (int)((x + w) / cw));
        int r0 = Math.Max(0, (int)(y / ch)), r1 = Math.Min(Rows - 1, (int)((y + h) / ch));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                float ox = MathF.Min(x + w, (c + 1) * cw) - MathF.Max(x, c * cw);
                float oy = MathF.Min(y + h, (r + 1) * ch) - MathF.Max(y, r * ch);
                if (ox <= 0 || oy <= 0) continue;
                float share = ox * oy / (cw * ch) * ink * MathUtil.Clamp01(color.A);
                ref float cell = ref cells[r * Columns + c];
                cell += (lum - cell) * MathUtil.Clamp01(share);
            }
    }

    static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    static float Linear(float v)
    {
        v = MathUtil.Clamp01(v);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>Where a cell lies, for a message.</summary>
    public static string Where(int cell) => cell < 0 ? "nowhere" : $"column {cell % Columns + 1} of {Columns}, row {cell / Columns + 1} of {Rows} from the bottom";
}
