using System.Numerics;
using Platform;

namespace RunwayRush.Desktop.Rendering.Extraction;

/// <summary>
/// Drops the triangles of a vertex list that no camera can see: those lying wholly inside another
/// closed part of the same mesh. Hair made of overlapping round locks is a third to a half such
/// triangles. A corner counts as inside a part when it lies behind every one of the part's faces
/// (such points are always inside a closed surface), and a triangle with its three corners there lies
/// there all over, since that region is convex.
/// </summary>
public static class HiddenFaces
{
    /// <summary>How far inside, as a share of the part's size, a corner must be to count as hidden.</summary>
    const float Margin = 1e-3f;

    sealed class Part
    {
        public readonly List<int> Triangles = new();
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        public Vector4[] Planes;
    }

    public static Geometry Remove(Geometry g)
    {
        var parts = Parts(g);
        if (parts.Count < 2) return g;
        foreach (var p in parts) p.Planes = ClosedPlanes(g, p);

        var keep = new bool[g.Indices.Length / 3];
        int kept = 0;
        foreach (var a in parts)
            foreach (int t in a.Triangles)
            {
                bool hidden = false;
                foreach (var b in parts)
                {
                    if (b == a || b.Planes == null) continue;
                    if (Inside(g, t, b)) { hidden = true; break; }
                }
                if (!hidden) { keep[t / 3] = true; kept++; }
            }
        if (kept == keep.Length) return g;

        // The vertices the kept triangles use, in their old order.
        var remap = new int[g.VertexCount];
        Array.Fill(remap, -1);
        var indices = new ushort[kept * 3];
        int k = 0, n = 0;
        for (int t = 0; t < keep.Length; t++)
        {
            if (!keep[t]) continue;
            for (int c = 0; c < 3; c++) { int v = g.Indices[t * 3 + c]; if (remap[v] < 0) remap[v] = n++; indices[k++] = (ushort)remap[v]; }
        }
        var pos = new Vector3[n]; var nrm = new Vector3[n]; var uv = new Vector2[n];
        var col = g.Colors != null ? new Color[n] : null;
        for (int v = 0; v < g.VertexCount; v++)
        {
            int r = remap[v];
            if (r < 0) continue;
            pos[r] = g.Positions[v]; nrm[r] = g.Normals[v]; uv[r] = g.UVs[v];
            if (col != null) col[r] = g.Colors[v];
        }
        return new Geometry { Positions = pos, Normals = nrm, UVs = uv, Colors = col, Indices = indices };
    }

    /// <summary>Connected parts (vertices at the same place join, so a seam does not split a part).</summary>
    static List<Part> Parts(Geometry g)
    {
        int n = g.VertexCount;
        var parent = new int[n];
        for (int i = 0; i < n; i++) parent[i] = i;
        int Find(int x) { while (parent[x] != x) { parent[x] = parent[parent[x]]; x = parent[x]; } return x; }
        var at = new Dictionary<(int, int, int), int>();
        for (int i = 0; i < n; i++)
        {
            var p = g.Positions[i];
            var key = ((int)MathF.Round(p.X * 1e5f), (int)MathF.Round(p.Y * 1e5f), (int)MathF.Round(p.Z * 1e5f));
            if (at.TryGetValue(key, out int j)) parent[Find(i)] = Find(j); else at[key] = i;
        }
        var idx = g.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = Find(idx[t]);
            parent[Find(idx[t + 1])] = a;
            parent[Find(idx[t + 2])] = Find(a);
        }
        var byRoot = new Dictionary<int, Part>();
        var list = new List<Part>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int r = Find(idx[t]);
            if (!byRoot.TryGetValue(r, out var part)) { byRoot[r] = part = new Part(); list.Add(part); }
            part.Triangles.Add(t);
            for (int c = 0; c < 3; c++) { var p = g.Positions[idx[t + c]]; part.Min = Vector3.Min(part.Min, p); part.Max = Vector3.Max(part.Max, p); }
        }
        return list;
    }

    /// <summary>The part's face planes (outward, inside: dot &lt; 0) if it is closed; null for an open one (it hides nothing).</summary>
    static Vector4[] ClosedPlanes(Geometry g, Part p)
    {
        if ((p.Max - p.Min).Length() <= 0f || p.Triangles.Count < 4) return null;
        // Closed: every edge, between corners told apart by place, is shared by two triangles.
        var edges = new Dictionary<(Key, Key), int>();
        var planes = new List<Vector4>(p.Triangles.Count);
        foreach (int t in p.Triangles)
        {
            var a = g.Positions[g.Indices[t]]; var b = g.Positions[g.Indices[t + 1]]; var c = g.Positions[g.Indices[t + 2]];
            Key ka = Key.Of(a), kb = Key.Of(b), kc = Key.Of(c);
            if (ka == kb || kb == kc || ka == kc) continue;
            Count(edges, ka, kb); Count(edges, kb, kc); Count(edges, kc, ka);
            var n = Vector3.Cross(b - a, c - a);
            float l = n.Length();
            if (l < 1e-12f) continue;
            n /= l;
            planes.Add(new Vector4(n, -Vector3.Dot(n, a)));
        }
        foreach (var uses in edges.Values) if (uses != 2) return null;
        return planes.Count >= 4 ? planes.ToArray() : null;
    }

    readonly record struct Key(int X, int Y, int Z)
    {
        public static Key Of(Vector3 p) => new((int)MathF.Round(p.X * 1e5f), (int)MathF.Round(p.Y * 1e5f), (int)MathF.Round(p.Z * 1e5f));
        public bool Before(Key o) => X != o.X ? X < o.X : Y != o.Y ? Y < o.Y : Z < o.Z;
    }

    static void Count(Dictionary<(Key, Key), int> edges, Key a, Key b)
    {
        var e = a.Before(b) ? (a, b) : (b, a);
        edges[e] = edges.TryGetValue(e, out int n) ? n + 1 : 1;
    }

    static bool Inside(Geometry g, int t, Part b)
    {
        float margin = (b.Max - b.Min).Length() * Margin;
        for (int c = 0; c < 3; c++)
        {
            var v = g.Positions[g.Indices[t + c]];
            if (v.X < b.Min.X || v.Y < b.Min.Y || v.Z < b.Min.Z || v.X > b.Max.X || v.Y > b.Max.Y || v.Z > b.Max.Z) return false;
            foreach (var pl in b.Planes)
                if (pl.X * v.X + pl.Y * v.Y + pl.Z * v.Z + pl.W > -margin) return false;
        }
        return true;
    }
}
