using System.Numerics;
using Platform;

namespace RunwayRush.Desktop.Rendering.Extraction;

/// <summary>
/// Opaque untextured items baked into world space, drawn in one call (no texture coordinates: nothing
/// in a batch is textured). The vertices are rewritten only
/// when an item in it moved or changed (<see cref="VertexVersion"/> grows); a batch of still items
/// holds every level of detail of each and draws the chosen ones through its index list, which is
/// rewritten when the camera's view changes the choice (<see cref="IndexVersion"/> grows).
/// </summary>
public sealed class Batch
{
    /// <summary>16-bit indices.</summary>
    public const int MaxVertices = 65535;

    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    /// <summary>RGBA bytes, red lowest.</summary>
    public uint[] Colors = Array.Empty<uint>();
    public int VertexCount;
    /// <summary>What to draw now: the first <see cref="IndexCount"/> entries.</summary>
    public ushort[] Indices = Array.Empty<ushort>();
    public int IndexCount;
    public int VertexVersion, IndexVersion;

    /// <summary>World box of what is drawn now, and its distance from the eye (for near-first order).</summary>
    public Vector3 Min, Max;
    public float Distance;
    /// <summary>1 for opaque; less for a figure faded out of the player's way.</summary>
    public float Alpha = 1f;
    /// <summary>Holds still items with all their levels (else moving items at the chosen level only).</summary>
    public readonly bool Still;

    // A still batch: every level of every item, and where each item's levels start in the full index list.
    ushort[] all = Array.Empty<ushort>();
    internal readonly List<int> Members = new();
    internal int[] LevelStart = Array.Empty<int>(), LevelCount = Array.Empty<int>();
    internal int[] FirstLevel = Array.Empty<int>();

    public Batch(bool still) { Still = still; }

    public int TriangleCount => IndexCount / 3;

    void Reserve(int vertices, int indices)
    {
        if (Positions.Length < vertices)
        {
            int n = Math.Min(MaxVertices, Math.Max(vertices, Positions.Length * 3 / 2));
            Array.Resize(ref Positions, n); Array.Resize(ref Normals, n); Array.Resize(ref Colors, n);
        }
        if (Indices.Length < indices) Array.Resize(ref Indices, Math.Max(indices, Indices.Length * 3 / 2));
    }

    /// <summary>Writes <paramref name="g"/> placed by <paramref name="world"/> at the end; returns the first index written.</summary>
    static void Write(Geometry g, in Matrix4x4 world, Color color, Vector3[] pos, Vector3[] nrm, uint[] col, ref int v, ushort[] idx, ref int k)
    {
        Matrix4x4.Invert(world, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        // A negative scale turns the winding round; keep the outward faces facing out.
        bool mirrored = world.GetDeterminant() < 0;
        uint packed = Pack(color);
        int start = v;
        var gp = g.Positions; var gn = g.Normals; var gc = g.Colors;
        for (int j = 0; j < gp.Length; j++, v++)
        {
            pos[v] = Vector3.Transform(gp[j], world);
            var n = Vector3.TransformNormal(gn[j], nm);
            float l = n.LengthSquared();
            nrm[v] = l > 1e-12f ? n / MathF.Sqrt(l) : Vector3.UnitY;
            col[v] = gc == null ? packed : Pack(Mul(gc[j], color));
        }
        var gi = g.Indices;
        for (int j = 0; j + 2 < gi.Length; j += 3)
        {
            idx[k++] = (ushort)(start + gi[j]);
            idx[k++] = (ushort)(start + (mirrored ? gi[j + 2] : gi[j + 1]));
            idx[k++] = (ushort)(start + (mirrored ? gi[j + 1] : gi[j + 2]));
        }
    }

    /// <summary>Rebakes a moving batch from the items at the chosen levels.</summary>
    internal void BakeMoving(Item[] items, List<int> members)
    {
        int nv = 0, ni = 0;
        foreach (int m in members) { var g = items[m].Drawn; nv += g.VertexCount; ni += g.Indices.Length; }
        Reserve(nv, ni);
        int v = 0, k = 0;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (int m in members)
        {
            ref readonly var it = ref items[m];
            Write(it.Drawn, it.World, it.Color, Positions, Normals, Colors, ref v, Indices, ref k);
            min = Vector3.Min(min, it.Min); max = Vector3.Max(max, it.Max);
        }
        VertexCount = v; IndexCount = k;
        Min = min; Max = max;
        VertexVersion++; IndexVersion++;
    }

    /// <summary>Bakes a still batch: every level of each member, once.</summary>
    internal void BakeStill(Item[] items, List<int> members)
    {
        Members.Clear();
        Members.AddRange(members);
        int levels = 0, nv = 0, ni = 0;
        foreach (int m in members)
        {
            var lods = items[m].Piece.Lods;
            levels += lods.Length;
            foreach (var g in lods) { nv += g.VertexCount; ni += g.Indices.Length; }
        }
        Reserve(nv, 0);
        if (all.Length < ni) all = new ushort[ni];
        if (LevelStart.Length < levels) { LevelStart = new int[levels]; LevelCount = new int[levels]; }
        if (FirstLevel.Length < members.Count) FirstLevel = new int[members.Count];
        int v = 0, k = 0, level = 0;
        for (int i = 0; i < members.Count; i++)
        {
            ref readonly var it = ref items[members[i]];
            FirstLevel[i] = level;
            foreach (var g in it.Piece.Lods)
            {
                LevelStart[level] = k;
                Write(g, it.World, it.Color, Positions, Normals, Colors, ref v, all, ref k);
                LevelCount[level] = k - LevelStart[level];
                level++;
            }
        }
        VertexCount = v;
        VertexVersion++;
    }

    /// <summary>The vertices a still batch would need for these members (all their levels).</summary>
    internal static int StillVertices(in Item it)
    {
        int n = 0;
        foreach (var g in it.Piece.Lods) n += g.VertexCount;
        return n;
    }

    /// <summary>Picks, for a still batch, each visible member's chosen level into the index list.</summary>
    internal void Select(Item[] items)
    {
        int n = 0;
        for (int i = 0; i < Members.Count; i++)
        {
            ref readonly var it = ref items[Members[i]];
            if (it.Level >= 0) n += LevelCount[FirstLevel[i] + it.Level];
        }
        if (Indices.Length < n) Array.Resize(ref Indices, Math.Max(n, Indices.Length * 3 / 2));
        int k = 0;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < Members.Count; i++)
        {
            ref readonly var it = ref items[Members[i]];
            if (it.Level < 0) continue;
            int l = FirstLevel[i] + it.Level;
            Array.Copy(all, LevelStart[l], Indices, k, LevelCount[l]);
            k += LevelCount[l];
            min = Vector3.Min(min, it.Min); max = Vector3.Max(max, it.Max);
        }
        IndexCount = k;
        Min = min; Max = max;
        IndexVersion++;
    }

    public static uint Pack(Color c) =>
        (uint)ToByte(c.R) | ((uint)ToByte(c.G) << 8) | ((uint)ToByte(c.B) << 16) | ((uint)ToByte(c.A) << 24);

    static byte ToByte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));

    static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
