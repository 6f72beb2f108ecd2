using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform;
using RunwayRush.Content;
using RunwayRush.Controls;
using Vorkel;

namespace RunwayRush.Bot;

/// <summary>
/// A bot that plays like a person with one finger: it taps the start button, holds the finger down and
/// drags sideways to steer (toward balls, boost pads and rivals who wear something, away from the
/// bumpers), lifts the finger before the finish line, then aims the cannon with horizontal drags and
/// lifts to fire at the podium models, and finally taps the finish panel's button. It only looks at the
/// race (<see cref="RaceView"/>); everything it does reaches the game as pointer events, or, with
/// another <see cref="Device"/>, as the keys the player has bound or a gamepad's stick and south button
/// (holding a steering key while the heading it wants is more than half a frame's turn away). A steady
/// frame allocates nothing: what stays put within a level is looked up once per layout, the rest is
/// gathered into reused lists.
/// Its <see cref="PlayStyle"/> decides how well it plays: perfectly, or late and rough like a person.
/// </summary>
public sealed class AutoPlayer : IInputBackend, IMomentListener
{
    // How far the game turns the runner per pixel of drag, and the cannon per pixel of travel, is read
    // from the player's controls; these stand in until they are found.
    const float DefaultGain = 0.1f;
    // The bot steers a little short of the steepest heading the game allows.
    const float MaxHeading = PlayerControls.MaxHeading - 10f;
    // Aims a degree inside the cannon's limits, so a shot never waits on a clamped yaw.
    const float MinYaw = RaceView.MinAim + 1f, MaxYaw = RaceView.MaxAim - 1f;
    const float MaxDragPerFrame = 70f;
    // A person takes a moment to read a screen before tapping it.
    const float StartTapDelay = 0.6f, FinishTapDelay = 1.6f;
    // How far ahead bumpers matter, in seconds of running.
    const float LookAheadSeconds = 3.2f;
    const float LaneLimit = 2.05f, LaneStep = 0.15f;
    const float RunnerRadius = RunnerModel.CapsuleRadius;
    // Two podium models this close together are both touched by a ball aimed between them; that is worth
    // a little more distance.
    const float PairReach = 0.7f, PairBonus = 1.5f;
    // A person's finger settles on a new heading in about a third of a second.
    const float FingerStiffness = 14f;
    // A new line across the runway is a new decision, and a new chance to misjudge it.
    const float NewLine = 0.3f, Rejudge = 0.8f;
    // The slowest reaction a decision gets: what the finger remembers of its decisions holds more.
    const float MaxReaction = 1.2f;

    enum Phase { Idle, Racing, Crowned }
    enum AimStage { Resting, Dragging, Released }

    // ---- the finger ----
    bool held, downNext, upNext, tapping;
    Vector2 position, touchPoint;

    // ---- keys and pads: the steering this frame (−1 to 1), and the key or button a press is for ----
    float steering;
    bool pressFires, leftHeld, rightHeld;
    Key keyDown;
    static readonly string[] PadStick = { "LeftStickX 1" }, PadSouth = { "ButtonA 1" };

    // ---- the bot's clock and what it is doing ----
    Phase phase;
    float waited;
    // Her own clock (the frame steps summed in double) and when on it this race began. The engine's clock
    // is a float that rounds coarser the longer a session runs: read from it, the same level would play
    // otherwise for starting later.
    double clock = -1, racingSince;
    Transform player;
    float lastZ, speed = 3f, targetX;
    // How fast she runs now (boosts included), and how fast she gets across and on while turned her steepest.
    float pace = 3f, across = 2.3f, onward = 1.9f, now;
    // The race clock the bumpers slide by (not the game's: that one also counts the start screen).
    float raceNow;
    AimStage aimStage;
    float aimTimer;
    // A release that fired nothing means the stock is empty: the stage then ends by itself.
    bool outOfStock;

    // ---- what stays put within a level (looked up again after a scene load or a new layout) ----
    Engine watched;
    bool levelLooked;
    LevelLayout level;
    float finishZ;
    // The cannon's muzzle while it aims.
    Transform pivot;
    readonly List<Bumper> bumpers = new();
    Sighting[] sightings = Array.Empty<Sighting>();
    readonly List<Vector2> pads = new();

