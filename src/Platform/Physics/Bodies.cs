using System.Numerics;

namespace Platform;

/// <summary>
/// A simulated body. Colliders on its object and on descendants without a body of their own belong to it.
/// Kinematic bodies are moved only by code (their transform), and push dynamic ones.
/// </summary>
public sealed class RigidBody : Component
{
    public Vector3 Velocity;
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity;
    public float Mass = 1f;
    public bool IsKinematic;
    public bool UseGravity = true;
    /// <summary>No rotation from contacts or angular velocity (runners stay upright).</summary>
    public bool FreezeRotation;
    /// <summary>Local offset of the centre of mass.</summary>
    public Vector3 CenterOfMass;
    /// <summary>Linear damping per second (0 none).</summary>
    public float Drag;
    public float AngularDrag = 0.05f;

    public void AddForce(Vector3 force) => Velocity += force / MathF.Max(Mass, 1e-4f) * Time.FixedDeltaTime;
    public void AddImpulse(Vector3 impulse) => Velocity += impulse / MathF.Max(Mass, 1e-4f);
}

/// <summary>Base of collision shapes. <see cref="Center"/> is in the object's local space.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public Vector3 Center;
    /// <summary>0 bounces not at all, 1 keeps all speed.</summary>
    public float Bounciness;
    public float Friction = 0.4f;

    /// <summary>The body on this object or the nearest ancestor, or null for a static collider.</summary>
    public RigidBody AttachedBody => Owner.GetComponentInParent<RigidBody>();

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    internal override void OnAttached() { if (!Owner.IsTemplate) Engine.Current.Physics.Register(this); }
    internal override void OnCopied() { Engine.Current.Physics.Register(this); }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
    public override Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var b = new Bounds { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
            var h = Size / 2;
            for (int i = 0; i < 8; i++)
                b.Encapsulate(Vector3.Transform(Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m));
            return b;
        }
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
    public float WorldRadius { get { var s = Transform.LossyScale; return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); } }
    public override Bounds WorldBounds { get { float r = WorldRadius; return new Bounds(Transform.TransformPoint(Center), new Vector3(2 * r)); } }
}

/// <summary>A capsule along the object's local y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public override Bounds WorldBounds
    {
        get
        {
            var s = Transform.LossyScale;
            float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            float half = MathF.Max(Height * MathF.Abs(s.Y) / 2 - r, 0);
            var c = Transform.TransformPoint(Center);
            var up = Transform.Up * half;
            var b = new Bounds(c + up, new Vector3(2 * r));
            b.Encapsulate(new Bounds(c - up, new Vector3(2 * r)));
            return b;
        }
    }
}

/// <summary>Result of a ray or line cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public Transform Transform => Collider?.Transform;
}

/// <summary>Scene queries and settings of the physics world.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public static Vector3 Gravity { get => Engine.Current.Physics.Gravity; set => Engine.Current.Physics.Gravity = value; }

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/>, against layers in the mask; triggers are ignored.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Engine.Current.Physics.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>Nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-6f) { hit = default; return false; }
        return Raycast(new Ray(start, d), out hit, len, layerMask);
    }
}
