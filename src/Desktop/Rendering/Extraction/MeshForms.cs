using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Platform;

namespace RunwayRush.Desktop.Rendering.Extraction;

/// <summary>
/// A scene mesh as the renderer draws it: one or more pieces, each with its levels of detail. A vertex
/// list spread over a large area (the lamps along a whole track, merged into one mesh) is split into
/// nearby groups, so each group is culled and detailed on its own.
/// </summary>
public sealed class MeshForm
{
    public readonly bool IsPrimitive;
    public readonly Piece[] Pieces;
    public readonly int Version;
    /// <summary>False while only the full level is there (the lighter ones are still being made).</summary>
    public readonly bool Detailed;
    internal int Stamp;

    MeshForm(bool primitive, Piece[] pieces, int version, bool detailed = true) { IsPrimitive = primitive; Pieces = pieces; Version = version; Detailed = detailed; }

    /// <summary>Vertex lists wider than this are split into groups of about <see cref="GroupSize"/>.</summary>
    public const float SplitAbove = 8f, GroupSize = 4f;

    /// <summary>The lighter levels of a vertex list keep at most these shares of its triangles.</summary>
    static readonly float[] Shares = { 0.5f, 0.25f, 0.125f, 0.0625f };

    public static MeshForm Of(Mesh mesh)
    {
        if (mesh.Primitive != PrimitiveKind.Custom)
        {
            Geometry[] lods;
            if (!Geometry.HasLods(mesh)) lods = new[] { Geometry.For(mesh) };
            else
            {
                // Finest first: the primitive tessellations run from light (0) to full.
                lods = new Geometry[Geometry.LodCount + 1];
                for (int i = 0; i < Geometry.LodCount; i++) lods[i] = Geometry.For(mesh, Geometry.LodCount - 1 - i);
                lods[^1] = Geometry.Lightest(mesh);
            }
            var g = lods[0];
            return new MeshForm(true, new[] { new Piece(lods, null, g.Min, g.Max) }, mesh.Version);
        }
        return Detail(Plain(mesh));
    }

    /// <summary>A vertex list's pieces at full detail only: quick to make, for use until <see cref="Detail"/> is done.</summary>
    public static MeshForm Plain(Mesh mesh)
    {
        var groups = Split(Geometry.For(mesh));
        var pieces = new Piece[groups.Count];
        for (int i = 0; i < pieces.Length; i++) pieces[i] = new Piece(new[] { groups[i] }, new[] { 0f }, groups[i].Min, groups[i].Max);
        return new MeshForm(false, pieces, mesh.Version, detailed: false);
    }

    /// <summary>The same pieces with their lighter levels (takes a while for large meshes; touches no scene state, so any thread may run it).</summary>
    public static MeshForm Detail(MeshForm plain)
    {
        var pieces = new Piece[plain.Pieces.Length];
        for (int i = 0; i < pieces.Length; i++) pieces[i] = Piece.WithLods(plain.Pieces[i].Lods[0]);
        return new MeshForm(false, pieces, plain.Version);
    }

