using System.Globalization;
using System.Numerics;
using Platform;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Hud;

/// <summary>
/// The running game's values that the screen shows, read-only, in one place: the live values the game
/// announces with its moments (<see cref="GameMoments"/>), and where the player is on the way to the
/// finish line. The views below read only these, never the game's labels or names.
/// </summary>
public static class LiveValues
{
    /// <summary>The number the level label shows for the level being played.</summary>
    public static int LevelLabel => LevelNumbers.Label(Bootstrap.Moments.Level);

    /// <summary>Items the player holds: her shots at the cannon.</summary>
    public static int Stock => Bootstrap.Moments.Stock;

    public static float Likes => Bootstrap.Moments.Likes;

    /// <summary>The fewest whole likes that win: more than the win target.</summary>
    public static int LikesToWin => (int)MathF.Floor(Bootstrap.Moments.WinTarget) + 1;

    public static bool Crowned => Bootstrap.Moments.Crowned;

    /// <summary>The player's model in this level (null before the start line is set).</summary>
    public static Transform Player => Bootstrap.GetSystem<PlayerGameData>()?.GameData?.Player;

    /// <summary>How far the player's model has come from the start line to the finish line, 0 to 1.</summary>
    public static float RaceProgress
    {
        get
        {
            if (Crowned) return 1f;
            var player = Player;
            var layout = LevelLayout.Current;
            if (!SceneObject.Exists(player) || layout == null) return 0f;
            // The start line, where the game lines the runners up.
            float start = GameStarter.LanePosition(0).Z, length = layout.FinishZ - start;
            return length > 0f ? MathUtil.Clamp01((player.Position.Z - start) / length) : 0f;
        }
    }
}

/// <summary>
/// Whole numbers as texts: the usual counts are made at once (a view makes this as it starts), any
/// other once when shown, so a view that shows a count allocates nothing from frame to frame.
/// </summary>
sealed class CountText
{
    const int Made = 100;
    readonly string before, after;
    readonly string[] made = new string[Made];
    int shown = int.MinValue;
    string text = "";

    public CountText(string before, string after)
    {
        this.before = before;
        this.after = after;
        for (int n = 0; n < Made; n++) made[n] = Make(n);
    }

    string Make(int n) => before + n.ToString(CultureInfo.InvariantCulture) + after;

    public string For(int n)
    {
        if ((uint)n < Made) return made[n];
        if (n != shown)
        {
            shown = n;
            text = Make(n);
        }
        return text;
    }
}

/// <summary>The start screen's "LEVEL 3": the number the level label shows in the race.</summary>
public sealed class LevelCaption : Component
{
    [NotCopied] TextLabel label;
    [NotCopied] CountText text;

    // Made as the screen opens (a state change), not in a later, steady frame.
    protected override void OnCreate()
    {
        label = GetComponent<TextLabel>();
        text = new CountText("LEVEL ", "");
    }

    protected override void OnLateFrame()
    {
        if (label != null) label.Text = text.For(LiveValues.LevelLabel);
    }
}

/// <summary>The finish panel's score: the likes made against what a win needs.</summary>
public sealed class FinishScore : Component
{
    [NotCopied] TextLabel label;
    [NotCopied] string text;
    [NotCopied] int likes = int.MinValue;

    /// <summary>"36 likes · 51 needed": the likes to the nearest whole number (a half up, so 50.5 reads as the win it is).</summary>
    public static string Text(float likes, int needed) =>
        string.Create(CultureInfo.InvariantCulture, $"{Whole(likes)} likes  ·  {needed} needed");

    static int Whole(float likes) => (int)MathF.Round(likes, MidpointRounding.AwayFromZero);

    protected override void OnLateFrame()
    {
        label ??= GetComponent<TextLabel>();
        if (label == null) return;
        float now = LiveValues.Likes;
        if (Whole(now) == likes && text != null) return;
        likes = Whole(now);
        label.Text = text = Text(now, LiveValues.LikesToWin);
    }
}

/// <summary>
/// The race's own read-out, out of the way of the level badge and the clock: the items the player
/// carries (her shots at the cannon) and how far the finish line is. It goes with the crown; the
/// badge gives a little pulse when the count changes.
/// </summary>
public sealed class RaceHud : Component
{
    public TextLabel Items;
    public SceneObject ItemsBadge;
    public Image ProgressFill;
    public RectTransform ProgressMarker;
    public float TrackWidth;
    public SceneObject Progress;
    [NotCopied] CountText text;
    [NotCopied] int shown = -1;

    protected override void OnCreate() => text = new CountText("", "");

    protected override void OnLateFrame()
    {
        bool racing = !LiveValues.Crowned;
        if (SceneObject.Exists(ItemsBadge) && ItemsBadge.ActiveSelf != racing) ItemsBadge.SetActive(racing);
        if (SceneObject.Exists(Progress) && Progress.ActiveSelf != racing) Progress.SetActive(racing);
        if (!racing) return;

        int stock = LiveValues.Stock;
        if (Items != null && stock != shown)
        {
            Items.Text = text.For(stock);
            if (shown >= 0) ItemsBadge?.GetComponent<LegacyAnimation>()?.Play();
            shown = stock;
        }
        float progress = LiveValues.RaceProgress;
        if (ProgressFill != null) ProgressFill.FillAmount = progress;
        if (ProgressMarker != null) ProgressMarker.AnchoredPosition = new System.Numerics.Vector2(progress * TrackWidth, 0f);
    }
}

