/*
 * Steps a bot-driven game through level after level and reports what its frames cost in time and
 * memory. Run parses the arguments and gives Play a scratch data directory. Play is one loop: it
 * reads clocks and counters around a driver frame, stores a FrameRecord, then lets the driver
 * judge whether the run goes on, is done or has given up. Two views are kept side by side, a
 * record per frame for the phase statistics and a LevelSpan per level for wall time and restarts.
 * Report turns both into tables, and WriteFrames can dump the raw records.
 */
using System.Diagnostics;
using System.Globalization;
using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Bench;

/// <summary>
/// Plays whole headless levels with the bot, as the program's headless mode does (its frame driver:
/// fixed 60 Hz frames, one engine, the run over at the reload after the last level), and times every
/// frame by phase of the level.
/// The first levels warm the JIT up (tiered compilation settles over a few levels) and are reported apart.
/// Run: dotnet run -c Release --project bench -- levels [N] [--seed S] [--warmup W] [--profile] [--frames FILE] [--no-replays]
/// --profile adds the engine's time per frame stage, by phase (it costs a clock read per stage);
/// --frames FILE writes one CSV line per frame for a closer look; every level is recorded as the program
/// records it (the level's file made in the frame it closes), unless --no-replays.
/// </summary>
public static class LevelRunner
{
    const float Step = FrameDriver.FixedStep;
    // Room for the frame records, grown when a run needs more.
    const int FramesPerLevelGuess = 60 * 150;


    /// <summary>
    /// A plain value in a preallocated array, so storing one makes no garbage unless the array has
    /// to grow.
    /// </summary>
    struct FrameRecord
    {
        /// <summary>
        /// Read before the frame runs, so a frame that crosses into a new phase counts with the old
        /// one.
        /// </summary>
        public LevelPhase Phase;
        public long Ticks;
        public long Bytes;
        public int Made;
        public bool Loaded;
        // Something happened that may rightly allocate: a copy made, a contact or trigger reported, a state change.
        public bool Event;
        // The new scene's first frames, counted with the restart and not with the level's phases.
        public bool Restart;
        /// <summary>
        /// Zero-based level the frame began in. A reload's frame keeps the old level here, though
        /// its time goes to the new level's span.
        /// </summary>
        public int Level;
    }

    /// <summary>
    /// Running totals of one level. They start with the frame that carried the reload, except for
    /// level 0, whose scene is loaded before the loop.
    /// </summary>
    sealed class LevelSpan
    {
        public int Index;
        public bool Warmup;
        public string Layout = "";
        public double GameSeconds;
        public long WallTicks;
        public int Frames;
        /// <summary>
        /// Runs from the reload's frame up to and including the one that reaches the start button.
        /// The same ticks are also part of WallTicks.
        /// </summary>
        public long RestartTicks;
        public int RestartFrames;
    }

