namespace Platform;

public enum AnimatorParameterType { Bool, Int, Float, Trigger }

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEquals, Trigger }

/// <summary>One test of a transition against an animator's parameter values.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A move from one state (or from any state) to <see cref="Target"/> when all its conditions hold and, if
/// <see cref="ExitTime"/> is set, the state has played that long. The triggers it tests are used up when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    public readonly AnimatorState Target;
    readonly List<AnimatorCondition> conditions = new(2);
    /// <summary>Cross-fade length, seconds.</summary>
    public float Duration = AnimatorController.DefaultFade;
    /// <summary>Seconds in the source state before the transition may fire; negative: no wait.</summary>
    public float ExitTime = -1f;
    /// <summary>Whether an any-state transition may restart its own target.</summary>
    public bool CanTransitionToSelf;

    internal AnimatorTransition(AnimatorState target) { Target = target; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorTransition If(string bool_) => Add(new(bool_, ConditionMode.If));
    public AnimatorTransition IfNot(string bool_) => Add(new(bool_, ConditionMode.IfNot));
    public AnimatorTransition IfGreater(string name, float value) => Add(new(name, ConditionMode.Greater, value));
    public AnimatorTransition IfLess(string name, float value) => Add(new(name, ConditionMode.Less, value));
    public AnimatorTransition IfEquals(string name, int value) => Add(new(name, ConditionMode.Equals, value));
    public AnimatorTransition IfNotEquals(string name, int value) => Add(new(name, ConditionMode.NotEquals, value));
    public AnimatorTransition OnTrigger(string trigger) => Add(new(trigger, ConditionMode.Trigger));
    /// <summary>Waits until the source state has played <paramref name="seconds"/>.</summary>
    public AnimatorTransition After(float seconds) { ExitTime = seconds; return this; }
    public AnimatorTransition Fade(float seconds) { Duration = MathF.Max(0f, seconds); return this; }

    AnimatorTransition Add(AnimatorCondition c)
    {
        conditions.Add(c);
        if (c.Mode == ConditionMode.Trigger) needsTrigger = true;
        return this;
    }

    // Most frames no trigger is set, and most any-state transitions wait for one: those are passed over
    // without looking their names up.
    bool needsTrigger;

    internal bool Holds(Animator a, float stateTime)
    {
        if (ExitTime >= 0f && stateTime < ExitTime) return false;
        if (needsTrigger && a.triggers.Count == 0) return false;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => a.GetValue(c.Parameter) != 0f,
                ConditionMode.IfNot => a.GetValue(c.Parameter) == 0f,
                ConditionMode.Greater => a.GetValue(c.Parameter) > c.Threshold,
                ConditionMode.Less => a.GetValue(c.Parameter) < c.Threshold,
                ConditionMode.Equals => a.GetValue(c.Parameter) == c.Threshold,
                ConditionMode.NotEquals => a.GetValue(c.Parameter) != c.Threshold,
                ConditionMode.Trigger => a.IsTriggerSet(c.Parameter),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    internal void ConsumeTriggers(Animator a)
    {
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Mode == ConditionMode.Trigger) a.ResetTrigger(conditions[i].Parameter);
    }
}

/// <summary>A state: a procedural pose played from the moment the state is entered, and the ways out of it.</summary>
public sealed class AnimatorState
{
    public readonly string Name;
    public readonly PoseFunction Pose;
    /// <summary>Playback speed of the pose (1 = as written).</summary>
    public float Speed = 1f;
    /// <summary>False keeps the controller's any-state transitions out (a lying runner waits for "Restart" only).</summary>
    public bool AcceptsAnyState = true;
    readonly List<AnimatorTransition> transitions = new(2);

    internal AnimatorState(string name, PoseFunction pose) { Name = name; Pose = pose; }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Adds a way out; tested in the order added, after the controller's any-state transitions.</summary>
    public AnimatorTransition AddTransition(AnimatorState target)
    {
        var t = new AnimatorTransition(target ?? throw new ArgumentNullException(nameof(target)));
        transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A state machine of procedural poses, shared by every animator that uses it (an asset: copies of a model
/// share it, each animator keeps its own current state, time and parameter values). Transitions are tested
/// once per frame: any-state transitions first, then the current state's, in the order added; the first one
/// that holds fires and cross-fades (<see cref="DefaultFade"/> seconds unless set otherwise).
/// </summary>
public sealed class AnimatorController : Asset
{
    /// <summary>Default cross-fade length, seconds.</summary>
    public const float DefaultFade = 0.15f;

    readonly List<AnimatorState> states = new();
    readonly List<AnimatorTransition> anyState = new();
    readonly Dictionary<string, (AnimatorParameterType type, float value)> parameters = new(StringComparer.Ordinal);

    public AnimatorController() { }
    public AnimatorController(string name) { Name = name; }

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    public AnimatorState AddState(string name, PoseFunction pose)
    {
        if (FindState(name) != null) throw new ArgumentException($"the controller {Name} already has a state {name}");
        var s = new AnimatorState(name, pose ?? throw new ArgumentNullException(nameof(pose)));
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].Name == name) return states[i];
        return null;
    }

    /// <summary>A transition that may fire from every state that accepts any-state transitions.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState target)
    {
        var t = new AnimatorTransition(target ?? throw new ArgumentNullException(nameof(target)));
        anyState.Add(t);
        return t;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        parameters[name] = (type, defaultValue);
        return this;
    }
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public bool HasParameter(string? name) => name != null && parameters.ContainsKey(name);

    public bool TryGetParameter(string? name, out AnimatorParameterType type, out float defaultValue)
    {
        if (name != null && parameters.TryGetValue(name, out var p)) { type = p.type; defaultValue = p.value; return true; }
        type = default; defaultValue = 0; return false;
    }

    public IEnumerable<string> ParameterNames => parameters.Keys;
}
