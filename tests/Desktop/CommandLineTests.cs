/*
 * Checks how the game's command line is turned into options or refused, without starting the game.
 * The tests go through one Parse helper, which gives CommandLineParser.Parse two string writers
 * and hands back the exit code, the options and both texts. A null code means the game should go
 * on with the options; with 0 or UsageError it should stop, and the tests that then look at the
 * options expect null. The path and response file tests also put real files in the temp folder and
 * remove them in a finally block.
 */
using RunwayRush.Desktop;
using Xunit;

namespace RunwayRush.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Output and error are captured apart, so a test can tell which of the two received a text.
    /// Called with no arguments, params passes an empty array, which is the game started without
    /// flags.
    /// </summary>
    static (int? code, DesktopOptions options, string output, string error) Parse(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // A refusal comes back as a code and not as an exception, so check code before reading a
        // member of options.
        var code = CommandLineParser.Parse(args, o, e, out var options);
        return (code, options, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Each row is a command line and a fragment that its error must hold. Negative numbers are
    /// there because they start with a dash and must still be read as values: "--levels -3" is told
    /// about the minimum, not about an unknown flag. NaN has its own rows because comparisons such
    /// as "less than 1" and "more than 86400" are both false for it, so a check built only from
    /// those would let it through. 1e-45 is above zero yet far below the 1 second minimum.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--levels abc", "abc")]
    [InlineData("--levels 0", "--levels must be at least 1")]
    [InlineData("--levels -3", "--levels must be at least 1")]
    [InlineData("--seed 1.5", "1.5")]
    [InlineData("--seed", "--seed")]
    [InlineData("--headless", "--headless needs --autoplay (or --replay FILE)")]
    [InlineData("--screenshot-after 2", "needs --screenshot")]
    [InlineData("--screenshot a.png --screenshot-after -1", "0 or more seconds")]
    [InlineData("--screenshot a.png --screenshot-after NaN", "0 or more seconds")]
    [InlineData("--headless --autoplay --screenshot a.png", "needs a window")]
    [InlineData("--bench-fps 0", "from 1 to 86400 seconds")]
    [InlineData("--bench-fps 1e-45", "from 1 to 86400 seconds (got 1E-45)")] // a measurement too short to hold a frame
    [InlineData("--bench-fps 0.5", "from 1 to 86400 seconds")]
    [InlineData("--size 10x10", "WIDTHxHEIGHT")]
    [InlineData("--size wide", "WIDTHxHEIGHT")]
    [InlineData("extra", "extra")]
    // Each flag without its value, with a wrong one and with extreme ones.
    [InlineData("--levels", "--levels")]
    [InlineData("--levels 2147483648", "from 1 to 2147483647")]
    [InlineData("--levels 1 --levels 2", "--levels")]
    [InlineData("--levels 0x10", "0x10")]
    [InlineData("--seed 2147483648", "from -2147483648 to 2147483647")]
    [InlineData("--seed -99999999999", "-99999999999")]
    [InlineData("--size", "--size")]
    [InlineData("--size 0x0", "WIDTHxHEIGHT")]
    [InlineData("--size 99999x99999", "WIDTHxHEIGHT")]
    [InlineData("--size 540x960x1", "WIDTHxHEIGHT")]
    [InlineData("--size -540x960", "WIDTHxHEIGHT")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--screenshot-after", "--screenshot-after")]
    [InlineData("--screenshot a.png --screenshot-after 1e30", "at most 86400")]
    [InlineData("--screenshot a.png --screenshot-after Infinity", "at most 86400")]
    [InlineData("--screenshot a.png --screenshot-after soon", "'soon'")]
    [InlineData("--screenshot out/", "is a folder")]
    [InlineData("--bench-fps", "--bench-fps")]
    [InlineData("--bench-fps -1", "from 1 to 86400 seconds")]
    [InlineData("--bench-fps NaN", "from 1 to 86400 seconds")]
    [InlineData("--bench-fps 1e9", "from 1 to 86400 seconds")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--headless maybe --autoplay", "maybe")]
    [InlineData("--headless --autoplay robot", "--autoplay takes 'human'")]
    [InlineData("--autoplay human --autoplay bot", "--autoplay")]
    [InlineData("@/nonexistent/flags.rsp", "/nonexistent/flags.rsp")]
    [InlineData("--fixture nope", "--fixture wants one of box-left")]
    [InlineData("--fixture", "--fixture")]
    [InlineData("--fixture box-left --demo", "give one of them")]
    // A replay brings its own player, seed and level.
    [InlineData("--replay", "--replay")]
    [InlineData("--replay a.replay --autoplay", "--replay plays a recorded level as it was; drop --autoplay")]
    [InlineData("--headless --replay a.replay --seed 3", "drop --seed")]
    [InlineData("--replay a.replay --levels 2", "drop --levels")]
    [InlineData("--replay a.replay --demo", "drop --demo")]
    [InlineData("--replay a.replay --bench-fps 5", "drop --bench-fps")]
    [InlineData("--replay /", "in the window wants a file, and '/' is a folder")]
    public void BadInputExitsWithCodeTwoAndSaysWhy(string args, string expected)
    {
        // Splitting at every space means a row cannot hold an argument with a space in it; tests
        // that need exact arguments pass them to Parse one by one.
        var (code, options, _, error) = Parse(args.Split(' '));
        Assert.Equal(CommandLineParser.UsageError, code);
        Assert.Null(options);
        // Only a fragment is compared, so the rest of the message can be reworded without touching
        // the rows.
        Assert.Contains(expected, error);
        Assert.Contains("--help", error);
    }

    [Theory]
    [InlineData("--headless --replay a.replay", true)]
    [InlineData("--replay a.replay --screenshot b.png --screenshot-after 4 --size 400x700", false)]
    public void AReplayIsWatchedInTheWindowOrCheckedHeadlessWithoutTheBot(string args, bool headless)
    {
        var (code, options, _, error) = Parse(args.Split(' '));
        // The parser's own message is passed as the failure text, so a wrongly refused line shows
        // its reason.
        Assert.True(code == null, error);
        Assert.Equal(("a.replay", headless, false), (options.Replay, options.Headless, options.Autoplay));
    }

    [Fact]
    public void PathsThatCannotBeWhatTheFlagNeedsAreRefusedBeforeAnythingRuns()
    {
        // GetTempFileName creates the file as well as naming it, so the parser meets a real file
        // where a folder is needed.
        var file = Path.GetTempFileName();
        try
        {
            // In the last case the folder "shots" does not exist and the file sits one step above
            // it, so looking at the direct parent alone would not find the obstacle.
            foreach (var (args, expected) in new[]
            {
                (new[] { "--headless", "--autoplay", "--data-dir", file }, "is a file"),
                (new[] { "--screenshot", Path.GetTempPath() }, "is a folder"),
                (new[] { "--screenshot", Path.Combine(file, "shots", "a.png") }, "that is a file"),
            })
            {
                var (code, options, _, error) = Parse(args);
                Assert.Equal(CommandLineParser.UsageError, code);
                Assert.Null(options);
                Assert.Contains(expected, error);
            }
            // A folder below a file cannot be made, but that is the game's to say: it runs without saving.
            Assert.Null(Parse("--headless", "--autoplay", "--data-dir", Path.Combine(file, "data")).code);
            // A screenshot's missing folder is made when the picture is written.
            Assert.Null(Parse("--screenshot", Path.Combine(Path.GetTempPath(), "rr-not-yet-" + Guid.NewGuid().ToString("N"), "a.png")).code);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public async Task ResponseFilesAreNeverReadSoNoneCanNameItselfOrWaitOnAFifo()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-rsp-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var self = Path.Combine(dir, "self");
            // The file's only content is a reference to itself, so a parser that expanded it would
            // be led back to the same file again and again.
            File.WriteAllText(self, "@" + self);
            var fifo = Path.Combine(dir, "fifo");
            // Opening a named pipe to read blocks until someone opens it to write, and nobody does
            // here. On Windows no pipe is made, so the second path names nothing and must get the
            // same refusal.
            if (!OperatingSystem.IsWindows()) using (var p = System.Diagnostics.Process.Start("mkfifo", fifo)!) p.WaitForExit();
            foreach (var file in new[] { self, fifo })
            {
                // Parsing runs on a pool thread so that a blocked read cannot hold up the test
                // itself.
                var parse = Task.Run(() => Parse("--headless", "--autoplay", "@" + file));
                // WhenAny returns whichever task ends first: if parsing is stuck, that is the
                // delay after 20 seconds, and the test fails instead of hanging.
                Assert.Same(parse, await Task.WhenAny(parse, Task.Delay(TimeSpan.FromSeconds(20)))); // else it waits on the file
                var (code, options, _, error) = await parse;
                Assert.Equal(CommandLineParser.UsageError, code);
                Assert.Null(options);
                Assert.StartsWith($"runway-rush: '@{file}': response files (@FILE) are not read", error);
                Assert.Equal(2, error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length); // the reason and the --help hint
            }
            // A value that starts with @ is just a value.
            Assert.Equal("@home", Parse("--headless", "--autoplay", "--data-dir", "@home").options.DataDir);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ADataFolderNameThatWasNotUtf8IsRefusedRatherThanChanged()
    {
        // How the runtime hands over the bytes 0xFF 0xFE of an argument.
        var (code, options, _, error) = Parse("--headless", "--autoplay", "--data-dir", "/tmp/\uFFFD\uFFFD");
        // By the time the parser sees such a name its real bytes are lost, and using the
        // replacement characters would mean a different folder from the one asked for.
        Assert.Equal(CommandLineParser.UsageError, code);
        Assert.Null(options);
        Assert.Contains("--data-dir is not valid UTF-8", error);
    }

    [Fact]
    public void VersionPrintsAndExitsZeroWithoutRunning()
    {
        var (code, options, output, _) = Parse("--version");
        Assert.Equal(0, code);
        Assert.Null(options);
        // Only the start is fixed, a number, a dot and a number, so "1.2" and "1.2.3" both pass.
        Assert.Matches(@"^\d+\.\d+", output.Trim());
    }

    [Fact]
    public void ExtremeGoodValuesAreTaken()
    {
        // These sit at the edge of what is refused above: 2147483647 levels is taken and
        // 2147483648 is not, and 86400 seconds is itself allowed.
        var (code, o, _, error) = Parse("--levels", "2147483647", "--seed", "-2147483648", "--size", "8192x100", "--screenshot", "a.png", "--screenshot-after", "86400");
        Assert.Null(code);
        Assert.Equal("", error);
        Assert.Equal((int.MaxValue, int.MinValue, 8192, 100, 86400f), (o.LevelsToFinish, o.Seed, o.Width, o.Height, o.ScreenshotAfter));
    }

    [Fact]
    public void GoodFlagsAreRead()
    {
        var (code, o, _, error) = Parse("--headless", "--autoplay", "--levels", "5", "--seed", "42", "--data-dir", "/tmp/x");
        Assert.Null(code);
        Assert.Equal("", error);
        Assert.True(o.Headless);
        Assert.True(o.Autoplay);
        Assert.Equal(5, o.LevelsToFinish);
        Assert.Equal(42, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
    }

    // Plain --autoplay is the bot that never errs, as it always was; "human" asks for the one that plays like a person.
    [Theory]
    [InlineData("--headless --autoplay", "bot")]
    [InlineData("--headless --autoplay bot", "bot")]
    [InlineData("--headless --autoplay human --levels 3", "human")]
    [InlineData("--autoplay --levels 3", "bot")]
    public void AutoplayNamesHowTheBotPlays(string args, string style)
    {
        var (code, o, _, error) = Parse(args.Split(' '));
        Assert.Null(code);
        Assert.Equal("", error);
        Assert.True(o.Autoplay);
        Assert.Equal(style, o.AutoplayStyle);
        // A flag after it is a flag, not its value.
        if (args.Contains("--levels", StringComparison.Ordinal)) Assert.Equal(3, o.Levels);
        // The counterpart: without the flag the bot must stay off.
        var (_, none, _, _) = Parse();
        Assert.False(none.Autoplay);
    }

    [Fact]
    public void DefaultsPlayOneLevelHeadlessAndPlayOnInAWindow()
    {
        var (_, headless, _, _) = Parse("--headless", "--autoplay");
        Assert.Equal(1, headless.LevelsToFinish);
        var (_, window, _, _) = Parse();
        // Zero stands for no set end. Typing "--levels 0" is refused, so this value comes from
        // leaving the flag out.
        Assert.Equal(0, window.LevelsToFinish);
        Assert.Null(window.DataDir); // the program fills in the user's data folder
        var (_, shot, _, _) = Parse("--screenshot", "out/s.png", "--screenshot-after", "2.5");
        Assert.Equal("out/s.png", shot.Screenshot);
        Assert.Equal(2.5f, shot.ScreenshotAfter);
    }

    [Fact]
    public void HelpListsTheFlagsAndExitsZero()
    {
        // Help is a successful run, so it is expected in the output text with code 0, unlike the
        // hint that ends a usage error.
        var (code, _, output, _) = Parse("--help");
        Assert.Equal(0, code);
        foreach (var flag in new[] { "--headless", "--autoplay", "--levels", "--seed", "--data-dir", "--screenshot", "--screenshot-after" })
            Assert.Contains(flag, output);
    }
}
