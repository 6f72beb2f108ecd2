/*
 * Builds a showcase scene entirely in code and keeps it moving without a player. Install registers
 * Build as scene 0; Build then creates the camera, track, runners, crowds, props and UI, and hangs
 * small components on them that animate from game time. Those components find their targets by
 * object name or child position ("Runner 0", "StartButton", "LeftUpperLeg", child 0), so names and
 * creation order in the builders are part of the contract. DemoBot presses the button, the button
 * raises DemoLevel.Taps, and DemoLevel turns the count into a LevelLine every ten seconds. Finish
 * queues that line in the engine's services, where TryTakeLevel picks it up.
 */
using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush.Samples;

/// <summary>
/// The renderer's own test scene: a track with obstacles and pads, six skinned runners on the rig
/// convention, two cheering crowds, bouncing balls, a glass sphere, confetti, name labels and a UI
/// with a panel, hearts, stars, a crown, a progress bar and a button. About as heavy as a race.
/// </summary>
public sealed class DemoContent : IGameContent
{
    public string Name => "demo";
    Engine engine;

    // The demo's "levels" of one engine, kept with it rather than in a static queue.
    sealed class Finished
    {
        /// <summary>
        /// First in, first out: Finish adds at the back and TryTakeLevel takes from the front, so
        /// levels are reported in the order they ended.
        /// </summary>
        public readonly Queue<LevelLine> Lines = new();
    }

    /// <summary>
    /// Creates the queue holder on first use, so Finish and TryTakeLevel may come in either order
    /// and still share one queue per engine.
    /// </summary>
    static Finished Of(Engine engine) => engine.Services.GetOrAdd(static _ => new Finished());

    public void Install(Engine engine)
    {
        // TryTakeLevel reads the queue of this engine; until it is set, that method reports no
        // level.
        this.engine = engine;
        // The game's templates, so the demo can show its models next to the renderer's own.
        try { RunwayRush.Content.GameContent.Install(engine); }
        catch (Exception e) { engine.Logger.Warning($"Demo: the game's content did not install ({e.Message})"); }
        // Stands after the catch, so the demo scene is registered even when the game's content
        // fails to install.
        engine.RegisterScene(0, "Demo", Build);
    }

    public IInputBackend CreateBot() => new DemoBot();

    /// <summary>
    /// Takes at most one finished level per call, without waiting; false means that Install has not
    /// run yet or that the queue is empty.
    /// </summary>
    public bool TryTakeLevel(out LevelLine line)
    {
        // Needed because the && below can skip TryDequeue, which would leave the out parameter
        // unassigned.
        line = default;
        return engine != null && Of(engine).Lines.TryDequeue(out line);
    }

    /// <summary>
    /// Uses the engine current at the call, so a line reaches TryTakeLevel when that engine is the
    /// one given to Install.
    /// </summary>
    internal static void Finish(LevelLine line) => Of(Engine.Current).Lines.Enqueue(line);

    /// <summary>
    /// Runner i takes entry i directly, so this needs at least as many colours as there are runners
    /// (six). Viewers and balls wrap around with a modulo instead.
    /// </summary>
    static readonly Color[] outfit =
    {
        Color.Hex(0xff5c8a), Color.Hex(0x4fc3f7), Color.Hex(0xffd54f), Color.Hex(0x81c784), Color.Hex(0xba68c8), Color.Hex(0xff8a65),
    };
    /// <summary>
    /// Indexed by runner number without a modulo, so it needs one name per runner.
    /// </summary>
    static readonly string[] names = { "You", "Mia", "Zoé", "Lena", "Ava", "Kira" };

