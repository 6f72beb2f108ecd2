/*
 * Checks how a mesh becomes drawable geometry: MeshForm.Of splits it into pieces with levels of
 * falling triangle count, LevelFor picks a level from the size on screen, HiddenFaces.Remove drops
 * buried triangles, and MeshLibrary shares one form between meshes of equal content. Several tests
 * build their input with Spheres, where the spacing of the centres decides whether one piece or
 * several come out. WorstDistance and Distance measure a lighter level against the full one
 * independently of the errors the form reports. The library test carries state from frame to
 * frame, so its steps depend on their order.
 */
using System.Numerics;
using Platform;
using RunwayRush.Desktop.Rendering.Extraction;
using Xunit;

namespace RunwayRush.Tests.Desktop.Rendering.Extraction;

public class MeshFormTests
{
    static Mesh Spheres(params Vector3[] centres)
    {
        var b = new MeshBuilder();
        foreach (var c in centres) b.Sphere(c, 0.1f);
        return b.Build("Spheres");
    }

    /// <summary>
    /// One-sided: for each full vertex the nearest point of the lighter surface, then the largest
    /// of those distances. A lighter level without triangles would leave float.MaxValue, which no
    /// range check lets pass.
    /// </summary>
    static float WorstDistance(Geometry full, Geometry light)
    {
        float worst = 0;
        foreach (var p in full.Positions)
        {
            float best = float.MaxValue;
            for (int t = 0; t < light.Indices.Length; t += 3)
                best = MathF.Min(best, Distance(p, light.Positions[light.Indices[t]], light.Positions[light.Indices[t + 1]], light.Positions[light.Indices[t + 2]]));
            worst = MathF.Max(worst, best);
        }
        return worst;
    }

    // Brute force over a fine grid of the triangle: plenty for a test.
    static float Distance(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // With n = 12 this tries 91 points, corners included. A sample can only be as near as the
        // true closest point or farther, so the result errs on the high side.
        float best = float.MaxValue;
        const int n = 12;
        for (int i = 0; i <= n; i++)
            for (int j = 0; i + j <= n; j++)
                best = MathF.Min(best, Vector3.Distance(p, a + (b - a) * (i / (float)n) + (c - a) * (j / (float)n)));
        return best;
    }

    [Fact]
    public void LighterLevelsOfAVertexListHaveFewerTrianglesFaceOutAndStayNearTheSurface()
    {
        // The centres are 0.13 apart and the radii 0.1, so the spheres overlap and have to come
        // out as a single piece.
        var piece = Assert.Single(MeshForm.Of(Spheres(Vector3.Zero, new Vector3(0.12f, 0.05f, 0))).Pieces);
        Assert.True(piece.Lods.Length >= 3);
        for (int k = 1; k < piece.Lods.Length; k++)
        {
            var g = piece.Lods[k];
            Assert.True(g.TriangleCount < piece.Lods[k - 1].TriangleCount);
            Assert.True(piece.Errors[k] >= piece.Errors[k - 1]);
            for (int t = 0; t < g.Indices.Length; t += 3)
            {
                int a = g.Indices[t], b = g.Indices[t + 1], c = g.Indices[t + 2];
                // The winding must agree with the stored vertex normals. Comparing with > 0 also
                // rejects a triangle collapsed to no area, whose cross product is zero.
                var face = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
                Assert.True(Vector3.Dot(face, g.Normals[a] + g.Normals[b] + g.Normals[c]) > 0, $"level {k} triangle {t / 3} faces inward");
            }
        }
        // The error that picks a level is about the real one (measured against the full surface).
        var half = piece.Lods[1];
        // The margin has to absorb the high reading of the sampled distance as well as the
        // estimate's own inaccuracy.
        Assert.InRange(WorstDistance(piece.Lods[0], half), 0f, piece.Errors[1] * 1.5f + 1e-4f);
    }

    [Fact]
    public void CreasedShapesKeepTheirCornersAndPrimitivesTheirOwnLevels()
    {
        var box = new MeshBuilder().Box(Vector3.Zero, new Vector3(1, 2, 3)).Build("Box");
        var piece = Assert.Single(MeshForm.Of(box).Pieces);
        // Flat faces and sharp corners leave nothing to simplify, so level 0 is the only one.
        Assert.Single(piece.Lods);

        var sphere = MeshForm.Of(Mesh.Sphere);
        Assert.True(sphere.IsPrimitive);
        var lods = Assert.Single(sphere.Pieces).Lods;
        Assert.True(lods[0].TriangleCount > lods[^1].TriangleCount);
        Assert.Single(Assert.Single(MeshForm.Of(Mesh.Cube).Pieces).Lods);
    }

