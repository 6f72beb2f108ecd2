using System.Numerics;

namespace Platform;

/// <summary>
/// The running scene's root objects in creation order (objects kept alive across loads included, in
/// their own creation place), so searches meet the first spawned object first.
/// </summary>
internal sealed class SceneGraph
{
    internal readonly List<SceneObject> roots = new();

    public void AddRoot(SceneObject o)
    {
        // Instance ids grow with creation, so they give the creation order; a fresh object goes last.
        if (roots.Count == 0 || roots[^1].InstanceId < o.InstanceId) { roots.Add(o); return; }
        int lo = 0, hi = roots.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (roots[mid].InstanceId < o.InstanceId) lo = mid + 1; else hi = mid;
        }
        roots.Insert(lo, o);
    }

    public void RemoveRoot(SceneObject o)
    {
        int i = IndexOf(o);
        if (i >= 0) roots.RemoveAt(i);
    }

    int IndexOf(SceneObject o)
    {
        int lo = 0, hi = roots.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int id = roots[mid].InstanceId;
            if (id == o.InstanceId) return roots[mid] == o ? mid : roots.IndexOf(o);
            if (id < o.InstanceId) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    public void MakePersistent(SceneObject root) => SetPersistent(root);

    static void SetPersistent(SceneObject o)
    {
        o.persistent = true;
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) SetPersistent(ch[i].Owner);
    }

    /// <summary>Roots in search order (creation order).</summary>
    public IEnumerable<SceneObject> AllRoots() => roots;

    // ---- name and tag indexes ----
    // Every scene object (active or not, never templates) is listed under its name and its tag, in
    // creation order, so searches visit only the objects that can match instead of the whole scene.

    readonly Dictionary<string, List<SceneObject>> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);
    static readonly List<SceneObject> none = new();

    internal void Index(SceneObject o)
    {
        Insert(byName, o.Name, o);
        Insert(byTag, o.Tag, o);
    }

    internal void Unindex(SceneObject o)
    {
        if (unloading) return;
        Remove(byName, o.Name, o);
        Remove(byTag, o.Tag, o);
    }

    // While a scene unloads, its destroyed objects stay listed (finds pass over destroyed objects) and
    // leave all together at the end: one pass over the lists instead of a search and a shift for each.
    bool unloading;

    internal void BeginUnload() => unloading = true;

    internal void EndUnload()
    {
        unloading = false;
        Sweep(byName);
        Sweep(byTag);

        static void Sweep(Dictionary<string, List<SceneObject>> index)
        {
            foreach (var (key, list) in index)
            {
                list.RemoveAll(static o => o.destroyed);
                if (list.Count == 0) index.Remove(key);
            }
        }
    }

    internal void Renamed(SceneObject o, string? oldName) { Remove(byName, oldName, o); Insert(byName, o.Name, o); }
    internal void Retagged(SceneObject o, string? oldTag) { Remove(byTag, oldTag, o); Insert(byTag, o.Tag, o); }

    /// <summary>Scene objects with that name, active or not, in creation order (do not change the list).</summary>
    internal List<SceneObject> Named(string? name) => name != null && byName.TryGetValue(name, out var l) ? l : none;
    /// <summary>Scene objects with that tag, active or not, in creation order (do not change the list).</summary>
    internal List<SceneObject> Tagged(string? tag) => tag != null && byTag.TryGetValue(tag, out var l) ? l : none;

    static void Insert(Dictionary<string, List<SceneObject>> index, string? key, SceneObject o)
    {
        key ??= "";
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<SceneObject>(2);
        // Objects are mostly indexed as they are made, newest last.
        if (list.Count == 0 || list[^1].InstanceId < o.InstanceId) { list.Add(o); return; }
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].InstanceId < o.InstanceId) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, o);
    }

    static void Remove(Dictionary<string, List<SceneObject>> index, string? key, SceneObject o)
    {
        if (!index.TryGetValue(key ?? "", out var list)) return;
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int id = list[mid].InstanceId;
            if (id == o.InstanceId) { list.RemoveAt(mid); break; }
            if (id < o.InstanceId) lo = mid + 1; else hi = mid - 1;
        }
        if (list.Count == 0) index.Remove(key ?? "");
    }

    /// <summary>True when <paramref name="a"/> comes before <paramref name="b"/> in scene order (roots by creation, then depth first).</summary>
    internal static bool SceneOrderBefore(SceneObject a, SceneObject b)
    {
        var ta = a.Transform; var tb = b.Transform;
        int da = Depth(ta), db = Depth(tb);
        // Below its depth a transform has a parent; at one depth, different parents are both set.
        while (da > db) { ta = ta.Parent!; da--; if (ta == tb) return false; } // b is an ancestor of a
        while (db > da) { tb = tb.Parent!; db--; if (tb == ta) return true; }  // a is an ancestor of b
        if (ta == tb) return false;
        while (ta.Parent != tb.Parent) { ta = ta.Parent!; tb = tb.Parent!; }
        if (ta.Parent == null) return ta.Owner.InstanceId < tb.Owner.InstanceId;
        var siblings = ta.Parent.children;
        return siblings.IndexOf(ta) < siblings.IndexOf(tb);
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    public int RootCount => roots.Count;
    public SceneObject RootAt(int i) => roots[i];
}

