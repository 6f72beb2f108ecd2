using Platform;

namespace Vorkel.Pooling;

/// <summary>
/// Ready-made inactive copies of templates, taken out and given back instead of created and destroyed.
/// Each pool is keyed by its template's name, and every copy carries exactly that name, which is how a
/// returned copy finds its pool. Class-level: the pools outlive scene loads; those not marked to survive
/// are dropped by <see cref="Clear"/>.
/// </summary>
public static class PoolingSystem
{
    /// <summary>One copy and its cached components.</summary>
    public sealed class ObjectData
    {
        public SceneObject copy;
        public Dictionary<Type, Component> components;
        // Counts take-outs, so that a timed return scheduled for an earlier take-out does not return a later one.
        internal int takeCount;
    }

    static int baseCapacity = 16;
    static Dictionary<string, IPoolData> dataDictionary = new();
    static Dictionary<string, Transform> objectGroupDictinary = new();
    static Dictionary<string, Queue<ObjectData>> poolDictionary = new();
    static Dictionary<string, Dictionary<int, ObjectData>> busyDictionary = new();
    // Bumped whenever the pools start over, so a timed return made for the old pools does nothing.
    static int generation;

    // Pools belong to one engine; a new engine (a new launch, or a fresh test host) starts with none, and
    // a closed one leaves nothing behind (its copies would keep its whole last scene alive).
    static PoolingSystem() => Engine.CurrentChanged += StartOver;

    public static void Init(List<IPoolData> datas, int capacity)
    {
        if (capacity >= 1) baseCapacity = capacity;
        if (datas == null) return;
        foreach (var data in datas) InitPool(data);
    }

    public static void InitPool(IPoolData data)
    {
        if (data?.Template == null) { Log.Warning("A pool description without a template is ignored."); return; }
        var key = data.Template.Name;
        // A pool whose group went with a scene load that skipped Clear is stale: build it again.
        if (dataDictionary.ContainsKey(key) && !GroupAlive(key)) Forget(key);
        if (dataDictionary.ContainsKey(key)) return;
        dataDictionary[key] = data;
        CreatePool(data);
    }

    static void StartOver()
    {
        generation++;
        baseCapacity = 16;
        dataDictionary = new();
        objectGroupDictinary = new();
        poolDictionary = new();
        busyDictionary = new();
    }

    static bool GroupAlive(string key) => objectGroupDictinary.TryGetValue(key, out var g) && SceneObject.Exists(g);

    static void Forget(string key)
    {
        poolDictionary.Remove(key);
        dataDictionary.Remove(key);
        objectGroupDictinary.Remove(key);
        busyDictionary.Remove(key);
    }

    static void CreatePool(IPoolData data)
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

    static void ExtendPool(SceneObject template)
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

    static void PoolEnqueue(ObjectData data)
    {
        var key = data.copy.Name;
        data.copy.Transform.SetParent(objectGroupDictinary[key], true);
        poolDictionary[key].Enqueue(data);
        data.copy.SetActive(false);
    }

    static void CheckQueue(SceneObject template)
    {
        if (poolDictionary[template.Name].Count == 0) ExtendPool(template);
    }

    static ObjectData GetData(SceneObject template)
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
    public static SceneObject GetObject(SceneObject template) => GetData(template)?.copy;

    public static SceneObject GetComponent<T1>(SceneObject template, out T1 c1) where T1 : class
    {
        var data = GetData(template);
        c1 = Cached<T1>(data);
        return data?.copy;
    }

    public static SceneObject GetComponent<T1, T2>(SceneObject template, out T1 c1, out T2 c2) where T1 : class where T2 : class
    {
        var data = GetData(template);
        c1 = Cached<T1>(data);
        c2 = Cached<T2>(data);
        return data?.copy;
    }

    public static SceneObject GetComponent<T1, T2, T3>(SceneObject template, out T1 c1, out T2 c2, out T3 c3)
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
    public static void Pool(SceneObject obj)
    {
        if (obj == null) return;
        if (!busyDictionary.TryGetValue(obj.Name, out var busy) || !busy.Remove(obj.InstanceId, out var data)) return;
        if (!SceneObject.Exists(obj) || !GroupAlive(obj.Name)) return; // destroyed while out: nothing to queue
        PoolEnqueue(data);
    }

    /// <summary>Gives the copy back after <paramref name="time"/> real seconds, unless it came back and went out again meanwhile.</summary>
    public static void Pool(SceneObject obj, float time)
    {
        if (obj == null) return;
        if (busyDictionary.TryGetValue(obj.Name, out var busy) && busy.TryGetValue(obj.InstanceId, out var data))
            ScheduleReturn(data, time);
    }

    static void ScheduleReturn(ObjectData data, float time)
    {
        int take = data.takeCount, made = generation;
        FrameworkTimers.After(time, () =>
        {
            if (generation != made || data.takeCount != take) return;
            Pool(data.copy);
        });
    }

    /// <summary>Gives back every copy of the template that is out.</summary>
    public static void PoolEverything(SceneObject template)
    {
        if (template == null || !busyDictionary.TryGetValue(template.Name, out var busy)) return;
        var snapshot = new List<ObjectData>(busy.Values);
        foreach (var data in snapshot) Pool(data.copy);
    }

    /// <summary>End of a level: surviving pools take all their copies back, the others are forgotten (the reload destroys them).</summary>
    public static void Clear()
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
        busyDictionary = new Dictionary<string, Dictionary<int, ObjectData>>();
    }

    // ---- read-only views for tools and tests ----

    public static bool HasPool(string name) => dataDictionary.ContainsKey(name);
    public static int IdleCount(string name) => HasPool(name) && poolDictionary.TryGetValue(name, out var q) ? q.Count : 0;
    public static int BusyCount(string name) => HasPool(name) && busyDictionary.TryGetValue(name, out var b) ? b.Count : 0;
    public static Transform Group(string name) => HasPool(name) && objectGroupDictinary.TryGetValue(name, out var g) ? g : null;
    public static IEnumerable<SceneObject> IdleCopies(string name)
    {
        if (!HasPool(name)) yield break;
        foreach (var d in poolDictionary[name]) yield return d.copy;
    }
}
