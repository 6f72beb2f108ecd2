using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform.Physics;

// Inside the namespace, so that the name means the engine's class rather than this test folder.
#pragma warning disable IDE0065
using Physics = global::Platform.Physics;
#pragma warning restore IDE0065

public class QueryTests : PhysicsFixture
{
    void Row()
    {
        // Three shapes in a row along +z, and a trigger in front of them all.
        Box("Near", new Vector3(0, 0, 5), Vector3.One);
        var mid = new SceneObject("Middle"); mid.Transform.Position = new Vector3(0, 0, 10); mid.AddComponent<SphereCollider>();
        var far = new SceneObject("Far"); far.Transform.Position = new Vector3(0, 0, 15); far.AddComponent<CapsuleCollider>();
        Box("Zone", new Vector3(0, 0, 2), Vector3.One, trigger: true);
    }

    [Theory]
    [InlineData(0f, 0f, Physics.AllLayers, "Near", 4.5f)]
    [InlineData(0f, 6f, Physics.AllLayers, "Middle", 3.5f)]
    [InlineData(0f, 11f, Physics.AllLayers, "Far", 3.5f)]
    [InlineData(0.3f, 11f, Physics.AllLayers, "Far", 3.6f)] // grazes the capsule's round side
    [InlineData(0f, 0f, ~(1 << 3), "Middle", 9.5f)] // the near box's layer is masked out
    public void RayHitsTheNearestSolidColliderOnTheMaskedLayers(float x, float startZ, int mask, string expected, float distance)
    {
        Row();
        Scene.Find("Near").Layer = 3;
        Assert.True(Physics.Raycast(new Ray(new Vector3(x, 0, startZ), Vector3.UnitZ), out var hit, 100f, mask));
        Assert.Equal(expected, hit.Collider.Owner.Name);
        Assert.Equal(distance, hit.Distance, 0.01f);
        Assert.Equal(new Vector3(x, 0, startZ + distance), hit.Point, new Tolerance(0.01f));
        Assert.True(hit.Normal.Z < 0, "the normal faces the ray");
    }

    [Fact]
    public void MissesLimitsAndInsideStarts()
    {
        Row();
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 4f)); // too short
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ), out _));
        // From inside the near box the ray leaves it and finds the sphere.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out var hit));
        Assert.Equal("Middle", hit.Collider.Owner.Name);

        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 6), out hit));
        Assert.Equal("Near", hit.Collider.Owner.Name);
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 4)));
        Assert.False(Physics.Linecast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void RaySeesTransformsAndEnabledFlagsAsTheyAreNow()
    {
        var box = Box("Crate", new Vector3(0, 0, 5), Vector3.One);
        Host.Frames(1);
        box.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(7.5f, hit.Distance, 0.01f);
        box.Enabled = false;
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        box.Enabled = true;
        box.Owner.SetActive(false);
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
    }

    [Fact]
    public void RotatedBoxIsHitOnItsTurnedFace()
    {
        var box = Box("Ramp", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(5f - MathF.Sqrt(2f), hit.Distance, 0.01f); // its corner points at the origin
    }

    [Fact]
    public void GroundBelowFindsTheNearestStaticSolidUnderThePointAndNothingElse()
    {
        Floor();
        Box("Step", new Vector3(6, 0.25f, 0), new Vector3(2, 0.5f, 2));
        Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 0.2f, 2), trigger: true);
        Ball("Ball", new Vector3(-6, 1, 0));
        // The colliders as of the last step: before the first one there is no ground yet.
        Assert.False(Physics.GroundBelow(new Vector3(6, 3, 0), out var hit));
        Host.Frames(1);
        Assert.True(Physics.GroundBelow(new Vector3(6, 3, 0), out hit));
        Assert.Equal("Step", hit.Collider.Owner.Name);
        Assert.Equal(2.5f, hit.Distance, 0.01f);
        // Triggers and bodies are not ground.
        Assert.True(Physics.GroundBelow(new Vector3(0, 3, 0), out hit));
        Assert.Equal("Floor", hit.Collider.Owner.Name);
        Assert.True(Physics.GroundBelow(new Vector3(-6, 3, 0), out hit));
        Assert.Equal("Floor", hit.Collider.Owner.Name);
        Assert.Equal(new Vector3(-6, 0, 0), hit.Point, new Tolerance(0.01f));
        Assert.False(Physics.GroundBelow(new Vector3(0, 3, 0), out _, 2f)); // too short
        Assert.False(Physics.GroundBelow(new Vector3(30, 3, 0), out _)); // off the floor
        // A collider added since the last step is looked for among all of them until the next step.
        Box("Crate", new Vector3(-10, 0.5f, 5), Vector3.One);
        Host.Frames(1);
        Assert.True(Physics.GroundBelow(new Vector3(-10, 3, 5), out hit));
        Assert.Equal("Crate", hit.Collider.Owner.Name);
    }
}
