using System.Numerics;
using Platform;
using Vorkel;
using static RunwayRush.Content.Build;

namespace RunwayRush.Content;

/// <summary>Builds a level layout template from its plan: the themed runway, its scenery, bumpers, pads, dividers, flap and finish line.</summary>
public static class LayoutBuilder
{
    // Painted where the game lines the runners up.
    static readonly float StartZ = GameStarter.LanePosition(0).Z;
    const float ObstacleDepth = 0.35f, ObstacleHeight = 0.6f;
    // Moving pieces float a hair above the runway: resting on it, each would be weighed against the
    // runway's collider every physics step for nothing.
    const float Clearance = 0.02f;
    const float PadLength = 1.3f;
    const float ArchPostX = Levels.WallX + 0.35f;
    const float RailHeight = 0.45f, RailWidth = 0.12f, PieceLength = 0.75f;
    const float RailSway = 0.1f, RailSwayPeriod = 2.6f, FrontPiece = 0.5f, NoseSide = 0.35f;
    /// <summary>How far beyond the finish line a flap stands: where the balls are still in the air on their way out of the barrel.</summary>
    public const float FlapDistance = 1.4f;

    public static SceneObject Build(Palette p, TrackPlan plan)
    {
        var look = p.Themes[plan.Theme];
        var theme = look.Theme;
        var root = Template(plan.Name);
        root.With<LevelLayout>(l =>
        {
            l.LayoutName = plan.Name; l.FinishZ = plan.FinishZ; l.ThemeName = theme.Name; l.FireRate = plan.FireRate;
            l.SkyTop = theme.SkyTop; l.SkyBottom = theme.SkyBottom; l.Fog = theme.Fog; l.Ambient = theme.Ambient;
            l.Sun = theme.Sun; l.SunIntensity = theme.SunIntensity;
            l.StageTrim = p.StageTrim; l.Accent = look.Accent;
        });

        // The runway is one box collider and, per colour, one mesh for all of its stripes and rails.
        float length = plan.FinishZ - Levels.TrackBackZ;
        float midZ = (plan.FinishZ + Levels.TrackBackZ) / 2;
        var floor = Child(root, "Runway", V(0, -0.25f, midZ));
        floor.With<BoxCollider>(c => { c.Size = V(Levels.HalfWidth * 2 + 0.4f, 0.5f, length); c.Friction = 0.2f; });
        var g = new MergedGeometry();
        // The surface reaches the walls; the kerb stands under their glass, where no runner's foot goes.
        g.For(look.Runway).Box(V(0, -0.01f, midZ), V(Levels.WallX * 2, 0.02f, length));
        for (int lane = 1; lane < 6; lane++)
        {
            float x = lane * 0.75f - 2.25f;
            for (float z = Levels.TrackBackZ + 1; z < plan.FinishZ - 1; z += 2f)
                g.For(look.LaneLine).Box(V(x, 0.002f, z), V(0.04f, 0.01f, 1f));
        }
        foreach (float side in new[] { -1f, 1f })
            g.For(look.Edge).Box(V(side * (Levels.WallX + 0.1f), 0.06f, midZ), V(0.24f, 0.14f, length));
        // Lawns either side out to the stands, and the ground under everything, the stage included.
        g.For(look.Lawn).Box(V(-Levels.HalfWidth - 3.5f, -0.03f, midZ), V(6f, 0.02f, length));
        g.For(look.Lawn).Box(V(Levels.HalfWidth + 3.5f, -0.03f, midZ), V(6f, 0.02f, length));
        g.For(look.Ground).Box(V(0, -0.06f, midZ + 20f), V(80f, 0.02f, length + 80f));
        CheckerRow(g, p.FinishLight, look.LaneLine, V(0, 0.004f, StartZ - 0.45f), 0.12f, 0);
        g.AttachTo(root, "Runway");

        var scenery = new MergedGeometry();
        SceneryBuilder.Add(scenery, look, Levels.TrackBackZ, plan.FinishZ);
        scenery.AttachTo(Child(root, "Scenery"), "Scenery");

        // One switch for every piece with a colour-safe look.
        var looks = root.With<LookSwitch>();
        for (int i = 0; i < plan.Bumpers.Length; i++) Bumper(p, look, looks, root, plan.Bumpers[i], i);
        for (int i = 0; i < plan.Pads.Length; i++) Pad(p, look, looks, root, plan.Pads[i], i);
        int piece = 0;
        foreach (var rail in plan.Rails) piece = Rail(look, root, rail, piece);
        if (plan.Flap is { } flap) Flap(look, root, flap, plan.FinishZ);
        FinishLine(p, look, root, plan.FinishZ);
        return root;
    }

