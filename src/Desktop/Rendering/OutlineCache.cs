using System.Numerics;
using Raylib_cs;

namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// Outlined lines of text drawn once into a texture and then shown as one picture. An outline is 8 to
/// 32 copies of the text round the circle, and software GL pays for every pixel of every copy each
/// frame; a title that stays put costs one copy instead. A line is baked after it was drawn the same
/// (text, font, size, colours, place to the fraction of a pixel) in two frames running, so moving and
/// easing texts are simply drawn as before. The texture holds the text composited with premultiplied
/// alpha, so shown over the scene it gives the same pixels as the copies drawn straight on it.
/// </summary>
public sealed class OutlineCache : IDisposable
{
    readonly record struct Key(string Text, int Start, uint Font, float Size, uint Fill, uint Outline, float Thickness, int Copies, float FracX, float FracY);

    sealed class Entry
    {
        public Font Font;
        public Vector2 Pad;
        public int FirstSeen, LastUsed;
        public Texture2D Texture;
        public bool Baked;
    }

    /// <summary>Frames an unused picture is kept, and at most how many are kept.</summary>
    const int KeepFrames = 30, MaxBaked = 48;
    const int GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_ONE = 1, GL_FUNC_ADD = 0x8006;

    readonly Dictionary<Key, Entry> entries = new();
    readonly List<Key> pending = new();
    readonly List<Key> sweep = new();
    int frame, baked;

    public int Baked => baked;

    /// <summary>
    /// Shows the line from <paramref name="start"/> with its outline if its picture is ready; false when
    /// the caller should draw it itself this frame.
    /// </summary>
    public bool TryDraw(Font font, string text, int start, Vector2 at, float size, Color fill, Color outline, float thickness, int copies)
    {
        var whole = new Vector2(MathF.Floor(at.X), MathF.Floor(at.Y));
        var frac = at - whole;
        var key = new Key(text, start, font.Texture.Id, size, Pack(fill), Pack(outline), thickness, copies, frac.X, frac.Y);
        if (!entries.TryGetValue(key, out var e))
        {
            entries[key] = new Entry { Font = font, FirstSeen = frame, LastUsed = frame };
            return false;
        }
        if (e.LastUsed < frame - 1) e.FirstSeen = frame; // not seen last frame: the streak starts again
        e.LastUsed = frame;
        if (!e.Baked)
        {
            if (frame > e.FirstSeen && baked < MaxBaked && !pending.Contains(key)) pending.Add(key);
            return false;
        }
        var t = e.Texture;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // A render texture is stored bottom up.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(whole.X - e.Pad.X, whole.Y - e.Pad.Y, t.Width, t.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
        return true;
    }

    /// <summary>Bakes the lines seen in two frames running; call outside any scissor, before the frame's text.</summary>
    public void Bake(Fonts fonts)
    {
        foreach (var key in pending)
        {
            if (!entries.TryGetValue(key, out var e) || e.Baked) continue;
            // The fonts may have been loaded again since (new glyphs): only a live face is drawn from.
            if (!fonts.IsLoaded(e.Font)) continue;
            float pad = MathF.Ceiling(key.Thickness + key.Size * 0.3f + 2f);
            float width = TextDraw.LineWidth(e.Font, key.Text, key.Start, key.Size, out _);
            int w = (int)MathF.Ceiling(width + 2 * pad), h = (int)MathF.Ceiling(key.Size * 1.3f + 2 * pad);
            if (w <= 0 || h <= 0 || w > 4096 || h > 4096) continue;
            var target = Raylib.LoadRenderTexture(w, h);
            if (target.Id == 0) continue;
            e.Pad = new Vector2(pad);
            var at = new Vector2(pad + key.FracX, pad + key.FracY);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            // Colour over colour as usual, and the alpha as coverage: the texture ends up premultiplied.
            Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            var oc = Unpack(key.Outline);
            for (int k = 0; k < key.Copies; k++)
            {
                float a = k * MathF.Tau / key.Copies;
                TextDraw.Line(e.Font, key.Text, key.Start, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * key.Thickness, key.Size, oc, null);
            }
            TextDraw.Line(e.Font, key.Text, key.Start, at, key.Size, Unpack(key.Fill), null);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            // Sampled straight from the render target the picture costs software GL dearly every frame;
            // as a texture of its own it is an ordinary picture.
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.UnloadRenderTexture(target);
            e.Texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (e.Texture.Id == 0) continue;
            Raylib.SetTextureFilter(e.Texture, TextureFilter.Point);
            e.Baked = true;
            baked++;
        }
        pending.Clear();
    }

    /// <summary>Ends a frame: pictures unused for a while are let go.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 10 != 0) return;
        sweep.Clear();
        foreach (var kv in entries) if (frame - kv.Value.LastUsed > KeepFrames) sweep.Add(kv.Key);
        foreach (var k in sweep)
        {
            Unload(entries[k]);
            entries.Remove(k);
        }
    }

    void Unload(Entry e)
    {
        if (!e.Baked) return;
        Raylib.UnloadTexture(e.Texture);
        e.Baked = false;
        baked--;
    }

    static uint Pack(Color c) => (uint)c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);
    static Color Unpack(uint v) => new((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }
}
