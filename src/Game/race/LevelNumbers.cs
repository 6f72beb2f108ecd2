using System.Globalization;

namespace RunwayRush;

/// <summary>How the stored level number names and selects things.</summary>
public static class LevelNumbers
{
    /// <summary>"Level" + the level padded to three digits: Level000, Level041, Level1234.</summary>
    public static string AnalyticsName(int level) => "Level" + level.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>Levels the level label counts through before it starts again at 1.</summary>
    public const int LabelCycle = 8;

    /// <summary>The number the level label shows for a stored level: 1 to 8, level 8 shows 1 again.</summary>
    public static int Label(int level) => Cycle(level, LabelCycle) + 1;

    /// <summary>
    /// The level's place in a cycle of <paramref name="count"/> (0 to count − 1). A negative level (an
    /// edited save) still lands inside the cycle instead of selecting something that does not exist.
    /// </summary>
    public static int Cycle(int level, int count)
    {
        if (count < 1) count = 1;
        int r = level % count;
        return r < 0 ? r + count : r;
    }
}
