using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Platform;
using RunwayRush.Content;
using RunwayRush.Desktop;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Soak;

/// <summary>
/// One long session of the game as the program runs it headless (the same content, the same data
/// folder files, fixed 60 Hz frames), played level after level. After every restart it checks the
/// save file and takes a <see cref="Census"/>; at the end it judges the log, the counts and the memory.
/// </summary>
internal sealed class SoakRun : IDisposable
{
    public const float Step = 1f / 60f;
    // Every layout once, and a level more for what only the second round builds.
    public const int WarmUpRestarts = 5;

    public readonly string Dir = Path.Combine(Path.GetTempPath(), "rr-soak-" + Guid.NewGuid().ToString("N"));
    public Engine Engine { get; private set; }
    readonly IGameContent content = new RunwayContent();
    readonly List<string> problems = new();
    readonly List<string> warnings = new();
    readonly List<Dictionary<string, int>> censuses = new();
    readonly List<string> layouts = new();
    readonly List<(int restart, WeakReference obj, string name)> oldScenes = new();
    int loads;
    long memoryAfterWarmUp;

    public int Restarts => loads - 1;
    public float GameTime => Engine.GameTime;
    public readonly List<LevelLine> Finished = new();

    /// <param name="input">Makes the input; made here so that the test holds no reference to what the engine uses.</param>
    public SoakRun(int seed, Func<IInputBackend> input)
    {
        Engine = Launch(seed, input());
        Engine.LoadScene(GameContent.MainSceneIndex);
        AfterLoad();
    }

