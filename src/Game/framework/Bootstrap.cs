using Platform;
using Vorkel.Pooling;

namespace Vorkel;

/// <summary>
/// The single entry component: builds pools, the system registry, the player record, the states,
/// injection and camera sizing on start, then forwards frame and physics-step calls to the systems of
/// the current state. What it builds belongs to its engine's <see cref="GameSession"/>; the class-level
/// members read and change the running engine's.
/// </summary>
/// <remarks>
/// Ordered after ordinary components so that every other start call has run when the start-up begins,
/// and so that self-driven scene components get their frame call before the systems' hooks.
/// </remarks>
[ExecutionOrder(500)]
public sealed class Bootstrap : Component
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Named like the key it holds, as callers know it.")]
    public const string saveKey = "saveKey";
    public GameConfig config;

    // The session of the engine this component started in: its hooks run only in that engine's frames.
    GameSession session;

    protected override void OnStart() => InitSystems();

    void InitSystems()
    {
        session = GameSession.Current;
        CreatePools();
        session.UseSystems(Scene.FindAll<GameSystem>());
        LoadPlayerData();
        if (!HandleGameStates()) return;
        HandleInjections();
        HandleCamerasFOV();
        session.Moments.Open(session.Player.Level);
        session.ActivateStates();
    }

    T Installer<T>() where T : Component
    {
        var installer = Owner.GetComponentInChildren<T>();
        if (installer == null) Log.Error($"Bootstrap: no {typeof(T).Name} on \"{Owner.Name}\" or below it.");
        return installer;
    }

    void CreatePools() => Installer<PoolInstaller>()?.Init();

    void LoadPlayerData()
    {
        var installer = Installer<PlayerDataInstaller>();
        session.Player = installer != null ? installer.InstallData(saveKey) : new PlayerData();
    }

    bool HandleGameStates()
    {
        session.UseStates(null, null);
        var installer = Installer<GameStateInstaller>();
        if (installer == null) return false;
        var (fsm, order) = installer.InstallGameStates();
        if (fsm.State == null)
        {
            Log.Error("Bootstrap: the state installer gave no first state; the game cannot start.");
            return false;
        }
        session.UseStates(fsm, order);
        return true;
    }

    void HandleInjections()
    {
        var systems = session.Systems;
        Installer<InjectionsInstaller>()?.Inject(systems, new List<object> { config, session.Player, new GameData() });
    }

    void HandleCamerasFOV() => Installer<CameraInstaller>()?.Process();

    protected override void OnFrame()
    {
        // Every frame's input is looked at, so the hints know the device used last even when none shows.
        RunwayRush.Controls.PlayerInput.Current.Observe();
        var fsm = session?.StateMachine;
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
        var fsm = session?.StateMachine;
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

    // ---- the running engine's session, under the names the game has always used ----

    /// <summary>The running engine's player record (null before its first start-up).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the game's code has always used for the record.")]
    public static PlayerData playerData
    {
        get => GameSession.Current.Player;
        set => GameSession.Current.Player = value;
    }

    /// <summary>The registered system whose concrete type is exactly T; null when none is (base types never match).</summary>
    public static T GetSystem<T>() where T : GameSystem => GameSession.Current.GetSystem<T>();

    /// <summary>Remembers the current state as the last one (even if the change is refused), then changes state.</summary>
    public static void ChangeGameState(EGamestate type, bool openScreen) => GameSession.Current.ChangeGameState(type, openScreen);

    /// <summary>The running game's moments and live values (those of the current engine).</summary>
    public static GameMoments Moments => GameMoments.Of(Engine.Current);

    public static EGamestate GetCurrentGamestate() => GameSession.Current.State;

    public static EGamestate GetLastGamestate() => GameSession.Current.LastState;

    public static void SaveGame() => GameSession.Current.SaveGame();

    public static void SaveGame(PlayerData player) => SaveExtension.Save(player, saveKey);

    /// <summary>Disposes every registered system, saves the player record, clears the pools and reloads the scene (at the end of this frame).</summary>
    public static void GameRestart(int sceneIndex) => GameSession.Current.Restart(sceneIndex);

    /// <summary>The start-up walk produced by the state installer.</summary>
    public static IReadOnlyList<string> StatesOrder => GameSession.Current.StatesOrder;
    /// <summary>The current state machine (null before the first start-up).</summary>
    public static FSMProcessor<GameState> StateMachine => GameSession.Current.StateMachine;
}
