using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform.Physics;

/// <summary>Every falling shape comes to rest at the right height on every kind of ground.</summary>
public class ShapePairTests : PhysicsFixture
{
    public enum Falling { Sphere, UprightCapsule, LyingCapsule, Box, TurnedBox }
    public enum Ground { Box, TiltedBoxTop, Terrain, KinematicBox, SphereOnFloor }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ShapeComesToRestOnGround(Falling falling, Ground ground)
    {
        float top = MakeGround(ground);
        var o = new SceneObject("Falling");
        o.Transform.Position = new Vector3(0, top + 1.5f, 0);
        float rest; // height of the object's origin above the ground's top when resting
        switch (falling)
        {
            case Falling.Sphere: o.AddComponent<SphereCollider>().Radius = 0.4f; rest = 0.4f; break;
            case Falling.UprightCapsule: { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 1.6f; rest = 0.8f; break; }
            case Falling.LyingCapsule:
            {
                var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 1.6f; rest = 0.3f;
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                break;
            }
            case Falling.Box: o.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1); rest = 0.25f; break;
            default:
                o.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1); rest = 0.25f;
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
                break;
        }
        var rb = o.AddComponent<RigidBody>();
        if (falling == Falling.UprightCapsule) rb.FreezeRotation = true;
        Host.Seconds(4f);

        Assert.Equal(top + rest, o.Transform.Position.Y, 0.03f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.True(MathF.Abs(o.Transform.Position.X) < 0.3f && MathF.Abs(o.Transform.Position.Z) < 0.3f, $"drifted to {o.Transform.Position}");
    }

    public static IEnumerable<object[]> Cases()
    {
        foreach (Falling f in Enum.GetValues<Falling>())
            foreach (Ground g in Enum.GetValues<Ground>())
                if (!(g == Ground.SphereOnFloor && f != Falling.Box)) // only a flat box sits still on a ball
                    yield return new object[] { f, g };
    }

    /// <summary>Builds the ground and returns the height of its top under the origin.</summary>
    static float MakeGround(Ground g)
    {
        switch (g)
        {
            case Ground.Box: Floor(); return 0f;
            case Ground.TiltedBoxTop:
            {
                // Turned about y: the top is still flat, but the box axes are not the world axes.
                var f = Floor();
                f.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);
                return 0f;
            }
            case Ground.Terrain:
            {
                var o = new SceneObject("Ground");
                o.Transform.Position = new Vector3(-10, 1, -10);
                var t = o.AddComponent<Terrain>();
                t.Resolution = 2; t.Size = new Vector3(20, 2, 20); t.Heights = new[] { 0.5f, 0.5f, 0.5f, 0.5f };
                return 2f;
            }
            case Ground.KinematicBox:
            {
                var f = Floor();
                f.Owner.AddComponent<RigidBody>().IsKinematic = true;
                return 0f;
            }
            default:
            {
                // A heavy ball held still by a frozen, kinematic body: the falling box balances on its top.
                var ball = Ball("Ball", new Vector3(0, 0.5f, 0), 0.5f);
                ball.IsKinematic = true;
                return 1f;
            }
        }
    }
}
