/*
 * Checks theft from opponents, the packages hung on runners' hands, the crowning that seats the
 * player at the cannon, and aiming by touch. Race starts a level; tests then call Touch, Activate
 * or SpawnPackages, or feed pointer input to the host, and inspect the model's children by tag and
 * bone name. CrownPlayer splits a level in two: before it the runner gathers items, after it
 * touches aim and fire the cannon. Destroyed objects are looked for after a frame has run.
 */
using System.Numerics;
using Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Game.Race;

public class CrownTests
{
    static LevelFixture Race()
    {
        var f = new LevelFixture().Load();
        f.StartRace();
        return f;
    }

    /// <summary>
    /// Euler angles read back as 0 to 360; this folds them to -180 to 180, so 270 becomes -90 and
    /// 255 becomes -105.
    /// </summary>
    static float Signed(float deg) => deg > 180 ? deg - 360 : deg;

    /// <summary>
    /// Keeps the order of the finger's children, which the angle checks take as the order of
    /// spawning.
    /// </summary>
    static List<Transform> Packages(Transform model, string finger) =>
        My.FindChildByName(model, finger).Children.Where(c => c.Tag == "Package").ToList();

    [Fact]
    public void TheftTakesOneItemWithItsPairHangsPackagesAndPushes()
    {
        using var f = Race();
        var girl = f.Opponent(0);
        // The offset (0.6, 0, 0.8) has length 1, so the push of 5 is (3, 0, 4). It is added to the
        // speed she already has, (0, 0, 1), giving (3, 0, 5).
        girl.Position = f.PlayerModel.Position + new Vector3(0.6f, 0, 0.8f);
        var rb = girl.GetComponent<RigidBody>();
        f.RaceBall(LevelFixture.ShoesItem).Activate(girl, false, false);
        f.Host.Frames(1);
        Assert.Equal(2, My.FindChildrenByTag(girl, "Item").Count);

        rb.Velocity = new Vector3(0, 0, 1);
        var away = Vector3.Normalize(girl.Position - f.PlayerModel.Position);
        f.Player.Touch(girl);
        var expected = new Vector3(0, 0, 1) + away * 5;
        Assert.Equal(expected.X, rb.Velocity.X, 3);
        Assert.Equal(expected.Z, rb.Velocity.Z, 3);
        f.Host.Frames(1);
        // One theft takes both shoes of the linked pair, but the stock gains a single entry.
        Assert.Empty(My.FindChildrenByTag(girl, "Item")); // both shoes
        Assert.Equal(new[] { f.Catalogue[LevelFixture.ShoesItem] }, f.Cannon.PlayerItems);
        Assert.Single(Scene.FindAll<TextLabel>(), l => l.Owner.Name == "Praise(Clone)");
        Assert.Empty(My.FindChildrenByTag(f.PlayerModel, "Item")); // the gain is not worn
        Assert.Single(Packages(f.PlayerModel, "LeftIndex1"));
        Assert.Single(Packages(f.PlayerModel, "RightIndex1"));
    }

    [Fact]
    public void StealingFromAnOpponentWearingNothingOnlyPushesHer()
    {
        using var f = Race();
        var girl = f.Opponent(3);
        girl.Position = f.PlayerModel.Position + new Vector3(-1, 0, 0);
        f.Player.Touch(girl);
        Assert.Equal(new Vector3(-5, 0, 0), girl.GetComponent<RigidBody>().Velocity);
        Assert.Empty(f.Cannon.PlayerItems);
        Assert.Empty(Scene.FindAllWithTag("Package"));
    }

