using System.Numerics;
using Platform;
using Raylib_cs;
using Color = Platform.Color;
using Transform = Platform.Transform;
using PMesh = Platform.Mesh;
using PTexture = Platform.Texture;
using RColor = Raylib_cs.Color;

namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of the scene each frame by reading it: every active mesh renderer, skinned part,
/// particle burst and blob shadow, lit by the scene's directional light in our own shader.
/// <para>Draw calls are the cost on software GL, so opaque untextured geometry is baked into world
/// space in chunks (per root object, in hierarchy order) that are rebuilt only when something in
/// them moved or changed colour; everything static costs one draw call per chunk and nothing else.
/// Transparent (queue 3000 and above) and textured items are drawn one by one, sorted back to front.</para>
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    const int MaxChunkVertices = 60000;
    const int MaxChunkItems = 40;

    struct Item
    {
        public Geometry Geo;
        public Matrix4x4 World;
        public Color Color;
    }

    sealed class Chunk : IDisposable
    {
        public readonly List<Item> Items = new();
        public int Used;
        public int Vertices;
        public bool Dirty = true;
        public GpuMesh Gpu;
        public Vector3 Min, Max;
        public float Distance;
        public void Dispose() { Gpu?.Dispose(); Gpu = null; }
    }

    sealed class RootBatch
    {
        public readonly List<Chunk> Chunks = new();
        public int Current;
        public int Stamp;
    }

    struct Single
    {
        public PMesh Mesh;
        public Matrix4x4 World;
        public Color Color;
        public PTexture Texture;
        public Vector2 Offset;
        public float Depth;
    }

    struct Shadow { public Vector3 Position; public float Radius; public float Strength; public bool Grounded; }

    /// <summary>What the renderer made from one scene mesh: its levels of detail and a GPU copy for single draws.</summary>
    sealed class MeshEntry
    {
        public int Version;
        public readonly Geometry[] Lods = new Geometry[Geometry.LodCount];
        public GpuMesh Single;
        public int Stamp;
    }

    /// <summary>Frames a mesh may go unused before its copies are let go (meshes made at run time come and go).</summary>
    const int MeshKeepFrames = 600;
    readonly Dictionary<PMesh, MeshEntry> meshes = new();
    readonly List<PMesh> meshSweep = new();
    readonly Dictionary<PTexture, (int version, Texture2D tex)> textures = new();
    readonly Dictionary<SceneObject, RootBatch> batches = new();
    readonly List<SceneObject> sweep = new();
    readonly Dictionary<Transform, Matrix4x4> worlds = new();
    readonly List<(SkinnedMeshRenderer r, RootBatch batch)> skinned = new();
    readonly List<Single> transparent = new();
    readonly List<Single> textured = new();
    readonly List<ParticleBurst> bursts = new();
    readonly List<Shadow> shadows = new();
    readonly List<Chunk> drawList = new();
    readonly List<Chunk> dirty = new();
    readonly Action<int> bakeAt;

    /// <summary>Screen-space UI roots found while walking the scene (drawn by the UI renderer).</summary>
    public readonly List<Canvas> Canvases = new();
    /// <summary>World-space labels found while walking the scene.</summary>
    public readonly List<WorldText> WorldTexts = new();

    Shader shader;
    Raylib_cs.Material material;
    Texture2D blob, dot;
    int locLightDir, locLightColor, locSunColor, locAmbient, locViewPos, locFogColor, locFogRange, locUseTexture, locTexOffset;
    int stamp;
    Camera camera;
    Vector3 lodEye;
    float lodPixels;
    DirectionalLight light;

    /// <summary>View-only effects (shake, pop and squash) laid over what the scene says; null for none.</summary>
    public Feel Feel;

    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }
    public Camera ActiveCamera => camera;
    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent in the last frame's batches.</summary>
    public int Triangles { get; private set; }
    public int RebuiltChunks { get; private set; }

    public SceneRenderer()
    {
        bakeAt = BakeAt;
        shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the scene shader did not compile (OpenGL 3.3 is needed)");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locUseTexture = Raylib.GetShaderLocation(shader, "useTexture");
        locTexOffset = Raylib.GetShaderLocation(shader, "texOffset");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(0, 0, 0, 255), new RColor(0, 0, 0, 0));
        blob = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(blob, TextureFilter.Bilinear);
        img = Raylib.GenImageGradientRadial(32, 32, 0.55f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
    }

    // ---------------------------------------------------------------- walking the scene

    /// <summary>Reads the scene: finds the camera and light and brings every batch up to date.</summary>
    public void Collect(Engine engine, float aspect, float viewHeight)
    {
        camera = Camera.Main;
        lodEye = camera?.Transform.Position ?? Vector3.Zero;
        lodPixels = camera == null ? 0f : camera.Orthographic
            ? viewHeight / (2f * MathF.Max(1e-3f, camera.OrthographicSize))
            : viewHeight / (2f * MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f));
        stamp++;
        light = null;
        transparent.Clear(); textured.Clear(); bursts.Clear(); shadows.Clear();
        Canvases.Clear(); WorldTexts.Clear(); skinned.Clear(); worlds.Clear();
        Camera firstCamera = null;

        var roots = engine.Roots;
        for (int ri = 0; ri < roots.Count; ri++)
        {
            var root = roots[ri];
            if (!root.ActiveSelf || root.IsDestroyed) continue;
            if (!batches.TryGetValue(root, out var batch)) batches[root] = batch = new RootBatch();
            batch.Stamp = stamp;
            batch.Current = 0;
            foreach (var c in batch.Chunks) c.Used = 0;
            Walk(root.Transform, Matrix4x4.Identity, batch, ref firstCamera);
            // Skinned parts follow bones that may sit anywhere below; their matrices are known now.
            for (int i = 0; i < skinned.Count; i++) AddSkinned(skinned[i].r, skinned[i].batch);
            skinned.Clear();
            FinishBatch(batch);
        }
        RebuildDirty();
        SweepMeshes();
        camera ??= firstCamera;

        sweep.Clear();
        foreach (var kv in batches) if (kv.Value.Stamp != stamp) sweep.Add(kv.Key);
        foreach (var k in sweep)
        {
            foreach (var c in batches[k].Chunks) c.Dispose();
            batches.Remove(k);
        }

        if (camera != null)
        {
            View = ViewMath.View(camera);
            if (Feel != null) View = Feel.Shaken(View);
            Projection = ViewMath.Projection(camera, aspect);
            ViewProjection = View * Projection;
        }
    }

    void Walk(Transform t, Matrix4x4 parent, RootBatch batch, ref Camera firstCamera)
    {
        var o = t.Owner;
        var world = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition) * parent;
        if (Feel != null && Feel.HasPops && Feel.TryScale(t, out var pop)) world = Matrix4x4.CreateScale(pop) * world;
        worlds[t] = world;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Canvas canvas:
                    Canvases.Add(canvas);
                    return; // UI is drawn on its own, over the scene
                case MeshRenderer mr when mr.Mesh != null:
                    Add(mr, mr.Mesh, world, batch, 0);
                    if (mr.CastShadow && mr.Mesh.Primitive == PrimitiveKind.Sphere && IsBall(o))
                    {
                        var s = new Vector3(world.M11, world.M12, world.M13).Length();
                        shadows.Add(new Shadow { Position = world.Translation, Radius = s * 0.6f, Strength = 0.45f, Grounded = false });
                    }
                    break;
                case SkinnedMeshRenderer smr:
                    skinned.Add((smr, batch));
                    if (smr.CastShadow)
                    {
                        var s = new Vector3(world.M11, world.M12, world.M13).Length();
                        shadows.Add(new Shadow { Position = world.Translation, Radius = 0.38f * s, Strength = 0.5f, Grounded = true });
                    }
                    break;
                case ParticleBurst pb:
                    if (pb.Alive > 0) bursts.Add(pb);
                    break;
                case WorldText wt:
                    if (!string.IsNullOrEmpty(wt.Text)) WorldTexts.Add(wt);
                    break;
                case Camera cam:
                    firstCamera ??= cam;
                    break;
                case DirectionalLight dl:
                    light ??= dl;
                    break;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (!ch.Owner.ActiveSelf || ch.Owner.IsDestroyed) continue;
            Walk(ch, world, batch, ref firstCamera);
        }
    }

    static bool IsBall(SceneObject o) => o.GetComponent<RigidBody>() != null || o.GetComponent<SphereCollider>() != null;

    void AddSkinned(SkinnedMeshRenderer r, RootBatch batch)
    {
        var parts = r.Parts;
        var own = worlds.TryGetValue(r.Transform, out var w) ? w : r.Transform.LocalToWorld;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (p?.Mesh == null) continue;
            Matrix4x4 bone;
            if (p.Bone == null) bone = own;
            else if (!worlds.TryGetValue(p.Bone, out bone))
            {
                // Parts on bones switched off are hidden with them.
                if (!p.Bone.Owner.ActiveInHierarchy) continue;
                bone = p.Bone.LocalToWorld;
            }
            Add(r, p.Mesh, p.LocalMatrix * bone, batch, p.MaterialSlot);
        }
    }

    void Add(Renderer r, PMesh mesh, Matrix4x4 world, RootBatch batch, int slot)
    {
        var m = r.DrawnMaterial(slot) ?? (slot != 0 ? r.DrawnMaterial(0) : null);
        var color = m?.Color ?? Color.White;
        if (m != null && m.IsTransparent)
        {
            if (color.A <= 0.004f) return;
            transparent.Add(new Single { Mesh = mesh, World = world, Color = color, Texture = m.MainTexture, Offset = m.GetTextureOffset("_MainTex") });
            return;
        }
        if (m?.MainTexture != null)
        {
            textured.Add(new Single { Mesh = mesh, World = world, Color = color, Texture = m.MainTexture, Offset = m.GetTextureOffset("_MainTex") });
            return;
        }
        color.A = 1f;
        int lod = LodOf(mesh, world);
        if (lod < 0) return; // a pixel or two on screen: not worth its triangles
        var g = GeometryOf(mesh, lod);
        if (g.VertexCount == 0) return;

        // Next chunk when this one is full.
        Chunk chunk = batch.Current < batch.Chunks.Count ? batch.Chunks[batch.Current] : null;
        if (chunk != null && (chunk.Used >= MaxChunkItems || ChunkVerticesWith(chunk, g) > MaxChunkVertices))
        {
            batch.Current++;
            chunk = null;
        }
        if (chunk == null)
        {
            if (batch.Current >= batch.Chunks.Count) batch.Chunks.Add(new Chunk());
            chunk = batch.Chunks[batch.Current];
            chunk.Used = 0;
            chunk.Vertices = 0;
        }
        var item = new Item { Geo = g, World = world, Color = color };
        if (chunk.Used < chunk.Items.Count)
        {
            var old = chunk.Items[chunk.Used];
            if (old.Geo != g || old.World != world || old.Color != color)
            {
                chunk.Items[chunk.Used] = item;
                chunk.Dirty = true;
            }
        }
        else
        {
            chunk.Items.Add(item);
            chunk.Dirty = true;
        }
        if (chunk.Used == 0) chunk.Vertices = 0;
        chunk.Vertices += g.VertexCount;
        chunk.Used++;
    }

    static int ChunkVerticesWith(Chunk c, Geometry g) => (c.Used == 0 ? 0 : c.Vertices) + g.VertexCount;

    void FinishBatch(RootBatch batch)
    {
        int used = batch.Chunks.Count == 0 ? 0 : Math.Min(batch.Current + 1, batch.Chunks.Count);
        if (used > 0 && batch.Chunks[used - 1].Used == 0) used--;
        for (int i = 0; i < used; i++)
        {
            var c = batch.Chunks[i];
            if (c.Items.Count > c.Used) { c.Items.RemoveRange(c.Used, c.Items.Count - c.Used); c.Dirty = true; }
            if (c.Dirty) { Prepare(c); dirty.Add(c); }
        }
        for (int i = batch.Chunks.Count - 1; i >= used; i--)
        {
            batch.Chunks[i].Dispose();
            batch.Chunks.RemoveAt(i);
        }
    }

    /// <summary>Detail for a round primitive from its size on screen (an orthographic view ignores distance).</summary>
    int LodOf(PMesh mesh, in Matrix4x4 world)
    {
        if (!Geometry.HasLods(mesh) || lodPixels <= 0f) return Geometry.LodCount - 1;
        float sx = world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13;
        float sy = world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23;
        float sz = world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33;
        // Roundness is about the girth: a thin limb needs few slices however long it is.
        float size = mesh.Primitive == PrimitiveKind.Sphere
            ? (MathF.Sqrt(sx) + MathF.Sqrt(sy) + MathF.Sqrt(sz)) / 3f
            : MathF.Sqrt(MathF.Max(sx, sz));
        float dist = camera != null && camera.Orthographic ? 1f : MathF.Max(0.5f, Vector3.Distance(world.Translation, lodEye));
        float px = size / dist * lodPixels;
        return px < 2.5f ? -1 : px < 28f ? 0 : px < 90f ? 1 : 2;
    }

    MeshEntry EntryOf(PMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var e)) meshes[mesh] = e = new MeshEntry { Version = mesh.Version };
        else if (e.Version != mesh.Version)
        {
            Array.Clear(e.Lods);
            e.Single?.Dispose();
            e.Single = null;
            e.Version = mesh.Version;
        }
        e.Stamp = stamp;
        return e;
    }

    Geometry GeometryOf(PMesh mesh, int lod = Geometry.LodCount - 1)
    {
        var e = EntryOf(mesh);
        if (!Geometry.HasLods(mesh)) lod = 0;
        return e.Lods[lod] ??= Geometry.For(mesh, lod == 0 && !Geometry.HasLods(mesh) ? Geometry.LodCount - 1 : lod);
    }

    void SweepMeshes()
    {
        if (stamp % MeshKeepFrames != 0) return;
        meshSweep.Clear();
        foreach (var kv in meshes) if (stamp - kv.Value.Stamp > MeshKeepFrames) meshSweep.Add(kv.Key);
        foreach (var m in meshSweep)
        {
            meshes[m].Single?.Dispose();
            meshes.Remove(m);
        }
    }

    /// <summary>Makes room for a dirty chunk's contents (main thread: it may allocate GPU-side memory).</summary>
    static void Prepare(Chunk c)
    {
        int nv = 0, ni = 0;
        for (int i = 0; i < c.Used; i++) { var g = c.Items[i].Geo; nv += g.VertexCount; ni += g.Indices.Length; }
        if (c.Gpu == null || c.Gpu.Capacity < nv || c.Gpu.IndexCapacity < ni)
        {
            c.Gpu?.Dispose();
            c.Gpu = new GpuMesh(Math.Min(65535, nv + nv / 4 + 64), ni + ni / 4 + 96);
        }
    }

    /// <summary>
    /// Bakes the dirty chunks: the vertex work is spread over the cores (each chunk writes only its own
    /// buffers), then the uploads go out on the main thread, which owns the GL context.
    /// </summary>
    void RebuildDirty()
    {
        RebuiltChunks = dirty.Count;
        if (dirty.Count == 1) Bake(dirty[0]);
        else if (dirty.Count > 1) Parallel.For(0, dirty.Count, bakeAt);
        for (int i = 0; i < dirty.Count; i++) dirty[i].Gpu.Commit();
        dirty.Clear();
    }

    void BakeAt(int i) => Bake(dirty[i]);

    static void Bake(Chunk c)
    {
        var pos = c.Gpu.Positions; var nrm = c.Gpu.Normals; var uv = c.Gpu.UVs; var col = c.Gpu.Colors; var idx = c.Gpu.Indices;
        int v = 0, k = 0;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < c.Used; i++)
        {
            var it = c.Items[i];
            var g = it.Geo;
            var w = it.World;
            Matrix4x4.Invert(w, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            bool mirrored = w.GetDeterminant() < 0;
            uint packed = GpuMesh.Pack(it.Color);
            int start = v;
            for (int j = 0; j < g.VertexCount; j++, v++)
            {
                var p = Vector3.Transform(g.Positions[j], w);
                pos[v] = p;
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                var n = Vector3.TransformNormal(g.Normals[j], nm);
                float l = n.LengthSquared();
                nrm[v] = l > 1e-12f ? n / MathF.Sqrt(l) : Vector3.UnitY;
                uv[v] = g.UVs[j];
                col[v] = g.Colors == null ? packed : GpuMesh.Pack(Mul(g.Colors[j], it.Color));
            }
            var gi = g.Indices;
            // A negative scale turns the winding round; keep the outward faces facing out.
            for (int j = 0; j + 2 < gi.Length; j += 3)
            {
                idx[k++] = (ushort)(start + gi[j]);
                idx[k++] = (ushort)(start + (mirrored ? gi[j + 2] : gi[j + 1]));
                idx[k++] = (ushort)(start + (mirrored ? gi[j + 1] : gi[j + 2]));
            }
        }
        c.Gpu.VertexCount = v;
        c.Gpu.IndexCount = k;
        c.Min = min; c.Max = max;
        c.Dirty = false;
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>
    /// Draws the 3D scene into the game viewport (window pixels, origin top-left). Leaves Raylib's 2D
    /// state as it found it.
    /// </summary>
    public void Draw(Engine engine, GameViewport vp)
    {
        DrawCalls = 0;
        Triangles = 0;
        if (camera == null) return;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        try
        {
            Rlgl.Viewport(vp.X, vp.WindowHeight - vp.Y - vp.Height, vp.Width, vp.Height);
            Rlgl.SetMatrixProjection(ViewMath.ToRaylib(Projection));
            Rlgl.SetMatrixModelView(ViewMath.ToRaylib(View));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            // Through the mirror outward faces wind clockwise on screen: GL's front faces are the hidden ones.
            Rlgl.SetCullFace(0);

            SetLighting(engine);
            var planes = FrustumPlanes(ViewProjection);

            int setTex = 0;
            Raylib.SetShaderValue(shader, locUseTexture, setTex, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, locTexOffset, Vector2.Zero, ShaderUniformDataType.Vec2);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var camPos = camera.Transform.Position;
            drawList.Clear();
            foreach (var kv in batches)
            {
                var chunks = kv.Value.Chunks;
                for (int i = 0; i < chunks.Count; i++)
                {
                    var c = chunks[i];
                    if (c.Gpu == null || c.Gpu.IndexCount == 0 || c.Used == 0) continue;
                    if (!BoxVisible(planes, c.Min, c.Max)) continue;
                    c.Distance = Vector3.DistanceSquared((c.Min + c.Max) * 0.5f, camPos);
                    drawList.Add(c);
                }
            }
            // Near first: the depth test then skips the shading of what they hide (big floors go last).
            drawList.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
            foreach (var c in drawList)
            {
                Raylib.DrawMesh(c.Gpu.Mesh, material, Matrix4x4.Identity);
                DrawCalls++;
                Triangles += c.Gpu.IndexCount / 3;
            }

            foreach (var s in textured) DrawSingle(s);

            DrawShadows();

            // Back to front: farthest first.
            for (int i = 0; i < transparent.Count; i++)
            {
                var s = transparent[i];
                s.Depth = Vector3.DistanceSquared(s.World.Translation, camPos);
                transparent[i] = s;
            }
            transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            Rlgl.DisableDepthMask();
            foreach (var s in transparent) DrawSingle(s);
            Rlgl.EnableDepthMask();

            DrawParticles();

        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.Viewport(0, 0, vp.WindowWidth, vp.WindowHeight);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelview);
        }
    }

    void SetLighting(Engine engine)
    {
        var env = engine.Environment;
        var dir = light != null ? light.Direction : Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        var lc = light != null ? light.Color : Color.White;
        float li = light != null ? light.Intensity : 1f;
        var light3 = new Vector3(lc.R, lc.G, lc.B) * li;
        Raylib.SetShaderValue(shader, locLightColor, light3, ShaderUniformDataType.Vec3);
        // The sun adds what the ambient leaves, so a bright ambient does not wash surfaces out.
        float ambLum = env.Ambient.R * 0.3f + env.Ambient.G * 0.59f + env.Ambient.B * 0.11f;
        Raylib.SetShaderValue(shader, locSunColor, light3 * MathF.Max(0.15f, 1f - 0.85f * ambLum), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightDir, dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, new Vector3(env.Ambient.R, env.Ambient.G, env.Ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, camera.Transform.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B), ShaderUniformDataType.Vec3);
        float fs = env.FogStart, fe = MathF.Max(env.FogEnd, fs + 0.01f);
        Raylib.SetShaderValue(shader, locFogRange, new Vector2(fs, fe), ShaderUniformDataType.Vec2);
    }

    void DrawSingle(in Single s)
    {
        var entry = EntryOf(s.Mesh);
        entry.Single ??= GpuMesh.From(GeometryOf(s.Mesh));
        var gpu = entry.Single;
        if (gpu.IndexCount == 0) return;
        int useTex = 0;
        if (s.Texture != null)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureOf(s.Texture);
            useTex = 1;
        }
        else material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetShaderValue(shader, locUseTexture, useTex, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, locTexOffset, s.Offset, ShaderUniformDataType.Vec2);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(s.Color);
        bool mirrored = s.World.GetDeterminant() < 0;
        if (mirrored) { Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(1); }
        Raylib.DrawMesh(gpu.Mesh, material, ViewMath.ToRaylib(s.World));
        if (mirrored) Rlgl.SetCullFace(0);
        DrawCalls++;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        Raylib.SetShaderValue(shader, locUseTexture, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, locTexOffset, Vector2.Zero, ShaderUniformDataType.Vec2);
    }

    Texture2D TextureOf(PTexture t)
    {
        if (textures.TryGetValue(t, out var e) && e.version == t.Version) return e.tex;
        if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        var px = new byte[t.Width * t.Height * 4];
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                // Row 0 of a scene texture is the bottom; GL's first row is at v = 0 too.
                var c = t.Pixels[y * t.Width + x];
                int o = (y * t.Width + x) * 4;
                px[o] = (byte)(MathUtil.Clamp01(c.R) * 255); px[o + 1] = (byte)(MathUtil.Clamp01(c.G) * 255);
                px[o + 2] = (byte)(MathUtil.Clamp01(c.B) * 255); px[o + 3] = (byte)(MathUtil.Clamp01(c.A) * 255);
            }
        Texture2D tex;
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, t.FilterMode == "point" ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        textures[t] = (t.Version, tex);
        return tex;
    }

    /// <summary>Soft dark discs on the ground under characters and balls.</summary>
    void DrawShadows()
    {
        if (shadows.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var s in shadows)
        {
            // Characters stand on their feet (the model's origin); balls look for the floor below them.
            float groundY, height;
            if (s.Grounded) { groundY = s.Position.Y; height = 0f; }
            else
            {
                var ray = new Platform.Ray(s.Position - new Vector3(0, s.Radius + 0.02f, 0), -Vector3.UnitY);
                if (Physics.Raycast(ray, out var hit, 30f)) groundY = hit.Point.Y;
                else if (s.Position.Y > -0.5f) groundY = 0f;
                else continue;
                height = MathF.Max(0f, s.Position.Y - groundY - s.Radius);
            }
            float fade = MathUtil.Clamp01(1f - height / 6f);
            if (fade <= 0.02f) continue;
            float r = s.Radius * (1f + height * 0.15f);
            float y = groundY + 0.02f;
            Rlgl.Color4ub(255, 255, 255, (byte)(255 * s.Strength * fade));
            var p = s.Position;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - r, y, p.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - r, y, p.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + r, y, p.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + r, y, p.Z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Camera-facing quads, one batch for all bursts.</summary>
    void DrawParticles()
    {
        if (bursts.Count == 0) return;
        var rot = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var b in bursts)
        {
            bool round = b.Shape != "solid";
            Rlgl.SetTexture(round ? dot.Id : Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            var live = b.Live;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                var c = b.ColorOf(p);
                if (c.A <= 0.01f) continue;
                float h = p.Size * (round ? 0.75f : 0.5f);
                // Square bits spin as they fly, like paper confetti.
                float a = round ? 0f : i * 1.7f + p.Age * 5f;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                var rr = (right * ca + up * sa) * h; var uu = (up * ca - right * sa) * h;
                var q = p.Position;
                Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
                Rlgl.TexCoord2f(0, 0); V(q - rr - uu);
                Rlgl.TexCoord2f(1, 0); V(q + rr - uu);
                Rlgl.TexCoord2f(1, 1); V(q + rr + uu);
                Rlgl.TexCoord2f(0, 1); V(q - rr + uu);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    static byte B(float v) => (byte)(MathUtil.Clamp01(v) * 255f + 0.5f);
    public static RColor ToRaylib(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    // ---------------------------------------------------------------- culling

    readonly Vector4[] planeScratch = new Vector4[6];

    /// <summary>The six clip planes of a row-vector view-projection matrix (inside: dot ≥ 0).</summary>
    Vector4[] FrustumPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planeScratch[0] = c4 + c1; planeScratch[1] = c4 - c1;
        planeScratch[2] = c4 + c2; planeScratch[3] = c4 - c2;
        planeScratch[4] = c4 + c3; planeScratch[5] = c4 - c3;
        return planeScratch;
    }

    static bool BoxVisible(Vector4[] planes, Vector3 min, Vector3 max)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0) return false;
        }
        return true;
    }

    /// <summary>A world point in game screen pixels (origin bottom-left) and its depth; false behind the camera.</summary>
    public bool Project(Vector3 world, float width, float height, out Vector2 screen, out float depth)
    {
        var ndc = ViewMath.ToNdc(world, ViewProjection, out var w);
        depth = w;
        screen = ViewMath.NdcToScreen(ndc, width, height);
        return w > 1e-4f;
    }

    public void Dispose()
    {
        foreach (var b in batches.Values) foreach (var c in b.Chunks) c.Dispose();
        batches.Clear();
        foreach (var m in meshes.Values) m.Single?.Dispose();
        meshes.Clear();
        foreach (var t in textures.Values) if (t.tex.Id != 0) Raylib.UnloadTexture(t.tex);
        textures.Clear();
        Raylib.UnloadTexture(blob);
        Raylib.UnloadTexture(dot);
        Raylib.UnloadShader(shader);
    }
}