    // ---- this frame's look at the track, in reused lists ----
    readonly List<RigidBody> balls = new(32);
    readonly List<Transform> runners = new(8);
    readonly List<Dodge> dodges = new(32);
    readonly List<Target> targets = new(64);
    readonly List<Vector3> aims = new(32);

    readonly struct Bumper(Transform transform, float half, float depth, float wall, SlidingObstacle slider)
    {
        public readonly Transform Transform = transform;
        public readonly float Half = half;
        // Half its length along the runway, the runner's width included: long dividers take a while to pass.
        public readonly float Depth = depth;
        // The farthest its centre can get from the middle before it meets a wall.
        public readonly float Wall = wall;
        public readonly SlidingObstacle Slider = slider;
        public float XAt(float time) => Slider != null ? Slider.XAt(time) : Transform.Position.X;
    }

    // What a person has seen of a sliding bumper: where it was last, how fast it went, and where she saw
    // it turn back at each end (a bumper she has not yet seen turn may run on to the wall, for all she knows).
    struct Sighting
    {
        public float X, V, Lo, Hi, At, TurnedAt, Half;
        public bool Seen, HasLo, HasHi;
    }

    // Five looks along the stretch beside a bumper.
    const int Looks = 5;
    [InlineArray(Looks)] struct PerLook { float first; }

    // A bumper ahead: the stretch of the track where the runner is beside it, and which bumper it is.
    // What does not depend on the line is worked out once a frame: how far down each look is, when she
    // gets there on any line she is still turning onto, and where the bumper is then; and how far the
    // bumper ever swings, so a line clear of its whole swing needs no look at where it is.
    struct Dodge
    {
        public float Near, Far, Half, Cost; public int Bumper;
        public bool Moves;
        public float X, ClearBelow, ClearAbove;
        public PerLook Dz, TurningT, TurningX;
    }

    // Something worth running into at time T, within Reach of X.
    struct Target { public float T, X, Reach, Worth; }

    // ---- how it plays: a person's lag, aim and attention ----
    readonly PlayStyle style;
    uint rng;
    // What the finger was told to do, and when: it acts on what was decided a reaction time ago.
    readonly (float time, float offset)[] decided = new (float, float)[128];
    int decidedCount, decidedHead;
    float fingerOffset, fingerSpeed, steerError, steerAge, aimError;
    // This decision's reaction time, and when the decision the finger now follows was made (it never goes back to an older one).
    float reaction, followed = float.NegativeInfinity;
    // The balls seen lately, whether she noticed each and how far off she judges its bounce off a wall
    // (a ball is judged once, when it first shows).
    readonly (Transform ball, bool noticed, float bounce)[] judged = new (Transform, bool, float)[32];
    int judgedNext;

    public AutoPlayer() : this(PlayStyle.Perfect) { }

    public AutoPlayer(PlayStyle style)
    {
        this.style = style ?? PlayStyle.Perfect;
        // Any seed gives a usable generator state; zero would stay zero.
        rng = (uint)this.style.Seed * 2654435761u ^ 0x9E3779B9u;
        if (rng == 0) rng = 1;
        reaction = this.style.ReactionDelay;
    }

    /// <summary>What the bot plays with: one finger (the default), the keys the player has bound, or gamepad 1.</summary>
    public InputDevice Device { get; init; }

    /// <summary>Releases that fired a ball at the podium (for tests and the balance figures).</summary>
    public int ShotsFired { get; private set; }
    // Shots the game announced from the designer's cannon.
    int designerShots;
    /// <summary>Levels whose finish button the bot pressed.</summary>
    public int LevelsFinished { get; private set; }

