using Platform;

namespace RunwayRush;

/// <summary>A vibration for a button to bind to.</summary>
public sealed class VibrationEX : Component
{
    /// <summary>One vibration of the device.</summary>
    public void TapVibrate() => Haptics.Vibrate();
}
