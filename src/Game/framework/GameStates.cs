using Platform;

namespace Vorkel;

/// <summary>
/// Authors one game state: its systems are the active children of this object (the first
/// <see cref="GameSystem"/> of each child, in child order).
/// </summary>
public sealed class GameStateSetuper : Component
{
    public EGamestate type;
    public bool isRestarting;
    public bool openAdditionalScreens;
    public List<EGamestate> additionalScreens = new();
    public List<EGamestate> allowedTransitions = new();

    public EGamestate Type => type;
    public bool IsRestarting => isRestarting;
    public bool OpenAdditionalScreens => openAdditionalScreens;
    public List<EGamestate> AdditionalScreens => additionalScreens;
    public List<EGamestate> AllowedTransitions => allowedTransitions;

    /// <summary>The state's systems: the first system of each child whose own active flag is set (null for a child without one).</summary>
    public List<Component> CollectSystems()
    {
        var result = new List<Component>();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (!child.ActiveSelf) continue;
            result.Add(child.GetComponent<GameSystem>());
        }
        return result;
    }
}

/// <summary>Builds the state machine and the start-up walk from the scene's state setups.</summary>
public sealed class GameStateInstaller : Component
{
    public bool useArray;
    public bool getFromScene = true;
    public List<EGamestate> gameStatesOrder = new();
    public EGamestate firstGameState;
    public List<GameStateSetuper> gameStateSetupers = new();

    /// <summary>A new machine with every state added and the first one set (no hook run), and the state names to walk at start-up.</summary>
    public (FSMProcessor<GameState> fsm, List<string> statesOrder) InstallGameStates()
    {
        if (useArray && gameStatesOrder.Count == 0)
            Log.Error($"GameStateInstaller: the start-up order is empty; starting in {firstGameState.GetName()} instead.");
        var order = WalksOrder ? gameStatesOrder.GetNames() : new List<string> { firstGameState.GetName() };
        var fsm = new FSMProcessor<GameState>();
        ProcessWithSceneObjects(fsm);
        return (fsm, order);
    }

    bool WalksOrder => useArray && gameStatesOrder.Count > 0;

    public void ProcessWithSceneObjects(FSMProcessor<GameState> fsm)
    {
        var setups = getFromScene ? Scene.FindAll<GameStateSetuper>() : gameStateSetupers;
        foreach (var setup in setups)
        {
            if (setup == null) continue;
            var screens = setup.OpenAdditionalScreens ? new List<EGamestate>(setup.AdditionalScreens) : new List<EGamestate>();
            var state = new GameState(setup.Type, setup.IsRestarting, screens, setup.CollectSystems());
            fsm.AddState(setup.Type.GetName(), state, setup.AllowedTransitions.GetNames());
        }
        fsm.SetState((WalksOrder ? gameStatesOrder[0] : firstGameState).GetName());
    }
}

/// <summary>
/// One game state: its systems in authored order and the per-frame and per-physics-step lists, fixed
/// at construction so that dispatch only indexes arrays.
/// </summary>
public sealed class GameState
{
    readonly bool isRestarting;
    readonly IGameSystem[] systems;
    internal readonly IUpdating[] updateSystems;
    internal readonly IFixedUpdating[] fixedUpdateSystems;

    public IReadOnlyList<IGameSystem> Systems => systems;
    public IReadOnlyList<IUpdating> UpdateSystems => updateSystems;
    public IReadOnlyList<IFixedUpdating> FixedUpdateSystems => fixedUpdateSystems;
    public bool IsInited { get; private set; }
    public IReadOnlyList<EGamestate> AdditionalScreens { get; }
    public EGamestate Type { get; }

    public GameState(EGamestate type, bool isRestarting, List<EGamestate> additionalScreens, List<Component> systems)
    {
        Type = type;
        this.isRestarting = isRestarting;
        AdditionalScreens = additionalScreens?.ToArray() ?? Array.Empty<EGamestate>();
        this.systems = new IGameSystem[systems?.Count ?? 0];
        for (int i = 0; i < this.systems.Length; i++) this.systems[i] = systems[i] as IGameSystem;
        Setup(out updateSystems, out fixedUpdateSystems);
    }

    void Setup(out IUpdating[] updating, out IFixedUpdating[] fixedUpdating)
    {
        var u = new List<IUpdating>();
        var f = new List<IFixedUpdating>();
        foreach (var s in systems)
        {
            if (s is IUpdating up) u.Add(up);
            if (s is IFixedUpdating fu) f.Add(fu);
        }
        updating = u.ToArray();
        fixedUpdating = f.ToArray();
    }

    /// <summary>Opens the state's screens (if asked), then runs OnInit on first entry, or on every entry of a restarting state.</summary>
    public void Activate(bool openScreen)
    {
        if (openScreen)
        {
            UIManager.OpenScreen(Type);
            foreach (var screen in AdditionalScreens) UIManager.OpenScreenAdditionaly(screen);
        }
        if (isRestarting || !IsInited)
        {
            Perform<IIniting>();
            IsInited = true;
        }
    }

    /// <summary>A restarting state disposes its systems when left; others stay initialised. Screens stay as they are.</summary>
    public void Deactivate()
    {
        if (!isRestarting || !IsInited) return;
        Perform<IDisposing>();
        IsInited = false;
    }

    void Perform<T>() where T : IGameSystem
    {
        for (int i = 0; i < systems.Length; i++)
        {
            // One failing system must not keep the others of the state from their hook.
            try { systems[i].PerformAction<T>(); }
            catch (Exception e) { Log.Error($"{systems[i]}: {e}"); }
        }
    }

    public override string ToString() => Type.GetName();
}

/// <summary>A named-state machine that only allows the listed transitions.</summary>
public sealed class FSMProcessor<T> where T : class
{
    string currentStateName;
    readonly Dictionary<string, T> states = new();
    readonly Dictionary<string, List<string>> allowedTransition = new();

    public T State { get; private set; }
    public string CurrentStateName => currentStateName;

    public void AddState(string name, T state, List<string> allowedTransitions)
    {
        if (!states.TryAdd(name, state))
        {
            Log.Error($"A second state named {name} is ignored.");
            return;
        }
        AddTransition(name, allowedTransitions);
    }

    public void AddTransition(string name, List<string> allowedTransitions) =>
        allowedTransition[name] = allowedTransitions ?? new List<string>();

    /// <summary>Sets the first state; later calls change nothing.</summary>
    public void SetState(string name)
    {
        if (State != null) return;
        if (!states.TryGetValue(name, out var state))
        {
            Log.Error($"There is no state named {name} to start in.");
            return;
        }
        currentStateName = name;
        State = state;
    }

    /// <summary>Changes to the named state if the current one lists it (or lists nothing at all); logs the outcome.</summary>
    public void ChangeState(string name)
    {
        if (currentStateName != null && allowedTransition.TryGetValue(currentStateName, out var allowed) && !allowed.Contains(name))
        {
            Log.Error("Not allowed transition from " + currentStateName + " to " + name + "!");
            return;
        }
        if (!states.TryGetValue(name, out var next))
        {
            // An allowed target without a setup: keep the current state rather than lose it.
            Log.Error("There is no state named " + name + "; staying in " + currentStateName + ".");
            return;
        }
        Log.Info("State changed to " + name + "!");
        State = next;
        currentStateName = name;
    }

    /// <summary>The same change after <paramref name="delay"/> real seconds (not scaled); only the current state is swapped.</summary>
    public void ChangeState(string name, float delay) => GameSession.Current.Timers.After(delay, () => ChangeState(name));
}
