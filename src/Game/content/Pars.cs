namespace RunwayRush.Content;

/// <summary>
/// The likes a layout's second and third stars ask for (more than these). Set from the person-like
/// player's results on each layout (the balance runs): half of its wins beat the first, at most one
/// level in eight the second from first place, so a third star takes a better run than a person
/// usually makes.
/// </summary>
public readonly record struct Par(int TwoStars, int ThreeStars);

/// <summary>The pars of the twelve layouts, in the order of <see cref="Levels.All"/>.</summary>
public static class Pars
{
    public static readonly Par[] All =
    {
        new(380, 610), // Blush
        new(250, 450), // Riviera
        new(210, 330), // Citrus
        new(120, 200), // Mint Garden
        new(115, 195), // Lavender
        new(110, 195), // Sunset
        new(100, 170), // Coral Reef
        new(135, 195), // Ice
        new(90, 140),  // Cherry Blossom
        new(90, 120),  // Gold Gala
        new(80, 120),  // Neon Night
        new(90, 120),  // Ruby Finale
    };

    /// <summary>The par of a layout (0-based); a layout without one asks only for the win.</summary>
    public static Par For(int layout) =>
        (uint)layout < (uint)All.Length ? All[layout] : new Par(int.MaxValue, int.MaxValue);
}
