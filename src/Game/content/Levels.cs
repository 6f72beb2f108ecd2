using System.Numerics;
using Platform;
using static RunwayRush.Content.Build;

namespace RunwayRush.Content;

/// <summary>A sliding bumper: where it stands (z, centre x), its width, how far it slides to each side, the time of one swing and where in the swing it starts (0..1).</summary>
public readonly record struct BumperPlan(float Z, float X, float Width, float Slide, float Period, float Phase);

/// <summary>One level's track: its template name, where the finish line is, its bumpers and its boost pads (centre x and z).</summary>
public sealed class TrackPlan
{
    public string Name;
    public float FinishZ;
    public BumperPlan[] Bumpers;
    public Vector2[] Pads;
}

/// <summary>
/// The level layouts "Level_n_Update": four runways of growing length with sliding bumpers and boost
/// pads. Runners start on the game's start line and run toward +z; the finish line, and behind it the
/// cannon stage of the main scene, sit at <see cref="TrackPlan.FinishZ"/>.
/// </summary>
public static class Levels
{
    // Painted where the game lines the runners up.
    static readonly float StartZ = GameStarter.LanePosition(0).Z;
    /// <summary>The back end of every runway, behind the start line, where the ball catcher stands.</summary>
    public const float TrackBackZ = -17f;
    /// <summary>Half the running surface's width; bumpers slide within it.</summary>
    public const float HalfWidth = 2.4f;
    /// <summary>Where the inner faces of the side walls stand (their length is fitted to each layout).</summary>
    public const float WallX = 2.55f;
    const float ObstacleDepth = 0.35f, ObstacleHeight = 0.6f;
    const float ArchPostX = WallX + 0.35f;
    /// <summary>A boost pad's size across the runway.</summary>
    public const float PadWidth = 0.7f;
    const float PadLength = 1.3f;

