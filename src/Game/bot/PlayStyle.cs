namespace RunwayRush.Bot;

/// <summary>
/// How the autoplay bot plays: with everything at zero it never errs; <see cref="Person"/> plays like
/// someone with a mouse, who sees late, steers roughly and misjudges some shots. Two bots with the same
/// figures and seed play the same game.
/// </summary>
public sealed record PlayStyle
{
    /// <summary>Seconds between what the player sees and what her finger does about it: the middle of her reaction times.</summary>
    public float ReactionDelay { get; init; }
    /// <summary>How much her reaction time varies from one decision to the next (the standard deviation of its logarithm; 0 is the same every time).</summary>
    public float ReactionSpread { get; init; }
    /// <summary>
    /// Whether she knows where every bumper will be and where every ball will bounce (the bot reads the
    /// bumpers' swings from the game). Without it she judges them from where they are and how fast they
    /// move now, as a person looking at the screen does, and may misjudge a turn or a bounce.
    /// </summary>
    public bool Foresight { get; init; } = true;
    /// <summary>How far off (scene units, one standard deviation) she aims across the runway each time she picks a new line.</summary>
    public float SteerError { get; init; }
    /// <summary>How far her finger swings past where she meant it to stop, as a share of the move (0 stops dead on it).</summary>
    public float Overshoot { get; init; }
    /// <summary>The ordinary error of an aim at the cannon, in degrees (one standard deviation).</summary>
    public float AimError { get; init; }
    /// <summary>The share of shots she misjudges so badly (25 to 35 degrees to one side) that they miss the runway.</summary>
    public float AimMisjudge { get; init; }
    /// <summary>Whether she aims between two podium models walking side by side (one ball dresses both) rather than at one.</summary>
    public bool AimsBetweenPairs { get; init; } = true;
    /// <summary>How far off (scene units, one standard deviation) she judges where a ball she sees heading for a wall comes back to.</summary>
    public float BounceError { get; init; }
    /// <summary>The share of cannon balls she never notices.</summary>
    public float MissChance { get; init; }
    /// <summary>Where her errors start: one seed, one way of playing.</summary>
    public int Seed { get; init; }

    /// <summary>The bot that sees everything at once and never errs.</summary>
    public static readonly PlayStyle Perfect = new();

    /// <summary>A player with a mouse: about a quarter of a second late (sometimes less, sometimes much more), a little rough, now and then wrong, seeing only what is on the screen, and aiming at one model at a time.</summary>
    public static PlayStyle Person(int seed) => new()
    {
        ReactionDelay = 0.25f, ReactionSpread = 0.3f, Foresight = false, BounceError = 0.4f, SteerError = 0.22f, Overshoot = 0.25f,
        AimError = 2f, AimMisjudge = 0.15f, MissChance = 0.15f, AimsBetweenPairs = false, Seed = seed,
    };

    /// <summary>The names <c>--autoplay</c> takes: the perfect bot, or the person-like player.</summary>
    public const string PerfectName = "bot", PersonName = "human";

    /// <summary>The style a name stands for (null when the name is none of them).</summary>
    public static PlayStyle FromName(string name, int seed) => name switch
    {
        PerfectName => Perfect,
        PersonName => Person(seed),
        _ => null,
    };
}
