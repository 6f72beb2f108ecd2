using System.Numerics;
using Platform;

namespace RunwayRush;

/// <summary>One axle: its two wheels, the objects drawn as them, whether it is driven and how far it steers.</summary>
public sealed class Truck
{
    public WheelCollider Wheel_L;
    public WheelCollider Wheel_R;
    /// <summary>Drawn as the left wheel; optional.</summary>
    public SceneObject Wheel_L_Mesh;
    /// <summary>Drawn as the right wheel; optional.</summary>
    public SceneObject Wheel_R_Mesh;
    /// <summary>This axle is driven.</summary>
    public bool Motor;
    /// <summary>Steering angle in degrees at full steering input.</summary>
    public float SteeringAngle;
}

/// <summary>
/// Drives a wheeled vehicle from three inputs that whatever controls it writes each frame:
/// <see cref="Moving"/> (throttle), <see cref="Steering"/> and <see cref="Brake"/>.
/// </summary>
public sealed class Truck_Controller : Component
{
    /// <summary>Brake input above this counts as braking (compared in double precision).</summary>
    public const double BrakeThreshold = 0.001;

    public float Moving;
    public float Steering;
    public float Brake;
    /// <summary>Local centre of mass given to the vehicle's rigid body on start.</summary>
    public Vector3 CenterOfMass;
    /// <summary>Torque in newton metres, for driving and braking alike.</summary>
    public float Torque = 500f;
    public List<Truck> Trucks = new();

    Quaternion rot;
    Vector3 pos;

    protected override void OnStart()
    {
        var body = GetComponent<RigidBody>();
        if (body != null) body.CenterOfMass = CenterOfMass;
    }

    protected override void OnFrame()
    {
        bool braking = (double)Brake > BrakeThreshold;
        var trucks = Trucks;
        if (trucks == null) return;
        for (int i = 0; i < trucks.Count; i++)
        {
            var truck = trucks[i];
            if (truck == null) continue;
            float steer = truck.SteeringAngle * Steering;
            float motor = braking ? 0f : Torque * Moving;
            float brake = braking ? Torque : 0f;
            Drive(truck.Wheel_L, truck.Wheel_L_Mesh, truck.Motor, steer, motor, brake);
            Drive(truck.Wheel_R, truck.Wheel_R_Mesh, truck.Motor, steer, motor, brake);
        }
    }

    void Drive(WheelCollider wheel, SceneObject mesh, bool driven, float steer, float motor, float brake)
    {
        if (wheel == null) return;
        wheel.SteerAngle = steer;
        if (driven) wheel.MotorTorque = motor;
        wheel.BrakeTorque = brake;
        if (mesh == null) return;
        wheel.GetWorldPose(out pos, out rot);
        mesh.Transform.SetPositionAndRotation(pos, rot);
    }
}
