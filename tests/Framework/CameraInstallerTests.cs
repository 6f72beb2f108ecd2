/*
 * Checks how CameraInstaller adapts cameras to the screen so that the width seen at the target
 * resolution stays in view. Rig builds a host of a given screen size with one camera and an
 * installer aimed at 1080 x 1920; each test adjusts the settings, calls Process and reads the
 * camera back. Resize and AddCamera are tried after Process, as they build on the cameras and base
 * values it has taken in.
 */
using System.Numerics;
using Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Framework;

public class CameraInstallerTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The fov value also becomes the
    /// orthographic size, so both start from the same number.
    /// </summary>
    static (HeadlessHost host, CameraInstaller installer, Camera camera) Rig(int width, int height, float fov = 60f, bool ortho = false)
    {
        var host = new HeadlessHost(width: width, height: height);
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Orthographic = ortho;
        camera.OrthographicSize = fov;
        var installer = new SceneObject("installer").AddComponent<CameraInstaller>();
        installer.scaleFOV = true;
        installer.targetResolution = new Vector2(1080, 1920);
        installer.cameras.Add(camera);
        return (host, installer, camera);
    }

    [Theory]
    [InlineData(1080, 2340, 70.26f)]
    [InlineData(1080, 1920, 60f)]
    [InlineData(1536, 2048, 46.83f)]
    public void FieldOfViewKeepsTheTargetsHorizontalView(int width, int height, float expected)
    {
        var (host, installer, camera) = Rig(width, height);
        using var _ = host;
        installer.Process();
        // The tangent of the half angle is scaled by target aspect over screen aspect. For 1080 x
        // 2340 that is 0.5625 / 0.4615 = 1.21875: tan 30° grows from 0.577 to 0.704, half of
        // 70.26°.
        Assert.Equal(expected, camera.FieldOfView, 0.01f);
        installer.Resize(); // from the base value: no build-up
        Assert.Equal(expected, camera.FieldOfView, 0.01f);
        Assert.True(host.Engine.Logger.Contains(FormattableString.Invariant($"Current screen size is {width}x{height}. Aspect ratio is {(float)width / height}")));
    }

    [Fact]
    public void OrthographicSizeTakesTheSameFormula()
    {
        var (host, installer, camera) = Rig(1080, 2340, 60f, ortho: true);
        using var _ = host;
        installer.Process();
        // The size goes through the tangent formula too; plain scaling would give 60 x 1.21875 =
        // 73.1.
        Assert.Equal(70.26f, camera.OrthographicSize, 0.01f);
        Assert.Equal(60f, camera.FieldOfView);
    }

    [Fact]
    public void ClampAppliesToTheTargetAspect()
    {
        var (host, installer, camera) = Rig(1000, 1000);
        using var _ = host;
        installer.targetResolution = new Vector2(1, 1);
        installer.clampAspectRatio = true;
        installer.screenRatioClamp = new Vector2(0.5f, 0.6f);
        installer.Process();
        // The target aspect of 1 is clamped to 0.6 while the screen's stays 1, giving about 38.2°.
        // Unclamped, the two would match and leave 60.
        Assert.Equal(CameraInstaller.Fit(60f, 0.6f, 1f), camera.FieldOfView);
        Assert.True(camera.FieldOfView < 60f);
    }

    [Fact]
    public void SwitchedOffChangesNothing()
    {
        var (host, installer, camera) = Rig(1080, 2340);
        using var _ = host;
        installer.scaleFOV = false;
        installer.Process();
        Assert.Equal(60f, camera.FieldOfView);
        Assert.DoesNotContain(host.Engine.Logger.Lines, l => l.Text.StartsWith("Current screen size"));
        installer.Resize();
        Assert.True(host.Engine.Logger.Contains("Resize is disabled in Installer's settings"));
    }

    [Fact]
    public void AllCamerasAndAddCamera()
    {
        var (host, installer, camera) = Rig(1080, 2340);
        using var _ = host;
        var second = new SceneObject("Second").AddComponent<Camera>();
        installer.allCameras = true;
        // With the list empty, both cameras can be reached only through allCameras.
        installer.cameras.Clear();
        installer.Process();
        Assert.Equal(70.26f, camera.FieldOfView, 0.01f);
        Assert.Equal(70.26f, second.FieldOfView, 0.01f);

        installer.AddCamera(camera, true);
        Assert.True(host.Engine.Logger.Contains("Camera was already added"));
        var late = new SceneObject("Late").AddComponent<Camera>();
        late.FieldOfView = 40f;
        installer.AddCamera(late, true);
        // The late camera is fitted from its own 40°, to about 47.8°, and the cameras already
        // fitted are not scaled again.
        Assert.Equal(CameraInstaller.Fit(40f, 0.5625f, 1080f / 2340f), late.FieldOfView);
        Assert.Equal(70.26f, camera.FieldOfView, 0.01f);
    }

    [Fact]
    public void ZeroHeightTargetLeavesCamerasAsAuthored()
    {
        var (host, installer, camera) = Rig(1080, 2340);
        using var _ = host;
        // The aspect would be 0 / 0, which in floats is NaN and does not throw; it must not reach
        // the camera.
        installer.targetResolution = Vector2.Zero;
        installer.Process();
        Assert.Equal(60f, camera.FieldOfView);
    }
}
