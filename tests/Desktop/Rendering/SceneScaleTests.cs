/*
 * Checks how large the 3D scene is drawn relative to the view, from the renderer's name, the
 * view's size and an optional scale given as text. A SceneScale is built from the name and the
 * text, and For then answers for a given width and height. A valid text wins over the renderer;
 * otherwise software renderers are held to a pixel budget and others draw at full size.
 */
using RunwayRush.Desktop.Rendering;
using Xunit;

namespace RunwayRush.Tests.Desktop.Rendering;

public class SceneScaleTests
{
    /// <summary>
    /// The AMD row names LLVM and is still a graphics card, so a match on "LLVM" alone would slow
    /// real cards down. An empty or null name counts as not software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("D3D12 (Microsoft Basic Render Driver)", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void SoftwareRenderersAreKnownByName(string renderer, bool software) =>
        Assert.Equal(software, SceneScale.IsSoftware(renderer));

    /// <summary>
    /// The scale applies to both sides, so the pixel count goes with its square. The budget is 540
    /// x 960 = 518400 pixels; 720 x 1280 has 921600, and the square root of 518400 / 921600 is
    /// 0.75. The 8640 x 15360 view would come to 0.0625, which is raised to 0.25.
    /// </summary>
    [Theory]
    // A card draws at full resolution whatever the size.
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 1080, 1920, 1f)]
    // Software: up to the budget at full resolution, beyond it the scene keeps to the budget's pixels.
    [InlineData("llvmpipe", 540, 960, 1f)]
    [InlineData("llvmpipe", 360, 640, 1f)]
    [InlineData("llvmpipe", 1080, 1920, 0.5f)]
    [InlineData("llvmpipe", 720, 1280, 0.75f)]
    // A huge window never goes below the smallest scale.
    [InlineData("llvmpipe", 8640, 15360, 0.25f)]
    public void TheSceneKeepsToTheSoftwareBudget(string renderer, int width, int height, float expected)
    {
        var scale = new SceneScale(renderer, null);
        Assert.Equal(expected, scale.For(width, height), 3);
        Assert.Null(scale.Problem);
    }

    [Theory]
    [InlineData("0.6", 0.6f)]
    [InlineData("1", 1f)]
    [InlineData("0.25", 0.25f)]
    [InlineData(" 0.8 ", 0.8f)]
    public void AScaleSetByHandHoldsOnAnyRenderer(string text, float expected)
    {
        // Without the text these two calls would give 0.5 and 1, so the expected value can only
        // come from the text.
        Assert.Equal(expected, new SceneScale("llvmpipe", text).For(1080, 1920), 3);
        Assert.Equal(expected, new SceneScale("NVIDIA GeForce", text).For(540, 960), 3);
    }

    /// <summary>
    /// Accepted values run from 0.25 to 1. NaN needs its own row because it compares false with
    /// both limits, and "0,5" shows that a decimal comma is not taken for a point.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("0.1")]
    [InlineData("1.5")]
    [InlineData("-1")]
    [InlineData("NaN")]
    [InlineData("half")]
    [InlineData("0,5")]
    public void AWrongScaleIsSaidAndTheUsualOneKept(string text)
    {
        var scale = new SceneScale("llvmpipe", text);
        Assert.Null(scale.Forced);
        Assert.Contains(SceneScale.Variable, scale.Problem);
        Assert.Contains(text, scale.Problem);
        Assert.Equal(0.5f, scale.For(1080, 1920), 3);
    }

    [Fact]
    public void NoTextMeansNoScaleSetByHand()
    {
        // Blank text is the same as none: it must not be reported as a wrong scale.
        foreach (var text in new[] { null, "", "  " })
        {
            var scale = new SceneScale("llvmpipe", text);
            Assert.Null(scale.Forced);
            Assert.Null(scale.Problem);
        }
    }

    /// <summary>
    /// The first row's 0.5 is worked out for the 1080 x 1920 passed below; the last row shows that
    /// a null renderer still gives a readable line.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", null, "llvmpipe (LLVM 15.0.6, 256 bits); the scene is drawn at most 518400 pixels large, as software renders it, and scaled up to the view (now 0.5 across)")]
    [InlineData("NVIDIA GeForce", null, "NVIDIA GeForce; the scene is drawn at the view's full resolution")]
    [InlineData(null, "0.75", "renderer unknown; the scene is drawn at 0.75 of the view's pixels across, as RUNWAY_RUSH_SCENE_SCALE says")]
    public void TheLogSaysHowTheSceneIsDrawn(string renderer, string forced, string said) =>
        Assert.Equal($"Graphics: {said}.", new SceneScale(renderer, forced).Describe(1080, 1920));
}
