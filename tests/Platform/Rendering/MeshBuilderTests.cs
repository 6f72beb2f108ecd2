/*
 * Checks the geometry that the mesh builder produces: winding, normals, caps, merging and the
 * combining of static renderers by material. AssertFacesOut is the shared test for winding and
 * applies to convex shapes, so the concave outline is measured by cap area instead. xUnit makes a
 * new instance of the class for each test, so each one gets its own headless host, disposed
 * afterwards.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform.Rendering;

public class MeshBuilderTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>Every triangle of a convex shape faces away from its centre, and its vertex normals agree.</summary>
    static void AssertFacesOut(Mesh m, Vector3 centre)
    {
        var t = m.Triangles;
        Assert.True(t.Length > 0 && t.Length % 3 == 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = m.Vertices[t[i]], b = m.Vertices[t[i + 1]], c = m.Vertices[t[i + 2]];
            // The cross product follows the winding order, so its sign against the direction from
            // the centre tells whether the triangle faces outward.
            var n = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area, such as one collapsed at a pole, has no usable
            // normal and would fail the checks by rounding alone.
            if (n.LengthSquared() < 1e-12f) continue;
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(n, mid - centre) > 0, $"triangle {i / 3} faces inward");
            // Only the first corner's normal is compared. A smooth normal may lean away from the
            // face normal, so a positive dot product is enough.
            Assert.True(Vector3.Dot(m.Normals[t[i]], n) > 0, $"normal of triangle {i / 3} disagrees with its winding");
        }
    }

    [Fact]
    public void ABoxHasColouredOutwardFaces()
    {
        var m = new MeshBuilder().Box(new Vector3(1, 2, 3), new Vector3(2, 1, 4), Color.Red, new Vector3(0, 30, 0)).Build("Crate");
        // Six faces with four vertices each: corners are not shared between faces, so each face
        // can keep its own flat normal. Two triangles per face give 12.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(12, m.TriangleCount);
        Assert.All(m.Colors, c => Assert.Equal(Color.Red, c));
        AssertFacesOut(m, new Vector3(1, 2, 3));
        Assert.Equal(PrimitiveKind.Custom, m.Primitive);
    }

    [Theory]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("sphere")]
    [InlineData("extruded hexagon")]
    public void ShapesFaceOutward(string shape)
    {
        var b = new MeshBuilder();
        var c = new Vector3(0, 1, 0);
        switch (shape)
        {
            case "cylinder": b.Cylinder(c, 0.5f, 2f, new Vector3(90, 0, 0)); break;
            case "cone": b.Cone(c, 0.5f, 1f); break;
            case "sphere": b.Sphere(c, new Vector3(1, 0.5f, 0.7f)); break;
            case "extruded hexagon":
                var hex = new Vector2[6];
                // Clockwise on purpose: the builder accepts either winding.
                for (int i = 0; i < 6; i++) hex[i] = new Vector2(MathF.Cos(-i * MathF.Tau / 6), MathF.Sin(-i * MathF.Tau / 6));
                b.Extrude(hex, 0.3f, c, new Vector3(0, 45, 0));
                break;
        }
        // The centre passed to the check is the one the shape was built around, so the test also
        // fails if a shape is placed far from it.
        AssertFacesOut(b.Build(), c);
    }

    [Fact]
    public void AConcaveOutlineIsCappedWithoutSpillingOutside()
    {
        // An L shape: the cap must not cover the missing corner.
        var l = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };
        var m = new MeshBuilder().Extrude(l, 1f).Build();
        float capArea = 0;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = m.Vertices[t[i]], b = m.Vertices[t[i + 1]], c = m.Vertices[t[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // A depth of 1 is centred on z = 0, which puts the front cap at z = 0.5. The positive
            // normal Z leaves out the side walls and the back cap. Half the length of the cross
            // product is the triangle's area.
            if (n.Z > 1e-6f && MathF.Abs(a.Z - 0.5f) < 1e-5f) capArea += n.Length() / 2;
            // A triangle bridging the notch would have its centroid beyond 1 on both axes. The
            // extra 0.01 tolerates rounding.
            var mid = (a + b + c) / 3f;
            Assert.False(mid.X > 1.01f && mid.Y > 1.01f, "no triangle in the cut-out corner");
        }
        // The full 2 by 2 square less the 1 by 1 corner is 3. Overlapping triangles would give
        // more and a hole less.
        Assert.Equal(3f, capArea, 3);
    }

    [Fact]
    public void MergingKeepsEveryPieceInPlace()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-5, 0, 0), Vector3.One).Box(new Vector3(5, 0, 0), Vector3.One);
        var pillar = b.Build("Pair");
        var merged = new MeshBuilder().Add(pillar, Matrix4x4.CreateTranslation(0, 0, 10)).Add(Mesh.Cube, Matrix4x4.CreateScale(2)).Build();
        // The pair brings 48 vertices and the cube 24.
        Assert.Equal(72, merged.VertexCount);
        var bounds = merged.LocalBounds;
        // The doubled cube spans -1 to 1 and sets the low Y and Z. The pair, moved to z = 10, sets
        // X at both ends and the high Z of 10.5.
        Assert.Equal(new Vector3(-5.5f, -1f, -1f), bounds.Min);
        Assert.Equal(new Vector3(5.5f, 1f, 10.5f), bounds.Max);

        // A mirroring placement keeps the faces pointing out.
        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build();
        // A scale of -1 on one axis reverses the winding, so Add has to turn the triangles back
        // and mirror the normals with them.
        AssertFacesOut(new MeshBuilder().Add(box, Matrix4x4.CreateScale(-1, 1, 1)).Build(), Vector3.Zero);
    }

    [Fact]
    public void CombineStaticMakesOneRendererPerMaterial()
    {
        var stone = new Material("Stone");
        var wood = new Material("Wood");
        var root = new SceneObject("Stands");
        root.Transform.Position = new Vector3(0, 0, 100);
        for (int i = 0; i < 10; i++)
        {
            var step = new SceneObject("Step" + i);
            step.Transform.SetParent(root.Transform, false);
            step.Transform.LocalPosition = new Vector3(i, 0, 0);
            var r = step.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            // Alternating materials give five pieces each, so grouping must go by material and not
            // by neighbouring objects.
            r.SharedMaterials.Add(i % 2 == 0 ? stone : wood);
        }
        var lone = new SceneObject("Sign");
        lone.Transform.SetParent(root.Transform, false);
        var signRenderer = lone.AddComponent<MeshRenderer>();
        signRenderer.Mesh = Mesh.Quad;
        signRenderer.SharedMaterials.Add(new Material("Paint"));

        var combined = MeshBuilder.CombineStatic(root);
        Assert.Equal(2, combined.Count);
        Assert.Equal(new[] { "Stone", "Wood" }, combined.ConvertAll(r => r.DrawnMaterial(0).Name));
        Assert.All(combined, r => Assert.Equal(5 * 24, r.Mesh.VertexCount));
        Assert.True(signRenderer.Enabled, "a single piece is left as it is");
        int stillOn = 0;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>()) if (r.Enabled) stillOn++;
        // The two combined renderers and the sign stay on. The ten steps must be switched off, or
        // they would be drawn twice.
        Assert.Equal(3, stillOn);
        // World placement unchanged: the stone pieces span x = -0.5 .. 8.5 at z = 100.
        var wb = combined[0].WorldBounds;
        // Stone sits on the even steps, x = 0 to 8, and each cube reaches half a unit further.
        Assert.Equal(-0.5f, wb.Min.X, 4);
        Assert.Equal(8.5f, wb.Max.X, 4);
        Assert.Equal(100f, wb.Center.Z, 4);
    }

    [Fact]
    public void BoundsFollowEditsOfTheVertexList()
    {
        var m = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build();
        Assert.Equal(0.5f, m.LocalBounds.Max.X);
        for (int i = 0; i < m.Vertices.Length; i++) m.Vertices[i] *= 2;
        // Writing into the array gives the mesh no signal, so its bounds stay at the old 0.5 until
        // it is told of the change.
        m.MarkChanged();
        Assert.Equal(1f, m.LocalBounds.Max.X);
        // Assigning a whole array refreshes the bounds by itself, without MarkChanged.
        m.Vertices = new[] { new Vector3(3, 0, 0), Vector3.Zero, Vector3.UnitY };
        Assert.Equal(3f, m.LocalBounds.Max.X);
    }
}
