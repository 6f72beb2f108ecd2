using System.Reflection;

namespace Platform;

/// <summary>
/// Creation, enabling, start calls and the per-kind call lists. Lists are kept sorted by
/// (execution order, registration order) and walked over a reused snapshot, so components that join
/// or leave during a walk take effect from the next walk.
/// </summary>
internal sealed class Lifecycle
{
    readonly Engine engine;
    long nextSeq;
    internal bool loading;
    readonly List<Component> loadCreated = new();
    readonly List<Component> pendingStart = new();
    readonly List<Component> startBuffer = new();

    internal readonly CallList Frame = new(), Physics = new(), Late = new();

    public Lifecycle(Engine engine) { this.engine = engine; }

    [Flags] enum Calls { None = 0, Frame = 1, Physics = 2, Late = 4 }
    static readonly Dictionary<Type, (Calls calls, int order)> typeInfo = new();

    static (Calls calls, int order) Info(Type t)
    {
        lock (typeInfo)
        {
            if (typeInfo.TryGetValue(t, out var info)) return info;
            Calls c = Calls.None;
            if (Overrides(t, nameof(Component.OnFrame))) c |= Calls.Frame;
            if (Overrides(t, nameof(Component.OnPhysicsStep))) c |= Calls.Physics;
            if (Overrides(t, nameof(Component.OnLateFrame))) c |= Calls.Late;
            int order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
            info = (c, order);
            typeInfo[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    internal static int OrderOf(Type t) => Info(t).order;

    public void OnComponentAdded(Component c)
    {
        c.seq = ++nextSeq;
        c.order = Info(c.GetType()).order;
        if (loading) return;
        if (c.owner.ActiveInHierarchy) Create(c);
    }

    void Create(Component c)
    {
        if (c.created || c.removed) return;
        c.created = true;
        c.OnCreate();
        if (c.Enabled && !c.removed && c.owner.ActiveInHierarchy && !c.enabledNotified) Enable(c);
    }

    void Enable(Component c)
    {
        c.enabledNotified = true;
        var calls = Info(c.GetType()).calls;
        if ((calls & Calls.Frame) != 0) Frame.Add(c);
        if ((calls & Calls.Physics) != 0) Physics.Add(c);
        if ((calls & Calls.Late) != 0) Late.Add(c);
        if (!c.started) pendingStart.Add(c);
        c.OnEnabled();
    }

    void Disable(Component c)
    {
        c.enabledNotified = false;
        Frame.Remove(c); Physics.Remove(c); Late.Remove(c);
        c.OnDisabled();
    }

    public void OnEnabledChanged(Component c)
    {
        if (loading || c.removed || !c.owner.ActiveInHierarchy) return;
        if (!c.created) { if (c.Enabled) Create(c); return; }
        if (c.Enabled && !c.enabledNotified) Enable(c);
        else if (!c.Enabled && c.enabledNotified) Disable(c);
    }

    public void OnHierarchyActiveChanged(SceneObject root, bool nowActive)
    {
        if (loading) return;
        Walk(root, nowActive);
    }

    void Walk(SceneObject o, bool nowActive)
    {
        if (!o.activeSelf || o.destroyed) return; // this subtree's state did not change
        // Snapshot: a creation call may add components.
        var comps = o.components.ToArray();
        foreach (var c in comps)
        {
            if (c.removed) continue;
            if (nowActive)
            {
                if (!c.created) Create(c);
                else if (c.Enabled && !c.enabledNotified) Enable(c);
            }
            else if (c.enabledNotified) Disable(c);
        }
        if (!nowActive) engine.Routines.StopAllOn(o);
        var children = o.Transform.children.ToArray();
        foreach (var ch in children) Walk(ch.Owner, nowActive);
    }

    /// <summary>After a scene is built: creation calls for all active components by order, then start calls.</summary>
    public void FinishLoad(IEnumerable<SceneObject> roots)
    {
        loading = false;
        loadCreated.Clear();
        foreach (var r in roots) CollectActive(r, loadCreated);
        loadCreated.Sort(CompareOrder);
        foreach (var c in loadCreated)
            if (!c.removed && c.owner.ActiveInHierarchy) Create(c);
        loadCreated.Clear();
        RunPendingStarts();
    }

    /// <summary>Creation calls for a fresh copy's active components; start calls follow at the next frame.</summary>
    public void FinishInstantiate(SceneObject root)
    {
        var list = new List<Component>();
        CollectActive(root, list);
        list.Sort(CompareOrder);
        foreach (var c in list)
            if (!c.removed && c.owner.ActiveInHierarchy) Create(c);
    }

    static void CollectActive(SceneObject o, List<Component> into)
    {
        if (!o.activeSelf) return;
        foreach (var c in o.components) if (!c.created) into.Add(c);
        foreach (var ch in o.Transform.children) CollectActive(ch.Owner, into);
    }

    internal static int CompareOrder(Component a, Component b)
    {
        int c = a.order.CompareTo(b.order);
        return c != 0 ? c : a.seq.CompareTo(b.seq);
    }

    /// <summary>Start calls for everything enabled since the last pass, by (order, registration).</summary>
    public void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            startBuffer.Clear();
            startBuffer.AddRange(pendingStart);
            pendingStart.Clear();
            startBuffer.Sort(CompareOrder);
            for (int i = 0; i < startBuffer.Count; i++)
            {
                var c = startBuffer[i];
                if (c.started || c.removed || !c.enabledNotified) continue;
                c.started = true;
                c.OnStart();
            }
            startBuffer.Clear();
            // Components enabled during these start calls wait for the next pass (next frame).
            break;
        }
    }

    /// <summary>Removes one object subtree: disable calls, then destroy calls, then unlinking.</summary>
    public void DestroyNow(SceneObject root, List<SceneObject> scratch)
    {
        if (root.destroyed) return;
        scratch.Clear();
        Collect(root, scratch);
        foreach (var o in scratch)
            foreach (var c in o.components)
                if (c.enabledNotified) Disable(c);
        foreach (var o in scratch)
        {
            engine.Routines.StopAllOn(o);
            foreach (var c in o.components)
            {
                if (c.removed) continue;
                if (c.created) c.OnDestroyed();
                c.removed = true;
                c.OnEngineRemoved();
            }
            o.destroyed = true;
        }
        if (root.Transform.Parent != null) root.Transform.DetachFromParentForDestroy();
        else engine.Scene.RemoveRoot(root);
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var ch in o.Transform.children) Collect(ch.Owner, into);
    }

