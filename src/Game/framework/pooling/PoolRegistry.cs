using Platform;

namespace Vorkel.Pooling;

/// <summary>
/// Ready-made inactive copies of templates, taken out and given back instead of created and destroyed.
/// Each pool is keyed by its template's name, and every copy carries exactly that name, which is how a
/// returned copy finds its pool. One registry per game session: the pools outlive scene loads; those
/// not marked to survive are dropped by <see cref="Clear"/>, and all of them go with the engine.
/// </summary>
public sealed class PoolRegistry
{
    /// <summary>One copy and its cached components.</summary>
    public sealed class ObjectData
    {
        public SceneObject copy;
        public Dictionary<Type, Component> components;
        // Counts take-outs, so that a timed return scheduled for an earlier take-out does not return a later one.
        internal int takeCount;
    }

    const int DefaultCapacity = 16;

    readonly FrameworkTimers timers;
    int baseCapacity = DefaultCapacity;
    readonly Dictionary<string, IPoolData> dataDictionary = new();
    readonly Dictionary<string, Transform> objectGroupDictinary = new();
    readonly Dictionary<string, Queue<ObjectData>> poolDictionary = new();
    readonly Dictionary<string, Dictionary<int, ObjectData>> busyDictionary = new();
    // Bumped whenever the pools are forgotten, so a timed return made for the old pools does nothing.
    int generation;

    internal PoolRegistry(FrameworkTimers timers) => this.timers = timers;

    public void Init(List<IPoolData> datas, int capacity)
    {
        if (capacity >= 1) baseCapacity = capacity;
        if (datas == null) return;
        foreach (var data in datas) InitPool(data);
    }

    public void InitPool(IPoolData data)
    {
        if (data?.Template == null) { Log.Warning("A pool description without a template is ignored."); return; }
        var key = data.Template.Name;
        // A pool whose group went with a scene load that skipped Clear is stale: build it again.
        if (dataDictionary.ContainsKey(key) && !GroupAlive(key)) Forget(key);
        if (dataDictionary.ContainsKey(key)) return;
        dataDictionary[key] = data;
        CreatePool(data);
    }

    // The engine closes: its copies would keep its whole last scene alive.
    internal void Forget()
    {
        generation++;
        baseCapacity = DefaultCapacity;
        dataDictionary.Clear();
        objectGroupDictinary.Clear();
        poolDictionary.Clear();
        busyDictionary.Clear();
    }

    bool GroupAlive(string key) => objectGroupDictinary.TryGetValue(key, out var g) && SceneObject.Exists(g);

    void Forget(string key)
    {
        poolDictionary.Remove(key);
        dataDictionary.Remove(key);
        objectGroupDictinary.Remove(key);
        busyDictionary.Remove(key);
    }

    void CreatePool(IPoolData data)
    {
        var key = data.Template.Name;
        if (poolDictionary.ContainsKey(key)) return;
        int count = data.Capacity > 0 ? data.Capacity : baseCapacity;
        poolDictionary[key] = new Queue<ObjectData>(count);
        var group = new SceneObject("[POOL] " + key + " group");
        if (data.DontDestroy) Scene.DontDestroyOnLoad(group);
        objectGroupDictinary[key] = group.Transform;
        for (int i = 0; i < count; i++) ExtendPool(data.Template);
    }

    void ExtendPool(SceneObject template)
    {
        var data = dataDictionary[template.Name];
        var copy = Scene.Instantiate(template);
        if (data.DontDestroy) Scene.DontDestroyOnLoad(copy);
        copy.Name = template.Name;
        var components = new Dictionary<Type, Component>();
        if (data.Components != null)
            foreach (var c in data.Components)
            {
                if (c == null) continue;
                var counterpart = Counterpart(template, copy, c);
                if (counterpart != null) components[c.GetType()] = counterpart;
            }
        PoolEnqueue(new ObjectData { copy = copy, components = components });
    }

    // The copy's component at the same place in the hierarchy as the template's component.
    static Component Counterpart(SceneObject template, SceneObject copy, Component c)
    {
        var path = new List<int>();
        var t = c.Owner.Transform;
        for (; t != null && t.Owner != template; t = t.Parent) path.Add(t.GetSiblingIndex());
        if (t == null) return null; // not part of this template
        var target = copy.Transform;
        for (int i = path.Count - 1; i >= 0; i--)
        {
            if (path[i] >= target.ChildCount) return null;
            target = target.GetChild(path[i]);
        }
        var type = c.GetType();
        foreach (var candidate in target.Owner.Components)
            if (candidate.GetType() == type) return candidate;
        return null;
    }

    void PoolEnqueue(ObjectData data)
    {
        var key = data.copy.Name;
        data.copy.Transform.SetParent(objectGroupDictinary[key], true);
        poolDictionary[key].Enqueue(data);
        data.copy.SetActive(false);
    }

