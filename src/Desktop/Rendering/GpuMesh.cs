using System.Numerics;
using Raylib_cs;
using Color = Platform.Color;

namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// A Raylib mesh with room for <see cref="Capacity"/> vertices: uploaded once, then rewritten in place
/// when its contents change. Only the first <see cref="IndexCount"/> indices are drawn.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
{
    public Raylib_cs.Mesh Mesh;
    public int Capacity { get; private set; }
    public int IndexCapacity { get; private set; }
    public int VertexCount;
    public int IndexCount;
    bool uploaded;

    public GpuMesh(int vertexCapacity, int indexCapacity)
    {
        Capacity = Math.Max(3, vertexCapacity);
        IndexCapacity = Math.Max(3, indexCapacity + (3 - indexCapacity % 3) % 3);
        Mesh = new Raylib_cs.Mesh(Capacity, IndexCapacity / 3);
        Mesh.AllocVertices();
        Mesh.AllocNormals();
        Mesh.AllocTexCoords();
        Mesh.AllocColors();
        Mesh.AllocIndices();
    }

    public Span<Vector3> Positions => new(Mesh.Vertices, Capacity);
    public Span<Vector3> Normals => new(Mesh.Normals, Capacity);
    public Span<Vector2> UVs => new(Mesh.TexCoords, Capacity);
    public Span<uint> Colors => new(Mesh.Colors, Capacity);
    public Span<ushort> Indices => new(Mesh.Indices, IndexCapacity);

    /// <summary>Sends the CPU arrays to the GPU (the first time as a new buffer, later in place).</summary>
    public void Commit()
    {
        if (!uploaded)
        {
            // The buffers are made as large as the capacity, so later, larger contents fit in place.
            Mesh.VertexCount = Capacity;
            Mesh.TriangleCount = IndexCapacity / 3;
            Raylib.UploadMesh(ref Mesh, true);
            uploaded = true;
            Mesh.TriangleCount = IndexCount / 3;
            return;
        }
        Mesh.TriangleCount = IndexCount / 3;
        if (VertexCount > 0)
        {
            Rlgl.UpdateVertexBuffer(Mesh.VboId[Raylib_cs.Mesh.VboIdIndexVertices], Mesh.Vertices, VertexCount * 12, 0);
            Rlgl.UpdateVertexBuffer(Mesh.VboId[Raylib_cs.Mesh.VboIdIndexNormals], Mesh.Normals, VertexCount * 12, 0);
            Rlgl.UpdateVertexBuffer(Mesh.VboId[Raylib_cs.Mesh.VboIdIndexTexCoords], Mesh.TexCoords, VertexCount * 8, 0);
            Rlgl.UpdateVertexBuffer(Mesh.VboId[Raylib_cs.Mesh.VboIdIndexColors], Mesh.Colors, VertexCount * 4, 0);
        }
        if (IndexCount > 0)
        {
            Rlgl.EnableVertexArray(Mesh.VaoId);
            Rlgl.UpdateVertexBufferElements(Mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices], Mesh.Indices, IndexCount * 2, 0);
            Rlgl.DisableVertexArray();
        }
    }

    public static uint Pack(Color c) =>
        (uint)ToByte(c.R) | ((uint)ToByte(c.G) << 8) | ((uint)ToByte(c.B) << 16) | ((uint)ToByte(c.A) << 24);

    static byte ToByte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));

    /// <summary>A mesh holding one geometry as it is (for single draws).</summary>
    public static GpuMesh From(Geometry g)
    {
        var m = new GpuMesh(g.VertexCount, g.Indices.Length);
        g.Positions.CopyTo(m.Positions);
        g.Normals.CopyTo(m.Normals);
        g.UVs.CopyTo(m.UVs);
        var cols = m.Colors;
        for (int i = 0; i < g.VertexCount; i++) cols[i] = g.Colors == null ? 0xffffffffu : Pack(g.Colors[i]);
        g.Indices.CopyTo(m.Indices);
        m.VertexCount = g.VertexCount;
        m.IndexCount = g.Indices.Length;
        m.Commit();
        return m;
    }

    public void Dispose()
    {
        if (Mesh.Vertices == null) return;
        if (uploaded) Raylib.UnloadMesh(Mesh);
        else
        {
            Raylib.MemFree(Mesh.Vertices); Raylib.MemFree(Mesh.Normals); Raylib.MemFree(Mesh.TexCoords);
            Raylib.MemFree(Mesh.Colors); Raylib.MemFree(Mesh.Indices);
        }
        Mesh = default;
    }
}
