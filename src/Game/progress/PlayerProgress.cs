using Platform;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Progress;

/// <summary>What the finish panel shows of a closed level: its stars, those the layout had before, and where its result went among the records.</summary>
public readonly record struct LevelOutcome(int Layout, int Stars, int StarsBefore, int Place, bool NewBest, RunRecord Result);

/// <summary>Whether the day's daily run can be played, and how.</summary>
public enum DailyStatus
{
    /// <summary>Not before the first win.</summary>
    Locked,
    /// <summary>The scored attempt is there to be played.</summary>
    Open,
    /// <summary>The scored attempt was made (finished or not); what is left is practice.</summary>
    Done,
}

/// <summary>
/// The player's progress beyond the level number: stars and the best three results of each layout, the
/// statistics, and the daily runs, kept under their own preference key (<see cref="ProgressStore"/>).
/// It hears the game's moments, so everything is counted as it happens and nothing is read from the
/// systems' fields; it also holds what the next level plays (<see cref="Choose"/>), which the level's
/// start asks for (<see cref="Begin"/>). One per engine, beside it, for as long as it lives.
/// </summary>
public sealed class PlayerProgress : IMomentListener
{
    readonly Engine engine;
    readonly ProgressStore store;
    readonly int layouts;
    RunChoice next = RunChoice.Main(-1);
    RunChoice playing = RunChoice.Main(-1);

    // The level in play: from the start button on, until it closes or the scene goes.
    bool started;
    float startedAt, raceStartedAt, crownedAt;
    int stockAtCrown;

    PlayerProgress(Engine engine)
    {
        this.engine = engine;
        layouts = Levels.All.Length;
        store = new ProgressStore(engine.Prefs, engine.Logger, layouts);
    }

