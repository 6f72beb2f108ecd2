/*
 * Checks the scene object itself: its defaults and ids, how active state passes down the
 * hierarchy, component searches, and what remains usable after destruction. An object is active in
 * the hierarchy when it and its ancestors are active, and its components get Enabled and Disabled
 * calls as that combined state changes. The tests read those calls from Journal, and one also
 * reads the engine's call counts to see which component types are scheduled at all.
 */
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class SceneObjectTests : EngineTest
{
    [Fact]
    public void DefaultsAndUniqueIds()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Assert.Equal("Untagged", a.Tag);
        Assert.Equal(0, a.Layer);
        Assert.True(a.ActiveSelf && a.ActiveInHierarchy);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        Assert.True(b.InstanceId > a.InstanceId);
        a.Layer = 31;
        // Layers run from 0 to 31. A value outside is logged and ignored, not clamped: clamping -1
        // would have left 0.
        a.Layer = 32;
        a.Layer = -1;
        Assert.Equal(31, a.Layer);
        Assert.True(LoggedError("outside 0..31"));
    }

    [Fact]
    public void ActiveInHierarchyNeedsEveryAncestor()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);

        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        // The object's own flag is untouched by its parent, which lets it return to its former
        // state when the parent is switched on again.
        Assert.True(leaf.ActiveSelf);
        leaf.SetActive(false);
        root.SetActive(true);
        Assert.True(mid.ActiveInHierarchy);
        // The root is active again, but leaf was switched off by itself in the meantime and so
        // stays off.
        Assert.False(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void DeactivatingAnObjectDisablesItsComponentsAndFollowingDescendants()
    {
        var root = new SceneObject("root");
        root.AddComponent<Probe>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Probe>();
        var off = new SceneObject("off");
        off.Transform.SetParent(root.Transform);
        // Switched off before it receives its Probe, so this object should get no calls, neither
        // when the root goes off nor when it comes back.
        off.SetActive(false);
        off.AddComponent<Probe>();
        Host.Frames(1);
        Journal.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "root:Disabled", "child:Disabled" }, Journal.Lines);
        Host.Frames(1);
        Assert.Empty(Journal.Of("Frame"));

        Journal.Clear();
        root.SetActive(true);
        // No Create or Start appears: those calls were made in the first frame and are not
        // repeated on reactivation.
        Assert.Equal(new[] { "root:Enabled", "child:Enabled" }, Journal.Lines);
        Host.Frames(1);
        Assert.Equal(new[] { "root:Frame", "child:Frame" }, Journal.Of("Frame"));
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("off:"));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisables()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var o = new SceneObject("o");
        o.AddComponent<Probe>();
        Journal.Clear();
        // Moving an object changes its effective state without a call to SetActive, so SetParent
        // has to send Disabled and Enabled itself.
        o.Transform.SetParent(parent.Transform);
        Assert.Equal(new[] { "o:Disabled" }, Journal.Lines);
        o.Transform.SetParent(null);
        Assert.Equal("o:Enabled", Journal.Lines[^1]);
    }

    [Fact]
    public void ComponentSearchesGoDepthFirstOverActiveDescendants()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a"); a.Transform.SetParent(root.Transform);
        var a1 = new SceneObject("a1"); a1.Transform.SetParent(a.Transform);
        var b = new SceneObject("b"); b.Transform.SetParent(root.Transform);
        var hidden = new SceneObject("hidden"); hidden.Transform.SetParent(root.Transform);
        foreach (var o in new[] { a1, b, hidden }) o.AddComponent<Inert>().Value = o.Name.Length;
        a1.GetComponent<Inert>().Value = 1; b.GetComponent<Inert>().Value = 2; hidden.GetComponent<Inert>().Value = 3;
        hidden.SetActive(false);

        // The child a has no Inert, so the search goes down to a1 before it tries b, although b
        // lies nearer to the root. A breadth-first search would return b.
        Assert.Same(a1.GetComponent<Inert>(), root.GetComponentInChildren<Inert>());
        Assert.Equal(new[] { 1, 2 }, root.GetComponentsInChildren<Inert>().Select(i => i.Value));
        Assert.Equal(new[] { 1, 2, 3 }, root.GetComponentsInChildren<Inert>(includeInactive: true).Select(i => i.Value));
        Assert.Null(root.GetComponent<Inert>());
        // The search in parents begins with the object itself.
        Assert.Same(a1.GetComponent<Inert>(), a1.GetComponentInParent<Inert>());
        var list = new List<Inert>();
        // This overload fills the caller's list and, like the default search, leaves out the
        // inactive object.
        root.GetComponentsInChildren(list);
        Assert.Equal(2, list.Count);

        // The transform answers as a component, as game code expects.
        Assert.Same(a1.Transform, a1.GetComponent<Transform>());
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<Transform>().Select(t => t.Name));
        // Only a search for transforms meets the transform; a wider type still finds the components.
        Assert.Equal(new object[] { a1.GetComponent<Inert>() }, a1.GetComponents<object>());
    }

    [Fact]
    public void OnlyOverridingTypesJoinCallLists()
    {
        var o = new SceneObject("o");
        o.AddComponent<Inert>();
        o.AddComponent<FrameOnly>();
        // Inert joins none of the lists and FrameOnly joins one. The exact counts need an engine
        // that holds no other components when the test starts.
        var (frame, physics, late, _, _) = Engine.CallCounts;
        Assert.Equal((1, 0, 0), (frame, physics, late));
        o.AddComponent<Probe>();
        // Probe takes part in frame, physics and late calls, so each count grows by one.
        Assert.Equal((2, 1, 1), (Engine.CallCounts.frame, Engine.CallCounts.physics, Engine.CallCounts.late));
    }

    [Fact]
    public void ExistsAndIsDestroyed()
    {
        var o = new SceneObject("o");
        var c = o.AddComponent<Inert>();
        Assert.True(SceneObject.Exists(o) && SceneObject.Exists(c) && SceneObject.Exists(o.Transform));
        // The cast picks the overload, as a bare null could fit more than one.
        Assert.False(SceneObject.Exists((SceneObject)null));
        Scene.Destroy(o);
        Host.Frames(1);
        Assert.True(o.IsDestroyed);
        // Destroying the owner ends its components and its transform too, so references held to
        // them report as gone.
        Assert.False(SceneObject.Exists(o) || SceneObject.Exists(c) || SceneObject.Exists(o.Transform));
        o.SetActive(false); // harmless on a destroyed object
        // Unlike SetActive, adding a component to a destroyed object is an error and throws.
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Inert>());
    }
}
