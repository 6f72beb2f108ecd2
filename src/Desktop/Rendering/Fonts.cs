using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// The UI fonts: a TrueType face found on the system (DejaVu Sans on Debian), regular and bold,
/// rasterised once with the glyphs the game's texts use (on worker threads while the game starts). A text with a character not loaded yet
/// asks for it and the face is rasterised again at the end of the frame, so names in any script the
/// face covers show up. Without a TrueType face Raylib's built-in font is used and the log says so.
/// </summary>
public sealed unsafe class Fonts : IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; smaller text is drawn from mipmaps.</summary>
    public const int BaseSize = 72;
    /// <summary>Big text (titles, countdowns) comes from a second, larger rasterisation of the common glyphs.</summary>
    public const int LargeSize = 176;
    const float LargeFrom = 84f;
    const int MaxReloads = 8;

    public Font Regular { get; private set; }
    public Font Bold { get; private set; }
    public Font RegularLarge { get; private set; }
    public Font BoldLarge { get; private set; }
    public string RegularPath { get; }
    public string BoldPath { get; }
    public bool IsFallback => RegularPath == null;

    readonly HashSet<int> loaded = new();
    readonly HashSet<int> wanted = new();
    int reloads;

    /// <summary>Takes the faces <see cref="Begin"/> found and rasterised on workers meanwhile; only their textures are made here.</summary>
    public Fonts(Action<string> log, FontWork work)
    {
        (RegularPath, BoldPath) = work.Paths.Result;
        foreach (int c in BaseSet()) loaded.Add(c);
        if (RegularPath == null) Regular = Bold = Raylib.GetFontDefault();
        else
        {
            Regular = Upload(work.Rasters[0].Result);
            Bold = BoldPath == RegularPath ? Regular : Upload(work.Rasters[1].Result);
            RegularLarge = Upload(work.Rasters[2].Result);
            BoldLarge = BoldPath == RegularPath ? RegularLarge : Upload(work.Rasters[3].Result);
            UseShapesTexture();
        }
        if (IsFallback) log("No TrueType font found (looked for DejaVu Sans with fc-match and in /usr/share/fonts); using the built-in bitmap font.");
        else log($"UI font: {RegularPath}");
    }

    /// <summary>
    /// The faces' files looked up and their glyphs rasterised on worker threads (no GL is touched there):
    /// started before the engine is made, they are ready by the time the window needs them.
    /// </summary>
    public sealed class FontWork
    {
        internal readonly Task<(string Regular, string Bold)> Paths;
        /// <summary>Regular, bold, regular large, bold large; a bold one is null when there is no bold face.</summary>
        internal readonly Task<Raster>[] Rasters;

        internal FontWork()
        {
            Paths = Task.Run(() =>
            {
                var regular = FindFont("DejaVu Sans", bold: false);
                return (regular, FindFont("DejaVu Sans", bold: true) ?? regular);
            });
            int[] base_ = BaseSet(), large = LargeSet();
            Rasters = new[]
            {
                Paths.ContinueWith(p => Rasterise(p.Result.Regular, base_, BaseSize), TaskScheduler.Default),
                Paths.ContinueWith(p => p.Result.Bold == p.Result.Regular ? null : Rasterise(p.Result.Bold, base_, BaseSize), TaskScheduler.Default),
                Paths.ContinueWith(p => Rasterise(p.Result.Regular, large, LargeSize), TaskScheduler.Default),
                Paths.ContinueWith(p => p.Result.Bold == p.Result.Regular ? null : Rasterise(p.Result.Bold, large, LargeSize), TaskScheduler.Default),
            };
        }
    }

    public static FontWork Begin() => new();

    /// <summary>A face's glyphs and their atlas, rasterised but not yet a texture.</summary>
    internal sealed class Raster
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count, Size;
    }

    /// <summary>Padding round each glyph in the atlas (Raylib's own for TrueType faces).</summary>
    const int Padding = 4;

    /// <summary>What Raylib's font loading does before the texture: the glyphs and their atlas (null when the file gives none).</summary>
    static Raster Rasterise(string path, int[] codepoints, int size)
    {
        if (path == null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        fixed (byte* d = data)
        fixed (int* c = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, size, c, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            // Each glyph keeps its own picture cut from the atlas, as a font loaded whole has it.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            AddMipmaps(ref atlas);
            return new Raster { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length, Size = size };
        }
    }

    /// <summary>
    /// The atlas's smaller levels, made on the worker as the GL makes them (each pixel the mean of the two by
    /// two above it): a software GL took about 80 ms for the four faces on the window's thread before its first frame.
    /// </summary>
    static void AddMipmaps(ref Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1) return;
        const int Bytes = 2;
        int w = atlas.Width, h = atlas.Height, levels = 1;
        long total = (long)w * h * Bytes;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * Bytes;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data == null) return;
        Buffer.MemoryCopy(atlas.Data, data, total, (long)w * h * Bytes);
        byte* src = data, dst = data + (long)w * h * Bytes;
        for (int sw = w, sh = h; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                byte* row0 = src + (long)Math.Min(2 * y, sh - 1) * sw * Bytes, row1 = src + (long)Math.Min(2 * y + 1, sh - 1) * sw * Bytes;
                byte* o = dst + (long)y * dw * Bytes;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1) * Bytes, x1 = Math.Min(2 * x + 1, sw - 1) * Bytes;
                    for (int c = 0; c < Bytes; c++)
                        o[x * Bytes + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
                }
            }
            src = dst;
            dst += (long)dw * dh * Bytes;
            sw = dw; sh = dh;
        }
        Raylib.MemFree(atlas.Data);
        atlas.Data = data;
        atlas.Mipmaps = levels;
    }

    static Font Upload(Raster r)
    {
        if (r == null) return Raylib.GetFontDefault();
        var f = new Font { BaseSize = r.Size, GlyphCount = r.Count, GlyphPadding = Padding, Glyphs = r.Glyphs, Recs = r.Recs, Texture = Raylib.LoadTextureFromImage(r.Atlas) };
        Raylib.UnloadImage(r.Atlas);
        return Finish(f);
    }

    /// <summary>The characters loaded from the start.</summary>
    static int[] BaseSet()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++) l.Add(c);
        for (int c = 160; c < 384; c++) l.Add(c);    // Latin-1 and Latin Extended-A
        for (int c = 0x2010; c <= 0x2027; c++) l.Add(c); // dashes, quotes, bullet, ellipsis
        foreach (int c in new[] { 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x00D7 })
            if (!l.Contains(c)) l.Add(c);
        l.Sort();
        return l.ToArray();
    }

    void Load()
    {
        Unload();
        if (RegularPath == null)
        {
            Regular = Bold = Raylib.GetFontDefault();
            return;
        }
        var cps = new int[loaded.Count];
        loaded.CopyTo(cps);
        Array.Sort(cps);
        Regular = LoadOne(RegularPath, cps, BaseSize);
        Bold = BoldPath == RegularPath ? Regular : LoadOne(BoldPath, cps, BaseSize);
        UseShapesTexture();
    }

    // Shapes draw from the white corner Raylib leaves in a font atlas: panels and the bold captions
    // on them then share one texture, and the UI goes out in a few draw calls instead of one per widget.
    void UseShapesTexture()
    {
        if (Bold.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            Raylib.SetShapesTexture(Bold.Texture, new Rectangle(Bold.Texture.Width - 2, Bold.Texture.Height - 2, 1, 1));
    }

    static int[] LargeSet()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++) l.Add(c);
        for (int c = 160; c < 256; c++) l.Add(c);
        l.Add(0x2026); l.Add(0x2665); l.Add(0x2605);
        return l.ToArray();
    }

    static bool InLargeSet(int c) => (c >= 32 && c < 127) || (c >= 160 && c < 256) || c == 0x2026 || c == 0x2665 || c == 0x2605;

    /// <summary>Whether <paramref name="f"/> is one of the faces loaded now (a face loaded again has a new texture).</summary>
    public bool IsLoaded(Font f) =>
        f.Texture.Id != 0 && (f.Texture.Id == Regular.Texture.Id || f.Texture.Id == Bold.Texture.Id || f.Texture.Id == RegularLarge.Texture.Id || f.Texture.Id == BoldLarge.Texture.Id);

    /// <summary>The face for a text at a pixel size: the large rasterisation when it is big and covers every character.</summary>
    public Font Pick(bool bold, float size, string text)
    {
        if (size >= LargeFrom && !IsFallback && RegularLarge.Texture.Id != 0)
        {
            bool covered = true;
            foreach (char ch in text) if (ch != '\n' && !InLargeSet(ch)) { covered = false; break; }
            if (covered) return bold ? BoldLarge : RegularLarge;
        }
        return bold ? Bold : Regular;
    }

    static Font LoadOne(string path, int[] codepoints, int size) => Finish(Raylib.LoadFontEx(path, size, codepoints, codepoints.Length));

    /// <summary>Mipmaps and smooth filtering for a loaded face (the built-in font when it has no texture).</summary>
    static Font Finish(Font f)
    {
        if (f.Texture.Id == 0) return Raylib.GetFontDefault();
        var tex = f.Texture;
        if (tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref tex);
        f.Texture = tex;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    void Unload()
    {
        var def = Raylib.GetFontDefault();
        Raylib.SetShapesTexture(def.Texture, new Rectangle(0, 0, 0, 0));
        if (IsFallback) { Regular = Bold = default; return; }
        if (Regular.Texture.Id != 0 && Regular.Texture.Id != def.Texture.Id) Raylib.UnloadFont(Regular);
        if (Bold.Texture.Id != 0 && Bold.Texture.Id != def.Texture.Id && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        Regular = Bold = default;
    }

    /// <summary>Notes a character that a text needs; it is loaded at <see cref="EndFrame"/>.</summary>
    public void Need(int codepoint)
    {
        if (codepoint < 32 || IsFallback || loaded.Contains(codepoint)) return;
        wanted.Add(codepoint);
    }

    public bool Has(int codepoint) => loaded.Contains(codepoint);

    /// <summary>Rasterises again if texts asked for new characters (a few times at most per run).</summary>
    public void EndFrame()
    {
        if (wanted.Count == 0) return;
        if (reloads >= MaxReloads) { wanted.Clear(); return; }
        foreach (var c in wanted) loaded.Add(c);
        wanted.Clear();
        reloads++;
        Load();
    }

    /// <summary>
    /// The first TrueType file for a family: the copy an installed game carries (fonts/ beside the program, or
    /// in a macOS bundle's Resources), then fc-match, then a scan of the usual folders.
    /// </summary>
    public static string FindFont(string family, bool bold)
    {
        string want = family.Replace(" ", "") + (bold ? "-Bold" : "") + ".ttf";
        foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "fonts"), Path.Combine(AppContext.BaseDirectory, "..", "Resources", "fonts") })
        {
            var bundled = Path.Combine(dir, want);
            if (File.Exists(bundled) && IsTrueType(bundled)) return Path.GetFullPath(bundled);
        }
        try
        {
            var psi = new ProcessStartInfo("fc-match", $"-f %{{file}} \"{family}:style={(bold ? "Bold" : "Book")}\"")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p != null)
            {
                string file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (file.Length > 0 && File.Exists(file) && IsTrueType(file)
                    && Path.GetFileName(file).Contains(bold ? "Bold" : "", StringComparison.OrdinalIgnoreCase)
                    && (bold || !Path.GetFileName(file).Contains("Bold", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }

        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"), "/System/Library/Fonts", "/Library/Fonts", @"C:\Windows\Fonts" })
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories))
                    if (string.Equals(Path.GetFileName(f), want, StringComparison.OrdinalIgnoreCase)) return f;
                if (!bold)
                    foreach (var f in Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories))
                        return f; // any face beats the bitmap font
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    static bool IsTrueType(string path) => path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    public void Dispose()
    {
        Unload();
        if (RegularLarge.Texture.Id != 0) Raylib.UnloadFont(RegularLarge);
        if (BoldLarge.Texture.Id != 0 && BoldLarge.Texture.Id != RegularLarge.Texture.Id) Raylib.UnloadFont(BoldLarge);
        RegularLarge = BoldLarge = default;
    }
}

