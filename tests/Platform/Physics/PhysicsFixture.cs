/*
 * Gives physics tests their own headless engine and short builders for boxes, balls and upright
 * runners. The builders make objects in the current engine, so the host has to exist first; as a
 * field initializer it is made before a derived constructor's body runs. Boxes get a collider
 * without a body, while balls and runners get a `RigidBody` too. A `ReportRecorder` added to an
 * object logs its contact and trigger reports.
 */
using System.Numerics;
using Platform;

namespace RunwayRush.Tests.Platform.Physics;

/// <summary>A headless engine stepping physics exactly once per frame, with small scene builders.</summary>
public abstract class PhysicsFixture : IDisposable
{
    /// <summary>
    /// The frame length equals the fixed physics step, so one frame pays out one step.
    /// </summary>
    protected readonly HeadlessHost Host = new() { Step = 0.02f };

    /// <summary>
    /// xUnit calls this after each test. An override must call the base, or its engine stays
    /// current for later tests.
    /// </summary>
    public virtual void Dispose() => Host.Dispose();

    /// <summary>
    /// `position` is the centre of the box: a height of 1 centred at y = -0.5 puts the top at 0.
    /// </summary>
    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A 40 × 40 floor whose top is at y = 0.</summary>
    protected static BoxCollider Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    protected static RigidBody Ball(string name, Vector3 position, float radius = 0.5f, float bounciness = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.Bounciness = bounciness;
        return o.AddComponent<RigidBody>();
    }

    /// <summary>A runner-like body: capsule 2 high, feet at the origin, upright.</summary>
    protected static RigidBody Runner(string name, Vector3 feet)
    {
        var o = new SceneObject(name);
        o.Transform.Position = feet;
        var c = o.AddComponent<CapsuleCollider>();
        // Raised by half the height, so that the capsule reaches from y = 0 to y = 2 above the
        // feet.
        c.Center = new Vector3(0, 1, 0);
        c.Radius = 0.3f;
        c.Height = 2f;
        var rb = o.AddComponent<RigidBody>();
        // Keeps collisions from tipping the capsule over.
        rb.FreezeRotation = true;
        return rb;
    }
}

/// <summary>Writes down every report its object receives.</summary>
public sealed class ReportRecorder : Component
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Grows together with `Log`, so the same index in both belongs to one report. It holds the
    /// objects themselves, since names may repeat.
    /// </summary>
    public readonly List<SceneObject> Others = new();

    protected internal override void OnContactBegin(Contact contact) { Log.Add("begin " + contact.Other.Name); Others.Add(contact.Other); }
    protected internal override void OnContactEnd(Contact contact) { Log.Add("end " + contact.Other.Name); Others.Add(contact.Other); }
    protected internal override void OnTriggerBegin(Collider other) { Log.Add("enter " + other.Owner.Name); Others.Add(other.Owner); }
    protected internal override void OnTriggerEnd(Collider other) { Log.Add("exit " + other.Owner.Name); Others.Add(other.Owner); }
}
