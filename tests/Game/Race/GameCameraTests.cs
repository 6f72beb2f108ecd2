/*
 * Checks the camera and the marker over the player, first in the race and then after the crowning.
 * During the race the camera closes a fifth of the gap to a point 1.3 above and 2 behind the
 * runner on each frame, so its motion depends on the frame count, not on elapsed time. After the
 * crowning it becomes a child of GunAxis and turns with the cannon. The tests move transforms
 * directly and then run frames through the host to let the camera react.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Game.Race;

public class GameCameraTests
{
    /// <summary>
    /// The step is set after StartRace, so the search and countdown run at the fixture's own step
    /// and only the race uses the requested one.
    /// </summary>
    static LevelFixture Race(float step = 1f / 60f)
    {
        var f = new LevelFixture().Load();
        f.StartRace();
        f.Host.Step = step;
        return f;
    }

    /// <summary>
    /// Maps angles above 180 to negative ones, so 359.99 compares as -0.01 and not as a full turn
    /// away from 0.
    /// </summary>
    static float Signed(float deg) => deg > 180 ? deg - 360 : deg;

    [Fact]
    public void CameraCoversAFifthOfTheWayEachFrameAndLooksDownFifteenDegrees()
    {
        using var f = Race();
        // With no speed the runner stays at the origin and the camera's target stands still, which
        // the closed formula below relies on.
        f.Player.Speed = 0f;
        f.PlayerModel.Position = Vector3.Zero;
        var cam = f.CameraTransform;
        var start = new Vector3(3, 6, -9);
        cam.Position = start;
        var target = new Vector3(0, 1.3f, -2);

        f.Host.Frames(10);
        // Four fifths of the gap survive each frame: 0.8 to the tenth is about 0.107, so a gap of
        // about 8.95 shrinks to about 0.96.
        var expected = target + (start - target) * MathF.Pow(0.8f, 10);
        Assert.True(Vector3.Distance(expected, cam.Position) < 1e-3f, $"{cam.Position} vs {expected}");
        Assert.Equal(15f, cam.EulerAngles.X, 2);
        Assert.Equal(0f, Signed(cam.EulerAngles.Y), 2);

        f.Host.Frames(100);
        Assert.True(Vector3.Distance(target, cam.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(1f, 1f / 60f)]
    [InlineData(2f, 1f / 60f)]
    [InlineData(1f, 1f / 30f)]
    public void RunnerAtConstantSpeedIsTrailedByAConstantLag(float speed, float step)
    {
        using var f = Race(step);
        f.Player.Speed = speed;
        // The camera's starting error fades by 0.8 per frame, so after 120 frames only the steady
        // lag is left.
        f.Host.Frames(120);
        // Subtracting 2 removes the fixed distance behind the runner; at speed 1 and 60 frames per
        // second the remaining lag is about 0.067.
        float lag = f.PlayerModel.Position.Z - 2f - f.CameraTransform.Position.Z;
        // Each frame keeps four fifths of (lag + one frame's run): lag = 4 × speed × step.
        Assert.Equal(4 * speed * step, lag, 3);
    }

    [Fact]
    public void MarkerFloatsAtThePlayerFacingTheCameraTippedBack()
    {
        using var f = Race();
        f.Host.Frames(5);
        var sign = f.Camera.Sign;
        var model = f.PlayerModel;
        Assert.Equal(model.Position, sign.Position);
        Assert.Equal(270f, sign.EulerAngles.X, 1);
        var toCamera = f.CameraTransform.Position - sign.Position;
        // Atan2 takes X before Z because yaw is measured from the +Z axis.
        float yaw = MathF.Atan2(toCamera.X, toCamera.Z) * 180f / MathF.PI;
        Assert.Equal(yaw, Signed(sign.EulerAngles.Y), 1);
    }

    [Fact]
    public void AfterTheCrowningTheCameraRidesTheBarrelPivotLevelAboveIt()
    {
        using var f = Race();
        f.CrownPlayer();
        f.Host.Frames(2);
        var cam = f.CameraTransform;
        var gunAxis = Scene.Find("GunAxis").Transform;
        Assert.Same(gunAxis, cam.Parent);
        // Accepts either a cleared field or a reference to an object that no longer exists in the
        // scene.
        Assert.Null(f.Camera.Sign is { } s && SceneObject.Exists(s) ? s : null);
        Assert.Equal(gunAxis.Position.Y + 1.3f, cam.Position.Y, 3);
        Assert.Equal(0f, Signed(cam.EulerAngles.X), 2);
        Assert.Equal(0f, Signed(cam.EulerAngles.Z), 2);
        float yaw = cam.EulerAngles.Y;

        var cannon = Scene.Find("Cannon").Transform;
        cannon.Rotation = MathUtil.FromEuler(0, 210, 0);
        f.Host.Frames(1);
        // Wrap360 keeps the expected yaw in the range EulerAngles reports, for instance when 340 +
        // 30 has to read as 10.
        Assert.Equal(MathUtil.Wrap360(yaw + 30), cam.EulerAngles.Y, 1);
        Assert.Equal(gunAxis.Position.Y + 1.3f, cam.Position.Y, 3);
    }

    [Fact]
    public void CannonCameraPosDoesNothing()
    {
        using var f = Race();
        var c = Scene.FindFirst<CannonCameraPos>();
        var at = f.CameraTransform.Position;
        c.OnInit();
        c.OnUpdate();
        Assert.Equal(at, f.CameraTransform.Position);
    }
}