    void CheckQueue(SceneObject template)
    {
        if (poolDictionary[template.Name].Count == 0) ExtendPool(template);
    }

    ObjectData GetData(SceneObject template)
    {
        if (template == null || !poolDictionary.ContainsKey(template.Name) || !GroupAlive(template.Name))
        {
            Log.Error($"There is no pool for \"{template?.Name}\".");
            return null;
        }
        var key = template.Name;
        CheckQueue(template);
        var data = poolDictionary[key].Dequeue();
        if (!busyDictionary.TryGetValue(key, out var busy)) busyDictionary[key] = busy = new Dictionary<int, ObjectData>();
        data.takeCount++;
        var pool = dataDictionary[key];
        if (pool.PoolTime > 0f) ScheduleReturn(data, pool.PoolTime);
        busy[data.copy.InstanceId] = data;
        data.copy.SetActive(true);
        return data;
    }

    /// <summary>Takes a copy out of the template's pool (the pool grows by one when empty); null for an unknown pool.</summary>
    public SceneObject GetObject(SceneObject template) => GetData(template)?.copy;

    public SceneObject GetComponent<T1>(SceneObject template, out T1 c1) where T1 : class
    {
        var data = GetData(template);
        c1 = Cached<T1>(data);
        return data?.copy;
    }

    public SceneObject GetComponent<T1, T2>(SceneObject template, out T1 c1, out T2 c2) where T1 : class where T2 : class
    {
        var data = GetData(template);
        c1 = Cached<T1>(data);
        c2 = Cached<T2>(data);
        return data?.copy;
    }

    public SceneObject GetComponent<T1, T2, T3>(SceneObject template, out T1 c1, out T2 c2, out T3 c3)
        where T1 : class where T2 : class where T3 : class
    {
        var data = GetData(template);
        c1 = Cached<T1>(data);
        c2 = Cached<T2>(data);
        c3 = Cached<T3>(data);
        return data?.copy;
    }

    static T Cached<T>(ObjectData data) where T : class
    {
        if (data == null) return null;
        if (data.components.TryGetValue(typeof(T), out var c) && c is T t) return t;
        foreach (var pair in data.components)
            if (pair.Value is T match) return match;
        return data.copy.GetComponent<T>();
    }

    /// <summary>Gives the copy back now. A copy that is already back is left as it is (queued once).</summary>
    public void Pool(SceneObject obj)
    {
        if (obj == null) return;
        if (!busyDictionary.TryGetValue(obj.Name, out var busy) || !busy.Remove(obj.InstanceId, out var data)) return;
        if (!SceneObject.Exists(obj) || !GroupAlive(obj.Name)) return; // destroyed while out: nothing to queue
        PoolEnqueue(data);
    }

    /// <summary>Gives the copy back after <paramref name="time"/> real seconds, unless it came back and went out again meanwhile.</summary>
    public void Pool(SceneObject obj, float time)
    {
        if (obj == null) return;
        if (busyDictionary.TryGetValue(obj.Name, out var busy) && busy.TryGetValue(obj.InstanceId, out var data))
            ScheduleReturn(data, time);
    }

    void ScheduleReturn(ObjectData data, float time)
    {
        int take = data.takeCount, made = generation;
        timers.After(time, () =>
        {
            if (generation != made || data.takeCount != take) return;
            Pool(data.copy);
        });
    }

    /// <summary>Gives back every copy of the template that is out.</summary>
    public void PoolEverything(SceneObject template)
    {
        if (template == null || !busyDictionary.TryGetValue(template.Name, out var busy)) return;
        var snapshot = new List<ObjectData>(busy.Values);
        foreach (var data in snapshot) Pool(data.copy);
    }

    /// <summary>End of a level: surviving pools take all their copies back, the others are forgotten (the reload destroys them).</summary>
    public void Clear()
    {
        foreach (var pair in new List<KeyValuePair<string, IPoolData>>(dataDictionary))
        {
            if (pair.Value.DontDestroy)
            {
                PoolEverything(pair.Value.Template);
                continue;
            }
            Forget(pair.Key);
        }
        busyDictionary.Clear();
    }

    // ---- read-only views for tools and tests ----

    public bool HasPool(string name) => dataDictionary.ContainsKey(name);
    public int IdleCount(string name) => HasPool(name) && poolDictionary.TryGetValue(name, out var q) ? q.Count : 0;
    public int BusyCount(string name) => HasPool(name) && busyDictionary.TryGetValue(name, out var b) ? b.Count : 0;
    public Transform Group(string name) => HasPool(name) && objectGroupDictinary.TryGetValue(name, out var g) ? g : null;
    public IEnumerable<SceneObject> IdleCopies(string name)
    {
        if (!HasPool(name)) yield break;
        foreach (var d in poolDictionary[name]) yield return d.copy;
    }
}
