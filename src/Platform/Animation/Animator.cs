using System.Numerics;

namespace Platform;

/// <summary>
/// Drives a humanoid rig (bones found by name under this object, see <see cref="HumanRig"/>) from a
/// controller, with named bool, integer and float parameters and triggers.
/// <para>Parameters are kept per animator by name, whatever the controller (values survive a controller
/// swap; names the controller does not use simply have no effect). Reads fall back to the controller's
/// default. A trigger stays set until the next animation update: a transition that tests it uses it up,
/// otherwise it is dropped then, so a stray trigger never fires a transition much later.</para>
/// <para><see cref="Controller"/> may be reassigned at any time; the new controller starts from its default
/// state on the next update, cross-fading from the current pose. Bones are posed once per frame after
/// tweens and before late-frame calls; the animator writes each bone's local rotation (rest × pose delta)
/// and the hips' local position (rest + offset), nothing else.</para>
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The state machine in use (a shared asset); null leaves the bones alone.</summary>
    public AnimatorController? Controller;
    /// <summary>Playback speed of states and fades (1 = normal, 0 = frozen).</summary>
    public float Speed = 1f;

    [NotCopied] internal Dictionary<string, float> values = new(StringComparer.Ordinal);
    [NotCopied] internal HashSet<string> triggers = new(StringComparer.Ordinal);

    [NotCopied] AnimatorController? running;
    [NotCopied] AnimatorState? state;
    [NotCopied] float stateTime, fadeTime, fadeLength;
    // Found at the first update; a bone the model lacks stays null.
    [NotCopied] Transform?[]? bones;
    [NotCopied] Quaternion[] restRotations = Array.Empty<Quaternion>();
    [NotCopied] Vector3 restHips;
    [NotCopied] HumanPose? work, from, output;
    [NotCopied] bool faulted;
    [NotCopied] bool registered;

    internal override void OnAttached() { if (!Owner.IsTemplate) Register(); }
    internal override void OnCopied() { values = new(StringComparer.Ordinal); triggers = new(StringComparer.Ordinal); Register(); }

    void Register()
    {
        if (registered) return;
        registered = true;
        Engine.Current.Animation.Register(this);
    }

    // ---- parameters ----

    public void SetBool(string? name, bool value) { if (name != null) values[name] = value ? 1 : 0; }
    public bool GetBool(string? name) => GetValue(name) != 0;
    public void SetInteger(string? name, int value) { if (name != null) values[name] = value; }
    public int GetInteger(string? name) => (int)GetValue(name);
    public void SetFloat(string? name, float value) { if (name != null) values[name] = value; }
    public float GetFloat(string? name) => GetValue(name);
    /// <summary>Sets a trigger until the next animation update (see the class notes).</summary>
    public void SetTrigger(string? name) { if (name != null) triggers.Add(name); }
    public void ResetTrigger(string? name) { if (name != null) triggers.Remove(name); }
    public bool IsTriggerSet(string? name) => name != null && triggers.Contains(name);

    /// <summary>Whether the current controller declares the parameter.</summary>
    public bool HasParameter(string? name) => Controller != null && Controller.HasParameter(name);

    internal float GetValue(string? name)
    {
        if (name == null) return 0;
        if (values.TryGetValue(name, out var v)) return v;
        return Controller != null && Controller.TryGetParameter(name, out _, out var d) ? d : 0;
    }

    // ---- state ----

    /// <summary>Name of the current state (null before the first update with a controller).</summary>
    public string? CurrentStateName => state?.Name;
    public bool IsInState(string name) => state != null && state.Name == name;
    /// <summary>Seconds since the current state was entered (scaled by the speeds).</summary>
    public float StateTime => stateTime;
    /// <summary>True while cross-fading into the current state.</summary>
    public bool IsInTransition => state != null && fadeTime < fadeLength;

    /// <summary>Enters a state of the current controller by name on the next update's pose, with a cross-fade; false if there is none.</summary>
    public bool Play(string stateName, float fade = AnimatorController.DefaultFade)
    {
        if (Controller == null) return false;
        var s = Controller.FindState(stateName);
        if (s == null) return false;
        if (running != Controller) Enter(Controller);
        Switch(s, fade);
        return true;
    }

    /// <summary>The bound transform of a bone, or null (bones are found at the first update).</summary>
    public Transform? GetBone(HumanBone bone) => bones?[(int)bone];

    /// <summary>Puts the bones back to their rest pose and finds them again (after content rebuilt the model).</summary>
    public void Rebind()
    {
        if (bones != null) ApplyRest(bones);
        bones = null;
    }

    // ---- the system's side ----

    internal bool IsDone => removed;

    internal void Tick(float dt)
    {
        var controller = Controller;
        if (controller == null || faulted) return;
        var bones = this.bones ?? Bind();
        if (running != controller) Enter(controller);
        if (state == null) { triggers.Clear(); return; }

        var fired = Pick(controller, state);
        if (fired != null)
        {
            fired.ConsumeTriggers(this);
            Switch(fired.Target, fired.Duration);
        }
        triggers.Clear();

        float step = dt * Speed;
        stateTime += step * state.Speed;
        fadeTime += step;

        var (work, from, output) = Buffers();
        work.Reset();
        state.Pose(stateTime, Seed, work);
        if (fadeTime < fadeLength)
        {
            float k = MathUtil.Clamp01(fadeTime / fadeLength);
            output.Blend(from, work, k * k * (3f - 2f * k));
        }
        else output.CopyFrom(work);
        Apply(bones, output);
    }

    internal void Fault(Exception e)
    {
        faulted = true;
        Engine.Current.Logger.Error($"{this}: the animation stopped after an error in state {state?.Name}: {e.Message}");
    }

    AnimatorTransition? Pick(AnimatorController c, AnimatorState state)
    {
        if (state.AcceptsAnyState)
        {
            var any = c.AnyStateTransitions;
            for (int i = 0; i < any.Count; i++)
            {
                var t = any[i];
                if (!t.Holds(this, stateTime)) continue;
                if (t.Target == state && !t.CanTransitionToSelf) { t.ConsumeTriggers(this); continue; }
                return t;
            }
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (own[i].Holds(this, stateTime)) return own[i];
        return null;
    }

    void Enter(AnimatorController c)
    {
        running = c;
        var first = c.DefaultState ?? (c.States.Count > 0 ? c.States[0] : null);
        if (first == null) { state = null; return; }
        // The very first state starts at once; a swapped-in controller fades from the current pose.
        Switch(first, state == null ? 0f : AnimatorController.DefaultFade);
    }

    // Made at the first state switch: copies start without them.
    (HumanPose work, HumanPose from, HumanPose output) Buffers() =>
        (work ??= new HumanPose(), from ??= new HumanPose(), output ??= new HumanPose());

    void Switch(AnimatorState target, float fade)
    {
        var (_, from, output) = Buffers();
        from.CopyFrom(output);
        state = target;
        stateTime = 0;
        fadeTime = 0;
        fadeLength = fade;
    }

    [NotCopied] float seed = -1f;

    // What sets crowd members apart. Fixed by the animator's place in the scene (each name on the way up
    // to its root, and its rank among siblings of that name) and the engine's seed: no other object
    // made, and no draw, moves a pose.
    float Seed => seed >= 0f ? seed : seed = PlaceSeed();

    float PlaceSeed()
    {
        var engine = Engine.Current;
        uint h = 2166136261u ^ (uint)engine.Seed;
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            foreach (char ch in t.Owner.Name ?? "") h = (h ^ ch) * 16777619u;
            h = (h ^ (uint)RankAmongNamesakes(engine, t)) * 16777619u;
            h = (h ^ 0x2Fu) * 16777619u;
        }
        h ^= h >> 16; h *= 0x85EBCA6Bu; h ^= h >> 13; h *= 0xC2B2AE35u; h ^= h >> 16;
        return (h >> 8) / 16777216f;
    }

    static int RankAmongNamesakes(Engine engine, Transform t)
    {
        var name = t.Owner.Name;
        int rank = 0;
        if (t.Parent is { } parent)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var sibling = parent.GetChild(i);
                if (sibling == t) break;
                if (sibling.Owner.Name == name) rank++;
            }
            return rank;
        }
        foreach (var o in engine.Scene.Named(name))
        {
            if (o == t.Owner) break;
            if (o.Transform.Parent == null) rank++;
        }
        return rank;
    }

    Transform?[] Bind()
    {
        var found = new Transform?[HumanRig.BoneCount];
        restRotations = new Quaternion[HumanRig.BoneCount];
        HumanRig.Bind(Transform, found);
        for (int i = 0; i < found.Length; i++) restRotations[i] = found[i]?.LocalRotation ?? Quaternion.Identity;
        var hips = found[(int)HumanBone.Hips];
        restHips = hips?.LocalPosition ?? Vector3.Zero;
        bones = found;
        return found;
    }

    void Apply(Transform?[] bones, HumanPose pose)
    {
        var r = pose.Rotations;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b == null || b.Owner.IsDestroyed) continue;
            // The standard rig rests unturned: most bones take the pose's delta as it is.
            var rest = restRotations[i];
            b.LocalRotation = rest.IsIdentity ? r[i] : PortableMath.Multiply(rest, r[i]);
        }
        var hips = bones[(int)HumanBone.Hips];
        if (hips != null && !hips.Owner.IsDestroyed) hips.LocalPosition = restHips + pose.HipsOffset;
    }

    void ApplyRest(Transform?[] bones)
    {
        for (int i = 0; i < bones.Length; i++)
            if (bones[i] is { } b && !b.Owner.IsDestroyed) b.LocalRotation = restRotations[i];
        var hips = bones[(int)HumanBone.Hips];
        if (hips != null && !hips.Owner.IsDestroyed) hips.LocalPosition = restHips;
        output?.Reset();
    }
}

/// <summary>
/// Poses every active animator and advances legacy clips, once per frame after tweens (game time). Walks
/// its registered components without allocating; destroyed ones drop out as they are met.
/// </summary>
public sealed class AnimationSystem
{
    readonly List<Animator> animators = new();
    readonly List<LegacyAnimation> clips = new();

    internal AnimationSystem() { }

    internal void Register(Animator a) => animators.Add(a);
    internal void Register(LegacyAnimation a) => clips.Add(a);

    /// <summary>Animators and legacy animations currently known (diagnostics and tests).</summary>
    public (int animators, int clips) Count => (animators.Count, clips.Count);

    internal void Update(float dt)
    {
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.IsDone) { RemoveAt(animators, i--); continue; }
            if (!a.IsActiveAndEnabled) continue;
            try { a.Tick(dt); }
            catch (Exception e) { a.Fault(e); }
        }
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (c.IsDone) { RemoveAt(clips, i--); continue; }
            if (!c.IsActiveAndEnabled) continue;
            c.Tick(dt);
        }
    }

    // Order among animators does not matter: each writes only its own bones.
    static void RemoveAt<T>(List<T> list, int i)
    {
        int last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }
}
