/*
 * Checks the podium runway: its turning, the models it spawns and sends round, and their dressing
 * by cannon balls. SpawnTimer and ModelsCount drive the spawning, so many tests set both and run
 * one frame to get a model at once. A dressing raises Dressed, pays the player likes and may start
 * a burst of icons and praise, which a cooldown holds back. GameOver finally puts the models on
 * their podium positions.
 */
using System.Numerics;
using Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Game.Podium;

public class PodiumModelsTests
{
    static LevelFixture Race(int models = 0, string record = null)
    {
        // With the default of 0 no model appears until a test raises ModelsCount itself, which
        // keeps the spawn timing in its hands.
        var f = new LevelFixture { Configure = x => x.Podium.ModelsCount = models };
        if (record != null) f.Engine.Prefs.SetString(Bootstrap.saveKey, record);
        f.Load();
        f.StartRace();
        return f;
    }

    static Transform Point => Scene.Find("PodiumPoint").Transform;
    static int Likes() => Scene.Find("LikesPoint").Transform.ChildCount;
    static int Praises() => Scene.Find("congrats").Transform.ChildCount;

    /// <summary>
    /// Hands the listener a made-up contact, so no physics step is needed; of its data just the
    /// other object is filled in.
    /// </summary>
    static void Contact(Transform model, Transform other) =>
        ((Component)model.GetComponent<TriggerListenerComponent>()).OnContactBegin(new Contact(other.Owner, null, default, default));

    /// <summary>
    /// The stored value multiplies 30 degrees per second: 1 turns 60 degrees in the two seconds.
    /// Without a record the rate is 7.5, a factor of 0.25, which gives 15 degrees.
    /// </summary>
    [Theory]
    [InlineData(null, 7.5f)]
    [InlineData("{\"PodiumSpeed\":1}", 30f)]
    public void RunwayTurnsAtThirtyDegreesPerSecondTimesTheStoredSpeed(string record, float degreesPerSecond)
    {
        using var f = Race(record: record);
        float start = Point.EulerAngles.Y;
        f.Host.Seconds(2f);
        Assert.Equal(2 * degreesPerSecond, Point.EulerAngles.Y - start, 1);
    }

    [Fact]
    public void ModelsComeTwoSecondsApartUntilTheCountIsSpawned()
    {
        using var f = Race(models: 2);
        // The runway runs with the race state: the first model comes two seconds into it.
        float start = Time.GameTime;
        Assert.True(f.Host.RunUntil(() => f.Podium.Models.Count == 1, 400));
        Assert.InRange(Time.GameTime - start, 1.95f, 2.05f);
        Assert.True(f.Host.RunUntil(() => f.Podium.Models.Count == 2, 400));
        Assert.InRange(Time.GameTime - start, 3.95f, 4.1f);
        // A spawn takes one off ModelsCount, so after two models it stands at 0 and five more
        // seconds bring no third.
        f.Host.Seconds(5f);
        Assert.Equal(2, f.Podium.Models.Count);
        Assert.Equal(0, f.Podium.ModelsCount);
        var model = f.Podium.Models[0];

        Assert.Same(Point, model.Parent);
        Assert.Equal("PodiumModel", model.Tag);
        Assert.True(model.GetComponent<RigidBody>().IsKinematic);
        var hair = My.FindChildByName(model, "Head").Children.Single(c => c.Name.StartsWith("Hair"));
        Assert.Equal("Item", hair.Tag);
        Assert.Equal(270f, hair.LocalEulerAngles.X, 1);
        Assert.Contains(model.GetComponentInChildren<SkinnedMeshRenderer>().Materials[1].Color, LevelFixture.Colors);
    }

    [Fact]
    public void SpawnedModelStartsAtTheRunwayEdgeFacingBack()
    {
        using var f = Race();
        f.Podium.ModelsCount = 1;
        f.Podium.SpawnTimer = 0f;
        f.Host.Frames(1);
        var model = f.Podium.Models.Single();
        Assert.True(Vector3.Distance(Point.Position + new Vector3(2, 0.1f, 0), model.Position) < 1e-3f);
        Assert.Equal(180f, model.EulerAngles.Y, 1);
        Assert.True(model.GetComponentInChildren<Animator>().IsTriggerSet("PodiumWalk"));
        // Spawning sets the timer to a full 2, with nothing of the same frame taken off.
        Assert.Equal(2f, f.Podium.SpawnTimer);
    }