/// <summary>
/// Scene queries and object life: finding, copying templates, destroying, scene loads.
/// Searches see only active objects of the running scene, never templates.
/// </summary>
public static class Scene
{
    static Engine E => Engine.Current;

    // ---- finding ----

    /// <summary>First active object with exactly this name, in scene order (roots by creation, then depth first).</summary>
    public static SceneObject? Find(string? name)
    {
        var list = E.Scene.Named(name);
        SceneObject? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.ActiveInHierarchy) continue;
            if (best == null || SceneGraph.SceneOrderBefore(o, best)) best = o;
        }
        return best;
    }

    /// <summary>The earliest created active object with the tag (the first of <see cref="FindAllWithTag(string)"/>), or null.</summary>
    public static SceneObject? FindWithTag(string? tag)
    {
        var list = E.Scene.Tagged(tag);
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    /// <summary>All active objects with the tag, in creation order (the first runner spawned comes first).</summary>
    public static List<SceneObject> FindAllWithTag(string? tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Appends what <see cref="FindAllWithTag(string)"/> returns to <paramref name="into"/> (no allocation).</summary>
    public static void FindAllWithTag(string? tag, List<SceneObject> into)
    {
        var list = E.Scene.Tagged(tag);
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) into.Add(list[i]);
    }

    /// <summary>
    /// All components of type T on active objects (enabled or not), in the creation order of their
    /// objects, then in each object's component order.
    /// </summary>
    public static List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return list;
    }

    /// <summary>Appends what <see cref="FindAll{T}()"/> returns to <paramref name="into"/> (no allocation).</summary>
    public static void FindAll<T>(List<T> into) where T : class
    {
        int start = into.Count;
        var g = E.Scene;
        for (int i = 0; i < g.RootCount; i++) CollectType(g.RootAt(i), into);
        into.Sort(start, into.Count - start, CreationOrder<T>.Instance);
    }

    static void CollectType<T>(SceneObject o, List<T> into) where T : class
    {
        if (!o.activeSelf || o.destroyed) return;
        o.GetComponents(into);
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) CollectType(ch[i].Owner, into);
    }

    /// <summary>The first of <see cref="FindAll{T}()"/>, or null.</summary>
    public static T? FindFirst<T>() where T : class
    {
        var g = E.Scene;
        T? best = null;
        for (int i = 0; i < g.RootCount; i++) FirstType(g.RootAt(i), ref best);
        return best;
    }

    static void FirstType<T>(SceneObject o, ref T? best) where T : class
    {
        if (!o.activeSelf || o.destroyed) return;
        if (best == null || o.InstanceId < OwnerOf(best).InstanceId)
        {
            var own = o.GetComponent<T>();
            if (own != null) best = own;
        }
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) FirstType(ch[i].Owner, ref best);
    }

    static SceneObject OwnerOf(object o) => o switch
    {
        Component c => c.owner,
        Transform t => t.Owner,
        _ => (SceneObject)o,
    };

    static long SeqOf(object o) => o is Component c ? c.seq : 0;

    /// <summary>Orders objects, or components by their objects, by creation; components of one object by registration.</summary>
    sealed class CreationOrder<T> : IComparer<T> where T : class
    {
        public static readonly CreationOrder<T> Instance = new();

        public int Compare(T? x, T? y)
        {
            if (ReferenceEquals(x, y)) return 0;
            if (x is null) return -1;
            if (y is null) return 1;
            if (x is SceneObject a && y is SceneObject b) return a.InstanceId.CompareTo(b.InstanceId);
            int c = OwnerOf(x).InstanceId.CompareTo(OwnerOf(y).InstanceId);
            return c != 0 ? c : SeqOf(x).CompareTo(SeqOf(y));
        }
    }

    /// <summary>First component of type T passing the test on an active object with the tag, in creation order.</summary>
    public static T? FindTaggedComponent<T>(string? tag, Predicate<T> ok) where T : class
    {
        var list = E.Scene.Tagged(tag);
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null && ok(c)) return c;
        }
        return null;
    }

    /// <summary>Every root of the running scene (active or not), scene roots first.</summary>
    public static List<SceneObject> Roots() => new(E.Scene.roots);

    // ---- copying ----

    /// <summary>Deep copy of a template or scene object; the copy's root is named original + "(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject original) =>
        Instantiate(original, original.Transform.Position, original.Transform.Rotation, null, keepPose: true);

    public static SceneObject Instantiate(SceneObject original, Transform parent) =>
        Instantiate(original, Vector3.Zero, Quaternion.Identity, parent, keepPose: true);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(original, position, rotation, parent, keepPose: false);

    static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent, bool keepPose)
    {
        if (original == null) throw new ArgumentNullException(nameof(original));
        if (original.destroyed) throw new InvalidOperationException($"cannot copy the destroyed object {original.Name}");
        if (parent != null && (parent.Owner.destroyed || parent.Owner.isTemplate))
            throw new InvalidOperationException($"cannot place a copy of {original.Name} under {parent.Owner.Name}: it is destroyed or a template");
        var e = E;
        var copy = Cloner.Copy(original, e);
        copy.Name = original.Name + "(Clone)";
        var t = copy.Transform;
        // The copy keeps the original's local scale; with a parent, position and rotation are world values
        // unless the original's local placement is kept.
        if (parent != null) t.SetParent(parent, false);
        if (!keepPose || parent == null) t.SetPositionAndRotation(position, rotation);
        Cloner.Activate(copy, e);
        return copy;
    }

    /// <summary>Copies the component's object; returns the copy's component of the same type.</summary>
    public static T Instantiate<T>(T original) where T : Component =>
        Instantiate(original.Owner).GetComponent<T>() ?? throw new InvalidOperationException($"the copy of {original.Owner.Name} has no {typeof(T).Name}");

    // ---- destroying ----

    /// <summary>Removes the object (and its children) at the end of the current frame. Twice is harmless.</summary>
    public static void Destroy(SceneObject? obj) => E.DestroyLater(obj, 0f);

    /// <summary>Removes the object after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(SceneObject? obj, float seconds) => E.DestroyLater(obj, seconds);

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component) => E.RemoveComponentLater(component);

    /// <summary>Keeps the object's root (and everything under it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject? obj)
    {
        if (obj == null || obj.destroyed || obj.isTemplate) return;
        E.Scene.MakePersistent(obj.Transform.Root.Owner);
    }

    // ---- scenes ----

    /// <summary>Requests a scene load by build index; it happens at the end of this frame.</summary>
    public static void Load(int buildIndex) => E.RequestSceneLoad(buildIndex);

    public static int CurrentBuildIndex => E.CurrentSceneIndex;
}