    /// <summary>Connected parts of a wide vertex list, grouped by the cell of a coarse grid their centres fall in.</summary>
    /// <remarks>
    /// Plain arrays throughout: a new level's scenery comes here on the main thread, and collections of
    /// tuples cost more than the work itself there (each instantiation compiled on first use).
    /// </remarks>
    static List<Geometry> Split(Geometry g)
    {
        var result = new List<Geometry>();
        var size = g.Max - g.Min;
        if (g.VertexCount == 0 || MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= SplitAbove) { result.Add(g); return result; }

        int n = g.VertexCount;
        var idx = g.Indices;
        var parent = new int[n];
        for (int i = 0; i < n; i++) parent[i] = i;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = Find(parent, idx[t]), b = Find(parent, idx[t + 1]);
            if (a != b) parent[b] = a;
            int c = Find(parent, idx[t + 2]);
            a = Find(parent, a);
            if (a != c) parent[c] = a;
        }
        // The parts numbered in the order of their first vertex, each with its box.
        var partOf = new int[n];
        var number = new int[n];
        Array.Fill(number, -1);
        var lo = new Vector3[n];
        var hi = new Vector3[n];
        int parts = 0;
        for (int i = 0; i < n; i++)
        {
            int r = Find(parent, i);
            var p = g.Positions[i];
            int k = number[r];
            if (k < 0) { k = number[r] = parts++; lo[k] = hi[k] = p; }
            else { lo[k] = Vector3.Min(lo[k], p); hi[k] = Vector3.Max(hi[k], p); }
            partOf[i] = k;
        }
        // Each part's group, numbered in the order of the parts that first fall in it.
        var groupOf = new int[parts];
        var cells = new CellTable(parts);
        int groups = 0;
        for (int k = 0; k < parts; k++)
        {
            var extent = hi[k] - lo[k];
            // A part as wide as the split size (a floor along the track) stays in a group of its own.
            if (MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) > GroupSize) { groupOf[k] = groups++; continue; }
            var c = (lo[k] + hi[k]) * 0.5f;
            groupOf[k] = cells.GroupOf((int)MathF.Floor(c.X / GroupSize), (int)MathF.Floor(c.Y / GroupSize), (int)MathF.Floor(c.Z / GroupSize), ref groups);
        }
        if (groups == 1) { result.Add(g); return result; }

        var vertices = new int[groups];
        var indices = new int[groups];
        var local = new int[n];
        for (int i = 0; i < n; i++) local[i] = vertices[groupOf[partOf[i]]]++;
        for (int t = 0; t + 2 < idx.Length; t += 3) indices[groupOf[partOf[idx[t]]]] += 3;
        var pieces = new Geometry[groups];
        for (int k = 0; k < groups; k++)
            pieces[k] = new Geometry
            {
                Positions = new Vector3[vertices[k]], Normals = new Vector3[vertices[k]], UVs = new Vector2[vertices[k]],
                Colors = g.Colors != null ? new Color[vertices[k]] : null, Indices = new ushort[indices[k]],
            };
        for (int i = 0; i < n; i++)
        {
            var piece = pieces[groupOf[partOf[i]]];
            int j = local[i];
            piece.Positions[j] = g.Positions[i]; piece.Normals[j] = g.Normals[i]; piece.UVs[j] = g.UVs[i];
            if (g.Colors != null) piece.Colors[j] = g.Colors[i];
        }
        Array.Clear(indices);
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int k = groupOf[partOf[idx[t]]];
            var into = pieces[k].Indices;
            int at = indices[k];
            into[at] = (ushort)local[idx[t]]; into[at + 1] = (ushort)local[idx[t + 1]]; into[at + 2] = (ushort)local[idx[t + 2]];
            indices[k] = at + 3;
        }
        result.AddRange(pieces);
        return result;

        static int Find(int[] parent, int x)
        {
            while (parent[x] != x) { parent[x] = parent[parent[x]]; x = parent[x]; }
            return x;
        }
    }

    /// <summary>Grid cells to group numbers: open addressing over three arrays of coordinates.</summary>
    struct CellTable
    {
        readonly int[] x, y, z, group;
        readonly int mask;

        public CellTable(int most)
        {
            int size = 4;
            while (size < most * 2) size <<= 1;
            x = new int[size]; y = new int[size]; z = new int[size]; group = new int[size];
            Array.Fill(group, -1);
            mask = size - 1;
        }

        /// <summary>The cell's group, a new one (numbered from <paramref name="groups"/>) the first time it is asked for.</summary>
        public int GroupOf(int cx, int cy, int cz, ref int groups)
        {
            uint h = (uint)cx * 73856093u ^ (uint)cy * 19349663u ^ (uint)cz * 83492791u;
            int i = (int)(h & (uint)mask);
            while (group[i] >= 0)
            {
                if (x[i] == cx && y[i] == cy && z[i] == cz) return group[i];
                i = (i + 1) & mask;
            }
            x[i] = cx; y[i] = cy; z[i] = cz;
            return group[i] = groups++;
        }
    }

    /// <summary>One group of a mesh: its local box and its levels of detail, finest first.</summary>
    public sealed class Piece
    {
        public readonly Geometry[] Lods;
        /// <summary>For a vertex list, how far each level's surface may stray from the full one (local units; 0 for the full level).</summary>
        public readonly float[] Errors;
        public readonly Vector3 Min, Max;

        internal Piece(Geometry[] lods, float[] errors, Vector3 min, Vector3 max) { Lods = lods; Errors = errors; Min = min; Max = max; }

        internal static Piece WithLods(Geometry full)
        {
            // Each level without what lies inside the mesh's other solid parts (the lighter levels are
            // made from the whole surface: its holes would pin the decimation down).
            var lods = new List<Geometry> { HiddenFaces.Remove(full) };
            var errors = new List<float> { 0f };
            if (full.TriangleCount >= 24)
                foreach (var level in Decimate.Levels(full, Shares))
                {
                    var g = HiddenFaces.Remove(level.Geometry);
                    if (g.TriangleCount >= lods[^1].TriangleCount) continue;
                    lods.Add(g);
                    errors.Add(level.Error);
                }
            return new Piece(lods.ToArray(), errors.ToArray(), full.Min, full.Max);
        }
    }

    // ---- the choice of level ----

    /// <summary>The surface of a lighter vertex-list level may stray this many pixels on screen at most
    /// (the edges of an unsmoothed picture are about that rough anyway; at 2 the podium's torsos began
    /// to show their facets, at 1.5 the figures on the podium draw a fifth fewer triangles than at 1).</summary>
    public const float MaxErrorPixels = 1.5f;
    /// <summary>Lighter vertex-list levels are for pieces at most this many pixels across: on larger ones the
    /// shading would show the difference. A figure's limbs and hair on the podium are under it.</summary>
    public const float LighterBelowPixels = 120f;
    /// <summary>Things smaller than this on screen are not drawn (a pixel or two is not worth their triangles).</summary>
    public const float MinPixels = 1.5f;

    /// <summary>
    /// The level to draw for a piece whose world scale is <paramref name="scale"/> (its largest axis) and
    /// whose girth (primitives: across their round axes) is <paramref name="girth"/> world units, seen at
    /// <paramref name="pixelsPerUnit"/> screen pixels a world unit; −1 when it is too small to draw.
    /// </summary>
    public int LevelFor(Piece piece, float scale, float girth, float pixelsPerUnit)
    {
        if (pixelsPerUnit <= 0f) return 0;
        if (IsPrimitive)
        {
            if (piece.Lods.Length == 1) return 0;
            // Roundness follows the girth on screen: a thin limb needs few slices however long it is.
            float px = girth * pixelsPerUnit;
            if (px < 2.5f) return -1;
            int level = px >= 90f ? 0 : px >= 28f ? 1 : 2;
            return px < 12f ? 3 : level;
        }
        var size = (piece.Max - piece.Min) * scale;
        float across = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * pixelsPerUnit;
        if (across < MinPixels) return -1;
        if (across > LighterBelowPixels) return 0;
        int best = 0;
        for (int k = 1; k < piece.Lods.Length; k++)
            if (piece.Errors[k] * scale * pixelsPerUnit <= MaxErrorPixels) best = k;
        return best;
    }
}

