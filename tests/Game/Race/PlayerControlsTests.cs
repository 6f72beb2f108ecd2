/*
 * Drives the player through the race and checks registration, steering, boost pads, obstacles,
 * contact with opponents, falls, throws and restart. Most tests start from Race, which loads a
 * level and runs it up to GameRun, then call handlers such as Touch and SpeedUp directly with
 * tagged objects in place of real collisions. Timed behaviour starts through StartRoutine and
 * needs host frames to go on. The Dead flag, the cannon's PlayerItems, the Enemies lists and the
 * King are the shared state that most checks read.
 */
using System.Numerics;
using Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Game.Race;

public class PlayerControlsTests
{
    static LevelFixture Race(int seed = 7)
    {
        var f = new LevelFixture(seed).Load();
        f.StartRace();
        return f;
    }

    /// <summary>
    /// Brings yaw into the range -180 to 180, so a left turn of 15 degrees reads as -15 and not
    /// 345.
    /// </summary>
    static float Yaw(Transform t) { float y = t.EulerAngles.Y; return y > 180 ? y - 360 : y; }

    [Fact]
    public void RaceStartRegistersTheFiveOpponentsThenAppendsThePlayer()
    {
        using var f = Race();
        var e = f.Enemies;
        // The first tagged object is the player's model, so skipping it leaves the opponents in
        // spawn order.
        var opponents = Scene.FindAllWithTag("Player").Skip(1).Select(o => o.Transform).ToList();

        // The player comes last in Girls, while the parallel lists checked below have five
        // entries, so index 5 is valid in Girls but not in those.
        Assert.Equal(opponents.Append(f.PlayerModel), e.Girls);
        Assert.Equal(5, e.GirlsSpeeds.Count);
        Assert.All(e.GirlsSpeeds, s => Assert.InRange(s, 0.65f * f.Player.Speed, 0.8f * f.Player.Speed));
        Assert.Equal(opponents.Select(o => o.Position), e.GirlsStartPoses);
        Assert.Equal(new bool[5], e.GirlsDead);
        Assert.Equal(opponents.Select(o => o.GetComponentInChildren<Animator>()), e.GirlsAnim);
        Assert.Equal(opponents.Select(o => o.GetComponent<RigidBody>()), e.Rigids);
        Assert.All(e.GirlsAnim, a => Assert.True(a.GetBool("Run")));
        // The leaderboard saw the five opponents only, then the player as YOU.
        Assert.Equal(6, f.Board.Leaders.Count);
        Assert.Single(f.Board.Leaders, l => l.name == "YOU" && l.Transf == f.PlayerModel);

        Assert.True(f.Game.Wind.ActiveSelf);
        Assert.Same(f.PlayerModel.GetComponentInChildren<Animator>(), f.Game.Anim);
        Assert.True(f.Game.Anim.GetBool("Run"));
        // Compared to one decimal only, because the runner may already have moved slightly since
        // the start position was recorded.
        Assert.Equal(f.PlayerModel.Position.Z, f.Player.StartPos.Z, 1);
        Assert.NotNull(f.Player.KingText);
        Assert.NotNull(f.Player.CannonAnim);
    }

    [Theory]
    [InlineData(300, 30)]
    [InlineData(-150, -15)]
    [InlineData(600, 60)]
    [InlineData(700, 60)]
    [InlineData(-700, -60)]
    public void HeadingFollowsTheDragFromTheTouchDownPointClampedAtSixty(float dx, float yaw)
    {
        using var f = Race();
        var model = f.PlayerModel;
        // Starts from a turned model, so that the snap to 0 at touch-down can be seen.
        model.Rotation = MathUtil.FromEuler(0, 25, 0);
        f.Host.Input.PointerDown(new Vector2(400, 900));
        f.Host.Frames(1);
        Assert.Equal(0f, Yaw(model), 2); // snaps straight ahead at touch-down

        f.Host.Input.PointerMove(new Vector2(400 + dx, 900));
        f.Host.Frames(1);
        // Ten units of horizontal drag make one degree: 300 gives 30, while 700 would give 70 and
        // is held at 60.
        Assert.Equal(yaw, Yaw(model), 2);
    }