    static void Bumper(Palette p, ThemeLook t, LookSwitch looks, SceneObject root, BumperPlan o, int index)
    {
        // Keep the whole swing between the walls.
        float slide = MathF.Max(0, MathF.Min(o.Slide, Levels.HalfWidth - MathF.Abs(o.X) - o.Width / 2));
        var bumper = Child(root, "Bumper_" + (index + 1), V(o.X, ObstacleHeight / 2 + Clearance, o.Z), tag: SceneTags.Obstacle);
        bumper.With<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        bumper.With<BoxCollider>(c => c.Size = V(o.Width, ObstacleHeight, ObstacleDepth));
        bumper.With<SlidingObstacle>(s => { s.CenterX = o.X; s.Slide = slide; s.Period = o.Period; s.Phase = o.Phase; });
        var g = new MergedGeometry();
        g.For(t.Obstacle).Box(Vector3.Zero, V(o.Width, ObstacleHeight, ObstacleDepth));
        int stripes = Math.Max(2, (int)(o.Width / 0.3f));
        for (int s = 0; s < stripes; s += 2)
            g.For(t.Stripe).Box(V(-o.Width / 2 + (s + 0.5f) * o.Width / stripes, 0, 0), V(o.Width / stripes * 0.9f, ObstacleHeight * 1.01f, ObstacleDepth * 1.01f));
        g.For(t.Edge).Box(V(0, ObstacleHeight / 2 + 0.03f, 0), V(o.Width + 0.04f, 0.06f, ObstacleDepth + 0.04f));

        // Colour-safe: yellow with a black checkerboard, two rows high, on every side a runner sees.
        var safe = new MergedGeometry();
        safe.For(p.SafeBumper).Box(Vector3.Zero, V(o.Width, ObstacleHeight, ObstacleDepth));
        int columns = Math.Max(2, (int)MathF.Round(o.Width / (ObstacleHeight / 2)));
        float cell = o.Width / columns, row = ObstacleHeight / 2;
        for (int c = 0; c < columns; c++)
            for (int r = 0; r < 2; r++)
            {
                if ((c + r) % 2 == 1) continue;
                safe.For(p.SafeCheck).Box(V(-o.Width / 2 + (c + 0.5f) * cell, -row / 2 + r * row, 0), V(cell, row, ObstacleDepth * 1.02f));
            }
        safe.For(p.SafeCheck).Box(V(0, ObstacleHeight / 2 + 0.03f, 0), V(o.Width + 0.04f, 0.06f, ObstacleDepth + 0.04f));
        TwoLooks(looks, bumper, g, safe, "Bumper");
    }

    static void Pad(Palette p, ThemeLook t, LookSwitch looks, SceneObject root, Vector2 at, int index)
    {
        var pad = Child(root, "SpeedPad_" + (index + 1), V(at.X, 0.1f, at.Y), tag: SceneTags.SpeedUp);
        pad.With<BoxCollider>(c => { c.IsTrigger = true; c.Size = V(Levels.PadWidth, 0.2f, PadLength); });
        var g = new MergedGeometry();
        g.For(t.Pad).Box(V(0, -0.09f, 0), V(Levels.PadWidth, 0.02f, PadLength));
        for (int k = 0; k < 3; k++)
        {
            float z = -0.4f + k * 0.38f;
            g.For(p.PadArrow).Box(V(-0.12f, -0.075f, z), V(0.28f, 0.01f, 0.07f), V(0, 40, 0));
            g.For(p.PadArrow).Box(V(0.12f, -0.075f, z), V(0.28f, 0.01f, 0.07f), V(0, -40, 0));
        }

        // Colour-safe: blue framed in white, with two bold arrows pointing down the runway.
        var safe = new MergedGeometry();
        safe.For(p.SafePad).Box(V(0, -0.09f, 0), V(Levels.PadWidth, 0.02f, PadLength));
        foreach (float side in new[] { -1f, 1f })
            safe.For(p.SafeArrow).Box(V(side * (Levels.PadWidth / 2 - 0.03f), -0.075f, 0), V(0.06f, 0.012f, PadLength));
        for (int k = 0; k < 2; k++)
        {
            float z = -0.3f + k * 0.5f;
            safe.For(p.SafeArrow).Box(V(-0.13f, -0.073f, z), V(0.34f, 0.014f, 0.12f), V(0, 40, 0));
            safe.For(p.SafeArrow).Box(V(0.13f, -0.073f, z), V(0.34f, 0.014f, 0.12f), V(0, -40, 0));
        }
        TwoLooks(looks, pad, g, safe, "Pad");
    }