/// <summary>The ranking's medals: one beside each row that shows a runner, none beside an empty row.</summary>
public sealed class RankingMedals : Component
{
    public List<SceneObject> Medals = new();

    protected override void OnLateFrame()
    {
        int ranked = Bootstrap.Moments.Ranked;
        for (int k = 0; k < Medals.Count; k++)
            if (SceneObject.Exists(Medals[k]) && Medals[k].ActiveSelf != k < ranked) Medals[k].SetActive(k < ranked);
    }
}

/// <summary>
/// The designer's shots left, by the cannon where she aims: the count and "shots left" ("shot left"
/// for the last); the badge pulses as each shot leaves, and goes when the stock is spent.
/// </summary>
public sealed class CannonHud : MomentListenerComponent, IMomentListener
{
    public SceneObject Badge;
    public TextLabel Count;
    public TextLabel Caption;
    [NotCopied] CountText text;
    [NotCopied] int shown = -1;
    [NotCopied] bool fired;

    /// <summary>The caption under the count.</summary>
    public static string CaptionFor(int shots) => shots == 1 ? "shot left" : "shots left";

    protected override void OnCreate()
    {
        text = new CountText("", "");
        base.OnCreate();
    }

    void IMomentListener.ShotFired(CannonShot m)
    {
        if (m.ByDesigner) fired = true;
    }

    protected override void OnLateFrame()
    {
        int stock = LiveValues.Stock;
        bool show = LiveValues.Crowned && stock > 0;
        if (SceneObject.Exists(Badge) && Badge.ActiveSelf != show) Badge.SetActive(show);
        if (!show) { shown = -1; return; }
        if (stock != shown)
        {
            if (Count != null) Count.Text = text.For(stock);
            if (Caption != null) Caption.Text = CaptionFor(stock);
            shown = stock;
        }
        if (fired) Badge.GetComponent<LegacyAnimation>()?.Play();
        fired = false;
    }
}

/// <summary>
/// The designer's aim: dots along the path a shot fired now would fly, from the launch velocity the
/// cannon itself gives it (<see cref="RunCannonFire.LaunchVelocity"/>) under the physics' gravity, step
/// by step as the physics moves a ball, to the first podium model or the floor it would touch; a ring on
/// the floor marks the spot. Shown while the designer has shots left. Looks only.
/// </summary>
public sealed class AimGuide : Component
{
    /// <summary>Flight time looked ahead, in physics steps (three seconds).</summary>
    public const int MaxSteps = 150;
    /// <summary>Below this a ball is gone (the cannon destroys it).</summary>
    const float FallLimit = -5f;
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
    [NotCopied] int points, sinceLooked = Refresh;
    [NotCopied] float radius, floorY = float.NaN;
    [NotCopied] Vector3 lookedFrom;
    [NotCopied] Quaternion lookedAlong;

    /// <summary>Whether the path ends on something (a model or the floor) within the look-ahead.</summary>
    public bool Lands { get; private set; }
    /// <summary>Where the ball would first touch something (on the floor: the spot under it).</summary>
    public Vector3 Landing { get; private set; }
    /// <summary>The predicted path of the ball's centre: the muzzle, its place after each physics step, and where it touches.</summary>
    public ReadOnlySpan<Vector3> Path => path == null ? default : path.AsSpan(0, points);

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
        lookedFrom = pivot.Position;
        lookedAlong = pivot.Rotation;
        Predict(cannon);
        Place();
    }

    void Predict(RunCannonFire cannon)
    {
        var body = cannon.BallPrefab?.GetComponent<RigidBody>();
        radius = cannon.BallPrefab?.GetComponent<SphereCollider>()?.Radius ?? 0f;
        bool gravity = body?.UseGravity ?? true;
        float drag = body?.Drag ?? 0f;
        float dt = Time.FixedDeltaTime;
        var g = Physics.Gravity;

        // The free flight first, as the physics moves a ball: velocity, then position, each step.
        var p = cannon.Pivot.Position;
        var v = cannon.LaunchVelocity(RunCannonFire.CrownedPower);
        flight[0] = p;
        int steps = 0;
        while (steps < MaxSteps && p.Y >= FallLimit)
        {
            if (gravity) v += g * dt;
            if (drag > 0f) v *= 1f / (1f + drag * dt);
            v = RunCannonFire.Held(v, RunCannonFire.CrownedPower, playerCrowned: true);
            p += v * dt;
            flight[++steps] = p;
        }

        // Then the first thing it meets: a podium model (her body) or the floor, each touched by the ball's
        // surface as wide as the ball has grown by then. The physics' own ray tests every collider of the
        // scene; these few shapes are all a shot at the runway can reach first.
        var podium = Bootstrap.GetSystem<PodiumModels>();
        if (float.IsNaN(floorY)) floorY = FloorUnder(podium, cannon.Pivot.Position);
        Shapes(podium);
        Lands = false;
        int end = steps;
        for (int i = 1; i <= steps && !Lands; i++)
        {
            float r = radius * RunCannonFire.BallScaleAt(i * dt);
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
            flight[i] = Vector3.Lerp(from, to, at);
            Lands = true;
            Landing = hit;
            end = i;
        }
        points = end + 1;
        Array.Copy(flight, path, points);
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
