/*
 * Starts a game without a window, runs it to the race, drags the pointer to the right and checks
 * that the runner turns right in the picture as well. The drag begins as window coordinates, which
 * GameViewport turns into game coordinates for the host. The turn is then read twice, as the
 * runner's yaw in the world and as a heading projected through the camera.
 */
using System.Numerics;
using System.Reflection;
using Platform;
using RunwayRush.Desktop;
using RunwayRush.Desktop.Rendering.Extraction;
using RunwayRush.Tests.Content;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>The whole chain from the mouse to the picture: window drag, game pointer, runner yaw, projected heading.</summary>
public class SteeringOnScreenTests
{
    [Fact]
    public void DraggingTheMouseRightTurnsTheRunnerRightOnScreen()
    {
        using var host = ContentHost.Start(seed: 1);
        host.Frames(5);
        Assert.True(host.Press("StartButton"));
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 40));
        host.Frames(20);

        var controls = Bootstrap.GetSystem<RunwayRush.PlayerControls>();
        // The field is not public, so it is found by its name. Renaming it in GameSystem would
        // make this line throw instead of failing an assertion.
        var game = (GameData)typeof(GameSystem).GetField("game", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(controls);
        var player = game!.Player;
        var cam = Camera.Main;
        Assert.NotNull(player);
        Assert.NotNull(cam);

        // Projects the runner and a point 2 units ahead, and returns how far that point lies to
        // the right of the runner. The camera is read again on each call, so its own movement
        // counts too.
        float HeadingOnScreen()
        {
            var vp = ViewMath.View(cam) * ViewMath.Projection(cam, host.Engine.ScreenWidth / (float)host.Engine.ScreenHeight);
            var at = ViewMath.ToNdc(player.Position, vp, out _);
            var ahead = ViewMath.ToNdc(player.Position + player.Forward * 2f, vp, out _);
            return ahead.X - at.X;
        }

        // The mouse moves right in a window showing the game's view (window y grows downward).
        var view = GameViewport.Fit(host.Engine.ScreenWidth, host.Engine.ScreenHeight);
        var from = view.WindowToGame(new Vector2(400, 1300));
        var to = view.WindowToGame(new Vector2(650, 1300));
        Assert.True(to.X > from.X);
        // The heading is taken before the drag because the check is on the change, whatever the
        // runner's first direction.
        float before = HeadingOnScreen();
        host.Drag(from, to, 6);
        float yaw = MathUtil.ToEuler(player.Rotation).Y;
        Assert.InRange(yaw, 1f, 90f); // a positive yaw
        Assert.True(HeadingOnScreen() > before + 0.05f, $"heading on screen {before} -> {HeadingOnScreen()}");
        // The pointer is let go only after the readings, so yaw and heading are measured while the
        // drag is still held.
        host.Release();
    }
}
