/*
 * Checks the general helpers of My: short score texts, nearest and farthest objects, the index of
 * the smallest or largest value, shuffles, and stepwise interpolation. Tests that need scene
 * objects, random numbers or frame time open a HeadlessHost first, while the score and
 * extreme-value tests run without one. Random tests fix the host's seed so their outcome repeats.
 * Interpolation tests run one frame through HostWithDelta, because the step size comes from the
 * frame time and not from an argument.
 */
using System.Numerics;
using Platform;
using RunwayRush;
using Xunit;

namespace RunwayRush.Tests.Util;

public class MyToolsTests
{
    /// <summary>
    /// The next suffix starts at 990 of the current unit, not at 1000, and the decimal is cut, not
    /// rounded: 990 / 1000 = 0.99 shows as 0.9k, and 1150 as 1.1k. Below that point the number is
    /// rounded whole, so 989.9 gives 990. From three digits on the decimal is dropped (123k), and a
    /// negative score gets no suffix.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(950, "950")]
    [InlineData(989.9, "990")]
    [InlineData(990, "0.9k")]
    [InlineData(999, "0.9k")]
    [InlineData(1000, "1k")]
    [InlineData(1050, "1k")]
    [InlineData(1150, "1.1k")]
    [InlineData(1500, "1.5k")]
    [InlineData(12345, "12.3k")]
    [InlineData(123456, "123k")]
    [InlineData(990000, "0.9M")]
    [InlineData(2000000, "2M")]
    [InlineData(3.5e12, "3.5T")]
    [InlineData(4.2e15, "4.2aa")]
    [InlineData(7e90, "7az")]
    [InlineData(-5000, "-5000")]
    public void ScoreShowFormatsLargeNumbers(double score, string expected)
    {
        Assert.Equal(expected, My.ScoreShow(score));
    }

    [Fact]
    public void ScoreShowSuffixTableRunsFromNothingToBz()
    {
        var t = My.ScoreSuffixTable;
        // One empty entry, the four suffixes k, M, B and T, then 26 each for aa to az and ba to
        // bz: 5 + 52 = 57. The index is the power of 1000, so 7e90 = 7 × 1000^30 uses entry 30,
        // "az".
        Assert.Equal(57, t.Count);
        Assert.Equal(new[] { "", "k", "M", "B", "T", "aa" }, t.Take(6));
        Assert.Equal("az", t[30]);
        Assert.Equal("ba", t[31]);
        Assert.Equal("bz", t[56]);
    }

    [Theory]
    [InlineData(1e200)]
    [InlineData(double.MaxValue)]
    [InlineData(double.PositiveInfinity)]
    public void ScoreShowOfHugeValuesStopsAtTheLastSuffix(double score)
    {
        // The last entry, 56, stands for 1e168, and these inputs lie beyond it. The choice of
        // suffix must stop there, even for infinity, which no division makes smaller.
        var s = My.ScoreShow(score);
        Assert.EndsWith("bz", s);
    }

    [Fact]
    public void ScoreShowIntAndFloatFormsMatchTheDoubleForm()
    {
        Assert.Equal("12.3k", My.ScoreShow(12345));
        Assert.Equal("1.5k", My.ScoreShow(1500f));
    }

