using System.Numerics;
using System.Text;
using Platform;
using RunwayRush.Desktop.Rendering.Extraction;
using Raylib_cs;
using Color = Platform.Color;
using Image = Platform.Image;
using RColor = Raylib_cs.Color;

namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// Draws the screen-space canvases (scaled from their reference size into the game viewport) and the
/// world-space labels, in window pixels. Buttons get a raised look that sinks while pressed; panels a
/// soft shadow; light text a faint drop shadow so it stays readable over the scene.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    readonly Fonts fonts;
    /// <summary>
    /// Reused copy of the canvas list, so sorting neither allocates a list each frame nor reorders
    /// the caller's.
    /// </summary>
    readonly List<Canvas> sorted = new();
    /// <summary>
    /// Tag-free text by its marked-up source, so a label is parsed once and not on each frame.
    /// </summary>
    readonly Dictionary<string, string> stripped = new();
    readonly StringBuilder sb = new();

    /// <summary>A scale about a point and a fade, carried from a panel easing in to everything on it.</summary>
    readonly struct Ease
    {
        public readonly float S, Alpha;
        /// <summary>
        /// A point p maps to p * S + O. Then applies the new scale first and this one after it:
        /// from None, a scale of 0.82 about (100, 100) gives O = (18, 18), so 100 stays at 82 + 18
        /// = 100 while 0 moves to 18.
        /// </summary>
        public readonly Vector2 O;
        public Ease(float s, Vector2 o, float alpha) { S = s; O = o; Alpha = alpha; }
        public static readonly Ease None = new(1f, Vector2.Zero, 1f);
        public Rectangle Apply(Rectangle r) => new(r.X * S + O.X, r.Y * S + O.Y, r.Width * S, r.Height * S);
        /// <summary>This ease after a scale of <paramref name="s"/> about <paramref name="c"/> and a fade.</summary>
        public Ease Then(float s, Vector2 c, float alpha) => new(S * s, (c * (1f - s)) * S + O, Alpha * alpha);
    }

    /// <summary>
    /// Frame is the last frame the object was drawn in, Since the game time at which its current
    /// stay on screen began.
    /// </summary>
    struct Seen { public int Frame; public float Since; }

    /// <summary>Panels and headline texts ease in for this long after they come on screen.</summary>
    const float PanelEaseSeconds = 0.38f, LabelEaseSeconds = 0.3f;
    /// <summary>
    /// Holds only panels and headlines. The keys keep their scene objects reachable, which is why
    /// SweepSeen clears out old entries.
    /// </summary>
    readonly Dictionary<SceneObject, Seen> seen = new();
    readonly List<SceneObject> seenSweep = new();
    /// <summary>
    /// Counts DrawCanvases calls. AgeOnScreen relies on consecutive numbers, so DrawCanvases should
    /// run once per displayed frame.
    /// </summary>
    int frame;

    /// <summary>Game seconds now, for the easing (set once per frame; it stands still while paused).</summary>
    public float Now;

    /// <summary>
    /// Owned here and released by Dispose; the fonts are only borrowed.
    /// </summary>
    readonly OutlineCache outlines = new();

    public UiRenderer(Fonts fonts) { this.fonts = fonts; }

    /// <summary>Before the frame's UI, outside any scissor: outlined texts that stayed put are baked.</summary>
    public void BeginFrame() => outlines.Bake(fonts);

    /// <summary>After the frame's UI.</summary>
    public void EndFrame() => outlines.EndFrame();

    /// <summary>Lets go of the baked texts' textures.</summary>
    public void Dispose() => outlines.Dispose();

    /// <summary>
    /// The frame parameter hides the counter field of the same name within this method.
    /// </summary>
    public void DrawWorldTexts(RenderFrame frame, GameViewport vp)
    {
        var cam = frame.Camera;
        if (!frame.HasCamera || cam == null) return;
        float tan = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        foreach (var wt in frame.WorldTexts)
        {
            if (!frame.Project(wt.Transform.Position, vp.Width, vp.Height, out var sp, out var depth)) continue;
            // Converts world height to pixels. With a 60 degree field of view, tan is 0.577, so at
            // depth 10 the view is 11.55 units high; a text of size 1 in a 1155 pixel viewport
            // becomes 100 pixels. An orthographic camera has no depth term.
            float px = cam.Orthographic ? wt.Size * vp.Height / (2f * cam.OrthographicSize) : wt.Size * vp.Height / (2f * depth * tan);
            if (px < 3f) continue;
            // Caps a label close to the camera at a fifth of the view's height.
            px = MathF.Min(px, vp.Height * 0.2f);
            var w = vp.GameToWindow(sp);
            // The width is not measured yet, so the sideways margin is a whole viewport width; a
            // label centred just outside may still reach in. Vertically one text height is enough.
            if (w.X < vp.X - vp.Width || w.X > vp.X + 2 * vp.Width || w.Y < vp.Y - px || w.Y > vp.Y + vp.Height + px) continue;
            string text = wt.Text;
            var font = fonts.Pick(true, px, text);
            float tw = TextDraw.Width(font, text, px);
            int lines = TextDraw.LineCount(text);
            // The rectangle is centred on the projected point and exactly as wide as the text, so
            // DrawText will not shrink it.
            var at = new Vector2(w.X - tw / 2, w.Y - lines * px * 1.1f / 2);
            DrawText(font, text, new Rectangle(at.X, at.Y, tw, lines * px * 1.1f), px, TextAlign.Center, wt.Color, wt.Outline);
        }
    }

    public void DrawCanvases(List<Canvas> canvases, GameViewport vp)
    {
        sorted.Clear();
        sorted.AddRange(canvases);
        // Stable: equal sort orders keep scene order.
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i]; int j = i - 1;
            // The strict comparison gives that stability: orders 5a, 2, 5b become 2, 5a, 5b.
            // List.Sort makes no such promise, and swapped canvases would change which one lies on
            // top.
            while (j >= 0 && sorted[j].SortOrder > c.SortOrder) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
        // Advanced before drawing, because AgeOnScreen compares an object's last frame with frame
        // - 1.
        frame++;
        Raylib.BeginScissorMode(vp.X, vp.Y, vp.Width, vp.Height);
        foreach (var c in sorted) DrawObject(c.Owner, vp, Ease.None);
        Raylib.EndScissorMode();
        if (frame % 600 == 0) SweepSeen();
    }

    void DrawObject(SceneObject o, GameViewport vp, Ease ease)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null)
        {
            var img = o.GetComponent<Image>();
            var label = o.GetComponent<TextLabel>();
            bool showImage = img != null && img.Enabled, showText = label != null && label.Enabled && !string.IsNullOrEmpty(label.Text);
            if (showImage || showText)
            {
                var sr = rt.ScreenRect(vp.Width, vp.Height);
                var (x, y, w, h) = vp.GameRectToWindow(sr.X, sr.Y, sr.Width, sr.Height);
                var r = new Rectangle(x, y, w, h);
                // A panel (a large rounded card) or a headline coming on screen grows in with a little overshoot.
                bool panel = showImage && img.Sprite?.Shape == "rounded" && w >= vp.Width * 0.55f && h >= vp.Height * 0.1f;
                bool headline = !showImage && showText && label.FontSize >= 90f && w >= 1f;
                if (panel || headline)
                {
                    float age = AgeOnScreen(o);
                    float span = panel ? PanelEaseSeconds : LabelEaseSeconds;
                    if (age < span)
                    {
                        float k = age / span;
                        float from = panel ? 0.82f : 0.6f;
                        ease = ease.Then(from + (1f - from) * Tweens.Evaluate(Platform.Ease.OutBack, k), new Vector2(x + w / 2, y + h / 2), MathUtil.Clamp01(k * 2.5f));
                    }
                }
                r = ease.Apply(r);
                if (showImage) DrawImage(img, o.GetComponent<Button>(), r, ease.Alpha);
                if (showText)
                {
                    var canvas = rt.Canvas;
                    float scale = canvas != null ? canvas.ScaleFactor(vp.Width, vp.Height) : 1f;
                    var btn = o.GetComponent<Button>() ?? o.Transform.Parent?.Owner.GetComponent<Button>();
                    if (btn != null && btn.Pressed) r.Y += r.Height * 0.04f;
                    string text = label.Rich ? StripTags(label.Text) : label.Text;
                    float px = label.FontSize * scale * rt.DrawScale * ease.S;
                    var color = label.Color;
                    var outline = label.Outline;
                    if (ease.Alpha < 1f) { color.A *= ease.Alpha; outline.A *= ease.Alpha; }
                    var font = fonts.Pick(label.Bold, px, text);
                    if (label.Wrap) text = Wrapped(font, text, r, px);
                    DrawText(font, text, r, px, label.Alignment, color, outline);
                }
            }
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) DrawObject(ch[i].Owner, vp, ease);
    }

    /// <summary>Game seconds since <paramref name="o"/> came on screen (it was not drawn the frame before).</summary>
    float AgeOnScreen(SceneObject o)
    {
        // Starts the age again for a new object, after a gap (last drawn in frame 11, now 13), or
        // when game time has jumped back. A second call for the same object in one frame would
        // also restart it, since its Frame would no longer be frame - 1.
        if (!seen.TryGetValue(o, out var s) || s.Frame != frame - 1 || Now < s.Since) s.Since = Now;
        s.Frame = frame;
        seen[o] = s;
        return Now - s.Since;
    }

    void SweepSeen()
    {
        seenSweep.Clear();
        // Dropping a stale entry changes nothing on screen: a missing entry and one with a gap
        // both start the easing afresh. Keys are gathered first so the table is not altered while
        // being walked.
        foreach (var kv in seen) if (frame - kv.Value.Frame > 60 || kv.Key.IsDestroyed) seenSweep.Add(kv.Key);
        foreach (var k in seenSweep) seen.Remove(k);
    }

    void DrawImage(Image img, Button button, Rectangle r, float alpha)
    {
        var color = SceneRenderer.ToRaylib(img.Color);
        if (alpha < 1f) color = Shapes.WithAlpha(color, alpha);
        if (color.A == 0 || r.Width < 0.5f || r.Height < 0.5f) return;
        string shape = img.Sprite?.Shape ?? "solid";
        float roundness = img.Sprite?.Roundness ?? 0.25f;
        float fill = img.FillAmount;
        // Past this point fill is above zero, and the partial drawing below covers only values
        // under 1.
        if (fill <= 0f) return;

        // The "or" belongs to the shape pattern, so all three conditions apply to both shapes.
        // Disabled buttons and other shapes are drawn flat below.
        if (button != null && button.Interactable && shape is "rounded" or "solid")
        {
            // A raised button: a darker lip below that the face sinks into while pressed.
            float lip = MathF.Max(2f, r.Height * 0.08f);
            // At a height of 100 the lip is 8 and the face 92; pressing moves the face down by 6,
            // so it still ends inside the rectangle.
            var face = new Rectangle(r.X, r.Y, r.Width, r.Height - lip);
            if (button.Pressed) { face.Y += lip * 0.75f; color = Shapes.Shade(color, 0.92f); }
            else
            {
                // Shadow first, then lip, then face, each covering most of the one before. Scaling
                // by color.A lets the shadow fade with the button.
                Shapes.Draw(shape, new Rectangle(r.X, r.Y + r.Height * 0.05f, r.Width, r.Height), Shapes.WithAlpha(new RColor(0, 0, 0, 255), 0.18f * color.A / 255f), roundness);
                Shapes.Draw(shape, new Rectangle(r.X, r.Y + lip, r.Width, r.Height - lip), Shapes.Shade(color, 0.68f), roundness);
            }
            Shapes.Draw(shape, face, color, roundness);
            // Gloss on the upper half.
            var gloss = new Rectangle(face.X + face.Width * 0.04f, face.Y + face.Height * 0.06f, face.Width * 0.92f, face.Height * 0.42f);
            Shapes.Draw(shape, gloss, new RColor((byte)255, (byte)255, (byte)255, (byte)(color.A * 0.16f)), roundness);
            return;
        }

        bool scissor = false;
        if (fill < 1f)
        {
            // Only circles and rings have a radial drawing; other shapes set to Radial are clipped
            // from the left like a horizontal fill.
            if (img.FillMethod == FillMethod.Radial && shape is "circle" or "ring")
            {
                Shapes.RadialFill(r, color, fill, shape == "ring");
                return;
            }
            // The scissor acts when a batch reaches the GPU, so shapes already queued must be
            // flushed before it changes.
            Rlgl.DrawRenderBatchActive();
            // A vertical fill keeps the lower part: 0.25 of a height of 200 starts 150 down and is
            // 50 high.
            if (img.FillMethod == FillMethod.Vertical)
                Raylib.BeginScissorMode((int)r.X, (int)(r.Y + r.Height * (1 - fill)), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height * fill));
            else
                Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width * fill), (int)MathF.Ceiling(r.Height));
            scissor = true;
        }
        // The soft shadow is only for large, fairly opaque cards, and not for clipped ones, whose
        // scissor would cut it off.
        if (shape == "rounded" && color.A > 160 && r.Width > 60 && r.Height > 60 && !scissor)
            Shapes.Rounded(new Rectangle(r.X, r.Y + MathF.Min(r.Width, r.Height) * 0.03f, r.Width, r.Height), new RColor(0, 0, 0, (int)(color.A * 0.16f)), roundness);
        // Drawn at full size even when partly filled; the scissor cuts it, so corners are not
        // squashed.
        Shapes.Draw(shape, r, color, roundness);
        if (scissor)
        {
            // Sends the shape out while its scissor still applies.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Text inside a rectangle with an alignment, shrunk to fit its width, with outline or a soft shadow.</summary>
    public void DrawText(Font font, string text, Rectangle r, float size, TextAlign align, Color color, Color outline)
    {
        if (size < 1f) return;
        var col = SceneRenderer.ToRaylib(color);
        if (col.A == 0) return;
        float width = TextDraw.Width(font, text, size);
        // Tolerates 2% excess, and never goes below 0.45 of the size: a text 400 wide in a
        // rectangle of 100 still ends up about 180 wide.
        if (width > r.Width * 1.02f && r.Width > 4f) size *= MathF.Max(0.45f, r.Width / width);
        float lineH = size * 1.12f;
        int lines = TextDraw.LineCount(text);
        float blockH = lines * lineH;
        float top = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.Y + r.Height - blockH,
            _ => r.Y + (r.Height - blockH) / 2,
        };
        bool hasOutline = outline.A > 0.01f;
        var oc = SceneRenderer.ToRaylib(outline);
        // Weighted brightness, with green counting most; white gives 1. Dark text gets no drop
        // shadow.
        bool light = color.R * 0.3f + color.G * 0.59f + color.B * 0.11f > 0.6f;
        int i = 0;
        // Here i is the index where the current line starts. It may equal text.Length, so an empty
        // last line after a trailing newline is still handled.
        for (int line = 0; line < lines && i <= text.Length; line++)
        {
            float lw = TextDraw.LineWidth(font, text, i, size, out int end);
            float left = align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => r.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.X + r.Width - lw,
                _ => r.X + (r.Width - lw) / 2,
            };
            var at = new Vector2(left, top + line * lineH);
            if (hasOutline)
            {
                // Enough copies round the circle that a thick outline stays round instead of stepped.
                float t = MathF.Max(1f, size * 0.06f);
                // At size 100 the outline is 6 pixels thick and takes 8 + 4 * 3 = 20 copies; the
                // limit of 32 is reached at size 200.
                int n = Math.Clamp(8 + 4 * (int)(t / 2f), 8, 32);
                // False means nothing usable is baked, so the copies are drawn directly, with the
                // face last to cover their inner parts.
                if (!outlines.TryDraw(font, text, i, at, size, col, oc, t, n))
                {
                    for (int k = 0; k < n; k++)
                    {
                        float a = k * MathF.Tau / n;
                        TextDraw.Line(font, text, i, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * t, size, oc, null);
                    }
                    TextDraw.Line(font, text, i, at, size, col, fonts);
                }
            }
            else
            {
                if (light && size > 12f)
                    TextDraw.Line(font, text, i, at + new Vector2(0, MathF.Max(1f, size * 0.05f)), size, new RColor(0, 0, 0, (int)(col.A * 0.35f)), null);
                TextDraw.Line(font, text, i, at, size, col, fonts);
            }
            // Steps over the line break that ended this line.
            i = end + 1;
        }
    }

    readonly Dictionary<(string, int, int), string> wrapped = new();

    /// <summary>
    /// The text broken at spaces into lines no wider than the box, when it is much too wide for one line and
    /// the lines fit the box's height; the text as it is otherwise (it then shrinks to fit). Kept per text,
    /// width and size, so a steady label makes nothing new.
    /// </summary>
    string Wrapped(Font font, string text, Rectangle r, float px)
    {
        // A line a little too long shrinks a little, as any label's; one much too long breaks.
        if (text.IndexOf(' ') < 0 || text.IndexOf('\n') >= 0 || TextDraw.Width(font, text, px) <= r.Width * 1.15f) return text;
        var key = (text, (int)r.Width, (int)(px * 4f));
        if (wrapped.TryGetValue(key, out var done)) return done;
        sb.Clear();
        int lines = 1;
        float line = 0f, space = TextDraw.Width(font, " ", px);
        foreach (var word in text.Split(' '))
        {
            float w = TextDraw.Width(font, word, px);
            if (line > 0f && line + space + w > r.Width) { sb.Append('\n'); lines++; line = 0f; }
            else if (line > 0f) { sb.Append(' '); line += space; }
            sb.Append(word);
            line += w;
        }
        string result = lines * px * 1.12f <= r.Height * 1.05f ? sb.ToString() : text;
        if (wrapped.Count > 256) wrapped.Clear();
        return wrapped[key] = result;
    }

    /// <summary>Rich labels draw their text without markup tags.</summary>
    string StripTags(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        if (stripped.TryGetValue(text, out var s)) return s;
        sb.Clear();
        bool inTag = false;
        foreach (char c in text)
        {
            // "<b>Hi</b>" becomes "Hi"; a '>' outside a tag is kept as text.
            if (c == '<') inTag = true;
            else if (c == '>' && inTag) inTag = false;
            else if (!inTag) sb.Append(c);
        }
        // Emptied as a whole, so labels whose text keeps changing cannot grow the table without
        // end; entries still in use are simply parsed again.
        if (stripped.Count > 512) stripped.Clear();
        return stripped[text] = sb.ToString();
    }
}