    static void Build()
    {
        var env = RenderSettings.Environment;
        env.SkyTop = Color.Hex(0x6ec6ff); env.SkyBottom = Color.Hex(0xfde2f3);
        env.Ambient = new Color(0.5f, 0.48f, 0.55f); env.FogColor = Color.Hex(0xf6ddf0); env.FogStart = 40; env.FogEnd = 120;

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55;
        // The starting position; DemoFollow overwrites it with the same height 4.2 and distance
        // 6.5, so change the two together. The tilt set below stays, because DemoFollow writes the
        // position alone.
        camObj.Transform.Position = new Vector3(0, 4.2f, -6.5f);
        camObj.Transform.EulerAngles = new Vector3(22, 0, 0);
        camObj.AddComponent<DemoFollow>();

        var lightObj = new SceneObject("Directional Light");
        lightObj.AddComponent<DirectionalLight>().Intensity = 1.05f;
        lightObj.Transform.EulerAngles = new Vector3(50, -30, 0);

        // Track: pieces in one root so they batch together.
        var track = new SceneObject("Track");
        var floorMat = new Material("Floor", Color.Hex(0xf3e6f5));
        var edgeMat = new Material("Edge", Color.Hex(0xd81b60));
        var padMat = new Material("Pad", Color.Hex(0x00e5ff));
        var obstacleMat = new Material("Obstacle", Color.Hex(0x7e57c2));
        var grass = new SceneObject("Ground"); grass.Transform.SetParent(track.Transform, false);
        Prim(grass, Mesh.Plane, new Material("Grass", Color.Hex(0x9ccc65)), new Vector3(0, -0.05f, 60), Vector3.Zero, new Vector3(12, 1, 16));
        // Segments are 5 long and centred 5 apart, so they meet without gaps: centres run from z 0
        // to 115 and the floor from -2.5 to 117.5. The finish strip, 1 deep at z 118, begins where
        // the last one ends.
        for (int i = 0; i < 24; i++)
        {
            float z = i * 5f;
            var seg = new SceneObject("Segment " + i); seg.Transform.SetParent(track.Transform, false);
            Prim(seg, Mesh.Cube, i % 2 == 0 ? floorMat : new Material("Floor B", Color.Hex(0xffffff)), new Vector3(0, -0.1f, z), Vector3.Zero, new Vector3(6, 0.2f, 5));
            // The floor is 6 wide, so its side lies at x 3; an edge 0.2 thick centred at 3.1
            // touches it without overlapping.
            Prim(seg, Mesh.Cube, edgeMat, new Vector3(-3.1f, 0.1f, z), Vector3.Zero, new Vector3(0.2f, 0.4f, 5));
            Prim(seg, Mesh.Cube, edgeMat, new Vector3(3.1f, 0.1f, z), Vector3.Zero, new Vector3(0.2f, 0.4f, 5));
            // Segments 3, 6, 9 up to 21 get an obstacle, on the right for odd i and on the left
            // for even i, so the sides alternate. The i > 1 test keeps segment 0, where the
            // runners start, clear.
            if (i > 1 && i % 3 == 0) Prim(seg, Mesh.Cylinder, obstacleMat, new Vector3((i % 2 == 0 ? -1.5f : 1.5f), 0.4f, z), Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f)).Tag = "Obstacle";
            // Falls on segments 5, 9, 13, 17 and 21. Segments 9 and 21 also carry an obstacle, but
            // that stands at x 1.5 while the pad reaches from -0.8 to 0.8.
            if (i > 1 && i % 4 == 1) Prim(seg, Mesh.Cube, padMat, new Vector3(0, 0.02f, z), Vector3.Zero, new Vector3(1.6f, 0.04f, 1.6f)).Tag = "SpeedUp";
            // Falls on segments 2, 7, 12, 17 and 22, with the sides swapped against the obstacles:
            // segment 12 has both, the obstacle at x -1.5 and the cone at 2.2.
            if (i % 5 == 2) Prim(seg, Mesh.Cone, new Material("Cone", Color.Hex(0xff7043)), new Vector3(i % 2 == 0 ? 2.2f : -2.2f, 0.3f, z + 1), Vector3.Zero, new Vector3(0.5f, 0.6f, 0.5f));
        }
        Prim(track, Mesh.Cube, new Material("Finish", Color.Hex(0x212121)), new Vector3(0, 0.01f, 118), Vector3.Zero, new Vector3(6, 0.05f, 1)).Tag = "Finish";

        // Runners.
        var skin = new Material("Skin", Color.Hex(0xf1c27d));
        // The count is tied to the lengths of outfit and names. Start positions run from x -2.5 to
        // 2.5, just inside the ±2.6 to which DemoRunner clamps, and z steps through 2, 2.8 and 3.6
        // to stagger the line.
        for (int i = 0; i < 6; i++)
        {
            var r = BuildRunner("Runner " + i, skin, new Material("Swimsuit", outfit[i]), new Material("Hair", Color.Hex(i % 2 == 0 ? 0x4e342eu : 0xffca28u)));
            r.Transform.Position = new Vector3(-2.5f + i, 0, 2 + (i % 3) * 0.8f);
            var run = r.AddComponent<DemoRunner>();
            run.Speed = 3.2f + i * 0.15f;
            // Shifts the gait, so the runners do not swing their legs in unison from the first
            // frame.
            run.Phase = i * 0.7f;
            var label = new SceneObject("Name " + i);
            // Attached after BuildRunner has added the model, so the model remains child 0, which
            // DemoRunner relies on. As a child, the label moves along with the runner.
            label.Transform.SetParent(r.Transform, false);
            label.Transform.LocalPosition = new Vector3(0, 1.45f, 0);
            var wt = label.AddComponent<WorldText>();
            wt.Text = names[i]; wt.Size = 0.28f; wt.Color = i == 0 ? Color.Hex(0xffeb3b) : Color.White;
        }
        // The player's runner faces a little to the right: positive yaw turns it right on screen.
        Scene.Find("Runner 0").Transform.EulerAngles = new Vector3(0, 25, 0);

