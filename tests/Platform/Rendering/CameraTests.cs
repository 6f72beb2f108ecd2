/*
 * Checks the camera's conversions between world and screen, its choice of main camera and its
 * visibility test. Make builds a posed, tagged camera on a new scene object, and the tests project
 * points or cast rays through it and compare the results with values worked out by hand. Those
 * values rest on a screen of 1080 by 1920 pixels, whose centre is (540, 960), and on a vertical
 * view angle of 60 degrees, so a change of either default breaks the numbers here.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class CameraTests : EngineTest
{
    Camera Make(string tag = "MainCamera", Vector3 position = default, Vector3 euler = default)
    {
        var o = new SceneObject("Camera") { Tag = tag };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void ScreenOriginIsBottomLeftAndPlusXIsOnTheRightLookingAlongPlusZ()
    {
        var cam = Make();
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Approx.Equal(new Vector3(540, 960, 10), centre, 1e-2f);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        // The half height at depth 10 is 5.77 units for 960 pixels, so one unit to the right lands
        // near X = 706.
        Assert.True(right.X > 540 && MathF.Abs(right.Y - 960) < 1e-2f);
        Assert.True(up.Y > 960);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0); // behind

        // The top edge of a 60 degree view at depth 10 is 10 * tan 30 up.
        var top = cam.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(30 * MathUtil.Deg2Rad), 10));
        Approx.Equal(1920f, top.Y, 0.05f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(0, 0)]
    [InlineData(1080, 1920)]
    [InlineData(100, 1500)]
    public void ScreenRaysAndWorldToScreenAgree(float x, float y)
    {
        var cam = Make(position: new Vector3(2, 5, -3), euler: new Vector3(15, 30, 0));
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        Approx.Equal(cam.Transform.Position, ray.Origin);
        // A pixel's ray must project back to that pixel from a point along it, here 12 units out.
        // The tilted, off-origin pose exposes errors that an identity transform would hide.
        var p = cam.WorldToScreenPoint(ray.GetPoint(12f));
        Approx.Equal(x, p.X, 0.05f);
        Approx.Equal(y, p.Y, 0.05f);
    }

    [Fact]
    public void TheCentreRayOfATiltedCameraLooksDown()
    {
        var cam = Make(euler: new Vector3(15, 0, 0));
        var ray = cam.ScreenPointToRay(new Vector2(540, 960));
        Approx.Equal(cam.Transform.Forward, ray.Direction);
        Assert.True(ray.Direction.Y < 0);
        Assert.True(cam.ScreenPointToRay(new Vector2(1080, 960)).Direction.X > 0);
    }

    [Fact]
    public void OrthographicViews()
    {
        var cam = Make();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        // The orthographic size is half the view height, so y = 5 is the top edge at 1920, and Z
        // still reports the depth, 3.
        Approx.Equal(new Vector3(540, 1920, 3), cam.WorldToScreenPoint(new Vector3(0, 5, 3)), 1e-2f);
        // Without perspective the rays stay parallel: the pixel moves the ray's origin, here up to
        // y = 5, and leaves its direction alone.
        var ray = cam.ScreenPointToRay(new Vector2(540, 1920));
        Approx.Equal(Vector3.UnitZ, ray.Direction);
        Approx.Equal(5f, ray.Origin.Y);
    }

    [Fact]
    public void MainIsTheFirstEnabledCameraTaggedMainCamera()
    {
        var other = Make(tag: "Untagged");
        var first = Make();
        var second = Make();
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.Owner.SetActive(false);
        // One tagged camera is disabled and the other's owner is inactive. The untagged one is
        // still listed but does not qualify as main.
        Assert.Null(Camera.Main);
        Assert.Single(Camera.AllCameras, other);
    }

    [Fact]
    public void SeesWhatIsInFrontAndNotWhatIsBehindOrAside()
    {
        var cam = Make();
        Assert.True(cam.Sees(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(cam.Sees(new Bounds(new Vector3(0, 0, -10), Vector3.One)));
        Assert.False(cam.Sees(new Bounds(new Vector3(5, 0, 10), Vector3.One)));
        // Straight ahead, so distance alone can reject it.
        Assert.False(cam.Sees(new Bounds(new Vector3(0, 0, 1000), Vector3.One)));
        Assert.True(cam.Sees(new Bounds(new Vector3(3.5f, 0, 10), new Vector3(2, 2, 2)))); // straddles the right edge (3.25 at this depth)
    }
}
