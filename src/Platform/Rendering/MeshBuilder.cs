using System.Numerics;

namespace Platform;

/// <summary>
/// Builds vertex-list meshes from boxes, cylinders, cones, spheres, quads, extruded outlines and other
/// meshes, so many static pieces become one mesh and one draw. Shapes are placed by a centre, a size and
/// Euler angles (degrees) in the mesh's own space; each vertex takes the current <see cref="Color"/>.
/// Triangles wind so that Vector3.Cross(b − a, c − a) points out of the shape (see <see cref="Mesh"/>).
/// Building is for load time: it allocates freely.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>Vertices a single mesh can hold when drawn with 16-bit indices.</summary>
    public const int MaxVerticesPerMesh = 65535;

    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> colors = new();
    readonly List<int> triangles = new();

    /// <summary>Vertex colour of the shapes added from now on (white by default; the material colour multiplies it).</summary>
    public Color Color = Color.White;

    public int VertexCount => vertices.Count;
    public int TriangleCount => triangles.Count / 3;
    public bool IsEmpty => vertices.Count == 0;

    /// <summary>Sets <see cref="Color"/> for the shapes that follow.</summary>
    public MeshBuilder WithColor(Color c) { Color = c; return this; }

    public void Clear()
    {
        vertices.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); triangles.Clear();
    }

    static Matrix4x4 Pose(Vector3 center, Vector3 scale, Vector3 euler) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(euler)) * Matrix4x4.CreateTranslation(center);

    static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        if (!Matrix4x4.Invert(m, out var inv)) return m;
        return Matrix4x4.Transpose(inv);
    }

    int Vertex(Vector3 p, Vector3 n, Vector2 uv, in Matrix4x4 m, in Matrix4x4 nm)
    {
        vertices.Add(Vector3.Transform(p, m));
        var tn = Vector3.TransformNormal(n, nm);
        normals.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(Color);
        return vertices.Count - 1;
    }

    // Adds a triangle, fixing its winding against the intended outward direction.
    void Tri(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        triangles.Add(a); triangles.Add(b); triangles.Add(c);
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>, turned by <paramref name="euler"/>; 24 vertices, 12 triangles.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Vector3 euler = default)
    {
        var m = Pose(center, size, euler);
        var nm = NormalMatrix(m);
        for (int f = 0; f < 6; f++)
        {
            var n = f switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int i0 = Vertex(n * 0.5f - u * 0.5f - v * 0.5f, n, new Vector2(0, 0), m, nm);
            Vertex(n * 0.5f + u * 0.5f - v * 0.5f, n, new Vector2(1, 0), m, nm);
            Vertex(n * 0.5f + u * 0.5f + v * 0.5f, n, new Vector2(1, 1), m, nm);
            Vertex(n * 0.5f - u * 0.5f + v * 0.5f, n, new Vector2(0, 1), m, nm);
            var outward = Vector3.TransformNormal(n, nm);
            Tri(i0, i0 + 1, i0 + 2, outward);
            Tri(i0, i0 + 2, i0 + 3, outward);
        }
        return this;
    }

    /// <summary>A box in one colour.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Vector3 euler = default) => WithColor(color).Box(center, size, euler);

    /// <summary>A one-sided quad of <paramref name="size"/> in the local xy plane, facing local −z (like the quad primitive).</summary>
    public MeshBuilder Quad(Vector3 center, Vector2 size, Vector3 euler = default)
    {
        var m = Pose(center, new Vector3(size, 1), euler);
        var nm = NormalMatrix(m);
        var n = -Vector3.UnitZ;
        int i0 = Vertex(new(-0.5f, -0.5f, 0), n, new(0, 0), m, nm);
        Vertex(new(0.5f, -0.5f, 0), n, new(1, 0), m, nm);
        Vertex(new(0.5f, 0.5f, 0), n, new(1, 1), m, nm);
        Vertex(new(-0.5f, 0.5f, 0), n, new(0, 1), m, nm);
        var outward = Vector3.TransformNormal(n, nm);
        Tri(i0, i0 + 1, i0 + 2, outward);
        Tri(i0, i0 + 2, i0 + 3, outward);
        return this;
    }

    /// <summary>One flat triangle, facing the side its points wind toward (cross of its edges).</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = MathUtil.SafeNormalize(Vector3.Cross(b - a, c - a));
        var id = Matrix4x4.Identity;
        int i = Vertex(a, n, new(0, 0), id, id);
        Vertex(b, n, new(1, 0), id, id);
        Vertex(c, n, new(0, 1), id, id);
        triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2);
        return this;
    }

    /// <summary>A cylinder (a cone when <paramref name="topRadius"/> is 0) along local y, centred on <paramref name="center"/>, with caps.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, Vector3 euler = default, int segments = 16, float topRadius = -1f)
    {
        segments = Math.Max(3, segments);
        if (topRadius < 0) topRadius = radius;
        var m = Pose(center, Vector3.One, euler);
        var nm = NormalMatrix(m);
        float h = height * 0.5f;
        float slope = (radius - topRadius) / MathF.Max(height, 1e-5f);
        var up = Vector3.TransformNormal(Vector3.UnitY, nm);
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            float u0 = s / (float)segments, u1 = (s + 1) / (float)segments;
            int i = Vertex(d0 * radius - Vector3.UnitY * h, n0, new(u0, 0), m, nm);
            Vertex(d1 * radius - Vector3.UnitY * h, n1, new(u1, 0), m, nm);
            Vertex(d1 * topRadius + Vector3.UnitY * h, n1, new(u1, 1), m, nm);
            Vertex(d0 * topRadius + Vector3.UnitY * h, n0, new(u0, 1), m, nm);
            var outward = Vector3.TransformNormal(d0 + d1, nm);
            Tri(i, i + 1, i + 2, outward);
            if (topRadius > 0) Tri(i, i + 2, i + 3, outward);
            if (topRadius > 0)
            {
                int c = Vertex(Vector3.UnitY * h, Vector3.UnitY, new(0.5f, 0.5f), m, nm);
                Vertex(d0 * topRadius + Vector3.UnitY * h, Vector3.UnitY, Vector2.Zero, m, nm);
                Vertex(d1 * topRadius + Vector3.UnitY * h, Vector3.UnitY, Vector2.One, m, nm);
                Tri(c, c + 1, c + 2, up);
            }
            int b = Vertex(-Vector3.UnitY * h, -Vector3.UnitY, new(0.5f, 0.5f), m, nm);
            Vertex(d0 * radius - Vector3.UnitY * h, -Vector3.UnitY, Vector2.Zero, m, nm);
            Vertex(d1 * radius - Vector3.UnitY * h, -Vector3.UnitY, Vector2.One, m, nm);
            Tri(b, b + 1, b + 2, -up);
        }
        return this;
    }

    public MeshBuilder Cone(Vector3 center, float radius, float height, Vector3 euler = default, int segments = 16) =>
        Cylinder(center, radius, height, euler, segments, 0f);

    /// <summary>An ellipsoid with the given radii.</summary>
    public MeshBuilder Sphere(Vector3 center, Vector3 radii, Vector3 euler = default, int rings = 8, int segments = 14)
    {
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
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
                Vertex(p, p, new(s / (float)segments, r / (float)rings), m, nm);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                var outward = vertices[a] + vertices[d] - 2 * center;
                if (r != 0) Tri(a, b, d, outward);
                if (r != rings - 1) Tri(a, d, c, outward);
            }
        return this;
    }

    public MeshBuilder Sphere(Vector3 center, float radius) => Sphere(center, new Vector3(radius));

    /// <summary>
    /// A flat outline (a simple polygon in the local xy plane, either winding) extruded along local z by
    /// <paramref name="depth"/>, centred on <paramref name="center"/>: sides and both caps. Caps are cut into
    /// triangles by ear clipping, so concave outlines (stars, letters without holes) work.
    /// </summary>
    public MeshBuilder Extrude(ReadOnlySpan<Vector2> outline, float depth, Vector3 center = default, Vector3 euler = default)
    {
        int n = outline.Length;
        if (n < 3) return this;
        // Work counter-clockwise (positive area) so "outward" of an edge is to its right.
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0) Array.Reverse(pts);
        var m = Pose(center, Vector3.One, euler);
        var nm = NormalMatrix(m);
        float h = depth * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var p0 = pts[i]; var p1 = pts[(i + 1) % n];
            var e = p1 - p0;
            var side = new Vector3(e.Y, -e.X, 0);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            int a = Vertex(new(p0, -h), side, new(0, 0), m, nm);
            Vertex(new(p1, -h), side, new(1, 0), m, nm);
            Vertex(new(p1, h), side, new(1, 1), m, nm);
            Vertex(new(p0, h), side, new(0, 1), m, nm);
            var outward = Vector3.TransformNormal(side, nm);
            Tri(a, a + 1, a + 2, outward);
            Tri(a, a + 2, a + 3, outward);
        }
        var ears = Triangulate(pts);
        foreach (float z in new[] { -h, h })
        {
            var normal = new Vector3(0, 0, MathF.Sign(z));
            int start = vertices.Count;
            for (int i = 0; i < n; i++) Vertex(new(pts[i], z), normal, pts[i], m, nm);
            var outward = Vector3.TransformNormal(normal, nm);
            for (int t = 0; t < ears.Count; t += 3) Tri(start + ears[t], start + ears[t + 1], start + ears[t + 2], outward);
        }
        return this;
    }

    static float SignedArea(Vector2[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) { var q = p[(i + 1) % p.Length]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return a * 0.5f;
    }

    // Ear clipping of a counter-clockwise simple polygon; indices into it, three per triangle.
    static List<int> Triangulate(Vector2[] p)
    {
        var result = new List<int>();
        var idx = new List<int>(p.Length);
        for (int i = 0; i < p.Length; i++) idx.Add(i);
        int guard = p.Length * p.Length;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = p[ia], b = p[ib], c = p[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(p[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            // A self-touching outline: fall back to a fan rather than loop forever.
            if (!clipped) break;
        }
        for (int i = 1; i + 1 < idx.Count; i++) { result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]); }
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>
    /// Adds a mesh placed by <paramref name="transform"/> (row-vector form, as <see cref="Transform.LocalToWorld"/>).
    /// Vertex-list meshes are copied (their colours times <see cref="Color"/>); primitives are rebuilt from shapes
    /// of their documented sizes.
    /// </summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform)
    {
        if (mesh == null) return this;
        if (mesh.Primitive != PrimitiveKind.Custom) return AddPrimitive(mesh.Primitive, transform);
        var nm = NormalMatrix(transform);
        int start = vertices.Count;
        var tint = Color;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            var uv = i < mesh.UVs.Length ? mesh.UVs[i] : Vector2.Zero;
            var c = i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
            Color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            Vertex(mesh.Vertices[i], n, uv, transform, nm);
        }
        Color = tint;
        // A mirroring transform turns triangles inside out; swap to keep them facing out.
        bool mirrored = transform.GetDeterminant() < 0;
        var tris = mesh.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            triangles.Add(start + tris[t]);
            triangles.Add(start + (mirrored ? tris[t + 2] : tris[t + 1]));
            triangles.Add(start + (mirrored ? tris[t + 1] : tris[t + 2]));
        }
        return this;
    }

    MeshBuilder AddPrimitive(PrimitiveKind kind, Matrix4x4 m)
    {
        // Build the primitive at unit size in a scratch builder, then copy it through the transform.
        var unit = new MeshBuilder { Color = Color };
        switch (kind)
        {
            case PrimitiveKind.Cube: unit.Box(Vector3.Zero, Vector3.One); break;
            case PrimitiveKind.Sphere: unit.Sphere(Vector3.Zero, 0.5f); break;
            case PrimitiveKind.Cylinder: unit.Cylinder(Vector3.Zero, 0.5f, 1f); break;
            case PrimitiveKind.Cone: unit.Cone(Vector3.Zero, 0.5f, 1f); break;
            case PrimitiveKind.Plane: unit.Quad(Vector3.Zero, new Vector2(10, 10), new Vector3(90, 0, 0)); break;
            case PrimitiveKind.Quad: unit.Quad(Vector3.Zero, Vector2.One); break;
            case PrimitiveKind.Capsule:
                unit.Cylinder(Vector3.Zero, 0.5f, 1f);
                unit.Sphere(new Vector3(0, 0.5f, 0), 0.5f);
                unit.Sphere(new Vector3(0, -0.5f, 0), 0.5f);
                break;
        }
        var tint = Color;
        Color = Color.White;
        Add(unit.Build("unit"), m);
        Color = tint;
        return this;
    }

    /// <summary>A new vertex-list mesh of everything added so far (the builder keeps its contents).</summary>
    public Mesh Build(string name = "Merged")
    {
        var mesh = new Mesh
        {
            Name = name,
            Primitive = PrimitiveKind.Custom,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UVs = uvs.ToArray(),
            Colors = colors.ToArray(),
            Triangles = triangles.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// Merges the enabled static mesh renderers under <paramref name="root"/> (the root included) into one
    /// renderer per material on new children of the root, and disables the originals: many pieces, one draw
    /// per material. Only single-material renderers are merged; their objects stay (colliders keep working).
    /// Groups are split so no mesh exceeds <see cref="MaxVerticesPerMesh"/>. Returns the new renderers.
    /// </summary>
    public static List<MeshRenderer> CombineStatic(SceneObject root, string name = "Combined")
    {
        var result = new List<MeshRenderer>();
        if (root == null) return result;
        var toRoot = root.Transform.WorldToLocal;
        var groups = new List<(Material? material, List<MeshRenderer> parts)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.Mesh == null || r.MaterialCount != 1) continue;
            var mat = r.DrawnMaterial(0);
            int g = groups.FindIndex(x => x.material == mat);
            if (g < 0) { groups.Add((mat, new List<MeshRenderer>())); g = groups.Count - 1; }
            groups[g].parts.Add(r);
        }
        foreach (var (material, parts) in groups)
        {
            if (parts.Count < 2) continue;
            var b = new MeshBuilder();
            int piece = 0;
            void Flush()
            {
                if (b.IsEmpty) return;
                var childName = name + "_" + (material?.Name ?? "none") + (piece > 0 ? "_" + piece.ToString(App.Culture) : "");
                var o = root.IsTemplate ? SceneObject.CreateTemplate(childName) : new SceneObject(childName);
                o.Transform.SetParent(root.Transform, false);
                var mr = o.AddComponent<MeshRenderer>();
                mr.Mesh = b.Build(o.Name);
                mr.SharedMaterials.Add(material);
                result.Add(mr);
                b.Clear();
                piece++;
            }
            foreach (var r in parts)
            {
                if (r.Mesh is not { } mesh) continue; // grouped only with a mesh
                var before = b.VertexCount;
                b.Add(mesh, r.Transform.LocalToWorld * toRoot);
                if (b.VertexCount > MaxVerticesPerMesh && before > 0)
                {
                    // Undo the overflowing piece by rebuilding it into the next mesh.
                    b.Truncate(before);
                    Flush();
                    b.Add(mesh, r.Transform.LocalToWorld * toRoot);
                }
                r.Enabled = false;
            }
            Flush();
        }
        return result;
    }

    void Truncate(int vertexCount)
    {
        int extra = vertices.Count - vertexCount;
        vertices.RemoveRange(vertexCount, extra);
        normals.RemoveRange(vertexCount, extra);
        uvs.RemoveRange(vertexCount, extra);
        colors.RemoveRange(vertexCount, extra);
        int keep = triangles.Count;
        while (keep >= 3 && (triangles[keep - 1] >= vertexCount || triangles[keep - 2] >= vertexCount || triangles[keep - 3] >= vertexCount)) keep -= 3;
        triangles.RemoveRange(keep, triangles.Count - keep);
    }
}
