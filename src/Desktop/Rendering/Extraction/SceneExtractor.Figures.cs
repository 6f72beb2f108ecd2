using System.Numerics;
using Platform;

namespace RunwayRush.Desktop.Rendering.Extraction;

// The extraction's figures: those in the player's way fade; shadows under figures on screen and balls; the order of drawing.
public sealed partial class SceneExtractor
{
    /// <summary>Figures nearer than the focus that cover it on screen fade; the fade eases in and out.</summary>
    void FadeFigures(float dt)
    {
        var f = Frame;
        figures.Clear();
        Root focus = null;
        if (Focus != null && f.HasCamera && !Focus.Owner.IsDestroyed)
        {
            var top = Focus;
            while (top.Parent != null) top = top.Parent;
            if (roots.TryGetValue(top.Owner, out var r) && r.Stamp == stamp && IsFigure(r)) focus = r;
        }
        float step = MathUtil.Clamp01(dt * FadeRate) * (1f - FadedAlpha);
        foreach (var r in roots.Values)
        {
            if (r.Stamp != stamp) continue;
            r.InTheWay = focus != null && r != focus && IsFigure(r) && Covers(r, focus);
            float target = r.InTheWay ? FadedAlpha : 1f;
            r.Alpha = r.Alpha < target ? MathF.Min(target, r.Alpha + step) : MathF.Max(target, r.Alpha - step);
        }
    }

    /// <summary>A root that is one figure, as a runner is (a stage with a crowd on its stands is not: it never fades).</summary>
    static bool IsFigure(Root r)
    {
        if (!r.Figure) return false;
        var size = r.FigureMax - r.FigureMin;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= MaxFigureSize;
    }

    /// <summary>Whether <paramref name="near"/> stands between the camera and the middle of <paramref name="focus"/>'s figure on screen.</summary>
    bool Covers(Root near, Root focus)
    {
        if (!ScreenBox(near.FigureMin, near.FigureMax, out var a0, out var a1, out float nearDepth)) return false;
        if (!ScreenBox(focus.FigureMin, focus.FigureMax, out var b0, out var b1, out float focusDepth)) return false;
        if (nearDepth >= focusDepth) return false;
        // The focus's middle half: a rival brushing its edge does not hide it.
        var c = (b0 + b1) * 0.5f; var h = (b1 - b0) * 0.25f;
        b0 = c - h; b1 = c + h;
        return a0.X < b1.X && a1.X > b0.X && a0.Y < b1.Y && a1.Y > b0.Y;
    }

    /// <summary>The box's rectangle in device coordinates and its nearest depth; false when it is wholly behind the camera.</summary>
    bool ScreenBox(Vector3 min, Vector3 max, out Vector2 lo, out Vector2 hi, out float nearest)
    {
        lo = new Vector2(float.MaxValue); hi = new Vector2(float.MinValue);
        nearest = float.MaxValue;
        bool any = false;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var ndc = ViewMath.ToNdc(p, Frame.ViewProjection, out float w);
            if (w <= 1e-3f) continue;
            any = true;
            var s = new Vector2(ndc.X, ndc.Y);
            lo = Vector2.Min(lo, s); hi = Vector2.Max(hi, s);
            nearest = MathF.Min(nearest, w);
        }
        return any;
    }

    // ---------------------------------------------------------------- shadows and order

    void Shadows()
    {
        var f = Frame;
        foreach (var s in casters)
        {
            if (!f.HasCamera) break;
            float groundY, height;
            // Figures stand on their feet (the model's origin); balls look for the floor below them.
            if (s.Grounded) { groundY = s.Position.Y; height = 0f; }
            else
            {
                if (Physics.GroundBelow(s.Position - new Vector3(0, s.Radius + 0.02f, 0), out var hit, 30f)) groundY = hit.Point.Y;
                else if (s.Position.Y > -0.5f) groundY = 0f;
                else continue;
                height = MathF.Max(0f, s.Position.Y - groundY - s.Radius);
            }
            float fade = MathUtil.Clamp01(1f - height / 6f);
            if (fade <= 0.02f) continue;
            float r = s.Radius * (1f + height * 0.15f);
            var centre = new Vector3(s.Position.X, groundY + 0.02f, s.Position.Z);
            if (!frustum.Sees(centre - new Vector3(r, 0, r), centre + new Vector3(r, 0, r))) continue;
            // A figure faded out of the player's way leaves no dark pool in front of her.
            float alpha = s.Strength * fade * (s.Figure?.Alpha ?? 1f);
            f.Shadows.Add(new Blob { Centre = centre, Radius = r, Alpha = alpha });
        }
        casters.Clear();
    }

    void Sort()
    {
        // Near first: the depth test then skips the shading of what they hide (big floors go last).
        Frame.Opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        Frame.Faded.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Frame.Transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
    }
}
