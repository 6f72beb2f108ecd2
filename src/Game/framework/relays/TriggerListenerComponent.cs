using Platform;

namespace Vorkel;

/// <summary>
/// Turns this object's contact and trigger reports into events that systems on other objects subscribe to.
/// <c>other</c> is the other object's transform (for a solid contact the other body's object when it has
/// a body), <c>self</c> this object's. Handlers run in subscription order; subscriptions are not carried
/// over to copies of a template.
/// <para>Order per report: contact begin raises the one-argument event first, then the two-argument one;
/// contact end, trigger enter and trigger exit raise the two-argument event first.</para>
/// </summary>
public class TriggerListenerComponent : Component
{
    [NotCopied] Action<Transform, Transform>[] collisionEnter2, collisionExit2, triggerEnter2, triggerExit2;
    [NotCopied] Action<Transform>[] collisionEnter, collisionExit, triggerEnter, triggerExit;

    public event Action<Transform, Transform> CollisionEnterEvent2
    { add => HandlerList.Add(ref collisionEnter2, value); remove => HandlerList.Remove(ref collisionEnter2, value); }
    public event Action<Transform, Transform> CollisionExitEvent2
    { add => HandlerList.Add(ref collisionExit2, value); remove => HandlerList.Remove(ref collisionExit2, value); }
    public event Action<Transform> CollisionEnterEvent
    { add => HandlerList.Add(ref collisionEnter, value); remove => HandlerList.Remove(ref collisionEnter, value); }
    public event Action<Transform> CollisionExitEvent
    { add => HandlerList.Add(ref collisionExit, value); remove => HandlerList.Remove(ref collisionExit, value); }
    public event Action<Transform, Transform> TriggerEnterEvent2
    { add => HandlerList.Add(ref triggerEnter2, value); remove => HandlerList.Remove(ref triggerEnter2, value); }
    public event Action<Transform, Transform> TriggerExitEvent2
    { add => HandlerList.Add(ref triggerExit2, value); remove => HandlerList.Remove(ref triggerExit2, value); }
    public event Action<Transform> TriggerEnterEvent
    { add => HandlerList.Add(ref triggerEnter, value); remove => HandlerList.Remove(ref triggerEnter, value); }
    public event Action<Transform> TriggerExitEvent
    { add => HandlerList.Add(ref triggerExit, value); remove => HandlerList.Remove(ref triggerExit, value); }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.Other.Transform;
        HandlerList.Raise(Volatile.Read(ref collisionEnter), other);
        HandlerList.Raise(Volatile.Read(ref collisionEnter2), other, Transform);
    }

    protected override void OnContactEnd(Contact contact)
    {
        var other = contact.Other.Transform;
        HandlerList.Raise(Volatile.Read(ref collisionExit2), other, Transform);
        HandlerList.Raise(Volatile.Read(ref collisionExit), other);
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var t = other.Transform;
        HandlerList.Raise(Volatile.Read(ref triggerEnter2), t, Transform);
        HandlerList.Raise(Volatile.Read(ref triggerEnter), t);
    }

    protected override void OnTriggerEnd(Collider other)
    {
        var t = other.Transform;
        HandlerList.Raise(Volatile.Read(ref triggerExit2), t, Transform);
        HandlerList.Raise(Volatile.Read(ref triggerExit), t);
    }
}
