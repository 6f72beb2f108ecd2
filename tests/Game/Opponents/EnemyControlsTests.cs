/*
 * Checks how the opponents run, are boosted, knocked back, thrown, killed and brought back. Tests
 * call Restart0 to Restart4, the contact handler of the opponent with that index, and pass a
 * tagged object in place of a real collision; the tag decides what happens. Then they step the
 * host to let timers run. The arrays of f.Enemies share their index with f.Opponent, so slot 2 of
 * each belongs to Opponent(2). Many waits end just before or just after a timer's limit, so a
 * changed duration shows up here.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Game.Opponents;

public class EnemyControlsTests
{
    static LevelFixture Race()
    {
        var f = new LevelFixture().Load();
        f.StartRace();
        // A moving player could leave an opponent behind and bring in the catch-up factor where a
        // test expects none.
        f.Player.Speed = 0f; // the player stands still at her start
        return f;
    }

    /// <summary>How far opponent <paramref name="i"/> runs in one frame, in units of her base step.</summary>
    static float StepFactor(LevelFixture f, int i)
    {
        var girl = f.Opponent(i);
        var at = girl.Position;
        f.Host.Frames(1);
        // Speeds are per second and a frame lasts a sixtieth: at speed 6 the base step is 0.1, so
        // a move of 0.15 gives 1.5.
        return (girl.Position.Z - at.Z) / (f.Enemies.GirlsSpeeds[i] / 60f);
    }

    /// <summary>
    /// The two factors multiply: 1.3 for being behind times 1.5 for the boost gives 1.95.
    /// </summary>
    [Theory]
    [InlineData(-1f, true, 1.95f)]
    [InlineData(-1f, false, 1.3f)]
    [InlineData(1f, true, 1.5f)]
    [InlineData(1f, false, 1f)]
    [InlineData(0f, false, 1f)] // level with the player: no catch-up
    public void BehindThePlayerAndBoostedShePicksUpSpeed(float dz, bool boosted, float factor)
    {
        using var f = Race();
        var girl = f.Opponent(0);
        girl.Position = new Vector3(girl.Position.X, girl.Position.Y, f.PlayerModel.Position.Z + dz);
        if (boosted) f.Enemies.Restart0(LevelFixture.Tagged("Pad", "SpeedUp"));
        Assert.Equal(factor, StepFactor(f, 0), 3);
    }

    [Fact]
    public void ASecondPadRestartsTheBoostRatherThanAddingToIt()
    {
        using var f = Race();
        var pad = LevelFixture.Tagged("Pad", "SpeedUp");
        f.Opponent(1).Position += new Vector3(0, 0, 50); // ahead: no catch-up
        f.Enemies.Restart1(pad);
        f.Host.Seconds(1f);
        f.Enemies.Restart1(pad);
        // The boost lasts 1.5 seconds. Had the second pad been ignored, it would be over by now;
        // had it added its time, about 2 seconds would have remained at the second pad and the
        // last check below would still see 1.5.
        f.Host.Seconds(1.4f);
        Assert.Equal(1.5f, StepFactor(f, 1), 3);
        f.Host.Seconds(0.1f);
        Assert.Equal(1f, StepFactor(f, 1), 3);
    }

    [Fact]
    public void DownOpponentStandsAndHerBoostWaits()
    {
        using var f = Race();
        f.Enemies.Restart2(LevelFixture.Tagged("Pad", "SpeedUp"));
        f.Enemies.GirlsDead[2] = true;
        var at = f.Opponent(2).Position;
        // Longer than the whole boost, so a timer still at 1.5 shows that it does not run while
        // she is down.
        f.Host.Seconds(2f);
        Assert.Equal(at, f.Opponent(2).Position);
        Assert.Equal(1.5f, f.Enemies.BoostTimers[2]);
    }

    [Fact]
    public void RunnersFaceTheTrackAgainEveryFrame()
    {
        using var f = Race();
        f.Opponent(3).Rotation = MathUtil.FromEuler(0, 40, 0);
        f.Host.Frames(2);
        Assert.Equal(Quaternion.Identity, f.Opponent(3).Rotation);
    }

    [Fact]
    public void CrossingTheFinishWhileRunningTakesHerOutOfTheRace()
    {
        using var f = Race();
        var finish = LevelFixture.Tagged("Finish line", "Finish", new Vector3(0, 0, 20));
        // She is on her feet, so the finish moves her away within the call, without the death and
        // restart that a thrown opponent goes through.
        f.Enemies.Restart4(finish);
        Assert.Equal(new Vector3(0, -100, 0), f.Opponent(4).Position);
        f.Host.Seconds(3f);
        Assert.True(f.Opponent(4).Position.Y <= -100f); // still moved forward, never brought back
        Assert.False(f.Enemies.GirlsDead[4]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThrownAcrossTheFinishSheDiesAndRestartsUnlessTheLevelClosed(bool closeLevel)
    {
        using var f = Race();
        var girl = f.Opponent(1);
        var start = f.Enemies.GirlsStartPoses[1];
        // Being down is what makes the finish deadly in this test.
        f.Enemies.Drop(girl);
        f.Host.Seconds(0.3f); // thrown, still down
        Assert.True(f.Enemies.Deadly(girl));
        f.Enemies.Restart1(LevelFixture.Tagged("Finish line", "Finish"));
        Assert.True(f.Enemies.GirlsAnim[1].IsTriggerSet("Death"));
        Assert.True(f.Enemies.Rigids[1].IsKinematic);
        Assert.False(girl.GetComponent<CapsuleCollider>().Enabled);
        // Set while she is dying, before her restart is due.
        if (closeLevel) f.Game.GameOver = true;

        // The throw's own timer ends first and clears the flag; the dying body stays put until its restart.
        f.Host.Seconds(1.3f);
        Assert.False(f.Enemies.GirlsDead[1]);
        Assert.True(f.Enemies.Rigids[1].IsKinematic);
        f.Enemies.Rigids[1].Velocity = Vector3.Zero;

        f.Host.Seconds(0.25f);
        if (closeLevel)
        {
            // In a closed level the restart does not happen: the body stays kinematic and its
            // collider off.
            Assert.True(f.Enemies.Rigids[1].IsKinematic);
            Assert.False(girl.GetComponent<CapsuleCollider>().Enabled);
            return;
        }
        Assert.False(f.Enemies.GirlsDead[1]);
        Assert.False(f.Enemies.Rigids[1].IsKinematic);
        Assert.True(girl.GetComponent<CapsuleCollider>().Enabled);
        Assert.True(f.Enemies.GirlsAnim[1].GetBool("Run"));
        Assert.InRange(f.Enemies.GirlsAnim[1].GetInteger("Dance"), 0, 5);
        // The margin allows for the few frames she may have run since the restart.
        Assert.InRange(Vector3.Distance(start, girl.Position), 0f, 0.2f);
    }

    [Fact]
    public void GrabbedOpponentIsDownForOneAndAHalfSeconds()
    {
        using var f = Race();
        var girl = f.Opponent(0);
        // Must be set before Drop, which uses it as her local position in the hand.
        f.Enemies.DropOffset = new Vector3(0, 0.1f, 0.2f);
        f.Enemies.Drop(girl);
        Assert.True(f.Enemies.Deadly(girl));
        Assert.Equal("RightHand", girl.Parent.Name);
        Assert.Equal(new Vector3(0, 0.1f, 0.2f), girl.LocalPosition);
        Assert.True(f.Enemies.Rigids[0].IsKinematic);
        Assert.True(f.Enemies.GirlsAnim[0].IsTriggerSet("Drop"));

        // By now the hand has let go: she has no parent, and physics moves her with the velocity
        // of the throw.
        f.Host.Seconds(0.22f);
        Assert.Null(girl.Parent);
        Assert.False(f.Enemies.Rigids[0].IsKinematic);
        var v = f.Enemies.Rigids[0].Velocity;
        Assert.Equal(1f, v.Y, 1);
        Assert.True(f.Enemies.Deadly(girl));

        // About 1.42 seconds after the grab she is still down; the next wait brings it to about
        // 1.57, past the limit.
        f.Host.Seconds(1.2f);
        Assert.True(f.Enemies.Deadly(girl));
        f.Host.Seconds(0.15f);
        Assert.False(f.Enemies.Deadly(girl));
        Assert.False(f.Enemies.Deadly(f.PlayerModel)); // not an opponent
    }

    [Fact]
    public void ObstacleKnocksHerBackFromItsCentre()
    {
        using var f = Race();
        var girl = f.Opponent(2);
        f.Enemies.Rigids[2].Velocity = new Vector3(0, 0, 3);
        f.Enemies.Restart2(LevelFixture.Tagged("Barrier", "Obstacle", girl.Position + new Vector3(0, 0, 2)));
        // The knock replaces her velocity: added to the 3 she had, it would have left -2.
        Assert.Equal(new Vector3(0, 0, -5), f.Enemies.Rigids[2].Velocity);
    }

    [Fact]
    public void BallReportedTwiceCreditsLikesBothTimesButDressesOnce()
    {
        using var f = Race();
        var ball = f.RaceBall(LevelFixture.HatItem);
        f.Enemies.Restart0(ball.Transform);
        f.Enemies.Restart1(ball.Transform); // a second opponent in the same frame
        f.Enemies.Restart1(ball.Transform); // and again as a trigger
        f.Host.Frames(1);

        // A leader entry keeps its likes in the field Time.
        float Likes(int i) => f.Board.Leaders.Find(l => l.Transf == f.Opponent(i)).Time;
        Assert.InRange(Likes(0), 1.001f, 3.004f);
        // The bounds are twice those of Opponent(0), because she reported the ball twice.
        Assert.InRange(Likes(1), 2.002f, 6.008f);
        Assert.Single(My.FindChildrenByTag(f.Opponent(0), "Item"));
        Assert.Empty(My.FindChildrenByTag(f.Opponent(1), "Item"));
        Assert.Same(f.Opponent(1), ball.TargetObj);
        // Hits on opponents leave the player's stock alone.
        Assert.Empty(f.Cannon.PlayerItems);
    }

    [Fact]
    public void RestartEnemyBringsHerBackAtOnceWithoutTouchingTheDownFlag()
    {
        using var f = Race();
        var girl = f.Opponent(3);
        // Sends her far below the track first, so that standing at the start pose proves the
        // return.
        f.Enemies.Restart3(LevelFixture.Tagged("Finish line", "Finish"));
        f.Enemies.GirlsDead[3] = true;
        f.Enemies.Rigids[3].IsKinematic = true;
        // Works within the call; no frame runs before the asserts.
        f.Enemies.RestartEnemy(girl);
        Assert.Equal(f.Enemies.GirlsStartPoses[3], girl.Position);
        Assert.False(f.Enemies.Rigids[3].IsKinematic);
        Assert.True(f.Enemies.GirlsAnim[3].IsTriggerSet("Restart"));
        Assert.True(f.Enemies.GirlsDead[3]);
        f.Enemies.RestartEnemy(LevelFixture.Tagged("Stranger", "Player")); // not registered: nothing
    }

    [Fact]
    public void OtherTagsChangeNothing()
    {
        using var f = Race();
        var girl = f.Opponent(0);
        var at = girl.Position;
        f.Enemies.Restart0(LevelFixture.Tagged("Floor", "Untagged"));
        f.Enemies.Restart0(null);
        // No frame has run, so a difference could only come from the two calls, one of which
        // passes null.
        Assert.Equal(at, girl.Position);
        Assert.Equal(Vector3.Zero, f.Enemies.Rigids[0].Velocity);
        Assert.Equal(0f, f.Enemies.BoostTimers[0], 2);
    }
}
