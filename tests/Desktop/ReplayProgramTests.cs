/*
 * Records levels to replay files and plays them back, comparing exit codes, output lines and files
 * on disk. Most tests go through Run, which parses arguments as the program does and calls the
 * headless runner or the replay checker in this process with captured output. The daily test
 * drives an engine by hand, and the window test starts the real program under a virtual display.
 * The tests share the field dir as data folder: a level has to be recorded there before Kept can
 * find its file, and that file is then played, damaged or compared.
 */
using Platform;
using RunwayRush.Bot;
using RunwayRush.Desktop;
using RunwayRush.Tests.Content;
using RunwayRush.Tests.Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Desktop;


/// <summary>The program's replays end to end: kept by a headless run, checked by <c>--headless --replay</c>, refused with a reason, kept on a fault.</summary>
public sealed class ReplayProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case a data
    /// folder of its own. The path is only chosen here; the folder appears when a run or a test
    /// creates it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rr-replay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test may end before the folder exists, and Directory.Delete throws on a missing path,
    /// hence the check.
    /// </summary>
    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    /// <summary>The game's content with another player at the input (one that fails, for the faults).</summary>
    sealed class Played(Func<IInputBackend> player) : IGameContent
    {
        /// <summary>
        /// Everything but CreateBot is passed on to the real content, so levels, result lines and
        /// replay data stay those of the game and only the input differs.
        /// </summary>
        readonly IGameContent game = ContentHook.Resolve(demo: false);
        public string Name => game.Name;
        public void Install(Engine engine) => game.Install(engine);
        public IInputBackend CreateBot() => player();
        public bool TryTakeLevel(out LevelLine line) => game.TryTakeLevel(out line);
        public IReplayContent Replays => game.Replays;
    }

    /// <summary>The bot, and at one frame something going wrong: an error logged, or an exception out of the input.</summary>
    sealed class FailingBot(int atFrame, bool throws) : IInputBackend
    {
        /// <summary>
        /// Input comes from the ordinary bot, so the race runs normally until the chosen frame.
        /// </summary>
        readonly AutoPlayer bot = new();
        int frame;
        public void Sample(InputState state)
        {
            // The bot samples first, so the failing frame has its input filled in before anything
            // goes wrong.
            bot.Sample(state);
            // The counter is raised before the comparison, so frames count from 1: atFrame 700
            // strikes on the 700th call, and on no other.
            if (++frame != atFrame) return;
            if (throws) throw new InvalidOperationException("the finger fell off");
            Engine.Current.Logger.Error("Something broke in the race");
        }
    }

    (int Code, string[] Lines, string Error) Run(IGameContent content, params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        // A value from the parser means the program would stop there with that exit code, so no
        // game is started and only the error text is returned. Null means the options are ready to
        // run.
        var parsed = CommandLineParser.Parse(args, o, e, out var options);
        if (parsed.HasValue) return (parsed.Value, Array.Empty<string>(), e.ToString());
        // A replay gets a factory for the content, a normal run the content itself. Exceptions are
        // not caught here; the fault test relies on them reaching it.
        int code = options.Replay != null ? HeadlessReplay.Run(options, () => content, o, e) : HeadlessRunner.Run(options, content, o, e);
        return (code, o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), e.ToString());
    }

    string[] Kept()
    {
        // The pattern takes only the numbered files and leaves out the "best-", "daily-" and
        // "fault-" ones beside them. The numbers are padded with zeros, so ordinal order is the
        // order of recording. A missing folder gives an empty array.
        var folder = Path.Combine(dir, ReplayFolder.FolderName);
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "0*.replay").Order(StringComparer.Ordinal).ToArray() : Array.Empty<string>();
    }

    [Fact]
    public void EachLevelOfAHeadlessRunIsKeptAndPlaysBackToTheSameLine()
    {
        var run = Run(ContentHook.Resolve(false), "--headless", "--autoplay", "human", "--levels", "2", "--seed", "8", "--data-dir", dir);
        Assert.Equal(0, run.Code);
        // Taken before any playback, to be compared once both replays have been watched.
        var prefs = File.ReadAllBytes(Path.Combine(dir, "prefs.json"));
        var kept = Kept();
        Assert.Equal(new[] { "000001-Level_1_Update.replay", "000002-Level_2_Update.replay" }, kept.Select(Path.GetFileName));
        for (int i = 0; i < kept.Length; i++)
        {
            var replay = Replay.Read(File.ReadAllBytes(kept[i]));
            // Both files carry the seed given to the run, 8, and not one of their own per level.
            Assert.Equal(("human", 8, ReplayKeeper.GameVersion, ReplayOutcome.Finished), (replay.Header.Player, replay.Header.Seed, replay.Header.GameVersion, replay.Outcome));
            var played = Run(ContentHook.Resolve(false), "--headless", "--replay", kept[i]);
            Assert.Equal(0, played.Code);
            // Playback must repeat the level line the recording run printed, then add its verdict.
            // The number of hashes printed is one above the replay's own count.
            Assert.Equal(new[] { run.Lines[i], $"replay ok frames={replay.Frames} hashes={replay.Hashes + 1}" }, played.Lines);
            Assert.Equal("", played.Error);
        }
        // Watching changes nothing: not the progress, and no replay of the replay.
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
        Assert.Equal(2, Kept().Length);
    }

    // After an update, say: every replay of a folder, each named first; a damaged one does not stop the others.
    [Fact]
    public void EveryReplayInAFolderIsCheckedInTurnAndTheWorstOutcomeIsTheExitCode()
    {
        Assert.Equal(0, Run(ContentHook.Resolve(false), "--headless", "--autoplay", "--levels", "2", "--seed", "4", "--data-dir", dir).Code);
        var folder = Path.Combine(dir, ReplayFolder.FolderName);
        var o = new StringWriter(); var e = new StringWriter();
        // The parsed options are used for both checks below. The folder is read anew by each, so
        // the file added in between is found without parsing again.
        Assert.Null(CommandLineParser.Parse(new[] { "--headless", "--replay", folder }, o, e, out var options));
        Assert.Equal(0, HeadlessReplay.Run(options, () => ContentHook.Resolve(false), o, e));
        var lines = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Two levels leave four files: two numbered and two best ones, named in ordinal order with
        // digits before letters.
        Assert.Equal(new[] { "000001-Level_1_Update.replay", "000002-Level_2_Update.replay", "best-Level_1_Update.replay", "best-Level_2_Update.replay" },
            lines.Where(l => l.StartsWith("replay file=")).Select(l => l["replay file=".Length..]));
        Assert.Equal(4, lines.Count(l => l.StartsWith("replay ok frames=")));

        // A valid file cut to its first 100 bytes. Its name sorts before the "best-" files, so the
        // four good results expected below show that checking went on past it.
        File.WriteAllBytes(Path.Combine(folder, "000003-Level_3_Update.replay"), File.ReadAllBytes(Kept()[0])[..100]);
        o = new StringWriter(); e = new StringWriter();
        // Four files pass and one is refused; the refusal's code outweighs the zeros.
        Assert.Equal(CommandLineParser.UsageError, HeadlessReplay.Run(options, () => ContentHook.Resolve(false), o, e));
        Assert.Equal(4, o.ToString().Split('\n').Count(l => l.StartsWith("replay ok frames=")));
        Assert.Contains("000003-Level_3_Update.replay: its frames cannot be unpacked", e.ToString());
    }

    // The daily attempt's replay is kept apart from the last twenty, and the day's result names it.
    [Fact]
    public void ADailyAttemptsReplayIsKeptUnderItsDayAndItsResultNamesIt()
    {
        var content = ContentHook.Resolve(false);
        var day = new DateOnly(2027, 1, 2);
        // The block closes the keeper and then the engine before the files are compared below.
        using (var engine = new Engine(new EngineOptions { Seed = 5, DataDir = dir, Input = new AutoPlayer() }))
        {
            content.Install(engine);
            var driver = FrameDriver.Headless(1);
            using var keeper = ReplayKeeper.Attach(engine, driver, content, "bot", 5);
            var progress = RunwayRush.Progress.PlayerProgress.Of(engine);
            // The choice is made before the scene loads, so that the level starts as the daily
            // one. Its layout index 3 counts from zero: the played line at the end names
            // Level_4_Update, while the level number there is 0.
            progress.Choose(new RunwayRush.Progress.RunChoice(RunwayRush.Progress.RunKind.Daily, 3, day, 4242));
            engine.LoadScene(0);
            bool closed = false;
            // The bound is 9000 frames, 150 seconds at 60 a second. A level that never ends thus
            // fails the check after the loop instead of hanging the test.
            for (int f = 0; f < 60 * 150 && !closed; f++)
            {
                driver.Frame(engine, 0, gameRuns: true);
                // No runner does this here: the test itself must take the finished line and hand
                // it to the keeper, which is what closes the recording.
                while (content.TryTakeLevel(out var line)) { keeper.LevelEnded(line); closed = true; }
            }
            Assert.True(closed);
            Assert.Equal("daily-2027-01-02.replay", progress.Data.Day(day).Replay);
        }
        var daily = Path.Combine(dir, ReplayFolder.FolderName, "daily-2027-01-02.replay");
        // The daily file is a second copy, byte for byte, of the numbered one, so it remains when
        // the numbered copies are cleared away.
        Assert.Equal(File.ReadAllBytes(Kept()[0]), File.ReadAllBytes(daily));
        var played = Run(ContentHook.Resolve(false), "--headless", "--replay", daily);
        Assert.Equal(0, played.Code);
        Assert.StartsWith("level=0 layout=Level_4_Update ", played.Lines[0]);
    }

    byte[] OneLevel()
    {
        // Recording also creates the data folder, which callers rely on when they write their
        // changed copy into it. Seed and bot are fixed.
        Assert.Equal(0, Run(ContentHook.Resolve(false), "--headless", "--autoplay", "--seed", "2", "--data-dir", dir).Code);
        return File.ReadAllBytes(Kept()[0]);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Refused() => new()
    {
        { "another version", f => { var c = (byte[])f.Clone(); c[8] = ReplayFormat.Version + 1; return c; }, $"is a replay of format version {ReplayFormat.Version + 1}, from a newer game; this game plays version {ReplayFormat.Version}." },
        { "truncated", f => f[..(f.Length * 2 / 3)], "its frames cannot be unpacked (the file is cut off or damaged)." },
        { "not a replay", _ => "{\"saveKey\":\"{}\"}"u8.ToArray(), "it is not a replay of this game." },
        { "other tuning", f => WithContentHash(f, 12345), "it was made with other levels or tuning" },
    };

    // The header's content hash sits after the game's version text (a length byte and its bytes).
    static byte[] WithContentHash(byte[] file, ulong hash)
    {
        // The first payload byte is the length of the version text, so the hash starts at 1 plus
        // that length: after a text of 5 bytes it fills bytes 6 to 13. The file is then rebuilt
        // around the changed payload, so that it still unpacks and is refused for its hash, not as
        // damaged.
        var payload = Replay.PayloadOf(file);
        BitConverter.TryWriteBytes(payload.AsSpan(1 + payload[0], 8), hash);
        return Replay.WithPayload(file, payload);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void ADamagedTruncatedOrForeignReplayIsRefusedInOneLineWithExitCodeTwo(string what, Func<byte[], byte[]> change, string message)
    {
        var path = Path.Combine(dir, what + ".replay");
        // The argument is evaluated first, so the level is recorded, and the folder made, before
        // the write.
        File.WriteAllBytes(path, change(OneLevel()));
        var run = Run(ContentHook.Resolve(false), "--headless", "--replay", path);
        Assert.Equal(CommandLineParser.UsageError, run.Code);
        // A refusal leaves standard output empty; a script reading results sees no half-finished
        // level line.
        Assert.Empty(run.Lines);
        Assert.StartsWith($"runway-rush: cannot play {path}: ", run.Error);
        Assert.Contains(message, run.Error);
        Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [UnixFact]
    public void AMissingFileOrAFifoIsRefusedWithoutWaiting()
    {
        // No game has run in this test, so the folder must be made by hand before mkfifo can use
        // it.
        Directory.CreateDirectory(dir);
        var fifo = Path.Combine(dir, "fifo.replay");
        using (var p = System.Diagnostics.Process.Start("mkfifo", fifo)!) p.WaitForExit();
        // Opening a FIFO for reading blocks until something writes to it. Nothing does here, so
        // the file's kind has to be checked before it is opened, or the test would hang.
        foreach (var (path, message) in new[] { (Path.Combine(dir, "none.replay"), "there is no such file"), (fifo, "a FIFO") })
        {
            var run = Run(ContentHook.Resolve(false), "--headless", "--replay", path);
            Assert.Equal(CommandLineParser.UsageError, run.Code);
            Assert.Contains($"cannot read the replay {path}: ", run.Error);
            Assert.Contains(message, run.Error);
        }
    }

    [Fact]
    public void AChangedInputIsReportedAtItsFrameWithExitCodeThree()
    {
        var file = OneLevel();
        // The starts are offsets into the payload, one for each frame, and the byte at an offset
        // holds that frame's flags.
        var (payload, starts) = ReplayEdit.Frames(file);
        int frame = 0;
        while ((payload[starts[frame]] & (ReplayFormat.DownFlag | ReplayFormat.HashFlag)) != ReplayFormat.DownFlag) frame++;
        var path = Path.Combine(dir, "changed.replay");
        File.WriteAllBytes(path, ReplayEdit.FlipFlag(file, frame, ReplayFormat.DownFlag));
        var run = Run(ContentHook.Resolve(false), "--headless", "--replay", path);
        Assert.Equal(HeadlessReplay.Desync, run.Code);
        // A changed input shows only when the next hash is compared, so the frame reported is the
        // next multiple of HashEvery after the changed one. If the interval were 60, a change at
        // index 130 would be reported at (130 / 60 + 1) * 60 = 180.
        Assert.Equal(new[] { $"replay desync frame={(frame / ReplayFormat.HashEvery + 1) * ReplayFormat.HashEvery}" }, run.Lines);
    }

    // A logged error keeps the level so far, and the level goes on to its own replay; an error that escapes
    // the game keeps it too before the program gives up. Either way the log names the file.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFaultKeepsTheLevelSoFarBesideTheLogAndTheLogNamesIt(bool throws)
    {
        // Frame 700 has to fall within the first level, since the file checked below is that of
        // level 1.
        var content = new Played(() => new FailingBot(atFrame: 700, throws));
        if (throws) Assert.Throws<InvalidOperationException>(() => Run(content, "--headless", "--autoplay", "--seed", "3", "--data-dir", dir));
        else Assert.Equal(0, Run(content, "--headless", "--autoplay", "--seed", "3", "--data-dir", dir).Code);
        var fault = Path.Combine(dir, "fault-000001-Level_1_Update.replay");
        Assert.True(File.Exists(fault));
        Assert.Contains($"The replay of this level up to the error is kept as {fault}; attach it to a report of the fault.", File.ReadAllText(Path.Combine(dir, "game.log")));
        var replay = Replay.Read(File.ReadAllBytes(fault));
        // The failing frame is counted in both cases, even when the exception left the input
        // halfway through it.
        Assert.Equal((ReplayOutcome.Fault, 700), (replay.Outcome, replay.Frames));
        Assert.Contains(throws ? "the finger fell off" : "Something broke in the race", replay.Note);
        // What it holds plays back as it was played, up to the fault.
        var played = ReplayRuns.Play(File.ReadAllBytes(fault));
        Assert.Null(played.Player.DesyncFrame);
        Assert.Equal(700, played.Player.Played);
        // After a logged error the level runs on and its normal replay is kept too; after an
        // exception it never finishes, so there is only the fault file.
        Assert.Equal(throws ? 0 : 1, Kept().Length);
    }

    // The window steps the real time its frames take, so only its replay can bring a level it played back.
    [SkippableWindowFact]
    public void AWindowRecordingOnTheRealClockPlaysBackHeadlessToTheSameLevelLineAndWatchingChangesNothing()
    {
        var xvfb = ProgramTests.FindOnPath("xvfb-run");
        // The size differs from the usual one so that the check on the recorded start below shows
        // it was really taken from the window.
        var (code, stdout, stderr) = ProgramTests.RunProgram(xvfb, $"--autoplay --levels 1 --seed 6 --size 360x640 --data-dir \"{dir}\"", 150_000);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var file = Assert.Single(Kept());
        var bytes = File.ReadAllBytes(file);
        var replay = Replay.Read(bytes);
        Assert.Equal((360, 640), (replay.Start.Width, replay.Start.Height));
        // Real frame times, not the fixed 1/60 s of a headless run.
        var (payload, starts) = ReplayEdit.Frames(bytes);
        // The flag marks frames that record a step; at a fixed rate it would be rare. More than a
        // tenth of the frames must have it, or this run would not have tested the real clock.
        Assert.True(starts.Count(at => (payload[at] & ReplayFormat.StepFlag) != 0) > replay.Frames / 10, "the steps hardly changed");

        var played = Run(ContentHook.Resolve(false), "--headless", "--replay", file);
        Assert.Equal(0, played.Code);
        Assert.Equal(new[] { line, $"replay ok frames={replay.Frames} hashes={replay.Hashes + 1}" }, played.Lines);

        // Watched in the window: the badge shows, and nothing in the data folder changes.
        var before = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("game.lock")).ToDictionary(f => f, File.ReadAllBytes);
        // The picture goes outside the data folder, or it would itself show up as a change in the
        // comparison below.
        var shot = Path.Combine(Path.GetTempPath(), "rr-replay-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            (code, stdout, stderr) = ProgramTests.RunProgram(xvfb, $"--replay \"{file}\" --data-dir \"{dir}\" --screenshot \"{shot}\" --screenshot-after 12", 120_000);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var (w, h, rgba) = Png.Decode(File.ReadAllBytes(shot));
            // The REPLAY tab, in the game's pink, just above the bar at the view's foot on the right.
            int x = w * 700 / 1080, y = h * (1920 - 156 - 20) / 1920, at = (y * w + x) * 4;
            // The point is given in a 1080 x 1920 layout and scaled to the picture: at 360 x 640
            // it is x = 233, y = 581. The colour must match exactly, so the point has to lie on
            // the tab's plain ground, clear of its letters and edges.
            Assert.True((rgba[at], rgba[at + 1], rgba[at + 2]) == (255, 46, 136), $"({rgba[at]}, {rgba[at + 1]}, {rgba[at + 2]}) where the tab should be");
        }
        finally { if (File.Exists(shot)) File.Delete(shot); }
        var after = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("game.lock")).ToDictionary(f => f, File.ReadAllBytes);
        // Equal names rule out files added or removed, and the loop below then compares contents.
        // The lock file is left out of both listings.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (path, content) in before) Assert.True(content.AsSpan().SequenceEqual(after[path]), path + " changed");
    }
}