    public void Sample(InputState state)
    {
        state.ClearEdges();
        var engine = Engine.CurrentOrNull;
        if (engine != null) Decide(engine);
        if (Device != InputDevice.Pointer)
        {
            if (engine != null) Operate(state, PlayerInput.Of(engine).Keys);
            return;
        }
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

    // Keys or a pad: the steering held, and the press of the frame (down one frame, up the next).
    void Operate(InputState state, KeyBindings keys)
    {
        if (Device == InputDevice.Keyboard)
        {
            Hold(state, keys.First(ControlAction.SteerLeft), steering < 0f, ref leftHeld);
            Hold(state, keys.First(ControlAction.SteerRight), steering > 0f, ref rightHeld);
        }
        else
        {
            // Through the stick's rest: a small steer is a small push past it.
            float a = MathF.Abs(steering);
            state.SetAxis(PadStick[0], a > 0f ? MathF.Sign(steering) * (PlayerInput.DeadZone + (1f - PlayerInput.DeadZone) * a) : 0f);
        }
        if (downNext)
        {
            downNext = false;
            upNext = tapping;
            tapping = false;
            if (Device == InputDevice.Gamepad) state.SetButton(PadSouth[0], true, true);
            else
            {
                keyDown = pressFires ? keys.First(ControlAction.Fire) : Key.Enter;
                if (keyDown == Key.None) keyDown = Key.Enter;
                state.SetKey(keyDown, true, true);
            }
        }
        else if (upNext)
        {
            upNext = false;
            if (Device == InputDevice.Gamepad) state.SetButton(PadSouth[0], false, false);
            else state.SetKey(keyDown, false, false);
        }
    }

    static void Hold(InputState state, Key key, bool down, ref bool wasDown)
    {
        if (key != Key.None) state.SetKey(key, down, down && !wasDown);
        wasDown = down;
    }

    void Press(Vector2 at)
    {
        touchPoint = at;
        // Keys and pads have no finger to put down.
        if (Device != InputDevice.Pointer) return;
        position = at; downNext = true;
        // A fresh touch starts from where the finger is: nothing decided before it carries over.
        decidedCount = 0; fingerOffset = 0; fingerSpeed = 0; followed = float.NegativeInfinity;
    }
    void Tap(Vector2 at)
    {
        if (Device != InputDevice.Pointer) { PressButton(fires: false); return; }
        Press(at); tapping = true;
    }
    void Release() { if (held) upNext = true; }

    // A confirm or fire press of a key or the pad's south button, let go the next frame.
    void PressButton(bool fires)
    {
        downNext = tapping = true;
        pressFires = fires;
    }

    // At the cannon a finger fires as it lifts; a key or a button as it goes down.
    void Fire()
    {
        if (Device == InputDevice.Pointer) Release();
        else PressButton(fires: true);
    }

    // Keys and pads turn at a set rate: toward what is wanted, as hard as a frame needs.
    void SteerBy(float degrees, float rate, float dt)
    {
        float frame = rate * dt;
        if (frame <= 0f) { steering = 0f; return; }
        steering = Device == InputDevice.Keyboard
            ? (MathF.Abs(degrees) > frame * 0.5f ? MathF.Sign(degrees) : 0f)
            : Math.Clamp(degrees / frame, -1f, 1f);
    }

    void Decide(Engine engine)
    {
        // Sampled before the frame's clock moves on: the step is the last frame's, from one look to this.
        float dt = clock < 0 ? 1f / 60f : MathF.Max(Time.DeltaTime, 1e-4f);
        clock = Math.Max(clock, 0) + dt;
        steering = 0f;
        if (downNext || upNext) return;
        if (engine != watched)
        {
            watched = engine;
            engine.SceneLoaded += _ => levelLooked = false;
            GameMoments.Of(engine).Add(this);
            levelLooked = false;
        }
        if (!levelLooked || level != LevelLayout.Current) LookAtLevel();

        // A panel's button comes first: the finish panel may open while the finger aims.
        var button = RaceView.FinishButton;
        bool finishes = button != null;
        button ??= RaceView.StartButton;
        if (button != null)
        {
            TapWhenRead(engine, button, finishes, dt);
            return;
        }
        waited = 0;

        if (player != null && !SceneObject.Exists(player)) { player = null; phase = Phase.Idle; }
        var seat = RaceView.Seat;
        if (player != null && seat != null && player.Parent == seat)
        {
            if (phase != Phase.Crowned) { phase = Phase.Crowned; aimStage = AimStage.Resting; aimTimer = 0.3f; }
            Aim(engine, dt);
            return;
        }
        if (RaceView.RaceShown && FindPlayer())
        {
            if (phase != Phase.Racing)
            {
                phase = Phase.Racing; lastZ = player.Position.Z;
                // Decisions are timed from this race's start: none from before it carries over.
                racingSince = clock; decidedCount = 0;
            }
            Steer(engine, dt);
            return;
        }
        phase = Phase.Idle;
        Release();
    }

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
        finishZ = RaceView.FinishZ;
        bumpers.Clear();
        var boxes = RaceView.Bumpers;
        for (int i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            // Clear of the bumper means the runner's width off its edge, and a margin for its swing between looks.
            bumpers.Add(new Bumper(box.Transform, box.Size.X / 2 + RunnerRadius + 0.18f, box.Size.Z / 2 + RunnerRadius,
                MathF.Max(0, Levels.HalfWidth - box.Size.X / 2), box.GetComponent<SlidingObstacle>()));
        }
        if (sightings.Length < bumpers.Count) sightings = new Sighting[bumpers.Count];
        Array.Clear(sightings);
        // Room for every bumper and a good many balls from the start, so no steady frame grows a list.
        if (dodges.Capacity < bumpers.Count) dodges.Capacity = bumpers.Count;
        pads.Clear();
        var laid = RaceView.Pads;
        for (int i = 0; i < laid.Count; i++) pads.Add(laid[i]);
        player = null;
        phase = Phase.Idle;
        outOfStock = false;
        // The balls judged on the last track are gone with it.
        Array.Clear(judged);
    }

