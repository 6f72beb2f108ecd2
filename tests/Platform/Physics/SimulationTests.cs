/*
 * Runs whole scenes through the physics simulation and checks where the bodies end up and how fast
 * they still move. The tests place objects with the fixture's helpers, set velocities or
 * transforms between steps as game code would, and advance the host by frames or seconds. A step
 * lasts 0.02 s, so 50 frames make a second. Resting bodies are judged with tolerances, while the
 * island test compares two engines exactly. Bad numbers are tried in a class of their own, and
 * Tolerance at the end compares vectors for these and other physics tests.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform.Physics;

public class SimulationTests : PhysicsFixture
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    public void BallDroppedOnAFloorComesToRestOnIt(float bounciness)
    {
        Floor();
        var ball = Ball("Ball", new Vector3(0, 3, 0), 0.5f, bounciness);
        // Highest upward speed seen after any step. The centre falls 2.5 units and lands at about
        // 7 units/s, so a bounciness of 0.6 gives about 4.2 back, well over the 2 asked for.
        float maxUp = 0;
        for (int i = 0; i < 250; i++) { Host.Frames(1); maxUp = MathF.Max(maxUp, ball.Velocity.Y); }

        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
        Assert.True(ball.Velocity.Length() < 0.05f, $"still moving at {ball.Velocity}");
        if (bounciness > 0) Assert.True(maxUp > 2f, "a bouncy ball bounces");
        else Assert.True(maxUp < 0.5f, "a dead ball does not");
    }

    [Fact]
    public void KnockedBackRunnerSlidesAndStops()
    {
        Floor();
        var runner = Runner("Girl", Vector3.Zero);
        Host.Seconds(0.5f);
        Assert.Equal(0f, runner.Transform.Position.Y, 0.02f);

        runner.Velocity = new Vector3(0, 0, -5);
        // Friction of 0.4 slows the runner by about 3.9 units/s², so it stops after some 1.3 s and
        // 25 / (2 × 3.9) = 3.2 units. The rest of the time shows that it stays stopped.
        Host.Seconds(3f);

        float z = runner.Transform.Position.Z;
        Assert.InRange(z, -5f, -2f); // friction 0.4: about 3.2 units
        Assert.True(runner.Velocity.Length() < 0.01f, $"still sliding at {runner.Velocity}");
        Assert.Equal(0f, runner.Transform.Position.Y, 0.02f);
        // There is no tolerance here: the knock must not turn the runner at all.
        Assert.Equal(Quaternion.Identity, runner.Transform.Rotation);
    }

    [Fact]
    public void BallGivenSpeedOnAFloorRollsInsteadOfSliding()
    {
        Floor();
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        Host.Frames(5);
        // The ball gets speed but no spin, so it slides at first, and friction at the floor has to
        // turn part of the speed into rolling.
        ball.Velocity = new Vector3(3, 0, 0);
        Host.Seconds(1f);

        // Rolling toward +x spins about −z at v / r.
        Assert.True(ball.Velocity.X > 1f);
        // At 2 units/s and radius 0.5 the spin must be −4 radians/s; a ball that still slid would
        // spin more slowly.
        Assert.Equal(-ball.Velocity.X / 0.5f, ball.AngularVelocity.Z, 0.2f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(25f, 1)]   // lands on an edge and tips flat
    [InlineData(0f, 3)]    // a short stack
    public void CratesSettleFlatOnAFloor(float tiltDegrees, int count)
    {
        Floor();
        var crates = new List<RigidBody>();
        for (int i = 0; i < count; i++)
        {
            // The centres start at 0.6, 1.65 and 2.7, so each crate has a small gap to close, and
            // should settle at 0.5, 1.5 and 2.5.
            var c = Box("Crate" + i, new Vector3(0, 0.6f + i * 1.05f, 0), Vector3.One).Owner.AddComponent<RigidBody>();
            c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180f);
            crates.Add(c);
        }
        Host.Seconds(3f);
        // A stack trembles in place by a few centimetres a second (boxes meet at their corners), so its
        // rest is judged over the fourth second: each crate stays where it lies, flat, and slow.
        var before = crates.ConvertAll(c => c.Transform.Position);
        var speed = new float[count];
        for (int f = 0; f < 50; f++)
        {
            Host.Frames(1);
            // Each frame adds a fiftieth of the speed, so the sum is the mean over the second and
            // one brief tremor does not fail the test.
            for (int i = 0; i < count; i++) speed[i] += crates[i].Velocity.Length() / 50;
        }
        for (int i = 0; i < count; i++)
        {
            var t = crates[i].Transform;
            Assert.Equal(0.5f + i, t.Position.Y, 0.05f);
            // A crate tipped by a quarter turn about z also lies flat; then its right axis is the
            // vertical one. A value of 0.999 allows about 2.6 degrees of tilt.
            Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.999f || MathF.Abs(Vector3.Dot(t.Right, Vector3.UnitY)) > 0.999f, $"crate {i} tilted: up {t.Up}");
            Assert.True(Vector3.Distance(before[i], t.Position) < 0.02f, $"crate {i} went from {before[i]} to {t.Position}");
            Assert.True(speed[i] < 0.1f, $"crate {i} moving at {speed[i]} on average");
        }
    }

    [Fact]
    public void PileOfMixedBodiesInAPitSettlesWithoutEscaping()
    {
        Floor();
        // The walls' inner faces are at ±2 and their tops at 4.
        Box("WallW", new Vector3(-2.1f, 2, 0), new Vector3(0.2f, 4, 4));
        Box("WallE", new Vector3(2.1f, 2, 0), new Vector3(0.2f, 4, 4));
        Box("WallS", new Vector3(0, 2, -2.1f), new Vector3(4, 4, 0.2f));
        Box("WallN", new Vector3(0, 2, 2.1f), new Vector3(4, 4, 0.2f));
        // The fixed seed gives the same pile in every run.
        var rng = new Random(3);
        var all = new List<RigidBody>();
        for (int i = 0; i < 30; i++)
        {
            // Starting heights run from 1 to 15.5, so many bodies drop in from above the walls,
            // but always within 1.5 of the middle.
            var p = new Vector3(rng.NextSingle() * 3 - 1.5f, 1 + i * 0.5f, rng.NextSingle() * 3 - 1.5f);
            RigidBody rb = (i % 3) switch
            {
                0 => Ball("Ball" + i, p, 0.2f + rng.NextSingle() * 0.2f, 0.4f),
                1 => Runner("Girl" + i, p),
                _ => Box("Crate" + i, p, new Vector3(0.5f)).Owner.AddComponent<RigidBody>(),
            };
            // The shorter capsule has its centre at half its height, which keeps its lower end at
            // the object's origin.
            if (i % 3 == 1) { var cap = rb.Owner.GetComponent<CapsuleCollider>(); cap.Height = 1f; cap.Center = new Vector3(0, 0.5f, 0); }
            all.Add(rb);
        }
        Host.Seconds(8f);
        foreach (var rb in all)
        {
            var p = rb.Transform.Position;
            // The centre must be within the walls' inner faces and not under the floor. The upper
            // limit of 8 also catches a body that never came down.
            Assert.True(MathF.Abs(p.X) < 2f && MathF.Abs(p.Z) < 2f && p.Y > -0.05f && p.Y < 8f, $"{rb.Owner.Name} at {p}");
            Assert.True(rb.Velocity.Length() < 0.5f, $"{rb.Owner.Name} moving at {rb.Velocity}");
        }
    }

    // The solver works island by island and stops an island whose pass pushed nothing: the very same
    // numbers as every pass over every contact. Two piles, a lone ball and a kinematic pusher that touches
    // both piles (it joins no islands: nothing moves it).
    [Fact]
    public void IslandsComeOutBitForBitAsEveryPassOverEveryContact()
    {
        // This pile has to be built before the second host exists, because the helpers build into
        // the engine made last.
        var islands = Pile();
        using var plain = new HeadlessHost { Step = 0.02f };
        // Set before the first step, so that the reference engine works without the shortcut from
        // start to end.
        plain.Engine.Physics.PlainPasses = true;
        var reference = Pile();
        for (int frame = 0; frame < 200; frame++)
        {
            // Both engines advance one frame at a time, so a failure names the first frame at
            // which they part.
            Host.Frames(1);
            plain.Frames(1);
            for (int i = 0; i < islands.Count; i++)
            {
                // The comparison is exact: a small difference would grow with each contact, and a
                // tolerance would hide where it began.
                Assert.True(islands[i].Transform.Position.Equals(reference[i].Transform.Position) && islands[i].Velocity.Equals(reference[i].Velocity)
                    && islands[i].AngularVelocity.Equals(reference[i].AngularVelocity), $"{islands[i].Owner.Name} differs at frame {frame}");
            }
        }

        // Built in the engine made last.
        static List<RigidBody> Pile()
        {
            Floor();
            // Seeded anew in each call, so both engines get the same places in the same order.
            var rng = new Random(5);
            var all = new List<RigidBody>();
            foreach (float x in new[] { -3f, 3f })
                for (int i = 0; i < 12; i++)
                {
                    var p = new Vector3(x + rng.NextSingle() - 0.5f, 0.6f + i * 0.55f, rng.NextSingle() - 0.5f);
                    all.Add(i % 2 == 0 ? Ball("Ball" + x + i, p, 0.25f, 0.3f) : Box("Crate" + x + i, p, new Vector3(0.5f)).Owner.AddComponent<RigidBody>());
                }
            // Far from both piles, so it has no contact but the floor's and forms an island by
            // itself.
            all.Add(Ball("Lone", new Vector3(0, 2f, 8f)));
            // At 9 units wide it spans x from −4.5 to 4.5 and reaches the piles at −3 and 3. Sweep
            // moves it 4 units in 200 steps, so it pushes through where they stand.
            var pusher = Box("Pusher", new Vector3(0, 0.5f, -1.5f), new Vector3(9, 1, 0.5f)).Owner.AddComponent<RigidBody>();
            pusher.IsKinematic = true;
            pusher.Owner.AddComponent<Sweep>();
            return all;
        }
    }

    sealed class Sweep : Component
    {
        /// <summary>
        /// Moves in the physics step, not between frames, at 0.02 units a step or one unit a
        /// second.
        /// </summary>
        protected internal override void OnPhysicsStep() => Transform.Position += new Vector3(0, 0, 0.02f);
    }

    [Fact]
    public void TeleportedBodyContinuesFromItsNewPlace()
    {
        Floor();
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        Host.Seconds(0.5f);
        // The ball was at rest, so it should stay exactly where it is put; a position remembered
        // from the last step would pull it back.
        ball.Transform.Position = new Vector3(10, 0.5f, 5);
        Host.Seconds(0.5f);
        Assert.Equal(new Vector3(10, 0.5f, 5), ball.Transform.Position, new Tolerance(0.02f));
    }

    [Fact]
    public void FastBallDoesNotPassThroughAThinWall()
    {
        Box("Wall", new Vector3(0, 1, 5), new Vector3(10, 4, 0.1f));
        var ball = Ball("Ball", new Vector3(0, 1, 0), 0.2f, 0.5f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0, 0, 40); // 0.8 units a step
        // The ball's front touches the wall when its centre is at 4.75, in the sixth step.
        // Unstopped it would be at 16 after twenty, so the checks tell a rebound from a pass.
        Host.Frames(20);
        Assert.True(ball.Transform.Position.Z < 5f, $"ball at {ball.Transform.Position}");
        Assert.True(ball.Velocity.Z < 0, "it bounced back");
    }

    [Fact]
    public void KinematicBodyPushesADynamicOneAndIsNotMovedBack()
    {
        Floor();
        var ball = Ball("Ball", new Vector3(0, 0.5f, 2));
        var pusher = Box("Pusher", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 1)).Owner.AddComponent<RigidBody>();
        pusher.IsKinematic = true;
        for (int i = 0; i < 50; i++)
        {
            pusher.Transform.Position += new Vector3(0, 0, 0.05f); // 2.5 units/s
            Host.Frames(1);
        }
        // The tolerance covers only the rounding of fifty additions; any push back from the ball
        // would show.
        Assert.Equal(2.5f, pusher.Transform.Position.Z, 0.001f);
        // The pusher's front face ends at 3, so a ball of radius 0.5 must have its centre at about
        // 3.5. The limit leaves 0.1 for overlap.
        Assert.True(ball.Transform.Position.Z > 3.4f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void StaticColliderMovedByCodeIsSeenAtTheNextStep()
    {
        var floor = Floor();
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        Host.Seconds(0.3f);
        floor.Transform.Position = new Vector3(0, -10.5f, 0); // the ground drops away
        // Half a second of free fall is about 1.2 units, enough to show that the ball no longer
        // rests on the old floor.
        Host.Seconds(0.5f);
        Assert.True(ball.Transform.Position.Y < -0.5f);
        Host.Seconds(2f);
        // The floor's top is now at −10, so the ball rests with its centre half a unit above.
        Assert.Equal(-9.5f, ball.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void GravityDragAndCentreOfMass()
    {
        // Bodies without colliders still fall, and nothing can stop them.
        var free = new SceneObject("Free").AddComponent<RigidBody>();
        var dragged = new SceneObject("Dragged").AddComponent<RigidBody>();
        dragged.Drag = 5f;
        Host.Seconds(1f);
        Assert.Equal(-9.81f, free.Velocity.Y, 0.05f);
        // The exact fall is 4.905 units, but adding it up in steps of 0.02 s can be off by about
        // 0.1, hence the wider tolerance.
        Assert.Equal(-4.9f, free.Transform.Position.Y, 0.15f);
        Assert.True(dragged.Velocity.Y > -2.5f, "drag limits the fall");

        // Spinning about an offset centre of mass moves the origin around it.
        var spun = new SceneObject("Spun").AddComponent<RigidBody>();
        spun.UseGravity = false;
        // Without angular drag the spin keeps its speed, so one second is exactly half a turn.
        spun.AngularDrag = 0;
        spun.CenterOfMass = new Vector3(1, 0, 0);
        spun.AngularVelocity = new Vector3(0, MathF.PI, 0); // half a turn per second
        Host.Seconds(1f);
        // The centre of mass stays at (1, 0, 0), and half a turn carries the origin from one side
        // of it to the other.
        Assert.Equal(new Vector3(2, 0, 0), spun.Transform.Position, new Tolerance(0.05f));
    }
}

public class SimulationInputTests : PhysicsFixture
{
    [Fact]
    public void NotANumberIsReportedAndKeptAwayFromOtherBodies()
    {
        Floor();
        var bad = Ball("Bad", new Vector3(0, 0.5f, 0));
        var lost = Ball("Lost", new Vector3(3, 0.5f, 0));
        // Only 0.05 from the bad ball's surface, so a bad number that spread through a contact
        // would soon show here.
        var good = Ball("Good", new Vector3(1.05f, 0.5f, 0));
        bad.Velocity = new Vector3(float.NaN, 0, 0);
        lost.Transform.Position = new Vector3(float.PositiveInfinity, 0, 0);
        bad.Mass = float.NaN;
        Host.Seconds(0.5f);

        // The bad velocity is replaced by zero, and the ball goes on resting where it was.
        Assert.Equal(Vector3.Zero, bad.Velocity, new Tolerance(0.01f));
        Assert.Equal(new Vector3(0, 0.5f, 0), bad.Transform.Position, new Tolerance(0.02f));
        Assert.Equal(new Vector3(1.05f, 0.5f, 0), good.Transform.Position, new Tolerance(0.02f));
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Text.Contains("Bad") && l.Text.Contains("not a number"));
        // An infinite position is not replaced: the body is skipped until its transform holds a
        // usable one again.
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Text.Contains("Lost") && l.Text.Contains("left out"));

        lost.Transform.Position = new Vector3(5, 0.5f, 0); // moved back: simulated again
        Host.Seconds(0.5f);
        Assert.Equal(0.5f, lost.Transform.Position.Y, 0.02f);
    }
}

/// <summary>Compares vectors component-wise.</summary>
public sealed class Tolerance : IEqualityComparer<Vector3>
{
    readonly float eps;
    public Tolerance(float eps) { this.eps = eps; }
    /// <summary>
    /// Each axis may differ by eps, limits included, so the distance between two equal vectors can
    /// be greater than eps. A NaN component compares false and never matches.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
    /// ensures that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
