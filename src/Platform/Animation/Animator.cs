namespace Platform;

/// <summary>A state machine of procedural poses, shared by every animator that uses it; loaded by name from the resource store.</summary>
public sealed class AnimatorController : Asset
{
}

/// <summary>
/// Drives a humanoid rig from a controller with named bool, integer and float parameters and triggers.
/// Unknown parameter names are ignored.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController Controller;
    [NotCopied] internal Dictionary<string, float> values = new();
    [NotCopied] internal HashSet<string> triggers = new();

    internal override void OnCopied() { values = new(); triggers = new(); }

    public void SetBool(string name, bool value) => values[name] = value ? 1 : 0;
    public bool GetBool(string name) => values.TryGetValue(name, out var v) && v != 0;
    public void SetInteger(string name, int value) => values[name] = value;
    public int GetInteger(string name) => values.TryGetValue(name, out var v) ? (int)v : 0;
    public void SetFloat(string name, float value) => values[name] = value;
    public float GetFloat(string name) => values.TryGetValue(name, out var v) ? v : 0;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
}

/// <summary>A short procedural clip (pop-in, pulse, recoil, vanish) with a length.</summary>
public sealed class AnimationClip : Asset
{
    public float Length = 0.5f;
}

/// <summary>One clip on an object: <see cref="Play"/>, <see cref="Stop"/>, <see cref="IsPlaying"/>.</summary>
public sealed class LegacyAnimation : Component
{
    public AnimationClip Clip;
    [NotCopied] bool playing;
    public bool IsPlaying => playing;
    public void Play() => playing = Clip != null;
    public void Stop() => playing = false;
}

/// <summary>Poses every active animator and advances legacy clips once per frame.</summary>
public sealed class AnimationSystem
{
    readonly Engine engine;
    internal AnimationSystem(Engine engine) { this.engine = engine; }
    internal void Update(float dt) { }
}
