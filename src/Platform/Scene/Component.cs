using System.Collections;

namespace Platform;

/// <summary>
/// Base of everything attached to a <see cref="SceneObject"/>.
/// <para>Call order, per component:</para>
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when its object is first active in the hierarchy: inside
/// <see cref="SceneObject.AddComponent(Component)"/>, <see cref="Scene.Instantiate(SceneObject)"/> or
/// <see cref="SceneObject.SetActive"/>; at a scene load, after the whole scene is built, for all its
/// components sorted by execution order;</item>
/// <item><see cref="OnEnabled"/> right after, and whenever it becomes active and enabled again;</item>
/// <item><see cref="OnStart"/> once, at the next start pass (each frame after the physics steps, and
/// at the end of a scene load), before its first frame call;</item>
/// <item>while active and enabled, each frame: <see cref="OnPhysicsStep"/> per fixed step (with
/// contact and trigger reports after each step), <see cref="OnFrame"/>, <see cref="OnLateFrame"/>;</item>
/// <item><see cref="OnDisabled"/> when it stops being active or enabled, <see cref="OnDestroyed"/> at
/// removal (end of the frame of the destroy request), if it was ever created.</item>
/// </list>
/// Every call kind runs in (execution order, registration order); the default order is 0, see
/// <see cref="ExecutionOrderAttribute"/>. Only types that override a per-frame call are put on that
/// call's list. A component added or enabled during a walk joins from the next walk. Exceptions
/// thrown from these calls are logged, never passed to the frame.
/// </summary>
public abstract class Component
{
    // Set by AddComponent; a component is used only once it is attached.
    [NotCopied] internal SceneObject owner = null!;
    [NotCopied] internal bool created, started, removed, enabledNotified;
    [NotCopied] internal long seq;
    [NotCopied] internal int order;
    // Set only while this component is being copied (see Cloner).
    [NotCopied] internal Component? copiedTo;
    [NotCopied] internal int copyStamp;
    bool enabled = true;

    public SceneObject Owner => owner;
    public Transform Transform => owner.Transform;
    public string Name => owner.Name;
    public string Tag => owner.Tag;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner != null && !owner.isTemplate) Engine.Current.Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && owner != null && !removed && owner.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => owner.GetComponentInChildren<T>();

    /// <summary>Engine hook right after attachment (before any lifecycle call), also on templates.</summary>
    internal virtual void OnAttached() { }
    /// <summary>Engine hook when the component leaves the scene for good (after <see cref="OnDestroyed"/>).</summary>
    internal virtual void OnEngineRemoved() { }
    /// <summary>Engine hook on a fresh copy made by instantiation, before its creation call.</summary>
    internal virtual void OnCopied() { }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>A solid contact began; see <see cref="Contact"/> for which side is "other".</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    /// <summary>A trigger overlap began; <paramref name="other"/> is the other collider.</summary>
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnTriggerEnd(Collider other) { }

    // ---- timed routines ----

    /// <summary>
    /// Runs the routine at once up to its first wait; it is resumed after the frame calls once its wait
    /// is over, and stops for good when this object is destroyed or deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator? routine) => Engine.Current.Routines.Start(this, routine);
    public void StopRoutine(Routine routine) => routine?.Stop();
    public void StopAllRoutines() => Engine.Current.Routines.StopAll(this);

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}

/// <summary>Sets a component type's execution order (default 0). Lower runs first.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public int Order { get; }
    public ExecutionOrderAttribute(int order) { Order = order; }
}

/// <summary>A field that <see cref="Scene.Instantiate(SceneObject)"/> resets to its default on the copy instead of copying.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>Base of shared data (materials, meshes, controllers, sprites...): copies of a hierarchy share them.</summary>
public abstract class Asset
{
    public string Name = "";
    public override string ToString() => Name;
}

/// <summary>A solid contact report. <see cref="Other"/> is the other body's object if it has a body, else the other collider's object.</summary>
public readonly struct Contact
{
    public readonly SceneObject Other;
    public readonly Collider OtherCollider;
    public readonly System.Numerics.Vector3 Point;
    public readonly System.Numerics.Vector3 Normal;
    public Contact(SceneObject other, Collider otherCollider, System.Numerics.Vector3 point, System.Numerics.Vector3 normal)
    { Other = other; OtherCollider = otherCollider; Point = point; Normal = normal; }
}
