/*
 * Checks the rotation conventions and hierarchy rules of Transform, along with the Euler helpers
 * of MathUtil. The first tests fix the angles: degrees, roll before pitch before yaw, read back
 * from 0 up to 360. The later ones build parents and children and follow world pose, reparenting,
 * sibling order and refused parentings. Round trips are compared as rotations rather than as
 * angles, because several Euler triples can describe the same rotation.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class TransformTests : EngineTest
{
    [Theory]
    // Euler (x, y, z) applied to +z: positive yaw turns it toward +x, positive pitch tips it toward -y.
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)] // roll leaves forward alone
    public void EulerRotatesForwardByTheContractConventions(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        // Compared with a tolerance, since the sine and cosine of 90 or 180 degrees leave tiny
        // residues in floats instead of exact zeros.
        Approx.Equal(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Fact]
    public void CameraPitchedFifteenDegreesLooksSlightlyDown()
    {
        var cam = new SceneObject("cam");
        cam.Transform.EulerAngles = new Vector3(15, 0, 0);
        var f = cam.Transform.Forward;
        // Forward becomes (0, -sin 15, cos 15), about (0, -0.259, 0.966), which clears the 0.9
        // bound.
        Assert.True(f.Y < 0 && f.Z > 0.9f, $"forward {f}");
        Approx.Equal(MathF.Sin(15 * MathUtil.Deg2Rad), -f.Y);
    }

    [Fact]
    public void RollThenPitchThenYaw()
    {
        // Roll 90 puts +x on +y; pitch 90 then tips +y onto +z; yaw 90 turns +z onto +x.
        var q = MathUtil.FromEuler(90, 90, 90);
        // The reverse order would send +x to -z, then +y, then -x, so ending on +x again tells the
        // two orders apart.
        Approx.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
        // Concatenate applies its first argument first, so the nesting reads roll about z, pitch
        // about x, yaw about y from the inside out. Swapping the arguments would reverse the order
        // of the turns.
        var stepwise = Quaternion.Concatenate(Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Approx.Same(stepwise, q);
    }

    /// <summary>
    /// Floats near 360 lie about 0.00003 apart, so the 359.99999 of the last row becomes 360 as a
    /// float and has to read back as 0.
    /// </summary>
    [Theory]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 370, 0, 0, 10, 0)]
    [InlineData(0, 0, -45, 0, 0, 315)]
    [InlineData(30, 200, 10, 30, 200, 10)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(0, 359.99999, 0, 0, 0, 0)]
    public void EulerReadsBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var o = new SceneObject("o");
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var e = o.Transform.LocalEulerAngles;
        // The range needs its own check: 360 is the same angle as 0 but breaks the half-open
        // range, and a tiny negative angle can round to exactly 360 when 360 is added.
        foreach (var v in new[] { e.X, e.Y, e.Z }) Assert.InRange(v, 0f, 359.9999f);
        Approx.Equal(new Vector3(ex, ey, ez), e, 2e-3f);
    }

    [Fact]
    public void EulerRoundTripsOverManyAngles()
    {
        var rng = new RandomSource(7);
        for (int i = 0; i < 500; i++)
        {
            // Pitch stops at 89 to keep clear of the limit at 90, which has its own test. Yaw and
            // roll cover full turns both ways, so a yaw of 370 may come back as 10 with the
            // rotation unchanged.
            var q = MathUtil.FromEuler(rng.Range(-89f, 89f), rng.Range(-360f, 360f), rng.Range(-360f, 360f));
            Approx.Same(q, MathUtil.FromEuler(MathUtil.ToEuler(q)), 1e-4f);
        }
    }

    /// <summary>
    /// At a pitch of 90 yaw and roll turn about the same axis and only their difference counts:
    /// (90, 0, 45) is the same rotation as (90, 315, 0). Likewise (180, 0, 0) equals (0, 180, 180).
    /// The angles may therefore come back different, but the rotation may not.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 10, 20)]
    [InlineData(90, 0, 45)]
    [InlineData(180, 0, 0)]
    public void EulerAtTheGimbalLimitStillGivesTheSameRotation(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        Approx.Same(q, MathUtil.FromEuler(MathUtil.ToEuler(q)), 1e-4f);
    }

    [Fact]
    public void LookAtTurnsForwardToTheTargetWithWorldUp()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LookAt(new Vector3(2, 2, 4));
        // The target lies (1, 0, 1) away, which is a yaw of 45 degrees with no pitch.
        Approx.Equal(Vector3.Normalize(new Vector3(1, 0, 1)), o.Transform.Forward);
        Approx.Equal(45f, o.Transform.EulerAngles.Y, 1e-3f);
        // Forward alone wouldn't show a roll; a level Right and an Up close to +y do.
        Approx.Equal(0f, o.Transform.Right.Y);
        Assert.True(o.Transform.Up.Y > 0.99f);

        o.Transform.LookAt(new Vector3(1, 0, 3 + 2)); // down and ahead
        Assert.True(o.Transform.Forward.Y < 0 && o.Transform.Up.Y > 0);

        var before = o.Transform.Rotation;
        // The direction has zero length here, and normalizing it would give NaN. The comparison
        // below is exact because the rotation must not be touched at all.
        o.Transform.LookAt(o.Transform.Position); // nowhere to look: unchanged
        Assert.Equal(before, o.Transform.Rotation);
    }

    [Fact]
    public void WorldPoseFollowsParents()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        a.Transform.Position = new Vector3(10, 0, 0);
        a.Transform.EulerAngles = new Vector3(0, 90, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0), then moved by
        // (10, 0, 0) to give (12, 0, 0).
        Approx.Equal(new Vector3(12, 0, 0), b.Transform.Position);
        Approx.Equal(Vector3.UnitX, b.Transform.Forward);

        // The cached world pose notices an ancestor moving after it was read.
        a.Transform.Position = new Vector3(0, 5, 0);
        Approx.Equal(new Vector3(2, 5, 0), b.Transform.Position);

        // Setting a world position runs the steps backwards: minus the parent's position it is (0,
        // 0, -4), turned back by 90 degrees (4, 0, 0), and divided by the scale of 2 it is (2, 0,
        // 0).
        b.Transform.Position = new Vector3(0, 5, -4);
        Approx.Equal(new Vector3(2, 0, 0), b.Transform.LocalPosition);
        Approx.Equal(new Vector3(0, 5, -4), a.Transform.TransformPoint(b.Transform.LocalPosition));
        Approx.Equal(b.Transform.LocalPosition, a.Transform.InverseTransformPoint(b.Transform.Position));
    }

    [Fact]
    public void ReparentingKeepsWorldPoseAndWorldScale()
    {
        var oldParent = new SceneObject("old");
        oldParent.Transform.Position = new Vector3(1, 2, 3);
        oldParent.Transform.EulerAngles = new Vector3(0, 30, 0);
        oldParent.Transform.LocalScale = new Vector3(2, 2, 2);
        var newParent = new SceneObject("new");
        newParent.Transform.Position = new Vector3(-5, 0, 7);
        newParent.Transform.EulerAngles = new Vector3(10, -60, 0);
        // Both parents scale uniformly. An uneven scale under a rotated child would shear it, and
        // a position, rotation and scale can't express that.
        newParent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        var child = new SceneObject("child");
        child.Transform.SetParent(oldParent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 1);
        child.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        child.Transform.LocalScale = new Vector3(1, 3, 1);
        // The world scale here is 2 times (1, 3, 1), or (2, 6, 2). Under the half-size parent the
        // local scale must become (4, 12, 4) to keep it.
        var pos = child.Transform.Position; var rot = child.Transform.Rotation; var scale = child.Transform.LossyScale;

        child.Transform.SetParent(newParent.Transform);
        Approx.Equal(pos, child.Transform.Position);
        Approx.Same(rot, child.Transform.Rotation);
        Approx.Equal(scale, child.Transform.LossyScale);

        child.Transform.SetParent(null);
        Approx.Equal(pos, child.Transform.Position);
        Approx.Equal(scale, child.Transform.LocalScale);

        // Told not to keep the world pose, the local pose is kept.
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.SetParent(newParent.Transform, false);
        Approx.Equal(new Vector3(1, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void AParentScaledToNothingDoesNotPoisonItsChildren()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(1, 0, 0);
        // A zero scale has no inverse: turning a world position or scale into a local one would
        // divide by zero and leave infinity or NaN in the child.
        parent.Transform.LocalScale = Vector3.Zero;
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(3, 0, 0);
        child.Transform.SetParent(parent.Transform);
        child.Transform.Position = new Vector3(5, 0, 0);
        Assert.True(float.IsFinite(child.Transform.LocalPosition.X) && float.IsFinite(child.Transform.LocalScale.X));
        parent.Transform.LocalScale = Vector3.One;
        // Reading 5 again once the scale is back at one means the local x was stored as 5 - 1 = 4,
        // as if the parent had not scaled at all.
        Approx.Equal(new Vector3(5, 0, 0), child.Transform.Position);
        Approx.Equal(parent.Transform.Position, child.Transform.Parent.Position);
    }

    [Fact]
    public void ChildrenAreOrderedByAttachment()
    {
        var p = new SceneObject("p");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("k" + i)).ToList();
        foreach (var k in kids) k.Transform.SetParent(p.Transform);
        Assert.Equal(3, p.Transform.ChildCount);
        Assert.Equal(new[] { "k0", "k1", "k2" }, Enumerable.Range(0, 3).Select(i => p.Transform.GetChild(i).Name));
        Assert.Equal(1, kids[1].Transform.GetSiblingIndex());
        // Detaching closes the gap, so k1 moves up to index 0.
        kids[0].Transform.SetParent(null);
        Assert.Equal("k1", p.Transform.GetChild(0).Name);
        Assert.Equal("k2", p.Transform.Find("k2").Name);
        Assert.Null(p.Transform.Find("k0"));

        // Traced: attaching again gives k1, k2, k0; first sibling gives k0, k1, k2; last sibling
        // gives k0, k2, k1; index 99 is past the end and is held to the last place, giving k0, k1,
        // k2.
        kids[0].Transform.SetParent(p.Transform);
        kids[0].Transform.SetAsFirstSibling();
        kids[1].Transform.SetAsLastSibling();
        kids[2].Transform.SetSiblingIndex(99);
        Assert.Equal(new[] { "k0", "k1", "k2" }, p.Transform.Children.Select(c => c.Name));
        kids[2].Transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "k2", "k0", "k1" }, p.Transform.Children.Select(c => c.Name));
    }

    [Fact]
    public void RefusedParentingLeavesTheHierarchyIntact()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // Either of these two calls would close a loop, and a walk up the parents would then never
        // end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        var template = SceneObject.CreateTemplate("t");
        Assert.Throws<InvalidOperationException>(() => b.Transform.SetParent(template.Transform));
        // A refusal must come before anything is changed: b is still listed under a, and the roots
        // hold a but not b.
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.Equal(1, a.Transform.ChildCount);
        Assert.Contains(a, Engine.Roots);
        Assert.DoesNotContain(b, Engine.Roots);
    }

    [Fact]
    public void VersionChangesWhenAnAncestorMoves()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // Reading first makes b work out its world pose, so the version is taken from a settled
        // state. It must then differ after the move without b's position being read again.
        _ = b.Transform.Position;
        int v = b.Transform.version;
        a.Transform.LocalPosition = Vector3.One;
        Assert.NotEqual(v, b.Transform.version);
    }
}
