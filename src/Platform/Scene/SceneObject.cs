using System.Numerics;

namespace Platform;

/// <summary>
/// A node of the scene: name, tag, layer, its own active flag, a transform and components.
/// Objects created with <c>new</c> join the running scene as roots; templates (see
/// <see cref="CreateTemplate"/>) belong to no scene and are only ever copied.
/// </summary>
public sealed class SceneObject
{
    static int nextId = 1;

    string name;
    string tag = "Untagged";

    public string Name
    {
        get => name;
        set
        {
            if (string.Equals(name, value, StringComparison.Ordinal)) return;
            var old = name;
            name = value;
            if (Indexed) graph.Renamed(this, old);
        }
    }

    /// <summary>"Untagged" unless set; searches by tag match it exactly.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            if (string.Equals(tag, value, StringComparison.Ordinal)) return;
            var old = tag;
            tag = value;
            if (Indexed) graph.Retagged(this, old);
        }
    }

    // Scene objects are in their engine's name and tag indexes from creation until destroyed (a subtree
    // being destroyed leaves them last, so a rename meanwhile still moves its entry).
    internal SceneGraph? graph;
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(graph))]
    bool Indexed => graph != null;
    int layer;

    /// <summary>0..31 (ray casts select layers by bit mask); a value outside is refused with an error in the log.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31u) { Engine.CurrentOrNull?.Logger.Error($"Layer {value} of {name} is outside 0..31; it stays {layer}"); return; }
            layer = value;
        }
    }

    /// <summary>Unique for the life of the process; grows with creation, so it also gives the creation order.</summary>
    public int InstanceId { get; }
    public Transform Transform { get; }

    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    internal bool destroyed;
    internal bool destroyPending;
    internal bool isTemplate;
    internal bool persistent;
    // Set only while this object is being copied (see Cloner).
    internal SceneObject? copiedTo;
    internal int copyStamp;

    public SceneObject(string name = "New Object") : this(name, template: false) { }

    internal SceneObject(string name, bool template)
    {
        this.name = name;
        InstanceId = Interlocked.Increment(ref nextId);
        Transform = new Transform(this);
        isTemplate = template;
        if (!template)
        {
            var g = Engine.Current.Scene;
            g.AddRoot(this);
            g.Index(this);
            graph = g;
        }
    }

    /// <summary>A hierarchy that no scene search sees; copy it with <see cref="Scene.Instantiate(SceneObject)"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true);

    public bool IsTemplate => isTemplate;
    public bool ActiveSelf => activeSelf;
    /// <summary>True once the engine has removed the object (end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => destroyed;
    public IReadOnlyList<Component> Components => components;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Owner.activeSelf) return false;
            return !destroyed;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Sets this object's own active flag. When that changes whether it is active in the hierarchy,
    /// its components (and those of its descendants that follow it) get their creation or enable
    /// calls, or their disable calls, at once; deactivation also stops their timed routines.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now && !isTemplate) Engine.Current.Lifecycle.OnHierarchyActiveChanged(this, now);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Attaches a component. On an object active in the hierarchy its creation call (and enable call)
    /// runs before this returns; during a scene build it waits for the build to finish.
    /// </summary>
    public Component AddComponent(Component c)
    {
        if (c == null) throw new ArgumentNullException(nameof(c));
        if (c.owner != null) throw new InvalidOperationException("component already attached");
        if (destroyed) throw new InvalidOperationException($"{Name} is destroyed");
        c.owner = this;
        components.Add(c);
        c.OnAttached();
        if (!isTemplate) Engine.Current.Lifecycle.OnComponentAdded(c);
        return c;
    }

    /// <summary>The first component of type T (or the transform, when T is <see cref="Platform.Transform"/>), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        if (typeof(T) == typeof(Transform)) return Transform as T;
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].removed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? result) where T : class => (result = GetComponent<T>()) != null;

    public List<T> GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r;
    }

    /// <summary>Appends this object's components of type T to <paramref name="into"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        if (typeof(T) == typeof(Transform)) { into.Add((T)(object)Transform); return; }
        var list = components;
        for (int i = 0; i < list.Count; i++) if (list[i] is T t && !list[i].removed) into.Add(t);
    }

    /// <summary>Depth first over this object and its active descendants (this object is searched even when inactive).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var o = ch[i].Owner;
            if (!includeInactive && !o.activeSelf) continue;
            var r = o.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>All components of type T on this object and its active descendants, depth first (the order of <see cref="GetComponentInChildren{T}"/>).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive, true);
        return r;
    }

    /// <summary>Appends to <paramref name="into"/> what <see cref="GetComponentsInChildren{T}(bool)"/> returns (no allocation).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class =>
        CollectInChildren(into, includeInactive, true);

    void CollectInChildren<T>(List<T> r, bool includeInactive, bool root) where T : class
    {
        if (!root && !includeInactive && !activeSelf) return;
        GetComponents(r);
        var ch = Transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].Owner.CollectInChildren(r, includeInactive, false);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls a public or private parameterless method of that name on every component of this object.</summary>
    public void SendMessage(string method)
    {
        foreach (var c in components.ToArray())
        {
            if (c.removed) continue;
            var m = c.GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            if (m == null) continue;
            // A failing receiver is logged like any other component call; the others still get the message.
            try { m.Invoke(c, null); }
            catch (System.Reflection.TargetInvocationException e) { Engine.Current.Logger.Error($"{method} of {c} failed: {e.InnerException}"); }
        }
    }

    public override string ToString() => Name;

    /// <summary>Set and not destroyed: the game's "still exists" test.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SceneObject? o) => o != null && !o.destroyed;
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? t) => t != null && !t.Owner.destroyed;
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Component? c) => c != null && c.owner != null && !c.owner.destroyed && !c.removed;
}
