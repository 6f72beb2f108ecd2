using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Platform;

/// <summary>
/// The simulation: bodies and colliders registered by the scene, stepped at the fixed rate by the frame loop.
/// <para>One step: read every body's pose from its transform (so code that moved it is honoured); gravity and
/// drag; wheels; broad phase (body colliders against each other, and against a grid of the static colliders,
/// which are cached until their transform chain or shape changes); contacts (speculative, so fast balls do not
/// pass through walls); a sequential-impulse solver with restitution and friction; integration; a positional
/// push-out of what still overlaps; the world pose written back; then the begin/end reports of pairs, which
/// <see cref="DeliverReports"/> hands to the components.</para>
/// <para>Solid pairs are solved and reported when at least one side is a dynamic body; trigger pairs are
/// reported when at least one side has a body (kinematic included). Colliders of one body, and of bodies where
/// one is a descendant of the other (a carried runner), never meet. A pair begins once and ends when it no
/// longer touches, or when either collider is disabled, deactivated or destroyed.</para>
/// </summary>
public sealed class PhysicsWorld
{
    readonly Engine engine;
    /// <summary>Acceleration of bodies with gravity, units/s².</summary>
    public Vector3 Gravity = new(0, -9.81f, 0);
    /// <summary>Velocity iterations per step.</summary>
    public int SolverIterations = 8;

    /// <summary>Surfaces closer than this count as touching (units).</summary>
    public const float ContactOffset = 0.01f;
    /// <summary>
    /// Slop is overlap left uncorrected so that resting contacts persist instead of flickering;
    /// PushOut is the share of the remaining overlap removed per step. BounceThreshold is the
    /// approach speed below which nothing bounces, and TeleportDistance the kinematic move per step
    /// from which no velocity is derived.
    /// </summary>
    const float Slop = 0.005f, PushOut = 0.8f, BounceThreshold = 1f, TeleportDistance = 1f, CellSize = 4f;
    /// <summary>
    /// A static collider covering more grid cells than this goes to the large list, which every
    /// moving collider checks, instead of filling the grid with its entries.
    /// </summary>
    const int LargeCells = 256;

    readonly List<Collider> colliders = new();
    readonly List<RigidBody> bodies = new();
    /// <summary>
    /// Serials are handed out once per registration and build the pair keys; stepIndex marks which
    /// remembered pairs were seen this step; queryStamp marks statics already visited for one
    /// moving collider.
    /// </summary>
    int nextSerial, stepIndex, queryStamp;

    /// <summary>
    /// Working copy of one body for one step, at the same index as the body in the bodies list. The
    /// solver changes only this copy; Integrate carries the result back.
    /// </summary>
    struct BodyState
    {
        public bool Live, Dynamic, InertiaSet;
        /// <summary>
        /// Com is the centre of mass in world space and LocalCom the body's own offset. InvInertia
        /// is a diagonal in the body's local axes, and Correction is a position-only shift that
        /// never becomes velocity.
        /// </summary>
        public Vector3 Pos, Com, LocalCom, V, W, InvInertia, Correction;
        public Quaternion Rot;
        /// <summary>
        /// Stays 0 for a kinematic body, which makes it immovable to impulses while its velocity
        /// still pushes others.
        /// </summary>
        public float InvMass;
        /// <summary>
        /// Counts all attached wheels after SyncColliders, then is recounted by StepWheels to hold
        /// only the grounded ones.
        /// </summary>
        public int Wheels;
    }

    struct SolverContact
    {
        /// <summary>
        /// A and B are body slots, with -1 for a static collider; Pair is the index into stepPairs.
        /// </summary>
        public int A, B, Pair;
        public Vector3 N, T1, T2, RA, RB;
        /// <summary>
        /// The Mass values turn a velocity error along an axis into an impulse. The Acc values are
        /// impulse totals for the step, and the limits apply to these totals rather than to single
        /// corrections.
        /// </summary>
        public float MassN, MassT1, MassT2, Friction, Target, AccN, AccT1, AccT2;
    }

    // Last step's impulses per contact point, so resting stacks start from the answer instead of from zero.
    struct WarmPoint { public Vector3 Point; public float N, T1, T2; }
    /// <summary>
    /// Four points stored inline, so a dictionary entry needs no array of its own; SaveWarm caps
    /// its count at 4 to match.
    /// </summary>
    [System.Runtime.CompilerServices.InlineArray(4)] struct WarmPoints4 { WarmPoint first; }
    struct WarmPair { public WarmPoints4 Points; public int Count, Stamp; }

    struct StepPair
    {
        public Collider A, B;
        public bool Trigger, Touching;
        /// <summary>
        /// The pair's contacts lie side by side in the contacts array, starting at FirstContact; a
        /// trigger pair has -1 and 0 here.
        /// </summary>
        public int FirstContact, ContactCount;
        public Vector3 Point, Normal;
        public float MinSeparation;
    }

    /// <summary>
    /// A touching pair remembered between steps, which is how a begin is told from a continued
    /// touch.
    /// </summary>
    struct PairState
    {
        public Collider A, B;
        /// <summary>
        /// The body objects as they were when the pair began, kept so that the end report reaches
        /// the same objects even if the collider has since lost or changed its body.
        /// </summary>
        public SceneObject? BodyObjectA, BodyObjectB;
        public bool Trigger;
        public int Stamp;
        public Vector3 Point, Normal;
    }

    enum ReportKind : byte { ContactBegin, ContactEnd, TriggerBegin, TriggerEnd }

    struct Report
    {
        public long Pair;
        public ReportKind Kind;
        public Collider A, B;
        public SceneObject? BodyObjectA, BodyObjectB;
        public Vector3 Point, Normal;
    }

    BodyState[] bs = new BodyState[16];
    int[] dyn = new int[32]; int dynCount;
    // This step's body colliders as the pair search reads them, side by side: each one's box grown by
    // how far it moves in the step, its body, and whether it is a kinematic solid (two of those never meet).
    Vector128<float>[] sweptMin = new Vector128<float>[32], sweptMax = new Vector128<float>[32];
    int[] sweptBody = new int[32];
    bool[] sweptInert = new bool[32];
    int[] wheels = new int[8]; int wheelCount;
    int[] large = new int[8]; int largeCount;
    ulong[] grid = new ulong[256]; int gridCount;
    // Each grid entry's box, so a search tests it without reaching for its collider.
    Vector128<float>[] gridMin = new Vector128<float>[256], gridMax = new Vector128<float>[256];
    /// <summary>
    /// Set whenever a static collider appears, changes or leaves, or when list indices may shift;
    /// the grid and large list must not be used for lookup while it is true.
    /// </summary>
    bool staticsDirty = true;
    SolverContact[] contacts = new SolverContact[64]; int contactCount;
    StepPair[] stepPairs = new StepPair[64]; int stepPairCount;
    /// <summary>
    /// Both dictionaries use PairKey. This one drives begin and end reports; the next one holds
    /// impulses for the solver's starting guess.
    /// </summary>
    readonly Dictionary<long, PairState> pairs = new();
    readonly Dictionary<long, WarmPair> warm = new();
    Report[] ends = new Report[16], begins = new Report[16];
    int endCount, beginCount;

