using System.Numerics;

namespace Platform;

public enum PrimitiveKind { Custom, Cube, Sphere, Capsule, Cylinder, Cone, Plane, Quad }

/// <summary>
/// A primitive (unit sized: cube 1×1×1, sphere diameter 1, capsule 1 wide and 2 tall, cylinder and cone
/// 1 wide and 1 tall with their base at y = −0.5, plane 10×10 in xz, quad 1×1 in xy facing −z)
/// or a vertex list: three indices per triangle, wound so that Vector3.Cross(b − a, c − a) points out of
/// the surface (the front end turns that into its own culling order). Normals, colours and UVs are per
/// vertex and optional (white, no texture). Call <see cref="MarkChanged"/> after editing the arrays.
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

    int boundsVersion = -1;
    Vector3[]? boundsOf;
    Bounds bounds;

    /// <summary>Tells the front end (and the cached bounds) that the vertex data changed.</summary>
    public void MarkChanged() => Version++;

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Face normals averaged per vertex, from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int t = 0; t + 2 < Triangles.Length; t += 3)
        {
            int a = Triangles[t], b = Triangles[t + 1], c = Triangles[t + 2];
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }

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
            if (boundsVersion == Version && ReferenceEquals(boundsOf, Vertices)) return bounds;
            var b = new Bounds { Min = Vertices[0], Max = Vertices[0] };
            foreach (var v in Vertices) b.Encapsulate(v);
            bounds = b;
            boundsVersion = Version;
            boundsOf = Vertices;
            return b;
        }
    }
}

/// <summary>
/// Base of drawn components: an ordered list of material slots.
/// <para>Reading <see cref="Materials"/> (or <see cref="Material"/>) gives the renderer's own copies: a slot
/// that does not yet hold one of this renderer's copies gets a copy of its material, named authored name
/// + " (Instance)", made once and kept. Assigning <see cref="Materials"/> replaces the slots with the given
/// materials as they are (so shared ones draw shared until the next read copies them, as with any
/// authored material). <see cref="SharedMaterials"/> are the authored materials, shared with every copy of
/// the template; they stay untouched by instance edits.</para>
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The authored materials, shared with every copy of the template. Edit before the first read of <see cref="Materials"/>, or use <see cref="SetSharedMaterials"/>.</summary>
    public List<Material?> SharedMaterials = new();
    // The slots as drawn, made from the shared materials when first needed; a slot may be empty.
    [NotCopied] Material?[]? slots;
    public bool CastShadow = true;

    /// <summary>Suffix of the renderer's own material copies.</summary>
    public const string InstanceSuffix = " (Instance)";

    /// <summary>The renderer's own copies, one per slot (a new array each read; the copies are kept).</summary>
    public Material?[] Materials
    {
        get => (Material?[])EnsureOwnCopies().Clone();
        set => slots = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>The renderer's own copy of slot 0 (null without slots); reading it allocates nothing once the copies exist.</summary>
    public Material? Material
    {
        get { var own = EnsureOwnCopies(); return own.Length > 0 ? own[0] : null; }
        set
        {
            var s = EnsureSlots();
            if (s.Length == 0) slots = s = new Material?[1];
            s[0] = value;
        }
    }

    /// <summary>The authored material of slot 0.</summary>
    public Material? SharedMaterial
    {
        get => SharedMaterials.Count > 0 ? SharedMaterials[0] : null;
        set { if (SharedMaterials.Count == 0) SharedMaterials.Add(value); else SharedMaterials[0] = value; slots = null; }
    }

    /// <summary>Replaces the authored materials and drops any own copies.</summary>
    public void SetSharedMaterials(IEnumerable<Material?> materials)
    {
        SharedMaterials = new List<Material?>(materials);
        slots = null;
    }

    Material?[] EnsureSlots()
    {
        if (slots != null) return slots;
        var s = new Material?[SharedMaterials.Count];
        for (int i = 0; i < s.Length; i++) s[i] = SharedMaterials[i];
        return slots = s;
    }

    Material?[] EnsureOwnCopies()
    {
        var s = EnsureSlots();
        for (int i = 0; i < s.Length; i++)
        {
            var m = s[i];
            if (m == null || m.InstanceOwner == this) continue;
            s[i] = new Material(m) { Name = m.Name + InstanceSuffix, InstanceOwner = this };
        }
        return s;
    }

    /// <summary>What the front end draws for slot i: the slot's material (own copy or assigned), else the shared one.</summary>
    public Material? DrawnMaterial(int slot)
    {
        if (slots != null) return (uint)slot < (uint)slots.Length ? slots[slot] : null;
        return (uint)slot < (uint)SharedMaterials.Count ? SharedMaterials[slot] : null;
    }

    public int MaterialCount => slots?.Length ?? SharedMaterials.Count;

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
    public Mesh? Mesh;
    public override Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Transformed(Mesh.LocalBounds, Transform.LocalToWorld);
}

/// <summary>One part of a skinned renderer: a mesh placed relative to a bone, drawn with one material slot.</summary>
public sealed class SkinnedPart
{
    public Mesh? Mesh;
    /// <summary>The bone the part follows (a transform in the model's rig); null draws it at the renderer's object.</summary>
    public Transform? Bone;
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
