using Platform;

namespace Vorkel;

/// <summary>
/// The 2D relay. The engine has no 2D physics, so nothing raises these events; the type exists so
/// scenes and code written against it build. <see cref="Raise2D"/> lets a 2D contact source (or a test)
/// drive it.
/// </summary>
public class CollisionListener2D : Component
{
    [NotCopied] Action<Transform>[] collisionEnter, collisionExit, triggerEnter, triggerExit;

    public event Action<Transform> CollisionEnterEvent2D
    { add => HandlerList.Add(ref collisionEnter, value); remove => HandlerList.Remove(ref collisionEnter, value); }
    public event Action<Transform> CollisionExitEvent2D
    { add => HandlerList.Add(ref collisionExit, value); remove => HandlerList.Remove(ref collisionExit, value); }
    public event Action<Transform> TriggerEnterEvent2D
    { add => HandlerList.Add(ref triggerEnter, value); remove => HandlerList.Remove(ref triggerEnter, value); }
    /// <summary>Raised when a 2D trigger overlap ends (the name keeps its historical spelling).</summary>
    public event Action<Transform> TriggetExitEvent2D
    { add => HandlerList.Add(ref triggerExit, value); remove => HandlerList.Remove(ref triggerExit, value); }

    public enum Report2D { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

    /// <summary>Raises the event of that report with <paramref name="other"/>.</summary>
    public void Raise2D(Report2D report, Transform other)
    {
        var list = report switch
        {
            Report2D.CollisionEnter => Volatile.Read(ref collisionEnter),
            Report2D.CollisionExit => Volatile.Read(ref collisionExit),
            Report2D.TriggerEnter => Volatile.Read(ref triggerEnter),
            _ => Volatile.Read(ref triggerExit),
        };
        HandlerList.Raise(list, other);
    }
}
