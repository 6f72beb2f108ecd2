using System.Numerics;
using Platform;

namespace RunwayRush.Desktop.Rendering.Extraction;

/// <summary>
/// Lighter copies of a vertex list for when it is small on screen, by collapsing edges in order of
/// the error they add (each vertex remembers the planes of the faces it stood on; moving it costs the
/// sum of its squared distances to them). A collapse moves one vertex onto a neighbour, so positions,
/// normals and colours stay the authored ones. Creases and open edges stay where they are (their
/// vertices never move), and no face may turn over. Each level comes with how far the original
/// vertices lie from its surface, in the mesh's units.
/// </summary>
public static class Decimate
{
    /// <summary>One level: the geometry and how far at most its surface strays from the full one.</summary>
    public readonly record struct Level(Geometry Geometry, float Error);

    struct Quadric
    {
        public double A, B, C, D, E, F, G, H, I, J; // aa ab ac ad bb bc bd cc cd dd

        public static Quadric Plane(Vector3 n, float d) => new()
        {
            A = n.X * n.X, B = n.X * n.Y, C = n.X * n.Z, D = n.X * d,
            E = n.Y * n.Y, F = n.Y * n.Z, G = n.Y * d,
            H = n.Z * n.Z, I = n.Z * d,
            J = d * d,
        };

        public void Add(in Quadric q) { A += q.A; B += q.B; C += q.C; D += q.D; E += q.E; F += q.F; G += q.G; H += q.H; I += q.I; J += q.J; }

        public readonly double At(Vector3 p)
        {
            double x = p.X, y = p.Y, z = p.Z;
            return A * x * x + 2 * B * x * y + 2 * C * x * z + 2 * D * x + E * y * y + 2 * F * y * z + 2 * G * y + H * z * z + 2 * I * z + J;
        }
    }