    bool FindPlayer()
    {
        if (player != null) return true;
        var model = RaceView.Player;
        if (!SceneObject.Exists(model)) return false;
        player = model;
        targetX = player.Position.X;
        return true;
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
        if (!held && Device == InputDevice.Pointer)
        {
            touchPoint = new Vector2(engine.ScreenWidth * 0.5f, engine.ScreenHeight * 0.35f);
            Press(touchPoint);
            return;
        }

        // One look at the track per frame; every candidate path is scored against it.
        now = (float)(clock - racingSince);
        raceNow = level?.RaceTime ?? 0f;
        var controls = Bootstrap.GetSystem<PlayerControls>();
        if (controls != null) pace = controls.Speed * (controls.BoostTimer > 0 ? PlayerControls.BoostFactor : 1f);
        across = pace * PortableMath.Sin(MaxHeading * MathUtil.Deg2Rad);
        onward = pace * PortableMath.Cos(MaxHeading * MathUtil.Deg2Rad);
        SurveyTrack(pos, dt);
        float best = float.MinValue, bestX = targetX;
        for (float x = -LaneLimit; x <= LaneLimit + 1e-3f; x += LaneStep)
        {
            float score = Score(pos, x) - MathF.Abs(x - targetX) * 0.4f - MathF.Abs(x - pos.X) * 0.2f;
            if (score > best) { best = score; bestX = x; }
        }
        // A new line is a new judgement; so is a fresh look at the same line now and then.
        steerAge += dt;
        if (MathF.Abs(bestX - targetX) > NewLine || steerAge > Rejudge)
        {
            steerError = style.SteerError > 0 ? Gaussian() * style.SteerError : 0;
            steerAge = 0;
            // Some decisions come quickly, others take a while: reaction times spread to the slow side.
            if (style.ReactionSpread > 0)
                reaction = Math.Clamp(style.ReactionDelay * PortableMath.Exp(style.ReactionSpread * Gaussian()), 0.5f * style.ReactionDelay, MaxReaction);
        }
        targetX = bestX;
        dodges.Clear();
        targets.Clear();
        // Heads for the line it chose: sharply when it sees at once, more gently the later it sees (a
        // sharp turn on a late look swings from side to side).
        float heading = PortableMath.Atan2(targetX + steerError - pos.X, 0.4f + 3f * style.ReactionDelay) * MathUtil.Rad2Deg;
        heading = Math.Clamp(heading, -MaxHeading, MaxHeading);
        float gain = controls?.Sensitivity ?? DefaultGain;
        float finger = Finger(heading / gain, dt);
        if (Device == InputDevice.Pointer) { position = new Vector2(touchPoint.X + finger, touchPoint.Y); return; }
        float yaw = player.EulerAngles.Y;
        if (yaw > 180f) yaw -= 360f;
        SteerBy(finger * gain - yaw, gain * PlayerControls.SteerDragSpeed, dt);
    }

