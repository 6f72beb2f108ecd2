using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush.Content;

/// <summary>
/// A bot that plays like a person with one finger: it taps the start button, holds the finger down and
/// drags sideways to steer (toward balls, boost pads and rivals who wear something, away from the
/// bumpers), lifts the finger before the finish line, then aims the cannon with horizontal drags and
/// lifts to fire at the podium models, and finally taps the finish panel's button. It only looks at the
/// scene; everything it does reaches the game as pointer events. A steady frame allocates nothing: what
/// stays put within a level is looked up once per layout, the rest is gathered into reused lists.
/// </summary>
public sealed class AutoPlayer : IInputBackend
{
    // How far the game turns the runner per pixel of drag, and the cannon per pixel of travel, is read
    // from the player's controls; these stand in until they are found.
    const float DefaultGain = 0.1f;
    // The bot steers a little short of the steepest heading the game allows.
    const float MaxHeading = PlayerControls.MaxHeading - 10f;
    // Aims a degree inside the cannon's limits, so a shot never waits on a clamped yaw.
    const float MinYaw = PlayerControls.MinCannonYaw + 1f, MaxYaw = PlayerControls.MaxCannonYaw - 1f;
    const float MaxDragPerFrame = 70f;
    // A person takes a moment to read a screen before tapping it.
    const float StartTapDelay = 0.6f, FinishTapDelay = 1.6f;
    // How far ahead bumpers matter, in seconds of running.
    const float LookAheadSeconds = 3.2f;
    const float LaneLimit = 2.05f, LaneStep = 0.15f;
    const float RunnerRadius = RunnerModel.CapsuleRadius;
    // A fired ball leaves the muzzle at the crowned shot's speed; one frame later it is still this close.
    const float FreshShotDistance = 0.6f;

    enum Phase { Idle, Racing, Crowned }
    enum AimStage { Resting, Dragging, Released }

    // ---- the finger ----
    bool held, downNext, upNext, tapping;
    Vector2 position, touchPoint;

    // ---- the bot's clock and what it is doing ----
    Phase phase;
    float lastTime = -1, waited;
    Transform player;
    float lastZ, speed = 3f, targetX;
    AimStage aimStage;
    float aimTimer;
    // A release that fired nothing means the stock is empty: the stage then ends by itself.
    bool outOfStock;

    // ---- what stays put within a level (looked up again after a scene load or a new layout) ----
    Engine watched;
    bool levelLooked;
    LevelLayout level;
    Transform cannon, pivot, kingSeat;
    float finishZ;
    readonly List<Bumper> bumpers = new();
    readonly List<Vector2> pads = new();

    // ---- this frame's look at the track, in reused lists ----
    readonly List<SceneObject> seen = new();
    readonly List<Dodge> dodges = new();
    readonly List<Target> targets = new();

    readonly struct Bumper(Transform transform, float half, SlidingObstacle slider)
    {
        public readonly Transform Transform = transform;
        public readonly float Half = half;
        public readonly SlidingObstacle Slider = slider;
        public float XAt(float time) => Slider != null ? Slider.XAt(time) : Transform.Position.X;
    }

    // A bumper ahead: where it will be a little before, when and a little after the runner reaches it.
    struct Dodge { public float T0, T1, T2, X0, X1, X2, Half, Cost; }

    // Something worth running into at time T, within Reach of X.
    struct Target { public float T, X, Reach, Worth; }

    /// <summary>Releases that fired a ball at the podium (for tests and the balance figures).</summary>
    public int ShotsFired { get; private set; }
    /// <summary>Levels whose finish button the bot pressed.</summary>
    public int LevelsFinished { get; private set; }

    public void Sample(InputState state)
    {
        state.ClearEdges();
        var engine = Engine.CurrentOrNull;
        if (engine != null) Decide(engine);
        if (downNext)
        {
            state.PointerWentDown = true;
            held = true;
            downNext = false;
            // A tap lifts the finger on the next frame.
            upNext = tapping;
            tapping = false;
        }
        else if (upNext) { state.PointerWentUp = true; held = false; upNext = false; }
        state.PointerHeld = held;
        state.PointerPosition = position;
    }

    void Press(Vector2 at) { position = at; downNext = true; }
    void Tap(Vector2 at) { Press(at); tapping = true; }
    void Release() { if (held) upNext = true; }

