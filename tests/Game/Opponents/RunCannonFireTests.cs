/*
 * Tests the cannon inside a loaded level: how often it fires, what a shot carries, how balls fly
 * and leave, and how the player's stock runs down until the stage ends. A test builds a
 * LevelFixture, mostly through Race, then either steps frames on the host or sets Timer and calls
 * OnUpdate itself when no physics should run in between. Before the crowning, shots take from
 * Items at launch speed 6; after it they take from PlayerItems at 10. A ball's object and its
 * entry in BallsRigids need not go at the same moment, so several tests step frames between the
 * two checks.
 */
using System.Numerics;
using Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Game.Opponents;

public class RunCannonFireTests
{
    /// <summary>
    /// Gravity is switched off on f.Ball, the template the shots copy, so a ball is not pulled
    /// below the height where the cannon drops it while a test still counts. With releaseToFire the
    /// crowned player's stock goes by lifting the finger, without it by the timer.
    /// </summary>
    static LevelFixture Race(bool releaseToFire = true)
    {
        var f = new LevelFixture { Configure = x => x.Cannon.ReleaseToFire = releaseToFire };
        f.Ball.GetComponent<RigidBody>().UseGravity = false;
        f.Load();
        f.StartRace();
        return f;
    }

    /// <summary>
    /// Looked up by name on each use, so a level must be loaded first. Shots start here and fly
    /// along its forward direction.
    /// </summary>
    static Transform Pivot => Scene.Find("Pivot").Transform;

    [Fact]
    public void RaceShotsComeAboutASecondAfterThePressThenEvery07To10Seconds()
    {
        using var f = new LevelFixture { QuietCannon = false };
        f.Ball.GetComponent<RigidBody>().UseGravity = false;
        f.Load();
        f.Starter.StartGame();
        float pressed = Time.GameTime;
        var shots = new List<float>();
        int seen = 0;
        // At 60 frames a second this is 8 seconds: one shot at about 1 s, then 7 to 10 more at
        // gaps of 1.0 to 0.7 s, which gives the 7 to 12 asked for below with a little room.
        for (int frame = 0; frame < 480; frame++)
        {
            f.Host.Frames(1);
            // The mark is never lowered, so a shot is noticed when the list grows past its largest
            // size so far. That holds as long as no ball leaves the list during the run.
            if (f.Cannon.BallsRigids.Count > seen) { seen = f.Cannon.BallsRigids.Count; shots.Add(Time.GameTime - pressed); }
        }
        Assert.InRange(shots[0], 0.99f, 1.04f);
        // The gap is 0.7 to 1.0 s; the extra on each side allows for shots falling on whole frames
        // of about 0.017 s.
        for (int i = 1; i < shots.Count; i++) Assert.InRange(shots[i] - shots[i - 1], 0.69f, 1.02f);
        Assert.InRange(shots.Count, 7, 12);
    }

    [Fact]
    public void RaceShotCarriesItsCatalogueIndexOnEveryPieceAndLinksThePair()
    {
        using var f = Race();
        // With the list cut to these two, the shoes sit at index 1, the number looked for on the
        // ball and its pieces.
        f.Cannon.Items = new List<Item> { f.Catalogue[LevelFixture.HatItem], f.Catalogue[LevelFixture.ShoesItem] };
        BallScript shoes = null;
        // A shot may carry either item, so fire until one has two child pieces, which marks the
        // pair of shoes. The bound keeps a cannon that never picks them from hanging the test.
        for (int tries = 0; tries < 40 && shoes == null; tries++)
        {
            // A timer at zero makes the next update fire. Calling OnUpdate directly runs no
            // physics, so position, speed and scale below are still those of the launch.
            f.Cannon.Timer = 0f;
            f.Cannon.OnUpdate();
            var s = f.Cannon.BallsRigids[^1].GetComponent<BallScript>();
            if (s.Transform.ChildCount == 2) shoes = s;
        }
        Assert.NotNull(shoes);
        Assert.InRange(f.Cannon.Timer, 0.7f, 1.0f);

        var ball = shoes.Transform;
        Assert.Equal(Pivot.Position, ball.Position);
        var v = ball.GetComponent<RigidBody>().Velocity;
        // 6 is the launch speed before the crowning; the crowned shots leave at 10.
        Assert.Equal(Pivot.Forward.Z * 6f, v.Z, 3);
        Assert.Equal(new Vector3(0.35f), ball.LocalScale);
        Assert.Equal(1, shoes.ItemNum);
        Assert.Equal("Shoe", shoes.PointName);
        Assert.Same(f.ShoeMaterial, shoes.ItemMaterial);
        var left = ball.GetChild(0).Owner;
        var right = ball.GetChild(1).Owner;
        Assert.Equal(new[] { "LeftShoe(Clone)", "RightShoe(Clone)" }, new[] { left.Name, right.Name });
        Assert.All(new[] { left, right }, p => Assert.Equal("Item", p.Tag));
        // The link runs both ways, so either shoe leads to the other.
        Assert.Same(right, left.GetComponent<ItemNumber>().Pair);
        Assert.Same(left, right.GetComponent<ItemNumber>().Pair);
        Assert.Equal(1, right.GetComponent<ItemNumber>().ItemNum);
        Assert.StartsWith("Shoe_02", left.GetComponent<MeshRenderer>().Materials[0].Name);

        // Growth lasts one second, so 1.05 s ends just past it, at full size.
        f.Host.Seconds(1.05f);
        Assert.Equal(0.75f, ball.LocalScale.X, 3);
    }