    [Fact]
    public void ScoreShowIgnoresTheThreadCulture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        Assert.Equal("1.5k", My.ScoreShow(1500.0));
        // The same culture object must still be current, so the formatter may not leave a switched
        // culture behind on the thread.
        Assert.Same(before, System.Globalization.CultureInfo.CurrentCulture);
    }

    // ---- nearest and farthest ----

    static List<Transform> Points(params float[] xs)
    {
        var list = new List<Transform>();
        // The points lie on the x axis, so their distance from a target at the origin is simply
        // |x|.
        foreach (var x in xs) list.Add(new SceneObject("p" + x) { }.Transform.With(new Vector3(x, 0, 0)));
        return list;
    }

    [Fact]
    public void ClosestAndFarestPickTheFirstOfEqualDistances()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("target").Transform;
        // The distances are 5, 2, 2, 9, 9: indexes 1 and 2 tie for nearest, 3 and 4 for farthest.
        // The lower index must win in each overload, whichever order its arguments take.
        var list = Points(5, -2, 2, 9, -9);

        Assert.Same(list[1], My.Closest(target, list, out int ci));
        Assert.Equal(1, ci);
        Assert.Same(list[1], My.Closest(list, target));
        Assert.Same(list[3], My.Farest(target, list, out int fi));
        Assert.Equal(3, fi);

        var objects = list.Select(t => t.Owner).ToList();
        Assert.Same(objects[1], My.Closest(target.Owner, objects));
        Assert.Same(objects[1], My.Closest(objects, target.Owner, out ci));
        Assert.Equal(1, ci);
        Assert.Same(objects[3], My.Farest(target.Owner, objects, out fi));
        Assert.Equal(3, fi);
    }

    [Fact]
    public void FarestOfAllZeroDistancesIsTheFirst()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("target").Transform;
        var list = Points(0, 0, 0);
        // No distance here exceeds 0, so a search that starts from 0 and accepts only larger
        // values would find nothing. The first entry must be returned all the same.
        Assert.Same(list[0], My.Farest(target, list, out int i));
        Assert.Equal(0, i);
    }

    [Fact]
    public void ClosestAndFarestOfAnEmptyListGiveNothing()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("target");
        Assert.Null(My.Closest(target.Transform, new List<Transform>(), out int i));
        Assert.Equal(-1, i);
        Assert.Null(My.Farest(target, new List<SceneObject>(), out i));
        Assert.Equal(-1, i);
    }

    // ---- extremes ----

    public static IEnumerable<object[]> IntExtremes => new[]
    {
        new object[] { new int[0], -1, -1 },
        new object[] { new[] { 3, 1, 1 }, 1, 0 },
        new object[] { new[] { 1, 3, 3 }, 0, 1 },
        new object[] { new[] { int.MaxValue, int.MaxValue }, 0, 0 },
        new object[] { new[] { int.MinValue, 4 }, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(IntExtremes))]
    public void MinimalAndMaximalOfInts(int[] values, int minIndex, int maxIndex)
    {
        // Each row holds the values, the index of the smallest and the index of the largest. Ties
        // go to the first, so { 3, 1, 1 } gives 1 and 0, and an empty list gives -1 for both. The
        // int.MaxValue row catches a minimum search that starts from that value and accepts only
        // smaller ones.
        var list = values.ToList();
        Assert.Equal(minIndex, My.Minimal(list));
        Assert.Equal(minIndex, My.Smallest(list));
        Assert.Equal(maxIndex, My.Maximal(list));
        Assert.Equal(maxIndex, My.Biggest(list));
    }

    /// <summary>
    /// The last row uses -float.MaxValue, the lowest finite float. float.MinValue is the same
    /// number, whereas float.Epsilon is the smallest positive one.
    /// </summary>
    public static IEnumerable<object[]> FloatExtremes => new[]
    {
        new object[] { new float[0], -1, -1 },
        new object[] { new[] { 3f, 1f, 1f }, 1, 0 },
        new object[] { new[] { -0.5f, 2.5f, -0.5f, 2.5f }, 0, 1 },
        new object[] { new[] { float.MaxValue, -float.MaxValue }, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(FloatExtremes))]
    public void MinimalAndMaximalOfFloats(float[] values, int minIndex, int maxIndex)
    {
        var list = values.ToList();
        Assert.Equal(minIndex, My.Minimal(list));
        Assert.Equal(minIndex, My.Smallest(list));
        Assert.Equal(maxIndex, My.Maximal(list));
        Assert.Equal(maxIndex, My.Biggest(list));
    }

    // ---- shuffles ----

    [Fact]
    public void ShuffleOfOneElementDrawsNoRandomNumber()
    {
        using var host = new HeadlessHost(seed: 7);
        var single = new List<int> { 42 };
        Assert.Same(single, My.Shuffle(single));
        My.Shuffle(new[] { Vector3.One });
        My.Shuffle(new List<Color>());
        Assert.Equal(42, single[0]);
        // A new source with the same seed must give the same next number as the engine. Had one of
        // the three calls above drawn a number, the two sequences would be out of step.
        Assert.Equal(new RandomSource(7).NextUInt(), host.Engine.Random.NextUInt());
    }

    [Fact]
    public void ShuffleKeepsTheElementsAndChangesTheArgumentInPlace()
    {
        using var host = new HeadlessHost(seed: 3);
        var list = Enumerable.Range(0, 20).ToList();
        Assert.Same(list, My.Shuffle(list));
        Assert.Equal(Enumerable.Range(0, 20), list.OrderBy(x => x));
        // The shuffled order could by chance equal the sorted one, but the fixed seed makes the
        // outcome the same on each run.
        Assert.NotEqual(Enumerable.Range(0, 20), list);

        var array = Enumerable.Range(0, 20).Select(i => (float)i).ToArray();
        Assert.Same(array, My.Shuffle(array));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (float)i), array.OrderBy(x => x));
    }

    [Fact]
    public void ShuffleDrawsEveryOrderOfThree()
    {
        using var host = new HeadlessHost(seed: 11);
        var seen = new Dictionary<string, int>();
        for (int n = 0; n < 600; n++)
        {
            var a = My.Shuffle(new[] { 1, 2, 3 });
            var key = string.Join("", a);
            seen[key] = seen.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, seen.Count);
        // With 600 draws over 6 orders, about 100 of each are expected. The standard deviation is
        // about 9, so 60 to 140 leaves wide room for chance yet still exposes a biased shuffle.
        Assert.All(seen.Values, c => Assert.InRange(c, 60, 140));
    }

    // ---- interpolation ----

    static HeadlessHost HostWithDelta(float dt)
    {
        // Step is set before the frame runs, so that the frame time read by Interpolate is dt. The
        // caller owns the host and disposes it.
        var host = new HeadlessHost { Step = dt };
        host.Frames(1);
        return host;
    }

    [Theory]
    // target, smooth, expected (range 0 → 10 in 1 s, dt 0.1 s)
    [InlineData(0f, false, 1f)]
    [InlineData(0f, true, 0.27f)]          // starts slow
    [InlineData(5f, true, 7f)]             // twice the speed in the middle
    [InlineData(1f, true, 1.8f)]           // 8 × 0.1 of the speed
    [InlineData(9.9f, true, 10f)]          // clamped at the end
    [InlineData(10f, true, 10f)]           // already there: no step
    [InlineData(-5f, false, 1.01f)]        // outside: starts over just past the start
    [InlineData(12f, true, 0.28f)]
    public void InterpolateStepsOneFrame(float target, bool smooth, float expected)
    {
        using var host = HostWithDelta(0.1f);
        // The plain step is 10 / 1 s × 0.1 s = 1. Smoothing scales it by the position in the
        // range: 0.27 at the start, 2 in the middle. A value outside the range is first put at
        // 0.01, so 12 becomes 0.01 + 0.27 = 0.28.
        Assert.Equal(expected, My.Interpolate(target, 0f, 10f, 1f, smooth), 4);
    }

    [Fact]
    public void InterpolateCoversTheRangeInTimeToWithoutSmoothing()
    {
        using var host = HostWithDelta(0.1f);
        float v = 0f;
        for (int i = 0; i < 9; i++) v = My.Interpolate(v, 0f, 10f, 1f, false);
        Assert.InRange(v, 8.9f, 9.1f);
        // Ten steps of 0.1 may end a hair short of 10 through rounding. The eleventh is then
        // clamped to the end, which allows the exact comparison below.
        for (int i = 0; i < 2; i++) v = My.Interpolate(v, 0f, 10f, 1f, false);
        Assert.Equal(10f, v);
    }

    [Fact]
    public void InterpolateRunsDownwardAndLeavesAnEmptyRangeAlone()
    {
        using var host = HostWithDelta(0.1f);
        Assert.Equal(9f, My.Interpolate(10f, 10f, 0f, 1f, false), 4);
        // 0.5 - 1 would pass the lower end, so the result is clamped to 0. Clamping has to follow
        // the direction of the range, since its start is above its end.
        Assert.Equal(0f, My.Interpolate(0.5f, 10f, 0f, 1f, false));
        Assert.Equal(3f, My.Interpolate(3f, 2f, 2f, 1f, true));
    }

    [Fact]
    public void InterpolateReportsPercentBeforeTheStepAndOneAtTheEnd()
    {
        using var host = HostWithDelta(0.1f);
        float v = My.Interpolate(5f, 0f, 10f, 1f, false, out float percent);
        Assert.Equal(6f, v, 4);
        // The fraction belongs to the value passed in, 5 of 10, although the returned value is
        // already 6. A step that reaches the end reports 1 instead, not the 0.95 that 9.5 would
        // give, and so does an empty range.
        Assert.Equal(0.5f, percent, 4);
        v = My.Interpolate(9.5f, 0f, 10f, 1f, false, out percent);
        Assert.Equal(10f, v);
        Assert.Equal(1f, percent);
        My.Interpolate(2f, 2f, 2f, 1f, false, out percent);
        Assert.Equal(1f, percent);
    }

    [Fact]
    public void InterpolateOfVectorsAndRotationsWorksPerComponent()
    {
        using var host = HostWithDelta(0.1f);
        var v3 = My.Interpolate(Vector3.Zero, Vector3.Zero, new Vector3(10, -10, 0), 1f, false);
        Assert.Equal(new Vector3(1, -1, 0), v3);
        // X is halfway through its range and moves at double speed (5 + 2), while Y is at its
        // start and moves slowly. Smoothing therefore uses each component's own position, not one
        // shared fraction.
        var v2 = My.Interpolate(new Vector2(5, 0), Vector2.Zero, new Vector2(10, 10), 1f, true);
        Assert.Equal(7f, v2.X, 4);
        Assert.Equal(0.27f, v2.Y, 4);
        // W has equal start and end and stays 1, while X takes a plain step of 1.
        var q = My.Interpolate(new Quaternion(0, 0, 0, 1), new Quaternion(0, 0, 0, 1), new Quaternion(10, 0, 0, 1), 1f, false);
        Assert.Equal(new Quaternion(1, 0, 0, 1), q); // not renormalised
    }
}

static class TransformTestExtensions
{
    /// <summary>
    /// Returns the same transform, so a new object can be positioned inside the expression that
    /// adds it to a list.
    /// </summary>
    public static Transform With(this Transform t, Vector3 position) { t.Position = position; return t; }
}
