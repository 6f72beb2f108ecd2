/*
 * Plays the level fixture with scripted keys, pad axes, buttons and pointer, and checks what they
 * do to the runner's heading, the cannon and the game state. Race and AtTheCannon bring the
 * fixture to the phase a test needs; input is then set on the host and takes effect only as frames
 * are stepped. Expected angles are turning rate times frames at 60 frames a second, so they rest
 * on that step length.
 */
using System.Numerics;
using Platform;
using RunwayRush.Controls;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Game.Controls;

/// <summary>Keys and pads in the race, at the cannon and on the start and finish buttons, on the small level fixture.</summary>
public class KeysInPlayTests
{
    /// <summary>
    /// Maps the angle from 0..360 to -180..180, so that a left turn reads as negative: 345 becomes
    /// -15.
    /// </summary>
    static float Yaw(Transform t) { float y = t.EulerAngles.Y; return y > 180 ? y - 360 : y; }

    static LevelFixture Race()
    {
        var f = new LevelFixture().Load();
        f.StartRace();
        return f;
    }

    /// <summary>
    /// Starts the race, gives the player one cannon item per shot wanted, and crowns the player to
    /// reach the cannon. Gravity on the ball is switched off before the load, and the timer is set
    /// to its maximum so that it cannot run out during the test. The last frame lets the new state
    /// take effect.
    /// </summary>
    static LevelFixture AtTheCannon(int items)
    {
        var f = new LevelFixture();
        f.Ball.GetComponent<RigidBody>().UseGravity = false;
        f.Load();
        f.StartRace();
        for (int i = 0; i < items; i++) f.Cannon.AddPlayerItem(LevelFixture.HatItem);
        f.CrownPlayer();
        f.Cannon.Timer = float.MaxValue;
        f.Host.Frames(1);
        return f;
    }

