using System.Numerics;

namespace RunwayRush.Content;

/// <summary>A sliding bumper: where it stands (z, centre x), its width, how far it slides to each side, the time of one swing and where in the swing it starts (0..1).</summary>
public readonly record struct BumperPlan(float Z, float X, float Width, float Slide, float Period, float Phase);

/// <summary>A low divider along the runway at x, from z over a length: it splits the lanes, so a runner picks a side.</summary>
public readonly record struct RailPlan(float X, float Z, float Length);

/// <summary>
/// A glass flap beyond the finish line, at x and turned by yaw degrees: the race balls glance off it toward
/// one wall. One that slides (by up to <see cref="Slide"/> either side of x, one swing every
/// <see cref="SlidePeriod"/> seconds) meets only some of the balls, so they spread across the lanes.
/// </summary>
public readonly record struct FlapPlan(float X, float Yaw, float Slide = 0, float SlidePeriod = 0);

/// <summary>One level's track: its template name, theme, finish line, bumpers, boost pads (centre x and z), dividers and ball flap.</summary>
public sealed class TrackPlan
{
    public string Name;
    public int Theme;
    public float FinishZ;
    public BumperPlan[] Bumpers = Array.Empty<BumperPlan>();
    public Vector2[] Pads = Array.Empty<Vector2>();
    public RailPlan[] Rails = Array.Empty<RailPlan>();
    /// <summary>Without a flap the balls come down the middle until something knocks them aside.</summary>
    public FlapPlan? Flap;
    /// <summary>Seconds between the cannon's race shots, before its draw of 0.7 to 1 times that.</summary>
    public float FireRate = MainScene.CannonFireRate;
}

/// <summary>
/// The twelve level layouts "Level_n_Update". The first three each bring in one thing (catching balls,
/// boost pads, bumpers); later ones combine them with paired and faster bumpers, dividers that make a
/// runner choose between a ball and a pad, and flaps that send the balls zigzagging between the walls.
/// Runners start on the game's start line and run toward +z; the finish line, and behind it the cannon
/// stage of the main scene, sit at <see cref="TrackPlan.FinishZ"/>.
/// </summary>
public static class Levels
{
    /// <summary>The back end of every runway, behind the start line, where the ball catcher stands.</summary>
    public const float TrackBackZ = -17f;
    /// <summary>Half the running surface's width; bumpers slide within it.</summary>
    public const float HalfWidth = 2.4f;
    /// <summary>Where the inner faces of the side walls stand (their length is fitted to each layout).</summary>
    public const float WallX = 2.55f;
    /// <summary>A boost pad's size across the runway.</summary>
    public const float PadWidth = 0.7f;

    // Lane centres, from the left wall to the right one.
    const float L0 = -1.875f, L1 = -1.125f, L2 = -0.375f, L3 = 0.375f, L4 = 1.125f, L5 = 1.875f;

    static BumperPlan B(float z, float x, float width, float slide, float period, float phase) => new(z, x, width, slide, period, phase);

    // A bumper by a wall slides from the wall to the middle lanes and back, so the wall lane is open for a
    // while each swing and nothing it passes over stays covered.
    const float SideWidth = 0.8f, SideSlide = 0.8f, SideCentre = HalfWidth - SideWidth / 2 - SideSlide;

    /// <summary>A bumper sliding along one wall (side −1 left, 1 right).</summary>
    static BumperPlan W(float z, int side, float period, float phase) => B(z, side * SideCentre, SideWidth, SideSlide, period, phase);

    /// <summary>Two bumpers from the walls that swing toward each other and apart: the gap between them opens and closes.</summary>
    static IEnumerable<BumperPlan> Doors(float z, float period, float phase)
    {
        yield return W(z, -1, period, phase);
        yield return W(z, 1, period, phase + 0.5f);
    }

    /// <summary>Two bumpers that slide together with a runner's gap between them.</summary>
    static IEnumerable<BumperPlan> Twins(float z, float x, float gap, float width, float slide, float period, float phase)
    {
        float offset = (gap + width) / 2;
        yield return B(z, x - offset, width, slide, period, phase);
        yield return B(z, x + offset, width, slide, period, phase);
    }

    /// <summary>Pads one after another from (x, z), each step further and dx further across.</summary>
    static IEnumerable<Vector2> PadLine(float x, float z, int count, float step, float dx = 0)
    {
        for (int i = 0; i < count; i++) yield return new Vector2(x + i * dx, z + i * step);
    }