    public static readonly TrackPlan[] All =
    {
        new()
        {
            Name = "Level_1_Update", FinishZ = 58f,
            Bumpers = new BumperPlan[]
            {
                new(2f, 0f, 1.2f, 1.1f, 3.0f, 0f),
                new(14f, -1.0f, 1.0f, 0.9f, 2.6f, 0.5f),
                new(26f, 1.0f, 1.4f, 0.8f, 3.4f, 0.25f),
                new(38f, 0f, 1.0f, 1.4f, 2.8f, 0.75f),
                new(48f, -0.8f, 1.2f, 1.0f, 3.2f, 0.1f),
            },
            Pads = new Vector2[] { new(-1.125f, -5f), new(1.125f, 8f), new(0.375f, 20f), new(-0.375f, 32f), new(1.125f, 43f) },
        },
        new()
        {
            Name = "Level_2_Update", FinishZ = 70f,
            Bumpers = new BumperPlan[]
            {
                new(-3f, 0.8f, 1.0f, 1.2f, 2.8f, 0f),
                new(8f, -0.9f, 1.3f, 1.0f, 3.2f, 0.3f),
                new(18f, 0.6f, 1.0f, 1.4f, 2.4f, 0.6f),
                new(28f, 0f, 1.6f, 0.7f, 3.6f, 0.9f),
                new(38f, -1.1f, 1.0f, 1.0f, 2.6f, 0.2f),
                new(48f, 1.0f, 1.2f, 1.0f, 3.0f, 0.45f),
                new(59f, 0f, 1.1f, 1.3f, 2.7f, 0.7f),
            },
            Pads = new Vector2[] { new(0.375f, -6f), new(-1.875f, 3f), new(1.875f, 13f), new(-0.375f, 23f), new(1.125f, 33f), new(-1.125f, 53f) },
        },
        new()
        {
            Name = "Level_3_Update", FinishZ = 82f,
            Bumpers = new BumperPlan[]
            {
                new(-4f, -0.6f, 1.1f, 1.2f, 3.0f, 0.15f),
                new(5f, 1.1f, 1.0f, 0.9f, 2.5f, 0.5f),
                new(14f, 0f, 1.5f, 0.8f, 3.5f, 0.8f),
                new(23f, -1.2f, 0.9f, 0.9f, 2.3f, 0.35f),
                new(32f, 0.9f, 1.2f, 1.1f, 3.1f, 0f),
                new(41f, 0f, 1.0f, 1.4f, 2.6f, 0.6f),
                new(50f, -0.9f, 1.3f, 1.0f, 3.3f, 0.25f),
                new(60f, 1.0f, 1.0f, 1.2f, 2.4f, 0.9f),
                new(70f, 0f, 1.4f, 1.0f, 2.9f, 0.4f),
            },
            Pads = new Vector2[] { new(1.125f, -7f), new(-1.125f, 1f), new(0.375f, 10f), new(-1.875f, 19f), new(1.875f, 37f), new(-0.375f, 46f), new(0.375f, 65f) },
        },
        new()
        {
            Name = "Level_4_Update", FinishZ = 94f,
            Bumpers = new BumperPlan[]
            {
                new(-5f, 0f, 1.0f, 1.4f, 2.6f, 0f),
                new(3f, -1.0f, 1.2f, 1.0f, 3.0f, 0.4f),
                new(11f, 1.0f, 1.2f, 1.0f, 3.0f, 0.9f),
                new(19f, 0f, 1.6f, 0.8f, 3.6f, 0.2f),
                new(27f, -1.2f, 0.9f, 1.0f, 2.2f, 0.6f),
                new(35f, 1.2f, 0.9f, 1.0f, 2.2f, 0.1f),
                new(44f, 0f, 1.2f, 1.2f, 2.8f, 0.75f),
                new(53f, -0.8f, 1.0f, 1.2f, 2.5f, 0.3f),
                new(62f, 0.8f, 1.0f, 1.2f, 2.5f, 0.8f),
                new(72f, 0f, 1.4f, 1.0f, 3.2f, 0.5f),
                new(82f, -1.0f, 1.1f, 1.1f, 2.7f, 0.05f),
            },
            Pads = new Vector2[] { new(-0.375f, -8f), new(1.875f, 0f), new(-1.875f, 8f), new(0.375f, 16f), new(1.125f, 31f), new(-1.125f, 40f), new(0.375f, 58f), new(-0.375f, 77f) },
        },
    };

    /// <summary>The longest finish line, for anything in the main scene that must reach every track's end.</summary>
    public static float MaxFinishZ
    {
        get { float m = 0; foreach (var l in All) m = MathF.Max(m, l.FinishZ); return m; }
    }

