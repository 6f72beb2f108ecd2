using System.Diagnostics;
using System.Globalization;
using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using RunwayRush.Desktop.Rendering.Extraction;
using Vorkel;

namespace RunwayRush.Bench;

/// <summary>
/// A fresh session's level changes as the window meets them: the bot plays levels headless, each frame's
/// picture is read by the extraction at 540 × 960 with the lighter levels made on workers (as in the
/// window), and for each level change the frame that carries the reload (the game's frame and the new
/// scene's first extraction) and the slowest frame of the two seconds after it are timed.
/// Run: dotnet run -c Release --project bench -- levelchange [N] [--seed S]
/// </summary>
public static class LevelChangeRunner
{
    const float Step = 1f / 60f;
    const int MaxFramesPerLevel = 60 * 600;

    public static int Run(string[] args)
    {
        int levels = Levels.All.Length, seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], out var s)) seed = s;
            else if (int.TryParse(args[i], out var n) && n > 0) levels = n;
            else { Console.Error.WriteLine($"levelchange: unknown argument \"{args[i]}\"; usage: levelchange [N] [--seed S]"); return 2; }
        }
        string dataDir = Path.Combine(Path.GetTempPath(), "runway-rush-levelchange-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        try { return Play(levels, seed, dataDir); }
        finally { try { Directory.Delete(dataDir, true); } catch (IOException) { } }
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static int Play(int changes, int seed, string dataDir)
    {
        using var engine = new Engine(new EngineOptions { Seed = seed, DataDir = dataDir, ScreenWidth = 540, ScreenHeight = 960, Input = new AutoPlayer() });
        GameContent.Install(engine);
        int loads = 0;
        engine.SceneLoaded += _ => loads++;
        engine.LoadScene(GameContent.MainSceneIndex);
        var extractor = new SceneExtractor { DetailInBackground = true };
        extractor.Extract(engine, 540f / 960f, 960f, Step);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(ci, "levelchange: {0} level changes of a fresh session, seed {1}, 540x960, lighter levels on workers", changes, seed));
        Console.WriteLine();
        Console.WriteLine("| change | game frame ms | first extraction ms | whole frame ms | slowest of the next 2 s ms (game + extraction) |");
        Console.WriteLine("| --- | --- | --- | --- | --- |");
        var whole = new List<double>();
        int framesInLevel = 0, change = 0, after = -1;
        double slowest = 0, frameMs = 0, firstMs = 0;
        while (change < changes || after >= 0)
        {
            int before = loads;
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(Step);
            long t1 = Stopwatch.GetTimestamp();
            extractor.Extract(engine, 540f / 960f, 960f, Step);
            long t2 = Stopwatch.GetTimestamp();
            if (++framesInLevel > MaxFramesPerLevel) { Console.Error.WriteLine("levelchange: a level did not finish."); return 1; }
            if (after >= 0)
            {
                slowest = Math.Max(slowest, Ms(t2 - t0));
                if (--after < 0)
                {
                    Console.WriteLine(string.Format(ci, "| {0} | {1:F1} | {2:F1} | {3:F1} | {4:F1} |", change, frameMs, firstMs, frameMs + firstMs, slowest));
                    whole.Add(frameMs + firstMs);
                }
            }
            if (loads != before)
            {
                framesInLevel = 0;
                change++;
                frameMs = Ms(t1 - t0);
                firstMs = Ms(t2 - t1);
                slowest = 0;
                after = 120;
            }
        }
        whole.Sort();
        Console.WriteLine();
        Console.WriteLine(string.Format(ci, "the reload's frame: min {0:F1}, median {1:F1}, max {2:F1} ms", whole[0], whole[whole.Count / 2], whole[^1]));
        return 0;
    }
}
