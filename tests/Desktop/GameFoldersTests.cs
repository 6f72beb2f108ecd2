/*
 * Checks where saved progress goes on each system, and what happens when no folder can be found.
 * The rule is tested as a table, with the system, environment and home passed in, so the Windows
 * and macOS rows run anywhere. A second test starts the real program under a user id without an
 * account and reads what it prints. The last compares the default folder on this machine with the
 * same rule worked out by hand. NoUserEntryFactAttribute decides whether the second test can run
 * at all.
 */
using RunwayRush.Desktop;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>The data folder each platform's players get, with the environment and the system as inputs.</summary>
public class GameFoldersTests
{
    /// <summary>
    /// The columns are the system, the environment variable, the home, the local folder the system
    /// names, and the result. A relative path counts as missing: "relative/share" falls back to the
    /// home, and a relative home gives null. A usable variable is enough by itself, as "/x" with an
    /// empty home shows.
    /// </summary>
    [Theory]
    // Linux: the folder existing players already have, and XDG_DATA_HOME when it is usable.
    [InlineData(HostSystem.Linux, null, "/home/ann", null, "/home/ann/.local/share/runway-rush")]
    [InlineData(HostSystem.Linux, "", "/home/ann", null, "/home/ann/.local/share/runway-rush")]
    [InlineData(HostSystem.Linux, "/data/ann/", "/home/ann", null, "/data/ann/runway-rush")]
    [InlineData(HostSystem.Linux, "relative/share", "/home/ann", null, "/home/ann/.local/share/runway-rush")]
    [InlineData(HostSystem.Linux, "/x", "", null, "/x/runway-rush")]
    [InlineData(HostSystem.Linux, "/home/ann b/share", "/home/ann b", null, "/home/ann b/share/runway-rush")]
    [InlineData(HostSystem.Linux, null, "/", null, "/.local/share/runway-rush")]
    [InlineData(HostSystem.Linux, null, "", null, null)]
    [InlineData(HostSystem.Linux, null, "not/absolute", null, null)]
    // Windows: the local application data folder the system names, else %LOCALAPPDATA%, else the profile's.
    [InlineData(HostSystem.Windows, null, @"C:\Users\Ann", @"C:\Users\Ann\AppData\Local", @"C:\Users\Ann\AppData\Local\runway-rush")]
    [InlineData(HostSystem.Windows, @"D:\Local", @"C:\Users\Ann", null, @"D:\Local\runway-rush")]
    [InlineData(HostSystem.Windows, null, @"C:\Users\Ann", null, @"C:\Users\Ann\AppData\Local\runway-rush")]
    [InlineData(HostSystem.Windows, null, @"\\server\home\ann", null, @"\\server\home\ann\AppData\Local\runway-rush")]
    [InlineData(HostSystem.Windows, null, "", "", null)]
    // macOS: Application Support, whatever XDG_DATA_HOME says.
    [InlineData(HostSystem.MacOS, null, "/Users/ann", null, "/Users/ann/Library/Application Support/runway-rush")]
    [InlineData(HostSystem.MacOS, "/Users/ann/.data", "/Users/ann", null, "/Users/ann/Library/Application Support/runway-rush")]
    [InlineData(HostSystem.MacOS, null, "", null, null)]
    public void EachPlatformGetsItsUsualFolder(HostSystem system, string dataHome, string home, string localAppData, string expected)
    {
        // One column serves two variables: LOCALAPPDATA in the Windows rows and XDG_DATA_HOME in
        // the others. Any other name reads as unset. The macOS row with a value therefore really
        // offers XDG_DATA_HOME and expects it to be ignored.
        string Env(string name) => name switch
        {
            "XDG_DATA_HOME" when system != HostSystem.Windows => dataHome,
            "LOCALAPPDATA" when system == HostSystem.Windows => dataHome,
            _ => null,
        };
        Assert.Equal(expected, GameFolders.DataDirFor(system, Env, home, localAppData));
    }

    [NoUserEntryFact]
    public void AUserWithNoHomeAtAllIsToldThatNothingIsSaved()
    {
        // A user id the user database does not know, and no HOME: as in some containers and service accounts.
        var dll = typeof(CommandLineParser).Assembly.Location;
        // Both ways of running must say it: the help text where it names the default folder, and a
        // real game as a warning.
        foreach (var (args, expected) in new[]
        {
            ("--help", "(default none: nothing is saved)"),
            ("--headless --autoplay", "warning: no home folder is known, so progress is not saved"),
        })
        {
            // setpriv changes the user and group ids, drops root's extra groups and then runs
            // dotnet in its place, so the exit code read below is the game's own.
            var psi = new System.Diagnostics.ProcessStartInfo("setpriv")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                ArgumentList = { $"--reuid={NoUserEntryFactAttribute.Uid}", $"--regid={NoUserEntryFactAttribute.Uid}", "--clear-groups", "dotnet", dll },
            };
            // These follow the dll, so dotnet passes them on to the game. The split is on single
            // spaces, so no argument here can contain one.
            foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
            // The child inherits this process's environment; either variable left in place would
            // give the game a folder and hide the case under test.
            psi.Environment.Remove("HOME");
            psi.Environment.Remove("XDG_DATA_HOME");
            psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath(); // the host's own first-run files
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both streams are read while the child runs. If one were left unread, its pipe could
            // fill, block the child and turn the wait into a timeout.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000));
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {error.Result}");
            Assert.Contains(expected, output.Result + error.Result);
            // An empty home joined to the usual subfolders would yield a path like this at the
            // root of the disk.
            Assert.DoesNotContain("/.local/share", output.Result + error.Result);
        }
    }

    [Fact]
    public void HereItIsTheLinuxFolderPlayersAlreadyHave()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty or relative XDG_DATA_HOME is passed over, as in the Linux rows of the table.
        var expected = !string.IsNullOrEmpty(dataHome) && dataHome.StartsWith('/')
            ? Path.Combine(dataHome, "runway-rush")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "runway-rush");
        if (OperatingSystem.IsLinux()) Assert.Equal(expected, GameFolders.DefaultDataDir());
    }
}

/// <summary>Runs as root on Linux, where the test can take a user id that the user database does not know.</summary>
public sealed class NoUserEntryFactAttribute : FactAttribute
{
    /// <summary>
    /// Shared by the setpriv arguments and the account check, so the id that is tested is the id
    /// that is used.
    /// </summary>
    public const int Uid = 54321;

    /// <summary>
    /// xUnit reads Skip from the attribute: left null the test runs, otherwise the text is shown as
    /// the reason.
    /// </summary>
    public NoUserEntryFactAttribute()
    {
        // The order matters: the file checks are reached only on Linux and as root, which is
        // needed to take another user id. In /etc/passwd the fields are split by colons and the
        // third is the user id, so a line with fewer than three is passed over.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") Skip = "needs root on Linux to run as a user with no entry";
        else if (!File.Exists("/usr/bin/setpriv")) Skip = "setpriv (util-linux) is not installed";
        else if (File.ReadAllLines("/etc/passwd").Any(l => l.Split(':') is { Length: > 2 } f && f[2] == Uid.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            Skip = $"user id {Uid} has an entry here";
    }
}
