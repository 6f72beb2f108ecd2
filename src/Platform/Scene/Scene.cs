using System.Numerics;

namespace Platform;

/// <summary>The running scene's objects: roots in creation order, then objects kept alive across loads.</summary>
internal sealed class SceneGraph
{
    internal readonly List<SceneObject> roots = new();
    internal readonly List<SceneObject> persistentRoots = new();
    long nextCreation;

    public void AddRoot(SceneObject o)
    {
        if (o.creationSeq == 0) o.creationSeq = ++nextCreation;
        var list = o.persistent ? persistentRoots : roots;
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].creationSeq < o.creationSeq) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, o);
    }

    public void RemoveRoot(SceneObject o)
    {
        if (!roots.Remove(o)) persistentRoots.Remove(o);
    }

    public void MakePersistent(SceneObject root)
    {
        if (root.persistent) return;
        roots.Remove(root);
        SetPersistent(root);
        AddRoot(root);
    }

    static void SetPersistent(SceneObject o)
    {
        o.persistent = true;
        foreach (var c in o.Transform.children) SetPersistent(c.Owner);
    }

    /// <summary>Roots in search order: the scene's own, then the kept-alive ones.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in roots) yield return r;
        foreach (var r in persistentRoots) yield return r;
    }

    public int RootCount => roots.Count + persistentRoots.Count;
    public SceneObject RootAt(int i) => i < roots.Count ? roots[i] : persistentRoots[i - roots.Count];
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
    public static SceneObject Find(string name)
    {
        var g = E.Scene;
        for (int i = 0; i < g.RootCount; i++)
        {
            var r = FindIn(g.RootAt(i), name);
            if (r != null) return r;
        }
        return null;
    }

    static SceneObject FindIn(SceneObject o, string name)
    {
        if (!o.activeSelf || o.destroyed) return null;
        if (o.Name == name) return o;
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = FindIn(ch[i].Owner, name);
            if (r != null) return r;
        }
        return null;
    }

    public static SceneObject FindWithTag(string tag)
    {
        var g = E.Scene;
        for (int i = 0; i < g.RootCount; i++)
        {
            var r = FindTagIn(g.RootAt(i), tag);
            if (r != null) return r;
        }
        return null;
    }

    static SceneObject FindTagIn(SceneObject o, string tag)
    {
        if (!o.activeSelf || o.destroyed) return null;
        if (o.Tag == tag) return o;
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = FindTagIn(ch[i].Owner, tag);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>All active objects with the tag, in scene order (so the first spawned root comes first).</summary>
    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in E.Scene.AllRoots()) CollectTag(r, tag, list);
        return list;
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.activeSelf || o.destroyed) return;
        if (o.Tag == tag) into.Add(o);
        foreach (var c in o.Transform.children) CollectTag(c.Owner, tag, into);
    }

    /// <summary>All components of type T on active objects, in scene order.</summary>
    public static List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in E.Scene.AllRoots()) CollectType(r, list);
        return list;
    }

    static void CollectType<T>(SceneObject o, List<T> into) where T : class
    {
        if (!o.activeSelf || o.destroyed) return;
        foreach (var c in o.components) if (c is T t && !c.removed) into.Add(t);
        foreach (var ch in o.Transform.children) CollectType(ch.Owner, into);
    }

    public static T FindFirst<T>() where T : class
    {
        var g = E.Scene;
        for (int i = 0; i < g.RootCount; i++)
        {
            var r = FirstType<T>(g.RootAt(i));
            if (r != null) return r;
        }
        return null;
    }

    static T FirstType<T>(SceneObject o) where T : class
    {
        if (!o.activeSelf || o.destroyed) return null;
        foreach (var c in o.components) if (c is T t && !c.removed) return t;
        foreach (var ch in o.Transform.children)
        {
            var r = FirstType<T>(ch.Owner);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>First component of type T passing the test on an active object with the tag, in scene order.</summary>
    public static T FindTaggedComponent<T>(string tag, Predicate<T> ok) where T : class
    {
        var g = E.Scene;
        for (int i = 0; i < g.RootCount; i++)
        {
            var r = TaggedIn(g.RootAt(i), tag, ok);
            if (r != null) return r;
        }
        return null;
    }

    static T TaggedIn<T>(SceneObject o, string tag, Predicate<T> ok) where T : class
    {
        if (!o.activeSelf || o.destroyed) return null;
        if (o.Tag == tag)
        {
            var c = o.GetComponent<T>();
            if (c != null && ok(c)) return c;
        }
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = TaggedIn(ch[i].Owner, tag, ok);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every root of the running scene (active or not), scene roots first.</summary>
    public static List<SceneObject> Roots() => E.Scene.AllRoots().ToList();

    // ---- copying ----

    /// <summary>Deep copy of a template or scene object; the copy's root is named original + "(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject original) =>
        Instantiate(original, original.Transform.Position, original.Transform.Rotation, null, keepPose: true);

    public static SceneObject Instantiate(SceneObject original, Transform parent) =>
        Instantiate(original, Vector3.Zero, Quaternion.Identity, parent, keepPose: true);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform parent = null) =>
        Instantiate(original, position, rotation, parent, keepPose: false);

    static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform parent, bool keepPose)
    {
        if (original == null) throw new ArgumentNullException(nameof(original));
        var copy = Cloner.Copy(original, E);
        copy.Name = original.Name + "(Clone)";
        if (keepPose && parent != null)
        {
            // Keep the template's local placement under the new parent.
            var lp = original.Transform.LocalPosition; var lr = original.Transform.LocalRotation;
            copy.Transform.SetParent(parent, false);
            copy.Transform.LocalPosition = lp; copy.Transform.LocalRotation = lr;
        }
        else
        {
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
            if (parent != null) copy.Transform.SetParent(parent, true);
        }
        Cloner.Activate(copy, E);
        return copy;
    }

    public static T Instantiate<T>(T original) where T : Component =>
        Instantiate(original.Owner).GetComponent<T>();

    // ---- destroying ----

    /// <summary>Removes the object (and its children) at the end of the current frame. Twice is harmless.</summary>
    public static void Destroy(SceneObject obj) => E.DestroyLater(obj, 0f);

    /// <summary>Removes the object after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(SceneObject obj, float seconds) => E.DestroyLater(obj, seconds);

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component component) => E.RemoveComponentLater(component);

    /// <summary>A root object that survives scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => E.Scene.MakePersistent(obj.Transform.Root.Owner);

    // ---- scenes ----

    /// <summary>Requests a scene load by build index; it happens at the end of this frame.</summary>
    public static void Load(int buildIndex) => E.RequestSceneLoad(buildIndex);

    public static int CurrentBuildIndex => E.CurrentSceneIndex;
}
