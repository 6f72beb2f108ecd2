using System.Numerics;
using Raylib_cs;
using RunwayRush.Desktop.Rendering.Extraction;
using PTexture = Platform.Texture;

namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// Every GPU copy the scene renderer holds, each load next to its unload: the buffers of the baked
/// batches (rewritten in place when the extraction bumps their versions), one mesh per geometry drawn
/// on its own, and the scene's textures. Copies go when the extraction releases what they copy.
/// </summary>
public sealed unsafe class GpuCache : IDisposable
{
    /// <summary>A Raylib mesh with room to spare, rewritten from a batch's arrays.</summary>
    public sealed class Buffers
    {
        public Mesh Mesh;
        public int VertexCapacity, IndexCapacity;
        public int VertexVersion = -1, IndexVersion = -1;
    }

    readonly Dictionary<Batch, Buffers> batches = new();
    readonly Dictionary<Geometry, Buffers> singles = new();
    readonly Dictionary<PTexture, (int version, Texture2D tex, int used)> textures = new();
    readonly List<PTexture> textureSweep = new();
    int frame;

    /// <summary>Frames a texture may go unused before it is let go.</summary>
    const int TextureKeepFrames = 600;

    public int BatchCount => batches.Count;
    public int SingleCount => singles.Count;

    /// <summary>Lets go of the copies of what the frame released; now and then, of textures unused for long.</summary>
    public void Release(RenderFrame f)
    {
        frame++;
        foreach (var b in f.ReleasedBatches)
            if (batches.Remove(b, out var gb)) Unload(gb);
        foreach (var g in f.ReleasedGeometry)
            if (singles.Remove(g, out var gs)) Unload(gs);
        if (frame % TextureKeepFrames != 0) return;
        textureSweep.Clear();
        foreach (var kv in textures) if (frame - kv.Value.used > TextureKeepFrames) textureSweep.Add(kv.Key);
        foreach (var t in textureSweep)
        {
            Raylib.UnloadTexture(textures[t].tex);
            textures.Remove(t);
        }
    }

    /// <summary>The batch's buffers, brought up to its versions.</summary>
    public Mesh For(Batch b)
    {
        if (!batches.TryGetValue(b, out var gb) || gb.VertexCapacity < b.VertexCount || gb.IndexCapacity < b.IndexCount)
        {
            if (gb != null) Unload(gb);
            // Room to grow, so a batch that changes a little is rewritten in place.
            batches[b] = gb = Load(Math.Min(Batch.MaxVertices, b.VertexCount + b.VertexCount / 4 + 64), b.IndexCount + b.IndexCount / 4 + 96);
        }
        if (gb.VertexVersion != b.VertexVersion && b.VertexCount > 0)
        {
            fixed (Vector3* p = b.Positions) Rlgl.UpdateVertexBuffer(gb.Mesh.VboId[Mesh.VboIdIndexVertices], p, b.VertexCount * 12, 0);
            fixed (Vector3* p = b.Normals) Rlgl.UpdateVertexBuffer(gb.Mesh.VboId[Mesh.VboIdIndexNormals], p, b.VertexCount * 12, 0);
            fixed (uint* p = b.Colors) Rlgl.UpdateVertexBuffer(gb.Mesh.VboId[Mesh.VboIdIndexColors], p, b.VertexCount * 4, 0);
        }
        gb.VertexVersion = b.VertexVersion;
        if (gb.IndexVersion != b.IndexVersion && b.IndexCount > 0)
        {
            Rlgl.EnableVertexArray(gb.Mesh.VaoId);
            fixed (ushort* p = b.Indices) Rlgl.UpdateVertexBufferElements(gb.Mesh.VboId[Mesh.VboIdIndexIndices], p, b.IndexCount * 2, 0);
            Rlgl.DisableVertexArray();
        }
        gb.IndexVersion = b.IndexVersion;
        gb.Mesh.TriangleCount = b.IndexCount / 3;
        return gb.Mesh;
    }

