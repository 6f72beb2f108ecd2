/*
 * Checks how My samples terrain normals, places objects on terrain or on colliders, and picks the
 * object under the pointer. Each test opens its own host before creating scene objects, and the
 * using declaration disposes it at the end. Bowl supplies a terrain whose slope can be worked out
 * by hand, so expected normals and heights come from arithmetic. Vectors are mostly compared
 * through AssertNear, which allows for float rounding.
 */
using System.Numerics;
using Platform;
using RunwayRush;
using Xunit;

namespace RunwayRush.Tests.Util;

/// <summary>Placement on the ground: line casts against colliders and height-field terrains.</summary>
public class MyTerrainTests
{
    /// <summary>
    /// An odd count puts a sample exactly halfway: index 16 of 0 to 32 gives u = 0.5.
    /// </summary>
    const int Res = 33;

    /// <summary>A 100 × 100 terrain at <paramref name="origin"/> whose height rises as (x fraction)² × 10.</summary>
    static Terrain Bowl(Vector3 origin)
    {
        var o = new SceneObject("Terrain");
        o.Transform.Position = origin;
        var t = o.AddComponent<Terrain>();
        t.Resolution = Res;
        t.Size = new Vector3(100, 10, 100);
        t.Heights = new float[Res * Res];
        for (int z = 0; z < Res; z++)
            for (int x = 0; x < Res; x++)
            {
                // Dividing by Res - 1 makes the last column reach 1. Without the cast, integer
                // division would give 0 for every column but the last.
                float u = x / (float)(Res - 1);
                // Rows run along z with x varying fastest. Heights are fractions of Size.Y, so the
                // middle column holds 0.25, which stands for 2.5 units.
                t.Heights[z * Res + x] = u * u;
            }
        return t;
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 2e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void SampleNormalReadsTheTerrainRelativeToItsOrigin()
    {
        using var host = new HeadlessHost();
        // With this origin, world (150, 0) in x and z lies 50 units in from both terrain edges,
        // which is the halfway point used below.
        var t = Bowl(new Vector3(100, 0, -50));
        // Halfway across the slope is 2 × 0.5 × 10 / 100 = 0.1.
        AssertNear(Vector3.Normalize(new Vector3(-0.1f, 1, 0)), My.SampleNormal(new Vector3(150, 3, 0), t));
        // With one terrain in the scene, the overload that is given none must arrive at the same
        // normal.
        AssertNear(My.SampleNormal(new Vector3(150, 3, 0), t), My.SampleNormal(new Vector3(150, 3, 0)));
        // Positions off the terrain read its nearest edge.
        AssertNear(My.SampleNormal(new Vector3(200, 0, 50), t), My.SampleNormal(new Vector3(900, 0, 900), t));
    }

    [Fact]
    public void SampleNormalWithoutATerrainIsUp()
    {
        using var host = new HeadlessHost();
        Assert.Equal(Vector3.UnitY, My.SampleNormal(new Vector3(3, 4, 5)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlaceOnTerrainStandsOnTheSlopeAndOptionallyTakesItsHeight(bool setHeight)
    {
        using var host = new HeadlessHost();
        var terrain = Bowl(Vector3.Zero);
        var t = new SceneObject("tree").Transform;
        t.Position = new Vector3(50, 20, 30);
        Assert.Same(t, My.PlaceOnTerrain(t, setHeight));
        var n = My.SampleNormal(t.Position, terrain);
        AssertNear(n, t.Up);
        // The slope rises along x alone, so its normal has no z part and +z is already
        // perpendicular to it.
        Assert.Equal(0f, t.Forward.X, 3); // the old forward (+z) already lies on this slope
        // At x = 50 the height is 0.5² × 10 = 2.5. Without setHeight the starting 20 stays.
        Assert.Equal(setHeight ? 2.5f : 20f, t.Position.Y, 2);
        Assert.Equal((50f, 30f), (t.Position.X, t.Position.Z));
    }

    [Fact]
    public void PlaceOnLevelStandsOnTheHitGround()
    {
        using var host = new HeadlessHost();
        var ramp = new SceneObject("ramp") { Layer = 8 };
        ramp.Transform.Position = new Vector3(0, 1, 0);
        ramp.Transform.Rotation = MathUtil.FromEuler(0, 0, 20); // rolled: its top tilts toward -x
        ramp.AddComponent<BoxCollider>().Size = new Vector3(20, 2, 20);
        host.Frames(1);

        var t = new SceneObject("crate").Transform;
        t.Position = new Vector3(0, 6, 0);
        My.PlaceOnLevel(t, 1 << 8, 10f, 0f, SetHeight: true, SetAngles: true);
        AssertNear(ramp.Transform.Up, t.Up);
        // The box is 2 high, so its top lies 1 from the centre along the tilted normal. Measured
        // straight up that is 1 / cos 20° ≈ 1.064, and the centre's own height of 1 brings it to
        // about 2.064.
        Assert.Equal(2f / MathF.Cos(20 * MathUtil.Deg2Rad) / 2f + 1f, t.Position.Y, 2);
        Assert.Equal((0f, 0f), (t.Position.X, t.Position.Z));

        // The mask leaves the ramp out: a miss, so the normal height.
        t.Position = new Vector3(0, 6, 0);
        My.PlaceOnLevel(t, 1 << 3, 10f, -2f, SetHeight: true, SetAngles: true);
        Assert.Equal(-2f, t.Position.Y);
    }

    [Fact]
    public void RayCastPicksTheObjectUnderThePointer()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var box = new SceneObject("target");
        box.Transform.Position = new Vector3(0, 0, 10);
        box.AddComponent<BoxCollider>();
        // Half of 1080 × 1920: the pointer sits at the screen centre, in line with the box.
        host.Input.PointerMove(new Vector2(540, 960));
        host.Frames(1);

        Assert.Same(box, My.RayCast(out var point));
        // The collider keeps its default size, and its near face lies half a unit before the
        // centre: 10 - 0.5 = 9.5.
        AssertNear(new Vector3(0, 0, 9.5f), point);
        Assert.Same(box, My.RayCast(cam.GetComponent<Camera>()));
        // A ray near the screen corner misses the box. The result is then null, and the out point
        // is set to MissPoint instead of keeping the earlier hit.
        Assert.Null(My.RayCast(new Vector2(10, 10), out point));
        Assert.Equal(My.MissPoint, point);
    }
}
