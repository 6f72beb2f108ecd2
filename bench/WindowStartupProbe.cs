using System.Diagnostics;
using System.Globalization;

namespace RunwayRush.Bench;

/// <summary>
/// Start-up to the first window frame, three ways taken in turn in every round: the unpacked package's
/// program, "dotnet run --project src/Desktop" (what a developer types: the build check, then the
/// framework-dependent program) and the framework-dependent Release build started with dotnet. Each
/// run takes a screenshot at game time 0, so it closes right after its first frame; the figure is the
/// time from Process.Start to the "first-frame" line the program writes when RUNWAY_RUSH_FIRST_FRAME=1.
/// Needs a display: xvfb-run -a dotnet run -c Release --project bench -- startup-window PACKAGE_DIR [ROUNDS]
/// </summary>
public static class WindowStartupProbe
{
    public static int Run(string[] args)
    {
        int rounds = 7;
        if (args.Length < 1 || args.Length > 2 || (args.Length == 2 && (!int.TryParse(args[1], out rounds) || rounds < 1)))
        {
            Console.Error.WriteLine("startup-window: usage: startup-window PACKAGE_DIR [ROUNDS]");
            return 2;
        }
        string package = Path.GetFullPath(args[0]);
        string packaged = Path.Combine(package, OperatingSystem.IsWindows() ? "runway-rush.exe" : "runway-rush");
        string repo = FindRepo();
        if (!File.Exists(packaged) || repo == null)
        {
            Console.Error.WriteLine($"startup-window: no program at {packaged}, or not run from inside the repository");
            return 1;
        }
        string dll = Path.Combine(repo, "src", "Desktop", "bin", "Release", "net10.0", "RunwayRush.Desktop.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine("startup-window: build the program first: dotnet build -c Release src/Desktop");
            return 1;
        }
        var ways = new (string Name, string File, string[] Args)[]
        {
            ("unpacked package", packaged, Array.Empty<string>()),
            ("dotnet run --project src/Desktop", "dotnet", new[] { "run", "--project", Path.Combine(repo, "src", "Desktop"), "--" }),
            ("dotnet RunwayRush.Desktop.dll (Release)", "dotnet", new[] { dll }),
        };
        var seen = ways.Select(_ => new List<double>()).ToArray();
        var ci = CultureInfo.InvariantCulture;
        string shot = Path.Combine(Path.GetTempPath(), $"runway-rush-startup-{Environment.ProcessId}.png");
        // One untimed run of each first: "dotnet run" builds once, and the disk cache is warm for all three.
        for (int round = 0; round <= rounds; round++)
        {
            for (int w = 0; w < ways.Length; w++)
            {
                double ms = Once(ways[w].File, ways[w].Args, shot, round, out string said, out _);
                if (ms < 0) { Console.Error.WriteLine($"startup-window: {ways[w].Name} wrote no first-frame line:\n{said}"); return 1; }
                if (round > 0) seen[w].Add(ms);
            }
        }
        File.Delete(shot);
        Console.WriteLine(string.Format(ci, "start-up to the first window frame, {0} rounds (min / median / max ms):", rounds));
        for (int w = 0; w < ways.Length; w++)
        {
            var s = seen[w];
            s.Sort();
            Console.WriteLine(string.Format(ci, "  {0,-42} {1,6:F0} / {2,6:F0} / {3,6:F0}", ways[w].Name, s[0], s[s.Count / 2], s[^1]));
        }
        return 0;
    }

    static double Once(string file, string[] args, string shot, int round, out string said, out int exit)
    {
        var stderr = new System.Text.StringBuilder();
        string dataDir = Path.Combine(Path.GetTempPath(), $"runway-rush-startup-{Environment.ProcessId}-{round}");
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--seed", "1", "--data-dir", dataDir, "--screenshot", shot, "--screenshot-after", "0" }) psi.ArgumentList.Add(a);
        psi.Environment["RUNWAY_RUSH_FIRST_FRAME"] = "1";
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        double firstFrame = -1;
        string line;
        while ((line = p.StandardError.ReadLine()) != null)
        {
            if (firstFrame < 0 && line.StartsWith("first-frame", StringComparison.Ordinal)) firstFrame = clock.Elapsed.TotalMilliseconds;
            else stderr.AppendLine(line);
        }
        stdout.Wait();
        p.WaitForExit();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        exit = p.ExitCode;
        said = stderr.ToString() + $"(exit code {exit})";
        return firstFrame;
    }

    static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RunwayRush.slnx"))) return dir.FullName;
        return null;
    }
}