/// <summary>Lays out and draws text glyph by glyph (no per-call allocation).</summary>
public static unsafe class TextDraw
{
    /// <summary>Width of one line of <paramref name="text"/> from <paramref name="start"/> to the next line break, in pixels.</summary>
    public static float LineWidth(Font font, string text, int start, float size, out int end)
    {
        float w = 0, scale = size / font.BaseSize;
        int i = start;
        for (; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') break;
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            w += Advance(font, cp) * scale;
        }
        end = i;
        return w;
    }

    public static float Advance(Font font, int cp)
    {
        int gi = Raylib.GetGlyphIndex(font, cp);
        var g = font.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
    }

    public static int LineCount(string text)
    {
        int n = 1;
        foreach (char c in text) if (c == '\n') n++;
        return n;
    }

    /// <summary>The widest line.</summary>
    public static float Width(Font font, string text, float size)
    {
        float max = 0;
        int i = 0;
        while (i <= text.Length)
        {
            float w = LineWidth(font, text, i, size, out int end);
            if (w > max) max = w;
            i = end + 1;
        }
        return max;
    }

    /// <summary>Draws one line from <paramref name="start"/> with its top-left at <paramref name="at"/>.</summary>
    public static void Line(Font font, string text, int start, Vector2 at, float size, Raylib_cs.Color color, Fonts need)
    {
        float scale = size / font.BaseSize;
        float x = at.X;
        for (int i = start; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') break;
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            need?.Need(cp);
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, at.Y), size, color);
            x += Advance(font, cp) * scale;
        }
    }
}
