using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace RunwayRush.Bench;

/// <summary>
/// Times what the game's sound worker does once the device opens: every cue, then the music loop, made
/// and levelled. Each run is a fresh process, so the first figure is what a player's start-up pays (JIT
/// included); the second is the same work done again, warm. With --against, another build of the program
/// (a checkout of the code before a change, built in Release) runs in turn with this one.
/// Run: dotnet build -c Release src/Desktop, then dotnet run -c Release --project bench -- sounds [RUNS] [--against DLL]
/// </summary>
public static class SoundsProbe
{
    public static int Run(string[] args)
    {
        int runs = 7;
        string against = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--against" && i + 1 < args.Length) against = args[++i];
            else if (!int.TryParse(args[i], out runs) || runs < 1)
            {
                Console.Error.WriteLine("sounds: usage: sounds [RUNS] [--against DLL]");
                return 2;
            }
        }
        string dll = StartupProbe.FindProgram();
        if (dll == null)
        {
            Console.Error.WriteLine("sounds: build the program first: dotnet build -c Release src/Desktop");
            return 1;
        }
        var builds = new List<(string Name, string Dll)> { ("this build", dll) };
        if (against != null)
        {
            if (!File.Exists(against)) { Console.Error.WriteLine($"sounds: no such program: {against}"); return 1; }
            builds.Insert(0, ("against", Path.GetFullPath(against)));
        }
        var cold = builds.ConvertAll(_ => new List<double>());
        var warm = builds.ConvertAll(_ => new List<double>());
        for (int r = 0; r < runs; r++)
            for (int b = 0; b < builds.Count; b++)
            {
                // Alternating which goes first, so that neither always meets the machine fresher.
                int k = (r % 2 == 0) ? b : builds.Count - 1 - b;
                var (c, w) = Once(builds[k].Dll);
                if (c < 0) { Console.Error.WriteLine($"sounds: {builds[k].Dll} did not report"); return 1; }
                cold[k].Add(c);
                warm[k].Add(w);
            }
        var ci = CultureInfo.InvariantCulture;
        for (int b = 0; b < builds.Count; b++)
        {
            Console.WriteLine(string.Format(ci, "{0}: {1}", builds[b].Name, builds[b].Dll));
            Console.WriteLine(string.Format(ci, "  first time (start-up) ms: {0}", Spread(cold[b])));
            Console.WriteLine(string.Format(ci, "  again, warm ms:           {0}", Spread(warm[b])));
        }
        return 0;
    }

    /// <summary>In the child process: makes every sound of the program at <paramref name="args"/>[0] and prints the times.</summary>
    public static int Child(string[] args)
    {
        var asm = Assembly.LoadFrom(args[0]);
        var bank = asm.GetType("RunwayRush.Desktop.Audio.CueBank", throwOnError: true);
        var cueType = asm.GetType("RunwayRush.Desktop.Audio.Cue", throwOnError: true);
        var render = bank.GetMethod("Render", new[] { cueType });
        var music = bank.GetMethod("RenderMusic");
        var cues = Enum.GetValues(cueType);
        double All()
        {
            var clock = Stopwatch.StartNew();
            foreach (var c in cues) render.Invoke(null, new[] { c });
            music.Invoke(null, null);
            return clock.Elapsed.TotalMilliseconds;
        }
        double first = All(), again = double.MaxValue;
        for (int i = 0; i < 3; i++) again = Math.Min(again, All());
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "sounds cold={0:F1} warm={1:F1}", first, again));
        return 0;
    }

    static (double Cold, double Warm) Once(string dll)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(SoundsProbe).Assembly.Location);
        psi.ArgumentList.Add("sounds-once");
        psi.ArgumentList.Add(dll);
        using var p = Process.Start(psi);
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith("sounds cold=", StringComparison.Ordinal)) continue;
            var parts = line.Trim().Split(' ');
            return (double.Parse(parts[1][5..], CultureInfo.InvariantCulture), double.Parse(parts[2][5..], CultureInfo.InvariantCulture));
        }
        return (-1, -1);
    }

    static string Spread(List<double> ms)
    {
        var s = new List<double>(ms);
        s.Sort();
        return string.Format(CultureInfo.InvariantCulture, "min {0:F0}, median {1:F0}, max {2:F0} over {3} runs", s[0], s[s.Count / 2], s[^1], s.Count);
    }
}
