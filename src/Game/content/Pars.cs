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
        new(410, 680), // Blush
        new(300, 410), // Riviera
        new(140, 235), // Citrus
        new(135, 175), // Mint Garden
        new(105, 155), // Lavender
        new(105, 175), // Sunset
        new(95, 120),  // Coral Reef
        new(90, 120),  // Ice
        new(120, 155), // Cherry Blossom
        new(80, 95),   // Gold Gala
        new(90, 130),  // Neon Night
        new(105, 135), // Ruby Finale
    };

    /// <summary>The par of a layout (0-based); a layout without one asks only for the win.</summary>
    public static Par For(int layout) =>
        (uint)layout < (uint)All.Length ? All[layout] : new Par(int.MaxValue, int.MaxValue);
}
