namespace RunwayRush.Content;

/// <summary>
/// The likes a layout's second and third stars ask for (more than these). Set from the person-like
/// player's results on each layout: about half of its wins beat the first, about one level in seven
/// the second, so a third star takes a better run than a person usually makes.
/// </summary>
public readonly record struct Par(int TwoStars, int ThreeStars);

/// <summary>The pars of the twelve layouts, in the order of <see cref="Levels.All"/>.</summary>
public static class Pars
{
    public static readonly Par[] All =
    {
        new(450, 600), // Blush
        new(275, 450), // Riviera
        new(200, 300), // Citrus
        new(110, 160), // Mint Garden
        new(120, 190), // Lavender
        new(80, 140),  // Sunset
        new(90, 150),  // Coral Reef
        new(120, 190), // Ice
        new(70, 120),  // Cherry Blossom
        new(65, 105),  // Gold Gala
        new(70, 95),   // Neon Night
        new(75, 110),  // Ruby Finale
    };

    /// <summary>The par of a layout (0-based); a layout without one asks only for the win.</summary>
    public static Par For(int layout) =>
        (uint)layout < (uint)All.Length ? All[layout] : new Par(int.MaxValue, int.MaxValue);
}
