namespace Platform;

/// <summary>
/// Plays a replay on a fresh engine: puts back the stored records, the random state and the clocks the
/// level started from, loads its scene, then gives the engine each recorded frame (its step, view, time
/// scale and input, as the engine's input backend) and checks the world's hash wherever the recording
/// took one. The first hash that differs stops the playback: <see cref="DesyncFrame"/> names its frame.
/// </summary>
public sealed class ReplayPlayer : IInputBackend
{
    readonly Replay replay;
    readonly IReplayContent? content;
    Action<StateHasher>? more;
    readonly StateHasher hasher = new();
    readonly FrameDecoder decoder = new();
    readonly Action<int> onBuilding;
    Engine? engine;
    int position;
    bool decoded, applying;
    ulong? hashAtLoad;

    /// <param name="content">The content installed on the engine: its own state in each world hash, and what it carried into the level.</param>
    public ReplayPlayer(Replay replay, IReplayContent? content = null)
    {
        this.replay = replay;
        this.content = content;
        onBuilding = _ => { if (Played == replay.Frames - 1) hashAtLoad = StateHasher.World(engine!, more, hasher); };
    }

    public Replay Replay => replay;
    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }
    /// <summary>Hashes compared so far (all matched, unless <see cref="DesyncFrame"/> is set).</summary>
    public int HashesChecked { get; private set; }
    /// <summary>The frame (1 for the first) after which the world's hash first differed from the recording's; null while all match.</summary>
    public int? DesyncFrame { get; private set; }
    /// <summary>Every frame played, or a desync stopped it.</summary>
    public bool Done => Played >= replay.Frames || DesyncFrame != null;
    /// <summary>The step of the next frame, in seconds (0 when there is none).</summary>
    public float NextStep => decoded ? decoder.Step : 0f;

    /// <summary>
    /// Sets up <paramref name="fresh"/> (its content installed, nothing loaded yet) as the level began: its
    /// stored entries become the replay's (in memory only: a replay never saves), its random state, clocks
    /// and view the recorded ones; then its scene is loaded and this player becomes its input. A replay of a
    /// scene the engine does not have throws <see cref="ReplayFormatException"/>. What the content carried into
    /// the level is put back too.
    /// </summary>
    public void Start(Engine fresh)
    {
        if (fresh.SceneName(replay.Header.SceneIndex) == null)
            throw new ReplayFormatException($"it plays scene {replay.Header.SceneIndex}, which this game does not have");
        engine = fresh;
        if (content != null) more = h => content.HashState(fresh, h);
        var prefs = fresh.Prefs;
        if (prefs.Writable) throw new InvalidOperationException("a replay is played on an engine that saves nothing (no data folder)");
        prefs.DeleteAll();
        foreach (var (key, value) in replay.Prefs) prefs.SetString(key, value);
        replay.Start.ApplyTo(fresh);
        content?.RestoreCarried(fresh, replay.Header.Carried);
        fresh.InputBackend = this;
        fresh.LoadScene(replay.Header.SceneIndex);
        fresh.SceneBuilding += onBuilding;
        Decode();
    }

    void Decode()
    {
        decoded = false;
        if (Played >= replay.Frames) return;
        var r = new ByteSource(replay.FrameBytes.Span, position);
        if (Played == 0) decoder.Begin(replay.Start);
        decoder.Read(ref r);
        position = r.Position;
        decoded = true;
    }

    /// <summary>Plays the next frame on the engine and checks its hash; false when there was none to play.</summary>
    public bool PlayFrame()
    {
        if (engine == null) throw new InvalidOperationException("Start the replay on an engine first");
        if (Done) return false;
        engine.ScreenWidth = decoder.Width;
        engine.ScreenHeight = decoder.Height;
        engine.Clock.TimeScale = decoder.TimeScale;
        engine.UiScale = decoder.UiScale;
        if (decoder.Settings != null) content?.ApplySettings(engine, decoder.Settings);
        applying = true;
        try { engine.Frame(decoder.Step); }
        finally { applying = false; }
        Played++;
        if (decoder.Hash is ulong expected)
        {
            HashesChecked++;
            if (StateHasher.World(engine, more, hasher) != expected) { DesyncFrame = Played; return true; }
        }
        if (Played == replay.Frames) CheckEnd();
        else Decode();
        return true;
    }

    // The end's hash is the world after the last frame, or where the last frame loaded a scene.
    void CheckEnd()
    {
        engine!.SceneBuilding -= onBuilding;
        if (replay.Outcome == ReplayOutcome.Fault) return;
        HashesChecked++;
        ulong now = hashAtLoad ?? StateHasher.World(engine, more, hasher);
        if (now != replay.FinalHash) DesyncFrame = Played;
    }

    /// <summary>Plays every frame left, as fast as the machine goes.</summary>
    public void PlayToEnd()
    {
        while (PlayFrame()) { }
    }

    /// <summary>The engine samples the recorded input of the frame being played.</summary>
    public void Sample(InputState state)
    {
        if (applying && decoded) decoder.Apply(state);
        else state.ClearEdges();
    }
}