    // Both looks of a piece, each under a holder of its own; the player's choice shows one.
    static void TwoLooks(LookSwitch looks, SceneObject piece, MergedGeometry plain, MergedGeometry safe, string name)
    {
        var a = Child(piece, "Plain");
        plain.AttachTo(a, name);
        var b = Child(piece, "Safe");
        safe.AttachTo(b, name);
        b.SetActive(false);
        looks.Plain.Add(a);
        looks.Safe.Add(b);
    }

    // A divider is a row of short solid pieces: a runner who clips one is knocked sideways off it, not back
    // along it. The whole row sways a little, so that a runner who meets its front head on is knocked off
    // its line, never straight back into it again and again.
    static int Rail(ThemeLook t, SceneObject root, RailPlan r, int piece)
    {
        float phase = (r.Z * 0.137f) % 1f;
        Nose(t, root, r, piece, phase);
        // A short front piece: its middle is near its face, so a knock from it sends a runner aside.
        float front = MathF.Min(FrontPiece, r.Length);
        RailPiece(t, root, piece++, V(r.X, RailHeight / 2 + Clearance, r.Z + front / 2), front, phase);
        float rest = r.Length - front;
        int pieces = (int)MathF.Ceiling(rest / PieceLength - 1e-3f);
        for (int k = 0; k < pieces; k++, piece++)
        {
            float len = rest / pieces;
            RailPiece(t, root, piece, V(r.X, RailHeight / 2 + Clearance, r.Z + front + (k + 0.5f) * len), len, phase);
        }
        return piece;
    }

    // A slippery wedge at the divider's front, a square set corner first that sways with it: a runner who
    // meets it head on slides off to one side rather than being knocked straight back, again and again,
    // by the front piece. It knocks nobody back; a runner in the next lane is at most brushed aside.
    static void Nose(ThemeLook t, SceneObject root, RailPlan r, int piece, float phase)
    {
        var o = Child(root, "DividerNose_" + (piece + 1), V(r.X, RailHeight / 2 + Clearance, r.Z), V(0, 45, 0));
        o.With<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        o.With<BoxCollider>(c => { c.Size = V(NoseSide, RailHeight, NoseSide); c.Friction = 0f; });
        o.With<SlidingObstacle>(s => { s.CenterX = r.X; s.Slide = RailSway; s.Period = RailSwayPeriod; s.Phase = phase; });
        var g = new MergedGeometry();
        g.For(t.Obstacle).Box(Vector3.Zero, V(NoseSide, RailHeight, NoseSide));
        g.For(t.Stripe).Box(V(0, RailHeight / 2 + 0.02f, 0), V(NoseSide + 0.02f, 0.04f, NoseSide + 0.02f));
        g.AttachTo(o, "DividerNose");
    }

    static void RailPiece(ThemeLook t, SceneObject root, int piece, Vector3 at, float length, float phase)
    {
        var o = Child(root, "Divider_" + (piece + 1), at, tag: SceneTags.Obstacle);
        o.With<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        o.With<BoxCollider>(c => c.Size = V(RailWidth, RailHeight, length));
        o.With<SlidingObstacle>(s => { s.CenterX = at.X; s.Slide = RailSway; s.Period = RailSwayPeriod; s.Phase = phase; });
        var g = new MergedGeometry();
        g.For(t.Obstacle).Box(Vector3.Zero, V(RailWidth, RailHeight, length * 0.96f));
        g.For(t.Stripe).Box(V(0, RailHeight / 2 + 0.02f, 0), V(RailWidth + 0.02f, 0.04f, length * 0.96f));
        g.AttachTo(o, "Divider");
    }