    /// <summary>
    /// Levels of <paramref name="g"/> with at most these fractions of its triangles (coarser in turn);
    /// fewer when the mesh cannot be reduced that far without breaking.
    /// </summary>
    public static List<Level> Levels(Geometry g, ReadOnlySpan<float> fractions)
    {
        var result = new List<Level>();
        int n = g.VertexCount;
        if (n == 0 || g.Indices.Length < 3) return result;

        // Welded vertices: the same place, colour and facing count as one (seams of a lathe, poles of a sphere).
        var welded = new int[n];
        var rep = new List<int>();
        var byPlace = new Dictionary<(int, int, int), List<int>>();
        var places = new Dictionary<(int, int, int), int>();
        for (int i = 0; i < n; i++)
        {
            var key = Key(g.Positions[i]);
            if (!byPlace.TryGetValue(key, out var list)) byPlace[key] = list = new List<int>();
            int found = -1;
            foreach (int w in list)
            {
                int r = rep[w];
                if (Vector3.Dot(g.Normals[r], g.Normals[i]) > 0.95f && (g.Colors == null || g.Colors[r] == g.Colors[i])) { found = w; break; }
            }
            if (found < 0) { found = rep.Count; rep.Add(i); list.Add(found); }
            welded[i] = found;
        }
        int wn = rep.Count;
        var pos = new Vector3[wn];
        for (int w = 0; w < wn; w++) pos[w] = g.Positions[rep[w]];

        var faces = new List<int>();
        for (int t = 0; t + 2 < g.Indices.Length; t += 3)
        {
            int a = welded[g.Indices[t]], b = welded[g.Indices[t + 1]], c = welded[g.Indices[t + 2]];
            if (a == b || b == c || a == c) continue;
            faces.Add(a); faces.Add(b); faces.Add(c);
        }
        int fn = faces.Count / 3;
        if (fn == 0) return result;
        var f = faces.ToArray();
        var alive = new bool[fn];
        Array.Fill(alive, true);

        var q = new Quadric[wn];
        var around = new List<int>[wn];
        for (int w = 0; w < wn; w++) around[w] = new List<int>(6);
        var edgeUses = new Dictionary<(int, int), int>();
        for (int i = 0; i < fn; i++)
        {
            int a = f[i * 3], b = f[i * 3 + 1], c = f[i * 3 + 2];
            var normal = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            float len = normal.Length();
            if (len > 1e-12f)
            {
                normal /= len;
                var plane = Quadric.Plane(normal, -Vector3.Dot(normal, pos[a]));
                q[a].Add(plane); q[b].Add(plane); q[c].Add(plane);
            }
            around[a].Add(i); around[b].Add(i); around[c].Add(i);
            Count(edgeUses, a, b); Count(edgeUses, b, c); Count(edgeUses, c, a);
        }

        // Vertices on a crease (another vertex at the same place) or an open edge never move: no cracks open.
        var locked = new bool[wn];
        foreach (var list in byPlace.Values)
            if (list.Count > 1) foreach (int w in list) locked[w] = true;
        foreach (var kv in edgeUses)
            if (kv.Value != 2) { locked[kv.Key.Item1] = true; locked[kv.Key.Item2] = true; }

        var stamp = new int[wn];
        var mark = new int[wn];
        int markCounter = 0;
        var dead = new bool[wn];
        var queue = new PriorityQueue<(int from, int to, int sf, int st), double>();
        for (int w = 0; w < wn; w++) PushAround(w);

        int faceCount = fn;
        var into = new int[wn];
        for (int w = 0; w < wn; w++) into[w] = w;
        int next = 0;
        while (next < fractions.Length && queue.TryDequeue(out var e, out double cost))
        {
            if (dead[e.from] || dead[e.to] || stamp[e.from] != e.sf || stamp[e.to] != e.st) continue;
            if (!CanCollapse(e.from, e.to)) continue;
            faceCount -= Collapse(e.from, e.to);
            while (next < fractions.Length && faceCount <= fn * fractions[next])
            {
                result.Add(new Level(Snapshot(), Stray()));
                next++;
            }
        }
        return result;

        void PushAround(int v)
        {
            foreach (int fi in around[v])
            {
                if (!alive[fi]) continue;
                for (int k = 0; k < 3; k++)
                {
                    int w = f[fi * 3 + k];
                    if (w == v) continue;
                    Push(v, w);
                    Push(w, v);
                }
            }
        }

        void Push(int from, int to)
        {
            if (locked[from] || dead[from] || dead[to]) return;
            var sum = q[from];
            sum.Add(q[to]);
            queue.Enqueue((from, to, stamp[from], stamp[to]), sum.At(pos[to]));
        }

        bool CanCollapse(int from, int to)
        {
            foreach (int fi in around[from])
            {
                if (!alive[fi]) continue;
                int a = f[fi * 3], b = f[fi * 3 + 1], c = f[fi * 3 + 2];
                if (a == to || b == to || c == to) continue; // goes away with the edge
                var before = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
                Vector3 pa = a == from ? pos[to] : pos[a], pb = b == from ? pos[to] : pos[b], pc = c == from ? pos[to] : pos[c];
                var after = Vector3.Cross(pb - pa, pc - pa);
                // No face may turn over or fold to nothing.
                if (Vector3.Dot(before, after) <= 0.2f * before.Length() * after.Length() || after.LengthSquared() < 1e-20f) return false;
            }
            // Link condition: the two may share only the far corners of the edge's two faces, else the surface pinches.
            int ms = ++markCounter;
            foreach (int fi in around[to])
            {
                if (!alive[fi]) continue;
                for (int k = 0; k < 3; k++) if (f[fi * 3 + k] != to) mark[f[fi * 3 + k]] = ms;
            }
            int common = 0;
            foreach (int fi in around[from])
            {
                if (!alive[fi]) continue;
                for (int k = 0; k < 3; k++)
                {
                    int w = f[fi * 3 + k];
                    if (w != from && w != to && mark[w] == ms) { mark[w] = -ms; common++; }
                }
            }
            return common <= 2;
        }

        int Collapse(int from, int to)
        {
            int removed = 0;
            foreach (int fi in around[from])
            {
                if (!alive[fi]) continue;
                bool hasTo = f[fi * 3] == to || f[fi * 3 + 1] == to || f[fi * 3 + 2] == to;
                if (hasTo) { alive[fi] = false; removed++; continue; }
                for (int k = 0; k < 3; k++) if (f[fi * 3 + k] == from) f[fi * 3 + k] = to;
                around[to].Add(fi);
            }
            around[from].Clear();
            dead[from] = true;
            into[from] = to;
            q[to].Add(q[from]);
            stamp[to]++;
            var list = around[to];
            int keep = 0;
            for (int i = 0; i < list.Count; i++) if (alive[list[i]]) list[keep++] = list[i];
            list.RemoveRange(keep, list.Count - keep);
            PushAround(to);
            return removed;
        }

        int Survivor(int w)
        {
            while (into[w] != w) { into[w] = into[into[w]]; w = into[w]; }
            return w;
        }

        // How far the original vertices lie from the surface now, each measured against the faces near
        // the vertex it went into (two rings of them).
        float Stray()
        {
            float worstSq = 0;
            for (int w = 0; w < wn; w++)
            {
                int s = Survivor(w);
                if (s == w) continue;
                float best = float.MaxValue;
                foreach (int fi in around[s])
                {
                    if (!alive[fi]) continue;
                    for (int k = 0; k < 3; k++)
                        foreach (int fj in around[f[fi * 3 + k]])
                            if (alive[fj]) best = MathF.Min(best, DistanceSquared(pos[w], pos[f[fj * 3]], pos[f[fj * 3 + 1]], pos[f[fj * 3 + 2]]));
                }
                if (best < float.MaxValue) worstSq = MathF.Max(worstSq, best);
            }
            return MathF.Sqrt(worstSq);
        }

        Geometry Snapshot()
        {
            var remap = new int[wn];
            Array.Fill(remap, -1);
            var P = new List<Vector3>(); var N = new List<Vector3>(); var T = new List<Vector2>(); var C = new List<Color>();
            var I = new List<ushort>();
            for (int i = 0; i < fn; i++)
            {
                if (!alive[i]) continue;
                for (int k = 0; k < 3; k++)
                {
                    int w = f[i * 3 + k];
                    if (remap[w] < 0)
                    {
                        remap[w] = P.Count;
                        int r = rep[w];
                        P.Add(g.Positions[r]); N.Add(g.Normals[r]); T.Add(g.UVs[r]);
                        if (g.Colors != null) C.Add(g.Colors[r]);
                    }
                    I.Add((ushort)remap[w]);
                }
            }
            return new Geometry { Positions = P.ToArray(), Normals = N.ToArray(), UVs = T.ToArray(), Colors = g.Colors != null ? C.ToArray() : null, Indices = I.ToArray() };
        }
    }

    /// <summary>Squared distance from <paramref name="p"/> to the triangle abc.</summary>
    static float DistanceSquared(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return ap.LengthSquared();
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return bp.LengthSquared();
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return (p - (a + ab * (d1 / (d1 - d3)))).LengthSquared();
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return cp.LengthSquared();
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return (p - (a + ac * (d2 / (d2 - d6)))).LengthSquared();
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return (p - (b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6))))).LengthSquared();
        float denom = 1f / (va + vb + vc);
        return (p - (a + ab * (vb * denom) + ac * (vc * denom))).LengthSquared();
    }

    static void Count(Dictionary<(int, int), int> uses, int a, int b)
    {
        var key = a < b ? (a, b) : (b, a);
        uses[key] = uses.TryGetValue(key, out int n) ? n + 1 : 1;
    }

    static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e5f), (int)MathF.Round(p.Y * 1e5f), (int)MathF.Round(p.Z * 1e5f));
}
