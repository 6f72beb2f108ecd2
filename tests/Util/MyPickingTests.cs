/*
 * Checks the static helpers of My one group at a time: picking rays, placement, visibility, smooth
 * turning, random values, vibration, material modes and texture scaling. A test that needs an
 * engine creates its own HeadlessHost before it builds any scene object and disposes it at the
 * end; the material and texture tests run without one. MainCamera and Box put together the small
 * scenes, and Checker2x2 the source picture. Tests share no fields, so their order does not
 * matter.
 */
using System.Numerics;
using Platform;
using RunwayRush;
using Xunit;

namespace RunwayRush.Tests.Util;

public class MyPickingTests
{
    /// <summary>
    /// Sets the tag as well as the name. The rotation stays at its default, and the visibility
    /// tests rely on that facing +Z: a box at z 10 is in view, one at z -10 is not.
    /// </summary>
    static Camera MainCamera(Vector3 at)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = at;
        return o.AddComponent<Camera>();
    }

    static SceneObject Box(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<MeshRenderer>().Mesh = Mesh.Cube;
        return o;
    }

    [Fact]
    public void RayCastMissWritesTheMissPoint()
    {
        using var host = new HeadlessHost();
        MainCamera(Vector3.Zero);
        host.Frames(1);
        // Only the camera is in the scene, so there is nothing to hit; the point must still come
        // back as a recognisable far-off value.
        Assert.Null(My.RayCast(out var point));
        Assert.Equal(new Vector3(-1000, -1000, -1000), point);
        Assert.Null(My.RayCast(new Vector2(10, 10), out point));
        Assert.Equal(new Vector3(-1000, -1000, -1000), point);
        Assert.Null(My.RayCast());
    }

    [Fact]
    public void RayCastWithoutAMainCameraIsAMiss()
    {
        using var host = new HeadlessHost();
        host.Frames(1);
        Assert.Null(My.RayCast(out var point));
        Assert.Equal(My.MissPoint, point);
        // The cast picks the overload that takes a Camera.
        Assert.Null(My.RayCast((Camera)null));
    }

    [Fact]
    public void PlaceOnLevelMissSetsTheNormalHeightAndKeepsXz()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("crate").Transform;
        t.Position = new Vector3(3, 7, -2);
        t.Rotation = MathUtil.FromEuler(0, 40, 0);
        var rot = t.Rotation;
        // Nothing lies below the crate, so the height drops from 7 to the normal height 1.5 even
        // with SetHeight false, and the rotation survives even with SetAngles true.
        Assert.Same(t, My.PlaceOnLevel(t, Physics.AllLayers, 20f, 1.5f, SetHeight: false, SetAngles: true));
        Assert.Equal(new Vector3(3, 1.5f, -2), t.Position);
        Assert.Equal(rot, t.Rotation);
    }

    [Fact]
    public void IsVisibleTestsTheBoundsAgainstTheView()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera(Vector3.Zero);
        var ahead = Box("ahead", new Vector3(0, 0, 10));
        var behind = Box("behind", new Vector3(0, 0, -10));
        var edge = Box("edge", new Vector3(0, 0, 0.2f)); // the box pokes past the near plane
        Assert.True(My.IsVisible(ahead));
        Assert.False(My.IsVisible(behind));
        Assert.True(My.IsVisible(edge, cam));

        // No renderer of its own: the box grows over its children's renderers.
        var group = new SceneObject("group");
        // The group itself sits behind the camera, so only the child's box can make it visible.
        group.Transform.Position = new Vector3(0, 0, -10);
        var child = Box("child", new Vector3(0, 0, 10));
        child.Transform.SetParent(group.Transform);
        Assert.True(My.IsVisible(group));
        Assert.False(My.IsVisible(new SceneObject("empty") { }.Transform.With(new Vector3(0, 0, -5)).Owner));
    }

    [Fact]
    public void IsVisibleWithoutACameraIsFalse()
    {
        using var host = new HeadlessHost();
        // The same box is visible once a main camera exists, so the missing camera alone decides
        // the result.
        Assert.False(My.IsVisible(Box("ahead", new Vector3(0, 0, 10))));
    }

    [Fact]
    public void LookAtSmoothTurnsPartOfTheWay()
    {
        using var host = new HeadlessHost { Step = 0.1f };
        host.Frames(1);
        var o = new SceneObject("turret").Transform;
        My.LookAtSmooth(o, new Vector3(10, 0, 0), 5f); // factor 0.5: half of 90 degrees
        Assert.Equal(45f, o.EulerAngles.Y, 2);
        // 100 × the 0.1 s step gives 10; unclamped, the turn would overshoot instead of finishing
        // the 45 degrees left.
        My.LookAtSmooth(o, new Vector3(10, 0, 0), 100f); // factor clamped to 1
        Assert.Equal(90f, o.EulerAngles.Y, 2);
    }

    [Fact]
    public void RandomVectorsAndChances()
    {
        using var host = new HeadlessHost(seed: 5);
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(1f, My.RandomVector3().Length(), 4);
            Assert.Equal(3f, My.RandomVector3(3f).Length(), 4);
            // Arguments are min and max pairs for X, Y and Z; the equal pair 10, 10 must give
            // exactly 10.
            var v = My.RandomVector3(1, 2, -4, -3, 10, 10);
            Assert.InRange(v.X, 1, 2);
            Assert.InRange(v.Y, -4, -3);
            Assert.Equal(10, v.Z);
            Assert.False(My.Rand(0f));
            Assert.True(My.Rand(100.01f));
        }
        int hits = 0;
        for (int i = 0; i < 1000; i++) if (My.Rand(25f)) hits++;
        // Chances are percentages, so 25 should hit about 250 times in 1000; the range allows
        // roughly five standard deviations either way.
        Assert.InRange(hits, 180, 320);
    }

    [Fact]
    public void VibroAsksForOnePattern()
    {
        using var host = new HeadlessHost();
        My.Vibro(HapticType.HeavyImpact);
        Assert.Equal(1, host.Engine.VibrationRequests);
    }

    [Fact]
    public void MaterialModesSwitchBlendingAndQueue()
    {
        var m = new Material("Glass");
        My.ToFadeMode(m);
        Assert.Equal("Transparent", m.GetTag("RenderType"));
        Assert.Equal((5, 10, 0), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite")));
        Assert.True(m.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.False(m.IsKeywordEnabled("_ALPHATEST_ON") || m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal(3000, m.RenderQueue);
        Assert.True(m.IsTransparent);

        // Fade mode left this keyword off, so it is switched on by hand to prove that opaque mode
        // clears it too.
        m.EnableKeyword("_ALPHATEST_ON");
        My.ToOpaqueMode(m);
        Assert.Equal("", m.GetTag("RenderType"));
        Assert.Equal((1, 0, 1), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite")));
        Assert.False(m.IsKeywordEnabled("_ALPHABLEND_ON") || m.IsKeywordEnabled("_ALPHATEST_ON") || m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal(-1, m.RenderQueue);
        Assert.False(m.IsTransparent);
    }

    /// <summary>
    /// Four different colours, so a scaled pixel reveals which source pixel it came from.
    /// </summary>
    static Texture Checker2x2()
    {
        var t = new Texture(2, 2);
        t.SetPixel(0, 0, Color.Red); t.SetPixel(1, 0, Color.Green);
        t.SetPixel(0, 1, Color.Blue); t.SetPixel(1, 1, Color.White);
        return t;
    }

    [Fact]
    public void TextureScaleWithPointFilterRepeatsPixels()
    {
        var src = Checker2x2();
        var big = My.TextureScale(src, 4, 6, "point");
        Assert.NotSame(src, big);
        Assert.Equal((4, 6), (big.Width, big.Height));
        Assert.Equal("point", src.FilterMode);
        // Each source pixel becomes a block 2 wide and 3 high: (1, 2) is the last pixel of the red
        // block, (2, 0) starts green and (0, 3) starts blue.
        Assert.Equal(Color.Red, big.GetPixel(1, 2));
        Assert.Equal(Color.Green, big.GetPixel(2, 0));
        Assert.Equal(Color.Blue, big.GetPixel(0, 3));
        Assert.Equal(Color.White, big.GetPixel(3, 5));
    }

    [Fact]
    public void TextureScaleBlendsWhenShrinkingAndClampsSizes()
    {
        var src = Checker2x2();
        var one = My.TextureScale(src, 1, 1, "bilinear");
        var avg = one.GetPixel(0, 0);
        // Each colour channel is 1 in two of the four pixels, as red is in the red and white ones,
        // so the mean is 2 / 4.
        Assert.Equal(0.5f, avg.R, 4);
        Assert.Equal(0.5f, avg.G, 4);
        Assert.Equal(0.5f, avg.B, 4);
        Assert.Equal(1f, avg.A, 4);

        // Zero and negative sizes are raised to 1 rather than rejected.
        var tiny = My.TextureScale(src, 0, -3, "bilinear");
        Assert.Equal((1, 1), (tiny.Width, tiny.Height));
        Assert.Null(My.TextureScale(null, 4, 4, "point"));
    }
}
