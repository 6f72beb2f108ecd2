/*
 * Checks which contact and trigger reports the physics engine gives, to whom, how often and in
 * what order. Each test builds a small scene with the fixture's helpers, puts a ReportRecorder on
 * the objects it listens to and advances the host. It then compares the recorded lines, such as
 * "enter SpeedUp", which name the event and the other object. Whole logs are mostly compared, so a
 * repeated or stray report fails as surely as a missing one. Recorders are attached before the
 * first step that could report, or the opening line would be lost.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform.Physics;

public class ReportTests : PhysicsFixture
{
    [Fact]
    public void KinematicBodyMovedByItsTransformEntersAndLeavesATrigger()
    {
        var pad = Box("SpeedUp", new Vector3(0, 0.5f, 5), new Vector3(2, 1, 1), trigger: true);
        var padLog = pad.Owner.AddComponent<ReportRecorder>();
        // The pad has no body, so the pair reports only because the runner has one, kinematic or
        // not.
        var runner = Runner("Girl", Vector3.Zero);
        runner.IsKinematic = true;
        var log = runner.Owner.AddComponent<ReportRecorder>();

        // The runner covers 100 × 0.1 = 10 units along z, while the pad spans only 4.5 to 5.5, so
        // it goes in and comes out again. It is inside for many steps, yet each side must log a
        // single enter.
        for (int i = 0; i < 100; i++)
        {
            runner.Transform.Position += new Vector3(0, 0, 0.1f);
            Host.Frames(1);
        }

        Assert.Equal(new[] { "enter SpeedUp", "exit SpeedUp" }, log.Log);
        Assert.Equal(new[] { "enter Girl", "exit Girl" }, padLog.Log);
    }

    [Fact]
    public void KinematicModelTurnedByItsParentReportsAndPushes()
    {
        // A turntable without a body carries a kinematic model round; a trigger and a resting ball sit on its path.
        Floor();
        var table = new SceneObject("Podium");
        var model = Runner("Model", Vector3.Zero);
        model.IsKinematic = true;
        model.Transform.SetParent(table.Transform);
        // The model's local position stays put from here on; only the parent's rotation moves it
        // in the world, on a circle of radius 3.
        model.Transform.LocalPosition = new Vector3(3, 0, 0);
        var log = model.Owner.AddComponent<ReportRecorder>();
        Box("Spot", new Vector3(0, 1, -3), new Vector3(1, 2, 1), trigger: true);
        var ball = Ball("Ball", new Vector3(-3, 0.5f, 0), 0.3f);
        var ballLog = ball.Owner.AddComponent<ReportRecorder>();

        for (int i = 0; i < 150; i++) // 90 degrees a second, for 3 seconds
        {
            // Each frame adds 1.8 degrees. A positive turn about y takes (3, 0, 0) to (0, 0, -3)
            // at i = 50, where the trigger is, and to (-3, 0, 0) at i = 100, where the ball rests.
            table.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.02f * MathF.PI / 2);
            Host.Frames(1);
        }

        // The model may also log its contact with the ball, so only the trigger's lines are
        // compared.
        Assert.Equal(new[] { "enter Spot", "exit Spot" }, log.Log.FindAll(l => l.Contains("Spot")));
        Assert.Equal("begin Model", ballLog.Log.Find(l => l.Contains("Model")));
        Assert.True(Vector3.Distance(ball.Transform.Position, new Vector3(-3, 0.5f, 0)) > 0.2f, "the ball was pushed");
    }

    [Fact]
    public void ContactBeginsOnceAndEndsOnceWithTheBodyAsOther()
    {
        // The ball's collider sits on a child; the body is on the root.
        var floor = Floor();
        var floorLog = floor.Owner.AddComponent<ReportRecorder>();
        var root = new SceneObject("BallRoot");
        root.Transform.Position = new Vector3(0, 2, 0);
        var body = root.AddComponent<RigidBody>();
        var child = new SceneObject("BallMesh");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<SphereCollider>();
        var rootLog = root.AddComponent<ReportRecorder>();
        var childLog = child.AddComponent<ReportRecorder>();

        // The ball lies on the floor for many steps of these three seconds, but a lasting contact
        // must not begin again.
        Host.Seconds(3f); // falls, lands, rests
        Assert.Equal(new[] { "begin Floor" }, rootLog.Log);
        Assert.Equal(new[] { "begin Floor" }, childLog.Log);
        // The floor is told of the object that carries the body, not of the child "BallMesh" whose
        // collider touches it.
        Assert.Equal(new[] { "begin BallRoot" }, floorLog.Log);
        Assert.Same(floor.Owner, rootLog.Others[0]);

        // Lifting the ball clear between two steps must end the contact in the very next one.
        body.Transform.Position = new Vector3(0, 5, 0);
        Host.Frames(1);
        Assert.Equal(new[] { "begin Floor", "end Floor" }, rootLog.Log);
        Assert.Equal(new[] { "begin BallRoot", "end BallRoot" }, floorLog.Log);
    }

    [Fact]
    public void ContactBetweenTwoBodiesReportsEachBodyToTheOther()
    {
        // With radius 0.5 each, the surfaces are 2 units apart, so at speed 2 they meet after
        // about one second. The other second lets them part, which the final "end B" needs.
        // Without gravity they stay on one line.
        var a = Ball("A", new Vector3(0, 0, 0), bounciness: 1f); a.UseGravity = false; a.Velocity = new Vector3(2, 0, 0);
        var b = Ball("B", new Vector3(3, 0, 0), bounciness: 1f); b.UseGravity = false;
        var logA = a.Owner.AddComponent<ReportRecorder>();
        var logB = b.Owner.AddComponent<ReportRecorder>();
        Host.Seconds(2f);
        Assert.Equal("begin B", logA.Log[0]);
        Assert.Equal("begin A", logB.Log[0]);
        // Equal masses, fully elastic: the speeds swap.
        Assert.Equal(0f, a.Velocity.X, 0.05f);
        Assert.Equal(2f, b.Velocity.X, 0.05f);
        Assert.Equal(new[] { "begin B", "end B" }, logA.Log);
    }

    /// <summary>
    /// The ways a collider can drop out of the simulation. The last two also silence the ball's own
    /// components.
    /// </summary>
    public enum Removal { DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    public void TakingAColliderAwayEndsItsPairs(Removal how)
    {
        var floor = Floor();
        var floorLog = floor.Owner.AddComponent<ReportRecorder>();
        // The zone overlaps the floor too, but neither has a body, so the floor's log holds the
        // ball alone.
        var zone = Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3), trigger: true);
        var zoneLog = zone.Owner.AddComponent<ReportRecorder>();
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        var ballLog = ball.Owner.AddComponent<ReportRecorder>();
        Host.Seconds(0.2f);
        Assert.Equal(new[] { "begin Ball" }, floorLog.Log);
        Assert.Equal(new[] { "enter Ball" }, zoneLog.Log);

        switch (how)
        {
            case Removal.DisableCollider: ball.GetComponent<SphereCollider>().Enabled = false; break;
            case Removal.DeactivateObject: ball.Owner.SetActive(false); break;
            case Removal.DestroyObject: Scene.Destroy(ball.Owner); break;
        }
        Host.Seconds(0.2f);

        // Whatever way the ball went, the side that stays behind must hear the end, or it would go
        // on counting something that is gone.
        Assert.Equal(new[] { "begin Ball", "end Ball" }, floorLog.Log);
        // With the collider disabled the ball's log has both openings and both endings, four
        // lines. Deactivated or destroyed, it keeps just the two openings.
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zoneLog.Log);
        // Its own components hear of it only while they are active.
        if (how == Removal.DisableCollider) Assert.Equal(4, ballLog.Log.Count);
        else Assert.Equal(2, ballLog.Log.Count);
    }

    // A ball lands on a trigger and a floor in one step and leaves both in one step. Reports come by
    // pair, the colliders by creation, whatever order the broad phase (a floor this large is tested
    // before the grid) or the table of touching pairs met them in.
    [Theory]
    [InlineData(true, "enter Zone", "begin Floor", "exit Zone", "end Floor")]
    [InlineData(false, "begin Floor", "enter Zone", "end Floor", "exit Zone")]
    public void ReportsOfOneStepComeInTheOrderOfTheirPairs(bool zoneFirst, params string[] expected)
    {
        // The ball is created first in both cases, so only the order of zone and floor can change
        // the expected lines. It starts touching both, which puts the two openings into one step.
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        var log = ball.Owner.AddComponent<ReportRecorder>();
        void Zone() => Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3), trigger: true);
        void BigFloor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        if (zoneFirst) { Zone(); BigFloor(); }
        else { BigFloor(); Zone(); }
        Host.Frames(1);
        // The first two expected lines belong to the step that opens the pairs, the last two to
        // the step that closes them.
        Assert.Equal(expected[..2], log.Log);
        ball.GetComponent<SphereCollider>().Enabled = false;
        Host.Frames(1);
        Assert.Equal(expected, log.Log);
        Assert.Equal(0, Host.Engine.Physics.Counts.pairs);
    }

    [Fact]
    public void AReloadForgetsPairsNoOneIsLeftToHearAndEndsTheOthersAsUsual()
    {
        // The scene's builder makes nothing, so after the load only the object marked to survive
        // is left.
        Host.Engine.RegisterScene(0, "Empty", static () => { });
        var keeper = Ball("Keeper", new Vector3(0, 0.5f, 0));
        var keeperLog = keeper.Owner.AddComponent<ReportRecorder>();
        Scene.DontDestroyOnLoad(keeper.Owner);
        Floor();
        Box("Pad", new Vector3(5, 0.5f, 0), Vector3.One, trigger: true);
        // The slider shares the pad's place and so enters it in the first step. It also touches
        // the floor, but a kinematic body against a static collider makes no pair, hence the count
        // of two below.
        var slider = Box("Slider", new Vector3(5, 0.5f, 0), Vector3.One).Owner.AddComponent<RigidBody>();
        slider.IsKinematic = true;
        Host.Frames(2);
        Assert.Equal(2, Host.Engine.Physics.Counts.pairs); // keeper on the floor, slider in the pad

        Host.Engine.LoadScene(0);
        // The slider and the pad went together: nobody hears their end. The keeper still does.
        Assert.Equal(1, Host.Engine.Physics.Counts.pairs);
        // The keeper's pair outlives its floor until this step, which delivers the end and drops
        // the pair.
        Host.Frames(1);
        Assert.Equal(new[] { "begin Floor", "end Floor" }, keeperLog.Log);
        Assert.Equal(0, Host.Engine.Physics.Counts.pairs);
    }

    [Fact]
    public void NothingIsReportedWithoutABodyOrBetweenKinematicAndStatic()
    {
        var wall = Box("Wall", Vector3.Zero, Vector3.One);
        var log = wall.Owner.AddComponent<ReportRecorder>();
        Box("StaticTrigger", Vector3.Zero, Vector3.One, trigger: true);
        // This box overlaps both the wall and the trigger. The wall must stay silent even so, as
        // neither side of that pair can be pushed.
        var kin = Box("Kinematic", Vector3.Zero, Vector3.One).Owner.AddComponent<RigidBody>();
        kin.IsKinematic = true;
        var kinLog = kin.Owner.AddComponent<ReportRecorder>();
        Host.Frames(5);
        Assert.Empty(log.Log);
        Assert.Equal(new[] { "enter StaticTrigger" }, kinLog.Log); // a trigger with a body does report
    }

    [Fact]
    public void CarriedBodyDoesNotCollideWithItsCarrier()
    {
        Floor();
        var carrier = Runner("Player", Vector3.Zero);
        var carried = Runner("Girl", Vector3.Zero);
        carried.IsKinematic = true;
        carried.Transform.SetParent(carrier.Transform);
        // The offset makes the two capsules overlap deeply. If the pair were solved, the carrier
        // would be pushed aside along x, which the last check rules out.
        carried.Transform.LocalPosition = new Vector3(0.2f, 0.5f, 0);
        var log = carrier.Owner.AddComponent<ReportRecorder>();
        Host.Seconds(0.5f);
        Assert.Equal(new[] { "begin Floor" }, log.Log);
        Assert.Equal(0f, carrier.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void FailingHandlerIsLoggedAndOthersStillHear()
    {
        Floor();
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        ball.Owner.AddComponent<Thrower>();
        var log = ball.Owner.AddComponent<ReportRecorder>();
        // An exception that got out of the handler would end the test here, before the recorder is
        // looked at.
        Host.Frames(3);
        Assert.Equal(new[] { "begin Floor" }, log.Log);
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Text.Contains("contact handler fault"));
    }

    sealed class Thrower : Component
    {
        protected internal override void OnContactBegin(Contact contact) => throw new InvalidOperationException("contact handler fault");
    }
}
