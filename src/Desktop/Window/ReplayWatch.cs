using Platform;
using Vorkel;

namespace RunwayRush.Desktop;

/// <summary>
/// A replay shown in the window: an engine of its own (with the content installed, saving nothing) given the
/// recorded frames at the pace they were played, times a speed; it can be paused and started again. The
/// window draws its engine instead of the game's, which waits meanwhile.
/// </summary>
public sealed class ReplayWatch : IDisposable
{
    public static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };
    public const int NormalSpeed = 1;
    /// <summary>At most this many recorded frames a window frame (a stall must not make the next frame play seconds at once).</summary>
    public const int MaxFramesPerFrame = 32;

    readonly Replay replay;
    readonly string path;
    readonly Func<IGameContent> makeContent;
    readonly TextWriter err;
    double due;

    public Engine Engine { get; private set; }
    public ReplayPlayer Player { get; private set; }
    public IGameContent Content { get; private set; }
    public Replay Replay => replay;
    /// <summary>Where the replay came from, for messages.</summary>
    public string Path => path;
    /// <summary>An index into <see cref="Speeds"/>.</summary>
    public int Speed { get; private set; } = NormalSpeed;
    public bool Paused { get; set; }
    /// <summary>Every frame shown (or a hash that differed stopped it).</summary>
    public bool Ended => Player.Done;
    /// <summary>Frames shown of all, 0 to 1.</summary>
    public float Progress => replay.Frames == 0 ? 1f : Player.Played / (float)replay.Frames;
    /// <summary>Game seconds since the replay's start.</summary>
    public float Seconds => (float)(Engine.GameTime - replay.Start.Time);
    /// <summary>Raised with each engine the watch starts (at the start and at every restart), before its first frame.</summary>
    public event Action<Engine> Started;

    ReplayWatch(Replay replay, string path, Func<IGameContent> makeContent, TextWriter err)
    {
        this.replay = replay;
        this.path = path;
        this.makeContent = makeContent;
        this.err = err;
    }

    /// <summary>A watch of <paramref name="replay"/> at its first frame; null, with the reason, when it cannot be played here.</summary>
    public static ReplayWatch Open(Replay replay, string path, Func<IGameContent> makeContent, TextWriter err, out string error)
    {
        var watch = new ReplayWatch(replay, path, makeContent, err);
        return watch.Begin(out error) ? watch : null;
    }

    bool Begin(out string error)
    {
        Content = makeContent();
        var (engine, player) = ReplayFiles.Start(replay, path, Content, err, out error);
        if (engine == null) return false;
        Engine = engine;
        Player = player;
        due = 0;
        Started?.Invoke(engine);
        return true;
    }

    /// <summary>From the first frame again, on a fresh engine (the game itself could not go back).</summary>
    public void Restart()
    {
        Engine?.Dispose();
        if (!Begin(out var error)) throw new InvalidOperationException(error);
        Paused = false;
    }

    public void SetSpeed(int index) => Speed = Math.Clamp(index, 0, Speeds.Length - 1);

    /// <summary>
    /// Plays the recorded frames that fall within <paramref name="realSeconds"/> at the speed (a frame is
    /// due once the time given reaches its recorded step); nothing while paused or at the end. Returns the
    /// frames played.
    /// </summary>
    public int Advance(double realSeconds)
    {
        if (Paused || Ended || !(realSeconds > 0)) return 0;
        due = Math.Min(due + realSeconds * Speeds[Speed], 1.0);
        int played = 0;
        // A microsecond of slack: a window frame as long as the recorded step (the float 1/60 is a hair over the exact) plays it.
        while (!Ended && played < MaxFramesPerFrame && due + 1e-6 >= Player.NextStep)
        {
            due -= Player.NextStep;
            Player.PlayFrame();
            played++;
        }
        if (Ended) due = 0;
        return played;
    }

    /// <summary>Exactly one recorded frame, whatever the clock (screenshots show the same moment on every machine).</summary>
    public bool StepOne() => !Paused && !Ended && Player.PlayFrame();

    public void Dispose() => Engine?.Dispose();
}
