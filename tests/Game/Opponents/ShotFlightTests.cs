using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Game.Opponents;

public class ShotFlightTests
{
    [Theory]
    [InlineData(true, 8f, 8f)]
    [InlineData(true, 1f, 5f)]   // too slow toward the podium: half the launch speed at least
    [InlineData(true, -3f, 5f)]  // coming back at the cannon: sent on again
    [InlineData(false, -9f, -9f)]
    [InlineData(false, -1f, -5f)]
    [InlineData(false, 2f, -5f)]
    public void TheCannonKeepsABallHeadingAwayAtNoLessThanHalfItsLaunchSpeed(bool playerCrowned, float vz, float expected)
    {
        // Only the speed along the runway is held; across and up are the ball's own.
        Assert.Equal(new Vector3(1.5f, -2f, expected), ShotFlight.Held(new Vector3(1.5f, -2f, vz), 10f, playerCrowned));
    }

    [Fact]
    public void ABallGrowsFromSmallToFullOverItsFirstSecondAndNoFurther()
    {
        Assert.Equal(ShotFlight.StartScale, ShotFlight.ScaleAt(0f));
        Assert.Equal(ShotFlight.StartScale, ShotFlight.ScaleAt(-1f));
        Assert.Equal(ShotFlight.EndScale, ShotFlight.ScaleAt(ShotFlight.GrowTime), 5);
        Assert.Equal(ShotFlight.EndScale, ShotFlight.ScaleAt(5f), 5);
        float last = 0f;
        for (float t = 0f; t <= ShotFlight.GrowTime; t += 0.05f)
        {
            float s = ShotFlight.ScaleAt(t);
            Assert.True(s >= last, $"the ball shrank at {t} s");
            last = s;
        }
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0f, false)]
    public void TheForeseenFlightIsTheOneThePhysicsGivesABallFromTheMuzzle(float drag, bool gravity)
    {
        // One physics step a frame, as the guide steps its flight.
        using var host = new HeadlessHost { Step = 0.02f };
        var muzzle = new SceneObject("Muzzle").Transform;
        muzzle.Position = new Vector3(0.3f, 1.2f, 0f);
        muzzle.Rotation = MathUtil.FromEuler(-20f, 10f, 0f);
        var o = new SceneObject("Ball");
        o.Transform.Position = muzzle.Position;
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        var body = o.AddComponent<RigidBody>();
        body.Drag = drag;
        body.UseGravity = gravity;
        body.Velocity = ShotFlight.LaunchVelocity(muzzle, ShotFlight.CrownedPower);

        var path = new Vector3[41];
        Assert.Equal(path.Length, ShotFlight.Fly(muzzle, ShotFlight.CrownedPower, body, Physics.Gravity, Time.FixedDeltaTime, path));
        Assert.Equal(muzzle.Position, path[0]);
        for (int i = 1; i < path.Length; i++)
        {
            host.Frames(1);
            Assert.True(Vector3.Distance(path[i], o.Transform.Position) < 1e-4f, $"step {i}: foreseen {path[i]}, flown {o.Transform.Position}");
        }
    }

    [Fact]
    public void TheFlightEndsOnceTheBallIsGoneOrThePathIsFull()
    {
        using var host = new HeadlessHost();
        var muzzle = new SceneObject("Muzzle").Transform;
        muzzle.Position = new Vector3(0f, 1f, 0f);
        // Aimed down: it falls below the limit well within the room given, and the step that takes it there is the last.
        muzzle.Rotation = MathUtil.FromEuler(60f, 0f, 0f);
        var path = new Vector3[400];
        int n = ShotFlight.Fly(muzzle, ShotFlight.CrownedPower, null, Physics.Gravity, 0.02f, path);
        Assert.InRange(n, 3, path.Length - 1);
        Assert.True(path[n - 1].Y < ShotFlight.FallLimit);
        Assert.True(path[n - 2].Y >= ShotFlight.FallLimit);

        Assert.Equal(5, ShotFlight.Fly(muzzle, ShotFlight.CrownedPower, null, Physics.Gravity, 0.02f, path.AsSpan(0, 5)));
        Assert.Equal(0, ShotFlight.Fly(muzzle, ShotFlight.CrownedPower, null, Physics.Gravity, 0.02f, Span<Vector3>.Empty));
    }
}
