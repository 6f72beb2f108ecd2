using Platform;

namespace Vorkel.Pooling;

/// <summary>The running engine's pools (<see cref="GameSession.Pools"/>), under the names the game has always used.</summary>
public static class PoolingSystem
{
    static PoolRegistry Pools => GameSession.Current.Pools;

    public static void Init(List<IPoolData> datas, int capacity) => Pools.Init(datas, capacity);

    public static void InitPool(IPoolData data) => Pools.InitPool(data);

    /// <summary>Takes a copy out of the template's pool (the pool grows by one when empty); null for an unknown pool.</summary>
    public static SceneObject GetObject(SceneObject template) => Pools.GetObject(template);

    public static SceneObject GetComponent<T1>(SceneObject template, out T1 c1) where T1 : class =>
        Pools.GetComponent(template, out c1);

    public static SceneObject GetComponent<T1, T2>(SceneObject template, out T1 c1, out T2 c2) where T1 : class where T2 : class =>
        Pools.GetComponent(template, out c1, out c2);

    public static SceneObject GetComponent<T1, T2, T3>(SceneObject template, out T1 c1, out T2 c2, out T3 c3)
        where T1 : class where T2 : class where T3 : class =>
        Pools.GetComponent(template, out c1, out c2, out c3);

    /// <summary>Gives the copy back now. A copy that is already back is left as it is (queued once).</summary>
    public static void Pool(SceneObject obj) => Pools.Pool(obj);

    /// <summary>Gives the copy back after <paramref name="time"/> real seconds, unless it came back and went out again meanwhile.</summary>
    public static void Pool(SceneObject obj, float time) => Pools.Pool(obj, time);

    /// <summary>Gives back every copy of the template that is out.</summary>
    public static void PoolEverything(SceneObject template) => Pools.PoolEverything(template);

    /// <summary>End of a level: surviving pools take all their copies back, the others are forgotten (the reload destroys them).</summary>
    public static void Clear() => Pools.Clear();

    public static bool HasPool(string name) => Pools.HasPool(name);
    public static int IdleCount(string name) => Pools.IdleCount(name);
    public static int BusyCount(string name) => Pools.BusyCount(name);
    public static Transform Group(string name) => Pools.Group(name);
    public static IEnumerable<SceneObject> IdleCopies(string name) => Pools.IdleCopies(name);
}
