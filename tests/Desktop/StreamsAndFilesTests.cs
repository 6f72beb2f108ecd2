/*
 * Tests that the game keeps playing and saving when its standard streams are closed or full, and
 * that a screenshot never writes through a link, a FIFO or a device. The stream tests start the
 * real program under bash with RunWith and then judge it by its exit code, game.log and the save.
 * The screenshot tests call the command line parser and Png.Write directly, because a name is
 * checked at the start and again when the picture is written. A file outside the test folder holds
 * "precious", and its text must survive.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Platform;
using System.Text.RegularExpressions;
using RunwayRush.Desktop;
using RunwayRush.Tests.Platform;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>Standard streams that fail, and screenshot names that must not be written through.</summary>
public class StreamsAndFilesTests : IDisposable
{
    /// <summary>
    /// A UTC time to the millisecond and a level must open a line; a broken or foreign line in the
    /// log fails this.
    /// </summary>
    static readonly Regex LogLine = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO|WARNING|ERROR) ");
    readonly string dir = Path.Combine(Path.GetTempPath(), "rr-streams-" + Guid.NewGuid().ToString("N"));
    readonly string outside = Path.Combine(Path.GetTempPath(), "rr-outside-" + Guid.NewGuid().ToString("N"));

    public StreamsAndFilesTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(outside, "precious");
    }

    public void Dispose()
    {
        // A recursive delete removes the links in the folder and not their targets, so the outside
        // file needs a delete of its own.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        File.Delete(outside);
    }

    /// <summary>The program under bash with its streams redirected as <paramref name="redirect"/> says; the exit code and game.log.</summary>
    (int Code, string Log) RunWith(string redirect, string args, string prefix = "")
    {
        var dll = typeof(CommandLineParser).Assembly.Location;
        var script = Path.Combine(dir, "run.sh");
        // The exit code goes to a file of its own because the redirections belong to the program's
        // line only; echo can still write when the program could not. It must follow directly, as
        // $? holds the code of the last command.
        File.WriteAllText(script, $"{prefix} dotnet \"{dll}\" --data-dir \"{dir}/data\" {args} {redirect}\necho \"exit=$?\" > \"{dir}/exit.txt\"\n");
        using var p = Process.Start(new ProcessStartInfo("bash", $"\"{script}\"") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Both pipes are read without waiting, or a program that prints much would block on a full
        // pipe and never exit.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(150_000), "the program did not finish");
        // The file reads like "exit=0"; the first five characters are skipped to reach the number.
        var code = int.Parse(File.ReadAllText(Path.Combine(dir, "exit.txt")).Trim()[5..]);
        return (code, File.ReadAllText(Path.Combine(dir, "data", "game.log")));
    }

    /// <summary>
    /// The player record is a JSON string inside prefs.json, hence the two parses.
    /// </summary>
    int SavedLevel()
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "data", "prefs.json")));
        using var record = JsonDocument.Parse(prefs.RootElement.GetProperty("saveKey").GetString()!);
        return record.RootElement.GetProperty("Level").GetInt32();
    }

    /// <summary>
    /// Needs bash and /dev/full, which opens normally but fails each write as a full disk would.
    /// With all three streams closed, only the warning about standard output is checked.
    /// </summary>
    [UnixTheory]
    [InlineData(">&-", "Standard output")]            // closed
    [InlineData("2>&-", "Standard error")]
    [InlineData(">&- 2>&- <&-", "Standard output")]    // all three
    [InlineData("> /dev/full", "Standard output")]    // a full disk behind it
    [InlineData("2> /dev/full", "Standard error")]
    public void ClosedOrFullStreamsAreIgnoredAndTheGameSaves(string redirect, string told)
    {
        // A damaged save to be warned about (the warning goes to standard error), then two levels that the bot wins.
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "prefs.json"), "{damaged");
        var (code, log) = RunWith(redirect, "--headless --autoplay --levels 2 --seed 1");
        Assert.True(code == 0, $"exit {code}\n{log}");
        // The damaged save counts as none, so play begins at level 0 and two wins bring it to 2.
        Assert.Equal(2, SavedLevel());
        // The log has what the streams would have shown, says once which one failed, and took none of their lines.
        Assert.Equal(2, Regex.Matches(log, @"INFO level=\d+ layout=").Count);
        Assert.Single(Regex.Matches(log, $"WARNING {told} cannot be written"));
        Assert.All(log.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Matches(LogLine, l));
    }

    [SkippableWindowFact]
    public void TheWindowPlaysAndSavesWithItsStreamsClosed()
    {
        // xvfb-run supplies a virtual screen, so the window can open on a machine without a
        // display. It stands before dotnet in the script, and the closed streams apply to it too.
        var (code, log) = RunWith(">&- 2>&-", "--autoplay --levels 1 --seed 1", prefix: "xvfb-run -a -s \"-screen 0 800x1000x24\"");
        Assert.True(code == 0, $"exit {code}\n{log}");
        Assert.Matches(@"INFO level=0 layout=\S+ likes=\d+ rank=\d victory=(true|false)", log);
        // The bot may win or lose here; the save must agree with the log, 1 after a win and 0
        // otherwise.
        Assert.Equal(Regex.IsMatch(log, "INFO level=0 .*victory=true") ? 1 : 0, SavedLevel());
    }

    [Fact]
    public void AForgivingWriterDropsWhatFailsAndTellsItOnce()
    {
        // AutoFlush sends each write on to the failing stream at once; without it the text would
        // wait in the buffer and the error would come later.
        var w = new ForgivingWriter(new StreamWriter(new FailingStream()) { AutoFlush = true });
        w.WriteLine("one");
        w.Write('x');
        w.Flush();
        // Problem only looks, while TakeProblem hands the text over and clears it, so a caller
        // that takes it reports it once.
        Assert.Equal("No space left on device", w.Problem);
        Assert.Equal("No space left on device", w.TakeProblem());
        Assert.Null(w.TakeProblem());
        var ok = new StringWriter();
        var fine = new ForgivingWriter(ok);
        fine.WriteLine("line");
        Assert.Null(fine.Problem);
        Assert.Equal("line" + Environment.NewLine, ok.ToString());
    }

    /// <summary>
    /// Opens and flushes without complaint and fails only when bytes arrive, with the message the
    /// test expects to get back.
    /// </summary>
    sealed class FailingStream : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => 0;
        public override long Seek(long offset, SeekOrigin origin) => 0;
        public override void SetLength(long value) { }
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    }

    /// <summary>
    /// Gives the exit code and the error text; standard output and the parsed options are dropped.
    /// </summary>
    static (int?, string) Parse(params string[] args)
    {
        var e = new StringWriter();
        var code = CommandLineParser.Parse(args, new StringWriter(), e, out _);
        return (code, e.ToString());
    }

    [UnixTheory]
    [InlineData("a link to a file", "shot.png", "it is a link")]
    [InlineData("a link to a file", "shot.png.tmp", "it is a link")]
    [InlineData("a link to nothing", "shot.png.tmp", "it is a link")]
    [InlineData("a FIFO", "shot.png", "it is a FIFO")]
    public void AScreenshotNameThatIsNoFileIsRefusedAtOnce(string what, string name, string expected)
    {
        // The link or FIFO may sit at the temporary name, yet the argument below is always
        // shot.png, so the parser has to look at both names.
        var path = Path.Combine(dir, name);
        if (what == "a FIFO") Run("mkfifo", path);
        else File.CreateSymbolicLink(path, what == "a link to a file" ? outside : outside + ".missing");
        var (code, error) = Parse("--screenshot", Path.Combine(dir, "shot.png"));
        Assert.Equal(CommandLineParser.UsageError, code);
        Assert.Contains(expected, error);
        Assert.Equal("precious", File.ReadAllText(outside));
    }

    [UnixTheory]
    [InlineData("/dev/full")]
    [InlineData("/dev/null")]
    public void ADeviceIsNeverReplacedByAScreenshot(string device)
    {
        var (code, error) = Parse("--screenshot", device);
        Assert.Equal(CommandLineParser.UsageError, code);
        Assert.Contains("it is a device, not a file", error);
        // Written later all the same (the name changed during the run): refused, and the device stays one.
        Assert.Throws<IOException>(() => Png.Write(device, new byte[] { 1, 2, 3, 4 }, 1, 1));
        // The global:: prefix is needed because plain Platform would mean
        // RunwayRush.Tests.Platform inside this namespace.
        Assert.Contains("a device", global::Platform.DataFiles.NotAFile(device));
        Assert.False(File.Exists(device + ".tmp"));
    }

    [UnixTheory]
    [InlineData("a link at the name")]
    [InlineData("a link at its temporary name")]
    [InlineData("another name of an outside file")]   // a hard link: replaced, never written through
    public void AScreenshotWrittenLaterFollowsNoLinkAndWritesThroughNoFile(string what)
    {
        var shot = Path.Combine(dir, "shot.png");
        switch (what)
        {
            case "a link at the name": File.CreateSymbolicLink(shot, outside); break;
            case "a link at its temporary name": File.CreateSymbolicLink(shot + ".tmp", outside); break;
            // Without -s, ln makes a hard link, which looks like an ordinary file and cannot be
            // refused as a link. The write must put a new file in its place, or the outside file
            // would change with it.
            default: Run("ln", outside, shot); break;
        }
        // One pixel of four bytes, enough to prove by decoding that a real picture was written.
        var pixel = new byte[] { 1, 2, 3, 4 };
        if (what.StartsWith("a link")) Assert.Throws<IOException>(() => Png.Write(shot, pixel, 1, 1));
        else
        {
            Png.Write(shot, pixel, 1, 1);
            Assert.Equal(pixel, Png.Decode(File.ReadAllBytes(shot)).Rgba);
        }
        Assert.Equal("precious", File.ReadAllText(outside));
    }

    /// <summary>
    /// Arguments go in as a list, so paths need no quoting. A failed command fails the test here,
    /// before a missing link or FIFO could mislead it.
    /// </summary>
    static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
