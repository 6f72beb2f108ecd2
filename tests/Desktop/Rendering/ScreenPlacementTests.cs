using RunwayRush.Desktop;
using Xunit;

namespace RunwayRush.Tests.Desktop.Rendering;

/// <summary>
/// The real window under a virtual display, on fixture scenes: a box above and left of the middle, red
/// on the face toward the camera (an inverted cull, a mirrored or transposed view or a flipped face cull
/// moves the red or loses it); two lit boxes whose colours are read back.
/// </summary>
public class ScreenPlacementTests
{
    /// <summary>The window's picture of a fixture scene, as RGBA rows from the top.</summary>
    static (int w, int h, byte[] rgba) Shot(string fixture)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-fixture-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        try
        {
            var (code, stdout, stderr) = ProgramTests.RunProgram(ProgramTests.FindOnPath("xvfb-run"),
                $"--fixture {fixture} --data-dir \"{dir}\" --screenshot \"{shot}\" --screenshot-after 0.1", 120_000);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            return Png.Decode(File.ReadAllBytes(shot));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    static (int count, double x, double y, int w, int h) Red(string fixture)
    {
        var (w, h, rgba) = Shot(fixture);
        int n = 0; double sx = 0, sy = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (rgba[i] > 200 && rgba[i + 1] < 60 && rgba[i + 2] < 60) { n++; sx += x; sy += y; }
            }
        return (n, n == 0 ? 0 : sx / n, n == 0 ? 0 : sy / n, w, h);
    }

    [SkippableWindowFact]
    public void ABoxLeftOfTheMiddleShowsLeftAndTurningTheCameraRoundMirrorsIt()
    {
        var front = Red("box-left");
        Assert.True(front.count > 5000, $"only {front.count} red pixels");
        // Picture rows run top down: above the middle is a small y.
        Assert.InRange(front.x, 0.1 * front.w, 0.4 * front.w);
        Assert.InRange(front.y, 0.1 * front.h, 0.5 * front.h);

        var back = Red("box-left-behind");
        Assert.True(back.count > 5000, $"only {back.count} red pixels");
        Assert.InRange(back.x, 0.6 * back.w, 0.9 * back.w);
        Assert.InRange(back.y, 0.1 * back.h, 0.5 * back.h);
        Assert.Equal(front.w - front.x, back.x, 5.0);
        Assert.Equal(front.count, back.count, 0.05 * front.count);
    }

    // Lit, opaque and untextured, both boxes are drawn in batches: the colour that reaches the screen is
    // the material's times the vertices' times the light, so a batch that loses either (or bakes a
    // colour of its own) shows here. Each box is read in the middle of the face toward the camera.
    [SkippableWindowFact]
    public void LitBoxesShowTheirMaterialAndVertexColours()
    {
        var (w, h, rgba) = Shot("lit-colours");
        foreach (var (colour, left) in new[] { (RenderFixtures.LeftColour, true), (RenderFixtures.RightColour, false) })
        {
            // The box: pixels on its half that are not the grey sky.
            int n = 0; double sx = 0, sy = 0;
            for (int y = 0; y < h; y++)
                for (int x = left ? 0 : w / 2; x < (left ? w / 2 : w); x++)
                {
                    int i = (y * w + x) * 4;
                    if (Math.Abs(rgba[i] - 128) + Math.Abs(rgba[i + 1] - 128) + Math.Abs(rgba[i + 2] - 128) > 30) { n++; sx += x; sy += y; }
                }
            Assert.True(n > 0.02 * w * h, $"the {(left ? "left" : "right")} box shows in only {n} pixels");
            int cx = (int)(sx / n), cy = (int)(sy / n);
            var expected = new[] { colour.R, colour.G, colour.B }.Select(c => c * RenderFixtures.LitColours * 255f).ToArray();
            for (int dy = -4; dy <= 4; dy++)
                for (int dx = -4; dx <= 4; dx++)
                {
                    int i = ((cy + dy) * w + cx + dx) * 4;
                    for (int k = 0; k < 3; k++)
                        Assert.True(Math.Abs(rgba[i + k] - expected[k]) <= 6,
                            $"the {(left ? "left" : "right")} box at ({cx + dx}, {cy + dy}) is {rgba[i]},{rgba[i + 1]},{rgba[i + 2]}; expected about {string.Join(",", expected.Select(e => e.ToString("F0")))}");
                }
        }
    }
}
