using System.Numerics;
using Platform;

namespace RunwayRush.Desktop.Rendering.Extraction;

/// <summary>
/// Indexed triangles on the CPU in scene coordinates: outward normals, and each triangle's winding
/// agrees with its normal ((b − a) × (c − a) points outward).
/// </summary>
public sealed class Geometry
{
    public Vector3[] Positions;
    public Vector3[] Normals;
    public Vector2[] UVs;
    /// <summary>Per-vertex colour multiplied with the material colour; null for white.</summary>
    public Color[] Colors;
    public ushort[] Indices;
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    Vector3 min, max;
    bool bounded;

    /// <summary>Corners of the box around the vertices (zero for none).</summary>
    public Vector3 Min { get { Bound(); return min; } }
    public Vector3 Max { get { Bound(); return max; } }

    void Bound()
    {
        if (bounded) return;
        if (Positions.Length == 0) min = max = Vector3.Zero;
        else
        {
            min = max = Positions[0];
            foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        }
        bounded = true;
    }

    /// <summary>Levels of detail for the round primitives: 0 for small or far, 2 for large and near.</summary>
    public const int LodCount = 3;

    /// <summary>The drawn form of a scene mesh: primitives at their documented sizes, vertex lists as given (cleaned up).</summary>
    public static Geometry For(Mesh mesh, int lod = LodCount - 1) => mesh.Primitive switch
    {
        PrimitiveKind.Cube => Box(),
        PrimitiveKind.Sphere => lod switch { 0 => Sphere(8, 6), 1 => Sphere(12, 8), _ => Sphere(16, 10) },
        PrimitiveKind.Capsule => lod switch { 0 => Capsule(8, 2), 1 => Capsule(12, 3), _ => Capsule(16, 4) },
        PrimitiveKind.Cylinder => Cylinder(lod switch { 0 => 8, 1 => 12, _ => 20 }, 0.5f, 0.5f),
        PrimitiveKind.Cone => Cylinder(lod switch { 0 => 8, 1 => 12, _ => 20 }, 0.5f, 0f),
        PrimitiveKind.Plane => Grid(10f),
        PrimitiveKind.Quad => Quad(),
        _ => FromVertexList(mesh),
    };

    /// <summary>A still lighter form of a round primitive, for a few pixels on screen; null for the others.</summary>
    public static Geometry Lightest(Mesh mesh) => mesh.Primitive switch
    {
        PrimitiveKind.Sphere => Sphere(6, 4),
        PrimitiveKind.Capsule => Capsule(6, 2),
        PrimitiveKind.Cylinder => Cylinder(6, 0.5f, 0.5f),
        PrimitiveKind.Cone => Cylinder(6, 0.5f, 0f),
        _ => null,
    };

    /// <summary>Whether the mesh has more than one level of detail.</summary>
    public static bool HasLods(Mesh mesh) => mesh.Primitive is PrimitiveKind.Sphere or PrimitiveKind.Capsule or PrimitiveKind.Cylinder or PrimitiveKind.Cone;

    sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<ushort> I = new();
        public int Add(Vector3 p, Vector3 n, Vector2 uv) { P.Add(p); N.Add(n); T.Add(uv); return P.Count - 1; }
        /// <summary>Adds a triangle, flipping it if its winding disagrees with the vertex normals.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0) (b, c) = (c, b);
            I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c);
        }
        public Geometry Build() => new() { Positions = P.ToArray(), Normals = N.ToArray(), UVs = T.ToArray(), Indices = I.ToArray() };
    }

    static Geometry Box()
    {
        var b = new Builder();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new(0, 0));
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new(1, 0));
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new(1, 1));
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new(0, 1));
            b.Tri(i0, i1, i2); b.Tri(i0, i2, i3);
        }
        return b.Build();
    }

    /// <summary>A latitude-longitude sphere of diameter 1.</summary>
    public static Geometry Sphere(int slices, int stacks) => Rounded(slices, stacks, 0f, 0.5f);

    /// <summary>Cylinder of height 1 and radius 0.5 plus two half spheres: 2 tall, 1 wide.</summary>
    public static Geometry Capsule(int slices, int capStacks) => Rounded(slices, capStacks * 2, 0.5f, 0.5f);

    /// <summary>A sphere split at its equator and pulled apart by 2 × <paramref name="halfCylinder"/>.</summary>
    static Geometry Rounded(int slices, int stacks, float halfCylinder, float r)
    {
        var b = new Builder();
        int rows = stacks + 1 + (halfCylinder > 0 ? 1 : 0);
        var ring = new List<int>();
        int half = stacks / 2;
        for (int s = 0; s <= stacks; s++)
        {
            // Duplicate the equator row when there is a cylinder between the halves.
            for (int dup = 0; dup < (halfCylinder > 0 && s == half ? 2 : 1); dup++)
            {
                float phi = MathF.PI * s / stacks; // 0 at the top
                float y = MathF.Cos(phi) * r, rr = MathF.Sin(phi) * r;
                float shift = halfCylinder <= 0 ? 0 : (s < half || (s == half && dup == 0) ? halfCylinder : -halfCylinder);
                for (int i = 0; i <= slices; i++)
                {
                    float th = 2 * MathF.PI * i / slices;
                    var n = new Vector3(MathF.Sin(th) * MathF.Sin(phi), MathF.Cos(phi), MathF.Cos(th) * MathF.Sin(phi));
                    b.Add(new Vector3(MathF.Sin(th) * rr, y + shift, MathF.Cos(th) * rr), n, new((float)i / slices, 1f - (float)s / stacks));
                }
            }
        }
        for (int row = 0; row < rows - 1; row++)
            for (int i = 0; i < slices; i++)
            {
                int a = row * (slices + 1) + i, c = a + slices + 1;
                if (b.P[a] != b.P[a + 1]) b.Tri(a, c, a + 1);
                if (b.P[c] != b.P[c + 1]) b.Tri(a + 1, c, c + 1);
            }
        return b.Build();
    }

    /// <summary>Height 1 from y = −0.5 to 0.5, bottom radius <paramref name="r0"/>, top radius <paramref name="r1"/> (0 for a cone).</summary>
    static Geometry Cylinder(int slices, float r0, float r1)
    {
        var b = new Builder();
        float slope = r0 - r1; // side normal tilts up by the radius change over height 1
        for (int i = 0; i <= slices; i++)
        {
            float th = 2 * MathF.PI * i / slices;
            var dir = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Add(dir * r0 + new Vector3(0, -0.5f, 0), n, new((float)i / slices, 0));
            b.Add(dir * r1 + new Vector3(0, 0.5f, 0), n, new((float)i / slices, 1));
        }
        for (int i = 0; i < slices; i++)
        {
            int a = i * 2;
            b.Tri(a, a + 1, a + 2);
            if (r1 > 0) b.Tri(a + 1, a + 3, a + 2);
        }
        Cap(b, slices, -0.5f, r0, -Vector3.UnitY);
        if (r1 > 0) Cap(b, slices, 0.5f, r1, Vector3.UnitY);
        return b.Build();
    }

    static void Cap(Builder b, int slices, float y, float r, Vector3 n)
    {
        int centre = b.Add(new Vector3(0, y, 0), n, new(0.5f, 0.5f));
        int first = b.P.Count;
        for (int i = 0; i <= slices; i++)
        {
            float th = 2 * MathF.PI * i / slices;
            b.Add(new Vector3(MathF.Sin(th) * r, y, MathF.Cos(th) * r), n, new(0.5f + MathF.Sin(th) * 0.5f, 0.5f + MathF.Cos(th) * 0.5f));
        }
        for (int i = 0; i < slices; i++) b.Tri(centre, first + i, first + i + 1);
    }

    /// <summary>A flat square of <paramref name="size"/> in xz facing up, split so fog and lighting vary across it.</summary>
    static Geometry Grid(float size)
    {
        var b = new Builder();
        const int n = 4;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                b.Add(new Vector3((x / (float)n - 0.5f) * size, 0, (z / (float)n - 0.5f) * size), Vector3.UnitY, new(x / (float)n, z / (float)n));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x;
                b.Tri(a, a + 1, a + n + 1); b.Tri(a + 1, a + n + 2, a + n + 1);
            }
        return b.Build();
    }

    static Geometry Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 0));
        int i1 = b.Add(new(0.5f, -0.5f, 0), n, new(1, 0));
        int i2 = b.Add(new(0.5f, 0.5f, 0), n, new(1, 1));
        int i3 = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 1));
        b.Tri(i0, i1, i2); b.Tri(i0, i2, i3);
        return b.Build();
    }

    /// <summary>
    /// A vertex list as drawn: missing normals are computed from the winding, triangles whose winding
    /// disagrees with authored normals are turned round (so culling never hides them), bad indices are
    /// dropped and meshes beyond 16-bit indices are split by flattening.
    /// </summary>
    static Geometry FromVertexList(Mesh mesh)
    {
        var v = mesh.Vertices ?? Array.Empty<Vector3>();
        var tris = mesh.Triangles ?? Array.Empty<int>();
        bool hasNormals = mesh.Normals != null && mesh.Normals.Length == v.Length;
        bool hasUv = mesh.UVs != null && mesh.UVs.Length == v.Length;
        bool hasColors = mesh.Colors != null && mesh.Colors.Length == v.Length;
        var normals = hasNormals ? (Vector3[])mesh.Normals.Clone() : new Vector3[v.Length];
        if (!hasNormals)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
                var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                normals[a] += f; normals[b] += f; normals[c] += f;
            }
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;

        bool flatten = v.Length > ushort.MaxValue;
        var P = new List<Vector3>(); var N = new List<Vector3>(); var T = new List<Vector2>(); var C = new List<Color>(); var I = new List<ushort>();
        if (!flatten)
        {
            P.AddRange(v); N.AddRange(normals);
            T.AddRange(hasUv ? mesh.UVs : new Vector2[v.Length]);
            if (hasColors) C.AddRange(mesh.Colors);
        }
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(f, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
            if (flatten)
            {
                if (P.Count + 3 > ushort.MaxValue) break;
                foreach (int k in stackalloc[] { a, b, c })
                {
                    I.Add((ushort)P.Count);
                    P.Add(v[k]); N.Add(normals[k]); T.Add(hasUv ? mesh.UVs[k] : default);
                    if (hasColors) C.Add(mesh.Colors[k]);
                }
            }
            else { I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c); }
        }
        return new Geometry
        {
            Positions = P.ToArray(), Normals = N.ToArray(), UVs = T.ToArray(),
            Colors = hasColors ? C.ToArray() : null, Indices = I.ToArray(),
        };
    }
}
