using System.Numerics;
using Platform;

namespace RunwayRush.Desktop.Rendering.Extraction;

/// <summary>View-only effects laid over what the scene says (camera shake, a pop and squash on a model).</summary>
public interface IViewEffects
{
    bool HasPops { get; }
    /// <summary>The extra scale of <paramref name="t"/> in its own axes now, if it is popping.</summary>
    bool TryScale(Transform t, out Vector3 scale);
    /// <summary>The view matrix (row-vector form, world to view) with the shake applied.</summary>
    Matrix4x4 Shaken(Matrix4x4 view);
}

/// <summary>One drawn piece of a renderer, as it was last seen (kept from frame to frame to notice change).</summary>
internal struct Item
{
    public Renderer Source;
    /// <summary>Which piece of the renderer: a skinned part's index times 256 plus the piece.</summary>
    public int Part;
    public MeshForm Form;
    public MeshForm.Piece Piece;
    public Matrix4x4 World;
    public Color Color;
    public Vector3 Min, Max;
    /// <summary>The chosen level of detail now and the frame before; −1 for not drawn.</summary>
    public int Level, LastLevel;
    /// <summary>A sphere's girth is its mean size; other round shapes' is their width.</summary>
    public bool Sphere;
    /// <summary>Frames in a row without a change of place or colour.</summary>
    public int Stable;
    public bool Still;

    public readonly Geometry Drawn => Piece.Lods[Level];
}

/// <summary>
/// Reads the scene each frame into a <see cref="RenderFrame"/>: walks every active object under each
/// root, keeps each root's opaque items from frame to frame, culls them one by one against the view,
/// picks their levels of detail from their size on screen, and bakes them into batches. Items that have
/// stayed put for <see cref="StillAfter"/> frames live in still batches, baked once with every level;
/// the rest are baked again whenever one of them moved, so a batch is rebuilt exactly when something in
/// it changed. Runs without a window: nothing here knows the graphics library.
/// </summary>
public sealed partial class SceneExtractor
{
    /// <summary>Frames an item must stay put before it joins a still batch.</summary>
    public const int StillAfter = 30;
    /// <summary>Moving items are baked in batches of about this many vertices.</summary>
    const int MovingBatchVertices = 16384;
    /// <summary>Alpha of a figure in the player's way, and how fast the fade follows (per second).</summary>
    const float FadedAlpha = 0.35f, FadeRate = 6f;
    /// <summary>A root whose figures span more than this (world units) is scenery with people in it, not a runner.</summary>
    const float MaxFigureSize = 3f;

    sealed class Root
    {
        public Item[] Items = new Item[8];
        public int Count, LastCount;
        public bool Structure;
        public int Stamp;
        public bool HadMoving;
        public readonly List<Batch> Still = new();
        public readonly List<Batch> Moving = new();
        /// <summary>World box of its figures' parts this frame, and whether it has any.</summary>
        public Vector3 FigureMin, FigureMax;
        public bool Figure;
        public float Alpha = 1f;
        public bool InTheWay;

        /// <summary>Ready for another object: nothing held, its room kept.</summary>
        public void Reset()
        {
            Array.Clear(Items, 0, Math.Max(Count, LastCount));
            Count = LastCount = 0;
            Structure = HadMoving = Figure = InTheWay = false;
            Alpha = 1f;
            Still.Clear();
            Moving.Clear();
        }
    }

    struct Caster
    {
        public Vector3 Position;
        public float Radius, Strength;
        /// <summary>The figure's root (its fade thins the shadow too); null for a ball.</summary>
        public Root Figure;
        public bool Grounded;
    }

