using System.Numerics;
using Raylib_cs;
using RunwayRush.Desktop.Rendering.Extraction;
using Color = Platform.Color;
using RColor = Raylib_cs.Color;

namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// The thin half of the renderer: uploads and draws what the extraction handed over, in this order:
/// opaque batches near first, textured and unlit items, the sky where the scene left the screen free, blob
/// shadows, figures faded out of the player's way, transparent items far first, particles. Lit by the
/// scene's directional light in our own shader. Decides nothing about what is seen.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>One form of the scene shader, its material and where its uniforms are.</summary>
    sealed class Program
    {
        public readonly Shader Shader;
        public Material Material;
        public readonly int LightDir, LightColor, SunColor, Ambient, ViewPos, FogColor, FogRange, UseTexture, TexOffset, Unlit;

        public Program(bool whole)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.Vertex(whole), Shaders.Fragment(whole));
            if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("the scene shader did not compile (OpenGL 3.3 is needed)");
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            UseTexture = Raylib.GetShaderLocation(Shader, "useTexture");
            TexOffset = Raylib.GetShaderLocation(Shader, "texOffset");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void Unload() => Raylib.UnloadShader(Shader);
    }

    /// <summary>The whole shader for items one by one, the lighter one for batches.</summary>
    readonly Program whole, batch;
    readonly Texture2D blob, dot;
    readonly GpuCache gpu = new();

    /// <summary>Depth of the sky in device coordinates: behind everything the far plane keeps.</summary>
    const float SkyDepth = 1f - 1e-6f;
    static readonly RColor NoCamera = new(40, 30, 60, 255);

    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent in the last frame.</summary>
    public int Triangles { get; private set; }
    public GpuCache Gpu => gpu;

    public SceneRenderer(SceneScale scale)
    {
        Scale = scale;
        whole = new Program(whole: true);
        batch = new Program(whole: false);

        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(0, 0, 0, 255), new RColor(0, 0, 0, 0));
        blob = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(blob, TextureFilter.Bilinear);
        img = Raylib.GenImageGradientRadial(32, 32, 0.55f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
    }

    /// <summary>How finely the scene is drawn on this renderer (see <see cref="SceneScale"/>).</summary>
    public SceneScale Scale { get; }

    /// <summary>Where a scene drawn below full scale goes first: a texture with its own depth.</summary>
    RenderTexture2D target;

    /// <summary>The scene's size in pixels for a view: the view's own at scale 1, fewer below it.</summary>
    public (int Width, int Height) SceneSize(GameViewport vp)
    {
        float k = Scale.For(vp.Width, vp.Height);
        if (k >= 1f) return (vp.Width, vp.Height);
        return (Math.Max(1, (int)MathF.Round(vp.Width * k)), Math.Max(1, (int)MathF.Round(vp.Height * k)));
    }

    /// <summary>
    /// Draws the frame's scene into the game viewport (window pixels, origin top-left), sky included:
    /// straight into the window at full scale, else into a smaller texture that is then stretched over
    /// the view. Leaves Raylib's 2D state as it found it.
    /// </summary>
    public void Draw(RenderFrame f, GameViewport vp)
    {
        DrawCalls = 0;
        Triangles = 0;
        gpu.Release(f);
        if (!f.HasCamera)
        {
            Raylib.DrawRectangle(vp.X, vp.Y, vp.Width, vp.Height, NoCamera);
            return;
        }
        var (w, h) = SceneSize(vp);
        if (w == vp.Width && h == vp.Height)
        {
            DrawScene(f, vp.X, vp.WindowHeight - vp.Y - vp.Height, vp.Width, vp.Height, vp.WindowWidth, vp.WindowHeight);
            return;
        }
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(NoCamera);
        DrawScene(f, 0, 0, w, h, w, h);
        Raylib.EndTextureMode();
        // Stretched over the view as it is: its alpha is what the faded figures left, not see-through.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(vp.X, vp.Y, vp.Width, vp.Height), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawCalls++;
    }

    /// <summary>The scene into the GL viewport at (x, y) (bottom-left origin) of the given size; the viewport goes back to the whole of the surface after.</summary>
    void DrawScene(RenderFrame f, int x, int y, int width, int height, int surfaceWidth, int surfaceHeight)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        try
        {
            Rlgl.Viewport(x, y, width, height);
            Use3D(f);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            // Through the mirror outward faces wind clockwise on screen: GL's front faces are the hidden ones.
            Rlgl.SetCullFace(0);
            SetLighting(whole, f);
            SetLighting(batch, f);
            SetItem(null, Vector2.Zero, false, RColor.White);
            batch.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;

            foreach (var b in f.Opaque) DrawBatch(b);
            foreach (var s in f.OneByOne) DrawSingle(s);
            DrawSky(f);
            Use3D(f);
            DrawShadows(f);
            DrawFaded(f);
            Rlgl.DisableDepthMask();
            foreach (var s in f.Transparent) DrawSingle(s);
            Rlgl.EnableDepthMask();
            DrawParticles(f);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.Viewport(0, 0, surfaceWidth, surfaceHeight);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelview);
        }
    }

    static void Use3D(RenderFrame f)
    {
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(f.Projection));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(f.View));
    }

    void SetLighting(Program p, RenderFrame f)
    {
        var l = f.Light;
        var sh = p.Shader;
        Raylib.SetShaderValue(sh, p.LightColor, l.Color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.SunColor, l.Sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.LightDir, l.Direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.Ambient, l.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.ViewPos, f.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.FogColor, l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.FogRange, l.FogRange, ShaderUniformDataType.Vec2);
    }

    static Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Per-item uniforms of the whole shader and its material's texture and colour.</summary>
    void SetItem(Platform.Texture texture, Vector2 offset, bool unlit, RColor color)
    {
        var sh = whole.Shader;
        whole.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture != null ? gpu.For(texture) : DefaultTexture;
        whole.Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.SetShaderValue(sh, whole.UseTexture, texture != null ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(sh, whole.TexOffset, offset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sh, whole.Unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    void DrawBatch(Batch b)
    {
        var mesh = gpu.For(b);
        Raylib.DrawMesh(mesh, batch.Material, Matrix4x4.Identity);
        DrawCalls++;
        Triangles += b.TriangleCount;
    }

    void DrawSingle(in LoneItem s)
    {
        if (s.Geometry.Indices.Length == 0) return;
        var mesh = gpu.For(s.Geometry);
        SetItem(s.Texture, s.Offset, s.Unlit, ToRaylib(s.Color));
        bool mirrored = s.World.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(1);
        Raylib.DrawMesh(mesh, whole.Material, ViewMath.ToRaylib(s.World));
        if (mirrored) Rlgl.SetCullFace(0);
        DrawCalls++;
        Triangles += s.Geometry.TriangleCount;
        SetItem(null, Vector2.Zero, false, RColor.White);
    }

    /// <summary>
    /// Figures in the player's way: their depth first, then their colour blended over what is behind,
    /// so only their nearest surface shows and their insides stay hidden.
    /// </summary>
    void DrawFaded(RenderFrame f)
    {
        foreach (var b in f.Faded)
        {
            var mesh = gpu.For(b);
            var m = batch.Material;
            Rlgl.ColorMask(false, false, false, false);
            Raylib.DrawMesh(mesh, m, Matrix4x4.Identity);
            Rlgl.ColorMask(true, true, true, true);
            m.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor((byte)255, (byte)255, (byte)255, B(b.Alpha));
            Raylib.DrawMesh(mesh, m, Matrix4x4.Identity);
            m.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
            DrawCalls += 2;
            Triangles += b.TriangleCount * 2;
        }
    }

    /// <summary>The sky gradient at the far plane, after the opaque scene: the depth test keeps it to the free pixels.</summary>
    void DrawSky(RenderFrame f)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        // The camera's colour shows only where the gradient is see-through.
        if (f.SkyTop.A < 1f || f.SkyBottom.A < 1f) Quad(ToRaylib(f.Background), ToRaylib(f.Background));
        if (f.SkyTop.A > 0f || f.SkyBottom.A > 0f) Quad(ToRaylib(f.SkyTop), ToRaylib(f.SkyBottom));
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;

        static void Quad(RColor top, RColor bottom)
        {
            Rlgl.Color4ub(top.R, top.G, top.B, top.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, 1, SkyDepth);
            Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, -1, SkyDepth);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, -1, SkyDepth);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, 1, SkyDepth);
        }
    }

    /// <summary>Soft dark discs on the ground under figures and balls.</summary>
    void DrawShadows(RenderFrame f)
    {
        if (f.Shadows.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var s in f.Shadows)
        {
            var p = s.Centre;
            float r = s.Radius;
            Rlgl.Color4ub(255, 255, 255, B(s.Alpha));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - r, p.Y, p.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - r, p.Y, p.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + r, p.Y, p.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + r, p.Y, p.Z - r);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Camera-facing quads; one batch per run of round or square ones.</summary>
    void DrawParticles(RenderFrame f)
    {
        if (f.Particles.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        bool? round = null;
        foreach (var s in f.Particles)
        {
            if (s.Round != round)
            {
                if (round != null) { Rlgl.End(); Rlgl.DrawRenderBatchActive(); DrawCalls++; }
                round = s.Round;
                Rlgl.SetTexture(s.Round ? dot.Id : Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
            }
            var c = s.Color;
            Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
            Rlgl.TexCoord2f(0, 0); V(s.Centre - s.Right - s.Up);
            Rlgl.TexCoord2f(1, 0); V(s.Centre + s.Right - s.Up);
            Rlgl.TexCoord2f(1, 1); V(s.Centre + s.Right + s.Up);
            Rlgl.TexCoord2f(0, 1); V(s.Centre - s.Right + s.Up);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
    public static RColor ToRaylib(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        gpu.Dispose();
        Raylib.UnloadTexture(blob);
        Raylib.UnloadTexture(dot);
        whole.Unload();
        batch.Unload();
    }
}
