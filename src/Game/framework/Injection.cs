using System.Reflection;
using Platform;

namespace Vorkel;

/// <summary>
/// Fills every injectable field of each system whose declared type can hold one of the offered records:
/// the fields declared by the system's own class (any visibility) and the public or protected fields
/// it inherits.
/// </summary>
public sealed class InjectionsInstaller : Component
{
    public List<Asset> additionalInjections = new();

    public void Inject(IEnumerable<GameSystem> systems, IList<object> injections)
    {
        if (injections == null || injections.Count == 0 || systems == null) return;
        Process(systems, injections);
        if (additionalInjections != null && additionalInjections.Count > 0)
            Process(systems, additionalInjections.ConvertAll(a => (object)a));
    }

    /// <summary>One pass: for each field, each matching candidate in turn is stored, so the last match wins.</summary>
    public void Process(IEnumerable<GameSystem> systems, IList<object> injections)
    {
        foreach (var system in systems)
        {
            if (system == null) continue;
            foreach (var field in InjectableFields(system.GetType()))
                foreach (var candidate in injections)
                    if (candidate != null && field.FieldType.IsInstanceOfType(candidate))
                        field.SetValue(system, candidate);
        }
    }

    internal static List<FieldInfo> InjectableFields(Type type)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<FieldInfo>(type.GetFields(declared));
        for (var b = type.BaseType; b != null; b = b.BaseType)
            foreach (var f in b.GetFields(declared))
                if (f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly) fields.Add(f);
        return fields;
    }
}

/// <summary>A map keyed by the type named in the call (not the value's runtime type).</summary>
public sealed class TypeRepository<TValue> where TValue : class
{
    readonly Dictionary<Type, TValue> dataBase;

    public TypeRepository() { dataBase = new Dictionary<Type, TValue>(); }
    public TypeRepository(Dictionary<Type, TValue> dataBase) { this.dataBase = dataBase ?? new Dictionary<Type, TValue>(); }

    /// <summary>The value stored under T, viewed as T (default if it is not a T). A missing type throws.</summary>
    public T Get<T>() => dataBase[typeof(T)] is T t ? t : default;

    public bool HasType<T>() => dataBase.ContainsKey(typeof(T));

    /// <summary>Adds only when T has no entry yet.</summary>
    public void TryCreateData<T>(T data) where T : TValue => dataBase.TryAdd(typeof(T), data);

    /// <summary>Replaces only an existing entry; never adds.</summary>
    public void OverrideData<T>(T data) where T : TValue
    {
        if (dataBase.ContainsKey(typeof(T))) dataBase[typeof(T)] = data;
    }

    /// <summary>Removes the entry for T; <paramref name="data"/> only names the type and is not consulted.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "Callers pass the value whose type they mean.")]
    public void Remove<T>(T data) => dataBase.Remove(typeof(T));
}

/// <summary>Access to members by name, any visibility, searching up the base types.</summary>
public static class ReflectionExtensions
{
    const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static object FetchField(Type type, string field) =>
        Require(GetFieldRecursive(type, field, true), type, field).GetValue(null);

    public static object FetchField(object obj, string field) =>
        Require(GetFieldRecursive(obj.GetType(), field, false), obj.GetType(), field).GetValue(obj);

    public static object FetchProperty(Type type, string property) =>
        Require(GetPropertyRecursive(type, property, true), type, property).GetValue(null);

    public static object FetchProperty(object obj, string property) =>
        Require(GetPropertyRecursive(obj.GetType(), property, false), obj.GetType(), property).GetValue(obj);

    public static object CallMethod(Type type, string method, params object[] parameters) =>
        Require(type.GetMethod(method, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly), type, method)
            .Invoke(null, parameters);

    public static object CallMethod(object obj, string method, params object[] parameters) =>
        Require(obj.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic), obj.GetType(), method)
            .Invoke(obj, parameters);

    /// <summary>Calls the public constructor whose argument types are the runtime types of <paramref name="parameters"/>.</summary>
    public static object CreateInstance(Type type, params object[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var types = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
            types[i] = (parameters[i] ?? throw new ArgumentException("constructor arguments must not be null", nameof(parameters))).GetType();
        return CreateInstance(type, types, parameters);
    }

    public static object CreateInstance(Type type, Type[] parameterTypes, object[] parameters) =>
        Require(type.GetConstructor(parameterTypes), type, ".ctor").Invoke(parameters);

    static FieldInfo GetFieldRecursive(Type type, string name, bool isStatic)
    {
        var flags = Any | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, flags);
            if (f != null) return f;
        }
        return null;
    }

    static PropertyInfo GetPropertyRecursive(Type type, string name, bool isStatic)
    {
        var flags = Any | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        for (var t = type; t != null; t = t.BaseType)
        {
            var p = t.GetProperty(name, flags);
            if (p != null) return p;
        }
        return null;
    }

    static T Require<T>(T member, Type type, string name) where T : class =>
        member ?? throw new MissingMemberException(type.FullName, name);
}
