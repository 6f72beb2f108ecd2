using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using Vorkel;
using Xunit;
using Xunit.Abstractions;

namespace RunwayRush.Tests.Content;

/// <summary>Nothing on screen flashes more than three times a second, on any layout, from the start screen to the next level's.</summary>
public class FlashTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Layouts() => Enumerable.Range(0, Levels.All.Length).Select(i => new object[] { i });

    sealed class Wins : IMomentListener
    {
        public float? At;
        public int Count;
        void IMomentListener.LevelClosed(LevelClosed m) { if (m.Victory) { At = Engine.Current.GameTime; Count++; } }
        void IMomentListener.LevelOpened(LevelOpened m) => At = null;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void NoCellFlashesMoreThanThreeTimesASecondOverAWonLevel(int layout)
    {
        var meter = new FlashMeter();
        var bot = new AutoPlayer();
        using var host = ContentHost.StartAt(seed: 5 + layout, level: layout, bot);
        // From the start screen through the race, the cannon, the podium and the finish panel to the next level.
        int loads = 0;
        host.Engine.SceneLoaded += _ => loads++;
        var wins = new Wins();
        GameMoments.Of(host.Engine).Add(wins);
        for (int frame = 0; frame < 60 * 150 && loads == 0; frame++)
        {
            host.Frames(1);
            float now = host.Engine.GameTime;
            meter.Frame(host.Engine, now, now - wins.At);
        }
        Assert.Equal(1, wins.Count);
        Assert.Equal(1, loads);
        var (flashes, cell, at) = meter.MostFlashesInASecond();
        output.WriteLine($"layout {layout + 1}: at most {flashes} a second ({FlashMeter.Where(cell)}, from {at:0.00} s)");
        Assert.True(flashes <= 3, $"{flashes} flashes within a second at {at:0.00} s, {FlashMeter.Where(cell)}");
    }
}
