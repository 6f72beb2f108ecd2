/*
 * Formats the player's counters into one text per row and writes them to the labels.
 * MenuPanel.Open calls Refresh after showing the panel, so the figures stay as they were at
 * opening until it is opened again. Captions, Texts and Values are matched by index alone, so a
 * row added or moved in one must change in all three.
 */
using System.Globalization;
using Platform;
using RunwayRush.Progress;

namespace RunwayRush.Menus;

/// <summary>The statistics page: what the player has done over every level, as the game's moments counted it.</summary>
public sealed class StatsPage : MenuPanel
{
    /// <summary>The rows' captions, in the order of <see cref="Values"/>.</summary>
    public static readonly string[] Captions =
    {
        "Levels played", "Levels won", "Items caught", "Items stolen", "Bumpers hit", "Dressings", "Best streak", "Time played", "Stars",
    };

    /// <summary>One label a row, beside its caption.</summary>
    public List<TextLabel> Values = new();

    protected override void Refresh()
    {
        var progress = PlayerProgress.Current;
        if (progress == null) return;
        var texts = Texts(progress.Data, Vorkel.Bootstrap.playerData?.Level ?? 0, progress);
        // Stops at the shorter list; surplus labels keep their old text.
        for (int i = 0; i < Values.Count && i < texts.Length; i++) Values[i].Text = texts[i];
    }

    /// <summary>The rows' values as shown.</summary>
    public static string[] Texts(ProgressData data, int storedLevel, PlayerProgress progress)
    {
        var s = data.Stats;
        int stars = 0;
        // Without a progress object, the stars recorded in the data count instead.
        for (int i = 0; i < data.Layouts.Length; i++) stars += progress?.StarsOf(i, storedLevel) ?? data.Layouts[i].Stars;
        return new[]
        {
            Count(s.LevelsPlayed), Count(s.LevelsWon), Count(s.ItemsCaught), Count(s.ItemsStolen), Count(s.BumpersHit), Count(s.Dressings),
            Count(s.BestStreak) + (s.BestStreak == 1 ? " win" : " wins"),
            Duration(s.SecondsPlayed),
            string.Create(CultureInfo.InvariantCulture, $"{stars} of {data.Layouts.Length * Stars.Most}"),
        };
    }

    /// <summary>
    /// 12345 gives "12,345", and zero still prints "0".
    /// </summary>
    static string Count(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>"42 s", "12 min", "3 h 05 min".</summary>
    public static string Duration(double seconds)
    {
        // The negated test also catches NaN, which a plain "seconds <= 0" would let through.
        if (!(seconds > 0)) return "0 s";
        long s = (long)Math.Floor(seconds);
        if (s < 60) return string.Create(CultureInfo.InvariantCulture, $"{s} s");
        long minutes = s / 60;
        if (minutes < 60) return string.Create(CultureInfo.InvariantCulture, $"{minutes} min");
        // Remainders are dropped: 11159 s is 185 min, shown as "3 h 05 min".
        return string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60:00} min");
    }

    protected override void Keys()
    {
        if (Confirm) Close();
    }
}
