/*
 * Converts between Euler degrees and quaternions, builds look rotations, and supplies scalar
 * helpers, an RGBA colour and a ray. Angles go in and out in degrees; the radians in between are
 * handled by PortableMath's trigonometry. ToEuler is the counterpart of FromEuler and passes its
 * results through Wrap360, while Ray relies on SafeNormalize for its direction. Everything is a
 * pure function or a small value, with no shared mutable state.
 */
using System.Numerics;

namespace Platform;

/// <summary>Angle and rotation helpers. Euler (x, y, z) means roll z first, then pitch x, then yaw y.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 deg) => FromEuler(deg.X, deg.Y, deg.Z);

    /// <summary>
    /// PortableMath takes yaw first, so y and x swap places here.
    /// </summary>
    public static Quaternion FromEuler(float x, float y, float z) =>
        PortableMath.FromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The matrix formulas below hold only for a unit quaternion.
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Entries of the rotation matrix Ry * Rx * Rz (column-vector form).
        float m12 = 2f * (y * z - w * x);
        float m02 = 2f * (x * z + w * y);
        float m22 = 1f - 2f * (x * x + y * y);
        float m10 = 2f * (x * y + w * z);
        float m11 = 1f - 2f * (x * x + z * z);
        // Rounding can push the entry just past ±1, where Asin would return NaN.
        float sinPitch = Math.Clamp(-m12, -1f, 1f);
        float pitch, yaw, roll;
        // Within about 0.26° of ±90° pitch the entries used for yaw and roll shrink towards zero,
        // so their angles would be mostly rounding noise.
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Gimbal lock: fold roll into yaw.
            float m00 = 1f - 2f * (y * y + z * z);
            float m20 = 2f * (x * z - w * y);
            pitch = PortableMath.Asin(sinPitch);
            // At pitch 90 only yaw − roll is determined: (90, 50, 20) comes back as (90, 30, 0).
            yaw = PortableMath.Atan2(-m20, m00);
            roll = 0f;
        }
        else
        {
            pitch = PortableMath.Asin(sinPitch);
            // Both arguments carry the factor cos(pitch), positive here, which cancels. Pitch
            // stays within ±90°, so (120, 0, 0) returns as the equal rotation (60, 180, 180).
            yaw = PortableMath.Atan2(m02, m22);
            roll = PortableMath.Atan2(m10, m11);
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        // A tiny negative plus 360 can round to 360 itself; values just below a full turn also
        // snap to 0.
        if (r >= 360f || r > 359.9999f) r = 0f;
        return r;
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // Up is parallel to forward (or zero), so another axis stands in; X serves when forward is
        // nearly vertical.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the x, y and z axes, as row vectors need, so +Z turns to forward.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Not clamped: t outside 0..1 extrapolates.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    /// <summary>
    /// Triangle wave between 0 and length: with length 3, t = 4 gives 2 and t = −1 wraps to 5,
    /// giving 1.
    /// </summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float m = t % (2 * length);
        if (m < 0) m += 2 * length;
        return length - MathF.Abs(m - length);
    }

    /// <summary>
    /// Vectors shorter than 1e-6 give zero instead of a division by a vanishing length.
    /// </summary>
    public static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(v);
}

/// <summary>RGBA colour, floats 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>From 0xRRGGBB.</summary>
    public static Color Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, a);

    /// <summary>
    /// Exact comparison without tolerance, so colours computed by different routes may differ.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>A half line: origin and unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;
    /// <summary>
    /// A near-zero direction is stored as zero, and GetPoint then returns Origin at any finite
    /// distance.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = MathUtil.SafeNormalize(direction); }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
