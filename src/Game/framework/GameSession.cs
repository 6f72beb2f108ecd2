using Platform;
using RunwayRush.Content;
using Vorkel.Pooling;

namespace Vorkel;

/// <summary>
/// One game on one engine: what the entry component builds at start-up (the systems, the state machine,
/// the player record), the pools, the screens, the singletons, the framework's timers, and the level's
/// layout and content. It sits beside its engine (<see cref="Of"/>), outlives scene loads and goes with
/// the engine, so two engines in one process each play their own game. Game code reaches the running
/// engine's session through the framework's class-level names (<see cref="Bootstrap.GetSystem{T}"/>,
/// <see cref="UIManager.OpenScreen"/>, <see cref="PoolingSystem"/>...), which forward to <see cref="Current"/>.
/// Like every engine facade, its operations make and find objects in the running engine's scene: they are
/// for while its own engine is the running one.
/// </summary>
public sealed class GameSession : IDisposable
{
    readonly Dictionary<Type, GameSystem> systems = new();
    // Registry order, kept apart from the map so that injection and restart walk a stable order.
    readonly List<GameSystem> systemOrder = new();
    readonly Dictionary<Type, Component> singletons = new();
    FSMProcessor<GameState> fsm;
    List<string> statesOrder = new();
    EGamestate lastState = EGamestate.Loading;

    GameSession(Engine engine)
    {
        Engine = engine;
        Timers = new FrameworkTimers();
        Pools = new PoolRegistry(Timers);
    }

    /// <summary>The session of <paramref name="engine"/>, made the first time it is asked for.</summary>
    public static GameSession Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new GameSession(e));
    }

    /// <summary>The session of the running engine (the one that last ran a frame or loaded a scene).</summary>
    public static GameSession Current
    {
        get
        {
            // Read before the maker is looked at: the systems look one another up many times a frame.
            var engine = Engine.Current;
            return engine.Services.Get<GameSession>() ?? Of(engine);
        }
    }

    public Engine Engine { get; }
    /// <summary>The game's moments on this engine.</summary>
    public GameMoments Moments => GameMoments.Of(Engine);
    public PoolRegistry Pools { get; }
    public ScreenRegistry Screens { get; } = new();
    internal FrameworkTimers Timers { get; }

    /// <summary>The player record the last start-up loaded (null before the first).</summary>
    public PlayerData Player { get; set; }
    /// <summary>The layout spawned last (null before any level starts).</summary>
    public LevelLayout Layout { get; internal set; }
    /// <summary>The content installed on this engine (null when none is).</summary>
    public ContentSet Content { get; internal set; }

    // ---- systems ----

    /// <summary>Registers the systems, in this order; a second of one type is logged and left out.</summary>
    internal void UseSystems(IEnumerable<GameSystem> found)
    {
        systems.Clear();
        systemOrder.Clear();
        foreach (var system in found)
        {
            var type = system.GetType();
            if (!systems.TryAdd(type, system))
            {
                Log.Error($"Bootstrap: a second {type.Name} on \"{system.Owner.Name}\" is ignored; each system type may occur once.");
                continue;
            }
            systemOrder.Add(system);
        }
    }

    /// <summary>The registered systems in registry order.</summary>
    public IReadOnlyList<GameSystem> Systems => systemOrder;

    /// <summary>The registered system whose concrete type is exactly T; null when none is (base types never match).</summary>
    public T GetSystem<T>() where T : GameSystem =>
        systems.TryGetValue(typeof(T), out var system) ? (T)system : null;

    // ---- states ----

    /// <summary>The current state machine (null before the first start-up, or when it could not be built).</summary>
    public FSMProcessor<GameState> StateMachine => fsm;
    /// <summary>The start-up walk produced by the state installer.</summary>
    public IReadOnlyList<string> StatesOrder => statesOrder;
    public EGamestate State => fsm?.State?.Type ?? EGamestate.Loading;
    /// <summary>The state before the last change asked for by type (Loading on a new engine).</summary>
    public EGamestate LastState => lastState;

    internal void UseStates(FSMProcessor<GameState> machine, List<string> order)
    {
        fsm = machine;
        statesOrder = order ?? new List<string>();
    }

    /// <summary>Activates the first state, then changes to each later one of the start-up walk.</summary>
    internal void ActivateStates()
    {
        fsm.State.Activate(true);
        for (int i = 1; i < statesOrder.Count; i++) ChangeGameState(statesOrder[i], true);
    }

    /// <summary>Remembers the current state as the last one (even if the change is refused), then changes state.</summary>
    public void ChangeGameState(EGamestate type, bool openScreen)
    {
        lastState = State;
        ChangeGameState(type.GetName(), openScreen);
    }

    void ChangeGameState(string stateName, bool openScreen)
    {
        if (fsm?.State == null) { Log.Error($"Bootstrap: no state machine; cannot change to {stateName}."); return; }
        // A refused change still leaves and re-enters the current state.
        var from = fsm.State.Type;
        fsm.State.Deactivate();
        fsm.ChangeState(stateName);
        var to = fsm.State.Type;
        // Told before the new state's systems initialise, so that a change made inside that comes after this one.
        if (to != from) Moments.Raise(new StateChange(from, to));
        fsm.State.Activate(openScreen);
    }

    public void SaveGame() => SaveExtension.Save(Player, Bootstrap.saveKey);

    /// <summary>Disposes every registered system, saves the player record, clears the pools and reloads the scene (at the end of this frame).</summary>
    public void Restart(int sceneIndex)
    {
        for (int i = 0; i < systemOrder.Count; i++)
        {
            if (systemOrder[i] is not IDisposing disposing) continue;
            try { disposing.OnDispose(); }
            catch (Exception e) { Log.Error($"{systemOrder[i]}: {e}"); }
        }
        SaveGame();
        Pools.Clear();
        Scene.Load(sceneIndex);
    }

    // ---- singletons ----

    internal T Singleton<T>() where T : Component =>
        singletons.TryGetValue(typeof(T), out var c) ? (T)c : null;

    internal void SetSingleton<T>(T instance) where T : Component => singletons[typeof(T)] = instance;

    /// <summary>Lets go of the scene: the engine closes, and nothing of its last level may stay reachable through the session.</summary>
    public void Dispose()
    {
        Pools.Forget();
        Screens.Forget();
        Timers.Forget();
        systems.Clear();
        systemOrder.Clear();
        singletons.Clear();
        fsm = null;
        Layout = null;
        Content = null;
    }
}