        // Crowds: plenty of small animated viewers along both sides.
        foreach (var side in new[] { -1, 1 })
        {
            var crowd = new SceneObject(side < 0 ? "People_L" : "People_R");
            for (int i = 0; i < 40; i++)
            {
                // The right side starts three colours further on, so viewers facing each other
                // across the track differ: at i 0 the left one wears outfit[0], the right one
                // outfit[3].
                var v = BuildRunner("Viewer", skin, new Material("Shirt", outfit[(i + (side > 0 ? 3 : 0)) % outfit.Length]), new Material("Hair", Color.Hex(0x5d4037)));
                v.Transform.SetParent(crowd.Transform, false);
                // Even viewers stand in a front row at 4.2 and height 0, odd ones behind at 5.0
                // and height 0.4. These are the tops of the two stand steps built below, so both
                // formulas must change together.
                v.Transform.LocalPosition = new Vector3(side * (4.2f + (i % 2) * 0.8f), (i % 2) * 0.4f, i * 3f);
                // The model faces +z, so the left side (-1) gets yaw 90 and the right side -90,
                // which turns both crowds towards the track.
                v.Transform.LocalEulerAngles = new Vector3(0, -side * 90, 0);
                v.Transform.LocalScale = Vector3.One * 1.1f;
                var ch = v.AddComponent<DemoCheer>();
                ch.Phase = i * 0.37f;
            }
            var stand = new SceneObject("Stand"); stand.Transform.SetParent(crowd.Transform, false);
            for (int i = 0; i < 2; i++)
                Prim(stand, Mesh.Cube, new Material("Stand", Color.Hex(0xb39ddb)), new Vector3(side * (4.2f + i * 0.8f), -0.2f + i * 0.4f, 60), Vector3.Zero, new Vector3(0.8f, 0.4f, 120));
        }

        // Balls bouncing on the track, and a glass ball.
        for (int i = 0; i < 8; i++)
        {
            var b = new SceneObject("Ball " + i);
            b.AddComponent<MeshRenderer>().Mesh = Mesh.Sphere;
            // Eight balls share six colours, so balls 6 and 7 repeat the first two.
            b.GetComponent<MeshRenderer>().SharedMaterials.Add(new Material("Ball", outfit[i % outfit.Length]));
            b.AddComponent<SphereCollider>();
            b.Transform.LocalScale = Vector3.One * 0.5f;
            var bb = b.AddComponent<DemoBounce>();
            // No position is set on the ball itself, since DemoBounce writes it from Base. Height
            // 0.25 is half the 0.5 scale, so the ball touches the floor at its lowest point. The x
            // values -2, -0.7, 0.6 and 1.9 repeat after four balls.
            bb.Base = new Vector3(-2f + (i % 4) * 1.3f, 0.25f, 8 + i * 4f);
            bb.Phase = i * 0.9f;
        }
        var glass = new SceneObject("Glass");
        var gm = new Material("Glass", new Color(0.6f, 0.9f, 1f, 0.35f)) { RenderQueue = 3000 };
        Prim(glass, Mesh.Sphere, gm, new Vector3(2f, 0.8f, 6f), Vector3.Zero, Vector3.One * 1.2f);
        Prim(glass, Mesh.Capsule, new Material("Pillar", Color.Hex(0xffd54f)), new Vector3(-2.2f, 0.5f, 5f), Vector3.Zero, new Vector3(0.4f, 0.25f, 0.4f));

        // A striped banner whose texture scrolls, as a waterfall or a conveyor would.
        var stripes = new Texture(32, 32);
        // Integer division makes diagonal bands 8 pixels wide: x + y = 7 gives band 0, pink, and 8
        // gives band 1, yellow. The colours repeat every 16 pixels, which divides 32, so the
        // texture joins itself without a seam when DemoScroll shifts it.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                stripes.SetPixel(x, y, ((x + y) / 8) % 2 == 0 ? Color.Hex(0xff4081) : Color.Hex(0xfff59d));
        stripes.Apply();
        var bannerMat = new Material("Banner", Color.White) { MainTexture = stripes };
        var banner = new SceneObject("Banner");
        Prim(banner, Mesh.Cube, bannerMat, new Vector3(0, 2.2f, 20f), Vector3.Zero, new Vector3(5.8f, 0.8f, 0.1f));
        Prim(banner, Mesh.Cylinder, new Material("Pole", Color.Hex(0xeeeeee)), new Vector3(-3f, 1.2f, 20f), Vector3.Zero, new Vector3(0.12f, 2.4f, 0.12f));
        Prim(banner, Mesh.Cylinder, new Material("Pole", Color.Hex(0xeeeeee)), new Vector3(3f, 1.2f, 20f), Vector3.Zero, new Vector3(0.12f, 2.4f, 0.12f));
        // Child 0 is the striped cube because it was added before the poles; adding a pole first
        // would make the pole scroll instead.
        banner.Transform.GetChild(0).Owner.AddComponent<DemoScroll>();

