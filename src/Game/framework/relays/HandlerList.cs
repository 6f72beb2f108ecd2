using Platform;

namespace Vorkel;

/// <summary>
/// Handler lists of the relays: immutable arrays swapped by compare-and-swap, so a subscription made
/// while an event is being raised takes effect from the next raise and raising never locks or allocates.
/// A null list (a fresh copy of a template) reads as empty.
/// </summary>
internal static class HandlerList
{
    public static void Add<T>(ref T[] list, T handler) where T : Delegate
    {
        if (handler == null) return;
        T[] old, next;
        do
        {
            old = Volatile.Read(ref list);
            int n = old?.Length ?? 0;
            next = new T[n + 1];
            if (n > 0) Array.Copy(old, next, n);
            next[n] = handler;
        }
        while (Interlocked.CompareExchange(ref list, next, old) != old);
    }

    /// <summary>Removes the last subscription equal to <paramref name="handler"/>, as delegate removal does.</summary>
    public static void Remove<T>(ref T[] list, T handler) where T : Delegate
    {
        if (handler == null) return;
        T[] old, next;
        do
        {
            old = Volatile.Read(ref list);
            if (old == null) return;
            int at = -1;
            for (int i = old.Length - 1; i >= 0; i--)
                if (old[i].Equals(handler)) { at = i; break; }
            if (at < 0) return;
            next = new T[old.Length - 1];
            Array.Copy(old, 0, next, 0, at);
            Array.Copy(old, at + 1, next, at, old.Length - at - 1);
        }
        while (Interlocked.CompareExchange(ref list, next, old) != old);
    }

    // A failing handler is logged and the others still run: one broken subscriber must not swallow
    // a contact that other systems count on.
    public static void Raise(Action<Transform>[] list, Transform other)
    {
        if (list == null) return;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](other); }
            catch (Exception e) { Report(e); }
        }
    }

    public static void Raise(Action<Transform, Transform>[] list, Transform other, Transform self)
    {
        if (list == null) return;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](other, self); }
            catch (Exception e) { Report(e); }
        }
    }

    static void Report(Exception e)
    {
        var engine = Engine.CurrentOrNull;
        if (engine != null) engine.Logger.Error($"Contact handler failed: {e}");
    }
}
