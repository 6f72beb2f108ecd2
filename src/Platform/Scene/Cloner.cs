using System.Collections;
using System.Reflection;

namespace Platform;

/// <summary>
/// Deep copy of a hierarchy with all components and field values. References that point inside the
/// copied hierarchy are remapped to the copies; references outside stay. Assets are shared; arrays,
/// lists, dictionaries, sets, queues, stacks and our own plain records are copied (their references
/// remapped the same way); other library objects are shared; delegates, routines and tweens are not
/// carried over (null on the copy); [NotCopied] fields get their default.
/// </summary>
internal static class Cloner
{
    static readonly Func<object, object> memberwiseClone =
        (Func<object, object>)typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate(typeof(Func<object, object>));

    sealed class Plan
    {
        public FieldInfo[] Reset = Array.Empty<FieldInfo>();
        // What each reset field gets: null, or its type's default value, boxed once.
        public object[] ResetValues = Array.Empty<object>();
        public FieldInfo[] Remap = Array.Empty<FieldInfo>();
    }

    // How to copy one kind of list without reflection per copy.
    sealed class ListKind
    {
        public Func<int, IList> Create;
        public Func<object, IList> CopyValues;
    }

    static readonly Dictionary<Type, ListKind> listKinds = new();

    static ListKind ListKindFor(Type listType)
    {
        lock (listKinds)
        {
            if (listKinds.TryGetValue(listType, out var k)) return k;
            var elem = listType.GetGenericArguments()[0];
            k = new ListKind
            {
                Create = (Func<int, IList>)typeof(Cloner).GetMethod(nameof(NewList), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(elem).CreateDelegate(typeof(Func<int, IList>)),
                CopyValues = elem.IsValueType
                    ? (Func<object, IList>)typeof(Cloner).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!
                        .MakeGenericMethod(elem).CreateDelegate(typeof(Func<object, IList>))
                    : null,
            };
            listKinds[listType] = k;
            return k;
        }
    }

    static IList NewList<T>(int capacity) => new List<T>(capacity);
    static IList CopyList<T>(object source) => new List<T>((List<T>)source);

    static readonly Dictionary<Type, Plan> plans = new();

    static Plan PlanFor(Type t)
    {
        lock (plans)
        {
            if (plans.TryGetValue(t, out var p)) return p;
            var reset = new List<FieldInfo>();
            var remap = new List<FieldInfo>();
            for (var bt = t; bt != null && bt != typeof(object); bt = bt.BaseType)
            {
                foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NotCopiedAttribute))) { reset.Add(f); continue; }
                    var ft = f.FieldType;
                    if (ft.IsValueType || ft == typeof(string)) continue;
                    remap.Add(f);
                }
            }
            var resetValues = new object[reset.Count];
            for (int i = 0; i < reset.Count; i++)
                resetValues[i] = reset[i].FieldType.IsValueType ? Activator.CreateInstance(reset[i].FieldType) : null;
            p = new Plan { Reset = reset.ToArray(), ResetValues = resetValues, Remap = remap.ToArray() };
            plans[t] = p;
            return p;
        }
    }

    sealed class Ctx
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>Builds the copy as scene objects whose components have not had any lifecycle call yet.</summary>
    public static SceneObject Copy(SceneObject original, Engine engine)
    {
        var ctx = new Ctx();
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyObjects(original, null, ctx, pairs);
        foreach (var (src, dst) in pairs) RemapFields(dst, ctx);
        // The copy is a scene object from here on, so engine hooks see it as one.
        MarkScene(root, engine.Scene);
        foreach (var (_, dst) in pairs) dst.OnCopied();

        // Join the scene without running lifecycle: creation happens in Activate.
        engine.Scene.AddRoot(root);
        bool wasLoading = engine.Lifecycle.loading;
        engine.Lifecycle.loading = true;
        try { foreach (var (_, dst) in pairs) engine.Lifecycle.OnComponentAdded(dst); }
        finally { engine.Lifecycle.loading = wasLoading; }
        return root;
    }

    static void MarkScene(SceneObject o, SceneGraph graph)
    {
        o.isTemplate = false;
        o.persistent = false;
        graph.Index(o);
        o.graph = graph;
        foreach (var c in o.Transform.children) MarkScene(c.Owner, graph);
    }

    static SceneObject CopyObjects(SceneObject src, Transform parent, Ctx ctx, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, template: true) { Tag = src.Tag, Layer = src.Layer };
        dst.activeSelf = src.activeSelf;
        ctx.Map[src] = dst;
        ctx.Map[src.Transform] = dst.Transform;
        var t = dst.Transform;
        if (parent != null) { t.SetParentRaw(parent); }
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            if (c.removed) continue;
            var copy = (Component)memberwiseClone(c);
            var plan = PlanFor(copy.GetType());
            for (int i = 0; i < plan.Reset.Length; i++) plan.Reset[i].SetValue(copy, plan.ResetValues[i]);
            copy.owner = dst;
            dst.components.Add(copy);
            ctx.Map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var ch in src.Transform.children) CopyObjects(ch.Owner, t, ctx, pairs);
        return dst;
    }

    static void RemapFields(object target, Ctx ctx)
    {
        foreach (var f in PlanFor(target.GetType()).Remap)
        {
            var v = f.GetValue(target);
            if (v == null) continue;
            // Most references (assets, strings, objects outside the copy) stay as they are.
            var mapped = MapValue(v, ctx);
            if (!ReferenceEquals(mapped, v)) f.SetValue(target, mapped);
        }
    }

    static object MapValue(object v, Ctx ctx)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Transform or Component:
                return ctx.Map.TryGetValue(v, out var m) ? m : v;
            case Asset: return v;
            // Handlers and running routines or tweens belong to the original's life, not the copy's.
            case Delegate or Routine or Tween: return null;
            case Type: return v;
        }
        if (ctx.Map.TryGetValue(v, out var done)) return done;
        var type = v.GetType();
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            ctx.Map[v] = copy;
            if (!type.GetElementType()!.IsValueType)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(MapValue(copy.GetValue(i), ctx), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var kind = ListKindFor(type);
            if (kind.CopyValues != null)
            {
                var values = kind.CopyValues(v);
                ctx.Map[v] = values;
                return values;
            }
            var src = (IList)v;
            var copy = kind.Create(src.Count);
            ctx.Map[v] = copy;
            for (int i = 0; i < src.Count; i++) copy.Add(MapValue(src[i], ctx));
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)v;
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            ctx.Map[v] = copy;
            foreach (DictionaryEntry e in src) copy[MapValue(e.Key, ctx)] = MapValue(e.Value, ctx);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(Stack<>) || def == typeof(LinkedList<>))
            {
                var items = new List<object>();
                foreach (var e in (IEnumerable)v) items.Add(MapValue(e, ctx));
                if (def == typeof(Stack<>)) items.Reverse(); // a stack enumerates top first
                var elem = type.GetGenericArguments()[0];
                var typed = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
                foreach (var e in items) typed.Add(e);
                object copy = def == typeof(HashSet<>) && v.GetType().GetProperty("Comparer")?.GetValue(v) is { } cmp
                    ? Activator.CreateInstance(type, typed, cmp)
                    : Activator.CreateInstance(type, typed);
                ctx.Map[v] = copy;
                return copy;
            }
        }
        if (type.IsValueType) return v;
        // Library objects (random generators, builders...) are shared; our own plain records are copied.
        var ns = type.Namespace ?? "";
        if (ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal)) return v;
        var rec = memberwiseClone(v);
        ctx.Map[v] = rec;
        RemapFields(rec, ctx);
        return rec;
    }

    /// <summary>Creation calls for the copy's active components, by (order, registration).</summary>
    public static void Activate(SceneObject copy, Engine engine)
    {
        if (copy.Transform.Parent != null && !copy.Transform.Parent.Owner.ActiveInHierarchy) return;
        engine.Lifecycle.FinishInstantiate(copy);
    }
}