        var confetti = new SceneObject("Confetti");
        confetti.AddComponent<DemoConfetti>();

        ShowGameModels();
        BuildUi();
        new SceneObject("Demo Level").AddComponent<DemoLevel>();
    }

    /// <summary>The game's own models on a row beside the start, when its content is installed.</summary>
    static void ShowGameModels()
    {
        // Null leaves the demo with the renderer's own objects alone.
        var c = RunwayRush.Content.GameContent.Current;
        if (c == null) return;
        var row = new (SceneObject template, Vector3 at, float yaw)[]
        {
            (c.Runner, new Vector3(-0.8f, 0, 1.0f), 200), (c.PodiumModel, new Vector3(0.6f, 0, 1.2f), 160),
            (c.Crown, new Vector3(1.6f, 1.0f, 1), 0), (c.Ball, new Vector3(2.2f, 0.4f, 1), 0), (c.Package, new Vector3(-2.0f, 0.3f, 1), 30),
            (c.Postament, new Vector3(0, 0, 14), 180),
        };
        foreach (var (t, at, yaw) in row)
        {
            // A template the content did not provide is skipped and the rest of the row still
            // appears.
            if (t == null) continue;
            try
            {
                // Caught per model, so one template that fails to copy costs a warning and not the
                // rest of the scene.
                Scene.Instantiate(t, at, MathUtil.FromEuler(0, yaw, 0));
            }
            catch (Exception e) { Log.Warning($"Demo: {t.Name} could not be shown ({e.Message})"); }
        }
    }

    /// <summary>
    /// Makes one mesh object under a parent; position, angles and scale are relative to that
    /// parent. It returns the object so that callers can tag it, and names it after the mesh, so
    /// several siblings may share a name.
    /// </summary>
    static SceneObject Prim(SceneObject parent, Mesh mesh, Material m, Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var o = new SceneObject(mesh.Name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalEulerAngles = euler;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials.Add(m);
        return o;
    }

    /// <summary>A stylised humanoid about 1.1 tall, feet at the origin, facing +z, bones named as the rig convention says.</summary>
    public static SceneObject BuildRunner(string name, Material skin, Material suit, Material hair)
    {
        // Runners and viewers both come from here, so the "Player" tag does not tell them apart.
        var root = new SceneObject(name) { Tag = "Player" };
        var model = new SceneObject("Model");
        model.Transform.SetParent(root.Transform, false);
        var smr = model.AddComponent<SkinnedMeshRenderer>();
        // The order fixes the slot numbers passed to Part: 0 skin, 1 suit, 2 hair.
        smr.SharedMaterials.Add(skin);
        smr.SharedMaterials.Add(suit);
        smr.SharedMaterials.Add(hair);

        // Makes an empty joint whose offset is relative to its parent joint, so turning a joint
        // carries everything below it.
        Transform Bone(string n, Transform parent, Vector3 at)
        {
            var b = new SceneObject(n);
            b.Transform.SetParent(parent, false);
            b.Transform.LocalPosition = at;
            return b.Transform;
        }
        // Hangs a mesh on a joint without making a scene object for it; the offset is from the
        // joint, which is why limb meshes sit about half a limb length below theirs.
        void Part(Transform bone, Mesh mesh, int slot, Vector3 offset, Vector3 scale, Vector3 euler = default) =>
            smr.Parts.Add(new SkinnedPart { Bone = bone, Mesh = mesh, MaterialSlot = slot, Offset = offset, Scale = scale, EulerOffset = euler });

        // The leg offsets below add up to this height: 0.56 - 0.03 - 0.26 - 0.25 puts the foot
        // joint at 0.02, so the foot mesh, 0.05 high, rests at about ground level. DemoRunner
        // writes 0.56 again as the base of its bounce, so keep both equal.
        var hips = Bone("Hips", model.Transform, new Vector3(0, 0.56f, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.08f, 0));
        var chest = Bone("Chest", spine, new Vector3(0, 0.14f, 0));
        var neck = Bone("Neck", chest, new Vector3(0, 0.13f, 0));
        var head = Bone("Head", neck, new Vector3(0, 0.05f, 0));
        Part(hips, Mesh.Sphere, 1, new Vector3(0, 0.01f, 0), new Vector3(0.22f, 0.15f, 0.15f));
        Part(spine, Mesh.Capsule, 1, new Vector3(0, 0.06f, 0), new Vector3(0.2f, 0.09f, 0.13f));
        Part(chest, Mesh.Sphere, 1, new Vector3(0, 0.03f, 0.01f), new Vector3(0.25f, 0.2f, 0.16f));
        Part(neck, Mesh.Cylinder, 0, new Vector3(0, 0.02f, 0), new Vector3(0.07f, 0.07f, 0.07f));
        Part(head, Mesh.Sphere, 0, new Vector3(0, 0.09f, 0), new Vector3(0.19f, 0.21f, 0.19f));
        Part(head, Mesh.Sphere, 2, new Vector3(0, 0.13f, -0.02f), new Vector3(0.21f, 0.18f, 0.21f));
        Part(head, Mesh.Capsule, 2, new Vector3(0, 0.05f, -0.09f), new Vector3(0.12f, 0.08f, 0.06f));
        var hat = Bone("HatPoint", head, new Vector3(0, 0.22f, 0));
        // This joint, like the hat, ear and neck points around it, gets no Part and so draws
        // nothing; it marks a place on the body.
        Bone("GlassesPoint", head, new Vector3(0, 0.1f, 0.1f));
        Bone("LeftEar", head, new Vector3(-0.095f, 0.08f, 0));
        Bone("RightEar", head, new Vector3(0.095f, 0.08f, 0));
        Bone("NeckPoint", chest, new Vector3(0, 0.1f, 0.02f));

        // One pass builds an arm and a leg; s mirrors the sideways offsets, and side gives the
        // name prefix that DemoRunner and DemoCheer search for.
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var shoulder = Bone(side + "Shoulder", chest, new Vector3(s * 0.07f, 0.08f, 0));
            var upper = Bone(side + "UpperArm", shoulder, new Vector3(s * 0.07f, 0, 0));
            var lower = Bone(side + "LowerArm", upper, new Vector3(0, -0.19f, 0));
            var hand = Bone(side + "Hand", lower, new Vector3(0, -0.17f, 0));
            Bone(side + "Index1", hand, new Vector3(0, -0.05f, 0));
            Bone(side + "Wrist", lower, new Vector3(0, -0.15f, 0));
            // Exists on the right hand alone, so a search for it on a left arm finds nothing.
            if (side == "Right") Bone("BagPoint", hand, new Vector3(0, -0.04f, 0));
            Part(upper, Mesh.Capsule, 0, new Vector3(0, -0.095f, 0), new Vector3(0.065f, 0.08f, 0.065f));
            Part(lower, Mesh.Capsule, 0, new Vector3(0, -0.085f, 0), new Vector3(0.055f, 0.07f, 0.055f));
            Part(hand, Mesh.Sphere, 0, new Vector3(0, -0.03f, 0), new Vector3(0.06f, 0.07f, 0.05f));

            var ul = Bone(side + "UpperLeg", hips, new Vector3(s * 0.065f, -0.03f, 0));
            var ll = Bone(side + "LowerLeg", ul, new Vector3(0, -0.26f, 0));
            var foot = Bone(side + "Foot", ll, new Vector3(0, -0.25f, 0));
            Bone(side + "Shoe", foot, Vector3.Zero);
            Part(ul, Mesh.Capsule, 0, new Vector3(0, -0.13f, 0), new Vector3(0.09f, 0.12f, 0.09f));
            Part(ll, Mesh.Capsule, 0, new Vector3(0, -0.12f, 0), new Vector3(0.07f, 0.115f, 0.07f));
            Part(foot, Mesh.Sphere, 1, new Vector3(0, 0.0f, 0.03f), new Vector3(0.07f, 0.05f, 0.13f));
        }
        _ = hat;
        return root;
    }

    static void BuildUi()
    {
        var canvasObj = new SceneObject("Canvas");
        var crt = canvasObj.AddComponent<RectTransform>();
        // Anchors from corner to corner with a zero size delta stretch the root over its whole
        // area, which gives the widgets' anchors their reference.
        crt.AnchorMin = Vector2.Zero; crt.AnchorMax = Vector2.One; crt.SizeDelta = Vector2.Zero;
        canvasObj.AddComponent<Canvas>();

        // Both anchors are the same point, so the size is absolute and the position counts from
        // that point: anchor y 1 with -150 lies below the top edge, anchor y 0 with 210 above the
        // bottom.
        SceneObject Widget(string n, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size)
        {
            var o = new SceneObject(n);
            o.Transform.SetParent(parent.Transform, false);
            var rt = o.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = anchor;
            rt.AnchoredPosition = pos;
            rt.SizeDelta = size;
            return o;
        }
        // Makes a new Sprite per call, so a caller can set Roundness on the result without
        // changing another widget.
        Image Img(SceneObject o, string shape, Color c) { var i = o.AddComponent<Image>(); i.Sprite = new Sprite(shape, 0.3f); i.Color = c; return i; }
        TextLabel Text(SceneObject o, string t, float size, Color c, bool bold = true) { var l = o.AddComponent<TextLabel>(); l.Text = t; l.FontSize = size; l.Color = c; l.Bold = bold; return l; }

        var top = Widget("TopPanel", canvasObj, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(980, 200));
        Img(top, "rounded", new Color(1, 1, 1, 0.92f)).Sprite.Roundness = 0.35f;
        Text(Widget("LevelName", top, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 80)), "LEVEL 3", 64, Color.Hex(0x6a1b9a));
        var bar = Widget("ProgressBar", top, new Vector2(0.5f, 0.5f), new Vector2(0, -45), new Vector2(760, 46));
        Img(bar, "rounded", Color.Hex(0xe1bee7)).Sprite.Roundness = 0.5f;
        // As large as the bar behind it; progress shows through FillAmount and not through the
        // width. The 0.3 set below lasts until DemoProgress first runs.
        var val = Widget("ProgressBarValue", bar, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 46));
        var vi = Img(val, "rounded", Color.Hex(0xec407a)); vi.Sprite.Roundness = 0.5f; vi.FillAmount = 0.3f;
        val.AddComponent<DemoProgress>();

        var hearts = Widget("Hearts", canvasObj, new Vector2(0f, 1f), new Vector2(160, -330), new Vector2(300, 90));
        // Three icons centred on the group at x -95, 0 and 95; the first two are coloured and the
        // third is grey.
        for (int i = 0; i < 3; i++) Img(Widget("Heart", hearts, new Vector2(0.5f, 0.5f), new Vector2(-95 + i * 95, 0), new Vector2(80, 72)), "heart", i < 2 ? Color.Hex(0xff1744) : Color.Hex(0xbdbdbd));
        var stars = Widget("Stars", canvasObj, new Vector2(1f, 1f), new Vector2(-170, -330), new Vector2(300, 90));
        for (int i = 0; i < 3; i++) Img(Widget("Star", stars, new Vector2(0.5f, 0.5f), new Vector2(-95 + i * 95, 0), new Vector2(86, 86)), "star", i < 2 ? Color.Hex(0xffc107) : Color.Hex(0xbdbdbd));

        var king = Widget("KingText", canvasObj, new Vector2(0.5f, 1f), new Vector2(0, -440), new Vector2(700, 110));
        Img(Widget("Crown", king, new Vector2(0.5f, 0.5f), new Vector2(-270, 0), new Vector2(110, 90)), "crown", Color.Hex(0xffca28));
        var kl = Text(Widget("KingLabel", king, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(520, 100)), "Designer: Zoé", 58, Color.White);
        kl.Outline = Color.Hex(0x4a148c);

        var likes = Widget("Likes", canvasObj, new Vector2(0f, 0f), new Vector2(190, 420), new Vector2(300, 110));
        Img(likes, "rounded", new Color(0, 0, 0, 0.35f)).Sprite.Roundness = 0.5f;
        Img(Widget("LikeIcon", likes, new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(70, 62)), "heart", Color.Hex(0xff4081));
        Text(Widget("LikesText", likes, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(180, 90)), "57 ♥", 56, Color.White);
        var ring = Widget("Timer", canvasObj, new Vector2(1f, 0f), new Vector2(-170, 420), new Vector2(120, 120));
        Img(ring, "ring", new Color(1, 1, 1, 0.35f));
        var rf = Img(Widget("TimerFill", ring, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120)), "ring", Color.Hex(0x76ff03));
        rf.FillMethod = FillMethod.Radial; rf.FillAmount = 0.7f;

        // DemoBot finds the button by this exact name; after a rename its pointer would no longer
        // be aimed at it.
        var button = Widget("StartButton", canvasObj, new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(620, 170));
        Img(button, "rounded", Color.Hex(0x00c853)).Sprite.Roundness = 0.45f;
        button.AddComponent<Button>().AddListener(() => DemoLevel.Taps++);
        Text(Widget("Label", button, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(560, 120)), "TAP TO START", 70, Color.White);
    }
}