    [Fact]
    public void LiftingTheFingerKeepsTheHeadingAndZeroesTheSpin()
    {
        using var f = Race();
        var model = f.PlayerModel;
        // A drag of 200 to the right leaves a heading of 20 degrees, which must outlast the
        // release.
        f.Host.Drag(new Vector2(400, 900), new Vector2(600, 900), 4);
        f.Host.Release();
        var rb = model.GetComponent<RigidBody>();
        rb.AngularVelocity = new Vector3(0, 3, 0);
        var before = model.Position;
        f.Host.Frames(1);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(20f, Yaw(model), 2);
        var step = model.Position - before;
        // The direction actually travelled must match the heading, so the sideways to forward
        // ratio is tan 20°, about 0.364.
        Assert.Equal(MathF.Tan(20 * MathF.PI / 180), step.X / step.Z, 3);
    }

    [Fact]
    public void BoostDoublesTheRunFor1Point5SecondsFromTheLastPad()
    {
        using var f = Race();
        var model = f.PlayerModel;
        var pad = LevelFixture.Tagged("Pad", "SpeedUp", new Vector3(5, 0, 0));
        float normal = f.Player.Speed / 60f;
        // Measures the distance run in exactly one frame; each call also uses up one frame of the
        // boost.
        float Step() { float z = model.Position.Z; f.Host.Frames(1); return model.Position.Z - z; }

        Assert.Equal(normal, Step(), 4);
        f.Player.SpeedUp(pad);
        Assert.Equal(2 * normal, Step(), 4);
        f.Host.Seconds(1f);
        f.Player.SpeedUp(pad); // restarts, does not add
        f.Host.Seconds(1.4f);
        // About 2.4 seconds after the first pad the boost can only be alive because the second pad
        // set it back to 1.5.
        Assert.Equal(2 * normal, Step(), 4);
        f.Host.Seconds(0.1f);
        // Just over 1.5 seconds after the second pad the boost is gone; had the times been added,
        // about half a second would remain.
        Assert.Equal(normal, Step(), 4);
        Assert.True(f.Player.BoostTimer < 0f);
    }

    [Fact]
    public void PadsWorkAsTriggerVolumesOnlyAndTheFinishAsAContactOnly()
    {
        using var f = Race();
        // Touch is the path for solid contacts and SpeedUp the one for trigger volumes, so each is
        // given the other's object first and must ignore it.
        f.Player.Touch(LevelFixture.Tagged("Solid pad", "SpeedUp"));
        Assert.True(f.Player.BoostTimer <= 0f);
        f.Player.SpeedUp(LevelFixture.Tagged("Finish volume", "Finish"));
        Assert.Null(f.Game.King);
        f.Player.Touch(LevelFixture.Tagged("Finish line", "Finish"));
        Assert.Same(f.PlayerModel, f.Game.King);

        // From the next frame the crowned model no longer runs.
        var at = f.PlayerModel.Position;
        f.Host.Frames(3);
        Assert.Equal(at, f.PlayerModel.Position);
    }

    [Fact]
    public void ObstacleWithNothingWornOnlyKnocksBackFromItsCentre()
    {
        using var f = Race();
        var model = f.PlayerModel;
        var rb = model.GetComponent<RigidBody>();
        rb.Velocity = new Vector3(1, 2, 3);
        var obstacle = LevelFixture.Tagged("Barrier", "Obstacle", model.Position + new Vector3(-3, 0, 4));
        f.Player.Touch(obstacle);
        // The obstacle lies at (-3, 0, 4) from the model, 5 away, so the push is the opposite unit
        // vector times 5. It replaces the earlier velocity, including its upward part.
        Assert.Equal(new Vector3(3, 0, -4) / 5 * 5, rb.Velocity);
        Assert.Empty(f.Cannon.PlayerItems);
    }

