using System.Numerics;

namespace Platform;

/// <summary>
/// A simulated body. Colliders on its object and on descendants without a body of their own belong to it.
/// Dynamic bodies are moved by the simulation each fixed step (gravity, velocity, contacts) and write their
/// world pose back to the transform; a transform set by game code is read again at the next step, so
/// teleports work. Kinematic bodies are moved only by code (their transform, or their parent's); the
/// simulation derives their velocity from that motion, so they push dynamic bodies and still report.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>World velocity in units per second (dynamic bodies; ignored while kinematic).</summary>
    public Vector3 Velocity;
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity;
    /// <summary>Mass in arbitrary units; contacts share impulses by inverse mass. Values below 1e-4 read as 1e-4.</summary>
    public float Mass = 1f;
    public bool IsKinematic;
    public bool UseGravity = true;
    /// <summary>No rotation from contacts or angular velocity (runners stay upright); the simulation then never writes the rotation.</summary>
    public bool FreezeRotation;
    /// <summary>Local offset of the centre of mass from the object's origin (unscaled); rotation happens about it.</summary>
    public Vector3 CenterOfMass;
    /// <summary>Linear damping per second (0 none).</summary>
    public float Drag;
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag = 0.05f;

    /// <summary>Adds a force (mass × units/s²) for one fixed step.</summary>
    public void AddForce(Vector3 force) => Velocity += force / SafeMass * Time.FixedDeltaTime;
    /// <summary>Adds an impulse (mass × units/s) at once.</summary>
    public void AddImpulse(Vector3 impulse) => Velocity += impulse / SafeMass;

    /// <summary>The mass the simulation uses: at least 1e-4 (also for a negative or NaN value).</summary>
    internal float SafeMass => Mass > 1e-4f ? (float.IsPositiveInfinity(Mass) ? 1e9f : Mass) : 1e-4f;

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + PortableMath.Rotate(CenterOfMass, Transform.Rotation);

    /// <summary>Velocity of a world point moving with the body (linear plus angular part).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    // Simulation state, rebuilt each step.
    [NotCopied] internal int slot = -1;
    [NotCopied] internal int serial;
    [NotCopied] internal bool hasLast;
    [NotCopied] internal Vector3 lastPosition;
    [NotCopied] internal Quaternion lastRotation;
    [NotCopied] internal bool warnedInvalid;

    internal override void OnAttached() { if (!Owner.IsTemplate) Engine.Current.Physics.Register(this); }
    internal override void OnCopied() { Engine.Current.Physics.Register(this); }
}

/// <summary>
/// Base of collision shapes. <see cref="Center"/> is in the object's local space and scales with it.
/// Disabling the collider, deactivating or destroying its object takes it out of the simulation at the
/// next step, which ends its contacts and trigger overlaps (the end reports go to the components that are
/// still active and enabled).
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger is not solid: it only reports overlaps (with a collider that has a body, or when it has one).</summary>
    public bool IsTrigger;
    public Vector3 Center;
    /// <summary>0 bounces not at all, 1 keeps all speed. A pair uses the average of both, held to 0..1.</summary>
    public float Bounciness;
    /// <summary>Coulomb friction coefficient. A pair uses the average of both.</summary>
    public float Friction = 0.4f;

    /// <summary>The body on this object or the nearest ancestor, or null for a static collider.</summary>
    public RigidBody? AttachedBody => Owner.GetComponentInParent<RigidBody>();

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    // Simulation state, rebuilt each step.
    [NotCopied] internal int slot = -1;
    [NotCopied] internal int serial;
    [NotCopied] internal WorldShape shape;
    [NotCopied] internal RigidBody? body;
    [NotCopied] internal int bodySlot = -1;
    [NotCopied] internal bool live, wasStaticLive;
    [NotCopied] internal long staticSignature;
    [NotCopied] internal int queryStamp;

    /// <summary>Computes the world shape from the transform as it is now.</summary>
    internal abstract void BuildShape(ref WorldShape s);
    /// <summary>A value that changes when a shape field changes (static colliders are cached by it).</summary>
    internal abstract long ShapeSignature();
    /// <summary>Takes part in contacts, triggers and ray casts (wheels do not).</summary>
    internal virtual bool IsShape => true;

    internal override void OnAttached() { if (!Owner.IsTemplate) Engine.Current.Physics.Register(this); }
    internal override void OnCopied() { Engine.Current.Physics.Register(this); }
}