    [Fact]
    public void EachPairOfPackagesHangsFifteenDegreesFurtherInOneColour()
    {
        using var f = Race();
        var model = f.PlayerModel;
        // A pair hangs at -90 minus 15 degrees for each pair already there: -90, -105, -120.
        for (int i = 0; i < 3; i++) f.Player.SpawnPackages(model);

        var left = Packages(model, "LeftIndex1");
        var right = Packages(model, "RightIndex1");
        Assert.Equal(new[] { -90f, -105f, -120f }, left.Select(p => (float)Math.Round(Signed(p.LocalEulerAngles.Z))));
        Assert.Equal(new[] { -90f, -105f, -120f }, right.Select(p => (float)Math.Round(Signed(p.LocalEulerAngles.Z))));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new Vector3(-0.042f, -0.012f, 0), left[i].LocalPosition);
            var l = left[i].GetComponent<MeshRenderer>().Materials[0].Color;
            Assert.Equal(l, right[i].GetComponent<MeshRenderer>().Materials[0].Color);
            Assert.Contains(l, LevelFixture.Colors);
        }
    }

    [Fact]
    public void CrowningRunsEveryStep()
    {
        using var f = Race();
        var model = f.PlayerModel;
        var cannon = Scene.Find("Cannon").Transform;
        // Something in flight, worn, on the head and in the hands; four items in the stock.
        f.Player.Touch(f.RaceBall(LevelFixture.HatItem).Transform);
        // Activate dresses the model without adding to the stock, whereas Touch does both. Worn
        // are a hat and two shoes, 3 pieces; stocked are that hat and three gowns, 4 entries.
        f.RaceBall(LevelFixture.ShoesItem).Activate(model, false, true);
        for (int i = 0; i < 3; i++) f.Cannon.AddPlayerItem(LevelFixture.GownItem);
        f.Player.SpawnPackages(model);
        f.Player.SpawnPackages(f.Opponent(1));
        var flying = f.RaceBall(LevelFixture.TopItem);
        f.Host.Frames(1);
        Assert.Equal(3, My.FindChildrenByTag(model, "Item").Count);
        Assert.Equal(4, f.Cannon.PlayerItems.Count);
        // The animation and touched are switched on first so that the crowning has something to
        // switch off.
        cannon.GetComponent<LegacyAnimation>().Play();
        f.Game.touched = true;
        var sign = f.Camera.Sign;

        f.CrownPlayer();
        var anim = f.Game.Anim;
        Assert.False(f.Game.touched);
        Assert.Same(model, f.Game.King);
        Assert.False(cannon.GetComponent<LegacyAnimation>().IsPlaying);
        var banner = Scene.Find("KingText");
        Assert.Equal("YOU ARE DESIGNER", banner.GetComponent<TextLabel>().Text);
        Assert.True(banner.GetComponent<LegacyAnimation>().IsPlaying);
        // 180 about Y is the middle of the later aiming range; the tilt of 12 sits on GunAxis, so
        // aiming leaves the cannon's own X at 0.
        Assert.Equal(180f, cannon.EulerAngles.Y, 2);
        Assert.Equal(12f, Scene.Find("GunAxis").Transform.EulerAngles.X, 2);
        Assert.False(anim.GetBool("Run"));
        Assert.True(anim.IsTriggerSet("Sit"));
        Assert.False(model.GetComponent<CapsuleCollider>().Enabled);
        Assert.True(model.GetComponent<RigidBody>().IsKinematic);
        Assert.Equal("KingPos", model.Parent.Name);
        Assert.True(Vector3.Distance(Scene.Find("KingPos").Transform.Position, model.Position) < 1e-4f);
        Assert.Equal(3f, f.Cannon.Timer);
        Assert.Equal(Vector3.One, f.Board.LeaderBoardPanel.LocalScale);
        Assert.Equal(Vector3.One, f.Board.ProgressBar.LocalScale);

        // The checks above hold as soon as CrownPlayer returns; those on destroyed objects need
        // this frame.
        f.Host.Frames(1);
        Assert.True(flying.Owner.IsDestroyed);
        Assert.True(sign.Owner.IsDestroyed);
        var head = My.FindChildByName(model, "Head");
        var crown = head.Children.Single(c => c.Name == "Crown(Clone)");
        Assert.Equal(-90f, Signed(crown.LocalEulerAngles.X), 2);
        Assert.Empty(My.FindChildrenByTag(model, "Item"));
        Assert.Empty(Scene.FindAllWithTag("Package")); // every runner's
        Assert.Equal(4, f.Cannon.PlayerItems.Count); // kept as ammunition
    }

    /// <summary>
    /// A unit of travel turns the cannon 0.1 degree, and the result is held within 140 to 220: 180
    /// + 10 = 190, 215 + 10 = 225 is cut to 220, and 200 - 90 = 110 is raised to 140.
    /// </summary>
    [Theory]
    [InlineData(215, 100, 220)]
    [InlineData(180, 100, 190)]
    [InlineData(180, -300, 150)]
    [InlineData(140, -20, 140)]
    [InlineData(200, -900, 140)]
    public void AimingAddsEachFramesTravelWithinFortyDegreesOfStraightBack(float start, float dx, float expected)
    {
        using var f = Race();
        f.CrownPlayer();
        var cannon = Scene.Find("Cannon").Transform;
        f.Host.Frames(1);
        cannon.Rotation = MathUtil.FromEuler(0, start, 0);

        // The first touch after the crowning sets the reference only.
        f.Host.Input.PointerDown(new Vector2(500, 900));
        f.Host.Frames(1);
        Assert.Equal(start, cannon.EulerAngles.Y, 1);
        // Splitting the drag shows that travel counts from the previous frame: 5 + 5 takes 180 to
        // 190, while measuring from the touch-down would add 5 + 10 and reach 195.
        f.Host.Input.PointerMove(new Vector2(500 + dx / 2, 900));
        f.Host.Frames(1);
        f.Host.Input.PointerMove(new Vector2(500 + dx, 900));
        f.Host.Frames(1);
        Assert.Equal(expected, cannon.EulerAngles.Y, 1);
        Assert.Equal(new Vector2(500 + dx, 900), f.Player.TouchPos);
        Assert.Equal(0f, cannon.EulerAngles.X, 2);
    }

    [Fact]
    public void FingerHeldThroughTheCrowningMustLiftBeforeAimingAndThatLiftFires()
    {
        using var f = Race();
        f.Cannon.AddPlayerItem(LevelFixture.HatItem);
        // A second item, so that one is left and the stock is not empty after the single shot.
        f.Cannon.AddPlayerItem(LevelFixture.HatItem);
        var cannon = Scene.Find("Cannon").Transform;
        f.Host.Input.PointerDown(new Vector2(500, 900));
        f.Host.Frames(1);
        f.CrownPlayer();
        f.Host.Input.PointerMove(new Vector2(800, 900));
        f.Host.Frames(2);
        Assert.Equal(180f, cannon.EulerAngles.Y, 1); // no aiming without a new touch-down
        f.Host.Input.PointerUp();
        f.Host.Frames(1);
        Assert.Single(f.Cannon.BallsRigids);
        Assert.Single(f.Cannon.PlayerItems);
    }

    [Fact]
    public void BallThatCannotBeWornHandsAnyRunnerPackages()
    {
        using var f = Race();
        var girl = f.Opponent(4);
        // The first hat is worn; the second finds the place taken and becomes a package in each
        // hand. The last argument is true for the player's model and false for the opponent.
        f.RaceBall(LevelFixture.HatItem).Activate(girl, false, false);
        f.RaceBall(LevelFixture.HatItem).Activate(girl, false, false);
        Assert.Single(Packages(girl, "LeftIndex1"));
        f.RaceBall(LevelFixture.HatItem).Activate(f.PlayerModel, false, true);
        f.RaceBall(LevelFixture.HatItem).Activate(f.PlayerModel, false, true);
        Assert.Single(Packages(f.PlayerModel, "RightIndex1"));
    }
}
