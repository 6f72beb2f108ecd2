using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Who is recording, and with what: the header fields that do not change from one level to the next.</summary>
public sealed record ReplayIdentity(string GameVersion, ulong ContentHash, string Content, string Player, int Seed);

/// <summary>One level's replay as written to disk, and what its front says of it.</summary>
public sealed record RecordedLevel(byte[] File, ReplaySummary Summary, string Layout);

/// <summary>
/// Records every level an engine plays, frame by frame, as the engine is given them: each frame's step
/// (its exact bits), the view and time scale it began with and the input the engine sampled, with the
/// world's hash every <see cref="ReplayFormat.HashEvery"/> frames. A level begins as its scene is about to
/// be built (<see cref="Engine.SceneBuilding"/>), where the engine's random state, clocks and stored
/// records are taken (see <see cref="EngineSnapshot"/>), and ends with its result
/// (<see cref="LevelEnded"/>), when the host ends it (<see cref="EndLevel"/>: a restart, a quit) or at the
/// next scene load. Frames between a level's end and the next load belong to no level. A steady frame
/// allocates nothing; a level's file is made as it ends.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    /// <summary>Levels shorter than this that did not finish are not kept (the reload that ends a run, a restart at once).</summary>
    public const int MinUnfinishedFrames = 60;
    /// <summary>A level whose frames take more than this stops being recorded (hours at the cannon).</summary>
    public const int MaxLevelBytes = 16 << 20;

    readonly Engine engine;
    readonly FrameDriver? driver;
    readonly ReplayIdentity identity;
    readonly IReplayContent? content;
    readonly Action<StateHasher>? more;
    readonly StateHasher hasher = new();
    readonly FrameEncoder encoder = new();
    readonly ByteSink frames = new(64 << 10);
    readonly Action<float> onStepping, onStepped;
    readonly Action<int> onBuilding;

    bool recording, pending, tooLong;
    FrameHost host;
    long settingsStamp;
    int frameCount, levels, sceneIndex;
    EngineSnapshot start;
    KeyValuePair<string, string>[] prefs = Array.Empty<KeyValuePair<string, string>>();
    DateTime startedAt;
    string carried = "";

    /// <summary>Raised with each level's replay as it ends (finished, or unfinished and long enough).</summary>
    public event Action<RecordedLevel>? Recorded;

    /// <summary>Records <paramref name="engine"/>'s levels from its next scene load on, frames as <paramref name="driver"/> gives them.</summary>
    /// <param name="content">Adds its own state to each world hash, names the levels and carries its choices into the next.</param>
    public ReplayRecorder(Engine engine, FrameDriver? driver, ReplayIdentity identity, IReplayContent? content = null)
    {
        this.content = content;
        if (content != null) more = h => content.HashState(engine, h);
        this.engine = engine;
        this.driver = driver;
        this.identity = identity;
        onStepping = BeforeFrame;
        onStepped = _ => AfterFrame();
        onBuilding = SceneBuilding;
        engine.SceneBuilding += onBuilding;
        if (driver != null)
        {
            driver.Stepping += onStepping;
            driver.Stepped += onStepped;
        }
    }

    /// <summary>A level is being recorded now.</summary>
    public bool Recording => recording;
    /// <summary>Frames of the level being recorded so far.</summary>
    public int Frames => frameCount;

    public void Dispose()
    {
        engine.SceneBuilding -= onBuilding;
        if (driver != null)
        {
            driver.Stepping -= onStepping;
            driver.Stepped -= onStepped;
        }
    }

    /// <summary>A frame is about to run with this step (hosts without a frame driver call it themselves).</summary>
    public void BeforeFrame(float step)
    {
        if (!recording) return;
        pending = true;
        host.Step = step;
        host.Width = engine.ScreenWidth;
        host.Height = engine.ScreenHeight;
        host.TimeScale = engine.Clock.TimeScale;
        host.UiScale = engine.UiScale;
        host.Settings = null;
        // A stamp a frame, the text only when it moved (a key bound anew in the pause overlay).
        if (content != null)
        {
            long stamp = content.SettingsStamp(engine);
            if (stamp != settingsStamp) { settingsStamp = stamp; host.Settings = content.Settings(engine); }
        }
    }

    /// <summary>The frame has run (hosts without a frame driver call it themselves).</summary>
    public void AfterFrame()
    {
        if (!pending || !recording) return;
        bool due = (frameCount + 1) % ReplayFormat.HashEvery == 0;
        Append(due ? StateHasher.World(engine, more, hasher) : null);
    }

    void Append(ulong? hash)
    {
        pending = false;
        if (tooLong) return;
        if (frames.Length > MaxLevelBytes)
        {
            tooLong = true;
            engine.Logger.Warning($"This level has run for {frameCount} frames; its replay stops here and is not kept.");
            return;
        }
        encoder.Write(frames, host, engine.InputState, hash);
        frameCount++;
    }

    void SceneBuilding(int index)
    {
        // A level that the game left by loading a scene ends here, with the frame now running; its hash is
        // taken here too, where a replay of it sees the same load.
        if (recording)
        {
            if (pending) Append(null);
            Finish(ReplayOutcome.Unfinished, default, "");
        }
        Begin(index);
    }

    void Begin(int index)
    {
        recording = true;
        pending = tooLong = false;
        frameCount = 0;
        sceneIndex = index;
        levels++;
        frames.Clear();
        start = EngineSnapshot.Of(engine);
        prefs = SortedPrefs(engine.Prefs);
        carried = content?.CarriedState(engine) ?? "";
        if (content != null) settingsStamp = content.SettingsStamp(engine);
        startedAt = DateTime.UtcNow;
        encoder.Begin(start);
    }

    /// <summary>Forgets the frames recorded so far in this level, keeping the buffer's room (benchmarks record a level's worth again and again).</summary>
    internal void ClearFrames()
    {
        frames.Clear();
        frameCount = 0;
        encoder.Begin(start);
    }

    static KeyValuePair<string, string>[] SortedPrefs(PreferenceStore store)
    {
        var list = new KeyValuePair<string, string>[store.Entries.Count];
        int i = 0;
        foreach (var e in store.Entries) list[i++] = e;
        Array.Sort(list, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>The level closed with this result: its replay ends with the frame just run.</summary>
    public void LevelEnded(ReplayResult result)
    {
        if (!recording) return;
        if (pending) Append(null);
        Finish(ReplayOutcome.Finished, result, "");
    }

    /// <summary>The host leaves the level before its end (a restart, a quit): its replay ends with the last frame run.</summary>
    public void EndLevel()
    {
        if (!recording) return;
        pending = false;
        Finish(ReplayOutcome.Unfinished, default, "");
    }

    /// <summary>
    /// The level so far, up to and with the frame running now, as a fault's replay; recording goes on.
    /// Null when no level is being recorded.
    /// </summary>
    public RecordedLevel? SoFar(string note)
    {
        if (!recording || tooLong) return null;
        // The frame the fault came in, as far as it got: its input is sampled, its step known. It stays in
        // the level's frames (without the hash it may have been due).
        if (pending) Append(null);
        return Make(ReplayOutcome.Fault, default, note, frameCount);
    }

    void Finish(ReplayOutcome outcome, ReplayResult result, string note)
    {
        recording = false;
        pending = false;
        if (tooLong || (outcome == ReplayOutcome.Unfinished && frameCount < MinUnfinishedFrames)) return;
        var level = Make(outcome, result, note, frameCount);
        try { Recorded?.Invoke(level); }
        catch (Exception e) { engine.Logger.Warning($"A level's replay could not be kept: {e.Message}"); }
    }

    RecordedLevel Make(ReplayOutcome outcome, ReplayResult result, string note, int count)
    {
        var header = new ReplayHeader
        {
            GameVersion = identity.GameVersion, ContentHash = identity.ContentHash, Content = identity.Content,
            Player = identity.Player, Seed = identity.Seed, Platform = RuntimeInformation.RuntimeIdentifier,
            RecordedAt = startedAt, LevelOfSession = levels, SceneIndex = sceneIndex, Carried = carried,
        };
        ulong final = StateHasher.World(engine, more, hasher);
        var file = Replay.Encode(header, start, prefs, frames.Written, count, outcome, final, result, note);
        string name = !string.IsNullOrEmpty(result.Layout) ? result.Layout : content?.LevelName(engine) ?? "";
        return new RecordedLevel(file, new ReplaySummary(outcome, result, count, startedAt), name);
    }
}
