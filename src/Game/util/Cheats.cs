using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>Developer controls: keys 1 and 2 set normal speed and slow motion; restart and reset for buttons.</summary>
public sealed class Cheats : Component
{
    public const float SlowMotion = 0.1f;

    protected override void OnFrame()
    {
        if (Input.KeyDown(Key.Digit1)) Time.TimeScale = 1f;
        // Checked second so that slow motion wins when both keys arrive together.
        if (Input.KeyDown(Key.Digit2)) Time.TimeScale = SlowMotion;
    }

    /// <summary>Starts the game again from the first scene.</summary>
    public void Restart() => Bootstrap.GameRestart(0);

    /// <summary>Erases every stored preference, the saved progress included, and quits.</summary>
    public void ResetGame()
    {
        Prefs.DeleteAll();
        App.Quit();
    }
}
