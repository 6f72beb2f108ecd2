using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// A publish–subscribe signal with a payload of type <typeparamref name="T"/>. Handlers run on the
/// caller's thread, in subscription order. Subscribing and unsubscribing replace the handler array,
/// so <see cref="Dispatch"/> walks a stable array and allocates nothing; a handler may subscribe or
/// unsubscribe during a dispatch, which takes effect from the next dispatch.
/// </summary>
public class Signal<T>
{
    Action<T>[] handlers = Array.Empty<Action<T>>();

    /// <summary>Number of subscribed handlers.</summary>
    public int Count => handlers.Length;

    /// <summary>Adds a handler; a handler already subscribed is not added twice.</summary>
    public void Subscribe(Action<T>? handler)
    {
        if (handler == null) return;
        var old = handlers;
        if (Array.IndexOf(old, handler) >= 0) return;
        var next = new Action<T>[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[old.Length] = handler;
        handlers = next;
    }

    /// <summary>Removes a handler; unknown handlers are ignored.</summary>
    public void Unsubscribe(Action<T>? handler)
    {
        var old = handlers;
        int i = Array.IndexOf(old, handler);
        if (i < 0) return;
        if (old.Length == 1) { handlers = Array.Empty<Action<T>>(); return; }
        var next = new Action<T>[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        handlers = next;
    }

    public void UnsubscribeAll() => handlers = Array.Empty<Action<T>>();

    /// <summary>
    /// Calls every handler with the payload. A handler that throws is logged and does not keep the
    /// others from running.
    /// </summary>
    public void Dispatch(T payload)
    {
        var list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](payload); }
            catch (Exception e) { Engine.CurrentOrNull?.Logger.Error($"{GetType().Name} handler: {e}"); }
        }
    }
}

/// <summary>
/// The hub that hands out one instance of each signal type. Each engine has its own hub, so a fresh
/// engine (a new game or a test) starts without stale subscribers; without an engine a process-wide
/// hub is used.
/// </summary>
public sealed class Signals
{
    static readonly ConditionalWeakTable<Engine, Signals> perEngine = new();
    static readonly Signals fallback = new();

    readonly Dictionary<Type, object> signals = new();

    /// <summary>The hub of the running engine.</summary>
    public static Signals Current
    {
        get
        {
            var e = Engine.CurrentOrNull;
            return e == null ? fallback : perEngine.GetValue(e, static _ => new Signals());
        }
    }

    /// <summary>The running engine's instance of signal type <typeparamref name="TSignal"/>, made on first use.</summary>
    public static TSignal Get<TSignal>() where TSignal : class, new() => Current.GetSignal<TSignal>();

    public TSignal GetSignal<TSignal>() where TSignal : class, new()
    {
        if (!signals.TryGetValue(typeof(TSignal), out var s))
            signals[typeof(TSignal)] = s = new TSignal();
        return (TSignal)s;
    }

    /// <summary>Forgets every signal and so every subscriber.</summary>
    public void Clear() => signals.Clear();
}
