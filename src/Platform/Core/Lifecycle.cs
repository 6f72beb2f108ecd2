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
    readonly List<Component> pendingStart = new();
    readonly List<Component> startBuffer = new();

    internal readonly CallList Frame = new(), Physics = new(), Late = new();

    public Lifecycle(Engine engine) { this.engine = engine; }

    [Flags] enum Calls { None = 0, Frame = 1, Physics = 2, Late = 4 }
    // Read for every component added or enabled (a copy adds many at once), so reads take no lock.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (Calls calls, int order)> typeInfo = new();

    static (Calls calls, int order) Info(Type t) =>
        typeInfo.TryGetValue(t, out var info) ? info : typeInfo.GetOrAdd(t, BuildInfo);

    static (Calls calls, int order) BuildInfo(Type t)
    {
        Calls c = Calls.None;
        if (Overrides(t, nameof(Component.OnFrame))) c |= Calls.Frame;
        if (Overrides(t, nameof(Component.OnPhysicsStep))) c |= Calls.Physics;
        if (Overrides(t, nameof(Component.OnLateFrame))) c |= Calls.Late;
        int order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        return (c, order);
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

    // Every call into game code goes through Guard: a failing component is logged and the rest of the
    // frame goes on, as a player would expect of a finished game.
    void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { engine.Logger.Error($"{what} of {c} failed: {e}"); }
    }

    static readonly Action<Component> callCreate = static c => c.OnCreate();
    static readonly Action<Component> callEnabled = static c => c.OnEnabled();
    static readonly Action<Component> callDisabled = static c => c.OnDisabled();
    static readonly Action<Component> callStart = static c => c.OnStart();
    static readonly Action<Component> callDestroyed = static c => c.OnDestroyed();

    void Create(Component c)
    {
        if (c.created || c.removed) return;
        c.created = true;
        Guard(c, "OnCreate", callCreate);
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
        Guard(c, "OnEnabled", callEnabled);
    }

    void Disable(Component c)
    {
        c.enabledNotified = false;
        var calls = Info(c.GetType()).calls;
        if ((calls & Calls.Frame) != 0) Frame.Remove(c);
        if ((calls & Calls.Physics) != 0) Physics.Remove(c);
        if ((calls & Calls.Late) != 0) Late.Remove(c);
        Guard(c, "OnDisabled", callDisabled);
    }

    public void OnEnabledChanged(Component c)
    {
        if (c.removed || !c.owner.ActiveInHierarchy) return;
        // During a scene build creation waits for the build to end; copies already created still follow.
        if (!c.created) { if (c.Enabled && !loading) Create(c); return; }
        if (c.Enabled && !c.enabledNotified) Enable(c);
        else if (!c.Enabled && c.enabledNotified) Disable(c);
    }

    /// <summary><paramref name="root"/> changed its active-in-hierarchy state; walk the subtree that follows it.</summary>
    public void OnHierarchyActiveChanged(SceneObject root, bool nowActive)
    {
        if (root.destroyed) return;
        var objects = RentObjects();
        // Snapshot the subtree first: the calls below may re-parent, add or destroy.
        CollectFollowing(root, objects, true);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed || o.ActiveInHierarchy != nowActive) continue; // changed again meanwhile
            var comps = RentComponents();
            comps.AddRange(o.components);
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (c.removed) continue;
                if (o.destroyed || o.ActiveInHierarchy != nowActive) break; // a call just flipped it back
                if (nowActive)
                {
                    if (!c.created) { if (!loading) Create(c); }
                    else if (c.Enabled && !c.enabledNotified) Enable(c);
                }
                else if (c.enabledNotified) Disable(c);
            }
            ReturnComponents(comps);
            if (!nowActive) engine.Routines.StopAllOn(o);
        }
        ReturnObjects(objects);
    }

    // The objects whose state follows root's: root itself, then descendants whose own flag is set.
    static void CollectFollowing(SceneObject o, List<SceneObject> into, bool isRoot)
    {
        if (!isRoot && !o.activeSelf) return;
        into.Add(o);
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) CollectFollowing(ch[i].Owner, into, false);
    }

    // Small pools of scratch lists: activation walks may nest (a creation call activating another object).
    readonly Stack<List<SceneObject>> objectLists = new();
    readonly Stack<List<Component>> componentLists = new();
    List<SceneObject> RentObjects() => objectLists.Count > 0 ? objectLists.Pop() : new List<SceneObject>();
    void ReturnObjects(List<SceneObject> l) { l.Clear(); objectLists.Push(l); }
    List<Component> RentComponents() => componentLists.Count > 0 ? componentLists.Pop() : new List<Component>();
    void ReturnComponents(List<Component> l) { l.Clear(); componentLists.Push(l); }

    /// <summary>After a scene is built: creation calls for all active components by order, then start calls.</summary>
    public void FinishLoad(List<SceneObject> roots)
    {
        loading = false;
        var list = RentComponents();
        for (int i = 0; i < roots.Count; i++) CollectActive(roots[i], list);
        list.Sort(compareOrder);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.removed && c.owner.ActiveInHierarchy) Create(c);
        }
        ReturnComponents(list);
        RunPendingStarts();
    }

    /// <summary>Creation calls for a fresh copy's active components; start calls follow at the next start pass.</summary>
    public void FinishInstantiate(SceneObject root)
    {
        var list = RentComponents();
        CollectActive(root, list);
        list.Sort(compareOrder);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.removed && c.owner.ActiveInHierarchy) Create(c);
        }
        ReturnComponents(list);
    }

    static void CollectActive(SceneObject o, List<Component> into)
    {
        if (!o.activeSelf || o.destroyed) return;
        foreach (var c in o.components) if (!c.created) into.Add(c);
        foreach (var ch in o.Transform.children) CollectActive(ch.Owner, into);
    }

    static readonly Comparison<Component> compareOrder = CompareOrder;

    internal static int CompareOrder(Component a, Component b)
    {
        int c = a.order.CompareTo(b.order);
        return c != 0 ? c : a.seq.CompareTo(b.seq);
    }

    /// <summary>
    /// Start calls for everything enabled since the last pass, by (order, registration). Components
    /// enabled during these start calls wait for the next pass (the next frame).
    /// </summary>
    public void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        startBuffer.Clear();
        startBuffer.AddRange(pendingStart);
        pendingStart.Clear();
        startBuffer.Sort(compareOrder);
        for (int i = 0; i < startBuffer.Count; i++)
        {
            var c = startBuffer[i];
            if (c.started || c.removed || !c.enabledNotified) continue;
            c.started = true;
            Guard(c, "OnStart", callStart);
        }
        startBuffer.Clear();
    }

    /// <summary>Removes one object subtree: disable calls, then destroy calls, then unlinking.</summary>
    public void DestroyNow(SceneObject root)
    {
        if (root.destroyed) return;
        var scratch = RentObjects();
        Collect(root, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var comps = scratch[i].components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j].enabledNotified) Disable(comps[j]);
        }
        for (int i = 0; i < scratch.Count; i++)
        {
            var o = scratch[i];
            engine.Routines.StopAllOn(o);
            var comps = o.components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (c.removed) continue;
                if (c.created) Guard(c, "OnDestroyed", callDestroyed);
                c.removed = true;
                c.OnEngineRemoved();
            }
            o.destroyed = true;
        }
        // Out of the name and tag indexes last first: the indexes keep creation order, so the newest
        // objects come off their lists' ends instead of shifting the rest (a scene unload unindexes
        // thousands). Finds pass over destroyed objects meanwhile.
        for (int i = scratch.Count - 1; i >= 0; i--)
        {
            var o = scratch[i];
            if (o.graph != null) { o.graph.Unindex(o); o.graph = null; }
        }
        ReturnObjects(scratch);
        if (root.Transform.Parent != null) root.Transform.DetachFromParentForDestroy();
        else engine.Scene.RemoveRoot(root);
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].Owner, into);
    }

    public void RemoveComponentNow(Component c)
    {
        if (c.removed) return;
        if (c.enabledNotified) Disable(c);
        if (c.created) Guard(c, "OnDestroyed", callDestroyed);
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