    readonly Dictionary<SceneObject, Root> roots = new();
    readonly List<SceneObject> sweep = new();
    readonly List<Caster> casters = new();
    readonly List<int> members = new();
    readonly List<Root> figures = new();
    readonly MeshLibrary library = new();
    // What gone objects held, for the next ones to fill: a level's start or a thrown item would
    // otherwise make every array again. A batch is a spare from the frame it leaves; a still one keeps
    // its GPU copy (the next user rewrites it in place) until it is let go. So a new level's scenery
    // takes the last level's batches in the very frame it replaces it.
    readonly Spares<Root> spareRoots = new();
    readonly Spares<Batch> spareStill = new(), spareMoving = new();
    /// <summary>A spare still batch nobody has taken for this many frames is let go (a level with fewer than the last).</summary>
    const int KeepSpares = 600;
    /// <summary>At most this many spare roots and moving batches are kept (a shower of thrown items is about 40).</summary>
    const int MostSpares = 64;
    /// <summary>Roots with room for more items than this are not kept as spares.</summary>
    const int SpareRootItems = 64;
    int stamp;
    Frustum frustum;
    Vector3 eye;
    float pixelsAtUnit;
    bool orthographic;
    DirectionalLight light;
    Camera firstCamera;

    public readonly RenderFrame Frame = new();

    /// <summary>View-only effects (null for none).</summary>
    public IViewEffects Effects;

    /// <summary>False leaves the particle bursts out of the frame (the player turned flashes off).</summary>
    public bool Sparkles = true;

    /// <summary>The object the camera follows: figures between the camera and it fade out of the way (null for none).</summary>
    public Transform Focus;

    public int RootCount => roots.Count;

    /// <summary>See <see cref="MeshLibrary.DetailInBackground"/>.</summary>
    public bool DetailInBackground { get => library.DetailInBackground; set => library.DetailInBackground = value; }

    /// <summary>See <see cref="MeshLibrary.AwaitDetail"/>: the next extraction draws every lighter level asked for so far.</summary>
    public bool AwaitDetail() => library.AwaitDetail();

    /// <summary>
    /// Reads the scene of <paramref name="engine"/> for a view of <paramref name="aspect"/> (width over
    /// height) that is <paramref name="viewHeight"/> pixels tall; <paramref name="dt"/> real seconds
    /// since the last frame eases the fades.
    /// </summary>
    public RenderFrame Extract(Engine engine, float aspect, float viewHeight, float dt = 1f / 60f)
    {
        var f = Frame;
        f.Clear();
        TrimSpares();
        stamp++;
        library.NextFrame();
        light = null;
        firstCamera = null;

        var camera = Camera.Main;
        // A scene without a tagged camera still shows through its first camera (found by the walk).
        if (camera == null) FindFirstCamera(engine);
        camera ??= firstCamera;
        SetView(engine, camera, aspect, viewHeight);

        var list = engine.Roots;

        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            if (!roots.TryGetValue(o, out var root)) roots[o] = root = NewRoot();
            root.Stamp = stamp;
            root.Count = 0;
            root.Figure = false;
            root.FigureMin = new Vector3(float.MaxValue);
            root.FigureMax = new Vector3(float.MinValue);
            Walk(o.Transform, root, Matrix4x4.Identity, false);
        }
        SetLight(engine);

        // Roots that are gone take their batches with them.
        sweep.Clear();
        foreach (var kv in roots) if (kv.Value.Stamp != stamp) sweep.Add(kv.Key);
        foreach (var k in sweep)
        {
            var r = roots[k];
            foreach (var b in r.Still) Spare(b);
            foreach (var b in r.Moving) Spare(b);
            roots.Remove(k);
            // A thrown item's root serves the next; a whole set's is made once a level anyway.
            if (r.Items.Length <= SpareRootItems) { r.Reset(); spareRoots.Give(r, stamp); }
        }

        FadeFigures(dt);
        for (int i = 0; i < list.Count; i++)
            if (roots.TryGetValue(list[i], out var root) && root.Stamp == stamp) Finish(root);

