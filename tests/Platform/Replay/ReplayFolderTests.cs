/*
 * Exercises ReplayFolder against real directories under the system's temporary path. Each test
 * builds replays with Level, hands them to Keep or KeepFault, then judges by the names and
 * contents left on disk or by the lines in the log. xUnit makes a new instance for each test, so
 * each starts with an empty folder of its own, which Dispose removes. The tests about links also
 * use a second path, outside, to show that nothing is written through a link.
 */
using System.Diagnostics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;


/// <summary>What the data folder keeps of the replays: the last twenty, the best of each layout, under a size cap, by the folder's rules.</summary>
public sealed class ReplayFolderTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rr-replays-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Only named here, not created: one test makes it a directory and another a plain file, so
    /// Dispose has to cope with either, or with neither.
    /// </summary>
    readonly string outside = Path.Combine(Path.GetTempPath(), "rr-outside-" + Guid.NewGuid().ToString("N"));
    readonly Logger log = new();

    public ReplayFolderTests() { Directory.CreateDirectory(dir); }

    public void Dispose()
    {
        // A recursive delete removes a symbolic link itself and does not go into its target, so
        // outside still has to be deleted on its own.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        if (Directory.Exists(outside)) Directory.Delete(outside, true);
        if (File.Exists(outside)) File.Delete(outside);
    }

    string Replays => Path.Combine(dir, ReplayFolder.FolderName);

    /// <summary>
    /// Encodes a whole replay in memory. Only a finished level gets a real result; for other
    /// outcomes likes and victory are ignored and the result is the default one. Without padding
    /// the frames are a single zero byte, counted as one frame.
    /// </summary>
    static RecordedLevel Level(string layout, float likes, bool victory, ReplayOutcome outcome = ReplayOutcome.Finished, int padding = 0)
    {
        var result = outcome == ReplayOutcome.Finished ? new ReplayResult(0, layout, likes, 1, victory) : default;
        var header = new ReplayHeader { GameVersion = "t", Content = "game" };
        var start = new EngineSnapshot(new RandomState(1, 2, 3, 4), new RandomState(5, 6, 7, 8), 0, 0, 0, 0, 0, 0, 1, 0.02f, 0, 540, 960);
        // Frames that change nothing, or random pointer moves, which do not pack, to make a file that large.
        var frames = new byte[Math.Max(1, padding)];
        int count = frames.Length;
        if (padding > 0)
        {
            // Seeded with the padding, so the same size gives the same bytes on each run.
            var rng = new System.Random(padding);
            var sink = new ByteSink(padding);
            var encoder = new FrameEncoder();
            encoder.Begin(start);
            var s = new InputState();
            // With padding a frame takes several bytes, so the count starts again and goes by
            // frames written, not by bytes. The loop tests the length before each write, so the
            // frames end at or just past padding.
            count = 0;
            while (sink.Length < padding)
            {
                s.PointerPosition = new System.Numerics.Vector2(rng.NextSingle() * 540, rng.NextSingle() * 960);
                encoder.Write(sink, new FrameHost { Step = 1f / 60f, Width = 540, Height = 960, TimeScale = 1, UiScale = 1 }, s, null);
                count++;
            }
            frames = sink.Written.ToArray();
        }
        var file = Replay.Encode(header, start, Array.Empty<KeyValuePair<string, string>>(), frames, count, outcome, 0, result, "");
        return new RecordedLevel(file, new ReplaySummary(outcome, result, count, default), layout);
    }

    /// <summary>
    /// Ordinal order puts digits before letters, so numbered files come first, and their
    /// zero-padded numbers sort by age. Links, fifos and subfolders are listed too.
    /// </summary>
    List<string> Names(string folder) =>
        Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void TheLastTwentyAreKeptAndTheBestOfEachLayout()
    {
        var folder = new ReplayFolder(dir, log);
        // Three layouts in turn; the likes rise and fall so that the best of each is somewhere in the middle.
        for (int i = 1; i <= 30; i++)
        {
            string layout = $"Level_{i % 3 + 1}_Update";
            // The term i * 37 % 17 runs 3, 6, 9, 12, 15, 1 and so on. Level_1 therefore peaks at
            // 230 in run 27, Level_2 at 260 in run 28 and Level_3 at 260 in run 11.
            float likes = 100 + (i * 37 % 17) * 10;
            Assert.NotNull(folder.Keep(Level(layout, likes, victory: i != 13 && i != 14)));
        }
        var names = Names(Replays);
        var numbered = names.Where(n => char.IsAsciiDigit(n[0])).ToList();
        // Runs 1 to 10 have gone, and the others keep the numbers they were given.
        Assert.Equal(Enumerable.Range(11, 20).Select(i => $"{i:000000}-Level_{i % 3 + 1}_Update.replay"), numbered);
        Assert.Equal(new[] { "best-Level_1_Update.replay", "best-Level_2_Update.replay", "best-Level_3_Update.replay" }, names.Where(n => n.StartsWith("best-")));
        for (int layout = 1; layout <= 3; layout++)
        {
            float best = Enumerable.Range(1, 30).Where(i => i % 3 + 1 == layout && i != 13 && i != 14).Max(i => 100 + (i * 37 % 17) * 10f);
            Assert.True(Replay.TryReadSummary(File.ReadAllBytes(Path.Combine(Replays, $"best-Level_{layout}_Update.replay")), out var kept));
            Assert.Equal((best, true), (kept.Result.Likes, kept.Result.Victory));
        }
        // List gives full paths: the numbered replays newest first, then the bests in name order.
        Assert.Equal(numbered.Select(n => Path.Combine(Replays, n)).Reverse().Concat(names.Where(n => n.StartsWith("best-")).Select(n => Path.Combine(Replays, n))), folder.List());
    }

    [Theory]
    [InlineData(500f, false, 10f, true, 10f)] // a win beats any loss
    [InlineData(10f, true, 500f, false, 10f)] // and no loss beats a win
    [InlineData(60f, true, 61f, true, 61f)]
    [InlineData(61f, true, 61f, true, 61f)]
    public void TheBestOfALayoutIsAWinFirstThenTheMostLikes(float firstLikes, bool firstWon, float thenLikes, bool thenWon, float kept)
    {
        var folder = new ReplayFolder(dir, log);
        folder.Keep(Level("Level_5_Update", firstLikes, firstWon));
        folder.Keep(Level("Level_5_Update", thenLikes, thenWon));
        // A level left before its end is never the best.
        folder.Keep(Level("Level_5_Update", 0, false, ReplayOutcome.Unfinished));
        Assert.True(Replay.TryReadSummary(File.ReadAllBytes(Path.Combine(Replays, "best-Level_5_Update.replay")), out var best));
        Assert.Equal(kept, best.Result.Likes);
        // Being passed over as the best does not cost a replay its numbered place, so all three
        // are there, the unfinished one included.
        Assert.Equal(3, Names(Replays).Count(n => char.IsAsciiDigit(n[0])));
    }

    [Fact]
    public void TheFolderIsHeldUnderItsCapTheOldestGoingFirst()
    {
        var folder = new ReplayFolder(dir, log);
        // Fourteen is below the limit of twenty, so a numbered file missing afterwards went
        // because of size. Likes rise with i, so each run also becomes its layout's best, and
        // those copies count towards the total.
        for (int i = 0; i < 14; i++) folder.Keep(Level($"Level_{i % 2 + 1}_Update", i, true, padding: 900_000));
        long total = Directory.GetFiles(Replays).Sum(f => new FileInfo(f).Length);
        Assert.True(total <= ReplayFolder.MaxFolderBytes, $"{total} bytes kept");
        var numbered = Names(Replays).Where(n => char.IsAsciiDigit(n[0])).ToList();
        Assert.Equal("000014-Level_2_Update.replay", numbered[^1]);
        Assert.True(numbered.Count < 14);
        Assert.Empty(Directory.GetFiles(Replays, "*.tmp"));
    }

    [Fact]
    public void ACopyKeptUnderANameOfTheContentsOutlivesTheLastTwentyUpToThirtyOfItsKind()
    {
        var folder = new ReplayFolder(dir, log);
        for (int i = 1; i <= 40; i++)
        {
            // Run 4 asks for the first named copy and run 40 for the tenth. At the end only runs
            // 21 to 40 still have numbered files, so the earlier copies must last without theirs.
            string keepAs = i % 4 == 0 ? $"daily-2027-02-{i / 4:00}" : null;
            folder.Keep(Level("Level_1_Update", i, true), keepAs, out var keptAs);
            Assert.Equal(keepAs == null ? null : Path.Combine(Replays, keepAs + ".replay"), keptAs);
        }
        var dailies = Names(Replays).Where(n => n.StartsWith("daily-")).ToList();
        Assert.Equal(Enumerable.Range(1, 10).Select(d => $"daily-2027-02-{d:00}.replay"), dailies);
        Assert.Equal(20, Names(Replays).Count(n => char.IsAsciiDigit(n[0])));
        // A name that is no file name of the folder's own is not kept under it.
        folder.Keep(Level("Level_1_Update", 1, true), "../outside", out var refused);
        Assert.Null(refused);
        // This is where the name would lead from the replays folder: one level up, into dir.
        Assert.False(File.Exists(Path.Combine(dir, "outside.replay")));
    }

    [Fact]
    public void AFaultsReplayGoesBesideTheLogAndTheLastFiveAreKept()
    {
        var folder = new ReplayFolder(dir, log);
        for (int i = 0; i < 7; i++) Assert.Equal(Path.Combine(dir, $"fault-{i + 1:000000}-Level_2_Update.replay"), folder.KeepFault(Level("Level_2_Update", 0, false, ReplayOutcome.Fault)));
        // Names lists everything in the data folder, so this also shows that keeping faults makes
        // no replays folder there.
        Assert.Equal(Enumerable.Range(3, 5).Select(i => $"fault-{i:000000}-Level_2_Update.replay"), Names(dir));
    }

    [Theory]
    [InlineData("../../etc/passwd", "______etc_passwd")]
    [InlineData("Level_1_Update", "Level_1_Update")]
    [InlineData("", "")]
    [InlineData("a b\\c:d\0e", "a_b_c_d_e")]
    public void ALayoutsNameIsOnlyEverAPieceOfAFileName(string layout, string safe) => Assert.Equal(safe, ReplayFolder.Safe(layout));

    /// <summary>
    /// Runs the mkfifo program, as .NET has no call that makes a fifo, so it belongs only in tests
    /// marked UnixFact. ExitCode can be read only once the process has ended, hence the wait.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", $"\"{path}\"")!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [UnixFact]
    public void ALinkNamedReplaysIsNotFollowedAndTurnsReplaysOff()
    {
        Directory.CreateDirectory(outside);
        Directory.CreateSymbolicLink(Replays, outside);
        var folder = new ReplayFolder(dir, log);
        Assert.Null(folder.Keep(Level("Level_1_Update", 80, true)));
        Assert.Null(folder.Keep(Level("Level_1_Update", 90, true)));
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        // Two refused replays give one warning, not one each.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("not a folder of its own"));
    }

    [UnixFact]
    public void ALinkOrAFifoInTheWayOfABestIsLeftAloneAndOtherFilesAreNotTouched()
    {
        Directory.CreateDirectory(Replays);
        File.WriteAllText(outside, "keep me");
        File.CreateSymbolicLink(Path.Combine(Replays, "best-Level_1_Update.replay"), outside);
        // Opening a fifo to read waits for a writer, so code that tried to read this as the
        // standing best would hang the test instead of failing an assertion.
        MakeFifo(Path.Combine(Replays, "best-Level_2_Update.replay"));
        File.WriteAllText(Path.Combine(Replays, "notes.replay"), "mine");
        File.CreateSymbolicLink(Path.Combine(Replays, "000099-Level_3_Update.replay"), outside);
        var folder = new ReplayFolder(dir, log);
        for (int i = 0; i < 25; i++) folder.Keep(Level($"Level_{i % 2 + 1}_Update", 100 + i, true));
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(Replays, "notes.replay")));
        // LinkTarget is null for anything but a link, so a value here shows that the link was not
        // replaced by a real file.
        Assert.NotNull(new FileInfo(Path.Combine(Replays, "best-Level_1_Update.replay")).LinkTarget);
        Assert.NotNull(new FileInfo(Path.Combine(Replays, "000099-Level_3_Update.replay")).LinkTarget);
        // The link is no replay of the game's: numbering goes on from the game's own files.
        Assert.Equal(20, Names(Replays).Count(n => char.IsAsciiDigit(n[0]) && new FileInfo(Path.Combine(Replays, n)).LinkTarget == null));
    }

    [Fact]
    public void ATemporaryFileLeftByACrashIsSweptAway()
    {
        Directory.CreateDirectory(Replays);
        File.WriteAllText(Path.Combine(Replays, "000003-Level_1_Update.replay.tmp"), "half");
        new ReplayFolder(dir, log).Keep(Level("Level_1_Update", 80, true));
        // The leftover's number 3 does not count either: the first replay kept is number 1.
        Assert.Equal(new[] { "000001-Level_1_Update.replay", "best-Level_1_Update.replay" }, Names(Replays));
    }

    [Fact]
    public void AFailedWriteLeavesNoHalfFileAndSaysSoOnceUntilWritingWorksAgain()
    {
        var disk = new FaultyDisk { FailSync = true };
        var folder = new ReplayFolder(dir, log, disk);
        Assert.Null(folder.Keep(Level("Level_1_Update", 80, true)));
        Assert.Null(folder.Keep(Level("Level_1_Update", 80, true)));
        // Covers every file, so a temporary one left by the failed sync would fail here too.
        Assert.Empty(Directory.GetFiles(Replays));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        disk.FailSync = false;
        // The same folder object recovers by itself once the disk works; it need not be made anew.
        Assert.NotNull(folder.Keep(Level("Level_1_Update", 80, true)));
        Assert.Contains(log.Lines, l => l.Text == "Replays are kept again.");
    }
}