    internal PhysicsWorld(Engine engine) { this.engine = engine; }

    internal void Register(Collider c)
    {
        // Registering twice is harmless: the slot is trusted only if the list really holds this
        // collider there.
        if (c.slot >= 0 && c.slot < colliders.Count && colliders[c.slot] == c) return;
        c.serial = ++nextSerial;
        c.slot = colliders.Count;
        // Forces the next step to build the shape afresh. Appending leaves existing indices alone,
        // so the current grid stays usable until then.
        c.wasStaticLive = false;
        colliders.Add(c);
    }

    internal void Register(RigidBody b)
    {
        if (b.slot >= 0 && b.slot < bodies.Count && bodies[b.slot] == b) return;
        b.serial = ++nextSerial;
        b.slot = bodies.Count;
        // Without a last pose, a kinematic body gets zero velocity on its first step instead of
        // one measured from a stale position.
        b.hasLast = false;
        bodies.Add(b);
    }

    internal void OnSceneUnloaded()
    {
        Compact();
        // A pair whose every side went with the old scene would end at the next step to no one: forget it
        // now, and with it the old scene's objects. A pair with a side still there ends as usual.
        foreach (var kv in pairs)
            if (Gone(kv.Value.A.owner, kv.Value.BodyObjectA) && Gone(kv.Value.B.owner, kv.Value.BodyObjectB)) pairs.Remove(kv.Key);

        static bool Gone(SceneObject? owner, SceneObject? body) => (owner == null || owner.destroyed) && (body == null || body.destroyed);
    }