        Shadows();
        if (f.HasCamera) Sort();
        f.ReleasedGeometry.AddRange(library.Released);
        return f;
    }

    Root NewRoot() => spareRoots.Take() ?? new Root();

    /// <summary>A batch for about <paramref name="vertices"/> vertices: the spare that holds them in the least
    /// room (else the roomiest, which grows the least), or a new one.</summary>
    internal Batch NewBatch(bool still, int vertices)
    {
        var spares = still ? spareStill : spareMoving;
        int best = -1, bestRoom = 0;
        for (int i = 0; i < spares.Count; i++)
        {
            int room = spares.At(i).Positions.Length;
            bool better = best < 0 || (room >= vertices ? bestRoom < vertices || room < bestRoom : room > bestRoom);
            if (better) { best = i; bestRoom = room; }
        }
        return best >= 0 ? spares.TakeAt(best) : new Batch(still);
    }

    /// <summary>A batch no longer used by its root: a spare from now on.</summary>
    internal void Spare(Batch b)
    {
        if (b.Still) { spareStill.Give(b, stamp); return; }
        // A moving one's GPU copy goes now: a thrown item's is small and quick to make again, and 64 kept
        // copies, each as roomy as its largest user, held the window's memory growing.
        Frame.ReleasedBatches.Add(b);
        spareMoving.Give(b, stamp);
    }

    void TrimSpares()
    {
        // What nobody came for goes: the large still batches soon (their GPU copies with them), the small ones past a count.
        spareStill.Trim(stamp, KeepSpares, Frame.ReleasedBatches);
        spareMoving.Keep(MostSpares, null);
        spareRoots.Keep(MostSpares, null);
    }

    /// <summary>Things let go, newest taken first; each goes if nobody took it within a while.</summary>
    sealed class Spares<T> where T : class
    {
        readonly List<(T Item, int Since)> kept = new();

        public int Count => kept.Count;

        public void Give(T item, int now) => kept.Add((item, now));

        public T Take()
        {
            if (kept.Count == 0) return null;
            var item = kept[^1].Item;
            kept.RemoveAt(kept.Count - 1);
            return item;
        }

        // Given in order, so the oldest are first.
        public void Trim(int now, int keep, List<T> dropped)
        {
            int n = 0;
            while (n < kept.Count && now - kept[n].Since > keep) n++;
            Drop(n, dropped);
        }

        public void Keep(int most, List<T> dropped) => Drop(kept.Count - most, dropped);

        public void Clear(List<T> dropped) => Drop(kept.Count, dropped);

        void Drop(int oldest, List<T> dropped)
        {
            if (oldest <= 0) return;
            if (dropped != null) for (int i = 0; i < oldest; i++) dropped.Add(kept[i].Item);
            kept.RemoveRange(0, oldest);
        }

        internal T TakeAt(int i)
        {
            var item = kept[i].Item;
            kept.RemoveAt(i);
            return item;
        }

        internal T At(int i) => kept[i].Item;
    }

    void FindFirstCamera(Engine engine)
    {
        var list = engine.Roots;
        for (int i = 0; i < list.Count && firstCamera == null; i++)
            if (list[i].ActiveSelf && !list[i].IsDestroyed) firstCamera = list[i].GetComponentInChildren<Camera>();
        if (firstCamera != null && !firstCamera.Enabled) firstCamera = null;
    }

    void SetView(Engine engine, Camera camera, float aspect, float viewHeight)
    {
        var f = Frame;
        var env = engine.Environment;
        f.SkyTop = env.SkyTop;
        f.SkyBottom = env.SkyBottom;
        if (camera == null) { pixelsAtUnit = 0f; return; }
        f.HasCamera = true;
        f.Camera = camera;
        f.Eye = eye = camera.Transform.Position;
        f.EyeRotation = camera.Transform.Rotation;
        f.Background = camera.BackgroundColor with { A = 1f };
        var view = ViewMath.View(camera);
        if (Effects != null) view = Effects.Shaken(view);
        f.View = view;
        f.Projection = ViewMath.Projection(camera, aspect);
        f.ViewProjection = f.View * f.Projection;
        frustum = Frustum.Of(f.ViewProjection);
        orthographic = camera.Orthographic;
        pixelsAtUnit = orthographic
            ? viewHeight / (2f * MathF.Max(1e-3f, camera.OrthographicSize))
            : viewHeight / (2f * MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f));
    }

    void SetLight(Engine engine)
    {
        var env = engine.Environment;
        var dir = light != null ? light.Direction : Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        var lc = light != null ? light.Color : Color.White;
        float li = light != null ? light.Intensity : 1f;
        var colour = new Vector3(lc.R, lc.G, lc.B) * li;
        float ambientLuma = env.Ambient.R * 0.3f + env.Ambient.G * 0.59f + env.Ambient.B * 0.11f;
        Frame.Light = new Lighting
        {
            Direction = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY,
            Color = colour,
            Sun = colour * MathF.Max(0.15f, 1f - 0.85f * ambientLuma),
            Ambient = new Vector3(env.Ambient.R, env.Ambient.G, env.Ambient.B),
            FogColor = new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B),
            FogRange = new Vector2(env.FogStart, MathF.Max(env.FogEnd, env.FogStart + 0.01f)),
        };
    }

    // ---------------------------------------------------------------- the walk

    void Walk(Transform t, Root root, Matrix4x4 correction, bool corrected)
    {
        var o = t.Owner;
        var world = t.LocalToWorld;
        if (corrected) world *= correction;
        if (Effects != null && Effects.HasPops && Effects.TryScale(t, out var pop) && Matrix4x4.Invert(world, out var inv))
        {
            // The pop scales this object in its own axes, and everything below it with it.
            var c = inv * Matrix4x4.CreateScale(pop) * world;
            correction = corrected ? correction * c : c;
            corrected = true;
            world = Matrix4x4.CreateScale(pop) * world;
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Canvas canvas:
                    Frame.Canvases.Add(canvas);
                    return; // UI is drawn on its own, over the scene
                case MeshRenderer mr when mr.Mesh != null:
                    Add(root, mr, mr.Mesh, world, 0, 0);
                    if (mr.CastShadow && mr.Mesh.Primitive == PrimitiveKind.Sphere && IsBall(o))
                        casters.Add(new Caster { Position = world.Translation, Radius = ScaleOf(world) * 0.6f, Strength = 0.45f });
                    break;
                case SkinnedMeshRenderer smr:
                    AddSkinned(root, smr, world, correction, corrected);
                    break;
                case ParticleBurst pb:
                    if (Sparkles && pb.Alive > 0) AddParticles(pb);
                    break;
                case WorldText wt:
                    if (!string.IsNullOrEmpty(wt.Text)) Frame.WorldTexts.Add(wt);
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
            Walk(ch, root, correction, corrected);
        }
    }

    static bool IsBall(SceneObject o) => o.GetComponent<RigidBody>() != null || o.GetComponent<SphereCollider>() != null;

    static float ScaleOf(in Matrix4x4 m) => new Vector3(m.M11, m.M12, m.M13).Length();

    void AddSkinned(Root root, SkinnedMeshRenderer r, in Matrix4x4 own, in Matrix4x4 correction, bool corrected)
    {
        var parts = r.Parts;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        int before = root.Count;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (p?.Mesh == null) continue;
            Matrix4x4 bone;
            if (p.Bone == null) bone = own;
            else
            {
                // Parts on bones switched off are hidden with them.
                if (!p.Bone.Owner.ActiveInHierarchy) continue;
                bone = p.Bone.LocalToWorld;
                if (corrected) bone *= correction;
            }
            Add(root, r, p.Mesh, p.LocalMatrix * bone, p.MaterialSlot, i);
        }
        bool seen = false;
        for (int i = before; i < root.Count; i++)
        {
            min = Vector3.Min(min, root.Items[i].Min); max = Vector3.Max(max, root.Items[i].Max);
            seen |= root.Items[i].Level >= 0;
        }
        if (before < root.Count)
        {
            root.Figure = true;
            root.FigureMin = Vector3.Min(root.FigureMin, min);
            root.FigureMax = Vector3.Max(root.FigureMax, max);
        }
        // A figure none of whose parts is on screen casts nothing at the frame's edge.
        if (r.CastShadow && seen)
            casters.Add(new Caster { Position = own.Translation, Radius = 0.38f * ScaleOf(own), Strength = 0.5f, Grounded = true, Figure = root });
    }

    void Add(Root root, Renderer r, Mesh mesh, in Matrix4x4 world, int slot, int part)
    {
        var m = r.DrawnMaterial(slot) ?? (slot != 0 ? r.DrawnMaterial(0) : null);
        var color = m?.Color ?? Color.White;
        var form = library.Of(mesh);
        bool transparent = m != null && m.IsTransparent;
        if (transparent && color.A <= 0.004f) return;
        bool unlit = m != null && m.IsKeywordEnabled(Material.UnlitKeyword);
        if (transparent || unlit || m?.MainTexture != null)
        {
            var pieces = form.Pieces;
            for (int k = 0; k < pieces.Length; k++)
            {
                var g = pieces[k].Lods[0];
                if (g.VertexCount == 0) continue;
                Frustum.Transform(pieces[k].Min, pieces[k].Max, world, out var wmin, out var wmax);
                Frame.Items++;
                if (!Frame.HasCamera || !frustum.Sees(wmin, wmax)) { Frame.Culled++; continue; }
                var s = new LoneItem
                {
                    Geometry = g, World = world, Color = color, Texture = m.MainTexture, Offset = m.GetTextureOffset("_MainTex"),
                    Unlit = unlit,
                    Depth = Vector3.DistanceSquared((wmin + wmax) * 0.5f, eye),
                };
                (transparent ? Frame.Transparent : Frame.OneByOne).Add(s);
                Frame.Triangles += g.TriangleCount;
            }
            return;
        }
        color.A = 1f;
        bool sphere = mesh.Primitive == PrimitiveKind.Sphere;
        for (int k = 0; k < form.Pieces.Length; k++) AddItem(root, r, part * 256 + k, form, form.Pieces[k], world, color, sphere);
    }

    void AddItem(Root root, Renderer r, int part, MeshForm form, MeshForm.Piece piece, in Matrix4x4 world, Color color, bool sphere)
    {
        if (piece.Lods[0].VertexCount == 0) return;
        if (root.Count == root.Items.Length) Array.Resize(ref root.Items, root.Items.Length * 2);
        ref var it = ref root.Items[root.Count];
        bool same = root.Count < root.LastCount && it.Source == r && it.Part == part && it.Piece == piece && it.Form == form;
        if (same)
        {
            if (it.World != world || it.Color != color) { it.World = world; it.Color = color; it.Stable = 0; }
            else if (it.Stable < int.MaxValue) it.Stable++;
        }
        else
        {
            root.Structure = true;
            // A root that was all still (or is new) starts still: scenery is baked once from its first frame.
            it = new Item
            {
                Source = r, Part = part, Form = form, Piece = piece, World = world, Color = color, Sphere = sphere,
                Stable = root.HadMoving ? 0 : StillAfter, LastLevel = -2, Still = false,
            };
        }
        Frustum.Transform(piece.Min, piece.Max, world, out it.Min, out it.Max);
        it.Level = LevelOf(in it, world);
        root.Count++;
        Frame.Items++;
        if (it.Level < 0) Frame.Culled++;
    }

    int LevelOf(in Item it, in Matrix4x4 world)
    {
        if (!Frame.HasCamera || !frustum.Sees(it.Min, it.Max)) return -1;
        if (pixelsAtUnit <= 0f) return 0;
        float sx = world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13;
        float sy = world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23;
        float sz = world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33;
        float girth = it.Sphere
            ? (MathF.Sqrt(sx) + MathF.Sqrt(sy) + MathF.Sqrt(sz)) / 3f
            : MathF.Sqrt(MathF.Max(sx, sz));
        float scale = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        float distance = 1f;
        if (!orthographic)
        {
            // To the nearest point of its box: a long floor is near where it passes the camera.
            var nearest = Vector3.Clamp(eye, it.Min, it.Max);
            distance = MathF.Max(0.5f, Vector3.Distance(nearest, eye));
        }
        return it.Form.LevelFor(it.Piece, scale, girth, pixelsAtUnit / distance);
    }

    void AddParticles(ParticleBurst b)
    {
        if (!Frame.HasCamera) return;
        var rot = Frame.EyeRotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        bool round = b.Shape != "solid";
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
            Frame.Particles.Add(new Sprite { Centre = p.Position, Right = (right * ca + up * sa) * h, Up = (up * ca - right * sa) * h, Color = c, Round = round });
        }
    }

    /// <summary>Lets go of every batch and form (the submission frees their GPU copies from the frame's released lists).</summary>
    public void Clear()
    {
        Frame.Clear();
        foreach (var r in roots.Values) { Frame.ReleasedBatches.AddRange(r.Still); Frame.ReleasedBatches.AddRange(r.Moving); }
        roots.Clear();
        spareRoots.Clear(null); spareStill.Clear(Frame.ReleasedBatches); spareMoving.Clear(Frame.ReleasedBatches);
        library.ReleaseAll();
        Frame.ReleasedGeometry.AddRange(library.Released);
    }
}
