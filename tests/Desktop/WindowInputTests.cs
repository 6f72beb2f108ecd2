/*
 * Checks that a mouse click reaches the game through a real window rather than a scripted input
 * backend. A headless host first works out where the start button lies, then a bash script
 * launches the built game on a virtual display, waits on the game's log, clicks that spot and
 * counts the resulting state changes.
 */
using Platform;
using RunwayRush.Content;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>Real X events into the real window, under a virtual display.</summary>
public class WindowInputTests
{
    [SkippableWindowFact(needs: "xdotool")]
    public void AnInstantClickOnTapToStartStartsTheLevel()
    {
        // Where the start button is in a 540 x 960 window (window pixels, top-left origin).
        int x, y;
        using (var host = new HeadlessHost(1, null, 540, 960))
        {
            GameContent.Install(host.Engine);
            host.Engine.LoadScene(GameContent.MainSceneIndex);
            host.Frames(2);
            // ScreenRect measures y upwards from the bottom, while xdotool counts downwards from
            // the top, hence 960 minus y: a centre at y 200 becomes window row 760.
            var c = Scene.Find("StartButton").GetComponent<RectTransform>().ScreenRect(540, 960).Center;
            (x, y) = ((int)c.X, 960 - (int)c.Y);
        }

        var dir = Path.Combine(Path.GetTempPath(), "rr-click-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "click.sh");
        var dll = typeof(RunwayRush.Desktop.CommandLineParser).Assembly.Location;
        // xdotool's click sends the press and the release at once: they reach the window between two frames.
        File.WriteAllText(script, $$"""
            #!/bin/bash
            log="{{dir}}/game.log"
            dotnet "{{dll}}" --data-dir "{{dir}}" --seed 1 --size 540x960 > "{{dir}}/out.txt" 2>&1 &
            game=$!
            for i in $(seq 1 600); do grep -q "State changed to TapToStart" "$log" 2>/dev/null && break; sleep 0.1; done
            id=$(xdotool search --name "Runway Rush" | head -1)
            sleep 1
            xdotool mousemove --window "$id" {{x}} {{y}}
            sleep 0.3
            xdotool click 1
            for i in $(seq 1 600); do grep -q "State changed to GameRun" "$log" && break; sleep 0.1; done
            kill $game; wait $game
            grep -c "State changed to GameRun" "$log"
            exit 0
            """.Replace("\r", ""));
        try
        {
            var (stdout, stderr) = VirtualDisplay.Run(script);
            string log = File.Exists(Path.Combine(dir, "game.log")) ? File.ReadAllText(Path.Combine(dir, "game.log")) : "(no game.log)";
            // The game's own output goes to out.txt, so stdout holds the count printed by grep: 1
            // when the level started, 0 when the click was lost. The log has to be read before the
            // finally block deletes its folder.
            Assert.True(stdout.Trim().EndsWith("1"), $"the click did not start the level\n{stdout}\n{stderr}\n{log}");
            Assert.Contains("read from the window's events", log);
        }
        finally { Directory.Delete(dir, true); }
    }
}
