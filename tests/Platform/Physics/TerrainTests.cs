using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform.Physics;

// Inside the namespace, so that the name means the engine's class rather than this test folder.
#pragma warning disable IDE0065
using Physics = global::Platform.Physics;
#pragma warning restore IDE0065

public class TerrainTests : PhysicsFixture
{
    /// <summary>A 10 × 10 field at (−5, 0, −5), 4 high, rising linearly along x from 0 to 1.</summary>
    static Terrain Slope()
    {
        var o = new SceneObject("Terrain");
        o.Transform.Position = new Vector3(-5, 0, -5);
        var t = o.AddComponent<Terrain>();
        t.Resolution = 5;
        t.Size = new Vector3(10, 4, 10);
        t.Heights = new float[25];
        for (int z = 0; z < 5; z++)
            for (int x = 0; x < 5; x++) t.Heights[z * 5 + x] = x / 4f;
        return t;
    }

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 2f)]
    [InlineData(1.25f, 2.5f)]   // between samples
    [InlineData(5f, 4f)]
    [InlineData(50f, 4f)]       // off the field: the nearest edge
    public void HeightIsInterpolatedAndInWorldUnits(float x, float expected)
    {
        var t = Slope();
        Assert.Equal(expected, t.SampleHeight(new Vector3(x, 0, 1.3f)), 0.001f);
        t.Transform.Position += new Vector3(0, 10, 0);
        Assert.Equal(expected + 10, t.SampleHeight(new Vector3(x, 0, 1.3f)), 0.001f);
    }

    [Fact]
    public void NormalLeansAgainstTheSlope()
    {
        var t = Slope();
        var n = t.GetInterpolatedNormal(0.5f, 0.5f);
        // Rise 4 over run 10: the normal is (−0.4, 1, 0) normalised.
        Assert.Equal(Vector3.Normalize(new Vector3(-0.4f, 1, 0)), n, new Tolerance(0.001f));
        Assert.Equal(t.GetInterpolatedNormal(0f, 0.5f), t.GetInterpolatedNormal(-3f, 0.5f)); // clamped to the edge
    }

    [Fact]
    public void ActiveIsTheFirstActiveTerrain()
    {
        Assert.Null(Terrain.Active);
        var a = Slope();
        var b = Slope();
        Assert.Same(a, Terrain.Active);
        a.Owner.SetActive(false);
        Assert.Same(b, Terrain.Active);
    }

    [Fact]
    public void RaysHitTheSurfaceAndBallsRestOnIt()
    {
        var t = Slope();
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Same(t, hit.Collider);
        Assert.Equal(8f, hit.Distance, 0.01f);
        Assert.True(Physics.Linecast(new Vector3(-4, 10, 0), new Vector3(4, -1, 0), out hit));
        Assert.Equal(t.SampleHeight(hit.Point), hit.Point.Y, 0.01f);

        // A box lying on the flat part at the low edge, and a ball that rolls down the slope.
        var flat = new SceneObject("Flat");
        flat.Transform.Position = new Vector3(-20, 0, -5);
        var ft = flat.AddComponent<Terrain>();
        ft.Resolution = 2; ft.Size = new Vector3(10, 1, 10); ft.Heights = new float[4];
        var crate = Box("Crate", new Vector3(-15, 1, 0), Vector3.One).Owner.AddComponent<RigidBody>();
        var ball = Ball("Ball", new Vector3(3, 5, 0), 0.3f);
        Host.Seconds(2f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        Assert.True(crate.Velocity.Length() < 0.05f);
        Assert.True(ball.Transform.Position.X < 2f, $"ball at {ball.Transform.Position} v {ball.Velocity} w {ball.AngularVelocity}");
        Assert.True(ball.Transform.Position.Y > t.SampleHeight(ball.Transform.Position), "it stays on the surface");
    }
}
