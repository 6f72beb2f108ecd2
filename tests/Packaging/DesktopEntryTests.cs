/*
 * Starts the real game on a virtual display and compares what xprop reports of its window with the
 * keys of the packaged desktop entry. Entry reads those keys from the repository, and a generated
 * shell script runs the game, waits for its first screen, queries the window and stops it. The
 * script's output is all the test judges by.
 */
using RunwayRush.Desktop;
using RunwayRush.Tests.Desktop;
using Xunit;

namespace RunwayRush.Tests.Packaging;

/// <summary>The window is the one the Linux desktop entry names: its title and class, and it carries the icon.</summary>
public class DesktopEntryTests
{
    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution file. Only the first
    /// "=" splits a line, so "A=b=c" gives "b=c"; group headings have none and are skipped. A key
    /// repeated in a later group would replace the earlier value.
    /// </summary>
    static Dictionary<string, string> Entry()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "RunwayRush.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var keys = new Dictionary<string, string>();
        foreach (var line in File.ReadAllLines(Path.Combine(dir.FullName, "packaging", "runway-rush.desktop")))
        {
            int eq = line.IndexOf('=');
            if (eq > 0) keys[line[..eq]] = line[(eq + 1)..];
        }
        return keys;
    }

    [SkippableWindowFact(needs: "xprop")]
    public void TheWindowHasTheEntrysNameAndClassAndTheIconInItsSizes()
    {
        var entry = Entry();
        var dir = Path.Combine(Path.GetTempPath(), "rr-entry-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "props.sh");
        var dll = typeof(CommandLineParser).Assembly.Location;
        // With two dollar signs only doubled braces are filled in, leaving the shell's own $
        // alone. The wait ends after 600 × 0.1 s, about a minute, even if the game never gets
        // there. Waiting after the kill lets the game end before its folder is deleted. Carriage
        // returns are dropped because bash would read them as part of the commands.
        File.WriteAllText(script, $$"""
            #!/bin/bash
            log="{{dir}}/game.log"
            dotnet "{{dll}}" --data-dir "{{dir}}" --seed 1 > "{{dir}}/out.txt" 2>&1 &
            game=$!
            for i in $(seq 1 600); do grep -q "State changed to TapToStart" "$log" 2>/dev/null && break; sleep 0.1; done
            xprop -name "{{entry["Name"]}}" WM_NAME WM_CLASS _NET_WM_ICON
            kill $game; wait $game
            exit 0
            """.Replace("\r", ""));
        try
        {
            var (props, _) = VirtualDisplay.Run(script);
            Assert.Contains($"WM_NAME(STRING) = \"{entry["Name"]}\"", props);
            // The desktop ties the running window to its entry by this class.
            Assert.Contains($"WM_CLASS(STRING) = \"{entry["StartupWMClass"]}\", \"{entry["StartupWMClass"]}\"", props);
            foreach (int s in GameIcon.WindowSizes) Assert.Contains($"Icon ({s} x {s}):", props);
            Assert.Equal("runway-rush", entry["Icon"]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
