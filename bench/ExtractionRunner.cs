/*
 * Measures what reading a scene for drawing costs, apart from the game frames that lead up to it.
 * Run parses the arguments, makes a scratch data directory and hands over to Play, which steps the
 * engine until enough scene loads have been counted. After each engine frame Play calls the
 * extractor between two clock and allocation readings and files the result under the current level
 * phase. Frames before the warm-up mark run the extraction too, but leave no numbers.
 */
using System.Diagnostics;
using System.Globalization;
using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using RunwayRush.Desktop.Rendering.Extraction;
using Vorkel;

namespace RunwayRush.Bench;

/// <summary>
/// Plays whole headless levels with the bot, as the attract mode does, and reads every frame's picture
/// with the renderer's extraction at 540 × 960, counting what the extraction alone allocates and how long
/// it takes, by phase of the level. The first levels (one of each layout by default) make the shared
/// forms and are left out. Run: dotnet run -c Release --project bench -- extract [N] [--seed S] [--warmup W]
/// </summary>
public static class ExtractionRunner
{
    const float Step = 1f / 60f;
    /// <summary>
    /// Ten minutes of game time, 36,000 frames at 60 Hz. A level that goes on longer ends the run
    /// with exit code 1.
    /// </summary>
    const int MaxFramesPerLevel = 60 * 600;

    /// <summary>
    /// After "--seed abc" the index already stands on abc, so the error names abc and not the
    /// option. Bad arguments return 2, before any directory is made.
    /// </summary>
    public static int Run(string[] args)
    {
        int levels = 6, seed = 3, warmup = Levels.All.Length;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], out var s)) seed = s;
            else if (args[i] == "--warmup" && i + 1 < args.Length && int.TryParse(args[++i], out var wu) && wu >= 0) warmup = wu;
            else if (int.TryParse(args[i], out var n) && n > 0) levels = n;
            else { Console.Error.WriteLine($"extract: unknown argument \"{args[i]}\"; usage: extract [N] [--seed S] [--warmup W]"); return 2; }
        }
        string dataDir = Path.Combine(Path.GetTempPath(), "runway-rush-extract-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        // Play disposes the engine before it returns, so the delete comes after that. An
        // IOException from the delete is swallowed and the exit code still gets through.
        try { return Play(levels, warmup, seed, dataDir); }
        finally { try { Directory.Delete(dataDir, true); } catch (IOException) { } }
    }

    static int Play(int measured, int warmup, int seed, string dataDir)
    {
        using var engine = new Engine(new EngineOptions { Seed = seed, DataDir = dataDir, ScreenWidth = 540, ScreenHeight = 960, Input = new AutoPlayer() });
        GameContent.Install(engine);
        int loads = 0;
        engine.SceneLoaded += _ => loads++;
        engine.LoadScene(GameContent.MainSceneIndex);
        var extractor = new SceneExtractor();
        var phases = new LevelPhaseReader();
        var count = Enum.GetValues<LevelPhase>().Length;
        var frames = new int[count];
        var allocating = new int[count];
        var bytes = new long[count];
        var times = new List<double>[count];
        for (int i = 0; i < count; i++) times[i] = new List<double>();
        int framesInLevel = 0, gen0 = 0, gen1 = 0, gen2 = 0;
        while (loads < warmup + measured)
        {
            int before = loads;
            engine.Frame(Step);
            if (loads != before) framesInLevel = 0;
            if (++framesInLevel > MaxFramesPerLevel) { Console.Error.WriteLine("extract: a level did not finish."); return 1; }
            // Collection counts are for the whole process, so the difference printed at the end
            // takes in the game's garbage as well as the extraction's.
            if (loads == warmup && framesInLevel == 1) { gen0 = GC.CollectionCount(0); gen1 = GC.CollectionCount(1); gen2 = GC.CollectionCount(2); }
            var phase = (int)phases.Now();
            // This counter covers the current thread only. The sums and list growth below fall
            // outside both pairs of readings.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            extractor.Extract(engine, 540f / 960f, 960f, Step);
            long t1 = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (loads < warmup) continue;
            frames[phase]++;
            bytes[phase] += b;
            if (b > 0) allocating[phase]++;
            times[phase].Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
        }

        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(ci, "extract: {0} levels measured after {1} warm-up levels, seed {2}, 540x960", measured, warmup, seed));
        Console.WriteLine();
        Console.WriteLine("| phase | frames | frames that allocated | MB allocated per level | median µs | p99 µs | max µs |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- |");
        foreach (var phase in Enum.GetValues<LevelPhase>())
        {
            int p = (int)phase;
            if (frames[p] == 0) continue;
            times[p].Sort();
            var t = times[p];
            // The median is the upper middle value, index 2 of 4. The p99 goes by nearest rank:
            // 150 samples give ceil(148.5) - 1, index 148. Bytes are averaged over the measured
            // levels.
            Console.WriteLine(string.Format(ci, "| {0} | {1} | {2} | {3:F1} | {4:F0} | {5:F0} | {6:F0} |", phase.ToString().ToLowerInvariant(), frames[p],
                allocating[p], bytes[p] / 1e6 / measured, t[t.Count / 2], t[Math.Min(t.Count - 1, (int)Math.Ceiling(t.Count * 0.99) - 1)], t[^1]));
        }
        Console.WriteLine(string.Format(ci, "garbage collections over the measured levels: gen0 {0}, gen1 {1}, gen2 {2}",
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2));
        // What the game and the extraction hold at the end, after a full collection.
        Console.WriteLine(string.Format(ci, "live heap at the end: {0:F1} MB", GC.GetTotalMemory(forceFullCollection: true) / 1e6));
        return 0;
    }
}
