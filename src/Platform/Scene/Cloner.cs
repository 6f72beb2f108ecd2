using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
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

    // What copying needs to know of a component or record type, worked out once per type from its
    // fields alone (never from a template), so it cannot go stale when templates change.
    sealed class Plan
    {
        // Sets the [NotCopied] fields to their defaults.
        public Action<object>? Reset;
        // Remaps the reference fields that may point into the copied hierarchy, or clears handlers.
        public Action<object, Ctx>? Remap;
    }

    static readonly ConcurrentDictionary<Type, Plan> plans = new();

    static Plan PlanFor(Type t) => plans.TryGetValue(t, out var p) ? p : plans.GetOrAdd(t, BuildPlan);

    enum FieldKind { Keep, Clear, Lookup, Map }

    // A reference field's static type often settles what the copy does with it: assets, strings and
    // types are always shared, handlers, routines and tweens always dropped.
    static FieldKind KindOf(Type ft)
    {
        if (ft == typeof(string) || typeof(Asset).IsAssignableFrom(ft) || typeof(Type).IsAssignableFrom(ft)) return FieldKind.Keep;
        if (typeof(Delegate).IsAssignableFrom(ft) || typeof(Routine).IsAssignableFrom(ft) || typeof(Tween).IsAssignableFrom(ft)) return FieldKind.Clear;
        if (ft == typeof(SceneObject) || ft == typeof(Transform) || typeof(Component).IsAssignableFrom(ft)) return FieldKind.Lookup;
        return FieldKind.Map;
    }

    static Plan BuildPlan(Type t)
    {
        var reset = new List<FieldInfo>();
        var remap = new List<FieldInfo>();
        for (var bt = t; bt != null && bt != typeof(object); bt = bt.BaseType)
        {
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute))) { reset.Add(f); continue; }
                var ft = f.FieldType;
                if (ft.IsValueType || ft.IsPointer || ft.IsFunctionPointer || KindOf(ft) == FieldKind.Keep) continue;
                remap.Add(f);
            }
        }
        return new Plan { Reset = BuildReset(t, reset), Remap = BuildRemap(t, remap) };
    }

    static readonly MethodInfo mapValue = typeof(Cloner).GetMethod(nameof(MapValue), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo lookup = typeof(Cloner).GetMethod(nameof(Lookup), BindingFlags.NonPublic | BindingFlags.Static)!;

    static Action<object>? BuildReset(Type t, List<FieldInfo> fields)
    {
        if (fields.Count == 0) return null;
        var o = Expression.Parameter(typeof(object), "o");
        var target = Expression.Variable(t, "t");
        var body = new List<Expression> { Expression.Assign(target, Expression.Convert(o, t)) };
        List<(FieldInfo f, object? value)>? slow = null;
        foreach (var f in fields)
        {
            // Read-only fields cannot be written by compiled code; reflection still can.
            if (f.IsInitOnly) { (slow ??= new()).Add((f, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null)); continue; }
            body.Add(Expression.Assign(Expression.Field(target, f), Expression.Default(f.FieldType)));
        }
        var fast = Expression.Lambda<Action<object>>(Expression.Block(new[] { target }, body), o).Compile();
        if (slow == null) return fast;
        var slowFields = slow.ToArray();
        return x => { fast(x); foreach (var (f, v) in slowFields) f.SetValue(x, v); };
    }

    static Action<object, Ctx>? BuildRemap(Type t, List<FieldInfo> fields)
    {
        if (fields.Count == 0) return null;
        var o = Expression.Parameter(typeof(object), "o");
        var ctx = Expression.Parameter(typeof(Ctx), "ctx");
        var target = Expression.Variable(t, "t");
        var value = Expression.Variable(typeof(object), "v");
        var mapped = Expression.Variable(typeof(object), "m");
        var body = new List<Expression> { Expression.Assign(target, Expression.Convert(o, t)) };
        List<FieldInfo>? slow = null;
        foreach (var f in fields)
        {
            if (f.IsInitOnly) { (slow ??= new()).Add(f); continue; }
            var field = Expression.Field(target, f);
            if (KindOf(f.FieldType) == FieldKind.Clear) { body.Add(Expression.Assign(field, Expression.Default(f.FieldType))); continue; }
            // v = t.f; if (v != null) { m = Map(v); if (m != v) t.f = (F)m; }
            var map = KindOf(f.FieldType) == FieldKind.Lookup ? lookup : mapValue;
            body.Add(Expression.Assign(value, Expression.Convert(field, typeof(object))));
            body.Add(Expression.IfThen(Expression.ReferenceNotEqual(value, Expression.Constant(null)),
                Expression.Block(
                    Expression.Assign(mapped, Expression.Call(map, value, ctx)),
                    Expression.IfThen(Expression.ReferenceNotEqual(mapped, value),
                        Expression.Assign(field, Expression.Convert(mapped, f.FieldType))))));
        }
        var fast = Expression.Lambda<Action<object, Ctx>>(Expression.Block(new[] { target, value, mapped }, body), o, ctx).Compile();
        if (slow == null) return fast;
        var slowFields = slow.ToArray();
        return (x, c) =>
        {
            fast(x, c);
            foreach (var f in slowFields)
            {
                var v = f.GetValue(x);
                if (v == null) continue;
                var m = MapValue(v, c);
                if (!ReferenceEquals(m, v)) f.SetValue(x, m);
            }
        };
    }

    // How to copy a value met through a field, by its type at run time (worked out once per type).
    static readonly ConcurrentDictionary<Type, Func<object, Ctx, object>> copiers = new();

    static Func<object, Ctx, object> CopierFor(Type t) => copiers.TryGetValue(t, out var c) ? c : copiers.GetOrAdd(t, BuildCopier);

    static readonly Func<object, Ctx, object> share = static (v, _) => v;

    static Func<object, Ctx, object> BuildCopier(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1 && type == type.GetElementType()!.MakeArrayType())
        {
            var elem = type.GetElementType()!;
            var m = SharesElements(elem) ? nameof(CopyArrayValues) : nameof(CopyArray);
            return Generic(m, elem);
        }
        if (type.IsArray) return CopyAnyArray;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            if (SharesElements(elem)) return Generic(nameof(CopyListValues), elem);
            // Lists of one sealed record type (a renderer's parts) skip the per-element type tests.
            if (elem.IsSealed && !elem.IsArray && !elem.IsGenericType && !elem.IsValueType && KindOf(elem) == FieldKind.Map && !IsLibraryType(elem))
                return Generic(nameof(CopyRecordList), elem);
            return Generic(nameof(CopyList), elem);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return CopyDictionary;
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(Stack<>) || def == typeof(LinkedList<>)) return CopyCollection;
        }
        if (type.IsValueType) return share;
        // Library objects (random generators, builders...) are shared; our own plain records are copied.
        if (IsLibraryType(type)) return share;
        return CopyRecord;
    }

    static bool IsLibraryType(Type type)
    {
        var ns = type.Namespace ?? "";
        return ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal);
    }

    // Elements that a copy always shares (MapValue gives them back unchanged), so a list or array of
    // them is copied as it is.
    static bool SharesElements(Type elem) => elem.IsValueType || KindOf(elem) == FieldKind.Keep;

    static Func<object, Ctx, object> Generic(string method, Type elem) =>
        (Func<object, Ctx, object>)typeof(Cloner).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(elem).CreateDelegate(typeof(Func<object, Ctx, object>));

    static object CopyArrayValues<T>(object v, Ctx ctx)
    {
        var copy = (T[])((T[])v).Clone();
        ctx.Map[v] = copy;
        return copy;
    }

    static object CopyArray<T>(object v, Ctx ctx)
    {
        var copy = (T?[])((T?[])v).Clone();
        ctx.Map[v] = copy;
        for (int i = 0; i < copy.Length; i++) copy[i] = (T?)MapValue(copy[i], ctx);
        return copy;
    }

    static object CopyAnyArray(object v, Ctx ctx)
    {
        var copy = (Array)((Array)v).Clone();
        ctx.Map[v] = copy;
        if (!v.GetType().GetElementType()!.IsValueType)
            for (int i = 0; i < copy.Length; i++) copy.SetValue(MapValue(copy.GetValue(i), ctx), i);
        return copy;
    }

    static object CopyListValues<T>(object v, Ctx ctx)
    {
        var copy = new List<T>((List<T>)v);
        ctx.Map[v] = copy;
        return copy;
    }

    static object CopyList<T>(object v, Ctx ctx)
    {
        var src = (List<T?>)v;
        var copy = new List<T?>(src.Count);
        ctx.Map[v] = copy;
        for (int i = 0; i < src.Count; i++) copy.Add((T?)MapValue(src[i], ctx));
        return copy;
    }

    static object CopyRecordList<T>(object v, Ctx ctx) where T : class
    {
        var src = (List<T?>)v;
        var copy = new List<T?>(src.Count);
        ctx.Map[v] = copy;
        var remap = PlanFor(typeof(T)).Remap;
        for (int i = 0; i < src.Count; i++)
        {
            var e = src[i];
            if (e == null) { copy.Add(null); continue; }
            if (!ctx.Map.TryGetValue(e, out var done))
            {
                done = memberwiseClone(e);
                ctx.Map[e] = done;
                remap?.Invoke(done, ctx);
            }
            copy.Add((T)done);
        }
        return copy;
    }

    static object CopyDictionary(object v, Ctx ctx)
    {
        var src = (IDictionary)v;
        var copy = (IDictionary)Activator.CreateInstance(v.GetType())!;
        ctx.Map[v] = copy;
        // A key is never null, nor is its copy.
        foreach (DictionaryEntry e in src) copy[MapValue(e.Key, ctx)!] = MapValue(e.Value, ctx);
        return copy;
    }

    static object CopyCollection(object v, Ctx ctx)
    {
        var type = v.GetType();
        var def = type.GetGenericTypeDefinition();
        var items = new List<object?>();
        foreach (var e in (IEnumerable)v) items.Add(MapValue(e, ctx));
        if (def == typeof(Stack<>)) items.Reverse(); // a stack enumerates top first
        var elem = type.GetGenericArguments()[0];
        var typed = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
        foreach (var e in items) typed.Add(e);
        object copy = def == typeof(HashSet<>) && type.GetProperty("Comparer")?.GetValue(v) is { } cmp
            ? Activator.CreateInstance(type, typed, cmp)!
            : Activator.CreateInstance(type, typed)!;
        ctx.Map[v] = copy;
        return copy;
    }

    static object CopyRecord(object v, Ctx ctx)
    {
        var rec = memberwiseClone(v);
        ctx.Map[v] = rec;
        RemapFields(rec, ctx);
        return rec;
    }

    // One copy's bookkeeping; kept per thread and cleared after each copy, so a copy never sees
    // another's map and the map's storage is not grown afresh for every copy.
    // Scene objects and components of the original carry their copy (under this copy's stamp) for
    // the length of the copy, which spares a map entry and look-up for each; the map keeps the rest.
    sealed class Ctx
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component src, Component dst)> Pairs = new();
        public readonly List<SceneObject> Originals = new();
        public int Stamp;

        public void Clear()
        {
            // The originals must not keep their copies alive, nor show them to a later copy.
            for (int i = 0; i < Originals.Count; i++) { Originals[i].copiedTo = null; Originals[i].copyStamp = 0; }
            for (int i = 0; i < Pairs.Count; i++) { Pairs[i].src.copiedTo = null; Pairs[i].src.copyStamp = 0; }
            Map.Clear();
            Pairs.Clear();
            Originals.Clear();
        }
    }

    static int lastStamp;

    [ThreadStatic] static Ctx? spare;

    /// <summary>Builds the copy as scene objects whose components have not had any lifecycle call yet.</summary>
    public static SceneObject Copy(SceneObject original, Engine engine)
    {
        // A copy made from inside another (through an engine hook) gets a map of its own.
        var ctx = spare ?? new Ctx();
        spare = null;
        int stamp = Interlocked.Increment(ref lastStamp);
        if (stamp == 0) stamp = Interlocked.Increment(ref lastStamp);
        ctx.Stamp = stamp;
        try { return Copy(original, engine, ctx); }
        finally
        {
            ctx.Clear();
            spare = ctx;
        }
    }

    static SceneObject Copy(SceneObject original, Engine engine, Ctx ctx)
    {
        var pairs = ctx.Pairs;
        var root = CopyObjects(original, null, ctx, pairs);
        for (int i = 0; i < pairs.Count; i++) RemapFields(pairs[i].dst, ctx);
        // The copy is a scene object from here on, so engine hooks see it as one.
        MarkScene(root, engine.Scene);
        for (int i = 0; i < pairs.Count; i++) pairs[i].dst.OnCopied();

        // Join the scene without running lifecycle: creation happens in Activate.
        engine.Scene.AddRoot(root);
        bool wasLoading = engine.Lifecycle.loading;
        engine.Lifecycle.loading = true;
        try { for (int i = 0; i < pairs.Count; i++) engine.Lifecycle.OnComponentAdded(pairs[i].dst); }
        finally { engine.Lifecycle.loading = wasLoading; }
        return root;
    }

    static void MarkScene(SceneObject o, SceneGraph graph)
    {
        o.isTemplate = false;
        o.persistent = false;
        graph.Index(o);
        o.graph = graph;
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) MarkScene(ch[i].Owner, graph);
    }

    static SceneObject CopyObjects(SceneObject src, Transform? parent, Ctx ctx, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, template: true) { Tag = src.Tag, Layer = src.Layer };
        dst.activeSelf = src.activeSelf;
        src.copiedTo = dst;
        src.copyStamp = ctx.Stamp;
        ctx.Originals.Add(src);
        var t = dst.Transform;
        if (parent != null) { t.SetParentRaw(parent); }
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        var comps = src.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.removed) continue;
            var copy = (Component)memberwiseClone(c);
            PlanFor(copy.GetType()).Reset?.Invoke(copy);
            copy.owner = dst;
            dst.components.Add(copy);
            c.copiedTo = copy;
            c.copyStamp = ctx.Stamp;
            pairs.Add((c, copy));
        }
        var children = src.Transform.children;
        for (int i = 0; i < children.Count; i++) CopyObjects(children[i].Owner, t, ctx, pairs);
        return dst;
    }

    static void RemapFields(object target, Ctx ctx) => PlanFor(target.GetType()).Remap?.Invoke(target, ctx);

    // Fields typed as scene objects, transforms or components hold nothing else.
    static object Lookup(object v, Ctx ctx)
    {
        if (v is Transform t) { var o = t.Owner; return o.copyStamp == ctx.Stamp && o.copiedTo != null ? o.copiedTo.Transform : t; }
        if (v is SceneObject so) return so.copyStamp == ctx.Stamp && so.copiedTo != null ? so.copiedTo : so;
        var c = (Component)v;
        return c.copyStamp == ctx.Stamp && c.copiedTo != null ? c.copiedTo : c;
    }

    static object? MapValue(object? v, Ctx ctx)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Transform or Component:
                return Lookup(v, ctx);
            case Asset: return v;
            // Handlers and running routines or tweens belong to the original's life, not the copy's.
            case Delegate or Routine or Tween: return null;
            case Type: return v;
        }
        if (ctx.Map.TryGetValue(v, out var done)) return done;
        return CopierFor(v.GetType())(v, ctx);
    }

    /// <summary>Creation calls for the copy's active components, by (order, registration).</summary>
    public static void Activate(SceneObject copy, Engine engine)
    {
        if (copy.Transform.Parent != null && !copy.Transform.Parent.Owner.ActiveInHierarchy) return;
        engine.Lifecycle.FinishInstantiate(copy);
    }
}