    public static SceneObject BuildLayout(Palette p, TrackPlan plan)
    {
        var root = Template(plan.Name);
        root.With<LevelLayout>(l => { l.LayoutName = plan.Name; l.FinishZ = plan.FinishZ; });

        // The runway is one box collider and, per colour, one mesh for all of its stripes and rails.
        float length = plan.FinishZ - TrackBackZ;
        float midZ = (plan.FinishZ + TrackBackZ) / 2;
        var floor = Child(root, "Runway", V(0, -0.25f, midZ));
        floor.With<BoxCollider>(c => { c.Size = V(HalfWidth * 2 + 0.4f, 0.5f, length); c.Friction = 0.2f; });
        var look = new MergedGeometry();
        // The surface reaches the walls; the kerb stands under their glass, where no runner's foot goes.
        look.For(p.Runway).Box(V(0, -0.01f, midZ), V(WallX * 2, 0.02f, length));
        for (int lane = 1; lane < 6; lane++)
        {
            float x = lane * 0.75f - 2.25f;
            for (float z = TrackBackZ + 1; z < plan.FinishZ - 1; z += 2f)
                look.For(p.LaneLine).Box(V(x, 0.002f, z), V(0.04f, 0.01f, 1f));
        }
        foreach (float side in new[] { -1f, 1f })
        {
            look.For(p.RunwayEdge).Box(V(side * (WallX + 0.1f), 0.06f, midZ), V(0.24f, 0.14f, length));
            for (float z = TrackBackZ + 3; z < plan.FinishZ; z += 6f)
            {
                look.For(p.RunwayEdge).Cylinder(V(side * (WallX + 0.3f), 0.6f, z), 0.04f, 1.2f, segments: 8);
                look.For(p.Lamp).Sphere(V(side * (WallX + 0.3f), 1.25f, z), 0.09f);
            }
        }
        // Lawns either side, out to the stands.
        look.For(p.Lawn).Box(V(-HalfWidth - 3.5f, -0.03f, midZ), V(6f, 0.02f, length));
        look.For(p.Lawn).Box(V(HalfWidth + 3.5f, -0.03f, midZ), V(6f, 0.02f, length));
        CheckerRow(look, p.FinishLight, p.LaneLine, V(0, 0.004f, StartZ - 0.45f), 0.12f, 0);
        look.AttachTo(root, "Runway");

        for (int i = 0; i < plan.Bumpers.Length; i++) Bumper(p, root, plan.Bumpers[i], i);
        for (int i = 0; i < plan.Pads.Length; i++) Pad(p, root, plan.Pads[i], i);
        FinishLine(p, root, plan.FinishZ);
        return root;
    }

    static void Bumper(Palette p, SceneObject root, BumperPlan o, int index)
    {
        // Keep the whole swing between the walls.
        float slide = MathF.Max(0, MathF.Min(o.Slide, HalfWidth - MathF.Abs(o.X) - o.Width / 2));
        var bumper = Child(root, "Bumper_" + (index + 1), V(o.X, ObstacleHeight / 2, o.Z), tag: "Obstacle");
        bumper.With<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        bumper.With<BoxCollider>(c => c.Size = V(o.Width, ObstacleHeight, ObstacleDepth));
        bumper.With<SlidingObstacle>(s => { s.CenterX = o.X; s.Slide = slide; s.Period = o.Period; s.Phase = o.Phase; });
        var g = new MergedGeometry();
        g.For(p.Obstacle).Box(Vector3.Zero, V(o.Width, ObstacleHeight, ObstacleDepth));
        int stripes = Math.Max(2, (int)(o.Width / 0.3f));
        for (int s = 0; s < stripes; s += 2)
            g.For(p.ObstacleStripe).Box(V(-o.Width / 2 + (s + 0.5f) * o.Width / stripes, 0, 0), V(o.Width / stripes * 0.9f, ObstacleHeight * 1.01f, ObstacleDepth * 1.01f));
        g.For(p.RunwayEdge).Box(V(0, ObstacleHeight / 2 + 0.03f, 0), V(o.Width + 0.04f, 0.06f, ObstacleDepth + 0.04f));
        g.AttachTo(bumper, "Bumper");
    }

    static void Pad(Palette p, SceneObject root, Vector2 at, int index)
    {
        var pad = Child(root, "SpeedPad_" + (index + 1), V(at.X, 0.1f, at.Y), tag: "SpeedUp");
        pad.With<BoxCollider>(c => { c.IsTrigger = true; c.Size = V(PadWidth, 0.2f, PadLength); });
        var g = new MergedGeometry();
        g.For(p.Pad).Box(V(0, -0.09f, 0), V(PadWidth, 0.02f, PadLength));
        for (int k = 0; k < 3; k++)
        {
            float z = -0.4f + k * 0.38f;
            g.For(p.PadArrow).Box(V(-0.12f, -0.075f, z), V(0.28f, 0.01f, 0.07f), V(0, 40, 0));
            g.For(p.PadArrow).Box(V(0.12f, -0.075f, z), V(0.28f, 0.01f, 0.07f), V(0, -40, 0));
        }
        g.AttachTo(pad, "Pad");
    }

