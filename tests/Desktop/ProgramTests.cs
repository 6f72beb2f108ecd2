/*
 * Runs the program in two ways. The headless tests call CommandLineParser.Parse and then
 * HeadlessRunner.Run in this process, with string writers for the two outputs, and check the level
 * lines, the warnings and the files left in the data folder. The others start the built program as
 * a child process, with the display variables taken away or under a virtual display, and check its
 * exit code, messages, saved settings or screenshot. The attributes at the end set Skip where the
 * machine lacks what a window test needs.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using RunwayRush.Desktop;
using RunwayRush.Samples;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>The program end to end: headless levels in process, and a real window under a virtual display.</summary>
public class ProgramTests
{
    /// <summary>
    /// Has no room for a line break, so matching it against the whole trimmed output also proves
    /// that just one line was printed.
    /// </summary>
    static readonly Regex LevelLinePattern = new(@"^level=\d+ layout=\S+ likes=\d+ rank=[1-6] victory=(true|false)$");

    /// <summary>
    /// Only makes up a name and creates nothing: a test that puts files there first must create the
    /// folder, and the clean-up asks whether it exists because a run may fail before making it. The
    /// GUID keeps tests and runs that overlap out of each other's saves.
    /// </summary>
    static string TempDir() => Path.Combine(Path.GetTempPath(), "rr-desktop-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void HeadlessPrintsOneLineForEachFinishedLevel()
    {
        var dir = TempDir();
        try
        {
            var o = new StringWriter(); var e = new StringWriter();
            // Parse has to return null before options may be used; the run below depends on it.
            Assert.Null(CommandLineParser.Parse(new[] { "--headless", "--autoplay", "--levels", "2", "--seed", "3", "--data-dir", dir }, o, e, out var options));
            int code = HeadlessRunner.Run(options, new DemoContent(), o, e);
            Assert.Equal(0, code);
            var lines = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(2, lines.Length);
            Assert.All(lines, l => Assert.Matches(LevelLinePattern, l));
            // No log path was given: the log goes into the data folder by itself.
            Assert.True(File.Exists(Path.Combine(dir, "game.log")));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheGameItselfPlaysALevelHeadlessWithTheBot()
    {
        var dir = TempDir();
        try
        {
            var o = new StringWriter(); var e = new StringWriter();
            // Without --levels the run stops after one level, which the match on the whole output
            // below confirms.
            Assert.Null(CommandLineParser.Parse(new[] { "--headless", "--autoplay", "--seed", "1", "--data-dir", dir }, o, e, out var options));
            Assert.Equal(0, HeadlessRunner.Run(options, ContentHook.Resolve(demo: false), o, e));
            var line = o.ToString().Trim();
            Assert.Matches(LevelLinePattern, line);
            Assert.StartsWith("level=0 layout=Level_", line);
            Assert.Contains("State changed to GameRun!", File.ReadAllText(Path.Combine(dir, "game.log")));
            // The program exits only after the finish screen has moved on and saved: a victory counts.
            using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            // The record is stored as JSON text inside a JSON string, so it takes a second parse
            // to reach its fields.
            using var record = System.Text.Json.JsonDocument.Parse(prefs.RootElement.GetProperty("saveKey").GetString()!);
            // Level is the number of the level to play next: a victory on level 0 stores 1, a loss
            // leaves 0.
            Assert.Equal(line.EndsWith("victory=true") ? 1 : 0, record.RootElement.GetProperty("Level").GetInt32());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void AnUnwritableDataFolderStillPlaysAndSaysSo()
    {
        // A file where the folder should be cannot be made into a folder, even as root.
        var file = Path.GetTempFileName();
        try
        {
            var o = new StringWriter(); var e = new StringWriter();
            Assert.Null(CommandLineParser.Parse(new[] { "--headless", "--autoplay", "--data-dir", Path.Combine(file, "data") }, o, e, out var options));
            Assert.Equal(0, HeadlessRunner.Run(options, new DemoContent(), o, e));
            // The complaint goes to the error output, so the standard output still holds nothing
            // but the level line.
            Assert.Contains("cannot be written", e.ToString());
            Assert.Matches(LevelLinePattern, o.ToString().Trim());
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void ACorruptSaveStartsFromDefaultsAndSaysSo()
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        // Written before the run, since the program reads its preferences from this name in the
        // data folder.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ not json");
        try
        {
            var o = new StringWriter(); var e = new StringWriter();
            Assert.Null(CommandLineParser.Parse(new[] { "--headless", "--autoplay", "--data-dir", dir }, o, e, out var options));
            Assert.Equal(0, HeadlessRunner.Run(options, new DemoContent(), o, e));
            Assert.Contains("warning:", e.ToString());
            Assert.Contains("prefs.json", e.ToString());
            Assert.Matches(LevelLinePattern, o.ToString().Trim());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Gives the first match in PATH order, or null. RunProgram takes a null prefix to mean "start
    /// dotnet directly", so a caller that needs the virtual display must be skipped where xvfb-run
    /// is missing.
    /// </summary>
    internal static string FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Starts the program and returns its exit code and both outputs, or throws once timeoutMs has
    /// passed. A prefix other than null must be xvfb-run, because the arguments put in front of
    /// dotnet are its own options.
    /// </summary>
    internal static (int code, string stdout, string stderr) RunProgram(string prefix, string args, int timeoutMs)
    {
        // CommandLineParser belongs to the program's assembly, so this is the path of the program
        // and not of the tests.
        var dll = typeof(CommandLineParser).Assembly.Location;
        var psi = new ProcessStartInfo(prefix ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // The -a option picks a free display number, without which two runs at once could claim
        // the same one. The 800x1000 screen leaves room for the 540x960 window.
        psi.Arguments = prefix == null ? $"\"{dll}\" {args}" : $"-a -s \"-screen 0 800x1000x24\" dotnet \"{dll}\" {args}";
        using var p = Process.Start(psi)!;
        // Both outputs are read while the program runs: a child that fills a pipe nobody empties
        // stops there and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kills the whole process tree, because under xvfb-run the game and the display server are
        // children of the process started here. With them gone the error output ends, and
        // stderr.Result can return for the message.
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException($"the program did not finish in {timeoutMs / 1000} s: {stderr.Result}"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysSoAndSuggestsHeadless()
    {
        var psiEnv = Environment.GetEnvironmentVariable("DISPLAY");
        var dll = typeof(CommandLineParser).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --data-dir \"{TempDir()}\"") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Changes only the child's copy of the environment; both variables go, as either one could
        // point to a working display on a developer's machine.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("DISPLAY", err);
        Assert.Contains("--headless --autoplay", err);
        _ = psiEnv;
    }

    [LinuxTheory]
    [InlineData(":57", null, "DISPLAY is :57")]                    // set, but no X server there
    [InlineData(":57", "wayland-9", "WAYLAND_DISPLAY")]           // and a Wayland session beside it
    [InlineData(null, "wayland-9", "needs X11")]                  // Wayland without XWayland
    public void AnUnusableDisplaySaysWhatIsMissingAndExitsWithoutACrash(string display, string wayland, string expected)
    {
        var dll = typeof(CommandLineParser).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --data-dir \"{TempDir()}\"") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Cleared first and then set per case, so that the session running the tests cannot add a
        // display that a case does not name.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display;
        if (wayland != null) psi.Environment["WAYLAND_DISPLAY"] = wayland;
        using var p = Process.Start(psi)!;
        // Read in the background, so that the wait below decides how long a hanging program may
        // take.
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        // A shell reports death by a signal as 128 plus its number: 134 is an abort (6), 139 a
        // segmentation fault (11).
        Assert.Equal(1, p.ExitCode); // not a signal's 134 or 139
        Assert.Contains("cannot open a window: no display", err.Result);
        Assert.Contains(expected, err.Result);
        Assert.Contains("--headless --autoplay", err.Result);
    }

    [SkippableWindowTheory(needs: "xdotool")]
    [InlineData("TERM")]   // a logout, a shutdown
    [InlineData("HUP")]    // the terminal that started the game closed
    public void ASignalInTheWindowSavesTheLastSettingsChangeAndClosesAsTheCloseButtonDoes(string signal)
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        // Kept in the data folder, so deleting that folder removes the script as well.
        var script = Path.Combine(dir, "drive.sh");
        // Opens the pause overlay and its settings, turns the volume down one step and sends SIGTERM at once,
        // well inside the half second the settings wait before they are written.
        File.WriteAllText(script, """
            set -u
            dotnet "$1" --data-dir "$2" --seed 1 > "$2/out.txt" 2> "$2/err.txt" &
            pid=$!
            for i in $(seq 1 600); do grep -q "State changed to TapToStart" "$2/game.log" 2>/dev/null && break; sleep 0.1; done
            sleep 1
            wid=$(xdotool search --sync --onlyvisible --name "Runway Rush" | head -1)
            xdotool mousemove --window "$wid" 100 100
            press() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; sleep 0.15; }
            press Escape
            sleep 0.6
            press Down; press Down; press Return; press Left
            kill -$3 $pid
            wait $pid
            echo "exit=$?"
            """);
        try
        {
            var dll = typeof(CommandLineParser).Assembly.Location;
            // The script sees these as $1, $2 and $3. It waits up to 600 * 0.1 = 60 s for the
            // start screen, which leaves the rest of the 120 s for the key presses and the
            // closing.
            var (stdout, stderr) = VirtualDisplay.Run(script, $"\"{dll}\" \"{dir}\" {signal}", 120_000);
            string log = File.ReadAllText(Path.Combine(dir, "game.log"));
            // The script prints the status that wait gives it. A program that SIGTERM simply ended
            // would show 128 + 15 = 143, so 0 means the signal was handled and the program closed
            // in order.
            Assert.True(stdout.Contains("exit=0"), $"{stdout}\n{stderr}\n{File.ReadAllText(Path.Combine(dir, "err.txt"))}\n{log}");
            Assert.Contains($"SIG{signal} received: saving and closing.", log);
            using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            using var settings = System.Text.Json.JsonDocument.Parse(prefs.RootElement.GetProperty("desktop.settings").GetString()!);
            // One step of 0.05 down from the default of 0.80; finding 0.80 or no setting here
            // would mean the close did not save the waiting change.
            Assert.Equal(0.75, settings.RootElement.GetProperty("volume").GetDouble(), 3);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [SkippableWindowFact]
    public void TheWindowShowsTheGameAndWritesAScreenshot()
    {
        var dir = TempDir();
        // Neither the data folder nor "shots" exists yet: the program has to create them before it
        // can write the picture.
        var shot = Path.Combine(dir, "shots", "window.png");
        try
        {
            var (code, stdout, stderr) = RunProgram(FindOnPath("xvfb-run"), $"--autoplay --seed 1 --data-dir \"{dir}\" --screenshot \"{shot}\" --screenshot-after 6", 120_000);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.True(File.Exists(shot), stderr);
            var (w, h, rgba) = Png.Decode(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (w, h));
            var colours = new HashSet<int>();
            int white = 0;
            for (int i = 0; i < rgba.Length; i += 4)
            {
                // Packs red, green and blue into one number and leaves alpha out, so that shades
                // differing only in alpha count once.
                colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                // Nearly white in all three channels; the 500 asked for below is about a
                // thousandth of the 540 * 960 = 518,400 pixels.
                if (rgba[i] > 245 && rgba[i + 1] > 245 && rgba[i + 2] > 245) white++;
            }
            // A lit 3D scene with UI has thousands of shades; a blank or failed frame has a handful.
            Assert.True(colours.Count > 1000, $"only {colours.Count} colours");
            Assert.True(white > 500, "no light text or panels on screen");
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    // Screenshot runs step a fixed 1/60 s, so the frame times of the machine (two programs on one
    // display, at once) cannot change the picture: the race well under way, the same pixels.
    [SkippableWindowFact]
    public void AScreenshotAtAGameTimeIsTheSamePictureOnEveryRun()
    {
        var dirs = new[] { TempDir(), TempDir() };
        try
        {
            // ToArray starts both runs before either is waited for. Left lazy, the query would
            // start the second only after the first had finished, and the two would no longer
            // compete for the machine.
            var runs = dirs.Select(dir => Task.Run(() =>
                RunProgram(FindOnPath("xvfb-run"), $"--autoplay --seed 4 --data-dir \"{dir}\" --screenshot \"{Path.Combine(dir, "shot.png")}\" --screenshot-after 9", 120_000))).ToArray();
            foreach (var (code, stdout, stderr) in runs.Select(r => r.Result)) Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var pictures = dirs.Select(dir => File.ReadAllBytes(Path.Combine(dir, "shot.png"))).ToArray();
            // Compares the files byte for byte, which asks for the same encoding as well as the
            // same pixels.
            Assert.True(pictures[0].AsSpan().SequenceEqual(pictures[1]), "two runs of one seed gave two pictures at one game time");
        }
        finally { foreach (var dir in dirs) if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}

/// <summary>The window theory's form of <see cref="SkippableWindowFactAttribute"/>.</summary>
public sealed class SkippableWindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// A theory attribute cannot also derive from the fact's, so one is built only to work out the
    /// reason; a null Skip lets the theory run.
    /// </summary>
    public SkippableWindowTheoryAttribute(string needs = null) => Skip = new SkippableWindowFactAttribute(needs).Skip;
}

/// <summary>Runs only where a virtual display can be started; CI installs xvfb so it runs there.</summary>
public sealed class SkippableWindowFactAttribute : FactAttribute
{
    /// <param name="needs">Another program the test runs on the display (CI installs it too).</param>
    public SkippableWindowFactAttribute(string needs = null)
    {
        // Checks for the display first, as the other program is of no use without it; where both
        // are found, Skip stays null and the test runs.
        if (!OnPath("xvfb-run")) Skip = "xvfb-run is not installed (apt-get install xvfb); CI installs it and runs this test";
        else if (needs != null && !OnPath(needs)) Skip = $"{needs} is not installed (apt-get install {needs}); CI installs it and runs this test";
    }

    /// <summary>
    /// With PATH unset the split yields one empty entry, and the name is then looked up in the
    /// current directory.
    /// </summary>
    static bool OnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (File.Exists(Path.Combine(dir, exe))) return true;
        return false;
    }
}

/// <summary>Only where the window is an X11 one, so that a display can be missing.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Skip stays null on Linux, and the cases run there without xvfb, since they want a display
    /// that cannot be opened.
    /// </summary>
    public LinuxTheoryAttribute() { if (!OperatingSystem.IsLinux()) Skip = "the window needs an X display only on Linux"; }
}
