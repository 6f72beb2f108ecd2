using System.Numerics;
using Platform;

namespace RunwayRush.Content;

/// <summary>
/// A bot that plays like a person with one finger: it taps the start button, holds the finger down and
/// drags sideways to steer (toward balls, boost pads and rivals who wear something, away from the
/// bumpers), lifts the finger before the finish line, then aims the cannon with horizontal drags and
/// lifts to fire at the podium models, and finally taps the finish panel's button. It only looks at the
/// scene; everything it does reaches the game as pointer events.
/// </summary>
public sealed class AutoPlayer : IInputBackend
{
    // Steering: the game turns the runner 0.1° per pixel of drag from the touch-down point.
    const float SteerGain = 0.1f;
    const float MaxHeading = 50f;
    const float AimGain = 0.1f;
    const float MaxDragPerFrame = 70f;
    const float TapDelay = 0.6f, FinishTapDelay = 1.6f;
    const float LookAhead = 3.2f;
    const float LaneLimit = 2.05f;
    const float RunnerRadius = RunnerModel.CapsuleRadius;

    enum Phase { Idle, Racing, Crowned }

    Phase phase;
    bool held;
    Vector2 position;
    Vector2 touchPoint;
    bool downNext, upNext;
    float waited;
    float lastTime = -1;
    Transform player;
    float lastZ;
    float speed = 3f;
    float targetX;
    // Cannon: one aim-and-release cycle at a time.
    int aimStage;
    float aimTimer;

    /// <summary>Shots released after the crowning (for tests and the balance figures).</summary>
    public int ShotsFired { get; private set; }
    /// <summary>Levels whose finish button the bot pressed.</summary>
    public int LevelsFinished { get; private set; }

    public void Sample(InputState state)
    {
        state.ClearEdges();
        var engine = Engine.CurrentOrNull;
        if (engine != null) Decide(engine);
        if (downNext) { state.PointerWentDown = true; held = true; downNext = false; }
        else if (upNext) { state.PointerWentUp = true; held = false; upNext = false; }
        state.PointerHeld = held;
        state.PointerPosition = position;
    }

    void Press(Vector2 at) { position = at; downNext = true; }
    void Release() { if (held) upNext = true; }

