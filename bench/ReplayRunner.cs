using System.Diagnostics;
using System.Globalization;
using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Bench;

/// <summary>
/// Replays measured on whole levels: one level of each of the twelve layouts, played by the bot and by the
/// person-like player, recorded as the program records them; the size of each file; then, round after
/// round, each level played live with the recorder, live without it, and its replay played back headless
/// (a fresh engine, the content installed, as fast as the machine goes), each timed, in turn.
/// Run: dotnet run -c Release --project bench -- replays [--seed S] [--rounds R]
/// </summary>
public static class ReplayRunner
{
    sealed class Level
    {
        public string Who = "";
        public int Layout, Seed;
        public byte[] File = Array.Empty<byte>();
        public int Frames;
        public readonly List<double> Recorded = new(), Unrecorded = new(), Played = new(), Setup = new();
    }

    public static int Run(string[] args)
    {
        int seed = 1, rounds = 5;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], out var s)) seed = s;
            else if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], out var r) && r > 0) rounds = r;
            else { Console.Error.WriteLine($"replays: unknown argument \"{args[i]}\"; usage: replays [--seed S] [--rounds R]"); return 2; }
        }
        var levels = new List<Level>();
        for (int layout = 0; layout < Levels.All.Length; layout++)
            foreach (var who in new[] { PlayStyle.PerfectName, PlayStyle.PersonName })
                levels.Add(new Level { Who = who, Layout = layout, Seed = seed * 100 + layout });

        // Round 0 warms the JIT up and records the files; its times are not kept.
        for (int round = 0; round <= rounds; round++)
        {
            foreach (var l in levels)
            {
                var (file, frames, ms) = PlayLive(l, record: true);
                if (round == 0) { l.File = file; l.Frames = frames; }
                else
                {
                    l.Recorded.Add(ms);
                    l.Unrecorded.Add(PlayLive(l, record: false).Ms);
                    var (setup, played) = PlayBack(l.File);
                    l.Setup.Add(setup);
                    l.Played.Add(played);
                }
            }
            Console.Error.Write(round == 0 ? "recorded; rounds:" : $" {round}");
        }
        Console.Error.WriteLine();
        Report(levels, rounds);
        return 0;
    }

    static IInputBackend Player(Level l) => new AutoPlayer(PlayStyle.FromName(l.Who, l.Seed));

    /// <summary>One level played by its player headless, as the program's driver steps it; with the recorder, its file.</summary>
    static (byte[] File, int Frames, double Ms) PlayLive(Level l, bool record)
    {
        using var engine = new Engine(new EngineOptions { Seed = l.Seed, Input = Player(l) });
        GameContent.Install(engine);
        var driver = FrameDriver.Headless(1);
        RecordedLevel kept = null;
        using var recorder = record ? new ReplayRecorder(engine, driver, new ReplayIdentity("bench", 1, "game", l.Who, l.Seed), new GameReplay()) : null;
        if (recorder != null) recorder.Recorded += r => kept ??= r.Summary.Outcome == ReplayOutcome.Finished ? r : null;
        engine.LoadScene(GameContent.MainSceneIndex);
        // The layout asked for, as a player who comes back to it: the stored level, then the scene again.
        Bootstrap.playerData.Level = l.Layout;
        Bootstrap.SaveGame();
        engine.LoadScene(GameContent.MainSceneIndex);
        var report = LevelReport.Of(engine);
        long t0 = Stopwatch.GetTimestamp();
        while (true)
        {
            driver.Frame(engine, 0, gameRuns: true);
            if (report.TryTake(out var r))
            {
                recorder?.LevelEnded(new ReplayResult(r.Level, r.Layout, r.Likes, r.Rank, r.Victory));
                break;
            }
        }
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (kept?.File, kept?.Summary.Frames ?? 0, ms);
    }

    /// <summary>The replay on a fresh engine: the setting up (engine, content, scene), then its frames, each timed.</summary>
    static (double SetupMs, double PlayMs) PlayBack(byte[] file)
    {
        long t0 = Stopwatch.GetTimestamp();
        var replay = Replay.Read(file);
        using var engine = new Engine(new EngineOptions { Seed = replay.Header.Seed });
        GameContent.Install(engine);
        var player = new ReplayPlayer(replay, new GameReplay());
        player.Start(engine);
        long t1 = Stopwatch.GetTimestamp();
        player.PlayToEnd();
        long t2 = Stopwatch.GetTimestamp();
        if (player.DesyncFrame != null) throw new InvalidOperationException($"the replay desynced at frame {player.DesyncFrame}");
        return (Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
    }

    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    static string F(double v, string format = "F1") => v.ToString(format, CultureInfo.InvariantCulture);

    static void Report(List<Level> levels, int rounds)
    {
        Console.WriteLine($"| layout | player | frames | game s | file bytes | live, recording: ms | live, not recording: ms | playback: setup ms | playback: ms (min / median / max) | playback × real time (median) |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var l in levels)
        {
            double game = l.Frames * FrameDriver.FixedStep;
            Console.WriteLine($"| {l.Layout + 1} | {l.Who} | {l.Frames} | {F(game)} | {l.File.Length} | {F(Median(l.Recorded))} | {F(Median(l.Unrecorded))} | {F(Median(l.Setup))} | {F(l.Played.Min())} / {F(Median(l.Played))} / {F(l.Played.Max())} | {F(game * 1000 / Median(l.Played), "F0")} |");
        }
        foreach (var who in new[] { PlayStyle.PerfectName, PlayStyle.PersonName, null })
        {
            var set = levels.Where(l => who == null || l.Who == who).ToList();
            var sizes = set.Select(l => (double)l.File.Length).ToList();
            double game = set.Sum(l => l.Frames * FrameDriver.FixedStep);
            // Each round's whole set, played back: the rate over all of it, round by round.
            var perRound = Enumerable.Range(0, rounds).Select(r => game * 1000 / set.Sum(l => l.Played[r])).ToList();
            var recordedRound = Enumerable.Range(0, rounds).Select(r => set.Sum(l => l.Recorded[r])).ToList();
            var unrecordedRound = Enumerable.Range(0, rounds).Select(r => set.Sum(l => l.Unrecorded[r])).ToList();
            Console.WriteLine($"{who ?? "all"}: file bytes min {sizes.Min()} / median {F(Median(sizes), "F0")} / max {sizes.Max()}; " +
                $"playback × real time over the set, by round: min {F(perRound.Min(), "F0")} / median {F(Median(perRound), "F0")} / max {F(perRound.Max(), "F0")}; " +
                $"live levels, ms a round: recording {F(recordedRound.Min(), "F0")} / {F(Median(recordedRound), "F0")} / {F(recordedRound.Max(), "F0")}, " +
                $"not recording {F(unrecordedRound.Min(), "F0")} / {F(Median(unrecordedRound), "F0")} / {F(unrecordedRound.Max(), "F0")} (min / median / max)");
        }
    }
}