/// <summary>Demo: runs forward with a swinging gait and loops back to the start.</summary>
public sealed class DemoRunner : Component
{
    /// <summary>
    /// Speed drives both the movement and the gait, so a faster runner also steps faster. One full
    /// cycle covers 2π / 2.2, about 2.86 units, whatever the speed.
    /// </summary>
    public float Speed = 3f, Phase;
    Transform lul, rul, lll, rll, lua, rua, lla, rla, hips;

    /// <summary>
    /// Expects an object made by BuildRunner: child 0 must be the model, with these bone names
    /// below it. A missing bone stays null here and fails in OnFrame.
    /// </summary>
    protected override void OnStart()
    {
        var m = Transform.GetChild(0);
        lul = Find(m, "LeftUpperLeg"); rul = Find(m, "RightUpperLeg"); lll = Find(m, "LeftLowerLeg"); rll = Find(m, "RightLowerLeg");
        lua = Find(m, "LeftUpperArm"); rua = Find(m, "RightUpperArm"); lla = Find(m, "LeftLowerArm"); rla = Find(m, "RightLowerArm");
        hips = Find(m, "Hips");
    }

    /// <summary>
    /// Searches depth first, beginning with t itself, and returns the first match or null.
    /// DemoCheer uses it too.
    /// </summary>
    internal static Transform Find(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++) { var f = Find(t.GetChild(i), name); if (f != null) return f; }
        return null;
    }

    protected override void OnFrame()
    {
        float t = Time.GameTime * Speed * 2.2f + Phase;
        float s = MathF.Sin(t);
        // The legs swing against each other, and each arm further down against the leg on its own
        // side, as in a real run.
        lul.LocalEulerAngles = new Vector3(-40 * s, 0, 0); rul.LocalEulerAngles = new Vector3(40 * s, 0, 0);
        // The knee angle is 35 plus or minus 35, so it stays between 0 and 70 degrees and does not
        // bend backwards.
        lll.LocalEulerAngles = new Vector3(35 + 35 * MathF.Sin(t + 1.2f), 0, 0); rll.LocalEulerAngles = new Vector3(35 - 35 * MathF.Sin(t + 1.2f), 0, 0);
        lua.LocalEulerAngles = new Vector3(40 * s, 0, -8); rua.LocalEulerAngles = new Vector3(-40 * s, 0, 8);
        lla.LocalEulerAngles = new Vector3(-50, 0, 0); rla.LocalEulerAngles = new Vector3(-50, 0, 0);
        // The absolute cosine lifts the hips twice per cycle: highest when the legs pass each
        // other (s = 0), lowest when they are spread widest.
        hips.LocalPosition = new Vector3(0, 0.56f + 0.025f * MathF.Abs(MathF.Cos(t)), 0);
        var p = Transform.Position;
        p += Transform.Forward * Speed * Time.DeltaTime;
        // Goes back to the start shortly before the finish strip at 118 and keeps x. DemoProgress
        // divides by the same 115, so change both together.
        if (p.Z > 115) p.Z = 2;
        // Keeps a runner that is turned sideways on the track. Runner 0, at yaw 25 and speed 3.2,
        // drifts from x -2.5 to 2.6 in about 3.8 seconds and from then on slides along that limit.
        p.X = Math.Clamp(p.X, -2.6f, 2.6f);
        Transform.Position = p;
    }
}

