namespace RunwayRush.Progress;

/// <summary>
/// The daily run of a day (by the UTC calendar, so it is the same everywhere at once): a layout and a
/// seed worked out from the date alone, the same for every player and every copy of the game.
/// </summary>
public static class DailyRun
{
    /// <summary>The layout (0-based, of <paramref name="layouts"/>) and the seed of the daily run on <paramref name="day"/>.</summary>
    public static (int Layout, int Seed) For(DateOnly day, int layouts)
    {
        if (layouts < 1) layouts = 1;
        ulong h = Mix((ulong)day.DayNumber);
        // The layout from the high bits, the seed from the low: neither follows from the other.
        int layout = (int)((h >> 32) % (ulong)layouts);
        int seed = (int)(h & 0x7FFFFFFF);
        return (layout, seed);
    }

    /// <summary>The UTC calendar day of a moment.</summary>
    public static DateOnly DayOf(DateTimeOffset moment) => DateOnly.FromDateTime(moment.UtcDateTime);

    // splitmix64's finaliser: neighbouring days come out unrelated.
    static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }
}
