using System.Diagnostics;
using System.Text.Json;
using RunwayRush.Desktop;
using Xunit;
using Xunit.Abstractions;

namespace RunwayRush.Tests.Soak;

/// <summary>
/// Levels back to back in one session, with the bot and with random input. The short form runs with
/// every test run; RUNWAY_SOAK_LEVELS=200 dotnet test --filter Soak is the long one.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    const int ShortForm = 12;

    static int Levels =>
        int.TryParse(Environment.GetEnvironmentVariable("RUNWAY_SOAK_LEVELS"), out int n) && n > SoakRun.WarmUpRestarts ? n : ShortForm;

    // Counts are judged layout by layout, earlier visits against later ones, so the bot, who moves on with
    // every win, plays each layout three times after the warm-up.
    static int BotLevels => Math.Max(Levels, SoakRun.WarmUpRestarts + 3 * RunwayRush.Content.Levels.All.Length + 1);

    [Fact]
    public void TheBotPlaysLevelAfterLevelWithoutErrorsLeaksOrABadSave()
    {
        using var soak = new SoakRun(seed: 11, () => new RunwayRush.Bot.AutoPlayer());
        int levels = BotLevels, victories = 0;
        for (int i = 0; i < levels; i++)
        {
            // A level takes 25 to 60 s of game time; twice the longest is a bot that is stuck.
            soak.PlayUntilRestart(maxSeconds: 150, restartWhenLate: false);
            Assert.Equal(i + 1, soak.Finished.Count);
            if (soak.Finished[^1].Victory) victories++;
            Assert.Equal(victories, soak.StoredLevel);
        }
        output.WriteLine($"{levels} levels, {victories} won, {soak.GameTime:F0} s of game time");
        soak.AssertCleanLog();
        soak.AssertFlat();
        output.WriteLine(soak.HeapSummary);
        soak.AssertRelaunchReadsTheSave();
    }

    [Fact]
    public void RandomInputRestartsLevelAfterLevelWithoutErrorsLeaksOrABadSave()
    {
        using var soak = new SoakRun(seed: 5, () => new RandomFinger(seed: 5));
        var limits = new Random(5);
        int levels = Levels;
        for (int i = 0; i < levels; i++)
        {
            // Restart from anywhere: the search, the countdown, the race, the cannon, the podium or the panel.
            float limit = 4f + limits.NextSingle() * 80f;
            soak.PlayUntilRestart(limit, restartWhenLate: true);
            Assert.Equal(i + 1, soak.Restarts);
        }
        output.WriteLine($"{levels} restarts, {soak.Finished.Count} levels finished, level {soak.StoredLevel} stored, {soak.GameTime:F0} s of game time");
        soak.AssertCleanLog();
        soak.AssertFlat();
        output.WriteLine(soak.HeapSummary);
        soak.AssertRelaunchReadsTheSave();
    }

    static string TempDir() => Path.Combine(Path.GetTempPath(), "rr-soak-" + Guid.NewGuid().ToString("N"));

    /// <summary>The level saved in the folder's prefs.json (0 without one), after checking the file is whole and well formed.</summary>
    static int StoredLevel(string dir)
    {
        var path = Path.Combine(dir, "prefs.json");
        if (!File.Exists(path)) return 0;
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(path));
        using var record = JsonDocument.Parse(prefs.RootElement.GetProperty(Vorkel.Bootstrap.saveKey).GetString()!);
        return record.RootElement.GetProperty("Level").GetInt32();
    }

    [Fact]
    public void LaunchAfterLaunchCarriesTheProgressOn()
    {
        var dir = TempDir();
        try
        {
            int launches = Levels > ShortForm ? Levels / 10 : 3;
            for (int i = 0; i < launches; i++)
            {
                int before = StoredLevel(dir);
                var o = new StringWriter(); var e = new StringWriter();
                Assert.Null(CommandLineParser.Parse(new[] { "--headless", "--autoplay", "--levels", "2", "--seed", (i + 1).ToString(), "--data-dir", dir }, o, e, out var options));
                Assert.Equal(0, HeadlessRunner.Run(options, ContentHook.Resolve(demo: false), o, e));
                Assert.Equal("", e.ToString());
                var lines = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                Assert.Equal(2, lines.Length);
                Assert.StartsWith($"level={before} ", lines[0]);
                Assert.Equal(before + lines.Count(l => l.EndsWith("victory=true")), StoredLevel(dir));
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task KillingTheProgramAtAnyMomentLeavesAWholeSaveAndNoWinSavedIsLost()
    {
        var dir = TempDir();
        var dll = typeof(CommandLineParser).Assembly.Location;
        var moments = new Random(7);
        int kills = Levels > ShortForm ? Levels / 10 : 3, best = 0;
        try
        {
            for (int k = 0; k < kills; k++)
            {
                var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --headless --autoplay --levels 100000 --seed {k + 1} --data-dir \"{dir}\"")
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                using var p = new Process { StartInfo = psi };
                int finished = 0;
                p.OutputDataReceived += (_, line) => { if (line.Data?.StartsWith("level=") == true) Interlocked.Increment(ref finished); };
                p.Start();
                p.BeginOutputReadLine();
                var stderr = p.StandardError.ReadToEndAsync();
                // A second finished level means the first one's restart has saved, however slow the machine;
                // then kill anywhere in the levels and saves that follow.
                var clock = Stopwatch.StartNew();
                while (Volatile.Read(ref finished) < 2 && !p.HasExited && clock.Elapsed.TotalSeconds < 120) await Task.Delay(20);
                await Task.Delay(moments.Next(0, 2500));
                bool ran = !p.HasExited;
                if (ran) p.Kill(entireProcessTree: true); // SIGKILL: no clean-up runs
                await p.WaitForExitAsync();
                string errors = await stderr;
                Assert.True(ran && finished >= 2, $"launch {k + 1}: the program stopped or played too slowly ({finished} levels): {errors}");
                Assert.True(errors.Length == 0, $"launch {k + 1}: {errors}");
                int level = StoredLevel(dir);
                Assert.True(level >= best, $"launch {k + 1}: the saved level went back from {best} to {level}");
                best = level;
            }
            Assert.True(best > 0, "no win was saved before any of the kills");
            output.WriteLine($"{kills} kills, level {best} saved");
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
