namespace Platform;

/// <summary>
/// One slot per type for the services a game keeps beside the engine (a stream of its moments, a report
/// of finished levels): they outlive scene loads and go with their engine, so each test's engine starts
/// without them. Reading a slot is an array lookup and allocates nothing.
/// </summary>
public sealed class EngineServices
{
    static int typesSeen;

    // Each type gets its index the first time it is asked for, in any engine.
    static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref typesSeen) - 1;
    }

    readonly Engine engine;
    object?[] slots = new object?[8];

    internal EngineServices(Engine engine) => this.engine = engine;

    /// <summary>The service of type T, or null when none has been set.</summary>
    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    /// <summary>The service of type T, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<Engine, T> make) where T : class
    {
        var found = Get<T>();
        if (found != null) return found;
        ArgumentNullException.ThrowIfNull(make);
        var made = make(engine) ?? throw new InvalidOperationException($"the maker of {typeof(T).Name} gave nothing");
        // The maker may itself have set the slot (a service that asks for another one while it is made).
        found = Get<T>();
        if (found != null) return found;
        Set(made);
        return made;
    }

    /// <summary>Puts <paramref name="service"/> in the slot of type T (null empties it).</summary>
    public void Set<T>(T? service) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        slots[i] = service;
    }

    // With the engine: the disposable ones are disposed, then every slot is emptied.
    internal void Close()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { engine.Logger.Error($"Closing the service {d.GetType().Name}: {e}"); }
            }
            slots[i] = null;
        }
    }
}
