using System.Numerics;
using Platform;

namespace RunwayRush.Content;

/// <summary>Shapes the platform builder lacks.</summary>
public static class MeshBuilderShapes
{
    /// <summary>A flat heart in the xy plane facing −z, about <paramref name="size"/> wide, with some depth.</summary>
    public static MeshBuilder Heart(this MeshBuilder b, Vector3 center, float size, float depth)
    {
        float r = size * 0.27f;
        b.Sphere(center + new Vector3(-r * 0.9f, r * 0.55f, 0), new Vector3(r, r, depth * 0.5f));
        b.Sphere(center + new Vector3(r * 0.9f, r * 0.55f, 0), new Vector3(r, r, depth * 0.5f));
        return b.Box(center + new Vector3(0, -r * 0.15f, 0), new Vector3(r * 1.9f, r * 1.9f, depth), new Vector3(0, 0, 45));
    }
}

/// <summary>
/// Static geometry sorted by material: each material becomes one child with one merged mesh, so a prop
/// costs one draw per colour however many pieces it has.
/// </summary>
public sealed class MergedGeometry
{
    readonly List<(Material material, MeshBuilder builder)> groups = new();
    // Made once by Keep and handed to every later AttachTo; null makes them afresh each time.
    Mesh[] kept;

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
        for (int i = 0; i < groups.Count; i++)
        {
            var (material, builder) = groups[i];
            if (builder.IsEmpty) continue;
            var o = Build.Child(parent, name + "_" + material.Name);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = kept != null && i < kept.Length ? kept[i] ?? builder.Build(o.Name) : builder.Build(o.Name);
            r.SharedMaterials.Add(material);
        }
    }

    /// <summary>
    /// Makes the meshes now, named as <see cref="AttachTo"/> with <paramref name="name"/> names them, and
    /// hands these same meshes to every later attach: for scenery shaped once that never changes.
    /// </summary>
    public MergedGeometry Keep(string name)
    {
        kept = new Mesh[groups.Count];
        for (int i = 0; i < groups.Count; i++)
            if (!groups[i].builder.IsEmpty) kept[i] = groups[i].builder.Build(name + "_" + groups[i].material.Name);
        return this;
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

/// <summary>
/// Smooth rounded solids for the models: a stack of elliptical rings (a lathe with an oval section),
/// closed at both ends and shaded with averaged normals, so limbs taper without visible joints.
/// </summary>
public static class Shapes
{
    /// <summary>One ring of a <see cref="Lathe"/>: height, half-widths in x and z, and a z shift of its centre.</summary>
    public readonly record struct Ring(float Y, float Rx, float Rz, float Z = 0f);

    /// <summary>Rings in order of height (either direction); the ends are closed with a point each.</summary>
    public static Mesh Lathe(string name, ReadOnlySpan<Ring> rings, int segments = 16)
    {
        int n = rings.Length, row = segments + 1;
        var pos = new List<Vector3>();
        for (int r = 0; r < n; r++)
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                pos.Add(new Vector3(MathF.Sin(a) * rings[r].Rx, rings[r].Y, rings[r].Z + MathF.Cos(a) * rings[r].Rz));
            }
        int bottom = pos.Count; pos.Add(new Vector3(0, rings[0].Y, rings[0].Z));
        int top = pos.Count; pos.Add(new Vector3(0, rings[n - 1].Y, rings[n - 1].Z));
        var tris = new List<int>();
        bool up = rings[n - 1].Y >= rings[0].Y;
        void T(int a, int b, int c) { if (up) { tris.Add(a); tris.Add(b); tris.Add(c); } else { tris.Add(a); tris.Add(c); tris.Add(b); } }
        for (int r = 0; r + 1 < n; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                T(a, b, d); T(a, d, c);
            }
        for (int s = 0; s < segments; s++)
        {
            T(bottom, s + 1, s);
            int t0 = (n - 1) * row + s;
            T(top, t0, t0 + 1);
        }
        return Finish(name, pos, tris);
    }

    /// <summary>A tapering limb hanging down local −y from the joint: rounded at both ends, widest near the top.</summary>
    public static Mesh Limb(string name, float length, float top, float bottom, float bulge = 0f, float flat = 1f)
    {
        Span<Ring> r = stackalloc Ring[8];
        float mid = (top + bottom) * 0.5f + bulge;
        r[0] = new(top * 0.35f, top * 0.35f, top * 0.35f * flat);
        r[1] = new(top * 0.1f, top * 0.9f, top * 0.9f * flat);
        r[2] = new(-length * 0.1f, top, top * flat);
        r[3] = new(-length * 0.35f, MathF.Max(mid, (top * 0.6f + bottom * 0.4f) + bulge), MathF.Max(mid, (top * 0.6f + bottom * 0.4f) + bulge) * flat);
        r[4] = new(-length * 0.7f, bottom + (top - bottom) * 0.25f, (bottom + (top - bottom) * 0.25f) * flat);
        r[5] = new(-length, bottom, bottom * flat);
        r[6] = new(-length - bottom * 0.6f, bottom * 0.8f, bottom * 0.8f * flat);
        r[7] = new(-length - bottom * 0.95f, bottom * 0.25f, bottom * 0.25f * flat);
        return Lathe(name, r, 14);
    }

    /// <summary>A flat ring (torus-like band) around local y, for bracelets and markers.</summary>
    public static Mesh Torus(string name, float radius, float tube, int segments = 24, int sides = 8)
    {
        var pos = new List<Vector3>();
        var tris = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            for (int j = 0; j <= sides; j++)
            {
                float b = MathF.Tau * j / sides;
                pos.Add(dir * (radius + MathF.Cos(b) * tube) + Vector3.UnitY * (MathF.Sin(b) * tube));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j, b = a + 1, c = a + row, d = c + 1;
                tris.Add(a); tris.Add(b); tris.Add(d); tris.Add(a); tris.Add(d); tris.Add(c);
            }
        // Orientation is fixed against the tube's centre line below.
        var mesh = Finish(name, pos, tris);
        FaceOut(mesh, i => { var p = mesh.Vertices[i]; var f = new Vector3(p.X, 0, p.Z); return f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) * radius : Vector3.Zero; });
        return mesh;
    }

    // Flips triangles whose face points toward the given inner point of their first vertex.
    static void FaceOut(Mesh m, Func<int, Vector3> inner)
    {
        var t = m.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = m.Vertices[t[i]];
            var n = Vector3.Cross(m.Vertices[t[i + 1]] - a, m.Vertices[t[i + 2]] - a);
            if (Vector3.Dot(n, a - inner(t[i])) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        m.Normals = SmoothNormals(m.Vertices, t);
        m.MarkChanged();
    }

    static Mesh Finish(string name, List<Vector3> pos, List<int> tris)
    {
        var v = pos.ToArray();
        var t = tris.ToArray();
        var colors = new Color[v.Length];
        Array.Fill(colors, Color.White);
        var mesh = new Mesh
        {
            Name = name,
            Primitive = PrimitiveKind.Custom,
            Vertices = v,
            Normals = SmoothNormals(v, t),
            UVs = new Vector2[v.Length],
            Colors = colors,
            Triangles = t,
        };
        mesh.MarkChanged();
        return mesh;
    }

    // Area-weighted vertex normals; seam vertices at the same place share theirs so seams do not show.
    static Vector3[] SmoothNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        var shared = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            for (int k = 0; k < 3; k++)
            {
                var key = Key(v[t[i + k]]);
                shared[key] = shared.TryGetValue(key, out var s) ? s + f : f;
            }
        }
        for (int i = 0; i < v.Length; i++)
        {
            var s = shared.TryGetValue(Key(v[i]), out var x) ? x : Vector3.UnitY;
            n[i] = s.LengthSquared() > 1e-16f ? Vector3.Normalize(s) : Vector3.UnitY;
        }
        return n;
    }
}
