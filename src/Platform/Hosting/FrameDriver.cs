namespace Platform;

/// <summary>Whether a run goes on after this frame.</summary>
public enum RunState
{
    Playing,
    /// <summary>The levels asked for are played and closed, or the game asked to quit.</summary>
    Done,
    /// <summary>No level finished in <see cref="FrameDriver.MaxSecondsPerLevel"/> of game time.</summary>
    GaveUp,
}

/// <summary>What one frame of a run is given, in seconds.</summary>
/// <param name="GameRuns">False while the game waits (paused, or the window rests): the engine is not stepped.</param>
/// <param name="Step">Passed to <see cref="Engine.Frame"/>; 0 when the game waits.</param>
/// <param name="Real">Real time since the last frame (sound, which goes on behind the pause).</param>
/// <param name="Effects">For screen effects and the overlays' easing.</param>
public readonly record struct FrameTimes(bool GameRuns, float Step, float Real, float Effects);

/// <summary>
/// Decides every frame of a run, for the window and headless alike: the step the engine is given, and
/// when the run is over. Hosts read the clock, the input and the display, and hand the plain facts in;
/// every step of a run goes through <see cref="Frame"/>, which announces it on <see cref="Stepping"/>.
/// <para>The step:</para>
/// <list type="bullet">
/// <item>Headless and screenshot runs step exactly <see cref="FixedStep"/> whatever the clock says, so a
/// seed gives one game and a picture at a game time shows the same moment on any machine.</item>
/// <item>Otherwise the window steps the real time since its last frame, in whole microseconds (it runs at
/// the pace its display allows; the engine's clock caps a long stall).</item>
/// <item>The first frame, and the first after the game waited, is an ordinary <see cref="FixedStep"/>:
/// the time measured across a pause is the pause's, not the game's.</item>
/// <item>While the game waits there is no step at all.</item>
/// <item>Every step is <see cref="GameSpeed"/> of the one above (the player's game speed, 60 to 100 %), so
/// the game runs slower against the clock in one place, and a recording of the steps plays it back as it
/// ran.</item>
/// <item>Effects get the real time capped at <see cref="MaxEffectsStep"/> (fixed runs: the fixed step),
/// so a stall does not jump them to their end.</item>
/// </list>
/// <para>The end:</para>
/// <list type="bullet">
/// <item>After the last of the levels asked for (at least one headless; none in a window plays on), the
/// run plays on until the scene loads again (the finish screen moving on, saving as it goes), for at
/// most <see cref="MaxSecondsToClose"/> of game time. Levels reported after the last are not taken.</item>
/// <item>Headless gives up after <see cref="MaxSecondsPerLevel"/> of game time without a finished level,
/// so a stuck bot cannot hang a build; a window never does (its player may take all the time she likes).</item>
/// <item>The game asking to quit ends the run at once.</item>
/// </list>
/// <para>The window: a screenshot is due once the game time reaches the shot's; a frame-rate run
/// (<see cref="BenchSeconds"/>) draws as fast as it can, leaves out its first
/// <see cref="BenchWarmUpSeconds"/> and ends that many seconds later; screenshot and frame-rate runs
/// play on whatever the window's focus does. Game time is <see cref="Engine.GameTime"/>; real time is
/// the host's monotonic clock.</para>
/// </summary>
public sealed class FrameDriver
{
    public const float FixedStep = 1f / 60f;
    public const float MaxEffectsStep = 0.1f;
    /// <summary>Game time after which a headless run that finishes no level gives up.</summary>
    public const float MaxSecondsPerLevel = 600f;
    /// <summary>Game time the last level gets to close (the finish screen's button reloads the scene and saves).</summary>
    public const float MaxSecondsToClose = 30f;
    /// <summary>Real time a frame-rate run leaves out at its start, while the first frames settle.</summary>
    public const double BenchWarmUpSeconds = 1.0;
    /// <summary>The slowest the game may run against the clock.</summary>
    public const float MinGameSpeed = 0.6f;

    /// <summary>The window; false for a headless run.</summary>
    public bool Windowed { get; }
    /// <summary>Levels to finish before the run ends; 0 plays on.</summary>
    public int LevelsToFinish { get; }
    /// <summary>Game time of the screenshot; null for none.</summary>
    public float? ShotAt { get; }
    /// <summary>Real seconds a frame-rate run measures; 0 for none.</summary>
    public float BenchSeconds { get; }

    /// <summary>Raised with every step just before it is passed to <see cref="Engine.Frame"/> (its exact bits).</summary>
    public event Action<float>? Stepping;
    /// <summary>Raised after each step has run (the engine's frame is over), with the same step.</summary>
    public event Action<float>? Stepped;

    bool started, ranLast = true;
    float gameSpeed = 1f;
    double lastReal;
    int levels, loads;
    float levelStart;
    float? closeBy;
    int? loadsAtLast;

