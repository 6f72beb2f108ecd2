/*
 * Checks that a gradient sorts its keys by time, blends linearly between neighbours and holds the
 * end values outside them. Colour and alpha have separate keys, which RedGreenBlue sets up for the
 * evaluation test.
 */
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform.Rendering;

public class GradientTests
{
    static Gradient RedGreenBlue()
    {
        var g = new Gradient();
        // Given out of order on purpose: keys are sorted by time.
        g.SetKeys(
            new[] { new GradientColorKey(Color.Blue, 1f), new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.5f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        return g;
    }

    /// <summary>
    /// At t = 0.25 the colour is halfway from red at 0 to green at 0.5, giving (0.5, 0.5, 0), while
    /// alpha runs over the whole range and gives 0.75. Times -3 and 7 take the first and last keys.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.75f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(-3f, 1f, 0f, 0f, 1f)]
    [InlineData(7f, 0f, 0f, 1f, 0f)]
    public void EvaluatesAtAndBetweenKeys(float t, float r, float g, float b, float a)
    {
        var c = RedGreenBlue().Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void DefaultsAndEmptyKeysAreOpaqueWhite()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        var g = new Gradient();
        g.SetKeys(Array.Empty<GradientColorKey>(), Array.Empty<GradientAlphaKey>());
        Assert.Equal(Color.White, g.Evaluate(0.3f));
        // Null key arrays count as empty ones and must not throw.
        g.SetKeys(null, null);
        Assert.Equal(Color.White, g.Evaluate(0.3f));
    }
}