/// <summary>A box of <see cref="Size"/> (local units) around <see cref="Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override void BuildShape(ref WorldShape s)
    {
        var t = Transform;
        var sc = Vector3.Abs(t.LossyScale);
        s.SetBox(t.TransformPoint(Center), t.Rotation, Vector3.Abs(Size) * 0.5f * sc);
    }

    internal override long ShapeSignature() => HashCode.Combine(Center, Size);

    public override Bounds WorldBounds { get { var s = default(WorldShape); BuildShape(ref s); return new Bounds { Min = s.Min, Max = s.Max }; } }
}

/// <summary>A sphere; its radius scales with the largest axis of its object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
    public float WorldRadius { get { var s = Transform.LossyScale; return MathF.Max(Radius, 0f) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); } }

    internal override void BuildShape(ref WorldShape s) => s.SetSphere(Transform.TransformPoint(Center), WorldRadius);
    internal override long ShapeSignature() => HashCode.Combine(Center, Radius);

    public override Bounds WorldBounds { get { float r = WorldRadius; return new Bounds(Transform.TransformPoint(Center), new Vector3(2 * r)); } }
}

/// <summary>A capsule along the object's local y axis; <see cref="Height"/> includes both caps. The radius
/// scales with the larger of the x and z scales, the height with the y scale.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;

    internal override void BuildShape(ref WorldShape s)
    {
        var t = Transform;
        var sc = t.LossyScale;
        float r = MathF.Max(Radius, 0f) * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Z));
        float half = MathF.Max(Height * MathF.Abs(sc.Y) / 2 - r, 0);
        var c = t.TransformPoint(Center);
        var up = t.Up * half;
        s.SetCapsule(c - up, c + up, r);
    }

    internal override long ShapeSignature() => HashCode.Combine(Center, Radius, Height);

    public override Bounds WorldBounds { get { var s = default(WorldShape); BuildShape(ref s); return new Bounds { Min = s.Min, Max = s.Max }; } }
}

/// <summary>Result of a ray or line cast.</summary>
public struct RaycastHit
{
    /// <summary>World point where the ray meets the surface.</summary>
    public Vector3 Point;
    /// <summary>Unit surface normal at the point, facing the ray's origin side.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray's origin along its (unit) direction.</summary>
    public float Distance;
    /// <summary>The collider hit; null in a hit that was not filled (nothing was hit).</summary>
    public Collider? Collider;
    public Transform? Transform => Collider?.Transform;
    /// <summary>The body the hit collider belongs to, or null.</summary>
    public RigidBody? RigidBody => Collider?.AttachedBody;
}

/// <summary>Scene queries and settings of the physics world.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    /// <summary>Acceleration of bodies with gravity, units/s² (default (0, −9.81, 0)).</summary>
    public static Vector3 Gravity { get => Engine.Current.Physics.Gravity; set => Engine.Current.Physics.Gravity = value; }

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/>, against active, enabled colliders
    /// on layers in the mask; triggers are ignored, and a ray that starts inside a shape does not hit that shape.
    /// Uses the transforms as they are now.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Engine.Current.Physics.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>As <see cref="Raycast(Ray, out RaycastHit, float, int)"/> from an origin along a direction (need not be unit length).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (direction.LengthSquared() < 1e-12f) { hit = default; return false; }
        return Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
    }

    /// <summary>Nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-6f) { hit = default; return false; }
        return Raycast(new Ray(start, d), out hit, len, layerMask);
    }

    /// <summary>
    /// The nearest static solid collider straight below <paramref name="point"/> within
    /// <paramref name="maxDistance"/> (the ground under a ball, for its shadow). Cheap at any scene size:
    /// it looks only at the static colliders of the broad phase's cell under the point, as of the last
    /// physics step; bodies and triggers are not seen.
    /// </summary>
    public static bool GroundBelow(Vector3 point, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Engine.Current.Physics.StaticBelow(point, maxDistance, layerMask, out hit);

    /// <summary>True when the segment hits anything on the layers.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = AllLayers) => Linecast(start, end, out _, layerMask);
}
