using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush.Hud;

/// <summary>
/// The designer's aim: dots along the path a shot fired now would fly (<see cref="ShotFlight.Fly"/>, as
/// the cannon fires and the physics moves a ball), to the first podium model or the floor it would
/// touch; a ring on the floor marks the spot. The flight is worked out again only when the aim changes;
/// what it meets, a few times a second while the models walk. Shown while the designer has shots left.
/// Looks only.
/// </summary>
public sealed class AimGuide : Component
{
    /// <summary>Flight time looked ahead, in physics steps (three seconds).</summary>
    public const int MaxSteps = 150;
    // The first dot's place on the path (a share of its length), and the dots' sizes near and far.
    const float FirstDot = 0.18f, NearDot = 0.035f, FarDot = 0.085f;

    public SceneObject Marks;
    public List<Transform> Dots = new();
    public Transform Ring;
    public float RingHeight = 0.02f;

    /// <summary>Frames between two looks while the cannon stands still.</summary>
    const int Refresh = 4;

    /// <summary>Room for the runway's models' shapes; more are made room for when they come.</summary>
    const int ModelRoom = 32;

    [NotCopied] Vector3[] path, flight;
    [NotCopied] Vector3[] axisLow, axisHigh;
    [NotCopied] float[] reachOf;
    [NotCopied] int shapes;
    [NotCopied] Vector3 lowest, highest;
    [NotCopied] int points, steps, sinceLooked = Refresh;
    [NotCopied] float radius, floorY = float.NaN;
    [NotCopied] Vector3 lookedFrom;
    [NotCopied] Quaternion lookedAlong;

    /// <summary>Whether the path ends on something (a model or the floor) within the look-ahead.</summary>
    public bool Lands { get; private set; }
    /// <summary>Where the ball would first touch something (on the floor: the spot under it).</summary>
    public Vector3 Landing { get; private set; }
    /// <summary>The predicted path of the ball's centre: the muzzle, its place after each physics step, and where it touches.</summary>
    public ReadOnlySpan<Vector3> Path => path == null ? default : path.AsSpan(0, points);
    /// <summary>How many times the free flight has been worked out (once per change of aim).</summary>
    internal int Flights { get; private set; }

    protected override void OnCreate()
    {
        path = new Vector3[MaxSteps + 1];
        flight = new Vector3[MaxSteps + 1];
        Room(ModelRoom);
    }

    void Room(int n)
    {
        axisLow = new Vector3[n];
        axisHigh = new Vector3[n];
        reachOf = new float[n];
    }

    protected override void OnLateFrame()
    {
        var cannon = Bootstrap.GetSystem<RunCannonFire>();
        bool show = LiveValues.Crowned && LiveValues.Stock > 0 && cannon != null && SceneObject.Exists(cannon.Pivot);
        if (SceneObject.Exists(Marks) && Marks.ActiveSelf != show) Marks.SetActive(show);
        if (!show) { points = 0; Lands = false; sinceLooked = Refresh; return; }
        // While the cannon stands still only the models walking the runway change where a shot lands:
        // a few times a second is enough for that.
        var pivot = cannon.Pivot;
        bool moved = pivot.Position != lookedFrom || pivot.Rotation != lookedAlong;
        if (!moved && ++sinceLooked < Refresh) return;
        sinceLooked = 0;
        if (moved)
        {
            lookedFrom = pivot.Position;
            lookedAlong = pivot.Rotation;
            Fly(cannon);
        }
        Land();
        Place();
    }

    // The free flight depends on the aim alone.
    void Fly(RunCannonFire cannon)
    {
        radius = cannon.BallPrefab?.GetComponent<SphereCollider>()?.Radius ?? 0f;
        var body = cannon.BallPrefab?.GetComponent<RigidBody>();
        Flights++;
        steps = ShotFlight.Fly(cannon.Pivot, ShotFlight.CrownedPower, body, Physics.Gravity, Time.FixedDeltaTime, flight) - 1;
        if (float.IsNaN(floorY)) floorY = FloorUnder(Bootstrap.GetSystem<PodiumModels>(), cannon.Pivot.Position);
    }

    // The first thing the flight meets: a podium model (her body) or the floor, each touched by the ball's
    // surface as wide as the ball has grown by then. The physics' own ray tests every collider of the
    // scene; these few shapes are all a shot at the runway can reach first.
    void Land()
    {
        float dt = Time.FixedDeltaTime;
        Shapes(Bootstrap.GetSystem<PodiumModels>());
        Lands = false;
        int end = steps;
        var last = flight[end];
        for (int i = 1; i <= steps && !Lands; i++)
        {
            float r = radius * ShotFlight.ScaleAt(i * dt);
            var from = flight[i - 1];
            var to = flight[i];
            float at = 2f;
            var hit = default(Vector3);
            // Only a step that comes near the runway's models looks at each of them.
            if (Near(from, to, r))
                for (int m = 0; m < shapes; m++)
                    if (Touches(axisLow[m], axisHigh[m], reachOf[m] + r, from, to, out float t, out var point) && t < at) { at = t; hit = point; }
            if (to.Y - r <= floorY && from.Y - r > floorY)
            {
                float t = (from.Y - r - floorY) / (from.Y - to.Y);
                if (t < at) { at = t; hit = Vector3.Lerp(from, to, t) with { Y = floorY }; }
            }
            if (at > 1f) continue;
            last = Vector3.Lerp(from, to, at);
            Lands = true;
            Landing = hit;
            end = i;
        }
        points = end + 1;
        // The flight stays as it is for the next look; the path ends where the ball touches.
        Array.Copy(flight, path, points);
        path[end] = last;
    }