/// <summary>
/// The drawn forms of the scene's meshes, made on first use and let go when unused for a while. Meshes
/// with the same content share one form: each level builds its scene's meshes anew (the same podium,
/// cannon and pads as the level before), and a layout repeats a piece in many objects, so without this
/// every level would make again the levels of detail of what the last one had just drawn.
/// </summary>
public sealed class MeshLibrary
{
    /// <summary>Frames a mesh may go unused before its forms are let go (meshes made at run time come and go).</summary>
    public const int KeepFrames = 6000;

    /// <summary>A mesh as last seen: its content's form, at which version, and when it was last drawn.</summary>
    sealed class Seen
    {
        public Shared Form;
        public int Version, Stamp;
    }

    /// <summary>One form and the meshes using it; it goes when the last of them does.</summary>
    sealed class Shared
    {
        public MeshForm Form;
        public ContentKey Key;
        public int Users;
        /// <summary>Whether it is the form listed under its key (else one kept apart after a clash of keys).</summary>
        public bool Listed;
        /// <summary>The mesh it was made from, as it was then: a mesh with the same key is compared with it.</summary>
        public Mesh Sample;
        public int SampleVersion;

        public bool Holds(Mesh mesh) =>
            mesh == Sample || (Sample.Version == SampleVersion && ContentKey.Same(mesh, Sample));
    }