    [Fact]
    public void AMergedMeshSpreadAlongATrackSplitsIntoNearbyGroups()
    {
        var centres = new Vector3[10];
        // Neighbours alternate sides and lie about 8.5 apart (6 across, 6 along), while those on
        // the same side are 12 apart, so hardly any two belong together.
        for (int i = 0; i < centres.Length; i++) centres[i] = new Vector3(i % 2 == 0 ? -3 : 3, 1, i * 6);
        var form = MeshForm.Of(Spheres(centres));
        Assert.True(form.Pieces.Length >= 8, $"{form.Pieces.Length} pieces");
        int triangles = 0;
        foreach (var p in form.Pieces)
        {
            Assert.True((p.Max - p.Min).Length() < 2 * MeshForm.GroupSize);
            triangles += p.Lods[0].TriangleCount;
        }
        // The full levels of the pieces must add up to the whole mesh: splitting neither loses a
        // triangle nor puts one in two pieces.
        Assert.Equal(Geometry.For(Spheres(centres)).TriangleCount, triangles);
    }

    [Theory]
    [InlineData(2f, 0)]     // large on screen: full detail
    [InlineData(0.3f, 1)]
    [InlineData(0.002f, -1)] // a speck
    public void TheLevelFollowsTheSizeOnScreen(float scale, int expectedAtMost)
    {
        // The pair is 0.32 wide: at 100 pixels per unit that is 64 pixels at scale 2, about 10 at
        // 0.3 and far below one at 0.002.
        var form = MeshForm.Of(Spheres(Vector3.Zero, new Vector3(0.12f, 0.05f, 0)));
        var piece = form.Pieces[0];
        int level = form.LevelFor(piece, scale, scale, pixelsPerUnit: 100f);
        // 0 and -1 (draw nothing) must match exactly; a positive value is the lowest level
        // accepted, with the coarsest as the upper end.
        if (expectedAtMost <= 0) Assert.Equal(expectedAtMost, level);
        else Assert.InRange(level, expectedAtMost, piece.Lods.Length - 1);
    }

    [Fact]
    public void TrianglesInsideAnotherSolidPartOfTheMeshAreDropped()
    {
        // A small sphere wholly inside a big one, a third half in and half out.
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, 0.5f);
        b.Sphere(new Vector3(0.1f, 0, 0), 0.2f);
        b.Sphere(new Vector3(0.5f, 0, 0), 0.1f);
        var full = Geometry.For(b.Build("Blobs"));
        int one = Geometry.For(new MeshBuilder().Sphere(Vector3.Zero, 0.5f).Build("One")).TriangleCount;
        var seen = HiddenFaces.Remove(full);
        // With N triangles per sphere, the two bounds keep the result between 1.5 N and 2.5 N of
        // the original 3 N.
        Assert.True(seen.TriangleCount < full.TriangleCount - one + one / 2, $"{seen.TriangleCount} of {full.TriangleCount}");
        Assert.True(seen.TriangleCount > 2 * one - one / 2, "the big sphere and the outer half of the third stay");
        // The small sphere reaches no farther than 0.3 from the origin, so any vertex left of it
        // fails both conditions. The second one admits the third sphere's triangles that straddle
        // the big surface.
        foreach (var p in seen.Positions) Assert.True(p.Length() > 0.45f || p.X > 0.38f, $"{p} should be hidden");

        // An open part hides nothing, not even what lies behind all of its faces.
        var open = new MeshBuilder().Quad(Vector3.Zero, Vector2.One).Sphere(new Vector3(0, 0, 0.5f), 0.1f).Build("Screen");
        var g = Geometry.For(open);
        Assert.Equal(g.TriangleCount, HiddenFaces.Remove(g).TriangleCount);
    }

    [Fact]
    public void MeshesWithTheSameContentShareOneFormUntilTheLastOfThemGoes()
    {
        // Each level builds its meshes anew: the same lamp twice is one form, a different one its own.
        var library = new MeshLibrary();
        var lamp = Spheres(Vector3.Zero, new Vector3(0.12f, 0.05f, 0));
        var again = Spheres(Vector3.Zero, new Vector3(0.12f, 0.05f, 0));
        var other = Spheres(Vector3.Zero, new Vector3(0.3f, 0, 0));
        var shared = library.Of(lamp);
        Assert.Same(shared, library.Of(again));
        Assert.NotSame(shared, library.Of(other));
        Assert.Equal((2, 3), (library.Count, library.MeshCount));

        // One of the two changed: it has a form of its own, and the other keeps the shared one.
        again.Vertices[0] += new Vector3(0.01f, 0, 0);
        // The vertex array was edited in place, so the change has to be announced before the
        // library is asked again.
        again.MarkChanged();
        var changed = library.Of(again);
        Assert.NotSame(shared, changed);
        Assert.Same(shared, library.Of(lamp));
        Assert.Empty(library.Released);

        // Unused for long, the others go; the one still drawn stays, and goes once it is not drawn either.
        for (int i = 0; i <= MeshLibrary.KeepFrames * 2; i++) { library.NextFrame(); library.Of(lamp); }
        Assert.Equal((1, 1), (library.Count, library.MeshCount));
        Assert.Same(shared, library.Of(lamp));
        // Collected after every NextFrame, because the test does not know in which frame the form
        // is let go.
        var gone = new List<Geometry>();
        for (int i = 0; i <= MeshLibrary.KeepFrames * 2; i++) { library.NextFrame(); gone.AddRange(library.Released); }
        Assert.Equal(0, library.Count);
        Assert.All(shared.Pieces.SelectMany(p => p.Lods), g => Assert.Contains(g, gone));
    }
}