    [Fact]
    public void ObstacleCostsTheFirstWornItemWithItsPair()
    {
        using var f = Race();
        var model = f.PlayerModel;
        f.Player.Touch(f.RaceBall(LevelFixture.ShoesItem).Transform);
        f.Player.Touch(f.RaceBall(LevelFixture.HatItem).Transform);
        f.Host.Frames(1);
        var worn = My.FindChildrenByTag(model, "Item");
        // The hat is listed first although it was caught last: the search follows the order of the
        // model's children, and that order decides what an obstacle takes.
        Assert.Equal(new[] { "Hat(Clone)", "LeftShoe(Clone)", "RightShoe(Clone)" }, worn.Select(w => w.Name));
        Assert.Equal(new[] { f.Catalogue[LevelFixture.HatItem] }, f.Cannon.PlayerItems); // a pair credits nothing

        var obstacle = LevelFixture.Tagged("Barrier", "Obstacle", model.Position + Vector3.UnitZ);
        f.Player.Touch(obstacle);
        f.Host.Frames(1);
        Assert.Equal(new[] { "LeftShoe(Clone)", "RightShoe(Clone)" }, My.FindChildrenByTag(model, "Item").Select(w => w.Name));
        // Losing the hat also takes back its credit in the cannon's stock.
        Assert.Empty(f.Cannon.PlayerItems);

        f.Player.Touch(obstacle);
        f.Host.Frames(1);
        Assert.Empty(My.FindChildrenByTag(model, "Item")); // the shoe and its pair together
    }

    [Fact]
    public void DownPlayerStillCatchesBallsButNeitherStealsNorPushes()
    {
        using var f = Race();
        var girl = f.Opponent(0);
        girl.Position = f.PlayerModel.Position + Vector3.UnitX;
        // Gives the opponent a dress, so that there is something to steal.
        f.Opponent(0).GetComponent<GirlScript>().ChangeDress(LevelFixture.GownDress, false, null);
        var rb = girl.GetComponent<RigidBody>();

        f.Player.StartRoutine(f.Player.Death());
        // No frame has run yet, so the routine has to set Dead before its first wait.
        Assert.True(f.Player.Dead);
        f.Player.Touch(girl);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Empty(f.Cannon.PlayerItems);

        f.Player.Touch(f.RaceBall(LevelFixture.HatItem).Transform);
        Assert.Single(f.Cannon.PlayerItems);
    }

    [Fact]
    public void OpponentReportedDownIsNotRobbed()
    {
        using var f = Race();
        var girl = f.Opponent(2);
        girl.Position = f.PlayerModel.Position + Vector3.UnitX;
        // GirlsDead shares its index with the opponents' spawn order, so entry 2 belongs to this
        // girl.
        f.Enemies.GirlsDead[2] = true;
        f.Player.Touch(girl);
        Assert.Equal(Vector3.Zero, girl.GetComponent<RigidBody>().Velocity);
        f.Enemies.GirlsDead[2] = false;
        // The same contact repeated with the flag cleared shows that the flag alone held back the
        // push.
        f.Player.Touch(girl);
        Assert.Equal(5f, girl.GetComponent<RigidBody>().Velocity.Length(), 3);
    }

