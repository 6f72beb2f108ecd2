using Platform;

namespace Vorkel;

/// <summary>
/// How the player wants the game shown, one per engine, for the scene's own pieces to follow (the front
/// end sets it from the player's settings; it outlives scene loads, as the engine's services do).
/// </summary>
public sealed class Looks
{
    /// <summary>Pads, bumpers and balls in colours that stay apart for every eye, and told apart by shape and pattern as well.</summary>
    public bool ColourSafe;

    public static Looks Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static _ => new Looks());
    }

    /// <summary>The running engine's.</summary>
    public static Looks Current => Of(Engine.Current);
}
