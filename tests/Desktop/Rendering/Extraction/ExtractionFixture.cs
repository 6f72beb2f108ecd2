/*
 * Gives extraction tests a running headless engine, one main camera and a SceneExtractor that is
 * kept for the whole test. A test builds its scene with Shape, Cube or Figure, calls Frame or
 * Frames to step the engine and extract the picture, and then measures the opaque batches with
 * OpaqueTriangles or DrawsInside. Disposing of the fixture ends the engine, so overrides of
 * Dispose must call the base.
 */
using System.Numerics;
using Platform;
using RunwayRush.Desktop.Rendering.Extraction;

namespace RunwayRush.Tests.Desktop.Rendering.Extraction;

/// <summary>A headless engine with a camera at (0, 1, −5) looking down +z, and small scene builders.</summary>
public abstract class ExtractionFixture : IDisposable
{
    protected const float Aspect = 540f / 960f, ViewHeight = 960f;
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the
    /// camera object is created. Its size must match Aspect and ViewHeight.
    /// </summary>
    protected readonly HeadlessHost Host = new(width: 540, height: 960);
    protected readonly SceneExtractor Extractor = new();
    protected readonly Camera Camera;

    protected ExtractionFixture()
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = o.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        o.Transform.Position = new Vector3(0, 1, -5);
    }

    public virtual void Dispose() => Host.Dispose();

    /// <summary>One engine frame, then the extraction of its picture.</summary>
    protected RenderFrame Frame()
    {
        Host.Frames(1);
        return Extractor.Extract(Host.Engine, Aspect, ViewHeight);
    }

    /// <summary>
    /// Extracts after every step, not just the last, so whatever the extractor carries between
    /// frames is kept up to date. Returns null when n is 0.
    /// </summary>
    protected RenderFrame Frames(int n)
    {
        RenderFrame f = null;
        for (int i = 0; i < n; i++) f = Frame();
        return f;
    }

    protected static MeshRenderer Shape(string name, Mesh mesh, Vector3 position, Color color, SceneObject parent = null, float scale = 1f, int queue = -1)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        // Set after parenting and in world space, so the shape lands at this position whatever its
        // parent's; the scale is local and combines with the parent's.
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(scale);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials.Add(new Material(name, color) { RenderQueue = queue });
        return r;
    }

    protected static MeshRenderer Cube(string name, Vector3 position, SceneObject parent = null) => Shape(name, Mesh.Cube, position, Color.White, parent);

    /// <summary>A small figure: a skinned renderer with a body and a head on two bones, feet at <paramref name="feet"/>.</summary>
    protected static SceneObject Figure(string name, Vector3 feet)
    {
        var root = new SceneObject(name);
        root.Transform.Position = feet;
        // The offsets add up along the chain: the hips sit 0.5 above the feet and the head 1.0
        // above them. Moving a bone moves the part bound to it.
        var hips = new SceneObject("Hips"); hips.Transform.SetParent(root.Transform, false); hips.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var head = new SceneObject("Head"); head.Transform.SetParent(hips.Transform, false); head.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.SharedMaterials.Add(new Material(name, Color.White));
        r.Parts.Add(new SkinnedPart { Mesh = Mesh.Capsule, Bone = hips.Transform, Scale = new Vector3(0.4f, 0.3f, 0.3f) });
        r.Parts.Add(new SkinnedPart { Mesh = Mesh.Sphere, Bone = head.Transform, Scale = new Vector3(0.3f) });
        return root;
    }

    /// <summary>Triangles of everything opaque the frame draws.</summary>
    protected static int OpaqueTriangles(RenderFrame f)
    {
        int n = 0;
        foreach (var b in f.Opaque) n += b.TriangleCount;
        return n;
    }

    /// <summary>Whether any drawn opaque vertex lies inside the box.</summary>
    protected static bool DrawsInside(RenderFrame f, Vector3 min, Vector3 max)
    {
        foreach (var b in f.Opaque)
            for (int i = 0; i < b.IndexCount; i++)
            {
                // Goes through the indices, so a vertex that no triangle uses does not count. The
                // box includes its borders, and a triangle crossing it with all corners outside is
                // not reported.
                var p = b.Positions[b.Indices[i]];
                if (p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z) return true;
            }
        return false;
    }
}
