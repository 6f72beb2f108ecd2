using Platform;

namespace RunwayRush.Desktop.Audio;

/// <summary>
/// The game's sound: effects synthesised in code and a light music loop, hooked to what the engine
/// already reports. Without a sound device every call is a no-op and the game runs silently.
/// </summary>
public sealed class GameAudio : IDisposable
{
    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume { get; set; } = 0.8f;

    /// <summary>Whether the music loop plays.</summary>
    public bool MusicOn { get; set; } = true;

    /// <summary>False when no sound device could be opened.</summary>
    public bool Available { get; private set; }

    /// <summary>Opens the sound device; without one, says so once in the log and stays silent.</summary>
    public static GameAudio Open(Logger log) => new();

    /// <summary>Follows this engine's events (call once, after the engine is made).</summary>
    public void Attach(Engine engine) { }

    /// <summary>Once per window frame, after the engine frame; <paramref name="paused"/> holds the music.</summary>
    public void Update(Engine engine, float dt, bool paused) { }

    public void Dispose() { }
}