    // Tall enough to meet the balls in flight and too far past the finish line for a runner to reach it.
    static void Flap(ThemeLook t, SceneObject root, FlapPlan f, float finishZ)
    {
        var flap = Child(root, "BallFlap", V(f.X, 0.85f, finishZ + FlapDistance), V(0, f.Yaw, 0));
        flap.With<BoxCollider>(c => { c.Size = V(0.08f, 1.3f, 1.4f); c.Bounciness = 0.3f; c.Friction = 0.05f; });
        if (f.Slide > 0 && f.SlidePeriod > 0)
        {
            flap.With<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
            flap.With<SlidingObstacle>(s => { s.CenterX = f.X; s.Slide = f.Slide; s.Period = f.SlidePeriod; });
        }
        var g = new MergedGeometry();
        g.For(t.Flap).Box(Vector3.Zero, V(0.06f, 1.3f, 1.4f));
        g.For(t.Edge).Box(V(0, 0.67f, 0), V(0.1f, 0.05f, 1.44f));
        g.For(t.Edge).Box(V(0, -0.6f, 0), V(0.1f, 0.1f, 1.44f));
        g.AttachTo(flap, "Flap");
    }

    // Twelve tiles across the runway in two alternating colours (the start and finish lines).
    static void CheckerRow(MergedGeometry g, Material first, Material second, Vector3 center, float depth, int shift)
    {
        for (int i = 0; i < 12; i++)
            g.For((i + shift) % 2 == 0 ? first : second).Box(center + V(-2.2f + i * 0.4f, 0, 0), V(0.4f, 0.01f, depth));
    }

    static void FinishLine(Palette p, ThemeLook t, SceneObject root, float z)
    {
        // A low solid strip: the player's crowning needs a solid contact, and balls from the cannon fly over it.
        var finish = Child(root, "FinishLine", V(0, 0.15f, z), tag: SceneTags.Finish);
        finish.With<BoxCollider>(c => c.Size = V(Levels.HalfWidth * 2, 0.3f, 0.3f));
        var g = new MergedGeometry();
        for (int row = 0; row < 2; row++) CheckerRow(g, p.FinishLight, p.FinishDark, V(0, -0.145f, -0.1f + row * 0.2f), 0.2f, row);
        // The arch's posts stand outside the walls: a runner sliding along a wall passes clear of them.
        foreach (float side in new[] { -1f, 1f })
            g.For(t.Arch).Cylinder(V(side * ArchPostX, 1.1f, 0), 0.09f, 2.5f, segments: 12);
        g.For(t.Arch).Box(V(0, 2.25f, 0), V(ArchPostX * 2 + 0.2f, 0.16f, 0.16f));
        g.For(t.Banner).Box(V(0, 1.95f, 0), V(2.6f, 0.4f, 0.05f));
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

    /// <summary>Where the bumper is at a time of the race clock (<see cref="LevelLayout.RaceTime"/>; the bot uses this to time its dodges).</summary>
    public float XAt(float time) => Period <= 0 ? CenterX : CenterX + Slide * PortableMath.SinTurns(time / Period + Phase);

    /// <summary>The farthest <see cref="XAt"/> ever gets from <see cref="CenterX"/>.</summary>
    public float Reach => Period <= 0 ? 0 : MathF.Abs(Slide);

    /// <summary>Puts the bumper where it is at <paramref name="time"/> on its level's race clock.</summary>
    internal void PlaceAt(float time)
    {
        var pos = Transform.Position;
        pos.X = XAt(time);
        Transform.Position = pos;
    }
}

/// <summary>
/// Sits on a level layout's root. When the layout is spawned it fits the main scene to this track:
/// the cannon stage moves behind the finish line, the side walls end there, the winners' postament
/// stands beyond it, and the sky, the light and the stage's trim take the track's colours.
/// </summary>
public sealed class LevelLayout : Component
{
    public string LayoutName;
    public string ThemeName;
    public float FinishZ;
    /// <summary>The cannon's race interval on this track (seconds, before its random share).</summary>
    public float FireRate = MainScene.CannonFireRate;
    public Color SkyTop, SkyBottom, Fog, Ambient, Sun;
    public float SunIntensity = 1f;
    /// <summary>The stage's own trim material, and what this track puts in its place.</summary>
    public Material StageTrim, Accent;

