namespace Platform;

/// <summary>How a host sets up an engine.</summary>
public sealed class EngineOptions
{
    /// <summary>Seed of <see cref="Engine.Random"/>: one seed, one game.</summary>
    public int Seed = 1;
    /// <summary>Folder for prefs.json, analytics.jsonl and game.log; null keeps everything in memory.</summary>
    public string? DataDir;
    /// <summary>The game view in pixels (the front end updates it when the window changes).</summary>
    public int ScreenWidth = 1080, ScreenHeight = 1920;
    /// <summary>Where input comes from; null for none.</summary>
    public IInputBackend? Input;
    /// <summary>Also write log lines to the console (errors and warnings to standard error).</summary>
    public bool EchoLogToConsole;
    /// <summary>How the data folder's files reach the disk (tests give one that fails); null for the real disk.</summary>
    public DataDisk? Disk;
}

/// <summary>A scene of the build, by index: a function that creates its objects.</summary>
public sealed class SceneDefinition
{
    public int BuildIndex;
    public string Name = "";
    public Action Build = static () => { };
}

/// <summary>
/// One engine instance: scene, clocks, input, random, stores and subsystems. The host creates it and
/// calls <see cref="Frame"/>; static facades (<see cref="Time"/>, <see cref="Scene"/>, <see cref="Input"/>...)
/// delegate to <see cref="Current"/>.
/// <para>One frame: input and time; physics steps (physics-step calls, simulation, reports); start calls;
/// UI clicks; frame calls; timed routines then tweens; animation; late-frame calls; end of frame
/// (destroys, then a scene load). The front end draws after that.</para>
/// </summary>
public sealed class Engine : IDisposable
{
    static Engine? current;
    /// <summary>The engine that static facades use (the last one created and not disposed).</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine is running");
    /// <summary><see cref="Current"/>, or null when no engine is running.</summary>
    public static Engine? CurrentOrNull => current;

    /// <summary>Makes this engine the one the static facades use (a host that shows one engine and then another goes back this way).</summary>
    public void MakeCurrent() => MakeCurrent(this);

    static void MakeCurrent(Engine? engine) => current = engine;

    internal readonly SceneGraph Scene = new();
    internal readonly Lifecycle Lifecycle;
    internal readonly Clock Clock = new();
    internal readonly RoutineRunner Routines;
    internal readonly TweenRunner TweenRunner;
    internal readonly InputState InputState = new();

    /// <summary>Sampled at the start of every frame; may be replaced between frames (a bot, a recording).</summary>
    public IInputBackend InputBackend;
    public readonly RandomSource Random;
    /// <summary>
    /// Draws for what is only seen (particles, outfit colours, crowds, names, praise), apart from
    /// <see cref="Random"/> so that a change of looks never moves a draw that decides the game.
    /// </summary>
    public readonly RandomSource LooksRandom;
    /// <summary>The seed the engine was made with.</summary>
    public readonly int Seed;
    public readonly Logger Logger = new();
    public readonly PreferenceStore Prefs;
    public readonly AnalyticsClient Analytics = new();
    public readonly ResourceStore Resources = new();
    public readonly PhysicsWorld Physics;
    public readonly AnimationSystem Animation;
    public readonly UISystem UI;
    public readonly RenderEnvironment Environment = new();
    /// <summary>The data folder the engine was given; null when everything is kept in memory.</summary>
    public readonly string? DataDir;
    /// <summary>Services the game keeps beside this engine, one per type; they go with it.</summary>
    public readonly EngineServices Services;

