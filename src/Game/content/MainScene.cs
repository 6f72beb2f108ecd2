using System.Numerics;
using Platform;
using RunwayRush.Hud;
using Vorkel;
using Vorkel.Pooling;
using static RunwayRush.Content.Build;

namespace RunwayRush.Content;

/// <summary>
/// The one scene of the game (build index 0): the entry object with its installers and state setups,
/// the camera and light, the runway's walls and ball catcher, the cannon stage (moved behind each
/// level's finish line), the crowds, and the screens.
/// </summary>
public static partial class MainScene
{
    // Stage layout, relative to the finish line.
    // Far enough from the finish arch that the camera riding the cannon sits clear of it.
    public static readonly Vector3 CannonAt = V(0, 0, 3.4f);
    public const float GunAxisHeight = 0.75f;
    public const float BarrelLength = 0.9f;
    public const float RestPitch = 12f;
    public static readonly Vector3 KingSeat = V(0, 0.36f, 0.78f);
    public const float PodiumDistance = 9.2f;
    public const float PodiumRadius = 2f;
    public const float StageLength = 15f;
    public const float PostamentOffset = -0.6f;
    const int AimDots = 14;
    public const int PodiumModels = 12;
    public const int ViewersPerSide = 9;
    public static readonly Vector3 LikesPointAt = V(0, 2.4f, 6.5f);

    public static readonly Vector3 StartCamera = V(0, 4.2f, -18f);
    public static readonly Vector3 StartCameraAngle = V(18, 0, 0);

