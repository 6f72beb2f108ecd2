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
            lines[fields.TryGetValue("phase", out var p) ? p : fields.ContainsKey("level_changes") ? "changes" : "all"] = fields;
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
    public void AStallShowsAsItsPhasesLongestFrameAndInTheCountsOfMissedFrames()
    {
        var s = new FrameStats();
        double t = 0;
        s.Add(t, 0, 0, 0, 0, 0, 0, "finish");
        void Frames(string phase, params double[] ms)
        {
            foreach (var m in ms) { t += m; s.Add(t, 0, 0, 0, 0, 0, 0, phase); }
        }
        // Just under and just over each line; the level change's stall lands in the next level's start.
        Frames("finish", 8, 16.6, 16.7, 8);
        Frames("start", 95, 33.3, 33.4, 8);
        Frames("race", 8, 8, 8);
        var lines = Parse(s.Report(540, 960));

        Assert.Equal(("16.70", "1", "0"), Fields(lines["finish"]));
        Assert.Equal(("95.00", "3", "2"), Fields(lines["start"]));
        Assert.Equal(("8.00", "0", "0"), Fields(lines["race"]));
        Assert.Equal(("95.00", "4", "2"), Fields(lines["all"]));

        static (string, string, string) Fields(Dictionary<string, string> line) => (line["max_ms"], line["over_16.7ms"], line["over_33.3ms"]);
    }

    [Fact]
    public void TheFramesThatCarryALevelChangeAreReportedApart()
    {
        var s = new FrameStats();
        double t = 0;
        s.Add(t, 0, 0, 0, 0, 0, 0, "finish");
        void Frames(string phase, params double[] ms)
        {
            foreach (var m in ms) { t += m; s.Add(t, 0, 0, 0, 0, 0, 0, phase); }
        }
        Frames("finish", 8, 8);
        Assert.DoesNotContain("level_changes", s.Report(540, 960));
        // The reload, the new scene's first upload, then steady frames; a slow frame later is not the change's.
        s.SceneLoaded();
        Frames("finish", 30);
        Frames("start", 17, 8, 8, 40);
        s.SceneLoaded();
        Frames("finish", 12, 9, 8, 8);
        var changes = Parse(s.Report(540, 960))["changes"];

        Assert.Equal(("2", "30.00", "2", "6"), (changes["level_changes"], changes["max_ms"], changes["over_16.7ms"], changes["frames"]));
        // A warm-up's reset forgets them.
        s.Reset();
        s.Add(t, 0, 0, 0, 0, 0, 0, "race");
        Frames("race", 8);
        Assert.DoesNotContain("level_changes", s.Report(540, 960));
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
