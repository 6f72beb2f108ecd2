/*
 * Builds a ContentSet directly, without starting a host, and inspects the templates it holds. The
 * tests cover the runner and podium models, the item catalogue, the level layouts and the small
 * templates such as ball, popup and postament. Much of what they fix is positional: child indexes,
 * material slots and outfit numbers have to agree between the model and the items worn on it.
 * Reordering a model's children therefore affects the catalogue test as well as the rig test.
 */
using Platform;
using RunwayRush.Content;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>The templates follow the shapes the systems expect of them.</summary>
public class TemplateTests
{
    /// <summary>
    /// Gives each test a fresh set, so nothing one test does to its set carries over through this
    /// field-free class.
    /// </summary>
    static ContentSet Content() => new();

    [Fact]
    public void RunnerFollowsTheRigAndOutfitLayout()
    {
        var c = Content();
        // Both models go through the same checks, so a change to the rig of one has to be made to
        // the other.
        foreach (var model in new[] { c.Runner, c.PodiumModel })
        {
            Assert.Equal("Player", model.Tag);
            Assert.NotNull(model.GetComponent<RigidBody>());
            Assert.True(model.GetComponent<RigidBody>().FreezeRotation);
            Assert.NotNull(model.GetComponent<CapsuleCollider>());
            Assert.NotNull(model.GetComponent<Vorkel.TriggerListenerComponent>());
            Assert.NotNull(model.GetComponent<GirlScript>());

            var mesh = model.Transform.GetChild(0);
            Assert.Equal("Model", mesh.Name);
            Assert.NotNull(mesh.GetComponent<Animator>());
            // The first skinned renderer of the hierarchy is the swimsuit one, slot 1 the swimsuit colour.
            var first = model.GetComponentInChildren<SkinnedMeshRenderer>();
            // Same compares references: the first renderer found must be the one on the Model
            // child itself, not one on Skin or an outfit below it.
            Assert.Same(mesh.GetComponent<SkinnedMeshRenderer>(), first);
            Assert.Equal("Swimsuit", first.SharedMaterials[RunnerModel.SwimsuitSlot].Name);
            Assert.Equal("Skin", mesh.GetChild(0).Name);
            Assert.Equal("Skin", mesh.GetChild(0).GetComponent<SkinnedMeshRenderer>().SharedMaterials[0].Name);
            Assert.Equal("Hips", mesh.GetChild(1).Name);
            // Skin and Hips take children 0 and 1, which leaves outfit i at child i + 2. The exact
            // count means that another child under Model fails here, even when it is added at the
            // end.
            Assert.Equal(RunnerModel.OutfitTags.Length, mesh.ChildCount - 2);
            for (int i = 0; i < RunnerModel.OutfitTags.Length; i++)
            {
                var outfit = mesh.GetChild(i + 2);
                Assert.Equal(RunnerModel.OutfitTags[i], outfit.Tag);
                Assert.NotNull(outfit.GetComponent<SkinnedMeshRenderer>());
            }
            foreach (var bone in new[] { "Head", "LeftIndex1", "RightIndex1", "RightHand", "LeftFoot", "RightFoot" })
                Assert.NotNull(ContentHost.FindBelow(model.Transform, bone));
            // Every part is bound to a bone of its own model.
            foreach (var r in model.GetComponentsInChildren<SkinnedMeshRenderer>(true))
                foreach (var part in r.Parts) Assert.True(part.Bone.IsChildOf(model.Transform));
        }
    }

