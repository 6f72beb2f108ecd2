using Platform;
using Vorkel.Pooling;

namespace Vorkel;

/// <summary>
/// The single entry component: builds pools, the system registry, the player record, the states,
/// injection and camera sizing on start, then forwards frame and physics-step calls to the systems of
/// the current state.
/// </summary>
/// <remarks>
/// Ordered after ordinary components so that every other start call has run when the start-up begins,
/// and so that self-driven scene components get their frame call before the systems' hooks.
/// Class-level members outlive a scene reload; each start-up overwrites them.
/// </remarks>
[ExecutionOrder(500)]
public sealed class Bootstrap : Component
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Named like the key it holds, as callers know it.")]
    public const string saveKey = "saveKey";
    public GameConfig config;

    public static PlayerData playerData;

    static List<string> statesOrder = new();
    static FSMProcessor<GameState> fsm;
    static readonly Dictionary<Type, GameSystem> systems = new();
    // Registry order, kept apart from the map so that injection and restart walk a stable order.
    static readonly List<GameSystem> systemOrder = new();
    static EGamestate lastState = EGamestate.Loading;

    // A new engine stands for a new launch of the app: lastState starts over with it.
    static Bootstrap() => Engine.CurrentChanged += static () => lastState = EGamestate.Loading;

    protected override void OnStart() => InitSystems();

    void InitSystems()
    {
        CreatePools();
        ResolveSystems();
        LoadPlayerData();
        if (!HandleGameStates()) return;
        HandleInjections();
        HandleCamerasFOV();
        Moments.Open(playerData.Level);
        ActivateStates();
    }

    T Installer<T>() where T : Component
    {
        var installer = Owner.GetComponentInChildren<T>();
        if (installer == null) Log.Error($"Bootstrap: no {typeof(T).Name} on \"{Owner.Name}\" or below it.");
        return installer;
    }

    void CreatePools() => Installer<PoolInstaller>()?.Init();

    static void ResolveSystems()
    {
        systems.Clear();
        systemOrder.Clear();
        foreach (var system in Scene.FindAll<GameSystem>())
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

    void LoadPlayerData()
    {
        var installer = Installer<PlayerDataInstaller>();
        playerData = installer != null ? installer.InstallData(saveKey) : new PlayerData();
    }

    bool HandleGameStates()
    {
        fsm = null;
        statesOrder = new List<string>();
        var installer = Installer<GameStateInstaller>();
        if (installer == null) return false;
        (fsm, statesOrder) = installer.InstallGameStates();
        if (fsm.State == null)
        {
            Log.Error("Bootstrap: the state installer gave no first state; the game cannot start.");
            fsm = null;
            return false;
        }
        return true;
    }

    void HandleInjections()
    {
        Installer<InjectionsInstaller>()?.Inject(systemOrder, new List<object> { config, playerData, new GameData() });
    }

    void HandleCamerasFOV() => Installer<CameraInstaller>()?.Process();

    static void ActivateStates()
    {
        fsm.State.Activate(true);
        for (int i = 1; i < statesOrder.Count; i++) ChangeGameState(statesOrder[i], true);
    }

    protected override void OnFrame()
    {
        var state = fsm?.State;
        if (state == null || !state.IsInited) return;
        for (int i = 0; ; i++)
        {
            // Re-read: a hook may have changed the state, and the new state's list goes on from i + 1.
            var current = fsm.State.updateSystems;
            if (i >= current.Length) break;
            try { current[i].OnUpdate(); }
            catch (Exception e) { Log.Error($"{current[i]}: {e}"); }
        }
    }

    protected override void OnPhysicsStep()
    {
        var state = fsm?.State;
        if (state == null || !state.IsInited) return;
        for (int i = 0; ; i++)
        {
            var current = fsm.State.fixedUpdateSystems;
            if (i >= current.Length) break;
            try { current[i].OnFixedUpdate(); }
            catch (Exception e) { Log.Error($"{current[i]}: {e}"); }
        }
    }

    /// <summary>The registered system whose concrete type is exactly T; null when none is (base types never match).</summary>
    public static T GetSystem<T>() where T : GameSystem =>
        systems.TryGetValue(typeof(T), out var system) ? (T)system : null;

    /// <summary>Remembers the current state as the last one (even if the change is refused), then changes state.</summary>
    public static void ChangeGameState(EGamestate type, bool openScreen)
    {
        lastState = GetCurrentGamestate();
        ChangeGameState(type.GetName(), openScreen);
    }

    static void ChangeGameState(string stateName, bool openScreen)
    {
        if (fsm?.State == null) { Log.Error($"Bootstrap: no state machine; cannot change to {stateName}."); return; }
        // A refused change still leaves and re-enters the current state.
        var from = fsm.State.Type;
        fsm.State.Deactivate();
        fsm.ChangeState(stateName);
        var to = fsm.State.Type;
        // Told before the new state's systems initialise, so that a change made inside that comes after this one.
        if (to != from)
        {
            Moments.Raise(new StateChange(from, to));
        }
        fsm.State.Activate(openScreen);
    }

    /// <summary>The running game's moments and live values (those of the current engine).</summary>
    public static GameMoments Moments => GameMoments.Of(Engine.Current);

    public static EGamestate GetCurrentGamestate() => fsm?.State?.Type ?? EGamestate.Loading;

    public static EGamestate GetLastGamestate() => lastState;

    public static void SaveGame() => SaveExtension.Save(playerData, saveKey);

    public static void SaveGame(PlayerData player) => SaveExtension.Save(player, saveKey);

    /// <summary>Disposes every registered system, saves the player record, clears the pools and reloads the scene (at the end of this frame).</summary>
    public static void GameRestart(int sceneIndex)
    {
        for (int i = 0; i < systemOrder.Count; i++)
        {
            if (systemOrder[i] is not IDisposing disposing) continue;
            try { disposing.OnDispose(); }
            catch (Exception e) { Log.Error($"{systemOrder[i]}: {e}"); }
        }
        SaveGame();
        PoolingSystem.Clear();
        Scene.Load(sceneIndex);
    }

    /// <summary>The start-up walk produced by the state installer.</summary>
    public static IReadOnlyList<string> StatesOrder => statesOrder;
    /// <summary>The current state machine (null before the first start-up).</summary>
    public static FSMProcessor<GameState> StateMachine => fsm;
}
