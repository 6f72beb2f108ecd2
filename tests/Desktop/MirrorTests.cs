/*
 * Checks that the renderer's view and projection math agrees with the engine's camera, and that
 * mesh geometry reaches the renderer with a consistent winding. The camera tests get a headless
 * host and a main camera from CameraAt, turn the camera into one view-projection matrix and push
 * points through ViewMath to compare device coordinates, pixels or winding signs. The geometry
 * tests go through Geometry.For and compare triangle cross products with the stored normals. The
 * host stays alive until the end of each camera test, where a using declaration disposes of it.
 */
using System.Numerics;
using Platform;
using RunwayRush.Desktop.Rendering.Extraction;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>The scene is left-handed on screen (+x right when looking along +z); the renderer's matrices must agree.</summary>
public class MirrorTests
{
    /// <summary>
    /// Hands the host back with the camera because the caller has to dispose of it. Its 540 by 960
    /// size must match the aspect in ViewProjection, or the pixel comparison with the engine
    /// drifts.
    /// </summary>
    static (HeadlessHost host, Camera cam) CameraAt(Vector3 pos, Vector3 euler, float fov = 60f)
    {
        var host = new HeadlessHost(width: 540, height: 960);
        var o = new SceneObject("Cam") { Tag = "MainCamera" };
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        o.Transform.Position = pos;
        o.Transform.EulerAngles = euler;
        return (host, cam);
    }

    /// <summary>
    /// System.Numerics transforms row vectors, so the view matrix stands on the left and is applied
    /// first.
    /// </summary>
    static Matrix4x4 ViewProjection(Camera cam) => ViewMath.View(cam) * ViewMath.Projection(cam, 540f / 960f);

    [Fact]
    public void PlusXIsOnTheRightAndPlusYOnTop()
    {
        var (host, cam) = CameraAt(Vector3.Zero, Vector3.Zero);
        using var hostScope = host;
        var vp = ViewProjection(cam);
        var right = ViewMath.ToNdc(new Vector3(1, 0, 5), vp, out var w);
        var up = ViewMath.ToNdc(new Vector3(0, 1, 5), vp, out _);
        Assert.True(w > 0);
        // A mirrored x axis would make this negative; the margin also rejects a point stuck at the
        // centre.
        Assert.True(right.X > 0.1f);
        Assert.True(up.Y > 0.1f);
        // Nearer points have smaller depth.
        Assert.True(ViewMath.ToNdc(new Vector3(0, 0, 2), vp, out _).Z < ViewMath.ToNdc(new Vector3(0, 0, 50), vp, out _).Z);
    }