    /// <summary>The progress of <paramref name="engine"/>: read from its preference store and listening to its moments from the first time it is asked for (installing the content does).</summary>
    public static PlayerProgress Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e =>
        {
            var progress = new PlayerProgress(e);
            GameMoments.Of(e).Add(progress);
            return progress;
        });
    }

    /// <summary>The running engine's progress, or null where none was installed (a test scene without the content).</summary>
    public static PlayerProgress Current => Engine.CurrentOrNull?.Services.Get<PlayerProgress>();

    /// <summary>The clock of the records' dates and of the daily run's day; a test sets its own.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.Now;

    public ProgressData Data => store.Data;
    /// <summary>What the level being played is.</summary>
    public RunChoice Playing => playing;
    /// <summary>What the next level load plays (the main path unless the player chose otherwise).</summary>
    public RunChoice Next => next;
    /// <summary>The level just closed, for the finish panel; null until a level closes, and again when the next one opens.</summary>
    public LevelOutcome? LastOutcome { get; private set; }

    /// <summary>The day of the daily run now (by the UTC calendar).</summary>
    public DateOnly Today => DailyRun.DayOf(Clock());

    // ---- the map ----

    /// <summary>The layout the stored level number plays next on the main path.</summary>
    public int NextLayout(int storedLevel) => RunwayRush.LevelNumbers.Cycle(storedLevel, layouts);

    /// <summary>
    /// A layout won at least once. The stored level only ever rises by wins, so every layout below it was
    /// won, also before stars were kept.
    /// </summary>
    public bool IsCleared(int layout, int storedLevel) =>
        (uint)layout < (uint)layouts && (Data.Layouts[layout].Stars > 0 || storedLevel > layout);

    /// <summary>The stars a layout shows: those won, and one for a layout cleared before stars were kept.</summary>
    public int StarsOf(int layout, int storedLevel) =>
        (uint)layout >= (uint)layouts ? 0 : Math.Max(Data.Layouts[layout].Stars, storedLevel > layout ? 1 : 0);

    /// <summary>A layout that can be played from the map: a cleared one, or the next one (which is the main path).</summary>
    public bool CanPlay(int layout, int storedLevel) => IsCleared(layout, storedLevel) || layout == NextLayout(storedLevel);

    // ---- the daily run ----

    public DailyStatus DailyStatus(int storedLevel)
    {
        bool won = storedLevel > 0 || Data.Stats.LevelsWon > 0 || Data.TotalStars > 0;
        if (!won) return Progress.DailyStatus.Locked;
        return Data.Day(Today) != null ? Progress.DailyStatus.Done : Progress.DailyStatus.Open;
    }

    /// <summary>The daily run of today: its layout and seed.</summary>
    public RunChoice TodaysRun()
    {
        var day = Today;
        var (layout, seed) = DailyRun.For(day, layouts);
        return new RunChoice(Data.Day(day) != null ? RunKind.Practice : RunKind.Daily, layout, day, seed);
    }

    // ---- choosing and starting a level ----

    /// <summary>What the next level load plays; the caller then restarts the scene.</summary>
    public void Choose(RunChoice choice)
    {
        if (choice.Kind != RunKind.Main && (uint)choice.Layout >= (uint)layouts) choice = RunChoice.Main(-1);
        next = choice;
    }

    /// <summary>
    /// The level's start asks what it plays: the chosen run, or the main path's layout for the stored
    /// level. A daily run whose scored attempt was made is practice.
    /// </summary>
    public RunChoice Begin(int storedLevel)
    {
        var run = next;
        if (run.Kind == RunKind.Main) run = RunChoice.Main(NextLayout(storedLevel));
        if (run.Kind == RunKind.Daily && Data.Day(run.Day) != null) run = run with { Kind = RunKind.Practice };
        playing = run;
        return run;
    }

    /// <summary>
    /// Keeps a replay's file name with the daily attempt just finished (the replay writer tells it once the
    /// level's replay is written). Nothing happens for any other level, or for a name that is no file name.
    /// </summary>
    public void KeepReplay(DateOnly day, string fileName)
    {
        var result = Data.Day(day);
        if (result == null || !result.Finished || !ProgressStore.IsReplayName(fileName)) return;
        result.Replay = fileName;
        store.Save();
    }

    // ---- the moments ----

    void IMomentListener.LevelOpened(LevelOpened m)
    {
        // A level left before its end (restarted, or a menu chose another) still counts its time.
        if (started)
        {
            Data.Stats.SecondsPlayed += Math.Max(0f, engine.GameTime - startedAt);
            store.Save();
        }
        started = false;
        raceStartedAt = crownedAt = -1f;
        stockAtCrown = 0;
        LastOutcome = null;
        playing = RunChoice.Main(-1);
    }

    void IMomentListener.StartPressed()
    {
        started = true;
        startedAt = engine.GameTime;
        if (playing.Kind != RunKind.Daily) return;
        // The attempt is made the moment it starts: leaving it and starting again would be a second one.
        Data.KeepDay(new DailyResult { Day = playing.Day, Layout = playing.Layout, Seed = playing.Seed });
        store.Save();
    }

    void IMomentListener.RaceStarted(RaceStart m) => raceStartedAt = engine.GameTime;

    void IMomentListener.Caught(BallCatch m)
    {
        if (m.By == Catcher.Player) Data.Stats.ItemsCaught += Math.Max(1, m.Pieces);
    }

    void IMomentListener.Theft(Theft m) => Data.Stats.ItemsStolen++;

    void IMomentListener.ObstacleHit(ObstacleHit m)
    {
        if (m.IsPlayer) Data.Stats.BumpersHit++;
    }

    void IMomentListener.Crowned(Crowning m)
    {
        crownedAt = engine.GameTime;
        stockAtCrown = m.Stock;
    }

    void IMomentListener.Dressed(Dressing m) => Data.Stats.Dressings++;

    void IMomentListener.LevelClosed(LevelClosed m)
    {
        var s = Data.Stats;
        float now = engine.GameTime;
        if (started) s.SecondsPlayed += Math.Max(0f, now - startedAt);
        started = false;
        s.LevelsPlayed++;
        if (m.Victory)
        {
            s.LevelsWon++;
            s.Streak++;
            s.BestStreak = Math.Max(s.BestStreak, s.Streak);
        }
        else s.Streak = 0;

        int likes = Stars.WholeLikes(m.Likes);
        int layout = playing.Layout;
        if ((uint)layout < (uint)layouts)
        {
            int stars = Stars.For(layout, likes, m.Rank, m.Victory);
            float raceEnd = crownedAt >= 0 ? crownedAt : now;
            var record = new RunRecord(likes, stockAtCrown, raceStartedAt >= 0 ? MathF.Max(0f, raceEnd - raceStartedAt) : 0f, DateOnly.FromDateTime(Clock().DateTime));
            var progress = Data.Layouts[layout];
            int before = progress.Stars;
            bool hadRecords = progress.Best.Count > 0;
            int place = progress.Add(record);
            progress.Stars = Math.Max(before, stars);
            LastOutcome = new LevelOutcome(layout, stars, before, place, place == 0 && hadRecords, record);
            if (playing.Kind == RunKind.Daily && Data.Day(playing.Day) is { Finished: false } day)
            {
                day.Finished = true;
                day.Likes = likes;
                day.Rank = m.Rank;
                day.Stars = stars;
                day.Victory = m.Victory;
            }
        }
        store.Save();
    }

    void IMomentListener.FinishChoice(FinishChoice m) => next = playing.After(m.NextLevel);
}
