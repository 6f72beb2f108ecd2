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
        new(375, 640), // Blush
        new(275, 420), // Riviera
        new(210, 310), // Citrus
        new(150, 270), // Mint Garden
        new(115, 180), // Lavender
        new(100, 180), // Sunset
        new(115, 180), // Coral Reef
        new(125, 210), // Ice
        new(90, 160),  // Cherry Blossom
        new(80, 120),  // Gold Gala
        new(75, 100),  // Neon Night
        new(90, 140),  // Ruby Finale
    };

    /// <summary>The par of a layout (0-based); a layout without one asks only for the win.</summary>
    public static Par For(int layout) =>
        (uint)layout < (uint)All.Length ? All[layout] : new Par(int.MaxValue, int.MaxValue);
}