    /// <summary>The game view in pixels, origin bottom-left.</summary>
    public int ScreenWidth, ScreenHeight;
    float uiScale = 1f;
    /// <summary>How much larger than made the canvases draw their texts and widgets (the player's UI scale), 0.5 to 3.</summary>
    public float UiScale
    {
        get => uiScale;
        set => uiScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.5f, 3f);
    }
    /// <summary>Set by <see cref="App.Quit"/>; the host ends its loop when it sees it.</summary>
    public bool QuitRequested;
    /// <summary>Haptics requests so far (the desktop has no vibrator).</summary>
    public int VibrationRequests;
    /// <summary>Raised on each haptics request with its pattern name; the desktop turns it into sound and shake.</summary>
    public event Action<string>? VibrationRequested;
    internal void RaiseVibration(string pattern) => VibrationRequested?.Invoke(pattern);

    readonly Dictionary<int, SceneDefinition> scenes = new();
    int pendingSceneLoad = -1;
    /// <summary>Build index of the running scene; -1 before the first load.</summary>
    public int CurrentSceneIndex { get; private set; } = -1;
    /// <summary>Raised after a scene has been loaded and started.</summary>
    public event Action<int>? SceneLoaded;
    /// <summary>
    /// Raised as a scene is about to be built: the old scene is gone (all but what is kept alive), nothing of
    /// the new one exists yet. What the engine holds here (its random state, its clocks) is all a new level
    /// starts from, so a recorder takes it here.
    /// </summary>
    public event Action<int>? SceneBuilding;

    readonly List<SceneObject> pendingDestroy = new();
    readonly List<(SceneObject obj, double at)> timedDestroy = new();
    readonly List<Component> pendingComponentRemoval = new();

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        // Current from the start: the subsystems below may use the facades.
        current = this;
        Lifecycle = new Lifecycle(this);
        Services = new EngineServices(this);
        Routines = new RoutineRunner(this);
        TweenRunner = new TweenRunner(this);
        Seed = options.Seed;
        Random = new RandomSource(options.Seed);
        LooksRandom = new RandomSource(options.Seed);
        LooksRandom.Jump();
        InputBackend = options.Input ?? new NullInput();
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Logger.EchoToConsole = options.EchoLogToConsole;
        DataDir = options.DataDir;
        var disk = options.Disk ?? DataDisk.Real;
        string? prefsPath = null, analyticsPath = null;
        bool prefsWritable = true;
        if (DataDir != null)
        {
            var outcome = DataFolder.TryOpen(DataDir, out folderLock, out var err);
            if (outcome == FolderLock.Outcome.Taken)
            {
                // By the path the lock resolved: a link on the way to the folder is not looked at again.
                var folder = folderLock!.Folder;
                Logger.OpenFile(Path.Combine(folder, "game.log"), disk);
                if (err != null) Logger.Warning(err);
                prefsPath = Path.Combine(folder, "prefs.json");
                analyticsPath = Path.Combine(folder, "analytics.jsonl");
            }
            else
            {
                DataFolderBusy = outcome == FolderLock.Outcome.Busy;
                DataFolderProblem = err;
                Logger.Warning(DataFolderBusy
                    ? $"Another copy of the game ({err}) is using the data folder {DataDir}; this one runs without saving."
                    : $"The data folder {DataDir} cannot be written ({err}); the game runs, but progress will not be saved.");
                // The progress in it is still read, never written (a read-only folder, or another copy's).
                var existing = Path.Combine(DataDir, "prefs.json");
                if (DataFiles.Exists(existing)) { prefsPath = existing; prefsWritable = false; }
            }
        }
        Prefs = new PreferenceStore(prefsPath, Logger, prefsWritable, disk, folderLock != null ? folderLock.Lost : null);
        Analytics.AddSink(new JsonLinesAnalyticsSink(analyticsPath, Logger, disk));
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem();
        UI = new UISystem(this);
    }

    /// <summary>True when another copy of the game held the data folder: this engine reads it but writes nothing there.</summary>
    public readonly bool DataFolderBusy;
    /// <summary>Why the data folder is not in use (who holds it, or why it cannot be written); null when it is.</summary>
    public readonly string? DataFolderProblem;
    readonly FolderLock? folderLock;

    /// <summary>Closes its services and the files and lets go of the data folder; static facades stop using this engine.</summary>
    public void Dispose()
    {
        Services.Close();
        Analytics.Close();
        Logger.Close();
        folderLock?.Dispose();
        if (current == this) MakeCurrent(null);
    }

    // ---- scenes ----

    /// <summary>Registers (or replaces) the scene of a build index; <paramref name="build"/> creates its objects.</summary>
    public void RegisterScene(int buildIndex, string name, Action build) =>
        scenes[buildIndex] = new SceneDefinition { BuildIndex = buildIndex, Name = name, Build = build };

    internal void RequestSceneLoad(int index)
    {
        if (!scenes.ContainsKey(index)) { Logger.Error($"No scene with build index {index}"); return; }
        pendingSceneLoad = index;
    }

    /// <summary>
    /// Replaces the running scene now: destroys every root not kept alive, builds the new scene, gives
    /// its active components their creation calls (by execution order) and then their start calls.
    /// Hosts use it for the first scene; the game requests loads with <see cref="Platform.Scene.Load"/>,
    /// which are carried out at the end of the frame.
    /// </summary>
    public void LoadScene(int index)
    {
        if (!scenes.TryGetValue(index, out var def)) throw new ArgumentException($"no scene with build index {index}");
        MakeCurrent(this);
        // Old scene first: everything that was not kept alive, last created first.
        var roots = Scene.roots;
        Scene.BeginUnload();
        try
        {
            for (int i = roots.Count - 1; i >= 0; i--)
            {
                if (i >= roots.Count) continue; // destroy calls may have removed several
                var r = roots[i];
                if (r.persistent) continue;
                try { Lifecycle.DestroyNow(r); }
                catch (Exception e) { Logger.Error($"Destroying {r.Name}: {e}"); }
            }
        }
        finally { Scene.EndUnload(); }
        for (int i = pendingDestroy.Count - 1; i >= 0; i--)
            if (pendingDestroy[i].destroyed) pendingDestroy.RemoveAt(i);
        for (int i = timedDestroy.Count - 1; i >= 0; i--)
            if (timedDestroy[i].obj.destroyed) timedDestroy.RemoveAt(i);
        for (int i = pendingComponentRemoval.Count - 1; i >= 0; i--)
            if (pendingComponentRemoval[i].removed) pendingComponentRemoval.RemoveAt(i);
        Physics.OnSceneUnloaded();
        CurrentSceneIndex = index;
        try { SceneBuilding?.Invoke(index); }
        catch (Exception e) { Logger.Error($"A scene-building handler failed: {e}"); }
        Lifecycle.loading = true;
        try { def.Build(); }
        catch (Exception e) { Logger.Error($"Building scene {def.Name} ({index}) failed: {e}"); }
        finally { Lifecycle.loading = false; }
        Lifecycle.FinishLoad(Scene.roots);
        try { SceneLoaded?.Invoke(index); }
        catch (Exception e) { Logger.Error($"A scene-loaded handler failed: {e}"); }
    }

    /// <summary>Name of a registered scene, or null.</summary>
    public string? SceneName(int index) => scenes.TryGetValue(index, out var d) ? d.Name : null;

    // ---- destroying ----

    internal void DestroyLater(SceneObject? obj, float seconds)
    {
        if (obj == null || obj.destroyed) return;
        if (obj.isTemplate) { Logger.Error($"{obj.Name} is a template; templates are not destroyed"); return; }
        if (!(seconds > 0f)) // also NaN: at the end of this frame
        {
            if (obj.destroyPending) return;
            obj.destroyPending = true;
            pendingDestroy.Add(obj);
        }
        else timedDestroy.Add((obj, Clock.Time + seconds));
    }

    internal void RemoveComponentLater(Component? c)
    {
        if (c == null || c.removed || c.owner == null) return;
        if (c.owner.isTemplate) { Logger.Error($"{c} is on a template; templates are not changed by destroying"); return; }
        if (pendingComponentRemoval.Contains(c)) return;
        pendingComponentRemoval.Add(c);
    }

    // ---- the frame ----

    static readonly Action<Component> callPhysics = static c => c.OnPhysicsStep();
    static readonly Action<Component> callFrame = static c => c.OnFrame();
    static readonly Action<Component> callLate = static c => c.OnLateFrame();

    /// <summary>
    /// Runs one frame of <paramref name="realStep"/> real seconds: input and time; physics steps
    /// (physics-step calls, simulation, reports); start calls; UI clicks; frame calls; timed routines,
    /// then tweens; animation; late-frame calls; end of frame (destroys, then a requested scene load).
    /// </summary>
    public void Frame(float realStep)
    {
        MakeCurrent(this);
        var prof = Profile.Enabled ? Profile : null;
        long t0 = prof != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        InputBackend.Sample(InputState);
        Clock.Advance(realStep);
        prof?.Mark(FramePhase.Input, ref t0);

        // Physics steps while the accumulated game time holds a fixed step.
        while (Clock.TakeFixedStep())
        {
            Clock.InPhysicsStep = true;
            try
            {
                Call(Lifecycle.Physics, callPhysics);
                prof?.Mark(FramePhase.PhysicsCalls, ref t0);
                try
                {
                    Physics.Step(Clock.FixedDeltaTime);
                    Physics.DeliverReports();
                }
                catch (Exception e) { Logger.Error($"Physics step failed: {e}"); }
                Clock.FixedTime += Clock.FixedDeltaTime;
                prof?.Mark(FramePhase.Simulation, ref t0);
            }
            finally { Clock.InPhysicsStep = false; }
        }

        Lifecycle.RunPendingStarts();
        prof?.Mark(FramePhase.Starts, ref t0);
        try { UI.ProcessInput(); }
        catch (Exception e) { Logger.Error($"UI input failed: {e}"); }
        Call(Lifecycle.Frame, callFrame);
        prof?.Mark(FramePhase.FrameCalls, ref t0);
        Routines.Update();
        TweenRunner.Update(Clock.DeltaTime);
        prof?.Mark(FramePhase.RoutinesAndTweens, ref t0);
        try { Animation.Update(Clock.DeltaTime); }
        catch (Exception e) { Logger.Error($"Animation failed: {e}"); }
        prof?.Mark(FramePhase.Animation, ref t0);
        Call(Lifecycle.Late, callLate);
        prof?.Mark(FramePhase.LateCalls, ref t0);
        EndOfFrame();
        if (prof != null) { prof.Mark(FramePhase.EndOfFrame, ref t0); prof.Frames++; }
    }

    /// <summary>Optional time spent per phase of the frame (off by default; costs a clock read per phase when on).</summary>
    public readonly FrameProfile Profile = new();

    void Call(CallList list, Action<Component> call)
    {
        int n = list.Begin();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = list.At(i);
                // Joined during this walk (not started yet) or left it: skip until the next walk.
                if (!c.enabledNotified || !c.started || c.removed) continue;
                try { call(c); }
                catch (Exception e) { Logger.Error($"{c}: {e}"); }
            }
        }
        finally { list.End(); }
    }

    void EndOfFrame()
    {
        for (int i = timedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = timedDestroy[i];
            if (obj.destroyed) { timedDestroy.RemoveAt(i); continue; }
            if (Clock.Time + 1e-4 >= at)
            {
                timedDestroy.RemoveAt(i);
                if (!obj.destroyPending) { obj.destroyPending = true; pendingDestroy.Add(obj); }
            }
        }
        // Destroy calls may request more removals; the index loops pick those up in the same pass.
        for (int i = 0; i < pendingComponentRemoval.Count; i++)
        {
            var c = pendingComponentRemoval[i];
            try { Lifecycle.RemoveComponentNow(c); }
            catch (Exception e) { Logger.Error($"Removing {c}: {e}"); }
        }
        pendingComponentRemoval.Clear();
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var o = pendingDestroy[i];
            try { Lifecycle.DestroyNow(o); }
            catch (Exception e) { Logger.Error($"Destroying {o.Name}: {e}"); }
        }
        pendingDestroy.Clear();
        if (pendingSceneLoad >= 0)
        {
            int idx = pendingSceneLoad;
            pendingSceneLoad = -1;
            LoadScene(idx);
        }
    }

    /// <summary>Number of components waiting on each call kind (diagnostics and benchmarks).</summary>
    public (int frame, int physics, int late, int routines, int tweens) CallCounts =>
        (Lifecycle.Frame.Count, Lifecycle.Physics.Count, Lifecycle.Late.Count, Routines.Count, TweenRunner.Count);

    /// <summary>Time and screen helpers for hosts.</summary>
    public float GameTime => (float)Clock.Time;
    public int FrameCount => Clock.FrameCount;
    public IReadOnlyList<SceneObject> Roots => Scene.roots;
}

public enum FramePhase { Input, PhysicsCalls, Simulation, Starts, FrameCalls, RoutinesAndTweens, Animation, LateCalls, EndOfFrame }

/// <summary>Time per frame phase, summed over the frames since <see cref="Reset"/>. Turn on with <see cref="Enabled"/>.</summary>
public sealed class FrameProfile
{
    public bool Enabled;
    public int Frames;
    readonly long[] ticks = new long[9];

    internal void Mark(FramePhase phase, ref long since)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - since;
        since = now;
    }

    /// <summary>Mean microseconds per frame spent in that phase.</summary>
    public double MeanMicroseconds(FramePhase phase) =>
        Frames == 0 ? 0 : ticks[(int)phase] * 1e6 / System.Diagnostics.Stopwatch.Frequency / Frames;

    public void Reset() { Array.Clear(ticks); Frames = 0; }

    /// <summary>One line per phase: "Animation 12.3 µs".</summary>
    public string Report()
    {
        var sb = new System.Text.StringBuilder();
        foreach (FramePhase p in Enum.GetValues<FramePhase>())
            sb.Append(p).Append(' ').Append(MeanMicroseconds(p).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)).Append(" µs\n");
        return sb.ToString();
    }
}
