/*
 * Tests Truck_Controller on a truck assembled in code: a rigid body, four child wheel colliders
 * and two axle entries, the front one steering and the rear one driven. Most tests set the Moving,
 * Steering and Brake inputs directly, step a few frames and read the torques and angles back from
 * the wheels. The last test adds ground and lets the physics move the truck, so it checks speed
 * and distance against loose limits.
 */
using System.Numerics;
using Platform;
using RunwayRush;
using Xunit;

namespace RunwayRush.Tests.Util;

public class TruckControllerTests
{
    sealed class Rig
    {
        public Truck_Controller Controller;
        public Truck Front, Rear;
        public RigidBody Body;
    }

    /// <summary>
    /// The position is set after parenting, so it is relative to the truck and the wheel moves
    /// along with it.
    /// </summary>
    static WheelCollider Wheel(SceneObject body, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(body.Transform, false);
        o.Transform.LocalPosition = at;
        return o.AddComponent<WheelCollider>();
    }

    /// <summary>
    /// The two axles differ on purpose: the front has meshes and a steering angle but no motor, and
    /// the rear has a motor but neither meshes nor a steering angle. Each test therefore also runs
    /// an axle without meshes.
    /// </summary>
    static Rig Build()
    {
        var truck = new SceneObject("Truck");
        var body = truck.AddComponent<RigidBody>();
        body.Mass = 1200f;
        var front = new Truck
        {
            Wheel_L = Wheel(truck, "FL", new Vector3(-1, 0, 1.5f)),
            Wheel_R = Wheel(truck, "FR", new Vector3(1, 0, 1.5f)),
            Wheel_L_Mesh = new SceneObject("FL mesh"),
            Wheel_R_Mesh = new SceneObject("FR mesh"),
            SteeringAngle = 30f,
        };
        var rear = new Truck
        {
            Wheel_L = Wheel(truck, "RL", new Vector3(-1, 0, -1.5f)),
            Wheel_R = Wheel(truck, "RR", new Vector3(1, 0, -1.5f)),
            Motor = true,
        };
        var c = truck.AddComponent<Truck_Controller>();
        c.CenterOfMass = new Vector3(0, -0.5f, 0.2f);
        c.Trucks.Add(front);
        c.Trucks.Add(rear);
        return new Rig { Controller = c, Front = front, Rear = rear, Body = body };
    }

    [Fact]
    public void StartSetsTheBodysCentreOfMass()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        // The controller copies its CenterOfMass to the body at the first frame, so a test can
        // still change the value after Build returns.
        host.Frames(1);
        Assert.Equal(new Vector3(0, -0.5f, 0.2f), rig.Body.CenterOfMass);
    }

    [Theory]
    // brake input, braking: 0.001 as a float is a hair above the double 0.001, so it brakes
    [InlineData(0f, false)]
    [InlineData(0.0009f, false)]
    [InlineData(0.001f, true)]
    [InlineData(0.002f, true)]
    [InlineData(1f, true)]
    public void BrakeAboveTheThresholdReplacesDriveWithBrakeTorque(float brake, bool braking)
    {
        using var host = new HeadlessHost();
        var rig = Build();
        rig.Controller.Moving = 0.5f;
        rig.Controller.Steering = -1f;
        rig.Controller.Brake = brake;
        host.Frames(1);

        // Drive is input times torque, 0.5 * 500 = 250. Braking works as a switch: an input of
        // 0.002 gives the same full 500 as an input of 1, and drive falls to zero.
        float motor = braking ? 0f : 250f, brakeTorque = braking ? 500f : 0f;
        foreach (var w in new[] { rig.Rear.Wheel_L, rig.Rear.Wheel_R })
            Assert.Equal((motor, brakeTorque), (w.MotorTorque, w.BrakeTorque));
        foreach (var w in new[] { rig.Front.Wheel_L, rig.Front.Wheel_R })
        {
            Assert.Equal(0f, w.MotorTorque); // not a driven axle
            Assert.Equal(brakeTorque, w.BrakeTorque);
            // Steering input times the axle's angle gives -1 * 30 = -30 degrees. The brake does
            // not affect it.
            Assert.Equal(-30f, w.SteerAngle);
        }
        Assert.Equal(0f, rig.Rear.Wheel_L.SteerAngle);
    }

    [Fact]
    public void WheelMeshesFollowTheWheelPoses()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        rig.Controller.Steering = 0.5f;
        host.Frames(3);
        rig.Front.Wheel_L.GetWorldPose(out var p, out var r);
        var mesh = rig.Front.Wheel_L_Mesh.Transform;
        Assert.True(Vector3.Distance(p, mesh.Position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored. The limit allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(r, mesh.Rotation)) > 0.9999f);
    }

    [Fact]
    public void MissingWheelsAndMeshesAreSkipped()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        rig.Rear.Wheel_R = null;
        rig.Controller.Trucks.Add(null);
        rig.Controller.Moving = 1f;
        host.Frames(2);
        // The remaining rear wheel still gets the full 1 * 500, so a missing partner or a null
        // axle entry does not stop the rest from being driven.
        Assert.Equal(500f, rig.Rear.Wheel_L.MotorTorque);
    }

    [Fact]
    public void OnFlatGroundTheTruckDrivesUnderTorqueAndStopsUnderBrake()
    {
        using var host = new HeadlessHost { Step = 0.02f };
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at -0.5, which puts its top surface at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

        var rig = Build();
        var truck = rig.Controller.Owner;
        truck.Transform.Position = new Vector3(0, 0.8f, 0);
        truck.AddComponent<BoxCollider>().Size = new Vector3(2, 0.6f, 4);
        rig.Controller.CenterOfMass = new Vector3(0, -0.3f, 0);
        rig.Controller.Torque = 1500f;

        // Without this pause the drop from the starting height would mix with the drive, and z0
        // would be taken from a truck still in motion.
        host.Seconds(1f); // settle on the suspension
        float z0 = truck.Transform.Position.Z;
        rig.Controller.Moving = 1f;
        host.Seconds(3f);
        Assert.True(rig.Body.Velocity.Z > 1f, $"speed {rig.Body.Velocity}");
        Assert.True(truck.Transform.Position.Z > z0 + 1f);

        // Moving stays at 1, so the truck must stop because the brake overrides the drive, not
        // because the throttle was released.
        rig.Controller.Brake = 1f;
        host.Seconds(4f);
        Assert.True(rig.Body.Velocity.Length() < 0.1f, $"speed {rig.Body.Velocity}");
        Assert.Equal(0f, rig.Rear.Wheel_L.MotorTorque);
    }
}
