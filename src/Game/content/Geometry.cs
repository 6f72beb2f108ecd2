using System.Numerics;
using Platform;

namespace RunwayRush.Content;

/// <summary>
/// Collects boxes, cylinders, cones and spheres into one vertex-list mesh, so a whole static prop of one
/// material is a single draw. Triangles wind so that the cross product of their edges points outward.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> triangles = new();

    public int VertexCount => vertices.Count;
    public bool IsEmpty => vertices.Count == 0;

    static Matrix4x4 Pose(Vector3 center, Vector3 scale, Vector3 euler) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(euler)) * Matrix4x4.CreateTranslation(center);

    void AddVertex(Vector3 p, Vector3 n, Vector2 uv, in Matrix4x4 m, in Matrix4x4 normalMatrix)
    {
        vertices.Add(Vector3.Transform(p, m));
        var tn = Vector3.TransformNormal(n, normalMatrix);
        normals.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
        uvs.Add(uv);
    }

    // Adds a triangle, fixing its winding against the intended outward normal.
    void Tri(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        triangles.Add(a); triangles.Add(b); triangles.Add(c);
    }

    static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        return Matrix4x4.Transpose(inv);
    }

    /// <summary>An axis-aligned (before rotation) box of <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Vector3 euler = default)
    {
        var m = Pose(center, size, euler);
        var nm = NormalMatrix(m);
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int i0 = vertices.Count;
            AddVertex(n * 0.5f - u * 0.5f - v * 0.5f, n, new Vector2(0, 0), m, nm);
            AddVertex(n * 0.5f + u * 0.5f - v * 0.5f, n, new Vector2(1, 0), m, nm);
            AddVertex(n * 0.5f + u * 0.5f + v * 0.5f, n, new Vector2(1, 1), m, nm);
            AddVertex(n * 0.5f - u * 0.5f + v * 0.5f, n, new Vector2(0, 1), m, nm);
            var outward = Vector3.TransformNormal(n, nm);
            Tri(i0, i0 + 1, i0 + 2, outward);
            Tri(i0, i0 + 2, i0 + 3, outward);
        }
        return this;
    }

    /// <summary>A cylinder (or a cone when <paramref name="topRadius"/> is 0) along local y, centred on <paramref name="center"/>.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, Vector3 euler = default, int segments = 16, float topRadius = -1f)
    {
        if (topRadius < 0) topRadius = radius;
        var m = Pose(center, Vector3.One, euler);
        var nm = NormalMatrix(m);
        float h = height * 0.5f;
        float slope = (radius - topRadius) / MathF.Max(height, 1e-5f);
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            int i = vertices.Count;
            AddVertex(d0 * radius - Vector3.UnitY * h, n0, new Vector2(s / (float)segments, 0), m, nm);
            AddVertex(d1 * radius - Vector3.UnitY * h, n1, new Vector2((s + 1) / (float)segments, 0), m, nm);
            AddVertex(d1 * topRadius + Vector3.UnitY * h, n1, new Vector2((s + 1) / (float)segments, 1), m, nm);
            AddVertex(d0 * topRadius + Vector3.UnitY * h, n0, new Vector2(s / (float)segments, 1), m, nm);
            var outward = Vector3.TransformNormal(d0 + d1, nm);
            Tri(i, i + 1, i + 2, outward);
            if (topRadius > 0) Tri(i, i + 2, i + 3, outward);
            // Caps.
            var up = Vector3.TransformNormal(Vector3.UnitY, nm);
            if (topRadius > 0)
            {
                int c = vertices.Count;
                AddVertex(Vector3.UnitY * h, Vector3.UnitY, new Vector2(0.5f, 0.5f), m, nm);
                AddVertex(d0 * topRadius + Vector3.UnitY * h, Vector3.UnitY, Vector2.Zero, m, nm);
                AddVertex(d1 * topRadius + Vector3.UnitY * h, Vector3.UnitY, Vector2.One, m, nm);
                Tri(c, c + 1, c + 2, up);
            }
            int b = vertices.Count;
            AddVertex(-Vector3.UnitY * h, -Vector3.UnitY, new Vector2(0.5f, 0.5f), m, nm);
            AddVertex(d0 * radius - Vector3.UnitY * h, -Vector3.UnitY, Vector2.Zero, m, nm);
            AddVertex(d1 * radius - Vector3.UnitY * h, -Vector3.UnitY, Vector2.One, m, nm);
            Tri(b, b + 1, b + 2, -up);
        }
        return this;
    }

    public MeshBuilder Cone(Vector3 center, float radius, float height, Vector3 euler = default, int segments = 16) =>
        Cylinder(center, radius, height, euler, segments, 0f);

    /// <summary>An ellipsoid with the given radii.</summary>
    public MeshBuilder Sphere(Vector3 center, Vector3 radii, Vector3 euler = default, int rings = 8, int segments = 14)
    {
        var m = Pose(center, radii, euler);
        var nm = NormalMatrix(m);
        int start = vertices.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var p = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                AddVertex(p, p, new Vector2(s / (float)segments, r / (float)rings), m, nm);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                var outward = normals[a] + normals[d];
                if (r != 0) Tri(a, b, d, outward);
                if (r != rings - 1) Tri(a, d, c, outward);
            }
        return this;
    }

    public MeshBuilder Sphere(Vector3 center, float radius) => Sphere(center, new Vector3(radius));

    /// <summary>A flat heart in the xy plane facing −z, about <paramref name="size"/> wide, with some depth.</summary>
    public MeshBuilder Heart(Vector3 center, float size, float depth)
    {
        float r = size * 0.27f;
        Sphere(center + new Vector3(-r * 0.9f, r * 0.55f, 0), new Vector3(r, r, depth * 0.5f));
        Sphere(center + new Vector3(r * 0.9f, r * 0.55f, 0), new Vector3(r, r, depth * 0.5f));
        return Box(center + new Vector3(0, -r * 0.15f, 0), new Vector3(r * 1.9f, r * 1.9f, depth), new Vector3(0, 0, 45));
    }

    public Mesh Build(string name)
    {
        var colors = new Color[vertices.Count];
        Array.Fill(colors, Color.White);
        return new Mesh
        {
            Name = name,
            Primitive = PrimitiveKind.Custom,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UVs = uvs.ToArray(),
            Colors = colors,
            Triangles = triangles.ToArray(),
        };
    }
}

/// <summary>
/// Static geometry sorted by material: each material becomes one child with one merged mesh, so a prop
/// costs one draw per colour however many pieces it has.
/// </summary>
public sealed class MergedGeometry
{
    readonly List<(Material material, MeshBuilder builder)> groups = new();

    public MeshBuilder For(Material material)
    {
        foreach (var g in groups) if (g.material == material) return g.builder;
        var b = new MeshBuilder();
        groups.Add((material, b));
        return b;
    }

    /// <summary>Adds one renderer child per material under <paramref name="parent"/>.</summary>
    public void AttachTo(SceneObject parent, string name)
    {
        foreach (var (material, builder) in groups)
        {
            if (builder.IsEmpty) continue;
            var o = Build.Child(parent, name + "_" + material.Name);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = builder.Build(o.Name);
            r.SharedMaterials.Add(material);
        }
    }

    /// <summary>Puts a single material's mesh straight on <paramref name="target"/> (item pieces need their renderer on the root).</summary>
    public static MeshRenderer OnObject(SceneObject target, Material material, Action<MeshBuilder> shape)
    {
        var b = new MeshBuilder();
        shape(b);
        var r = target.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(target.Name);
        r.SharedMaterials.Add(material);
        return r;
    }
}
