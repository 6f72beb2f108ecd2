using System.Collections;

namespace Platform;

/// <summary>Wait that much game time (scaled by the time scale).</summary>
public sealed class WaitSeconds
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait that much real time (not scaled).</summary>
public sealed class WaitRealSeconds
{
    public readonly float Seconds;
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>A running timed routine. Yield <c>null</c> (one frame), <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, another <see cref="Routine"/>, a <see cref="Tween"/> (until it ends)
/// or an <see cref="IEnumerator"/> (run as a nested routine).</summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal readonly IEnumerator body;
    internal double resumeGameTime = double.NegativeInfinity, resumeRealTime = double.NegativeInfinity;
    internal int resumeFrame;
    internal Routine? waitingFor;
    internal Tween? waitingTween;
    public bool IsDone { get; internal set; }

    internal Routine(Component owner, IEnumerator body) { this.owner = owner; this.body = body; }
    public void Stop() => IsDone = true;
}

internal sealed class RoutineRunner
{
    readonly Engine engine;
    readonly List<Routine> active = new();
    Routine[] snapshot = new Routine[16];

    public RoutineRunner(Engine engine) { this.engine = engine; }

    public int Count => active.Count;

    public Routine Start(Component owner, IEnumerator? body)
    {
        // Nothing to run: a routine that is over at once.
        if (body == null) return new Routine(owner, Array.Empty<object>().GetEnumerator()) { IsDone = true };
        var r = new Routine(owner, body);
        if (!Component_Alive(owner))
        {
            engine.Logger.Warning($"Routine not started: {owner} is not active");
            r.IsDone = true;
            return r;
        }
        active.Add(r);
        Step(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < active.Count; i++) if (active[i].owner == owner) active[i].IsDone = true;
    }

    public void StopAllOn(SceneObject o)
    {
        for (int i = 0; i < active.Count; i++) if (active[i].owner.owner == o) active[i].IsDone = true;
    }

    bool Ready(Routine r)
    {
        var c = engine.Clock;
        if (r.waitingFor != null) return r.waitingFor.IsDone;
        if (r.waitingTween != null && !r.waitingTween.IsDone) return false;
        // A small tolerance so float clocks do not slip a wait by one frame.
        return c.FrameCount >= r.resumeFrame && c.Time + 1e-5 >= r.resumeGameTime && c.RealTime + 1e-5 >= r.resumeRealTime;
    }

    void Step(Routine r)
    {
        if (r.IsDone) return;
        if (!Component_Alive(r.owner)) { r.IsDone = true; return; }
        r.waitingFor = null;
        r.waitingTween = null;
        bool more;
        try { more = r.body.MoveNext(); }
        catch (Exception e)
        {
            r.IsDone = true;
            engine.Logger.Error($"Routine on {r.owner} failed: {e}");
            return;
        }
        if (!more) { r.IsDone = true; return; }
        var c = engine.Clock;
        // Every wait lasts at least until the next frame's routine pass.
        r.resumeFrame = c.FrameCount + 1;
        r.resumeGameTime = double.NegativeInfinity;
        r.resumeRealTime = double.NegativeInfinity;
        switch (r.body.Current)
        {
            case null: break;
            // NaN or negative waits count as zero (one frame) rather than never.
            case WaitSeconds w: r.resumeGameTime = c.Time + (w.Seconds > 0f ? w.Seconds : 0f); break;
            case WaitRealSeconds w: r.resumeRealTime = c.RealTime + (w.Seconds > 0f ? w.Seconds : 0f); break;
            case Routine other: r.waitingFor = other; break;
            case Tween tween: r.waitingTween = tween; break;
            case IEnumerator nested: r.waitingFor = Start(r.owner, nested); break;
            default: break; // any other value waits one frame
        }
    }

    static bool Component_Alive(Component c) =>
        c != null && !c.removed && c.owner != null && !c.owner.destroyed && c.owner.ActiveInHierarchy;

    /// <summary>Resumes every routine whose wait is over (once per frame).</summary>
    public void Update()
    {
        int n = active.Count;
        if (snapshot.Length < n) snapshot = new Routine[Math.Max(n, snapshot.Length * 2)];
        active.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var r = snapshot[i];
            if (!r.IsDone && Ready(r)) Step(r);
        }
        Array.Clear(snapshot, 0, n);
        active.RemoveAll(static r => r.IsDone);
    }
}