    [Fact]
    public void WithNoModelsToSpawnTheTimerJustFalls()
    {
        using var f = Race();
        float t = f.Podium.SpawnTimer;
        f.Host.Seconds(1f);
        Assert.Empty(f.Podium.Models);
        Assert.Equal(t - 1f, f.Podium.SpawnTimer, 2);
        f.Podium.GameOver(); // nothing to place
    }

    [Fact]
    public void ModelPastTheCentreStartsHerLapAgain()
    {
        using var f = Race();
        f.Podium.ModelsCount = 1;
        f.Podium.SpawnTimer = 0f;
        f.Host.Frames(1);
        var model = f.Podium.Models.Single();
        // Negative X from the point counts as past the centre: the same model goes back to the +2
        // edge and turns to 180 again.
        model.Position = Point.Position + new Vector3(-1, 0.1f, 0.5f);
        model.Rotation = Quaternion.Identity;
        f.Host.Frames(1);
        Assert.True(Vector3.Distance(Point.Position + new Vector3(2, 0.1f, 0), model.Position) < 1e-3f);
        Assert.Equal(180f, model.EulerAngles.Y, 1);
    }

    [Fact]
    public void OnlyCannonBallsDressAndEveryContactCounts()
    {
        using var f = Race(models: 0);
        f.CrownPlayer();
        f.Podium.ModelsCount = 2;
        f.Podium.SpawnTimer = 0f;
        f.Host.Frames(1);
        f.Podium.SpawnTimer = 0f;
        f.Host.Frames(1);
        var (a, b) = (f.Podium.Models[0], f.Podium.Models[1]);

        Contact(a, b);
        Contact(a, LevelFixture.Tagged("Floor", "Untagged"));
        Assert.Equal(0, f.Podium.Dressed);
        Assert.Equal(0f, f.PlayerLikes);

        // One ball touching both models in the same step: two dressings, one model dressed.
        var ball = f.RaceBall(LevelFixture.HatItem);
        // The first dressing pays 1 like and the second 2, hence 3. The ball's hat goes to model
        // a, so the contact with b is counted and paid but leaves her without one.
        Contact(a, ball.Transform);
        Contact(b, ball.Transform);
        Assert.Equal(2, f.Podium.Dressed);
        Assert.Equal(3f, f.PlayerLikes);
        Assert.Single(My.FindChildByName(a, "HatPoint").Children);
        Assert.Empty(My.FindChildByName(b, "HatPoint").Children);
        // The second came inside the burst cooldown: one praise, one set of icons.
        Assert.Equal(1, Praises());
        Assert.InRange(Likes(), 2, 6);
    }

    [Fact]
    public void LikeBurstsAreLimitedToOneEveryEightTenthsOfASecond()
    {
        using var f = Race();
        f.CrownPlayer();
        f.Host.Frames(1);
        // A dressing pays as many likes as the new value of Dressed, so starting from 2 the next
        // two pay 3 and 4.
        f.Podium.Dressed = 2;
        f.Podium.DressUp(f.RaceBall(LevelFixture.HatItem).Transform, f.Opponent(0));
        int icons = Likes();
        Assert.InRange(icons, 2, 6);
        Assert.Equal(1, Praises());
        Assert.Contains(Scene.Find("congrats").Transform.GetChild(0).GetComponent<TextLabel>().Text, RunCannonFire.PraiseTexts);
        f.Host.Seconds(0.5f);
        f.Podium.DressUp(f.RaceBall(LevelFixture.TopItem).Transform, f.Opponent(1));
        Assert.Equal(7f, f.PlayerLikes); // 3 then 4
        Assert.Equal(icons, Likes());
        Assert.Equal(1, Praises());
        // 0.5 + 0.35 = 0.85 s since the first burst, past the 0.8 s limit. This works because the
        // call held back at 0.5 s did not restart the cooldown. Redress itself adds 3 likes.
        f.Host.Seconds(0.35f);
        f.Podium.Redress();
        Assert.Equal(10f, f.PlayerLikes);
        Assert.Equal(2, Praises());
    }