    void Decide(Engine engine)
    {
        float now = engine.GameTime;
        float dt = lastTime < 0 ? 1f / 60f : MathF.Max(now - lastTime, 1e-4f);
        lastTime = now;
        if (downNext || upNext) return;

        // A tap is a down in one frame and an up in the next.
        if (!held && TryButton(engine, dt, "NextButton", "RatryButton")) return;
        if (held && phase == Phase.Idle) { Release(); return; }
        if (!held && TryButton(engine, dt, "StartButton")) return;

        if (player != null && !SceneObject.Exists(player)) { player = null; phase = Phase.Idle; }
        if (player != null && player.Parent != null && player.Parent.Name == "KingPos")
        {
            if (phase != Phase.Crowned) { phase = Phase.Crowned; aimStage = 0; aimTimer = 0.3f; }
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
        waited = 0;
        Release();
    }

    bool TryButton(Engine engine, float dt, params string[] names)
    {
        foreach (var name in names)
        {
            var o = Scene.Find(name);
            var rt = o?.GetComponent<RectTransform>();
            if (rt == null) continue;
            waited += dt;
            if (waited < (name == "StartButton" ? TapDelay : FinishTapDelay)) return true;
            waited = 0;
            Press(rt.ScreenRect(engine.ScreenWidth, engine.ScreenHeight).Center);
            // The release follows with the next sample (the bot is idle then).
            if (name != "StartButton") LevelsFinished++;
            player = null;
            phase = Phase.Idle;
            return true;
        }
        return false;
    }

    // The player's model is the runner under the floating marker.
    bool FindPlayer()
    {
        if (player != null) return true;
        var sign = Scene.Find("PlayerSign(Clone)");
        if (sign == null) return false;
        float best = float.MaxValue;
        foreach (var o in Scene.FindAllWithTag("Player"))
        {
            float d = Vector3.DistanceSquared(o.Transform.Position, sign.Transform.Position);
            if (d < best) { best = d; player = o.Transform; }
        }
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

        var finish = Scene.FindWithTag("Finish");
        float toFinish = finish == null ? float.MaxValue : finish.Transform.Position.Z - pos.Z;
        // Lift the finger just before the line: the crowning wants a fresh touch to aim.
        if (toFinish < 0.9f) { Release(); return; }
        if (!held)
        {
            touchPoint = new Vector2(engine.ScreenWidth * 0.5f, engine.ScreenHeight * 0.35f);
            Press(touchPoint);
            return;
        }

        // One look at the track per frame; every candidate path is scored against it.
        obstacles = Scene.FindAllWithTag("Obstacle");
        balls = Scene.FindAllWithTag("CannonBall");
        pads = Scene.FindAllWithTag("SpeedUp");
        runners = Scene.FindAllWithTag("Player");
        float best = float.MinValue, bestX = targetX;
        for (float x = -LaneLimit; x <= LaneLimit + 1e-3f; x += 0.15f)
        {
            float score = Score(engine, pos, x) - MathF.Abs(x - targetX) * 0.4f - MathF.Abs(x - pos.X) * 0.2f;
            if (score > best) { best = score; bestX = x; }
        }
        targetX = bestX;
        float heading = MathF.Atan2(targetX - pos.X, 1.1f) * MathUtil.Rad2Deg;
        heading = Math.Clamp(heading, -MaxHeading, MaxHeading);
        position = new Vector2(touchPoint.X + heading / SteerGain, touchPoint.Y);
    }

    List<SceneObject> obstacles, balls, pads, runners;

    // Where the runner would be at time t when heading for x now.
    float RunnerXAt(Vector3 pos, float x, float t)
    {
        float lateral = speed * 0.75f * MathF.Max(t, 0f);
        return pos.X + Math.Clamp(x - pos.X, -lateral, lateral);
    }

    float Score(Engine engine, Vector3 pos, float x)
    {
        float score = 0;
        float now = engine.GameTime;
        foreach (var o in obstacles)
        {
            var box = o.GetComponent<BoxCollider>();
            float dz = o.Transform.Position.Z - pos.Z;
            if (box == null || dz < -0.4f || dz > LookAhead * speed) continue;
            float t = MathF.Max(dz, 0) / speed;
            var slider = o.GetComponent<SlidingObstacle>();
            float half = box.Size.X / 2 + RunnerRadius + 0.18f;
            // Check the whole time the runner spends beside the bumper.
            for (float k = -0.15f; k <= 0.15f; k += 0.15f)
            {
                float tt = MathF.Max(0, t + k);
                float ox = slider != null ? slider.XAt(now + tt) : o.Transform.Position.X;
                if (MathF.Abs(RunnerXAt(pos, x, tt) - ox) < half) { score -= 30f / (1f + t); break; }
            }
        }
        foreach (var o in balls)
        {
            var body = o.GetComponent<RigidBody>();
            var col = o.GetComponent<SphereCollider>();
            if (body == null || col == null || !col.Enabled || o.Transform.ChildCount == 0) continue;
            var b = o.Transform.Position;
            float closing = speed - body.Velocity.Z;
            float dz = b.Z - pos.Z;
            if (closing <= 0.1f || dz < -0.2f) continue;
            float t = dz / closing;
            if (t > 2.8f) continue;
            float bx = Fold(b.X + body.Velocity.X * t, Levels.HalfWidth - col.WorldRadius);
            float reach = col.WorldRadius + RunnerRadius;
            // A pair dresses the runner but does not add to the stock; single pieces and outfits do.
            float worth = o.Transform.ChildCount == 2 ? 3f : 10f;
            if (MathF.Abs(RunnerXAt(pos, x, t) - bx) < reach) score += worth / (1f + 0.6f * t);
        }
        foreach (var o in pads)
        {
            float dz = o.Transform.Position.Z - pos.Z;
            if (dz < 0 || dz > 2.5f * speed) continue;
            float t = dz / speed;
            if (MathF.Abs(RunnerXAt(pos, x, t) - o.Transform.Position.X) < Levels.PadWidth / 2) score += 4f / (1f + t);
        }
        foreach (var o in runners)
        {
            if (o.Transform == player || o.Transform.Parent != null) continue;
            float dz = o.Transform.Position.Z - pos.Z;
            if (dz < -0.3f || dz > 2.2f || !Wears(o)) continue;
            float t = MathF.Max(dz, 0.1f) / MathF.Max(speed * 0.25f, 0.5f);
            if (MathF.Abs(RunnerXAt(pos, x, MathF.Min(t, 1.5f)) - o.Transform.Position.X) < RunnerRadius * 2f) score += 8f / (1f + t);
        }
        return score;
    }

    static bool Wears(SceneObject runner)
    {
        foreach (var c in runner.Transform.Children)
            if (HasItem(c)) return true;
        return false;
    }

    static bool HasItem(Transform t)
    {
        if (t.Owner.Tag == "Item") return true;
        foreach (var c in t.Children) if (c.Owner.ActiveSelf && HasItem(c)) return true;
        return false;
    }

    // A ball bounces between the side walls.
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
        var cannon = Scene.Find("Cannon");
        var pivot = Scene.Find("Pivot");
        if (cannon == null || pivot == null) return;
        aimTimer -= dt;
        switch (aimStage)
        {
            case 0: // finger up, wait a moment between shots
                if (held) { Release(); return; }
                if (aimTimer > 0) return;
                touchPoint = new Vector2(engine.ScreenWidth * 0.5f, engine.ScreenHeight * 0.3f);
                Press(touchPoint);
                aimStage = 1;
                aimTimer = 1.2f;
                return;
            case 1: // drag toward the best model, then let go
            {
                float want = TargetYaw(pivot.Transform, out bool found);
                float yaw = cannon.Transform.EulerAngles.Y;
                float diff = want - yaw;
                if (!found) { aimTimer = MathF.Max(aimTimer, 0.1f); return; }
                if (MathF.Abs(diff) < 0.8f || aimTimer <= 0)
                {
                    Release();
                    ShotsFired++;
                    aimStage = 0;
                    aimTimer = 0.35f;
                    return;
                }
                float step = Math.Clamp(diff / AimGain, -MaxDragPerFrame, MaxDragPerFrame);
                position = new Vector2(position.X + step, position.Y);
                // Keep the finger on the screen: start a fresh drag from the middle when near an edge.
                if (position.X < 60 || position.X > engine.ScreenWidth - 60) { Release(); aimStage = 0; aimTimer = 0.05f; }
                return;
            }
        }
    }