    void Decide(Engine engine)
    {
        float now = engine.GameTime;
        float dt = lastTime < 0 ? 1f / 60f : MathF.Max(now - lastTime, 1e-4f);
        lastTime = now;
        if (downNext || upNext) return;
        if (engine != watched)
        {
            watched = engine;
            engine.SceneLoaded += _ => levelLooked = false;
            levelLooked = false;
        }
        if (!levelLooked || level != LevelLayout.Current) LookAtLevel();

        // A panel's button comes first: the finish panel may open while the finger aims.
        var button = Shown("NextButton") ?? Shown("RatryButton");
        bool finishes = button != null;
        button ??= Shown("StartButton");
        if (button != null)
        {
            TapWhenRead(engine, button, finishes, dt);
            return;
        }
        waited = 0;

        if (player != null && !SceneObject.Exists(player)) { player = null; phase = Phase.Idle; }
        if (player != null && kingSeat != null && player.Parent == kingSeat)
        {
            if (phase != Phase.Crowned) { phase = Phase.Crowned; aimStage = AimStage.Resting; aimTimer = 0.3f; }
            Aim(engine, dt);
            return;
        }
        if (Scene.Find("GameTime") != null && FindPlayer())
        {
            if (phase != Phase.Racing) { phase = Phase.Racing; lastZ = player.Position.Z; }
            Steer(engine, dt);
            return;
        }
        phase = Phase.Idle;
        Release();
    }

    static RectTransform Shown(string name) => Scene.Find(name)?.GetComponent<RectTransform>();

    void TapWhenRead(Engine engine, RectTransform button, bool finishes, float dt)
    {
        // Lift a finger still down from steering or aiming first, so the tap is a fresh touch.
        if (held) { Release(); waited = 0; return; }
        waited += dt;
        if (waited < (finishes ? FinishTapDelay : StartTapDelay)) return;
        waited = 0;
        Tap(button.ScreenRect(engine.ScreenWidth, engine.ScreenHeight).Center);
        if (finishes) LevelsFinished++;
        player = null;
        phase = Phase.Idle;
    }

    // The scene is loaded afresh for each level, and the layout spawned into it: look the track up once.
    void LookAtLevel()
    {
        levelLooked = true;
        level = LevelLayout.Current;
        cannon = Scene.Find("Cannon")?.Transform;
        pivot = Scene.Find("Pivot")?.Transform;
        kingSeat = Scene.Find("KingPos")?.Transform;
        finishZ = Scene.FindWithTag("Finish")?.Transform.Position.Z ?? float.MaxValue;
        bumpers.Clear();
        seen.Clear();
        Scene.FindAllWithTag("Obstacle", seen);
        foreach (var o in seen)
        {
            var box = o.GetComponent<BoxCollider>();
            // Clear of the bumper means the runner's width off its edge, and a margin for its swing between looks.
            if (box != null) bumpers.Add(new Bumper(o.Transform, box.Size.X / 2 + RunnerRadius + 0.18f, o.GetComponent<SlidingObstacle>()));
        }
        pads.Clear();
        seen.Clear();
        Scene.FindAllWithTag("SpeedUp", seen);
        foreach (var o in seen) pads.Add(new Vector2(o.Transform.Position.X, o.Transform.Position.Z));
        seen.Clear();
        player = null;
        phase = Phase.Idle;
        outOfStock = false;
    }

    // The player's model is the runner under the floating marker.
    bool FindPlayer()
    {
        if (player != null) return true;
        var sign = Scene.Find("PlayerSign(Clone)");
        if (sign == null) return false;
        float best = float.MaxValue;
        seen.Clear();
        Scene.FindAllWithTag("Player", seen);
        foreach (var o in seen)
        {
            float d = Vector3.DistanceSquared(o.Transform.Position, sign.Transform.Position);
            if (d < best) { best = d; player = o.Transform; }
        }
        seen.Clear();
        if (player != null) targetX = player.Position.X;
        return player != null;
    }

    // ---- the race ----

    void Steer(Engine engine, float dt)
    {
        var pos = player.Position;
        float v = (pos.Z - lastZ) / dt;
        lastZ = pos.Z;
        if (v > 0.5f && v < 12f) speed = MathUtil.Lerp(speed, v, 0.1f);

        // Lift the finger just before the line: the crowning wants a fresh touch to aim.
        if (finishZ - pos.Z < 0.9f) { Release(); return; }
        if (!held)
        {
            touchPoint = new Vector2(engine.ScreenWidth * 0.5f, engine.ScreenHeight * 0.35f);
            Press(touchPoint);
            return;
        }

        // One look at the track per frame; every candidate path is scored against it.
        SurveyTrack(pos, engine.GameTime);
        float best = float.MinValue, bestX = targetX;
        for (float x = -LaneLimit; x <= LaneLimit + 1e-3f; x += LaneStep)
        {
            float score = Score(pos, x) - MathF.Abs(x - targetX) * 0.4f - MathF.Abs(x - pos.X) * 0.2f;
            if (score > best) { best = score; bestX = x; }
        }
        targetX = bestX;
        float heading = MathF.Atan2(targetX - pos.X, 1.1f) * MathUtil.Rad2Deg;
        heading = Math.Clamp(heading, -MaxHeading, MaxHeading);
        float gain = Bootstrap.GetSystem<PlayerControls>()?.Sensitivity ?? DefaultGain;
        position = new Vector2(touchPoint.X + heading / gain, touchPoint.Y);
    }