    [Fact]
    public void PositiveYawTurnsTheRunnerToTheRightOnScreen()
    {
        // The race camera: behind and above the runner, looking down the track.
        var (host, cam) = CameraAt(new Vector3(0, 4, -6), new Vector3(20, 0, 0));
        using var hostScope = host;
        var vp = ViewProjection(cam);
        var runner = new SceneObject("Runner");
        runner.Transform.EulerAngles = new Vector3(0, 30, 0); // what a drag to the right does
        // A yaw of 30 degrees turns +z toward +x, so the point 2 units ahead is about (1, 0,
        // 1.73): to the right of the runner, and further away.
        var ahead = runner.Transform.Position + runner.Transform.Forward * 2f;
        var at = ViewMath.ToNdc(runner.Transform.Position, vp, out _);
        var to = ViewMath.ToNdc(ahead, vp, out _);
        Assert.True(to.X > at.X + 0.05f, $"heading went from {at.X} to {to.X}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 60f)]
    [InlineData(0f, 4f, -6f, 45f)]
    [InlineData(3f, 2f, 1f, 75f)]
    public void ProjectionAgreesWithTheEngineCamera(float x, float y, float z, float fov)
    {
        var (host, cam) = CameraAt(new Vector3(x, y, z), new Vector3(15, 30, 0), fov);
        using var hostScope = host;
        var vp = ViewProjection(cam);
        foreach (var p in new[] { new Vector3(1, 0, 8), new Vector3(-2, 1, 12), new Vector3(4, -1, 20) })
        {
            // The sample points are given in camera space and carried into the world by the
            // camera's own pose, so they stay in front of it for each row of data.
            var world = cam.Transform.Position + Vector3.Transform(p, cam.Transform.Rotation);
            var expected = cam.WorldToScreenPoint(world);
            var ndc = ViewMath.ToNdc(world, vp, out var w);
            var screen = ViewMath.NdcToScreen(ndc, 540, 960);
            Assert.Equal(expected.X, screen.X, 2);
            Assert.Equal(expected.Y, screen.Y, 2);
            // The engine's screen point carries the view depth in Z, which has to equal clip-space
            // w: about 8 for the first sample.
            Assert.Equal(expected.Z, w, 3);
        }
    }

    [Fact]
    public void OutwardFacesWindClockwiseOnScreenSoGLFrontFacesAreCulled()
    {
        var (host, cam) = CameraAt(new Vector3(0, 0, -5), Vector3.Zero);
        using var hostScope = host;
        var vp = ViewProjection(cam);
        var g = Geometry.For(Mesh.Cube);
        int facing = 0;
        for (int i = 0; i < g.Indices.Length; i += 3)
        {
            Vector3 a = g.Positions[g.Indices[i]], b = g.Positions[g.Indices[i + 1]], c = g.Positions[g.Indices[i + 2]];
            var n = g.Normals[g.Indices[i]];
            float winding = ViewMath.ScreenWinding(a, b, c, vp);
            // A face looks at the camera when its normal points to the camera's side of its plane.
            // With the camera on the z axis, a side face at x = h gives a dot product of -h, so
            // only the near face passes.
            if (Vector3.Dot(n, cam.Transform.Position - a) > 0) { Assert.True(winding < 0); facing++; }
            else Assert.True(winding >= 0);
        }
        Assert.Equal(2, facing); // the two triangles of the face toward the camera
    }

    [Theory]
    [InlineData(PrimitiveKind.Cube)]
    [InlineData(PrimitiveKind.Sphere)]
    [InlineData(PrimitiveKind.Capsule)]
    [InlineData(PrimitiveKind.Cylinder)]
    [InlineData(PrimitiveKind.Cone)]
    [InlineData(PrimitiveKind.Plane)]
    [InlineData(PrimitiveKind.Quad)]
    public void PrimitivesHaveTheirDocumentedSizeAndOutwardWinding(PrimitiveKind kind)
    {
        var mesh = Mesh.Get(kind);
        // Coarser levels of detail must keep the same bounds and winding as the finest one.
        for (int lod = 0; lod < Geometry.LodCount; lod++) CheckPrimitive(kind, mesh, Geometry.For(mesh, lod));
    }

    static void CheckPrimitive(PrimitiveKind kind, Mesh mesh, Geometry g)
    {
        Assert.NotEmpty(g.Indices);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var b = mesh.LocalBounds;
        Assert.True(Vector3.Distance(b.Min, min) < 1e-3f && Vector3.Distance(b.Max, max) < 1e-3f, $"{kind}: {min}..{max}");
        for (int i = 0; i < g.Indices.Length; i += 3)
        {
            int ia = g.Indices[i], ib = g.Indices[i + 1], ic = g.Indices[i + 2];
            var face = Vector3.Cross(g.Positions[ib] - g.Positions[ia], g.Positions[ic] - g.Positions[ia]);
            // Summing the three vertex normals gives a fair outward direction on smooth shapes,
            // where they differ. A triangle without area gives zero and passes.
            Assert.True(Vector3.Dot(face, g.Normals[ia] + g.Normals[ib] + g.Normals[ic]) >= 0, $"{kind} triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void VertexListsWithInwardWindingOrBadIndicesAreRepaired()
    {
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            // Clockwise seen from above (face normal down) and a triangle pointing past the vertices.
            Triangles = new[] { 0, 1, 2, 0, 1, 7 },
        };
        // The first triangle's cross product is (1,0,0) × (0,0,1) = (0,-1,0), against normals that
        // point up, so it has to be flipped. Index 7 lies beyond the three vertices, so the second
        // triangle has to be dropped, which leaves 3 indices.
        var g = Geometry.For(mesh);
        Assert.Equal(3, g.Indices.Length);
        var face = Vector3.Cross(g.Positions[g.Indices[1]] - g.Positions[g.Indices[0]], g.Positions[g.Indices[2]] - g.Positions[g.Indices[0]]);
        Assert.True(face.Y > 0);
    }
}
