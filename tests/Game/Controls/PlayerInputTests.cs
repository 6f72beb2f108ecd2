/*
 * Drives PlayerInput through a HeadlessHost: a test queues keys, pad buttons, stick axes or
 * pointer events on host.Input, runs frames, then reads the result from
 * PlayerInput.Of(host.Engine). Nothing queued is visible before a frame has run. Presses last a
 * single frame, so the number of frames between input and assertion is part of each expectation.
 */
using System.Numerics;
using Platform;
using RunwayRush.Controls;
using Xunit;

namespace RunwayRush.Tests.Game.Controls;

public class PlayerInputTests
{
    /// <summary>
    /// The dead zone is 0.1 and the rest of the throw is rescaled: (0.55 - 0.1) / 0.9 = 0.5. The
    /// sign is kept, 1.3 is capped at 1, and NaN reads as rest.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.09f, 0f)]
    [InlineData(0.55f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void AStickReadsNothingAtRestAndTheRestOfItsThrowFromZeroToOne(float raw, float read) =>
        Assert.Equal(read, PlayerInput.Deadened(raw), 4);

    [Theory]
    // held keys | d-pad x | stick x (pad 3) | steer
    [InlineData("", 0f, 0f, 0f)]
    [InlineData("Left", 0f, 0f, -1f)]
    [InlineData("D", 0f, 0f, 1f)]
    [InlineData("Left Right", 0f, 0f, 0f)]    // both cancel out
    [InlineData("", 1f, 0f, 1f)]
    [InlineData("", 0f, -0.55f, -0.5f)]
    [InlineData("", 0f, 0.08f, 0f)]          // a stick at rest drifts a little
    [InlineData("Left", 0f, 1f, 0f)]
    [InlineData("Right", 1f, 1f, 1f)]        // never more than all the way
    public void SteeringAddsTheKeysTheDPadAndTheStick(string keys, float dpad, float stick, float steer)
    {
        using var host = new HeadlessHost();
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) host.Input.KeyDown(Enum.Parse<Key>(k));
        host.Input.SetAxis("DPadX 1", dpad);
        host.Input.SetAxis("LeftStickX 3", stick);
        // Runs a frame for each queued entry, and still one when no key is held, so that the axes
        // are read.
        host.Frames(Math.Max(1, host.Input.Queued));
        Assert.Equal(steer, PlayerInput.Of(host.Engine).Steer, 4);
    }

    [Fact]
    public void FireAndConfirmComeFromTheirKeysEnterAndTheSouthButtonOnceAPress()
    {
        using var host = new HeadlessHost();
        var input = PlayerInput.Of(host.Engine);
        (bool fire, bool confirm, bool back) Frame() { host.Frames(1); return (input.FirePressed, input.ConfirmPressed, input.BackPressed); }

        host.Input.KeyDown(Key.Up);
        Assert.Equal((true, false, false), Frame());
        Assert.Equal((false, false, false), Frame());   // held: no second press
        host.Input.KeyDown(Key.Space);
        Assert.Equal((true, true, false), Frame());
        host.Input.KeyDown(Key.Enter);
        Assert.Equal((true, true, false), Frame());
        host.Input.ButtonDown("ButtonA 2");
        Assert.Equal((true, true, false), Frame());
        host.Input.ButtonDown("ButtonB 5");
        Assert.Equal((false, false, true), Frame());
        // Space must be released, and the release take its own frame, before the KeyDown below can
        // count as a new press.
        host.Input.KeyUp(Key.Space);
        Frame();

        // Rebound: the old key no longer fires, the new one does, Enter always.
        input.Keys.Bind(ControlAction.Fire, 0, Key.F);
        // Slot 1 is cleared as well as slot 0 rebound, so neither earlier key fires. Space still
        // confirms, because confirming does not follow the Fire binding.
        input.Keys.Clear(ControlAction.Fire, 1);
        host.Input.KeyDown(Key.Space);
        Assert.Equal((false, true, false), Frame());
        host.Input.KeyDown(Key.F);
        Assert.Equal((true, false, false), Frame());
    }

    [Fact]
    public void TheLastDeviceIsTheOneThatWasUsedLast()
    {
        using var host = new HeadlessHost();
        var input = PlayerInput.Of(host.Engine);
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
        host.Input.KeyDown(Key.A);
        host.Frames(1);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        host.Input.KeyUp(Key.A);
        host.Input.KeyDown(Key.M);   // a key that plays nothing changes nothing
        // Two frames, one for the release of A and one for the press of M.
        host.Frames(2);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        host.Input.SetAxis("LeftStickX 1", 0.3f);   // a nudge is not yet a use
        host.Frames(1);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        // 0.3 is past the dead zone but reads only about 0.22; 0.9 reads about 0.89 and counts as
        // use.
        host.Input.SetAxis("LeftStickX 1", 0.9f);
        host.Frames(1);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        // The stick goes back to rest so that it cannot compete with the pointer for the same
        // frame.
        host.Input.SetAxis("LeftStickX 1", 0f);
        host.Input.PointerDown(new Vector2(10, 10));
        host.Frames(1);
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
        host.Input.PointerUp();
        host.Frames(1);
        host.Input.ButtonDown("ButtonStart 1");
        host.Frames(1);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        host.Input.KeyDown(Key.Enter);
        host.Frames(1);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
    }
}
