using System.Numerics;

namespace Platform;

/// <summary>What a legacy clip does to its object.</summary>
public enum ClipKind
{
    /// <summary>Changes nothing; plays for its length (a timer).</summary>
    None,
    /// <summary>Scale from 0 up past full size (by Amount) and settle at full size.</summary>
    PopIn,
    /// <summary>Scale up by Amount and back.</summary>
    Pulse,
    /// <summary>A quick push back along the object's −z by Amount units and a slower return (a gun firing); a negative Amount pushes along +z.</summary>
    Recoil,
    /// <summary>Scale down to nothing; the object stays at scale 0 when the clip ends.</summary>
    Vanish,
    /// <summary>Up and down by Amount units, once per length.</summary>
    Bob,
    /// <summary>Turning left and right about the object's up axis by Amount degrees, once per length.</summary>
    Sway,
    /// <summary>One full turn about the object's up axis per length.</summary>
    Spin,
    /// <summary>A waiting object's gentle bob (Amount units, once per length); moves only the position, so code may turn the object meanwhile.</summary>
    Idle,
}

/// <summary>
/// A short procedural change of an object over <see cref="Length"/> seconds. Clips are assets: copies of an
/// object share them. The change is relative to the object's pose when the clip was played.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>What the clip does; <see cref="ClipKind.None"/> takes the kind from the name (see <see cref="EffectiveKind"/>).</summary>
    public ClipKind Kind;
    /// <summary>Seconds; for looping clips the length of one cycle.</summary>
    public float Length = 0.5f;
    /// <summary>Repeats until stopped. Bob, Sway, Spin and Idle always loop.</summary>
    public bool Loop;
    /// <summary>Size of the change (see <see cref="ClipKind"/>); NaN uses the kind's default.</summary>
    public float Amount = float.NaN;

    public AnimationClip() { }

    public AnimationClip(ClipKind kind, float length, bool loop = false, float amount = float.NaN, string? name = null)
    {
        Kind = kind; Length = length; Loop = loop; Amount = amount; Name = name ?? kind.ToString();
    }

    public static AnimationClip PopIn(float length = 0.4f, float overshoot = 0.2f) => new(ClipKind.PopIn, length, false, overshoot);
    public static AnimationClip Pulse(float length = 0.3f, float grow = 0.2f) => new(ClipKind.Pulse, length, false, grow);
    public static AnimationClip Recoil(float length = 0.3f, float distance = 0.3f) => new(ClipKind.Recoil, length, false, distance);
    public static AnimationClip Vanish(float length = 0.3f) => new(ClipKind.Vanish, length);
    public static AnimationClip Bob(float period = 1.6f, float height = 0.05f) => new(ClipKind.Bob, period, true, height);
    public static AnimationClip Sway(float period = 3f, float degrees = 6f) => new(ClipKind.Sway, period, true, degrees);
    public static AnimationClip Spin(float period = 2f) => new(ClipKind.Spin, period, true);

    public static AnimationClip Idle(float period = 2f, float height = 0.03f) => new(ClipKind.Idle, period, true, height);

    /// <summary>
    /// The kind in effect: <see cref="Kind"/>, or for a clip authored by name only, the kind whose name the
    /// clip's name contains, ignoring case ("Recoil", "CannonIdle", "PopIn"...); None if no kind matches.
    /// </summary>
    public ClipKind EffectiveKind
    {
        get
        {
            if (Kind != ClipKind.None || string.IsNullOrEmpty(Name)) return Kind;
            if (Name != inferredFrom) { inferred = Infer(Name); inferredFrom = Name; }
            return inferred;
        }
    }

    string? inferredFrom;
    ClipKind inferred;

    static readonly ClipKind[] namedKinds = { ClipKind.PopIn, ClipKind.Pulse, ClipKind.Recoil, ClipKind.Vanish, ClipKind.Bob, ClipKind.Sway, ClipKind.Spin, ClipKind.Idle };

    static ClipKind Infer(string name)
    {
        foreach (var k in namedKinds)
            if (name.Contains(k.ToString(), StringComparison.OrdinalIgnoreCase)) return k;
        return ClipKind.None;
    }

    public bool IsLooping => Loop || EffectiveKind is ClipKind.Bob or ClipKind.Sway or ClipKind.Spin or ClipKind.Idle;

    /// <summary>The amount in effect: <see cref="Amount"/>, or the kind's default.</summary>
    public float EffectiveAmount => !float.IsNaN(Amount) ? Amount : EffectiveKind switch
    {
        ClipKind.PopIn => 0.2f,
        ClipKind.Pulse => 0.2f,
        ClipKind.Recoil => 0.3f,
        ClipKind.Bob => 0.05f,
        ClipKind.Sway => 6f,
        ClipKind.Idle => 0.03f,
        _ => 0f,
    };

    internal bool ChangesScale => EffectiveKind is ClipKind.PopIn or ClipKind.Pulse or ClipKind.Vanish;

    /// <summary>The change at normalised time <paramref name="u"/> (0..1): a scale factor, a local offset along the object's own axes, and a yaw in degrees.</summary>
    public void Evaluate(float u, out float scale, out Vector3 offset, out float yaw)
    {
        scale = 1f; offset = Vector3.Zero; yaw = 0f;
        float a = EffectiveAmount;
        u = MathUtil.Clamp01(u);
        switch (EffectiveKind)
        {
            case ClipKind.PopIn:
                const float peak = 0.6f;
                scale = u < peak ? (1f + a) * Smooth(u / peak) : MathUtil.Lerp(1f + a, 1f, Smooth((u - peak) / (1f - peak)));
                break;
            case ClipKind.Pulse:
                scale = 1f + a * PortableMath.SinTurns(0.5f * u);
                break;
            case ClipKind.Vanish:
                scale = 1f - Smooth(u);
                break;
            case ClipKind.Recoil:
                const float kick = 0.2f;
                offset = new Vector3(0, 0, -a * (u < kick ? Smooth(u / kick) : 1f - Smooth((u - kick) / (1f - kick))));
                break;
            case ClipKind.Bob:
            case ClipKind.Idle:
                offset = new Vector3(0, a * PortableMath.SinTurns(u), 0);
                break;
            case ClipKind.Sway:
                yaw = a * PortableMath.SinTurns(u);
                break;
            case ClipKind.Spin:
                yaw = 360f * u;
                break;
        }
    }

    static float Smooth(float x) { x = MathUtil.Clamp01(x); return x * x * (3f - 2f * x); }
}

