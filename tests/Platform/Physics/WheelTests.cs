/*
 * Drives a four-wheeled truck over flat ground and checks its suspension, motor, brakes and
 * steering. xUnit creates a new instance for each test, so the constructor gives every test its
 * own truck, placed but not yet settled. Tests that drive first call Drive with zero inputs, which
 * lets the truck sink onto its springs before torque is applied.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform.Physics;

public class WheelTests : PhysicsFixture
{
    readonly RigidBody car;
    readonly WheelCollider[] wheels = new WheelCollider[4];

    public WheelTests()
    {
        var ground = new SceneObject("Ground");
        // Centres the 200 by 200 field on the origin; the zeroed heights put its surface at y = 0.
        ground.Transform.Position = new Vector3(-100, 0, -100);
        var terrain = ground.AddComponent<Terrain>();
        terrain.Resolution = 3;
        terrain.Size = new Vector3(200, 10, 200);
        terrain.Heights = new float[9];

        var truck = new SceneObject("Truck");
        truck.Transform.Position = new Vector3(0, 0.9f, 0);
        truck.AddComponent<BoxCollider>().Size = new Vector3(2, 0.6f, 4);
        car = truck.AddComponent<RigidBody>();
        car.Mass = 1200;
        car.CenterOfMass = new Vector3(0, -0.3f, 0);
        int k = 0;
        // Front wheels come first, and Drive relies on it: indexes 0 and 1 steer, 2 and 3 take the
        // motor torque.
        foreach (var z in new[] { 1.5f, -1.5f })
            foreach (var x in new[] { -0.9f, 0.9f })
            {
                var w = new SceneObject(k < 2 ? "Front" : "Rear");
                w.Transform.SetParent(truck.Transform, false);
                w.Transform.LocalPosition = new Vector3(x, -0.3f, z);
                wheels[k++] = w.AddComponent<WheelCollider>();
            }
    }

    /// <summary>
    /// Signed speed along the truck's nose: negative in reverse, and blind to sideways sliding.
    /// </summary>
    float Speed => Vector3.Dot(car.Velocity, car.Transform.Forward);

    /// <summary>
    /// Sets all three inputs on every wheel, so nothing carries over from an earlier call, then
    /// lets time run.
    /// </summary>
    void Drive(float motor, float brake, float steer, float seconds)
    {
        for (int i = 0; i < 4; i++)
        {
            wheels[i].MotorTorque = i >= 2 ? motor : 0;
            wheels[i].BrakeTorque = brake;
            wheels[i].SteerAngle = i < 2 ? steer : 0;
        }
        Host.Seconds(seconds);
    }

    [Fact]
    public void TruckRestsOnItsSuspension()
    {
        Drive(0, 0, 0, 2f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.True(car.Velocity.Length() < 0.02f);
        // The body hangs above the ground, wheels touching it.
        float bottom = car.Transform.Position.Y - 0.3f;
        Assert.InRange(bottom, 0.55f, 0.7f);
        wheels[0].GetWorldPose(out var pos, out _);
        // On ground at y = 0 the wheel's centre sits one radius up, here 0.4.
        Assert.Equal(0.4f, pos.Y, 0.03f);
    }

    [Fact]
    public void TruckDrivesForwardUnderTorqueAndStopsUnderBrake()
    {
        Drive(0, 0, 0, 1f);
        Drive(1500, 0, 0, 3f);
        Assert.True(Speed > 3f, $"speed {Speed}");
        Assert.True(car.Transform.Position.Z > 4f);
        Assert.Equal(0f, car.Transform.Position.X, 0.05f);
        Assert.True(wheels[2].Rpm > 0);

        Drive(0, 4000, 0, 3f);
        Assert.True(MathF.Abs(Speed) < 0.05f, $"speed {Speed}");
        // Remembered to show that the brake holds the stopped truck for another second.
        float z = car.Transform.Position.Z;
        Drive(0, 4000, 0, 1f);
        Assert.Equal(z, car.Transform.Position.Z, 0.02f);
    }

    [Fact]
    public void SteeredFrontWheelsTurnTheTruck()
    {
        Drive(0, 0, 0, 1f);
        Drive(1500, 0, 20, 3f);
        Assert.True(car.Transform.Position.X > 1f, $"at {car.Transform.Position}");
        Assert.InRange(car.Transform.EulerAngles.Y, 10f, 180f);
        wheels[0].GetWorldPose(out _, out var rot);
        // The axle (unaffected by the wheel's spin) is turned 20 degrees from the body's.
        var axle = Vector3.Transform(Vector3.UnitX, rot);
        // For two unit vectors turned about y, the cross product's Y is the sine of the angle,
        // here about 0.342.
        Assert.Equal(MathF.Sin(20f * MathF.PI / 180f), Vector3.Cross(car.Transform.Right, axle).Y, 0.02f);
    }

    [Fact]
    public void WheelOffTheGroundIsNotGrounded()
    {
        car.Transform.Position = new Vector3(0, 5, 0);
        Host.Frames(1);
        Assert.All(wheels, w => Assert.False(w.IsGrounded));
        wheels[0].GetWorldPose(out var pos, out _);
        // The mount is 0.3 below the origin and the suspension drops another 0.3.
        Assert.Equal(car.Transform.Position.Y - 0.6f, pos.Y, 0.05f); // hanging at full travel
    }
}