    /// <summary>
    /// Returns 0 when the run is done, 1 when a level does not finish and 2 for an argument it
    /// can't read. An option moves the index on to its value; a bare positive number sets the
    /// measured levels, and the last one given wins.
    /// </summary>
    public static int Run(string[] args)
    {
        // One warm-up level of each layout: the JIT's tiers settle over the first round.
        int levels = 4, seed = 1, warmup = Levels.All.Length;
        bool profile = false, replays = true;
        string framesFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], out var s)) seed = s;
            else if (args[i] == "--profile") profile = true;
            else if (args[i] == "--no-replays") replays = false;
            else if (args[i] == "--frames" && i + 1 < args.Length) framesFile = args[++i];
            else if (args[i] == "--warmup" && i + 1 < args.Length && int.TryParse(args[++i], out var wu) && wu >= 0) warmup = wu;
            else if (int.TryParse(args[i], out var n) && n > 0) levels = n;
            else { Console.Error.WriteLine($"levels: unknown argument \"{args[i]}\"; usage: levels [N] [--seed S] [--warmup W] [--profile] [--frames FILE] [--no-replays]"); return 2; }
        }

        string dataDir = Path.Combine(Path.GetTempPath(), "runway-rush-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        try { return Play(levels, warmup, seed, dataDir, profile, framesFile, replays); }
        finally { try { Directory.Delete(dataDir, true); } catch (IOException) { } }
    }

    static int Play(int measuredLevels, int warmup, int seed, string dataDir, bool profile, string framesFile, bool replays)
    {
        var bot = new AutoPlayer();
        using var engine = new Engine(new EngineOptions { Seed = seed, DataDir = dataDir, ScreenWidth = 1080, ScreenHeight = 1920, Input = bot });
        GameContent.Install(engine);
        int totalLevels = measuredLevels + warmup;
        var driver = FrameDriver.Headless(totalLevels);
        // Null with --no-replays, which the ?. call in the loop allows for. It is declared after
        // the engine, so it is disposed first, while the engine still lives.
        using var recorder = replays ? new ReplayRecorder(engine, driver, new ReplayIdentity("bench", 1, "game", "bot", seed), new GameReplay()) : null;
        var closed = new Queue<LevelResult>();
        int loads = 0;
        engine.SceneLoaded += _ =>
        {
            loads++;
            driver.SceneLoaded();
        };

        // Timed on its own because this load happens outside the frame loop and appears in no
        // record.
        long c0 = Stopwatch.GetTimestamp();
        engine.LoadScene(GameContent.MainSceneIndex);
        long coldLoadTicks = Stopwatch.GetTimestamp() - c0;

        var records = new FrameRecord[totalLevels * FramesPerLevelGuess];
        int count = 0;
        var spans = new List<LevelSpan> { new() { Index = 0, Warmup = warmup > 0 } };
        var phases = new LevelPhaseReader();
        // Taken after the first load, so that scene's objects are not counted as made by the first
        // frame.
        int lastId = SceneObject.CreateTemplate("probe").InstanceId;
        int gen0 = 0, gen1 = 0, gen2 = 0;
        int level = 0;
        bool levelStarts = true;
        var stages = Enum.GetValues<FramePhase>();
        var stageUs = new double[Enum.GetValues<LevelPhase>().Length, stages.Length];
        var stageFrames = new int[Enum.GetValues<LevelPhase>().Length];
        engine.Profile.Enabled = profile;
        bool restarting = false;

        while (true)
        {
            var phase = phases.Now();
            int loadsBefore = loads;
            var stateBefore = Bootstrap.GetCurrentGamestate();
            long reportsBefore = engine.Physics.ReportsDelivered;
            // The baseline is taken once, as the first measured level starts; with --warmup 0 that
            // is the first pass of the loop. The counts are for the whole process.
            if (level == warmup && levelStarts) { gen0 = GC.CollectionCount(0); gen1 = GC.CollectionCount(1); gen2 = GC.CollectionCount(2); }
            levelStarts = false;

            // Allocation is read outside the clock readings. The probe object, the record and the
            // profile sums all come after the second pair, so they show in neither the bytes nor
            // the ticks.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            driver.Frame(engine, 0, gameRuns: true);
            // As the program does right after the frame: a closed level ends its replay, which is made then.
            while (LevelReport.Of(engine).TryTake(out var closing))
            {
                closed.Enqueue(closing);
                recorder?.LevelEnded(new ReplayResult(closing.Level, closing.Layout, closing.Likes, closing.Rank, closing.Victory));
            }
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();

            // Instance ids grow with every object made, so a fresh template tells how many this frame made.
            int id = SceneObject.CreateTemplate("probe").InstanceId;
            // The probe takes an id as well, hence the minus one. If the last probe was 500 and
            // the frame made three objects, the new probe is 504, and 504 - 500 - 1 gives 3.
            int made = id - lastId - 1;
            lastId = id;
            bool loaded = loads != loadsBefore;

            var span = spans[^1];
            // Growing happens between the measured windows, so the copy adds to no frame's time or
            // bytes.
            if (count == records.Length) Array.Resize(ref records, records.Length * 2);
            bool happened = made > 0 || engine.Physics.ReportsDelivered != reportsBefore || Bootstrap.GetCurrentGamestate() != stateBefore;
            records[count++] = new FrameRecord { Phase = phase, Ticks = t1 - t0, Bytes = a1 - a0, Made = made, Loaded = loaded, Event = happened, Level = level };

            if (profile)
            {
                // Warm-up levels and reload frames stay out of the stage means, but the other
                // restart frames are counted, so these means cover more frames than the phase
                // table does.
                if (level >= warmup && !loaded)
                {
                    for (int k = 0; k < stages.Length; k++) stageUs[(int)phase, k] += engine.Profile.MeanMicroseconds(stages[k]);
                    stageFrames[(int)phase]++;
                }
                // Reset after every frame, warm-up included, so the mean read above covers one
                // frame only.
                engine.Profile.Reset();
            }

            if (restarting)
            {
                // The restart takes the new scene's first frame too (the animators bind their bones in it),
                // and lasts until the level waits at its start button.
                records[count - 1].Restart = true;
                span.RestartTicks += t1 - t0;
                span.RestartFrames++;
                // Cleared only after this frame was counted, so at least one frame after the
                // reload is marked as restart, even when the level already waits at its button.
                if (Bootstrap.GetCurrentGamestate() == EGamestate.TapToStart) restarting = false;
            }

            // Must run before the span changes below, so that a level closed in the reload's own
            // frame still gives its layout to its own span. Results stay queued while the driver
            // does not want them.
            while (driver.WantsLevels && closed.TryDequeue(out var r))
            {
                span.Layout = r.Layout;
                driver.LevelFinished(engine.GameTime);
            }
            var run = driver.Judge(engine);
            if (run == RunState.GaveUp)
            {
                Console.Error.WriteLine($"levels: level {level} did not finish in {FrameDriver.MaxSecondsPerLevel:F0} s of game time.");
                return 1;
            }
            // The reload after the last level ends the run (its frame is in the records, as every reload's).
            if (run == RunState.Done) break;

            if (loaded)
            {
                // The frame that carries the reload belongs to the new level's restart.
                level++;
                levelStarts = true;
                // Starts at one restart frame because the restarting block above ran before the
                // flag was set and did not count this one.
                var next = new LevelSpan { Index = level, Warmup = level < warmup, RestartTicks = t1 - t0, RestartFrames = 1 };
                restarting = true;
                spans.Add(next);
                span = next;
                span.Frames++;
                span.WallTicks += t1 - t0;
                span.GameSeconds += Step;
                continue;
            }
            span.Frames++;
            span.WallTicks += t1 - t0;
            span.GameSeconds += Step;
        }
        // Read before any report is written, so the strings and lists made there do not count as
        // garbage of the run.
        int gcs0 = GC.CollectionCount(0) - gen0, gcs1 = GC.CollectionCount(1) - gen1, gcs2 = GC.CollectionCount(2) - gen2;

        if (framesFile != null) WriteFrames(framesFile, records.AsSpan(0, count));
        Report(records.AsSpan(0, count), spans, coldLoadTicks, measuredLevels, warmup, seed, (gcs0, gcs1, gcs2));
        if (profile)
        {
            Console.WriteLine();
            Console.WriteLine("mean µs per frame stage (--profile):");
            Console.Write("| phase |");
            foreach (var st in stages) Console.Write(" " + st + " |");
            Console.WriteLine();
            Console.WriteLine("|" + string.Concat(Enumerable.Repeat(" --- |", stages.Length + 1)));
            foreach (var ph in Enum.GetValues<LevelPhase>())
            {
                if (stageFrames[(int)ph] == 0) continue;
                Console.Write("| " + ph.ToString().ToLowerInvariant() + " |");
                for (int k = 0; k < stages.Length; k++)
                    Console.Write(string.Format(CultureInfo.InvariantCulture, " {0:F1} |", stageUs[(int)ph, k] / stageFrames[(int)ph]));
                Console.WriteLine();
            }
        }
        return 0;
    }

    static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
    static double Ms(long ticks) => ticks * 1e3 / Stopwatch.Frequency;

    static void Report(ReadOnlySpan<FrameRecord> all, List<LevelSpan> spans, long coldLoadTicks, int measured, int warmup, int seed, (int, int, int) gcs)
    {
        var ci = CultureInfo.InvariantCulture;
        var w = Console.Out;
        w.WriteLine(string.Format(ci, "levels: {0} measured after {1} warm-up levels, seed {2}, {3:F0} Hz fixed frames", measured, warmup, seed, 1 / Step));
        w.WriteLine();
        w.WriteLine("| phase | frames | median µs | p99 µs | max µs | over 100 µs (of them event frames) | steady p99 µs | event frames | steady frames | steady frames that allocated | bytes per steady frame | bytes per frame, all frames |");
        w.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var phase in Enum.GetValues<LevelPhase>())
        {
            var times = new List<double>();
            var steadyTimes = new List<double>();
            int events = 0, steady = 0, allocating = 0, slow = 0, slowEvents = 0;
            long steadyBytes = 0, allBytes = 0;
            foreach (ref readonly var f in all)
            {
                // Loaded needs its own check, because Restart is set only on the frames after the
                // reload.
                if (f.Level < warmup || f.Phase != phase || f.Loaded || f.Restart) continue;
                double us = Us(f.Ticks);
                times.Add(us);
                allBytes += f.Bytes;
                // Slow frames are counted before event frames are split off, so the count covers
                // both kinds and slowEvents is the part with an event.
                if (us > 100) { slow++; if (f.Event) slowEvents++; }
                if (f.Event) { events++; continue; }
                steadyTimes.Add(us);
                steady++;
                steadyBytes += f.Bytes;
                if (f.Bytes > 0) allocating++;
            }
            if (times.Count == 0) continue;
            times.Sort();
            steadyTimes.Sort();
            w.WriteLine(string.Format(ci, "| {0} | {1} | {2:F1} | {3:F1} | {4:F0} | {5} ({6}) | {7:F1} | {8} | {9} | {10} | {11:F1} | {12:F0} |",
                phase.ToString().ToLowerInvariant(), times.Count, Pct(times, 0.5), Pct(times, 0.99), times[^1], slow, slowEvents, Pct(steadyTimes, 0.99),
                events, steady, allocating, steady == 0 ? 0 : steadyBytes / (double)steady, allBytes / (double)times.Count));
        }
        w.WriteLine();
        foreach (var phase in new[] { LevelPhase.Race, LevelPhase.Podium })
        {
            int none = 0, few = 0, many = 0;
            foreach (ref readonly var f in all)
            {
                // Same filter and same 100 µs limit as in the phase table, so the three counts add
                // up to that table's slow frames for the phase. Change both together.
                if (f.Level < warmup || f.Phase != phase || f.Loaded || f.Restart || Us(f.Ticks) <= 100) continue;
                if (f.Made == 0) none++; else if (f.Made < 10) few++; else many++;
            }
            w.WriteLine(string.Format(ci, "{0} frames over 100 µs by the objects they made: none {1}, 1 to 9 (a shot, a like, a popup) {2}, 10 or more (a whole model) {3}",
                phase.ToString().ToLowerInvariant(), none, few, many));
        }
        w.WriteLine("event frames: a copy was made (shot, spawn, popup), a contact or trigger was reported, or the game state changed");
        w.WriteLine("steady frames: all the others; phases leave out the frame carrying a scene reload and the new scene's first frame");
        w.WriteLine(string.Format(ci, "garbage collections over the measured levels: gen0 {0}, gen1 {1}, gen2 {2}", gcs.Item1, gcs.Item2, gcs.Item3));
        w.WriteLine(string.Format(ci, "first scene load (cold, JIT included): {0:F1} ms", Ms(coldLoadTicks)));
        w.WriteLine();
        w.WriteLine("| level | layout | game s | wall ms | × real time | restart ms (frames) |");
        w.WriteLine("| --- | --- | --- | --- | --- | --- |");
        double game = 0; long wall = 0;
        var restarts = new List<double>();
        foreach (var s in spans)
        {
            if (s.Frames == 0 || s.Index >= measured + warmup) continue;
            // Level 0 came from the load before the loop, so it has no restart to show.
            string restart = s.Index == 0 ? "- (cold load)" : string.Format(ci, "{0:F1} ({1})", Ms(s.RestartTicks), s.RestartFrames);
            // Speed is game seconds over wall seconds: 90 s of game in 300 ms of frames is 300 ×
            // real time. The wall time sums the timed windows and leaves out the bookkeeping
            // between them.
            w.WriteLine(string.Format(ci, "| {0}{1} | {2} | {3:F1} | {4:F1} | {5:F0} | {6} |", s.Index, s.Warmup ? " (warm-up)" : "",
                s.Layout, s.GameSeconds, Ms(s.WallTicks), s.GameSeconds / (s.WallTicks / (double)Stopwatch.Frequency), restart));
            if (s.Warmup) continue;
            game += s.GameSeconds;
            wall += s.WallTicks;
            restarts.Add(Ms(s.RestartTicks));
        }
        restarts.Sort();
        w.WriteLine();
        w.WriteLine(string.Format(ci, "measured levels: {0:F1} s of game in {1:F1} ms, {2:F0} × real time; level restart median {3:F1} ms, worst {4:F1} ms",
            game, Ms(wall), game / (wall / (double)Stopwatch.Frequency), Pct(restarts, 0.5), restarts.Count == 0 ? 0 : restarts[^1]));
    }

    /// <summary>
    /// Dumps the records unfiltered, with warm-up, reload and restart frames included and flags to
    /// tell them apart. Invariant formatting keeps the decimal point, so a decimal comma can't
    /// split a column. An existing file is overwritten.
    /// </summary>
    static void WriteFrames(string path, ReadOnlySpan<FrameRecord> frames)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("frame,level,phase,us,bytes,made,event,restart,loaded");
        for (int k = 0; k < frames.Length; k++)
        {
            var r = frames[k];
            w.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3:F1},{4},{5},{6},{7},{8}",
                k, r.Level, r.Phase.ToString().ToLowerInvariant(), Us(r.Ticks), r.Bytes, r.Made, r.Event ? 1 : 0, r.Restart ? 1 : 0, r.Loaded ? 1 : 0));
        }
    }

    // Nearest-rank percentile of sorted values.
    static double Pct(List<double> sorted, double p)
    {
        // A phase with event frames only has no steady times, and its steady p99 prints as 0.
        if (sorted.Count == 0) return 0;
        // For 150 values the p99 has rank ceil(148.5) = 149, index 148. For 4 values the median
        // has rank 2, the lower middle one. The clamp covers p = 0, whose rank 0 would give index
        // -1.
        int rank = (int)Math.Ceiling(p * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