    [Fact]
    public void IconsFlyToTheLikesPointAndTheLeftCrowdsPulseTheBar()
    {
        using var f = Race();
        f.Host.Frames(1);
        var bar = f.Board.ProgressBar.GetComponent<LegacyAnimation>();
        f.Podium.SpawnLikes();
        var icons = Scene.Find("LikesPoint").Transform.Children.ToList();
        Assert.False(bar.IsPlaying);
        // The bar's animation waits for the icons to arrive: it is still at the spawn and plays
        // after about two seconds of flight.
        f.Host.Seconds(2.05f);
        Assert.All(icons, i => Assert.True(i.LocalPosition.Length() < 1e-4f));
        Assert.True(bar.IsPlaying);
    }

    [Fact]
    public void IconsPerCrowdFollowTheDrawsOneTwoOrThree()
    {
        using var f = Race();
        for (int burst = 0; burst < 300; burst++)
        {
            // A negative Timer lifts the cooldown before every burst. No frames run, so earlier
            // icons stay and the growth in children is this burst's share.
            f.Podium.Timer = -1f;
            int before = Likes();
            f.Podium.SpawnLikes();
            int both = Likes() - before;
            Assert.InRange(both, 2, 6);
        }
        // Each side: 1 with 1/3, 2 with 4/9, 3 with 2/9; both sides together average 2 × 17/9.
        float mean = Likes() / 300f;
        // Per side 3/9 + 8/9 + 6/9 = 17/9, so about 3.78 for both. One burst deviates by about
        // 1.04 and the mean of 300 by about 0.06, so 0.25 is some four deviations and a chance
        // failure is rare.
        Assert.InRange(mean, 2 * 17f / 9 - 0.25f, 2 * 17f / 9 + 0.25f);
    }

    /// <summary>
    /// The n-th dressing pays n likes, so n of them pay n(n + 1) / 2: 45 for 9 and 55 for 10, on
    /// either side of the 50 that must be passed.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void NineDressingsMake45LikesAndLoseTenMake55AndWin(int dressings, bool victory)
    {
        using var f = Race();
        f.CrownPlayer();
        // Outfits: no piece is replaced, so no redress bonus.
        for (int i = 0; i < dressings; i++) f.Podium.DressUp(f.RaceBall(LevelFixture.GownItem).Transform, f.Opponent(i % 5));
        Assert.Equal(dressings * (dressings + 1) / 2f, f.PlayerLikes);
        f.Board.GameFinish();
        Assert.Equal(victory, f.Game.IsVictory);
        Assert.NotNull(Scene.Find(victory ? "WinPanel" : "FailPanel"));
    }

    [Fact]
    public void FinalPlacementPutsEachModelOnItsPodiumPositionDancing()
    {
        using var f = Race(models: 0);
        f.Podium.ModelsCount = 3;
        // One model per forced spawn, so the index in Models is the order of spawning and picks
        // the podium position of the same number.
        for (int i = 0; i < 3; i++) { f.Podium.SpawnTimer = 0f; f.Host.Frames(1); }
        f.Podium.GameOver();
        for (int i = 0; i < 3; i++)
        {
            var model = f.Podium.Models[i];
            Assert.Equal("PodiumPosition (" + i + ")", model.Parent.Name);
            Assert.Equal(Vector3.Zero, model.LocalPosition);
            Assert.Equal(180f, model.EulerAngles.Y, 1);
            var anim = model.GetComponentInChildren<Animator>();
            Assert.True(anim.IsTriggerSet("DanceTrigger"));
            Assert.Equal(1, anim.GetInteger("Dance"));
        }
    }

    [Fact]
    public void PlayerGameDataHoldsTheLiveRecords()
    {
        using var f = Race();
        // Same references, not copies: a change to the live record shows through Data.
        Assert.Same(Bootstrap.playerData, f.Data.PlayerData);
        Assert.Same(f.PlayerModel, f.Data.GameData.Player);
    }
}
