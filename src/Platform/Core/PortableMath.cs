using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The simulation's maths, giving the same bits on every platform. <see cref="MathF"/>'s sine, arctangent
/// and the rest come from the platform's C library, which rounds differently from one system to the next,
/// and System.Numerics rotates and multiplies with them or with a fused multiply-add that only some
/// processors have. Everything here is built from + - * / and square roots, which IEEE 754 rounds
/// exactly everywhere (and .NET never fuses): each function works in double precision and rounds once
/// to float, within 1 ulp of the true value (its tests hold it to that against <see cref="Math"/>).
/// Game code, physics, animation and the bots use these; only what is drawn may use the platform's.
/// </summary>
public static class PortableMath
{
    // ---- trigonometry ----

    /// <summary>Sine of <paramref name="x"/> radians; NaN for NaN or an infinity.</summary>
    public static float Sin(float x) => SinCos(x).Sin;

    /// <summary>Cosine of <paramref name="x"/> radians; NaN for NaN or an infinity.</summary>
    public static float Cos(float x) => SinCos(x).Cos;

    /// <summary>Sine and cosine of <paramref name="x"/> radians at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (float Sin, float Cos) SinCos(float x)
    {
        double r = Reduce(x, out int q);
        return Quadrant(r, q);
    }

    /// <summary>
    /// Sine of <paramref name="turns"/> whole turns (2π <paramref name="turns"/> radians), for what goes
    /// round with time: the turns are reduced exactly, so a phase that has grown for an hour loses nothing.
    /// </summary>
    public static float SinTurns(float turns) => SinCosTurns(turns).Sin;

    /// <summary>Sine and cosine of <paramref name="turns"/> whole turns at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (float Sin, float Cos) SinCosTurns(float turns)
    {
        double r = ReduceTurns(turns, out int q);
        return Quadrant(r, q);
    }

    /// <summary>Tangent of <paramref name="x"/> radians; NaN for NaN or an infinity.</summary>
    public static float Tan(float x)
    {
        double r = Reduce(x, out int q);
        double r2 = r * r, s = r * SinSeries(r2), c = CosSeries(r2);
        return (float)((q & 1) == 0 ? s / c : -c / s);
    }

    /// <summary>Arctangent in radians, in [−π/2, π/2].</summary>
    public static float Atan(float x) => float.IsNaN(x) ? float.NaN : (float)AtanD(x);

    /// <summary>The angle of the point (<paramref name="x"/>, <paramref name="y"/>) from the x axis, in [−π, π], with the usual signed zeros and infinities.</summary>
    public static float Atan2(float y, float x) => (float)Atan2D(y, x);

    /// <summary>Arcsine in radians, in [−π/2, π/2]; NaN outside [−1, 1].</summary>
    public static float Asin(float x)
    {
        if (!(MathF.Abs(x) <= 1f)) return float.NaN;
        double d = x;
        return (float)Atan2D(d, Math.Sqrt((1 - d) * (1 + d)));
    }

    /// <summary>Arccosine in radians, in [0, π]; NaN outside [−1, 1].</summary>
    public static float Acos(float x)
    {
        if (!(MathF.Abs(x) <= 1f)) return float.NaN;
        double d = x;
        return (float)Atan2D(Math.Sqrt((1 - d) * (1 + d)), d);
    }

    // ---- logarithm ----