    // Where the finger is, given where it was told to go: at once for the perfect bot; for a person, what
    // she decided a reaction time ago, reached with a swing past it when her hand overshoots. When this
    // reaction is slower than the last, the finger holds what it follows rather than going back to an
    // older decision.
    float Finger(float wanted, float dt)
    {
        if (style.ReactionDelay <= 0 && style.Overshoot <= 0) return wanted;
        decided[decidedHead] = (now, wanted);
        decidedHead = (decidedHead + 1) % decided.Length;
        if (decidedCount < decided.Length) decidedCount++;
        var oldest = decided[(decidedHead - decidedCount + decided.Length) % decided.Length];
        float goal = oldest.offset, madeAt = oldest.time;
        for (int k = 1; k <= decidedCount; k++)
        {
            var d = decided[(decidedHead - k + decided.Length) % decided.Length];
            if (d.time <= now - reaction) { goal = d.offset; madeAt = d.time; break; }
            // Not yet seen to: the one it follows stays.
            if (d.time == followed) { goal = d.offset; madeAt = d.time; break; }
        }
        followed = madeAt;
        if (style.Overshoot <= 0) return fingerOffset = goal;
        // A spring whose damping gives that overshoot on a step: ζ = −ln(o) / √(π² + ln²(o)).
        float ln = PortableMath.Log(Math.Clamp(style.Overshoot, 1e-3f, 0.95f));
        float zeta = -ln / MathF.Sqrt(MathF.PI * MathF.PI + ln * ln);
        fingerSpeed += (FingerStiffness * FingerStiffness * (goal - fingerOffset) - 2 * zeta * FingerStiffness * fingerSpeed) * dt;
        fingerOffset += fingerSpeed * dt;
        return fingerOffset;
    }

    // A ball she never noticed stays unnoticed until it is gone; how far off she judges its bounce is
    // drawn once too.
    bool Noticed(Transform ball, out float bounce)
    {
        bounce = 0;
        if (style.MissChance <= 0 && style.BounceError <= 0) return true;
        for (int i = 0; i < judged.Length; i++)
            if (judged[i].ball == ball) { bounce = judged[i].bounce; return judged[i].noticed; }
        bool noticed = style.MissChance <= 0 || Uniform() >= style.MissChance;
        if (style.BounceError > 0) bounce = Gaussian() * style.BounceError;
        judged[judgedNext] = (ball, noticed, bounce);
        judgedNext = (judgedNext + 1) % judged.Length;
        return noticed;
    }

    // ---- the person's dice: a small generator of its own, so the game's draws are untouched ----

