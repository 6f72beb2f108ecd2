using System.Globalization;
using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush.Content;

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

/// <summary>Whole numbers as texts, made once per value: a view that shows a count allocates only when it changes.</summary>
sealed class CountText
{
    readonly string before, after;
    int shown = int.MinValue;
    string text = "";

    public CountText(string before, string after) { this.before = before; this.after = after; }

    public string For(int n)
    {
        if (n != shown)
        {
            shown = n;
            text = before + n.ToString(CultureInfo.InvariantCulture) + after;
        }
        return text;
    }
}

/// <summary>The start screen's "LEVEL 3": the number the level label shows in the race.</summary>
public sealed class LevelCaption : Component
{
    [NotCopied] TextLabel label;
    [NotCopied] CountText text;

    protected override void OnLateFrame()
    {
        label ??= GetComponent<TextLabel>();
        text ??= new CountText("LEVEL ", "");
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

    protected override void OnLateFrame()
    {
        bool racing = !LiveValues.Crowned;
        if (SceneObject.Exists(ItemsBadge) && ItemsBadge.ActiveSelf != racing) ItemsBadge.SetActive(racing);
        if (SceneObject.Exists(Progress) && Progress.ActiveSelf != racing) Progress.SetActive(racing);
        if (!racing) return;

        int stock = LiveValues.Stock;
        if (Items != null && stock != shown)
        {
            text ??= new CountText("", "");
            Items.Text = text.For(stock);
            if (shown >= 0) ItemsBadge?.GetComponent<LegacyAnimation>()?.Play();
            shown = stock;
        }
        float progress = LiveValues.RaceProgress;
        if (ProgressFill != null) ProgressFill.FillAmount = progress;
        if (ProgressMarker != null) ProgressMarker.AnchoredPosition = new System.Numerics.Vector2(progress * TrackWidth, 0f);
    }
}

/// <summary>
/// The designer's shots left, by the cannon where she aims: the count and "shots left" ("shot left"
/// for the last); the badge pulses as each shot leaves, and goes when the stock is spent.
/// </summary>
public sealed class CannonHud : Component, IMomentListener
{
    public SceneObject Badge;
    public TextLabel Count;
    public TextLabel Caption;
    [NotCopied] CountText text;
    [NotCopied] int shown = -1;
    [NotCopied] bool listening, fired;

    /// <summary>The caption under the count.</summary>
    public static string CaptionFor(int shots) => shots == 1 ? "shot left" : "shots left";

    protected override void OnStart()
    {
        Bootstrap.Moments.Add(this);
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (listening) Bootstrap.Moments.Remove(this);
        listening = false;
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
            text ??= new CountText("", "");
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
/// by step as the physics moves a ball, to the first thing it would meet; a ring on the floor marks the
/// spot. Shown while the designer has shots left. Looks only.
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

    [NotCopied] Vector3[] path;
    [NotCopied] int points;

    /// <summary>Whether the path ends on something (a model or the floor) within the look-ahead.</summary>
    public bool Lands { get; private set; }
    /// <summary>Where the ball would first touch something (on the floor: the spot under it).</summary>
    public Vector3 Landing { get; private set; }
    /// <summary>The predicted path of the ball's centre: the muzzle, its place after each physics step, and where it touches.</summary>
    public ReadOnlySpan<Vector3> Path => path == null ? default : path.AsSpan(0, points);

    protected override void OnLateFrame()
    {
        var cannon = Bootstrap.GetSystem<RunCannonFire>();
        bool show = LiveValues.Crowned && LiveValues.Stock > 0 && cannon != null && SceneObject.Exists(cannon.Pivot);
        if (SceneObject.Exists(Marks) && Marks.ActiveSelf != show) Marks.SetActive(show);
        if (!show) { points = 0; Lands = false; return; }
        Predict(cannon);
        Place();
    }

    void Predict(RunCannonFire cannon)
    {
        path ??= new Vector3[MaxSteps + 1];
        var body = cannon.BallPrefab?.GetComponent<RigidBody>();
        float radius = cannon.BallPrefab?.GetComponent<SphereCollider>()?.Radius ?? 0f;
        bool gravity = body?.UseGravity ?? true;
        float drag = body?.Drag ?? 0f;
        float dt = Time.FixedDeltaTime;
        var g = Physics.Gravity;
        var p = cannon.Pivot.Position;
        var v = cannon.LaunchVelocity(RunCannonFire.CrownedPower);
        path[0] = p;
        points = 1;
        Lands = false;
        for (int i = 1; i <= MaxSteps; i++)
        {
            // As the physics moves a free ball: velocity first, then the position.
            if (gravity) v += g * dt;
            if (drag > 0f) v *= 1f / (1f + drag * dt);
            v = RunCannonFire.Held(v, RunCannonFire.CrownedPower, playerCrowned: true);
            var next = p + v * dt;
            // The ball's centre meets a model; its underside, as wide as the ball has grown, meets the floor first.
            var under = new Vector3(0f, radius * RunCannonFire.BallScaleAt(i * dt), 0f);
            bool centre = Meets(p, next, out var hit, out float at);
            if (Meets(p - under, next - under, out var low, out float lowAt) && (!centre || lowAt < at))
            {
                centre = true;
                at = lowAt;
                hit = low;
            }
            if (centre)
            {
                path[points++] = Vector3.Lerp(p, next, at);
                Lands = true;
                Landing = hit;
                return;
            }
            path[points++] = next;
            p = next;
            if (p.Y < FallLimit) return;
        }
    }

    // The first solid thing on the segment (where, and how far along it, 0 to 1), passing through balls in flight.
    static bool Meets(Vector3 from, Vector3 to, out Vector3 point, out float along)
    {
        var start = from;
        float length = Vector3.Distance(from, to);
        for (int tries = 0; tries < 4 && length > 1e-6f; tries++)
        {
            if (!Physics.Linecast(from, to, out var hit)) break;
            if (hit.Collider?.GetComponent<BallScript>() == null)
            {
                point = hit.Point;
                along = MathUtil.Clamp01(Vector3.Distance(start, hit.Point) / length);
                return true;
            }
            var ahead = Vector3.Normalize(to - from);
            from = hit.Point + ahead * 0.01f;
            if (Vector3.Dot(to - from, ahead) <= 0f) break;
        }
        point = default;
        along = 1f;
        return false;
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
            if (on) Ring.Position = new Vector3(Landing.X, RingHeight, Landing.Z);
        }
    }
}