    static Vector2 P(float x, float z) => new(x, z);

    static T[] Of<T>(params IEnumerable<T>[] parts)
    {
        var list = new List<T>();
        foreach (var p in parts) list.AddRange(p);
        return list.ToArray();
    }

    static T[] One<T>(params T[] items) => items;

    public static readonly TrackPlan[] All =
    {
        // 1. Catch the balls: nothing in the way, the balls roll straight down the middle (a flap that spread
        // them to the rivals spread them to a player who never steers as well).
        new() { Name = "Level_1_Update", Theme = 0, FinishZ = 56f },
        // 2. Take the pads: lines of them beside the balls' line.
        new()
        {
            Name = "Level_2_Update", Theme = 1, FinishZ = 62f,
            Pads = Of(PadLine(L1, -6f, 3, 2.6f), PadLine(L4, 9f, 3, 2.6f), PadLine(L0, 24f, 3, 2.6f, 0.375f), PadLine(L5, 39f, 3, 2.6f, -0.375f)),
        },
        // 3. Dodge the bumpers: slow ones sliding across the balls' line, which knock the balls aside too.
        new()
        {
            Name = "Level_3_Update", Theme = 2, FinishZ = 60f,
            Bumpers = One(
                B(2f, 0f, 1.1f, 1.2f, 3.7f, 0f), B(12f, -0.6f, 1.1f, 1.2f, 3.5f, 0.5f), B(22f, 0.6f, 1.1f, 1.1f, 4.0f, 0.25f),
                B(32f, 0f, 1.1f, 1.4f, 3.5f, 0.75f), B(42f, -0.5f, 1.1f, 1.1f, 3.7f, 0.1f), B(52f, 0.4f, 1.2f, 1.2f, 3.3f, 0.6f),
                W(17f, -1, 3.3f, 0.2f), W(37f, 1, 3.3f, 0.7f)),
        },
        // 4. All three at once: the balls glance off a flap and sweep from wall to wall.
        new()
        {
            Name = "Level_4_Update", Theme = 3, FinishZ = 61.5f,
            Bumpers = One(B(2f, 0.8f, 1.0f, 1.2f, 2.8f, 0f), B(12f, -0.9f, 1.2f, 1.0f, 3.2f, 0.3f), B(22f, 0f, 1.2f, 1.3f, 3.0f, 0.6f),
                B(32f, 0.6f, 1.0f, 1.4f, 2.6f, 0.6f), B(42f, -1.0f, 1.0f, 1.0f, 2.8f, 0.2f), B(51f, 0.5f, 1.2f, 1.2f, 3.0f, 0.8f),
                W(7f, -1, 2.6f, 0.5f), W(27f, 1, 2.6f, 0.1f), W(37f, -1, 2.6f, 0.9f), W(17f, 1, 2.4f, 0.6f), W(47f, 1, 2.4f, 0.3f)),
            Pads = Of(PadLine(L2, -6f, 2, 2.6f), One(P(L5, 8f), P(L0, 17f)), PadLine(L3, 35f, 2, 2.6f)),
            Flap = new FlapPlan(0.15f, 25f),
        },
        // 5. Ball or pad: dividers split the runway, a pad on one side and the balls' line on the other.
        new()
        {
            Name = "Level_5_Update", Theme = 4, FinishZ = 62f,
            Bumpers = One(B(0f, 0f, 1.1f, 1.2f, 3.0f, 0.15f), B(16f, 0.9f, 1.2f, 1.1f, 3.1f, 0f), B(32f, -0.9f, 1.2f, 1.0f, 3.3f, 0.25f),
                B(48f, 0.5f, 1.2f, 1.2f, 2.6f, 0.9f), B(55f, -0.6f, 1.1f, 1.2f, 2.8f, 0.4f), B(24f, 0f, 1.0f, 1.3f, 2.4f, 0.6f),
                B(40f, 0f, 1.0f, 1.3f, 2.2f, 0.2f), W(11f, 1, 2.4f, 0.3f), W(27f, -1, 2.4f, 0.8f), W(44f, 1, 2.2f, 0.5f)),
            Rails = One(new RailPlan(-0.75f, 6f, 7f), new RailPlan(0.75f, 6f, 7f), new RailPlan(-0.75f, 33f, 6f), new RailPlan(0.75f, 33f, 6f)),
            Pads = One(P(L1, 9f), P(L4, 11f), P(L0, 35f), P(L5, 37f)),
        },
        // 6. A short sprint past quick shuttles.
        new()
        {
            Name = "Level_6_Update", Theme = 5, FinishZ = 55f,
            Bumpers = One(
                B(4f, 0f, 0.9f, 1.5f, 2.0f, 0f), B(12f, 0f, 0.9f, 1.5f, 1.9f, 0.5f), B(20f, 0f, 0.9f, 1.5f, 2.1f, 0.25f),
                B(28f, 0f, 0.9f, 1.5f, 1.8f, 0.75f), B(36f, 0f, 0.9f, 1.5f, 2.0f, 0.1f), B(44f, 0f, 0.9f, 1.5f, 1.9f, 0.6f),
                B(50f, 0f, 0.9f, 1.5f, 2.0f, 0.85f),
                W(16f, -1, 2.4f, 0.3f), W(24f, 1, 2.4f, 0.8f), W(40f, -1, 2.4f, 0.6f)),
            Pads = One(P(L0, -4f), P(L5, 30f)),
        },
        // 7. Moving gaps: pairs of bumpers slide together with room for one runner between them.
        new()
        {
            Name = "Level_7_Update", Theme = 6, FinishZ = 63.5f, FireRate = 1f,
            Bumpers = Of(
                Twins(4f, 0f, 1.2f, 0.8f, 0.8f, 3.5f, 0f), Twins(16f, 0f, 1.2f, 0.8f, 0.8f, 3.0f, 0.4f),
                Twins(28f, 0f, 1.2f, 0.8f, 0.8f, 3.2f, 0.7f), Twins(40f, 0f, 1.2f, 0.8f, 0.8f, 2.8f, 0.1f), Twins(50f, 0f, 1.2f, 0.8f, 0.8f, 3.2f, 0.3f),
                One(W(10f, -1, 2.6f, 0.6f), W(22f, 1, 2.6f, 0.2f), W(34f, -1, 2.4f, 0.8f),
                    W(46f, 1, 2.8f, 0.4f), B(56f, 0f, 0.9f, 1.5f, 2.2f, 0.5f))),
            Pads = Of(PadLine(L0, 6f, 3, 2.2f, 0.75f), PadLine(L5, 30f, 3, 2.2f, -0.75f)),
            Flap = new FlapPlan(0.15f, 30f),
        },
        // 8. Doors that open and close, and a corridor between two dividers with pads in it.
        new()
        {
            Name = "Level_8_Update", Theme = 7, FinishZ = 54.5f, FireRate = 0.89f,
            Bumpers = Of(Doors(4f, 3.0f, 0f), Doors(16f, 3.3f, 0.6f), Doors(45f, 2.9f, 0.1f),
                One(W(10f, -1, 2.4f, 0.3f), W(10f, 1, 2.4f, 0.8f), W(22f, -1, 2.4f, 0.0f),
                    W(22f, 1, 2.4f, 0.5f), W(40f, -1, 2.2f, 0.6f), W(40f, 1, 2.2f, 0.1f)),
                One(B(26f, 0f, 0.9f, 1.0f, 2.4f, 0.3f), B(50f, 0f, 0.9f, 1.0f, 2.2f, 0.7f))),
            Rails = One(new RailPlan(-1.5f, 28f, 8f), new RailPlan(1.5f, 28f, 8f)),
            Pads = One(P(L2, -6f), P(0f, 30f), P(0f, 33f)),
        },
        // 9. A bumper every few steps, knocking the balls from the middle every which way.
        new()
        {
            Name = "Level_9_Update", Theme = 8, FinishZ = 55.5f,
            Bumpers = One(
                B(-4f, -0.6f, 1.1f, 1.2f, 3.2f, 0.15f), B(2f, 1.1f, 1.0f, 0.9f, 2.7f, 0.5f), B(8f, 0f, 1.2f, 1.1f, 3.8f, 0.8f),
                W(14f, -1, 2.5f, 0.35f), B(20f, 0.9f, 1.2f, 1.1f, 3.3f, 0f), B(26f, 0f, 1.0f, 1.4f, 2.8f, 0.6f),
                B(32f, -0.9f, 1.1f, 1.0f, 3.6f, 0.25f), B(38f, 1.0f, 1.0f, 1.2f, 2.6f, 0.9f), B(44f, 0f, 1.4f, 1.0f, 3.1f, 0.4f),
                B(47f, -1.0f, 1.0f, 1.1f, 2.9f, 0.05f), B(50f, 0.9f, 1.0f, 1.0f, 3.2f, 0.45f),
                W(5f, -1, 2.4f, 0.3f), W(17f, 1, 2.4f, 0.8f), W(29f, -1, 2.4f, 0.1f),
                W(41f, 1, 2.4f, 0.5f), W(49f, -1, 2.5f, 0.9f)),
            Pads = One(P(L3, 11f), P(L0, 23f)),
        },
        // 10. Dividers again, with doors and shuttles between them and the balls sweeping.
        new()
        {
            Name = "Level_10_Update", Theme = 9, FinishZ = 59f,
            Bumpers = Of(Doors(0f, 2.9f, 0f), One(B(12f, 0f, 1.2f, 1.2f, 2.4f, 0.3f)), Doors(24f, 2.6f, 0.5f),
                One(B(36f, 0.8f, 1.1f, 1.2f, 2.2f, 0.1f)), Doors(48f, 2.5f, 0.8f), One(B(55f, -0.7f, 1.1f, 1.2f, 2.3f, 0.6f)),
                One(B(18f, 0f, 0.9f, 1.6f, 2.0f, 0.2f), B(42f, 0f, 0.9f, 1.6f, 1.9f, 0.7f))),
            Rails = One(new RailPlan(0.75f, 4f, 6f), new RailPlan(-0.75f, 28f, 6f), new RailPlan(0f, 50f, 4f)),
            Pads = One(P(L4, 7f), P(L1, 31f), P(L3, 52f), P(L2, -5f)),
            Flap = new FlapPlan(-0.15f, -35f),
        },
        // 11. Night shuttles and twins, fast and close together across the balls' line.
        new()
        {
            Name = "Level_11_Update", Theme = 10, FinishZ = 55f, FireRate = 0.88f,
            Bumpers = Of(
                One(B(0f, 0f, 1.0f, 1.5f, 2.3f, 0f)), Twins(8f, 0f, 1.2f, 0.8f, 0.8f, 2.8f, 0.3f), One(B(16f, 0f, 1.0f, 1.5f, 2.0f, 0.6f)),
                Doors(24f, 2.8f, 0.2f), One(B(32f, 0f, 1.0f, 1.5f, 2.2f, 0.9f)), Twins(40f, 0f, 1.2f, 0.8f, 0.8f, 2.5f, 0.5f),
                One(B(46f, 0f, 1.0f, 1.5f, 1.9f, 0.1f), W(12f, 1, 2.6f, 0.5f), B(28f, 0f, 0.9f, 1.6f, 2.0f, 0.35f), B(50f, 0f, 0.9f, 1.5f, 2.2f, 0.8f)),
                One(W(4f, -1, 2.5f, 0.4f), W(20f, 1, 2.5f, 0.1f), W(36f, -1, 2.5f, 0.7f), W(44f, 1, 2.5f, 0.3f))),
            Pads = One(P(L5, -6f), P(L0, 28f)),
        },
        // 12. The finale: every kind of bumper, dividers and the balls sweeping from wall to wall.
        new()
        {
            Name = "Level_12_Update", Theme = 11, FinishZ = 54f, FireRate = 0.88f,
            Bumpers = Of(
                One(B(-3f, 0f, 1.0f, 1.5f, 2.7f, 0f)), Doors(3f, 3.3f, 0.2f), One(B(9f, 0f, 0.9f, 1.6f, 2.6f, 0.3f)),
                Twins(15f, 0f, 1.2f, 0.8f, 0.8f, 2.9f, 0.5f), One(B(21f, 0f, 1.2f, 1.4f, 2.4f, 0.8f)), Doors(27f, 3.0f, 0.4f),
                One(B(41f, 0.6f, 1.0f, 1.2f, 2.7f, 0.1f)), Twins(47f, 0f, 1.2f, 0.8f, 0.8f, 2.8f, 0.6f),
                One(W(12f, -1, 2.9f, 0.2f), W(18f, 1, 2.9f, 0.7f), W(44f, -1, 2.9f, 0.2f), B(37f, 0f, 0.9f, 1.6f, 2.6f, 0.6f))),
            Rails = One(new RailPlan(-0.75f, 32f, 6f), new RailPlan(0.75f, 32f, 6f)),
            Pads = One(P(0f, 34f), P(L5, 51f)),
        },
    };

    /// <summary>The longest finish line, for anything in the main scene that must reach every track's end.</summary>
    public static float MaxFinishZ
    {
        get { float m = 0; foreach (var l in All) m = MathF.Max(m, l.FinishZ); return m; }
    }
}