    bool Near(Vector3 from, Vector3 to, float r) =>
        shapes > 0 && MathF.Max(from.X, to.X) + r >= lowest.X && MathF.Min(from.X, to.X) - r <= highest.X
        && MathF.Max(from.Z, to.Z) + r >= lowest.Z && MathF.Min(from.Z, to.Z) - r <= highest.Z
        && MathF.Min(from.Y, to.Y) - r <= highest.Y;

    // The upright capsules of the models on the runway now: each one's axis and reach, and a box round them all.
    void Shapes(PodiumModels podium)
    {
        shapes = 0;
        lowest = new Vector3(float.MaxValue);
        highest = new Vector3(float.MinValue);
        if (podium == null) return;
        if (podium.Models.Count > reachOf.Length) Room(podium.Models.Count * 2);
        foreach (var model in podium.Models)
        {
            if (!SceneObject.Exists(model) || !model.Owner.ActiveInHierarchy) continue;
            var capsule = model.GetComponent<CapsuleCollider>();
            if (capsule == null || !capsule.Enabled) continue;
            var c = model.Position + capsule.Center;
            var arm = new Vector3(0f, MathF.Max(0f, capsule.Height * 0.5f - capsule.Radius), 0f);
            axisLow[shapes] = c - arm;
            axisHigh[shapes] = c + arm;
            reachOf[shapes] = capsule.Radius;
            var reach = new Vector3(capsule.Radius);
            lowest = Vector3.Min(lowest, c - arm - reach);
            highest = Vector3.Max(highest, c + arm + reach);
            shapes++;
        }
    }

    // The floor's height under the runway (found once a level: the stage does not move).
    static float FloorUnder(PodiumModels podium, Vector3 fallback)
    {
        var at = podium?.PodiumPoint != null ? podium.PodiumPoint.Position : fallback;
        return Physics.Raycast(at + new Vector3(0f, 5f, 0f), new Vector3(0f, -1f, 0f), out var hit, 20f) ? hit.Point.Y : 0f;
    }

    /// <summary>
    /// Whether a ball moving from <paramref name="from"/> to <paramref name="to"/> comes within
    /// <paramref name="reach"/> of the axis from <paramref name="a"/> to <paramref name="b"/> (it touches that
    /// capsule): how far along (0 to 1), and the ball's centre then.
    /// </summary>
    static bool Touches(Vector3 a, Vector3 b, float reach, Vector3 from, Vector3 to, out float along, out Vector3 centre)
    {
        along = 2f;
        centre = default;
        // Far off across the runway: no need to look closer.
        var mid = (from + to) * 0.5f;
        float half = Vector3.Distance(from, to) * 0.5f;
        float dx = mid.X - a.X, dz = mid.Z - a.Z;
        if (dx * dx + dz * dz > (reach + half) * (reach + half)) return false;
        // Where along the step the ball first comes within reach: a few samples, then halving.
        const int Samples = 8;
        float before = 0f;
        for (int k = 0; k <= Samples; k++)
        {
            float t = k / (float)Samples;
            if (DistanceToAxis(Vector3.Lerp(from, to, t), a, b) > reach) { before = t; continue; }
            float lo = before, hi = t;
            for (int n = 0; n < 6 && k > 0; n++)
            {
                float m = (lo + hi) * 0.5f;
                if (DistanceToAxis(Vector3.Lerp(from, to, m), a, b) > reach) lo = m; else hi = m;
            }
            along = hi;
            centre = Vector3.Lerp(from, to, hi);
            return true;
        }
        return false;
    }

    static float DistanceToAxis(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-9f ? MathUtil.Clamp01(Vector3.Dot(p - a, ab) / ab.LengthSquared()) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    // The dots along the path's length, from a little past the muzzle (right under the camera's eye)
    // and growing toward the far end, so they read alike near and far; the ring on the floor under its end.
    void Place()
    {
        float length = 0f;
        for (int i = 1; i < points; i++) length += Vector3.Distance(path[i - 1], path[i]);
        int seg = 1;
        float walked = 0f;
        for (int d = 0; d < Dots.Count; d++)
        {
            var dot = Dots[d];
            if (dot == null) continue;
            float k = (d + 0.5f) / Dots.Count;
            float at = length * (FirstDot + (1f - FirstDot) * k);
            dot.LocalScale = new Vector3(MathUtil.Lerp(NearDot, FarDot, k));
            while (seg < points - 1 && walked + Vector3.Distance(path[seg - 1], path[seg]) < at)
            {
                walked += Vector3.Distance(path[seg - 1], path[seg]);
                seg++;
            }
            float span = points > 1 ? Vector3.Distance(path[seg - 1], path[seg]) : 0f;
            float t = span > 1e-5f ? MathUtil.Clamp01((at - walked) / span) : 0f;
            dot.Position = points > 1 ? Vector3.Lerp(path[seg - 1], path[seg], t) : path[0];
        }
        if (Ring != null)
        {
            bool on = Lands;
            if (Ring.Owner.ActiveSelf != on) Ring.Owner.SetActive(on);
            if (on) Ring.Position = new Vector3(Landing.X, floorY + RingHeight, Landing.Z);
        }
    }
}
