/*
 * Compares PortableMath with the .NET library: scalar functions by counting the floats between the
 * two results, rotations and matrices by a tolerance. The scalar tests run tables of edge cases
 * and then seeded sweeps, with the double-precision library result, rounded to float, as the
 * reference. Ulps treats both zeros as equal, so tests that care about a zero's sign check it
 * separately. One test recomputes the 2/π table in whole numbers instead of comparing function
 * results.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

/// <summary>
/// The simulation's own maths against the .NET library's, which is accurate to well under a float's
/// last place: within 1 ulp of it everywhere, the edge cases exactly as IEEE 754 and C99 have them.
/// </summary>
public class PortableMathTests
{
    /// <summary>How many floats lie between <paramref name="a"/> and <paramref name="b"/>; 0 for two NaNs.</summary>
    static long Ulps(float a, float b)
    {
        // A NaN on one side only gives the largest distance, so it fails any limit; NaN on both
        // sides counts as agreement.
        if (float.IsNaN(a) || float.IsNaN(b)) return float.IsNaN(a) && float.IsNaN(b) ? 0 : long.MaxValue;
        // Float bits are sign and magnitude, so negatives are mirrored to make neighbouring floats
        // neighbouring integers: float.Epsilon maps to 1, both zeros to 0 and -float.Epsilon to
        // -1. The sum is done in long because the distance between two floats of opposite sign can
        // exceed an int.
        static long Ordered(float f) { int i = BitConverter.SingleToInt32Bits(f); return i < 0 ? int.MinValue - (long)i : i; }
        return Math.Abs(Ordered(a) - Ordered(b));
    }

    static void Within1Ulp(string name, float x, float ours, double reference)
    {
        // The reference is rounded to float first, so a double beyond float's range becomes
        // infinity and is compared as such.
        float expected = (float)reference;
        Assert.True(Ulps(ours, expected) <= 1, $"{name}({x:R}) = {ours:R}, expected {expected:R} ({reference:R})");
    }

    // Edge cases and the places each function is most easily wrong: zeros, π and its halves (where
    // the reduction cancels), the ends of each reduction's range, huge and tiny arguments.
    public static readonly TheoryData<float> Arguments = new()
    {
        0f, -0f, float.Epsilon, -float.Epsilon, 1e-30f, 1e-8f, 0.5f, 1f, -1f,
        MathF.PI / 4, MathF.PI / 2, -MathF.PI / 2, MathF.PI, -MathF.PI, 3 * MathF.PI / 2, 2 * MathF.PI, MathF.BitIncrement(MathF.PI / 4), 0.7853981f,
        10f, 100f, 355f, 1000f, 22.0f / 7, 999999.9f, 1e6f, 1.6e6f, 1.7e6f, 16777216f, 123456789f, 1e10f, 6.0e20f,
        1e30f, 1.7e38f, float.MaxValue, -float.MaxValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void SineCosineAndTangentAreWithinOneUlp(float x)
    {
        Within1Ulp("Sin", x, PortableMath.Sin(x), Math.Sin(x));
        Within1Ulp("Cos", x, PortableMath.Cos(x), Math.Cos(x));
        Within1Ulp("Tan", x, PortableMath.Tan(x), Math.Tan(x));
        var (s, c) = PortableMath.SinCos(x);
        // SinCos has to give the very values of the single functions, not merely close ones;
        // Assert.Equal takes NaN as equal to NaN, which the infinite arguments need.
        Assert.Equal(PortableMath.Sin(x), s);
        Assert.Equal(PortableMath.Cos(x), c);
        // The sign of a zero survives.
        if (x == 0) Assert.Equal(float.IsNegative(x), float.IsNegative(PortableMath.Sin(x)));
    }

    // Turns: the same arguments read as whole turns, against the library's sin(πx) of twice them.
    [Theory]
    [MemberData(nameof(Arguments))]
    [InlineData(0.125f)] [InlineData(0.25f)] [InlineData(-0.75f)] [InlineData(3600.37f)] [InlineData(8388607.5f)]
    public void SinesOfTurnsAreWithinOneUlp(float turns)
    {
        var (s, c) = PortableMath.SinCosTurns(turns);
        // The doubling is done in double, where it is exact, so the reference gets no rounding of
        // its own. A quarter turn becomes SinPi(0.5) = 1, and 8388607.5 turns become
        // CosPi(16777215) = -1, an odd multiple of π.
        Within1Ulp("SinCosTurns.Sin", turns, s, double.SinPi(2.0 * turns));
        Within1Ulp("SinCosTurns.Cos", turns, c, double.CosPi(2.0 * turns));
        Assert.Equal(s, PortableMath.SinTurns(turns));
        if (turns == 0) Assert.Equal(float.IsNegative(turns), float.IsNegative(s));
    }

    [Theory]
    [MemberData(nameof(Arguments))]
    public void ArctangentAndLogarithmAreWithinOneUlp(float x)
    {
        Within1Ulp("Atan", x, PortableMath.Atan(x), Math.Atan(x));
        // Negative arguments belong here too: the library gives NaN for their logarithm, and Ulps
        // then demands NaN from ours.
        Within1Ulp("Log", x, PortableMath.Log(x), Math.Log(x));
    }

    // Where e^x overflows, underflows to the subnormals and to zero, and the ends of each reduction step.
    [Theory]
    [MemberData(nameof(Arguments))]
    [InlineData(88.72283f)] [InlineData(88.72284f)] [InlineData(-87.33655f)] [InlineData(-103.27893f)] [InlineData(-103.97208f)]
    [InlineData(-104.5f)] [InlineData(0.34657359f)] [InlineData(-0.34657359f)] [InlineData(0.3466f)] [InlineData(-2.5f)]
    public void ExponentialIsWithinOneUlp(float x) => Within1Ulp("Exp", x, PortableMath.Exp(x), Math.Exp(x));

    /// <summary>
    /// Covers the domain from -1 to 1 with its ends, then the first floats past them, where the
    /// expected result is NaN.
    /// </summary>
    public static readonly TheoryData<float> UnitArguments = new()
    {
        0f, -0f, float.Epsilon, 1e-20f, 0.25f, 0.5f, -0.5f, 0.7071068f, 0.9f, 0.99999f, 0.9999999f, 1f, -1f,
        1.0000001f, -1.0000001f, 2f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(UnitArguments))]
    public void ArcsineAndArccosineAreWithinOneUlpAndNaNOutside(float x)
    {
        Within1Ulp("Asin", x, PortableMath.Asin(x), Math.Asin(x));
        Within1Ulp("Acos", x, PortableMath.Acos(x), Math.Acos(x));
    }

    // Every quadrant and axis, both zeros, the infinities and NaN, exactly as C99 says (the sign of
    // a zero included); then ordinary points within 1 ulp.
    // (A table, not attributes: xunit takes 0 and −0 for the same inline case.)
    public static readonly TheoryData<float, float> Atan2Points = new()
    {
        { 0f, 0f }, { -0f, 0f }, { 0f, -0f }, { -0f, -0f },
        { 0f, 3f }, { -0f, 3f }, { 0f, -3f }, { -0f, -3f },
        { 3f, 0f }, { -3f, 0f }, { 3f, -0f }, { -3f, -0f },
        { float.PositiveInfinity, float.PositiveInfinity }, { float.NegativeInfinity, float.PositiveInfinity },
        { float.PositiveInfinity, float.NegativeInfinity }, { float.NegativeInfinity, float.NegativeInfinity },
        { 2f, float.PositiveInfinity }, { -2f, float.PositiveInfinity }, { 2f, float.NegativeInfinity }, { -2f, float.NegativeInfinity },
        { float.PositiveInfinity, 2f }, { float.NegativeInfinity, -2f },
        { float.NaN, 1f }, { 1f, float.NaN },
        { 1f, 1f }, { -1f, -1f }, { 1e-40f, 1e38f }, { 1e38f, -1e-40f }, { 0.3f, -0.4f }, { -5f, 1e-3f },
    };

    [Theory]
    [MemberData(nameof(Atan2Points))]
    public void Arctangent2KeepsTheQuadrantsZerosAndInfinities(float y, float x)
    {
        float ours = PortableMath.Atan2(y, x);
        Within1Ulp($"Atan2({y:R}, …)", x, ours, Math.Atan2(y, x));
        // Within1Ulp can't tell the zeros apart. The sign comes from the double result, which may
        // not be zero itself: 1e-40 over 1e38 is about 1e-78, too small for a float but still
        // positive.
        if (ours == 0) Assert.Equal(double.IsNegative(Math.Atan2(y, x)), float.IsNegative(ours));
    }

    [Fact]
    public void LogarithmKeepsItsExactValuesAndLimits()
    {
        // Exact equality, not 1 ulp: the logarithm of 1 has to be a true zero.
        Assert.Equal(0f, PortableMath.Log(1f));
        Assert.Equal(float.NegativeInfinity, PortableMath.Log(0f));
        Assert.Equal(float.NegativeInfinity, PortableMath.Log(-0f));
        Assert.True(float.IsNaN(PortableMath.Log(-1e-30f)));
        Assert.Equal(float.PositiveInfinity, PortableMath.Log(float.PositiveInfinity));
        Within1Ulp("Log", MathF.E, PortableMath.Log(MathF.E), Math.Log(MathF.E));
    }

    // Hundreds of thousands of seeded arguments over the ranges the game uses and far beyond.
    [Theory]
    [InlineData(-10f, 10f)]
    [InlineData(-2000f, 2000f)]
    [InlineData(-3e6f, 3e6f)]
    [InlineData(1e9f, 1e12f)]
    public void SweepsStayWithinOneUlp(float lo, float hi)
    {
        // A fixed seed gives the same arguments on each run, so a failure can be repeated.
        var r = new Random(7);
        long worst = 0;
        for (int i = 0; i < 100_000; i++)
        {
            float x = lo + (float)r.NextDouble() * (hi - lo);
            worst = Math.Max(worst, Ulps(PortableMath.Sin(x), (float)Math.Sin(x)));
            worst = Math.Max(worst, Ulps(PortableMath.Cos(x), (float)Math.Cos(x)));
            worst = Math.Max(worst, Ulps(PortableMath.Tan(x), (float)Math.Tan(x)));
            worst = Math.Max(worst, Ulps(PortableMath.Atan(x), (float)Math.Atan(x)));
            float y = lo + (float)r.NextDouble() * (hi - lo);
            worst = Math.Max(worst, Ulps(PortableMath.Atan2(y, x), (float)Math.Atan2(y, x)));
            // Arcsine and arccosine get their own argument between -1 and 1, since most of the
            // sweep's x values lie outside their domain.
            float u = (float)(r.NextDouble() * 2 - 1);
            worst = Math.Max(worst, Ulps(PortableMath.Asin(u), (float)Math.Asin(u)));
            worst = Math.Max(worst, Ulps(PortableMath.Acos(u), (float)Math.Acos(u)));
            // The added Epsilon keeps the logarithm's argument above zero even when x is 0, and is
            // lost in rounding at ordinary sizes.
            float p = MathF.Abs(x) + float.Epsilon;
            worst = Math.Max(worst, Ulps(PortableMath.Log(p), (float)Math.Log(p)));
            // Scales wide ranges down to about ±100, so the sweep passes through the ends of the
            // exponential instead of being nearly all infinity or zero. For hi = 2000 the divisor
            // is 20; for hi = 10 it stays 1. Past about 88.7 both sides overflow to infinity and
            // count as equal.
            float e = x / MathF.Max(1f, hi / 100f);
            worst = Math.Max(worst, Ulps(PortableMath.Exp(e), (float)Math.Exp(e)));
            worst = Math.Max(worst, Ulps(PortableMath.SinTurns(y), (float)double.SinPi(2.0 * y)));
            worst = Math.Max(worst, Ulps(PortableMath.SinCosTurns(y).Cos, (float)double.CosPi(2.0 * y)));
        }
        Assert.True(worst <= 1, $"{worst} ulps");
    }

    // The large-argument reduction rests on these bits: 2/π worked out anew with whole numbers
    // (π = 16 atan 1/5 − 4 atan 1/239) must start with them.
    [Fact]
    public void TheBitsOfTwoOverPiAreTwoOverPi()
    {
        var table = PortableMath.TwoOverPiTable;
        int bits = table.Length * 64;
        // The scale is 2^(bits + 64). The 64 extra low bits take up the truncation of the
        // divisions below, and are shifted off before the comparison.
        var one = System.Numerics.BigInteger.One << (bits + 64);
        System.Numerics.BigInteger Atan(int n)
        {
            // Sums atan(1/n) = 1/n − 1/(3n³) + 1/(5n⁵) − … in scaled whole numbers. Here term
            // holds 1/n^k without the division by k, and the loop ends once it truncates to zero.
            System.Numerics.BigInteger sum = 0, term = one / n;
            for (int k = 1; term != 0; k += 2, term /= (System.Numerics.BigInteger)n * n)
                sum += (k % 4 == 1 ? 1 : -1) * (term / k);
            return sum;
        }
        var pi = 16 * Atan(5) - 4 * Atan(239);
        var twoOverPi = (2 * one * one / pi) >> 64;      // 2/π scaled by 2^bits
        // The table's first word holds the highest bits: with three words, or 192 bits, the shifts
        // are 128, 64 and 0. Since 2/π is below 1, nothing lies above the first word.
        for (int w = 0; w < table.Length; w++)
            Assert.Equal((ulong)((twoOverPi >> (bits - 64 * (w + 1))) & ulong.MaxValue), table[w]);
    }

    // ---- rotations and transforms: the same as System.Numerics within rounding ----

    static Quaternion RandomRotation(Random r) =>
        Quaternion.Normalize(new Quaternion((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f));

    /// <summary>
    /// Each component lies within half the scale of zero, so ±5 by default.
    /// </summary>
    static Vector3 RandomVector(Random r, float scale = 10f) =>
        new(((float)r.NextDouble() - 0.5f) * scale, ((float)r.NextDouble() - 0.5f) * scale, ((float)r.NextDouble() - 0.5f) * scale);

    static void Near(Quaternion expected, Quaternion actual, float tolerance = 1e-5f)
    {
        // q and −q are the same rotation.
        if (Quaternion.Dot(expected, actual) < 0) actual = -actual;
        Assert.True(Math.Abs(expected.X - actual.X) <= tolerance && Math.Abs(expected.Y - actual.Y) <= tolerance
            && Math.Abs(expected.Z - actual.Z) <= tolerance && Math.Abs(expected.W - actual.W) <= tolerance, $"{actual} against {expected}");
    }

    /// <summary>
    /// The tolerance grows with the expected length once that passes 1: at length 20 the default
    /// admits 0.002.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"{actual} against {expected}");

    [Fact]
    public void RotationsAgreeWithSystemNumerics()
    {
        var r = new Random(11);
        for (int i = 0; i < 2000; i++)
        {
            Quaternion a = RandomRotation(r), b = RandomRotation(r);
            var v = RandomVector(r);
            float t = (float)r.NextDouble();
            Near(a * b, PortableMath.Multiply(a, b));
            Near(Vector3.Transform(v, a), PortableMath.Rotate(v, a));
            // The library's Lerp also takes the shorter way round and normalizes, so it is a fair
            // reference for Nlerp.
            Near(Quaternion.Lerp(a, b, t), PortableMath.Nlerp(a, b, t));
            // Angles reach ±10 rad, more than a full turn either way, so angles outside one turn
            // are covered as well.
            float yaw = ((float)r.NextDouble() - 0.5f) * 20f, pitch = ((float)r.NextDouble() - 0.5f) * 20f, roll = ((float)r.NextDouble() - 0.5f) * 20f;
            Near(Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll), PortableMath.FromYawPitchRoll(yaw, pitch, roll));
            Near(Quaternion.CreateFromYawPitchRoll(yaw, 0, 0), PortableMath.FromYawPitchRoll(yaw, 0, 0));
            // The offset turns a zero vector, which can't be normalized, into a usable axis.
            var axis = Vector3.Normalize(RandomVector(r) + new Vector3(0.01f));
            Near(Quaternion.CreateFromAxisAngle(axis, yaw), PortableMath.FromAxisAngle(axis, yaw));
        }
        // The way from a rotation to itself, or to its own negative (the same rotation), stays put.
        var q = RandomRotation(r);
        Near(q, PortableMath.Nlerp(q, q, 0.3f));
        Near(q, PortableMath.Nlerp(q, -q, 0.7f));
    }

    [Fact]
    public void MatricesAgreeWithSystemNumericsAndASingularOneHasNoInverse()
    {
        var r = new Random(13);
        for (int i = 0; i < 2000; i++)
        {
            // The scales fall between 0.5 and 4.5 and so are never zero, which keeps each matrix
            // invertible. Vectors are rows here, so the product scales first, then rotates, then
            // moves.
            var a = Matrix4x4.CreateScale(RandomVector(r, 4f) + new Vector3(2.5f)) * Matrix4x4.CreateFromQuaternion(RandomRotation(r)) * Matrix4x4.CreateTranslation(RandomVector(r));
            var b = Matrix4x4.CreateFromQuaternion(RandomRotation(r)) * Matrix4x4.CreateTranslation(RandomVector(r));
            var v = RandomVector(r);
            Near(Vector3.Transform(v, a), PortableMath.TransformPoint(v, a));
            Near(Vector3.TransformNormal(v, a), PortableMath.TransformNormal(v, a));
            var ab = PortableMath.Multiply(a, b);
            // Checks the product by what it does to a point: a applies first, then b.
            Near(Vector3.Transform(v, a * b), PortableMath.TransformPoint(v, ab));
            // Both factors are affine, and the short product must then equal the full one exactly,
            // not just nearly.
            Assert.Equal(ab, PortableMath.MultiplyAffine(a, b));
            Assert.True(Matrix4x4.Invert(a, out var expected));
            Assert.True(PortableMath.Invert(a, out var inverse));
            // Inverses are compared by where they send a point, not entry by entry; the next check
            // goes there and back without the library.
            Near(Vector3.Transform(v, expected), PortableMath.TransformPoint(v, inverse));
            Near(v, PortableMath.TransformPoint(PortableMath.TransformPoint(v, a), inverse));
        }
        // A zero y scale flattens space to a plane, so the determinant is 0. Invert has to return
        // false and leave NaN in the result.
        var flat = Matrix4x4.CreateScale(1f, 0f, 1f);
        Assert.False(PortableMath.Invert(flat, out var none));
        Assert.True(float.IsNaN(none.M11));
        Assert.Equal(new Vector3(1.5f, 3f, 4.5f), PortableMath.Lerp(new Vector3(1, 2, 3), new Vector3(2, 4, 6), 0.5f));
        // At t = 0 the start must come back exactly, with no rounding.
        Assert.Equal(new Vector2(2f, 4f), PortableMath.Lerp(new Vector2(2, 4), new Vector2(8, 0), 0f));
    }
}