    /// <summary>The running engine's layout spawned last (null before any level starts).</summary>
    public static LevelLayout Current => GameSession.Current.Layout;

    [NotCopied] List<BoxCollider> bumpers;
    [NotCopied] List<SlidingObstacle> sliders;
    [NotCopied] double raceTime;
    [NotCopied] bool racing;
    [NotCopied] List<Vector2> pads;
    [NotCopied] List<SceneObject> found;
    [NotCopied] bool surveyed;

    /// <summary>This track's bumpers and dividers, in the order they were laid.</summary>
    public IReadOnlyList<BoxCollider> Bumpers { get { Survey(); return bumpers; } }

    /// <summary>Where this track's boost pads lie (x across, y down the runway), in the order they were laid.</summary>
    public IReadOnlyList<Vector2> Pads { get { Survey(); return pads; } }

    /// <summary>
    /// Game seconds since this level's race started, 0 before it: the clock the track's moving pieces run on.
    /// It starts with the race, not with the session or the scene, so however long the start screen waited
    /// and whatever was played before, everyone on a seed meets the bumpers where the others met them.
    /// </summary>
    public float RaceTime => (float)raceTime;

    /// <summary>Sets the race clock going (at the start signal); until then the moving pieces wait where the race will find them.</summary>
    public void StartRace() => racing = true;

    protected override void OnPhysicsStep()
    {
        // Counted in physics steps, so the pieces move with the simulation whatever the frame rate.
        if (racing) raceTime += Time.FixedDeltaTime;
        sliders ??= Owner.GetComponentsInChildren<SlidingObstacle>(true);
        float t = RaceTime;
        for (int i = 0; i < sliders.Count; i++)
            if (sliders[i].IsActiveAndEnabled) sliders[i].PlaceAt(t);
    }

    protected override void OnCreate()
    {
        // Room for the longest track, so the first look at it fills the lists without growing them.
        bumpers = new List<BoxCollider>(64);
        pads = new List<Vector2>(32);
        found = new List<SceneObject>(64);
        GameSession.Current.Layout = this;
        var stage = Scene.Find(SceneNames.Stage);
        if (stage != null)
        {
            stage.Transform.Position = new Vector3(0, 0, FinishZ);
            Retrim(stage);
        }
        FitWall(SceneNames.RightWall);
        FitWall(SceneNames.LeftWall);
        MainScene.FitToLevel(this);
        Light();
    }

    void Light()
    {
        var env = RenderSettings.Environment;
        env.SkyTop = SkyTop; env.SkyBottom = SkyBottom; env.FogColor = Fog; env.Ambient = Ambient;
        var cam = Camera.Main;
        if (cam != null) cam.BackgroundColor = SkyBottom;
        var sun = Scene.FindFirst<DirectionalLight>();
        if (sun != null) { sun.Color = Sun; sun.Intensity = SunIntensity; }
    }

    void Retrim(SceneObject stage)
    {
        if (StageTrim == null || Accent == null) return;
        foreach (var r in stage.GetComponentsInChildren<MeshRenderer>(true))
            for (int i = 0; i < r.SharedMaterials.Count; i++)
                if (r.SharedMaterials[i] == StageTrim) r.SharedMaterials[i] = Accent;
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

    // Looked up once, at the first look after the track is in place: its pieces stay for the level.
    void Survey()
    {
        if (surveyed || bumpers == null) return;
        surveyed = true;
        Scene.FindAllWithTag(SceneTags.Obstacle, found);
        foreach (var o in found)
            if (o.Transform.IsChildOf(Transform) && o.GetComponent<BoxCollider>() is { } box) bumpers.Add(box);
        found.Clear();
        Scene.FindAllWithTag(SceneTags.SpeedUp, found);
        foreach (var o in found)
            if (o.Transform.IsChildOf(Transform)) pads.Add(new Vector2(o.Transform.Position.X, o.Transform.Position.Z));
        found.Clear();
    }

    protected override void OnDestroyed()
    {
        var session = GameSession.Current;
        if (session.Layout == this) session.Layout = null;
    }
}
