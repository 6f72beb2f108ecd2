using System.Diagnostics;
using RunwayRush.Desktop;
using RunwayRush.Desktop.Rendering;
using Xunit;

namespace RunwayRush.Tests.Desktop.Rendering;

public class SceneScaleWindowTests
{
    /// <summary>A screenshot of the same moment with the scene at the given scale (null: the usual one); the picture and the log.</summary>
    static (int W, int H, byte[] Rgba, string Log) Shot(string scale)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-scale-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        try
        {
            var dll = typeof(CommandLineParser).Assembly.Location;
            var psi = new ProcessStartInfo(ProgramTests.FindOnPath("xvfb-run"),
                $"-a -s \"-screen 0 800x1000x24\" dotnet \"{dll}\" --autoplay --seed 1 --size 540x960 --data-dir \"{dir}\" --screenshot \"{shot}\" --screenshot-after 20")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (scale != null) psi.Environment[SceneScale.Variable] = scale;
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(120_000), "the program did not finish");
            Assert.True(p.ExitCode == 0, err.Result);
            var (w, h, rgba) = Png.Decode(File.ReadAllBytes(shot));
            return (w, h, rgba, File.ReadAllText(Path.Combine(dir, "game.log")));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>Mean difference per colour value (0 to 255) of two pictures seen in 6 x 6 pixel blocks, one of them turned upside down or not.</summary>
    static double Difference(byte[] a, byte[] b, int w, int h, bool flipB)
    {
        const int Block = 6;
        double sum = 0;
        int n = 0;
        for (int by = 0; by + Block <= h; by += Block)
            for (int bx = 0; bx + Block <= w; bx += Block)
                for (int c = 0; c < 3; c++)
                {
                    double sa = 0, sb = 0;
                    for (int y = by; y < by + Block; y++)
                        for (int x = bx; x < bx + Block; x++)
                        {
                            sa += a[(y * w + x) * 4 + c];
                            sb += b[((flipB ? h - 1 - y : y) * w + x) * 4 + c];
                        }
                    sum += Math.Abs(sa - sb) / (Block * Block);
                    n++;
                }
        return sum / n;
    }

    [SkippableWindowFact]
    public void ASceneDrawnAtHalfScaleIsTheSamePictureStretchedOverTheView()
    {
        var full = Shot("1");
        var half = Shot("0.5");
        Assert.Equal((540, 960), (half.W, half.H));
        Assert.Contains($"as {SceneScale.Variable} says", half.Log);
        double same = Difference(full.Rgba, half.Rgba, 540, 960, flipB: false);
        double flipped = Difference(full.Rgba, half.Rgba, 540, 960, flipB: true);
        // Softer edges, the same picture: not turned over, shifted or left out (the interface is drawn
        // at full resolution either way).
        Assert.True(same < 6, $"the half-scale scene differs by {same:F1} a value in blocks");
        Assert.True(flipped > same * 4, $"upside down it differs by {flipped:F1}, the right way up by {same:F1}");
    }
}
