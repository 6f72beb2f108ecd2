/*
 * Exercises what the game keeps in its data folder (preferences, log, analytics and lock) against
 * links, FIFOs, read errors, failed flushes, full disks and a second running copy. A test usually
 * prepares the folder, starts a host with Boot, acts through Prefs, Log and Analytics, then checks
 * both the files and the logger's lines; another Boot plays the next launch. FaultyDisk fails on
 * demand through flags that a test flips between calls, while Tmpfs supplies a small real disk to
 * fill. Posix.ManagedOnly and FolderLock.LockFails are static switches, so the tests that set them
 * reset them in a finally block.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

/// <summary>A disk that fails on request: a read error, an fsync that fails, a full disk that takes half a write.</summary>
public sealed class FaultyDisk : DataDisk
{
    /// <summary>
    /// Asked once per read with the path. A null answer, like a null delegate, lets the real read
    /// go ahead, so one file can fail while the others are read normally.
    /// </summary>
    public Func<string, FileRead?> ReadFault;
    public bool FailSync, FailFolderSync, Full;
    /// <summary>
    /// Serves the tests as a count of saves that got as far as the rename, because the folder is
    /// flushed after it.
    /// </summary>
    public int FolderSyncs;

    public override FileRead Read(string path, long maxBytes) => ReadFault?.Invoke(path) ?? base.Read(path, maxBytes);

    public override void Sync(FileStream file)
    {
        // Thrown before the base call, so the file is written but not flushed when the save learns
        // of the failure.
        if (FailSync) throw new IOException("Input/output error");
        base.Sync(file);
    }

    public override void SyncFolder(string dir)
    {
        // Counted before the fault is thrown, so a folder flush that fails is included in the
        // total.
        FolderSyncs++;
        if (FailFolderSync) throw new IOException("Input/output error");
        base.SyncFolder(dir);
    }

    /// <summary>
    /// On a full disk a 10-byte write leaves 5 bytes in the file and then throws, so the caller has
    /// to cope with a cut line, not just a missing one.
    /// </summary>
    public override void Append(AppendFile file, ReadOnlySpan<byte> bytes)
    {
        if (!Full) { base.Append(file, bytes); return; }
        // As a disk that fills up mid-write does: part of it lands, then the write fails.
        base.Append(file, bytes[..(bytes.Length / 2)]);
        throw new IOException("No space left on device");
    }
}

/// <summary>Runs only where FIFOs and symbolic links are everyday things (not on Windows).</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor makes xUnit report the test as skipped on Windows, where it
    /// would otherwise fail.
    /// </summary>
    public UnixFactAttribute() { if (OperatingSystem.IsWindows()) Skip = "POSIX file types only"; }
}

public sealed class UnixTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// The same condition for data-driven tests; one skip covers all the rows of the theory.
    /// </summary>
    public UnixTheoryAttribute() { if (OperatingSystem.IsWindows()) Skip = "POSIX file types only"; }
}

public class DataFolderFileTests : DataFolderTest
{
    /// <summary>
    /// Static, so the tests of this class share one path, and each that creates the file deletes it
    /// in a finally block. The GUID keeps test runs on the same machine apart.
    /// </summary>
    static readonly string Outside = Path.Combine(Path.GetTempPath(), "rr-outside-" + Guid.NewGuid().ToString("N"));

    static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", $"\"{path}\"")!;
        p.WaitForExit();
        // Without this check a failed mkfifo would leave no FIFO, and the test would run against
        // an ordinary folder.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Everything a session does with the folder: start, log, analytics, saves, close, and a second launch.</summary>
    void PlayASession()
    {
        // Two saves, a close and a second launch make each file be opened both when new and when
        // left over from before, so an entry planted in the folder is met at each of those steps.
        Boot();
        Log.Info("a line for the log");
        Analytics.Design("game start");
        Prefs.SetString("saveKey", "{\"Level\":1}");
        Prefs.SetString("saveKey", "{\"Level\":2}");
        Host.Dispose(); Host = null;
        Boot();
        Analytics.Design("second launch");
        Prefs.SetString("other", "x");
    }

    /// <summary>Runs the action on another thread and fails if it has not ended in time (a FIFO waited on).</summary>
    static void WithinSeconds(int seconds, Action action)
    {
        // Wait returns false on a timeout but does not stop the task, so a blocked thread stays
        // behind. An exception inside the action is rethrown by Wait, so a failed assertion in
        // there still fails the test.
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), $"still running after {seconds} s: something waits on a FIFO");
    }

    [UnixTheory]
    [InlineData("prefs.json.tmp")]
    [InlineData("game.log")]
    [InlineData("analytics.jsonl")]
    [InlineData("game.lock")]
    [InlineData(".write-test")]
    [InlineData("prefs.json.bad")]
    public void ALinkInTheFolderIsNeverWrittenThrough(string name)
    {
        File.WriteAllText(Outside, "precious");
        try
        {
            Directory.CreateDirectory(Dir);
            File.CreateSymbolicLink(PathOf(name), Outside);
            if (name == "prefs.json.bad") File.WriteAllText(PathOf("prefs.json"), "{damaged"); // so that a backup is made
            PlayASession();
            Assert.Equal("precious", File.ReadAllText(Outside));
            // LinkTarget is null for an ordinary file, so a rename over the link would show up
            // here.
            Assert.NotNull(new FileInfo(PathOf(name)).LinkTarget); // and the link itself is left alone
            // The session runs, and what cannot be used is said.
            if (name is "game.log" or "analytics.jsonl" or "game.lock" or "prefs.json.tmp")
                Assert.Contains(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(name));
        }
        finally { File.Delete(Outside); }
    }

    [UnixTheory]
    [InlineData("a file outside")]
    [InlineData("nothing")]
    [InlineData("/dev/zero")]
    public void APreferenceFileThatIsALinkIsNeitherReadNorReplacedNorSetAside(string target)
    {
        // The "nothing" row makes a link whose target does not exist. The /dev/zero row points at
        // a file without an end, which is why the start below runs under a time limit.
        string to = target switch { "a file outside" => Outside, "nothing" => Outside + ".missing", _ => target };
        // A preference value is a string that itself holds JSON, hence the doubled escaping. Level
        // 35 is the mark looked for at the end.
        if (target == "a file outside") File.WriteAllText(Outside, "{\"saveKey\":\"{\\\"Level\\\":35}\"}");
        try
        {
            Directory.CreateDirectory(Dir);
            File.CreateSymbolicLink(PathOf("prefs.json"), to);
            WithinSeconds(20, () => Boot());
            // In the first row the target does hold saveKey, so a missing key shows that the link
            // was not followed.
            Assert.False(Prefs.HasKey("saveKey"));
            Assert.Contains(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("is a link") && l.Text.Contains("saves nothing"));
            Prefs.SetString("saveKey", "{\"Level\":11}");
            Assert.Equal(to, new FileInfo(PathOf("prefs.json")).LinkTarget);
            Assert.False(DataFiles.Exists(PathOf("prefs.json.bad"))); // a link is no damaged file to keep
            if (target == "a file outside") Assert.Contains("35", File.ReadAllText(Outside));
        }
        finally { File.Delete(Outside); }
    }

    [UnixTheory]
    [InlineData("prefs.json")]
    [InlineData("game.log")]
    [InlineData("analytics.jsonl")]
    [InlineData("game.lock")]
    [InlineData("prefs.json.tmp")]
    [InlineData(".write-test")]
    public void AFifoInTheFolderIsRefusedWithoutWaiting(string name)
    {
        Directory.CreateDirectory(Dir);
        MakeFifo(PathOf(name));
        // Opening a FIFO in the usual way blocks until someone opens the other end, and nobody
        // does here. A single blocking open in the session would run into this limit.
        WithinSeconds(30, PlayASession);
        Host.Frames(3); // and the game runs
        // The write probe is the one name for which no warning is demanded; for it the test asks
        // only that the session ends and the game runs.
        if (name != ".write-test")
            Assert.Contains(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(name));
        if (name == "prefs.json") Assert.Contains(Host.Engine.Logger.Lines, l => l.Text.Contains("a FIFO"));
        Assert.False(File.Exists(PathOf("prefs.json.bad")));
    }

    [Fact]
    public void AFolderWhereThePreferenceFileShouldBeIsLeftAsItIs()
    {
        // A directory of that name makes both the read and a later rename impossible. The start
        // must survive it, and the save that follows must not remove it.
        Directory.CreateDirectory(PathOf("prefs.json"));
        Boot();
        Prefs.SetString("a", "1");
        Assert.True(Directory.Exists(PathOf("prefs.json")));
        Assert.False(DataFiles.Exists(PathOf("prefs.json.bad")));
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cannot be read"));
    }

    [Theory]
    [InlineData(FileReadStatus.Failed, "Input/output error")]
    [InlineData(FileReadStatus.Failed, "Too many open files")]
    [InlineData(FileReadStatus.Denied, "Permission denied")]
    public void AReadErrorKeepsAnIntactSaveWhereItIsAndTheNextLaunchReadsIt(FileReadStatus status, string error)
    {
        Boot();
        Prefs.SetString("saveKey", "{\"Level\":35}");
        var saved = File.ReadAllBytes(PathOf("prefs.json"));
        // The match on the end of the path hits prefs.json alone: "prefs.json.tmp" and
        // "prefs.json.bad" end differently and are read normally.
        var disk = new FaultyDisk { ReadFault = p => p.EndsWith("prefs.json") ? new FileRead(status, null, error) : null };
        Boot(disk: disk);
        Assert.False(Prefs.HasKey("saveKey"));
        Assert.Single(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(error) && l.Text.Contains("left as it is"));
        // This session saves nothing: a save would replace level 35 with what the defaults made of it.
        Prefs.SetString("saveKey", "{\"Level\":0}");
        Assert.Equal(saved, File.ReadAllBytes(PathOf("prefs.json")));
        // Listing by prefix shows that neither a temporary file nor a set-aside copy was left
        // beside the save.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(Dir, "prefs*").Select(Path.GetFileName));
        // Started without the faulty disk, the game must find level 35 again and have nothing to
        // warn about.
        Boot();
        Assert.Equal("{\"Level\":35}", Prefs.GetString("saveKey"));
        Assert.DoesNotContain(Host.Engine.Logger.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void AFailedFsyncKeepsTheOldFileAndTheFolderIsSyncedAfterEachRename()
    {
        var disk = new FaultyDisk();
        Boot(disk: disk);
        Prefs.SetString("a", "1");
        // The baseline: one save, one rename, one folder flush.
        Assert.Equal(1, disk.FolderSyncs);
        var good = File.ReadAllText(PathOf("prefs.json"));
        disk.FailSync = true;
        Prefs.SetString("a", "2");
        Prefs.SetString("a", "3");
        Assert.Equal(good, File.ReadAllText(PathOf("prefs.json"))); // the rename never went over the good file
        Assert.False(File.Exists(PathOf("prefs.json.tmp")));
        // Two saves failed in a row, yet the warning appears once; a repeated failure is not
        // repeated in the log.
        Assert.Single(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Cannot save preferences") && l.Text.Contains("Input/output error"));
        // Still 1, since both failed saves stopped at the file's flush, before the rename and the
        // folder flush.
        Assert.Equal(1, disk.FolderSyncs);
        disk.FailSync = false;
        Prefs.SetString("a", "4");
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Text.Contains("saved to") && l.Text.Contains("again"));
        Assert.Equal(2, disk.FolderSyncs);
        // A folder that cannot be flushed is said too: the new file is in place, but may not survive a power cut.
        disk.FailFolderSync = true;
        Prefs.SetString("a", "5");
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("folder could not be flushed"));
        // The folder flush failed after the rename, so the next launch reads the new value 5 and
        // not 4.
        Boot();
        Assert.Equal("5", Prefs.GetString("a"));
    }

    // Each write costs flushes of the disk: storing what the file holds already writes nothing. Anything
    // else does, and so does the same text again after a write that did not go through, folder included.
    [Fact]
    public void TheSameTextAgainIsWrittenOnlyWhenTheFileMayNotHoldIt()
    {
        var disk = new FaultyDisk();
        Boot(disk: disk);
        Prefs.SetString("a", "1");
        Prefs.SetString("a", "1");
        // The second, identical call leaves the count at 1, so it wrote nothing.
        Assert.Equal(1, disk.FolderSyncs);
        Prefs.SetString("b", "1");
        Assert.Equal(2, disk.FolderSyncs);

        disk.FailSync = true;
        Prefs.SetString("a", "2");
        disk.FailSync = false;
        Prefs.SetString("a", "2");
        // The count goes from 2 to 3 through the retry alone, as the failed write never reached
        // the folder flush. Comparing only with the value in memory would wrongly skip that retry.
        Assert.Equal(3, disk.FolderSyncs);
        Assert.Contains("\"a\":\"2\"", File.ReadAllText(PathOf("prefs.json")));

        disk.FailFolderSync = true;
        Prefs.SetString("a", "3");
        disk.FailFolderSync = false;
        Prefs.SetString("a", "3");
        // Both calls count this time: the failed folder flush makes 4 and the retry makes 5.
        Assert.Equal(5, disk.FolderSyncs);

        Prefs.DeleteKey("b");
        Prefs.SetString("a", "3");
        // Deleting b is the sixth write; setting a to the value it already has adds none.
        Assert.Equal(6, disk.FolderSyncs);
        Assert.Equal("{\"a\":\"3\"}", File.ReadAllText(PathOf("prefs.json")));

        // A new session's first save is written whatever the file holds.
        var again = new FaultyDisk();
        Boot(disk: again);
        Prefs.SetString("a", "3");
        // A new FaultyDisk counts from zero, so 1 means that this save was written although the
        // file already held the same text.
        Assert.Equal(1, again.FolderSyncs);
    }

    [Fact]
    public void ALargeRecordOfAnyTextIsSavedCompactlyAndComesBackWhole()
    {
        // Accents, CJK, emoji, quotes, backslashes and line breaks: about 400 KB once written.
        var text = new StringBuilder();
        while (text.Length < 130_000) text.Append("é中😀\"\\\n ");
        var record = new Vorkel.PlayerData { Level = 35, RegDate = text.ToString() };
        Boot();
        Vorkel.SaveExtension.Save(record, "saveKey");
        long size = new FileInfo(PathOf("prefs.json")).Length;
        // The upper bound is the store's own limit for a file that it will read back; the lower
        // one makes sure that the record is large enough to test anything.
        Assert.InRange(size, 300_000, PreferenceStore.MaxFileBytes);
        Boot();
        var back = Vorkel.SaveExtension.Load("saveKey", new Vorkel.PlayerData());
        Assert.Equal((35, record.RegDate), (back.Level, back.RegDate));
        Assert.DoesNotContain(Host.Engine.Logger.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void AStoreTooLargeToReadBackIsNotWrittenAndTheLastSaveStays()
    {
        Boot();
        Prefs.SetString("saveKey", "{\"Level\":3}");
        // Quotes double in the record and double again in the file: well over the cap.
        Prefs.SetString("saveKey", new string('"', 600_000));
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Cannot save preferences") && l.Text.Contains("reads back"));
        // The refused store must not have reached the file, and the next launch then reads level 3
        // without a warning.
        Assert.True(new FileInfo(PathOf("prefs.json")).Length <= PreferenceStore.MaxFileBytes);
        Boot();
        Assert.Equal("{\"Level\":3}", Prefs.GetString("saveKey"));
        Assert.DoesNotContain(Host.Engine.Logger.Lines, l => l.Level != LogLevel.Info);
    }
}

/// <summary>The managed forms that Windows uses, run here with the POSIX calls turned off.</summary>
public class ManagedDataFileTests : DataFolderTest
{
    [UnixFact] // links are made freely only here
    public void WithoutThePosixCallsLinksAreStillRefusedAndAFullDiskRiddenOut()
    {
        var outside = Path.Combine(Path.GetTempPath(), "rr-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "precious");
        // This holds for the whole process, so leaving it on would change the tests that run
        // afterwards.
        Posix.ManagedOnly = true;
        try
        {
            Directory.CreateDirectory(Dir);
            File.CreateSymbolicLink(PathOf("analytics.jsonl"), outside);
            // One link stands in the way of appending and the other in the way of saving, as the
            // two go through different code.
            File.CreateSymbolicLink(PathOf("prefs.json.tmp"), outside);
            var disk = new FaultyDisk();
            Boot(disk: disk);
            Analytics.Design("one");
            Prefs.SetString("a", "1");
            Assert.Equal("precious", File.ReadAllText(outside));
            // With the link out of the way the next save can go through, and that is the value
            // read after the restart.
            File.Delete(PathOf("prefs.json.tmp"));
            Prefs.SetString("a", "2");
            Log.Info("before");
            disk.Full = true;
            Log.Info("during");
            disk.Full = false;
            Log.Info("after");
            Boot();
            Assert.Equal("2", Prefs.GetString("a"));
            Host.Dispose(); Host = null;
            var lines = File.ReadAllLines(PathOf("game.log"));
            // The disk took only half of this line at first, so finding it whole shows that it was
            // written again afterwards.
            Assert.Contains(lines, l => l.EndsWith("INFO during"));
            Assert.Contains(lines, l => l.EndsWith("INFO after"));
            // The first and last position of the mark differ only when a line holds it twice, that
            // is, when a cut line and the next one were joined.
            Assert.DoesNotContain(lines, l => l.Contains("Z INFO during") && l.IndexOf("Z INFO", StringComparison.Ordinal) != l.LastIndexOf("Z INFO", StringComparison.Ordinal));
            Assert.Equal("precious", File.ReadAllText(outside));
        }
        finally
        {
            Posix.ManagedOnly = false;
            File.Delete(outside);
        }
    }
}

public class DataFolderOwnerTests : DataFolderTest
{
    [Fact]
    public void ASecondCopyOnTheFolderReadsItButWritesNothingThere()
    {
        var first = Boot();
        Prefs.SetString("saveKey", "{\"Level\":35}");
        Log.Info("the first copy's line");
        // Built directly and not through Boot, so that the first host stays open beside it. The
        // using block closes it before the first copy goes on writing.
        using (var second = new HeadlessHost(1, Dir))
        {
            Assert.True(second.Engine.DataFolderBusy);
            // Both hosts live in the test's process, so the owner named in the warning is this
            // process, and the lock has to hold between two hosts of one process too.
            Assert.Contains(second.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Another copy") && l.Text.Contains($"process {Environment.ProcessId}"));
            Assert.Equal("{\"Level\":35}", second.Engine.Prefs.GetString("saveKey"));
            second.Engine.Prefs.SetString("saveKey", "{\"Level\":11}");
            second.Engine.Logger.Info("the second copy's line");
            second.Engine.Analytics.Design("second");
        }
        first.Engine.Logger.Info("the first copy goes on");
        first.Engine.Prefs.SetString("other", "1");
        Host.Dispose(); Host = null;
        Assert.Contains("35", File.ReadAllText(PathOf("prefs.json")));
        var log = File.ReadAllText(PathOf("game.log"));
        Assert.Contains("the first copy's line", log);
        Assert.Contains("the first copy goes on", log);
        Assert.DoesNotContain("second copy", log);
        // The first copy records no event of its own, so the file may be absent; only a "second"
        // inside it would be wrong.
        Assert.False(File.Exists(PathOf("analytics.jsonl")) && File.ReadAllText(PathOf("analytics.jsonl")).Contains("second"));
        // Closed, the first lets go: the next launch owns the folder.
        Boot();
        Assert.False(Host.Engine.DataFolderBusy);
        Assert.DoesNotContain(Host.Engine.Logger.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public async Task ASecondProgramOnTheFolderSaysWhoHasItAndExits()
    {
        Boot();
        Prefs.SetString("saveKey", "{\"Level\":35}");
        var before = File.ReadAllBytes(PathOf("prefs.json"));
        var dll = typeof(RunwayRush.Desktop.CommandLineParser).Assembly.Location;
        // Starts the real desktop program on the same folder while the test's host still holds it.
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --headless --autoplay --data-dir \"{Dir}\"") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // The stream is read to its end before the wait, because a child stuck on a full error
        // pipe would not exit.
        var err = await p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains($"another copy of the game (process {Environment.ProcessId}) is using the data folder", err);
        // Compared byte for byte: the program that was turned away must not have saved anything
        // over level 35.
        Assert.Equal(before, File.ReadAllBytes(PathOf("prefs.json")));
    }

    [UnixFact]
    public void AFolderWhoseFileSystemHasNoLocksIsStillSavedToAndSaysSo()
    {
        FolderLock.LockFails = () => 37; // ENOLCK, as a network share without a lock service says
        try
        {
            Boot();
            // A lock that cannot be taken for want of support is not the same as one held by
            // another copy, so this session may still write.
            Assert.False(Host.Engine.DataFolderBusy);
            Assert.Contains(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("without its lock"));
            Prefs.SetString("saveKey", "{\"Level\":4}");
        }
        finally { FolderLock.LockFails = null; }
        Boot();
        Assert.Equal("{\"Level\":4}", Prefs.GetString("saveKey"));
    }

    [UnixFact]
    public void WritersThatShareALogAppendAndNeverWriteOverEachOther()
    {
        Directory.CreateDirectory(Dir);
        // Two separate handles on one path, as two copies of the game would have.
        var a = new LineFile(AppendFile.Open(PathOf("game.log"), out _), null);
        var b = new LineFile(AppendFile.Open(PathOf("game.log"), out _), null);
        for (int i = 0; i < 5; i++) { a.Append($"a{i}"); b.Append($"b{i}"); }
        a.Dispose(); b.Dispose();
        var lines = File.ReadAllLines(PathOf("game.log"));
        Assert.Equal(10, lines.Length);
        for (int i = 0; i < 5; i++) Assert.Equal(($"a{i}", $"b{i}"), (lines[2 * i], lines[2 * i + 1]));
    }
}

public class FullDiskTests : DataFolderTest
{
    /// <summary>
    /// Anchored at the start, so it both recognises a whole log line and, used with Replace, strips
    /// the stamp and level to leave the bare text.
    /// </summary>
    static readonly Regex LogLine = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO|WARNING|ERROR) ");

    /// <summary>Every line that starts as a log line holds one; a line cut by the full disk stands alone.</summary>
    static void AssertNoGluedLines(string[] lines)
    {
        // Two stamps in one line mean that a new line was written on the end of a cut one. A cut
        // line alone holds one stamp or none, so it passes.
        foreach (var l in lines) Assert.True(Regex.Matches(l, @"\d{3}Z (INFO|WARNING|ERROR) ").Count <= 1, $"two lines in one: {l}");
    }

    [Fact]
    public void TheLogRidesOutAFullDiskAndSaysWhenItWritesAgain()
    {
        var disk = new FaultyDisk();
        Boot(disk: disk);
        Log.Info("before the disk filled");
        disk.Full = true;
        Log.Info("while it was full, one");
        Log.Warning("while it was full, two");
        disk.Full = false;
        Log.Info("after it had room again");
        // Two lines met the full disk, but the failure is reported once.
        Assert.Single(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Cannot write the log file") && l.Text.Contains("No space left"));
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Info && l.Text.Contains("is written again"));
        Host.Dispose(); Host = null;

        var lines = File.ReadAllLines(PathOf("game.log"));
        AssertNoGluedLines(lines);
        var whole = lines.Where(l => LogLine.IsMatch(l)).Select(l => LogLine.Replace(l, "")).ToList();
        // Gives the position of an exact text among the whole lines, or -1 if it is missing, which
        // is why -1 is ruled out before the order is checked.
        int At(string text) => whole.FindIndex(l => l == text);
        // Held back and written in order once the disk had room.
        var order = new[] { "before the disk filled", "while it was full, one", "while it was full, two", "after it had room again" }.Select(At).ToArray();
        Assert.DoesNotContain(-1, order);
        // The positions must equal their own sorted form: 1, 2, 3, 5 passes, while 1, 3, 2, 5
        // would mean that a held line was written late.
        Assert.Equal(order.Order(), order);
        Assert.Contains(whole, l => l.StartsWith("The log file") && l.Contains("is written again"));
        Assert.Contains(lines, l => !LogLine.IsMatch(l)); // the cut half line, ended
    }

    [Fact]
    public void AnalyticsRideOutAFullDiskAndACutLineIsNeverJoined()
    {
        Directory.CreateDirectory(Dir);
        // An earlier session's last event, cut off when the disk filled.
        File.WriteAllText(PathOf("analytics.jsonl"), "{\"kind\":\"design\",\"event\":\"game start\",\"ti");
        var disk = new FaultyDisk();
        Boot(disk: disk);
        // This goes into a file that ends in the middle of a line, so the line break must come
        // first or "one" would be lost with the cut event.
        Analytics.Design("one");
        disk.Full = true;
        Analytics.Design("two");
        Analytics.Design("three");
        disk.Full = false;
        Analytics.Design("four");
        Assert.Single(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Cannot write analytics"));
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Text.Contains("Analytics are written to") && l.Text.Contains("again"));
        Host.Dispose(); Host = null;

        var events = new List<string>();
        int cut = 0;
        foreach (var line in File.ReadAllLines(PathOf("analytics.jsonl")))
        {
            // Only a line that parses as JSON yields an event. A joined line would not parse, so
            // it would lose its event and upset the list compared below.
            try { events.Add(JsonDocument.Parse(line).RootElement.GetProperty("event").GetString()); }
            catch (JsonException) { cut++; }
        }
        Assert.Equal(new[] { "one", "two", "three", "four" }, events);
        Assert.Equal(2, cut); // the old cut line and the half the full disk took, each on its own
    }

    [TmpfsFact]
    public void ARealFullDiskIsRiddenOutByTheLogAnalyticsAndSaves()
    {
        Directory.CreateDirectory(Dir);
        // Mounted over the folder before the host starts, so that the files of the session are
        // created on the small disk.
        Tmpfs.Mount(Dir, "256k");
        try
        {
            Boot();
            Prefs.SetString("saveKey", "{\"Level\":3}");
            Analytics.Design("before");
            using (var filler = new FileStream(PathOf("filler"), FileMode.CreateNew))
            {
                var block = new byte[4096];
                // Each block is flushed at once so that the disk, and not the stream's buffer,
                // decides when it is full; the exception is the way out of the loop.
                try { while (true) { filler.Write(block); filler.Flush(); } }
                catch (IOException) { }
            }
            // Enough lines to outrun whatever room the log's last page had.
            for (int i = 0; i < 100; i++) Log.Info($"while the disk is full, line {i} " + new string('.', 60));
            Analytics.Design("while full");
            Prefs.SetString("saveKey", "{\"Level\":4}");
            Assert.Contains(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Cannot write the log file"));
            Assert.Contains(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Cannot save preferences"));
            // The quotes are escaped because the record is a string inside the preference file.
            // Level 3 is still there since the failed save did not replace it.
            Assert.Contains("\\\"Level\\\":3", File.ReadAllText(PathOf("prefs.json")));
            // Removing the filler frees its space, after which the next line, event and save must
            // all go through.
            File.Delete(PathOf("filler"));
            Log.Info("after the disk had room again");
            Analytics.Design("after");
            Prefs.SetString("saveKey", "{\"Level\":5}");
            Host.Dispose(); Host = null;

            var lines = File.ReadAllLines(PathOf("game.log"));
            AssertNoGluedLines(lines);
            Assert.Contains(lines, l => l.EndsWith("INFO after the disk had room again"));
            Assert.Contains(lines, l => l.Contains("is written again"));
            // Lines cut by the full disk do not parse, turn into null and are filtered out, so
            // what is left must be the three events in order.
            var events = File.ReadAllLines(PathOf("analytics.jsonl")).Select(l => { try { return JsonDocument.Parse(l).RootElement.GetProperty("event").GetString(); } catch (JsonException) { return null; } }).Where(e => e != null);
            Assert.Equal(new[] { "before", "while full", "after" }, events);
            Assert.Contains("\\\"Level\\\":5", File.ReadAllText(PathOf("prefs.json")));
        }
        finally
        {
            // After a failed assertion the host is still open on the mounted folder, so it is
            // closed before the unmount; on success it is already null.
            Host?.Dispose(); Host = null;
            Tmpfs.Unmount(Dir);
        }
    }
}

/// <summary>A small tmpfs to fill up for real: Linux, as root (as CI runs), where mounting works.</summary>
static class Tmpfs
{
    /// <summary>
    /// Runs one shell command and reduces the outcome to a bool: false for a non-zero exit code and
    /// also when the shell itself cannot be started. The text is placed inside double quotes, so
    /// callers put single quotes around paths.
    /// </summary>
    public static bool Run(string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("sh", $"-c \"{args} 2>/dev/null\"") { UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public static void Mount(string dir, string size) => Assert.True(Run($"mount -t tmpfs -o size={size} tmpfs '{dir}'"), "mount failed");
    /// <summary>
    /// The result is ignored because this runs during clean-up. With -l the mount is detached even
    /// while a file on it is still open.
    /// </summary>
    public static void Unmount(string dir) => Run($"umount -l '{dir}'");
}

/// <summary>
/// Marks tests that need a tmpfs of their own and skips them where none can be mounted.
/// </summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    /// <summary>
    /// Static, so the trial mount is made once per process however many attributes are created.
    /// </summary>
    static readonly bool canMount = Probe();

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        var dir = Path.Combine(Path.GetTempPath(), "rr-tmpfs-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Being root is not enough, since a container may still forbid mounting, so a real mount
        // is tried.
        bool ok = Tmpfs.Run($"mount -t tmpfs -o size=64k tmpfs '{dir}'");
        // Unmounted before the delete, because a directory in use as a mount point cannot be
        // removed.
        if (ok) Tmpfs.Unmount(dir);
        Directory.Delete(dir);
        return ok;
    }

    public TmpfsFactAttribute() { if (!canMount) Skip = "needs a tmpfs to fill (Linux, as root, where mount works)"; }
}
