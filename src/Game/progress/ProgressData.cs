using RunwayRush.Content;

namespace RunwayRush.Progress;

/// <summary>One result among a layout's best: whole likes, the items carried to the crown, the race's game seconds and the day it was played.</summary>
public readonly record struct RunRecord(int Likes, int Items, float RaceSeconds, DateOnly Date)
{
    /// <summary>True when this result ranks before <paramref name="other"/>: more likes, then the quicker race.</summary>
    public bool Beats(RunRecord other) => Likes != other.Likes ? Likes > other.Likes : RaceSeconds < other.RaceSeconds;
}

/// <summary>What a layout has given the player: the most stars won on it and its best three results.</summary>
public sealed class LayoutProgress
{
    public const int Kept = 3;
    readonly List<RunRecord> best = new(Kept + 1);

    /// <summary>The most stars won on the layout, 0 to 3.</summary>
    public int Stars { get; set; }

    /// <summary>The best results, best first.</summary>
    public IReadOnlyList<RunRecord> Best => best;

    /// <summary>
    /// Keeps <paramref name="result"/> if it is among the best three and says its place (0 for the best),
    /// or -1 when it is not kept. A result no better than one already kept goes after it.
    /// </summary>
    public int Add(RunRecord result)
    {
        int place = 0;
        while (place < best.Count && !result.Beats(best[place])) place++;
        if (place >= Kept) return -1;
        best.Insert(place, result);
        if (best.Count > Kept) best.RemoveAt(Kept);
        return place;
    }
}

/// <summary>The player's statistics over every finished level (and the time of those left unfinished).</summary>
public sealed class PlayStats
{
    public long LevelsPlayed, LevelsWon, ItemsCaught, ItemsStolen, BumpersHit, Dressings;
    /// <summary>Wins in a row now, and the most there have been.</summary>
    public long Streak, BestStreak;
    /// <summary>Game seconds from each start button to the level's end.</summary>
    public double SecondsPlayed;
}

/// <summary>One day's daily run: its layout and seed, and the scored attempt's result once it finished.</summary>
public sealed class DailyResult
{
    public DateOnly Day;
    /// <summary>0-based layout.</summary>
    public int Layout;
    public int Seed;
    /// <summary>False from the start button until the level closes; a day left unfinished keeps it false.</summary>
    public bool Finished;
    public int Likes, Rank, Stars;
    public bool Victory;
    /// <summary>The replay kept with the attempt: a file name in the replays folder, or empty.</summary>
    public string Replay = "";
}

/// <summary>Everything kept of the player's play: the layouts' stars and records, the statistics, the daily runs.</summary>
public sealed class ProgressData
{
    /// <summary>Days of daily runs kept, the newest.</summary>
    public const int DaysKept = 30;

    readonly List<DailyResult> days = new(DaysKept + 1);

    public ProgressData(int layouts = -1)
    {
        if (layouts < 0) layouts = Levels.All.Length;
        Layouts = new LayoutProgress[layouts];
        for (int i = 0; i < layouts; i++) Layouts[i] = new LayoutProgress();
    }

    /// <summary>One per layout, in the order of <see cref="Levels.All"/>.</summary>
    public LayoutProgress[] Layouts { get; }
    public PlayStats Stats { get; } = new();

    /// <summary>The daily runs kept, oldest first.</summary>
    public IReadOnlyList<DailyResult> Days => days;

    /// <summary>The daily run of that day, or null.</summary>
    public DailyResult Day(DateOnly day)
    {
        foreach (var d in days) if (d.Day == day) return d;
        return null;
    }

    /// <summary>Keeps a day's run (instead of one of the same day), in date order; the oldest beyond <see cref="DaysKept"/> go.</summary>
    public void KeepDay(DailyResult result)
    {
        days.RemoveAll(d => d.Day == result.Day);
        int at = days.Count;
        while (at > 0 && days[at - 1].Day > result.Day) at--;
        days.Insert(at, result);
        while (days.Count > DaysKept) days.RemoveAt(0);
    }

    public int TotalStars
    {
        get
        {
            int n = 0;
            foreach (var l in Layouts) n += l.Stars;
            return n;
        }
    }
}
