using System.Numerics;
using RunwayRush.Content;
using Color = Platform.Color;

namespace RunwayRush.Desktop;

/// <summary>
/// The game's icon, drawn in code from its own shapes and colours: the likes heart wearing the designer's
/// crown on a plum tile. The window sets it at start-up and packaging/build.sh writes it out in every size
/// the desktops ask for. Small sizes drop the details that would only blur (jewels, sparkles, shadows).
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes written for the desktops (hicolor folders, the Windows .ico, the macOS .icns).</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512, 1024 };

    /// <summary>The sizes the window offers; the desktop picks the one that fits its title bar or task switcher.</summary>
    public static readonly int[] WindowSizes = { 16, 24, 32, 48, 64, 128 };

    static readonly Color TileTop = Color.Hex(0x9B3A8A);
    static readonly Color TileBottom = Palette.Ink;
    static readonly Color HeartTop = Palette.Pink;
    static readonly Color HeartBottom = Color.Hex(0xE8177A);
    static readonly Color Sapphire = Color.Hex(0x50AAFF);

    /// <summary>The icon as 8-bit RGBA, rows top to bottom, <paramref name="size"/> pixels square.</summary>
    public static byte[] Draw(int size)
    {
        if (size < 1 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 1 to 4096 pixels square");
        var c = new Canvas(size);
        bool tiny = size <= 24, small = size <= 48, large = size >= 128;

        // The tile: full bleed at the smallest sizes, where every pixel counts.
        float margin = tiny ? 0f : small ? 0.03f : 0.05f;
        float tileSide = 1f - 2f * margin;
        var tile = new Box(new Vector2(0.5f, 0.5f), new Vector2(tileSide / 2f), tileSide * 0.22f, 0f);
        c.Fill(tile, new Paint(TileTop, TileBottom, margin, 1f - margin));
        if (!small)
        {
            // A soft pink glow behind the heart and a light rim along the top of the tile.
            c.Fill(new Circle(new Vector2(0.5f, 0.6f), 0.16f), new Paint(Palette.HotPink with { A = 0.55f }), blur: 0.22f);
            c.Fill(new Ring(tile, 0.012f), new Paint(Palette.White with { A = 0.3f }, Palette.White with { A = 0f }, margin, 0.5f));
        }

        // The heart, as the likes bar draws it.
        float heartWidth = tiny ? 0.9f : small ? 0.8f : 0.74f;
        float heartTop = tiny ? 0.36f : small ? 0.33f : 0.3f, heartBottom = tiny ? 0.98f : small ? 0.92f : 0.87f;
        var heart = Heart(new Vector2(0.5f, 0f), heartWidth, heartTop, heartBottom);
        if (!small) c.Fill(new Shifted(heart, new Vector2(0f, 0.02f)), new Paint(Palette.Ink with { A = 0.45f }), blur: 0.03f);
        c.Fill(heart, new Paint(HeartTop, HeartBottom, heartTop, heartBottom));
        if (size >= 48)
            c.Fill(new Box(new Vector2(0.5f - heartWidth * 0.27f, heartTop + (heartBottom - heartTop) * 0.16f), new Vector2(heartWidth * 0.07f, heartWidth * 0.04f), heartWidth * 0.04f, -0.7f),
                new Paint(Palette.White with { A = 0.65f }), blur: 0.006f);

        // The crown sits tilted on top, in the heart's notch, as it does on the designer's head.
        float crownWidth = tiny ? 0.6f : small ? 0.5f : 0.42f;
        float crownHeight = crownWidth * 0.76f;
        float notch = heartTop + (heartBottom - heartTop) * 0.242f;
        // The band's lower edge (0.92 down the crown's box) rests just below the notch.
        var crownCentre = new Vector2(0.5f + crownWidth * 0.04f, notch + 0.02f - crownHeight * 0.42f);
        float tilt = tiny ? 0.1f : 0.18f;
        var crown = new Crown(crownCentre, crownWidth, crownHeight, tilt);
        float outline = tiny ? 0.04f : small ? 0.028f : 0.016f;
        if (!small) c.Fill(new Shifted(crown.Body, new Vector2(0.008f, 0.025f)), new Paint(Palette.Ink with { A = 0.4f }), blur: 0.02f);
        c.Fill(new Grown(crown.Body, outline), new Paint(Palette.Ink));
        c.Fill(crown.Body, new Paint(Color.Hex(0xFFE07A), Palette.Gold, crownCentre.Y - crownHeight * 0.5f, crownCentre.Y + crownHeight * 0.3f));
        c.Fill(crown.Band, new Paint(Palette.Gold, Palette.DeepGold, crownCentre.Y + crownHeight * 0.1f, crownCentre.Y + crownHeight * 0.45f));
        if (!small)
        {
            c.Fill(crown.Jewel(0.5f, 0.8f, 0.075f), new Paint(Palette.HotPink));
            c.Fill(crown.Jewel(0.27f, 0.8f, 0.055f), new Paint(Sapphire));
            c.Fill(crown.Jewel(0.73f, 0.8f, 0.055f), new Paint(Sapphire));
        }

        if (large)
        {
            // Sparkles: the finale's shine.
            c.Fill(Sparkle(new Vector2(0.8f, 0.19f), 0.07f), new Paint(Palette.White));
            c.Fill(Sparkle(new Vector2(0.2f, 0.2f), 0.04f), new Paint(Palette.White with { A = 0.85f }));
            c.Fill(Sparkle(new Vector2(0.85f, 0.8f), 0.035f), new Paint(Palette.Blush with { A = 0.8f }));
        }
        return c.ToRgba();
    }

    // The heart curve x = 16 sin³t, y = 13 cos t - 5 cos 2t - 2 cos 3t - cos 4t spans x in [-16, 16], y in [-17, 12.03].
    static Polygon Heart(Vector2 centre, float width, float top, float bottom)
    {
        const int n = 120;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = MathF.Tau * i / n;
            float x = 16f * MathF.Pow(MathF.Sin(t), 3);
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts[i] = new Vector2(centre.X + x / 32f * width, top + (12.03f - y) / 29.03f * (bottom - top));
        }
        return new Polygon(pts);
    }

    static Polygon Sparkle(Vector2 centre, float radius)
    {
        var pts = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.PI / 4f * i;
            float r = i % 2 == 0 ? radius : radius * 0.22f;
            pts[i] = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
        }
        return new Polygon(pts);
    }

    /// <summary>The crown of the game's UI (band, three spikes with balls, jewels), placed and tilted.</summary>
    sealed class Crown
    {
        readonly Vector2 centre;
        readonly float width, height, angle;
        public readonly IShape Body, Band;

        public Crown(Vector2 centre, float width, float height, float angle)
        {
            this.centre = centre; this.width = width; this.height = height; this.angle = angle;
            var spikes = new Polygon(new[]
            {
                At(0.1f, 0.75f), At(0.06f, 0.22f), At(0.3f, 0.48f), At(0.5f, 0.1f), At(0.7f, 0.48f), At(0.94f, 0.22f), At(0.9f, 0.75f),
            });
            float r = MathF.Min(width, height) * 0.075f;
            Band = new Box(At(0.5f, 0.8f), new Vector2(width * 0.41f, height * 0.13f), height * 0.08f, angle);
            Body = new Union(spikes, Band, new Circle(At(0.06f, 0.2f), r), new Circle(At(0.5f, 0.08f), r), new Circle(At(0.94f, 0.2f), r));
        }

        public IShape Jewel(float x, float y, float radius) => new Circle(At(x, y), MathF.Min(width, height) * radius);

        // A point of the crown's own box (0..1 across, 0..1 down) in icon coordinates.
        Vector2 At(float x, float y)
        {
            var local = new Vector2((x - 0.5f) * width, (y - 0.5f) * height);
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            return centre + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
        }
    }

    /// <summary>A vertical gradient (or one colour) in icon coordinates.</summary>
    readonly struct Paint
    {
        readonly Color top, bottom;
        readonly float from, to;
        public Paint(Color color) : this(color, color, 0f, 1f) { }
        public Paint(Color top, Color bottom, float from, float to) { this.top = top; this.bottom = bottom; this.from = from; this.to = to; }

        public Color At(float y)
        {
            float t = to > from ? Math.Clamp((y - from) / (to - from), 0f, 1f) : 0f;
            return new Color(top.R + (bottom.R - top.R) * t, top.G + (bottom.G - top.G) * t, top.B + (bottom.B - top.B) * t, top.A + (bottom.A - top.A) * t);
        }
    }

    /// <summary>Premultiplied RGBA floats; shapes are laid on with "over", their edges anti-aliased from the distance field.</summary>
    sealed class Canvas
    {
        readonly int size;
        readonly float[] px;

        public Canvas(int size) { this.size = size; px = new float[size * size * 4]; }

        public void Fill(IShape shape, Paint paint, float blur = 0f)
        {
            float pixel = 1f / size;
            // A box filter one pixel wide, widened by the blur for shadows and glows.
            float soft = MathF.Max(pixel, blur);
            var (min, max) = shape.Bounds;
            int x0 = Math.Max(0, (int)MathF.Floor((min.X - soft) * size)), x1 = Math.Min(size - 1, (int)MathF.Ceiling((max.X + soft) * size));
            int y0 = Math.Max(0, (int)MathF.Floor((min.Y - soft) * size)), y1 = Math.Min(size - 1, (int)MathF.Ceiling((max.Y + soft) * size));
            for (int y = y0; y <= y1; y++)
            {
                float v = (y + 0.5f) * pixel;
                var color = paint.At(v);
                for (int x = x0; x <= x1;)
                {
                    float d = shape.Distance(new Vector2((x + 0.5f) * pixel, v));
                    float cover = Math.Clamp(0.5f - d / soft, 0f, 1f);
                    if (blur > pixel) cover = cover * cover * (3f - 2f * cover);
                    // A distance moves at most one pixel a pixel, so far from the edge the next pixels
                    // are as wholly inside or outside as this one.
                    int run = 1 + Math.Max(0, (int)((MathF.Abs(d) - soft) / pixel) - 1);
                    float a = cover * color.A;
                    for (int end = Math.Min(x1 + 1, x + run); x < end; x++)
                    {
                        if (a <= 0f) continue;
                        int i = (y * size + x) * 4;
                        float keep = 1f - a;
                        px[i] = color.R * a + px[i] * keep;
                        px[i + 1] = color.G * a + px[i + 1] * keep;
                        px[i + 2] = color.B * a + px[i + 2] * keep;
                        px[i + 3] = a + px[i + 3] * keep;
                    }
                }
            }
        }

        public byte[] ToRgba()
        {
            var rgba = new byte[px.Length];
            for (int i = 0; i < px.Length; i += 4)
            {
                float a = px[i + 3];
                rgba[i + 3] = ToByte(a);
                if (a <= 0f) continue;
                rgba[i] = ToByte(px[i] / a);
                rgba[i + 1] = ToByte(px[i + 1] / a);
                rgba[i + 2] = ToByte(px[i + 2] / a);
            }
            return rgba;
        }

        static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
    }

    /// <summary>A shape as a signed distance (negative inside) in icon coordinates, with its bounds.</summary>
    interface IShape
    {
        float Distance(Vector2 p);
        (Vector2 Min, Vector2 Max) Bounds { get; }
    }

    sealed class Polygon : IShape
    {
        readonly Vector2[] pts;
        public (Vector2 Min, Vector2 Max) Bounds { get; }

        public Polygon(Vector2[] pts)
        {
            this.pts = pts;
            var min = pts[0]; var max = pts[0];
            foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            Bounds = (min, max);
        }

        public float Distance(Vector2 p)
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                Vector2 a = pts[j], b = pts[i], ab = b - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * ab.X) inside = !inside;
            }
            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        }
    }

    sealed class Circle(Vector2 centre, float radius) : IShape
    {
        public float Distance(Vector2 p) => Vector2.Distance(p, centre) - radius;
        public (Vector2 Min, Vector2 Max) Bounds => (centre - new Vector2(radius), centre + new Vector2(radius));
    }

    /// <summary>A rounded rectangle turned by <c>angle</c> radians about its centre.</summary>
    sealed class Box(Vector2 centre, Vector2 half, float corner, float angle) : IShape
    {
        public float Distance(Vector2 p)
        {
            var d = p - centre;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            var local = new Vector2(MathF.Abs(d.X * cos + d.Y * sin), MathF.Abs(-d.X * sin + d.Y * cos));
            var q = local - half + new Vector2(corner);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
        }

        public (Vector2 Min, Vector2 Max) Bounds
        {
            get { float r = half.Length(); return (centre - new Vector2(r), centre + new Vector2(r)); }
        }
    }

    sealed class Union(params IShape[] parts) : IShape
    {
        public float Distance(Vector2 p)
        {
            float d = float.MaxValue;
            foreach (var s in parts) d = MathF.Min(d, s.Distance(p));
            return d;
        }

        public (Vector2 Min, Vector2 Max) Bounds
        {
            get
            {
                var (min, max) = parts[0].Bounds;
                foreach (var s in parts) { min = Vector2.Min(min, s.Bounds.Min); max = Vector2.Max(max, s.Bounds.Max); }
                return (min, max);
            }
        }
    }

    sealed class Shifted(IShape shape, Vector2 by) : IShape
    {
        public float Distance(Vector2 p) => shape.Distance(p - by);
        public (Vector2 Min, Vector2 Max) Bounds => (shape.Bounds.Min + by, shape.Bounds.Max + by);
    }

    /// <summary>The shape grown by <c>width</c> all round (an outline when filled beneath it).</summary>
    sealed class Grown(IShape shape, float width) : IShape
    {
        public float Distance(Vector2 p) => shape.Distance(p) - width;
        public (Vector2 Min, Vector2 Max) Bounds => (shape.Bounds.Min - new Vector2(width), shape.Bounds.Max + new Vector2(width));
    }

    /// <summary>A band <c>width</c> wide just inside the shape's edge.</summary>
    sealed class Ring(IShape shape, float width) : IShape
    {
        public float Distance(Vector2 p) => MathF.Abs(shape.Distance(p) + width / 2f) - width / 2f;
        public (Vector2 Min, Vector2 Max) Bounds => shape.Bounds;
    }
}
