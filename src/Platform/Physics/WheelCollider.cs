using System.Numerics;

namespace Platform;

/// <summary>
/// A wheel of a dynamic body. Each fixed step it casts a ray down its object's −y axis from its mount
/// point (<see cref="Center"/>) over <see cref="SuspensionDistance"/> + <see cref="Radius"/>; on ground the
/// suspension spring pushes the body up, the motor drives it along the wheel's heading, the brake slows it
/// (never reversing it), and side friction stops it skidding sideways. Forces act at the ground point, so
/// where the wheels sit relative to the centre of mass matters. Spring stiffness is set from the body's mass
/// shared among its wheels, so any mass stands at rest with a small compression. The wheel itself is not a
/// solid shape: ray casts and contacts ignore it, and its ray ignores the colliders of its own body.
/// </summary>
public sealed class WheelCollider : Collider
{
    /// <summary>Wheel radius in world units.</summary>
    public float Radius = 0.4f;
    /// <summary>Suspension travel in world units, downward from the mount point.</summary>
    public float SuspensionDistance = 0.3f;
    /// <summary>Degrees about the wheel object's y axis; positive turns toward +x.</summary>
    public float SteerAngle;
    /// <summary>Drive torque (force × units); the ground force is torque / radius, limited by friction.</summary>
    public float MotorTorque;
    /// <summary>Brake torque, always opposing the wheel's rolling.</summary>
    public float BrakeTorque;
    /// <summary>Natural frequency of the suspension in hertz, and its damping ratio.</summary>
    public float SuspensionFrequency = 2f, DampingRatio = 0.7f;
    /// <summary>Friction coefficients along and across the wheel's heading.</summary>
    public float ForwardFriction = 1f, SidewaysFriction = 1.2f;

    /// <summary>True when the last step's ray found ground within the suspension's reach.</summary>
    public bool IsGrounded { get; internal set; }
    /// <summary>The ground under the wheel at the last step (valid while <see cref="IsGrounded"/>).</summary>
    public RaycastHit GroundHit { get; internal set; }
    /// <summary>Spin speed in revolutions per minute, from the ground speed (or the last one while airborne).</summary>
    public float Rpm { get; internal set; }

    [NotCopied] internal float spin;
    [NotCopied] internal float compression = -1;

    /// <summary>World pose of the wheel's centre for drawing: moved along the suspension, turned by the
    /// steer angle and rolled by its spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var mount = t.TransformPoint(Center);
        var down = -t.Up;
        float travel = IsGrounded ? Math.Clamp(GroundHit.Distance - Radius, 0f, SuspensionDistance) : SuspensionDistance;
        position = mount + down * travel;
        rotation = PortableMath.Multiply(PortableMath.Multiply(t.Rotation, PortableMath.FromAxisAngle(Vector3.UnitY, SteerAngle * MathF.PI / 180f)),
            PortableMath.FromAxisAngle(Vector3.UnitX, spin));
    }

    internal override bool IsShape => false;
    internal override void BuildShape(ref WorldShape s)
    {
        var c = Transform.TransformPoint(Center);
        s.Kind = ShapeKind.None;
        s.Center = c;
        s.Min = c - new Vector3(Radius + SuspensionDistance);
        s.Max = c + new Vector3(Radius + SuspensionDistance);
    }
    internal override long ShapeSignature() => HashCode.Combine(Center, Radius, SuspensionDistance);
    public override Bounds WorldBounds { get { var s = default(WorldShape); BuildShape(ref s); return new Bounds { Min = s.Min, Max = s.Max }; } }
}