    // Twelve tiles across the runway in two alternating colours (the start and finish lines).
    static void CheckerRow(MergedGeometry g, Material first, Material second, Vector3 center, float depth, int shift)
    {
        for (int i = 0; i < 12; i++)
            g.For((i + shift) % 2 == 0 ? first : second).Box(center + V(-2.2f + i * 0.4f, 0, 0), V(0.4f, 0.01f, depth));
    }

    static void FinishLine(Palette p, SceneObject root, float z)
    {
        // A low solid strip: the player's crowning needs a solid contact, and balls from the cannon fly over it.
        var finish = Child(root, "FinishLine", V(0, 0.15f, z), tag: "Finish");
        finish.With<BoxCollider>(c => c.Size = V(HalfWidth * 2, 0.3f, 0.3f));
        var g = new MergedGeometry();
        for (int row = 0; row < 2; row++) CheckerRow(g, p.FinishLight, p.FinishDark, V(0, -0.145f, -0.1f + row * 0.2f), 0.2f, row);
        // The arch's posts stand outside the walls: a runner sliding along a wall passes clear of them.
        foreach (float side in new[] { -1f, 1f })
            g.For(p.Arch).Cylinder(V(side * ArchPostX, 1.1f, 0), 0.09f, 2.5f, segments: 12);
        g.For(p.Arch).Box(V(0, 2.25f, 0), V(ArchPostX * 2 + 0.2f, 0.16f, 0.16f));
        g.For(p.Banner).Box(V(0, 1.95f, 0), V(2.6f, 0.4f, 0.05f));
        g.AttachTo(finish, "Finish");
    }
}

/// <summary>Slides its bumper from side to side across the runway, so no lane stays blocked for long.</summary>
public sealed class SlidingObstacle : Component
{
    public float CenterX;
    public float Slide = 1f;
    public float Period = 3f;
    public float Phase;

    /// <summary>Where the bumper is at a game time (the bot uses this to time its dodges).</summary>
    public float XAt(float time) => Period <= 0 ? CenterX : CenterX + Slide * MathF.Sin((time / Period + Phase) * MathF.Tau);

    protected override void OnPhysicsStep()
    {
        var pos = Transform.Position;
        pos.X = XAt(Time.GameTime);
        Transform.Position = pos;
    }
}

/// <summary>
/// Sits on a level layout's root. When the layout is spawned it fits the main scene to this track:
/// the cannon stage moves behind the finish line, the side walls end there and the winners' postament
/// stands beyond it.
/// </summary>
public sealed class LevelLayout : Component
{
    public string LayoutName;
    public float FinishZ;

    /// <summary>The layout spawned last (null before any level starts).</summary>
    public static LevelLayout Current { get; private set; }

    protected override void OnCreate()
    {
        Current = this;
        var stage = Scene.Find(MainScene.StageName);
        if (stage != null) stage.Transform.Position = new Vector3(0, 0, FinishZ);
        FitWall(MainScene.RightWallName);
        FitWall(MainScene.LeftWallName);
        MainScene.FitToLevel(this);
    }

    // A wall runs from the back of the runway to this track's finish line: its collider and its glass.
    void FitWall(string name)
    {
        var wall = Scene.Find(name);
        var box = wall?.GetComponent<BoxCollider>();
        if (box == null) return;
        float length = FinishZ - Levels.TrackBackZ;
        var pos = wall.Transform.Position;
        wall.Transform.Position = new Vector3(pos.X, pos.Y, (FinishZ + Levels.TrackBackZ) / 2);
        box.Size = new Vector3(box.Size.X, box.Size.Y, length);
        var glass = wall.GetComponentInChildren<MeshRenderer>();
        if (glass != null) glass.Transform.LocalScale = new Vector3(glass.Transform.LocalScale.X, glass.Transform.LocalScale.Y, length);
    }

    protected override void OnDestroyed() { if (Current == this) Current = null; }
}
