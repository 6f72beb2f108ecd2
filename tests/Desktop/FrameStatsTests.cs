using RunwayRush.Desktop;
using Xunit;

namespace RunwayRush.Tests.Desktop;

public class FrameStatsTests
{
    static Dictionary<string, Dictionary<string, string>> Parse(string report)
    {
        var lines = new Dictionary<string, Dictionary<string, string>>();
        foreach (var line in report.Split('\n'))
        {
            var fields = new Dictionary<string, string>();
            foreach (var pair in line.Split(' ')) { var kv = pair.Split('='); fields[kv[0]] = kv[1]; }
            lines[fields.TryGetValue("phase", out var p) ? p : "all"] = fields;
        }
        return lines;
    }

    [Fact]
    public void EachPhaseGetsItsAverageAndItsSlowestSecondWithoutTheOthersFrames()
    {
        var s = new FrameStats();
        double t = 0;
        void Run(string phase, double ms, int frames)
        {
            for (int i = 0; i < frames; i++) { t += ms; s.Add(t, 1, 2, 3, 4, 10, 1000, phase); }
        }
        s.Add(t, 0, 0, 0, 0, 0, 0, "start"); // sets the clock only
        Run("start", 10, 300);   // 3 s at 100 fps
        Run("race", 5, 400);     // 2 s at 200 fps, then a slow second in the race
        Run("race", 20, 50);
        Run("race", 5, 400);
        Run("start", 50, 10);    // half a second at 20 fps: shorter than a second
        var lines = Parse(s.Report(540, 960));

        Assert.Equal(new[] { "start", "race" }, s.Phases);
        Assert.Equal("88.6", lines["start"]["fps"]); // 310 frames in 3.5 s
        // The slow stretch of the start phase is too short to be a second, and the race frames before it do not join it.
        Assert.Equal("100.0", lines["start"]["worst_second_fps"]);
        Assert.Equal("850", lines["race"]["frames"]);
        Assert.Equal("170.0", lines["race"]["fps"]);
        Assert.Equal("50.0", lines["race"]["worst_second_fps"]);
        Assert.Equal("1160", lines["all"]["frames"]);
        Assert.Equal("540x960", lines["all"]["size"]);
        Assert.Equal("4.00", lines["race"]["present_ms"]);
    }

    [Fact]
    public void OutsideAMeasuredRunNoFrameIsKeptAndTheCounterStillCounts()
    {
        var s = new FrameStats(keepFrames: false);
        for (int i = 0; i <= 120; i++) s.Add(i * 10.0, 0, 0, 0, 0, 7, 3000, "race");
        Assert.Equal(0, s.Count);
        s.Overlay(0);
        for (int i = 121; i <= 150; i++) s.Add(i * 10.0, 0, 0, 0, 0, 7, 3000, "race");
        Assert.Equal("60 fps  7 draws  3k tris", s.Overlay(0.5001));
    }

    [Fact]
    public void ARunWithoutFramesSaysSo()
    {
        var s = new FrameStats();
        s.Add(5, 0, 0, 0, 0, 0, 0, null);
        Assert.Equal("fps=0", s.Report(540, 960));
    }
}