    float Uniform()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng >> 8) * (1f / (1 << 24));
    }

    float Gaussian()
    {
        float u = MathF.Max(Uniform(), 1e-7f), v = Uniform();
        return MathF.Sqrt(-2f * PortableMath.Log(u)) * PortableMath.Cos(MathF.Tau * v);
    }

    // Everything ahead that does not depend on the path chosen: when it is met and where it will be.
    void SurveyTrack(Vector3 pos, float dt)
    {
        dodges.Clear();
        for (int i = 0; i < bumpers.Count; i++)
        {
            var b = bumpers[i];
            float dz = b.Transform.Position.Z - pos.Z;
            if (dz < -b.Depth || dz > LookAheadSeconds * speed) continue;
            if (!style.Foresight && b.Slider != null) Watch(i, dt);
            // The whole stretch the runner spends beside the bumper counts.
            var d = new Dodge { Near = dz - b.Depth, Far = dz + b.Depth, Half = b.Half, Cost = 30f / (1f + MathF.Max(dz, 0) / pace), Bumper = i };
            d.Moves = b.Slider != null;
            d.X = d.Moves ? 0 : b.Transform.Position.X;
            if (d.Moves)
            {
                // A margin well beyond rounding: only lines plainly clear of the swing skip the look.
                Swing(i, out float low, out float high);
                float margin = 1e-3f * (1f + MathF.Abs(low) + MathF.Abs(high));
                d.ClearBelow = low - d.Half - margin;
                d.ClearAbove = high + d.Half + margin;
            }
            for (int k = 0; k < Looks; k++)
            {
                float at = MathF.Max(d.Near + (d.Far - d.Near) * k / 4, 0);
                d.Dz[k] = at;
                d.TurningT[k] = at / onward;
                d.TurningX[k] = d.Moves ? Foresee(i, d.TurningT[k]) : d.X;
            }
            dodges.Add(d);
        }

        targets.Clear();
        balls.Clear();
        RaceView.Balls(balls);
        foreach (var body in balls)
        {
            var o = body.Owner;
            var col = o.GetComponent<SphereCollider>();
            // A ball without pieces is spent.
            if (col == null || !col.Enabled || o.Transform.ChildCount == 0 || !Noticed(o.Transform, out float bounce)) continue;
            var at = o.Transform.Position;
            float closing = speed - body.Velocity.Z;
            float dz = at.Z - pos.Z;
            if (closing <= 0.1f || dz < -0.2f) continue;
            float t = dz / closing;
            if (t > 2.8f) continue;
            float radius = col.WorldRadius;
            // A pair dresses the runner but does not add to the stock; single pieces and outfits do.
            float worth = o.Transform.ChildCount == 2 ? 3f : 10f;
            float limit = Levels.HalfWidth - radius, straight = at.X + body.Velocity.X * t, x = Fold(straight, limit);
            // Off a wall, where she expects it is only her judgement.
            if (bounce != 0 && MathF.Abs(straight) > limit) x = Math.Clamp(x + bounce, -limit, limit);
            targets.Add(new Target { T = t, X = x, Reach = radius + RunnerRadius, Worth = worth / (1f + 0.6f * t) });
        }
        foreach (var p in pads)
        {
            float dz = p.Y - pos.Z;
            if (dz < 0 || dz > 2.5f * speed) continue;
            float t = dz / speed;
            targets.Add(new Target { T = t, X = p.X, Reach = Levels.PadWidth / 2, Worth = 4f / (1f + t) });
        }
        balls.Clear();
        runners.Clear();
        RaceView.Rivals(runners);
        foreach (var rival in runners)
        {
            // The crowned runner sits on the cannon; she has nothing left to steal.
            if (rival.Parent != null) continue;
            float dz = rival.Position.Z - pos.Z;
            if (dz < -0.3f || dz > 2.2f || !WearsItem(rival)) continue;
            // Catching up with a runner takes longer than meeting a ball.
            float t = MathF.Max(dz, 0.1f) / MathF.Max(speed * 0.25f, 0.5f);
            targets.Add(new Target { T = MathF.Min(t, 1.5f), X = rival.Position.X, Reach = RunnerRadius * 2f, Worth = 8f / (1f + t) });
        }
        runners.Clear();
    }

    float Score(Vector3 pos, float x)
    {
        float score = 0;
        // Heading for x now, she turns her steepest until she is on that line, then runs straight on.
        float dx = x - pos.X, turning = MathF.Abs(dx) / across, turnedFor = turning * onward, sideways = MathF.Sign(dx) * across;
        foreach (ref readonly var d in CollectionsMarshal.AsSpan(dodges))
        {
            // Five looks along the stretch beside it: where she is then, and where the bumper is.
            for (int k = 0; k < Looks; k++)
            {
                float dz = d.Dz[k], at, bumperX;
                if (dz <= turnedFor)
                {
                    at = pos.X + sideways * d.TurningT[k];
                    bumperX = d.TurningX[k];
                }
                else
                {
                    at = x;
                    if (!d.Moves) bumperX = d.X;
                    else if (at <= d.ClearBelow || at >= d.ClearAbove) continue;
                    else bumperX = Foresee(d.Bumper, turning + (dz - turnedFor) / pace);
                }
                if (MathF.Abs(at - bumperX) < d.Half) { score -= d.Cost; break; }
            }
        }
        foreach (var t in targets)
            if (MathF.Abs(RunnerXAt(pos, x, t.T) - t.X) < t.Reach) score += t.Worth;
        return score;
    }

    // ---- the bumpers as she sees them ----

    // A look at a sliding bumper in view: where it is, how fast it goes, and whether it just turned.
    void Watch(int i, float dt)
    {
        ref var s = ref sightings[i];
        float x = bumpers[i].Transform.Position.X;
        // A bumper out of sight for a moment is looked at afresh: its speed shows on the next look.
        if (!s.Seen || now - s.At > 2.5f * dt) { s.X = x; s.V = 0; s.At = now; s.Seen = true; return; }
        float v = (x - s.X) / dt;
        bool turned = (s.V < 0 && v > 0) || (s.V > 0 && v < 0);
        if (s.V < 0 && v > 0) { s.Lo = s.X; s.HasLo = true; }
        else if (s.V > 0 && v < 0) { s.Hi = s.X; s.HasHi = true; }
        if (turned)
        {
            // The time from one turn to the next: how long it takes to cross.
            if (s.TurnedAt > 0) s.Half = now - s.TurnedAt;
            s.TurnedAt = now;
        }
        s.X = x; s.V = v; s.At = now;
    }

    // Where sliding bumper i will be in `ahead` seconds: the bot knows its swing; a person carries it on
    // at the speed she sees and turns it back where she saw it turn (or at the wall), at an even pace,
    // so she misjudges how it slows before a turn.
    float Foresee(int i, float ahead)
    {
        if (style.Foresight) return bumpers[i].XAt(raceNow + ahead);
        ref readonly var s = ref sightings[i];
        Swing(i, out float lo, out float hi);
        float span = hi - lo, v = s.V;
        // Once she has seen it cross from end to end she expects it to keep that pace.
        if (s.HasLo && s.HasHi && s.Half > 0 && v != 0) v = MathF.CopySign(span / s.Half, v);
        float x = s.X + v * ahead;
        if (span < 1e-4f) return Math.Clamp(x, lo, hi);
        float m = ((x - lo) % (2 * span) + 2 * span) % (2 * span);
        return m <= span ? lo + m : hi - (m - span);
    }

    // Where sliding bumper i may go: its whole swing for the bot; for a person, between the turns she
    // has seen, or the walls where she has seen none.
    void Swing(int i, out float lo, out float hi)
    {
        var b = bumpers[i];
        if (style.Foresight)
        {
            lo = b.Slider.CenterX - b.Slider.Reach; hi = b.Slider.CenterX + b.Slider.Reach;
            return;
        }
        ref readonly var s = ref sightings[i];
        lo = s.HasLo ? MathF.Min(s.Lo, s.X) : -b.Wall;
        hi = s.HasHi ? MathF.Max(s.Hi, s.X) : b.Wall;
    }

    // Where the runner will be at time t when heading for x now: her sideways speed is limited.
    float RunnerXAt(Vector3 pos, float x, float t)
    {
        float lateral = across * MathF.Max(t, 0f);
        return pos.X + Math.Clamp(x - pos.X, -lateral, lateral);
    }

    // Items hang below the bones; a hidden branch wears nothing.
    static bool WearsItem(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Owner.Tag == SceneTags.Item || (c.Owner.ActiveSelf && WearsItem(c))) return true;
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
        var cannon = RaceView.Cannon;
        pivot = RaceView.Muzzle;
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
                aimError = AimMisjudgement();
                return;
            case AimStage.Dragging: // toward the best model, then let go
            {
                float want = TargetYaw(out bool any);
                if (!any) { aimTimer = MathF.Max(aimTimer, 0.1f); return; }
                want = Math.Clamp(want + aimError, MinYaw, MaxYaw);
                float diff = want - cannon.EulerAngles.Y;
                if (MathF.Abs(diff) < 0.8f || aimTimer <= 0)
                {
                    Fire();
                    aimStage = AimStage.Released;
                    return;
                }
                float gain = Bootstrap.GetSystem<PlayerControls>()?.KingSensitivity ?? DefaultGain;
                if (Device != InputDevice.Pointer) { SteerBy(diff, gain * PlayerControls.AimDragSpeed, dt); return; }
                float step = Math.Clamp(diff / gain, -MaxDragPerFrame, MaxDragPerFrame);
                position = new Vector2(position.X + step, position.Y);
                // Keep the finger on the screen: start a fresh drag from the middle when near an edge.
                if (position.X < 60 || position.X > engine.ScreenWidth - 60) { Release(); aimStage = AimStage.Released; }
                return;
            }
            case AimStage.Released: // the frame after letting go: did a ball leave the muzzle?
                if (designerShots > ShotsFired) { ShotsFired = designerShots; aimTimer = 0.35f; }
                else { outOfStock = true; aimTimer = 0; }
                aimStage = AimStage.Resting;
                return;
        }
    }

    // How far off this shot's aim is: mostly a little, now and then so badly that it misses the runway.
    float AimMisjudgement()
    {
        if (style.AimMisjudge > 0 && Uniform() < style.AimMisjudge)
            return (Uniform() < 0.5f ? -1 : 1) * (25f + 10f * Uniform());
        return style.AimError > 0 ? Gaussian() * style.AimError : 0;
    }

    // The game says when a shot leaves: letting go with nothing left fires nothing.
    void IMomentListener.ShotFired(CannonShot m)
    {
        if (m.ByDesigner) designerShots++;
    }

    // The cannon's yaw that points the muzzle at the podium models most worth a shot: between two who
    // walk side by side when there are such (one ball touching both dresses both), else at the nearest.
    float TargetYaw(out bool any)
    {
        any = false;
        var from = pivot.Position;
        // The ball crosses the ground at the horizontal part of its launch speed; the runway turns as the podium system turns it.
        float flightSpeed = ShotFlight.GroundSpeed(pivot.Forward, ShotFlight.CrownedPower);
        float turnRate = Bootstrap.GetSystem<PodiumModels>()?.TurnRate ?? 0f;
        aims.Clear();
        runners.Clear();
        RaceView.Models(runners);
        foreach (var model in runners)
        {
            var p = model.Position;
            var d = p - from;
            if (d.Z < 1f) continue;
            // Lead the target by the ball's flight time.
            float t = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / flightSpeed;
            aims.Add(p + Tangent(model, turnRate) * t);
        }
        runners.Clear();
        float bestScore = float.MaxValue, bestYaw = 180f;
        for (int i = 0; i < aims.Count; i++)
        {
            Consider(aims[i], 0f, ref bestScore, ref bestYaw, ref any);
            for (int j = i + 1; j < aims.Count && style.AimsBetweenPairs; j++)
            {
                var a = aims[i]; var b = aims[j];
                // Side by side across the line of fire, close enough for one ball to reach both.
                var apart = b - a;
                if (apart.X * apart.X + apart.Z * apart.Z < PairReach * PairReach) Consider((a + b) * 0.5f, PairBonus, ref bestScore, ref bestYaw, ref any);
            }
        }
        aims.Clear();
        return bestYaw;
    }

    void Consider(Vector3 at, float bonus, ref float bestScore, ref float bestYaw, ref bool any)
    {
        var d = at - pivot.Position;
        float angle = PortableMath.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float yaw = 180f + angle;
        if (yaw < MinYaw || yaw > MaxYaw) return;
        float score = MathF.Sqrt(d.X * d.X + d.Z * d.Z) + MathF.Abs(angle) * 0.02f - bonus;
        if (score < bestScore) { bestScore = score; bestYaw = yaw; any = true; }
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