    FrameDriver(bool windowed, int levelsToFinish, float? shotAt, float benchSeconds)
    {
        Windowed = windowed;
        LevelsToFinish = levelsToFinish;
        ShotAt = shotAt;
        BenchSeconds = benchSeconds;
    }

    /// <summary>No window: fixed steps as fast as the machine runs, for at least one level.</summary>
    public static FrameDriver Headless(int levelsToFinish) => new(false, Math.Max(1, levelsToFinish), null, 0);

    /// <param name="levelsToFinish">0 plays on until the player quits.</param>
    /// <param name="shotAt">Game time of a screenshot, which also fixes the step; null for none.</param>
    /// <param name="benchSeconds">Seconds of a frame-rate run; 0 for none.</param>
    public static FrameDriver Window(int levelsToFinish, float? shotAt = null, float benchSeconds = 0) =>
        new(true, Math.Max(0, levelsToFinish), shotAt, Math.Max(0, benchSeconds));

    /// <summary>Every step is <see cref="FixedStep"/>.</summary>
    public bool FixedSteps => !Windowed || ShotAt != null;

    /// <summary>The window pauses when the player leaves it; screenshot and frame-rate runs play on, in the plain window.</summary>
    public bool FollowsFocus => Windowed && ShotAt == null && BenchSeconds <= 0;

    /// <summary>
    /// How fast the game runs against the clock, <see cref="MinGameSpeed"/> to 1: each step the engine is
    /// given is this share of the one the clock (or the fixed step) gives. Changed between frames.
    /// </summary>
    public float GameSpeed
    {
        get => gameSpeed;
        set => gameSpeed = float.IsNaN(value) ? 1f : Math.Clamp(value, MinGameSpeed, 1f);
    }

    /// <summary>Levels finished so far.</summary>
    public int Levels => levels;

    /// <summary>Whether the run still takes finished levels (none after the last one asked for).</summary>
    public bool WantsLevels => LevelsToFinish == 0 || levels < LevelsToFinish;

    /// <summary>
    /// Decides this frame's times from the host's clock (<paramref name="realNow"/>, seconds) and whether
    /// the game runs, then steps the engine with them (when it runs). The one place a run's step is made.
    /// </summary>
    public FrameTimes Frame(Engine engine, double realNow, bool gameRuns)
    {
        var t = Next(realNow, gameRuns);
        if (t.GameRuns)
        {
            Stepping?.Invoke(t.Step);
            engine.Frame(t.Step);
            Stepped?.Invoke(t.Step);
        }
        return t;
    }

    /// <summary>This frame's times, without stepping anything.</summary>
    internal FrameTimes Next(double realNow, bool gameRuns)
    {
        // In whole microseconds: finer than any frame needs, and a replay codes such a step in two bytes, not four.
        float real = started ? (float)(Math.Round((realNow - lastReal) * 1e6) / 1e6) : FixedStep;
        started = true;
        lastReal = realNow;
        float step = !gameRuns ? 0f : (FixedSteps || !ranLast ? FixedStep : real) * gameSpeed;
        float effects = FixedSteps ? FixedStep : MathF.Min(MaxEffectsStep, real);
        ranLast = gameRuns;
        return new FrameTimes(gameRuns, step, real, effects);
    }

    /// <summary>The game reported a finished level at <paramref name="gameTime"/>.</summary>
    public void LevelFinished(float gameTime)
    {
        levels++;
        levelStart = gameTime;
    }

    /// <summary>The engine loaded a scene.</summary>
    public void SceneLoaded() => loads++;

    /// <summary>After a frame and the levels it reported: whether the run goes on.</summary>
    public RunState Judge(float gameTime, bool quitRequested)
    {
        if (quitRequested) return RunState.Done;
        if (LevelsToFinish > 0 && levels >= LevelsToFinish)
        {
            closeBy ??= gameTime + MaxSecondsToClose;
            loadsAtLast ??= loads;
            return loads != loadsAtLast || gameTime >= closeBy ? RunState.Done : RunState.Playing;
        }
        if (!Windowed && gameTime - levelStart > MaxSecondsPerLevel) return RunState.GaveUp;
        return RunState.Playing;
    }

    /// <inheritdoc cref="Judge(float, bool)"/>
    public RunState Judge(Engine engine) => Judge(engine.GameTime, engine.QuitRequested);

    /// <summary>The screenshot is due at this game time.</summary>
    public bool ShotDue(float gameTime) => ShotAt is float at && gameTime >= at;

    /// <summary>The frame rate to hold, given the one the display's pace asks for (0: as fast as it goes).</summary>
    public int TargetFps(int paceFps) => BenchSeconds > 0 ? 0 : paceFps;

    /// <summary>A frame-rate run is still settling at this real time: its frames are not counted.</summary>
    public bool BenchWarmingUp(double realNow) => BenchSeconds > 0 && realNow < BenchWarmUpSeconds;

    /// <summary>A frame-rate run has measured its seconds at this real time.</summary>
    public bool BenchOver(double realNow) => BenchSeconds > 0 && realNow >= BenchSeconds + BenchWarmUpSeconds;
}