    [Fact]
    public void FallThenRespawnAtTheStartUnlessTheLevelClosed()
    {
        using var f = Race();
        var model = f.PlayerModel;
        // Runs half a second away from the start line, so that the return after the fall can be
        // told from standing still.
        f.Host.Frames(30);
        var anim = f.Game.Anim;
        f.Player.StartRoutine(f.Player.Death());
        Assert.True(model.GetComponent<RigidBody>().IsKinematic);
        Assert.False(model.GetComponent<CapsuleCollider>().Enabled);
        Assert.True(anim.IsTriggerSet("Death"));
        Assert.False(anim.GetBool("Run"));

        // The checks at 2.4 and 2.55 seconds bracket a respawn at about 2.5.
        f.Host.Seconds(2.4f);
        Assert.True(f.Player.Dead);
        f.Host.Seconds(0.15f);
        Assert.False(f.Player.Dead);
        Assert.False(model.GetComponent<RigidBody>().IsKinematic);
        Assert.True(model.GetComponent<CapsuleCollider>().Enabled);
        Assert.True(anim.GetBool("Run"));
        // A little forward distance is allowed, because the model runs again as soon as it is back
        // on its feet.
        Assert.InRange(model.Position.Z - f.Player.StartPos.Z, 0f, 0.1f);

        f.Player.StartRoutine(f.Player.Death());
        // The level closes while the player is down; 3 seconds is longer than the normal respawn,
        // so staying Dead is due to GameOver.
        f.Game.GameOver = true;
        f.Host.Seconds(3f);
        Assert.True(f.Player.Dead);
    }

    [Fact]
    public void ThrowBlocksTheRunnerForHalfASecondWhileTheOpponentIsCarried()
    {
        using var f = Race();
        var girl = f.Opponent(1);
        girl.Position = f.PlayerModel.Position + new Vector3(1, 0, 1);
        f.Player.StartRoutine(f.Player.Drop(girl));
        Assert.True(f.Player.Dead);
        // One unit right and one ahead is a bearing of 45 degrees, so the player has turned to
        // face the girl.
        Assert.Equal(45f, Yaw(f.PlayerModel), 1);
        // A carried opponent counts as down, and she hangs from the hand as its child until
        // released.
        Assert.True(f.Enemies.Deadly(girl));
        Assert.Equal("RightHand", girl.Parent.Name);
        f.Host.Seconds(0.55f);
        Assert.False(f.Player.Dead);
    }

    [Fact]
    public void RestartPlayerStandsTheModelAtTheStartLine()
    {
        using var f = Race();
        f.Host.Frames(60);
        f.Player.Dead = true;
        f.Game.touched = true;
        f.Player.RestartPlayer();
        Assert.False(f.Player.Dead);
        Assert.False(f.Game.touched);
        Assert.Equal(f.Player.StartPos, f.PlayerModel.Position);
        Assert.False(f.Game.Anim.GetBool("Run"));
        Assert.True(f.Game.Anim.IsTriggerSet("Restart"));
    }

    [Fact]
    public void KeyThreeStocksTenRandomItemsAndCrowns()
    {
        using var f = Race();
        // The single key press does the work of ten catches and a finish contact, so nothing else
        // is set up here.
        f.Host.Press(Key.Digit3);
        Assert.Equal(10, f.Cannon.PlayerItems.Count);
        Assert.All(f.Cannon.PlayerItems, i => Assert.Contains(i, f.Catalogue));
        Assert.Same(f.PlayerModel, f.Game.King);
    }

    [Fact]
    public void FingerHeldThroughTheCountdownSteersFromItsPositionAtRaceStart()
    {
        using var f = new LevelFixture().Load();
        f.Starter.StartGame();
        f.Host.Input.PointerDown(new Vector2(100, 900));
        f.Host.Frames(1);
        f.Host.Input.PointerMove(new Vector2(500, 900));
        Assert.True(f.Host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.GameRun, 1000));
        // There is no new touch-down in the race, so steering takes the finger's current position
        // as its origin, not the 100 where it first landed.
        Assert.Equal(new Vector2(500, 900), f.Player.TouchPos);
        f.Host.Input.PointerMove(new Vector2(800, 900));
        f.Host.Frames(1);
        // From 500 to 800 is 300, hence 30 degrees; measured from 100 it would be 70 and end at
        // the limit of 60.
        Assert.Equal(30f, Yaw(f.PlayerModel), 2);
    }
}