    // The cannon's yaw that points the muzzle at the podium model most worth a shot.
    float TargetYaw(Transform pivot, out bool found)
    {
        found = false;
        var from = pivot.Position;
        float bestScore = float.MaxValue, bestYaw = 180f;
        foreach (var o in Scene.FindAllWithTag("PodiumModel"))
        {
            var p = o.Transform.Position;
            var d = p - from;
            if (d.Z < 1f) continue;
            float dist = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            // The runway turns slowly; lead the target by the ball's flight time.
            float t = dist / 9.5f;
            var ahead = p + Tangent(o.Transform) * t;
            d = ahead - from;
            float angle = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            float yaw = 180f + angle;
            if (yaw < 141f || yaw > 219f) continue;
            float score = dist + MathF.Abs(angle) * 0.02f;
            if (score < bestScore) { bestScore = score; bestYaw = yaw; found = true; }
        }
        return bestYaw;
    }

    static Vector3 Tangent(Transform model)
    {
        var center = model.Parent;
        if (center == null) return Vector3.Zero;
        var r = model.Position - center.Position;
        // The runway turns 7.5° per second about y (positive yaw turns +z toward +x).
        float w = 7.5f * MathUtil.Deg2Rad;
        return new Vector3(r.Z * w, 0, -r.X * w);
    }
}