    /// <summary>Adds every live body's pose and velocities, in the world's order, to a replay's state hash.</summary>
    internal void HashBodies(StateHasher hasher)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.removed || b.owner == null || b.owner.destroyed) continue;
            var t = b.owner.Transform;
            hasher.Add(b.owner.ActiveInHierarchy);
            hasher.Add(t.Position);
            hasher.Add(t.Rotation);
            hasher.Add(b.Velocity);
            hasher.Add(b.AngularVelocity);
        }
    }

    /// <summary>Number of registered colliders and bodies, and of pairs touching now (diagnostics).</summary>
    public (int colliders, int bodies, int pairs) Counts => (colliders.Count, bodies.Count, pairs.Count);

    /// <summary>Contact and trigger begin and end reports delivered since the world was made (diagnostics and benchmarks).</summary>
    public long ReportsDelivered { get; private set; }

    // ---- the step ----

    /// <summary>One fixed step of <paramref name="dt"/> seconds; its reports wait for <see cref="DeliverReports"/>.</summary>
    internal void Step(float dt)
    {
        // Later code divides by dt, for kinematic velocity and for closing gaps, so a zero or
        // negative step does nothing at all.
        if (dt <= 0) return;
        stepIndex++;
        // Slots must be settled first, because SyncBodies fills bs by list position and colliders
        // then look up their body through its slot.
        Compact();
        SyncBodies(dt);
        SyncColliders();
        if (staticsDirty) RebuildStatics();

        // Gravity and drag come before pair finding, so contacts are built from the velocity the
        // body would actually move with this step.
        for (int i = 0; i < bodies.Count; i++)
        {
            ref var b = ref bs[i];
            if (!b.Live || !b.Dynamic) continue;
            var body = bodies[i];
            if (body.UseGravity) b.V += Gravity * dt;
            // Dividing by 1 + drag × dt can shrink the velocity but not reverse it, however large
            // the drag. With drag 2 and dt 0.02 the factor is 1 / 1.04, about 0.96.
            if (body.Drag > 0) b.V *= 1f / (1f + body.Drag * dt);
            if (body.AngularDrag > 0) b.W *= 1f / (1f + body.AngularDrag * dt);
        }

        if (wheelCount > 0) StepWheels(dt);

        contactCount = 0; stepPairCount = 0;
        FindPairs(dt);
        Solve();
        Integrate(dt);
        UpdatePairs();
    }

    /// <summary>
    /// Closes the gaps left by removed or destroyed components while keeping the order, writing
    /// each survivor to position w and updating its slot to match.
    /// </summary>
    void Compact()
    {
        int w = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Dropping a collider shifts the indices after it, and the grid stores indices, so the
            // statics must be rebuilt even if the dropped one was not static.
            if (c.removed || c.owner == null || c.owner.destroyed) { c.slot = -1; c.live = false; staticsDirty = true; continue; }
            c.slot = w;
            colliders[w++] = c;
        }
        if (w < colliders.Count) colliders.RemoveRange(w, colliders.Count - w);
        w = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.removed || b.owner == null || b.owner.destroyed) { b.slot = -1; continue; }
            b.slot = w;
            bodies[w++] = b;
        }
        if (w < bodies.Count) bodies.RemoveRange(w, bodies.Count - w);
    }

    void SyncBodies(float dt)
    {
        if (bs.Length < bodies.Count) bs = new BodyState[Math.Max(bodies.Count, bs.Length * 2)];
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            ref var b = ref bs[i];
            b = default;
            b.Live = body.owner.ActiveInHierarchy;
            if (!b.Live) { body.hasLast = false; continue; }
            var t = body.Transform;
            b.Pos = t.Position;
            b.Rot = t.Rotation;
            if (!Finite(b.Pos) || !float.IsFinite(b.Rot.W))
            {
                // A body placed at NaN or infinity would poison every pair it meets: leave it out until moved back.
                Warn(body, "has a position that is not a number; it is left out of the simulation until it is moved");
                b.Live = false; body.hasLast = false;
                continue;
            }
            if (!Finite(body.Velocity) || !Finite(body.AngularVelocity))
            {
                Warn(body, "was given a velocity that is not a number; it is set to zero");
                body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero;
            }
            b.LocalCom = body.CenterOfMass;
            b.Com = b.Pos + PortableMath.Rotate(b.LocalCom, b.Rot);
            b.Dynamic = !body.IsKinematic;
            if (b.Dynamic)
            {
                b.InvMass = 1f / body.SafeMass;
                b.V = body.Velocity;
                b.W = body.FreezeRotation ? Vector3.Zero : body.AngularVelocity;
                // Until a collider says otherwise: a solid ball of radius 0.5.
                b.InvInertia = body.FreezeRotation ? Vector3.Zero : new Vector3(1f / (0.1f * body.SafeMass));
            }
            else if (body.hasLast)
            {
                // Kinematic: the velocity its transform moved with, so it pushes what it meets. A jump reads as a teleport.
                var delta = b.Pos - body.lastPosition;
                if (delta.LengthSquared() < TeleportDistance * TeleportDistance)
                {
                    b.V = delta / dt;
                    var dq = PortableMath.Multiply(b.Rot, Quaternion.Inverse(body.lastRotation));
                    if (dq.W < 0) dq = -dq;
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float s = axis.Length();
                    if (s > 1e-7f) b.W = axis / s * (2f * PortableMath.Atan2(s, dq.W) / dt);
                }
            }
            body.lastPosition = b.Pos;
            body.lastRotation = b.Rot;
            body.hasLast = true;
        }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void Warn(RigidBody body, string what)
    {
        // One message per body is enough: an invalid pose is met again at each step and would
        // otherwise flood the log.
        if (body.warnedInvalid) return;
        body.warnedInvalid = true;
        engine.Logger.Warning($"Physics: the body on {body.Owner.Name} {what}.");
    }

    /// <summary>
    /// Sorts colliders into wheels, cached statics and body shapes. Needs SyncBodies to have run,
    /// as it reads whether each body is live.
    /// </summary>
    void SyncColliders()
    {
        dynCount = 0; wheelCount = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            bool live = c.Enabled && c.owner.ActiveInHierarchy;
            var body = live ? c.owner.GetComponentInParent<RigidBody>() : null;
            // Such a collider must drop out with its body; clearing only the body would turn it
            // into a static obstacle.
            if (body != null && (body.slot < 0 || !bs[body.slot].Live)) { live = false; body = null; } // its body sits out
            c.body = body;
            c.bodySlot = body?.slot ?? -1;
            if (!c.IsShape)
            {
                if (c.wasStaticLive) { c.wasStaticLive = false; staticsDirty = true; }
                c.live = false;
                if (live && body != null)
                {
                    Push(ref wheels, ref wheelCount, i);
                    bs[body.slot].Wheels++;
                }
                continue;
            }
            // A collider without a body is static. Its shape is rebuilt only when its signature
            // differs from the stored one, so scenery that stands still costs a hash per step.
            if (live && body == null)
            {
                long sig = StaticSignature(c);
                if (!c.wasStaticLive || sig != c.staticSignature)
                {
                    c.BuildShape(ref c.shape);
                    c.staticSignature = sig;
                    staticsDirty = true;
                }
                c.wasStaticLive = true;
                c.live = true;
                continue;
            }
            // It was static in the last step and now has a body or is switched off, so the grid
            // still lists it and must be rebuilt.
            if (c.wasStaticLive) { c.wasStaticLive = false; staticsDirty = true; }
            c.live = live;
            if (!live || body == null) continue;
            c.BuildShape(ref c.shape);
            if (c.shape.Kind == ShapeKind.Terrain) { c.live = false; continue; } // a terrain never moves with a body
            Push(ref dyn, ref dynCount, i);
            ref var b = ref bs[c.bodySlot];
            // The first shape in list order decides the inertia of the whole body; later shapes
            // leave it unchanged.
            if (!b.InertiaSet) { b.InertiaSet = true; SetInertia(ref b, body, c.shape); }
        }
    }

    static void Push(ref int[] arr, ref int count, int value)
    {
        if (count == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[count++] = value;
    }

    /// <summary>
    /// Hashes the shape fields, the layer, and the version and identity of each transform up to the
    /// root, so moving any ancestor or changing parent also invalidates the cached shape.
    /// </summary>
    static long StaticSignature(Collider c)
    {
        long h = c.ShapeSignature() * 1_000_003L ^ c.Owner.Layer;
        for (var t = c.Transform; t != null; t = t.Parent)
            h = (h * 31 + t.version) * 1_000_003L + t.Owner.InstanceId;
        return h;
    }

    static void SetInertia(ref BodyState b, RigidBody body, in WorldShape s)
    {
        if (!b.Dynamic || body.FreezeRotation) { b.InvInertia = Vector3.Zero; return; }
        float m = body.SafeMass;
        Vector3 I;
        switch (s.Kind)
        {
            // Solid ball, two fifths of m × r². Mass 1 and radius 0.5 give 0.1, so an inverse of
            // 10.
            case ShapeKind.Sphere: I = new Vector3(0.4f * m * s.Radius * s.Radius); break;
            case ShapeKind.Box:
            {
                var f = s.Half * 2;
                // Solid box from its full edge lengths. A unit cube of mass 1 gives 2 / 12 on each
                // axis, so an inverse of 6.
                I = new Vector3(f.Y * f.Y + f.Z * f.Z, f.X * f.X + f.Z * f.Z, f.X * f.X + f.Y * f.Y) * (m / 12f);
                break;
            }
            case ShapeKind.Capsule:
            {
                // Treated as a solid cylinder as long as the capsule with its caps. Radius 0.5,
                // total height 2 and mass 1 give 0.125 about the long axis and about 0.396 about
                // the others.
                float r = s.Radius, h = Vector3.Distance(s.A, s.B) + 2 * r;
                float side = m * (3 * r * r + h * h) / 12f;
                I = new Vector3(side, 0.5f * m * r * r, side);
                break;
            }
            // Other shape kinds keep the fallback inertia set in SyncBodies.
            default: return;
        }
        // A shape with no extent on some axis would otherwise lead to a division by zero.
        I = Vector3.Max(I, new Vector3(1e-6f));
        b.InvInertia = Vector3.One / I;
    }

    // ---- broad phase ----

    void RebuildStatics()
    {
        staticsDirty = false;
        largeCount = 0; gridCount = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.wasStaticLive) continue;
            CellRange(c.shape.Min, c.shape.Max, out int x0, out int z0, out int x1, out int z1);
            long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            if (cells > LargeCells || c.shape.Kind == ShapeKind.Terrain) { Push(ref large, ref largeCount, i); continue; }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (gridCount == grid.Length) Array.Resize(ref grid, grid.Length * 2);
                    grid[gridCount++] = (CellKey(x, z) << 32) | (uint)i;
                }
        }
        Array.Sort(grid, 0, gridCount);
        if (gridMin.Length < gridCount) { gridMin = new Vector128<float>[grid.Length]; gridMax = new Vector128<float>[grid.Length]; }
        for (int g = 0; g < gridCount; g++)
        {
            ref var shape = ref colliders[(int)(grid[g] & 0xFFFFFFFF)].shape;
            gridMin[g] = Lanes(shape.Min); gridMax[g] = Lanes(shape.Max);
        }
    }

    static void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(min.X); z0 = Cell(min.Z); x1 = Cell(max.X); z1 = Cell(max.Z);
    }

    /// <summary>
    /// Rounds down, not towards zero, so -0.1 lands in cell -1 and 0.1 in cell 0; 9 lands in cell
    /// 2. Far positions are clamped to the outermost cells.
    /// </summary>
    static int Cell(float v)
    {
        float c = MathF.Floor(v / CellSize);
        if (!(c > -32000f)) return -32000; // also catches NaN
        return c > 32000f ? 32000 : (int)c;
    }

    /// <summary>
    /// Cells are clamped to ±32000, so adding 32768 yields 768 to 64768 and each axis fits in 16
    /// bits. Cell (0, 0) becomes 0x80008000.
    /// </summary>
    static ulong CellKey(int x, int z) => ((ulong)(uint)(x + 32768) << 16) | (uint)(z + 32768);

    /// <summary>
    /// Binary search for the first entry not below the value, or gridCount if there is none. Called
    /// with a cell key and index 0, it finds the start of that cell's run.
    /// </summary>
    int LowerBound(ulong value)
    {
        int lo = 0, hi = gridCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (grid[mid] < value) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    void FindPairs(float dt)
    {
        if (sweptMin.Length < dynCount)
        {
            int size = Math.Max(dynCount, sweptMin.Length * 2);
            Array.Resize(ref sweptMin, size); Array.Resize(ref sweptMax, size);
            Array.Resize(ref sweptBody, size); Array.Resize(ref sweptInert, size);
        }
        for (int i = 0; i < dynCount; i++)
        {
            var c = colliders[dyn[i]];
            ref var b = ref bs[c.bodySlot];
            var sweep = Vector3.Abs(b.V) * dt + new Vector3(ContactOffset);
            sweptMin[i] = Lanes(c.shape.Min - sweep); sweptMax[i] = Lanes(c.shape.Max + sweep);
            sweptBody[i] = c.bodySlot;
            sweptInert[i] = !c.IsTrigger && !b.Dynamic;
        }

        for (int i = 0; i < dynCount; i++)
        {
            var a = colliders[dyn[i]];
            var minA = sweptMin[i]; var maxA = sweptMax[i];
            Vector3 minA3 = minA.AsVector3(), maxA3 = maxA.AsVector3();

            // Against static colliders: the grid, plus the large ones.
            int stamp = ++queryStamp;
            for (int k = 0; k < largeCount; k++)
            {
                var s = colliders[large[k]];
                if (Overlaps(minA3, maxA3, s.shape.Min, s.shape.Max)) TestPair(a, s, dt);
            }
            CellRange(minA3, maxA3, out int x0, out int z0, out int x1, out int z1);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
            {
                for (int k = 0; k < colliders.Count; k++)
                {
                    var s = colliders[k];
                    if (s.wasStaticLive && Overlaps(minA3, maxA3, s.shape.Min, s.shape.Max)) TestPair(a, s, dt);
                }
            }
            else
            {
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        ulong key = CellKey(x, z);
                        for (int g = LowerBound(key << 32); g < gridCount && (grid[g] >> 32) == key; g++)
                        {
                            // A collider in several cells has the same box in each: met once.
                            if (!Overlaps(minA, maxA, gridMin[g], gridMax[g])) continue;
                            var s = colliders[(int)(grid[g] & 0xFFFFFFFF)];
                            if (s.queryStamp == stamp) continue;
                            s.queryStamp = stamp;
                            TestPair(a, s, dt);
                        }
                    }
            }

            // Against the other body colliders, in their order.
            int bodyA = sweptBody[i];
            bool inertA = sweptInert[i];
            for (int j = i + 1; j < dynCount; j++)
            {
                if (sweptBody[j] == bodyA || (inertA && sweptInert[j])) continue;
                if (Overlaps(minA, maxA, sweptMin[j], sweptMax[j])) TestPair(a, colliders[dyn[j]], dt);
            }
        }
    }

    /// <summary>
    /// Inclusive comparisons, so boxes that merely touch are passed on to the exact test.
    /// </summary>
    static bool Overlaps(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    // The same test on boxes held as four lanes, the fourth zero (a NaN fails it either way).
    static bool Overlaps(Vector128<float> minA, Vector128<float> maxA, Vector128<float> minB, Vector128<float> maxB) =>
        Vector128.LessThanOrEqualAll(minA, maxB) && Vector128.GreaterThanOrEqualAll(maxA, minB);

    static Vector128<float> Lanes(Vector3 v) => new Vector4(v, 0f).AsVector128();

    /// <summary>
    /// Decides whether two colliders with overlapping bounds may meet, then records their contacts
    /// and pair for the solver and the reports.
    /// </summary>
    void TestPair(Collider a, Collider b, float dt)
    {
        bool trigger = a.IsTrigger || b.IsTrigger;
        bool dynA = a.bodySlot >= 0 && bs[a.bodySlot].Dynamic;
        bool dynB = b.bodySlot >= 0 && bs[b.bodySlot].Dynamic;
        // Two kinematic bodies, or a kinematic one and a static collider, cannot move each other,
        // so as solids they are skipped.
        if (!trigger && !dynA && !dynB) return;
        if (a.body != null && b.body != null && Related(a.body, b.body)) return;
        if (trigger && (a.shape.Kind == ShapeKind.Terrain || b.shape.Kind == ShapeKind.Terrain)) return;

        var m = default(Manifold);
        if (trigger)
        {
            // Triggers get no margin: they need a real touch or overlap, not merely an approach.
            if (!Narrow.Collide(a.shape, b.shape, 0f, ref m) || m.MinSeparation > 0f) return;
            AddStepPair(a, b, true, m, -1, 0).Touching = true;
            return;
        }

        var va = a.bodySlot >= 0 ? bs[a.bodySlot].V : Vector3.Zero;
        var vb = b.bodySlot >= 0 ? bs[b.bodySlot].V : Vector3.Zero;
        // The margin grows with relative speed so that contacts exist before impact. At 30 units/s
        // and dt 0.02 it is 0.01 + 0.6 = 0.61 units.
        float margin = ContactOffset + (va - vb).Length() * dt;
        if (!Narrow.Collide(a.shape, b.shape, margin, ref m)) return;

        int first = contactCount;
        float e = Math.Clamp((a.Bounciness + b.Bounciness) * 0.5f, 0f, 1f);
        float mu = MathF.Max(0f, (a.Friction + b.Friction) * 0.5f);
        for (int k = 0; k < m.Count; k++) AddContact(a.bodySlot, b.bodySlot, m.Points[k], e, mu, dt);
        if (warm.TryGetValue(PairKey(a, b), out var old))
            for (int k = first; k < contactCount; k++) WarmStart(ref contacts[k], m.Points[k - first].Point, old);
        ref var p = ref AddStepPair(a, b, false, m, first, m.Count);
        // A contact found only through the margin is not a touch yet; Solve sets the flag later if
        // the contact had to push.
        p.Touching = m.MinSeparation <= ContactOffset;
    }

    static bool Related(RigidBody a, RigidBody b) => a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform);

    ref StepPair AddStepPair(Collider a, Collider b, bool trigger, in Manifold m, int first, int count)
    {
        if (stepPairCount == stepPairs.Length) Array.Resize(ref stepPairs, stepPairs.Length * 2);
        // The point with the smallest separation stands for the whole pair in its report and in
        // the push-out.
        int deepest = 0;
        for (int k = 1; k < m.Count; k++) if (m.Points[k].Separation < m.Points[deepest].Separation) deepest = k;
        ref var p = ref stepPairs[stepPairCount];
        p = new StepPair
        {
            A = a, B = b, Trigger = trigger, FirstContact = first, ContactCount = count,
            Point = m.Points[deepest].Point, Normal = m.Points[deepest].Normal, MinSeparation = m.Points[deepest].Separation,
        };
        // Links contacts back to their pair, so the contacts must already be in the array; for a
        // trigger the count is 0 and nothing is touched.
        for (int k = 0; k < count; k++) contacts[first + k].Pair = stepPairCount;
        stepPairCount++;
        return ref p;
    }

    void AddContact(int ia, int ib, in ContactPoint cp, float e, float mu, float dt)
    {
        if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
        ref var c = ref contacts[contactCount++];
        c = default;
        c.A = ia; c.B = ib;
        var n = cp.Normal;
        c.N = n;
        Tangents(n, out c.T1, out c.T2);
        c.RA = ia >= 0 ? cp.Point - bs[ia].Com : Vector3.Zero;
        c.RB = ib >= 0 ? cp.Point - bs[ib].Com : Vector3.Zero;
        c.MassN = EffectiveMass(ia, ib, c.RA, c.RB, n);
        c.MassT1 = EffectiveMass(ia, ib, c.RA, c.RB, c.T1);
        c.MassT2 = EffectiveMass(ia, ib, c.RA, c.RB, c.T2);
        c.Friction = mu;
        // The normal points from A to B and the velocity is B relative to A, so a negative value
        // means approaching.
        float vn = Vector3.Dot(RelativeVelocity(ia, ib, c.RA, c.RB), n);
        // Slow contacts get no bounce, which lets things come to rest. With e = 0.5, approaching
        // at 4 units/s asks for 2 units/s apart, while 0.8 units/s asks for 0.
        float bounce = vn < -BounceThreshold ? -e * vn : 0f;
        float sep = cp.Separation;
        // With a gap of 0.1 and dt 0.02, approaching at 3 units/s covers 0.06, so the target is -5
        // and no push results. At 10 units/s it would arrive, so a bounce of 0.5 sets the target
        // to 5.
        if (sep > 0)
            // Not touching yet: let it close the gap this step, and bounce only if it would arrive.
            c.Target = -vn * dt < sep || bounce <= 0 ? -sep / dt : bounce;
        else c.Target = bounce;
    }

    static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        // Picks an axis well away from the normal, since a cross product with a nearly parallel
        // axis would be too short to normalize. If X is 0.57 or more, Y is at most about 0.82,
        // which is far enough.
        t1 = MathF.Abs(n.X) < 0.57f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }

    Vector3 InvInertiaTimes(int i, Vector3 v)
    {
        ref var b = ref bs[i];
        if (b.InvInertia == Vector3.Zero) return Vector3.Zero;
        var local = PortableMath.Rotate(v, Quaternion.Conjugate(b.Rot)) * b.InvInertia;
        return PortableMath.Rotate(local, b.Rot);
    }

    /// <summary>
    /// Impulse needed along d at the contact for one unit of velocity change, counting both the
    /// shift and the turn of each body. A mass of 2 pushed through its centre against a static
    /// gives 1 / 0.5 = 2; if neither side can move the result is 0.
    /// </summary>
    float EffectiveMass(int ia, int ib, Vector3 ra, Vector3 rb, Vector3 d)
    {
        float k = 0;
        if (ia >= 0) k += bs[ia].InvMass + Vector3.Dot(d, Vector3.Cross(InvInertiaTimes(ia, Vector3.Cross(ra, d)), ra));
        if (ib >= 0) k += bs[ib].InvMass + Vector3.Dot(d, Vector3.Cross(InvInertiaTimes(ib, Vector3.Cross(rb, d)), rb));
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// Velocity of B's contact point minus A's; a slot of -1 contributes nothing, as static
    /// colliders stand still.
    /// </summary>
    Vector3 RelativeVelocity(int ia, int ib, Vector3 ra, Vector3 rb)
    {
        var v = Vector3.Zero;
        if (ib >= 0) v += bs[ib].V + Vector3.Cross(bs[ib].W, rb);
        if (ia >= 0) v -= bs[ia].V + Vector3.Cross(bs[ia].W, ra);
        return v;
    }

    /// <summary>
    /// Pushes B along p and A the opposite way, so momentum is kept between two dynamic bodies.
    /// </summary>
    void ApplyImpulse(int ia, int ib, Vector3 ra, Vector3 rb, Vector3 p)
    {
        if (ia >= 0 && bs[ia].InvMass > 0)
        {
            bs[ia].V -= p * bs[ia].InvMass;
            bs[ia].W -= InvInertiaTimes(ia, Vector3.Cross(ra, p));
        }
        if (ib >= 0 && bs[ib].InvMass > 0)
        {
            bs[ib].V += p * bs[ib].InvMass;
            bs[ib].W += InvInertiaTimes(ib, Vector3.Cross(rb, p));
        }
    }

    // ---- solver and integration ----

    static void WarmStart(ref SolverContact c, Vector3 point, in WarmPair old)
    {
        // The match is the nearest old point within 0.05 units; without one the contact starts
        // from zero.
        int best = -1; float bestD = 0.05f * 0.05f;
        for (int i = 0; i < old.Count; i++)
        {
            float d = Vector3.DistanceSquared(old.Points[i].Point, point);
            if (d < bestD) { bestD = d; best = i; }
        }
        if (best < 0) return;
        c.AccN = old.Points[best].N;
        float maxF = c.Friction * c.AccN;
        // The friction coefficient may have changed since the last step, so the old sideways
        // impulses are held to the present limit.
        c.AccT1 = Math.Clamp(old.Points[best].T1, -maxF, maxF);
        c.AccT2 = Math.Clamp(old.Points[best].T2, -maxF, maxF);
    }

    // One pass over one contact; false when it changed nothing.
    bool SolveContact(ref SolverContact c)
    {
        if (c.MassN <= 0) return false;
        var vr = RelativeVelocity(c.A, c.B, c.RA, c.RB);
        float lambda = c.MassN * (c.Target - Vector3.Dot(vr, c.N));
        float acc = MathF.Max(c.AccN + lambda, 0f);
        lambda = acc - c.AccN;
        c.AccN = acc;
        if (lambda != 0) ApplyImpulse(c.A, c.B, c.RA, c.RB, c.N * lambda);

        float maxF = c.Friction * c.AccN;
        vr = RelativeVelocity(c.A, c.B, c.RA, c.RB);
        float l1 = -c.MassT1 * Vector3.Dot(vr, c.T1);
        float a1 = Math.Clamp(c.AccT1 + l1, -maxF, maxF);
        l1 = a1 - c.AccT1; c.AccT1 = a1;
        float l2 = -c.MassT2 * Vector3.Dot(vr, c.T2);
        float a2 = Math.Clamp(c.AccT2 + l2, -maxF, maxF);
        l2 = a2 - c.AccT2; c.AccT2 = a2;
        if (l1 != 0 || l2 != 0) ApplyImpulse(c.A, c.B, c.RA, c.RB, c.T1 * l1 + c.T2 * l2);
        return lambda != 0 || l1 != 0 || l2 != 0;
    }

    // The contacts by island, each island's in contact order: islandContacts[islandStart[g]..islandStart[g + 1]).
    int[] islandParent = new int[16], islandOfContact = new int[64], islandContacts = new int[64], islandStart = new int[65];
    int islandCount;

    /// <summary>Every pass over every contact in one island, as a plain solver does (tests compare the two).</summary>
    internal bool PlainPasses;

    void GroupIslands()
    {
        if (islandParent.Length < bodies.Count) islandParent = new int[Math.Max(bodies.Count, islandParent.Length * 2)];
        if (islandContacts.Length < contactCount)
        {
            int size = Math.Max(contactCount, islandContacts.Length * 2);
            islandOfContact = new int[size]; islandContacts = new int[size]; islandStart = new int[size + 1];
        }
        for (int i = 0; i < bodies.Count; i++) islandParent[i] = -1;
        // Only a body that an impulse moves joins two contacts (a kinematic one is read, never changed).
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            int a = Moved(c.A), b = Moved(c.B);
            if (a >= 0 && b >= 0 && a != b) islandParent[b] = a;
        }
        // Islands numbered by their first contact, so the grouping keeps contact order within each.
        islandCount = 0;
        for (int i = 0; i < contactCount; i++)
        {
            if (PlainPasses) { islandOfContact[i] = 0; islandCount = 1; continue; }
            ref var c = ref contacts[i];
            int a = Moved(c.A), root = a >= 0 ? a : Moved(c.B);
            int g;
            if (root < 0) g = islandCount++; // moves nothing: an island of its own
            else
            {
                ref int mark = ref islandParent[root];
                if (mark >= -1) { mark = -2 - islandCount; g = islandCount++; }
                else g = -2 - mark;
            }
            islandOfContact[i] = g;
        }
        Array.Clear(islandStart, 0, islandCount + 1);
        for (int i = 0; i < contactCount; i++) islandStart[islandOfContact[i] + 1]++;
        for (int g = 0; g < islandCount; g++) islandStart[g + 1] += islandStart[g];
        for (int i = 0; i < contactCount; i++) islandContacts[islandStart[islandOfContact[i]]++] = i;
        for (int g = islandCount; g > 0; g--) islandStart[g] = islandStart[g - 1];
        islandStart[0] = 0;

        int Moved(int slot) => slot >= 0 && bs[slot].InvMass > 0 ? Find(slot) : -1;
        int Find(int x)
        {
            while (islandParent[x] >= 0) x = islandParent[x];
            return x;
        }
    }

    void Solve()
    {
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            if (c.AccN > 0) ApplyImpulse(c.A, c.B, c.RA, c.RB, c.N * c.AccN + c.T1 * c.AccT1 + c.T2 * c.AccT2);
        }
        // Island by island: contacts of bodies that push one another, in their order. No two islands share
        // a body that moves, so each runs its passes on its own; one whose pass pushed nothing stops, as
        // every later pass would find the same.
        GroupIslands();
        for (int g = 0; g < islandCount; g++)
        {
            int from = islandStart[g], to = islandStart[g + 1];
            for (int it = 0; it < SolverIterations; it++)
            {
                bool pushed = false;
                for (int k = from; k < to; k++) pushed |= SolveContact(ref contacts[islandContacts[k]]);
                if (!pushed && !PlainPasses) break;
            }
        }
        SaveWarm();
        // A speculative contact that had to push was a real touch this step.
        for (int i = 0; i < contactCount; i++)
            if (contacts[i].AccN > 1e-7f) stepPairs[contacts[i].Pair].Touching = true;

        // Push apart what overlaps, per pair, without adding velocity.
        for (int i = 0; i < stepPairCount; i++)
        {
            ref var p = ref stepPairs[i];
            if (p.Trigger) continue;
            float pen = -p.MinSeparation - Slop;
            if (pen <= 0) continue;
            int ia = p.A.bodySlot, ib = p.B.bodySlot;
            float wa = ia >= 0 ? bs[ia].InvMass : 0, wb = ib >= 0 ? bs[ib].InvMass : 0;
            float sum = wa + wb;
            if (sum <= 0) continue;
            var push = p.Normal * (pen * PushOut / sum);
            if (ia >= 0) MergeCorrection(ref bs[ia].Correction, -push * wa);
            if (ib >= 0) MergeCorrection(ref bs[ib].Correction, push * wb);
        }
    }

    /// <summary>
    /// Runs before Integrate, so the centres of mass still belong to the offsets and give back the
    /// contact points in world space.
    /// </summary>
    void SaveWarm()
    {
        for (int i = 0; i < stepPairCount; i++)
        {
            ref var p = ref stepPairs[i];
            if (p.Trigger || p.ContactCount == 0) continue;
            // The reference points straight into the dictionary, so nothing may be added to it
            // until this entry is filled.
            ref var w = ref CollectionsMarshal.GetValueRefOrAddDefault(warm, PairKey(p.A, p.B), out _);
            w.Stamp = stepIndex;
            w.Count = Math.Min(p.ContactCount, 4);
            for (int k = 0; k < w.Count; k++)
            {
                ref var c = ref contacts[p.FirstContact + k];
                var point = c.A >= 0 ? bs[c.A].Com + c.RA : (c.B >= 0 ? bs[c.B].Com + c.RB : Vector3.Zero);
                w.Points[k] = new WarmPoint { Point = point, N = c.AccN, T1 = c.AccT1, T2 = c.AccT2 };
            }
        }
        // Pairs without contacts this step are forgotten, so a later meeting does not start from
        // old impulses. Dictionary permits Remove during this loop.
        foreach (var kv in warm)
            if (kv.Value.Stamp != stepIndex) warm.Remove(kv.Key);
    }

    // Two floor tiles under one runner must not push her out twice: per axis, the larger push wins.
    static void MergeCorrection(ref Vector3 acc, Vector3 add)
    {
        // Pushes of 0.02 and 0.03 along the same axis give 0.03, not 0.05; for opposite pushes,
        // too, the one of greater size stands alone.
        acc = new Vector3(Larger(acc.X, add.X), Larger(acc.Y, add.Y), Larger(acc.Z, add.Z));
        static float Larger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
    }

    void Integrate(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            ref var b = ref bs[i];
            if (!b.Live || !b.Dynamic) continue;
            var body = bodies[i];
            var com = b.Com + b.V * dt + b.Correction;
            var rot = b.Rot;
            bool turned = false;
            if (!body.FreezeRotation && b.W != Vector3.Zero)
            {
                var w = b.W;
                var dq = PortableMath.Multiply(new Quaternion(w.X, w.Y, w.Z, 0), rot);
                rot = Quaternion.Normalize(new Quaternion(rot.X + 0.5f * dt * dq.X, rot.Y + 0.5f * dt * dq.Y, rot.Z + 0.5f * dt * dq.Z, rot.W + 0.5f * dt * dq.W));
                turned = true;
            }
            var pos = com - PortableMath.Rotate(b.LocalCom, rot);
            var t = body.Transform;
            if (pos != b.Pos) t.Position = pos;
            if (turned) t.Rotation = rot;
            body.Velocity = b.V;
            if (!body.FreezeRotation) body.AngularVelocity = b.W;
            body.lastPosition = pos;
            body.lastRotation = rot;
        }
    }

    // ---- pairs and reports ----

    static long PairKey(Collider a, Collider b) =>
        a.serial < b.serial ? ((long)a.serial << 32) | (uint)b.serial : ((long)b.serial << 32) | (uint)a.serial;

    void UpdatePairs()
    {
        int firstEnd = endCount, firstBegin = beginCount;
        for (int i = 0; i < stepPairCount; i++)
        {
            ref var sp = ref stepPairs[i];
            if (!sp.Touching) continue;
            ref var ps = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, PairKey(sp.A, sp.B), out bool exists);
            if (exists && ps.Stamp == stepIndex) continue;
            if (!exists || ps.Trigger != sp.Trigger)
            {
                if (exists) Queue(ref ends, ref endCount, ps, ps.Trigger ? ReportKind.TriggerEnd : ReportKind.ContactEnd);
                ps.A = sp.A; ps.B = sp.B; ps.Trigger = sp.Trigger;
                ps.BodyObjectA = sp.A.body?.owner; ps.BodyObjectB = sp.B.body?.owner;
                ps.Point = sp.Point; ps.Normal = sp.Normal;
                Queue(ref begins, ref beginCount, ps, sp.Trigger ? ReportKind.TriggerBegin : ReportKind.ContactBegin);
            }
            ps.Stamp = stepIndex;
            ps.Point = sp.Point; ps.Normal = sp.Normal;
        }
        foreach (var kv in pairs)
        {
            if (kv.Value.Stamp == stepIndex) continue;
            var ps = kv.Value;
            Queue(ref ends, ref endCount, ps, ps.Trigger ? ReportKind.TriggerEnd : ReportKind.ContactEnd);
            pairs.Remove(kv.Key);
        }
        // Told by pair, not in the order the table or the broad phase met them: what handlers do
        // with one report (a ball spent, an item taken) must not hang on a dictionary's history.
        ends.AsSpan(firstEnd, endCount - firstEnd).Sort(ByPair);
        begins.AsSpan(firstBegin, beginCount - firstBegin).Sort(ByPair);
        // Let go of this step's references.
        Array.Clear(stepPairs, 0, stepPairCount);
    }

    static readonly Comparison<Report> ByPair = static (a, b) => a.Pair.CompareTo(b.Pair);

    static void Queue(ref Report[] list, ref int count, in PairState ps, ReportKind kind)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = new Report { Pair = PairKey(ps.A, ps.B), Kind = kind, A = ps.A, B = ps.B, BodyObjectA = ps.BodyObjectA, BodyObjectB = ps.BodyObjectB, Point = ps.Point, Normal = ps.Normal };
    }

    /// <summary>
    /// Hands the last step's reports to the components on each collider's object and on its body's object:
    /// first the pairs that ended, then those that began, each by pair (the two colliders' registration
    /// order, earlier first). Only active, enabled components are called; a
    /// failing handler is logged and the others still run.
    /// </summary>
    internal void DeliverReports()
    {
        // Counted when handed over, whether or not a component is there to receive them.
        ReportsDelivered += endCount + beginCount;
        for (int i = 0; i < endCount; i++) Deliver(ends[i]);
        // Clearing drops the references to colliders and objects, so the buffers do not keep
        // destroyed ones in memory.
        Array.Clear(ends, 0, endCount); endCount = 0;
        for (int i = 0; i < beginCount; i++) Deliver(begins[i]);
        Array.Clear(begins, 0, beginCount); beginCount = 0;
    }

    void Deliver(in Report r)
    {
        // The normal points from A to B; each side is told the direction it is pushed.
        DeliverSide(r.Kind, r.A, r.BodyObjectA, r.B, r.BodyObjectB, r.Point, -r.Normal);
        DeliverSide(r.Kind, r.B, r.BodyObjectB, r.A, r.BodyObjectA, r.Point, r.Normal);
    }

    void DeliverSide(ReportKind kind, Collider self, SceneObject? selfBody, Collider other, SceneObject? otherBody, Vector3 point, Vector3 normal)
    {
        // The other side is named by its body's object if it has a body, so a handler meets the
        // vehicle or runner rather than a child holding the collider.
        var contact = new Contact(otherBody ?? other.owner, other, point, normal);
        DeliverTo(self.owner, kind, contact, other);
        // The body's object hears of it too, but only when it differs from the collider's own
        // object, so that its components are not called twice.
        if (selfBody != null && selfBody != self.owner) DeliverTo(selfBody, kind, contact, other);
    }

    void DeliverTo(SceneObject obj, ReportKind kind, in Contact contact, Collider other)
    {
        if (obj == null || obj.destroyed || !obj.ActiveInHierarchy) return;
        var list = obj.components;
        // Goes by index and reads Count afresh, since a handler may add or remove components while
        // the loop runs.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.removed || !c.Enabled) continue;
            try
            {
                switch (kind)
                {
                    case ReportKind.ContactBegin: c.OnContactBegin(contact); break;
                    case ReportKind.ContactEnd: c.OnContactEnd(contact); break;
                    case ReportKind.TriggerBegin: c.OnTriggerBegin(other); break;
                    case ReportKind.TriggerEnd: c.OnTriggerEnd(other); break;
                }
            }
            catch (Exception e) { engine.Logger.Error($"{c}: {e}"); }
        }
    }

    // ---- wheels ----

    struct WheelImpulse { public int Slot; public Vector3 R, J; }
    WheelImpulse[] wheelImpulses = new WheelImpulse[8];

    /// <summary>All wheels read the same state and their impulses are applied together, so no wheel's
    /// turn in the order steers the vehicle.</summary>
    void StepWheels(float dt)
    {
        // Entries line up with the wheels array: entry i is the impulse of wheel i.
        if (wheelImpulses.Length < wheelCount) wheelImpulses = new WheelImpulse[Math.Max(wheelCount, wheelImpulses.Length * 2)];
        for (int i = 0; i < wheelCount; i++) wheelImpulses[i] = default;
        // Grounded wheels per body share the cancelling of sideways and braking motion.
        for (int i = 0; i < bodies.Count; i++) bs[i].Wheels = 0;
        // All wheels must be cast before any is stepped, because each one's share of the mass
        // depends on how many are grounded.
        for (int i = 0; i < wheelCount; i++)
        {
            var w = (WheelCollider)colliders[wheels[i]];
            CastWheel(w);
            if (w.IsGrounded) bs[w.bodySlot].Wheels++;
        }
        for (int i = 0; i < wheelCount; i++) StepWheel((WheelCollider)colliders[wheels[i]], dt, ref wheelImpulses[i]);
        for (int i = 0; i < wheelCount; i++)
        {
            ref var wi = ref wheelImpulses[i];
            // Passed as side B with no side A, so the body receives the impulse and the ground
            // gets no reaction.
            if (wi.J != Vector3.Zero) ApplyImpulse(-1, wi.Slot, Vector3.Zero, wi.R, wi.J);
        }
    }

    void CastWheel(WheelCollider w)
    {
        var t = w.Transform;
        var mount = t.TransformPoint(w.Center);
        // The ray starts at the mount and runs down the full suspension travel plus the radius, to
        // where the tyre would touch when fully extended. The wheel's own body is ignored.
        float reach = MathF.Max(w.SuspensionDistance, 0f) + MathF.Max(w.Radius, 0f);
        w.IsGrounded = Cast(mount, -t.Up, reach, Physics.AllLayers, w.body, fresh: false, out var hit);
        w.GroundHit = hit;
    }

    void StepWheel(WheelCollider w, float dt, ref WheelImpulse result)
    {
        // Wheels are stepped only while they sit on a body.
        if (w.body is not { } body) return;
        ref var b = ref bs[w.bodySlot];
        float radius = MathF.Max(w.Radius, 0.01f);
        if (!w.IsGrounded || !b.Dynamic || b.Wheels == 0)
        {
            w.spin = (w.spin + w.Rpm * (MathF.PI * 2f / 60f) * dt) % (2f * MathF.PI);
            return;
        }
        var t = w.Transform;
        var hit = w.GroundHit;
        int grounded = b.Wheels;
        float reach = MathF.Max(w.SuspensionDistance, 0f) + MathF.Max(w.Radius, 0f);
        float share = body.SafeMass / grounded;
        float omega = 2f * MathF.PI * MathF.Max(w.SuspensionFrequency, 0.1f);
        float k = share * omega * omega;
        float damper = 2f * MathF.Max(w.DampingRatio, 0f) * MathF.Sqrt(k * share);
        var n = hit.Normal;
        var r = hit.Point - b.Com;
        var vp = b.V + Vector3.Cross(b.W, r);
        float compression = reach - hit.Distance;
        float load = MathF.Max(0f, k * compression - damper * Vector3.Dot(vp, n));
        var j = n * (load * dt);

        var heading = PortableMath.Multiply(t.Rotation, PortableMath.FromAxisAngle(Vector3.UnitY, w.SteerAngle * MathF.PI / 180f));
        var fwd = PortableMath.Rotate(Vector3.UnitZ, heading);
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() > 1e-8f)
        {
            fwd = Vector3.Normalize(fwd);
            var side = Vector3.Cross(n, fwd);
            float vf = Vector3.Dot(vp, fwd), vs = Vector3.Dot(vp, side);
            int slot = w.bodySlot;
            float massF = EffectiveMass(-1, slot, Vector3.Zero, r, fwd) / grounded;
            float massS = EffectiveMass(-1, slot, Vector3.Zero, r, side) / grounded;
            float maxLong = MathF.Max(w.ForwardFriction, 0f) * load * dt;
            float maxLat = MathF.Max(w.SidewaysFriction, 0f) * load * dt;

            float drive = w.MotorTorque / radius * dt;
            float brake = MathF.Max(w.BrakeTorque, 0f) / radius * dt;
            // The brake opposes the rolling that remains after the drive, but never reverses it.
            float afterDrive = vf + (massF > 0 ? drive / massF : 0f);
            float brakeImpulse = Math.Clamp(-afterDrive * massF, -brake, brake);
            float jf = Math.Clamp(drive + brakeImpulse, -maxLong, maxLong);
            float js = Math.Clamp(-vs * massS, -maxLat, maxLat);
            j += fwd * jf + side * js;
            w.Rpm = vf / radius * 60f / (2f * MathF.PI);
            w.spin = (w.spin + vf / radius * dt) % (2f * MathF.PI);
        }
        result = new WheelImpulse { Slot = w.bodySlot, R = r, J = j };
    }

    // ---- queries ----

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask) =>
        Cast(ray.Origin, ray.Direction, maxDistance, layerMask, null, fresh: true, out hit);

    /// <summary>Nearest non-trigger hit. <paramref name="fresh"/> reads transforms as they are now (outside a
    /// step); inside a step the step's shapes are used.</summary>
    bool Cast(Vector3 o, Vector3 d, float maxDist, int layerMask, RigidBody? ignore, bool fresh, out RaycastHit hit)
    {
        hit = default;
        // The negated comparison also rejects a NaN distance; an infinite one is allowed.
        if (!(maxDist > 0) || d.LengthSquared() < 1e-12f || float.IsNaN(o.X + o.Y + o.Z)) return false;
        float best = maxDist;
        bool found = false;
        WorldShape scratch = default;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsShape || c.IsTrigger) continue;
            if ((layerMask & (1 << (c.owner.Layer & 31))) == 0) continue;
            RigidBody? body;
            if (fresh)
            {
                if (c.removed || c.owner.destroyed || !c.Enabled || !c.owner.ActiveInHierarchy) continue;
                body = c.owner.GetComponentInParent<RigidBody>();
                // A static whose signature still matches can lend its cached shape; any other is
                // built into scratch, so a query leaves the stored shapes as the step made them.
                if (body == null && c.wasStaticLive && StaticSignature(c) == c.staticSignature) scratch = c.shape;
                else c.BuildShape(ref scratch);
            }
            else
            {
                if (!c.live) continue;
                body = c.body;
                scratch = c.shape;
            }
            if (ignore != null && body == ignore) continue;
            // Each hit shortens the reach for the rest, so the last one accepted is the nearest;
            // at equal distance the later collider in the list wins.
            if (RayTests.Hit(scratch, o, d, best, out float dist, out var normal) && dist <= best)
            {
                best = dist;
                found = true;
                hit = new RaycastHit { Point = o + d * dist, Normal = normal, Distance = dist, Collider = c };
            }
        }
        return found;
    }

    /// <summary>The nearest static solid collider below the point: the large ones and the grid cell under it, shapes as of the last step.</summary>
    internal bool StaticBelow(Vector3 point, float maxDist, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!(maxDist > 0) || float.IsNaN(point.X + point.Y + point.Z)) return false;
        float best = maxDist;
        bool found = false;
        if (staticsDirty)
        {
            // The grid is rebuilt by the next step (a query changes nothing); until then look at them all.
            for (int i = 0; i < colliders.Count; i++) Test(colliders[i], ref best, ref found, ref hit);
            return found;
        }
        for (int k = 0; k < largeCount; k++) Test(colliders[large[k]], ref best, ref found, ref hit);
        // A ray straight down never leaves its column, and statics are listed under each cell they
        // touch, so one cell is enough.
        ulong key = CellKey(Cell(point.X), Cell(point.Z));
        for (int g = LowerBound(key << 32); g < gridCount && (grid[g] >> 32) == key; g++)
            Test(colliders[(int)(grid[g] & 0xFFFFFFFF)], ref best, ref found, ref hit);
        return found;

        void Test(Collider c, ref float best, ref bool found, ref RaycastHit hit)
        {
            // Only colliders that were static in the last step hold a usable cached shape; those
            // removed or destroyed since then are passed over.
            if (!c.wasStaticLive || c.IsTrigger || c.removed || c.owner.destroyed) return;
            if ((layerMask & (1 << (c.owner.Layer & 31))) == 0) return;
            if (RayTests.Hit(c.shape, point, -Vector3.UnitY, best, out float dist, out var normal) && dist <= best)
            {
                best = dist;
                found = true;
                hit = new RaycastHit { Point = point - Vector3.UnitY * dist, Normal = normal, Distance = dist, Collider = c };
            }
        }
    }

    /// <summary>
    /// Searches in registration order, so the earliest registered terrain wins when several are
    /// active; null when there is none.
    /// </summary>
    internal Terrain? FirstActiveTerrain()
    {
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i] is Terrain t && !t.removed && !t.owner.destroyed && t.Enabled && t.owner.ActiveInHierarchy) return t;
        return null;
    }
}