/// <summary>Demo: scrolls the texture of its renderer's material.</summary>
public sealed class DemoScroll : Component
{
    Material m;
    protected override void OnFrame()
    {
        m ??= GetComponent<MeshRenderer>().Material;
        // Computed from the game time rather than added up per frame, so the frame rate does not
        // matter; the offset passes one texture width every two seconds.
        m.SetTextureOffset("_MainTex", new Vector2(Time.GameTime * 0.5f, 0));
    }
}

/// <summary>Demo: a viewer waving both arms.</summary>
public sealed class DemoCheer : Component
{
    public float Phase;
    Transform lua, rua;
    protected override void OnStart()
    {
        var m = Transform.GetChild(0);
        lua = DemoRunner.Find(m, "LeftUpperArm"); rua = DemoRunner.Find(m, "RightUpperArm");
    }
    /// <summary>
    /// The bones hang downwards at rest, so a turn of about 150 degrees raises the arms. Each
    /// swings 25 degrees either way, from 125 to 175, with opposite signs to mirror the sides.
    /// </summary>
    protected override void OnFrame()
    {
        float s = MathF.Sin(Time.GameTime * 6f + Phase);
        lua.LocalEulerAngles = new Vector3(0, 0, -150 + 25 * s);
        rua.LocalEulerAngles = new Vector3(0, 0, 150 - 25 * s);
    }
}

