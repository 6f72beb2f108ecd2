/*
 * Turns a shape name and a rectangle into raylib draw calls, with a few colour helpers beside
 * them. Draw picks the routine by name: simple shapes go straight to raylib, while the heart, star
 * and crown write their outline into one shared point buffer and have Fan emit it as triangles.
 * Each outline must therefore be drawn before the next is written, and all of this has to stay on
 * one thread. RadialFill stands outside the name switch and is called directly for partly filled
 * circles and rings.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace RunwayRush.Desktop.Rendering;

/// <summary>The named pictures of the UI, drawn in window pixels (origin top-left, y down) inside a rectangle.</summary>
public static class Shapes
{
    /// <summary>
    /// Scratch outline, overwritten by each fan shape. The heart uses the most, 72 entries; an
    /// outline of more than 160 points would run off the end.
    /// </summary>
    static readonly Vector2[] points = new Vector2[160];

    /// <summary>
    /// Factors above 1 brighten, and the clamp stops a channel from wrapping in the byte cast: 240
    /// * 1.12 = 268.8 becomes 255. Alpha is left as it was.
    /// </summary>
    public static RColor Shade(RColor c, float f) => new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);
    public static RColor WithAlpha(RColor c, float a) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * a, 0, 255));
    /// <summary>
    /// Alpha comes from a alone. Nothing is clamped here, so t has to lie in 0 to 1; at 0.25 a
    /// channel going from 100 to 200 gives 125.
    /// </summary>
    public static RColor Mix(RColor a, RColor b, float t) => new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);

    /// <summary>Draws the shape filling the rectangle.</summary>
    public static void Draw(string shape, Rectangle r, RColor color, float roundness)
    {
        // StarPoints divides by the shorter side, so empty rectangles have to be turned away here.
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        switch (shape)
        {
            case "rounded": Rounded(r, color, roundness); break;
            case "circle": Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, color); break;
            case "ring": Ring(r, color); break;
            case "heart": Heart(r, color); break;
            case "star": Star(r, color); break;
            case "crown": Crown(r, color); break;
            case "gradient": Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), Shade(color, 1.12f), Shade(color, 0.8f)); break;
            // "solid" and any name not listed above end up as a plain rectangle.
            default: Raylib.DrawRectangleRec(r, color); break;
        }
    }

    /// <summary>
    /// The roundness passed in is the corner radius over the shorter side: 0.25 on a bar 100 high
    /// gives 0.5 for raylib and a radius of 25. From 0.5 upwards the ends are full half circles.
    /// </summary>
    public static void Rounded(Rectangle r, RColor color, float roundness)
    {
        // Raylib's roundness is the corner diameter over the shorter side.
        float rr = Math.Clamp(roundness * 2f, 0f, 1f);
        if (rr <= 0.001f) Raylib.DrawRectangleRec(r, color);
        else Raylib.DrawRectangleRounded(r, rr, 10, color);
    }

    static void Ring(Rectangle r, RColor color)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float outer = MathF.Min(r.Width, r.Height) / 2;
        // The hole is 72% of the outer radius, the same as in RadialFill, so a partial ring lies
        // exactly over a full one.
        Raylib.DrawRing(c, outer * 0.72f, outer, 0, 360, 48, color);
    }

    /// <summary>A fan from <paramref name="centre"/> over points[0..n) (closed).</summary>
    static void Fan(Vector2 centre, int n, RColor color)
    {
        var tex = Raylib.GetShapesTexture();
        var rec = Raylib.GetShapesTextureRectangle();
        // Every vertex samples the middle of raylib's shapes texture, so the fan can share a batch
        // with other shapes. Max keeps the division valid if the texture reports no size.
        float u = (rec.X + rec.Width / 2) / MathF.Max(1, tex.Width), v = (rec.Y + rec.Height / 2) / MathF.Max(1, tex.Height);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        for (int i = 0; i < n; i++)
        {
            // The modulo joins the last point back to the first, which closes the outline.
            var a = points[i]; var b = points[(i + 1) % n];
            Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Heart(Rectangle r, RColor color)
    {
        // The classic heart curve spans x in [-16, 16] and y in [-17, 12.6].
        const int n = 72;
        // Maps curve units to pixels: 32 units across the width and 30 down the height.
        float sx = r.Width / 32f, sy = r.Height / 30f;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height * 0.45f);
        for (int i = 0; i < n; i++)
        {
            float t = MathF.Tau * i / n;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve has y up and the window y down, hence the subtraction. The lower tip, y =
            // -17, lands at 29.9 / 30 of the height, and the notch at t = 0, y = 5, at 7.9 / 30.
            points[i] = new Vector2(r.X + r.Width / 2 + x * sx, r.Y + (12.9f - y) * sy);
        }
        Fan(centre, n, color);
        // A soft highlight on the left lobe.
        var hl = new Vector2(r.X + r.Width * 0.3f, r.Y + r.Height * 0.28f);
        Raylib.DrawEllipse((int)hl.X, (int)hl.Y, r.Width * 0.09f, r.Height * 0.07f, new RColor((byte)255, (byte)255, (byte)255, (byte)(color.A * 0.45f)));
    }

    static void StarPoints(Rectangle r, float inner, int tips)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height * 0.53f);
        float ro = MathF.Min(r.Width, r.Height) * 0.5f;
        for (int i = 0; i < tips * 2; i++)
        {
            // Starts at the top tip and steps half a tip at a time, 36 degrees for five tips. Even
            // indices are tips and odd ones the notches between them.
            float a = -MathF.PI / 2 + MathF.PI * i / tips;
            float rad = (i % 2 == 0) ? ro : ro * inner;
            // Dividing by the shorter side turns the radius into half the width for x and half the
            // height for y, so the star stretches with its rectangle.
            points[i] = new Vector2(c.X + MathF.Cos(a) * rad * r.Width / MathF.Min(r.Width, r.Height), c.Y + MathF.Sin(a) * rad * r.Height / MathF.Min(r.Width, r.Height));
        }
    }

    static void Star(Rectangle r, RColor color)
    {
        // A darker rim around a lighter face reads as a finished badge.
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height * 0.53f);
        StarPoints(r, 0.5f, 5);
        Fan(c, 10, Shade(color, 0.75f));
        var inner = new Rectangle(r.X + r.Width * 0.11f, r.Y + r.Height * 0.11f, r.Width * 0.78f, r.Height * 0.78f);
        StarPoints(inner, 0.5f, 5);
        var ic = new Vector2(inner.X + inner.Width / 2, inner.Y + inner.Height * 0.53f);
        // The smaller star's own centre sits slightly higher, at 52.34 instead of 53 in a
        // rectangle 100 high. Moving its points onto the rim's centre keeps the rim even and lets
        // both fans share c.
        for (int i = 0; i < 10; i++) points[i] += c - ic;
        Fan(c, 10, color);
    }

    static void Crown(Rectangle r, RColor color)
    {
        float w = r.Width, h = r.Height, x = r.X, y = r.Y;
        var dark = Shade(color, 0.8f);
        // Band.
        Raylib.DrawRectangleRounded(new Rectangle(x + w * 0.1f, y + h * 0.68f, w * 0.8f, h * 0.24f), 0.35f, 6, dark);
        // Body with three spikes, as a fan from the band's middle.
        points[0] = new Vector2(x + w * 0.1f, y + h * 0.75f);
        points[1] = new Vector2(x + w * 0.06f, y + h * 0.22f);
        points[2] = new Vector2(x + w * 0.3f, y + h * 0.48f);
        points[3] = new Vector2(x + w * 0.5f, y + h * 0.1f);
        points[4] = new Vector2(x + w * 0.7f, y + h * 0.48f);
        points[5] = new Vector2(x + w * 0.94f, y + h * 0.22f);
        points[6] = new Vector2(x + w * 0.9f, y + h * 0.75f);
        // Drawn after the band, so the body covers the band's upper edge; the jewels come last to
        // stay on top.
        Fan(new Vector2(x + w * 0.5f, y + h * 0.62f), 7, color);
        float br = MathF.Min(w, h) * 0.07f;
        Raylib.DrawCircleV(new Vector2(x + w * 0.06f, y + h * 0.2f), br, color);
        Raylib.DrawCircleV(new Vector2(x + w * 0.5f, y + h * 0.08f), br, color);
        Raylib.DrawCircleV(new Vector2(x + w * 0.94f, y + h * 0.2f), br, color);
        // Jewels.
        Raylib.DrawCircleV(new Vector2(x + w * 0.5f, y + h * 0.8f), br * 0.9f, new RColor((byte)230, (byte)60, (byte)90, color.A));
        Raylib.DrawCircleV(new Vector2(x + w * 0.28f, y + h * 0.8f), br * 0.6f, new RColor((byte)80, (byte)170, (byte)255, color.A));
        Raylib.DrawCircleV(new Vector2(x + w * 0.72f, y + h * 0.8f), br * 0.6f, new RColor((byte)80, (byte)170, (byte)255, color.A));
    }

    /// <summary>A circle sector from the top, clockwise, for radial fills.</summary>
    public static void RadialFill(Rectangle r, RColor color, float amount, bool ring)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float rad = MathF.Min(r.Width, r.Height) / 2;
        // Angles start at the right and grow clockwise on screen, so -90 is the top; an amount of
        // 0.25 ends at 0, pointing right.
        float end = -90 + 360 * amount;
        if (ring) Raylib.DrawRing(c, rad * 0.72f, rad, -90, end, 48, color);
        else Raylib.DrawCircleSector(c, rad, -90, end, 48, color);
    }
}