    [Fact]
    public void CrownedAutomaticShotsFireTheStockPlainAtFullPower()
    {
        using var f = Race(releaseToFire: false);
        var marker = new Material("Template material");
        var template = f.Ball.GetComponent<BallScript>();
        // Values no catalogue item would give: finding them on the fired ball shows that an
        // automatic crowned shot leaves the template's number and material alone.
        template.ItemNum = 99;
        template.ItemMaterial = marker;
        f.Cannon.AddPlayerItem(LevelFixture.ShoesItem);
        f.Cannon.AddPlayerItem(LevelFixture.ShoesItem);
        f.CrownPlayer();
        Assert.Equal(3f, f.Cannon.Timer);
        // Crowning sets a three second wait; zero skips it so the next frame fires.
        f.Cannon.Timer = 0f;

        f.Host.Frames(1);
        Assert.Equal(10f, f.Cannon.BallPower);
        // The low bound gives way by 0.02 because the frame that fires may already have taken its
        // 1/60 s off the new wait.
        Assert.InRange(f.Cannon.Timer, 0.8f - 0.02f, 1.25f);
        var ball = f.Cannon.BallsRigids.Single().GetComponent<BallScript>();
        // Two were held, so the shot used up one.
        Assert.Single(f.Cannon.PlayerItems);
        Assert.Equal(99, ball.ItemNum);
        Assert.Same(marker, ball.ItemMaterial);
        Assert.Equal("Shoe", ball.PointName);
        // Pieces of a race shot carry an ItemNumber and the Shoe_02 material; here they have no
        // ItemNumber and keep Shoe_01.
        Assert.Null(ball.Transform.GetChild(0).GetComponent<ItemNumber>());
        Assert.StartsWith("Shoe_01", ball.Transform.GetChild(0).GetComponent<MeshRenderer>().Materials[0].Name);
        // Towards the podium at no less than half the launch speed.
        Assert.True(ball.GetComponent<RigidBody>().Velocity.Z >= 5f);

        // No input is given: the timer alone fires the second item, and the emptied stock then
        // brings the finish.
        Assert.True(f.Host.RunUntil(() => f.Cannon.PlayerItems.Count == 0, 120));
        Assert.True(f.Host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.Finish, 130));
    }

    [Fact]
    public void EachLiftOfTheFingerFiresOneReleaseShotAndTheLastOneEndsTheStageOnce()
    {
        using var f = Race();
        var template = f.Ball.GetComponent<BallScript>();
        template.ItemNum = 42;
        for (int i = 0; i < 3; i++) f.Cannon.AddPlayerItem(LevelFixture.ShoesItem);
        f.CrownPlayer();

        // Both lifts come before any frame runs, so this also checks that two in one frame count
        // as two shots and are not merged.
        f.Host.Input.PointerUp();
        f.Host.Input.PointerUp();
        f.Host.Frames(2);
        Assert.Equal(2, f.Cannon.BallsRigids.Count);
        Assert.Equal(3f - 2f / 60f, f.Cannon.Timer, 3); // release shots leave the timer alone
        var ball = f.Cannon.BallsRigids[0].GetComponent<BallScript>();
        // A release shot keeps the template's number, as the automatic one does, but takes the
        // item's own material.
        Assert.Equal(42, ball.ItemNum);
        Assert.Same(f.ShoeMaterial, ball.ItemMaterial);
        Assert.StartsWith("Shoe_02", ball.Transform.GetChild(0).GetComponent<MeshRenderer>().Materials[0].Name);
        Assert.Null(ball.Transform.GetChild(0).GetComponent<ItemNumber>());

        f.Host.Tap(new Vector2(500, 500));
        Assert.Empty(f.Cannon.PlayerItems);
        f.Host.Tap(new Vector2(500, 500)); // nothing left to fire
        // Three items gave three balls, so the last tap fired nothing.
        Assert.Equal(3, Scene.FindAll<BallScript>().Count);

        // Two seconds after the last shot the leaderboard closes the level, clearing what still flies.
        f.Host.Seconds(1.8f);
        Assert.Equal(EGamestate.GameRun, Bootstrap.GetCurrentGamestate());
        f.Host.Seconds(0.2f);
        Assert.Equal(EGamestate.Finish, Bootstrap.GetCurrentGamestate());
        // Destroyed balls leave the scene with a later frame, not at the moment the stage
        // finishes.
        f.Host.Frames(1);
        Assert.Empty(Scene.FindAll<BallScript>());
    }

    [Fact]
    public void CrownedWithAnEmptyStockTheStageEndsTwoSecondsLater()
    {
        using var f = Race();
        Assert.Empty(f.Cannon.PlayerItems);
        // With nothing to fire, the crowning itself starts the two seconds; the checks at 1.9 s
        // and 2.1 s close in on it from both sides.
        f.CrownPlayer();

        f.Host.Seconds(1.9f);
        Assert.Equal(EGamestate.GameRun, Bootstrap.GetCurrentGamestate());
        f.Host.Seconds(0.2f);
        Assert.Equal(EGamestate.Finish, Bootstrap.GetCurrentGamestate());
        Assert.Empty(Scene.FindAll<BallScript>());
    }

    /// <summary>
    /// The floor is half the launch speed: 3 toward negative Z before the crowning, 5 toward
    /// positive Z after it. So -1 and 4 both become -3 in the race, -8 becomes 5 once crowned, and
    /// a ball already faster the right way, such as -10 or 12, is left as it is.
    /// </summary>
    [Theory]
    [InlineData(false, -1f, -3f)]
    [InlineData(false, -10f, -10f)]
    [InlineData(false, 4f, -3f)]
    [InlineData(true, 2f, 5f)]
    [InlineData(true, 12f, 12f)]
    [InlineData(true, -8f, 5f)]
    public void BallsKeepFlyingAwayFromTheCannonAtHalfTheLaunchSpeed(bool crowned, float z, float expected)
    {
        using var f = Race();
        var ball = f.RaceBall(LevelFixture.HatItem);
        if (crowned)
        {
            f.CrownPlayer();
            f.Host.Frames(1);
            f.Cannon.AddPlayerItem(LevelFixture.HatItem);
            // Two are stocked so that one is still held after the release shot.
            f.Cannon.AddPlayerItem(LevelFixture.HatItem);
            f.Host.Input.PointerUp();
            f.Host.Frames(1);
            ball = f.Cannon.BallsRigids[^1].GetComponent<BallScript>();
        }
        var rb = ball.GetComponent<RigidBody>();
        rb.Velocity = new Vector3(1, 2, z);
        // Called directly, so that no physics step touches the velocity between setting and
        // reading it.
        f.Cannon.OnUpdate();
        Assert.Equal(new Vector3(1, 2, expected), rb.Velocity);
    }

    [Fact]
    public void BallsThatFallOrAreGoneLeaveTheList()
    {
        using var f = Race();
        var falling = f.RaceBall(LevelFixture.HatItem);
        var spent = f.RaceBall(LevelFixture.HatItem);
        var flying = f.RaceBall(LevelFixture.HatItem);
        falling.Transform.Position = new Vector3(0, -5.5f, 0);
        spent.Activate(f.Opponent(0), false, false);
        f.Cannon.OnUpdate();
        // The fallen ball's entry goes in this same update. The spent one stays listed until its
        // object is destroyed, which takes some tenths of a second, and a later update then drops
        // it.
        Assert.Equal(2, f.Cannon.BallsRigids.Count);
        f.Host.Frames(1);
        Assert.True(falling.Owner.IsDestroyed);
        Assert.All(falling.Transform.Children, c => Assert.True(c.Owner.IsDestroyed)); // with its pieces
        f.Host.Seconds(0.4f);
        Assert.True(spent.Owner.IsDestroyed);
        f.Cannon.OnUpdate();
        Assert.Equal(new[] { flying.GetComponent<RigidBody>() }, f.Cannon.BallsRigids);
    }

    [Fact]
    public void WallsDeflectAndTheCatcherDestroysOnlyCannonBalls()
    {
        using var f = Race();
        var ball = f.RaceBall(LevelFixture.HatItem);
        var rb = ball.GetComponent<RigidBody>();
        rb.Velocity = new Vector3(0, 1, -6);
        // The sideways speed is set, not added: the second call takes it from -2.5 straight to
        // 2.5, while Y and Z stay.
        f.Cannon.BallChangeMove1(ball.Transform);
        Assert.Equal(new Vector3(-2.5f, 1, -6), rb.Velocity);
        f.Cannon.BallChangeMove2(ball.Transform);
        Assert.Equal(new Vector3(2.5f, 1, -6), rb.Velocity);

        var runner = f.Opponent(0).GetComponent<RigidBody>();
        // Started from rest, so that any push given to a runner would show.
        runner.Velocity = Vector3.Zero;
        f.Cannon.BallChangeMove1(f.Opponent(0));
        f.Cannon.DestructBall(f.Opponent(0));
        Assert.Equal(Vector3.Zero, runner.Velocity);
        Assert.False(f.Opponent(0).Owner.IsDestroyed);

        f.Cannon.DestructBall(ball.Transform);
        // The ball bursts by playing its animation and lasts until that is over; activated stays
        // false and the collider stays on meanwhile.
        Assert.True(ball.GetComponent<LegacyAnimation>().IsPlaying);
        Assert.False(ball.activated);
        Assert.True(ball.GetComponent<SphereCollider>().Enabled);
        f.Host.Frames(1);
        Assert.NotNull(Scene.Find("Stars(Clone)"));
        f.Host.Seconds(0.4f);
        Assert.True(ball.Owner.IsDestroyed);
    }

    [Fact]
    public void StockTakesRandomEntriesWithPraiseAndLosesOneOccurrenceAtATime()
    {
        using var f = Race();
        // An index of -1 asks for a random catalogue entry, so the test can check no more than
        // that it belongs to the catalogue.
        f.Cannon.AddPlayerItem(-1);
        Assert.Contains(f.Cannon.PlayerItems.Single(), f.Catalogue);
        var popup = Scene.Find("congrats").Transform.GetChild(0).GetComponent<TextLabel>();
        Assert.Contains(popup.Text, new[] { "Great!", "Yeah!", "Awesome!", "Wow!", "Amazing!" });

        // Empties the stock, so the random entry does not upset the order checked next.
        f.Cannon.TrimStock(0);
        f.Cannon.AddPlayerItem(LevelFixture.HatItem);
        f.Cannon.AddPlayerItem(LevelFixture.GownItem);
        f.Cannon.AddPlayerItem(LevelFixture.HatItem);
        // Of hat, gown, hat the first hat goes, leaving gown, hat. The order matters because
        // trimming works from the oldest end.
        f.Cannon.RemovePlayerItem(LevelFixture.HatItem);
        Assert.Equal(new[] { f.Catalogue[LevelFixture.GownItem], f.Catalogue[LevelFixture.HatItem] }, f.Cannon.PlayerItems);
        f.Cannon.RemovePlayerItem(LevelFixture.ShoesItem); // not held: nothing
        // 99 lies outside the catalogue; removing it and adding it are both ignored, not thrown
        // on.
        f.Cannon.RemovePlayerItem(99);
        f.Cannon.AddPlayerItem(99);
        Assert.Equal(2, f.Cannon.PlayerItems.Count);

        // Trimming drops the oldest; keeping more than is held, or less than nothing, is no fault.
        f.Cannon.TrimStock(5);
        Assert.Equal(2, f.Cannon.PlayerItems.Count);
        f.Cannon.TrimStock(1);
        Assert.Equal(new[] { f.Catalogue[LevelFixture.HatItem] }, f.Cannon.PlayerItems);
        f.Cannon.TrimStock(-3);
        Assert.Empty(f.Cannon.PlayerItems);
        // The view cannot be changed behind the cannon's back.
        Assert.Throws<NotSupportedException>(() => ((IList<Item>)f.Cannon.PlayerItems).Add(f.Catalogue[0]));
    }

    [Fact]
    public void ClearingDestroysEveryBallAndTheEntriesGoOnTheNextFrames()
    {
        using var f = Race();
        for (int i = 0; i < 3; i++) f.RaceBall(LevelFixture.HatItem);
        f.Cannon.DestroyBalls();
        // DestroyBalls leaves the list itself untouched; the entries go in later updates, once
        // their balls are gone.
        Assert.Equal(3, f.Cannon.BallsRigids.Count);
        f.Host.Frames(2);
        Assert.Empty(f.Cannon.BallsRigids);
        Assert.Empty(Scene.FindAll<BallScript>());
    }
}