    [Fact]
    public void CatalogueMixesPiecesPairsAndOutfitsThatFitTheModel()
    {
        var c = Content();
        Assert.True(c.Items.Count >= 12);
        Assert.Contains(c.Items, i => !i.Dress && i.Pieces.Count == 1);
        Assert.Contains(c.Items, i => i.IsPair);
        // SubmeshNum is an index into OutfitTags, so the test reads the tag back through it and
        // wants at least one outfit for each of the three.
        foreach (var tag in new[] { "Dress", "Up", "Down" })
            Assert.Contains(c.Items, i => i.Dress && RunnerModel.OutfitTags[i.SubmeshNum] == tag);
        var mesh = c.Runner.Transform.GetChild(0);
        foreach (var item in c.Items)
        {
            Assert.NotEmpty(item.Pieces);
            foreach (var piece in item.Pieces) Assert.NotNull(piece.GetComponent<MeshRenderer>());
            if (item.Dress)
            {
                // Outfit materials switch the slot whose authored name agrees but for the last two characters.
                var slots = mesh.GetChild(item.SubmeshNum + 2).GetComponent<SkinnedMeshRenderer>().SharedMaterials;
                // Cutting two characters lets variants share a slot: Red_01 and Red_07 would both
                // become Red_. The length test skips slot names too short to leave anything after
                // the cut; the item's own material name has no such guard, and one under two
                // characters throws.
                Assert.Contains(slots, m => m.Name.Length > 2 && m.Name[..^2] == item.Material.Name[..^2]);
            }
            else if (item.IsPair)
            {
                // A pair stores only the common part of the bone name, so a PointName of Foot
                // needs both LeftFoot and RightFoot on the runner.
                Assert.NotNull(ContentHost.FindBelow(c.Runner.Transform, "Left" + item.PointName));
                Assert.NotNull(ContentHost.FindBelow(c.Runner.Transform, "Right" + item.PointName));
            }
            else Assert.NotNull(ContentHost.FindBelow(c.Runner.Transform, item.PointName));
        }
    }

    [Fact]
    public void LayoutsAreDistinctTracksWithObstaclesPadsAndAFinish()
    {
        var c = Content();
        Assert.Equal(12, c.Layouts.Count);
        // No two alike: each differs from the others in its length, its pieces or its colours.
        var kinds = new HashSet<(float, int, int, string)>();
        for (int i = 0; i < c.Layouts.Count; i++)
        {
            var layout = c.Layouts[i];
            var tags = new List<string>();
            // Tags are gathered per collider with repeats kept, so Finish must sit on exactly one
            // collider and the counts further down are numbers of colliders.
            foreach (var t in layout.GetComponentsInChildren<Collider>(true)) tags.Add(t.Owner.Tag);
            Assert.Single(tags, "Finish");
            // The first layout has only balls to catch, the second adds pads alone, the third bumpers alone; then both.
            Assert.Equal(i >= 2, tags.Contains("Obstacle"));
            Assert.Equal(i == 1 || i >= 3, tags.Contains("SpeedUp"));
            // This works both ways: a pad's box must be a trigger, and a box with another tag must
            // be solid.
            foreach (var pad in layout.GetComponentsInChildren<BoxCollider>(true))
                Assert.Equal(pad.Owner.Tag == "SpeedUp", pad.IsTrigger);
            var spawned = layout.GetComponent<LevelLayout>();
            kinds.Add((spawned.FinishZ, tags.FindAll(t => t == "Obstacle").Count, tags.FindAll(t => t == "SpeedUp").Count, spawned.ThemeName));
        }
        // Tuples compare by value and a set drops repeats, so two layouts equal in all four values
        // would leave 11 kinds against 12 layouts.
        Assert.Equal(c.Layouts.Count, kinds.Count);
    }

    [Fact]
    public void SmallTemplatesHaveTheirParts()
    {
        var c = Content();
        Assert.True(c.Hairs.Count >= 6);
        Assert.Equal("CannonBall", c.Ball.Tag);
        Assert.NotNull(c.Ball.GetComponent<RigidBody>());
        Assert.NotNull(c.Ball.GetComponent<SphereCollider>());
        Assert.NotNull(c.Ball.GetComponent<LegacyAnimation>().Clip);
        var ball = c.Ball.GetComponent<BallScript>();
        Assert.NotNull(ball.StarsPrefab);
        Assert.NotNull(ball.ExplosionPrefab);
        Assert.NotNull(ball.ItemSFXPrefab);
        Assert.Equal("Package", c.Package.Tag);
        Assert.NotNull(c.Package.GetComponent<MeshRenderer>());
        Assert.NotNull(c.Popup.GetComponent<TextLabel>());
        Assert.NotNull(c.Popup.GetComponent<AutoDestroy>());
        Assert.NotNull(c.Like.GetComponent<AutoDestroy>());
        Assert.True(c.Postament.Transform.ChildCount >= 9);
        // Children 6, 7 and 8 must each carry a WorldText; the count of at least nine is asserted
        // first so that these indexes exist. Inserting a child before them shifts the texts and
        // fails the test.
        for (int k = 6; k < 9; k++) Assert.NotNull(c.Postament.Transform.GetChild(k).GetComponent<WorldText>());
        Assert.True(Palette.SwimsuitColors.Length >= 6);
    }
}