    readonly Dictionary<Mesh, Seen> meshes = new();
    readonly Dictionary<ContentKey, Shared> forms = new();
    readonly List<Mesh> sweep = new();
    readonly ConcurrentQueue<(Shared shared, MeshForm plain, MeshForm detailed)> detailed = new();
    readonly List<Task> working = new();
    int stamp;

    /// <summary>
    /// Make the lighter levels of new vertex lists on worker threads, drawing them at full detail
    /// meanwhile, so a mesh first seen mid-game costs no frame (a screenshot waits for them with
    /// <see cref="AwaitDetail"/>); off (the default) makes them at once, so the same frame always shows
    /// the same picture (tests).
    /// </summary>
    public bool DetailInBackground;

    /// <summary>Geometry no longer used since the last call of <see cref="NextFrame"/> (the GPU copies can go).</summary>
    public readonly List<Geometry> Released = new();

    /// <summary>Forms held: one for each content.</summary>
    public int Count { get; private set; }

    /// <summary>Meshes known (those with the same content share a form).</summary>
    public int MeshCount => meshes.Count;

    public MeshForm Of(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var seen)) meshes[mesh] = seen = new Seen { Version = unchecked(mesh.Version - 1) };
        if (seen.Version != mesh.Version)
        {
            Leave(seen);
            seen.Form = Share(mesh);
            seen.Version = mesh.Version;
        }
        seen.Stamp = stamp;
        return seen.Form.Form;
    }

    Shared Share(Mesh mesh)
    {
        var key = ContentKey.Of(mesh);
        bool known = forms.TryGetValue(key, out var shared);
        if (known && shared.Holds(mesh)) { shared.Users++; return shared; }
        // A new content (or, all but never, another with the same key: it keeps a form of its own).
        shared = new Shared { Key = key, Sample = mesh, SampleVersion = mesh.Version, Users = 1, Listed = !known };
        var form = Make(mesh);
        shared.Form = form;
        if (!form.Detailed) Detail(form, shared);
        if (!known) forms[key] = shared;
        Count++;
        return shared;
    }

    /// <summary>A new content's form: a vertex list's plain pieces when the lighter levels are made on workers, else the whole form.</summary>
    MeshForm Make(Mesh mesh) => DetailInBackground && mesh.Primitive == PrimitiveKind.Custom ? MeshForm.Plain(mesh) : MeshForm.Of(mesh);

    // Its own method: the closure would otherwise be made on every call of Of, found or not.
    void Detail(MeshForm plain, Shared shared) =>
        working.Add(Task.Run(() => detailed.Enqueue((shared, plain, MeshForm.Detail(plain)))));

    /// <summary>
    /// Waits until every lighter level asked for so far is made; the next frame then draws with all of
    /// them, as it would have had they been made at once (a screenshot's frame).
    /// </summary>
    /// <returns>Whether any were being made.</returns>
    public bool AwaitDetail()
    {
        if (working.Count == 0) return false;
        Task.WaitAll(working.ToArray());
        working.Clear();
        return true;
    }

    /// <summary>Starts a frame: forgets what was released and, now and then, lets go of forms unused for long.</summary>
    public void NextFrame()
    {
        Released.Clear();
        stamp++;
        // Lighter levels made meanwhile take the place of their full-detail stand-ins (the items holding
        // the stand-in see a new form and bake again); a form let go meanwhile takes no replacement.
        while (detailed.TryDequeue(out var done))
        {
            if (done.shared.Users == 0 || done.shared.Form != done.plain) continue;
            Release(done.plain);
            done.shared.Form = done.detailed;
        }
        if (working.Count > 0 && stamp % 60 == 0) working.RemoveAll(static t => t.IsCompleted);
        if (stamp % KeepFrames != 0) return;
        sweep.Clear();
        foreach (var kv in meshes) if (stamp - kv.Value.Stamp > KeepFrames) sweep.Add(kv.Key);
        foreach (var m in sweep)
        {
            Leave(meshes[m]);
            meshes.Remove(m);
        }
    }

    // A mesh stops using its form (it changed or went); the last user takes the form with it.
    void Leave(Seen seen)
    {
        var shared = seen.Form;
        seen.Form = null;
        if (shared == null || --shared.Users > 0) return;
        Release(shared.Form);
        if (shared.Listed) forms.Remove(shared.Key);
        Count--;
    }

    void Release(MeshForm f)
    {
        foreach (var p in f.Pieces) Released.AddRange(p.Lods);
    }

    /// <summary>Every form's geometry (for letting all GPU copies go).</summary>
    public void ReleaseAll()
    {
        Released.Clear();
        foreach (var seen in meshes.Values)
            if (seen.Form != null && seen.Form.Users > 0) { seen.Form.Users = 0; Release(seen.Form.Form); }
        forms.Clear();
        meshes.Clear();
        Count = 0;
    }
}

