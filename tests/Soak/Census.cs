using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform;

namespace RunwayRush.Tests.Soak;

/// <summary>
/// Counts of everything that could leak across level restarts: scene objects, kept-alive roots, event
/// subscribers, and every collection reachable from class-level fields of the game's own assemblies,
/// from the running engine and from its game session. Taken at the same moment of each level (just after its scene loaded),
/// the counts must stop growing once every layout has been played once.
/// </summary>
internal static class Census
{
    /// <summary>Name of what is counted → its size now.</summary>
    public static Dictionary<string, int> Take(Engine engine)
    {
        var counts = new Dictionary<string, int>();
        int objects = 0, persistent = 0;
        foreach (var root in engine.Scene.roots)
        {
            objects += CountTree(root);
            if (root.persistent) persistent++;
        }
        counts["scene objects"] = objects;
        counts["kept-alive roots"] = persistent;
        counts["scene roots"] = engine.Scene.roots.Count;
        counts["handlers Engine.SceneLoaded"] = Subscribers(engine, "SceneLoaded");
        counts["handlers Engine.VibrationRequested"] = Subscribers(engine, "VibrationRequested");
        counts["handlers Logger.Written"] = Subscribers(engine.Logger, "Written");
        foreach (var (name, n) in SignalCounts()) counts[string.Intern(name)] = n;

        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk("Engine", engine, 0, counts, seen);
        // The engine keeps its services in a slot array, which the walk passes over as a buffer.
        Walk("GameSession", Vorkel.GameSession.Of(engine), 0, counts, seen);
        foreach (var asm in OwnAssemblies())
            foreach (var type in asm.GetTypes())
            {
                if (type.ContainsGenericParameters || type.IsEnum || IsCompilerMade(type)) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral) continue;
                    object value;
                    try { value = f.GetValue(null); }
                    catch (TargetInvocationException) { continue; }
                    Walk(type.Name + "." + f.Name, value, 0, counts, seen);
                }
            }
        return counts;
    }

    static int CountTree(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Transform.Children) n += CountTree(c.Owner);
        return n;
    }

    static int Subscribers(object owner, string eventName)
    {
        var f = owner.GetType().GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic);
        return (f?.GetValue(owner) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    static IEnumerable<(string, int)> SignalCounts()
    {
        var hub = Signals.Current;
        var map = (Dictionary<Type, object>)typeof(Signals).GetField("signals", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(hub);
        foreach (var (type, signal) in map)
        {
            var count = signal.GetType().GetProperty("Count")?.GetValue(signal);
            if (count is int n) yield return ("signal " + type.Name, n);
        }
    }

    static IEnumerable<Assembly> OwnAssemblies()
    {
        yield return typeof(Engine).Assembly;                       // the engine
        yield return typeof(Vorkel.Bootstrap).Assembly;             // the framework and the game
        yield return typeof(RunwayRush.Desktop.Program).Assembly;   // the program
    }

    static bool IsCompilerMade(MemberInfo m) =>
        m.IsDefined(typeof(CompilerGeneratedAttribute), false) || m.Name.Contains('<');

    static bool IsOwn(Type t) => t.Assembly == typeof(Engine).Assembly || t.Assembly == typeof(Vorkel.Bootstrap).Assembly;

    // Scene content is counted by the tree walk; assets (meshes, templates) are built once per install.
    static bool IsSceneOrAsset(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)
        || typeof(Asset).IsAssignableFrom(t) || typeof(Mesh).IsAssignableFrom(t);

    static bool KeyedByType(Type t) =>
        t.IsGenericType && t.GetGenericArguments()[0] == typeof(Type) && typeof(IDictionary).IsAssignableFrom(t);

    static void Walk(string path, object value, int depth, Dictionary<string, int> counts, HashSet<object> seen)
    {
        if (value == null || depth > 4) return;
        var type = value.GetType();
        // Arrays are buffers sized to the most they ever held; lists, queues and maps are what can grow.
        if (type.IsPrimitive || type.IsArray || value is string || value is Delegate || value is Type || value is MemberInfo) return;
        if (value is ICollection c)
        {
            // Interned: hundreds of censuses share their names, so the soak's own record barely weighs on the heap it measures.
            counts[string.Intern(path + (KeyedByType(type) ? " (by type)" : ""))] = c.Count;
            return;
        }
        if (type.IsGenericType && type.GetProperty("Count")?.GetValue(value) is int n && value is IEnumerable)
        {
            counts[string.Intern(path)] = n;
            return;
        }
        if (!IsOwn(type) || IsSceneOrAsset(type) || type.IsValueType) return;
        if (!seen.Add(value)) return;
        for (var t = type; t != null && IsOwn(t); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsCompilerMade(f) && !f.Name.EndsWith("k__BackingField", StringComparison.Ordinal)) continue;
                Walk(path + "." + f.Name.Replace("k__BackingField", "").Trim('<', '>'), f.GetValue(value), depth + 1, counts, seen);
            }
    }
}
