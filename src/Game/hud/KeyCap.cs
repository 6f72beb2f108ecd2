using Platform;
using RunwayRush.Controls;

namespace RunwayRush.Hud;

/// <summary>
/// A small cap on a button naming what presses it on the device used last: a key ("L", "Esc") or a pad
/// button ("X", "B"); nothing for the pointer, which presses the button itself. The component sits on the
/// button and shows or hides <see cref="Cap"/>; the text is written only when the device changes.
/// </summary>
public sealed class KeyCap : Component
{
    public SceneObject Cap;
    public TextLabel Label;
    public string Keyboard = "", Gamepad = "";

    [NotCopied] InputDevice? shown;

    protected override void OnEnabled() => Refresh();

    protected override void OnLateFrame() => Refresh();

    void Refresh()
    {
        var device = PlayerInput.Current.LastDevice;
        if (device == shown || Cap == null) return;
        shown = device;
        string text = For(device);
        Cap.SetActive(text.Length > 0);
        if (Label != null) Label.Text = text;
    }

    /// <summary>The cap's text for a device; empty when it shows none.</summary>
    public string For(InputDevice device) => device switch
    {
        InputDevice.Keyboard => Keyboard,
        InputDevice.Gamepad => Gamepad,
        _ => "",
    };
}