    /// <summary>A geometry's own mesh, uploaded once.</summary>
    public Mesh For(Geometry g)
    {
        if (singles.TryGetValue(g, out var gs)) return gs.Mesh;
        singles[g] = gs = Load(g.VertexCount, g.Indices.Length);
        var m = gs.Mesh;
        fixed (Vector3* p = g.Positions) Rlgl.UpdateVertexBuffer(m.VboId[Mesh.VboIdIndexVertices], p, g.VertexCount * 12, 0);
        fixed (Vector3* p = g.Normals) Rlgl.UpdateVertexBuffer(m.VboId[Mesh.VboIdIndexNormals], p, g.VertexCount * 12, 0);
        fixed (Vector2* p = g.UVs) Rlgl.UpdateVertexBuffer(m.VboId[Mesh.VboIdIndexTexCoords], p, g.VertexCount * 8, 0);
        var cols = new uint[g.VertexCount];
        for (int i = 0; i < cols.Length; i++) cols[i] = g.Colors == null ? 0xffffffffu : Batch.Pack(g.Colors[i]);
        fixed (uint* p = cols) Rlgl.UpdateVertexBuffer(m.VboId[Mesh.VboIdIndexColors], p, g.VertexCount * 4, 0);
        Rlgl.EnableVertexArray(m.VaoId);
        fixed (ushort* p = g.Indices) Rlgl.UpdateVertexBufferElements(m.VboId[Mesh.VboIdIndexIndices], p, g.Indices.Length * 2, 0);
        Rlgl.DisableVertexArray();
        gs.Mesh.TriangleCount = g.Indices.Length / 3;
        return gs.Mesh;
    }

    /// <summary>The scene texture on the GPU, uploaded again when its pixels changed.</summary>
    public Texture2D For(PTexture t)
    {
        if (textures.TryGetValue(t, out var e) && e.version == t.Version)
        {
            textures[t] = (e.version, e.tex, frame);
            return e.tex;
        }
        if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        var px = new byte[t.Width * t.Height * 4];
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            // Row 0 of a scene texture is the bottom; GL's first row is at v = 0 too.
            var c = t.Pixels[i];
            px[i * 4] = Byte(c.R); px[i * 4 + 1] = Byte(c.G); px[i * 4 + 2] = Byte(c.B); px[i * 4 + 3] = Byte(c.A);
        }
        Texture2D tex;
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, t.FilterMode == "point" ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        textures[t] = (t.Version, tex, frame);
        return tex;
    }

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255);

    /// <summary>Buffers of the given room on the GPU (their contents written later, in place).</summary>
    static Buffers Load(int vertices, int indices)
    {
        vertices = Math.Max(3, vertices);
        indices = Math.Max(3, indices + (3 - indices % 3) % 3);
        var m = new Mesh(vertices, indices / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors(); m.AllocIndices();
        Raylib.UploadMesh(ref m, true);
        // The GPU holds the contents from here on; the CPU arrays were only room for the first upload.
        // (The index array stays: Raylib draws a mesh by its indices only while it has one.)
        Raylib.MemFree(m.Vertices); Raylib.MemFree(m.Normals); Raylib.MemFree(m.TexCoords); Raylib.MemFree(m.Colors);
        m.Vertices = null; m.Normals = null; m.TexCoords = null; m.Colors = null;
        return new Buffers { Mesh = m, VertexCapacity = vertices, IndexCapacity = indices };
    }

    static void Unload(Buffers b) => Raylib.UnloadMesh(b.Mesh);

    public void Dispose()
    {
        foreach (var b in batches.Values) Unload(b);
        batches.Clear();
        foreach (var s in singles.Values) Unload(s);
        singles.Clear();
        foreach (var t in textures.Values) if (t.tex.Id != 0) Raylib.UnloadTexture(t.tex);
        textures.Clear();
    }
}
