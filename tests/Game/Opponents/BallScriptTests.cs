/*
 * Checks what a ball does to the one it hits: pieces worn or swapped, packages, stock, the redress
 * bonus, and the outfit switching in GirlScript. Most tests start a race, take a ball from
 * RaceBall and call Activate with a target, without any collision; the stock test goes through
 * Player.Touch instead. Podium cases crown the player first, then spawn a Walker and pass true as
 * Activate's second argument. Worn and PackagePairs read the result from named points under the
 * model. The host has to run before destruction is checked, because balls and discarded pieces do
 * not vanish within the call.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Game.Opponents;

public class BallScriptTests
{
    static LevelFixture Race()
    {
        var f = new LevelFixture();
        f.Load();
        f.StartRace();
        return f;
    }

    /// <summary>A podium model walking the runway (spawned by the podium system).</summary>
    static Transform Walker(LevelFixture f)
    {
        // With one model due and the timer at 0, a single frame spawns the walker. Callers crown
        // the player beforehand.
        f.Podium.ModelsCount = 1;
        f.Podium.SpawnTimer = 0f;
        f.Host.Frames(1);
        return f.Podium.Models.Single();
    }

    /// <summary>
    /// Looks only at direct children of the point and gives their names, so instantiated pieces
    /// show up with the (Clone) suffix.
    /// </summary>
    static List<string> Worn(Transform model, string point) =>
        My.FindChildByName(model, point).Children.Where(c => c.Tag == "Item").Select(c => c.Name).ToList();

    /// <summary>
    /// Counts the left hand's point only, so one set of packages gives 1.
    /// </summary>
    static int PackagePairs(Transform model) => My.FindChildByName(model, "LeftIndex1").Children.Count(c => c.Tag == "Package");

    [Fact]
    public void FirstHitDressesAndEndsTheBallLaterHitsOnlyRecordTheirTarget()
    {
        using var f = Race();
        var ball = f.RaceBall(LevelFixture.HatItem);
        ball.Activate(f.Opponent(0), false, false);
        ball.Activate(f.Opponent(1), false, false);
        Assert.True(ball.activated);
        Assert.Same(f.Opponent(1), ball.TargetObj);
        Assert.Equal(new[] { "Hat(Clone)" }, Worn(f.Opponent(0), "HatPoint"));
        Assert.Empty(Worn(f.Opponent(1), "HatPoint"));
        // Kept for the last assert, which needs the hat after its ball is gone.
        var hat = My.FindChildByName(f.Opponent(0), "HatPoint").GetChild(0);
        Assert.Equal(new Vector3(0, 0.05f, 0), hat.LocalPosition);
        Assert.Equal(10f, hat.LocalEulerAngles.X, 2);

        // The ball is stopped within the call itself, but its object stays while the animation
        // plays.
        Assert.False(ball.GetComponent<SphereCollider>().Enabled);
        var rb = ball.GetComponent<RigidBody>();
        Assert.False(rb.UseGravity);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.True(ball.GetComponent<LegacyAnimation>().IsPlaying);
        f.Host.Frames(1);
        var burst = Scene.Find("Explosion(Clone)");
        Assert.Equal(2f, burst.GetComponent<AutoDestroy>().Timer);
        // Stars belong to a swap on the podium; a first piece on a runner brings only the
        // explosion.
        Assert.Null(Scene.Find("Stars(Clone)"));
        // With the frame above, the ball has lived about 0.32 seconds here and must be gone at
        // about 0.38.
        f.Host.Seconds(0.3f);
        Assert.False(ball.Owner.IsDestroyed);
        f.Host.Seconds(0.06f);
        Assert.True(ball.Owner.IsDestroyed);
        Assert.False(hat.Owner.IsDestroyed); // it left the ball
    }

    [Fact]
    public void RaceRunnerWearingThePointKeepsItGetsPackagesAndTheNewPieceVanishes()
    {
        using var f = Race();
        var girl = f.Opponent(2);
        f.RaceBall(LevelFixture.HatItem).Activate(girl, false, false);
        var old = My.FindChildByName(girl, "HatPoint").GetChild(0);
        var second = f.RaceBall(LevelFixture.HatItem);
        // Taken before the hit, since activation can move the piece from the ball to the model.
        var newHat = second.Transform.GetChild(0);
        second.Activate(girl, false, false);
        // The refused hat stays a child of the ball, which is why it disappears together with it.
        Assert.Same(second.Transform, newHat.Parent);
        Assert.Equal(1, PackagePairs(girl));
        f.Host.Seconds(0.4f);
        Assert.True(newHat.Owner.IsDestroyed);
        Assert.False(old.Owner.IsDestroyed);
    }

    [Fact]
    public void PodiumModelSwapsThePieceAtFullScaleAndEarnsTheRedressBonus()
    {
        using var f = Race();
        f.CrownPlayer();
        var walker = Walker(f);
        // Podium hair is tagged Item and sits on the head, not at the hat point.
        f.RaceBall(LevelFixture.HatItem).Activate(walker, true, false);
        var old = My.FindChildByName(walker, "HatPoint").GetChild(0);
        f.Host.Seconds(1f); // past the burst cooldown
        var second = f.RaceBall(LevelFixture.HatItem);
        var newHat = second.Transform.GetChild(0);
        second.Activate(walker, true, false);
        // The old hat is destroyed only once a frame has run.
        f.Host.Frames(1);
        Assert.True(old.Owner.IsDestroyed);
        Assert.Same(My.FindChildByName(walker, "HatPoint"), newHat.Parent);
        Assert.Equal(Vector3.One, newHat.LocalScale);
        // The first hat replaced nothing and so earned no bonus; all 3 come from the second.
        Assert.Equal(3f, f.PlayerLikes, 3); // the bonus only: Activate was called directly
        Assert.Equal(0, PackagePairs(walker));
        Assert.NotNull(Scene.Find("Stars(Clone)"));
    }

    [Fact]
    public void PairOnAPairLosesBothOldPiecesPackagesOnceAndTheNewPairVanishes()
    {
        using var f = Race();
        var girl = f.Opponent(1);
        f.RaceBall(LevelFixture.ShoesItem).Activate(girl, false, false);
        var oldLeft = My.FindChildByName(girl, "LeftShoe").GetChild(0);
        var oldRight = My.FindChildByName(girl, "RightShoe").GetChild(0);
        Assert.Equal(new Vector3(0.35f), oldLeft.LossyScale); // parenting keeps the world scale
        var second = f.RaceBall(LevelFixture.ShoesItem);
        second.Activate(girl, false, false);
        // Both new shoes are still on the ball and will go with it.
        Assert.Equal(2, second.Transform.ChildCount);
        // Both sides clash, yet the runner gets one set of packages, not two.
        Assert.Equal(1, PackagePairs(girl));
        f.Host.Seconds(0.4f);
        Assert.True(oldLeft.Owner.IsDestroyed);
        Assert.True(oldRight.Owner.IsDestroyed);
        // The runner ends up barefoot: the old pair is lost and the new one was never put on.
        Assert.Empty(My.FindChildrenByTag(girl, "Item"));
    }

    // One path for both pieces of a pair: whichever side was worn, a podium model takes the new pair with one
    // redress bonus, and a runner loses what she wore there and gets one set of packages.
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void APairOnAModelWearingEitherSideReplacesItOnceAndOnlyWithTheRightPieces(bool wearsLeft, bool wearsRight, bool podium)
    {
        using var f = Race();
        Transform model;
        if (podium)
        {
            f.CrownPlayer();
            model = Walker(f);
        }
        else model = f.Opponent(1);
        // The old shoes are placed by hand, because a ball brings a pair and could not leave just
        // one side worn.
        var old = new List<Transform>();
        foreach (var (side, wears) in new[] { ("Left", wearsLeft), ("Right", wearsRight) })
        {
            if (!wears) continue;
            var point = My.FindChildByName(model, side + "Shoe");
            var piece = Scene.Instantiate(side == "Left" ? f.LeftShoe : f.RightShoe, point.Position, point.Rotation, point);
            // Worn below recognises a piece by this tag.
            piece.Tag = "Item";
            old.Add(piece.Transform);
        }
        // The crowning and the walker come before this reading, so the difference later is due to
        // the ball alone.
        float likes = f.PlayerLikes;
        var ball = f.RaceBall(LevelFixture.ShoesItem);
        // The ball's first child is the left shoe and its second the right one.
        var (newLeft, newRight) = (ball.Transform.GetChild(0), ball.Transform.GetChild(1));
        ball.Activate(model, podium, false);
        f.Host.Seconds(0.4f);

        Assert.All(old, o => Assert.True(o.Owner.IsDestroyed));
        // Returns the piece itself, not its name, and skips destroyed ones. A bare side gives
        // null, and two live pieces on one side make it throw.
        Transform Worn(string point) => My.FindChildByName(model, point).Children.SingleOrDefault(c => c.Tag == "Item" && !c.Owner.IsDestroyed);
        if (podium)
        {
            Assert.Same(newLeft, Worn("LeftShoe"));
            Assert.Same(newRight, Worn("RightShoe"));
            if (wearsRight) Assert.Equal(Vector3.One, newRight.LocalScale);
            // With both sides worn, a bonus paid for each side would give twice this amount.
            Assert.Equal(likes + f.Podium.RedressBonus, f.PlayerLikes, 3);
            Assert.Equal(0, PackagePairs(model));
        }
        else
        {
            // A side she wore keeps nothing new; a free side takes its own piece.
            Assert.Same(wearsLeft ? null : newLeft, Worn("LeftShoe"));
            // For a runner wearing only the left shoe, the left side ends bare and the right side
            // takes newRight.
            Assert.Same(wearsRight ? null : newRight, Worn("RightShoe"));
            Assert.Equal(1, PackagePairs(model));
        }
    }

    [Theory]
    [InlineData(LevelFixture.HatItem, 1)]
    [InlineData(LevelFixture.GownItem, 1)]
    [InlineData(LevelFixture.ShoesItem, 0)]
    public void PlayerHitCreditsTheStockForSinglePiecesAndOutfitsOnly(int item, int credited)
    {
        using var f = Race();
        f.Player.Touch(f.RaceBall(item).Transform);
        Assert.Equal(credited, f.Cannon.PlayerItems.Count);
        // Credited again when the piece cannot be worn or the outfit is refused.
        f.Player.Touch(f.RaceBall(item).Transform);
        // A hat or gown caught twice gives 2 in the stock; shoes still give 0.
        Assert.Equal(2 * credited, f.Cannon.PlayerItems.Count);
        // The stock holds the catalogue's own entries, not copies. For the shoes the list is empty
        // and this passes trivially.
        Assert.All(f.Cannon.PlayerItems, i => Assert.Same(f.Catalogue[item], i));
    }

    [Fact]
    public void DuringTheRaceASecondOutfitIsRefusedOnThePodiumABottomJoinsTheTop()
    {
        using var f = Race();
        var girl = f.Opponent(0);
        var dresses = girl.GetComponent<GirlScript>();
        f.RaceBall(LevelFixture.TopItem).Activate(girl, false, false);
        f.RaceBall(LevelFixture.SkirtItem).Activate(girl, false, false);
        // The top came first, so the skirt is refused and turned into packages.
        Assert.True(dresses.Dresses[LevelFixture.TopDress].ActiveSelf);
        Assert.False(dresses.Dresses[LevelFixture.SkirtDress].ActiveSelf);
        Assert.Equal(1, PackagePairs(girl));

        f.CrownPlayer();
        var walker = Walker(f);
        var podium = walker.GetComponent<GirlScript>();
        f.RaceBall(LevelFixture.TopItem).Activate(walker, true, false);
        f.RaceBall(LevelFixture.SkirtItem).Activate(walker, true, false);
        Assert.True(podium.Dresses[LevelFixture.TopDress].ActiveSelf);
        Assert.True(podium.Dresses[LevelFixture.SkirtDress].ActiveSelf);
        // The top stays visible, but the index names the outfit put on last.
        Assert.Equal(LevelFixture.SkirtDress, podium.CurrentDress);
        f.RaceBall(LevelFixture.GownItem).Activate(walker, true, false);
        // The order is gown, top, skirt: the gown switches off both halves.
        Assert.Equal(new[] { true, false, false }, podium.Dresses.Select(d => d.ActiveSelf));
    }

    [Fact]
    public void OutfitCreationFindsTheSkinAndSwitchesEveryOutfitOff()
    {
        using var f = Race();
        var girl = f.Opponent(3).GetComponent<GirlScript>();
        Assert.Equal("Skin", girl.Skin.Name);
        Assert.Equal(new[] { "Gown", "Top", "Skirt" }, girl.Dresses.Select(d => d.Name));
        Assert.All(girl.Dresses, d => Assert.False(d.ActiveSelf));
        // -1 means that no outfit is worn.
        Assert.Equal(-1, girl.CurrentDress);
        // Index 7 lies beyond the three outfits and is answered with false, not an exception.
        Assert.False(girl.ChangeDress(7, true, null));
    }

    [Fact]
    public void ItemMaterialTakesTheSlotsWhoseNamesMatchButForTheLastTwoCharacters()
    {
        using var f = Race();
        var girl = f.Opponent(4).GetComponent<GirlScript>();
        Assert.True(girl.ChangeDress(LevelFixture.GownDress, false, f.Silk));
        var slots = girl.Dresses[LevelFixture.GownDress].GetComponent<SkinnedMeshRenderer>().Materials;
        Assert.Equal(f.Silk.Color, slots[0].Color);
        Assert.StartsWith("Silk_03", slots[0].Name);
        // The skin slot does not match the item's material by name, so it keeps its own.
        Assert.Equal("Skin (Instance)", slots[1].Name);
        Assert.True(girl.check);
        Assert.False(girl.Skin.ActiveSelf); // the gown has its own skin

        var top = f.Opponent(2).GetComponent<GirlScript>();
        Assert.True(top.ChangeDress(LevelFixture.TopDress, false, f.Silk));
        // Cotton does not match silk, so the slot stays as it was; ChangeDress still returned
        // true, since a missing match is no refusal.
        Assert.StartsWith("Cotton_01", top.Dresses[LevelFixture.TopDress].GetComponent<SkinnedMeshRenderer>().Materials[0].Name);
        Assert.True(top.Skin.ActiveSelf);
    }
}
