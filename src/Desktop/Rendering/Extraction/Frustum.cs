using System.Numerics;

namespace RunwayRush.Desktop.Rendering.Extraction;

/// <summary>The six clip planes of a row-vector view-projection matrix (inside: dot ≥ 0) and box tests against them.</summary>
public struct Frustum
{
    Vector4 p0, p1, p2, p3, p4, p5;

    public static Frustum Of(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum { p0 = c4 + c1, p1 = c4 - c1, p2 = c4 + c2, p3 = c4 - c2, p4 = c4 + c3, p5 = c4 - c3 };
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public readonly bool Sees(Vector3 min, Vector3 max) =>
        Inside(p0, min, max) && Inside(p1, min, max) && Inside(p2, min, max) && Inside(p3, min, max) && Inside(p4, min, max) && Inside(p5, min, max);

    static bool Inside(in Vector4 p, Vector3 min, Vector3 max)
    {
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W >= 0;
    }

    /// <summary>The world box around a local box placed by <paramref name="m"/>.</summary>
    public static void Transform(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 worldMin, out Vector3 worldMax)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        var wc = Vector3.Transform(c, m);
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        worldMin = wc - we;
        worldMax = wc + we;
    }
}
