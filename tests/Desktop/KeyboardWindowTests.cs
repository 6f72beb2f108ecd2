/*
 * Plays one level in the real program, steered by a shell script that sends X key events with
 * xdotool. The script starts the game, waits for each state change to appear in its log, sends the
 * next keys and finally prints how often each state was reached. The test then judges that printed
 * line, the game's output and its log.
 */
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>A whole level in the real window with the keyboard alone: real X key events, no mouse at all.</summary>
public class KeyboardWindowTests
{
    [SkippableWindowFact(needs: "xdotool")]
    public void ALevelIsPlayedWithKeyEventsOnlyFromTapToStartToTheFinishPanelsButton()
    {
        // This folder is also passed as the game's data folder, so the run starts without saved
        // progress and leaves the player's own alone.
        var dir = Path.Combine(Path.GetTempPath(), "rr-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "keys.sh");
        var dll = typeof(RunwayRush.Desktop.CommandLineParser).Assembly.Location;
        // Enter presses TAP TO START; the arrows steer a while; Space fires at the cannon until the finish
        // panel shows; Enter presses its button, which opens the next level's start screen.
        File.WriteAllText(script, $$"""
            #!/bin/bash
            log="{{dir}}/game.log"
            seen() { grep -c "$1" "$log" 2>/dev/null || echo 0; }
            dotnet "{{dll}}" --data-dir "{{dir}}" --seed 1 --size 540x960 > "{{dir}}/out.txt" 2>&1 &
            game=$!
            for i in $(seq 1 600); do [ "$(seen 'State changed to TapToStart')" -ge 1 ] && break; sleep 0.1; done
            id=$(xdotool search --name "Runway Rush" | head -1)
            xdotool windowfocus --sync "$id" 2>/dev/null || xdotool windowfocus "$id"
            sleep 1
            xdotool key Return
            for i in $(seq 1 300); do [ "$(seen 'State changed to GameRun')" -ge 1 ] && break; sleep 0.1; done
            # Weave a little: a held key turns the runner, letting go keeps the heading.
            for turn in Right Left Left Right; do xdotool keydown $turn; sleep 0.25; xdotool keyup $turn; sleep 0.6; done
            for i in $(seq 1 400); do
              [ "$(seen 'State changed to Finish')" -ge 1 ] && break
              xdotool key space; sleep 0.25
            done
            sleep 1.5
            xdotool key Return
            for i in $(seq 1 300); do [ "$(seen 'State changed to TapToStart')" -ge 2 ] && break; sleep 0.1; done
            kill $game; wait $game
            echo "start=$(seen 'State changed to GameRun') finish=$(seen 'State changed to Finish') next=$(seen 'State changed to TapToStart')"
            exit 0
            """.Replace("\r", ""));
        // The folder goes even when a check fails, so the log is read beforehand and put into the
        // failure message.
        try
        {
            // The script's own waits add up to about 226 s at most, so it normally gives up and
            // prints its counts before this limit.
            var (stdout, stderr) = VirtualDisplay.Run(script, timeoutMs: 300_000);
            // A missing file becomes a plain text, so the check below fails with the script's
            // output instead of a file error.
            string log = File.Exists(Path.Combine(dir, "game.log")) ? File.ReadAllText(Path.Combine(dir, "game.log")) : "(no game.log)";
            string output = File.Exists(Path.Combine(dir, "out.txt")) ? File.ReadAllText(Path.Combine(dir, "out.txt")) : "";
            // The script exits with 0 whatever happened, so the counts decide. TapToStart is due
            // twice: once at launch and once after the finish panel's button.
            Assert.True(stdout.Contains("start=1 finish=1 next=2"), $"the level was not played through with keys\n{stdout}\n{stderr}\n{log}");
            Assert.Contains("level=0 layout=Level_1_Update", output);
            Assert.Contains("read from the window's events", log);
        }
        finally { Directory.Delete(dir, true); }
    }
}
