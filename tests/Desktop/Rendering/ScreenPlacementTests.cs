using RunwayRush.Desktop;
using Xunit;

namespace RunwayRush.Tests.Desktop.Rendering;

/// <summary>
/// The real window under a virtual display, on a fixture scene: a box above and left of the middle,
/// red on the face toward the camera. An inverted cull, a mirrored or transposed view or a flipped
/// face cull moves the red or loses it.
/// </summary>
public class ScreenPlacementTests
{
    static (int count, double x, double y, int w, int h) Red(string fixture)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-fixture-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        try
        {
            var (code, stdout, stderr) = ProgramTests.RunProgram(ProgramTests.FindOnPath("xvfb-run"),
                $"--fixture {fixture} --data-dir \"{dir}\" --screenshot \"{shot}\" --screenshot-after 0.1", 120_000);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var (w, h, rgba) = Png.Decode(File.ReadAllBytes(shot));
            int n = 0; double sx = 0, sy = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    if (rgba[i] > 200 && rgba[i + 1] < 60 && rgba[i + 2] < 60) { n++; sx += x; sy += y; }
                }
            return (n, n == 0 ? 0 : sx / n, n == 0 ? 0 : sy / n, w, h);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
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
}