    // Everything ahead that does not depend on the path chosen: when it is met and where it will be.
    void SurveyTrack(Vector3 pos, float now)
    {
        dodges.Clear();
        foreach (var b in bumpers)
        {
            float dz = b.Transform.Position.Z - pos.Z;
            if (dz < -0.4f || dz > LookAheadSeconds * speed) continue;
            float t = MathF.Max(dz, 0) / speed;
            // The whole time the runner spends beside the bumper counts.
            float t0 = MathF.Max(0, t - 0.15f), t2 = t + 0.15f;
            dodges.Add(new Dodge
            {
                T0 = t0, T1 = t, T2 = t2,
                X0 = b.XAt(now + t0), X1 = b.XAt(now + t), X2 = b.XAt(now + t2),
                Half = b.Half, Cost = 30f / (1f + t),
            });
        }

        targets.Clear();
        seen.Clear();
        Scene.FindAllWithTag("CannonBall", seen);
        foreach (var o in seen)
        {
            var body = o.GetComponent<RigidBody>();
            var col = o.GetComponent<SphereCollider>();
            // A ball without pieces is spent.
            if (body == null || col == null || !col.Enabled || o.Transform.ChildCount == 0) continue;
            var at = o.Transform.Position;
            float closing = speed - body.Velocity.Z;
            float dz = at.Z - pos.Z;
            if (closing <= 0.1f || dz < -0.2f) continue;
            float t = dz / closing;
            if (t > 2.8f) continue;
            float radius = col.WorldRadius;
            // A pair dresses the runner but does not add to the stock; single pieces and outfits do.
            float worth = o.Transform.ChildCount == 2 ? 3f : 10f;
            targets.Add(new Target
            {
                T = t, X = Fold(at.X + body.Velocity.X * t, Levels.HalfWidth - radius),
                Reach = radius + RunnerRadius, Worth = worth / (1f + 0.6f * t),
            });
        }
        foreach (var p in pads)
        {
            float dz = p.Y - pos.Z;
            if (dz < 0 || dz > 2.5f * speed) continue;
            float t = dz / speed;
            targets.Add(new Target { T = t, X = p.X, Reach = Levels.PadWidth / 2, Worth = 4f / (1f + t) });
        }
        seen.Clear();
        Scene.FindAllWithTag("Player", seen);
        foreach (var o in seen)
        {
            // The crowned runner sits on the cannon; she has nothing left to steal.
            if (o.Transform == player || o.Transform.Parent != null) continue;
            float dz = o.Transform.Position.Z - pos.Z;
            if (dz < -0.3f || dz > 2.2f || !WearsItem(o.Transform)) continue;
            // Catching up with a runner takes longer than meeting a ball.
            float t = MathF.Max(dz, 0.1f) / MathF.Max(speed * 0.25f, 0.5f);
            targets.Add(new Target { T = MathF.Min(t, 1.5f), X = o.Transform.Position.X, Reach = RunnerRadius * 2f, Worth = 8f / (1f + t) });
        }
        seen.Clear();
    }

    float Score(Vector3 pos, float x)
    {
        float score = 0;
        foreach (var d in dodges)
        {
            if (MathF.Abs(RunnerXAt(pos, x, d.T0) - d.X0) < d.Half
                || MathF.Abs(RunnerXAt(pos, x, d.T1) - d.X1) < d.Half
                || MathF.Abs(RunnerXAt(pos, x, d.T2) - d.X2) < d.Half)
                score -= d.Cost;
        }
        foreach (var t in targets)
            if (MathF.Abs(RunnerXAt(pos, x, t.T) - t.X) < t.Reach) score += t.Worth;
        return score;
    }

    // Where the runner will be at time t when heading for x now: her sideways speed is limited.
    float RunnerXAt(Vector3 pos, float x, float t)
    {
        float lateral = speed * 0.75f * MathF.Max(t, 0f);
        return pos.X + Math.Clamp(x - pos.X, -lateral, lateral);
    }

