/*
 * Checks the control hints shown to the player: first the wording for each topic and device with
 * given bindings, then the label on the start screen as input switches between pointer, keyboard
 * and pad. Keyboard hints are built from the current bindings, so a remapped key has to show up in
 * the text.
 */
using Platform;
using RunwayRush.Controls;
using RunwayRush.Hud;
using RunwayRush.Tests.Content;
using Xunit;

namespace RunwayRush.Tests.Game.Controls;

public class DeviceHintTests
{
    [Theory]
    [InlineData(DeviceHint.Topic.Steer, InputDevice.Pointer, "Drag to steer")]
    [InlineData(DeviceHint.Topic.Steer, InputDevice.Keyboard, "← → to steer")]
    [InlineData(DeviceHint.Topic.Steer, InputDevice.Gamepad, "Stick to steer")]
    [InlineData(DeviceHint.Topic.Aim, InputDevice.Pointer, "Drag to aim, release to fire")]
    [InlineData(DeviceHint.Topic.Aim, InputDevice.Keyboard, "← → to aim, Space to fire")]
    [InlineData(DeviceHint.Topic.Aim, InputDevice.Gamepad, "Stick to aim, A to fire")]
    public void EachDeviceHasItsOwnWords(DeviceHint.Topic topic, InputDevice device, string text) =>
        Assert.Equal(text, DeviceHint.For(topic, device, new KeyBindings()));

    [Fact]
    public void TheRemappedKeysAreTheOnesNamedAndEnterWhenNoFireKeyIsLeft()
    {
        // Fire starts with Space and Up, so both slots must be cleared before the hint falls back
        // to Enter. The steering names come from slot 0: J and L appear, though A and D are still
        // bound in slot 1.
        var keys = new KeyBindings();
        keys.Bind(ControlAction.SteerLeft, 0, Key.J);
        keys.Bind(ControlAction.SteerRight, 0, Key.L);
        keys.Clear(ControlAction.Fire, 0);
        keys.Clear(ControlAction.Fire, 1);
        Assert.Equal("J L to aim, Enter to fire", DeviceHint.For(DeviceHint.Topic.Aim, InputDevice.Keyboard, keys));
    }

    [Fact]
    public void TheStartScreensHintFollowsTheDeviceUsedLast()
    {
        using var host = ContentHost.Start(seed: 3);
        host.Frames(2);
        // Looks the label up afresh at each call, so every assert reads the text as it stands
        // after the latest frame.
        string Hint() => Scene.Find("Hint").GetComponent<TextLabel>().Text;
        Assert.Equal("Drag to steer, catch the balls, dodge the bumpers", Hint());
        host.Input.KeyDown(Key.D);
        host.Frames(1);
        Assert.Equal("← → to steer, catch the balls, dodge the bumpers", Hint());
        host.Input.SetAxis("DPadX 2", -1f);
        host.Frames(1);
        Assert.Equal("Stick to steer, catch the balls, dodge the bumpers", Hint());
        // The pad is let go first, so that K is the latest input and the hint returns to the
        // keyboard wording. Only slot 0 of steer right was rebound, which gives "← K".
        host.Input.SetAxis("DPadX 2", 0f);
        PlayerInput.Of(host.Engine).Keys.Bind(ControlAction.SteerRight, 0, Key.K);
        host.Input.KeyUp(Key.D);
        host.Input.KeyDown(Key.K);
        host.Frames(2);
        Assert.Equal("← K to steer, catch the balls, dodge the bumpers", Hint());
    }
}