/// <summary>What a mesh looks like, in a few numbers: its kind, its sizes and a hash of its arrays.</summary>
internal readonly record struct ContentKey(PrimitiveKind Primitive, int Vertices, int Indices, ulong Hash)
{
    public static ContentKey Of(Mesh mesh)
    {
        // A primitive's form is its kind's alone.
        if (mesh.Primitive != PrimitiveKind.Custom) return new ContentKey(mesh.Primitive, 0, 0, 0);
        ulong h = 14695981039346656037UL;
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()));
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Colors.AsSpan()));
        h = Mix(h, MemoryMarshal.AsBytes(mesh.UVs.AsSpan()));
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Triangles.AsSpan()));
        return new ContentKey(mesh.Primitive, mesh.Vertices.Length, mesh.Triangles.Length, h);
    }

    /// <summary>Whether two meshes have the same arrays (the key is only a hash).</summary>
    public static bool Same(Mesh a, Mesh b) =>
        a.Primitive == b.Primitive && (a.Primitive != PrimitiveKind.Custom
        || (a.Vertices.AsSpan().SequenceEqual(b.Vertices) && a.Normals.AsSpan().SequenceEqual(b.Normals)
            && a.Colors.AsSpan().SequenceEqual(b.Colors) && a.UVs.AsSpan().SequenceEqual(b.UVs)
            && a.Triangles.AsSpan().SequenceEqual(b.Triangles)));

    static ulong Mix(ulong h, ReadOnlySpan<byte> bytes)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) h = (BitOperations.RotateLeft(h ^ w, 29) * 0x9E3779B97F4A7C15UL) ^ (h >> 32);
        for (int i = words.Length * 8; i < bytes.Length; i++) h = (h ^ bytes[i]) * 1099511628211UL;
        // The length too: arrays that differ only by trailing zeroes differ.
        return (h ^ (ulong)bytes.Length) * 0xBF58476D1CE4E5B9UL;
    }
}
