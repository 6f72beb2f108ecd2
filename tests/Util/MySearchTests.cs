/*
 * Checks how My walks a scene subtree (searches by name and tag, layer setting, component
 * collection) and how it formats a time. xUnit creates a new instance of the class for each test,
 * so the field initialiser starts a fresh host per test and Dispose ends it. Tests on the shared
 * tree call Tree first, since the node fields are null until then. Search results are compared by
 * object identity and, for lists, in exact order.
 */
using Platform;
using Xunit;

namespace RunwayRush.Tests.Util;

public class MySearchTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static SceneObject Node(string name, SceneObject parent = null, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    //  root(Item)
    //  ├─ a(Item)
    //  │  └─ deep "x"(Item)
    //  ├─ b
    //  │  ├─ "x" (first shallow x)
    //  │  └─ c(Item)
    //  └─ "x"(Item) (second shallow x)
    SceneObject root, a, deepX, b, firstX, c, secondX;

    void Tree()
    {
        // Siblings are attached in creation order, and the expected lists below depend on it:
        // creating secondX before b would put it ahead of firstX in the search for "x".
        root = Node("root", tag: "Item");
        a = Node("a", root, "Item");
        deepX = Node("x", a, "Item");
        b = Node("b", root);
        firstX = Node("x", b);
        c = Node("c", b, "Item");
        secondX = Node("x", root, "Item");
    }

    [Fact]
    public void FindChildByNameIsBreadthFirstFromTheParentItself()
    {
        Tree();
        Assert.Same(root.Transform, My.FindChildByName(root.Transform, "root"));
        // The child of root wins over the grandchildren, whatever comes first depth-first.
        Assert.Same(secondX.Transform, My.FindChildByName(root.Transform, "x"));
        // Starting at a leaves both shallow nodes named "x" outside the subtree, so the deep one
        // is found.
        Assert.Same(deepX.Transform, My.FindChildByName(a.Transform, "x"));
        // Names match case-sensitively, and a search without a match gives null.
        Assert.Null(My.FindChildByName(root.Transform, "X"));
        Assert.Same(c.Transform, My.FindChildByName(root.Transform, "c"));
    }

    [Fact]
    public void EarlierSiblingWins()
    {
        var p = Node("p");
        var one = Node("same", p);
        Node("same", p);
        Assert.Same(one.Transform, My.FindChildByName(p.Transform, "same"));
    }

    [Fact]
    public void ChildrenByTagArePreOrderWithoutTheStart()
    {
        Tree();
        var found = My.FindChildrenByTag(root.Transform, "Item");
        // Breadth-first order would be a, secondX, deepX, c. The untagged b is left out, yet its
        // child c is still reached.
        Assert.Equal(new[] { a, deepX, c, secondX }, found.Select(t => t.Owner));
        // The Recursion form tests the start node too, so root comes first.
        Assert.Equal(new[] { root, a, deepX, c, secondX }, My.FindChildrenByTagRecursion(root.Transform, "Item").Select(t => t.Owner));
        Assert.Empty(My.FindChildrenByTag(b.Transform, "Player"));
    }

    [Fact]
    public void ChildrenByNameArePreOrderWithoutTheStart()
    {
        Tree();
        Assert.Equal(new[] { deepX, firstX, secondX }, My.FindChildrenByName(root.Transform, "x").Select(t => t.Owner));
        // The start is the one node named "root", so leaving it out empties the result.
        Assert.Empty(My.FindChildrenByName(root.Transform, "root"));
        Assert.Single(My.FindChildrenByNameRecursion(root.Transform, "root"));
    }

    [Fact]
    public void LayersAndComponentsOverTheWholeSubtree()
    {
        Tree();
        My.SetLayerRecursively(b, 9);
        Assert.Equal(new[] { 9, 9, 9 }, new[] { b.Layer, firstX.Layer, c.Layer });
        Assert.Equal(0, root.Layer);

        var r0 = root.AddComponent<MeshRenderer>();
        var r1 = deepX.AddComponent<MeshRenderer>();
        var r2 = c.AddComponent<MeshRenderer>();
        Assert.Equal(new[] { r0, r1, r2 }, My.GetMeshRendererRecursively(root.Transform));
        var b0 = b.AddComponent<RigidBody>();
        var b1 = c.AddComponent<RigidBody>();
        // The start object counts here: b's own body comes before the one on its child c.
        Assert.Equal(new[] { b0, b1 }, My.GetRigidBodyRecursively(b));
        Assert.Empty(My.GetRigidBodyRecursively(a));
    }

    [Theory]
    [InlineData(75f, "01:15")]
    [InlineData(9.5f, "00:09")]
    [InlineData(600f, "10:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(0f, "00:00")]
    [InlineData(3599f, "59:59")]
    [InlineData(6000f, "100:00")]
    public void TimeMinSecFormatsMinutesAndSeconds(float timer, string expected)
    {
        // Seconds are cut, not rounded (59.99 gives 00:59), and minutes are not carried into
        // hours: 6000 / 60 = 100.
        Assert.Equal(expected, My.TimeMinSec("ignored", timer, false));
    }

    [Fact]
    public void TimeMinSecAppendsTheFrameRate()
    {
        host.Step = 0.25f; // exact in binary, so the truncated rate is exactly 4
        host.Frames(1);
        Assert.Equal("01:15 4", My.TimeMinSec(null, 75f, true));
    }
}