    /// <summary>Natural logarithm: −∞ at 0, NaN below 0.</summary>
    public static float Log(float x)
    {
        if (float.IsNaN(x) || x < 0f) return float.NaN;
        if (x == 0f) return float.NegativeInfinity;
        if (float.IsPositiveInfinity(x)) return x;
        // x = m 2^e with m in [√½, √2): log x = e ln 2 + log m, and log m = 2 atanh((m − 1) / (m + 1)).
        long bits = BitConverter.DoubleToInt64Bits(x);
        int e = (int)((bits >> 52) & 0x7FF) - 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000F_FFFF_FFFF_FFFFL) | 0x3FF0_0000_0000_0000L);
        if (m > Sqrt2) { m *= 0.5; e++; }
        double s = (m - 1) / (m + 1), s2 = s * s;
        double series = 1.0 / 21;
        for (int k = 19; k >= 3; k -= 2) series = 1.0 / k + s2 * series;
        double logM = 2 * s + 2 * s * s2 * series;
        return (float)(e * Ln2Hi + (e * Ln2Lo + logM));
    }

    /// <summary><c>e</c> to the <paramref name="x"/>: 0 far below, +∞ above 88.72, NaN for NaN.</summary>
    public static float Exp(float x)
    {
        if (float.IsNaN(x)) return x;
        if (x > 89f) return float.PositiveInfinity;
        if (x < -104f) return 0f;
        // x = k ln 2 + r with |r| ≤ ln 2 / 2 (k ln 2 taken off in two parts, so exactly), then e^r by its
        // series and 2^k put into the exponent's bits; the double's range holds every float's result.
        double d = x;
        double k = Math.Round(d * InvLn2);
        double r = (d - k * Ln2Hi) - k * Ln2Lo;
        double series = 1;
        for (int n = 13; n >= 1; n--) series = 1 + r * series / n;
        double scale = BitConverter.Int64BitsToDouble((long)(1023 + (int)k) << 52);
        return (float)(series * scale);
    }

    // ---- rotations and transforms, without the platform's sine or a fused multiply-add ----

    /// <summary>The rotation of <paramref name="radians"/> about a unit <paramref name="axis"/>.</summary>
    public static Quaternion FromAxisAngle(Vector3 axis, float radians)
    {
        var (s, c) = SinCos(radians * 0.5f);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>Roll about z, then pitch about x, then yaw about y (radians), as System.Numerics orders them.</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        // A turn about one axis, as most are: one sine and cosine instead of three (the same numbers).
        if (pitch == 0f && roll == 0f) { var (s, c) = SinCos(yaw * 0.5f); return new Quaternion(0, s, 0, c); }
        var (sr, cr) = SinCos(roll * 0.5f);
        var (sp, cp) = SinCos(pitch * 0.5f);
        var (sy, cy) = SinCos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary><paramref name="a"/> × <paramref name="b"/>: the rotation <paramref name="b"/>, then <paramref name="a"/>.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary><paramref name="v"/> turned by the unit quaternion <paramref name="q"/>.</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        var u = new Vector3(q.X, q.Y, q.Z);
        var t = 2f * Vector3.Cross(u, v);
        return v + q.W * t + Vector3.Cross(u, t);
    }

    /// <summary>The way from <paramref name="a"/> to <paramref name="b"/> at <paramref name="t"/>, straight and normalised, by the shorter arc.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        float wb = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W >= 0f ? t : -t;
        float wa = 1f - t;
        return Quaternion.Normalize(new Quaternion(wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W));
    }

    /// <summary><paramref name="a"/> + (<paramref name="b"/> − <paramref name="a"/>) <paramref name="t"/>.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary><paramref name="a"/> + (<paramref name="b"/> − <paramref name="a"/>) <paramref name="t"/>.</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    /// <summary>The point <paramref name="v"/> through <paramref name="m"/> (row vector, w = 1, no divide), as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>.</summary>
    public static Vector3 TransformPoint(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    /// <summary>The direction <paramref name="v"/> through <paramref name="m"/> without its translation, as <see cref="Vector3.TransformNormal(Vector3, Matrix4x4)"/>.</summary>
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    /// <summary><paramref name="a"/> then <paramref name="b"/> (row vectors: v a b), as <c>a * b</c>.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>
    /// As <see cref="Multiply"/> for two affine matrices (last column 0, 0, 0, 1, as a transform's are),
    /// without the terms that are zero: the same values, in little more than half the work.
    /// </summary>
    public static Matrix4x4 MultiplyAffine(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        0,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        0,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33,
        0,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + b.M43,
        1);

    /// <summary>
    /// The inverse of <paramref name="m"/> by cofactors; false (and NaNs) when it has none, as
    /// <see cref="Matrix4x4.Invert"/> answers.
    /// </summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

        float kp_lo = k * p - l * o, jp_ln = j * p - l * n, jo_kn = j * o - k * n;
        float ip_lm = i * p - l * mm, io_km = i * o - k * mm, in_jm = i * n - j * mm;
        float a11 = +(f * kp_lo - g * jp_ln + h * jo_kn);
        float a12 = -(e * kp_lo - g * ip_lm + h * io_km);
        float a13 = +(e * jp_ln - f * ip_lm + h * in_jm);
        float a14 = -(e * jo_kn - f * io_km + g * in_jm);
        float det = a * a11 + b * a12 + c * a13 + d * a14;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float inv = 1f / det;

        float gp_ho = g * p - h * o, fp_hn = f * p - h * n, fo_gn = f * o - g * n;
        float ep_hm = e * p - h * mm, eo_gm = e * o - g * mm, en_fm = e * n - f * mm;
        float gl_hk = g * l - h * k, fl_hj = f * l - h * j, fk_gj = f * k - g * j;
        float el_hi = e * l - h * i, ek_gi = e * k - g * i, ej_fi = e * j - f * i;

        result = new Matrix4x4(
            a11 * inv,
            -(b * kp_lo - c * jp_ln + d * jo_kn) * inv,
            +(b * gp_ho - c * fp_hn + d * fo_gn) * inv,
            -(b * gl_hk - c * fl_hj + d * fk_gj) * inv,
            a12 * inv,
            +(a * kp_lo - c * ip_lm + d * io_km) * inv,
            -(a * gp_ho - c * ep_hm + d * eo_gm) * inv,
            +(a * gl_hk - c * el_hi + d * ek_gi) * inv,
            a13 * inv,
            -(a * jp_ln - b * ip_lm + d * in_jm) * inv,
            +(a * fp_hn - b * ep_hm + d * en_fm) * inv,
            -(a * fl_hj - b * el_hi + d * ej_fi) * inv,
            a14 * inv,
            +(a * jo_kn - b * io_km + c * in_jm) * inv,
            -(a * fo_gn - b * eo_gm + c * en_fm) * inv,
            +(a * fk_gj - b * ek_gi + c * ej_fi) * inv);
        return true;
    }

    // ---- the double-precision kernels ----

    const double PiD = 3.141592653589793, HalfPi = 1.5707963267948966, QuarterPi = 0.7853981633974483, TwoPi = 6.283185307179586;
    const double TwoOverPi = 0.6366197723675814, Sqrt2 = 1.4142135623730951, InvLn2 = 1.4426950408889634;
    // ln 2 in two parts: the first has its low bits zero, so e × Ln2Hi is exact for any float's exponent.
    const double Ln2Hi = 6.93147180369123816490e-01, Ln2Lo = 1.90821492927058770002e-10;
    // π/2 in three parts of 33 bits each: k × part is exact while k < 2^20.
    const double Pio2A = 1.57079632673412561417e+00, Pio2B = 6.07710050630396597660e-11, Pio2C = 2.02226624871116645580e-21;
    const double CodyWaiteLimit = 1.0e6;
    static readonly double TwoToMinus94 = BitConverter.Int64BitsToDouble((1023L - 94) << 52);

    // sin and cos of r + q π/2 from those of r.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static (float Sin, float Cos) Quadrant(double r, int q)
    {
        double r2 = r * r;
        long s = BitConverter.DoubleToInt64Bits(r * SinSeries(r2)), c = BitConverter.DoubleToInt64Bits(CosSeries(r2));
        // An odd quarter swaps them (the cosine's turn negating the sine), two quarters negate both;
        // picked by their bits, not by a branch the processor would guess wrong half the time.
        long odd = -(long)(q & 1), negate = (long)(q & 2) << 62;
        long sin = ((s & ~odd) | (c & odd)) ^ negate;
        long cos = ((c & ~odd) | ((s ^ long.MinValue) & odd)) ^ negate;
        return ((float)BitConverter.Int64BitsToDouble(sin), (float)BitConverter.Int64BitsToDouble(cos));
    }

    /// <summary>turns = (r / 2π) + q / 4 (q taken mod 4), r in [−π/4, π/4]; NaN for NaN or an infinity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double ReduceTurns(float turns, out int q)
    {
        double u = turns;
        if (!double.IsFinite(u)) { q = 0; return double.NaN; }
        // Every step is exact in double for any float: quarters are whole, and what is left is a float's
        // bits less a few high ones.
        double quarters = Math.Round(4 * u);
        q = (int)(quarters - 4 * Math.Floor(quarters * 0.25));
        // Near zero what is left is the float itself, the sign of a zero included.
        double f = quarters == 0 ? u : u - 0.25 * quarters;
        return f * TwoPi;
    }

    /// <summary>x = r + q π/2 (q taken mod 4), r in [−π/4, π/4]; NaN for NaN or an infinity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double Reduce(float x, out int q)
    {
        double d = x;
        if (!(Math.Abs(d) < CodyWaiteLimit)) return ReduceLarge(x, out q);
        // Near zero r is x itself, the sign of a zero included.
        if (Math.Abs(d) <= QuarterPi) { q = 0; return d; }
        double k = Math.Round(d * TwoOverPi);
        q = (int)k;
        return ((d - k * Pio2A) - k * Pio2B) - k * Pio2C;
    }

    // 2/π in binary, the first 256 bits after the point: enough for any float's reduction.
    static readonly ulong[] TwoOverPiBits = { 0xA2F9836E4E441529, 0xFC2757D1F534DDC0, 0xDB6295993C439041, 0xFE5163ABDEBBC561 };

    /// <summary>The bits of 2/π in use (tests check them against 2/π worked out with whole numbers).</summary>
    internal static ReadOnlySpan<ulong> TwoOverPiTable => TwoOverPiBits;

    // Large arguments: x = m 2^e with a 24-bit m, and x 2/π is m times the bits of 2/π from near e on
    // (those before only add multiples of 4, which change nothing), in whole numbers.
    static double ReduceLarge(float x, out int q)
    {
        q = 0;
        if (!float.IsFinite(x)) return double.NaN;
        int bits = BitConverter.SingleToInt32Bits(x);
        int e = ((bits >> 23) & 0xFF) - 150;
        ulong m = (uint)(bits & 0x7FFFFF) | 0x800000u;
        // 96 bits of 2/π starting at bit e − 1 after the point: x 2/π = m W 2^-94.
        var window = (UInt128)Bits64(e - 2) << 32 | Bits64(e + 62) >> 32;
        UInt128 product = m * window;
        int k = (int)(product >> 94) & 3;
        var one = UInt128.One << 94;
        var fraction = product & (one - 1);
        // The nearer multiple of π/2: past one half, count one more and go back from it.
        bool back = fraction >> 93 != 0;
        if (back) { fraction = one - fraction; k++; }
        double r = (double)fraction * TwoToMinus94 * HalfPi;
        if (back) r = -r;
        if (bits < 0) { r = -r; k = -k; }
        q = k & 3;
        return r;
    }

    // 64 bits of 2/π from bit s after the point (0 is the first); bits before the point are zero.
    static ulong Bits64(int s)
    {
        var t = TwoOverPiBits;
        if (s <= -64) return 0;
        if (s < 0) return t[0] >> -s;
        int w = s >> 6, r = s & 63;
        ulong hi = w < t.Length ? t[w] : 0, lo = w + 1 < t.Length ? t[w + 1] : 0;
        return r == 0 ? hi : hi << r | lo >> (64 - r);
    }

    // Taylor series on [−π/4, π/4], written out: the first term left out is below 1e-11 of the result,
    // far inside the half ulp (3e-8) a float may lose when the double is rounded.
    const double S3 = -1.0 / 6, S5 = 1.0 / 120, S7 = -1.0 / 5040, S9 = 1.0 / 362880, S11 = -1.0 / 39916800;
    const double C2 = -1.0 / 2, C4 = 1.0 / 24, C6 = -1.0 / 720, C8 = 1.0 / 40320, C10 = -1.0 / 3628800, C12 = 1.0 / 479001600;

    // sin r = r SinSeries(r²), cos r = CosSeries(r²).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double SinSeries(double r2) => 1 + r2 * (S3 + r2 * (S5 + r2 * (S7 + r2 * (S9 + r2 * S11))));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double CosSeries(double r2) => 1 + r2 * (C2 + r2 * (C4 + r2 * (C6 + r2 * (C8 + r2 * (C10 + r2 * C12)))));

    // atan a = a − a³/3 + a⁵/5 − … for |a| ≤ tan(π/16): the first term left out is below 1e-14.
    const double A3 = -1.0 / 3, A5 = 1.0 / 5, A7 = -1.0 / 7, A9 = 1.0 / 9, A11 = -1.0 / 11, A13 = 1.0 / 13, A15 = -1.0 / 15, A17 = 1.0 / 17, A19 = -1.0 / 19;

    static double AtanD(double z)
    {
        double a = Math.Abs(z);
        bool inverted = a > 1;
        if (double.IsPositiveInfinity(a)) return z > 0 ? HalfPi : -HalfPi;
        if (inverted) a = 1 / a;
        // Halve the angle twice, atan a = 2 atan(a / (1 + √(1 + a²))), down to |a| ≤ tan(π/16).
        a /= 1 + Math.Sqrt(1 + a * a);
        a /= 1 + Math.Sqrt(1 + a * a);
        double a2 = a * a;
        double r = 4 * a * (1 + a2 * (A3 + a2 * (A5 + a2 * (A7 + a2 * (A9 + a2 * (A11 + a2 * (A13 + a2 * (A15 + a2 * (A17 + a2 * A19)))))))));
        if (inverted) r = HalfPi - r;
        return z < 0 ? -r : r;
    }

    static double Atan2D(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        bool yNegative = double.IsNegative(y);
        if (y == 0) return double.IsNegative(x) ? (yNegative ? -PiD : PiD) : y;
        if (x == 0) return yNegative ? -HalfPi : HalfPi;
        if (double.IsInfinity(x))
        {
            if (double.IsInfinity(y)) return (x > 0 ? QuarterPi : 3 * QuarterPi) * (yNegative ? -1 : 1);
            return x > 0 ? (yNegative ? -0.0 : 0.0) : (yNegative ? -PiD : PiD);
        }
        if (double.IsInfinity(y)) return yNegative ? -HalfPi : HalfPi;
        // From floats, y / x neither overflows nor underflows in double.
        double t = AtanD(Math.Abs(y / x));
        if (x < 0) t = PiD - t;
        return yNegative ? -t : t;
    }
}
