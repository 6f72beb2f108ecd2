using System.Diagnostics;
using System.Globalization;

namespace RunwayRush.Bench;

/// <summary>
/// Starts the built Release program headless with the bot, several times, and times each run from
/// the process start to the line it writes after its first frame (it writes that line when
/// RUNWAY_RUSH_FIRST_FRAME=1). The runs then play their level to the end.
/// Run: dotnet build -c Release src/Desktop, then dotnet run -c Release --project bench -- startup [RUNS]
/// </summary>
public static class StartupProbe
{
    public static int Run(string[] args)
    {
        int runs = 5;
        if (args.Length > 0 && (!int.TryParse(args[0], out runs) || runs < 1))
        {
            Console.Error.WriteLine("startup: usage: startup [RUNS]");
            return 2;
        }
        string dll = FindProgram();
        if (dll == null)
        {
            Console.Error.WriteLine("startup: build the program first: dotnet build -c Release src/Desktop");
            return 1;
        }
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine("startup: " + dll);
        var seen = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string dataDir = Path.Combine(Path.GetTempPath(), $"runway-rush-startup-{Environment.ProcessId}-{i}");
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { dll, "--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
            psi.Environment["RUNWAY_RUSH_FIRST_FRAME"] = "1";
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi);
            double firstFrame = -1;
            string reported = "?";
            string line;
            while ((line = p.StandardError.ReadLine()) != null)
            {
                if (firstFrame < 0 && line.StartsWith("first-frame", StringComparison.Ordinal))
                {
                    firstFrame = clock.Elapsed.TotalMilliseconds;
                    reported = line.Substring(line.IndexOf('=') + 1);
                }
            }
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            double whole = clock.Elapsed.TotalMilliseconds;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
            if (firstFrame < 0)
            {
                Console.Error.WriteLine($"startup: run {i + 1} wrote no first-frame line (exit code {p.ExitCode})");
                return 1;
            }
            seen.Add(firstFrame);
            Console.WriteLine(string.Format(ci, "run {0}: first frame after {1:F0} ms (the program's own count: {2} ms); whole run with one level {3:F0} ms, exit {4}",
                i + 1, firstFrame, reported, whole, p.ExitCode));
        }
        seen.Sort();
        Console.WriteLine(string.Format(ci, "program start to first headless frame: median {0:F0} ms, worst {1:F0} ms over {2} runs", seen[seen.Count / 2], seen[^1], seen.Count));
        return 0;
    }

    // The Release build of the program beside this repository's bench folder.
    internal static string FindProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "RunwayRush.slnx"))) continue;
            string dll = Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "RunwayRush.Desktop.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }
}