    public static void Build(ContentSet content)
    {
        var p = content.Palette;
        RenderSettings.Environment.Ambient = new Color(0.62f, 0.56f, 0.64f, 1f);
        RenderSettings.Environment.SkyTop = Color.Hex(0x7FC8FF);
        RenderSettings.Environment.SkyBottom = Color.Hex(0xFFD6EC);
        RenderSettings.Environment.FogColor = Color.Hex(0xFFE3F1);

        var camera = Root("Main Camera", StartCamera, StartCameraAngle, tag: SceneTags.MainCamera);
        var cam = camera.With<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 300f; c.BackgroundColor = Color.Hex(0xFFD6EC); });
        Root("Directional Light", V(0, 10, 0), V(50, -35, 0)).With<DirectionalLight>(l => { l.Intensity = 1.05f; l.Color = Color.Hex(0xFFF4E8); });

        Track(content);
        Stage(content);
        Crowds(p);
        Wind();
        var ui = Screens();
        Entry(content, cam, ui);

        Root("Cheats").With<Cheats>();
    }

    // ---- the entry object and the states ----

    static void Entry(ContentSet content, Camera cam, UiRefs ui)
    {
        var entry = Root("Game");
        entry.With<Bootstrap>(b => b.config = content.Config);
        entry.With<PoolInstaller>();
        entry.With<PlayerDataInstaller>();
        entry.With<GameStateInstaller>(g =>
        {
            g.useArray = true;
            g.getFromScene = true;
            g.gameStatesOrder.AddRange(new[] { EGamestate.Loading, EGamestate.TapToStart });
            g.firstGameState = EGamestate.Loading;
        });
        entry.With<InjectionsInstaller>();
        entry.With<CameraInstaller>(c =>
        {
            c.scaleFOV = true;
            c.cameras.Add(cam);
            c.targetResolution = new Vector2(1080, 1920);
        });
        entry.With<UIManager>(m => m.backgroundScreen = ui.Background);

        var states = Child(entry, "States");
        var loading = Setup(states, EGamestate.Loading, EGamestate.TapToStart);
        var tap = Setup(states, EGamestate.TapToStart, EGamestate.GameRun);
        var run = Setup(states, EGamestate.GameRun, EGamestate.Finish);
        var finish = Setup(states, EGamestate.Finish);
        AddSystems(content, loading, tap, run, finish);
    }

    static SceneObject Setup(SceneObject parent, EGamestate type, params EGamestate[] allowed)
    {
        var o = Child(parent, type.ToString());
        o.With<GameStateSetuper>(s => { s.type = type; s.isRestarting = false; s.allowedTransitions.AddRange(allowed); });
        return o;
    }

    /// <summary>One system on its own child of a state setup, in the order the state runs them.</summary>
    static T System<T>(SceneObject setup, Action<T> configure = null) where T : Component, new()
    {
        var o = Child(setup, typeof(T).Name);
        return o.With(configure);
    }

    // ---- the runway's fixed parts ----

    static void Track(ContentSet content)
    {
        var p = content.Palette;
        var track = Root("Track");
        float far = Levels.MaxFinishZ;
        foreach (var (name, side) in new[] { (SceneNames.RightWall, 1f), (SceneNames.LeftWall, -1f) })
        {
            // Wall_1 stands on the right and sends balls left, Wall_2 the other way; their length is fitted per level.
            var wall = Child(track, name, V(side * (Levels.WallX + 0.1f), 0.75f, (far + Levels.TrackBackZ) / 2));
            wall.With<BoxCollider>(c => { c.Size = V(0.2f, 1.5f, far - Levels.TrackBackZ); c.Bounciness = 0.2f; c.Friction = 0f; });
            wall.With<TriggerListenerComponent>();
            Shape(wall, "Glass", Mesh.Cube, p.Wall, V(0, 0, 0), V(0.06f, 1.5f, far - Levels.TrackBackZ));
        }
        var catcher = Child(track, SceneNames.BallCatcher, V(0, 1f, Levels.TrackBackZ + 0.6f));
        catcher.With<BoxCollider>(c => c.Size = V(Levels.HalfWidth * 2 + 1f, 2f, 0.4f));
        catcher.With<TriggerListenerComponent>();
        content.AttachScenery(track, "Ground", g =>
        {
            g.For(p.Arch).Box(V(0, 1.2f, Levels.TrackBackZ + 0.6f), V(Levels.HalfWidth * 2 + 1f, 0.12f, 0.12f));
            g.For(p.Banner).Box(V(0, 0.6f, Levels.TrackBackZ + 0.6f), V(Levels.HalfWidth * 2 + 1f, 1.1f, 0.05f));
        });
    }

    // ---- the cannon stage, behind the finish line ----

    static void Stage(ContentSet content)
    {
        var p = content.Palette;
        var stage = Root(SceneNames.Stage, V(0, 0, Levels.All[0].FinishZ));

        var floor = Child(stage, "StageFloor", V(0, -0.25f, StageLength / 2));
        floor.With<BoxCollider>(c => c.Size = V(12f, 0.5f, StageLength));
        content.AttachScenery(stage, "StageFloor", look =>
        {
            look.For(p.Stage).Box(V(0, -0.01f, StageLength / 2), V(12f, 0.02f, StageLength));
            look.For(p.StageTrim).Box(V(0, 0.01f, StageLength / 2), V(1.2f, 0.01f, StageLength), default);
            look.For(p.StageTrim).Box(V(-6f, 0.05f, StageLength / 2), V(0.15f, 0.12f, StageLength));
            look.For(p.StageTrim).Box(V(6f, 0.05f, StageLength / 2), V(0.15f, 0.12f, StageLength));
        });

        Cannon(content, stage);
        AimGuideMarks(p, stage);

        var podium = Child(stage, SceneNames.Podium, V(0, 0, PodiumDistance));
        content.AttachScenery(podium, "Podium", ring =>
        {
            ring.For(p.Stage).Cylinder(V(0, 0.05f, 0), PodiumRadius + 0.55f, 0.1f, segments: 40);
            ring.For(p.StageTrim).Cylinder(V(0, 0.06f, 0), PodiumRadius + 0.3f, 0.1f, segments: 40);
            ring.For(p.Stage).Cylinder(V(0, 0.07f, 0), PodiumRadius - 0.3f, 0.1f, segments: 40);
            ring.For(p.RunwayEdge).Cylinder(V(0, 0.08f, 0), 0.5f, 0.1f, segments: 24);
            // A backdrop behind the runway; its emblem is hearts, not words, as the praise pops up over it.
            ring.For(p.Banner).Box(V(0, 1.3f, PodiumRadius + 2.6f), V(6f, 2.6f, 0.2f));
            ring.For(p.Arch).Box(V(0, 2.65f, PodiumRadius + 2.6f), V(6.2f, 0.16f, 0.3f));
            for (int i = 0; i < 7; i++)
                ring.For(p.Lamp).Sphere(V(-2.7f + i * 0.9f, 2.35f, PodiumRadius + 2.45f), 0.11f);
            for (int i = -1; i <= 1; i++)
                ring.For(p.Seat).Heart(V(i * 1.1f, 1.75f + (i == 0 ? 0.1f : 0f), PodiumRadius + 2.46f), i == 0 ? 0.75f : 0.5f, 0.08f);
        });

        Child(stage, SceneNames.PodiumPoint, V(0, 0.1f, PodiumDistance));
        // Where the podium models line up at the end: two arcs behind the postament.
        for (int i = 0; i < PodiumModels; i++)
        {
            int row = i < 6 ? 0 : 1;
            int k = i % 6;
            float x = (k - 2.5f) * 0.95f + row * 0.47f;
            float z = PodiumDistance + 0.9f + row * 0.85f - MathF.Abs(k - 2.5f) * 0.15f;
            Child(stage, SceneNames.PodiumPosition(i), V(x, 0.1f + row * 0.25f, z));
        }
        Child(stage, SceneNames.LikesPoint, LikesPointAt);

        // The stands either side of the runway's end and the stage.
        var standsObj = Child(stage, "Stands", V(0, 0, 1f));
        content.AttachScenery(standsObj, "Stands", stands =>
        {
            foreach (float side in new[] { -1f, 1f })
                for (int step = 0; step < 3; step++)
                    stands.For(step % 2 == 0 ? p.Bleacher : p.StageTrim).Box(V(side * (4.2f + step * 0.7f), 0.15f + step * 0.3f, 0), V(0.7f, 0.3f + step * 0.6f, 26f));
        });
    }

    /// <summary>The designer's aim guide: dots along the shot's path and a ring where it lands (placed by <see cref="AimGuide"/>).</summary>
    static void AimGuideMarks(Palette p, SceneObject stage)
    {
        var guide = Child(stage, "AimGuide");
        var marks = Child(guide, "AimMarks");
        var dots = new List<Transform>();
        for (int i = 0; i < AimDots; i++)
            dots.Add(Shape(marks, "AimDot", Mesh.Sphere, p.AimDot, Vector3.Zero, V(0.07f, 0.07f, 0.07f)).Transform);
        var ring = Child(marks, "AimRing");
        Shape(ring, "AimRingOuter", Mesh.Cylinder, p.AimRing, Vector3.Zero, V(0.62f, 0.01f, 0.62f));
        Shape(ring, "AimRingInner", Mesh.Cylinder, p.AimRingInner, V(0, 0.006f, 0), V(0.44f, 0.01f, 0.44f));
        marks.SetActive(false);
        guide.With<AimGuide>(a => { a.Marks = marks; a.Dots = dots; a.Ring = ring.Transform; a.RingHeight = 0.15f; });
    }

    static void Cannon(ContentSet content, SceneObject stage)
    {
        var p = content.Palette;
        var cannon = Child(stage, SceneNames.Cannon, CannonAt);
        // Bobs while it waits. Its heading stays put in the race: only the crowning and the designer's aim turn it.
        cannon.With<LegacyAnimation>(a => { a.Clip = AnimationClip.Idle(2.2f, 0.03f); a.PlayAutomatically = true; });
        content.AttachScenery(cannon, "Cannon", body =>
        {
            body.For(p.CannonBody).Cylinder(V(0, 0.12f, 0), 0.55f, 0.24f, segments: 24);
            body.For(p.CannonTrim).Cylinder(V(0, 0.25f, 0), 0.58f, 0.04f, segments: 24);
            foreach (float side in new[] { -1f, 1f })
            {
                body.For(p.CannonBody).Box(V(side * 0.3f, 0.5f, 0), V(0.1f, 0.55f, 0.35f));
                body.For(p.CannonTrim).Cylinder(V(side * 0.36f, GunAxisHeight, 0), 0.12f, 0.05f, V(0, 0, 90), 14);
            }
            // The designer's seat on the podium side of the cannon.
            body.For(p.Seat).Box(V(0, 0.3f, 0.78f), V(0.42f, 0.1f, 0.38f));
            body.For(p.Seat).Box(V(0, 0.55f, 0.98f), V(0.42f, 0.5f, 0.08f));
            body.For(p.CannonTrim).Box(V(0, 0.83f, 0.98f), V(0.46f, 0.06f, 0.1f));
        });

        // Tipped up a little so the race shots clear the finish strip in front of the cannon.
        var axis = Child(cannon, SceneNames.GunAxis, V(0, GunAxisHeight, 0), V(RestPitch, 0, 0));
        var gun = Child(axis, SceneNames.Gun);
        // The barrel points along −z, so the recoil pushes it back along +z.
        gun.With<LegacyAnimation>(a => a.Clip = AnimationClip.Recoil(0.25f, -0.12f));
        // The barrel points along the axis' −z: toward the runners at rest, toward the podium once turned.
        content.AttachScenery(gun, "Barrel", barrel =>
        {
            barrel.For(p.CannonBody).Cylinder(V(0, 0, -BarrelLength / 2 + 0.1f), 0.2f, BarrelLength, V(90, 0, 0), 20, 0.15f);
            barrel.For(p.CannonTrim).Cylinder(V(0, 0, -BarrelLength + 0.12f), 0.19f, 0.08f, V(90, 0, 0), 20);
            barrel.For(p.CannonTrim).Cylinder(V(0, 0, 0.05f), 0.22f, 0.06f, V(90, 0, 0), 20);
            barrel.For(p.CannonBody).Sphere(V(0, 0, 0.12f), 0.2f);
        });
        Child(gun, SceneNames.Muzzle, V(0, 0, -BarrelLength + 0.05f), V(0, 180, 0));
        Child(cannon, SceneNames.KingSeat, KingSeat, V(0, 180, 0));
    }

    // ---- the crowds ----

    static void Crowds(Palette p)
    {
        // The crowds stand with the stage, so they move with it too.
        var stage = Scene.Find(SceneNames.Stage);
        foreach (var (name, side) in new[] { (SceneNames.LeftCrowd, -1f), (SceneNames.RightCrowd, 1f) })
        {
            var crowd = Child(stage, name);
            for (int i = 0; i < ViewersPerSide; i++)
            {
                int step = i % 3;
                float z = -10f + i * 2.6f + step * 0.4f;
                float x = side * (4.2f + step * 0.7f);
                float y = 0.3f + step * 0.6f;
                Props.Viewer(p, crowd, "Viewer_" + (i + 1), V(x, y, z), V(0, side < 0 ? 90 : -90, 0), i + (side > 0 ? 2 : 0));
            }
        }
    }

    static void Wind()
    {
        var wind = Root(SceneNames.Wind);
        wind.With<WindStreaks>();
        // Unlit: lit like solid boxes, their shaded sides read as grey scratches rather than rushing air.
        var streak = new Material("Streak", new Color(1f, 1f, 1f, 0.45f)) { RenderQueue = 3000 };
        streak.EnableKeyword(Material.UnlitKeyword);
        for (int i = 0; i < WindStreaks.Count; i++)
            Shape(wind, "Streak_" + (i + 1), Mesh.Cube, streak, Vector3.Zero, V(0.012f, 0.012f, 0.9f));
    }

}

/// <summary>Speed lines that stream past the camera while the race runs (the game shows and hides this object).</summary>
public sealed class WindStreaks : Component
{
    public const int Count = 14;
    public float Speed = 9f;
    public float Depth = 6f;

    [NotCopied] Transform seat;

    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        // Once the designer sits at the cannon the race is over; the streaks go.
        seat ??= Scene.Find(SceneNames.KingSeat)?.Transform;
        if (seat != null && seat.ChildCount > 0) { Owner.SetActive(false); return; }
        var t = cam.Transform;
        for (int i = 0; i < Transform.ChildCount && i < Count; i++)
        {
            // Each streak has its own spot around the view's edge and its own phase along the view.
            float a = i * 2.399f;
            float radius = 0.9f + (i % 3) * 0.25f;
            float along = Depth - ((Time.GameTime * Speed + i * 1.37f) % Depth);
            var local = new Vector3(PortableMath.Cos(a) * radius * 1.1f, PortableMath.Sin(a) * radius * 0.9f, along + 0.8f);
            var s = Transform.GetChild(i);
            s.Position = t.Position + PortableMath.Rotate(local, t.Rotation);
            s.Rotation = t.Rotation;
        }
    }
}
