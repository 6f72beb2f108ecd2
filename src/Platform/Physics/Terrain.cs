using System.Numerics;

namespace Platform;

/// <summary>
/// A height field whose minimum corner is its object's world position (rotation and scale of the object
/// are ignored). <see cref="Heights"/> holds <see cref="Resolution"/> × <see cref="Resolution"/> samples,
/// row-major with rows along z (index = z × Resolution + x), each 0..1 of <see cref="Size"/>.Y; the samples
/// span <see cref="Size"/>.X by <see cref="Size"/>.Z. Bodies collide with it and ray casts hit it; it is
/// never a trigger. A missing or short <see cref="Heights"/> array reads as flat ground at height 0.
/// </summary>
public sealed class Terrain : Collider
{
    public int Resolution = 33;
    public float[] Heights = new float[33 * 33];
    public Vector3 Size = new(100f, 10f, 100f);

    /// <summary>The first active, enabled terrain in the scene (in creation order), or null.</summary>
    public static Terrain? Active => Engine.Current.Physics.FirstActiveTerrain();

    /// <summary>World height of the surface (the object's y plus the interpolated sample × Size.Y) under the
    /// world point's x and z; points off the terrain read the nearest edge.</summary>
    public float SampleHeight(Vector3 world)
    {
        var o = Transform.Position;
        float u = Size.X > 0 ? Math.Clamp((world.X - o.X) / Size.X, 0f, 1f) : 0f;
        float v = Size.Z > 0 ? Math.Clamp((world.Z - o.Z) / Size.Z, 0f, 1f) : 0f;
        return o.Y + Height01(u, v) * Size.Y;
    }

    /// <summary>Unit surface normal at the fractions <paramref name="u"/> (along x) and <paramref name="v"/> (along z), each clamped to 0..1.</summary>
    public Vector3 GetInterpolatedNormal(float u, float v) => Normal01(Math.Clamp(u, 0f, 1f), Math.Clamp(v, 0f, 1f));

    internal override void BuildShape(ref WorldShape s)
    {
        s.Kind = ShapeKind.Terrain;
        s.Terrain = this;
        s.Center = Transform.Position;
        s.Half = Size;
        // Bounds cover the whole height range, so samples edited in place never leave them stale.
        float top = MathF.Max(Size.Y, 0f);
        s.Min = s.Center;
        s.Max = s.Center + new Vector3(Size.X, top, Size.Z);
    }

    internal override long ShapeSignature() => HashCode.Combine(Resolution, Size, Heights);

    public override Bounds WorldBounds { get { var s = default(WorldShape); BuildShape(ref s); return new Bounds { Min = s.Min, Max = s.Max }; } }

    int SampleCount => Heights == null || Resolution < 2 ? 0 : Math.Min(Heights.Length, Resolution * Resolution);

    float Sample(int x, int z)
    {
        int i = z * Resolution + x;
        return Heights != null && i >= 0 && i < Heights.Length ? Heights[i] : 0f;
    }

    float Height01(float u, float v)
    {
        if (SampleCount == 0) return 0f;
        int r = Resolution - 1;
        float fx = u * r, fz = v * r;
        int x0 = Math.Min((int)fx, r - 1), z0 = Math.Min((int)fz, r - 1);
        float tx = fx - x0, tz = fz - z0;
        float h00 = Sample(x0, z0), h10 = Sample(x0 + 1, z0), h01 = Sample(x0, z0 + 1), h11 = Sample(x0 + 1, z0 + 1);
        return (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
    }

    Vector3 Normal01(float u, float v)
    {
        if (SampleCount == 0 || Size.X <= 0 || Size.Z <= 0) return Vector3.UnitY;
        float du = 1f / (Resolution - 1), dv = du;
        float hl = Height01(MathF.Max(u - du, 0), v), hr = Height01(MathF.Min(u + du, 1), v);
        float hd = Height01(u, MathF.Max(v - dv, 0)), hu = Height01(u, MathF.Min(v + dv, 1));
        float dx = (MathF.Min(u + du, 1) - MathF.Max(u - du, 0)) * Size.X;
        float dz = (MathF.Min(v + dv, 1) - MathF.Max(v - dv, 0)) * Size.Z;
        float gx = (hr - hl) * Size.Y / dx, gz = (hu - hd) * Size.Y / dz;
        return Vector3.Normalize(new Vector3(-gx, 1f, -gz));
    }

    internal bool TryLocalUV(in WorldShape s, Vector3 p, out float u, out float v)
    {
        u = s.Half.X > 0 ? (p.X - s.Center.X) / s.Half.X : -1;
        v = s.Half.Z > 0 ? (p.Z - s.Center.Z) / s.Half.Z : -1;
        return u >= 0 && u <= 1 && v >= 0 && v <= 1;
    }

    internal float HeightAtUV(in WorldShape s, float u, float v) => s.Center.Y + Height01(u, v) * s.Half.Y;
    internal Vector3 NormalAtUV(float u, float v) => Normal01(u, v);

    /// <summary>Marches the ray across the field in half-cell steps, then refines the crossing.</summary>
    internal bool RayHit(in WorldShape s, Vector3 o, Vector3 d, float maxDist, out float dist, out Vector3 normal)
    {
        dist = 0; normal = default;
        // Clip the ray to the terrain's box first.
        float t0 = 0, t1 = maxDist;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = s.Min[i], hi = s.Max[i];
            if (i == 1) lo -= 0.01f; // nothing to find below the lowest sample
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return false; continue; }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        if (float.IsInfinity(t1)) t1 = t0 + (s.Max - s.Min).Length() + 1f;
        float cell = Resolution > 1 ? MathF.Min(s.Half.X, s.Half.Z) / (Resolution - 1) : MathF.Min(s.Half.X, s.Half.Z);
        float step = MathF.Max(cell * 0.5f, 1e-3f);
        if (TryLocalUV(s, o, out _, out _) && Gap(s, o) <= 0) return false; // starts under the surface
        float prevT = t0;
        if (Gap(s, o + d * t0) <= 0) { dist = t0; normal = NormalAt(s, o + d * t0); return true; }
        for (float t = t0 + step; ; t += step)
        {
            bool last = t >= t1;
            if (last) t = t1;
            float gap = Gap(s, o + d * t);
            if (gap <= 0)
            {
                float a = prevT, b = t;
                for (int k = 0; k < 12; k++)
                {
                    float mid = (a + b) * 0.5f;
                    if (Gap(s, o + d * mid) > 0) a = mid; else b = mid;
                }
                dist = b;
                normal = NormalAt(s, o + d * b);
                return true;
            }
            if (last) return false;
            prevT = t;
        }
    }

    Vector3 NormalAt(in WorldShape s, Vector3 p)
    {
        TryLocalUV(s, p, out float u, out float v);
        return Normal01(Math.Clamp(u, 0, 1), Math.Clamp(v, 0, 1));
    }

    float Gap(in WorldShape s, Vector3 p)
    {
        float u = Math.Clamp((p.X - s.Center.X) / s.Half.X, 0, 1), v = Math.Clamp((p.Z - s.Center.Z) / s.Half.Z, 0, 1);
        return p.Y - HeightAtUV(s, u, v);
    }
}
