using System.Numerics;

namespace Platform;

public enum Ease { Linear, OutQuad, InOutQuad, OutBack }

/// <summary>A running tween; chain <see cref="OnComplete"/> or <see cref="SetEase"/> right after creating it.</summary>
public sealed class Tween
{
    internal enum Kind { Move, LocalMove, Scale }
    internal readonly Kind kind;
    internal readonly Transform target;
    internal Vector3 from, to;
    internal float duration, elapsed;
    internal bool started;
    internal int createdFrame;
    internal Ease ease = Tweens.DefaultEase;
    internal Action? complete;
    public bool IsDone { get; internal set; }

    internal Tween(Kind kind, Transform target) { this.kind = kind; this.target = target; }

    public Tween OnComplete(Action? action) { complete = action; return this; }
    public Tween SetEase(Ease e) { ease = e; return this; }
    public void Kill() => IsDone = true;
}

/// <summary>
/// Moves or scales transforms over a duration of game time, eased (<see cref="DefaultEase"/> unless set).
/// Updated after timed routines each frame. The start value is read at the tween's first update; the
/// completion call runs right after the end value is written. A tween whose object is destroyed just stops.
/// </summary>
public static class Tweens
{
    /// <summary>The easing a tween gets unless told otherwise.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    public static Tween Move(Transform t, Vector3 to, float duration) => Add(Tween.Kind.Move, t, to, duration);
    public static Tween LocalMove(Transform t, Vector3 to, float duration) => Add(Tween.Kind.LocalMove, t, to, duration);
    public static Tween Scale(Transform t, Vector3 to, float duration) => Add(Tween.Kind.Scale, t, to, duration);

    static Tween Add(Tween.Kind kind, Transform t, Vector3 to, float duration)
    {
        if (t == null) throw new ArgumentNullException(nameof(t));
        var e = Engine.Current;
        var tw = new Tween(kind, t) { to = to, duration = duration > 0f ? duration : 0f, createdFrame = e.Clock.FrameCount };
        e.TweenRunner.Add(tw);
        return tw;
    }

    /// <summary>Stops every running tween on that transform where it is (no completion calls).</summary>
    public static void KillAll(Transform t) => Engine.Current.TweenRunner.KillAll(t);

    /// <summary>Number of tweens still running on that transform.</summary>
    public static int RunningOn(Transform t) => Engine.Current.TweenRunner.RunningOn(t);

    public static float Evaluate(Ease e, float t) => e switch
    {
        Ease.Linear => t,
        Ease.OutQuad => 1f - (1f - t) * (1f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - Squared(-2f * t + 2f) / 2f,
        Ease.OutBack => 1f + 2.70158f * Squared(t - 1f) * (t - 1f) + 1.70158f * Squared(t - 1f),
        _ => t,
    };

    static float Squared(float v) => v * v;
}

internal sealed class TweenRunner
{
    readonly Engine engine;
    readonly List<Tween> active = new();
    Tween[] snapshot = new Tween[16];
    public TweenRunner(Engine engine) { this.engine = engine; }
    public int Count => active.Count;

    public void Add(Tween t) => active.Add(t);

    public void KillAll(Transform target)
    {
        for (int i = 0; i < active.Count; i++) if (active[i].target == target) active[i].IsDone = true;
    }

    public int RunningOn(Transform target)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++) if (active[i].target == target && !active[i].IsDone) n++;
        return n;
    }

    static Vector3 Read(Tween t) => t.kind switch
    {
        Tween.Kind.Move => t.target.Position,
        Tween.Kind.LocalMove => t.target.LocalPosition,
        _ => t.target.LocalScale,
    };

    static void Write(Tween t, Vector3 v)
    {
        switch (t.kind)
        {
            case Tween.Kind.Move: t.target.Position = v; break;
            case Tween.Kind.LocalMove: t.target.LocalPosition = v; break;
            default: t.target.LocalScale = v; break;
        }
    }

    public void Update(float dt)
    {
        int n = active.Count;
        if (snapshot.Length < n) snapshot = new Tween[Math.Max(n, snapshot.Length * 2)];
        active.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var t = snapshot[i];
            if (t.IsDone) continue;
            if (!SceneObject.Exists(t.target)) { t.IsDone = true; continue; }
            // The start value is read at the first update, so a value set right after creating the tween counts.
            if (!t.started) { t.from = Read(t); t.started = true; }
            // A tween made this frame has seen no time pass yet; it ends its duration after its creation frame.
            if (t.createdFrame != engine.Clock.FrameCount) t.elapsed += dt;
            float p = t.duration <= 0 ? 1f : MathUtil.Clamp01(t.elapsed / t.duration);
            Write(t, PortableMath.Lerp(t.from, t.to, Tweens.Evaluate(t.ease, p)));
            if (p >= 1f)
            {
                t.IsDone = true;
                try { t.complete?.Invoke(); }
                catch (Exception e) { engine.Logger.Error($"Tween completion failed: {e}"); }
            }
        }
        Array.Clear(snapshot, 0, n);
        active.RemoveAll(static t => t.IsDone);
    }
}