/// <summary>
/// Moves a ball along a path worked out afresh from Base, so nothing accumulates and other writes
/// to its position are lost. The absolute sine keeps it at or above Base.Y, with a touch about
/// every 1.05 seconds and a peak of 1.6. The slower sideways sway of 0.6 keeps the balls within x
/// ±2.6.
/// </summary>
public sealed class DemoBounce : Component
{
    public Vector3 Base; public float Phase;
    protected override void OnFrame()
    {
        float t = Time.GameTime * 3f + Phase;
        Transform.Position = Base + new Vector3(MathF.Sin(t * 0.4f) * 0.6f, MathF.Abs(MathF.Sin(t)) * 1.6f, 0);
    }
}

/// <summary>Demo: the camera stays behind the first runner.</summary>
public sealed class DemoFollow : Component
{
    Transform target;
    /// <summary>
    /// Runs in the late step, while DemoRunner moves the target in OnFrame. Taking half of the
    /// target's x lets the runner wander across the view, with the camera within ±1.3. When the
    /// runner returns to the start, the camera jumps along with it.
    /// </summary>
    protected override void OnLateFrame()
    {
        target ??= Scene.Find("Runner 0")?.Transform;
        if (target == null) return;
        Transform.Position = new Vector3(target.Position.X * 0.5f, 4.2f, target.Position.Z - 6.5f);
    }
}