    Engine Launch(int seed, IInputBackend input)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, DataDir = Dir, ScreenWidth = 1080, ScreenHeight = 1920, Input = input });
        engine.Logger.Written += (level, text) =>
        {
            if (level == LogLevel.Error || text.Contains("Exception", StringComparison.Ordinal)) problems.Add(text);
            else if (level == LogLevel.Warning) warnings.Add(text);
        };
        engine.SceneLoaded += _ => loads++;
        content.Install(engine);
        return engine;
    }

    /// <summary>
    /// Plays until the game reloads its scene. After <paramref name="maxSeconds"/> of game time either
    /// fails (<paramref name="restartWhenLate"/> false) or restarts the level the way the game's own
    /// developer restart does, from wherever the level is.
    /// </summary>
    public void PlayUntilRestart(float maxSeconds, bool restartWhenLate)
    {
        int before = loads;
        float until = Engine.GameTime + maxSeconds;
        while (loads == before)
        {
            Engine.Frame(Step);
            while (content.TryTakeLevel(out var line)) Finished.Add(line);
            if (loads != before || Engine.GameTime < until) continue;
            Assert.True(restartWhenLate, $"restart {Restarts + 1}: no restart within {maxSeconds} s of game time (state {Bootstrap.GetCurrentGamestate()})");
            var cheats = Scene.Find("Cheats")?.GetComponent<RunwayRush.Cheats>();
            Assert.NotNull(cheats);
            cheats.Restart();
            until = float.PositiveInfinity;
        }
        AfterLoad();
    }

    void AfterLoad()
    {
        if (loads > 1) CheckSaveFile();
        censuses.Add(Census.Take(Engine));
        layouts.Add(LevelLayout.Current?.LayoutName ?? "");
        Remember(Engine, loads);
        if (loads == WarmUpRestarts + 1) memoryAfterWarmUp = SettledMemory();
    }

    // Apart from the caller, so that no local of the loop keeps the scene's objects reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Remember(Engine engine, int restart)
    {
        foreach (var root in engine.Scene.roots)
            if (!root.persistent) oldScenes.Add((restart, new WeakReference(root), root.Name));
    }

    static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>The file on disk is a JSON object of texts, and its player record is well formed and the one the game loaded.</summary>
    void CheckSaveFile()
    {
        var path = Path.Combine(Dir, "prefs.json");
        Assert.True(File.Exists(path), $"restart {Restarts}: no prefs.json");
        Assert.False(File.Exists(path + ".tmp"), $"restart {Restarts}: a temporary file was left behind");
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(JsonValueKind.Object, prefs.RootElement.ValueKind);
        foreach (var member in prefs.RootElement.EnumerateObject())
            Assert.Equal(JsonValueKind.String, member.Value.ValueKind);
        using var record = JsonDocument.Parse(prefs.RootElement.GetProperty(Bootstrap.saveKey).GetString()!);
        var r = record.RootElement;
        Assert.Equal(new[] { "PodiumSpeed", "Level", "RegDate", "SessionCounter" }, r.EnumerateObject().Select(m => m.Name));
        Assert.True(r.GetProperty("PodiumSpeed").TryGetSingle(out var speed) && float.IsFinite(speed));
        Assert.Equal(JsonValueKind.String, r.GetProperty("RegDate").ValueKind);
        Assert.True(r.GetProperty("SessionCounter").TryGetInt32(out _));
        Assert.True(r.GetProperty("Level").TryGetInt32(out var level));
        Assert.Equal(Bootstrap.playerData.Level, level);
        StoredLevel = level;
    }

    /// <summary>The level number in the save file at the last restart.</summary>
    public int StoredLevel { get; private set; }

    /// <summary>No error or exception in the log (in memory and in game.log), and no warning on a clean data folder.</summary>
    public void AssertCleanLog()
    {
        Assert.True(problems.Count == 0, "errors in the log:\n" + string.Join("\n", problems.Take(10)));
        Assert.True(warnings.Count == 0, "warnings in the log:\n" + string.Join("\n", warnings.Take(10)));
        Engine.Logger.Close();
        foreach (var line in File.ReadLines(Path.Combine(Dir, "game.log")))
            Assert.DoesNotContain(" ERROR ", line);
        foreach (var line in File.ReadLines(Path.Combine(Dir, "analytics.jsonl")))
            using (var doc = JsonDocument.Parse(line)) Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
    }

    /// <summary>
    /// After the warm-up, nothing counted keeps growing, the scenes of earlier levels are gone from
    /// memory, and the heap stays within a generous bound. Counts are compared layout by layout (each
    /// builds its own track), and what a level leaves at the moment of its reload varies with where
    /// the player was, so a leak is a count whose lowest value in the later half of a layout's
    /// restarts is above its highest in the earlier half: growth that never comes back down.
    /// </summary>
    public void AssertFlat()
    {
        Assert.True(censuses.Count > WarmUpRestarts + 2, $"only {censuses.Count - 1} restarts; the check needs more than {WarmUpRestarts + 1}");
        var grown = new List<string>();
        var keys = new HashSet<string>();
        foreach (var c in censuses) keys.UnionWith(c.Keys);
        var byLayout = new Dictionary<string, List<int>>();
        for (int i = WarmUpRestarts + 1; i < censuses.Count; i++)
        {
            if (!byLayout.TryGetValue(layouts[i], out var list)) byLayout[layouts[i]] = list = new List<int>();
            list.Add(i);
        }
        foreach (var key in keys)
        {
            // Logs keep their latest lines up to a cap; caches by type are bounded by the types there are.
            if (key.EndsWith("Logger.Lines") || key.EndsWith("Analytics.Sent") || key.EndsWith("(by type)")) continue;
            foreach (var (layout, restarts) in byLayout)
            {
                // Two visits are one a half: a count that depends on where the level was left cannot be told
                // from growth by them (the bot visits each layout three times after the warm-up for this).
                if (restarts.Count < 3) continue;
                int half = restarts.Count / 2, early = int.MinValue, later = int.MaxValue;
                for (int j = 0; j < restarts.Count; j++)
                {
                    int n = censuses[restarts[j]].GetValueOrDefault(key);
                    if (j < half) early = Math.Max(early, n);
                    else later = Math.Min(later, n);
                }
                if (later > early)
                    grown.Add($"{key} on {layout}: at most {early} in restarts {restarts[0] - 1}..{restarts[half - 1] - 1}, at least {later} in restarts {restarts[half] - 1}..{restarts[^1] - 1}");
            }
        }
        Assert.True(grown.Count == 0, "grew across restarts:\n" + string.Join("\n", grown));
        Assert.InRange(censuses[^1]["Engine.Logger.Lines"], 0, Engine.Logger.MaxKept);
        Assert.InRange(censuses[^1]["Engine.Analytics.Sent"], 0, Engine.Analytics.MaxKept);

        long memory = SettledMemory();
        var alive = new List<string>();
        foreach (var (restart, obj, name) in oldScenes)
            if (restart < loads - 1 && obj.IsAlive) alive.Add($"{name} of restart {restart - 1}");
        Assert.True(alive.Count == 0, "objects of earlier levels are still reachable:\n" + string.Join("\n", alive.Take(10)));
        HeapSummary = $"heap {memoryAfterWarmUp / 1e6:F1} MB after the warm-up, {memory / 1e6:F1} MB at the end";
        long bound = memoryAfterWarmUp + Math.Max(32L << 20, memoryAfterWarmUp / 2);
        Assert.True(memory <= bound, $"heap grew from {memoryAfterWarmUp >> 20} MB after the warm-up to {memory >> 20} MB");
    }

    /// <summary>The heap after the warm-up and at the end, once <see cref="AssertFlat"/> has measured it.</summary>
    public string HeapSummary { get; private set; }

    /// <summary>A new launch on the same folder reads the level the last restart saved, without a warning.</summary>
    public void AssertRelaunchReadsTheSave()
    {
        int stored = StoredLevel;
        var old = Close();
        int warningsBefore = warnings.Count;
        Engine = Launch(1, new NullInput());
        Engine.LoadScene(GameContent.MainSceneIndex);
        Engine.Frame(Step);
        Assert.Equal(stored, Bootstrap.playerData.Level);
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetCurrentGamestate());
        Assert.Equal(warningsBefore, warnings.Count);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        SettledMemory();
        Assert.False(old.IsAlive, "the engine of the first launch is still reachable after a new launch");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference Close()
    {
        var old = new WeakReference(Engine);
        Engine.Dispose();
        Engine = null;
        return old;
    }

    public void Dispose()
    {
        Engine?.Dispose();
        try { if (Directory.Exists(Dir)) Directory.Delete(Dir, true); }
        catch (IOException) { }
    }
}

/// <summary>A finger that does anything at all: presses, drags and lets go at random places, at random moments.</summary>
internal sealed class RandomFinger : IInputBackend
{
    readonly Random random;
    bool held;
    Vector2 position;

    public RandomFinger(int seed) { random = new Random(seed); }

    public void Sample(InputState s)
    {
        s.ClearEdges();
        var engine = Engine.CurrentOrNull;
        float w = engine?.ScreenWidth ?? 1080, h = engine?.ScreenHeight ?? 1920;
        double roll = random.NextDouble();
        if (!held && roll < 0.06)
        {
            held = true;
            position = new Vector2(random.NextSingle() * w, random.NextSingle() * h);
            s.PointerWentDown = true;
        }
        else if (held && roll < 0.05)
        {
            held = false;
            s.PointerWentUp = true;
        }
        else if (held)
        {
            // Drags of any speed, now and then off the screen's edge.
            float reach = roll < 0.1 ? 400f : 40f;
            position += new Vector2((random.NextSingle() - 0.5f) * reach, (random.NextSingle() - 0.5f) * reach);
            position = Vector2.Clamp(position, new Vector2(-50, -50), new Vector2(w + 50, h + 50));
        }
        s.PointerHeld = held;
        s.PointerPosition = position;
    }
}