    // Items hang below the bones; a hidden branch wears nothing.
    static bool WearsItem(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Owner.Tag == "Item" || (c.Owner.ActiveSelf && WearsItem(c))) return true;
        }
        return false;
    }

    // Where a ball ends up across the runway: it bounces between the side walls.
    static float Fold(float x, float limit)
    {
        if (limit <= 0) return 0;
        float span = limit * 4;
        float m = ((x + limit) % span + span) % span;
        return m <= 2 * limit ? m - limit : 3 * limit - m;
    }

    // ---- the cannon ----

    void Aim(Engine engine, float dt)
    {
        if (cannon == null || pivot == null) return;
        aimTimer -= dt;
        switch (aimStage)
        {
            case AimStage.Resting: // finger up, a moment between shots
                if (held) { Release(); return; }
                if (aimTimer > 0 || outOfStock) return;
                touchPoint = new Vector2(engine.ScreenWidth * 0.5f, engine.ScreenHeight * 0.3f);
                Press(touchPoint);
                aimStage = AimStage.Dragging;
                aimTimer = 1.2f;
                return;
            case AimStage.Dragging: // toward the best model, then let go
            {
                float want = TargetYaw(out bool any);
                if (!any) { aimTimer = MathF.Max(aimTimer, 0.1f); return; }
                float diff = want - cannon.EulerAngles.Y;
                if (MathF.Abs(diff) < 0.8f || aimTimer <= 0)
                {
                    Release();
                    aimStage = AimStage.Released;
                    return;
                }
                float gain = Bootstrap.GetSystem<PlayerControls>()?.KingSensitivity ?? DefaultGain;
                float step = Math.Clamp(diff / gain, -MaxDragPerFrame, MaxDragPerFrame);
                position = new Vector2(position.X + step, position.Y);
                // Keep the finger on the screen: start a fresh drag from the middle when near an edge.
                if (position.X < 60 || position.X > engine.ScreenWidth - 60) { Release(); aimStage = AimStage.Released; }
                return;
            }
            case AimStage.Released: // the frame after letting go: did a ball leave the muzzle?
                if (BallAtMuzzle()) { ShotsFired++; aimTimer = 0.35f; }
                else { outOfStock = true; aimTimer = 0; }
                aimStage = AimStage.Resting;
                return;
        }
    }

    bool BallAtMuzzle()
    {
        seen.Clear();
        Scene.FindAllWithTag("CannonBall", seen);
        bool fresh = false;
        foreach (var o in seen)
            if (Vector3.DistanceSquared(o.Transform.Position, pivot.Position) < FreshShotDistance * FreshShotDistance) fresh = true;
        seen.Clear();
        return fresh;
    }

    // The cannon's yaw that points the muzzle at the podium model most worth a shot.
    float TargetYaw(out bool any)
    {
        any = false;
        var from = pivot.Position;
        // The ball crosses the ground at the horizontal part of its launch speed; the runway turns as the podium system turns it.
        var muzzle = pivot.Forward;
        float flightSpeed = RunCannonFire.CrownedPower * MathF.Max(MathF.Sqrt(muzzle.X * muzzle.X + muzzle.Z * muzzle.Z), 0.1f);
        float turnRate = Bootstrap.GetSystem<PodiumModels>()?.TurnRate ?? 0f;
        float bestScore = float.MaxValue, bestYaw = 180f;
        seen.Clear();
        Scene.FindAllWithTag("PodiumModel", seen);
        foreach (var o in seen)
        {
            var p = o.Transform.Position;
            var d = p - from;
            if (d.Z < 1f) continue;
            float dist = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            // Lead the target by the ball's flight time.
            float t = dist / flightSpeed;
            var ahead = p + Tangent(o.Transform, turnRate) * t;
            d = ahead - from;
            float angle = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            float yaw = 180f + angle;
            if (yaw < MinYaw || yaw > MaxYaw) continue;
            float score = dist + MathF.Abs(angle) * 0.02f;
            if (score < bestScore) { bestScore = score; bestYaw = yaw; any = true; }
        }
        seen.Clear();
        return bestYaw;
    }

    // How fast a model on the runway moves when it turns by turnRate degrees a second about y
    // (positive yaw turns +z toward +x).
    static Vector3 Tangent(Transform model, float turnRate)
    {
        var center = model.Parent;
        if (center == null) return Vector3.Zero;
        var r = model.Position - center.Position;
        float w = turnRate * MathUtil.Deg2Rad;
        return new Vector3(r.Z * w, 0, -r.X * w);
    }
}