/// <summary>
/// One clip on an object: <see cref="Play()"/>, <see cref="Stop"/>, <see cref="IsPlaying"/>. Advanced once per
/// frame after tweens, in game time. Playing again restarts the clip from the pose it started from (repeated
/// recoils do not drift); <see cref="Stop"/> puts the object back to that pose. A clip that ends by itself
/// leaves its last frame (a vanished object stays at scale 0). Position and turn changes are applied as
/// deltas, so code or physics may move the object meanwhile.
/// </summary>
public sealed class LegacyAnimation : Component
{
    /// <summary>The default clip, played by <see cref="Play()"/>.</summary>
    public AnimationClip? Clip;
    /// <summary>Plays the default clip when the object starts.</summary>
    public bool PlayAutomatically;
    public float Speed = 1f;

    [NotCopied] bool playing, registered;
    [NotCopied] AnimationClip? current;
    [NotCopied] float time;
    [NotCopied] Vector3 baseScale, appliedOffset, knownScale;
    [NotCopied] Quaternion baseRotation, appliedTurn;

    public bool IsPlaying => playing;
    /// <summary>The clip playing (or last played).</summary>
    public AnimationClip? Current => current;
    /// <summary>Seconds into the playing clip.</summary>
    public float Time => time;

    internal override void OnAttached() { if (!Owner.IsTemplate) Register(); }
    internal override void OnCopied() => Register();

    void Register()
    {
        if (registered) return;
        registered = true;
        Engine.Current.Animation.Register(this);
    }

    protected internal override void OnCreate() => Remember(Transform.LocalScale);

    void Remember(Vector3 s) { if (s.LengthSquared() > 1e-8f) knownScale = s; }

    protected internal override void OnStart()
    {
        if (PlayAutomatically && Clip != null && !playing) Play();
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => Play(Clip);

    /// <summary>Plays <paramref name="clip"/> from its start (and makes it the current one); false for null.</summary>
    public bool Play(AnimationClip? clip)
    {
        if (clip == null || Owner == null) return false;
        if (playing) Restore();
        var t = Transform;
        current = clip;
        baseScale = t.LocalScale;
        Remember(baseScale);
        // A hidden (scale 0) object would pop in to nothing: grow it to its last known size instead.
        if (clip.ChangesScale && baseScale.LengthSquared() <= 1e-8f) baseScale = knownScale == Vector3.Zero ? Vector3.One : knownScale;
        baseRotation = t.LocalRotation;
        appliedOffset = Vector3.Zero;
        appliedTurn = Quaternion.Identity;
        time = 0;
        playing = true;
        if (clip.Length <= 0f) Finish(clip);
        else Apply(clip, 0f);
        return true;
    }

    /// <summary>Stops and puts the object back to its pose when the clip started.</summary>
    public void Stop()
    {
        if (!playing) return;
        Restore();
        playing = false;
    }

    internal bool IsDone => removed;

    internal void Tick(float dt)
    {
        if (!playing || current is not { } c) return;
        time += dt * Speed;
        if (c.IsLooping)
        {
            float u = time / c.Length;
            Apply(c, u - MathF.Floor(u));
        }
        else if (time >= c.Length) Finish(c);
        else Apply(c, time / c.Length);
    }

    void Finish(AnimationClip c)
    {
        Apply(c, 1f);
        playing = false;
    }

    void Apply(AnimationClip c, float u)
    {
        c.Evaluate(u, out float scale, out var offset, out float yaw);
        var t = Transform;
        if (c.ChangesScale) t.LocalScale = baseScale * scale;
        var worldOffset = PortableMath.Rotate(offset, baseRotation);
        if (worldOffset != appliedOffset)
        {
            t.LocalPosition += worldOffset - appliedOffset;
            appliedOffset = worldOffset;
        }
        var turn = yaw == 0f ? Quaternion.Identity : PortableMath.FromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        if (turn != appliedTurn)
        {
            t.LocalRotation = PortableMath.Multiply(PortableMath.Multiply(t.LocalRotation, Quaternion.Inverse(appliedTurn)), turn);
            appliedTurn = turn;
        }
    }

    void Restore()
    {
        var t = Transform;
        if (current != null && current.ChangesScale) t.LocalScale = baseScale;
        t.LocalPosition -= appliedOffset;
        if (appliedTurn != Quaternion.Identity) t.LocalRotation = PortableMath.Multiply(t.LocalRotation, Quaternion.Inverse(appliedTurn));
        appliedOffset = Vector3.Zero;
        appliedTurn = Quaternion.Identity;
    }
}
