/*
 * Forwards the engine's contact and trigger callbacks to events, so other code can react to this
 * object's collisions without subclassing it. Subscribing edits one handler array per event
 * through HandlerList, and each callback raises its own array.
 */
using Platform;

namespace Vorkel;

/// <summary>The plain 3D relay: one event per report, with the other object's transform.</summary>
public class CollisionListener : Component
{
    /// <summary>
    /// Null until a handler is added; the accessors pass these by ref so that HandlerList can put
    /// another array in the field.
    /// </summary>
    [NotCopied] Action<Transform>[] collisionEnter, collisionExit, triggerEnter, triggerExit;

    public event Action<Transform> CollisionEnterEvent
    { add => HandlerList.Add(ref collisionEnter, value); remove => HandlerList.Remove(ref collisionEnter, value); }
    public event Action<Transform> CollisionExitEvent
    { add => HandlerList.Add(ref collisionExit, value); remove => HandlerList.Remove(ref collisionExit, value); }
    public event Action<Transform> TriggerEnterEvent
    { add => HandlerList.Add(ref triggerEnter, value); remove => HandlerList.Remove(ref triggerEnter, value); }
    /// <summary>Raised when a trigger overlap ends (the name keeps its historical spelling).</summary>
    public event Action<Transform> TriggetExitEvent
    { add => HandlerList.Add(ref triggerExit, value); remove => HandlerList.Remove(ref triggerExit, value); }

    /// <summary>
    /// The field is read once, so a handler that subscribes or unsubscribes during the raise can
    /// replace the field without changing which array was passed.
    /// </summary>
    protected override void OnContactBegin(Contact contact) => HandlerList.Raise(Volatile.Read(ref collisionEnter), contact.Other.Transform);
    protected override void OnContactEnd(Contact contact) => HandlerList.Raise(Volatile.Read(ref collisionExit), contact.Other.Transform);
    /// <summary>
    /// Triggers supply the other collider directly, not a Contact, so its own transform is what
    /// subscribers receive.
    /// </summary>
    protected override void OnTriggerBegin(Collider other) => HandlerList.Raise(Volatile.Read(ref triggerEnter), other.Transform);
    protected override void OnTriggerEnd(Collider other) => HandlerList.Raise(Volatile.Read(ref triggerExit), other.Transform);
}
