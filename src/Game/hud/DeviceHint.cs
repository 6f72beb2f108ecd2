using Platform;
using RunwayRush.Controls;

namespace RunwayRush.Hud;

/// <summary>
/// A hint that names the controls of the device the player used last: "Drag to steer", "← → to steer"
/// (the keys she bound) or "Stick to steer", and at the cannon how to aim and fire likewise, followed by
/// the label's own <see cref="Tail"/>. The text is written only when the device or the keys change.
/// </summary>
public sealed class DeviceHint : Component
{
    public enum Topic { Steer, Aim }

    public Topic About;
    /// <summary>What follows the controls, the same for every device (", catch the balls...").</summary>
    public string Tail = "";

    [NotCopied] TextLabel label;
    [NotCopied] InputDevice shown;
    [NotCopied] int keysShown = -1;

    protected override void OnCreate() => label = GetComponent<TextLabel>();

    protected override void OnLateFrame() => Refresh();

    protected override void OnEnabled() => Refresh();

    void Refresh()
    {
        if (label == null) return;
        var input = PlayerInput.Current;
        var device = input.LastDevice;
        if (device == shown && keysShown == input.Keys.Version) return;
        shown = device;
        keysShown = input.Keys.Version;
        label.Text = For(About, device, input.Keys) + Tail;
    }

    /// <summary>The controls part of the hint for a device.</summary>
    public static string For(Topic topic, InputDevice device, KeyBindings keys) => (topic, device) switch
    {
        (Topic.Steer, InputDevice.Keyboard) => $"{Pair(keys)} to steer",
        (Topic.Steer, InputDevice.Gamepad) => "Stick to steer",
        (Topic.Steer, _) => "Drag to steer",
        (Topic.Aim, InputDevice.Keyboard) => $"{Pair(keys)} to aim, {FireKey(keys)} to fire",
        (Topic.Aim, InputDevice.Gamepad) => "Stick to aim, A to fire",
        _ => "Drag to aim, release to fire",
    };

    static string Pair(KeyBindings keys) =>
        KeyBindings.Label(keys.First(ControlAction.SteerLeft)) + " " + KeyBindings.Label(keys.First(ControlAction.SteerRight));

    // Enter always fires, so there is a key to name even with none bound.
    static string FireKey(KeyBindings keys)
    {
        var k = keys.First(ControlAction.Fire);
        return k == Key.None ? "Enter" : KeyBindings.Label(k);
    }
}
