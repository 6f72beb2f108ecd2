using System.Numerics;

namespace Platform;

public enum PrimitiveKind { Custom, Cube, Sphere, Capsule, Cylinder, Cone, Plane, Quad }

/// <summary>
/// A primitive (unit sized: cube 1×1×1, sphere diameter 1, capsule 1 wide and 2 tall, cylinder and cone
/// 1 wide and 1 tall with their base at y = −0.5, plane 10×10 in xz, quad 1×1 in xy facing −z)
/// or a vertex list (triangles, counter-clockwise seen from outside in scene coordinates).
/// </summary>
public sealed class Mesh : Asset
{
    public PrimitiveKind Primitive;
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Color[] Colors = Array.Empty<Color>();
    public Vector2[] UVs = Array.Empty<Vector2>();
    public int[] Triangles = Array.Empty<int>();
    /// <summary>Bumped when the vertex data changes so the front end rebuilds its copy.</summary>
    public int Version;

    static readonly Dictionary<PrimitiveKind, Mesh> primitives = new();

    /// <summary>The shared mesh of a primitive.</summary>
    public static Mesh Get(PrimitiveKind kind)
    {
        lock (primitives)
        {
            if (!primitives.TryGetValue(kind, out var m))
                primitives[kind] = m = new Mesh { Primitive = kind, Name = kind.ToString() };
            return m;
        }
    }

    public static Mesh Cube => Get(PrimitiveKind.Cube);
    public static Mesh Sphere => Get(PrimitiveKind.Sphere);
    public static Mesh Capsule => Get(PrimitiveKind.Capsule);
    public static Mesh Cylinder => Get(PrimitiveKind.Cylinder);
    public static Mesh Cone => Get(PrimitiveKind.Cone);
    public static Mesh Plane => Get(PrimitiveKind.Plane);
    public static Mesh Quad => Get(PrimitiveKind.Quad);

    /// <summary>Local bounds of the mesh.</summary>
    public Bounds LocalBounds
    {
        get
        {
            switch (Primitive)
            {
                case PrimitiveKind.Cube: return new Bounds(Vector3.Zero, Vector3.One);
                case PrimitiveKind.Sphere: return new Bounds(Vector3.Zero, Vector3.One);
                case PrimitiveKind.Capsule: return new Bounds(Vector3.Zero, new Vector3(1, 2, 1));
                case PrimitiveKind.Cylinder:
                case PrimitiveKind.Cone: return new Bounds(Vector3.Zero, Vector3.One);
                case PrimitiveKind.Plane: return new Bounds(Vector3.Zero, new Vector3(10, 0, 10));
                case PrimitiveKind.Quad: return new Bounds(Vector3.Zero, new Vector3(1, 1, 0));
            }
            if (Vertices.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
            var b = new Bounds { Min = Vertices[0], Max = Vertices[0] };
            foreach (var v in Vertices) b.Encapsulate(v);
            return b;
        }
    }
}

/// <summary>
/// Base of drawn components: an ordered list of materials. Reading <see cref="Materials"/> gives the
/// renderer's own copies (made once, named authored name + " (Instance)"); assigning replaces them.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The authored materials, shared with every copy of the template.</summary>
    public List<Material> SharedMaterials = new();
    [NotCopied] Material[] instances;
    public bool CastShadow = true;

    public Material[] Materials
    {
        get
        {
            if (instances == null)
            {
                instances = new Material[SharedMaterials.Count];
                for (int i = 0; i < instances.Length; i++)
                {
                    var src = SharedMaterials[i];
                    if (src == null) continue;
                    instances[i] = new Material(src) { Name = src.Name + " (Instance)" };
                }
            }
            return (Material[])instances.Clone();
        }
        set
        {
            instances = value == null ? null : (Material[])value.Clone();
        }
    }

    /// <summary>The renderer's first material, as an own copy.</summary>
    public Material Material
    {
        get { var m = Materials; return m.Length > 0 ? m[0] : null; }
        set { var m = Materials; if (m.Length == 0) m = new Material[1]; m[0] = value; Materials = m; }
    }

    /// <summary>What the front end draws for slot i: the own copy if one was made, else the shared one.</summary>
    public Material DrawnMaterial(int slot)
    {
        if (instances != null) return slot < instances.Length ? instances[slot] : null;
        return slot < SharedMaterials.Count ? SharedMaterials[slot] : null;
    }

    public int MaterialCount => instances?.Length ?? SharedMaterials.Count;

    /// <summary>World-space bounds.</summary>
    public abstract Bounds WorldBounds { get; }

    protected static Bounds Transformed(Bounds local, Matrix4x4 m)
    {
        var b = new Bounds { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? local.Min.X : local.Max.X, (i & 2) == 0 ? local.Min.Y : local.Max.Y, (i & 4) == 0 ? local.Min.Z : local.Max.Z);
            b.Encapsulate(Vector3.Transform(p, m));
        }
        return b;
    }
}

/// <summary>Draws one mesh at its object's transform with material slot 0 (and more slots for sub-parts of custom meshes).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh Mesh;
    public override Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Transformed(Mesh.LocalBounds, Transform.LocalToWorld);
}

/// <summary>One part of a skinned renderer: a mesh placed relative to a bone, drawn with one material slot.</summary>
public sealed class SkinnedPart
{
    public Mesh Mesh;
    /// <summary>The bone the part follows (a transform in the model's rig).</summary>
    public Transform Bone;
    public Vector3 Offset;
    public Vector3 EulerOffset;
    public Vector3 Scale = Vector3.One;
    public int MaterialSlot;

    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(EulerOffset)) * Matrix4x4.CreateTranslation(Offset);
}

/// <summary>Draws parts bound to bones of the object's rig, each with one of the ordered material slots.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public List<SkinnedPart> Parts = new();

    public override Bounds WorldBounds
    {
        get
        {
            if (Parts.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
            foreach (var p in Parts)
            {
                var bone = p.Bone ?? Transform;
                if (p.Mesh == null) continue;
                b.Encapsulate(Transformed(p.Mesh.LocalBounds, p.LocalMatrix * bone.LocalToWorld));
            }
            return b;
        }
    }
}
