using Platform;

namespace Vorkel;

/// <summary>
/// Whether the host can show the level just played again (the window can; a headless run cannot), and the
/// player asking it to: the finish panel shows its watch button only where the offer stands. One per engine.
/// </summary>
public sealed class ReplayOffer
{
    ReplayOffer() { }

    public static ReplayOffer Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static _ => new ReplayOffer());
    }

    /// <summary>Set by a host that shows replays.</summary>
    public bool Available { get; set; }

    /// <summary>Raised when the player asks to watch the level just played.</summary>
    public event Action Asked;

    internal void Ask() => Asked?.Invoke();
}
