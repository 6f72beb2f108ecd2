using System.Diagnostics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

/// <summary>Who owns the data folder, however its files and its path are changed while a copy plays.</summary>
public class FolderLockTests : DataFolderTest
{
    static void Run(string exe, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(exe, args) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    static void HardLink(string existing, string name) => Run("ln", $"\"{existing}\" \"{name}\"");

    static bool Warned(HeadlessHost host, string text) =>
        host.Engine.Logger.Lines.Exists(l => l.Level == LogLevel.Warning && l.Text.Contains(text));

    [UnixTheory]
    [InlineData("game.lock")]                 // what the owner's process id is read from
    [InlineData("game.lock and its folder's files")]
    public void RemovingTheLockFileWhileACopyPlaysLetsNoSecondCopyIn(string removed)
    {
        var first = Boot();
        Prefs.SetString("saveKey", "{\"Level\":27}");
        File.Delete(PathOf("game.lock"));
        if (removed != "game.lock") foreach (var f in Directory.GetFiles(Dir)) File.Delete(f);
        using (var second = new HeadlessHost(1, Dir))
        {
            Assert.True(second.Engine.DataFolderBusy);
            // The holder is named all the same (on Linux from the system's table of locks).
            if (OperatingSystem.IsLinux()) Assert.Contains($"process {Environment.ProcessId}", second.Engine.DataFolderProblem);
            second.Engine.Prefs.SetString("saveKey", "{\"Level\":15}");
        }
        first.Engine.Prefs.SetString("saveKey", "{\"Level\":28}");
        Boot();
        Assert.Equal("{\"Level\":28}", Prefs.GetString("saveKey"));
    }

    [UnixFact]
    public void WhereOnlyTheLockFileCanBeLockedAReplacedOneStopsTheFirstCopysSaves()
    {
        FolderLock.FolderLockFails = () => 9; // EBADF, as a network file system says of a folder opened to read
        try
        {
            var first = Boot();
            Prefs.SetString("saveKey", "{\"Level\":27}");
            Assert.DoesNotContain(first.Engine.Logger.Lines, l => l.Level != LogLevel.Info);
            using (var busy = new HeadlessHost(1, Dir)) Assert.True(busy.Engine.DataFolderBusy); // the file's lock holds
            File.Delete(PathOf("game.lock"));
            using var second = new HeadlessHost(1, Dir);
            Assert.False(second.Engine.DataFolderBusy); // nothing to hold it with any more...
            Assert.Equal("{\"Level\":27}", second.Engine.Prefs.GetString("saveKey"));
            second.Engine.Prefs.SetString("saveKey", "{\"Level\":28}");
            // ...but the first sees that its lock is gone and writes nothing more over the second's progress.
            first.Engine.Prefs.SetString("saveKey", "{\"Level\":15}");
            first.Engine.Prefs.SetString("other", "x");
            Assert.Single(first.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no longer saved") && l.Text.Contains("game.lock"));
            Assert.Contains("28", File.ReadAllText(PathOf("prefs.json")));
            Assert.DoesNotContain("other", File.ReadAllText(PathOf("prefs.json")));
        }
        finally { FolderLock.FolderLockFails = null; }
    }

    [UnixTheory]
    [InlineData("moved")]       // mv runway-rush runway-rush.old, then a new copy makes the folder again
    [InlineData("replaced")]    // a link to another folder put where it was
    public void AFolderMovedOrReplacedWhileACopyPlaysIsNoLongerWrittenByIt(string how)
    {
        var first = Boot();
        Prefs.SetString("saveKey", "{\"Level\":27}");
        string old = Dir + ".old", other = Dir + ".other";
        Directory.Move(Dir, old);
        Directory.CreateDirectory(other);
        try
        {
            if (how == "moved") Directory.CreateDirectory(Dir);
            else File.CreateSymbolicLink(Dir, other);
            first.Engine.Prefs.SetString("saveKey", "{\"Level\":15}");
            Assert.True(Warned(first, "was moved or replaced"), string.Join("\n", first.Engine.Logger.Lines));
            Assert.Contains("27", File.ReadAllText(Path.Combine(old, "prefs.json")));
            Assert.False(File.Exists(PathOf("prefs.json")));
        }
        finally
        {
            Host.Dispose(); Host = null;
            if (how == "replaced") File.Delete(Dir);
            Directory.Delete(old, true);
            Directory.Delete(other, true);
        }
    }

    [UnixTheory]
    [InlineData("game.lock")]
    [InlineData("game.log")]
    [InlineData("analytics.jsonl")]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.tmp")]
    public void AFileWithAnotherNameOutsideIsNeverWrittenThrough(string name)
    {
        var outside = Path.Combine(Path.GetTempPath(), "rr-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "precious");
        try
        {
            Directory.CreateDirectory(Dir);
            HardLink(outside, PathOf(name));
            Boot();
            Log.Info("a line for the log");
            Analytics.Design("game start");
            Prefs.SetString("saveKey", "{\"Level\":3}");
            Host.Dispose(); Host = null;
            Assert.Equal("precious", File.ReadAllText(outside));
            // The name in the folder is a file of the game's own now, and the session used it.
            Assert.NotEqual("precious", File.ReadAllText(PathOf(name == "prefs.json.tmp" ? "prefs.json" : name)));
            Boot();
            Assert.Equal("{\"Level\":3}", Prefs.GetString("saveKey"));
            Assert.DoesNotContain(Host.Engine.Logger.Lines, l => l.Level != LogLevel.Info);
        }
        finally { File.Delete(outside); }
    }

    [UnixFact]
    public void TheLogSaysWhenItsFileHadAnotherName()
    {
        var outside = Path.Combine(Path.GetTempPath(), "rr-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "precious\n");
        try
        {
            Directory.CreateDirectory(Dir);
            HardLink(outside, PathOf("game.log"));
            HardLink(outside, PathOf("analytics.jsonl"));
            Boot();
            Analytics.Design("game start");
            Assert.True(Warned(Host, "game.log had 3 names"));
            Assert.True(Warned(Host, "analytics.jsonl had 2 names"));
        }
        finally { File.Delete(outside); }
    }

    [UnixTheory]
    [InlineData("the folder")]            // ~/.local/share/runway-rush is itself a link
    [InlineData("a folder on the way")]   // ~/.local/share is one
    public void AFolderReachedThroughALinkIsResolvedOnceAndFlushed(string link)
    {
        var real = Dir + ".real";
        var elsewhere = Dir + ".elsewhere";
        Directory.CreateDirectory(Path.Combine(real, "data"));
        Directory.CreateDirectory(Path.Combine(elsewhere, "data"));
        var linkPath = link == "the folder" ? Dir : Dir + ".way";
        var dir = link == "the folder" ? Dir : Path.Combine(linkPath, "data");
        File.CreateSymbolicLink(linkPath, link == "the folder" ? Path.Combine(real, "data") : real);
        try
        {
            var disk = new FaultyDisk();
            using (var host = new HeadlessHost(1, dir, disk: disk))
            {
                host.Engine.Prefs.SetString("saveKey", "{\"Level\":3}");
                Assert.Equal(1, disk.FolderSyncs);
                // The link now leads elsewhere: the session stays with the folder it started with.
                File.Delete(linkPath);
                File.CreateSymbolicLink(linkPath, link == "the folder" ? Path.Combine(elsewhere, "data") : elsewhere);
                host.Engine.Prefs.SetString("saveKey", "{\"Level\":4}");
                host.Engine.Logger.Info("a line for the log");
                Assert.DoesNotContain(host.Engine.Logger.Lines, l => l.Level != LogLevel.Info); // no flush that failed
            }
            Assert.Contains("4", File.ReadAllText(Path.Combine(real, "data", "prefs.json")));
            Assert.Contains("a line for the log", File.ReadAllText(Path.Combine(real, "data", "game.log")));
            Assert.Empty(Directory.GetFiles(Path.Combine(elsewhere, "data")));
        }
        finally
        {
            File.Delete(linkPath);
            Directory.Delete(real, true);
            Directory.Delete(elsewhere, true);
        }
    }

    [UnixFact]
    public void TheHolderIsNamedBeforeItHasWrittenItsProcessId()
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere only game.lock can say, once the holder has written it
        Directory.CreateDirectory(Dir);
        File.WriteAllText(PathOf("game.lock"), "999999\n"); // a stale id, of no running process
        // Another process takes the folder's lock and writes nothing, as a copy does in the instant after locking.
        var ready = Dir + ".ready";
        using var holder = Process.Start(new ProcessStartInfo("flock") { ArgumentList = { "--exclusive", Dir, "sh", "-c", $"touch '{ready}'; sleep 30" }, UseShellExecute = false })!;
        try
        {
            for (int i = 0; i < 400 && !File.Exists(ready); i++) Thread.Sleep(25);
            using var second = new HeadlessHost(1, Dir);
            Assert.True(second.Engine.DataFolderBusy);
            Assert.Equal($"process {holder.Id}", second.Engine.DataFolderProblem);
        }
        finally
        {
            holder.Kill(true);
            holder.WaitForExit();
            File.Delete(ready);
        }
    }

    [Fact]
    public async Task CopiesStartedTogetherLetOnePlayAndTheOthersNameIt()
    {
        Directory.CreateDirectory(Dir);
        var dll = typeof(RunwayRush.Desktop.CommandLineParser).Assembly.Location;
        var copies = new List<(Process P, Task<string> Err)>();
        for (int i = 0; i < 6; i++)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --headless --autoplay --seed {i} --data-dir \"{Dir}\"") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            var p = Process.Start(psi)!;
            _ = p.StandardOutput.ReadToEndAsync();
            copies.Add((p, p.StandardError.ReadToEndAsync()));
        }
        foreach (var (p, _) in copies) Assert.True(p.WaitForExit(120_000));
        var played = copies.Where(c => c.P.ExitCode == 0).ToList();
        // The first may have finished before the last started, which then plays after it: each refused one
        // names a copy that played.
        Assert.NotEmpty(played);
        var players = played.Select(c => $"(process {c.P.Id})").ToList();
        foreach (var (p, err) in copies.Where(c => c.P.ExitCode != 0))
        {
            Assert.Equal(1, p.ExitCode);
            var text = await err;
            Assert.True(players.Exists(text.Contains), text);
        }
        foreach (var (p, _) in copies) p.Dispose();
    }
}