    public void RemoveComponentNow(Component c)
    {
        if (c.removed) return;
        if (c.enabledNotified) Disable(c);
        if (c.created) c.OnDestroyed();
        c.removed = true;
        c.OnEngineRemoved();
        c.owner.components.Remove(c);
    }
}

/// <summary>A call list sorted by (order, registration), walked over a reused snapshot.</summary>
internal sealed class CallList
{
    readonly List<Component> items = new();
    Component[] snapshot = new Component[16];
    int snapCount;
    bool dirty;
    int walking;

    public int Count => items.Count;

    public void Add(Component c)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Lifecycle.CompareOrder(items[mid], c) < 0) lo = mid + 1; else hi = mid;
        }
        items.Insert(lo, c);
        dirty = true;
    }

    public void Remove(Component c)
    {
        int i = items.IndexOf(c);
        if (i >= 0) { items.RemoveAt(i); dirty = true; }
    }

    /// <summary>Takes the snapshot to walk; callers then index <see cref="At"/> up to the returned count.</summary>
    public int Begin()
    {
        if (walking == 0 && dirty)
        {
            if (snapshot.Length < items.Count) snapshot = new Component[Math.Max(items.Count, snapshot.Length * 2)];
            Array.Clear(snapshot, 0, snapCount);
            items.CopyTo(snapshot);
            snapCount = items.Count;
            dirty = false;
        }
        walking++;
        return snapCount;
    }

    public Component At(int i) => snapshot[i];
    public void End() => walking--;
}