/// <summary>
/// Fills the bar by how far Runner 0 has come: z 2 gives about 0.02, z 57.5 gives 0.5, and the bar
/// falls back when the runner loops. Without that runner the fill stays as it was.
/// </summary>
public sealed class DemoProgress : Component
{
    Image img;
    protected override void OnFrame()
    {
        img ??= GetComponent<Image>();
        var r = Scene.Find("Runner 0");
        if (r != null) img.FillAmount = r.Transform.Position.Z / 115f;
    }
}

/// <summary>Demo: confetti every few seconds over the track ahead of the runners.</summary>
public sealed class DemoConfetti : Component
{
    /// <summary>
    /// Game time of the next burst; it starts at zero, so the first burst comes on the first frame.
    /// </summary>
    float next;
    protected override void OnFrame()
    {
        if (Time.GameTime < next) return;
        // Counted from now and not from the planned time, so a long frame does not lead to several
        // bursts to catch up.
        next = Time.GameTime + 2.5f;
        var r = Scene.Find("Runner 0");
        var o = new SceneObject("Burst");
        o.Transform.Position = (r?.Transform.Position ?? Vector3.Zero) + new Vector3(0, 2.5f, 4);
        var pb = o.AddComponent<ParticleBurst>();
        pb.Count = 60; pb.Speed = 4; pb.Lifetime = 1.6f; pb.Size = 0.18f; pb.Shape = "solid";
        pb.Palette.AddRange(new[] { Color.Hex(0xff4081), Color.Hex(0xffeb3b), Color.Hex(0x40c4ff), Color.Hex(0x69f0ae) });
        // Two seconds outlast the 1.6 second particles and end before the next burst at 2.5, so
        // burst objects do not pile up.
        Scene.Destroy(o, 2f);
    }
}

/// <summary>Demo: a "level" lasts ten seconds of game time; pressing the button counts taps.</summary>
public sealed class DemoLevel : Component
{
    /// <summary>
    /// Static, so the button's listener can reach it without a component. It is not reset between
    /// levels: a line reports the taps made so far.
    /// </summary>
    public static int Taps;
    static int level = 1;
    float lastBurst;
    /// <summary>
    /// Counts the ten seconds from the moment the component starts, whatever the game time is by
    /// then.
    /// </summary>
    protected override void OnStart() { lastBurst = Time.GameTime; }
    protected override void OnFrame()
    {
        if (Time.GameTime - lastBurst < 10f) return;
        lastBurst = Time.GameTime;
        // Three taps give 40 + 3 * 5 = 55 and true; no taps give 40 and false.
        DemoContent.Finish(new LevelLine(level, "Demo_Track", 40 + Taps * 5, 1, Taps > 0));
        level++;
    }
}

/// <summary>Demo bot: taps the start button every few seconds through the input, like a person.</summary>
public sealed class DemoBot : IInputBackend
{
    int frame;
    public void Sample(InputState s)
    {
        // Clears the down and up marks of the last sample first, so each lasts for one sample.
        // PointerHeld is left alone and stays set between press and release.
        s.ClearEdges();
        frame++;
        var e = Engine.Current;
        var b = Scene.Find("StartButton")?.GetComponent<RectTransform>();
        // Aims again at each sample, so a change of screen size is followed; without a button the
        // pointer keeps its last position.
        if (b != null) s.PointerPosition = b.ScreenRect(e.ScreenWidth, e.ScreenHeight).Center;
        // Presses at samples 60, 240, 420 and so on and releases ten samples later, which is one
        // tap every three seconds at 60 samples a second.
        if (frame % 180 == 60) { s.PointerWentDown = true; s.PointerHeld = true; }
        else if (frame % 180 == 70) { s.PointerWentUp = true; s.PointerHeld = false; }
    }
}
