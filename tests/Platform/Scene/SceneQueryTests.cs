/*
 * Checks the searches by name, tag and component type, and how their answers follow renaming,
 * reparenting, deactivation and destruction. Two orders are kept apart: Scene.Find walks the
 * hierarchy in scene order, while the tag and component searches go by creation. Some tests also
 * read the name and tag indexes directly through Engine.Scene, to show that nothing stale is left
 * in them.
 */
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class SceneQueryTests : EngineTest
{
    [Fact]
    public void FindByNameSeesOnlyActiveObjectsInSceneOrder()
    {
        var first = new SceneObject("runner");
        var parent = new SceneObject("parent");
        var nested = new SceneObject("runner");
        nested.Transform.SetParent(parent.Transform);
        Assert.Same(first, Scene.Find("runner"));

        first.SetActive(false);
        Assert.Same(nested, Scene.Find("runner"));
        // Nested itself stays switched on; its inactive parent is enough to hide it from the
        // search.
        parent.SetActive(false);
        Assert.Null(Scene.Find("runner"));
        Assert.Null(Scene.Find("Runner")); // exact name
    }

    [Fact]
    public void MultiObjectSearchesReturnCreationOrder()
    {
        // The second runner is made a child and back, and the first is kept alive: neither moves it in the order.
        var runners = Enumerable.Range(0, 4).Select(i => new SceneObject("r" + i) { Tag = "Player" }).ToList();
        // Dropping the "r" from the name gives each component its creation number, so "r2" holds 2
        // and the order can be checked by value.
        foreach (var r in runners) r.AddComponent<Inert>().Value = int.Parse(r.Name[1..]);
        var holder = new SceneObject("holder");
        runners[1].Transform.SetParent(holder.Transform);
        runners[1].Transform.SetParent(null);
        Scene.DontDestroyOnLoad(runners[0]);

        Assert.Equal(new[] { "r0", "r1", "r2", "r3" }, Scene.FindAllWithTag("Player").Select(o => o.Name));
        Assert.Same(runners[0], Scene.FindWithTag("Player"));
        Assert.Equal(new[] { 0, 1, 2, 3 }, Scene.FindAll<Inert>().Select(i => i.Value));
        Assert.Equal(0, Scene.FindFirst<Inert>().Value);

        runners[0].SetActive(false);
        Assert.Same(runners[1], Scene.FindWithTag("Player"));
        // Four runners less the inactive r0 leave three.
        Assert.Equal(3, Scene.FindAll<Inert>().Count);
        Assert.Null(Scene.FindWithTag("Nobody"));
    }

    [Fact]
    public void MultiObjectSearchesFollowCreationNotTheHierarchy()
    {
        var lane = new SceneObject("Lane");
        var first = new SceneObject("first") { Tag = "Player" };
        var second = new SceneObject("second") { Tag = "Player" };
        second.Transform.SetParent(lane.Transform); // earlier in scene order than first
        first.AddComponent<Inert>().Value = 1;
        second.AddComponent<Inert>().Value = 2;
        // Two components on one object come back in the order they were added, 2 and then 3.
        second.AddComponent<Inert>().Value = 3;

        Assert.Equal(new[] { first, second }, Scene.FindAllWithTag("Player"));
        Assert.Same(first, Scene.FindWithTag("Player"));
        Assert.Equal(new[] { 1, 2, 3 }, Scene.FindAll<Inert>().Select(i => i.Value));
        Assert.Equal(1, Scene.FindFirst<Inert>().Value);
        // The list starts with one null entry, so a count of 4 (1 + 3 found) shows that the search
        // adds to the list and does not clear it.
        var into = new List<Inert> { null };
        Scene.FindAll(into);
        Assert.Equal(4, into.Count);
    }

    [Fact]
    public void FindByNameFollowsSceneOrderNotCreation()
    {
        var parent = new SceneObject("parent");
        var madeFirst = new SceneObject("dup");
        var madeSecond = new SceneObject("dup");
        madeSecond.Transform.SetParent(parent.Transform);
        // Attached after madeSecond, so it is the second child although it was created first.
        madeFirst.Transform.SetParent(parent.Transform);
        Assert.Same(madeSecond, Scene.Find("dup")); // first child wins

        var outer = new SceneObject("twin");
        var inner = new SceneObject("twin");
        inner.Transform.SetParent(outer.Transform);
        var earlierRoot = new SceneObject("x");
        outer.Transform.SetParent(earlierRoot.Transform);
        Assert.Same(outer, Scene.Find("twin")); // an ancestor comes before its descendants
    }

    [Fact]
    public void RenamedRetaggedAndDestroyedObjectsAreFoundByTheirNewState()
    {
        var o = new SceneObject("old") { Tag = "A" };
        o.Name = "new";
        // The object and its transform share one name, so this must also take "new" out of the
        // index.
        o.Transform.Name = "newer";
        o.Tag = "B";
        Assert.Null(Scene.Find("old"));
        Assert.Null(Scene.Find("new"));
        Assert.Same(o, Scene.Find("newer"));
        Assert.Null(Scene.FindWithTag("A"));
        Assert.Same(o, Scene.FindWithTag("B"));
        Assert.True(o.CompareTag("B"));

        // The copy is entered under its own name with the "(Clone)" suffix; the template's plain
        // name finds nothing.
        var copy = Scene.Instantiate(SceneObject.CreateTemplate("T"));
        Assert.Null(Scene.Find("T"));
        Assert.Same(copy, Scene.Find("T(Clone)"));

        Scene.Destroy(o);
        Host.Frames(1);
        // A setter that entered the new name without regard to the object's state would bring a
        // destroyed object back into the searches.
        o.Name = "newest"; // harmless on a destroyed object
        Assert.Null(Scene.Find("newest"));
        Assert.Null(Scene.FindWithTag("B"));
        Assert.Null(Scene.Find(null));
    }

    [Fact]
    public void TemplatesAreNeverFound()
    {
        var t = SceneObject.CreateTemplate("Coin");
        t.Tag = "Coin";
        t.AddComponent<Inert>();
        var piece = SceneObject.CreateTemplate("Inner");
        piece.Transform.SetParent(t.Transform);
        Assert.Null(Scene.Find("Coin"));
        Assert.Null(Scene.Find("Inner"));
        Assert.Null(Scene.FindWithTag("Coin"));
        Assert.Empty(Scene.FindAll<Inert>());
        Assert.DoesNotContain(t, Engine.Roots);

        // The copy takes over the template's tag and its Inert, so both searches now give one
        // result, and that one is the copy's.
        var copy = Scene.Instantiate(t);
        Assert.Same(copy, Scene.FindWithTag("Coin"));
        Assert.Single(Scene.FindAll<Inert>());
    }

    /// <summary>
    /// Renames and retags another object from its own destroy call, then searches at once. Each ??
    /// moves on only when the look-up before it gave null, so Seen stays null only if all three
    /// find nothing.
    /// </summary>
    sealed class RenamesOnDestroy : Component
    {
        public SceneObject Other, Seen;
        protected internal override void OnDestroyed()
        {
            Other.Name = "renamed";
            Other.Tag = "Renamed";
            Seen = Scene.Find("renamed") ?? Scene.Find("leaf") ?? Scene.FindWithTag("Renamed");
        }
    }

    // A destroyed subtree leaves the name and tag indexes after all its destroy calls: one that renames or
    // retags a part destroyed before it finds nothing, nothing of the subtree stays behind under an old or
    // a new name, and what is left keeps creation order.
    [Fact]
    public void ADestroyedSubtreeLeavesTheIndexesWholeWhateverItsDestroyCallsRename()
    {
        var before = new SceneObject("keep") { Tag = "Keep" };
        var root = new SceneObject("root") { Tag = "Keep" };
        var leaf = new SceneObject("leaf") { Tag = "Keep" };
        leaf.Transform.SetParent(root.Transform);
        var last = new SceneObject("last");
        last.Transform.SetParent(root.Transform);
        var renamer = last.AddComponent<RenamesOnDestroy>();
        // When this component's destroy call runs, root and leaf have already had theirs, so
        // neither may be found even under a name given just now.
        renamer.Other = root; // destroyed before its children
        var after = new SceneObject("keep") { Tag = "Keep" };

        Scene.Destroy(root);
        Host.Frames(1);
        Assert.Null(renamer.Seen);
        var index = Engine.Scene;
        // Both "root" and "renamed" are checked, since the destroy call moved root from one name
        // to the other during the removal.
        foreach (var name in new[] { "root", "renamed", "leaf", "last" }) Assert.Empty(index.Named(name));
        Assert.Empty(index.Tagged("Renamed"));
        Assert.Equal(new[] { before, after }, index.Named("keep"));
        // Four objects began with this tag. The middle two, root and leaf, are gone, and the outer
        // two keep their order.
        Assert.Equal(new[] { before, after }, index.Tagged("Keep"));
    }

    [Fact]
    public void DestroyedObjectsLeaveTheSearches()
    {
        var o = new SceneObject("gone") { Tag = "X" };
        o.AddComponent<Inert>();
        Scene.Destroy(o);
        Assert.Same(o, Scene.Find("gone")); // still there until the end of the frame
        Host.Frames(1);
        Assert.Null(Scene.Find("gone"));
        Assert.Empty(Scene.FindAllWithTag("X"));
        Assert.Empty(Scene.FindAll<Inert>());
    }
}
