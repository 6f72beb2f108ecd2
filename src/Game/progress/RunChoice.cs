namespace RunwayRush.Progress;

/// <summary>How a level came to be played.</summary>
public enum RunKind
{
    /// <summary>The next level of the main path: the stored level number picks the layout, and a win raises it.</summary>
    Main,
    /// <summary>A layout chosen on the level map, played again for stars and records; the stored level stays.</summary>
    Replay,
    /// <summary>The day's scored attempt at the daily run.</summary>
    Daily,
    /// <summary>The daily run again after its scored attempt: played, not scored.</summary>
    Practice,
}

/// <summary>What a level plays: how it was chosen, its layout (0-based), and for a daily run its day and seed.</summary>
public readonly record struct RunChoice(RunKind Kind, int Layout, DateOnly Day = default, int Seed = 0)
{
    public static RunChoice Main(int layout) => new(RunKind.Main, layout);

    /// <summary>Only the main path moves the stored level number on.</summary>
    public bool AdvancesLevel => Kind == RunKind.Main;

    /// <summary>A daily run (scored or practice): its seed replaces the game's.</summary>
    public bool IsDaily => Kind is RunKind.Daily or RunKind.Practice;

    /// <summary>What the finish panel's button plays after this level: a win goes back to the main path, a loss tries the same again (a daily run as practice).</summary>
    public RunChoice After(bool victory)
    {
        if (victory || Kind == RunKind.Main) return Main(-1);
        return Kind == RunKind.Daily ? this with { Kind = RunKind.Practice } : this;
    }
}