    /// <summary>
    /// At 150 degrees a second, 12 frames turn 150 * 12 / 60 = 30 degrees. D held for 60 frames
    /// would give 150 but stops at 60, and a stick at 0.55 turns at 75 a second, giving 15.
    /// </summary>
    [Theory]
    // what steers | frames held | heading after
    [InlineData("key Right", 12, 30f)]      // 150 degrees a second
    [InlineData("key A", 6, -15f)]
    [InlineData("key D", 60, 60f)]          // no steeper than a drag gives
    [InlineData("dpad -1", 12, -30f)]
    [InlineData("stick 0.55", 12, 15f)]     // half way past the rest: half as fast
    [InlineData("stick 0.05", 30, 0f)]      // a stick at rest steers nothing
    public void HoldingTurnsTheRunnerAsASteadyDragAndLettingGoKeepsTheHeading(string how, int frames, float heading)
    {
        using var f = Race();
        var model = f.PlayerModel;
        var (kind, value) = (how.Split(' ')[0], how.Split(' ')[1]);
        var input = f.Host.Input;
        if (kind == "key") input.KeyDown(Enum.Parse<Key>(value));
        else input.SetAxis(kind == "dpad" ? "DPadX 1" : "LeftStickX 1", float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        f.Host.Frames(frames);
        Assert.Equal(heading, Yaw(model), 1);

        if (kind == "key") input.KeyUp(Enum.Parse<Key>(value));
        else input.SetAxis(kind == "dpad" ? "DPadX 1" : "LeftStickX 1", 0f);
        f.Host.Frames(30);
        Assert.Equal(heading, Yaw(model), 1);
        // She runs along it.
        var at = model.Position;
        f.Host.Frames(1);
        var step = model.Position - at;
        // The sideways step over the forward step is the tangent of the heading, about 0.58 at 30
        // degrees, so this checks the movement and not just the model's rotation.
        Assert.Equal(MathF.Tan(heading * MathF.PI / 180f), step.X / step.Z, 2);
    }

    [Fact]
    public void KeysTurnOnFromTheHeadingADragLeftAndAFingerOverridesThem()
    {
        using var f = Race();
        var model = f.PlayerModel;
        f.Host.Drag(new Vector2(400, 900), new Vector2(600, 900), 4);   // 20 degrees right
        f.Host.Release();
        f.Host.Input.KeyDown(Key.Left);
        f.Host.Frames(6);   // 15 degrees back
        Assert.Equal(5f, Yaw(model), 1);

        // While the finger is down it alone steers: the key still held does nothing.
        f.Host.Input.PointerDown(new Vector2(500, 900));
        // This frame registers the press at x 500 before the finger moves. The heading then
        // follows the distance from that point, at the 0.1 degree a pixel seen above: 100 pixels
        // left gives -10, not 10 less than the 5 held before.
        f.Host.Frames(1);
        f.Host.Input.PointerMove(new Vector2(400, 900));
        f.Host.Frames(10);
        Assert.Equal(-10f, Yaw(model), 1);
    }

    [Fact]
    public void KeysAimTheCannonWithinItsLimitsAndFireOneShotAPress()
    {
        using var f = AtTheCannon(items: 6);
        var cannon = Scene.Find("Cannon").Transform;
        Assert.Equal(180f, cannon.EulerAngles.Y, 1);
        f.Host.Input.KeyDown(Key.Right);
        f.Host.Frames(30);   // 60 degrees a second
        Assert.Equal(210f, cannon.EulerAngles.Y, 1);
        // Another 60 frames would add 60 degrees to the 210 already reached, so the limit has to
        // stop the turn.
        f.Host.Frames(60);
        Assert.Equal(PlayerControls.MaxCannonYaw, cannon.EulerAngles.Y, 1);
        f.Host.Input.KeyUp(Key.Right);
        f.Host.Input.SetAxis("LeftStickX 2", -1f);
        f.Host.Frames(60);
        Assert.Equal(160f, cannon.EulerAngles.Y, 1);
        f.Host.Input.SetAxis("LeftStickX 2", 0f);
        Assert.Empty(f.Cannon.BallsRigids);

        int Shots() => f.Cannon.BallsRigids.Count;
        foreach (var key in new[] { Key.Space, Key.Enter, Key.Up })
        {
            // Counting from the shots so far lets the same check serve each key. Releasing the key
            // afterwards makes the next one a new press.
            int before = Shots();
            f.Host.Input.KeyDown(key);
            f.Host.Frames(20);   // held: one shot
            Assert.Equal(before + 1, Shots());
            f.Host.Input.KeyUp(key);
            f.Host.Frames(1);
        }
        f.Host.Input.ButtonDown("ButtonA 1");
        f.Host.Frames(5);
        Assert.Equal(4, Shots());
        f.Host.Input.ButtonUp("ButtonA 1");

        // A finger let go and a key pressed in the same frame fire one shot between them.
        f.Host.Input.PointerDown(new Vector2(500, 900));
        f.Host.Frames(3);
        var scripted = f.Engine.InputBackend;
        // The scripted backend is swapped out for one frame so that the release and the key press
        // arrive in the same sample, then put back.
        f.Engine.InputBackend = new OneFrame(st =>
        {
            st.PointerWentUp = true;
            st.PointerHeld = false;
            st.SetKey(Key.Space, true, true);
        });
        f.Host.Frames(1);
        f.Engine.InputBackend = scripted;
        Assert.Equal(5, Shots());
        // Six items less five shots leaves one, so the shared frame used up a single item.
        Assert.Single(f.Cannon.PlayerItems);
        // The finger went down and up without moving, so the aim is still where the stick left it.
        Assert.Equal(160f, cannon.EulerAngles.Y, 1);
    }

    sealed class OneFrame(Action<InputState> apply) : IInputBackend
    {
        public void Sample(InputState state)
        {
            // Clearing has to come first: done after the action, it would wipe the very press and
            // release the action sets.
            state.ClearEdges();
            apply(state);
        }
    }

    [Fact]
    public void EnterPressesTheStartButtonAndAPadButtonTheFinishPanelOnceItHasShownAMoment()
    {
        using var f = new LevelFixture().Load();
        f.Host.Frames(2);
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetCurrentGamestate());
        f.Host.Input.KeyDown(Key.Left);   // steering keys start nothing
        f.Host.Frames(3);
        Assert.False(f.Starter.FireCannon);
        f.Host.Press(Key.Enter);
        Assert.True(f.Starter.FireCannon);
        Assert.True(f.Host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.GameRun, 2000));

        f.CrownPlayer();
        f.Board.AddLike(f.PlayerModel, 55);
        f.Board.GameFinish();
        Assert.Equal(EGamestate.Finish, Bootstrap.GetCurrentGamestate());
        // A press held over from the cannon's last shot does not skip the result.
        f.Host.Input.ButtonDown("ButtonA 1");
        f.Host.Frames(2);
        // The button is released so that the later ButtonDown counts as a new press, once
        // ConfirmAfter seconds have passed.
        f.Host.Input.ButtonUp("ButtonA 1");
        f.Host.Frames(1);
        Assert.Equal(EGamestate.Finish, Bootstrap.GetCurrentGamestate());
        f.Host.Seconds(FinishPanel.ConfirmAfter);
        f.Host.Input.ButtonDown("ButtonA 1");
        f.Host.Frames(2);
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetCurrentGamestate());
        Assert.Equal(1, Bootstrap.playerData.Level);
    }
}
